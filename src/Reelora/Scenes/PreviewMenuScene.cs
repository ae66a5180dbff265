/*
 * Builds the film preview screen for both orientations: BuildPortrait and BuildLandscape call the
 * same Build, which picks sizes, anchors and positions by its landscape flag. The canvas holds
 * three layers: the film picture with its tap area, the controls under one parent so that they can
 * be hidden together, and an error panel outside that parent, so hiding the controls does not hide
 * it. PreviewVideoController is created last because it is handed the player and the finished
 * widgets, and the click listeners follow because they point at its methods.
 */
using System.Numerics;
using Reelora.Art;
using Reelora.Engine.Core;
using Reelora.Engine.Rendering;
using Reelora.Engine.UI;
using Reelora.Engine.UI.Dialogs;
using Reelora.Engine.Video;
using Reelora.Preview;
using SkiaSharp;

namespace Reelora.Scenes;

/// <summary>
/// The two film preview screens, "PreviewPortMenu" and "PreviewLandMenu": the film fills the
/// screen with its own aspect on black; over it the controls (back, share, play/pause and the
/// seek bar on dark fades) that hide while the film plays, and a tap on the film brings back.
/// Under the bar a line says where the gallery copy was saved, with Show in folder (or why it was
/// not, with Try again), and a hint names the keys. The time sits on a dark plate, so it reads
/// over any frame.
/// </summary>
public static class PreviewMenuScene
{
    public static void BuildPortrait(Scene scene) => Build(scene, landscape: false);

    public static void BuildLandscape(Scene scene) => Build(scene, landscape: true);

