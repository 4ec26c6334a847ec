using Pellix.Inventory;

/// <summary>What the player carries. Cash never counts against the backpack; the carried count and the
/// capacity are game resources.</summary>
public sealed class PlayerInventory : ItemNameInventory, IInventory
{
    public UpgradeItemData_PlayerCapacity? upgradeItem;
    public ScriptableInventory? playerScriptableInventory;
    /// <summary>Sounds for a decrease and an increase (designer wiring).</summary>
    public Action? resourceDrop_SFX, resourceCollect_SFX;
    public ScriptableInventoryItem? cash;
    public ResetPlayerInventoryEvent? resetPlayerInventoryEvent;
    public InventoryItemProvider? inventoryItemProvider;

    Listeners<int> capacityChangeEvent = new();

    public Listeners<int> CapacityChangeEvent { get => capacityChangeEvent; set => capacityChangeEvent = value ?? new(); }

    public int Capacity
    {
        get => PlayerMaxCapacity.Value;
        set
        {
            PlayerMaxCapacity.Value = value;
            capacityChangeEvent.Raise(Capacity);
        }
    }

    int CashCount => cash != null && items.TryGetValue(cash.id, out int c) ? c : 0;

    /// <summary>What counts against the backpack: every known item but cash. An id the catalogue does not know
    /// weighs nothing.</summary>
    public override int ItemsCount
    {
        get
        {
            long sum = 0;
            foreach (var (id, count) in items)
                if (CountsAgainstBackpack(id)) sum += count;
            return (int)Math.Min(sum, int.MaxValue);
        }
    }

    public bool CountsAgainstBackpack(string id) =>
        (cash == null || id != cash.id) && (inventoryItemProvider == null || inventoryItemProvider.GetItem(id) != null);

    public bool IsPlayer => true;
    public bool IsFull => PlayerResourceCount.IsResourceFull;

    protected override void OnCreated()
    {
        if (playerScriptableInventory != null) playerScriptableInventory.ConnectedInventory = this;
    }

    /// <summary>Whether the backpack holds what is still to pay of every price, after what the spot named by
    /// <paramref name="key"/> already took.</summary>
    public bool HasAllTheResources(List<PlatformUnlockResource>? unlockResources, string key)
    {
        if (unlockResources == null) return true;
        foreach (var r in unlockResources)
        {
            if (r?.item == null) continue;
            int missing = Math.Max(0, r.amount - r.GetProvidedAmount(key));
            if (GetItemAmount(r.item.id) < missing) return false;
        }
        return true;
    }

    /// <summary>The saved cash follows the backpack's cash, so the number shown and the one saved are one.</summary>
    void MirrorCash()
    {
        if (cash == null) return;
        int held = CashCount;
        if (Cash.ResourceObject != null && Cash.Value != held) Cash.Value = held;
    }

    protected override void OnFirstFrame()
    {
        PlayerMaxCapacity.Register(OnCapacityResourceChanged);
        resetPlayerInventoryEvent?.RegisterListener(ResetInventory);
        ItemValueChangedEvent.Add(OnValuesChanged);
        if (upgradeItem != null)
        {
            upgradeItem.TargetTr = transform;
            upgradeItem.IsUnlocked = true;
        }
        // The saved carried count follows the loaded backpack, mending any drift between the two.
        PlayerResourceCount.Value = ItemsCount;
        MirrorCash();
    }

    protected override void OnDestroyed()
    {
        ItemValueChangedEvent.Remove(OnValuesChanged);
        resetPlayerInventoryEvent?.UnRegisterListener(ResetInventory);
        PlayerMaxCapacity.UnRegister(OnCapacityResourceChanged);
    }

    void OnCapacityResourceChanged(int capacity) => capacityChangeEvent.Raise(capacity);

    public void OnValuesChanged(string itemName, int oldV, int newV, Transform? tr)
    {
        PlayerResourceCount.Value = ItemsCount;
        if (cash != null && itemName == cash.id) MirrorCash();
        if (oldV < newV && resourceCollect_SFX != null) resourceCollect_SFX();
        else resourceDrop_SFX?.Invoke();
    }

    /// <summary>Empties the backpack but keeps the cash. No change event, but the carried count and the save
    /// follow at once.</summary>
    public void ResetInventory()
    {
        int cashCount = CashCount;
        items.Clear();
        if (cash != null) items[cash.id] = cashCount;
        total = cashCount;
        PlayerResourceCount.Value = ItemsCount;
        GetComponent<InventoryStoringManager>()?.Save();
    }
}

/// <summary>The player's storing manager: on the very first start every catalogue kind gets its default count.</summary>
public sealed class PlayerInventoryStoringManager : InventoryStoringManager
{
    PlayerInventory? Player => m_inventory as PlayerInventory;

    protected override bool IsKnownItem(string id)
    {
        var catalogue = Player?.inventoryItemProvider;
        return catalogue == null || catalogue.GetItem(id) != null;
    }

    /// <summary>
    /// A saved backpack holds no more than it can carry, unless the saved carried count says the player really
    /// held that much (then it loads whole and the HUD shows it full). What is cut goes from the last members.
    /// </summary>
    protected override void LimitLoaded(List<KeyValuePair<string, int>> entries, List<string> problems)
    {
        var player = Player;
        if (player == null || PlayerMaxCapacity.ResourceObject == null || PlayerResourceCount.ResourceObject == null) return;
        int capacity = Math.Max(0, PlayerMaxCapacity.Value);
        long total = 0;
        foreach (var (id, count) in entries)
            if (player.CountsAgainstBackpack(id)) total += count;
        if (total <= capacity) return;
        long allowed = Math.Max(capacity, Math.Min(PlayerResourceCount.Value, total));
        long excess = total - allowed;
        for (int i = entries.Count - 1; i >= 0 && excess > 0; i--)
        {
            var (id, count) = entries[i];
            if (!player.CountsAgainstBackpack(id) || count == 0) continue;
            int cut = (int)Math.Min(excess, count);
            entries[i] = new(id, count - cut);
            excess -= cut;
            problems.Add($"{Log.Quote(id)}: {count} cut to {count - cut}, more than the backpack carried ({allowed})");
        }
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        if (m_inventory == null || PrefsStore.HasKey(inventoryPrefsKey)) return;
        var catalogue = (m_inventory as PlayerInventory)?.inventoryItemProvider;
        if (catalogue == null) return;
        foreach (var kind in catalogue.scriptableItems)
            if (kind != null) m_inventory.Add(kind.id, Math.Max(0, kind.defaultValue));
        // Written now even with no listener, so the second start finds the key and adds no defaults.
        Save();
    }
}
