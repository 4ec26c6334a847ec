/// <summary>A value the game keeps: a data asset that loads itself when a scene starts and saves on every change.</summary>
public abstract class GameResource
{
    /// <summary>Position in the manager's start-up order, ascending.</summary>
    public virtual int InitOrder { get; set; }

    /// <summary>The store key; empty for resources that are not stored under a key of their own.</summary>
    public abstract string PrefsKey { get; }

    public abstract void ClearEvents();

    /// <summary>Loads the value; called by the manager when the scene starts.</summary>
    public abstract void OnAwake();
}

/// <summary>A typed game resource: every write saves and tells the listeners, even when the value is the same.</summary>
public abstract class GameResource<T> : GameResource
{
    public T defaultValue = default!;
    public readonly Listeners<T> listener = new();
    protected T _value = default!;

    public virtual T value
    {
        get => _value;
        set
        {
            T previous = _value;
            _value = value;
            SaveValue();
            OnValueChanged(previous, value);
            listener.Raise(value);
        }
    }

    protected abstract T LoadValue();
    protected abstract void SaveValue();
    protected virtual void OnValueChanged(T previousVal, T newVal) { }

    public void RegisterListener(Action<T> action) => listener.Add(action);
    public void UnRegisterListener(Action<T> action) => listener.Remove(action);

    public override void ClearEvents() => listener.Clear();

    public override void OnAwake() => _value = LoadValue();
}

/// <summary>A game resource with one static access point per class, bound to the scene's instance.</summary>
public abstract class SimpleGameResource<T1, T2> : GameResource<T2> where T1 : SimpleGameResource<T1, T2>
{
    static bool warnedRead, warnedWrite;

    public static T1? ResourceObject { get; private set; }

    public static T2 Value
    {
        get
        {
            var r = ResourceObject;
            if (r != null) return r.value;
            if (!warnedRead)
            {
                warnedRead = true;
                Log.Warning($"{typeof(T1).Name} is not in this scene's resource manager; reading it gives the default.");
            }
            return default!;
        }
        set
        {
            var r = ResourceObject;
            if (r != null) { r.value = value; return; }
            if (!warnedWrite)
            {
                warnedWrite = true;
                Log.Warning($"{typeof(T1).Name} is not in this scene's resource manager; the write of {value} is dropped.");
            }
        }
    }

    public static void Register(Action<T2> action) => ResourceObject?.RegisterListener(action);
    public static void UnRegister(Action<T2> action) => ResourceObject?.UnRegisterListener(action);

    public override void OnAwake()
    {
        ResourceObject = GameResourceManager.FindEventByType(typeof(T1)) as T1;
        warnedRead = warnedWrite = false;
        base.OnAwake();
    }

    /// <summary>Forgets the bound instance (a fresh run in tests).</summary>
    internal static void Unbind() => ResourceObject = null;
}
