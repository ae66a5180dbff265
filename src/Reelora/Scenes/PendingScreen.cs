using Reelora.Engine.Core;
using Reelora.Engine.Rendering;

namespace Reelora.Scenes;

/// <summary>A screen whose layout is not built yet: an empty scene under its own name.</summary>
public static class PendingScreen
{
    public static Action<Scene> For(string name) => scene =>
    {
        var camera = new GameObject("Main Camera", scene);
        camera.AddComponent(new Camera { BackgroundColor = new Color(0.06f, 0.05f, 0.12f) });
    };
}
