/*
 * Builds one garden scene in a single pass over the builder, adding objects to its stage and then
 * setting light, look and camera tour. Materials are made first and shared by later objects, and a
 * number passed to a mesh call picks from the material list given after that mesh. Depth grows
 * away from the viewer: photos stand near z 9, the lettering just behind them, then falling
 * petals, floating hearts, the bench and the big heart at 14. Moving one item in z can therefore
 * put it across a photo.
 */
using System.Numerics;
using Reelora.Themes.Authoring;

namespace Reelora.Themes.Themes.Designs;

/// <summary>s20: a rose garden with a heart arch, floating hearts, balloons and a bench.</summary>
public sealed class LoveTheme : IThemeDesign
{
    public string Id => "s20";

    public void Build(ThemeBuilder b)
    {
        var s = b.Stage;
        Kit.Setting(b, b.Mat("Lawn", "#FFFFFFFF", texture: Surfaces.Grass(b)), 14, Surfaces.DaySky(b, "#7FD3F7", "#FFE3EF"), 50);
        var red = b.Mat("HeartRed", "#E0144CFF");
        // Each heart emits a quarter of its own colour, which keeps its hue on the side turned
        // away from the sun.
        red.Emission = ThemeBuilder.Parse("#E0144CFF") * 0.25f;
        var pink = b.Mat("HeartPink", "#FF6FA5FF");
        pink.Emission = ThemeBuilder.Parse("#FF6FA5FF") * 0.25f;
        var stem = b.Mat("Stem", "#2E7D32FF");
        var archMat = b.Mat("ArchVine", "#3C8D40FF");
        var rose = b.Mat("RosePetal", "#D81B3CFF");
        var roseWhite = b.Mat("RoseWhite", "#FFE4EAFF");

        var arch = s.Add("HeartArch", b.Mesh("HeartArchMesh", m =>
        {
            var outline = Shapes.Heart(10f, 60);
            // The flat outline is lifted 6.6 so the heart stands clear of the ground, on posts
            // that reach 6.2.
            var path = outline.Select(p => new Vector3(p.X, p.Y + 6.6f, 0)).ToList();
            // Repeating the first point closes the loop; the tube would otherwise stop at the last
            // outline point.
            path.Add(path[0]);
            m.Tube(0, path, 0.16f, 6);
            var rng = Rng.For("arch-roses");
            for (int i = 0; i < 46; i++)
            {
                // Multiplying before dividing spreads the 46 roses along the whole path and keeps
                // the index below Count: with 61 points, i = 45 gives 2745 / 46 = 59.
                var p = path[i * path.Count / 46];
                m.Push(Xf.T(p + new Vector3(0, 0, -0.12f)));
                // Slot 2 is the white rose and slot 1 the red, so every third bloom is white.
                m.Sphere(i % 3 == 0 ? 2 : 1, rng.Range(0.18f, 0.28f), 8, 5);
                m.Pop();
            }

            // Two vine posts carry the heart, outside the photos' group.
            foreach (var x in new[] { -4.4f, 4.4f })
            {
                m.Tube(0, new[] { new Vector3(x, 0, 0.05f), new Vector3(x, 6.2f, 0.05f) }, 0.12f, 6);
            }
        }), archMat, rose, roseWhite).At(0, 0, 14);

        var rng = b.Rng;
        for (int i = 0; i < 30; i++)
        {
            // Position is drawn before the skip below, but size and turn only for roses that are
            // kept. Changing the clear width or the count therefore shifts every later draw, and
            // 30 is an upper limit on the roses planted.
            float x = rng.Range(-6, 6);
            float z = rng.Range(5.5f, 9);
            // The lawn in front of the photos stays clear, so no rose stands across one close up.
            if (MathF.Abs(x) < 2.6f)
            {
                continue;
            }

            Props.Rose(b, s, new Vector3(x, 0, z), rng.Range(0.5f, 0.9f), i % 4 == 0 ? roseWhite : rose, stem, rng.Range(-10, 10));
        }

        var hedge = b.Mat("Hedge", "#2F7A35FF");
        foreach (var x in new[] { -7f, -4f, 4f, 7f })
        {
            Props.Puff(b, s, new Vector3(x, 0.6f, 12), 1.4f, hedge, 6, "hedge");
        }

        foreach (var (x, y, z, size, warm) in new[] { (-2.0f, 3.5f, 9.6f, 0.55f, true), (2.0f, 3.3f, 9.6f, 0.5f, false), (-3.5f, 4.5f, 11f, 0.8f, false), (3.2f, 5.2f, 11.5f, 0.9f, true), (0f, 8.4f, 12f, 1.1f, true) })
        {
            // The holder carries the position and the spin while the heart sits at its origin, so
            // each heart turns in place.
            var holder = s.Add(b.Name("FloatingHeart")).At(x, y, z);
            Props.Heart(b, holder, b.Name("Heart"), Vector3.Zero, size, warm ? red : pink);
            b.Spin(holder);
        }

        var stringMat = b.Mat("BalloonString", "#EEEEEEFF");
        foreach (var (x, z, hex) in new[] { (-5.5f, 9f, "#FF4D6DFF"), (-5.1f, 9.4f, "#FFFFFFFF"), (5.4f, 9.2f, "#FF8FB1FF"), (5.9f, 8.8f, "#E0144CFF") })
        {
            // The slice drops the # and the alpha digits, so "#FF4D6DFF" names its material
            // BalloonFF4D6D and each colour here gets its own name.
            Props.Balloon(b, s, new Vector3(x, 0.6f, z), 0.7f, b.Mat($"Balloon{hex[1..7]}", hex), stringMat);
        }

        var wood = b.Mat("BenchWood", "#9C6B3EFF");
        var iron = b.Mat("BenchIron", "#2D2D2DFF");
        s.Add("Bench", b.Mesh("BenchMesh", m =>
        {
            for (int i = 0; i < 3; i++)
            {
                // Seat slats step back in z (-0.25, -0.03, 0.19), while the back slats below climb
                // in y (0.8, 1.0, 1.2).
                m.Box(0, new Vector3(0, 0.55f, -0.25f + i * 0.22f), new Vector3(2.6f, 0.06f, 0.16f));
                m.Box(0, new Vector3(0, 0.8f + i * 0.2f, 0.32f), new Vector3(2.6f, 0.12f, 0.05f));
            }

            foreach (var x in new[] { -1.2f, 1.2f })
            {
                m.Box(1, new Vector3(x, 0.27f, 0), new Vector3(0.08f, 0.55f, 0.7f));
                m.Box(1, new Vector3(x, 0.85f, 0.34f), new Vector3(0.08f, 0.6f, 0.06f));
            }
        }), wood, iron).At(0, 0, 13.5f);

        // Two photos on easels side by side with the third above and the greeting on top, inside the
        // rose heart: one upright group a portrait end shot holds large, the lettering inside the
        // heart below its dip; two small hearts turn beside the top photo.
        const float PhotoSize = 1.4f;
        var frame = b.Mat("LoveFrame", "#FFFFFFFF");
        var mat = b.Mat("LoveMat", "#FFC1D6FF");
        var easel = b.Mat("LoveEasel", "#E8D5C4FF");
        // Order matters: entries 0 and 2 are the lower pair that get easels, and entry 1 is the
        // top photo that gets the post.
        var spots = new[] { new Vector3(-0.95f, 1.35f, 8.6f), new Vector3(0, 3.25f, 9.0f), new Vector3(0.95f, 1.35f, 8.6f) };
        Kit.Frames(b, "ImageLoaderScript", spots, PhotoSize, frame, mat);
        foreach (var spot in new[] { spots[0], spots[2] })
        {
            // The easel's foot drops to the ground 0.1 behind its photo, but the yaw is worked out
            // from the photo's own spot.
            Props.Easel(b, s, spot with { Y = 0, Z = spot.Z + 0.1f }, ThemeBuilder.YawFacing(spot, b.Eye), spot.Y, PhotoSize, easel);
        }

        // The post is 3.25 - 1.4 * 0.6 = 2.41 high, so it follows the top photo's height and size.
        Props.Box(b, s, "TopPhotoPost", new Vector3(0, 0, spots[1].Z + 0.12f), new Vector3(0.08f, spots[1].Y - PhotoSize * 0.6f, 0.08f), easel);
        // The lettering hangs from the world, not the stage, so its stage position is converted
        // first.
        LightLetters.Display(b, b.World, "LoveLights", LightLetters.Kind.Letters, "LOVE", b.StageToWorld(new Vector3(0, 3.85f, 9.2f)), 0, 0.95f, "#FF2D6FFF");

        // Rose petals drifting down behind the photos, so the garden keeps moving while the camera rests.
        (Shower.Falling(new[] { "#C2185B", "#E0144C", "#FFFFFF", "#AD1457" }, 225, 0.06f, 0.12f) with { Squash = 0.6f, Drop = 0.525f })
            .Add(b, s, "PetalFall", new Vector3(0, 0, 10.2f), 10, 9, b.Mat("PetalFallSill", "#3C8D40FF"));

        b.Ambient("#FFE9F0FF", 0.6f);
        b.Key("SoftSun", 45, 200, "#FFF5E8FF", 0.8f);
        b.Look(skyTop: "#5FC8F5", sky: "#FFE9F0", ground: "#8FBF70", fill: 0.22f, fillColour: "#FFB8D8", rim: 0.3f, rimColour: "#FFD0E0", fog: 0.005f, fogColour: "#E8F6FF", exposure: 1.1f);
        // Placed at z 6, nearer the viewer than the photos, so its light falls on their front.
        b.Point(s, "RoseGlow", new Vector3(0, 3, 6), "#FF9EC0FF", 0.8f, 10);
        CameraRig.PhotoTour(b);

        // Particles: hearts rising slowly behind the photos.
        Particles.Hearts(s, "RisingHearts", new Vector3(0, 3.2f, 11f), new Vector3(9, 6, 2.5f), ["#FF4F81F0", "#FF8FB1F0", "#E0144CF0", "#FFFFFFE0"], count: 60);
    }
}
