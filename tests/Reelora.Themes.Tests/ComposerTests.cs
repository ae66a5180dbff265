using Reelora.Themes.Music;

namespace Reelora.Themes.Tests;

/// <summary>The composer at film lengths other than today's: a theme's path may be made longer or shorter.</summary>
public class ComposerTests
{
    [Theory]
    [InlineData("s1", 20.0)] // a fast waltz in a short film
    [InlineData("s16", 33.3)] // the slowest tune; the length is not a whole number of its bars
    [InlineData("s9", 52.7)]
    public void A_tune_of_any_film_length_lasts_it_exactly_levelled_and_ends_silent(string id, double seconds)
    {
        var samples = Composer.Render(ThemeTunes.For(id), seconds);

        Assert.Equal((int)Math.Round(seconds * Composer.SampleRate) * Composer.Channels, samples.Length);
        var reading = LoudnessMeter.Measure(samples, Composer.Channels, Composer.SampleRate);
        Assert.InRange(reading.IntegratedLufs, -14.5, -13.5);
        Assert.True(reading.TruePeakDbtp <= Composer.CeilingDbtp + 0.05, $"{id} at {seconds} s: {reading.TruePeakDbtp:0.00} dBTP");

        int silent = (int)(Composer.SilentEndSeconds * Composer.SampleRate) * Composer.Channels;
        Assert.All(samples[^silent..], s => Assert.Equal(0f, s));
        // Sound right up to the fade: the last chord rings, it was not over early.
        int ringFrom = (int)((seconds - Composer.RingSeconds + 0.5) * Composer.SampleRate) * Composer.Channels;
        int fadeFrom = (int)((seconds - Composer.SilentEndSeconds - Composer.FadeSeconds) * Composer.SampleRate) * Composer.Channels;
        double ring = Math.Sqrt(samples[ringFrom..fadeFrom].Average(s => (double)s * s));
        Assert.True(ring > 0.02, $"{id} at {seconds} s: the last chord rings at RMS {ring:0.000}");
    }

    [Fact]
    public void A_tune_starts_on_silence_then_plays()
    {
        var samples = Composer.Render(ThemeTunes.For("s9"), 35);
        int leadIn = (int)(Composer.LeadInSeconds * Composer.SampleRate) * Composer.Channels;

        // The film's sound starts a little into the tune: what it starts on is silence, not a hit.
        Assert.All(samples[..(leadIn - 2 * Composer.Channels)], s => Assert.True(Math.Abs(s) < 1e-3f));
        Assert.Contains(samples[leadIn..(leadIn + Composer.SampleRate)], s => Math.Abs(s) > 0.1f);
    }
}
