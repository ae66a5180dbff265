namespace Reelora.Engine.Routines;

/// <summary>
/// What a routine waits for before its next step. Routines are <c>IEnumerator&lt;Wait&gt;</c>, so
/// yielding anything but a wait does not compile.
/// </summary>
public abstract class Wait
{
    /// <summary>Resume at the routine stage of the next frame.</summary>
    public static readonly Wait NextFrame = new NextFrameWait();

    /// <summary>Resume after this frame was drawn.</summary>
    public static readonly Wait EndOfFrame = new EndOfFrameWait();

    private protected Wait()
    {
    }

    /// <summary>Resume once this many seconds of scaled time have passed.</summary>
    public static Wait Seconds(float seconds) => new SecondsWait(seconds, false);

    /// <summary>Resume once this many seconds of real time have passed.</summary>
    public static Wait SecondsRealtime(float seconds) => new SecondsWait(seconds, true);

    /// <summary>Resume on the first routine stage at which the condition holds.</summary>
    public static Wait Until(Func<bool> condition) => new UntilWait(condition);

    /// <summary>Resume when another routine has ended.</summary>
    public static Wait For(Routine routine) => new UntilWait(() => routine.IsDone);

    /// <summary>Run a nested routine to its end, then resume.</summary>
    public static Wait Run(IEnumerator<Wait> nested) => new NestedWait(nested);

    internal sealed class NextFrameWait : Wait
    {
    }

    internal sealed class EndOfFrameWait : Wait
    {
    }

    internal sealed class SecondsWait(float seconds, bool realtime) : Wait
    {
        public float Duration { get; } = seconds;

        public bool Realtime { get; } = realtime;
    }

    internal sealed class UntilWait(Func<bool> condition) : Wait
    {
        public Func<bool> Condition { get; } = condition;
    }

    internal sealed class NestedWait(IEnumerator<Wait> nested) : Wait
    {
        public IEnumerator<Wait> Nested { get; } = nested;
    }
}
