/// <summary>
/// Gives the player items through the shared inventory asset, then checks the amounts in the
/// running game, in the end report and after a restart. World1 and the connected inventory must
/// both be ready before anything is added, so the same two waits run after the start and again
/// after the restart.
/// </summary>
public class BackpackScenario : IDisposable
{
    GameTestHost? host;
    public void Dispose() => host?.Dispose();

    [Fact]
    public void Items_given_in_world_1_are_still_carried_after_a_restart()
    {
        host = GameTestHost.StartGame();
        host.RunUntil(() => host.ActiveScene.name == "World1", 3, "World 1 to open");
        var items = ItemAssets.Shared;
        host.RunUntil(() => items.PlayerInventoryRef.ConnectedInventory != null, 1, "the player's backpack to be reachable");

        // Give the player a few things through the asset that stands for its inventory.
        var backpack = (PlayerInventory)items.PlayerInventoryRef.ConnectedInventory!;
        backpack.Add(items.Wood, 4);
        backpack.Add(items.Plank, 2);
        backpack.Add(items.Cash, 30);
        host.Step(10);
        // Wood 4 plus plank 2 makes 6; the 30 cash takes no room.
        Assert.Equal(6, PlayerResourceCount.Value);

        var report = EndReport.Build();
        var counts = Assert.IsType<Dictionary<string, object?>>(report["inventory"]);
        Assert.Equal(4, counts["wood"]);
        var capacity = Assert.IsType<Dictionary<string, object?>>(report["capacity"]);
        Assert.Equal((6, 15), ((int)capacity["carried"]!, (int)capacity["maximum"]!));

        host.Restart();
        host.RunUntil(() => host.ActiveScene.name == "World1", 3, "World 1 to open again");
        host.RunUntil(() => ItemAssets.Shared.PlayerInventoryRef.ConnectedInventory != null, 1, "the backpack after the restart");
        var again = ItemAssets.Shared.PlayerInventoryRef.ConnectedInventory!;
        Assert.Equal((4, 2, 30), (again.GetItemAmount("wood"), again.GetItemAmount("plank"), again.GetItemAmount("cash")));
        Assert.Equal(6, PlayerResourceCount.Value);
        // A different instance shows that the amounts were loaded again, not read from the object
        // filled above.
        Assert.NotSame(backpack, again);
    }
}
