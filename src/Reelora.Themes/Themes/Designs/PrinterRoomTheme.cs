/*
 * Builds an office around a desk printer and sets a camera path through it. Build adds the room,
 * desk, laptop, printer, wall frames and decor to the world node, then the lights, then the camera
 * keys. Two orders matter: Laptop comes before Printer, which needs the screen node it returns,
 * and the wall frames come before the loop over b.Photos. The printing itself is left to
 * behaviours, which are wired here by node, clip and texture name, so a renamed node must be
 * renamed in those fields too. Floor and DeskTop anchor the heights, while many x and z values are
 * repeated literals.
 */
using System.Numerics;
using Reelora.Engine.Core;
using Reelora.Themes.Authoring;
using Reelora.Themes.Music;
using Reelora.Themes.Painting;
using SkiaSharp;

namespace Reelora.Themes.Themes.Designs;

/// <summary>
/// s7: a bright office with a desk, a laptop and a printer that prints the photos. Authored in the
/// world coordinates the app's placement of this theme gives: the floor at y 17.41, the printer's
/// output facing +x so that sheets slide toward x 5.5, off the desk's edge at x 3.6, and drop to the floor.
/// </summary>
public sealed class PrinterRoomTheme : IThemeDesign
{
    public const float Floor = 17.41f;
    /// <summary>
    /// The desk top's upper face, at 24.91. Things that stand on the desk take their height from
    /// it.
    /// </summary>
    public const float DeskTop = Floor + 7.5f;
    /// <summary>
    /// Equals the right edge of the box in Desk, -2.4 + 12 / 2. Desk uses its own literals, so a
    /// change to the desk's width or place must be made in both.
    /// </summary>
    public const float DeskEdgeX = 3.6f;
    /// <summary>
    /// The paper slot, not the printer's base. It lies 0.5 above the desk because the body in
    /// Printer reaches 0.5 below its origin: centre 0.7 less half of 2.4.
    /// </summary>
    public static readonly Vector3 PrinterOrigin = new(0.6f, DeskTop + 0.5f, -3.6f);

    public string Id => "s7";

    public void Build(ThemeBuilder b)
    {
        var w = b.World;
        Room(b, w);
        Desk(b, w);
        var laptopScreen = Laptop(b, w);
        Printer(b, w, laptopScreen);
        WallFrames(b, w);
        Decor(b, w);

        b.Ambient("#E8F4FFFF", 0.6f);
        b.Key("WindowLight", 40, 150, "#FFF8EAFF", 0.75f);
        b.Look(sky: "#FFFFFF", ground: "#C9A27A", fill: 0.2f, fillColour: "#BFD8FF", rim: 0.15f, rimColour: "#FFF4E0", exposure: 1.15f);
        // Placed in world coordinates of its own, apart from the DeskLamp node in Decor, so moving
        // the lamp does not move its light.
        b.Point(w, "DeskLampLight", new Vector3(-6.5f, DeskTop + 5, -7), "#FFE2B0FF", 1.2f, 16);
        b.Point(w, "CeilingLight", new Vector3(-2, Floor + 30, -4), "#FFFFFFFF", 0.8f, 40);

        // Down to the laptop as the printer starts, past the printer's output, then a drifting hero
        // shot of each framed photo on the back wall and the end shot of the whole wall.
        var laptop = new Vector3(-3.6f, DeskTop + 2.2f, -6.8f);
        // Looks 0.9 beyond the desk's edge at x 3.6, at about the slot's height and on the
        // printer's own z, where sheets leave the desk.
        var output = new Vector3(4.5f, DeskTop + 0.6f, -3.6f);
        // The first key is the camera's present pose, so the path starts without a jump.
        var keys = new List<Shot>
        {
            new(b.CameraPosition, b.CameraEuler),
            CameraRig.Look(new Vector3(8, 32, -1.5f), laptop, hold: 0.8f),
            CameraRig.Look(new Vector3(11, 30, 2), output),
        };
        Shot? previous = null;
        PhotoSurface? previousPhoto = null;
        foreach (var photo in b.Photos)
        {
            var hero = CameraRig.HeroShots(b, photo, drift: 2.6f);
            // The first photo has no shot before it, so the camera goes to it straight from the
            // printer's output. From then on a swing joins the last hero shot of one photo to the
            // first of the next; HeroShots must therefore return at least one shot.
            if (previous is { } from && previousPhoto is not null)
            {
                keys.Add(CameraRig.Swing(b, from, previousPhoto, hero[0], photo, back: 0.35f, lift: 0.3f));
            }

            keys.AddRange(hero);
            previous = hero[^1];
            previousPhoto = photo;
        }

        keys.Add(CameraRig.End(b));
        CameraRig.Path(b, keys, 28);
    }

