/*
 * Stands in for a drawing surface: it renders nothing and appends what it is asked to draw to
 * lists that tests read afterwards. The lists are never cleared, so a test that draws more than
 * once compares counts or uses a new recorder.
 */
using System.Numerics;
using Reelora.Engine.Core;
using Reelora.Engine.Rendering;

namespace Reelora.Engine.Tests.UI;

/// <summary>Keeps every 2D call as a line of text and the arguments of texture and fan calls, so tests can check what a graphic drew.</summary>
public sealed class RecordingDraw2D(float width = 1080, float height = 1920) : IDraw2D
{
    public List<string> Calls { get; } = new();

    public List<(Rect Dest, Rect Uv)> Textures { get; } = new();

    public List<Rect> Fills { get; } = new();

    public List<Vector2[]> Fans { get; } = new();

    public List<(string Text, Vector2 At)> Texts { get; } = new();

    public Vector2 Size => new(width, height);

    public void FillRect(Rect rect, Color color)
    {
        Calls.Add("FillRect");
        Fills.Add(rect);
    }

    public void FillRoundedRect(Rect rect, float radius, Color color) => Calls.Add($"FillRoundedRect r={radius}");

    public void DrawRectOutline(Rect rect, float thickness, Color color) => Calls.Add("Outline");

    public void FillEllipse(Rect bounds, Color color) => Calls.Add("Ellipse");

    public void DrawTexture(Texture2D texture, Rect dest, Rect sourceUv, Color tint)
    {
        Calls.Add("DrawTexture");
        Textures.Add((dest, sourceUv));
    }

    public void DrawTriangleFan(Texture2D? texture, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, Color tint)
    {
        Calls.Add("Fan");
        // A span cannot be stored in a list and its memory may be reused after the call, so the
        // points are copied.
        Fans.Add(points.ToArray());
    }

    /// <summary>
    /// Goes into Texts only, so text leaves no entry in Calls.
    /// </summary>
    public void DrawText(Font font, string text, Vector2 topLeft, float size, Color color) => Texts.Add((text, topLeft));

    /// <summary>How many times text was measured.</summary>
    public int Measures { get; private set; }

    public Vector2 MeasureText(Font font, string text, float size)
    {
        Measures++;
        // Made-up metrics that need no real font: each character is half the size wide, so four
        // characters at size 20 measure 40 x 20.
        return new(text.Length * size * 0.5f, size);
    }

    public void PushClip(Rect rect) => Calls.Add($"PushClip {rect}");

    public void PopClip() => Calls.Add("PopClip");
}
