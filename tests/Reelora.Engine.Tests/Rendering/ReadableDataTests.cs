/*
 * Calls Uploaded by hand, in the place of a renderer, and then checks what a texture or mesh still
 * allows. Without Readable the data is gone and both reading and changing it throw; with it,
 * changes go on working and are counted or reflected in the bounds.
 */
using System.Numerics;
using Reelora.Engine.Core;
using Reelora.Engine.Rendering;

namespace Reelora.Engine.Tests.Rendering;

/// <summary>Uploaded textures and meshes leave main memory unless marked readable; what stays is what drawing needs.</summary>
public sealed class ReadableDataTests
{
    [Fact]
    public void An_uploaded_texture_drops_its_pixels_and_changing_it_then_fails_with_a_clear_message()
    {
        var t = new Texture2D(2, 2) { Name = "photo" };
        t.SetPixel(0, 0, Color.Red);
        t.Uploaded();

        Assert.False(t.HasPixels);
        // The message has to name the texture and the property that would have kept the pixels, so
        // the caller can find both.
        var ex = Assert.Throws<InvalidOperationException>(t.Apply);
        Assert.Contains("texture 'photo'", ex.Message);
        Assert.Contains("Readable", ex.Message);
        Assert.Throws<InvalidOperationException>(() => t.SetPixel(0, 0, Color.Red));
        Assert.Throws<InvalidOperationException>(() => t.GetPixel(0, 0));
        Assert.Throws<InvalidOperationException>(() => t.Pixels);
        // Neither the SetPixel before the upload nor the failed Apply counts as a new version.
        Assert.Equal(0, t.Version);
    }

    [Fact]
    public void A_readable_texture_keeps_its_pixels_and_can_change_after_upload()
    {
        var t = new Texture2D(2, 2) { Readable = true };
        t.Uploaded();
        t.SetPixel(1, 1, Color.Blue);
        t.Apply();

        Assert.True(t.HasPixels);
        Assert.Equal(Color.Blue, t.GetPixel(1, 1));
        // One Apply is one version, however many pixels were set before it.
        Assert.Equal(1, t.Version);
    }

    [Fact]
    public void An_uploaded_mesh_drops_its_data_but_keeps_its_bounds_and_submesh_count()
    {
        var mesh = Primitives.Cube(2f);
        mesh.Name = "box";
        // Moves the cube one unit along x, so its bounds become 0 to 2 there and differ from those
        // of a fresh cube.
        mesh.Vertices = [.. mesh.Vertices.Select(v => v + Vector3.UnitX)];
        mesh.SubMeshes.Add([0, 1, 2]);
        // Taken while the vertices still exist, to be compared after they are dropped.
        var bounds = mesh.Bounds;
        mesh.Uploaded();

        Assert.False(mesh.HasData);
        Assert.Equal(bounds, mesh.Bounds);
        Assert.Equal((new Vector3(0, -1, -1), new Vector3(2, 1, 1)), mesh.Bounds);
        Assert.Equal(2, mesh.SubMeshCount);
        var ex = Assert.Throws<InvalidOperationException>(mesh.MarkChanged);
        Assert.Contains("mesh 'box'", ex.Message);
        Assert.Throws<InvalidOperationException>(() => mesh.Vertices);
        // Even giving the mesh new vertices throws, so Readable must be chosen before the upload.
        Assert.Throws<InvalidOperationException>(() => mesh.Vertices = []);
    }

    [Fact]
    public void A_readable_mesh_keeps_its_data_and_its_bounds_follow_changes()
    {
        var mesh = Primitives.Quad(2f, 2f);
        mesh.Readable = true;
        mesh.Uploaded();

        // Corners at 1 become corners at 3, while z stays 0. The bounds below must show this and
        // not the size at upload.
        mesh.Vertices = [.. mesh.Vertices.Select(v => v * 3f)];
        mesh.MarkChanged();
        Assert.True(mesh.HasData);
        Assert.Equal((new Vector3(-3, -3, 0), new Vector3(3, 3, 0)), mesh.Bounds);
    }
}
