using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Lifebubble.Platform;
using Raylib_cs;
using GameMesh = Lifebubble.Platform.Mesh;
using RlMesh = Raylib_cs.Mesh;
using Material = Raylib_cs.Material;
using Color = Raylib_cs.Color;
using Transform = Lifebubble.Platform.Transform;
using Camera = Lifebubble.Platform.Camera;

/// <summary>
/// The window's frame measured from outside, in one process (run under <c>xvfb-run -a -s '-screen 0 1280x720x24'</c>):
/// World 1 played by script at full speed, against a bare Raylib-cs loop that draws the same captured frame (the same
/// meshes and instance transforms, the same camera, one plain lit shader, Raylib's own instanced draw), in alternating
/// blocks so both see the same machine load.
///
/// <code>
/// dotnet run -c Release --project bench -- window [--content N] [--activity walk|harvest|fight|workers] [--rounds R]
///     [--frames F] [--warmup F] [--width W --height H] [--screenshot PATH] [--bare-screenshot PATH] [--overlay]
/// dotnet run -c Release --project bench -- window --behind-tree PATH
/// dotnet run -c Release --project bench -- window --fight-shots PREFIX
/// dotnet run -c Release --project bench -- window --rescue PREFIX
/// dotnet run -c Release --project bench -- window --world1 PREFIX
/// dotnet run -c Release --project bench -- window --world2 PREFIX
/// dotnet run -c Release --project bench -- window --goals-shots PREFIX
/// </code>
/// </summary>
public static unsafe class WindowBench
{
    /// <summary>Feeds the window's frames a script's input instead of the devices'.</summary>
    sealed class ScriptedWindow : IPlatformBackend
    {
        public readonly RaylibBackend Inner;
        /// <summary>
        /// The same object is passed to World1Session, so what the session writes before a tick is
        /// what SampleInput applies. Replacing it with another snapshot would cut the script off
        /// from the engine.
        /// </summary>
        public readonly InputSnapshot Next = new();
        public ScriptedWindow(RaylibBackend inner) => Inner = inner;
        public bool IsHeadless => false;
        public int ScreenWidth => Inner.ScreenWidth;
        public int ScreenHeight => Inner.ScreenHeight;
        public void PollWindow(ref WindowState state) => Inner.PollWindow(ref state);
        /// <summary>
        /// Applies the scripted snapshot and leaves the inner backend's own sampling uncalled, so a
        /// real mouse or key does not enter through this call and disturb a run.
        /// </summary>
        public void SampleInput() => Input.Apply(Next);
        public void RenderFrame() => Inner.RenderFrame();
        public bool TakeScreenshot(string path) => Inner.TakeScreenshot(path);
        public void ToggleFullscreen() => Inner.ToggleFullscreen();
        public void Dispose() => Inner.Dispose();
    }

