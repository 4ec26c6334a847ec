/// <summary>The player's sense of enemies: the field of view decides who is in reach of a blow, a wider trigger
/// counts who is near (so the player stays ready to fight while one circles outside the cone).</summary>
public sealed class AttackableDetector : Behaviour
{
    /// <summary>
    /// A bit mask of layers: layer 3 passes only if the bit worth 8 is set, and 0 lets nothing
    /// through. Only the wide trigger's handlers test it; the field of view's handlers do not.
    /// </summary>
    public int targetLayer;
    public CharacterFOV? fOV;
    public SimpleTrigger? areaTrigger;

    /// <summary>
    /// Holds an attackable at most once, since OnEntered checks before adding.
    /// </summary>
    [NotCopied] public readonly List<IAttackable> inAttackAreaAttackables = new();
    [NotCopied] public readonly List<IAttackable> inSensAreaAttackables = new();
    public readonly Listeners<IAttackable, bool> AttackableChangedEvent = new();

    /// <summary>
    /// Goes up or down by one along with each add to or removal from inSensAreaAttackables made
    /// here.
    /// </summary>
    [NotCopied] int sensed;
    // Which collider brought each entry, so a collider that is gone can still take its entry away.
    [NotCopied] readonly Dictionary<Collider, IAttackable> inViewBy = new(ReferenceEqualityComparer.Instance);
    [NotCopied] readonly Dictionary<Collider, IAttackable> nearBy = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// The sources subscribed to on the first frame, kept so that OnDestroyed unsubscribes from
    /// those same ones even if the public fields have been set to others since.
    /// </summary>
    [NotCopied] CharacterFOV? listenedFov;
    [NotCopied] SimpleTrigger? listenedArea;
    [NotCopied] Action<Collider>? onEntered, onExited, onNear, onGone;
    [NotCopied] Action<IDamagable, IInventory?>? onNearDied;

    public int AttackablesInSensAreaCount => sensed;

    protected override void OnFirstFrame()
    {
        if (fOV.Exists())
        {
            listenedFov = fOV;
            listenedFov.TargetEnteredFOVEvent.Add(onEntered ??= OnEntered);
            // Both events can share a handler because OnEntered ignores an attackable that is
            // already listed.
            listenedFov.TargetsInFOVEvent.Add(onEntered);
            listenedFov.TargetExitFOVEvent.Add(onExited ??= OnExited);
        }
        else Log.Warning($"{name}: the attackable detector has no field of view; no blow reaches anything.");
        if (areaTrigger.Exists())
        {
            listenedArea = areaTrigger;
            listenedArea.onTriggerEnterEvent.Add(onNear ??= OnNear);
            listenedArea.onTriggerExitEvent.Add(onGone ??= OnGone);
        }
    }

    protected override void OnDestroyed()
    {
        if (listenedFov != null)
        {
            listenedFov.TargetEnteredFOVEvent.Remove(onEntered);
            listenedFov.TargetsInFOVEvent.Remove(onEntered);
            listenedFov.TargetExitFOVEvent.Remove(onExited);
        }
        if (listenedArea != null)
        {
            listenedArea.onTriggerEnterEvent.Remove(onNear);
            listenedArea.onTriggerExitEvent.Remove(onGone);
        }
        // Each near attackable carries this detector's handler, which must come off here or a
        // later death would still call into the destroyed detector.
        foreach (var a in inSensAreaAttackables) a.ZeroHPEvent.Remove(onNearDied);
        listenedFov = null;
        listenedArea = null;
    }

    /// <summary>
    /// Null at any broken link: no collider, no pointer on its object, or a pointer whose
    /// attackable is gone.
    /// </summary>
    static Attackable? Behind(Collider? c)
    {
        if (!c.Exists()) return null;
        var pointer = c.GetComponent<AttackablePointer>();
        return pointer.Exists() ? pointer.Attackable : null;
    }

    public void OnEntered(Collider? other)
    {
        var a = Behind(other);
        if (a == null || inAttackAreaAttackables.Contains(a) || !a.IsDamagable) return;
        // Raised before the list changes, so a listener that reads the list does not find the
        // newcomer yet; OnExited likewise raises while the leaver is still listed.
        AttackableChangedEvent.Raise(a, true);
        inAttackAreaAttackables.Add(a);
        inViewBy[other!] = a;
    }

    public void OnExited(Collider? other)
    {
        // Tests only for a true null: a destroyed collider must get past, as its reference is
        // still a valid key for the lookup below.
        if (other is null) return;
        // The record is taken out and used first, because Behind finds nothing once the collider
        // is gone; it serves only colliders that have no record.
        IAttackable? a = inViewBy.Remove(other, out var known) ? known : Behind(other);
        if (a == null || !inAttackAreaAttackables.Contains(a)) return;
        AttackableChangedEvent.Raise(a, false);
        inAttackAreaAttackables.Remove(a);
    }

    bool OnTargetLayer(Collider c) => (targetLayer & (1 << c.gameObject.layer)) != 0;

    public void OnNear(Collider? other)
    {
        if (!other.Exists() || !OnTargetLayer(other)) return;
        var a = Behind(other);
        if (a == null || inSensAreaAttackables.Contains(a) || !a.IsDamagable) return;
        // Lets the entry leave at zero hit points without waiting for the collider to exit the
        // trigger.
        a.ZeroHPEvent.Add(onNearDied ??= OnNearDied);
        sensed++;
        inSensAreaAttackables.Add(a);
        nearBy[other] = a;
    }

    public void OnGone(Collider? other)
    {
        if (other is null) return;
        // Without a record, only a live collider on a target layer is followed to its attackable;
        // otherwise there is nothing to remove.
        IAttackable? a = nearBy.Remove(other, out var known) ? known : (other.Exists() && OnTargetLayer(other) ? Behind(other) : null);
        // Remove gives false if OnNearDied has already taken the attackable out, so one departure
        // is not counted twice.
        if (a == null || !inSensAreaAttackables.Remove(a)) return;
        a.ZeroHPEvent.Remove(onNearDied);
        sensed = Math.Max(0, sensed - 1);
    }

    void OnNearDied(IDamagable damagable, IInventory? inventory)
    {
        if (damagable is not IAttackable a || !inSensAreaAttackables.Remove(a)) return;
        a.ZeroHPEvent.Remove(onNearDied);
        sensed = Math.Max(0, sensed - 1);
        // The collider that brought it is forgotten too; the revived one comes in afresh.
        foreach (var (c, known) in nearBy)
            if (ReferenceEquals(known, a)) { nearBy.Remove(c); break; }
    }
}
