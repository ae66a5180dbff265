using System.Numerics;

namespace Reelora.Themes.Authoring;

/// <summary>
/// Ambient occlusion baked into vertex colours: from each vertex a fixed fan of rays over its
/// hemisphere is tested against the mesh's own triangles within a reach of a quarter of the mesh's
/// size, and the share that hits darkens the vertex (folds, the inside of a crown of branches, the
/// foot of a fir). Deterministic: the rays are the same for every vertex and every build. Only a
/// mesh's own geometry counts, since one mesh is shared by many objects in a theme.
/// </summary>
public static class VertexOcclusion
{
    /// <summary>How dark a fully enclosed vertex gets (1 - strength).</summary>
    public const float Strength = 0.55f;

    // Vertices x triangles beyond which a mesh is left unbaked (the cost is rays x that product).
    private const long MaxWork = 1_000_000;

    private static readonly Vector3[] Fan = MakeFan();

    /// <summary>The occlusion colours of a mesh, or null when nothing is occluded or it is too large to bake.</summary>
    public static Vector4[]? Bake(MeshData mesh)
    {
        var v = mesh.Vertices;
        var triangles = mesh.SubMeshes.SelectMany(s => s).ToArray();
        int triCount = triangles.Length / 3;
        if (v.Length == 0 || triCount < 2 || (long)v.Length * triCount > MaxWork)
        {
            return null;
        }

        var min = v.Aggregate(Vector3.Min);
        var max = v.Aggregate(Vector3.Max);
        float reach = (max - min).Length() / 4f;
        var colours = new Vector4[v.Length];
        bool any = false;
        for (int i = 0; i < v.Length; i++)
        {
            var n = mesh.Normals[i].LengthSquared() > 1e-8f ? Vector3.Normalize(mesh.Normals[i]) : Vector3.UnitY;
            var origin = v[i] + (n * reach * 0.01f);
            var (t, b) = Basis(n);
            int hits = 0;
            foreach (var f in Fan)
            {
                var dir = (t * f.X) + (b * f.Z) + (n * f.Y);
                if (Hits(origin, dir, reach, v, triangles))
                {
                    hits++;
                }
            }

            float light = 1f - (Strength * hits / Fan.Length);
            any |= hits > 0;
            colours[i] = new Vector4(light, light, light, 1f);
        }

        return any ? colours : null;
    }

    private static bool Hits(Vector3 origin, Vector3 dir, float reach, Vector3[] v, int[] triangles)
    {
        for (int k = 0; k < triangles.Length; k += 3)
        {
            // Möller-Trumbore, both faces.
            var a = v[triangles[k]];
            var e1 = v[triangles[k + 1]] - a;
            var e2 = v[triangles[k + 2]] - a;
            var p = Vector3.Cross(dir, e2);
            float det = Vector3.Dot(e1, p);
            if (MathF.Abs(det) < 1e-9f)
            {
                continue;
            }

            float inv = 1f / det;
            var s = origin - a;
            float u = Vector3.Dot(s, p) * inv;
            if (u < 0f || u > 1f)
            {
                continue;
            }

            var q = Vector3.Cross(s, e1);
            float w = Vector3.Dot(dir, q) * inv;
            if (w < 0f || u + w > 1f)
            {
                continue;
            }

            float d = Vector3.Dot(e2, q) * inv;
            if (d > 1e-4f && d < reach)
            {
                return true;
            }
        }

        return false;
    }

    private static (Vector3 T, Vector3 B) Basis(Vector3 n)
    {
        var helper = MathF.Abs(n.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var t = Vector3.Normalize(Vector3.Cross(helper, n));
        return (t, Vector3.Cross(n, t));
    }

    // Twelve directions over the hemisphere around +y (its normal): two rings and the pole, spread
    // so that each stands for a similar share of cosine-weighted light.
    private static Vector3[] MakeFan()
    {
        var fan = new List<Vector3> { Vector3.UnitY };
        foreach (var (elevation, count, turn) in new[] { (60f, 4, 0f), (25f, 7, 0.5f) })
        {
            for (int i = 0; i < count; i++)
            {
                float azimuth = (i + turn) / count * MathF.Tau;
                float e = elevation * MathF.PI / 180f;
                fan.Add(new Vector3(MathF.Cos(e) * MathF.Cos(azimuth), MathF.Sin(e), MathF.Cos(e) * MathF.Sin(azimuth)));
            }
        }

        return fan.ToArray();
    }
}