    public static int Run(string[] args)
    {
        int content = 1, rounds = 8, frames = 120, width = 1280, height = 720, warmup = 600;
        var activity = World1Session.Activity.Walking;
        string? screenshot = null, bareScreenshot = null, behindTree = null, fightShots = null, rescue = null, world1 = null, world2 = null, goalsShots = null;
        bool overlay = false;
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            int Int() => int.Parse(Next(), CultureInfo.InvariantCulture);
            switch (args[i])
            {
                case "--content": content = Int(); break;
                case "--rounds": rounds = Int(); break;
                case "--frames": frames = Int(); break;
                case "--warmup": warmup = Int(); break;
                case "--width": width = Int(); break;
                case "--height": height = Int(); break;
                case "--activity":
                    activity = Next() switch
                    {
                        "harvest" => World1Session.Activity.Harvesting,
                        "fight" => World1Session.Activity.Fighting,
                        "workers" => World1Session.Activity.Workers,
                        _ => World1Session.Activity.Walking,
                    };
                    break;
                case "--screenshot": screenshot = Next(); break;
                case "--bare-screenshot": bareScreenshot = Next(); break;
                case "--behind-tree": behindTree = Next(); break;
                case "--rescue": rescue = Next(); break;
                case "--world1": world1 = Next(); break;
                case "--world2": world2 = Next(); break;
                case "--fight-shots": fightShots = Next(); break;
                case "--goals-shots": goalsShots = Next(); break;
                case "--overlay": overlay = true; break;
                case "--profile": FrameProfiler.SyncPasses = true; break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }

        var window = new ScriptedWindow(new RaylibBackend(new WindowOptions { Width = width, Height = height, Resizable = false, Uncapped = true }));
        window.Inner.SetTargetFrameRate(0);
        window.Inner.ShowOverlay = overlay;
        using var scope = window;
        // Seeded, so two builds can be compared screenshot for screenshot.
        GameRandom.Reseed(1);
        if (world1 != null) return World1Shots(window, world1);
        if (world2 != null) return World2Shots(window, world2);
        IPreferences? store = null;
        if (rescue != null) World1Session.SaveOfBridgeAOneHitShort(store = new MemoryPreferences());
        if (goalsShots != null) SaveOfTradingPostOpen(store = new MemoryPreferences());
        var session = new World1Session(window, window.Next, content, store, workersAtWork: activity == World1Session.Activity.Workers);
        // The game applies its stored frame cap as it starts: the bench draws both loops as fast as they go.
        Display.UncappedForced = true;
        Display.FrameCap = Display.FrameCap;
        GameRandom.Reseed(2);
        if (behindTree != null) return BehindTree(session, window, behindTree);
        if (rescue != null) return Rescue(session, window, rescue);
        if (fightShots != null) return FightShots(session, window, fightShots);
        if (goalsShots != null) return GoalsShots(session, window, goalsShots);

        // Warm-up: a walk goes once round its circle and more, so what it passes has all been seen once.
        for (int i = 0; i < warmup; i++) session.Step(activity);
        using var bare = new BareLoop();
        // Sized up front: a list growing inside the measured loop would count as the game's allocation.
        var gameMs = new List<double>(rounds * frames);
        var bareMs = new List<double>(rounds * frames);
        var fieldUpdatesBefore = window.Inner.FieldUpdates;
        long allocated = 0, gameFrames = 0;
        int collections = 0;
        var clock = new Stopwatch();
        for (int r = 0; r < rounds; r++)
        {
            // Collections in the game's frames only: the bare loop's capture between the blocks allocates.
            int gen0 = GC.CollectionCount(0);
            FrameProfiler.Counting = true;
            for (int f = 0; f < frames; f++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                clock.Restart();
                session.Step(activity);
                double ms = clock.Elapsed.TotalMilliseconds;
                long spent = GC.GetAllocatedBytesForCurrentThread() - before;
                gameMs.Add(ms);
                allocated += spent;
                // What the overlay shows.
                FrameStats.FrameEnd(clock.Elapsed.TotalSeconds, spent);
                gameFrames++;
            }
            FrameProfiler.Counting = false;
            collections += GC.CollectionCount(0) - gen0;
            bare.Capture(width, height);
            for (int f = 0; f < frames; f++)
            {
                clock.Restart();
                bare.Draw();
                bareMs.Add(clock.Elapsed.TotalMilliseconds);
            }
        }
        if (screenshot != null)
        {
            for (int f = 0; f < 30; f++) { clock.Restart(); session.Step(activity); FrameStats.FrameEnd(clock.Elapsed.TotalSeconds, 0); }
            window.TakeScreenshot(screenshot);
        }
        if (bareScreenshot != null) bare.Screenshot(bareScreenshot);

        double game = Median(gameMs), plain = Median(bareMs);
        Console.WriteLine($"window {width}x{height}, content x{content}, {activity}, {rounds} rounds of {frames} frames each");
        Console.WriteLine($"  game frame  median {game:F2} ms ({1000 / game:F0} fps), p90 {Percentile(gameMs, 0.9):F2} ms, {allocated / (double)Math.Max(1, gameFrames):F1} B allocated a frame, {collections} gen-0 collections");
        Console.WriteLine($"  bare loop   median {plain:F2} ms ({1000 / plain:F0} fps), p90 {Percentile(bareMs, 0.9):F2} ms");
        Console.WriteLine($"  ratio       {game / plain:F2}x the bare loop");
        Console.WriteLine($"  bare loop   submit {bare.SubmitMs / Math.Max(1, bare.Frames):F2} ms, present {bare.PresentMs / Math.Max(1, bare.Frames):F2} ms a frame (means)");
        Console.WriteLine($"  last frame  {FrameProfiler.DrawCalls} draws, {FrameProfiler.Instances} instances, {FrameProfiler.Triangles} triangles, {FrameProfiler.UiBatches} UI batches; bare: {bare.Draws} draws, {bare.Triangles} triangles");
        Console.WriteLine("  phases (ms a frame" + (FrameProfiler.SyncPasses ? ", GPU finished after each pass" : ", GPU work queued: most of it lands in present") + "): "
            + string.Join(", ", FrameProfiler.MeanMs().Where(p => p.Value is double d && d >= 0.005).Select(p => $"{p.Key} {p.Value}")));
        if (FrameProfiler.MeanMs()["allocBytesPerFrame"] is Dictionary<string, object?> alloc && alloc.Count > 0)
            Console.WriteLine("  bytes a frame by phase: " + string.Join(", ", alloc.Select(p => $"{p.Key} {p.Value}")));
        Console.WriteLine($"  bubble field drawn {window.Inner.FieldUpdates - fieldUpdatesBefore} times in the measured frames");
        return 0;
    }

