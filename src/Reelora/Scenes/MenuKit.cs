using System.Numerics;
using Reelora.Art;
using Reelora.Engine.Core;
using Reelora.Engine.Rendering;
using Reelora.Engine.UI;
using Reelora.Shell;

namespace Reelora.Scenes;

/// <summary>The parts both menu screens are made of: canvas and backdrop, round icon buttons, headings, the shelf's scroll view and modal panels.</summary>
internal static class MenuKit
{
    public static readonly Color Ink = Color.White;
    public static readonly Color Soft = new(1, 1, 1, 0.82f);
    public static readonly Color Shade = new(0, 0, 0, 0.5f);
    public static readonly Color PanelColor = Color.FromBytes(0x2A, 0x17, 0x52);
    public static readonly Color Accent = Color.FromBytes(0xFF, 0x5C, 0x8A);

    public static Canvas Canvas(Scene scene)
    {
        var canvas = UIFactory.CreateCanvas(scene);
        canvas.ReferenceResolution = Engine.UI.Canvas.PortraitReference;
        canvas.Refresh(new Vector2(scene.Game.Renderer.Width, scene.Game.Renderer.Height));
        var backdrop = UIFactory.CreateImage("Backdrop", canvas.Transform, Color.White);
        backdrop.Texture = MenuArt.Backdrop();
        backdrop.RaycastTarget = false;
        backdrop.RectTransform.Stretch();
        return canvas;
    }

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

    /// <summary>A modal panel: a full-screen shade that swallows taps and a rounded card of the given size in the middle.</summary>
    public static (GameObject Panel, RectTransform Card) Panel(Engine.Core.Transform parent, string name, Vector2 cardSize)
    {
        var shade = UIFactory.CreateImage(name, parent, new Color(0.02f, 0.01f, 0.06f, 0.72f));
        shade.RectTransform.Stretch();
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
