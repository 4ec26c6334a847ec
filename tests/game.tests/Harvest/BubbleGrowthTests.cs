/// <summary>Resources learn that a bubble grew over them only from the bubble's own trigger reaching them.</summary>
public class BubbleGrowthTests : IDisposable
{
    /// <summary>
    /// Held in a field, so Dispose still quits the engine when an assertion throws.
    /// </summary>
    GameTestHost? host;
    public void Dispose() => host?.Dispose();

    [Fact]
    public void A_bubble_growing_over_a_withered_tree_lets_the_player_harvest_it()
    {
        Damagable_NormalTree? tree = null;
        SimpleLifeBubble? bubble = null;
        host = HarvestTestWorld.Start(assets =>
        {
            // The radius of 3 ends 3 units short of the tree at x = 6, while the player at x = 4.5
            // already stands 1.5 from it.
            bubble = LifeBubbleParts.SimpleBubble("Bubble", null, Vector3.Zero, 3f, stable: true);
            tree = HarvestContent.AddTree(null, new Vector3(6f, 0, 0), assets);
            var flag = tree.GetComponent<LifeAreaFlag>()!;
            var detector = LifeBubbleParts.Detector(flag.gameObject);
            // The handler is given the real detector before the flag goes, so from the first frame
            // the bubble's trigger decides, not the flag's preset answer.
            tree.GetComponent<DamagablePartsAreaHandler>()!.areaDetector = detector;
            EngineObject.DestroyImmediate(flag);
        }, playerAt: new Vector3(4.5f, 0, 0));
        var player = HarvestTestWorld.Player(host);
        HarvestTestWorld.Face(player, tree!.transform.position);

        host.RunFor(1f);
        Assert.Empty(player.DamagablesInRange);
        Assert.Equal(tree.MaxHP, tree.CurrentHP);

        // 9 reaches past the tree at 6; nothing else in the scene is changed, so the harvest must
        // come from the growth.
        bubble!.SetRadius(9f);
        host.RunUntil(() => player.DamagablesInRange.Contains(tree), 3f, "the grown bubble to bring the tree within reach");
        host.RunUntil(() => tree.CurrentHP < tree.MaxHP, 5f, "the axe to hit the tree",
            () => $"HP {tree.CurrentHP}, player in {player.CurrentState?.GetType().Name}");
    }
}
