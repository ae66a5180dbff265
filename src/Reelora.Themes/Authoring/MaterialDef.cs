using Reelora.Engine.Core;

namespace Reelora.Themes.Authoring;

/// <summary>A material as authored: shader by name, colour, optional main texture and emission.</summary>
public sealed class MaterialDef
{
    public const string Lit = "Reelora/Lit";
    public const string Unlit = "Reelora/Unlit";
    public const string Emissive = "Reelora/Emissive";

    public MaterialDef(string name, Color color, string shader = Lit)
    {
        Name = name;
        Color = color;
        Shader = shader;
    }

    public string Name { get; }

    public string Shader { get; set; }

    public Color Color { get; set; }

    public TextureDef? MainTexture { get; set; }

    public Color Emission { get; set; } = Color.Black;

    public float TextureScaleX { get; set; } = 1;

    public float TextureScaleY { get; set; } = 1;

    public bool DoubleSided { get; set; }

    /// <summary>Strength of the lit shader's highlight from the key light; 0: matte.</summary>
    public float Specular { get; set; }

    public float Shininess { get; set; } = 32;

    public MaterialDef Textured(TextureDef texture, float scaleX = 1, float scaleY = 1)
    {
        MainTexture = texture;
        TextureScaleX = scaleX;
        TextureScaleY = scaleY;
        return this;
    }

    public MaterialDef Glowing(Color emission)
    {
        Emission = emission;
        return this;
    }

    /// <summary>A glossy surface: a highlight of this strength and sharpness from the key light.</summary>
    public MaterialDef Glossy(float strength, float shininess = 48)
    {
        Specular = strength;
        Shininess = shininess;
        return this;
    }

    public MaterialDef TwoSided()
    {
        DoubleSided = true;
        return this;
    }
}
