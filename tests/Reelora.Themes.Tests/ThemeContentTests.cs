/*
 * Builds theme bundles' scene templates with probe classes in place of the app's behaviours, then
 * asserts on their objects, materials, meshes and camera paths. Load turns a theme id into a
 * template, and Find picks a uniquely named object out of a tree. Theories run over the ids in
 * ThemeIds.All, while facts cover the printer room (s7) and the theater (s8). Most tests only read
 * the template; the falling sheet and running camera tests instantiate it in a HeadlessHost scene
 * and step frames before measuring.
 */
using System.Numerics;
using Microsoft.Extensions.Logging;
using Reelora.Engine.Animation;
using Reelora.Engine.Audio;
using Reelora.Engine.Bundles;
using Reelora.Engine.Core;
using Reelora.Engine.Hosting;
using Reelora.Engine.Logging;
using Reelora.Engine.Physics;
using Reelora.Engine.Rendering;
using Reelora.Themes.Catalog;
using Reelora.Themes.Tests.Support;

namespace Reelora.Themes.Tests;

/// <summary>
/// The shape of each theme's content, read through stand-ins that expose the values a bundle
/// gives. Whether every class and field binds to the app's real behaviour table is checked on the
/// app's side (Reelora.Tests, ThemeBindingTests), since the studio does not depend on the app.
/// </summary>
[Collection(StudioOutputCollection.Name)]
public class ThemeContentTests
{
    private readonly StudioOutput _output;

    /// <summary>
    /// xUnit creates a new instance of this class for each test case and passes in the collection's
    /// shared fixture, so the studio output is the only state that tests have in common.
    /// </summary>
    public ThemeContentTests(StudioOutput output)
    {
        _output = output;
    }

    /// <summary>
    /// Opens the theme's bundle from the studio output under the bundle name its catalog entry
    /// gives. Both the logger factory and the bundle are disposed as the method returns, after the
    /// template is loaded, so callers work with a template whose bundle is already closed.
    /// </summary>
    private (GameObject Template, MemoryLogSink Log) Load(string id)
    {
        var sink = new MemoryLogSink();
        using var loggers = LoggerFactory.Create(b => b.AddProvider(sink));
        var info = ThemeCatalog.Get(id);
        using var bundle = ThemeBundle.Open(_output.For(id).Bundle, ContentProbes.Registry(), loggers.CreateLogger("test"), info.BundleName);
        return (bundle.LoadSceneTemplate()!, sink);
    }

    /// <summary>
    /// Searches the root as well as its descendants. Single throws when the name is missing or
    /// occurs twice, so a second object called "Printer" or "CameraPath" in a theme would break the
    /// tests that look it up.
    /// </summary>
    private static GameObject Find(GameObject root, string name) =>
        root.SelfAndDescendants().Single(o => o.Name == name);

    [Theory]
    [MemberData(nameof(ThemeIds.All), MemberType = typeof(ThemeIds))]
    public void The_camera_path_starts_at_the_theme_pose_and_lasts_25_to_30_seconds(string id)
    {
        var info = ThemeCatalog.Get(id);
        var (template, _) = Load(id);

        var path = Find(template, "CameraPath").GetComponent<CameraPathDriver>()!;
        Assert.True(path.Positions.Count >= 3);
        Assert.Equal(path.Positions.Count, path.Rotations.Count);
        Assert.Equal(info.CameraPosition, path.Positions[0]);
        Assert.Equal(info.CameraEuler, path.Rotations[0]);
        Assert.InRange(path.Duration, 25f, 30f);
        // Distinct compares all the points, not just neighbours, so a path that returns to an
        // earlier position, such as a loop closing on its start, fails too.
        Assert.True(path.Positions.Distinct().Count() == path.Positions.Count, "the path stands still between two points");
    }

