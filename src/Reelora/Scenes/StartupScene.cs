using System.Numerics;
using Reelora.Engine.Core;
using Reelora.Engine.Rendering;
using Reelora.Engine.UI;
using Reelora.Shell;

namespace Reelora.Scenes;

/// <summary>The first screen: title art while the start-up wait runs.</summary>
public static class StartupScene
{
    public static void Build(Scene scene)
    {
        var canvas = ShellArt.Backdrop(scene);
        ShellArt.Logo(canvas.Transform, 520, new Vector2(0, 240));
        ShellArt.Title(canvas.Transform, 150, new Vector2(0, -170));
        var tagline = UIFactory.CreateText("Tagline", canvas.Transform, "Your photos, filmed in 3D", 52, ShellArt.Muted);
        tagline.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -300), new Vector2(1000, 80));
        var footer = UIFactory.CreateText("Footer", canvas.Transform, "Twenty themes · festivals, rooms and journeys", 34, ShellArt.Muted.WithAlpha(0.6f));
        footer.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 140), new Vector2(1000, 60));
        var track = UIFactory.CreateImage("BarTrack", canvas.Transform, new Color(1f, 1f, 1f, 0.14f));
        track.CornerRadius = 6;
        track.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -420), new Vector2(420, 12));
        var bar = UIFactory.CreateImage("Bar", track.Transform, new Color(1f, 0.78f, 0.34f));
        bar.Type = ImageType.Filled;
        bar.FillAmount = 0f;
        bar.CornerRadius = 6;
        bar.RectTransform.Stretch();

        var loaderObject = new GameObject("SceneLoader", scene);
        var loader = loaderObject.AddComponent<AsyncSceneLoader>();
        loaderObject.AddComponent(new StartupProgress { loader = loader, bar = bar });
    }
}
