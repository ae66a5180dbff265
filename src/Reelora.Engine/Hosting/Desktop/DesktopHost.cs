using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Reelora.Engine.Audio;
using Reelora.Engine.Core;
using Reelora.Engine.Input;
using Reelora.Engine.Platform;
using Reelora.Engine.Platform.Desktop;
using Reelora.Engine.Rendering.RaylibBackend;
using Reelora.Engine.Settings;

namespace Reelora.Engine.Hosting.Desktop;

/// <summary>
/// Runs the engine in a native window: a resizable raylib window titled after the app (4x MSAA
/// only when the settings ask for it, no vsync: the clock caps the frame rate to the device's target), window
/// input, the raylib renderer, and the audio mixer on the sound device, or on a null output paced
/// by the host's clock where there is none. With a stepped clock (an offline export) the window
/// can stay hidden, frames run as fast as they can and the audio goes to the null output, which
/// follows the stepped time. Closing the window or <see cref="IDevice.Quit"/> ends
/// <see cref="EngineHost.Run"/> after the frame in which it happened. Settings: see
/// <see cref="DesktopHostOptions"/>. Only one desktop host can exist at a time (raylib has one
/// window per process), and a process should open it once: a window opened again after a close
/// can call into GL libraries unloaded with the first.
/// </summary>
public sealed class DesktopHost : EngineHost
{
    private readonly ILogger _log;
    private double? _nextRepeatShot;
    private bool _afterShotTaken;
    private int _shotIndex;
    private readonly PosixSignalRegistration[] _stopSignals;
    private volatile string? _stopSignal;

    public DesktopHost(AppIdentity app, IConfiguration settings, IPreferenceStore prefs, ILoggerFactory loggers, DesktopHostOptions? options = null, IFrameClock? clock = null)
        : this(OpenWindow(app, settings, prefs, loggers, options ?? DesktopHostOptions.FromSettings(settings), clock ?? new RealClock()))
    {
    }