    /// <summary>Puts the player just behind the tree nearest the camera's view line and writes a screenshot.</summary>
    static int BehindTree(World1Session session, ScriptedWindow window, string path)
    {
        for (int i = 0; i < 60; i++) session.Step(World1Session.Activity.Walking);
        window.Next.PointerHeld = false;
        var cam = Camera.main!;
        var player = session.Player;
        // The tree whose trunk sits between the camera and a spot just beyond it.
        Transform? best = null;
        float bestD = float.MaxValue;
        foreach (var t in GameObject.FindAll<Damagable_NormalTree>())
        {
            // Nearness is the 3D distance from the player, not from the camera. The strict
            // comparison keeps the first tree found when two are equally near.
            float d = Vector3.Distance(t.transform.position, player.transform.position);
            if (d < bestD) { bestD = d; best = t.transform; }
        }
        if (best == null) { Console.Error.WriteLine("no tree"); return 1; }
        // The direction from camera to tree is flattened, so the spot lies 1.4 units beyond the
        // trunk on level ground. With the camera at (0, 10, -10) and the tree at (0, 0, 2), away
        // becomes (0, 0, 12) and the spot is (0, 0, 3.4).
        var away = best.position - cam.transform.position;
        away.Y = 0;
        var spot = best.position + Vector3.Normalize(away) * 1.4f;
        for (int i = 0; i < 120; i++)
        {
            // Set again before each of the 120 steps, so whatever a step does to X and Z cannot
            // carry the player off the spot. Y is taken from the player's current position, which
            // leaves its height to the game.
            player.transform.position = new Vector3(spot.X, player.transform.position.Y, spot.Z);
            var body = player.GetComponent<Rigidbody>();
            // The rigid body has a position of its own; giving it the same value keeps it and the
            // transform in agreement when the step runs.
            if (body != null) body.position = player.transform.position;
            session.Step(World1Session.Activity.Standing);
        }
        return window.TakeScreenshot(path) ? 0 : 1;
    }

    /// <summary>The last hit of bridge A and the rescue that follows, as the player sees it: a screenshot of each line
    /// of the cinematic once it is typed, then one of the lumberjack at home (PREFIX-1.png, -2.png, ...).</summary>
    static int Rescue(World1Session session, ScriptedWindow window, string prefix)
    {
        var bridge = GameObject.FindAll<BridgeHandler>().First(b => b.name == "BridgeA");
        bridge.unlocker!.data.buildable!.Build(1);
        int shot = 0;
        Sequence? shown = null;
        for (float end = Time.Now + 90f; Time.Now < end;)
        {
            window.Next.PointerHeld = false;
            session.Step(World1Session.Activity.Standing);
            var manager = CinematicManager.Instance;
            if (manager == null) break;
            if (manager.CurrentSequence is Sequence_Dialog d && d.CurrentBox is { } box && !box.IsTyping && !ReferenceEquals(shown, d))
            {
                // Typed in full: seen for a moment, then tapped on.
                for (float until = Time.Now + 0.8f; Time.Now < until;) session.Step(World1Session.Activity.Standing);
                window.TakeScreenshot($"{prefix}-{++shot}.png");
                shown = d;
                window.Next.PointerPosition = new Vector2(window.ScreenWidth / 2f, window.ScreenHeight / 2f);
                window.Next.PointerHeld = true;
                session.Step(World1Session.Activity.Tapping);
            }
            if (shot > 0 && !manager.IsPlaying) break;
        }
        for (float until = Time.Now + 4f; Time.Now < until;) session.Step(World1Session.Activity.Standing);

        // The barn paid; the player on its build pad, the lumberjack hammering beside him.
        var barn = GameObject.FindFirst<WorkerResourceStorage>()!;
        var worker = GameObject.FindFirst<Worker>()!;
        var spot = barn.unlocker!;
        var site = barn.Buildable!;
        var player = session.Player;
        void Put(Vector3 at)
        {
            if (player.Body is { } body) { body.velocity = Vector3.Zero; body.position = at; }
            player.transform.position = at;
        }
        player.Inventory!.Add(ItemAssets.Shared.Wood, WorkersContent.BarnWood);
        Put(spot.transform.position);
        for (float until = Time.Now + 10f; Time.Now < until && !site.IsBuildable;) session.Step(World1Session.Activity.Standing);
        Put(site.buildPoint!.position + new Vector3(0.5f, 0, -0.3f));
        for (float until = Time.Now + 20f; Time.Now < until && !(worker.Builder!.IsBuilding && player.Builder!.IsBuilding && site.HitCountDone >= 4);)
            session.Step(World1Session.Activity.Standing);
        window.TakeScreenshot($"{prefix}-{++shot}.png");

        // Hired: his first load lands in the barn's pile.
        for (float until = Time.Now + 90f; Time.Now < until && barn.CurrentResourceCount < 6;) session.Step(World1Session.Activity.Standing);
        window.TakeScreenshot($"{prefix}-{++shot}.png");
        Console.WriteLine($"{shot} screenshots, {prefix}-1.png to -{shot}.png; barn built {site.IsBuildingDone}, holding {barn.CurrentResourceCount}");
        return shot > 1 ? 0 : 1;
    }

