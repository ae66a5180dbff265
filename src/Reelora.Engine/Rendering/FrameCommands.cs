using System.Numerics;
using System.Runtime.InteropServices;
using Reelora.Engine.Core;

namespace Reelora.Engine.Rendering;

/// <summary>
/// A frame as a list of drawing steps, recorded while the frame runs and played back by the
/// backend at its end, so that a frame equal to the last presented one costs no GL work at all.
/// The <see cref="Fingerprint"/> grows with each step. Storage is reused from frame to frame.
/// Clips are resolved while recording (each push intersects with the enclosing clip), so playback
/// only sets or clears the scissor.
/// </summary>
internal sealed class FrameCommands
{
    private readonly List<FrameCommand> _commands = new();
    private readonly List<Vector2> _points = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<Rect> _clips = new();
    private readonly List<ScenePass> _passes = new();
    private int _passesUsed;
    private FrameHash _hash = new(0x2D);

    public ReadOnlySpan<FrameCommand> Commands => CollectionsMarshal.AsSpan(_commands);

    public ReadOnlySpan<Vector2> Points => CollectionsMarshal.AsSpan(_points);

    public ReadOnlySpan<Vector2> Uvs => CollectionsMarshal.AsSpan(_uvs);

    public ulong Fingerprint => _hash.Value;

    /// <summary>Light for surfaces in scenes without ambient lights, given to every pass.</summary>
    public Color DefaultAmbient { get; set; } = new(0.25f, 0.25f, 0.25f);

    public void Reset(int width, int height)
    {
        _commands.Clear();
        _points.Clear();
        _uvs.Clear();
        _clips.Clear();
        _passesUsed = 0;
        _hash = new FrameHash(0x2D);
        _hash.Add(width);
        _hash.Add(height);
    }

    /// <summary>A pass from the frame's pool, for a scene drawn into the window at playback.</summary>
    public ScenePass RentPass()
    {
        if (_passesUsed == _passes.Count)
        {
            _passes.Add(new ScenePass());
        }

        var pass = _passes[_passesUsed++];
        pass.DefaultAmbient = DefaultAmbient;
        return pass;
    }

    public void Scene(ScenePass pass)
    {
        _hash.Add((int)FrameCommandKind.Scene);
        _hash.Add(pass.Fingerprint);
        _commands.Add(new FrameCommand { Kind = FrameCommandKind.Scene, Pass = pass });
    }

    /// <summary>A target shown in the window; its content is not hashed (a frame with a blit is always drawn).</summary>
    public void Blit(RenderTarget target)
    {
        _hash.Add((int)FrameCommandKind.Blit);
        _hash.Add(target.Width);
        _hash.Add(target.Height);
        _commands.Add(new FrameCommand { Kind = FrameCommandKind.Blit, Target = target });
    }

    public void Begin2D()
    {
        _hash.Add((int)FrameCommandKind.Begin2D);
        _commands.Add(new FrameCommand { Kind = FrameCommandKind.Begin2D });
    }

    public void End2D()
    {
        _hash.Add((int)FrameCommandKind.End2D);
        _clips.Clear();
        _commands.Add(new FrameCommand { Kind = FrameCommandKind.End2D });
    }

    public void FillRect(Rect rect, Color color) => Shape(FrameCommandKind.FillRect, rect, color, 0);

    public void FillRoundedRect(Rect rect, float radius, Color color) => Shape(FrameCommandKind.FillRoundedRect, rect, color, radius);

    public void DrawRectOutline(Rect rect, float thickness, Color color) => Shape(FrameCommandKind.RectOutline, rect, color, thickness);

    public void FillEllipse(Rect bounds, Color color) => Shape(FrameCommandKind.Ellipse, bounds, color, 0);

    public void DrawTexture(Texture2D texture, Rect dest, Rect sourceUv, Color tint)
    {
        _hash.Add((int)FrameCommandKind.Texture);
        _hash.Add(texture);
        _hash.Add(dest);
        _hash.Add(sourceUv);
        _hash.Add(tint);
        _commands.Add(new FrameCommand { Kind = FrameCommandKind.Texture, Texture = texture, Rect = dest, Uv = sourceUv, Color = tint });
    }

    public void DrawTriangleFan(Texture2D? texture, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, Color tint)
    {
        if (points.Length < 3)
        {
            return;
        }

        bool hasUv = texture is not null && uvs.Length >= points.Length;
        _hash.Add((int)FrameCommandKind.Fan);
        _hash.Add(texture);
        _hash.Add(tint);
        _hash.Add(points.Length);
        _hash.Add(hasUv);
        int start = _points.Count;
        for (int i = 0; i < points.Length; i++)
        {
            _points.Add(points[i]);
            _hash.Add(points[i]);
            var uv = hasUv ? uvs[i] : Vector2.Zero;
            _uvs.Add(uv);
            _hash.Add(uv);
        }

        _commands.Add(new FrameCommand { Kind = FrameCommandKind.Fan, Texture = texture, Color = tint, Start = start, Count = points.Length, HasUv = hasUv });
    }

    public void DrawText(Font font, string text, Vector2 topLeft, float size, Color color)
    {
        if (string.IsNullOrEmpty(text) || size <= 0)
        {
            return;
        }

        _hash.Add((int)FrameCommandKind.Text);
        _hash.Add(font.Path);
        _hash.Add(text);
        _hash.Add(topLeft);
        _hash.Add(size);
        _hash.Add(color);
        _commands.Add(new FrameCommand { Kind = FrameCommandKind.Text, Font = font, Text = text, Rect = new Rect(topLeft.X, topLeft.Y, 0, 0), Value = size, Color = color });
    }

    public void PushClip(Rect rect)
    {
        var clip = _clips.Count > 0 ? _clips[^1].Intersect(rect) : rect;
        _clips.Add(clip);
        Clip(clip);
    }

    public void PopClip()
    {
        if (_clips.Count == 0)
        {
            return;
        }

        _clips.RemoveAt(_clips.Count - 1);
        if (_clips.Count > 0)
        {
            Clip(_clips[^1]);
        }
        else
        {
            _hash.Add((int)FrameCommandKind.NoClip);
            _commands.Add(new FrameCommand { Kind = FrameCommandKind.NoClip });
        }
    }

    private void Clip(Rect clip)
    {
        _hash.Add((int)FrameCommandKind.Clip);
        _hash.Add(clip);
        _commands.Add(new FrameCommand { Kind = FrameCommandKind.Clip, Rect = clip });
    }

    private void Shape(FrameCommandKind kind, Rect rect, Color color, float value)
    {
        _hash.Add((int)kind);
        _hash.Add(rect);
        _hash.Add(color);
        _hash.Add(value);
        _commands.Add(new FrameCommand { Kind = kind, Rect = rect, Color = color, Value = value });
    }
}
