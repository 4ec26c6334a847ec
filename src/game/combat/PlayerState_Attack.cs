using System.Collections;

/// <summary>Fighting: the sword in the hand, the blow on the whole body when standing and on the upper body while
/// walking, and at the hit moment of each blow one hit on every enemy in reach; at its end they flinch. The state
/// holds while an enemy is near, even when none is in reach (the player then only walks).</summary>
public sealed class PlayerState_Attack : PlayerState
{
    public const string MeleeState = "WeaponMelee";

    public float attackSpeed = 1.15f;
    public Transform? weaponSpawnPlace;
    public PlayerMeleeWeaponSelector? playerMeleeWeaponSelector;
    public GameEvent? playerAttackAnimEvent;
    public GameEvent? afterAttackAnimEvent;
    public GameEvent? startAttackAnimEvent;
    public Transform? hitPlace;
    public ParticlePool? hitParticle;

    [NotCopied] public bool hasAttackables;
    [NotCopied] public bool wasMovingOnLastShot;
    [NotCopied] bool listening;
    [NotCopied] Action? attack, afterAttack, startAttack;
    [NotCopied] Action<Weapon>? spawnWeapon;
    [NotCopied] Action<bool>? onMoveStateChanged;
    [NotCopied] Action<List<IAttackable>>? onAttackableChanged;
    [NotCopied] List<IAttackable>? settlingList;
    [NotCopied] StepHandle? settler;
    [NotCopied] readonly HashSet<string> powerlessLogged = new();

    public int Blows { get; private set; }

    protected override void OnFirstFrame()
    {
        playerAttackAnimEvent?.RegisterListener(attack ??= Attack);
        afterAttackAnimEvent?.RegisterListener(afterAttack ??= AfterAttack);
        startAttackAnimEvent?.RegisterListener(startAttack ??= StartAttack);
        listening = true;
        // The sword is made at the start, not in the frame of the first fight.
        if (playerMeleeWeaponSelector.Exists() && playerMeleeWeaponSelector.DefaultWeapon.Exists()) playerMeleeWeaponSelector.DefaultWeapon.PreLoad();
        if (hitParticle.Exists()) hitParticle.PreLoad();
    }

    protected override void OnDestroyed()
    {
        if (!listening) return;
        playerAttackAnimEvent?.UnRegisterListener(attack!);
        afterAttackAnimEvent?.UnRegisterListener(afterAttack!);
        startAttackAnimEvent?.UnRegisterListener(startAttack!);
        listening = false;
    }

    Weapon? Selected => playerMeleeWeaponSelector.Exists() ? playerMeleeWeaponSelector.CurrentWeaponRefrence : null;

    protected override void OnEnter()
    {
        hasAttackables = Player.AttackablesInRange.Count > 0;
        SpawnWeapon(Selected);
        if (playerMeleeWeaponSelector.Exists()) playerMeleeWeaponSelector.WeaponSelectedEvent.Add(spawnWeapon ??= SpawnWeapon);
        Anim?.SetFloat("SteadyAttackSpeed", attackSpeed);
        Anim?.SetFloat("MovingAttackSpeed", attackSpeed);
        Player.MoveStateChangeEvent.Add(onMoveStateChanged ??= OnMoveStateChanged);
        Player.AttackablesChangedEvent.Add(onAttackableChanged ??= OnAttackableChanged);
        Player.CanMove = true;
        wasMovingOnLastShot = Player.IsMoving;
        HandleAttackingAnim(Player.IsMoving, true);
    }

    protected override void OnExit()
    {
        if (playerMeleeWeaponSelector.Exists()) playerMeleeWeaponSelector.WeaponSelectedEvent.Remove(spawnWeapon);
        Player.MoveStateChangeEvent.Remove(onMoveStateChanged);
        Player.AttackablesChangedEvent.Remove(onAttackableChanged);
        settlingList = null;
        DisableWeapon();
        Player.CanMove = false;
        Anim?.CrossFade("Empty", 0.5f, 1);
    }

    // Put away on every way out, the scene left or the player switched off included.
    protected override void OnDisabled()
    {
        if (HasPlayer && Player.CurrentState == this) DisableWeapon();
    }

    protected override void OnUpdate()
    {
        if (!HasPlayer) return;
        int sensed = Player.AttackableDetector.Exists() ? Player.AttackableDetector.AttackablesInSensAreaCount : 0;
        if (!A && sensed == 0)
        {
            if (!F && D) Go(Player.damageState);
            else if (M) Go(Player.moveState);
            else Go(Player.idleState);
        }
        else DeathCheck();
    }

