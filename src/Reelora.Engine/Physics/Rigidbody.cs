using System.Numerics;
using Reelora.Engine.Core;

namespace Reelora.Engine.Physics;

/// <summary>A body moved by the physics step: velocity, optional gravity, resting on floors.</summary>
public sealed class Rigidbody : Component
{
    public Vector3 Velocity { get; set; }

    /// <summary>Spin in degrees per second about the world axes.</summary>
    public Vector3 AngularVelocity { get; set; }

    public bool UseGravity { get; set; } = true;

    /// <summary>A kinematic body is moved only by code; the step leaves it alone.</summary>
    public bool IsKinematic { get; set; }

    /// <summary>Fraction of velocity lost per second to air.</summary>
    public float Drag { get; set; } = 0.05f;

    /// <summary>Half the body's height: how far its centre rests above a floor.</summary>
    public float RestHeight { get; set; } = 0.01f;

    public bool IsResting { get; internal set; }
}
