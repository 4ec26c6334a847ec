// What the player leans on from the harvest, building and combat, in the smallest form the controller needs.
// Each grows into the real thing where it belongs; the names and members are the ones the controller uses.

/// <summary>A damagable that fights back.</summary>
public interface IAttackable : IDamagable
{
    void AfterDamageAction();
}

/// <summary>Reports enemies coming into and leaving the player's reach.</summary>
public class AttackableDetector : Behaviour
{
    public readonly Listeners<IAttackable, bool> AttackableChangedEvent = new();
    public virtual int AttackablesInSensAreaCount => 0;
}

/// <summary>The player's health.</summary>
public class PlayerHPHandler : Behaviour
{
    public float maxHP = 100f;
    public float currentHP = 100f;
    public readonly Listeners<IDamagable?, IInventory?> ZeroHPEvent = new();
    public readonly Listeners<float, IInventory?> DamageEvent = new();
    public readonly Listeners<float> HealingEvent = new();
    public virtual bool IsDamagable => currentHP > 0f;
}

