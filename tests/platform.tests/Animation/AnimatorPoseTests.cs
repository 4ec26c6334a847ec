/*
 * Checks the pose an animator gives a small rig by building a controller in code, ticking the
 * engine in steps of a 60th of a second and reading the transforms. Most clips hold ArmL at a
 * fixed x, so the x read back tells directly how much each clip weighs in the mix. Layers, states
 * and parameters are set up before the controller is handed to the rig, and the first state added
 * to a layer is the one it starts in. Changes made through Play, CrossFade or SetFloat are read
 * from the pose only after at least one frame. The last two tests measure allocated bytes as well.
 */
namespace Lifebubble.Platform.Tests.Animation;

public class AnimatorPoseTests
{
    /// <summary>
    /// xUnit makes a new instance for each test case, each row of a theory included, so every case
    /// starts on a reset engine without the rigs of earlier ones.
    /// </summary>
    public AnimatorPoseTests() => Engine.Reset();

    [Fact]
    public void Normalised_time_grows_past_one_for_looping_and_one_shot_states_and_wraps_only_as_a_phase()
    {
        var rig = new Rig();
        var c = new AnimatorController();
        var layer = c.AddLayer("Base");
        layer.AddState("Loop", Rig.Slide("Loop", 1, 0, 1, loop: true));
        layer.AddState("Once", Rig.Slide("Once", 1, 0, 1, loop: false).AddEvent(1, "End"));
        var animator = rig.Animate(c);

        // 150 frames are 2.5 seconds of a one-second clip: the time reads 2.5, while the pose uses
        // only the 0.5 past the last whole pass.
        Rig.Frames(150);
        Assert.Equal(2.5f, animator.GetCurrentNormalizedTime(), 3);
        Assert.Equal(0.5f, rig.ArmL.localPosition.X, 3);

        animator.Play("Once");
        // Two seconds of a one-second clip that does not loop: the time still grows to 2, but the
        // arm stays at the clip's end value and the event at the end is heard once, not again for
        // each second past it.
        Rig.Frames(120);
        Assert.Equal(2f, animator.GetCurrentNormalizedTime(), 3);
        Assert.Equal(1f, rig.ArmL.localPosition.X);
        Assert.Equal(1, rig.Events.Count("End"));
    }

    /// <summary>
    /// The whole part is taken off by rounding down, so a negative time also lands between 0 and 1:
    /// -0.25 less -1 gives 0.75. An exact whole number gives 0, and so does NaN, which would
    /// otherwise spread into the pose.
    /// </summary>
    [Theory]
    [InlineData(2.25f, 0.25f)]
    [InlineData(1f, 0f)]
    [InlineData(0.37f, 0.37f)]
    [InlineData(-0.25f, 0.75f)]
    [InlineData(float.NaN, 0f)]
    public void Phase_fraction_is_the_part_past_the_last_whole_pass(float normalized, float phase)
        => Assert.Equal(phase, Phase.Fraction(normalized), 5);

    [Fact]
    public void Cross_fade_mixes_the_two_states_over_its_duration_in_seconds()
    {
        var rig = new Rig();
        var c = new AnimatorController();
        var l = c.AddLayer("Base");
        l.AddState("A", Rig.Hold("A", 0));
        l.AddState("B", Rig.Hold("B", 10));
        var animator = rig.Animate(c);
        // One frame in A first, so the fade starts from a state that is already playing.
        Rig.Frames(1);

        animator.CrossFade("B", 0.5f);
        Rig.Frames(1);
        Assert.Equal(1f / 3f, rig.ArmL.localPosition.X, 3); // a 30th of the fade

        // With the frame before, 15 of the fade's 30 frames are done, so the arm is halfway
        // between 0 and 10.
        Rig.Frames(14);
        Assert.Equal(5f, rig.ArmL.localPosition.X, 3);
        Assert.True(animator.IsInTransition(0));
        // Frame 30 completes the fade, and the transition must be over in that same frame, not one
        // later.
        Rig.Frames(15);
        Assert.Equal(10f, rig.ArmL.localPosition.X, 3);
        Assert.False(animator.IsInTransition(0));
    }

