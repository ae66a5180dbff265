/*
 * Holds the fixed parameters from which the theme tunes are composed. ThemeStudio.RenderTune looks
 * a plan up by theme id through For and hands it to Composer.RenderWav together with the film's
 * length, so a plan says how a tune sounds but not how long it lasts. The rhythm tables at the top
 * are shared by reference between plans, so editing one pattern changes the melody material of
 * each theme that names that table. A plan's rhythm table has to suit its BeatsPerBar, because the
 * patterns are written as whole bars.
 */
namespace Reelora.Themes.Music;

/// <summary>The twenty theme tunes: one plan per theme id, each with its own pulse, mode and band.</summary>
public static class ThemeTunes
{
    /// <summary>
    /// Note lengths in beats for the plans with three beats to the bar (s1 and s19). Each pattern
    /// fills one bar exactly: 1 + 0.5 + 0.5 + 1 = 3. The tables must stay above All, because static
    /// initialisers run in textual order and a plan built earlier would capture null. At least one
    /// element of each pattern needs a decimal point, otherwise new[] infers int[] and the table no
    /// longer compiles.
    /// </summary>
    private static readonly double[][] Lilting3 = { new[] { 1.0, 0.5, 0.5, 1 }, new[] { 2.0, 1 }, new[] { 1.0, 1, 1 }, new[] { 1.5, 0.5, 1 } };
    /// <summary>
    /// Patterns of four beats with up to six notes to the bar, such as 0.5 × 4 + 1 + 1 = 4. The
    /// shortest note is half a beat, which at s12's 132 BPM lasts 60 / 132 × 0.5, about 0.23
    /// seconds. A faster plan shortens it further.
    /// </summary>
    private static readonly double[][] Busy4 = { new[] { 0.5, 0.5, 0.5, 0.5, 1, 1 }, new[] { 1.0, 0.5, 0.5, 1, 1 }, new[] { 0.5, 0.5, 1, 0.5, 0.5, 1 }, new[] { 1.0, 1, 2 } };
    /// <summary>
    /// Four-beat patterns with at most three notes to the bar, used by plans between 70 and 92 BPM.
    /// At s16's 70 BPM the three-beat note in 3 + 1 is held for about 2.6 seconds.
    /// </summary>
    private static readonly double[][] Calm4 = { new[] { 2.0, 1, 1 }, new[] { 1.0, 1, 2 }, new[] { 3.0, 1 }, new[] { 1.5, 0.5, 2 } };
    /// <summary>
    /// Four-beat patterns built on dotted pairs: 1.5 + 0.5 fills two beats and 0.75 + 0.25 fills
    /// one. The 0.25 is the shortest length in these tables, about 0.13 seconds at s4's 112 BPM.
    /// </summary>
    private static readonly double[][] March4 = { new[] { 1.5, 0.5, 1, 1 }, new[] { 1.0, 1, 1, 1 }, new[] { 0.75, 0.25, 1, 2 }, new[] { 1.0, 0.5, 0.5, 2 } };

