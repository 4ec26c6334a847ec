/// <summary>Where World 1's well, pads and resources stand: clear of the start, the lanes and the hut, on land, and in the rings they
/// belong to.</summary>
public class World1LayoutTests
{
    /// <summary>
    /// X and Z are stored as X and Y, so the distances below are measured on the ground and `Y`
    /// means world Z.
    /// </summary>
    static readonly Vector2 Well = new(WellContent.WellPosition.X, WellContent.WellPosition.Z);
    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>
    /// The query is put together anew at each call and yields bare positions, so a failure message
    /// can name the spot but not the kind of resource. A new kind must be added here to be covered
    /// by the three tests that use it.
    /// </summary>
    static IEnumerable<Vector2> Resources() => HarvestContent.TreesInside.Concat(HarvestContent.TreesOutside)
        .Concat(HarvestContent.Strawberries).Concat(HarvestContent.Blueberries).Concat(HarvestContent.CornPatch);

    [Fact]
    public void Every_resource_stands_on_land_clear_of_the_start_the_lanes_the_well_and_its_pads()
    {
        var pads = new[] { WellContent.DemandPadPosition, WellContent.StoneWellPadPosition, WellContent.PumpPadPosition, WellContent.TowerPadPosition }
            .Select(Flat).ToArray();
        // Pads and sites are kept apart because their gaps differ: more than 2 from a pad, more
        // than 2.4 from the pump, the tower or the well.
        var sites = new[] { WellContent.PumpPosition, WellContent.TowerPosition }.Select(Flat).Append(Well).ToArray();
        Assert.All(Resources(), p =>
        {
            Assert.False(IslandTerrain.IsKeptClear(p.X, p.Y, 0.5f), $"{p} stands in the start area, a lane or on the hut");
            // `Length` measures from the world's origin, not from the well, since the island's
            // radius is taken about the origin.
            Assert.True(p.Length() < IslandLook.IslandRadius - 6f, $"{p} is off the land");
            Assert.All(pads, pad => Assert.True(Vector2.Distance(p, pad) > 2f, $"{p} stands on a pad"));
            Assert.All(sites, s => Assert.True(Vector2.Distance(p, s) > 2.4f, $"{p} stands on a site"));
        });
        // The well is not among the resources, so it gets its own check, with a wider margin of
        // 1.1 in place of 0.5.
        Assert.False(IslandTerrain.IsKeptClear(Well.X, Well.Y, 1.1f), "the well stands in the start area, a lane or on the hut");
    }

    [Fact]
    public void The_trees_of_the_start_are_in_the_first_bubble_and_the_others_beyond_it()
    {
        // This and the next line leave a band 1 wide, half a unit either side of the bubble's
        // edge, in which no tree may stand. A tree there would be neither clearly inside nor
        // clearly outside.
        Assert.All(HarvestContent.TreesInside, p => Assert.True(Vector2.Distance(p, Well) < BubblesContent.BaseBubbleRadius - 0.5f, $"{p}"));
        Assert.All(HarvestContent.TreesOutside, p => Assert.True(Vector2.Distance(p, Well) > BubblesContent.BaseBubbleRadius + 0.5f, $"{p}"));
        // The check above would also pass if all outer trees were far away. At least one has to be
        // within 23.5, half a unit inside the edge at 24.
        Assert.Contains(HarvestContent.TreesOutside, p => Vector2.Distance(p, Well) < 23.5f);
        // The start is the world's origin, and it must be more than 2 inside the bubble's edge.
        Assert.True(Vector2.Distance(Vector2.Zero, Well) < BubblesContent.BaseBubbleRadius - 2f, "the start lies in the first bubble");
    }

    /// <summary>The footprints of the sawmill and the log yard: their buildings, pallets and pads.</summary>
    static IEnumerable<(Vector2 at, float radius, string what)> Production()
    {
        var c = ProductionSitesContent.SawmillPosition;
        yield return (Flat(c), 2.8f, "the sawmill's shed");
        // The pallets are placed by offsets from the shed written here, not read from the content
        // class, so they move with the shed but not with a change to its inner layout. With the
        // shed at (x, z) this one is at (x + 2, z - 2).
        yield return (Flat(c + new Vector3(2, 0, -2)), 1f, "the log pallet");
        yield return (Flat(c + new Vector3(-2, 0, -2)), 1f, "the plank pallet");
        yield return (Flat(ProductionSitesContent.FillPadPosition), 1.2f, "the fill pad");
        yield return (Flat(ProductionSitesContent.ProductPadPosition), 1.2f, "the product pad");
        yield return (Flat(ProductionSitesContent.SawmillSpotPosition), 1.2f, "the sawmill's spot");
        yield return (Flat(ProductionSitesContent.SawmillBuildPadPosition), 1.1f, "the sawmill's build pad");
        var y = ProductionSitesContent.LogYardPosition;
        yield return (Flat(y), 1.6f, "the yard's hut");
        yield return (Flat(y + new Vector3(2, 0, -2.5f)), 1f, "the log stack");
        yield return (Flat(ProductionSitesContent.RawPadPosition), 1.2f, "the yard's pad");
        yield return (Flat(ProductionSitesContent.LogYardSpotPosition), 1.2f, "the yard's spot");
        yield return (Flat(ProductionSitesContent.LogYardBuildPadPosition), 1.1f, "the yard's build pad");
    }

