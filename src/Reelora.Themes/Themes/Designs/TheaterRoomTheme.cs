using System.Numerics;
using Reelora.Themes.Authoring;
using Reelora.Themes.Painting;
using SkiaSharp;

namespace Reelora.Themes.Themes.Designs;

/// <summary>
/// s8: a cinema hall: rows of red seats stepping down to a big screen between red curtains, ringed by
/// marquee bulbs, the three photos framed on a low stage under it and a projector beam. The screen
/// runs the slideshow once the camera starts moving.
/// </summary>
public sealed class TheaterRoomTheme : IThemeDesign
{
    private const float Floor = -8f;

    /// <summary>The side of the photo the screen shows.</summary>
    private const float ScreenPhoto = 10.4f;

    private const float PosterSize = 2.9f;

    private const float PosterY = -9.85f;

    /// <summary>The front edge of the low stage under the screen.</summary>
    private const float StageFront = 22.5f;

    public string Id => "s8";

    public void Build(ThemeBuilder b)
    {
        var s = b.Stage;
        Hall(b, s);
        Seats(b, s);
        var screen = Screen(b, s);
        s.Add("ScreenEnabler").With(new BehaviourDef("TheaterScriptEnabler").Set("theaterScriptEnabler", Fields.Node(screen.Name)));

        // The three photos stand framed on the stage under the screen, lit from the front, so the
        // end shot holds them with the screen above.
        var frame = b.Mat("PosterFrame", "#C9A227FF");
        var mat = b.Mat("PosterMat", "#1A1A1AFF");
        var posters = new[] { new Vector3(-4.3f, PosterY, StageFront + 3.1f), new Vector3(0, PosterY, StageFront + 3.1f), new Vector3(4.3f, PosterY, StageFront + 3.1f) };
        for (int i = 0; i < posters.Length; i++)
        {
            PhotoFrames.Framed(b, s, i, "ImageLoaderScript", posters[i], 0, PosterSize, frame, mat);
            b.Point(s, $"PosterLight{i}", posters[i] + new Vector3(0, 2.6f, -2.5f), "#FFD59AFF", 1.1f, 6);
        }

        b.Ambient("#4A3A40FF", 0.75f);
        b.Key("HouseLight", 60, 0, "#FFE9D0FF", 0.35f);
        b.Look(sky: "#B07A80", ground: "#6A1A22", fill: 0.12f, fillColour: "#8FA0FF", rim: 0.3f, rimColour: "#FFC89A", fog: 0.012f, fogColour: "#0A0608", exposure: 1.2f);
        b.Point(s, "ScreenSpill", new Vector3(0, 0, 21), "#B8C8FFFF", 1.4f, 20);
        b.Point(s, "BackGlow", new Vector3(0, -2, 2), "#FFB07AFF", 0.8f, 12);
        CameraRig.Path(b, Tour(b, screen), 28);
    }

    /// <summary>
    /// Down the aisle to the first photo on the stage before the slideshow starts, then a hero shot
    /// of the screen for as long as it shows each photo (the slideshow changes at 7, 13 and 19 s of
    /// the path), swinging back over the seats between them, and the end shot of the stage and the
    /// screen above it.
    /// </summary>
    private static List<Shot> Tour(ThemeBuilder b, SceneNode screenNode)
    {
        var screen = new PhotoSurface(screenNode.Name, screenNode, ScreenPhoto) { LocalCenter = new Vector3(0, 0, -0.04f) };
        var (screenCenter, _) = b.PhotoPose(screen);
        var keys = new List<Shot> { new(b.CameraPosition, b.CameraEuler) };
        // Each move and rest is timed so that a swing passes over each change of slide; only the walk in
        // and the last move (lengthened by a rise over the seats) share what is left.
        keys.AddRange(CameraRig.HeroShots(b, b.Photos[0], drift: 2.6f));
        keys[^1] = keys[^1] with { Move = 1.2f };
        // Back over the front rows before rising to the screen, clear of its lower edge.
        keys.Add(CameraRig.Look(b.StageToWorld(new Vector3(-3.5f, -5.5f, 14f)), screenCenter));
        // The screen's hero shots and the moves between them stay inside the projector's beam, so
        // its faint sides never lie across the picture.
        keys.AddRange(CameraRig.HeroShots(b, screen, drift: 4f, turn: -13f));
        keys[^1] = keys[^1] with { Move = 1.3f };
        keys.Add(CameraRig.Look(b.StageToWorld(new Vector3(-2f, 0.3f, 9.5f)), screenCenter));
        keys.AddRange(CameraRig.HeroShots(b, screen, drift: 3.6f, turn: 13f));
        keys[^1] = keys[^1] with { Move = 1.3f };
        keys.Add(CameraRig.Look(b.StageToWorld(new Vector3(2f, 0.3f, 9.5f)), screenCenter));
        keys.AddRange(CameraRig.HeroShots(b, screen, drift: 3.1f, orbit: 14f));
        keys.Add(CameraRig.Look(b.StageToWorld(new Vector3(5f, 3f, 6f)), screenCenter));
        var screenCorners = CameraRig.Corners(screenCenter, b.PhotoPose(screen).Facing, ScreenPhoto);
        // From above the middle rows: lower, the camera would stand in the stepped seating.
        keys.Add(CameraRig.End(b, screenCorners.ToList(), lowest: 1.8f, highest: 3.2f));
        return keys;
    }

