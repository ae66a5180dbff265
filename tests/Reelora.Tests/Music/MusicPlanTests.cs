/*
 * Checks the arithmetic that fits music to a film: where it starts, whether it loops, how it
 * fades, and which ffmpeg options and filters follow. MusicPlan.For takes plain seconds and
 * returns a plan that the tests read back, so no audio file is opened here.
 */
using Reelora.Music;

namespace Reelora.Tests.Music;

public sealed class MusicPlanTests
{
    /// <summary>
    /// The latest start that fits is source minus film: 180 s of music under a 35 s film gives 145,
    /// so asking for 170 or 900 yields 145 and reports a move. A negative start becomes 0 without
    /// counting as moved. The fade-in follows the resulting start, not the asked one: 35 s of music
    /// asked at 10 starts at 0 and gets ShortFadeIn.
    /// </summary>
    [Theory]
    // source s, start asked, film s  ->  start, loops, moved, fade in
    [InlineData(180.0, 30.0, 35.0, 30.0, false, false, MusicPlan.MidFadeIn)]
    [InlineData(180.0, 0.0, 35.0, 0.0, false, false, MusicPlan.ShortFadeIn)]
    [InlineData(180.0, 170.0, 35.0, 145.0, false, true, MusicPlan.MidFadeIn)]
    [InlineData(180.0, 900.0, 35.0, 145.0, false, true, MusicPlan.MidFadeIn)]
    [InlineData(35.0, 10.0, 35.0, 0.0, false, true, MusicPlan.ShortFadeIn)]
    [InlineData(2.0, 0.0, 35.0, 0.0, true, false, MusicPlan.ShortFadeIn)]
    [InlineData(2.0, 1.0, 35.0, 0.0, true, true, MusicPlan.ShortFadeIn)]
    [InlineData(10800.0, 7200.0, 35.0, 7200.0, false, false, MusicPlan.MidFadeIn)]
    [InlineData(60.0, -4.0, 35.0, 0.0, false, false, MusicPlan.ShortFadeIn)]
    public void Takes_the_films_length_from_the_start_that_still_fits(double source, double asked, double film, double start, bool loops, bool moved, double fadeIn)
    {
        var plan = MusicPlan.For(source, asked, film);
        Assert.Equal(start, plan.Start, 6);
        Assert.Equal(film, plan.Length);
        Assert.Equal(loops, plan.Loops);
        Assert.Equal(moved, plan.StartMoved);
        Assert.Equal(fadeIn, plan.FadeIn);

        // The fade-out ends where the silent end begins, which ends with the film.
        Assert.Equal(MusicPlan.EndFadeOut, plan.FadeOut);
        Assert.Equal(MusicPlan.EndSilence, plan.SilentEnd);
        Assert.Contains($"afade=t=out:st={film - MusicPlan.EndSilence - MusicPlan.EndFadeOut:0.###}:d=3", plan.Filters(48000), StringComparison.Ordinal);
    }

    [Fact]
    public void Cuts_seeks_or_loops_the_input_as_planned()
    {
        Assert.Equal(["-ss", "30"], MusicPlan.For(180, 30, 35).InputOptions());
        Assert.Empty(MusicPlan.For(180, 0, 35).InputOptions());
        Assert.Equal(["-stream_loop", "-1"], MusicPlan.For(2, 0, 35).InputOptions());

        // A file that does not say its length is taken from where it was asked, and never looped.
        var unknown = MusicPlan.For(null, 42, 35);
        Assert.Equal((42.0, false), (unknown.Start, unknown.Loops));
    }

    [Fact]
    public void Keeps_the_fades_inside_a_very_short_film()
    {
        // Three seconds leave little room for the fades, so their sum is held against the length;
        // 1e-9 absorbs floating-point rounding.
        var plan = MusicPlan.For(180, 10, 3);
        Assert.True(plan.FadeIn + plan.FadeOut + plan.SilentEnd <= plan.Length + 1e-9);
        Assert.True(plan.FadeOut >= 0);
    }

    [Fact]
    public void Refuses_a_clip_too_short_to_loop()
    {
        var ex = Assert.Throws<MusicRefusedException>(() => MusicPlan.For(0.4, 0, 35));
        Assert.Equal(MusicRefusal.TooShort, ex.Kind);
        Assert.Contains("only 0.4 s long", ex.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Below a minute one decimal is kept; from a minute on the fraction goes, so 65.4 reads 1:05.
    /// </summary>
    [Theory]
    [InlineData(2.0, "2.0 s")]
    [InlineData(65.4, "1:05")]
    [InlineData(10800.0, "3:00:00")]
    public void Says_lengths_as_a_person_reads_them(double seconds, string said) => Assert.Equal(said, MusicPlan.Seconds(seconds));
}
