using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;
using Lifebubble.Platform;

// Whole-process benchmarks in the window (run under xvfb-run -a): see WindowBench.
if (args.Length > 0 && args[0] == "window") return WindowBench.Run(args[1..]);
// Bytes a steady frame allocates while walking, harvesting and with pickups flying, and a pad entry, headless: `alloc [frames]` or `alloc pads [visits]`.
if (args.Length > 0 && args[0] == "alloc") return AllocationCheck.Run(args[1..]);
// Bytes and time a headless World 1 frame costs, by phase, without BenchmarkDotNet's set-up: `headless [walk|harvest|fight|workers] [content]`.
if (args.Length > 0 && args[0] == "headless") return HeadlessRun.Run(args[1..]);
// Pixels that differ between two screenshots: `imagediff a.png b.png`.
if (args.Length > 2 && args[0] == "imagediff") return ImageDiff.Run(args[1], args[2]);
// The CPU side of drawing, headless: world culling and batching, UI layout and draw list: `render [walk|harvest|fight] [frames] [content]`.
if (args.Length > 0 && args[0] == "render") return RenderCpuBench.Run(args[1..]);
// Every game sound made and written as WAV files into DIR: `sounds DIR`.
if (args.Length > 0 && args[0] == "sounds") return SoundsBench.Run(args[1..]);
// A scripted minute of World 1 with its sound mixed into a WAV: `audio-minute FILE [seconds]`.
if (args.Length > 0 && args[0] == "audio-minute") return AudioMinute.Run(args[1..]);
BenchmarkSwitcher.FromAssembly(typeof(FrameLoopBench).Assembly).Run(args);
return 0;

/// <summary>One frame of the engine loop with many trivial components: the fixed cost every scene pays.</summary>
[MemoryDiagnoser]
public class FrameLoopBench
{
    sealed class Spinner : Behaviour
    {
        float angle;
        protected internal override void OnFrame() { angle += Time.Delta; if (angle > 360) angle = 0; }
    }

    sealed class Pusher : Behaviour
    {
        protected internal override void OnPhysicsStep() => transform.localPosition += new System.Numerics.Vector3(0, 0, Time.Delta * 0.01f);
    }

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        for (int i = 0; i < 2000; i++) new GameObject("spinner " + i).AddComponent<Spinner>();
        for (int i = 0; i < 200; i++) new GameObject("pusher " + i).AddComponent<Pusher>();
        // Settle first frames so the measured frames are steady ones.
        for (int i = 0; i < 10; i++) Engine.Current.Tick(1f / 60f);
    }

    /// <summary>Three frames, so the 0.02 s physics step runs about twice at 60 frames a second.</summary>
    [Benchmark(OperationsPerInvoke = 3)]
    public void SteadyFrame()
    {
        var e = Engine.Current;
        e.Tick(1f / 60f);
        e.Tick(1f / 60f);
        e.Tick(1f / 60f);
    }
}

/// <summary>Physics steps of a world-sized scene: still tree detectors, walkers moved by their transforms, a growing
/// bubble and the player's dynamic body on the ground.</summary>
[MemoryDiagnoser]
public class PhysicsStepBench
{
    sealed class Walker : Behaviour
    {
        public float phase;
        protected internal override void OnPhysicsStep()
        {
            phase += Time.Delta;
            transform.position = new System.Numerics.Vector3(MathF.Sin(phase) * 10f, 0.5f, transform.position.Z);
        }
    }

    sealed class Grower : Behaviour
    {
        float v = 1f;
        protected internal override void OnFrame()
        {
            v = v > 15f ? 1f : v + Time.Delta;
            transform.localScale = new System.Numerics.Vector3(v, v, 1f);
        }
    }

