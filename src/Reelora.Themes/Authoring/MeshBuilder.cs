using System.Numerics;

namespace Reelora.Themes.Authoring;

/// <summary>
/// Builds triangle meshes from simple solids. Every solid is placed by the current placement
/// (<see cref="Push"/>/<see cref="Pop"/>) and goes into the submesh given by its first argument.
/// Stored triangles wind clockwise as their viewer sees them (the engine's rule); texture
/// coordinates have v = 0 at the top edge of the picture.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _vertices = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<List<int>> _subMeshes = new();
    private readonly Stack<Matrix4x4> _stack = new();
    private Matrix4x4 _placement = Matrix4x4.Identity;
    private Matrix4x4 _normalPlacement = Matrix4x4.Identity;

    public int VertexCount => _vertices.Count;

    /// <summary>Places what follows by <paramref name="local"/> inside the current placement.</summary>
    public MeshBuilder Push(Matrix4x4 local)
    {
        _stack.Push(_placement);
        SetPlacement(local * _placement);
        return this;
    }

    public MeshBuilder Pop()
    {
        SetPlacement(_stack.Pop());
        return this;
    }

    public int Vertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        _vertices.Add(Vector3.Transform(position, _placement));
        var n = Vector3.TransformNormal(normal, _normalPlacement);
        float length = n.Length();
        _normals.Add(length > 1e-12f ? n / length : Vector3.UnitY);
        _uvs.Add(uv);
        return _vertices.Count - 1;
    }

    public void Triangle(int subMesh, int a, int b, int c)
    {
        while (_subMeshes.Count <= subMesh)
        {
            _subMeshes.Add(new List<int>());
        }

        // The solids below are laid out counter-clockwise as seen from the front; the engine draws
        // clockwise fronts, so every triangle is stored with its last two corners swapped.
        var list = _subMeshes[subMesh];
        list.Add(a);
        list.Add(c);
        list.Add(b);
    }

    /// <summary>
    /// A flat quad: bottom-left, bottom-right, top-right, top-left as its viewer sees them.
    /// </summary>
    public void Quad(int subMesh, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector4? uvRect = null)
    {
        var r = uvRect ?? new Vector4(0, 0, 1, 1); // u0, v0 (top), u1, v1 (bottom)
        var n = Vector3.Cross(p3 - p0, p1 - p0);
        n = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
        int a = Vertex(p0, n, new Vector2(r.X, r.W));
        int b = Vertex(p1, n, new Vector2(r.Z, r.W));
        int c = Vertex(p2, n, new Vector2(r.Z, r.Y));
        int d = Vertex(p3, n, new Vector2(r.X, r.Y));
        Triangle(subMesh, a, b, c);
        Triangle(subMesh, a, c, d);
    }

    /// <summary>A rectangle centred on <paramref name="center"/> facing <paramref name="normal"/>.</summary>
    public void Face(int subMesh, Vector3 center, Vector3 normal, Vector3 up, float halfWidth, float halfHeight, Vector4? uvRect = null)
    {
        var right = Vector3.Normalize(Vector3.Cross(normal, up)) * halfWidth;
        var u = Vector3.Normalize(up) * halfHeight;
        Quad(subMesh, center - right - u, center + right - u, center + right + u, center - right + u, uvRect);
    }

    /// <summary>An upright rectangle facing -z (toward a viewer in front of it).</summary>
    public void Panel(int subMesh, Vector3 center, float width, float height, Vector4? uvRect = null) =>
        Face(subMesh, center, -Vector3.UnitZ, Vector3.UnitY, width / 2, height / 2, uvRect);

    /// <summary>A horizontal rectangle facing up; <paramref name="tile"/> repeats the texture per unit.</summary>
    public void Plane(int subMesh, Vector3 center, float sizeX, float sizeZ, float tile = 0)
    {
        var uv = tile > 0 ? new Vector4(0, 0, sizeX * tile, sizeZ * tile) : new Vector4(0, 0, 1, 1);
        Face(subMesh, center, Vector3.UnitY, Vector3.UnitZ, sizeX / 2, sizeZ / 2, uv);
    }

    /// <summary>An axis-aligned box; each face shows the whole texture (or tiles it per unit).</summary>
    public void Box(int subMesh, Vector3 center, Vector3 size, float tile = 0)
    {
        var h = size / 2;
        Vector4 Uv(float w, float hh) => tile > 0 ? new Vector4(0, 0, w * tile, hh * tile) : new Vector4(0, 0, 1, 1);
        Face(subMesh, center - new Vector3(0, 0, h.Z), -Vector3.UnitZ, Vector3.UnitY, h.X, h.Y, Uv(size.X, size.Y));
        Face(subMesh, center + new Vector3(0, 0, h.Z), Vector3.UnitZ, Vector3.UnitY, h.X, h.Y, Uv(size.X, size.Y));
        Face(subMesh, center + new Vector3(h.X, 0, 0), Vector3.UnitX, Vector3.UnitY, h.Z, h.Y, Uv(size.Z, size.Y));
        Face(subMesh, center - new Vector3(h.X, 0, 0), -Vector3.UnitX, Vector3.UnitY, h.Z, h.Y, Uv(size.Z, size.Y));
        Face(subMesh, center + new Vector3(0, h.Y, 0), Vector3.UnitY, Vector3.UnitZ, h.X, h.Z, Uv(size.X, size.Z));
        Face(subMesh, center - new Vector3(0, h.Y, 0), -Vector3.UnitY, Vector3.UnitZ, h.X, h.Z, Uv(size.X, size.Z));
    }

    /// <summary>
    /// A solid of revolution about the y axis. <paramref name="profile"/> lists (radius, height)
    /// from bottom to top; ends with a non-zero radius are closed with flat caps.
    /// </summary>
    public void Lathe(int subMesh, IReadOnlyList<Vector2> profile, int segments, bool caps = true)
    {
        int rings = profile.Count;
        var ringNormals = new Vector2[rings];
        for (int k = 0; k < rings; k++)
        {
            var n = Vector2.Zero;
            if (k > 0)
            {
                n += SegmentNormal(profile[k - 1], profile[k]);
            }

            if (k < rings - 1)
            {
                n += SegmentNormal(profile[k], profile[k + 1]);
            }

            ringNormals[k] = n.LengthSquared() > 1e-12f ? Vector2.Normalize(n) : new Vector2(0, 1);
        }

        var first = new int[rings];
        for (int k = 0; k < rings; k++)
        {
            first[k] = _vertices.Count;
            for (int j = 0; j <= segments; j++)
            {
                float theta = MathF.Tau * j / segments;
                float c = MathF.Cos(theta), s = MathF.Sin(theta);
                var p = profile[k];
                var rn = ringNormals[k];
                Vertex(new Vector3(p.X * c, p.Y, p.X * s), new Vector3(rn.X * c, rn.Y, rn.X * s),
                    new Vector2((float)j / segments, 1f - (float)k / Math.Max(1, rings - 1)));
            }
        }

        for (int k = 0; k < rings - 1; k++)
        {
            for (int j = 0; j < segments; j++)
            {
                int p0 = first[k] + j, p1 = first[k] + j + 1, p2 = first[k + 1] + j + 1, p3 = first[k + 1] + j;
                if (profile[k].X > 1e-6f || profile[k + 1].X > 1e-6f)
                {
                    if (profile[k].X > 1e-6f)
                    {
                        Triangle(subMesh, p0, p1, p2);
                    }

                    if (profile[k + 1].X > 1e-6f)
                    {
                        Triangle(subMesh, p0, p2, p3);
                    }
                }
            }
        }

        if (caps && profile[0].X > 1e-6f)
        {
            Cap(subMesh, profile[0].X, profile[0].Y, segments, up: false);
        }

        if (caps && profile[rings - 1].X > 1e-6f)
        {
            Cap(subMesh, profile[rings - 1].X, profile[rings - 1].Y, segments, up: true);
        }
    }

    /// <summary>A flat round disc at height <paramref name="y"/>, facing up or down.</summary>
    public void Cap(int subMesh, float radius, float y, int segments, bool up = true)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        int center = Vertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        int start = _vertices.Count;
        for (int j = 0; j <= segments; j++)
        {
            float theta = MathF.Tau * j / segments;
            float c = MathF.Cos(theta), s = MathF.Sin(theta);
            Vertex(new Vector3(radius * c, y, radius * s), n, new Vector2(0.5f + 0.5f * c, 0.5f - 0.5f * s));
        }

        for (int j = 0; j < segments; j++)
        {
            if (up)
            {
                Triangle(subMesh, center, start + j, start + j + 1);
            }
            else
            {
                Triangle(subMesh, center, start + j + 1, start + j);
            }
        }
    }

    /// <summary>An upright cylinder standing on y = 0.</summary>
    public void Cylinder(int subMesh, float radius, float height, int segments = 16) =>
        Lathe(subMesh, new[] { new Vector2(radius, 0), new Vector2(radius, height) }, segments);

    /// <summary>A cone or frustum standing on y = 0.</summary>
    public void Cone(int subMesh, float bottomRadius, float topRadius, float height, int segments = 16) =>
        Lathe(subMesh, new[] { new Vector2(bottomRadius, 0), new Vector2(topRadius, height) }, segments);

    /// <summary>A sphere (or ellipsoid, through the placement) centred on the origin.</summary>
    public void Sphere(int subMesh, float radius, int segments = 16, int rings = 10)
    {
        var profile = new Vector2[rings + 1];
        for (int k = 0; k <= rings; k++)
        {
            float a = -MathF.PI / 2 + MathF.PI * k / rings;
            profile[k] = new Vector2(MathF.Cos(a) * radius, MathF.Sin(a) * radius);
        }

        profile[0].X = 0;
        profile[rings].X = 0;
        Lathe(subMesh, profile, segments, caps: false);
    }

    /// <summary>The upper half of a sphere, base on y = 0, optionally stretched upward (onion domes).</summary>
    public void Dome(int subMesh, float radius, float heightScale = 1, int segments = 16, int rings = 6, float tip = 0)
    {
        var profile = new List<Vector2>();
        for (int k = 0; k <= rings; k++)
        {
            float a = MathF.PI / 2 * k / rings;
            profile.Add(new Vector2(MathF.Cos(a) * radius, MathF.Sin(a) * radius * heightScale));
        }

        profile[^1] = new Vector2(0, profile[^1].Y);
        if (tip > 0)
        {
            profile[^1] = new Vector2(radius * 0.08f, profile[^1].Y);
            profile.Add(new Vector2(0, profile[^1].Y + tip));
        }

        Lathe(subMesh, profile, segments);
    }

    /// <summary>A ring about the y axis: <paramref name="major"/> to the tube centre, <paramref name="minor"/> the tube.</summary>
    public void Torus(int subMesh, float major, float minor, int segments = 24, int sides = 8)
    {
        int start = _vertices.Count;
        for (int k = 0; k <= sides; k++)
        {
            float phi = -MathF.PI + MathF.Tau * k / sides;
            for (int j = 0; j <= segments; j++)
            {
                float theta = MathF.Tau * j / segments;
                float c = MathF.Cos(theta), s = MathF.Sin(theta);
                float rr = major + minor * MathF.Cos(phi);
                Vertex(new Vector3(rr * c, minor * MathF.Sin(phi), rr * s),
                    new Vector3(MathF.Cos(phi) * c, MathF.Sin(phi), MathF.Cos(phi) * s),
                    new Vector2((float)j / segments, (float)k / sides));
            }
        }

        int row = segments + 1;
        for (int k = 0; k < sides; k++)
        {
            for (int j = 0; j < segments; j++)
            {
                int p0 = start + k * row + j, p1 = p0 + 1, p3 = start + (k + 1) * row + j, p2 = p3 + 1;
                Triangle(subMesh, p0, p1, p2);
                Triangle(subMesh, p0, p2, p3);
            }
        }
    }

    /// <summary>
    /// A flat shape in the xy plane (x right, y up, as seen from -z) extruded along z, centred on
    /// z = 0. The front face looks toward -z, the back face toward +z.
    /// </summary>
    public void Extrude(int subMesh, IReadOnlyList<Vector2> outline, float depth, int sideSubMesh = -1, int backSubMesh = -1)
    {
        var poly = outline.ToList();
        if (SignedArea(poly) < 0)
        {
            poly.Reverse();
        }

        if (sideSubMesh < 0)
        {
            sideSubMesh = subMesh;
        }

        if (backSubMesh < 0)
        {
            backSubMesh = subMesh;
        }

        float minX = poly.Min(p => p.X), maxX = poly.Max(p => p.X), minY = poly.Min(p => p.Y), maxY = poly.Max(p => p.Y);
        float w = Math.Max(1e-6f, maxX - minX), h = Math.Max(1e-6f, maxY - minY);
        var tris = Triangulate(poly);
        float zf = -depth / 2, zb = depth / 2;

        int front = _vertices.Count;
        foreach (var p in poly)
        {
            Vertex(new Vector3(p.X, p.Y, zf), -Vector3.UnitZ, new Vector2((p.X - minX) / w, 1 - (p.Y - minY) / h));
        }

        foreach (var (a, b, c) in tris)
        {
            Triangle(subMesh, front + a, front + b, front + c);
        }

        if (depth > 0)
        {
            int back = _vertices.Count;
            foreach (var p in poly)
            {
                Vertex(new Vector3(p.X, p.Y, zb), Vector3.UnitZ, new Vector2(1 - (p.X - minX) / w, 1 - (p.Y - minY) / h));
            }

            foreach (var (a, b, c) in tris)
            {
                Triangle(backSubMesh, back + a, back + c, back + b);
            }

            for (int i = 0; i < poly.Count; i++)
            {
                var a = poly[i];
                var b = poly[(i + 1) % poly.Count];
                Quad(sideSubMesh, new Vector3(b, zf), new Vector3(a, zf), new Vector3(a, zb), new Vector3(b, zb));
            }
        }
    }

    /// <summary>A round tube along a polyline (ropes, garlands, rails); ends are left open.</summary>
    public void Tube(int subMesh, IReadOnlyList<Vector3> path, float radius, int sides = 6)
    {
        if (path.Count < 2)
        {
            return;
        }

        var t0 = Vector3.Normalize(path[1] - path[0]);
        var normal = MathF.Abs(t0.Y) < 0.9f ? Vector3.Normalize(Vector3.Cross(t0, Vector3.UnitY)) : Vector3.UnitX;
        int start = _vertices.Count;
        for (int i = 0; i < path.Count; i++)
        {
            var t = i == 0 ? path[1] - path[0] : i == path.Count - 1 ? path[i] - path[i - 1] : path[i + 1] - path[i - 1];
            t = Vector3.Normalize(t);
            normal = Vector3.Normalize(normal - t * Vector3.Dot(normal, t));
            var binormal = Vector3.Cross(t, normal);
            for (int k = 0; k <= sides; k++)
            {
                float a = MathF.Tau * k / sides;
                var n = normal * MathF.Cos(a) + binormal * MathF.Sin(a);
                Vertex(path[i] + n * radius, n, new Vector2((float)k / sides, (float)i / (path.Count - 1)));
            }
        }

        int row = sides + 1;
        for (int i = 0; i < path.Count - 1; i++)
        {
            for (int k = 0; k < sides; k++)
            {
                int p0 = start + i * row + k, p1 = p0 + 1, p3 = p0 + row, p2 = p3 + 1;
                // Which way the ring turns depends on the frame; pick the order whose face looks outward.
                var center = (path[i] + path[i + 1]) / 2;
                var mid = (_vertices[p0] + _vertices[p2]) / 2;
                var n = Vector3.Cross(_vertices[p3] - _vertices[p0], _vertices[p1] - _vertices[p0]);
                bool outward = Vector3.Dot(n, mid - Vector3.Transform(center, _placement)) >= 0;
                if (outward)
                {
                    Triangle(subMesh, p0, p1, p2);
                    Triangle(subMesh, p0, p2, p3);
                }
                else
                {
                    Triangle(subMesh, p0, p2, p1);
                    Triangle(subMesh, p0, p3, p2);
                }
            }
        }
    }

    /// <summary>The finished mesh; submeshes that were never used are refused.</summary>
    public MeshData Build(string name)
    {
        return new MeshData(name, _vertices.ToArray(), _normals.ToArray(), _uvs.ToArray(),
            _subMeshes.Select(s => s.ToArray()).ToList());
    }

    public static float SignedArea(IReadOnlyList<Vector2> poly)
    {
        float area = 0;
        for (int i = 0; i < poly.Count; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Count];
            area += a.X * b.Y - b.X * a.Y;
        }

        return area / 2;
    }

    /// <summary>Ear clipping of a simple counter-clockwise polygon.</summary>
    public static List<(int A, int B, int C)> Triangulate(IReadOnlyList<Vector2> poly)
    {
        var result = new List<(int, int, int)>();
        var idx = Enumerable.Range(0, poly.Count).ToList();
        int guard = 0;
        while (idx.Count > 3 && guard++ < 10000)
        {
            bool clipped = false;
            for (int i = 0; i < idx.Count; i++)
            {
                int ia = idx[(i + idx.Count - 1) % idx.Count], ib = idx[i], ic = idx[(i + 1) % idx.Count];
                var a = poly[ia];
                var b = poly[ib];
                var c = poly[ic];
                if (Cross(b - a, c - b) <= 1e-9f)
                {
                    continue;
                }

                bool inside = false;
                foreach (int j in idx)
                {
                    if (j != ia && j != ib && j != ic && InTriangle(poly[j], a, b, c))
                    {
                        inside = true;
                        break;
                    }
                }

                if (inside)
                {
                    continue;
                }

                result.Add((ia, ib, ic));
                idx.RemoveAt(i);
                clipped = true;
                break;
            }

            if (!clipped)
            {
                // Degenerate remainder (collinear points): drop the flattest corner.
                idx.RemoveAt(0);
            }
        }

        if (idx.Count == 3)
        {
            result.Add((idx[0], idx[1], idx[2]));
        }

        return result;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = Cross(b - a, p - a), d2 = Cross(c - b, p - b), d3 = Cross(a - c, p - c);
        return d1 >= 0 && d2 >= 0 && d3 >= 0;
    }

    private static Vector2 SegmentNormal(Vector2 a, Vector2 b)
    {
        var t = b - a;
        var n = new Vector2(t.Y, -t.X);
        return n.LengthSquared() > 1e-12f ? Vector2.Normalize(n) : Vector2.Zero;
    }

    private void SetPlacement(Matrix4x4 m)
    {
        _placement = m;
        Matrix4x4.Invert(m, out var inv);
        _normalPlacement = Matrix4x4.Transpose(inv);
    }
}
