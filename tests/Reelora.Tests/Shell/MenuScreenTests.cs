/*
 * Checks what the main menu and sub menu show and what taps, the back key and the link buttons do.
 * Each test opens a menu through MenuHost, acts on it by screen position or by calling the shelf,
 * then reads the active objects, the recorded device calls and the preference writes.
 * MenuHost.Open clears the write log, so the writes compared here come from the test's own
 * actions. Unless routing is asked for, a journey stops at an empty "LoadingScreen", which keeps
 * the written screen code and the scene change easy to check.
 */
using System.Numerics;
using Microsoft.Extensions.Logging;
using Reelora.Engine.UI;
using Reelora.Shell;

namespace Reelora.Tests.Shell;

public class MenuScreenTests
{
    /// <summary>
    /// hiddenRight is the index of the entry whose right card has no theme, or -1 when each card is
    /// used, as "item_-1" matches no entry. For item_0, seven entries with the last right card
    /// hidden give 7 x 2 - 1 = 13 themes.
    /// </summary>
    [Theory]
    [InlineData("item_0", 7, 6)]
    [InlineData("item_1", 2, 1)]
    [InlineData("item_2", 1, -1)]
    [InlineData("item_3", 1, -1)]
    public void The_sub_menu_lists_the_categorys_themes_two_to_an_entry(string category, int entries, int hiddenRight)
    {
        using var menu = MenuHost.SubMenu(category);
        var rows = ThemeCatalogue.InCategory(category);

        Assert.Equal(entries, menu.Shelf.totalNumberItem);
        Assert.Equal(Enumerable.Range(0, entries).Select(i => "item_" + i), menu.Entries.Select(e => e.Name));
        // The shelf's array and the children of its content must be the same objects in the same
        // order, because taps and scrolling find an entry by its index in that array.
        Assert.Equal(menu.Entries, menu.Shelf.arrayCurrent.Select(e => e!));
        foreach (var entry in menu.Entries)
        {
            foreach (var side in new[] { "L", "R" })
            {
                var card = entry.Transform.Find(side)!.GameObject;
                // A theme's key joins category, entry and side without a separator: the right card
                // of entry 3 in item_0 is "item_0item_3R".
                var key = category + entry.Name + side;
                var row = ThemeCatalogue.Find(key);
                bool hidden = entry.Name == "item_" + hiddenRight && side == "R";
                // A card is hidden exactly when the catalogue has no row for its key, so the two
                // checks must agree.
                Assert.Equal(!hidden, card.ActiveSelf);
                Assert.Equal(hidden, row is null);
                if (row is not null)
                {
                    // Each card shows the picture of the theme its key opens.
                    Assert.Equal("theme:" + row.ThemeId, card.GetComponent<Image>()!.Texture!.Name);
                }
            }
        }

        // The shelf's counter counts themes, not entries: 13 for item_0, although it has 7
        // entries.
        Assert.Equal(rows.Count, menu.Shelf.counter);
    }