    /// <summary>A fresh start with the tutorial, in the window, tapped past the title as a player does.</summary>
    sealed class Opening
    {
        public readonly Engine engine;
        readonly ScriptedWindow window;
        readonly string prefix;
        public int shot;

        public Opening(ScriptedWindow window, string prefix, MemoryPreferences store, string scene)
        {
            this.window = window;
            this.prefix = prefix;
            engine = Engine.Reset();
            engine.Preferences = store;
            engine.Backend = window;
            TutorialContent.Enabled = true;
            GameSetup.Start(engine, null);
            for (int i = 0; i < 600 && (engine.Scenes.ActiveScene.name != scene || GameObject.FindFirst<PlayerController>()?.Inventory == null); i++) Tick();
            TapCentre();
        }

        public void Tick() => engine.Tick(1f / 60f);
        public void Run(float seconds) { for (float end = Time.Now + seconds; Time.Now < end;) Tick(); }
        public void Shot() => window.TakeScreenshot($"{prefix}-{++shot}.png");

        public void TapCentre()
        {
            window.Next.PointerPosition = new Vector2(window.ScreenWidth / 2f, window.ScreenHeight / 2f);
            window.Next.PointerHeld = true;
            Tick();
            window.Next.PointerHeld = false;
            Tick();
        }

        /// <summary>The well's first step fed and built from the backpack, and the bubble grown by it.</summary>
        public (PlayerController player, LifeBubble bubble) GrowFirstStep()
        {
            var well = GameObject.FindFirst<BubbleDemander>()!;
            var player = GameObject.FindFirst<PlayerController>()!;
            float grown = well.savableDemandInfo!.Data[0].bubbleSize - 0.01f;
            PayStep(well, player);
            var site = well.CurrentBuildable!;
            while (!site.IsBuildingDone) site.Build(1);
            var bubble = well.myBubble!;
            for (float end = Time.Now + 25f; Time.Now < end && (bubble.Radius < grown || bubble.IsExpanding);) Tick();
            Run(4f);
            return (player, bubble);
        }

        /// <summary>The player held on a spot for two seconds, so whatever stands there has seen him.</summary>
        public void PutOn(PlayerController player, Vector3 at)
        {
            for (float end = Time.Now + 2f; Time.Now < end;)
            {
                if (player.Body is { } body) { body.velocity = Vector3.Zero; body.position = at; }
                player.transform.position = at;
                Tick();
            }
        }

        /// <summary>What the well's current step asks for, given and paid in.</summary>
        public void PayStep(BubbleDemander well, PlayerController player)
        {
            foreach (var demand in well.CurrentDemands!) player.Inventory!.Add(demand.item!, demand.demandAmount);
            for (int i = 0; i < 200 && well.IsProvidable; i++) ((IResourcePurchaser)well).CollectItems(player.Inventory!);
            Run(0.5f);
        }

        /// <summary>Waits for the ship note, shoots it and says where it lies on screen.</summary>
        public ShipHandler ShootNote()
        {
            var ship = GameObject.FindFirst<ShipHandler>()!;
            for (float end = Time.Now + 5f; Time.Now < end && !(ship.shipNoteHandler?.IsShown ?? false);) Tick();
            Run(0.6f);
            Shot();
            var note = ship.shipNoteHandler!;
            var noteAt = note.transform.position;
            var eye = Camera.main?.transform.position ?? Vector3.Zero;
            Console.WriteLine($"note shown {note.IsShown} at {noteAt}, {Vector3.Distance(eye, noteAt):0.#} m away, on screen {Camera.main?.WorldToViewportPoint(noteAt)}, text '{note.text?.text}'");
            return ship;
        }
    }

