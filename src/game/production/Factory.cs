using System.Collections;
using Pellix.Inventory;

/// <summary>(supplier or null, material kind, new count, is a default value, is the start-up report).</summary>
public sealed class MaterialsUpdatedListeners : ListenerListBase<Action<IInventory?, ScriptableInventoryItem, int, bool, bool>>
{
    public void Raise(IInventory? supplier, ScriptableInventoryItem item, int count, bool isDefaultValue, bool isAtStart)
    {
        int n = BeginRaise(out var snapshot);
        try
        {
            for (int i = 0; i < n; i++)
                try { snapshot[i](supplier, item, count, isDefaultValue, isAtStart); } catch (Exception e) { Report(e); }
        }
        finally { EndRaise(); }
    }
}

/// <summary>Turns materials into products on its own clock: one unit of every material kind per cycle makes one
/// product unit. Counts live in the store under the world prefix the factory was made in, read and written on
/// every access. A cycle cut off (disabled, destroyed, scene left, quit) gives its materials back.</summary>
public abstract class Factory : Behaviour
{
    /// <summary>A material (items a supplier hands over for one unit) or the product (items a buyer gets per unit).</summary>
    [DesignData]
    public sealed class ItemInfo
    {
        public ScriptableInventoryItem? tradableItem;
        public int Count = 1;
        public int defaultItemsCount;

        public ItemInfo() { }
        public ItemInfo(ScriptableInventoryItem? item, int count, int defaultCount = 0) { tradableItem = item; Count = count; defaultItemsCount = defaultCount; }
    }

    /// <summary>The recipe.</summary>
    [DesignData]
    public sealed class ItemsInfo
    {
        public List<ItemInfo> tradableItems = new();
        public ItemInfo returningItems = new();

        public List<ItemInfo> TradeableItem => tradableItems;
        public ItemInfo ReturningItem => returningItems;
    }

    public ItemsInfo tradeInfo = new();
    public UpgradeItemData? factoryCapacityItem;
    public UpgradeItemData? factoryProccessSpeed;
    public float statrProccessDelay = 0.5f;
    public float delayBetweenProccessLoop;
    public float proccessTime = 1f;
    public AnimationCurve? tradeCountMultiplierCurve;
    public Transform? productSplashPoint;
    public Transform? getMaterialPoint, getProductPoint;

    [NotCopied] protected int tradeCount;
    [NotCopied] protected bool isProccessing;
    [NotCopied] float proccessTimeNow;
    [NotCopied] protected readonly Dictionary<ScriptableInventoryItem, ItemInfo> allItemsInfo = new(ReferenceEqualityComparer.Instance);
    // The recipe in list order, with each kind's store key built once.
    [NotCopied] readonly List<ScriptableInventoryItem> kinds = new();
    [NotCopied] string[] materialKeys = Array.Empty<string>();
    [NotCopied] bool[] consumedThisCycle = Array.Empty<bool>();
    [NotCopied] bool enabledBefore;
    [NotCopied] string productsKey = "";
    [NotCopied] protected string levelPrefix = "";
    [NotCopied] WaitSeconds? cycleWait;
    [NotCopied] bool warnedNegative;
    // Product displays that fly the products to their buyers; with none, products are handed over at once.
    [NotCopied] internal int productDeliverers;
    [NotCopied] int productsInFlight;

    public readonly MaterialsUpdatedListeners MaterialsUpdatedEvent = new();
    public readonly Listeners<IInventory?, int, bool> ProductUpdatedEvent = new();
    public readonly Listeners<float> ProccessLoopStartEvent = new();
    public readonly Listeners ProccessLoopEndEvent = new();

    /// <summary>The saved product stock. Units a buyer took stay in it until their flight lands, so a kill while
    /// they fly loses none of them.</summary>
    public abstract int ProductsCount { get; set; }
    public abstract bool IsStartedForFirstTime { get; set; }
    /// <summary>The world prefix captured at creation + the factory's own key.</summary>
    public abstract string Key { get; }

