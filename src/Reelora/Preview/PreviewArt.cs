/*
 * Paints the preview screen's pictures with SkiaSharp and hands them out through the caller's
 * texture cache, each under its own key with a delegate that paints it. The round faces share one
 * painter, which lays down the disc and rim and then calls back for the glyph. The share pill and
 * the shades are drawn on their own canvases, and the shades come back as plain textures, not
 * sprites.
 */
using Reelora.Art;
using Reelora.Engine.Rendering;
using Reelora.Engine.UI;
using SkiaSharp;

namespace Reelora.Preview;

/// <summary>The preview screen's painted pictures, painted once per game: the round play and pause faces, the share button and the bar's shades.</summary>
public static class PreviewArt
{
    /// <summary>
    /// The glyph's centre sits 3% of the size right of the disc's: on a 220 face that is x = 116.6
    /// against y = 110.
    /// </summary>
    public static Sprite Play(TextureCache textures) => textures.Sprite("preview:play", () => Round("preview-play", (c, s) => ButtonArt.DrawGlyph(c, ButtonArt.Glyph.Play, s / 2f + s * 0.03f, s / 2f, s * 0.4f, SKColors.White)));

    public static Sprite Pause(TextureCache textures) => textures.Sprite("preview:pause", () => Round("preview-pause", (c, s) =>
    {
        using var ink = new SKPaint { IsAntialias = true, Color = SKColors.White };
        // Sizes scale with the face, and gap is half the space between the bars. At 220 the bars
        // are 22 wide and 79.2 high, spanning x 72.6 to 94.6 and 125.4 to 147.4.
        float w = s * 0.1f, h = s * 0.36f, gap = s * 0.07f;
        c.DrawRoundRect(new SKRect(s / 2f - gap - w, s / 2f - h / 2, s / 2f - gap, s / 2f + h / 2), w / 3, w / 3, ink);
        c.DrawRoundRect(new SKRect(s / 2f + gap, s / 2f - h / 2, s / 2f + gap + w, s / 2f + h / 2), w / 3, w / 3, ink);
    }));

    /// <summary>The round face offered at the end of the film: a turning arrow, play it again.</summary>
    public static Sprite Replay(TextureCache textures) => textures.Sprite("preview:replay", () => Round("preview-replay", (c, s) => ButtonArt.DrawGlyph(c, ButtonArt.Glyph.Reload, s / 2f, s / 2f, s * 0.42f, SKColors.White)));

    /// <summary>A pill with three linked dots, the usual sign for sharing, and the word.</summary>
    public static Sprite Share(TextureCache textures) => textures.Sprite("preview:share", () => Sprite.Create(PaintedTexture.Paint(360, 130, c =>
    {
        using (var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 130), [new SKColor(0xFF, 0x6E, 0x9C), new SKColor(0xD6, 0x2A, 0x6E)], SKShaderTileMode.Clamp))
        using (var fill = new SKPaint { IsAntialias = true, Shader = shader })
        {
            // The pill is 118 high, so a radius of 59 makes its ends full half circles.
            c.DrawRoundRect(new SKRect(4, 4, 356, 122), 59, 59, fill);
        }

        using var ink = new SKPaint { IsAntialias = true, Color = SKColors.White };
        using var line = new SKPaint { IsAntialias = true, Color = SKColors.White, StrokeWidth = 6, Style = SKPaintStyle.Stroke };
        // The anchor lies on the pill's middle line, (4 + 122) / 2 = 63; the dots land at (58,
        // 63), (100, 41) and (100, 85).
        float x = 80, y = 63;
        c.DrawLine(x - 22, y, x + 20, y - 22, line);
        c.DrawLine(x - 22, y, x + 20, y + 22, line);
        c.DrawCircle(x - 22, y, 12, ink);
        c.DrawCircle(x + 20, y - 22, 12, ink);
        c.DrawCircle(x + 20, y + 22, 12, ink);
        using var typeface = PaintedTexture.Typeface(Font.DefaultBold);
        using var font = new SKFont(typeface, 46);
        // The y given to DrawText is the baseline, hence the 16 below the middle line.
        c.DrawText("SHARE", 130, y + 16, SKTextAlign.Left, font, ink);
    }, "preview-share")));

    /// <summary>A dark fade behind the top or bottom controls, so they read over a bright film.</summary>
    public static Texture2D Shade(TextureCache textures, bool top) => textures.Get(top ? "preview:shade-top" : "preview:shade-bottom", () => PaintShade(top));

    private static Sprite Round(string name, Action<SKCanvas, int> glyph, int size = 220) => Sprite.Create(PaintedTexture.Paint(size, size, c =>
    {
        using (var disc = new SKPaint { IsAntialias = true, Color = new SKColor(0x14, 0x0B, 0x2E, 0xB0) })
        {
            c.DrawCircle(size / 2f, size / 2f, size / 2f - 6, disc);
        }

        using (var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 5, Color = new SKColor(255, 255, 255, 120) })
        {
            // The 5-wide stroke covers radii 98.5 to 103.5 at size 220, staying within the disc's
            // 104.
            c.DrawCircle(size / 2f, size / 2f, size / 2f - 9, rim);
        }

        // Drawn last, so the glyph lies over the disc and rim.
        glyph(c, size);
    }, name));

    /// <summary>
    /// Colour varies only from top to bottom, so 4 pixels of width are enough.
    /// </summary>
    private static Texture2D PaintShade(bool darkAtTop) => PaintedTexture.Paint(4, 128, c =>
    {
        var dark = new SKColor(6, 3, 16, 170);
        // Same RGB as the dark end, so only the opacity changes along the fade.
        var clear = new SKColor(6, 3, 16, 0);
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 128), darkAtTop ? [dark, clear] : [clear, dark], SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = shader };
        c.DrawRect(0, 0, 4, 128, paint);
    }, darkAtTop ? "preview-shade-top" : "preview-shade-bottom");
}
