using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Reelora;
using Reelora.Bench.Support;
using Reelora.Engine.Animation;
using Reelora.Engine.Core;
using Reelora.Engine.Hosting.Desktop;
using Reelora.Engine.Rendering;
using Reelora.Engine.Rendering.RaylibBackend;
using Reelora.Scenes;
using Reelora.Shell;
using Reelora.ThemeLoader;
using SkiaSharp;

// What the scene's look costs to draw: a theme's filming run placed in a hidden window with four
// real photos on its surfaces, and its camera walked along the whole path, one film-size picture
// (1080 x 1920, or 1920 x 1080 for a landscape theme) rendered and read back per step. CPU is the
// process's (llvmpipe's threads included) over the rendered frames only. Also the share of pixels
// clipped (all channels >= 250) in the worst frame. REELORA_LOOKCOST_SAVE=DIR keeps a frame at every
// quarter of the path as PNG, in DIR/this and DIR/other. --against-plain compares with this same build drawing its films
// without the finishing pass (edge smoothing and glow); --finish smooth|glow|both|none sets what this
// build's films get (default: as the app's settings say).
//   cost [--runs N] [--frames F] [--against other/Reelora.Bench.LookCost.dll | --against-plain] [--finish F] [--photos DIR] [--work DIR] s1 s7 ...
//   run <theme id> <frames> <root> <photos dir> [smooth|glow|both|none]      child: one theme, prints a RESULT line
var c = CultureInfo.InvariantCulture;
if (args is ["run", var childTheme, var framesText, var childRoot, var photos, .. var rest])
{
    return Run(childTheme, int.Parse(framesText, c), childRoot, photos, rest.FirstOrDefault());
}

int runs = 3, frames = 60;
string? against = null;
string? finish = null;
string photoDir = "/tmp/photos";
string? work = null;
var themes = new List<string>();
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "cost":
            break;
        case "--runs" when i + 1 < args.Length:
            runs = int.Parse(args[++i], c);
            break;
        case "--frames" when i + 1 < args.Length:
            frames = int.Parse(args[++i], c);
            break;
        case "--against" when i + 1 < args.Length:
            against = Path.GetFullPath(args[++i]);
            break;
        case "--against-plain":
            against = PlainBuild;
            break;
        case "--finish" when i + 1 < args.Length:
            finish = args[++i];
            break;
        case "--work" when i + 1 < args.Length:
            work = Directory.CreateDirectory(args[++i]).FullName;
            break;
        case "--photos" when i + 1 < args.Length:
            photoDir = args[++i];
            break;
        case "--quick":
            runs = 1;
            frames = 20;
            break;
        default:
            themes.Add(args[i]);
            break;
    }
}

if (themes.Count == 0)
{
    themes.AddRange(["s1", "s7"]);
}

