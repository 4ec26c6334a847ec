using Pellix.Movement;

/// <summary>Something built by hammer hits: its progress, its pace, and where builders stand.</summary>
public interface IBuildable
{
    int TotalHitCount { get; set; }
    float HitTime { get; set; }
    int TotalWorkersLimit { get; set; }
    int CurrentWorkersCount { get; set; }
    Transform? BuildPoint { get; }
    Transform Transform { get; }
    Vector3 BuilDirection { get; }
    Listeners<bool> BuildableStatusEvent { get; }
    Listeners<int> BuildingEvent { get; }
    Listeners<IBuildable> BuidingDoneEvent { get; }
    bool IsBuildingDone { get; }
    int HitCountDone { get; set; }
    bool IsBuildable { get; set; }
    void SetBuildable(bool buildable);
    void Build(int hitCount);
}

/// <summary>Who swings the hammer: the player, or a worker sent to one buildable.</summary>
public interface Ibuilder
{
    bool IsPlayer { get; }
    IBuildable? Buildable { get; }
    bool IsBuilding { get; set; }
    void SetBuildable(IBuildable? buildable);
}

/// <summary>Hammers buildables while standing on them, for the player and for every worker alike; its building flag
/// drives the hammer pose.</summary>
public class Builder : Behaviour, Ibuilder
{
    public bool isPlayer;

    [NotCopied] IBuildable? buildable;

    public bool IsPlayer => isPlayer;
    public IBuildable? Buildable => buildable;
    public virtual bool IsBuilding { get; set; }
    public void SetBuildable(IBuildable? value) => buildable = value;

    // Switched off (or gone) mid-build, no pad reports the builder leaving: the flag ends here.
    protected override void OnDisabled() => IsBuilding = false;
}

/// <summary>A construction site: closed until its price is paid, then open for hits; each hit is saved, pieces
/// appear as the hits add up, and the last one puts the finished object in place for good.</summary>
public class Buildable : Behaviour, IBuildable
{
    /// <summary>
    /// These suffixes go with key into the names the saved values are stored under. Changing one
    /// makes existing saves look like untouched sites.
    /// </summary>
    public const string IsBuildableSuffix = "IBD";
    public const string HitCountSuffix = "HCD";

    /// <summary>
    /// Must differ between sites: two with the same key would share one hit count and one open
    /// flag.
    /// </summary>
    public string key = "";
    public string buildableName = "";
    /// <summary>The site: shown while it is open for building.</summary>
    public GameObject? content;
    public int totalHitCount = 6;
    public float hitTime = 0.4f;
    public int totalWorkersLimit = 1;
    public Transform? buildPoint;
    public ParticleSystem? buildingParticle, completedParticle;
    public BuildableGraphicsHandler? buildableGraphicsHandler;

    public Listeners<int> BuildingEvent { get; } = new();
    public Listeners<IBuildable> BuidingDoneEvent { get; } = new();
    public Listeners<bool> BuildableStatusEvent { get; } = new();

    [NotCopied] int currentWorkersCount;
    /// <summary>
    /// Held at 0 or above, so one release too many cannot make room for an extra worker later.
    /// </summary>
    public int CurrentWorkersCount { get => currentWorkersCount; set => currentWorkersCount = Math.Max(0, value); }

    public string BuildableName => buildableName;
    public Transform Transform => transform;
    public Transform? BuildPoint => buildPoint;
    public int TotalHitCount { get => totalHitCount; set => totalHitCount = value; }
    public float HitTime { get => hitTime; set => hitTime = value; }
    public int TotalWorkersLimit { get => totalWorkersLimit; set => totalWorkersLimit = value; }

    [NotCopied] readonly CachedKey ibdKey = new(), hcdKey = new();

    /// <summary>A total of 0 hits counts as built.</summary>
    public bool IsBuildingDone => HitCountDone >= totalHitCount;

    /// <summary>0 before the first hit, 1 when built; a total of 0 reads as built.</summary>
    public float Progress => totalHitCount <= 0 ? 1f : Math.Clamp(HitCountDone / (float)totalHitCount, 0f, 1f);

    public int HitsLeft => Math.Max(0, totalHitCount - HitCountDone);