    [Theory]
    [MemberData(nameof(ThemeIds.All), MemberType = typeof(ThemeIds))]
    public void Photo_surfaces_are_slot_objects_with_a_loader_and_a_photo_material_where_it_writes(string id)
    {
        var info = ThemeCatalog.Get(id);
        var (template, _) = Load(id);

        // One entry per loader component, not per object, so an object with two loaders is checked
        // once for each of them.
        var loaders = template.SelfAndDescendants()
            .SelectMany(o => o.GetComponents<PlainProbe>().Where(p => ContentProbes.Loaders.Contains(p.ClassName)).Select(p => (Object: o, p.ClassName)))
            .ToList();
        var slots = new List<int>();
        foreach (var (obj, cls) in loaders)
        {
            var materials = obj.GetComponent<MeshRenderer>()!.SharedMaterials;
            // This loader serves two slots from one object, in reverse material order: photo 0 is
            // material 3 and photo 1 is material 2. Its object name is therefore not read as a
            // slot number.
            if (cls == "RedFortImageLoaderScript")
            {
                Assert.Equal("Photo0", materials[3].Name);
                Assert.Equal("Photo1", materials[2].Name);
                slots.AddRange(new[] { 0, 1 });
                continue;
            }

            // For the other loaders the object's name is its slot number; any name that is not an
            // integer makes Parse throw and fails the test.
            int slot = int.Parse(obj.Name, System.Globalization.CultureInfo.InvariantCulture);
            // The material position that the loader class writes to. A photo material at another
            // position would fail here even if its name were right.
            int index = cls switch { "ImageLoaderScript" => 1, "IndiaImageLoaderScript" => 0, _ => 2 };
            Assert.True(materials.Count > index, $"{obj.Name}: {cls} needs material {index}");
            Assert.Equal($"Photo{slot}", materials[index].Name);
            Assert.NotNull(materials[index].MainTexture);
            slots.Add(slot);
        }

        // Comparing the sorted slots with the full range catches gaps, duplicates and extras at
        // once: with three photos, 0, 1, 2 passes, while 0, 2 or 0, 1, 1, 2 fails.
        Assert.Equal(Enumerable.Range(0, info.PhotoCount), slots.Order());
    }

    [Theory]
    [MemberData(nameof(ThemeIds.All), MemberType = typeof(ThemeIds))]
    public void Framed_photos_are_unlit_white_pictures_on_a_light_lit_matte(string id)
    {
        var (template, _) = Load(id);

        var framed = template.SelfAndDescendants()
            .Where(o => o.GetComponents<PlainProbe>().Any(p => ContentProbes.Loaders.Contains(p.ClassName) && p.ClassName != "RedFortImageLoaderScript"))
            .ToList();
        foreach (var obj in framed)
        {
            var materials = obj.GetComponent<MeshRenderer>()!.SharedMaterials;
            var photo = materials.Single(m => m.Name == $"Photo{obj.Name}");
            // Unlit and untinted, the photo shows the user's picture as chosen whatever the theme's light.
            Assert.Equal(Material.UnlitShader, photo.ShaderName);
            Assert.Equal(Color.White, photo.Color);
            var matte = materials.Where(m => m.Name.StartsWith("PrintMatte", StringComparison.Ordinal)).ToList();
            Assert.True(matte.Count == 1, $"{id} photo {obj.Name}: one print matte, found {matte.Count}");
            Assert.Equal(Material.LitShader, matte[0].ShaderName);
            Assert.NotNull(matte[0].MainTexture);
            // The sum equals an average of 0.8 per channel, so a tinted matte can pass: (1, 1,
            // 0.5) gives 2.5, while an even grey of 0.7 gives 2.1 and fails.
            Assert.True(matte[0].Color.R + matte[0].Color.G + matte[0].Color.B >= 2.4f, $"{id} photo {obj.Name}: the matte {matte[0].Color} is not a light border");
        }
    }

    [Theory]
    [MemberData(nameof(ThemeIds.All), MemberType = typeof(ThemeIds))]
    public void Light_lettering_has_five_switched_off_glyphs_for_every_character_of_its_set(string id)
    {
        var (template, _) = Load(id);

        foreach (var display in template.SelfAndDescendants().Where(o => o.GetComponent<LetteringProbe>() is not null))
        {
            var probe = display.GetComponent<LetteringProbe>()!;
            // The first non-empty glyph array decides which character set and text apply. A
            // display with all three arrays empty falls through to the alphanumeric case and fails
            // the count below.
            var (glyphs, set, text) = probe.numbers.Length > 0 ? (probe.numbers, "0123456789-", probe.numbersText)
                : probe.alphaBets.Length > 0 ? (probe.alphaBets, "ABCDEFGHIJKLMNOPQRSTUVWXYZ", probe.alphabetsText)
                : (probe.alphaNumericBets, "ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789-", probe.alphabetsNumericText);
            // Five glyphs per character means 55 for digits and hyphen, 130 for letters and 185
            // for the combined set.
            Assert.Equal(set.Length * 5, glyphs.Length);
            Assert.All(glyphs, g => Assert.Same(display.Transform, g.Transform.Parent));
            Assert.All(glyphs, g => Assert.False(g.ActiveSelf));
            Assert.True(probe.fontSize > 0);
            // Spaces need no glyph, and lower case is accepted because the text is raised to upper
            // case first.
            Assert.All(text.ToUpperInvariant().Where(c => c != ' '), c => Assert.Contains(c, set));
            var yaw = MathUtil.ToEuler(display.Transform.Rotation).Y;
            // An exact match, so a quarter turn must come back from ToEuler in this form: 270
            // passes, -90 does not.
            Assert.Contains(yaw, new[] { 0f, 90f, 180f, 270f });
        }
    }

