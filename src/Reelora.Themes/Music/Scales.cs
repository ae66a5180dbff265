namespace Reelora.Themes.Music;

/// <summary>Scales and modes, as semitone offsets of their degrees.</summary>
public static class Scales
{
    public static readonly int[] Major = { 0, 2, 4, 5, 7, 9, 11 };
    public static readonly int[] Minor = { 0, 2, 3, 5, 7, 8, 10 };
    public static readonly int[] HarmonicMinor = { 0, 2, 3, 5, 7, 8, 11 };
    public static readonly int[] Dorian = { 0, 2, 3, 5, 7, 9, 10 };
    public static readonly int[] Mixolydian = { 0, 2, 4, 5, 7, 9, 10 };
    public static readonly int[] Lydian = { 0, 2, 4, 6, 7, 9, 11 };
    public static readonly int[] MajorPentatonic = { 0, 2, 4, 7, 9 };
    public static readonly int[] MinorPentatonic = { 0, 3, 5, 7, 10 };

    /// <summary>Flat second and major third, flat sixth and major seventh (morning raga colour).</summary>
    public static readonly int[] Bhairav = { 0, 1, 4, 5, 7, 8, 11 };

    /// <summary>Flat second, major third, flat sixth and seventh (the augmented-second mode).</summary>
    public static readonly int[] Hijaz = { 0, 1, 4, 5, 7, 8, 10 };

    /// <summary>All flat: second, third, sixth and seventh (a devotional evening colour).</summary>
    public static readonly int[] Bhairavi = { 0, 1, 3, 5, 7, 8, 10 };
}
