using System.Collections;

/// <summary>
/// A worker's home: the building bought at its unlock spot, the rest point where the worker waits and is
/// unloaded, and the pile of what he brought, which the player takes at the storage's pad. Bought, it also fills
/// a little while the game is closed. Its worker counts as rescued once he first reaches it through the green,
/// which is saved for good.
/// </summary>
public sealed class WorkerResourceStorage : ResourceDemander<IInventory, DemandInfo>
{
    public const string RescuedSuffix = "IWR";
    /// <summary>Seconds an item flies between a worker and the pile, or from the pile to the player.</summary>
    public const float FlightTime = 0.4f;

    public DemandInfo demandInfo = new();
    public WorkerResourceStorageInventory? inventory;
    public BaseAreaDetector? areaDetector;
    public Unlocker_Resource_Buildable? unlocker;
    public StackLayoutHandler? stackLayoutHandler;
    public InventoryItemProvider? inventoryItemProvider;
    public float fillingRateOnAwayInHours;
    public Transform? workerRestPoint;
    /// <summary>Plays when the worker is rescued; may be empty.</summary>
    public CinematicSequenceContainer? onRescueCinematic;
    public WorkerRescuedEvent? workerRescuedEvent;
    public SplashData3D? sendPositionSplashData, sendRotationSplashData, sendScaleSplashData;

    public readonly Listeners StorageAvailableEvent = new();
    public readonly Listeners StorageUnlockedEvent = new();

    [NotCopied] readonly List<DemandInfo> demands = new();
    [NotCopied] Action? onArea, onUnlocked;
    [NotCopied] BaseAreaDetector? listenedArea;
    [NotCopied] Unlocker_Resource_Buildable? listenedUnlocker;
    [NotCopied] readonly CachedKey rescuedKey = new();
    // Items on their way from a worker to the pile: counted, so the storage never takes more than it holds.
    [NotCopied] int incoming;
    [NotCopied] readonly Stack<Transform> freeTargets = new();
    [NotCopied] Action<ItemArcFlight>? onLanded;
    [NotCopied] bool warnedProvidable;
    [NotCopied] Action? afterRescueCinematic;
    [NotCopied] CinematicSequenceContainer? listenedCinematic;

    public override List<DemandInfo>? DemandInfo => demands;

    public bool IsUnlocked => unlocker.Exists() && unlocker.Data.IsUnlocked;
    public Buildable? Buildable => unlocker.Exists() ? unlocker.data.buildable : null;
    public bool IsStorageBuildable => Buildable.Exists() && Buildable.IsBuildable;
    public int MaxCapacity => inventory.Exists() ? inventory.Capacity : 0;
    public int CurrentResourceCount => inventory.Exists() ? inventory.ItemsCount : 0;
    public bool IsFull => CurrentResourceCount >= MaxCapacity;
    public Transform? WorkerRestPoint => workerRestPoint;
    public BaseAreaDetector? AreaDetector => areaDetector;
    public bool IsInGreenArea => areaDetector.Exists() && areaDetector.IsInGreenArea;
    public int IncomingCount => incoming;

    /// <summary>Room for one more, counting the items already flying in.</summary>
    public override bool IsProvidable
    {
        get => CurrentResourceCount + incoming < MaxCapacity;
        set
        {
            if (warnedProvidable) return;
            warnedProvidable = true;
            Log.Warning($"{name}: a worker storage's room follows its count; it cannot be set.");
        }
    }

    string RescuedKey => rescuedKey.Plain(unlocker.Exists() ? unlocker.Data.PrefsKey : name, RescuedSuffix);

    /// <summary>Saved for good once the worker first came home through the green.</summary>
    public bool IsWorkerRescued
    {
        get => PrefsStore.GetBool(RescuedKey);
        private set => PrefsStore.SetBool(RescuedKey, value);
    }

    protected override void OnCreated()
    {
        demands.Clear();
        demands.Add(demandInfo);
        inventory ??= GetComponent<WorkerResourceStorageInventory>();
    }

    protected override void OnFirstFrame()
    {
        if (IsUnlocked) StartStep(SupplyAndPileAtStart());
        if (IsWorkerRescued && onRescueCinematic.Exists() && !onRescueCinematic.IsSequnceEnded) StartStep(FinishCutRescue());
        if (areaDetector.Exists())
        {
            listenedArea = areaDetector;
            listenedArea.OnAreaChangeEvent.Add(onArea ??= OnAreaChanged);
        }
        if (unlocker.Exists())
        {
            listenedUnlocker = unlocker;
            listenedUnlocker.onUnlockedEvent.Add(onUnlocked ??= OnUnlocked);
        }
        else Log.Warning($"{name}: the worker storage has no unlock spot; its worker is never hired.");
    }

