/*
 * Checks small helpers by their results: number mapping and shortening, shuffles and random picks,
 * curve and screen formulas, the waiting queue and the grid spawner. The test runner makes a new
 * instance for each test, so each gets its own host with an empty scene, disposed afterwards.
 * Tests that depend on many random draws reseed GameRandom first, which makes their counts
 * repeatable. The queue and the spawner are generic bases, so small nested types close them for
 * use as components.
 */
using Pellix.Extensions;

public class HelperTests : IDisposable
{
    readonly GameTestHost host = GameTestHost.StartScene(_ => { });
    public void Dispose() => host.Dispose();

    /// <summary>
    /// The result is c + (t - a) * (d - c) / (b - a). For 0.25 in -0.5..0.5 onto -90..90 that is
    /// -90 + 0.75 * 180 = 45.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 0f, 100f, 5f, 50f)]
    [InlineData(0f, 10f, 0f, 100f, 15f, 150f)]    // extrapolates
    [InlineData(-0.5f, 0.5f, -90f, 90f, 0.25f, 45f)]
    [InlineData(3f, 3f, 7f, 9f, 3f, 7f)]          // an empty source range gives c, not NaN
    [InlineData(3f, 3f, 7f, 9f, 100f, 7f)]
    public void Map_remaps_linearly(float a, float b, float c, float d, float t, float expected)
        => Assert.Equal(expected, MathUtil.Map(a, b, c, d, t), 4);

    /// <summary>
    /// Digits past the first decimal are cut, not rounded: 1999 gives 1.9K, and 999999 stays at
    /// 999.9K instead of turning into 1000K. A zero decimal is dropped, as in 1M.
    /// </summary>
    [Theory]
    [InlineData(999, "999")]
    [InlineData(1999, "1.9K")]
    [InlineData(999999, "999.9K")]
    [InlineData(1000000, "1M")]
    [InlineData(2550000, "2.5M")]
    public void Numbers_are_abbreviated(double n, string text) => Assert.Equal(text, MathUtil.GetAbbreviatedString(n));

    [Theory]
    [InlineData(2)]
    [InlineData(255)]
    [InlineData(256)]
    [InlineData(1000)]
    public void The_shuffle_ends_and_keeps_every_item_at_any_length(int n)
    {
        GameRandom.Reseed(7);
        var list = Enumerable.Range(0, n).ToList();
        list.Shuffle();
        // Sorting the shuffled list must give back 0 to n - 1, so a lost or doubled item shows up.
        Assert.Equal(Enumerable.Range(0, n), list.OrderBy(i => i));
        // Two items keep their order in half of all fair shuffles, so that length is left out of
        // this check.
        if (n > 2) Assert.NotEqual(Enumerable.Range(0, n), list);
    }

