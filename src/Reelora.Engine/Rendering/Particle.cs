using System.Numerics;
using Reelora.Engine.Core;

namespace Reelora.Engine.Rendering;

/// <summary>One live particle of an emitter at the emitter's time, in world space.</summary>
public readonly record struct Particle(Vector3 Position, Vector3 Velocity, float Size, float Angle, Color Color);