    [Fact]
    public void The_printer_room_holds_the_printer_laptop_paper_and_their_links()
    {
        var (template, _) = Load("s7");

        var printerObject = Find(template, "Printer");
        var printer = printerObject.GetComponent<PrinterProbe>()!;
        Assert.False(printer.Enabled);
        Assert.Equal(3, printer.PaperCount);
        // One texture more than there are sheets, so at least four for the three expected here.
        Assert.True(printer.textures.Length >= printer.PaperCount + 1);
        Assert.All(printer.textures, Assert.NotNull);
        Assert.NotNull(printer.noImage);
        Assert.NotNull(printer.parentObject);
        Assert.NotNull(printer.printerSound!.Clip);
        Assert.True(printer.laptopImage!.GetComponent<MeshRenderer>()!.SharedMaterials.Count >= 3);

        var paper = printer.PaperPrefab!;
        Assert.False(paper.ActiveInHierarchy);
        Assert.Contains(paper.GetComponents<PlainProbe>(), p => p.ClassName == "PaperMoveScript");
        Assert.NotNull(paper.GetComponent<Rigidbody>());
        Assert.True(paper.GetComponent<MeshRenderer>()!.SharedMaterials.Count >= 3);

        // Objects without an enabler yield null, which the null-conditional test skips. Exactly
        // one enabler in the theme may carry the printer link.
        var enabler = template.SelfAndDescendants().Select(o => o.GetComponent<EnablerProbe>()).Single(e => e?.printerScriptEnabler is not null)!;
        Assert.Same(printerObject, enabler.printerScriptEnabler);
    }

    [Fact]
    public void A_printed_sheet_placed_where_the_app_puts_the_room_slides_off_the_desk_and_lands_on_the_floor()
    {
        var info = ThemeCatalog.Get("s7");
        var (template, _) = Load("s7");
        using var host = new HeadlessHost();
        GameObject? room = null;
        host.Game.RegisterScene("Room", _ => room = GameObject.Instantiate(template, info.PlacementPosition, MathUtil.Euler(info.PlacementEuler)));
        host.Open("Room");
        host.RunFrames(1);

        // As the printer makes a sheet: at the printer's world position, turned (qx, qy, 90).
        var printer = Find(room!, "Printer").Transform;
        // The printer is looked up in the placed room, so its position and rotation include the
        // room's placement. The first two angles of the sheet are raw quaternion components;
        // replacing them with Euler angles would test a different starting pose.
        var q = printer.Rotation;
        Assert.True(printer.Position.X < 5.2f, "the sheet would start already past the drop line");
        var sheet = GameObject.InstantiateInto(Find(room!, "PaperTemplate"), host.Scene);
        sheet.Transform.SetPositionAndRotation(printer.Position, MathUtil.Euler(q.X, q.Y, 90));
        var body = sheet.GetComponent<Rigidbody>()!;
        // Gravity has to be off at the start, or the sheet would fall while still over the desk
        // instead of after it has slid out.
        Assert.False(body.UseGravity);

        // Slid out to world x 5.5 as the paper script does, then let fall.
        sheet.Transform.Position = sheet.Transform.Position with { X = 5.5f };
        body.UseGravity = true;
        host.RunFrames(240);

        var floorY = Find(room!, "Floor").Transform.Position.Y;
        Assert.True(body.IsResting);
        // The body rests RestHeight above the floor object's own Y; the comparison rounds to two
        // decimals.
        Assert.Equal(floorY + body.RestHeight, sheet.Transform.Position.Y, 2);
        var bounds = sheet.GetComponent<MeshRenderer>()!.Mesh!.Bounds;
        var corners = new[] { bounds.Min, bounds.Max }.Select(p => sheet.Transform.TransformPoint(p).X);
        // The smaller world x of the two opposite bounds corners is taken as the sheet's near
        // side, so the sheet as a whole has to lie beyond the desk edge, not just its centre.
        Assert.True(corners.Min() > Reelora.Themes.Themes.Designs.PrinterRoomTheme.DeskEdgeX, "the sheet still overlaps the desk when it drops");
    }

    [Fact]
    public void The_theater_screen_runs_a_disabled_slideshow_that_its_enabler_points_at()
    {
        var (template, _) = Load("s8");

        var screen = template.SelfAndDescendants().Single(o => o.GetComponent<SlideshowProbe>() is not null);
        var slideshow = screen.GetComponent<SlideshowProbe>()!;
        Assert.False(slideshow.Enabled);
        Assert.True(slideshow.textures.Length >= 4);
        Assert.All(slideshow.textures, Assert.NotNull);
        Assert.True(screen.GetComponent<MeshRenderer>()!.SharedMaterials.Count >= 3);
        var enabler = template.SelfAndDescendants().Select(o => o.GetComponent<EnablerProbe>()).Single(e => e?.theaterScriptEnabler is not null)!;
        Assert.Same(screen, enabler.theaterScriptEnabler);
    }

