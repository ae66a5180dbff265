/*
 * Turns an authored scene into the bytes of a binary glTF model. Write checks the names, registers
 * the scene's listed textures, then walks the object tree with WriteNode, which fills one glTF
 * node per object and recurses into the children. Meshes, materials and textures are requested
 * from a Context, which creates each on first request and hands back the cached one afterwards.
 * Settings without a place in the nodes and materials of glTF go into JSON extras under the keys
 * of SceneTemplateFormat. A Context belongs to one model, so each Write makes its own.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using Reelora.Engine.Bundles;
using Reelora.Engine.Core;
using Reelora.Themes.Authoring;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;
using SharpGLTF.Transforms;

namespace Reelora.Themes.Gltf;

/// <summary>
/// Writes a <see cref="ThemeScene"/> as the scene template of a bundle: a glTF 2.0 binary in the
/// layout of <see cref="SceneTemplateFormat"/>, with engine coordinates mirrored through
/// <see cref="GltfAxes"/>. Meshes, materials and textures shared by several objects are written once.
/// Everything is emitted in the scene's own order, so equal scenes give equal bytes.
/// </summary>
public static class GlbWriter
{
    public static byte[] Write(ThemeScene scene)
    {
        // Runs before anything is built, so a duplicate name fails early.
        CheckNames(scene);
        var model = ModelRoot.CreateModel();
        var context = new Context(model);
        // The tree walk reaches just the textures that materials use, so those listed on the scene
        // are added here. One that a material also uses is found again by name and not written
        // twice.
        foreach (var texture in scene.Textures)
        {
            context.TextureOf(texture);
        }

        var gltfScene = model.UseScene(0);
        gltfScene.Name = scene.Root.Name;
        var root = gltfScene.CreateNode(scene.Root.Name);
        WriteNode(context, scene.Root, root);

        // Strict validation makes the write throw on an invalid model instead of returning its
        // bytes.
        var settings = new WriteSettings { JsonIndented = false, Validation = SharpGLTF.Validation.ValidationMode.Strict };
        return model.WriteGLB(settings).ToArray();
    }

    /// <summary>
    /// Compares names over the whole tree, not just among siblings, and counts inactive objects
    /// too. The comparison is ordinal, so "Lamp" and "lamp" may coexist.
    /// </summary>
    private static void CheckNames(ThemeScene scene)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var node in scene.Root.SelfAndDescendants())
        {
            if (!seen.Add(node.Name))
            {
                throw new InvalidOperationException($"Theme '{scene.Root.Name}': object name '{node.Name}' is used twice; references need unique names.");
            }
        }
    }

    /// <summary>
    /// The caller has already created and named the target node; this fills it and then creates the
    /// children, so parents come before their children.
    /// </summary>
    private static void WriteNode(Context context, SceneNode source, Node target)
    {
        // Scale is passed as it is, since mirroring an axis does not change the scale factors
        // along the axes.
        target.LocalTransform = new AffineTransform(source.Scale, GltfAxes.ToGltf(source.Rotation), GltfAxes.ToGltf(source.Position));
        // Materials are read only together with a mesh; on an object without one they are not
        // written.
        if (source.Mesh is not null)
        {
            target.Mesh = context.MeshOf(source.Mesh, source.Materials, source.Name);
        }

        // Collects just what differs from the defaults: a missing active key means active, and an
        // object with nothing to add gets no extras at all.
        var extras = new JsonObject();
        if (!source.Active)
        {
            extras[SceneTemplateFormat.Active] = false;
        }

        if (source.Tag is not null)
        {
            extras[SceneTemplateFormat.Tag] = source.Tag;
        }

        if (source.Light is { } light)
        {
            extras[SceneTemplateFormat.Light] = new JsonObject
            {
                [SceneTemplateFormat.LightType] = light.Type,
                [SceneTemplateFormat.LightColor] = Html(light.Color),
                [SceneTemplateFormat.LightIntensity] = light.Intensity,
                [SceneTemplateFormat.LightRange] = light.Range,
            };
        }

        if (source.Behaviours.Count > 0)
        {
            var list = new JsonArray();
            foreach (var behaviour in source.Behaviours)
            {
                var entry = new JsonObject { [SceneTemplateFormat.BehaviourClass] = behaviour.ClassName };
                if (!behaviour.Enabled)
                {
                    entry[SceneTemplateFormat.BehaviourEnabled] = false;
                }

                // A JSON node can have only one parent, so a clone is attached. The behaviour
                // keeps its own values free, and the same scene can be written again.
                entry[SceneTemplateFormat.BehaviourFields] = behaviour.FieldValues.DeepClone();
                list.Add(entry);
            }

            extras[SceneTemplateFormat.Behaviours] = list;
        }

        if (extras.Count > 0)
        {
            target.Extras = extras;
        }

        foreach (var child in source.Children)
        {
            WriteNode(context, child, target.CreateNode(child.Name));
        }
    }

    /// <summary>
    /// Formats a colour as #RRGGBBAA. Channels are clamped to 0 to 1 before rounding, so (1, 0.5,
    /// 0, 1) becomes #FF8000FF and a channel of 2 also ends as FF.
    /// </summary>
    internal static string Html(Color c)
    {
        static int B(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
        return $"#{B(c.R):X2}{B(c.G):X2}{B(c.B):X2}{B(c.A):X2}";
    }

    private sealed class Context
    {
        private readonly ModelRoot _model;
        /// <summary>
        /// Keyed by object identity: two separate MeshData with equal contents are written as two
        /// geometries. The Meshes list holds one glTF mesh for each material list the geometry has
        /// been drawn with.
        /// </summary>
        private readonly Dictionary<MeshData, (Accessor Positions, Accessor Normals, Accessor Uvs, Accessor? Colors, Accessor[] Indices, List<(MaterialDef[] Materials, SharpGLTF.Schema2.Mesh Mesh)> Meshes)> _geometry = new(ReferenceEqualityComparer.Instance);
        private readonly Dictionary<MaterialDef, Material> _materials = new(ReferenceEqualityComparer.Instance);
        /// <summary>
        /// Keyed by name, with the definition kept beside the texture so that a second definition
        /// under the same name can be detected.
        /// </summary>
        private readonly Dictionary<string, (TextureDef Def, Texture Texture)> _textures = new(StringComparer.Ordinal);
        private readonly Dictionary<string, MaterialDef> _materialNames = new(StringComparer.Ordinal);

        public Context(ModelRoot model)
        {
            _model = model;
        }

        /// <summary>
        /// Finds or creates the glTF mesh for this pair of geometry and material list. The counts
        /// must agree because submesh s takes materials[s].
        /// </summary>
        public SharpGLTF.Schema2.Mesh MeshOf(MeshData data, List<MaterialDef> materials, string objectName)
        {
            if (materials.Count != data.SubMeshes.Count)
            {
                throw new InvalidOperationException(
                    $"Object '{objectName}': mesh '{data.Name}' has {data.SubMeshes.Count} submeshes but {materials.Count} materials.");
            }

            // glTF binds materials inside the mesh, so the same geometry drawn with other materials is
            // another mesh over the same vertex and index data.
            if (!_geometry.TryGetValue(data, out var geometry))
            {
                var positions = Accessor(data.Vertices.Select(GltfAxes.ToGltf).ToArray(), DimensionType.VEC3, BufferMode.ARRAY_BUFFER);
                var normals = Accessor(data.Normals.Select(GltfAxes.ToGltf).ToArray(), DimensionType.VEC3, BufferMode.ARRAY_BUFFER);
                var uvs = Accessor(data.Uvs, DimensionType.VEC2, BufferMode.ARRAY_BUFFER);
                var colors = data.Colors is { } c ? Accessor(c, DimensionType.VEC4, BufferMode.ARRAY_BUFFER) : null;
                // Mirroring the positions reverses the apparent winding, so the triangles are
                // flipped as well; without that, front faces would become back faces.
                var indices = data.SubMeshes.Select(s => Indices(GltfAxes.FlipWinding(s), data.Vertices.Length)).ToArray();
                geometry = (positions, normals, uvs, colors, indices, new List<(MaterialDef[], SharpGLTF.Schema2.Mesh)>());
                _geometry.Add(data, geometry);
            }

            foreach (var (mats, known) in geometry.Meshes)
            {
                // Order matters: materials A, B and B, A give two meshes, as the submeshes are
                // bound differently.
                if (mats.SequenceEqual(materials))
                {
                    return known;
                }
            }

            // The first mesh keeps the plain name and later variants are numbered: "Rock",
            // "Rock#1", "Rock#2".
            var mesh = _model.CreateMesh(geometry.Meshes.Count == 0 ? data.Name : $"{data.Name}#{geometry.Meshes.Count}");
            for (int s = 0; s < data.SubMeshes.Count; s++)
            {
                // The primitives of a mesh share the same vertex accessors and differ in their
                // indices and material.
                var primitive = mesh.CreatePrimitive();
                primitive.SetVertexAccessor("POSITION", geometry.Positions);
                primitive.SetVertexAccessor("NORMAL", geometry.Normals);
                primitive.SetVertexAccessor("TEXCOORD_0", geometry.Uvs);
                // Baked occlusion only reaches meshes drawn lit all over: a vertex that a photo's
                // submesh shares would otherwise darken the user's picture.
                if (geometry.Colors is { } colours && materials.All(m => m.Shader == MaterialDef.Lit))
                {
                    primitive.SetVertexAccessor("COLOR_0", colours);
                }

                primitive.SetIndexAccessor(geometry.Indices[s]);
                primitive.DrawPrimitiveType = PrimitiveType.TRIANGLES;
                primitive.Material = MaterialOf(materials[s]);
            }

            // Stores a copy of the list, since the caller's list belongs to the scene object and
            // could change while it serves as the cache key.
            geometry.Meshes.Add((materials.ToArray(), mesh));
            return mesh;
        }

        public Texture TextureOf(TextureDef def)
        {
            if (_textures.TryGetValue(def.Name, out var known))
            {
                // The same object may be requested repeatedly, but another object under this name
                // is rejected even if its image is identical.
                if (!ReferenceEquals(known.Def, def))
                {
                    throw new InvalidOperationException($"Two different textures are named '{def.Name}'.");
                }

                return known.Texture;
            }

            var image = _model.CreateImage(def.Name);
            image.Content = new MemoryImage(def.Png);
            var wrap = def.Repeat ? TextureWrapMode.REPEAT : TextureWrapMode.CLAMP_TO_EDGE;
            var sampler = _model.UseTextureSampler(wrap, wrap, TextureMipMapFilter.LINEAR_MIPMAP_LINEAR, TextureInterpolationFilter.LINEAR);
            var texture = _model.UseTexture(image, sampler);
            texture.Name = def.Name;
            _textures.Add(def.Name, (def, texture));
            return texture;
        }

        /// <summary>
        /// Creates the material on first use and caches it by identity. Names must be unique too,
        /// so a second definition with a known name throws.
        /// </summary>
        private Material MaterialOf(MaterialDef def)
        {
            if (_materials.TryGetValue(def, out var known))
            {
                return known;
            }

            if (_materialNames.TryGetValue(def.Name, out var other) && !ReferenceEquals(other, def))
            {
                throw new InvalidOperationException($"Two different materials are named '{def.Name}'.");
            }

            var material = _model.CreateMaterial(def.Name);
            material.InitializePBRMetallicRoughness();
            // The channel is a struct, but it is a view onto the material, so setting its colour
            // or texture changes the material itself.
            var baseColor = material.FindChannel("BaseColor")!.Value;
            baseColor.Color = def.Color.ToVector4();
            if (def.MainTexture is not null)
            {
                baseColor.SetTexture(0, TextureOf(def.MainTexture));
            }

            var metal = material.FindChannel("MetallicRoughness")!.Value;
            metal.SetFactor("MetallicFactor", 0f);
            metal.SetFactor("RoughnessFactor", 0.8f);
            if (def.Emission != Color.Black)
            {
                var emissive = material.FindChannel("Emissive")!.Value;
                // glTF limits emissive factors to 0 to 1, so a brighter emission is cut to 1 here.
                emissive.Color = new Vector4(Math.Clamp(def.Emission.R, 0, 1), Math.Clamp(def.Emission.G, 0, 1), Math.Clamp(def.Emission.B, 0, 1), 1);
            }

            material.DoubleSided = def.DoubleSided;
            // Only the colour's alpha selects blending; transparent pixels in the texture alone
            // leave the material opaque.
            if (def.Color.A < 1f)
            {
                material.Alpha = AlphaMode.BLEND;
            }

            // The shader name is written for every material, while texture scale and specular
            // appear only when they differ from 1, 1 and from zero. Shininess travels with
            // specular and is dropped without it.
            var extras = new JsonObject { [SceneTemplateFormat.Shader] = def.Shader };
            if (def.TextureScaleX != 1 || def.TextureScaleY != 1)
            {
                extras[SceneTemplateFormat.TextureScale] = new JsonArray(JsonValue.Create(def.TextureScaleX), JsonValue.Create(def.TextureScaleY));
            }

            if (def.Specular > 0)
            {
                extras[SceneTemplateFormat.Specular] = new JsonArray(JsonValue.Create(def.Specular), JsonValue.Create(def.Shininess));
            }

            material.Extras = extras;
            _materials.Add(def, material);
            _materialNames[def.Name] = def;
            return material;
        }

        /// <summary>
        /// Copies the array's memory as it lies, so T must consist of packed floats matching the
        /// dimension: Vector3 with VEC3 gives a stride of 12 bytes.
        /// </summary>
        private Accessor Accessor<T>(T[] data, DimensionType dimension, BufferMode mode)
            where T : unmanaged
        {
            var bytes = MemoryMarshal.AsBytes(data.AsSpan()).ToArray();
            var view = _model.UseBufferView(bytes, 0, null, Marshal.SizeOf<T>(), mode);
            var accessor = _model.CreateAccessor();
            accessor.SetVertexData(view, 0, data.Length, new AttributeFormat(dimension, EncodingType.FLOAT, false));
            return accessor;
        }

        /// <summary>
        /// Picks the narrowest of two index widths by vertex count. With 65535 vertices the highest
        /// index is 65534, which fits 16 bits and avoids 65535, a value glTF reserves; one vertex
        /// more switches to 32 bits. The narrowing cast loses nothing because MeshData has checked
        /// each index against the vertex count.
        /// </summary>
        private Accessor Indices(int[] indices, int vertexCount)
        {
            byte[] bytes;
            IndexEncodingType encoding;
            if (vertexCount <= ushort.MaxValue)
            {
                bytes = MemoryMarshal.AsBytes(indices.Select(i => (ushort)i).ToArray().AsSpan()).ToArray();
                encoding = IndexEncodingType.UNSIGNED_SHORT;
            }
            else
            {
                bytes = MemoryMarshal.AsBytes(indices.Select(i => (uint)i).ToArray().AsSpan()).ToArray();
                encoding = IndexEncodingType.UNSIGNED_INT;
            }

            var view = _model.UseBufferView(bytes, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
            var accessor = _model.CreateAccessor();
            accessor.SetIndexData(view, 0, indices.Length, encoding);
            return accessor;
        }
    }
}
