/*
 * Loads each theme's bundle through the real behaviour table and checks that its classes and
 * fields bind. The bundles come from the shared ThemeContent fixture, and a memory log sink
 * catches what the loader reports. Reflection then looks for public reference fields that stayed
 * null. A second test compares the table's class names with a fixed list, so adding or removing a
 * class in the table means changing that list too.
 */
using System.Collections;
using System.Reflection;
using Microsoft.Extensions.Logging;
using Reelora.Engine.Bundles;
using Reelora.Engine.Core;
using Reelora.Engine.Logging;
using Reelora.ThemeBehaviours;

namespace Reelora.Tests.ThemeBehaviours;

/// <summary>Every studio bundle against the app's real behaviour table.</summary>
[Collection(ThemeContentCollection.Name)]
public class ThemeBindingTests(ThemeContent content)
{
    // Fields the behaviours fill in themselves while they run.
    private static readonly HashSet<string> RuntimeFields = ["texture", "tempTexture", "parentPrefab"];

    [Theory]
    [MemberData(nameof(ThemeContent.Ids), MemberType = typeof(ThemeContent))]
    public void Every_class_and_field_of_the_theme_binds_with_no_warning_and_no_content_field_left_empty(string id)
    {
        var sink = new MemoryLogSink();
        using var loggers = LoggerFactory.Create(b => b.AddProvider(sink));
        using var bundle = ThemeBundle.Open(content.For(id).Bundle, ThemeBehaviourTable.Create(), loggers.CreateLogger("test"), id);

        var template = bundle.LoadSceneTemplate()!;

        Assert.Empty(sink.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message));
        // Components are picked by namespace, so the engine's own, whose fields may rightly be
        // empty, are not checked.
        var behaviours = template.SelfAndDescendants().SelectMany(o => o.Components)
            .Where(c => c.GetType().Namespace == typeof(ThemeBehaviourTable).Namespace).ToList();
        Assert.NotEmpty(behaviours);
        foreach (var behaviour in behaviours)
        {
            // Value types are left out because they can't be null: an unbound number would look
            // the same as a zero.
            foreach (var field in behaviour.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public).Where(f => !f.FieldType.IsValueType && !RuntimeFields.Contains(f.Name)))
            {
                var value = field.GetValue(behaviour);
                string where = $"{behaviour.GetType().Name}.{field.Name} on '{behaviour.Name}'";
                Assert.True(value is not null, where + " is unset");
                if (value is IList list)
                {
                    // Elements are checked for null, but a list with no elements passes.
                    Assert.True(list.Cast<object?>().All(v => v is not null), where + " holds an empty element");
                }
            }
        }
    }

    [Fact]
    public void The_table_knows_every_class_the_studio_names_and_the_engine_components()
    {
        var table = ThemeBehaviourTable.Create();
        string[] studio =
        [
            "ImageLoaderScript", "DiwaliImageLoaderScript", "IndiaImageLoaderScript", "KannadaImageLoaderScript", "RedFortImageLoaderScript",
            "TheaterLoopImages", "TheaterScriptEnabler", "PrinterScript", "PrinterPrintEnableScript", "PrinterPaperImageScript", "PaperMoveScript",
            "AlphabetScript", "NumberScript", "AlphaNumericScript", "RotateScript", "LoopImageScript", "FlashingFireworkScript", "TextureAnimator",
            "FPSDisplay", "SetMainCamera", "CameraPathDriver", "Rigidbody", "FloorCollider", "AudioSource", "SceneLook", "ParticleScript",
        ];

        // Names the missing class when it fails; the sorted comparison below also catches classes
        // in the table that the list lacks, and duplicates.
        Assert.All(studio, name => Assert.True(table.Contains(name), name));
        Assert.Equal(studio.Order(StringComparer.Ordinal), table.ClassNames.Order(StringComparer.Ordinal));
    }
}
