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
/// Triangle order is kept as it is. Mirroring the scene together with its viewer keeps the on-screen
/// turning sense of every triangle, so a triangle that winds counter-clockwise toward its viewer in the
/// engine still does so in glTF, which is glTF's front-face rule.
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
}
