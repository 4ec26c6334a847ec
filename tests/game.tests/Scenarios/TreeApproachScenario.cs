/// <summary>World 1's green trees walked up to from every side through the drag: straight into the trunk, brushing
/// past it and stopping beside it, or waiting on the stump until it grows back around the player. Standing against
/// a trunk, whichever way he faces, the swing itself keeps chopping it.</summary>
public class TreeApproachScenario : IDisposable
{
    GameTestHost? host;
    public void Dispose() => host?.Dispose();

    /// <summary>Trunk axis to player axis when the two bodies touch, with a little slack.</summary>
    const float Touching = 0.8f;

    PlayerController OpenWorld1()
    {
        host = GameTestHost.StartGame(0, tutorial: false);
        host.RunUntil(() => host.ActiveScene.name == "World1" && host.Find<PlayerController>()?.Inventory != null, 3, "World 1 with its player");
        host.Step(5);
        return host.Find<PlayerController>()!;
    }

    List<Damagable_NormalTree> GreenTrees()
    {
        var trees = host!.FindAll<Damagable_NormalTree>().Where(t => t.IsAlive).OrderBy(t => t.transform.position.X).ToList();
        Assert.Equal(HarvestContent.TreesInside.Length, trees.Count);
        return trees;
    }

    static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    static Vector3 Bearing(float degrees)
    {
        float rad = degrees * Mathf.Deg2Rad;
        return new Vector3(MathF.Sin(rad), 0, MathF.Cos(rad));
    }

    /// <summary>The player put down on the ground at a point, at rest, with an empty backpack.</summary>
    void PutDown(PlayerController player, Vector3 at)
    {
        Assert.True(Physics.Raycast(at + Vector3.UnitY * 5f, Vec3.Down, out var ground, 10f, GameLayers.Mask(GameLayers.Ground), QueryTriggers.Ignore),
            $"ground under {at}");
        int wood = player.Inventory!.GetItemAmount("wood");
        if (wood > 0) player.Inventory.Remove(ItemAssets.Shared.Wood, wood);
        player.Body!.position = ground.point;
        player.transform.position = ground.point;
        player.Body.velocity = Vector3.Zero;
        host!.RunFor(0.5f);
    }

    /// <summary>Holds the drag toward a world point (as the camera turns it) until the watch says stop, then lets go
    /// and waits until the player stands.</summary>
    void SteerToward(PlayerController player, Vector3 target, float maxSeconds, Func<bool> done)
    {
        var h = host!;
        var d = target - player.transform.position;
        float yaw = Camera.main is { } cam ? cam.transform.localEulerAngles.Y : 0f;
        var onScreen = Vector3.Transform(new Vector3(d.X, 0, d.Z), Quat.AngleAxis(-yaw, Vector3.UnitY));
        h.SteerUntil(new Vector2(onScreen.X, onScreen.Z), maxSeconds, done);
        h.RunUntil(() => !player.IsMoving, 1f, "the player to stand");
    }

    string Seen(PlayerController player, Damagable_NormalTree tree, string how)
    {
        var p = player.transform.position;
        var trunk = tree.transform.position;
        var facing = new Vector3(player.transform.forward.X, 0, player.transform.forward.Z);
        float angle = Vec3.Angle(facing, new Vector3(trunk.X - p.X, 0, trunk.Z - p.Z));
        return $"tree at {trunk}, {how}: player at {p}, {Flat(p - trunk):0.00} from the trunk's middle, the trunk {angle:0}° off " +
               $"his facing, {player.CurrentState?.GetType().Name}, tree HP {tree.CurrentHP}";
    }

