/*
 * Drives the film command and judges it by its exit code, its messages and the files it leaves.
 * Three tests start it as a child process through FilmCommandRun and call Wait before judging the
 * result; the bad-input cases call FilmCommand.Run inside the test process, with writers that
 * catch its text. Each test case has its own temporary root, holding the photos and a separate
 * output folder whose listing shows what was left behind. Finished films are measured through
 * FilmFile and FilmComparison, and their frames are counted with ffprobe.
 */
using System.Globalization;
using Reelora.Film;
using Reelora.Tests.Desktop;
using Reelora.Tests.Journey;
using SkiaSharp;

namespace Reelora.Tests.Film;

/// <summary>The film command as a user runs it: films from photos, its exit codes and messages, and nothing left behind when it fails or is stopped.</summary>
public sealed class FilmCommandTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the cases never share this folder, nor the
    /// state and cache folders FilmCommandRun puts under it.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("reelora-film-command-").FullName;
    /// <summary>
    /// Kept apart from the photos and job files, so that a listing of it shows just the command's
    /// own output, plus whatever film a test put there first.
    /// </summary>
    private readonly string _out;
    private readonly string[] _photos;

    public FilmCommandTests()
    {
        _out = Path.Combine(_root, "out");
        Directory.CreateDirectory(_out);
        _photos = [Photo("magenta.jpg", SKColors.Magenta), Photo("cyan.jpg", SKColors.Cyan)];
    }

    /// <summary>
    /// A test's using declaration ends its child process before xUnit calls this, so no command is
    /// still writing into the folder while it is deleted.
    /// </summary>
    public void Dispose() => Directory.Delete(_root, true);

    [Fact]
    public void Renders_a_portrait_and_a_landscape_film_in_one_run_from_a_job_file()
    {
        string jobs = Path.Combine(_root, "films.json");
        // The out paths are relative while the checks below look in _out, so the command has to
        // resolve them against the job file's folder: the child is given no working directory of
        // its own.
        File.WriteAllText(jobs, $$"""
            { "films": [
                { "theme": "s3", "photos": ["{{_photos[0]}}", "{{_photos[1]}}"], "out": "out/portrait.mp4", "size": "270x480" },
                { "theme": "s8", "photos": ["{{_photos[1]}}"], "oval": true, "out": "out/landscape.mp4", "size": "480x270" }
            ] }
            """);

        using var run = new FilmCommandRun(_root, ["--job", jobs]);
        var (code, errors) = run.Wait();

        // Wait has returned only after the redirected output was drained, so run.Output here and
        // run.Lines below are complete.
        Assert.True(code == FilmExitCode.Done, $"exit {code}: {errors}\n{run.Output}");
        foreach (var (name, width, height) in new[] { ("portrait", 270, 480), ("landscape", 480, 270) })
        {
            string film = Path.Combine(_out, name + ".mp4");
            Assert.Contains(run.Lines, l => l.StartsWith("Saved " + film + ": ", StringComparison.Ordinal));
            var probe = FilmFile.Probe(film);
            Assert.Equal(("h264", "aac", width, height), (probe.Video, probe.Audio, probe.Width, probe.Height));
            Assert.Equal("", FilmFile.DecodeErrors(film));

            // Every frame time has its frame, and the sound runs as long as the picture.
            var frames = FilmComparison.GreyFrames(film, 0, 0);
            // GreyFrames itself throws unless exactly the frames asked for come back, so this call
            // already shows that frame 0 decodes.
            Assert.Single(frames);
            var counted = CountFrames(film);
            // The films run at 30 frames a second. A film of 25.5 s gives 765, so 764 to 766
            // frames pass; the spare frame on each side absorbs rounding of the duration.
            Assert.InRange(counted, (int)Math.Floor(probe.Seconds * 30) - 1, (int)Math.Ceiling(probe.Seconds * 30) + 1);
            // With the check above, at least 20 s also means at least 599 frames, so counted - 60
            // below cannot be negative.
            Assert.InRange(probe.Seconds, 20, 60);
            var sound = FilmComparison.Sound(film, 8000);
            Assert.InRange(sound.Length / 8000.0, probe.Seconds - 0.2, probe.Seconds + 0.2);
            Assert.True(sound.Max(Math.Abs) > 0.05f, $"{name}: the sound is silence");

            // The film's end: over its last 1.75 s the picture fades to black, black from 0.4 s before
            // the last frame (12 frames), and the sound to silence; the picture before it is the theme's.
            var tail = FilmComparison.GreyFrames(film, counted - 60, counted - 1, landscape: width > height).Select(f => f.Average(b => (double)b)).ToArray();
            // tail holds the mean grey level, 0 to 255, of the last 60 frames, which is 2 s. A
            // fade of 1.75 s takes 52.5 frames and so starts between indexes 7 and 8; indexes 0 to
            // 6 come before it.
            Assert.True(tail[..7].Min() > 20, $"{name}: the picture before the fade is dark: {string.Join(' ', tail.Select(l => l.ToString("F0", CultureInfo.InvariantCulture)))}");
            Assert.True(tail[^12..].Max() < 4, $"{name}: the last 0.4 s are not black: {string.Join(' ', tail[^12..].Select(l => l.ToString("F1", CultureInfo.InvariantCulture)))}");
            // The index i runs from 7 to 46, so the last pair compared is 46 and 47, right before
            // the twelve black frames at 48 to 59. A rise of up to 1.5 levels is let through: 40
            // to 41 passes, 40 to 42 fails.
            Assert.All(Enumerable.Range(7, 40), i => Assert.True(tail[i + 1] <= tail[i] + 1.5, $"{name}: frame {counted - 60 + i + 1} is lighter than the one before it during the fade"));
            // At 8000 samples a second, 4000 samples are half a second. An RMS of 0.01 is -40 dBFS
            // and passes, 0.1 is -20 and fails; Dbfs floors the mean square at 1e-12, so pure
            // silence gives -120 and not minus infinity.
            Assert.True(Dbfs(sound[^4000..]) <= -35, $"{name}: the last 0.5 s of sound are at {Dbfs(sound[^4000..]):F1} dBFS");
            // This window lies 2.5 to 2 s before the end, ahead of the fade, and shows that the
            // quiet ending is a fade and not music that was faint throughout.
            Assert.True(Dbfs(sound[^20000..^16000]) > -30, $"{name}: the sound 2 s before the end is already quiet");

            // The photos are on the theme's surfaces.
            using var middle = FilmFile.Frame(film, probe.Seconds / 2, Path.Combine(_root, name + "-middle.png"));
            // The two shares are added because the landscape film is given the cyan photo alone,
            // so one check serves both films.
            Assert.True(Pictures.Share(middle, SKColors.Magenta) + Pictures.Share(middle, SKColors.Cyan) > 0.005, $"{name}: the middle frame does not show the photos");
        }

        // The exact listing also rules out leftover temporary files. It is sorted because GetFiles
        // promises no order.
        Assert.Equal(["landscape.mp4", "portrait.mp4"], Directory.GetFiles(_out).Select(Path.GetFileName).Order());
    }

    /// <summary>
    /// Attribute arguments must be constants, so the cases carry placeholders for the temporary
    /// paths, in the command line and in the expected message alike.
    /// </summary>
    [Theory]
    [InlineData("--theme s3 --photo {root}/missing.jpg --out {out}/f.mp4", FilmExitCode.PhotoUnreadable, "The photo '{root}/missing.jpg' does not exist.")]
    [InlineData("--theme s3 --photo {root}/text.jpg --out {out}/f.mp4", FilmExitCode.PhotoUnreadable, "The photo '{root}/text.jpg' could not be read: the file is not an image format that can be read.")]
    [InlineData("--theme s3 --photo {photo} --out {out}/f.mp4 --music {root}/missing.mp3", FilmExitCode.PhotoUnreadable, "The music {root}/missing.mp3 cannot be used: there is no such file.")]
    [InlineData("--theme s3 --photo {photo} --out {out}/f.mp4 --music {root}/text.jpg --music-start 3", FilmExitCode.PhotoUnreadable, "The music {root}/text.jpg cannot be used: it holds no sound.")]
    [InlineData("--theme s42 --photo {photo} --out {out}/f.mp4", FilmExitCode.BadArguments, "There is no theme 's42'.")]
    [InlineData("--theme s3 --photo {photo} --out {root}/gone/f.mp4", FilmExitCode.BadArguments, "The output folder '{root}/gone' does not exist.")]
    [InlineData("--theme s3 --photo {photo}", FilmExitCode.BadArguments, "Say where the film goes with --out FILE.mp4.")]
    public void Bad_input_ends_with_its_code_and_a_message_and_leaves_nothing(string line, int code, string said)
    {
        // Stands in as both an undecodable photo and a music file without sound; it has to exist,
        // or those cases would end with the missing-file message instead.
        File.WriteAllText(Path.Combine(_root, "text.jpg"), "not a photo");
        string Fill(string s) => s.Replace("{root}", _root, StringComparison.Ordinal).Replace("{out}", _out, StringComparison.Ordinal).Replace("{photo}", _photos[0], StringComparison.Ordinal);
        var output = new StringWriter();
        var errors = new StringWriter();

        // Splitting on single spaces does no quoting, so neither the filled-in paths nor any
        // argument may contain a space.
        int exit = FilmCommand.Run(Fill(line).Split(' '), output, errors);

        Assert.Equal(code, exit);
        Assert.Contains("film: " + Fill(said), errors.ToString(), StringComparison.Ordinal);
        // Works in both directions: the usage text must appear for bad arguments and must not
        // appear when a photo or the music is at fault.
        Assert.Equal(code == FilmExitCode.BadArguments, errors.ToString().Contains("usage: reelora film", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFileSystemEntries(_out));
    }

    /// <summary>
    /// The arguments and the photo are valid, so the missing encoder is the one thing that can stop
    /// the run. The child inherits the rest of the environment and only PATH is replaced.
    /// </summary>
    [Fact]
    public void Without_the_encoder_it_says_so_and_exits_4()
    {
        // A PATH with the runtime and Xvfb but no ffmpeg.
        string bin = Path.Combine(_root, "bin");
        Directory.CreateDirectory(bin);
        // FilmCommandRun starts env, which then looks for dotnet on the replaced PATH, so without
        // that link the command would never start. A tool not found on the test's own PATH is left
        // out.
        foreach (var tool in new[] { "dotnet", "env", "Xvfb" })
        {
            if (Which(tool) is { } found)
            {
                File.CreateSymbolicLink(Path.Combine(bin, tool), found);
            }
        }

        using var run = new FilmCommandRun(_root, ["--theme", "s3", "--photo", _photos[0], "--out", Path.Combine(_out, "f.mp4")], new Dictionary<string, string> { ["PATH"] = bin });
        var (code, errors) = run.Wait();

        Assert.True(code == FilmExitCode.EncoderFailed, $"exit {code}: {errors}");
        Assert.Contains("The video encoder 'ffmpeg' is not installed", errors, StringComparison.Ordinal);
        Assert.Empty(Directory.GetFileSystemEntries(_out));
    }

    [Fact]
    public void Ctrl_C_ends_the_export_removes_its_temporary_file_and_keeps_the_earlier_film()
    {
        string film = Path.Combine(_out, "f.mp4");
        byte[] earlier = [1, 2, 3, 4];
        // Four bytes that no export would produce, so the comparison at the end shows whether the
        // file was touched.
        File.WriteAllBytes(film, earlier);
        using var run = new FilmCommandRun(_root, ["--theme", "s3", "--photo", _photos[0], "--out", film, "--size", "270x480", "--progress", "lines"]);

        // Interrupting only after 60 frames makes sure the export is under way. WaitForFrames
        // reads the lines that --progress lines prints, and also gives false if the command ends
        // early.
        Assert.True(run.WaitForFrames(60, TimeSpan.FromMinutes(2)), "no progress: " + run.Output);
        // Seen before the interrupt, so that its absence afterwards means it was removed and not
        // that it was never made.
        Assert.Single(Directory.GetFiles(_out, ".reelora-film-*.tmp"));
        run.Interrupt();
        var (code, errors) = run.Wait();

        Assert.True(code == FilmExitCode.Interrupted, $"exit {code}: {errors}");
        Assert.Contains("Stopped; no film was written.", errors, StringComparison.Ordinal);
        Assert.Equal(["f.mp4"], Directory.GetFiles(_out).Select(Path.GetFileName));
        Assert.Equal(earlier, File.ReadAllBytes(film));
    }

    /// <summary>The RMS level of samples in dB of full scale.</summary>
    private static double Dbfs(float[] samples) => 10 * Math.Log10(Math.Max(1e-12, samples.Average(x => (double)x * x)));

    /// <summary>
    /// Has ffprobe decode the video stream and count what comes out, rather than take a frame count
    /// from the file's header. The output is a bare number; if ffprobe prints none, int.Parse
    /// throws and the test fails.
    /// </summary>
    private static int CountFrames(string film)
    {
        var (video, _, _, _, _) = FilmFile.Probe(film);
        Assert.Equal("h264", video);
        var psi = new System.Diagnostics.ProcessStartInfo("ffprobe", ["-v", "error", "-count_frames", "-select_streams", "v:0", "-show_entries", "stream=nb_read_frames", "-of", "csv=p=0", film]) { RedirectStandardOutput = true, UseShellExecute = false };
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Read to the end before waiting, since a child blocked on a full pipe would never exit.
        string text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return int.Parse(text.Trim(), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Takes the first PATH folder that holds the tool, as a shell would, or null if none does. The
    /// colon separator is the Unix one.
    /// </summary>
    private static string? Which(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);

    private string Photo(string name, SKColor colour)
    {
        string path = Path.Combine(_root, name);
        File.WriteAllBytes(path, Pictures.MarkerJpeg(colour));
        return path;
    }
}
