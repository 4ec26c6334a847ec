/*
 * Turns a Factory's events into what the player sees: piles of materials and products, items in
 * flight, a progress bar, machine and worker motion, and count labels. The displays subscribe in
 * OnFirstFrame, keep that factory in listened and unsubscribe from the same one in OnDestroyed, so
 * being disabled does not end a subscription. The two pile handlers compare a new count with the
 * last one seen, then take a visual away, lay out stock at once or start an ItemFlight, which
 * reports back through OnFlightLanded or OnFlightCutShort. Flights to a buyer are more than looks,
 * since Deliver tells the factory when they end.
 */
using System.Globalization;
using Pellix.Inventory;
using Pellix.Stacking;

static class Production
{
    /// <summary>Sends every visual of a pile home and forgets them.</summary>
    public static void ClearPile(StackLayoutHandler? grid)
    {
        if (!grid.Exists()) return;
        // The visuals are switched off while StackObjects still lists them; once RemoveAllObjects
        // has run, the grid can no longer lead to them.
        foreach (var t in grid.StackObjects)
            if (t.Exists() && t.gameObject.activeSelf) t.gameObject.SetActive(false);
        grid.RemoveAllObjects();
    }

    /// <summary>The most visuals a factory's pile shows: what the factory holds, and never more than the layout has
    /// places for, whatever the count.</summary>
    public static int PileLimit(Factory? factory, StackLayoutHandler? grid)
    {
        // A missing factory or a negative capacity counts as holding nothing. With a capacity of
        // 20 and a layout of 12 places the limit is 12; without a layout it is the full 20.
        int held = factory != null ? Math.Max(0, factory.MaxCapacity) : 0;
        return grid.Exists() ? Math.Min(held, grid.MaxObjects) : held;
    }
}

/// <summary>Shows one material kind of a factory as a pile: supplies fly in from the supplier, each cycle takes
/// the top visual away, and a restart lays out the saved stock at once.</summary>
public sealed class FactoryMaterialsHandler : Behaviour, IItemFlightListener
{
    public Factory? factory;
    public ScriptableInventoryItem? item;
    public bool shouldStack = true;
    public Transform? productSplashTarget;
    public StackLayoutHandler? materialsGrid;
    public SplashData3D? stackPositionSplashData, stackRotationSplashData, stackScaleSplashData;

    /// <summary>
    /// The count at the last update, not the number of visuals. The two differ when the pile is
    /// capped or when one update changes the stock by more than one.
    /// </summary>
    [NotCopied] int lastMaterialsCount;
    [NotCopied] ItemFlight? lastSplashObject;
    [NotCopied] readonly List<ItemFlight> flights = new();
    /// <summary>
    /// The factory subscribed to, kept apart from the public field so that OnDestroyed removes the
    /// handler from the right one even if factory has been reassigned.
    /// </summary>
    [NotCopied] Factory? listened;

    public int LastMaterialsCount => lastMaterialsCount;
    public int FlightsUnderWay => flights.Count;

    protected override void OnFirstFrame()
    {
        listened = factory;
        listened?.MaterialsUpdatedEvent.Add(OnMaterialsUpdated);
    }

    protected override void OnDestroyed() => listened?.MaterialsUpdatedEvent.Remove(OnMaterialsUpdated);

    /// <summary>Off with its factory: the pile goes, and the factory lays it out again when it comes back.</summary>
    protected override void OnDisabled()
    {
        foreach (var f in flights.ToArray())
        {
            // Drop comes first because it marks the flight finished and takes its handler off the
            // splash object. Otherwise sending that object home below would call OnFlightCutShort,
            // which reports a flight that is already dealt with here.
            f.Drop();
            if (f.graphic.Exists()) f.graphic.SetActive(false);
            f.ReleaseSplashObject(false);
        }
        flights.Clear();
        lastSplashObject = null;
        Production.ClearPile(materialsGrid);
        // Starting again from zero makes the next at-start update lay out the whole stock: a saved
        // count of 7 adds 7 visuals. With the old 7 still here, that update would look like no
        // rise and the pile would stay empty.
        lastMaterialsCount = 0;
    }

