/*
 * Maps a theme id to the object that draws its scene; ThemeStudio.Build fetches the design here
 * and lets it fill a ThemeBuilder.
 */
using Reelora.Themes.Themes;
using Reelora.Themes.Themes.Designs;

namespace Reelora.Themes.Studio;

/// <summary>The design of every theme, by theme id.</summary>
public static class ThemeDesigns
{
    /// <summary>
    /// Created once and reused by each build, so state kept in a design would carry over to the
    /// next one.
    /// </summary>
    private static readonly IThemeDesign[] Designs =
    {
        new ChristmasTheme(),
        new PongalTheme(),
        new RamzanTheme(),
        new IndependenceDayTheme(),
        new RepublicDayTheme(),
        new KarnatakaTheme(),
        new PrinterRoomTheme(),
        new TheaterRoomTheme(),
        new DiwaliTheme(),
        new GaneshTheme(),
        new AyudhaPoojaTheme(),
        new HoliTheme(),
        new OnamTheme(),
        new RakshaBandhanTheme(),
        new AyyappaTheme(),
        new ShivaratriTheme(),
        new HanumanTheme(),
        new RamNavamiTheme(),
        new ShipTheme(),
        new LoveTheme(),
    };

    /// <summary>
    /// Returns null for an unknown id, which ThemeStudio.Build turns into an exception.
    /// </summary>
    public static IThemeDesign? For(string themeId) => Designs.FirstOrDefault(d => d.Id == themeId);
}
