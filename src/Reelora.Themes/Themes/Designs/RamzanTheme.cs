using System.Numerics;
using Reelora.Themes.Authoring;

namespace Reelora.Themes.Themes.Designs;

/// <summary>s3: a mosque under a crescent moon at night, with lanterns, a courtyard and lit arches.</summary>
public sealed class RamzanTheme : IThemeDesign
{
    public string Id => "s3";

    public void Build(ThemeBuilder b)
    {
        var s = b.Stage;
        Kit.Setting(b, b.Mat("Courtyard", "#FFFFFFFF", texture: Surfaces.Tiles(b, "CourtTiles", "#C9B994", "#B3A27B")), 14,
            Surfaces.NightSky(b, "#01030F", "#14234A", 320), 70);
        var wall = b.Mat("MosqueWall", "#EDE3D1FF");
        var dome = b.Mat("MosqueDome", "#2E8B7AFF");
        var gold = b.Mat("MosqueGold", "#D9B04CFF");
        var hall = Props.DomedHall(b, s, new Vector3(0, 0, 24), new Vector3(14, 6, 8), wall, dome, gold, 1.3f, onion: true);
        hall.Name = "Mosque";
        Props.DomedHall(b, s, new Vector3(-9.5f, 0, 26), new Vector3(5, 4, 5), wall, dome, gold, 0.9f, onion: true);
        Props.DomedHall(b, s, new Vector3(9.5f, 0, 26), new Vector3(5, 4, 5), wall, dome, gold, 0.9f, onion: true);
        foreach (float x in new[] { -13.5f, 13.5f, -7.5f, 7.5f })
        {
            Props.Minaret(b, s, new Vector3(x, 0, Math.Abs(x) > 10 ? 25 : 21), Math.Abs(x) > 10 ? 16 : 12, wall, dome, gold);
        }

        var windowGlow = b.Glow("WindowGlow", "#FFD27AFF");
        var windows = s.Add("LitArches", b.Mesh("ArchRow", m =>
        {
            for (int i = -3; i <= 3; i++)
            {
                if (i == 0)
                {
                    continue;
                }

                m.Push(Xf.T(i * 1.7f, 0.9f, -0.03f));
                m.Extrude(0, Shapes.Arch(0.9f, 2.2f), 0);
                m.Pop();
            }
        }), windowGlow).At(0, 0, 19.95f);
        b.Blink(windows, 2.5f);

        // High and to the side, clear of the greeting in the end shot.
        var moonGlow = b.Glow("Moon", "#FFF6C8FF");
        var moon = s.Add("CrescentMoon", b.Mesh("Crescent", m => m.Extrude(0, Shapes.Crescent(2.2f), 0.1f)), moonGlow).At(-6, 24.5f, 40);
        moon.Turned(0, 0, 20);
        var starGlow = b.Glow("Star", "#FFF2B0FF");
        s.Add("MoonStar", b.Mesh("FivePoint", m => m.Extrude(0, Shapes.Star(0.7f, 0.3f), 0.1f)), starGlow).At(-3.2f, 25f, 40);

        var lanternGlass = b.Glow("LanternGlass", "#FFB347FF");
        var brass = b.Mat("Brass", "#B8862BFF");
        // Hung wide of the photo group and the greeting, so no lantern swings across either.
        foreach (var (x, y, z) in new[] { (-4.4f, 7.2f, 9f), (-3.9f, 9.4f, 11f), (3.9f, 9.4f, 11f), (4.4f, 7.2f, 9f), (-6.5f, 6.4f, 13f), (6.5f, 6.4f, 13f) })
        {
            var lantern = Props.Lantern(b, s, new Vector3(x, y, z), 0.55f, lanternGlass, brass, 3);
            b.Spin(lantern);
        }

        b.Point(s, "LanternLightL", new Vector3(-3, 6.5f, 9), "#FFB35CFF", 1.3f, 9);
        b.Point(s, "LanternLightR", new Vector3(3, 6.5f, 9), "#FFB35CFF", 1.3f, 9);
        b.Point(s, "DoorLight", new Vector3(0, 2.5f, 18.5f), "#FFD27AFF", 1.4f, 10);

        var palm = b.Mat("DatePalmTrunk", "#7B5A3AFF");
        var fronds = b.Mat("DateFronds", "#2F6E3AFF");
        foreach (var (x, z) in new[] { (-8f, 14f), (8f, 14f), (-11f, 18f), (11f, 18f) })
        {
            Props.Palm(b, s, new Vector3(x, 0, z), 6.5f, palm, fronds, x * 10);
        }

        var frame = b.Mat("ArchFrame", "#C8A24AFF");
        var stand = b.Mat("StandWood", "#5A3B22FF");
        // One upright group (two photos side by side, the third above, the greeting just on top) in
        // front of the lit arches, so a portrait end shot holds all three large.
        Kit.Frames(b, "ImageLoaderScript", new[] { new Vector3(-1.7f, 3.0f, 12f), new Vector3(0, 6.3f, 12.4f), new Vector3(1.7f, 3.0f, 12f) }, 2.4f, frame, easel: stand);
        LightLetters.Display(b, b.World, "EidLights", LightLetters.Kind.Letters, "EID MUBARAK", b.StageToWorld(new Vector3(0, 8.0f, 12.6f)), 0, 0.6f, "#FFD95AFF");

        // Strings of fairy lights twinkling behind the photos, so the end shot keeps moving; they end
        // below the greeting, whose own bulbs would be lost among them.
        (Shower.Strings(new[] { "#FFD95A", "#FFF3C4", "#7FE0D0", "#FFB347" }, 20, 14, 0.152f) with { Speed = 5f })
            .Add(b, s, "FairyLights", new Vector3(0, 0.5f, 15f), 13, 8);

        b.Ambient("#3A4A7AFF", 0.5f);
        b.Key("MoonLight", 35, 200, "#AFC3FFFF", 0.6f);
        b.Look(ground: "#8A7460", fill: 0.2f, rim: 0.3f, rimColour: "#FFD59A", fog: 0.008f, fogColour: "#141C3A", exposure: 1.25f);
        CameraRig.PhotoTour(b);
    }
}
