/// <summary>Turns the damage a resource takes into pickups: thrown on the ground for the player, flown straight
/// in for a worker.</summary>
public sealed class DamagableRewarder : Behaviour
{
    /// <summary>More pickups than this from one hit are added without a flight, so no hit floods the scene.</summary>
    public const int MaxPickupsPerHit = 64;
    public static readonly Vector2 ScatterRadius = new(2.5f, 3.5f);
    const float ThrowHeight = 1.5f;

    public Damagable? damagableObject;
    public PooledComponent? gameNotifPrefab;
    public Transform? notifPos;
    [NotCopied] public ScriptableInventoryItem? damagableItem;

    [NotCopied] Damagable? listened;

    /// <summary>Raised with the count and the kind of every reward, for notices over the resource.</summary>
    public readonly Listeners<int, ScriptableInventoryItem?> RewardedEvent = new();

    protected override void OnFirstFrame()
    {
        if (!damagableObject.Exists()) { Log.Warning($"{name}: the rewarder has no resource to reward for."); return; }
        listened = damagableObject;
        listened.DamageEvent.Add(OnDamage);
        damagableItem = damagableObject.RewardItem;
        // The player's pickups of this kind are made now, at the start, not in the frame of the first hit.
        damagableItem?.TriggerPickupPrefab?.PreLoad();
    }

    protected override void OnDestroyed() => listened?.DamageEvent.Remove(OnDamage);

    void OnDamage(float damageAmount, IInventory? damagerInventory)
    {
        // Nobody to give it to: no reward, and nothing owed later.
        if (damagerInventory == null || !damagableObject.Exists()) return;
        int n = damagableObject.CalculateReward(damagableObject.RewardPerHP * damageAmount);
        if (n <= 0) return;
        var kind = damagableItem ?? damagableObject.RewardItem;
        if (kind == null) { Log.Once("rewarder.nokind." + name, $"{name}: nothing to reward; the resource has no reward kind.", LogLevel.Warning); return; }
        int flown = Math.Min(n, MaxPickupsPerHit);
        var from = transform.position + new Vector3(0, ThrowHeight, 0);
        int direct = n - flown;
        if (damagerInventory.IsPlayer)
        {
            var template = kind.TriggerPickupPrefab as ResourcePickup_TriggerAbsorb;
            for (int i = 0; i < flown; i++)
            {
                var p = ResourcePickup_TriggerAbsorb.Create(template, damagerInventory, Radius());
                if (p == null) { direct += flown - i; break; }
                p.SendPickSplash(from);
            }
        }
        else
        {
            var template = kind.PickupPrefab as ResourcePickup_AutoAbsorb;
            for (int i = 0; i < flown; i++)
            {
                var p = ResourcePickup_AutoAbsorb.Create(template, damagerInventory, Radius());
                if (p == null) { direct += flown - i; break; }
                p.transform.position = from;
                p.SetSplashPos(transform.position);
                p.SendAbsorbSplash(damagerInventory.Transform, p.GetAbsorbTime(), damagerInventory, p.AfterAbsorbDoneCall);
                p.AddToInventory(damagerInventory, damagerInventory.Transform);
            }
        }
        // Without a pickup to carry them, the items go straight into the inventory.
        if (direct > 0 && !damagerInventory.IsFull) damagerInventory.Add(kind, direct, transform);
        RewardedEvent.Raise(n, kind);
        if (gameNotifPrefab is NotifOverHead noticeTemplate && NotifOverHead.Create(noticeTemplate) is { } notice)
            notice.SetData(notifPos.Exists() ? notifPos.position : transform.position + new Vector3(0, ThrowHeight * 2f, 0), n,
                kind.icon ?? ItemIcons.Get(kind.iconName), 7f, "+", true);
    }

    static float Radius() => GameRandom.Shared.Range(ScatterRadius.X, ScatterRadius.Y);
}

/// <summary>Switches the hit colliders off while the resource is a stump.</summary>
public sealed class DamagableCollider : Behaviour
{
    public Damagable? damagable;
    public List<Collider> myColliders = new();

    [NotCopied] Damagable? listened;

