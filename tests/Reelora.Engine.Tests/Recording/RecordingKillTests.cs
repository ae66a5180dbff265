using System.Diagnostics;
using System.Globalization;
using Reelora.Engine.Tests.Platform;
using Xunit.Abstractions;

namespace Reelora.Engine.Tests.Recording;

/// <summary>
/// A child process records short films with ffmpeg one after another and is killed with SIGKILL at
/// random moments, while recording and while finishing, again and again. After every kill the film
/// file is either not there yet or a whole film that ffprobe reads with both streams.
/// </summary>
public sealed class RecordingKillTests(ITestOutputHelper output)
{
    private const int Iterations = 16;
    private const int MaxIterations = 48;

    [Fact]
    public async Task A_kill_while_recording_or_finishing_never_leaves_a_broken_film()
    {
        using var temp = new TempFolder();
        string film = Path.Combine(temp.Path, "ReeloraVideo.mp4");
        int seed = Environment.TickCount;
        var random = new Random(seed);
        output.WriteLine($"kill delays drawn with seed {seed}");
        var killedIn = new Dictionary<string, int>();
        int filmsChecked = 0;
        int iteration = 0;
        for (; iteration < MaxIterations && (iteration < Iterations || !killedIn.ContainsKey("recording") || !killedIn.ContainsKey("finishing") || filmsChecked == 0); iteration++)
        {
            string state = await RunAndKillChildAsync(["film", temp.Path], TimeSpan.FromMilliseconds(random.Next(100, 1500)));
            killedIn[state] = killedIn.GetValueOrDefault(state) + 1;

            // The next start removes what the killed run was writing, and nothing else.
            Engine.Platform.TemporaryNames.RemoveStale(temp.Path);
            Assert.Equal([], Directory.GetFiles(temp.Path).Select(Path.GetFileName).Where(n => n != "ReeloraVideo.mp4"));
            if (File.Exists(film))
            {
                var streams = FfmpegRecordingTests.Probe(film, "stream=codec_name,codec_type");
                Assert.Contains("h264,video", streams);
                Assert.Contains("aac,audio", streams);
                double seconds = double.Parse(FfmpegRecordingTests.Probe(film, "format=duration")[0], CultureInfo.InvariantCulture);
                Assert.InRange(seconds, 1.4, 1.6);
                filmsChecked++;
            }
        }

        output.WriteLine($"{iteration} kills: " + string.Join(", ", killedIn.Select(kv => $"{kv.Value} while {kv.Key}")) + $"; {filmsChecked} films checked whole");
        Assert.True(killedIn.ContainsKey("recording"), "no kill landed while recording");
        Assert.True(killedIn.ContainsKey("finishing"), "no kill landed while finishing");
        Assert.True(filmsChecked > 0, "no film was ever finished");
    }

    [Fact]
    public async Task A_kill_during_the_gallery_copy_leaves_whole_copies_and_a_part_the_next_start_removes()
    {
        using var temp = new TempFolder();
        string film = Path.Combine(temp.Path, "ReeloraVideo.mp4");
        var bytes = new byte[48 << 20];
        Random.Shared.NextBytes(bytes);
        File.WriteAllBytes(film, bytes);
        string album = Path.Combine(temp.Path, "Videos", "ReeloraVideos");
        var random = new Random();
        int killedCopying = 0;
        for (int i = 0; i < 10; i++)
        {
            string state = await RunAndKillChildAsync(["copy", film, Path.Combine(temp.Path, "Videos")], TimeSpan.FromMilliseconds(random.Next(300, 900)));
            killedCopying += state == "copying" ? 1 : 0;
            Engine.Platform.TemporaryNames.RemoveStale(album);
            var left = Directory.GetFiles(album);
            Assert.DoesNotContain(left, f => Path.GetFileName(f).StartsWith('.'));
            Assert.All(left, f => Assert.Equal(bytes.Length, new FileInfo(f).Length));
            foreach (var copy in left)
            {
                File.Delete(copy);
            }
        }

        output.WriteLine($"{killedCopying} of 10 kills landed while a copy was being written");
        Assert.True(killedCopying > 0, "no kill landed during a copy");
    }

    [Fact]
    public async Task A_gallery_copy_onto_a_full_disk_says_so_and_leaves_no_part()
    {
        // A real full disk: a small file system mounted for the child alone (needs mount rights; skipped without).
        using var temp = new TempFolder();
        string film = Path.Combine(temp.Path, "ReeloraVideo.mp4");
        File.WriteAllBytes(film, new byte[3 << 20]);
        string videos = Directory.CreateDirectory(Path.Combine(temp.Path, "Videos")).FullName;
        var start = new ProcessStartInfo("unshare") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-m", "sh", "-c", "mount -t tmpfs -o size=1m tmpfs \"$1\" || exit 77; \"$2\" \"$3\" copy-once \"$4\" \"$1\"; ls -A \"$1/ReeloraVideos\"", "sh", videos, Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet", ChildProgram.Locate("Reelora.Engine.Tests.KillChild", "Reelora.Engine.Tests.KillChild"), film })
        {
            start.ArgumentList.Add(a);
        }

        Process child;
        try
        {
            child = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return;
        }

        using (child)
        {
            string said = await child.StandardOutput.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(60));
            await child.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
            if (child.ExitCode == 77 || (child.ExitCode != 0 && said.Length == 0))
            {
                output.WriteLine("no tmpfs could be mounted here: " + await child.StandardError.ReadToEndAsync());
                return;
            }

            var lines = said.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(["copying", $"the disk holding {videos}/ReeloraVideos is full (0 bytes free); free some space and try again."], lines);
        }
    }

    /// <summary>Runs the child for a while, kills it, and says what it was doing last.</summary>
    private static async Task<string> RunAndKillChildAsync(string[] arguments, TimeSpan runFor)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(ChildProgram.Locate("Reelora.Engine.Tests.KillChild", "Reelora.Engine.Tests.KillChild"));
        foreach (var a in arguments)
        {
            start.ArgumentList.Add(a);
        }

        using var child = Process.Start(start) ?? throw new InvalidOperationException("The child process did not start.");
        string state = "starting";
        var reading = Task.Run(async () =>
        {
            while (await child.StandardOutput.ReadLineAsync() is { } line)
            {
                Volatile.Write(ref state, line);
            }
        });
        try
        {
            await Task.Delay(runFor);
            if (child.HasExited)
            {
                Assert.Fail($"The child ended by itself: {await child.StandardError.ReadToEndAsync()}");
            }

            child.Kill();
            return Volatile.Read(ref state);
        }
        finally
        {
            if (!child.HasExited)
            {
                child.Kill();
            }

            await child.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
            await reading.WaitAsync(TimeSpan.FromSeconds(30));
        }
    }
}
