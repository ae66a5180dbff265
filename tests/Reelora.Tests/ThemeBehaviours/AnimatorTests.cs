/*
 * Checks the theme behaviours that run on time: flip-book, spinner, stepping icon, blinking
 * firework and frame rate label. Each test builds a scene on a BehaviourStage, runs a counted
 * number of frames, and compares the result with what the elapsed time should give. Two tests
 * cover the restart for filming through IRestartsWithFilm, once between frames and once from
 * inside an Update. Others check that time scale zero stops the loops and that the flip-book
 * reaches renderers holding their own material copies.
 */
using System.Globalization;
using System.Numerics;
using Reelora.Engine.Core;
using Reelora.Engine.Rendering;
using Reelora.Engine.UI;
using Reelora.ThemeBehaviours;
using Reelora.ThemeLoader;

namespace Reelora.Tests.ThemeBehaviours;

public class AnimatorTests : IDisposable
{
    private readonly BehaviourStage _stage = new();

    public void Dispose() => _stage.Dispose();

    private static Texture2D[] Frames(int n) => Enumerable.Range(0, n).Select(i => new Texture2D(1, 1) { Name = "frame" + i }).ToArray();

    /// <summary>
    /// setUp runs before the behaviour is added, so a starting rotation or a needed component is
    /// already there when the behaviour starts.
    /// </summary>
    private T Attach<T>(T behaviour, Action<GameObject>? setUp = null) where T : Behaviour
    {
        _stage.Open(scene =>
        {
            var go = new GameObject("Animated", scene);
            setUp?.Invoke(go);
            go.AddComponent(behaviour);
        });
        return behaviour;
    }

    // The first frame measures no time; each later one 1/60 s.
    private void RunUntilTime(double seconds) => _stage.Host.RunFrames(1 + (int)Math.Round(seconds * 60));

    /// <summary>
    /// The picture is the whole part of speed times seconds, without its sign, wrapped at four: 2 x
    /// 1.6 = 3.2 shows 3, and 2 x 2.1 = 4.2 wraps to 0. A speed of -2 also shows 3, although
    /// frameTime itself stays negative.
    /// </summary>
    [Theory]
    [InlineData(2f, 1.6, 3)]
    [InlineData(2f, 2.1, 0)]
    [InlineData(-2f, 1.6, 3)]
    [InlineData(0.5f, 1.9, 0)]
    public void The_flip_book_shows_the_frame_that_its_speed_has_reached(float speed, double seconds, int frame)
    {
        var material = new Material();
        var frames = Frames(4);
        var animator = Attach(new TextureAnimator { speed = speed, material = material, textures = frames });

        RunUntilTime(seconds);

        Assert.Equal(speed * seconds, animator.frameTime, 2);
        Assert.Same(frames[frame], material.MainTexture);
    }

    /// <summary>
    /// Two ways in which a renderer stops sharing the material that the animator holds.
    /// </summary>
    public static TheoryData<string> OwnCopies => new() { "the loader's shader pass", "a photo on the other material" };

