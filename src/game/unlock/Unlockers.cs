/*
 * Runs the spots where a player pays items to unlock something, with their pads, lock signs and
 * price panels. The data classes work out the unlocked state from saved payments, and
 * CheckOnLevelUp weighs it against the player's level or an activation event to show or hide the
 * spot. A visitor entering the trigger starts the Paying step, which takes items through
 * ResourcePayer, saves each sum and updates the panel. Half a second after full payment
 * AfterJustUnlocked announces the unlock, or opens a building site whose completion announces it.
 * An activation event needs a validator before its spot is checked, since without one it answers
 * no.
 */
using System.Collections;
using Pellix.Movement;

/// <summary>What an unlock spot is and when it shows.</summary>
public abstract class UnlockerData
{
    public string prefsKey = "";
    public int unlockLevel;
    public int rewardedXP;
    public bool isObjectLockedByDefault = true;
    /// <summary>
    /// Lets the spot stand there below its level. Payment still waits for the level, because
    /// StartPaying tests it separately.
    /// </summary>
    public bool showUnlockerBeforeUnlockLevel;
    public bool previewLockedObject;
    public bool showIcon;
    public bool showUnlockSign;
    /// <summary>Seconds between payments by the stay counter.</summary>
    public AnimationCurve? rateCurve;

    [NotCopied] readonly CachedKey cachedKey = new();

    public string PrefsKey => cachedKey.Get("Unlocker_", prefsKey);
    public int UnlockLevel => unlockLevel;
    public int RewardedXP => rewardedXP;

    public abstract bool IsUnlocked { get; }
}

/// <summary>A price in one item kind; what was paid of it is saved under "PA" + the spot's key + the kind.</summary>
public sealed class PlatformUnlockResource
{
    /// <summary>
    /// Payment and panel both skip a price without an item, so such an entry with an amount above
    /// zero keeps the spot from counting as paid.
    /// </summary>
    public ScriptableInventoryItem? item;
    public int amount;
    /// <summary>
    /// Holds the spot and kind of the last Get or Set call. ProvidedAmount reads and writes under
    /// this key, so go through the methods that take the spot's key rather than using the property
    /// alone.
    /// </summary>
    [NotCopied] public string key = "";
    [NotCopied] readonly CachedKey keyCache = new(), storeKeyCache = new();

    string StoreKey => storeKeyCache.Plain("PA", key);

    /// <summary>Read within 0 … the price; the stored number is left as it is.</summary>
    public int ProvidedAmount
    {
        // With a price of 80 and a stored 100 this reads 80, so a lowered price counts as paid in
        // full. The inner Max keeps the upper bound at zero or more, because Math.Clamp throws
        // when the bounds are reversed.
        get => Math.Clamp(PrefsStore.GetInt(StoreKey, 0), 0, Math.Max(0, amount));
        set => PrefsStore.SetInt(StoreKey, Math.Clamp(value, 0, Math.Max(0, amount)));
    }

    public int GetProvidedAmount(string unlockerKey)
    {
        // The item's id is part of the key, so two entries of the same kind in one spot share one
        // saved number.
        key = keyCache.Plain(unlockerKey, item?.id ?? "");
        return ProvidedAmount;
    }

    public void SetProvidedAmount(string unlockerKey, int provided)
    {
        key = keyCache.Plain(unlockerKey, item?.id ?? "");
        ProvidedAmount = provided;
    }

    /// <summary>
    /// A price of zero or less is provided from the start, since the amount read is at least zero.
    /// </summary>
    public bool IsProvided(string unlockerKey) => GetProvidedAmount(unlockerKey) >= amount;
}

public class UnlockerData_Resource : UnlockerData
{
    public List<PlatformUnlockResource> unlockResources = new();

    /// <summary>Every price paid at least in full.</summary>
    public bool IsResourceProvided
    {
        // Nothing is cached: each call reads the store again for the prices up to the first unpaid
        // one, so a payment counts as soon as it is saved.
        get
        {
            string key = PrefsKey;
            foreach (var r in unlockResources)
                if (!r.IsProvided(key)) return false;
            // An empty price list ends here too, so a spot without prices counts as paid.
            return true;
        }
    }

    /// <summary>
    /// Clearing isObjectLockedByDefault opens the spot without any payment.
    /// </summary>
    public override bool IsUnlocked => IsResourceProvided || !isObjectLockedByDefault;
}

public class UnlockerData_Resource_Buildable : UnlockerData_Resource
{
    public Buildable? buildable;

    /// <summary>
    /// Payment alone is not enough: between the last payment and the finished building the spot is
    /// paid but still locked. Without a site it stays locked whatever was paid.
    /// </summary>
    public override bool IsUnlocked => base.IsUnlocked && buildable.Exists() && buildable.IsBuildingDone;
}

/// <summary>Wakes an unlock spot, optionally after a camera pan to it, and the spots chained to it.</summary>
public partial class UnlockerActivationEvent
{
    public List<UnlockerActivationEvent> chainedUnlockerEvents = new();
    public bool panToUnlocker;
    public float focusTime = 2f;
    public float delay;
    public bool cutInputOff = true;
    public bool panBack = true;
    public bool preciseFollow = true;
    /// <summary>
    /// Set by the spot on its first frame when it is woken by event. Until then Raise skips the pan
    /// and activates at once.
    /// </summary>
    [NotCopied] public Transform? UnlockerTransform;
    /// <summary>
    /// The order of adding matters, because the last entry decides. A validator added later
    /// overrules those before it.
    /// </summary>
    [NotCopied] public readonly List<Func<bool>> IsActivatingValid = new();

    [NotCopied] readonly Dictionary<UnlockerActivationEvent, Action> chainedRaises = new();
    [NotCopied] bool warnedNoValidator;

    /// <summary>Whether the owner may show: the answer of the last validator added; no validator says no.</summary>
    public bool InvokeIsActivatingValid()
    {
        if (IsActivatingValid.Count == 0)
        {
            if (!warnedNoValidator) { warnedNoValidator = true; Log.Warning("An unlocker activation event has no validator; its spot stays hidden."); }
            return false;
        }
        bool result = false;
        // Each validator is run, but each answer replaces the one before: true followed by false
        // gives false. This is neither an "and" nor an "or" of the answers.
        foreach (var f in IsActivatingValid) result = f();
        return result;
    }

    public override void Raise()
    {
        // Listeners are told from Activate, not from here, so with a pan they hear of the event
        // when the camera gets near. A missing target or camera skips the pan but not the
        // activation.
        if (!panToUnlocker || !UnlockerTransform.Exists()) { Activate(); return; }
        var camera = CameraBehaviourSystem.Instance;
        if (!camera.Exists()) { Activate(); return; }
        new PanToSpot(this).Start(camera, UnlockerTransform);
    }

