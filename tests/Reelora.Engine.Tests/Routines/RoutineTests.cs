/*
 * Checks how routines and repeating calls of a component advance with a game's frames. Open builds
 * a headless host with one scene holding a Runner, whose Start begins the routine body it was
 * given. A test then runs a number of frames of 0.1 s and reads the journal the body wrote, the
 * routine's IsDone flag or the host's log. Bodies receive their Runner as an argument, because
 * they are written before Open has returned it. The tests cover resuming, scaled and real time,
 * faults, and what ends a routine or a repeating call.
 */
using Microsoft.Extensions.Logging;
using Reelora.Engine.Core;
using Reelora.Engine.Hosting;
using Reelora.Engine.Routines;

namespace Reelora.Engine.Tests.Routines;

public class RoutineTests
{
    private sealed class Runner : Behaviour
    {
        public Func<Runner, IEnumerator<Wait>>? Body { get; set; }

        public Routine? Routine { get; private set; }

        public List<string> Journal { get; } = new();

        /// <summary>
        /// Body has to be set before the component starts, which is why the tests set it in the
        /// object initializer; without one, Routine stays null.
        /// </summary>
        public override void Start()
        {
            if (Body is not null)
            {
                Routine = StartRoutine(Body(this));
            }
        }
    }

    /// <summary>
    /// Hands the host to the caller, who has to dispose it; the tests do so through a using
    /// variable. The runner is created before the scene opens, so the same instance the scene gets
    /// can be inspected afterwards.
    /// </summary>
    private static (HeadlessHost Host, Runner Runner) Open(Func<Runner, IEnumerator<Wait>> body, double step = 0.1)
    {
        var host = new HeadlessHost(step: step);
        var runner = new Runner { Body = body };
        host.Game.RegisterScene("S", scene => new GameObject("Owner", scene).AddComponent(runner));
        host.Open("S");
        return (host, runner);
    }

    /// <summary>
    /// Never finishes by itself, so when IsDone turns true something outside the body has ended the
    /// routine.
    /// </summary>
    private static IEnumerator<Wait> Forever(Runner self)
    {
        while (true)
        {
            yield return Wait.NextFrame;
        }
    }

    [Fact]
    public void A_routine_that_yields_null_is_logged_by_name_and_ended()
    {
        var (host, r) = Open(self => Body(self));
        using var _ = host;

        static IEnumerator<Wait> Body(Runner self)
        {
            self.Journal.Add("before");
            yield return null!;
            self.Journal.Add("after");
        }

        host.RunFrames(3);
        Assert.Equal(["before"], r.Journal);
        // The body never reached its end, yet the routine counts as done; the missing "after"
        // shows that it was not resumed in the later frames.
        Assert.True(r.Routine!.IsDone);
        Assert.True(host.Log.Contains(LogLevel.Error, "Runner routine on 'Owner' yielded null instead of a wait and was ended."));
    }

    [Fact]
    public void The_first_step_runs_at_once_and_each_wait_resumes_on_its_own_frame()
    {
        var (host, r) = Open(self => Body(self));
        using var _ = host;

        static IEnumerator<Wait> Body(Runner self)
        {
            self.Journal.Add($"begin@{self.Game!.Time.FrameCount}");
            yield return Wait.NextFrame;
            self.Journal.Add($"next@{self.Game!.Time.FrameCount}");
            yield return Wait.Seconds(0.35f);
            self.Journal.Add($"seconds@{self.Game!.Time.FrameCount}");
            yield return Wait.Until(() => self.Game!.Time.FrameCount >= 9);
            self.Journal.Add($"until@{self.Game!.Time.FrameCount}");
            // The nested routine starts in frame 9, waits one frame and ends in frame 10. The
            // outer one resumes in that same frame, so nesting costs no extra frame.
            yield return Wait.Run(Nested(self));
            self.Journal.Add($"after-nested@{self.Game!.Time.FrameCount}");
        }

        static IEnumerator<Wait> Nested(Runner self)
        {
            yield return Wait.NextFrame;
            self.Journal.Add($"nested@{self.Game!.Time.FrameCount}");
        }

        host.RunFrames(15);
        // Frame 1 starts it; 0.35 s from frame 2 (time 0.1) is due at 0.45 s, frame 6 (time 0.5).
        Assert.Equal(["begin@1", "next@2", "seconds@6", "until@9", "nested@10", "after-nested@10"], r.Journal);
        Assert.True(r.Routine!.IsDone);
    }

