using Pellix.Inventory;

/// <summary>An objective whose goal the world itself answers (the well fed, a site built, an upgrade bought):
/// while it is current the answer is looked at each frame, and a yes counts it. Tutorial steps take these
/// objectives over once they exist; until then the world drives them.</summary>
public sealed class GameTaskHelper_W1_Goal : GameTaskHelper
{
    /// <summary>Whether the goal is reached (designer wiring).</summary>
    public Func<bool>? reached;
    /// <summary>What the camera button shows while the objective is current.</summary>
    public Func<Transform?>? target;

    public override bool IsTaskFinished => base.IsTaskFinished || (reached != null && reached());

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        if (taskInfo == null || taskInfo.IsTaskDone) return;
        StartStep(AfterSettling(() => { if (!IsCurrent && reached != null && reached()) MarkFinished(); }));
    }

    protected override void OnFrame()
    {
        if (!IsCurrent || reached == null || !Handler!.IsCurrentStarted) return;
        if (reached()) MarkFinished();
    }

    protected override void OnTaskInitilazed()
    {
        if (taskInfo != null && target != null) taskInfo.Target = target();
    }

    protected override void OnTaskFinished() { }
}

/// <summary>Collect so many of a kind: each one that reaches the backpack while the objective is current counts,
/// and what is carried already counts from the start. The total can follow what the well's step asks.</summary>
public sealed class GameTaskHelper_W1_CollectResource : GameTaskHelper
{
    public ScriptableInventoryItem? item;
    public ScriptableInventory? playerInventory;
    /// <summary>When set, the total is what this step of the well asks for the item.</summary>
    public SavableDemandInfo.DataContainer? demanderData;
    public int demandIndex;
    public Func<bool>? reached;
    public Func<Transform?>? target;

    [NotCopied] Inventory? listened;
    [NotCopied] Action<string, int, int, Transform?>? onChanged;

    public override bool IsTaskFinished => base.IsTaskFinished || (reached != null && reached());

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        SetTotal();
        if (taskInfo == null || taskInfo.IsTaskDone) return;
        StartStep(AfterSettling(() => { if (!IsCurrent && reached != null && reached()) MarkFinished(); }));
    }

    void SetTotal()
    {
        if (taskInfo == null || item == null || demanderData == null) return;
        if (demandIndex < 0 || demandIndex >= demanderData.Data.Count) return;
        foreach (var d in demanderData.Data[demandIndex].demands)
            if (d.item == item && d.demandAmount > 0) { taskInfo.allActionsCount = d.demandAmount; return; }
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        StopListening();
    }

    protected override void OnTaskInitilazed()
    {
        if (taskInfo == null) return;
        if (target != null) taskInfo.Target = target();
        var inventory = playerInventory?.ConnectedInventory;
        if (inventory == null || item == null) return;
        StopListening();
        listened = inventory;
        inventory.ItemValueChangedEvent.Add(onChanged ??= OnItemChanged);
        // What is carried already is collected; the chain reads the count when the objective starts.
        int carried = Math.Min(inventory.GetItemAmount(item.id), Math.Max(0, taskInfo.allActionsCount));
        int done = taskInfo.AllActionsDoneCount;
        if (carried > done) OnTaskActionDone(carried - done);
    }

    void OnItemChanged(string id, int oldValue, int newValue, Transform? origin)
    {
        if (item == null || id != item.id || newValue <= oldValue || !IsCurrent) return;
        OnTaskActionDone(newValue - oldValue);
    }

    protected override void OnFrame()
    {
        if (IsCurrent && reached != null && Handler!.IsCurrentStarted && reached()) MarkFinished();
    }

    protected override void OnTaskFinished() => StopListening();

    void StopListening()
    {
        if (listened != null && onChanged != null) listened.ItemValueChangedEvent.Remove(onChanged);
        listened = null;
    }
}

/// <summary>A full backpack with nothing anyone near asks for is never a dead end: the objective box points at
/// the trading post until something is sold, then the chain returns to what it was doing.</summary>
public sealed class GameTaskHelper_W1_SellWhenFull : GameTaskHelper
{
    /// <summary>Whether the trading post can be used now.</summary>
    public Func<bool>? postOpen;
    /// <summary>Whether something carried is asked for by a spot, the well or a factory open now.</summary>
    public Func<bool>? anythingWanted;
    public Transform? post;

    [NotCopied] Action<int>? onCount;

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        onCount ??= _ => Check();
        PlayerResourceCount.Register(onCount);
        Invoke(Check);
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (onCount != null) PlayerResourceCount.UnRegister(onCount);
    }

    void Check()
    {
        if (taskInfo == null || Handler == null) return;
        if (IsCurrent)
        {
            if (!PlayerResourceCount.IsResourceFull) OnTaskActionDone(1);
            return;
        }
        if (!PlayerResourceCount.IsResourceFull || postOpen == null || !postOpen() || (anythingWanted != null && anythingWanted())) return;
        if (taskInfo.IsReady || Handler.forceTasks.Contains(taskInfo)) return;
        // The objective under way leads to the post already.
        if (Handler.CurrentTaskInfo is { } now && !now.IsTaskDone && now.Target == post && post != null) return;
        // Met again later: the objective is offered afresh each time.
        if (taskInfo.IsTaskDone) taskInfo.ResetValues();
        Push(true);
    }

    protected override void OnTaskInitilazed()
    {
        if (taskInfo != null) taskInfo.Target = post;
    }

    protected override void OnTaskFinished() { }
}
