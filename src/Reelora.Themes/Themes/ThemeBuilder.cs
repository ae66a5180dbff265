using System.Numerics;
using Reelora.Engine.Bundles;
using Reelora.Engine.Core;
using Reelora.Themes.Authoring;
using Reelora.Themes.Catalog;
using Reelora.Themes.Painting;
using SkiaSharp;

namespace Reelora.Themes.Themes;

/// <summary>
/// The workbench one theme is built on. Content goes under <see cref="World"/> in world
/// coordinates (for the printer room that node undoes the template's placement, so what is authored
/// there lands at those world coordinates once the app has placed the theme), or under
/// <see cref="Stage"/>, a frame standing at the camera's feet and turned with it, so that a design can
/// think "camera at (0, h, 0) looking along +z".
/// </summary>
public sealed class ThemeBuilder
{
    private readonly Dictionary<string, MaterialDef> _materials = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TextureDef> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, MeshData> _meshes = new(StringComparer.Ordinal);
    private readonly List<PhotoSurface> _photos = new();
    private int _counter;

    public ThemeBuilder(ThemeInfo info)
    {
        Info = info;
        Rng = Rng.For(info.Id + "/" + info.BundleName);
        Root = new SceneNode(info.BundleName);
        Scene = new ThemeScene(Root);
        if (info.PlacementPosition != Vector3.Zero || info.PlacementEuler != Vector3.Zero)
        {
            var placement = Matrix4x4.CreateFromQuaternion(MathUtil.Euler(info.PlacementEuler)) * Matrix4x4.CreateTranslation(info.PlacementPosition);
            Matrix4x4.Invert(placement, out var undo);
            Matrix4x4.Decompose(undo, out _, out var rotation, out var translation);
            World = Root.Add(new SceneNode("World") { Position = translation, Rotation = rotation });
        }
        else
        {
            World = Root;
        }

        CameraPosition = info.CameraPosition;
        CameraEuler = info.CameraEuler;
        Stage = World.Add(new SceneNode("Stage")
        {
            Position = new Vector3(CameraPosition.X, 0, CameraPosition.Z),
            Rotation = MathUtil.Euler(0, CameraEuler.Y, 0),
        });

        // Every theme's base look; a design that wants its own calls Look again.
        Look(ground: "#A0907F", fill: 0.22f, rim: 0.18f, exposure: 1.3f);
    }

    public ThemeInfo Info { get; }

    public Rng Rng { get; }

    public SceneNode Root { get; }

    public SceneNode World { get; }

    public SceneNode Stage { get; }

    public ThemeScene Scene { get; }

    public Vector3 CameraPosition { get; }

    public Vector3 CameraEuler { get; }

    public IReadOnlyList<PhotoSurface> Photos => _photos;

    /// <summary>The camera's position in stage coordinates.</summary>
    public Vector3 Eye => new(0, CameraPosition.Y, 0);

    /// <summary>Camera height above the stage floor (y = 0).</summary>
    public float EyeHeight => CameraPosition.Y;

    /// <summary>World position of a point given in stage coordinates.</summary>
    public Vector3 StageToWorld(Vector3 local) =>
        Vector3.Transform(local, Matrix4x4.CreateFromQuaternion(Stage.Rotation) * Matrix4x4.CreateTranslation(Stage.Position));

    /// <summary>A unique object name with the given stem.</summary>
    public string Name(string stem) => $"{stem}{++_counter}";

    /// <summary>The material of this name, made on first use.</summary>
    public MaterialDef Mat(string name, string html, string shader = MaterialDef.Lit, TextureDef? texture = null, float tile = 1)
    {
        if (!_materials.TryGetValue(name, out var material))
        {
            material = new MaterialDef(name, Parse(html), shader);
            if (texture is not null)
            {
                material.Textured(texture, tile, tile);
            }

            _materials.Add(name, material);
        }

        return material;
    }

    /// <summary>An emissive material: glows in its own colour whatever the lights.</summary>
    public MaterialDef Glow(string name, string html) => Mat(name, html, MaterialDef.Emissive).Glowing(Parse(html));

    /// <summary>The texture of this name, painted on first use.</summary>
    public TextureDef Tex(string name, int width, int height, Action<SKCanvas, int, int> draw, bool repeat = false)
    {
        if (!_textures.TryGetValue(name, out var texture))
        {
            texture = Painter.Texture(name, width, height, draw, repeat);
            _textures.Add(name, texture);
        }

        return texture;
    }

    /// <summary>Registers a texture that only behaviours refer to.</summary>
    public TextureDef BehaviourTexture(TextureDef texture)
    {
        if (!Scene.Textures.Contains(texture))
        {
            Scene.Textures.Add(texture);
        }

        return texture;
    }

    /// <summary>The mesh of this name, built on first use.</summary>
    public MeshData Mesh(string name, Action<MeshBuilder> build)
    {
        if (!_meshes.TryGetValue(name, out var mesh))
        {
            var builder = new MeshBuilder();
            build(builder);
            mesh = builder.Build(name);
            mesh.Colors = VertexOcclusion.Bake(mesh);
            _meshes.Add(name, mesh);
        }

        return mesh;
    }

    public SceneNode Ambient(string html, float intensity) =>
        World.Add(new SceneNode("AmbientLight") { Light = LightDef.Ambient(Parse(html), intensity) });

    /// <summary>A directional light shining along the direction given by Euler angles.</summary>
    public SceneNode Key(string name, float pitch, float yaw, string html, float intensity) =>
        World.Add(new SceneNode(name) { Rotation = MathUtil.Euler(pitch, yaw, 0), Light = LightDef.Directional(Parse(html), intensity) });

