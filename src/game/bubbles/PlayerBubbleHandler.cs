using System.Collections;

/// <summary>Knows whether the player stands inside a safe bubble (overlaps are counted), and sizes the player's
/// own bubble by the player's health every frame.</summary>
public sealed class PlayerBubbleHandler : Behaviour
{
    public PlayerLifeBubble? playerLifeBubble;
    public SimpleTrigger? trigger;
    public int lifeAreaLayer = GameLayers.Mask(GameLayers.LifeArea);
    public IPlayerHealth? playerHPHandler;
    /// <summary>Health lost per second outside, at first; the curve over seconds outside multiplies it.</summary>
    public float hpDrainSpeed = 3f;
    public AnimationCurve? hpDrainCurveInTime;
    public IParticleEffect? waterDrippingParticle;

    [NotCopied] public int availableBubbleCount;
    public bool IsInsideSafeBubble { get; private set; }
    public readonly Listeners EnteredSafeBubbleEvent = new();
    public readonly Listeners ExitedSafeBubbleEvent = new();
    /// <summary>Health lost outside, per frame.</summary>
    public readonly Listeners<float> OutsideBubbleDamageEvent = new();

    [NotCopied] Action<Collider>? onEnter, onExit;
    [NotCopied] SimpleTrigger? listened;

    // Listening starts when enabled, so the first physics step's contacts count; see BaseAreaDetector.
    protected override void OnEnabled() => Listen();

    protected override void OnFirstFrame()
    {
        Listen();
        if (listened == null) Log.Warning($"PlayerBubbleHandler on '{name}' has no trigger; the player never counts as safe.");
        StartStep(FollowHealth());
    }

    void Listen()
    {
        if (listened != null || trigger == null) return;
        onEnter ??= OnEnter;
        onExit ??= OnExit;
        listened = trigger;
        listened.onTriggerEnterEvent.Add(onEnter);
        listened.onTriggerExitEvent.Add(onExit);
    }

    protected override void OnDestroyed()
    {
        if (listened == null) return;
        listened.onTriggerEnterEvent.Remove(onEnter);
        listened.onTriggerExitEvent.Remove(onExit);
        listened = null;
    }

    /// <summary>Shows or hides the player's own bubble (the player's death and revival call it).</summary>
    public void SetBubbleActivation(bool active) => playerLifeBubble?.gameObject.SetActive(active);

    /// <summary>Current health over its maximum; 0 when there is no maximum to speak of.</summary>
    public static float HealthFraction(IPlayerHealth? health)
    {
        if (health == null) return 1f;
        float max = health.CurrentMaxHP, hp = health.CurrentHP;
        if (!(max > 0f) || !float.IsFinite(max) || !float.IsFinite(hp)) return 0f;
        return hp / max;
    }

    [NotCopied] float outsideFor;
    [NotCopied] float drain = float.NaN;

    /// <summary>Seconds spent outside since the last safe bubble.</summary>
    public float OutsideFor => outsideFor;

    IEnumerator FollowHealth()
    {
        outsideFor = 0f;
        drain = hpDrainSpeed;
        while (true)
        {
            yield return Wait.EndOfFrame;
            if (playerHPHandler != null && playerLifeBubble.Exists()) playerLifeBubble.ChangeRadius(HealthFraction(playerHPHandler));
            if (IsInsideSafeBubble)
            {
                outsideFor = 0f;
                drain = hpDrainSpeed;
                if (waterDrippingParticle != null && waterDrippingParticle.IsPlaying) waterDrippingParticle.Stop();
                continue;
            }
            if (waterDrippingParticle != null && !waterDrippingParticle.IsPlaying) waterDrippingParticle.Play();
            float dt = Time.FrameDelta;
            if (float.IsFinite(drain) && drain > 0f && dt > 0f) OutsideBubbleDamageEvent.Raise(drain * dt);
            outsideFor += dt;
            drain = hpDrainSpeed * (hpDrainCurveInTime != null ? hpDrainCurveInTime.Evaluate(outsideFor) : 1f);
        }
    }

    bool IsSafeArea(Collider other)
    {
        if (!other.Exists()) return false;
        if ((lifeAreaLayer & (1 << other.gameObject.layer)) <= 0) return false;
        if (other.tag != LifeAreaTags.LifeArea && other.tag != LifeAreaTags.Seperated) return false;
        var bubble = other.attachedRigidbody?.GetComponent<LifeBubble_Base>();
        return bubble != null && bubble.IsStable;
    }

    void OnEnter(Collider other)
    {
        if (!IsSafeArea(other)) return;
        IsInsideSafeBubble = true;
        availableBubbleCount++;
        EnteredSafeBubbleEvent.Raise();
    }

    void OnExit(Collider other)
    {
        if (!IsSafeArea(other)) return;
        // An exit we never saw enter (we started listening inside) must not leave the count below zero.
        availableBubbleCount = Math.Max(0, availableBubbleCount - 1);
        IsInsideSafeBubble = availableBubbleCount > 0;
        ExitedSafeBubbleEvent.Raise();
    }
}
