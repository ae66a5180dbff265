using System.Numerics;
using RL = Raylib_cs.Raylib;

namespace Reelora.Engine.Rendering.RaylibBackend;

/// <summary>Turns an engine mesh into raylib meshes, one per submesh.</summary>
internal static unsafe class MeshUploader
{
    /// <summary>Checks that every index names a vertex; the message says which one does not.</summary>
    public static string? Validate(Mesh mesh)
    {
        for (int s = 0; s < mesh.SubMeshes.Count; s++)
        {
            var tris = mesh.SubMeshes[s];
            if (tris.Length % 3 != 0)
            {
                return $"submesh {s} has {tris.Length} indices, not a multiple of 3";
            }

            foreach (int i in tris)
            {
                if (i < 0 || i >= mesh.Vertices.Length)
                {
                    return $"submesh {s} names vertex {i} of {mesh.Vertices.Length}";
                }
            }
        }

        return null;
    }

    public static GpuMesh Upload(Mesh mesh)
    {
        var parts = new Raylib_cs.Mesh?[mesh.SubMeshes.Count];
        for (int s = 0; s < parts.Length; s++)
        {
            if (mesh.SubMeshes[s].Length >= 3)
            {
                parts[s] = UploadPart(mesh, mesh.SubMeshes[s]);
            }
        }

        return new GpuMesh(mesh.Version, parts);
    }

    private static Raylib_cs.Mesh UploadPart(Mesh mesh, int[] tris)
    {
        // Each part carries only the vertices it uses, so most parts fit raylib's 16-bit indices;
        // a part that does not is drawn unindexed.
        var remap = new Dictionary<int, int>();
        var used = new List<int>();
        foreach (int i in tris)
        {
            if (!remap.ContainsKey(i))
            {
                remap[i] = used.Count;
                used.Add(i);
            }
        }

        bool indexed = used.Count <= ushort.MaxValue;
        int count = indexed ? used.Count : tris.Length;
        var source = indexed ? used : (IReadOnlyList<int>)tris;
        bool hasNormals = mesh.Normals.Length == mesh.Vertices.Length;
        bool hasUv = mesh.Uv.Length == mesh.Vertices.Length;
        bool hasColors = mesh.Colors is { } c && c.Length == mesh.Vertices.Length;

        var m = new Raylib_cs.Mesh
        {
            VertexCount = count,
            TriangleCount = tris.Length / 3,
            Vertices = (float*)RL.MemAlloc((uint)(count * 3 * sizeof(float))),
            Normals = (float*)RL.MemAlloc((uint)(count * 3 * sizeof(float))),
            TexCoords = (float*)RL.MemAlloc((uint)(count * 2 * sizeof(float))),
        };
        if (hasColors)
        {
            m.Colors = (byte*)RL.MemAlloc((uint)(count * 4));
        }

        for (int k = 0; k < count; k++)
        {
            int v = source[k];
            var p = mesh.Vertices[v];
            m.Vertices[k * 3] = p.X;
            m.Vertices[k * 3 + 1] = p.Y;
            m.Vertices[k * 3 + 2] = p.Z;
            var n = hasNormals ? mesh.Normals[v] : Vector3.UnitY;
            m.Normals[k * 3] = n.X;
            m.Normals[k * 3 + 1] = n.Y;
            m.Normals[k * 3 + 2] = n.Z;
            var uv = hasUv ? mesh.Uv[v] : Vector2.Zero;
            m.TexCoords[k * 2] = uv.X;
            m.TexCoords[k * 2 + 1] = uv.Y;
            if (hasColors)
            {
                var col = mesh.Colors![v];
                m.Colors[k * 4] = RlConvert.ToByte(col.R);
                m.Colors[k * 4 + 1] = RlConvert.ToByte(col.G);
                m.Colors[k * 4 + 2] = RlConvert.ToByte(col.B);
                m.Colors[k * 4 + 3] = RlConvert.ToByte(col.A);
            }
        }

        if (indexed)
        {
            m.Indices = (ushort*)RL.MemAlloc((uint)(tris.Length * sizeof(ushort)));
            for (int k = 0; k < tris.Length; k++)
            {
                m.Indices[k] = (ushort)remap[tris[k]];
            }
        }

        RL.UploadMesh(&m, false);
        // The GPU holds the vertices now; raylib's draw needs only the buffers, and the index
        // pointer as the sign that the part is indexed, so the rest of the main-memory copy goes.
        RL.MemFree(m.Vertices);
        RL.MemFree(m.Normals);
        RL.MemFree(m.TexCoords);
        RL.MemFree(m.Colors);
        m.Vertices = null;
        m.Normals = null;
        m.TexCoords = null;
        m.Colors = null;
        return m;
    }
}
