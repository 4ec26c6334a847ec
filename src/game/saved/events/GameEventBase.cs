/// <summary>A shared event asset: senders raise it, receivers register on it, neither knows the other.</summary>
public abstract class GameEventBase
{
    /// <summary>Position in the events manager's start-up order, ascending.</summary>
    public virtual int InitOrder { get; set; }

    public bool isActive;

    /// <summary>A run-once event can be raised once until it is cleared.</summary>
    public abstract bool runOnce { get; }
    public abstract bool hasListener { get; }

    /// <summary>False for a run-once event already raised; otherwise marks the event active.</summary>
    public bool CanRaise
    {
        get
        {
            if (runOnce && isActive) return false;
            isActive = true;
            return true;
        }
    }

    public virtual void Clear() => isActive = false;
    public void ResetActivation() => isActive = false;

    /// <summary>Called by the scene's events manager when it starts.</summary>
    public virtual void OnAwake() { }
}

/// <summary>An event without a payload.</summary>
public class GameEvent : GameEventBase
{
    public readonly Listeners listener = new();

    public override bool runOnce => false;
    public override bool hasListener => listener.HasListeners;

    public virtual void Raise()
    {
        if (CanRaise) listener.Raise();
    }

    public void RegisterListener(Action action) => listener.Add(action);
    public void UnRegisterListener(Action action) => listener.Remove(action);

    public override void Clear()
    {
        base.Clear();
        listener.Clear();
    }
}

/// <summary>An event that hands a value to its listeners.</summary>
public class GameEvent<T> : GameEventBase
{
    public readonly Listeners<T> listener = new();

    public override bool runOnce => false;
    public override bool hasListener => listener.HasListeners;

    public virtual void Raise(T obj)
    {
        if (CanRaise) listener.Raise(obj);
    }

    public void RegisterListener(Action<T> action) => listener.Add(action);
    public void UnRegisterListener(Action<T> action) => listener.Remove(action);

    public override void Clear()
    {
        base.Clear();
        listener.Clear();
    }
}

/// <summary>An event reachable without a reference, through the scene manager's copy of its class.</summary>
public abstract class SimpleGameEvent<T> : GameEvent where T : SimpleGameEvent<T>
{
    public static T? EventObject { get; private set; }

    public static bool IsActive => EventObject?.isActive ?? false;

    public static void Invoke()
    {
        var e = EventObject;
        if (e == null) { Log.Once("unresolved-" + typeof(T).Name, $"{typeof(T).Name} was raised before a events manager resolved it; nobody hears it.", LogLevel.Warning); return; }
        e.Raise();
    }

    public static void Register(Action action) => EventObject?.RegisterListener(action);
    public static void UnRegister(Action action) => EventObject?.UnRegisterListener(action);

    public override void OnAwake()
    {
        EventObject = GameEventsManager.FindEventByType(typeof(T)) as T ?? (T)this;
    }
}

/// <summary>Static access for the typed events that stand alone: Instance, Invoke, Register, UnRegister.</summary>
public abstract class SingletonGameEvent<TSelf, TData> : GameEvent<TData> where TSelf : SingletonGameEvent<TSelf, TData>
{
    public static TSelf? Instance { get; private set; }

    public static void Invoke(TData data)
    {
        var e = Instance;
        if (e == null) { Log.Once("unresolved-" + typeof(TSelf).Name, $"{typeof(TSelf).Name} was raised before a events manager resolved it; nobody hears it.", LogLevel.Warning); return; }
        e.Raise(data);
    }

    public static void Register(Action<TData> f) => Instance?.RegisterListener(f);
    public static void UnRegister(Action<TData> f) => Instance?.UnRegisterListener(f);

    public override void OnAwake()
    {
        Instance = GameEventsManager.FindEventByType(typeof(TSelf)) as TSelf ?? (TSelf)this;
    }
}
