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
            string state = await RunAndKillChildAsync(temp.Path, TimeSpan.FromMilliseconds(random.Next(100, 1500)));
            killedIn[state] = killedIn.GetValueOrDefault(state) + 1;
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

    /// <summary>Runs the child for a while, kills it, and says what it was doing last.</summary>
    private static async Task<string> RunAndKillChildAsync(string folder, TimeSpan runFor)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(ChildProgram.Locate("Reelora.Engine.Tests.KillChild", "Reelora.Engine.Tests.KillChild"));
        start.ArgumentList.Add("film");
        start.ArgumentList.Add(folder);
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
