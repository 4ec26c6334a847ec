using System.Collections;
using Pellix.Movement;

/// <summary>A marked area that acts on whoever stands in it: its delay before the first action, and the lists
/// through which its visuals learn what happens.</summary>
public class Station_Base : Behaviour
{
    /// <summary>
    /// Read by the activator on its first frame for the wait, and again at each entry for the value
    /// given to OnEnterStation; set it before the first frame so that ring and wait agree.
    /// </summary>
    public float activationTime = 0.5f;

    public readonly Listeners<float> OnStart = new();
    public readonly Listeners<float> OnEnterStation = new();
    public readonly Listeners OnExitStation = new();
    public readonly Listeners<float> OnStationStay = new();
    public readonly Listeners AfterActivation = new();
}

/// <summary>A station that acts on one object.</summary>
public class Station_Base<T> : Station_Base where T : class
{
    public T? _value;

    public virtual T? Value => _value;
}

/// <summary>Listens to a station's area and runs the station's action for whoever qualifies.</summary>
public abstract class StationActivator_Base : Behaviour
{
    public SimpleTrigger? simpleTrigger;
    public Station_Base? station;
    public StationVisual? stationVisual;

    [NotCopied] protected WaitSeconds waitForActivationTime = PaceWaits.Get(0f);
    [NotCopied] protected WaitSeconds waitForRepeatTime = PaceWaits.Get(0f);
    [NotCopied] public float activationTime;
    [NotCopied] public float repeatActionTime;

    [NotCopied] Action<Collider>? onEnter, onExit;
    [NotCopied] Action? onOff;
    /// <summary>
    /// The trigger subscribed to. Non-null means the handlers are attached, which stops a second
    /// subscription, and OnDisabled detaches from this one even if simpleTrigger has been
    /// reassigned.
    /// </summary>
    [NotCopied] SimpleTrigger? listened;

    protected virtual void OnEnterTrigger(Collider other) { }
    protected virtual void OnExitTrigger(Collider other) { }
    /// <summary>The area went off while the activator stayed on: nobody stands in it any more.</summary>
    protected virtual void OnAreaOff() { }

    public virtual IEnumerator StationAction()
    {
        yield return null;
    }

    protected override void OnEnabled()
    {
        // What the kind needs is read before it listens: a pad switched on under a visitor hears him in the next
        // physics step, before any first frame of its own.
        EnsureSetUp();
        if (simpleTrigger == null || listened != null) return;
        onEnter ??= OnEnterTrigger;
        onExit ??= OnExitTrigger;
        onOff ??= OnAreaOff;
        listened = simpleTrigger;
        listened.Listen(onEnter, onExit, onOff);
    }

    protected override void OnDisabled()
    {
        if (listened == null) return;
        listened.StopListening(onEnter, onExit, onOff);
        listened = null;
    }

    [NotCopied] bool setUp;

    void EnsureSetUp()
    {
        if (setUp) return;
        setUp = true;
        SetUp();
    }

    /// <summary>Once, when first enabled: hooks the visual, copies the activation time; each kind then reads its
    /// target here, never later.</summary>
    protected virtual void SetUp()
    {
        if (!station.Exists())
        {
            Log.Warning($"{GetType().Name} on '{name}' has no station; it does nothing.");
            return;
        }
        if (stationVisual.Exists())
        {
            station.OnStart.Add(stationVisual.OnStart);
            station.OnEnterStation.Add(stationVisual.OnEnterStation);
            station.OnExitStation.Add(stationVisual.OnExitStation);
            station.OnStationStay.Add(stationVisual.OnStayStation);
            station.AfterActivation.Add(stationVisual.AfterActivation);
        }
        activationTime = station.activationTime;
    }

    /// <summary>The pace every visitor of this station waits on from its next wait.</summary>
    protected void SetPace(float seconds)
    {
        repeatActionTime = seconds;
        waitForRepeatTime = PaceWaits.Get(seconds);
    }

    /// <summary>
    /// Treats mask as one bit per layer: for layer 3 the shifted bit is 8, so mask 12 (8 + 4)
    /// matches and mask 4 does not. A mask of 0 matches nothing.
    /// </summary>
    protected static bool InLayer(Collider other, int mask) => (mask & (1 << (other.gameObject.layer & 31))) != 0;

