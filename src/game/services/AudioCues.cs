/// <summary>The world's sound cues that no component plays by itself: music and the sea from the start of play,
/// a fanfare for each spot unlocked, a clank when a site is built, a cry when the player takes a blow, the swell of a growing bubble, coins
/// for cash and the horn when the ship is boarded. Nothing sounds for what a load restores before play starts.</summary>
public sealed class AudioCues : Behaviour
{
    public GameStartEvent? gameStartEvent;
    public HyperAudioEvent_loop? music, ambience;
    public HyperAudioEvent? unlocked, built, bubbleGrown, coins, shipBoarded;
    public List<Unlocker_Resource> unlockers = new();
    public List<Buildable> buildables = new();
    public PlayerInventory? playerInventory;
    public ScriptableInventoryItem? cash;
    public ShipHandler? ship;
    /// <summary>A blow of at least this much damage makes the player cry out; the drain outside the bubbles does not.</summary>
    public PlayerHPHandler? playerHealth;
    public HyperAudioEvent? hurt;
    public float hurtAtLeast = 2f;

    [NotCopied] GameStartEvent? registered;
    [NotCopied] bool playing, wasBoarding;
    [NotCopied] readonly List<Action> unlockHandlers = new();
    [NotCopied] Action<IBuildable>? onBuilt;
    [NotCopied] Action<SavableDemandInfo.DataContainer>? onGrown;

    bool Started => playing || GameStartEvent.IsActive;

    protected override void OnFirstFrame()
    {
        registered = gameStartEvent ?? GameStartEvent.EventObject;
        registered?.RegisterListener(StartPlay);
        if (registered != null && registered.isActive) StartPlay();
        foreach (var u in unlockers)
        {
            if (!u.Exists()) { unlockHandlers.Add(Nothing); continue; }
            var spot = u;
            Action a = () => OnUnlocked(spot);
            unlockHandlers.Add(a);
            u.unlockEvent.Add(a);
        }
        onBuilt = OnBuilt;
        foreach (var b in buildables) if (b.Exists()) b.BuidingDoneEvent.Add(onBuilt);
        onGrown = OnBubbleGrown;
        AnyLifeBubbleExpandedEvent.Register(onGrown);
        if (playerInventory.Exists()) playerInventory!.ItemValueChangedEvent.Add(OnItemChanged);
        wasBoarding = ship.Exists() && ship!.IsBoarding;
        if (playerHealth.Exists()) playerHealth!.DamageEvent.Add(OnPlayerHurt);
    }

    void OnPlayerHurt(float damage, IInventory? _)
    {
        if (damage >= hurtAtLeast && playerHealth.Exists()) hurt?.PlayClip(playerHealth!.transform.position);
    }

    static void Nothing() { }

    protected override void OnDestroyed()
    {
        registered?.UnRegisterListener(StartPlay);
        for (int i = 0; i < unlockers.Count && i < unlockHandlers.Count; i++)
            if (unlockers[i].Exists()) unlockers[i].unlockEvent.Remove(unlockHandlers[i]);
        unlockHandlers.Clear();
        if (onBuilt != null) foreach (var b in buildables) if (b.Exists()) b.BuidingDoneEvent.Remove(onBuilt);
        if (onGrown != null) AnyLifeBubbleExpandedEvent.UnRegister(onGrown);
        if (playerInventory.Exists()) playerInventory!.ItemValueChangedEvent.Remove(OnItemChanged);
        if (playerHealth.Exists()) playerHealth!.DamageEvent.Remove(OnPlayerHurt);
        music?.StopAudio();
        ambience?.StopAudio();
    }

    void StartPlay()
    {
        if (playing) return;
        playing = true;
        music?.PlayClip();
        ambience?.PlayClip();
    }

    void OnUnlocked(Unlocker_Resource spot)
    {
        if (Started && spot.Exists()) unlocked?.PlayClip(spot.transform.position);
    }

    void OnBuilt(IBuildable b)
    {
        if (Started && b is Component c && c.Exists()) built?.PlayClip(c.transform.position);
    }

    void OnBubbleGrown(SavableDemandInfo.DataContainer _)
    {
        if (Started) bubbleGrown?.PlayClip();
    }

    void OnItemChanged(string id, int oldV, int newV, Transform? _)
    {
        if (Started && cash != null && id == cash.id && newV > oldV) coins?.PlayClip();
    }

    protected override void OnFrame()
    {
        if (!ship.Exists()) return;
        bool boarding = ship!.IsBoarding;
        if (boarding && !wasBoarding) shipBoarded?.PlayClip();
        wasBoarding = boarding;
    }
}
