/*
 * Checks navigation mesh baking, path queries and agents on small scenes made of boxes. A test
 * lays its floors and obstacles first and then calls Surface, which bakes what stands there at
 * that moment; later changes to the scene count only after another bake. Path and
 * NavMesh.SamplePosition then query the mesh that is in use, and the agent tests move walkers over
 * it by running frames or by hand. The mesh in use is static state, so Kit.Fresh runs before each
 * test. Expected positions mostly follow from the box sizes and a walker radius of 0.5.
 */
namespace Lifebubble.Platform.Tests;

public class NavMeshTests
{
    const int Ground = 6, Obstacle = 14;
    /// <summary>
    /// The bake takes layers as bits, so the two layer numbers are shifted into one mask. A box on
    /// another layer would be left out of these bakes.
    /// </summary>
    static readonly int Mask = (1 << Ground) | (1 << Obstacle);

    public NavMeshTests() => Kit.Fresh();

    /// <summary>A 20 × 20 floor with its top at y = 0.</summary>
    static void Floor(float x = 0, float z = 0, float sx = 20, float sz = 20, string name = "floor")
        => Kit.Box(name, new Vector3(x, -0.5f, z), new Vector3(sx, 1, sz), layer: Ground);

    /// <summary>
    /// Bakes before it returns, so the geometry has to be in place and its modifiers set when this
    /// is called.
    /// </summary>
    static NavMeshSurface Surface()
    {
        var s = new GameObject("surface").AddComponent<NavMeshSurface>();
        s.layerMask = Mask;
        s.BuildNavMesh();
        return s;
    }

    /// <summary>
    /// The result of CalculatePath is dropped because callers judge by the status and corners. A
    /// failed query still returns a path object, with status PathInvalid.
    /// </summary>
    static NavMeshPath Path(Vector3 from, Vector3 to, int mask = NavMesh.AllAreas)
    {
        var p = new NavMeshPath();
        NavMesh.CalculatePath(from, to, mask, p);
        return p;
    }

    /// <summary>Whether any leg of the path passes through the box's footprint (x, z), grown by a margin.</summary>
    static bool Crosses(NavMeshPath p, Vector2 min, Vector2 max)
    {
        for (int i = 1; i < p.cornerCount; i++)
        {
            var a = p.GetCorner(i - 1);
            var b = p.GetCorner(i);
            // Each leg is tested at 101 evenly spaced points, so a 10 unit leg is checked every
            // 0.1 units and a shorter clip of a corner can go unseen. Height is ignored, and the Y
            // of min and max stands for z.
            for (int k = 0; k <= 100; k++)
            {
                var q = Vector3.Lerp(a, b, k / 100f);
                if (q.X > min.X && q.X < max.X && q.Z > min.Y && q.Z < max.Y) return true;
            }
        }
        return false;
    }

    [Fact]
    public void A_path_bends_round_a_wall_and_ends_on_the_target()
    {
        Floor();
        Kit.Box("wall", new Vector3(0, 1, 0), new Vector3(10, 2, 1), layer: Obstacle);
        Surface();

        var p = Path(new Vector3(0, 0, -5), new Vector3(0, 0, 5));

        Assert.Equal(NavMeshPathStatus.PathComplete, p.status);
        // A bent path has a start, at least one turn and an end, hence three corners or more.
        Assert.True(p.cornerCount >= 3, $"{p.cornerCount} corners");
        Kit.Near(new Vector3(0, 0, -5), p.GetCorner(0), 1e-3f, "start");
        Kit.Near(new Vector3(0, 0, 5), p.GetCorner(p.cornerCount - 1), 1e-3f, "end");
        // The walker's radius (0.5) keeps it off the wall.
        Assert.False(Crosses(p, new Vector2(-5.3f, -0.8f), new Vector2(5.3f, 0.8f)));
        // Pulled tight: little longer than the way round the wall's end.
        float round = 2 * new Vector2(5.5f, 5f).Length();
        // The wall ends at x = 5 and the radius adds 0.5, so the shortest way is two legs of (5.5,
        // 5), about 14.87 in all. The range lets the path be 0.5 shorter or 1.5 longer.
        Assert.InRange(p.Length(), round - 0.5f, round + 1.5f);
        // Open ground is a straight line.
        var straight = Path(new Vector3(-8, 0, -8), new Vector3(-8, 0, 8));
        Assert.Equal(2, straight.cornerCount);
    }

