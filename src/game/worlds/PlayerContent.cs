/*
 * Puts the player into a world and wires it up from code. AddPlayer makes sure there is ground to
 * stand on, then calls PlayerSetup.Create, which builds one root object and adds collider, mover,
 * states, speed handling and animator to it. PlayerAssets holds the providers, events and
 * animations those components share, and is rebuilt when the game's own assets change. Creation
 * order matters: a state or detector has to exist before the component that refers to it, so the
 * controller, which refers to nearly all of them, comes near the end.
 */
using Pellix.Movement;

public static class PlayerContent
{
    /// <summary>The player at the base, and flat ground under it while the world has none of its own.</summary>
    public static void AddPlayer(WorldBuild world)
    {
        // This looks only at colliders that exist at the moment of the call, so terrain added
        // later does not remove the flat box.
        if (!HasGroundCollider())
        {
            // Keeps the island walkable until its own terrain colliders are there.
            var ground = new GameObject("Stand-in Ground") { layer = GameLayers.Ground };
            // The box is 1 thick and its centre sits 0.5 below the start, so its top is level with
            // the player's feet: -0.5 + 0.5 = 0.
            ground.transform.position = world.PlayerStart + new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().size = new Vector3(2f * IslandLook.IslandRadius, 1f, 2f * IslandLook.IslandRadius);
        }
        world.Player = PlayerSetup.Create(world.PlayerStart).transform;
    }

    /// <summary>
    /// Trigger colliders are passed over even on the Ground layer, because they report contact but
    /// hold nothing up.
    /// </summary>
    static bool HasGroundCollider()
    {
        foreach (var c in GameObject.FindAll<Collider>())
            if (c.gameObject.layer == GameLayers.Ground && !c.isTrigger) return true;
        return false;
    }
}

/// <summary>The data assets the player uses, made once per run.</summary>
public sealed class PlayerAssets
{
    static PlayerAssets? shared;
    /// <summary>
    /// Remembers which GameAssets the current set was built for; a different instance there makes
    /// the set stale.
    /// </summary>
    static GameAssets? sharedFor;

    /// <summary>A new run (a new set of game assets) gets a new set of player assets too.</summary>
    public static PlayerAssets Shared
    {
        get
        {
            // Compares by identity, so the set is kept while GameAssets.Shared returns the same
            // object and rebuilt on the first read after it returns another. References taken from
            // the earlier set still point at the old objects.
            if (shared == null || !ReferenceEquals(sharedFor, GameAssets.Shared))
            {
                sharedFor = GameAssets.Shared;
                shared = new PlayerAssets();
            }
            return shared;
        }
    }

    /// <summary>
    /// Create hands this one instance to both the speed handler and the controller, so the two read
    /// the same input.
    /// </summary>
    public readonly InputProvider InputProvider = new();
    public readonly PlayerProvider PlayerProvider = new();
    public readonly PlayerEventAssets Events = new();
    public readonly AnimatorController Animations;
    public readonly AnimationClip CutClip;
    public readonly InputManager InputManagerTemplate;
    public readonly ToolAssets Tools = new();

    /// <summary>
    /// Private, so sets come only from Shared. The field initialisers run before this body, which
    /// is why Events and Tools can already be used here.
    /// </summary>
    PlayerAssets()
    {
        Animations = PlayerAnimations.Build(Events, out CutClip);
        // AddRange and Add append, so the tools' power upgrades come first in the list and the
        // sword's power follows them.
        PlayerProvider.toolsUpgradeDataItems.AddRange(Tools.PowerUpgrades);
        PlayerProvider.toolsUpgradeDataItems.Add(CombatAssets.Shared.SwordPower);
        var template = GameObject.CreateTemplate("InputManager");
        var input = template.AddComponent<InputManager>();
        input._dragMin = 0.015f;
        input._dragMax = 0.1f;
        input._freeMove = true;
        input._distanceSensitive = true;
        input._handleFollowSpeed = 10f;
        template.AddComponent<JoystickView>();
        InputManagerTemplate = input;
        // The provider's prefab and InputManagerTemplate are the same component, so a setting
        // changed on one is changed on both.
        InputProvider._prefab = input;
    }
}