    /// <summary>
    /// There is no copy in a field: each read goes to the store and each write is stored at once.
    /// Negative values become 0 in both directions.
    /// </summary>
    public int HitCountDone
    {
        get => Math.Max(0, PrefsStore.GetInt(hcdKey.Get(key, HitCountSuffix), 0));
        set => PrefsStore.SetInt(hcdKey.Get(key, HitCountSuffix), Math.Max(0, value));
    }

    /// <summary>
    /// Raises the status event only when the stored value really changes, and after storing it, so
    /// listeners that read the flag back see the new value.
    /// </summary>
    public bool IsBuildable
    {
        get => PrefsStore.GetBool(ibdKey.Get(key, IsBuildableSuffix));
        set
        {
            bool changed = value != IsBuildable;
            PrefsStore.SetBool(ibdKey.Get(key, IsBuildableSuffix), value);
            if (changed) BuildableStatusEvent.Raise(value);
        }
    }

    /// <summary>From the site towards its finished model; zero when they stand on the same spot.</summary>
    public Vector3 BuilDirection
    {
        get
        {
            // Without a finished model the handler's own position is the target, and without a
            // handler there is no direction.
            var handler = buildableGraphicsHandler;
            Transform? to = handler.Exists() ? (handler.completedObject.Exists() ? handler.completedObject.transform : handler.transform) : null;
            if (to == null) return Vector3.Zero;
            var d = to.position - transform.position;
            // Normalizing a vector of zero length would divide by zero and give NaN, so very short
            // distances count as none.
            return d.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(d);
        }
    }

    /// <summary>
    /// Runs ahead of OnFirstFrame, which must already see the offline hits when it decides whether
    /// the site is open or built.
    /// </summary>
    protected override void OnCreated() => CheckForBuildableAtStart();

    /// <summary>Hits that workers landed while the game was closed, for open sites only.</summary>
    protected virtual bool MayGainOfflineHits => IsBuildable;

    void CheckForBuildableAtStart()
    {
        if (AllBuildables.ActiveWorkersCount == 0 || !MayGainOfflineHits || IsBuildingDone) return;
        // With 6 hits in total, 2 done and 0.4 s a hit, one second away gives 2 hits and a count
        // of 4; an hour away gives just the 4 that are missing.
        int gained = OfflineBuilding.Hits(totalHitCount - (long)HitCountDone, StorableDate.OfflineTimeSpan.TotalSeconds, hitTime);
        if (gained <= 0) return;
        HitCountDone += gained;
        Log.Info($"{name}: workers landed {gained} hits while the game was closed.");
    }

    protected override void OnFirstFrame()
    {
        if (!IsBuildingDone)
        {
            if (IsBuildable)
            {
                AllBuildables.AddBuildable(this);
                content?.SetActive(true);
                // Finishes a site whose count was filled through the HitCountDone setter. Build
                // would have run AfterBuild itself and cleared the flag, so the completion is not
                // announced twice.
                Invoke(() => { if (IsBuildable && IsBuildingDone) AfterBuild(); });
            }
            else content?.SetActive(false);
            // Deferred, so that components which subscribe during their own first frame also hear
            // the starting status.
            Invoke(() => BuildableStatusEvent.Raise(IsBuildable));
        }
        else
        {
            // A site already full at the start, even one completed by offline hits, is closed
            // quietly: writing the store directly skips the status event, and AfterBuild does not
            // run. Whatever shows the result must read IsBuildingDone, as
            // BuildableGraphicsHandler.ApplyStart does.
            if (IsBuildable) PrefsStore.SetBool(ibdKey.Get(key, IsBuildableSuffix), false);
            content?.SetActive(false);
        }
    }

    public virtual void SetBuildable(bool buildable)
    {
        // A built site cannot be opened again.
        if (IsBuildingDone) return;
        IsBuildable = buildable;
        if (buildable) AllBuildables.AddBuildable(this);
        content?.SetActive(buildable);
        // If the flag changed, its setter has already raised this event, so listeners hear the
        // same status twice and must bear it; BuildableDataDisplayer does so through
        // listeningHits. If it did not change, this is the only raise.
        BuildableStatusEvent.Raise(IsBuildable);
    }

