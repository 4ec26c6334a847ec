using System.Numerics;
using Lifebubble.Platform;

/// <summary>
/// World 1 as a player meets it, driven by a script instead of devices: through "Loading", past "tap to start",
/// then walking in circles or harvesting the nearest tree and gathering what it drops. The same session runs headless
/// or in the window. With a content multiplier the world gets that many times its trees, bushes and rocks, spread
/// over the whole island, so cost can be seen to follow what is on screen. The script allocates nothing per frame.
/// </summary>
public sealed class World1Session
{
    public enum Activity { Walking, Harvesting, Standing, Fighting, Workers, Tapping }

    readonly InputSnapshot input;
    readonly Engine engine;
    readonly List<Damagable_NormalTree> trees = new();
    readonly List<Pickup> pickups = new(256);
    PlayerController player = null!;
    Damagable_NormalTree? target;
    // Trees and pickups the walk could not get nearer to (across the water, behind a wall): left alone.
    readonly HashSet<Component> unreachable = new(256);
    Component? chasing;
    float closest;
    int stuckFrames;
    int frame, swingIn;

    public World1Session(IPlatformBackend backend, InputSnapshot input, int contentMultiplier = 1, IPreferences? store = null, bool workersAtWork = false)
    {
        this.input = input;
        engine = Engine.Reset();
        engine.Preferences = store ?? new MemoryPreferences();
        if (workersAtWork) WorkersContent.WriteHiredLumberjackSave(engine.Preferences);
        engine.Backend = backend;
        GameSetup.Start(engine, 0);
        for (int i = 0; i < 600 && (engine.Scenes.ActiveScene.name != "World1" || GameObject.FindFirst<PlayerController>()?.Inventory == null); i++) Tick();
        player = GameObject.FindFirst<PlayerController>() ?? throw new InvalidOperationException("World 1 did not open.");
        if (contentMultiplier > 1) MultiplyContent(contentMultiplier);
        // Tap to start, then let the splash go.
        input.PointerPosition = Centre;
        input.PointerHeld = true;
        Tick();
        input.PointerHeld = false;
        for (int i = 0; i < 90; i++) Tick();
        trees.AddRange(GameObject.FindAll<Damagable_NormalTree>());
        if (workersAtWork) PutWorkersToWork();
    }

    /// <summary>A save in which the well has grown once and bridge A is paid and one hammer hit short of built.</summary>
    public static void SaveOfBridgeAOneHitShort(IPreferences store)
    {
        store.SetInt("LVL_1W1Well_DemandIndex", 1);
        store.SetInt("PALVL_1Unlocker_W1_BridgeAwood", 15);
        store.SetInt("LVL_1W1_BridgeAHCD", 7);
        store.SetInt("LVL_1W1_BridgeAIBD", 1);
    }

    /// <summary>Two more lumberjacks beside the first, all three harvesting for the barn, and the player standing
    /// where the camera takes in the barn and the grove (the skeletons stay at their camp).</summary>
    void PutWorkersToWork()
    {
        var first = GameObject.FindFirst<Worker>() ?? throw new InvalidOperationException("World 1 has no lumberjack.");
        var barn = first.ResourceStorage!;
        if (!barn.IsUnlocked) throw new InvalidOperationException("The lumberjack's barn is not bought in the bench's save.");
        var resources = first.idleState!.targetDamagables;
        for (int i = 1; i < 3; i++)
            WorkersContent.CreateWorker("Lumberjack" + i, barn.WorkerRestPoint!.position + new Vector3(i * 1.2f, 0, -1.5f), -Vector3.UnitZ,
                barn, first.TargetItem!, resources, first.transform.parent);
        var at = new Vector3(-1f, 0, 14f);
        if (player.Body is { } body) { body.velocity = Vector3.Zero; body.position = at; }
        player.transform.position = at;
        for (int i = 0; i < 10; i++) Tick();
    }

