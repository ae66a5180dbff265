/*
 * Runs emitters in a headless host whose clock steps a thirtieth of a second per frame, then reads
 * their particles at known times. A test registers a scene whose builder stores its emitters in
 * local variables, opens it and runs at least one frame before it touches them. From there time
 * moves either by running more frames or by a jump with SetTime, and the two must agree. Snow
 * supplies one fixed set of settings with a fixed seed, so that particles from different emitters
 * can be compared index by index.
 */
using System.Numerics;
using Microsoft.Extensions.Logging;
using Reelora.Engine.Core;
using Reelora.Engine.Hosting;
using Reelora.Engine.Rendering;

namespace Reelora.Engine.Tests.Rendering;

/// <summary>
/// Particle emitters: held to their limits, moved by their clock alone (so a film made on a stepped
/// clock and one made live show the same particles), held still in the frame they are restarted in,
/// and drawn as camera-facing quads.
/// </summary>
public sealed class ParticleEmitterTests
{
    /// <summary>
    /// The rows cover values in range, above, below and not a number. The rate is count over
    /// lifetime: 1500 over 1 s exceeds the limit, and stretching the life to 1.5 s brings it to
    /// 1000 a second without losing a particle.
    /// </summary>
    [Theory]
    [InlineData(100, 5f, 100, 5f, false)]
    [InlineData(ParticleLimits.MaxCount, 10f, ParticleLimits.MaxCount, 10f, false)]
    [InlineData(5_000_000, 10f, ParticleLimits.MaxCount, 10f, true)]
    [InlineData(-3, 5f, 0, 5f, true)]
    [InlineData(10, 0f, 10, ParticleLimits.MinLifetime, true)]
    [InlineData(10, float.NaN, 10, ParticleLimits.MinLifetime, true)]
    [InlineData(10, 1e6f, 10, ParticleLimits.MaxLifetime, true)]
    // 1500 a second is above the rate limit: each lives longer instead, so the count stays.
    [InlineData(1500, 1f, 1500, 1.5f, true)]
    [InlineData(1000, 1f, 1000, 1f, false)]
    // A count above the limit and a life of nothing: both held, then the rate too.
    [InlineData(int.MaxValue, 0f, ParticleLimits.MaxCount, ParticleLimits.MaxCount / ParticleLimits.MaxRate, true)]
    public void Counts_lifetimes_and_rates_out_of_range_are_held_to_the_limits(int count, float lifetime, int heldCount, float heldLifetime, bool changed)
    {
        var (c, l, change) = ParticleLimits.Clamp(count, lifetime);

        Assert.Equal(heldCount, c);
        Assert.Equal(heldLifetime, l, 5);
        // The third result is null exactly when the request was in range, so it doubles as the
        // sign that something was held.
        Assert.Equal(changed, change is not null);
        // Whatever was asked, the held pair must itself respect the rate. The small allowance
        // covers float rounding in the division, and the held lifetime must be above zero for it
        // to mean anything.
        Assert.True(c / l <= ParticleLimits.MaxRate + 1e-3f);
    }

    [Fact]
    public void An_emitter_asking_for_millions_draws_the_most_allowed_and_says_so_in_the_log()
    {
        using var host = new HeadlessHost(step: 1.0 / 30.0);
        ParticleEmitter? emitter = null;
        host.Game.RegisterScene("S", scene => emitter = AddEmitter(scene, "Storm", e => e.Count = 3_000_000));
        host.Open("S");
        host.RunFrames(2);

        Assert.Equal(ParticleLimits.MaxCount, emitter!.Capacity);
        // After two frames the emitter is already full, so the held count is what is really drawn
        // and not just a reserve.
        Assert.Equal(ParticleLimits.MaxCount, emitter.Particles.Length);
        // Single demands exactly one match, so the warning may not come again with the second
        // frame.
        var warning = Assert.Single(host.Log.Messages(LogLevel.Warning), m => m.StartsWith("Particle emitter 'Storm'", StringComparison.Ordinal));
        Assert.Contains("count 3000000 is more than the most of 2000", warning);
    }

