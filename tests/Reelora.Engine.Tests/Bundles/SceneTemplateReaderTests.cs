/*
 * Checks that SceneTemplateReader turns a glTF binary into a detached tree of engine objects, and
 * that data it doesn't allow is refused. Most tests build extras with Behaviour, pass them to
 * Read, which puts them on the Panel node of the TemplateFixtures model, and then inspect the
 * returned tree and the captured log. Bad fields and unknown classes cost a warning and are
 * skipped, while a bad image or too many texture pixels makes the read throw. The tests share one
 * registry, which decides the class names and fields that data may reach.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Reelora.Engine.Bundles;
using Reelora.Engine.Core;
using Reelora.Engine.Hosting;
using Reelora.Engine.Logging;
using Reelora.Engine.Rendering;
using EngineColor = Reelora.Engine.Core.Color;

namespace Reelora.Engine.Tests.Bundles;

public class SceneTemplateReaderTests
{
    /// <summary>
    /// FieldProbe's field "secret" is left out of this list on purpose: a refused case below needs
    /// a real field that isn't registered. Adding it here would break that case.
    /// </summary>
    private static readonly BehaviourRegistry Registry = BehaviourRegistry.CreateDefault()
        .Register<FieldProbe>("FieldProbe", "speed", "label", "count", "flag", "target", "items", "tint", "offset", "lamp");

    /// <summary>
    /// Reads the two-object model with the given extras on Panel. The sink holds the messages
    /// itself, so callers can still query it after the logger factory is disposed on return.
    /// </summary>
    private static (GameObject Root, MemoryLogSink Log) Read(JsonObject extras)
    {
        var sink = new MemoryLogSink();
        using var loggers = LoggerFactory.Create(b => b.AddProvider(sink));
        var options = new SceneTemplateReadOptions(Registry) { Logger = loggers.CreateLogger("t"), ThemeName = "testtheme" };
        return (SceneTemplateReader.Read(TemplateFixtures.TwoObjects(extras), options), sink);
    }

    private static JsonObject Behaviour(string cls, JsonObject fields, bool? enabled = null)
    {
        // The "enabled" key is written only when the caller gives a value; with null it is absent
        // and the reader's own default applies.
        var entry = new JsonObject { ["class"] = cls, ["fields"] = fields };
        if (enabled is { } e)
        {
            entry["enabled"] = e;
        }

        return new JsonObject { ["behaviours"] = new JsonArray(entry) };
    }

    [Fact]
    public void Objects_placements_meshes_and_lights_come_back_in_engine_space()
    {
        var (root, _) = Read(new JsonObject());

        Assert.Equal("theme", root.Name);
        // A template belongs to no scene until it is instantiated.
        Assert.Null(root.Scene);
        var panel = root.Transform.Find("Panel")!.GameObject;
        // The fixture places Panel at (1, 2, 3) in glTF space. The reader negates z to reach
        // engine space, which gives (1, 2, -3).
        Assert.Equal(new Vector3(1, 2, -3), panel.Transform.LocalPosition);
        var gltfRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        // The expected value comes from GltfAxes itself, so this shows that the conversion is
        // applied to the node, not that its arithmetic is right.
        Assert.Equal(GltfAxes.FromGltf(gltfRotation), panel.Transform.LocalRotation);

        var renderer = panel.GetComponent<MeshRenderer>()!;
        Assert.Equal(new[] { "Frame", "Photo" }, renderer.SharedMaterials.Select(m => m.Name));
        Assert.Equal(new[] { "Reelora/Lit", "Reelora/Unlit" }, renderer.SharedMaterials.Select(m => m.ShaderName));
        // Vertices get the same z flip as positions: (0, 0, 1) becomes (0, 0, -1).
        Assert.Equal(new Vector3(0, 0, -1), renderer.Mesh!.Vertices[0]);
        // Mirroring one axis turns triangles inside out, so the last two indices are swapped: 0,
        // 1, 2 becomes 0, 2, 1, and 0, 2, 3 becomes 0, 3, 2. Both sub-meshes still index one
        // shared vertex list.
        Assert.Equal(new[] { 0, 2, 1 }, renderer.Mesh.SubMeshes[0]);
        Assert.Equal(new[] { 0, 3, 2 }, renderer.Mesh.SubMeshes[1]);

        var lamp = root.Transform.Find("Lamp")!.GameObject;
        // Transform.Find returns the lamp although it is switched off, so inactive nodes are read
        // too and keep their light.
        Assert.False(lamp.ActiveSelf);
        var light = lamp.GetComponent<Light>()!;
        Assert.Equal(LightType.Point, light.Type);
        Assert.Equal(1.5f, light.Intensity);
        Assert.Equal(7f, light.Range);
        Assert.Equal(EngineColor.FromBytes(255, 128, 0), light.Color);
    }

    [Fact]
    public void Registered_fields_take_their_values_and_references()
    {
        // Covers one value of each registered kind. An object reference is written as a node name,
        // and Panel may name itself, as the second entry of "items" does.
        var (root, log) = Read(Behaviour("FieldProbe", new JsonObject
        {
            ["speed"] = 2.5,
            ["label"] = "hello",
            ["count"] = 4,
            ["flag"] = true,
            ["target"] = new JsonObject { ["node"] = "Lamp" },
            ["items"] = new JsonArray(new JsonObject { ["node"] = "Lamp" }, new JsonObject { ["node"] = "Panel" }),
            ["tint"] = "#FF000080",
            ["offset"] = new JsonArray(1, 2, 3),
            ["lamp"] = new JsonObject { ["node"] = "Lamp" },
        }, enabled: false));

        var probe = root.Transform.Find("Panel")!.GameObject.GetComponent<FieldProbe>()!;
        var lamp = root.Transform.Find("Lamp")!.GameObject;
        Assert.Equal(2.5f, probe.speed);
        Assert.Equal("hello", probe.label);
        Assert.Equal(4, probe.count);
        Assert.True(probe.flag);
        Assert.Same(lamp, probe.target);
        Assert.Equal(new[] { "Lamp", "Panel" }, probe.items.Select(i => i.Name));
        // Colour text puts alpha last: in #FF000080 the final 80 is hexadecimal for 128.
        Assert.Equal(EngineColor.FromBytes(255, 0, 0, 128), probe.tint);
        Assert.Equal(new Vector3(1, 2, 3), probe.offset);
        // "lamp" has the same JSON as "target", but the field's type is Light, so the reader
        // stores the named object's component instead of the object.
        Assert.Same(lamp.GetComponent<Light>(), probe.lamp);
        Assert.False(probe.Enabled);
        // An empty warning list proves that none of the nine values was skipped, including any
        // whose default might equal the expected value.
        Assert.Empty(log.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// Rows hold a field, a value and part of the warning it must cause. The nodes are built anew
    /// on each call because a JsonNode can have only one parent, and the test puts the value into a
    /// new object.
    /// </summary>
    public static TheoryData<string, JsonNode, string> RefusedValues() => new()
    {
        { "secret", "changed", "field 'FieldProbe.secret': the field is not registered for this class; skipped." },
        { "nosuchfield", 1, "field 'FieldProbe.nosuchfield': the field is not registered for this class; skipped." },
        { "count", 2.5, "field 'FieldProbe.count': 2.5 is not a whole number" },
        { "speed", "fast", "field 'FieldProbe.speed': a text cannot be stored in a field of type Single" },
        { "target", new JsonObject { ["node"] = "Nowhere" }, "field 'FieldProbe.target': no object named 'Nowhere'" },
        { "target", new JsonObject { ["texture"] = "Lamp" }, "field 'FieldProbe.target': a texture reference cannot be stored" },
        { "lamp", new JsonObject { ["node"] = "Panel" }, "field 'FieldProbe.lamp': object 'Panel' has no Light" },
        { "offset", new JsonArray(1, 2), "field 'FieldProbe.offset': a list cannot be stored in a field of type Vector3" },
        { "tint", "red", "field 'FieldProbe.tint': expected a colour" },
    };

    [Theory]
    [MemberData(nameof(RefusedValues))]
    public void A_field_the_class_does_not_allow_or_a_value_of_the_wrong_kind_is_logged_and_skipped(string field, JsonNode value, string expected)
    {
        // "label" travels beside the bad field to show that one refusal doesn't stop the valid
        // fields of the same behaviour.
        var (root, log) = Read(Behaviour("FieldProbe", new JsonObject { ["label"] = "kept", [field] = value }));

        var probe = root.Transform.Find("Panel")!.GameObject.GetComponent<FieldProbe>()!;
        Assert.Equal("kept", probe.label);
        Assert.Equal("unchanged", probe.secret);
        // Exactly one warning is expected, so a refused value mustn't be reported twice. The
        // message starts with the theme and object, which lets a theme's author find the entry.
        var warning = Assert.Single(log.Messages(LogLevel.Warning));
        Assert.StartsWith("Theme 'testtheme', object 'Panel', ", warning);
        Assert.Contains(expected, warning);
    }

    /// <summary>
    /// The names are a framework type with its assembly, the full type name of a registered class
    /// and a registered name in the wrong case. None may resolve, because lookup goes by the exact
    /// registered name and not by type search.
    /// </summary>
    [Theory]
    [InlineData("System.Diagnostics.Process, System")]
    [InlineData("Reelora.Engine.Tests.Bundles.FieldProbe")]
    [InlineData("fieldprobe")]
    public void A_class_name_that_is_not_registered_attaches_nothing(string className)
    {
        var (root, log) = Read(Behaviour(className, new JsonObject { ["speed"] = 1 }));

        var panel = root.Transform.Find("Panel")!.GameObject;
        // The mesh renderer comes from the node's mesh, so it remains when the behaviour is
        // dropped.
        Assert.Equal(new[] { typeof(MeshRenderer) }, panel.Components.Select(c => c.GetType()));
        Assert.Equal($"Theme 'testtheme', object 'Panel': behaviour class '{className}' is not registered; skipped.", Assert.Single(log.Messages(LogLevel.Warning)));
    }

    [Fact]
    public void Registering_a_member_the_class_lacks_fails_at_once()
    {
        // Uses a registry of its own, so that the failing calls can't touch the shared one.
        // "Enabled" can be set from code, yet it is refused as a registered field, and the valid
        // "speed" beside it doesn't save the call.
        var registry = new BehaviourRegistry();
        Assert.Throws<ArgumentException>(() => registry.Register<FieldProbe>("FieldProbe", "speed", "Enabled"));
        Assert.Throws<ArgumentException>(() => registry.Register<FieldProbe>("Other", "nope"));
    }

    [Fact]
    public void An_image_that_points_outside_the_template_is_refused()
    {
        var glb = TemplateFixtures.TwoObjects(new JsonObject(), imageUri: "/etc/hostname");

        // Unlike a bad field, an outside image ends the whole read with an exception, so no
        // partial template is returned.
        Assert.Throws<BundleFormatException>(() => SceneTemplateReader.Read(glb, new SceneTemplateReadOptions(Registry)));
    }

    [Fact]
    public void A_placed_copy_starts_only_its_enabled_behaviours()
    {
        var (template, _) = Read(Behaviour("FieldProbe", new JsonObject(), enabled: false));
        using var host = new HeadlessHost();
        GameObject? placed = null;
        // The copy is made while the scene is being built and captured, so that its probe can be
        // compared with the template's after the frames have run.
        host.Game.RegisterScene("S", _ => placed = GameObject.Instantiate(template, Vector3.Zero, Quaternion.Identity));
        host.Open("S");
        host.RunFrames(2);

        var probe = placed!.Transform.Find("Panel")!.GameObject.GetComponent<FieldProbe>()!;
        Assert.Equal(0, probe.Starts);
        // Enabling the probe late still starts it, in the next frame. The template's own probe
        // stays at zero because it is never part of the running scene.
        probe.Enabled = true;
        host.RunFrames(1);
        Assert.Equal(1, probe.Starts);
        Assert.Equal(0, template.Transform.Find("Panel")!.GameObject.GetComponent<FieldProbe>()!.Starts);
    }
    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void Textures_are_held_to_one_budget_per_template(int textures, bool refused)
    {
        var model = SharpGLTF.Schema2.ModelRoot.CreateModel();
        // The reader's root takes its name from this node, which the accepted case checks.
        model.UseScene(0).CreateNode("theme");
        using var bitmap = new SkiaSharp.SKBitmap(32, 32);
        bitmap.Erase(SkiaSharp.SKColors.Orange);
        // The images hold the same pixels and no material uses them, yet each counts towards the
        // budget: two make 2 x 1024 = 2048 pixels and pass.
        for (int i = 0; i < textures; i++)
        {
            using var png = bitmap.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100);
            var image = model.CreateImage("tex" + i);
            image.Content = new SharpGLTF.Memory.MemoryImage(png.ToArray());
            model.UseTexture(image);
        }

        var glb = model.WriteGLB().ToArray();
        // Three 32 x 32 textures are 3072 pixels: past a budget of 3000, two are well inside.
        var options = new SceneTemplateReadOptions(Registry) { Limits = new SceneTemplateLimits { MaxTotalTexturePixels = 3000 } };
        if (refused)
        {
            var e = Assert.Throws<BundleLimitException>(() => SceneTemplateReader.Read(glb, options));
            // The message must state the limit that was passed, here 3000.
            Assert.Contains("3000 pixels", e.Message);
        }
        else
        {
            Assert.Equal("theme", SceneTemplateReader.Read(glb, options).Name);
        }
    }
}
