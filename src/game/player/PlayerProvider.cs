/// <summary>How other parts reach the player.</summary>
public sealed class PlayerProvider
{
    public List<UpgradeItemData_ToolPower> toolsUpgradeDataItems = new();

    public PlayerController? PlayerController { get; set; }
    public PlayerInventory? PlayerInventory { get; set; }

    readonly Dictionary<string, UpgradeItemData_ToolPower> _toolsUpgradeData = new();

    public IReadOnlyDictionary<string, UpgradeItemData_ToolPower> toolsUpgradeData => _toolsUpgradeData;

    /// <summary>Files each tool-power upgrade under its tool's id; the first one for an id wins.</summary>
    public void SetUpgradeData()
    {
        foreach (var item in toolsUpgradeDataItems)
        {
            if (item == null) continue;
            if (item.toolRefrence is not Tool tool)
            {
                Log.Once("playerprovider.notool." + item.key, $"Tool upgrade \"{item.key}\" names no tool; skipped.", LogLevel.Warning);
                continue;
            }
            _toolsUpgradeData.TryAdd(tool.id, item);
        }
    }
}
