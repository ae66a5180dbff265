/*
 * Drives the main menu and sub menu through key presses alone and checks where the focus lands and
 * what a press does. Each test opens a menu through MenuHost, sends keys one frame at a time, and
 * reads the scene's EventSystem. The first key in a freshly opened menu may only reveal the focus,
 * so the key counts depend on whether it is already visible. Journeys that pass through the
 * loading scene need routeLoadingScreen, and wait with RunUntil because the change takes several
 * frames.
 */
using Reelora.Engine.Input;
using Reelora.Engine.UI;

namespace Reelora.Tests.Shell;

/// <summary>The menus used with the keyboard alone: arrows and Tab move the focus, Enter and Space press, Escape goes back.</summary>
public class MenuKeyboardTests
{
    /// <summary>
    /// Runs a frame after each press so that repeated keys arrive as separate presses, not as one.
    /// </summary>
    private static void Press(MenuHost menu, KeyCode key, int times = 1)
    {
        for (int i = 0; i < times; i++)
        {
            menu.Host.Input.PressKey(key);
            menu.Host.RunFrames(1);
        }
    }

    /// <summary>
    /// Looked up anew on each call, because a scene change brings another scene with its own event
    /// system.
    /// </summary>
    private static EventSystem Events(MenuHost menu) => EventSystem.Of(menu.Scene)!;

    /// <summary>
    /// Includes the parent's name because the cards are called "L" or "R" in each entry; only
    /// "item_3/R" tells which one has the focus.
    /// </summary>
    private static string FocusPath(MenuHost menu) =>
        Events(menu).CurrentSelected is { } s ? (s.Transform.Parent?.GameObject.Name + "/" + s.Name) : "none";

    [Fact]
    public void The_keys_alone_choose_a_category_then_a_theme_down_the_list()
    {
        using var menu = new MenuHost(routeLoadingScreen: true);
        menu.Prefs.SetInt("menulevel", 0);
        menu.Open("MainMenu");

        // The first key shows the focus on the first category; it does not press it.
        Press(menu, KeyCode.Down);
        Assert.Equal("item_0", Events(menu).CurrentSelected!.Name);
        Assert.True(Events(menu).FocusVisible);
        Assert.Equal("MainMenu", menu.Scene.Name);

        Press(menu, KeyCode.Enter);
        // Waits for a selection as well as the scene name, since the name alone does not show that
        // the focus has been placed.
        Assert.True(menu.Host.RunUntil(() => menu.Scene.Name == "SubMenu" && Events(menu).CurrentSelected is not null, 10));
        Assert.Equal("item_0", menu.Prefs.GetString("mainItem"));

        // The sub menu opens with the focus already shown on its first card.
        Assert.Equal("item_0/L", FocusPath(menu));
        Assert.True(Events(menu).FocusVisible);

        // The focus is already visible here, so all three presses move it: item_0 to item_3 on the
        // left side, then Right crosses to the R card.
        Press(menu, KeyCode.Down, 3);
        Press(menu, KeyCode.Right);
        Assert.Equal("item_3/R", FocusPath(menu));

        // The list has scrolled that card into its view.
        menu.Host.RunFrames(60);
        // Measured only after the 60 frames above, so the scrolling has had time to settle.
        var card = FocusNavigation.ScreenRectOf(Events(menu).CurrentSelected!)!.Value;
        var view = RectTransformUtility.ScreenRect(menu.Shelf.scrollView!.ViewRect)!.Value;
        Assert.True(card.Y >= view.Y && card.YMax <= view.YMax, $"{card} in {view}");

        menu.Prefs.WriteLog.Clear();
        Press(menu, KeyCode.Space);
        Assert.Equal("s13", menu.Prefs.GetString("scenename"));
        Assert.Equal(MenuHost.BaseUrl + "/onamfestival", menu.Prefs.GetString("downloadlink"));
        Assert.Equal("PD", menu.Prefs.GetString("level"));
        Assert.Equal("LoadingScreen", menu.Scene.Name);
    }

