/*
 * Builds the glTF binaries that template tests feed to the reader. TwoObjects assembles the model
 * through the schema API, with Accessor and ColourAccessor packing vertex data into buffer views,
 * and writes it out as GLB bytes. When an image URI is given, WithExternalImage then takes those
 * finished bytes apart and rebuilds them with a changed JSON chunk. Tests compare against the
 * names, positions, colours and index order used here, so changing one means changing their
 * expected values.
 */
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;
using SharpGLTF.Transforms;

namespace Reelora.Engine.Tests.Bundles;

/// <summary>Small glTF binaries written straight with the schema API, in glTF's own space.</summary>
internal static class TemplateFixtures
{
    /// <summary>
    /// Root "theme" holding "Panel" (a two-primitive mesh at glTF (1, 2, 3)) and "Lamp" (a point light,
    /// switched off); extras on Panel are <paramref name="panelExtras"/>.
    /// </summary>
    /// <param name="colours">Vertex colours (COLOR_0) for Panel's mesh: the accessor's format and how many; none when null.</param>
    public static byte[] TwoObjects(JsonObject panelExtras, string? imageUri = null, (DimensionType Dimensions, EncodingType Encoding, bool Normalized, int Count)? colours = null)
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene(0);
        var root = scene.CreateNode("theme");
        var panel = root.CreateNode("Panel");
        panel.LocalTransform = new AffineTransform(Vector3.One, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f), new Vector3(1, 2, 3));
        panel.Extras = panelExtras;
        var mesh = model.CreateMesh("PanelMesh");
        // Four corners of a unit square at z = 1. The two triangles below split it along the
        // diagonal from corner 0 to corner 2.
        var positions = new[] { new Vector3(0, 0, 1), new Vector3(1, 0, 1), new Vector3(1, 1, 1), new Vector3(0, 1, 1) };
        // Both primitives use this one accessor, so their indices refer to the same four vertices.
        var pos = Accessor(model, positions);
        // The colour count is taken as given and isn't matched to the four positions, so a caller
        // can ask for a mismatch.
        var colourAccessor = colours is { } c ? ColourAccessor(model, c.Dimensions, c.Encoding, c.Normalized, c.Count) : null;
        // The order matters: "Frame" becomes the first sub-mesh and material, "Photo" the second.
        foreach (var (name, tri) in new[] { ("Frame", new ushort[] { 0, 1, 2 }), ("Photo", new ushort[] { 0, 2, 3 }) })
        {
            var prim = mesh.CreatePrimitive();
            prim.SetVertexAccessor("POSITION", pos);
            if (colourAccessor is not null)
            {
                prim.SetVertexAccessor("COLOR_0", colourAccessor);
            }
            // Three 16-bit indices make 6 bytes, in a buffer view of their own for each primitive.
            var bytes = tri.SelectMany(BitConverter.GetBytes).ToArray();
            var view = model.UseBufferView(bytes, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
            var idx = model.CreateAccessor();
            idx.SetIndexData(view, 0, tri.Length, IndexEncodingType.UNSIGNED_SHORT);
            prim.SetIndexAccessor(idx);
            var material = model.CreateMaterial(name);
            material.InitializePBRMetallicRoughness();
            // The shader name travels in the material's extras, from which the reader takes it.
            material.Extras = new JsonObject { ["shader"] = name == "Photo" ? "Reelora/Unlit" : "Reelora/Lit" };
            prim.Material = material;
        }

        panel.Mesh = mesh;
        var lamp = root.CreateNode("Lamp");
        lamp.Extras = new JsonObject
        {
            ["active"] = false,
            ["light"] = new JsonObject { ["type"] = "Point", ["color"] = "#FF8000FF", ["intensity"] = 1.5, ["range"] = 7 },
        };
        // Unchecked, so that a fixture can hold what a careless or hostile writer would.
        var bytesOut = model.WriteGLB(new WriteSettings { Validation = SharpGLTF.Validation.ValidationMode.Skip }).ToArray();
        return imageUri is null ? bytesOut : WithExternalImage(bytesOut, imageUri);
    }

    /// <summary>Vertex i's colour is (1, i / 4, 0, 1): one byte or float per component, as the format says.</summary>
    private static Accessor ColourAccessor(ModelRoot model, DimensionType dimensions, EncodingType encoding, bool normalized, int count)
    {
        // Any format other than VEC2 or VEC3 is written with four components.
        int components = dimensions switch { DimensionType.VEC2 => 2, DimensionType.VEC3 => 3, _ => 4 };
        var bytes = new List<byte>();
        for (int i = 0; i < count; i++)
        {
            // For four vertices the second component is 0, 0.25, 0.5 and 0.75. It stays within 0
            // to 1 for up to five vertices.
            float[] value = [1f, i / 4f, 0f, 1f];
            for (int k = 0; k < components; k++)
            {
                if (encoding == EncodingType.FLOAT)
                {
                    bytes.AddRange(BitConverter.GetBytes(value[k]));
                }
                else
                {
                    // Scales 0 to 1 onto a byte: 0.25 x 255 = 63.75 is stored as 64.
                    bytes.Add((byte)Math.Round(value[k] * 255));
                }
            }

            // glTF wants vertex attributes aligned to 4 bytes, so a three-byte colour gets one
            // zero byte. Float colours are aligned already and get none.
            while (bytes.Count % 4 != 0)
            {
                bytes.Add(0);
            }
        }

        // Every vertex takes the same padded size, so the division is exact: four three-byte
        // colours fill 16 bytes, a stride of 4. The Max avoids dividing by zero when no colours
        // are asked for.
        int stride = bytes.Count / Math.Max(1, count);
        var view = model.UseBufferView(bytes.ToArray(), 0, null, stride, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, count, new AttributeFormat(dimensions, encoding, normalized));
        return accessor;
    }

    private static Accessor Accessor(ModelRoot model, Vector3[] data)
    {
        // Three 4-byte floats per vertex, with no padding, give the stride of 12 used below.
        var bytes = data.SelectMany(v => BitConverter.GetBytes(v.X).Concat(BitConverter.GetBytes(v.Y)).Concat(BitConverter.GetBytes(v.Z))).ToArray();
        var view = model.UseBufferView(bytes, 0, null, 12, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, data.Length, new AttributeFormat(DimensionType.VEC3, EncodingType.FLOAT, false));
        return accessor;
    }

    /// <summary>Adds an image that points at a file outside the bundle, by editing the JSON chunk.</summary>
    private static byte[] WithExternalImage(byte[] glb, string uri)
    {
        // A GLB starts with a 12-byte header, followed by the JSON chunk's length at 12, its type
        // at 16 and its text at 20.
        int jsonLength = BitConverter.ToInt32(glb, 12);
        var json = JsonNode.Parse(Encoding.UTF8.GetString(glb, 20, jsonLength))!.AsObject();
        json["images"] = new JsonArray(new JsonObject { ["uri"] = uri });
        // The texture refers to image 0, so the image is in use by the model and not just listed.
        json["textures"] = new JsonArray(new JsonObject { ["source"] = 0 });
        var newJson = Encoding.UTF8.GetBytes(json.ToJsonString());
        // Rounds up to a multiple of 4, as GLB chunks require: 101 bytes become 104. The gap is
        // filled with spaces, which JSON ignores.
        int padded = (newJson.Length + 3) / 4 * 4;
        var jsonChunk = new byte[padded];
        Array.Fill(jsonChunk, (byte)' ');
        newJson.CopyTo(jsonChunk, 0);
        // Everything after the old JSON is the binary chunk with its own header, and it is copied
        // unchanged.
        var rest = glb.AsSpan(20 + jsonLength).ToArray();
        using var output = new MemoryStream();
        using var w = new BinaryWriter(output);
        w.Write(0x46546C67);
        w.Write(2);
        // The total length must be worked out again because the JSON has grown: file header, JSON
        // chunk header, padded JSON and the rest.
        w.Write(12 + 8 + padded + rest.Length);
        w.Write(padded);
        w.Write(0x4E4F534A);
        w.Write(jsonChunk);
        w.Write(rest);
        w.Flush();
        return output.ToArray();
    }
}
