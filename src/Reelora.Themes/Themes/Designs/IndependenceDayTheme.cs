using System.Numerics;
using Reelora.Themes.Authoring;

namespace Reelora.Themes.Themes.Designs;

/// <summary>s4: a tricolour parade ground: the flag on its mast, a turning wheel, bunting, a saluting dais and marching columns.</summary>
public sealed class IndependenceDayTheme : IThemeDesign
{
    public string Id => "s4";

    public void Build(ThemeBuilder b)
    {
        var s = b.Stage;
        Kit.Setting(b, b.Mat("ParadeGrass", "#FFFFFFFF", texture: Surfaces.Grass(b)), 12, Surfaces.DaySky(b, "#5FA8F5", "#D9ECFF"), 60);
        var saffron = b.Mat("Saffron", "#FF9933FF");
        var white = b.Mat("FlagWhite", "#FFFFFFFF");
        var green = b.Mat("IndiaGreen", "#138808FF");
        var navy = b.Mat("ChakraBlue", "#0A2A8AFF");
        var tricolour = b.Mat("Tricolour", "#FFFFFFFF", texture: Surfaces.Bands(b, "TricolourCloth", new[] { "#FF9933", "#FFFFFF", "#138808" }, wheel: true));
        var pole = b.Mat("FlagPole", "#DADADAFF");
        // The main flag flies out to the left of the photo group, not behind the year's lettering.
        Props.Flag(b, s, new Vector3(-3.4f, 0, 14), 9, 3.6f, pole, tricolour, 180);
        Props.Flag(b, s, new Vector3(-7, 0, 18), 6, 2.4f, pole, tricolour, 20);
        Props.Flag(b, s, new Vector3(7.5f, 0, 18), 6, 2.4f, pole, tricolour, -20);

        var track = b.Mat("Track", "#C98B5AFF");
        s.Add("ParadeTrack", b.Mesh("TrackMesh", m => m.Plane(0, new Vector3(0, 0.01f, 0), 60, 3, 0)), track).At(0, 0, 11);
        var stone = b.Mat("DaisStone", "#B6452CFF");
        var dais = s.Add("Dais", b.Mesh("DaisMesh", m =>
        {
            m.Box(0, new Vector3(0, 0.4f, 0), new Vector3(6, 0.8f, 3));
            m.Box(0, new Vector3(0, 1.0f, 0.4f), new Vector3(4.4f, 0.4f, 2.2f));
            m.Box(1, new Vector3(0, 0.41f, -1.51f), new Vector3(6.02f, 0.2f, 0.02f));
            m.Box(2, new Vector3(0, 0.21f, -1.51f), new Vector3(6.02f, 0.2f, 0.02f));
            m.Box(3, new Vector3(0, 0.61f, -1.51f), new Vector3(6.02f, 0.2f, 0.02f));
        }), stone, white, green, saffron).At(0, 0, 15.5f);

        var wheelHolder = s.Add("ChakraHolder").At(0, 3.6f, 17.2f);
        var spinner = wheelHolder.Add("ChakraSpinner").Turned(-90, 0, 0);
        spinner.Add("Chakra", b.Mesh("ChakraWheel", m =>
        {
            m.Torus(0, 1.2f, 0.09f, 36, 6);
            m.Cylinder(0, 0.14f, 0.12f, 12);
            for (int i = 0; i < 24; i++)
            {
                float a = i * MathF.Tau / 24;
                m.Tube(0, new[] { new Vector3(MathF.Cos(a) * 0.1f, 0.06f, MathF.Sin(a) * 0.1f), new Vector3(MathF.Cos(a) * 1.15f, 0.06f, MathF.Sin(a) * 1.15f) }, 0.025f, 3);
            }
        }), navy);
        b.Spin(spinner);

        foreach (var (x, z) in new[] { (-9f, 12f), (9f, 12f) })
        {
            // Meeting low behind the photos, so from in front it never hangs across a photo or the year.
            Kit.Bunting(b, s, new Vector3(x, 4.5f, z), new Vector3(0, 5.2f, 14.5f), 0.8f, 0.5f, saffron, white, green);
        }

        var khaki = b.Mat("Uniform", "#6B7B3AFF");
        var skin = b.Mat("Skin", "#A8734FFF");
        var cap = b.Mat("Beret", "#3B2A6BFF");
        var soldier = b.Mesh("Marcher", m =>
        {
            m.Cone(0, 0.22f, 0.26f, 1.2f, 8);
            m.Push(Xf.T(0, 1.2f, 0)); m.Cylinder(0, 0.3f, 0.45f, 8); m.Pop();
            m.Push(Xf.T(0, 1.85f, 0)); m.Sphere(1, 0.17f, 8, 5); m.Pop();
            m.Push(Xf.T(0, 2.0f, 0)); m.Cylinder(2, 0.19f, 0.08f, 8); m.Pop();
        });
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 8; col++)
            {
                s.Add(b.Name("Marcher"), soldier, khaki, skin, cap).At(-9 + col * 1.1f, 0, 10.3f + row * 0.7f).Turned(0, 90, 0);
            }
        }

        var stand = b.Mat("StandStone", "#E9E4DAFF");
        // One upright group (two photos side by side on plinths, the third above on a column, the year
        // just on top) before the parade, so a portrait end shot holds all three large.
        const float PhotoSize = 1.3f;
        var frames = Kit.Frames(b, "IndiaImageLoaderScript", new[] { new Vector3(-0.92f, 1.45f, 6f), new Vector3(0, 3.25f, 6.3f), new Vector3(0.92f, 1.45f, 6f) }, PhotoSize, saffron);
        foreach (var f in frames)
        {
            Props.Box(b, s, b.Name("Plinth"), new Vector3(f.Position.X, 0, f.Position.Z + 0.05f), new Vector3(0.5f, f.Position.Y - PhotoSize * 0.58f, 0.3f), stand);
        }

        LightLetters.Display(b, b.World, "YearLights", LightLetters.Kind.Numbers, "1947", b.StageToWorld(new Vector3(0, 4.5f, 6.45f)), 2, 0.7f, "#FF9933FF");

        // Tricolour petals showering down behind the photos, so the end shot keeps moving.
        (Shower.Falling(new[] { "#FF9933", "#FFFFFF", "#138808" }, 220, 0.088f, 0.158f) with { Squash = 0.6f, Drop = 0.875f })
            .Add(b, s, "PetalShower", new Vector3(0, 0.1f, 8f), 9, 7);

        b.Ambient("#FFFFFFFF", 0.55f);
        b.Key("SunLight", 50, 20, "#FFF6E0FF", 0.85f);
        b.Look(skyTop: "#3F86E0", sky: "#FFFFFF", ground: "#86A862", fill: 0.22f, fillColour: "#A8C4FF", rim: 0.2f, rimColour: "#FFF2D8", fog: 0.008f, fogColour: "#CFE3FF", exposure: 1.12f);
        CameraRig.PhotoTour(b);

        // Particles: saffron, white and green confetti falling behind the photos.
        Particles.Confetti(s, "TricolourConfetti", new Vector3(0, 3.6f, 9.5f), new Vector3(11, 6.5f, 3), ["#FF9933FF", "#FFFFFFFF", "#138808FF"], count: 240);
    }
}
