/// <summary>Starts the event assets it holds, in their order, and clears them when its scene ends.</summary>
public abstract class EventsManagerBase<T> : Behaviour where T : EventsManagerBase<T>
{
    public static T? Instance { get; private set; }

    [NotCopied] public List<GameEventBase> gameEvents = new();

    /// <summary>The event fields of the manager, in declaration order (a field not named here is not started).</summary>
    protected abstract GameEventBase?[] HeldEvents { get; }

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
        foreach (var held in HeldEvents)
            if (held != null) gameEvents.Add(held);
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
}

/// <summary>The scene's events manager; it resolves the static access points of the events it holds.</summary>
public sealed class GameEventsManager : EventsManagerBase<GameEventsManager>
{
    public GameStartEvent? gameStartEvent;
    public AnyLifeBubbleExpandedEvent? anyLifeBubbleExpanded;
    public CinematicStateEvent? cinematicStateEvent;
    public UpgradedEvent? upgradedEvent;

    protected override GameEventBase?[] HeldEvents => [gameStartEvent, anyLifeBubbleExpanded, cinematicStateEvent, upgradedEvent];
}