    /// <summary>Units taken whose flights to their buyers have not landed yet.</summary>
    public int ProductsInFlight => productsInFlight;
    /// <summary>Units waiting to be taken: the stock less those on their way to a buyer.</summary>
    public int ProductsReady => Math.Max(0, ProductsCount - productsInFlight);
    public bool IsProccessing => isProccessing;
    public float ProccessTime => proccessTimeNow;
    public int TradeCount => tradeCount;
    public float CapacityValue => factoryCapacityItem != null ? factoryCapacityItem.value : 0f;
    public bool IsProductsFull => CapacityValue <= ProductsCount;
    public int MaxCapacity => Mathf.TruncToInt(CapacityValue);
    public UpgradeItemData? FactoryCapacityItem => factoryCapacityItem;
    public UpgradeItemData? FactoryProccessSpeed => factoryProccessSpeed;
    public ItemsInfo TradeInfo => tradeInfo;
    public Transform GetMaterialPoint => getMaterialPoint.Exists() ? getMaterialPoint : transform;
    public Transform GetProductPoint => getProductPoint.Exists() ? getProductPoint : transform;
    public IReadOnlyList<ScriptableInventoryItem> MaterialKinds => kinds;
    public ScriptableInventoryItem? ProductKind => tradeInfo.returningItems?.tradableItem;

    public int AllMaterialsCount
    {
        get
        {
            long sum = 0;
            for (int i = 0; i < kinds.Count; i++) sum += ReadCount(materialKeys[i]);
            return (int)Math.Min(sum, int.MaxValue);
        }
    }

    // --- the store ------------------------------------------------------------------------------------

    protected int ReadCount(string key)
    {
        int v = PrefsStore.GetInt(key, 0);
        if (v >= 0) return v;
        if (!warnedNegative)
        {
            warnedNegative = true;
            Log.Warning($"{name}: the saved count {key} is {v}; it counts as 0.");
        }
        return 0;
    }

    protected static void WriteCount(string key, int value) => PrefsStore.SetInt(key, Math.Max(0, value));

    protected string ProductsKey => productsKey;

    int IndexOf(ScriptableInventoryItem? item)
    {
        if (item == null) return -1;
        for (int i = 0; i < kinds.Count; i++)
            if (ReferenceEquals(kinds[i], item) || kinds[i].id == item.id) return i;
        return -1;
    }

    public int MaterialsCount(ScriptableInventoryItem? item)
    {
        int i = IndexOf(item);
        return i < 0 ? 0 : ReadCount(materialKeys[i]);
    }

    void SetMaterialsCount(int i, int value) => WriteCount(materialKeys[i], value);

    public bool IsMaterialsFull(ScriptableInventoryItem? item) => CapacityValue <= MaterialsCount(item);

    public bool IsEveryItemAvaialble()
    {
        for (int i = 0; i < kinds.Count; i++)
            if (ReadCount(materialKeys[i]) <= 0) return false;
        return kinds.Count > 0;
    }

    // --- lifecycle ------------------------------------------------------------------------------------

    protected override void OnCreated()
    {
        levelPrefix = LevelManager.LevelPrefix;
        productsKey = Key + "_ProductsCount";
        UpdateProccessTime();
        allItemsInfo.Clear();
        kinds.Clear();
        foreach (var info in tradeInfo.tradableItems)
        {
            var kind = info?.tradableItem;
            if (kind == null || allItemsInfo.ContainsKey(kind)) continue;
            allItemsInfo[kind] = info!;
            kinds.Add(kind);
        }
        materialKeys = new string[kinds.Count];
        for (int i = 0; i < kinds.Count; i++) materialKeys[i] = Key + kinds[i].id + "_MaterialsCount";
        consumedThisCycle = new bool[kinds.Count];
        if (factoryCapacityItem == null) Log.Warning($"{name}: no capacity upgrade; the factory counts as full.");
        else ClampSavedCounts();
    }

