/*
 * Builds a festival night scene in one pass: ground and moving water, a boat, palms, a lamp, an
 * umbrella, three framed photos, lettering, fireworks, lights and finally the camera tour. The
 * class holds no state; Build takes what it needs from the ThemeBuilder and leaves its results
 * there. Scenery goes on the stage node in stage coordinates, while the lettering hangs from the
 * world node and needs its position converted. The first argument of a mesh shape is a material
 * slot, which follows the order of the materials handed to Add. The lamp's flame pictures come
 * from PongalTheme.FlameFrames.
 */
using System.Numerics;
using Reelora.Themes.Authoring;

namespace Reelora.Themes.Themes.Designs;

/// <summary>s13: a flower carpet before the backwaters, a snake boat with oars, palms, a brass lamp and a palm-leaf umbrella.</summary>
public sealed class OnamTheme : IThemeDesign
{
    public string Id => "s13";

    public void Build(ThemeBuilder b)
    {
        var s = b.Stage;
        Props.Ground(b, s, "Bank", new Vector3(0, 0, 6), 40, b.Mat("Grass", "#FFFFFFFF", texture: Surfaces.Grass(b)), 10);
        // ToList fixes the four pictures, so the material's first picture and the flipbook's
        // frames are the same objects; a lazy query would call Surfaces.Water again on each pass.
        var waterFrames = Enumerable.Range(0, 4).Select(i => Surfaces.Water(b, $"Backwater{i}", i)).ToList();
        var water = b.Mat("Backwater", "#FFFFFFFF", MaterialDef.Unlit, waterFrames[0], 8);
        var bank = b.Mat("Mud", "#6D4C2FFF");
        var lagoon = s.Add("Backwaters", b.Mesh("WaterPlane", m =>
        {
            // The mud strip is 0.4 high and centred at y -0.2, so its top is level with the ground
            // at y 0 and it hides the step down to the water at -0.15.
            m.Box(0, new Vector3(0, -0.2f, 25.9f), new Vector3(80, 0.4f, 0.4f));
            m.Plane(1, new Vector3(0, -0.15f, 50), 120, 48, 0);
        }), bank, water);
        b.Flipbook(lagoon, water, waterFrames, 2);
        Props.Backdrop(b, s, "Sky", new Vector3(0, -6, 80), 0, 150, 80, Surfaces.NightSky(b, "#070B24", "#3B2A5A", 200));

        var pookalam = b.Mat("Pookalam", "#FFFFFFFF", MaterialDef.Unlit, Surfaces.Mandala(b, "PookalamPattern", new[] { "#FFD000", "#FF6F00", "#D50000", "#FFFFFF", "#7B1FA2", "#2E7D32", "#FF8F00" }, 7));
        pookalam.Color = new Reelora.Engine.Core.Color(1, 1, 1, 0.999f);
        s.Add("Pookalam", b.Mesh("PookalamDisc", m => m.Cap(0, 3.4f, 0.03f, 48)), pookalam).At(0, 0, 12);

        var hull = b.Mat("BoatHull", "#2B1B12FF");
        var trim = b.Mat("BoatGold", "#D7A43BFF");
        var oar = b.Mat("Oar", "#8B5E34FF");
        var boat = s.Add("SnakeBoat", b.Mesh("SnakeBoatMesh", m =>
        {
            var path = new List<Vector3>();
            // Twenty-one points, 1.4 apart, run from x -14 to 14. The hull stays flat until t
            // passes 0.9, then the last two points rise steeply into the stern: t 0.95 gives y 2
            // and t 1 gives y 4.
            for (int i = 0; i <= 20; i++)
            {
                float t = i / 20f;
                float x = -14 + 28 * t;
                float y = t > 0.9f ? (t - 0.9f) * 40 : 0;
                path.Add(new Vector3(x, y, 0));
            }

            m.Tube(0, path, 0.45f, 8);
            m.Box(1, new Vector3(0, 0.35f, 0), new Vector3(24, 0.12f, 0.6f));
            for (int i = 0; i < 16; i++)
            {
                // Sixteen oars start at x -11 to 10 and slope down on the near side. The boat
                // stands at y 0.2, so a tip at local -0.4 ends at -0.2, just under the water plane
                // at -0.15; raising the boat lifts the oars clear of it.
                m.Tube(2, new[] { new Vector3(-11 + i * 1.4f, 0.4f, -0.3f), new Vector3(-11.6f + i * 1.4f, -0.4f, -1.6f) }, 0.06f, 4);
            }
        }), hull, trim, oar).At(-2, 0.2f, 34);
        boat.Turned(0, 8, 0);

        var trunk = b.Mat("PalmTrunk", "#8B6B4AFF");
        var fronds = b.Mat("Fronds", "#2F7D32FF");
        // Four palms stand on the near ground (z 18 to 24) and four behind the boat (z 40 to 46).
        // The yaw is taken from x, so x -9 gives -117 degrees and x 9 gives 117, and no two palms
        // face the same way.
        foreach (var (x, z, h) in new[] { (-9f, 18f, 9f), (9f, 19f, 10f), (-13f, 24f, 8f), (13f, 23f, 9f), (-5f, 44f, 11f), (6f, 46f, 10f), (16f, 42f, 12f), (-17f, 40f, 10f) })
        {
            Props.Palm(b, s, new Vector3(x, z > 30 ? 0 : 0, z), h, trunk, fronds, x * 13);
        }

        var brass = b.Mat("LampBrass", "#D4A13AFF");
        var flames = PongalTheme.FlameFrames(b);
        var flame = b.Glow("LampFlame", "#FFC04DFF").Textured(flames[0]);
        flame.Color = new Reelora.Engine.Core.Color(1, 1, 1, 0.999f);
        var lamp = s.Add("Nilavilakku", b.Mesh("Nilavilakku", m =>
        {
            m.Lathe(0, new[] { new Vector2(0.7f, 0), new Vector2(0.5f, 0.15f), new Vector2(0.12f, 0.3f), new Vector2(0.1f, 2.0f), new Vector2(0.55f, 2.15f), new Vector2(0.6f, 2.3f), new Vector2(0.05f, 2.3f) }, 16);
            for (int k = 0; k < 5; k++)
            {
                m.Push(Xf.R(0, k * 72, 0) * Xf.T(0.45f, 2.3f, 0));
                // The panel is 0.45 high with its centre 0.22 up, so its lower edge meets the
                // lamp's rim at 2.3. The flames share slot 1, so one flipbook drives them
                // together.
                m.Panel(1, new Vector3(0, 0.22f, 0), 0.45f, 0.45f);
                m.Pop();
            }
        }), brass, flame.TwoSided()).At(4.3f, 0, 11);
        b.Flipbook(lamp, flame, flames, 7);
        b.Point(s, "LampGlow", new Vector3(4.3f, 2.8f, 10.4f), "#FFB54DFF", 1.4f, 8);

        var umbrella = b.Mat("Olakkuda", "#C9A15AFF");
        var stick = b.Mat("UmbrellaStick", "#5A3A1AFF");
        s.Add("PalmLeafUmbrella", b.Mesh("Umbrella", m =>
        {
            m.Cylinder(0, 0.05f, 3.2f, 6);
            // The canopy starts at 2.6, below the stick's top at 3.2, so the stick runs up into it
            // and leaves no gap.
            m.Push(Xf.T(0, 2.6f, 0));
            m.Cone(1, 1.6f, 0.05f, 0.9f, 20);
            m.Pop();
        }), stick, umbrella).At(-4.4f, 0, 11.5f).Turned(-10, 0, 8);

        var frame = b.Mat("BrassFrame", "#C9962EFF");
        var mat = b.Mat("KasavuMat", "#F6EEDCFF");
        var stand = b.Mat("RosewoodStand", "#4A2614FF");
        // One upright group just beyond the flower carpet: two photos side by side and the third above
        // and behind them, the greeting close on top and no wider, so the portrait end shot holds them large.
        Kit.Frames(b, "ImageLoaderScript", new[] { new Vector3(-1.37f, 2.5f, 15.6f), new Vector3(0, 5.25f, 16.1f), new Vector3(1.37f, 2.5f, 15.6f) }, 2.0f, frame, mat, stand);
        // The parent is the world node, not the stage, so the stage position goes through
        // StageToWorld first; raw stage numbers would put the greeting away from the photos.
        LightLetters.Display(b, b.World, "OnamLights", LightLetters.Kind.Letters, "ONAM", b.StageToWorld(new Vector3(0, 5.95f, 16.4f)), 0, 1.1f, "#FFC400FF");

        // Fireworks over the backwaters beyond the photos, each bursting on and off at its own pace, so
        // the festival night keeps moving while the camera rests and through the end shot; high and
        // wide, so none bursts behind the lettering.
        var bursts = new[] { ("#FFD54A", -8f, 25f, 46f, 4.5f, 0.45f), ("#FF6F3C", 9f, 27f, 52f, 5f, 0.6f), ("#FFFFFF", 0f, 31f, 60f, 5f, 0.5f), ("#7CFF8A", 15f, 17f, 44f, 4f, 0.7f), ("#FF4FA0", -16f, 19f, 50f, 4.5f, 0.55f) };
        foreach (var (colour, x, y, z, radius, interval) in bursts)
        {
            // The slice drops the leading # to make a name such as FireworkFFD54A, and the added
            // FF makes the colour opaque. Material names stay distinct only while the five colours
            // differ.
            var burst = Props.Burst(b, s, new Vector3(x, y, z), radius, b.Glow($"Firework{colour[1..]}", colour + "FF"));
            b.Blink(burst, interval);
        }

        b.Ambient("#8C84B8FF", 0.55f);
        b.Key("DuskLight", 30, 170, "#FFD9B0FF", 0.7f);
        b.Look(skyTop: "#120A30", sky: "#B0A0E0", ground: "#E8A040", fill: 0.2f, fillColour: "#8FA8FF", rim: 0.3f, rimColour: "#FFD080", fog: 0.008f, fogColour: "#141030", exposure: 1.2f);
        b.Point(s, "FrontFill", new Vector3(0, 5, 9), "#FFE2B8FF", 1.0f, 12);
        CameraRig.PhotoTour(b);
    }
}
