/*
 * Checks the built-in cube and quad against the renderer's conventions: which way their triangles
 * wind, which way they face and where their picture begins.
 */
using System.Numerics;
using Reelora.Engine.Rendering;

namespace Reelora.Engine.Tests.Rendering;

public class PrimitivesTests
{
    public static TheoryData<string> Meshes => new() { "Cube", "Quad" };

    /// <summary>
    /// Any name other than Cube gives the quad, so a new entry in Meshes needs its own case here.
    /// </summary>
    private static Mesh Make(string name) => name == "Cube" ? Primitives.Cube(2f) : Primitives.Quad(2f, 1f);

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Every_face_winds_clockwise_seen_from_the_side_its_normal_points_to(string name)
    {
        var mesh = Make(name);
        // Copied first, because the recalculation replaces the mesh's normals.
        var authored = mesh.Normals.ToArray();

        // Normals rebuilt from the winding must agree with the authored outward normals.
        mesh.RecalculateNormals();

        for (int i = 0; i < authored.Length; i++)
        {
            // A reversed face would give a dot product near -1, while agreement gives 1.
            Assert.True(Vector3.Dot(authored[i], mesh.Normals[i]) > 0.99f, $"vertex {i}: authored {authored[i]}, winding gives {mesh.Normals[i]}");
        }
    }

    [Fact]
    public void The_quad_faces_a_camera_looking_along_z_with_its_pictures_top_left_at_uv_origin()
    {
        var quad = Primitives.Quad(2f, 1f);
        // Texture coordinate (0, 0) marks the picture's top left, which must sit at the quad's
        // upper left corner: half of 2 x 1 is (-1, 0.5).
        int topLeft = Array.IndexOf(quad.Uv, Vector2.Zero);

        Assert.Equal(new Vector3(-1f, 0.5f, 0f), quad.Vertices[topLeft]);
        Assert.All(quad.Normals, n => Assert.Equal(-Vector3.UnitZ, n));
        Assert.Equal((new Vector3(-1f, -0.5f, 0f), new Vector3(1f, 0.5f, 0f)), quad.Bounds);
    }
}
