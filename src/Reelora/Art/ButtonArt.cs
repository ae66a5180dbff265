/*
 * Paints button faces with Skia and turns each finished texture into a sprite. Pill and Round hand
 * PaintedTexture.Paint a callback that draws from back to front, shadow first and symbol or text
 * last, because later strokes cover earlier ones. Both leave a few pixels free at the border so
 * that the lowered shadow still falls inside the texture. DrawGlyph holds the shapes of the
 * symbols and can be called on its own with another canvas, centre, size and colour.
 */
using Reelora.Engine.Rendering;
using Reelora.Engine.UI;
using SkiaSharp;

namespace Reelora.Art;

/// <summary>Painted button faces: pills with a glyph and a label, and round icon buttons.</summary>
public static class ButtonArt
{
    public enum Glyph
    {
        /// <summary>
        /// Pill reserves no space or gap for this value, so the label is centred alone; DrawGlyph
        /// has no case for it and draws nothing.
        /// </summary>
        None,
        Play,
        Record,
        Back,
        Reload,
        Home,
        Photos,

        /// <summary>Two arrow heads: faster than real time.</summary>
        Fast,
    }

    /// <summary>A pill-shaped face with a vertical gradient, a glyph at the left and the label.</summary>
    public static Sprite Pill(string label, SKColor top, SKColor bottom, Glyph glyph, int width = 640, int height = 160)
    {
        var tex = PaintedTexture.Paint(width, height, c =>
        {
            // Half the height is more than the inset shapes can hold, and Skia scales such radii
            // down to fit, which gives fully round ends. At height 160 the face is 148 tall, so
            // the 76 asked for becomes 74.
            float r = height / 2f;
            var rect = new SKRect(4, 4, width - 4, height - 4);
            using (var shadow = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 70), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4) })
            {
                c.DrawRoundRect(new SKRect(6, 10, width - 6, height - 2), r, r, shadow);
            }

