/*
 * Checks what tapping a theme card in a sub-menu stores in the preferences and which scene it
 * opens. The tap tests open a category's sub-menu through MenuHost, click a card, then compare the
 * recorded writes or stored keys, and some also check the scene name and the log. ThemeCatalogue
 * supplies the row behind a card, and a key with no row shows which writes depend on it. The link
 * rule is tested directly on ThemeCatalogue, without a menu.
 */
using Microsoft.Extensions.Logging;
using Reelora.Shell;

namespace Reelora.Tests.Shell;

public class ThemeCatalogueTests
{
    [Theory]
    [InlineData("item_0", 0, "L", "s1", "christmaspack", 3, 0)]
    [InlineData("item_0", 0, "R", "s2", "villagepongal", 3, 0)]
    [InlineData("item_0", 1, "L", "s3", "ramzanprefab", 3, 0)]
    [InlineData("item_0", 1, "R", "s9", "diwaliprefab", 3, 0)]
    [InlineData("item_0", 2, "L", "s10", "ganeshfestival", 3, 0)]
    [InlineData("item_0", 2, "R", "s11", "ayudhapooja", 3, 0)]
    [InlineData("item_0", 3, "L", "s12", "holifestival", 3, 0)]
    [InlineData("item_0", 3, "R", "s13", "onamfestival", 3, 0)]
    [InlineData("item_0", 4, "L", "s14", "rakshabandan", 3, 0)]
    [InlineData("item_0", 4, "R", "s15", "ayyapaprefab", 3, 0)]
    [InlineData("item_0", 5, "L", "s16", "mahashivaratri", 3, 0)]
    [InlineData("item_0", 5, "R", "s17", "hanumanjayanthi", 3, 0)]
    [InlineData("item_0", 6, "L", "s18", "ramnavami", 3, 0)]
    [InlineData("item_1", 0, "L", "s4", "independenceday", 3, 0)]
    [InlineData("item_1", 0, "R", "s5", "republicday", 3, 0)]
    [InlineData("item_1", 1, "L", "s6", "karnatakaprefab", 3, 0)]
    [InlineData("item_2", 0, "L", "s7", "printerroom", 4, 1)]
    [InlineData("item_2", 0, "R", "s8", "theaterroom", 3, 1)]
    [InlineData("item_3", 0, "L", "s19", "titanicship", 3, 0)]
    [InlineData("item_3", 0, "R", "s20", "loveprefab1", 3, 0)]
    public void Tapping_a_theme_card_writes_its_catalogue_row_in_order_and_opens_the_loading_screen(
        string category, int entry, string side, string themeId, string bundle, int photos, int landscape)
    {
        using var menu = MenuHost.SubMenu(category);

        menu.TapEntry(entry, side);

        // Casting the first value to object gives the tuples one type that holds both strings and
        // ints. The comparison is ordered, so swapping two writes fails as surely as a wrong
        // value. For item_2, entry 0, L it expects a link ending in /printerroom, then 4, 1 and
        // s7.
        Assert.Equal(
            [
                ("downloadlink", (object)(MenuHost.BaseUrl + "/" + bundle)),
                ("piccount", photos),
                ("IsPotrait", landscape),
                ("scenename", themeId),
                ("ispreview", "true"),
                ("level", "PD"),
            ],
            menu.Writes);
        Assert.Equal("LoadingScreen", menu.Scene.Name);
        Assert.True(menu.Host.Log.Contains(LogLevel.Information, $"Clicked {category}item_{entry}{side}."));
    }

    [Fact]
    public void The_hidden_right_card_of_the_last_festival_entry_matches_no_row_and_keeps_the_last_themes_keys()
    {
        using var menu = MenuHost.SubMenu("item_0");
        // These are the values of a different theme. The write log is cleared after seeding, so
        // the later comparison sees only what the click writes.
        menu.Prefs.SetString("downloadlink", MenuHost.BaseUrl + "/printerroom");
        menu.Prefs.SetInt("piccount", 4);
        menu.Prefs.SetInt("IsPotrait", 1);
        menu.Prefs.WriteLog.Clear();
        // Entry 6 is the seventh and last of item_0. Its left card is s18 and its right card is
        // inactive, so the click is raised on the button component itself.
        var hidden = menu.Shelf.arrayCurrent[6]!.Transform.Find("R")!.GameObject;
        Assert.False(hidden.ActiveSelf);

        hidden.GetComponent<SubMenuListButton>()!.Click();
        menu.Host.RunFrames(1);

        // With no row found, the link, photo count and orientation are not written, so the seeded
        // values survive, while scenename becomes empty.
        Assert.Equal([("scenename", (object)""), ("ispreview", "true"), ("level", "PD")], menu.Writes);
        Assert.Equal(MenuHost.BaseUrl + "/printerroom", menu.Prefs.GetString("downloadlink"));
        Assert.Equal(4, menu.Prefs.GetInt("piccount"));
        Assert.Equal(1, menu.Prefs.GetInt("IsPotrait"));
        Assert.True(menu.Host.Log.Contains(LogLevel.Information, "Clicked item_0item_6R."));
        Assert.Equal("LoadingScreen", menu.Scene.Name);
        Assert.Null(ThemeCatalogue.Find("item_0item_6R"));
        // This differs from the key of s1 only in letter case, so the lookup has to be
        // case-sensitive.
        Assert.Null(ThemeCatalogue.Find("ITEM_0item_0L"));
    }

    [Fact]
    public void The_same_card_tapped_twice_writes_the_same_keys_twice()
    {
        using var menu = MenuHost.SubMenu("item_2");
        menu.TapEntry(0, "L");
        var first = menu.Writes;
        // The first tap left the loading screen open, so the sub-menu must be opened again before
        // its card can be tapped.
        menu.Open("SubMenu");

        menu.TapEntry(0, "L");

        Assert.Equal(first, menu.Writes);
        Assert.Equal(4, menu.Prefs.GetInt("piccount"));
        Assert.Equal("s7", menu.Prefs.GetString("scenename"));
    }

    [Fact]
    public void A_tap_opens_the_preview_run_even_after_a_filming_run()
    {
        using var menu = MenuHost.SubMenu("item_3");
        // A leftover "false" must be overwritten by the tap, not kept.
        menu.Prefs.SetString("ispreview", "false");

        menu.TapEntry(0, "R");

        Assert.Equal("true", menu.Prefs.GetString("ispreview"));
        Assert.Equal("s20", menu.Prefs.GetString("scenename"));
    }

    /// <summary>
    /// A trailing slash on the base must not be doubled, and an empty base still gets its slash.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:9000/themes", "http://127.0.0.1:9000/themes/christmaspack")]
    [InlineData("http://127.0.0.1:9000/themes/", "http://127.0.0.1:9000/themes/christmaspack")]
    [InlineData("", "/christmaspack")]
    public void The_download_link_is_the_base_url_a_slash_and_the_bundle_name(string baseUrl, string link)
    {
        Assert.Equal(link, ThemeCatalogue.DownloadLink(baseUrl, "christmaspack"));
    }
}
