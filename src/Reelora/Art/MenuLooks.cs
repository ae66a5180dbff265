/*
 * Holds the fixed data that menu cards are painted from: a title, three colours, an emblem and a
 * background sprinkle per theme or category, plus a subtitle pattern per category. MenuArt looks
 * entries up by id, hands them to the card painter, and fills the pattern with the number of
 * themes the catalogue lists for that category. The tables are filled once, when the type is first
 * used, and compare keys ordinally, so "S1" does not find "s1".
 */
namespace Reelora.Art;

/// <summary>
/// The look of each theme (by theme id) and each category (by entry name) of the menus. The theme
/// titles are the studio's titles too; a test holds this table, the catalogue and the studio's
/// catalogue together.
/// </summary>
public static class MenuLooks
{
    /// <summary>
    /// Entry order here has no effect on the menus, since MenuArt looks up by key and takes its
    /// sequence from the catalogue. A theme listed there but absent here gets a grey heart card
    /// titled with its id from ThemeCard, yet makes CategoryCard throw KeyNotFoundException,
    /// because that method indexes this table directly. Repeating a key raises no error: the later
    /// entry silently replaces the earlier one.
    /// </summary>
    public static IReadOnlyDictionary<string, CardLook> Themes { get; } = new Dictionary<string, CardLook>(StringComparer.Ordinal)
    {
        ["s1"] = new("Christmas", "#12603A", "#052515", "#F6D365", Emblem.Tree, Sprinkle.Snow),
        ["s2"] = new("Village Pongal", "#F59E2B", "#A3380F", "#FFE08A", Emblem.Pot, Sprinkle.Dots),
        ["s3"] = new("Ramzan", "#1D4E89", "#081A33", "#F2C94C", Emblem.Crescent, Sprinkle.Stars),
        ["s9"] = new("Diwali", "#5B1A7A", "#1C0530", "#FFB347", Emblem.Diya, Sprinkle.Sparkles),
        ["s10"] = new("Ganesh Festival", "#EF6C34", "#8C1C0E", "#FFD180", Emblem.Modak, Sprinkle.Petals),
        ["s11"] = new("Ayudha Pooja", "#8E2424", "#360808", "#FFCA58", Emblem.Gear, Sprinkle.Petals),
        ["s12"] = new("Holi", "#FF5E9C", "#6A2CB8", "#FFF176", Emblem.Splash, Sprinkle.Confetti),
        ["s13"] = new("Onam", "#F7B733", "#C0450B", "#FFF3B0", Emblem.Pookalam, Sprinkle.Petals),
        ["s14"] = new("Raksha Bandhan", "#FF7AAE", "#A3134F", "#FFE3A3", Emblem.Rakhi, Sprinkle.Sparkles),
        ["s15"] = new("Ayyappa", "#3B2412", "#0E0906", "#FF9F43", Emblem.Hills, Sprinkle.Stars),
        ["s16"] = new("Maha Shivaratri", "#283593", "#0A0C2E", "#9FA8DA", Emblem.Trident, Sprinkle.Stars),
        ["s17"] = new("Hanuman Jayanthi", "#FF7A00", "#A51515", "#FFE082", Emblem.Mace, Sprinkle.Sparkles),
        ["s18"] = new("Ram Navami", "#FFB300", "#D84315", "#FFF59D", Emblem.Bow, Sprinkle.Dots),
        ["s4"] = new("Independence Day", "#1E5AA8", "#0B2352", "#FFB870", Emblem.Tricolour, Sprinkle.Confetti),
        ["s5"] = new("Republic Day", "#14284B", "#050B1A", "#FFCC80", Emblem.Rosette, Sprinkle.Sparkles),
        ["s6"] = new("Karnataka", "#E8A317", "#9E1B1B", "#FFF3B0", Emblem.Bicolour, Sprinkle.Confetti),
        ["s7"] = new("Printer Room", "#1B6A7D", "#0A2A33", "#9CF0FF", Emblem.Printer, Sprinkle.Dots),
        ["s8"] = new("Theater Room", "#5E0B12", "#1A0205", "#FFD27A", Emblem.Curtains, Sprinkle.Sparkles),
        ["s19"] = new("Ship", "#1F6FB2", "#062747", "#BDE6FF", Emblem.Ship, Sprinkle.Bubbles),
        ["s20"] = new("Love", "#FF4D7D", "#7A0030", "#FFC2D4", Emblem.Heart, Sprinkle.Bubbles),
    };

    /// <summary>
    /// Each key needs a partner in CategorySubtitles, because MenuArt.CategoryCard indexes both
    /// tables without a fallback; only CategoryTitle tolerates an unknown key. With two catalogue
    /// themes under "item_2", the card reads "Rooms" above "2 rooms, filmed wide".
    /// </summary>
    public static IReadOnlyDictionary<string, CardLook> Categories { get; } = new Dictionary<string, CardLook>(StringComparer.Ordinal)
    {
        ["item_0"] = new("Festivals", "#FF7E5F", "#8E2DE2", "#FFE29F", Emblem.Diya, Sprinkle.Sparkles),
        ["item_1"] = new("National Days", "#2B5876", "#0F1C3F", "#FFB870", Emblem.Tricolour, Sprinkle.Confetti),
        ["item_2"] = new("Rooms", "#0F7C8C", "#2D0B4E", "#9CF0FF", Emblem.Curtains, Sprinkle.Dots),
        ["item_3"] = new("Love & Voyage", "#E94E77", "#1B3A6B", "#FFC2D4", Emblem.Heart, Sprinkle.Bubbles),
    };

    /// <summary>The line under a category's title; {0} is the number of its themes.</summary>
    public static IReadOnlyDictionary<string, string> CategorySubtitles { get; } = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["item_0"] = "{0} festival themes",
        ["item_1"] = "{0} themes for the nation",
        ["item_2"] = "{0} rooms, filmed wide",
        ["item_3"] = "{0} themes to share with love",
    };

    /// <summary>The title of a category, or a general heading for an unknown one.</summary>
    public static string CategoryTitle(string category) =>
        Categories.TryGetValue(category, out var look) ? look.Title : "Themes";
}
