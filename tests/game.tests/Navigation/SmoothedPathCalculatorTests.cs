/// <summary>
/// Checks the smoothing of a path, which merges close points, pushes corners outward and rounds
/// them. Worked paths go through SmoothPath as a whole, OffsetPoint is checked alone on one right
/// angle, and DrawPath is run round a wall on a freshly built nav mesh. Smoother sets the three
/// tuning values, and P turns pairs of numbers into points on the ground. The host starts with an
/// empty scene before each test body, so objects can be made straight away.
/// </summary>
public class SmoothedPathCalculatorTests : IDisposable
{
    readonly GameTestHost host = GameTestHost.StartScene(_ => { });
    public void Dispose() => host.Dispose();

    static SmoothedPathCalculator Smoother(float merge, float offset, float resolution)
    {
        var s = new GameObject("Guide").AddComponent<SmoothedPathCalculator>();
        s.smothingDistance = merge;
        s.cornerOffset = offset;
        s.curveResolution = resolution;
        return s;
    }

    /// <summary>
    /// Reads the numbers as x, z pairs at height 0, so P(3, 4) is the point (3, 0, 4).
    /// </summary>
    static Vector3[] P(params float[] xz)
    {
        var points = new Vector3[xz.Length / 2];
        for (int i = 0; i < points.Length; i++) points[i] = new Vector3(xz[i * 2], 0, xz[i * 2 + 1]);
        return points;
    }

    /// <summary>
    /// The curve starts and ends one merge distance from the corner. For A = (3, 0), corner (4, 0)
    /// and C = (4, 1), t = 0.25 gives x = 0.5625 × 3 + 0.375 × 4 + 0.0625 × 4 = 3.4375 and z =
    /// 0.0625. In the close-corners row 4 and 4.5 merge first, and resolution 0 then drops that
    /// corner.
    /// </summary>
    public static TheoryData<string, Vector3[], float, float, float, Vector3[]> Passes => new()
    {
        { "empty stays empty", P(), 1, 0, 4, P() },
        { "one point stays", P(3, 4), 1, 0, 4, P(3, 4) },
        { "two far points: untouched by passes 2 and 3", P(0, 0, 5, 0), 1, 0.5f, 4, P(0, 0, 5, 0) },
        { "two close points merge into their midpoint", P(0, 0, 0.6f, 0), 1, 0.5f, 4, P(0.3f, 0) },
        { "close corners merge before the rest", P(0, 0, 4, 0, 4.5f, 0, 8, 0), 1, 0, 0, P(0, 0, 8, 0) },
        // A right angle at (4, 0), resolution 4: four curve points from A = (3, 0) up to, not including, C = (4, 1).
        { "a right angle is rounded", P(0, 0, 4, 0, 4, 4), 1, 0, 4, P(0, 0, 3, 0, 3.4375f, 0.0625f, 3.75f, 0.25f, 3.9375f, 0.5625f, 4, 4) },
        { "resolution 0 drops the corner", P(0, 0, 4, 0, 4, 4), 1, 0, 0, P(0, 0, 4, 4) },
    };

    [Theory]
    [MemberData(nameof(Passes))]
    public void The_three_passes_merge_push_and_round(string why, Vector3[] path, float merge, float offset, float resolution, Vector3[] expected)
    {
        var smoother = Smoother(merge, offset, resolution);
        var result = smoother.SmoothPath(path);
        // Checked first, so the loop below cannot run past the end of a shorter result.
        Assert.Equal(expected.Length, result.Length);
        for (int i = 0; i < expected.Length; i++)
            Assert.True(Vector3.Distance(expected[i], result[i]) < 1e-4f, $"{why}: point {i} is {result[i]}, expected {expected[i]}");
    }

    [Fact]
    public void A_corner_is_pushed_outward_along_its_bisector()
    {
        var smoother = Smoother(0.01f, 1f, 1f);
        // The path turns from +X to +Z, so outward is (1, 0, -1) / √2. An offset of 1 moves the
        // corner by √0.5, about 0.707, on each axis.
        var pushed = smoother.OffsetPoint(new Vector3(0, 0, 0), new Vector3(4, 0, 0), new Vector3(4, 0, 4));
        Assert.True(Vector3.Distance(new Vector3(4 + MathF.Sqrt(0.5f), 0, -MathF.Sqrt(0.5f)), pushed) < 1e-5f, $"{pushed}");
    }

    [Fact]
    public void DrawPath_runs_from_its_first_argument_to_its_second_round_a_wall()
    {
        PlayerTestWorld.Box("Floor", GameLayers.Ground, new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        // Covers x from -5 to 5 and z from -0.5 to 0.5, right across the straight line, with 5
        // units of floor free at either end.
        PlayerTestWorld.Box("Wall", GameLayers.Obstacle, new Vector3(0, 1, 0), new Vector3(10, 2, 1));
        var surface = new GameObject("Walkable").AddComponent<NavMeshSurface>();
        surface.layerMask = GameLayers.Mask(GameLayers.Ground, GameLayers.Obstacle);
        surface.BuildNavMesh();
        var smoother = Smoother(0.5f, 0.2f, 4);

        var line = smoother.DrawPath(new Vector3(0, 0, 5), new Vector3(0, 0, -5));

        // Smoothing may move the corners but not the two ends, so these are compared exactly.
        Assert.Equal(new Vector3(0, 0, 5), line[0]);
        Assert.Equal(new Vector3(0, 0, -5), line[^1]);
        Assert.True(line.Length > 4, $"{line.Length} points");
        Assert.All(line, p => Assert.False(MathF.Abs(p.X) < 5f && MathF.Abs(p.Z) < 0.5f, $"{p} is inside the wall"));
        Assert.Equal(NavMeshPathStatus.PathComplete, smoother.path.status);
    }
}
