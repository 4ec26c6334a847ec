/// <summary>
/// Checks which resources the player can reach, and when they enter and leave that reach. A test
/// places its resources in the build callback of HarvestTestWorld.Start, plays two frames, and then
/// turns or moves the player and lets game time run. Two lists are compared: the detector's
/// inDamageAreadamagable holds what it touches, and the player's DamagablesInRange holds what may
/// be hit. The last test skips physics and calls the detector's enter and exit handlers by hand.
/// xUnit builds a new instance for each test and calls Dispose after it, so a host lives for one
/// test.
/// </summary>
public class DetectorTests : IDisposable
{
    GameTestHost? host;
    public void Dispose() => host?.Dispose();

    [Fact]
    public void Resources_of_a_locked_tool_never_enter_the_range_until_the_tool_opens()
    {
        Damagable_Corn? corn = null;
        Damagable_Strawberry? bush = null;
        host = HarvestTestWorld.Start(a =>
        {
            corn = HarvestContent.AddCorn(null, new Vector3(-0.6f, 0, 1.4f), a);
            bush = HarvestContent.AddStrawberry(null, new Vector3(0.8f, 0, 1.4f), a);
            // Both plants start in the green, so a missing corn can only be down to its locked
            // tool.
            foreach (var f in GameObject.FindAll<LifeAreaFlag>()) f.startsInside = true;
        });
        var player = HarvestTestWorld.Player(host);
        host.Step(2);
        HarvestTestWorld.Face(player, new Vector3(0, 0, 1.4f));
        host.RunFor(1f);
        // The corn is touched but not hittable: the lock filters between the two lists and does
        // not stop detection. The next check wants exactly the bush and nothing else.
        Assert.Contains(corn!, player.damagableDetector!.inDamageAreadamagable);
        Assert.Equal(new IDamagable[] { bush! }, player.DamagablesInRange);

        // The scythe opens: the corn is picked up on the next scans that still see it.
        PrefsStore.SetBool("IsToolUnlocked" + "scythe", true);
        // Takes the player from about 1.5 units off the corn to about 3.5 and back, so the last
        // check follows a fresh approach made with the key already set.
        player.transform.position = new Vector3(0, 0, -2f);
        host.RunFor(0.5f);
        player.transform.position = Vector3.Zero;
        HarvestTestWorld.Face(player, new Vector3(0, 0, 1.4f));
        host.RunFor(0.5f);
        Assert.Contains(corn!, player.DamagablesInRange);
    }

    [Fact]
    public void One_raise_of_the_damage_event_hits_every_resource_in_range()
    {
        Damagable_NormalTree? left = null, right = null;
        host = HarvestTestWorld.Start(a =>
        {
            // The two trees mirror each other about the facing line, each about 1.6 units away and
            // 35 degrees to the side.
            left = HarvestTestWorld.Tree(new Vector3(-0.9f, 0, 1.3f), a);
            right = HarvestTestWorld.Tree(new Vector3(0.9f, 0, 1.3f), a);
        });
        var player = HarvestTestWorld.Player(host);
        host.Step(2);
        HarvestTestWorld.Face(player, new Vector3(0, 0, 1.3f));
        host.RunUntil(() => player.DamagablesInRange.Count == 2, 1f, "both trees in range");

        player.DamageEvent.Raise(2f, player.Inventory, 1);
        Assert.Equal((8f, 8f), (left!.CurrentHP, right!.CurrentHP));

        // Felled, each leaves the range (its colliders go off) and takes no more hits.
        for (int i = 0; i < 4; i++) player.DamageEvent.Raise(2f, player.Inventory, 1);
        // Four more raises take the remaining 8 HP. No frame runs before this check, so felling
        // itself must empty the player's list; the detector's own list gets half a second to
        // follow.
        Assert.Empty(player.DamagablesInRange);
        host.RunFor(0.5f);
        Assert.Empty(player.damagableDetector!.inDamageAreadamagable);
    }

    [Fact]
    public void A_tree_behind_a_wall_is_out_of_reach_until_the_wall_is_gone()
    {
        Damagable_NormalTree? tree = null;
        host = HarvestTestWorld.Start(a => tree = HarvestTestWorld.Tree(new Vector3(0, 0, 1.9f), a));
        var player = HarvestTestWorld.Player(host);
        // The wall fills z 0.9 to 1.0, between the player at the origin and the tree at 1.9, and
        // stands 2 high.
        var wall = PlayerTestWorld.Box("Wall", GameLayers.Obstacle, new Vector3(0, 1f, 0.95f), new Vector3(2f, 2f, 0.1f));
        host.Step(2);
        HarvestTestWorld.Face(player, tree!.transform.position);
        host.RunFor(1f);
        Assert.Empty(player.DamagablesInRange);
        // Full health after a second of facing the tree shows that nothing struck it through the
        // wall either.
        Assert.Equal(tree.MaxHP, tree.CurrentHP);

        EngineObject.Destroy(wall);
        host.RunUntil(() => player.DamagablesInRange.Contains(tree), 1f, "the tree in reach once the wall is gone");
    }

    [Fact]
    public void Contacts_without_a_pointer_an_empty_pointer_or_a_destroyed_collider_are_ignored()
    {
        Damagable_NormalTree? tree = null;
        host = HarvestTestWorld.Start(a => tree = HarvestTestWorld.Tree(new Vector3(0, 0, 1.3f), a));
        var player = HarvestTestWorld.Player(host);
        var detector = player.damagableDetector!;
        host.Step(2);
        var changes = new List<(IDamagable, bool)>();
        // Keeps the order of the signals; true means entered, false means left.
        detector.DamagableChangedEvent.Add((d, e) => changes.Add((d, e)));

        var plain = PlayerTestWorld.Box("Plain", GameLayers.Resource, new Vector3(5, 0.5f, 5), Vector3.One).GetComponent<Collider>()!;
        var empty = PlayerTestWorld.Box("Empty", GameLayers.Resource, new Vector3(-5, 0.5f, 5), Vector3.One);
        empty.AddComponent<DamagablePointer>();
        var gone = PlayerTestWorld.Box("Gone", GameLayers.Resource, new Vector3(5, 0.5f, -5), Vector3.One).GetComponent<Collider>()!;
        // The variable still holds a reference after the destroy, so this case differs from the
        // plain null below. The frame that follows lets the destroy take effect.
        EngineObject.Destroy(gone.gameObject);
        host.Step();
        detector.OnEntered(plain);
        detector.OnEntered(empty.GetComponent<Collider>());
        detector.OnEntered(gone);
        detector.OnEntered(null);
        Assert.Empty(changes);

        // A listed entry whose collider is destroyed still leaves when its exit comes.
        var hit = tree!.GetComponent<DamagableCollider>()!.myColliders[0];
        detector.OnEntered(hit);
        Assert.Single(detector.inDamageAreadamagable);
        EngineObject.Destroy(hit.gameObject);
        host.Step();
        detector.OnExited(hit);
        Assert.Empty(detector.inDamageAreadamagable);
        // One enter and one leave, in that order: the exit is reported although the collider it
        // came from is gone.
        Assert.Equal(new[] { ((IDamagable)tree, true), (tree, false) }, changes);
    }
}
