/// <summary>Reports harvestable resources coming into and leaving its field of view.</summary>
public sealed class DamagableDetector : Behaviour
{
    public CharacterFOV? fOV;

    /// <summary>
    /// A resource that falls to zero HP stays listed while it is in view, since only OnExited
    /// removes entries here; an entry's IsDamagable can therefore be false.
    /// </summary>
    [NotCopied] public readonly List<IDamagable> inDamageAreadamagable = new();
    public readonly Listeners<IDamagable, bool> DamagableChangedEvent = new();

    // Which collider brought each entry, so a collider that is gone can still take its entry away.
    [NotCopied] readonly Dictionary<Collider, IDamagable> byCollider = new(ReferenceEqualityComparer.Instance);
    [NotCopied] CharacterFOV? listened;

    protected override void OnFirstFrame()
    {
        if (!fOV.Exists()) { Log.Warning($"{name}: the damagable detector has no field of view; it sees nothing."); return; }
        listened = fOV;
        listened.TargetEnteredFOVEvent.Add(OnEntered);
        // This event repeats on every scan, so a stump refused by OnEntered is picked up once it
        // has grown back, even if it never left the view. The Contains check there keeps the
        // repeats from adding it twice.
        listened.TargetsInFOVEvent.Add(OnEntered);
        listened.TargetExitFOVEvent.Add(OnExited);
    }

    protected override void OnDestroyed()
    {
        if (listened == null) return;
        listened.TargetEnteredFOVEvent.Remove(OnEntered);
        listened.TargetsInFOVEvent.Remove(OnEntered);
        listened.TargetExitFOVEvent.Remove(OnExited);
    }

    public void OnEntered(Collider? other)
    {
        if (!other.Exists()) return;
        var pointer = other.GetComponent<DamagablePointer>();
        var d = pointer.Exists() ? pointer.Damagable : null;
        if (d == null || inDamageAreadamagable.Contains(d) || !d.IsDamagable) return;
        // Raised before the entry is added, while OnExited raises after removing it, so listeners
        // find the list without this resource in both cases.
        DamagableChangedEvent.Raise(d, true);
        inDamageAreadamagable.Add(d);
        byCollider[other] = d;
    }

    public void OnExited(Collider? other)
    {
        // Only a null reference is turned away: a destroyed collider must still reach byCollider,
        // whose lookup by reference needs nothing from the object itself.
        if (other is null) return;
        IDamagable? d = null;
        if (byCollider.Remove(other, out var known)) d = known;
        else if (other.Exists() && other.GetComponent<DamagablePointer>() is { } p && p.Exists()) d = p.Damagable;
        if (d == null || !inDamageAreadamagable.Remove(d)) return;
        DamagableChangedEvent.Raise(d, false);
    }
}
