using System.Collections;
using System.Globalization;
using Pellix.Inventory;
using Pellix.Stacking;

/// <summary>Something that holds units of one kind, for others to take from.</summary>
public interface IRawMaterialContainer
{
    Transform GetMaterialPoint { get; }
    int MaterialsCount { get; }
    Transform Transform { get; }
    ScriptableInventoryItem? Item { get; }
}

/// <summary>Something units can be put on, one at a time.</summary>
public interface IRawMaterialPlace
{
    bool IsFull { get; }
    void PlaceItems();
    /// <summary>Where the next incoming unit will rest; a stack reserves that cell.</summary>
    StackPlace GetStackData();
}

public interface IRawMaterialProvider
{
    ScriptableInventoryItem? Item { get; }
    int MaterialsCount { get; }
    bool GetMaterial(IRawMaterialPlace materialsPlace);
}

/// <summary>Holds units of one kind up to its capacity and hands them out one per call. Hidden until its unlock
/// gate opens. Nothing of it is saved: it starts empty on every load.</summary>
public abstract class RawMaterialsPlace : Behaviour, IRawMaterialContainer, IRawMaterialPlace, IItemFlightListener
{
    public ScriptableInventoryItem? item;
    public Transform? getMaterialPoint;
    public UnlockGate? factoryRelatedUnlokcer;
    public UpgradeItemData_MaterialPlacerCapacity? upgradeItem;
    public SplashData3D? productBuyPositionSplashData, productBuyRotationSplashData, productBuyScaleSplashData;

    [NotCopied] protected int currentTowardsCount;
    [NotCopied] protected int currentCount;
    [NotCopied] public int ItemRecievedCount;
    [NotCopied] public bool CanDistributeItem = true;
    [NotCopied] UnlockGate? listened;

    public readonly Listeners<int> MaterialsCountChangedEvent = new();
    public readonly Listeners ActivateEvent = new();

    public ScriptableInventoryItem? Item => item;
    public Transform GetMaterialPoint => getMaterialPoint.Exists() ? getMaterialPoint : transform;
    public Transform Transform => transform;
    public int MaterialsCount => currentCount;
    public int TowardsCount => currentTowardsCount;
    public virtual int Capacity => upgradeItem != null ? Mathf.TruncToInt(upgradeItem.value) : 0;
    public bool IsActive => !factoryRelatedUnlokcer.Exists() || factoryRelatedUnlokcer.IsUnlocked;
    public bool IsFull => (long)currentTowardsCount + currentCount >= Capacity;
    bool Locked => factoryRelatedUnlokcer.Exists() && !factoryRelatedUnlokcer.IsUnlocked;

    protected override void OnEnabled()
    {
        if (!Locked) return;
        listened = factoryRelatedUnlokcer;
        listened!.UnlockedEvent.Remove(OnUnlocked);
        listened.UnlockedEvent.Add(OnUnlocked);
        gameObject.SetActive(false);
    }

    protected override void OnFirstFrame()
    {
        if (upgradeItem == null) return;
        upgradeItem.TargetTr = transform;
        if (!Locked) upgradeItem.IsUnlocked = true;
    }

    protected override void OnDestroyed() => listened?.UnlockedEvent.Remove(OnUnlocked);

    public virtual void OnUnlocked()
    {
        if (upgradeItem != null) upgradeItem.IsUnlocked = true;
        gameObject.SetActive(true);
        ActivateEvent.Raise();
    }

    /// <summary>Hands one unit to the inventory; the unit counts there from the start of its flight.</summary>
    public virtual bool GetItem(IInventory inventory)
    {
        if (Locked || currentCount <= 0 || inventory == null || inventory.IsFull || !CanDistributeItem) return false;
        return HandOut(inventory);
    }

    protected abstract bool HandOut(IInventory inventory);

    public abstract void PlaceItems();

    public virtual StackPlace GetStackData() => StackPlace.Identity;

    /// <summary>A unit that was on its way here will not come; its cell is free again.</summary>
    public void ReleaseReservation() => currentTowardsCount = Math.Max(0, currentTowardsCount - 1);

