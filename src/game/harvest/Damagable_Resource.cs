using System.Collections;

/// <summary>A harvestable: hit by hit it loses pieces and drops items, turns into a stump at zero and grows back
/// after <see cref="reviveTime"/>. Nothing is saved; every start begins whole.</summary>
public abstract class Damagable_Resource : Damagable
{
    public const string DamagingClip = "Damagable_Damaging";
    public const string ReviveClip = "Damagable_Revive";

    public float reviveTime = 25f;
    public int totalRewardAmount = 5;
    public Vector2 rotationOffsetRange = new(0f, 360f);
    public GameObject? graphic;
    public List<GameObject> parts = new();
    public GameObject? healthyMark;
    public GameObject? carftedMark;
    public ClipPlayer? myAnimation;
    public DamagablePartsAreaHandler? areaHandler;

    [NotCopied] float healWaitForSecond;
    [NotCopied] protected float currentRewardCount;
    [NotCopied] bool reviving, registeredAnim;
    [NotCopied] DamagableAnimHandler? animHandler;
    [NotCopied] IAreaDetector? listenedDetector;
    // Every hit sets the heal back and a resource at zero waits to grow: delayed calls made once, not a new step
    // function or delegate per hit.
    [NotCopied] Action? healNow, revive;
    [NotCopied] bool healWaiting;

    Action ReviveCall => revive ??= Revive;

    public int DestroyedParts { get; protected set; }
    public override float RewardPerHP { get; set; }
    public override float ReviveTime => reviveTime;
    public float CurrentRewardCount => currentRewardCount;
    /// <summary>The regrowth has started and its animation has not ended yet.</summary>
    public bool IsReviving => reviving;

    /// <summary>HP of one piece; 0 when there are no pieces.</summary>
    public float eachPartHP => parts.Count > 0 ? currentMaxHP / parts.Count : 0f;

    public IAreaDetector? AreaDetector => areaHandler.Exists() ? areaHandler.AreaDetector : null;

    // Without a detector the resource counts as green, so a lone resource still works.
    bool InGreen => AreaDetector?.IsInGreenArea ?? true;
    bool InGreenOverAll => AreaDetector?.IsInGreenAreaOverAll ?? true;

    public bool IsAlive => InGreen && IsDamagable;

    protected override void OnFirstFrame()
    {
        RewardPerHP = RewardFor(currentRewardMultiplier);
        animHandler = GetComponentInChildren<DamagableAnimHandler>(true);
        if (animHandler != null && !registeredAnim)
        {
            animHandler.ReviveAnimationFinished.Add(OnReviveAnimDone);
            registeredAnim = true;
        }
        foreach (var p in parts) if (p.Exists()) p.SetActive(false);
        Invoke(TurnGraphic);
        if (areaHandler == null) Log.Once("resource.noarea." + name, $"{name} has no area handler; it counts as inside the green.", LogLevel.Warning);
        // What the first hit, fall and regrowth need is made now, at the start, not in the frame the player first
        // reaches the resource: the tool, the clips' bindings, the delayed calls.
        TargetTool?.PreLoad();
        if (myAnimation.Exists()) myAnimation.Prepare();
        healNow ??= HealNow;
        revive ??= Revive;
        listenedDetector = AreaDetector;
        listenedDetector?.OnAreaChangeEvent.Add(CheckForResourcesList);
        CheckForResourcesList();
    }

    protected override void OnDestroyed()
    {
        listenedDetector?.OnAreaChangeEvent.Remove(CheckForResourcesList);
        if (animHandler != null) animHandler.ReviveAnimationFinished.Remove(OnReviveAnimDone);
        if (RewardItem != null) AllAliveDamagableResources.RemoveResources(RewardItem, this);
    }

    void TurnGraphic()
    {
        if (!graphic.Exists()) return;
        float min = Math.Min(rotationOffsetRange.X, rotationOffsetRange.Y), max = Math.Max(rotationOffsetRange.X, rotationOffsetRange.Y);
        graphic.transform.rotation = Quat.Euler(0f, GameRandom.Shared.Range(min, max), 0f);
    }

