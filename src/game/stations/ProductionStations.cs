/// <summary>Shared by the production pads: the pace curve, the contact filter and the level gate.</summary>
static class ProductionPads
{
    public const float DefaultPace = 0.2f;

    /// <summary>
    /// Gives the wait for the count-th step of a service. Without a curve it is 0.2 at every count;
    /// a curve value that is negative, NaN or infinite becomes 0, so no bad number reaches a wait.
    /// </summary>
    public static float PaceAt(AnimationCurve? curve, int count)
    {
        float v = curve != null ? curve.Evaluate(count) : DefaultPace;
        return float.IsFinite(v) && v > 0f ? v : 0f;
    }

    /// <summary>The inventory on the body of a contact that passes the layer and tag filter.</summary>
    public static bool TryGetInventory(Collider other, int layer, List<string> tags, out IInventory key)
    {
        // Holds null on every false return, so callers may use the key only after true.
        key = null!;
        // The parameter is a bit mask, not a layer number: an object on layer 6 tests bit 64, so a
        // mask of 64 or 65 lets it through and a mask of 6 does not.
        if ((layer & (1 << (other.gameObject.layer & 31))) == 0) return false;
        // An empty list lets every tag pass; otherwise one match is enough.
        if (tags.Count > 0)
        {
            bool tagged = false;
            for (int i = 0; i < tags.Count && !tagged; i++) tagged = other.CompareTag(tags[i]);
            if (!tagged) return false;
        }
        // Looked up on the rigidbody's object, so several colliders of one body all lead to the
        // same inventory, which serves as the key of a visit. A collider without a rigidbody is no
        // visitor.
        var inventory = other.attachedRigidbody?.GetComponent<IInventory>();
        if (inventory == null) return false;
        key = inventory;
        return true;
    }
}

// --- the factory's fill pad ----------------------------------------------------------------------------

/// <summary>Where visitors put materials into a factory. Shown from its level on; its highlight says the factory
/// has run out of a material.</summary>
public sealed class FactoryFillStation : Station_Base<Factory>
{
    public int unlockLevel;
    public StationVisual_Standard? visuals;

    [NotCopied] Action<int>? onLevel;
    [NotCopied] Factory? listened;

    protected override void OnFirstFrame()
    {
        onLevel ??= ApplyLevel;
        // Removed before it is added, so running this again cannot leave two registrations. The
        // delegate is kept in a field so that the same one is handed to both calls and to
        // OnDestroyed.
        LevelNumber.UnRegister(onLevel);
        LevelNumber.Register(onLevel);
        // Remembered so that OnDestroyed unsubscribes from the factory that was subscribed to,
        // whatever Value gives by then.
        listened = Value;
        if (listened.Exists())
        {
            listened.MaterialsUpdatedEvent.Remove(OnMaterialsUpdated);
            listened.MaterialsUpdatedEvent.Add(OnMaterialsUpdated);
            // Nothing is told about an empty stock at the start: the highlight starts from what is held.
            bool anyEmpty = false;
            var kinds = listened.MaterialKinds;
            // One kind at 0 is enough: stocks of 3 and 0 light the highlight, 3 and 1 leave it
            // dark.
            for (int i = 0; i < kinds.Count; i++) anyEmpty |= listened.MaterialsCount(kinds[i]) <= 0;
            ShowNeed(anyEmpty);
        }
        // Called directly with the current level, so the pad is right from the start without
        // waiting for a level change.
        ApplyLevel(LevelNumber.Value);
    }

    protected override void OnDestroyed()
    {
        // Done on destruction and not on disabling: ApplyLevel switches this very object off below
        // its level, and it must still hear the level that switches it on again.
        if (onLevel != null) LevelNumber.UnRegister(onLevel);
        if (listened.Exists()) listened.MaterialsUpdatedEvent.Remove(OnMaterialsUpdated);
        listened = null;
    }

    void ApplyLevel(int level)
    {
        bool open = level >= unlockLevel;
        if (!this.Exists()) return;
        gameObject.SetActive(open);
        if (visuals.Exists()) visuals.gameObject.SetActive(open);
    }

    void OnMaterialsUpdated(IInventory? supplier, ScriptableInventoryItem item, int count, bool isDefault, bool isAtStart) => ShowNeed(count == 0);

