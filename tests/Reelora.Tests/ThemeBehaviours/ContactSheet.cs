/*
 * Draws one tall JPEG with a row per built theme and four views in each row. For each theme, Write
 * stores photo files in the data folder, opens the theme's preview, runs 600 frames, then moves
 * the main camera along its path and renders a cell at each stop. The photos come from RealPhotos
 * when that yields a picture and from Photo otherwise. The order matters: the files are written
 * before the theme is opened, and the frames are run before the camera is moved by hand.
 */
using System.Runtime.InteropServices;
using Reelora.Engine.Animation;
using Reelora.Engine.Hosting.Desktop;
using Reelora.Engine.Platform;
using Reelora.Engine.Rendering;
using Reelora.Engine.Settings;
using Reelora.Scenes;
using Reelora.Shell;
using Reelora.ThemeLoader;
using Reelora.Themes.Painting;
using SkiaSharp;

namespace Reelora.Tests.ThemeBehaviours;

/// <summary>
/// The contact sheet of docs/: every theme in its preview run with four photos stored, ten seconds
/// in (so the printer prints and the slideshow has changed), shown at four moments of its camera
/// path. The photos are the pictures in REELORA_CONTACT_SHEET_PHOTOS (a folder, taken in name order
/// and cut to their centred squares) when it is set, since the sheet shows what a person's own
/// photos look like in each theme; otherwise painted stand-ins.
/// </summary>
internal static class ContactSheet
{
    /// <summary>
    /// Sizes in pixels. A row is 150 + 4 * (320 + 8) + 8 = 1470 wide, and each theme adds 328 to
    /// the height.
    /// </summary>
    private const int Moments = 4, Cell = 320, Pad = 8, Label = 150;

    public static void Write(DesktopHost host, IPreferenceStore prefs, AppPaths paths, ThemeContent content, string outputPath)
    {
        // Sorting by number keeps the rows in the same order whatever order the themes were built
        // in.
        var themes = content.Built.OrderBy(b => b.Info.Number).ToList();
        var photos = RealPhotos();
        int width = Label + Moments * (Cell + Pad) + Pad, height = themes.Count * (Cell + Pad) + Pad;
        using var sheet = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(sheet);
        canvas.Clear(new SKColor(24, 24, 28));
        for (int row = 0; row < themes.Count; row++)
        {
            var info = themes[row].Info;
            for (int slot = 0; slot < info.PhotoCount; slot++)
            {
                // Files from the previous theme do not matter unless the paths coincide, in which
                // case they are overwritten. With fewer pictures than slots the pictures repeat:
                // with 3 pictures, slot 3 shows picture 0 again.
                File.WriteAllBytes(PrefKeys.PhotoFile(paths.DataDirectory, info.Id, slot), photos.Count > 0 ? photos[slot % photos.Count] : Photo(slot));
            }

            // Set again for each row, so a time scale changed during the previous theme does not
            // alter how far 600 frames carry this one.
            host.Game.Time.TimeScale = 1f;
            ThemeFrames.Open(host, prefs, content, info, preview: true);
            for (int f = 0; f < 600; f++)
            {
                host.RunFrame();
            }

            var scene = host.Scene;
            // A theme needs a main camera and an object named "CameraPath" with a driver; without
            // either, the run ends here with an exception and no sheet is written.
            var camera = Camera.FindMain(scene)!;
            var path = scene.Find("CameraPath")!.GetComponent<CameraPathDriver>()!;
            float y = Pad + row * (Cell + Pad);
            Painter.CenteredText(canvas, info.Id, Label / 2f, y + Cell / 2f - 10, 34, SKColors.White);
            Painter.CenteredText(canvas, info.BundleName, Label / 2f, y + Cell / 2f + 26, 15, new SKColor(200, 200, 210), bold: false);
            // The longer side fills the cell: landscape gives 320 x 180, portrait 180 x 320.
            // DrawBitmap below centres the shorter side, so a portrait frame starts 70 pixels into
            // its cell.
            int w = info.Landscape ? Cell : Cell * 9 / 16, h = info.Landscape ? Cell * 9 / 16 : Cell;
            for (int k = 0; k < Moments; k++)
            {
                // The stops are 0, 1/3, 2/3 and 1, so both ends of the path are shown. No RunFrame
                // comes between them: the four cells differ by camera pose, not by further running
                // time.
                var (position, rotation) = path.Evaluate(k / (float)(Moments - 1));
                camera.Transform.SetPositionAndRotation(position, rotation);
                using var frame = ThemeFrames.Render(host, camera, w, h);
                canvas.DrawBitmap(frame, Label + Pad + k * (Cell + Pad) + (Cell - w) / 2f, y + (Cell - h) / 2f);
            }
        }

        using var image = SKImage.FromBitmap(sheet);
        using var data = image.Encode(SKEncodedImageFormat.Jpeg, 85);
        File.WriteAllBytes(outputPath, data.ToArray());
    }

