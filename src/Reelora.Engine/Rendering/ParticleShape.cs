namespace Reelora.Engine.Rendering;

/// <summary>The built-in pictures a particle can be drawn as when its emitter names no texture of its own.</summary>
public enum ParticleShape
{
    /// <summary>A round spot, soft to its edge (powder, dust, snow seen from afar).</summary>
    Dot,

    /// <summary>A six-armed snow crystal.</summary>
    Flake,

    /// <summary>A leaf-shaped petal, pointed at one end.</summary>
    Petal,

    /// <summary>A heart.</summary>
    Heart,

    /// <summary>A short bright streak, turned along the particle's motion.</summary>
    Spark,
}
