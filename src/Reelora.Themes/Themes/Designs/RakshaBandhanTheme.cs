/*
 * Composes the s14 scene in one straight pass of Build: floor and wall, a laid table, the rakhi
 * above it, three photos with their greeting, a twinkling curtain, then lights and camera.
 * Materials, textures and meshes are requested from the ThemeBuilder by name and hung on its
 * stage. The first number in a mesh call picks a material by its position in the enclosing Add
 * call, so the two must change together. Depth runs along z: plate at 20.5, photos from 23.4,
 * rakhi at 30, curtain at 32, wall at 46.
 */
using System.Numerics;
using Reelora.Themes.Authoring;
using Reelora.Themes.Painting;
using SkiaSharp;

namespace Reelora.Themes.Themes.Designs;

/// <summary>s14: a giant rakhi on its thread above a festive table with the aarti plate, sweets and gifts.</summary>
public sealed class RakshaBandhanTheme : IThemeDesign
{
    /// <summary>
    /// The layout further down depends on this size. The lower photos are centred at x -2.3 and
    /// 2.3, so at 3.4 wide their inner edges stop at -0.6 and 0.6, which leaves a gap for the upper
    /// photo's post.
    /// </summary>
    private const float PhotoSize = 3.4f;

    public string Id => "s14";

