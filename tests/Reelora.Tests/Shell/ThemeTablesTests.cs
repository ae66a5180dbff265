/*
 * Compares the theme tables by theme id, so a theme added, renamed or re-posed in one table fails
 * here until the others agree. The first two tests compare whole tables, the title test pins each
 * name to a literal, and the last matches the studio's layout pose with the one ThemePlacement
 * returns.
 */
using Reelora.Art;
using Reelora.Shell;
using Reelora.ThemeLoader;
using Reelora.Themes.Catalog;

namespace Reelora.Tests.Shell;

/// <summary>
/// The twenty themes are described in three tables that cannot share code across the layers: the
/// app's catalogue, the menu looks and the studio's catalogue (the studio builds the bundles the app
/// asks for by name). These tests hold them to one another.
/// </summary>
public class ThemeTablesTests
{
    [Fact]
    public void The_app_and_the_studio_list_the_same_themes_with_the_same_bundles_photo_counts_and_orientation()
    {
        // Both lists are sorted by id, so the order of declaration in either table does not
        // matter. An IsPotrait of 1 is what the studio calls landscape.
        var app = ThemeCatalogue.Rows.Select(r => (r.ThemeId, r.BundleName, r.PhotoCount, Landscape: r.IsPotrait == 1)).OrderBy(r => r.ThemeId).ToList();
        var studio = ThemeCatalog.All.Select(t => (t.Id, t.BundleName, t.PhotoCount, t.Landscape)).OrderBy(t => t.Id).ToList();

        Assert.Equal(20, app.Count);
        Assert.Equal(studio, app);
        // The projection above turns any value but 1 into false, so a stray 2 would pass as not
        // landscape without this check.
        Assert.All(ThemeCatalogue.Rows, r => Assert.InRange(r.IsPotrait, 0, 1));
    }

    [Fact]
    public void Every_theme_of_the_catalogue_and_no_other_has_a_menu_look()
    {
        Assert.Equal(
            ThemeCatalogue.Rows.Select(r => r.ThemeId).Order(StringComparer.Ordinal),
            MenuLooks.Themes.Keys.Order(StringComparer.Ordinal));
        // The first six characters of a button key are its category: item_0item_0L gives item_0.
        // This holds only while category keys are six characters long; item_10 would be cut to
        // item_1.
        Assert.Equal(
            ThemeCatalogue.Rows.Select(r => r.ButtonKey[..6]).Distinct().Order(StringComparer.Ordinal),
            MenuLooks.Categories.Keys.Order(StringComparer.Ordinal));
    }

    [Theory]
    [InlineData("s1", "Christmas")]
    [InlineData("s2", "Village Pongal")]
    [InlineData("s3", "Ramzan")]
    [InlineData("s4", "Independence Day")]
    [InlineData("s5", "Republic Day")]
    [InlineData("s6", "Karnataka")]
    [InlineData("s7", "Printer Room")]
    [InlineData("s8", "Theater Room")]
    [InlineData("s9", "Diwali")]
    [InlineData("s10", "Ganesh Festival")]
    [InlineData("s11", "Ayudha Pooja")]
    [InlineData("s12", "Holi")]
    [InlineData("s13", "Onam")]
    [InlineData("s14", "Raksha Bandhan")]
    [InlineData("s15", "Ayyappa")]
    [InlineData("s16", "Maha Shivaratri")]
    [InlineData("s17", "Hanuman Jayanthi")]
    [InlineData("s18", "Ram Navami")]
    [InlineData("s19", "Ship")]
    [InlineData("s20", "Love")]
    public void The_menu_card_and_the_studio_give_a_theme_the_same_title(string themeId, string title)
    {
        Assert.Equal(title, MenuLooks.Themes[themeId].Title);
        Assert.Equal(title, ThemeCatalog.Get(themeId).Title);
    }

    [Fact]
    public void The_studio_lays_each_theme_out_for_the_pose_the_app_places_it_at()
    {
        Assert.All(ThemeCatalog.All, info =>
        {
            var (position, euler) = ThemePlacement.PoseOf(info.Id);
            Assert.Equal(info.PlacementPosition, position);
            Assert.Equal(info.PlacementEuler, euler);
        });
        // Exactly one theme may be placed away from the origin; a second one, or none, fails here.
        Assert.Single(ThemeCatalog.All, info => ThemePlacement.PoseOf(info.Id).Position != System.Numerics.Vector3.Zero);
    }
}
