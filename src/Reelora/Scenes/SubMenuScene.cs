using System.Numerics;
using Reelora.Art;
using Reelora.Engine.Core;
using Reelora.Engine.UI;
using Reelora.Shell;

namespace Reelora.Scenes;

/// <summary>
/// The "SubMenu" screen: the themes of the chosen category, two cards an entry, on a theme
/// shelf, under a heading with the category's name and a back button.
/// </summary>
public static class SubMenuScene
{
    public const string Name = "SubMenu";
    public const float ItemSize = 700;
    public const float HeaderHeight = 290;

    public static void Build(Scene scene)
    {
        var (_, root, header) = MenuKit.Screen(scene, HeaderHeight);
        var title = MenuKit.Label(header.Transform, "Title", "Themes", 76, true, MenuKit.Ink, new Vector2(0.5f, 1), new Vector2(0, -108), new Vector2(760, 110));
        title.GameObject.AddComponent<CategoryTitle>();
        MenuKit.Label(header.Transform, "Subtitle", "Choose a theme for your film", 36, false, MenuKit.Soft, new Vector2(0.5f, 1), new Vector2(0, -192), new Vector2(860, 56));

        var scroll = MenuKit.ShelfView(root, HeaderHeight, 0);
        var shelf = scroll.GameObject.AddComponent<ThemeShelf>();
        shelf.entryTemplate = ThemePairTemplate();
        shelf.content = scroll.Content;
        shelf.subMenu0Textures = MenuArt.ThemeCards("item_0");
        shelf.subMenu1Textures = MenuArt.ThemeCards("item_1");
        shelf.subMenu2Textures = MenuArt.ThemeCards("item_2");
        shelf.subMenu3Textures = MenuArt.ThemeCards("item_3");
        shelf.itemSize = ItemSize;
        shelf.extraContentLength = 60;

        MenuKit.EdgeShade(root, "ListTopShade", top: true, -HeaderHeight);
        MenuKit.IconButton(header.Transform, "BackButton", MenuIcon.Back, new Vector2(0, 1), new Vector2(100, -108), 120, shelf.BackToMainMenu);
    }

    /// <summary>An entry of two theme cards, "L" and "R"; each card is a button whose key ends in its own name.</summary>
    private static GameObject ThemePairTemplate()
    {
        var entry = UIFactory.CreateRect("ThemePair", null);
        entry.SetAnchors(new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        entry.SizeDelta = new Vector2(1000, 660);
        foreach (var (side, x) in new[] { ("L", -250f), ("R", 250f) })
        {
            var card = MenuKit.PictureButton<SubMenuListButton>(entry.Transform, side, new Vector2(480, 660), b => b.Click());
            card.GetRectTransform().AnchoredPosition = new Vector2(x, 0);
        }

        return entry.GameObject;
    }
}