    void ShowNeed(bool show)
    {
        // The visuals and their effect are both optional; a pad without them just shows no
        // highlight.
        if (visuals.Exists() && visuals.ActiveEffect.Exists()) visuals.ActiveEffect.SetActive(show);
    }
}

/// <summary>Puts one unit of each material the visitor can pay for into the factory every pace, for as long as the
/// visitor stays.</summary>
public sealed class FactoryFillStationActivator : StationActivator_Base<IInventory>, IPadRefusal
{
    public int layer;
    public List<string> tags = new();
    public AnimationCurve? timeBetweenPurchases;

    [NotCopied] Factory? factory;
    /// <summary>
    /// Paces done in the current service, used as the position on the pace curve. It is one counter
    /// for the whole pad, set to 0 when a visitor is accepted and again after a release.
    /// </summary>
    [NotCopied] public int currentMaterialUnloading;

    /// <summary>Raised on every pace while someone fills.</summary>
    public readonly Listeners FillingEvent = new();

    public Factory? Factory => factory;

    protected override void SetUp()
    {
        base.SetUp();
        // Null both when the station is of another type and when it has no factory. Guard then
        // turns everyone down.
        factory = (station as FactoryFillStation)?.Value;
        if (factory == null) Log.Warning($"{name}: the fill station has no factory.");
    }

    protected override bool TryGetKey(Collider other, out IInventory key) => ProductionPads.TryGetInventory(other, layer, tags, out key);

    protected override bool Guard(IInventory key) => factory.Exists();

    protected override void OnAccepted(IInventory key) => currentMaterialUnloading = 0;

    protected override float InitialPace(IInventory key) => ProductionPads.PaceAt(timeBetweenPurchases, 0);

    /// <summary>
    /// State 0 waits out the activation time, state 1 announces the filling and waits one pace, and
    /// state 2 repeats itself. Nothing here ends the loop while he stays, even when the factory
    /// takes nothing, so he can arrive empty and be served once he brings something.
    /// </summary>
    protected override bool StationAction(Visit visit)
    {
        switch (visit.state)
        {
            case 0: return visit.Then(1, waitForActivationTime);
            case 1:
                FillingEvent.Raise();
                return visit.Then(2, waitForRepeatTime);
            case 2:
                FillingEvent.Raise();
                // Uses the counter before it goes up: the first supply sets the pace for 0, the
                // second for 1. It goes up on every pace, whether or not a material was taken.
                SetPace(ProductionPads.PaceAt(timeBetweenPurchases, currentMaterialUnloading));
                if (factory.Exists()) factory.SupplyMaterial(visit.key, visit.key.IsPlayer);
                currentMaterialUnloading++;
                return visit.Then(2, waitForRepeatTime);
            default: return false;
        }
    }

    protected override void ExitHook(IInventory key)
    {
        // A visitor who leaves while another is still filling does not end the purchase for both.
        if (IsOnlyVisitor(key) && factory.Exists()) factory.OnPurchaseDone();
    }

    protected override void AfterRelease(IInventory key) => currentMaterialUnloading = 0;

    bool IPadRefusal.TryGetVisitor(Collider other, out IInventory visitor) => TryGetKey(other, out visitor);

