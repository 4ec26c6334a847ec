using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;
using Lifebubble.Platform;

BenchmarkSwitcher.FromAssembly(typeof(FrameLoopBench).Assembly).Run(args);

/// <summary>One frame of the engine loop with many trivial components: the fixed cost every scene pays.</summary>
[MemoryDiagnoser]
public class FrameLoopBench
{
    sealed class Spinner : Behaviour
    {
        float angle;
        protected override void OnFrame() { angle += Time.Delta; if (angle > 360) angle = 0; }
    }

    sealed class Pusher : Behaviour
    {
        protected override void OnPhysicsStep() => transform.localPosition += new System.Numerics.Vector3(0, 0, Time.Delta * 0.01f);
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
        protected override void OnPhysicsStep()
        {
            phase += Time.Delta;
            transform.position = new System.Numerics.Vector3(MathF.Sin(phase) * 10f, 0.5f, transform.position.Z);
        }
    }

    sealed class Grower : Behaviour
    {
        float v = 1f;
        protected override void OnFrame()
        {
            v = v > 15f ? 1f : v + Time.Delta;
            transform.localScale = new System.Numerics.Vector3(v, v, 1f);
        }
    }

    sealed class Steer : Behaviour
    {
        public Rigidbody? body;
        protected override void OnPhysicsStep() { if (body != null) body.velocity = new System.Numerics.Vector3(2f, body.velocity.Y, 1f); }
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

/// <summary>World 1 as played: the whole scene with its managers, the player walking in circles under a held
/// finger, physics and animation, headless (no drawing).</summary>
[MemoryDiagnoser]
public class World1Bench
{
    HeadlessBackend screen = null!;
    int frame;

    [GlobalSetup]
    public void Setup()
    {
        var engine = Engine.Reset();
        engine.Preferences = new MemoryPreferences();
        screen = new HeadlessBackend(1280, 720);
        engine.Backend = screen;
        GameSetup.Start(engine, 0);
        // Through "Loading" into World 1, then put the finger down.
        for (int i = 0; i < 30; i++) engine.Tick(1f / 60f);
        screen.Next.PointerHeld = true;
        screen.Next.PointerX = 640;
        screen.Next.PointerY = 360;
        for (int i = 0; i < 120; i++) Step();
    }

    void Step()
    {
        // Drag around the press point so the player keeps walking and turning.
        frame++;
        float a = frame * 0.02f;
        screen.Next.PointerX = 640 + MathF.Cos(a) * 150;
        screen.Next.PointerY = 360 + MathF.Sin(a) * 150;
        Engine.Current.Tick(1f / 60f);
    }

    [Benchmark(OperationsPerInvoke = 3)]
    public void WalkingFrame()
    {
        Step();
        Step();
        Step();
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
