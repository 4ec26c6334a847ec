/// <summary>Where World 2's props stand near the start: on land, clear of the start, its ways and each other, and
/// clear of the well, its pads, the resources and the ship's pads.</summary>
public class World2LayoutTests
{
    /// <summary>
    /// Drops the height: the Y of the result holds the world's Z, the same form in which the
    /// terrain's own points are given.
    /// </summary>
    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>The round footprints: huts, dunes and the rocks on the ground (those on the ledge stand on its top).</summary>
    static IEnumerable<(Vector2 at, float radius, string what)> RoundProps()
    {
        foreach (var (at, _) in World2Terrain.Huts) yield return (at, World2Terrain.HutRadius, $"the hut at {at}");
        foreach (var at in World2Terrain.Dunes) yield return (at, World2Terrain.DuneRadius, $"the dune at {at}");
        // Rocks on raised ground are left out, because they stand within the ledge's rectangle and
        // would fail the check against it. The tests handle them on their own.
        foreach (var at in World2Terrain.Rocks)
            if (World2Terrain.GroundHeight(at.X, at.Y) == 0f) yield return (at, 1.1f, $"the rock at {at}");
    }

    /// <summary>The ledge with its ramp, and the jetty, as rectangles (min, max).</summary>
    static IEnumerable<(Vector2 min, Vector2 max, string what)> Walkables()
    {
        // Stretches the ledge's rectangle along Z to the foot of the ramp, which treats the ramp
        // as being as wide as the ledge. This holds while the foot lies beyond LedgeMax on Z.
        yield return (World2Terrain.LedgeMin, new Vector2(World2Terrain.LedgeMax.X, World2Terrain.RampFoot.Z), "the ledge and its ramp");
        var j = World2Terrain.JettyFoot;
        // The foot is the middle of the near edge: half the width goes to each side, and the
        // length runs towards greater Z.
        yield return (new Vector2(j.X - World2Terrain.JettyWidth / 2, j.Y), new Vector2(j.X + World2Terrain.JettyWidth / 2, j.Y + World2Terrain.JettyLength), "the jetty");
    }

    /// <summary>
    /// Clamping gives the rectangle's nearest point, so the distance is 0 inside. For (5, 0) and a
    /// rectangle from (0, 0) to (3, 2) the nearest point is (3, 0) and the result is 2.
    /// </summary>
    static float ToRect(Vector2 p, Vector2 min, Vector2 max) => Vector2.Distance(p, Vector2.Clamp(p, min, max));

    /// <summary>
    /// Projects p onto the line and holds t within 0 and 1, so points past an end are measured to
    /// that end. From (0, 0) to (10, 0), the point (4, 3) gives t = 0.4 and distance 3, while (13,
    /// 4) gives t = 1 and distance 5. The ends must differ, since t is divided by the squared
    /// length.
    /// </summary>
    static float ToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>The well, its sites and pads, the ship's pads, and every tree and bush.</summary>
    static IEnumerable<(Vector2 at, string what)> WorldContent()
    {
        yield return (Flat(World2Content.WellPosition), "the well");
        yield return (Flat(World2Content.DemandPadPosition), "the well's pad");
        yield return (Flat(World2Content.StoneWellPadPosition), "the stone well's pad");
        yield return (Flat(World2Content.PumpPosition), "the pump");
        yield return (Flat(World2Content.PumpPadPosition), "the pump's pad");
        yield return (Flat(ShipContent.World2.RepairPad), "the ship's repair pad");
        yield return (Flat(ShipContent.World2.BuildPad), "the ship's build pad");
        var (inside, outside, bushes) = World2Content.Layout();
        foreach (var p in inside.Concat(outside)) yield return (p, $"the tree at {p}");
        foreach (var p in bushes) yield return (p, $"the bush at {p}");
    }

