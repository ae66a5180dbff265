using Reelora.Engine.Core;
using Reelora.Engine.Rendering;

namespace Reelora.ThemeLoader;

/// <summary>
/// Points every renderer of a placed theme at the app's own shader of the name its material asks
/// for. A bundle may name a shader the app does not carry; that material is left with no shader
/// name, and the renderer draws it with its lit shader.
/// </summary>
public static class ShaderRebinding
{
    /// <summary>Rebinds the first material (made the renderer's own copy) of every renderer below <paramref name="root"/>, inactive ones included, in scene order.</summary>
    public static void Rebind(GameObject root)
    {
        foreach (var renderer in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (renderer.Material is { } material)
            {
                var found = ShaderLibrary.Find(material.ShaderName);
                material.ShaderName = "";
                material.ShaderName = found ?? "";
            }
        }
    }
}
