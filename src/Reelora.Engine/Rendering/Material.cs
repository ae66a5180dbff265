using System.Numerics;
using Reelora.Engine.Core;

namespace Reelora.Engine.Rendering;

/// <summary>How a surface is drawn: a named shader, a colour, a main texture and a few properties.</summary>
public sealed class Material
{
    public const string LitShader = "Reelora/Lit";
    public const string UnlitShader = "Reelora/Unlit";
    public const string EmissiveShader = "Reelora/Emissive";

    public Material(string shaderName = LitShader)
    {
        ShaderName = shaderName;
    }

    public string Name { get; set; } = "";

    /// <summary>The shader by name; the renderer looks it up among the shaders the app carries.</summary>
    public string ShaderName { get; set; }

    public Color Color { get; set; } = Color.White;

    private Texture2D? _mainTexture;

    // A copy shows the picture of the material it was copied from until it is given one of its
    // own. Content animates the material asset itself (flip-books), while a renderer draws its own
    // copy once one was asked for (to rebind its shader, to hold a photo); a copy that froze the
    // asset's picture at that moment would stop the flip-book on that renderer.
    private Material? _pictureSource;

    /// <summary>The picture; a copy keeps showing its source's picture until one is set on the copy.</summary>
    public Texture2D? MainTexture
    {
        get => _pictureSource is { } source ? source.MainTexture : _mainTexture;
        set
        {
            _mainTexture = value;
            _pictureSource = null;
        }
    }

    public Vector2 TextureScale { get; set; } = Vector2.One;

    public Vector2 TextureOffset { get; set; } = Vector2.Zero;

    public Color EmissionColor { get; set; } = Color.Black;

    /// <summary>Strength of a Blinn highlight from the key light (lit shader only); 0: a matte surface, drawn without the highlight's cost.</summary>
    public float Specular { get; set; }

    /// <summary>The highlight's exponent: higher is smaller and sharper.</summary>
    public float Shininess { get; set; } = 32f;

    /// <summary>Blend by the colour's alpha instead of drawing opaque.</summary>
    public bool Transparent { get; set; }

    /// <summary>Draw both faces (paper sheets, flags).</summary>
    public bool DoubleSided { get; set; }

    /// <summary>A copy whose settings are its own from here on; its picture follows this material's until set (see <see cref="MainTexture"/>).</summary>
    public Material Clone()
    {
        var copy = (Material)MemberwiseClone();
        copy._pictureSource = this;
        return copy;
    }
}