    sealed class Steer : Behaviour
    {
        public Rigidbody? body;
        protected internal override void OnPhysicsStep() { if (body != null) body.velocity = new System.Numerics.Vector3(2f, body.velocity.Y, 1f); }
    }

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        var floor = new GameObject("floor").AddComponent<BoxCollider>();
        floor.size = new System.Numerics.Vector3(200, 1, 200);
        floor.transform.position = new System.Numerics.Vector3(0, -0.5f, 0);
        for (int i = 0; i < 300; i++)
        {
            var tree = new GameObject("tree " + i).AddComponent<BoxCollider>();
            tree.isTrigger = true;
            tree.transform.position = new System.Numerics.Vector3(i % 20 * 3f - 30f, 0.5f, i / 20 * 3f - 20f);
        }
        for (int i = 0; i < 30; i++)
        {
            var go = new GameObject("walker " + i);
            go.transform.position = new System.Numerics.Vector3(0, 0.5f, i * 1.5f - 20f);
            go.AddComponent<SphereCollider>().radius = 0.4f;
            go.AddComponent<Rigidbody>().isKinematic = true;
            go.AddComponent<Walker>().phase = i;
        }
        var bubble = new GameObject("bubble");
        var area = bubble.AddComponent<SphereCollider>();
        area.isTrigger = true;
        bubble.AddComponent<Rigidbody>().isKinematic = true;
        bubble.AddComponent<Grower>();
        var player = new GameObject("player");
        player.transform.position = new System.Numerics.Vector3(0, 1, 0);
        player.AddComponent<CapsuleCollider>();
        var rb = player.AddComponent<Rigidbody>();
        rb.freezeRotationX = rb.freezeRotationZ = true;
        player.AddComponent<Steer>().body = rb;
        for (int i = 0; i < 10; i++) Engine.Current.Tick(1f / 60f);
    }

    [Benchmark(OperationsPerInvoke = 3)]
    public void SteadyFrame()
    {
        var e = Engine.Current;
        e.Tick(1f / 60f);
        e.Tick(1f / 60f);
        e.Tick(1f / 60f);
    }
}

/// <summary>World 1 as played, headless (no drawing): the whole scene with its managers, physics and animation, the
/// player walking in circles under a held finger, or harvesting the nearest tree and gathering its drops; with 1, 4
/// and 16 times the world's trees, bushes and rocks.</summary>
[MemoryDiagnoser]
public class World1Bench
{
    World1Session session = null!;

    [Params(1, 4, 16)]
    public int Content { get; set; }

    [GlobalSetup(Target = nameof(WalkingFrame))]
    public void SetupWalking() => Setup(World1Session.Activity.Walking);

    [GlobalSetup(Target = nameof(HarvestingFrame))]
    public void SetupHarvesting() => Setup(World1Session.Activity.Harvesting);

    void Setup(World1Session.Activity activity)
    {
        var screen = new HeadlessBackend(1280, 720);
        session = new World1Session(screen, screen.Next, Content);
        // Past the first trees and pickups, so the measured frames are steady ones.
        for (int i = 0; i < 600; i++) session.Step(activity);
    }

    [Benchmark(OperationsPerInvoke = 3)]
    public void WalkingFrame()
    {
        session.Step(World1Session.Activity.Walking);
        session.Step(World1Session.Activity.Walking);
        session.Step(World1Session.Activity.Walking);
    }

    [Benchmark(OperationsPerInvoke = 3)]
    public void HarvestingFrame()
    {
        session.Step(World1Session.Activity.Harvesting);
        session.Step(World1Session.Activity.Harvesting);
        session.Step(World1Session.Activity.Harvesting);
    }
}

public static class HeadlessRun
{
    public static int Run(string[] args)
    {
        var activity = args.Length > 0 && args[0] == "harvest" ? World1Session.Activity.Harvesting
            : args.Length > 0 && args[0] == "fight" ? World1Session.Activity.Fighting
            : args.Length > 0 && args[0] == "workers" ? World1Session.Activity.Workers : World1Session.Activity.Walking;
        int content = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 1;
        var screen = new HeadlessBackend(1280, 720);
        var session = new World1Session(screen, screen.Next, content, workersAtWork: activity == World1Session.Activity.Workers);
        // The workers' loop (walk, cut, home, unload) takes half a minute: warmed up once round it.
        for (int i = 0; i < (activity == World1Session.Activity.Workers ? 3600 : 600); i++) session.Step(activity);
        FrameProfiler.Counting = true;
        int frames = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 3000;
        using var types = args.Length > 3 ? new AllocationTypes() : null;
        // The timing buffers are made before the count starts: 3000 doubles alone read as 8 B a frame.
        var times = new double[frames];
        var clock = new System.Diagnostics.Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        int gen0 = GC.CollectionCount(0);
        for (int i = 0; i < frames; i++)
        {
            clock.Restart();
            session.Step(activity);
            times[i] = clock.Elapsed.TotalMilliseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        Console.WriteLine($"headless World 1, {activity}, content x{content}: median {times[frames / 2]:F3} ms, p90 {times[frames * 9 / 10]:F3} ms, {bytes / (double)frames:F1} B a frame, {GC.CollectionCount(0) - gen0} gen-0 collections");
        var profile = FrameProfiler.MeanMs();
        Console.WriteLine("  phases (ms): " + string.Join(", ", profile.Where(p => p.Value is double d && d >= 0.001).Select(p => $"{p.Key} {p.Value}")));
        if (profile["allocBytesPerFrame"] is Dictionary<string, object?> alloc && alloc.Count > 0)
            Console.WriteLine("  bytes a frame by phase: " + string.Join(", ", alloc.Select(p => $"{p.Key} {p.Value}")));
        if (types != null) Console.WriteLine("  sampled allocations by type: " + string.Join(", ", types.Counts.OrderByDescending(p => p.Value).Select(p => $"{p.Key} {p.Value}")));
        return 0;
    }
}

/// <summary>The runtime's allocation samples (one per ~100 KB) by type name, to find what a frame allocates.</summary>
sealed class AllocationTypes : System.Diagnostics.Tracing.EventListener
{
    public readonly System.Collections.Concurrent.ConcurrentDictionary<string, int> Counts = new();

    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
    }

    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        if (e.EventName != "GCAllocationTick_V4" && e.EventName != "GCAllocationTick_V3") return;
        int i = e.PayloadNames!.IndexOf("TypeName");
        if (i >= 0) Counts.AddOrUpdate(e.Payload![i]?.ToString() ?? "?", 1, (_, n) => n + 1);
    }
}

