using System.Globalization;

namespace Reelora.Engine.Rendering.RaylibBackend;

/// <summary>What one compiled program of the lit shader is for: its light counts and optional terms, as constants.</summary>
internal readonly record struct LitVariant(int DirCount, int PointCount, bool Look, bool Specular)
{
    /// <summary>The fragment source with this variant's constants defined right after its version line.</summary>
    public string Defined(string source)
    {
        int end = source.StartsWith("#version", StringComparison.Ordinal) ? source.IndexOf('\n', StringComparison.Ordinal) + 1 : 0;
        var defines = string.Create(CultureInfo.InvariantCulture,
            $"#define DIR_COUNT {DirCount}\n#define POINT_COUNT {PointCount}\n#define LOOK {(Look ? 1 : 0)}\n#define SPECULAR {(Specular ? 1 : 0)}\n");
        return end > 0 ? source[..end] + defines + source[end..] : defines + source;
    }
}
