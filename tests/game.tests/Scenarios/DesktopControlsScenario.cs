/// <summary>World 1 played with what a desktop player uses: short key presses, drags against the edge of the test
/// course's raised block, and the joystick ring that only a drag shows.</summary>
public class DesktopControlsScenario : IDisposable
{
    GameTestHost? host;
    public void Dispose() => host?.Dispose();

    static string Where(PlayerController p) => $"player at {p.transform.position}, {p.CurrentState?.GetType().Name}";

    /// <summary>
    /// Waits up to 3 seconds for the scene and the player together, since the test reads the
    /// player's position and speed straight away, then runs five more steps before handing the
    /// player over.
    /// </summary>
    PlayerController Start()
    {
        host = GameTestHost.StartGame(0, tutorial: false);
        host.RunUntil(() => host.ActiveScene.name == "World1" && host.Find<PlayerController>() != null, 3, "World 1 with its player");
        host.Step(5);
        return host.Find<PlayerController>()!;
    }

    [Fact]
    public void A_short_press_of_W_walks_the_player_at_walking_speed()
    {
        var player = Start();
        var from = player.transform.position;
        float speed = player.speedHandler!.HighSpeed;
        // The bound scales with the player's own speed: at 5 units a second, 0.3 s would cover
        // 1.5, and anything above 1.2 passes.
        host!.HoldKey(Key.W, 0.3f);
        float walked = Vector3.Distance(from, player.transform.position);
        Assert.True(walked > 0.8f * speed * 0.3f, $"0.3 s of W at {speed} a second walked only {walked}; {Where(player)}");
        // The distance above has no direction, so this check ties W to +z.
        Assert.True(player.transform.position.Z > from.Z, $"W walks away from the camera: {Where(player)}");
    }

    /// <summary>Standing on the test course's raised block by the ramp, 0.4 from its north edge, facing it.</summary>
    PlayerController AtTheNorthEdgeOfTheBlock()
    {
        host = CourseTestWorld.Start();
        host.Step(5);
        var player = host.Find<PlayerController>()!;
        // Works out to (10.5, 1.25, 11.6): the block's z runs up to 12, held in PlatformMax.Y
        // because that vector is a plan of x and z. About 3.5 units of block lie on either side
        // for sliding along the edge.
        var at = new Vector3(10.5f, CourseTestWorld.PlatformHeight + 0.05f, CourseTestWorld.PlatformMax.Y - 0.4f);
        // Body and transform are both moved so that they agree on the new place, and the velocity
        // is cleared so that no earlier motion carries the player over the edge. The half second
        // afterwards lets him settle from 0.05 above the surface.
        player.Body!.position = at;
        player.Body.rotation = Quaternion.Identity;
        player.transform.SetPositionAndRotation(at, Quaternion.Identity);
        player.Body.velocity = Vector3.Zero;
        host!.RunFor(0.5f);
        return player;
    }

    void AssertOnTheBlock(PlayerController player)
    {
        var p = player.transform.position;
        // Falling shows as a height of 1.05 or less, and passing the north or east edge as z
        // reaching 12 or x reaching 14.
        Assert.True(p.Y > CourseTestWorld.PlatformHeight - 0.15f && p.Z < CourseTestWorld.PlatformMax.Y && p.X < CourseTestWorld.PlatformMax.X,
            $"still on the block: {Where(player)}");
    }

    [Theory]
    [InlineData("right", 1f, 0f)]
    [InlineData("up-left", -1f, 1f)]
    [InlineData("up-right", 1f, 1f)]
    public void A_drag_against_the_blocks_edge_slides_along_it(string what, float x, float y)
    {
        var player = AtTheNorthEdgeOfTheBlock();
        var from = player.transform.position;
        host!.Steer(new Vector2(x, y), 0.6f);
        host.RunFor(0.5f);
        // Multiplying by the sign of x makes travel in the dragged direction positive: going from
        // 10.5 to 9 on a left drag counts as 1.5. The two diagonal rows also push north against
        // the edge, and that part must not stop the sideways movement.
        float along = (player.transform.position.X - from.X) * MathF.Sign(x);
        Assert.True(along > 1f, $"a drag {what} moved the player {along} along the edge; {Where(player)}");
        AssertOnTheBlock(player);
    }

    [Fact]
    public void W_at_the_blocks_edge_stops_at_the_ledge_and_A_then_walks_along_it()
    {
        var player = AtTheNorthEdgeOfTheBlock();
        host!.HoldKey(Key.W, 0.6f);
        host.RunFor(0.3f);
        AssertOnTheBlock(player);
        // Taken after W alone has brought the player to the ledge, so only the walk with both keys
        // is measured.
        var from = player.transform.position;
        // Both keys stay down across the frames run below until they are released, and W keeps
        // pressing toward the ledge while A supplies the westward movement.
        host.Screen.Next.Hold(Key.W).Hold(Key.A);
        host.RunFor(0.6f);
        host.Screen.Next.Release(Key.W).Release(Key.A);
        host.RunFor(0.3f);
        Assert.True(from.X - player.transform.position.X > 1f, $"W and A together slide west along the edge: {Where(player)}");
        AssertOnTheBlock(player);
    }

    [Fact]
    public void The_joystick_ring_shows_only_while_a_drag_is_under_way()
    {
        Start();
        var ring = host!.Find<JoystickView>()!;
        host.Press(host.ScreenCentre);
        host.DragTo(host.ScreenCentre + new Vector2(120, 0), 0.1f);
        Assert.True(ring.IsShown, "the ring shows while dragging");
        host.Release();
        Assert.False(ring.IsShown, "the ring is gone once the drag ends");

        // Keys move the player without a pointer press, so the ring must stay hidden during the
        // walk and also one step after the key is let go.
        host.Screen.Next.Hold(Key.D);
        host.RunFor(0.5f);
        Assert.False(ring.IsShown, "no ring while walking with keys");
        host.Screen.Next.Release(Key.D);
        host.Step();
        Assert.False(ring.IsShown);
    }
}
