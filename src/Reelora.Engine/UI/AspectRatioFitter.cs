using System.Numerics;
using Reelora.Engine.Core;

namespace Reelora.Engine.UI;

/// <summary>
/// Keeps the object's rectangle at a width-to-height ratio, for example so a backdrop covers a
/// window of any shape without being stretched. It refits after each frame's updates, when the
/// canvas has taken the window's current size.
/// </summary>
public sealed class AspectRatioFitter : Behaviour
{
    public AspectMode Mode { get; set; } = AspectMode.EnvelopeParent;

    /// <summary>Width divided by height.</summary>
    public float AspectRatio { get; set; } = 1f;

    public override void Awake() => Fit();

    public override void LateUpdate() => Fit();

    /// <summary>Applies the ratio now.</summary>
    public void Fit()
    {
        var rt = GameObject.GetComponent<RectTransform>();
        if (rt is null || Mode == AspectMode.None || !(AspectRatio > 0))
        {
            return;
        }

        switch (Mode)
        {
            case AspectMode.WidthControlsHeight:
                if (rt.Size.Y != rt.Size.X / AspectRatio)
                {
                    rt.SetSizeWithCurrentAnchors(RectAxis.Vertical, rt.Size.X / AspectRatio);
                }

                return;
            case AspectMode.HeightControlsWidth:
                if (rt.Size.X != rt.Size.Y * AspectRatio)
                {
                    rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, rt.Size.Y * AspectRatio);
                }

                return;
        }

        var parent = rt.ParentRect;
        if (parent is null)
        {
            return;
        }

        var space = parent.Size;
        if (space.X <= 0 || space.Y <= 0)
        {
            return;
        }

        bool widthLimits = space.X / space.Y < AspectRatio;
        bool envelope = Mode == AspectMode.EnvelopeParent;
        var size = widthLimits != envelope
            ? new Vector2(space.X, space.X / AspectRatio)
            : new Vector2(space.Y * AspectRatio, space.Y);
        // Set only what differs: the fitter runs every frame, and each change re-lays the children.
        var centre = new Vector2(0.5f, 0.5f);
        if (rt.AnchorMin != centre || rt.AnchorMax != centre)
        {
            rt.SetAnchors(centre, centre);
        }

        if (rt.Pivot != centre)
        {
            rt.Pivot = centre;
        }

        if (rt.SizeDelta != size)
        {
            rt.SizeDelta = size;
        }

        if (rt.AnchoredPosition != Vector2.Zero)
        {
            rt.AnchoredPosition = Vector2.Zero;
        }
    }
}