    [Theory]
    [MemberData(nameof(OwnCopies))]
    public void A_flip_book_shows_on_the_first_and_the_second_material_of_a_renderer_that_took_its_own_copies(string copying)
    {
        var snow = new Material { Name = "snow" };
        var frames = Frames(4);
        var photo = new Texture2D(1, 1) { Name = "photo" };
        MeshRenderer? first = null, second = null;
        GameObject? theme = null;
        _stage.Open(scene =>
        {
            new GameObject("Main Camera", scene).AddComponent<Camera>();
            theme = new GameObject("Theme", scene);
            // The snow material sits in slot 0 of one renderer and slot 1 of the other, so an
            // animator that handled only the first slot would fail on the second.
            first = TwoSided(theme, "SnowFirst", snow, new Material { Name = "wall" });
            second = TwoSided(theme, "SnowSecond", new Material { Name = "sign" }, snow);
            new GameObject("Snow", scene).AddComponent(new TextureAnimator { speed = 2f, material = snow, textures = frames });
        });
        if (copying == "the loader's shader pass")
        {
            ShaderRebinding.Rebind(theme!);
        }
        else
        {
            ThemePhotos.SetTexture(first!, 1, photo);
            ThemePhotos.SetTexture(second!, 0, photo);
        }

        RunUntilTime(1.6);

        // What the frame draws, not what the behaviour wrote: frame 3 of the snow on both, the photo kept.
        Texture2D? Drawn(MeshRenderer r, int subMesh) =>
            _stage.Host.Renderer.LastPass.Opaque.ToArray().Single(i => i.Renderer == r && i.SubMesh == subMesh).Material.MainTexture;
        // Speed 2 for 1.6 s gives 3.2, hence frame 3. Single also requires that each renderer and
        // submesh was drawn exactly once as opaque.
        Assert.Same(frames[3], Drawn(first!, 0));
        Assert.Same(frames[3], Drawn(second!, 1));
        if (copying != "the loader's shader pass")
        {
            Assert.Same(photo, Drawn(first!, 1));
            Assert.Same(photo, Drawn(second!, 0));
        }
    }

    private static MeshRenderer TwoSided(GameObject parent, string name, params Material[] materials)
    {
        var go = new GameObject(name, parent.Scene);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.Position = new Vector3(0, 0, 3);
        var mesh = Primitives.Quad();
        // The second submesh repeats the first, so each of the two materials has something to draw
        // and can be looked up by submesh index.
        mesh.SubMeshes.Add(mesh.SubMeshes[0]);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterials.AddRange(materials);
        return r;
    }

    [Fact]
    public void Filming_restarts_the_loops_that_run_on_their_own_clock_as_they_were_when_the_theme_opened()
    {
        var material = new Material();
        var frames = Frames(4);
        var tilt = MathUtil.Euler(30, 0, 0);
        TextureAnimator? flipBook = null;
        RotateScript? spinner = null;
        FlashingFireworkScript? blink = null;
        _stage.Open(scene =>
        {
            flipBook = new GameObject("Snow", scene).AddComponent(new TextureAnimator { speed = 3f, material = material, textures = frames });
            var spin = new GameObject("Star", scene);
            spin.Transform.LocalRotation = tilt;
            spinner = spin.AddComponent(new RotateScript());
            blink = new GameObject("Firework", scene).AddComponent(new FlashingFireworkScript { interval = 0.5f });
        });

        // 1.3 s in: the flip-book is on frame 3, the spinner 39 degrees round, the blink off (off at 0, on at 0.5, off at 1).
        RunUntilTime(1.3);
        Assert.Same(frames[3], material.MainTexture);
        Assert.False(blink!.GameObject.ActiveSelf);
        // The firework is inactive at this moment, so the search must also return components on
        // inactive objects, or the blink would not restart.
        foreach (var loop in _stage.Host.Scene.ComponentsOfType<IRestartsWithFilm>())
        {
            loop.RestartForFilm();
        }

        // These checks come before another frame runs, so the restart itself has to write the
        // starting state, not leave it to the next Update.
        Assert.Same(frames[0], material.MainTexture);
        Assert.Equal(0f, flipBook!.frameTime);
        Assert.True(blink.GameObject.ActiveSelf);
        // A quaternion and its negative are the same rotation, hence the absolute value. The limit
        // allows a difference of about half a degree.
        Assert.True(MathF.Abs(Quaternion.Dot(tilt, spinner!.Transform.LocalRotation)) > 0.99999f);

        // From there on each runs as from the theme's opening: off at once, on again after 0.5 s.
        _stage.Host.RunFrames(1);
        Assert.False(blink.GameObject.ActiveSelf);
        _stage.Host.RunFrames(32);
        Assert.True(blink.GameObject.ActiveSelf);
        // A little over half a second at speed 3 gives about 1.6, so frame 1.
        Assert.Same(frames[1], material.MainTexture);
    }

