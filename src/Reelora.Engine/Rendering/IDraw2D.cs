using System.Numerics;
using Reelora.Engine.Core;

namespace Reelora.Engine.Rendering;

/// <summary>2D drawing in window pixels, y pointing down; used by the UI after the 3D pass.</summary>
public interface IDraw2D
{
    /// <summary>The drawable size in pixels.</summary>
    Vector2 Size { get; }

    void FillRect(Rect rect, Color color);

    void FillRoundedRect(Rect rect, float radius, Color color);

    void DrawRectOutline(Rect rect, float thickness, Color color);

    void FillEllipse(Rect bounds, Color color);

    /// <summary>Draws the part <paramref name="sourceUv"/> (0..1, top-left origin) of a texture into <paramref name="dest"/>.</summary>
    void DrawTexture(Texture2D texture, Rect dest, Rect sourceUv, Color tint);

    /// <summary>Draws a textured triangle fan (radial fills, ovals); <paramref name="texture"/> null fills with the tint.</summary>
    void DrawTriangleFan(Texture2D? texture, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, Color tint);

    void DrawText(Font font, string text, Vector2 topLeft, float size, Color color);

    Vector2 MeasureText(Font font, string text, float size);

    /// <summary>Restricts drawing to <paramref name="rect"/> (intersected with any enclosing clip).</summary>
    void PushClip(Rect rect);

    void PopClip();
}
