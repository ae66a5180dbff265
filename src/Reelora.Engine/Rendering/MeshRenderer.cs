using Reelora.Engine.Core;

namespace Reelora.Engine.Rendering;

/// <summary>Draws a mesh with an ordered material list: material i covers submesh i.</summary>
public sealed class MeshRenderer : Component
{
    // Which entries of the list are this renderer's own copies; the rest are shared with others.
    private bool[] _owned = [];

    public Mesh? Mesh { get; set; }

    public bool Enabled { get; set; } = true;

    /// <summary>The materials as authored, possibly shared with other renderers.</summary>
    public List<Material> SharedMaterials { get; set; } = new();

    /// <summary>The renderer's own copies of all its materials, made once when first asked for.</summary>
    public List<Material> Materials
    {
        get
        {
            for (int i = 0; i < SharedMaterials.Count; i++)
            {
                Own(i);
            }

            return SharedMaterials;
        }
    }

    /// <summary>
    /// The first material as the renderer's own copy; the others stay shared, so content that
    /// animates a shared material (flip-books) keeps doing so.
    /// </summary>
    public Material? Material => SharedMaterials.Count > 0 ? Own(0) : null;

    private Material Own(int index)
    {
        if (_owned.Length != SharedMaterials.Count)
        {
            Array.Resize(ref _owned, SharedMaterials.Count);
        }

        if (!_owned[index])
        {
            SharedMaterials[index] = SharedMaterials[index].Clone();
            _owned[index] = true;
        }

        return SharedMaterials[index];
    }

    protected override void OnCloned(Component source)
    {
        // A copied renderer shares its template's materials until it asks for its own.
        _owned = [];
        SharedMaterials = new List<Material>(((MeshRenderer)source).SharedMaterials);
    }
}
