using System.Numerics;
using System.Runtime.InteropServices;
using Reelora.Engine.Core;

namespace Reelora.Engine.Rendering;

/// <summary>
/// What one render of a scene through a camera draws, worked out without a GPU: the surfaces of
/// the enabled renderers on active objects (one item per submesh that has a material), split into
/// opaque ones and transparent ones sorted far to near, and the lights (see <see cref="SceneLights"/>).
/// Every backend runs it, the headless one too, so what is drawn can be tested. Its lists are
/// reused from pass to pass; it allocates nothing once they have grown to the scene's size.
/// <see cref="Fingerprint"/> sums up everything that decides the picture, so a frame equal to
/// the last one can be recognised.
/// </summary>
public sealed class ScenePass
{
    // Delegates made once: sorting a span through an IComparer wraps it in a new delegate per call.
    // Ties keep the scene order, so equal frames give equal draw lists.
    private static readonly Comparison<DrawItem> FarToNearOrder = static (a, b) =>
        a.Distance != b.Distance ? b.Distance.CompareTo(a.Distance) : a.Order.CompareTo(b.Order);

    private static readonly Comparison<DrawItem> NearToFarOrder = static (a, b) =>
        a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : a.Order.CompareTo(b.Order);

    private static readonly Comparison<(Light Light, float Distance, int Order)> NearestFirstOrder = static (a, b) =>
        a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : a.Order.CompareTo(b.Order);

    private readonly List<DrawItem> _opaque = new();
    private readonly List<DrawItem> _transparent = new();
    private readonly List<(Light Light, float Distance, int Order)> _pointCandidates = new();
    private readonly List<(ParticleEmitter Emitter, float Distance)> _emitters = new();
    private readonly List<ParticleEmitter> _particles = new();

    private static readonly Comparison<(ParticleEmitter Emitter, float Distance)> EmittersFarToNear = static (a, b) => b.Distance.CompareTo(a.Distance);

    /// <summary>Light for surfaces when a scene has no ambient light of its own.</summary>
    public Color DefaultAmbient { get; set; } = new(0.25f, 0.25f, 0.25f);

    /// <summary>The camera of the last pass (null: nothing but black is drawn).</summary>
    public Camera? Camera { get; private set; }

    /// <summary>The camera's world pose (rotation, then translation) in the last pass.</summary>
    public Matrix4x4 CameraWorld { get; private set; }

    /// <summary>The camera's fade to black in the last pass (0 to 1), laid over the picture once the scene is drawn.</summary>
    public float Fade { get; private set; }

    /// <summary>Width over height of the picture the last pass was for.</summary>
    public float Aspect { get; private set; }

    /// <summary>
    /// Opaque surfaces, nearest first: the software GL tests depth before shading, so what is
    /// hidden behind nearer surfaces then costs almost nothing.
    /// </summary>
    public ReadOnlySpan<DrawItem> Opaque => CollectionsMarshal.AsSpan(_opaque);

    /// <summary>Transparent surfaces, farthest first (drawn after the opaque ones, without writing depth).</summary>
    public ReadOnlySpan<DrawItem> Transparent => CollectionsMarshal.AsSpan(_transparent);

    /// <summary>Particle emitters with live particles, farthest first (drawn after the transparent surfaces, one draw call each).</summary>
    public ReadOnlySpan<ParticleEmitter> Particles => CollectionsMarshal.AsSpan(_particles);

    public SceneLights Lights { get; } = new();

    /// <summary>The gradient sky's top colour, fading to the camera's background at the bottom; alpha 0: a plain background.</summary>
    public Color SkyTop { get; private set; }

    /// <summary>A hash of camera, items, materials, textures and lights of the last pass.</summary>
    public ulong Fingerprint { get; private set; }