    [Fact]
    public void The_same_seed_and_clock_give_the_same_particles_however_the_time_was_stepped()
    {
        // Thirty film frames of a thirtieth against a clock set once to where they end.
        using var stepped = new HeadlessHost(step: 1.0 / 30.0);
        ParticleEmitter? small = null;
        stepped.Game.RegisterScene("S", scene => small = AddEmitter(scene, "Snow", Snow));
        stepped.Open("S");
        // The frame an emitter starts in adds no time, so 91 frames give 90 / 30 = 3.0 s, which
        // the range check further down confirms.
        stepped.RunFrames(91);

        using var once = new HeadlessHost(step: 1.0 / 30.0);
        ParticleEmitter? big = null, otherSeed = null;
        once.Game.RegisterScene("S", scene =>
        {
            big = AddEmitter(scene, "Snow", Snow);
            // Same settings and clock as the other emitter in this scene apart from the seed, 8
            // instead of 7, so a difference in the particles' paths can be put down to it.
            otherSeed = AddEmitter(scene, "Snow2", e =>
            {
                Snow(e);
                e.Seed = 8;
            });
        });
        once.Open("S");
        once.RunFrames(1);
        Assert.InRange(small!.Time, 3.0 - 1e-4, 3.0 + 1e-4);
        // One jump replaces ninety steps. It matches only if a particle's state follows from seed
        // and time and is not built up frame by frame.
        big!.SetTime(3.0);
        otherSeed!.SetTime(3.0);

        var a = small.Particles.ToArray();
        var b = big.Particles.ToArray();
        Assert.Equal(a.Length, b.Length);
        // Guards the loop below, which would pass without checking anything if both lists were
        // empty.
        Assert.True(a.Length > 100, $"only {a.Length} particles alive");
        for (int i = 0; i < a.Length; i++)
        {
            // Ninety added steps carry a little rounding error that the single jump lacks, so
            // positions, sizes and alpha get a tolerance. Red is compared exactly, so it must not
            // shift with so small a difference in time.
            Assert.True(Vector3.Distance(a[i].Position, b[i].Position) < 1e-3f, $"particle {i}: {a[i].Position} against {b[i].Position}");
            Assert.True(MathF.Abs(a[i].Size - b[i].Size) < 1e-4f);
            Assert.Equal(a[i].Color.R, b[i].Color.R);
            Assert.True(MathF.Abs(a[i].Color.A - b[i].Color.A) < 1e-4f);
        }

        // Another seed is another snowfall.
        var c = otherSeed.Particles.ToArray();
        // Compares by index at the same 3.0 s and wants more than nine tenths of the pairs over
        // 0.01 apart, so a few chance neighbours do no harm. With 300 alive, more than 270 must
        // differ.
        Assert.True(Enumerable.Range(0, Math.Min(a.Length, c.Length)).Count(i => Vector3.Distance(b[i].Position, c[i].Position) > 0.01f) > a.Length * 9 / 10);
    }