    void Activate()
    {
        base.Raise();
        // Chained events go through their own Raise, so each may pan by itself. The chain must not
        // lead back to an event already in it, since without pans the calls would nest without
        // end.
        foreach (var e in chainedUnlockerEvents) e?.Raise();
    }

    /// <summary>Gives every chained event a validator: true once this spot is unlocked, else while it is active.</summary>
    public void OnAwake(Unlocker_Base unlocker)
    {
        // The validator asks the spot anew at each call instead of keeping today's answer. Once
        // the spot is destroyed, the Exists test makes it answer no.
        foreach (var e in chainedUnlockerEvents)
            e?.IsActivatingValid.Add(() => unlocker.Exists() && (unlocker.Data.IsUnlocked || unlocker.IsActive));
    }

    /// <summary>
    /// The owning spot calls this when it is destroyed. It drops the listeners and validators added
    /// by others as well, so an event that wakes a spot should not outlive it in other uses.
    /// </summary>
    public override void Clear()
    {
        base.Clear();
        UnlockerTransform = null;
        IsActivatingValid.Clear();
        chainedRaises.Clear();
    }

    /// <summary>One pan: the event is raised once, on the first of a near distance, the arrival, or the request
    /// ending or being dropped.</summary>
    sealed class PanToSpot(UnlockerActivationEvent owner)
    {
        /// <summary>
        /// Several signals can end the same pan, such as coming near and then arriving. This flag
        /// lets the first through and turns the rest into nothing.
        /// </summary>
        bool fired;
        CameraFocusData? data;

        public void Start(CameraBehaviourSystem camera, Transform target)
        {
            data = new CameraFocusData(target, owner.focusTime, owner.delay, owner.preciseFollow, owner.cutInputOff, owner.panBack);
            // Listening starts before the request is handed to the camera, so that a signal raised
            // during the hand-over is not missed.
            data.CameraPaning.Add(OnPaning);
            data.CameraReachedTargetEvent.Add(Fire);
            data.FucuseEndedEvent.Add(Fire);
            camera.AddFocusTarget(data);
            // A camera that goes away before the request is taken drops it: the activation still happens.
            camera.Invoke(Fire, () => !camera.Exists() || !data.target.Exists());
            if (!camera.Exists()) Fire();
        }

        void OnPaning(float distance, CameraFocusData _)
        {
            // Fires shortly before arrival: at a distance of 0.8 the spot already wakes while the
            // camera is still settling.
            if (distance < 1f) Fire();
        }

        void Fire()
        {
            if (fired) return;
            // Set before the listeners run, because Activate can start other pans and lead back to
            // the camera's events.
            fired = true;
            if (data != null)
            {
                data.CameraPaning.Remove(OnPaning);
                data.CameraReachedTargetEvent.Remove(Fire);
                data.FucuseEndedEvent.Remove(Fire);
            }
            owner.Activate();
        }
    }
}

/// <summary>The pad of a spot, with its animations.</summary>
public sealed class CashArea : Behaviour
{
    public const string TriggerClip = "CashArea_Trigger", BackToIdleClip = "CashArea_BackToIdle", IdleClip = "CashArea_Idle",
        ShrinkClip = "CashArea_Shrink", SpawnClip = "Spawn";

    public ClipPlayer? myAnimation;
    public Unlocker_Base? myLocker;

    [NotCopied] Action<string>? onEnded;

    protected override void OnFirstFrame()
    {
        if (!myAnimation.Exists()) return;
        onEnded = OnClipEnded;
        myAnimation.ClipEnded.Add(onEnded);
    }

    protected override void OnDestroyed()
    {
        if (myAnimation.Exists()) myAnimation.ClipEnded.Remove(onEnded);
    }

    public void Play(string clip)
    {
        // A clip the pad does not have is skipped, so a pad may come with only some of the clips.
        // No end is then reported for it either.
        if (myAnimation.Exists() && myAnimation.GetClip(clip) != null) myAnimation.Play(clip);
    }

    void OnClipEnded(string clip)
    {
        // Going back to idle takes two clips: the transition, then the idle clip once it ends. The
        // end of the shrink clip asks the spot to hide, which AfterJustUnlocked also does
        // directly, so hiding does not depend on the clip.
        if (clip == BackToIdleClip) Play(IdleClip);
        else if (clip == ShrinkClip && myLocker.Exists()) myLocker.OnUnlockAnimDone();
    }
}

/// <summary>A sign with the level a spot needs: pops up when the player comes near.</summary>
public sealed class LockSign : Behaviour
{
    public GameObject? graphic;
    public Text? levelText;
    public SimpleTrigger? simpleTrigger;
    public Transform? initialPosTr;
    public float activeHeight = 2.5f;
    public Vector3 activeScale = Vector3.One;
    public AnimationCurve? posCurve, extraHeightCurve;
    /// <summary>
    /// A bit mask, not a layer number: layer 8 is accepted when bit 8, value 256, is set.
    /// </summary>
    public int layer;

    [NotCopied] bool isLockActive;
    [NotCopied] public int unlockLvl, hideLvl;
    /// <summary>
    /// Seconds since the sign popped up; a negative value means it is closed. IsPoppedUp and
    /// OnFrame both rest on this.
    /// </summary>
    [NotCopied] float popTime = -1f;
    [NotCopied] Action<int>? onLevel;
    [NotCopied] Action<Collider>? onEnter;

    public bool IsPoppedUp => popTime >= 0f;

    public void Set(int unlockLevel, int hideLevel, bool canShow)
    {
        // Leaves before the levels are stored, so the numbers of the last allowed call stay as
        // they were.
        if (!canShow) { gameObject.SetActive(false); return; }
        gameObject.SetActive(true);
        unlockLvl = unlockLevel;
        hideLvl = hideLevel;
        onLevel ??= OnLevelChanged;
        // Set runs again at each check of the spot. Unregistering first keeps a single
        // registration however often it is called.
        LevelNumber.UnRegister(onLevel);
        LevelNumber.Register(onLevel);
        if (levelText.Exists()) levelText.text = CountText.Of(unlockLevel);
        isLockActive = true;
        // Covers a level reached before this call, for which no further level change will come.
        // With both levels at 5, a player at level 3 sees the sign and one at level 5 does not.
        if (LevelNumber.Value >= hideLevel) gameObject.SetActive(false);
    }

    void OnLevelChanged(int level)
    {
        if (level == hideLvl) gameObject.SetActive(false);
    }