    protected override void OnDestroyed()
    {
        if (listenedArea.Exists()) listenedArea.OnAreaChangeEvent.Remove(onArea);
        if (listenedUnlocker.Exists()) listenedUnlocker.onUnlockedEvent.Remove(onUnlocked);
        listenedArea = null;
        listenedUnlocker = null;
        if (listenedCinematic.Exists()) listenedCinematic.cinematicFinishedEvent.Remove(afterRescueCinematic);
        listenedCinematic = null;
    }

    /// <summary>The game stopped during the rescue's cinematic: it plays again once the actors are in place, and the
    /// rescue is announced after it, as it would have been.</summary>
    IEnumerator FinishCutRescue()
    {
        yield return null;
        yield return Wait.PhysicsStep;
        yield return null;
        Log.Info($"{name}: the rescue's cinematic was cut short last time; it plays again.");
        PlayRescue();
    }

    IEnumerator SupplyAndPileAtStart()
    {
        yield return null;
        FillResourcesOnReturn();
        CreateItemsAtStart();
    }

    void OnAreaChanged()
    {
        if (IsInGreenArea) StorageAvailableEvent.Raise();
    }

    void OnUnlocked()
    {
        if (MapNavmeshBaker.Instance.Exists()) MapNavmeshBaker.Instance.OnWorkerStorageUnlocked();
        else Log.Warning($"{name}: no map baker to rebuild the walkable ground round the storage.");
        StorageUnlockedEvent.Raise();
    }

    // --- while the game was closed ------------------------------------------------------------------

    /// <summary>Items gathered in an absence: the rate times the hours, rounded half to even, never below 0 and
    /// never past the room left; worked out in double so a long absence cannot overflow.</summary>
    public static int AbsenceSupply(double hoursAway, float ratePerHour, int stored, int capacity)
    {
        if (stored >= capacity || !double.IsFinite(hoursAway) || hoursAway <= 0) return 0;
        double n = Math.Round((double)ratePerHour * hoursAway, MidpointRounding.ToEven);
        if (double.IsNaN(n) || n <= 0) return 0;
        double room = (double)capacity - stored;
        return (int)Math.Min(n, room);
    }

    public void FillResourcesOnReturn()
    {
        if (!inventory.Exists()) return;
        double hours = StorableDate.OfflineTimeSpan.TotalHours;
        foreach (var d in demands)
        {
            if (d.item == null) continue;
            int stored = inventory.GetItemAmount(d.item);
            int n = AbsenceSupply(hours, fillingRateOnAwayInHours, stored, MaxCapacity);
            if (n <= 0) continue;
            inventory.Add(d.item, n);
            Log.Info($"{name}: {n} {d.item.id} gathered while the game was closed.");
            DemandAmountChangedEvent.Raise(d.item, inventory.GetItemAmount(d.item));
        }
    }

    // --- the pile ----------------------------------------------------------------------------------

    /// <summary>A visual for every stored item, at most one per item the storage can hold.</summary>
    public void CreateItemsAtStart()
    {
        if (!inventory.Exists() || !stackLayoutHandler.Exists()) return;
        int room = Math.Min(MaxCapacity, stackLayoutHandler.MaxObjects);
        foreach (var (id, count) in inventory.InventoryItems)
        {
            var kind = inventoryItemProvider?.GetItem(id) ?? (demandInfo.item?.id == id ? demandInfo.item : null);
            for (int i = 0; i < count && stackLayoutHandler.StackObjects.Count < room; i++) AddVisual(kind);
        }
    }

    void AddVisual(ScriptableInventoryItem? kind)
    {
        var v = ProductionVisuals.Create(kind, true);
        if (v == null || !stackLayoutHandler.Exists()) return;
        var place = stackLayoutHandler.AddToStack(v.transform);
        v.transform.SetParent(stackLayoutHandler.transform, false);
        ProductionVisuals.Place(v.transform, place);
    }

    // --- from a worker -----------------------------------------------------------------------------

    /// <summary>One item from the worker into the storage, flown to the next free cell of the pile and counted when
    /// it lands. Nothing when the storage has no room for it.</summary>
    public override bool CollectItems(IInventory sellerInventory, DemandInfo d)
    {
        if (!IsProvidable || sellerInventory == null || d?.item == null || !inventory.Exists()) return false;
        if (!sellerInventory.HasItem(d.item, out _)) return false;
        float m = purchaseCountMultiplierCurve != null ? purchaseCountMultiplierCurve.Evaluate(collectCount) : 1f;
        int n = GetResources(sellerInventory, d, m, 1, sellerInventory.IsPlayer);
        collectCount++;
        if (n <= 0) return false;
        incoming++;
        SendSplashToMe(sellerInventory, d);
        return true;
    }

