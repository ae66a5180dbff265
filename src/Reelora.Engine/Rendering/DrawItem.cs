using System.Numerics;

namespace Reelora.Engine.Rendering;

/// <summary>One surface of a scene pass: submesh <see cref="SubMesh"/> of a renderer's mesh with the material that covers it.</summary>
public readonly record struct DrawItem(MeshRenderer Renderer, Mesh Mesh, int SubMesh, Material Material, Matrix4x4 World, float Distance, int Order);
