using System.Collections;
using Pellix.Splash;

/// <summary>One item lying in the world or flying through it: thrown out to the ground, then sucked into its
/// receiver. Flights are splashes; the pickup and its look are pooled.</summary>
public abstract class Pickup : PooledComponent, IAnimationEventReceiver
{
    /// <summary>How far from its landing point a pickup looks for the walkable ground.</summary>
    const float LandingReach = 1f;

    public ClipPlayer? myAnimation;
    public PickupGraphics? graphics;
    public SplashData3D? splashPosData, splashRotData;
    public SplashData3D? absorbSplashPosData, absorbSplashRotData, absorbSplashScaleData;
    public PlayerProvider? playerProvider;

    [NotCopied] protected bool hasPickedUp;
    [NotCopied] protected SplashObject3D? splashObject;
    [NotCopied] protected IInventory? inventory;
    [NotCopied] protected float radius;
    [NotCopied] protected Vector3 splashPos;
    [NotCopied] protected bool isDeactivating;
    [NotCopied] bool isBeingAbsorbed;
    [NotCopied] bool canAbsorb = true;
    // The pickup is pooled and so are its flights: made on the first throw, reused for every later one.
    [NotCopied] SplashPosition_Vector3? throwPos;
    [NotCopied] SplashRotation_Vector3? throwRot;
    [NotCopied] ISplashLerper[]? throwFlight;
    [NotCopied] PickUpAbsorbSplashPos? absorbPos;
    [NotCopied] SplashRotation_Vector3? absorbRot;
    [NotCopied] SplashScale_Vector3? absorbScale;
    [NotCopied] ISplashLerper[]? absorbFlight;

    public readonly Listeners<Pickup> onAbsorbSplashDone = new();
    public readonly Listeners<Pickup> PickUpEvent = new();
    public readonly Listeners<Pickup> OnDisableEvent = new();

    public virtual bool IsBeingAbsorbed { get => isBeingAbsorbed; set => isBeingAbsorbed = value; }
    public virtual bool CanAbsorb { get => canAbsorb; set => canAbsorb = value; }
    public abstract IInventoryItem? InventoryItem { get; set; }
    public PickupGraphics? Graphics => graphics;
    public bool HasPickedUp => hasPickedUp;
    public Vector3 SplashPos => splashPos;
    public IInventory? Inventory => inventory;

    /// <summary>Where the next suction starts from.</summary>
    public void SetSplashPos(Vector3 at) => splashPos = at;

    protected override void OnEnabled()
    {
        isDeactivating = false;
        isBeingAbsorbed = false;
        hasPickedUp = false;
        canAbsorb = true;
    }

    public virtual void Initial(IInventory? inventory, float radius)
    {
        isDeactivating = false;
        IsBeingAbsorbed = false;
        hasPickedUp = false;
        PickUpEvent.Clear();
        this.inventory = inventory;
        this.radius = float.IsFinite(radius) ? Math.Max(0f, radius) : 0f;
        if (graphics.Exists()) graphics.gameObject.SetActive(true);
        if (splashObject.Exists()) splashObject.transform.localScale = Vector3.One;
    }

    // --- the throw ------------------------------------------------------------------------------------

    /// <summary>Throws the pickup from startPos to a random point on the ground around it.</summary>
    public void SendPickSplash(Vector3 startPos)
    {
        IsBeingAbsorbed = false;
        transform.position = startPos;
        var landing = LandingPoint(startPos);
        var handler = SplashHandler.Instance;
        if (splashPosData != null) splashPosData.graphic = gameObject;
        var obj = handler.Exists() ? handler.Get3DSplashObject(splashPosData, null) : null;
        if (obj == null)
        {
            // No flights in this scene: the pickup lands at once.
            transform.position = landing;
            OnPickSplash(1f);
            OnPickSplashDone(null, null);
            return;
        }
        splashObject = obj;
        obj.transform.position = startPos;
        obj.transform.localScale = Vector3.One;
        obj.Attach(gameObject);
        PrepareThrow();
        handler!.StopSplash(throwPos!);
        handler.StopSplash(throwRot!);
        Aim(throwPos!, startPos, landing, splashPosData?.GetDuration() ?? 0.5f, obj.transform);
        Aim(throwRot!, Vector3.Zero, Vector3.Zero, splashRotData?.GetDuration() ?? 0.5f, obj.transform);
        handler.StartSplashes(throwFlight!, obj);
    }

    /// <summary>The pool made this instance: its flights, clips and listener lists are made now, not in the frame
    /// of its first throw.</summary>
    public override void ObjectInitiated()
    {
        base.ObjectInitiated();
        PrepareThrow();
        PrepareAbsorb();
        onAbsorbSplashDone.Reserve(1);
        if (myAnimation.Exists()) myAnimation.Prepare();
    }

    void PrepareThrow()
    {
        if (throwPos != null && throwRot != null && throwFlight != null && throwPos.splashData == splashPosData && throwRot.splashData == splashRotData)
            return;
        throwPos = new SplashPosition_Vector3(default, default, 0f, null, splashPosData);
        throwPos.SplashLoopEvent.Add(OnPickSplash);
        throwPos.SplashEndEvent.Add(OnPickSplashDone);
        throwRot = new SplashRotation_Vector3(default, default, 0f, null, splashRotData);
        throwFlight = new ISplashLerper[] { throwPos, throwRot };
    }

