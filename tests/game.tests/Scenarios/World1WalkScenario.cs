/// <summary>Walking World 1 itself out to the shore (the step and the ramp are walked on the test course).</summary>
public class World1WalkScenario : IDisposable
{
    GameTestHost? host;
    public void Dispose() => host?.Dispose();

    static string Where(PlayerController p) => $"player at {p.transform.position}, {p.CurrentState?.GetType().Name}";

    PlayerController Start()
    {
        host = GameTestHost.StartGame(0, tutorial: false);
        host.RunUntil(() => host.ActiveScene.name == "World1" && host.Find<PlayerController>() != null, 3, "World 1 with its player");
        host.Step(5);
        return host.Find<PlayerController>()!;
    }

    [Fact]
    public void Walking_to_the_shore_stops_at_the_waters_edge()
    {
        var player = Start();
        host!.SteerUntil(new Vector2(-1, 0), 8f, () => false);
        host!.RunFor(0.5f);
        var p = player.transform.position;
        // Pushing on against the shore slides along it, so the coast is measured where he stands.
        float edge = IslandLook.EdgeRadius(MathF.Atan2(p.Z, p.X), 0), out_ = new Vector2(p.X, p.Z).Length();
        Assert.True(p.X < -10f && out_ > edge - 3f, $"walked out to the coast, {edge} from the middle there: {Where(player)}");
        Assert.True(out_ < edge + IslandLook.ShoreOffset, $"stopped before the water: {Where(player)}");
        Assert.True(p.Y > -0.5f, $"still on the land, not in the sea: {Where(player)}");
    }
}