/// <summary>
/// The check that steady frames allocate nothing: World 1 headless, after a warm-up long enough for the pools to
/// have grown, bytes per frame while walking in circles, while harvesting, and in the harvesting frames during
/// which pickups are in flight; with how many frames allocated at all and the largest frame.
/// </summary>
public static class AllocationCheck
{
    public static int Run(string[] args)
    {
        // `alloc pads [visits]`: the pad entries alone.
        if (args.Length > 0 && args[0] == "pads")
        {
            MeasurePadEntries(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 50);
            return 0;
        }
        int frames = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 3000;
        Measure("walk", World1Session.Activity.Walking, frames, flyingOnly: false);
        Measure("harvest", World1Session.Activity.Harvesting, frames, flyingOnly: false);
        Measure("pickups flying", World1Session.Activity.Harvesting, frames, flyingOnly: true);
        Measure("fight", World1Session.Activity.Fighting, frames, flyingOnly: false);
        Measure("workers", World1Session.Activity.Workers, frames, flyingOnly: false);
        // The same harvest with the save in a real file, so every frame whose backpack changed commits to disk.
        var folder = Directory.CreateTempSubdirectory("lifebubble-bench-");
        try
        {
            using var store = new SqlitePreferences(folder.FullName);
            Measure("harvest, saved", World1Session.Activity.Harvesting, frames, flyingOnly: false, store);
        }
        finally { folder.Delete(recursive: true); }
        MeasurePadEntries(Math.Max(20, frames / 60));
        MeasureCommits(Math.Min(frames, 5000), stamped: false);
        MeasureCommits(Math.Min(frames, 5000), stamped: true);
        return 0;
    }

    /// <summary>Commits to a real file, each with a changed backpack text (from a reused buffer), an int and a float;
    /// stamped, each also carries the moment it was made, as the game's commits do.</summary>
    static void MeasureCommits(int commits, bool stamped)
    {
        var folder = Directory.CreateTempSubdirectory("lifebubble-bench-");
        try
        {
            using var store = new SqlitePreferences(folder.FullName);
            var start = DeviceClock.UtcNow.Ticks;
            var started = DeviceClock.Elapsed;
            if (stamped)
                store.BeforeWrite.Add(() =>
                {
                    long stamp = (start + (DeviceClock.Elapsed - started).Ticks) | long.MinValue;
                    store.SetInt("LastRunningDateTime_lowBits", unchecked((int)stamp));
                    store.SetInt("LastRunningDateTime_highBits", (int)(stamp >> 32));
                });
            var watch = new System.Diagnostics.Stopwatch();
            var text = new char[64];
            long total = 0, largest = 0;
            int allocating = 0;
            for (int i = -200; i < commits; i++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                int n = 0;
                foreach (var c in "{\"wood\":") text[n++] = c;
                int count = Math.Abs(i) % 1000;
                count.TryFormat(text.AsSpan(n), out int digits, default, System.Globalization.CultureInfo.InvariantCulture);
                n += digits;
                text[n++] = '}';
                store.SetString("inventory", text.AsSpan(0, n));
                store.SetInt("PlayerResourceCount", count);
                store.SetFloat("timer", i * 0.5f);
                if (i >= 0) watch.Start();
                store.Commit();
                watch.Stop();
                long spent = GC.GetAllocatedBytesForCurrentThread() - before;
                if (i < 0) continue;
                total += spent;
                if (spent > 0) allocating++;
                largest = Math.Max(largest, spent);
            }
            Console.WriteLine($"{(stamped ? "commit, stamped" : "commit"),-15} {total / (double)Math.Max(1, commits),8:F1} B a commit over {commits} commits to a file, each with a changed text, int and float; {allocating} allocated, the largest {largest} B; {watch.Elapsed.TotalMicroseconds / Math.Max(1, commits):F1} µs a commit");
        }
        finally { folder.Delete(recursive: true); }
    }

