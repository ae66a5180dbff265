/*
 * Lays out a snowy night on the builder's stage, with the photo group at z 7.2 to 7.6 between the
 * viewer and a decorated fir at z 11.5. Build goes from ground, sky and hills to the tree and its
 * trimmings, then gifts, snowman and lamps, then falling snow, photos, lights and camera. The
 * trimmings are placed by formula from the tree's height and depth, which are repeated as plain
 * numbers. Snow is made twice: a flipbook sheet close behind the photos and a deeper particle
 * volume. Snowman is a helper that builds one figure from a single mesh.
 */
using System.Numerics;
using Reelora.Themes.Authoring;
using Reelora.Themes.Painting;
using SkiaSharp;

namespace Reelora.Themes.Themes.Designs;

/// <summary>s1: a snowy night with a lit fir, gifts, a snowman, lamp posts and falling snow.</summary>
public sealed class ChristmasTheme : IThemeDesign
{
    public string Id => "s1";

    public void Build(ThemeBuilder b)
    {
        var s = b.Stage;
        var snow = b.Mat("SnowGround", "#FFFFFFFF", texture: Surfaces.Snow(b), tile: 1);
        Props.Ground(b, s, "Ground", new Vector3(0, 0, 12), 60, snow, 14);
        Props.Backdrop(b, s, "Sky", new Vector3(0, -4, 34), 0, 70, 44, Surfaces.NightSky(b, "#020414", "#1A2A5C"));
        var hillSnow = b.Mat("HillSnow", "#DCE6F5FF");
        // Each entry is x, z, radius, height. The hills sink 0.2 below the ground so that their
        // lower rims stay hidden.
        foreach (var (x, z, r, h) in new[] { (-9f, 26f, 9f, 6f), (3f, 29f, 11f, 8f), (13f, 25f, 8f, 5f) })
        {
            Props.Mountain(b, s, new Vector3(x, -0.2f, z), r, h, hillSnow);
        }

        var needles = b.Mat("Needles", "#1F6B3AFF");
        var trunk = b.Mat("Trunk", "#5B3A1EFF");
        // The height 5.6 and depth 11.5 come back as literals in the bauble, fairy light and star
        // positions below. Resize or move the tree and those must follow.
        var tree = Props.Fir(b, s, new Vector3(0, 0, 11.5f), 5.6f, needles, trunk);
        tree.Name = "ChristmasTree";
        // Baubles and gifts draw from this one generator in turn, so changing the number of
        // baubles also changes how the gifts are turned.
        var rng = b.Rng;
        var baubleColors = new[] { "#E53935", "#FDD835", "#42A5F5", "#EC407A", "#FFFFFF" };
        var baubles = new List<MaterialDef>();
        foreach (var hex in baubleColors)
        {
            // The slice drops the leading hash for the name, so #E53935 gives BaubleE53935 with
            // the colour #E53935FF.
            baubles.Add(b.Glow($"Bauble{hex[1..]}", hex + "FF"));
        }

        var baubleMesh = b.Mesh("Bauble", m => m.Sphere(0, 0.12f, 8, 5));
        for (int i = 0; i < 26; i++)
        {
            // Picks a share of the tree's height; staying within 0.12 to 0.9 keeps baubles off the
            // ground and the tip.
            float t = rng.Range(0.12f, 0.9f);
            float y = 5.6f * t;
            // Treats the tree as a cone whose base radius is 0.34 of its height. Halfway up, at t
            // = 0.5, this gives about 0.90 + 0.1 = 1.0, the last 0.1 pushing the bauble out of the
            // needles.
            float r = 5.6f * 0.34f * (1 - t) * 0.95f + 0.1f;
            // The spread is centred on -90 degrees, the side facing the camera, and reaches about
            // 137 degrees each way, so baubles are not spent on the back of the tree.
            float ang = rng.Range(-2.4f, 2.4f) - MathF.PI / 2;
            var p = new Vector3(MathF.Cos(ang) * r, y, 11.5f + MathF.Sin(ang) * r);
            s.Add($"Bauble{i}", baubleMesh, baubles[i % baubles.Count]).At(p);
        }

        var warm = b.Glow("FairyWarm", "#FFD36BFF");
        var cool = b.Glow("FairyCool", "#9FE3FFFF");
        for (int row = 0; row < 4; row++)
        {
            float y = 1.1f + row * 1.05f;
            // Same cone as for the baubles, with 0.25 to spare: the half width falls from about
            // 1.78 on the lowest row to 0.71 on the top one.
            float r = 5.6f * 0.34f * (1 - y / 5.6f) + 0.25f;
            var lights = Props.BulbString(b, s, new Vector3(-r, y + 0.25f, 11.5f - r * 0.5f), new Vector3(r, y - 0.1f, 11.5f - r * 0.5f), 9, 0.35f, 0.07f, row % 2 == 0 ? warm : cool);
            b.Blink(lights, row % 2 == 0 ? 0.6f : 0.85f);
        }

        var starGlow = b.Glow("StarGold", "#FFD54AFF");
        var starMesh = b.Mesh("TreeStar", m => m.Extrude(0, Shapes.Star(0.45f, 0.2f), 0.12f));
        // The empty node is the pivot and carries the spin; the star mesh hangs under it.
        var star = s.Add("StarSpinner").At(0, 5.75f, 11.5f);
        star.Add("Star", starMesh, starGlow);
        b.Spin(star);
        b.Point(s, "TreeGlow", new Vector3(0, 2.5f, 9.6f), "#FFC46BFF", 1.6f, 7);

        var papers = new[] { b.Mat("GiftRed", "#C62828FF"), b.Mat("GiftGreen", "#2E7D32FF"), b.Mat("GiftBlue", "#1E5AA8FF"), b.Mat("GiftGold", "#D4A017FF") };
        var ribbons = new[] { b.Mat("RibbonGold", "#F9D65CFF"), b.Mat("RibbonWhite", "#F5F5F5FF"), b.Mat("RibbonRed", "#E53935FF") };
        var giftSpots = new[] { (-1.2f, 9.4f, 0.7f), (-0.3f, 8.9f, 0.5f), (0.8f, 9.2f, 0.8f), (1.7f, 9.9f, 0.55f), (-2.0f, 10.2f, 0.6f), (0.2f, 10.0f, 0.45f) };
        for (int i = 0; i < giftSpots.Length; i++)
        {
            var (x, z, size) = giftSpots[i];
            // Four papers and three ribbons cycle at different lengths, so no pairing repeats
            // among the six gifts.
            Props.Gift(b, s, new Vector3(x, 0, z), new Vector3(size, size * 0.8f, size), papers[i % papers.Length], ribbons[i % ribbons.Length], rng.Range(-30, 30));
        }

        var turntable = s.Add("GiftTurntable").At(2.3f, 0, 7.6f);
        // Placed at the turntable's own origin, so the gift turns on the spot instead of circling.
        Props.Gift(b, turntable, Vector3.Zero, new Vector3(0.55f, 0.55f, 0.55f), papers[0], ribbons[0]);
        b.Spin(turntable);

        Snowman(b, s, new Vector3(-2.9f, 0, 9.2f));
        var metal = b.Mat("LampMetal", "#2B2B30FF");
        var lampGlow = b.Glow("LampGlow", "#FFE2A0FF");
        Props.LampPost(b, s, new Vector3(-3.6f, 0, 6.5f), 3.2f, metal, lampGlow, "#FFD89AFF");
        Props.LampPost(b, s, new Vector3(3.6f, 0, 6.5f), 3.2f, metal, lampGlow, "#FFD89AFF");
        foreach (var (x, z, h) in new[] { (-6f, 15f, 4.5f), (-4.5f, 18f, 5.5f), (5.5f, 14f, 4.8f), (7f, 18f, 6f), (-8f, 12f, 4f), (8.5f, 11f, 3.8f) })
        {
            Props.Fir(b, s, new Vector3(x, 0, z), h, needles, trunk, snowy: true);
        }

        // Falling snow: four frames of flakes flipped over a clear sheet.
        var frames = new List<TextureDef>();
        for (int f = 0; f < 4; f++)
        {
            // A for loop shares one variable between its lambdas; this copy gives each frame its
            // own step even if the drawing runs later.
            int step = f;
            frames.Add(b.Tex($"SnowFall{f}", 256, 512, (c, w, h) =>
            {
                // Starting the same named sequence in each frame yields the same flakes, so only
                // the step moves them. The order of the draws below must therefore not depend on
                // the step.
                var flakes = Rng.For("flakes");
                using var paint = Painter.Fill(new SKColor(255, 255, 255, 210));
                for (int i = 0; i < 140; i++)
                {
                    float x = flakes.Range(0, w), y0 = flakes.Range(0, h), r = flakes.Range(1.2f, 3.2f);
                    // Bigger flakes fall faster: at height 512 a step is 32 * (1 + r) pixels,
                    // about 70 for r = 1.2 and 134 for r = 3.2. The remainder brings flakes that
                    // leave the bottom back in at the top.
                    float y = (y0 + step * h / 16f * (1 + r)) % h;
                    c.DrawCircle(x + MathF.Sin(y * 0.05f) * 3, y, r, paint);
                }
            }));
        }

        var snowFall = b.Mat("SnowFall", "#FFFFFFFF", "Reelora/Unlit", frames[0]);
        snowFall.Color = new Reelora.Engine.Core.Color(1, 1, 1, 0.99f);
        var drift = b.Mat("SnowDrift", "#EEF3FAFF");
        // Index 0 is the drift at the foot and index 1 the falling sheet, matching the material
        // order on the node. The flipbook names only the second, so the drift stays still.
        var fallMesh = b.Mesh("SnowFallSheet", m =>
        {
            m.Box(0, new Vector3(0, 0.05f, 0), new Vector3(14, 0.1f, 0.6f));
            m.Panel(1, new Vector3(0, 5.0f, 0), 9, 8);
        });
        // Behind the photos, so the flakes fall round them and never blot one out close up.
        var sheet = s.Add("SnowFall", fallMesh, drift, snowFall).At(0, 0, 8.4f);
        b.Flipbook(sheet, snowFall, frames, 3f);

        var frame = b.Mat("FrameGold", "#C9A03AFF");
        var wood = b.Mat("EaselWood", "#7A4E2AFF");
        // The viewer's position, which the two lower photos are turned to face. The upper one is
        // centred and needs no turn.
        var eye = new Vector3(0, b.EyeHeight, 0);
        // Two easels side by side with the third photo above them and the greeting on top: one
        // upright group, so the end shot of a portrait film shows all three photos large; the greeting
        // stands clear of the top photo's hero shot.
        const float PhotoSize = 1.4f;
        var a = new Vector3(-0.95f, 1.3f, 7.2f);
        var bb = new Vector3(0.95f, 1.3f, 7.2f);
        var c3 = new Vector3(0, 3.25f, 7.6f);
        PhotoFrames.Framed(b, s, 0, "ImageLoaderScript", a, ThemeBuilder.YawFacing(a, eye), PhotoSize, frame);
        // The -1.3 cancels the photo's height to put the easel's feet on the ground, and 0.08 sets
        // it just behind the picture. Raising the photo means changing both 1.3 values here.
        Props.Easel(b, s, a + new Vector3(0, -1.3f, 0.08f), ThemeBuilder.YawFacing(a, eye), 1.3f, PhotoSize, wood);
        PhotoFrames.Framed(b, s, 1, "ImageLoaderScript", bb, ThemeBuilder.YawFacing(bb, eye), PhotoSize, frame);
        Props.Easel(b, s, bb + new Vector3(0, -1.3f, 0.08f), ThemeBuilder.YawFacing(bb, eye), 1.3f, PhotoSize, wood);
        PhotoFrames.Framed(b, s, 2, "ImageLoaderScript", c3, 0, PhotoSize, frame);

        // High enough that its lowest bulbs stay above the picture both from the theme's own start
        // pose and in the top photo's hero shot (a greeting shows whole or not at all, never cut).
        LightLetters.Display(b, b.World, "GreetingLights", LightLetters.Kind.Letters, "MERRY XMAS", b.StageToWorld(new Vector3(0, 4.15f, 7.8f)), 0, 0.38f, "#FF5A5AFF");

        b.Ambient("#7083B8FF", 0.45f);
        b.Key("MoonLight", 42, 160, "#C9D6FFFF", 0.75f);
        b.Look(ground: "#C8D2E6", fill: 0.25f, fillColour: "#8FA8FF", rim: 0.3f, rimColour: "#BFD0FF", fog: 0.012f, fogColour: "#1A2A5C", exposure: 1.3f);
        b.Point(s, "WarmFill", new Vector3(0, 1.5f, 5), "#FFB870FF", 0.8f, 9);
        CameraRig.PhotoTour(b);

        // Particles: snow falling behind the photos and round the tree, clear of the hero shots.
        Particles.Snow(s, "SnowParticles", new Vector3(0, 4.2f, 15f), new Vector3(22, 8.5f, 13), count: 500, size: 0.16f);
    }

