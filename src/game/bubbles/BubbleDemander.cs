/*
 * Runs a well through its steps and shows its state. Visitors feed BubbleDemander, which saves
 * what each kind has received; a fed step opens its construction site, then runs a preparation
 * timer, then offers the expand button, and OnExpand moves the step index on and grows the bubble.
 * AfterBubbleExpanded then opens the next step, or leaves it waiting for its outside condition.
 * The stage is not stored as one value: it is read from IsProvidable, IsExpandable, the saved
 * remaining time and the site's own flags, so these must be changed in the order the methods use.
 * The display classes only listen to the well's events.
 */
using System.Collections;
using System.Globalization;

/// <summary>One requested kind and how many of it.</summary>
public class DemandInfo
{
    public ScriptableInventoryItem? item;
    public int demandAmount;
    public int CurrentProvidedDemandsCount;
}

/// <summary>A requested kind whose provided amount is saved under its demander's key.</summary>
public partial class SavableDemandInfo : DemandInfo
{
    /// <summary>
    /// The key is shared by what is saved and what is read, so changing its form loses players'
    /// progress. Demander key "a_b" and item id "wood" give "PAa_b_wood".
    /// </summary>
    public static string ProvidedKey(string demanderKey, ScriptableInventoryItem item) => "PA" + demanderKey + "_" + item.id;

    /// <summary>
    /// The last demander key and the store key built from it, kept so that repeated reads build no
    /// new string.
    /// </summary>
    [NotCopied] string? keyFor;
    [NotCopied] string storeKey = "";

    string StoreKey(string demanderKey)
    {
        // Compared by reference, which is cheap; an equal string in another object merely rebuilds
        // the same key. The item is not compared, so it has to be set before the first call and
        // stay the same.
        if (!ReferenceEquals(demanderKey, keyFor)) { keyFor = demanderKey; storeKey = ProvidedKey(demanderKey, item!); }
        return storeKey;
    }

    /// <summary>What was provided, read within 0 … the amount asked (the stored value is left as it is).</summary>
    public int GetProvidedAmount(string demanderKey)
    {
        if (item == null) return 0;
        // With 5 asked, a stored 7 reads as 5 and a stored -2 as 0, so lowering the amount in the
        // data cannot yield more than a full entry.
        return Math.Clamp(PrefsStore.GetInt(StoreKey(demanderKey), 0), 0, Math.Max(0, demandAmount));
    }

    public void SetProvidedAmount(string demanderKey, int amount)
    {
        // An entry without an item has no key to save under, so the amount is dropped and keeps
        // reading as 0.
        if (item == null) return;
        PrefsStore.SetInt(StoreKey(demanderKey), Math.Clamp(amount, 0, Math.Max(0, demandAmount)));
    }

    /// <summary>
    /// An entry that asks for 0 counts as provided from the start.
    /// </summary>
    public bool IsProvided(string demanderKey) => GetProvidedAmount(demanderKey) >= demandAmount;
}

/// <summary>One step's request.</summary>
public class DemandsCollection<T> where T : DemandInfo
{
    public List<T> demands = new();
    public List<T> Demands => demands;
}

/// <summary>
/// Its key tells one step's saved amounts from another's; BubbleDemander.Key combines it with the
/// well's own key.
/// </summary>
public class DemandCollection_Savable : DemandsCollection<SavableDemandInfo>
{
    public string key = "";
    public string Key => key;
}

/// <summary>One step of a well: its request, the bubble size it leads to, its timer and its outside condition.</summary>
public class BubbleDemandCollection_Savable : DemandCollection_Savable
{
    public float bubbleSize;
    public float expantionPreprationTimeInSec;
    /// <summary>
    /// Null means the step has no outside condition and opens as soon as the one before it is done.
    /// </summary>
    public BubbleDemanderProgressChecker? progressChecker;
    [NotCopied] public bool hasCheckerBeenAssigend;

    public bool IsProgressionValid => progressChecker == null || progressChecker.IsProgressionValid;
}

public partial class SavableDemandInfo
{
    /// <summary>A well's steps and first size; one asset per well.</summary>
    public partial class DataContainer
    {
        public string m_key = "";
        public int defaultDemandIndex;
        public float defaultBubbleSize = 12f;
        public List<BubbleDemandCollection_Savable> Data = new();
        [NotCopied] public BubbleDemander? BubbleDemander;

        public float GetBubbleSize(int index)
        {
            // The index counts finished steps, so step n's size is at n - 1. With three steps, 0
            // gives the default size, 2 gives Data[1] and 5 is held to Data[2].
            if (index <= 0) return defaultBubbleSize;
            int i = Math.Min(index, Data.Count) - 1;
            // Without steps i is -1, and the default size is the answer for every index.
            return i >= 0 ? Data[i].bubbleSize : defaultBubbleSize;
        }
    }
}

/// <summary>The outside condition of a well step: valid by default, or once whatever it stands for says so.</summary>
public sealed class BubbleDemanderProgressChecker : GameFunctionContainer_Bool
{
    public bool isProgressionValidByDefault = true;
    public int index;
    public GameFunctionContainer_Bool? refrenceToChecker;
    public BubbleDemanderProgressEvent? bubbleDemanderProgressEvent;
    /// <summary>What the well's pad says while the step waits on this ("Build the sawmill first").</summary>
    public string? waitingWords;

    Func<bool>? askReference;

    /// <summary>
    /// The registered functions are asked only when the default is false, so a step valid by
    /// default never depends on the reference.
    /// </summary>
    public bool IsProgressionValid => isProgressionValidByDefault || Raise();

    /// <summary>
    /// Sends the step's index along; the well ignores the event unless that index is its current
    /// step.
    /// </summary>
    public void RaiseEvent() => bubbleDemanderProgressEvent?.Raise(index);

