/// <summary>Starts the scene's game resources in their designer order and drops their listeners at the end.</summary>
public sealed class GameResourceManager : Behaviour
{
    public static GameResourceManager? Instance { get; private set; }

    public Cash? cash;
    public readonly List<GameResource> dataSources = new();
    public LevelNumber? levelNumber;
    public WorldNumber? worldNumber;
    public AllAliveDamagableResources? allAliveDamagableResources;
    public AllBuildables? allBuildables;
    public PlayerMaxCapacity? playerMaxCapacity;
    public PlayerResourceCount? playerResourceCount;
    public PlayerSpeed? playerSpeed;

    /// <summary>The first resource whose class is exactly <paramref name="type"/>.</summary>
    public static GameResource? FindEventByType(Type type)
    {
        var manager = Instance;
        if (manager == null) return null;
        foreach (var r in manager.dataSources)
            if (r.GetType() == type) return r;
        return null;
    }

    protected override void OnCreated()
    {
        // Must be set before the loading loop: SimpleGameResource.OnAwake finds its instance
        // through FindEventByType, which returns null without a manager and would leave the static
        // access point unbound.
        Instance = this;
        // A resource held only in a field is started here only if this array lists it. Entries
        // already in dataSources stay ahead of these when InitOrder ties.
        GameResource?[] declared = { cash, levelNumber, worldNumber, allAliveDamagableResources, allBuildables, playerMaxCapacity, playerResourceCount, playerSpeed };
        foreach (var r in declared)
            if (r != null && !dataSources.Contains(r)) dataSources.Add(r);
        // OrderBy is stable: equal orders keep the declaration order.
        var ordered = dataSources.OrderBy(r => r.InitOrder).ToList();
        // ToList has already copied the sorted sequence; a lazy OrderBy would read the emptied
        // list.
        dataSources.Clear();
        dataSources.AddRange(ordered);
        foreach (var r in dataSources)
        {
            // A failed load is logged and the resources after it still start.
            try { r.OnAwake(); }
            catch (Exception e) { Log.Error($"Loading {r.GetType().Name} failed: {e}"); }
        }
    }

    protected override void OnDestroyed()
    {
        foreach (var r in dataSources) r.ClearEvents();
        // Leaves Instance alone when another manager has already taken it over.
        if (Instance == this) Instance = null;
    }
}
