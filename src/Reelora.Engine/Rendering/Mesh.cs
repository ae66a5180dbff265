using System.Numerics;
using Reelora.Engine.Core;

namespace Reelora.Engine.Rendering;

/// <summary>
/// Triangle geometry; submesh i is drawn with material i of its renderer. Once uploaded, the vertex
/// and index data are dropped from main memory unless <see cref="Readable"/> was set before the
/// first draw; <see cref="Bounds"/> and <see cref="SubMeshCount"/> stay available either way.
/// </summary>
public sealed class Mesh
{
    private static long _nextId;
    private Vector3[]? _vertices = [];
    private Vector3[]? _normals = [];
    private Vector2[]? _uv = [];
    private Color[]? _colors;
    private List<int[]>? _subMeshes = new();
    private (Vector3 Min, Vector3 Max) _bounds;
    private int _boundsVersion = -1;
    private Vector3[]? _boundsOf;
    private int _releasedSubMeshCount;

    public string Name { get; set; } = "";

    public Vector3[] Vertices
    {
        get => _vertices ?? throw DataGone();
        set => _vertices = Writable(value);
    }

    public Vector3[] Normals
    {
        get => _normals ?? throw DataGone();
        set => _normals = Writable(value);
    }

    public Vector2[] Uv
    {
        get => _uv ?? throw DataGone();
        set => _uv = Writable(value);
    }

    public Color[]? Colors
    {
        get => HasData ? _colors : throw DataGone();
        set => _colors = Writable(value);
    }

    /// <summary>Triangle index lists, three indices per triangle, clockwise seen from the front.</summary>
    public List<int[]> SubMeshes => _subMeshes ?? throw DataGone();

    /// <summary>The number of submeshes, also after the data was dropped.</summary>
    public int SubMeshCount => _subMeshes?.Count ?? _releasedSubMeshCount;

    /// <summary>
    /// Keep the vertex and index data in main memory after upload, for code that reads or changes
    /// the mesh later. Set it before the mesh is first drawn.
    /// </summary>
    public bool Readable { get; set; }

    /// <summary>Whether the vertex and index data are still in main memory.</summary>
    public bool HasData => _subMeshes is not null;

    public int Version { get; private set; }

    /// <summary>A number no other mesh of this process has, for telling frames apart.</summary>
    internal long Id { get; } = Interlocked.Increment(ref _nextId);

    /// <summary>The backend's handle for this mesh.</summary>
    internal object? RendererData { get; set; }

    /// <summary>Marks the data as changed, so the next draw uploads it again.</summary>
    public void MarkChanged()
    {
        if (!HasData)
        {
            throw DataGone();
        }

        Version++;
    }

    /// <summary>The box around the vertices in the mesh's own space; kept when the data is dropped.</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (_vertices is { } vertices && (_boundsVersion != Version || !ReferenceEquals(_boundsOf, vertices)))
            {
                _bounds = Measure(vertices);
                _boundsVersion = Version;
                _boundsOf = vertices;
            }

            return _bounds;
        }
    }

    /// <summary>Smooth normals from the triangles (area-weighted).</summary>
    public void RecalculateNormals()
    {
        var vertices = Vertices;
        var n = new Vector3[vertices.Length];
        foreach (var tris in SubMeshes)
        {
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                var a = vertices[tris[i]];
                var b = vertices[tris[i + 1]];
                var c = vertices[tris[i + 2]];
                // Clockwise winding in a left-handed world: (b - a) x (c - a) points out of the front.
                var face = Vector3.Cross(b - a, c - a);
                n[tris[i]] += face;
                n[tris[i + 1]] += face;
                n[tris[i + 2]] += face;
            }
        }

        for (int i = 0; i < n.Length; i++)
        {
            n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        }

        Normals = n;
        MarkChanged();
    }

    /// <summary>Called by the backend once the GPU holds the data.</summary>
    internal void Uploaded()
    {
        if (Readable || !HasData)
        {
            return;
        }

        _ = Bounds;
        _releasedSubMeshCount = _subMeshes!.Count;
        _vertices = null;
        _normals = null;
        _uv = null;
        _colors = null;
        _subMeshes = null;
        _boundsOf = null;
    }

    private static (Vector3 Min, Vector3 Max) Measure(Vector3[] vertices)
    {
        if (vertices.Length == 0)
        {
            return (Vector3.Zero, Vector3.Zero);
        }

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }

        return (min, max);
    }

    private T Writable<T>(T value) => HasData ? value : throw DataGone();

    private InvalidOperationException DataGone() =>
        new($"The data of mesh '{Name}' was dropped from memory when it was uploaded. Set Readable = true before it is first drawn to keep it.");
}
