/// <summary>Picks the tool for the resources in reach: the one the first resource still standing asks for.</summary>
public abstract class ToolSelector : Behaviour
{
    [NotCopied] public readonly List<IDamagable> damagables = new();
    [NotCopied] public Tool? currentToolRefrence;

    public readonly Listeners<Tool?> ToolSelectedEvent = new();

    // Resources come and go all the time while harvesting: one listener for all of them.
    [NotCopied] Action<IDamagable, IInventory?>? onZeroHP;
    Action<IDamagable, IInventory?> OnZeroHP => onZeroHP ??= OnDamagableZeroHP;

    public void OnDamagableDetection(IDamagable damagable, bool added)
    {
        if (damagable == null) return;
        if (added)
        {
            damagable.ZeroHPEvent.Add(OnZeroHP);
            damagables.Add(damagable);
        }
        else
        {
            damagable.ZeroHPEvent.Remove(OnZeroHP);
            damagables.Remove(damagable);
        }
        SelectTool();
    }

    public void OnDamagableZeroHP(IDamagable damagable, IInventory? inventory)
    {
        if (damagable == null) return;
        damagable.ZeroHPEvent.Remove(OnZeroHP);
        damagables.Remove(damagable);
        SelectTool();
    }

    public virtual void SelectTool()
    {
        if (damagables.Count == 0)
        {
            currentToolRefrence = null;
            return;
        }
        CheckForTool(out var tool);
        currentToolRefrence = tool;
        ToolSelectedEvent.Raise(tool);
    }

    public virtual void CheckForTool(out Tool? tool)
    {
        tool = null;
        var first = FirstStanding();
        if (first != null) tool = first.TargetTool;
    }

    protected IDamagable? FirstStanding()
    {
        foreach (var d in damagables)
            if (d != null && d.IsDamagable) return d;
        return null;
    }
}

/// <summary>The player's selector: it hears every resource in reach, locked tools too, so it can say which
/// tool a resource needs, and picks the tool of the first resource in reach it can harvest.</summary>
public sealed class PlayerToolSelector : ToolSelector
{
    public DamagableDetector? damagableDetector;
    /// <summary>The one-icon content of the tool-needed notice.</summary>
    public ObjectNotifContent_SingleIcon? notifContentPrefab;

    [NotCopied] ObjectNotifPopUp? signObject;
    [NotCopied] Action? onSignClosed;
    [NotCopied] bool listening;
    // "Needs the scythe", made once per tool.
    static readonly Dictionary<string, string> needs = new();

    /// <summary>The tool-needed notice on screen, until it starts to close.</summary>
    public ObjectNotifPopUp? SignObject => signObject;

    protected override void OnFirstFrame()
    {
        if (!damagableDetector.Exists()) return;
        damagableDetector.DamagableChangedEvent.Add(OnDamagableDetection);
        listening = true;
    }

    protected override void OnDestroyed()
    {
        if (listening && damagableDetector != null) damagableDetector.DamagableChangedEvent.Remove(OnDamagableDetection);
        listening = false;
        if (signObject.Exists()) signObject.Hide();
        signObject = null;
    }

    public override void CheckForTool(out Tool? tool)
    {
        tool = null;
        var first = FirstStanding();
        if (first == null) return;
        var needed = first.TargetTool;
        if (needed == null) Log.Once("toolselector.notool", "A resource in reach names no tool; it cannot be harvested.", LogLevel.Warning);
        else if (!needed.IsToolUnlocked && !signObject.Exists()) SpawnToolSign(first);
        // The hand takes the tool of the first resource it can cut: a crop that waits for a locked tool does not
        // leave the hand empty beside a tree the axe could fell.
        foreach (var d in damagables)
        {
            if (d == null || !d.IsDamagable) continue;
            var t = d.TargetTool;
            if (t != null && t.IsToolUnlocked) { tool = t; return; }
        }
    }

    public static string NeedsText(Tool tool)
    {
        if (!needs.TryGetValue(tool.id, out var s)) needs[tool.id] = s = "Needs the " + tool.DisplayName.ToLowerInvariant();
        return s;
    }

    /// <summary>Shows which tool the resource needs over the player's head, until the notice closes itself.</summary>
    public void SpawnToolSign(IDamagable item)
    {
        var tool = item?.TargetTool;
        if (tool == null) return;
        var handler = ObjectNotifHandler.Instance;
        if (!handler.Exists())
        {
            Log.Once("toolselector.nonotices", "No notice handler in the scene; the tool-needed sign is not shown.", LogLevel.Warning);
            return;
        }
        var content = ObjectNotifContent_SingleIcon.Create(notifContentPrefab, tool.icon ?? ItemIcons.Get(tool.id), NeedsText(tool));
        signObject = handler.CreateNotif(content, transform, new Vector3(0f, 5f, 0f), Vector3.One * 1.4f, onSignClosed ??= () => signObject = null);
    }
}