/// <summary>Puts the player together: body, mover, controller and states, speed, look and animator.</summary>
public static class PlayerSetup
{
    public static PlayerController Create(Vector3 at, PlayerAssets? assets = null)
    {
        // Without an argument the run's shared set is used; a caller that passes its own set gets
        // a player wired to that set's events and providers instead.
        assets ??= PlayerAssets.Shared;
        var root = new GameObject("Player") { layer = GameLayers.Player, tag = "Player" };
        root.transform.position = at;

        var feet = new GameObject("Feet", root.transform);
        // The two results serve different parts: the animator and its event relay go on the model,
        // while tools, their motion and the fight use the hold point.
        var (model, holdPoint) = PlayerLook.Build(root.transform);

        var body = root.AddComponent<Rigidbody>();
        body.freezeRotationX = true;
        body.freezeRotationZ = true;
        // Only the steering turns him: a brush against a trunk would otherwise leave him spinning on the spot.
        body.freezeRotationY = true;
        var capsule = root.AddComponent<CapsuleCollider>();
        // A height of 1.8 around a centre at 0.9 runs from 0 to 1.8, so the root's origin is at
        // the soles. Keep the three numbers in step when resizing him.
        capsule.radius = 0.35f;
        capsule.height = 1.8f;
        capsule.center = new Vector3(0, 0.9f, 0);

        var mover = root.AddComponent<Mover>();
        // Same size as the capsule: 2 x 0.35 = 0.7 wide and 1.8 high. Change both together, or the
        // mover works with a different body than the physics does.
        mover.movingBodySize = new Vector3(0.7f, 1.8f, 0.7f);
        mover.groundReferencePoint = feet.transform;
        mover.groundLayer = GameLayers.Mask(GameLayers.Ground);
        mover.maxSlopeLimit = 38f;
        mover.slopesLayer = GameLayers.Mask(GameLayers.Ground);
        mover.stairsMinMaxHeight = new Vector2(0f, 0.3f);
        mover.stepHeightAccuracy = 3;
        mover.smoothStep = 3f;
        // Stairs are looked for on the Obstacle layer, while ground and slopes share the Ground
        // layer.
        mover.stairsLayer = GameLayers.Mask(GameLayers.Obstacle);

        root.AddComponent<Tweener>();
        ItemsContent.AddPlayerInventory(root);
        var builder = root.AddComponent<Builder>();
        builder.isPlayer = true;

        var idle = root.AddComponent<PlayerState_Idle>();
        idle.standUpEvent = assets.Events.StandUpEvent;
        var zzz = new GameObject("ZzzPlace", root.transform);
        zzz.transform.localPosition = new Vector3(0, 2.2f, 0);
        idle.zzzPlace = zzz.transform;
        var move = root.AddComponent<PlayerState_Move>();
        move.moveSpeed = 1f;
        // The selector and the controller both hear the harvest sight.
        var damagableDetector = HarvestContent.AddPlayerDetector(root);
        var pickups = HarvestContent.AddPlayerPickupArea(root);
        var selector = root.AddComponent<PlayerToolSelector>();
        selector.damagableDetector = damagableDetector;
        selector.notifContentPrefab = NoticeLook.SingleIconTemplate;

        var damage = root.AddComponent<PlayerState_Damage>();
        damage.damageSpeed = 1.3f;
        damage.damageClip = assets.CutClip;
        damage.toolSpawnPlace = holdPoint;
        damage.toolSelector = selector;
        damage.damageAnimEvent = assets.Events.DamageAnimEvent;
        // Needs the damage state made just above, since the tool scaler keeps a reference to it.
        AddToolMotion(holdPoint, assets, damage);
        var attack = root.AddComponent<PlayerState_Attack>();
        var attackableDetector = CombatContent.AddPlayerFight(root, attack, holdPoint, assets);
        var death = root.AddComponent<PlayerState_Death>();
        // Takes the death state and the pickup area, so both must have been added by now.
        var health = CombatContent.AddPlayerHealth(root, death, pickups);
        var build = root.AddComponent<PlayerState_Build>();
        build.hammer = assets.Tools.Hammer;
        build.toolSpawnPlace = holdPoint;
        build.hitEvent = assets.Events.BuildHitEvent;

        var speed = root.AddComponent<PlayerSpeedHandler>();
        speed.angularSpeed = 800f;
        speed.startMoveCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        speed.stopMoveCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        // The curve starts at 0.25 rather than 0 and rises steeply first: an input of 0.5 already
        // gives 0.8, and 1 gives the full 1.
        speed.dragCurve = new AnimationCurve(new Keyframe(0f, 0.25f), new Keyframe(0.5f, 0.8f), new Keyframe(1f, 1f));
        speed.speedChangeTime = 0.2f;
        speed.inputProvider = assets.InputProvider;

        var animator = model.AddComponent<Animator>();
        animator.controller = assets.Animations;
        // Animation events reach components on the animator's own object, so the relay belongs on
        // the model and not on the root.
        var relay = model.AddComponent<AnimationEventHandler>();
        relay.gameEvents = assets.Events.All;

        var controller = root.AddComponent<PlayerController>();
        controller.idleState = idle;
        controller.moveState = move;
        controller.damageState = damage;
        controller.attackState = attack;
        controller.deathState = death;
        controller.buildState = build;
        // The same component as idleState, so the player begins in a state the controller already
        // knows.
        controller.initialState = idle;
        controller.animator = animator;
        controller.speedHandler = speed;
        controller.inputProvider = assets.InputProvider;
        controller.playerProvider = assets.PlayerProvider;
        controller.groundLayer = GameLayers.Mask(GameLayers.Ground);
        controller.builder = builder;
        controller.damagableDetector = damagableDetector;
        controller.hPHandler = health;
        controller.attackableDetector = attackableDetector;
        AddShadowAndBackpack(root, controller);
        return controller;
    }

