using System.Numerics;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Reelora.Engine.Audio;
using Reelora.Engine.Core;
using Reelora.Engine.Input;
using Reelora.Engine.Logging;
using Reelora.Engine.Platform;
using Reelora.Engine.Rendering;

namespace Reelora.Engine.Hosting;

/// <summary>
/// The real frame loop with no window, renderer or audio: a fixed step per frame, scripted input,
/// an in-memory log. Tests open a scene, run frames and assert on objects, logs and keys.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly ILoggerFactory _loggers;

    public HeadlessHost(IPreferenceStore? prefs = null, IDictionary<string, string?>? settings = null, double step = 1.0 / 60.0)
    {
        Clock = new SteppedClock(step);
        Renderer = new NullRenderer();
        Device = new HeadlessDevice(Renderer);
        Log = new MemoryLogSink();
        _loggers = LoggerFactory.Create(b => b.SetMinimumLevel(LogLevel.Trace).AddProvider(Log));
        Prefs = prefs ?? new MemoryPreferenceStore();
        Settings = new ConfigurationBuilder().AddInMemoryCollection(settings ?? new Dictionary<string, string?>()).Build();
        Game = new Game(new GameSetup(Clock, Input, Renderer, Device, Prefs, _loggers.CreateLogger("Reelora"), Settings));

        // Audio is mixed as on the desktop, to a null output paced by the game's stepped clock,
        // so a tap gets the buffers that the frames' time calls for.
        Audio = new AudioMixer();
        Audio.Sources = () => Game.ActiveScene?.FindObjectsOfType<AudioSource>() ?? [];
        AudioOutput = new NullAudioOutput(() => Game.Time.RealtimeSinceStartup);
        Game.Services.Register(Audio);
        Game.AfterRender3D += () => AudioOutput.Pump(Audio);
    }

    public Game Game { get; }

    public SteppedClock Clock { get; }

    public ScriptedInput Input { get; } = new();

    public NullRenderer Renderer { get; }

    public HeadlessDevice Device { get; }

    public IPreferenceStore Prefs { get; }

    public MemoryLogSink Log { get; }

    public IConfiguration Settings { get; }

    public AudioMixer Audio { get; }

    public NullAudioOutput AudioOutput { get; }

    public Scene Scene => Game.ActiveScene ?? throw new InvalidOperationException("No scene is open.");

    public ILogger CreateLogger(string category) => _loggers.CreateLogger(category);

    public void Open(string sceneName) => Game.OpenSceneNow(sceneName);

    public void RunFrames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Game.RunFrame();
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

            Game.RunFrame();
        }

        return condition();
    }

    /// <summary>Presses and releases the left button at a window point over two frames.</summary>
    public void Click(Vector2 point)
    {
        Input.MouseDown(point);
        Game.RunFrame();
        Input.MouseUp(point);
        Game.RunFrame();
    }

    /// <summary>Drags from one point to another over <paramref name="steps"/> frames, then releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10)
    {
        Input.MouseDown(from);
        Game.RunFrame();
        for (int i = 1; i <= steps; i++)
        {
            Input.MouseMove(Vector2.Lerp(from, to, i / (float)steps));
            Game.RunFrame();
        }

        Input.MouseUp(to);
        Game.RunFrame();
    }

    public void PressBack()
    {
        Input.PressKey(KeyCode.Escape);
        Game.RunFrame();
    }

    public void Dispose() => _loggers.Dispose();
}
