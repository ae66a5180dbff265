using System.Numerics;
using Reelora.Themes.Authoring;

namespace Reelora.Themes.Themes.Designs;

/// <summary>s17: a saffron temple at night, a giant golden mace, the glowing herb mountain carried into the sky, flags and lamps.</summary>
public sealed class HanumanTheme : IThemeDesign
{
    public string Id => "s17";

    public void Build(ThemeBuilder b)
    {
        var s = b.Stage;
        const float floor = -2.2f;
        Kit.Setting(b, b.Mat("TempleYard", "#FFFFFFFF", texture: Surfaces.Stone(b, "YardStone", "#8A6F5A")), 12, Surfaces.NightSky(b, "#040209", "#3A1A12", 220), 80, floor);
        var saffron = b.Mat("SaffronWall", "#F57C00FF");
        var spire = b.Mat("TempleSpire", "#E65100FF");
        var gold = b.Glow("TempleGold", "#FFD54FFF");
        s.Add("Temple", b.Mesh("HanumanTemple", m =>
        {
            m.Box(0, new Vector3(0, 3, 0), new Vector3(12, 6, 8));
            m.Push(Xf.T(0, 6, 0));
            m.Lathe(1, new[] { new Vector2(4.2f, 0), new Vector2(3.6f, 3), new Vector2(2, 7), new Vector2(0.5f, 9), new Vector2(0, 9.6f) }, 8);
            m.Push(Xf.T(0, 9.5f, 0)); m.Sphere(2, 0.6f, 10, 6); m.Pop();
            m.Pop();
            m.Push(Xf.T(0, 0, -4.01f)); m.Extrude(2, Shapes.Arch(3, 4.6f), 0); m.Pop();
        }), saffron, spire, gold).At(0, floor, 30);

        var maceGold = b.Mat("MaceGold", "#E6B32EFF");
        maceGold.Emission = ThemeBuilder.Parse("#E6B32EFF") * 0.3f;
        var maceHandle = b.Mat("MaceHandle", "#7A3E12FF");
        // Smaller and to the left, so its head turns beside the photos, below the greeting.
        var mace = s.Add("MaceHolder").At(-5.2f, floor, 17);
        mace.Scale = new Vector3(0.75f);
        mace.Add("Gada", b.Mesh("GadaMesh", m =>
        {
            m.Cylinder(1, 0.28f, 7, 12);
            m.Push(Xf.T(0, 7.6f, 0));
            m.Lathe(0, new[] { new Vector2(0.3f, -0.9f), new Vector2(1.6f, 0), new Vector2(1.5f, 1.2f), new Vector2(0.6f, 2.2f), new Vector2(0.01f, 2.6f) }, 18);
            for (int i = 0; i < 4; i++)
            {
                m.Push(Xf.T(0, -0.2f + i * 0.55f, 0)); m.Torus(1, 1.45f - MathF.Abs(i - 1) * 0.2f, 0.08f, 24, 4); m.Pop();
            }

            m.Pop();
        }), maceGold, maceHandle).Turned(0, 0, 12);
        b.Spin(mace);

        var herbGlow = b.Glow("HerbGlow", "#9CFF57FF");
        var rock = b.Mat("HerbRock", "#5D5A4AFF");
        var mountain = s.Add("SanjeevaniMountain").At(6.5f, 12, 26);
        Props.Mountain(b, mountain, Vector3.Zero, 4.5f, 6, rock, herbGlow);
        mountain.Add("Underside", b.Mesh("RockUnderside", m => { m.Push(Xf.S(1, -0.5f, 1)); m.Dome(0, 4.5f, 1, 14, 4); m.Pop(); }), rock);
        b.Spin(mountain);
        b.Point(mountain, "HerbLight", new Vector3(0, 3, -3), "#B9FF8AFF", 1.4f, 14);

        var flag = b.Mat("SaffronFlag", "#FF6F00FF");
        var pole = b.Mat("FlagPole", "#5D4037FF");
        Props.Flag(b, s, new Vector3(0, floor + 15.4f, 30), 4, 2.4f, pole, flag);
        foreach (var x in new[] { -9f, 9f })
        {
            Props.Flag(b, s, new Vector3(x, floor, 20), 8, 2.2f, pole, flag, x > 0 ? -20 : 20);
        }

        var clay = b.Mat("LampClay", "#9C4A23FF");
        var flames = PongalTheme.FlameFrames(b);
        var flame = b.Glow("LampFlame", "#FFB03BFF").Textured(flames[0]);
        flame.Color = new Reelora.Engine.Core.Color(1, 1, 1, 0.999f);
        for (int i = 0; i < 10; i++)
        {
            var diya = Props.Diya(b, s, new Vector3(-5.4f + i * 1.2f, floor, 25.6f), 0.6f, clay, flame, light: i == 4);
            if (i % 2 == 0)
            {
                b.Flipbook(diya, flame, flames, 6.5f + i * 0.3f);
            }
        }

        var garland = b.Mat("GarlandOrange", "#FF9100FF");
        var leaf = b.Mat("GarlandLeaf", "#2E7D32FF");
        Props.BulbString(b, s, new Vector3(-6, floor + 6.3f, 25.9f), new Vector3(6, floor + 6.3f, 25.9f), 24, 1.3f, 0.14f, garland, leaf);

        // Two photos side by side with the third above and the greeting on top, in front of the
        // temple: one upright group a portrait end shot holds large, with the temple, the mace and
        // the herb mountain round it and nothing between the camera and a photo.
        const float PhotoSize = 2.2f;
        var frame = b.Mat("SaffronFrame", "#FF8F00FF");
        var stand = b.Mat("Stand", "#4E342EFF");
        Kit.PhotoGroup(b, new Vector3(0, 0.4f, 13f), PhotoSize, frame, null, "FramePost", stand, 0.35f, floor);

        LightLetters.Display(b, b.World, "JaiLights", LightLetters.Kind.Letters, "JAI HANUMAN", b.StageToWorld(new Vector3(0, 4.85f, 13.6f)), 3, 0.52f, "#FF6D00FF");

        // Marigold petals falling between the photos and the temple, so the yard keeps moving while the camera rests.
        (Shower.Falling(new[] { "#FF9100", "#FFC400", "#FF6D00", "#FFE082" }, 268, 0.11f, 0.2f) with { Squash = 0.6f, Drop = 0.82f })
            .Add(b, s, "MarigoldFall", new Vector3(0, floor, 16.5f), 16, 14, b.Mat("MarigoldFallSill", "#8A6F5AFF"));
        b.Ambient("#5A3A30FF", 0.55f);
        b.Key("MoonKey", 35, 120, "#D0C4FFFF", 0.5f);
        b.Look(skyTop: "#1A0A08", sky: "#C07A50", ground: "#FF8A30", fill: 0.15f, fillColour: "#8F90FF", rim: 0.35f, rimColour: "#FFB060", fog: 0.008f, fogColour: "#1A0A06", exposure: 1.2f);
        b.Point(s, "TempleGlow", new Vector3(0, floor + 4, 24), "#FF9A40FF", 1.8f, 16);
        b.Point(s, "FrontGlow", new Vector3(0, 1.5f, 7), "#FFC78AFF", 1.0f, 10);
        CameraRig.PhotoTour(b);
    }
}
