using System.Numerics;
using Microsoft.Extensions.Logging;
using Reelora.Engine.Core;

namespace Reelora.Engine.Rendering;

/// <summary>
/// Snow, powder, petals, sparks or hearts: <see cref="Count"/> particles in a box around the object,
/// drawn as camera-facing quads in one draw call per emitter. Nothing is simulated step by step:
/// where each particle is follows from the seed and the emitter's own clock alone (a particle is
/// spawned, moves with constant velocity and acceleration and a sideways sway, and is spawned again
/// when its life ends), so one step of a second and thirty steps of a thirtieth give the same
/// picture, and the same theme on the same clock always gives the same film.
/// Settings are read when the emitter starts; out-of-range counts and lifetimes are held to
/// <see cref="ParticleLimits"/> and logged.
/// </summary>
public class ParticleEmitter : Behaviour
{
    private const float FadeIn = 0.15f;
    private const float FadeOut = 0.25f;

    private Particle[] _particles = [];
    private int _alive;
    private double _sampledAt = double.NaN;
    private Matrix4x4 _sampledWorld;
    private int _count;
    private float _lifetime = 1f;
    private Texture2D? _shapeTexture;
    private long _restartedIn = -1;

    /// <summary>The settings theme content may give an emitter, by name; a registry that offers an emitter offers these.</summary>
    public static IReadOnlyList<string> ContentFields { get; } =
    [
        nameof(Count), nameof(Lifetime), nameof(Prewarm), nameof(Burst), nameof(BurstSpeed), nameof(Box), nameof(Velocity), nameof(VelocityJitter),
        nameof(Gravity), nameof(Sway), nameof(SwayRate), nameof(SizeMin), nameof(SizeMax), nameof(EndSize), nameof(Colors), nameof(Shape),
        nameof(Texture), nameof(Additive), nameof(Spin), nameof(Seed),
    ];

    /// <summary>Particles alive at once (held to <see cref="ParticleLimits.MaxCount"/>).</summary>
    public int Count { get; set; } = 100;

    /// <summary>Seconds each particle lives before it is spawned anew; the spawn rate is <see cref="Count"/> over this.</summary>
    public float Lifetime { get; set; } = 5f;

    /// <summary>Whether the box is already full when the emitter starts, rather than filling up over one lifetime.</summary>
    public bool Prewarm { get; set; } = true;

    /// <summary>All particles of a life spawn together from one point of the box and fly apart (fireworks), instead of one after another.</summary>
    public bool Burst { get; set; }

    /// <summary>How fast the particles of a burst fly apart, in units a second (each a random share of 60 to 100 % of it).</summary>
    public float BurstSpeed { get; set; } = 3f;

    /// <summary>The size of the box particles are spawned in, centred on the object, in its space.</summary>
    public Vector3 Box { get; set; } = Vector3.One;

    /// <summary>Every particle's velocity at spawn, in the object's space (units a second).</summary>
    public Vector3 Velocity { get; set; }

    /// <summary>Up to this much is added to or taken from each axis of the velocity, per particle.</summary>
    public Vector3 VelocityJitter { get; set; }

    /// <summary>Acceleration (gravity, wind), in the object's space (units a second squared).</summary>
    public Vector3 Gravity { get; set; }

    /// <summary>How far a particle sways sideways (x and z) as it goes, in units.</summary>
    public float Sway { get; set; }

    /// <summary>The sway's speed, in turns a second.</summary>
    public float SwayRate { get; set; } = 0.5f;

    /// <summary>Smallest particle side in units; each particle is a random size from this to <see cref="SizeMax"/>.</summary>
    public float SizeMin { get; set; } = 0.1f;

    public float SizeMax { get; set; } = 0.2f;

    /// <summary>Size at the end of a life over size at spawn (sparks and embers shrink).</summary>
    public float EndSize { get; set; } = 1f;

    /// <summary>The particles' colours (alpha included); each particle takes one at random. Empty: white.</summary>
    public Color[] Colors { get; set; } = [];

    /// <summary>The built-in picture, used when <see cref="Texture"/> is not set.</summary>
    public ParticleShape Shape { get; set; } = ParticleShape.Dot;

    /// <summary>A picture of the theme's own, tinted by each particle's colour.</summary>
    public Texture2D? Texture { get; set; }

    /// <summary>Add to the picture instead of covering it (sparks, embers, glows).</summary>
    public bool Additive { get; set; }

    /// <summary>Fastest turn of a particle in its own plane, degrees a second (each a random speed up to this either way).</summary>
    public float Spin { get; set; }

    /// <summary>Picks the particles; two emitters with the same settings and seed move alike.</summary>
    public int Seed { get; set; }

    /// <summary>Seconds the emitter has run (scaled time), which alone decides where its particles are.</summary>
    public double Time { get; private set; }

    /// <summary>The most particles that can be alive at once after the limits were applied (the size of the draw buffers).</summary>
    public int Capacity => _count;

