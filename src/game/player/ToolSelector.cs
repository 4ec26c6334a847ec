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
    /// <summary>The sign template; without one a plain sign is made.</summary>
    public LockedToolSign? notifContentPrefab;

    [NotCopied] LockedToolSign? signObject;
    // The one sign, made at the start and shown again each time; closing puts it away.
    [NotCopied] LockedToolSign? sign;
    [NotCopied] Action<LockedToolSign>? onSignClosed;
    [NotCopied] bool listening;

    public LockedToolSign? SignObject => signObject;

    protected override void OnFirstFrame()
    {
        sign = MakeSign();
        if (!damagableDetector.Exists()) return;
        damagableDetector.DamagableChangedEvent.Add(OnDamagableDetection);
        listening = true;
    }

    protected override void OnDestroyed()
    {
        if (listening && damagableDetector != null) damagableDetector.DamagableChangedEvent.Remove(OnDamagableDetection);
        listening = false;
        if (sign.Exists()) Destroy(sign.gameObject);
        sign = null;
    }

    LockedToolSign MakeSign()
    {
        var made = notifContentPrefab.Exists()
            ? EngineObject.Instantiate(notifContentPrefab)
            : new GameObject("LockedToolSign").AddComponent<LockedToolSign>();
        made.keepOnClose = true;
        made.gameObject.SetActive(false);
        return made;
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

    /// <summary>Shows which tool the resource needs, over the player's head, until the sign closes itself.</summary>
    public void SpawnToolSign(IDamagable item)
    {
        var tool = item?.TargetTool;
        if (tool == null) return;
        if (!sign.Exists()) sign = MakeSign();
        sign.Show(tool, transform, new Vector3(0f, 5f, 0f), 1.4f);
        sign.Closed.Add(onSignClosed ??= OnSignClosed);
        signObject = sign;
    }

    void OnSignClosed(LockedToolSign closed)
    {
        closed.Closed.Remove(onSignClosed ??= OnSignClosed);
        if (ReferenceEquals(signObject, closed)) signObject = null;
    }
}