    /// <summary>World 1's opening as a player meets it: the wreck and its note, the player up with the HUD back, the
    /// well grown by its first step, and the player back on its pad, told what it waits for (PREFIX-1.png to -4.png).</summary>
    static int World1Shots(ScriptedWindow window, string prefix)
    {
        var o = new Opening(window, prefix, new MemoryPreferences(), "World1");
        o.ShootNote();
        var step = GameObject.FindFirst<TutorialStep_Opening>();
        for (float end = Time.Now + 20f; Time.Now < end && step != null && TutorialManager.Instance?.CurrentStep == step;) o.Tick();
        o.Run(0.5f);
        o.Shot();
        var (player, _) = o.GrowFirstStep();
        o.Shot();
        // Back on the well's pad, which waits for the sawmill: its notice says so.
        o.PutOn(player, WellContent.DemandPadPosition);
        o.Shot();
        var notice = GameObject.FindAll<PadNotice>().FirstOrDefault(n => n.source is DemandStationActivator);
        Console.WriteLine($"{o.shot} screenshots, {prefix}-1.png to -{o.shot}.png; the well's pad says '{notice?.Shown}'");
        return o.shot == 4 ? 0 : 1;
    }

    /// <summary>World 2 as a player arriving from World 1 meets it, with its tutorial: the wreck and its note, each line
    /// of the intro cinematic once typed, the HUD after the backpack is left behind (cash kept), the arrow to the first
    /// tree, the well grown by its first step with the second's request beside it, the player on the well's pad under
    /// that request, and that step paid (PREFIX-1.png, -2.png, ...).</summary>
    static int World2Shots(ScriptedWindow window, string prefix)
    {
        var store = new MemoryPreferences();
        store.SetInt(WorldNumber.ReachedKey, 1);
        store.SetInt(WorldNumber.CurrentWorldKey, 1);
        store.SetString(ItemsContent.PlayerInventoryKey, "{\"cash\":37,\"wood\":8,\"plank\":4}");
        store.SetInt("PlayerResourceCount", 12);
        var o = new Opening(window, prefix, store, "World2");
        void Tick() => o.Tick();
        void Run(float seconds) => o.Run(seconds);
        void Shot() => o.Shot();
        o.ShootNote();
        Sequence? shown = null;
        for (float end = Time.Now + 40f; Time.Now < end;)
        {
            Tick();
            var manager = CinematicManager.Instance;
            if (manager == null) break;
            if (manager.CurrentSequence is Sequence_Dialog d && d.CurrentBox is { } box && !box.IsTyping && !ReferenceEquals(shown, d))
            {
                Run(0.8f);
                Shot();
                shown = d;
                o.TapCentre();
            }
            if (shown != null && !manager.IsPlaying) break;
        }
        Run(2f);
        Shot();
        var drawer = TutorialManager.Instance?.tutorialDrawer;
        for (float end = Time.Now + 10f; Time.Now < end && !(drawer?.IsShowingArrow ?? false);) Tick();
        Run(0.5f);
        Shot();

        var (player, bubble) = o.GrowFirstStep();
        Shot();
        // On the well's pad, under what it asks for next.
        o.PutOn(player, World2Content.DemandPadPosition);
        Shot();
        // The second step paid: its timer over the stone well.
        o.PayStep(GameObject.FindFirst<BubbleDemander>()!, player);
        Run(1f);
        Shot();
        Console.WriteLine($"{o.shot} screenshots, {prefix}-1.png to -{o.shot}.png; cash {player.Inventory!.GetItemAmount("cash")}, bubble {bubble.Radius:0.#}");
        return o.shot >= 5 ? 0 : 1;
    }

    /// <summary>Screenshots of a fight in the camp at a blow (a damage number up, the sword's trail out), of the fall,
    /// and of the getting up at the start: PREFIX-fight.png, PREFIX-fall.png, PREFIX-respawn.png.</summary>
    static int FightShots(World1Session session, ScriptedWindow window, string prefix)
    {
        var player = session.Player;
        bool shot = false;
        for (int i = 0; i < 2400 && !shot; i++)
        {
            session.Step(World1Session.Activity.Fighting);
            bool number = GameObject.FindAll<DamageText>().Any(t => t.isActiveAndEnabled && t.Shown.StartsWith('-'));
            bool trail = GameObject.FindAll<SwordTrail>().Any(t => t.isActiveAndEnabled && t.IsShown);
            if (i > 120 && number && trail) shot = window.TakeScreenshot(prefix + "-fight.png");
        }
        if (!shot) { Console.Error.WriteLine("no blow seen"); return 1; }
        var hp = player.hPHandler!;
        hp.ApplyDamage(hp.MaxHP * 2, null);
        for (int i = 0; i < 90; i++) session.Step(World1Session.Activity.Standing);
        window.TakeScreenshot(prefix + "-fall.png");
        // Carried at 3 s, the camera glides in from 4 s and the get-up starts at 4.5 s: halfway up.
        for (int i = 0; i < 210; i++) session.Step(World1Session.Activity.Standing);
        window.TakeScreenshot(prefix + "-respawn.png");
        Console.WriteLine($"player {player.CurrentState?.GetType().Name} at {player.transform.position}, hp {hp.CurrentHP}");
        return 0;
    }

