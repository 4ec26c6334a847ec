/*
 * Plays the HUD from the start screen through a tap, a few gifts and a restart, comparing the
 * rows, the capacity text and the cash text with what was given. The shared opening helper must
 * run first after each start, because the HUD's displays are read only once the gameplay panel is
 * open. It also follows one item icon from the player to its row.
 */
using Pellix.Inventory;

public class HudScenario : IDisposable
{
    GameTestHost? host;
    public void Dispose() => host?.Dispose();

    /// <summary>
    /// Reads the active children in display order, each as id and shown text, such as "wood 3";
    /// inactive rows are skipped.
    /// </summary>
    string[] Rows() => InventoryUIDisplayer.Instance!.transform.Children
        .Where(t => t.gameObject.activeSelf)
        .Select(t => t.gameObject.GetComponent<InventoryUIItemDisplayer>()!)
        .Select(r => r.inventoryItem!.id + " " + r.ShownText).ToArray();

    string CapacityShown => ((Text)PlayerResourceCount.CapacityDisplayer!.amountText!).text;

    void OpenWorldAndTapToStart()
    {
        host!.RunUntil(() => host.ActiveScene.name == "World1", 3, "World 1 to open");
        host.RunUntil(() => host.Find<StartPanel>() is { IsActive: true }, 1, "the start screen");
        Assert.False(host.Find<GamePlayPanel>()!.IsActive);

        // The touch that starts the game is already the joystick's.
        host.Press(host.ScreenCentre);
        Assert.True(host.Find<InputManager>()!.IsTouching);
        host.Release();
        // The displayer is waited for too, since CapacityShown dereferences it.
        host.RunUntil(() => host.Find<GamePlayPanel>()!.IsActive && PlayerResourceCount.CapacityDisplayer != null, 1, "the HUD to open");
        Assert.False(host.Find<StartPanel>()!.IsActive);
    }

    [Fact]
    public void Items_given_after_tap_to_start_get_rows_and_a_capacity_and_come_back_after_a_restart()
    {
        host = GameTestHost.StartGame();
        OpenWorldAndTapToStart();
        Assert.Equal("0 / 15", CapacityShown);

        // Give the player things; the logs come from the player's spot and fly up to their row.
        var items = ItemAssets.Shared;
        var backpack = items.PlayerInventoryRef.ConnectedInventory!;
        var from = host.Find<PlayerInventory>()!.transform;
        // Only this gift names a source transform, and just one flying icon is expected below.
        backpack.Add("wood", 3, from);
        backpack.Add("plank", 2);
        backpack.Add("cash", 25);
        host.Step();
        // Cash gets no row and takes no capacity, so 3 wood and 2 planks show as 5 of 15.
        Assert.Equal(new[] { "wood 3", "plank 2" }, Rows());
        Assert.Equal("5 / 15", CapacityShown);
        Assert.Equal("25", host.Find<CashUIManager>()!.ShownText);

        var flying = host.FindAll<SplashObject2D>().Where(s => s.gameObject.activeInHierarchy).ToList();
        var icon = Assert.Single(flying).gameObject.GetComponentInChildren<Image>();
        Assert.Equal(items.Wood.icon, icon!.sprite);
        var woodRow = (InventoryUIItemDisplayer)InventoryUIDisplayer.Instance!.GetUIItem("wood")!;
        var icon2D = RectTransform.GetOrAdd(flying[0].gameObject);
        var last = icon2D.LocalToCanvas(Vector2.Zero);
        host.RunUntil(() =>
        {
            // The position is recorded only while the icon is active, so the last value kept is
            // where it was just before it vanished.
            if (flying[0].gameObject.activeInHierarchy) last = icon2D.LocalToCanvas(Vector2.Zero);
            return woodRow.myAnimation!.IsPlaying();
        }, 2, "the log icon to land and its row to pulse");
        var rowIcon = RectTransform.GetOrAdd(woodRow.IconTransform!.gameObject);
        // Both points are in canvas units, and the icon must disappear within 30 of the row icon's
        // centre.
        Assert.InRange(Vector2.Distance(last, rowIcon.LocalToCanvas(rowIcon.rect.center)), 0, 30);
        Assert.DoesNotContain(host.FindAll<SplashObject2D>(), s => s.gameObject.activeInHierarchy);

        host.Restart();
        OpenWorldAndTapToStart();
        Assert.Equal(new[] { "wood 3", "plank 2" }, Rows());
        Assert.Equal("5 / 15", CapacityShown);
        Assert.Equal("25", host.Find<CashUIManager>()!.ShownText);
    }
}
