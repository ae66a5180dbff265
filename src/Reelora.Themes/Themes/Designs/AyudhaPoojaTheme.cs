/*
 * Assembles a workshop shrine on the builder's stage: offerings nearest the camera, then scooter
 * and veena, then the photo group, with the banner wall at the back. Build does it in one pass,
 * and most props follow the same path: materials first, then a mesh whose parts pick a material by
 * index, then a node placed on the stage. Positions are stage coordinates, with z growing away
 * from the camera. The banner constants serve both the sign and the closing camera shot, and
 * StageOnScooter ties a garland to the scooter's placement. Lights and the camera tour come last,
 * after the photos stand.
 */
using System.Numerics;
using Reelora.Themes.Authoring;

namespace Reelora.Themes.Themes.Designs;

/// <summary>s11: tools, books and a scooter honoured on banana leaves, with an ash gourd, garlands, lamps and a veena.</summary>
public sealed class AyudhaPoojaTheme : IThemeDesign
{
    private const float PhotoSize = 2.2f;
    /// <summary>
    /// Width to height is 5.8 / 1.45 = 4, the same as the 512 by 128 sign texture, so the lettering
    /// is not stretched. Change both together.
    /// </summary>
    private const float BannerWidth = 5.8f;
    private const float BannerHeight = 1.45f;
    /// <summary>
    /// Middle of the banner's lower edge, not its centre: the corner sums for the end shot run from
    /// this height up to 7.35 + 1.45 = 8.8.
    /// </summary>
    private static readonly Vector3 BannerAt = new(0, 7.35f, 19.3f);

    public string Id => "s11";

