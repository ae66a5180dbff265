using System.Numerics;
using System.Text.Json.Nodes;

namespace Reelora.Themes.Authoring;

/// <summary>
/// A particle emitter ("ParticleScript") as theme content: the settings a bundle gives it, turned
/// into a behaviour with <see cref="ToBehaviour"/>. Every setting left as it is here keeps the
/// app's own default out of the bundle.
/// </summary>
public sealed record EmitterDef
{
    public const string ClassName = "ParticleScript";

    public int Count { get; init; } = 100;

    public float Lifetime { get; init; } = 5f;

    public bool Prewarm { get; init; } = true;

    public bool Burst { get; init; }

    public float BurstSpeed { get; init; } = 3f;

    public Vector3 Box { get; init; } = Vector3.One;

    public Vector3 Velocity { get; init; }

    public Vector3 VelocityJitter { get; init; }

    public Vector3 Gravity { get; init; }

    public float Sway { get; init; }

    public float SwayRate { get; init; } = 0.5f;

    public float SizeMin { get; init; } = 0.1f;

    public float SizeMax { get; init; } = 0.2f;

    public float EndSize { get; init; } = 1f;

    /// <summary>Colours as "#RRGGBB" or "#RRGGBBAA".</summary>
    public IReadOnlyList<string> Colours { get; init; } = [];

    /// <summary>One of the built-in shapes: "Dot", "Flake", "Petal", "Heart", "Spark".</summary>
    public string Shape { get; init; } = "Dot";

    /// <summary>A texture of the theme's own in place of the shape (registered with the builder's behaviour textures).</summary>
    public string? Texture { get; init; }

    public bool Additive { get; init; }

    public float Spin { get; init; }

    public int Seed { get; init; }

    public BehaviourDef ToBehaviour()
    {
        var def = new BehaviourDef(ClassName)
            .Set("Count", Fields.Integer(Count))
            .Set("Lifetime", Fields.Number(Lifetime))
            .Set("Box", Fields.Vector(Box))
            .Set("Velocity", Fields.Vector(Velocity))
            .Set("SizeMin", Fields.Number(SizeMin))
            .Set("SizeMax", Fields.Number(SizeMax))
            .Set("Shape", Fields.Text(Shape))
            .Set("Seed", Fields.Integer(Seed));
        if (!Prewarm)
        {
            def.Set("Prewarm", JsonValue.Create(false));
        }

        if (Burst)
        {
            def.Set("Burst", JsonValue.Create(true)).Set("BurstSpeed", Fields.Number(BurstSpeed));
        }

        if (VelocityJitter != Vector3.Zero)
        {
            def.Set("VelocityJitter", Fields.Vector(VelocityJitter));
        }

        if (Gravity != Vector3.Zero)
        {
            def.Set("Gravity", Fields.Vector(Gravity));
        }

        if (Sway != 0f)
        {
            def.Set("Sway", Fields.Number(Sway)).Set("SwayRate", Fields.Number(SwayRate));
        }

        if (EndSize != 1f)
        {
            def.Set("EndSize", Fields.Number(EndSize));
        }

        if (Colours.Count > 0)
        {
            def.Set("Colors", Fields.List(Colours.Select(Fields.Colour)));
        }

        if (Texture is not null)
        {
            def.Set("Texture", Fields.Texture(Texture));
        }

        if (Additive)
        {
            def.Set("Additive", JsonValue.Create(true));
        }

        if (Spin != 0f)
        {
            def.Set("Spin", Fields.Number(Spin));
        }

        return def;
    }
}
