namespace Reelora.Themes.Music;

/// <summary>
/// Brings a mix to a target loudness without letting its true peak pass a ceiling: a plain gain to
/// the target, and where that gain lifts a peak over the ceiling, a look-ahead limiter turns the
/// gain down just around that peak (ramping down before it, recovering slowly after it) instead of
/// turning the whole tune down. The limiter takes a little loudness away, so the gain is set again
/// from a new measurement until the result reads within <see cref="Tolerance"/> of the target.
/// Everything is plain arithmetic, so the same mix always gives the same samples.
/// </summary>
public static class Leveller
{
    public const double Tolerance = 0.05;

    /// <summary>How far ahead the limiter sees a peak coming, and how long its gain takes to get there.</summary>
    public const double LookAheadSeconds = 0.005;

    /// <summary>Time constant of the limiter's recovery after a peak.</summary>
    public const double ReleaseSeconds = 0.15;

    private const int MaxRounds = 6;

    /// <summary>Levels <paramref name="interleaved"/> in place; returns the reading of the result.</summary>
    public static LoudnessReading Level(float[] interleaved, int channels, int sampleRate, double targetLufs, double ceilingDbtp)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        double loudness = LoudnessMeter.IntegratedLoudness(interleaved, channels, sampleRate);
        if (double.IsNegativeInfinity(loudness))
        {
            return LoudnessReading.Silence;
        }

        var source = (float[])interleaved.Clone();
        // The peak envelope of the unscaled mix: scaled by the gain, it is the envelope of any round's input.
        var envelope = LoudnessMeter.TruePeakEnvelope(source, channels);
        double limitDb = ceilingDbtp;
        double gainDb = targetLufs - loudness;
        var reading = LoudnessReading.Silence;
        for (int round = 0; round < MaxRounds; round++)
        {
            float gain = (float)Math.Pow(10, gainDb / 20);
            var limiterGain = LimiterGain(envelope, gain, Math.Pow(10, limitDb / 20), sampleRate);
            for (int n = 0; n < limiterGain.Length; n++)
            {
                float g = gain * limiterGain[n];
                for (int ch = 0; ch < channels; ch++)
                {
                    interleaved[n * channels + ch] = source[n * channels + ch] * g;
                }
            }

            reading = LoudnessMeter.Measure(interleaved, channels, sampleRate);
            double miss = targetLufs - reading.IntegratedLufs;
            if (Math.Abs(miss) <= Tolerance && reading.TruePeakDbtp <= ceilingDbtp)
            {
                break;
            }

            gainDb += miss;
            if (reading.TruePeakDbtp > ceilingDbtp)
            {
                // The gain moving between samples can lift an interpolated peak a little: limit lower.
                limitDb -= reading.TruePeakDbtp - ceilingDbtp + 0.02;
            }
        }

        return reading;
    }

    /// <summary>
    /// The limiter's gain for every frame (1 where nothing needs it) so that
    /// <paramref name="envelope"/> times <paramref name="gain"/> times it stays at or under
    /// <paramref name="ceiling"/>. Each frame takes the least gain needed over the look-ahead window
    /// in front of it, recovers from that at the release rate, and is then averaged over the window
    /// behind it: every frame the average covers asked for no more than the frame needs, so the
    /// average never lets a peak through, and the gain moves in ramps rather than steps.
    /// </summary>
    internal static float[] LimiterGain(float[] envelope, float gain, double ceiling, int sampleRate)
    {
        int frames = envelope.Length;
        int window = Math.Max(1, (int)Math.Round(LookAheadSeconds * sampleRate));
        var need = new double[frames];
        for (int n = 0; n < frames; n++)
        {
            double peak = envelope[n] * (double)gain;
            need[n] = peak > ceiling ? ceiling / peak : 1;
        }

        // Least need over [n, n + window]: a running minimum with a queue of candidate frames.
        var held = new double[frames];
        var queue = new int[frames + window + 1];
        int head = 0, tail = 0;
        for (int j = 0; j < frames + window; j++)
        {
            if (j < frames)
            {
                while (tail > head && need[queue[tail - 1]] >= need[j])
                {
                    tail--;
                }

                queue[tail++] = j;
            }

            int n = j - window;
            if (n >= 0)
            {
                while (queue[head] < n)
                {
                    head++;
                }

                held[n] = need[queue[head]];
            }
        }

        double recover = 1 - Math.Exp(-1.0 / (ReleaseSeconds * sampleRate));
        double level = 1;
        for (int n = 0; n < frames; n++)
        {
            level = Math.Min(held[n], level + (1 - level) * recover);
            held[n] = level;
        }

        var result = new float[frames];
        double sum = 0;
        for (int n = 0; n < frames; n++)
        {
            sum += held[n];
            if (n > window)
            {
                sum -= held[n - window - 1];
            }

            // Frames before the first count as unlimited (gain 1) in the average.
            int covered = Math.Min(n + 1, window + 1);
            double average = (sum + (window + 1 - covered)) / (window + 1);
            result[n] = (float)Math.Min(average, need[n]);
        }

        return result;
    }
}
