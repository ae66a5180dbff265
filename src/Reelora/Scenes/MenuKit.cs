using System.Numerics;
using Reelora.Art;
using Reelora.Engine.Core;
using Reelora.Engine.Rendering;
using Reelora.Engine.UI;
using Reelora.Shell;
using SkiaSharp;

namespace Reelora.Scenes;

/// <summary>The parts both menu screens are made of: canvas and backdrop, round icon buttons, headings, the shelf's scroll view and modal panels.</summary>
internal static class MenuKit
{
    public static readonly Color Ink = Color.White;
    public static readonly Color Soft = new(1, 1, 1, 0.82f);
    public static readonly Color Shade = new(0, 0, 0, 0.5f);
    public static readonly Color PanelColor = Color.FromBytes(0x2A, 0x17, 0x52);
    public static readonly Color Accent = Color.FromBytes(0xFF, 0x5C, 0x8A);

    /// <summary>The canvas over the same backdrop as the start-up and loading screens, so screen changes do not flash.</summary>
    public static Canvas Canvas(Scene scene) => ShellArt.Backdrop(scene);

    /// <summary>A menu screen's canvas, its centred column and a heading band of the given height at the column's top.</summary>
    public static (Canvas Canvas, Engine.Core.Transform Column, RectTransform Header) Screen(Scene scene, float headerHeight)
    {
        var canvas = Canvas(scene);
        var column = Column(canvas);
        return (canvas, column.Transform, TopBand(column.Transform, "Header", headerHeight));
    }

    /// <summary>
    /// A full-height column of the reference width in the middle of the canvas: the menu keeps
    /// its phone layout in a window of any shape, rather than spreading its corners apart.
    /// </summary>
    public static RectTransform Column(Canvas canvas)
    {
        var column = UIFactory.CreateRect("Column", canvas.Transform);
        column.SetAnchors(new Vector2(0.5f, 0), new Vector2(0.5f, 1));
        column.SizeDelta = new Vector2(Engine.UI.Canvas.PortraitReference.X, 0);
        column.AnchoredPosition = Vector2.Zero;
        return column;
    }

    /// <summary>
    /// A soft shadow along an edge of the list's view, drawn over the list, so cards slide under
    /// the heading or the footer instead of being cut by a hard line.
    /// </summary>
    public static Image EdgeShade(Engine.Core.Transform parent, string name, bool top, float y, float height = 44)
    {
        var shade = UIFactory.CreateImage(name, parent, Color.White);
        shade.Texture = ShellArt.TexturesOf(parent).Get(top ? "menu:edge-shade-top" : "menu:edge-shade-bottom", () => PaintShade(top));
        shade.RaycastTarget = false;
        var anchor = top ? new Vector2(0.5f, 1) : new Vector2(0.5f, 0);
        shade.RectTransform.SetAnchors(new Vector2(0, anchor.Y), new Vector2(1, anchor.Y));
        shade.RectTransform.Pivot = new Vector2(0.5f, top ? 1 : 0);
        shade.RectTransform.SizeDelta = new Vector2(0, height);
        shade.RectTransform.AnchoredPosition = new Vector2(0, y);
        return shade;
    }

    private static Texture2D PaintShade(bool darkAtTop) => PaintedTexture.Paint(4, 64, c =>
    {
        var dark = new SkiaSharp.SKColor(8, 4, 20, 115);
        var clear = new SkiaSharp.SKColor(8, 4, 20, 0);
        using var shader = SkiaSharp.SKShader.CreateLinearGradient(new SkiaSharp.SKPoint(0, 0), new SkiaSharp.SKPoint(0, 64),
            darkAtTop ? [dark, clear] : [clear, dark], SkiaSharp.SKShaderTileMode.Clamp);
        using var paint = new SkiaSharp.SKPaint { Shader = shader };
        c.DrawRect(0, 0, 4, 64, paint);
    }, darkAtTop ? "edge-shade-top" : "edge-shade-bottom");

    /// <summary>The HOME pill of the picker, loader and preview screens.</summary>
    public static Sprite HomeFace(TextureCache textures) =>
        textures.Sprite("button:home", () => ButtonArt.Pill("HOME", new SKColor(0x6D, 0x5B, 0xFF), new SKColor(0x45, 0x30, 0xC9), ButtonArt.Glyph.Home, 520, 150));

