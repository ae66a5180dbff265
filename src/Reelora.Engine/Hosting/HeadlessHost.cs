using System.Numerics;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Reelora.Engine.Audio;
using Reelora.Engine.Core;
using Reelora.Engine.Input;
using Reelora.Engine.Logging;
using Reelora.Engine.Platform;
using Reelora.Engine.Platform.Headless;
using Reelora.Engine.Rendering;
using Reelora.Engine.Settings;

namespace Reelora.Engine.Hosting;

/// <summary>
/// The real frame loop with no window, renderer or audio device: a fixed step per frame, scripted
/// input, an in-memory log. Tests open a scene, run frames and assert on objects, logs and keys.
/// Audio is mixed as on the desktop, to a null output paced by the stepped clock, so a tap gets
/// the buffers that the frames' time calls for.
/// </summary>
public sealed class HeadlessHost : EngineHost
{
    private readonly ILoggerFactory _loggers;

    public HeadlessHost(IPreferenceStore? prefs = null, IDictionary<string, string?>? settings = null, double step = 1.0 / 60.0, AppIdentity? app = null)
        : this(Setup(prefs, settings, step, app))
    {
    }

    private HeadlessHost((HostSetup Setup, MemoryLogSink Log) made)
        : base(made.Setup)
    {
        _loggers = made.Setup.Loggers;
        Log = made.Log;
        Clock = (SteppedClock)made.Setup.Clock;
        Input = (ScriptedInput)made.Setup.Input;
        Renderer = (NullRenderer)made.Setup.Renderer;
        Device = (HeadlessDevice)made.Setup.Device;
        Prefs = made.Setup.Prefs;
        AudioOutput = (NullAudioOutput)base.AudioOutput;
        Gallery = new HeadlessGalleryBridge(_loggers.CreateLogger("Engine.Gallery"));
        Game.Services.Register<IGalleryBridge>(Gallery);
        Cropper = new HeadlessImageCropper(_loggers.CreateLogger("Engine.Cropper"));
        Game.Services.Register<IImageCropper>(Cropper);
        Game.Services.Register<IShareSheet>(new HeadlessShareSheet(Game, _loggers.CreateLogger("Engine.Share")));
        Game.Services.Register<Func<IVideoPlayer>>(() => new HeadlessVideoPlayer());
        Game.Services.Register<IMp4Recorder>(new HeadlessMp4Recorder(Clock, _loggers.CreateLogger("Engine.Recorder")));
    }

    /// <summary>The name tests run under unless they give their own.</summary>
    public static AppIdentity DefaultApp { get; } = new("Headless");

    public new SteppedClock Clock { get; }

    public ScriptedInput Input { get; }

    public NullRenderer Renderer { get; }

    public HeadlessDevice Device { get; }

    public IPreferenceStore Prefs { get; }

    public MemoryLogSink Log { get; }

    public new NullAudioOutput AudioOutput { get; }

    /// <summary>The gallery bridge; tests set its largest texture size and limits.</summary>
    public HeadlessGalleryBridge Gallery { get; }

    /// <summary>The image cropper; tests confirm or cancel its crops as the user would.</summary>
    public HeadlessImageCropper Cropper { get; }

    public ILogger CreateLogger(string category) => _loggers.CreateLogger(category);

    /// <summary>Presses and releases the left button at a window point over two frames.</summary>
    public void Click(Vector2 point)
    {
        Input.MouseDown(point);
        RunFrame();
        Input.MouseUp(point);
        RunFrame();
    }

    /// <summary>Drags from one point to another over <paramref name="steps"/> frames, then releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10)
    {
        Input.MouseDown(from);
        RunFrame();
        for (int i = 1; i <= steps; i++)
        {
            Input.MouseMove(Vector2.Lerp(from, to, i / (float)steps));
            RunFrame();
        }

        Input.MouseUp(to);
        RunFrame();
    }

    public void PressBack()
    {
        Input.PressKey(KeyCode.Escape);
        RunFrame();
    }

    protected override void DisposeHost() => _loggers.Dispose();

    private static (HostSetup, MemoryLogSink) Setup(IPreferenceStore? prefs, IDictionary<string, string?>? settings, double step, AppIdentity? app)
    {
        var log = new MemoryLogSink();
        var clock = new SteppedClock(step);
        // The renderer's rest between unchanged frames counts on the same stepped time.
        var renderer = new NullRenderer(clock: () => clock.Now);
        var setup = new HostSetup(
            app ?? DefaultApp,
            clock,
            new ScriptedInput(),
            renderer,
            new HeadlessDevice(renderer),
            prefs ?? new MemoryPreferenceStore(),
            LoggerFactory.Create(b => b.SetMinimumLevel(LogLevel.Trace).AddProvider(log)),
            new ConfigurationBuilder().AddInMemoryCollection(settings ?? new Dictionary<string, string?>()).Build(),
            new PlatformCapabilities(),
            (_, clock) => new NullAudioOutput(() => clock.Now));
        return (setup, log);
    }
}
