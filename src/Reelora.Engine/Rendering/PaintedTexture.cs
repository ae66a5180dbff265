using SkiaSharp;

namespace Reelora.Engine.Rendering;

/// <summary>Textures drawn in code with a 2D canvas (title art, menu pictures, procedural materials).</summary>
public static class PaintedTexture
{
    /// <summary>Paints onto a transparent canvas of the given size and returns the pixels as a texture.</summary>
    public static Texture2D Paint(int width, int height, Action<SKCanvas> paint, string name = "")
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            paint(canvas);
            canvas.Flush();
        }

        var pixels = new byte[width * height * 4];
        System.Runtime.InteropServices.Marshal.Copy(bitmap.GetPixels(), pixels, 0, pixels.Length);
        return new Texture2D(width, height, pixels) { Name = name };
    }

    /// <summary>The shipped typeface of a font file, for painting text.</summary>
    public static SKTypeface Typeface(Font font) => SKTypeface.FromFile(font.Path) ?? SKTypeface.Default;
}
