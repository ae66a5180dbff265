namespace Reelora.Engine.Rendering.RaylibBackend;

/// <summary>A mesh as uploaded: one raylib mesh per submesh (none for an empty submesh).</summary>
internal sealed class GpuMesh(int version, Raylib_cs.Mesh?[] parts)
{
    public int Version { get; } = version;

    public Raylib_cs.Mesh?[] Parts { get; } = parts;

    public void Unload()
    {
        foreach (var p in Parts)
        {
            if (p is { } m)
            {
                Raylib_cs.Raylib.UnloadMesh(m);
            }
        }
    }
}
