using System.Numerics;
using Reelora.Art;
using Reelora.Engine.Core;
using Reelora.Engine.Rendering;
using Reelora.Engine.UI;
using Reelora.Shell;
using SkiaSharp;

namespace Reelora.Scenes;

/// <summary>
/// Stands in for a screen this version does not have yet: it says so over the title backdrop and
/// leads home with its button and the back key, so a tap that reaches it is never a dead end.
/// </summary>
public static class PendingScreen
{
    private static Sprite? _home;

    public static Action<Scene> For(string name) => scene =>
    {
        var camera = new GameObject("Main Camera", scene);
        camera.AddComponent(new Camera { BackgroundColor = new Color(0.06f, 0.05f, 0.12f) });

        var canvas = ShellArt.Backdrop(scene);
        var column = MenuKit.Column(canvas);
        ShellArt.Logo(column.Transform, 220, new Vector2(0, 420));
        var card = UIFactory.CreateImage("Card", column.Transform, new Color(0.07f, 0.05f, 0.16f, 0.82f));
        card.CornerRadius = 36;
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(820, 600));
        var top = new Vector2(0.5f, 1f);
        MenuKit.Label(card.Transform, "Heading", Heading(name), 72, true, MenuKit.Ink, top, new Vector2(0, -110), new Vector2(760, 110));
        MenuKit.Label(card.Transform, "Message", NotYet, 44, false, MenuKit.Soft, top, new Vector2(0, -270), new Vector2(700, 200));

        var home = UIFactory.CreateButton("HomeButton", card.Transform, Color.White,
            _home ??= ButtonArt.Pill("HOME", new SKColor(0x6D, 0x5B, 0xFF), new SKColor(0x45, 0x30, 0xC9), ButtonArt.Glyph.Home, 520, 150));
        RectTransform.Of(home.GameObject)!.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 70), new Vector2(400, 115));
        home.FocusCornerRadius = 115 / 2f;
        var leave = camera.AddComponent(new PendingScreenExit());
        home.OnClick.AddListener(leave.Home);
    };

    /// <summary>What the card says under its heading.</summary>
    public const string NotYet = "This screen is not in this version of Reelora yet. The theme previews are all here to explore.";

    internal static string Heading(string sceneName) => sceneName switch
    {
        SceneNames.PickImages => "Choose photos",
        _ => sceneName,
    };
}

/// <summary>Leaves a stand-in screen for the main menu, in portrait, as the theme screen's Home does.</summary>
public sealed class PendingScreenExit : Behaviour
{
    public void Home() => ScreenRoute.Home(Game!, Engine.Platform.ScreenOrientation.Portrait);

    public override void Update()
    {
        if (Game?.Input.BackPressed == true)
        {
            Home();
        }
    }
}