    public void SubToEvent(Action<int> listener) => bubbleDemanderProgressEvent?.RegisterListener(listener);

    public void UnSubToEvent(Action<int> listener)
    {
        bubbleDemanderProgressEvent?.UnRegisterListener(listener);
        Clear();
        // Forgetting the delegate lets SubToRefrenceChecker register again later; while it is set,
        // that method does nothing.
        askReference = null;
    }

    /// <summary>Answers with the referenced container, asked each time, so a late answer still counts.</summary>
    public void SubToRefrenceChecker()
    {
        // A second call would register the same question twice, so it stops once one is in place.
        if (refrenceToChecker == null || askReference != null) return;
        // The local copy ties the question to the container set now, even if the field is changed
        // afterwards.
        var reference = refrenceToChecker;
        askReference = () => reference.Raise();
        RegisterFunction(askReference);
    }
}

/// <summary>Takes items from visitors one kind at a time, flies each into itself and says what it took.</summary>
public abstract class ResourceDemander<TSeller, TDemand> : Behaviour, IResourcePurchaser
    where TSeller : class, IInventory where TDemand : DemandInfo
{
    public AnimationCurve? purchaseCountMultiplierCurve;
    public SplashData3D? purchasePositionSplashData, purchaseRotationSplashData, purchaseScaleSplashData;

    /// <summary>
    /// Paces since OnPurchaseDone last reset it. It is the position on the multiplier curve, so the
    /// curve follows how long the visitor has been giving.
    /// </summary>
    [NotCopied] public int collectCount;
    /// <summary>
    /// Flights sent and not yet landed. The request panel stays up while this is above 0.
    /// </summary>
    [NotCopied] public int splashCount;
    /// <summary>
    /// What the latest GetResources took, overwritten by each call; BubbleDemander reads it
    /// straight after the single-entry CollectItems.
    /// </summary>
    [NotCopied] public int currentCollectResourceCount;

    public readonly Listeners<DemandsCollection<TDemand>, bool> SetDemandEvent = new();
    public readonly Listeners DemandProvidedEvent = new();
    public readonly Listeners<ScriptableInventoryItem, int> DemandAmountChangedEvent = new();
    public Listeners<bool> StationActiveEvent { get; } = new();
    public readonly Listeners<bool> ProvidableEvent = new();
    public readonly Listeners ItemsSplashReachedEvent = new();
    public Func<ScriptableInventoryItem, Transform?>? GetSplashTarget;

    [NotCopied] Action<ItemArcFlight>? onFlightLanded;

    public int PurchaseCount => collectCount;
    public bool IsSplashing => splashCount > 0;

    public abstract bool IsProvidable { get; set; }
    public abstract List<TDemand>? DemandInfo { get; }

    public virtual bool CollectItems(TSeller sellerInventory, List<TDemand> demandsInfo) => false;

    /// <summary>
    /// A seller of another type, or a demander with no current request, gives false and takes
    /// nothing.
    /// </summary>
    bool IResourcePurchaser.CollectItems(IInventory seller)
        => seller is TSeller s && DemandInfo is { } list && CollectItems(s, list);

    /// <summary>One entry: at most one item a pace; a pace that takes none still counts and flies.</summary>
    public virtual bool CollectItems(TSeller sellerInventory, TDemand demandInfo)
    {
        if (sellerInventory == null || demandInfo?.item == null) return false;
        float m = purchaseCountMultiplierCurve != null ? purchaseCountMultiplierCurve.Evaluate(collectCount) : 1f;
        // Checked before anything is counted, so a seller without the item causes no flight and no
        // pace.
        if (!sellerInventory.HasItem(demandInfo.item, out _)) return false;
        GetResources(sellerInventory, demandInfo, m, 1, sellerInventory.IsPlayer);
        SendSplashToMe(sellerInventory, demandInfo);
        collectCount++;
        return true;
    }

    public virtual int GetResources(TSeller sellerInventory, TDemand demand, float purchaseCountMultiplier, int amount, bool isplayer)
    {
        // The share of the request, rounded, then held to the amount allowed. For a request of 3
        // and an amount of 1, a multiplier of 1 gives 3, cut to 1, while 0.1 gives 0.3, rounded to
        // 0.
        int n = Math.Clamp(Mathf.RoundHalfEven(demand.demandAmount * purchaseCountMultiplier), 0, Math.Max(0, amount));
        n = Math.Min(n, sellerInventory.GetItemAmount(demand.item!));
        // Set before the event, and also when it is 0, so no count from an earlier entry can be
        // added to this one.
        currentCollectResourceCount = n;
        if (n > 0) sellerInventory.Remove(demand.item!, n);
        // Raised before BubbleDemander saves the new provided amount, so listeners must count with
        // the number passed here and not read the saved one.
        DemandAmountChangedEvent.Raise(demand.item!, n);
        return n;
    }

    public virtual void SendSplashToMe(TSeller sellerInventory, TDemand demand)
    {
        onFlightLanded ??= OnSplashToMeEnds;
        // Without a panel, or when it names no target, the item flies to this object itself.
        var target = GetSplashTarget?.Invoke(demand.item!) ?? transform;
        float duration = purchasePositionSplashData != null ? purchasePositionSplashData.GetDuration() : 0.45f;
        // Counted before the flight is sent, so its landing always has a count to take off.
        splashCount++;
        ItemArcFlight.Send(demand.item, sellerInventory.Transform.position + new Vector3(0, 1.2f, 0), target, transform, duration, 1.5f,
            Vector3.One, Vector3.One * 0.6f, onFlightLanded, demand);
    }

    void OnSplashToMeEnds(ItemArcFlight flight)
    {
        // A flight sent home with the scene lands on a well that is already gone.
        if (!this.Exists()) return;
        splashCount = Math.Max(0, splashCount - 1);
        // Raised for the last flight in the air, not for each one, so a panel kept open for the
        // flights closes once.
        if (splashCount == 0) ItemsSplashReachedEvent.Raise();
    }

    /// <summary>
    /// Puts the multiplier curve back to its start for the next purchase.
    /// </summary>
    public virtual void OnPurchaseDone() => collectCount = 0;

    public virtual ScriptableInventoryItem? MissingItem(IInventory seller) => null;
}

