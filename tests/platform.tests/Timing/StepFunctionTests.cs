/*
 * Checks in which frame step functions (IEnumerator routines) and delayed calls started on a
 * component resume, and what ends them. xUnit builds the class anew for each test, so the
 * constructor gives each one a reset world, one Probe and an empty journal. A test starts
 * routines, advances the world by whole frames with TestWorld.Frames and compares the journal or a
 * log of its own. Probe.Journal is static and shared by the probes, which is why entries carry the
 * probe's name. Timings are counted in frames of 1/60 s.
 */
using System.Collections;

namespace Lifebubble.Platform.Tests;

public class StepFunctionTests
{
    readonly Probe probe;

    public StepFunctionTests()
    {
        TestWorld.Fresh();
        probe = TestWorld.Make("p");
        // This frame passes before the journal is cleared, so whatever the probe writes while it
        // is made and in its first frame cannot mix with a test's entries.
        TestWorld.Frames(1);
        Probe.Journal.Clear();
    }

    /// <summary>
    /// Takes a snapshot of the journal without its other entries. The list does not grow
    /// afterwards, so it has to be called again after more frames.
    /// </summary>
    List<string> Steps() => Probe.Journal.Where(s => s.Contains("step")).ToList();

    [Fact]
    public void Body_runs_to_its_first_wait_at_once_and_a_null_wait_lasts_one_frame()
    {
        // Two waits make three steps: step0 before the null, step1 after it, step2 after
        // NextFrame. step0 is expected before a frame has passed, so StartStep itself must run the
        // body up to its first wait.
        probe.StartStep(probe.Routine(null, Wait.NextFrame));
        Assert.Equal(new[] { "p.step0" }, Steps());
        TestWorld.Frames(1);
        Assert.Equal(new[] { "p.step0", "p.step1" }, Steps());
        TestWorld.Frames(1);
        Assert.Equal(3, Steps().Count);
    }

    [Fact]
    public void Zero_second_wait_resumes_next_frame_and_seconds_count_game_time()
    {
        probe.StartStep(probe.Routine(Wait.Seconds(0), Wait.Seconds(0.5f)));
        Assert.Single(Steps());
        TestWorld.Frames(1);
        Assert.Equal(2, Steps().Count);
        // The half second starts counting in the frame just passed, where the zero wait ended. At
        // 1/60 s it takes 30 frames, so 29 must not be enough and the next one must be.
        TestWorld.Frames(29);
        Assert.Equal(2, Steps().Count);
        TestWorld.Frames(1);
        Assert.Equal(3, Steps().Count);
    }

    [Fact]
    public void A_shared_wait_object_times_each_waiter_from_its_own_start()
    {
        var oneSecond = Wait.Seconds(1);
        probe.StartStep(probe.Routine(oneSecond));
        // p starts at frame 0 and is due at frame 60; q starts at frame 30 and is due at frame 90.
        // Were the start time kept in the shared wait object, one of the two would resume at the
        // wrong frame.
        TestWorld.Frames(30);
        var other = TestWorld.Make("q");
        other.StartStep(other.Routine(oneSecond));
        TestWorld.Frames(30);
        Assert.Contains("p.step1", Probe.Journal);
        Assert.DoesNotContain("q.step1", Probe.Journal);
        TestWorld.Frames(30);
        Assert.Contains("q.step1", Probe.Journal);
    }

    [Fact]
    public void End_of_frame_resumes_in_the_same_frame_after_the_frame_calls()
    {
        probe.onFirstFrame = null;
        var runner = new GameObject("r").AddComponent<EndOfFrameRunner>();
        TestWorld.Frames(1);
        Assert.Equal(new[] { "frame", "end" }, runner.log);
        TestWorld.Frames(1);
        Assert.Equal(new[] { "frame", "end", "frame", "end" }, runner.log);
    }

    class EndOfFrameRunner : Behaviour
    {
        public readonly List<string> log = new();
        /// <summary>
        /// Starting here parks the loop on its wait during the first frame, so "end" is already due
        /// when that frame closes.
        /// </summary>
        protected internal override void OnFirstFrame() => StartStep(Loop());
        protected internal override void OnFrame() => log.Add("frame");
        IEnumerator Loop()
        {
            // The loop has no end of its own; the yield hands control back on each pass, which
            // gives one "end" per frame.
            while (true)
            {
                yield return Wait.EndOfFrame;
                log.Add("end");
            }
        }
    }

    [Fact]
    public void Physics_step_wait_resumes_after_the_next_simulation_step()
    {
        probe.StartStep(probe.Routine(Wait.PhysicsStep));
        // At 1/60 s frames a 0.02 s physics step does not happen every frame.
        int frames = 0;
        // The limit of 5 lets the test fail instead of hanging if the wait does not resume. A 0.02
        // s step is 1.2 frames long, so the next one falls in the first or second frame.
        while (!Probe.Journal.Contains("p.step1") && frames < 5) { TestWorld.Frames(1); frames++; }
        Assert.Contains("p.step1", Probe.Journal);
        Assert.InRange(frames, 1, 2);
    }