    [Fact]
    public void Every_prop_stands_on_land_clear_of_the_start_its_ways_and_each_other()
    {
        var land = IslandShapes.Main(1);
        var props = RoundProps().ToArray();
        Assert.All(props, p =>
        {
            // Dunes sit where the grass meets the beach; the rest well inside.
            Assert.True(land.Contains(p.at.X, p.at.Y, p.what.StartsWith("the dune") ? 0f : p.radius + 1f), $"{p.what} is off the land");
            // Distances run from centre to centre, so the prop's radius is added to the limit;
            // here and in the checks below it is the footprint's edge that has to keep clear.
            Assert.True(p.at.Length() > World2Terrain.StartClearRadius + p.radius, $"{p.what} stands in the start area");
            // The ways are straight lines from the origin to their ends.
            Assert.All(World2Terrain.WayEnds, end => Assert.True(ToSegment(p.at, Vector2.Zero, end) > World2Terrain.WayHalfWidth + p.radius,
                $"{p.what} stands on the way to {end}"));
            // Labels contain the position, so comparing them is how a prop is kept from being
            // tested against itself.
            Assert.All(props, q => Assert.True(q.what == p.what || Vector2.Distance(p.at, q.at) > p.radius + q.radius, $"{p.what} touches {q.what}"));
            Assert.All(Walkables(), w => Assert.True(ToRect(p.at, w.min, w.max) > p.radius + 0.5f, $"{p.what} stands on {w.what}"));
        });

        // The four corners and the foot of the ramp stand for the whole outline; each must be 1.5
        // inside the shore.
        Assert.All(new[] { World2Terrain.LedgeMin, World2Terrain.LedgeMax, new Vector2(World2Terrain.LedgeMin.X, World2Terrain.LedgeMax.Y),
            new Vector2(World2Terrain.LedgeMax.X, World2Terrain.LedgeMin.Y), Flat(World2Terrain.RampFoot) },
            c => Assert.True(land.Contains(c.X, c.Y, 1.5f), $"the ledge's corner {c} is off the land"));
        // The rectangle is shrunk by 1 on each side, so a distance of 0 means the rock stands at
        // least 1 from the ledge's edge. The exact comparison works because a point inside is
        // returned unchanged by the clamp.
        Assert.All(World2Terrain.Rocks.Where(r => World2Terrain.GroundHeight(r.X, r.Y) > 0f),
            r => Assert.True(ToRect(r, World2Terrain.LedgeMin + Vector2.One, World2Terrain.LedgeMax - Vector2.One) == 0f, $"the rock at {r} is near the ledge's edge"));
        var j = World2Terrain.JettyFoot;
        Assert.True(land.Contains(j.X, j.Y, 1.5f), "the jetty starts on the grass");
        Assert.All(World2Terrain.WayEnds, end => Assert.True(land.Contains(end.X, end.Y), $"the way's end {end} is off the land"));
    }

    [Fact]
    public void The_well_its_pads_the_resources_and_the_ships_pads_keep_clear_of_the_props()
    {
        var land = IslandShapes.Main(1);
        var props = RoundProps().ToArray();
        // RoundProps leaves these rocks out, so they need their own check below.
        var ledgeRocks = World2Terrain.Rocks.Where(r => World2Terrain.GroundHeight(r.X, r.Y) > 0f).ToArray();
        // Content points carry no radius, so the added 1, 1.5 and 2 are the room left for the
        // object itself.
        Assert.All(WorldContent(), c =>
        {
            Assert.True(land.Contains(c.at.X, c.at.Y, 1.5f), $"{c.what} is off the land");
            Assert.All(props, p => Assert.True(Vector2.Distance(c.at, p.at) > p.radius + 1f, $"{c.what} stands on {p.what}"));
            Assert.All(Walkables(), w => Assert.True(ToRect(c.at, w.min, w.max) > 1.5f, $"{c.what} stands on {w.what}"));
            Assert.All(ledgeRocks, r => Assert.True(Vector2.Distance(c.at, r) > 2f, $"{c.what} stands on the rock at {r}"));
        });
    }
}
