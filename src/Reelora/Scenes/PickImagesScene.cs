/*
 * Builds the photo picking screen in one pass and leaves its running to the behaviours it
 * attaches. Build first creates the controls, then hands them to a ScrollSnapRect, and then
 * connects the taps, because the listeners, CropShapeToggle, PageCaption and LastPhotos need that
 * component to exist. Pictures come from PickImagesArt, ButtonArt and MenuKit through the game's
 * texture cache. Positions are offsets from the column's centre, top or bottom, with y growing
 * upwards, and are chosen to clear one another, so moving one control means checking its
 * neighbours.
 */
using System.Numerics;
using Reelora.Art;
using Reelora.Engine.Core;
using Reelora.Engine.Rendering;
using Reelora.Engine.UI;
using Reelora.PhotoPicker;
using SkiaSharp;

namespace Reelora.Scenes;

/// <summary>
/// The "PickImages" screen: a heading with the slot being shown, the carousel of four photo slots
/// between round previous and next arrows, a remove control over a slot that holds a photo, the
/// page dots, the pick control and the crop shape under it (both there on every page), and home
/// and go along the bottom (home always, go once a photo is in).
/// </summary>
public static class PickImagesScene
{
    /// <summary>
    /// The title covers 65 to 175 below the band's top and the caption 185 to 245, so both fit in
    /// 300.
    /// </summary>
    public const float HeaderHeight = 300;
    /// <summary>
    /// Measured upwards from the column's middle. With the height of 900, the carousel spans -300
    /// to 600; the arrows, dots and remove control are placed from this value and move with it.
    /// </summary>
    public const float CarouselY = 150;
    public static readonly Vector2 CarouselSize = new(1080, 900);
    /// <summary>
    /// Narrower than the carousel by 280, which leaves 140 on either side of a centred slot.
    /// </summary>
    public static readonly Vector2 SlotSize = new(800, 800);

    /// <summary>The arrows' distance from the middle.</summary>
    public const float ArrowX = 452;