    /// <summary>Works out the pass for a picture <paramref name="width"/> x <paramref name="height"/> pixels.</summary>
    public void Collect(Scene scene, Camera? camera, int width, int height)
    {
        _opaque.Clear();
        _transparent.Clear();
        _particles.Clear();
        Lights.Clear();
        SkyTop = Color.Clear;
        Camera = camera is not null && width > 0 && height > 0 ? camera : null;
        Fade = Camera?.Fade ?? 0f;
        Aspect = height > 0 ? width / (float)height : 1f;
        var hash = new FrameHash(0x3D);
        if (Camera is null)
        {
            CameraWorld = Matrix4x4.Identity;
            hash.Add(false);
            Fingerprint = hash.Value;
            return;
        }

        var camTransform = Camera.Transform;
        var cameraPosition = camTransform.Position;
        CameraWorld = Matrix4x4.CreateFromQuaternion(camTransform.Rotation) * Matrix4x4.CreateTranslation(cameraPosition);
        CollectLights(scene, cameraPosition);
        ApplyLook(SceneLook.Find(scene), Camera.BackgroundColor, CameraWorld);
        CollectItems(scene, cameraPosition, Lights);
        CollectionsMarshal.AsSpan(_opaque).Sort(NearToFarOrder);
        CollectionsMarshal.AsSpan(_transparent).Sort(FarToNearOrder);
        CollectEmitters(scene, cameraPosition);

        hash.Add(true);
        hash.Add(CameraWorld);
        hash.Add(Camera.BackgroundColor);
        hash.Add(Camera.FieldOfView);
        hash.Add(Camera.NearClip);
        hash.Add(Camera.FarClip);
        hash.Add(Fade);
        hash.Add(width);
        hash.Add(height);
        AddLights(ref hash);
        hash.Add(_opaque.Count);
        foreach (ref readonly var item in Opaque)
        {
            AddItem(ref hash, item);
        }

        hash.Add(_transparent.Count);
        foreach (ref readonly var item in Transparent)
        {
            AddItem(ref hash, item);
        }

        hash.Add(_particles.Count);
        foreach (var emitter in Particles)
        {
            // Where the particles are follows from the clock and placement alone (and the settings read at start).
            hash.Add(BitConverter.DoubleToInt64Bits(emitter.Time));
            hash.Add(emitter.Transform.LocalToWorld);
            hash.Add(emitter.Capacity);
            hash.Add(emitter.Material.MainTexture);
        }

        Fingerprint = hash.Value;
    }

    private void CollectEmitters(Scene scene, Vector3 cameraPosition)
    {
        _emitters.Clear();
        foreach (var e in scene.ComponentsOfType<ParticleEmitter>())
        {
            if (e.IsActiveAndEnabled && e.Capacity > 0)
            {
                _emitters.Add((e, Vector3.Distance(e.Transform.Position, cameraPosition)));
            }
        }

        CollectionsMarshal.AsSpan(_emitters).Sort(EmittersFarToNear);
        foreach (var (emitter, _) in _emitters)
        {
            _particles.Add(emitter);
        }

        _emitters.Clear();
    }

    private void CollectItems(Scene scene, Vector3 cameraPosition, SceneLights lights)
    {
        int order = 0;
        foreach (var r in scene.ComponentsOfType<MeshRenderer>())
        {
            if (!r.Enabled || r.IsDestroyed || !r.GameObject.ActiveInHierarchy || r.Mesh is not { } mesh)
            {
                continue;
            }

            var materials = r.SharedMaterials;
            int parts = Math.Min(mesh.SubMeshCount, materials.Count);
            if (parts == 0)
            {
                continue;
            }

            var world = r.Transform.LocalToWorld;
            var (min, max) = mesh.Bounds;
            var centre = Vector3.Transform((min + max) / 2f, world);
            float distance = Vector3.Distance(centre, cameraPosition);
            int reaching = PointLightsReaching(lights, centre, BoundingRadius(world, min, max));
            for (int i = 0; i < parts; i++)
            {
                if (materials[i] is not { } material)
                {
                    continue;
                }

                var item = new DrawItem(r, mesh, i, material, world, distance, order++, reaching);
                (material.Transparent ? _transparent : _opaque).Add(item);
            }
        }
    }

    /// <summary>The point lights whose reach touches a sphere around the surface (a light adds nothing beyond its range).</summary>
    private static int PointLightsReaching(SceneLights lights, Vector3 centre, float radius)
    {
        int mask = 0;
        for (int i = 0; i < lights.PointCount; i++)
        {
            float reach = lights.PointRange[i] + radius;
            if (Vector3.DistanceSquared(lights.PointPosition[i], centre) < reach * reach)
            {
                mask |= 1 << i;
            }
        }

        return mask;
    }

