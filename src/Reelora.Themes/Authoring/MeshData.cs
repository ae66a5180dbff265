using System.Numerics;

namespace Reelora.Themes.Authoring;

/// <summary>
/// Triangle geometry with one index list per submesh (submesh i draws with material i), in the
/// engine's conventions: triangles wind clockwise as seen from their front side.
/// </summary>
public sealed class MeshData
{
    public MeshData(string name, Vector3[] vertices, Vector3[] normals, Vector2[] uvs, IReadOnlyList<int[]> subMeshes)
    {
        if (normals.Length != vertices.Length || uvs.Length != vertices.Length)
        {
            throw new ArgumentException($"Mesh '{name}': every vertex needs one normal and one texture coordinate.");
        }

        for (int s = 0; s < subMeshes.Count; s++)
        {
            var indices = subMeshes[s];
            if (indices.Length == 0 || indices.Length % 3 != 0)
            {
                throw new ArgumentException($"Mesh '{name}': submesh {s} must hold whole triangles (has {indices.Length} indices).");
            }

            foreach (int i in indices)
            {
                if ((uint)i >= (uint)vertices.Length)
                {
                    throw new ArgumentException($"Mesh '{name}': submesh {s} refers to vertex {i} of {vertices.Length}.");
                }
            }
        }

        Name = name;
        Vertices = vertices;
        Normals = normals;
        Uvs = uvs;
        SubMeshes = subMeshes;
    }

    public string Name { get; }

    public Vector3[] Vertices { get; }

    public Vector3[] Normals { get; }

    public Vector2[] Uvs { get; }

    public IReadOnlyList<int[]> SubMeshes { get; }

    /// <summary>
    /// Colours per vertex (RGBA, 0 to 1, sRGB like every authored colour), multiplied into the
    /// surface; the studio bakes ambient occlusion into them. Null: none (white).
    /// </summary>
    public Vector4[]? Colors
    {
        get => _colors;
        set
        {
            if (value is not null && value.Length != Vertices.Length)
            {
                throw new ArgumentException($"Mesh '{Name}': {value.Length} vertex colours for {Vertices.Length} vertices.");
            }

            _colors = value;
        }
    }

    private Vector4[]? _colors;

    public int TriangleCount => SubMeshes.Sum(s => s.Length / 3);
}