    private static void Hall(ThemeBuilder b, SceneNode s)
    {
        var carpet = b.Mat("Carpet", "#FFFFFFFF", texture: Surfaces.Noise(b, "CarpetWeave", "#5A1020", "#3E0A16CC", 900, 1.6f), tile: 1);
        var wall = b.Mat("HallWall", "#FFFFFFFF", texture: Surfaces.Noise(b, "AcousticPanel", "#2B1D24", "#3A2730CC", 500, 3f), tile: 1);
        var ceiling = b.Mat("HallCeiling", "#120C10FF");
        s.Add("HallShell", b.Mesh("HallShellMesh", m =>
        {
            m.Plane(0, new Vector3(0, Floor - 4.5f, 14), 28, 34, 0.25f);
            m.Face(1, new Vector3(-14, Floor + 8, 14), Vector3.UnitX, Vector3.UnitY, 17, 14, new Vector4(0, 0, 6, 5));
            m.Face(1, new Vector3(14, Floor + 8, 14), -Vector3.UnitX, Vector3.UnitY, 17, 14, new Vector4(0, 0, 6, 5));
            m.Face(1, new Vector3(0, Floor + 8, 28), -Vector3.UnitZ, Vector3.UnitY, 14, 14, new Vector4(0, 0, 5, 5));
            m.Face(1, new Vector3(0, Floor + 8, -3), Vector3.UnitZ, Vector3.UnitY, 14, 14, new Vector4(0, 0, 5, 5));
            m.Face(2, new Vector3(0, Floor + 20, 14), -Vector3.UnitY, Vector3.UnitZ, 14, 17);
        }), carpet, wall, ceiling);

        s.Add("StagePlatform", b.Mesh("StagePlatformMesh", m => m.Box(0, new Vector3(0, Floor - 4.15f, StageFront + 2.75f), new Vector3(26, 0.7f, 5.5f))),
            b.Mat("StageBoards", "#3A1A12FF"));

        var sconce = b.Glow("Sconce", "#FFB36BFF");
        s.Add("Sconces", b.Mesh("SconceRow", m =>
        {
            foreach (var x in new[] { -13.9f, 13.9f })
            {
                for (int i = 0; i < 4; i++)
                {
                    m.Push(Xf.T(x, Floor + 9.5f, 4 + i * 6)); m.Sphere(0, 0.35f, 8, 5); m.Pop();
                }
            }
        }), sconce);

        var beam = b.Glow("ProjectorBeam", "#8090C0FF");
        beam.Color = new Reelora.Engine.Core.Color(0.18f, 0.2f, 0.3f, 0.35f);
        beam.Emission = new Reelora.Engine.Core.Color(0.05f, 0.06f, 0.08f);
        beam.DoubleSided = true;
        s.Add("ProjectorBeam", b.Mesh("BeamMesh", m =>
        {
            var apex = new Vector3(0, 3.5f, -2.5f);
            var corners = new[] { new Vector3(-11, -6.7f, 26), new Vector3(11, -6.7f, 26), new Vector3(11, 5.7f, 26), new Vector3(-11, 5.7f, 26) };
            for (int i = 0; i < 4; i++)
            {
                var a = corners[i];
                var c = corners[(i + 1) % 4];
                int i0 = m.Vertex(apex, Vector3.UnitY, new Vector2(0.5f, 0));
                int i1 = m.Vertex(a, Vector3.UnitY, new Vector2(0, 1));
                int i2 = m.Vertex(c, Vector3.UnitY, new Vector2(1, 1));
                m.Triangle(0, i0, i1, i2);
            }
        }), beam);
    }

    private static void Seats(ThemeBuilder b, SceneNode s)
    {
        var velvet = b.Mat("SeatVelvet", "#A3142BFF");
        var arm = b.Mat("SeatArm", "#2A2A2AFF");
        var step = b.Mat("SeatStep", "#4A0E1CFF");
        var aisle = b.Glow("AisleLight", "#FFC46BFF");
        var rowMesh = b.Mesh("SeatRow", m =>
        {
            for (int i = 0; i < 14; i++)
            {
                float x = -11 + i * 1.55f + (i >= 7 ? 1.2f : 0);
                m.Box(0, new Vector3(x, 0.55f, 0.1f), new Vector3(1.3f, 0.3f, 1.1f));
                m.Box(0, new Vector3(x, 1.25f, 0.65f), new Vector3(1.3f, 1.4f, 0.25f));
                m.Box(1, new Vector3(x - 0.72f, 0.75f, 0.2f), new Vector3(0.14f, 0.8f, 1.1f));
            }

            m.Box(2, new Vector3(0, -0.25f, 0.3f), new Vector3(26, 0.5f, 1.9f));
            m.Push(Xf.T(0.6f, 0.02f, -0.6f)); m.Sphere(3, 0.08f, 6, 4); m.Pop();
        });
        for (int r = 0; r < 9; r++)
        {
            s.Add($"SeatRow{r + 1}", rowMesh, velvet, arm, step, aisle).At(0, Floor - r * 0.45f, 3.5f + r * 1.9f);
        }
    }