    public void Build(ThemeBuilder b)
    {
        var s = b.Stage;
        Kit.Setting(b, b.Mat("WorkshopFloor", "#FFFFFFFF", texture: Surfaces.Tiles(b, "RedOxide", "#8E2C1F", "#7A2418")), 12, Surfaces.NightSky(b, "#0B0B0B", "#2B1A10", 60), 70);
        // The banner is the greeting: on the wall just above the photos and no wider than their group,
        // so the end shot holds it whole with the photos large.
        var wallPicture = Surfaces.Sign(b, "PoojaBanner", "AYUDHA POOJA", "#7B1414", "#FFD54F", 512, 128, 54);
        Props.Backdrop(b, s, "Banner", BannerAt, 0, BannerWidth, BannerHeight, wallPicture);
        var wall = b.Mat("WorkshopWall", "#FFFFFFFF", texture: Surfaces.Plaster(b, "WorkshopPlaster", "#C89E70", "#7E3A22"));
        // The layers at the back are only 0.1 to 0.2 apart and must keep their order: wall at
        // 19.5, petals at 19.4, banner at 19.3, garland at 19.1. Moving one past another hides it.
        s.Add("BackWall", b.Mesh("BackWallMesh", m => m.Panel(0, new Vector3(0, 5, 0), 30, 10)), wall).At(0, 0, 19.5f);

        var leaf = b.Mat("BananaLeaf", "#43A047FF");
        leaf.DoubleSided = true;
        var bananaLeaf = b.Mesh("BananaLeafMat", m =>
        {
            // Five leaves laid flat in a fan: x runs -4, -2, 0, 2, 4 while the turn runs -40, -20,
            // 0, 20, 40 degrees. The turn comes before the move, so each leaf pivots on itself and
            // not round the stage.
            for (int i = 0; i < 5; i++)
            {
                m.Push(Xf.R(90, -40 + i * 20, 0) * Xf.T(-4 + i * 2, 0.02f, 0));
                m.Extrude(0, Shapes.Drop(1.6f, 3.6f, 12), 0);
                m.Pop();
            }
        });
        s.Add("LeafSpread", bananaLeaf, leaf).At(0, 0, 12.5f);

        var steel = b.Mat("ToolSteel", "#B0B7C0FF");
        var handle = b.Mat("ToolHandle", "#8D5524FF");
        var kumkum = b.Mat("Kumkum", "#E53935FF");
        // The first argument of each shape is an index into the materials listed after the mesh: 0
        // steel, 1 handle, 2 kumkum. Reordering that list recolours the tools.
        s.Add("Tools", b.Mesh("ToolsMesh", m =>
        {
            m.Box(1, new Vector3(-3, 0.12f, 11.5f), new Vector3(0.18f, 0.18f, 1.8f));
            m.Box(0, new Vector3(-3, 0.2f, 12.5f), new Vector3(0.9f, 0.35f, 0.3f));
            m.Box(0, new Vector3(-1.2f, 0.06f, 12), new Vector3(0.22f, 0.1f, 1.9f));
            m.Push(Xf.T(-1.2f, 0.06f, 13)); m.Torus(0, 0.3f, 0.08f, 12, 4); m.Pop();
            m.Tube(0, new[] { new Vector3(1, 0.05f, 11.3f), new Vector3(1.6f, 0.05f, 12.2f), new Vector3(1.2f, 0.05f, 13f), new Vector3(0.6f, 0.05f, 12.8f) }, 0.07f, 4);
            m.Box(1, new Vector3(1, 0.08f, 11.0f), new Vector3(0.15f, 0.15f, 0.8f));
            foreach (var x in new[] { -3f, -1.2f, 1.2f })
            {
                m.Push(Xf.T(x, 0.3f, 12.1f)); m.Sphere(2, 0.08f, 6, 4); m.Pop();
            }
        }), steel, handle, kumkum);

        var bookColors = new[] { b.Mat("BookRed", "#C62828FF"), b.Mat("BookBlue", "#1565C0FF"), b.Mat("BookGreen", "#2E7D32FF") };
        var pages = b.Mat("Pages", "#FFF8E1FF");
        // Books are 0.3 thick and stacked every 0.32, turned -7, 0 and 7 degrees so the pile looks
        // hand-laid.
        for (int i = 0; i < 3; i++)
        {
            Props.Box(b, s, b.Name("Book"), new Vector3(3.2f, i * 0.32f, 12.2f), new Vector3(1.6f, 0.3f, 1.1f), bookColors[i], i * 7 - 7);
        }

        // Sits on the third book at 3 * 0.32 = 0.96 and repeats that book's 7 degree turn, so it
        // must follow any change to the stack.
        Props.Box(b, s, "BookPages", new Vector3(3.2f, 0.96f, 12.2f), new Vector3(1.5f, 0.05f, 1.0f), pages, 7);

        var gourd = b.Mat("AshGourd", "#DCE3D2FF");
        s.Add("AshGourd", b.Mesh("GourdMesh", m =>
        {
            // Scaling before moving keeps the centre at 0.7 while the half height shrinks to 0.8 *
            // 0.85 = 0.68, so the gourd rests just above the floor.
            m.Push(Xf.S(1, 0.85f, 1.3f) * Xf.T(0, 0.7f, 0)); m.Sphere(0, 0.8f, 14, 8); m.Pop();
            m.Push(Xf.T(0, 1.35f, -0.6f)); m.Sphere(1, 0.15f, 8, 5); m.Pop();
        }), gourd, kumkum).At(-5.2f, 0, 13);

        var paint = b.Mat("ScooterPaint", "#00838FFF");
        var tyre = b.Mat("Tyre", "#212121FF");
        var chrome = b.Mat("Chrome", "#E0E0E0FF");
        s.Add("Scooter", b.Mesh("ScooterMesh", m =>
        {
            foreach (var x in new[] { -1.3f, 1.3f })
            {
                m.Push(Xf.R(0, 0, 90) * Xf.T(x, 0.5f, 0)); m.Torus(1, 0.38f, 0.14f, 18, 6); m.Pop();
                m.Push(Xf.R(0, 0, 90) * Xf.T(x, 0.5f, 0)); m.Cylinder(2, 0.22f, 0.12f, 10); m.Pop();
            }

            m.Box(0, new Vector3(0.5f, 0.95f, 0), new Vector3(1.6f, 0.7f, 0.7f));
            m.Box(0, new Vector3(-0.4f, 0.6f, 0), new Vector3(1.2f, 0.15f, 0.5f));
            m.Box(0, new Vector3(-1.15f, 1.25f, 0), new Vector3(0.3f, 1.4f, 0.55f));
            m.Tube(2, new[] { new Vector3(-1.25f, 2.0f, -0.6f), new Vector3(-1.25f, 2.0f, 0.6f) }, 0.05f, 5);
            m.Box(0, new Vector3(0.5f, 1.4f, 0), new Vector3(1.1f, 0.2f, 0.6f));
        }), paint, tyre, chrome).At(6.5f, 0, 15).Turned(0, -25, 0);
        var marigold = b.Mat("Marigold", "#FF9800FF");
        var jasmine = b.Mat("Jasmine", "#FFFFFFFF");
        // The bulb string doubles as a garland here because it is given plain flower materials
        // instead of glowing ones.
        Props.BulbString(b, s, StageOnScooter(-1.25f, 1.9f), StageOnScooter(1.0f, 1.5f), 12, 0.5f, 0.12f, marigold, jasmine);

        var veenaWood = b.Mat("VeenaWood", "#A0522DFF");
        var brass = b.Mat("Brass", "#C9A13BFF");
        s.Add("Veena", b.Mesh("VeenaMesh", m =>
        {
            m.Push(Xf.T(0, 0.7f, 0)); m.Sphere(0, 0.7f, 12, 7); m.Pop();
            m.Tube(0, new[] { new Vector3(0.5f, 0.9f, 0), new Vector3(3.5f, 1.3f, 0) }, 0.18f, 8);
            m.Push(Xf.T(3.5f, 1.3f, 0)); m.Sphere(0, 0.45f, 10, 6); m.Pop();
            m.Tube(1, new[] { new Vector3(3.7f, 1.5f, 0), new Vector3(4.4f, 1.9f, 0) }, 0.08f, 5);
        }), veenaWood, brass).At(-7.0f, 0, 14).Turned(0, 35, 0);

        var clay = b.Mat("LampClay", "#9C4A23FF");
        var flames = PongalTheme.FlameFrames(b);
        var flame = b.Glow("LampFlame", "#FFB03BFF").Textured(flames[0]);
        flame.Color = new Reelora.Engine.Core.Color(1, 1, 1, 0.999f);
        // Only the middle lamp casts real light. The flipbook rate depends on x, giving 4.8, 7 and
        // 9.2 from left to right.
        foreach (var x in new[] { -2.2f, 0f, 2.2f })
        {
            var diya = Props.Diya(b, s, new Vector3(x, 0, 10.2f), 0.7f, clay, flame, light: x == 0);
            b.Flipbook(diya, flame, flames, 7 + x);
        }

        Props.BulbString(b, s, new Vector3(-8, 9.7f, 19.1f), new Vector3(8, 9.7f, 19.1f), 30, 0.35f, 0.18f, marigold, b.Mat("GarlandLeaf", "#2E7D32FF"));

        // Marigold and jasmine petals showering down the wall behind the photos (behind the banner too,
        // so the lettering stays whole), with the fallen ones heaped along its foot: the picture keeps
        // moving while the camera rests, and the wall behind the photos is never bare.
        (Shower.Falling(new[] { "#FF9800", "#FFB300", "#FFFFFF", "#F4511E", "#FFF3C4" }, 460, 0.105f, 0.195f) with { Squash = 0.55f, Drop = 0.46f, Speed = 8f })
            .Add(b, s, "PetalShower", new Vector3(0, 0, 19.4f), 16, 9.6f, marigold);

        // One upright group, two photos side by side on easels and the third above and behind them,
        // so the portrait end shot holds all three large under the banner.
        var frame = b.Mat("BrassFrame", "#C9A13BFF");
        var stand = b.Mat("Stand", "#4E342EFF");
        Kit.Frames(b, "ImageLoaderScript", new[] { new Vector3(-1.5f, 2.3f, 17f), new Vector3(0, 5.4f, 17.6f), new Vector3(1.5f, 2.3f, 17f) }, PhotoSize, frame, easel: stand);

        b.Ambient("#7A6A5AFF", 0.55f);
        b.Key("LampKey", 45, 195, "#FFE9C8FF", 0.7f);
        b.Look(sky: "#D0A878", ground: "#8E2C1F", fill: 0.15f, fillColour: "#9FB0FF", rim: 0.3f, rimColour: "#FFC070", fog: 0.008f, fogColour: "#120C08", exposure: 1.2f);
        b.Point(s, "AltarGlow", new Vector3(0, 3, 9), "#FFB56BFF", 1.5f, 12);
        // Collects the banner's four corners in world space, x at -2.9 and 2.9, y at 7.35 and 8.8,
        // so the end shot is framed to include them.
        var banner = new[] { -1f, 1f }.SelectMany(x => new[] { 0f, 1f }.Select(y => b.StageToWorld(BannerAt + new Vector3(x * BannerWidth / 2f, y * BannerHeight, 0)))).ToList();
        CameraRig.PhotoTour(b, after: [CameraRig.End(b, banner)]);

        // Turns a point on the scooter into stage coordinates: rotate by its yaw, then add its
        // position. Both values repeat those on the Scooter node and must change with it. The
        // depth of -0.4 lies just outside the body, whose front face is at -0.35.
        Vector3 StageOnScooter(float x, float y) => new Vector3(6.5f, 0, 15) + Vector3.Transform(new Vector3(x, y, -0.4f), Reelora.Engine.Core.MathUtil.Euler(0, -25, 0));
    }
}