    /// <summary>One hammer hit.</summary>
    public void Build(int hitCount)
    {
        if (IsBuildingDone || !IsBuildable) return;
        if (buildingParticle.Exists() && !buildingParticle.isPlaying) buildingParticle.Play();
        // Stored before the event goes out, so on the last hit BuildingEvent listeners already
        // find IsBuildingDone true, and BuidingDoneEvent follows after them.
        HitCountDone += 1;
        BuildingEvent.Raise(HitCountDone);
        if (IsBuildingDone) AfterBuild();
    }

    void AfterBuild()
    {
        if (buildingParticle.Exists()) buildingParticle.Stop();
        if (completedParticle.Exists()) completedParticle.Play();
        AllBuildables.RemoverBuildable(this);
        BuidingDoneEvent.Raise(this);
        content?.SetActive(false);
        // Cleared last, so BuidingDoneEvent listeners still see the site as open. The setter then
        // raises the status event with false, which closes the progress panel and ends its
        // listening for hits.
        IsBuildable = false;
    }
}

/// <summary>A site behind an unlock spot: workers only build it once its price is paid.</summary>
public class Buildable_Unlocker : Buildable
{
    public Unlocker_Resource_Buildable? unlocker;

    /// <summary>
    /// Adds the paid price to the base rule; a site with no unlocker gains nothing while the game
    /// is closed.
    /// </summary>
    protected override bool MayGainOfflineHits =>
        base.MayGainOfflineHits && unlocker.Exists() && unlocker.ResourceData.IsResourceProvided;
}

/// <summary>The hits workers land while the game is closed: one per hit time of absence, never more than the
/// site is missing.</summary>
public static class OfflineBuilding
{
    public static int Hits(long missingHits, double secondsAway, float hitTime)
    {
        // Written as a negated comparison so that NaN is turned away along with zero and negative
        // times.
        if (missingHits <= 0 || !(hitTime > 0f) || !float.IsFinite(hitTime)) return 0;
        if (!double.IsFinite(secondsAway) || secondsAway <= 0) return 0;
        double hits = Math.Floor(secondsAway / hitTime);
        // Compared while still a double, because a long absence over a tiny hit time can exceed
        // what a long holds. The cast is reached only when the value is below missingHits.
        long whole = hits >= missingHits ? missingHits : (long)hits;
        return (int)Math.Min(whole, int.MaxValue);
    }
}

/// <summary>What a site looks like: the ruin before the first piece, pieces appearing as hits add up, then the
/// finished object alone.</summary>
public sealed class BuildableGraphicsHandler : Behaviour
{
    public Buildable? buildable;
    public List<GameObject> allParts = new();
    public GameObject? completedObject;
    public GameObject? brokenObject;

    [NotCopied] Action<bool>? onStatus;
    [NotCopied] Action<int>? onBuilding;
    [NotCopied] Action<IBuildable>? onDone;

    protected override void OnFirstFrame()
    {
        if (!buildable.Exists()) { Log.Warning($"{name}: BuildableGraphicsHandler has no buildable."); return; }
        onStatus = OnStatusChanged;
        onBuilding = OnBuilding;
        onDone = OnDone;
        buildable.BuildableStatusEvent.Add(onStatus);
        buildable.BuildingEvent.Add(onBuilding);
        buildable.BuidingDoneEvent.Add(onDone);
        ApplyStart();
        // The second, deferred pass picks up what other components changed during their first
        // frame.
        Invoke(ApplyStart);
    }

    void ApplyStart()
    {
        if (!buildable.Exists()) return;
        // The argument has no effect here; the call is made to set the ruin from the stored count.
        OnStatusChanged(false);
        OnBuilding(buildable.HitCountDone);
        completedObject?.SetActive(buildable.IsBuildingDone);
        if (buildable.IsBuildingDone) HideParts();
    }

    protected override void OnDestroyed()
    {
        if (!buildable.Exists()) return;
        buildable.BuildableStatusEvent.Remove(onStatus);
        buildable.BuildingEvent.Remove(onBuilding);
        buildable.BuidingDoneEvent.Remove(onDone);
    }