    protected void SendProductSplashToBuyer(Vector3 fromPos, Quaternion fromRot, Vector3 fromScale, IInventory inventory)
    {
        // The flying look goes home with its splash object; left on, it would ride along on the next flight.
        var v = ProductionVisuals.Create(item, true);
        var euler = Quat.EulerAngles(fromRot);
        var course = new ItemFlight.Course
        {
            fromPosition = fromPos,
            fromEuler = euler,
            fromScale = fromScale,
            follow = inventory.Transform,
            toEuler = euler,
            toScale = fromScale,
            positionData = productBuyPositionSplashData,
            rotationData = productBuyPositionSplashData,
            scaleData = productBuyScaleSplashData,
            under = transform,
        };
        var f = ItemFlight.Start(v != null ? v.gameObject : null, course, this, null, default);
        if (item != null) inventory.Add(item, 1, f.splashObject.Exists() ? f.splashObject.transform : transform);
        ItemRecievedCount++;
    }

    // The unit was counted when it left; its flight only shows it.
    public void OnFlightLanded(ItemFlight flight) { }
    public void OnFlightCutShort(ItemFlight flight) { }
}

/// <summary>A place whose units are pre-placed objects switched on one by one; full at the smaller of its capacity
/// and its number of objects.</summary>
public sealed class RawMaterialPlacer_StaticGraphic : RawMaterialsPlace
{
    public List<GameObject> graphicObjects = new();
    public Transform? productPoint;

    public override int Capacity => Math.Min(base.Capacity, graphicObjects.Count);

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        foreach (var g in graphicObjects)
            if (g.Exists()) g.SetActive(false);
    }

    protected override bool HandOut(IInventory inventory)
    {
        currentCount--;
        var g = graphicObjects[currentCount];
        var t = g.Exists() ? g.transform : transform;
        if (g.Exists()) g.SetActive(false);
        SendProductSplashToBuyer(t.position, t.rotation, t.localScale, inventory);
        return true;
    }

    public override void PlaceItems()
    {
        if (Capacity < currentCount + 1) return;
        var g = graphicObjects[currentCount];
        if (g.Exists()) g.SetActive(true);
        currentCount++;
    }
}

/// <summary>A place with no visuals of its own; a <see cref="RawMaterialDisplayer"/> shows its count.</summary>
public sealed class RawMaterialPlace_NoGraphic : RawMaterialsPlace
{
    protected override bool HandOut(IInventory inventory)
    {
        currentCount--;
        MaterialsCountChangedEvent.Raise(currentCount);
        SendProductSplashToBuyer(transform.position, transform.rotation, transform.localScale, inventory);
        return true;
    }

    public override void PlaceItems()
    {
        if (Capacity < currentCount + 1) return;
        currentCount++;
        MaterialsCountChangedEvent.Raise(currentCount);
    }
}

/// <summary>A place that piles its units on a grid; units fly in to reserved cells. Unlocked during play it fills
/// at once (as soon as it is in sight, if whatever holds it is still hidden). Its pile goes when it is switched
/// off and is laid out again from its count when it comes back.</summary>
public sealed class RawMaterialPlace_Stack : RawMaterialsPlace
{
    public StackLayoutHandler? grid;

    [NotCopied] bool fillWhenShown;

    protected override void OnEnabled()
    {
        base.OnEnabled();
        if (!gameObject.activeInHierarchy) return;
        if (fillWhenShown)
        {
            fillWhenShown = false;
            Fill();
        }
        else if (grid.Exists() && grid.CurrentIndex == 0)
            for (int i = 0; i < currentCount; i++) AddVisual();
    }

    protected override void OnDisabled() => Production.ClearPile(grid);

    protected override bool HandOut(IInventory inventory)
    {
        var top = grid.Exists() ? grid.TopObject : null;
        var from = top.Exists() ? top : transform;
        SendProductSplashToBuyer(from.position, from.rotation, from.localScale, inventory);
        if (top != null)
        {
            grid!.RemoveFromStack(grid.CurrentIndex - 1, false);
            if (top.Exists()) top.gameObject.SetActive(false);
        }
        currentCount--;
        return true;
    }

    public override void PlaceItems()
    {
        if (Capacity < currentCount + 1)
        {
            // Refused: the reservation it came with is let go, so the place is not full for good.
            ReleaseReservation();
            return;
        }
        AddVisual();
        ReleaseReservation();
        currentCount++;
    }

    void AddVisual()
    {
        var v = ProductionVisuals.Create(item, true);
        if (v == null || !grid.Exists()) return;
        var place = grid.AddToStack(v.transform);
        v.transform.SetParent(transform, false);
        ProductionVisuals.Place(v.transform, place);
    }

    public override StackPlace GetStackData()
    {
        var place = grid.Exists() ? grid.IndexToWorldPosition(currentTowardsCount + currentCount) : new StackPlace(transform.position, transform.rotation, Vector3.One);
        currentTowardsCount++;
        return place;
    }