    /// <summary>The lifetime in use after the limits were applied.</summary>
    public float EffectiveLifetime => _lifetime;

    /// <summary>What the particles are drawn with: an unlit (or, when additive, emissive) transparent material.</summary>
    public Material Material { get; } = new(Material.UnlitShader) { Transparent = true, DoubleSided = true };

    /// <summary>The backend's handle for this emitter's draw buffers.</summary>
    internal object? RendererData { get; set; }

    public override void Start()
    {
        var (count, lifetime, change) = ParticleLimits.Clamp(Count, Lifetime);
        if (change is not null)
        {
            Game?.Log.LogWarning("Particle emitter '{Name}': {Change}.", Name, change);
        }

        _count = count;
        _lifetime = lifetime;
        _particles = new Particle[count];
        Material.ShaderName = Additive ? Material.EmissiveShader : Material.UnlitShader;
        if (Texture is null)
        {
            _shapeTexture = ParticleShapes.Paint(Shape);
        }

        Material.MainTexture = Texture ?? _shapeTexture;
        _sampledAt = double.NaN;
    }

    public override void Update()
    {
        if (Game!.Time.FrameCount != _restartedIn)
        {
            Time += Game.Time.DeltaTime;
        }
    }

    public override void OnDestroy()
    {
        _shapeTexture?.Dispose();
        _shapeTexture = null;
    }

    /// <summary>
    /// Back to the emitter's time 0, holding still for the rest of this frame: its time went by
    /// before, so the frame shows time 0 whether the emitter was updated before this call or after.
    /// </summary>
    public void Restart()
    {
        Time = 0;
        _restartedIn = Game?.Time.FrameCount ?? -1;
    }

    /// <summary>Sets the emitter's clock (tests, and tools that show a chosen moment).</summary>
    public void SetTime(double seconds)
    {
        Time = seconds;
    }

    /// <summary>The live particles at the emitter's time and the object's present placement.</summary>
    public ReadOnlySpan<Particle> Particles
    {
        get
        {
            var world = Transform.LocalToWorld;
            if (Time != _sampledAt || world != _sampledWorld)
            {
                _alive = Sample(Time, world, _particles);
                _sampledAt = Time;
                _sampledWorld = world;
            }

            return _particles.AsSpan(0, _alive);
        }
    }

    /// <summary>
    /// Writes the corners of each live particle's quad, facing a camera whose right and up are
    /// <paramref name="right"/> and <paramref name="up"/>: four positions (x, y, z) and four RGBA
    /// colours a particle, in the order of <see cref="QuadCorners"/>. Returns how many were written.
    /// </summary>
    public int WriteQuads(Vector3 right, Vector3 up, Span<float> positions, Span<byte> colours)
    {
        var particles = Particles;
        int n = Math.Min(particles.Length, Math.Min(positions.Length / 12, colours.Length / 16));
        bool alongMotion = Texture is null && Shape == ParticleShape.Spark;
        var forward = Vector3.Cross(right, up);
        for (int i = 0; i < n; i++)
        {
            ref readonly var p = ref particles[i];
            Vector3 axisX, axisY;
            var moving = p.Velocity - (Vector3.Dot(p.Velocity, forward) * forward);
            if (alongMotion && moving.LengthSquared() > 1e-8f)
            {
                axisY = Vector3.Normalize(moving);
                axisX = Vector3.Cross(axisY, forward);
            }
            else
            {
                float c = MathF.Cos(p.Angle), s = MathF.Sin(p.Angle);
                axisX = (c * right) + (s * up);
                axisY = (c * up) - (s * right);
            }

            float half = p.Size / 2f;
            axisX *= half;
            axisY *= half;
            var pos = positions.Slice(i * 12, 12);
            Put(pos, 0, p.Position - axisX - axisY);
            Put(pos, 3, p.Position + axisX - axisY);
            Put(pos, 6, p.Position + axisX + axisY);
            Put(pos, 9, p.Position - axisX + axisY);
            byte r = ToByte(p.Color.R), g = ToByte(p.Color.G), b = ToByte(p.Color.B), a = ToByte(p.Color.A);
            var col = colours.Slice(i * 16, 16);
            for (int k = 0; k < 16; k += 4)
            {
                col[k] = r;
                col[k + 1] = g;
                col[k + 2] = b;
                col[k + 3] = a;
            }
        }

        return n;
    }

    /// <summary>The texture coordinates of a quad's four corners, in the order <see cref="WriteQuads"/> writes them.</summary>
    public static ReadOnlySpan<float> QuadCorners => [0f, 1f, 1f, 1f, 1f, 0f, 0f, 0f];

