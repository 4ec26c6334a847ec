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

    /// <summary>The drain outside the green: 2 HP a second at first, 2.5 times that after 20 s outside, with drops
    /// falling off the player meanwhile.</summary>
    public static void SetOutsideDrain(PlayerBubbleHandler handler)
    {
        handler.hpDrainSpeed = 2f;
        handler.hpDrainCurveInTime = AnimationCurve.Linear(0f, 1f, 20f, 2.5f);
        handler.waterDrippingParticle = CombatLook.Dripping(handler.transform);
    }
}
