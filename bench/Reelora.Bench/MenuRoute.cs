using Reelora.Shell;

namespace Reelora.Bench;

/// <summary>
/// Where a theme's card is in the two menus, in layout points of the 1080 x 1920 portrait screen:
/// the main menu's category cards are 390 apart below its 360-high heading, the sub menu's card
/// pairs 700 apart below its 290-high heading, the left card at x 290 and the right one at x 790.
/// </summary>
public sealed record MenuRoute(string ThemeId, string Name, int Category, int Entry, char Side)
{
    public static readonly MenuRoute Christmas = new("s1", "christmas", 0, 0, 'L');
    public static readonly MenuRoute PrinterRoom = new("s7", "printer room", 2, 0, 'L');
    public static readonly MenuRoute Theater = new("s8", "theater", 2, 0, 'R');

    public (int X, int Y) CategoryPoint => (540, 360 + 180 + 390 * Category);

    public (int X, int Y) ThemePoint => (Side == 'L' ? 290 : 790, 290 + 330 + 700 * Entry);

    /// <summary>The button key the catalogue is looked up by, as the app logs it ("Clicked item_2item_0L.").</summary>
    public string ButtonKey => $"item_{Category}item_{Entry}{Side}";

    public bool Landscape => ThemeCatalogue.Find(ButtonKey)?.IsPotrait == 1;
}
