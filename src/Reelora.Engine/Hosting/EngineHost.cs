using Microsoft.Extensions.Configuration;
using Reelora.Engine.Audio;
using Reelora.Engine.Core;
using Reelora.Engine.Platform;
using Reelora.Engine.Settings;

namespace Reelora.Engine.Hosting;

/// <summary>
/// What every host shares: the engine, its one clock, the audio mixer paced by that clock, the
/// platform's capabilities and the run loop. The desktop host puts a window, a renderer and the
/// sound device around it; the headless host a null renderer and scripted input. Either runs on a
/// real clock (a window) or a stepped one (tests, and the offline film export).
/// </summary>
public abstract class EngineHost : IDisposable
{
    private double _runStart = double.NaN;
    private bool _disposed;

    protected EngineHost(HostSetup setup)
    {
        App = setup.App;
        Clock = setup.Clock;
        Settings = setup.Settings;
        Capabilities = setup.Capabilities;
        Game = new Game(new GameSetup(setup.Clock, setup.Input, setup.Renderer, setup.Device, setup.Prefs, setup.Loggers.CreateLogger(setup.App.LogCategory), setup.Settings));
        Audio = new AudioMixer();
        Audio.SceneSources = () => Game.ActiveScene?.ComponentsOfType<AudioSource>();
        AudioOutput = setup.AudioOutput(Audio, setup.Clock);
        Game.Services.Register(Audio);
        Game.Services.Register(Capabilities);
        // The mix is pumped after the 3D pass: a recorder's picture and sound for one frame are
        // then stamped by the same clock reading.
        Game.AfterRender3D += () => AudioOutput.Pump(Audio);
    }

    public AppIdentity App { get; }

    public Game Game { get; }

    /// <summary>The host's one time source.</summary>
    public IFrameClock Clock { get; }

    public IConfiguration Settings { get; }

    public AudioMixer Audio { get; }

    public IAudioOutput AudioOutput { get; }

    /// <summary>What this platform offers; registered in the engine's services, switchable by tests.</summary>
    public PlatformCapabilities Capabilities { get; }

    /// <summary>Seconds on the host's clock since the first scene opened (what timed settings count).</summary>
    public double RunSeconds => double.IsNaN(_runStart) ? 0 : Clock.Now - _runStart;

    public Scene Scene => Game.ActiveScene ?? throw new InvalidOperationException("No scene is open.");

    /// <summary>Opens a scene right away (the first one); later switches go through <see cref="Game.LoadScene"/>.</summary>
    public void Open(string sceneName)
    {
        if (double.IsNaN(_runStart))
        {
            _runStart = Clock.Now;
        }

        Game.OpenSceneNow(sceneName);
    }

    /// <summary>Runs one frame and the host's own timed work; false once the run should end.</summary>
    public virtual bool RunFrame()
    {
        Game.RunFrame();
        return true;
    }

    /// <summary>Opens the first scene and runs frames until <see cref="RunFrame"/> says the run is over.</summary>
    public void Run(string firstScene)
    {
        Open(firstScene);
        while (RunFrame())
        {
        }
    }

    public void RunFrames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            RunFrame();
        }
    }

    /// <summary>Runs frames until the condition holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            RunFrame();
        }

        return condition();
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        AudioOutput.Dispose();
        Game.Dispose();
        DisposeHost();
        GC.SuppressFinalize(this);
    }

    /// <summary>Frees what the derived host opened (window, renderer, loggers).</summary>
    protected abstract void DisposeHost();
}
