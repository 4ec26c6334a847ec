/// <summary>
/// Drives the player through simulated touches and checks its movement states, speed, events,
/// report and animator. Start builds the test world, lets a few frames pass and hands back the
/// controller; a test then presses, drags and releases on the host and steps time until the
/// expected state comes. Directions on the screen map to the ground, so a drag upwards moves the
/// player along +Z.
/// </summary>
public class PlayerControllerTests : IDisposable
{
    GameTestHost? host;
    public void Dispose() => host?.Dispose();

    PlayerController Start(bool managers = true)
    {
        host = PlayerTestWorld.Start(managers: managers);
        host.Step(3);
        return host.Find<PlayerController>()!;
    }

    /// <summary>
    /// Passed to the waits inside a lambda, so a failure shows the player as it was at the end of
    /// the wait, not at the start.
    /// </summary>
    static string Where(PlayerController p) => $"at {p.transform.position}, {p.CurrentState?.GetType().Name}, moving {p.IsMoving}";

    [Fact]
    public void A_tap_moves_into_the_move_state_until_the_stop_tween_ends_without_displacement()
    {
        var player = Start();
        var start = player.transform.position;
        host!.Press(host.ScreenCentre);
        host.Step();
        // A press without any drag is enough to enter the move state, though it gives no direction
        // to walk in.
        Assert.IsType<PlayerState_Move>(player.CurrentState);
        host.Release();
        host.RunUntil(() => player.CurrentState is PlayerState_Idle, 0.5f, "the idle state again", () => Where(player));
        // Waits on after the idle state, so that a late slide would also be caught.
        host.RunFor(0.3f);
        Assert.True(Vector3.Distance(start, player.transform.position) < 0.01f, Where(player));
    }

    [Fact]
    public void After_a_release_it_slows_down_along_the_last_direction_for_up_to_the_speed_change_time()
    {
        var player = Start();
        var speed = host!.Find<PlayerSpeedHandler>()!;
        host.Press(host.ScreenCentre);
        host.DragTo(host.ScreenCentre + new Vector2(0, 150), 0.1f);
        host.RunFor(1f);
        host.Release();
        var atRelease = player.transform.position;
        double released = Time.NowExact;

        host.RunUntil(() => !player.IsMoving, speed.speedChangeTime + 0.1f, "the player to stop", () => Where(player));
        // The wait above is generous by 0.1; this is the real limit. The stop is seen only on
        // whole frames, hence the slack of one and a half frames.
        Assert.True(Time.NowExact - released <= speed.speedChangeTime + 1.5 * GameTestHost.FrameTime);
        // The moving flag may drop a frame before the state follows, so one more frame is run
        // first.
        Assert.IsType<PlayerState_Idle>(player.CurrentStateAfter(host));
        var drift = player.transform.position - atRelease;
        Assert.True(drift.Z > 0.05f && MathF.Abs(drift.X) < 0.05f, $"drifted {drift}");
        // The vertical part is cleared before comparing, as only movement over the ground has to
        // be gone.
        Assert.Equal(Vector3.Zero, player.Body!.velocity with { Y = 0 });
    }

    [Fact]
    public void Controls_taken_while_running_leave_the_player_standing_where_he_was()
    {
        var player = Start();
        host!.Press(host.ScreenCentre);
        host.DragTo(host.ScreenCentre + new Vector2(0, 150), 0.1f);
        host.RunFor(1f);
        // A page, a cinematic or a camera visit takes the controls with the finger still down.
        player.GetInputOff();
        host.Step();
        // Taken one frame after the controls went, so that frame may still move the player;
        // nothing after it may.
        var atTaken = player.transform.position;
        host.RunFor(1f);
        Assert.True(Vector3.Distance(atTaken, player.transform.position) < 0.01f, $"glided from {atTaken}: {Where(player)}");
        Assert.Equal(Vector3.Zero, player.Body!.velocity with { Y = 0 });
        player.GetInputOn();
        host.Release();
    }

    [Fact]
    public void MoveStateChangeEvent_is_raised_only_on_real_changes()
    {
        var player = Start();
        var seen = new List<bool>();
        player.MoveStateChangeEvent.Add(seen.Add);
        host!.Press(host.ScreenCentre);
        host.DragTo(host.ScreenCentre + new Vector2(150, 0));
        player.IsMoving = true;
        player.GetInputOff();
        player.GetInputOff();
        host.RunFor(0.5f);
        player.GetInputOn();
        host.Release();
        // One true and one false: setting the flag again while moving, and taking the controls a
        // second time, raise nothing.
        Assert.Equal(new[] { true, false }, seen);
    }

    [Fact]
    public void Without_a_top_speed_the_player_still_stops()
    {
        // Has to come before the start, which then runs without managers, so the player finds no
        // top speed.
        PlayerSpeed.Unbind();
        var player = Start(managers: false);
        var speed = host!.Find<PlayerSpeedHandler>()!;
        host.Steer(new Vector2(1, 0), 0.3f);
        // Exactly 0 is expected: dividing by a missing top speed could give NaN, which would fail
        // this.
        Assert.Equal(0f, speed.SpeedRatio);
        host.RunUntil(() => player.CurrentState is PlayerState_Idle, 1f, "the idle state", () => Where(player));
    }

    [Fact]
    public void The_report_tells_where_the_player_is_and_what_it_does()
    {
        var player = Start();
        var report = EndReport.Build();
        var fields = Assert.IsType<Dictionary<string, object?>>(report["player"]);
        Assert.Equal("PlayerState_Idle", fields["state"]);
        Assert.Equal(3, Assert.IsType<double[]>(fields["position"]).Length);
        Assert.Equal(100.0, fields["hp"]);
    }

    [Fact]
    public void The_animator_hears_the_walk_and_its_posture()
    {
        var player = Start();
        host!.Press(host.ScreenCentre);
        host.DragTo(host.ScreenCentre + new Vector2(0, 300), 0.1f);
        host.RunFor(1f);
        // Compared to two decimals after a full second, which leaves room for a value that eases
        // towards its end.
        Assert.Equal(1f, player.Animator!.GetFloat("MoveParam"), 2);
        Assert.Equal(1f, player.Animator.GetFloat("PostureParam"), 2);
        Assert.True(player.Animator.IsCurrentState("Movement"));
        host.Release();
        host.RunFor(1f);
        // Standing still is -1 for this parameter, not 0, so it swings from 1 to -1 after the
        // release.
        Assert.Equal(-1f, player.Animator.GetFloat("MoveParam"), 2);
        Assert.Equal(1.25f, player.Animator.GetFloat("MovementSpeed"));
    }
}

static class PlayerTestExtensions
{
    /// <summary>The state once the rules of one more frame have run.</summary>
    public static PlayerState? CurrentStateAfter(this PlayerController p, GameTestHost host)
    {
        // Moves the whole game on by a frame, so a caller must take any reading meant for the
        // current frame beforehand.
        host.Step();
        return p.CurrentState;
    }
}
