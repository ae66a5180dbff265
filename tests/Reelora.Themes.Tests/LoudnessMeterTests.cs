/*
 * Checks LoudnessMeter's integrated loudness, filter coefficients, true peak and peak envelope
 * against known figures. Signals are synthesised as interleaved float samples, mostly by Sines,
 * and passed straight to the static meter methods, so no files or state are shared between tests.
 * Signals feeds the loudness theory, whose expected values come from a reference meter; the peak
 * tests take their expectations from the amplitude that went in.
 */
using Reelora.Themes.Music;

namespace Reelora.Themes.Tests;

public class LoudnessMeterTests
{
    /// <summary>Sines, one per channel (0 amplitude for none), with the amplitude switched at <paramref name="switchAt"/> seconds.</summary>
    private static float[] Sines(int rate, double seconds, int channels, double hz, double amplitude, double switchAt = double.MaxValue, double after = 0, double hzRight = 0, double amplitudeRight = 0)
    {
        // The phase runs on from t across the switch, so only the amplitude steps. With hzRight at
        // 0 the right channel copies the left, switch included; with hzRight set it keeps
        // amplitudeRight throughout and ignores switchAt.
        int frames = (int)(rate * seconds);
        var samples = new float[frames * channels];
        for (int n = 0; n < frames; n++)
        {
            double t = (double)n / rate;
            double a = t < switchAt ? amplitude : after;
            samples[n * channels] = (float)(a * Math.Sin(2 * Math.PI * hz * t));
            if (channels == 2)
            {
                samples[n * channels + 1] = hzRight > 0
                    ? (float)(amplitudeRight * Math.Sin(2 * Math.PI * hzRight * t))
                    : samples[n * channels];
            }
        }

        return samples;
    }

    /// <summary>
    /// Energy adds across channels, so the same tone in two channels reads 3 dB over mono. The last
    /// two 48 kHz rows sit on either side of the relative gate, 10 LU under the ungated loudness.
    /// With a half at -30 the mean energy is (1 + 0.1) / 2 = 0.55, or -22.6, which puts the gate at
    /// -32.6, so that half counts. A half at -40 falls under its gate near -33, and -20.1 is left
    /// because blocks straddling the switch still count.
    /// </summary>
    public static TheoryData<string, float[], int, int, double> Signals() => new()
    {
        // Figures read with ffmpeg -af ebur128 from the same signals written as 16-bit WAVs.
        { "1 kHz at -20 dBFS, mono", Sines(48000, 20, 1, 1000, 0.1), 1, 48000, -23.0 },
        { "1 kHz at -20 dBFS, both channels", Sines(48000, 20, 2, 1000, 0.1), 2, 48000, -20.0 },
        { "100 Hz: under the shelf, over the high-pass", Sines(48000, 20, 2, 100, 0.1), 2, 48000, -21.8 },
        { "10 kHz: lifted by the shelf", Sines(48000, 20, 2, 10000, 0.1), 2, 48000, -16.6 },
        { "30 Hz: cut by the high-pass", Sines(48000, 20, 2, 30, 0.1), 2, 48000, -29.0 },
        { "10 s at -20 then 10 s at -40: the quiet half is gated out", Sines(48000, 20, 2, 1000, 0.1, 10, 0.01), 2, 48000, -20.1 },
        { "10 s at -20 then 10 s at -30: both halves count", Sines(48000, 20, 2, 1000, 0.1, 10, 0.0316), 2, 48000, -22.6 },
        { "22.05 kHz, different channels", Sines(22050, 20, 2, 1000, 0.1, hzRight: 500, amplitudeRight: 0.05), 2, 22050, -22.1 },
    };

    // The signals are built when the theory runs: enumerated at discovery, their samples were
    // serialised into the test cases, which took the runner over a minute.
    [Theory]
    [MemberData(nameof(Signals), DisableDiscoveryEnumeration = true)]
    public void Integrated_loudness_reads_as_the_reference_meter_does(string signal, float[] samples, int channels, int rate, double lufs)
    {
        double measured = LoudnessMeter.IntegratedLoudness(samples, channels, rate);
        // The reference figures have one decimal, so the tolerance is one step of that decimal.
        Assert.True(Math.Abs(measured - lufs) <= 0.1, $"{signal}: {measured:0.000} LUFS, the reference reads {lufs:0.0}");
    }

    [Fact]
    public void The_k_weighting_at_48_khz_has_the_published_coefficients()
    {
        var shelf = LoudnessMeter.Biquad.HighShelf(48000);
        var highPass = LoudnessMeter.Biquad.HighPass(48000);
        // Both lists run B0, B1, B2, A1, A2, shelf first and then high-pass; the index in a
        // failure message counts along that order.
        double[] expected = [1.53512485958697, -2.69169618940638, 1.19839281085285, -1.69065929318241, 0.73248077421585, 1, -2, 1, -1.99004745483398, 0.99007225036621];
        double[] actual = [shelf.B0, shelf.B1, shelf.B2, shelf.A1, shelf.A2, highPass.B0, highPass.B1, highPass.B2, highPass.A1, highPass.A2];
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.True(Math.Abs(expected[i] - actual[i]) < 1e-7, $"coefficient {i}: {actual[i]:R}, published {expected[i]:R}");
        }
    }

    [Theory]
    [InlineData(997.0, 0.0, 0.5)]
    [InlineData(12000.0, Math.PI / 4, 0.5)] // samples at 0.354 only; the wave between them reaches 0.5
    [InlineData(9000.0, 0.3, 0.8)]
    [InlineData(15000.0, 1.0, 0.25)]
    public void The_true_peak_finds_the_crest_between_samples(double hz, double phase, double amplitude)
    {
        const int rate = 48000;
        var samples = new float[rate * 2];
        for (int n = 0; n < rate; n++)
        {
            samples[2 * n] = samples[2 * n + 1] = (float)(amplitude * Math.Sin(2 * Math.PI * hz * n / rate + phase));
        }

        var reading = LoudnessMeter.Measure(samples, 2, rate);
        // A sine's crest equals its amplitude whatever the sampling phase, so 0.5 must read about
        // -6.02 dBTP even where no sample lands on the crest.
        double expected = 20 * Math.Log10(amplitude);
        // The interpolation may ring a little over the crest near the top of the band, never read much under it.
        Assert.InRange(reading.TruePeakDbtp - expected, -0.05, 0.15);
    }

    [Fact]
    public void The_peak_envelope_never_reads_under_the_samples_and_silence_reads_as_nothing()
    {
        var samples = new float[4800];
        samples[1000] = -0.7f;
        samples[1001] = 0.2f;
        var envelope = LoudnessMeter.TruePeakEnvelope(samples, 1);
        // The spike at 1000 is negative, so the envelope must follow magnitude, not sign.
        Assert.True(envelope[1000] >= 0.7f);
        Assert.True(envelope[1001] >= 0.2f);
        // Frame 3000 lies 1,999 samples past the last spike, so the interpolation must have died
        // out to exactly zero there.
        Assert.Equal(0f, envelope[3000]);

        // Three seconds of stereo zeros are long enough for full blocks, so the silent reading
        // comes from the level and not from a short input.
        var silence = LoudnessMeter.Measure(new float[48000 * 2 * 3], 2, 48000);
        Assert.Equal(LoudnessReading.Silence, silence);
        // Too short for a 400 ms block.
        Assert.True(double.IsNegativeInfinity(LoudnessMeter.IntegratedLoudness(Sines(48000, 0.3, 1, 1000, 0.5), 1, 48000)));
    }
}