    Vector2 Centre => new(engine.Backend!.ScreenWidth / 2f, engine.Backend.ScreenHeight / 2f);

    public PlayerController Player => player;

    void Tick() => engine.Tick(1f / 60f);

    /// <summary>One frame of the activity.</summary>
    public void Step(Activity activity)
    {
        frame++;
        if (activity == Activity.Walking) WalkInCircles();
        else if (activity == Activity.Harvesting) Harvest();
        else if (activity == Activity.Fighting) Fight();
        else if (activity == Activity.Workers) WatchWorkers();
        // The finger stays as the caller put it.
        else if (activity == Activity.Tapping) { }
        else input.PointerHeld = false;
        Tick();
    }

    /// <summary>The player stands by while the lumberjacks work; the barn is emptied now and then so they go on
    /// unloading, as a player taking wood would.</summary>
    void WatchWorkers()
    {
        input.PointerHeld = false;
        if (frame % 600 != 0) return;
        var barn = GameObject.FindFirst<WorkerResourceStorage>();
        var backpack = player.Inventory;
        if (barn == null || backpack == null || !barn.IsFull) return;
        for (int i = 0; i < 64 && barn.CurrentResourceCount > 0; i++)
        {
            if (backpack.IsFull) backpack.ResetInventory();
            barn.GetResourceItem(backpack);
        }
    }

    bool inCamp;
    PickupManager? pickupManager;
    readonly List<Skeleton> skeletons = new();

    /// <summary>In the skeleton camp: the three chase and strike, the player turns to the nearest one still standing
    /// and swings; the player's health is kept up so the fight goes on (killed skeletons come back after a while).</summary>
    void Fight()
    {
        input.PointerHeld = false;
        var hp = player.hPHandler;
        if (!inCamp)
        {
            inCamp = true;
            skeletons.AddRange(GameObject.FindAll<Skeleton>());
            var at = CombatContent.CampCentre + new Vector3(0, 0, 3f);
            if (player.Body is { } body) { body.velocity = Vector3.Zero; body.position = at; }
            player.transform.position = at;
        }
        if (hp != null && hp.CurrentHP < hp.MaxHP * 0.5f) hp.CurrentHP = hp.MaxHP;
        // The coins of a kill are gathered as a walk over them would: sucked in once they have landed.
        if (frame % 30 == 0)
        {
            pickupManager ??= player.GetComponent<PickupManager>();
            NearestPickup(player.transform.position, out bool any, out _);
            if (any && pickupManager != null)
                foreach (var p in pickups)
                    if (p is PickUp_TriggerAbsorb t && t.isActiveAndEnabled && t.IsAbsorbable && !t.IsBeingAbsorbed) pickupManager.AbsorbPickup(t);
        }
        Skeleton? nearest = null;
        float best = float.MaxValue;
        var from = player.transform.position;
        foreach (var s in skeletons)
        {
            if (!s.IsAlive) continue;
            float d = Vector3.DistanceSquared(s.transform.position, from);
            if (d < best) { best = d; nearest = s; }
        }
        if (nearest == null) return;
        var look = nearest.transform.position - from;
        look.Y = 0f;
        if (look.LengthSquared() > 1e-6f && player.Body is { } b) b.rotation = Quat.LookRotation(Vector3.Normalize(look), Vector3.UnitY);
    }

    void WalkInCircles()
    {
        // A held finger dragged round its press point: the player keeps walking and turning.
        float a = frame * 0.02f;
        input.PointerHeld = true;
        input.PointerPosition = Centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 150f;
    }