    /// <summary>
    /// Builds the figure round its own origin with its face towards negative z, the camera side,
    /// then places it. Mesh indices follow the material order: body, coal, carrot, scarf.
    /// </summary>
    private static void Snowman(ThemeBuilder b, SceneNode parent, Vector3 at)
    {
        var snowBody = b.Mat("SnowmanBody", "#F7FAFFFF");
        var coal = b.Mat("Coal", "#1B1B1BFF");
        var carrot = b.Mat("Carrot", "#F57C00FF");
        var scarf = b.Mat("Scarf", "#D32F2FFF");
        var mesh = b.Mesh("Snowman", m =>
        {
            // The three balls overlap so no gap shows: their centres are 0.75 and 0.6 apart while
            // their radii add up to 0.95 and 0.69. The lowest sinks 0.05 into the snow.
            m.Push(Xf.T(0, 0.5f, 0)); m.Sphere(0, 0.55f, 14, 8); m.Pop();
            m.Push(Xf.T(0, 1.25f, 0)); m.Sphere(0, 0.4f, 14, 8); m.Pop();
            m.Push(Xf.T(0, 1.85f, 0)); m.Sphere(0, 0.29f, 14, 8); m.Pop();
            m.Push(Xf.T(0, 2.08f, 0)); m.Cylinder(1, 0.3f, 0.04f, 14); m.Cylinder(1, 0.2f, 0.34f, 14); m.Pop();
            // Two eyes, then three buttons. The test on y tells them apart: buttons go to z -0.38
            // because the middle ball bulges further forward than the head, while eyes stay at
            // -0.3.
            foreach (var (x, y) in new[] { (-0.1f, 1.92f), (0.1f, 1.92f), (0, 1.35f), (0, 1.2f), (0, 1.05f) })
            {
                m.Push(Xf.T(x, y, -0.3f - (y < 1.5f ? 0.08f : 0))); m.Sphere(1, 0.035f, 6, 4); m.Pop();
            }

            // Tipped to point at the camera; it starts at -0.26, inside the head's 0.29 radius, so
            // its base is buried.
            m.Push(Xf.R(-90, 0, 0) * Xf.T(0, 1.84f, -0.26f)); m.Cone(2, 0.05f, 0, 0.28f, 8); m.Pop();
            m.Push(Xf.T(0, 1.6f, 0)); m.Torus(3, 0.3f, 0.07f, 16, 6); m.Pop();
        });
        parent.Add("Snowman", mesh, snowBody, coal, carrot, scarf).At(at);
    }
}
