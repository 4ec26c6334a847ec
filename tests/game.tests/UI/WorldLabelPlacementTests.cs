/// <summary>World 1's labels in the world against the HUD and the player, as the window draws them.</summary>
public class WorldLabelPlacementTests : IDisposable
{
    GameTestHost? host;
    public void Dispose() => host?.Dispose();

    PlayerController OpenWorld1()
    {
        host = GameTestHost.StartGame(tutorial: false);
        host.RunUntil(() => host.ActiveScene.name == "World1", 3, "World 1 to open");
        host.RunUntil(() => host.Find<PlayerController>()?.Inventory != null, 1, "the player");
        host.Step(5);
        var start = host.Find<StartPanel>();
        if (start.Exists() && start!.IsActive) start.TapToStart();
        host.Step(2);
        return host.Find<PlayerController>()!;
    }

    /// <summary>How strongly a label shows once the camera has followed the player to a spot.</summary>
    float FadeWith(PlayerController player, Vector3 at, Canvas label)
    {
        player.transform.position = at;
        host!.RunFor(1.5f);
        var list = new UIDrawList();
        UISystem.UpdateLayout();
        list.Build(Camera.main);
        return list.FadeOf(label);
    }

    static (Vector2 min, Vector2 max) OnScreen(RectTransform rt)
    {
        var r = rt.rect;
        var a = RectTransformUtility.LocalPointToScreenPoint(rt, r.min);
        var b = RectTransformUtility.LocalPointToScreenPoint(rt, r.max);
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    [Fact]
    public void The_wells_request_panel_shows_in_full_in_the_open_turns_to_a_ghost_over_the_player_and_fades_under_the_backpack_counter()
    {
        var player = OpenWorld1();
        var panel = host!.Find<BubbleDemander>()!.demandDisplayer!.GetComponentInChildren<Canvas>()!;
        Assert.Equal(1f, FadeWith(player, Vector3.Zero, panel));
        // The panel stands beside the well on its pad's side, the camera's right.
        var under = WellContent.WellPosition + new Vector3(WellContent.RequestPanelAside, 0, 0);

        // Just north of the spot under it the panel stands between the camera and him.
        Assert.Equal(WorldLabelFade.OverFigureAlpha, FadeWith(player, under + new Vector3(0, 0, 1.6f), panel), 3);

        // Well south of it the panel is seen under the backpack counter at the top.
        float fade = FadeWith(player, under + new Vector3(-0.2f, 0, -8.4f), panel);
        var counter = OnScreen(host.Find<CapacityDisplayer>()!.GetComponent<RectTransform>()!);
        var seen = Camera.main!.WorldToScreenPoint(panel.transform.position);
        Assert.True(seen.X > counter.min.X && seen.X < counter.max.X && seen.Y > counter.min.Y && seen.Y < counter.max.Y,
            $"the panel is seen at {seen}, the counter lies at {counter}");
        Assert.Equal(0f, fade);
    }

    [Fact]
    public void The_MAX_badge_over_the_head_is_never_faded_for_covering_him()
    {
        var player = OpenWorld1();
        player.Inventory!.Add(ItemAssets.Shared.Wood, PlayerMaxCapacity.Value);
        var handler = player.GetComponent<MaxSignHandler>()!;
        host!.RunUntil(() => handler.maxObject.Exists() && handler.maxObject!.gameObject.activeInHierarchy, 2, "the MAX badge");
        Assert.Equal(1f, FadeWith(player, Vector3.Zero, handler.maxObject!.GetComponentInChildren<Canvas>()!));
    }

    [Fact]
    public void A_spots_price_panel_rises_clear_of_its_pad()
    {
        var player = OpenWorld1();
        World1Steps.GrowTheWell(host!, player);
        var spot = host!.FindAll<Unlocker_Resource_Buildable>().Single(s => s.Data.prefsKey == ProductionSitesContent.LogYardSpotKey);
        var prices = spot.unlockResourceDisplayer!;
        host.RunUntil(() => prices.IsShown, 3, "the log yard's price panel");
        host.RunFor(1f);
        var line = prices.lines.First(l => l.gameObject.activeInHierarchy).GetComponent<RectTransform>()!;
        var corners = new Vector3[4];
        line.GetWorldCorners(corners);
        float bottom = corners.Min(c => c.Y);
        Assert.True(bottom > 1f, $"the price line's lower edge is {bottom} m above the ground");
    }
}
