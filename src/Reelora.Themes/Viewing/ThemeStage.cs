using System.Numerics;
using Microsoft.Extensions.Logging;
using Reelora.Engine.Animation;
using Reelora.Engine.Bundles;
using Reelora.Engine.Core;
using Reelora.Engine.Rendering;
using Reelora.Themes.Catalog;

namespace Reelora.Themes.Viewing;

/// <summary>
/// A scene for looking at a theme outside the app: a main camera in the theme's colour, and the
/// bundle's scene template placed where the app places it, with its camera path ready.
/// </summary>
internal sealed class ThemeStage
{
    public const string SceneName = "ThemeStage";

    private ThemeStage(Camera camera, GameObject theme, CameraPathDriver? path)
    {
        Camera = camera;
        Theme = theme;
        Path = path;
    }

    public Camera Camera { get; }

    public GameObject Theme { get; }

    public CameraPathDriver? Path { get; }

    /// <summary>Builds the stage into the scene being opened (call from a scene builder).</summary>
    public static ThemeStage Build(Scene scene, ThemeInfo info, byte[] bundleBytes, ILogger log)
    {
        var cameraObject = new GameObject("Main Camera", scene);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FarClip = 2000;
        if (Color.TryParseHtml(info.Background, out var background))
        {
            camera.BackgroundColor = background;
        }

        cameraObject.Transform.SetPositionAndRotation(info.CameraPosition, MathUtil.Euler(info.CameraEuler));
        GameObject template;
        // The engine's emitter stands in for the app's, so the viewer shows a theme's particles too.
        var registry = BehaviourRegistry.CreateDefault().Register<ParticleEmitter>(Authoring.EmitterDef.ClassName, [.. ParticleEmitter.ContentFields]);
        using (var bundle = ThemeBundle.Open(bundleBytes, registry, log, info.BundleName))
        {
            template = bundle.LoadSceneTemplate() ?? throw new InvalidOperationException($"Bundle {info.BundleName} holds no scene template.");
        }

        var placed = GameObject.Instantiate(template, info.PlacementPosition, MathUtil.Euler(info.PlacementEuler));
        var path = placed.GetComponentInChildren<CameraPathDriver>(includeInactive: true);
        if (path is not null)
        {
            path.Target = camera;
        }

        return new ThemeStage(camera, placed, path);
    }

    /// <summary>Puts the camera where the path is at <paramref name="percentage"/>.</summary>
    public void PoseAt(float percentage)
    {
        if (Path is null)
        {
            return;
        }

        var (position, rotation) = Path.Evaluate(percentage);
        Camera.Transform.SetPositionAndRotation(position, rotation);
    }

    public static Vector2 FrameSize(ThemeInfo info, int longSide) =>
        info.Landscape ? new Vector2(longSide, longSide * 9 / 16) : new Vector2(longSide * 9 / 16, longSide);
}