    void OnMaterialsUpdated(IInventory? supplier, ScriptableInventoryItem kind, int count, bool isDefault, bool isAtStart)
    {
        if (item == null || kind == null || kind.id != item.id) return;
        // An unchanged count also takes this branch, where the pile check decides whether a visual
        // goes. A rise from 3 to 5 lays out two visuals when it is default or at-start stock, but
        // sends a single flight when it is an ordinary supply.
        if (lastMaterialsCount >= count) OnMaterialConsumed(count);
        else if (isDefault || isAtStart) AddJustMaterials(count - lastMaterialsCount);
        else SendSplash(supplier);
        lastMaterialsCount = count;
    }

    /// <summary>One visual goes, however large the drop; none while the pile shows no more than the count.</summary>
    void OnMaterialConsumed(int count)
    {
        if (!shouldStack || !materialsGrid.Exists()) return;
        // With a limit of 12 and a full pile, a drop from 20 to 19 changes nothing, as 12 is not
        // above min(19, 12). A drop to 11 takes the top one, since 12 is above 11.
        if (materialsGrid.CurrentIndex <= Math.Min(count, Production.PileLimit(factory, materialsGrid))) return;
        // The top is read before its flight is ended, because ending it runs OnFlightLanded, which
        // moves the visual from the splash object to the grid. Only after that can it be unstacked
        // and switched off without the flight still holding it.
        var top = materialsGrid.TopObject;
        if (top == null) return;
        // The top may still be on its way in: land it first, so its flight lets go of it.
        for (int i = flights.Count - 1; i >= 0; i--)
            if (flights[i].graphic.Exists() && flights[i].graphic!.transform == top) { flights[i].EndNow(); break; }
        materialsGrid.RemoveFromStack(materialsGrid.CurrentIndex - 1, false);
        if (top.Exists()) top.gameObject.SetActive(false);
    }

    void AddJustMaterials(int n)
    {
        if (!shouldStack || !materialsGrid.Exists()) return;
        // Visuals already stacked use up the limit: with a limit of 12 and 10 in the pile, a
        // request for 5 becomes 2. A zero or negative result skips the loop.
        n = Math.Min(n, Production.PileLimit(factory, materialsGrid) - materialsGrid.StackObjects.Count);
        for (int i = 0; i < n; i++)
        {
            var v = ProductionVisuals.Create(item, true);
            if (v == null) return;
            // Stacking yields the cell's pose, the visual then moves under this object, and the
            // pose is applied last. Place sets a local scale, which has to be set against the
            // final parent.
            var place = materialsGrid.AddToStack(v.transform);
            v.transform.SetParent(transform, true);
            ProductionVisuals.Place(v.transform, place);
        }
    }

    void SendSplash(IInventory? supplier)
    {
        // Visuals still in the air count here too, because their cell is taken at launch. At the
        // limit no flight starts, yet the caller still records the new count.
        if (shouldStack && materialsGrid.Exists() && materialsGrid.StackObjects.Count >= Production.PileLimit(factory, materialsGrid)) return;
        // A look bound for the pile must outlive the splash object that carries it, so it is not
        // made to switch off with its parent. Without a pile it stays on the splash object after
        // landing and goes off along with it.
        var v = ProductionVisuals.Create(item, !shouldStack);
        if (v == null) return;
        StackPlace target;
        if (shouldStack && materialsGrid.Exists()) target = materialsGrid.AddToStack(v.transform);
        else if (productSplashTarget.Exists()) target = new StackPlace(productSplashTarget.position, productSplashTarget.rotation, productSplashTarget.localScale);
        else target = new StackPlace(transform.position, transform.rotation, Vector3.One);
        // Without a living supplier the flight starts at its own target, so it turns and scales
        // there without travelling.
        var from = supplier?.Transform;
        var course = new ItemFlight.Course
        {
            fromPosition = from.Exists() ? from.position : target.position,
            fromEuler = v.transform.eulerAngles,
            fromScale = v.transform.localScale,
            toPosition = target.position,
            toEuler = Quat.EulerAngles(target.rotation),
            toScale = target.scale,
            positionData = stackPositionSplashData,
            rotationData = stackRotationSplashData,
            scaleData = stackScaleSplashData,
        };
        var f = ItemFlight.Start(v.gameObject, course, this, null, target);
        // Start can land the flight before it returns, when there is no splash object to fly with.
        // OnFlightLanded has then already run, and adding the flight now would leave a finished
        // one in the list for good.
        if (f.IsFlying) { flights.Add(f); lastSplashObject = f; }
    }