    [Fact]
    public void Second_waits_follow_scaled_time_and_realtime_waits_do_not()
    {
        var (host, r) = Open(self => Body(self));
        using var _ = host;

        static IEnumerator<Wait> Body(Runner self)
        {
            yield return Wait.Seconds(1f);
            self.Journal.Add("scaled");
        }

        var real = new Runner { Body = self => Real(self) };

        static IEnumerator<Wait> Real(Runner self)
        {
            yield return Wait.SecondsRealtime(1f);
            self.Journal.Add("real");
        }

        new GameObject("Other", host.Scene).AddComponent(real);
        // At half speed, 1 s of scaled time takes 2 s, or about 20 frames. After 13 frames 1.3 s
        // of real time but only about 0.65 s of scaled time have passed, so just the realtime wait
        // is over; after 23 frames the scaled one is too.
        host.Game.Time.TimeScale = 0.5f;
        host.RunFrames(13);
        Assert.Equal(["real"], real.Journal);
        Assert.Empty(r.Journal);
        host.RunFrames(10);
        Assert.Equal(["scaled"], r.Journal);
    }

    [Fact]
    public void A_fault_inside_a_routine_ends_only_that_routine()
    {
        var (host, r) = Open(self => Faulty(self));
        using var _ = host;

        static IEnumerator<Wait> Faulty(Runner self)
        {
            yield return Wait.NextFrame;
            throw new FileNotFoundException("no photo");
        }

        var healthy = new Runner { Body = self => Counting(self) };

        static IEnumerator<Wait> Counting(Runner self)
        {
            while (true)
            {
                self.Journal.Add("tick");
                yield return Wait.NextFrame;
            }
        }

        new GameObject("Healthy", host.Scene).AddComponent(healthy);
        host.RunFrames(5);
        Assert.True(r.Routine!.IsDone);
        // One tick in each of the five frames: the fault in the other routine, in frame two, cost
        // this one no step.
        Assert.Equal(5, healthy.Journal.Count);
        Assert.Single(host.Log.Entries, e => e.Level == LogLevel.Error && e.Message == "Runner.routine on 'Owner' failed: no photo");
    }

    [Fact]
    public void Leaving_the_scene_ends_routines_and_repeating_calls()
    {
        int calls = 0;
        var (host, r) = Open(Forever);
        using var _ = host;

        r.InvokeRepeating(() => calls++, 0f, 0.2f);
        host.Game.RegisterScene("Other", _ => { });
        host.RunFrames(5);
        // With no delay and a call every 0.2 s, five frames of 0.1 s have room for two or three
        // calls, depending on how the times fall on the frames.
        Assert.InRange(calls, 2, 3);
        host.Game.LoadScene("Other");
        // One frame lets the scene change take effect before the count is taken; ten more frames
        // must then add nothing.
        host.RunFrames(1);
        int before = calls;
        host.RunFrames(10);
        Assert.Equal(before, calls);
        Assert.True(r.Routine!.IsDone);
    }

    [Fact]
    public void Repeating_calls_go_on_while_the_object_is_inactive_but_routines_stop()
    {
        int calls = 0;
        var (host, r) = Open(Forever);
        using var _ = host;

        host.RunFrames(1);
        // The first call is due after 0.1 s and the next ones 0.1 s apart, so each of the ten
        // following frames makes one call, although the object is inactive.
        r.InvokeRepeating(() => calls++, 0.1f, 0.1f);
        r.GameObject.SetActive(false);
        host.RunFrames(10);
        Assert.True(r.Routine!.IsDone);
        Assert.Equal(10, calls);
        r.CancelInvoke();
        host.RunFrames(3);
        Assert.Equal(10, calls);
        // An interval of zero is refused with an exception, even when the delay is valid.
        Assert.Throws<ArgumentOutOfRangeException>(() => r.InvokeRepeating(() => { }, 0f, 0f));
    }
}
