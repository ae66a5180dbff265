using Reelora.Engine.Routines;

namespace Reelora.Engine.Core;

/// <summary>
/// A component with engine-called hooks. Lifecycle: <see cref="Awake"/> once when the object first
/// is active in a running scene; <see cref="OnEnable"/>/<see cref="OnDisable"/> as it becomes
/// active-and-enabled or stops being so; <see cref="Start"/> once before its first update;
/// <see cref="Update"/> each frame, <see cref="FixedUpdate"/> at each fixed step,
/// <see cref="LateUpdate"/> after routines and cameras; <see cref="OnDestroy"/> when it goes.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool Awoken { get; set; }

    internal bool Started { get; set; }

    internal bool EnabledNotified { get; set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            GameObjectOrNull?.Scene?.RefreshEnabledState(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && GameObjectOrNull is { ActiveInHierarchy: true } && !IsDestroyed;

    internal GameObject? GameObjectOrNull => OwnerOrNull;

    public virtual void Awake()
    {
    }

    public virtual void OnEnable()
    {
    }

    public virtual void Start()
    {
    }

    public virtual void Update()
    {
    }

    public virtual void FixedUpdate()
    {
    }

    public virtual void LateUpdate()
    {
    }

    public virtual void OnDisable()
    {
    }

    public virtual void OnDestroy()
    {
    }

    /// <summary>Starts a routine; its first step runs now, up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator<Wait> routine)
    {
        var scene = GameObject.Scene ?? throw new InvalidOperationException($"'{Name}' is not in a running scene; routines need one.");
        return scene.Routines.Start(this, routine);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null)
        {
            GameObjectOrNull?.Scene?.Routines.Stop(routine);
        }
    }

    public void StopAllRoutines() => GameObjectOrNull?.Scene?.Routines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> once after <paramref name="delay"/> seconds of scaled time.</summary>
    public void Invoke(Action action, float delay) =>
        (GameObject.Scene ?? throw new InvalidOperationException("Not in a running scene.")).Routines.AddRepeating(this, action, delay, -1f);

    /// <summary>
    /// Calls <paramref name="action"/> after <paramref name="first"/> seconds, then every
    /// <paramref name="interval"/> seconds of scaled time, also while the object is inactive.
    /// </summary>
    public void InvokeRepeating(Action action, float first, float interval)
    {
        if (interval <= 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(interval), interval, "A repeating call needs an interval above 0 seconds.");
        }

        (GameObject.Scene ?? throw new InvalidOperationException("Not in a running scene.")).Routines.AddRepeating(this, action, first, interval);
    }

    public void CancelInvoke() => GameObjectOrNull?.Scene?.Routines.CancelRepeating(this);

    internal override void ResetRuntimeState()
    {
        Awoken = false;
        Started = false;
        EnabledNotified = false;
    }
}