    /// <summary>The player put onto the well's pad and off it again, over and over, with an empty backpack and with
    /// wood to pay in: bytes in the frame he is taken in (the pad's action starts) and over a whole visit.</summary>
    static void MeasurePadEntries(int visits)
    {
        foreach (bool paying in new[] { false, true })
        {
            var screen = new HeadlessBackend(1280, 720);
            var session = new World1Session(screen, screen.Next);
            var pad = GameObject.FindFirst<DemandStationActivator>() ?? throw new InvalidOperationException("World 1 has no demand pad.");
            var player = session.Player;
            var on = pad.transform.position + new System.Numerics.Vector3(0, 0.1f, 0);
            var off = on + new System.Numerics.Vector3(6f, 0, 0);
            long entering = 0, visiting = 0, largest = 0;
            int entered = 0;
            for (int v = -10; v < visits; v++)
            {
                if (paying) player.Inventory!.Add("wood", 3);
                Put(player, on);
                long start = GC.GetAllocatedBytesForCurrentThread();
                for (int f = 0; f < 90; f++)
                {
                    bool before = pad.VisitorCount > 0;
                    long b = GC.GetAllocatedBytesForCurrentThread();
                    session.Step(World1Session.Activity.Standing);
                    long spent = GC.GetAllocatedBytesForCurrentThread() - b;
                    if (v >= 0 && !before && pad.VisitorCount > 0) { entering += spent; entered++; largest = Math.Max(largest, spent); }
                }
                Put(player, off);
                for (int f = 0; f < 30; f++) session.Step(World1Session.Activity.Standing);
                if (v >= 0) visiting += GC.GetAllocatedBytesForCurrentThread() - start;
            }
            int paid = (paying ? 3 * (visits + 10) : 0) - player.Inventory!.GetItemAmount("wood");
            Console.WriteLine($"{(paying ? "pad, paying" : "pad, empty"),-15} {entering / (double)Math.Max(1, entered),8:F1} B a pad entry over {entered} entries (the largest {largest} B), {visiting / (double)visits:F1} B a whole visit; {paid} wood paid in");
        }
    }

    static void Put(PlayerController player, System.Numerics.Vector3 at)
    {
        if (player.Body is { } body) { body.velocity = System.Numerics.Vector3.Zero; body.position = at; }
        player.transform.position = at;
    }

    static void Measure(string what, World1Session.Activity activity, int frames, bool flyingOnly, IPreferences? store = null)
    {
        var screen = new HeadlessBackend(1280, 720);
        bool workers = activity == World1Session.Activity.Workers;
        var session = new World1Session(screen, screen.Next, 1, store, workers);
        for (int i = 0; i < (workers ? 3600 : 1800); i++) session.Step(activity);
        using var types = Environment.GetEnvironmentVariable("ALLOC_TYPES") != null ? new AllocationTypes() : null;
        var sizes = types != null ? new Dictionary<long, int>() : null;
        FrameProfiler.Counting = types != null;
        long total = 0, largest = 0;
        int counted = 0, allocating = 0;
        for (int i = 0; i < frames; i++)
        {
            bool flying = SplashHandler.Instance is { } h && h.RunningCount > 0;
            long before = GC.GetAllocatedBytesForCurrentThread();
            session.Step(activity);
            long spent = GC.GetAllocatedBytesForCurrentThread() - before;
            if (flyingOnly && !flying) continue;
            counted++;
            total += spent;
            if (spent > 0) allocating++;
            if (sizes != null && spent > 0) { sizes.TryGetValue(spent, out var k); sizes[spent] = k + 1; }
            largest = Math.Max(largest, spent);
        }
        Console.WriteLine($"{what,-15} {total / (double)Math.Max(1, counted),8:F1} B a frame over {counted} frames; {allocating} frames allocated, the largest {largest} B");
        if (sizes != null && FrameProfiler.MeanMs()["allocBytesPerFrame"] is Dictionary<string, object?> byPhase)
            Console.WriteLine("  bytes a frame by phase: " + string.Join(", ", byPhase.Select(p => $"{p.Key} {p.Value}")));
        FrameProfiler.Counting = false;
        if (sizes != null) Console.WriteLine("  frame sizes (B x frames, by total): " + string.Join(", ", sizes.OrderByDescending(p => p.Key * p.Value).Take(25).Select(p => $"{p.Key}x{p.Value}")));
        if (types != null) Console.WriteLine("  sampled by type: " + string.Join(", ", types.Counts.OrderByDescending(p => p.Value).Select(p => $"{p.Key} {p.Value}")));
    }
}

