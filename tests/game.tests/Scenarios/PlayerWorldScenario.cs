/// <summary>The player in World 1, steered the way a person would: a mouse drag, or a key held down.</summary>
public class PlayerWorldScenario : IDisposable
{
    GameTestHost? host;
    public void Dispose() => host?.Dispose();

    /// <summary>
    /// Starts directly in the World1 scene, so there is no scene change to wait for; three frames
    /// are enough for the player to exist, and the assertion stops the test if it does not.
    /// </summary>
    PlayerController OpenWorld1()
    {
        host = GameTestHost.StartScene("World1", tutorial: false);
        host.Step(3);
        var player = host.Find<PlayerController>();
        Assert.NotNull(player);
        return player!;
    }

    static string Where(PlayerController p) => $"player at {p.transform.position}, state {p.CurrentState?.GetType().Name}, moving {p.IsMoving}";

    [Fact]
    public void Drag_right_for_two_seconds_walks_right_of_the_camera_and_stops_after_the_release()
    {
        var player = OpenWorld1();
        var start = player.transform.position;

        host!.Steer(new Vector2(1, 0), seconds: 2f);
        // Read as soon as the drag ends, so the slowing down afterwards is not counted. More than
        // 4 units in 2 seconds means an average above 2 units a second.
        var released = player.transform.position;
        Assert.True(released.X - start.X > 4f, $"walked right: {Where(player)}");
        Assert.True(MathF.Abs(released.Z - start.Z) < 1f, $"kept the line: {Where(player)}");

        // The player may take up to a second to come to rest. Only after Idle is reached is the
        // position taken, and half a second later it must be nearly unchanged.
        host.RunUntil(() => player.CurrentState is PlayerState_Idle, 1f, "the player to stand still", () => Where(player));
        var stopped = player.transform.position;
        host.RunFor(0.5f);
        Assert.True(Vector3.Distance(stopped, player.transform.position) < 0.05f, Where(player));
        // A dot product above 0.9 allows about 26 degrees either side of +X.
        Assert.True(Vector3.Dot(player.transform.forward, Vector3.UnitX) > 0.9f, "faces where it walked");
    }

    [Fact]
    public void Holding_D_steers_like_a_drag_to_the_right()
    {
        var player = OpenWorld1();
        var start = player.transform.position;
        // The key stays down over all the following frames until Release, so the walk lasts
        // through both waits.
        host!.Screen.Next.Hold(Key.D);
        host.RunUntil(() => player.CurrentState is PlayerState_Move, 0.5f, "the walk to begin", () => Where(player));
        host.RunFor(1.5f);
        // The distance counts from before the key went down, so it includes the steps made while
        // waiting for the Move state.
        Assert.True(player.transform.position.X - start.X > 3f, Where(player));
        host.Screen.Next.Release(Key.D);
        host.RunUntil(() => player.CurrentState is PlayerState_Idle, 1f, "the player to stop", () => Where(player));
    }
}
