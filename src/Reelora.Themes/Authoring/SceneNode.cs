using System.Numerics;
using Reelora.Engine.Core;

namespace Reelora.Themes.Authoring;

/// <summary>
/// One scene object as the studio authors it, in engine coordinates (left-handed, y up, z forward).
/// Rotations use the engine's Euler convention (degrees, z then x then y).
/// </summary>
public sealed class SceneNode
{
    public SceneNode(string name)
    {
        Name = name;
    }

    public string Name { get; set; }

    public Vector3 Position { get; set; }

    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    public Vector3 Scale { get; set; } = Vector3.One;

    public bool Active { get; set; } = true;

    public string? Tag { get; set; }

    public MeshData? Mesh { get; set; }

    /// <summary>The renderer's ordered material list: submesh i draws with material i.</summary>
    public List<MaterialDef> Materials { get; } = new();

    public LightDef? Light { get; set; }

    public List<BehaviourDef> Behaviours { get; } = new();

    public List<SceneNode> Children { get; } = new();

    /// <summary>Adds a child and returns it.</summary>
    public SceneNode Add(SceneNode child)
    {
        Children.Add(child);
        return child;
    }

    /// <summary>Adds a new empty child and returns it.</summary>
    public SceneNode Add(string name) => Add(new SceneNode(name));

    /// <summary>Adds a child that draws <paramref name="mesh"/> with <paramref name="materials"/>.</summary>
    public SceneNode Add(string name, MeshData mesh, params MaterialDef[] materials)
    {
        var child = new SceneNode(name) { Mesh = mesh };
        child.Materials.AddRange(materials);
        return Add(child);
    }

    public SceneNode At(float x, float y, float z)
    {
        Position = new Vector3(x, y, z);
        return this;
    }

    public SceneNode At(Vector3 position)
    {
        Position = position;
        return this;
    }

    public SceneNode Turned(float x, float y, float z)
    {
        Rotation = MathUtil.Euler(x, y, z);
        return this;
    }

    public SceneNode Sized(float uniform)
    {
        Scale = new Vector3(uniform);
        return this;
    }

    public SceneNode Sized(float x, float y, float z)
    {
        Scale = new Vector3(x, y, z);
        return this;
    }

    public SceneNode Inactive()
    {
        Active = false;
        return this;
    }

    public SceneNode With(BehaviourDef behaviour)
    {
        Behaviours.Add(behaviour);
        return this;
    }

    /// <summary>This node and all below it, depth first, parents before children.</summary>
    public IEnumerable<SceneNode> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in Children)
        {
            foreach (var node in child.SelfAndDescendants())
            {
                yield return node;
            }
        }
    }

    /// <summary>Local-to-parent matrix (row vectors: scale, then rotate, then translate).</summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(Scale) * Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Position);
}