    [Fact]
    public void A_bake_started_beside_other_work_is_of_the_colliders_at_its_start_and_in_use_when_the_surface_wakes()
    {
        Floor();
        Kit.Box("wall", new Vector3(0, 1, 0), new Vector3(10, 2, 1), layer: Obstacle);
        var host = new GameObject("surface");
        // The host is switched off before the surface is added, so that the surface does not wake
        // until the test lets it, after the bake has been started.
        host.SetActive(false);
        var s = host.AddComponent<NavMeshSurface>();
        s.layerMask = Mask;

        s.StartBuildNavMesh();
        // Placed after the start, so it must be missing from that bake even if the work is still
        // going on.
        Kit.Box("late wall", new Vector3(0, 1, 3), new Vector3(10, 2, 1), layer: Obstacle);
        Assert.False(s.IsDataInUse);
        host.SetActive(true);

        // No frame runs between waking and this check: activating the host must by itself leave
        // the finished data in use.
        Assert.True(s.IsDataInUse);
        var early = Path(new Vector3(0, 0, -5), new Vector3(0, 0, 5));
        Assert.Equal(NavMeshPathStatus.PathComplete, early.status);
        // The late wall covers x from -5 to 5 and z from 2.5 to 3.5. A path running through that
        // footprint proves that the bake did not know of it.
        Assert.True(Crosses(early, new Vector2(-5, 2.5f), new Vector2(5, 3.5f)), "the late wall is not in the started bake");
        s.BuildNavMesh();
        Assert.False(Crosses(Path(new Vector3(0, 0, -5), new Vector3(0, 0, 5)), new Vector2(-5, 2.5f), new Vector2(5, 3.5f)));
    }

    /// <summary>
    /// The pillar reaches x = 0.5 and the radius pushes the mesh to about 1, so the expected 1.2
    /// lies within the 0.3 tolerance. The floor ends at 10 and its mesh at about 9.5: from 10.8
    /// that is 1.3 away, inside a reach of 1.5, while from 12 it is 2.5 away, beyond a reach of 1.
    /// </summary>
    [Theory]
    [InlineData("on the floor", 3f, 0.3f, 2f, 1f, true, 3f, 0f, 2f)]
    [InlineData("above the floor", 3f, 0.8f, 2f, 1f, true, 3f, 0f, 2f)]
    [InlineData("inside the pillar", 0.2f, 0f, 0f, 2f, true, 1.2f, 0f, 0f)]
    [InlineData("off the edge, within reach", 10.8f, 0f, 0f, 1.5f, true, 9.5f, 0f, 0f)]
    [InlineData("off the edge, out of reach", 12f, 0f, 0f, 1f, false, 0f, 0f, 0f)]
    [InlineData("far below", 3f, -5f, 2f, 1f, false, 0f, 0f, 0f)]
    public void The_nearest_walkable_point_lies_within_the_distance(string why, float x, float y, float z, float reach,
        bool found, float ex, float ey, float ez)
    {
        Floor();
        Kit.Box("pillar", new Vector3(0, 1, 0), new Vector3(1, 2, 1), layer: Obstacle);
        Surface();

        bool hit = NavMesh.SamplePosition(new Vector3(x, y, z), out var at, reach, NavMesh.AllAreas);

        Assert.True(hit == found, why);
        if (!found) return;
        Kit.Near(new Vector3(ex, ey, ez), at.position, 0.3f, why);
        Assert.True(at.distance <= reach, why);
        // The hit reports its area as a single bit, in the same form as the masks passed to
        // queries.
        Assert.Equal(1 << NavMesh.WalkableArea, at.mask);
    }

