namespace Reelora.Tests.Desktop;

/// <summary>Drives the real app's menus in a 540 x 960 window with real clicks and keys, as a user would.</summary>
public sealed class MenuWindowTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("reelora-menus-").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    [WindowInputFact]
    public void A_category_opens_its_themes_escape_returns_and_yes_on_the_exit_panel_closes_the_app()
    {
        using var app = new AppWindow(_root);
        app.OnScreen("MainMenu");

        // The first category card: 882 x 324 below the 330-high heading. The press and release
        // come microseconds apart, between two frames, as a touchpad tap's do.
        app.Tap(540, 360 + 180);
        Assert.True(app.WaitFor("Scene opened: SubMenu", 1, 20), "sub menu: " + app.Log);
        Assert.Contains("Clicked item_0.", app.Log, StringComparison.Ordinal);
        app.OnScreen("SubMenu");

        app.Key("Escape");
        app.OnScreen("MainMenu", 2, 20);

        // The back key in the main menu only asks. The screenshot is drawn after the key was read, so the panel is up.
        app.Key("Escape");
        app.Screenshot();
        Assert.False(app.HasExited, "the back key in the main menu only asks");

        // "Yes" on the exit panel, right of the panel's middle.
        app.Press(540 + 190, 960 + 170);
        Assert.True(app.WaitForExit(20_000), "Yes closes the app: " + app.Log);
        app.WaitForExit(-1);
        Assert.Equal(0, app.ExitCode);
        Assert.DoesNotContain("ExitAfterSeconds", app.Log, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled exception", app.Errors, StringComparison.Ordinal);
    }
}
