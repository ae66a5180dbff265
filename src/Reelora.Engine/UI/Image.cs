using System.Numerics;
using Reelora.Engine.Core;
using Reelora.Engine.Rendering;

namespace Reelora.Engine.UI;

/// <summary>
/// A picture (a <see cref="UI.Sprite"/>, or a plain colour when there is none) on the object's
/// rectangle: whole or filled to a fraction, optionally keeping the picture's aspect or cut to an
/// oval. Without a picture it can draw rounded corners.
/// </summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    /// <summary>The picture's texture; setting a texture shows all of it (a sprite over the whole texture).</summary>
    public Texture2D? Texture
    {
        get => Sprite?.Texture;
        set => Sprite = value is null ? null : Sprite.Create(value);
    }

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>Which edge or direction the fill starts from; see <see cref="UI.FillMethod"/>.</summary>
    public int FillOrigin { get; set; }

    /// <summary>Radial fills sweep clockwise when set, counter-clockwise otherwise.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>The filled fraction, held within 0..1: a larger value is stored as 1, a smaller one as 0.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Fit the picture inside the rectangle without stretching, shrinking towards the pivot.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Cut the picture (or colour) to the ellipse inscribed in the rectangle; hits follow the ellipse too.</summary>
    public bool Oval { get; set; }

    /// <summary>Corner radius in canvas units for a plain colour rectangle.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Sizes the rectangle to the picture's own size (its pixel size at 100 pixels per unit).</summary>
    public void SetNativeSize()
    {
        if (Sprite is null)
        {
            return;
        }

        var rt = RectTransform;
        var size = Sprite.NativeSize;
        rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, size.X);
        rt.SetSizeWithCurrentAnchors(RectAxis.Vertical, size.Y);
    }

    /// <summary>The rectangle the picture is drawn into, in the object's own space.</summary>
    public Rect DrawingRect()
    {
        var rt = RectTransform;
        var r = rt.Rect;
        if (!PreserveAspect || Sprite is null || r.Width <= 0 || r.Height <= 0)
        {
            return r;
        }

        float spriteRatio = Sprite.Rect.Width / Sprite.Rect.Height;
        float rectRatio = r.Width / r.Height;
        var pivot = rt.Pivot;
        if (spriteRatio > rectRatio)
        {
            float h = r.Width / spriteRatio;
            return new Rect(r.X, r.Y + (r.Height - h) * pivot.Y, r.Width, h);
        }

        float w = r.Height * spriteRatio;
        return new Rect(r.X + (r.Width - w) * pivot.X, r.Y, w, r.Height);
    }

    protected internal override void OnDraw(CanvasPainter painter, Matrix4x4 toScreen)
    {
        var color = DrawColor;
        if (color.A <= 0f)
        {
            return;
        }

        var r = DrawingRect();
        if (r.Width <= 0 || r.Height <= 0)
        {
            return;
        }

        var uv = Sprite?.Uv ?? new Rect(0, 0, 1, 1);
        var texture = Sprite?.Texture;
        if (Oval)
        {
            DrawOval(painter, toScreen, r, uv, texture, color);
            return;
        }

        if (Type == ImageType.Filled)
        {
            DrawFilled(painter, toScreen, r, uv, texture, color);
            return;
        }

        if (texture is not null)
        {
            painter.DrawTextureQuad(texture, toScreen, r, uv, color);
        }
        else if (CornerRadius > 0 && CanvasPainter.IsUpright(toScreen))
        {
            float radius = MathF.Min(CornerRadius, MathF.Min(r.Width, r.Height) / 2f) * MathF.Abs(toScreen.M11);
            painter.Draw.FillRoundedRect(CanvasPainter.ScreenBounds(toScreen, r), radius, color);
        }
        else
        {
            painter.FillQuad(toScreen, r, color);
        }
    }

    protected internal override bool HitsLocalPoint(Vector2 localPoint)
    {
        if (!Oval)
        {
            return true;
        }

        var r = DrawingRect();
        if (r.Width <= 0 || r.Height <= 0)
        {
            return false;
        }

        var c = r.Center;
        float dx = (localPoint.X - c.X) / (r.Width / 2f), dy = (localPoint.Y - c.Y) / (r.Height / 2f);
        return dx * dx + dy * dy <= 1f;
    }

    private static Vector2 UvAt(Rect r, Rect uv, Vector2 p) =>
        new(uv.X + (p.X - r.X) / r.Width * uv.Width, uv.Y + (r.YMax - p.Y) / r.Height * uv.Height);

    private static void DrawOval(CanvasPainter painter, Matrix4x4 m, Rect r, Rect uv, Texture2D? texture, Color color)
    {
        const int segments = 64;
        Span<Vector2> pts = stackalloc Vector2[segments + 2];
        Span<Vector2> uvs = stackalloc Vector2[segments + 2];
        var c = r.Center;
        pts[0] = c;
        uvs[0] = UvAt(r, uv, c);
        for (int i = 0; i <= segments; i++)
        {
            float a = i * MathF.Tau / segments;
            var p = new Vector2(c.X + MathF.Cos(a) * r.Width / 2f, c.Y + MathF.Sin(a) * r.Height / 2f);
            pts[i + 1] = p;
            uvs[i + 1] = UvAt(r, uv, p);
        }

        painter.DrawFan(texture, m, pts, uvs, color);
    }

    private void DrawFilled(CanvasPainter painter, Matrix4x4 m, Rect r, Rect uv, Texture2D? texture, Color color)
    {
        float f = _fillAmount;
        if (f <= 0f)
        {
            return;
        }

        switch (FillMethod)
        {
            case FillMethod.Horizontal:
                {
                    float w = r.Width * f;
                    var part = FillOrigin == 1 ? new Rect(r.XMax - w, r.Y, w, r.Height) : new Rect(r.X, r.Y, w, r.Height);
                    DrawPart(painter, m, r, part, uv, texture, color);
                    break;
                }

            case FillMethod.Vertical:
                {
                    float h = r.Height * f;
                    var part = FillOrigin == 1 ? new Rect(r.X, r.YMax - h, r.Width, h) : new Rect(r.X, r.Y, r.Width, h);
                    DrawPart(painter, m, r, part, uv, texture, color);
                    break;
                }

            default:
                DrawRadial(painter, m, r, uv, texture, color, f);
                break;
        }
    }

    private static void DrawPart(CanvasPainter painter, Matrix4x4 m, Rect whole, Rect part, Rect uv, Texture2D? texture, Color color)
    {
        if (texture is null)
        {
            painter.FillQuad(m, part, color);
            return;
        }

        var a = UvAt(whole, uv, new Vector2(part.X, part.YMax));
        var b = UvAt(whole, uv, new Vector2(part.XMax, part.Y));
        painter.DrawTextureQuad(texture, m, part, Rect.FromMinMax(a, b), color);
    }

    private void DrawRadial(CanvasPainter painter, Matrix4x4 m, Rect r, Rect uv, Texture2D? texture, Color color, float fill)
    {
        // Angles are measured counter-clockwise from +x in the object's space (y up).
        float start = (FillOrigin & 3) switch
        {
            1 => 0f,
            2 => MathF.PI / 2f,
            3 => MathF.PI,
            _ => -MathF.PI / 2f,
        };
        float sweep = fill * MathF.Tau * (FillClockwise ? -1f : 1f);
        var c = r.Center;

        // The rim is straight between corners, so the sweep's end points and the corners it
        // passes make the exact outline: at most the hub, two ends and each corner twice.
        float halfDiag = MathF.Atan2(r.Height, r.Width);
        Span<float> corners = [halfDiag, MathF.PI - halfDiag, MathF.PI + halfDiag, MathF.Tau - halfDiag];
        Span<float> inside = stackalloc float[20];
        int found = 0;
        foreach (var corner in corners)
        {
            for (int k = -2; k <= 2; k++)
            {
                float a = corner + k * MathF.Tau;
                float t = (a - start) / sweep;
                if (t > 0f && t < 1f && found < inside.Length)
                {
                    inside[found++] = t;
                }
            }
        }

        inside[..found].Sort();
        Span<Vector2> pts = stackalloc Vector2[found + 3];
        Span<Vector2> uvs = stackalloc Vector2[found + 3];
        int n = 0;
        pts[n++] = c;
        pts[n++] = RimPoint(r, start);
        for (int i = 0; i < found; i++)
        {
            pts[n++] = RimPoint(r, start + inside[i] * sweep);
        }

        pts[n++] = RimPoint(r, start + sweep);
        if (FillClockwise)
        {
            // Keep the outline counter-clockwise for the fan.
            pts[1..n].Reverse();
        }

        for (int i = 0; i < n; i++)
        {
            uvs[i] = UvAt(r, uv, pts[i]);
        }

        painter.DrawFan(texture, m, pts[..n], uvs[..n], color);
    }

    private static Vector2 RimPoint(Rect r, float angle)
    {
        var c = r.Center;
        float dx = MathF.Cos(angle), dy = MathF.Sin(angle);
        float hw = r.Width / 2f, hh = r.Height / 2f;
        float tx = MathF.Abs(dx) < 1e-6f ? float.MaxValue : hw / MathF.Abs(dx);
        float ty = MathF.Abs(dy) < 1e-6f ? float.MaxValue : hh / MathF.Abs(dy);
        float t = MathF.Min(tx, ty);
        return new Vector2(c.X + dx * t, c.Y + dy * t);
    }
}
