using RL = Raylib_cs.Raylib;

namespace Reelora.Engine.Rendering.RaylibBackend;

/// <summary>
/// An emitter's draw buffers: a dynamic raylib mesh of <see cref="Capacity"/> quads whose texture
/// coordinates and indices are written once; positions and colours are rewritten in place each
/// frame from the same main-memory arrays, so drawing particles allocates nothing.
/// </summary>
internal sealed unsafe class GpuParticles
{
    // raylib's buffer slots for positions and colours in a mesh's vertex array.
    private const int PositionBuffer = 0;
    private const int ColourBuffer = 3;

    private Raylib_cs.Mesh _mesh;

    public GpuParticles(int capacity)
    {
        Capacity = capacity;
        int vertices = capacity * 4;
        _mesh = new Raylib_cs.Mesh
        {
            VertexCount = vertices,
            TriangleCount = capacity * 2,
            Vertices = (float*)RL.MemAlloc((uint)(vertices * 3 * sizeof(float))),
            TexCoords = (float*)RL.MemAlloc((uint)(vertices * 2 * sizeof(float))),
            Colors = (byte*)RL.MemAlloc((uint)(vertices * 4)),
            Indices = (ushort*)RL.MemAlloc((uint)(capacity * 6 * sizeof(ushort))),
        };
        var corners = ParticleEmitter.QuadCorners;
        for (int q = 0; q < capacity; q++)
        {
            for (int k = 0; k < 8; k++)
            {
                _mesh.TexCoords[(q * 8) + k] = corners[k];
            }

            int v = q * 4;
            ushort* tri = _mesh.Indices + (q * 6);
            tri[0] = (ushort)v;
            tri[1] = (ushort)(v + 1);
            tri[2] = (ushort)(v + 2);
            tri[3] = (ushort)v;
            tri[4] = (ushort)(v + 2);
            tri[5] = (ushort)(v + 3);
        }

        RL.UploadMesh(ref _mesh, true);
    }

    public int Capacity { get; }

    /// <summary>Writes the emitter's quads for a camera with <paramref name="right"/> and <paramref name="up"/>; returns the mesh to draw (its triangle count cut to the live quads) and how many there are.</summary>
    public (Raylib_cs.Mesh Mesh, int Quads) Fill(ParticleEmitter emitter, System.Numerics.Vector3 right, System.Numerics.Vector3 up)
    {
        int vertices = Capacity * 4;
        var positions = new Span<float>(_mesh.Vertices, vertices * 3);
        var colours = new Span<byte>(_mesh.Colors, vertices * 4);
        int quads = emitter.WriteQuads(right, up, positions, colours);
        if (quads > 0)
        {
            RL.UpdateMeshBuffer(_mesh, PositionBuffer, _mesh.Vertices, quads * 4 * 3 * sizeof(float), 0);
            RL.UpdateMeshBuffer(_mesh, ColourBuffer, _mesh.Colors, quads * 4 * 4, 0);
        }

        var drawn = _mesh;
        drawn.TriangleCount = quads * 2;
        return (drawn, quads);
    }

    public void Unload() => RL.UnloadMesh(_mesh);
}