    protected override void OnEnabled()
    {
        graphic?.SetActive(false);
        if (simpleTrigger == null) return;
        onEnter ??= OnEnter;
        simpleTrigger.onTriggerEnterEvent.Add(onEnter);
    }

    protected override void OnDisabled() => simpleTrigger?.onTriggerEnterEvent.Remove(onEnter);

    protected override void OnDestroyed()
    {
        if (onLevel != null) LevelNumber.UnRegister(onLevel);
    }

    void OnEnter(Collider other)
    {
        // A visitor who enters while the sign is up does not restart it; it must close before it
        // can pop up again.
        if (IsPoppedUp || !other.Exists() || (layer & (1 << (other.gameObject.layer & 31))) == 0) return;
        graphic?.SetActive(true);
        popTime = 0f;
    }

    protected override void OnFrame()
    {
        if (!IsPoppedUp || !graphic.Exists()) return;
        popTime += Time.Delta;
        var rest = initialPosTr.Exists() ? initialPosTr.position : transform.position;
        float up, s, extra = 0f;
        // The sign rises for 0.5 s, holds until 2.2 s, then sinks and shrinks for 0.35 s. At 2.375
        // s t is 0.5, so with a height of 2.5 it stands 1.25 above its rest position at half size.
        if (popTime < 0.5f)
        {
            float t = popTime / 0.5f;
            up = Ease(posCurve, t);
            s = t;
            // The extra height is added during the rise alone, so its curve should end at zero or
            // the sign jumps when the hold begins.
            if (extraHeightCurve != null) extra = extraHeightCurve.Evaluate(t);
        }
        else if (popTime < 2.2f) { up = 1f; s = 1f; }
        else if (popTime < 2.55f) { float t = (popTime - 2.2f) / 0.35f; up = 1f - t; s = 1f - t; }
        else { up = 0f; s = 0f; popTime = -1f; graphic.SetActive(false); }
        graphic.transform.position = new Vector3(rest.X, rest.Y + activeHeight * up + extra, rest.Z);
        graphic.transform.localScale = activeScale * s;
    }

    /// <summary>
    /// Without a curve the rise is linear.
    /// </summary>
    static float Ease(AnimationCurve? c, float t) => c != null ? c.Evaluate(t) : t;

    public bool IsLockActive => isLockActive;
}

/// <summary>Takes items from the payer and flies each into the spot.</summary>
public sealed class ResourcePayer : Behaviour
{
    public InventoryItem_Cash? cashItemInfo;
    public SplashData3D? cashSplashPosData, cashSplashRotData, cashSplashScaleData;

    /// <summary>
    /// The most the next payment may take. SetInitials sets it to the low end of the range, and
    /// each payment then works it out anew from the stay time.
    /// </summary>
    [NotCopied] public int resourceValue;
    [NotCopied] IInventory? inventory;
    [NotCopied] Transform? splashStart;

    public void SetInitials(IInventory payer, Transform start)
    {
        inventory = payer;
        splashStart = start;
        resourceValue = cashItemInfo != null ? (int)cashItemInfo.payingMoneyValueRange.X : 1;
    }

    /// <summary>Takes what this payment may take of the item and returns it; never more than is missing, never
    /// less than nothing.</summary>
    public int PayResource(ScriptableInventoryItem item, int payedAmount, int unlockAmount, float stayTime)
    {
        if (inventory == null || item == null) return 0;
        int held = inventory.GetItemAmount(item);
        // The payment is the smallest of three numbers: the current step, what the payer holds and
        // what is missing. With a step of 10, 7 held and 45 of 50 paid, v is 7, missing is 5 and 5
        // are taken.
        int v = Math.Clamp(resourceValue, 0, Math.Max(0, held));
        int missing = Math.Max(0, unlockAmount - Math.Max(0, payedAmount));
        int n = Math.Min(v, missing);
        if (n > 0) inventory.Remove(item, n);

        var range = cashItemInfo?.payingMoneyValueRange ?? new Vector2(1, 1);
        float k = Math.Clamp(cashItemInfo?.payingCashValueCurve?.Evaluate(stayTime) ?? 0f, 0f, 1f);
        // Sets the size of the following payment, after this one was taken with the old size. For
        // a range of 1 to 21 and a curve value of 0.5 it becomes 11. Without cash settings the
        // range is 1 to 1, so single items are taken.
        resourceValue = Mathf.RoundHalfEven(range.X + (range.Y - range.X) * k);

        if (n > 0)
        {
            var from = (splashStart.Exists() ? splashStart.position : transform.position) + new Vector3(0, 1.2f, 0);
            float d = cashSplashPosData != null ? cashSplashPosData.GetDuration() : 0.35f;
            // Just for show: the items have already left the inventory. One flight is sent per
            // payment, however many items it took.
            ItemArcFlight.Send(item, from, transform, transform, d, 1.2f, Vector3.One, Vector3.One * 0.5f, null, null);
        }
        return n;
    }
}

/// <summary>A pay spot in front of something locked: shows by level or by its activation event, takes items
/// from a payer standing still on it, and when paid unlocks what it guards.</summary>
public abstract class Unlocker_Base : Behaviour
{
    public GameObject? myObjects;
    public GameObject? lockedObject;
    public CashArea? cashArea;
    public LockSign? lockSign;
    public SimpleTrigger? trigger;
    public GameObject? iconPreview;
    public bool autoCheckByLvlForActivation = true;
    public UnlockerActivationEvent? activeEvent;
    public UnlockerActivationEvent? nextUnlockerActivationEvent;

    [NotCopied] public float stayTime;
    [NotCopied] public bool isPaying;
    /// <summary>
    /// Set at the end of any hiding, whether paid or not yet due. CheckOnLevelUp reads it so that
    /// an unlocked spot is not hidden again at each level change.
    /// </summary>
    [NotCopied] public bool hasbeenDisabled;
    [NotCopied] protected Imover? mover;
    [NotCopied] protected IInventory? inventory;

    public readonly Listeners onUnlockedEvent = new();
    public readonly Listeners<bool> showStateEvent = new();
    public readonly Listeners activationEvent = new();

    [NotCopied] Action<Collider>? onEnter, onExit;
    [NotCopied] Action<int>? onLevel;
    [NotCopied] Action? onActivated;
    /// <summary>
    /// Guards AfterUnlock, so that the listeners and the next spot's event are served once.
    /// </summary>
    [NotCopied] bool unlockAnnounced;

    public bool IsShowning { get; protected set; }
    public bool IsPaying => isPaying;
    public float StayTime => stayTime;
    public IInventory? Payer => inventory;

    public abstract UnlockerData Data { get; }

