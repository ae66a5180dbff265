using System.Collections.Concurrent;
using Reelora.Engine.Rendering;
using Reelora.Shell;

namespace Reelora.Art;

/// <summary>
/// The menus' pictures, painted on first use and kept as pixels for the life of the process;
/// every call hands out a new texture over those pixels, so each screen owns its textures.
/// </summary>
public static class MenuArt
{
    private static readonly ConcurrentDictionary<string, (int W, int H, byte[] Pixels)> Painted = new(StringComparer.Ordinal);

    /// <summary>The card of a theme id ("s1" to "s20"), with its photo count and orientation from the catalogue.</summary>
    public static Texture2D ThemeCard(string themeId)
    {
        var look = MenuLooks.Themes.TryGetValue(themeId, out var l) ? l : new CardLook(themeId, "#444444", "#111111", "#FFFFFF", Emblem.Heart, Sprinkle.Dots);
        var row = ThemeCatalogue.ForTheme(themeId);
        return Get("theme:" + themeId, CardPainter.ThemeWidth, CardPainter.ThemeHeight,
            c => CardPainter.ThemeCard(c, look, row?.PhotoCount ?? 3, row?.IsPotrait == 1));
    }

    /// <summary>The theme cards of a category in catalogue order (the sub menu's picture list).</summary>
    public static Texture2D[] ThemeCards(string category) =>
        ThemeCatalogue.InCategory(category).Select(r => ThemeCard(r.ThemeId)).ToArray();

    /// <summary>The card of a category ("item_0" to "item_3").</summary>
    public static Texture2D CategoryCard(string category)
    {
        var look = MenuLooks.Categories[category];
        var members = ThemeCatalogue.InCategory(category).Select(r => MenuLooks.Themes[r.ThemeId]).ToArray();
        var subtitle = string.Format(System.Globalization.CultureInfo.InvariantCulture, MenuLooks.CategorySubtitles[category], members.Length);
        return Get("category:" + category, CardPainter.CategoryWidth, CardPainter.CategoryHeight,
            c => CardPainter.CategoryCard(c, look, subtitle, members));
    }

    public static Texture2D Icon(MenuIcon icon) =>
        Get("icon:" + icon, CardPainter.IconSize, CardPainter.IconSize, c => CardPainter.Icon(c, icon));

    private static Texture2D Get(string key, int width, int height, Action<SkiaSharp.SKCanvas> paint)
    {
        var (w, h, pixels) = Painted.GetOrAdd(key, _ => (width, height, PaintedTexture.Paint(width, height, paint).Pixels));
        return new Texture2D(w, h, pixels) { Name = key };
    }
}
