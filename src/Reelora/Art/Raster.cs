using Reelora.Engine.Rendering;
using SkiaSharp;

namespace Reelora.Art;

/// <summary>Runs a Skia drawing on a fresh bitmap and hands back straight-alpha RGBA pixels, top row first, as textures take them.</summary>
public static class Raster
{
    public static byte[] Render(int width, int height, Action<SKCanvas> draw)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            draw(canvas);
            canvas.Flush();
        }

        var pixels = bitmap.GetPixelSpan().ToArray();

        // Skia draws premultiplied; textures are straight alpha.
        for (int i = 0; i < pixels.Length; i += 4)
        {
            int a = pixels[i + 3];
            if (a is > 0 and < 255)
            {
                pixels[i] = (byte)Math.Min(255, pixels[i] * 255 / a);
                pixels[i + 1] = (byte)Math.Min(255, pixels[i + 1] * 255 / a);
                pixels[i + 2] = (byte)Math.Min(255, pixels[i + 2] * 255 / a);
            }
        }

        return pixels;
    }

    /// <summary>A texture over a copy-free view of shared pixels (each screen gets its own texture object).</summary>
    public static Texture2D ToTexture(int width, int height, byte[] pixels, string name) => new(width, height, pixels) { Name = name };

    /// <summary>The shipped face, or Skia's default when the file is missing.</summary>
    public static SKTypeface Face(bool bold)
    {
        var path = Font.AssetPath("fonts", bold ? "DejaVuSans-Bold.ttf" : "DejaVuSans.ttf");
        return (File.Exists(path) ? SKTypeface.FromFile(path) : null) ?? SKTypeface.Default;
    }
}
