namespace Reelora.Themes.Authoring;

/// <summary>A texture of the bundle: a PNG image under a unique name.</summary>
public sealed class TextureDef
{
    public TextureDef(string name, int width, int height, byte[] png, bool repeat = false)
    {
        Name = name;
        Width = width;
        Height = height;
        Png = png;
        Repeat = repeat;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    public byte[] Png { get; }

    /// <summary>Wrap mode: repeat (tiling ground, walls) or clamp (pictures).</summary>
    public bool Repeat { get; }
}
