/*
 * Pins down the order and timing of the engine's frame loop by running scenes on a HeadlessHost.
 * Components write short entries to a shared journal list, and the tests compare that list with
 * the expected sequence. A test registers a scene, opens it, and runs a set number of frames,
 * often clearing the journal first so that just one frame is examined. The first frame after the
 * host starts has no elapsed time, which the frame counts and expected entries allow for.
 */
using System.Numerics;
using Microsoft.Extensions.Logging;
using Reelora.Engine.Core;
using Reelora.Engine.Hosting;
using Reelora.Engine.Rendering;
using Reelora.Engine.Routines;

namespace Reelora.Engine.Tests.Core;

public class FrameLoopTests
{
    /// <summary>
    /// Records when the 2D drawing stage reaches a component; nothing is really drawn.
    /// </summary>
    private sealed class Drawer : Behaviour, IDraw2DStage
    {
        public List<string> Journal { get; set; } = new();

        public int DrawOrder => 0;

        public void Draw2D(IDraw2D draw) => Journal.Add("ui");
    }

    private sealed class RoutineOwner : Behaviour
    {
        public List<string> Journal { get; set; } = new();

        /// <summary>
        /// Both routines wait before they write, so an entry marks the moment the engine resumes
        /// them and not the moment they are started.
        /// </summary>
        public override void Start()
        {
            StartRoutine(Frames());
            StartRoutine(EndOfFrames());
        }

        private IEnumerator<Wait> Frames()
        {
            // The loop never ends by itself. It stops when its owner's scene is destroyed, which
            // the first test shows by finding no routine entries in the frame after the switch.
            while (true)
            {
                yield return Wait.NextFrame;
                Journal.Add("routine.frame");
            }
        }

        private IEnumerator<Wait> EndOfFrames()
        {
            while (true)
            {
                yield return Wait.EndOfFrame;
                Journal.Add("routine.endofframe");
            }
        }
    }

    private sealed class InputStager : Behaviour, IInputStage
    {
        public List<string> Journal { get; set; } = new();

        /// <summary>
        /// Input is read inside the stage, so the entry tells whether the key press was already
        /// visible at that point of the frame.
        /// </summary>
        public void OnInputStage() => Journal.Add(Game!.Input.KeyPressed(Input.KeyCode.Enter) ? "input.enter" : "input");
    }

    [Fact]
    public void A_frame_runs_its_stages_in_the_documented_order_and_switches_scene_at_its_very_end()
    {
        // The fixed step is 0.02 s, as the time scale test shows with 25 steps in 0.5 s, so this
        // frame length gives one fixed update per frame.
        using var host = new HeadlessHost(step: 0.02);
        var journal = new List<string>();
        Probe? probe = null;
        host.Game.RegisterScene("S", scene =>
        {
            var go = new GameObject("a", scene);
            probe = go.AddComponent(new Probe { Journal = journal });
            go.AddComponent(new RoutineOwner { Journal = journal });
            go.AddComponent(new Drawer { Journal = journal });
            go.AddComponent(new InputStager { Journal = journal });
        });
        host.Game.RegisterScene("B", scene => new GameObject("b", scene).AddComponent(new Probe { Journal = journal, Tag = "b" }));
        host.Game.AfterRender3D += () => journal.Add("render3d");
        host.Open("S");
        // Opening a scene runs awake and enable at once; start waits for the first frame.
        Assert.Equal(["p.awake", "p.enable"], journal);

        // Two frames get start and the first frame, which has no elapsed time, out of the way
        // before a regular frame is recorded.
        host.RunFrames(2);
        journal.Clear();
        host.Input.PressKey(Input.KeyCode.Enter);
        host.RunFrames(1);

        Assert.Equal(
            ["input.enter", "p.fixed", "p.update", "routine.frame", "p.camera", "p.late", "render3d", "ui", "routine.endofframe"],
            journal);

        // A switch asked for in an update lets the old scene finish its frame; the new scene is
        // built after the end-of-frame routines and has its first frame next.
        journal.Clear();
        probe!.OnUpdate = p => p.Game!.LoadScene("B");
        host.RunFrames(1);
        // The first entry is plain "input" again: a key press counts for one frame.
        Assert.Equal(
            ["input", "p.fixed", "p.update", "routine.frame", "p.camera", "p.late", "render3d", "ui", "routine.endofframe", "p.disable", "p.destroy", "b.awake", "b.enable"],
            journal);
        Assert.Equal("B", host.Scene.Name);

        journal.Clear();
        host.RunFrames(1);
        // Scene B holds just a probe, so the input, 2D and routine entries are gone. "render3d"
        // remains because its handler belongs to the game and not to a scene. Start comes before
        // even the fixed update.
        Assert.Equal(["b.start", "b.fixed", "b.update", "b.camera", "b.late", "render3d"], journal);
    }

