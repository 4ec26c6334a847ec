/// <summary>Put on a worker's colliders so the storage's pad finds the worker they belong to.</summary>
public sealed class WorkerColliderHelper : Behaviour
{
    public Worker? worker;

    public Worker? Worker => worker;
}

/// <summary>The pause between two items at a storage's pads: the pad's curve at a count, 0.2 s without one.</summary>
static class StoragePace
{
    public static float At(AnimationCurve? curve, int count) => curve != null ? curve.Evaluate(count) : 0.2f;
}

/// <summary>The pad at a worker's rest point: whatever he carries goes into his storage.</summary>
public sealed class WorkerStorageLoadStation : Station_Base<WorkerResourceStorage> { }

/// <summary>Takes a standing or passing worker's items one pace at a time into the storage, for as long as he
/// stays; leaving as the only visitor makes the next visit start at the slow end of the pace again.</summary>
public sealed class WorkerStorageLoadStationActivator : StationActivator_Base<IInventory>
{
    public int workerLayer;
    public AnimationCurve? timeBetweenPurchases;

    [NotCopied] WorkerResourceStorage? workerResourceStorage;

    public WorkerResourceStorage? WorkerResourceStorage => workerResourceStorage;

    protected override void SetUp()
    {
        base.SetUp();
        workerResourceStorage = (station as WorkerStorageLoadStation)?.Value;
        if (workerResourceStorage == null) Log.Warning($"{name}: the load pad has no worker storage.");
    }

    float PaceAt(int count) => StoragePace.At(timeBetweenPurchases, count);

    protected override bool TryGetKey(Collider other, out IInventory key)
    {
        key = null!;
        if (!InLayer(other, workerLayer)) return false;
        var helper = other.GetComponent<WorkerColliderHelper>();
        var inventory = helper.Exists() && helper.Worker.Exists() ? helper.Worker.Inventory : null;
        if (inventory == null) return false;
        key = inventory;
        return true;
    }

    protected override bool Guard(IInventory key) => workerResourceStorage.Exists();

    protected override float InitialPace(IInventory key) => PaceAt(0);

    protected override bool StationAction(Visit visit)
    {
        switch (visit.state)
        {
            case 0: return visit.Then(1, waitForActivationTime);
            case 1:
                var storage = workerResourceStorage;
                var entry = storage.Exists() && storage.DemandInfo is { Count: > 0 } list ? list[0] : null;
                if (entry != null && visit.key.ItemsCount > 0 && storage!.CollectItems(visit.key, entry)) return visit.Then(2, waitForRepeatTime);
                return visit.Then(1, Wait.EndOfFrame);
            case 2:
                SetPace(PaceAt(workerResourceStorage!.collectCount));
                goto case 1;
            default: return false;
        }
    }

    protected override void ExitHook(IInventory key)
    {
        if (IsOnlyVisitor(key) && workerResourceStorage.Exists()) workerResourceStorage.OnPurchaseDone();
    }
}

/// <summary>The player's pad at a worker storage; it is there only once the storage is bought.</summary>
public sealed class WorkerStorageUnloadStation : Station_Base<WorkerResourceStorage>
{
    [NotCopied] WorkerResourceStorage? listened;
    [NotCopied] Action? onUnlocked;

    protected override void OnFirstFrame()
    {
        listened = Value;
        if (!listened.Exists()) { Log.Warning($"{name}: the storage pad has no worker storage."); return; }
        onUnlocked = Show;
        listened.StorageUnlockedEvent.Add(onUnlocked);
        gameObject.SetActive(listened.IsUnlocked);
    }

    protected override void OnDestroyed()
    {
        if (listened.Exists()) listened.StorageUnlockedEvent.Remove(onUnlocked);
        listened = null;
    }

    void Show() => gameObject.SetActive(true);
}

/// <summary>Hands the standing player the stored items one pace at a time, faster the longer he stays.</summary>
public sealed class WorkerStorageUnloadStationActivator : StationActivator_Base<PlayerInventory>
{
    public int playerLayer;
    public AnimationCurve? timeBetweenPurchases;

    [NotCopied] WorkerResourceStorage? workerResourceStorage;

    protected override void SetUp()
    {
        base.SetUp();
        workerResourceStorage = (station as WorkerStorageUnloadStation)?.Value;
        if (workerResourceStorage == null) Log.Warning($"{name}: the storage pad has no worker storage.");
    }

    float PaceAt(int count) => StoragePace.At(timeBetweenPurchases, count);

    protected override bool TryGetKey(Collider other, out PlayerInventory key)
    {
        key = null!;
        if (!InLayer(other, playerLayer)) return false;
        var inventory = other.attachedRigidbody?.GetComponent<PlayerInventory>();
        if (inventory == null) return false;
        key = inventory;
        return true;
    }

    protected override bool Guard(PlayerInventory key) => workerResourceStorage.Exists();

    protected override float InitialPace(PlayerInventory key) => PaceAt(0);

    /// <summary>The visit's count is how many items it has handed over.</summary>
    protected override bool StationAction(Visit visit)
    {
        switch (visit.state)
        {
            case 0: return visit.Then(1, waitForActivationTime);
            case 1:
                if (workerResourceStorage.Exists() && workerResourceStorage.GetResourceItem(visit.key)) return visit.Then(2, waitForRepeatTime);
                return visit.Then(1, Wait.EndOfFrame);
            case 2:
                SetPace(PaceAt(visit.count));
                visit.count++;
                goto case 1;
            default: return false;
        }
    }
}