    protected static bool HasTag(Collider other, List<string> tags)
    {
        if (tags.Count == 0) return true;
        for (int i = 0; i < tags.Count; i++)
            if (other.CompareTag(tags[i])) return true;
        return false;
    }
}

/// <summary>Keeps one running action per visitor, keyed by what the kind finds on the visitor.</summary>
public abstract class StationActivator_Base<T> : StationActivator_Base where T : notnull
{
    [NotCopied] public readonly Dictionary<T, List<StepHandle>> stationCoroutines = new();
    [NotCopied] readonly List<T> keyScratch = new();
    [NotCopied] readonly Stack<List<StepHandle>> spareLists = new();
    [NotCopied] readonly List<Visit> visits = new();

    public int VisitorCount => stationCoroutines.Count;
    public bool HasVisitor(T key) => stationCoroutines.ContainsKey(key);

    /// <summary>One visitor's run of the kind's action, and what it keeps between its steps. Visits and their handles
    /// are reused by later visitors, so stepping onto a pad allocates nothing.</summary>
    protected sealed class Visit : IEnumerator
    {
        readonly StationActivator_Base<T> station;
        internal StepHandle? handle;
        internal bool inUse, stepping;
        object? current;

        public T key = default!;
        /// <summary>Where the action goes on at its next step.</summary>
        public int state;
        /// <summary>A count of the kind's own, from 0 at the start of each visit.</summary>
        public int count;

        internal Visit(StationActivator_Base<T> station) => this.station = station;

        internal bool Free => !inUse && !stepping && (handle == null || !handle.IsRunning);

        public object? Current => current;

        public bool MoveNext()
        {
            stepping = true;
            try { return station.StationAction(this); }
            finally { stepping = false; }
        }

        public void Reset() => state = 0;

        /// <summary>Waits on <paramref name="wait"/>, then goes on at <paramref name="next"/>.</summary>
        public bool Then(int next, object? wait)
        {
            state = next;
            current = wait;
            return true;
        }
    }

    /// <summary>One step of the visitor's action, from <see cref="Visit.state"/>: true with the visit waiting on
    /// something (<see cref="Visit.Then"/>), false when the action is over.</summary>
    protected virtual bool StationAction(Visit visit) => false;

    /// <summary>The visitor key on the contact, or false when this kind has nothing to do with it.</summary>
    protected abstract bool TryGetKey(Collider other, out T key);
    protected virtual bool Guard(T key) => true;
    protected abstract float InitialPace(T key);
    /// <summary>
    /// Runs before InitialPace and before the action starts, so an override can store what either
    /// of them reads.
    /// </summary>
    protected virtual void OnAccepted(T key) { }
    /// <summary>
    /// Runs while the key is still in the map and before its action is stopped, so IsOnlyVisitor
    /// still counts the one who is leaving.
    /// </summary>
    protected virtual void ExitHook(T key) { }

    protected override void OnEnterTrigger(Collider other)
    {
        if (!other.Exists() || !station.Exists()) return;
        if (!TryGetKey(other, out var key) || stationCoroutines.ContainsKey(key)) return;
        Accept(key);
    }

    void Accept(T key)
    {
        if (!Guard(key)) return;
        OnAccepted(key);
        SetPace(InitialPace(key));
        waitForActivationTime = PaceWaits.Get(activationTime);
        station!.OnEnterStation.Raise(station.activationTime);
        StartAction(key);
    }

    /// <summary>Runs the kind's action for a visitor under his key, his list taken from the spares.</summary>
    protected void StartAction(T key)
    {
        if (!stationCoroutines.TryGetValue(key, out var list))
        {
            list = spareLists.Count > 0 ? spareLists.Pop() : new List<StepHandle>(1);
            // In the map before it runs, so an action that ends at once still finds its own key.
            stationCoroutines[key] = list;
        }
        var visit = FreeVisit();
        visit.key = key;
        visit.state = 0;
        visit.count = 0;
        visit.inUse = true;
        visit.handle = StartStep(visit, visit.handle);
        list.Add(visit.handle);
    }

    Visit FreeVisit()
    {
        for (int i = 0; i < visits.Count; i++)
            if (visits[i].Free) return visits[i];
        var made = new Visit(this);
        visits.Add(made);
        return made;
    }

