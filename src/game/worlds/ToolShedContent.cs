/// <summary>World 1's tool shed east of the north lane: it shows once the well has grown twice, costs cash and a
/// few hammer hits, and gives the scythe the corn needs.</summary>
public static class ToolShedContent
{
    public const string SpotKey = "W1_ToolShed";
    public const int Cash = 40, Hits = 5;
    public static readonly Vector3 ShedPosition = new(7f, 0, 26.5f);
    public static readonly Vector3 SpotPosition = new(4.6f, 0, 23.6f);
    public static readonly Vector3 BuildPadPosition = new(7.6f, 0, 23.6f);

    public static void AddToolShed(WorldBuild world)
    {
        if (world.WorldIndex != 0) return;
        var root = new GameObject("ToolShed").transform;
        var site = WellContent.AddSite<Buildable_Unlocker>(root, "Site_ToolShed", ShedPosition, BuildPadPosition, "W1_ToolShedSite", "Tool shed",
            Hits, 0.4f, ProductionLook.LogYardParts, t => WellLook.Finished(t, ProductionLook.LogYardParts), null, panelHeight: 3.2f);
        var spot = UnlockPad.Create<Unlocker_Resource_Buildable>("Unlock_ToolShed", SpotPosition, SpotKey,
            new (ScriptableInventoryItem, int)[] { (ItemAssets.Shared.Cash, Cash) }, site, root);
        spot.unlocksIcon = "Scythe";
        spot.unlocksName = "Scythe";
        ProductionSitesContent.WakeOnWellGrowth(spot, 2);
        var scythe = PlayerAssets.Shared.Tools.Scythe;
        spot.onUnlockedEvent.Add(() => scythe.IsToolUnlocked = true);
        // Built in an earlier run whose scythe was never given (a stop between the two): given now.
        var shed = spot.gameObject.AddComponent<ToolShedGift>();
        shed.spot = spot;
        shed.tool = scythe;
        var body = new GameObject("Obstacle", root) { layer = GameLayers.Obstacle };
        body.transform.position = ShedPosition + new Vector3(0, 0.8f, 0);
        body.AddComponent<BoxCollider>().size = new Vector3(2.2f, 1.6f, 1.8f);
        body.SetActive(site.IsBuildingDone);
        site.BuidingDoneEvent.Add(_ => { if (body.Exists()) body.SetActive(true); });
    }
}

/// <summary>Gives the shed's tool at the start when the shed was built but the tool not given.</summary>
public sealed class ToolShedGift : Behaviour
{
    public Unlocker_Resource? spot;
    public Tool? tool;

    protected override void OnFirstFrame()
    {
        if (spot.Exists() && tool != null && spot.Data.IsUnlocked && !tool.IsToolUnlocked)
        {
            Log.Info($"The tool shed is built but the {tool.id} was not given; it is given now.");
            tool.IsToolUnlocked = true;
        }
    }
}