    private static SceneNode Screen(ThemeBuilder b, SceneNode s)
    {
        var curtain = b.Mat("Curtain", "#8E0F1FFF");
        var gold = b.Mat("CurtainGold", "#D4AF37FF");
        s.Add("Curtains", b.Mesh("CurtainMesh", m =>
        {
            foreach (var side in new[] { -1, 1 })
            {
                for (int k = 0; k < 6; k++)
                {
                    m.Push(Xf.T(side * (12.6f + k * 0.5f), Floor - 4.5f, 25.4f - MathF.Abs(MathF.Sin(k * 1.3f)) * 0.4f));
                    m.Cylinder(0, 0.45f, 20, 8);
                    m.Pop();
                }
            }

            m.Box(0, new Vector3(0, Floor + 15.4f, 25.2f), new Vector3(28, 2.2f, 0.8f));
            m.Box(1, new Vector3(0, Floor + 14.2f, 24.7f), new Vector3(28, 0.25f, 0.3f));
        }), curtain, gold);

        var frame = b.Mat("ScreenFrame", "#0A0A0AFF");
        var photo = b.Mat("ScreenPhoto", "#FFFFFFFF", MaterialDef.Unlit, PhotoFrames.Placeholder(b, 0));
        var backgrounds = new List<TextureDef>();
        var looks = new[] { ("#141E30", "#243B55"), ("#42275A", "#734B6D"), ("#0F2027", "#2C5364"), ("#3A1C71", "#D76D77") };
        for (int i = 0; i < 4; i++)
        {
            var (top, bottom) = looks[i];
            int n = i;
            backgrounds.Add(b.BehaviourTexture(b.Tex($"SlideBackground{i}", 512, 288, (c, w, h) =>
            {
                Painter.VerticalGradient(c, w, h, Painter.Hex(top), Painter.Hex(bottom));
                using var strip = Painter.Fill(new SKColor(0, 0, 0, 150));
                c.DrawRect(0, 0, w, 22, strip);
                c.DrawRect(0, h - 22, w, 22, strip);
                using var hole = Painter.Fill(new SKColor(255, 255, 255, 120));
                for (int x = 6; x < w; x += 24)
                {
                    c.DrawRoundRect(x, 6, 12, 10, 2, 2, hole);
                    c.DrawRoundRect(x, h - 16, 12, 10, 2, 2, hole);
                }

                Painter.CenteredText(c, $"SCENE {n + 1}", w * 0.84f, h * 0.52f, 26, new SKColor(255, 255, 255, 200));
                Painter.CenteredText(c, $"SCENE {n + 1}", w * 0.16f, h * 0.52f, 26, new SKColor(255, 255, 255, 200));
            })));
        }

        var background = b.Mat("ScreenBackground", "#FFFFFFFF", MaterialDef.Unlit, backgrounds[0]);
        var screen = s.Add("Screen", b.Mesh("ScreenMesh", m =>
        {
            m.Box(0, new Vector3(0, 0, 0.3f), new Vector3(23, 13.2f, 0.4f));
            m.Panel(1, new Vector3(0, 0, -0.04f), 10.4f, 10.4f);
            m.Panel(2, new Vector3(0, 0, -0.02f), 22, 12.4f);
        }), frame, photo, background).At(0, -0.5f, 26);
        // Marquee bulbs down the screen's sides and along its foot, two sets chasing each other, so
        // the hall keeps moving while the camera rests on the screen and through the end shot.
        var marquee = b.Glow("MarqueeBulb", "#FFE08AFF");
        for (int set = 0; set < 2; set++)
        {
            int parity = set;
            var bulbs = s.Add($"Marquee{set}", b.Mesh($"MarqueeBulbs{set}", m =>
            {
                int k = 0;
                void Row(Vector3 from, Vector3 to, int count)
                {
                    for (int i = 0; i < count; i++, k++)
                    {
                        if (k % 2 == parity)
                        {
                            m.Push(Xf.T(Vector3.Lerp(from, to, i / (count - 1f)))); m.Sphere(0, 0.3f, 8, 5); m.Pop();
                        }
                    }
                }

                Row(new Vector3(-11.9f, 6.3f, -0.15f), new Vector3(-11.9f, -7.0f, -0.15f), 15);
                Row(new Vector3(-11.0f, -7.0f, -0.15f), new Vector3(11.0f, -7.0f, -0.15f), 25);
                Row(new Vector3(11.9f, -7.0f, -0.15f), new Vector3(11.9f, 6.3f, -0.15f), 15);
            }), marquee).At(0, -0.5f, 26);
            b.Blink(bulbs, set == 0 ? 0.45f : 0.6f);
        }

        screen.Behaviours.Add(new BehaviourDef("TheaterLoopImages", enabled: false)
            .Set("textures", Fields.List(backgrounds.Select(t => Fields.Texture(t.Name)))));
        return screen;
    }
}
