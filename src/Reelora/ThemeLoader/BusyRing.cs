using Reelora.Engine.Core;
using Reelora.Engine.UI;

namespace Reelora.ThemeLoader;

/// <summary>A ring that sweeps round while the theme is fetched, so a slow network never looks frozen.</summary>
public sealed class BusyRing : Behaviour
{
    public Image? ring;

    /// <summary>The ring steps aside while this object shows (the Reload button of the offline state).</summary>
    public Engine.Core.GameObject? hideWhileShown;

    /// <summary>Seconds for one sweep out and back.</summary>
    public float period = 1.6f;

    public override void Update()
    {
        if (ring is null)
        {
            return;
        }

        ring.Enabled = hideWhileShown is not { ActiveSelf: true };

        float phase = (float)(Game!.Time.UnscaledTime % period / period) * 2f;
        // Out clockwise, then back the other way: the ring grows and un-grows without a jump.
        ring.FillClockwise = phase < 1f;
        ring.FillAmount = phase < 1f ? phase : 2f - phase;
        ring.FillOrigin = 2;
    }
}