    [Fact]
    public void The_theater_camera_holds_the_screen_for_3_s_while_it_shows_each_photo()
    {
        // The slideshow starts with the path and shows photo 0, 1 and 2 from 7, 13 and 19 s (the last stays).
        var (template, _) = Load("s8");
        var path = Find(template, "CameraPath").GetComponent<CameraPathDriver>()!;
        var screen = Find(template, "Screen");
        var mesh = screen.GetComponent<MeshRenderer>()!.Mesh!;
        // Submesh 1 is the picture area. Its triangles share corners, so Distinct reduces the
        // indices to the four corners that the area calculation expects.
        var photo = mesh.SubMeshes[1].Distinct().Select(i => screen.Transform.TransformPoint(mesh.Vertices[i])).ToArray();
        Assert.Equal(4, photo.Length);
        var centre = photo.Aggregate(Vector3.Zero, (a, p) => a + p) / 4;
        // Puts the corners in order around the centre, since the area formula needs them along the
        // outline; index order could cross the quad over itself. Adding the x and z offsets gives
        // one horizontal coordinate for a screen that runs along either axis.
        photo = photo.OrderBy(p => MathF.Atan2(p.Y - centre.Y, p.X - centre.X + p.Z - centre.Z)).ToArray();

        // Returns the share of the picture that the photo fills at a given time. Corners are
        // projected through a 60 degree vertical, 16:9 view to a range of -1 to 1 and clamped, so
        // a photo wholly past one edge collapses to zero area.
        float Cover(float seconds)
        {
            var (eye, turn) = path.Evaluate(seconds / path.Duration);
            var forward = Vector3.Transform(Vector3.UnitZ, turn);
            var right = Vector3.Transform(Vector3.UnitX, turn);
            var up = Vector3.Transform(Vector3.UnitY, turn);
            float v = MathF.Tan(30f * MathF.PI / 180f), h = v * 16f / 9f;
            var shown = photo.Select(p =>
            {
                var d = p - eye;
                float depth = Vector3.Dot(d, forward);
                return new Vector2(Math.Clamp(Vector3.Dot(d, right) / (depth * h), -1f, 1f), Math.Clamp(Vector3.Dot(d, up) / (depth * v), -1f, 1f));
            }).ToArray();
            float area = 0f;
            for (int i = 0; i < 4; i++)
            {
                area += shown[i].X * shown[(i + 1) % 4].Y - shown[(i + 1) % 4].X * shown[i].Y;
            }

            // The loop sums twice the area and the whole picture has area 4, hence the 8. Corners
            // at ±0.5 sum to 2 and give 0.25, exactly the threshold used below. Abs makes the
            // winding direction irrelevant.
            return MathF.Abs(area) / 8f;
        }

        foreach (var (from, to) in new[] { (7f, 13f), (13f, 19f), (19f, path.Duration) })
        {
            float run = 0f, longest = 0f;
            for (float t = from; t < to; t += 0.05f)
            {
                // A sample below a quarter resets the run, so the 3 s must be unbroken, about 60
                // samples in a row; two separate views of 2 s do not add up.
                run = Cover(t) >= 0.25f ? run + 0.05f : 0f;
                longest = MathF.Max(longest, run);
            }

            Assert.True(longest >= 3f, $"the screen fills a quarter of the picture for only {longest:0.0} s of {from}-{to} s");
        }
    }

    [Theory]
    [MemberData(nameof(ThemeIds.All), MemberType = typeof(ThemeIds))]
    public void Placed_in_a_running_scene_the_camera_path_moves_the_main_camera(string id)
    {
        var info = ThemeCatalog.Get(id);
        var (template, _) = Load(id);
        using var host = new HeadlessHost();
        Camera? camera = null;
        CameraPathDriver? path = null;
        host.Game.RegisterScene("Theme", scene =>
        {
            camera = new GameObject("Main Camera", scene).AddComponent<Camera>();
            var placed = GameObject.Instantiate(template, info.PlacementPosition, MathUtil.Euler(info.PlacementEuler));
            path = placed.GetComponentInChildren<CameraPathDriver>(includeInactive: true);
            path!.Play();
        });
        host.Open("Theme");
        host.RunFrames(2);
        // Two frames have already moved the camera a little, so the start pose is checked within a
        // tolerance.
        Assert.True(Vector3.Distance(info.CameraPosition, camera!.Transform.Position) < 0.05f);

        host.RunFrames(60 * 6);
        Assert.True(Vector3.Distance(info.CameraPosition, camera.Transform.Position) > 0.5f);
        // At 60 frames a second this is about 6 s into a path of 25 to 30 s, a fraction of roughly
        // 0.2 to 0.24, with room on either side.
        Assert.InRange(path!.Percentage, 0.1f, 0.4f);
    }
}
