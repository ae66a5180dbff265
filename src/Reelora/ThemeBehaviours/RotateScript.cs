using Reelora.Engine.Core;

namespace Reelora.ThemeBehaviours;

/// <summary>Turns its object about its own y axis at 30 degrees per second of scaled time.</summary>
public sealed class RotateScript : Behaviour
{
    public int spinSpeed = 30;

    public override void Update() =>
        Transform.LocalRotation *= MathUtil.Euler(0f, Game!.Time.DeltaTime * spinSpeed, 0f);
}