    [Fact]
    public void Particles_fall_with_their_velocity_and_gravity_and_stay_near_their_box()
    {
        using var host = new HeadlessHost(step: 1.0 / 30.0);
        ParticleEmitter? emitter = null;
        host.Game.RegisterScene("S", scene => emitter = AddEmitter(scene, "Rain", e =>
        {
            e.Count = 200;
            e.Lifetime = 2f;
            // A box of no height starts all particles at the emitter's own y of 5, and its width
            // of 4 around x 10 gives the range 8 to 12 checked below.
            e.Box = new Vector3(4, 0, 4);
            e.Velocity = new Vector3(0, -1, 0);
            e.Gravity = new Vector3(0, -2, 0);
        }, at: new Vector3(10, 5, 0)));
        host.Open("S");
        host.RunFrames(1);
        emitter!.SetTime(0.5);
        var before = emitter.Particles.ToArray();
        emitter.SetTime(0.6);
        var after = emitter.Particles.ToArray();

        // Every particle starts on the box's plane at y 5 and falls at most 2 s: 5 - (1 x 2 + 2 x 4 / 2) = -1.
        Assert.All(before, p =>
        {
            Assert.InRange(p.Position.X, 8f - 1e-3f, 12f + 1e-3f);
            Assert.InRange(p.Position.Y, -1f - 1e-3f, 5f + 1e-3f);
        });
        // A particle that lived on through the tenth of a second moved down by about its speed.
        int moved = 0;
        for (int i = 0; i < before.Length && i < after.Length; i++)
        {
            // A particle whose life ended in between starts again at the top under the same index,
            // so it is higher than before and is passed over. With a life of 2 s, about a
            // twentieth of them do so in 0.1 s.
            if (after[i].Position.Y < before[i].Position.Y)
            {
                float speed = -before[i].Velocity.Y;
                // The fall is reckoned from the speed at the start of the interval. Gravity adds 2
                // x 0.1 x 0.1 / 2 = 0.01 to it, well inside the allowance of 0.05.
                Assert.InRange(before[i].Position.Y - after[i].Position.Y, (speed * 0.1f) - 0.05f, (speed * 0.1f) + 0.05f);
                moved++;
            }
        }

        // Keeps the loop from passing on too few particles. It also shows that the emitter begins
        // as if it had long been running: 0.5 s into a 2 s life, one that began empty would hold
        // about 50 of its 200.
        Assert.True(moved > 150, $"{moved} moved");
    }

    [Fact]
    public void A_restart_shows_time_zero_for_the_rest_of_its_frame_whether_the_emitter_was_updated_before_or_after_it()
    {
        // Components are updated in the order they were added, so placing the restarter before or
        // after the emitter tries both sides of the emitter's own update.
        foreach (bool restartFirst in new[] { true, false })
        {
            using var host = new HeadlessHost(step: 1.0 / 30.0);
            ParticleEmitter? emitter = null, fresh = null;
            Restarter? restarter = null;
            host.Game.RegisterScene("S", scene =>
            {
                var go = new GameObject("Holder", scene);
                if (restartFirst)
                {
                    restarter = go.AddComponent<Restarter>();
                }

                emitter = AddEmitter(scene, "Snow", Snow);
                if (!restartFirst)
                {
                    restarter = go.AddComponent<Restarter>();
                }

                // The yardstick: it shares all settings and its position with the emitter under
                // test and differs in name, which must not affect the particles.
                fresh = AddEmitter(scene, "Fresh", Snow);
            });
            host.Open("S");
            // Lets the clock run well past zero first, since a restart at time zero would show no
            // difference.
            host.RunFrames(40);
            // Set between frames, so the restart itself happens inside the next frame's updates.
            restarter!.Target = emitter;
            host.RunFrames(1);

            // This one has run through the same 41 frames, so it must be set back before it can
            // stand for time zero.
            fresh!.SetTime(0);
            Assert.Equal(0.0, emitter!.Time);
            Assert.Equal(fresh.Particles.ToArray(), emitter.Particles.ToArray());

            host.RunFrames(1);
            // The hold lasts for the frame of the restart alone: the next one moves on by one full
            // step.
            Assert.Equal(1.0 / 30.0, emitter.Time, 5);
        }
    }