    /// <summary>The visit that runs in the handle is no longer anybody's: the next visitor may take it once it ends.</summary>
    void LetGo(StepHandle handle)
    {
        for (int i = 0; i < visits.Count; i++)
            if (ReferenceEquals(visits[i].handle, handle)) visits[i].inUse = false;
    }

    /// <summary>Takes the key out of the map; the visitor must come in again to be served.</summary>
    protected void Forget(T key)
    {
        if (!stationCoroutines.Remove(key, out var list)) return;
        for (int i = 0; i < list.Count; i++) LetGo(list[i]);
        list.Clear();
        spareLists.Push(list);
    }

    /// <summary>A visitor still standing here whose action ended (or who was turned away) is served afresh, as on
    /// entering, once what stopped him is gone.</summary>
    protected void Resume(T key)
    {
        if (!isActiveAndEnabled || !station.Exists()) return;
        StopCoroutines(key);
        Forget(key);
        Accept(key);
    }

    protected override void OnExitTrigger(Collider other)
    {
        if (!other.Exists() || !TryGetKey(other, out var key) || !stationCoroutines.ContainsKey(key)) return;
        Release(key);
    }

    /// <summary>Lets an accepted visitor go as he came: the ring drains, the kind undoes what it set on him or on
    /// its target, his action stops.</summary>
    void Release(T key)
    {
        station?.OnExitStation.Raise();
        ExitHook(key);
        StopCoroutines(key);
        Forget(key);
        AfterRelease(key);
    }

    /// <summary>Runs once the visitor's key is gone from the map.</summary>
    protected virtual void AfterRelease(T key) { }

    /// <summary>
    /// Stops the steps but keeps the key and its list; the callers here remove the key themselves.
    /// A key that is only stopped still counts as a visitor and cannot start again until it is
    /// removed.
    /// </summary>
    public void StopCoroutines(T t)
    {
        if (stationCoroutines.Count == 0 || !stationCoroutines.TryGetValue(t, out var list)) return;
        foreach (var h in list) h.Stop();
    }

    public void StopCoroutine(T t, StepHandle handle)
    {
        if (!stationCoroutines.TryGetValue(t, out var list)) return;
        int i = list.IndexOf(handle);
        if (i < 0) return;
        list[i].Stop();
        LetGo(handle);
        list.RemoveAt(i);
    }

    // Switched off, hidden with its site, destroyed or left with the scene: no exit contact will come for those
    // still standing here, so each is released now as if he had walked off.
    protected override void OnDisabled()
    {
        base.OnDisabled();
        ReleaseAll();
    }

    protected override void OnAreaOff() => ReleaseAll();

    void ReleaseAll()
    {
        if (stationCoroutines.Count == 0) return;
        keyScratch.Clear();
        keyScratch.AddRange(stationCoroutines.Keys);
        for (int i = 0; i < keyScratch.Count; i++)
            if (stationCoroutines.ContainsKey(keyScratch[i])) Release(keyScratch[i]);
        keyScratch.Clear();
    }

    /// <summary>True when no visitor but this one is at the station.</summary>
    protected bool IsOnlyVisitor(T key) => stationCoroutines.Count == 0 || (stationCoroutines.Count == 1 && stationCoroutines.ContainsKey(key));
}

// --- visuals -----------------------------------------------------------------------------------------

/// <summary>A ring of segments on the ground that light up in turn: a fill ring drawn with the world's own
/// meshes, so it shows under the translucent bubble domes as well.</summary>
public sealed class RingSegments : Behaviour
{
    public List<GameObject> segments = new();

    /// <summary>
    /// -1 matches no possible count, so the first SetFill applies the segments' state even when the
    /// fill is 0.
    /// </summary>
    [NotCopied] int shown = -1;
    [NotCopied] float amount;

    public float Amount => amount;

    public void SetFill(float value)
    {
        amount = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
        // Rounds to whole segments: with 8 of them, 0.3 gives 2.4 and lights 2. Exact halves go to
        // the even number, so 0.5 of 5 segments also lights 2.
        int n = (int)MathF.Round(amount * segments.Count);
        if (n == shown) return;
        shown = n;
        for (int i = 0; i < segments.Count; i++)
            if (segments[i].Exists()) segments[i].SetActive(i < n);
    }
}

/// <summary>The ring that fills during the activation delay and drains when the visitor leaves.</summary>
public class StationVisual : Behaviour
{
    public Image? fillBar;
    /// <summary>The same fill shown as lit segments on the ground (either or both may be set).</summary>
    public RingSegments? fillRing;
    public AnimationCurve? filCurve;

