using System.Numerics;
using Reelora.Art;
using Reelora.Engine.Audio;
using Reelora.Engine.Core;
using Reelora.Engine.Rendering;
using Reelora.Engine.UI;
using Reelora.Music;
using Reelora.ThemeBehaviours;
using Reelora.ThemeLoader;
using SkiaSharp;

namespace Reelora.Scenes;

/// <summary>
/// The theme loader screen: the placed theme fills the screen; over it the download panel, the
/// Start and Back buttons, the fast export under Start, the preview caption, the filming progress bar,
/// and while filming or exporting Cancel and the notice of a run slower than real time.
/// </summary>
public static class LevelLoaderScene
{

    private static Texture2D RingTexture() => PaintedTexture.Paint(128, 128, c =>
    {
        using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 14, Color = SKColors.White, StrokeCap = SKStrokeCap.Round };
        c.DrawCircle(64, 64, 50, paint);
    }, "busy-ring");

    public static void Build(Scene scene)
    {
        var cameraObject = new GameObject("Main Camera", scene);
        cameraObject.AddComponent(new Camera { BackgroundColor = new Color(0.05f, 0.04f, 0.1f), FieldOfView = 60f });
        var microphone = cameraObject.AddComponent(new AudioSource { Loop = true });
        var music = cameraObject.AddComponent(new AudioSource { Loop = true });
        var dressing = ThemeDressing.AddTo(cameraObject, microphone, music);

        var textures = scene.Game.Textures;
        var canvas = UIFactory.CreateCanvas(scene);
        ShellArt.StyleFocus(scene);
        var top = new Vector2(0.5f, 1f);
        var bottom = new Vector2(0.5f, 0f);

        // The whole screen is the download panel while the theme is fetched: the title backdrop with
        // the message card over it, gone at once when the theme is placed.
        var downloadPanel = UIFactory.CreateImage("DownloadPanel", canvas.Transform, Color.White);
        downloadPanel.Texture = ShellArt.BackgroundTexture(textures);
        downloadPanel.RectTransform.Stretch();
        downloadPanel.GameObject.AddComponent(new AspectRatioFitter { Mode = AspectMode.EnvelopeParent, AspectRatio = 540f / 960f });
        ShellArt.Logo(downloadPanel.Transform, 220, new Vector2(0, 425));
        var panel = UIFactory.CreateImage("Card", downloadPanel.Transform, new Color(0.07f, 0.05f, 0.16f, 0.82f));
        panel.CornerRadius = 36;
        panel.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(780, 600));
        var message = UIFactory.CreateText("MsgText", panel.Transform, "", 68, Color.White, TextAnchor.MiddleCenter, Font.DefaultBold);
        message.ShadowColor = new Color(0, 0, 0, 0.5f);
        message.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(720, 220));

        // The failure panel's second line: what happened, in plain words, and which button helps.
        var detail = MenuKit.Label(panel.Transform, "DetailText", "", 36, false, MenuKit.Soft, new Vector2(0.5f, 1f), new Vector2(0, -335), new Vector2(680, 150));
        var ring = UIFactory.CreateImage("BusyRing", panel.Transform, new Color(1f, 0.78f, 0.34f));
        ring.Texture = textures.Get("loader:busy-ring", RingTexture);
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        ring.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 70), new Vector2(120, 120));

        var reload = UIFactory.CreateButton("ReloadButton", panel.Transform, Color.White, textures.Sprite("loader:reload", () => ButtonArt.Pill("RELOAD", new SKColor(0xFF, 0x9A, 0x3C), new SKColor(0xE8, 0x5D, 0x1E), ButtonArt.Glyph.Reload, 520, 150)));
        RectTransform.Of(reload.GameObject)!.Place(bottom, new Vector2(0.5f, 0f), new Vector2(-170, 60), new Vector2(320, 92));
        reload.FocusCornerRadius = 46;
        var home = UIFactory.CreateButton("HomeButton", panel.Transform, Color.White, MenuKit.HomeFace(textures));
        RectTransform.Of(home.GameObject)!.Place(bottom, new Vector2(0.5f, 0f), new Vector2(170, 60), new Vector2(320, 92));
        home.FocusCornerRadius = 46;
        panel.GameObject.AddComponent(new BusyRing { ring = ring, hideWhileShown = reload.GameObject });

        var timer = UIFactory.CreateText("Timer", canvas.Transform, "30", 140, Color.White, TextAnchor.MiddleCenter, Font.DefaultBold);
        timer.ShadowColor = new Color(0, 0, 0, 0.6f);
        timer.RectTransform.Place(top, new Vector2(0.5f, 1f), new Vector2(0, -120), new Vector2(400, 180));

        var previewText = UIFactory.CreateImage("PreviewText", canvas.Transform, new Color(0.07f, 0.05f, 0.16f, 0.7f));
        previewText.CornerRadius = 30;
        previewText.RectTransform.Place(top, new Vector2(0.5f, 1f), new Vector2(0, -60), new Vector2(360, 84));
        var previewLabel = UIFactory.CreateText("Label", previewText.Transform, "PREVIEW", 44, new Color(1f, 0.85f, 0.45f), TextAnchor.MiddleCenter, Font.DefaultBold);
        previewLabel.RectTransform.Stretch();

        var back = UIFactory.CreateButton("BackButton", canvas.Transform, Color.White, MenuKit.BackFace(textures));
        RectTransform.Of(back.GameObject)!.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(36, -36), new Vector2(130, 130));
        back.FocusCornerRadius = 65;

        var startPictures = textures.Sprites("loader:start", () =>
        [
            ButtonArt.Pill("CHOOSE PHOTOS", new SKColor(0xFF, 0x5F, 0x9E), new SKColor(0xD6, 0x2A, 0x6E), ButtonArt.Glyph.Photos),
            ButtonArt.Pill("START FILMING", new SKColor(0xFF, 0x4D, 0x4D), new SKColor(0xC8, 0x1E, 0x2C), ButtonArt.Glyph.Record),
        ]);
        var start = UIFactory.CreateButton("StartButton", canvas.Transform, Color.White, startPictures[0]);
        RectTransform.Of(start.GameObject)!.Place(bottom, new Vector2(0.5f, 0f), new Vector2(0, 90), new Vector2(640, 160));
        start.FocusCornerRadius = 80;

        // The fast export sits under Start, a size smaller, in the panel's violet: Start stays the first choice.
        var fast = UIFactory.CreateButton("FastExportButton", canvas.Transform, Color.White, textures.Sprite("loader:fast-export", () => ButtonArt.Pill("FAST EXPORT", new SKColor(0x8A, 0x6B, 0xFF), new SKColor(0x4F, 0x34, 0xD8), ButtonArt.Glyph.Fast, 700, 150)));
        RectTransform.Of(fast.GameObject)!.Place(bottom, new Vector2(0.5f, 0f), new Vector2(0, 70), new Vector2(560, 120));
        fast.FocusCornerRadius = 60;

        var progress = UIFactory.CreateSlider("RenderingProgressBar", canvas.Transform,
            new Color(1f, 1f, 1f, 0.22f), new Color(1f, 0.3f, 0.45f), Color.White, 0f, 100f);
        progress.Interactable = false;
        RectTransform.Of(progress.GameObject)!.Place(bottom, new Vector2(0.5f, 0f), new Vector2(0, 110), new Vector2(820, 34));
        var percent = UIFactory.CreateText("ValTextProgress", progress.Transform, "0 %", 56, Color.Red, TextAnchor.MiddleCenter, Font.DefaultBold);
        percent.ShadowColor = new Color(0, 0, 0, 0.6f);
        percent.RectTransform.Place(top, new Vector2(0.5f, 0f), new Vector2(0, 26), new Vector2(230, 76));

        // Red or white over snow, sky or fire: the plate keeps the number readable on any frame.
        TextBacking.Behind(percent, 6, 30);

        // While filming or exporting: Cancel in the corner where Back sits the rest of the time, and the
        // notice of a run slower than real time across the top. Made last, so they show over the panel.
        var cancel = UIFactory.CreateButton("CancelButton", canvas.Transform, Color.White, textures.Sprite("loader:cancel", () => ButtonArt.Pill("CANCEL", new SKColor(0x6B, 0x6B, 0x80), new SKColor(0x3A, 0x3A, 0x4D), ButtonArt.Glyph.Back, 520, 150)));
        RectTransform.Of(cancel.GameObject)!.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(36, -36), new Vector2(347, 100));
        cancel.FocusCornerRadius = 50;
        var paceNotice = UIFactory.CreateImage("PaceNotice", canvas.Transform, new Color(0.07f, 0.05f, 0.16f, 0.78f));
        paceNotice.CornerRadius = 28;
        paceNotice.RectTransform.Place(top, new Vector2(0.5f, 1f), new Vector2(0, -170), new Vector2(960, 130));
        var paceText = UIFactory.CreateText("PaceText", paceNotice.Transform, AssetBundleLoader.SlowerThanRealTime, 34, new Color(1f, 0.85f, 0.45f), TextAnchor.MiddleCenter, Font.DefaultBold);
        paceText.RectTransform.Stretch();

        var loader = new GameObject("AssetBundleLoader", scene).AddComponent(new AssetBundleLoader
        {
            StartButton = start.GameObject,
            BackButton = back.GameObject,
            FastExportButton = fast.GameObject,
            CancelButton = cancel.GameObject,
            PaceNotice = paceNotice.GameObject,
            startRaise = 150,
            PreviewText = previewText.GameObject,
            SpriteList = startPictures,
            microphoneSource = microphone,
            playSound = music,
            downloadPanel = downloadPanel.GameObject,
            msgText = message,
            reloadButton = reload.GameObject,
            homeButton = home.GameObject,
            RenderingProgressBar = progress.GameObject,
            valTextProgress = percent,
            timer = timer,
            detailText = detail,
        });
        start.OnClick.AddListener(loader.StartButtonClick);
        fast.OnClick.AddListener(loader.FastExportButtonClick);
        cancel.OnClick.AddListener(loader.CancelButtonClick);
        back.OnClick.AddListener(loader.GobackButton);
        reload.OnClick.AddListener(loader.ReloadLevel);
        home.OnClick.AddListener(loader.HomeLevel);

        // The greeting for the theme's lettering, in a card of its own over the ready-to-film screen.
        var greeting = GreetingCard.Build(scene, canvas.Transform, loader);
        // The person's own music, on the ready-to-film screen only; its controls and rules are its own.
        // It sits under the greeting's card where the theme has lettering to spell one.
        MusicChoice.Build(scene, canvas.Transform, loader, dressing).Under = greeting.panel;
    }
}