    /// <summary>The round back button of the loader and preview screens.</summary>
    public static Sprite BackFace(TextureCache textures) =>
        textures.Sprite("button:back", () => ButtonArt.Round(ButtonArt.Glyph.Back, new SKColor(0x14, 0x0B, 0x2E, 0xC8)));

    /// <summary>A band along the top of the screen, <paramref name="height"/> tall.</summary>
    public static RectTransform TopBand(Engine.Core.Transform parent, string name, float height)
    {
        var band = UIFactory.CreateRect(name, parent);
        band.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        band.Pivot = new Vector2(0.5f, 1);
        band.SizeDelta = new Vector2(0, height);
        band.AnchoredPosition = Vector2.Zero;
        return band;
    }

    public static Text Label(Engine.Core.Transform parent, string name, string value, float size, bool bold, Color color, Vector2 anchor, Vector2 position, Vector2 box, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var text = UIFactory.CreateText(name, parent, value, size, color, alignment, bold ? Font.DefaultBold : Font.Default);
        text.RectTransform.Place(anchor, new Vector2(0.5f, 0.5f), position, box);
        text.ShadowColor = new Color(0, 0, 0, 0.45f);
        return text;
    }

    /// <summary>A round icon button that calls <paramref name="onClick"/>.</summary>
    public static Button IconButton(Engine.Core.Transform parent, string name, MenuIcon icon, Vector2 anchor, Vector2 position, float size, Action onClick)
    {
        var button = UIFactory.CreateButton(name, parent, Color.White, Sprite.Create(MenuArt.Icon(icon)));
        button.GameObject.GetComponent<Image>()!.Oval = true;
        button.GetRectTransform().Place(anchor, new Vector2(0.5f, 0.5f), position, new Vector2(size, size));
        button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>A rounded button with a caption.</summary>
    public static Button TextButton(Engine.Core.Transform parent, string name, string caption, Color color, Vector2 position, Vector2 size, Action onClick)
    {
        var button = UIFactory.CreateButton(name, parent, color);
        var image = button.GameObject.GetComponent<Image>()!;
        image.CornerRadius = size.Y / 2f;
        button.GetRectTransform().Place(new Vector2(0.5f, 0.5f), position, size);
        var label = UIFactory.CreateText("Label", button.Transform, caption, 44, Ink, TextAnchor.MiddleCenter, Font.DefaultBold);
        label.RectTransform.Stretch();
        button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>The vertical scroll view that carries a shelf, filling the screen less the given margins.</summary>
    public static ScrollRect ShelfView(Engine.Core.Transform parent, float top, float bottom)
    {
        var scroll = UIFactory.CreateScrollView("Shelf", parent, vertical: true);
        scroll.GetRectTransform().Stretch(0, bottom, 0, top);
        scroll.Elasticity = 0.12f;
        return scroll;
    }

    /// <summary>A modal panel: a full-screen shade that swallows taps (and keeps the keyboard focus inside while open) and a rounded card of the given size in the middle.</summary>
    public static (GameObject Panel, RectTransform Card) Panel(Engine.Core.Transform parent, string name, Vector2 cardSize)
    {
        var shade = UIFactory.CreateImage(name, parent, new Color(0.02f, 0.01f, 0.06f, 0.72f));
        shade.RectTransform.Stretch();
        shade.GameObject.AddComponent<ModalPanel>();
        var card = UIFactory.CreateImage("Card", shade.Transform, PanelColor);
        card.CornerRadius = 48;
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, cardSize);
        var rim = UIFactory.CreateImage("Glow", card.Transform, new Color(1, 1, 1, 0.06f));
        rim.CornerRadius = 40;
        rim.RaycastTarget = false;
        rim.RectTransform.Stretch(10, 10, 10, 10);
        return (shade.GameObject, card.RectTransform);
    }

    /// <summary>A shelf entry's picture button whose tap calls <paramref name="click"/> on the copy's own behaviour.</summary>
    public static Button PictureButton<T>(Engine.Core.Transform? parent, string name, Vector2 size, Action<T> click) where T : Behaviour, new()
    {
        var button = UIFactory.CreateButton(name, parent, Color.White);
        button.GetRectTransform().SizeDelta = size;
        var target = button.GameObject.AddComponent<T>();
        button.OnClick.AddPersistentListener(target, click);
        return button;
    }
}
