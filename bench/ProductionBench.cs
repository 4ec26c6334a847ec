using BenchmarkDotNet.Attributes;
using Lifebubble.Platform;
using Vec3 = System.Numerics.Vector3;

/// <summary>A sawmill and a log yard at work with full piles: the sawmill holds ten logs and ten planks (its clock
/// checks every frame and waits for room), the yard's stack is full (its woodcutter checks every frame and waits).
/// Flights, animators, particles and the label are all live; headless, no drawing.</summary>
[MemoryDiagnoser]
public class ProductionBench
{
    [GlobalSetup]
    public void Setup()
    {
        var engine = Engine.Reset();
        engine.Preferences = new MemoryPreferences();
        engine.Backend = new HeadlessBackend(1280, 720);
        ProductionContent.Sawmill? mill = null;
        UnlockGate? gate = null;
        ProductionContent.LogYard? yard = null;
        engine.Scenes.LoadScene(new SceneDefinition("ProductionBench", _ =>
        {
            var assets = GameAssets.Shared;
            var resources = new GameObject("GameResourceManager").AddComponent<GameResourceManager>();
            resources.playerMaxCapacity = assets.PlayerMaxCapacity;
            resources.playerResourceCount = assets.PlayerResourceCount;
            resources.playerSpeed = assets.PlayerSpeed;
            new GameObject("UpgradeDataManager").AddComponent<UpgradeDataManager>().allUpgradedData.AddRange(ProductionAssets.Shared.Upgrades);
            var splash = new GameObject("SplashHandler").AddComponent<SplashHandler>();
            splash.splashObject3DPrefab = ItemsContent.SplashObject3DTemplate;
            splash.splashObject2DPrefab = ItemsContent.SplashObject2DTemplate;
            new GameObject("TweenerHandler").AddComponent<TweenerHandler>();
            mill = ProductionContent.AddSawmill(null, new Vec3(0, 0, 6), null, new Color(0.72f, 0.28f, 0.22f));
            gate = new GameObject("YardGate").AddComponent<UnlockGate>();
                yard = ProductionContent.AddLogYard(null, new Vec3(8, 0, 6), gate, new Color(0.72f, 0.28f, 0.22f));
        }));
        PrefsStore.SetInt(mill!.Factory.Key + "wood_MaterialsCount", 10);
        PrefsStore.SetInt(mill.Factory.Key + "_ProductsCount", 10);
        for (int i = 0; i < 10; i++) engine.Tick(1f / 60f);
        gate!.Unlock();
        // Let the piles be laid out and every first-use allocation happen.
        for (int i = 0; i < 300; i++) engine.Tick(1f / 60f);
        int logs = mill.Materials.materialsGrid!.StackObjects.Count, planks = mill.Products.productsGrid!.StackObjects.Count;
        if (logs != 10 || planks != 10 || yard!.Place.MaterialsCount != 8 || !yard.Producer.IsRunning || mill.Factory.IsProccessing)
            throw new InvalidOperationException($"The scene is not in its steady state: {logs} logs, {planks} planks, {yard!.Place.MaterialsCount} in the yard.");
    }

    [Benchmark(OperationsPerInvoke = 3)]
    public void FullPilesFrame()
    {
        var e = Engine.Current;
        e.Tick(1f / 60f);
        e.Tick(1f / 60f);
        e.Tick(1f / 60f);
    }
}