    /// <summary>Play never stores more than the factory holds; a saved count beyond it (a damaged or edited save)
    /// counts as the capacity, and the saved number is kept aside under key_Corrupt.</summary>
    void ClampSavedCounts()
    {
        int capacity = MaxCapacity;
        if (capacity <= 0) return;
        for (int i = 0; i < materialKeys.Length; i++) ClampToCapacity(materialKeys[i], capacity);
        ClampToCapacity(productsKey, capacity);
    }

    void ClampToCapacity(string key, int capacity)
    {
        int stored = PrefsStore.GetInt(key, 0);
        if (stored <= capacity) return;
        var aside = PrefsStore.KeepAside(key, stored.ToString(System.Globalization.CultureInfo.InvariantCulture));
        WriteCount(key, capacity);
        Log.Warning($"{name}: the saved count {key} is {stored}, more than the {capacity} the factory holds; it counts as {capacity}"
            + (aside != null ? $", and {stored} is kept as '{aside}'." : "."));
    }

    /// <summary>The cycle time of the current speed; written with the first-time flag, as the factory always has.</summary>
    void UpdateProccessTime()
    {
        float speed = factoryProccessSpeed != null ? factoryProccessSpeed.value : 1f;
        proccessTimeNow = proccessTime * speed;
        IsStartedForFirstTime = false;
    }

    protected override void OnFirstFrame()
    {
        if (factoryCapacityItem != null) factoryCapacityItem.TargetTr = transform;
        if (factoryProccessSpeed != null) factoryProccessSpeed.TargetTr = transform;
        Invoke(RaiseSavedCounts);
    }

    /// <summary>The saved stocks, told to the displays as the start-up state (laid out without flights).</summary>
    void RaiseSavedCounts()
    {
        for (int i = 0; i < kinds.Count; i++)
        {
            int c = ReadCount(materialKeys[i]);
            if (c > 0) MaterialsUpdatedEvent.Raise(null, kinds[i], c, false, true);
        }
        int p = ProductsReady;
        if (p > 0) ProductUpdatedEvent.Raise(null, p, true);
    }

    protected override void OnEnabled()
    {
        StartStep(FactoryProcessLoop());
        // Switched on again: the displays emptied their piles when it went off; they lay out the stock anew.
        if (enabledBefore) Invoke(RaiseSavedCounts);
        enabledBefore = true;
    }

    protected override void OnDisabled()
    {
        // The cycle under way did not happen: its materials go back, under this factory's own keys. Where the pile
        // was filled up meanwhile they have no room, and the cycle counts as done instead (its product had room
        // when it began), so nothing is lost and no count grows past the capacity.
        bool noRoom = false;
        for (int i = 0; i < consumedThisCycle.Length; i++)
            if (consumedThisCycle[i] && ReadCount(materialKeys[i]) + 1 > CapacityValue) noRoom = true;
        bool countsAsDone = noRoom && !IsProductsFull;
        if (countsAsDone) ProductsCount += 1;
        for (int i = 0; i < consumedThisCycle.Length; i++)
        {
            if (!consumedThisCycle[i]) continue;
            consumedThisCycle[i] = false;
            if (!countsAsDone) SetMaterialsCount(i, ReadCount(materialKeys[i]) + 1);
        }
        isProccessing = false;
    }

    // --- supplies -------------------------------------------------------------------------------------

    /// <summary>Takes one unit of each material kind the supplier can pay for and the factory has room for.</summary>
    public virtual bool SupplyMaterial(IInventory supplierInventory, bool isPlayer)
    {
        if (supplierInventory == null) return false;
        float m = tradeCountMultiplierCurve != null ? tradeCountMultiplierCurve.Evaluate(tradeCount) : 1f;
        bool supplied = false;
        for (int i = 0; i < kinds.Count; i++)
        {
            var kind = kinds[i];
            var info = allItemsInfo[kind];
            if (IsMaterialsFull(kind)) continue;
            if (!supplierInventory.HasItem(kind, out int held) || held < info.Count) continue;
            AddMaterial(supplierInventory, kind, info.Count, m);
            tradeCount++;
            supplied = true;
        }
        return supplied;
    }