    [NotCopied] float tweenFrom, tweenTo, tweenTime, tweenElapsed;
    [NotCopied] bool tweening;

    public Image? FillBar => fillBar;
    public bool IsFilling => tweening;

    protected override void OnCreated() => SetFill(0f);

    public virtual void OnStart(float value) { }
    public virtual void OnEnterStation(float value) => StartFillBar(value);
    public virtual void OnStayStation(float value) { }
    public virtual void AfterActivation() { }

    /// <summary>
    /// Empties the ring first, so entering while it still drains starts from 0 instead of from the
    /// remainder.
    /// </summary>
    public virtual void StartFillBar(float value)
    {
        SetFill(0f);
        Tween(0f, 1f, value);
    }

    public float FillAmount => fillBar.Exists() ? fillBar.fillAmount : fillRing.Exists() ? fillRing.Amount : 0f;

    /// <summary>
    /// Drains from the current fill, so leaving early does not jump: a ring at 0.4 goes from there
    /// to 0 in the same half second a full one takes.
    /// </summary>
    public virtual void OnExitStation() => Tween(FillAmount, 0f, 0.5f);

    void Tween(float from, float to, float time)
    {
        tweenFrom = from;
        tweenTo = to;
        tweenTime = time;
        tweenElapsed = 0f;
        tweening = true;
        // Written as a negation so NaN is caught along with zero and negative times; the single
        // step then finishes the tween at once instead of on the next frame.
        if (!(time > 0f)) Step(0f);
    }

    protected override void OnFrame()
    {
        if (tweening) Step(Time.Delta);
    }

    void Step(float dt)
    {
        tweenElapsed += dt;
        float t = tweenTime > 0f ? Math.Clamp(tweenElapsed / tweenTime, 0f, 1f) : 1f;
        // Without a curve progress is linear: 0.2 s into a 0.5 s fill gives 0.4. A curve must end
        // at 1 for the fill to finish on its target.
        float e = filCurve != null ? filCurve.Evaluate(t) : t;
        SetFill(tweenFrom + (tweenTo - tweenFrom) * e);
        if (t >= 1f) tweening = false;
    }

    void SetFill(float v)
    {
        if (fillBar.Exists()) fillBar.fillAmount = v;
        if (fillRing.Exists()) fillRing.SetFill(v);
    }
}

/// <summary>The ring plus an active highlight, a light and a shock wave on entry.</summary>
public class StationVisual_Standard : StationVisual
{
    public GameObject? activeEffect;
    public GameObject? lightEffect;
    public ParticleSystem? shockWaveParticle;

    public GameObject? ActiveEffect => activeEffect;
    public GameObject? LightEffect => lightEffect;

    [NotCopied] Action? hideShockWave;

    public override void OnEnterStation(float time)
    {
        if (shockWaveParticle.Exists())
        {
            shockWaveParticle.gameObject.SetActive(true);
            shockWaveParticle.Play();
            hideShockWave ??= HideShockWave;
            // Drops the hide left over from an earlier entry, which would otherwise switch off the
            // new wave partway through.
            CancelInvoke(hideShockWave);
            Invoke(hideShockWave, shockWaveParticle.duration);
        }
        StartFillBar(time);
    }

    void HideShockWave()
    {
        if (shockWaveParticle.Exists()) shockWaveParticle.gameObject.SetActive(false);
    }

    public override void OnExitStation()
    {
        if (shockWaveParticle.Exists()) shockWaveParticle.gameObject.SetActive(false);
        base.OnExitStation();
    }
}

/// <summary>Swells the ground marker while someone stands on it (designer-wired).</summary>
public sealed class StationAreaHandler : Behaviour
{
    public Vector3 activeScale = new(1.2f, 1.2f, 1.2f);
    public Vector3 normalScale = Vector3.One;
    public float time = 0.2f;
    public AnimationCurve? curve;

    [NotCopied] Vector3 from, to;
    [NotCopied] float elapsed;
    [NotCopied] bool running;

    protected override void OnFirstFrame() => transform.localScale = normalScale;

    public void Activate() => Start(activeScale);
    public void Deactivate() => Start(normalScale);

