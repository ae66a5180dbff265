using System.Numerics;
using Reelora.Engine.Core;
using Reelora.Engine.Rendering;

namespace Reelora.Engine.UI;

/// <summary>
/// How the keyboard focus is drawn: a ring that follows the focused control's outline (an oval
/// for an oval picture, rounded corners otherwise) a small gap outside it, with a darker halo
/// outside the ring so that it shows on light and dark pictures alike. Sizes are canvas units.
/// </summary>
public sealed class FocusRing
{
    private const int Points = 64;

    public Color Color { get; set; } = Color.White;

    /// <summary>A band just outside the ring; clear for none.</summary>
    public Color HaloColor { get; set; } = new(0, 0, 0, 0.45f);

    public float Thickness { get; set; } = 6f;

    public float HaloWidth { get; set; } = 4f;

    /// <summary>The space between the control's edge and the ring.</summary>
    public float Gap { get; set; } = 8f;

    /// <summary>The corner radius used for a control whose graphic has square corners.</summary>
    public float CornerRadius { get; set; } = 24f;

    /// <summary>Draws the ring around a control; nothing for a control that is not under a canvas.</summary>
    public void Draw(IDraw2D draw, Selectable control)
    {
        if (control.GameObject.GetComponent<RectTransform>() is not { } rt || Canvas.Of(rt.Transform) is not { } canvas
            || canvas.ObjectToScreen(rt.Transform) is not { } toScreen)
        {
            return;
        }

        var graphic = control.TargetGraphic ?? control.GameObject.GetComponent<Graphic>();
        var image = graphic as Image;
        var local = image?.DrawingRect() ?? rt.Rect;
        var box = CanvasPainter.ScreenBounds(toScreen, local);
        float scale = canvas.ScaleFactor;
        bool oval = image?.Oval == true;
        float radius = (control.FocusCornerRadius ?? (image is { CornerRadius: > 0 } ? image.CornerRadius : CornerRadius)) * scale;
        radius = MathF.Min(radius, MathF.Min(box.Width, box.Height) / 2f);

        float inner = Gap * scale, ring = inner + Thickness * scale, halo = ring + HaloWidth * scale;
        bool clipped = PushMaskClip(draw, rt.Transform, halo);
        Span<Vector2> a = stackalloc Vector2[Points];
        Span<Vector2> b = stackalloc Vector2[Points];
        Span<Vector2> quad = stackalloc Vector2[4];
        if (HaloColor.A > 0 && HaloWidth > 0)
        {
            Outline(box, radius, oval, ring, a);
            Outline(box, radius, oval, halo, b);
            Band(draw, a, b, quad, HaloColor);
        }

        Outline(box, radius, oval, inner, a);
        Outline(box, radius, oval, ring, b);
        Band(draw, a, b, quad, Color);
        if (clipped)
        {
            draw.PopClip();
        }
    }

    // The ring stays near the scroll view (or other mask) that shows the control: it may reach
    // past the view's edge as far as it reaches past the control (a list's first entry sits at
    // the very edge), but a control scrolled under the view's edge has its ring cut there too.
    private static bool PushMaskClip(IDraw2D draw, Core.Transform t, float reach)
    {
        for (var p = t.Parent; p is not null; p = p.Parent)
        {
            if (p.GameObject.GetComponent<Canvas>() is not null)
            {
                return false;
            }

            if (p.GameObject.GetComponent<RectMask>() is { IsActiveAndEnabled: true } && p.GameObject.GetComponent<RectTransform>() is { } maskRect
                && Canvas.Of(p) is { } canvas && canvas.ObjectToScreen(p) is { } m)
            {
                var view = CanvasPainter.ScreenBounds(m, maskRect.Rect);
                draw.PushClip(new Rect(view.X - reach, view.Y - reach, view.Width + 2 * reach, view.Height + 2 * reach));
                return true;
            }
        }

        return false;
    }

    /// <summary>Points around a box grown by <paramref name="offset"/>, in the winding the fans use (angle increasing with y down).</summary>
    private static void Outline(Rect box, float radius, bool oval, float offset, Span<Vector2> points)
    {
        var c = box.Center;
        if (oval)
        {
            float rx = box.Width / 2f + offset, ry = box.Height / 2f + offset;
            for (int i = 0; i < points.Length; i++)
            {
                float angle = i * MathF.Tau / points.Length;
                points[i] = new Vector2(c.X + MathF.Cos(angle) * rx, c.Y + MathF.Sin(angle) * ry);
            }

            return;
        }

        // Four quarter arcs, from the lower right corner round by the lower left, upper left and upper right.
        int perCorner = points.Length / 4;
        float r = radius + offset;
        float hx = box.Width / 2f - radius, hy = box.Height / 2f - radius;
        for (int corner = 0; corner < 4; corner++)
        {
            var centre = corner switch
            {
                0 => new Vector2(c.X + hx, c.Y + hy),
                1 => new Vector2(c.X - hx, c.Y + hy),
                2 => new Vector2(c.X - hx, c.Y - hy),
                _ => new Vector2(c.X + hx, c.Y - hy),
            };
            for (int k = 0; k < perCorner; k++)
            {
                float angle = (corner + k / (float)(perCorner - 1)) * MathF.PI / 2f;
                points[corner * perCorner + k] = new Vector2(centre.X + MathF.Cos(angle) * r, centre.Y + MathF.Sin(angle) * r);
            }
        }
    }

    private static void Band(IDraw2D draw, ReadOnlySpan<Vector2> inner, ReadOnlySpan<Vector2> outer, Span<Vector2> quad, Color color)
    {
        int n = inner.Length;
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            quad[0] = outer[i];
            quad[1] = outer[j];
            quad[2] = inner[j];
            quad[3] = inner[i];
            draw.DrawTriangleFan(null, quad, default, color);
        }
    }
}
