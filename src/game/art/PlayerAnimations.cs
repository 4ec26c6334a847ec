/// <summary>The player's animator controller: locomotion that leans with health, building, lying down, getting up,
/// falling, and the cut and blow swings. Clips move the rig of <see cref="PlayerLook"/> by path.</summary>
public static class PlayerAnimations
{
    public const string Body = "Body";
    public const string Torso = "Body/Torso";
    public const string Head = "Body/Head";
    public const string ArmL = "Body/ArmL";
    public const string ArmR = "Body/ArmR";
    public const string LegL = "Body/LegL";
    public const string LegR = "Body/LegR";

    /// <summary>Rest height of the hips above the feet.</summary>
    public const float HipHeight = 0.9f;

    /// <summary>Where the cut swing's moments fall, as fractions of the clip. The harvest enters the clip at 0.37,
    /// just past the top of the wind-up, so the strike comes at once.</summary>
    public const float CutWindUp = 0.02f, CutStrike = 0.38f, CutHit = 0.5f, CutEnd = 0.9f;
    public const float CutLength = 1.0f;

    /// <summary>The tool holder's turn in the hand: cocked back on the wind-up, in line with the forearm for the
    /// strike (so at the hit the blade points ahead, edge down).</summary>
    public static readonly Vector3 ToolWindUpRotation = new(-10, 0, 0);
    public static readonly Vector3 ToolStrikeRotation = new(65, 0, 0);

    /// <summary>The controller; <paramref name="events"/> supplies the event assets the clips raise.</summary>
    public static AnimatorController Build(PlayerEventAssets events) => Build(events, out _);

    /// <summary>The controller and its whole-body cut clip (the harvesting state times its tool swell by it).</summary>
    public static AnimatorController Build(PlayerEventAssets events, out AnimationClip cutClip)
    {
        var c = new AnimatorController("Player")
            .AddFloat("MoveParam", -1f).AddFloat("PostureParam", 1f)
            .AddFloat("MovementSpeed", 1f).AddFloat("GetUpSpeed", 1f)
            .AddFloat("SteadyDamageSpeed", 1f).AddFloat("MovingDamageSpeed", 1f)
            .AddFloat("SteadyAttackSpeed", 1f).AddFloat("MovingAttackSpeed", 1f);

        // Healthy on top (posture 1), hunched below (posture −1).
        var movement = new BlendTree2D("MoveParam", "PostureParam")
            .Add(new Vector2(-1, 1), Locomotion("Idle", 2.0f, 0, 4, 0.015f, 0, events))
            .Add(new Vector2(0, 1), Locomotion("Walk", 0.9f, 32, 28, 0.05f, 4, events))
            .Add(new Vector2(1, 1), Locomotion("Run", 0.6f, 55, 50, 0.09f, 12, events))
            .Add(new Vector2(-1, -1), Locomotion("IdleHurt", 2.4f, 0, 3, 0.01f, 25, events))
            .Add(new Vector2(0, -1), Locomotion("WalkHurt", 1.1f, 22, 14, 0.03f, 28, events))
            .Add(new Vector2(1, -1), Locomotion("RunHurt", 0.8f, 38, 24, 0.05f, 32, events));

        var baseLayer = c.AddLayer("Base");
        baseLayer.AddState("Movement", movement, 1f, "MovementSpeed");
        baseLayer.AddState("Building", Building(events));
        baseLayer.AddState("DeathPos", Lying());
        baseLayer.AddState("Standing Up", StandingUp(events), 1f, "GetUpSpeed");
        baseLayer.AddState("Falling Forward Death", Falling());
        cutClip = Cut("CH@Cut", events);
        baseLayer.AddState("CH@Cut", cutClip, 1f, "SteadyDamageSpeed");
        baseLayer.AddState("WeaponMelee", Swing("WeaponMelee", 0.8f, events.AttackAnimEvent, events.StartAttackAnimEvent, events.AfterAttackAnimEvent), 1f, "SteadyAttackSpeed");
        baseLayer.DefaultState = "Movement";

        var upper = c.AddLayer("Upper", 0f, mask: [ArmL, ArmR, Torso]);
        upper.AddState("Empty", null);
        upper.AddState("CH@Cut", Cut("CH@Cut Upper", events), 1f, "MovingDamageSpeed");
        upper.AddState("WeaponMelee", Swing("WeaponMelee Upper", 0.8f, events.AttackAnimEvent, events.StartAttackAnimEvent, events.AfterAttackAnimEvent), 1f, "MovingAttackSpeed");
        return c;
    }

