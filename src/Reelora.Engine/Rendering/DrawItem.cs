using System.Numerics;

namespace Reelora.Engine.Rendering;

/// <summary>
/// One surface of a scene pass: submesh <see cref="SubMesh"/> of a renderer's mesh with the material that covers it.
/// <see cref="PointLights"/> has bit i set when point light i of the pass's <see cref="SceneLights"/> reaches the
/// surface's bounds; the others add nothing to it, so the lit shader need not visit them.
/// </summary>
public readonly record struct DrawItem(MeshRenderer Renderer, Mesh Mesh, int SubMesh, Material Material, Matrix4x4 World, float Distance, int Order, int PointLights = 0);
