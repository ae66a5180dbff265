/*
 * Moves the scene's active, non-kinematic bodies forward by one time step. For each body, velocity
 * is updated first and the new velocity gives the next position, which is then checked against the
 * floors before anything is written back. Spin is applied last, after any floor contact has damped
 * it.
 */
using System.Numerics;
using Reelora.Engine.Core;

namespace Reelora.Engine.Physics;

/// <summary>The fixed-step integration of bodies: gravity, drag, and resting on the floor below.</summary>
public static class PhysicsWorld
{
    public static readonly Vector3 Gravity = new(0, -9.81f, 0);

    public static void Step(Scene scene, float dt)
    {
        var floors = scene.ComponentsOfType<FloorCollider>();
        foreach (var body in scene.ComponentsOfType<Rigidbody>())
        {
            if (body.IsKinematic || body.IsDestroyed || !body.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            var t = body.Transform;
            var v = body.Velocity;
            if (body.UseGravity)
            {
                v += Gravity * dt;
            }

            // The clamp at zero keeps a large drag or step from reversing the velocity.
            v *= MathF.Max(0f, 1f - body.Drag * dt);
            var next = t.Position + v * dt;

            // The highest floor under the body that it is about to pass through stops it.
            float? floorY = null;
            foreach (var f in floors)
            {
                if (f.IsDestroyed || !f.GameObject.ActiveInHierarchy)
                {
                    continue;
                }

                float y = f.Transform.Position.Y + body.RestHeight;
                // Only a downward crossing counts: with the floor at 0 and RestHeight 0.01, a body
                // at 0.01 falling from rest for 1/60 s would reach about 0.0073, so it is held at
                // 0.01. The 1e-4 tolerance absorbs rounding in the height of a body already at
                // rest.
                if (f.Covers(next) && t.Position.Y >= y - 1e-4f && next.Y < y && (floorY is null || y > floorY))
                {
                    floorY = y;
                }
            }

            if (floorY is { } rest)
            {
                next.Y = rest;
                v = new Vector3(v.X * 0.5f, 0, v.Z * 0.5f);
                body.AngularVelocity *= 0.5f;
                // The squared length is compared, so resting means slower than 0.01 units per
                // second.
                body.IsResting = v.LengthSquared() < 1e-4f;
            }
            else
            {
                body.IsResting = false;
            }

            body.Velocity = v;
            t.Position = next;
            if (body.AngularVelocity != Vector3.Zero)
            {
                var spin = body.AngularVelocity * dt * MathUtil.Deg2Rad;
                var q = Quaternion.CreateFromYawPitchRoll(spin.Y, spin.X, spin.Z);
                // Multiplying the spin on the left turns the body about the world axes;
                // normalizing stops rounding errors from building up over many steps.
                t.Rotation = Quaternion.Normalize(q * t.Rotation);
            }
        }
    }
}
