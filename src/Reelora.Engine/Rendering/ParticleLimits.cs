namespace Reelora.Engine.Rendering;

/// <summary>
/// The most an emitter may ask for. Emitters are set by theme bundles, which are outside input: a
/// bundle asking for millions of particles, or for a lifetime so short that they are spawned at
/// thousands a second, is held to these figures instead (and the emitter says so in the log).
/// </summary>
public static class ParticleLimits
{
    /// <summary>Particles alive at once per emitter; each is a quad in the emitter's one draw call.</summary>
    public const int MaxCount = 2000;

    /// <summary>Particles spawned a second per emitter (count over lifetime).</summary>
    public const float MaxRate = 1000f;

    /// <summary>A particle's shortest life, in seconds.</summary>
    public const float MinLifetime = 0.05f;

    /// <summary>A particle's longest life, in seconds.</summary>
    public const float MaxLifetime = 120f;

    /// <summary>
    /// The count and lifetime an emitter runs with for the ones it was given, and what was changed
    /// (null when nothing was). A count is held to 0..<see cref="MaxCount"/>, a lifetime to
    /// <see cref="MinLifetime"/>..<see cref="MaxLifetime"/>, and then a rate above
    /// <see cref="MaxRate"/> is brought down by living longer, so the picture keeps its count.
    /// </summary>
    public static (int Count, float Lifetime, string? Change) Clamp(int count, float lifetime)
    {
        var changes = new List<string>(3);
        if (count > MaxCount)
        {
            changes.Add($"count {count} is more than the most of {MaxCount}; {MaxCount} are drawn");
            count = MaxCount;
        }
        else if (count < 0)
        {
            changes.Add($"count {count} is below 0; none are drawn");
            count = 0;
        }

        if (!float.IsFinite(lifetime) || lifetime < MinLifetime)
        {
            changes.Add($"lifetime {lifetime} s is shorter than {MinLifetime} s; {MinLifetime} s is used");
            lifetime = MinLifetime;
        }
        else if (lifetime > MaxLifetime)
        {
            changes.Add($"lifetime {lifetime} s is longer than {MaxLifetime} s; {MaxLifetime} s is used");
            lifetime = MaxLifetime;
        }

        if (count / lifetime > MaxRate)
        {
            float longer = count / MaxRate;
            changes.Add($"rate {count / lifetime:0.#} a second is more than the most of {MaxRate}; each particle lives {longer} s instead");
            lifetime = longer;
        }

        return (count, lifetime, changes.Count == 0 ? null : string.Join("; ", changes));
    }
}