    void Harvest()
    {
        // A full backpack would end the harvest: it is emptied, as a sale would (the backpack itself, not only the
        // count, which follows the backpack again with the next pickup).
        if (PlayerResourceCount.IsResourceFull) player.Inventory?.ResetInventory();
        var at = player.transform.position;
        if (target == null || !target.IsDamagable) target = NearestLivingTree(at);
        // Pickups first, then the tree.
        var goal = NearestPickup(at, out bool hasPickup, out var pickup);
        if (!hasPickup && target != null) goal = target.transform.position;
        bool inReach = !hasPickup && target != null && player.DamagablesInRange.Contains(target);
        if (!inReach) GiveUpWhenStuck(hasPickup ? pickup : target, at, goal);
        if (inReach || (!hasPickup && target == null))
        {
            input.PointerHeld = false;
            // The swing's hit, once a second, where the swing's animation will raise it.
            if (inReach && --swingIn <= 0) { player.DamageEvent.Raise(2f, player.Inventory, 1); swingIn = 60; }
            return;
        }
        var d = goal - at;
        var dir = new Vector2(d.X, d.Z);
        dir = dir.LengthSquared() > 1e-6f ? Vector2.Normalize(dir) : Vector2.Zero;
        if (!input.PointerHeld) { input.PointerPosition = Centre; input.PointerHeld = true; return; }
        input.PointerPosition = Centre + dir * 150f;
    }

    void GiveUpWhenStuck(Component? goal, Vector3 at, Vector3 to)
    {
        if (goal == null) return;
        float d = Vector3.Distance(new Vector3(at.X, 0f, at.Z), new Vector3(to.X, 0f, to.Z));
        if (!ReferenceEquals(goal, chasing) || d < closest - 0.1f) { chasing = goal; closest = d; stuckFrames = 0; return; }
        if (++stuckFrames < 120) return;
        unreachable.Add(goal);
        if (ReferenceEquals(goal, target)) target = null;
        chasing = null;
    }

    Damagable_NormalTree? NearestLivingTree(Vector3 from)
    {
        Damagable_NormalTree? best = null;
        float bestD = float.MaxValue;
        foreach (var t in trees)
        {
            // Only trees in the green can be cut: walking out to the withered ones would drain the player to death.
            if (!EngineObject.Exists(t) || !t.IsAlive || unreachable.Contains(t)) continue;
            float d = Vector3.DistanceSquared(t.transform.position, from);
            if (d < bestD) { bestD = d; best = t; }
        }
        return best;
    }

    Vector3 NearestPickup(Vector3 from, out bool found, out Pickup? nearest)
    {
        nearest = null;
        pickups.Clear();
        Collect(engine.Scenes.ActiveScene);
        Collect(engine.Scenes.PersistentScene);
        found = false;
        var best = from;
        float bestD = float.MaxValue;
        foreach (var p in pickups)
        {
            if (!p.isActiveAndEnabled || p.IsBeingAbsorbed || unreachable.Contains(p)) continue;
            float d = Vector3.DistanceSquared(p.transform.position, from);
            if (d < bestD) { bestD = d; best = p.transform.position; found = true; nearest = p; }
        }
        return best;
    }

    void Collect(Scene scene)
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) roots[i].GetComponentsInChildren(pickups);
    }

    /// <summary>Copies of the trees, bushes and rocks at seeded free spots of the island.</summary>
    static void MultiplyContent(int times)
    {
        var originals = new List<GameObject>();
        foreach (var name in new[] { "Tree", "Rock", "StrawberryBush", "BlueberryBush" })
            foreach (var go in GameObject.FindAll<Transform>())
                if (go.gameObject.name == name && go.parent != null && (go.parent.gameObject.name is "Props" or "Harvest")) originals.Add(go.gameObject);
        var rng = new Random(7);
        foreach (var original in originals)
            for (int k = 1; k < times; k++)
            {
                float a = (float)(rng.NextDouble() * MathF.Tau), r = 3f + (float)Math.Sqrt(rng.NextDouble()) * 20f;
                var at = new Vector3(MathF.Cos(a) * r, original.transform.position.Y, MathF.Sin(a) * r);
                EngineObject.Instantiate(original, at, original.transform.rotation, original.transform.parent);
            }
    }
}
