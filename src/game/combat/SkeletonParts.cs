/// <summary>A skeleton's hit points: sword blows make it flinch, shots push its turn, at zero it greys and turns
/// along the last shot. Skeletons never heal.</summary>
public sealed class SkeletonHPHandler : Attackable
{
    /// <summary>
    /// The skeleton this handler belongs to. It is checked with Exists before use, so without one
    /// damage still counts but there is no turn at death and no flinch.
    /// </summary>
    public Skeleton? skeleton;
    public Color deathCol = new(0.5f, 0.5f, 0.52f);
    public List<MeshRenderer> characterMesh = new();
    /// <summary>
    /// Looked up on the same object in OnFirstFrame, so it is null for a blow that comes earlier.
    /// ApplyDamage checks for that.
    /// </summary>
    [NotCopied] public FlashEffect? FEffect;

    public override bool IsAttackable => IsDamagable;
    /// <summary>
    /// The setter drops what it is given, so the reward stays zero whatever is assigned.
    /// </summary>
    public override float RewardPerHP { get => 0f; set { } }

    protected override void OnEnabled()
    {
        // Whatever the designer ticked, a skeleton does not heal.
        isHealable = false;
        // Runs after the flag is cleared, so enabling code in the base that reads isHealable finds
        // it false.
        base.OnEnabled();
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        // Listeners of these three events are dropped at each disable. One that is still wanted
        // after the skeleton is enabled again has to add itself anew.
        ZeroHPEvent.Clear();
        ReviveEvent.Clear();
        DamageEvent.Clear();
    }

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        FEffect = GetComponent<FlashEffect>();
    }

    /// <summary>Every blow that lands flashes the model, the sword's as well as a shot's: the sword is what hits them.</summary>
    public override void ApplyDamage(float damageAmount, IInventory? damagerInventory)
    {
        // Read before the base call, because the blow itself may use up the last hit points and
        // change IsDamagable. This way the killing blow flashes too, while a NaN or infinite
        // amount does not.
        bool lands = IsDamagable && float.IsFinite(damageAmount);
        base.ApplyDamage(damageAmount, damagerInventory);
        if (lands && FEffect.Exists()) FEffect!.Flash();
    }

    /// <summary>
    /// Goes through ApplyDamage, so a shot gets the same flash as a sword blow. The contact point
    /// is not used.
    /// </summary>
    public override void ApplyBulletDamage(float damageAmount, IInventory? damagerInventory, Vector3 contactPoint)
    {
        if (!IsDamagable) return;
        ApplyDamage(damageAmount, damagerInventory);
    }

    public override void OnZeroHP(IInventory? inventory)
    {
        base.OnZeroHP(inventory);
        // ShotDir points from the victim back to the place of firing; Projectile.AfterHit sets it
        // just before the damage. Dropping Y keeps the body upright: (0.6, 0.8, 0) becomes (0.6,
        // 0, 0) and is normalized to (1, 0, 0). A shot from straight above leaves no direction, so
        // the rotation stays as it was.
        var dir = new Vector3(ShotDir.X, 0f, ShotDir.Z);
        if (skeleton.Exists() && dir.LengthSquared() > 1e-10f) skeleton.transform.rotation = Quat.LookRotation(Vec3.Normalized(dir), Vector3.UnitY);
    }

    public override void AfterDamageAction()
    {
        // The IsAlive test keeps a dead skeleton from being pulled into the flinch state. The
        // flinch is marked as over by SkeletonAnimEventHandler.AfterReactAnim.
        if (skeleton.Exists() && skeleton.IsAlive && skeleton.reactToHitState.Exists()) skeleton.ChangeState(skeleton.reactToHitState);
    }

    /// <summary>
    /// Ends at its first step, so even a caller that starts it without looking at isHealable
    /// restores nothing.
    /// </summary>
    public override System.Collections.IEnumerator Heal() { yield break; }

    public override int CalculateReward(float rewardAmount) => 0;
}

/// <summary>The skeleton's machete, chosen while a target stands within its reach trigger.</summary>
public sealed class SkeletonWeaponSelector : MeleeWeaponSelector
{
    /// <summary>
    /// A bit mask, not a layer number: layer 3 is chosen by the value 8.
    /// </summary>
    public int targetLayer;
    public SimpleTrigger? trigger;

    /// <summary>
    /// The trigger that was really subscribed to, kept apart from the public field so that
    /// OnDestroyed unsubscribes from the same one even if the field has been reassigned.
    /// </summary>
    [NotCopied] SimpleTrigger? listened;
    /// <summary>
    /// Kept because Remove must be given the same delegates that Add received.
    /// </summary>
    [NotCopied] Action<Collider>? onEnter, onExit;

    protected override void OnFirstFrame()
    {
        if (!trigger.Exists()) return;
        listened = trigger;
        listened.onTriggerEnterEvent.Add(onEnter ??= OnEnter);
        listened.onTriggerExitEvent.Add(onExit ??= OnExit);
    }

    protected override void OnDestroyed()
    {
        if (listened != null)
        {
            listened.onTriggerEnterEvent.Remove(onEnter);
            listened.onTriggerExitEvent.Remove(onExit);
        }
        listened = null;
        // Comes after the trigger is let go, so no late enter can put a target into the list the
        // base has just emptied.
        base.OnDestroyed();
    }

