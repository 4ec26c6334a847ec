/// <summary>
/// Fills the backpack to capacity in a headless game and compares the MAX badge with the player's
/// head in world space, then takes one item out and expects the badge to be gone two steps later.
/// </summary>
public class MaxSignTests : IDisposable
{
    GameTestHost? host;
    public void Dispose() => host?.Dispose();

    [Fact]
    public void The_MAX_badge_of_a_full_backpack_floats_above_the_players_head_and_goes_when_it_empties()
    {
        host = GameTestHost.StartGame();
        host.RunUntil(() => host.ActiveScene.name == "World1", 3, "World 1 to open");
        host.RunUntil(() => host.Find<PlayerController>()?.Inventory != null, 1, "the player");
        host.Step(5);
        var player = host.Find<PlayerController>()!;
        var handler = player.GetComponent<MaxSignHandler>()!;
        player.Inventory!.Add(ItemAssets.Shared.Wood, PlayerMaxCapacity.Value);
        host.RunUntil(() => handler.maxObject.Exists() && handler.maxObject!.gameObject.activeInHierarchy, 2, "the MAX badge");
        host.RunFor(0.5f);

        // Only meshes under "Model" are measured, and the highest upper bound among them counts as
        // the top of the head.
        float head = player.transform.Find("Model")!.GetComponentsInChildren<MeshRenderer>().Max(r => r.bounds.max.Y);
        var badge = handler.maxObject!.GetComponentInChildren<Canvas>()!.rectTransform;
        var corners = new Vector3[4];
        badge.GetWorldCorners(corners);
        // The lowest of the four corners is used, so the check also holds for a tilted badge.
        float bottom = corners.Min(c => c.Y);
        Assert.True(bottom > head + 0.2f, $"the badge's lower edge is at {bottom}, the head's top at {head}");

        player.Inventory.Remove(ItemAssets.Shared.Wood, 1);
        host.Step(2);
        Assert.False(handler.maxObject.Exists() && handler.maxObject!.gameObject.activeInHierarchy, "the badge stays on a backpack that is not full");
    }
}
