using System.Numerics;
using Reelora.Themes.Authoring;
using Reelora.Themes.Painting;
using SkiaSharp;

namespace Reelora.Themes.Themes.Designs;

/// <summary>s12: clouds of coloured powder drifting over a splashed courtyard, heaps of gulal and drums.</summary>
public sealed class HoliTheme : IThemeDesign
{
    public string Id => "s12";

    private static readonly string[] Powders = { "#FF2E88", "#FFD400", "#22C55E", "#1E90FF", "#A855F7", "#FF7A00" };

    public void Build(ThemeBuilder b)
    {
        var s = b.Stage;
        var splash = b.Tex("Splashed", 256, 256, (c, w, h) =>
        {
            c.Clear(Painter.Hex("#F3E9DC"));
            var rng = Rng.For("holi-splash");
            for (int i = 0; i < 26; i++)
            {
                using var p = Painter.Fill(Painter.Hex(Powders[i % Powders.Length]).WithAlpha(170));
                c.DrawCircle(rng.Range(0, w), rng.Range(0, h), rng.Range(8, 30), p);
            }
        }, repeat: true);
        Kit.Setting(b, b.Mat("HoliGround", "#FFFFFFFF", texture: splash), 10, Surfaces.NightSky(b, "#12022A", "#4A1D6A", 120), 90);
        var rng = b.Rng;
        for (int i = 0; i < 12; i++)
        {
            var mat = b.Mat($"Powder{i % Powders.Length}", Powders[i % Powders.Length] + "FF");
            mat.Emission = ThemeBuilder.Parse(Powders[i % Powders.Length] + "FF") * 0.35f;
            // Behind the photos and the greeting, so the camera never flies into one and none drifts over a photo.
            float x = rng.Range(-16, 16), y = rng.Range(8, 22), z = rng.Range(36, 46);
            var holder = s.Add(b.Name("ColourCloud")).At(x, y, z);
            Props.Puff(b, holder, new Vector3(rng.Range(1, 2.5f), 0, 0), rng.Range(2.2f, 3.8f), mat, 8, $"holi{i % 4}");
            b.Spin(holder);
        }

        // Specks of powder drifting down behind the photos: four frames flipped over a clear sheet,
        // so the picture keeps moving while the camera rests.
        var specks = new List<TextureDef>();
        for (int f = 0; f < 4; f++)
        {
            int step = f;
            specks.Add(b.Tex($"PowderFall{f}", 512, 512, (c, w, h) =>
            {
                var fall = Rng.For("holi-specks");
                for (int i = 0; i < 420; i++)
                {
                    float x = fall.Range(0, w), y0 = fall.Range(0, h), r = fall.Range(2.5f, 5.5f);
                    using var paint = Painter.Fill(Painter.Hex(Powders[i % Powders.Length]).WithAlpha(235));
                    float y = (y0 + step * h / 24f * (1 + r * 0.2f)) % h;
                    c.DrawCircle(x + MathF.Sin(y * 0.04f + i) * 6, y, r, paint);
                }
            }));
        }

        var powderFall = b.Mat("PowderFall", "#FFFFFFFF", "Reelora/Unlit", specks[0]);
        powderFall.Color = new Reelora.Engine.Core.Color(1, 1, 1, 0.99f);
        var fallSheet = s.Add("PowderFall", b.Mesh("PowderFallSheet", m =>
        {
            m.Box(0, new Vector3(0, 0.05f, 0), new Vector3(34, 0.1f, 0.6f));
            m.Panel(1, new Vector3(0, 11, 0), 34, 24);
        }), b.Mat("PowderDrift", "#F3E9DCFF"), powderFall).At(0, 0, 29);
        b.Flipbook(fallSheet, powderFall, specks, 6f);

        var bowl = b.Mat("Bowl", "#8D5A3BFF");
        for (int i = 0; i < 6; i++)
        {
            var powder = b.Mat($"Powder{i}", Powders[i] + "FF");
            var heap = s.Add(b.Name("GulalBowl")).At(-7.5f + i * 3f, 0, 22 - MathF.Abs(i - 2.5f) * 1.2f);
            heap.Add(b.Name("BowlBody"), b.Mesh("BowlMesh", m => m.Lathe(0, new[] { new Vector2(0.6f, 0), new Vector2(1.3f, 0.5f), new Vector2(1.25f, 0.55f), new Vector2(0.001f, 0.4f) }, 18)), bowl);
            heap.Add(b.Name("Heap"), b.Mesh("HeapMesh", m => { m.Push(Xf.T(0, 0.45f, 0)); m.Dome(0, 1.15f, 0.9f, 18, 5); m.Pop(); }), powder);
        }

        var drum = b.Mat("DholBody", "#B23A1EFF");
        var skin = b.Mat("DholSkin", "#F1E3C6FF");
        var dhol = b.Mesh("Dhol", m =>
        {
            m.Push(Xf.R(0, 0, 90) * Xf.T(1.1f, 1.1f, 0));
            m.Lathe(0, new[] { new Vector2(0.8f, 0), new Vector2(1.0f, 1.1f), new Vector2(0.8f, 2.2f) }, 16, caps: false);
            m.Cap(1, 0.8f, 0, 16, up: false);
            m.Cap(1, 0.8f, 2.2f, 16, up: true);
            m.Pop();
        });
        s.Add("DholLeft", dhol, drum, skin).At(-9, 0, 27).Turned(0, 30, 0);
        s.Add("DholRight", dhol, drum, skin).At(8, 0, 28).Turned(0, -40, 0);

        var frame = b.Mat("HoliFrame", "#FFFFFFFF");
        frame.Emission = ThemeBuilder.Parse("#FF2E88FF") * 0.2f;
        var stand = b.Mat("HoliStand", "#6D3FA8FF");
        // One upright group (two photos side by side, the third above, the greeting on top) that a
        // portrait end shot holds large. The greeting stands just clear of the top photo's hero shot,
        // so that shot never shows it cut at the top.
        Kit.Frames(b, "ImageLoaderScript", new[] { new Vector3(-2.6f, 6.5f, 24f), new Vector3(0, 11.8f, 24.6f), new Vector3(2.6f, 6.5f, 24f) }, 3.8f, frame, easel: stand);
        LightLetters.Display(b, b.World, "HoliLights", LightLetters.Kind.Letters, "HAPPY HOLI", b.StageToWorld(new Vector3(0, 15.5f, 25f)), 0, 1.0f, "#FFE94DFF");

        b.Ambient("#E6D6FFFF", 0.6f);
        b.Key("FestiveLight", 40, 190, "#FFF0E0FF", 0.8f);
        b.Look(skyTop: "#12022A", sky: "#E6D6FF", ground: "#FF7FC0", fill: 0.25f, fillColour: "#7FD8FF", rim: 0.35f, rimColour: "#FFD0F0", fog: 0.005f, fogColour: "#1A0630", exposure: 1.12f);
        b.Point(s, "PinkGlow", new Vector3(-6, 8, 20), "#FF5FA8FF", 1.2f, 18);
        b.Point(s, "BlueGlow", new Vector3(6, 8, 20), "#5FB8FFFF", 1.2f, 18);
        CameraRig.PhotoTour(b);

        // Particles: clouds of coloured powder thrown up behind the photos and at both sides, clear of the hero shots.
        string[] powderColours = ["#FF3D9ACC", "#FFD600CC", "#00C853CC", "#2979FFCC", "#FF6D00CC", "#D500F9CC"];
        Particles.Powder(s, "PowderBehind", new Vector3(0, 5f, 27.5f), new Vector3(26, 6, 3), powderColours, count: 320, size: 1.0f);
        Particles.Powder(s, "PowderLeft", new Vector3(-9.5f, 2.5f, 22f), new Vector3(4, 3, 4), powderColours, count: 90, size: 0.8f);
        Particles.Powder(s, "PowderRight", new Vector3(9.5f, 2.5f, 22f), new Vector3(4, 3, 4), powderColours, count: 90, size: 0.8f);
    }
}