    [Fact]
    public void A_key_pressed_in_a_scenes_first_frame_reaches_its_input_stage()
    {
        // A press made between Open and the first frame must not be lost; if it were, the entry
        // would be "input".
        using var host = new HeadlessHost();
        var journal = new List<string>();
        host.Game.RegisterScene("S", scene => new GameObject("a", scene).AddComponent(new InputStager { Journal = journal }));
        host.Open("S");
        host.Input.PressKey(Input.KeyCode.Enter);
        host.RunFrames(1);
        Assert.Equal(["input.enter"], journal);
    }

    [Fact]
    public void Destroying_an_object_inside_another_hook_takes_effect_at_once()
    {
        using var host = new HeadlessHost(step: 0.02);
        var journal = new List<string>();
        GameObject? later = null, earlier = null;
        host.Game.RegisterScene("S", scene =>
        {
            // Creation order is update order here, so the killer runs after "earlier" and before
            // "later". That covers an object already updated in this frame and one still to come.
            earlier = new GameObject("earlier", scene);
            earlier.AddComponent(new Probe { Journal = journal, Tag = "e" });
            var killer = new GameObject("killer", scene).AddComponent(new Probe { Journal = journal, Tag = "k" });
            later = new GameObject("later", scene);
            later.AddComponent(new Probe { Journal = journal, Tag = "l" });
            killer.OnUpdate = k =>
            {
                // FrameCount is 3 during the third frame, the one left in the journal after two
                // frames are run and cleared. The test also keeps the objects from being destroyed
                // again in the frame after it.
                if (k.Game!.Time.FrameCount == 3)
                {
                    GameObject.Destroy(later);
                    GameObject.Destroy(earlier);
                    // The search runs inside the same hook, straight after the Destroy calls, to
                    // show that removal doesn't wait for the end of the frame.
                    journal.Add($"find:{k.GameObject.Scene!.Find("later")?.Name ?? "none"}");
                }
            };
        });
        host.Open("S");
        host.RunFrames(2);
        journal.Clear();
        host.RunFrames(1);

        // The later object never gets this frame's update; the earlier one, already updated, gets
        // no late update; both are told at once, and searches no longer see them.
        Assert.Equal(
            ["e.fixed", "k.fixed", "l.fixed", "e.update", "k.update", "l.disable", "l.destroy", "e.disable", "e.destroy", "find:none", "k.camera", "k.late"],
            journal);
        // The C# reference outlives the object, and the flag tells that it is gone.
        Assert.True(later!.IsDestroyed);
        Assert.DoesNotContain(host.Scene.RootObjects, r => r.Name is "later" or "earlier");

        journal.Clear();
        host.RunFrames(1);
        Assert.Equal(["k.fixed", "k.update", "k.camera", "k.late"], journal);
    }

    [Fact]
    public void Start_runs_once_before_the_first_update_and_only_when_enabled()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        Probe? probe = null;
        host.Game.RegisterScene("S", scene =>
        {
            var go = new GameObject("a", scene);
            // Disabled before it is attached, so the probe is never enabled on entering the scene.
            // Awake runs all the same.
            probe = new Probe { Journal = journal, Enabled = false };
            go.AddComponent(probe);
        });
        host.Open("S");
        host.RunFrames(3);
        Assert.DoesNotContain("p.start", journal);
        Assert.Contains("p.awake", journal);