    public virtual bool IsActive
    {
        get
        {
            // Comes first because an unlocked spot has nothing left to offer, whatever its level
            // or event says. The checks below then decide by one source each, level or event,
            // never by both.
            if (Data.IsUnlocked) return false;
            if (autoCheckByLvlForActivation) return LevelNumber.Value >= Data.unlockLevel || Data.showUnlockerBeforeUnlockLevel;
            return activeEvent != null && activeEvent.InvokeIsActivatingValid();
        }
    }

    protected override void OnCreated()
    {
        // The next spot may show once this one is unlocked. It is added at creation because an
        // event without a validator answers no, and spots ask from their first frame on.
        nextUnlockerActivationEvent?.IsActivatingValid.Add(() => this.Exists() && Data.IsUnlocked);
        activeEvent?.OnAwake(this);
    }

    protected override void OnEnabled()
    {
        if (trigger == null) return;
        onEnter ??= OnPlayerEnteredTrigger;
        onExit ??= OnPlayerExitTrigger;
        onPadOff ??= OnPadOff;
        trigger.Listen(onEnter, onExit, onPadOff);
    }

    protected override void OnDisabled()
    {
        trigger?.StopListening(onEnter, onExit, onPadOff);
    }

    [NotCopied] Action? onPadOff;

    /// <summary>The pad was hidden or switched off under whoever stood on it: no exit will come for him.</summary>
    protected virtual void OnPadOff() { }

    protected override void OnFirstFrame()
    {
        if (autoCheckByLvlForActivation)
        {
            // The spot listens to one source, the level or its event. Both lead to the same check,
            // which works out the state afresh instead of trusting the signal.
            onLevel = CheckOnLevelUp;
            LevelNumber.Register(onLevel);
        }
        else if (activeEvent != null)
        {
            activeEvent.UnlockerTransform = transform;
            onActivated = CheckOnLevelUp;
            activeEvent.RegisterListener(onActivated);
        }
        // Asks for a first check, so that a spot whose level was reached earlier shows without
        // waiting for a new level change.
        Invoke(CheckOnLevelUp);
    }

    protected override void OnDestroyed()
    {
        onUnlockedEvent.Clear();
        if (onLevel != null) LevelNumber.UnRegister(onLevel);
        // In level mode the spot neither filled nor listens to the event, so it leaves it alone.
        if (!autoCheckByLvlForActivation) activeEvent?.Clear();
    }

    public void CheckOnLevelUp() => CheckOnLevelUp(LevelNumber.Value);

    public virtual void CheckOnLevelUp(int lvl)
    {
        if (!Data.IsUnlocked) CheckForActivaionStatus();
        else if (!hasbeenDisabled)
        {
            // IsActive is false for an unlocked spot, so this call switches the sign off.
            lockSign?.Set(Data.unlockLevel, Data.unlockLevel, Data.showUnlockSign && IsActive);
            StartStep(HideUnlocker(true));
        }
    }

    public virtual void CheckForActivaionStatus()
    {
        // The same level is given for showing and hiding, so the sign is seen only below it. In
        // level mode that needs showUnlockerBeforeUnlockLevel, since IsActive is false below the
        // level otherwise.
        lockSign?.Set(Data.unlockLevel, Data.unlockLevel, Data.showUnlockSign && IsActive);
        if (!IsActive) StartStep(HideUnlocker(false));
        else
        {
            ShowUnlocker();
            // Raised at each check that finds the spot active, even when it was already showing.
            // Listeners that need the moment of appearing should use showStateEvent.
            activationEvent.Raise();
        }
    }

    public virtual void ShowUnlocker()
    {
        if (IsShowning) return;
        lockedObject?.SetActive(Data.previewLockedObject);
        iconPreview?.SetActive(Data.showIcon);
        myObjects?.SetActive(IsActive);
        IsShowning = true;
        showStateEvent.Raise(true);
    }

    /// <summary>
    /// Must be run with StartStep; a plain call does nothing. The flag, the event and the locked
    /// object change in the first step, and the pad objects go off one step later.
    /// </summary>
    public virtual IEnumerator HideUnlocker(bool resourcePayed)
    {
        IsShowning = false;
        showStateEvent.Raise(false);
        // After payment the guarded object appears for good; before it, the object is hidden along
        // with the spot, preview included.
        lockedObject?.SetActive(resourcePayed);
        yield return null;
        myObjects?.SetActive(false);
        hasbeenDisabled = true;
    }

    /// <summary>Raised once per unlock however many ways it is reached.</summary>
    public virtual void AfterUnlock()
    {
        if (unlockAnnounced) return;
        // Set before the listeners run, so that one that leads back here does not announce the
        // unlock twice.
        unlockAnnounced = true;
        onUnlockedEvent.Raise();
        nextUnlockerActivationEvent?.Raise();
        lockedObject?.SetActive(true);
    }

    public abstract void OnPlayerEnteredTrigger(Collider other);
    public abstract void OnPlayerExitTrigger(Collider other);
    public abstract void OnPlayerStayInTrigger(Collider other);

    public virtual void OnUnlockAnimDone()
    {
        // The spot may be destroyed or switched off during the 0.1 s, so both are tested again
        // when the call runs.
        Invoke(() => { if (this.Exists() && isActiveAndEnabled) StartStep(HideUnlocker(Data.IsUnlocked)); }, 0.1f);
    }
}

/// <summary>A spot paid in items: payment cycles while the payer stands still, the price panel, the unlock.</summary>
public abstract class Unlocker_Resource : Unlocker_Base, IPadRefusal
{
    public UnlockResourceDisplayer? unlockResourceDisplayer;
    public ResourcePayer? resourcePayer;
    public int layer;
    public readonly Listeners onShownEvent = new();
    public readonly Listeners unlockEvent = new();
    public AnalyticsEvent_String? analyticsEvent;
    public AnalyticsEventTerm_String? analyticsEventTerm;
    /// <summary>What the spot opens, named on its price panel before it is paid.</summary>
    public string unlocksName = "";
    /// <summary>The icon shown beside that name; none when empty.</summary>
    public string unlocksIcon = "";

    /// <summary>
    /// Seconds to wait before the next payment, worked out one cycle ahead from the stay time.
    /// </summary>
    [NotCopied] public float checkTriggerRate;
    /// <summary>
    /// Says that the price was paid while the game runs, not that the spot is open: a buildable
    /// spot still waits for its site. It blocks new payers and refusals, and is not saved.
    /// </summary>
    [NotCopied] public bool hasBeenUnlocked;
    [NotCopied] StepHandle? paying;
    /// <summary>
    /// Counts the payer's colliders inside the trigger. With two of them he enters twice, and he is
    /// released when the second one leaves.
    /// </summary>
    [NotCopied] int payerContacts;