    /// <summary>The particles alive at <paramref name="time"/> with the object at <paramref name="world"/>; returns how many were written.</summary>
    private int Sample(double time, in Matrix4x4 world, Particle[] into)
    {
        int count = Math.Min(_count, into.Length);
        if (count == 0)
        {
            return 0;
        }

        double life = _lifetime;
        uint seed = (uint)Seed;
        var palette = Colors;
        var velocity = Vector3.TransformNormal(Velocity, world);
        var gravity = Vector3.TransformNormal(Gravity, world);
        var jitter = VelocityJitter;
        float swayAngle = SwayRate * MathF.Tau;
        float sizeRange = SizeMax - SizeMin;
        float spin = Spin * (MathF.PI / 180f);
        int alive = 0;
        for (int i = 0; i < count; i++)
        {
            // Each slot spawns once a life; the slots are spread over the life (all at once for a burst).
            double offset = Burst ? 0.0 : (i + Random(seed, (uint)i, 0, 0)) / count * life;
            double local = time - offset + (Prewarm ? life : 0.0);
            if (local < 0)
            {
                continue;
            }

            long cycle = (long)Math.Floor(local / life);
            float age = (float)(local - (cycle * life));
            float t = age / (float)life;
            uint slot = (uint)i;
            uint k = (uint)cycle;

            Vector3 spawn, v;
            if (Burst)
            {
                // One point of the box per burst; directions spread evenly over a sphere.
                spawn = BoxPoint(seed, uint.MaxValue, k);
                float z = (2f * Random(seed, slot, k, 7)) - 1f;
                float around = Random(seed, slot, k, 8) * MathF.Tau;
                float ring = MathF.Sqrt(MathF.Max(0f, 1f - (z * z)));
                var direction = new Vector3(ring * MathF.Cos(around), ring * MathF.Sin(around), z);
                float speed = BurstSpeed * (0.6f + (0.4f * Random(seed, slot, k, 9)));
                v = velocity + Vector3.TransformNormal(direction * speed, world);
            }
            else
            {
                spawn = BoxPoint(seed, slot, k);
                v = velocity;
            }

            spawn = Vector3.Transform(spawn, world);
            v += Vector3.TransformNormal(new Vector3(
                jitter.X * ((2f * Random(seed, slot, k, 4)) - 1f),
                jitter.Y * ((2f * Random(seed, slot, k, 5)) - 1f),
                jitter.Z * ((2f * Random(seed, slot, k, 6)) - 1f)), world);

            var position = spawn + (v * age) + (0.5f * age * age * gravity);
            var velocityNow = v + (gravity * age);
            if (Sway != 0f)
            {
                float phase = Random(seed, slot, k, 10) * MathF.Tau;
                float w = swayAngle * (0.7f + (0.6f * Random(seed, slot, k, 11)));
                position += Vector3.TransformNormal(new Vector3(MathF.Sin((w * age) + phase), 0f, MathF.Cos((w * age * 0.8f) + phase)) * Sway, world);
                velocityNow += Vector3.TransformNormal(new Vector3(MathF.Cos((w * age) + phase) * w, 0f, -MathF.Sin((w * age * 0.8f) + phase) * w * 0.8f) * Sway, world);
            }

            float size = (SizeMin + (sizeRange * Random(seed, slot, k, 12))) * (1f + ((EndSize - 1f) * t));
            float angle = (Random(seed, slot, k, 13) * MathF.Tau) + (spin * ((2f * Random(seed, slot, k, 14)) - 1f) * age);
            var colour = palette.Length == 0 ? Color.White : palette[(int)(Random(seed, slot, k, 15) * palette.Length) % palette.Length];
            float fade = MathF.Min(1f, MathF.Min(t / FadeIn, (1f - t) / FadeOut));
            into[alive++] = new Particle(position, velocityNow, size, angle, colour with { A = colour.A * Math.Clamp(fade, 0f, 1f) });
        }

        return alive;
    }

    private Vector3 BoxPoint(uint seed, uint slot, uint cycle) => new Vector3(
        Random(seed, slot, cycle, 1) - 0.5f,
        Random(seed, slot, cycle, 2) - 0.5f,
        Random(seed, slot, cycle, 3) - 0.5f) * Box;

    /// <summary>A number from 0 up to 1 that depends only on its four inputs.</summary>
    private static float Random(uint seed, uint slot, uint cycle, uint channel)
    {
        uint h = Mix((seed * 0x9E3779B9u) ^ Mix(slot ^ Mix((cycle * 0x85EBCA6Bu) ^ Mix(channel + 0x68E31DA4u))));
        return (h >> 8) * (1f / 16777216f);
    }

    private static uint Mix(uint x)
    {
        x ^= x >> 16;
        x *= 0x7FEB352Du;
        x ^= x >> 15;
        x *= 0x846CA68Bu;
        x ^= x >> 16;
        return x;
    }

    private static void Put(Span<float> into, int at, Vector3 v)
    {
        into[at] = v.X;
        into[at + 1] = v.Y;
        into[at + 2] = v.Z;
    }

    private static byte ToByte(float channel) => (byte)Math.Clamp(MathF.Round(channel * 255f), 0f, 255f);
}
