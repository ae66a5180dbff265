namespace Reelora.Themes.Music;

/// <summary>One measurement: gated integrated loudness (LUFS) and true peak (dBTP).</summary>
public readonly record struct LoudnessReading(double IntegratedLufs, double TruePeakDbtp)
{
    /// <summary>The reading of digital silence (or of a clip too short for one 400 ms block).</summary>
    public static LoudnessReading Silence { get; } = new(double.NegativeInfinity, double.NegativeInfinity);
}

/// <summary>
/// Measures programme loudness the way broadcast meters do: each channel K-weighted (a high shelf
/// for the head's effect, then a high-pass that ignores rumble), mean square over 400 ms blocks
/// that step by 100 ms, blocks quieter than -70 LUFS left out, then blocks more than 10 LU under
/// the loudness of the rest left out, and what remains averaged. The true peak is the highest
/// absolute value of the signal upsampled four times, so inter-sample overs that a sample peak
/// misses are seen. Left and right weigh the same; there are no surround channels here.
/// </summary>
public static class LoudnessMeter
{
    public const double AbsoluteGateLufs = -70;
    public const double RelativeGateLu = -10;
    public const int Oversampling = 4;

    // Taps of each interpolating phase; 16 keeps the passband flat to about 20 kHz at 48 kHz.
    private const int TapsPerPhase = 16;

    /// <summary>Loudness and true peak of interleaved samples in -1..1.</summary>
    public static LoudnessReading Measure(ReadOnlySpan<float> interleaved, int channels, int sampleRate)
    {
        double integrated = IntegratedLoudness(interleaved, channels, sampleRate);
        float peak = 0;
        foreach (float p in TruePeakEnvelope(interleaved, channels))
        {
            peak = Math.Max(peak, p);
        }

        return new LoudnessReading(integrated, peak > 0 ? 20 * Math.Log10(peak) : double.NegativeInfinity);
    }

    /// <summary>Gated integrated loudness in LUFS; negative infinity when no block passes the gates.</summary>
    public static double IntegratedLoudness(ReadOnlySpan<float> interleaved, int channels, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 8000);
        int frames = interleaved.Length / channels;
        int step = (int)Math.Round(sampleRate * 0.1);
        int steps = frames / step;

        // The sum of squares of every 100 ms step, over all channels (each channel weighs 1).
        var stepEnergy = new double[steps];
        for (int ch = 0; ch < channels; ch++)
        {
            var shelf = Biquad.HighShelf(sampleRate);
            var highPass = Biquad.HighPass(sampleRate);
            for (int s = 0; s < steps; s++)
            {
                double sum = 0;
                int end = (s + 1) * step;
                for (int i = s * step; i < end; i++)
                {
                    double y = highPass.Next(shelf.Next(interleaved[i * channels + ch]));
                    sum += y * y;
                }

                stepEnergy[s] += sum;
            }
        }

        int blocks = steps - 3;
        if (blocks <= 0)
        {
            return double.NegativeInfinity;
        }

        var blockPower = new double[blocks];
        for (int b = 0; b < blocks; b++)
        {
            blockPower[b] = (stepEnergy[b] + stepEnergy[b + 1] + stepEnergy[b + 2] + stepEnergy[b + 3]) / (4.0 * step);
        }

