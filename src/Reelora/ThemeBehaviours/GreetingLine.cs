namespace Reelora.ThemeBehaviours;

/// <summary>
/// One light-lettering display as a line of a greeting: the characters its glyphs can spell, how
/// many of each it can light at once, how many places fit in the end shot, and its own text.
/// </summary>
/// <param name="Characters">The display's character set, in set order ("A" to "Z", digits, "-").</param>
/// <param name="Copies">For each character of the set, the glyphs the display holds for it (five when complete).</param>
/// <param name="MaxLength">The most places, spaces included, that fit inside the end shot's safe margin.</param>
/// <param name="OwnText">The text the theme gives the display.</param>
public sealed record GreetingLine(string Characters, IReadOnlyDictionary<char, int> Copies, int MaxLength, string OwnText)
{
    /// <summary>Whether the display can light <paramref name="c"/> (an upper-case character) at least once.</summary>
    public bool CanSpell(char c) => Copies.TryGetValue(c, out int n) && n > 0;
}
