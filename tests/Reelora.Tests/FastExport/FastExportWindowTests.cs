using Reelora.Tests.Desktop;
using Reelora.Tests.Journey;
using Reelora.Tests.ThemeLoader;
using SkiaSharp;

namespace Reelora.Tests.FastExport;

/// <summary>
/// FAST EXPORT in the real app window, with a stand-in film command (a script given by the
/// FastExportProgram setting): the app's own wiring, the progress screen and the hand-off.
/// </summary>
public sealed class FastExportWindowTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("reelora-fast-export-window-").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    [WindowInputFact]
    public void Fast_export_runs_the_film_command_shows_its_progress_and_opens_the_preview_with_the_film()
    {
        string args = Path.Combine(_root, "args");
        string script = Path.Combine(_root, "film.sh");
        // Half way the stand-in waits for the test to have seen its progress screen.
        string seen = Path.Combine(_root, "seen");
        File.WriteAllText(script, $$"""
            #!/bin/bash
            printf '%s\n' "$@" > "{{args}}"
            out=""; prev=""; for a in "$@"; do [ "$prev" = --out ] && out="$a"; prev="$a"; done
            for ((f=0; f<=300; f+=20)); do echo "progress $f 600"; sleep 0.05; done
            while [ ! -e "{{seen}}" ]; do sleep 0.05; done
            for ((f=320; f<=600; f+=20)); do echo "progress $f 600"; done
            echo film > "$out.part" && mv "$out.part" "$out"
            echo "film $out"
            """);
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        // A photo stored for the theme's first slot on an earlier visit, so the picker offers go.
        var data = Path.Combine(_root, "data");
        Directory.CreateDirectory(data);
        string photo = Path.Combine(data, "pictures10.png");
        File.WriteAllBytes(photo, Engine.Tests.Platform.TestImages.Png(64, 64));
        File.WriteAllText(Path.Combine(data, "preferences.json"), System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { ["imagepaths10"] = photo }));

        using var app = new AppWindow(_root, "--FastExportProgram=" + script);
        app.OpenTheme();

        // The preview's Start, then the photo picker's pages to its last, and go.
        app.StartPicking(landscape: false);
        app.PageToLast();
        app.ClickUntil(760, 1782, "Scene opened: LevelLoader", 20);
        Assert.True(app.WaitFor("Start Visible", 2, 60), app.Log);

        // FAST EXPORT: 120 high, its bottom 70 above the window's.
        app.ClickUntil(540, 1920 - 70 - 60, "Fast export started");
        // The progress screen, once the stand-in has told some progress: screenshots until the bar fills.
        static bool Filled(SKBitmap b) => Pictures.Share(b, 0.1f, 0.9f, 0.93f, 0.98f, c => c.Red > 230 && c.Green is > 50 and < 110 && c.Blue is > 90 and < 140) > 0.05;
        string shot = app.Screenshot();
        for (int i = 0; i < 30; i++)
        {
            using var look = SKBitmap.Decode(shot);
            if (Filled(look))
            {
                break;
            }

            shot = app.Screenshot();
        }

        using (var bitmap = SKBitmap.Decode(shot))
        {
            // The bar's pink fill along the bottom, and the card's white words in the middle.
            Assert.True(Filled(bitmap), "the progress bar's fill in " + shot);
            Assert.True(Pictures.Share(bitmap, 0.2f, 0.8f, 0.35f, 0.55f, c => c.Red > 235 && c.Green > 235 && c.Blue > 235) > 0.01, "white words on the card in " + shot);
        }

        File.WriteAllText(seen, "");
        Assert.True(app.WaitFor("Fast export done", 1, 30), app.Log);
        Assert.True(app.WaitFor("Scene opened: PreviewPortMenu", 1, 20), app.Log);

        string film = Path.Combine(_root, "data", "ReeloraVideo.mp4");
        Assert.Equal("film\n", File.ReadAllText(film));
        var given = File.ReadAllLines(args);
        Assert.Equal(["film", "--theme", "s1"], given[..3]);
        Assert.Equal(["--as-cropped", "--out", film, "--progress", "lines"], given.SkipWhile(a => a != "--as-cropped").Take(5));
        Assert.Equal(3, given.Count(a => a == "--photo"));
        Assert.Contains(photo, given);
        Assert.Contains("--AppDataDirectory=" + Path.Combine(_root, "data"), given);
        Assert.Contains("--CacheDirectory=" + Path.Combine(_root, "cache"), given);
        Assert.Contains(given, a => a.StartsWith("--ThemeBaseUrl=http://127.0.0.1:", StringComparison.Ordinal));
    }
}
