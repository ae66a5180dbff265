/*
 * Measures the gallery picker and prints the spread of each figure. It makes the picture folder if
 * needed, times the folder listing on its own, then runs the picker three times in a new headless
 * host. Within a run the steps build on each other: a tap opens the picker, frames run until
 * enough thumbnails are cached, and then scrolling is timed frame by frame. The lists outside the
 * loop gather the values of all three runs for the summary at the end.
 */
using System.Diagnostics;
using System.Numerics;
using Reelora.Engine.Core;
using Reelora.Engine.Hosting;
using Reelora.Engine.Platform.Desktop;
using Reelora.Engine.UI;
using SkiaSharp;

// The gallery picker over a folder of 2,000 camera-sized JPEGs (see bench/README.md): listing the
// folder, opening the picker to its first frame, the first screen of thumbnails, and the main
// thread's time per frame while the wheel scrolls every frame (thumbnails decoding meanwhile).
// The frames are headless (no drawing), so they show the picker's own cost on the main thread.
const int Pictures = 2000, Runs = 10, ScrollFrames = 600;
// Kept between runs, as making the pictures takes far longer than measuring them.
var folder = Path.Combine(Path.GetTempPath(), "reelora-bench-gallery");
MakePictures(folder, Pictures);

var listing = new List<double>();
for (int i = 0; i < Runs; i++)
{
    var sw = Stopwatch.StartNew();
    var list = GalleryListing.Of(folder);
    listing.Add(sw.Elapsed.TotalMilliseconds);
    // Stray or missing pictures would change what the figures mean, so the bench stops.
    if (list.Pictures.Count != Pictures)
    {
        throw new InvalidOperationException($"Listed {list.Pictures.Count} pictures, not {Pictures}.");
    }
}

Report($"list {Pictures} pictures, newest first", listing);

var open = new List<double>();
var firstScreen = new List<double>();
var frames = new List<double>();
var allocations = new List<double>();
for (int run = 0; run < 3; run++)
{
    using var host = new HeadlessHost(settings: new Dictionary<string, string?> { [GalleryFolders.SettingName] = folder });
    var bridge = new DesktopGalleryBridge(host.CreateLogger("Gallery"), game: host.Game);
    host.Game.RegisterScene("Bench", scene =>
    {
        var canvas = UIFactory.CreateCanvas(scene);
        var pick = UIFactory.CreateButton("Pick", canvas.Transform, Color.White);
        // Covers the whole canvas, so the tap below lands on the button.
        pick.GetRectTransform().Stretch();
        pick.OnClick.AddListener(() => bridge.PickImage(_ => { }, "Bench"));
    });
    host.Open("Bench");
    host.RunFrames(2);

    // A tap on the pick control, then frames until the picker is on screen.
    host.Input.Tap(new Vector2(540, 960));
    // Keeps running through both measurements, so the time to the first screen includes the time
    // to open.
    var sw = Stopwatch.StartNew();
    host.RunFrame();
    host.RunFrame();
    open.Add(sw.Elapsed.TotalMilliseconds);
    var browser = bridge.Browser ?? throw new InvalidOperationException("The picker did not open.");
    // Counts 32 cached thumbnails as a full first screen.
    host.RunUntil(() => browser.Thumbnails.CachedCount >= 32, 100_000);
    firstScreen.Add(sw.Elapsed.TotalMilliseconds);

    for (int i = 0; i < ScrollFrames; i++)
    {
        host.Input.Scroll(new Vector2(540, 1200), -1.5f);
        // Counts this thread's allocations alone; memory used by decoding on other threads is left
        // out.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var frame = Stopwatch.StartNew();
        host.RunFrame();
        frames.Add(frame.Elapsed.TotalMilliseconds);
        allocations.Add(GC.GetAllocatedBytesForCurrentThread() - before);
    }

    // The first entry that has a cell shows how far the scrolling got.
    Console.WriteLine($"run {run + 1}: scrolled to entry {Enumerable.Range(0, Pictures).First(k => browser.CellFor(k) is not null)}, {browser.Thumbnails.DecodedCount} pictures decoded");
}

Report("tap to the picker's first frame", open);
Report("tap to the first screen of thumbnails", firstScreen);
Report($"main thread per scrolling frame ({ScrollFrames} frames x 3)", frames);
Report("managed bytes allocated per scrolling frame", allocations, "B");

static void Report(string what, List<double> values, string unit = "ms")
{
    // Sorts a copy. The median is the element at half the length, so ten values give the sixth
    // smallest; p95 of 1,800 frames is index 1710, while for three or ten values it equals the
    // maximum. At least one value is needed.
    var sorted = values.Order().ToArray();
    string F(double v) => unit == "ms" ? $"{v:F2} ms" : $"{v:F0} {unit}";
    Console.WriteLine($"{what}: min {F(sorted[0])}, median {F(sorted[sorted.Length / 2])}, p95 {F(sorted[(int)(sorted.Length * 0.95)])}, max {F(sorted[^1])}");
}

static void MakePictures(string folder, int count)
{
    // Compares the number of files, not their content, so after changing size or quality the
    // folder must be deleted by hand.
    if (Directory.Exists(folder) && Directory.GetFiles(folder, "*.jpg").Length == count)
    {
        return;
    }

    Directory.CreateDirectory(folder);
    using var bitmap = new SKBitmap(3264, 2448);
    var start = DateTime.UtcNow;
    for (int i = 0; i < count; i++)
    {
        using (var canvas = new SKCanvas(bitmap))
        {
            // The casts wrap at 256, which varies the colour from picture to picture: i = 10 gives
            // (114, 142, 130).
            canvas.Clear(new SKColor((byte)(i * 37), (byte)(i * 91), (byte)(i * 13)));
            using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true };
            canvas.DrawCircle(1632, 1224, 300 + i % 500, paint);
        }

        using var data = bitmap.Encode(SKEncodedImageFormat.Jpeg, 80);
        var path = Path.Combine(folder, $"IMG_{i:D4}.jpg");
        File.WriteAllBytes(path, data.ToArray());
        // Sets the times one second apart, so newest first is a definite order and IMG_0000 leads
        // it.
        File.SetLastWriteTimeUtc(path, start.AddSeconds(-i));
    }
}