    void PrepareAbsorb()
    {
        if (absorbPos != null && absorbRot != null && absorbScale != null && absorbFlight != null && absorbPos.splashData == absorbSplashPosData
            && absorbRot.splashData == absorbSplashRotData && absorbScale.splashData == absorbSplashScaleData)
            return;
        absorbPos = new PickUpAbsorbSplashPos(default, null, 0f, null, absorbSplashPosData);
        absorbPos.SplashEndEvent.Add((_, _) => AbsorbDone());
        absorbRot = new SplashRotation_Vector3(default, default, 0f, null, absorbSplashRotData);
        absorbScale = new SplashScale_Vector3(default, default, 0f, null, absorbSplashScaleData);
        absorbFlight = new ISplashLerper[] { absorbPos, absorbRot, absorbScale };
    }

    static void Aim(SplashVector3Lerper l, Vector3 start, Vector3 end, float duration, Transform target)
    {
        l.Start = start;
        l.End = end;
        l.CurrentValue = default;
        l.duration = duration;
        l.targetTransform = target;
    }

    /// <summary>A point radius away in a random direction: the nearest walkable point within a unit of it (any area),
    /// else the point itself at height 0.</summary>
    public Vector3 LandingPoint(Vector3 startPos)
    {
        float yaw = GameRandom.Shared.Range(0f, 360f);
        var dir = Vector3.Transform(Vector3.UnitZ, Quat.AngleAxis(yaw, Vector3.UnitY));
        var point = new Vector3(startPos.X + dir.X * radius, 0f, startPos.Z + dir.Z * radius);
        if (NavMesh.SamplePosition(point, out var hit, LandingReach, NavMesh.AllAreas)) return hit.position;
        return point;
    }

    public virtual void OnPickSplash(float t) { }

    public virtual void OnPickSplashDone(ISplashLerper? lerper, ISplashObject? splashObj)
    {
        var obj = splashObject;
        splashObject = null;
        if (transform.parent != null && obj.Exists() && transform.parent == obj.transform) transform.SetParent(null, true);
        if (obj.Exists() && obj.gameObject.activeSelf)
        {
            obj.graphic = null;
            obj.gameObject.SetActive(false);
        }
        splashPos = transform.position;
    }

    // --- the suction ----------------------------------------------------------------------------------

    public virtual void PreAbsorb()
    {
        if (splashObject.Exists()) splashObject.StopAllSplashes();
        // Caught in mid-air: it stays where it was while its model flies in.
        if (splashObject.Exists() && transform.parent == splashObject.transform)
        {
            transform.SetParent(null, true);
            splashPos = transform.position;
        }
    }

    /// <summary>Sucks the model in towards endPos, following it as it moves; onDoneEvent hears the end.</summary>
    public void SendAbsorbSplash(Transform? endPos, float duration, IInventory? inventory, Action<Pickup>? onDoneEvent)
    {
        PreAbsorb();
        if (onDoneEvent != null) onAbsorbSplashDone.Add(onDoneEvent);
        var model = graphics.Exists() ? graphics.Graphic : null;
        var handler = SplashHandler.Instance;
        if (!handler.Exists() || model == null || !(duration > 0f) || !float.IsFinite(duration))
        {
            AbsorbDone();
            return;
        }
        if (absorbSplashPosData != null) absorbSplashPosData.graphic = model;
        var obj = splashObject.Exists() && splashObject.gameObject.activeSelf ? splashObject : handler.Get3DSplashObject(absorbSplashPosData, null);
        if (obj == null) { AbsorbDone(); return; }
        splashObject = obj;
        obj.transform.position = transform.position;
        obj.transform.localScale = Vector3.One;
        obj.Attach(model);
        PrepareAbsorb();
        var absorbPos = this.absorbPos!;
        var absorbRot = this.absorbRot!;
        var absorbScale = this.absorbScale!;
        handler.StopSplash(absorbPos);
        handler.StopSplash(absorbRot);
        handler.StopSplash(absorbScale);
        absorbPos.startPos = splashPos;
        absorbPos.Start = null;
        absorbPos.End = endPos;
        absorbPos.CurrentValue = default;
        absorbPos.duration = duration;
        absorbPos.targetTransform = obj.transform;
        Aim(absorbRot, transform.eulerAngles, Vector3.Zero, duration, obj.transform);
        Aim(absorbScale, Vector3.One, Vector3.Zero, duration, obj.transform);
        handler.StartSplashes(absorbFlight!, obj);
    }

    void AbsorbDone()
    {
        // Raised once per flight; the list starts empty for the next one.
        onAbsorbSplashDone.Raise(this);
        onAbsorbSplashDone.Clear();
        graphics?.ReAttachGraphic();
        splashObject = null;
    }

    // --- delivery and retirement ----------------------------------------------------------------------

    /// <summary>Delivers once and goes back to the pool; true only for the call that delivered.</summary>
    public virtual bool OnPickedUp(IInventory? targetInventory, Transform? pickedTr)
    {
        if (hasPickedUp) return false;
        PickUpEvent.Raise(this);
        hasPickedUp = true;
        gameObject.SetActive(false);
        return true;
    }

    public abstract void Deactivate();

    public void AfterDeactiveAnim()
    {
        if (gameObject.activeSelf) gameObject.SetActive(false);
    }

    public void OnAnimationEvent(string function, object? argument)
    {
        if (function == nameof(AfterDeactiveAnim)) AfterDeactiveAnim();
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        if (gameObject.activeSelf) return;
        // A flight still under way belongs to this use only: stop it and take the model back.
        if (splashObject.Exists())
        {
            splashObject.StopAllSplashes();
            if (splashObject.graphic == gameObject || (graphics.Exists() && splashObject.graphic == graphics.Graphic)) splashObject.graphic = null;
            if (splashObject.gameObject.activeSelf) splashObject.gameObject.SetActive(false);
        }
        splashObject = null;
        onAbsorbSplashDone.Clear();
        graphics?.ReAttachGraphic();
        OnDisableEvent.Raise(this);
        OnDisableEvent.Clear();
    }
}
