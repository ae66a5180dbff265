/*
 * Builds the start-up screen on the shared backdrop and attaches the loader that opens the main
 * menu after its wait. StartupProgress is given that loader and the bar, so both must exist first.
 * When a StartupNotice with content is registered, a panel covers the art, the wait grows to
 * NoticeDelay, and its button opens the main menu without waiting for the loader.
 */
using System.Numerics;
using Reelora.Engine.Core;
using Reelora.Engine.Rendering;
using Reelora.Engine.UI;
using Reelora.Shell;
using Transform = Reelora.Engine.Core.Transform;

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
        // Stretched inside the track, so the bar takes its 420 by 12 from there and needs no size
        // of its own.
        bar.RectTransform.Stretch();

        var loaderObject = new GameObject("SceneLoader", scene);
        var loader = loaderObject.AddComponent<AsyncSceneLoader>();
        loaderObject.AddComponent(new StartupProgress { loader = loader, bar = bar });

        // No panel appears when the service is missing or its notice is empty, and the loader
        // keeps its default of 5 seconds. The loader's Start reads the delay once, so a change
        // after that has no effect.
        if (scene.Game.Services.TryGet<StartupNotice>() is { IsEmpty: false } notice)
        {
            // The user reads what is wrong with the disk before the menus; Continue goes on at once.
            loader.loadingDelay = NoticeDelay;
            NoticePanel(canvas.Transform, notice, () => scene.Game.LoadScene(SceneNames.MainMenu));
        }
    }

    /// <summary>How long the start-up screen waits while it shows a disk notice, unless Continue is tapped.</summary>
    public const float NoticeDelay = 60f;

    private static void NoticePanel(Transform parent, StartupNotice notice, Action onContinue)
    {
        var (panel, card) = MenuKit.Panel(parent, "DiskNotice", new Vector2(960, 1160));
        MenuKit.Label(card.Transform, "Title", notice.Title, 64, true, MenuKit.Ink, new Vector2(0.5f, 1f), new Vector2(0, -110), new Vector2(860, 100));
        // Puts an empty line between the notice's entries; the box has a fixed height of 760
        // however many there are.
        var body = MenuKit.Label(card.Transform, "Message", string.Join("\n\n", notice.Lines), 38, false, MenuKit.Soft, new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(840, 760));
        body.Alignment = TextAnchor.UpperLeft;
        MenuKit.TextButton(card.Transform, "ContinueButton", "CONTINUE", MenuKit.Accent, new Vector2(0, -460), new Vector2(420, 110), onContinue);
        panel.SetActive(true);
    }
}