    /// <summary>
    /// Starts from the scale shown now, so reversing midway does not jump: Deactivate at 1.1
    /// shrinks from 1.1 to 1.
    /// </summary>
    void Start(Vector3 target)
    {
        from = transform.localScale;
        to = target;
        elapsed = 0f;
        running = true;
    }

    protected override void OnFrame()
    {
        if (!running) return;
        elapsed += Time.Delta;
        float t = time > 0f ? Math.Clamp(elapsed / time, 0f, 1f) : 1f;
        float e = curve != null ? curve.Evaluate(t) : t;
        transform.localScale = Vector3.Lerp(from, to, e);
        if (t >= 1f) running = false;
    }
}

// --- the build station --------------------------------------------------------------------------------

public sealed class BuildableStation : Station_Base<Buildable> { }

/// <summary>Hammers its buildable once a pace while a builder stands still in it.</summary>
public sealed class BuildableStationActivator : StationActivator_Base<(Imover mover, Ibuilder builder)>
{
    /// <summary>Builders other than the player hit this much slower.</summary>
    public const float OtherBuilderPaceFactor = 1.5f;

    public int layer;
    public List<string> tags = new();

    [NotCopied] Buildable? buildable;

    public Buildable? Buildable => buildable;

    protected override void SetUp()
    {
        base.SetUp();
        buildable = (station as BuildableStation)?.Value;
        if (buildable == null) Log.Warning($"{name}: the build station has no buildable.");
    }

    protected override bool TryGetKey(Collider other, out (Imover mover, Ibuilder builder) key)
    {
        key = default;
        if (!InLayer(other, layer) || !HasTag(other, tags)) return false;
        var body = other.attachedRigidbody;
        if (body == null) return false;
        var mover = body.GetComponent<Imover>();
        var builder = body.GetComponent<Ibuilder>();
        if (mover == null || builder == null) return false;
        key = (mover, builder);
        return true;
    }

    protected override bool Guard((Imover mover, Ibuilder builder) key)
        => buildable.Exists() && (key.builder.IsPlayer || ReferenceEquals(key.builder.Buildable, buildable));

    protected override float InitialPace((Imover mover, Ibuilder builder) key)
        => (buildable.Exists() ? buildable.HitTime : 0f) * (key.builder.IsPlayer ? 1f : OtherBuilderPaceFactor);

    protected override bool StationAction(Visit visit)
    {
        var key = visit.key;
        switch (visit.state)
        {
            case 0: return visit.Then(1, waitForActivationTime);
            case 1:
                if (buildable.Exists() && !buildable.IsBuildable && !buildable.IsBuildingDone) return visit.Then(1, Wait.EndOfFrame);
                if (!buildable.Exists()) return false;
                if (!buildable.IsBuildingDone)
                {
                    key.builder.IsBuilding = true;
                    return visit.Then(2, waitForRepeatTime);
                }
                goto case 2;
            case 2:
                if (!buildable.Exists() || buildable.IsBuildingDone)
                {
                    key.builder.IsBuilding = false;
                    return false;
                }
                if (!key.mover.IsMoving && buildable.IsBuildable)
                {
                    buildable.Build(1);
                    return visit.Then(2, waitForRepeatTime);
                }
                return visit.Then(3, Wait.EndOfFrame);
            case 3: return visit.Then(2, waitForRepeatTime);
            default: return false;
        }
    }

    protected override void ExitHook((Imover mover, Ibuilder builder) key) => key.builder.IsBuilding = false;

    /// <summary>A pad switched off under its builder (its site done and put away with the last hit) lets the
    /// builder go too: the hammer does not stay in the hand.</summary>
    protected override void OnDisabled()
    {
        foreach (var key in stationCoroutines.Keys) key.builder.IsBuilding = false;
        base.OnDisabled();
    }
}

// --- the demand station --------------------------------------------------------------------------------

/// <summary>What a demand station feeds: a demander that takes items from a visitor one pace at a time.</summary>
public interface IResourcePurchaser
{
    /// <summary>True while at least one item was taken.</summary>
    bool CollectItems(IInventory seller);
    int PurchaseCount { get; }
    void OnPurchaseDone();
    Listeners<bool> StationActiveEvent { get; }
    /// <summary>The first kind still asked for, when the seller holds none of what is asked; null when something
    /// of his can be taken or nothing is asked now.</summary>
    ScriptableInventoryItem? MissingItem(IInventory seller) => null;
    /// <summary>Why nothing of the seller's is taken now, in the pad's words; null when something is.</summary>
    string? RefusalFor(IInventory seller) => MissingItem(seller) is { } item ? PadWords.NoItem(item) : null;
}