    /// <summary>Bearing from the tree (degrees from north, clockwise) the player comes from, and how far beside the
    /// trunk's middle he aims: 0 walks into it, 0.6 brushes it with the shoulder and slides along it. (From the
    /// north-east the first tree has a rock in the way.)</summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(90f, 0f)]
    [InlineData(180f, 0f)]
    [InlineData(270f, 0f)]
    [InlineData(120f, 0.6f)]
    [InlineData(150f, -0.6f)]
    [InlineData(210f, -0.6f)]
    [InlineData(300f, 0.6f)]
    [InlineData(330f, -0.6f)]
    public void A_tree_the_player_walks_up_to_and_stands_against_is_chopped(float bearing, float beside)
    {
        var player = OpenWorld1();
        var from = Bearing(bearing);
        var side = new Vector3(from.Z, 0, -from.X);
        foreach (var tree in GreenTrees())
        {
            var trunk = tree.transform.position;
            PutDown(player, trunk + from * 2.6f);
            bool touched = false;
            SteerToward(player, trunk + side * beside, 3f, () => touched = Flat(player.transform.position - trunk) < Touching);
            string how = $"come from {bearing}° aiming {beside} beside it";
            Assert.True(touched, "touched the trunk: " + Seen(player, tree, how));
            Assert.True(Flat(player.transform.position - trunk) < Touching + 0.1f, "stands against it: " + Seen(player, tree, how));

            // Hits on the way in do not count: standing still against it, he goes on chopping.
            float standing = tree.CurrentHP;
            Assert.True(standing > 0f, "the tree still stands: " + Seen(player, tree, how));
            host!.RunUntil(() => tree.CurrentHP < standing, 2f, "a hit while standing against the tree", () => Seen(player, tree, how));
        }
    }

    /// <summary>The bearing the player walks onto the stump from. The regrown trunk pushes him out beside it, facing
    /// wherever he walked: he chops it again without turning to it.</summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(180f)]
    [InlineData(270f)]
    public void A_tree_that_grows_back_around_the_player_waiting_on_its_stump_is_chopped_again(float bearing)
    {
        var player = OpenWorld1();
        var tree = GreenTrees()[^1];
        var trunk = tree.transform.position;
        PutDown(player, trunk + Bearing(bearing) * 2.6f);
        SteerToward(player, trunk, 3f, () => Flat(player.transform.position - trunk) < Touching);
        host!.RunUntil(() => !tree.IsDamagable, 15f, "the swing to fell the tree", () => Seen(player, tree, "felling it"));

        // Onto the stump (its collider is off) to wait there.
        SteerToward(player, trunk, 2f, () => Flat(player.transform.position - trunk) < 0.3f);
        host.RunUntil(() => tree.IsDamagable, tree.reviveTime + 5f, "the tree to grow back");
        string how = $"grown back around the player who came from {bearing}°";
        Assert.True(Flat(player.transform.position - trunk) < Touching + 0.1f, "pushed out against the trunk: " + Seen(player, tree, how));
        host.RunUntil(() => tree.CurrentHP < tree.MaxHP, 2f, "a hit on the regrown tree", () => Seen(player, tree, how));
    }

    /// <summary>The bearing the player walks from toward trees left with one swing in them (as a full backpack leaves
    /// one): the first swing fells each as he arrives, and the walk to it ends there rather than onto the stump.</summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(180f)]
    [InlineData(270f)]
    public void A_walk_to_a_tree_with_one_swing_left_ends_where_that_swing_fells_it(float bearing)
    {
        var player = OpenWorld1();
        var walk = new PlayerWalk(host!, player);
        foreach (var tree in GreenTrees())
        {
            var trunk = tree.transform.position;
            PutDown(player, trunk + Bearing(bearing) * 3.5f);
            tree.ApplyDamage(tree.MaxHP - 1f, null);
            walk.ToTree(tree, 5f, $"the tree at {trunk} in reach or felled");
            host!.RunUntil(() => !tree.IsDamagable, 2f, "the last swing", () => Seen(player, tree, $"come from {bearing}°"));
            Assert.True(Flat(player.transform.position - trunk) > 0.5f, "stopped beside the stump: " + Seen(player, tree, $"come from {bearing}°"));
        }
    }

    [Fact]
    public void A_player_who_brushed_past_a_trunk_faces_where_he_last_walked_and_does_not_turn_on_the_spot()
    {
        var player = OpenWorld1();
        var tree = GreenTrees()[0];
        var trunk = tree.transform.position;
        // Past the trunk on a slant: the capsules rub, which used to set the body turning for good.
        PutDown(player, trunk + new Vector3(-2.5f, 0, -0.5f));
        SteerToward(player, trunk + new Vector3(2.5f, 0, 0.2f), 1.5f, () => player.transform.position.X > trunk.X + 1.5f);
        var facing = player.transform.forward;
        host!.RunFor(3f);
        float turned = MathF.Acos(Math.Clamp(Vector3.Dot(facing, player.transform.forward), -1f, 1f)) * Mathf.Rad2Deg;
        Assert.True(turned < 1f, $"turned {turned:0.#}° standing still after brushing the trunk");
    }
}
