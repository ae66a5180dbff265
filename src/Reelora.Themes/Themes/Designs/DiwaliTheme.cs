using System.Numerics;
using Reelora.Themes.Authoring;

namespace Reelora.Themes.Themes.Designs;

/// <summary>s9: a house lit for Diwali: rows of lamps on its steps, a rangoli, sky lanterns and fireworks bursting overhead.</summary>
public sealed class DiwaliTheme : IThemeDesign
{
    public string Id => "s9";

    public void Build(ThemeBuilder b)
    {
        var s = b.Stage;
        Kit.Setting(b, b.Mat("Courtyard", "#FFFFFFFF", texture: Surfaces.Stone(b, "CourtStone", "#6E5A4E")), 12, Surfaces.NightSky(b, "#05020F", "#2A1240", 260), 80);
        var rangoli = b.Mat("Rangoli", "#FFFFFFFF", MaterialDef.Unlit, Surfaces.Mandala(b, "RangoliPattern", new[] { "#FF1744", "#FFEA00", "#00E5FF", "#D500F9", "#FF9100", "#00E676" }, 6));
        rangoli.Color = new Reelora.Engine.Core.Color(1, 1, 1, 0.999f);
        // The rangoli lies in front of the photos, so the camera looks over it at them.
        s.Add("Rangoli", b.Mesh("RangoliDisc", m => m.Cap(0, 2.8f, 0.02f, 44)), rangoli).At(0, 0, 7);

        var wall = b.Mat("HouseWall", "#E7C9A0FF");
        var roof = b.Mat("HouseRoof", "#8D3B2AFF");
        var door = b.Mat("HouseDoor", "#5A2E18FF");
        var windowGlow = b.Glow("WindowGlow", "#FFC65CFF");
        s.Add("House", b.Mesh("HouseMesh", m =>
        {
            m.Box(0, new Vector3(0, 4, 0), new Vector3(16, 8, 6));
            m.Push(Xf.T(0, 8, 0)); m.Box(1, new Vector3(0, 0.3f, 0), new Vector3(17, 0.6f, 7)); m.Pop();
            for (int step = 0; step < 3; step++)
            {
                m.Box(0, new Vector3(0, 0.25f + step * 0.5f, -3.6f - (2 - step) * 0.6f), new Vector3(10 - step * 1.5f, 0.5f, 0.6f));
            }

            m.Push(Xf.T(0, 1.5f, -3.01f)); m.Extrude(2, Shapes.Arch(2.4f, 4.2f), 0); m.Pop();
            foreach (var x in new[] { -5.2f, -2.8f, 2.8f, 5.2f })
            {
                m.Push(Xf.T(x, 4.2f, -3.01f)); m.Extrude(3, Shapes.Arch(1.2f, 2.2f), 0); m.Pop();
            }
        }), wall, roof, door, windowGlow).At(0, 0, 18);

        var clay = b.Mat("DiyaClay", "#A0522DFF");
        var flames = PongalTheme.FlameFrames(b);
        var flame = b.Glow("DiyaFlame", "#FFB03BFF").Textured(flames[0]);
        flame.Color = new Reelora.Engine.Core.Color(1, 1, 1, 0.999f);
        int n = 0;
        for (int step = 0; step < 3; step++)
        {
            for (int i = 0; i < 7 - step; i++)
            {
                float x = -3.9f + step * 0.6f + i * 1.3f;
                var diya = Props.Diya(b, s, new Vector3(x, 0.5f + step * 0.5f, 18 - 3.6f - (2 - step) * 0.6f - 0.05f), 0.55f, clay, flame, light: n == 3 || n == 12);
                if (n++ % 3 == 0)
                {
                    b.Flipbook(diya, flame, flames, 7 + n * 0.2f);
                }
            }
        }

        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.Tau / 8;
            Props.Diya(b, s, new Vector3(MathF.Cos(a) * 3.1f, 0, 7 + MathF.Sin(a) * 3.1f), 0.6f, clay, flame);
        }

        var kandilGlow = b.Glow("Kandil", "#FF6D00FF");
        var kandilCap = b.Mat("KandilCap", "#FFD54FFF");
        // The lanterns hang to the sides of the greeting, never behind a letter.
        foreach (var (x, y, z) in new[] { (-6f, 7f, 14f), (6f, 7f, 14f), (-5.6f, 9.8f, 14f), (5.6f, 9.8f, 14f) })
        {
            b.Spin(Props.Lantern(b, s, new Vector3(x, y, z), 0.8f, kandilGlow, kandilCap, 2));
        }

