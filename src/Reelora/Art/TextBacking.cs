using Reelora.Engine.Core;
using Reelora.Engine.UI;

namespace Reelora.Art;

/// <summary>
/// A dark rounded plate under a text that sits over the scene or the film, dark enough that the
/// text keeps a contrast of at least <see cref="MinimumContrast"/> whatever the frame behind shows
/// (white snow as much as a purple sky). Contrast is reckoned as the usual ratio of relative
/// luminances, (lighter + 0.05) / (darker + 0.05), on colours blended as the renderer blends them.
/// </summary>
public static class TextBacking
{
    /// <summary>The least contrast a text over moving pictures keeps.</summary>
    public const double MinimumContrast = 4.5;

    /// <summary>The plate's colour: near-black violet, nearly opaque, so even pure red keeps its contrast over white.</summary>
    public static readonly Color Plate = new(0.03f, 0.02f, 0.07f, 0.96f);

    /// <summary>Puts a plate behind <paramref name="text"/>, <paramref name="padding"/> canvas units round the text's box, which takes no taps.</summary>
    public static Image Behind(Text text, float padding = 8, float cornerRadius = 24)
    {
        ArgumentNullException.ThrowIfNull(text);
        var plate = UIFactory.CreateImage(text.GameObject.Name + "Backing", text.Transform.Parent, Plate);
        plate.RaycastTarget = false;
        plate.CornerRadius = cornerRadius;
        var box = text.RectTransform;
        plate.RectTransform.SetAnchors(box.AnchorMin, box.AnchorMax);
        plate.RectTransform.Pivot = box.Pivot;
        plate.RectTransform.AnchoredPosition = box.AnchoredPosition;
        plate.RectTransform.SizeDelta = box.SizeDelta + new System.Numerics.Vector2(2 * padding, 2 * padding);

        // Drawn just before the text, so the text lies on it.
        plate.Transform.SetSiblingIndex(text.Transform.GetSiblingIndex());
        return plate;
    }

    /// <summary>The contrast of a text colour on the plate, over a frame colour behind the plate.</summary>
    public static double ContrastOver(Color textColor, Color plate, Color frame)
    {
        var behind = Over(plate, frame with { A = 1 });
        var ink = Over(textColor, behind);
        return Contrast(ink, behind);
    }

    /// <summary>The ratio of two opaque colours' relative luminances, lighter over darker, each plus 0.05: 1 to 21.</summary>
    public static double Contrast(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>The relative luminance of an sRGB colour.</summary>
    public static double Luminance(Color c) => 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);

    /// <summary>A colour with its alpha laid over an opaque one (blended on the stored sRGB values, as the renderer does).</summary>
    public static Color Over(Color top, Color bottom)
    {
        float a = Math.Clamp(top.A, 0, 1);
        return new Color(top.R * a + bottom.R * (1 - a), top.G * a + bottom.G * (1 - a), top.B * a + bottom.B * (1 - a), 1);
    }

    private static double Linear(float v)
    {
        double c = Math.Clamp(v, 0, 1);
        return c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
    }
}
