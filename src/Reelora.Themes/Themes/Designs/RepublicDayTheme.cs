/*
 * Builds the s5 daylight scene: lawn and avenue, a fort at z 30, flags and lamps along the way,
 * then petals, lettering, lights and the camera tour. The photos take two routes. Slot 2 is a
 * free-standing frame made by PhotoFrames, while slots 0 and 1 are panels inside the fort's own
 * mesh, so Build also has to attach their loader and register their centres by hand. The panel
 * centres recur in the mesh, the registration and the lamp strings, and must be moved together.
 */
using System.Numerics;
using Reelora.Engine.Core;
using Reelora.Themes.Authoring;

namespace Reelora.Themes.Themes.Designs;

/// <summary>s5: a red sandstone fort with kiosks and two photo panels on its gate, a parade avenue with flags and lamps.</summary>
public sealed class RepublicDayTheme : IThemeDesign
{
    public string Id => "s5";

    public void Build(ThemeBuilder b)
    {
        var s = b.Stage;
        Kit.Setting(b, b.Mat("Lawn", "#FFFFFFFF", texture: Surfaces.Grass(b)), 14, Surfaces.DaySky(b, "#4F9BEA", "#DCEBFF"), 80);
        var avenue = b.Mat("Avenue", "#D8C7A8FF");
        // Lifted 0.01 above the ground so that the avenue and the lawn do not share a plane and
        // flicker.
        s.Add("Avenue", b.Mesh("AvenueMesh", m => m.Plane(0, new Vector3(0, 0.01f, 15), 7, 30, 0)), avenue);

        var frame = b.Mat("SaffronFrame", "#FF9933FF");
        var mat = b.Mat("WhiteMat", "#FFFFFFFF");
        var third = new Vector3(0, 3.6f, 12);
        // The frame is turned towards the viewer's eye instead of square to the avenue, so its yaw
        // follows if the position changes.
        PhotoFrames.Framed(b, s, 2, "ImageLoaderScript", third, ThemeBuilder.YawFacing(third, b.Eye), 2.2f, frame, mat);
        Props.Box(b, s, "FramePlinth", new Vector3(0, 0, 12.1f), new Vector3(0.8f, 2.3f, 0.4f), b.Mat("MarbleTrim", "#F1E9DCFF"));

        var red = b.Mat("RedSandstone", "#FFFFFFFF", texture: Surfaces.Masonry(b, "RedStone", "#B5472E"), tile: 1);
        var marble = b.Mat("MarbleTrim", "#F1E9DCFF");
        var dome = b.Mat("KioskDome", "#F4EEE4FF");
        var photo0 = PhotoFrames.PhotoMaterial(b, 0);
        var photo1 = PhotoFrames.PhotoMaterial(b, 1);
        // The size is shared by the photo panels, their marble boards, the registered surfaces and
        // the lamp strings, so they grow together. The centres stay at x -3.2 and 3.2.
        const float panel = 3.2f;
        var fort = s.Add("RedFort", b.Mesh("FortFacade", m =>
        {
            m.Box(0, new Vector3(0, 4, 0), new Vector3(30, 8, 3), 0.4f);
            m.Box(1, new Vector3(0, 8.2f, 0), new Vector3(30.4f, 0.4f, 3.4f));
            for (int i = 0; i < 15; i++)
            {
                // Fifteen battlements at steps of 2.07 run from x -14.5 to 14.48, which fills the
                // 30 wide wall evenly. They stand on the marble trim, whose top is at 8.4.
                m.Push(Xf.T(-14.5f + i * 2.07f, 8.4f, -1.4f)); m.Box(0, new Vector3(0, 0.35f, 0), new Vector3(0.9f, 0.7f, 0.4f), 0.4f); m.Pop();
            }

            // The gate is deeper than the wall and set forward, which puts its front face at z -2.
            // The layers before it are stepped to avoid flicker: the arch at -2.01, the marble
            // boards from -2 to -2.1 and the photos at -2.12.
            m.Box(0, new Vector3(0, 6, -0.2f), new Vector3(10, 12, 3.6f), 0.4f);
            m.Push(Xf.T(0, 0, -2.01f)); m.Extrude(1, Shapes.Arch(3.2f, 6.5f), 0); m.Pop();
            foreach (var x in new[] { -15f, 15f, -5.4f, 5.4f })
            {
                // The outer kiosks stand on the wall trim at 8.4 and the inner two on the gate at
                // 12. The exact float match works because x comes straight from the literals
                // above; computed positions would need another test.
                m.Push(Xf.T(x, x is -15f or 15f ? 8.4f : 12f, 0));
                m.Cylinder(1, 1.3f, 0.2f, 10);
                foreach (var (px, pz) in new[] { (-0.9f, -0.9f), (0.9f, -0.9f), (-0.9f, 0.9f), (0.9f, 0.9f) })
                {
                    m.Push(Xf.T(px, 0, pz)); m.Cylinder(1, 0.12f, 1.8f, 6); m.Pop();
                }

                m.Push(Xf.T(0, 1.8f, 0)); m.Dome(2, 1.35f, 1.1f, 14, 5, 0.5f); m.Pop();
                m.Pop();
            }

            // The gate's two photo panels: slot 1 on the left (material 2), slot 0 on the right (material 3).
            m.Box(1, new Vector3(-3.2f, 8.2f, -2.05f), new Vector3(panel + 0.5f, panel + 0.5f, 0.1f));
            m.Box(1, new Vector3(3.2f, 8.2f, -2.05f), new Vector3(panel + 0.5f, panel + 0.5f, 0.1f));
            m.Panel(2, new Vector3(-3.2f, 8.2f, -2.12f), panel, panel);
            m.Panel(3, new Vector3(3.2f, 8.2f, -2.12f), panel, panel);
        }), red, marble, photo1, photo0).At(0, 0, 30);
        // Both gate photos belong to one node, so the fort carries the loader itself. The two
        // registrations that follow share its name and size, and only their local centres tell the
        // photos apart.
        fort.Behaviours.Add(new BehaviourDef("RedFortImageLoaderScript"));
        b.AddPhoto(new PhotoSurface("RedFort", fort, panel) { LocalCenter = new Vector3(3.2f, 8.2f, -2.12f) });
        b.AddPhoto(new PhotoSurface("RedFort", fort, panel) { LocalCenter = new Vector3(-3.2f, 8.2f, -2.12f) });

        // Strings of lamps round the gate's two photos, as the forts are lit for the day: two sets
        // blinking out of step, so a hero shot resting on a photo among the red stone still moves.
        var lamp = b.Glow("GateLamp", "#FFD27AFF");
        for (int set = 0; set < 2; set++)
        {
            // Copied so that each mesh closure keeps its own set number, since the loop variable
            // is shared.
            int phase = set;
            var lamps = s.Add($"GateLamps{set}", b.Mesh($"GateLampString{set}", m =>
            {
                const float half = panel / 2f + 0.45f;
                int i = 0;
                foreach (float x in new[] { -3.2f, 3.2f })
                {
                    for (int k = 0; k < 12; k++)
                    {
                        float t = -half + 2 * half * k / 11f;
                        foreach (var p in new[] { new Vector3(x + t, 8.2f + half, 0), new Vector3(x + t, 8.2f - half, 0), new Vector3(x - half, 8.2f + t, 0), new Vector3(x + half, 8.2f + t, 0) })
                        {
                            // The counter must advance for every point, taken or not, or both sets
                            // would choose the same lamps. As each step adds four points in the
                            // order top, bottom, left, right, set 0 gets the top and left edges
                            // and set 1 the bottom and right.
                            if (i++ % 2 == phase)
                            {
                                m.Push(Xf.T(p));
                                m.Sphere(0, 0.11f, 10, 5);
                                m.Pop();
                            }
                        }
                    }
                }
            }), lamp).At(0, 0, 27.78f);
            b.Blink(lamps, set == 0 ? 0.45f : 0.6f);
        }

        var tricolour = b.Mat("Tricolour", "#FFFFFFFF", texture: Surfaces.Bands(b, "TricolourCloth", new[] { "#FF9933", "#FFFFFF", "#138808" }, wheel: true));
        var pole = b.Mat("FlagPole", "#D0D0D0FF");
        // The flag over the gate flies above the date's lettering, its pole between two of the figures.
        Props.Flag(b, s, new Vector3(-0.6f, 12, 29.5f), 5, 3, pole, tricolour);
        var metal = b.Mat("LampMetal", "#33363DFF");
        var lampGlow = b.Glow("LampGlow", "#FFF2C4FF");
        for (int i = 0; i < 4; i++)
        {
            // The rows stand at z 8, 13, 18 and 23, with lamp posts at 8 and 18 only. The flags
            // stand 2.5 farther on, so the second pair is at z 15.5, the very place where the
            // bunting's two ends hang.
            float z = 8 + i * 5;
            Props.Flag(b, s, new Vector3(-4.8f, 0, z + 2.5f), 4.5f, 1.6f, pole, tricolour, 90);
            Props.Flag(b, s, new Vector3(4.8f, 0, z + 2.5f), 4.5f, 1.6f, pole, tricolour, 90);
            if (i % 2 == 0)
            {
                Props.LampPost(b, s, new Vector3(-4, 0, z), 3.6f, metal, lampGlow, "#FFE9B0FF", 0.6f);
                Props.LampPost(b, s, new Vector3(4, 0, z), 3.6f, metal, lampGlow, "#FFE9B0FF", 0.6f);
            }
        }


        var saffron = b.Mat("Saffron", "#FF9933FF");
        var white = b.Mat("FlagWhite", "#FFFFFFFF");
        var green = b.Mat("IndiaGreen", "#138808FF");
        // Across the avenue behind the framed photo, so it never hangs across a photo seen from the front.
        Kit.Bunting(b, s, new Vector3(-4.8f, 4.2f, 15.5f), new Vector3(4.8f, 4.2f, 15.5f), 0.6f, 0.4f, saffron, white, green);

        // Rose and marigold petals showering over the fort behind the gate's photos, so the end shot keeps moving.
        (Shower.Falling(new[] { "#FF9933", "#E8305A", "#FFFFFF", "#FFC83D" }, 420, 0.13f, 0.27f) with { Squash = 0.6f, Drop = 1.63f })
            .Add(b, s, "PetalShower", new Vector3(0, 7f, 31.5f), 26, 13);
        // At z 28 the date lies on the gate's front face (30 less 2), above the photo boards and
        // just under the roof line at 12.
        LightLetters.Display(b, b.World, "DateLights", LightLetters.Kind.Numbers, "26-01", b.StageToWorld(new Vector3(0, 11.6f, 28)), 3, 1.2f, "#FFFFFFFF");

        b.Ambient("#FFFFFFFF", 0.55f);
        b.Key("SunLight", 45, 120, "#FFF4DEFF", 0.85f);
        b.Look(skyTop: "#3C7FD8", sky: "#FFFFFF", ground: "#C9A27A", fill: 0.25f, fillColour: "#A8C4FF", rim: 0.22f, rimColour: "#FFE9C8", fog: 0.006f, fogColour: "#CFE0FF", exposure: 1.12f);
        CameraRig.PhotoTour(b);
    }
}