    protected override void OnFirstFrame()
    {
        if (!damagable.Exists()) return;
        listened = damagable;
        listened.ZeroHPEvent.Add(OnZeroHP);
        listened.ReviveEvent.Add(OnRevive);
    }

    protected override void OnDestroyed()
    {
        listened?.ZeroHPEvent.Remove(OnZeroHP);
        listened?.ReviveEvent.Remove(OnRevive);
    }

    void OnZeroHP(IDamagable d, IInventory? i) => SetColliders(false);
    void OnRevive(IDamagable d) => SetColliders(true);

    void SetColliders(bool on)
    {
        foreach (var c in myColliders) if (c.Exists()) c.enabled = on;
    }
}

/// <summary>Shows a resource's visuals only inside a green area, and its withered look outside it. The hit
/// collider hangs under <see cref="shadow"/>, so a resource can be targeted exactly while it is alive to see.</summary>
public sealed class DamagablePartsAreaHandler : Behaviour
{
    public Damagable_Resource? damagable;
    /// <summary>The area detector (anything that answers <see cref="IAreaDetector"/>).</summary>
    public Behaviour? areaDetector;
    public List<GameObject> parts = new();
    public GameObject? shadow;
    /// <summary>Shown instead of the living resource outside every green area.</summary>
    public GameObject? witheredMark;

    [NotCopied] bool wasInsideLife;
    [NotCopied] IAreaDetector? listened;

    public IAreaDetector? AreaDetector => areaDetector.Exists() ? areaDetector as IAreaDetector : null;
    public bool WasInsideLife => wasInsideLife;

    protected override void OnFirstFrame()
    {
        listened = AreaDetector;
        listened?.OnAreaChangeEvent.Add(OnAreaChanged);
        bool inside = Inside;
        SetLook(inside);
        Invoke(() =>
        {
            wasInsideLife = AreaDetector?.IsInGreenArea ?? true;
            if (!Inside) SetLook(false);
        });
    }

    protected override void OnDestroyed() => listened?.OnAreaChangeEvent.Remove(OnAreaChanged);

    bool Inside => AreaDetector?.IsInGreenAreaOverAll ?? true;

    void OnAreaChanged()
    {
        bool inside = Inside;
        if (inside == wasInsideLife) return;
        wasInsideLife = inside;
        SetLook(inside);
    }

    void SetLook(bool inside)
    {
        if (shadow.Exists() && shadow.activeSelf != inside) shadow.SetActive(inside);
        if (witheredMark.Exists() && witheredMark.activeSelf == inside) witheredMark.SetActive(!inside);
        if (damagable.Exists()) damagable.RefreshLook();
        else foreach (var p in parts) if (p.Exists()) p.SetActive(false);
    }
}

/// <summary>Hears the end of the regrowth clip on the animated child and passes it on.</summary>
public sealed class DamagableAnimHandler : Behaviour, IAnimationEventReceiver
{
    public readonly Listeners ReviveAnimationFinished = new();

    public void OnReviveAnimDone() => ReviveAnimationFinished.Raise();

    public void OnAnimationEvent(string function, object? argument)
    {
        if (function == nameof(OnReviveAnimDone)) OnReviveAnimDone();
    }

    protected override void OnDestroyed() => ReviveAnimationFinished.Clear();
}

/// <summary>Put on a hit collider's object so a detector finds the resource behind the collider.</summary>
public sealed class DamagablePointer : Behaviour
{
    public Damagable? damagable;
    public Damagable? Damagable => damagable.Exists() ? damagable : null;
}

/// <summary>Turns a cluster of resources to a random yaw once, so groves do not all look alike.</summary>
public sealed class DamagableGroupHelper : Behaviour
{
    public Vector2 rotationInWorldRange = new(0f, 360f);

    protected override void OnFirstFrame()
    {
        float a = Math.Min(rotationInWorldRange.X, rotationInWorldRange.Y), b = Math.Max(rotationInWorldRange.X, rotationInWorldRange.Y);
        transform.rotation = Quat.Euler(0f, a == b ? a : GameRandom.Shared.Range(a, b), 0f);
    }
}