    float RewardFor(int multiplier)
    {
        if (!(currentMaxHP > 0f)) return 0f;
        float r = totalRewardAmount / currentMaxHP * multiplier;
        return float.IsFinite(r) && r > 0f ? r : 0f;
    }

    public void CheckForResourcesList()
    {
        var detector = AreaDetector;
        if (detector != null && !detector.HasAreaChanged) return;
        if (RewardItem == null) return;
        if (IsAlive) AllAliveDamagableResources.AddResource(RewardItem, this);
        else if (!InGreen) AllAliveDamagableResources.RemoveResources(RewardItem, this);
    }

    public override void ApplyDamage(float damageAmount, IInventory? damagerInventory)
    {
        // A full backpack takes nothing, so the hit does nothing at all.
        if (damagerInventory != null && damagerInventory.IsFull) return;
        StopHeal();
        healWaitForSecond = Math.Max(0f, reviveTime) + 3f;
        base.ApplyDamage(damageAmount, damagerInventory);
        CalculatePartsDamage();
        if (myAnimation.Exists() && myAnimation.isActiveAndEnabled && !reviving) myAnimation.Play(DamagingClip);
    }

    public override void ApplyDamage(float damageAmount, IInventory? danmagerInventory, int rewardMultiplier)
    {
        if (danmagerInventory != null && danmagerInventory.IsFull) return;
        currentRewardMultiplier = rewardMultiplier;
        RewardPerHP = RewardFor(rewardMultiplier);
        ApplyDamage(damageAmount, danmagerInventory);
    }

    public override IEnumerator Heal()
    {
        yield return Wait.Seconds(healWaitForSecond);
        HealNow();
    }

    protected override bool HealPending => healWaiting || base.HealPending;

    // The same wait as Heal's, as a delayed call.
    protected override void StartHeal()
    {
        healWaiting = true;
        Invoke(healNow ??= HealNow, healWaitForSecond);
    }

    protected override void StopHeal()
    {
        base.StopHeal();
        if (!healWaiting) return;
        healWaiting = false;
        CancelInvoke(healNow!);
    }

    void HealNow()
    {
        healWaiting = false;
        if (currentHP <= 0f) return;
        currentHP = currentMaxHP;
        CalculatePartsDamage();
    }

    /// <summary>Pieces cut off so far: none at full HP, all of them at zero.</summary>
    protected int DestroyedPartsNow()
    {
        if (parts.Count == 0) return currentHP <= 0f ? 1 : 0;
        float each = eachPartHP;
        if (!(each > 0f)) return 0;
        return Math.Clamp((int)MathF.Floor((currentMaxHP - currentHP) / each + 1e-4f), 0, parts.Count);
    }

    public virtual void CalculatePartsDamage()
    {
        int d = DestroyedPartsNow();
        DestroyedParts = d;
        bool inside = InGreenOverAll;
        if (d == 0)
        {
            SetActive(healthyMark, inside && !(currentHP <= 0f && !reviving));
            foreach (var p in parts) SetActive(p, false);
            return;
        }
        SetActive(healthyMark, false);
        for (int k = 0; k < parts.Count; k++) SetActive(parts[k], inside && (d < 2 || k > d - 2));
    }

    /// <summary>Shows what fits the current HP inside the green, and nothing outside it.</summary>
    public void RefreshLook()
    {
        if (!InGreenOverAll)
        {
            SetActive(healthyMark, false);
            SetActive(carftedMark, false);
            foreach (var p in parts) SetActive(p, false);
            return;
        }
        SetActive(carftedMark, currentHP <= 0f);
        if (reviving) { SetActive(healthyMark, true); foreach (var p in parts) SetActive(p, false); }
        else CalculatePartsDamage();
    }

