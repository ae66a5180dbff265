/*
 * Lays out the s18 night scene from back to front inside Build, then adds lights and the camera
 * tour. The temple stands at z 30, the bow at 24, petals fall at 18.5, the photos stand at 15, the
 * cradle at 12.5 and the row of lamps at 10, so nearer pieces overlap farther ones in that order.
 * Meshes are drawn around their own origin and placed by At, and their material numbers follow the
 * order of the materials in the Add call. The flame frames come from PongalTheme, so a change
 * there shows here as well.
 */
using System.Numerics;
using Reelora.Themes.Authoring;

namespace Reelora.Themes.Themes.Designs;

/// <summary>s18: a temple with tall spires at night, a great bow and arrow, a festooned cradle, saffron flags and lamps.</summary>
public sealed class RamNavamiTheme : IThemeDesign
{
    public string Id => "s18";

    public void Build(ThemeBuilder b)
    {
        var s = b.Stage;
        Kit.Setting(b, b.Mat("TempleYard", "#FFFFFFFF", texture: Surfaces.Stone(b, "YardStone", "#B9A58A")), 12, Surfaces.NightSky(b, "#04040F", "#2C1B3E", 240), 80);
        var sandstone = b.Mat("Sandstone", "#E3B778FF");
        var spireMat = b.Mat("Spire", "#D9A05BFF");
        var gold = b.Glow("Kalash", "#FFD54FFF");
        s.Add("Temple", b.Mesh("TempleMesh", m =>
        {
            m.Box(0, new Vector3(0, 1, 0), new Vector3(18, 2, 10));
            m.Box(0, new Vector3(0, 5, 0), new Vector3(14, 6, 8));
            // Each entry is a spire's offset, height and base radius. The spires start at y 8, the
            // top of the hall, so the middle one ends at y 20, which is where the first flag is
            // planted; change both together.
            foreach (var (x, h, r) in new[] { (0f, 12f, 3.4f), (-5f, 8f, 2.2f), (5f, 8f, 2.2f), (-8f, 5.5f, 1.5f), (8f, 5.5f, 1.5f) })
            {
                m.Push(Xf.T(x, 8, 0));
                var profile = new List<Vector2>();
                for (int k = 0; k <= 8; k++)
                {
                    float t = k / 8f;
                    // The radius shrinks with the square of the height to 15 percent at the top,
                    // and odd rings are pulled in by 8 percent to form ribs. For the middle spire
                    // the first three rings measure 3.4, about 3.09 and about 3.22, and the last
                    // 0.51, which the 0.612 ball then covers.
                    profile.Add(new Vector2(r * (1 - t * t * 0.85f) * (k % 2 == 0 ? 1 : 0.92f), h * t));
                }

                m.Lathe(1, profile, 12);
                m.Push(Xf.T(0, h, 0)); m.Sphere(2, r * 0.18f, 8, 5); m.Pop();
                m.Pop();
            }

            // The hall's front face is at z -4, so the flat door sits 0.01 before it; on the same
            // plane the two would flicker. It starts at y 2, on top of the plinth.
            m.Push(Xf.T(0, 2, -4.01f)); m.Extrude(2, Shapes.Arch(3, 4.5f), 0); m.Pop();
        }), sandstone, spireMat, gold).At(0, 0, 30);
        var saffronFlag = b.Mat("SaffronFlag", "#FF7A00FF");
        var pole = b.Mat("FlagPole", "#6D4C41FF");
        Props.Flag(b, s, new Vector3(0, 20, 30), 4, 2.2f, pole, saffronFlag);
        Props.Flag(b, s, new Vector3(-8, 0, 16), 7, 2, pole, saffronFlag, 15);
        Props.Flag(b, s, new Vector3(8, 0, 16), 7, 2, pole, saffronFlag, -15);

        var wood = b.Mat("BowWood", "#7B4A1EFF");
        var stringMat = b.Mat("BowString", "#F5F0E0FF");
        var arrowTip = b.Glow("ArrowTip", "#FFE082FF");
        var bow = s.Add("BowAndArrow", b.Mesh("BowMesh", m =>
        {
            var arc = new List<Vector3>();
            for (int i = 0; i <= 16; i++)
            {
                float a = -1.1f + 2.2f * i / 16;
                // The curve puts the grip at x 0 and, at 1.1 radians either way, the tips at about
                // x 1.2 and y 4.9 above and below.
                arc.Add(new Vector3(MathF.Sin(a) * 5.5f * 0.0f - MathF.Cos(a) * 2.2f + 2.2f, MathF.Sin(a) * 5.5f, 0));
            }

            m.Tube(0, arc, 0.16f, 6);
            // The string joins the first and last points of the curve, so it follows the tips if
            // the bow's shape changes.
            m.Tube(1, new[] { arc[0], arc[^1] }, 0.03f, 3);
            m.Tube(0, new[] { new Vector3(0.1f, 0, 0), new Vector3(-5.5f, 0, 0) }, 0.07f, 5);
            m.Push(Xf.R(0, 0, 90) * Xf.T(-5.5f, 0, 0)); m.Cone(2, 0.3f, 0, 0.9f, 8); m.Pop();
        }), wood, stringMat, arrowTip).At(0, 18.5f, 24).Turned(0, 0, -10);
        // High over the temple door, so its lower end stays above the greeting in the end shot.
        bow.Scale = new Vector3(0.6f);

        var cradleWood = b.Mat("Cradle", "#A1662FFF");
        var cloth = b.Mat("CradleCloth", "#FFCA28FF");
        var flowers = b.Mat("CradleFlowers", "#E91E63FF");
        s.Add("Cradle", b.Mesh("CradleMesh", m =>
        {
            foreach (var x in new[] { -1.6f, 1.6f })
            {
                m.Tube(0, new[] { new Vector3(x, 0, -0.6f), new Vector3(x, 3.2f, 0) }, 0.09f, 5);
                m.Tube(0, new[] { new Vector3(x, 0, 0.6f), new Vector3(x, 3.2f, 0) }, 0.09f, 5);
            }

            m.Tube(0, new[] { new Vector3(-1.7f, 3.2f, 0), new Vector3(1.7f, 3.2f, 0) }, 0.09f, 5);
            m.Box(1, new Vector3(0, 1.2f, 0), new Vector3(2.2f, 0.5f, 1));
            foreach (var x in new[] { -1f, 1f })
            {
                // The cords start at 1.45, the top of the cloth box (1.2 plus half of 0.5), and
                // end on the bar at 3.2.
                m.Tube(0, new[] { new Vector3(x, 1.45f, 0), new Vector3(x, 3.2f, 0) }, 0.03f, 3);
            }

            for (int i = 0; i < 14; i++)
            {
                // Dividing by 13 for 14 flowers puts the first and last exactly at x -1.6 and 1.6.
                // The half sine lets the middle hang about 0.4 below the bar, and z -0.12 keeps
                // the flower centres in front of the bar, whose radius is 0.09.
                m.Push(Xf.T(-1.6f + i * 3.2f / 13, 3.2f - MathF.Sin(i / 13f * MathF.PI) * 0.4f, -0.12f)); m.Sphere(2, 0.13f, 6, 4); m.Pop();
            }
        }), cradleWood, cloth, flowers).At(0, 0, 12.5f);

        var clay = b.Mat("LampClay", "#9C4A23FF");
        var flames = PongalTheme.FlameFrames(b);
        var flame = b.Glow("LampFlame", "#FFB03BFF").Textured(flames[0]);
        flame.Color = new Reelora.Engine.Core.Color(1, 1, 1, 0.999f);
        for (int i = 0; i < 10; i++)
        {
            // The ten lamps run evenly from x -5.4 to 5.4. Just two of them cast light, at x -3
            // and 3, which keeps the glow balanced with few light sources.
            var diya = Props.Diya(b, s, new Vector3(-5.4f + i * 1.2f, 0, 10), 0.6f, clay, flame, light: i == 2 || i == 7);
            if (i % 3 == 0)
            {
                // Lamps 0, 3, 6 and 9 get flip-books with the values 6, 7.2, 8.4 and 9.6, so these
                // do not step in unison.
                b.Flipbook(diya, flame, flames, 6 + i * 0.4f);
            }
        }

        // The photos stand behind the cradle and above it, two side by side with the third above and
        // the greeting on top: one upright group a portrait end shot holds large, with the cradle and
        // the lamps below it and the temple beyond.
        const float PhotoSize = 2.2f;
        var frame = b.Mat("TempleFrame", "#FFB300FF");
        var mat = b.Mat("TempleMat", "#FFF3E0FF");
        var stand = b.Mat("TempleStand", "#5D4037FF");
        Kit.PhotoGroup(b, new Vector3(0, 5.05f, 15f), PhotoSize, frame, mat, "FrameStand", stand, 0.3f);

        LightLetters.Display(b, b.World, "RamLights", LightLetters.Kind.Letters, "JAI SHRI RAM", b.StageToWorld(new Vector3(0, 9.4f, 15.6f)), 2, 0.5f, "#FF9100FF");

        // Petals showering down behind the photos and fireworks over the temple, so the night keeps
        // moving while the camera rests.
        (Shower.Falling(new[] { "#FF4F8B", "#FFB300", "#FF7A00", "#FFF3E0" }, 158, 0.07f, 0.15f) with { Squash = 0.6f, Drop = 1.05f })
            .Add(b, s, "PetalShower", new Vector3(0, 0, 18.5f), 16, 18, b.Mat("PetalShowerSill", "#B9A58AFF"));
        foreach (var (colour, x, y, z, radius, interval) in new[] { ("#FFD54A", -6f, 27f, 44f, 3.5f, 0.5f), ("#FF5A8A", 6.5f, 28f, 46f, 3.8f, 0.65f), ("#FFFFFF", -9f, 30f, 50f, 3.2f, 0.55f) })
        {
            // The colours are kept as six digits because they serve twice: without the hash they
            // make the material's name distinct, and with FF added they become an opaque colour,
            // as in FireworkFFD54A and #FFD54AFF.
            b.Blink(Props.Burst(b, s, new Vector3(x, y, z), radius, b.Glow($"Firework{colour[1..]}", colour + "FF")), interval);
        }

        b.Ambient("#4A3E6AFF", 0.55f);
        b.Key("MoonKey", 40, 20, "#C7C9FFFF", 0.55f);
        b.Look(skyTop: "#0A0620", sky: "#8A7AC0", ground: "#E0A060", fill: 0.18f, fillColour: "#8F90FF", rim: 0.35f, rimColour: "#FFC070", fog: 0.008f, fogColour: "#100A20", exposure: 1.2f);
        // Placed about 2 in front of the door, which lies near z 26, so the warm light falls on
        // the temple front against the cool moonlight.
        b.Point(s, "TempleDoorGlow", new Vector3(0, 4, 24), "#FFB74DFF", 1.6f, 14);
        b.Point(s, "FrontGlow", new Vector3(0, 4, 8), "#FFD180FF", 1.0f, 10);
        CameraRig.PhotoTour(b);
    }
}