    public override void OnUnlocked()
    {
        base.OnUnlocked();
        // Visuals made under a hidden parent would go straight back to their pool.
        if (gameObject.activeInHierarchy) Fill();
        else fillWhenShown = true;
    }

    void Fill()
    {
        int n = Capacity;
        for (int i = 0; i < n; i++)
        {
            currentTowardsCount++;
            PlaceItems();
        }
    }
}

/// <summary>A machine that makes one kind by itself, one unit per loop, while its place has room.</summary>
public abstract class RawMaterialProducer_Base : Behaviour
{
    public ScriptableInventoryItem? item;
    public float startDelay = 1f;
    public float proccessTime = 3f;

    [NotCopied] protected StepHandle? proccessCorouitine;
    [NotCopied] protected WaitSeconds? startDelayWait, loopTimeWait;

    public abstract bool IsFull { get; }
    public abstract IRawMaterialContainer? RawMaterialContainer { get; }
    public abstract void SetTmpLoopTime(float time);
    public abstract void SetLoopTimeBack();
}

public abstract class RawMaterialProducer : RawMaterialProducer_Base
{
    public Animator? myAnimator;
    public UnlockGate? unlokcer;
    /// <summary>Its value multiplies the loop time.</summary>
    public UpgradeItemData? producerSpeedItem;

    [NotCopied] UnlockGate? listened;
    [NotCopied] UpgradeItemData? speedListened;

    public bool IsRunning => proccessCorouitine != null && proccessCorouitine.IsRunning;
    public float LoopTime => loopTimeWait?.seconds ?? proccessTime * SpeedValue;
    float SpeedValue => producerSpeedItem != null ? producerSpeedItem.value : 1f;
    bool Locked => unlokcer.Exists() && !unlokcer.IsUnlocked;

    protected override void OnFirstFrame()
    {
        startDelayWait = Wait.Seconds(startDelay);
        if (producerSpeedItem != null) producerSpeedItem.TargetTr = transform;
        loopTimeWait = Wait.Seconds(proccessTime * SpeedValue);
        if (!Locked)
        {
            if (producerSpeedItem != null) producerSpeedItem.IsUnlocked = true;
            return;
        }
        listened = unlokcer;
        listened!.UnlockedEvent.Remove(OnUnlocked);
        listened.UnlockedEvent.Add(OnUnlocked);
        gameObject.SetActive(false);
    }

    protected override void OnEnabled()
    {
        if (!Locked) StartProccess();
        if (!unlokcer.Exists() && producerSpeedItem != null) producerSpeedItem.IsUnlocked = true;
        speedListened = producerSpeedItem;
        speedListened?.RegisterListener(OnSpeedUpgraded);
    }

    protected override void OnDisabled()
    {
        StopProccess();
        speedListened?.UnRegisterListener(OnSpeedUpgraded);
        speedListened = null;
    }

    protected override void OnDestroyed() => listened?.UnlockedEvent.Remove(OnUnlocked);

    public virtual void OnUnlocked()
    {
        if (producerSpeedItem != null) producerSpeedItem.IsUnlocked = true;
        gameObject.SetActive(true);
        if (isActiveAndEnabled) Invoke(StartProccess);
    }

    public virtual void StartProccess()
    {
        if (IsRunning || !isActiveAndEnabled) return;
        proccessCorouitine = StartStep(Proccess());
    }

    public virtual void StopProccess()
    {
        proccessCorouitine?.Stop();
        proccessCorouitine = null;
    }

    protected virtual IEnumerator Proccess()
    {
        // On the very first enabling the waits are not made yet: one frame instead.
        yield return startDelayWait;
        while (true)
        {
            if (IsFull)
            {
                if (myAnimator.Exists()) myAnimator.SetBool(Factory_Worker.WorkingBool, false);
                yield return Wait.EndOfFrame;
                continue;
            }
            yield return loopTimeWait;
            if (myAnimator.Exists()) myAnimator.SetBool(Factory_Worker.WorkingBool, true);
            CreateItem();
        }
    }

    /// <summary>The next wait takes the new time; a wait under way runs out as it began.</summary>
    public virtual void OnSpeedUpgraded(float value) => loopTimeWait = Wait.Seconds(proccessTime * value);

    public override void SetTmpLoopTime(float time)
    {
        loopTimeWait = Wait.Seconds(time);
        if (!IsRunning) return;
        StopProccess();
        StartProccess();
    }

    public override void SetLoopTimeBack() => loopTimeWait = Wait.Seconds(proccessTime * SpeedValue);

