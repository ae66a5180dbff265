/*
 * Gives theme designs a canvas to draw on and turns the result into a TextureDef holding PNG
 * bytes. Texture owns the bitmap and canvas and runs the caller's drawing callback, which can use
 * the other helpers for gradients, glows, text and dots. The two typefaces are the only shared
 * state; they are loaded on first use and kept for the life of the process.
 */
using Reelora.Themes.Authoring;
using SkiaSharp;

namespace Reelora.Themes.Painting;

/// <summary>
/// Paints procedural textures with SkiaSharp's CPU rasteriser and encodes them as PNG. Text uses the
/// fonts shipped with the app, never a system font, so the pixels are the same on every machine.
/// </summary>
public static class Painter
{
    /// <summary>
    /// Themes are built in parallel, and Lazy lets one thread load the face while others wait. A
    /// failed load is remembered and thrown again on each later use. Callers share the instance and
    /// must not dispose it.
    /// </summary>
    private static readonly Lazy<SKTypeface> BoldFace = new(() => LoadFace("DejaVuSans-Bold.ttf"));
    private static readonly Lazy<SKTypeface> RegularFace = new(() => LoadFace("DejaVuSans.ttf"));

    public static SKTypeface Bold => BoldFace.Value;

    public static SKTypeface Regular => RegularFace.Value;

    /// <summary>
    /// The canvas is valid only while draw runs. The repeat flag is passed on to the TextureDef and
    /// does not alter the pixels.
    /// </summary>
    public static TextureDef Texture(string name, int width, int height, Action<SKCanvas, int, int> draw, bool repeat = false)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            draw(canvas, width, height);
        }

        // PNG is lossless, so the quality of 100 costs no detail. ToArray copies the bytes out
        // before the native buffer is disposed.
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return new TextureDef(name, width, height, data.ToArray(), repeat);
    }

    /// <summary>
    /// The caller owns the returned paint and must dispose it, as CenteredText and Speckle do.
    /// </summary>
    public static SKPaint Fill(SKColor color) => new() { Color = color, IsAntialias = true, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor color, float width) => new() { Color = color, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width };

    public static SKColor Hex(string html) => SKColor.Parse(html);

    /// <summary>Fills the canvas with a vertical gradient from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    public static void VerticalGradient(SKCanvas canvas, int w, int h, SKColor top, SKColor bottom)
    {
        using var paint = new SKPaint();
        paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h), new[] { top, bottom }, SKShaderTileMode.Clamp);
        canvas.DrawRect(0, 0, w, h, paint);
    }

    /// <summary>
    /// The gradient and the circle share one radius, so outer is reached exactly at the rim; a
    /// transparent outer fades out with no visible edge.
    /// </summary>
    public static void RadialGlow(SKCanvas canvas, float cx, float cy, float radius, SKColor inner, SKColor outer)
    {
        using var paint = new SKPaint { IsAntialias = true };
        paint.Shader = SKShader.CreateRadialGradient(new SKPoint(cx, cy), radius, new[] { inner, outer }, SKShaderTileMode.Clamp);
        canvas.DrawCircle(cx, cy, radius, paint);
    }

    /// <summary>Draws <paramref name="text"/> centred on (cx, baseline y).</summary>
    public static void CenteredText(SKCanvas canvas, string text, float cx, float y, float size, SKColor color, bool bold = true)
    {
        using var font = new SKFont(bold ? Bold : Regular, size);
        using var paint = Fill(color);
        canvas.DrawText(text, cx, y, SKTextAlign.Center, font, paint);
    }

    /// <summary>Scatters small soft dots (stars, snow, sparkles) with a seeded generator.</summary>
    public static void Speckle(SKCanvas canvas, Rng rng, int count, float x0, float y0, float x1, float y1, float minR, float maxR, SKColor color)
    {
        using var paint = Fill(color);
        for (int i = 0; i < count; i++)
        {
            // Each dot takes four values from rng in the order x, y, radius, alpha. Reordering
            // them, or changing count, alters the texture and whatever the same rng produces
            // afterwards.
            float x = rng.Range(x0, x1), y = rng.Range(y0, y1), r = rng.Range(minR, maxR);
            // Scales the colour's own alpha by 0.5 to 1, so an alpha of 200 gives dots between 100
            // and 200.
            paint.Color = color.WithAlpha((byte)(color.Alpha * rng.Range(0.5f, 1f)));
            canvas.DrawCircle(x, y, r, paint);
        }
    }

    private static SKTypeface LoadFace(string file)
    {
        foreach (var dir in FontFolders())
        {
            var path = Path.Combine(dir, file);
            if (File.Exists(path))
            {
                // A font that exists but can't be read stops the search here instead of falling
                // through to a folder further up.
                return SKTypeface.FromFile(path) ?? throw new InvalidOperationException($"Font '{path}' could not be read.");
            }
        }

        throw new FileNotFoundException($"The shipped font '{file}' was not found beside the studio (assets/fonts).");
    }

    /// <summary>
    /// Yields the program's own folder first and then each parent up to the root, so the nearest
    /// copy wins and a run from a nested build folder still finds the fonts.
    /// </summary>
    private static IEnumerable<string> FontFolders()
    {
        yield return Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null)
        {
            yield return Path.Combine(dir.FullName, "assets", "fonts");
            dir = dir.Parent;
        }
    }
}
