using System.Numerics;
using Reelora.Engine.Core;

namespace Reelora.Engine.UI;

/// <summary>
/// Something a canvas draws on its object's layout rectangle. Canvases draw their tree in child
/// order, so a later sibling covers an earlier one; pointer events hit the topmost graphic whose
/// <see cref="RaycastTarget"/> is set.
/// </summary>
public abstract class Graphic : Behaviour
{
    /// <summary>The base colour; pictures are multiplied by it.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>A second multiplier set by controls for their hover, pressed and disabled looks.</summary>
    public Color TintColor { get; set; } = Color.White;

    /// <summary>Whether pointer events can hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform =>
        GameObject.GetComponent<RectTransform>() ?? throw new InvalidOperationException($"'{Name}' has a {GetType().Name} but no RectTransform.");

    /// <summary>The colour the graphic is drawn with: <see cref="Color"/> times <see cref="TintColor"/>.</summary>
    public Color DrawColor => Color * TintColor;

    /// <summary>Draws the graphic; <paramref name="toScreen"/> maps the object's own space to window pixels.</summary>
    protected internal abstract void OnDraw(CanvasPainter painter, Matrix4x4 toScreen);

    /// <summary>Whether a point of the object's own space hits the graphic; the point already lies inside the rectangle.</summary>
    protected internal virtual bool HitsLocalPoint(Vector2 localPoint) => true;
}