    /// <summary>
    /// Also reached through EndNow, so the pose is taken from the splash object where it stands and
    /// the target serves as fallback. The visual is moved out to the grid before the splash object
    /// is released, or it would leave with it.
    /// </summary>
    public void OnFlightLanded(ItemFlight f)
    {
        flights.Remove(f);
        if (lastSplashObject == f) lastSplashObject = null;
        if (!shouldStack) return;
        var g = f.graphic;
        if (!g.Exists() || !materialsGrid.Exists()) return;
        var obj = f.splashObject;
        var place = obj.Exists() ? new StackPlace(obj.transform.position, obj.transform.rotation, obj.transform.localScale) : f.target;
        g.transform.SetParent(materialsGrid.transform, true);
        ProductionVisuals.Place(g.transform, place);
        f.ReleaseSplashObject(true);
    }

    /// <summary>
    /// Places the visual at the flight's target rather than at the splash object's pose, because
    /// the object stopped somewhere on the way and the cell has been reserved since launch.
    /// </summary>
    public void OnFlightCutShort(ItemFlight f)
    {
        flights.Remove(f);
        if (lastSplashObject == f) lastSplashObject = null;
        // Only the look was flying; the count is saved already. A living pile still shows it in its cell;
        // otherwise the look goes home rather than ride along with the splash object's next flight.
        if (!f.graphic.Exists()) return;
        if (!shouldStack || !isActiveAndEnabled || !materialsGrid.Exists()) { f.graphic.SetActive(false); return; }
        f.graphic.transform.SetParent(materialsGrid.transform, true);
        ProductionVisuals.Place(f.graphic.transform, f.target);
    }
}

/// <summary>Shows a factory's products as a pile and flies each product taken to its buyer, whose items arrive
/// when the flight lands. A flight cut short delivers at once (back into stock when the buyer is gone), so
/// nothing taken from the saved stock is lost.</summary>
public sealed class FactoryPrductsHandler : Behaviour, IItemFlightListener
{
    public Factory? factory;
    public bool shouldStack = true;
    public Transform? productSplashTarget;
    public StackLayoutHandler? productsGrid;
    public Transform? productToGridStartTr;
    public SplashData3D? stackPositionSplashData, stackRotationSplashData, stackScaleSplashData;
    public SplashData3D? productBuyPositionSplashData, productBuyRotationSplashData, productBuyScaleSplashData;

    [NotCopied] int lastProductsCount;
    [NotCopied] readonly List<ItemFlight> currentSplashes = new();
    /// <summary>
    /// Flights carrying a product to a buyer, kept apart from currentSplashes because ending one
    /// has to settle the goods and not just the look. The payload tells the two sorts apart: the
    /// buyer here, null for flights into the pile.
    /// </summary>
    [NotCopied] readonly List<ItemFlight> deliveries = new();
    [NotCopied] Factory? listened;

    public int LastProductsCount => lastProductsCount;
    public int DeliveriesUnderWay => deliveries.Count;
    Transform StartTr => productToGridStartTr.Exists() ? productToGridStartTr : transform;

    protected override void OnFirstFrame()
    {
        listened = factory;
        if (listened == null) return;
        listened.ProductUpdatedEvent.Add(OnProductUpdated);
        // Registers this display with the factory as a deliverer for as long as it listens.
        // OnDestroyed must take it back exactly once, which is why both sit behind the same check
        // of listened.
        listened.productDeliverers++;
    }

    protected override void OnDisabled()
    {
        // Products on their way arrive now rather than never.
        for (int i = deliveries.Count - 1; i >= 0; i--)
        {
            var f = deliveries[i];
            // The flight leaves the list before Deliver calls into the factory, so nothing that
            // call sets off can find it and deliver it a second time. Drop keeps the flight from
            // reporting as well.
            deliveries.RemoveAt(i);
            f.Drop();
            f.ReleaseSplashObject(false);
            Deliver(f, buyerMayBeGone: true);
        }
        foreach (var f in currentSplashes.ToArray())
        {
            f.Drop();
            // Looks bound for the pile are made not to switch off with their parent, so releasing
            // the splash object would not hide them.
            if (f.graphic.Exists()) f.graphic.SetActive(false);
            f.ReleaseSplashObject(false);
        }
        currentSplashes.Clear();
        Production.ClearPile(productsGrid);
        // Reset after the deliveries, which call into the factory and may bring a new count here.
        // From zero, the next at-start update lays out the full stock.
        lastProductsCount = 0;
    }

