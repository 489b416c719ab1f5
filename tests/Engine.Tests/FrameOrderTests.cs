/*
 * Pins down the order in which the engine calls components and resumes routines within a frame.
 * Small components write to a list from their callbacks or routine bodies, the headless host is
 * stepped by exact durations, and the list is compared with the expected sequence. Physics steps
 * are 0.02 s of game time and left-over time carries into the next frame, so the durations passed
 * to Step decide how many steps a frame holds.
 */
using System.Collections;
using Engine;

namespace Engine.Tests;

public class FrameOrderTests
{
    /// <summary>
    /// Logs each callback under a short name, so one list shows both the order and any callback
    /// that was missed or repeated.
    /// </summary>
    sealed class Recorder : Component
    {
        public readonly List<string> Log = new();
        protected override void OnCreated() => Log.Add("created");
        protected override void OnEnabled() => Log.Add("enabled");
        protected override void OnFirstActive() => Log.Add("first");
        protected override void OnPhysicsStep() => Log.Add("step");
        protected override void OnFrame() => Log.Add("frame");
        protected override void OnAfterFrame() => Log.Add("after");
        protected override void OnDisabled() => Log.Add("disabled");
        protected override void OnDestroyed() => Log.Add("destroyed");
    }

    [Fact]
    public void Callbacks_run_in_the_engine_order_and_destruction_waits_for_the_frame_end()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("car");
        var r = o.AddComponent<Recorder>();
        // Drawing writes to the same list, which places it relative to the component callbacks.
        host.Runtime.Draw = () => r.Log.Add("draw");
        // These two run inside AddComponent, before any frame, while the first-active callback
        // waits for the step below.
        Assert.Equal(["created", "enabled"], r.Log);

        host.Step(1, 0.05f);   // 0.05 s holds two physics steps of 0.02 s
        Assert.Equal(["created", "enabled", "first", "step", "step", "frame", "after", "draw"], r.Log);