    [Fact]
    public void The_main_menu_lists_four_category_entries_with_their_pictures()
    {
        using var menu = MenuHost.MainMenu();

        Assert.Equal(["item_0", "item_1", "item_2", "item_3"], menu.Entries.Select(e => e.Name));
        Assert.Equal(
            ["category:item_0", "category:item_1", "category:item_2", "category:item_3"],
            menu.Entries.Select(e => e.GetComponent<Image>()!.Texture!.Name));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Tapping_a_category_writes_menu_level_category_and_screen_code_in_order(int index)
    {
        using var menu = MenuHost.MainMenu();

        menu.TapEntry(index);

        // The array comparison covers order and number as well as values, so an extra or repeated
        // write fails too.
        Assert.Equal([("menulevel", (object)1), ("mainItem", "item_" + index), ("level", "MS")], menu.Writes);
        Assert.True(menu.Host.Log.Contains(LogLevel.Information, $"Clicked item_{index}."));
        Assert.Equal("LoadingScreen", menu.Scene.Name);
    }

    [Fact]
    public void A_category_tap_opens_its_themes_and_the_back_key_returns_to_the_categories()
    {
        using var menu = new MenuHost(routeLoadingScreen: true);
        menu.Prefs.SetInt("menulevel", 0);
        menu.Open("MainMenu");

        menu.TapEntry(2);
        menu.Host.RunFrames(2);
        Assert.Equal("SubMenu", menu.Scene.Name);
        Assert.Equal(["item_0"], menu.Entries.Select(e => e.Name));
        Assert.Equal("Rooms", menu.Find("Title").GetComponent<Text>()!.Value);

        // Drops the writes of the category tap so that the next comparison sees only those of the
        // back key.
        menu.Prefs.WriteLog.Clear();
        menu.Host.PressBack();
        Assert.Equal([("menulevel", (object)0), ("level", "DM")], menu.Writes);
        menu.Host.RunFrames(2);
        Assert.Equal("MainMenu", menu.Scene.Name);
        Assert.Equal(4, menu.Entries.Count);
    }

    [Fact]
    public void The_back_button_of_the_sub_menu_returns_to_the_main_menu()
    {
        using var menu = MenuHost.SubMenu("item_1");

        // The button must write the same two values, in the same order, as the back key does.
        menu.Host.Click(UiHost(menu.Find("BackButton")));

        Assert.Equal([("menulevel", (object)0), ("level", "DM")], menu.Writes);
        Assert.Equal("LoadingScreen", menu.Scene.Name);
    }

    [Fact]
    public void In_the_main_menu_the_back_key_asks_first_and_only_yes_quits()
    {
        using var menu = MenuHost.MainMenu();
        var exit = menu.Shelf.ExitMenu!;
        var info = menu.Shelf.InfoMenu!;
        Assert.False(exit.ActiveSelf);
        Assert.False(info.ActiveSelf);

        menu.Host.PressBack();
        Assert.True(exit.ActiveSelf);
        Assert.False(menu.Host.Device.QuitRequested);
        // Asking to leave must not touch the stored menu level or screen code.
        Assert.Empty(menu.Writes);

        menu.Host.Click(UiHost(menu.Find("NoButton")));
        Assert.False(exit.ActiveSelf);
        Assert.False(menu.Host.Device.QuitRequested);

        // Opens the panel by its button this time, so both ways of asking are covered before Yes
        // is tapped.
        menu.Host.Click(UiHost(menu.Find("ExitButton")));
        Assert.True(exit.ActiveSelf);
        menu.Host.Click(UiHost(menu.Find("YesButton")));
        Assert.True(menu.Host.Device.QuitRequested);
        Assert.Equal("MainMenu", menu.Scene.Name);
    }

    [Fact]
    public void All_four_category_cards_show_whole_between_the_heading_and_the_links()
    {
        using var menu = MenuHost.MainMenu();
        menu.Host.RunFrames(2);
        var footer = RectTransformUtility.ScreenRect(RectTransform.Of(menu.Find("Footer"))!)!.Value;
        var header = RectTransformUtility.ScreenRect(RectTransform.Of(menu.Find("Section"))!)!.Value;
        // Starts at the heading's bottom edge and then moves to each card's bottom, so one loop
        // checks that the cards follow in order without overlapping. Y grows downwards here, and
        // half a unit is allowed for rounding.
        float previousBottom = header.Y + header.Height;
        for (int i = 0; i < 4; i++)
        {
            var card = RectTransformUtility.ScreenRect(RectTransform.Of(menu.Shelf.arrayCurrent[i]!)!)!.Value;
            Assert.True(card.Y >= previousBottom - 0.5f, $"card {i} at {card} overlaps what is above it (to {previousBottom})");
            previousBottom = card.Y + card.Height;
        }

        // After the loop this holds the fourth card's bottom edge, which must not pass the top of
        // the links.
        Assert.True(previousBottom <= footer.Y + 0.5f, $"the fourth card reaches {previousBottom}, under the links from {footer.Y}");
    }

    [Fact]
    public void The_back_key_over_the_info_panel_closes_it_and_asks_nothing()
    {
        using var menu = MenuHost.MainMenu();
        var shelf = menu.Shelf;
        menu.Host.Click(UiHost(menu.Find("InfoButton")));
        Assert.True(shelf.InfoMenu!.ActiveSelf);

        // The info panel takes this key press for itself; the exit panel must not open on the same
        // press.
        menu.Host.PressBack();
        Assert.False(shelf.InfoMenu.ActiveSelf);
        Assert.False(shelf.ExitMenu!.ActiveSelf);

        // With nothing open the next one asks to leave, as before.
        menu.Host.PressBack();
        Assert.True(shelf.ExitMenu.ActiveSelf);
        Assert.False(menu.Host.Device.QuitRequested);
    }

    [Fact]
    public void The_info_and_exit_panels_replace_each_other()
    {
        using var menu = MenuHost.MainMenu();
        var shelf = menu.Shelf;

        menu.Host.Click(UiHost(menu.Find("InfoButton")));
        Assert.True(shelf.InfoMenu!.ActiveSelf);

        // Called directly, so the test does not depend on a button beneath the open panel taking a
        // tap.
        shelf.ExitApp();
        Assert.True(shelf.ExitMenu!.ActiveSelf);
        Assert.False(shelf.InfoMenu.ActiveSelf);

        shelf.ShowInfoPanel();
        Assert.True(shelf.InfoMenu.ActiveSelf);
        Assert.False(shelf.ExitMenu.ActiveSelf);

        menu.Host.RunFrames(1);
        menu.Host.Click(UiHost(menu.Find("CloseButton")));
        Assert.False(shelf.InfoMenu.ActiveSelf);
    }

    [Fact]
    public void While_a_panel_is_open_the_cards_beneath_take_no_taps()
    {
        using var menu = MenuHost.MainMenu();
        menu.Shelf.ShowInfoPanel();
        menu.Host.RunFrames(1);

        // The position is that of a real card, which would write three values and change the scene
        // if the tap reached it.
        menu.Host.Click(UiHost(menu.Shelf.arrayCurrent[0]!));

        Assert.Empty(menu.Writes);
        Assert.Equal("MainMenu", menu.Scene.Name);
    }

    [Theory]
    [InlineData("HowToButton", "https://www.reelora.example/how-to")]
    [InlineData("RateButton", "market://details?id=example.reelora")]
    [InlineData("TermsButton", "https://www.reelora.example/terms")]
    [InlineData("PrivacyButton", "https://www.reelora.example/privacy")]
    [InlineData("MoreAppsButton", "https://www.reelora.example/apps")]
    public void Each_link_button_opens_its_configured_address(string button, string address)
    {
        using var menu = MenuHost.MainMenu();

        menu.Host.Click(UiHost(menu.Find(button)));

        Assert.Equal([address], menu.Host.Device.OpenedUrls);
        Assert.Empty(menu.Writes);
    }

    /// <summary>
    /// Null and empty give the same "no address" warning, while an address of the wrong kind is
    /// quoted as it stands. The last case has a leading space: it is not trimmed away but refused,
    /// which is why its message has two spaces after the colon.
    /// </summary>
    [Theory]
    [InlineData(null, "No address is set for Links:Terms.")]
    [InlineData("", "No address is set for Links:Terms.")]
    [InlineData("file:///etc/passwd", "The address set for Links:Terms is not a web or store link: file:///etc/passwd")]
    [InlineData("--help", "The address set for Links:Terms is not a web or store link: --help")]
    [InlineData(" https://www.reelora.example/terms", "The address set for Links:Terms is not a web or store link:  https://www.reelora.example/terms")]
    public void A_missing_or_unfit_link_is_logged_and_not_opened(string? address, string warning)
    {
        // Copies the defaults before changing one, because that dictionary is static and shared
        // with the other tests.
        var settings = new Dictionary<string, string?>(MenuHost.DefaultSettings) { [ShellSettings.TermsLink] = address };
        using var menu = new MenuHost(settings);
        menu.Open("MainMenu");

        menu.Shelf.TermsAndConditions();

        Assert.Empty(menu.Host.Device.OpenedUrls);
        // On failure the message lists the warnings that were logged, so the actual wording can be
        // compared.
        Assert.True(menu.Host.Log.Contains(LogLevel.Warning, warning), string.Join("\n", menu.Host.Log.Messages(LogLevel.Warning)));
    }

    [Fact]
    public void Scrolling_to_the_end_and_back_leaves_every_entry_as_it_was()
    {
        using var menu = MenuHost.SubMenu("item_0");
        var scroll = menu.Shelf.scrollView!;
        // Captures each entry's name, position, left picture and right card's visibility as one
        // string, so a single comparison finds a change in any of them.
        string Snapshot() => string.Join("|", menu.Entries.Select(e =>
            $"{e.Name}:{e.Transform.LocalPosition}:{e.Transform.Find("L")!.GameObject.GetComponent<Image>()!.Texture!.Name}:{e.Transform.Find("R")!.GameObject.ActiveSelf}"));
        var before = Snapshot();
        var objects = menu.Entries.ToArray();

        // Each drag moves up by 1700 - 500 = 1200, and six of them are enough to reach the end of
        // the list.
        for (int i = 0; i < 6; i++)
        {
            menu.Host.Drag(new Vector2(540, 1700), new Vector2(540, 500), steps: 6);
        }

        // Lets the movement left over from the last drag die out before the position is read.
        menu.Host.RunFrames(120);
        // The normalized position runs from 1 at the top to 0 at the end, compared here to three
        // decimals.
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
        // The view's top now shows entry 4: the list scrolls 4960 - 1630 = 3330 units, 4.75 entries.
        Assert.Equal(4, menu.Shelf.cacheOld);
        Assert.Equal(before, Snapshot());

        for (int i = 0; i < 6; i++)
        {
            menu.Host.Drag(new Vector2(540, 500), new Vector2(540, 1700), steps: 6);
        }

        menu.Host.RunFrames(120);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
        // Back at the top, the index of the first entry in view must return to 0.
        Assert.Equal(0, menu.Shelf.cacheOld);
        Assert.Equal(before, Snapshot());
        // The same objects must remain, in the same order; equal copies made during scrolling
        // would fail.
        Assert.Equal(objects, menu.Entries);
        Assert.Empty(menu.Writes);
    }

    /// <summary>
    /// Gives the screen point at the centre of an object, for use with Click. An object without a
    /// canvas has no such point, so this throws with its name instead of clicking somewhere else.
    /// </summary>
    private static Vector2 UiHost(Engine.Core.GameObject go) =>
        RectTransformUtility.ScreenCenter(go.GetComponent<RectTransform>()!) ?? throw new InvalidOperationException(go.Name + " is not on a canvas.");
}
