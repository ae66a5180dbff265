using System.Numerics;
using Reelora.Themes.Authoring;

namespace Reelora.Themes.Themes.Designs;

/// <summary>s15: a hill shrine above eighteen golden steps in green forested hills, pilgrims, oil lamps and the evening star.</summary>
public sealed class AyyappaTheme : IThemeDesign
{
    private const float PhotoSize = 2.6f;

    public string Id => "s15";

    public void Build(ThemeBuilder b)
    {
        var s = b.Stage;
        Kit.Setting(b, b.Mat("ForestFloor", "#FFFFFFFF", texture: Surfaces.Grass(b)), 16, Surfaces.DaySky(b, "#2F7FE0", "#BFE3FF"), 110);
        var hill = b.Mat("Hill", "#2E6B34FF");
        var farHill = b.Mat("FarHill", "#4C8C5AFF");
        Props.Mountain(b, s, new Vector3(0, 0, 52), 26, 22, hill);
        Props.Mountain(b, s, new Vector3(-32, 0, 70), 30, 26, farHill);
        Props.Mountain(b, s, new Vector3(34, 0, 68), 28, 24, farHill);

        var gold = b.Mat("GoldSteps", "#E0B23AFF");
        gold.Emission = ThemeBuilder.Parse("#E0B23AFF") * 0.25f;
        var stone = b.Mat("StepStone", "#8D8577FF");
        s.Add("EighteenSteps", b.Mesh("StepsMesh", m =>
        {
            for (int i = 0; i < 18; i++)
            {
                m.Box(0, new Vector3(0, 0.25f + i * 0.5f, i * 0.55f), new Vector3(5, 0.5f, 0.55f));
            }

            m.Box(1, new Vector3(-3.1f, 4.5f, 4.9f), new Vector3(0.6f, 9, 10));
            m.Box(1, new Vector3(3.1f, 4.5f, 4.9f), new Vector3(0.6f, 9, 10));
        }), gold, stone).At(0, 0, 18);

        var wall = b.Mat("ShrineWall", "#F3E5C8FF");
        var roof = b.Glow("GoldenRoof", "#FFC83DFF");
        var trim = b.Mat("ShrineTrim", "#8B2E1AFF");
        s.Add("Shrine", b.Mesh("ShrineMesh", m =>
        {
            m.Box(0, new Vector3(0, 2, 0), new Vector3(8, 4, 6));
            m.Push(Xf.T(0, 4, 0));
            m.Lathe(1, new[] { new Vector2(5.4f, 0), new Vector2(0.4f, 3), new Vector2(0.01f, 3.4f) }, 4);
            m.Pop();
            m.Push(Xf.T(0, 0, -3.01f)); m.Extrude(2, Shapes.Arch(2, 3.2f), 0); m.Pop();
        }), wall, roof, trim).At(0, 9, 31).Turned(0, 45, 0);

        var star = b.Glow("EveningStar", "#FFFFFFFF");
        var starNode = s.Add("JyothiStar", b.Mesh("Jyothi", m => m.Extrude(0, Shapes.Star(1.4f, 0.45f, 8), 0.1f)), star).At(-9, 28, 60);
        b.Spin(starNode);

        var black = b.Mat("PilgrimCloth", "#1A1A1AFF");
        var skin = b.Mat("PilgrimSkin", "#8D5A3BFF");
        var bundle = b.Mat("Irumudi", "#D84315FF");
        var pilgrim = b.Mesh("Pilgrim", m =>
        {
            m.Cone(0, 0.35f, 0.28f, 1.4f, 8);
            m.Push(Xf.T(0, 1.4f, 0)); m.Cylinder(0, 0.3f, 0.45f, 8); m.Pop();
            m.Push(Xf.T(0, 2.05f, 0)); m.Sphere(1, 0.2f, 8, 5); m.Pop();
            m.Push(Xf.S(1, 0.6f, 1) * Xf.T(0, 2.35f, 0)); m.Sphere(2, 0.28f, 8, 5); m.Pop();
        });
        // The pilgrims wait on either side of the photos, clear of every hero shot.
        foreach (var (x, z, yaw) in new[] { (-5.0f, 13.5f, 10f), (-4.8f, 16.2f, -5f), (4.9f, 13.5f, 0f), (5.3f, 16.4f, 15f), (-6.8f, 18.5f, 0f), (7.0f, 19f, -10f) })
        {
            s.Add(b.Name("Pilgrim"), pilgrim, black, skin, bundle).At(x, 0, z).Turned(0, yaw, 0);
        }

        var trunk = b.Mat("Trunk", "#5D4037FF");
        var leaves = b.Mat("Canopy", "#1F6B2CFF");
        var rng = b.Rng;
        for (int i = 0; i < 14; i++)
        {
            float x = (i % 2 == 0 ? -1 : 1) * rng.Range(8, 20);
            float z = rng.Range(12, 40);
            var tree = s.Add(b.Name("Tree")).At(x, 0, z);
            Props.Cylinder(b, tree, b.Name("TreeTrunk"), Vector3.Zero, 0.35f, 3, trunk, 8);
            Props.Puff(b, tree, new Vector3(0, 4, 0), 2.4f, leaves, 6, "canopy");
        }

        var brass = b.Mat("LampBrass", "#C89B3CFF");
        var flames = PongalTheme.FlameFrames(b);
        var flame = b.Glow("LampFlame", "#FFB03BFF").Textured(flames[0]);
        flame.Color = new Reelora.Engine.Core.Color(1, 1, 1, 0.999f);
        foreach (var x in new[] { -2.6f, 2.6f })
        {
            var lamp = Props.Diya(b, s, new Vector3(x, 0, 12.4f), 1.3f, brass, flame, light: true);
            b.Flipbook(lamp, flame, flames, 7);
        }

        var frame = b.Mat("GoldFrame", "#D4A017FF");
        var mat = b.Mat("SaffronMat", "#FF8F00FF");
        var stand = b.Mat("Stand", "#3E2723FF");
        // One upright group before the eighteen steps: two photos side by side and the third above and
        // behind them, the greeting close on top in two lines no wider than the group, so the portrait
        // end shot holds them large with the steps and the shrine rising behind.
        var spots = new[] { new Vector3(-1.73f, 2.6f, 15.2f), new Vector3(0, 6.2f, 15.45f), new Vector3(1.73f, 2.6f, 15.2f) };
        Kit.Frames(b, "ImageLoaderScript", spots, PhotoSize, frame, mat);
        foreach (var spot in spots)
        {
            Props.Box(b, s, b.Name("FramePost"), new Vector3(spot.X, 0, spot.Z + 0.2f), new Vector3(0.4f, spot.Y - PhotoSize * 0.6f, 0.4f), stand);
        }

        // A dark board behind the lettering, so the lamps read against the pale shrine and the sky.
        Props.Box(b, s, "GreetingBoard", new Vector3(0, 8.4f, 16.2f), new Vector3(6.7f, 2.75f, 0.12f), trim);
        LightLetters.Display(b, b.World, "SwamyLights", LightLetters.Kind.Letters, "SWAMY", b.StageToWorld(new Vector3(0, 8.95f, 15.9f)), 3, 0.9f, "#FFD54FFF");
        LightLetters.Display(b, b.World, "SaranamLights", LightLetters.Kind.Letters, "SARANAM", b.StageToWorld(new Vector3(0, 7.75f, 15.9f)), 3, 0.9f, "#FFD54FFF");

        // Flowers offered by the pilgrims showering down before the steps, behind the photos, so the
        // picture keeps moving while the camera rests and through the end shot.
        (Shower.Falling(new[] { "#FF9800", "#FFEB3B", "#FFFFFF", "#E53935", "#FF6F00" }, 320, 0.11f, 0.21f) with { Squash = 0.55f, Drop = 0.5f })
            .Add(b, s, "FlowerShower", new Vector3(0, 0, 17.2f), 14, 12, b.Mat("FallenFlowers", "#FF8F00FF"));

        b.Ambient("#F2F6FFFF", 0.55f);
        b.Key("SunLight", 40, 130, "#FFF2D6FF", 0.8f);
        b.Look(skyTop: "#1E6FD0", sky: "#F2F6FF", ground: "#5E8A3A", fill: 0.22f, fillColour: "#A8C4FF", rim: 0.22f, rimColour: "#FFE8B0", fog: 0.003f, fogColour: "#A8C8F0", exposure: 1.12f);
        // The end shot looks down from the pilgrims' eye height, so the shrine's golden roof rises
        // above the greeting.
        CameraRig.PhotoTour(b, after: [CameraRig.End(b, lowest: 2.0f, highest: 3.2f)]);
    }
}