    /// <summary>
    /// The flag changes only numbers and anchors, never which widgets exist, so the controller can
    /// rely on the same set in both orientations.
    /// </summary>
    private static void Build(Scene scene, bool landscape)
    {
        var cameraObject = new GameObject("Main Camera", scene);
        cameraObject.AddComponent(new Camera { BackgroundColor = Color.Black });
        var canvas = UIFactory.CreateCanvas(scene);
        canvas.ReferenceResolution = landscape ? Canvas.LandscapeReference : Canvas.PortraitReference;
        ShellArt.StyleFocus(scene);

        var picture = UIFactory.CreateImage("VideoSurface", canvas.Transform, Color.Clear);
        // Keeps the film's own shape inside the stretched rectangle; what is left over shows the
        // camera's black background.
        picture.PreserveAspect = true;
        picture.RectTransform.Stretch();
        // The tap area sits on the film picture and not under the controls, so it still takes taps
        // while the controls are hidden.
        var surface = picture.GameObject.AddComponent<FilmTapArea>();
        var player = new GameObject("VideoPlayer", scene).AddComponent(new VideoPlayer { TargetImage = picture });

        var controls = UIFactory.CreateRect("UIControls", canvas.Transform).Stretch();
        // Tall enough to back the highest control at the bottom. In portrait that is the pill
        // button, centred at 150 + 290 = 440 and 84 tall, so it ends at 482 of 520. In landscape
        // it is the saved line, centred at 90 + 150 = 240 and 96 tall, which ends at 288 of 330.
        float band = landscape ? 330 : 520;
        Shade(controls.Transform, top: true, band);
        Shade(controls.Transform, top: false, band);

        var back = UIFactory.CreateButton("BackButton", controls.Transform, Color.White, MenuKit.BackFace(scene.Game.Textures));
        RectTransform.Of(back.GameObject)!.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(36, -36), new Vector2(130, 130));
        // Half the button's 130, so the focus ring is round like the face. The other buttons keep
        // the same rule, so a new size needs a new radius.
        back.FocusCornerRadius = 65;
        var title = MenuKit.Label(controls.Transform, "Title", "Your film", 60, true, MenuKit.Ink, new Vector2(0.5f, 1f), new Vector2(0, -101), new Vector2(560, 100));
        title.RaycastTarget = false;
        var share = UIFactory.CreateButton("ShareButton", controls.Transform, Color.White, PreviewArt.Share(scene.Game.Textures));
        RectTransform.Of(share.GameObject)!.Place(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-36, -36), new Vector2(300, 108));
        share.FocusCornerRadius = 54;

        // Starts with the pause face; the controller below is given this face again together with
        // play and replay.
        var playPause = UIFactory.CreateButton("PlayPauseButton", controls.Transform, Color.White, PreviewArt.Pause(scene.Game.Textures));
        RectTransform.Of(playPause.GameObject)!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(220, 220));
        playPause.GameObject.GetComponent<Image>()!.Oval = true;
        playPause.FocusCornerRadius = 110;

        float barY = landscape ? 90 : 150;
        float margin = landscape ? 140 : 80;
        var track = UIFactory.CreateImage("SeekTrack", controls.Transform, new Color(1, 1, 1, 0.25f));
        track.RaycastTarget = false;
        track.CornerRadius = 9;
        track.RectTransform.SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
        track.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        // The anchors span the parent's width, so this delta is subtracted from it: with a margin
        // of 80 the track is 160 narrower than the screen, 80 at each end.
        track.RectTransform.SizeDelta = new Vector2(-2 * margin, 18);
        track.RectTransform.AnchoredPosition = new Vector2(0, barY);
        var bar = UIFactory.CreateImage("VideoProgressBar", controls.Transform, MenuKit.Accent);
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0;
        // Anchors, pivot, size and position repeat the track's, so the fill lies exactly over it;
        // change both together.
        bar.RectTransform.SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
        bar.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        bar.RectTransform.SizeDelta = new Vector2(-2 * margin, 18);
        bar.RectTransform.AnchoredPosition = new Vector2(0, barY);
        // Must be added before the controller is made, which looks this component up on the bar's
        // object for its seekBar.
        bar.GameObject.AddComponent(new VideoProgressBar { videoPlayer = player });
        // The 140 is half the label's width of 280, so its box ends where the bar ends. The hint
        // does the same at the left with 290 of 580.
        var time = MenuKit.Label(controls.Transform, "TimeText", "", 36, true, MenuKit.Ink, new Vector2(1f, 0f), new Vector2(-margin - 140, barY + 62), new Vector2(280, 56));
        time.RaycastTarget = false;
        time.GameObject.AddComponent(new VideoTimeLabel { videoPlayer = player, label = time });
        TextBacking.Behind(time, 6, 28);
        var hint = MenuKit.Label(controls.Transform, "HintText", "Space: play/pause   ← →: 5 s   Esc: home", 28, false, MenuKit.Ink,
            new Vector2(0f, 0f), new Vector2(margin + 290, barY + 62), new Vector2(580, 50));
        hint.RaycastTarget = false;
        TextBacking.Behind(hint, 6, 25);

        // Where the gallery copy lies, and the way to its folder; or why there is none, and another try.
        Vector2 savedAt = landscape ? new Vector2(margin + 560, barY + 150) : new Vector2(0, barY + 175);
        var savedLine = UIFactory.CreateImage("SavedLine", controls.Transform, TextBacking.Plate);
        savedLine.RaycastTarget = false;
        savedLine.CornerRadius = 28;
        // In landscape the centre is at margin + 560, half the width of 1120, so the left edge
        // falls on the margin: 140 + 560 - 560 = 140. In portrait the line is centred and spans
        // 277 to 373 above the bottom edge.
        savedLine.RectTransform.Place(landscape ? new Vector2(0f, 0f) : new Vector2(0.5f, 0f), new Vector2(0.5f, 0.5f), savedAt, landscape ? new Vector2(1120, 96) : new Vector2(940, 96));
        var saved = UIFactory.CreateText("SavedText", savedLine.Transform, "", 30, MenuKit.Ink, TextAnchor.MiddleCenter, Font.Default);
        saved.RectTransform.Stretch(16, 4, 16, 4);
        saved.RaycastTarget = false;
        // In portrait the button stands above the saved line, from 398 to 482, which leaves a gap
        // of 25. In landscape it is at the right on the line's own height.
        var folderAt = landscape ? new Vector2(-margin - 200, barY + 150) : new Vector2(0, barY + 290);
        var folder = PillButton(controls.Transform, "ShowFolderButton", "Show in folder", landscape, folderAt);
        // Takes the same place as the folder button, so only one of the two should be active at a
        // time; this one starts off, and the controller receives both objects.
        var retry = PillButton(controls.Transform, "RetryButton", "Try again", landscape, folderAt);
        retry.GameObject.SetActive(false);

        // A clear strip above and below the thin bar, so a finger finds it; its presses reach the bar's handlers.
        var hit = UIFactory.CreateImage("SeekArea", bar.Transform, Color.Clear);
        // Negative insets push the edges outward: 36 above and 36 below the 18 of the bar make a
        // strip 90 tall.
        hit.RectTransform.Stretch(0, -36, 0, -36);

        var (errorPanel, card) = MenuKit.Panel(canvas.Transform, "ErrorPanel", new Vector2(860, 620));
        var heading = MenuKit.Label(card.Transform, "Heading", "No film to show", 64, true, MenuKit.Ink, new Vector2(0.5f, 1f), new Vector2(0, -100), new Vector2(760, 100));
        heading.RaycastTarget = false;
        var message = MenuKit.Label(card.Transform, "Message", "", 36, false, MenuKit.Soft, new Vector2(0.5f, 1f), new Vector2(0, -265), new Vector2(760, 200));
        var home = UIFactory.CreateButton("HomeButton", card.Transform, Color.White, MenuKit.HomeFace(scene.Game.Textures));
        RectTransform.Of(home.GameObject)!.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 60), new Vector2(400, 115));
        home.FocusCornerRadius = 57;
        // Built in full but switched off; the controller holds the panel and its still empty
        // message text.
        errorPanel.SetActive(false);

        // The initializer fills the fields before AddComponent receives the controller, so it
        // never joins the scene with these references unset.
        var controller = new GameObject("PreviewVideoController", scene).AddComponent(new PreviewVideoController
        {
            videoPlayer = player,
            playPauseButton = playPause.GameObject,
            PlayBtn = PreviewArt.Play(scene.Game.Textures),
            PauseBtn = PreviewArt.Pause(scene.Game.Textures),
            UIControls = controls.GameObject,
            ReplayBtn = PreviewArt.Replay(scene.Game.Textures),
            savedLine = savedLine.GameObject,
            savedText = saved,
            folderButton = folder.GameObject,
            retryButton = retry.GameObject,
            seekBar = bar.GameObject.GetComponent<VideoProgressBar>(),
            errorPanel = errorPanel,
            errorText = message,
            shareLook = new ShareSheetLook
            {
                Shade = new Color(0.02f, 0.01f, 0.06f, 0.72f),
                Panel = MenuKit.PanelColor,
                Accent = MenuKit.Accent,
                Button = new Color(1, 1, 1, 0.14f),
                Ink = MenuKit.Ink,
                SoftInk = MenuKit.Soft,
                CornerRadius = 48,
            },
        });
        surface.OnClick.AddListener(controller.ShowControls);
        back.OnClick.AddListener(controller.GoBacktoMainMenu);
        share.OnClick.AddListener(controller.ShareVideoFile);
        playPause.OnClick.AddListener(controller.PlayPauseButton);
        home.OnClick.AddListener(controller.GoBacktoMainMenu);
        folder.OnClick.AddListener(controller.ShowInFolderButton);
        retry.OnClick.AddListener(controller.RetrySaveButton);
    }

    /// <summary>A small rounded button with a caption for the line of the gallery copy.</summary>
    private static Button PillButton(Transform parent, string name, string caption, bool landscape, Vector2 position)
    {
        var button = UIFactory.CreateButton(name, parent, new Color(0.2f, 0.12f, 0.38f, 0.96f));
        var image = button.GameObject.GetComponent<Image>()!;
        image.CornerRadius = 42;
        // The position is measured from this anchor: the bottom right corner in landscape, so x
        // must be negative there, and the bottom centre in portrait.
        var anchor = landscape ? new Vector2(1f, 0f) : new Vector2(0.5f, 0f);
        button.GetRectTransform().Place(anchor, new Vector2(0.5f, 0.5f), position, new Vector2(360, 84));
        button.FocusCornerRadius = 42;
        var label = UIFactory.CreateText("Label", button.Transform, caption, 34, MenuKit.Ink, TextAnchor.MiddleCenter, Font.DefaultBold);
        label.RectTransform.Stretch();
        // The caption covers the whole button, so it must let presses through to it.
        label.RaycastTarget = false;
        return button;
    }

    /// <summary>A dark fade along the top or bottom edge, <paramref name="height"/> tall, that takes no taps.</summary>
    private static void Shade(Transform parent, bool top, float height)
    {
        var shade = UIFactory.CreateImage(top ? "TopShade" : "BottomShade", parent, Color.White);
        // TexturesOf throws when the parent is not in a scene, so the controls have to be attached
        // to the canvas before this is called.
        shade.Texture = PreviewArt.Shade(ShellArt.TexturesOf(parent), top);
        shade.RaycastTarget = false;
        // The anchors and the pivot share this edge, so the strip grows inward from it: for the
        // top, 1 puts a band of 520 from the upper edge down to 520 below it.
        float edge = top ? 1 : 0;
        shade.RectTransform.SetAnchors(new Vector2(0, edge), new Vector2(1, edge));
        shade.RectTransform.Pivot = new Vector2(0.5f, edge);
        shade.RectTransform.SizeDelta = new Vector2(0, height);
        shade.RectTransform.AnchoredPosition = Vector2.Zero;
    }
}