        probe!.Enabled = true;
        // Three frames, so that a start repeated in later frames would be counted.
        host.RunFrames(3);
        Assert.Equal(1, journal.Count(j => j == "p.start"));
        // IndexOf gives the first match. If no update had run it would return -1 and the check
        // would fail.
        Assert.True(journal.IndexOf("p.start") < journal.IndexOf("p.update"));
    }

    [Fact]
    public void A_fault_in_a_hook_is_logged_and_ends_only_that_hook()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        host.Game.RegisterScene("S", scene =>
        {
            var bad = new GameObject("Broken", scene);
            // Throws in every update, so the test can tell whether a faulty hook is called again
            // in later frames.
            bad.AddComponent(new Probe { Journal = journal, Tag = "bad", OnUpdate = _ => throw new InvalidOperationException("boom") });
            var good = new GameObject("Fine", scene);
            good.AddComponent(new Probe { Journal = journal, Tag = "good" });
        });
        host.Open("S");
        host.RunFrames(3);

        Assert.Equal(3, journal.Count(j => j == "good.update"));
        // The broken probe still gets its late updates, so a fault doesn't disable the component
        // or skip its other hooks.
        Assert.Equal(3, journal.Count(j => j == "bad.late"));
        var errors = host.Log.Entries.Where(e => e.Level == LogLevel.Error).ToList();
        // One error for each of the three frames: the hook is tried again every frame, and
        // repeated faults are not merged.
        Assert.Equal(3, errors.Count);
        Assert.All(errors, e => Assert.Equal("Probe.Update on 'Broken' failed: boom", e.Message));
    }

    [Fact]
    public void Time_scale_scales_frame_time_fixed_steps_and_second_waits()
    {
        using var host = new HeadlessHost(step: 0.1);
        int fixedSteps = 0;
        host.Game.RegisterScene("S", scene => new GameObject("a", scene).AddComponent(new Probe { Journal = new() }));
        host.Open("S");
        // The system is registered with the game and counts fixed steps without needing an object
        // in the scene.
        host.Game.AddFixedStepSystem(new CountingSystem(() => fixedSteps++));
        host.Game.Time.TimeScale = 0.5f;
        host.RunFrames(11);

        // The first frame has no elapsed time; ten frames of 0.1 s at half speed are 0.5 s scaled.
        Assert.Equal(0.05f, host.Game.Time.DeltaTime, 5);
        // Unscaled and real time ignore the scale: ten frames of 0.1 s are 1.0 s, although scaled
        // time is half that.
        Assert.Equal(0.1f, host.Game.Time.UnscaledDeltaTime, 5);
        Assert.Equal(0.5, host.Game.Time.Time, 5);
        Assert.Equal(1.0, host.Game.Time.RealtimeSinceStartup, 5);
        // Fixed steps follow scaled time: 0.5 s in steps of 0.02 s are 25.
        Assert.Equal(25, fixedSteps);

        // Zero is a valid scale and pauses the game, so five more frames add no fixed step. A
        // negative scale is refused when it is set.
        host.Game.Time.TimeScale = 0f;
        host.RunFrames(5);
        Assert.Equal(0f, host.Game.Time.DeltaTime);
        Assert.Equal(25, fixedSteps);
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Game.Time.TimeScale = -1f);
    }

    [Fact]
    public void A_scene_asked_for_opens_at_the_end_of_the_frame_and_ends_the_old_one()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        host.Game.RegisterScene("A", scene =>
        {
            new GameObject("a", scene).AddComponent(new Probe
            {
                Journal = journal,
                Tag = "a",
                OnUpdate = p => p.Game!.LoadScene("B"),
            });
        });
        host.Game.RegisterScene("B", scene => new GameObject("b", scene).AddComponent(new Probe { Journal = journal, Tag = "b" }));
        host.Open("A");
        host.RunFrames(1);

        // The request was made in the scene's first frame, and one frame is enough to complete the
        // switch.
        Assert.Equal("B", host.Scene.Name);
        // The old scene finished its whole frame before it went.
        Assert.Equal(["a.awake", "a.enable", "a.start", "a.update", "a.camera", "a.late", "a.disable", "a.destroy", "b.awake", "b.enable"], journal);
        Assert.Null(host.Scene.Find("a"));
        Assert.NotNull(host.Scene.Find("b"));
        // An unknown name fails in the call itself, not later when the switch would happen.
        Assert.Throws<ArgumentException>(() => host.Game.LoadScene("Nowhere"));
    }

    [Fact]
    public void Scene_time_restarts_with_each_scene()
    {
        using var host = new HeadlessHost(step: 0.25);
        host.Game.RegisterScene("A", _ => { });
        host.Open("A");
        host.RunFrames(5);
        // Five frames, of which the first has no elapsed time: 4 x 0.25 = 1.0.
        Assert.Equal(1.0, host.Game.Time.SceneTime, 5);
        // Asked for between frames, the switch still waits for the end of the next one. Loading
        // the scene that is already open counts as a new scene, so its time returns to zero.
        host.Game.LoadScene("A");
        host.RunFrames(1);
        Assert.Equal(0.0, host.Game.Time.SceneTime, 5);
        host.RunFrames(2);
        // Both frames count here, 2 x 0.25 = 0.5: a later scene's first frame has elapsed time,
        // unlike the first frame of the game.
        Assert.Equal(0.5, host.Game.Time.SceneTime, 5);
    }

    private sealed class CountingSystem(Action onStep) : IFixedStepSystem
    {
        public void Step(Scene scene, float dt) => onStep();
    }
}