    protected override void OnDestroyed()
    {
        if (listened == null) return;
        listened.ProductUpdatedEvent.Remove(OnProductUpdated);
        listened.productDeliverers--;
    }

    void OnProductUpdated(IInventory? buyer, int count, bool isAtStart)
    {
        // An unchanged count counts as a sale too, and with a buyer given it sends a delivery. A
        // rise sends one flight into the pile however large it is, unless it is the at-start
        // stock.
        if (lastProductsCount >= count) OnProductConsumed(buyer, count);
        else if (isAtStart) AddJustProdust(count - lastProductsCount);
        else SendSplash();
        lastProductsCount = count;
    }

    void OnProductConsumed(IInventory? buyer, int count)
    {
        if (!shouldStack || !productsGrid.Exists())
        {
            // With no pile there is no top visual to start from or remove, so the delivery leaves
            // from the splash target, or from this object when there is none.
            var from = productSplashTarget.Exists() ? productSplashTarget : transform;
            SendProductSplashToBuyer(new StackPlace(from.position, from.rotation, from.localScale), buyer);
            return;
        }
        // The newest product still flying into the pile lands at once, so the top is a real one.
        if (currentSplashes.Count > 0) currentSplashes[^1].EndNow();
        var top = productsGrid.TopObject;
        var place = top.Exists()
            ? new StackPlace(top.position, top.rotation, top.localScale)
            : new StackPlace(StartTr.position, StartTr.rotation, Vector3.One);
        // Sent before the pile check below, because the buyer must get the product even when a
        // capped pile keeps its top visual. The delivery flies its own new look, so the stacked
        // one is removed separately.
        SendProductSplashToBuyer(place, buyer);
        // A pile capped below the count keeps its visuals until the count comes down to it.
        if (top == null || productsGrid.CurrentIndex <= Math.Min(count, Production.PileLimit(factory, productsGrid))) return;
        productsGrid.RemoveFromStack(productsGrid.CurrentIndex - 1, false);
        if (top.Exists()) top.gameObject.SetActive(false);
    }

    void AddJustProdust(int n)
    {
        var kind = factory?.ProductKind;
        int shown = shouldStack && productsGrid.Exists() ? productsGrid.StackObjects.Count : 0;
        // With a limit of 12 and 4 visuals shown, a request for 10 becomes 8. Without stacking the
        // layout is left out of the limit, so the factory's capacity alone bounds it, and the
        // visuals share the one target place.
        n = Math.Min(n, Production.PileLimit(factory, shouldStack ? productsGrid : null) - shown);
        for (int i = 0; i < n; i++)
        {
            var v = ProductionVisuals.Create(kind, true);
            if (v == null) return;
            StackPlace place = shouldStack && productsGrid.Exists() ? productsGrid.AddToStack(v.transform) : TargetPlace();
            v.transform.SetParent(transform, true);
            ProductionVisuals.Place(v.transform, place);
        }
    }

    StackPlace TargetPlace() => productSplashTarget.Exists()
        ? new StackPlace(productSplashTarget.position, productSplashTarget.rotation, productSplashTarget.localScale)
        : new StackPlace(transform.position, transform.rotation, Vector3.One);

    void SendSplash()
    {
        if (shouldStack && productsGrid.Exists() && productsGrid.StackObjects.Count >= Production.PileLimit(factory, productsGrid)) return;
        var v = ProductionVisuals.Create(factory?.ProductKind, !shouldStack);
        if (v == null) return;
        var target = shouldStack && productsGrid.Exists() ? productsGrid.AddToStack(v.transform) : TargetPlace();
        var start = StartTr;
        var course = new ItemFlight.Course
        {
            fromPosition = start.position,
            fromEuler = v.transform.eulerAngles,
            fromScale = v.transform.localScale,
            toPosition = target.position,
            toEuler = Quat.EulerAngles(target.rotation),
            toScale = target.scale,
            positionData = stackPositionSplashData,
            rotationData = stackRotationSplashData,
            scaleData = stackScaleSplashData,
        };
        var f = ItemFlight.Start(v.gameObject, course, this, null, target);
        // A flight that landed inside Start has already been through OnFlightLanded and must not
        // be listed.
        if (f.IsFlying) currentSplashes.Add(f);
    }