    private DesktopHost((HostSetup Setup, DesktopHostOptions Options, ILogger Log) made)
        : base(made.Setup)
    {
        Options = made.Options;
        _log = made.Log;
        Input = (RaylibInput)made.Setup.Input;
        Renderer = (RaylibRenderer)made.Setup.Renderer;
        Device = (DesktopDevice)made.Setup.Device;
        Renderer.DrawsWindow = !Options.HiddenWindow;
        Game.Services.Register<IGalleryBridge>(new DesktopGalleryBridge(made.Setup.Loggers.CreateLogger("Engine.Gallery"), game: Game) { VideosDirectory = VideosFolder.Resolve(made.Setup.Settings) });
        Game.Services.Register<IImageCropper>(new DesktopImageCropper(made.Setup.Loggers.CreateLogger("Engine.Cropper"), Game));
        Game.Services.Register<IShareSheet>(new DesktopShareSheet(Game, made.Setup.Loggers.CreateLogger("Engine.Share")));
        Game.Services.Register<Func<IVideoPlayer>>(() => new DesktopVideoPlayer(made.Setup.Loggers.CreateLogger("Engine.Video"), Audio.SampleRate, Audio.Channels));
        var renderer = Renderer;
        // On a software GL the pass runs on the cores that render the film and measured slower than
        // ffmpeg's own conversion beside them, though it saved ffmpeg CPU (bench/RESULTS.md).
        bool convert = Options.RecordYuv || (!Options.RecordRgba && !renderer.SoftwareGl);
        Game.Services.Register<IMp4Recorder>(new DesktopMp4Recorder(Clock, made.Setup.Loggers.CreateLogger("Engine.Recorder"))
        {
            ConvertsToYuv420 = convert ? renderer.CanConvertToYuv420 : null,
        });
        _stopSignals = [PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnStopSignal), PosixSignalRegistration.Create(PosixSignal.SIGINT, OnStopSignal)];
        _log.LogInformation("Window open: {Width} x {Height}, audio output {Audio}, {Clock} clock.", Renderer.Width, Renderer.Height, AudioOutput.Name, Clock.IsRealTime ? "real" : "stepped");
    }

    public DesktopHostOptions Options { get; }

    public RaylibInput Input { get; }

    public RaylibRenderer Renderer { get; }

    public DesktopDevice Device { get; }

    /// <summary>The output the mix goes to: "device", or "null" without a sound card or on a stepped clock.</summary>
    public string AudioOutputName => AudioOutput.Name;

    /// <summary>Runs one frame and the host's timed work; false once the run should end.</summary>
    public override bool RunFrame()
    {
        Game.RunFrame();
        double t = RunSeconds;
        if (Game.Input.KeyPressed(KeyCode.F12))
        {
            TakeScreenshot();
        }

        if (Options.ScreenshotAfterSeconds is { } after && !_afterShotTaken && t >= after)
        {
            _afterShotTaken = true;
            TakeScreenshot();
        }

        if (Options.ScreenshotEverySeconds is { } every && every > 0)
        {
            _nextRepeatShot ??= every;
            if (t >= _nextRepeatShot)
            {
                TakeScreenshot();
                while (_nextRepeatShot <= t)
                {
                    _nextRepeatShot += every;
                }
            }
        }

        bool end = false;
        if (Options.ExitAfterSeconds is { } limit && t >= limit)
        {
            _log.LogInformation("Ending the run after {Seconds} s (ExitAfterSeconds).", limit.ToString(CultureInfo.InvariantCulture));
            end = true;
        }
        else if (Game.Input.CloseRequested)
        {
            _log.LogInformation("The window was closed.");
            end = true;
        }
        else if (Device.QuitRequested)
        {
            end = true;
        }
        else if (_stopSignal is { } signal)
        {
            _log.LogInformation("Asked to stop by {Signal}; ending the run.", signal);
            end = true;
        }

        if (end && Renderer.ScreenshotsPending)
        {
            // Screenshots asked for in this frame are written from the next one.
            Game.RunFrame();
        }

        if (end)
        {
            _log.LogInformation("Run ended after {Frames} frames.", Game.Time.FrameCount);
        }

        return !end;
    }

    /// <summary>Writes a PNG of the next frame into the screenshot folder; returns its path.</summary>
    public string TakeScreenshot()
    {
        var dir = Options.ScreenshotDir ?? Directory.GetCurrentDirectory();
        var scene = Sanitize(Game.ActiveScene?.Name ?? "none");
        var path = Path.Combine(dir, string.Create(CultureInfo.InvariantCulture, $"{App.Name.ToLowerInvariant()}-{++_shotIndex:D3}-{scene}-{RunSeconds:F1}s.png"));
        Renderer.SaveScreenshot(path);
        _log.LogInformation("Screenshot: {Path}", path);
        return path;
    }

    protected override void DisposeHost()
    {
        foreach (var registration in _stopSignals)
        {
            registration.Dispose();
        }

        Device.Close();
        Input.Dispose();
        Renderer.Dispose();
        RaylibWindow.Close();
    }

    /// <summary>
    /// Ctrl+C and a session's SIGTERM end the run at the end of a frame like closing the window; a
    /// second one while that has not happened (a frame that hangs) ends the process the usual way.
    /// </summary>
    private void OnStopSignal(PosixSignalContext context)
    {
        if (_stopSignal is not null)
        {
            return;
        }

        _stopSignal = context.Signal.ToString();
        context.Cancel = true;
    }

    private static (HostSetup, DesktopHostOptions, ILogger) OpenWindow(AppIdentity app, IConfiguration settings, IPreferenceStore prefs, ILoggerFactory loggers, DesktopHostOptions options, IFrameClock clock)
    {
        var log = loggers.CreateLogger("Engine.Desktop");
        NativeHeap.ReturnLargeBlocks();
        if (RaylibWindow.IsOpen)
        {
            throw new InvalidOperationException("A desktop host already has the window open; raylib allows one window per process.");
        }

        // Without a display GLFW fails deep inside window creation and the process can die
        // there; saying so first gives the user a line to act on.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            throw new NoDisplayException();
        }

        if (!RaylibWindow.Open(app.WindowTitle, options.Multisampling))
        {
            throw new NoDisplayException("No window could be opened on the display: is DISPLAY right and the X server running?");
        }

        var device = new DesktopDevice(log, options, app.WindowTitle);
        device.WindowReady();
        if (!options.HiddenWindow)
        {
            RaylibWindow.Show();
        }

        // The new size arrives with the window system's events; wait briefly so the first frame has it.
        for (int i = 0; i < 50 && RaylibWindow.RenderSize != device.FittedSize; i++)
        {
            Thread.Sleep(2);
            RaylibWindow.PollEvents();
        }

        var renderer = new RaylibRenderer(loggers.CreateLogger("Engine.Renderer")) { FilmSmoothing = options.FilmSmoothing, FilmGlow = options.FilmGlow };
        var setup = new HostSetup(app, clock, new RaylibInput(app.WindowTitle, log), renderer, device, prefs, loggers, settings, new PlatformCapabilities { PhoneServices = true }, (mixer, c) => OpenAudio(mixer, c, options, log));
        return (setup, options, log);
    }

    private static IAudioOutput OpenAudio(AudioMixer mixer, IFrameClock clock, DesktopHostOptions options, ILogger log)
    {
        if (!clock.IsRealTime)
        {
            // A stepped clock runs faster than the wall; a sound device would play it at its own pace.
            return new NullAudioOutput(() => clock.Now);
        }

        if (options.UseAudioDevice && RaylibAudioOutput.TryOpen(mixer, () => clock.Now, log: log) is { } device)
        {
            return device;
        }

        log.LogInformation("No sound device is available; audio is mixed to a null output paced by the real clock.");
        return new NullAudioOutput(() => clock.Now);
    }

    private static string Sanitize(string name)
    {
        var sb = new StringBuilder(name.Length);
        foreach (char c in name)
        {
            sb.Append(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_');
        }

        return sb.Length > 0 ? sb.ToString() : "scene";
    }
}
