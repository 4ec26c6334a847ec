/*
 * Checks when clip events fire while an animator loops, changes speed, fades and is interrupted.
 * Each test builds a rig whose EventLog notes each event with its frame, gives it a controller,
 * and ticks the engine in steps of a sixtieth of a second. The clips last one second, so
 * normalised time is simply seconds times speed, and expected hits can be worked out from the
 * number of frames run.
 */
namespace Lifebubble.Platform.Tests.Animation;

public class AnimatorEventTests
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each starts on a reset engine; the exact
    /// frame numbers asserted below depend on that.
    /// </summary>
    public AnimatorEventTests() => Engine.Reset();

    /// <summary>
    /// The first state given is the one that plays at the start, so the order of the arguments
    /// matters.
    /// </summary>
    static AnimatorController OneLayer(params (string name, Motion motion)[] states)
    {
        var c = new AnimatorController("test").AddFloat("MoveSpeed", 1);
        var layer = c.AddLayer("Base");
        foreach (var (n, m) in states) layer.AddState(n, m);
        return c;
    }

    /// <summary>
    /// The slide runs from 0 to 1 over one second, so ArmL's x equals the phase and the pose can be
    /// checked against the time.
    /// </summary>
    static AnimationClip Looping(string name, params (float at, string fn)[] events)
    {
        var clip = Rig.Slide(name, 1, 0, 1);
        foreach (var (at, fn) in events) clip.AddEvent(at, fn);
        return clip;
    }

    [Fact]
    public void An_event_fires_once_per_pass_on_every_loop_with_its_argument()
    {
        var rig = new Rig();
        var walk = Rig.Slide("Walk", 1, 0, 1).AddEvent(0.25f, "Step", "L").AddEvent(0.75f, "Step", "R");
        rig.Animate(OneLayer(("Walk", walk)));

        Rig.Frames(180);

        // A pass is 60 frames, so 0.25 and 0.75 fall on frames 15 and 45, and again 60 frames
        // later in each pass.
        Assert.Equal(new long[] { 15, 45, 75, 105, 135, 165 }, rig.Events.Heard.Select(h => h.frame));
        Assert.Equal(new object?[] { "L", "R", "L", "R", "L", "R" }, rig.Events.Heard.Select(h => h.argument));
    }

    [Theory]
    [InlineData(1f, 1f, 3)]
    [InlineData(2f, 1f, 6)]
    [InlineData(1f, 0.5f, 1)]
    [InlineData(0.5f, 2f, 3)]
    [InlineData(1f, 0f, 0)] // a speed parameter of 0 holds the clip still
    public void State_speed_and_speed_parameter_scale_time_events_and_pose(float stateSpeed, float parameter, int hits)
    {
        var rig = new Rig();
        var c = new AnimatorController("test").AddFloat("MoveSpeed", 1);
        c.AddLayer("Base").AddState("Walk", Looping("Walk", (0.5f, "Hit")), stateSpeed, "MoveSpeed");
        var animator = rig.Animate(c);
        animator.SetFloat("MoveSpeed", parameter);

        Rig.Frames(174); // 2.9 s

        // Hits are the times n + 0.5 that lie below this value: 2.9 × 2 = 5.8 passes 0.5 to 5.5,
        // six hits, while 2.9 × 0.5 = 1.45 passes only 0.5.
        float expected = 2.9f * stateSpeed * parameter;
        Assert.Equal(hits, rig.Events.Count("Hit"));
        Assert.Equal(expected, animator.GetCurrentNormalizedTime(), 3);
        Assert.Equal(Phase.Fraction(expected), rig.ArmL.localPosition.X, 3);
    }

    [Fact]
    public void Cross_fade_with_a_start_offset_starts_there_and_skips_earlier_events_only_on_that_pass()
    {
        var rig = new Rig();
        var animator = rig.Animate(OneLayer(("Idle", Rig.Hold("Idle", 0)), ("Cut", Looping("Cut", (0.2f, "Early"), (0.5f, "Hit")))));
        Rig.Frames(3);

        // A fade of 0 seconds switches at once, so the name and time are already the new ones
        // before another frame runs.
        animator.CrossFade("Cut", 0, 0, 0.37f);
        Assert.Equal("Cut", animator.GetCurrentStateName());
        Assert.Equal(0.37f, animator.GetCurrentNormalizedTime());

        // Twelve frames add 0.2, from 0.37 to 0.57: that crosses Hit at 0.5 but starts beyond
        // Early at 0.2.
        Rig.Frames(12);
        Assert.Equal(0.57f, animator.GetCurrentNormalizedTime(), 4);
        Assert.Equal(1, rig.Events.Count("Hit"));
        Assert.Equal(0, rig.Events.Count("Early"));

        Rig.Frames(42); // to 1.27: the next pass has its early event
        Assert.Equal(1, rig.Events.Count("Early"));
        Assert.Equal(1, rig.Events.Count("Hit"));
    }

    [Fact]
    public void A_state_fading_out_fires_nothing_and_the_one_fading_in_fires()
    {
        var rig = new Rig();
        var animator = rig.Animate(OneLayer(("A", Looping("A", (0.5f, "A"))), ("B", Looping("B", (0.5f, "B")))));
        Rig.Frames(24); // A at 0.4

        animator.CrossFade("B", 0.5f);
        Assert.True(animator.IsInTransition(0));
        // The fade's end and B's event both fall due after 30 frames; the 31st puts both in the
        // past whatever the float rounding.
        Rig.Frames(31); // A passes 0.5 while fading out; B reaches 0.52

        Assert.Equal(0, rig.Events.Count("A"));
        Assert.Equal(1, rig.Events.Count("B"));
        Assert.False(animator.IsInTransition(0));
    }

    [Fact]
    public void Fading_back_with_the_carried_phase_does_not_fire_the_passed_event_again()
    {
        var rig = new Rig();
        var animator = rig.Animate(OneLayer(("A", Looping("A", (0.5f, "A"))), ("B", Looping("B", (0.5f, "B")))));
        Rig.Frames(36); // A fired at 0.5, now at 0.6
        Assert.Equal(1, rig.Events.Count("A"));

        animator.CrossFade("B", 0.1f);
        Rig.Frames(3);
        // Three more frames would have taken A from 0.6 to 0.65. Starting there instead of at 0
        // keeps it past its event, so the count stays at 1.
        float phase = Phase.Fraction(0.65f);
        animator.CrossFade("A", 0.1f, 0, phase);
        Rig.Frames(45); // A from 0.65 to 1.4

        Assert.Equal(1, rig.Events.Count("A"));
        Assert.Equal(0, rig.Events.Count("B"));
        Rig.Frames(9); // past 1.5: the next pass
        Assert.Equal(2, rig.Events.Count("A"));
    }

    [Fact]
    public void Events_reach_only_enabled_receivers_on_the_animated_object()
    {
        var rig = new Rig();
        // This log is on the right object but disabled, and the next is enabled but on a child, so
        // each fails just one condition.
        var off = rig.Root.AddComponent<EventLog>();
        off.enabled = false;
        var child = rig.Body.gameObject.AddComponent<EventLog>();
        rig.Animate(OneLayer(("A", Looping("A", (0.5f, "A")))));

        Rig.Frames(40);

        Assert.Equal(1, rig.Events.Count("A"));
        Assert.Empty(off.Heard);
        Assert.Empty(child.Heard);
    }

    [Fact]
    public void A_handler_that_cross_fades_stops_the_rest_of_the_old_states_events()
    {
        var rig = new Rig();
        var animator = rig.Animate(OneLayer(
            ("A", Looping("A", (0.5f, "First"), (0.5f, "Second"))),
            ("B", Rig.Hold("B", 3))));
        // Both events are due at 0.5, so "Second" is still pending when this handler swaps the
        // state.
        rig.Events.onEvent = fn => { if (fn == "First") animator.CrossFade("B", 0); };

        Rig.Frames(40);

        Assert.Equal(1, rig.Events.Count("First"));
        Assert.Equal(0, rig.Events.Count("Second"));
        Assert.Equal("B", animator.GetCurrentStateName());
        Assert.Equal(3, rig.ArmL.localPosition.X);
    }
}
