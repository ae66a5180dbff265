using System.Numerics;

namespace Reelora.Engine.Rendering;

/// <summary>
/// Simple meshes built to the engine's conventions: clockwise front faces in the left-handed
/// world, UV (0, 0) at the top-left of the picture.
/// </summary>
public static class Primitives
{
    /// <summary>A cube centred on the origin, one submesh, each face mapping the whole texture.</summary>
    public static Mesh Cube(float size = 1f)
    {
        var b = new Builder();
        float h = size / 2f;
        b.Face(new Vector3(0, 0, -h), -Vector3.UnitZ, Vector3.UnitY, h, h);
        b.Face(new Vector3(0, 0, h), Vector3.UnitZ, Vector3.UnitY, h, h);
        b.Face(new Vector3(-h, 0, 0), -Vector3.UnitX, Vector3.UnitY, h, h);
        b.Face(new Vector3(h, 0, 0), Vector3.UnitX, Vector3.UnitY, h, h);
        b.Face(new Vector3(0, h, 0), Vector3.UnitY, Vector3.UnitZ, h, h);
        b.Face(new Vector3(0, -h, 0), -Vector3.UnitY, -Vector3.UnitZ, h, h);
        return b.Build("Cube");
    }

    /// <summary>A quad in the xy plane whose front faces -z (towards a camera looking along +z).</summary>
    public static Mesh Quad(float width = 1f, float height = 1f)
    {
        var b = new Builder();
        b.Face(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, width / 2f, height / 2f);
        return b.Build("Quad");
    }

    private sealed class Builder
    {
        private readonly List<Vector3> _v = new();
        private readonly List<Vector3> _n = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<int> _tris = new();

        /// <summary>A rectangle facing <paramref name="normal"/> with <paramref name="up"/> at the top of its picture.</summary>
        public void Face(Vector3 center, Vector3 normal, Vector3 up, float halfWidth, float halfHeight)
        {
            // Seen from the front (looking along -normal), this is the viewer's right in a left-handed world.
            var right = Vector3.Cross(up, -normal);
            int i = _v.Count;
            _v.Add(center - right * halfWidth + up * halfHeight);
            _v.Add(center + right * halfWidth + up * halfHeight);
            _v.Add(center + right * halfWidth - up * halfHeight);
            _v.Add(center - right * halfWidth - up * halfHeight);
            _uv.AddRange([new(0, 0), new(1, 0), new(1, 1), new(0, 1)]);
            _n.AddRange([normal, normal, normal, normal]);
            _tris.AddRange([i, i + 1, i + 2, i, i + 2, i + 3]);
        }

        public Mesh Build(string name)
        {
            var mesh = new Mesh { Name = name, Vertices = _v.ToArray(), Normals = _n.ToArray(), Uv = _uv.ToArray() };
            mesh.SubMeshes.Add(_tris.ToArray());
            mesh.MarkChanged();
            return mesh;
        }
    }
}