    void SendProductSplashToBuyer(in StackPlace from, IInventory? buyer)
    {
        if (buyer == null) return;
        var v = ProductionVisuals.Create(factory?.ProductKind, true);
        // The look may be null when the kind has no template; Start then lands at once and the
        // goods still arrive. The flight follows the buyer as it moves and shrinks to nothing. Its
        // durations come from the stack data, falling back to the buy data and then to 0.4 when
        // neither is set.
        var course = new ItemFlight.Course
        {
            fromPosition = from.position,
            fromEuler = Quat.EulerAngles(from.rotation),
            fromScale = from.scale,
            follow = buyer.Transform,
            toEuler = Vector3.Zero,
            toScale = Vector3.Zero,
            positionData = productBuyPositionSplashData,
            rotationData = productBuyRotationSplashData,
            scaleData = productBuyScaleSplashData,
            positionTime = stackPositionSplashData,
            rotationTime = stackRotationSplashData,
            scaleTime = stackScaleSplashData,
        };
        var f = ItemFlight.Start(v != null ? v.gameObject : null, course, this, buyer, from);
        if (f.IsFlying) deliveries.Add(f);
    }

    public void OnFlightLanded(ItemFlight f)
    {
        // The buyer as payload marks a delivery. It is handed over with buyerMayBeGone false, so a
        // flight that reached its end counts as received even if the buyer has been switched off
        // meanwhile.
        if (f.payload is IInventory)
        {
            deliveries.Remove(f);
            Deliver(f, buyerMayBeGone: false);
            return;
        }
        currentSplashes.Remove(f);
        if (!shouldStack) return;
        var g = f.graphic;
        if (!g.Exists()) return;
        var obj = f.splashObject;
        var place = obj.Exists() ? new StackPlace(obj.transform.position, obj.transform.rotation, obj.transform.localScale) : f.target;
        var pg = g.GetComponent<PickupGraphics>();
        // In the air the look had to be independent of its splash object; once settled it should
        // go off together with this display, its new parent.
        if (pg != null) pg.DisableOnParentDisable = true;
        g.transform.SetParent(transform, true);
        ProductionVisuals.Place(g.transform, place);
        f.ReleaseSplashObject(true);
    }

    public void OnFlightCutShort(ItemFlight f)
    {
        if (f.payload is IInventory)
        {
            deliveries.Remove(f);
            Deliver(f, buyerMayBeGone: true);
            return;
        }
        currentSplashes.Remove(f);
        if (!f.graphic.Exists()) return;
        // When this display is going off or keeps no pile, the look has no cell to rest in and is
        // hidden. Otherwise it settles in the place reserved at launch.
        if (!shouldStack || !isActiveAndEnabled) { f.graphic.SetActive(false); return; }
        var pg = f.graphic.GetComponent<PickupGraphics>();
        if (pg != null) pg.DisableOnParentDisable = true;
        f.graphic.transform.SetParent(transform, true);
        ProductionVisuals.Place(f.graphic.transform, f.target);
    }

    void Deliver(ItemFlight f, bool buyerMayBeGone)
    {
        var buyer = f.payload as IInventory;
        if (factory == null || buyer == null) return;
        // A buyer that is not a Component has no active state and counts as alive. A destroyed or
        // disabled one gets nothing from a flight cut short: the product goes back through
        // ReturnProduct. In the other cases ProductLanded completes the sale.
        bool alive = buyer is not Component c || (c.Exists() && c.isActiveAndEnabled);
        if (alive || !buyerMayBeGone) factory.ProductLanded(buyer);
        else factory.ReturnProduct(false);
    }
}

/// <summary>The progress bar of a factory's cycle: it fills over each cycle and shows while a run lasts.</summary>
public sealed class FactoryProccessGraphic : Behaviour
{
    public Factory? factory;
    public GameObject? content;
    public Image? filler;

    [NotCopied] float cycleStart, cycleTime;
    [NotCopied] bool filling;
    [NotCopied] Factory? listened;

    protected override void OnFirstFrame()
    {
        if (content.Exists()) content.SetActive(false);
        listened = factory;
        if (listened == null) return;
        listened.ProccessLoopStartEvent.Add(OnCycleStart);
        listened.ProccessLoopEndEvent.Add(OnCycleEnd);
    }

    protected override void OnDestroyed()
    {
        if (listened == null) return;
        listened.ProccessLoopStartEvent.Remove(OnCycleStart);
        listened.ProccessLoopEndEvent.Remove(OnCycleEnd);
    }

