using System.Diagnostics;
using System.Globalization;
using Reelora.Tests.Desktop;
using Reelora.Tests.Journey;
using SkiaSharp;
using Xunit.Abstractions;

namespace Reelora.Tests.Preview;

/// <summary>
/// The journey with the keyboard alone, in the real app window: the main menu, a theme, Start,
/// a photo picked from the gallery and cropped, go, FAST EXPORT (a stand-in film command that
/// hands over a short real film, so the test does not wait for a filming run), and on the preview
/// screen Space, the end with its replay, the share panel with its text copied, and Escape home.
/// Every step waits on what the app logs; the screenshots are kept under preview-keys/ in the
/// test's output folder.
/// </summary>
public sealed class PreviewWindowTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("reelora-preview-keys-").FullName;
    private readonly ITestOutputHelper _output;

    public PreviewWindowTests(ITestOutputHelper output) => _output = output;

    public void Dispose() => Directory.Delete(_root, true);

    [WindowInputFact]
    public void With_the_keyboard_alone_a_film_is_made_watched_to_its_end_replayed_and_shared()
    {
        var pictures = Directory.CreateDirectory(Path.Combine(_root, "Pictures")).FullName;
        File.WriteAllBytes(Path.Combine(pictures, "IMG_20261224_0001.jpg"), Pictures.MarkerJpeg(SKColors.Magenta));
        var videos = Path.Combine(_root, "Videos");
        string film = ShortFilm(Path.Combine(_root, "short.mp4"));
        string script = Path.Combine(_root, "film.sh");
        File.WriteAllText(script, $$"""
            #!/bin/bash
            out=""; prev=""; for a in "$@"; do [ "$prev" = --out ] && out="$a"; prev="$a"; done
            for ((f=0; f<=120; f+=30)); do echo "progress $f 120"; done
            cp "{{film}}" "$out.part" && mv "$out.part" "$out"
            echo "film $out"
            """);
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        var kept = Path.Combine(AppContext.BaseDirectory, "preview-keys");
        if (Directory.Exists(kept))
        {
            Directory.Delete(kept, true);
        }

        Directory.CreateDirectory(kept);
        _output.WriteLine("Screenshots and log: " + kept);
        using var app = new AppWindow(_root, "--GalleryFolders=" + pictures, "--VideosDirectory=" + videos, "--FastExportProgram=" + script, "--ExitAfterSeconds=400");
        try
        {
            Journey(app, Path.Combine(_root, "data"), videos);
        }
        finally
        {
            File.WriteAllText(Path.Combine(kept, "app.log"), app.Log);
            if (Directory.Exists(app.Shots))
            {
                foreach (var shot in Directory.GetFiles(app.Shots, "*.png"))
                {
                    File.Copy(shot, Path.Combine(kept, Path.GetFileName(shot)), true);
                }
            }
        }
    }

    private static void Journey(AppWindow app, string data, string videos)
    {
        // 1. The main menu's first card, the sub menu's first theme: Enter on each (the first key may only show the focus).
        app.OnScreen("MainMenu");
        KeyUntil(app, "Return", "Scene opened: SubMenu");
        app.OnScreen("SubMenu");
        KeyUntil(app, "Return", "Scene opened: LevelLoader");
        Assert.True(app.WaitFor("Start Visible", 1, 60), "theme preview: " + app.Log);

        // 2. The preview's Start, one Tab past the back arrow; then the picker's CHOOSE PHOTO, which has the focus.
        app.Key("Tab");
        KeyUntil(app, "Return", "Scene opened: PickImages");
        app.OnScreen("PickImages");
        KeyUntil(app, "Return", "Gallery: 1 pictures");
        app.Key("Tab");
        KeyUntil(app, "Return", "Image cropper open on a 1200 x 900 picture");
        app.Screenshot();

        // 3. The cropper: Cancel, then Use photo, and the photo is the slot's.
        app.Key("Tab");
        app.Key("Tab");
        app.Key("Return");
        Assert.True(AppWindow.WaitUntil(() => File.Exists(Path.Combine(data, "pictures10.png")), 30), "photo stored: " + app.Log);
        app.Screenshot();

        // 4. MAKE MY FILM shows on every page once a photo is in: past the shape and HOME to it, in reading order.
        for (int i = 0; i < 3; i++)
        {
            app.Key("Tab");
        }

        app.Screenshot();
        KeyUntil(app, "Return", "Scene opened: LevelLoader", count: 2);
        Assert.True(app.WaitFor("Start Visible", 2, 60), "ready to film: " + app.Log);

        // 5. FAST EXPORT, under START FILMING: the music card's chooser comes first in reading order, at the
        // top, then the back arrow's neighbour, the greeting's field and START FILMING.
        app.Key("Tab");
        app.Key("Tab");
        app.Key("Tab");
        app.Key("Tab");
        app.Screenshot();
        KeyUntil(app, "Return", "Fast export started");
        Assert.True(app.WaitFor("Scene opened: PreviewPortMenu", 1, 60), "the preview screen: " + app.Log);
        Assert.True(app.WaitFor("The film was saved to the gallery: ", 1, 20), "the gallery copy: " + app.Log);
        string copy = app.After("The film was saved to the gallery: ");
        Assert.StartsWith(Path.Combine(videos, "ReeloraVideos", "Reelora_"), copy, StringComparison.Ordinal);
        Assert.True(app.WaitFor("Playing ", 1, 20), "the player: " + app.Log);

        // 6. Space pauses and plays on, wherever the focus is.
        KeyUntil(app, "space", "Film paused at frame ");
        app.Screenshot();
        KeyUntil(app, "space", "Film playing from frame ");

        // 7. The end: the button offers replay, and Space plays the film again from its first frame.
        Assert.True(app.WaitFor("replay offered.", 1, 60), "the film's end: " + app.Log);
        using (var end = Pictures.Decode(app.Screenshot()))
        {
            // The replay face: a light arrow on the dark round button in the middle.
            Assert.True(Pictures.Share(end, 0.42f, 0.58f, 0.45f, 0.55f, c => c.Red > 200 && c.Green > 200 && c.Blue > 200) > 0.03, "no replay face in the middle");
        }

        int seeks = app.Count("Showing frame 0 of ");
        KeyUntil(app, "space", "Film played again from the start.");
        Assert.True(app.WaitFor("Showing frame 0 of ", seeks + 1, 20), "the replay's first frame: " + app.Log);
        Assert.True(app.WaitFor("replay offered.", 2, 60), "the replay's end: " + app.Log);

        // 8. The share panel: from play, Tab past Show in folder, the bar and back to SHARE; Enter.
        for (int i = 0; i < 4; i++)
        {
            app.Key("Tab");
        }

        app.Screenshot();
        KeyUntil(app, "Return", "Share sheet shown for " + copy);
        app.Screenshot();

        // In the panel: past its close button to Open in player, Show in folder and Copy text; Enter copies.
        app.Key("Tab");
        app.Key("Tab");
        app.Key("Tab");
        KeyUntil(app, "Return", "Share panel: The text is on the clipboard.");
        app.Screenshot();

        // 9. Escape closes the panel, the next one goes home.
        KeyUntil(app, "Escape", "Share sheet closed.");
        KeyUntil(app, "Escape", "Scene opened: MainMenu", count: 2);
        app.OnScreen("MainMenu", 2);
        Assert.DoesNotContain(" fail: ", app.Log, StringComparison.Ordinal);
    }

    /// <summary>A key, again up to three times until the log has one more line with <paramref name="text"/> (the first key on a screen may only show the focus).</summary>
    private static void KeyUntil(AppWindow app, string key, string text, int count = 0, int seconds = 15)
    {
        int before = count > 0 ? count - 1 : app.Count(text);
        for (int i = 0; i < 3; i++)
        {
            app.Key(key);
            if (app.WaitFor(text, before + 1, seconds))
            {
                return;
            }
        }

        throw new Xunit.Sdk.XunitException($"Three presses of {key} did not bring '{text}': " + app.Log);
    }

    /// <summary>A real 4 s upright film (the size a portrait theme films at), key frames every second, with sound.</summary>
    private static string ShortFilm(string path)
    {
        var info = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[]
        {
            "-y", "-v", "error", "-f", "lavfi", "-i", "testsrc2=size=1080x1920:rate=30", "-f", "lavfi", "-i", "sine=frequency=440",
            "-t", "4", "-c:v", "libx264", "-preset", "veryfast", "-g", "30", "-pix_fmt", "yuv420p", "-c:a", "aac", "-movflags", "+faststart", path,
        })
        {
            info.ArgumentList.Add(a);
        }

        using var process = Process.Start(info)!;
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, "ffmpeg could not make the short film: " + errors);
        return path;
    }
}