/// <summary>
/// Fixes the seller to any inventory and the entries to saved ones, and asks for the key their
/// amounts are saved under.
/// </summary>
public abstract class ResourceDemander_Savable : ResourceDemander<IInventory, SavableDemandInfo>
{
    public abstract string Key { get; }
}

/// <summary>The well at the heart of a bubble: step by step it asks for items, offers a construction once fed,
/// waits out the step's timer (which runs on while the game is closed), offers the expand button, and grows its
/// bubble. Progress is saved; an expansion cut short by a quit is finished at the next start.</summary>
public sealed class BubbleDemander : ResourceDemander_Savable, IBubbleDemander, IResourcePurchaser
{
    public const float TimerInterval = 1f;

    public LifeBubble? myBubble;
    public BaseAreaDetector? areaDetector;
    public SavableDemandInfo.DataContainer? savableDemandInfo;
    public GameObject? demandDisplayer;
    public List<Buildable> allBuildables = new();
    public LifeBubbleExpandedEvent? lifeBubbleExpandedEvent;

    public readonly Listeners<Timer> ExpantionTimerEvent = new();
    public readonly Listeners<bool> ExpandableEvent = new();

    [NotCopied] public Timer? Timer;
    /// <summary>
    /// True from the moment a fed step's site is awaited until AfterBuildingDone.
    /// </summary>
    [NotCopied] public bool IsBuildable;

    /// <summary>
    /// Set once the saved remaining time has been read. Before that a save would overwrite it with
    /// 0, because no timer exists yet.
    /// </summary>
    [NotCopied] bool startupChecked;
    /// <summary>
    /// Tells OnDestroyed whether OnFirstFrame got to add the listeners.
    /// </summary>
    [NotCopied] bool listening;
    /// <summary>
    /// The site whose completion is awaited, remembered so the listener is taken off that same site
    /// after the current step has changed.
    /// </summary>
    [NotCopied] Buildable? listenedBuildable;
    [NotCopied] readonly List<BubbleDemanderProgressEvent> progressEvents = new();
    [NotCopied] Action<int>? onProgress;
    [NotCopied] Action<IBuildable>? onBuilt;
    [NotCopied] Action? onExpanded, onArea, onSave, onTimerDone;
    [NotCopied] Action<float, float, float>? onTimerTick;

    [NotCopied] readonly CachedKey pKey = new(), indexKey = new(), expandableKey = new(), remainKey = new(), stepKey = new();

    string MKey => savableDemandInfo?.m_key ?? "";
    string P => pKey.Get(MKey);

    public SavableDemandInfo.DataContainer? DataContainer => savableDemandInfo;
    public LifeBubbleExpandedEvent? LifeBubbleExpandedEvent => lifeBubbleExpandedEvent;
    public int AllExpandableStepCount => savableDemandInfo?.Data.Count ?? 0;

    public int CurrentDemandIndex
    {
        get
        {
            int d = savableDemandInfo?.defaultDemandIndex ?? 0;
            // Runs from 0 to the number of steps, where the last value means all done: with three
            // steps, 3 has no step behind it. A saved index beyond a shortened list reads as all
            // done.
            return Math.Clamp(PrefsStore.GetInt(indexKey.Get(MKey, "_DemandIndex"), d), 0, AllExpandableStepCount);
        }
        set => PrefsStore.SetInt(indexKey.Get(MKey, "_DemandIndex"), Math.Clamp(value, 0, AllExpandableStepCount));
    }

    public int CurrentBubbleExpantionIndex => CurrentDemandIndex;
    public bool IsAllDemandProvided => CurrentDemandIndex >= AllExpandableStepCount;

    /// <summary>The step being worked on, or none after the last one.</summary>
    public BubbleDemandCollection_Savable? CurrentDemandCollection
    {
        get
        {
            var data = savableDemandInfo?.Data;
            int i = CurrentDemandIndex;
            return data != null && i < data.Count ? data[i] : null;
        }
    }

    public List<SavableDemandInfo>? CurrentDemands => CurrentDemandCollection?.demands;
    public override List<SavableDemandInfo>? DemandInfo => CurrentDemands;

    /// <summary>
    /// Different for each step, so a new step starts with nothing provided. It is empty after the
    /// last step.
    /// </summary>
    public override string Key => CurrentDemandCollection is { } step ? stepKey.Get(MKey, "_", step.key) : "";

    public override bool IsProvidable
    {
        // A well without saved data starts out collecting.
        get => PrefsStore.GetBool(P, true);
        set
        {
            // The old value is compared before the new one is stored, and listeners run after
            // storing, so they read the new state and hear real changes only.
            bool changed = value != IsProvidable;
            PrefsStore.SetBool(P, value);
            if (changed) ProvidableEvent.Raise(value);
        }
    }

    public bool IsExpandable
    {
        get => PrefsStore.GetBool(expandableKey.Get(MKey, "_IsExpandable"));
        private set => PrefsStore.SetBool(expandableKey.Get(MKey, "_IsExpandable"), value);
    }

