using Pellix.Movement;

/// <summary>Small walkable scenes for the player's tests: flat ground, and whatever else a test puts on it.</summary>
public static class PlayerTestWorld
{
    public static GameObject Box(string name, int layer, Vector3 centre, Vector3 size, Quaternion? rotation = null)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = centre;
        if (rotation is { } r) go.transform.rotation = r;
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    /// <summary>A 40 × 40 ground whose top is at y = 0.</summary>
    public static void Ground() => Box("Ground", GameLayers.Ground, new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));

    /// <summary>The saved-value managers, so the player gets its walking speed.</summary>
    public static void Managers()
    {
        var assets = GameAssets.Shared;
        var resources = new GameObject("GameResourceManager").AddComponent<GameResourceManager>();
        resources.playerSpeed = assets.PlayerSpeed;
        resources.playerMaxCapacity = assets.PlayerMaxCapacity;
        resources.playerResourceCount = assets.PlayerResourceCount;
        new GameObject("UpgradeDataManager").AddComponent<UpgradeDataManager>().allUpgradedData.AddRange(assets.Upgrades);
    }

    /// <summary>A scene with managers, ground and the player at the origin; <paramref name="extra"/> adds the rest.</summary>
    public static GameTestHost Start(Action? extra = null, bool managers = true)
        => GameTestHost.StartScene(_ =>
        {
            if (managers) Managers();
            Ground();
            extra?.Invoke();
            PlayerSetup.Create(Vector3.Zero);
        });

    /// <summary>A plain body with a mover set up like the player's.</summary>
    public static Mover Body(Vector3 at)
    {
        var go = new GameObject("Body") { layer = GameLayers.Player };
        go.transform.position = at;
        var body = go.AddComponent<Rigidbody>();
        body.freezeRotation = true;
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.radius = 0.35f;
        capsule.height = 1.8f;
        capsule.center = new Vector3(0, 0.9f, 0);
        var m = go.AddComponent<Mover>();
        m.movingBodySize = new Vector3(0.7f, 1.8f, 0.7f);
        m.groundLayer = m.slopesLayer = GameLayers.Mask(GameLayers.Ground);
        m.maxSlopeLimit = 38f;
        m.stairsMinMaxHeight = new Vector2(0, 0.3f);
        m.stepHeightAccuracy = 3;
        m.smoothStep = 3f;
        m.stairsLayer = GameLayers.Mask(GameLayers.Obstacle);
        return m;
    }
}
