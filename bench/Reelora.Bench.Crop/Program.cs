using System.Diagnostics;
using System.Globalization;
using Reelora.Engine.Platform;

// The cropper's work on camera photos, step by step: the decode (as the gallery loads a pick), the
// attention map that places the first selection, and the PNG encoding of that crop, which the
// picker does on a worker thread. For each photo it prints where the first square stands.
// Usage: Reelora.Bench.Crop [--quick] [photo.jpg ...] (default: /tmp/photos/*.jpg).
bool quick = args.Contains("--quick");
var photos = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToList();
if (photos.Count == 0 && Directory.Exists("/tmp/photos"))
{
    photos.AddRange(Directory.GetFiles("/tmp/photos", "*.jpg").Order(StringComparer.Ordinal));
}

if (photos.Count == 0)
{
    Console.Error.WriteLine("Give the photos to measure (camera-size JPEGs).");
    return 2;
}

int runs = quick ? 3 : 10;
var decode = new List<double>();
var attention = new List<double>();
var encode = new List<double>();
foreach (var path in photos)
{
    var bytes = File.ReadAllBytes(path);
    (int X, int Y, int Side) placed = default;
    int width = 0, height = 0;
    for (int run = 0; run < runs; run++)
    {
        var sw = Stopwatch.StartNew();
        using var picture = ImageFileDecoder.Decode(bytes, 4096, ImageLoadLimits.Default, out var refusal)
            ?? throw new InvalidOperationException($"{path}: {refusal}");
        decode.Add(sw.Elapsed.TotalMilliseconds);
        (width, height) = (picture.Width, picture.Height);
        var pixels = picture.Pixels;

        // The cropper's first selection: the largest square less its 10 % padding.
        var settings = new ImageCropperSettings { SelectionMinAspectRatio = 1, SelectionMaxAspectRatio = 1 };
        sw.Restart();
        var selection = CropSelection.For(pixels, width, height, settings);
        attention.Add(sw.Elapsed.TotalMilliseconds);
        var bounds = selection.PixelBounds();
        placed = (bounds.X, bounds.Y, bounds.Width);

        if (run < Math.Min(runs, 3))
        {
            using var cut = ImageCrop.Cut(pixels, width, height, bounds, oval: false);
            sw.Restart();
            TexturePng.Encode(cut);
            encode.Add(sw.Elapsed.TotalMilliseconds);
        }
    }

    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{Path.GetFileName(path)}: {width} x {height}, first square at ({placed.X}, {placed.Y}), {placed.Side} a side"));
}

Report("decode a camera photo (upright, capped)", decode);
Report("attention map and first selection", attention);
Report("PNG of the first square (worker thread)", encode);
return 0;

static void Report(string what, List<double> ms)
{
    ms.Sort();
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{what,-42} min {ms[0],7:F1} ms  median {ms[ms.Count / 2],7:F1} ms  max {ms[^1],7:F1} ms  ({ms.Count} runs)"));
}