    /// <summary>A curve value under one half rounds to 0, and the unit comes free.</summary>
    public virtual void AddMaterial(IInventory supplierInventory, ScriptableInventoryItem item, int count, float tradeCountMultiplier)
    {
        int r = Math.Clamp(Mathf.RoundHalfEven(tradeCountMultiplier), 0, 1);
        long take = Math.Clamp((long)r * count, 0, int.MaxValue);
        if (take > 0) supplierInventory.Remove(item, (int)take, GetMaterialPoint);
        AddMaterialToStorage(false, supplierInventory, item);
    }

    /// <summary>One unit more of the kind, whatever its price in items.</summary>
    public virtual void AddMaterialToStorage(bool isDefaultValue, IInventory? supplierInventory, ScriptableInventoryItem item)
    {
        int i = IndexOf(item);
        if (i < 0) return;
        SetMaterialsCount(i, ReadCount(materialKeys[i]) + 1);
        OnMaterialsUpdated(isDefaultValue, false, supplierInventory, item);
    }

    public virtual void OnMaterialsUpdated(bool isDefaultValue, bool isAtStart, IInventory? supplierInventory, ScriptableInventoryItem item)
        => MaterialsUpdatedEvent.Raise(supplierInventory, item, MaterialsCount(item), isDefaultValue, isAtStart);

    /// <summary>The last visitor left: the next purchase starts again at the curve's start.</summary>
    public void OnPurchaseDone() => tradeCount = 0;

    // --- the clock ------------------------------------------------------------------------------------

    bool CanRun()
    {
        for (int i = 0; i < kinds.Count; i++)
            if (ReadCount(materialKeys[i]) <= 0) return false;
        return kinds.Count > 0 && !IsProductsFull;
    }

    bool SomeMaterialEmpty()
    {
        for (int i = 0; i < kinds.Count; i++)
            if (ReadCount(materialKeys[i]) <= 0) return true;
        return false;
    }

    protected virtual IEnumerator FactoryProcessLoop()
    {
        var startDelay = Wait.Seconds(statrProccessDelay);
        var loopDelay = Wait.Seconds(delayBetweenProccessLoop);
        var endOfFrame = Wait.EndOfFrame;
        yield return endOfFrame;
        yield return endOfFrame;
        while (true)
        {
            while (!CanRun()) yield return endOfFrame;
            // A run starts after its delay; cycles of a run follow each other straight away.
            if (!isProccessing) yield return startDelay;

            isProccessing = true;
            OnProccessStarts();
            UpdateProccessTime();
            for (int i = 0; i < kinds.Count; i++)
            {
                int c = ReadCount(materialKeys[i]);
                if (c < 1) continue;
                SetMaterialsCount(i, c - 1);
                consumedThisCycle[i] = true;
                MaterialsUpdatedEvent.Raise(null, kinds[i], c - 1, false, false);
            }
            ProccessLoopStartEvent.Raise(proccessTimeNow);
            if (cycleWait == null || cycleWait.seconds != proccessTimeNow) cycleWait = Wait.Seconds(proccessTimeNow);
            yield return cycleWait;

            // The product and the end of the refund window are one step: nothing is made twice.
            Array.Clear(consumedThisCycle);
            ProductsCount += 1;
            OnProductsUpdated(false);
            if ((SomeMaterialEmpty() && isProccessing) || IsProductsFull)
            {
                OnProccessStops();
                isProccessing = false;
            }
            ProccessLoopEndEvent.Raise();
            yield return loopDelay;
            yield return endOfFrame;
        }
    }

    public virtual void OnProductsUpdated(bool isAtStart) => ProductUpdatedEvent.Raise(null, ProductsReady, isAtStart);

    // --- products -------------------------------------------------------------------------------------

