/// <summary>The player walks over a small course of its own: up a ramp, onto a step, and to the water's edge.</summary>
public class PlayerTerrainScenario : IDisposable
{
    GameTestHost? host;
    public void Dispose() => host?.Dispose();

    static string Where(PlayerController p) => $"player at {p.transform.position}, {p.CurrentState?.GetType().Name}";

    /// <summary>Ground up to z = 2, a 20° ramp up to a plateau 1 high, a 0.2 step on it from z = 7 to 9, the sea past z = 12.</summary>
    static void Course()
    {
        PlayerTestWorld.Managers();
        PlayerTestWorld.Box("Ground", GameLayers.Ground, new Vector3(0, -0.5f, -4), new Vector3(10, 1, 12));
        // run is the ramp's ground length: 1 / tan 20° is about 2.75, which gives a slope length
        // of about 2.92.
        float h = 1f, deg = 20f, run = h / MathF.Tan(deg * MathF.PI / 180f);
        float len = MathF.Sqrt(run * run + h * h);
        // The box turns about its centre, so the centre sits below the slope's midpoint by half
        // the thickness measured vertically, 0.1 / cos 20°, about 0.106. That puts the top face on
        // the line from ground to plateau; the extra 0.3 of length sinks the ends into their
        // neighbours and leaves no gap.
        PlayerTestWorld.Box("Ramp", GameLayers.Ground, new Vector3(0, h / 2 - 0.1f / MathF.Cos(deg * MathF.PI / 180f), 2 + run / 2),
            new Vector3(4, 0.2f, len + 0.3f), Quat.Euler(-deg, 0, 0));
        float plateauStart = 2 + run;
        PlayerTestWorld.Box("Plateau", GameLayers.Ground, new Vector3(0, 0.5f, (plateauStart + 12) / 2), new Vector3(10, 1, 12 - plateauStart));
        // Centre 1.1 and height 0.2 put the top at 1.2.
        PlayerTestWorld.Box("Step", GameLayers.Obstacle, new Vector3(0, 1.1f, 8), new Vector3(4, 0.2f, 2));
        PlayerTestWorld.Box("Sea", GameLayers.Water, new Vector3(0, 0.3f, 20), new Vector3(30, 1, 16));
        PlayerSetup.Create(Vector3.Zero);
    }

    /// <summary>
    /// Starts the course and drags from the screen centre for the given game time, calling watch
    /// after each frame; a true result ends the walk early. The drag is still held on return, so a
    /// caller that wants the player to stop must release it.
    /// </summary>
    PlayerController Walk(Vector2 screenDirection, float seconds, Func<PlayerController, bool>? watch = null)
    {
        host = GameTestHost.StartScene(_ => Course());
        host.Step(3);
        var player = host.Find<PlayerController>()!;
        host.Press(host.ScreenCentre);
        host.DragTo(host.ScreenCentre + screenDirection * 150, 0.1f);
        double end = Time.NowExact + seconds;
        while (Time.NowExact < end)
        {
            host.Step();
            if (watch?.Invoke(player) == true) break;
        }
        return player;
    }

    [Fact]
    public void Walks_up_the_ramp_and_onto_the_step()
    {
        float highest = 0;
        var player = Walk(new Vector2(0, 1), 4f, p =>
        {
            // Samples only well inside the step, 0.2 from either end, so the plateau's own height
            // is not mistaken for it. Returning false keeps the walk going.
            if (p.transform.position.Z is > 7.2f and < 8.8f) highest = MathF.Max(highest, p.transform.position.Y);
            return false;
        });
        // 1.15 lies between the plateau at 1 and the step's top at 1.2, so only standing on the
        // step passes.
        Assert.True(highest >= 1.15f, $"stood on the step: highest {highest}; {Where(player)}");
        Assert.True(player.transform.position.Z > 9f, $"went over it: {Where(player)}");
    }

    [Fact]
    public void Walking_to_the_shore_stops_at_the_waters_edge()
    {
        var player = Walk(new Vector2(0, 1), 5f);
        var p = player.transform.position;
        // The drag still points at the sea here, so the water has to hold the player back.
        Assert.True(p.Z > 10f && p.Z < 12f, $"stopped at the edge: {Where(player)}");
        Assert.True(p.Y > 0.9f, $"still on the plateau: {Where(player)}");
        host!.Release();
        host.RunUntil(() => player.CurrentState is PlayerState_Idle, 1f, "the player to stand", () => Where(player));
    }
}