    private static void Room(ThemeBuilder b, SceneNode w)
    {
        var floorMat = b.Mat("OfficeFloor", "#FFFFFFFF", texture: Surfaces.Wood(b, "FloorBoards", "#B07B4C"), tile: 1).Glossy(0.25f, 24);
        var floor = Props.Ground(b, w, "Floor", new Vector3(-2, Floor, -3), 90, floorMat, 18);
        floor.Tag = "Floor";
        // The collider repeats the 90 by 90 given to Props.Ground. Change both together, or the
        // visible floor and the one that sheets land on no longer match.
        floor.Behaviours.Add(new BehaviourDef("FloorCollider").Set("Size", new System.Text.Json.Nodes.JsonArray(90, 90)));
        var wallMat = b.Mat("OfficeWall", "#DCE8F0FF");
        var accent = b.Mat("AccentWall", "#4F7CACFF");
        var skirting = b.Mat("Skirting", "#F5F5F5FF");
        var windowSky = b.Mat("WindowSky", "#FFFFFFFF", MaterialDef.Unlit, Surfaces.DaySky(b, "#56B4F0", "#CFEFFF"));
        var glassFrame = b.Mat("WindowFrame", "#FAFAFAFF");
        w.Add("Walls", b.Mesh("OfficeWalls", m =>
        {
            // Back wall (x = -24, facing +x), left wall (z = -30, facing +z), right wall (z = 24, facing -z).
            m.Face(1, new Vector3(-24, Floor + 16, -3), Vector3.UnitX, Vector3.UnitY, 27, 16);
            // Face takes half sizes and Box full ones. Here 29 about x 5 spans x -24 to 34 and 16
            // spans the full 32 of height, while the skirting boxes below need 54 and 58 for the
            // same walls. The side at x 34 has no wall, which leaves the room open towards the
            // camera.
            m.Face(0, new Vector3(5, Floor + 16, -30), Vector3.UnitZ, Vector3.UnitY, 29, 16);
            m.Face(0, new Vector3(5, Floor + 16, 24), -Vector3.UnitZ, Vector3.UnitY, 29, 16);
            // The ceiling, facing down at the walls' top. Its width runs along z and its up
            // direction along x, hence 27 before 29.
            m.Face(0, new Vector3(5, Floor + 32, -3), -Vector3.UnitY, Vector3.UnitX, 27, 29);
            m.Box(2, new Vector3(-23.8f, Floor + 0.6f, -3), new Vector3(0.4f, 1.2f, 54));
            m.Box(2, new Vector3(5, Floor + 0.6f, -29.8f), new Vector3(58, 1.2f, 0.4f));
        }), wallMat, accent, skirting);
        w.Add("Window", b.Mesh("WindowMesh", m =>
        {
            // The sky sits 0.3 in front of the wall at z -30, and the bars reach 0.2 further
            // forward, so they cover it. The outer bars are centred 0.1 outside the picture's
            // edges (x -11 and 7) and hide them.
            m.Face(0, new Vector3(-2, Floor + 17, -29.7f), Vector3.UnitZ, Vector3.UnitY, 9, 7);
            m.Box(1, new Vector3(-2, Floor + 17, -29.6f), new Vector3(0.5f, 14.4f, 0.4f));
            m.Box(1, new Vector3(-2, Floor + 17, -29.6f), new Vector3(18.4f, 0.5f, 0.4f));
            m.Box(1, new Vector3(-2, Floor + 24.1f, -29.6f), new Vector3(18.8f, 0.5f, 0.5f));
            m.Box(1, new Vector3(-2, Floor + 9.9f, -29.6f), new Vector3(18.8f, 0.6f, 0.8f));
            m.Box(1, new Vector3(-11.1f, Floor + 17, -29.6f), new Vector3(0.5f, 14.6f, 0.5f));
            m.Box(1, new Vector3(7.1f, Floor + 17, -29.6f), new Vector3(0.5f, 14.6f, 0.5f));
        }), windowSky, glassFrame);
    }