    static Vector3 Hips(float dy = 0f) => new(0f, HipHeight + dy, 0f);

    /// <summary>A looping gait: legs and arms swing opposite, the hips bob twice a stride, the torso leans forward.</summary>
    static AnimationClip Locomotion(string name, float length, float legSwing, float armSwing, float bob, float lean, PlayerEventAssets events)
    {
        float q = length / 4f;
        var clip = new AnimationClip(name, length, loop: true)
            .Move(Body, (0, Hips()), (q, Hips(bob)), (2 * q, Hips()), (3 * q, Hips(bob)), (length, Hips()))
            .Rotate(Torso, (0, new(lean, 0, 0)), (length, new(lean, 0, 0)))
            .Rotate(Head, (0, new(-lean * 0.5f, 0, 0)), (length, new(-lean * 0.5f, 0, 0)))
            .Rotate(LegL, (0, new(legSwing, 0, 0)), (2 * q, new(-legSwing, 0, 0)), (length, new(legSwing, 0, 0)))
            .Rotate(LegR, (0, new(-legSwing, 0, 0)), (2 * q, new(legSwing, 0, 0)), (length, new(-legSwing, 0, 0)))
            .Rotate(ArmL, (0, new(-armSwing + lean, 0, -6)), (2 * q, new(armSwing + lean, 0, -6)), (length, new(-armSwing + lean, 0, -6)))
            .Rotate(ArmR, (0, new(armSwing + lean, 0, 6)), (2 * q, new(-armSwing + lean, 0, 6)), (length, new(armSwing + lean, 0, 6)));
        if (legSwing > 0f)
            clip.AddEvent(0.25f, AnimationEventHandler.Function, events.FootStepEvent).AddEvent(0.75f, AnimationEventHandler.Function, events.FootStepEvent);
        return clip;
    }

    static AnimationClip Building(PlayerEventAssets events)
        => new AnimationClip("Building", 0.8f, loop: true)
            .Rotate(ArmR, (0, new(-150, 0, 6)), (0.4f, new(-40, 0, 6)), (0.8f, new(-150, 0, 6)))
            .Rotate(Torso, (0, new(4, 0, 0)), (0.4f, new(14, 0, 0)), (0.8f, new(4, 0, 0)))
            .Rotate(LegL, (0, new(-12, 0, 0)), (0.8f, new(-12, 0, 0)))
            .Rotate(LegR, (0, new(10, 0, 0)), (0.8f, new(10, 0, 0)))
            .AddEvent(0.5f, AnimationEventHandler.Function, events.BuildHitEvent);

    static readonly Vector3 LyingHips = new(0f, 0.2f, -0.2f);

    static AnimationClip Lying()
        => new AnimationClip("DeathPos", 1f, loop: true)
            .Move(Body, (0, LyingHips), (1, LyingHips))
            .Rotate(Body, (0, new(-88, 0, 0)), (1, new(-88, 0, 0)))
            .Rotate(ArmL, (0, new(-10, 0, -20)), (1, new(-10, 0, -20)))
            .Rotate(ArmR, (0, new(-10, 0, 20)), (1, new(-10, 0, 20)));

    static AnimationClip StandingUp(PlayerEventAssets events)
        => new AnimationClip("Standing Up", 1.2f)
            .Move(Body, (0, LyingHips), (0.5f, new(0, 0.45f, -0.1f)), (1.2f, Hips()))
            .Rotate(Body, (0, new(-88, 0, 0)), (0.5f, new(30, 0, 0)), (1.2f, Vector3.Zero))
            .Rotate(LegL, (0, Vector3.Zero), (0.5f, new(-80, 0, 0)), (1.2f, Vector3.Zero))
            .Rotate(LegR, (0, Vector3.Zero), (0.5f, new(-70, 0, 0)), (1.2f, Vector3.Zero))
            .AddEvent(1f, AnimationEventHandler.Function, events.StandUpEvent);