    [Fact]
    public void A_loop_restarted_by_the_tap_shows_its_start_in_that_frame_even_when_it_is_updated_after_the_tap()
    {
        // Fast enough that one frame's time moves the flip-book on a picture and the spinner round.
        var material = new Material();
        var frames = Frames(4);
        var tilt = MathUtil.Euler(30, 0, 0);
        Tap? tap = null;
        RotateScript? spinner = null;
        _stage.Open(scene =>
        {
            // Created first, so updated first: as the loader restarts the loops when Start is tapped.
            tap = new GameObject("Loader", scene).AddComponent(new Tap());
            // One frame of 1/60 s moves this flip-book by 1.67, to picture 1, and the spinner
            // below by 50 degrees. An Update later in the tap's frame that still added its time
            // would therefore show clearly in the checks.
            new GameObject("Snow", scene).AddComponent(new TextureAnimator { speed = 100f, material = material, textures = frames });
            var spin = new GameObject("Star", scene);
            spin.Transform.LocalRotation = tilt;
            spinner = spin.AddComponent(new RotateScript { spinSpeed = 3000 });
        });

        RunUntilTime(0.5);
        tap!.Armed = true;
        _stage.Host.RunFrames(1);

        Assert.Same(frames[0], material.MainTexture);
        Assert.True(MathF.Abs(Quaternion.Dot(tilt, spinner!.Transform.LocalRotation)) > 0.99999f);

        _stage.Host.RunFrames(1);
        // The frame after the tap counts time again: 100 / 60 = 1.67 shows picture 1.
        Assert.Same(frames[1], material.MainTexture);
    }

    /// <summary>
    /// Restarts the loops from inside its own Update, so the restart falls in the middle of a
    /// frame, before the loops created after it are updated.
    /// </summary>
    private sealed class Tap : Behaviour
    {
        public bool Armed { get; set; }

        public override void Update()
        {
            if (Armed)
            {
                // Cleared first so the restart happens once; left set, it would hold the loops at
                // their start on each later frame.
                Armed = false;
                foreach (var loop in GameObject.Scene!.ComponentsOfType<IRestartsWithFilm>())
                {
                    loop.RestartForFilm();
                }
            }
        }
    }

