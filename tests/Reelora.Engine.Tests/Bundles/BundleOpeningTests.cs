/*
 * Checks BundleOpening, which reads a bundle and its scene template either on another thread
 * (Start) or at once (Now) and hands both over through Take. The tests build a bundle in memory,
 * wait for IsDone where the work runs in the background, then take the result or the error. Faults
 * in the bundle do not escape from Start or Now; they surface in Take as a BundleFormatException,
 * prefixed with the theme name if one was given. A recording logger reveals which thread did the
 * reading.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Reelora.Engine.Bundles;
using Reelora.Engine.Rendering;
using SharpGLTF.Schema2;

namespace Reelora.Engine.Tests.Bundles;

public class BundleOpeningTests
{
    /// <summary>
    /// Shared by the tests that need only the default behaviours; a test that registers a class of
    /// its own creates a separate registry, so that the class does not show up here.
    /// </summary>
    private static readonly BehaviourRegistry Registry = BehaviourRegistry.CreateDefault();

    private static byte[] Bundle(JsonObject panelExtras) =>
        BundleArchiveWriter.Write([new BundleAsset(SceneTemplateFormat.SceneEntryName, TemplateFixtures.TwoObjects(panelExtras))]);

    // An unknown class makes the reader warn, which shows on which thread the template was read.
    private static JsonObject UnknownBehaviour() =>
        new() { [SceneTemplateFormat.Behaviours] = new JsonArray(new JsonObject { [SceneTemplateFormat.BehaviourClass] = "NoSuchClass" }) };

    [Fact]
    public void The_template_is_read_off_the_calling_thread_and_handed_over_whole_and_sceneless()
    {
        var log = new ThreadRecordingLogger();
        using var opening = BundleOpening.Start(Bundle(UnknownBehaviour()), Registry, log, "testtheme");

        // The wait is bounded so that a reading that never finishes fails the test instead of
        // hanging it.
        Assert.True(SpinWait.SpinUntil(() => opening.IsDone, TimeSpan.FromSeconds(20)));
        var (bundle, template) = opening.Take();

        Assert.NotNull(template);
        // The template belongs to no scene yet, so reading it in the background touches no live
        // scene.
        Assert.Null(template.Scene);
        Assert.Equal(["theme", "Panel", "Lamp"], template.SelfAndDescendants().Select(o => o.Name));
        Assert.Equal(SceneTemplateFormat.SceneEntryName, Assert.Single(bundle.AssetNames));
        var (thread, message) = Assert.Single(log.Entries);
        Assert.Contains("NoSuchClass", message);
        Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
        // The result can be taken once: the first Take passes the bundle to the caller, who then
        // has to unload it.
        Assert.Throws<InvalidOperationException>(() => opening.Take());
        bundle.Unload();
    }

    [Fact]
    public void Opening_now_reads_on_the_calling_thread()
    {
        var log = new ThreadRecordingLogger();
        using var opening = BundleOpening.Now(Bundle(UnknownBehaviour()), Registry, log, "testtheme");

        // No wait is needed, because Now returns only when the reading is finished.
        Assert.True(opening.IsDone);
        var (bundle, template) = opening.Take();
        Assert.Equal("theme", template!.Name);
        Assert.Equal(Environment.CurrentManagedThreadId, Assert.Single(log.Entries).Thread);
        bundle.Unload();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_broken_bundle_fails_on_the_taking_thread_with_the_format_error(bool background)
    {
        // The zip itself is valid and only the scene entry is not glTF, so the failure comes from
        // the template reader and not from the archive reader. With no theme name given, the
        // message starts without a prefix.
        var broken = BundleArchiveWriter.Write([new BundleAsset(SceneTemplateFormat.SceneEntryName, ArchiveFixtures.Bytes(64))]);
        using var opening = background ? BundleOpening.Start(broken, Registry) : BundleOpening.Now(broken, Registry);

        Assert.True(SpinWait.SpinUntil(() => opening.IsDone, TimeSpan.FromSeconds(20)));
        var e = Assert.Throws<BundleFormatException>(() => opening.Take());
        Assert.StartsWith("Scene template is not a valid glTF binary", e.Message);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Any_fault_inside_the_reading_is_a_format_error_that_names_the_theme(bool background)
    {
        // A class whose construction fails stands for whatever a hostile template could make the reader trip over.
        var registry = BehaviourRegistry.CreateDefault().Register<FieldProbe>("Exploding", () => throw new InvalidOperationException("boom"));
        var bundle = Bundle(new JsonObject { [SceneTemplateFormat.Behaviours] = new JsonArray(new JsonObject { [SceneTemplateFormat.BehaviourClass] = "Exploding" }) });
        using var opening = background ? BundleOpening.Start(bundle, registry, themeName: "s9") : BundleOpening.Now(bundle, registry, themeName: "s9");

        Assert.True(SpinWait.SpinUntil(() => opening.IsDone, TimeSpan.FromSeconds(20)));
        var e = Assert.Throws<BundleFormatException>(() => opening.Take());
        // The foreign exception is not passed on as it is; its type and text are kept inside the
        // format error, so the cause can still be found.
        Assert.StartsWith("Theme 's9': Scene template could not be read (InvalidOperationException: boom)", e.Message);
    }

    [Fact]
    public void A_format_error_names_the_theme_when_one_is_given()
    {
        // This fails one stage earlier than a bad template, at the zip, and the theme prefix has
        // to be there all the same.
        using var opening = BundleOpening.Now("not a zip"u8.ToArray(), Registry, themeName: "s4");
        var e = Assert.Throws<BundleFormatException>(() => opening.Take());
        Assert.StartsWith("Theme 's4': Bundle is not a readable zip archive", e.Message);
    }

    /// <summary>
    /// The columns are shape, component type, normalized flag, number of colours and expected error
    /// text, where null means the colours must be read. The mesh has four vertices, so a count of 3
    /// does not match. Unsigned bytes are accepted only when normalized.
    /// </summary>
    public static TheoryData<DimensionType, EncodingType, bool, int, string?> VertexColourFormats() => new()
    {
        { DimensionType.VEC4, EncodingType.FLOAT, false, 4, null },
        { DimensionType.VEC3, EncodingType.FLOAT, false, 4, null },
        { DimensionType.VEC4, EncodingType.UNSIGNED_BYTE, true, 4, null },
        { DimensionType.VEC2, EncodingType.FLOAT, false, 4, "Mesh 'PanelMesh' has vertex colours (COLOR_0) as VEC2 FLOAT;" },
        { DimensionType.VEC4, EncodingType.UNSIGNED_BYTE, false, 4, "Mesh 'PanelMesh' has vertex colours (COLOR_0) as VEC4 UNSIGNED_BYTE;" },
        // The glTF loader already refuses a count that differs from the positions' (the reader checks it again).
        { DimensionType.VEC4, EncodingType.FLOAT, false, 3, "COLOR_0" },
    };

    [Theory]
    [MemberData(nameof(VertexColourFormats))]
    public void Vertex_colours_are_read_in_the_formats_gltf_allows_and_anything_else_is_a_format_error_naming_the_theme(
        DimensionType dimensions, EncodingType encoding, bool normalized, int count, string? refusal)
    {
        var glb = TemplateFixtures.TwoObjects(new JsonObject(), colours: (dimensions, encoding, normalized, count));
        using var opening = BundleOpening.Now(BundleArchiveWriter.Write([new BundleAsset(SceneTemplateFormat.SceneEntryName, glb)]), Registry, themeName: "s9");
        if (refusal is not null)
        {
            var e = Assert.Throws<BundleFormatException>(() => opening.Take());
            Assert.StartsWith("Theme 's9': ", e.Message);
            Assert.Contains(refusal, e.Message, StringComparison.Ordinal);
            return;
        }

        var (bundle, root) = opening.Take();
        // The bundle is unloaded before the colours are looked at, so the mesh has to keep its
        // data without it.
        bundle.Unload();
        var colours = root!.Transform.Find("Panel")!.GameObject.GetComponent<MeshRenderer>()!.Mesh!.Colors!;
        Assert.Equal(4, colours.Length);
        Assert.Equal(1f, colours[2].R, 2);
        // A byte cannot hold 0.5 exactly: 127 / 255 is 0.498 and 128 / 255 is 0.502. Two decimals
        // accept either.
        Assert.Equal(0.5f, colours[2].G, 2);
        // Alpha must be 1 for the VEC3 case as well, which stores none, so the reader has to fill
        // it in.
        Assert.Equal((0f, 1f), (colours[2].B, colours[2].A));
    }

    private sealed class ThreadRecordingLogger : ILogger
    {
        /// <summary>
        /// Entries may be added by the reading thread while the test runs on another, hence a
        /// concurrent queue.
        /// </summary>
        private readonly ConcurrentQueue<(int Thread, string Message)> _entries = new();

        public IReadOnlyList<(int Thread, string Message)> Entries => _entries.ToArray();

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// The thread id is taken inside the call, which runs on the thread that logs; taken later,
        /// it would be that of the test.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            _entries.Enqueue((Environment.CurrentManagedThreadId, formatter(state, exception)));
    }
}