public sealed class DemandStation : Station_Base<Behaviour>
{
    public StationVisual_Standard? visuals;

    [NotCopied] IResourcePurchaser? listened;
    [NotCopied] Action<bool>? onActive;

    public IResourcePurchaser? Purchaser => Value as IResourcePurchaser;

    protected override void OnFirstFrame()
    {
        listened = Purchaser;
        if (listened == null) { Log.Warning($"{name}: the demand station has nothing to feed."); return; }
        onActive = SetActive;
        listened.StationActiveEvent.Add(onActive);
    }

    /// <summary>
    /// Unsubscribes on destruction rather than on disabling: SetActive(false) switches off this
    /// very object, and it must still hear the event that switches it back on.
    /// </summary>
    protected override void OnDestroyed() => listened?.StationActiveEvent.Remove(onActive);

    void SetActive(bool active)
    {
        gameObject.SetActive(active);
        if (visuals.Exists()) visuals.gameObject.SetActive(active);
    }
}

/// <summary>Once the visitor stands still, feeds the demander one pace at a time until nothing more is taken.</summary>
public sealed class DemandStationActivator : StationActivator_Base<IInventory>, IPadRefusal
{
    public int layer;
    public AnimationCurve? timeBetweenPurchases;

    [NotCopied] IResourcePurchaser? resourcePurchaser;
    /// <summary>
    /// The mover of the visitor accepted last; null when that visitor has none, and the action then
    /// skips the wait for standing still.
    /// </summary>
    [NotCopied] public Imover? mover;

    public IResourcePurchaser? ResourcePurchaser => resourcePurchaser;

    protected override void SetUp()
    {
        base.SetUp();
        resourcePurchaser = (station as DemandStation)?.Purchaser;
    }

    float PaceAt(int count) => timeBetweenPurchases != null ? timeBetweenPurchases.Evaluate(count) : 0.2f;

    protected override bool TryGetKey(Collider other, out IInventory key)
    {
        key = null!;
        if (!InLayer(other, layer)) return false;
        var body = other.attachedRigidbody;
        var inventory = body?.GetComponent<IInventory>();
        if (inventory == null) return false;
        key = inventory;
        return true;
    }

    protected override bool Guard(IInventory key) => resourcePurchaser != null;

    protected override void OnAccepted(IInventory key) => mover = key.Transform.GetComponent<Imover>();

    protected override float InitialPace(IInventory key) => PaceAt(resourcePurchaser?.PurchaseCount ?? 0);

    protected override bool StationAction(Visit visit)
    {
        switch (visit.state)
        {
            case 0:
                if (mover != null && mover.IsMoving) return visit.Then(0, Wait.EndOfFrame);
                return visit.Then(1, waitForActivationTime);
            case 1:
                if (resourcePurchaser == null) return false;
                if (!resourcePurchaser.CollectItems(visit.key))
                {
                    FinishPurchase(visit.key);
                    return false;
                }
                return visit.Then(2, waitForRepeatTime);
            case 2:
                SetPace(PaceAt(resourcePurchaser!.PurchaseCount));
                goto case 1;
            default: return false;
        }
    }

    /// <summary>
    /// Reports the end only when nobody else is at the station. It is reached both when nothing
    /// more is taken and on exit, so one visit can report twice.
    /// </summary>
    void FinishPurchase(IInventory visitor)
    {
        if (IsOnlyVisitor(visitor)) resourcePurchaser?.OnPurchaseDone();
    }

    protected override void ExitHook(IInventory key) => FinishPurchase(key);

    bool IPadRefusal.TryGetVisitor(Collider other, out IInventory visitor) => TryGetKey(other, out visitor);

    // Asked of the station too: its area speaks while the pad itself is put away, before it was ever switched on.
    string? IPadRefusal.RefusalFor(IInventory visitor)
        => (resourcePurchaser ?? (station as DemandStation)?.Purchaser)?.RefusalFor(visitor);

    // He got some of what is asked while standing here: a new purchase.
    void IPadRefusal.OnRefusalLifted(IInventory visitor) => Resume(visitor);
}
