/// <summary>Picks the tool for the resources in reach: the one the first resource still standing asks for.</summary>
public abstract class ToolSelector : Behaviour
{
    [NotCopied] public readonly List<IDamagable> damagables = new();
    [NotCopied] public Tool? currentToolRefrence;

    public readonly Listeners<Tool?> ToolSelectedEvent = new();

    public void OnDamagableDetection(IDamagable damagable, bool added)
    {
        if (damagable == null) return;
        if (added)
        {
            damagable.ZeroHPEvent.Add(OnDamagableZeroHP);
            damagables.Add(damagable);
        }
        else
        {
            damagable.ZeroHPEvent.Remove(OnDamagableZeroHP);
            damagables.Remove(damagable);
        }
        SelectTool();
    }

    public void OnDamagableZeroHP(IDamagable damagable, IInventory? inventory)
    {
        if (damagable == null) return;
        damagable.ZeroHPEvent.Remove(OnDamagableZeroHP);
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
/// tool a resource needs.</summary>
public sealed class PlayerToolSelector : ToolSelector
{
    public DamagableDetector? damagableDetector;
    /// <summary>The sign template; without one a plain sign is made.</summary>
    public LockedToolSign? notifContentPrefab;

    [NotCopied] LockedToolSign? signObject;
    [NotCopied] bool listening;

    public LockedToolSign? SignObject => signObject;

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
    }

    public override void CheckForTool(out Tool? tool)
    {
        tool = null;
        var first = FirstStanding();
        if (first == null) return;
        var needed = first.TargetTool;
        if (needed == null)
        {
            Log.Once("toolselector.notool", "A resource in reach names no tool; it cannot be harvested.", LogLevel.Warning);
            return;
        }
        if (needed.IsToolUnlocked) tool = needed;
        else if (!signObject.Exists()) SpawnToolSign(first);
    }

    /// <summary>Shows which tool the resource needs, over the player's head, until the sign closes itself.</summary>
    public void SpawnToolSign(IDamagable item)
    {
        var tool = item?.TargetTool;
        if (tool == null) return;
        var sign = notifContentPrefab.Exists()
            ? EngineObject.Instantiate(notifContentPrefab)
            : new GameObject("LockedToolSign").AddComponent<LockedToolSign>();
        sign.Show(tool, transform, new Vector3(0f, 5f, 0f), 1.4f);
        sign.Closed.Add(OnSignClosed);
        signObject = sign;
    }

    void OnSignClosed(LockedToolSign sign)
    {
        sign.Closed.Remove(OnSignClosed);
        if (ReferenceEquals(signObject, sign)) signObject = null;
    }
}