    [Fact]
    public void A_target_cut_off_gives_a_partial_path_to_the_nearest_reachable_point_and_an_off_mesh_start_none()
    {
        Floor(-6, 0, 8, 8, "west");
        Floor(6, 0, 8, 8, "east");
        Surface();

        var p = Path(new Vector3(-6, 0, 0), new Vector3(6, 0, 0));
        Assert.Equal(NavMeshPathStatus.PathPartial, p.status);
        // The west floor ends at x = -2 and the radius takes off another 0.5, so the last
        // reachable point is near -2.5.
        Assert.InRange(p.GetCorner(p.cornerCount - 1).X, -2.8f, -2.2f);

        var none = new NavMeshPath();
        // z = 30 is far from both floors, which end at z = 4. Without a start on the mesh there is
        // not even a partial path.
        Assert.False(NavMesh.CalculatePath(new Vector3(0, 0, 30), new Vector3(6, 0, 0), NavMesh.AllAreas, none));
        Assert.Equal(NavMeshPathStatus.PathInvalid, none.status);
    }

    [Fact]
    public void An_area_mask_keeps_a_path_off_areas_it_refuses()
    {
        Floor();
        // A strip across the floor painted area 3, open only at its ends.
        var strip = Kit.Box("mud", new Vector3(0, -0.45f, 0), new Vector3(16, 1, 2), layer: Ground);
        var mod = strip.gameObject.AddComponent<NavMeshModifier>();
        mod.overrideArea = true;
        mod.area = 3;
        Surface();

        var any = Path(new Vector3(0, 0, -5), new Vector3(0, 0, 5), NavMesh.AllAreas);
        // Mask 1 has only the bit of area 0, so area 3 is refused and the path must go round the
        // strip.
        var groundOnly = Path(new Vector3(0, 0, -5), new Vector3(0, 0, 5), 1);

        Assert.Equal(2, any.cornerCount);
        Assert.Equal(NavMeshPathStatus.PathComplete, groundOnly.status);
        Assert.False(Crosses(groundOnly, new Vector2(-7.9f, -0.9f), new Vector2(7.9f, 0.9f)));
        Assert.True(NavMesh.SamplePosition(new Vector3(0, 0.1f, 0), out var mud, 0.5f, NavMesh.AllAreas));
        Assert.Equal(1 << 3, mud.mask);
        // The same point and reach as the query that succeeded with all areas, so it is the mask
        // that makes this one fail.
        Assert.False(NavMesh.SamplePosition(new Vector3(0, 0.1f, 0), out _, 0.5f, 1));
    }

    [Fact]
    public void A_deck_left_out_of_the_bake_carries_no_path_until_its_modifier_lets_it_in()
    {
        Floor(-6, 0, 8, 8, "west");
        Floor(6, 0, 8, 8, "east");
        // The deck's top is level with the floors at y = 0, and it spans x from -3 to 3,
        // overlapping each floor by 1. Only the modifier keeps it from being a bridge.
        var deck = Kit.Box("deck", new Vector3(0, -0.1f, 0), new Vector3(6, 0.2f, 2), layer: Ground);
        var mod = deck.gameObject.AddComponent<NavMeshModifier>();
        mod.ignoreFromBuild = true;
        var surface = Surface();

        Assert.Equal(NavMeshPathStatus.PathPartial, Path(new Vector3(-6, 0, 0), new Vector3(6, 0, 0), 1).status);

        mod.ignoreFromBuild = false;
        mod.overrideArea = true;
        mod.area = NavMesh.WalkableArea;
        // Changing the modifier does not touch a finished mesh. The deck counts only from this new
        // bake.
        surface.BuildNavMesh();

        var across = Path(new Vector3(-6, 0, 0), new Vector3(6, 0, 0), 1);
        Assert.Equal(NavMeshPathStatus.PathComplete, across.status);
        Kit.Near(new Vector3(6, 0, 0), across.GetCorner(across.cornerCount - 1), 1e-3f, "end");
    }

