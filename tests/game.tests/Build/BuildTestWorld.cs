/// <summary>Small scenes for unlock spots, sites and stations: the managers, flat ground, flights, the stamps of
/// absence, and the player standing where the test puts him. The scene is second in its build list, so its keys
/// begin with "LVL_1" as World 1's do.</summary>
public static class BuildTestWorld
{
    public const string SceneName = "Site";

    public static GameTestHost Start(Action? extra, Vector3? playerAt = null, MemoryPreferences? store = null, DateTime? now = null)
    {
        void Build(Scene _)
        {
            SavedContent.AddResourceAndUpgradeManagers(null!);
            new GameObject("TimerManager").AddComponent<TimerManager>();
            new GameObject("Tweener").AddComponent<TweenerHandler>();
            var splash = new GameObject("SplashHandler").AddComponent<SplashHandler>();
            splash.splashObject3DPrefab = ItemsContent.SplashObject3DTemplate;
            splash.splashObject2DPrefab = ItemsContent.SplashObject2DTemplate;
            new GameObject("StorableDate").AddComponent<StorableDate>();
            PlayerTestWorld.Ground();
            extra?.Invoke();
            if (playerAt is { } at) PlayerSetup.Create(at);
        }
        var list = new[] { new SceneDefinition("Loading", _ => { }), new SceneDefinition(SceneName, Build) };
        return GameTestHost.StartScene(Build, list, store, now, SceneName);
    }

    public static PlayerController Player(GameTestHost host) => host.Find<PlayerController>()!;

    /// <summary>Moves the player's body to a point at once.</summary>
    public static void Teleport(GameTestHost host, Vector3 to)
    {
        var p = Player(host);
        p.transform.position = to;
        host.Step(3);
    }

    public static ScriptableInventoryItem Wood => ItemAssets.Shared.Wood;
}