    /// <summary>The well grown once, so the trading post is open, and its first-time guides behind the player.</summary>
    static void SaveOfTradingPostOpen(IPreferences store)
    {
        store.SetInt("LVL_1W1Well_DemandIndex", 1);
        store.SetInt(SellItemsPage.FirstTimeOpenKey, 0);
        store.SetInt(UpgradePage.FirstTimeOpenKey, 0);
        store.SetInt(UpgradePage.AfterFirstUpgradeKey, 1);
        store.SetInt(ServicesPage.FirstUpgradeDoneKey, 1);
    }

    /// <summary>What the goals look like in the window: the objective box (PREFIX-objective.png, and its reward before it
    /// as PREFIX-reward.png), the trading post's
    /// selling and upgrade pages (PREFIX-sell.png, PREFIX-upgrades.png) and the notepad (PREFIX-notepad.png).</summary>
    static int GoalsShots(World1Session session, ScriptedWindow window, string prefix)
    {
        var player = session.Player;
        var items = ItemAssets.Shared;
        player.Inventory!.Add(items.Strawberry, 5);
        player.Inventory.Add(items.Wood, 4);
        player.Inventory.Add(items.Cash, 180);
        void Stand(float seconds) { for (float until = Time.Now + seconds; Time.Now < until;) session.Step(World1Session.Activity.Standing); }
        void Click(Component c)
        {
            UISystem.UpdateLayout();
            var rt = c.GetComponent<RectTransform>()!;
            window.Next.PointerPosition = rt.canvas!.CanvasToScreen(rt.LocalToCanvas(rt.rect.center));
            window.Next.PointerHeld = true;
            session.Step(World1Session.Activity.Tapping);
            window.Next.PointerHeld = false;
            session.Step(World1Session.Activity.Tapping);
        }
        Stand(4f);
        var box = GameObject.FindFirst<GameTaskUIHandler>()!;
        // Goals the save has reached pay at their turns: each reward taken, up to the first open objective.
        for (int i = 0; i < 8 && box.rewardObject!.activeInHierarchy; i++)
        {
            if (i == 0) window.TakeScreenshot(prefix + "-reward.png");
            Click(box.rewardButton!);
            Stand(4f);
        }
        window.TakeScreenshot(prefix + "-objective.png");

        var at = TradingPostContent.PadPosition;
        if (player.Body is { } body) { body.velocity = Vector3.Zero; body.position = at; }
        player.transform.position = at;
        var page = ServicesPage.Instance!;
        for (float until = Time.Now + 5f; Time.Now < until && !page.IsActive;) session.Step(World1Session.Activity.Standing);
        Stand(1f);
        window.TakeScreenshot(prefix + "-sell.png");
        Click(GameObject.FindAll<Button>().First(b => b.name == "UpgradesTab"));
        Stand(1f);
        window.TakeScreenshot(prefix + "-upgrades.png");
        Click(page.closeButton!);
        Stand(0.5f);
        Click(GameObject.FindFirst<NotePadBtn>()!.button!);
        Stand(1f);
        window.TakeScreenshot(prefix + "-notepad.png");
        Console.WriteLine($"services page shown {page.IsActive}, notepad shown {TabManager.Instance?.IsActive}");
        return 0;
    }

    static double Median(List<double> v) => Percentile(v, 0.5);

    /// <summary>
    /// Nearest-rank percentile: the result is always a measured value, never an average of two. For
    /// four values and q = 0.5 the index is ceil(2) - 1 = 1, the second smallest. The clamp covers
    /// q = 0, which would give -1, and an empty list gives 0. Sorting a copy leaves the caller's
    /// list in frame order.
    /// </summary>
    static double Percentile(List<double> v, double q)
    {
        if (v.Count == 0) return 0;
        var s = v.ToArray();
        Array.Sort(s);
        return s[(int)Math.Clamp(Math.Ceiling(q * s.Length) - 1, 0, s.Length - 1)];
    }

