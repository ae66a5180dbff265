using Reelora.Engine.Core;

namespace Reelora.ThemeBehaviours;

/// <summary>
/// Turns a UI element by <see cref="_oneStepAngle"/> degrees (clockwise on screen when positive)
/// every <see cref="_timeStep"/> seconds of scaled time. Each step counts from the frame of the
/// previous one, so the lateness of each step adds up.
/// </summary>
public sealed class LoopImageScript : Behaviour
{
    public Transform? _mainIcon;
    public float _timeStep;
    public float _oneStepAngle;
    public float _startTime;

    public override void Start() => _startTime = (float)Game!.Time.Time;

    public override void Update()
    {
        float now = (float)Game!.Time.Time;
        if (now - _startTime >= _timeStep)
        {
            var icon = _mainIcon ?? throw new InvalidOperationException($"'{Name}' has no _mainIcon to turn.");
            // Less z with x and y kept: z is applied first, so this is a turn about the element's own z.
            icon.LocalRotation *= MathUtil.Euler(0f, 0f, -_oneStepAngle);
            _startTime = now;
        }
    }
}
