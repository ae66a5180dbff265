using System.Numerics;
using Reelora.Themes.Authoring;
using Reelora.Themes.Painting;
using SkiaSharp;

namespace Reelora.Themes.Themes.Designs;

/// <summary>s2: a sunny village yard: the Pongal pot boiling over on a wood fire, sugarcane, a kolam, huts and palms.</summary>
public sealed class PongalTheme : IThemeDesign
{
    public string Id => "s2";

    public void Build(ThemeBuilder b)
    {
        var s = b.Stage;
        Kit.Setting(b, b.Mat("Earth", "#FFFFFFFF", texture: Surfaces.Earth(b)), 12, Surfaces.DaySky(b, "#2A9FE0", "#C8EEFB"), 70);
        var kolam = b.Mat("Kolam", "#FFFFFFFF", MaterialDef.Unlit, Surfaces.Mandala(b, "KolamPattern", new[] { "#F7F2E8", "#E94E3C", "#F7F2E8", "#F2B531", "#3C9D4E" }, 5));
        kolam.Color = new Reelora.Engine.Core.Color(1, 1, 1, 0.999f);
        s.Add("Kolam", b.Mesh("KolamDisc", m => m.Cap(0, 2.6f, 0.02f, 40)), kolam).At(0, 0, 10.3f);

        var clay = b.Mat("Clay", "#B5562EFF");
        var rice = b.Mat("Rice", "#FFF8E7FF");
        var stone = b.Mat("HearthStone", "#7D746BFF");
        // Close before the photo group, so the end shot holds the pot without standing far back.
        var hearth = s.Add("Hearth").At(0, 0, 12.8f);
        foreach (int k in new[] { 0, 120, 240 })
        {
            float a = k * MathF.PI / 180;
            Props.Box(b, hearth, b.Name("Stone"), new Vector3(MathF.Cos(a) * 0.55f, 0, MathF.Sin(a) * 0.55f), new Vector3(0.35f, 0.5f, 0.35f), stone, k);
        }

        Props.Pot(b, hearth, new Vector3(0, 0.45f, 0), 1.5f, clay, rice).Name = "PongalPot";
        var turmeric = b.Mat("TurmericLeaf", "#5DAA2EFF");
        turmeric.DoubleSided = true;
        hearth.Add("TurmericBunch", b.Mesh("Turmeric", m =>
        {
            for (int i = 0; i < 5; i++)
            {
                m.Push(Xf.R(-20 + i * 10, i * 25 - 50, 0) * Xf.T(0, 1.65f, -0.1f));
                m.Extrude(0, Shapes.Drop(0.25f, 0.9f, 10), 0);
                m.Pop();
            }
        }), turmeric);

        var flames = FlameFrames(b);
        var flameMat = b.Glow("PongalFlame", "#FFB23EFF").Textured(flames[0]);
        flameMat.Color = new Reelora.Engine.Core.Color(1, 1, 1, 0.999f);
        var embers = b.Glow("Embers", "#FF5A1FFF");
        var fire = hearth.Add("Fire", b.Mesh("FireMesh", m =>
        {
            m.Box(0, new Vector3(0, 0.05f, 0), new Vector3(0.7f, 0.1f, 0.7f));
            for (int k = 0; k < 3; k++)
            {
                m.Push(Xf.R(0, k * 60, 0));
                m.Panel(1, new Vector3(0, 0.4f, 0), 0.8f, 0.8f);
                m.Pop();
            }
        }), embers, flameMat.TwoSided());
        b.Flipbook(fire, flameMat, flames, 8);
        b.Point(hearth, "FireLight", new Vector3(0, 0.7f, -0.8f), "#FF9A3CFF", 1.2f, 5);

        var cane = b.Mat("Sugarcane", "#6B3A5AFF");
        var caneLeaf = b.Mat("CaneLeaf", "#7CB342FF");
        caneLeaf.DoubleSided = true;
        var caneMesh = b.Mesh("SugarcaneBundle", m =>
        {
            for (int i = 0; i < 4; i++)
            {
                float lean = -8 + i * 5;
                m.Push(Xf.R(lean, 0, lean * 0.6f) * Xf.T(i * 0.12f - 0.2f, 0, (i % 2) * 0.1f));
                m.Cylinder(0, 0.06f, 4.2f, 8);
                m.Push(Xf.T(0, 4.2f, 0));
                m.Extrude(1, Shapes.Drop(0.35f, 1.4f, 8), 0);
                m.Pop();
                m.Pop();
            }
        });
        // Wide of the photos, so the tall canes frame the pot without standing across a photo.
        s.Add("SugarcaneLeft", caneMesh, cane, caneLeaf).At(-3.7f, 0, 13.1f);
        s.Add("SugarcaneRight", caneMesh, cane, caneLeaf).At(3.5f, 0, 13.1f);

        var wall = b.Mat("MudWall", "#D7A86EFF");
        var thatch = b.Mat("Thatch", "#A57C3AFF");
        var door = b.Mat("Door", "#4E2E14FF");
        Props.Hut(b, s, new Vector3(-6, 0, 19), 2.2f, wall, thatch, door);
        Props.Hut(b, s, new Vector3(5.5f, 0, 21), 2.6f, wall, thatch, door);
        Props.Hut(b, s, new Vector3(-1, 0, 25), 2.4f, wall, thatch, door);
        var trunk = b.Mat("PalmTrunk", "#8B6B4AFF");
        var fronds = b.Mat("Fronds", "#3F8F3AFF");
        foreach (var (x, z, h, yaw) in new[] { (-8.5f, 15f, 7f, 30f), (8f, 16f, 8f, 150f), (-3.5f, 28f, 9f, 80f), (11f, 26f, 9f, 200f) })
        {
            Props.Palm(b, s, new Vector3(x, 0, z), h, trunk, fronds, yaw);
        }

        var sun = b.Glow("Sun", "#FFE07AFF");
        var sunDisc = s.Add("Sun", b.Mesh("SunDisc", m => m.Panel(0, Vector3.Zero, 4, 4)), sun).At(7, 19, 55);
        sun.Textured(Surfaces.Glow(b, "SunGlow", "#FFFFFFFF"));
        sun.Color = new Reelora.Engine.Core.Color(1, 0.9f, 0.5f, 0.999f);
        b.Spin(sunDisc);

        var bamboo = b.Mat("Bamboo", "#C7A24AFF");
        var frame = b.Mat("FrameRed", "#B5312BFF");
        // One upright group behind the pot (two photos side by side, the third above, the greeting on
        // top), so a portrait end shot holds all three large with the boiling pot in front.
        var photos = new[] { new Vector3(-1.55f, 3.3f, 15f), new Vector3(0, 6.3f, 15.4f), new Vector3(1.55f, 3.3f, 15f) };
        Kit.Frames(b, "ImageLoaderScript", photos, 2.2f, frame, easel: bamboo);
        var marigold = b.Mat("Marigold", "#FF9E1BFF");
        var mango = b.Mat("MangoLeaf", "#2E7D32FF");
        // Strung between the huts behind the photos: it shows round them and never hangs across one.
        Kit.Bunting(b, s, new Vector3(-7, 5.2f, 19), new Vector3(7, 5.2f, 19), 0.6f, 0.45f, mango, marigold);

        // Marigold petals drifting down behind the photos, so the end shot keeps moving.
        (Shower.Falling(new[] { "#FF9E1B", "#FFC83D", "#E94E3C", "#FFFFFF" }, 200, 0.147f, 0.26f) with { Squash = 0.6f, Drop = 1.5f })
            .Add(b, s, "PetalFall", new Vector3(0, 0.2f, 17f), 15, 12);

        LightLetters.Display(b, b.World, "PongalLights", LightLetters.Kind.Letters, "PONGAL", b.StageToWorld(new Vector3(0, 7.75f, 15.6f)), 0, 0.9f, "#FF6A00FF");
        b.Ambient("#FFF1D6FF", 0.55f);
        b.Key("SunLight", 50, 200, "#FFF4D8FF", 0.85f);
        b.Look(skyTop: "#1E8FD6", sky: "#FFF3D6", ground: "#C89560", fill: 0.25f, fillColour: "#A8C8FF", rim: 0.22f, rimColour: "#FFE0A8", fog: 0.006f, fogColour: "#BFE6F5", exposure: 1.15f);
        // The end shot holds the pot on its fire below the photos as well as the greeting above them,
        // looking down a little so the pot stands under the photos rather than across them.
        var pot = new[] { new Vector3(-0.9f, 0.8f, 12.8f), new Vector3(0.9f, 0.8f, 12.8f), new Vector3(0, 2.6f, 12.8f) }.Select(b.StageToWorld);
        CameraRig.PhotoTour(b, after: [CameraRig.End(b, CameraRig.GreetingBounds(b).Concat(pot).ToList(), lowest: 1.2f)]);
    }

    internal static List<TextureDef> FlameFrames(ThemeBuilder b)
    {
        var frames = new List<TextureDef>();
        for (int f = 0; f < 4; f++)
        {
            int step = f;
            frames.Add(b.Tex($"Flame{f}", 64, 64, (c, w, h) =>
            {
                float sway = MathF.Sin(step * 1.7f) * 5;
                Painter.RadialGlow(c, w / 2f + sway * 0.5f, h * 0.62f, w * 0.42f, new SKColor(255, 230, 120, 255), new SKColor(255, 90, 20, 0));
                using var core = Painter.Fill(new SKColor(255, 250, 210, 230));
                using var path = new SKPath();
                path.MoveTo(w / 2f - 9, h * 0.85f);
                path.QuadTo(w / 2f - 10 + sway, h * 0.45f, w / 2f + sway, h * (0.12f + step * 0.04f));
                path.QuadTo(w / 2f + 10 + sway, h * 0.45f, w / 2f + 9, h * 0.85f);
                path.Close();
                c.DrawPath(path, core);
            }));
        }

        return frames;
    }
}
