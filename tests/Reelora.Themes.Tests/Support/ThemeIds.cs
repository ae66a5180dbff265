/*
 * Supplies xunit theories with one row per catalogue theme, holding its id, in catalogue order.
 */
using Reelora.Themes.Catalog;

namespace Reelora.Themes.Tests.Support;

public static class ThemeIds
{
    public static TheoryData<string> All()
    {
        var data = new TheoryData<string>();
        foreach (var theme in ThemeCatalog.All)
        {
            data.Add(theme.Id);
        }

        return data;
    }
}