    private static void Desk(ThemeBuilder b, SceneNode w)
    {
        var top = b.Mat("DeskTop", "#FFFFFFFF", texture: Surfaces.Wood(b, "DeskWood", "#C9A27A"), tile: 1).Glossy(0.35f, 40);
        var legs = b.Mat("DeskLegs", "#37474FFF");
        w.Add("Desk", b.Mesh("DeskMesh", m =>
        {
            m.Box(0, new Vector3(-2.4f, DeskTop - 0.3f, -4.5f), new Vector3(12, 0.6f, 9), 0.15f);
            foreach (var (x, z) in new[] { (-8f, -8.6f), (3.2f, -8.6f), (-8f, -0.4f), (3.2f, -0.4f) })
            {
                // Each leg is 6.9 high and centred at 3.45, so it runs from the floor to the
                // underside of the top, which is 7.5 - 0.6 = 6.9 up.
                m.Box(1, new Vector3(x, Floor + 3.45f, z), new Vector3(0.5f, 6.9f, 0.5f));
            }

            m.Box(1, new Vector3(-2.4f, Floor + 5.5f, -8.6f), new Vector3(11.2f, 2.5f, 0.2f));
        }), top, legs);
    }

    private static SceneNode Laptop(ThemeBuilder b, SceneNode w)
    {
        var shell = b.Mat("LaptopShell", "#B0BEC5FF").Glossy(0.5f, 64);
        var keysMat = b.Mat("LaptopKeys", "#263238FF");
        var laptop = w.Add("Laptop").At(-3.6f, DeskTop, -6.8f);
        // Both points have y 0, since only the turn about the vertical counts. The laptop's front
        // is its local -z side, where the screen pictures lie.
        laptop.Rotation = MathUtil.Euler(0, ThemeBuilder.YawFacing(new Vector3(-3.6f, 0, -6.8f), new Vector3(29.4f, 0, 5.2f)), 0);
        laptop.Add("LaptopBase", b.Mesh("LaptopBaseMesh", m =>
        {
            m.Box(0, new Vector3(0, 0.1f, 0), new Vector3(4.6f, 0.2f, 3.2f));
            m.Box(1, new Vector3(0, 0.21f, -0.2f), new Vector3(4.0f, 0.02f, 1.8f));
        }), shell, keysMat);

        var bezel = b.Mat("ScreenBezel", "#1C1F24FF");
        var desktop = b.Mat("LaptopDesktop", "#FFFFFFFF", MaterialDef.Unlit, DesktopPicture(b));
        var photo = b.Mat("LaptopPhoto", "#FFFFFFFF", MaterialDef.Unlit, PhotoFrames.Placeholder(b, 0));
        var screen = laptop.Add("LaptopScreen", b.Mesh("LaptopScreenMesh", m =>
        {
            m.Box(0, new Vector3(0, 1.5f, 0.06f), new Vector3(4.6f, 3.0f, 0.12f));
            // The bezel's front is at z 0, the desktop at -0.01 and the photo at -0.02. These
            // small steps keep the layers from flickering through each other and put the photo on
            // top.
            m.Panel(1, new Vector3(0, 1.55f, -0.01f), 4.2f, 2.6f);
            m.Panel(2, new Vector3(0.55f, 1.55f, -0.02f), 2.2f, 2.2f);
        }), bezel, desktop, photo).At(0, 0.2f, 1.55f);
        // The screen mesh starts at its node's y 0, and the node sits at the back of the base, so
        // this tilt swings about the hinge line and not about the screen's middle.
        screen.Turned(-12, 0, 0);
        return screen;
    }

