using Reelora.Engine.Core;
using Reelora.Engine.Rendering;
using Reelora.Shell;

namespace Reelora.Scenes;

/// <summary>The first screen: title art while the start-up wait runs.</summary>
public static class StartupScene
{
    public static void Build(Scene scene)
    {
        var camera = new GameObject("Main Camera", scene);
        camera.AddComponent(new Camera { BackgroundColor = new Color(0.06f, 0.05f, 0.12f) });
        new GameObject("SceneLoader", scene).AddComponent<AsyncSceneLoader>();
    }
}