        double absolute = PowerOf(AbsoluteGateLufs);
        double relative = PowerOf(LufsOf(MeanAbove(blockPower, absolute)) + RelativeGateLu);
        return LufsOf(MeanAbove(blockPower, Math.Max(absolute, relative)));
    }

    /// <summary>
    /// For every frame n, the largest absolute value of any channel between frames n and n+1 of
    /// the signal upsampled <see cref="Oversampling"/> times (frame n itself included).
    /// </summary>
    public static float[] TruePeakEnvelope(ReadOnlySpan<float> interleaved, int channels)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        int frames = interleaved.Length / channels;
        var envelope = new float[frames];
        const int half = TapsPerPhase / 2;
        var padded = new float[frames + TapsPerPhase];
        for (int ch = 0; ch < channels; ch++)
        {
            for (int i = 0; i < frames; i++)
            {
                padded[half + i] = interleaved[i * channels + ch];
            }

            for (int n = 0; n < frames; n++)
            {
                float peak = Math.Abs(padded[half + n]);
                // Phase p interpolates at n + p/4 from frames n-7 .. n+8.
                for (int p = 1; p < Oversampling; p++)
                {
                    var taps = Phases[p];
                    float sum = 0;
                    int from = n + 1;
                    for (int k = 0; k < TapsPerPhase; k++)
                    {
                        sum += padded[from + k] * taps[k];
                    }

                    peak = Math.Max(peak, Math.Abs(sum));
                }

                envelope[n] = Math.Max(envelope[n], peak);
            }
        }

        return envelope;
    }

    public static double LufsOf(double meanSquare) => meanSquare > 0 ? -0.691 + 10 * Math.Log10(meanSquare) : double.NegativeInfinity;

    private static double PowerOf(double lufs) => Math.Pow(10, (lufs + 0.691) / 10);

    private static double MeanAbove(double[] values, double threshold)
    {
        double sum = 0;
        int count = 0;
        foreach (double v in values)
        {
            if (v > threshold)
            {
                sum += v;
                count++;
            }
        }

        return count == 0 ? 0 : sum / count;
    }

    // Kaiser-windowed sinc at the input's Nyquist frequency; phase 0 is the sample itself.
    private static readonly float[][] Phases = MakePhases();

    private static float[][] MakePhases()
    {
        const double beta = 8.0;
        const int half = TapsPerPhase / 2;
        var phases = new float[Oversampling][];
        for (int p = 0; p < Oversampling; p++)
        {
            phases[p] = new float[TapsPerPhase];
            double offset = (double)p / Oversampling;
            double sum = 0;
            for (int k = 0; k < TapsPerPhase; k++)
            {
                // Tap k weighs frame n + (k - half + 1); its distance from the point n + offset:
                double d = k - half + 1 - offset;
                double sinc = Math.Abs(d) < 1e-12 ? 1 : Math.Sin(Math.PI * d) / (Math.PI * d);
                double r = d / half;
                double window = Math.Abs(r) >= 1 ? 0 : BesselI0(beta * Math.Sqrt(1 - r * r)) / BesselI0(beta);
                phases[p][k] = (float)(sinc * window);
                sum += sinc * window;
            }

            // Unity gain at DC for every phase, so a constant reads as itself.
            for (int k = 0; k < TapsPerPhase; k++)
            {
                phases[p][k] = (float)(phases[p][k] / sum);
            }
        }

        return phases;
    }

    private static double BesselI0(double x)
    {
        double sum = 1, term = 1;
        for (int k = 1; k < 40; k++)
        {
            term *= x / (2 * k) * (x / (2 * k));
            sum += term;
        }

        return sum;
    }

    /// <summary>One direct-form-I second-order section of the K-weighting, in double precision.</summary>
    internal sealed class Biquad(double b0, double b1, double b2, double a1, double a2)
    {
        private double _x1, _x2, _y1, _y2;

        public double B0 => b0;

        public double B1 => b1;

        public double B2 => b2;

        public double A1 => a1;

        public double A2 => a2;

        /// <summary>The high shelf of the K-weighting (about +4 dB above 2 kHz) for <paramref name="sampleRate"/>.</summary>
        public static Biquad HighShelf(int sampleRate)
        {
            const double f0 = 1681.974450955533, gainDb = 3.999843853973347, q = 0.7071752369554196;
            double k = Math.Tan(Math.PI * f0 / sampleRate);
            double vh = Math.Pow(10, gainDb / 20);
            double vb = Math.Pow(vh, 0.4996667741545416);
            double a0 = 1 + k / q + k * k;
            return new Biquad((vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0,
                2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
        }

        /// <summary>The high-pass of the K-weighting (about 38 Hz) for <paramref name="sampleRate"/>.</summary>
        public static Biquad HighPass(int sampleRate)
        {
            const double f0 = 38.13547087602444, q = 0.5003270373238773;
            double k = Math.Tan(Math.PI * f0 / sampleRate);
            double a0 = 1 + k / q + k * k;
            return new Biquad(1, -2, 1, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
        }

        public double Next(double x)
        {
            double y = b0 * x + b1 * _x1 + b2 * _x2 - a1 * _y1 - a2 * _y2;
            _x2 = _x1;
            _x1 = x;
            _y2 = _y1;
            _y1 = y;
            return y;
        }
    }
}