    [Fact]
    public void The_scene_pass_draws_live_emitters_only_and_tells_moving_particles_from_a_still_frame()
    {
        using var host = new HeadlessHost(step: 1.0 / 30.0);
        ParticleEmitter? near = null, far = null, hidden = null;
        host.Game.RegisterScene("S", scene =>
        {
            var cam = new GameObject("Camera", scene);
            cam.AddComponent<Camera>();
            near = AddEmitter(scene, "Near", Snow, at: new Vector3(0, 0, 3));
            far = AddEmitter(scene, "Far", Snow, at: new Vector3(0, 0, 30));
            hidden = AddEmitter(scene, "Hidden", Snow, at: new Vector3(0, 0, 5));
            // An emitter without particles is active yet has nothing to draw, so it must be
            // missing from the list below.
            AddEmitter(scene, "Empty", e => e.Count = 0);
        });
        host.Open("S");
        host.RunFrames(1);
        // Switched off after a frame has run, so the pass meets an emitter that already had
        // particles and must still leave it out.
        hidden!.GameObject.SetActive(false);
        var pass = new ScenePass();
        var camera = host.Scene.Find("Camera")!.GetComponent<Camera>();

        pass.Collect(host.Scene, camera, 100, 100);
        // The farther emitter comes first although it was added second, so that nearer particles
        // blend over it.
        Assert.Equal([far!, near!], pass.Particles.ToArray());
        ulong first = pass.Fingerprint;
        pass.Collect(host.Scene, camera, 100, 100);
        // No frame ran between the two collects, so nothing moved and the fingerprint must hold.
        // After the frame below, the particles have moved and it must change.
        Assert.Equal(first, pass.Fingerprint);
        host.RunFrames(1);
        pass.Collect(host.Scene, camera, 100, 100);
        Assert.NotEqual(first, pass.Fingerprint);
    }

    [Fact]
    public void Quads_face_the_camera_centred_on_their_particles_with_their_size_as_side()
    {
        using var host = new HeadlessHost(step: 1.0 / 30.0);
        ParticleEmitter? emitter = null;
        host.Game.RegisterScene("S", scene => emitter = AddEmitter(scene, "Snow", e =>
        {
            Snow(e);
            // A faster spin turns the quads within their plane, so the checks below cannot lean on
            // corners lying along right and up.
            e.Spin = 90f;
        }));
        host.Open("S");
        host.RunFrames(10);
        // A camera tilted on two axes, so that a quad built along the world's axes would fail the
        // plane check.
        var rotation = MathUtil.Euler(20f, 35f, 0f);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        // A quad takes four corners of three floats, 12 in all, and four colours of four bytes, 16
        // in all. The arrays are sized for the capacity because the number alive is known only
        // after the write.
        var positions = new float[emitter!.Capacity * 12];
        var colours = new byte[emitter.Capacity * 16];

        int n = emitter.WriteQuads(right, up, positions, colours);

        var particles = emitter.Particles;
        Assert.Equal(particles.Length, n);
        for (int i = 0; i < n; i++)
        {
            var corner = new Vector3[4];
            for (int k = 0; k < 4; k++)
            {
                corner[k] = new Vector3(positions[(i * 12) + (k * 3)], positions[(i * 12) + (k * 3) + 1], positions[(i * 12) + (k * 3) + 2]);
                // The corner's offset from the centre has no part along the viewing direction,
                // which is what facing the camera means here.
                Assert.True(MathF.Abs(Vector3.Dot(corner[k] - particles[i].Position, forward)) < 1e-4f, "a corner is off the camera's plane");
            }

            // Corners 0 and 2 lie opposite each other, so their midpoint is the centre. The sides
            // 0 to 1 and 1 to 2 must then both equal the particle's size.
            Assert.True(Vector3.Distance((corner[0] + corner[2]) / 2f, particles[i].Position) < 1e-4f);
            Assert.True(MathF.Abs(particles[i].Size - Vector3.Distance(corner[0], corner[1])) < 1e-4f);
            Assert.True(MathF.Abs(particles[i].Size - Vector3.Distance(corner[1], corner[2])) < 1e-4f);
            // Byte 15 is the alpha of the last corner, 3 x 4 + 3. An alpha of 0.8, for example, is
            // stored as 204.
            Assert.Equal((byte)MathF.Round(particles[i].Color.A * 255f), colours[(i * 16) + 15]);
        }
    }