    private static List<byte[]> RealPhotos()
    {
        // An unset variable and an empty one both give an empty list, which makes Write paint its
        // own photos.
        if (Environment.GetEnvironmentVariable("REELORA_CONTACT_SHEET_PHOTOS") is not { Length: > 0 } folder)
        {
            return [];
        }

        var squares = new List<byte[]>();
        // Ordinal order compares character codes, so "10.jpg" comes before "2.jpg"; pad the
        // numbers to control which picture goes to which slot.
        foreach (var file in Directory.GetFiles(folder).Order(StringComparer.Ordinal))
        {
            using var decoded = SKBitmap.Decode(file);
            // Decode gives null for a file that is not a readable picture, so other files may lie
            // in the folder; they take no slot.
            if (decoded is null)
            {
                continue;
            }

            using var image = SKImage.FromBitmap(decoded);
            int side = Math.Min(decoded.Width, decoded.Height);
            using var square = new SKBitmap(512, 512);
            using (var c = new SKCanvas(square))
            {
                // The largest centred square is cut out: a 4000 x 3000 picture gives side 3000,
                // starting at x 500 and y 0. It is then scaled to 512 x 512, with mipmaps to
                // smooth the large reductions.
                var from = SKRect.Create((decoded.Width - side) / 2f, (decoded.Height - side) / 2f, side, side);
                using var paint = new SKPaint { IsAntialias = true };
                c.DrawImage(image, from, SKRect.Create(512, 512), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), paint);
            }

            using var data = square.Encode(SKEncodedImageFormat.Png, 100);
            squares.Add(data.ToArray());
        }

        return squares;
    }

    /// <summary>A stand-in holiday photo: sky, sun, hills and the slot's number, so orientation and order show.</summary>
    private static byte[] Photo(int slot)
    {
        var skies = new[] { ("#3A7BD5", "#A8E6FF"), ("#F2994A", "#F9D976"), ("#8E54E9", "#F5A3D6"), ("#11998E", "#B4F0C8") };
        using var bitmap = new SKBitmap(512, 512);
        using (var c = new SKCanvas(bitmap))
        {
            // Four skies, then they repeat: slot 4 has the colours of slot 0 but reads "PHOTO 5",
            // so the number still tells them apart.
            var (top, bottom) = skies[slot % skies.Length];
            Painter.VerticalGradient(c, 512, 512, Painter.Hex(top), Painter.Hex(bottom));
            using var sun = Painter.Fill(new SKColor(255, 236, 150));
            c.DrawCircle(390, 120, 58, sun);
            // Later shapes cover earlier ones, so the far hill is drawn before the near one and
            // the caption last.
            using var far = Painter.Fill(new SKColor(60, 120, 80));
            c.DrawOval(140, 470, 260, 140, far);
            using var near = Painter.Fill(new SKColor(40, 90, 55));
            c.DrawOval(420, 520, 300, 150, near);
            Painter.CenteredText(c, "PHOTO " + (slot + 1), 256, 300, 64, SKColors.White);
        }

        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
