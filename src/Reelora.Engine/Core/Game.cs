using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Reelora.Engine.Input;
using Reelora.Engine.Platform;
using Reelora.Engine.Rendering;

namespace Reelora.Engine.Core;

/// <summary>
/// The engine: one scene at a time and the frame loop that drives it.
///
/// Each call of <see cref="RunFrame"/> runs one frame in this order:
///  1. input: the host fills <see cref="Input"/>; behaviours implementing <see cref="IInputStage"/> dispatch it (UI pointer events);
///  2. pending starts, then fixed updates: as many 0.02 s steps of scaled time as are due (at most
///     <see cref="GameTime.MaximumDeltaTime"/> worth), each running <see cref="Behaviour.FixedUpdate"/>, the physics step, then <see cref="FixedStep"/>;
///  3. pending starts, then <see cref="Behaviour.Update"/> on every active and enabled behaviour;
///  4. routines waiting on the next frame, on seconds or on a condition, then repeating calls;
///  5. camera stage: behaviours implementing <see cref="ICameraStage"/> (camera path drivers);
///  6. late work: <see cref="Behaviour.LateUpdate"/>;
///  7. render 3D through the main camera, then <see cref="AfterRender3D"/> (recorder capture);
///  8. render UI: <see cref="IDraw2DStage"/> behaviours by draw order;
///  9. routines waiting on the end of the frame;
/// 10. the scene switch, if <see cref="LoadScene"/> asked for one this frame.
/// A fault in any hook or routine is logged and ends only that hook or routine.
/// </summary>
public sealed class Game
{
    [ThreadStatic]
    private static Game? _current;

    private readonly Dictionary<string, Action<Scene>> _sceneBuilders = new(StringComparer.Ordinal);
    private readonly IFrameClock _clock;
    private readonly IInputSource _inputSource;
    private string? _pendingScene;
    private double _fixedAccumulator;
    private double _lastFrameStart = double.NaN;
    private double _sceneStartTime;

    public Game(GameSetup setup)
    {
        _clock = setup.Clock;
        _inputSource = setup.Input;
        Renderer = setup.Renderer;
        Device = setup.Device;
        Prefs = setup.Prefs;
        Log = setup.Log;
        Settings = setup.Settings;
    }

    /// <summary>The game running the current frame on this thread (also while a scene is built).</summary>
    public static Game? Current => _current;

    public GameTime Time { get; } = new();

    public InputState Input { get; } = new();

    public IRenderer Renderer { get; }

    public IDevice Device { get; }

    public IPreferenceStore Prefs { get; }

    public ILogger Log { get; }

    public IConfiguration Settings { get; }

    public ServiceRegistry Services { get; } = new();

    public Scene? ActiveScene { get; private set; }

    /// <summary>Name of the scene asked for this frame, until the switch happens.</summary>
    public string? PendingScene => _pendingScene;

    /// <summary>Runs after the 3D pass of each frame, before the UI (the recorder's capture point).</summary>
    public event Action? AfterRender3D;

    /// <summary>Runs after each fixed update pass with the step length (physics).</summary>
    public event Action<Scene, float>? FixedStep;

    /// <summary>Runs after each scene switch with the new scene.</summary>
    public event Action<Scene>? SceneOpened;

    public IReadOnlyCollection<string> SceneNames => _sceneBuilders.Keys;

    public void RegisterScene(string name, Action<Scene> build) => _sceneBuilders[name] = build;

    public bool HasScene(string name) => _sceneBuilders.ContainsKey(name);

    /// <summary>Asks for a scene by name; it replaces the current one at the end of this frame.</summary>
    public void LoadScene(string name)
    {
        if (!_sceneBuilders.ContainsKey(name))
        {
            throw new ArgumentException($"No scene is registered under the name '{name}'.", nameof(name));
        }

        _pendingScene = name;
    }

    /// <summary>Opens a scene right away; used by hosts for the first scene.</summary>
    public void OpenSceneNow(string name)
    {
        LoadScene(name);
        var previous = _current;
        _current = this;
        try
        {
            SwitchScene();
        }
        finally
        {
            _current = previous;
        }
    }

    public void RunFrame()
    {
        var previous = _current;
        _current = this;
        try
        {
            RunFrameCore();
        }
        finally
        {
            _current = previous;
        }
    }

