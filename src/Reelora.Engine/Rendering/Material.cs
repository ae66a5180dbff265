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

    public Texture2D? MainTexture { get; set; }

    public Vector2 TextureScale { get; set; } = Vector2.One;

    public Vector2 TextureOffset { get; set; } = Vector2.Zero;

    public Color EmissionColor { get; set; } = Color.Black;

    /// <summary>Blend by the colour's alpha instead of drawing opaque.</summary>
    public bool Transparent { get; set; }

    /// <summary>Draw both faces (paper sheets, flags).</summary>
    public bool DoubleSided { get; set; }

    public Material Clone() => (Material)MemberwiseClone();
}