    public override void SendSplashToMe(IInventory sellerInventory, DemandInfo d)
    {
        var target = TakeTarget();
        int cell = CurrentResourceCount + incoming - 1;
        if (stackLayoutHandler.Exists())
        {
            var place = stackLayoutHandler.IndexToWorldPosition(Math.Max(0, cell));
            target.SetPositionAndRotation(place.position, place.rotation);
        }
        onLanded ??= OnSplashToMeEnds;
        ItemArcFlight.Send(d.item, sellerInventory.Transform.position + new Vector3(0, 1.3f, 0), target, transform, FlightTime, 1.2f,
            Vector3.One * 0.3f, Vector3.One, onLanded, target);
    }

    Transform TakeTarget()
    {
        if (freeTargets.Count > 0) return freeTargets.Pop();
        return new GameObject("FlightTarget", transform).transform;
    }

    void OnSplashToMeEnds(ItemArcFlight flight)
    {
        // A flight sent home with the scene lands on a storage that is already gone.
        if (!this.Exists()) return;
        if (flight.Payload is Transform t && t.Exists()) freeTargets.Push(t);
        // Each flight carries the one item its collection took.
        incoming = Math.Max(0, incoming - 1);
        var kind = demandInfo.item;
        if (kind == null || !inventory.Exists()) return;
        if (stackLayoutHandler.Exists() && stackLayoutHandler.StackObjects.Count < Math.Min(MaxCapacity, stackLayoutHandler.MaxObjects))
            AddVisual(kind);
        demandInfo.CurrentProvidedDemandsCount++;
        inventory.Add(kind, 1, transform);
        DemandAmountChangedEvent.Raise(kind, inventory.GetItemAmount(kind));
    }

    // --- to the player -----------------------------------------------------------------------------

    /// <summary>One stored item to the player: the top of the pile flies to him, and it counts as his at once. A
    /// pile that shows less than the count still hands the item over, without a flight.</summary>
    public bool GetResourceItem(IInventory receiver)
    {
        var kind = demandInfo.item;
        if (receiver == null || kind == null || !inventory.Exists() || inventory.GetItemAmount(kind) <= 0 || receiver.IsFull) return false;
        var top = stackLayoutHandler.Exists() ? stackLayoutHandler.TopObject : null;
        if (top.Exists())
        {
            ItemArcFlight.Send(kind, top.position, receiver.Transform, transform, FlightTime, 1.4f, top.localScale, Vector3.One * 0.4f, null, null);
            stackLayoutHandler!.RemoveFromStack(stackLayoutHandler.StackObjects.Count - 1, true);
            top.gameObject.SetActive(false);
        }
        else if (stackLayoutHandler.Exists() && stackLayoutHandler.StackObjects.Count > 0) stackLayoutHandler.RemoveLastObject(true);
        demandInfo.CurrentProvidedDemandsCount--;
        inventory.Remove(kind, 1);
        DemandAmountChangedEvent.Raise(kind, inventory.GetItemAmount(kind));
        receiver.Add(kind, 1, stackLayoutHandler.Exists() ? stackLayoutHandler.transform : transform);
        return true;
    }

    // --- the rescue --------------------------------------------------------------------------------

    /// <summary>The worker reached home through the green for the first time: saved for good, then announced.</summary>
    public void OnWorkerRescued()
    {
        if (IsWorkerRescued || workerRescuedEvent == null) return;
        IsWorkerRescued = true;
        Log.Info($"{name}: its worker is rescued.");
        if (onRescueCinematic.Exists()) PlayRescue();
        else workerRescuedEvent.Raise();
    }

    void PlayRescue()
    {
        var cinematic = onRescueCinematic!;
        // A container plays once a run: one already played will not end again.
        if (cinematic.IsPlayed) { workerRescuedEvent?.Raise(); return; }
        if (listenedCinematic == null)
        {
            listenedCinematic = cinematic;
            cinematic.cinematicFinishedEvent.Add(afterRescueCinematic ??= AfterRescueCinematic);
        }
        cinematic.PlaySequence();
    }

    void AfterRescueCinematic()
    {
        if (listenedCinematic.Exists()) listenedCinematic.cinematicFinishedEvent.Remove(afterRescueCinematic);
        listenedCinematic = null;
        workerRescuedEvent?.Raise();
    }
}
