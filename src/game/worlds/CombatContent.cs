/*
 * Puts together what fighting needs while a world is being built: weapon and particle templates,
 * the player's health and melee parts, the well's thrown drops and World 1's skeleton camp.
 * CombatAssets makes the templates on first use, and the static methods of CombatContent read them
 * as they add components and wire the references between them. Little here runs during play beyond
 * the end report; the attached states, detectors and handlers do the fighting. Layers tie the two
 * sides together: the player's detectors look for Enemy, the skeletons' for Player, and the
 * sensing volumes themselves sit on Detector.
 */
using Pellix.Movement;

/// <summary>The templates of fighting, made once per run: the damage number, the sparks and pops.</summary>
public sealed class CombatAssets
{
    static CombatAssets? shared;
    /// <summary>
    /// The GameAssets instance the cached templates were made for; it changes together with the
    /// cache.
    /// </summary>
    static GameAssets? sharedFor;

    public static CombatAssets Shared
    {
        get
        {
            // Compared by reference, so a new GameAssets instance makes a whole new set of
            // templates, while further reads under the same instance return the same set.
            if (shared == null || !ReferenceEquals(sharedFor, GameAssets.Shared))
            {
                sharedFor = GameAssets.Shared;
                shared = new CombatAssets();
            }
            return shared;
        }
    }

    /// <summary>
    /// The particle and text templates are field initialisers, so they exist before the constructor
    /// body below builds the weapons.
    /// </summary>
    public readonly DamageText DamageText = CombatLook.DamageTextTemplate();
    public readonly ParticlePool HitSpark = CombatLook.Burst("HitSpark", new Color(1f, 0.9f, 0.45f), 14, 5f, 0.09f, 0.3f, 0.3f, new Color(1f, 0.4f, 0.1f, 0f));
    public readonly ParticlePool DeathPop = CombatLook.Burst("DeathPop", new Color(0.75f, 1f, 0.85f, 0.9f), 24, 3f, 0.16f, -0.2f, 0.7f, new Color(1f, 1f, 1f, 0f));
    public readonly ParticlePool BoneChips = CombatLook.Burst("BoneChips", new Color(0.92f, 0.9f, 0.8f), 10, 3.5f, 0.08f, 1.2f, 0.5f);
    public readonly ParticlePool WaterSplash = CombatLook.Burst("WaterSplash", new Color(0.6f, 0.85f, 1f, 0.9f), 10, 2.4f, 0.09f, 1.6f, 0.4f, new Color(0.8f, 0.95f, 1f, 0f));

    /// <summary>
    /// The sword is the player's default weapon and the machete the skeletons'. Both are templates,
    /// so a value changed on one is changed for everything that refers to it.
    /// </summary>
    public readonly Weapon_Sword Sword;
    public readonly Weapon_Machete Machete;
    public readonly UpgradeItemData_ToolPower SwordPower;

    CombatAssets()
    {
        Sword = Weapon<Weapon_Sword>("Weapon_Sword", "sword", 10);
        // The trail hangs on the sword template's own transform, so it has to wait until the
        // weapon has been made.
        Sword.trailEffect = CombatLook.Trail(Sword.transform, ToolLooks.SwordTip);
        Machete = Weapon<Weapon_Machete>("Weapon_Machete", "machete", 8);
        // Needs the finished sword: made any earlier, the upgrade would hold a null tool.
        SwordPower = new UpgradeItemData_ToolPower { key = "upg_sword", upgradeName = "Sword", defaultValue = 1, toolRefrence = Sword };
    }

    /// <summary>
    /// Makes a weapon template of the given type. The id does double duty: it is stored on the
    /// weapon and also picks the model that ToolLooks builds, so it must be a name ToolLooks knows.
    /// </summary>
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
        // One health handler serves the whole method: the attack pointer, the bar's two references
        // and the returned value are the same object, so damage and display cannot drift apart.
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