    /// <summary>
    /// The clips sit at -1, 1 and 2 with x at 0, 2 and 10. A value of 0.5 is three quarters of the
    /// way from -1 to 1 and gives 1.5; 1.5 is halfway from 1 to 2 and gives 6. Values outside the
    /// range take the end clip alone, so -3 gives 0 and 7 gives 10.
    /// </summary>
    [Theory]
    [InlineData(-3f, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 1f)]
    [InlineData(0.5f, 1.5f)]
    [InlineData(1f, 2f)]
    [InlineData(1.5f, 6f)]
    [InlineData(7f, 10f)]
    public void A_1D_blend_mixes_the_two_neighbouring_clips_linearly(float move, float x)
    {
        var rig = new Rig();
        var c = new AnimatorController().AddFloat("MoveParam", -1);
        // The children are added out of order on purpose: neighbours must be found by threshold,
        // not by the order of adding.
        c.AddLayer("Base").AddState("Movement", new BlendTree1D("MoveParam")
            .Add(1, Rig.Hold("Walk", 2))
            .Add(-1, Rig.Hold("Idle", 0))
            .Add(2, Rig.Hold("Run", 10)));
        var animator = rig.Animate(c);
        animator.SetFloat(Animator.StringToHash("MoveParam"), move);

        Rig.Frames(2);

        Assert.Equal(x, rig.ArmL.localPosition.X, 4);
    }

    [Fact]
    public void A_blend_lasts_its_childrens_lengths_mixed_by_weight()
    {
        var rig = new Rig();
        var c = new AnimatorController().AddFloat("MoveParam", 0);
        c.AddLayer("Base").AddState("Movement", new BlendTree1D("MoveParam").Add(-1, Rig.Hold("Idle", 0, 1)).Add(1, Rig.Hold("Run", 0, 3)));
        var animator = rig.Animate(c);

        // At 0 both children weigh one half, so the length is 0.5 × 1 + 0.5 × 3 = 2 seconds. It is
        // read before any frame has run, so it has to follow from the parameter's default alone.
        Assert.Equal(2f, animator.GetCurrentStateLength(), 4);
        // One second into a two-second blend is half a pass.
        Rig.Frames(60);
        Assert.Equal(0.5f, animator.GetCurrentNormalizedTime(), 3);
    }

    [Fact]
    public void A_2D_blend_plays_a_child_alone_on_its_point_and_mixes_evenly_between_symmetric_ones()
    {
        var rig = new Rig();
        var c = new AnimatorController().AddFloat("X").AddFloat("Y");
        c.AddLayer("Base").AddState("Move", new BlendTree2D("X", "Y")
            .Add(new Vector2(-1, -1), Rig.Hold("a", 0))
            .Add(new Vector2(1, -1), Rig.Hold("b", 2))
            .Add(new Vector2(-1, 1), Rig.Hold("c", 4))
            .Add(new Vector2(1, 1), Rig.Hold("d", 6)));
        var animator = rig.Animate(c);

        // Exactly on b's point, so the other three children must weigh nothing.
        animator.SetFloat("X", 1);
        animator.SetFloat("Y", -1);
        Rig.Frames(1);
        Assert.Equal(2f, rig.ArmL.localPosition.X, 4);

        // The centre is equally far from the four corners, which gives their mean: (0 + 2 + 4 + 6)
        // / 4 = 3.
        animator.SetFloat("X", 0);
        animator.SetFloat("Y", 0);
        Rig.Frames(1);
        Assert.Equal(3f, rig.ArmL.localPosition.X, 4);

        // Close to d but not on it. Only a range is checked, so the test holds that d dominates
        // without fixing the exact weights of an uneven mix.
        animator.SetFloat("X", 0.9f);
        animator.SetFloat("Y", 0.9f);
        Rig.Frames(1);
        Assert.InRange(rig.ArmL.localPosition.X, 5f, 6f);
    }

