using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using Reelora.Engine.Audio;
using Reelora.Engine.Core;
using Reelora.Engine.Input;
using Reelora.Engine.Platform;
using Reelora.Engine.Rendering.RaylibBackend;
using RL = Raylib_cs.Raylib;

namespace Reelora.Engine.Hosting.Desktop;

/// <summary>
/// Runs the engine in a native window: a resizable raylib window titled "Reelora" (4x MSAA where
/// the GL offers it, no vsync: the real clock caps the frame rate to the device's target), window
/// input, the raylib renderer, and the audio mixer on the sound device, or on a null output paced
/// by the real clock where there is none. Closing the window or <see cref="IDevice.Quit"/> ends
/// <see cref="Run"/> after the frame in which it happened. Settings: see <see cref="DesktopHostOptions"/>.
/// Only one desktop host can exist at a time (raylib has one window per process), and a process
/// should open it once: a window opened again after a close can call into GL libraries unloaded
/// with the first.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    public const string WindowTitle = "Reelora";

    private readonly ILogger _log;
    private readonly IAudioOutput _audioOutput;
    private readonly Stopwatch _runClock = new();
    private double? _nextRepeatShot;
    private bool _afterShotTaken;
    private int _shotIndex;
    private bool _disposed;
    private readonly PosixSignalRegistration[] _stopSignals;
    private volatile string? _stopSignal;

    public DesktopHost(IConfiguration settings, IPreferenceStore prefs, ILoggerFactory loggers, DesktopHostOptions? options = null)
    {
        Options = options ?? DesktopHostOptions.FromSettings(settings);
        _log = loggers.CreateLogger("Reelora.Desktop");
        if (RL.IsWindowReady())
        {
            throw new InvalidOperationException("A desktop host already has the window open; raylib allows one window per process.");
        }

        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        // The window opens hidden and is shown once it has its orientation's size.
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.HiddenWindow);
        RL.InitWindow(540, 960, WindowTitle);
        if (!RL.IsWindowReady())
        {
            throw new InvalidOperationException("No window could be opened: the desktop host needs a display (is DISPLAY set?).");
        }

        RL.SetExitKey(KeyboardKey.Null);
        RL.SetTargetFPS(0);
        RL.SetWindowMinSize(90, 90);

        Device = new DesktopDevice(_log, Options, WindowTitle);
        Device.WindowReady();
        RL.ClearWindowState(ConfigFlags.HiddenWindow);
        // The new size arrives with the window system's events; wait briefly so the first frame has it.
        for (int i = 0; i < 50 && (RL.GetRenderWidth(), RL.GetRenderHeight()) != Device.FittedSize; i++)
        {
            Thread.Sleep(2);
            RL.PollInputEvents();
        }

        Renderer = new RaylibRenderer(loggers.CreateLogger("Reelora.Renderer"));
        Audio = new AudioMixer();
        var audioClock = Stopwatch.StartNew();
        _audioOutput = (Options.UseAudioDevice ? RaylibAudioOutput.TryOpen(Audio, () => audioClock.Elapsed.TotalSeconds) : null) ?? NullOutput(audioClock);

        Game = new Game(new GameSetup(new RealClock(), Input, Renderer, Device, prefs, loggers.CreateLogger("Reelora"), settings));
        Audio.Sources = () => Game.ActiveScene?.FindObjectsOfType<AudioSource>() ?? [];
        Game.Services.Register(Audio);
        Game.AfterRender3D += () => _audioOutput.Pump(Audio);
        _stopSignals = [PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnStopSignal), PosixSignalRegistration.Create(PosixSignal.SIGINT, OnStopSignal)];
        _log.LogInformation("Window open: {Width} x {Height}, audio output {Audio}.", Renderer.Width, Renderer.Height, _audioOutput.Name);
    }

    public Game Game { get; }

    public DesktopHostOptions Options { get; }

    public RaylibInput Input { get; } = new();

    public RaylibRenderer Renderer { get; }

    public DesktopDevice Device { get; }

    public AudioMixer Audio { get; }

    /// <summary>The output the mix goes to: "device", or "null" without a sound card.</summary>
    public string AudioOutputName => _audioOutput.Name;

    /// <summary>Seconds since the run started (what the timed settings count).</summary>
    public double RunSeconds => _runClock.Elapsed.TotalSeconds;

    /// <summary>Opens the first scene and runs frames until the window closes, the app quits or the run time is up.</summary>
    public void Run(string firstScene)
    {
        Open(firstScene);
        while (RunFrame())
        {
        }

        _log.LogInformation("Run ended after {Frames} frames.", Game.Time.FrameCount);
    }

    public void Open(string sceneName)
    {
        _runClock.Start();
        Game.OpenSceneNow(sceneName);
    }

    /// <summary>Runs one frame and the host's timed work; false once the run should end.</summary>
    public bool RunFrame()
    {
        _runClock.Start();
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

        return !end;
    }

    /// <summary>Writes a PNG of the next frame into the screenshot folder; returns its path.</summary>
    public string TakeScreenshot()
    {
        var dir = Options.ScreenshotDir ?? Directory.GetCurrentDirectory();
        var scene = Sanitize(Game.ActiveScene?.Name ?? "none");
        var path = Path.Combine(dir, string.Create(CultureInfo.InvariantCulture, $"reelora-{++_shotIndex:D3}-{scene}-{RunSeconds:F1}s.png"));
        Renderer.SaveScreenshot(path);
        _log.LogInformation("Screenshot: {Path}", path);
        return path;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        foreach (var registration in _stopSignals)
        {
            registration.Dispose();
        }

        Device.Close();
        _audioOutput.Dispose();
        Renderer.Dispose();
        RL.CloseWindow();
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

    private IAudioOutput NullOutput(Stopwatch clock)
    {
        _log.LogInformation("No sound device is available; audio is mixed to a null output paced by the real clock.");
        return new NullAudioOutput(() => clock.Elapsed.TotalSeconds);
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
