/*
 * Turns the bytes of a glTF binary into a tree of template objects. Read parses and validates the
 * bytes, then gives the model to a Builder made for that one call. Build works in a fixed order:
 * textures, then materials that point to them, then nodes that use the materials, and last the
 * behaviour fields, which may name any of these. The Builder's tables by index serve links inside
 * the model, and those by name serve field references. Malformed data and exceeded bounds throw
 * and end the read, while unknown classes and unusable fields are logged and skipped.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Reelora.Engine.Audio;
using Reelora.Engine.Core;
using Reelora.Engine.Rendering;
using SharpGLTF.Schema2;
using SkiaSharp;
using EngineMesh = Reelora.Engine.Rendering.Mesh;
using EngineMaterial = Reelora.Engine.Rendering.Material;
using GltfMaterial = SharpGLTF.Schema2.Material;
using GltfMesh = SharpGLTF.Schema2.Mesh;

namespace Reelora.Engine.Bundles;

/// <summary>
/// Builds a scene template (a tree of <see cref="GameObject"/>s that belongs to no scene) from the
/// glTF binary of a theme bundle, in the layout of <see cref="SceneTemplateFormat"/>: objects with
/// their names, placements (through <see cref="GltfAxes"/>) and active flags; meshes with their
/// ordered materials; decoded textures; lights; and components attached through the
/// <see cref="BehaviourRegistry"/>. An unknown class, field or value is logged as a warning naming
/// the theme, the object and the field, and skipped; everything else of the template still loads.
/// </summary>
public static class SceneTemplateReader
{
    /// <exception cref="BundleFormatException">The bytes are not a usable glTF binary, or a bound is exceeded.</exception>
    public static GameObject Read(byte[] glb, SceneTemplateReadOptions options)
    {
        ModelRoot model;
        try
        {
            // Strict validation rejects a malformed model before the Builder walks it, whatever
            // exception the library raises for it.
            model = ModelRoot.ParseGLB(new ArraySegment<byte>(glb), new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.Strict });
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new BundleFormatException("Scene template is not a valid glTF binary: " + e.Message, e);
        }

        try
        {
            // A new Builder for each call starts with empty tables and zero totals, so bounds and
            // names apply to one template at a time.
            return new Builder(model, options).Build();
        }
        catch (Exception e) when (e is not (BundleFormatException or OutOfMemoryException))
        {
            // A model that passed validation can still trip the reader; the theme is then unusable, not the app.
            throw new BundleFormatException($"Scene template could not be read ({e.GetType().Name}: {e.Message}).", e);
        }
    }

    /// <summary>
    /// Holds the state of a single Build call; nothing is reset afterwards. It implements
    /// ITemplateReferences so that FieldValueConverter can look up names in the tables filled here.
    /// </summary>
    private sealed class Builder : ITemplateReferences
    {
        private readonly ModelRoot _model;
        private readonly SceneTemplateReadOptions _options;
        /// <summary>
        /// Keyed by the glTF logical index, which is unique, so materials find the right texture
        /// even when two share a name.
        /// </summary>
        private readonly Dictionary<int, Texture2D> _texturesByIndex = new();
        /// <summary>
        /// Used for field references. Matching is case-sensitive, and the first texture with a
        /// given name keeps it.
        /// </summary>
        private readonly Dictionary<string, Texture2D> _texturesByName = new(StringComparer.Ordinal);
        private readonly Dictionary<int, EngineMaterial> _materialsByIndex = new();
        private readonly Dictionary<string, EngineMaterial> _materialsByName = new(StringComparer.Ordinal);
        /// <summary>
        /// Lets nodes that use the same glTF mesh share one engine mesh.
        /// </summary>
        private readonly Dictionary<int, EngineMesh> _meshes = new();
        private readonly Dictionary<string, GameObject> _nodesByName = new(StringComparer.Ordinal);
        /// <summary>
        /// Field values waiting until the whole tree exists; filled by AddBehaviour and emptied of
        /// meaning only once Build has bound them.
        /// </summary>
        private readonly List<PendingBehaviour> _pending = new();
        private int _nodeCount;
        /// <summary>
        /// Running total over the meshes built so far. A mesh shared by several nodes adds to it
        /// once, because MeshOf returns the cached one.
        /// </summary>
        private long _vertexCount;
        private long _texturePixels;

        public Builder(ModelRoot model, SceneTemplateReadOptions options)
        {
            _model = model;
            _options = options;
        }

        private SceneTemplateLimits Limits => _options.Limits;

        public GameObject Build()
        {
            // Decodes every texture of the model, including those no material uses, because a
            // behaviour field may ask for one by name.
            foreach (var texture in _model.LogicalTextures)
            {
                var decoded = DecodeTexture(texture);
                // Handed over as soon as it is decoded, so if a later step throws, the caller
                // already holds the textures made up to then.
                _options.MadeTextures?.Add(decoded);
                _texturesByIndex[texture.LogicalIndex] = decoded;
                // A later texture with the same name is not an error; it stays reachable by index
                // through its material.
                _texturesByName.TryAdd(decoded.Name, decoded);
            }

            // Must follow the textures and precede the nodes: both lookups by index throw on a
            // missing key.
            foreach (var material in _model.LogicalMaterials)
            {
                var built = BuildMaterial(material);
                _materialsByIndex[material.LogicalIndex] = built;
                _materialsByName.TryAdd(built.Name, built);
            }

            var scene = _model.DefaultScene ?? _model.LogicalScenes.FirstOrDefault()
                ?? throw new BundleFormatException("Scene template holds no scene.");
            var roots = scene.VisualChildren.ToList();
            GameObject root;
            // A single root becomes the template root itself, at depth 0. With none or several, an
            // extra object is made to hold them, so the caller still gets one tree.
            if (roots.Count == 1)
            {
                root = BuildNode(roots[0], null, 0);
            }
            else
            {
                root = GameObject.CreateTemplate(string.IsNullOrEmpty(scene.Name) ? "Scene" : scene.Name);
                foreach (var node in roots)
                {
                    // The made root takes depth 0, so its children start at 1. It is neither
                    // counted in _nodeCount nor entered in _nodesByName, so fields cannot refer to
                    // it.
                    BuildNode(node, root, 1);
                }
            }

            // Runs after the whole tree is built, because a field may name an object that comes
            // later in the tree than its own.
            foreach (var pending in _pending)
            {
                Bind(pending);
            }

            return root;
        }

        /// <summary>
        /// The four lookups return null for an unknown name, which the converter turns into a
        /// reason and Bind into a warning.
        /// </summary>
        public GameObject? FindNode(string name) => _nodesByName.GetValueOrDefault(name);

        public Texture2D? FindTexture(string name) => _texturesByName.GetValueOrDefault(name);

        public EngineMaterial? FindMaterial(string name) => _materialsByName.GetValueOrDefault(name);

        /// <summary>
        /// Clips come from the options, not from the glTF model, so the caller must have loaded
        /// them before calling Read.
        /// </summary>
        public AudioClip? FindClip(string name) => _options.Clips.GetValueOrDefault(name);

        /// <summary>
        /// Builds one object and then its subtree, parent before children. The root is at depth 0,
        /// and each level of recursion adds one.
        /// </summary>
        private GameObject BuildNode(Node node, GameObject? parent, int depth)
        {
            // Counted before the object is made: with the default bound the 20,000th node is built
            // and the next one throws.
            if (++_nodeCount > Limits.MaxNodes)
            {
                throw new BundleLimitException($"Scene template has more than {Limits.MaxNodes} objects.");
            }

            // Also limits how deep this method recurses. With the default of 64, a node at depth
            // 64 is accepted and one at 65 throws.
            if (depth > Limits.MaxDepth)
            {
                throw new BundleLimitException($"Scene template nests objects deeper than {Limits.MaxDepth} levels.");
            }

            var go = GameObject.CreateTemplate(string.IsNullOrEmpty(node.Name) ? $"Node{node.LogicalIndex}" : node.Name);
            // If names repeat, the first object met in depth-first order is the one that
            // references find.
            _nodesByName.TryAdd(go.Name, go);
            if (parent is not null)
            {
                // The parent is set before the local placement is written, so the template's own
                // numbers are what remain on the transform.
                go.Transform.SetParent(parent.Transform, false);
            }

            // A glTF node may store a matrix instead of separate parts; decomposing gives
            // translation, rotation and scale in both cases.
            var local = node.LocalTransform.GetDecomposed();
            go.Transform.LocalPosition = GltfAxes.FromGltf(local.Translation);
            // Brings the rotation to unit length: (0, 0, 0, 2) becomes (0, 0, 0, 1).
            go.Transform.LocalRotation = Quaternion.Normalize(GltfAxes.FromGltf(local.Rotation));
            go.Transform.LocalScale = local.Scale;

            if (node.Mesh is { } mesh)
            {
                var renderer = go.AddComponent<MeshRenderer>();
                renderer.Mesh = MeshOf(mesh);
                // Uses the same filter and order as MeshOf, so material i belongs to submesh i. If
                // only one of the two were changed, materials would shift to the wrong triangles.
                foreach (var primitive in mesh.Primitives.Where(p => p.DrawPrimitiveType == PrimitiveType.TRIANGLES))
                {
                    // Primitives without a material each get a new default one, so changing it on
                    // one object does not affect another.
                    renderer.SharedMaterials.Add(primitive.Material is { } m ? _materialsByIndex[m.LogicalIndex] : new EngineMaterial { Name = "Default" });
                }
            }

            ReadExtras(node, go);
            foreach (var child in node.VisualChildren)
            {
                BuildNode(child, go, depth + 1);
            }

            return go;
        }

        /// <summary>
        /// Applies the optional keys of a node's extras. A missing key, or one of the wrong JSON
        /// kind, leaves the object as it was created.
        /// </summary>
        private void ReadExtras(Node node, GameObject go)
        {
            if (node.Extras is not JsonObject extras)
            {
                return;
            }

            // Only a literal false switches the object off, which keeps "active" true by default.
            if (extras[SceneTemplateFormat.Active] is JsonValue active && active.GetValueKind() == JsonValueKind.False)
            {
                go.SetActive(false);
            }

            if (extras[SceneTemplateFormat.Tag] is JsonValue tag && tag.GetValueKind() == JsonValueKind.String)
            {
                go.Tag = tag.GetValue<string>();
            }

            if (extras[SceneTemplateFormat.Light] is JsonObject light)
            {
                ReadLight(light, go);
            }

            if (extras[SceneTemplateFormat.Behaviours] is JsonArray behaviours)
            {
                int count = 0;
                foreach (var entry in behaviours)
                {
                    // Counts entries before looking at them, so skipped ones use up the allowance
                    // too. At the default of 32, the 33rd entry causes one warning and ends the
                    // loop.
                    if (++count > Limits.MaxBehavioursPerObject)
                    {
                        Warn(go, $"more than {Limits.MaxBehavioursPerObject} behaviours; the rest are skipped.");
                        break;
                    }

                    // An entry that is not a JSON object becomes null here, and AddBehaviour
                    // reports it as having no class name.
                    AddBehaviour(entry as JsonObject, go);
                }
            }
        }

        private void ReadLight(JsonObject light, GameObject go)
        {
            var component = go.AddComponent<Light>();
            // A missing or non-text type becomes the empty string, which matches no name and so
            // takes the warning path below.
            string type = light[SceneTemplateFormat.LightType] is JsonValue t && t.GetValueKind() == JsonValueKind.String ? t.GetValue<string>() : "";
            // Tested against the declared names first, since Enum.Parse would also take a number
            // written as text.
            if (Enum.GetNames<LightType>().Contains(type, StringComparer.Ordinal))
            {
                component.Type = Enum.Parse<LightType>(type);
            }
            else
            {
                // Type is not assigned on this path, so the light keeps the one the component was
                // created with.
                Warn(go, $"light type '{type}' is unknown; a directional light is used.");
            }

            // Colour, intensity and range are each optional. An unusable one is passed over
            // without a warning, and the component's initial value stays.
            if (light[SceneTemplateFormat.LightColor] is JsonValue c && c.GetValueKind() == JsonValueKind.String && Color.TryParseHtml(c.GetValue<string>(), out var color))
            {
                component.Color = color;
            }

            if (light[SceneTemplateFormat.LightIntensity] is JsonValue i && i.GetValueKind() == JsonValueKind.Number)
            {
                component.Intensity = i.GetValue<float>();
            }

            if (light[SceneTemplateFormat.LightRange] is JsonValue r && r.GetValueKind() == JsonValueKind.Number)
            {
                component.Range = r.GetValue<float>();
            }
        }

        /// <summary>
        /// Creates and attaches one component at once, but only queues its fields. Other objects'
        /// fields can then find it, whichever comes first in the tree.
        /// </summary>
        private void AddBehaviour(JsonObject? entry, GameObject go)
        {
            // A null entry also ends here, so entry is known to be non-null in the rest of the
            // method.
            if (entry?[SceneTemplateFormat.BehaviourClass] is not JsonValue cls || cls.GetValueKind() != JsonValueKind.String)
            {
                Warn(go, "a behaviour entry without a class name is skipped.");
                return;
            }

            string className = cls.GetValue<string>();
            // The name from the template only selects a registration, and the instance comes from
            // that registration's factory. A class that is not registered cannot be created.
            if (!_options.Registry.TryGet(className, out var registration))
            {
                Warn(go, $"behaviour class '{className}' is not registered; skipped.");
                return;
            }

            var component = registration.Factory();
            go.AddComponent(component);
            // Components that do not derive from Behaviour have no Enabled switch here, so the key
            // has no effect on them.
            if (component is Behaviour behaviour && entry[SceneTemplateFormat.BehaviourEnabled] is JsonValue en && en.GetValueKind() == JsonValueKind.False)
            {
                behaviour.Enabled = false;
            }

            if (entry[SceneTemplateFormat.BehaviourFields] is JsonObject fields)
            {
                _pending.Add(new PendingBehaviour(go, component, registration, fields));
            }
        }

        /// <summary>
        /// Sets the queued fields of one component in their written order. A failure skips that
        /// field alone; those already set stay set, and the rest are still tried.
        /// </summary>
        private void Bind(PendingBehaviour pending)
        {
            foreach (var (field, value) in pending.Fields)
            {
                if (!pending.Registration.Fields.TryGetValue(field, out var slot))
                {
                    WarnField(pending, field, "the field is not registered for this class");
                    continue;
                }

                // Passes this Builder as the source of names, which is why all tables must be
                // complete by now.
                if (!FieldValueConverter.TryConvert(value, slot.ValueType, this, out var converted, out var error))
                {
                    WarnField(pending, field, error);
                    continue;
                }

                try
                {
                    slot.Set(pending.Component, converted);
                }
                catch (Exception e) when (e is ArgumentException or System.Reflection.TargetInvocationException)
                {
                    // Reflection wraps a setter's own exception in a TargetInvocationException, so
                    // the inner message is the telling one. Exception types not caught here leave
                    // Bind, and Read reports the template as unreadable.
                    WarnField(pending, field, e.InnerException?.Message ?? e.Message);
                }
            }
        }

        private void Warn(GameObject go, string message) =>
            _options.Logger.LogWarning("Theme '{Theme}', object '{Object}': {Message}", _options.ThemeName, go.Name, message);

        /// <summary>
        /// The text adds "; skipped." itself, so reasons are passed without a closing full stop.
        /// </summary>
        private void WarnField(PendingBehaviour pending, string field, string reason) =>
            _options.Logger.LogWarning("Theme '{Theme}', object '{Object}', field '{Class}.{Field}': {Reason}; skipped.",
                _options.ThemeName, pending.Owner.Name, pending.Registration.ClassName, field, reason);

        /// <summary>
        /// Merges the triangle primitives of a glTF mesh into one set of vertex arrays, with one
        /// index list per primitive. Vertices, normals, texture coordinates and colours are
        /// appended together, so entry i of each list describes the same vertex.
        /// </summary>
        private EngineMesh MeshOf(GltfMesh mesh)
        {
            if (_meshes.TryGetValue(mesh.LogicalIndex, out var known))
            {
                return known;
            }

            var result = new EngineMesh { Name = mesh.Name ?? $"Mesh{mesh.LogicalIndex}" };
            var vertices = new List<Vector3>();
            var normals = new List<Vector3>();
            var uvs = new List<Vector2>();
            var colours = new List<Color>();
            bool anyColours = false;
            // Maps a position accessor to the place of its first vertex in the merged lists, so
            // primitives that share an accessor share the vertices instead of copying them.
            var offsets = new Dictionary<int, int>();
            foreach (var primitive in mesh.Primitives)
            {
                if (primitive.DrawPrimitiveType != PrimitiveType.TRIANGLES)
                {
                    continue;
                }

                var positionAccessor = primitive.GetVertexAccessor("POSITION")
                    ?? throw new BundleFormatException($"Mesh '{result.Name}' has a primitive without positions.");
                if (!offsets.TryGetValue(positionAccessor.LogicalIndex, out int offset))
                {
                    offset = vertices.Count;
                    offsets.Add(positionAccessor.LogicalIndex, offset);
                    var positions = positionAccessor.AsVector3Array();
                    // Checked before the vertices are copied. The total grows inside the
                    // condition, so it covers this accessor as well as the meshes built earlier.
                    if (positions.Count > Limits.MaxVerticesPerMesh || (_vertexCount += positions.Count) > Limits.MaxTotalVertices)
                    {
                        throw new BundleLimitException($"Mesh '{result.Name}' exceeds the vertex bounds of a scene template.");
                    }

                    var normalArray = primitive.GetVertexAccessor("NORMAL")?.AsVector3Array();
                    var uvArray = primitive.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array();
                    var colourArray = VertexColours(primitive, result.Name, positions.Count);
                    anyColours |= colourArray is not null;
                    for (int i = 0; i < positions.Count; i++)
                    {
                        // White stands in where a primitive has no colours. Colours are collected
                        // even if none have been seen yet, because a later primitive may bring
                        // some and the list must line up with the vertices.
                        var c = colourArray?[i] ?? Vector4.One;
                        colours.Add(new Color(c.X, c.Y, c.Z, c.W));
                        vertices.Add(GltfAxes.FromGltf(positions[i]));
                        // Normals are mirrored like positions. A vertex without one gets straight
                        // up, which keeps the list as long as the vertex list.
                        normals.Add(normalArray is not null && i < normalArray.Count ? GltfAxes.FromGltf(normalArray[i]) : Vector3.UnitY);
                        uvs.Add(uvArray is not null && i < uvArray.Count ? uvArray[i] : Vector2.Zero);
                    }
                }

                int count = positionAccessor.Count;

                // Without an index list glTF draws the vertices in order, three to a triangle.
                IList<uint> indices = primitive.IndexAccessor is null
                    ? Enumerable.Range(0, count).Select(i => (uint)i).ToArray()
                    : primitive.GetIndices();
                // Drops an incomplete last triangle: 8 indices give a list of 6.
                var list = new int[indices.Count - indices.Count % 3];
                for (int i = 0; i < list.Length; i++)
                {
                    uint index = indices[i];
                    // Must be checked before the offset is added; afterwards a bad index could
                    // land on another primitive's vertices and go unnoticed.
                    if (index >= count)
                    {
                        throw new BundleFormatException($"Mesh '{result.Name}' refers to vertex {index} of {count}.");
                    }

                    // Moves the index from the primitive's own numbering to the merged one: if 100
                    // vertices came before, index 5 becomes 105.
                    list[i] = offset + (int)index;
                }

                // Negating z turns the triangles' facing around, so their corners are swapped to
                // match: 0, 1, 2 becomes 0, 2, 1.
                result.SubMeshes.Add(GltfAxes.FlipWinding(list));
            }

            result.Vertices = vertices.ToArray();
            result.Normals = normals.ToArray();
            result.Uv = uvs.ToArray();
            // Colours are stored only if at least one primitive had them; otherwise the mesh's
            // Colors is left untouched.
            if (anyColours)
            {
                result.Colors = colours.ToArray();
            }

            _meshes.Add(mesh.LogicalIndex, result);
            return result;
        }

        /// <summary>
        /// COLOR_0 as glTF allows it: three or four floats, or normalized unsigned bytes or shorts, one per
        /// vertex. Anything else is a fault of the bundle, not a colour to guess at.
        /// </summary>
        private static IList<Vector4>? VertexColours(MeshPrimitive primitive, string mesh, int vertexCount)
        {
            if (primitive.GetVertexAccessor("COLOR_0") is not { } accessor)
            {
                return null;
            }

            bool dimensions = accessor.Dimensions is DimensionType.VEC3 or DimensionType.VEC4;
            // Whole-number encodings count only when normalized, meaning that the byte 255 stands
            // for 1.0. Floats need no such flag.
            bool encoding = accessor.Encoding == EncodingType.FLOAT
                || (accessor.Normalized && accessor.Encoding is EncodingType.UNSIGNED_BYTE or EncodingType.UNSIGNED_SHORT);
            if (!dimensions || !encoding)
            {
                throw new BundleFormatException(
                    $"Mesh '{mesh}' has vertex colours (COLOR_0) as {accessor.Dimensions} {accessor.Encoding}{(accessor.Normalized ? " normalized" : "")}; only VEC3 or VEC4 floats, or normalized unsigned bytes or shorts, are read.");
            }

            // MeshOf reads one colour per position without checking the length, so a shorter list
            // would fail there with a less helpful error.
            if (accessor.Count != vertexCount)
            {
                throw new BundleFormatException($"Mesh '{mesh}' has {accessor.Count} vertex colours (COLOR_0) for {vertexCount} vertices.");
            }

            return accessor.AsColorArray();
        }

        /// <summary>
        /// Starts from the engine material's own defaults and overwrites what the glTF material and
        /// its extras supply. Textures must already be decoded.
        /// </summary>
        private EngineMaterial BuildMaterial(GltfMaterial material)
        {
            var result = new EngineMaterial { Name = material.Name ?? $"Material{material.LogicalIndex}" };
            if (material.FindChannel("BaseColor") is { } baseColor)
            {
                var c = baseColor.Color;
                result.Color = new Color(c.X, c.Y, c.Z, c.W);
                if (baseColor.Texture is { } texture)
                {
                    result.MainTexture = _texturesByIndex[texture.LogicalIndex];
                }
            }

            if (material.FindChannel("Emissive") is { } emissive)
            {
                var e = emissive.Color;
                result.EmissionColor = new Color(e.X, e.Y, e.Z);
            }

            result.DoubleSided = material.DoubleSided;
            // Only BLEND makes a material transparent; OPAQUE and MASK both leave it false.
            result.Transparent = material.Alpha == AlphaMode.BLEND;
            if (material.Extras is JsonObject extras)
            {
                if (extras[SceneTemplateFormat.Shader] is JsonValue shader && shader.GetValueKind() == JsonValueKind.String)
                {
                    // The name is stored as written and not checked here.
                    result.ShaderName = shader.GetValue<string>();
                }

                if (ReadVector2(extras[SceneTemplateFormat.TextureScale]) is { } scale)
                {
                    result.TextureScale = scale;
                }

                if (ReadVector2(extras[SceneTemplateFormat.TextureOffset]) is { } offset)
                {
                    result.TextureOffset = offset;
                }

                // The finite test is needed because Math.Clamp lets NaN through.
                if (ReadVector2(extras[SceneTemplateFormat.Specular]) is { } highlight && float.IsFinite(highlight.X) && float.IsFinite(highlight.Y))
                {
                    // Keeps strength within 0 to 4 and shininess within 1 to 512: [0.4, 48] is
                    // unchanged, while [9, 0] becomes 4 and 1.
                    result.Specular = Math.Clamp(highlight.X, 0f, 4f);
                    result.Shininess = Math.Clamp(highlight.Y, 1f, 512f);
                }
            }

            return result;
        }

        /// <summary>
        /// Returns null unless the node is a list of exactly two numbers, which lets callers keep
        /// the material's default.
        /// </summary>
        private static Vector2? ReadVector2(JsonNode? node)
        {
            if (node is JsonArray { Count: 2 } a && a[0] is JsonValue x && a[1] is JsonValue y
                && x.GetValueKind() == JsonValueKind.Number && y.GetValueKind() == JsonValueKind.Number)
            {
                return new Vector2(x.GetValue<float>(), y.GetValue<float>());
            }

            return null;
        }

        /// <summary>
        /// Opens the image, checks its size against both bounds, and only then allocates and
        /// decodes the pixels, so an oversized image is refused from its header.
        /// </summary>
        private Texture2D DecodeTexture(Texture texture)
        {
            var image = texture.PrimaryImage ?? throw new BundleFormatException($"Texture {texture.LogicalIndex} has no image.");
            string name = !string.IsNullOrEmpty(texture.Name) ? texture.Name : image.Name ?? $"Texture{texture.LogicalIndex}";
            var content = image.Content.Content;
            using var data = SKData.CreateCopy(content.Span);
            // Create returns null for data it does not recognise, which becomes a format error
            // here.
            using var codec = SKCodec.Create(data) ?? throw new BundleFormatException($"Texture '{name}' is not a readable image.");
            var info = codec.Info;
            if (info.Width <= 0 || info.Height <= 0 || info.Width > Limits.MaxTextureSide || info.Height > Limits.MaxTextureSide)
            {
                throw new BundleLimitException($"Texture '{name}' of {info.Width} x {info.Height} exceeds {Limits.MaxTextureSide} pixels a side.");
            }

            // Widened to long before multiplying. With the default budget of 16,777,216 pixels,
            // one 4096 x 4096 texture fits exactly and anything more throws.
            _texturePixels += (long)info.Width * info.Height;
            if (_texturePixels > Limits.MaxTotalTexturePixels)
            {
                throw new BundleLimitException($"Textures of the scene template exceed {Limits.MaxTotalTexturePixels} pixels in all.");
            }

            // Four bytes per pixel with no padding between rows. The largest image under the
            // default bounds needs 67,108,864 bytes, which fits an int.
            var pixels = new byte[info.Width * info.Height * 4];
            var target = new SKImageInfo(info.Width, info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            // The decoder writes through a raw address, so the array must not be moved by the
            // garbage collector until the handle is freed in the finally block.
            var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
            try
            {
                var result = codec.GetPixels(target, handle.AddrOfPinnedObject());
                // IncompleteInput is accepted, so an image whose data ends early is still used,
                // with whatever was decoded.
                if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput))
                {
                    throw new BundleFormatException($"Texture '{name}' could not be decoded ({result}).");
                }
            }
            finally
            {
                handle.Free();
            }

            var decoded = new Texture2D(info.Width, info.Height, pixels) { Name = name };
            // A texture without a sampler keeps the wrap and filter modes that Texture2D starts
            // with.
            if (texture.Sampler is { } sampler)
            {
                // The horizontal mode decides for the whole texture, and anything but REPEAT
                // becomes Clamp.
                decoded.WrapMode = sampler.WrapS == TextureWrapMode.REPEAT ? WrapMode.Repeat : WrapMode.Clamp;
                // Nearest magnification wins over the minification filter. Otherwise blending
                // between mip levels gives Trilinear, and the remaining cases give Bilinear.
                decoded.FilterMode = sampler.MagFilter == TextureInterpolationFilter.NEAREST ? FilterMode.Point
                    : sampler.MinFilter is TextureMipMapFilter.LINEAR_MIPMAP_LINEAR or TextureMipMapFilter.NEAREST_MIPMAP_LINEAR ? FilterMode.Trilinear
                    : FilterMode.Bilinear;
            }

            return decoded;
        }

        /// <summary>
        /// One component whose fields are still to be set. Owner supplies the object name for
        /// warnings, and Registration the slots that the field names are looked up in.
        /// </summary>
        private sealed record PendingBehaviour(GameObject Owner, Component Component, BehaviourRegistration Registration, JsonObject Fields);
    }
}