    /// <summary>
    /// The arm goes from the base's 1 towards the upper layer's 5 by the weight: 1 + 0.5 × 4 = 3.
    /// The head keeps the base's 2 at any weight, because the mask lets through only Body and what
    /// hangs under it. The event is heard at half weight as at full, but not at weight 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 2f, 0)]
    [InlineData(1f, 5f, 2f, 1)]
    [InlineData(0.5f, 3f, 2f, 1)]
    public void Layer_one_overrides_by_its_weight_only_where_its_mask_allows(float weight, float armX, float headX, int hits)
    {
        var rig = new Rig();
        var c = new AnimatorController();
        c.AddLayer("Base").AddState("Movement", Rig.Hold("Walk", 1).Move("Head", (0, new Vector3(2, 0, 0)), (1, new Vector3(2, 0, 0))));
        var upper = c.AddLayer("Upper", 0, mask: ["Body"]);
        upper.AddState("Empty", null);
        upper.AddState("CH@Cut", Rig.Hold("Cut", 5).Move("Head", (0, new Vector3(7, 0, 0)), (1, new Vector3(7, 0, 0))).AddEvent(0.5f, "Hit"));
        var animator = rig.Animate(c);
        // A fade of zero seconds on layer 1 switches to the cut at once, leaving no transition to
        // blur the weights under test.
        animator.CrossFade("CH@Cut", 0, 1);
        animator.SetLayerWeight(1, weight);

        // One full pass of the one-second clip, which crosses the event at 0.5 exactly once.
        Rig.Frames(60);

        Assert.Equal(armX, rig.ArmL.localPosition.X, 4);
        Assert.Equal(headX, rig.Head.localPosition.X, 4);
        Assert.Equal(hits, rig.Events.Count("Hit"));
    }

    [Fact]
    public void An_empty_state_on_an_upper_layer_shows_the_layers_below_and_a_fade_to_it_hands_back_smoothly()
    {
        var rig = new Rig();
        var c = new AnimatorController();
        c.AddLayer("Base").AddState("Movement", Rig.Hold("Walk", 1));
        var upper = c.AddLayer("Upper", 1);
        // A state with no clip writes no pose, so even at full layer weight the walk below shows
        // through.
        upper.AddState("Empty", null);
        upper.AddState("CH@Cut", Rig.Hold("Cut", 5));
        var animator = rig.Animate(c);
        Rig.Frames(2);
        Assert.Equal(1f, rig.ArmL.localPosition.X, 4);

        animator.CrossFade("CH@Cut", 0, 1);
        Rig.Frames(1);
        Assert.Equal(5f, rig.ArmL.localPosition.X, 4);

        // 0.1 seconds are six frames. After three the arm is halfway from 5 back to 1, at 3, and
        // after six the base has it alone. A sudden jump to the base would fail the middle check.
        animator.CrossFade("Empty", 0.1f, 1);
        Rig.Frames(3);
        Assert.Equal(3f, rig.ArmL.localPosition.X, 3);
        Rig.Frames(3);
        Assert.Equal(1f, rig.ArmL.localPosition.X, 4);
    }

    /// <summary>
    /// From -80 to 80 degrees the short way is 160 degrees through 0, the long way 200 through 180.
    /// Halfway along the short arc the arm therefore faces forward, while the long one would turn
    /// it backwards.
    /// </summary>
    [Fact]
    public void Rotations_blend_along_the_short_arc()
    {
        var rig = new Rig();
        var c = new AnimatorController();
        var l = c.AddLayer("Base");
        l.AddState("Left", new AnimationClip("Left", 1, true).Rotate("Body/ArmL", (0, new Vector3(0, -80, 0)), (1, new Vector3(0, -80, 0))));
        l.AddState("Right", new AnimationClip("Right", 1, true).Rotate("Body/ArmL", (0, new Vector3(0, 80, 0)), (1, new Vector3(0, 80, 0))));
        var animator = rig.Animate(c);
        Rig.Frames(1);

        animator.CrossFade("Right", 0.5f);
        // 15 of the fade's 30 frames, the exact middle.
        Rig.Frames(15);

        var q = rig.ArmL.localRotation;
        Assert.True(Quat.Angle(q, Quaternion.Identity) < 0.1f, $"halfway should face forward, got {Quat.EulerAngles(q)}");
    }

