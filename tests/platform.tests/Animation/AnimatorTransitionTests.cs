/*
 * Checks how an animator moves between states by its own transitions and how it treats bad input.
 * The first tests set bools, triggers or a speed parameter, tick frames and check the state's name
 * after each step. Others capture the log and check that a bad name or value gives a single
 * warning while play goes on. The last makes two copies of a template that share one controller
 * and checks that they play independently.
 */
namespace Lifebubble.Platform.Tests.Animation;

public class AnimatorTransitionTests
{
    public AnimatorTransitionTests() => Engine.Reset();

    [Fact]
    public void Bool_and_trigger_conditions_and_exit_time_move_between_states()
    {
        var rig = new Rig();
        var c = new AnimatorController().AddBool("IsWorking").AddTrigger("Saw");
        var l = c.AddLayer("Base");
        var idle = l.AddState("Idle", Rig.Hold("Idle", 0));
        var work = l.AddState("Work", Rig.Hold("Work", 1));
        var saw = l.AddState("Saw", Rig.Hold("Saw", 2, 0.5f, loop: false));
        idle.AddTransition("Work").When("IsWorking");
        work.AddTransition("Idle").WhenNot("IsWorking");
        // This transition can start from whichever state is playing, and its duration of 0 means
        // no fade.
        l.AddAnyStateTransition("Saw", 0).When("Saw");
        saw.AddTransition("Idle").AtExitTime(1);
        var animator = rig.Animate(c);

        animator.SetBool("IsWorking", true);
        Rig.Frames(1);
        Assert.Equal("Work", animator.GetCurrentStateName());
        animator.SetBool("IsWorking", false);
        Rig.Frames(1);
        Assert.Equal("Idle", animator.GetCurrentStateName());

        animator.SetTrigger("Saw");
        Rig.Frames(1);
        Assert.Equal("Saw", animator.GetCurrentStateName());
        Assert.False(animator.GetBool("Saw")); // used up
        // Saw lasts 0.5 s, or 30 frames, counted from the frame after the one that switched to it:
        // 29 are still inside it, and the next reaches exit time 1.
        Rig.Frames(29);
        Assert.Equal("Saw", animator.GetCurrentStateName());
        Rig.Frames(1);
        Assert.Equal("Idle", animator.GetCurrentStateName());
    }

    [Fact]
    public void Get_up_speed_zero_holds_standing_up_then_its_end_event_fires_once_and_it_leaves_for_movement()
    {
        var rig = new Rig();
        var c = new AnimatorController().AddFloat("GetUpSpeed", 1);
        var l = c.AddLayer("Base");
        l.AddState("Movement", Rig.Hold("Walk", 0));
        // The parameter multiplies the state's own speed of 1, so 0 holds the clip at its start.
        var up = l.AddState("Standing Up", Rig.Slide("StandUp", 1, 0, 1, loop: false).AddEvent(1, "StandUpEvent"), 1, "GetUpSpeed");
        up.AddTransition("Movement", 0.1f).AtExitTime(1);
        var animator = rig.Animate(c);

        animator.Play("Standing Up");
        animator.SetFloat("GetUpSpeed", 0);
        // This is twice the clip's length, yet the exit time is not reached, because it is
        // measured in the state's scaled time and not in seconds passed.
        Rig.Frames(120);
        Assert.Equal("Standing Up", animator.GetCurrentStateName());
        Assert.Equal(0f, animator.GetCurrentNormalizedTime());
        Assert.Equal(0, rig.Events.Count("StandUpEvent"));

        animator.SetFloat("GetUpSpeed", 1);
        // Sixty frames bring the clip exactly to 1, where the event and the exit fall in the same
        // frame. The event must go out before the fade starts, since a state fading out fires
        // nothing. The 0.1 s fade has then only begun, though the current name is already
        // Movement.
        Rig.Frames(60);
        Assert.Equal(1, rig.Events.Count("StandUpEvent"));
        Assert.Equal("Movement", animator.GetCurrentStateName());
        Assert.True(animator.IsInTransition(0));
        Rig.Frames(120);
        Assert.Equal(1, rig.Events.Count("StandUpEvent"));
    }