    public override void OnZeroHP(IInventory? inventory)
    {
        SetActive(carftedMark, InGreenOverAll);
        base.OnZeroHP(inventory);
        currentRewardCount = 0f;
        CancelInvoke(ReviveCall);
        Invoke(ReviveCall, Math.Max(0f, reviveTime));
        if (RewardItem != null) AllAliveDamagableResources.RemoveResources(RewardItem, this);
    }

    public override void Revive()
    {
        if (reviving) return;
        reviving = true;
        if (RewardItem != null && InGreen) AllAliveDamagableResources.AddResource(RewardItem, this);
        bool inside = InGreenOverAll;
        SetActive(healthyMark, inside);
        // The regrowth starts from the whole model, not from the last piece.
        foreach (var p in parts) SetActive(p, false);
        bool playing = myAnimation.Exists() && myAnimation.isActiveAndEnabled && animHandler != null
            && myAnimation.GetClip(ReviveClip) != null && myAnimation.Play(ReviveClip);
        // Nothing to wait for: a missing clip or handler must not leave the stump for ever.
        if (!playing) OnReviveAnimDone();
    }

    public void OnReviveAnimDone()
    {
        if (!reviving) return;
        reviving = false;
        SetActive(carftedMark, false);
        currentHP = currentMaxHP;
        CalculatePartsDamage();
        ReviveEvent.Raise(this);
    }

    public override int CalculateReward(float rewardAmount)
    {
        if (!float.IsFinite(rewardAmount) || rewardAmount <= 0f) return 0;
        currentRewardCount += rewardAmount;
        if (currentRewardCount < 1f) return 0;
        float whole = MathF.Floor(currentRewardCount);
        currentRewardCount -= whole;
        return whole >= int.MaxValue ? int.MaxValue : (int)whole;
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        reviving = false;
        currentRewardCount = 0f;
        // Switched on again whole: no stump or loose pieces left from before.
        RefreshLook();
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        CancelInvoke(ReviveCall);
    }

    protected static void SetActive(GameObject? go, bool value)
    {
        if (go.Exists() && go.activeSelf != value) go.SetActive(value);
    }
}

/// <summary>A tree: axe-harvested, its leaves burst less the more of it is gone.</summary>
public sealed class Damagable_NormalTree : Damagable_Resource
{
    public InventoryItem_NormalTree? inventoryItem;
    public ParticleSystem? leavesParticle;
    public int[] leavesBurstCount = { 8, 6, 4, 4, 3 };

    public override Tool? TargetTool => inventoryItem?.Tool;
    public override ScriptableInventoryItem? RewardItem => inventoryItem?.ResourceInReturn;
    public override ScriptableInventoryItem? Item => inventoryItem;

    public override void PlayParticle()
    {
        int d = DestroyedPartsNow();
        DestroyedParts = d;
        if (leavesParticle.Exists() && leavesBurstCount != null && d <= 4 && d < leavesBurstCount.Length)
        {
            leavesParticle.SetBurstCount(0, Math.Max(0, leavesBurstCount[d]));
            leavesParticle.Play();
        }
        base.PlayParticle();
    }
}

public sealed class Damagable_Strawberry : Damagable_Resource
{
    public InventoryItems_StrawberryBush? strawberryBush;

    public override Tool? TargetTool => strawberryBush?.Tool;
    public override ScriptableInventoryItem? RewardItem => strawberryBush?.ResourceInReturn;
    public override ScriptableInventoryItem? Item => strawberryBush;
}

public sealed class Damagable_Blueberry : Damagable_Resource
{
    public InventoryItems_BlueberryBush? inventoryItem;

    public override Tool? TargetTool => inventoryItem?.Tool;
    public override ScriptableInventoryItem? RewardItem => inventoryItem?.ResourceInReturn;
    public override ScriptableInventoryItem? Item => inventoryItem;
}

public sealed class Damagable_Corn : Damagable_Resource
{
    public InventoryItems_CornBush? inventoryItem;

    public override Tool? TargetTool => inventoryItem?.Tool;
    public override ScriptableInventoryItem? RewardItem => inventoryItem?.ResourceInReturn;
    public override ScriptableInventoryItem? Item => inventoryItem;
}
