/*
 * Paints the backdrop and the logo with Skia, each as a new texture made through
 * PaintedTexture.Paint. The two painters take any canvas and share only the palette, and every
 * length scales with the requested size, so the composition holds at other resolutions. Both build
 * their picture from back to front, so the order of the drawing calls decides what covers what.
 */
using Reelora.Engine.Rendering;
using SkiaSharp;

namespace Reelora.Art;

/// <summary>The app's title art: a night-sky gradient with soft lights, a film-reel emblem and the name.</summary>
public static class TitleArt
{
    /// <summary>
    /// Also fills the reel's windows and hub, which are therefore opaque dark discs and not holes
    /// showing what lies behind the logo.
    /// </summary>
    public static readonly SKColor Deep = new(0x14, 0x0B, 0x2E);
    public static readonly SKColor Plum = new(0x4A, 0x17, 0x5E);
    public static readonly SKColor Rose = new(0xE8, 0x3E, 0x8C);
    public static readonly SKColor Gold = new(0xFF, 0xC8, 0x57);

    /// <summary>The backdrop alone, used behind the start-up and loading screens.</summary>
    public static Texture2D Background(int width, int height) => PaintedTexture.Paint(width, height, c => PaintBackground(c, width, height), "title-background");

    /// <summary>The emblem and name, drawn on transparent ground.</summary>
    public static Texture2D Logo(int size) => PaintedTexture.Paint(size, size, c => PaintEmblem(c, size), "title-logo");

    public static void PaintBackground(SKCanvas c, int w, int h)
    {
        // The axis leans right: on a 1000 by 500 canvas it runs from (0, 0) to (300, 500), and
        // Clamp carries the end colours beyond it.
        using (var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(w * 0.3f, h), [Deep, Plum, new SKColor(0x7A, 0x1E, 0x5A)], [0f, 0.6f, 1f], SKShaderTileMode.Clamp))
        using (var paint = new SKPaint { Shader = shader })
        {
            c.DrawRect(0, 0, w, h, paint);
        }

        // Soft out-of-focus lights, placed by a fixed seed so every start looks the same.
        var random = new Random(20261223);
        // Each light takes x, y and radius from the sequence in that order, so adding or
        // reordering a draw moves the lights that follow.
        for (int i = 0; i < 46; i++)
        {
            float x = (float)random.NextDouble() * w;
            float y = (float)random.NextDouble() * h;
            // The radius is 1% to 7% of the longer side, about 19 to 134 pixels at 1920 by 1080.
            float r = (float)(0.01 + random.NextDouble() * 0.06) * Math.Max(w, h);
            var tint = i % 3 == 0 ? Gold : i % 3 == 1 ? Rose : new SKColor(0x9D, 0x7B, 0xFF);
            // Fading to the same tint at zero alpha leaves no visible rim at the circle's edge.
            using var glow = SKShader.CreateRadialGradient(new SKPoint(x, y), r, [tint.WithAlpha(70), tint.WithAlpha(0)], SKShaderTileMode.Clamp);
            using var paint = new SKPaint { Shader = glow, IsAntialias = true };
            c.DrawCircle(x, y, r, paint);
        }

        // Drawn last, so it dims the lights too. Even a square's corner lies at 0.71 of the side,
        // inside the 0.75 radius, so the full alpha of 150 is never reached.
        using var vignette = SKShader.CreateRadialGradient(new SKPoint(w / 2f, h / 2f), Math.Max(w, h) * 0.75f, [SKColors.Transparent, new SKColor(0, 0, 0, 150)], SKShaderTileMode.Clamp);
        using var vp = new SKPaint { Shader = vignette };
        c.DrawRect(0, 0, w, h, vp);
    }

    /// <summary>
    /// Does not clear the canvas, so whatever is already there stays visible around the emblem.
    /// </summary>
    public static void PaintEmblem(SKCanvas c, int size)
    {
        float cx = size / 2f, cy = size / 2f, r = size * 0.42f;
        using var ring = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
        using (var gold = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(size, size), [Gold, Rose], SKShaderTileMode.Clamp))
        {
            ring.Shader = gold;
            c.DrawCircle(cx, cy, r, ring);
        }

        // The reel's spokes: six round windows around a hub.
        using var hole = new SKPaint { IsAntialias = true, Color = Deep };
        for (int i = 0; i < 6; i++)
        {
            // Steps of 60 degrees, starting at -90 to put the first window on top, as y grows
            // downwards. At size 1000, r is 420 and that window is centred at (500, 269) with
            // radius 84.
            double a = i * Math.PI / 3 - Math.PI / 2;
            c.DrawCircle(cx + (float)Math.Cos(a) * r * 0.55f, cy + (float)Math.Sin(a) * r * 0.55f, r * 0.2f, hole);
        }

        c.DrawCircle(cx, cy, r * 0.12f, hole);

        // A photo card leaning on the reel, the app's promise in one picture.
        c.Save();
        // Moving before turning makes the card's centre the origin, so it tilts anticlockwise in
        // place; the other order would swing its offset round too.
        c.Translate(cx + r * 0.55f, cy + r * 0.5f);
        c.RotateDegrees(-12);
        float cw = r * 0.9f, ch = r * 0.72f;
        using var card = new SKPaint { IsAntialias = true, Color = SKColors.White };
        using var shadow = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 90), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, size * 0.015f) };
        c.DrawRoundRect(-cw / 2 + size * 0.01f, -ch / 2 + size * 0.015f, cw, ch, size * 0.02f, size * 0.02f, shadow);
        c.DrawRoundRect(-cw / 2, -ch / 2, cw, ch, size * 0.02f, size * 0.02f, card);
        float m = cw * 0.08f;
        // The bottom margin is 2.2 times the others, like an instant print's.
        var inner = new SKRect(-cw / 2 + m, -ch / 2 + m, cw / 2 - m, ch / 2 - m * 2.2f);
        using (var sky = SKShader.CreateLinearGradient(new SKPoint(0, inner.Top), new SKPoint(0, inner.Bottom), [new SKColor(0x5B, 0xC0, 0xEB), new SKColor(0xFF, 0xD1, 0x8C)], SKShaderTileMode.Clamp))
        using (var sp = new SKPaint { Shader = sky })
        {
            c.DrawRect(inner, sp);
        }

        using var hill = new SKPaint { IsAntialias = true, Color = new SKColor(0x3A, 0x9D, 0x6A) };
        using var path = new SKPath();
        path.MoveTo(inner.Left, inner.Bottom);
        path.LineTo(inner.Left, inner.Bottom - inner.Height * 0.3f);
        // The control point at 75% is not reached: the curve passes mid-width at about 51% of the
        // height, which keeps the hill below the sun.
        path.QuadTo(inner.MidX, inner.Bottom - inner.Height * 0.75f, inner.Right, inner.Bottom - inner.Height * 0.25f);
        path.LineTo(inner.Right, inner.Bottom);
        path.Close();
        c.DrawPath(path, hill);
        using var sun = new SKPaint { IsAntialias = true, Color = new SKColor(0xFF, 0xF1, 0xB8) };
        c.DrawCircle(inner.Left + inner.Width * 0.72f, inner.Top + inner.Height * 0.3f, inner.Height * 0.14f, sun);
        // Undoes the shift and tilt, so the caller's canvas keeps its own transform.
        c.Restore();
    }
}
