using System.Numerics;

namespace Reelora.Engine.Bundles;

/// <summary>
/// The one place where engine space and glTF space meet. The engine is left-handed (x right, y up,
/// z forward); glTF is right-handed (y up, z toward the viewer of the asset's front). A scene template
/// is stored mirrored across the xy plane: positions and normals have z negated, and rotations are
/// conjugated by that mirror, which turns quaternion (x, y, z, w) into (-x, -y, z, w). Scales are
/// unchanged. Writer and reader both go through this type, so whatever the studio authors in engine
/// coordinates is read back in the engine exactly as authored.
/// <para>
/// Mirroring the scene together with its viewer keeps the on-screen turning sense of every triangle.
/// The engine's front faces wind clockwise as seen; glTF's wind counter-clockwise; so each triangle's
/// last two corners are swapped on the way out (<see cref="FlipWinding"/>) and swapped back on the
/// way in.
/// </para>
/// <para>
/// Behaviour field values stored in node extras are engine data and are never mirrored.
/// </para>
/// </summary>
public static class GltfAxes
{
    public static Vector3 ToGltf(Vector3 engine) => new(engine.X, engine.Y, -engine.Z);

    public static Vector3 FromGltf(Vector3 gltf) => new(gltf.X, gltf.Y, -gltf.Z);

    public static Quaternion ToGltf(Quaternion engine) => new(-engine.X, -engine.Y, engine.Z, engine.W);

    public static Quaternion FromGltf(Quaternion gltf) => new(-gltf.X, -gltf.Y, gltf.Z, gltf.W);

    /// <summary>Swaps the last two corners of every triangle (its own inverse).</summary>
    public static int[] FlipWinding(IReadOnlyList<int> triangles)
    {
        var result = new int[triangles.Count - triangles.Count % 3];
        for (int i = 0; i < result.Length; i += 3)
        {
            result[i] = triangles[i];
            result[i + 1] = triangles[i + 2];
            result[i + 2] = triangles[i + 1];
        }

        return result;
    }
}
