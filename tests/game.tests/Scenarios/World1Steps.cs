/// <summary>Steps of World 1 that several scenarios take on the way to what they test.</summary>
public static class World1Steps
{
    /// <summary>The well's first step fed and built, as the well test does it, and its bubble grown to 24.</summary>
    public static void GrowTheWell(GameTestHost h, PlayerController player)
    {
        var well = h.Find<BubbleDemander>()!;
        h.RunUntil(() => well.StartupChecked, 2, "the well's start-up check");
        foreach (var d in well.CurrentDemands!) player.Inventory!.Add(d.item!, d.demandAmount);
        for (int i = 0; i < 200 && well.IsProvidable; i++) ((IResourcePurchaser)well).CollectItems(player.Inventory!);
        h.Step(2);
        var site = well.CurrentBuildable!;
        while (!site.IsBuildingDone) site.Build(1);
        var bubble = well.myBubble!;
        h.RunUntil(() => bubble.Radius >= 24f && !bubble.IsExpanding, 25, "the bubble to grow to 24", () => $"radius {bubble.Radius}");
        h.RunUntil(() => player.InputConnected, 5, "the controls back after the growth show");
    }
}
