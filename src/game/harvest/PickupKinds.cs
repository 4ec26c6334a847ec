/*
 * Takes a thrown pickup from its landing to its retirement in one of two ways. The worker's kind
 * starts its own suction flight a short random delay after landing, and the end of that flight
 * only retires the object; its item enters an inventory through a separate AddToInventory call.
 * The player's kind switches on its collider late in the throw, then waits for a suction such as
 * PickupManager's or for its optional countdown; its item is added in OnPickedUp. For both, Create
 * takes an instance from the pool and runs Initial, and SendPickSplash must follow to throw it.
 */
using System.Collections;
using Pellix.Splash;

/// <summary>A pickup for a worker or any inventory that is not the player: the item is added at once and the
/// pickup only shows the flight into the receiver.</summary>
public abstract class PickUp_AutoAbsorb : Pickup
{
    public Vector2 absorbDelayRange = new(0.05f, 0.3f);
    public Vector2 absorbTimeRange = new(0.3f, 0.5f);

    // A worker's cut sends pickups all day: their callbacks are made once per pickup, not once per flight.
    [NotCopied] Action? startAbsorb;
    [NotCopied] Action<Pickup>? afterAbsorb;

    /// <summary>The end of the absorb flight as a callback, the same object every time.</summary>
    public Action<Pickup> AfterAbsorbDoneCall => afterAbsorb ??= AfterAbsorbDone;

    public float GetAbsorbTime() => Pick(absorbTimeRange);

    /// <summary>
    /// Accepts the two ends in either order: (0.5, 0.3) gives a value between 0.3 and 0.5. Equal
    /// ends return that number without drawing from the shared random source.
    /// </summary>
    static float Pick(Vector2 range)
    {
        float a = Math.Min(range.X, range.Y), b = Math.Max(range.X, range.Y);
        return a == b ? a : GameRandom.Shared.Range(a, b);
    }

    public override void OnPickSplashDone(ISplashLerper? lerper, ISplashObject? splashObj)
    {
        base.OnPickSplashDone(lerper, splashObj);
        Invoke(startAbsorb ??= StartAbsorb, Math.Max(0f, Pick(absorbDelayRange)));
    }

    void StartAbsorb()
    {
        var receiver = inventory?.Transform;
        SendAbsorbSplash(receiver, GetAbsorbTime(), inventory, AfterAbsorbDoneCall);
    }

    /// <summary>
    /// ResourcePickup_AutoAbsorb keeps the base OnPickedUp, which raises PickUpEvent and switches
    /// the object off but adds nothing, so arrival does not count the item again.
    /// </summary>
    public void AfterAbsorbDone(Pickup p) => OnPickedUp(inventory, inventory?.Transform);

    /// <summary>
    /// Retires without delivering: PickUpEvent is raised but hasPickedUp stays false. When the clip
    /// plays, the object stays active until an AfterDeactiveAnim animation event switches it off.
    /// </summary>
    public override void Deactivate()
    {
        if (isDeactivating) return;
        isDeactivating = true;
        PickUpEvent.Raise(this);
        if (myAnimation.Exists() && myAnimation.GetClip(ResourcePickup_TriggerAbsorb.DeactivateClip) != null)
            myAnimation.Play(ResourcePickup_TriggerAbsorb.DeactivateClip);
        else AfterDeactiveAnim();
    }
}

/// <summary>A pickup for the player: it lies on the ground until the player's pickup area touches it.</summary>
public abstract class PickUp_TriggerAbsorb : Pickup
{
    public const string IdleClip = "Pickup_Idle";
    public const string RotateClip = "PickUp_Rotate";
    public const string DeactivateClip = "Pickup_Deactivate";

    public Collider? triggerCollider;
    public float absorbableThreshold = 0.7f;
    public float timeout = 20f;
    [NotCopied] public bool hasTimeout;

    [NotCopied] StepHandle? timeoutStep;
    [NotCopied] WaitSeconds? timeoutWait;

    public bool HasTimeOut { get => hasTimeout; set => hasTimeout = value; }
    public bool IsAbsorbable => triggerCollider.Exists() && triggerCollider.enabled;

    protected override void OnEnabled()
    {
        base.OnEnabled();
        // Keeps the pickup untouchable early in the throw; OnPickSplash switches the collider back
        // on.
        if (triggerCollider.Exists()) triggerCollider.enabled = false;
    }

    public override void Initial(IInventory? inventory, float radius)
    {
        CheckTimeout();
        if (myAnimation.Exists()) myAnimation.Play(IdleClip);
        base.Initial(inventory, radius);
    }

    public override void OnPickSplash(float t)
    {
        // At the default 0.7, t = 0.6 leaves the collider off and t = 0.7 switches it on, so the
        // pickup can be caught before it lands. splashPos is set first because a suction starts
        // from it.
        if (t >= absorbableThreshold && triggerCollider.Exists() && !triggerCollider.enabled)
        {
            splashPos = transform.position;
            triggerCollider.enabled = true;
        }
    }