    /// <summary>A sphere around the world-space box of the local bounds: half the box's diagonal, scaled by the longest axis.</summary>
    private static float BoundingRadius(in Matrix4x4 world, Vector3 min, Vector3 max)
    {
        float scale = MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).Length(), new Vector3(world.M31, world.M32, world.M33).Length()));
        return (max - min).Length() / 2f * scale;
    }

    private void CollectLights(Scene scene, Vector3 cameraPosition)
    {
        var lights = Lights;
        var ambient = Vector3.Zero;
        bool anyAmbient = false;
        int dirCount = 0;
        _pointCandidates.Clear();
        foreach (var l in scene.ComponentsOfType<Light>())
        {
            if (!l.Enabled || l.IsDestroyed || l.Intensity <= 0 || !l.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            switch (l.Type)
            {
                case LightType.Ambient:
                    anyAmbient = true;
                    ambient += ColorOf(l);
                    break;
                case LightType.Directional when dirCount < SceneLights.MaxDirectional:
                    lights.DirLights[dirCount] = l;
                    lights.DirDirection[dirCount] = Vector3.Normalize(l.Transform.Forward);
                    lights.DirColor[dirCount] = ColorOf(l);
                    dirCount++;
                    break;
                case LightType.Point:
                    _pointCandidates.Add((l, Vector3.Distance(l.Transform.Position, cameraPosition) - l.Range, _pointCandidates.Count));
                    break;
            }
        }

        lights.DirCount = dirCount;
        lights.SceneAmbient = anyAmbient;
        lights.Ambient = anyAmbient ? ambient : new Vector3(DefaultAmbient.R, DefaultAmbient.G, DefaultAmbient.B);
        var candidates = CollectionsMarshal.AsSpan(_pointCandidates);
        candidates.Sort(NearestFirstOrder);
        int points = Math.Min(candidates.Length, SceneLights.MaxPoint);
        for (int i = 0; i < points; i++)
        {
            var l = candidates[i].Light;
            lights.PointLights[i] = l;
            lights.PointPosition[i] = l.Transform.Position;
            lights.PointColor[i] = ColorOf(l);
            lights.PointRange[i] = MathF.Max(1e-3f, l.Range);
        }

        lights.PointCount = points;
        _pointCandidates.Clear();
    }

    /// <summary>
    /// The look's share of the light: hemisphere ambient (the scene's ambient tinted up and down),
    /// a fill mirrored from the key across the camera's vertical plane and a little lower, rim, fog
    /// (towards the background colour unless the look names one) and exposure.
    /// </summary>
    private void ApplyLook(SceneLook? look, Color background, in Matrix4x4 cameraWorld)
    {
        var lights = Lights;
        lights.AmbientSky = lights.AmbientGround = lights.Ambient;
        if (look is null)
        {
            return;
        }

        lights.HasLook = true;
        lights.AmbientSky = lights.Ambient * Rgb(look.SkyColor);
        lights.AmbientGround = lights.Ambient * Rgb(look.GroundColor);
        if (look.FillStrength > 0f && lights.DirCount > 0)
        {
            var key = lights.DirDirection[0];
            var right = Vector3.Normalize(new Vector3(cameraWorld.M11, cameraWorld.M12, cameraWorld.M13));
            var fill = key - (2f * Vector3.Dot(key, right) * right);
            fill.Y *= 0.5f;
            lights.FillDirection = fill.LengthSquared() > 1e-8f ? Vector3.Normalize(fill) : key;
            lights.FillColor = Rgb(look.FillColor) * look.FillStrength;
        }

        lights.RimColor = Rgb(look.RimColor) * MathF.Max(0f, look.RimStrength);
        lights.FogColor = look.FogColor.A > 0f ? Rgb(look.FogColor) : Rgb(background);
        lights.FogDensity = MathF.Max(0f, look.FogDensity);
        lights.Exposure = look.Exposure > 0f ? look.Exposure : 1f;
        SkyTop = look.SkyTop;
    }

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    private void AddLights(ref FrameHash hash)
    {
        var lights = Lights;
        hash.Add(lights.Ambient);
        hash.Add(lights.HasLook);
        hash.Add(lights.AmbientSky);
        hash.Add(lights.AmbientGround);
        hash.Add(lights.FillColor);
        hash.Add(lights.FillDirection);
        hash.Add(lights.RimColor);
        hash.Add(lights.FogColor);
        hash.Add(lights.FogDensity);
        hash.Add(lights.Exposure);
        hash.Add(SkyTop);
        hash.Add(lights.DirCount);
        for (int i = 0; i < lights.DirCount; i++)
        {
            hash.Add(lights.DirDirection[i]);
            hash.Add(lights.DirColor[i]);
        }

        hash.Add(lights.PointCount);
        for (int i = 0; i < lights.PointCount; i++)
        {
            hash.Add(lights.PointPosition[i]);
            hash.Add(lights.PointColor[i]);
            hash.Add(lights.PointRange[i]);
        }
    }

    private static void AddItem(ref FrameHash hash, in DrawItem item)
    {
        hash.Add(item.Mesh.Id);
        hash.Add(item.Mesh.Version);
        hash.Add(item.SubMesh);
        hash.Add(item.World);
        var m = item.Material;
        hash.Add(m.ShaderName);
        hash.Add(m.Color);
        hash.Add(m.EmissionColor);
        hash.Add(m.TextureScale);
        hash.Add(m.TextureOffset);
        hash.Add(m.Transparent);
        hash.Add(m.DoubleSided);
        hash.Add(m.Specular);
        hash.Add(m.Shininess);
        hash.Add(m.MainTexture);
    }

    private static Vector3 ColorOf(Light l) => new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity;
}
