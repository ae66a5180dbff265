using System.Numerics;
using Reelora.Art;
using Reelora.Engine.Core;
using Reelora.Engine.Rendering;
using Reelora.Engine.UI;

namespace Reelora.Scenes;

/// <summary>The look shared by the start-up and loading screens: backdrop, emblem, name.</summary>
internal static class ShellArt
{
    public static readonly Color Ink = new(1f, 0.96f, 0.9f);
    public static readonly Color Muted = new(1f, 0.85f, 0.92f, 0.8f);

    /// <summary>The painted backdrop, made once per game and shared by every screen that shows it.</summary>
    public static Texture2D BackgroundTexture(TextureCache textures) => textures.Get("shell:background", () => TitleArt.Background(540, 960));

    /// <summary>The pictures of the game that <paramref name="part"/>'s object is in.</summary>
    public static TextureCache TexturesOf(Transform part) =>
        (part.GameObject.Scene ?? throw new InvalidOperationException($"'{part.GameObject.Name}' is not in a scene, so it has no game to paint for.")).Game.Textures;

    public static Canvas Backdrop(Scene scene)
    {
        new GameObject("Main Camera", scene).AddComponent(new Camera { BackgroundColor = new Color(0.08f, 0.04f, 0.18f) });
        var canvas = UIFactory.CreateCanvas(scene);
        canvas.ReferenceResolution = Canvas.PortraitReference;
        StyleFocus(scene);
        var bg = UIFactory.CreateImage("Background", canvas.Transform, Color.White);
        bg.Texture = BackgroundTexture(scene.Game.Textures);
        bg.RectTransform.Stretch();

        // Covers a window of any shape without stretching the painted lights.
        bg.GameObject.AddComponent(new AspectRatioFitter { Mode = AspectMode.EnvelopeParent, AspectRatio = 540f / 960f });
        return canvas;
    }

    /// <summary>The keyboard focus in the menus' colours: a white ring in a glow of the accent pink.</summary>
    public static void StyleFocus(Scene scene) => UIFactory.EnsureEventSystem(scene).FocusRing = new FocusRing
    {
        Color = Color.White,
        HaloColor = Color.FromBytes(0xFF, 0x5C, 0x8A) with { A = 0.9f },
        Thickness = 7,
        HaloWidth = 6,
        Gap = 10,
    };

    public static Image Logo(Transform parent, float size, Vector2 position)
    {
        var logo = UIFactory.CreateImage("Logo", parent, Color.White);
        logo.Texture = TexturesOf(parent).Get("shell:logo", () => TitleArt.Logo(512));
        logo.RectTransform.Place(new Vector2(0.5f, 0.5f), position, new Vector2(size, size));
        return logo;
    }

    public static Text Title(Transform parent, float size, Vector2 position)
    {
        var title = UIFactory.CreateText("Title", parent, "Reelora", size, Ink, TextAnchor.MiddleCenter, Font.DefaultBold);
        title.ShadowColor = new Color(0, 0, 0, 0.45f);
        title.RectTransform.Place(new Vector2(0.5f, 0.5f), position, new Vector2(1000, size * 1.4f));
        return title;
    }
}
