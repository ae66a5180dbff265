using Reelora.Engine.Core;

namespace Reelora.Engine.Routines;

/// <summary>A running routine owned by one behaviour; it ends with its scene or when stopped.</summary>
public sealed class Routine
{
    internal Routine(Behaviour owner, IEnumerator<Wait> body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    public Behaviour Owner { get; }

    public bool IsDone { get; internal set; }

    internal Stack<IEnumerator<Wait>> Stack { get; } = new();

    internal Wait? Current { get; set; }

    /// <summary>The frame on which the current wait began; a frame wait resumes only on a later frame.</summary>
    internal long WaitFrame { get; set; }

    internal double ResumeAt { get; set; }
}
