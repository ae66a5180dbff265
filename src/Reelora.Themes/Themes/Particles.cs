using System.Numerics;
using Reelora.Themes.Authoring;

namespace Reelora.Themes.Themes;

/// <summary>
/// Particle dressing for the themes: one call per emitter, each adding an object with a
/// "ParticleScript" under a parent. A preset's volume is <c>box</c> in the parent's space, centred on
/// <c>centre</c>; keep it off the line between a hero shot's camera and its photo. Each
/// emitter's seed comes from its name, so the same theme always shows the same particles.
/// </summary>
public static class Particles
{
    /// <summary>Adds <paramref name="emitter"/> as a new object <paramref name="name"/> whose box is centred on <paramref name="at"/>.</summary>
    public static SceneNode Emitter(SceneNode parent, string name, Vector3 at, EmitterDef emitter)
    {
        var node = parent.Add(name).At(at);
        node.Behaviours.Add((emitter with { Seed = emitter.Seed == 0 ? SeedOf(name) : emitter.Seed }).ToBehaviour());
        return node;
    }

    /// <summary>Snowflakes drifting down through the volume <paramref name="box"/>, swaying as they fall.</summary>
    public static SceneNode Snow(SceneNode parent, string name, Vector3 centre, Vector3 box, int count = 400, float size = 0.09f) =>
        Emitter(parent, name, Top(centre, box), new EmitterDef
        {
            Count = count,
            Lifetime = box.Y / 0.7f,
            Box = Slab(box),
            Velocity = new Vector3(0.08f, -0.7f, 0f),
            VelocityJitter = new Vector3(0.05f, 0.12f, 0.05f),
            Sway = 0.25f,
            SwayRate = 0.3f,
            SizeMin = size * 0.5f,
            SizeMax = size * 1.3f,
            Colours = ["#FFFFFFE6", "#E8F0FFD9"],
            Shape = "Flake",
            Spin = 60f,
        });

    /// <summary>Clouds of coloured powder puffing up and drifting apart.</summary>
    public static SceneNode Powder(SceneNode parent, string name, Vector3 centre, Vector3 box, IReadOnlyList<string> colours, int count = 300, float size = 0.3f) =>
        Emitter(parent, name, centre, new EmitterDef
        {
            Count = count,
            Lifetime = 4f,
            Box = box,
            Velocity = new Vector3(0f, 0.35f, 0f),
            VelocityJitter = new Vector3(0.4f, 0.3f, 0.4f),
            Gravity = new Vector3(0.05f, -0.04f, 0f),
            SizeMin = size * 0.5f,
            SizeMax = size * 1.5f,
            EndSize = 2.2f,
            Colours = colours,
            Shape = "Dot",
        });

    /// <summary>Petals falling slowly and tumbling.</summary>
    public static SceneNode Petals(SceneNode parent, string name, Vector3 centre, Vector3 box, IReadOnlyList<string> colours, int count = 160) =>
        Emitter(parent, name, Top(centre, box), new EmitterDef
        {
            Count = count,
            Lifetime = box.Y / 0.45f,
            Box = Slab(box),
            Velocity = new Vector3(0.1f, -0.45f, 0f),
            VelocityJitter = new Vector3(0.1f, 0.1f, 0.1f),
            Sway = 0.4f,
            SwayRate = 0.35f,
            SizeMin = 0.09f,
            SizeMax = 0.16f,
            Colours = colours,
            Shape = "Petal",
            Spin = 120f,
        });

    /// <summary>Hearts rising gently and fading out above.</summary>
    public static SceneNode Hearts(SceneNode parent, string name, Vector3 centre, Vector3 box, IReadOnlyList<string> colours, int count = 60) =>
        Emitter(parent, name, Foot(centre, box), new EmitterDef
        {
            Count = count,
            Lifetime = box.Y / 0.4f,
            Box = Slab(box),
            Velocity = new Vector3(0f, 0.4f, 0f),
            VelocityJitter = new Vector3(0.05f, 0.1f, 0.05f),
            Sway = 0.2f,
            SwayRate = 0.25f,
            SizeMin = 0.12f,
            SizeMax = 0.22f,
            Colours = colours,
            Shape = "Heart",
            Spin = 20f,
        });

    /// <summary>Embers and sparks rising from a fire or lamp, glowing and shrinking.</summary>
    public static SceneNode Embers(SceneNode parent, string name, Vector3 centre, Vector3 box, IReadOnlyList<string> colours, int count = 120) =>
        Emitter(parent, name, centre, new EmitterDef
        {
            Count = count,
            Lifetime = 2.2f,
            Box = box,
            Velocity = new Vector3(0f, 0.9f, 0f),
            VelocityJitter = new Vector3(0.25f, 0.35f, 0.25f),
            Sway = 0.12f,
            SwayRate = 0.8f,
            SizeMin = 0.05f,
            SizeMax = 0.11f,
            EndSize = 0.3f,
            Colours = colours,
            Shape = "Spark",
            Additive = true,
        });

    /// <summary>A firework: bursts of sparks from a point of the box, falling as they burn out.</summary>
    public static SceneNode Firework(SceneNode parent, string name, Vector3 centre, Vector3 box, IReadOnlyList<string> colours, int count = 150, float every = 2.4f) =>
        Emitter(parent, name, centre, new EmitterDef
        {
            Count = count,
            Lifetime = every,
            Burst = true,
            BurstSpeed = 2.6f,
            Box = box,
            Gravity = new Vector3(0f, -1.2f, 0f),
            SizeMin = 0.12f,
            SizeMax = 0.22f,
            EndSize = 0.25f,
            Colours = colours,
            Shape = "Spark",
            Additive = true,
        });

    /// <summary>Paper confetti tumbling down.</summary>
    public static SceneNode Confetti(SceneNode parent, string name, Vector3 centre, Vector3 box, IReadOnlyList<string> colours, int count = 220) =>
        Emitter(parent, name, Top(centre, box), new EmitterDef
        {
            Count = count,
            Lifetime = box.Y / 0.8f,
            Box = Slab(box),
            Velocity = new Vector3(0f, -0.8f, 0f),
            VelocityJitter = new Vector3(0.2f, 0.2f, 0.2f),
            Sway = 0.3f,
            SwayRate = 0.6f,
            SizeMin = 0.06f,
            SizeMax = 0.12f,
            Colours = colours,
            Shape = "Petal",
            Spin = 300f,
        });

    // Falling pieces spawn in a thin slab at the volume's top and live as long as the fall takes;
    // rising ones spawn at its foot.
    private static Vector3 Top(Vector3 centre, Vector3 box) => centre + new Vector3(0f, box.Y / 2f, 0f);

    private static Vector3 Foot(Vector3 centre, Vector3 box) => centre - new Vector3(0f, box.Y / 2f, 0f);

    private static Vector3 Slab(Vector3 box) => new(box.X, box.Y * 0.08f, box.Z);

    private static int SeedOf(string name)
    {
        uint h = 2166136261u;
        foreach (char c in name)
        {
            h = (h ^ c) * 16777619u;
        }

        return (int)(h & 0x7FFFFFFF) | 1;
    }
}
