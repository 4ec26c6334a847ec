/// <summary>
/// Gives a world scene its resource and upgrade managers and fills them from one set of data assets
/// that outlives the scene. Each call makes new manager objects, but the assets come from
/// GameAssets.Shared, so the next scene's managers point at the same asset objects until the set is
/// reset. World index 0 also gets the production and worker upgrades.
/// </summary>
public static class SavedContent
{
    /// <summary>Every world scene's resource and upgrade managers, over the run's shared assets.</summary>
    public static void AddResourceAndUpgradeManagers(WorldBuild world)
    {
        var assets = GameAssets.Shared;
        var resources = new GameObject("GameResourceManager").AddComponent<GameResourceManager>();
        resources.cash = assets.Cash;
        resources.levelNumber = assets.LevelNumber;
        resources.worldNumber = assets.WorldNumber;
        resources.allAliveDamagableResources = assets.AllAliveDamagableResources;
        resources.allBuildables = assets.AllBuildables;
        resources.playerMaxCapacity = assets.PlayerMaxCapacity;
        resources.playerResourceCount = assets.PlayerResourceCount;
        resources.playerSpeed = assets.PlayerSpeed;

        var upgrades = new GameObject("UpgradeDataManager").AddComponent<UpgradeDataManager>();
        upgrades.allUpgradedData.AddRange(assets.Upgrades);
        // A null world compares unequal to 0 here, so it gets the shared upgrades alone.
        if (world?.WorldIndex == 0) upgrades.allUpgradedData.AddRange(ProductionAssets.Shared.Upgrades);
        if (world?.WorldIndex == 0) upgrades.allUpgradedData.AddRange(WorkerAssets.Shared.Upgrades);
    }
}

/// <summary>The data assets of saved values and upgrades, made once per run and shared by every scene.</summary>
public sealed class GameAssets
{
    /// <summary>
    /// Null until Shared is first read, and again after ResetForNewRun; the next read builds a new
    /// set, while managers wired earlier keep the old one.
    /// </summary>
    static GameAssets? shared;

    public static GameAssets Shared => shared ??= new GameAssets();

    /// <summary>Starts a fresh set, as a new run would (tests).</summary>
    internal static void ResetForNewRun() => shared = null;

    /// <summary>
    /// The second number of each step carries on from defaultValue: 15, then 25, 35, 50 and 70.
    /// </summary>
    public readonly UpgradeItemData_PlayerCapacity PlayerCapacityUpgrade = new()
    {
        key = "upg_bag",
        upgradeName = "Backpack",
        playUpgradeEffect = true,
        upgradeText = "Bigger backpack!",
        defaultValue = 15,
        upgradeData = { new(30, 25), new(120, 35), new(300, 50), new(700, 70) },
    };

    public readonly UpgradeItemData_PlayerSpeed PlayerSpeedUpgrade = new()
    {
        key = "upg_speed",
        upgradeName = "Speed",
        playUpgradeEffect = true,
        upgradeText = "Faster steps!",
        defaultValue = 6,
        upgradeData = { new(80, 6.6f), new(200, 7.2f), new(450, 8) },
    };

    public readonly Cash Cash = new() { defaultValue = 0, InitOrder = 0 };
    public readonly LevelNumber LevelNumber = new() { defaultValue = 1, InitOrder = 0 };
    public readonly WorldNumber WorldNumber = new() { defaultValue = 0, InitOrder = 0 };
    public readonly AllAliveDamagableResources AllAliveDamagableResources = new() { InitOrder = 0 };
    public readonly AllBuildables AllBuildables = new() { InitOrder = 0 };
    public readonly PlayerMaxCapacity PlayerMaxCapacity;
    public readonly PlayerResourceCount PlayerResourceCount = new() { defaultValue = 0, InitOrder = 2 };
    public readonly PlayerSpeed PlayerSpeed;

    /// <summary>
    /// Builds a new array on each read, but around the same two upgrade objects.
    /// </summary>
    public IReadOnlyList<UpgradeItemData> Upgrades => new UpgradeItemData[] { PlayerCapacityUpgrade, PlayerSpeedUpgrade };

    /// <summary>
    /// A field initializer cannot read another instance field, so the two values that point at an
    /// upgrade are set here, once the upgrades exist.
    /// </summary>
    GameAssets()
    {
        PlayerMaxCapacity = new() { InitOrder = 1, data_PlayerCapacity = PlayerCapacityUpgrade };
        PlayerSpeed = new() { InitOrder = 1, data_PlayerSpeed = PlayerSpeedUpgrade };
    }
}
