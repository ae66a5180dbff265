/*
 * Builds the main menu on a fixed header, a scrolling shelf and a fixed footer, with the info and
 * exit panels over them. Build creates the ThemeShelf early, because the header, footer and panel
 * buttons take its methods as their click handlers. The shelf gets its entry template, pictures
 * and sizes here, and the two panels at the end, once they are built. The code here only arranges
 * and wires; what a click does is up to the shelf or the category entry.
 */
using System.Numerics;
using Reelora.Art;
using Reelora.Engine.Core;
using Reelora.Engine.UI;
using Reelora.Shell;

namespace Reelora.Scenes;

/// <summary>
/// The "MainMenu" screen: the four category cards on a theme shelf, a heading with the info and
/// exit buttons, five link buttons along the bottom, and the info and exit panels.
/// </summary>
public static class MainMenuScene
{
    public const string Name = "MainMenu";
    // The four cards fit between the heading and the links on the upright reference screen
    // (1920 - 330 - 200 = 1390 >= 4 x 342 + 20), so none sits under the links at any window size.
    public const float ItemSize = 342;
    /// <summary>
    /// The header, the shelf view and the top shade all take this value. The shelf needs 4 x 342 +
    /// 20 = 1388 of the 1390 units left, so header and footer together can grow by only 2 before
    /// the cards stop fitting.
    /// </summary>
    public const float HeaderHeight = 330;
    public const float FooterHeight = 200;

    /// <summary>A category card's size: its painting at nine tenths, so four fit with a gap between them.</summary>
    public static readonly Vector2 CardSize = new(CardPainter.CategoryWidth * 0.9f, CardPainter.CategoryHeight * 0.9f);

    public static void Build(Scene scene)
    {
        var (canvas, root, header) = MenuKit.Screen(scene, HeaderHeight);
        MenuKit.Label(header.Transform, "Title", "Reelora", 124, true, MenuKit.Ink, new Vector2(0.5f, 1), new Vector2(0, -125), new Vector2(760, 150));
        MenuKit.Label(header.Transform, "Tagline", "Your photos, filmed in 3D", 40, false, MenuKit.Soft, new Vector2(0.5f, 1), new Vector2(0, -215), new Vector2(900, 60));
        // Anchored to the left edge, so x is worked out for a 1080-wide screen: half the space
        // beside a centred card gives the card's left edge, and 300, half the label's own width,
        // moves the label's middle so that its text starts there.
        MenuKit.Label(header.Transform, "Section", "Choose a category", 38, true, MenuKit.Soft, new Vector2(0, 1), new Vector2(((1080 - CardSize.X) / 2) + 300, -298), new Vector2(600, 56), TextAnchor.MiddleLeft);

        var scroll = MenuKit.ShelfView(root, HeaderHeight, FooterHeight);
        var shelf = scroll.GameObject.AddComponent<ThemeShelf>();
        shelf.entryTemplate = CategoryEntryTemplate();
        shelf.content = scroll.Content;
        // Makes four pictures, item_0 to item_3, in shelf order; keep their number equal to
        // totalNumberItem.
        shelf.mainMenuTextures = Enumerable.Range(0, 4).Select(i => MenuArt.CategoryCard("item_" + i)).ToArray();
        shelf.itemSize = ItemSize;
        shelf.totalNumberItem = 4;
        shelf.extraContentLength = 20;

        MenuKit.EdgeShade(root, "ListTopShade", top: true, -HeaderHeight);
        MenuKit.IconButton(header.Transform, "InfoButton", MenuIcon.Info, new Vector2(0, 1), new Vector2(100, -100), 120, shelf.ShowInfoPanel);
        MenuKit.IconButton(header.Transform, "ExitButton", MenuIcon.Power, new Vector2(1, 1), new Vector2(-100, -100), 120, shelf.ExitApp);

        var footer = UIFactory.CreateImage("Footer", root, new Color(0, 0, 0, 0.28f));
        // Both anchors lie on the bottom edge, from the left corner to the right. A SizeDelta
        // width of 0 therefore means the parent's full width, and the pivot at the bottom makes
        // FooterHeight extend upwards from the edge.
        footer.RectTransform.SetAnchors(Vector2.Zero, new Vector2(1, 0));
        footer.RectTransform.Pivot = new Vector2(0.5f, 0);
        footer.RectTransform.SizeDelta = new Vector2(0, FooterHeight);
        footer.RectTransform.AnchoredPosition = Vector2.Zero;
        (string Name, string Caption, MenuIcon Icon, Action Click)[] links =
        [
            ("HowToButton", "How to", MenuIcon.Play, shelf.HowToUse),
            ("RateButton", "Rate us", MenuIcon.Star, shelf.RateUs),
            ("TermsButton", "Terms", MenuIcon.Document, shelf.TermsAndConditions),
            ("PrivacyButton", "Privacy", MenuIcon.Shield, shelf.PrivacyPolicy),
            ("MoreAppsButton", "More apps", MenuIcon.Apps, shelf.OurOtherApps),
        ];
        for (int i = 0; i < links.Length; i++)
        {
            // Centres five links on the middle one: x runs -432, -216, 0, 216, 432. The 210-wide
            // captions keep 6 units between them and end at 537, inside the 540 of half a
            // 1080-wide screen. A sixth link would fall outside, and the 2 must change with the
            // count.
            float x = (i - 2) * 216f;
            MenuKit.IconButton(footer.Transform, links[i].Name, links[i].Icon, new Vector2(0.5f, 0), new Vector2(x, 124), 108, links[i].Click);
            MenuKit.Label(footer.Transform, links[i].Name + "Caption", links[i].Caption, 28, false, MenuKit.Soft, new Vector2(0.5f, 0), new Vector2(x, 42), new Vector2(210, 40));
        }

        MenuKit.EdgeShade(root, "ListBottomShade", top: false, FooterHeight);
        // The panels hang on the canvas rather than on root and are made last, so they show over
        // the header, list and footer.
        shelf.InfoMenu = InfoPanel(canvas.Transform, shelf);
        shelf.ExitMenu = ExitPanel(canvas.Transform, shelf);
    }