    protected abstract void CreateItem();
}

public sealed class RawMaterialProducer_StaticGraphic : RawMaterialProducer
{
    public RawMaterialPlacer_StaticGraphic? rawMaterialPlacer;

    public override bool IsFull => !rawMaterialPlacer.Exists() || rawMaterialPlacer.IsFull;
    public override IRawMaterialContainer? RawMaterialContainer => rawMaterialPlacer;
    protected override void CreateItem() => rawMaterialPlacer?.PlaceItems();
}

public sealed class RawMaterialProducer_NoGraphic : RawMaterialProducer
{
    public RawMaterialPlace_NoGraphic? rawMaterialPlace;

    public override bool IsFull => !rawMaterialPlace.Exists() || rawMaterialPlace.IsFull;
    public override IRawMaterialContainer? RawMaterialContainer => rawMaterialPlace;
    protected override void CreateItem() => rawMaterialPlace?.PlaceItems();
}

/// <summary>A producer whose units fly from its produce point to a reserved cell of its stack place. The reservation
/// counts towards fullness from the start, so units in flight never overfill the place.</summary>
public sealed class RawMaterialProducer_Stacking : RawMaterialProducer, IItemFlightListener
{
    public RawMaterialPlace_Stack? rawMaterialsPlace;
    public Transform? producePoint;
    public SplashData3D? productBuyPositionSplashData, productBuyRotationSplashData, productBuyScaleSplashData;

    public override bool IsFull => !rawMaterialsPlace.Exists() || rawMaterialsPlace.IsFull;
    public override IRawMaterialContainer? RawMaterialContainer => rawMaterialsPlace;

    protected override void CreateItem()
    {
        var place = rawMaterialsPlace;
        if (!place.Exists()) return;
        var v = ProductionVisuals.Create(item, true);
        var target = place.GetStackData();
        var from = producePoint.Exists() ? producePoint : transform;
        var course = new ItemFlight.Course
        {
            fromPosition = from.position,
            fromEuler = from.eulerAngles,
            fromScale = target.scale,
            toPosition = target.position,
            toEuler = Quat.EulerAngles(target.rotation),
            toScale = target.scale,
            positionData = productBuyPositionSplashData,
            rotationData = productBuyRotationSplashData,
            scaleData = productBuyScaleSplashData,
            under = transform,
        };
        ItemFlight.Start(v != null ? v.gameObject : null, course, this, place, target);
    }

    public void OnFlightLanded(ItemFlight flight) => (flight.payload as RawMaterialsPlace)?.PlaceItems();

    // The unit never arrives: its cell is not held for it any longer.
    public void OnFlightCutShort(ItemFlight flight) => (flight.payload as RawMaterialsPlace)?.ReleaseReservation();
}

/// <summary>The count of a place without visuals, with the kind's icon, shown while the place is available.</summary>
public sealed class RawMaterialDisplayer : Behaviour
{
    public RawMaterialsPlace? rawMaterialsPlace;
    public GameObject? content;
    public Image? icon;
    public Text? text;

    [NotCopied] RawMaterialsPlace? listened;

    protected override void OnFirstFrame()
    {
        listened = rawMaterialsPlace;
        if (listened == null) return;
        listened.MaterialsCountChangedEvent.Add(OnCountChanged);
        listened.ActivateEvent.Add(OnActivated);
        var kind = listened.Item;
        if (icon.Exists() && kind != null) icon.sprite = kind.Icon ?? ItemIcons.Get(kind.iconName);
        OnCountChanged(listened.MaterialsCount);
        OnActivated();
    }

    protected override void OnDestroyed()
    {
        if (listened == null) return;
        listened.MaterialsCountChangedEvent.Remove(OnCountChanged);
        listened.ActivateEvent.Remove(OnActivated);
    }

    void OnCountChanged(int count)
    {
        if (text.Exists()) text.text = CountText.Of(count);
    }

    void OnActivated()
    {
        if (content.Exists() && listened != null) content.SetActive(listened.IsActive);
    }
}

/// <summary>A factory's products seen as a container of raw material.</summary>
public sealed class FactoryRawMaterialContainer : Behaviour, IRawMaterialContainer
{
    public Transform? getMaterialPoint;
    public Factory? factory;
    public UnlockGate? unlocker;

    public Transform GetMaterialPoint => getMaterialPoint.Exists() ? getMaterialPoint : transform;
    public int MaterialsCount => factory.Exists() ? factory.ProductsReady : 0;
    public Transform Transform => transform;
    public ScriptableInventoryItem? Item => factory.Exists() ? factory.ProductKind : null;
}