    void OnCycleStart(float duration)
    {
        if (content.Exists()) content.SetActive(true);
        if (filler.Exists()) filler.fillAmount = 0f;
        cycleStart = Time.Now;
        cycleTime = duration;
        filling = true;
    }

    void OnCycleEnd()
    {
        // The end of a cycle is not the end of a run: while the factory is still processing, the
        // bar stays up for the next cycle.
        if (content.Exists() && (factory == null || !factory.IsProccessing)) content.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (!filling || !filler.Exists()) return;
        // One second into a cycle of four gives 0.25. A duration of zero or less counts as
        // complete at once, which also avoids dividing by zero.
        float t = cycleTime > 0f ? (Time.Now - cycleStart) / cycleTime : 1f;
        // A finished cycle empties the bar and stops the updates until OnCycleStart sets filling
        // again.
        if (t >= 1f) { filling = false; filler.fillAmount = 0f; return; }
        filler.fillAmount = Mathf.Clamp01(t);
    }
}

/// <summary>The machine of a factory: its work motion and particles while a cycle runs, its idle motion between.</summary>
public sealed class FactoryDevice : Behaviour
{
    public Factory? factory;
    public ClipPlayer? myAnimation;
    public ParticleSystem? deviceParticle;
    public string workAnimName = "";
    public string idleAnimName = "";

    [NotCopied] Factory? listened;

    protected override void OnFirstFrame()
    {
        listened = factory;
        if (listened == null) return;
        listened.ProccessLoopStartEvent.Add(OnCycleStart);
        listened.ProccessLoopEndEvent.Add(OnCycleEnd);
        if (myAnimation.Exists() && idleAnimName.Length > 0) myAnimation.Play(idleAnimName);
    }

    protected override void OnDestroyed()
    {
        if (listened == null) return;
        listened.ProccessLoopStartEvent.Remove(OnCycleStart);
        listened.ProccessLoopEndEvent.Remove(OnCycleEnd);
    }

    void OnCycleStart(float duration)
    {
        // An empty clip name means no motion for that state; the particles do not depend on it.
        if (myAnimation.Exists() && workAnimName.Length > 0) myAnimation.Play(workAnimName);
        if (deviceParticle.Exists()) deviceParticle.Play();
    }

    void OnCycleEnd()
    {
        if (myAnimation.Exists() && idleAnimName.Length > 0) myAnimation.Play(idleAnimName);
        if (deviceParticle.Exists()) deviceParticle.Stop();
    }
}

/// <summary>The figure who works at the factory through a whole run, not cycle by cycle.</summary>
public sealed class Factory_Worker : Behaviour
{
    public const string WorkingBool = "IsWorking";

    public Factory? factory;
    public Animator? myAnimator;
    public UpgradeItemData? upgradeItemData;
    [NotCopied] public bool isWorking;

    [NotCopied] Factory? listened;

    protected override void OnFirstFrame()
    {
        // Set before the factory check, so the upgrade gets its target even when this worker has
        // no factory.
        if (upgradeItemData != null) upgradeItemData.TargetTr = transform;
        listened = factory;
        if (listened == null) return;
        listened.ProccessLoopStartEvent.Add(OnCycleStart);
        listened.ProccessLoopEndEvent.Add(OnCycleEnd);
    }

    protected override void OnDestroyed()
    {
        if (listened == null) return;
        listened.ProccessLoopStartEvent.Remove(OnCycleStart);
        listened.ProccessLoopEndEvent.Remove(OnCycleEnd);
    }

    void OnCycleStart(float duration)
    {
        // Later cycles of the same run stop here because isWorking is already set. The factory
        // must report IsProccessing as true by the time it raises the start event, or the worker
        // stays idle for that cycle.
        if (isWorking || factory == null || !factory.IsProccessing) return;
        isWorking = true;
        if (myAnimator.Exists()) myAnimator.SetBool(WorkingBool, true);
    }

    void OnCycleEnd()
    {
        // Between cycles IsProccessing is still true and the work motion carries on; the worker
        // stops at the cycle end where the factory reports the run as over.
        if (!isWorking || factory == null || factory.IsProccessing) return;
        isWorking = false;
        if (myAnimator.Exists()) myAnimator.SetBool(WorkingBool, false);
    }
}

/// <summary>The label over a factory: how much of one material it holds against its capacity, with the kind's
/// icon, a line saying what that count counts, and a pulse when someone keeps filling a full factory; and, where
/// it has one, a second label with the products ready to be taken.</summary>
public sealed class FactoryDataDisplayer : Behaviour
{
    public const string PulseClip = "FactoryData_Full";

