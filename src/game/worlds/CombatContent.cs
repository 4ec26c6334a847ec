/// <summary>The templates of fighting, made once per run: the damage number, the sparks and pops.</summary>
public sealed class CombatAssets
{
    static CombatAssets? shared;
    static GameAssets? sharedFor;

    public static CombatAssets Shared
    {
        get
        {
            if (shared == null || !ReferenceEquals(sharedFor, GameAssets.Shared))
            {
                sharedFor = GameAssets.Shared;
                shared = new CombatAssets();
            }
            return shared;
        }
    }

    public readonly DamageText DamageText = CombatLook.DamageTextTemplate();
    public readonly ParticlePool HitSpark = CombatLook.Burst("HitSpark", new Color(1f, 0.9f, 0.45f), 14, 5f, 0.09f, 0.3f, 0.3f, new Color(1f, 0.4f, 0.1f, 0f));
    public readonly ParticlePool DeathPop = CombatLook.Burst("DeathPop", new Color(0.75f, 1f, 0.85f, 0.9f), 24, 3f, 0.16f, -0.2f, 0.7f, new Color(1f, 1f, 1f, 0f));
    public readonly ParticlePool BoneChips = CombatLook.Burst("BoneChips", new Color(0.92f, 0.9f, 0.8f), 10, 3.5f, 0.08f, 1.2f, 0.5f);

    public readonly Weapon_Sword Sword;
    public readonly Weapon_Machete Machete;
    public readonly UpgradeItemData_ToolPower SwordPower;

    CombatAssets()
    {
        Sword = Weapon<Weapon_Sword>("Weapon_Sword", "sword", 10);
        Sword.trailEffect = CombatLook.Trail(Sword.transform, ToolLooks.SwordTip);
        Machete = Weapon<Weapon_Machete>("Weapon_Machete", "machete", 8);
        SwordPower = new UpgradeItemData_ToolPower { key = "upg_sword", upgradeName = "Sword", defaultValue = 1, toolRefrence = Sword };
    }

    static T Weapon<T>(string name, string id, int damage) where T : Weapon, new()
    {
        var go = GameObject.CreateTemplate(name);
        var w = go.AddComponent<T>();
        w.id = id;
        w.damage = damage;
        w.isOpenByDefault = true;
        w.initialPoolSize = 1;
        ToolLooks.Build(id, go.transform);
        return w;
    }
}

/// <summary>Fighting in the worlds: the player's health, fall and revival.</summary>
public static class CombatContent
{
    public const float PlayerMaxHP = 100f;

    /// <summary>The player's health with its bar over the head, and the fall that carries it back to the start.</summary>
    public static PlayerHPHandler AddPlayerHealth(GameObject player, PlayerState_Death death, PickupManager? pickups)
    {
        var assets = CombatAssets.Shared;
        var hp = player.AddComponent<PlayerHPHandler>();
        hp.maxHP = PlayerMaxHP;
        hp.isHealable = true;
        hp.reviveTime = 6f;
        hp.healTimeFor1HP = 0.04f;
        hp.healCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        // Skeletons see the player through its body collider.
        player.AddComponent<AttackablePointer>().attackable = hp;

        var (content, bar) = CombatLook.HPBar(player.transform, new Vector3(0, 2.45f, 0), CombatLook.PlayerBar);
        var display = player.AddComponent<PlayerHPBarDisplayer>();
        display.playerHPHandler = hp;
        display.attackable = hp;
        display.content = content;
        display.bar = bar;

        death.popParticle = assets.DeathPop;
        death.deathPlace = player.transform;
        death.pickupManager = pickups;
        return hp;
    }

    /// <summary>The player's fight: a cone of sight and a wider sense of enemies, the sword chosen while one is in
    /// reach, and the blows of the attack state with their spark at the point of the blade.</summary>
    public static AttackableDetector AddPlayerFight(GameObject player, PlayerState_Attack attack, Transform holdPoint, PlayerAssets playerAssets)
    {
        var assets = CombatAssets.Shared;
        var fovGo = new GameObject("AttackFOV", player.transform) { layer = GameLayers.Detector };
        var fov = fovGo.AddComponent<CharacterFOV>();
        fov.scanInterval = 0.2f;
        fov.viewRadius = 2.8f;
        fov.viewAngle = 130f;
        fov.targetMask = GameLayers.Mask(GameLayers.Enemy);
        fov.obstacleMask = GameLayers.Mask(GameLayers.Obstacle);

        var sense = new GameObject("SenseArea", player.transform) { layer = GameLayers.Detector };
        sense.transform.localPosition = new Vector3(0, 0.5f, 0);
        var sphere = sense.AddComponent<SphereCollider>();
        sphere.radius = 5.5f;
        sphere.isTrigger = true;

        var detector = player.AddComponent<AttackableDetector>();
        detector.targetLayer = GameLayers.Mask(GameLayers.Enemy);
        detector.fOV = fov;
        detector.areaTrigger = sense.AddComponent<SimpleTrigger>();

        var selector = player.AddComponent<PlayerMeleeWeaponSelector>();
        selector.defaultWeapon = assets.Sword;
        selector.attackableDetector = detector;

        var hit = new GameObject("HitPlace", player.transform);
        hit.transform.localPosition = new Vector3(0, 1.2f, 1.2f);
        attack.attackSpeed = 1.15f;
        attack.weaponSpawnPlace = holdPoint;
        attack.playerMeleeWeaponSelector = selector;
        attack.playerAttackAnimEvent = playerAssets.Events.AttackAnimEvent;
        attack.afterAttackAnimEvent = playerAssets.Events.AfterAttackAnimEvent;
        attack.startAttackAnimEvent = playerAssets.Events.StartAttackAnimEvent;
        attack.hitPlace = hit.transform;
        attack.hitParticle = assets.HitSpark;
        return detector;
    }

    /// <summary>The drain outside the green: 2 HP a second at first, 2.5 times that after 20 s outside, with drops
    /// falling off the player meanwhile.</summary>
    public static void SetOutsideDrain(PlayerBubbleHandler handler)
    {
        handler.hpDrainSpeed = 2f;
        handler.hpDrainCurveInTime = AnimationCurve.Linear(0f, 1f, 20f, 2.5f);
        handler.waterDrippingParticle = CombatLook.Dripping(handler.transform);
    }
}
