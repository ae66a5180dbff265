using Reelora.Engine.Platform;
using Reelora.Engine.Rendering;
using SkiaSharp;

namespace Reelora.Bench.Support;

/// <summary>
/// The photos the benches film with: four camera-sized JPEGs (4000 x 3000) painted once into a
/// folder under the temporary directory, with the detail of a real photo (soft shapes, hard edges,
/// grain) so they cost what a camera's file costs to decode; or the first four JPEGs of a folder
/// given. The photo picker's squares (the middle square at full resolution, stored as PNG, as a
/// user's crop is) are made from them once as well.
/// </summary>
public static class BenchPhotos
{
    public const int Width = 4000, Height = 3000, Count = 4;

    /// <summary>The four JPEGs: painted ones when <paramref name="folder"/> is null.</summary>
    public static IReadOnlyList<string> Jpegs(string? folder)
    {
        if (folder is not null)
        {
            var given = Directory.GetFiles(folder, "*.jp*g").Order(StringComparer.Ordinal).Take(Count).ToArray();
            return given.Length == Count ? given : throw new ArgumentException($"{folder} holds {given.Length} JPEGs; {Count} are needed.");
        }

        string dir = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "reelora-bench-photos")).FullName;
        var paths = new List<string>();
        for (int i = 0; i < Count; i++)
        {
            string path = Path.Combine(dir, $"camera{i}.jpg");
            if (!File.Exists(path))
            {
                using var bitmap = Paint(i);
                using var data = bitmap.Encode(SKEncodedImageFormat.Jpeg, 92);
                File.WriteAllBytes(path + ".part", data.ToArray());
                File.Move(path + ".part", path, overwrite: true);
            }

            paths.Add(path);
        }

        return paths;
    }

    /// <summary>The picker's stored square of each JPEG, as PNG files beside them.</summary>
    public static IReadOnlyList<string> Squares(IReadOnlyList<string> jpegs)
    {
        var squares = new List<string>();
        foreach (string jpeg in jpegs)
        {
            string path = Path.Combine(Path.GetTempPath(), "reelora-bench-photos", Path.GetFileNameWithoutExtension(jpeg) + "-" + new FileInfo(jpeg).Length + "-square.png");
            if (!File.Exists(path))
            {
                var picture = ImageFileDecoder.Decode(File.ReadAllBytes(jpeg), 8192, ImageLoadLimits.Default, centreSquare: true, out string? refusal)
                    ?? throw new InvalidOperationException($"{jpeg}: {refusal}");
                File.WriteAllBytes(path + ".part", TexturePng.Encode(picture));
                File.Move(path + ".part", path, overwrite: true);
            }

            squares.Add(path);
        }

        return squares;
    }

    private static SKBitmap Paint(int seed)
    {
        var random = new Random(7919 * (seed + 1));
        var bitmap = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Opaque));
        using (var canvas = new SKCanvas(bitmap))
        {
            using var sky = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, Height), [Colour(random), Colour(random), Colour(random)], SKShaderTileMode.Clamp);
            using var paint = new SKPaint { Shader = sky, IsAntialias = true };
            canvas.DrawRect(0, 0, Width, Height, paint);
            paint.Shader = null;
            for (int i = 0; i < 400; i++)
            {
                paint.Color = Colour(random).WithAlpha((byte)random.Next(60, 255));
                float x = random.Next(Width), y = random.Next(Height), r = random.Next(20, 600);
                if (i % 3 == 0)
                {
                    using var blur = SKImageFilter.CreateBlur(r / 8f, r / 8f);
                    paint.ImageFilter = blur;
                    canvas.DrawCircle(x, y, r, paint);
                    paint.ImageFilter = null;
                }
                else
                {
                    canvas.Save();
                    canvas.RotateDegrees(random.Next(360), x, y);
                    canvas.DrawRect(x - r, y - r / 3, 2 * r, r / 1.5f, paint);
                    canvas.Restore();
                }
            }
        }

        // Sensor grain: a real photo has no flat areas, which is what makes its file large and slow to decode.
        var span = bitmap.GetPixelSpan();
        for (int i = 0; i < span.Length; i += 4)
        {
            int n = random.Next(-14, 15);
            span[i] = (byte)Math.Clamp(span[i] + n, 0, 255);
            span[i + 1] = (byte)Math.Clamp(span[i + 1] + n, 0, 255);
            span[i + 2] = (byte)Math.Clamp(span[i + 2] + n, 0, 255);
        }

        return bitmap;
    }

    private static SKColor Colour(Random random) => new((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256));
}
