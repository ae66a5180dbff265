using Reelora.Themes.Authoring;
using Reelora.Themes.Music;

namespace Reelora.Themes.Tests;

public class LevellerTests
{
    private const int Rate = 48000;

    /// <summary>A held tone with a loud 20 ms burst every 2 s from 0.5 s on: a high crest factor, as drums give.</summary>
    private static float[] Spiky(double toneAmplitude, double burstAmplitude)
    {
        int frames = Rate * 12;
        var samples = new float[frames * 2];
        for (int n = 0; n < frames; n++)
        {
            double t = (double)n / Rate;
            double burstT = (t - 0.5) % 2.0;
            double burst = t >= 0.5 && burstT < 0.02 ? burstAmplitude * Math.Sin(2 * Math.PI * 180 * burstT) * (1 - burstT / 0.02) : 0;
            double v = toneAmplitude * Math.Sin(2 * Math.PI * 440 * t) + burst;
            samples[2 * n] = (float)v;
            samples[2 * n + 1] = (float)(v * 0.8);
        }

        return samples;
    }

    [Theory]
    [InlineData(0.02, 0.6)] // quiet and spiky: the gain lifts the bursts far over the ceiling
    [InlineData(0.6, 0.6)] // too loud: turned down, no limiting needed
    [InlineData(0.1, 0.0)] // a plain tone
    public void A_mix_comes_out_at_the_target_loudness_under_the_ceiling(double tone, double burst)
    {
        var samples = Spiky(tone, burst);
        var reading = Leveller.Level(samples, 2, Rate, -14, -1.5);

        var measured = LoudnessMeter.Measure(samples, 2, Rate);
        Assert.Equal(reading, measured);
        Assert.InRange(measured.IntegratedLufs, -14 - Leveller.Tolerance, -14 + Leveller.Tolerance);
        Assert.True(measured.TruePeakDbtp <= -1.5, $"true peak {measured.TruePeakDbtp:0.00} dBTP");
    }

    [Fact]
    public void The_limiter_touches_only_the_peaks_and_ramps_around_them()
    {
        var source = Spiky(0.02, 0.6);
        var levelled = (float[])source.Clone();
        Leveller.Level(levelled, 2, Rate, -14, -1.5);

        // Before the first burst and 1.5 s after each, the tone has one plain gain (27 frames on is a crest of 440 Hz).
        var gains = new[] { 0.25, 2, 4, 6, 8, 10 }.Select(t => (int)(t * Rate) + 27)
            .Select(f => levelled[2 * f] / source[2 * f]).ToList();
        Assert.True(gains.Max() - gains.Min() < 1e-3 * gains.Max(), "the gain between peaks is not one plain gain");

        // Around a burst the gain goes down and comes back without a step.
        int window = (int)(Leveller.LookAheadSeconds * Rate);
        var envelope = LoudnessMeter.TruePeakEnvelope(source, 2);
        var limiter = Leveller.LimiterGain(envelope, gains[0], Math.Pow(10, -1.5 / 20), Rate);
        Assert.True(limiter.Min() < 0.5f, "the bursts were not limited");
        for (int n = 1; n < limiter.Length; n++)
        {
            Assert.True(Math.Abs(limiter[n] - limiter[n - 1]) <= 1.0 / window + 1e-6, $"the gain jumps at frame {n}");
        }
    }

    [Fact]
    public void The_limiter_gain_holds_every_peak_of_a_random_envelope_under_the_ceiling()
    {
        var rng = new Rng(42);
        var envelope = new float[Rate];
        for (int n = 0; n < envelope.Length; n++)
        {
            envelope[n] = rng.Next() < 0.002f ? 0.5f + rng.Next() : 0.1f * rng.Next();
        }

        const float gain = 3f;
        const double ceiling = 0.8;
        var limiter = Leveller.LimiterGain(envelope, gain, ceiling, Rate);
        for (int n = 0; n < envelope.Length; n++)
        {
            Assert.True(envelope[n] * gain * limiter[n] <= ceiling * 1.000001, $"frame {n} peaks at {envelope[n] * gain * limiter[n]}");
            Assert.InRange(limiter[n], 0f, 1f);
        }
    }
}