    /// <summary>How many pieces show after <paramref name="hits"/> hits.</summary>
    public int ShownParts(int hits)
    {
        if (!buildable.Exists() || allParts.Count == 0) return 0;
        // A float, so the division below keeps its fraction. With 6 hits and 4 pieces, 1 hit shows
        // none, 2 show one, 3 show two, 5 show three and 6 show all four.
        float total = buildable.totalHitCount;
        if (total <= 0f) return allParts.Count;
        return Math.Clamp((int)MathF.Floor(hits / total * allParts.Count), 0, allParts.Count);
    }

    /// <summary>
    /// Ignores the status it is given: the ruin stands until the first piece is earned or the site
    /// is built. With no pieces listed, it stands until the last hit.
    /// </summary>
    void OnStatusChanged(bool status)
    {
        if (!buildable.Exists() || !brokenObject.Exists()) return;
        brokenObject.SetActive(ShownParts(buildable.HitCountDone) <= 0 && !buildable.IsBuildingDone);
    }

    void OnBuilding(int hits)
    {
        if (!buildable.Exists()) return;
        int c = ShownParts(hits);
        if (c > 0) brokenObject?.SetActive(false);
        // On the last hit this hides every piece instead of showing the full set, since the
        // finished object takes their place in OnDone.
        bool built = buildable.IsBuildingDone;
        for (int k = 0; k < allParts.Count; k++)
            if (allParts[k].Exists()) allParts[k].SetActive(k < c && !built);
    }

    void OnDone(IBuildable _)
    {
        HideParts();
        brokenObject?.SetActive(false);
        completedObject?.SetActive(true);
    }

    void HideParts()
    {
        foreach (var p in allParts)
            if (p.Exists()) p.SetActive(false);
    }
}

/// <summary>The floating progress panel over a site: its name, a bar and the hits left.</summary>
public sealed class BuildableDataDisplayer : Behaviour
{
    public GameObject? content;
    public Buildable? buildable;
    public Image? filler;
    public Text? leftHamerTxt;
    public Text? buildableName;

    [NotCopied] Action<bool>? onStatus;
    [NotCopied] Action<int>? onBuilding;
    [NotCopied] bool listeningHits;

    protected override void OnCreated()
    {
        if (!buildable.Exists()) return;
        onStatus = OnStatus;
        onBuilding = UpdateData;
        // Subscribed at creation, so the status a site raises after its first frame opens the
        // panel for a site that was saved open.
        buildable.BuildableStatusEvent.Add(onStatus);
        content?.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        if (!buildable.Exists()) return;
        buildable.BuildableStatusEvent.Remove(onStatus);
        if (listeningHits) buildable.BuildingEvent.Remove(onBuilding);
    }

    void OnStatus(bool open)
    {
        if (!buildable.Exists()) return;
        content?.SetActive(open);
        if (buildableName.Exists()) buildableName.text = buildable.buildableName;
        if (open)
        {
            // An open status can arrive more than once; without this check each one would add the
            // handler again, while closing removes it once.
            if (!listeningHits) buildable.BuildingEvent.Add(onBuilding);
            listeningHits = true;
            // Fills the panel at once, as BuildingEvent would bring the numbers only with the next
            // hit.
            UpdateData(buildable.HitCountDone);
        }
        else if (listeningHits)
        {
            buildable.BuildingEvent.Remove(onBuilding);
            listeningHits = false;
        }
    }

    void UpdateData(int hits)
    {
        if (!buildable.Exists()) return;
        int total = buildable.totalHitCount;
        // A total of 0 shows a full bar, in line with Buildable.Progress, and avoids dividing by
        // zero.
        if (filler.Exists()) filler.fillAmount = total <= 0 ? 1f : hits / (float)total;
        if (leftHamerTxt.Exists()) leftHamerTxt.text = CountText.Of(Math.Max(0, total - hits));
    }
}

/// <summary>Small whole numbers as text without a new string each time.</summary>
public static class CountText
{
    /// <summary>
    /// Holds the texts of 0 to 1000, built once when the class is first used.
    /// </summary>
    static readonly string[] cache = Build();

    static string[] Build()
    {
        var a = new string[1001];
        for (int i = 0; i < a.Length; i++) a[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return a;
    }

    /// <summary>
    /// Numbers outside the cache, such as 1001 or -1, are still formatted correctly but cost a new
    /// string on each call.
    /// </summary>
    public static string Of(int n) => n >= 0 && n < cache.Length ? cache[n] : n.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