    /// <summary>A category entry: the card picture is the button, and the entry's own name is the category.</summary>
    private static GameObject CategoryEntryTemplate()
    {
        // Built without a parent, as a pattern for the shelf's entries. The click handler receives
        // the entry's own component as b, so it needs no reference to the shelf.
        var entry = MenuKit.PictureButton<MainMenuListButton>(null, "CategoryEntry", CardSize, b => b.Click());
        entry.GetRectTransform().SetAnchors(new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        return entry.GameObject;
    }

    private static GameObject InfoPanel(Engine.Core.Transform root, ThemeShelf shelf)
    {
        // Contents go on the card, but the enclosing panel is what is returned, so the shelf holds
        // the whole overlay and not just the card.
        var (panel, card) = MenuKit.Panel(root, "InfoMenu", new Vector2(900, 860));
        MenuKit.Label(card.Transform, "Heading", "About Reelora", 60, true, MenuKit.Ink, new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(700, 90));
        // Shows "Version 0.0.0" when the assembly carries no informational version.
        MenuKit.Label(card.Transform, "Version", "Version " + ReeloraApp.Version, 30, false, MenuKit.Soft, new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(700, 40));
        var body = MenuKit.Label(card.Transform, "Body",
            "Reelora turns your photos into a short 3D photo film.\n\nPick a theme, add your photos and crop them, and Reelora films the theme's scene with your pictures in it.\n\nEvery film is saved to your Videos folder, ready to share.",
            38, false, MenuKit.Soft, new Vector2(0.5f, 0.5f), new Vector2(0, -12), new Vector2(760, 440), TextAnchor.MiddleCenter);
        body.LineSpacing = 1.15f;
        MenuKit.IconButton(card.Transform, "CloseButton", MenuIcon.Close, new Vector2(1, 1), new Vector2(-80, -80), 96, shelf.CloseClicked);
        MenuKit.TextButton(card.Transform, "GotItButton", "Got it", MenuKit.Accent, new Vector2(0, -320), new Vector2(420, 120), shelf.CloseClicked);
        return panel;
    }

    private static GameObject ExitPanel(Engine.Core.Transform root, ThemeShelf shelf)
    {
        var (panel, card) = MenuKit.Panel(root, "ExitMenu", new Vector2(880, 600));
        MenuKit.Label(card.Transform, "Heading", "Leave Reelora?", 62, true, MenuKit.Ink, new Vector2(0.5f, 1), new Vector2(0, -120), new Vector2(760, 90));
        MenuKit.Label(card.Transform, "Body", "Your photos and films stay saved.", 38, false, MenuKit.Soft, new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(760, 60));
        // The buttons' centres are 380 apart and each is 330 wide, which leaves a gap of 50
        // between No and Yes.
        MenuKit.TextButton(card.Transform, "NoButton", "No", new Color(1, 1, 1, 0.16f), new Vector2(-190, -170), new Vector2(330, 124), shelf.NoClicked);
        MenuKit.TextButton(card.Transform, "YesButton", "Yes", MenuKit.Accent, new Vector2(190, -170), new Vector2(330, 124), shelf.YesClicked);
        return panel;
    }
}