    /// <summary>Seconds left on the preparation timer at the last save; an unreadable number reads as 0.</summary>
    public float RemainExpantionTime
    {
        get
        {
            float v = PrefsStore.GetFloat(remainKey.Get(MKey, "_RemainExpantionTime"), 0f);
            return float.IsFinite(v) && v > 0f ? v : 0f;
        }
        private set => PrefsStore.SetFloat(remainKey.Get(MKey, "_RemainExpantionTime"), float.IsFinite(value) ? Math.Max(0f, value) : 0f);
    }

    /// <summary>
    /// A bubble of size 0 does not count, so a well whose bubble has not opened depends on its area
    /// detector to be in green.
    /// </summary>
    public bool IsActive => myBubble.Exists() && myBubble.CurrentSize > 0f;
    public bool IsInGreenArea => (areaDetector.Exists() && areaDetector.IsInGreenArea) || IsActive;

    public bool IsCurentDemandsProvided
    {
        get
        {
            var step = CurrentDemandCollection;
            // No step means nothing was provided. A step with an empty list, on the other hand,
            // counts as fed.
            if (step == null) return false;
            string key = Key;
            foreach (var d in step.demands)
                if (d.GetProvidedAmount(key) < d.demandAmount) return false;
            return true;
        }
    }

    public float CurrentBubbleSize => savableDemandInfo?.GetBubbleSize(CurrentDemandIndex) ?? 0f;
    public float GetBubbleSize(int index) => savableDemandInfo?.GetBubbleSize(index) ?? 0f;

    /// <summary>Whether the start-up check has run; until then nothing is written on the save signal.</summary>
    public bool StartupChecked => startupChecked;

    /// <summary>The step's construction, with the same clamp as the one shown; none without sites.</summary>
    Buildable? BuildableAt(int index)
    {
        if (allBuildables.Count == 0) return null;
        // With fewer sites than steps the last site serves the remaining ones: two sites and index
        // 4 give site 1.
        var b = allBuildables[Math.Clamp(index, 0, allBuildables.Count - 1)];
        return b.Exists() ? b : null;
    }

    public Buildable? CurrentBuildable => IsAllDemandProvided ? null : BuildableAt(CurrentDemandIndex);

    protected override void OnCreated()
    {
        if (savableDemandInfo != null) savableDemandInfo.BubbleDemander = this;
        else Log.Warning($"{name}: the well has no demand data; it asks for nothing.");
    }

    protected override void OnFirstFrame()
    {
        // StartUp waits before it does any work, so the listeners added below are in place before
        // its check can raise an event.
        StartStep(StartUp());
        onProgress = OnBubbleProgressionEvent;
        if (savableDemandInfo != null)
            foreach (var step in savableDemandInfo.Data)
            {
                var checker = step.progressChecker;
                if (checker == null) continue;
                checker.SubToRefrenceChecker();
                var e = checker.bubbleDemanderProgressEvent;
                // Steps may share one event; registering once keeps a single raise from being
                // handled several times.
                if (e != null && !progressEvents.Contains(e))
                {
                    progressEvents.Add(e);
                    e.RegisterListener(onProgress);
                }
                step.hasCheckerBeenAssigend = true;
            }
        onExpanded = AfterBubbleExpanded;
        onArea = OnAreaChanged;
        if (myBubble.Exists()) myBubble.AfterBubleExpandedEvent.Add(onExpanded);
        if (areaDetector.Exists()) areaDetector.OnAreaChangeEvent.Add(onArea);
        // Brings back an offer saved in an earlier run. CheckExpantionAtStart returns early in
        // that case and raises nothing.
        ExpandableEvent.Raise(IsExpandable);
        onSave = SetRemainingExpantionTimeOnQuit;
        LevelManager.SaveEvent.Add(onSave);
        listening = true;
    }

    protected override void OnDestroyed()
    {
        // Destroyed before its first frame, the well has added no listeners and started no timer.
        if (!listening) return;
        listening = false;
        foreach (var e in progressEvents) e.UnRegisterListener(onProgress!);
        progressEvents.Clear();
        if (myBubble.Exists()) myBubble.AfterBubleExpandedEvent.Remove(onExpanded);
        if (areaDetector.Exists()) areaDetector.OnAreaChangeEvent.Remove(onArea);
        StopListeningBuildable();
        // A late save signal must not land under the next world's prefix.
        LevelManager.SaveEvent.Remove(onSave);
        lifeBubbleExpandedEvent?.Clear();
        if (Timer != null) TimerManager.Instance?.ForceStop(Timer);
    }

    IEnumerator StartUp()
    {
        // The waits let other objects finish their first frame and the first physics contacts
        // reach the area detector, which SetDemandAtStart reads through IsInGreenArea.
        yield return Wait.EndOfFrame;
        yield return Wait.PhysicsStep;
        CheckExpantionAtStart();
        // Must follow the check: from here on the save signal may write the remaining time.
        startupChecked = true;
        yield return Wait.EndOfFrame;
        SetDemandAtStart();
    }