    /// <summary>The blob shadow gets a holder of its own that breathes with the walk (the disc itself stays flat), and
    /// the backpack its places for gun graphics.</summary>
    static void AddShadowAndBackpack(GameObject root, PlayerController controller)
    {
        // A look without a "Shadow" child simply gets no scaler; the backpack below is set up
        // either way.
        var disc = FindChild(root.transform, "Shadow");
        if (disc != null)
        {
            var holder = new GameObject("ShadowScaler", disc.parent);
            holder.transform.localPosition = Vector3.Zero;
            // The true keeps the disc's world position, so it does not jump when it moves under
            // the new holder.
            disc.SetParent(holder.transform, true);
            holder.AddComponent<PlayerShadowManager>().playerController = controller;
        }
        var pack = root.AddComponent<PlayerBackPackHandler>();
        pack.gunGraphicPlaceOnBP = new GameObject("GunOnBackpack", root.transform).transform;
        pack.gunGraphicPlaceOnBP.localPosition = new Vector3(0f, 1.3f, -0.3f);
        // Falls back to the root when no "HoldPoint" is found, so the place is not left null.
        pack.gunGraphicPlaceOnPlayer = FindChild(root.transform, "HoldPoint") ?? root.transform;
    }

    /// <summary>
    /// Depth-first search by exact name: a child is tested before its own descendants, and those
    /// before its next sibling, so the first match in that order wins. The starting transform
    /// itself is not tested, and null means no match.
    /// </summary>
    static Transform? FindChild(Transform t, string name)
    {
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            if (child.gameObject.name == name) return child;
            if (FindChild(child, name) is Transform found) return found;
        }
        return null;
    }

    /// <summary>The hand's tool turns with the swing and swells a little on each one.</summary>
    static void AddToolMotion(Transform holdPoint, PlayerAssets assets, PlayerState_Damage damage)
    {
        // The tool rests in the strike rotation, which is also the second loop rotation below, so
        // a swing goes from there to the wind-up and back.
        holdPoint.localEulerAngles = PlayerAnimations.ToolStrikeRotation;
        var rotater = holdPoint.gameObject.AddComponent<PlayerToolRotater>();
        rotater.playerStartDamageAnimEvent = assets.Events.StartDamageAnimEvent;
        rotater.playerReverseStartDamageAnimEvent = assets.Events.ReverseStartDamageAnimEvent;
        rotater.rotateTime = 0.09f;
        rotater.firstLoopRotation = PlayerAnimations.ToolWindUpRotation;
        rotater.secondLoopRotation = PlayerAnimations.ToolStrikeRotation;
        var scaler = holdPoint.gameObject.AddComponent<PlayerToolScaler>();
        scaler.startDamageAnimEvent = assets.Events.StartDamageAnimEvent;
        scaler.playerState_Damage = damage;
        scaler.startScale = Vector3.One;
        scaler.targetScale = Vector3.One;
        // Start and target scale are both one, so the swelling comes from this curve alone: 0, up
        // to 0.2 halfway, and back to 0, which leaves the tool at its usual size.
        scaler.offsetCurve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.5f, 0.2f), new Keyframe(1f, 0f));
    }
}
