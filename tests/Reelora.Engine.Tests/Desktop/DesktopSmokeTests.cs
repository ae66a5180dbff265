using System.Diagnostics;
using System.Numerics;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Reelora.Engine.Core;
using Reelora.Engine.Hosting.Desktop;
using Reelora.Engine.Logging;
using Reelora.Engine.Platform;
using Reelora.Engine.Rendering;
using Reelora.Engine.Rendering.RaylibBackend;
using Reelora.Engine.Settings;
using SkiaSharp;
using Color = Reelora.Engine.Core.Color;

namespace Reelora.Engine.Tests.Desktop;

/// <summary>
/// Opens the real window (once: raylib has a single window per process) and checks
/// what it shows through the renderer's own screenshot and read-back.
/// </summary>
public sealed class DesktopSmokeTests : IDisposable
{
    private static readonly AppIdentity SmokeApp = new("EngineSmoke") { WindowTitle = "Engine smoke" };
    private static readonly Color Background = new(0.1f, 0.2f, 0.4f);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), $"reelora-smoke-{Guid.NewGuid():N}");
    private readonly MemoryLogSink _log = new();
    private readonly ILoggerFactory _loggers;

    public DesktopSmokeTests()
    {
        Directory.CreateDirectory(_dir);
        _loggers = LoggerFactory.Create(b => b.SetMinimumLevel(LogLevel.Trace).AddProvider(_log));
    }

    public void Dispose()
    {
        _loggers.Dispose();
        if (Environment.GetEnvironmentVariable("REELORA_KEEP_SMOKE_SHOTS") is { Length: > 0 } keep)
        {
            // For looking at what the test saw.
            Directory.CreateDirectory(keep);
            foreach (var f in Directory.GetFiles(_dir, "*.png"))
            {
                File.Copy(f, Path.Combine(keep, Path.GetFileName(f)), overwrite: true);
            }
        }

        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// One window for the whole class: a window opened again after one was closed in the same
    /// process can call into GL libraries that were unloaded with the first (it crashed the test
    /// host now and then under load), and the app never does it.
    /// </summary>
    [DisplayFact]
    public void The_window_draws_the_scene_reads_back_a_target_follows_the_orientation_and_quits()
    {
        using var host = Host(new Dictionary<string, string?> { ["ScreenshotAfterSeconds"] = "0" });
        ShowsALitCubeAnUprightTexturedQuadOnTheRightAndCrispText(host);
        ReadsBackATargetTopRowFirstAndFollowsTheOrientation(host);
        KeepsMidTonesRollsBrightLightOffAndLeavesUnlitPicturesAlone(host);
        SmoothsFilmEdgesAndGlowsOnlyAroundLightSources(host);
        ConvertsATargetToYuvPlanesAsTheEncoderWould(host);
        ShowsTheCameraTargetLetterboxedUnderTheUiAndReadsItBack(host);
        RestsWhileNothingChangesAndStillAnswersScreenshots(host);

        host.Device.Quit();
        Assert.False(host.RunFrame());
    }

    private void ShowsALitCubeAnUprightTexturedQuadOnTheRightAndCrispText(DesktopHost host)
    {
        var checker = Checker();
        var readable = new Texture2D(2, 2) { Readable = true };
        var kept = Primitives.Quad();
        kept.Readable = true;
        host.Game.RegisterScene("Smoke", scene =>
        {
            AddCamera(scene, Background);
            var sun = new GameObject("Sun", scene);
            sun.AddComponent(new Light { Intensity = 0.8f });
            new GameObject("Ambient", scene).AddComponent(new Light { Type = LightType.Ambient, Intensity = 0.2f });
            AddMesh(scene, "Cube", Primitives.Cube(1f), new Material { Color = new Color(0.8f, 0.2f, 0.2f) }, Vector3.Zero);
            AddMesh(scene, "Picture", Primitives.Quad(), new Material(Material.UnlitShader) { MainTexture = checker }, new Vector3(1f, 1.8f, 0f));
            AddMesh(scene, "Kept", kept, new Material(Material.UnlitShader) { MainTexture = readable }, new Vector3(0f, -30f, 0f));
            new GameObject("Label", scene).AddComponent<Label>();
        });

        host.Open("Smoke");
        Assert.True(host.RunFrame());
        Assert.True(host.RunFrame());

        // Once on the GPU, the main-memory copies are gone, except where they were asked to stay.
        Assert.False(checker.HasPixels);
        Assert.True(readable.HasPixels);
        Assert.False(host.Game.ActiveScene!.Find("Cube")!.GetComponent<MeshRenderer>()!.Mesh!.HasData);
        Assert.True(kept.HasData);
        Assert.Throws<InvalidOperationException>(checker.Apply);
        var path = Path.Combine(_dir, "smoke.png");
        host.Renderer.SaveScreenshot(path);
        Assert.True(host.RunFrame());

        var shot = Screenshot.Load(path);
        Assert.Equal((host.Renderer.Width, host.Renderer.Height), (shot.Width, shot.Height));
        Assert.Equal((270, 480), (shot.Width, shot.Height));
        Assert.True(shot.Near(1, shot.Height - 2, Background), $"corner shows {shot.At(1, shot.Height - 2)}");

        // The cube's front face: lit fully by the light behind the camera plus the ambient, added in
        // linear light (0.8^2.2 x (0.8^2.2 + 0.2^2.2), back to sRGB: 166 and 42 of 255).
        var centre = shot.At(shot.Width / 2, shot.Height / 2);
        Assert.InRange(centre.R, 156, 176);
        Assert.InRange(centre.G, 32, 52);

        // The picture sits at +x, so on the right; its texture's top-left texel is red and stays top-left.
        Assert.True(shot.Near(197, 70, Color.Red), $"top-left of the picture shows {shot.At(197, 70)}");
        Assert.True(shot.Near(239, 70, Color.Green), $"top-right shows {shot.At(239, 70)}");
        Assert.True(shot.Near(197, 111, Color.Blue), $"bottom-left shows {shot.At(197, 111)}");
        Assert.True(shot.Near(239, 111, new Color(1, 1, 0)), $"bottom-right shows {shot.At(239, 111)}");
        Assert.True(shot.Near(73, 70, Background), "the picture has a mirror image on the left");

        // Text: many fully white pixels inside the measured box, none left of it.
        var box = Label.Box;
        int white = shot.Count(box, c => c.R > 240 && c.G > 240 && c.B > 240);
        int inked = shot.Count(box, c => c.R > 60);
        Assert.InRange(white, 60, (int)(box.Width * box.Height / 2));
        Assert.True(white * 4 > inked, $"text is blurred: {white} white of {inked} inked pixels");
        Assert.Equal(0, shot.Count(new Rect(0, box.Y, box.X - 1, box.Height), c => c.R > 60));

        // Characters beyond ASCII join a large size's atlas when first drawn: both glyphs show.
        var wide = Label.WideBox;
        Assert.InRange(wide.Width, 60, 110);
        Assert.True(shot.Count(new Rect(wide.X, wide.Y, wide.Width / 2, wide.Height), c => c.R > 240 && c.G > 240) > 60, "the ë is missing");
        Assert.True(shot.Count(new Rect(wide.X + wide.Width / 2, wide.Y, wide.Width / 2, wide.Height), c => c.R > 240 && c.G > 240) > 60, "the ✓ is missing");

        // The timed screenshot setting wrote its own file from the first frames.
        Assert.Single(Directory.GetFiles(_dir, "enginesmoke-001-Smoke-*.png"));

        // The X11 window carries the title the desktop tools see.
        var window = X11Windows.FindOwnWindow(SmokeApp.WindowTitle);
        Assert.NotNull(window);
        if (ToolOutput("xdotool", "getwindowname", window!.Value.ToString()) is { } name)
        {
            Assert.Equal(SmokeApp.WindowTitle, name);
        }
    }

    private static void ReadsBackATargetTopRowFirstAndFollowsTheOrientation(DesktopHost host)
    {
        host.Game.RegisterScene("Halves", scene =>
        {
            AddCamera(scene, new Color(0, 0, 1));
            // Its lower edge runs through the camera's axis: the top half of the picture is red.
            AddMesh(scene, "Top", Primitives.Quad(40, 10), new Material(Material.UnlitShader) { Color = Color.Red }, new Vector3(0, 5, 0));
        });
        host.Open("Halves");
        var target = host.Renderer.CreateRenderTarget(64, 48);
        Action capture = () => host.Renderer.RenderScene(host.Game.ActiveScene!, Camera.FindMain(host.Game.ActiveScene!), target);
        host.Game.AfterRender3D += capture;
        host.RunFrame();

        var pixels = new byte[64 * 48 * 4];
        host.Renderer.ReadPixels(target, pixels);
        byte[] Pixel(int x, int y) => pixels.AsSpan((y * 64 + x) * 4, 4).ToArray();
        Assert.Equal([255, 0, 0, 255], Pixel(0, 0));
        Assert.Equal([255, 0, 0, 255], Pixel(32, 10));
        Assert.Equal([0, 0, 255, 255], Pixel(32, 40));
        Assert.Equal([0, 0, 255, 255], Pixel(63, 47));

        host.Device.Orientation = ScreenOrientation.LandscapeLeft;
        for (int i = 0; i < 10 && host.Renderer.Width != 853; i++)
        {
            host.RunFrame();
        }

        Assert.Equal((853, 480), (host.Renderer.Width, host.Renderer.Height));
        Assert.Equal((host.Device.ScreenWidth, host.Device.ScreenHeight), (host.Renderer.Width, host.Renderer.Height));
        host.Game.AfterRender3D -= capture;
        target.Dispose();
        host.RunFrame();
        Assert.Throws<ObjectDisposedException>(() => host.Renderer.ReadPixels(target, pixels));
    }

    /// <summary>
    /// Colour through the lit shader: a mid grey in plain light comes out as authored, white under a
    /// light half again as strong is brighter than under a plain one yet short of clipping, and a
    /// picture drawn unlit (as photos are) keeps its texels exactly.
    /// </summary>
    private static void KeepsMidTonesRollsBrightLightOffAndLeavesUnlitPicturesAlone(DesktopHost host)
    {
        var photo = new Texture2D(1, 1) { FilterMode = FilterMode.Point };
        photo.SetPixel(0, 0, Color.FromBytes(200, 120, 40));
        Light? sun = null;
        host.Game.RegisterScene("Tones", scene =>
        {
            AddCamera(scene, Color.Black);
            sun = new GameObject("Sun", scene).AddComponent(new Light { Intensity = 1f });
            new GameObject("No ambient", scene).AddComponent(new Light { Type = LightType.Ambient, Color = Color.Black });
            AddMesh(scene, "Grey", Primitives.Quad(2f, 2f), new Material { Color = new Color(0.5f, 0.5f, 0.5f) }, new Vector3(-2.5f, 0, 0));
            AddMesh(scene, "White", Primitives.Quad(2f, 2f), new Material { Color = Color.White }, Vector3.Zero);
            AddMesh(scene, "Photo", Primitives.Quad(2f, 2f), new Material(Material.UnlitShader) { MainTexture = photo }, new Vector3(2.5f, 0, 0));
        });
        host.Open("Tones");
        using var target = host.Renderer.CreateRenderTarget(96, 32);
        var pixels = new byte[96 * 32 * 4];
        byte[] Render()
        {
            host.Renderer.BeginFrame();
            host.Renderer.RenderScene(host.Game.ActiveScene!, Camera.FindMain(host.Game.ActiveScene!), target);
            host.Renderer.ReadPixels(target, pixels);
            host.Renderer.EndFrame();
            return pixels.ToArray();
        }

        host.RunFrame();
        var plain = Render();
        sun!.Intensity = 1.5f;
        var bright = Render();
        byte[] At(byte[] p, int x) => p.AsSpan((16 * 96 + x) * 4, 3).ToArray();
        // 5.5 pixels a unit at the quads' distance: their centres fall on these columns.
        const int Grey = 34, White = 48, Photo = 62;

        Assert.InRange(At(plain, Grey)[0], 126, 130);
        Assert.Equal(At(plain, Grey)[0], At(plain, Grey)[2]);
        Assert.InRange(At(plain, White)[0], 200, 240);
        Assert.InRange(At(bright, White)[0], At(plain, White)[0] + 8, 249);
        Assert.Equal([200, 120, 40], At(plain, Photo));
        Assert.Equal([200, 120, 40], At(bright, Photo));
    }

    /// <summary>
    /// A film's finishing pass, on a dark blue with no green in it: a tilted lit card, a tilted photo
    /// (a checker drawn unlit, as photos are), a lamp (emissive) and a second lamp hidden behind a
    /// wall. Unsmoothed, the card's slanted edges are a staircase of the background and its own grey;
    /// smoothed, they get in-between greys, while every pixel whose neighbourhood is flat keeps its
    /// exact value, and so does every pixel of the photo, its checker's hard edges included (only the
    /// background beside its outline changes). The glow lights the background around the visible
    /// lamp and nothing near the card, the photo or the wall that hides the other lamp (nor the
    /// background: the glow starts from black), and none in a frame faded to black. The same frame
    /// finished twice is the same bytes.
    /// </summary>
    private static void SmoothsFilmEdgesAndGlowsOnlyAroundLightSources(DesktopHost host)
    {
        var renderer = Assert.IsType<RaylibRenderer>(host.Renderer);
        var checker = new Texture2D(4, 4) { FilterMode = FilterMode.Point };
        Color[] cells = [Color.Red, new Color(0, 1, 0), new Color(0, 0, 1), new Color(1, 1, 0)];
        for (int y = 0; y < 4; y++)
        {
            for (int x = 0; x < 4; x++)
            {
                checker.SetPixel(x, y, cells[(x + (2 * y)) % 4]);
            }
        }

        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.35f);
        var background = new Color(0, 0, 0.2f);
        host.Game.RegisterScene("Finish", scene =>
        {
            AddCamera(scene, background);
            new GameObject("Ambient", scene).AddComponent(new Light { Type = LightType.Ambient, Intensity = 0.7f });
            AddMesh(scene, "Card", Primitives.Quad(1.6f, 1.6f), new Material { Color = Color.White }, new Vector3(-2.6f, 1f, 0));
            AddMesh(scene, "Photo", Primitives.Quad(1.6f, 1.6f), new Material(Material.UnlitShader) { MainTexture = checker }, new Vector3(-2.6f, -1.4f, 0));
            scene.Find("Card")!.Transform.Rotation = tilt;
            scene.Find("Photo")!.Transform.Rotation = tilt;
            AddMesh(scene, "Lamp", Primitives.Quad(0.6f, 0.6f), new Material(Material.EmissiveShader) { Color = new Color(1f, 0.6f, 0.1f) }, new Vector3(1f, 1f, 0));
            AddMesh(scene, "Wall", Primitives.Quad(1.6f, 1.6f), new Material { Color = new Color(0.5f, 0.5f, 0.5f) }, new Vector3(1f, -1.4f, 0));
            AddMesh(scene, "Hidden lamp", Primitives.Quad(0.6f, 0.6f), new Material(Material.EmissiveShader) { Color = Color.White }, new Vector3(1f, -1.4f, 1f));
        });
        host.Open("Finish");
        host.RunFrame();
        const int W = 480, H = 320;
        using var target = host.Renderer.CreateRenderTarget(W, H);
        var pixels = new byte[W * H * 4];
        byte[] Render(bool smoothing, bool glow)
        {
            (renderer.FilmSmoothing, renderer.FilmGlow) = (smoothing, glow);
            host.Renderer.BeginFrame();
            host.Renderer.RenderScene(host.Game.ActiveScene!, Camera.FindMain(host.Game.ActiveScene!), target);
            host.Renderer.ReadPixels(target, pixels);
            host.Renderer.EndFrame();
            return pixels.ToArray();
        }

        bool wasSmoothing = renderer.FilmSmoothing, wasGlowing = renderer.FilmGlow;
        try
        {
            var plain = Render(smoothing: false, glow: false);
            var smooth = Render(smoothing: true, glow: false);
            var glowing = Render(smoothing: false, glow: true);
            var both = Render(smoothing: true, glow: true);
            Assert.Equal(both, Render(smoothing: true, glow: true));
            // A frame faded to black is black, glow and all.
            var camera = Camera.FindMain(host.Game.ActiveScene!)!;
            camera.Fade = 1f;
            var faded = Render(smoothing: true, glow: true);
            camera.Fade = 0f;
            Assert.True(Enumerable.Range(0, W * H).All(i => faded[i * 4] == 0 && faded[(i * 4) + 1] == 0 && faded[(i * 4) + 2] == 0), "light left in a frame faded to black");

            int G(byte[] p, int x, int y) => p[((y * W) + x) * 4];
            byte[] Rgb(byte[] p, int x, int y) => p.AsSpan(((y * W) + x) * 4, 3).ToArray();
            // About 55 pixels a unit: the card's middle falls at (96, 105), the photo's at (96, 238),
            // the lamp's at (295, 105) (33 pixels across), the wall's at (295, 238).
            int card = G(plain, 96, 105);
            Assert.InRange(card, 120, 240);
            int InBetween(byte[] p) => Enumerable.Range(40, 112).Sum(x => Enumerable.Range(45, 120).Count(y => G(p, x, y) > 12 && G(p, x, y) < card - 12));
            Assert.InRange(InBetween(plain), 0, 4);
            Assert.True(InBetween(smooth) > 80, $"only {InBetween(smooth)} smoothed pixels on the card's edges");

            bool Flat(int x, int y)
            {
                for (int dy = -1; dy <= 1; dy++)
                {
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        if (!Rgb(plain, Math.Clamp(x + dx, 0, W - 1), Math.Clamp(y + dy, 0, H - 1)).AsSpan().SequenceEqual(Rgb(plain, x, y)))
                        {
                            return false;
                        }
                    }
                }

                return true;
            }

            int changedFlat = 0, changedPhoto = 0, changedBesidePhoto = 0;
            for (int y = 0; y < H; y++)
            {
                for (int x = 0; x < W; x++)
                {
                    bool changed = !Rgb(smooth, x, y).AsSpan().SequenceEqual(Rgb(plain, x, y));
                    changedFlat += changed && Flat(x, y) ? 1 : 0;
                    bool inPhotoBox = x is >= 30 and < 162 && y is >= 172 and < 304;
                    bool photoPixel = inPhotoBox && !Rgb(plain, x, y).AsSpan().SequenceEqual(Rgb(plain, 0, 0));
                    changedPhoto += changed && photoPixel ? 1 : 0;
                    changedBesidePhoto += changed && inPhotoBox && !photoPixel ? 1 : 0;
                }
            }

            Assert.Equal(0, changedFlat);
            Assert.Equal(0, changedPhoto);
            Assert.True(changedBesidePhoto > 40, $"only {changedBesidePhoto} pixels smoothed beside the photo's outline");

            int Lit(byte[] p) => Enumerable.Range(266, 10).Sum(x => G(p, x, 105));
            Assert.Equal(0, Lit(plain));
            Assert.True(Lit(glowing) > 60, $"no glow beside the lamp: {Lit(glowing)}");
            Assert.Equal(Lit(glowing), Lit(both));
            for (int y = 0; y < H; y++)
            {
                for (int x = 0; x < W; x++)
                {
                    // The card and the photo (the left 200 columns), the wall and its surroundings.
                    if (x < 200 || (x is >= 240 and < 350 && y >= 180))
                    {
                        Assert.True(Rgb(glowing, x, y).AsSpan().SequenceEqual(Rgb(plain, x, y)), $"glow at ({x}, {y}), away from any visible lamp");
                    }
                }
            }
        }
        finally
        {
            (renderer.FilmSmoothing, renderer.FilmGlow) = (wasSmoothing, wasGlowing);
        }
    }

    /// <summary>
    /// A recording's YUV planes: cards of pure red, green, blue and white over mid grey, converted on
    /// the GPU, against the same picture's RGBA converted on the CPU (BT.709, limited range, each
    /// chroma sample its 2 x 2 block's mean: every byte of the three planes within a level), against
    /// the levels BT.709 gives those colours (a flipped picture, swapped planes or BT.601 miss them by
    /// 18 levels and more), and against ffmpeg's own conversion of the RGBA, which the encoder did before.
    /// </summary>
    private static void ConvertsATargetToYuvPlanesAsTheEncoderWould(DesktopHost host)
    {
        host.Game.RegisterScene("Cards", scene =>
        {
            AddCamera(scene, new Color(0.5f, 0.5f, 0.5f));
            var cards = new[] { Color.Red, new Color(0, 1, 0), new Color(0, 0, 1), Color.White };
            for (int i = 0; i < cards.Length; i++)
            {
                AddMesh(scene, "Card" + i, Primitives.Quad(1.6f, 1.6f), new Material(Material.UnlitShader) { Color = cards[i] }, new Vector3(-2.7f + (1.8f * i), 1.2f, 0));
            }
        });
        host.Open("Cards");
        const int W = 64, H = 48;
        Assert.True(host.Renderer.CanConvertToYuv420(W, H));
        Assert.False(host.Renderer.CanConvertToYuv420(270, 480));
        using var target = host.Renderer.CreateRenderTarget(W, H);
        var rgba = new byte[W * H * 4];
        var planes = new byte[Yuv420Layout.Bytes(W, H)];
        host.RunFrame();
        host.Renderer.BeginFrame();
        host.Renderer.RenderScene(host.Game.ActiveScene!, Camera.FindMain(host.Game.ActiveScene!), target);
        host.Renderer.ConvertToYuv420(target);
        host.Renderer.ReadPixels(target, rgba);
        host.Renderer.ReadYuv420(target, planes);
        host.Renderer.EndFrame();

        var expected = Bt709(rgba, W, H);
        int worst = Enumerable.Range(0, planes.Length).Max(i => Math.Abs(planes[i] - expected[i]));
        Assert.True(worst <= 1, $"the GPU's planes differ from BT.709 by up to {worst} levels");

        // (x, y) inside each card; Y, U, V of its colour.
        var cardsAt = new (int X, int Y, byte[] Levels)[] { (10, 14, [63, 102, 240]), (24, 14, [173, 42, 26]), (40, 14, [32, 240, 118]), (54, 14, [235, 128, 128]) };
        byte[] At(byte[] p, int x, int y) => [p[(y * W) + x], p[(W * H) + ((y / 2) * (W / 2)) + (x / 2)], p[(W * H * 5 / 4) + ((y / 2) * (W / 2)) + (x / 2)]];
        foreach (var card in cardsAt)
        {
            Assert.Equal(card.Levels, At(planes, card.X, card.Y));
        }

        var ffmpeg = FfmpegYuv(rgba, W, H);
        foreach (var (x, y) in cardsAt.Select(c => (c.X, c.Y)).Append((32, 40)))
        {
            var theirs = At(ffmpeg, x, y);
            var ours = At(planes, x, y);
            Assert.True(Enumerable.Range(0, 3).All(i => Math.Abs(theirs[i] - ours[i]) <= 2), $"at ({x}, {y}) ffmpeg gives {string.Join(' ', theirs)}, the GPU {string.Join(' ', ours)}");
        }
    }

    private static byte[] Bt709(byte[] rgba, int w, int h)
    {
        var p = new byte[Yuv420Layout.Bytes(w, h)];
        static double Luma(double r, double g, double b) => (0.2126 * r) + (0.7152 * g) + (0.0722 * b);
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                int i = ((y * w) + x) * 4;
                p[(y * w) + x] = (byte)Math.Round(16 + (219 * Luma(rgba[i] / 255.0, rgba[i + 1] / 255.0, rgba[i + 2] / 255.0)));
            }
        }

        for (int cy = 0; cy < h / 2; cy++)
        {
            for (int cx = 0; cx < w / 2; cx++)
            {
                double r = 0, g = 0, b = 0;
                foreach (var (dx, dy) in new[] { (0, 0), (1, 0), (0, 1), (1, 1) })
                {
                    int i = ((((2 * cy) + dy) * w) + (2 * cx) + dx) * 4;
                    r += rgba[i] / 1020.0;
                    g += rgba[i + 1] / 1020.0;
                    b += rgba[i + 2] / 1020.0;
                }

                double luma = Luma(r, g, b);
                int at = (cy * (w / 2)) + cx;
                p[(w * h) + at] = (byte)Math.Round(128 + (224 * (b - luma) / 1.8556));
                p[(w * h * 5 / 4) + at] = (byte)Math.Round(128 + (224 * (r - luma) / 1.5748));
            }
        }

        return p;
    }

    /// <summary>What the encoder's own conversion made of RGBA before: ffmpeg's scaler to BT.709, limited range.</summary>
    private static byte[] FfmpegYuv(byte[] rgba, int w, int h)
    {
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-v", "error", "-f", "rawvideo", "-pix_fmt", "rgba", "-s", $"{w}x{h}", "-i", "pipe:0", "-vf", "scale=out_color_matrix=bt709:out_range=tv", "-pix_fmt", "yuv420p", "-f", "rawvideo", "pipe:1" })
        {
            info.ArgumentList.Add(a);
        }

        using var p = Process.Start(info)!;
        var errors = p.StandardError.ReadToEndAsync();
        using var output = new MemoryStream();
        var read = p.StandardOutput.BaseStream.CopyToAsync(output);
        p.StandardInput.BaseStream.Write(rgba);
        p.StandardInput.Close();
        read.Wait();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, "ffmpeg: " + errors.Result);
        return output.ToArray();
    }

    /// <summary>
    /// The recording seam: the main camera renders into a 1080 x 1920 target, which is read back
    /// after the 3D pass and shown in the (now landscape, 853 x 480) window scaled to 270 x 480
    /// between black bars, with the UI drawn over it.
    /// </summary>
    private void ShowsTheCameraTargetLetterboxedUnderTheUiAndReadsItBack(DesktopHost host)
    {
        host.Game.RegisterScene("Filming", scene =>
        {
            AddCamera(scene, new Color(0, 0, 1));
            AddMesh(scene, "Top", Primitives.Quad(40, 10), new Material(Material.UnlitShader) { Color = Color.Red }, new Vector3(0, 5, 0));
            new GameObject("Badge", scene).AddComponent<Badge>();
        });
        host.Open("Filming");
        using var target = host.Renderer.CreateRenderTarget(1080, 1920);
        var topFirst = new byte[1080 * 1920 * 4];
        var bottomFirst = new byte[1080 * 1920 * 4];
        Action capture = () =>
        {
            host.Renderer.ReadPixels(target, topFirst);
            host.Renderer.ReadPixels(target, bottomFirst, PixelRows.BottomFirst);
        };
        host.Game.CameraTarget = target;
        host.Game.AfterRender3D += capture;
        var path = Path.Combine(_dir, "filming.png");
        var resting = Path.Combine(_dir, "filming-resting.png");
        var due = Path.Combine(_dir, "filming-due.png");
        try
        {
            host.RunFrame();
            host.Renderer.SaveScreenshot(path);
            host.RunFrame();
            Assert.False(host.Renderer.LastFrameSkipped);

            // Between the recording's frames the camera rests: the window shows the target's last
            // picture (red on top, though the quad is yellow by now) under this frame's UI.
            host.Game.AfterRender3D -= capture;
            host.Game.ActiveScene!.Find("Top")!.GetComponent<MeshRenderer>()!.SharedMaterials[0].Color = new Color(1, 1, 0);
            host.Game.CameraTargetDue = () => false;
            host.Renderer.SaveScreenshot(resting);
            host.RunFrame();
            Assert.False(host.Game.CameraTargetRendered);
            Assert.False(host.Renderer.LastFrameSkipped);
            host.Game.CameraTargetDue = () => true;
            host.Renderer.SaveScreenshot(due);
            host.RunFrame();
            Assert.True(host.Game.CameraTargetRendered);
        }
        finally
        {
            host.Game.AfterRender3D -= capture;
            host.Game.CameraTarget = null;
            host.Game.CameraTargetDue = null;
            host.Game.ActiveScene!.Find("Top")!.GetComponent<MeshRenderer>()!.SharedMaterials[0].Color = Color.Red;
        }

        var restingShot = Screenshot.Load(resting);
        Assert.True(restingShot.Near(300, 100, Color.Red), $"the resting picture's top shows {restingShot.At(300, 100)}");
        Assert.True(restingShot.Near(426, 400, new Color(0, 0, 1)), $"the resting picture's lower half shows {restingShot.At(426, 400)}");
        Assert.True(restingShot.Near(430, 470, Color.Green), $"the UI over the resting picture shows {restingShot.At(430, 470)}");
        var dueShot = Screenshot.Load(due);
        Assert.True(dueShot.Near(300, 100, new Color(1, 1, 0)), $"the next due picture's top shows {dueShot.At(300, 100)}");

        byte[] Pixel(byte[] p, int x, int y) => p.AsSpan((y * 1080 + x) * 4, 4).ToArray();
        Assert.Equal([255, 0, 0, 255], Pixel(topFirst, 0, 0));
        Assert.Equal([255, 0, 0, 255], Pixel(topFirst, 1079, 900));
        Assert.Equal([0, 0, 255, 255], Pixel(topFirst, 540, 1100));
        Assert.Equal([0, 0, 255, 255], Pixel(topFirst, 1079, 1919));
        Assert.Equal(Pixel(topFirst, 3, 1919), Pixel(bottomFirst, 3, 0));
        Assert.Equal(Pixel(topFirst, 3, 0), Pixel(bottomFirst, 3, 1919));
        // The UI is drawn over the window, never into the recording.
        Assert.Equal([0, 0, 255, 255], Pixel(topFirst, 540 * 1080 / 853, 1900));

        var shot = Screenshot.Load(path);
        Assert.Equal((853, 480), (shot.Width, shot.Height));
        Assert.True(shot.Near(100, 300, Color.Black), $"the bar on the left shows {shot.At(100, 300)}");
        Assert.True(shot.Near(750, 300, Color.Black), $"the bar on the right shows {shot.At(750, 300)}");
        Assert.True(shot.Near(300, 100, Color.Red), $"the picture's top left shows {shot.At(300, 100)}");
        Assert.True(shot.Near(555, 100, Color.Red), $"the picture's top right shows {shot.At(555, 100)}");
        Assert.True(shot.Near(426, 400, new Color(0, 0, 1)), $"the picture's lower half shows {shot.At(426, 400)}");
        Assert.True(shot.Near(286, 200, Color.Black) && shot.Near(296, 200, Color.Red) && shot.Near(560, 200, Color.Red) && shot.Near(567, 200, Color.Black), "the picture is not 270 px wide and centred");
        Assert.True(shot.Near(20, 20, Color.Green), $"the UI over the bar shows {shot.At(20, 20)}");
        Assert.True(shot.Near(430, 470, Color.Green), $"the UI over the picture shows {shot.At(430, 470)}");
    }

    /// <summary>A screen at rest is not drawn again, yet a screenshot asked for then shows it whole.</summary>
    private void RestsWhileNothingChangesAndStillAnswersScreenshots(DesktopHost host)
    {
        host.RunFrame();
        long skipped = host.Renderer.FramesSkipped;
        for (int i = 0; i < 5; i++)
        {
            host.RunFrame();
        }

        Assert.Equal(skipped + 5, host.Renderer.FramesSkipped);
        Assert.True(host.Renderer.LastFrameSkipped);

        var path = Path.Combine(_dir, "rest.png");
        host.Renderer.SaveScreenshot(path);
        host.RunFrame();
        Assert.False(host.Renderer.LastFrameSkipped);
        var shot = Screenshot.Load(path);
        Assert.True(shot.Near(426, 100, Color.Red), $"the resting picture shows {shot.At(426, 100)}");
        Assert.True(shot.Near(100, 300, new Color(0, 0, 1)), $"the resting lower half shows {shot.At(100, 300)}");
        Assert.True(shot.Near(20, 20, Color.Green), "the resting UI is gone");
    }

    private DesktopHost Host(Dictionary<string, string?>? extra = null)
    {
        var values = new Dictionary<string, string?>
        {
            ["WindowHeight"] = "480",
            ["AudioOutput"] = "null",
            ["ScreenshotDir"] = _dir,
        };
        foreach (var (k, v) in extra ?? new())
        {
            values[k] = v;
        }

        var settings = new ConfigurationBuilder().AddInMemoryCollection(values).Build();
        return new DesktopHost(SmokeApp, settings, new MemoryPreferenceStore(), _loggers);
    }

    private static void AddCamera(Scene scene, Color background)
    {
        var cam = new GameObject("Main Camera", scene);
        cam.AddComponent(new Camera { BackgroundColor = background, FieldOfView = 60 });
        cam.Transform.Position = new Vector3(0, 0, -5);
    }

    private static void AddMesh(Scene scene, string name, Mesh mesh, Material material, Vector3 position)
    {
        var go = new GameObject(name, scene);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterials.Add(material);
        go.Transform.Position = position;
    }

    private static Texture2D Checker()
    {
        var t = new Texture2D(2, 2) { FilterMode = FilterMode.Point };
        t.SetPixel(0, 0, Color.Red);
        t.SetPixel(1, 0, Color.Green);
        t.SetPixel(0, 1, Color.Blue);
        t.SetPixel(1, 1, new Color(1, 1, 0));
        return t;
    }

    private static string? ToolOutput(string tool, params string[] args)
    {
        if (!File.Exists(Path.Combine("/usr/bin", tool)))
        {
            return null;
        }

        var info = new ProcessStartInfo(tool) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        using var p = Process.Start(info)!;
        var text = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit();
        return p.ExitCode == 0 ? text : null;
    }

    /// <summary>Two green squares: one where the letterbox bar is, one at the picture's bottom centre.</summary>
    private sealed class Badge : Behaviour, IDraw2DStage
    {
        public int DrawOrder => 0;

        public void Draw2D(IDraw2D draw)
        {
            draw.FillRect(new Rect(10, 10, 30, 30), Color.Green);
            draw.FillRect(new Rect(420, 460, 20, 20), Color.Green);
        }
    }

    private sealed class Label : Behaviour, IDraw2DStage
    {
        public static Rect Box { get; private set; }

        public static Rect WideBox { get; private set; }

        public int DrawOrder => 0;

        public void Draw2D(IDraw2D draw)
        {
            var size = draw.MeasureText(Font.Default, "Reelora", 40);
            Box = new Rect(10, 400, size.X, size.Y);
            draw.DrawText(Font.Default, "Reelora", new Vector2(10, 400), 40, Color.White);
            var wide = draw.MeasureText(Font.Default, "ë✓", 60);
            WideBox = new Rect(10, 150, wide.X, wide.Y);
            draw.DrawText(Font.Default, "ë✓", new Vector2(10, 150), 60, Color.White);
        }
    }

    private sealed class Screenshot
    {
        private readonly byte[] _rgba;

        private Screenshot(int width, int height, byte[] rgba)
        {
            Width = width;
            Height = height;
            _rgba = rgba;
        }

        public int Width { get; }

        public int Height { get; }

        public static Screenshot Load(string path)
        {
            Assert.True(File.Exists(path), $"no screenshot at {path}");
            using var decoded = SKBitmap.Decode(path);
            using var rgba = decoded.Copy(SKColorType.Rgba8888);
            return new Screenshot(rgba.Width, rgba.Height, rgba.Bytes);
        }

        public (byte R, byte G, byte B) At(int x, int y)
        {
            int i = (y * Width + x) * 4;
            return (_rgba[i], _rgba[i + 1], _rgba[i + 2]);
        }

        public bool Near(int x, int y, Color c, int tolerance = 12)
        {
            var p = At(x, y);
            return Math.Abs(p.R - c.R * 255) <= tolerance && Math.Abs(p.G - c.G * 255) <= tolerance && Math.Abs(p.B - c.B * 255) <= tolerance;
        }

        public int Count(Rect area, Func<(byte R, byte G, byte B), bool> test)
        {
            int n = 0;
            for (int y = (int)area.Y; y < (int)area.YMax && y < Height; y++)
            {
                for (int x = Math.Max(0, (int)area.X); x < (int)area.XMax && x < Width; x++)
                {
                    if (test(At(x, y)))
                    {
                        n++;
                    }
                }
            }

            return n;
        }
    }
}
