/*
 * Builds small scenes and checks what the scene pass selects from them: lights, opaque and
 * transparent items, their order and the fingerprint that tells one picture from another. Collect
 * does the shared work: it registers a scene, opens it, runs one frame and returns the pass the
 * renderer used, with a map from names to objects. Tests that need a second look change an object
 * through that map and call the pass's own Collect again, without another frame. The Add helpers
 * place one object at a given position, and the Names helpers turn the results into lists that are
 * easy to compare.
 */
using System.Numerics;
using Reelora.Engine.Core;
using Reelora.Engine.Hosting;
using Reelora.Engine.Rendering;

namespace Reelora.Engine.Tests.Rendering;

/// <summary>What the scene pass chooses to draw: it runs under the headless renderer as under the window's.</summary>
public sealed class ScenePassTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no scene or host is shared between
    /// tests, and Dispose ends the host after each one.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Lights_sum_the_ambients_take_the_first_four_directionals_and_the_eight_point_lights_nearest_the_camera()
    {
        var (pass, named) = Collect(scene =>
        {
            AddCamera(scene, Vector3.Zero);
            AddLight(scene, "Amb1", LightType.Ambient, Vector3.Zero, new Color(0.1f, 0.2f, 0.3f), 1f);
            AddLight(scene, "Amb2", LightType.Ambient, Vector3.Zero, new Color(0.5f, 0.5f, 0.5f), 0.5f);
            // Two more than the pass takes. They are alike but for their names, so the result
            // shows that the first four in scene order win.
            for (int i = 0; i < 6; i++)
            {
                AddLight(scene, "Dir" + i, LightType.Directional, Vector3.Zero, Color.White, 1f);
            }

            // Point lights at 1..10 units, added farthest first; a wide light far away counts as near.
            for (int i = 10; i >= 1; i--)
            {
                AddLight(scene, "Point" + i, LightType.Point, new Vector3(0, 0, i), Color.White, 1f, range: 0.5f);
            }

            // Nearness is distance less range: 40 - 39.6 = 0.4 puts this light ahead of Point1 at
            // 1 - 0.5 = 0.5. By distance alone it would come last and be dropped.
            AddLight(scene, "Wide", LightType.Point, new Vector3(0, 0, 40), Color.White, 1f, range: 39.6f);
            // This light and the two after it stand closer than all others, so any of them would
            // head the list if it were counted. One is disabled, one has no intensity and one sits
            // on an inactive object.
            AddLight(scene, "Off", LightType.Point, new Vector3(0, 0, 0.1f), Color.White, 1f).Enabled = false;
            AddLight(scene, "Dark", LightType.Point, new Vector3(0, 0, 0.1f), Color.White, 0f);
            AddLight(scene, "Hidden", LightType.Point, new Vector3(0, 0, 0.1f), Color.White, 1f).GameObject.SetActive(false);
        });

        var lights = pass.Lights;
        Assert.True(lights.SceneAmbient);
        // Each ambient counts as colour times intensity: for red 0.1 x 1 + 0.5 x 0.5 = 0.35.
        AssertNear(new Vector3(0.35f, 0.45f, 0.55f), lights.Ambient);
        Assert.Equal(["Dir0", "Dir1", "Dir2", "Dir3"], Names(lights.Directional));
        // Eight places: the wide light and Point1 to Point7, though the points were added farthest
        // first. Point8 to Point10 fall out.
        Assert.Equal(["Wide", "Point1", "Point2", "Point3", "Point4", "Point5", "Point6", "Point7"], Names(lights.Points));
        // Positions and ranges are kept in lists of their own, in the same order as the lights, so
        // one index must fit them all.
        Assert.Equal(new Vector3(0, 0, 40), lights.PointPosition[0]);
        Assert.Equal(39.6f, lights.PointRange[0]);
        Assert.Equal(named["Point1"].Transform.Position, lights.PointPosition[1]);
    }

    [Fact]
    public void A_scene_without_ambient_lights_gets_the_default_ambient_and_light_colours_carry_their_intensity()
    {
        var (pass, _) = Collect(scene =>
        {
            AddCamera(scene, Vector3.Zero);
            AddLight(scene, "Sun", LightType.Directional, Vector3.Zero, new Color(1f, 0.5f, 0f), 2f);
        });

        Assert.False(pass.Lights.SceneAmbient);
        AssertNear(new Vector3(0.25f, 0.25f, 0.25f), pass.Lights.Ambient);
        // Colour times intensity is not cut off at 1: (1, 0.5, 0) x 2 gives (2, 1, 0).
        AssertNear(new Vector3(2f, 1f, 0f), pass.Lights.DirColor[0]);
        // A light without rotation shines along positive z.
        AssertNear(Vector3.UnitZ, pass.Lights.DirDirection[0]);
        Assert.Equal(0, pass.Lights.PointCount);
    }

    [Fact]
    public void Each_surface_names_the_point_lights_whose_reach_touches_its_scaled_bounds_and_no_others()
    {
        var (pass, _) = Collect(scene =>
        {
            AddCamera(scene, Vector3.Zero);
            AddLight(scene, "Lamp", LightType.Point, new Vector3(0, 0, 3), Color.White, 1f, range: 1f);
            AddLight(scene, "Far lamp", LightType.Point, new Vector3(20, 0, 5), Color.White, 1f, range: 1.5f);
            AddRenderer(scene, "Near", new Vector3(0, 0, 3.5f), new Material());
            // The lamp at z 5 reaches to z 3.5 and this flat quad lies at z 3, so it is touched
            // only because its bounds count as having some depth, as a sphere around it would.
            AddRenderer(scene, "Far", new Vector3(20, 0, 3), new Material());
            // 1.8 units from a lamp that reaches 1, which leaves a gap of 0.8 that the quad's own
            // extent must not bridge.
            AddRenderer(scene, "Just out", new Vector3(0, 0, 4.8f), new Material());
            // Ten units from the first lamp and a little more from the second, so it is touched by
            // both only if the scale enters into its bounds.
            AddRenderer(scene, "Big", new Vector3(10, 0, 3), new Material()).Transform.LocalScale = new Vector3(20, 20, 1);
            AddRenderer(scene, "Glass", new Vector3(0, 0, 2.5f), Glass());
        });

        // Fixes what the masks below mean: bit 0 stands for the first light in this list and bit 1
        // for the second.
        Assert.Equal(["Lamp", "Far lamp"], Names(pass.Lights.Points));
        // Building the dictionary throws on a repeated name, so this also shows that each renderer
        // gave one item.
        var masks = pass.Opaque.ToArray().Concat(pass.Transparent.ToArray()).ToDictionary(i => i.Renderer.GameObject.Name, i => i.PointLights);
        Assert.Equal(new Dictionary<string, int> { ["Near"] = 0b01, ["Far"] = 0b10, ["Just out"] = 0, ["Big"] = 0b11, ["Glass"] = 0b01 }, masks);
    }

    [Fact]
    public void A_look_tints_the_ambient_up_and_down_mirrors_the_key_into_a_fill_and_fogs_towards_the_background()
    {
        var (plain, _) = Collect(scene =>
        {
            AddCamera(scene, Vector3.Zero);
            AddLight(scene, "Amb", LightType.Ambient, Vector3.Zero, new Color(0.4f, 0.4f, 0.4f), 1f);
        });
        // Checked before the second Collect call, which opens another scene in the same host.
        Assert.False(plain.Lights.HasLook);
        // Without a look the ambient is the same from above and below, and no fill light is added.
        Assert.Equal(plain.Lights.Ambient, plain.Lights.AmbientGround);
        Assert.Equal(Vector3.Zero, plain.Lights.FillColor);

        var (pass, named) = Collect(scene =>
        {
            AddCamera(scene, Vector3.Zero).BackgroundColor = new Color(0.1f, 0.2f, 0.3f);
            AddLight(scene, "Amb", LightType.Ambient, Vector3.Zero, new Color(0.4f, 0.4f, 0.4f), 1f);
            // The key comes from the right and above, travelling left, down and away from the camera.
            AddLight(scene, "Key", LightType.Directional, Vector3.Zero, Color.White, 1f).Transform.Rotation = Quaternion.CreateFromYawPitchRoll(-0.6f, 0.7f, 0);
            new GameObject("Look", scene).AddComponent(new SceneLook
            {
                SkyColor = new Color(1f, 1f, 0.5f), GroundColor = new Color(0.5f, 0.25f, 0f),
                FillColor = new Color(0.5f, 0.6f, 1f), FillStrength = 0.5f, RimStrength = 0.3f, FogDensity = 0.02f, Exposure = 1.2f,
            });
        });

        var lights = pass.Lights;
        Assert.True(lights.HasLook);
        // The look's colours multiply the scene's ambient of 0.4: the sky gives 0.4 x (1, 1, 0.5)
        // and the ground 0.4 x (0.5, 0.25, 0).
        AssertNear(new Vector3(0.4f, 0.4f, 0.2f), lights.AmbientSky);
        AssertNear(new Vector3(0.2f, 0.1f, 0f), lights.AmbientGround);
        // Fill colour times its strength of 0.5, under a white key of intensity 1.
        AssertNear(new Vector3(0.25f, 0.3f, 0.5f), lights.FillColor);
        var key = lights.DirDirection[0];
        // The fill comes from the other side: x changes its sign while z keeps it.
        Assert.True(key.X < -0.1f && lights.FillDirection.X > 0.1f, $"key {key}, fill {lights.FillDirection}");
        Assert.Equal(MathF.Sign(key.Z), MathF.Sign(lights.FillDirection.Z));
        // A positive ratio means the fill also travels downwards, and one below 1 that it does so
        // less steeply than the key.
        Assert.InRange(lights.FillDirection.Y / key.Y, 0.3f, 0.9f);
        AssertNear(new Vector3(0.3f, 0.3f, 0.3f), lights.RimColor);
        // The fog takes the camera's background colour, so distant surfaces fade into what lies
        // behind them.
        AssertNear(new Vector3(0.1f, 0.2f, 0.3f), lights.FogColor);
        Assert.Equal((0.02f, 1.2f), (lights.FogDensity, lights.Exposure));

        // Switching the look off gives the plain light back, and a new fingerprint.
        ulong withLook = pass.Fingerprint;
        named["Look"].GetComponent<SceneLook>()!.Enabled = false;
        // The pass is collected again directly, so the change shows without running a frame.
        pass.Collect(_host.Scene, Camera.FindMain(_host.Scene), 1080, 1920);
        Assert.False(pass.Lights.HasLook);
        Assert.NotEqual(withLook, pass.Fingerprint);
    }

    [Fact]
    public void Transparent_surfaces_come_farthest_first_and_opaque_ones_nearest_first()
    {
        var (pass, _) = Collect(scene =>
        {
            AddCamera(scene, Vector3.Zero);
            AddRenderer(scene, "GlassNear", new Vector3(0, 0, 2), Glass());
            AddRenderer(scene, "WallFar", new Vector3(0, 0, 9), new Material());
            AddRenderer(scene, "GlassFar", new Vector3(0, 0, 8), Glass());
            AddRenderer(scene, "WallNear", new Vector3(0, 0, 1), new Material());
            // Stands at the same distance as the wall before it, as the two middle panes below do.
            // Equal distances must keep the order of adding, or such surfaces could swap places
            // between frames.
            AddRenderer(scene, "WallNearToo", new Vector3(0, 0, 1), new Material());
            AddRenderer(scene, "GlassMid", new Vector3(0, 0, 5), Glass());
            AddRenderer(scene, "GlassMidToo", new Vector3(0, 0, 5), Glass());
        });

        Assert.Equal(["WallNear", "WallNearToo", "WallFar"], Names(pass.Opaque));
        // Blending needs what lies behind to be drawn first, so this order is the reverse of the
        // opaque one, where near surfaces come first to hide those behind them.
        Assert.Equal(["GlassFar", "GlassMid", "GlassMidToo", "GlassNear"], Names(pass.Transparent));
        Assert.Equal(8f, pass.Transparent[0].Distance, 3);
    }

    [Fact]
    public void Disabled_destroyed_and_inactive_renderers_and_renderers_without_mesh_or_materials_are_not_drawn()
    {
        var (pass, named) = Collect(scene =>
        {
            AddCamera(scene, Vector3.Zero);
            AddRenderer(scene, "Shown", new Vector3(0, 0, 3), new Material());
            AddRenderer(scene, "Disabled", new Vector3(0, 0, 3), new Material()).Enabled = false;
            AddRenderer(scene, "Inactive", new Vector3(0, 0, 3), new Material()).GameObject.SetActive(false);
            var parent = new GameObject("Parent", scene);
            parent.SetActive(false);
            // The renderer and its own object stay active, and the inactive parent alone must be
            // enough to hide it.
            AddRenderer(scene, "UnderInactive", new Vector3(0, 0, 3), new Material()).Transform.SetParent(parent.Transform, false);
            AddRenderer(scene, "NoMesh", new Vector3(0, 0, 3), new Material()).Mesh = null;
            // No materials are passed, so the list stays empty and the mesh has nothing to be
            // drawn with.
            AddRenderer(scene, "NoMaterials", new Vector3(0, 0, 3));
            var doomed = AddRenderer(scene, "Destroyed", new Vector3(0, 0, 3), new Material());
            // Destroyed while the scene is being built, so it must already be missing from the
            // first frame.
            GameObject.Destroy(doomed.GameObject);
        });

        Assert.Equal(["Shown"], Names(pass.Opaque));
        Assert.Empty(pass.Transparent.ToArray());

        // Switching one back on brings it into the next frame.
        named["Disabled"].GetComponent<MeshRenderer>()!.Enabled = true;
        _host.RunFrames(1);
        // Reads the renderer's latest pass after the new frame. Both stand at the same distance,
        // so they appear in the order they were added.
        Assert.Equal(["Shown", "Disabled"], Names(_host.Renderer.LastPass.Opaque));
    }

    [Fact]
    public void Each_submesh_gets_its_own_material_and_submeshes_past_the_material_list_are_not_drawn()
    {
        var paper = new Material { Name = "paper" };
        var ink = new Material { Name = "ink", Transparent = true };
        var (pass, named) = Collect(scene =>
        {
            AddCamera(scene, Vector3.Zero);
            var r = AddRenderer(scene, "Sheet", new Vector3(0, 0, 3), paper, ink);
            // Three submeshes against two materials: submesh 0 gets paper, submesh 1 ink, and
            // submesh 2 has none and is left out.
            r.Mesh = ThreeParts();
        });

        var opaque = Assert.Single(pass.Opaque.ToArray());
        var glass = Assert.Single(pass.Transparent.ToArray());
        // One renderer can feed both lists, because opaque or transparent is decided by the
        // material of each submesh.
        Assert.Equal((0, "paper"), (opaque.SubMesh, opaque.Material.Name));
        Assert.Equal((1, "ink"), (glass.SubMesh, glass.Material.Name));
        Assert.Same(named["Sheet"].GetComponent<MeshRenderer>()!.Mesh, opaque.Mesh);
        // The object is neither turned nor scaled, so its world matrix is the bare move to z 3.
        Assert.Equal(Matrix4x4.CreateTranslation(0, 0, 3), opaque.World);
    }

    [Fact]
    public void Without_a_camera_nothing_is_collected()
    {
        var (pass, _) = Collect(scene => AddRenderer(scene, "Orphan", new Vector3(0, 0, 3), new Material()));

        // A pass without a camera reports null for it, and the renderer standing in the scene is
        // not collected.
        Assert.Null(pass.Camera);
        Assert.Empty(pass.Opaque.ToArray());
    }

    [Fact]
    public void A_pass_over_an_unchanged_scene_allocates_nothing()
    {
        Collect(scene =>
        {
            AddCamera(scene, Vector3.Zero);
            for (int i = 0; i < 20; i++)
            {
                // Even numbers are opaque and odd ones glass, so both lists are filled and sorted,
                // and twenty point lights force a choice of eight.
                AddRenderer(scene, "R" + i, new Vector3(i % 5, 0, 3 + i), i % 2 == 0 ? new Material() : Glass());
                AddLight(scene, "P" + i, LightType.Point, new Vector3(0, i, 0), Color.White, 1f);
            }

            AddLight(scene, "Sun", LightType.Directional, Vector3.Zero, Color.White, 1f);
        });
        var pass = new ScenePass();
        var camera = Camera.FindMain(_host.Scene);
        // A first collect outside the measurement lets the pass grow its lists to the size of this
        // scene.
        pass.Collect(_host.Scene, camera, 1080, 1920);

        // Counts this thread's allocations alone, so tests running at the same time do not disturb
        // the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            pass.Collect(_host.Scene, camera, 1080, 1920);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the measured passes had real work: half of the 20 renderers are opaque, and
        // the lights are held to 8.
        Assert.Equal(10, pass.Opaque.Length);
        Assert.Equal(8, pass.Lights.PointCount);
    }

    /// <summary>
    /// Each text must match a case in the test's switch. One without a case would change nothing,
    /// and the last assertion would fail.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "move an object", "turn the camera", "recolour a material", "change its texture", "apply new pixels",
        "change a mesh", "dim a light", "hide an object", "widen the picture",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_fingerprint_stays_while_nothing_changes_and_moves_with_anything_that_shows(string change)
    {
        // Kept in a variable of its own so that the case with new pixels can change it after the
        // scene is built.
        var texture = new Texture2D(2, 2);
        var (pass, named) = Collect(scene =>
        {
            AddCamera(scene, Vector3.Zero);
            AddRenderer(scene, "Box", new Vector3(0, 0, 3), new Material { MainTexture = texture });
            AddRenderer(scene, "Other", new Vector3(1, 0, 3), new Material());
            AddLight(scene, "Lamp", LightType.Point, new Vector3(0, 1, 0), Color.White, 1f);
        });
        var camera = Camera.FindMain(_host.Scene);
        ulong first = pass.Fingerprint;
        // Collecting again with nothing changed must give the same value. Without this, a
        // fingerprint that differed on each call would pass the check at the end.
        pass.Collect(_host.Scene, camera, 1080, 1920);
        Assert.Equal(first, pass.Fingerprint);

        var box = named["Box"].GetComponent<MeshRenderer>()!;
        int width = 1080;
        switch (change)
        {
            case "move an object": box.Transform.Position += new Vector3(0.001f, 0, 0); break;
            case "turn the camera": camera!.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.01f, 0, 0); break;
            // Changes the material in place, so the renderer still refers to the same object and
            // the colour itself must enter the fingerprint.
            case "recolour a material": box.SharedMaterials[0].Color = Color.Red; break;
            // The new texture has the same size and no pixels set either, so the fingerprint must
            // tell textures apart by more than that.
            case "change its texture": box.SharedMaterials[0].MainTexture = new Texture2D(2, 2); break;
            // Setting a pixel does not raise the texture's version, Apply does. The texture is not
            // marked readable, so this relies on the headless renderer leaving its pixels in
            // memory.
            case "apply new pixels": texture.SetPixel(0, 0, Color.Red); texture.Apply(); break;
            case "change a mesh": box.Mesh!.RecalculateNormals(); break;
            case "dim a light": named["Lamp"].GetComponent<Light>()!.Intensity = 0.5f; break;
            case "hide an object": named["Other"].SetActive(false); break;
            // The scene stays as it is and the picture is one pixel wider, so the size passed to
            // Collect must count too.
            case "widen the picture": width = 1081; break;
        }

        pass.Collect(_host.Scene, camera, width, 1920);
        Assert.NotEqual(first, pass.Fingerprint);
    }

    private (ScenePass Pass, Dictionary<string, GameObject> Named) Collect(Action<Scene> build)
    {
        var named = new Dictionary<string, GameObject>();
        _host.Game.RegisterScene("Pass", scene =>
        {
            build(scene);
            // The map is filled after the builder is done and covers children as well as roots. Of
            // two objects with one name the later would win, so tests give the objects they look
            // up names of their own.
            foreach (var root in scene.RootObjects)
            {
                foreach (var o in root.SelfAndDescendants())
                {
                    named[o.Name] = o;
                }
            }
        });
        _host.Open("Pass");
        // The renderer's last pass is filled by rendering, so a frame must run before it is read.
        _host.RunFrames(1);
        return (_host.Renderer.LastPass, named);
    }

    /// <summary>
    /// Sets the position on the transform the new object already has. It does not give it another
    /// one.
    /// </summary>
    private static Camera AddCamera(Scene scene, Vector3 position) =>
        new GameObject("Main Camera", scene) { Transform = { Position = position } }.AddComponent<Camera>();

    private static Light AddLight(Scene scene, string name, LightType type, Vector3 position, Color color, float intensity, float range = 10f)
    {
        var go = new GameObject(name, scene);
        go.Transform.Position = position;
        // The light is attached with its settings already in place, and is returned so that a
        // caller can disable it or hide its object in the same statement.
        return go.AddComponent(new Light { Type = type, Color = color, Intensity = intensity, Range = range });
    }

    private static MeshRenderer AddRenderer(Scene scene, string name, Vector3 position, params Material[] materials)
    {
        var go = new GameObject(name, scene);
        go.Transform.Position = position;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Primitives.Quad();
        // Adds to the renderer's existing list, so a call without materials leaves it empty.
        r.SharedMaterials.AddRange(materials);
        return r;
    }

    private static Material Glass() => new() { Transparent = true, Color = new Color(1, 1, 1, 0.5f) };

    /// <summary>
    /// All three submeshes use the same triangle list, so a test can tell them apart by index and
    /// material but not by shape.
    /// </summary>
    private static Mesh ThreeParts()
    {
        var mesh = Primitives.Quad();
        var tris = mesh.SubMeshes[0];
        mesh.SubMeshes.Add(tris);
        mesh.SubMeshes.Add(tris);
        return mesh;
    }

    /// <summary>
    /// Copied by a loop, since a span cannot be passed to LINQ's methods. The order is kept, as the
    /// tests compare it.
    /// </summary>
    private static string[] Names(ReadOnlySpan<DrawItem> items)
    {
        var names = new string[items.Length];
        for (int i = 0; i < items.Length; i++)
        {
            names[i] = items[i].Renderer.GameObject.Name;
        }

        return names;
    }

    private static string[] Names(ReadOnlySpan<Light> lights)
    {
        var names = new string[lights.Length];
        for (int i = 0; i < lights.Length; i++)
        {
            names[i] = lights[i].GameObject.Name;
        }

        return names;
    }

    /// <summary>
    /// Sums and products of floats seldom come out exact, so vectors may lie up to 0.0001 apart.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