    /// <summary>Runs the timer on by the time away, and finishes a step whose end was never reached.</summary>
    public void CheckExpantionAtStart()
    {
        // A saved offer means the wait is already over, so there is no time to run on.
        if (IsExpandable) return;
        float t = RemainExpantionTime;
        var step = CurrentDemandCollection;
        double away = StorableDate.OfflineTimeSpan.TotalSeconds;
        // A clock set back, or an unreadable time, counts as no time away, so the wait never
        // grows.
        if (!double.IsFinite(away) || away < 0) away = 0;
        float cap = step != null ? Math.Max(0f, step.expantionPreprationTimeInSec) : 0f;
        // With 90 s saved, 30 s away and a step of 120 s, 60 s are left. After 200 s away the
        // result is held to 0, and if the step was shortened to 40 s, no more than 40 s remain.
        float remaining = (float)Math.Clamp(t - away, 0, cap);
        RemainExpantionTime = remaining;
        if (remaining > 0f) StartExpandTimer(remaining);
        else if (t > 0f) AfterExpandTimer();
        else if (!IsProvidable && !IsAllDemandProvided)
        {
            var site = CurrentBuildable;
            if (site != null && site.IsBuildingDone)
            {
                // Built, but the expansion never ran.
                AfterExpandTimer();
                OnExpand();
            }
            else if (site == null || !site.IsBuildable)
            {
                // Nothing asked, nothing offered, nothing counting down: what the end of an expansion
                // decides (a quit during it never got there). A step waiting for its condition stays waiting.
                IsProvidable = step != null && step.IsProgressionValid;
            }
        }
    }

    void SetDemandAtStart()
    {
        // Comes first because it also takes up listening to a site that was opened in an earlier
        // run and is not yet built.
        SetActiveBuildable();
        if (IsInGreenArea && !IsAllDemandProvided && IsProvidable) ShowDemand(true);
        else HideDemand();
    }

    /// <summary>One pace: each kind still short gives one item.</summary>
    public override bool CollectItems(IInventory sellerInventory, List<SavableDemandInfo> demandsInfo)
    {
        if (!IsProvidable || sellerInventory == null || demandsInfo == null) return false;
        string key = Key;
        bool any = false;
        foreach (var d in demandsInfo)
        {
            // A full kind is passed over, so surplus items stay with the seller while other kinds
            // are still short.
            if (d.GetProvidedAmount(key) >= d.demandAmount) continue;
            if (CollectItems(sellerInventory, d))
            {
                any = true;
                // Saved at once for each kind. If 3 of 5 wood and 0 of 2 berries are in and the
                // seller has both, one pace that takes an item of each leaves 4 and 1.
                d.SetProvidedAmount(key, d.GetProvidedAmount(key) + currentCollectResourceCount);
            }
        }
        // After the loop, so the state cannot flip to building while entries of the same pace are
        // still being served.
        CheckIfProvided();
        return any;
    }

    public override ScriptableInventoryItem? MissingItem(IInventory seller)
    {
        if (!IsProvidable || seller == null || CurrentDemands is not { } demands) return null;
        string key = Key;
        ScriptableInventoryItem? first = null;
        foreach (var d in demands)
        {
            if (d.item == null || d.GetProvidedAmount(key) >= d.demandAmount) continue;
            // One item of any kind still needed is enough to give something, so nothing is
            // reported missing. Otherwise the first short kind in the list is named.
            if (seller.GetItemAmount(d.item) > 0) return null;
            first ??= d.item;
        }
        return first;
    }

    /// <summary>Why the pad takes nothing from the seller now: what he lacks while the step collects, else what the
    /// well is busy with until it asks again. Nothing once it asks for nothing more.</summary>
    public string? RefusalFor(IInventory seller)
    {
        if (seller == null) return null;
        // While collecting, the missing item is the whole answer; the later stages cannot apply.
        if (IsProvidable) return MissingItem(seller) is { } item ? PadWords.NoItem(item) : null;
        if (IsExpandable) return PadWords.ClickExpand;
        // Tested before the step is looked up: OnExpand has already moved the index, and after the
        // last step there is no step left to explain the wait.
        if (myBubble.Exists() && myBubble.IsExpanding) return PadWords.BubbleGrowing;
        var step = CurrentDemandCollection;
        if (step == null) return null;
        var site = CurrentBuildable;
        if (site != null && site.IsBuildable && !site.IsBuildingDone) return PadWords.Build(site.buildableName);
        if (Timer != null && TimerManager.Instance?.IsRunning(Timer) == true) return PadWords.WellGettingReady;
        // A step without its own words for the condition falls back to the general ones.
        if (!step.IsProgressionValid) return step.progressChecker?.waitingWords ?? PadWords.NotYet;
        return null;
    }

    void CheckIfProvided()
    {
        if (!IsProvidable || !IsCurentDemandsProvided) return;
        // Has to be false before the site is set up, since SetActiveBuildable stops early while
        // the well is still collecting.
        IsProvidable = false;
        SetBuildableStatus();
    }

    void SetBuildableStatus()
    {
        CurrentBuildable?.SetBuildable(true);
        SetActiveBuildable();
    }

    /// <summary>Only the current step's site stands; once fed, its completion is awaited.</summary>
    public void SetActiveBuildable()
    {
        if (allBuildables.Count == 0) return;
        // After the last step the index is one past the end and is held to the last site, so that
        // one stays visible.
        int current = Math.Clamp(CurrentDemandIndex, 0, allBuildables.Count - 1);
        for (int i = 0; i < allBuildables.Count; i++)
            if (allBuildables[i].Exists()) allBuildables[i].gameObject.SetActive(i == current);
        if (IsProvidable || IsAllDemandProvided) return;
        var site = CurrentBuildable;
        if (site != null && site.IsBuildable)
        {
            // This runs more than once for the same step; removing the old listener first keeps
            // AfterBuildingDone from being called twice.
            StopListeningBuildable();
            onBuilt ??= AfterBuildingDone;
            site.BuidingDoneEvent.Add(onBuilt);
            listenedBuildable = site;
            IsBuildable = true;
        }
    }

    void StopListeningBuildable()
    {
        if (listenedBuildable.Exists()) listenedBuildable.BuidingDoneEvent.Remove(onBuilt);
        listenedBuildable = null;
    }