/// <summary>A player standing still on an unlock spot that is never paid off: a payment cycle and a flight every
/// few frames, the price panel counting down, headless.</summary>
[MemoryDiagnoser]
public class UnlockPaymentBench
{
    [GlobalSetup]
    public void Setup()
    {
        var engine = Engine.Reset();
        engine.Preferences = new MemoryPreferences();
        engine.Backend = new HeadlessBackend(1280, 720);
        engine.Scenes.LoadScene(new SceneDefinition("Bench", _ =>
        {
            SavedContent.AddResourceAndUpgradeManagers(null!);
            new GameObject("TimerManager").AddComponent<TimerManager>();
            var splash = new GameObject("SplashHandler").AddComponent<SplashHandler>();
            splash.splashObject3DPrefab = ItemsContent.SplashObject3DTemplate;
            splash.splashObject2DPrefab = ItemsContent.SplashObject2DTemplate;
            var ground = new GameObject("Ground") { layer = GameLayers.Ground };
            ground.transform.position = new System.Numerics.Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().size = new System.Numerics.Vector3(40, 1, 40);
            UnlockPad.Create<Unlocker_Resource_Regular>("Spot", System.Numerics.Vector3.Zero, "Bench", new[] { (ItemAssets.Shared.Wood as ScriptableInventoryItem, 100000000) });
            var player = PlayerSetup.Create(System.Numerics.Vector3.Zero);
            player.GetComponent<PlayerInventory>()!.Add("wood", 100000000);
        }));
        // Warm the pools: flights, models and waits.
        for (int i = 0; i < 600; i++) engine.Tick(1f / 60f);
    }

    [Benchmark(OperationsPerInvoke = 3)]
    public void PayingFrame()
    {
        var e = Engine.Current;
        e.Tick(1f / 60f);
        e.Tick(1f / 60f);
        e.Tick(1f / 60f);
    }
}

/// <summary>How two images of the same size differ: pixels that differ, the largest difference in a channel, and
/// the box round the differences.</summary>
public static unsafe class ImageDiff
{
    public static int Run(string a, string b)
    {
        var ia = Raylib_cs.Raylib.LoadImage(a);
        var ib = Raylib_cs.Raylib.LoadImage(b);
        if (ia.Width != ib.Width || ia.Height != ib.Height || ia.Width == 0) { Console.WriteLine($"sizes differ or unreadable: {ia.Width}x{ia.Height} vs {ib.Width}x{ib.Height}"); return 1; }
        var ca = Raylib_cs.Raylib.LoadImageColors(ia);
        var cb = Raylib_cs.Raylib.LoadImageColors(ib);
        int n = ia.Width * ia.Height, differ = 0, worst = 0, x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (int i = 0; i < n; i++)
        {
            int d = Math.Max(Math.Max(Math.Abs(ca[i].R - cb[i].R), Math.Abs(ca[i].G - cb[i].G)), Math.Max(Math.Abs(ca[i].B - cb[i].B), Math.Abs(ca[i].A - cb[i].A)));
            if (d == 0) continue;
            differ++;
            worst = Math.Max(worst, d);
            int x = i % ia.Width, y = i / ia.Width;
            x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x); y1 = Math.Max(y1, y);
        }
        Console.WriteLine(differ == 0 ? "identical" : $"{differ} pixels differ, by up to {worst} in a channel, within x {x0}-{x1}, y {y0}-{y1}");
        Raylib_cs.Raylib.UnloadImageColors(ca);
        Raylib_cs.Raylib.UnloadImageColors(cb);
        Raylib_cs.Raylib.UnloadImage(ia);
        Raylib_cs.Raylib.UnloadImage(ib);
        return 0;
    }
}