    [Fact]
    public void Properties_the_current_states_leave_alone_return_to_their_rest_values()
    {
        var rig = new Rig();
        // Set before the animator is added, so that 1.5 is the rest value to return to and not
        // something a clip wrote.
        rig.Head.localPosition = new Vector3(0, 1.5f, 0);
        var c = new AnimatorController();
        var l = c.AddLayer("Base");
        l.AddState("Nod", Rig.Hold("Nod", 1).Move("Head", (0, new Vector3(0, 3, 0)), (1, new Vector3(0, 3, 0))));
        l.AddState("Still", Rig.Hold("Still", 1));
        var animator = rig.Animate(c);
        Rig.Frames(2);
        Assert.Equal(3f, rig.Head.localPosition.Y);

        // Still has no track for the head. Without a return to rest the head would stay at the 3
        // that Nod last wrote.
        animator.Play("Still");
        Rig.Frames(1);
        Assert.Equal(1.5f, rig.Head.localPosition.Y);
    }

    [Fact]
    public void A_frame_of_a_blended_two_layer_rig_allocates_nothing()
    {
        var rig = new Rig();
        var c = new AnimatorController().AddFloat("MoveParam", 0).AddFloat("PostureParam", 0).AddFloat("MovementSpeed", 1);
        var walk = new AnimationClip("Walk", 1, true).Rotate("Body/ArmL", (0, new Vector3(-30, 0, 0)), (0.5f, new Vector3(30, 0, 0)), (1, new Vector3(-30, 0, 0)));
        c.AddLayer("Base").AddState("Movement", new BlendTree2D("MoveParam", "PostureParam")
            .Add(new Vector2(-1, 0), Rig.Hold("Idle", 0)).Add(new Vector2(1, 0), walk).Add(new Vector2(0, -1), Rig.Hold("Hunch", 2)),
            1, "MovementSpeed");
        c.AddLayer("Upper", 1, ["Body"]).AddState("CH@Cut", Rig.Slide("Cut", 0.8f, 0, 3));
        var animator = rig.Animate(c);
        // Lies between the children's points, so several clips are really mixed in the measured
        // frames.
        animator.SetFloat("MoveParam", 0.3f);
        // Warm-up: whatever is set up once on the first frames is allocated here, outside the
        // measurement.
        Rig.Frames(10);
        IAnimated frame = animator;

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Calls the animator directly rather than ticking the engine, so only its own work is
        // measured. 120 frames are two seconds, enough for the one-second walk and the 0.8-second
        // cut to wrap, so looping is covered too.
        for (int i = 0; i < 120; i++) frame.Animate(Rig.Frame);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }

    /// <summary>A character hidden and shown again (a pooled one, one that dies and comes back) starts from its
    /// defaults each time, and the off and on again allocates nothing after the first.</summary>
    [Fact]
    public void An_animator_switched_off_and_on_starts_again_from_its_defaults_without_allocating()
    {
        var rig = new Rig();
        var c = new AnimatorController().AddFloat("Speed", 1);
        var l = c.AddLayer("Base");
        l.AddState("Idle", Rig.Hold("Idle", 1));
        l.AddState("Run", Rig.Hold("Run", 2), 1, "Speed");
        var animator = rig.Animate(c);
        Rig.Frames(2);

        long spent = 0;
        for (int round = 0; round < 3; round++)
        {
            // Each round first moves away from the defaults, to Run and a speed of 3; otherwise
            // the reset checked below would prove nothing.
            animator.Play("Run");
            animator.SetFloat("Speed", 3);
            Rig.Frames(2);
            Assert.Equal(2f, rig.ArmL.localPosition.X);
            // Only the switching off and on and the frame after each are measured. Play, SetFloat
            // and the asserts stay outside, so their own allocations cannot count.
            long before = GC.GetAllocatedBytesForCurrentThread();
            rig.Root.SetActive(false);
            Rig.Frames(1);
            rig.Root.SetActive(true);
            Rig.Frames(1);
            // The first round may allocate what is kept for later use, so only rounds two and
            // three are added up.
            if (round > 0) spent += GC.GetAllocatedBytesForCurrentThread() - before;
            // State, parameter and pose are each checked: back in the first state, speed back from
            // 3 to 1, and the arm already at Idle's x after a single frame.
            Assert.Equal("Idle", animator.GetCurrentStateName());
            Assert.Equal(1f, animator.GetFloat("Speed"));
            Assert.Equal(1f, rig.ArmL.localPosition.X);
        }
        Assert.Equal(0, spent);
    }
}