    public abstract UnlockerData_Resource ResourceData { get; }

    public virtual string UnlocksName => unlocksName;

    public bool HasAnyResource(IInventory payer)
    {
        // Looks at what the payer carries and not at what is still owed; RefusalFor makes that
        // distinction.
        foreach (var r in ResourceData.unlockResources)
            if (r.item != null && payer.GetItemAmount(r.item) > 0) return true;
        return false;
    }

    public override void CheckOnLevelUp(int lvl)
    {
        base.CheckOnLevelUp(lvl);
        if (!unlockResourceDisplayer.Exists()) return;
        if (Data.IsUnlocked || lvl < Data.unlockLevel) unlockResourceDisplayer.Hide();
        else unlockResourceDisplayer.Show();
    }

    public override void ShowUnlocker()
    {
        bool was = IsShowning;
        base.ShowUnlocker();
        // Raised when the spot goes from hidden to shown, not on repeated calls.
        if (!was) onShownEvent.Raise();
    }

    public override void OnPlayerEnteredTrigger(Collider other)
    {
        if (!other.Exists() || (layer & (1 << (other.gameObject.layer & 31))) == 0) return;
        var body = other.attachedRigidbody;
        var payer = body?.GetComponent<IInventory>();
        // One payer at a time: while he stands here, his further colliders are counted and other
        // visitors are ignored.
        if (inventory != null)
        {
            if (ReferenceEquals(payer, inventory)) payerContacts++;
            return;
        }
        // The pad and panel answer any visitor on an accepted layer, even one who cannot pay. The
        // exit therefore plays them back without a payer too.
        cashArea?.Play(CashArea.TriggerClip);
        unlockResourceDisplayer?.OnEnteredArea();
        if (payer != null) StartPaying(payer);
    }

    /// <summary>Takes the visitor as the payer when he can pay something now; a payer whose payments had
    /// stopped (he had run out) starts again.</summary>
    void StartPaying(IInventory payer)
    {
        // A payer whose Paying step has ended is still remembered, which lets him start again
        // here. A different visitor, or a step still running, is turned away.
        if (hasBeenUnlocked || (inventory != null && !ReferenceEquals(inventory, payer)) || paying is { IsRunning: true }) return;
        // Without a mover there is nobody to charge: only the pad answered.
        var payerMover = payer.Transform.GetComponent<Imover>();
        if (payerMover == null) return;
        if (!HasAnyResource(payer) || LevelNumber.Value < Data.unlockLevel) return;
        // A returning payer keeps his count, since his colliders never left the trigger. Resetting
        // it would release him while he still stands on the pad.
        if (inventory == null) payerContacts = 1;
        inventory = payer;
        mover = payerMover;
        stayTime = 0f;
        isPaying = true;
        checkTriggerRate = Rate(0f);
        resourcePayer?.SetInitials(payer, payer.Transform);
        paying = StartStep(Paying());
    }

    public override void OnPlayerExitTrigger(Collider other)
    {
        // Once the price is paid an exit is ignored, so the pad's shrink clip is not replaced by
        // the one back to idle.
        if (!other.Exists() || (layer & (1 << (other.gameObject.layer & 31))) == 0 || hasBeenUnlocked) return;
        if (inventory != null)
        {
            var payer = other.attachedRigidbody?.GetComponent<IInventory>();
            if (!ReferenceEquals(payer, inventory)) return;
            // Still standing here with another collider, so payment goes on.
            if (--payerContacts > 0) return;
        }
        ReleasePayer();
    }

    /// <summary>Payment stops and the payer is forgotten, whatever ended his visit.</summary>
    void ReleasePayer()
    {
        // Stopping the step first means that no payment can be taken for someone who has left.
        StopStep(paying);
        paying = null;
        mover = null;
        inventory = null;
        payerContacts = 0;
        isPaying = false;
        // This also runs when the pad or the spot was switched off, when there is nothing left to
        // animate.
        if (cashArea.Exists() && cashArea.gameObject.activeInHierarchy) cashArea.Play(CashArea.BackToIdleClip);
        if (unlockResourceDisplayer.Exists() && unlockResourceDisplayer.isActiveAndEnabled) unlockResourceDisplayer.OnExitedArea();
    }

    protected override void OnPadOff()
    {
        if (inventory != null) ReleasePayer();
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        if (inventory != null) ReleasePayer();
    }

    /// <summary>
    /// Payment is driven by the Paying step, so staying in the trigger needs no work of its own.
    /// </summary>
    public override void OnPlayerStayInTrigger(Collider other) { }

    bool IPadRefusal.TryGetVisitor(Collider other, out IInventory visitor)
    {
        visitor = null!;
        // The collider is used without a test, so the caller must pass one that still exists.
        if ((layer & (1 << (other.gameObject.layer & 31))) == 0) return false;
        var v = other.attachedRigidbody?.GetComponent<IInventory>();
        if (v == null) return false;
        visitor = v;
        return true;
    }

    /// <summary>Below its level, or none of what is still owed in his backpack.</summary>
    string? IPadRefusal.RefusalFor(IInventory visitor)
    {
        // Null means no refusal. The level is named before missing items, because items would not
        // help below it.
        if (hasBeenUnlocked || Data.IsUnlocked) return null;
        var data = ResourceData;
        if (data.IsResourceProvided) return null;
        if (LevelNumber.Value < Data.unlockLevel) return PadWords.ReachLevel(Data.unlockLevel);
        string key = data.PrefsKey;
        ScriptableInventoryItem? owed = null;
        foreach (var r in data.unlockResources)
        {
            if (r.item == null || r.GetProvidedAmount(key) >= r.amount) continue;
            // One owed kind in the backpack is enough to go on paying. If wood and stone are owed,
            // a visitor with stone is not refused, and one with neither is told of wood, the first
            // in the list.
            if (visitor.GetItemAmount(r.item) > 0) return null;
            owed ??= r.item;
        }
        return owed != null ? PadWords.NoItem(owed) : null;
    }

    void IPadRefusal.OnRefusalLifted(IInventory visitor) => StartPaying(visitor);

    /// <summary>
    /// Seconds between payments: 0.1 without a curve, and a curve below zero counts as no wait.
    /// </summary>
    float Rate(float stay) => ResourceData.rateCurve != null ? Math.Max(0f, ResourceData.rateCurve.Evaluate(stay)) : 0.1f;

