using System.Diagnostics;
using System.Globalization;

namespace Reelora.Tests.Film;

/// <summary>Two films compared from outside, decoded by ffmpeg: their pictures frame by frame at a small size, and their sound.</summary>
internal static class FilmComparison
{
    /// <summary>The longer side of the grey pictures compared: small enough to be quick, large enough to see a photo's frame move.</summary>
    public const int Side = 240;

    /// <summary>Frames <paramref name="first"/> to <paramref name="last"/> of a film as grey pictures, <see cref="Side"/> pixels on the longer side.</summary>
    public static byte[][] GreyFrames(string film, int first, int last, bool landscape = false)
    {
        int width = landscape ? Side : Side * 9 / 16, height = landscape ? Side * 9 / 16 : Side;
        byte[] raw = Run("ffmpeg", "-v", "error", "-nostdin", "-i", film, "-map", "0:v:0",
            "-vf", string.Create(CultureInfo.InvariantCulture, $"select='between(n\\,{first}\\,{last})',scale={width}:{height}:flags=area,format=gray"),
            "-fps_mode", "passthrough", "-f", "rawvideo", "-");
        int size = width * height;
        if (raw.Length != size * (last - first + 1))
        {
            throw new InvalidDataException($"{film}: expected frames {first} to {last}, got {raw.Length / size} frames");
        }

        return Enumerable.Range(0, last - first + 1).Select(i => raw.AsSpan(i * size, size).ToArray()).ToArray();
    }

    /// <summary>Every frame of a film as grey pictures, <see cref="Side"/> pixels on the longer side, decoded once.</summary>
    public static byte[][] AllGreyFrames(string film, bool landscape = false)
    {
        int width = landscape ? Side : Side * 9 / 16, height = landscape ? Side * 9 / 16 : Side;
        byte[] raw = Run("ffmpeg", "-v", "error", "-nostdin", "-i", film, "-map", "0:v:0",
            "-vf", string.Create(CultureInfo.InvariantCulture, $"scale={width}:{height}:flags=area,format=gray"),
            "-fps_mode", "passthrough", "-f", "rawvideo", "-");
        int size = width * height;
        return Enumerable.Range(0, raw.Length / size).Select(i => raw.AsSpan(i * size, size).ToArray()).ToArray();
    }

    /// <summary>The mean of two grey pictures: what a frame taken halfway between them looks like, for small movements.</summary>
    public static byte[] Between(byte[] a, byte[] b)
    {
        var mean = new byte[a.Length];
        for (int i = 0; i < a.Length; i++)
        {
            mean[i] = (byte)((a[i] + b[i] + 1) / 2);
        }

        return mean;
    }

    /// <summary>Peak signal to noise ratio of two grey pictures in dB; identical pictures give 99.</summary>
    public static double Psnr(byte[] a, byte[] b)
    {
        double sum = 0;
        for (int i = 0; i < a.Length; i++)
        {
            int d = a[i] - b[i];
            sum += d * d;
        }

        double mse = sum / a.Length;
        return mse == 0 ? 99 : 10 * Math.Log10(255.0 * 255.0 / mse);
    }

    /// <summary>
    /// Nine frames sampled through <paramref name="live"/> (at a tenth, two tenths, ... of its length),
    /// each matched against <paramref name="fast"/>'s frames from one before to one after it, halves
    /// included: a frame half a film frame off looks like the mean of its two neighbours. Gives each
    /// sample's frame, best offset (in frames) and PSNR there, and its PSNR at the same index.
    /// </summary>
    public static (int Frame, double Offset, double Psnr, double SameIndexPsnr)[] FrameMatches(byte[][] live, byte[][] fast)
    {
        var matches = new (int, double, double, double)[9];
        for (int k = 1; k <= 9; k++)
        {
            int n = live.Length * k / 10;
            int from = Math.Max(0, n - 1), to = Math.Min(fast.Length - 1, n + 1);
            var near = fast[from..(to + 1)];
            var candidates = Enumerable.Range(0, (2 * (to - from)) + 1).Select(h => h % 2 == 0 ? near[h / 2] : Between(near[h / 2], near[(h / 2) + 1])).ToArray();
            var scores = candidates.Select(f => Psnr(live[n], f)).ToArray();
            double best = scores.Max();
            int same = 2 * (n - from);
            matches[k - 1] = (n, from + (Array.IndexOf(scores, best) / 2.0) - n, best, same < scores.Length ? scores[same] : double.NaN);
        }

        return matches;
    }

    /// <summary>The film's sound as mono samples at <paramref name="rate"/> Hz.</summary>
    public static float[] Sound(string film, int rate)
    {
        byte[] raw = Run("ffmpeg", "-v", "error", "-nostdin", "-i", film, "-map", "0:a:0", "-ac", "1", "-ar", rate.ToString(CultureInfo.InvariantCulture), "-f", "f32le", "-");
        var samples = new float[raw.Length / 4];
        Buffer.BlockCopy(raw, 0, samples, 0, samples.Length * 4);
        return samples;
    }

    /// <summary>
    /// The lag (in samples, b later than a when positive) within ±<paramref name="maxLag"/> at which
    /// the two sounds' loudness envelopes agree best, and how well (normalised correlation, 1 = same).
    /// </summary>
    public static (int Lag, double Correlation) BestLag(float[] a, float[] b, int maxLag)
    {
        int n = Math.Min(a.Length, b.Length) - 2 * maxLag;
        if (n <= 0)
        {
            throw new InvalidDataException("the sounds are too short to compare");
        }

        (int Lag, double Correlation) best = (0, double.MinValue);
        for (int lag = -maxLag; lag <= maxLag; lag++)
        {
            double ab = 0, aa = 0, bb = 0;
            for (int i = maxLag; i < maxLag + n; i++)
            {
                double x = a[i], y = b[i + lag];
                ab += x * y;
                aa += x * x;
                bb += y * y;
            }

            double c = aa > 0 && bb > 0 ? ab / Math.Sqrt(aa * bb) : 0;
            if (c > best.Correlation)
            {
                best = (lag, c);
            }
        }

        return best;
    }

    private static byte[] Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        using var p = Process.Start(psi)!;
        var errors = p.StandardError.ReadToEndAsync();
        using var output = new MemoryStream();
        p.StandardOutput.BaseStream.CopyTo(output);
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"{program} failed: {errors.Result}");
        }

        return output.ToArray();
    }
}
