using System.Diagnostics;

namespace Reelora.Engine.Tests.Video;

/// <summary>Small films made with ffmpeg's test source, one per size, shared by the tests of a run.</summary>
internal static class TestFilm
{
    private static readonly Dictionary<string, string> Made = new();

    /// <summary>A 3 s, 30 fps H.264 + AAC film of the moving test picture; made once per run.</summary>
    public static string Get(int width = 180, int height = 320, double seconds = 3, int keyFrameEvery = 90)
    {
        string key = $"{width}x{height}x{seconds}g{keyFrameEvery}";
        lock (Made)
        {
            if (Made.TryGetValue(key, out var made))
            {
                return made;
            }

            var dir = Path.Combine(Path.GetTempPath(), "reelora-tests", "films");
            Directory.CreateDirectory(dir);
            var path = Path.Combine(dir, $"film-{key}-{Environment.ProcessId}.mp4");
            Run("ffmpeg", "-y", "-v", "error", "-f", "lavfi", "-i", $"testsrc2=size={width}x{height}:rate=30", "-f", "lavfi", "-i", "sine=frequency=440",
                "-t", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "-c:v", "libx264", "-g", keyFrameEvery.ToString(System.Globalization.CultureInfo.InvariantCulture), "-keyint_min", keyFrameEvery.ToString(System.Globalization.CultureInfo.InvariantCulture), "-sc_threshold", "0", "-pix_fmt", "yuv420p", "-c:a", "aac", path);
            Made[key] = path;
            return path;
        }
    }

    /// <summary>One frame of a film as raw RGBA at the given size, taken by ffmpeg from the start (no seek).</summary>
    public static byte[] Frame(string film, long index, int width, int height)
    {
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-v", "error", "-i", film, "-vf", $"select=eq(n\\,{index}),scale={width}:{height}", "-frames:v", "1", "-pix_fmt", "rgba", "-f", "rawvideo", "pipe:1" })
        {
            info.ArgumentList.Add(a);
        }

        using var p = Process.Start(info)!;
        using var ms = new MemoryStream();
        p.StandardOutput.BaseStream.CopyTo(ms);
        p.WaitForExit();
        return ms.ToArray();
    }

    /// <summary>Mean absolute difference of two RGBA pictures, 0..255.</summary>
    public static double Difference(byte[] a, byte[] b)
    {
        Assert.Equal(a.Length, b.Length);
        long sum = 0;
        for (int i = 0; i < a.Length; i++)
        {
            sum += Math.Abs(a[i] - b[i]);
        }

        return sum / (double)a.Length;
    }

    private static void Run(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        using var p = Process.Start(info)!;
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{program} failed: {err}");
    }
}
