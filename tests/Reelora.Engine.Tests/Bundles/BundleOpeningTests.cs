using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Reelora.Engine.Bundles;

namespace Reelora.Engine.Tests.Bundles;

public class BundleOpeningTests
{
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

        Assert.True(SpinWait.SpinUntil(() => opening.IsDone, TimeSpan.FromSeconds(20)));
        var (bundle, template) = opening.Take();

        Assert.NotNull(template);
        Assert.Null(template.Scene);
        Assert.Equal(["theme", "Panel", "Lamp"], template.SelfAndDescendants().Select(o => o.Name));
        Assert.Equal(SceneTemplateFormat.SceneEntryName, Assert.Single(bundle.AssetNames));
        var (thread, message) = Assert.Single(log.Entries);
        Assert.Contains("NoSuchClass", message);
        Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
        Assert.Throws<InvalidOperationException>(() => opening.Take());
        bundle.Unload();
    }

    [Fact]
    public void Opening_now_reads_on_the_calling_thread()
    {
        var log = new ThreadRecordingLogger();
        using var opening = BundleOpening.Now(Bundle(UnknownBehaviour()), Registry, log, "testtheme");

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
        Assert.StartsWith("Theme 's9': Scene template could not be read (InvalidOperationException: boom)", e.Message);
    }

    [Fact]
    public void A_format_error_names_the_theme_when_one_is_given()
    {
        using var opening = BundleOpening.Now("not a zip"u8.ToArray(), Registry, themeName: "s4");
        var e = Assert.Throws<BundleFormatException>(() => opening.Take());
        Assert.StartsWith("Theme 's4': Bundle is not a readable zip archive", e.Message);
    }

    private sealed class ThreadRecordingLogger : ILogger
    {
        private readonly ConcurrentQueue<(int Thread, string Message)> _entries = new();

        public IReadOnlyList<(int Thread, string Message)> Entries => _entries.ToArray();

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            _entries.Enqueue((Environment.CurrentManagedThreadId, formatter(state, exception)));
    }
}
