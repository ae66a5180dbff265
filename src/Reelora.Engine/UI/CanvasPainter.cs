using System.Numerics;
using Reelora.Engine.Core;
using Reelora.Engine.Rendering;

namespace Reelora.Engine.UI;

/// <summary>
/// What a graphic draws with: the frame's 2D drawing surface and helpers that take a rectangle or
/// polygon in the graphic's own space (y up) through its matrix to window pixels. Rectangles that
/// stay upright on screen are drawn as rectangles; turned or mirrored ones as triangle fans whose
/// points run counter-clockwise as seen on screen.
/// </summary>
public sealed class CanvasPainter
{
    internal CanvasPainter(IDraw2D draw, Canvas canvas)
    {
        Draw = draw;
        Canvas = canvas;
    }

    public IDraw2D Draw { get; }

    public Canvas Canvas { get; }

    /// <summary>Window pixels per canvas unit.</summary>
    public float ScaleFactor => Canvas.ScaleFactor;

    public static Vector2 Apply(Matrix4x4 m, Vector2 p) => new(p.X * m.M11 + p.Y * m.M21 + m.M41, p.X * m.M12 + p.Y * m.M22 + m.M42);

    /// <summary>True when the matrix keeps rectangles upright and unmirrored on screen.</summary>
    public static bool IsUpright(Matrix4x4 m) =>
        MathF.Abs(m.M12) < 1e-5f && MathF.Abs(m.M21) < 1e-5f && m.M11 > 0 && m.M22 < 0;

    /// <summary>The window-pixel bounding box of a rectangle of the object's own space.</summary>
    public static Rect ScreenBounds(Matrix4x4 m, Rect local)
    {
        Span<Vector2> p = stackalloc Vector2[4];
        p[0] = Apply(m, new Vector2(local.X, local.Y));
        p[1] = Apply(m, new Vector2(local.XMax, local.Y));
        p[2] = Apply(m, new Vector2(local.XMax, local.YMax));
        p[3] = Apply(m, new Vector2(local.X, local.YMax));
        var min = Vector2.Min(Vector2.Min(p[0], p[1]), Vector2.Min(p[2], p[3]));
        var max = Vector2.Max(Vector2.Max(p[0], p[1]), Vector2.Max(p[2], p[3]));
        return Rect.FromMinMax(min, max);
    }

    public void FillQuad(Matrix4x4 m, Rect local, Color color)
    {
        if (IsUpright(m))
        {
            Draw.FillRect(ScreenBounds(m, local), color);
            return;
        }

        DrawQuadFan(null, m, local, new Rect(0, 0, 1, 1), color);
    }

    /// <summary>Draws part <paramref name="uv"/> (top-left origin) of a texture onto a rectangle of the object's own space.</summary>
    public void DrawTextureQuad(Texture2D texture, Matrix4x4 m, Rect local, Rect uv, Color tint)
    {
        if (IsUpright(m))
        {
            Draw.DrawTexture(texture, ScreenBounds(m, local), uv, tint);
            return;
        }

        DrawQuadFan(texture, m, local, uv, tint);
    }

    /// <summary>
    /// Draws a fan of points of the object's own space: the first point is the hub, the rest run
    /// counter-clockwise (y up) around it; the order is reversed for a mirroring matrix.
    /// </summary>
    public void DrawFan(Texture2D? texture, Matrix4x4 m, ReadOnlySpan<Vector2> localPoints, ReadOnlySpan<Vector2> uvs, Color tint)
    {
        int n = localPoints.Length;
        if (n < 3)
        {
            return;
        }

        // Fans are small (ovals have 66 points); larger ones borrow pooled arrays.
        Vector2[]? rented = n > 128 ? System.Buffers.ArrayPool<Vector2>.Shared.Rent(2 * n) : null;
        Span<Vector2> both = rented is null ? stackalloc Vector2[2 * n] : rented.AsSpan(0, 2 * n);
        var points = both[..n];
        var coords = both[n..];
        bool mirrored = m.M11 * m.M22 - m.M12 * m.M21 > 0;
        points[0] = Apply(m, localPoints[0]);
        coords[0] = uvs.Length > 0 ? uvs[0] : Vector2.Zero;
        for (int i = 1; i < n; i++)
        {
            int src = mirrored ? n - i : i;
            points[i] = Apply(m, localPoints[src]);
            coords[i] = uvs.Length > src ? uvs[src] : Vector2.Zero;
        }

        Draw.DrawTriangleFan(texture, points, coords, tint);
        if (rented is not null)
        {
            System.Buffers.ArrayPool<Vector2>.Shared.Return(rented);
        }
    }

    private void DrawQuadFan(Texture2D? texture, Matrix4x4 m, Rect local, Rect uv, Color tint)
    {
        ReadOnlySpan<Vector2> pts =
        [
            new(local.X, local.Y), new(local.XMax, local.Y), new(local.XMax, local.YMax), new(local.X, local.YMax),
        ];
        ReadOnlySpan<Vector2> uvs =
        [
            new(uv.X, uv.YMax), new(uv.XMax, uv.YMax), new(uv.XMax, uv.Y), new(uv.X, uv.Y),
        ];
        DrawFan(texture, m, pts, uvs, tint);
    }
}