    IEnumerator Paying()
    {
        if (Data.IsUnlocked || inventory == null) yield break;
        var data = ResourceData;
        while (true)
        {
            var payer = inventory;
            if (payer == null) yield break;
            // Tested at the start of each cycle, so the last payment is noticed on the next turn
            // of the loop, without another wait.
            bool provided = data.IsResourceProvided;
            if (!HasAnyResource(payer) || provided)
            {
                if (provided && !hasBeenUnlocked)
                {
                    unlockResourceDisplayer?.Hide();
                    lockSign?.gameObject.SetActive(false);
                    // Set before the half-second delay, so that in the meantime no new payer
                    // starts and an exit does not disturb the pad.
                    hasBeenUnlocked = true;
                    Invoke(AfterJustUnlocked, 0.5f);
                }
                isPaying = false;
                // The step ends but the payer stays remembered. If he ran out of items,
                // OnRefusalLifted can start it again without a new entry.
                yield break;
            }
            if (mover != null && mover.IsMoving)
            {
                isPaying = false;
                yield return Wait.EndOfFrame;
                // The stay counter runs on while he walks about on the pad, so the pace he has
                // reached is not lost.
                stayTime += Time.Delta;
                continue;
            }
            isPaying = true;
            yield return PaceWaits.Get(checkTriggerRate);
            checkTriggerRate = Rate(stayTime);
            string key = data.PrefsKey;
            // Each owed kind the payer carries gets one payment per cycle, so several prices fill
            // side by side rather than in turn.
            foreach (var r in data.unlockResources)
            {
                if (r.item == null || payer.GetItemAmount(r.item) <= 0) continue;
                int paid = r.GetProvidedAmount(key);
                if (paid >= r.amount) continue;
                // Without a ResourcePayer nothing is taken and nothing is credited.
                int n = resourcePayer.Exists() ? resourcePayer.PayResource(r.item, paid, r.amount, stayTime) : 0;
                int now = paid + Math.Max(0, n);
                // Saved straight after the items were removed, so that leaving or quitting between
                // two payments loses nothing.
                r.SetProvidedAmount(key, now);
                unlockResourceDisplayer?.UpdateDisplayerData(r.item, r.amount - Math.Min(now, r.amount), now >= r.amount);
            }
            // Grows by one frame's time per payment, not by the pause before it. The curves read
            // by stay time must be tuned to this counter and not to a clock.
            stayTime += Time.Delta;
        }
    }

    public virtual void AfterJustUnlocked()
    {
        // Hiding is asked for before the announcement, and comes at least 0.1 s after it, so
        // listeners still find the spot in place.
        OnUnlockAnimDone();
        cashArea?.Play(CashArea.ShrinkClip);
        AfterUnlock();
    }

    public override void AfterUnlock()
    {
        // These two run at each call; the once-only guard is in the base method.
        unlockEvent.Raise();
        if (analyticsEvent != null && analyticsEventTerm != null) analyticsEvent.SendDesignEvent(analyticsEventTerm);
        base.AfterUnlock();
    }

    public override void OnUnlockAnimDone()
    {
        // Asks whether the price is paid, not whether the spot is unlocked: a buildable spot hides
        // its pad and shows the guarded object while the building is still to be done.
        Invoke(() => { if (this.Exists() && isActiveAndEnabled) StartStep(HideUnlocker(ResourceData.IsResourceProvided)); }, 0.1f);
    }
}

public abstract class Unlocker_Resource<T> : Unlocker_Resource where T : UnlockerData_Resource, new()
{
    /// <summary>
    /// Typed by T so that a derived spot reaches its own fields, such as the buildable, without a
    /// cast.
    /// </summary>
    public T data = new();

    public override UnlockerData Data => data;
    public override UnlockerData_Resource ResourceData => data;
}

public sealed class Unlocker_Resource_Regular : Unlocker_Resource<UnlockerData_Resource> { }

/// <summary>Paid first, then hammered; unlocked once its site is built.</summary>
public class Unlocker_Resource_Buildable : Unlocker_Resource<UnlockerData_Resource_Buildable>
{
    [NotCopied] Action<IBuildable>? onBuilt;
    /// <summary>
    /// The site whose completion is awaited, null when none is. It is kept apart from Site so that
    /// listening stops on the same object it began on.
    /// </summary>
    [NotCopied] Buildable? listened;

    Buildable? Site => data.buildable;

    /// <summary>Named after its site unless it is given a name of its own.</summary>
    public override string UnlocksName => unlocksName.Length > 0 || !Site.Exists() ? unlocksName : Site.buildableName;

    /// <summary>
    /// The pad goes away as soon as the price is paid or the first hit has landed, though the spot
    /// is not unlocked until the site is built.
    /// </summary>
    public override bool IsActive
        => base.IsActive && !data.IsResourceProvided && !(Site.Exists() && Site.HitCountDone > 0);

    protected override void OnEnabled()
    {
        base.OnEnabled();
        // A disable drops the pending opening with every other delayed call; the next wake makes up for it.
        OpenSiteOfPaidPrice();
    }

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        // A site opened in an earlier session does not pass through OpenSite again, so listening
        // has to start here as well.
        if (!data.IsUnlocked && Site.Exists() && !Site.IsBuildingDone) ListenToSite();
    }

    public override void CheckOnLevelUp(int lvl)
    {
        base.CheckOnLevelUp(lvl);
        OpenSiteOfPaidPrice();
    }

    /// <summary>The site opens half a second after the last payment; a game stopped in that moment (or a save
    /// that holds the full price) left a paid spot before a closed site. It opens now, once: the open state is
    /// saved with it.</summary>
    void OpenSiteOfPaidPrice()
    {
        var site = Site;
        // Acts on a paid price with a site neither open nor built. An empty price list counts as
        // paid, so such a site opens at once.
        if (!site.Exists() || site.IsBuildable || site.IsBuildingDone || !data.IsResourceProvided) return;
        Log.Info($"{name}: its price is paid but its site was never opened; the site opens now.");
        hasBeenUnlocked = true;
        OpenSite(site);
    }

    void OpenSite(Buildable site)
    {
        // Can be reached twice, by the delayed call and by OpenSiteOfPaidPrice. The test here and
        // the one in ListenToSite make the second pass do nothing.
        if (!site.IsBuildable) site.SetBuildable(true);
        ListenToSite();
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        StopListeningSite();
    }

    void ListenToSite()
    {
        if (listened != null || !Site.Exists()) return;
        onBuilt ??= AfterBuild;
        listened = Site;
        listened.BuidingDoneEvent.Add(onBuilt);
    }

    void StopListeningSite()
    {
        if (listened.Exists()) listened.BuidingDoneEvent.Remove(onBuilt);
        listened = null;
    }

    public override void OnPlayerEnteredTrigger(Collider other)
    {
        // A paid spot no longer answers visitors, although it is not unlocked until it is built.
        if (!data.IsResourceProvided) base.OnPlayerEnteredTrigger(other);
    }

    public override void OnPlayerExitTrigger(Collider other)
    {
        // Lets an exit through after full payment while a payer is still held, so that the base
        // method can decide about him.
        if (!data.IsResourceProvided || inventory != null) base.OnPlayerExitTrigger(other);
    }

    public override void AfterJustUnlocked()
    {
        OnUnlockAnimDone();
        cashArea?.Play(CashArea.ShrinkClip);
        // With a site the announcement waits for AfterBuild; without one there is nothing to wait
        // for.
        if (Site.Exists()) OpenSite(Site);
        else AfterUnlock();
    }

    void AfterBuild(IBuildable _)
    {
        StopListeningSite();
        AfterUnlock();
    }
}

