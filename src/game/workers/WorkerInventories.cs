using Pellix.Inventory;

/// <summary>What an inventory that is not the player's shows the world: a capacity of its own, told when it changes.</summary>
public abstract class OwnCapacityInventory : ItemNameInventory
{
    Listeners<int> capacityChangeEvent = new();

    public Listeners<int> CapacityChangeEvent { get => capacityChangeEvent; set => capacityChangeEvent = value ?? new(); }
    public bool IsPlayer => false;
}

/// <summary>What a worker carries between a resource and his storage; nothing of it is saved, so a worker starts
/// each run empty-handed.</summary>
public sealed class WorkerInventory : OwnCapacityInventory, IInventory
{
    /// <summary>Not used; kept so every inventory of the game names itself alike.</summary>
    public string key = "";
    public UpgradeItemData? capacityUpgradeData;
    public Action<Vector3>? resourceDrop_SFX, resourceCollect_SFX;

    [NotCopied] Action<string, int, int, Transform?>? onChanged;
    [NotCopied] bool warnedNoUpgrade;

    public int Capacity
    {
        get
        {
            if (capacityUpgradeData != null) return (int)capacityUpgradeData.value;
            if (!warnedNoUpgrade)
            {
                warnedNoUpgrade = true;
                Log.Warning($"{name}: the worker's inventory has no capacity upgrade; it carries nothing.");
            }
            return 0;
        }
        set
        {
            if (capacityUpgradeData != null) capacityUpgradeData.value = value;
            CapacityChangeEvent.Raise(Capacity);
        }
    }

    public bool IsFull => ItemsCount >= Capacity;

    /// <summary>Items still to carry before the worker is full, never below 0.</summary>
    public int RoomLeft => Math.Max(0, Capacity - ItemsCount);

    protected override void OnFirstFrame()
    {
        onChanged = OnItemChanged;
        ItemValueChangedEvent.Add(onChanged);
    }

    protected override void OnDestroyed()
    {
        if (onChanged != null) ItemValueChangedEvent.Remove(onChanged);
    }

    void OnItemChanged(string id, int oldValue, int newValue, Transform? origin)
    {
        if (newValue > oldValue && resourceCollect_SFX != null) resourceCollect_SFX(transform.position);
        else resourceDrop_SFX?.Invoke(transform.position);
    }
}

/// <summary>What a worker storage holds, saved by the storing manager beside it; its capacity is saved per world
/// and follows its upgrade.</summary>
public sealed class WorkerResourceStorageInventory : OwnCapacityInventory, IInventory
{
    public const string CapacitySuffix = "Capacity";

    public InventoryStoringManager? storingManager;
    public UpgradeItemData? capacityUpgradeData;

    [NotCopied] readonly CachedKey capacityKey = new();
    [NotCopied] Action<float>? onUpgrade;
    [NotCopied] UpgradeItemData? listened;

    string CapacityKey => capacityKey.Get(storingManager != null ? storingManager.InventoryPrefsKey : "", CapacitySuffix);

    int DefaultCapacity => capacityUpgradeData != null ? (int)capacityUpgradeData.value : 0;

    /// <summary>The saved capacity; before anything is saved, the upgrade's value. A later start keeps the saved
    /// number even if the upgrade reads differently.</summary>
    public int Capacity
    {
        get => Math.Max(0, PrefsStore.GetInt(CapacityKey, DefaultCapacity));
        set
        {
            PrefsStore.SetInt(CapacityKey, Math.Max(0, value));
            CapacityChangeEvent.Raise(Capacity);
        }
    }

    public bool IsFull => ItemsCount >= Capacity;

    protected override void OnCreated()
    {
        storingManager ??= GetComponent<InventoryStoringManager>();
    }

    protected override void OnFirstFrame()
    {
        if (capacityUpgradeData == null) return;
        onUpgrade = OnUpgraded;
        listened = capacityUpgradeData;
        listened.RegisterListener(onUpgrade);
    }

    protected override void OnDestroyed()
    {
        listened?.UnRegisterListener(onUpgrade!);
        listened = null;
    }

    void OnUpgraded(float value) => Capacity = (int)value;
}

/// <summary>Saves a storage's items and loads them back no fuller than the storage can hold: a count beyond the
/// capacity (an edited save) loads as the capacity, with one warning, and the text is kept aside.</summary>
public sealed class WorkerStorageStoringManager : InventoryStoringManager
{
    protected override void LimitLoaded(List<KeyValuePair<string, int>> entries, List<string> problems)
    {
        var storage = GetComponent<WorkerResourceStorageInventory>();
        if (storage == null) return;
        long room = storage.Capacity;
        for (int i = 0; i < entries.Count; i++)
        {
            var (id, count) = entries[i];
            int kept = (int)Math.Clamp(count, 0, room);
            if (kept != count)
            {
                problems.Add($"{Log.Quote(id)}: {count} is more than the storage holds; {kept} kept");
                entries[i] = new(id, kept);
            }
            room -= kept;
        }
    }
}
