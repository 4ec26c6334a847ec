/// <summary>Where World 1's decor, ship-beach trees and campfire stand: on land, in the ring they belong to, and clear
/// of everything a player walks to.</summary>
public class World1DecorLayoutTests
{
    /// <summary>
    /// The world's X and Z go into the vector's X and Y, so a `p.Y` in these tests is a world Z.
    /// Ring distances are measured from this point and ignore height.
    /// </summary>
    static readonly Vector2 Well = new(WellContent.WellPosition.X, WellContent.WellPosition.Z);
    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
    /// <summary>
    /// Ring r lies between entry r and entry r + 1, so five edges describe four rings. A further
    /// list in `RingSpots` needs a further edge here, or the lookup of `ring + 1` runs past the
    /// end.
    /// </summary>
    static readonly float[] RingEdges = { 0f, BubblesContent.BaseBubbleRadius, 24f, 36f, 50f };

    /// <summary>Ground something else stands on or a player walks to, with how far it reaches.</summary>
    static IEnumerable<(Vector2 at, float radius, string what)> Taken()
    {
        // The radius is only the reach of the thing itself; each test adds its own gap. A decor
        // spot adds 0.6, so it must stand more than 1.4 + 0.6 = 2 from a tree.
        foreach (var p in HarvestContent.TreesInside.Concat(HarvestContent.TreesOutside).Concat(HarvestContent.ShipBeachTrees)
                     .Concat(WorkersContent.LumberjackTrees)) yield return (p, 1.4f, "a tree");
        foreach (var p in HarvestContent.Strawberries.Concat(HarvestContent.Blueberries).Concat(HarvestContent.CornPatch)) yield return (p, 1.1f, "a bush");
        foreach (var p in IslandTerrain.Rocks) yield return (p, 2f, "a rock");
        foreach (var p in EffectsContent.Tufts) yield return (p, 0.8f, "a grass tuft");
        yield return (Flat(IslandTerrain.HutPosition), IslandTerrain.HutRadius + 0.6f, "the hut");
        foreach (var p in new[] { WellContent.WellPosition, WellContent.DemandPadPosition, WellContent.StoneWellPadPosition, WellContent.PumpPosition,
                     WellContent.PumpPadPosition, WellContent.TowerPosition, WellContent.TowerPadPosition }) yield return (Flat(p), 2.6f, "the well's ground");
        foreach (var p in new[] { ProductionSitesContent.SawmillPosition, ProductionSitesContent.LogYardPosition }) yield return (Flat(p), 3.4f, "a production site");
        foreach (var p in new[] { ProductionSitesContent.SawmillSpotPosition, ProductionSitesContent.LogYardSpotPosition, ProductionSitesContent.FillPadPosition,
                     ProductionSitesContent.ProductPadPosition, ProductionSitesContent.RawPadPosition }) yield return (Flat(p), 1.8f, "a production pad");
        yield return (Flat(WorkersContent.BarnPosition), 3.8f, "the barn");
        foreach (var p in new[] { WorkersContent.BarnSpot, WorkersContent.BarnBuildPad, WorkersContent.BarnRestPoint, WorkersContent.BarnPlayerPad, WorkersContent.BarnStack })
            yield return (Flat(p), 1.8f, "a barn pad");
        // Kept for the trading post (north of the barn, or east of the start trees) and the tool shed across the lane.
        foreach (var p in new[] { new Vector2(-6f, 26.5f), new Vector2(10f, 9.5f) }) yield return (p, 3.2f, "the trading post's ground");
        yield return (new Vector2(7f, 26.5f), 3.2f, "the tool shed's ground");
        foreach (var p in new[] { new Vector2(-6f, 23.6f), new Vector2(10f, 6.6f), new Vector2(4.6f, 23.6f), new Vector2(7.6f, 23.6f) })
            yield return (p, 1.6f, "a post or shed pad");
        // The camp's reach follows the cleared radius in the look settings, so widening that
        // clearing also pushes decor and beach trees outwards.
        yield return (Flat(CombatContent.CampCentre), IslandLook.CampClearRadius + 2f, "the skeleton camp");
        foreach (var p in new[] { BridgesContent.BridgeAPad, BridgesContent.BridgeABuildPad, BridgesContent.BridgeBPad, BridgesContent.BridgeBBuildPad, BridgesContent.BridgeBTo })
            yield return (Flat(p), 2f, "a bridge's ground");
        foreach (var p in new[] { ShipContent.World1.RepairPad, ShipContent.World1.BuildPad }) yield return (Flat(p), 2.2f, "a ship pad");
        yield return (Flat(BridgesContent.IsletWorkerPoint), WorkersContent.IsletBubbleRadius + 1.5f, "the lumberjack's islet pocket");
    }