/// <summary>A buildable spot that must also stand in green.</summary>
public sealed class Unlocker_Resource_BaseArea : Unlocker_Resource_Buildable
{
    public BaseAreaDetector? areaDetector;

    [NotCopied] Action? onArea;

    public override bool IsActive => areaDetector.Exists() && areaDetector.IsInGreenArea && base.IsActive;

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        if (areaDetector.Exists())
        {
            // Acts when the change makes the spot active. Leaving the green area does not hide it
            // by itself; the next check does.
            onArea = () => { if (IsActive) Invoke(CheckOnLevelUp); };
            areaDetector.OnAreaChangeEvent.Add(onArea);
        }
        // Checks again after a physics step, since IsActive here depends on the detector, which
        // may not have its answer on the first frame.
        StartStep(CheckAfterPhysics());
    }

    IEnumerator CheckAfterPhysics()
    {
        yield return Wait.EndOfFrame;
        yield return Wait.PhysicsStep;
        CheckOnLevelUp();
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (areaDetector.Exists()) areaDetector.OnAreaChangeEvent.Remove(onArea);
    }
}

/// <summary>Tells tutorials and tasks whether a spot is unlocked.</summary>
public sealed class Unlcoker_Unlocked_GameFunction : Behaviour
{
    public GameFunctionContainer_Bool? gameFunctionContainer_Bool;
    public Unlocker_Base? unlocker;

    [NotCopied] Func<bool>? answer;

    protected override void OnCreated()
    {
        if (gameFunctionContainer_Bool == null) return;
        // Answers no when the unlocker is missing or destroyed, so a task waiting on it stays
        // open.
        answer = () => unlocker.Exists() && unlocker.Data.IsUnlocked;
        gameFunctionContainer_Bool.RegisterFunction(answer);
    }

    protected override void OnDestroyed()
    {
        if (answer != null) gameFunctionContainer_Bool?.UnRegisterFunction(answer);
    }
}

/// <summary>Wakes a spot once its well has grown past a given step.</summary>
public sealed class Unlocker_DemanderExpand_Checker : Behaviour
{
    public SavableDemandInfo.DataContainer? demanderData;
    public LifeBubbleExpandedEvent? lifeBubbleExpandedEvent;
    public int expandIndex;
    public UnlockerActivationEvent? unlockerActivationEvent;

    [NotCopied] Action<int>? onExpanded;

    protected override void OnFirstFrame()
    {
        // The validator accepts any step from expandIndex on, while the signal below comes at that
        // exact step. With expandIndex 2, a loaded game already at step 3 gets no signal, but the
        // spot's own check still finds a yes.
        unlockerActivationEvent?.IsActivatingValid.Add(() =>
            demanderData?.BubbleDemander is { } well && well.Exists() && well.CurrentDemandIndex >= expandIndex);
        onExpanded = index => { if (index == expandIndex) unlockerActivationEvent?.Raise(); };
        lifeBubbleExpandedEvent?.RegisterListener(onExpanded);
    }

    protected override void OnDestroyed()
    {
        if (onExpanded != null) lifeBubbleExpandedEvent?.UnRegisterListener(onExpanded);
    }
}

// --- the price panel -------------------------------------------------------------------------------

/// <summary>One line of a price panel: the kind's icon, what is still to pay, a tick once paid.</summary>
public sealed class ResourceItemDisplayer : Behaviour
{
    public Image? icon;
    public Text? amountText;
    public GameObject? checkImage;

    [NotCopied] public ScriptableInventoryItem? item;

    public void SetData(ScriptableInventoryItem kind, int remain, bool provided)
    {
        item = kind;
        if (icon.Exists()) icon.sprite = kind.icon ?? ItemIcons.Get(kind.iconName);
        Show(remain, provided);
        gameObject.SetActive(true);
    }

    public void OnChanged(ScriptableInventoryItem kind, string text, bool provided)
    {
        // The panel's event reaches all its lines, and each picks out its own kind here.
        if (item != kind) return;
        if (amountText.Exists()) amountText.text = text;
        checkImage?.SetActive(provided);
    }

    void Show(int remain, bool provided)
    {
        if (amountText.Exists()) amountText.text = MathUtil.GetAbbreviatedString(remain);
        checkImage?.SetActive(provided);
    }
}

/// <summary>The panel height for a number of lines; the layout index is clamped into the known layouts.</summary>
public sealed class UIGridItemsFitter : Behaviour
{
    [DesignData]
    public sealed class DisplayerGraphicInfo
    {
        public Vector2 cellSize = new(160, 70);
        public Vector2 contentSize = new(180, 80);
        public float activeHeight = 2.2f;
    }

    public List<DisplayerGraphicInfo> displayerGraphicInfos = new();
    public RectTransform? background;

    /// <summary>
    /// One line uses layout 0. Five lines with three layouts use the last one, index 2, and zero
    /// lines also use the first. Without layouts the answer is -1, which Fit turns into its default
    /// height.
    /// </summary>
    public static int LayoutIndex(int lines, int layouts) => layouts <= 0 ? -1 : Math.Clamp(lines - 1, 0, layouts - 1);

    /// <summary>Lays out <paramref name="lines"/> lines and gives the panel's height above the spot.</summary>
    public float Fit(int lines)
    {
        int i = LayoutIndex(lines, displayerGraphicInfos.Count);
        if (i < 0) return 2.2f;
        var info = displayerGraphicInfos[i];
        if (background.Exists()) background.sizeDelta = info.contentSize;
        return info.activeHeight;
    }
}