    /// <summary>The captured frame drawn the plainest way Raylib offers.</summary>
    sealed class BareLoop : IDisposable
    {
        /// <summary>
        /// mvp carries only view and projection here, because each instance brings its own world
        /// matrix in the instanceTransform attribute.
        /// </summary>
        const string Vertex = """
            #version 330
            in vec3 vertexPosition;
            in vec3 vertexNormal;
            in mat4 instanceTransform;
            uniform mat4 mvp;
            out vec3 normal;
            void main()
            {
                normal = mat3(instanceTransform) * vertexNormal;
                gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
            }
            """;
        /// <summary>
        /// A surface facing the light gets 0.45 + 0.55 = 1.0 of its colour, and one turned away
        /// keeps 0.45. Alpha is fixed at 1, so everything is drawn opaque.
        /// </summary>
        const string Fragment = """
            #version 330
            in vec3 normal;
            uniform vec4 colDiffuse;
            out vec4 finalColor;
            void main()
            {
                float d = max(dot(normalize(normal), normalize(vec3(-0.35, 1.0, 0.55))), 0.0);
                finalColor = vec4(colDiffuse.rgb * (0.45 + 0.55 * d), 1.0);
            }
            """;

        readonly Shader shader;
        Material material;
        readonly RenderWorld world = new();
        /// <summary>
        /// Keyed by the game's mesh object, so a mesh is uploaded the first time a capture meets it
        /// and reused in later rounds. Dispose unloads from here and not from draws, where one mesh
        /// can appear several times.
        /// </summary>
        readonly Dictionary<GameMesh, RlMesh> meshes = new();
        readonly List<(RlMesh mesh, Matrix4x4[] transforms, int count, Color color)> draws = new();
        Matrix4x4 viewProjection;
        Color sky;
        public int Draws => draws.Count;
        public long Triangles { get; private set; }

        public BareLoop()
        {
            shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
            shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(shader, "mvp");
            // Raylib's instanced draw reads the MatrixModel slot as the location of the
            // per-instance matrix attribute, which is why an attribute location is stored here and
            // not a uniform's.
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
            shader.Locs[(int)ShaderLocationIndex.ColorDiffuse] = Raylib.GetShaderLocation(shader, "colDiffuse");
            material = Raylib.LoadMaterialDefault();
            material.Shader = shader;
        }

        /// <summary>What the game's camera sees now: its meshes, instances, colours and camera.</summary>
        public void Capture(int width, int height)
        {
            var camera = Camera.main!;
            world.Build(camera, (float)width / height, height);
            draws.Clear();
            Triangles = 0;
            // One colour serves the whole batch, as Raylib's instanced draw takes a single
            // material for the call; the first instance's is used.
            foreach (var b in world.Batches) Add(b.mesh, b.transforms, b.count, b.colors[0]);
            foreach (var t in world.Transparent)
            {
                var r = t.renderer;
                // Transparent renderers become one-instance draws with alpha 1, so they cost a
                // draw call each but no blending.
                Add(r.mesh!, new[] { r.transform.localToWorldMatrix }, 1, new Vector4(r.color.r, r.color.g, r.color.b, 1));
            }
            // System.Numerics multiplies row vectors, so the view comes before the projection.
            var vp = camera.worldToCameraMatrix * Camera.Perspective(camera.fieldOfView, (float)width / height, camera.nearClipPlane, camera.farClipPlane);
            // Mirror and Upload flip world Z, and negating the third row flips it back inside the
            // matrix. A point at z = 5 arrives as -5, and -5 times -M33 equals 5 times M33, so it
            // lands at the same place on screen as in the game.
            vp.M31 = -vp.M31; vp.M32 = -vp.M32; vp.M33 = -vp.M33; vp.M34 = -vp.M34;
            viewProjection = vp;
            var c = camera.backgroundColor;
            sky = new Color((byte)(c.r * 255), (byte)(c.g * 255), (byte)(c.b * 255), (byte)255);
        }

        void Add(GameMesh mesh, Matrix4x4[] transforms, int count, Vector4 colour)
        {
            if (!meshes.TryGetValue(mesh, out var m)) { m = Upload(mesh); meshes[mesh] = m; }
            var copy = new Matrix4x4[count];
            // The copy belongs to this draw, so the batch's own array stays unchanged. The
            // transpose moves the translation from the fourth row, where System.Numerics keeps it,
            // to the fourth column, where Raylib expects it.
            for (int i = 0; i < count; i++) copy[i] = Matrix4x4.Transpose(Mirror(transforms[i]));
            draws.Add((m, copy, count, new Color((byte)(colour.X * 255), (byte)(colour.Y * 255), (byte)(colour.Z * 255), (byte)255)));
            // Widened to long before the multiplication, so a large mesh with many instances does
            // not overflow an int.
            Triangles += (long)m.TriangleCount * count;
        }