    /// <summary>
    /// One shape must hold the point with the whole margin by itself; margins in two neighbouring
    /// shapes are not added together.
    /// </summary>
    static bool OnLand(Vector2 p, float margin) => IslandShapes.For(0).Any(l => l.Contains(p.X, p.Y, margin));

    [Fact]
    public void Every_decor_spot_stands_on_land_inside_its_ring_clear_of_the_lanes_and_of_everything_else()
    {
        // The iterator is run once into a list, because it is gone through again for each decor
        // spot.
        var taken = Taken().ToList();
        var all = DecorContent.RingSpots.SelectMany(r => r).ToList();
        for (int ring = 0; ring < DecorContent.RingSpots.Length; ring++)
            Assert.All(DecorContent.RingSpots[ring], p =>
            {
                // With the gap of 1 on both sides, ring 2 accepts distances between 25 and 35 and
                // ring 3 between 37 and 49. A spot exactly on a limit fails.
                float d = Vector2.Distance(p, Well);
                // Well inside its ring, so it turns with that growth and not at the edge of another.
                Assert.True(d > RingEdges[ring] + 1f && d < RingEdges[ring + 1] - 1f, $"{p} is {d:0.#} from the well, not in ring {ring}");
                Assert.True(OnLand(p, 1.2f), $"{p} is off the land");
                Assert.False(IslandTerrain.IsKeptClear(p.X, p.Y, 0.6f), $"{p} stands in the start area or a lane");
                Assert.All(taken, t => Assert.True(Vector2.Distance(p, t.at) > t.radius + 0.6f, $"{p} stands on {t.what} at {t.at}"));
                Assert.True(Vector2.Distance(p, Flat(BubblesContent.CampfirePosition)) > BubblesContent.CampfireRadius + 1f, $"{p} stands in the campfire's pocket");
                // The list holds `p` itself at distance 0, so exactly one match means no other
                // spot, of this ring or another, is nearer than 2.5. A spot entered twice matches
                // twice and fails.
                Assert.Single(all, q => Vector2.Distance(p, q) < 2.5f);
            });
    }

    [Fact]
    public void The_ship_beach_trees_stand_on_the_beach_and_the_campfire_out_in_ring_2_clear_of_the_camp()
    {
        // `Single` throws if no shape, or more than one, bears this name, so renaming the beach
        // breaks the test here.
        var beach = IslandShapes.For(0).Single(l => l.Name == "Ship Beach");
        Assert.All(HarvestContent.ShipBeachTrees, p =>
        {
            Assert.True(beach.Contains(p.X, p.Y, 1.5f), $"{p} is off the ship beach");
            // These are the last ring's edges, 36 and 50, each drawn in by 1.
            Assert.True(Vector2.Distance(p, Well) is > 37f and < 49f, $"{p} is not in the last ring");
            // `Taken` also yields the beach trees, and each would be at distance 0 from itself, so
            // trees are left out by their label. The filter compares text: changing "a tree" in
            // `Taken` without changing it here makes each tree collide with itself.
            Assert.All(Taken().Where(t => t.what != "a tree"), t => Assert.True(Vector2.Distance(p, t.at) > t.radius + 1f, $"{p} stands on {t.what}"));
        });

        var fire = Flat(BubblesContent.CampfirePosition);
        float fromWell = Vector2.Distance(fire, Well);
        // Its whole pocket lies beyond the first growth and within the second, so it is a refuge until then.
        Assert.InRange(fromWell - BubblesContent.CampfireRadius, 24f + 1f, 36f);
        // Together with the line before, the near edge must be at least 25 from the well and the
        // far edge at most 35, so the pocket can have a radius of 5 at the most.
        Assert.InRange(fromWell + BubblesContent.CampfireRadius, 24f, 36f - 1f);
        Assert.True(OnLand(fire, BubblesContent.CampfireRadius), "the refuge is not all on land");
        // The two circles, the watched one and the refuge, must be apart by more than 2, not just
        // their centres.
        Assert.True(Vector2.Distance(fire, Flat(CombatContent.CampCentre)) > CombatContent.WatchRadius + BubblesContent.CampfireRadius + 2f,
            "the skeletons watch the refuge");
        // The labels must match those in `Taken` word for word; one that no longer matches drops
        // out of the check without failing.
        Assert.All(Taken().Where(t => t.what is "a tree" or "a rock" or "a bush"),
            t => Assert.True(Vector2.Distance(fire, t.at) > t.radius + 1.8f, $"the fire stands on {t.what} at {t.at}"));
    }
}