/// <summary>Units waiting somewhere, sent one by one to a place on request.</summary>
public abstract class RawMaterialsProvider : Behaviour, IRawMaterialProvider, IItemFlightListener
{
    public UpgradeItemData? providerCapacityItem;
    public ScriptableInventoryItem? providingItem;
    public SplashData3D? productBuyPositionSplashData, productBuyRotationSplashData, productBuyScaleSplashData;

    [NotCopied] protected int materialsCount;
    [NotCopied] protected IRawMaterialPlace? materialPlace;

    public ScriptableInventoryItem? Item => providingItem;
    public int MaterialsCount => materialsCount;
    public int Capacity => providerCapacityItem != null ? Mathf.TruncToInt(providerCapacityItem.value) : 0;

    protected override void OnFirstFrame()
    {
        if (providerCapacityItem != null) providerCapacityItem.TargetTr = transform;
    }

    public void FillTheMaterials()
    {
        int missing = Capacity - materialsCount;
        for (int i = 0; i < missing; i++)
        {
            var v = ProductionVisuals.Create(providingItem, true);
            if (v == null) return;
            Hold(v);
            materialsCount++;
        }
    }

    protected abstract void Hold(PickupGraphics visual);

    /// <summary>Where the next unit leaves from; its visual there goes away.</summary>
    protected abstract (Vector3 position, Quaternion rotation, Vector3 scale) TakeNext();

    public bool GetMaterial(IRawMaterialPlace place)
    {
        if (materialsCount <= 0 || place == null) return false;
        materialPlace = place;
        var (pos, rot, scale) = TakeNext();
        var target = place.GetStackData();
        var v = ProductionVisuals.Create(providingItem, true);
        var course = new ItemFlight.Course
        {
            fromPosition = pos,
            fromEuler = Quat.EulerAngles(rot),
            fromScale = scale,
            toPosition = target.position,
            toEuler = Quat.EulerAngles(target.rotation),
            toScale = target.scale,
            positionData = productBuyPositionSplashData,
            rotationData = productBuyRotationSplashData,
            scaleData = productBuyScaleSplashData,
        };
        materialsCount--;
        // Each unit lands on the place it was sent to, even if another place is served meanwhile.
        ItemFlight.Start(v != null ? v.gameObject : null, course, this, place, target);
        return true;
    }

    public void OnFlightLanded(ItemFlight flight) => (flight.payload as IRawMaterialPlace)?.PlaceItems();
    public void OnFlightCutShort(ItemFlight flight) => (flight.payload as RawMaterialsPlace)?.ReleaseReservation();
}

public sealed class RawMaterialsProvider_Regular : RawMaterialsProvider
{
    public Transform? itemSplashStartTr;

    [NotCopied] readonly List<PickupGraphics> waiting = new();

    Transform Start => itemSplashStartTr.Exists() ? itemSplashStartTr : transform;

    protected override void Hold(PickupGraphics visual)
    {
        var s = Start;
        visual.transform.SetParent(s, true);
        visual.transform.SetPositionAndRotation(s.position, s.rotation);
        visual.transform.localScale = Vector3.One;
        waiting.Add(visual);
    }

    protected override (Vector3, Quaternion, Vector3) TakeNext()
    {
        if (waiting.Count > 0)
        {
            var v = waiting[^1];
            waiting.RemoveAt(waiting.Count - 1);
            if (v.Exists()) v.gameObject.SetActive(false);
        }
        var s = Start;
        return (s.position, s.rotation, s.lossyScale);
    }
}

public sealed class RawMaterialsProvider_Stacker : RawMaterialsProvider
{
    public StackLayoutHandler? grid;

    protected override void Hold(PickupGraphics visual)
    {
        if (!grid.Exists()) { visual.transform.SetParent(transform, false); return; }
        var place = grid.AddToStack(visual.transform);
        visual.transform.SetParent(grid.transform, true);
        ProductionVisuals.Place(visual.transform, place);
    }

    protected override (Vector3, Quaternion, Vector3) TakeNext()
    {
        var top = grid.Exists() ? grid.TopObject : null;
        if (top == null) return (transform.position, transform.rotation, Vector3.One);
        var result = (top.position, top.rotation, top.localScale);
        grid!.RemoveFromStack(grid.CurrentIndex - 1, false);
        if (top.Exists()) top.gameObject.SetActive(false);
        return result;
    }
}