    public Factory? factory;
    public ScriptableInventoryItem? item;
    /// <summary>The fill station's filling list (raised on every pace while someone fills).</summary>
    public Listeners? fillingEvent;
    public Text? factoryCapacityDiplayer;
    public Image? icon;
    public ClipPlayer? materialDataAnim;
    public Text? countCaption;
    public string countCaptionText = "";
    public Text? productsCount, productsCaption;
    public string productsCaptionText = "";
    public Image? productsIcon;

    /// <summary>
    /// The last material count shown, kept so that a change of capacity can redraw the label
    /// without a new material update.
    /// </summary>
    [NotCopied] int lastCount;
    [NotCopied] Factory? listened;
    [NotCopied] UpgradeItemData? capacityItem;
    [NotCopied] Listeners? fillingListened;

    public string Text => factoryCapacityDiplayer.Exists() ? factoryCapacityDiplayer.text : "";
    public string Caption => countCaption.Exists() ? countCaption.text : "";
    public string ProductsText => productsCount.Exists() ? productsCount.text : "";

    protected override void OnFirstFrame()
    {
        listened = factory;
        if (listened == null) return;
        // The upgrade outlives this scene; it is let go in OnDestroyed.
        capacityItem = listened.FactoryCapacityItem;
        capacityItem?.RegisterListener(OnCapacityChanged);
        listened.MaterialsUpdatedEvent.Add(OnMaterialsUpdated);
        fillingListened = fillingEvent;
        fillingListened?.Add(OnFilling);
        Show(0);
        if (icon.Exists() && item != null) icon.sprite = item.Icon ?? ItemIcons.Get(item.iconName);
        if (countCaption.Exists()) countCaption.text = countCaptionText;
        if (productsCaption.Exists()) productsCaption.text = productsCaptionText;
        var product = listened.ProductKind;
        if (productsIcon.Exists() && product != null) productsIcon.sprite = product.Icon ?? ItemIcons.Get(product.iconName);
        if (productsCount.Exists())
        {
            listened.ProductUpdatedEvent.Add(OnProductsUpdated);
            // Read directly from the factory, so the label is right before the first product
            // event. The material label starts at 0 and waits for its first update.
            productsCount.text = CountText.Of(listened.ProductsReady);
        }
    }

    void OnProductsUpdated(IInventory? buyer, int count, bool isAtStart)
    {
        // A count below zero shows as 0.
        if (productsCount.Exists()) productsCount.text = CountText.Of(Math.Max(0, count));
    }

    protected override void OnDestroyed()
    {
        capacityItem?.UnRegisterListener(OnCapacityChanged);
        listened?.MaterialsUpdatedEvent.Remove(OnMaterialsUpdated);
        listened?.ProductUpdatedEvent.Remove(OnProductsUpdated);
        fillingListened?.Remove(OnFilling);
        capacityItem = null;
        fillingListened = null;
    }

    void Show(int count)
    {
        if (!factoryCapacityDiplayer.Exists() || factory == null) return;
        factoryCapacityDiplayer.text = CountPairText.Of(count, factory.MaxCapacity);
    }

    void OnMaterialsUpdated(IInventory? supplier, ScriptableInventoryItem kind, int count, bool isDefault, bool isAtStart)
    {
        // Kinds are matched by id, so a different object with the same id still updates this
        // label.
        if (item == null || kind == null || kind.id != item.id) return;
        lastCount = count;
        Show(count);
    }

    /// <summary>
    /// The value passed in is not used: Show reads MaxCapacity from the factory again and pairs it
    /// with the last count.
    /// </summary>
    void OnCapacityChanged(float value) => Show(lastCount);

    /// <summary>Wired to the fill station's filling list.</summary>
    public void OnFilling()
    {
        if (factory == null || !materialDataAnim.Exists()) return;
        // With a capacity of 20 the pulse needs at least 20 held. The call repeats while someone
        // fills, so a pulse already playing is left to finish rather than started over.
        if (factory.MaterialsCount(item) < factory.MaxCapacity || materialDataAnim.IsPlaying()) return;
        // Without a clip of that name the player's default clip serves as the pulse.
        if (materialDataAnim.GetClip(PulseClip) != null) materialDataAnim.Play(PulseClip);
        else materialDataAnim.Play();
    }
}
