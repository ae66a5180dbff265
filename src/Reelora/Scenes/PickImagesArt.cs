using Reelora.Engine.Rendering;
using Reelora.Engine.UI;
using SkiaSharp;

namespace Reelora.Scenes;

/// <summary>The photo picker's painted parts: the empty slot's placeholder, the page dots and the round arrow buttons, painted once per game.</summary>
internal static class PickImagesArt
{
    /// <summary>An empty slot: a soft card with a dashed rim, a picture glyph and what to do.</summary>
    public static Sprite Placeholder(TextureCache textures) => textures.Sprite("pick-images:placeholder", () => Sprite.Create(PaintedTexture.Paint(720, 720, c =>
    {
        var card = new SKRect(12, 12, 708, 708);
        using (var fill = new SKPaint { IsAntialias = true, Color = new SKColor(0x1A, 0x0E, 0x3A, 200) })
        {
            c.DrawRoundRect(card, 64, 64, fill);
        }

        using (var dash = SKPathEffect.CreateDash([34, 22], 0))
        using (var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 8, Color = new SKColor(255, 255, 255, 150), PathEffect = dash })
        {
            c.DrawRoundRect(new SKRect(36, 36, 684, 684), 48, 48, rim);
        }

        using (var halo = new SKPaint { IsAntialias = true, Color = new SKColor(0xFF, 0x5C, 0x8A, 60) })
        {
            c.DrawCircle(360, 300, 150, halo);
        }

        Art.ButtonArt.DrawGlyph(c, Art.ButtonArt.Glyph.Photos, 360, 300, 190, new SKColor(255, 255, 255, 230));
        using var typeface = PaintedTexture.Typeface(Font.DefaultBold);
        using var font = new SKFont(typeface, 50);
        using var ink = new SKPaint { IsAntialias = true, Color = SKColors.White };
        c.DrawText("Add a photo", 360, 530, SKTextAlign.Center, font, ink);
        using var small = new SKFont(PaintedTexture.Typeface(Font.Default), 32);
        using var soft = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, 170) };
        c.DrawText("Tap CHOOSE PHOTO below", 360, 590, SKTextAlign.Center, small, soft);
    }, "photo-slot-placeholder")));

    /// <summary>The dot of a page that is not shown (its pixel size is its size on screen).</summary>
    public static Sprite Dot(TextureCache textures) => textures.Sprite("pick-images:dot", () => Sprite.Create(PaintDot(26, new SKColor(255, 255, 255, 120))));

    /// <summary>The larger dot of the page shown.</summary>
    public static Sprite DotSelected(TextureCache textures) => textures.Sprite("pick-images:dot-selected", () => Sprite.Create(PaintDot(40, new SKColor(0xFF, 0x5C, 0x8A))));

    public static Sprite Previous(TextureCache textures) => textures.Sprite("pick-images:previous", () => Sprite.Create(PaintArrow(left: true)));

    public static Sprite Next(TextureCache textures) => textures.Sprite("pick-images:next", () => Sprite.Create(PaintArrow(left: false)));

    private static Texture2D PaintDot(int size, SKColor color) => PaintedTexture.Paint(size, size, c =>
    {
        using var paint = new SKPaint { IsAntialias = true, Color = color };
        c.DrawCircle(size / 2f, size / 2f, size / 2f - 1, paint);
    }, "page-dot-" + size);

    private static Texture2D PaintArrow(bool left) => PaintedTexture.Paint(160, 160, c =>
    {
        using (var fill = new SKPaint { IsAntialias = true, Color = new SKColor(0x14, 0x0B, 0x2E, 0xD0) })
        {
            c.DrawCircle(80, 80, 76, fill);
        }

        using (var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4, Color = new SKColor(255, 255, 255, 90) })
        {
            c.DrawCircle(80, 80, 74, rim);
        }

        using var stroke = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 12, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round, Color = SKColors.White };
        using var path = new SKPath();
        float d = left ? 1 : -1;
        path.MoveTo(80 + 14 * d, 48);
        path.LineTo(80 - 18 * d, 80);
        path.LineTo(80 + 14 * d, 112);
        c.DrawPath(path, stroke);
    }, left ? "arrow-previous" : "arrow-next");
}
