/// <summary>Where World 1's well, pads and resources stand: clear of the course, on land, and in the rings they
/// belong to.</summary>
public class World1LayoutTests
{
    static readonly Vector2 Well = new(WellContent.WellPosition.X, WellContent.WellPosition.Z);
    /// <summary>
    /// Drops the height: the Y of the result holds the world's Z. Layout points are already in this
    /// form, so anything given as a Vector3 passes through here before distances are taken.
    /// </summary>
    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    static IEnumerable<Vector2> Resources() => HarvestContent.TreesInside.Concat(HarvestContent.TreesOutside)
        .Concat(HarvestContent.Strawberries).Concat(HarvestContent.Blueberries).Concat(HarvestContent.CornPatch);

    [Fact]
    public void Every_resource_stands_on_land_clear_of_the_course_the_well_and_its_pads()
    {
        var pads = new[] { WellContent.DemandPadPosition, WellContent.StoneWellPadPosition, WellContent.PumpPadPosition, WellContent.TowerPadPosition }
            .Select(Flat).ToArray();
        var sites = new[] { WellContent.PumpPosition, WellContent.TowerPosition }.Select(Flat).Append(Well).ToArray();
        // Points have no size of their own here, so the margins stand for it: 2 from a pad and 2.4
        // from a site. The shore is measured from the world's origin, with 6 to spare.
        Assert.All(Resources(), p =>
        {
            Assert.False(IslandTerrain.IsKeptClear(p.X, p.Y, 0.5f), $"{p} stands on the course");
            Assert.True(p.Length() < IslandLook.IslandRadius - 6f, $"{p} is off the land");
            Assert.All(pads, pad => Assert.True(Vector2.Distance(p, pad) > 2f, $"{p} stands on a pad"));
            Assert.All(sites, s => Assert.True(Vector2.Distance(p, s) > 2.4f, $"{p} stands on a site"));
        });
        Assert.False(IslandTerrain.IsKeptClear(Well.X, Well.Y, 1.1f), "the well stands on the course");
    }

    [Fact]
    public void The_trees_of_the_start_are_in_the_first_bubble_and_the_others_beyond_it()
    {
        // Half a unit is kept free on both sides of the bubble's edge, so no tree counts as both
        // inside and outside.
        Assert.All(HarvestContent.TreesInside, p => Assert.True(Vector2.Distance(p, Well) < BubblesContent.BaseBubbleRadius - 0.5f, $"{p}"));
        Assert.All(HarvestContent.TreesOutside, p => Assert.True(Vector2.Distance(p, Well) > BubblesContent.BaseBubbleRadius + 0.5f, $"{p}"));
        // At least one outer tree has to stand within 23.5 of the well, so the outer group cannot
        // lie wholly farther out.
        Assert.Contains(HarvestContent.TreesOutside, p => Vector2.Distance(p, Well) < 23.5f);
        Assert.True(Vector2.Distance(Vector2.Zero, Well) < BubblesContent.BaseBubbleRadius - 2f, "the start lies in the first bubble");
    }
}