string mine = typeof(Marker).Assembly.Location;
var results = new Dictionary<(string Theme, string Build), List<Dictionary<string, double>>>();
var ratios = new Dictionary<string, List<double>>();
Console.WriteLine($"load average at the start: {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
for (int r = 0; r < runs; r++)
{
    foreach (var theme in themes)
    {
        // The two builds take turns going first.
        var order = against is null ? [("this", mine)] : r % 2 == 0 ? new[] { ("this", mine), ("other", against) } : [("other", against), ("this", mine)];
        var got = new Dictionary<string, Dictionary<string, double>>();
        foreach (var (label, dll) in order)
        {
            string root = work is null ? Directory.CreateTempSubdirectory("reelora-bench-lookcost-").FullName : Directory.CreateDirectory(Path.Combine(work, Guid.NewGuid().ToString("N"))).FullName;
            got[label] = dll == PlainBuild ? Child(mine, label, theme, frames, root, photoDir, "none") : Child(dll, label, theme, frames, root, photoDir, label == "this" ? finish : null);
            Directory.Delete(root, recursive: true);
            if (!results.TryGetValue((theme, label), out var list))
            {
                results[(theme, label)] = list = [];
            }

            list.Add(got[label]);
            Console.WriteLine($"run {r + 1} {theme} {label}: {got[label]["cpu_ms"]:0.0} ms CPU a frame, {got[label]["wall_ms"]:0.0} ms wall, worst clipped {got[label]["clipped"]:0.00} %, lit scene {got[label]["lit_clipped"]:0.00} %");
        }

        if (got.TryGetValue("other", out var old))
        {
            string key = theme;
            if (!ratios.TryGetValue(key, out var list))
            {
                ratios[key] = list = [];
            }

            list.Add(got["this"]["cpu_ms"] / old["cpu_ms"]);
        }
    }
}

Console.WriteLine();
Console.WriteLine($"| Figure (min / median / max of {runs}) | this build | other build | this / other |");
Console.WriteLine("|---|---|---|---|");
foreach (var theme in themes)
{
    foreach (var (figure, key) in new[] { ("CPU ms per frame", "cpu_ms"), ("wall ms per frame", "wall_ms"), ("worst frame, pixels clipped %", "clipped"), ("worst frame, lit scene clipped % (photos, unlit pictures, glows left out)", "lit_clipped") })
    {
        string Of(string build) => results.TryGetValue((theme, build), out var l) ? Stats(l.Select(d => d[key])) : "";
        string ratio = key == "cpu_ms" && ratios.TryGetValue(theme, out var rl) ? Stats(rl) : "";
        Console.WriteLine($"| {theme} {figure} | {Of("this")} | {Of("other")} | {ratio} |");
    }
}

Console.WriteLine($"load average at the end: {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
return 0;

string Stats(IEnumerable<double> values)
{
    var v = values.Order().ToArray();
    return v.Length == 0 ? "" : string.Create(c, $"{v[0]:0.00} / {v[v.Length / 2]:0.00} / {v[^1]:0.00}");
}

Dictionary<string, double> Child(string dll, string label, string theme, int frameCount, string root, string photos, string? look)
{
    var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
    if (Environment.GetEnvironmentVariable("REELORA_LOOKCOST_SAVE") is { Length: > 0 } save)
    {
        // Each build's pictures in a folder of its own, to be compared.
        psi.Environment["REELORA_LOOKCOST_SAVE"] = Path.Combine(save, label);
    }

    foreach (var a in new[] { dll, "run", theme, frameCount.ToString(c), root, photos })
    {
        psi.ArgumentList.Add(a);
    }

    if (look is not null)
    {
        psi.ArgumentList.Add(look);
    }

    using var p = Process.Start(psi)!;
    var errors = p.StandardError.ReadToEndAsync();
    string output = p.StandardOutput.ReadToEnd();
    p.WaitForExit();
    var line = output.Split('\n').LastOrDefault(l => l.StartsWith("RESULT ", StringComparison.Ordinal))
        ?? throw new InvalidOperationException($"{dll} {theme} gave no result (exit {p.ExitCode}):\n{output}\n{errors.Result}");
    return line["RESULT ".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries)
        .Select(kv => kv.Split('='))
        .ToDictionary(kv => kv[0], kv => double.Parse(kv[1], c));
}

static int Run(string theme, int frameCount, string root, string photoDir, string? finish)
{
    var c = CultureInfo.InvariantCulture;
    using var bench = BenchApp.Open(root, 47760 + Environment.ProcessId % 200);
    var (settings, paths, loggers, log, prefs, embedded) = (bench.Settings, bench.Paths, bench.Loggers, bench.Log, bench.Prefs, bench.Themes);
    var row = ThemeCatalogue.ForTheme(theme) ?? throw new ArgumentException($"no theme {theme}");
    Directory.CreateDirectory(paths.DataDirectory);
    var photos = Directory.EnumerateFiles(photoDir, "*.jpg").Order(StringComparer.Ordinal).ToArray();
    for (int slot = 0; slot < row.PhotoCount; slot++)
    {
        WriteSquare(photos[slot % photos.Length], PrefKeys.PhotoFile(paths.DataDirectory, theme, slot));
    }

    ThemeChoice.Of(row, embedded.BaseUrl).Write(prefs, preview: false);
    var options = DesktopHostOptions.FromSettings(settings) with { HiddenWindow = true };
    using var host = new DesktopHost(ReeloraApp.Identity, settings, prefs, loggers, options, new SteppedClock(1.0 / 30));
    if (finish is not null && host.Renderer is RaylibRenderer raylib)
    {
        raylib.FilmSmoothing = finish is "smooth" or "both";
        raylib.FilmGlow = finish is "glow" or "both";
    }

    using var services = AppServices.Register(host.Game, paths, log);
    SceneTable.RegisterAll(host.Game);
    host.Game.Time.TimeScale = 0f;
    host.Open(SceneNames.LevelLoader);
    var until = DateTime.UtcNow.AddMinutes(2);
    while (host.Scene.FindObjectOfType<AssetBundleLoader>() is { isDownloading: true } && DateTime.UtcNow < until)
    {
        host.RunFrame();
        Thread.Sleep(1);
    }

    for (int i = 0; i < 10; i++)
    {
        host.RunFrame();
    }
    var camera = Camera.FindMain(host.Scene) ?? throw new InvalidOperationException("no main camera");
    var path = host.Scene.Find("CameraPath")?.GetComponent<CameraPathDriver>() ?? throw new InvalidOperationException("no camera path");
    bool landscape = row.IsPotrait != 0;
    int width = landscape ? 1920 : 1080, height = landscape ? 1080 : 1920;
    using var target = host.Renderer.CreateRenderTarget(width, height);
    var pixels = new byte[width * height * 4];
    double cpu = 0, wall = 0, worstClipped = 0, worstLitClipped = 0;
    var mask = new byte[pixels.Length];
    // Pictures to look at: every quarter of the path, when REELORA_LOOKCOST_SAVE names a folder.
    string? save = Environment.GetEnvironmentVariable("REELORA_LOOKCOST_SAVE") is { Length: > 0 } folder ? Directory.CreateDirectory(folder).FullName : null;
    const int Warm = 3;
    for (int i = -Warm; i < frameCount; i++)
    {
        float t = Math.Clamp(i, 0, frameCount - 1) / (float)Math.Max(1, frameCount - 1);
        var (position, rotation) = path.Evaluate(t);
        camera.Transform.SetPositionAndRotation(position, rotation);
        double cpu0 = ProcFs.CpuSeconds(Environment.ProcessId);
        long w0 = Stopwatch.GetTimestamp();
        host.Renderer.BeginFrame();
        host.Renderer.RenderScene(host.Scene, camera, target);
        host.Renderer.ReadPixels(target, pixels);
        host.Renderer.EndFrame();
        if (i >= 0)
        {
            wall += Stopwatch.GetElapsedTime(w0).TotalMilliseconds;
            cpu += (ProcFs.CpuSeconds(Environment.ProcessId) - cpu0) * 1000;
            worstClipped = Math.Max(worstClipped, ClippedShare(pixels, null));
            UntouchedMask(host, camera, target, mask);
            worstLitClipped = Math.Max(worstLitClipped, ClippedShare(pixels, mask));
            if (save is not null && i % Math.Max(1, frameCount / 4) == 0)
            {
                SavePng(pixels, width, height, Path.Combine(save, string.Create(c, $"{theme}-{i:000}.png")));
            }
        }
    }

    Console.WriteLine(string.Create(c, $"RESULT cpu_ms={cpu / frameCount:0.00} wall_ms={wall / frameCount:0.00} clipped={worstClipped * 100:0.000} lit_clipped={worstLitClipped * 100:0.000}"));
    return 0;
}

// Pixels with all channels >= 250, over the picture, or over the lit scene alone when a mask is given
// (a mask pixel that is not black belongs to a photo, a picture drawn unlit or a glow).
static double ClippedShare(byte[] rgba, byte[]? mask)
{
    long clipped = 0, counted = 0;
    for (int i = 0; i < rgba.Length; i += 4)
    {
        if (mask is not null && (mask[i] > 8 || mask[i + 1] > 8 || mask[i + 2] > 8))
        {
            continue;
        }

        counted++;
        if (rgba[i] >= 250 && rgba[i + 1] >= 250 && rgba[i + 2] >= 250)
        {
            clipped++;
        }
    }

    return counted == 0 ? 0 : clipped / (double)counted;
}

// The same view with every lit surface without emission painted black over a black background, so
// what stays visible is what the lit shader does not draw: photos and other unlit pictures, glows.
static void UntouchedMask(DesktopHost host, Camera camera, RenderTarget target, byte[] mask)
{
    var saved = new List<(Material Material, Color Color)>();
    foreach (var r in host.Scene.ComponentsOfType<MeshRenderer>())
    {
        foreach (var m in r.SharedMaterials)
        {
            if (m is not null && m.ShaderName == Material.LitShader && m.EmissionColor.R + m.EmissionColor.G + m.EmissionColor.B <= 0f)
            {
                saved.Add((m, m.Color));
                m.Color = new Color(0, 0, 0, m.Color.A);
            }
        }
    }

    var background = camera.BackgroundColor;
    camera.BackgroundColor = Color.Black;
    host.Renderer.BeginFrame();
    host.Renderer.RenderScene(host.Scene, camera, target);
    host.Renderer.ReadPixels(target, mask);
    host.Renderer.EndFrame();
    camera.BackgroundColor = background;
    foreach (var (m, color) in saved)
    {
        m.Color = color;
    }
}

static void SavePng(byte[] rgba, int width, int height, string path)
{
    using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Opaque));
    Marshal.Copy(rgba, 0, bitmap.GetPixels(), rgba.Length);
    using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
    File.WriteAllBytes(path, data.ToArray());
}

static void WriteSquare(string source, string destination)
{
    using var bitmap = SKBitmap.Decode(source);
    int side = Math.Min(bitmap.Width, bitmap.Height);
    using var square = new SKBitmap(1024, 1024);
    using (var canvas = new SKCanvas(square))
    {
        var src = SKRect.Create((bitmap.Width - side) / 2f, (bitmap.Height - side) / 2f, side, side);
        using var image = SKImage.FromBitmap(bitmap);
        canvas.DrawImage(image, src, SKRect.Create(0, 0, 1024, 1024), new SKSamplingOptions(SKCubicResampler.Mitchell), null);
    }

    using var data = square.Encode(SKEncodedImageFormat.Png, 100);
    File.WriteAllBytes(destination, data.ToArray());
}

/// <summary>Names this program's assembly.</summary>
internal sealed class Marker;

/// <summary>What the comparison runs.</summary>
internal static partial class Program
{
    /// <summary>Stands for this same build with its films drawn without the finishing pass.</summary>
    private const string PlainBuild = "this build, films not finished";
}