/// <summary>The floating price panel over a spot.</summary>
public sealed class UnlockResourceDisplayer : Behaviour
{
    public Unlocker_Resource? unlocker;
    /// <summary>The lines the panel can show, in order.</summary>
    public List<ResourceItemDisplayer> lines = new();
    public GameObject? content;
    public UIGridItemsFitter? uIGridItemsFitter;
    public Vector3 activeScale = Vector3.One;
    public AnimationCurve? posCurve, extraHeightCurve;
    /// <summary>The tag above the prices that names what the spot opens, with its icon.</summary>
    public RectTransform? unlocksTag;
    public Text? unlocksText;
    public Image? unlocksIcon;
    /// <summary>Canvas units between the lines' centres.</summary>
    public float lineSpacing = 92f;

    [NotCopied] public float activeHeight;
    [NotCopied] public bool isShown;
    public readonly Listeners<ScriptableInventoryItem, string, bool> RequestedItemsAmountChengedEvent = new();

    /// <summary>
    /// Seconds into each animation, with -1 for not running. The spawn may start slightly below
    /// zero, so OnFrame tests it against -1 and not against zero.
    /// </summary>
    [NotCopied] float spawnTime = -1f, pulseTime = -1f;
    [NotCopied] Vector3 pulseFrom, pulseTo;

    public bool IsShown => isShown;

    public void Show()
    {
        // A panel already shown is not rebuilt; later payments reach it through
        // UpdateDisplayerData. Hide or a disable must come first to lay it out anew.
        if (isShown || !isActiveAndEnabled || !unlocker.Exists()) return;
        isShown = true;
        content?.SetActive(true);
        var data = unlocker.ResourceData;
        string key = data.PrefsKey;
        // Hide leaves the lines subscribed, so they are dropped here before being added again;
        // otherwise each would hear a payment twice.
        RequestedItemsAmountChengedEvent.Clear();
        int used = 0;
        foreach (var r in data.unlockResources)
        {
            if (r.item == null) continue;
            if (used >= lines.Count) { Log.Warning($"{name}: more prices than lines; {r.item.id} is not shown."); continue; }
            var line = lines[used++];
            int paid = r.GetProvidedAmount(key);
            line.SetData(r.item, r.amount - paid, paid >= r.amount);
            RequestedItemsAmountChengedEvent.Add(line.OnChanged);
        }
        for (int i = used; i < lines.Count; i++) lines[i].gameObject.SetActive(false);
        RowLayout.Centre(lines, used, lineSpacing);
        ShowWhatItOpens(used);
        activeHeight = uIGridItemsFitter.Exists() ? uIGridItemsFitter.Fit(used) : 2.2f;
        // Starts at zero size, so the panel is not seen at full size before the first animation
        // frame.
        if (content.Exists()) content.transform.localScale = Vector3.Zero;
        // Makes up for the frame time that OnFrame adds before its first use, so the animation
        // begins at zero.
        spawnTime = -Time.Delta;
    }

    /// <summary>The name (and icon) of what the spot opens, just above the top line.</summary>
    void ShowWhatItOpens(int usedLines)
    {
        if (!unlocksTag.Exists()) return;
        string title = unlocker.Exists() ? unlocker.UnlocksName : "";
        unlocksTag.gameObject.SetActive(title.Length > 0);
        if (title.Length == 0) return;
        if (unlocksText.Exists()) unlocksText.text = title;
        if (unlocksIcon.Exists())
        {
            string icon = unlocker!.unlocksIcon;
            unlocksIcon.gameObject.SetActive(icon.Length > 0);
            if (icon.Length > 0) unlocksIcon.sprite = ItemIcons.Get(icon);
        }
        float topLine = (Math.Max(1, usedLines) - 1) * lineSpacing * 0.5f;
        var first = lines.Count > 0 && lines[0].Exists() ? lines[0].GetComponent<RectTransform>() : null;
        float lineHalf = first != null ? first.sizeDelta.Y * 0.5f : 40f;
        unlocksTag.anchoredPosition = new Vector2(unlocksTag.anchoredPosition.X, topLine + lineHalf + 10f + unlocksTag.sizeDelta.Y * 0.5f);
    }

    public string UnlocksTitle => unlocksTag.Exists() && unlocksTag.gameObject.activeSelf && unlocksText.Exists() ? unlocksText.text : "";

    public void Hide()
    {
        content?.SetActive(false);
        isShown = false;
    }

    protected override void OnDisabled()
    {
        // Lets Show rebuild the panel after the next enable, with the sums saved by then.
        isShown = false;
        RequestedItemsAmountChengedEvent.Clear();
    }

    public void UpdateDisplayerData(ScriptableInventoryItem item, int remainAmount, bool isProvided)
        => RequestedItemsAmountChengedEvent.Raise(item, CountText.Of(Math.Max(0, remainAmount)), isProvided);

    /// <summary>A pulse when someone steps on: the panel swells a little.</summary>
    public void OnEnteredArea()
    {
        // A second entry during a pulse is ignored. The exit has no such test, so it can turn a
        // swelling panel back midway.
        if (pulseTime >= 0f || !content.Exists()) return;
        StartPulse(activeScale + new Vector3(0.2f, 0.2f, 0.2f));
    }

    public void OnExitedArea()
    {
        if (!content.Exists()) return;
        StartPulse(activeScale);
    }

    void StartPulse(Vector3 to)
    {
        // Starts from the present size rather than a fixed one, so a pulse cut short goes on
        // without a jump.
        pulseFrom = content!.transform.localScale;
        pulseTo = to;
        pulseTime = 0f;
    }

    protected override void OnFrame()
    {
        if (!content.Exists()) return;
        var t = content.transform;
        if (spawnTime > -1f)
        {
            spawnTime += Time.Delta;
            float k = Math.Clamp(spawnTime / 0.5f, 0f, 1f);
            // Without a curve the rise starts fast and slows down: k of 0.5 gives 0.75, and 1
            // gives exactly 1.
            float e = posCurve != null ? posCurve.Evaluate(k) : k * (2f - k);
            float extra = extraHeightCurve != null ? extraHeightCurve.Evaluate(k) : 0f;
            // The height is in the world's units; the panel's parent is the canvas, scaled to its world width.
            float toLocal = t.parent != null && t.parent.lossyScale.Y > 1e-6f ? 1f / t.parent.lossyScale.Y : 1f;
            t.localPosition = new Vector3(0, (activeHeight * e + extra) * toLocal, 0);
            t.localScale = activeScale * e;
            if (k >= 1f) spawnTime = -1f;
        }
        else if (pulseTime >= 0f)
        {
            pulseTime += Time.Delta;
            float k = Math.Clamp(pulseTime / 0.2f, 0f, 1f);
            t.localScale = Vector3.Lerp(pulseFrom, pulseTo, k);
            if (k >= 1f) pulseTime = -1f;
        }
    }
}
