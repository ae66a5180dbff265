using Reelora.Engine.Core;

namespace Reelora.Engine.Rendering;

/// <summary>Draws a mesh with an ordered material list: material i covers submesh i.</summary>
public sealed class MeshRenderer : Component
{
    private bool _ownsMaterials;

    public Mesh? Mesh { get; set; }

    public bool Enabled { get; set; } = true;

    /// <summary>The materials as authored, possibly shared with other renderers.</summary>
    public List<Material> SharedMaterials { get; set; } = new();

    /// <summary>The renderer's own copies of its materials, made once when first asked for.</summary>
    public List<Material> Materials
    {
        get
        {
            if (!_ownsMaterials)
            {
                SharedMaterials = SharedMaterials.Select(m => m.Clone()).ToList();
                _ownsMaterials = true;
            }

            return SharedMaterials;
        }
    }

    public Material? Material => Materials.Count > 0 ? Materials[0] : null;

    protected override void OnCloned(Component source)
    {
        // A copied renderer shares its template's materials until it asks for its own.
        _ownsMaterials = false;
        SharedMaterials = new List<Material>(((MeshRenderer)source).SharedMaterials);
    }
}
