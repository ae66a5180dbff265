using Reelora.Engine.Core;

namespace Reelora.ThemeBehaviours;

/// <summary>
/// Blinks its object: off at once, then switched over every <see cref="interval"/> seconds of
/// scaled time. The repeating call belongs to the behaviour, so it runs on while the object is off.
/// </summary>
public sealed class FlashingFireworkScript : Behaviour
{
    public float interval;

    public override void Start() => InvokeRepeating(FlashLabel, 0f, interval);

    public void FlashLabel() => GameObject.SetActive(!GameObject.ActiveSelf);
}
