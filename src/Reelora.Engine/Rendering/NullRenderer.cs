using System.Numerics;
using Reelora.Engine.Core;

namespace Reelora.Engine.Rendering;

/// <summary>
/// A renderer that draws nothing, for the headless host. It keeps counts and a record of the
/// texts drawn last frame so tests can check what a screen would show.
/// </summary>
public sealed class NullRenderer(int width = 1080, int height = 1920) : IRenderer, IDraw2D
{
    private readonly List<string> _textsThisFrame = new();

    public int Width { get; set; } = width;

    public int Height { get; set; } = height;

    public int FramesRendered { get; private set; }

    public int SceneRenders { get; private set; }

    /// <summary>Texts drawn during the last complete frame, in drawing order.</summary>
    public IReadOnlyList<string> LastFrameTexts { get; private set; } = [];

    Vector2 IDraw2D.Size => new(Width, Height);

    public void BeginFrame() => _textsThisFrame.Clear();

    public void RenderScene(Scene scene, Camera? camera, RenderTarget? target = null) => SceneRenders++;

    public void Blit(RenderTarget target)
    {
    }

    public IDraw2D Begin2D() => this;

    public void End2D()
    {
    }

    public void EndFrame()
    {
        FramesRendered++;
        LastFrameTexts = _textsThisFrame.ToArray();
    }

    public RenderTarget CreateRenderTarget(int width, int height) => new(width, height);

    public void ReadPixels(RenderTarget target, byte[] destination) => Array.Clear(destination);

    public void SaveScreenshot(string path)
    {
    }

    public void FillRect(Rect rect, Color color)
    {
    }

    public void FillRoundedRect(Rect rect, float radius, Color color)
    {
    }

    public void DrawRectOutline(Rect rect, float thickness, Color color)
    {
    }

    public void FillEllipse(Rect bounds, Color color)
    {
    }

    public void DrawTexture(Texture2D texture, Rect dest, Rect sourceUv, Color tint)
    {
    }

    public void DrawTriangleFan(Texture2D? texture, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, Color tint)
    {
    }

    public void DrawText(Font font, string text, Vector2 topLeft, float size, Color color) => _textsThisFrame.Add(text);

    /// <summary>An estimate close to the shipped sans face (about 0.55 em per character), enough for layout tests.</summary>
    public Vector2 MeasureText(Font font, string text, float size)
    {
        var lines = text.Split('\n');
        return new Vector2(lines.Max(l => l.Length) * size * 0.55f, lines.Length * size * 1.2f);
    }

    public void PushClip(Rect rect)
    {
    }

    public void PopClip()
    {
    }
}