    [Fact]
    public void Every_order_of_three_is_about_equally_likely()
    {
        GameRandom.Reseed(11);
        var counts = new Dictionary<string, int>();
        for (int i = 0; i < 6000; i++)
        {
            var list = new List<char> { 'a', 'b', 'c' };
            list.Shuffle();
            var key = new string(list.ToArray());
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        Assert.Equal(6, counts.Count);
        // Six orders over 6000 rounds give 1000 expected each, with a standard deviation of about
        // 29, so the band is roughly five deviations wide on either side.
        Assert.All(counts.Values, c => Assert.InRange(c, 850, 1150));
    }

    [Fact]
    public void A_shuffle_by_indices_skips_indices_outside_the_list_and_picks_from_nothing_give_nothing()
    {
        var list = new List<int> { 10, 20, 30 };
        // The result fits swapping position i with the i-th index. Position 0 swaps with 2, which
        // gives 30, 20, 10; 7 and -1 are skipped; the last two entries belong to positions past
        // the end of the list and change nothing.
        list.Shuffle(new[] { 2, 7, -1, 0, 1 });
        Assert.Equal(new[] { 30, 20, 10 }, list);
        Assert.Equal(0, Array.Empty<int>().PickRandom());
        Assert.Empty(new[] { 1, 2 }.PickRandom(0));
        // Two picks from three different items must differ, so an item is not drawn twice.
        Assert.Equal(2, new[] { 1, 2, 3 }.PickRandom(2).Distinct().Count());
    }

    [Fact]
    public void Random_in_ranges_draws_inside_one_range_and_gives_0_without_ranges()
    {
        Assert.Equal(0f, new RandomInRanges().GetRandomValue());
        // The widths are 1 and 90. Drawing in proportion to width would land in the first range
        // about 4 times in 400, while an equal choice of range gives about 200.
        var r = new RandomInRanges { Ranges = { new Vector2(1, 2), new Vector2(10, 100) } };
        GameRandom.Reseed(3);
        int low = 0;
        for (int i = 0; i < 400; i++)
        {
            float v = r.GetRandomValue();
            Assert.True(v is >= 1 and <= 2 or >= 10 and <= 100, $"{v}");
            if (v <= 2) low++;
        }
        Assert.InRange(low, 150, 250);   // each range equally likely, whatever its width
    }

    [Fact]
    public void Bezier_handles_one_per_neighbour_and_a_lone_point_keeps_them_on_itself()
    {
        var f = new GameObject("Curves").AddComponent<GeometricFormula>();
        // Inner handles sit 30 percent of the way to the neighbour, at 3 and 7 on a line of length
        // 10. The outer handles at both ends have no neighbour and stay on their own point.
        var two = f.BezierList_MakeHandler(new[] { Vector3.Zero, new Vector3(10, 0, 0) });
        Assert.Equal(Vector3.Zero, two[0].BackHandle);
        Assert.Equal(new Vector3(3, 0, 0), two[0].ForwardHandle);
        Assert.Equal(new Vector3(7, 0, 0), two[1].BackHandle);
        Assert.Equal(new Vector3(10, 0, 0), two[1].ForwardHandle);
        var one = f.BezierList_MakeHandler(new[] { new Vector3(1, 2, 3) });
        Assert.All(one[0].points, p => Assert.Equal(new Vector3(1, 2, 3), p));
        Assert.Empty(f.BezierList_MakeHandler(Array.Empty<Vector3>()));
        // This is the quadratic form with one control point: at 0.5 the weights are 0.25, 0.5 and
        // 0.25, so 0.5 * 1 + 0.25 * 3 = 1.25. The next call passes 7, which is clamped to 1 and
        // gives the end point.
        Assert.Equal(new Vector3(1.25f, 0, 0), GeometricFormula.BezierFromula(Vector3.Zero, new Vector3(1, 0, 0), new Vector3(3, 0, 0), 0.5f));
        Assert.Equal(new Vector3(3, 0, 0), GeometricFormula.BezierFromula(Vector3.Zero, new Vector3(1, 0, 0), new Vector3(3, 0, 0), 7f));
    }

    [Fact]
    public void A_screen_of_no_size_maps_to_the_origin_keeping_z()
    {
        var rect = new Rect(0, 0, 1080, 1920);
        Assert.Equal(new Vector3(0, 0, 5), GeometricFormula.ScreenToViewPort_anchorPosition(rect, new Vector3(100, 200, 5), 0, 0));
        // Both axes are scaled by the width ratio 1080 / 1280 = 0.84375, then half the rect is
        // taken off: 0 - 540 = -540 and 720 * 0.84375 - 960 = -352.5.
        Assert.Equal(new Vector3(-540, -352.5f, 0), GeometricFormula.ScreenToViewPort_anchorPosition(rect, new Vector3(0, 720, 0), 1280, 720));
    }

    sealed class Queue : WaitingQueue<Transform>
    {
        /// <summary>
        /// Records whom the queue tells to move and to which spot, in call order.
        /// </summary>
        public readonly List<(string, int)> moves = new();
        protected override void OnQueuePositionUpdate(Transform item, Vector3 spot, int index) => moves.Add((item.name, index));
    }

    [Fact]
    public void A_waiting_queue_fills_its_spots_moves_people_up_and_handles_its_edge_cases()
    {
        var q = new GameObject("Queue").AddComponent<Queue>();
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        var c = new GameObject("c").transform;
        a.position = new Vector3(7, 0, 7);

        // No spots: the item's own position, nothing queued.
        Assert.Equal(a.position, q.GetWaitingPosition(a, out bool top));
        Assert.False(top);
        Assert.Empty(q.waitingItems);

        q.AddQueuePosition(new Vector3(0, 0, 0));
        q.AddQueuePosition(new Vector3(0, 0, 1));
        int empties = 0;
        q.OnEmptyEvent.Add(() => empties++);
        Assert.Equal(new Vector3(0, 0, 0), q.GetWaitingPosition(a, out top));
        Assert.True(top);
        Assert.Equal(new Vector3(0, 0, 1), q.GetWaitingPosition(b, out top));
        Assert.False(top);
        Assert.Equal(new Vector3(0, 0, 1), q.GetWaitingPosition(c, out _));   // surplus shares the last spot
        Assert.False(q.HasFreeWaitingPosition);

        q.LeaveWaitingPosition(new GameObject("stranger").transform);       // not in the queue: nothing happens
        Assert.Equal(3, q.waitingItems.Count);
        q.LeaveWaitingPosition(a);
        // When a leaves, the two behind it each move up by one. Joining the queue and the
        // stranger's leaving have added no entries, as the list holds just these two.
        Assert.Equal(new[] { ("b", 0), ("c", 1) }, q.moves);
        q.LeaveWaitingPosition(b);
        q.LeaveWaitingPosition(c);
        // The empty event comes when the last item leaves, not at each departure.
        Assert.Equal(1, empties);
    }

    sealed class Marker : Behaviour { }
    sealed class Spawner : GridBasedSpawnerBase<Marker> { }

    [Fact]
    public void A_grid_spawner_fills_every_cell_and_without_templates_spawns_nothing()
    {
        var template = GameObject.CreateTemplate("Marker").AddComponent<Marker>();
        var go = new GameObject("Field");
        // The object stays inactive until the spawner's corners, grid and templates are set, so
        // that it starts with all of them in place.
        go.SetActive(false);
        var spawner = go.AddComponent<Spawner>();
        var min = new GameObject("Min", go.transform).transform;
        var max = new GameObject("Max", go.transform).transform;
        max.localPosition = new Vector3(4, 0, 2);
        spawner.minPos = min;
        spawner.maxPos = max;
        spawner.gridSize = new GridCount(4, 1, 2);
        spawner.templates = new[] { template };
        int done = 0;
        spawner.AllSpawned.Add(_ => done++);
        go.SetActive(true);
        host.Step();
        Assert.Equal(8, spawner.Spawned.Count);
        Assert.Equal(1, done);
        // The box of 4 by 2 is split into 4 by 2 cells of size 1. Markers stand at a cell's lowest
        // corner, not its centre, so the last cell puts its marker at (3, 0, 1).
        Assert.Contains(spawner.Spawned, m => m.transform.position == new Vector3(3, 0, 1));

        var empty = new GameObject("Empty").AddComponent<Spawner>();
        empty.SpawnAllPatch();
        Assert.Empty(empty.Spawned);
    }
}
