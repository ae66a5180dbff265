namespace Reelora.Engine.Core;

/// <summary>The engine's clocks for the current frame. Filled by the loop from the host's clock.</summary>
public sealed class GameTime
{
    private float _timeScale = 1f;

    /// <summary>Scaled seconds of the last frame (0 while paused by a time scale of 0).</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Seconds of the last frame regardless of the time scale.</summary>
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Scaled seconds since the engine started; inside a fixed step, the step's time.</summary>
    public double Time { get; internal set; }

    public double UnscaledTime { get; internal set; }

    /// <summary>Scaled seconds since the current scene was opened.</summary>
    public double SceneTime { get; internal set; }

    /// <summary>Real seconds since the engine started, as the host's clock says.</summary>
    public double RealtimeSinceStartup { get; internal set; }

    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Upper bound on the scaled time that fixed steps catch up on in one frame.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public bool InFixedStep { get; internal set; }

    public long FrameCount { get; internal set; }

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0f || float.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be 0 or above.");
            }

            _timeScale = value;
        }
    }
}
