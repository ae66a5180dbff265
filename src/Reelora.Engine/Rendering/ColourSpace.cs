using System.Numerics;

namespace Reelora.Engine.Rendering;

/// <summary>
/// The lit shader's colour conversions on the CPU side: colours are authored in sRGB (approximated
/// by a 2.2 power, as the shader decodes its textures) and light adds up in linear space.
/// </summary>
public static class ColourSpace
{
    public const float Gamma = 2.2f;

    /// <summary>
    /// An authored colour (times its intensity) as linear light. A power law keeps products
    /// products, so a surface under one light of intensity 1 shows exactly its authored colour.
    /// </summary>
    public static Vector3 ToLinear(Vector3 authored) =>
        new(MathF.Pow(MathF.Max(authored.X, 0f), Gamma), MathF.Pow(MathF.Max(authored.Y, 0f), Gamma), MathF.Pow(MathF.Max(authored.Z, 0f), Gamma));
}