    [Fact]
    public void A_spinner_turns_30_degrees_a_second_about_its_own_y_axis()
    {
        var tilt = MathUtil.Euler(30, 0, 0);
        var spinner = Attach(new RotateScript(), go => go.Transform.LocalRotation = tilt);

        RunUntilTime(3);

        // The turn is multiplied on the right, which makes it about the object's own tilted y
        // axis; the other order would turn it about the parent's. Three seconds at 30 degrees give
        // 90.
        var expected = tilt * MathUtil.Euler(0, 90, 0);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, spinner.Transform.LocalRotation)) > 0.99999f);
    }

    [Fact]
    public void The_turning_icon_steps_clockwise_each_time_its_step_time_has_passed_counted_from_the_last_step()
    {
        var icon = new GameObject("Icon");
        var looper = Attach(new LoopImageScript { _timeStep = 0.1f, _oneStepAngle = 30f }, go => icon = new GameObject("Icon", go.Scene));
        // The icon is created in the setup callback, so it can be linked only after Attach
        // returns, and must be before the first frame runs.
        looper._mainIcon = icon.Transform;

        var steps = new List<long>();
        float lastZ = 0;
        for (int frame = 0; frame < 61; frame++)
        {
            _stage.Host.RunFrames(1);
            float z = icon.Transform.LocalEulerAngles.Z;
            if (MathF.Abs(z - lastZ) > 1f)
            {
                // Clockwise means a falling z angle, and the reading wraps, so the first step goes
                // from 0 to 330.
                Assert.Equal(MathUtil.Wrap360(lastZ - 30f), z, 2);
                steps.Add(_stage.Host.Game.Time.FrameCount);
                lastZ = z;
            }
        }

        // A step of 0.1 s is six frames, or seven when rounding leaves the sum just short.
        // Counting from the last step does not make up the lost frame, so 60 timed frames hold
        // between 8 and 10 steps.
        var gaps = steps.Zip(steps.Skip(1), (a, b) => b - a).ToList();
        Assert.InRange(steps.Count, 8, 10);
        Assert.All(gaps, g => Assert.InRange(g, 6, 7));
    }

    [Fact]
    public void A_firework_goes_off_at_once_and_switches_every_interval_also_while_off()
    {
        var firework = Attach(new FlashingFireworkScript { interval = 0.5f });
        var go = firework.GameObject;

        _stage.Host.RunFrames(1);
        Assert.False(go.ActiveSelf);
        // This adds 28 frames to the one already run, reaching about 0.47 s, just before the
        // switch. Six more pass 0.5 s and turn it on, and thirty more pass 1 s and turn it off.
        // Coming back on shows that the timer keeps running while its object is inactive.
        RunUntilTime(0.45);
        Assert.False(go.ActiveSelf);
        _stage.Host.RunFrames(6);
        Assert.True(go.ActiveSelf);
        _stage.Host.RunFrames(30);
        Assert.False(go.ActiveSelf);
    }

    [Fact]
    public void At_time_scale_zero_every_animator_stands_still()
    {
        var material = new Material();
        var frames = Frames(4);
        var icon = new GameObject("Icon");
        GameObject? spinner = null, firework = null;
        TextureAnimator? book = null;
        _stage.Open(scene =>
        {
            spinner = new GameObject("Spinner", scene);
            spinner.AddComponent(new RotateScript());
            firework = new GameObject("Firework", scene);
            firework.AddComponent(new FlashingFireworkScript { interval = 0.25f });
            book = new GameObject("Book", scene).AddComponent(new TextureAnimator { speed = 3, material = material, textures = frames });
            icon = new GameObject("Icon", scene);
            new GameObject("Looper", scene).AddComponent(new LoopImageScript { _mainIcon = icon.Transform, _timeStep = 0.1f, _oneStepAngle = 30f });
        });
        RunUntilTime(0.6);
        _stage.Host.Game.Time.TimeScale = 0f;
        // One frame runs at scale zero before the state is recorded, so the comparison covers only
        // frames in which time stood still.
        _stage.Host.RunFrames(1);
        var pose = (spinner!.Transform.LocalRotation, firework!.ActiveSelf, book!.frameTime, material.MainTexture, icon.Transform.LocalRotation);

        _stage.Host.RunFrames(240);

        Assert.Equal(pose, (spinner.Transform.LocalRotation, firework.ActiveSelf, book.frameTime, material.MainTexture, icon.Transform.LocalRotation));
        // Running on proves that the loops had been held by the time scale and had not simply
        // ended.
        _stage.Host.Game.Time.TimeScale = 1f;
        _stage.Host.RunFrames(30);
        // LocalRotation occurs twice in the tuple, so neither element gets that name and the first
        // is reached as Item1.
        Assert.NotEqual(pose.Item1, spinner.Transform.LocalRotation);
        Assert.NotEqual(pose.frameTime, book.frameTime);
    }

    [Fact]
    public void The_frame_rate_label_shows_infinity_before_a_frame_is_measured_and_then_tends_to_the_real_rate()
    {
        var label = new Text();
        var fps = Attach(new FPSDisplay(), go => go.AddComponent(label));
        fps.text = label;

        // A fixed step due before any frame time was averaged in.
        fps.FixedUpdate();
        // The averaged frame time is still zero, and one divided by a float zero is infinity, not
        // an exception.
        Assert.Equal(float.PositiveInfinity.ToString(CultureInfo.InvariantCulture), label.Value);

        // Half speed in scaled time: the label still reads the real frame rate.
        _stage.Host.Game.Time.TimeScale = 0.5f;
        _stage.Host.RunFrames(120);
        // Scaled time would make each frame 1/120 s and the label 120. Reading about 60 shows that
        // the real frame time is used, and 120 frames are enough for the average to climb there
        // from zero.
        Assert.InRange(float.Parse(label.Value, CultureInfo.InvariantCulture), 59.5f, 60.5f);
        Assert.Equal(1f / 60f, fps.deltaTime, 4);
    }
}
