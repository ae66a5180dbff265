namespace Reelora.Tests.Desktop;

/// <summary>Drives the real app's menus in a window with real clicks and keys, as a user would.</summary>
[Collection(WindowTestsCollection.Name)]
public sealed class MenuWindowTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("reelora-menus-").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    [WindowInputFact]
    public void A_category_opens_its_themes_escape_returns_and_yes_on_the_exit_panel_closes_the_app()
    {
        using var app = new AppWindow(_root, "--ExitAfterSeconds=90");
        Assert.True(app.WaitFor("Scene opened: MainMenu", 1, 40), "main menu: " + app.Log);
        app.Place();

        // The first frames of a screen upload its pictures; let them pass so a press spans frames.
        Thread.Sleep(2500);

        // The first category card: 980 x 360 below the 360-high heading, tapped.
        app.Tap(540, 360 + 180);
        Assert.True(app.WaitFor("Scene opened: SubMenu", 1, 20), "sub menu: " + app.Log);
        Assert.True(app.Lines.Any(l => l.Contains("Clicked item_0.", StringComparison.Ordinal)), app.Log);
        Thread.Sleep(800);

        app.Key("Escape");
        Assert.True(app.WaitFor("Scene opened: MainMenu", 2, 20), "back to the main menu: " + app.Log);
        Thread.Sleep(800);

        app.Key("Escape");
        Thread.Sleep(800);
        Assert.False(app.Process.HasExited, "the back key in the main menu only asks");

        // "Yes" on the exit panel, right of the panel's middle.
        app.Click(540 + 190, 960 + 170);
        Assert.True(app.Process.WaitForExit(20_000), "Yes closes the app: " + app.Log);
        app.Process.WaitForExit();
        Assert.Equal(0, app.Process.ExitCode);
        Assert.DoesNotContain(app.Lines, l => l.Contains("ExitAfterSeconds", StringComparison.Ordinal));
        Assert.DoesNotContain("Unhandled exception", app.Errors, StringComparison.Ordinal);
    }
}