    public override void OnPickSplashDone(ISplashLerper? lerper, ISplashObject? splashObj)
    {
        base.OnPickSplashDone(lerper, splashObj);
        if (triggerCollider.Exists()) triggerCollider.enabled = true;
        if (myAnimation.Exists() && !isDeactivating) myAnimation.Play(RotateClip);
    }

    public override void ObjectInitiated()
    {
        base.ObjectInitiated();
        // Built once per instance and kept through the pool, so a timeout changed later does not
        // affect this instance.
        timeoutWait ??= TimeoutWait();
    }

    WaitSeconds TimeoutWait() => Wait.Seconds(Math.Max(0f, float.IsFinite(timeout) ? timeout : 0f));

    void CheckTimeout()
    {
        timeoutWait ??= TimeoutWait();
        if (!hasTimeout || isDeactivating) return;
        // A pickup prepared again must not keep an earlier countdown running beside the new one.
        timeoutStep?.Stop();
        timeoutStep = StartStep(TimeOut());
    }

    IEnumerator TimeOut()
    {
        yield return timeoutWait;
        if (!IsBeingAbsorbed) Deactivate();
    }

    public override void PreAbsorb()
    {
        timeoutStep?.Stop();
        timeoutStep = null;
        base.PreAbsorb();
    }

    public override void Deactivate()
    {
        if (isDeactivating) return;
        isDeactivating = true;
        PickUpEvent.Raise(this);
        // With the collider off, the player's area cannot catch the pickup while the closing clip
        // plays.
        if (triggerCollider.Exists()) triggerCollider.enabled = false;
        if (myAnimation.Exists() && myAnimation.isActiveAndEnabled && myAnimation.GetClip(DeactivateClip) != null)
            myAnimation.Play(DeactivateClip);
        else AfterDeactiveAnim();
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        timeoutStep?.Stop();
        timeoutStep = null;
    }
}

/// <summary>The player's pickup of one item kind, as each kind names it for its trigger pickups.</summary>
public sealed class ResourcePickup_TriggerAbsorb : PickUp_TriggerAbsorb
{
    public ScriptableInventoryItem? inventoryItem;
    public int value = 1;
    public ScriptableInventoryItem? cash;

    public int Value => value;
    public override IInventoryItem? InventoryItem { get => inventoryItem; set => inventoryItem = value as ScriptableInventoryItem; }

    public static ResourcePickup_TriggerAbsorb? Create(ResourcePickup_TriggerAbsorb? template, IInventory? inventory, float radius)
        => Create(template, inventory, false, radius);

    public static ResourcePickup_TriggerAbsorb? Create(ResourcePickup_TriggerAbsorb? template, IInventory? inventory, bool hasTimeOut, float radius)
    {
        if (!template.Exists()) { Log.Once("pickup.notemplate", "A trigger pickup was asked for without a template; skipped.", LogLevel.Warning); return null; }
        var p = template.GetPooled();
        if (p == null) return null;
        // Set before Initial, which starts the countdown only if this is already true.
        p.hasTimeout = hasTimeOut;
        p.Initial(inventory, radius);
        return p;
    }

    public override bool OnPickedUp(IInventory? targetInventory, Transform? pickedTr)
    {
        // The object is retired before the item is added, so PickUpEvent listeners run while the
        // inventory does not hold it yet. A second call in the same use stops here and adds
        // nothing.
        if (!base.OnPickedUp(targetInventory, pickedTr)) return false;
        // A full backpack gets nothing; the item is gone.
        if (targetInventory != null && !targetInventory.IsFull && value > 0 && inventoryItem != null)
            targetInventory.Add(inventoryItem, value, pickedTr);
        // True means the pickup was retired, even when a full or missing inventory received
        // nothing.
        return true;
    }
}

/// <summary>A worker's pickup of one item kind: counted at creation, then only seen flying in.</summary>
public sealed class ResourcePickup_AutoAbsorb : PickUp_AutoAbsorb
{
    public ScriptableInventoryItem? inventoryItem;
    public int value = 1;
    public ScriptableInventoryItem? cash;

    public override IInventoryItem? InventoryItem { get => inventoryItem; set => inventoryItem = value as ScriptableInventoryItem; }

    public static ResourcePickup_AutoAbsorb? Create(ResourcePickup_AutoAbsorb? template, IInventory? inventory, float radius)
    {
        if (!template.Exists()) { Log.Once("autopickup.notemplate", "An auto pickup was asked for without a template; skipped.", LogLevel.Warning); return null; }
        var p = template.GetPooled();
        p?.Initial(inventory, radius);
        return p;
    }

    /// <summary>
    /// Adds the whole value on each call, so call it once per pickup; neither Create nor the flight
    /// does it. IsFull is checked before the add, without comparing value to the room left.
    /// </summary>
    public void AddToInventory(IInventory? target, Transform? pickedTr)
    {
        if (target != null && value > 0 && !target.IsFull && inventoryItem != null) target.Add(inventoryItem, value, pickedTr);
    }
}
