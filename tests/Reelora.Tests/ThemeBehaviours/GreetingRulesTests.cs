/*
 * Checks how GreetingRules turns typed text into lines of lights or into a refusal that gives the
 * reason. Line builds the lettering of one line, the static rules combine one or two such lines,
 * and the table of cases names the rules by string for the theory to look up. Two further tests
 * cover how refused characters are listed and the static check that needs no theme.
 */
using Reelora.ThemeBehaviours;

namespace Reelora.Tests.ThemeBehaviours;

/// <summary>What a typed greeting comes to on lettering of each kind: accepted lines, the refused characters named, too long, nothing typed.</summary>
public sealed class GreetingRulesTests
{
    private const string Letters = "ABCDEFGHIJKLMNOPQRSTUVWXYZ";
    private const string Digits = "0123456789-";

    /// <summary>
    /// Gives each character of the set its number of copies: 5 unless told otherwise, and 1 for
    /// those in fewer. ToDictionary throws on a repeated key, so a set must not hold the same
    /// character twice.
    /// </summary>
    private static GreetingLine Line(string set, int places, string own, int copies = 5, string? fewer = null) =>
        new(set, set.ToDictionary(c => c, c => fewer?.Contains(c, StringComparison.Ordinal) == true ? 1 : copies), places, own);

    private static readonly GreetingRules Diwali = new([Line(Letters, 17, "HAPPY DIWALI")]);
    private static readonly GreetingRules Year = new([Line(Digits, 6, "1947")]);
    private static readonly GreetingRules Both = new([Line(Letters + Digits, 12, "ABCD1234")]);
    private static readonly GreetingRules TwoLines = new([Line(Letters, 8, "SWAMY"), Line(Letters, 10, "SARANAM")]);
    private static readonly GreetingRules ShortOfQ = new([Line(Letters, 12, "QUIZ", fewer: "Q")]);

    /// <summary>
    /// Many rows sit on a limit. "HAPPY DIWALI ASHA" fills all 17 places and one more letter is too
    /// long; five A pass and six do not. On two lines, words move whole: "HAPPY ONAM" is 10 and
    /// does not fit in 8, so ONAM goes down, where "ONAM ASHA" takes 9 of 10. "BIRTHDAY ASHA" would
    /// need 13 and is refused. A short greeting leaves the second line empty instead of showing the
    /// theme's own text there.
    /// </summary>
    public static TheoryData<string, string, string, string?> Cases => new()
    {
        // rules, typed, lines it spells (joined by "/") or "", the refusal (or a part of it)
        { "Diwali", "HAPPY DIWALI ASHA", "HAPPY DIWALI ASHA", null },
        { "Diwali", "happy diwali asha", "HAPPY DIWALI ASHA", null },
        { "Diwali", "  ASHA  ", "ASHA", null },
        { "Diwali", "", "HAPPY DIWALI", null },
        { "Diwali", "   ", "HAPPY DIWALI", null },
        { "Diwali", "JÖRG", "", "Ö cannot be spelt in lights (A to Z only)" },
        { "Diwali", "HI ASHA!", "", "\"!\" cannot be spelt in lights" },
        { "Diwali", "2026 ÉTÉ", "", "2, 0, 6 and É cannot be spelt in lights (A to Z only)" },
        { "Diwali", "HAPPY 🎉", "", "\"🎉\" cannot be spelt in lights" },
        { "Diwali", "HAPPY DIWALI ASHAS", "", "Too long: 17 letters and spaces fit this theme" },
        { "Diwali", "AAAAAA", "", "Only 5 A can be lit at once" },
        { "Diwali", "AAAAA", "AAAAA", null },
        { "Year", "2027-1", "2027-1", null },
        { "Year", "1947 A", "", "A cannot be spelt in lights (0 to 9 and - only)" },
        { "Year", "1234567", "", "Too long: 6 letters and spaces fit this theme" },
        { "Both", "EID 2027", "EID 2027", null },
        { "Both", "EID_2027", "", "\"_\" cannot be spelt in lights (A to Z, 0 to 9 and -)" },
        { "TwoLines", "", "SWAMY/SARANAM", null },
        { "TwoLines", "SWAMY SARANAM", "SWAMY/SARANAM", null },
        { "TwoLines", "HAPPY ONAM ASHA", "HAPPY/ONAM ASHA", null },
        { "TwoLines", "ASHA", "ASHA/", null },
        { "TwoLines", "HAPPY BIRTHDAY ASHA", "", "Too long: this theme's 2 lines hold 8 and 10 letters and spaces" },
        { "ShortOfQ", "QUIZ", "QUIZ", null },
        { "ShortOfQ", "QUIZ QUIZ", "", "Only 1 Q can be lit at once" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_greeting_is_spelt_or_refused_with_the_reason(string rules, string typed, string lines, string? refusal)
    {
        // The last arm takes any other name, so a new set of rules needs an arm of its own here
        // before rows can use it.
        var check = (rules switch { "Diwali" => Diwali, "Year" => Year, "Both" => Both, "TwoLines" => TwoLines, _ => ShortOfQ }).Check(typed);
        if (refusal is null)
        {
            Assert.True(check.Accepted, check.Refusal);
            Assert.Equal(lines, string.Join("/", check.Lines));
            // The default is decided by nothing being typed, not by the outcome: typing "SWAMY
            // SARANAM" gives the theme's own lines and still is not the default.
            Assert.Equal(typed.Trim().Length == 0, check.IsDefault);
        }
        else
        {
            Assert.False(check.Accepted);
            Assert.Empty(check.Lines);
            // The table may hold just a part of the message, so this looks for it anywhere in the
            // refusal.
            Assert.Contains(refusal, check.Refusal, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void The_refused_characters_are_named_once_each_in_the_order_typed()
    {
        // Ö comes twice and is listed once; L, S, A and the space are accepted and do not appear.
        // In the sentence letters stand bare, while other signs are put in quotes.
        var check = Diwali.Check("ÖLÖ ÅSA!");
        Assert.Equal("ÖÅ!", check.RefusedCharacters);
        Assert.StartsWith("Ö, Å and \"!\" cannot be spelt", check.Refusal, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("HAPPY DIWALI ASHA", "")]
    [InlineData("EID 2027-28", "")]
    [InlineData("ASHA ❤", "\"❤\" cannot be spelt in lights")]
    [InlineData("MÜNCHEN", "Ü cannot be spelt in lights")]
    public void No_lights_spell_what_is_outside_every_lettering(string greeting, string said)
    {
        // Works without a theme's rules, so neither length nor number of copies counts here: the
        // question is whether the characters are among letters, digits, hyphen and space.
        string why = GreetingRules.NoLightsSpell(greeting);
        if (said.Length == 0)
        {
            // The empty answer needs an exact comparison, because every string starts with "".
            Assert.Equal("", why);
        }
        else
        {
            Assert.StartsWith(said, why, StringComparison.Ordinal);
        }
    }
}
