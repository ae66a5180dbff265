using System.Numerics;
using Reelora.Themes.Authoring;
using Reelora.Themes.Painting;
using SkiaSharp;

namespace Reelora.Themes.Themes.Designs;

/// <summary>s10: a festival pandal with a seated elephant-headed idol on a lotus, marigold garlands, modaks and drums.</summary>
public sealed class GaneshTheme : IThemeDesign
{
    public string Id => "s10";

    public void Build(ThemeBuilder b)
    {
        var s = b.Stage;
        const float floor = -1.7f;
        // The pandal stands tall enough for the idol on its pedestal, the greeting and the garlands under its beam.
        const float beam = 11.4f;
        Kit.Setting(b, b.Mat("PandalFloor", "#FFFFFFFF", texture: Surfaces.Tiles(b, "PandalTiles", "#C62828", "#F9A825")), 10, Surfaces.DaySky(b, "#0E7FD0", "#9ED8FF"), 60, floor);

        var drape = b.Tex("PandalDrape", 256, 256, (c, w, h) =>
        {
            c.Clear(Painter.Hex("#8E0E2B"));
            // Pleats: the cloth hangs in soft vertical folds, lit on one flank and shaded on the other.
            for (int i = 0; i < 16; i++)
            {
                using var fold = new SKPaint();
                float x0 = i * w / 16f;
                fold.Shader = SKShader.CreateLinearGradient(new SKPoint(x0, 0), new SKPoint(x0 + w / 16f, 0),
                    new[] { new SKColor(255, 200, 200, 34), new SKColor(0, 0, 0, 0), new SKColor(20, 0, 5, 70) }, SKShaderTileMode.Clamp);
                c.DrawRect(x0, 0, w / 16f, h, fold);
            }

            using var gold = Painter.Stroke(Painter.Hex("#FFC107"), 6);
            for (int i = 0; i < 6; i++)
            {
                c.DrawArc(new SKRect(i * w / 6f, -h * 0.2f, (i + 1) * w / 6f, h * 0.35f), 0, 180, false, gold);
            }

            Painter.Speckle(c, Rng.For("drape"), 90, 0, h * 0.3f, w, h, 1.5f, 3.5f, new SKColor(255, 215, 0, 200));
        });
        var drapeMat = b.Mat("Drape", "#FFFFFFFF", texture: drape);
        var pillar = b.Mat("PandalPillar", "#F2C94CFF");
        s.Add("Pandal", b.Mesh("PandalMesh", m =>
        {
            m.Box(0, new Vector3(0, (beam + 0.4f) / 2f, 2.2f), new Vector3(13, beam + 0.4f, 0.2f));
            m.Box(1, new Vector3(0, beam, 0), new Vector3(13.4f, 0.8f, 4.6f));
            foreach (var x in new[] { -6.2f, 6.2f })
            {
                m.Push(Xf.T(x, 0, -2)); m.Cylinder(1, 0.3f, beam - 0.4f, 12); m.Pop();
            }

            m.Box(1, new Vector3(0, 0.5f, 0), new Vector3(10, 1, 4));
            m.Box(1, new Vector3(0, 2.15f, 0.5f), new Vector3(2.8f, 2.3f, 2.6f));
        }), drapeMat, pillar).At(0, floor, 12);

        var body = b.Mat("IdolSkin", "#F6A04DFF");
        var robe = b.Mat("IdolRobe", "#D81B60FF");
        var crown = b.Glow("IdolCrown", "#FFD54FFF");
        var lotus = b.Mat("Lotus", "#F48FB1FF");
        s.Add("Idol", b.Mesh("IdolMesh", m =>
        {
            for (int p = 0; p < 14; p++)
            {
                m.Push(Xf.R(0, p * 360f / 14, 0) * Xf.T(0, 0, 0));
                m.Push(Xf.R(-60, 0, 0) * Xf.T(0, 0.2f, -1.4f));
                m.Extrude(3, Shapes.Drop(0.9f, 1.4f, 10), 0.05f);
                m.Pop();
                m.Pop();
            }

            m.Push(Xf.S(1.2f, 0.7f, 1.1f) * Xf.T(0, 0.9f, 0)); m.Sphere(1, 1.3f, 16, 9); m.Pop();
            m.Push(Xf.T(0, 2.2f, 0)); m.Sphere(0, 1.15f, 16, 9); m.Pop();
            m.Push(Xf.T(0, 3.7f, 0)); m.Sphere(0, 0.8f, 16, 9); m.Pop();
            foreach (var x in new[] { -1, 1 })
            {
                m.Push(Xf.S(1, 1.1f, 0.22f) * Xf.T(x * 1.05f, 3.75f, 0.25f)); m.Sphere(0, 0.72f, 12, 7); m.Pop();
                m.Push(Xf.T(x * 0.28f, 3.95f, -0.68f)); m.Sphere(4, 0.09f, 8, 5); m.Pop();
                m.Push(Xf.R(-100, 0, x * 20) * Xf.T(x * 0.3f, 3.25f, -0.6f)); m.Cone(5, 0.08f, 0, 0.5f, 6); m.Pop();
                m.Tube(0, new[] { new Vector3(x * 0.9f, 2.8f, -0.2f), new Vector3(x * 1.6f, 2.4f, -0.4f), new Vector3(x * 1.5f, 1.6f, -0.8f) }, 0.22f, 6);
                m.Tube(0, new[] { new Vector3(x * 0.9f, 3.0f, 0), new Vector3(x * 1.7f, 3.3f, 0), new Vector3(x * 1.9f, 4.0f, -0.2f) }, 0.2f, 6);
            }

            m.Tube(0, new[] { new Vector3(0, 3.6f, -0.7f), new Vector3(0, 3.0f, -0.98f), new Vector3(0.2f, 2.4f, -1.05f), new Vector3(0.6f, 2.15f, -1.1f), new Vector3(0.8f, 2.35f, -1.1f) }, 0.2f, 8);
            m.Push(Xf.T(0, 4.3f, 0)); m.Cone(2, 0.6f, 0.1f, 1.3f, 12); m.Pop();
        }), body, robe, crown, lotus, b.Mat("IdolEyes", "#1A1A1AFF"), b.Mat("IdolTusk", "#FFF8E1FF")).At(0, floor + 3.3f, 12.5f);

        var marigold = b.Mat("Marigold", "#FF8F00FF");
        var leaf = b.Mat("GarlandLeaf", "#2E7D32FF");
        // Festoons from each pillar to the beam's middle: they swing high over the greeting and the idol's crown.
        for (int i = 0; i < 3; i++)
        {
            float y = floor + beam - 0.5f - i * 0.3f;
            foreach (var side in new[] { -1f, 1f })
            {
                Props.BulbString(b, s, new Vector3(side * 6.2f, y, 9.9f), new Vector3(0, y, 9.9f), 13, 0.45f + i * 0.2f, 0.16f, marigold, leaf);
            }
        }

        var modak = b.Mat("Modak", "#FFF3D6FF");
        var plate = b.Mat("Plate", "#C0C0C8FF");
        s.Add("ModakPlate", b.Mesh("ModakPlateMesh", m =>
        {
            m.Cylinder(0, 1, 0.08f, 20);
            for (int i = 0; i < 7; i++)
            {
                float a = i * MathF.Tau / 7;
                m.Push(Xf.T(MathF.Cos(a) * 0.55f * (i > 0 ? 1 : 0), 0.08f, MathF.Sin(a) * 0.55f * (i > 0 ? 1 : 0)));
                m.Lathe(1, new[] { new Vector2(0.22f, 0), new Vector2(0.25f, 0.12f), new Vector2(0.12f, 0.35f), new Vector2(0, 0.45f) }, 10);
                m.Pop();
            }
        }), plate, modak).At(-4.9f, floor + 1, 10.8f);

        var drumBody = b.Mat("DrumWood", "#6D3B1FFF");
        var drumSkin = b.Mat("DrumSkin", "#EFE2C4FF");
        var drum = b.Mesh("Dhol", m =>
        {
            m.Push(Xf.R(0, 0, 90) * Xf.T(0.7f, 0.8f, 0));
            m.Lathe(0, new[] { new Vector2(0.6f, 0), new Vector2(0.75f, 0.7f), new Vector2(0.6f, 1.4f) }, 14, caps: false);
            m.Cap(1, 0.6f, 0, 14, up: false);
            m.Cap(1, 0.6f, 1.4f, 14, up: true);
            m.Pop();
        });
        s.Add("DholLeft", drum, drumBody, drumSkin).At(-7.5f, floor, 9).Turned(0, 20, 0);
        s.Add("DholRight", drum, drumBody, drumSkin).At(6.5f, floor, 9).Turned(0, -25, 0);

        // Marigold and rose petals showering down in front of the idol, behind the photos, so the
        // pandal keeps moving while the camera rests and through the end shot.
        // The sheet stops below the greeting's line of sight, so no petal lies on a letter.
        (Shower.Falling(new[] { "#FF8F00", "#FFC107", "#E91E63", "#FFF8E1" }, 240, 0.08f, 0.175f) with { Squash = 0.5f, Drop = 1.03f })
            .Add(b, s, "PetalShower", new Vector3(0, floor, 10.4f), 12, 8f, pillar);

        // One upright group at the idol's feet (two photos side by side, the third above them), the
        // idol on its pedestal looking over them and the greeting above its crown, no wider than the
        // group: the portrait end shot holds all three photos large with the idol's face between.
        var frame = b.Mat("GoldFrame", "#E0B23AFF");
        var stand = b.Mat("FrameStand", "#7A1F1FFF");
        Kit.Frames(b, "ImageLoaderScript", new[] { new Vector3(-1.1f, 0.3f, 8f), new Vector3(1.1f, 0.3f, 8f), new Vector3(0, 2.5f, 8.3f) }, 1.6f, frame);
        foreach (var x in new[] { -1.1f, 1.1f })
        {
            Props.Box(b, s, b.Name("FrameStand"), new Vector3(x, floor, 8.1f), new Vector3(0.3f, 0.9f, 0.3f), stand);
        }

        Props.Box(b, s, b.Name("FrameStand"), new Vector3(0, floor, 8.45f), new Vector3(0.22f, 3.1f, 0.22f), stand);
        LightLetters.Display(b, b.World, "GanpatiLights", LightLetters.Kind.Letters, "GANPATI", b.StageToWorld(new Vector3(0, 5.05f, 9f)), 2, 0.6f, "#FFEB3BFF");
        b.Ambient("#FFF1E0FF", 0.55f);
        b.Key("DayLight", 45, 15, "#FFFFFFFF", 0.7f);
        b.Look(skyTop: "#0A6FC0", sky: "#FFF1E0", ground: "#D84A30", fill: 0.2f, fillColour: "#FFD8B0", rim: 0.25f, rimColour: "#FFD27A", fog: 0.004f, fogColour: "#9ED8FF", exposure: 1.12f);
        b.Point(s, "IdolLight", new Vector3(0, 4.5f, 5.5f), "#FFD7A0FF", 1.4f, 12);
        CameraRig.PhotoTour(b);
    }
}
