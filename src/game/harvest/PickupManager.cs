/// <summary>The player's pickup area: pickups it touches are sucked in and reach the inventory on arrival.
/// Pickups in flight count as carried, so the backpack never overfills.</summary>
public sealed class PickupManager : Behaviour
{
    public readonly Listeners<ResourcePickup_TriggerAbsorb> PickedUp = new();
    public float pickupAbsorbDuration = 0.25f;
    public SimpleTrigger? simpleTrigger;

    [NotCopied] IInventory? inventory;
    /// <summary>
    /// An entry is both a count and a claim: whichever removes it, the end of the flight or
    /// OnDisabled, makes the delivery.
    /// </summary>
    [NotCopied] readonly List<Pickup> absorbingPickups = new();
    /// <summary>
    /// Remembers the trigger subscribed to, so OnDestroyed unsubscribes from that one even if
    /// simpleTrigger has changed since.
    /// </summary>
    [NotCopied] SimpleTrigger? listened;
    [NotCopied] Action<Pickup>? onAbsorbPickUpDone;

    public bool CanAbsorb { get; set; } = true;
    /// <summary>Pickups in suction flight; never below 0.</summary>
    public int resourceInProgressCount => absorbingPickups.Count;
    public IInventory? Inventory => inventory;

    /// <summary>
    /// With 8 carried, 2 in flight and a capacity of 10 this is true, since 8 + 2 &gt;= 10. A
    /// pickup in flight counts as 1 whatever its value. The cast to long keeps the sum from
    /// overflowing.
    /// </summary>
    public bool IsInventoryFull => (long)PlayerResourceCount.Value + resourceInProgressCount >= PlayerMaxCapacity.Value;

    protected override void OnCreated()
    {
        inventory = GetComponent<IInventory>();
        if (inventory == null) Log.Warning($"{name}: the pickup manager has no inventory beside it; pickups are left lying.");
        listened = simpleTrigger;
        listened?.onTriggerEnterEvent.Add(OnTriggerEntered);
    }

    protected override void OnDestroyed() => listened?.onTriggerEnterEvent.Remove(OnTriggerEntered);

    void OnTriggerEntered(Collider other)
    {
        if (!CanAbsorb || !other.Exists() || inventory == null || IsInventoryFull) return;
        var body = other.attachedRigidbody;
        if (!body.Exists()) return;
        var pickup = body.GetComponent<ResourcePickup_TriggerAbsorb>();
        if (pickup != null) AbsorbPickup(pickup);
    }

    public void AbsorbPickup(Pickup p)
    {
        if (!p.Exists() || absorbingPickups.Contains(p) || p.IsBeingAbsorbed || !p.CanAbsorb || p.HasPickedUp) return;
        // Zero, negative and NaN durations deliver at once without a flight; the negated test
        // catches NaN, for which every comparison is false.
        if (!(pickupAbsorbDuration > 0f))
        {
            p.OnPickedUp(inventory, transform);
            MonetizationTools.VibrationManager.HEAVY_CLICK();
            return;
        }
        // Must be listed before the flight is sent: SendAbsorbSplash can finish within the call
        // when no flight is possible, and OnAbsorbPickUpDone delivers only listed pickups.
        absorbingPickups.Add(p);
        p.IsBeingAbsorbed = true;
        p.SendAbsorbSplash(transform, pickupAbsorbDuration, inventory, onAbsorbPickUpDone ??= OnAbsorbPickUpDone);
    }

    void OnAbsorbPickUpDone(Pickup p)
    {
        // Delivered already when the manager was switched off: nothing more to count.
        if (!absorbingPickups.Remove(p)) return;
        p.OnPickedUp(inventory, transform);
        MonetizationTools.VibrationManager.HEAVY_CLICK();
    }

    protected override void OnDisabled()
    {
        // Delivers everything still in flight. Clearing the list first makes a late
        // OnAbsorbPickUpDone return without delivering, and the loop runs over a copy that the
        // clearing does not touch.
        var inFlight = absorbingPickups.ToArray();
        absorbingPickups.Clear();
        foreach (var p in inFlight)
            if (p.Exists()) p.OnPickedUp(inventory, transform);
    }

    protected override void OnEnabled() => absorbingPickups.RemoveAll(p => !p.Exists() || p.HasPickedUp);
}
