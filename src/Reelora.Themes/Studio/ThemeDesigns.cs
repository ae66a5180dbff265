using Reelora.Themes.Themes;
using Reelora.Themes.Themes.Designs;

namespace Reelora.Themes.Studio;

/// <summary>The design of every theme, by theme id.</summary>
public static class ThemeDesigns
{
    private static readonly IThemeDesign[] Designs =
    {
        new ChristmasTheme(),
    };

    public static IThemeDesign? For(string themeId) => Designs.FirstOrDefault(d => d.Id == themeId);
}
