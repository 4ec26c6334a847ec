/// <summary>World 2's walkable ground as it opens: from the start, complete paths reach its well's pads, its ship's
/// pads and gangway (the ship needs no bridge there), the ledge's top and the jetty's end.</summary>
public class World2NavigationScenario : IDisposable
{
    /// <summary>
    /// xUnit calls Dispose after the test, so the host is closed even when an assertion fails.
    /// </summary>
    GameTestHost? host;
    public void Dispose() => host?.Dispose();

    [Fact]
    public void From_the_start_complete_paths_reach_the_well_the_ship_the_ledge_and_the_jetty()
    {
        host = GameTestHost.StartScene("World2");
        host.Step(2);
        Assert.True(NavMesh.HasData);
        var ship = host.Find<ShipHandler>()!;
        var jetty = World2Terrain.JettyFoot;
        // A point on the ledge, 3 units in from its near edge and in line with the ramp's foot.
        // LedgeMin is a ground-plan value, so its Y is the world's Z.
        var ledgeTop = new Vector3(World2Terrain.RampFoot.X, World2Terrain.LedgeHeight, World2Terrain.LedgeMin.Y + 3f);
        var targets = new (Vector3 at, string what)[]
        {
            (World2Content.DemandPadPosition, "the well's pad"),
            (World2Content.StoneWellPadPosition, "the stone well's pad"),
            (World2Content.PumpPadPosition, "the pump's pad"),
            (ShipContent.World2.RepairPad, "the ship's repair pad"),
            (ShipContent.World2.BuildPad, "the ship's build pad"),
            (ship.station!.transform.position, "the gangway's foot"),
            (ledgeTop, "the ledge's top"),
            (new Vector3(jetty.X, World2Terrain.JettyDeck, jetty.Y + World2Terrain.JettyLength - 1f), "the jetty's end"),
        };
        // One path object serves all targets. Each calculation overwrites it, so its status and
        // corners must be read before the next turn of the loop.
        var path = new NavMeshPath();
        foreach (var (at, what) in targets)
        {
            Assert.True(NavMesh.CalculatePath(Vector3.Zero, at, 1, path), $"a path to {what}");
            // CalculatePath can also return true for a partial path, so the status needs its own
            // check.
            Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
            var last = path.GetCorner(path.cornerCount - 1);
            // Plan distance and height are checked apart: a path that stops on the ground right
            // below a raised target would pass here and fail on height.
            Assert.True(Vector2.Distance(new Vector2(last.X, last.Z), new Vector2(at.X, at.Z)) < 0.6f, $"the path to {what} ends at {last}, not {at}");
            Assert.True(MathF.Abs(last.Y - at.Y) < 0.3f, $"the path to {what} ends at height {last.Y}");
        }
    }
}