        var bulbs = b.Glow("SerialLights", "#FFE57FFF");
        var bulbs2 = b.Glow("SerialLightsPink", "#FF80ABFF");
        b.Blink(Props.BulbString(b, s, new Vector3(-8.2f, 8.1f, 14.8f), new Vector3(8.2f, 8.1f, 14.8f), 30, 0.8f, 0.09f, bulbs), 0.5f);
        b.Blink(Props.BulbString(b, s, new Vector3(-8.2f, 7.6f, 14.7f), new Vector3(8.2f, 7.6f, 14.7f), 30, 0.9f, 0.09f, bulbs2), 0.8f);

        var sparks = new[] { b.Glow("BurstGold", "#FFD740FF"), b.Glow("BurstPink", "#FF4081FF"), b.Glow("BurstGreen", "#69F0AEFF"), b.Glow("BurstBlue", "#40C4FFFF") };
        // High over the house, so no burst lies behind the greeting.
        var rng = b.Rng;
        for (int i = 0; i < 7; i++)
        {
            var burst = Props.Burst(b, s, new Vector3(rng.Range(-14, 14), rng.Range(26, 32), rng.Range(38, 44)), rng.Range(2.2f, 3.2f), sparks[i % sparks.Length], 16 + i % 3 * 4);
            b.Blink(burst, 0.6f + i * 0.17f);
        }

        // Sparkler sparks drifting down the lit house front behind the photos, so the picture keeps
        // moving while the camera rests on them and through the end shot.
        (Shower.Falling(new[] { "#FFE57F", "#FFFFFF", "#FFAB40", "#FF80AB" }, 300, 0.053f, 0.117f) with { Drop = 1.34f })
            .Add(b, s, "SparklerSparks", new Vector3(0, 0, 14.9f), 15.6f, 7.8f, b.Mat("SparkFooting", "#6E5A4EFF"));

        // One upright group behind the rangoli (two photos side by side, the third above, the greeting
        // just above the roof against the night sky and no wider), so the portrait end shot holds all
        // three large; the greeting sits high enough to stay out of the top photo's hero shot.
        var frame = b.Mat("BrassFrame", "#D4A017FF");
        var mat = b.Mat("SilkMat", "#8E1F5AFF");
        var stand = b.Mat("Stand", "#4E342EFF");
        Kit.Frames(b, "DiwaliImageLoaderScript", new[] { new Vector3(-1.5f, 3.0f, 11.4f), new Vector3(0, 6.0f, 11.9f), new Vector3(1.5f, 3.0f, 11.4f) }, 2.2f, frame, mat, stand);
        LightLetters.Display(b, b.World, "DiwaliLights", LightLetters.Kind.Letters, "HAPPY DIWALI", b.StageToWorld(new Vector3(0, 7.85f, 12.2f)), 3, 0.47f, "#FFCA28FF");

        b.Ambient("#5B4A7AFF", 0.5f);
        b.Key("SkyGlow", 40, 110, "#D9C8FFFF", 0.45f);
        b.Look(skyTop: "#1A0A2E", sky: "#8A6AB8", ground: "#FF9A40", fill: 0.15f, fillColour: "#8F80FF", rim: 0.35f, rimColour: "#FFB347", fog: 0.008f, fogColour: "#120820", exposure: 1.2f);
        b.Point(s, "DoorGlow", new Vector3(0, 3, 13), "#FFB74DFF", 1.6f, 12);
        CameraRig.PhotoTour(b);

        // Particles: fireworks bursting in the sky above the house.
        Particles.Firework(s, "FireworkLeft", new Vector3(-5f, 10.5f, 22f), new Vector3(5, 2, 2), ["#FFD54FFF", "#FF8A65FF", "#FFFFFFFF"], count: 140, every: 2.4f);
        Particles.Firework(s, "FireworkRight", new Vector3(5.5f, 11.5f, 24f), new Vector3(5, 2, 2), ["#F06292FF", "#81D4FAFF", "#FFF59DFF"], count: 140, every: 3.1f);
    }
}