    public SceneNode Point(SceneNode parent, string name, Vector3 position, string html, float intensity, float range) =>
        parent.Add(new SceneNode(name) { Position = position, Light = LightDef.Point(Parse(html), intensity, range) });

    /// <summary>
    /// The scene's look ("SceneLook" on the world object): a gradient sky from <paramref name="skyTop"/>
    /// down to the camera's background, hemisphere ambient tinted by <paramref name="sky"/> and
    /// <paramref name="ground"/>, a cool fill mirrored from the key, a rim and fog towards the
    /// horizon (the background) colour. A later call replaces the earlier one.
    /// </summary>
    public void Look(string? skyTop = null, string sky = "#FFFFFF", string ground = "#FFFFFF", float fill = 0f, string fillColour = "#9EB8FF",
        float rim = 0f, string rimColour = "#FFFFFF", float fog = 0f, string? fogColour = null, float exposure = 1f)
    {
        World.Behaviours.RemoveAll(d => d.ClassName == "SceneLook");
        var look = new BehaviourDef("SceneLook")
            .Set("SkyColor", Fields.Colour(sky))
            .Set("GroundColor", Fields.Colour(ground))
            .Set("FillColor", Fields.Colour(fillColour))
            .Set("FillStrength", Fields.Number(fill))
            .Set("RimColor", Fields.Colour(rimColour))
            .Set("RimStrength", Fields.Number(rim))
            .Set("FogDensity", Fields.Number(fog))
            .Set("Exposure", Fields.Number(exposure));
        if (skyTop is not null)
        {
            look.Set("SkyTop", Fields.Colour(skyTop));
        }

        if (fogColour is not null)
        {
            look.Set("FogColor", Fields.Colour(fogColour));
        }

        World.Behaviours.Add(look);
    }

    /// <summary>Turns the object about its own y axis for ever (30 degrees a second).</summary>
    public SceneNode Spin(SceneNode node)
    {
        node.Behaviours.Add(new BehaviourDef("RotateScript"));
        return node;
    }

    /// <summary>Switches the object off and on every <paramref name="interval"/> seconds.</summary>
    public SceneNode Blink(SceneNode node, float interval)
    {
        node.Behaviours.Add(new BehaviourDef("FlashingFireworkScript").Set("interval", Fields.Number(interval)));
        return node;
    }

    /// <summary>Shows <paramref name="frames"/> one after the other on <paramref name="material"/>.</summary>
    public void Flipbook(SceneNode host, MaterialDef material, IReadOnlyList<TextureDef> frames, float speed)
    {
        foreach (var frame in frames)
        {
            BehaviourTexture(frame);
        }

        host.Behaviours.Add(new BehaviourDef("TextureAnimator")
            .Set("speed", Fields.Number(speed))
            .Set("material", Fields.Material(material.Name))
            .Set("textures", Fields.List(frames.Select(f => Fields.Texture(f.Name)))));
    }

    /// <summary>Records a photo surface so the camera path can visit it.</summary>
    public void AddPhoto(PhotoSurface surface) => _photos.Add(surface);

    /// <summary>The yaw (degrees) that turns an object's front (-z) toward <paramref name="target"/>.</summary>
    public static float YawFacing(Vector3 from, Vector3 target)
    {
        var d = target - from;
        return MathF.Atan2(-d.X, -d.Z) * MathUtil.Rad2Deg;
    }

    public static Color Parse(string html)
    {
        if (!Color.TryParseHtml(html, out var color))
        {
            throw new ArgumentException($"Not a colour: '{html}'.");
        }

        return color;
    }

    /// <summary>The placement of <paramref name="node"/> relative to <see cref="World"/> (world space once placed).</summary>
    public Matrix4x4 WorldMatrix(SceneNode node)
    {
        var chain = new List<SceneNode>();
        if (!FindChain(World, node, chain))
        {
            throw new InvalidOperationException($"Object '{node.Name}' is not under the theme's world.");
        }

        // chain runs from the node up to World; World's own placement is not part of world space.
        var m = Matrix4x4.Identity;
        for (int i = 0; i < chain.Count - 1; i++)
        {
            m *= chain[i].LocalMatrix;
        }

        return m;
    }

    /// <summary>World position of a point given in <paramref name="node"/>'s own space.</summary>
    public Vector3 WorldPoint(SceneNode node, Vector3 local) => Vector3.Transform(local, WorldMatrix(node));

    /// <summary>The centre of a photo surface and the direction its face looks, in world space.</summary>
    public (Vector3 Center, Vector3 Facing) PhotoPose(PhotoSurface surface)
    {
        var m = WorldMatrix(surface.Node);
        return (Vector3.Transform(surface.LocalCenter, m), Vector3.Normalize(Vector3.TransformNormal(-Vector3.UnitZ, m)));
    }

    private static bool FindChain(SceneNode from, SceneNode target, List<SceneNode> chain)
    {
        if (ReferenceEquals(from, target))
        {
            chain.Add(from);
            return true;
        }

        foreach (var child in from.Children)
        {
            if (FindChain(child, target, chain))
            {
                chain.Add(from);
                return true;
            }
        }

        return false;
    }

    /// <summary>The finished scene; it must hold its camera path.</summary>
    public ThemeScene Build()
    {
        if (Scene.Find(SceneTemplateFormat.CameraPathObject) is null)
        {
            throw new InvalidOperationException($"Theme {Info.Id} has no '{SceneTemplateFormat.CameraPathObject}' object.");
        }

        return Scene;
    }
}