        // The death state already exists on the caller's side and is only filled in here. The
        // pickup manager may be null and is passed on as it is.
        death.popParticle = assets.DeathPop;
        death.deathPlace = player.transform;
        death.pickupManager = pickups;
        death.spotLayers = GameLayers.Mask(GameLayers.Station);
        return hp;
    }

    /// <summary>The player's fight: a cone of sight and a wider sense of enemies, the sword chosen while one is in
    /// reach, and the blows of the attack state with their spark at the point of the blade.</summary>
    public static AttackableDetector AddPlayerFight(GameObject player, PlayerState_Attack attack, Transform holdPoint, PlayerAssets playerAssets)
    {
        var assets = CombatAssets.Shared;
        // A child of the player, so the cone moves and turns with the body.
        var fovGo = new GameObject("AttackFOV", player.transform) { layer = GameLayers.Detector };
        var fov = fovGo.AddComponent<CharacterFOV>();
        fov.scanInterval = 0.2f;
        // The cone reaches 2.8 and the sphere below 5.5, so an enemy enters the wider sense before
        // it can be in sight. Keep the sphere the larger if you tune either.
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
        // The trigger component goes on the object that carries the sphere, not on the player, so
        // it reports that sphere's contacts and not those of the body collider.
        detector.areaTrigger = sense.AddComponent<SimpleTrigger>();

        var selector = player.AddComponent<PlayerMeleeWeaponSelector>();
        selector.defaultWeapon = assets.Sword;
        // The selector and the caller share this one detector, so the choice of weapon rests on
        // the same enemies that the rest of the player's code sees.
        selector.attackableDetector = detector;

        // A point 1.2 up and 1.2 ahead in the player's own space, so the spark stays in front
        // whichever way the player faces.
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
        // The curve multiplies the base speed and rises evenly: 2 x 1 = 2 HP a second on leaving,
        // 2 x 1.75 = 3.5 after 10 s and 2 x 2.5 = 5 after 20 s.
        handler.hpDrainCurveInTime = AnimationCurve.Linear(0f, 1f, 20f, 2.5f);
        handler.waterDrippingParticle = CombatLook.Dripping(handler.transform);
    }

    // --- the well's water drops ------------------------------------------------------------------------

    /// <summary>Where the well's drop throwers stand, from its middle: side by side across the line they throw
    /// along (each throws toward north-east or south-west of itself), so the spray fans out over the ground.</summary>
    public static readonly Vector3[] DropThrowers = { new(-1.1f, 0, 1.1f), new(0, 0, 0), new(1.1f, 0, -1.1f) };

    /// <summary>Drops of water the well throws while it is at work: out of its mouth, up in an arc and down on the
    /// ground a few steps away, where each splashes.</summary>
    public static void AddWaterDrops(BubbleDemander well, Transform wellRoot)
    {
        var mouth = new GameObject("Mouth", wellRoot);
        mouth.transform.localPosition = new Vector3(0, 0.7f, 0);
        // Only its bounds are read: switched off, it takes no part in contacts.
        var area = mouth.AddComponent<BoxCollider>();
        area.size = new Vector3(0.9f, 0.3f, 0.9f);
        area.isTrigger = true;
        area.enabled = false;
        // One splash pool is shared by the drops of all throwers.
        var splash = CombatAssets.Shared.WaterSplash;
        for (int i = 0; i < DropThrowers.Length; i++)
        {
            var thrower = new GameObject("WaterDrop" + i, wellRoot);
            thrower.transform.localPosition = DropThrowers[i];
            // The drop is a child of its thrower and holds the look, the collider and the body
            // together, so the projectile can handle them as one content object.
            var drop = new GameObject("Drop", thrower.transform) { layer = GameLayers.Detector };
            var look = drop.AddComponent<MeshRenderer>();
            look.mesh = Mesh.Sphere;
            look.color = new Color(0.5f, 0.78f, 1f);
            look.castShadow = false;
            drop.transform.localScale = new Vector3(0.2f, 0.2f, 0.32f);
            var sphere = drop.AddComponent<SphereCollider>();
            // Measured before scaling: with the drop's scale of 0.2 to 0.32, a radius of 0.5
            // shrinks to roughly 0.1 to 0.16.
            sphere.radius = 0.5f;
            sphere.isTrigger = true;
            var body = drop.AddComponent<Rigidbody>();
            // Kinematic and without gravity, the body is not pulled down by physics; the arc has
            // to come from the projectile component.
            body.isKinematic = true;
            body.useGravity = false;
            // Placed beside the drop and not under it, so the landing point does not move along as
            // the drop flies.
            var marker = new GameObject("Landing", thrower.transform);
            var w = thrower.AddComponent<WaterDropProjectile>();
            w.bubbleDemander = well;
            w.content = drop;
            w.body = body;
            w.target = marker.transform;
            w.lunchAreaColl = area;
            w.groundLayer = GameLayers.Mask(GameLayers.Ground);
            w.simpleTrigger = drop.AddComponent<SimpleTrigger>();
            w.hitGroundParticle = splash;
        }
    }

    // --- skeletons ------------------------------------------------------------------------------------

    /// <summary>The skeleton camp of World 1, south of the base beyond the second ring: three skeletons guarding
    /// it, slower than the player so a person can flee.</summary>
    public static readonly Vector3 CampCentre = new(-6f, 0, -21.5f);
    /// <summary>
    /// World positions, not offsets from the camp's centre; each lies 2 to 2.3 m from it. Moving
    /// the camp means moving these too.
    /// </summary>
    public static readonly Vector3[] CampSkeletons = { new(-4f, 0, -21f), new(-8f, 0, -20.5f), new(-6f, 0, -23.5f) };
    /// <summary>
    /// The watch radius sizes the idle state's trigger and the weapon reach the weapon selector's.
    /// The reach stays above the attack range of 2 set in CreateSkeleton, so a target is within the
    /// selector's trigger before it can be struck.
    /// </summary>
    public const float WatchRadius = 7f, WeaponReach = 3.5f;

    public static void AddSkeletonCamp(WorldBuild world)
    {
        // The index counts from zero, so 0 is World 1; other worlds get neither camp nor report.
        if (world.WorldIndex != 0) return;
        var camp = new GameObject("Skeleton Camp");
        camp.transform.position = CampCentre;
        CampDecor(camp.transform);
        for (int i = 0; i < CampSkeletons.Length; i++)
        {
            var s = CreateSkeleton("Skeleton" + i, CampSkeletons[i], camp.transform);
            // They face out of the camp, toward the base.
            var look = Vec3.Normalized(new Vector3(-CampSkeletons[i].X, 0, -CampSkeletons[i].Z));
            // The negated position points at the world's origin: from (-4, -21) the direction is
            // (4, 21) / 21.4, about (0.19, 0.98). The turn comes after CreateSkeleton has already
            // switched the skeleton on.
            s.transform.rotation = Quat.LookRotation(look, Vector3.UnitY);
        }
        // Removing first keeps a single registration when the world is built again, because two
        // delegates to the same static method compare equal.
        EndReport.Contributors.Remove(Report);
        EndReport.Contributors.Add(Report);
    }

    /// <summary>
    /// Adds one entry per skeleton to the end report, read from the live objects at the moment of
    /// the call. A missing state reads "none", and missing health or rewarder reads 0, so a
    /// half-built skeleton still gets its row.
    /// </summary>
    static void Report(Dictionary<string, object?> fields)
    {
        var list = new List<object?>();
        // Inactive ones are included, so a skeleton that is switched off is still counted. The
        // search is not limited to the camp's children.
        foreach (var s in GameObject.FindAll<Skeleton>(includeInactive: true))
        {
            var p = s.transform.position;
            var rewarder = s.GetComponent<AttackableRewarder>();
            list.Add(new Dictionary<string, object?>
            {
                ["name"] = s.name,
                ["state"] = s.CurrentState.Exists() ? s.CurrentState.GetType().Name : "none",
                ["position"] = new[] { Math.Round(p.X, 3), Math.Round(p.Z, 3) },
                ["hp"] = s.hPHandler.Exists() ? Math.Round(s.hPHandler.CurrentHP, 3) : 0,
                ["coins"] = rewarder.Exists() ? rewarder.Rewarded : 0,
            });
        }
        fields["skeletons"] = list;
    }

    /// <summary>One skeleton, put together: body, navigation, states, health with its bar and reward, and its rig.</summary>
    public static Skeleton CreateSkeleton(string name, Vector3 at, Transform? parent = null)
    {
        var assets = CombatAssets.Shared;
        var root = new GameObject(name, parent) { layer = GameLayers.Enemy };
        // Put together switched off, so each part wakes up with its values set (a skeleton made mid-game too).
        root.SetActive(false);
        // Sets the world position, so the result is the same with or without a parent.
        root.transform.position = at;
        var agent = root.AddComponent<NavMeshAgent>();
        agent.radius = 0.35f;
        agent.height = 1.8f;
        // The same 3.2 is given to the skeleton's linearSpeed further down; change both together.
        agent.speed = 3.2f;
        agent.stoppingDistance = 0.3f;
        var body = root.AddComponent<Rigidbody>();
        // Kinematic, so collisions and gravity do not push the skeleton about while navigation
        // steers it.
        body.isKinematic = true;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.radius = 0.35f;
        capsule.height = 1.8f;
        // Half of the height of 1.8, which stands the capsule on the ground with the root at its
        // feet.
        capsule.center = new Vector3(0, 0.9f, 0);
        var mover = root.AddComponent<Mover>();
        mover.stoppingDistance = 0.3f;
        root.AddComponent<Tweener>();

        var visual = new GameObject("Visual", root.transform);
        // The three results are used further down: the model carries the animator, the hold point
        // takes the weapon, and the renderers go to both the health handler and the death state.
        var (model, hold, renderers) = SkeletonLook.Build(visual.transform);
        var animator = model.AddComponent<Animator>();
        animator.controller = SkeletonLook.Animations;

        var hp = root.AddComponent<SkeletonHPHandler>();
        // Three times the sword template's damage of 10.
        hp.maxHP = 30f;
        hp.isHealable = false;
        hp.characterMesh = renderers;
        var chips = new GameObject("BoneChips", root.transform);
        chips.transform.localPosition = new Vector3(0, 1.2f, 0.2f);
        hp.damageParticle = CombatLook.Chips(chips);
        root.AddComponent<AttackablePointer>().attackable = hp;

        var idle = root.AddComponent<SkeletonState_Idle>();
        idle.targetLayer = GameLayers.Mask(GameLayers.Player);
        idle.trigger = Sphere(root.transform, "WatchArea", WatchRadius);
        var chase = root.AddComponent<SkeletonState_Chase>();
        chase.runSpeed = 1f;
        // Must stay below the attack range of 2 set on the skeleton: stopping at 1.8 leaves the
        // target in range, while stopping beyond 2 would leave it out of reach.
        chase.stopDstToTarget = 1.8f;
        var attack = root.AddComponent<SkeletonState_Attack>();
        attack.attackSpeed = 1f;
        // The same number as the machete template's damage, but held separately; changing one
        // leaves the other as it was.
        attack.attackDamage = 8;
        attack.toolSpawnPlace = hold;
        var react = root.AddComponent<SkeletonState_ReactToHit>();
        react.reactToHitSpeed = 1.15f;
        react.damagaeForce = 1.1f;
        react.reactTime = 0.25f;
        // Starts with a slope of 2 and ends flat, so the push is quick at first and then settles:
        // halfway through the time the curve has already reached 0.75.
        react.damageCurve = new AnimationCurve(new Keyframe(0f, 0f, 0f, 2f), new Keyframe(1f, 1f, 0f, 0f));
        var death = root.AddComponent<SkeletonState_Death>();
        death.myRenderers = renderers;
        death.deathColor = new Color(0.4f, 0.4f, 0.44f);

        var selector = root.AddComponent<SkeletonWeaponSelector>();
        selector.defaultWeapon = assets.Machete;
        selector.targetLayer = GameLayers.Mask(GameLayers.Player);
        selector.trigger = Sphere(root.transform, "WeaponReach", WeaponReach);

        var skeleton = root.AddComponent<Skeleton>();
        skeleton.idleState = idle;
        skeleton.chaseState = chase;
        skeleton.attackState = attack;
        skeleton.reactToHitState = react;
        skeleton.deathState = death;
        skeleton.initialState = idle;
        skeleton.hPHandler = hp;
        skeleton.weaponSelector = selector;
        skeleton.targetAttackRange = 2f;
        // Twice the watch radius of 7, so a target noticed at the edge of the watch area is not
        // given up at once after a step back.
        skeleton.targetEscapeLimit = 14f;
        skeleton.body = model.transform;
        skeleton.animator = animator;
        skeleton.linearSpeed = 3.2f;
        skeleton.angularSpeed = 10f;
        skeleton.reviveDelay = 20f;
        // Health and skeleton refer to each other, so this half of the link waits until the
        // skeleton component exists.
        hp.skeleton = skeleton;
        hp.deathCol = death.deathColor;
        // Sits on the model beside the animator, not on the root, with a reference back to the
        // skeleton.
        model.AddComponent<SkeletonAnimEventHandler>().skeleton = skeleton;
        root.AddComponent<EnemyColliderHandler>().attackable = hp;

        var rewarder = root.AddComponent<AttackableRewarder>();
        rewarder.attackable = hp;
        rewarder.rewardCount = 4;
        rewarder.rewardItem = ItemAssets.Shared.Cash;

        var (content, bar) = CombatLook.HPBar(root.transform, new Vector3(0, 2.35f, 0), CombatLook.EnemyBar);
        var display = root.AddComponent<HPBarDisplayer>();
        display.attackable = hp;
        display.notifOverHeadPrefab = assets.DamageText;
        display.content = content;
        display.bar = bar;
        // Switching on comes last, when each reference above is in place. A value set after this
        // line reaches parts that are already awake.
        root.SetActive(true);
        return skeleton;
    }

    /// <summary>
    /// Makes a sensing sphere that follows its parent, centred 0.5 above the feet, and returns the
    /// trigger component on it. What counts as a hit is decided by the target layers of the state
    /// or selector that receives it.
    /// </summary>
    static SimpleTrigger Sphere(Transform parent, string name, float radius)
    {
        var go = new GameObject(name, parent) { layer = GameLayers.Detector };
        go.transform.localPosition = new Vector3(0, 0.5f, 0);
        var sphere = go.AddComponent<SphereCollider>();
        sphere.radius = radius;
        sphere.isTrigger = true;
        return go.AddComponent<SimpleTrigger>();
    }

    /// <summary>A dead fire, a bone pile and two skulls on poles: a camp, seen from the base.</summary>
    static void CampDecor(Transform camp)
    {
        for (int i = 0; i < 6; i++)
        {
            // Six stones, 60 degrees apart, on a circle of 0.6: stone 1 lands at (0.52, 0.3). Each
            // is also turned by its own angle, so the ring looks even from all sides.
            float a = i * 60f * Mathf.Deg2Rad;
            WellLook.Shape(camp, "Stone" + i, Mesh.Cube, new Vector3(MathF.Sin(a) * 0.6f, 0.08f, MathF.Cos(a) * 0.6f), new Vector3(0.3f, 0.16f, 0.22f), WellLook.StoneDark, new Vector3(0, i * 60f, 0));
        }
        WellLook.Shape(camp, "Ash", Mesh.Cylinder, new Vector3(0, 0.02f, 0), new Vector3(0.8f, 0.02f, 0.8f), new Color(0.2f, 0.19f, 0.18f));
        // Offsets from the camp's centre, each giving one pole with a skull above it.
        foreach (var (x, z) in new[] { (-2.6f, 1.4f), (2.4f, -1.8f) })
        {
            WellLook.Shape(camp, "Pole", Mesh.Cylinder, new Vector3(x, 0.9f, z), new Vector3(0.08f, 0.9f, 0.08f), WellLook.Wood);
            WellLook.Shape(camp, "Skull", Mesh.Sphere, new Vector3(x, 1.9f, z), new Vector3(0.3f, 0.3f, 0.3f), SkeletonLook.Bone);
        }
        // The 90 degree tilt lays the cylinder flat; the different turns of this bone and the next
        // make them lie across each other.
        WellLook.Shape(camp, "Bones", Mesh.Cylinder, new Vector3(1.2f, 0.05f, 1f), new Vector3(0.06f, 0.3f, 0.06f), SkeletonLook.Bone, new Vector3(90, 30, 0));
        WellLook.Shape(camp, "Bones2", Mesh.Cylinder, new Vector3(1.3f, 0.05f, 1.2f), new Vector3(0.06f, 0.25f, 0.06f), SkeletonLook.Bone, new Vector3(90, -40, 0));
    }
}