    void AfterBuildingDone(IBuildable buildable)
    {
        StopListeningBuildable();
        IsBuildable = false;
        // Without a usable preparation time the bubble grows straight away, with no button to
        // press.
        float prep = CurrentDemandCollection?.expantionPreprationTimeInSec ?? 0f;
        if (prep > 0f && float.IsFinite(prep))
        {
            // The full time is saved before the timer starts, so a quit before the first tick
            // still resumes the wait.
            RemainExpantionTime = prep;
            StartExpandTimer(prep);
        }
        else
        {
            AfterExpandTimer();
            OnExpand();
        }
    }

    void StartExpandTimer(float time)
    {
        var manager = TimerManager.Instance;
        // A timer left running would finish later and offer the expansion a second time.
        if (Timer != null) manager?.ForceStop(Timer);
        Timer = new Timer(time, true);
        onTimerDone ??= AfterExpandTimer;
        Timer.TimerFinishedEvent.Add(onTimerDone);
        // Saved as it counts: a run that is killed leaves the time that was left at its last commit, which is the
        // moment the next start counts the time away from.
        onTimerTick ??= (_, _, _) => SetRemainingExpantionTimeOnQuit();
        Timer.TimerCountDownEvent.Add(onTimerTick);
        // Raised before the timer starts, so the display has hooked its listeners when the first
        // tick comes.
        ExpantionTimerEvent.Raise(Timer);
        if (manager == null || manager.StartTimer(Timer, TimerInterval) < 0)
        {
            // No clock to count on: the wait is over rather than never.
            if (manager == null) Log.Warning($"{name}: no timer manager; the preparation time is skipped.");
            // The finish listener may already have made the offer during StartTimer; this keeps it
            // from being made twice.
            if (IsExpandable) return;
            AfterExpandTimer();
        }
    }

    void AfterExpandTimer()
    {
        // State is stored before the event, so a listener that presses at once finds the offer
        // open.
        IsExpandable = true;
        RemainExpantionTime = 0f;
        ExpandableEvent.Raise(true);
    }

    /// <summary>The expand button: grows the bubble once per offer, whatever the number of presses.</summary>
    public void OnExpand()
    {
        // The first press clears the flag below, so further presses end here and the index moves
        // one step per offer.
        if (!IsExpandable) return;
        ExpandableEvent.Raise(false);
        IsExpandable = false;

        // Kept from before the move, so the log and analytics name the step just finished and not
        // the next one.
        int index = CurrentDemandIndex;
        string prefix = LevelManager.LevelPrefix;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "WaterWell:{0}:{1}:{2}", prefix, MKey, index));
        Analytics.DesignEvent(string.Format(CultureInfo.InvariantCulture, "WaterWell:{0}:{1}:Step_{2}", prefix, MKey, index));
        // Moves on before the bubble is told, so CurrentBubbleSize already gives the new size:
        // from index 0 it becomes 1, which reads Data[0].
        CurrentDemandIndex = index + 1;

        DemandProvidedEvent.Raise();
        // With a bubble, the next step opens when it reports its growth finished; without one
        // there is nothing to wait for.
        if (myBubble.Exists()) myBubble.OnDemandProvided();
        else AfterBubbleExpanded();
    }

    void AfterBubbleExpanded()
    {
        // The next step is set up before anyone is told, so listeners of the two events below see
        // the new request.
        SetProvidedRelatedStuff();
        lifeBubbleExpandedEvent?.Raise(CurrentDemandIndex);
        if (savableDemandInfo != null) AnyLifeBubbleExpandedEvent.Invoke(savableDemandInfo);
    }

    void SetProvidedRelatedStuff()
    {
        var step = CurrentDemandCollection;
        // When the condition is not met the well asks for nothing and waits until
        // OnBubbleProgressionEvent leads back here.
        bool providable = !IsAllDemandProvided && step != null && step.IsProgressionValid;
        IsProvidable = providable;
        SetActiveBuildable();
        if (providable) ShowDemand(false);
        else HideDemand();
    }

    void OnBubbleProgressionEvent(int index)
    {
        // Progress for another step is ignored; that step's condition is asked again when its turn
        // comes.
        if (index != CurrentDemandIndex || IsAllDemandProvided) return;
        // Only a step still waiting moves on; one already fed or built keeps its place.
        var site = CurrentBuildable;
        if (IsProvidable || IsExpandable || Timer != null && TimerManager.Instance?.IsRunning(Timer) == true) return;
        if (site != null && (site.IsBuildable || site.IsBuildingDone)) return;
        // The event alone opens nothing: the condition is asked again there, and the step keeps
        // waiting if it is still not valid.
        SetProvidedRelatedStuff();
    }

    void ShowDemand(bool isAtStart)
    {
        var step = CurrentDemandCollection;
        // Also covers a call after the last step, when there is no request to show.
        if (step == null) { HideDemand(); return; }
        demandDisplayer?.SetActive(true);
        SetDemandEvent.Raise(step, isAtStart);
        StationActiveEvent.Raise(true);
    }

    void HideDemand()
    {
        demandDisplayer?.SetActive(false);
        StationActiveEvent.Raise(false);
    }

    void OnAreaChanged()
    {
        if (!areaDetector.Exists()) return;
        // Acts on a real change between green and not green, so entering a second overlapping
        // bubble does not rebuild the panel. Leaving green hides nothing here.
        if (IsInGreenArea && !IsAllDemandProvided && areaDetector.HasAreaChanged && IsProvidable) ShowDemand(false);
    }

    /// <summary>The save signal: the timer's remaining time while preparing, otherwise 0.</summary>
    void SetRemainingExpantionTimeOnQuit()
    {
        if (!startupChecked) return;
        // A tick takes its second off in advance, so one interval is added back, up to the timer's
        // full length: a 60 s timer that reads 44 saves 45, and one that reads 60 saves 60.
        RemainExpantionTime = !IsProvidable && !IsExpandable && Timer != null ? Math.Clamp(Timer.RemainTime + TimerInterval, 0f, Timer.TimeInSeconds) : 0f;
    }
}