    /// <summary>
    /// Finds the attackable a collider stands for, or null when the collider is gone, its layer is
    /// outside the mask, or it carries no pointer.
    /// </summary>
    Attackable? Behind(Collider c)
    {
        if (!c.Exists() || (targetLayer & (1 << c.gameObject.layer)) == 0) return null;
        var p = c.GetComponent<AttackablePointer>();
        return p.Exists() ? p.Attackable : null;
    }

    void OnEnter(Collider c)
    {
        // A target already tracked is ignored by OnAttackableDetection, so a second collider of
        // the same one does not add it twice.
        if (Behind(c) is { } a) OnAttackableDetection(a, true);
    }

    void OnExit(Collider c)
    {
        // A target that died in reach has already left the list; its exit then changes nothing.
        if (Behind(c) is { } a) OnAttackableDetection(a, false);
    }
}

/// <summary>Passes the skeleton's clip moments on: the blade's impact and the end of the flinch.</summary>
public sealed class SkeletonAnimEventHandler : Behaviour, IAnimationEventReceiver
{
    /// <summary>
    /// Taken from the method names, so renaming either method also changes the string its clip
    /// event must carry.
    /// </summary>
    public const string Attack = nameof(OnAttack), ReactDone = nameof(AfterReactAnim);

    public Skeleton? skeleton;

    public void OnAttack()
    {
        if (skeleton.Exists() && skeleton.attackState.Exists()) skeleton.attackState.Attack();
    }

    public void AfterReactAnim()
    {
        if (skeleton.Exists() && skeleton.reactToHitState.Exists()) skeleton.reactToHitState.IsReactDone = true;
    }

    /// <summary>
    /// Any other function name is ignored, and the argument is not read.
    /// </summary>
    public void OnAnimationEvent(string function, object? argument)
    {
        if (function == Attack) OnAttack();
        else if (function == ReactDone) AfterReactAnim();
    }
}

/// <summary>Switches an enemy's colliders off while it is dead, so it is neither seen nor hit, and on again at its
/// revival.</summary>
public sealed class EnemyColliderHandler : Behaviour
{
    public Attackable? attackable;

    [NotCopied] public List<Collider> colliders = new();
    [NotCopied] Attackable? listened;
    [NotCopied] Action<IDamagable, IInventory?>? onZero;
    [NotCopied] Action<IDamagable>? onRevive;

    protected override void OnFirstFrame()
    {
        // Inactive children are included. The list is taken once, so a collider added later is not
        // switched.
        colliders = GetComponentsInChildren<Collider>(true);
        if (!attackable.Exists()) return;
        listened = attackable;
        listened.ZeroHPEvent.Add(onZero ??= (_, _) => Set(false));
        listened.ReviveEvent.Add(onRevive ??= _ => Set(true));
    }

    protected override void OnDestroyed()
    {
        listened?.ZeroHPEvent.Remove(onZero);
        listened?.ReviveEvent.Remove(onRevive);
        listened = null;
    }

    /// <summary>
    /// Revival turns on every collider in the list, whatever its state was before the death.
    /// </summary>
    void Set(bool on)
    {
        foreach (var c in colliders) if (c.Exists() && c.enabled != on) c.enabled = on;
    }
}

/// <summary>Coins burst out of an attackable when something with an inventory kills it: thrown on the ground for the
/// player, flown straight in for a worker.</summary>
public sealed class AttackableRewarder : Behaviour
{
    public static readonly Vector2 ScatterRadius = new(4.5f, 6f);

    public Attackable? attackable;
    public int rewardCount = 4;
    public ScriptableInventoryItem? rewardItem;

    [NotCopied] Attackable? listened;
    [NotCopied] Action<IDamagable, IInventory?>? onZero;

    public int Rewarded { get; private set; }

    protected override void OnFirstFrame()
    {
        rewardItem?.TriggerPickupPrefab?.PreLoad();
        if (!attackable.Exists()) return;
        listened = attackable;
        listened.ZeroHPEvent.Add(onZero ??= OnZeroHP);
    }

    protected override void OnDestroyed()
    {
        listened?.ZeroHPEvent.Remove(onZero);
        listened = null;
    }

    static float Radius() => GameRandom.Shared.Range(ScatterRadius.X, ScatterRadius.Y);

    void OnZeroHP(IDamagable damagable, IInventory? inventory)
    {
        // A death without an inventory behind it pays nothing, and neither does a missing item or
        // a count of zero or less.
        if (inventory == null || rewardItem == null || rewardCount <= 0) return;
        if (inventory.IsPlayer)
        {
            var template = rewardItem.TriggerPickupPrefab as ResourcePickup_TriggerAbsorb;
            var from = transform.position + new Vector3(0, 1.5f, 0);
            for (int i = 0; i < rewardCount; i++)
                ResourcePickup_TriggerAbsorb.Create(template, inventory, Radius())?.SendPickSplash(from);
        }
        else
        {
            var template = rewardItem.PickupPrefab as ResourcePickup_AutoAbsorb;
            var from = transform.position + new Vector3(0, 1f, 0);
            for (int i = 0; i < rewardCount; i++)
            {
                var p = ResourcePickup_AutoAbsorb.Create(template, inventory, Radius());
                if (p == null) continue;
                p.transform.position = from;
                p.SetSplashPos(transform.position);
                p.SendAbsorbSplash(inventory.Transform, p.GetAbsorbTime(), inventory, p.AfterAbsorbDone);
                // Called in the same pass that starts the flight, not when the coin arrives.
                p.AddToInventory(inventory, inventory.Transform);
            }
        }
        // Counts the coins due, including one for which Create returned null.
        Rewarded += rewardCount;
    }
}