    static AnimationClip Falling()
        => new AnimationClip("Falling Forward Death", 1.0f)
            .Move(Body, (0, Hips()), (0.6f, new(0, 0.3f, 0.5f)), (1.0f, new(0, 0.2f, 0.7f)))
            .Rotate(Body, (0, Vector3.Zero), (0.6f, new(70, 0, 0)), (1.0f, new(88, 0, 0)))
            .Rotate(ArmL, (0, Vector3.Zero), (1.0f, new(-160, 0, -10)))
            .Rotate(ArmR, (0, Vector3.Zero), (1.0f, new(-160, 0, 10)));

    /// <summary>The cut: the right arm winds up over the shoulder, chops down ahead to chest height at the hit, and
    /// recovers; the torso leans back, then into the blow. The hit key is the hit moment itself, so the tool is
    /// seen at the resource when the hit lands.</summary>
    static AnimationClip Cut(string name, PlayerEventAssets events)
    {
        const float L = CutLength;
        var rest = new Vector3(-30, 0, 10);
        return new AnimationClip(name, L, loop: true)
            .Rotate(ArmR, (0, rest), (0.35f * L, new(-165, -10, 20)), (CutStrike * L, new(-160, -5, 18)),
                (CutHit * L, new(-75, 10, 8)), (0.6f * L, new(-60, 12, 8)), (L, rest))
            .Rotate(Torso, (0, Vector3.Zero), (0.35f * L, new(-8, -18, 0)), (CutHit * L, new(14, 12, 0)),
                (0.6f * L, new(12, 10, 0)), (L, Vector3.Zero))
            .AddEvent(CutWindUp, AnimationEventHandler.Function, events.StartDamageAnimEvent)
            .AddEvent(CutStrike, AnimationEventHandler.Function, events.ReverseStartDamageAnimEvent)
            .AddEvent(CutHit, AnimationEventHandler.Function, events.DamageAnimEvent)
            .AddEvent(CutEnd, AnimationEventHandler.Function, events.EndDamageAnimEvent);
    }

    /// <summary>A right-arm swing: wind up, strike (the hit moment), recover.</summary>
    static AnimationClip Swing(string name, float length, GameEvent hit, GameEvent start, GameEvent end)
        => new AnimationClip(name, length, loop: true)
            .Rotate(ArmR, (0, new(-30, 0, 10)), (0.35f * length, new(-160, -20, 30)), (0.55f * length, new(-20, 30, 10)), (length, new(-30, 0, 10)))
            .Rotate(Torso, (0, Vector3.Zero), (0.35f * length, new(0, -25, 0)), (0.55f * length, new(8, 25, 0)), (length, Vector3.Zero))
            .AddEvent(0.1f, AnimationEventHandler.Function, start)
            .AddEvent(0.5f, AnimationEventHandler.Function, hit)
            .AddEvent(0.9f, AnimationEventHandler.Function, end);
}

/// <summary>The event assets the player's clips raise, made once per run.</summary>
public sealed class PlayerEventAssets
{
    public readonly DamageAnimEvent DamageAnimEvent = new();
    public readonly StartDamageAnimEvent StartDamageAnimEvent = new();
    public readonly ReverseStartDamageAnimEvent ReverseStartDamageAnimEvent = new();
    public readonly EndDamageAnimEvent EndDamageAnimEvent = new();
    public readonly AttackAnimEvent AttackAnimEvent = new();
    public readonly StartAttackAnimEvent StartAttackAnimEvent = new();
    public readonly AfterAttackAnimEvent AfterAttackAnimEvent = new();
    public readonly BuildHitEvent BuildHitEvent = new();
    public readonly StandUpEvent StandUpEvent = new();
    public readonly FootStepEvent FootStepEvent = new();

    public List<GameEventBase> All => new()
    {
        DamageAnimEvent, StartDamageAnimEvent, ReverseStartDamageAnimEvent, EndDamageAnimEvent, AttackAnimEvent,
        StartAttackAnimEvent, AfterAttackAnimEvent, BuildHitEvent, StandUpEvent, FootStepEvent,
    };
}