            // The face stops 8 px above the bottom edge, leaving a strip where the shadow shows.
            // The gradient spans the whole height, so at height 160 the face ends at 152, 95% of
            // the way to the bottom colour.
            using (var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, height), [top, bottom], SKShaderTileMode.Clamp))
            using (var fill = new SKPaint { IsAntialias = true, Shader = shader })
            {
                c.DrawRoundRect(new SKRect(4, 4, width - 4, height - 8), r - 4, r - 4, fill);
            }

            using (var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = new SKColor(255, 255, 255, 90) })
            {
                c.DrawRoundRect(new SKRect(6, 6, width - 6, height - 10), r - 6, r - 6, rim);
            }

            using var typeface = PaintedTexture.Typeface(Font.DefaultBold);
            using var font = new SKFont(typeface, height * 0.34f);
            using var ink = new SKPaint { IsAntialias = true, Color = SKColors.White };
            float textWidth = font.MeasureText(label);
            float glyphSize = glyph == Glyph.None ? 0 : height * 0.36f;
            float gap = glyph == Glyph.None ? 0 : height * 0.2f;
            // Glyph, gap and label are centred as one block. At 640 by 160 with a glyph and a
            // label 200 wide, the glyph takes 57.6 and the gap 32, so x is 175.2 and the text
            // starts at 264.8. The label is not shrunk to fit, so the caller picks a width that
            // holds it.
            float x = (width - textWidth - glyphSize - gap) / 2f;
            float cy = (height - 8) / 2f;
            if (glyph != Glyph.None)
            {
                DrawGlyph(c, glyph, x + glyphSize / 2f, cy, glyphSize, SKColors.White);
            }

            // DrawText takes y as the baseline, so the text is lowered by 0.36 of its size to look
            // centred on cy. At height 160 that is 76 + 19.6 = 95.6.
            c.DrawText(label, x + glyphSize + gap, cy + font.Size * 0.36f, SKTextAlign.Left, font, ink);
        }, "button-" + label);
        return Sprite.Create(tex);
    }

    /// <summary>A round face with one glyph, for back and home corners.</summary>
    public static Sprite Round(Glyph glyph, SKColor fill, int size = 160)
    {
        var tex = PaintedTexture.Paint(size, size, c =>
        {
            using (var shadow = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 80), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 5) })
            {
                // The 8 px inset makes room for the shift: at size 160 the radius is 72 and the
                // shadow, 4 px lower, ends at 156 before its blur.
                c.DrawCircle(size / 2f, size / 2f + 4, size / 2f - 8, shadow);
            }

            using (var paint = new SKPaint { IsAntialias = true, Color = fill })
            {
                c.DrawCircle(size / 2f, size / 2f, size / 2f - 8, paint);
            }

            DrawGlyph(c, glyph, size / 2f, size / 2f, size * 0.42f, SKColors.White);
        }, "round-" + glyph);
        return Sprite.Create(tex);
    }

    /// <summary>
    /// Every offset is a fraction of s around (cx, cy), so a glyph scales without other changes.
    /// The paint starts in Fill style; cases that draw outlines switch it to Stroke, and must
    /// switch back before a solid part.
    /// </summary>
    public static void DrawGlyph(SKCanvas c, Glyph glyph, float cx, float cy, float s, SKColor color)
    {
        using var paint = new SKPaint { IsAntialias = true, Color = color, StrokeWidth = s * 0.16f, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };
        using var path = new SKPath();
        switch (glyph)
        {
            case Glyph.Play:
                path.MoveTo(cx - s * 0.35f, cy - s * 0.45f);
                path.LineTo(cx + s * 0.45f, cy);
                path.LineTo(cx - s * 0.35f, cy + s * 0.45f);
                path.Close();
                c.DrawPath(path, paint);
                break;
            case Glyph.Record:
                c.DrawCircle(cx, cy, s * 0.42f, paint);
                break;
            case Glyph.Back:
                paint.Style = SKPaintStyle.Stroke;
                path.MoveTo(cx + s * 0.1f, cy - s * 0.4f);
                path.LineTo(cx - s * 0.3f, cy);
                path.LineTo(cx + s * 0.1f, cy + s * 0.4f);
                c.DrawPath(path, paint);
                c.DrawLine(cx - s * 0.28f, cy, cx + s * 0.42f, cy, paint);
                break;
            case Glyph.Reload:
                paint.Style = SKPaintStyle.Stroke;
                // The arc runs clockwise from -60 degrees to 230, leaving a 70 degree gap around
                // the top. The filled triangle sits over the -60 degree end as the arrow head.
                c.DrawArc(new SKRect(cx - s * 0.4f, cy - s * 0.4f, cx + s * 0.4f, cy + s * 0.4f), -60, 290, false, paint);
                paint.Style = SKPaintStyle.Fill;
                path.MoveTo(cx + s * 0.2f, cy - s * 0.55f);
                path.LineTo(cx + s * 0.5f, cy - s * 0.3f);
                path.LineTo(cx + s * 0.12f, cy - s * 0.18f);
                path.Close();
                c.DrawPath(path, paint);
                break;
            case Glyph.Home:
                paint.Style = SKPaintStyle.Stroke;
                path.MoveTo(cx - s * 0.45f, cy);
                path.LineTo(cx, cy - s * 0.45f);
                path.LineTo(cx + s * 0.45f, cy);
                c.DrawPath(path, paint);
                c.DrawRect(new SKRect(cx - s * 0.3f, cy - s * 0.05f, cx + s * 0.3f, cy + s * 0.42f), paint);
                break;
            case Glyph.Photos:
                paint.Style = SKPaintStyle.Stroke;
                c.DrawRoundRect(new SKRect(cx - s * 0.45f, cy - s * 0.35f, cx + s * 0.45f, cy + s * 0.35f), s * 0.08f, s * 0.08f, paint);
                paint.Style = SKPaintStyle.Fill;
                path.MoveTo(cx - s * 0.35f, cy + s * 0.25f);
                path.LineTo(cx - s * 0.08f, cy - s * 0.08f);
                path.LineTo(cx + s * 0.1f, cy + s * 0.12f);
                path.LineTo(cx + s * 0.22f, cy + s * 0.02f);
                path.LineTo(cx + s * 0.35f, cy + s * 0.25f);
                path.Close();
                c.DrawPath(path, paint);
                c.DrawCircle(cx + s * 0.2f, cy - s * 0.15f, s * 0.07f, paint);
                break;
            case Glyph.Fast:
                // The two triangles cover -0.5 to 0 and 0 to 0.5 of s, so they meet at cx and
                // together are exactly s wide. Both are gathered in one path, which is drawn once
                // after the loop.
                foreach (float dx in (ReadOnlySpan<float>)[-0.5f, 0f])
                {
                    path.MoveTo(cx + s * dx, cy - s * 0.4f);
                    path.LineTo(cx + s * (dx + 0.5f), cy);
                    path.LineTo(cx + s * dx, cy + s * 0.4f);
                    path.Close();
                }

                c.DrawPath(path, paint);
                break;
        }
    }
}
