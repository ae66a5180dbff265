using Reelora.Engine.Core;

namespace Reelora.ThemeBehaviours;

/// <summary>
/// Blinks its object: off at once, then switched over every <see cref="interval"/> seconds of
/// scaled time. The repeating call belongs to the behaviour, so it runs on while the object is off.
/// </summary>
public sealed class FlashingFireworkScript : Behaviour, IRestartsWithFilm
{
    public float interval;

    private bool _openedActive = true;

    public override void Start()
    {
        _openedActive = GameObject.ActiveSelf;
        InvokeRepeating(FlashLabel, 0f, interval);
    }

    public void RestartForFilm()
    {
        CancelInvoke();
        GameObject.SetActive(_openedActive);
        InvokeRepeating(FlashLabel, 0f, interval);
    }

    public void FlashLabel() => GameObject.SetActive(!GameObject.ActiveSelf);
}
