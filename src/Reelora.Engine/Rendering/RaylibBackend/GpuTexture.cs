namespace Reelora.Engine.Rendering.RaylibBackend;

/// <summary>A texture as uploaded, with what it was uploaded from, so changes can be noticed.</summary>
internal sealed class GpuTexture(Raylib_cs.Texture2D texture, int version)
{
    public Raylib_cs.Texture2D Texture { get; set; } = texture;

    public int Version { get; set; } = version;

    public FilterMode Filter { get; set; } = (FilterMode)(-1);

    public WrapMode Wrap { get; set; } = (WrapMode)(-1);
}