    [Fact]
    public void Bad_names_and_values_log_once_and_change_nothing()
    {
        var rig = new Rig();
        var c = new AnimatorController().AddFloat("MoveParam", -1).AddBool("IsWorking");
        c.AddLayer("Base").AddState("Movement", Rig.Hold("Walk", 0).Move("Missing/Bone", (0, Vector3.One), (1, Vector3.One)));
        var animator = rig.Animate(c);
        using var log = Log.Capture();

        animator.CrossFade("Nope", 0.1f);
        animator.CrossFade("Nope", 0.1f);
        animator.SetFloat("MoveParam", float.NaN);
        // The two calls pass different values but must share one warning, so repeats are judged by
        // name.
        animator.SetFloat("Missing", 1);
        animator.SetFloat("Missing", 2);
        // IsWorking exists but is a bool, so writing a float to it is refused as well.
        animator.SetFloat("IsWorking", 1);
        animator.SetLayerWeight(3, 1);
        // The state's name is valid here, so the NaN duration alone has to stop the fade.
        animator.CrossFade("Movement", float.NaN);
        Rig.Frames(5);

        var warnings = log.Texts(LogLevel.Warning).ToList();
        Assert.Single(warnings, w => w.Contains("\"Nope\""));
        // The quotes are part of the match, so a warning that names the path "Missing/Bone" is not
        // counted here.
        Assert.Single(warnings, w => w.Contains("\"Missing\""));
        Assert.Single(warnings, w => w.Contains("NaN") && w.Contains("MoveParam"));
        Assert.Single(warnings, w => w.Contains("IsWorking"));
        Assert.Single(warnings, w => w.Contains("layer 3"));
        Assert.Single(warnings, w => w.Contains("duration NaN"));
        Assert.Equal("Movement", animator.GetCurrentStateName());
        Assert.Equal(-1f, animator.GetFloat("MoveParam"));
        Assert.False(animator.IsInTransition(0));
    }

    [Fact]
    public void A_missing_track_path_logs_and_the_rest_of_the_clip_still_plays()
    {
        // Capture starts before the rig exists, so the warning is caught whether it comes while
        // the controller is set or during play.
        using var log = Log.Capture();
        var rig = new Rig();
        var c = new AnimatorController();
        c.AddLayer("Base").AddState("Walk", Rig.Hold("Walk", 4).Move("Body/Nope", (0, Vector3.One), (1, Vector3.One)));
        rig.Animate(c);

        Rig.Frames(3);

        Assert.Single(log.Texts(LogLevel.Warning), w => w.Contains("\"Body/Nope\""));
        Assert.Equal(4f, rig.ArmL.localPosition.X);
    }

    [Fact]
    public void Clones_of_a_template_animate_their_own_rigs()
    {
        var template = GameObject.CreateTemplate("rig");
        // The objects repeat the names in Rig, because its clips find their target by the path
        // Body/ArmL.
        var arm = new GameObject("Body", template.transform);
        new GameObject("ArmL", arm.transform);
        var c = new AnimatorController();
        var l = c.AddLayer("Base");
        l.AddState("A", Rig.Hold("A", 1));
        l.AddState("B", Rig.Hold("B", 9));
        template.AddComponent<Animator>().controller = c;

        var one = EngineObject.Instantiate(template);
        var two = EngineObject.Instantiate(template);
        // Only the first copy is told to change. If the current state were kept in the shared
        // controller, the second would show 9 too.
        one.GetComponent<Animator>()!.Play("B");
        Rig.Frames(2);

        Assert.Equal(9f, one.transform.Find("Body")!.Find("ArmL")!.localPosition.X);
        Assert.Equal(1f, two.transform.Find("Body")!.Find("ArmL")!.localPosition.X);
        Assert.Equal("A", two.GetComponent<Animator>()!.GetCurrentStateName());
    }
}
