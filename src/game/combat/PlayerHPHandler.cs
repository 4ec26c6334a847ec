using System.Collections;

/// <summary>The player's health: blows and the dead land outside the safe bubbles take it, standing in a safe bubble
/// heals it back along a curve, and at zero the player falls and is revived after <see cref="reviveTime"/>.</summary>
public sealed class PlayerHPHandler : Attackable, IPlayerHealth
{
    public float reviveTime = 6f;
    public float healTimeFor1HP = 0.04f;
    public AnimationCurve healCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public PlayerBubbleHandler? bubbleHandler;
    public IParticleEffect? healParticle;

    [NotCopied] float healDuration;
    [NotCopied] PlayerBubbleHandler? listened;
    [NotCopied] Action? healOnEnter, stopHealOnExit, revive;
    [NotCopied] Action<float>? onOutsideDamage;

    public readonly Listeners<float> HealingEvent = new();
    public readonly Listeners AfterHealEvent = new();

    public override float ReviveTime => reviveTime;
    public override bool IsAttackable => IsDamagable;
    public override float RewardPerHP { get => 0f; set { } }
    public float HealDuration => healDuration;

    /// <summary>Heals only inside a safe bubble, while healing is on, and while alive.</summary>
    public override bool IsHealable
    {
        get => bubbleHandler.Exists() && bubbleHandler.IsInsideSafeBubble && isHealableCurrently && IsDamagable;
        set => isHealableCurrently = value;
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        revive = Revive;
    }

    protected override void OnFirstFrame()
    {
        if (!bubbleHandler.Exists()) bubbleHandler = GetComponent<PlayerBubbleHandler>();
        if (!bubbleHandler.Exists()) return;
        listened = bubbleHandler;
        listened.EnteredSafeBubbleEvent.Add(healOnEnter ??= HealOnBubbleEnter);
        listened.ExitedSafeBubbleEvent.Add(stopHealOnExit ??= StopHealOnBubbleExit);
        listened.OutsideBubbleDamageEvent.Add(onOutsideDamage ??= OnOutsideOfBubbleDamage);
        // Standing in a bubble from the first contact on: a heal owed then starts now.
        if (listened.IsInsideSafeBubble) HealOnBubbleEnter();
    }

    protected override void OnDestroyed()
    {
        if (listened == null) return;
        listened.EnteredSafeBubbleEvent.Remove(healOnEnter);
        listened.ExitedSafeBubbleEvent.Remove(stopHealOnExit);
        listened.OutsideBubbleDamageEvent.Remove(onOutsideDamage);
        listened = null;
    }

    public override void ApplyDamage(float damageAmount, IInventory? damagerInventory)
    {
        if (!IsDamagable) return;
        // A hit restarts the heal from the new health.
        healCoroutine?.Stop();
        healCoroutine = null;
        base.ApplyDamage(damageAmount, damagerInventory);
    }

    public void OnOutsideOfBubbleDamage(float damageAmount) => ApplyDamage(damageAmount, null);

    public void HealOnBubbleEnter()
    {
        if (IsHealable && healCoroutine == null && isActiveAndEnabled) StartHeal();
    }

    /// <summary>Stops the heal but keeps its handle: walking back in without a new hit does not heal again.</summary>
    public void StopHealOnBubbleExit()
    {
        healCoroutine?.Stop();
        healParticle?.Stop();
    }

    /// <summary>From the next frame's end, the health goes up along the heal curve to full, a step each frame's end,
    /// while the player lives. The player is healed after every blow: one run is kept and started again.</summary>
    public override IEnumerator Heal()
    {
        healRun ??= new HealRun(this);
        healRun.Reset();
        return healRun;
    }

    [NotCopied] HealRun? healRun;

    sealed class HealRun(PlayerHPHandler hp) : IEnumerator
    {
        int state;
        float startHP, t, passed;

        public object? Current => Wait.EndOfFrame;

        public void Reset() => state = 0;

        public bool MoveNext()
        {
            switch (state)
            {
                case 0:
                    state = 1;
                    return true;
                case 1:
                    hp.healDuration = (hp.currentMaxHP - hp.currentHP) * hp.healTimeFor1HP;
                    if (!(hp.healDuration > 0f) || !float.IsFinite(hp.healDuration)) { state = 3; return false; }
                    hp.healParticle?.Play();
                    startHP = hp.currentHP;
                    t = passed = 0f;
                    state = 2;
                    goto case 2;
                case 2:
                    if (t < 1f && hp.IsDamagable)
                    {
                        t = passed / hp.healDuration;
                        passed = Math.Min(passed + Time.FrameDelta, hp.healDuration);
                        float k = Math.Clamp(hp.healCurve != null ? hp.healCurve.Evaluate(t) : t, 0f, 1f);
                        hp.currentHP = startHP + (hp.currentMaxHP - startHP) * k;
                        hp.HealingEvent.Raise(hp.currentHP);
                        return true;
                    }
                    state = 3;
                    hp.healParticle?.Stop();
                    if (t >= 1f) hp.AfterHealEvent.Raise();
                    return false;
                default:
                    return false;
            }
        }
    }

    public override void OnZeroHP(IInventory? inventory)
    {
        if (bubbleHandler.Exists()) bubbleHandler.SetBubbleActivation(false);
        CancelAllInvoke();
        base.OnZeroHP(inventory);
        healParticle?.Stop();
        Analytics.DesignEvent("PlayerDeath:" + LevelManager.LevelPrefix);
        Invoke(revive ??= Revive, Math.Max(0f, float.IsFinite(reviveTime) ? reviveTime : 0f));
    }

    public override void Revive()
    {
        if (bubbleHandler.Exists()) bubbleHandler.SetBubbleActivation(true);
        base.Revive();
    }

    public override int CalculateReward(float rewardAmount) => 0;

    // Nothing shoots at the player and nothing makes it flinch.
    public override void ApplyBulletDamage(float damageAmount, IInventory? damagerInventory, Vector3 contactPoint) { }
    public override void AfterDamageAction() { }
}