    /// <summary>
    /// Progression entries are 0-based indexes into the plan's own scale, one per bar, repeated
    /// when the list runs out. The five-note MajorPentatonic plans therefore stay within 0 to 4,
    /// while seven-note scales may use 5 and 6, and the same index can be a different interval in
    /// another scale. For s1 a bar lasts 3 × 60 / 138, about 1.3 seconds, so its eight chords come
    /// round roughly every 10.4 seconds. A voice left out stays null and BeatsPerBar left out is 4.
    /// Seeds differ from plan to plan, and changing one changes the melody composed for that theme.
    /// </summary>
    public static IReadOnlyList<TunePlan> All { get; } = new[]
    {
        new TunePlan { ThemeId = "s1", Bpm = 138, BeatsPerBar = 3, Root = 62, Scale = Scales.Major, Progression = new[] { 0, 3, 4, 0, 5, 1, 4, 4 },
            Lead = Instrument.Celesta, Answer = Instrument.Bell, Pad = Instrument.Strings, Bass = Instrument.PluckBass, BassStyle = BassStyle.Waltz,
            Drums = DrumStyle.Sleigh, Rhythms = Lilting3, Reverb = 0.28f, Seed = 101 },
        new TunePlan { ThemeId = "s2", Bpm = 108, Root = 60, Scale = Scales.MajorPentatonic, Progression = new[] { 0, 0, 3, 0, 2, 3, 0, 0 },
            Lead = Instrument.Reed, Answer = Instrument.Flute, Drone = Instrument.Harmonium, Bass = Instrument.PluckBass, BassStyle = BassStyle.RootFifth,
            Drums = DrumStyle.Thavil, Rhythms = Busy4, Reverb = 0.15f, Seed = 202 },
        new TunePlan { ThemeId = "s3", Bpm = 86, Root = 57, Scale = Scales.Hijaz, Progression = new[] { 0, 0, 6, 0, 3, 3, 4, 0 },
            Lead = Instrument.Oud, Answer = Instrument.Flute, Pad = Instrument.Strings, Bass = Instrument.Bass, BassStyle = BassStyle.Whole,
            Drums = DrumStyle.Darbuka, Rhythms = Busy4, Reverb = 0.3f, Seed = 303 },
        new TunePlan { ThemeId = "s4", Bpm = 112, Root = 58, Scale = Scales.Major, Progression = new[] { 0, 3, 4, 0, 0, 3, 1, 4 },
            Lead = Instrument.Brass, Answer = Instrument.Flute, Pad = Instrument.Strings, Bass = Instrument.Bass, BassStyle = BassStyle.RootFifth,
            Drums = DrumStyle.March, Rhythms = March4, Reverb = 0.2f, Seed = 404 },
        new TunePlan { ThemeId = "s5", Bpm = 100, Root = 60, Scale = Scales.Mixolydian, Progression = new[] { 0, 6, 3, 0, 4, 3, 0, 4 },
            Lead = Instrument.Brass, Answer = Instrument.Bell, Arpeggio = Instrument.Celesta, Bass = Instrument.Bass, BassStyle = BassStyle.Walking,
            Drums = DrumStyle.March, Rhythms = March4, Reverb = 0.22f, Seed = 505 },
        new TunePlan { ThemeId = "s6", Bpm = 96, Root = 59, Scale = Scales.Lydian, Progression = new[] { 0, 1, 0, 4, 0, 3, 4, 0 },
            Lead = Instrument.Veena, Answer = Instrument.Flute, Drone = Instrument.Harmonium, Bass = Instrument.PluckBass, BassStyle = BassStyle.Whole,
            Drums = DrumStyle.Chenda, Rhythms = Busy4, Reverb = 0.2f, Seed = 606 },
        new TunePlan { ThemeId = "s7", Bpm = 100, Root = 60, Scale = Scales.Dorian, Progression = new[] { 0, 3, 5, 4 },
            Lead = Instrument.SquareLead, Arpeggio = Instrument.ElectricPiano, Bass = Instrument.Bass, BassStyle = BassStyle.Pulse,
            Drums = DrumStyle.Lofi, Rhythms = Busy4, Reverb = 0.16f, Seed = 707 },
        new TunePlan { ThemeId = "s8", Bpm = 72, Root = 57, Scale = Scales.Minor, Progression = new[] { 0, 5, 2, 6, 0, 3, 4, 4 },
            Lead = Instrument.Piano, Answer = Instrument.Strings, Pad = Instrument.Strings, Arpeggio = Instrument.Piano, Bass = Instrument.Bass, BassStyle = BassStyle.Whole,
            Drums = DrumStyle.Cinematic, Rhythms = Calm4, Reverb = 0.35f, Seed = 808 },
        new TunePlan { ThemeId = "s9", Bpm = 112, Root = 61, Scale = Scales.Lydian, Progression = new[] { 0, 4, 3, 0, 1, 4, 0, 0 },
            Lead = Instrument.Sitar, Answer = Instrument.Reed, Drone = Instrument.Harmonium, Bass = Instrument.PluckBass, BassStyle = BassStyle.RootFifth,
            Drums = DrumStyle.Dhol, Rhythms = Busy4, Reverb = 0.2f, Seed = 909 },
        new TunePlan { ThemeId = "s10", Bpm = 126, Root = 60, Scale = Scales.MajorPentatonic, Progression = new[] { 0, 0, 3, 4, 0, 2, 3, 0 },
            Lead = Instrument.Harmonium, Answer = Instrument.Reed, Bass = Instrument.Bass, BassStyle = BassStyle.Pulse,
            Drums = DrumStyle.Tasha, Rhythms = Busy4, Reverb = 0.14f, Seed = 1010 },
        new TunePlan { ThemeId = "s11", Bpm = 92, Root = 60, Scale = Scales.Bhairav, Progression = new[] { 0, 1, 0, 4, 3, 1, 0, 0 },
            Lead = Instrument.Reed, Answer = Instrument.Veena, Drone = Instrument.Harmonium, Bass = Instrument.PluckBass, BassStyle = BassStyle.Whole,
            Drums = DrumStyle.Thavil, Rhythms = Calm4, Reverb = 0.22f, Seed = 1111 },
        new TunePlan { ThemeId = "s12", Bpm = 132, Root = 62, Scale = Scales.MajorPentatonic, Progression = new[] { 0, 3, 0, 4 },
            Lead = Instrument.Flute, Answer = Instrument.SquareLead, Arpeggio = Instrument.Santoor, Bass = Instrument.Bass, BassStyle = BassStyle.Pulse,
            Drums = DrumStyle.Dhol, Rhythms = Busy4, Reverb = 0.15f, Seed = 1212 },
        new TunePlan { ThemeId = "s13", Bpm = 116, Root = 62, Scale = Scales.MajorPentatonic, Progression = new[] { 0, 2, 3, 0, 4, 3, 2, 0 },
            Lead = Instrument.Flute, Answer = Instrument.Veena, Drone = Instrument.Harmonium, Bass = Instrument.PluckBass, BassStyle = BassStyle.RootFifth,
            Drums = DrumStyle.Chenda, Rhythms = Busy4, Reverb = 0.2f, Seed = 1313 },
        new TunePlan { ThemeId = "s14", Bpm = 88, Root = 64, Scale = Scales.Major, Progression = new[] { 0, 4, 5, 3, 0, 3, 4, 0 },
            Lead = Instrument.Flute, Answer = Instrument.Santoor, Arpeggio = Instrument.Santoor, Pad = Instrument.Strings, Bass = Instrument.Bass, BassStyle = BassStyle.Whole,
            Drums = DrumStyle.Tabla, Rhythms = Calm4, Reverb = 0.26f, Seed = 1414 },
        new TunePlan { ThemeId = "s15", Bpm = 90, Root = 58, Scale = Scales.Mixolydian, Progression = new[] { 0, 3, 0, 6, 0, 4, 3, 0 },
            Lead = Instrument.Harmonium, Answer = Instrument.Flute, Drone = Instrument.Harmonium, Bass = Instrument.PluckBass, BassStyle = BassStyle.RootFifth,
            Drums = DrumStyle.Devotional, Rhythms = Calm4, Reverb = 0.24f, Seed = 1515 },
        new TunePlan { ThemeId = "s16", Bpm = 70, Root = 55, Scale = Scales.Bhairavi, Progression = new[] { 0, 0, 6, 0, 3, 5, 0, 0 },
            Lead = Instrument.Flute, Answer = Instrument.Conch, Drone = Instrument.Strings, Pad = Instrument.Strings, Bass = Instrument.Bass, BassStyle = BassStyle.Whole,
            Drums = DrumStyle.Damaru, Rhythms = Calm4, Reverb = 0.38f, Seed = 1616 },
        new TunePlan { ThemeId = "s17", Bpm = 104, Root = 57, Scale = Scales.Dorian, Progression = new[] { 0, 6, 0, 3, 0, 6, 4, 0 },
            Lead = Instrument.Harmonium, Answer = Instrument.Brass, Drone = Instrument.Harmonium, Bass = Instrument.Bass, BassStyle = BassStyle.RootFifth,
            Drums = DrumStyle.Devotional, Rhythms = March4, Reverb = 0.2f, Seed = 1717 },
        new TunePlan { ThemeId = "s18", Bpm = 84, Root = 60, Scale = Scales.Mixolydian, Progression = new[] { 0, 3, 4, 0, 6, 3, 4, 0 },
            Lead = Instrument.Flute, Answer = Instrument.Harmonium, Drone = Instrument.Harmonium, Arpeggio = Instrument.Santoor, Bass = Instrument.PluckBass, BassStyle = BassStyle.Whole,
            Drums = DrumStyle.Tabla, Rhythms = Calm4, Reverb = 0.26f, Seed = 1818 },
        new TunePlan { ThemeId = "s19", Bpm = 84, BeatsPerBar = 3, Root = 57, Scale = Scales.HarmonicMinor, Progression = new[] { 0, 3, 4, 0, 5, 3, 4, 4 },
            Lead = Instrument.Piano, Answer = Instrument.Strings, Pad = Instrument.Strings, Bass = Instrument.Bass, BassStyle = BassStyle.Waltz,
            Drums = DrumStyle.Waltz, Rhythms = Lilting3, Reverb = 0.34f, OceanWash = true, Seed = 1919 },
        new TunePlan { ThemeId = "s20", Bpm = 76, Root = 65, Scale = Scales.Major, Progression = new[] { 0, 5, 3, 4, 0, 5, 1, 4 },
            Lead = Instrument.Flute, Answer = Instrument.Piano, Arpeggio = Instrument.Piano, Pad = Instrument.Strings, Bass = Instrument.Bass, BassStyle = BassStyle.Whole,
            Drums = DrumStyle.Soft, Rhythms = Calm4, Reverb = 0.3f, Seed = 2020 },
    };

    /// <summary>
    /// Scans the list for an exact, case-sensitive match, so "S1" or null finds nothing and throws.
    /// ThemeStudio.RenderTune passes the catalogue's id here, so a theme added there without a plan
    /// fails when its tune is rendered, not when its bundle is built.
    /// </summary>
    public static TunePlan For(string themeId) =>
        All.FirstOrDefault(t => t.ThemeId == themeId) ?? throw new ArgumentException($"No tune for theme '{themeId}'.");
}