    private static void Printer(ThemeBuilder b, SceneNode w, SceneNode laptopScreen)
    {
        var body = b.Mat("PrinterBody", "#ECEFF1FF");
        var dark = b.Mat("PrinterDark", "#37474FFF");
        var led = b.Glow("PrinterLed", "#00E676FF");
        var printer = w.Add("Printer", b.Mesh("PrinterMesh", m =>
        {
            // Local +z is the output side (world +x once turned); the origin is the paper slot.
            m.Box(0, new Vector3(0, 0.7f, -0.15f), new Vector3(4.4f, 2.4f, 4.3f));
            m.Box(1, new Vector3(0, 1.95f, -0.6f), new Vector3(4.0f, 0.12f, 3.0f));
            m.Box(1, new Vector3(0, 0.02f, 2.05f), new Vector3(3.4f, 0.5f, 0.08f));
            // The tray ends at local z 3.2, which the quarter turn makes world x 0.6 + 3.2 = 3.8,
            // just past the desk's edge at 3.6, so a sheet is led clear of the desk.
            m.Box(1, new Vector3(0, -0.3f, 2.6f), new Vector3(3.0f, 0.08f, 1.2f));
            m.Push(Xf.T(1.6f, 1.5f, 2.02f)); m.Sphere(2, 0.1f, 6, 4); m.Pop();
        }), body, dark, led);
        printer.Position = PrinterOrigin;
        printer.Rotation = MathUtil.Euler(0, 90, 0);
        var sound = printer.Add("PrinterSound");
        // The clip's name is the link: the AudioSource finds it as "printer", and PrinterScript
        // reaches the sound through the PrinterSound node's name.
        b.Scene.Clips.Add(new ClipDef("printer", PrinterSound.RenderWav()));
        sound.Behaviours.Add(new BehaviourDef("AudioSource").Set("Clip", Fields.Clip("printer")).Set("Volume", Fields.Number(0.9f)));

        var prints = new List<TextureDef>();
        var tints = new[] { "#4F7CAC", "#2FB3A3", "#E07A5F", "#8E6CCF" };
        for (int i = 0; i < 4; i++)
        {
            // A for loop has one shared variable, so the drawing code captures a copy. If it ran
            // after the loop it would otherwise see i as 4, outside the four tints.
            int n = i;
            prints.Add(b.BehaviourTexture(b.Tex($"PrintLayout{i}", 256, 360, (c, width, height) =>
            {
                c.Clear(SKColors.White);
                using var band = Painter.Fill(Painter.Hex(tints[n]));
                c.DrawRect(0, height * 0.84f, width, height * 0.16f, band);
                using var line = Painter.Stroke(Painter.Hex(tints[n]), 6);
                c.DrawRect(10, 10, width - 20, height - 20, line);
                Painter.CenteredText(c, $"PRINT {n + 1}", width / 2f, height * 0.95f, 30, SKColors.White);
            })));
        }

        // What the laptop shows and the printer prints for a slot with no photo (the looping preview
        // before photos are picked): a sunny picture in the room's own colours, a photo a laptop
        // might hold, rather than an error sign.
        var noImage = b.BehaviourTexture(b.Tex("StandInPicture", 256, 256, (c, width, height) =>
        {
            Painter.VerticalGradient(c, width, height, Painter.Hex("#56B4F0"), Painter.Hex("#CFEFFF"));
            Painter.RadialGlow(c, width * 0.72f, height * 0.3f, width * 0.22f, new SKColor(255, 236, 160, 200), new SKColor(255, 236, 160, 0));
            using (var sun = Painter.Fill(Painter.Hex("#FFD54F")))
            {
                c.DrawCircle(width * 0.72f, height * 0.3f, width * 0.085f, sun);
            }

            void Hill(string colour, float left, float crest, float right, float crestX)
            {
                using var paint = Painter.Fill(Painter.Hex(colour));
                using var path = new SKPath();
                path.MoveTo(0, height * left);
                // Both control points lie at the crest height, so the curve only leans towards it.
                // With left 0.7, crest 0.5 and right 0.62 the middle is at (0.7 + 1.5 + 1.5 +
                // 0.62) / 8 = 0.54 of the height. Smaller numbers are higher up, and the hills are
                // painted from far to near so that each covers the foot of the one behind.
                path.CubicTo(width * crestX * 0.5f, height * crest, width * (crestX + 1) * 0.5f, height * crest, width, height * right);
                path.LineTo(width, height);
                path.LineTo(0, height);
                path.Close();
                c.DrawPath(path, paint);
            }

            Hill("#7FC8C0", 0.7f, 0.5f, 0.62f, 0.35f);
            Hill("#2FB3A3", 0.82f, 0.64f, 0.76f, 0.7f);
            Hill("#1F8A7E", 0.94f, 0.8f, 0.9f, 0.3f);

            // A kite on its string, in the room's coral.
            using (var kite = Painter.Fill(Painter.Hex("#E07A5F")))
            using (var path = new SKPath())
            {
                path.MoveTo(width * 0.3f, height * 0.16f);
                path.LineTo(width * 0.37f, height * 0.27f);
                path.LineTo(width * 0.3f, height * 0.42f);
                path.LineTo(width * 0.23f, height * 0.27f);
                path.Close();
                c.DrawPath(path, kite);
            }

            using (var line = Painter.Stroke(new SKColor(255, 255, 255, 200), 2))
            using (var path = new SKPath())
            {
                path.MoveTo(width * 0.3f, height * 0.42f);
                path.CubicTo(width * 0.34f, height * 0.55f, width * 0.42f, height * 0.62f, width * 0.5f, height * 0.78f);
                c.DrawPath(path, line);
            }

            using var border = Painter.Stroke(SKColors.White, 10);
            // A 10 wide stroke is centred on its line, so an inset of 5 makes the border end
            // exactly at the picture's edge.
            c.DrawRect(5, 5, width - 10, height - 10, border);
        }));

        // The sheet template stays under an inactive holder; its copies are placed active.
        var templates = w.Add("Templates").Inactive();
        var paper = b.Mat("Paper", "#FAFAFAFF");
        var layout = b.Mat("PrintLayout", "#FFFFFFFF", MaterialDef.Unlit, prints[0]);
        var printed = b.Mat("PrintedPhoto", "#FFFFFFFF", MaterialDef.Unlit, PhotoFrames.Placeholder(b, 1));
        var sheet = templates.Add("PaperTemplate", b.Mesh("PaperSheet", m =>
        {
            // Thin along local x, long along local y: turned 90 degrees about z it lies flat with
            // its picture facing up and its top edge pointing away from the output side.
            m.Box(0, Vector3.Zero, new Vector3(0.02f, 2.97f, 2.1f));
            // The layout fills the whole sheet: half sizes 1.05 and 1.485 against the box's 2.1 by
            // 2.97. It lies just above the paper's surface at 0.01, and the photo just above the
            // layout.
            m.Face(1, new Vector3(0.011f, 0, 0), Vector3.UnitX, Vector3.UnitY, 1.05f, 1.485f);
            // The photo's lower edge is at 0.22 - 0.85 = -0.63. The coloured band takes the lowest
            // 16 percent of the sheet, up to about -1.01, so the PRINT caption stays uncovered.
            m.Face(2, new Vector3(0.013f, 0.22f, 0), Vector3.UnitX, Vector3.UnitY, 0.85f, 0.85f);
        }), paper, layout, printed);
        sheet.Behaviours.Add(new BehaviourDef("PaperMoveScript"));
        sheet.Behaviours.Add(new BehaviourDef("PrinterPaperImageScript"));
        sheet.Behaviours.Add(new BehaviourDef("Rigidbody").Set("UseGravity", false).Set("RestHeight", Fields.Number(0.02f)));
        w.Add("PrintedSheets");

        // Starts disabled, so printing does not begin with the scene; the PrinterEnabler node
        // below holds the behaviour that points back at this printer. Node fields hold names, and
        // only laptopImage follows a rename by itself.
        printer.Behaviours.Add(new BehaviourDef("PrinterScript", enabled: false)
            .Set("PaperPrefab", Fields.Node("PaperTemplate"))
            .Set("parentObject", Fields.Node("PrintedSheets"))
            .Set("PaperCount", Fields.Integer(3))
            .Set("printerSound", Fields.Node("PrinterSound"))
            .Set("laptopImage", Fields.Node(laptopScreen.Name))
            .Set("textures", Fields.List(prints.Select(p => Fields.Texture(p.Name))))
            .Set("noImage", Fields.Texture(noImage.Name)));
        w.Add("PrinterEnabler").With(new BehaviourDef("PrinterPrintEnableScript").Set("printerScriptEnabler", Fields.Node("Printer")));
    }

