namespace Reelora.Engine.Rendering;

/// <summary>The shaders the app carries, by name; theme content may name only these.</summary>
public static class ShaderLibrary
{
    private static readonly HashSet<string> Carried = new(StringComparer.Ordinal)
    {
        Material.LitShader,
        Material.UnlitShader,
        Material.EmissiveShader,
    };

    public static IReadOnlyCollection<string> Names => Carried;

    /// <summary>The carried shader of this name, or null when the app has none by that name.</summary>
    public static string? Find(string? name) => name is not null && Carried.Contains(name) ? name : null;
}