    [Fact]
    public void The_reach_query_answers_as_a_complete_path_would()
    {
        Floor(-6, 0, 8, 8, "west");
        Floor(6, 0, 8, 8, "east");
        // Ground-only walkers cross the west floor only round a strip of area 3.
        var strip = Kit.Box("mud", new Vector3(-6, -0.45f, 0), new Vector3(8, 1, 2), layer: Ground);
        var mod = strip.gameObject.AddComponent<NavMeshModifier>();
        mod.overrideArea = true;
        mod.area = 3;
        Surface();

        var cases = new (Vector3 from, Vector3 to, int mask)[]
        {
            (new(-6, 0, -3), new(-6, 0, 3), NavMesh.AllAreas),
            (new(-6, 0, -3), new(-6, 0, 3), 1),
            (new(-6, 0, -3), new(6, 0, 0), NavMesh.AllAreas),
            (new(-6, 0, -3), new(-6, 0, 0), 1),
            (new(0, 0, 30), new(6, 0, 0), NavMesh.AllAreas),
            (new(6, 0, -3), new(6, 0, 3.5f), 1),
        };
        foreach (var (from, to, mask) in cases)
        {
            // The expected answer is taken from the full path query instead of being written into
            // the rows, so the two queries are held to each other.
            bool complete = Path(from, to, mask).status == NavMeshPathStatus.PathComplete;
            Assert.Equal(complete, NavMesh.HasCompletePath(from, to, mask));
        }
        // Agreement alone would also hold if both queries gave one constant answer, so a known yes
        // and a known no are pinned here.
        Assert.True(NavMesh.HasCompletePath(new(6, 0, -3), new(6, 0, 3.5f), 1));
        Assert.False(NavMesh.HasCompletePath(new(-6, 0, -3), new(6, 0, 0), 1));
    }

