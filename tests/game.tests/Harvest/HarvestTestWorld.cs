using Pellix.Inventory;

/// <summary>Small scenes for the harvest's tests: managers, flat ground, flights, and what each test adds.</summary>
public static class HarvestTestWorld
{
    public static void Managers()
    {
        // Asked for anew in each scene, because the host's boot calls `GameAssets.ResetForNewRun`
        // just before this; assets kept from an earlier host would belong to that run.
        var assets = GameAssets.Shared;
        var resources = new GameObject("GameResourceManager").AddComponent<GameResourceManager>();
        resources.playerSpeed = assets.PlayerSpeed;
        resources.playerMaxCapacity = assets.PlayerMaxCapacity;
        resources.playerResourceCount = assets.PlayerResourceCount;
        resources.allAliveDamagableResources = assets.AllAliveDamagableResources;
        new GameObject("UpgradeDataManager").AddComponent<UpgradeDataManager>().allUpgradedData.AddRange(assets.Upgrades);
        var splash = new GameObject("SplashHandler").AddComponent<SplashHandler>();
        splash.splashObject3DPrefab = ItemsContent.SplashObject3DTemplate;
        splash.splashObject2DPrefab = ItemsContent.SplashObject2DTemplate;
    }

    /// <summary>Managers, a 40 × 40 ground with its top at y = 0, what the test adds, and the player if asked.</summary>
    public static GameTestHost Start(Action<HarvestAssets>? extra = null, bool player = true, Vector3? playerAt = null)
        => GameTestHost.StartScene(_ =>
        {
            Managers();
            PlayerTestWorld.Ground();
            var assets = HarvestAssets.Shared;
            extra?.Invoke(assets);
            if (player) PlayerSetup.Create(playerAt ?? Vector3.Zero);
        });

    /// <summary>
    /// Gives null, in spite of the `!`, for a scene started with `player: false`.
    /// </summary>
    public static PlayerController Player(GameTestHost host) => host.Find<PlayerController>()!;

    /// <summary>Every active trigger pickup lying or flying in the scene.</summary>
    public static List<ResourcePickup_TriggerAbsorb> Pickups(GameTestHost host) =>
        host.FindAll<ResourcePickup_TriggerAbsorb>().Where(p => p.gameObject.activeInHierarchy).ToList();

    /// <summary>A tree that lives in the green from the start.</summary>
    public static Damagable_NormalTree Tree(Vector3 at, HarvestAssets assets, bool inside = true)
    {
        var tree = HarvestContent.AddTree(null, at, assets);
        // Has to be set before the tree's first frame: call this from the build callback, or step
        // the host afterwards as `ResourceTests` does.
        tree.GetComponent<LifeAreaFlag>()!.startsInside = inside;
        return tree;
    }

    public static void Face(PlayerController player, Vector3 target)
    {
        var d = target - player.transform.position;
        // Drops the height difference, so the player turns about the vertical axis and doesn't
        // tilt. The target must differ from the player in x or z, since a zero vector can't be
        // normalised.
        d.Y = 0;
        player.transform.rotation = Quat.LookRotation(Vector3.Normalize(d), Vector3.UnitY);
    }
}

/// <summary>An inventory that is not the player's, as a worker's is: a capacity of its own.</summary>
public sealed class NonPlayerInventory : OwnCapacityInventory, IInventory
{
    public int capacity = 100;

    public int Capacity { get => capacity; set => capacity = value; }
    public bool IsFull => ItemsCount >= capacity;

    public static NonPlayerInventory Create(Vector3 at)
    {
        var go = new GameObject("Worker");
        go.transform.position = at;
        return go.AddComponent<NonPlayerInventory>();
    }
}
