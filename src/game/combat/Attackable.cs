/// <summary>A damagable that fights back: after a blow it reacts (a skeleton flinches).</summary>
public interface IAttackable : IDamagable
{
    void AfterDamageAction();
}

/// <summary>Anything that can be fought: hit points, the direction the last shot came from, a bullet hit and the
/// reaction after a melee blow.</summary>
public abstract class Attackable : Damagable, IAttackable
{
    /// <summary>From the target back toward whoever shot it last.</summary>
    public Vector3 ShotDir { get; set; }

    public abstract bool IsAttackable { get; }
    public abstract void ApplyBulletDamage(float damageAmount, IInventory? damagerInventory, Vector3 contactPoint);
    public abstract void AfterDamageAction();

    [NotCopied] Action? afterDamageActionCall;
    /// <summary>The reaction as one delegate for this attackable's life: it joins and leaves the player's lists each
    /// time it comes into reach, without a new delegate each time.</summary>
    public Action AfterDamageActionCall => afterDamageActionCall ??= AfterDamageAction;

    /// <summary>Current over maximum hit points; 0 when there is no maximum to speak of, never NaN.</summary>
    public static float Fraction(float current, float max)
    {
        if (!(max > 0f) || !float.IsFinite(max) || !float.IsFinite(current)) return 0f;
        return Math.Clamp(current / max, 0f, 1f);
    }

    public float CurrentMaxHP => currentMaxHP;
    public float CurentHpPercentage => Fraction(currentHP, currentMaxHP);
}

/// <summary>Put on every hittable collider's object: detection goes collider → pointer → attackable.</summary>
public sealed class AttackablePointer : Behaviour
{
    public Attackable? attackable;
    public Attackable? Attackable => attackable.Exists() ? attackable : null;
}
