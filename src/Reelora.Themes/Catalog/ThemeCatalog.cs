/*
 * Holds the fixed table of themes and finds an entry by its id. The table is built once, when the
 * class is first used, and each row goes through T into an immutable ThemeInfo. Code that needs
 * one theme calls Get, and code that walks the themes reads All in row order.
 */
using System.Numerics;

namespace Reelora.Themes.Catalog;

/// <summary>The twenty themes, with the bundle names the content server publishes them under.</summary>
public static class ThemeCatalog
{
    /// <summary>
    /// An id must stay one character followed by digits, because ThemeInfo.Number parses what comes
    /// after the first character: "s12" gives 12. The id "s7" is also compared literally in
    /// ThemeInfo to pick its placement, so renaming that row would silently move the theme to the
    /// origin.
    /// </summary>
    public static IReadOnlyList<ThemeInfo> All { get; } = new[]
    {
        T("s1", "christmaspack", "Christmas", 3, false, new(7, 0.5f, 0), new(0, 180, 0), "#000000"),
        T("s2", "villagepongal", "Village Pongal", 3, false, new(2, 4, 14), new(0, 180, 0), "#39C9EC"),
        T("s3", "ramzanprefab", "Ramzan", 3, false, new(0, 4, 104), new(0, -180, 0), "#000000"),
        T("s4", "independenceday", "Independence Day", 3, false, new(0, 1.4f, -3.1f), new(0, 0, 0), "#8FC0FF"),
        T("s5", "republicday", "Republic Day", 3, false, new(-30, 4, 0), new(0, 90, 0), "#8ABFFF"),
        T("s6", "karnatakaprefab", "Karnataka", 3, false, new(-6.37f, 6.47f, -0.53f), new(0, 180, 0), "#000000"),
        T("s7", "printerroom", "Printer Room", 4, true, new(29.43478f, 46.82895f, 5.163532f), new(41.136f, 249.662f, -2.135f), "#8FE7FF"),
        T("s8", "theaterroom", "Theater Room", 3, true, new(10, -4.3f, 10), new(0, 270, 0), "#000000"),
        T("s9", "diwaliprefab", "Diwali", 3, false, new(-31, 6, 0), new(3, 90, 0), "#000000"),
        T("s10", "ganeshfestival", "Ganesh Festival", 3, false, new(0, 0, -35), new(0, 0, 0), "#0E93E0"),
        T("s11", "ayudhapooja", "Ayudha Pooja", 3, false, new(0, 3, 32), new(0, 180, 0), "#131313"),
        T("s12", "holifestival", "Holi", 3, false, new(7, 12, 62), new(5, 180, 0), "#000000"),
        T("s13", "onamfestival", "Onam", 3, false, new(0, 6, 16), new(4, 180, 0), "#000000"),
        T("s14", "rakshabandan", "Raksha Bandhan", 3, false, new(0, 13, 28), new(14, -180, 0), "#FFEB00"),
        T("s15", "ayyapaprefab", "Ayyappa", 3, false, new(-100, 11, 0.6f), new(0, 90, 0), "#3B92F5"),
        T("s16", "mahashivaratri", "Maha Shivaratri", 3, false, new(5.46f, 3.4f, -44.2f), new(0, 0, 0), "#000000"),
        T("s17", "hanumanjayanthi", "Hanuman Jayanthi", 3, false, new(-49.51f, -0.42f, 0.1f), new(0, 90, 0), "#000000"),
        T("s18", "ramnavami", "Ram Navami", 3, false, new(-0.9f, 4.16f, -32.4f), new(0, 0, 0), "#000000"),
        T("s19", "titanicship", "Ship", 3, false, new(-184, 0, -228), new(0, 44, 0), "#000000"),
        T("s20", "loveprefab1", "Love", 3, false, new(0, 0.85f, 18.23f), new(0, 180, 0), "#88E1FF"),
    };

    /// <summary>
    /// Scans the table with a case-sensitive comparison, so "S7" throws just as an unlisted id
    /// does.
    /// </summary>
    public static ThemeInfo Get(string id) =>
        All.FirstOrDefault(t => t.Id == id) ?? throw new ArgumentException($"Unknown theme id '{id}'.", nameof(id));

    /// <summary>
    /// Gives the bare new(...) arguments in the rows their Vector3 type. Position comes before
    /// angles, and swapping them would still compile.
    /// </summary>
    private static ThemeInfo T(string id, string bundle, string title, int photos, bool landscape, Vector3 pos, Vector3 euler, string bg) =>
        new(id, bundle, title, photos, landscape, pos, euler, bg);
}