    public static void Build(Scene scene)
    {
        // The scene must already belong to a game, since the cache is read from it at once.
        var textures = scene.Game.Textures;
        var (_, column, header) = MenuKit.Screen(scene, HeaderHeight);
        MenuKit.Label(header.Transform, "Title", "Choose your photos", 80, true, MenuKit.Ink, new Vector2(0.5f, 1), new Vector2(0, -120), new Vector2(1000, 110));
        var caption = MenuKit.Label(header.Transform, "Caption", "", 42, false, MenuKit.Soft, new Vector2(0.5f, 1), new Vector2(0, -215), new Vector2(900, 60));

        var scroll = UIFactory.CreateScrollView("ScrollSnap", column, vertical: false);
        scroll.GetRectTransform().Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, CarouselY), CarouselSize);

        // The snap movement does the coasting; the scroll view's own would fight it.
        scroll.Inertia = false;
        scroll.Elasticity = 0.15f;
        // The content starts as a zero-sized point in the middle of the view and is passed to the
        // snap component as its canvas.
        var content = scroll.Content!;
        content.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        content.Pivot = new Vector2(0.5f, 0.5f);
        content.SizeDelta = Vector2.Zero;
        content.AnchoredPosition = Vector2.Zero;

        var center = new Vector2(0.5f, 0.5f);
        var prev = UIFactory.CreateButton("PrevButton", column, Color.White, PickImagesArt.Previous(textures));
        // Far enough in from the window's edges that the focus ring round them is drawn whole.
        prev.GetRectTransform().Place(center, center, new Vector2(-ArrowX, CarouselY), new Vector2(120, 120));
        // Half the button's height, so the focus ring is as round as the picture. The other
        // buttons here follow the same rule, for example 75 for a height of 150.
        prev.FocusCornerRadius = 60;
        var next = UIFactory.CreateButton("NextButton", column, Color.White, PickImagesArt.Next(textures));
        next.GetRectTransform().Place(center, center, new Vector2(ArrowX, CarouselY), new Vector2(120, 120));
        next.FocusCornerRadius = 60;

        var icons = UIFactory.CreateRect("PageSelectionIcons", column);
        // Works out to 150 - 450 - 40 = -340, just under the carousel's lower edge at -300.
        icons.Place(center, center, new Vector2(0, CarouselY - CarouselSize.Y / 2 - 40), new Vector2(400, 60));
        for (int i = 0; i < 4; i++)
        {
            var dot = UIFactory.CreateImage("Icon" + i, icons.Transform, Color.White, PickImagesArt.Dot(textures));
            dot.RaycastTarget = false;
            // Subtracting 1.5 centres four dots: x is -108, -36, 36 and 108. The count of 4 and
            // the 1.5 belong together. The dots start with the unselected face, and the snap
            // component receives both faces.
            dot.RectTransform.Place(center, center, new Vector2((i - 1.5f) * 72, 0), new Vector2(26, 26));
        }

        var pick = UIFactory.CreateButton("PickButton", column, Color.White,
            textures.Sprite("pick-images:pick", () => ButtonArt.Pill("CHOOSE PHOTO", new SKColor(0xFF, 0x5F, 0x9E), new SKColor(0xD6, 0x2A, 0x6E), ButtonArt.Glyph.Photos)));
        // Covers -395 to -545. The shape button follows at -570 to -670 and the last photos button
        // at -684 to -760, so there is little room to enlarge any of them.
        pick.GetRectTransform().Place(center, center, new Vector2(0, -470), new Vector2(600, 150));
        pick.FocusCornerRadius = 75;

        // Both faces are fetched now because the toggle is given the pair; the button itself
        // starts with the square one.
        var square = textures.Sprite("pick-images:square", () => PickImagesArt.ShapeFace("CROPS SQUARE", oval: false));
        var circle = textures.Sprite("pick-images:oval", () => PickImagesArt.ShapeFace("CROPS OVAL", oval: true));
        var shape = UIFactory.CreateButton("ShapeButton", column, Color.White, square);
        shape.GetRectTransform().Place(center, center, new Vector2(0, -620), new Vector2(400, 100));
        shape.FocusCornerRadius = 50;

        var clear = UIFactory.CreateButton("ClearButton", column, Color.White, PickImagesArt.Remove(textures));
        // Centred at (360, 510), 40 in from the slot's upper right corner. Being 250 wide, it
        // reaches 85 past the slot's right edge.
        clear.GetRectTransform().Place(center, center, new Vector2(SlotSize.X / 2 - 40, CarouselY + SlotSize.Y / 2 - 40), new Vector2(250, 84));
        clear.FocusCornerRadius = 42;

        var bottom = new Vector2(0.5f, 0f);
        var home = UIFactory.CreateButton("HomeButton", column, Color.White,
            MenuKit.HomeFace(textures));
        // Anchored to the bottom, unlike the controls above. Home spans -460 to -40 and go -30 to
        // 470, a gap of 10. Home's top is 201 above the column's bottom, so the last photos button
        // clears it only in a column taller than 2 * (760 + 201) = 1922.
        home.GetRectTransform().Place(bottom, bottom, new Vector2(-250, 80), new Vector2(420, 121));
        home.FocusCornerRadius = 60;
        var go = UIFactory.CreateButton("GOButton", column, Color.White,
            textures.Sprite("pick-images:go", () => ButtonArt.Pill("MAKE MY FILM", new SKColor(0xFF, 0x4D, 0x4D), new SKColor(0xC8, 0x1E, 0x2C), ButtonArt.Glyph.Record, 640, 150)));
        go.GetRectTransform().Place(bottom, bottom, new Vector2(220, 80), new Vector2(500, 117));
        go.FocusCornerRadius = 58;

        // The initialiser runs before AddComponent, so the references are set when the component
        // is attached. prevButton and PrevButton, like nextButton and NextButton, are separate
        // members holding the same object; the arrows get no listener here.
        var snap = scroll.GameObject.AddComponent(new ScrollSnapRect
        {
            prevButton = prev.GameObject,
            nextButton = next.GameObject,
            unselectedPage = PickImagesArt.Dot(textures),
            selectedPage = PickImagesArt.DotSelected(textures),
            pageSelectionIcons = icons.GameObject,
            canvas = content.GameObject,
            pictureTemplate = SlotTemplate(textures),
            HomeButton = home.GameObject,
            GOButton = go.GameObject,
            NextButton = next.GameObject,
            PrevButton = prev.GameObject,
            PickButton = pick.GameObject,
            ClearButton = clear.GameObject,
            unusedSlotLook = PickImagesArt.Unused(textures),
        });
        // The target is passed beside the lambda, which works on its argument instead of capturing
        // snap.
        clear.OnClick.AddPersistentListener(snap, s => s.ClearPhoto());
        pick.OnClick.AddPersistentListener(snap, s => s.PickImageFromPhone());
        home.OnClick.AddPersistentListener(snap, s => s.AddHomeButton());
        go.OnClick.AddPersistentListener(snap, s => s.ShootNowButton());
        var toggle = shape.GameObject.AddComponent(new CropShapeToggle { snap = snap, squareLook = square, circleLook = circle });
        shape.OnClick.AddPersistentListener(toggle, t => t.Toggle());
        // The caption was created empty; PageCaption receives it along with the snap component.
        header.GameObject.AddComponent(new PageCaption { snap = snap, caption = caption });

        // The last film's photos, between the crop shape and the bottom row; shown only when there are some to use.
        var last = UIFactory.CreateButton("LastPhotosButton", column, new Color(0.55f, 0.42f, 1f, 0.95f));
        last.GetRectTransform().Place(center, center, new Vector2(0, -722), new Vector2(520, 76));
        last.GameObject.GetComponent<Image>()!.CornerRadius = 38;
        last.FocusCornerRadius = 38;
        var lastLabel = UIFactory.CreateText("Label", last.Transform, LastPhotos.Caption, 34, MenuKit.Ink, TextAnchor.MiddleCenter, Font.DefaultBold);
        lastLabel.RectTransform.Stretch();
        // Keeps the label, stretched over the whole button, from taking the taps meant for it.
        lastLabel.RaycastTarget = false;
        var lastPhotos = last.GameObject.AddComponent(new LastPhotos { picker = snap, Button = last.GameObject });
        last.OnClick.AddPersistentListener(lastPhotos, l => l.UseLastPhotosButton());
        // Keyboard focus begins on the pick button.
        UIFactory.EnsureEventSystem(scene).FirstSelected = pick;
    }

    /// <summary>An empty photo slot: the placeholder picture at the slot's size, centred on its page.</summary>
    private static GameObject SlotTemplate(TextureCache textures)
    {
        // Made without a parent, so it is not part of the column; it reaches the screen's logic as
        // the snap component's pictureTemplate.
        var slot = UIFactory.CreateImage("PictureSlot", null, Color.White, PickImagesArt.Placeholder(textures));
        slot.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, SlotSize);
        return slot.GameObject;
    }
}