    [Fact]
    public void A_burst_starts_all_its_particles_from_one_point_and_flies_them_apart()
    {
        using var host = new HeadlessHost(step: 1.0 / 30.0);
        ParticleEmitter? emitter = null;
        host.Game.RegisterScene("S", scene => emitter = AddEmitter(scene, "Firework", e =>
        {
            e.Count = 50;
            e.Lifetime = 2f;
            e.Burst = true;
            e.BurstSpeed = 3f;
            // The box is kept wide on purpose: a burst may choose its point within it, but all its
            // particles must share that point.
            e.Box = new Vector3(6, 2, 6);
        }));
        host.Open("S");
        host.RunFrames(1);
        // A whole lifetime after zero, which is the moment a new burst begins, so all 50 are alive
        // and have not yet left their point.
        emitter!.SetTime(2.0);
        var start = emitter.Particles.ToArray();
        emitter.SetTime(2.5);
        var later = emitter.Particles.ToArray();

        Assert.Equal(50, start.Length);
        Assert.All(start, p => Assert.True(Vector3.Distance(p.Position, start[0].Position) < 1e-4f));
        // Half a second at 3 units a second carries the fastest 1.5 units, and the slowest may fly
        // at 0.6 of that speed, 0.9 units. Distances are taken from the shared start, so the order
        // of the particles does not matter.
        Assert.All(later, p => Assert.InRange(Vector3.Distance(p.Position, start[0].Position), (0.6f * 3f * 0.5f) - 1e-3f, (3f * 0.5f) + 1e-3f));
    }

    [Theory]
    [InlineData(ParticleShape.Dot)]
    [InlineData(ParticleShape.Flake)]
    [InlineData(ParticleShape.Petal)]
    [InlineData(ParticleShape.Heart)]
    [InlineData(ParticleShape.Spark)]
    public void Each_shape_covers_its_middle_and_leaves_its_corners_clear(ParticleShape shape)
    {
        using var texture = ParticleShapes.Paint(shape);
        // Pixels are stored row by row with four bytes each, and alpha is the last of the four.
        int Alpha(int x, int y) => texture.Pixels[((y * texture.Width) + x) * 4 + 3];
        int mid = ParticleShapes.Size / 2;

        Assert.True(Alpha(mid, mid) > 128, $"{shape} is clear in its middle");
        // Clear corners keep the square outline of the quad from showing around the shape.
        Assert.All(new[] { (0, 0), (ParticleShapes.Size - 1, 0), (0, ParticleShapes.Size - 1), (ParticleShapes.Size - 1, ParticleShapes.Size - 1) },
            c => Assert.Equal(0, Alpha(c.Item1, c.Item2)));
    }

    /// <summary>
    /// The settings most tests share. 300 particles over 6 s is 50 a second, far below the limits,
    /// so nothing here is held back and the tests see the values as written.
    /// </summary>
    private static void Snow(ParticleEmitter e)
    {
        e.Count = 300;
        e.Lifetime = 6f;
        e.Box = new Vector3(10, 1, 10);
        e.Velocity = new Vector3(0.1f, -0.7f, 0);
        e.VelocityJitter = new Vector3(0.05f, 0.1f, 0.05f);
        e.Gravity = new Vector3(0.02f, 0, 0);
        e.Sway = 0.3f;
        e.SizeMin = 0.05f;
        e.SizeMax = 0.15f;
        e.EndSize = 0.5f;
        e.Spin = 45f;
        e.Colors = [Color.White, new Color(0.8f, 0.9f, 1f, 0.8f)];
        e.Seed = 7;
    }

    /// <summary>
    /// The settings are applied after the component is attached, so an emitter must not fix its
    /// count or seed at the moment it is added.
    /// </summary>
    private static ParticleEmitter AddEmitter(Scene scene, string name, Action<ParticleEmitter> set, Vector3 at = default)
    {
        var go = new GameObject(name, scene);
        go.Transform.LocalPosition = at;
        var emitter = go.AddComponent<ParticleEmitter>();
        set(emitter);
        return emitter;
    }

    private sealed class Restarter : Behaviour
    {
        public ParticleEmitter? Target { get; set; }

        public override void Update()
        {
            Target?.Restart();
            // Cleared so that one request gives one restart. Otherwise the emitter would be sent
            // back to zero in each frame and never move on.
            Target = null;
        }
    }
}
