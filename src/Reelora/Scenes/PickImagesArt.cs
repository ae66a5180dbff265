/*
 * Paints the photo picker's pictures in code with Skia and returns them as sprites. Apart from
 * ShapeFace, the public methods give the texture cache a key and a paint function, so a key must
 * belong to one picture alone. ShapeFace takes no cache; PickImagesScene.Build stores its result
 * under a key for each shape. The dots and arrows share a painter each, told apart by size and
 * colour or by direction. Layers go down from back to front, and the coordinates are texture
 * pixels with y growing downwards, tied to the size given to Paint: change one and the other must
 * follow.
 */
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
        // The card stops 12 pixels short of each edge of the 720 square, and the rim below sits 24
        // further in, at 36.
        var card = new SKRect(12, 12, 708, 708);
        using (var fill = new SKPaint { IsAntialias = true, Color = new SKColor(0x1A, 0x0E, 0x3A, 200) })
        {
            c.DrawRoundRect(card, 64, 64, fill);
        }

        // Each dash is 34 pixels long with a 22 pixel gap. The effect is declared before the paint
        // that uses it, so it is disposed after that paint.
        using (var dash = SKPathEffect.CreateDash([34, 22], 0))
        using (var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 8, Color = new SKColor(255, 255, 255, 150), PathEffect = dash })
        {
            c.DrawRoundRect(new SKRect(36, 36, 684, 684), 48, 48, rim);
        }

        // The halo goes down before the glyph and shares its centre, (360, 300), so it shows as a
        // glow behind the picture.
        using (var halo = new SKPaint { IsAntialias = true, Color = new SKColor(0xFF, 0x5C, 0x8A, 60) })
        {
            c.DrawCircle(360, 300, 150, halo);
        }

        Art.ButtonArt.DrawGlyph(c, Art.ButtonArt.Glyph.Photos, 360, 300, 190, new SKColor(255, 255, 255, 230));
        using var typeface = PaintedTexture.Typeface(Font.DefaultBold);
        using var font = new SKFont(typeface, 50);
        using var ink = new SKPaint { IsAntialias = true, Color = SKColors.White };
        // The y given to DrawText is the baseline, not the top or middle of the letters;
        // Align.Center makes 360 the middle of the line.
        c.DrawText("Add a photo", 360, 530, SKTextAlign.Center, font, ink);
        using var small = new SKFont(PaintedTexture.Typeface(Font.Default), 32);
        using var soft = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, 170) };
        c.DrawText("Click CHOOSE PHOTO below", 360, 590, SKTextAlign.Center, small, soft);
    }, "photo-slot-placeholder")));

    /// <summary>A slot the theme does not use: a dim card without the dashed rim, so it does not ask for a photo.</summary>
    public static Sprite Unused(TextureCache textures) => textures.Sprite("pick-images:unused", () => Sprite.Create(PaintedTexture.Paint(720, 720, c =>
    {
        using (var fill = new SKPaint { IsAntialias = true, Color = new SKColor(0x10, 0x0A, 0x22, 170) })
        {
            c.DrawRoundRect(new SKRect(12, 12, 708, 708), 64, 64, fill);
        }

        using (var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4, Color = new SKColor(255, 255, 255, 60) })
        {
            c.DrawRoundRect(new SKRect(36, 36, 684, 684), 48, 48, rim);
        }

        // Drawn at an alpha of 70 against the placeholder's 230, so the glyph recedes behind the
        // bar and the words.
        Art.ButtonArt.DrawGlyph(c, Art.ButtonArt.Glyph.Photos, 360, 290, 150, new SKColor(255, 255, 255, 70));
        using (var bar = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 10, StrokeCap = SKStrokeCap.Round, Color = new SKColor(255, 255, 255, 110) })
        {
            // The bar strikes the glyph out. It runs from lower left to upper right, and its
            // midpoint, (360, 290), is the glyph's centre, so the two must move together.
            c.DrawLine(270, 380, 450, 200, bar);
        }

        using var typeface = PaintedTexture.Typeface(Font.DefaultBold);
        using var font = new SKFont(typeface, 46);
        using var ink = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, 200) };
        c.DrawText("Not used by this theme", 360, 510, SKTextAlign.Center, font, ink);
        using var small = new SKFont(PaintedTexture.Typeface(Font.Default), 32);
        using var soft = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, 150) };
        c.DrawText("Its film shows fewer photos", 360, 570, SKTextAlign.Center, small, soft);
    }, "photo-slot-unused")));

    /// <summary>The shape switch's face: the shape its crops come out in, drawn, and said.</summary>
    public static Sprite ShapeFace(string label, bool oval) => Sprite.Create(PaintedTexture.Paint(560, 140, c =>
    {
        // The gradient spans the full 140 pixel height, from the lighter colour at the top to the
        // darker one at the bottom.
        using (var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 140), [new SKColor(0x5B, 0x4B, 0x8A), new SKColor(0x3A, 0x2C, 0x66)], SKShaderTileMode.Clamp))
        using (var fill = new SKPaint { IsAntialias = true, Shader = shader })
        {
            // The body is 128 tall, from 4 to 132, so a radius of 64 gives fully round ends. Its
            // middle is at y = 68, not 70, and the mark and label below are set from 68.
            c.DrawRoundRect(new SKRect(4, 4, 556, 132), 64, 64, fill);
        }

        using (var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = new SKColor(255, 255, 255, 90) })
        {
            // Inset by 2 with a radius smaller by 2, so the rim follows the body's curve; its 3
            // pixel stroke stays inside the body.
            c.DrawRoundRect(new SKRect(6, 6, 554, 130), 62, 62, rim);
        }

        using var typeface = PaintedTexture.Typeface(Font.DefaultBold);
        using var font = new SKFont(typeface, 46);
        using var ink = new SKPaint { IsAntialias = true, Color = SKColors.White };
        float textWidth = font.MeasureText(label);
        const float mark = 56, gap = 26;
        // Centres mark, gap and label as one group. A label measuring 318 gives x = (560 - 318 -
        // 56 - 26) / 2 = 80: the mark covers 80 to 136 and the text 162 to 480, leaving 80 on the
        // right too. Nothing shrinks the text, so a label wider than 478 makes x negative and runs
        // off the texture.
        float x = (560 - textWidth - mark - gap) / 2f;
        var box = new SKRect(x, 68 - mark / 2f, x + mark, 68 + mark / 2f);
        using (var outline = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 6, Color = SKColors.White })
        {
            if (oval)
            {
                c.DrawOval(box, outline);
            }
            else
            {
                c.DrawRoundRect(box, 6, 6, outline);
            }
        }

        // Adding 0.36 of the font size to the middle line lowers the baseline to about 84.6, which
        // puts the capitals level with the mark. The 46 must match the size given to the font.
        c.DrawText(label, x + mark + gap, 68 + 46 * 0.36f, SKTextAlign.Left, font, ink);
    }, "shape-" + label));

    /// <summary>The remove control over a slot's photo: a dark pill with a cross.</summary>
    public static Sprite Remove(TextureCache textures) => textures.Sprite("pick-images:remove", () => Sprite.Create(PaintedTexture.Paint(250, 84, c =>
    {
        using (var fill = new SKPaint { IsAntialias = true, Color = new SKColor(0x14, 0x0B, 0x2E, 0xE0) })
        {
            // 80 pixels tall with a radius of 40, hence round ends and a middle line at y = 42.
            c.DrawRoundRect(new SKRect(2, 2, 248, 82), 40, 40, fill);
        }

        using (var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = new SKColor(255, 255, 255, 120) })
        {
            c.DrawRoundRect(new SKRect(4, 4, 246, 80), 38, 38, rim);
        }

        using (var cross = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 7, StrokeCap = SKStrokeCap.Round, Color = SKColors.White })
        {
            // Both strokes cross at (48, 42), on the pill's middle line, and end at x = 62, which
            // leaves 22 pixels before the text at 84, less the round caps.
            c.DrawLine(34, 28, 62, 56, cross);
            c.DrawLine(62, 28, 34, 56, cross);
        }

        using var typeface = PaintedTexture.Typeface(Font.DefaultBold);
        using var font = new SKFont(typeface, 34);
        using var ink = new SKPaint { IsAntialias = true, Color = SKColors.White };
        c.DrawText("REMOVE", 84, 42 + 34 * 0.36f, SKTextAlign.Left, font, ink);
    }, "photo-slot-remove")));

    /// <summary>The dot of a page that is not shown (its pixel size is its size on screen).</summary>
    public static Sprite Dot(TextureCache textures) => textures.Sprite("pick-images:dot", () => Sprite.Create(PaintDot(26, new SKColor(255, 255, 255, 120))));

    /// <summary>The larger dot of the page shown.</summary>
    public static Sprite DotSelected(TextureCache textures) => textures.Sprite("pick-images:dot-selected", () => Sprite.Create(PaintDot(40, new SKColor(0xFF, 0x5C, 0x8A))));

    /// <summary>
    /// Shown at 120 by 120 on the screen, so the 160 pixel picture is scaled down there.
    /// </summary>
    public static Sprite Previous(TextureCache textures) => textures.Sprite("pick-images:previous", () => Sprite.Create(PaintArrow(left: true)));

    public static Sprite Next(TextureCache textures) => textures.Sprite("pick-images:next", () => Sprite.Create(PaintArrow(left: false)));

    /// <summary>
    /// The texture name carries the size but not the colour, so a second dot of the same size in
    /// another colour would share its name.
    /// </summary>
    private static Texture2D PaintDot(int size, SKColor color) => PaintedTexture.Paint(size, size, c =>
    {
        using var paint = new SKPaint { IsAntialias = true, Color = color };
        // The radius is one pixel short of the half size, which leaves room for the smoothed edge:
        // a size of 26 gives radius 12 around (13, 13).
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
            // A 4 pixel stroke on radius 74 covers 72 to 76, so the rim ends exactly at the disc's
            // edge.
            c.DrawCircle(80, 80, 74, rim);
        }

        using var stroke = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 12, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round, Color = SKColors.White };
        using var path = new SKPath();
        // The sign mirrors the chevron about x = 80. For left, the points are (94, 48), (62, 80),
        // (94, 112), with the tip on the left; for right they are (66, 48), (98, 80), (66, 112).
        float d = left ? 1 : -1;
        path.MoveTo(80 + 14 * d, 48);
        path.LineTo(80 - 18 * d, 80);
        path.LineTo(80 + 14 * d, 112);
        c.DrawPath(path, stroke);
    }, left ? "arrow-previous" : "arrow-next");
}
