namespace Reelora.ThemeBehaviours;

/// <summary>
/// What a typed greeting comes to on one theme: accepted with the text of each lettering line, or
/// refused with the reason in words (the characters the lights cannot spell named first).
/// </summary>
/// <param name="Lines">Accepted: each display's text, in the order of the theme's lines; refused: empty.</param>
/// <param name="Refusal">Why it is refused, as the screen and the film command say it; null when accepted.</param>
/// <param name="RefusedCharacters">The characters the lights cannot spell, each once, in the order typed.</param>
/// <param name="IsDefault">Nothing was typed: the theme's own texts are shown.</param>
public sealed record GreetingCheck(IReadOnlyList<string> Lines, string? Refusal, string RefusedCharacters, bool IsDefault)
{
    public bool Accepted => Refusal is null;
}
