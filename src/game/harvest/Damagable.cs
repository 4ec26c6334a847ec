using System.Collections;

/// <summary>Something with hit points that takes hits: resources, the player, enemies.</summary>
public interface IDamagable
{
    float MaxHP { get; set; }
    float CurrentHP { get; set; }
    bool IsDamagable { get; }
    float RewardPerHP { get; }
    float ReviveTime { get; }
    bool IsHealable { get; set; }
    Transform Transform { get; }
    void ApplyDamage(float damageAmount, IInventory? damagerInventory);
    void ApplyDamage(float damageAmount, IInventory? danmagerInventory, int rewardMultiplier);
    void OnZeroHP(IInventory? inventory);
    /// <summary>
    /// Turns a fractional reward into whole items. Damagable_Resource carries the remainder over,
    /// so call it once per hit: at 0.5 per HP, a hit of 3 gives 1.5, returns 1 and keeps 0.5; the
    /// next such hit makes 2 and returns 2.
    /// </summary>
    int CalculateReward(float rewardAmount);
    void Revive();
    IEnumerator Heal();
    Listeners<IDamagable, IInventory?> ZeroHPEvent { get; }
    Listeners<IDamagable> ReviveEvent { get; }
    Listeners<float, IInventory?> DamageEvent { get; }
    /// <summary>The hit sound, played at a point (audio wiring comes with the sounds).</summary>
    Action<Vector3>? DamageSFX { get; }
    Tool? TargetTool { get; }
    ScriptableInventoryItem? RewardItem { get; }
    ScriptableInventoryItem? Item { get; }
}

/// <summary>The hit points of anything that can be hit, with the hit, zero-HP and revive events.</summary>
public abstract class Damagable : Behaviour, IDamagable
{
    public float maxHP = 10f;
    public bool isHealable;
    public IParticleEffect? damageParticle;
    public Action<Vector3>? damageSFX;

    [NotCopied] protected int currentRewardMultiplier = 1;
    [NotCopied] protected float currentMaxHP;
    [NotCopied] protected float currentHP;
    [NotCopied] protected bool isHealableCurrently;
    [NotCopied] protected StepHandle? healCoroutine;

    public Listeners<IDamagable, IInventory?> ZeroHPEvent { get; } = new();
    public Listeners<IDamagable> ReviveEvent { get; } = new();
    public Listeners<float, IInventory?> DamageEvent { get; } = new();

    /// <summary>
    /// Changes the limit for this life only: maxHP is untouched, currentHP is not adjusted, and the
    /// next enable overwrites the value. Keep it at 0 or above, because Math.Clamp in ApplyDamage
    /// throws when its upper bound is below its lower one.
    /// </summary>
    public float MaxHP { get => currentMaxHP; set => currentMaxHP = value; }
    public float CurrentHP { get => currentHP; set => currentHP = value; }
    public virtual bool IsHealable { get => isHealableCurrently; set => isHealableCurrently = value; }
    public virtual bool IsDamagable => currentHP > 0f;
    public virtual float RewardPerHP { get; set; }
    public virtual float ReviveTime => 0f;
    public virtual Tool? TargetTool => null;
    public virtual ScriptableInventoryItem? RewardItem => null;
    public virtual ScriptableInventoryItem? Item => null;
    public Transform Transform => transform;
    public Action<Vector3>? DamageSFX => damageSFX;
    public int CurrentRewardMultiplier => currentRewardMultiplier;

    [NotCopied] Action<float, IInventory?, int>? applyDamageCall;

    /// <summary>The three-argument hit as one delegate for the object's life, for hit events to add and remove.</summary>
    public Action<float, IInventory?, int> ApplyDamageCall => applyDamageCall ??= ApplyDamage;

    protected override void OnCreated()
    {
        applyDamageCall ??= ApplyDamage;
        // Whoever hears the zero takes itself off the list while it is raised (the player, the tool selector).
        ZeroHPEvent.Reserve(4);
        ResetHP();
    }

    protected override void OnEnabled() => ResetHP();

    protected override void OnDisabled() => StopHeal();

    void ResetHP()
    {
        if (!float.IsFinite(maxHP) || maxHP < 0f)
        {
            Log.Once("damagable.maxhp." + name, $"{name}: maxHP {maxHP} is not usable; using 0.", LogLevel.Warning);
            maxHP = 0f;
        }
        currentMaxHP = currentHP = maxHP;
        isHealableCurrently = isHealable;
    }

    public virtual void ApplyDamage(float damageAmount, IInventory? damagerInventory)
    {
        // With HP at zero a later hit stops here, so ZeroHPEvent is not raised again until the
        // points are refilled.
        if (!IsDamagable) return;
        if (!float.IsFinite(damageAmount))
        {
            Log.Once("damagable.damage." + name, $"{name}: a hit of {damageAmount} ignored.", LogLevel.Warning);
            return;
        }
        // HP is clamped but listeners get the full amount: a hit of 5 on 3 HP leaves 0 and still
        // reports 5, which is what DamagableRewarder bases its reward on.
        currentHP = Math.Clamp(currentHP - damageAmount, 0f, currentMaxHP);
        DamageEvent.Raise(damageAmount, damagerInventory);
        // A heal already waiting is left to run, so further hits do not postpone it here;
        // Damagable_Resource stops it before each hit to restart the wait. A heal started by a
        // killing blow is cancelled in OnZeroHP.
        if (IsHealable && !HealPending && isActiveAndEnabled) StartHeal();
        if (damageParticle != null) PlayParticle();
        if (damageSFX != null) PlaySFX();
        if (currentHP <= 0f) OnZeroHP(damagerInventory);
    }

    public virtual void ApplyDamage(float damageAmount, IInventory? danmagerInventory, int rewardMultiplier)
    {
        // Stored before the hit because DamageEvent listeners run inside it. A later two-argument
        // hit leaves this multiplier in place.
        currentRewardMultiplier = rewardMultiplier;
        ApplyDamage(damageAmount, danmagerInventory);
    }

    public abstract IEnumerator Heal();

    public virtual void OnZeroHP(IInventory? inventory)
    {
        currentHP = 0f;
        ZeroHPEvent.Raise(this, inventory);
        StopHeal();
    }

    /// <summary>
    /// Damagable_Resource overrides this without calling it, and raises ReviveEvent only once its
    /// regrowth has ended.
    /// </summary>
    public virtual void Revive()
    {
        currentHP = currentMaxHP;
        ReviveEvent.Raise(this);
    }

    public virtual void PlayParticle() => damageParticle?.Play();

    public virtual void PlaySFX() => damageSFX?.Invoke(transform.position);

    public abstract int CalculateReward(float rewardAmount);

    /// <summary>A heal is on its way.</summary>
    protected virtual bool HealPending => healCoroutine != null && healCoroutine.IsRunning;

    /// <summary>Starts the way to the heal: <see cref="Heal"/> as a step function.</summary>
    protected virtual void StartHeal() => healCoroutine = healHandle = StartStep(Heal(), healHandle);

    // The last heal's handle, started again by the next heal once it has ended.
    [NotCopied] StepHandle? healHandle;

    protected virtual void StopHeal()
    {
        healCoroutine?.Stop();
        healCoroutine = null;
    }
}