    private static void WallFrames(ThemeBuilder b, SceneNode w)
    {
        var frame = b.Mat("WallFrame", "#263238FF");
        var mat = b.Mat("WallFrameMat", "#FFFFFFFF");
        for (int i = 0; i < 4; i++)
        {
            // The centres run from z -14.5 to 10.7 in steps of 8.4, wider than the 6.4 frame size,
            // so neighbours keep a gap. The plane x -23.6 is 0.4 in front of the wall at -24, the
            // distance passed as wall, and -90 degrees turns the frames' front to +x.
            var center = new Vector3(-23.6f, Floor + 15.5f, -14.5f + i * 8.4f);
            PhotoFrames.Framed(b, w, i, "ImageLoaderScript", center, -90, 6.4f, frame, mat, wall: 0.4f);
        }

        // Party sparkles twinkling on the wall round the frames (a clear sheet just off the wall,
        // four frames flipped), so the end shot of the wall keeps moving.
        var twinkles = new List<TextureDef>();
        for (int f = 0; f < 4; f++)
        {
            int step = f;
            twinkles.Add(b.Tex($"WallSparkle{f}", 512, 160, (c, width, height) =>
            {
                // The step is part of the seed name, so the four pictures scatter their dots
                // differently; one shared seed would flip between equal pictures and show no
                // twinkle. No background is painted, so the wall shows between the dots.
                var rng = Rng.For($"wall-sparkle{step}");
                string[] colours = { "#FFFFFF", "#FFE082", "#FFD54F", "#B3E5FC" };
                for (int i = 0; i < 260; i++)
                {
                    using var dot = Painter.Fill(Painter.Hex(colours[i % colours.Length]).WithAlpha(240));
                    c.DrawCircle(rng.Range(0, width), rng.Range(0, height), rng.Range(1.5f, 3.5f), dot);
                }
            }));
        }

        var sparkle = b.Mat("WallSparkle", "#FFFFFFFF", MaterialDef.Unlit, twinkles[0]);
        sparkle.Color = new Reelora.Engine.Core.Color(1, 1, 1, 0.99f);
        var sparkleSheet = w.Add("WallSparkles", b.Mesh("WallSparkleSheet", m =>
        {
            m.Box(0, new Vector3(0.05f, 0.3f, -3), new Vector3(0.1f, 0.6f, 0.6f));
            // With the node at x -23.85 the sheet lies between the wall at -24 and the frames at
            // -23.6, so the sparkles never cross a photo. Its 50 by 15.6 size keeps nearly the 3.2
            // to 1 shape of the 512 by 160 picture, which keeps the dots round.
            m.Face(1, new Vector3(0, Floor + 15.5f, -3), Vector3.UnitX, Vector3.UnitY, 25, 7.8f);
        }), frame, sparkle).At(-23.85f, 0, 0);
        b.Flipbook(sparkleSheet, sparkle, twinkles, 6f);
    }

