/// <summary>Chooses the weapon for the attackables it tracks: the default one while any is tracked, none otherwise.</summary>
public abstract class WeaponSelector<T> : Behaviour where T : Weapon
{
    public T? defaultWeapon;

    /// <summary>
    /// Holds each target once. ZeroHPHandler listens to a target for as long as it is in here, so
    /// list and subscription must change together.
    /// </summary>
    [NotCopied] public readonly List<IAttackable> attackables = new();
    [NotCopied] public T? CurrentWeaponRefrence;
    public readonly Listeners<T> WeaponSelectedEvent = new();

    /// <summary>
    /// Made on first use and then kept, so that Remove is given the delegate that Add received.
    /// </summary>
    [NotCopied] Action<IDamagable, IInventory?>? onZeroHP;
    protected Action<IDamagable, IInventory?> ZeroHPHandler => onZeroHP ??= OnAttackableZeroHP;

    public T? DefaultWeapon => defaultWeapon;

    public void OnAttackableDetection(IAttackable attackable, bool added)
    {
        if (attackable == null) return;
        if (added)
        {
            if (attackables.Contains(attackable)) return;
            attackable.ZeroHPEvent.Add(ZeroHPHandler);
            attackables.Add(attackable);
        }
        else
        {
            if (!attackables.Remove(attackable)) return;
            attackable.ZeroHPEvent.Remove(ZeroHPHandler);
        }
        // Reached only when the list has changed; a repeated add or an unknown removal returns
        // earlier and raises no event.
        SelectGun();
    }

    /// <summary>
    /// Drops a dead target at once, without waiting for the detector or trigger to report that it
    /// left.
    /// </summary>
    public void OnAttackableZeroHP(IDamagable damagable, IInventory? inventory)
    {
        if (damagable == null) return;
        damagable.ZeroHPEvent.Remove(ZeroHPHandler);
        if (damagable is IAttackable a) attackables.Remove(a);
        SelectGun();
    }

    public virtual void SelectGun()
    {
        if (attackables.Count == 0)
        {
            CurrentWeaponRefrence = null;
            return;
        }
        CurrentWeaponRefrence = defaultWeapon;
        // Raised at each selection, even if the weapon is the same as before: a second target
        // entering raises it again. Losing the last target raises nothing, so a listener learns of
        // that from CurrentWeaponRefrence being null.
        if (defaultWeapon != null) WeaponSelectedEvent.Raise(defaultWeapon);
    }

    [NotCopied] AttackableDetector? heardDetector;
    [NotCopied] Action<IAttackable, bool>? onDetection;

    /// <summary>Tracks what a detector reports, until destroyed.</summary>
    protected void Hear(AttackableDetector? detector)
    {
        // Only the latest detector is remembered for removal, so call this once per selector.
        if (!detector.Exists()) return;
        heardDetector = detector;
        heardDetector.AttackableChangedEvent.Add(onDetection ??= OnAttackableDetection);
    }

    protected override void OnDestroyed()
    {
        heardDetector?.AttackableChangedEvent.Remove(onDetection);
        heardDetector = null;
        // The field can be used directly: a target gets into the list only after the property has
        // created the delegate.
        foreach (var a in attackables) a.ZeroHPEvent.Remove(onZeroHP);
        attackables.Clear();
    }
}

public abstract class MeleeWeaponSelector : WeaponSelector<Weapon> { }

public abstract class GunSelector : WeaponSelector<Gun> { }

/// <summary>The player's melee choice, fed by its attackable detector.</summary>
public sealed class PlayerMeleeWeaponSelector : MeleeWeaponSelector
{
    public AttackableDetector? attackableDetector;

    protected override void OnFirstFrame() => Hear(attackableDetector);
}

/// <summary>The player's gun choice: the gun of highest priority among its options while anything is tracked.</summary>
public sealed class PlayerGunSelector : GunSelector
{
    public AttackableDetector? attackableDetector;
    public List<Gun> gunOptions = new();

    /// <summary>
    /// Compares b with a to sort downward: of priorities 1 and 3, the 3 comes first.
    /// </summary>
    static readonly Comparison<Gun> HighestFirst = (a, b) => b.Pryority.CompareTo(a.Pryority);

    protected override void OnFirstFrame()
    {
        // The default gun competes by priority like the other options; it is not a fallback.
        if (defaultWeapon != null) gunOptions.Add(defaultWeapon);
        Hear(attackableDetector);
    }

    public override void SelectGun()
    {
        // Must come before the sort, since HighestFirst reads Pryority from both guns.
        gunOptions.RemoveAll(static g => g == null);
        if (attackables.Count == 0 || gunOptions.Count == 0)
        {
            CurrentWeaponRefrence = null;
            return;
        }
        // List.Sort is not stable, so which of two guns with equal priority comes first is not
        // fixed.
        gunOptions.Sort(HighestFirst);
        CurrentWeaponRefrence = gunOptions[0];
        WeaponSelectedEvent.Raise(gunOptions[0]);
    }
}