// --- what shows the well's state ------------------------------------------------------------------

/// <summary>One row of a request panel: the kind's icon and how many are still needed.</summary>
public class DemandItemDisplayer_Savable : Behaviour
{
    public Image? purchaseItemIcon;
    public Text? purchaseItemCountText;

    /// <summary>
    /// Null marks a row that shows nothing; OnDemandsProvided then leaves it alone.
    /// </summary>
    [NotCopied] public ScriptableInventoryItem? item;
    [NotCopied] public int currentDemandCount;
    public readonly Listeners<ScriptableInventoryItem> ProvidedEvent = new();

    public Transform SplashTarget => purchaseItemIcon.Exists() ? purchaseItemIcon.transform : transform;

    public void SetData(SavableDemandInfo info, string demanderKey)
    {
        item = info.item;
        if (purchaseItemIcon.Exists() && item != null) purchaseItemIcon.sprite = item.icon ?? ItemIcons.Get(item.iconName);
        // Starts from the saved amount, so a step half fed in an earlier run shows what is left: 5
        // asked and 3 provided show 2.
        currentDemandCount = Math.Max(0, info.demandAmount - info.GetProvidedAmount(demanderKey));
        if (purchaseItemCountText.Exists()) purchaseItemCountText.text = MathUtil.GetAbbreviatedString(currentDemandCount);
        gameObject.SetActive(true);
    }

    public void OnDemandsProvided(string itemId, int amount)
    {
        if (item == null || item.id != itemId) return;
        // Counts from the row's own number, because the well has not saved the new amount when
        // this event arrives. It falls when the item is taken, not when its flight lands.
        currentDemandCount = Math.Max(0, currentDemandCount - amount);
        if (purchaseItemCountText.Exists()) purchaseItemCountText.text = CountText.Of(currentDemandCount);
    }

    public void AfterProvided()
    {
        // Raised while the item is still known, since listeners are told which kind this row was
        // showing.
        if (item != null) ProvidedEvent.Raise(item);
        item = null;
        gameObject.SetActive(false);
    }
}

/// <summary>The request panel over a well: one row per kind asked, counting down as items land, and staying
/// up until the last flight has arrived.</summary>
public sealed class ResourceDemandsDisplayer_Savable : Behaviour
{
    public BubbleDemander? resourceDemander_Savable;
    /// <summary>The rows the panel can show, in order; a step asks for no more kinds than there are rows.</summary>
    public List<DemandItemDisplayer_Savable> rows = new();
    public GameObject? content;
    /// <summary>Canvas units between rows; the shown rows stand centred on the panel.</summary>
    public float rowSpacing = 92f;

    /// <summary>
    /// Where each kind's flights should end, rebuilt with every request so that none points at a
    /// row now used for something else.
    /// </summary>
    [NotCopied] public readonly Dictionary<ScriptableInventoryItem, Transform> ItemsSplashTargets = new();
    public readonly Listeners<string, int> DemandsProvidedEvent = new();
    public readonly Listeners AfterDemandProvidedEvent = new();

    [NotCopied] Action<bool>? onProvidable;
    [NotCopied] Action? onSplashDone;
    [NotCopied] Action<DemandsCollection<SavableDemandInfo>, bool>? onSetDemand;
    [NotCopied] Action<ScriptableInventoryItem, int>? onAmount;
    /// <summary>
    /// True once the first-frame listeners are added; OnDestroyed removes those separately from the
    /// two added at creation.
    /// </summary>
    [NotCopied] bool hooked;

    public int ShownRows
    {
        get
        {
            int n = 0;
            foreach (var r in rows) if (r.Exists() && r.gameObject.activeSelf) n++;
            return n;
        }
    }

    protected override void OnCreated()
    {
        var d = resourceDemander_Savable;
        if (!d.Exists()) return;
        onProvidable = OnProvidablityChanged;
        onSplashDone = OnSplashingDone;
        d.ProvidableEvent.Add(onProvidable);
        d.ItemsSplashReachedEvent.Add(onSplashDone);
        foreach (var r in rows) r.gameObject.SetActive(false);
    }

    protected override void OnFirstFrame()
    {
        var d = resourceDemander_Savable;
        if (!d.Exists()) { Log.Warning($"{name}: the request panel has no well."); return; }
        onSetDemand = CreateNewItemsDemand;
        onAmount = OnDemandsProvided;
        // Early enough, since the well waits in StartUp before it shows its first request.
        d.SetDemandEvent.Add(onSetDemand);
        d.DemandAmountChangedEvent.Add(onAmount);
        d.GetSplashTarget = GetSplashTarget;
        hooked = true;
        // The well raises this event on changes only, so the panel takes the present state once by
        // hand.
        OnProvidablityChanged(d.IsProvidable);
    }

    protected override void OnDestroyed()
    {
        var d = resourceDemander_Savable;
        if (!d.Exists()) return;
        d.ProvidableEvent.Remove(onProvidable);
        d.ItemsSplashReachedEvent.Remove(onSplashDone);
        if (!hooked) return;
        d.SetDemandEvent.Remove(onSetDemand);
        d.DemandAmountChangedEvent.Remove(onAmount);
    }