    private static void Decor(ThemeBuilder b, SceneNode w)
    {
        var pot = b.Mat("PlantPot", "#E07A5FFF");
        var leaves = b.Mat("PlantLeaves", "#2E7D32FF");
        var plant = w.Add("Plant").At(-16, Floor, -24);
        Props.Pot(b, plant, Vector3.Zero, 3.5f, pot);
        Props.Puff(b, plant, new Vector3(0, 6, 0), 3.4f, leaves, 8, "office-plant");

        var chairMat = b.Mat("Chair", "#1E88E5FF");
        var steel = b.Mat("ChairSteel", "#455A64FF");
        w.Add("Chair", b.Mesh("ChairMesh", m =>
        {
            m.Cylinder(1, 0.25f, 4.2f, 8);
            // The seat spans 4.1 to 4.7 and so overlaps the top of the 4.2 high post, which hides
            // the joint.
            m.Box(0, new Vector3(0, 4.4f, 0), new Vector3(4.2f, 0.6f, 4.2f));
            m.Box(0, new Vector3(0, 7.4f, 2.0f), new Vector3(4.0f, 5.2f, 0.5f));
            for (int k = 0; k < 5; k++)
            {
                m.Push(Xf.R(0, k * 72, 0)); m.Box(1, new Vector3(0, 0.2f, 1.2f), new Vector3(0.3f, 0.25f, 2.4f)); m.Pop();
            }
        }), chairMat, steel).At(-11, Floor, -2).Turned(0, -100, 0);

        // Against the right wall in the corner, clear of the back wall's frames: standing on the back
        // wall it poked into the last photo's hero shot and the end shot of the wall.
        var shelf = b.Mat("Shelf", "#8D6E63FF");
        var books = new[] { b.Mat("BinderBlue", "#1565C0FF"), b.Mat("BinderRed", "#C62828FF"), b.Mat("BinderYellow", "#F9A825FF") };
        w.Add("Shelf", b.Mesh("ShelfMesh", m =>
        {
            for (int i = 0; i < 3; i++)
            {
                m.Box(0, new Vector3(0, 6 + i * 6, 0), new Vector3(3, 0.4f, 8));
            }

            m.Box(0, new Vector3(0, 9, -4), new Vector3(3, 18, 0.4f));
            m.Box(0, new Vector3(0, 9, 4), new Vector3(3, 18, 0.4f));
            for (int i = 0; i < 12; i++)
            {
                // Division by 4 picks the board and the remainder the place on it. For i = 5 that
                // is board 1, place 1: centre y 6.2 + 6 + 2 = 14.2 and z -0.9, so the 4 high
                // binder stands on the board's top at 12.2. Slot 0 is the shelf, hence 1 + i % 3,
                // and with three colours to four places each row starts on another colour.
                m.Box(1 + i % 3, new Vector3(0, 6.2f + (i / 4) * 6 + 2, -2.7f + (i % 4) * 1.8f), new Vector3(2.4f, 4, 1.4f));
            }
        }), shelf, books[0], books[1], books[2]).At(-19, Floor, 22.3f).Turned(0, 90, 0);

        var lampMetal = b.Mat("DeskLampMetal", "#FF7043FF");
        var bulb = b.Glow("DeskLampBulb", "#FFF3C4FF");
        w.Add("DeskLamp", b.Mesh("DeskLampMesh", m =>
        {
            m.Cylinder(0, 0.9f, 0.3f, 14);
            m.Tube(0, new[] { new Vector3(0, 0.3f, 0), new Vector3(0.6f, 3.2f, 0), new Vector3(1.8f, 4.6f, 0) }, 0.12f, 6);
            m.Push(Xf.R(0, 0, -35) * Xf.T(1.9f, 4.4f, 0)); m.Cone(0, 1.0f, 0.3f, 1.1f, 12); m.Pop();
            m.Push(Xf.T(2.1f, 4.1f, 0)); m.Sphere(1, 0.35f, 8, 5); m.Pop();
        }), lampMetal, bulb).At(-7.2f, DeskTop, -7.4f).Turned(0, 60, 0);

        var mug = b.Mat("Mug", "#FFCA28FF");
        Props.Cylinder(b, w, "Mug", new Vector3(-0.2f, DeskTop, -8), 0.45f, 0.9f, mug, 12);
        var rug = b.Mat("Rug", "#FFFFFFFF", MaterialDef.Lit, Surfaces.Mandala(b, "OfficeRug", new[] { "#455A64", "#90A4AE", "#4F7CAC" }, 4, 256, "#455A64"));
        // A radius of 9 about x 10 covers x 1 to 19, the stretch of floor in front of the desk
        // where the sheets come down.
        w.Add("Rug", b.Mesh("RugDisc", m => m.Cap(0, 9, 0.03f, 32)), rug).At(10, Floor, -4);
    }

    /// <summary>
    /// Drawn at 256 by 160, close to the 4.2 by 2.6 panel in Laptop, so the picture is hardly
    /// stretched. The last icon ends at y 122, above the bar that starts at 144; a fifth would run
    /// into it.
    /// </summary>
    private static TextureDef DesktopPicture(ThemeBuilder b) => b.Tex("LaptopDesktopPicture", 256, 160, (c, width, height) =>
    {
        Painter.VerticalGradient(c, width, height, Painter.Hex("#1E3C72"), Painter.Hex("#2A5298"));
        using var bar = Painter.Fill(new SKColor(0, 0, 0, 120));
        c.DrawRect(0, height - 16, width, 16, bar);
        using var icon = Painter.Fill(new SKColor(255, 255, 255, 160));
        for (int i = 0; i < 4; i++)
        {
            c.DrawRoundRect(10, 10 + i * 30, 22, 22, 4, 4, icon);
        }
    });
}
