using System.Reflection;

/// <summary>Starts the event assets it holds, in their order, and clears them when its scene ends.</summary>
public abstract class EventsManagerBase<T> : Behaviour where T : EventsManagerBase<T>
{
    public static T? Instance { get; private set; }

    [NotCopied] public List<GameEventBase> gameEvents = new();

    static FieldInfo[]? eventFields;

    /// <summary>The first held event whose class is exactly <paramref name="type"/>, or null.</summary>
    public static GameEventBase? FindEventByType(Type type)
    {
        var manager = Instance;
        if (!EngineObject.Exists(manager)) return null;
        foreach (var e in manager.gameEvents)
            if (e.GetType() == type) return e;
        return null;
    }

    protected override void OnCreated()
    {
        Instance = (T)this;
        gameEvents.Clear();
        foreach (var f in eventFields ??= EventFields())
            if (f.GetValue(this) is GameEventBase e) gameEvents.Add(e);
        // OrderBy is stable: equal orders keep the declaration order.
        var ordered = gameEvents.OrderBy(e => e.InitOrder).ToList();
        gameEvents.Clear();
        gameEvents.AddRange(ordered);
        foreach (var e in gameEvents)
        {
            try { e.OnAwake(); }
            catch (Exception ex) { Log.Error($"Starting {e.GetType().Name} failed: {ex}"); }
        }
    }

    protected override void OnDestroyed()
    {
        foreach (var e in gameEvents) e.Clear();
        if (Instance == this) Instance = null;
    }

    static FieldInfo[] EventFields()
    {
        // Declaration order, base class fields first.
        var chain = new List<Type>();
        for (var t = typeof(T); t != null && t != typeof(Behaviour); t = t.BaseType) chain.Insert(0, t);
        return chain
            .SelectMany(t => t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => typeof(GameEventBase).IsAssignableFrom(f.FieldType))
                .OrderBy(f => f.MetadataToken))
            .ToArray();
    }
}

/// <summary>The scene's events manager; it resolves the static access points of the events it holds.</summary>
public sealed class GameEventsManager : EventsManagerBase<GameEventsManager>
{
    public GameStartEvent? gameStartEvent;
    public AnyLifeBubbleExpandedEvent? anyLifeBubbleExpanded;
    public CinematicStateEvent? cinematicStateEvent;
    public UpgradedEvent? upgradedEvent;
}
