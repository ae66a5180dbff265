using System.IO.Compression;
using System.Numerics;
using System.Text;
using Reelora.Engine.Bundles;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;

namespace Reelora.Tests.ThemeLoader;

/// <summary>Small theme bundles, usable or hostile, each published with a manifest that matches its bytes.</summary>
internal static class HostileBundles
{
    /// <summary>A scene "Tri" with one triangle mesh; without <paramref name="indexed"/> the primitive has no index list.</summary>
    public static byte[] TriangleGlb(bool indexed, ushort[]? indices = null)
    {
        var model = ModelRoot.CreateModel();
        var node = model.UseScene(0).CreateNode("Tri");
        var mesh = model.CreateMesh("TriMesh");
        var positions = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY, new Vector3(1, 1, 0), new Vector3(2, 0, 0), new Vector3(2, 1, 0) };
        var posBytes = positions.SelectMany(v => BitConverter.GetBytes(v.X).Concat(BitConverter.GetBytes(v.Y)).Concat(BitConverter.GetBytes(v.Z))).ToArray();
        var posView = model.UseBufferView(posBytes, 0, null, 12, BufferMode.ARRAY_BUFFER);
        var pos = model.CreateAccessor();
        pos.SetVertexData(posView, 0, positions.Length, new AttributeFormat(DimensionType.VEC3, EncodingType.FLOAT, false));
        var primitive = mesh.CreatePrimitive();
        primitive.SetVertexAccessor("POSITION", pos);
        if (indexed)
        {
            indices ??= [0, 1, 2];
            var view = model.UseBufferView(indices.SelectMany(BitConverter.GetBytes).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
            var accessor = model.CreateAccessor();
            accessor.SetIndexData(view, 0, indices.Length, IndexEncodingType.UNSIGNED_SHORT);
            primitive.SetIndexAccessor(accessor);
        }

        node.Mesh = mesh;
        return model.WriteGLB().ToArray();
    }

    /// <summary>A triangle whose index list points at vertex 99 of 6, patched in after writing (the writer refuses it).</summary>
    public static byte[] TriangleGlbPointingPastItsVertices()
    {
        var glb = TriangleGlb(indexed: true, [3, 4, 5]);
        byte[] pattern = [3, 0, 4, 0, 5, 0];
        int at = glb.AsSpan().IndexOf(pattern);
        if (at < 0 || glb.AsSpan(at + 1).IndexOf(pattern) >= 0)
        {
            throw new InvalidOperationException("The index list is not found once in the written binary.");
        }

        glb[at + 4] = 99;
        return glb;
    }

    /// <summary>A zip archive of the entries in order, as any zip tool would write it.</summary>
    public static byte[] Zip(params (string Name, byte[] Data)[] entries)
    {
        using var output = new MemoryStream();
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, data) in entries)
            {
                using var stream = zip.CreateEntry(name).Open();
                stream.Write(data);
            }
        }

        return output.ToArray();
    }

    public static byte[] Scene(byte[] glb) => Zip((SceneTemplateFormat.SceneEntryName, glb));

    /// <summary>The manifest the content server would publish for these bytes.</summary>
    public static byte[] ManifestFor(byte[] bundle, string name = "bundle") =>
        Encoding.UTF8.GetBytes(BundleManifest.Create(name, bundle.Length, ContentHash.Compute(bundle), ["scene"]));
}