    public void SpawnWeapon(Weapon? template)
    {
        if (template == null) return;
        var inHand = Player.CurrentWapon;
        if (inHand.Exists())
        {
            if (inHand.id == template.id) return;
            DisableWeapon();
        }
        var weapon = Weapon.Create(template);
        if (weapon == null) return;
        var place = weaponSpawnPlace.Exists() ? weaponSpawnPlace : transform;
        weapon.transform.SetParent(place, false);
        weapon.transform.localRotation = Quaternion.Identity;
        weapon.transform.localScale = Vector3.One;
        Player.CurrentWapon = weapon;
    }

    public void DisableWeapon()
    {
        var weapon = Player.CurrentWapon;
        // Put away: the pool takes it back.
        if (weapon.Exists()) weapon.gameObject.SetActive(false);
        Player.CurrentWapon = null;
    }

    public void HandleAttackingAnim(bool isMoving, bool start)
    {
        var anim = Anim;
        if (anim != null)
        {
            if (isMoving)
            {
                float offset = !start && !wasMovingOnLastShot ? Phase.Fraction(anim.GetCurrentNormalizedTime(0)) : 0f;
                anim.SetLayerWeight(1, 1f);
                anim.CrossFade("Movement", 0.06f, 0);
                if (hasAttackables) anim.CrossFade(MeleeState, 0f, 1, offset);
            }
            else
            {
                float offset = !start && wasMovingOnLastShot ? Phase.Fraction(anim.GetCurrentNormalizedTime(1)) : 0f;
                anim.CrossFade("Empty", 0f, 1);
                anim.SetLayerWeight(1, 0f);
                if (hasAttackables) anim.CrossFade(MeleeState, 0f, 0, offset);
                else anim.CrossFade("Movement", 0.06f, 0);
            }
        }
        wasMovingOnLastShot = isMoving;
    }

    void OnMoveStateChanged(bool isMoving) => HandleAttackingAnim(isMoving, false);

    void OnAttackableChanged(List<IAttackable> list)
    {
        if (!isActiveAndEnabled) return;
        settlingList = list;
        if (settler == null || !settler.IsRunning) settler = StartStep(AfterSelectorSettles());
    }

    // The weapon selector hears the same detector; at the end of the frame its choice is final. One step function
    // looks at the end of every frame, rather than a new one for each change.
    IEnumerator AfterSelectorSettles()
    {
        while (true)
        {
            yield return Wait.EndOfFrame;
            var list = settlingList;
            if (list == null) continue;
            settlingList = null;
            if (Player.CurrentState != this) continue;
            hasAttackables = list.Count > 0;
            HandleAttackingAnim(Player.IsMoving, false);
            SpawnWeapon(Selected);
        }
    }

    /// <summary>The hit moment: every enemy in reach takes the weapon's damage, and a spark flies.</summary>
    public void Attack()
    {
        if (!HasPlayer || Player.CurrentState != this) return;
        var weapon = Player.CurrentWapon;
        if (!weapon.Exists()) return;
        Blows++;
        Player.AttackEvent.Raise(weapon.damage, Player.Inventory, ToolPower(weapon));
        if (hitParticle.Exists()) ParticlePool.Create(hitParticle, hitPlace.Exists() ? hitPlace.position : transform.position);
    }

    /// <summary>The end of the blow: every enemy in reach flinches, and the weapon's trail goes.</summary>
    public void AfterAttack()
    {
        if (!HasPlayer || Player.CurrentState != this) return;
        Player.AfterAttackEvent.Raise();
        var weapon = Player.CurrentWapon;
        if (weapon.Exists() && weapon is Weapon w) w.OnAttackEnd();
    }

    public void StartAttack()
    {
        if (!HasPlayer || Player.CurrentState != this) return;
        if (Player.CurrentWapon is Weapon w && w.Exists()) w.OnAttackStart();
    }

    int ToolPower(Tool weapon)
    {
        var provider = Player.PlayerProvider;
        if (provider != null && provider.toolsUpgradeData.TryGetValue(weapon.id, out var upgrade) && upgrade != null)
            return (int)upgrade.GetToolPower();
        if (powerlessLogged.Add(weapon.id))
            Log.Warning($"Weapon \"{weapon.id}\" has no tool-power upgrade in the player provider; it hits with power 1.");
        return 1;
    }
}
