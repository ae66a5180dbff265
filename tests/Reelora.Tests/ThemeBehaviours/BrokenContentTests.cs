/*
 * Builds small GLB templates in memory whose behaviours point at things that do not exist or ask
 * for far too much, and checks how reading and running them copes. Both tests take the same path:
 * Template writes the bytes, SceneTemplateReader turns them into an object tree and logs what it
 * could not resolve, then the stage instantiates that tree in a scene and runs frames. Reading and
 * running write to the same log, so the checks tell them apart by level and message text.
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Reelora.Engine.Bundles;
using Reelora.Engine.Core;
using Reelora.Engine.Rendering;
using Reelora.ThemeBehaviours;
using SharpGLTF.Schema2;

namespace Reelora.Tests.ThemeBehaviours;

/// <summary>Theme content is outside input: references to things it does not hold cost only the behaviour that has them.</summary>
public class BrokenContentTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the log, the scene and the
    /// data folder are not shared between tests.
    /// </summary>
    private readonly BehaviourStage _stage = new("s9");

    public void Dispose() => _stage.Dispose();

    /// <summary>A template of bare objects, each with the behaviours given as glTF extras.</summary>
    private static byte[] Template(params (string Name, JsonArray Behaviours)[] objects)
    {
        var model = ModelRoot.CreateModel();
        var root = model.UseScene(0).CreateNode("theme");
        foreach (var (name, behaviours) in objects)
        {
            // A behaviours array can go to one node only: a JsonNode has a single parent, and
            // adding it to a second one throws.
            root.CreateNode(name).Extras = new JsonObject { ["behaviours"] = behaviours };
        }

        return model.WriteGLB().ToArray();
    }

    /// <summary>
    /// Leaves the "fields" key out when there are none, rather than writing it as null.
    /// </summary>
    private static JsonObject Behaviour(string cls, JsonObject? fields = null) =>
        fields is null ? new JsonObject { ["class"] = cls } : new JsonObject { ["class"] = cls, ["fields"] = fields };

    [Fact]
    public void Fields_naming_a_missing_node_texture_or_material_are_logged_with_theme_object_and_field_and_the_rest_runs()
    {
        var glb = Template(
            ("Enabler", new JsonArray(Behaviour("TheaterScriptEnabler", new JsonObject { ["theaterScriptEnabler"] = new JsonObject { ["node"] = "NoScreen" } }))),
            ("Book", new JsonArray(Behaviour("TextureAnimator", new JsonObject
            {
                ["speed"] = 2,
                ["material"] = new JsonObject { ["material"] = "NoMaterial" },
                ["textures"] = new JsonArray(new JsonObject { ["texture"] = "NoFrame" }),
            }))),
            ("Spinner", new JsonArray(Behaviour("RotateScript"), Behaviour("NoSuchScript"))));
        var template = SceneTemplateReader.Read(glb, new SceneTemplateReadOptions(ThemeBehaviourTable.Create())
        {
            Logger = _stage.Host.CreateLogger("test"),
            ThemeName = "diwaliprefab",
        });

        // ToList takes the warnings before the scene opens, so nothing logged while it runs can
        // satisfy the four checks below.
        var warnings = _stage.Host.Log.Messages(LogLevel.Warning).ToList();
        Assert.Contains(warnings, w => w.Contains("'diwaliprefab'") && w.Contains("'Enabler'") && w.Contains("TheaterScriptEnabler.theaterScriptEnabler") && w.Contains("NoScreen"));
        Assert.Contains(warnings, w => w.Contains("'Book'") && w.Contains("TextureAnimator.material") && w.Contains("NoMaterial"));
        Assert.Contains(warnings, w => w.Contains("'Book'") && w.Contains("TextureAnimator.textures") && w.Contains("NoFrame"));
        Assert.Contains(warnings, w => w.Contains("'Spinner'") && w.Contains("'NoSuchScript' is not registered"));

        GameObject? placed = null;
        _stage.Open(_ => placed = GameObject.Instantiate(template));
        _stage.RunSeconds(1);

        // The spinner also carried the unregistered class, so its turning shows that the good
        // behaviour beside a bad one was kept.
        var spinner = placed!.SelfAndDescendants().Single(o => o.Name == "Spinner");
        Assert.NotEqual(System.Numerics.Quaternion.Identity, spinner.Transform.LocalRotation);
        Assert.Null(placed.GetComponentInChildren<TextureAnimator>()!.material);
        // NotEmpty is needed because All is true of an empty list; together the two lines demand
        // that the enabler faults and that nothing else does.
        Assert.NotEmpty(_stage.Host.Log.Messages(LogLevel.Error));
        Assert.True(_stage.Host.Log.Messages(LogLevel.Error).All(m => m.Contains("TheaterScriptEnabler.Update")), "only the enabler without its screen faults");
    }

    [Fact]
    public void A_particle_emitter_asking_for_millions_is_held_to_the_limit_and_logged_and_an_unknown_shape_is_skipped()
    {
        // The request comes to 50,000,000 / 0.001, fifty thousand million particles a second, so
        // it passes the count limit and the rate limit at once.
        var glb = Template(("Blizzard", new JsonArray(Behaviour("ParticleScript", new JsonObject
        {
            ["Count"] = 50_000_000,
            ["Lifetime"] = 0.001,
            ["Shape"] = "Dragon",
            ["Colors"] = new JsonArray("#FFFFFFFF"),
        }))));
        var template = SceneTemplateReader.Read(glb, new SceneTemplateReadOptions(ThemeBehaviourTable.Create())
        {
            Logger = _stage.Host.CreateLogger("test"),
            ThemeName = "diwaliprefab",
        });
        Assert.Contains(_stage.Host.Log.Messages(LogLevel.Warning), w => w.Contains("'Blizzard'") && w.Contains("ParticleScript.Shape") && w.Contains("Dragon"));

        GameObject? placed = null;
        _stage.Open(_ => placed = GameObject.Instantiate(template));
        _stage.RunSeconds(0.5);

        var emitter = placed!.GetComponentInChildren<ParticleScript>()!;
        Assert.Equal(ParticleLimits.MaxCount, emitter.Capacity);
        // A full emitter's rate is its capacity over its lifetime. With the 2000 and 1000 quoted
        // in the warning below, the effective lifetime has to be at least 2 seconds, not the 0.001
        // asked for.
        Assert.True(emitter.Capacity / emitter.EffectiveLifetime <= ParticleLimits.MaxRate);
        Assert.Equal(ParticleShape.Dot, emitter.Shape);
        // Both conditions are put to the same message, so the count and the rate must be reported
        // in one line.
        Assert.Contains(_stage.Host.Log.Messages(LogLevel.Warning), w => w.StartsWith("Particle emitter 'Blizzard': count 50000000 is more than the most of 2000", StringComparison.Ordinal)
            && w.Contains("a second is more than the most of 1000"));
    }
}