    /// <summary>Nothing of his fits a unit: the factory is full of what he brings, he brings too few for a unit,
    /// or none at all.</summary>
    string? IPadRefusal.RefusalFor(IInventory visitor)
    {
        if (!factory.Exists()) return null;
        var recipe = factory.TradeInfo;
        // Each of these keeps the first kind found for its reason, so with several materials the
        // recipe's order decides which one is named.
        ScriptableInventoryItem? full = null, none = null, fewKind = null;
        int few = 0;
        for (int i = 0; i < recipe.tradableItems.Count; i++)
        {
            var info = recipe.tradableItems[i];
            var kind = info?.tradableItem;
            if (kind == null) continue;
            int held = visitor.GetItemAmount(kind);
            // A full kind can't be filled whatever he holds, so it never counts as missing; it is
            // a reason only when he brought some of it.
            if (factory.IsMaterialsFull(kind))
            {
                if (held > 0) full ??= kind;
                continue;
            }
            // One kind he can pay for is enough for the pad to serve him, so the reasons gathered
            // so far are dropped. For a unit of 2 logs, holding 2 ends here, 1 makes it the "few"
            // kind and 0 the "none" kind.
            if (held >= info!.Count) return null;
            if (held > 0) { if (fewKind == null) { fewKind = kind; few = info.Count; } }
            else none ??= kind;
        }
        // A full stock is told first, then too few for a unit, then none at all. If he brings
        // nothing and every material is full, there is no line.
        if (full != null) return PadWords.NoRoomFor(full);
        var product = factory.ProductKind;
        // Reads like "2 logs make a plank". The made count is at least 1, so an empty list of
        // returned items still gives a proper sentence. Without a product this reason is passed
        // over.
        if (fewKind != null && product != null) return PadWords.UnitOf(fewKind, few, product, Math.Max(1, recipe.returningItems.Count));
        return none != null ? PadWords.NoItem(none) : null;
    }

    // The fill loop runs as long as he stands here: it takes his logs at its next pace.
    void IPadRefusal.OnRefusalLifted(IInventory visitor) { }
}

// --- the factory's product pad -------------------------------------------------------------------------

/// <summary>Where visitors take the factory's products. Its object follows the level; its visuals stay off.</summary>
public sealed class FactoryProductStation : Station_Base<Factory>
{
    public int unlockLevel;
    public GameObject? visuals;

    [NotCopied] Action<int>? onLevel;

    protected override void OnFirstFrame()
    {
        onLevel ??= ApplyLevel;
        // The same remove-then-add as on the fill pad, and again undone only in OnDestroyed,
        // because ApplyLevel can switch this object off while it must keep listening.
        LevelNumber.UnRegister(onLevel);
        LevelNumber.Register(onLevel);
        ApplyLevel(LevelNumber.Value);
    }

    protected override void OnDestroyed()
    {
        if (onLevel != null) LevelNumber.UnRegister(onLevel);
    }

    void ApplyLevel(int level)
    {
        // A level change may still reach this after the object is destroyed, when its gameObject
        // must not be touched.
        if (!this.Exists()) return;
        gameObject.SetActive(level >= unlockLevel);
        if (visuals.Exists()) visuals.SetActive(false);
    }
}

/// <summary>Hands the factory's products to the visitor one pace at a time until the visitor is full; a product
/// made while the visitor still stands there starts the service again.</summary>
public sealed class FactoryProductStationActivator : StationActivator_Base<IInventory>, IPadRefusal
{
    public const float StartPace = 0.4f;

    public int layer;
    public List<string> tags = new();
    public AnimationCurve? timeBetweenPurchases;

    [NotCopied] Factory? factory;
    /// <summary>
    /// Set for whichever visitor is accepted, not just the player. OnProductUpdates serves nobody
    /// while it is false.
    /// </summary>
    [NotCopied] public bool isPlayerInStation;
    /// <summary>
    /// The last inventory whose contact entered, noted even when Guard then turns it down.
    /// OnProductUpdates starts the service for this one.
    /// </summary>
    [NotCopied] public IInventory? slllerInventory;
    /// <summary>
    /// Products handed out since a visitor was last found full, and the position on the pace curve.
    /// Leaving early does not reset it.
    /// </summary>
    [NotCopied] public int count;
    [NotCopied] Action<IInventory?, int, bool>? onProducts;

    /// <summary>How many products went to the visitor in a run of service.</summary>
    public readonly Listeners<int> UnloadingDoneEvent = new();

    public Factory? Factory => factory;

    protected override void SetUp()
    {
        base.SetUp();
        factory = (station as FactoryProductStation)?.Value;
        if (factory == null) { Log.Warning($"{name}: the product station has no factory."); return; }
        onProducts ??= OnProductUpdates;
        factory.ProductUpdatedEvent.Add(onProducts);
        // InitialPace gives back the pace in force, so the first visit needs one set here. The
        // curve takes over once state 1 is reached.
        SetPace(StartPace);
    }

    protected override void OnDestroyed()
    {
        if (factory.Exists() && onProducts != null) factory.ProductUpdatedEvent.Remove(onProducts);
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        // Cleared with the visitor, so a product made after the pad was switched off does not
        // start serving someone who may be gone.
        isPlayerInStation = false;
        slllerInventory = null;
    }