        r.Log.Clear();
        SceneObject.Destroy(o);
        Assert.True(o.IsDestroyed);
        Assert.False(o.Alive());
        Assert.Empty(r.Log);   // end-of-life callbacks run at the end of the frame
        host.Step();
        // The destroyed component gets no further step, frame or after call, and its last two
        // callbacks come after drawing.
        Assert.Equal(["draw", "disabled", "destroyed"], r.Log);
    }

    [Fact]
    public void Inactive_objects_get_no_callbacks_until_activated()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("parent");
        // The parent is switched off before the child exists, so the child is never active and
        // even its created callback is held back.
        parent.SetActive(false);
        var child = new SceneObject("child", parent.Transform);
        var r = child.AddComponent<Recorder>();
        host.Step(1, 0.005f);
        Assert.Empty(r.Log);
        Assert.False(child.ActiveInHierarchy);
        parent.SetActive(true);
        // The two frames add up to 0.01 s, half a physics step, so no step entry appears.
        host.Step(1, 0.005f);   // shorter than a physics step
        Assert.Equal(["created", "enabled", "first", "frame", "after"], r.Log);
        r.Log.Clear();
        parent.SetActive(false);
        // Deactivation calls back at once, unlike destruction, which waits for the end of the
        // frame.
        Assert.Equal(["disabled"], r.Log);
    }

    sealed class FrameOnly : Component
    {
        /// <summary>
        /// Has to be set before the first frame, since the callback uses it without a null check.
        /// Several components share one list so that their relative order shows.
        /// </summary>
        public List<string>? log;
        protected override void OnFrame() => log!.Add(Name + " frame");
    }

    sealed class StepAndAfter : Component
    {
        public List<string>? log;
        protected override void OnPhysicsStep() => log!.Add(Name + " step");
        protected override void OnAfterFrame() => log!.Add(Name + " after");
    }

    /// <summary>
    /// Overrides no callback. It sits between the others to show that such a component does not
    /// disturb their order.
    /// </summary>
    sealed class Quiet : Component;

    [Fact]
    public void Each_callback_reaches_the_components_that_have_it_in_the_order_they_began_running()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var o = new SceneObject("o");
        var a = o.AddComponent<StepAndAfter>(); a.Name = "a"; a.log = log;
        o.AddComponent<Quiet>();
        var b = o.AddComponent<FrameOnly>(); b.Name = "b"; b.log = log;
        var c = o.AddComponent<StepAndAfter>(); c.Name = "c"; c.log = log;
        host.Step(1, 0.02f);
        // The order is phase by phase, not component by component: all steps, then frames, then
        // after-frames, each in the order the components were added.
        Assert.Equal(["a step", "c step", "b frame", "a after", "c after"], log);

        // Enabled again, a component runs after those that kept running.
        log.Clear();
        a.Enabled = false;
        a.Enabled = true;
        b.Enabled = false;
        host.Step(1, 0.02f);
        Assert.Equal(["c step", "a step", "c after", "a after"], log);
    }

    /// <summary>
    /// Gives tests a way to start a routine on a component from outside and a list for the routine
    /// to mark its progress in.
    /// </summary>
    sealed class Runner : Component
    {
        public readonly List<string> Marks = new();
        public Routine Run(IEnumerator body) => StartRoutine(body);
    }

    /// <summary>
    /// The count is the first frame at which the wait is over: for 0.25 s, two frames reach only
    /// 0.2 s and the third reaches 0.3 s.
    /// </summary>
    public static IEnumerable<object[]> Waits() =>
    [
        // name, wait, frames of 0.1 s after which the routine has resumed
        ["a frame", (Func<object?>)(() => null), 1],
        ["game seconds", () => Wait.Seconds(0.25f), 3],
        ["real seconds", () => Wait.RealSeconds(0.25f), 3],
        ["end of frame", () => Wait.EndOfFrame, 1],
        ["physics step", () => Wait.PhysicsStep, 1],
    ];

    [Theory]
    [MemberData(nameof(Waits))]
    public void Routines_resume_after_their_wait(string name, Func<object?> wait, int frames)
    {
        using var host = new HeadlessHost();
        var runner = new SceneObject(name).AddComponent<Runner>();
        IEnumerator Body() { runner.Marks.Add("start"); yield return wait(); runner.Marks.Add("resumed"); }
        var routine = runner.Run(Body());
        Assert.Equal(["start"], runner.Marks);   // runs at once up to its first wait
        // Stops one frame short to prove the routine does not resume early. For one-frame waits
        // this is zero frames.
        host.Step(frames - 1, 0.1f);
        Assert.DoesNotContain("resumed", runner.Marks);
        host.Step(1, 0.1f);
        Assert.Contains("resumed", runner.Marks);
        Assert.True(routine.IsFinished);
    }

    sealed class StepStarter : Component
    {
        public readonly List<long> ResumedAtStep = new();
        bool started;
        protected override void OnPhysicsStep()
        {
            // Without this guard each step would start another routine and the list would hold
            // more than one number.
            if (started) return;
            started = true;
            StartRoutine(Body());
        }
        IEnumerator Body()
        {
            yield return Wait.PhysicsStep;
            ResumedAtStep.Add(Runtime.Clock.StepCount);
        }
    }

    [Fact]
    public void A_step_wait_begun_inside_a_step_ends_after_the_next_step()
    {
        using var host = new HeadlessHost();
        var s = new SceneObject("s").AddComponent<StepStarter>();
        host.Step(1, 0.1f);   // five steps in one frame
        // The routine begins in step 1 and is not resumed by the end of that same step, so it
        // records 2. Waiting for the end of the frame would have given 5.
        Assert.Equal([2L], s.ResumedAtStep);
    }

    [Fact]
    public void Time_scale_zero_stops_game_time_waits_and_physics_but_not_real_time_waits()
    {
        using var host = new HeadlessHost();
        var runner = new SceneObject("r").AddComponent<Runner>();
        int steps = 0;
        // Counts physics steps through the runtime's hook, so the test needs no physics world.
        host.Runtime.PhysicsWorldStep = _ => steps++;
        IEnumerator Game() { yield return Wait.Seconds(0.5f); runner.Marks.Add("game"); }
        IEnumerator Real() { yield return Wait.RealSeconds(0.5f); runner.Marks.Add("real"); }
        runner.Run(Game());
        runner.Run(Real());
        host.Clock.Scale = 0;
        // One second of real time is twice the real wait, while the game clock stays at 0.
        host.Step(60, 1f / 60);
        Assert.Equal(["real"], runner.Marks);
        Assert.Equal(0, steps);
        Assert.Equal(0, host.Clock.GameTime);
        host.Clock.Scale = 1;
        // 31 frames are about 0.517 s of game time, one frame beyond the half-second wait. Divided
        // by 0.02 s that is 25.8 steps, and the range below leaves room for rounding.
        host.Step(31, 1f / 60);
        Assert.Equal(["real", "game"], runner.Marks);
        Assert.InRange(steps, 25, 26);
    }

    [Fact]
    public void Routines_wait_for_conditions_and_other_routines_and_stop_with_their_owner()
    {
        using var host = new HeadlessHost();
        var runner = new SceneObject("r").AddComponent<Runner>();
        bool go = false;
        IEnumerator Inner() { yield return Wait.Until(() => go); runner.Marks.Add("inner"); }
        // Waits on a routine that was started separately, while Nested yields the enumerator
        // itself. Each has its own Inner, hence two inner marks below.
        IEnumerator Outer() { yield return runner.Run(Inner()); runner.Marks.Add("outer"); }
        IEnumerator Nested() { yield return Inner(); runner.Marks.Add("nested"); }
        runner.Run(Outer());
        runner.Run(Nested());
        host.Step(5);
        Assert.Empty(runner.Marks);
        go = true;
        host.Step(2);
        // Sorted before comparing, so the test does not fix which of the two chains finishes
        // first.
        Assert.Equal(["inner", "inner", "nested", "outer"], runner.Marks.Order().ToArray());

        runner.Marks.Clear();
        go = false;
        runner.Run(Outer());
        // Inner was started on the same runner, so it is stopped along with Outer. Meeting the
        // condition afterwards then leaves no mark.
        runner.StopAllRoutines();
        go = true;
        host.Step(3);
        Assert.Empty(runner.Marks);
    }
}