    public void CreateNewItemsDemand(DemandsCollection<SavableDemandInfo> step, bool isAtStart)
    {
        AfterDemandProvidedEvent.Raise();
        // Old rows are emptied before new ones are filled, so a shorter request leaves no stale
        // row visible.
        foreach (var r in rows) if (r.Exists() && r.gameObject.activeSelf) r.AfterProvided();
        ItemsSplashTargets.Clear();
        var d = resourceDemander_Savable;
        string key = d.Exists() ? d.Key : "";
        int i = 0;
        foreach (var entry in step.demands)
        {
            // An entry without an item takes no row, so i counts the rows in use and not the
            // entries.
            if (entry.item == null) continue;
            if (i >= rows.Count)
            {
                Log.Warning($"{name}: the step asks for more kinds than the panel has rows; {entry.item.id} is not shown.");
                continue;
            }
            var row = rows[i++];
            row.SetData(entry, key);
            ItemsSplashTargets[entry.item] = row.SplashTarget;
        }
        RowLayout.Centre(rows, i, rowSpacing);
        if (content.Exists() && d.Exists() && d.IsProvidable) content.SetActive(true);
    }

    void OnDemandsProvided(ScriptableInventoryItem kind, int amount)
    {
        DemandsProvidedEvent.Raise(kind.id, amount);
        foreach (var r in rows) if (r.Exists() && r.gameObject.activeSelf) r.OnDemandsProvided(kind.id, amount);
    }

    public Transform? GetSplashTarget(ScriptableInventoryItem kind)
        => ItemsSplashTargets.TryGetValue(kind, out var t) && t.Exists() ? t : transform;

    void OnProvidablityChanged(bool providable)
    {
        var d = resourceDemander_Savable;
        // When the last item is taken the well stops collecting while that item is still in the
        // air, so the panel stays up for it; OnSplashingDone closes it.
        content?.SetActive(providable || (d.Exists() && d.IsSplashing));
    }

    void OnSplashingDone()
    {
        if (!this.Exists()) return;
        var d = resourceDemander_Savable;
        // All flights have landed: the panel stays if the well still collects, otherwise it goes.
        content?.SetActive(d.Exists() && d.IsProvidable);
    }
}

/// <summary>Stands the first <c>count</c> rows one under the other, centred on their panel.</summary>
public static class RowLayout
{
    public static void Centre<T>(List<T> rows, int count, float spacing) where T : Component
    {
        // Half the height of the column above the centre. Three rows at a spacing of 92 stand at
        // 92, 0 and -92, and two at 46 and -46.
        float top = (Math.Max(1, count) - 1) * spacing * 0.5f;
        for (int i = 0; i < count && i < rows.Count; i++)
        {
            if (!rows[i].Exists()) continue;
            var rt = rows[i].gameObject.GetComponent<RectTransform>();
            if (rt != null) rt.anchoredPosition = new Vector2(rt.anchoredPosition.X, top - i * spacing);
        }
    }
}

/// <summary>Shows the expand button while the well offers it.</summary>
public sealed class BubbleDemanderExpandButton : Behaviour
{
    public GameObject? content;
    public BubbleDemander? bubbleDemander;

    [NotCopied] Action<bool>? onExpandable;

    protected override void OnCreated()
    {
        // Hidden and listening from creation, so the offer the well repeats on its first frame is
        // not lost.
        content?.SetActive(false);
        if (!bubbleDemander.Exists()) return;
        onExpandable = v => content?.SetActive(v);
        bubbleDemander.ExpandableEvent.Add(onExpandable);
    }

    protected override void OnDestroyed()
    {
        if (bubbleDemander.Exists()) bubbleDemander.ExpandableEvent.Remove(onExpandable);
    }
}

/// <summary>Counts the preparation time down over the well.</summary>
public sealed class BubbleDemanderTimerDisplay : Behaviour
{
    public GameObject? content;
    public BubbleDemander? bubbleDemander;
    public Text? remainText;

    [NotCopied] Timer? shown;
    [NotCopied] Action<Timer>? onTimer;
    [NotCopied] Action? onFinished;
    [NotCopied] Action<float, float, float>? onTick;

    protected override void OnCreated()
    {
        content?.SetActive(false);
        if (!bubbleDemander.Exists()) return;
        onTimer = Show;
        onFinished = Hide;
        // A tick takes its second off before that second has passed: what is left is the remainder plus the step.
        onTick = (total, remain, step) => SetText(Math.Min(total, remain + step));
        bubbleDemander.ExpantionTimerEvent.Add(onTimer);
    }

    protected override void OnDestroyed()
    {
        if (bubbleDemander.Exists()) bubbleDemander.ExpantionTimerEvent.Remove(onTimer);
        Unhook();
    }

    void Show(Timer timer)
    {
        // A new timer can replace one that is still shown; its ticks would otherwise keep writing
        // to the same text.
        Unhook();
        shown = timer;
        timer.TimerFinishedEvent.Add(onFinished);
        timer.TimerCountDownEvent.Add(onTick);
        content?.SetActive(true);
        // The full time is written at once, so the text is right before the first tick arrives.
        SetText(timer.TimeInSeconds);
    }

    void Hide()
    {
        Unhook();
        content?.SetActive(false);
    }

    void Unhook()
    {
        // Safe to call with no timer shown, as happens on the first Show and after Hide.
        if (shown == null) return;
        shown.TimerFinishedEvent.Remove(onFinished);
        shown.TimerCountDownEvent.Remove(onTick);
        shown = null;
    }

    void SetText(float remain)
    {
        if (remainText.Exists()) remainText.text = Format(remain);
    }

    /// <summary>
    /// Rounds up, so zero appears only when no time is left: 59.2 shows as 00:01:00 and 0.3 as
    /// 00:00:01. Negative input shows as zero.
    /// </summary>
    public static string Format(float seconds)
        => TimeSpans.FromSeconds(Math.Max(0f, MathF.Ceiling(seconds))).ToString("hh':'mm':'ss", CultureInfo.InvariantCulture);
}