    [Fact]
    public void Walkable_levels_over_each_other_and_steps_follow_the_walker_settings()
    {
        Floor();
        Kit.Box("step", new Vector3(5, 0.15f, 0), new Vector3(3, 0.3f, 3), layer: Ground);      // climbable (0.4)
        Kit.Box("ledge", new Vector3(-5, 0.4f, 0), new Vector3(3, 0.8f, 3), layer: Ground);     // too high
        Surface();

        Assert.Equal(NavMeshPathStatus.PathComplete, Path(new Vector3(5, 0, -6), new Vector3(5, 0.3f, 0)).status);
        var ledge = Path(new Vector3(-5, 0, -6), new Vector3(-5, 0.8f, 0));
        Assert.Equal(NavMeshPathStatus.PathPartial, ledge.status);
        // The ledge is too high to climb to, but its top is still baked as a separate island and
        // can be found by sampling from above.
        Assert.True(NavMesh.SamplePosition(new Vector3(-5, 1f, 0), out var top, 0.5f, NavMesh.AllAreas));
        Assert.Equal(0.8f, top.position.Y, 3);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1.5f)]
    public void An_agent_walks_round_the_wall_and_stops_within_its_stopping_distance(float stopping)
    {
        Floor();
        Kit.Box("wall", new Vector3(0, 1, 0), new Vector3(10, 2, 1), layer: Obstacle);
        Surface();
        var agent = Kit.Object("walker", new Vector3(0, 0, -5)).AddComponent<NavMeshAgent>();
        agent.stoppingDistance = stopping;
        var target = new Vector3(0, 0, 5);

        Assert.True(agent.SetDestination(target));
        Kit.Seconds(10);

        float left = Vector3.Distance(agent.transform.position, target);
        Assert.True(left <= stopping + 0.05f, $"{left} left");
        // With a stopping distance of 1.5 the agent must end between 1.2 and 1.55 from the target.
        // With 0 this lower bound is always met, and the upper one does the checking.
        Assert.True(left >= stopping - 0.3f, $"stopped early enough: {left}");
        Assert.True(agent.isOnNavMesh);
    }

    [Fact]
    public void Rebakes_while_agents_walk_leave_them_off_the_mesh_in_between_then_they_re_attach_and_arrive()
    {
        Floor();
        var wall = Kit.Box("wall", new Vector3(0, 1, 0), new Vector3(10, 2, 1), layer: Obstacle);
        var surface = Surface();
        var agents = new List<NavMeshAgent>();
        for (int i = 0; i < 4; i++)
        {
            // The walkers start at x = -6, -2, 2 and 6. The wall and the radius cover up to 5.5
            // either side, so just the middle two have to go round.
            var a = Kit.Object("walker " + i, new Vector3(-6 + i * 4, 0, -6)).AddComponent<NavMeshAgent>();
            a.SetDestination(new Vector3(-6 + i * 4, 0, 6));
            agents.Add(a);
        }
        Kit.Seconds(0.5f);

        // Remove everything, start two overlapping bakes (the wall gone), add the data twice.
        NavMesh.RemoveAllNavMeshData();
        EngineObject.Destroy(wall.gameObject);
        Kit.Frames(1);
        Assert.All(agents, a => Assert.False(a.isOnNavMesh));
        // Positions are recorded once the agents are off the mesh, to show later that they stood
        // still while the data was missing.
        var held = agents.Select(a => a.transform.position).ToList();
        // Both bakes write into the same data and are started before either has ended. The handle
        // must not be done at once, but both must be done, without failure, after one frame.
        var first = surface.UpdateNavMesh(surface.navMeshData!);
        var second = surface.UpdateNavMesh(surface.navMeshData!);
        Assert.False(first.IsDone);
        Kit.Frames(1);
        Assert.True(first.IsDone && second.IsDone && !first.Failed && !second.Failed);
        // The bakes are complete, but their data has not been added back yet, so the agents must
        // still be where they were.
        Assert.Equal(held, agents.Select(a => a.transform.position));
        surface.AddData();
        surface.AddData();
        // Adding the same data twice must leave one live entry, not two meshes on top of each
        // other.
        Assert.Single(NavMeshSurfaceData());

        Kit.Seconds(8);
        Assert.All(agents, a =>
        {
            Assert.True(a.isOnNavMesh);
            Assert.Equal(NavMeshPathStatus.PathComplete, a.pathStatus);
            Assert.True(a.remainingDistance < 0.05f, $"{a.name}: {a.remainingDistance} left");
        });
        // With the wall gone the middle walkers went straight.
        Assert.Equal(2, agents[1].path.cornerCount);
    }

    static List<NavMeshData> NavMeshSurfaceData() => NavMesh.World.live.Select(l => l.data).ToList();

    [Fact]
    public void A_manual_walker_reports_its_moves_and_steers_corner_by_corner()
    {
        Floor();
        Kit.Box("wall", new Vector3(0, 1, 0), new Vector3(10, 2, 1), layer: Obstacle);
        Surface();
        var agent = Kit.Object("walker", new Vector3(0, 0, -5)).AddComponent<NavMeshAgent>();
        // From here the agent only plans: the test moves the transform and reports each move back
        // through nextPosition.
        agent.updatePosition = false;
        var target = new Vector3(0, 0, 5);
        var tr = agent.transform;
        var seen = new HashSet<Vector3>();
        // No frames are run in this loop, so the agent has to answer straight from its properties.
        // At 3.5 / 60 a pass, 600 passes cover 35 units, well over the roughly 15 needed.
        for (int frame = 0; frame < 600; frame++)
        {
            // Setting the same destination on every pass must not stop the steering from advancing
            // to the next corner.
            agent.destination = target;
            seen.Add(agent.steeringTarget);
            tr.position += Vec3.MoveTowardsDelta(agent.steeringTarget - tr.position, 3.5f / 60f);
            // Without this report the agent would not know that the walker had reached a corner,
            // and steeringTarget could not move on.
            agent.nextPosition = tr.position;
            if (Vector3.Distance(tr.position, target) < 0.01f) break;
        }
        Kit.Near(target, tr.position, 0.01f, "arrived");
        Assert.True(seen.Count >= 3, $"{seen.Count} steering targets");
        Assert.Equal(NavMeshPathStatus.PathComplete, agent.pathStatus);
    }

    [Fact]
    public void Warp_places_the_agent_on_the_nearest_walkable_point_and_drops_its_path()
    {
        Floor();
        Surface();
        var agent = Kit.Object("walker", Vector3.Zero).AddComponent<NavMeshAgent>();
        agent.SetDestination(new Vector3(5, 0, 5));
        Assert.True(agent.Warp(new Vector3(2, 0.6f, 2)));
        Kit.Near(new Vector3(2, 0, 2), agent.transform.position, 1e-3f, "warped");
        Assert.False(agent.hasPath);
        // x = 40 is 30 units past the floor's edge. The failed warp must also take the agent off
        // the mesh it stood on before.
        Assert.False(agent.Warp(new Vector3(40, 0, 0)));
        Assert.False(agent.isOnNavMesh);
    }
}
