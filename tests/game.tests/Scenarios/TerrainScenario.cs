/// <summary>The ground of each world as the player's probes see it: walkable island, sea at the shore, raised land and obstacles.</summary>
public class TerrainScenario : IDisposable
{
    /// <summary>
    /// Stays null until Open runs, so Dispose also copes with a test that failed before its scene
    /// started. xUnit builds a new instance for each test case, so no host is shared between cases.
    /// </summary>
    GameTestHost? host;
    public void Dispose() => host?.Dispose();

    static readonly int Ground = GameLayers.Mask(GameLayers.Ground);
    static readonly int Obstacle = GameLayers.Mask(GameLayers.Obstacle);
    /// <summary>
    /// A ray returns its nearest hit, so a probe with this joint mask tells which of the three
    /// layers lies on top at a point. The single masks above look through the other layers.
    /// </summary>
    static readonly int Terrain = GameLayers.Mask(GameLayers.Ground, GameLayers.Water, GameLayers.Obstacle);

    /// <summary>
    /// Has to run before any probe, because the static Physics queries need a started scene to look
    /// into.
    /// </summary>
    void Open(string world)
    {
        host = GameTestHost.StartScene(world);
        host.Step(2);
    }

    /// <summary>
    /// The ray starts at height 20 and is 40 long, so it finds the topmost matching surface between
    /// 20 and -20. A miss fails the test here, which lets callers use the hit unchecked.
    /// </summary>
    static RaycastHit Down(float x, float z, int mask)
    {
        Assert.True(Physics.Raycast(new Vector3(x, 20, z), Vec3.Down, out var hit, 40f, mask), $"something under ({x}, {z})");
        return hit;
    }

    [Theory]
    [InlineData("World1")]
    [InlineData("World2")]
    public void The_start_stands_on_ground_and_walking_out_ends_at_the_shore_above_the_water(string world)
    {
        Open(world);
        // Probed with all three layers, so water or an obstacle covering the origin would be hit
        // first and fail the layer check.
        var start = Down(0, 0, Terrain);
        Assert.Equal(GameLayers.Ground, start.collider.gameObject.layer);
        Assert.True(MathF.Abs(start.point.Y) < 0.01f, $"start ground at {start.point.Y}");

        // Out along each lane: ground all the way to the first shore, then only water, lower down. World 1's lanes
        // east and north end at the river and the creek, with more land beyond.
        foreach (var dir in new[] { Vector2.UnitX, -Vector2.UnitX, Vector2.UnitY, -Vector2.UnitY })
        {
            float lastGround = 0, lastGroundY = 0;
            for (float d = 0; d < 60; d += 0.25f)
            {
                var p = dir * d;
                // Calls Raycast directly rather than Down, because a miss is the expected end of
                // the walk here. Stopping at the first gap keeps land across a river from
                // counting. The Y of the flat vector is the world's Z.
                if (!Physics.Raycast(new Vector3(p.X, 20, p.Y), Vec3.Down, out var hit, 40f, Ground)) break;
                lastGround = d;
                lastGroundY = hit.point.Y;
            }
            Assert.InRange(lastGround, IslandShapes.RiverWestBank, IslandShapes.CreekSouthBank + 1f);
            Assert.True(lastGroundY > IslandLook.WaterLevel, $"the shore toward {dir} is above the water: {lastGroundY}");

            // The edge lies less than one 0.25 step past the last hit, so half a unit further is
            // clear of it: with a last hit at 20 and a miss at 20.25, the sea is probed at 20.5.
            var beyond = dir * (lastGround + 0.5f);
            var sea = Down(beyond.X, beyond.Y, Terrain);
            Assert.Equal(GameLayers.Water, sea.collider.gameObject.layer);
            Assert.True(sea.point.Y < lastGroundY, $"the sea lies below the shore toward {dir}");
        }
    }

