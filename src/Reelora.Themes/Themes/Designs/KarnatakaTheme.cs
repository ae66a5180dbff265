using System.Numerics;
using Reelora.Themes.Authoring;

namespace Reelora.Themes.Themes.Designs;

/// <summary>s6: a palace outlined in lights at night, red-and-yellow flags, fireworks and a caparisoned elephant.</summary>
public sealed class KarnatakaTheme : IThemeDesign
{
    public string Id => "s6";

    public void Build(ThemeBuilder b)
    {
        var s = b.Stage;
        var lawn = b.Mat("PalaceLawn", "#FFFFFFFF", texture: Surfaces.Grass(b));
        Kit.Setting(b, lawn, 14, Surfaces.NightSky(b, "#02020A", "#181C3C", 260), 90);
        var wall = b.Mat("PalaceWall", "#C9A97AFF");
        var dome = b.Mat("PalaceDome", "#B7473BFF");
        var trim = b.Mat("PalaceTrim", "#F1E3C4FF");
        var hall = Props.DomedHall(b, s, new Vector3(0, 0, 30), new Vector3(24, 9, 8), wall, dome, trim, 0.9f, onion: true);
        hall.Name = "Palace";
        foreach (var x in new[] { -12f, 12f })
        {
            Props.Minaret(b, s, new Vector3(x, 0, 27), 17, wall, dome, trim);
        }

        foreach (var x in new[] { -7f, 7f })
        {
            Props.DomedHall(b, s, new Vector3(x, 9, 30), new Vector3(4, 2.4f, 4), wall, dome, trim, 0.9f, onion: true);
        }

        var bulbs = b.Glow("PalaceBulbs", "#FFE08AFF");
        var outline = s.Add("PalaceLights", b.Mesh("PalaceOutline", m =>
        {
            void Row(Vector3 from, Vector3 to, int count)
            {
                for (int i = 0; i <= count; i++)
                {
                    m.Push(Xf.T(Vector3.Lerp(from, to, (float)i / count))); m.Sphere(0, 0.09f, 5, 3); m.Pop();
                }
            }

            Row(new Vector3(-12, 9.1f, 25.9f), new Vector3(12, 9.1f, 25.9f), 60);
            Row(new Vector3(-12, 0.3f, 25.9f), new Vector3(-12, 9.1f, 25.9f), 22);
            Row(new Vector3(12, 0.3f, 25.9f), new Vector3(12, 9.1f, 25.9f), 22);
            Row(new Vector3(-12, 5, 25.9f), new Vector3(12, 5, 25.9f), 60);
            for (int i = 0; i <= 24; i++)
            {
                float a = MathF.PI * i / 24;
                m.Push(Xf.T(MathF.Cos(a) * 3.4f, 10 + MathF.Sin(a) * 3.8f, 27)); m.Sphere(0, 0.1f, 5, 3); m.Pop();
            }
        }), bulbs);
        b.Blink(outline, 1.4f);

        var flagCloth = b.Mat("KannadaFlag", "#FFFFFFFF", texture: Surfaces.Bands(b, "KannadaCloth", new[] { "#F9D71C", "#E32227" }));
        var pole = b.Mat("FlagPole", "#CCCCCCFF");
        // The flags stand beside the photos, none behind the greeting, so the lettering reads against the palace.
        foreach (var (x, z, h) in new[] { (-7.5f, 16f, 7f), (7.5f, 16f, 7f), (10.5f, 21f, 9f) })
        {
            Props.Flag(b, s, new Vector3(x, 0, z), h, 2.6f, pole, flagCloth, x < 0 ? 15 : -15);
        }

        var grey = b.Mat("Elephant", "#6E6A72FF");
        var cloth = b.Mat("Caparison", "#C62828FF");
        var goldCloth = b.Glow("CaparisonGold", "#FFC107FF");
        // Far enough to the side that the end shot's edge never cuts it.
        s.Add("Elephant", b.Mesh("ElephantMesh", m =>
        {
            m.Push(Xf.S(1.5f, 1.1f, 1) * Xf.T(0, 2.6f, 0)); m.Sphere(0, 1.5f, 14, 8); m.Pop();
            foreach (var (x, z) in new[] { (-1.2f, -0.6f), (1.2f, -0.6f), (-1.2f, 0.6f), (1.2f, 0.6f) })
            {
                m.Push(Xf.T(x, 0, z)); m.Cylinder(0, 0.38f, 2.2f, 10); m.Pop();
            }

            m.Push(Xf.T(-2.4f, 3.3f, 0)); m.Sphere(0, 1.0f, 12, 7); m.Pop();
            m.Tube(0, new[] { new Vector3(-3.2f, 3.2f, 0), new Vector3(-3.6f, 2.2f, 0), new Vector3(-3.5f, 1.0f, 0), new Vector3(-3.2f, 0.6f, 0) }, 0.22f, 6);
            foreach (var z in new[] { -0.9f, 0.9f })
            {
                m.Push(Xf.S(0.3f, 1, 1) * Xf.T(-2.2f, 3.4f, z)); m.Sphere(0, 0.8f, 10, 6); m.Pop();
            }

            m.Box(1, new Vector3(0.2f, 3.2f, 0), new Vector3(2.4f, 1.6f, 2.5f));
            m.Box(2, new Vector3(0.2f, 4.1f, 0), new Vector3(2.0f, 0.3f, 2.2f));
            m.Push(Xf.T(-2.9f, 3.9f, 0)); m.Box(2, Vector3.Zero, new Vector3(0.2f, 0.9f, 1.1f)); m.Pop();
        }), grey, cloth, goldCloth).At(-9.6f, 0, 22).Turned(0, 25, 0);

        var sparks = new[] { b.Glow("BurstRed", "#FF5252FF"), b.Glow("BurstYellow", "#FFEB3BFF"), b.Glow("BurstWhite", "#FFFFFFFF") };
        // Bursting high over the palace and to the sides, never behind the greeting.
        var bursts = new[] { new Vector3(-12, 21, 38), new Vector3(11, 23, 40), new Vector3(-5, 28, 42), new Vector3(6, 30, 44), new Vector3(-16, 16, 36), new Vector3(15, 17, 37) };
        for (int i = 0; i < bursts.Length; i++)
        {
            b.Blink(Props.Burst(b, s, bursts[i], 2.6f + i % 3 * 0.6f, sparks[i % 3]), 0.7f + i * 0.15f);
        }

        // Red and gold sparks drifting down from the fireworks behind the photos, so the night keeps
        // moving while the camera rests on them and through the end shot. The sheet stops below the
        // greeting's line of sight, so no spark lies on a letter; its foot is sunk in the lawn.
        (Shower.Falling(new[] { "#FFD740", "#FF5252", "#FFF3B0", "#FF9800" }, 200, 0.075f, 0.165f) with { Drop = 1.89f })
            .Add(b, s, "FireworkEmbers", new Vector3(0, -0.1f, 19), 22, 10.7f, lawn);

        // One upright group (two photos side by side, the third above, the greeting just above that
        // and no wider), so the portrait end shot holds all three large; the greeting sits high enough
        // to stay out of the top photo's hero shot.
        var frame = b.Mat("SandalFrame", "#D9A441FF");
        var mat = b.Mat("SilkMat", "#B71C1CFF");
        var stand = b.Mat("Rosewood", "#4E2A16FF");
        Kit.Frames(b, "KannadaImageLoaderScript", new[] { new Vector3(-1.65f, 4.6f, 14f), new Vector3(0, 7.9f, 14.6f), new Vector3(1.65f, 4.6f, 14f) }, 2.4f, frame, mat, stand);
        LightLetters.Display(b, b.World, "KannadaLights", LightLetters.Kind.Letters, "RAJYOTSAVA", b.StageToWorld(new Vector3(0, 9.95f, 14.9f)), 0, 0.64f, "#FFD740FF");

        b.Ambient("#3F3A66FF", 0.55f);
        b.Key("MoonKey", 38, 200, "#C3CCFFFF", 0.5f);
        b.Look(skyTop: "#0A0F2E", sky: "#7F88D0", ground: "#C08A40", fill: 0.2f, fillColour: "#7F8FFF", rim: 0.35f, rimColour: "#FFD27A", fog: 0.008f, fogColour: "#0A0C20", exposure: 1.25f);
        b.Point(s, "PalaceGlow", new Vector3(0, 5, 22), "#FFCB6BFF", 1.8f, 18);
        b.Point(s, "FrontGlow", new Vector3(0, 7, 9), "#FFE0B0FF", 1.0f, 12);
        CameraRig.PhotoTour(b);
    }
}
