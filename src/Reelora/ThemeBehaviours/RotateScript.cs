using Reelora.Engine.Core;

namespace Reelora.ThemeBehaviours;

/// <summary>Turns its object about its own y axis at 30 degrees per second of scaled time.</summary>
public sealed class RotateScript : Behaviour, IRestartsWithFilm
{
    public int spinSpeed = 30;

    private System.Numerics.Quaternion? _opened;

    // The frame a film restarted the turn in: its time went by before the tap (as for the flip-book).
    private long _restartedIn = -1;

    public override void Start() => _opened = Transform.LocalRotation;

    public void RestartForFilm()
    {
        if (_opened is { } rotation)
        {
            Transform.LocalRotation = rotation;
        }

        _restartedIn = Game?.Time.FrameCount ?? -1;
    }

    public override void Update()
    {
        if (Game!.Time.FrameCount != _restartedIn)
        {
            Transform.LocalRotation *= MathUtil.Euler(0f, Game.Time.DeltaTime * spinSpeed, 0f);
        }
    }
}
