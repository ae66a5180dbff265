namespace Reelora.Engine.Bundles;

/// <summary>
/// Names of the scene template's data, shared by the writer (the theme studio) and the reader.
/// <para>
/// Bundle: a zip whose first entry is <see cref="SceneEntryName"/> (glTF 2.0 binary); audio clips are
/// entries under <see cref="ClipFolder"/> ("clips/printer.wav" is the clip "printer").
/// </para>
/// <para>
/// Template: the glTF scene's single root node is the template root. Each node is one scene object:
/// its name, translation/rotation/scale (stored through <see cref="GltfAxes"/>), and its mesh, whose
/// primitives are the renderer's ordered material list (primitive i draws with material i). Node
/// extras is a JSON object:
/// <code>
/// { "active": false,
///   "tag": "Floor",
///   "light": { "type": "Point", "color": "#FFD27FFF", "intensity": 1.5, "range": 12 },
///   "behaviours": [ { "class": "ImageLoaderScript", "enabled": true, "fields": { } } ] }
/// </code>
/// Every key is optional ("active" and "enabled" default to true). Light types are "Ambient",
/// "Directional" (shining along the node's forward axis) and "Point".
/// </para>
/// <para>
/// Field values: JSON numbers, strings and booleans; vectors and quaternions as arrays of 2 to 4
/// numbers; colours as "#RRGGBB" or "#RRGGBBAA"; arrays of any of these; <c>null</c>; and references
/// by name: <c>{"node": "Printer"}</c> (an object, its transform, or a component of the field's type
/// on it), <c>{"texture": "noImage"}</c>, <c>{"material": "Flame"}</c>, <c>{"clip": "printer"}</c>.
/// Node names referenced this way are unique within a template.
/// </para>
/// <para>
/// Materials: glTF base colour factor and texture are the colour and main texture, the emissive factor
/// is the emission colour; material extras hold <c>{"shader": "Reelora/Lit", "textureScale": [1,1],
/// "textureOffset": [0,0], "specular": [0.4, 48]}</c>. Textures are glTF textures named by their image; textures that only
/// behaviours use are stored the same way.
/// </para>
/// </summary>
public static class SceneTemplateFormat
{
    public const string SceneEntryName = "scene.glb";
    public const string ClipFolder = "clips/";
    public const string ClipExtension = ".wav";

    public const string Active = "active";
    public const string Tag = "tag";
    public const string Light = "light";
    public const string LightType = "type";
    public const string LightColor = "color";
    public const string LightIntensity = "intensity";
    public const string LightRange = "range";
    public const string Behaviours = "behaviours";
    public const string BehaviourClass = "class";
    public const string BehaviourEnabled = "enabled";
    public const string BehaviourFields = "fields";

    public const string NodeReference = "node";
    public const string TextureReference = "texture";
    public const string MaterialReference = "material";
    public const string ClipReference = "clip";

    public const string Shader = "shader";

    /// <summary>Material extras: a Blinn highlight as [strength, shininess] (lit shader).</summary>
    public const string Specular = "specular";
    public const string TextureScale = "textureScale";
    public const string TextureOffset = "textureOffset";

    public const string DefaultShader = "Reelora/Lit";

    /// <summary>The name of the object that carries the camera path driver.</summary>
    public const string CameraPathObject = "CameraPath";

    /// <summary>The entry name of a clip.</summary>
    public static string ClipEntryName(string clipName) => ClipFolder + clipName + ClipExtension;
}
