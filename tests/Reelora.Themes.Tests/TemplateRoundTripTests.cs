/*
 * Checks that geometry, transforms and materials authored with the studio's tools mean the same to
 * the engine. Two tests build a small SceneNode tree, write it to GLB bytes in memory with
 * GlbWriter, read it back with SceneTemplateReader and compare both sides; the last looks at
 * MeshBuilder's winding alone. Each test makes its own scene, and the registry is empty because
 * these scenes carry no behaviours.
 */
using System.Numerics;
using Reelora.Engine.Bundles;
using Reelora.Engine.Core;
using Reelora.Engine.Rendering;
using Reelora.Themes.Authoring;
using Reelora.Themes.Gltf;

namespace Reelora.Themes.Tests;

public class TemplateRoundTripTests
{
    [Fact]
    public void What_the_studio_authors_in_engine_space_comes_back_the_same_in_the_engine()
    {
        var root = new SceneNode("theme");
        // The first argument of each shape is its sub-mesh, box 0 and sphere 1, and the materials
        // are later given in that order. The pushed transform applies to the sphere only, until
        // Pop.
        var mesh = new MeshBuilder();
        mesh.Box(0, new Vector3(0.5f, 1, -2), new Vector3(1, 2, 3));
        mesh.Push(Xf.T(0, 3, 4));
        mesh.Sphere(1, 0.5f, 6, 4);
        mesh.Pop();
        var data = mesh.Build("Thing");
        var lit = new MaterialDef("Body", new Color(0.2f, 0.4f, 0.6f));
        var glow = new MaterialDef("Glow", new Color(1, 0.5f, 0), MaterialDef.Emissive).Glowing(new Color(1, 0.5f, 0));
        var thing = root.Add("Thing", data, lit, glow);
        thing.Position = new Vector3(1.5f, -2, 7.25f);
        thing.Rotation = MathUtil.Euler(10, 200, 30);
        thing.Scale = new Vector3(1, 2, 0.5f);
        var child = thing.Add("Hidden").Inactive();
        child.Position = new Vector3(0, 0, -1);

        var read = SceneTemplateReader.Read(GlbWriter.Write(new ThemeScene(root)), new SceneTemplateReadOptions(new BehaviourRegistry()));

        var t = read.Transform.Find("Thing")!;
        // Position and scale are compared exactly, so whatever the writer does to the axes the
        // reader must undo without rounding.
        Assert.Equal(thing.Position, t.LocalPosition);
        // The dot product is the cosine of half the angle between the rotations, so this limit
        // allows about 0.16 degrees. A quaternion with all signs flipped is the same rotation but
        // would fail here.
        Assert.True(Quaternion.Dot(thing.Rotation, t.LocalRotation) > 0.999999f);
        Assert.Equal(thing.Scale, t.LocalScale);
        Assert.Equal(new Vector3(0, 0, -1), t.Find("Hidden")!.LocalPosition);
        // An inactive node must still be written and found by name, with only its active flag off.
        Assert.False(t.Find("Hidden")!.GameObject.ActiveSelf);

        var renderer = t.GameObject.GetComponent<MeshRenderer>()!;
        Assert.Equal(data.Vertices, renderer.Mesh!.Vertices);
        Assert.Equal(data.Uvs, renderer.Mesh.Uv);
        Assert.Equal(data.SubMeshes.Count, renderer.Mesh.SubMeshes.Count);
        for (int i = 0; i < data.SubMeshes.Count; i++)
        {
            // Index order is compared too, since a swapped pair would turn a triangle's front to
            // the back.
            Assert.Equal(data.SubMeshes[i], renderer.Mesh.SubMeshes[i]);
        }

        Assert.Equal(new[] { "Body", "Glow" }, renderer.SharedMaterials.Select(m => m.Name));
        Assert.Equal(Material.EmissiveShader, renderer.SharedMaterials[1].ShaderName);
        Assert.Equal(lit.Color, renderer.SharedMaterials[0].Color);
    }

