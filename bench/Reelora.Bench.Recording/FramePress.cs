using Reelora.Engine.Core;

namespace Reelora.Bench.Recording;

/// <summary>
/// Runs a press once, inside the next frame's updates, as a tap on a button runs inside a frame:
/// whatever it starts (the recording, its clock) then begins mid-frame, as in the app, and not
/// between two frames.
/// </summary>
internal sealed class FramePress : Behaviour
{
    private Action? _press;

    public bool Done { get; private set; }

    public static FramePress Arm(Scene scene, Action press)
    {
        var presser = new GameObject("FramePress", scene).AddComponent<FramePress>();
        presser._press = press;
        return presser;
    }

    public override void Update()
    {
        if (_press is { } press)
        {
            _press = null;
            press();
            Done = true;
        }
    }
}