    internal void SafeCall(Behaviour b, string hook, Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            ReportFault(b, hook, ex);
        }
    }

    internal void ReportFault(Behaviour b, string where, Exception ex)
    {
        Log.LogError(ex, "{Behaviour}.{Hook} on '{Object}' failed: {Message}", b.GetType().Name, where, b.Name, ex.Message);
    }

    private void RunFrameCore()
    {
        double now = _clock.BeginFrame(Device.TargetFrameRate);
        double unscaled = double.IsNaN(_lastFrameStart) ? 0 : Math.Max(0, now - _lastFrameStart);
        _lastFrameStart = now;
        var t = Time;
        t.FrameCount++;
        t.UnscaledDeltaTime = (float)unscaled;
        t.DeltaTime = (float)(unscaled * t.TimeScale);
        t.UnscaledTime += unscaled;
        t.RealtimeSinceStartup = now;
        double frameEndTime = t.Time + t.DeltaTime;

        // 1. input
        Input.BeginFrame();
        _inputSource.Poll(Input);
        var scene = ActiveScene;
        if (scene is not null)
        {
            ForEachStage<IInputStage>(scene, "OnInputStage", s => s.OnInputStage());
        }

        // 2. fixed updates
        if (scene is not null && !scene.IsUnloaded)
        {
            scene.RunPendingStarts();
            _fixedAccumulator += Math.Min(t.DeltaTime, t.MaximumDeltaTime);
            double fixedTime = t.Time;
            t.InFixedStep = true;
            while (_fixedAccumulator >= t.FixedDeltaTime - 1e-9 && t.FixedDeltaTime > 0)
            {
                _fixedAccumulator -= t.FixedDeltaTime;
                fixedTime += t.FixedDeltaTime;
                t.Time = fixedTime;
                foreach (var b in scene.Behaviours.ToArray())
                {
                    if (b.Started && b.IsActiveAndEnabled)
                    {
                        SafeCall(b, nameof(Behaviour.FixedUpdate), b.FixedUpdate);
                    }
                }

                Physics.PhysicsWorld.Step(scene, t.FixedDeltaTime);
                FixedStep?.Invoke(scene, t.FixedDeltaTime);
            }

            t.InFixedStep = false;
        }

        t.Time = frameEndTime;
        t.SceneTime = t.Time - _sceneStartTime;

        if (scene is not null && !scene.IsUnloaded)
        {
            // 3. updates
            scene.RunPendingStarts();
            foreach (var b in scene.Behaviours.ToArray())
            {
                if (b.Started && b.IsActiveAndEnabled)
                {
                    SafeCall(b, nameof(Behaviour.Update), b.Update);
                }
            }

            // 4. routines on frames and seconds
            scene.Routines.RunFrameStage();

            // 5. camera stage
            ForEachStage<ICameraStage>(scene, "OnCameraStage", s => s.OnCameraStage());

            // 6. late work
            foreach (var b in scene.Behaviours.ToArray())
            {
                if (b.Started && b.IsActiveAndEnabled)
                {
                    SafeCall(b, nameof(Behaviour.LateUpdate), b.LateUpdate);
                }
            }
        }

        // 7. and 8. rendering
        Renderer.BeginFrame();
        if (scene is not null)
        {
            Renderer.RenderScene(scene, Camera.FindMain(scene));
        }

        AfterRender3D?.Invoke();
        var draw = Renderer.Begin2D();
        if (scene is not null)
        {
            var drawers = scene.Behaviours
                .Where(b => b.Started && b.IsActiveAndEnabled && b is IDraw2DStage)
                .Select((b, i) => (B: b, S: (IDraw2DStage)b, I: i))
                .OrderBy(x => x.S.DrawOrder).ThenBy(x => x.I)
                .ToArray();
            foreach (var (b, s, _) in drawers)
            {
                SafeCall(b, "Draw2D", () => s.Draw2D(draw));
            }
        }

        Renderer.End2D();
        Renderer.EndFrame();

        // 9. end of frame
        scene?.Routines.RunEndOfFrameStage();

        // 10. scene switch
        if (_pendingScene is not null)
        {
            SwitchScene();
        }
    }

    private void ForEachStage<T>(Scene scene, string hook, Action<T> call) where T : class
    {
        foreach (var b in scene.Behaviours.ToArray())
        {
            if (b is T stage && b.Started && b.IsActiveAndEnabled)
            {
                SafeCall(b, hook, () => call(stage));
            }
        }
    }

    private void SwitchScene()
    {
        var name = _pendingScene!;
        _pendingScene = null;
        ActiveScene?.Unload();
        var scene = new Scene(name, this);
        ActiveScene = scene;
        _sceneStartTime = Time.Time;
        Time.SceneTime = 0;
        _fixedAccumulator = 0;
        try
        {
            _sceneBuilders[name](scene);
        }
        catch (Exception ex)
        {
            Log.LogError(ex, "Building scene '{Scene}' failed: {Message}", name, ex.Message);
        }

        scene.GoLive();
        Log.LogInformation("Scene opened: {Scene}", name);
        SceneOpened?.Invoke(scene);
    }
}