    public void Build(ThemeBuilder b)
    {
        var s = b.Stage;
        var floor = b.Mat("Rug", "#FFFFFFFF", texture: b.Tex("RugPattern", 128, 128, (c, w, h) =>
        {
            c.Clear(Painter.Hex("#B0173B"));
            using var line = Painter.Stroke(Painter.Hex("#F2B632"), 5);
            // With a 5 pixel stroke centred on an edge 8 pixels in, the gold line covers 5.5 to
            // 10.5 pixels from each side. Repeated tiles therefore show two gold lines with 11
            // pixels of red between them.
            c.DrawRect(8, 8, w - 16, h - 16, line);
            using var dot = Painter.Fill(Painter.Hex("#F7D77C"));
            c.DrawCircle(w / 2f, h / 2f, 16, dot);
        }, repeat: true));
        Props.Ground(b, s, "Floor", new Vector3(0, 0, 24), 70, floor, 16);
        var wallPicture = b.Tex("FestiveWall", 512, 256, (c, w, h) =>
        {
            Painter.VerticalGradient(c, w, h, Painter.Hex("#FFB300"), Painter.Hex("#FF6F00"));
            var rng = Rng.For("rakhi-wall");
            Painter.Speckle(c, rng, 120, 0, 0, w, h, 2, 6, new SKColor(255, 255, 255, 90));
            using var arch = Painter.Stroke(new SKColor(180, 20, 60, 200), 10);
            for (int i = 0; i < 5; i++)
            {
                // Sweeping 180 degrees from 180 draws just the upper half of each oval. On the 512
                // by 256 picture an oval runs from y 38.4 to 332.8, past the lower edge, so the
                // arch's feet end at its middle, y 185.6.
                c.DrawArc(new SKRect(i * w / 5f + 8, h * 0.15f, (i + 1) * w / 5f - 8, h * 1.3f), 180, 180, false, arch);
            }
        });
        Props.Backdrop(b, s, "Wall", new Vector3(0, 0, 46), 0, 80, 50, wallPicture);

        var table = b.Mat("TableCloth", "#7B1FA2FF");
        var tableTop = b.Mat("TableTop", "#F8E1A6FF");
        s.Add("Table", b.Mesh("FestiveTable", m =>
        {
            // Boxes are placed by their centre, so the cloth fills y 0 to 3.2 and the slab y 3.2
            // to 3.3. That 3.3 is the base height of the plate, sweets, gifts and photo posts;
            // changing the table means moving them too.
            m.Box(0, new Vector3(0, 1.6f, 0), new Vector3(16, 3.2f, 6));
            m.Box(1, new Vector3(0, 3.25f, 0), new Vector3(16.4f, 0.1f, 6.4f));
        }), table, tableTop).At(0, 0, 22);

        var silver = b.Mat("Thali", "#D9D9E0FF");
        var kumkum = b.Mat("Kumkum", "#D50000FF");
        var rice = b.Mat("Akshat", "#FFF6DDFF");
        s.Add("AartiPlate", b.Mesh("Thali", m =>
        {
            // Each point is a radius and a height, spun round the upright axis: out to the rim at
            // 2.2, back in, then down to 0.06 near the middle, which gives a shallow dish.
            m.Lathe(0, new[] { new Vector2(2.0f, 0), new Vector2(2.2f, 0.15f), new Vector2(2.05f, 0.18f), new Vector2(0.001f, 0.06f) }, 28);
            m.Push(Xf.T(-0.8f, 0.1f, 0)); m.Dome(1, 0.35f, 0.6f, 12, 4); m.Pop();
            m.Push(Xf.T(0.8f, 0.1f, 0.2f)); m.Dome(2, 0.35f, 0.6f, 12, 4); m.Pop();
        }), silver, kumkum, rice).At(0, 3.3f, 20.5f);
        var clay = b.Mat("DiyaClay", "#B5562EFF");
        var flames = PongalTheme.FlameFrames(b);
        var flame = b.Glow("DiyaFlame", "#FFB03BFF").Textured(flames[0]);
        flame.Color = new Reelora.Engine.Core.Color(1, 1, 1, 0.999f);
        // The lamp stands 0.6 in front of the plate's centre and 0.15 above its base. It gets the
        // same flame material that the flip-book is given on the next line, so both calls must
        // keep naming the one material.
        var diya = Props.Diya(b, s, new Vector3(0, 3.45f, 19.9f), 0.9f, clay, flame, light: true);
        b.Flipbook(diya, flame, flames, 8);

        var sweetsBox = b.Mat("SweetBox", "#E91E63FF");
        var ladoo = b.Mat("Ladoo", "#FFA726FF");
        s.Add("Sweets", b.Mesh("SweetTray", m =>
        {
            m.Box(0, new Vector3(0, 0.15f, 0), new Vector3(3, 0.3f, 2));
            for (int i = 0; i < 6; i++)
            {
                // The remainder picks the column (-1, 0 or 1) and the first three sweets form the
                // front row. With radius 0.32 at height 0.55 their undersides reach 0.23, a little
                // into the tray, whose top is at 0.3, so none seems to float.
                m.Push(Xf.T(-1 + (i % 3), 0.55f, i < 3 ? -0.45f : 0.45f)); m.Sphere(1, 0.32f, 10, 6); m.Pop();
            }
        }), sweetsBox, ladoo).At(-5, 3.3f, 21);
        var paper = b.Mat("GiftPink", "#EC407AFF");
        var ribbon = b.Mat("GiftRibbon", "#FFEB3BFF");
        Props.Gift(b, s, new Vector3(5, 3.3f, 21), new Vector3(1.8f, 1.4f, 1.8f), paper, ribbon, 15);
        Props.Gift(b, s, new Vector3(6.8f, 3.3f, 22.2f), new Vector3(1.2f, 1f, 1.2f), b.Mat("GiftTeal", "#26A69AFF"), ribbon, -20);

        var rakhiHolder = s.Add("RakhiSpinner").At(0, 19.6f, 30);
        var petals = b.Mat("RakhiPetals", "#FF4081FF");
        var centre = b.Glow("RakhiStone", "#FFD54FFF");
        var thread = b.Mat("RakhiThread", "#FF1744FF");
        var beads = b.Mat("RakhiBeads", "#FFFFFFFF");
        var rakhiMesh = b.Mesh("Rakhi", m =>
        {
            // This turn and the opposite one inside the loop cancel out except for the 30 degree
            // step between them. The net effect spins petals drawn in the x-y plane about the z
            // axis, so twelve of them close a full circle facing the viewer.
            m.Push(Xf.R(-90, 0, 0));
            for (int p = 0; p < 12; p++)
            {
                m.Push(Xf.R(0, p * 30, 0) * Xf.T(0, 0, 0));
                m.Push(Xf.R(90, 0, 0));
                // Moving the outline 0.6 outward before it is turned opens the flower around its
                // hub instead of crowding the petals at the centre.
                m.Extrude(0, Shapes.Drop(1.4f, 2.4f, 12).Select(v => v + new Vector2(0, 0.6f)).ToArray(), 0.15f);
                m.Pop();
                m.Pop();
            }

            m.Pop();
            m.Push(Xf.R(-90, 0, 0) * Xf.T(0, 0, -0.15f)); m.Dome(1, 1.2f, 0.5f, 20, 5); m.Pop();
            // The thread is two mirrored tubes that stop at x -2.5 and 2.5, leaving the middle to
            // the flower, and dip to -0.6 at x -8 and 8.
            m.Tube(2, new[] { new Vector3(-16, 0.3f, 0.2f), new Vector3(-8, -0.6f, 0.1f), new Vector3(-2.5f, 0, 0) }, 0.18f, 6);
            m.Tube(2, new[] { new Vector3(2.5f, 0, 0), new Vector3(8, -0.6f, 0.1f), new Vector3(16, 0.3f, 0.2f) }, 0.18f, 6);
            for (int i = 0; i < 8; i++)
            {
                m.Push(Xf.R(0, 0, i * 45) * Xf.T(0, 3.2f, 0)); m.Sphere(3, 0.3f, 8, 5); m.Pop();
            }
        });
        rakhiHolder.Add("Rakhi", rakhiMesh, petals, centre, thread, beads).Turned(0, 0, 0);

        // One upright group on the table: two photos side by side and the third above and behind them,
        // the greeting close on top and no wider, so the portrait end shot holds them all large.
        var frame = b.Mat("RakhiFrame", "#E6B422FF");
        var mat = b.Mat("RakhiMat", "#FFF3E0FF");
        var spots = new[] { new Vector3(-2.3f, 6.9f, 23.4f), new Vector3(0, 11.55f, 24.0f), new Vector3(2.3f, 6.9f, 23.4f) };
        Kit.Frames(b, "ImageLoaderScript", spots, PhotoSize, frame, mat, tilt: 0);
        foreach (var spot in spots)
        {
            // The post rises from the table top to 0.2 above this line, so it overlaps the frame
            // and leaves no gap. For a lower photo at y 6.9 the line is 4.656 and the post 1.556
            // tall; for the upper one they are 9.306 and 6.206.
            float bottom = spot.Y - PhotoSize * 0.66f;
            Props.Box(b, s, b.Name("FrameStand"), new Vector3(spot.X, 3.3f, spot.Z + 0.3f), new Vector3(0.3f, bottom - 3.3f + 0.2f, 0.3f), frame);
        }

        // A dark board behind the lettering, so the red lamps read against the fairy lights and the wall.
        Props.Box(b, s, "GreetingBoard", new Vector3(0, 13.85f, 24.55f), new Vector3(8.3f, 2.3f, 0.12f), b.Mat("GreetingBoard", "#3B0A2AFF"));
        // The lettering is parented to the world and not to the stage, so its stage position has
        // to be converted first.
        LightLetters.Display(b, b.World, "RakhiLights", LightLetters.Kind.Letters, "RAKHI", b.StageToWorld(new Vector3(0, 13.15f, 24.3f)), 0, 1.6f, "#FF1744FF");

        // A curtain of fairy lights behind the photos and the rakhi, twinkling (four frames flipped over a clear
        // sheet on the mesh's second material, as a flip-book must be), so the room keeps moving while
        // the camera rests and through the end shot.
        var twinkles = new List<TextureDef>();
        string[] bulbs = { "#FFF6C8", "#FFD54F", "#FF80AB", "#FFFFFF", "#FFB74D" };
        for (int f = 0; f < 4; f++)
        {
            // A for loop has one variable shared by its closures. The copy gives each painter its
            // own step even if it runs after the loop has moved on.
            int step = f;
            twinkles.Add(b.Tex($"FairyLights{f}", 512, 480, (c, w, h) =>
            {
                // The key is the same for the four frames and the draws below happen in the same
                // order, so a bulb keeps its place and phase from frame to frame. A draw made only
                // for lit bulbs would make them jump.
                var rng = Rng.For("rakhi-fairy-lights");
                using var strand = Painter.Stroke(new SKColor(120, 60, 20, 150), 1.5f);
                for (int col = 0; col < 28; col++)
                {
                    float x = (col + 0.5f) * w / 28f;
                    c.DrawLine(x, 0, x, h, strand);
                    for (int row = 0; row < 26; row++)
                    {
                        // The offset keeps a bulb between 0.3 and 0.7 of its own row, which is
                        // about 18.5 pixels high, so the rows look uneven but never swap.
                        float y = (row + 0.3f + rng.Range(0, 0.4f)) * h / 26f;
                        int phase = rng.Int(0, 4);
                        // Each bulb is lit for two neighbouring frames out of four. With phase 3
                        // the sums for steps 0 to 3 leave 3, 0, 1 and 2, so it is off, on, on,
                        // off.
                        bool lit = (phase + step) % 4 < 2;
                        var colour = Painter.Hex(bulbs[(col + row) % bulbs.Length]);
                        using var glow = Painter.Fill(colour.WithAlpha(lit ? (byte)110 : (byte)0));
                        using var bulb = Painter.Fill(colour.WithAlpha(lit ? (byte)255 : (byte)90));
                        c.DrawCircle(x, y, 7.5f, glow);
                        c.DrawCircle(x, y, 3.8f, bulb);
                    }
                }
            }));
        }

        var fairy = b.Mat("FairyLights", "#FFFFFFFF", MaterialDef.Unlit, twinkles[0]);
        fairy.Color = new Reelora.Engine.Core.Color(1, 1, 1, 0.99f);
        var curtain = s.Add("FairyCurtain", b.Mesh("FairyCurtainSheet", m =>
        {
            // The rod takes the first material so that the sheet can be the second. The sheet
            // spans y 3.4 to 25.4 and the rod lies just above it, from 25.5 to 25.7.
            m.Box(0, new Vector3(0, 25.6f, 0), new Vector3(24.4f, 0.2f, 0.2f));
            m.Panel(1, new Vector3(0, 14.4f, 0), 24, 22);
        }), frame, fairy).At(0, 0, 32);
        b.Flipbook(curtain, fairy, twinkles, 5f);

        b.Ambient("#FFE8C8FF", 0.6f);
        b.Key("WarmKey", 45, 190, "#FFF3DDFF", 0.75f);
        b.Look(sky: "#FFF2D8", ground: "#E05A30", fill: 0.2f, fillColour: "#C0B0FF", rim: 0.25f, rimColour: "#FFE6A0", exposure: 1.08f);
        b.Point(s, "TableLight", new Vector3(0, 9, 16), "#FFD9A0FF", 1.0f, 16);
        CameraRig.PhotoTour(b);
    }
}