    [Fact]
    public void The_sawmill_and_the_log_yard_stand_in_ring_1_on_land_clear_of_the_lanes_resources_rocks_and_pads()
    {
        // Here the pump, the tower and the well count alongside the pads, as one gap of 1.5 beyond
        // the footprint serves for them all.
        var pads = new[] { WellContent.DemandPadPosition, WellContent.StoneWellPadPosition, WellContent.PumpPadPosition, WellContent.TowerPadPosition,
            WellContent.PumpPosition, WellContent.TowerPosition }.Select(Flat).Append(Well).ToArray();
        var parts = Production().ToArray();
        Assert.All(parts, p =>
        {
            Assert.False(IslandTerrain.IsKeptClear(p.at.X, p.at.Y, p.radius), $"{p.what} stands in the start area, a lane or on the hut");
            // The shore's distance depends on direction, so the edge is looked up for the angle at
            // which this part lies, counted from the X axis towards Z.
            float angle = MathF.Atan2(p.at.Y, p.at.X);
            // Adding the radius tests the far side of the footprint, not its centre. A part of
            // radius 2.8 whose centre is 20 from the origin needs an edge beyond 23.8.
            Assert.True(p.at.Length() + p.radius < IslandLook.EdgeRadius(angle, 0) - 1f, $"{p.what} is off the land");
            float fromWell = Vector2.Distance(p.at, Well);
            // The ring is judged by the part's centre, which has to be less than 23.5 from the
            // well.
            Assert.True(fromWell > BubblesContent.BaseBubbleRadius + 0.5f && fromWell < 24f - 0.5f, $"{p.what} is not in ring 1 ({fromWell})");
            Assert.All(Resources(), r => Assert.True(Vector2.Distance(r, p.at) > p.radius + 1f, $"{r} stands on {p.what}"));
            Assert.All(IslandTerrain.Rocks, r => Assert.True(Vector2.Distance(r, p.at) > p.radius + 1.2f, $"a rock at {r} stands on {p.what}"));
            Assert.All(pads, w => Assert.True(Vector2.Distance(w, p.at) > p.radius + 1.5f, $"{p.what} stands on the well's ground at {w}"));
            Assert.True(Vector2.Distance(Flat(IslandTerrain.HutPosition), p.at) > IslandTerrain.HutRadius + p.radius, $"{p.what} stands on the hut");
        });
    }

    [Fact]
    public void The_trading_post_and_the_tool_shed_stand_in_ring_1_off_a_lane_clear_of_resources_rocks_and_other_ground()
    {
        var post = Flat(TradingPostContent.PostPosition);
        var pad = Flat(TradingPostContent.PadPosition);
        // What else stands on the ground there, and how far it reaches.
        var taken = new (Vector3 at, float radius, string what)[]
        {
            (WorkersContent.BarnPosition, 2.3f, "the barn"), (WorkersContent.BarnSpot, 1f, "the barn's spot"), (WorkersContent.BarnBuildPad, 1f, "the barn's build pad"),
            (WorkersContent.BarnRestPoint, 1f, "the lumberjack's rest point"), (WorkersContent.BarnPlayerPad, 1f, "the barn's pad"), (WorkersContent.BarnStack, 1f, "the barn's stack"),
            (BubblesContent.CampfirePosition, BubblesContent.CampfireRadius, "the campfire's bubble"), (CombatContent.CampCentre, 6f, "the skeleton camp"),
            (WellContent.TowerPosition, 1.5f, "the tower"), (WellContent.TowerPadPosition, 1f, "the tower's pad"),
        };
        // The third value is the outer edge the thing must stay 1 within: the stall and its pad
        // lie under 23 from the well, the shed with its spot and pad under 35. The inner limit is
        // the same for all five.
        foreach (var (p, what, ring) in new[] { (post, "stall", 24f), (pad, "pad", 24f), (Flat(ToolShedContent.SpotPosition), "tool shed's spot", 36f),
            (Flat(ToolShedContent.BuildPadPosition), "tool shed's build pad", 36f), (Flat(ToolShedContent.ShedPosition), "tool shed", 36f) })
        {
            float fromWell = Vector2.Distance(p, Well);
            Assert.True(fromWell > BubblesContent.BaseBubbleRadius + 1f && fromWell < ring - 1f, $"the {what} is not in the green at {ring} ({fromWell})");
            Assert.All(Resources(), r => Assert.True(Vector2.Distance(r, p) > 3f, $"{r} stands by the {what}"));
            Assert.All(IslandTerrain.Rocks, r => Assert.True(Vector2.Distance(r, p) > 3f, $"a rock at {r} stands by the {what}"));
            // The gap of 2 comes on top of each reach, so the camp keeps things more than 8 from
            // its centre and the barn more than 4.3.
            Assert.All(taken, t => Assert.True(Vector2.Distance(Flat(t.at), p) > t.radius + 2f, $"the {what} stands on {t.what}"));
        }
        Assert.False(IslandTerrain.IsKeptClear(post.X, post.Y, 1.8f), "the stall stands on the course");
        // The two places must be well apart, so that a player at one is not also standing at the
        // other.
        Assert.True(Vector2.Distance(Flat(ToolShedContent.SpotPosition), pad) > 6f, "the shed's spot stands by the post's pad");
        // The smaller coordinate is the distance to the nearer axis, along which the lanes are
        // taken to run; less the half width, it is the step from the lane's side. A pad at (9, 6)
        // counts as 6 from the lane's middle.
        Assert.True(MathF.Min(MathF.Abs(pad.X), MathF.Abs(pad.Y)) - IslandTerrain.LaneHalfWidth < 5f, "the pad is a short step off a lane");
    }

}