    protected override bool TryGetKey(Collider other, out IInventory key) => ProductionPads.TryGetInventory(other, layer, tags, out key);

    protected override void OnEnterTrigger(Collider other)
    {
        if (other.Exists() && TryGetKey(other, out var key)) slllerInventory = key;
        base.OnEnterTrigger(other);
    }

    /// <summary>
    /// A full visitor is not served on entry; once he has room, PadNotice calls OnRefusalLifted,
    /// which resumes the service.
    /// </summary>
    protected override bool Guard(IInventory key) => factory.Exists() && !key.IsFull;

    protected override void OnAccepted(IInventory key) => isPlayerInStation = true;

    // The pace carries on from where the last visit left it.
    protected override float InitialPace(IInventory key) => repeatActionTime;

    protected override bool StationAction(Visit visit)
    {
        var visitor = visit.key;
        switch (visit.state)
        {
            case 0: return visit.Then(1, waitForActivationTime);
            case 1:
                if (!factory.Exists()) return false;
                // Set before the hand-over, so the wait after the first product of a run is the
                // curve's value at 0, after the second at 1.
                SetPace(ProductionPads.PaceAt(timeBetweenPurchases, count));
                if (visitor.IsFull)
                {
                    // Closes the run in order: the total is raised before it is cleared, and
                    // IsOnlyVisitor is asked before Forget, while he is still on the books. With
                    // count at 0, AfterRelease does not report the same run twice.
                    if (count != 0) UnloadingDoneEvent.Raise(count);
                    count = 0;
                    if (IsOnlyVisitor(visitor)) factory.OnPurchaseDone();
                    Forget(visitor);
                    return false;
                }
                if (factory.GetProccessedStuff(visitor))
                {
                    count++;
                    return visit.Then(1, waitForRepeatTime);
                }
                // Nothing was handed over, so it looks again each frame and not each pace; a fresh
                // product goes to him almost at once and count stays as it was.
                return visit.Then(1, Wait.EndOfFrame);
            default: return false;
        }
    }

    /// <summary>A new product while the visitor stands here with the service ended: serve again.</summary>
    void OnProductUpdates(IInventory? inventory, int products, bool isAtStart)
    {
        var visitor = slllerInventory;
        // A visitor with a running service is left to it, since its own loop picks the product up;
        // starting another would serve him twice over.
        if (!isPlayerInStation || visitor == null || stationCoroutines.ContainsKey(visitor) || !isActiveAndEnabled) return;
        StartAction(visitor);
    }

    protected override void OnExitTrigger(Collider other)
    {
        if (!other.Exists() || !TryGetKey(other, out var key)) return;
        // Cleared before the base lets him go, so a product reported during that cannot start the
        // service again.
        isPlayerInStation = false;
        base.OnExitTrigger(other);
    }

    protected override void ExitHook(IInventory key) => slllerInventory = null;

    protected override void AfterRelease(IInventory key)
    {
        // Reports a run cut short by leaving; a visitor who was filled up had his run reported in
        // state 1.
        if (count != 0) UnloadingDoneEvent.Raise(count);
    }

    bool IPadRefusal.TryGetVisitor(Collider other, out IInventory visitor) => TryGetKey(other, out visitor);

    /// <summary>
    /// An empty factory is no refusal: the visit goes on waiting for the next product, so only a
    /// full backpack gets a line.
    /// </summary>
    string? IPadRefusal.RefusalFor(IInventory visitor) => visitor.IsFull ? PadWords.BackpackFull : null;

    void IPadRefusal.OnRefusalLifted(IInventory visitor)
    {
        // Named again before resuming, since the field may be empty or hold a later visitor, and
        // OnProductUpdates goes by it.
        slllerInventory = visitor;
        Resume(visitor);
    }
}

// --- the raw-materials pad -----------------------------------------------------------------------------

/// <summary>Where visitors take units from a raw-material place. Shown once the place is available.</summary>
public sealed class RawMaterialsStation : Station_Base<RawMaterialsPlace>
{
    [NotCopied] RawMaterialsPlace? listened;
    [NotCopied] Action? onActivate;