    [Fact]
    public void Conditions_real_time_and_nested_routines()
    {
        bool open = false;
        // The cast passes the null as one wait; a bare null would be taken for the whole argument
        // array. Both routines run on the same probe, so the nested one's entries also begin with
        // "p.".
        probe.StartStep(probe.Routine(Wait.Until(() => open), Wait.RealSeconds(0.1f), probe.Routine((object?)null)));
        TestWorld.Frames(3);
        Assert.Single(Steps());
        open = true;
        TestWorld.Frames(1);
        Assert.Equal(2, Steps().Count);
        // Six frames make up the 0.1 s wait, which began in the frame where the condition was
        // found true.
        TestWorld.Frames(6);
        // The nested routine's first step runs as soon as the outer one yields it.
        Assert.Equal(new[] { "p.step0", "p.step1", "p.step2", "p.step0" }, Steps());
        // The nested routine's null wait ends in this frame. It logs its step1 and finishes, and
        // the outer routine goes on to step3 without waiting another frame.
        TestWorld.Frames(1);
        Assert.Equal(new[] { "p.step0", "p.step1", "p.step2", "p.step0", "p.step1", "p.step3" }, Steps());
    }

    [Fact]
    public void Stopping_by_handle_runs_no_more_code_and_disabling_the_owner_kills_all_for_good()
    {
        var h = probe.StartStep(probe.Routine(null, null));
        var h2 = probe.StartStep(probe.Routine(null, null));
        // Both routines have logged step0 by now. The single step1 expected below therefore
        // belongs to h2.
        probe.StopStep(h);
        Assert.False(h.IsRunning);
        TestWorld.Frames(1);
        Assert.Equal(new[] { "p.step0", "p.step0", "p.step1" }, Steps());

        // Off and on with no frame between: the switching off alone must end h2. Had it survived,
        // its step2 would make a fourth entry.
        probe.gameObject.SetActive(false);
        probe.gameObject.SetActive(true);
        TestWorld.Frames(3);
        Assert.False(h2.IsRunning);
        Assert.Equal(3, Steps().Count);
    }

    [Fact]
    public void An_ended_handle_runs_the_next_step_function_and_its_old_wait_is_forgotten()
    {
        // Stopped while parked on a one-second wait, then started again on a frame wait: only the new one resumes.
        var h = probe.StartStep(probe.Routine(Wait.Seconds(1), null));
        probe.StopStep(h);
        // Passing an ended handle as the second argument reuses that object for the new routine.
        var again = probe.StartStep(probe.Routine(Wait.NextFrame), h);
        Assert.Same(h, again);
        Assert.True(h.IsRunning);
        // 90 frames go well beyond the old one-second wait (60 frames), so a leftover of it would
        // show up as an extra step.
        TestWorld.Frames(90);
        Assert.Equal(new[] { "p.step0", "p.step0", "p.step1" }, Steps());
        Assert.False(h.IsRunning);

        // Ended on its own it is taken too; a running handle, or another component's, is not.
        Assert.Same(h, probe.StartStep(probe.Routine((object?)null), h));
        Assert.NotSame(h, probe.StartStep(probe.Routine((object?)null), h));
        var other = TestWorld.Make("q");
        // Lets the routine on h finish first, so that the refusal below comes from the different
        // owner and not from h still running.
        TestWorld.Frames(2);
        Assert.NotSame(h, other.StartStep(other.Routine((object?)null), h));
    }

    [Fact]
    public void Starting_on_a_disabled_owner_is_refused()
    {
        probe.enabled = false;
        // A refused start still returns a handle, one that is not running, and the body does not
        // even reach step0.
        var h = probe.StartStep(probe.Routine((object?)null));
        Assert.False(h.IsRunning);
        Assert.Empty(Steps());
    }

    [Fact]
    public void Delayed_calls_run_in_the_step_phase_and_die_with_their_owner()
    {
        var log = new List<string>();
        // Kept in a variable because CancelInvoke and IsInvoking below find the call by its
        // delegate.
        Action tick = () => log.Add("next");
        probe.Invoke(tick);
        probe.Invoke(() => log.Add("late"), 0.5f);
        bool go = false;
        probe.Invoke(() => log.Add("cond"), () => go);
        Assert.Empty(log);
        TestWorld.Frames(1);
        Assert.Equal(new[] { "next" }, log);
        go = true;
        TestWorld.Frames(1);
        Assert.Equal(new[] { "next", "cond" }, log);
        // Brings the total to 32 frames, past the 30 that 0.5 s takes.
        TestWorld.Frames(30);
        Assert.Equal(new[] { "next", "cond", "late" }, log);

        probe.Invoke(tick, 0.1f);
        probe.Invoke(tick, 0.1f);
        // One cancel removes both pending calls of the same delegate; "next" must not appear a
        // second time in the final log.
        probe.CancelInvoke(tick);
        Assert.False(probe.IsInvoking(tick));
        probe.Invoke(() => log.Add("dies"), 0.1f);
        probe.gameObject.SetActive(false);
        probe.gameObject.SetActive(true);
        TestWorld.Frames(30);
        Assert.Equal(new[] { "next", "cond", "late" }, log);
    }

    [Fact]
    public void A_delayed_call_may_cancel_another_pending_in_the_same_pass()
    {
        var log = new List<string>();
        Action second = () => log.Add("second");
        // Both calls are due in the same frame and run in the order they were queued, so the
        // second is cancelled while that frame's calls are being run. The extra frame shows it was
        // dropped, not just put off.
        probe.Invoke(() => { log.Add("first"); probe.CancelInvoke(second); });
        probe.Invoke(second);
        TestWorld.Frames(2);
        Assert.Equal(new[] { "first" }, log);
    }
}