        /// <summary>
        /// Computes S * M * S with S = scale(1, 1, -1), the same transform expressed in a Z-flipped
        /// space. A translation of M43 = 5 becomes -5, while M33 is negated twice and so keeps its
        /// value. It is right only for vertices that Upload has flipped too.
        /// </summary>
        static Matrix4x4 Mirror(in Matrix4x4 m)
        {
            var r = m;
            r.M13 = -m.M13; r.M23 = -m.M23; r.M43 = -m.M43;
            r.M31 = -m.M31; r.M32 = -m.M32; r.M34 = -m.M34;
            return r;
        }

        static RlMesh Upload(GameMesh source)
        {
            var v = source.vertices;
            var n = source.normals;
            var t = source.triangles;
            // Three indices make a triangle, hence the division. The counts set here size the
            // Alloc calls, which must come before the spans over their buffers are taken.
            var m = new RlMesh(v.Length, t.Length / 3);
            m.AllocVertices();
            m.AllocNormals();
            m.AllocIndices();
            var verts = m.VerticesAs<Vector3>();
            var norms = m.NormalsAs<Vector3>();
            var idx = m.IndicesAs<ushort>();
            for (int i = 0; i < v.Length; i++)
            {
                verts[i] = new Vector3(v[i].X, v[i].Y, -v[i].Z);
                // Without exactly one normal per vertex the mesh gets straight-up normals, so it
                // is lit evenly instead of reading past the array.
                norms[i] = n.Length == v.Length ? new Vector3(n[i].X, n[i].Y, -n[i].Z) : Vector3.UnitY;
            }
            // The mirror turns clockwise fronts counter-clockwise once two corners swap.
            for (int i = 0; i < t.Length; i += 3) { idx[i] = (ushort)t[i]; idx[i + 1] = (ushort)t[i + 2]; idx[i + 2] = (ushort)t[i + 1]; }
            // False asks for static buffers, which suits vertices that are not changed after this
            // point.
            Raylib.UploadMesh(ref m, false);
            return m;
        }

        /// <summary>Time spent handing the frame to GL, and waiting for it to be drawn and shown.</summary>
        public double SubmitMs, PresentMs;
        public int Frames;

        public void Draw()
        {
            long start = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(sky);
            // Flushes whatever Raylib has queued before the matrices are replaced, so that it is
            // not drawn with the scene's camera.
            Rlgl.DrawRenderBatchActive();
            // The combined view and projection goes into the projection slot and the model view is
            // identity, so the mvp Raylib multiplies together is just this matrix. It has to
            // follow BeginDrawing, which resets the model view.
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(viewProjection));
            Rlgl.SetMatrixModelView(Matrix4x4.Identity);
            Rlgl.EnableDepthTest();
            foreach (var (mesh, transforms, count, color) in draws)
            {
                // Maps is a pointer, so this write reaches the material passed to the next call.
                // It must be made before each draw, or the mesh would take the previous draw's
                // colour.
                material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
                Raylib.DrawMeshInstanced(mesh, material, transforms, count);
            }
            Rlgl.DisableDepthTest();
            // The boundary between the two sums: EndDrawing swaps the buffers, so time spent
            // waiting for queued GPU work falls mostly into PresentMs.
            long presentStart = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            long end = Stopwatch.GetTimestamp();
            // Ticks to milliseconds: at a frequency of 1,000,000,000, a span of 2,000,000 ticks is
            // 2 ms.
            SubmitMs += (presentStart - start) * 1000.0 / Stopwatch.Frequency;
            PresentMs += (end - presentStart) * 1000.0 / Stopwatch.Frequency;
            Frames++;
        }

        public void Screenshot(string path)
        {
            Draw();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(sky);
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(viewProjection));
            Rlgl.SetMatrixModelView(Matrix4x4.Identity);
            Rlgl.EnableDepthTest();
            foreach (var (mesh, transforms, count, color) in draws)
            {
                material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
                Raylib.DrawMeshInstanced(mesh, material, transforms, count);
            }
            Rlgl.DrawRenderBatchActive();
            // Read after the flush and before EndDrawing, because the pixels come from the back
            // buffer, whose content is no longer certain once the buffers are swapped.
            var image = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            Raylib.EndDrawing();
        }

        public void Dispose()
        {
            foreach (var m in meshes.Values) Raylib.UnloadMesh(m);
            Raylib.UnloadShader(shader);
        }
    }
}