    [Fact]
    public void Escape_in_the_sub_menu_goes_back_and_the_back_button_is_reachable_by_key()
    {
        using var menu = new MenuHost(routeLoadingScreen: true);
        menu.Prefs.SetInt("menulevel", 1);
        menu.Prefs.SetString("mainItem", "item_2");
        menu.Open("SubMenu");

        // Up only reveals the focus on the first card; the next Up leaves the list for the back
        // button.
        Press(menu, KeyCode.Up);
        Assert.Equal("item_0/L", FocusPath(menu));
        Press(menu, KeyCode.Up);
        Assert.Equal("BackButton", Events(menu).CurrentSelected!.Name);
        Press(menu, KeyCode.Enter);
        // The main menu comes back with the focus shown on its first category, although item_2 was
        // the one stored.
        Assert.True(menu.Host.RunUntil(() => menu.Scene.Name == "MainMenu" && Events(menu).FocusVisible, 10));
        Assert.Equal("item_0", Events(menu).CurrentSelected!.Name);

        // With the focus already visible, a single Tab moves on from item_0 to item_1.
        Press(menu, KeyCode.Tab);
        Press(menu, KeyCode.Enter);
        Assert.True(menu.Host.RunUntil(() => menu.Scene.Name == "SubMenu", 10));
        Assert.Equal("item_1", menu.Prefs.GetString("mainItem"));
        Press(menu, KeyCode.Escape);
        Assert.True(menu.Host.RunUntil(() => menu.Scene.Name == "MainMenu", 10));
    }

    [Fact]
    public void The_exit_and_info_panels_hold_the_focus_while_open_and_give_it_back()
    {
        using var menu = MenuHost.MainMenu();
        var shelf = menu.Shelf;

        // Tab reveals the focus on item_0, and the two Downs bring it to item_2, the place it must
        // return to later.
        Press(menu, KeyCode.Tab);
        Press(menu, KeyCode.Down, 2);
        Assert.Equal("item_2", Events(menu).CurrentSelected!.Name);

        // Escape asks before leaving; the panel's first button takes the focus.
        Press(menu, KeyCode.Escape);
        Assert.True(shelf.ExitMenu!.ActiveSelf);
        // One more frame passes before the focus is read, as after each opening or closing of a
        // panel in this test.
        menu.Host.RunFrames(1);
        Assert.Equal("NoButton", Events(menu).CurrentSelected!.Name);
        // Without the panel's hold these moves could reach the categories behind it; they must end
        // on the button they began from.
        Press(menu, KeyCode.Down, 2);
        Press(menu, KeyCode.Tab, 2);
        Assert.Equal("NoButton", Events(menu).CurrentSelected!.Name);
        Press(menu, KeyCode.Enter);
        Assert.False(shelf.ExitMenu.ActiveSelf);
        menu.Host.RunFrames(1);
        Assert.Equal("item_2", Events(menu).CurrentSelected!.Name);

        // Up the list to the heading's info button; its panel closes with the close button or "Got it".
        Press(menu, KeyCode.Up, 3);
        Press(menu, KeyCode.Left);
        Assert.Equal("InfoButton", Events(menu).CurrentSelected!.Name);
        Press(menu, KeyCode.Space);
        Assert.True(shelf.InfoMenu!.ActiveSelf);
        menu.Host.RunFrames(1);
        Assert.True(Events(menu).CurrentSelected!.Transform.IsChildOf(shelf.InfoMenu.Transform));
        Press(menu, KeyCode.Tab);
        Press(menu, KeyCode.Enter);
        Assert.False(shelf.InfoMenu.ActiveSelf);
        menu.Host.RunFrames(1);
        Assert.Equal("InfoButton", Events(menu).CurrentSelected!.Name);

        Press(menu, KeyCode.Escape);
        menu.Host.RunFrames(1);
        // The exit panel starts on NoButton, so Right is needed before Enter can confirm leaving.
        Press(menu, KeyCode.Right);
        Assert.False(menu.Host.Device.QuitRequested);
        Press(menu, KeyCode.Enter);
        Assert.True(menu.Host.Device.QuitRequested);
    }

    [Fact]
    public void The_link_buttons_along_the_bottom_are_reached_from_the_last_category()
    {
        using var menu = MenuHost.MainMenu();

        // The first Down shows item_0, three more reach item_3, and the fifth drops to the row of
        // links.
        Press(menu, KeyCode.Down, 5);
        Assert.Equal("TermsButton", Events(menu).CurrentSelected!.Name);
        Press(menu, KeyCode.Left, 2);
        Assert.Equal("HowToButton", Events(menu).CurrentSelected!.Name);
        Press(menu, KeyCode.Enter);
        Assert.Equal(["https://www.reelora.example/how-to"], menu.Host.Device.OpenedUrls);
    }
}
