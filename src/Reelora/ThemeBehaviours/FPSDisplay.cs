using System.Globalization;
using Reelora.Engine.Core;
using Reelora.Engine.UI;

namespace Reelora.ThemeBehaviours;

/// <summary>
/// Shows frames per second: a moving average of the real frame time (weight 0.1 for the newest
/// frame, so the time scale does not touch it), written at every fixed step.
/// </summary>
public sealed class FPSDisplay : Behaviour
{
    public float deltaTime;
    public Text? text;

    public override void Update() => deltaTime += (Game!.Time.UnscaledDeltaTime - deltaTime) * 0.1f;

    public override void FixedUpdate()
    {
        var label = text ?? throw new InvalidOperationException($"'{Name}' has no text label.");
        label.Value = (1f / deltaTime).ToString(CultureInfo.InvariantCulture);
    }
}