    [Theory]
    [InlineData("World1")]
    public void Rocks_and_the_hut_block_and_the_start_and_its_lanes_are_open(string world)
    {
        Open(world);
        foreach (var rock in IslandTerrain.Rocks)
        {
            // Starts 4 west of the rock's middle and runs 4 east, so the rock must be met by its
            // middle at the latest. The name check catches another obstacle standing in front.
            var from = new Vector3(rock.X - 4, 0.3f, rock.Y);
            Assert.True(Physics.Raycast(from, Vector3.UnitX, out var hit, 4f, Obstacle), $"rock at {rock}");
            Assert.Equal("Rock", hit.collider.gameObject.name);
        }
        var hut = IslandTerrain.HutPosition;
        Assert.True(Physics.Raycast(hut + new Vector3(0, 1, -6), Vector3.UnitZ, 6f, Obstacle), "the hut's walls");

        var hits = new List<Collider>();
        Assert.Equal(0, Physics.OverlapSphere(new Vector3(0, 1, 0), IslandTerrain.StartClearRadius, hits, Obstacle));
        foreach (var dir in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
        {
            var start = new Vector3(0, 1, 0);
            // The sweep is a ball of radius 0.5 at height 1, so it covers heights 0.5 to 1.5 along
            // the lane. The message is built even when the lane is open, hence the null check on
            // the collider.
            Assert.False(Physics.SphereCast(start, 0.5f, dir, out var blocked, IslandLook.IslandRadius + 4, Obstacle),
                $"the lane toward {dir} is open, but {(blocked.collider != null ? blocked.collider.name : "")} stands in it");
        }
    }

    [Fact]
    public void World2s_ramp_climbs_at_its_angle_onto_the_ledge_and_its_jetty_is_a_low_deck_out_over_the_sea()
    {
        Open("World2");
        var foot = World2Terrain.RampFoot;
        // The ramp climbs toward negative Z, so half its run from the foot should lie at half the
        // ledge's height, and the normal's angle from straight up is the slope itself.
        var middle = Down(foot.X, foot.Z - World2Terrain.RampRun / 2, Ground);
        Assert.InRange(Vec3.Angle(Vector3.UnitY, middle.normal), World2Terrain.RampAngle - 0.5f, World2Terrain.RampAngle + 0.5f);
        Assert.InRange(middle.point.Y, World2Terrain.LedgeHeight / 2 - 0.02f, World2Terrain.LedgeHeight / 2 + 0.02f);
        Assert.True(MathF.Abs(Down(foot.X, foot.Z + 0.5f, Ground).point.Y) < 0.01f, "flat ground before the ramp");
        Assert.InRange(Down(foot.X, World2Terrain.LedgeMin.Y + 1, Ground).point.Y, World2Terrain.LedgeHeight - 0.01f, World2Terrain.LedgeHeight + 0.01f);

        // The deck: a low step from the grass, the mover's riser under it, and ground to its end well past the shore.
        var jetty = World2Terrain.JettyFoot;
        float end = jetty.Y + World2Terrain.JettyLength;
        Assert.InRange(Down(jetty.X, jetty.Y + 0.5f, Ground).point.Y, World2Terrain.JettyDeck - 0.01f, World2Terrain.JettyDeck + 0.01f);
        // The same point probed for obstacles alone: this surface must reach the deck's height
        // too, within the same hundredth.
        Assert.InRange(Down(jetty.X, jetty.Y + 0.5f, Obstacle).point.Y, World2Terrain.JettyDeck - 0.01f, World2Terrain.JettyDeck + 0.01f);
        Assert.InRange(Down(jetty.X, end - 0.3f, Ground).point.Y, World2Terrain.JettyDeck - 0.01f, World2Terrain.JettyDeck + 0.01f);
        Assert.False(IslandShapes.Main(1).Contains(jetty.X, end, -IslandLook.BeachOuter), "the jetty ends out at sea");
        // Half a unit past the end, with all layers in the mask, water must be the topmost
        // surface, so the deck really stops there.
        Assert.Equal(GameLayers.Water, Down(jetty.X, end + 0.5f, Terrain).collider.gameObject.layer);
    }

    [Fact]
    public void World2s_rocks_huts_and_dunes_block_and_its_start_and_ways_are_open()
    {
        Open("World2");
        foreach (var rock in World2Terrain.Rocks)
        {
            // This ground is not all at one height, so the ray is set 0.3 above the ground at each
            // rock rather than at a fixed height.
            float y = World2Terrain.GroundHeight(rock.X, rock.Y);
            var from = new Vector3(rock.X - 4, y + 0.3f, rock.Y);
            Assert.True(Physics.Raycast(from, Vector3.UnitX, out var hit, 4f, Obstacle), $"rock at {rock}");
            Assert.Equal("Rock", hit.collider.gameObject.name);
        }
        foreach (var (hut, _) in World2Terrain.Huts)
            Assert.True(Physics.Raycast(new Vector3(hut.X, 1, hut.Y - 6), Vector3.UnitZ, 6f, Obstacle), $"the walls of the hut at {hut}");
        foreach (var dune in World2Terrain.Dunes)
            Assert.True(Physics.Raycast(new Vector3(dune.X - 4, 0.2f, dune.Y), Vector3.UnitX, 4f, Obstacle), $"the dune at {dune}");

        var hits = new List<Collider>();
        Assert.Equal(0, Physics.OverlapSphere(new Vector3(0, 1, 0), World2Terrain.StartClearRadius, hits, Obstacle));
        foreach (var end in World2Terrain.WayEnds)
        {
            var start = new Vector3(0, 1, 0);
            // Both ends are at height 1, which keeps the sweep level. Direction and length are
            // passed separately, so it stops at the way's end and ignores what stands beyond.
            var to = new Vector3(end.X, 1, end.Y) - start;
            Assert.False(Physics.SphereCast(start, 0.5f, Vector3.Normalize(to), out var blocked, to.Length(), Obstacle),
                $"the way to {end} is open, but {(blocked.collider != null ? blocked.collider.name : "")} stands in it");
        }
    }
}
