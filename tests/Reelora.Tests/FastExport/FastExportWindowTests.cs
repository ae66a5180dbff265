using Reelora.Tests.Desktop;
using Reelora.Tests.Journey;
using Reelora.Tests.ThemeLoader;
using SkiaSharp;

namespace Reelora.Tests.FastExport;

/// <summary>
/// FAST EXPORT in the real app window, with a stand-in film command (a script given by the
/// FastExportProgram setting): the app's own wiring, the progress screen and the hand-off.
/// </summary>
[Collection(WindowTestsCollection.Name)]
public sealed class FastExportWindowTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("reelora-fast-export-window-").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    [WindowInputFact]
    public void Fast_export_runs_the_film_command_shows_its_progress_and_opens_the_preview_with_the_film()
    {
        string args = Path.Combine(_root, "args");
        string script = Path.Combine(_root, "film.sh");
        File.WriteAllText(script, $$"""
            #!/bin/bash
            printf '%s\n' "$@" > "{{args}}"
            out=""; prev=""; for a in "$@"; do [ "$prev" = --out ] && out="$a"; prev="$a"; done
            for ((f=0; f<=600; f+=20)); do echo "progress $f 600"; sleep 0.15; done
            echo film > "$out.part" && mv "$out.part" "$out"
            echo "film $out"
            """);
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        using var app = new AppWindow(_root, "--FastExportProgram=" + script);
        Assert.True(app.WaitFor("Scene opened: MainMenu", 1, 60), app.Log);
        Thread.Sleep(2500);
        app.Click(540, 540);
        Assert.True(app.WaitFor("Scene opened: SubMenu", 1, 20), app.Log);
        Thread.Sleep(1500);
        app.Click(290, 620);
        Assert.True(app.WaitFor("Start Visible", 1, 40), app.Log);
        Thread.Sleep(1500);

        // The preview's Start, then the photo picker's pages to its last, whose button films with no photos picked.
        app.Click(540, 1920 - 90 - 80);
        Assert.True(app.WaitFor("Scene opened: PickImages", 1, 20), app.Log);
        Thread.Sleep(1500);
        for (int i = 0; i < 3; i++)
        {
            app.Click(1005, 810);
            Thread.Sleep(1200);
        }

        app.Click(760, 1782);
        Assert.True(app.WaitFor("Start Visible", 2, 30), app.Log);
        Thread.Sleep(1500);

        // FAST EXPORT: 120 high, its bottom 70 above the window's.
        app.Click(540, 1920 - 70 - 60);
        Assert.True(app.WaitFor("Fast export started", 1, 10), app.Log);
        Thread.Sleep(2000);
        string shot = app.Screenshot();
        using (var bitmap = SKBitmap.Decode(shot))
        {
            // The bar's pink fill along the bottom, and the card's white words in the middle.
            Assert.True(Pictures.Share(bitmap, 0.1f, 0.9f, 0.93f, 0.98f, c => c.Red > 230 && c.Green is > 50 and < 110 && c.Blue is > 90 and < 140) > 0.05, "the progress bar's fill in " + shot);
            Assert.True(Pictures.Share(bitmap, 0.2f, 0.8f, 0.35f, 0.55f, c => c.Red > 235 && c.Green > 235 && c.Blue > 235) > 0.01, "white words on the card in " + shot);
        }

        Assert.True(app.WaitFor("Fast export done", 1, 30), app.Log);
        Assert.True(app.WaitFor("Scene opened: PreviewPortMenu", 1, 20), app.Log);

        string film = Path.Combine(_root, "data", "ReeloraVideo.mp4");
        Assert.Equal("film\n", File.ReadAllText(film));
        var given = File.ReadAllLines(args);
        Assert.Equal(["film", "--theme", "s1"], given[..3]);
        Assert.Equal(["--as-cropped", "--out", film, "--progress", "lines"], given.SkipWhile(a => a != "--as-cropped").Take(5));
        Assert.Equal(3, given.Count(a => a == "--photo"));
        Assert.Contains("--AppDataDirectory=" + Path.Combine(_root, "data"), given);
        Assert.Contains("--CacheDirectory=" + Path.Combine(_root, "cache"), given);
        Assert.Contains(given, a => a.StartsWith("--ThemeBaseUrl=http://127.0.0.1:", StringComparison.Ordinal));
    }
}