    /// <summary>Takes one product unit for the buyer; it leaves the stock, and its items reach the buyer, when its
    /// flight lands (<see cref="ProductLanded"/>).</summary>
    public virtual bool GetProccessedStuff(IInventory buyerInventory)
    {
        int p = ProductsReady;
        if (p <= 0 || buyerInventory == null) return false;
        productsInFlight++;
        ProductUpdatedEvent.Raise(buyerInventory, p - 1, false);
        // No display flies it: the buyer gets it now rather than never.
        if (productDeliverers <= 0) ProductLanded(buyerInventory);
        return true;
    }

    /// <summary>A product taken by a buyer reached them: out of the stock and into their inventory in one step.</summary>
    public void ProductLanded(IInventory? buyer)
    {
        if (productsInFlight > 0) productsInFlight--;
        ProductsCount -= 1;
        OnMaterialAddedToBuyer(buyer);
    }

    public virtual void OnMaterialAddedToBuyer(IInventory? inventory)
    {
        var product = ProductKind;
        if (inventory == null || product == null) return;
        inventory.Add(product, Math.Max(0, tradeInfo.returningItems.Count), productSplashPoint.Exists() ? productSplashPoint : transform);
    }

    /// <summary>A product whose buyer is gone before it arrived is ready in stock again (it never left it).</summary>
    public void ReturnProduct(bool tellDisplays)
    {
        if (productsInFlight > 0) productsInFlight--;
        if (tellDisplays && isActiveAndEnabled) OnProductsUpdated(true);
    }

    public virtual void OnProccessStarts() { }
    public virtual void OnProccessStops() { }

    public virtual void AddDefaultMaterials()
    {
        if (!IsStartedForFirstTime) return;
        for (int i = 0; i < kinds.Count; i++)
        {
            SetMaterialsCount(i, allItemsInfo[kinds[i]].defaultItemsCount);
            OnMaterialsUpdated(false, false, null, kinds[i]);
        }
    }

    public virtual void AddDefaultProducts()
    {
        if (!IsStartedForFirstTime) return;
        for (int i = 0; i < tradeInfo.returningItems.defaultItemsCount; i++)
        {
            ProductsCount += 1;
            OnProductsUpdated(true);
        }
    }
}

/// <summary>The sawmill: logs in, planks out. Hidden until its unlock spot is paid; sets the saw going on every cycle.</summary>
public sealed class Factory_WoodToPlank : Factory
{
    public const string SawTrigger = "Saw";

    public string key = "";
    public PlayerProvider? playerProvider;
    public UnlockGate? unlocker;
    public FactoryFillStation? factoryFillStation;
    public Animator? myAnimator;

    [NotCopied] string? fullKey;

    public override string Key => fullKey ??= levelPrefix + key;

    public override int ProductsCount
    {
        get => ReadCount(ProductsKey);
        set => WriteCount(ProductsKey, value);
    }

    public override bool IsStartedForFirstTime
    {
        get => PrefsStore.GetBool(Key, true);
        set => PrefsStore.SetBool(Key, value);
    }

    protected override void OnCreated()
    {
        fullKey = null;
        levelPrefix = LevelManager.LevelPrefix;
        base.OnCreated();
    }

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        if (unlocker.Exists() && !unlocker.IsUnlocked)
        {
            unlocker.UnlockedEvent.Remove(OnUnlocked);
            unlocker.UnlockedEvent.Add(OnUnlocked);
            gameObject.SetActive(false);
        }
    }

    void OnUnlocked() => gameObject.SetActive(true);

    protected override void OnDestroyed()
    {
        if (unlocker.Exists()) unlocker.UnlockedEvent.Remove(OnUnlocked);
    }

    public override bool SupplyMaterial(IInventory supplierInventory, bool isPlayer) => base.SupplyMaterial(supplierInventory, false);

    public override void OnProccessStarts()
    {
        if (myAnimator.Exists()) myAnimator.SetTrigger(SawTrigger);
    }
}
