using System.Globalization;
using System.Text;

namespace Reelora.ThemeBehaviours;

/// <summary>
/// What a theme's light lettering can spell, and what a typed greeting comes to on it. The lights
/// spell upper case; spaces at either end take no place (they would move the line off centre). A
/// character is refused when a line cannot light it: outside the lettering's set, or past the glyphs
/// the line holds for it (five of each). A greeting is refused when it does not fit the places of
/// the theme's lines. On a theme with several lines the words are shared out over them in order,
/// as evenly as the places allow. Nothing typed gives the theme's own texts.
/// </summary>
public sealed class GreetingRules
{
    public GreetingRules(IReadOnlyList<GreetingLine> lines)
    {
        ArgumentNullException.ThrowIfNull(lines);
        if (lines.Count == 0)
        {
            throw new ArgumentException("A greeting needs at least one line of lettering.", nameof(lines));
        }

        Lines = lines;
    }

    public IReadOnlyList<GreetingLine> Lines { get; }

    /// <summary>The greeting shown when none is typed: the lines' own texts, one after the other.</summary>
    public string DefaultText => string.Join(" ", Lines.Select(l => l.OwnText.Trim()).Where(t => t.Length > 0));

    /// <summary>The upper-case form the lights spell, as typed (spaces kept).</summary>
    public static string Normalise(string typed) => (typed ?? "").ToUpperInvariant();

    public GreetingCheck Check(string typed)
    {
        string text = Normalise(typed).Trim(' ');
        if (text.Length == 0)
        {
            return new GreetingCheck([.. Lines.Select(l => l.OwnText)], null, "", IsDefault: true);
        }

        var refused = new StringBuilder();
        foreach (var rune in text.EnumerateRunes())
        {
            string s = rune.ToString();
            if (s != " " && (s.Length != 1 || !Lines.All(l => l.CanSpell(s[0]))) && !refused.ToString().Contains(s, StringComparison.Ordinal))
            {
                refused.Append(s);
            }
        }

        if (refused.Length > 0)
        {
            var names = SplitRunes(refused.ToString());
            return Refused($"{JoinNames(names)} cannot be spelt in lights ({SetWords()})", refused.ToString());
        }

        var split = Lines.Count == 1 ? (text.Length <= Lines[0].MaxLength ? [text] : null) : ShareOut(text);
        if (split is null)
        {
            return Refused(Lines.Count == 1
                ? $"Too long: {Lines[0].MaxLength} letters and spaces fit this theme"
                : $"Too long: this theme's {Lines.Count} lines hold {JoinNames(Lines.Select(l => l.MaxLength.ToString(CultureInfo.InvariantCulture)).ToList())} letters and spaces", "");
        }

        for (int i = 0; i < split.Length; i++)
        {
            foreach (var group in split[i].Where(c => c != ' ').GroupBy(c => c))
            {
                int copies = Lines[i].Copies[group.Key];
                if (group.Count() > copies)
                {
                    return Refused($"Only {copies} {group.Key} can be lit at once{(Lines.Count > 1 ? " on a line" : "")}", "");
                }
            }
        }

        return new GreetingCheck(split, null, "", IsDefault: false);
    }

    /// <summary>
    /// Why no theme's lights could spell <paramref name="greeting"/>: its characters outside every
    /// lettering's set (A to Z, 0 to 9, "-" and spaces), named; "" when each is in some set. Whether a
    /// particular theme spells it, and fits it, is known once that theme is placed.
    /// </summary>
    public static string NoLightsSpell(string greeting)
    {
        var copies = LightLettering.LettersAndDigits.ToDictionary(c => c, _ => LightLettering.GlyphsPerCharacter);
        var widest = new GreetingRules([new GreetingLine(LightLettering.LettersAndDigits, copies, int.MaxValue, "")]);
        var check = widest.Check(greeting ?? "");
        return check.RefusedCharacters.Length > 0 ? check.Refusal! : "";
    }

    private static GreetingCheck Refused(string reason, string characters) => new([], reason, characters, IsDefault: false);

    /// <summary>How the lettering's set reads in words, for the note on a refused character.</summary>
    private string SetWords()
    {
        bool letters = Lines.All(l => l.CanSpell('A')), digits = Lines.All(l => l.CanSpell('0'));
        return letters && digits ? "A to Z, 0 to 9 and -" : letters ? "A to Z only" : digits ? "0 to 9 and - only" : "none of its characters are lit";
    }

    /// <summary>
    /// The words over the lines in order: of the ways that fit every line's places, the one whose
    /// longest line is shortest (the earlier lines fuller on a tie); null when none fits.
    /// </summary>
    private string[]? ShareOut(string text)
    {
        var words = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        string[]? best = null;
        int bestLongest = int.MaxValue;
        var cuts = new int[Lines.Count + 1];
        cuts[^1] = words.Length;
        void Try(int line, int from)
        {
            if (line == Lines.Count - 1)
            {
                var texts = new string[Lines.Count];
                for (int i = 0; i < texts.Length; i++)
                {
                    int start = i == 0 ? 0 : cuts[i];
                    texts[i] = string.Join(' ', words[start..cuts[i + 1]]);
                }

                if (texts.Select((t, i) => t.Length <= Lines[i].MaxLength).All(fits => fits))
                {
                    int longest = texts.Max(t => t.Length);
                    if (longest < bestLongest)
                    {
                        best = texts;
                        bestLongest = longest;
                    }
                }

                return;
            }

            // The earlier lines are tried fullest first, so that of two equal shares the first kept is the fuller one.
            for (int cut = words.Length; cut >= from; cut--)
            {
                cuts[line + 1] = cut;
                Try(line + 1, cut);
            }
        }

        Try(0, 0);
        return best;
    }

    // A letter or digit reads as itself; a mark such as a comma is quoted, so that it is not taken for the sentence's own.
    private static List<string> SplitRunes(string s) => [.. s.EnumerateRunes().Select(r => Rune.IsLetterOrDigit(r) ? r.ToString() : "\"" + r + "\"")];

    private static string JoinNames(IReadOnlyList<string> names) =>
        names.Count == 1 ? names[0] : string.Join(", ", names.Take(names.Count - 1)) + " and " + names[^1];
}
