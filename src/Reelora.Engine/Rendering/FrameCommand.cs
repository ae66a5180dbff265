using Reelora.Engine.Core;

namespace Reelora.Engine.Rendering;

/// <summary>What a recorded frame command does; see <see cref="FrameCommands"/>.</summary>
internal enum FrameCommandKind : byte
{
    Scene,
    Blit,
    Begin2D,
    End2D,
    FillRect,
    FillRoundedRect,
    RectOutline,
    Ellipse,
    Texture,
    Fan,
    Text,
    Clip,
    NoClip,
}

/// <summary>One recorded drawing step; which fields count depends on <see cref="Kind"/>.</summary>
internal struct FrameCommand
{
    public FrameCommandKind Kind;
    public Rect Rect;
    public Rect Uv;
    public Color Color;

    /// <summary>Corner radius, outline thickness or text size.</summary>
    public float Value;
    public Texture2D? Texture;
    public Font? Font;
    public string? Text;

    /// <summary>A fan's first point in <see cref="FrameCommands.Points"/>, and its point count.</summary>
    public int Start;
    public int Count;
    public bool HasUv;
    public ScenePass? Pass;
    public RenderTarget? Target;
}