    [Fact]
    public void Baked_occlusion_darkens_the_inside_of_a_fold_reaches_lit_meshes_as_vertex_colours_and_never_a_photo()
    {
        // A floor of unit tiles with a wall standing on it: the floor beside the wall is half enclosed, its far corner open sky.
        var b = new MeshBuilder();
        // The sixteen tiles put floor vertices at every whole step from -2 to 2, so occlusion has
        // points near the wall and far from it to differ at.
        for (int x = 0; x < 4; x++)
        {
            for (int z = 0; z < 4; z++)
            {
                b.Plane(0, new Vector3(x - 1.5f, 0, z - 1.5f), 1, 1);
            }
        }

        // The wall stands 0.05 behind the floor vertices at z = 0 and faces -z, so those vertices
        // and the open corner at z = -2 both lie on its front side.
        b.Panel(0, new Vector3(0, 1, 0.05f), 4, 2);
        var folded = b.Build("Fold");
        var flat = new MeshBuilder();
        flat.Plane(0, Vector3.Zero, 4, 4);
        // With nothing to shade it, a flat mesh yields null rather than a list of full-bright
        // colours.
        Assert.Null(VertexOcclusion.Bake(flat.Build("Flat")));

        var ao = VertexOcclusion.Bake(folded)!;
        Assert.Equal(ao, VertexOcclusion.Bake(folded));
        // Only vertices with an upward normal are candidates; otherwise the wall's own bottom
        // vertices could be picked instead of the floor's.
        int Nearest(Vector3 p) => Enumerable.Range(0, folded.Vertices.Length).Where(i => folded.Normals[i].Y > 0.9f).MinBy(i => Vector3.Distance(folded.Vertices[i], p));
        float byWall = ao[Nearest(new Vector3(0, 0, 0))].X, open = ao[Nearest(new Vector3(2, 0, -2))].X;
        Assert.True(byWall < open - 0.1f, $"beside the wall {byWall}, in the open {open}");
        // Strength bounds the darkening: a vertex never falls below 1 - Strength, however enclosed
        // it is.
        Assert.InRange(byWall, 1f - VertexOcclusion.Strength, 1f);

        folded.Colors = ao;
        var root = new SceneNode("theme");
        var lit = new MaterialDef("Wall", Color.White);
        var photo = new MaterialDef("Photo", Color.White, MaterialDef.Unlit);
        // Both nodes use the same coloured mesh, so the material's shader is the only thing that
        // can make the colours differ after reading.
        root.Add("Lit", folded, lit);
        root.Add("WithPhoto", folded, photo);
        var read = SceneTemplateReader.Read(GlbWriter.Write(new ThemeScene(root)), new SceneTemplateReadOptions(new BehaviourRegistry()));

        var colours = read.Transform.Find("Lit")!.GameObject.GetComponent<MeshRenderer>()!.Mesh!.Colors!;
        Assert.Equal(ao.Select(c => c.X), colours.Select(c => c.R));
        Assert.Null(read.Transform.Find("WithPhoto")!.GameObject.GetComponent<MeshRenderer>()!.Mesh!.Colors);
    }

    [Fact]
    public void Front_faces_wind_clockwise_as_the_engine_draws_them()
    {
        var mesh = new MeshBuilder();
        mesh.Panel(0, Vector3.Zero, 2, 2);
        var data = mesh.Build("Panel");

        // The panel faces -z: seen from a camera on -z looking along +z (x right, y up), its
        // triangles must turn clockwise, which in screen terms is a negative signed area.
        var v = data.Vertices;
        // For a = (0, 0), b = (0, 1), c = (1, 0), which turns clockwise, the area is 0 x 0 - 1 x 1
        // = -1. The same value is the z of the cross product below, so for a panel in the xy plane
        // both assertions state one rule in two forms.
        var tri = data.SubMeshes[0];
        for (int i = 0; i < tri.Length; i += 3)
        {
            var a = v[tri[i]];
            var b = v[tri[i + 1]];
            var c = v[tri[i + 2]];
            float area = (b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y);
            Assert.True(area < 0, "triangle winds counter-clockwise as seen from its front");
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), -Vector3.UnitZ) > 0, "the engine's rule: (b - a) x (c - a) points out of the front");
        }
    }
}