    protected override void OnFirstFrame()
    {
        listened = Value;
        if (!listened.Exists()) { Log.Warning($"{name}: the raw-materials station has no place."); return; }
        onActivate ??= Show;
        // Taken off first, so a second run of this cannot make Show fire twice for one activation.
        listened.ActivateEvent.Remove(onActivate);
        listened.ActivateEvent.Add(onActivate);
        // Hides the pad until its place is active. The subscription lasts while the object is off,
        // which is how Show can bring it back; nothing here hides it again later.
        gameObject.SetActive(listened.IsActive);
    }

    protected override void OnDestroyed()
    {
        if (listened.Exists() && onActivate != null) listened.ActivateEvent.Remove(onActivate);
        listened = null;
    }

    void Show()
    {
        if (this.Exists()) gameObject.SetActive(true);
    }
}

/// <summary>Hands the place's units to the visitor one pace at a time until the visitor is full.</summary>
public sealed class RawMaterialsStationActivator : StationActivator_Base<IInventory>, IPadRefusal
{
    public int layer;
    public List<string> tags = new();
    public AnimationCurve? timeBetweenPurchases;

    [NotCopied] RawMaterialsPlace? itemsPlacer;
    [NotCopied] public IInventory? inventory;

    public RawMaterialsPlace? Place => itemsPlacer;

    protected override void SetUp()
    {
        base.SetUp();
        itemsPlacer = (station as RawMaterialsStation)?.Value;
        if (itemsPlacer == null) Log.Warning($"{name}: the raw-materials station has no place.");
    }

    // An unavailable place neither serves nor notices anyone leaving.
    protected override bool TryGetKey(Collider other, out IInventory key)
    {
        // Assigned first, because the checks below can stop before TryGetInventory gives it a
        // value.
        key = null!;
        return itemsPlacer.Exists() && itemsPlacer.IsActive && ProductionPads.TryGetInventory(other, layer, tags, out key);
    }

    protected override bool Guard(IInventory key) => !key.IsFull;

    protected override void OnAccepted(IInventory key) => inventory = key;

    protected override float InitialPace(IInventory key) => ProductionPads.PaceAt(timeBetweenPurchases, 0);

    /// <summary>
    /// Unlike the product pad, this waits one more pace in state 1 before the first unit, so even
    /// an early visitor gets nothing until the activation time and a pace have passed.
    /// </summary>
    protected override bool StationAction(Visit visit)
    {
        var visitor = visit.key;
        switch (visit.state)
        {
            case 0: return visit.Then(1, waitForActivationTime);
            case 1: return visit.Then(2, waitForRepeatTime);
            case 2:
                if (!itemsPlacer.Exists()) return false;
                if (visitor.IsFull)
                {
                    // Ends the visit and puts the place's count back to 0, so the next service
                    // starts at the beginning of the pace curve.
                    Forget(visitor);
                    itemsPlacer.ItemRecievedCount = 0;
                    return false;
                }
                // The count is kept by the place and read after the unit is taken. When nothing
                // was taken the pace stays, and the next try comes a pace later.
                if (itemsPlacer.GetItem(visitor)) SetPace(ProductionPads.PaceAt(timeBetweenPurchases, itemsPlacer.ItemRecievedCount));
                return visit.Then(2, waitForRepeatTime);
            default: return false;
        }
    }

    protected override void ExitHook(IInventory key) => inventory = null;

    protected override void AfterRelease(IInventory key)
    {
        // Covers a visitor who leaves before he is full, so the next one does not carry on at his
        // point of the curve.
        if (itemsPlacer.Exists()) itemsPlacer.ItemRecievedCount = 0;
    }

    bool IPadRefusal.TryGetVisitor(Collider other, out IInventory visitor) => TryGetKey(other, out visitor);

    string? IPadRefusal.RefusalFor(IInventory visitor) => visitor.IsFull ? PadWords.BackpackFull : null;

    /// <summary>
    /// The service ended when he was full, so it has to be started again, unlike the fill pad's
    /// loop, which is still running.
    /// </summary>
    void IPadRefusal.OnRefusalLifted(IInventory visitor) => Resume(visitor);
}
