using System.Text;
using Microsoft.AspNetCore.Builder;
using Reelora.Engine.Tests.Platform;
using Reelora.Tests.Desktop;
using Reelora.Tests.Journey;
using SkiaSharp;

namespace Reelora.Tests.ThemeLoader;

/// <summary>The failure panel in a real window, reached and left with real clicks, against a server that answers 500.</summary>
public sealed class FailurePanelWindowTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("reelora-failure-window-").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    [WindowInputFact]
    public async Task A_server_error_shows_the_panel_and_home_leads_back_to_the_main_menu()
    {
        await using var server = await LoopbackServer.StartAsync(app =>
            app.Map("/christmaspack.manifest", LoopbackServer.Bytes(Encoding.UTF8.GetBytes("<html>Internal Server Error</html>"), 500)));
        using var app = new AppWindow(_root, "--ThemeBaseUrl=" + server.BaseUrl);

        // The first theme card of the first category: Christmas.
        app.OpenTheme(0, (290, 600));
        Assert.True(app.WaitFor("was refused: ", 1, 20), app.Log);
        Assert.Contains("answered with HTTP status 500", app.Log);
        // The panel shows from the frame after the refusal; the screenshot is drawn after it.
        var shot = app.Screenshot();
        Assert.Contains("LevelLoader", Path.GetFileName(shot));
        using (var bitmap = SKBitmap.Decode(shot))
        {
            // The Reload pill is orange and the Home pill violet, side by side under the message.
            Assert.True(Pictures.Share(bitmap, 0, 1, 0.5f, 1, c => c.Red > 220 && c.Green is > 110 and < 190 && c.Blue < 100) > 0.01, "an orange Reload button in the lower half");
            Assert.True(Pictures.Share(bitmap, 0, 1, 0.5f, 1, c => c.Blue > 200 && c.Red is > 70 and < 140 && c.Green < 120) > 0.01, "a violet Home button in the lower half");
            // The message is white text on the dark card in the upper middle.
            Assert.True(Pictures.Share(bitmap, 0.2f, 0.8f, 0.35f, 0.5f, c => c.Red > 235 && c.Green > 235 && c.Blue > 235) > 0.02, "white words on the card");
        }

        // Home: card centre (540, 960), 600 high; the pills sit 60 above its bottom, 170 right of the middle.
        app.ClickUntil(540 + 170, 960 + 300 - 60 - 46, "Scene opened: MainMenu", 20);
    }
}
