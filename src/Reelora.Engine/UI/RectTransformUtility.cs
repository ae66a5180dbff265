using System.Numerics;
using Reelora.Engine.Rendering;

namespace Reelora.Engine.UI;

/// <summary>Conversions between window points (pixels, y down) and points of layout rectangles.</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// Converts a window point into the rectangle's own space (canvas units, y up, origin at the
    /// pivot). False when the rectangle is not under a canvas or is scaled to nothing.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector2 localPoint)
    {
        localPoint = default;
        var m = ObjectToScreen(rect);
        if (m is null)
        {
            return false;
        }

        var local = Canvas.ToLocal(m.Value, screenPoint);
        if (local is null)
        {
            return false;
        }

        localPoint = local.Value;
        return true;
    }

    /// <summary>Whether a window point lies on the rectangle.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, out var p))
        {
            return false;
        }

        var r = rect.Rect;
        return p.X >= r.X && p.X <= r.XMax && p.Y >= r.Y && p.Y <= r.YMax;
    }

    /// <summary>Maps a point of the rectangle's own space to the window; null when it is not under a canvas.</summary>
    public static Vector2? LocalPointToScreenPoint(RectTransform rect, Vector2 localPoint)
    {
        var m = ObjectToScreen(rect);
        return m is null ? null : CanvasPainter.Apply(m.Value, localPoint);
    }

    /// <summary>The window-pixel bounding box of the rectangle; null when it is not under a canvas.</summary>
    public static Rect? ScreenRect(RectTransform rect)
    {
        var m = ObjectToScreen(rect);
        return m is null ? null : CanvasPainter.ScreenBounds(m.Value, rect.Rect);
    }

    /// <summary>The window point at the centre of the rectangle (where a tap on it lands); null when it is not under a canvas.</summary>
    public static Vector2? ScreenCenter(RectTransform rect) => ScreenRect(rect)?.Center;

    /// <summary>The bounds of <paramref name="child"/>'s rectangle in <paramref name="space"/>'s own space.</summary>
    public static Rect RelativeBounds(RectTransform space, RectTransform child)
    {
        var m = child.Transform.LocalToWorld * space.Transform.WorldToLocal;
        return CanvasPainter.ScreenBounds(m, child.Rect);
    }

    private static Matrix4x4? ObjectToScreen(RectTransform rect)
    {
        var canvas = Canvas.Of(rect.Transform);
        return canvas?.ObjectToScreen(rect.Transform);
    }
}
