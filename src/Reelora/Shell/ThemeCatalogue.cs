namespace Reelora.Shell;

/// <summary>
/// The twenty themes, in the order in which a button key is looked up. A button key is the
/// category ("item_0" to "item_3"), the entry's name ("item_" and its index) and the button's
/// side ("L" or "R"), so two themes sit on each sub-menu entry.
/// </summary>
public static class ThemeCatalogue
{
    public static IReadOnlyList<ThemeCatalogueRow> Rows { get; } =
    [
        new("item_0item_0L", "s1", "christmaspack", 3, 0),
        new("item_0item_0R", "s2", "villagepongal", 3, 0),
        new("item_0item_1L", "s3", "ramzanprefab", 3, 0),
        new("item_0item_1R", "s9", "diwaliprefab", 3, 0),
        new("item_0item_2L", "s10", "ganeshfestival", 3, 0),
        new("item_0item_2R", "s11", "ayudhapooja", 3, 0),
        new("item_0item_3L", "s12", "holifestival", 3, 0),
        new("item_0item_3R", "s13", "onamfestival", 3, 0),
        new("item_0item_4L", "s14", "rakshabandan", 3, 0),
        new("item_0item_4R", "s15", "ayyapaprefab", 3, 0),
        new("item_0item_5L", "s16", "mahashivaratri", 3, 0),
        new("item_0item_5R", "s17", "hanumanjayanthi", 3, 0),
        new("item_0item_6L", "s18", "ramnavami", 3, 0),
        new("item_1item_0L", "s4", "independenceday", 3, 0),
        new("item_1item_0R", "s5", "republicday", 3, 0),
        new("item_1item_1L", "s6", "karnatakaprefab", 3, 0),
        new("item_2item_0L", "s7", "printerroom", 4, 1),
        new("item_2item_0R", "s8", "theaterroom", 3, 1),
        new("item_3item_0L", "s19", "titanicship", 3, 0),
        new("item_3item_0R", "s20", "loveprefab1", 3, 0),
    ];

    /// <summary>The first row whose button key equals <paramref name="buttonKey"/> exactly (case-sensitive), or null.</summary>
    public static ThemeCatalogueRow? Find(string buttonKey)
    {
        foreach (var row in Rows)
        {
            if (string.Equals(row.ButtonKey, buttonKey, StringComparison.Ordinal))
            {
                return row;
            }
        }

        return null;
    }

    /// <summary>The row of a theme id, or null.</summary>
    public static ThemeCatalogueRow? ForTheme(string themeId) => Rows.FirstOrDefault(r => r.ThemeId == themeId);

    /// <summary>The rows of one category ("item_0" to "item_3"), in catalogue order.</summary>
    public static IReadOnlyList<ThemeCatalogueRow> InCategory(string category) =>
        Rows.Where(r => r.ButtonKey.StartsWith(category + "item_", StringComparison.Ordinal)).ToArray();

    /// <summary>The theme base URL, "/" and the bundle name; a slash at the end of the base is not doubled.</summary>
    public static string DownloadLink(string themeBaseUrl, string bundleName) =>
        (themeBaseUrl ?? "").TrimEnd('/') + "/" + bundleName;
}
