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
///  1. time: the host's clock gives the frame's start; scaled and unscaled frame times follow;
///  2. pending starts, then input: the host fills <see cref="Input"/>; behaviours implementing
///     <see cref="IInputStage"/> dispatch it (UI pointer events, keyboard focus);
///  3. pending starts, then fixed updates: as many 0.02 s steps of scaled time as are due (at most
///     <see cref="GameTime.MaximumDeltaTime"/> worth), each running <see cref="Behaviour.FixedUpdate"/>
///     and then the <see cref="FixedStepSystems"/> (physics);
///  4. pending starts, then <see cref="Behaviour.Update"/> on every active and enabled behaviour;
///  5. routines waiting on the next frame, on seconds or on a condition, then repeating calls;
///  6. camera stage: behaviours implementing <see cref="ICameraStage"/> (camera path drivers);
///  7. late work: <see cref="Behaviour.LateUpdate"/>;
///  8. render 3D through the main camera, into the window or into <see cref="CameraTarget"/>
///     (with a target, only on the frames <see cref="CameraTargetDue"/> asks for); then
///     <see cref="AfterRender3D"/> (the recorder's capture of that target); with a target, the
///     window then shows its latest picture scaled;
///  9. render UI: <see cref="IDraw2DStage"/> behaviours by draw order, then the frame is presented;
/// 10. routines waiting on the end of the frame;
/// 11. the scene switch, if <see cref="LoadScene"/> asked for one this frame: the old scene's
///     objects are destroyed and the new scene is built, so the next frame is the new scene's first.
/// Hooks run in the order in which their behaviours joined the scene. A fault in any hook or
/// routine is logged and ends only that hook or routine.
///
/// Destroying an object takes effect at once, also inside another behaviour's hook: it gets no
/// further hooks, is gone from searches and from its parent, and a stage that is running skips it.
///
/// Disposing the game releases what it owns (the <see cref="Textures"/>); its host disposes it
/// before the renderer, so their GPU copies are freed in the window that holds them.
/// </summary>
public sealed class Game : IDisposable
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
    private double _frameEndTime;
    private readonly List<IFixedStepSystem> _fixedSystems = new();
    private readonly List<(Behaviour Behaviour, IDraw2DStage Stage, int Index)> _drawers = new();
    private IDraw2D? _draw;

    private enum Hook
    {
        Input,
        FixedUpdate,
        Update,
        Camera,
        LateUpdate,
        Draw2D,
    }

    public Game(GameSetup setup)
    {
        _clock = setup.Clock;
        _inputSource = setup.Input;
        Renderer = setup.Renderer;
        Device = setup.Device;
        Prefs = setup.Prefs;
        Log = setup.Log;
        Settings = setup.Settings;
        AddFixedStepSystem(new Physics.PhysicsSystem());
    }

    /// <summary>The game running the current frame on this thread (also while a scene is built).</summary>
    public static Game? Current => _current;

    public GameTime Time { get; } = new();

    /// <summary>The host clock's reading: for a stepped clock, the current frame's start.</summary>
    public double ClockNow => _clock.Now;

    public InputState Input { get; } = new();

    public IRenderer Renderer { get; }

    public IDevice Device { get; }

    public IPreferenceStore Prefs { get; }

    public ILogger Log { get; }

    public IConfiguration Settings { get; }

    public ServiceRegistry Services { get; } = new();

    /// <summary>The pictures this game's screens share, painted once and released with the game.</summary>
    public TextureCache Textures { get; } = new();

    public Scene? ActiveScene { get; private set; }

    /// <summary>Name of the scene asked for this frame, until the switch happens.</summary>
    public string? PendingScene => _pendingScene;

    /// <summary>Runs after the 3D pass of each frame, before the UI (the recorder's capture point).</summary>
    public event Action? AfterRender3D;

    /// <summary>
    /// When set, the 3D pass renders the main camera into this target instead of the window (a
    /// recording size such as 1080 x 1920); the window then shows it scaled and letterboxed, with
    /// the UI drawn over it. Who reads the pixels back does so in <see cref="AfterRender3D"/>.
    /// </summary>
    public RenderTarget? CameraTarget { get; set; }

    /// <summary>
    /// Asked once per frame, at the 3D pass, while <see cref="CameraTarget"/> is set: true renders
    /// the main camera into the target this frame; false leaves the target's last picture, which
    /// the window shows again under this frame's UI. Unset, the camera renders every frame. A
    /// recording asks only for the frames it takes, so the window's own rate costs little more
    /// than the UI between them.
    /// </summary>
    public Func<bool>? CameraTargetDue { get; set; }

    /// <summary>Whether this frame's 3D pass rendered the main camera into <see cref="CameraTarget"/> (for <see cref="AfterRender3D"/>).</summary>
    public bool CameraTargetRendered { get; private set; }

    /// <summary>
    /// The loop's expected frame length in seconds: the target rate's on a real clock, the last
    /// frame's on a stepped one (whose step is its rate). Frame pacing picks frames by it.
    /// </summary>
    public double FrameInterval =>
        _clock.IsRealTime && Device.TargetFrameRate > 0 ? 1.0 / Device.TargetFrameRate : Time.UnscaledDeltaTime;

    /// <summary>Systems stepped after the behaviours' fixed updates at each fixed step, in the order added (physics first).</summary>
    public IReadOnlyList<IFixedStepSystem> FixedStepSystems => _fixedSystems;

    public void AddFixedStepSystem(IFixedStepSystem system) => _fixedSystems.Add(system ?? throw new ArgumentNullException(nameof(system)));

    public void Dispose() => Textures.Dispose();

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
        BeginFrameTime();
        var scene = ActiveScene;
        InputStage(scene);
        if (scene is not null && !scene.IsUnloaded)
        {
            FixedUpdateStage(scene);
        }

        Time.Time = _frameEndTime;
        Time.SceneTime = Time.Time - _sceneStartTime;
        if (scene is not null && !scene.IsUnloaded)
        {
            UpdateStage(scene);
            scene.Routines.RunFrameStage();
            CameraStage(scene);
            LateUpdateStage(scene);
        }

        Render3DStage(scene);
        Render2DStage(scene);
        Renderer.EndFrame();
        scene?.Routines.RunEndOfFrameStage();
        scene?.CompactComponentSets();
        if (_pendingScene is not null)
        {
            SwitchScene();
        }
    }

    private void BeginFrameTime()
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
        _frameEndTime = t.Time + t.DeltaTime;
    }

    private void InputStage(Scene? scene)
    {
        // Behaviours placed since the last frame start first, so that a screen's event system
        // already hears the keys of the scene's first frame.
        if (scene is not null && !scene.IsUnloaded)
        {
            scene.RunPendingStarts();
        }

        Input.BeginFrame();
        _inputSource.Poll(Input);
        if (scene is null)
        {
            return;
        }

        foreach (var stage in scene.ComponentsOfType<IInputStage>())
        {
            if (stage is Behaviour b && b.Started && b.IsActiveAndEnabled)
            {
                CallHook(b, Hook.Input);
            }
        }
    }

    private void FixedUpdateStage(Scene scene)
    {
        var t = Time;
        scene.RunPendingStarts();
        _fixedAccumulator += Math.Min(t.DeltaTime, t.MaximumDeltaTime);
        double fixedTime = t.Time;
        t.InFixedStep = true;
        while (_fixedAccumulator >= t.FixedDeltaTime - 1e-9 && t.FixedDeltaTime > 0)
        {
            _fixedAccumulator -= t.FixedDeltaTime;
            fixedTime += t.FixedDeltaTime;
            t.Time = fixedTime;
            foreach (var b in scene.Behaviours)
            {
                if (b.Started && b.IsActiveAndEnabled)
                {
                    CallHook(b, Hook.FixedUpdate);
                }
            }

            foreach (var system in _fixedSystems)
            {
                system.Step(scene, t.FixedDeltaTime);
            }
        }

        t.InFixedStep = false;
    }

    private void UpdateStage(Scene scene)
    {
        scene.RunPendingStarts();
        foreach (var b in scene.Behaviours)
        {
            if (b.Started && b.IsActiveAndEnabled)
            {
                CallHook(b, Hook.Update);
            }
        }
    }

    private void CameraStage(Scene scene)
    {
        foreach (var stage in scene.ComponentsOfType<ICameraStage>())
        {
            if (stage is Behaviour b && b.Started && b.IsActiveAndEnabled)
            {
                CallHook(b, Hook.Camera);
            }
        }
    }

    private void LateUpdateStage(Scene scene)
    {
        foreach (var b in scene.Behaviours)
        {
            if (b.Started && b.IsActiveAndEnabled)
            {
                CallHook(b, Hook.LateUpdate);
            }
        }
    }

    private void Render3DStage(Scene? scene)
    {
        Renderer.BeginFrame();
        var camera = scene is null ? null : Camera.FindMain(scene);
        CameraTargetRendered = false;
        if (CameraTarget is { IsDisposed: false } target)
        {
            if (scene is not null && (CameraTargetDue?.Invoke() ?? true))
            {
                Renderer.RenderScene(scene, camera, target);
                CameraTargetRendered = true;
            }

            AfterRender3D?.Invoke();
            Renderer.Blit(target);
            return;
        }

        if (scene is not null)
        {
            Renderer.RenderScene(scene, camera);
        }

        AfterRender3D?.Invoke();
    }

    private void Render2DStage(Scene? scene)
    {
        _draw = Renderer.Begin2D();
        if (scene is not null)
        {
            _drawers.Clear();
            foreach (var stage in scene.ComponentsOfType<IDraw2DStage>())
            {
                if (stage is Behaviour { Started: true, IsActiveAndEnabled: true } b)
                {
                    _drawers.Add((b, stage, _drawers.Count));
                }
            }

            // Stable by draw order: equal orders keep the order in which they joined the scene.
            _drawers.Sort(static (x, y) => x.Stage.DrawOrder != y.Stage.DrawOrder ? x.Stage.DrawOrder.CompareTo(y.Stage.DrawOrder) : x.Index.CompareTo(y.Index));
            foreach (var (b, _, _) in _drawers)
            {
                CallHook(b, Hook.Draw2D);
            }

            _drawers.Clear();
        }

        Renderer.End2D();
        _draw = null;
    }

    /// <summary>Runs one hook; a method call per hook kind rather than a delegate per behaviour keeps the loop free of allocations.</summary>
    private void CallHook(Behaviour b, Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.Input:
                    ((IInputStage)b).OnInputStage();
                    break;
                case Hook.FixedUpdate:
                    b.FixedUpdate();
                    break;
                case Hook.Update:
                    b.Update();
                    break;
                case Hook.Camera:
                    ((ICameraStage)b).OnCameraStage();
                    break;
                case Hook.LateUpdate:
                    b.LateUpdate();
                    break;
                case Hook.Draw2D:
                    ((IDraw2DStage)b).Draw2D(_draw!);
                    break;
            }
        }
        catch (Exception ex)
        {
            ReportFault(b, HookName(hook), ex);
        }
    }

    private static string HookName(Hook hook) => hook switch
    {
        Hook.Input => "OnInputStage",
        Hook.FixedUpdate => nameof(Behaviour.FixedUpdate),
        Hook.Update => nameof(Behaviour.Update),
        Hook.Camera => "OnCameraStage",
        Hook.LateUpdate => nameof(Behaviour.LateUpdate),
        _ => "Draw2D",
    };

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
