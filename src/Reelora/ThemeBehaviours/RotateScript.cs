using Reelora.Engine.Core;

namespace Reelora.ThemeBehaviours;

/// <summary>Turns its object about its own y axis at 30 degrees per second of scaled time.</summary>
public sealed class RotateScript : Behaviour, IRestartsWithFilm
{
    public int spinSpeed = 30;

    private System.Numerics.Quaternion? _opened;

    public override void Start() => _opened = Transform.LocalRotation;

    public void RestartForFilm()
    {
        if (_opened is { } rotation)
        {
            Transform.LocalRotation = rotation;
        }
    }

    public override void Update() =>
        Transform.LocalRotation *= MathUtil.Euler(0f, Game!.Time.DeltaTime * spinSpeed, 0f);
}
