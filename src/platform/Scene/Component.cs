using System.Collections;

namespace Lifebubble.Platform;

/// <summary>Marks a field that a clone must not copy from its template; it keeps its initial value.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute { }

/// <summary>Marks a plain class of designer values (not a shared data asset): every clone gets its own copy.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct, Inherited = true)]
public sealed class DesignDataAttribute : Attribute { }

/// <summary>A piece of behaviour or data on a game object. The engine calls the lifecycle hooks at fixed moments.</summary>
public abstract class Component : EngineObject
{
    internal GameObject? owner;
    internal long creationId;
    internal bool created;        // OnCreated has run
    internal bool enabledState;   // OnEnabled has run without a matching OnDisabled
    internal bool started;        // OnFirstFrame has run
    internal bool queuedForFirstFrame;
    internal HookSet hooks;
    internal List<StepHandle>? runningSteps;
    internal int pendingDelayed;

    public GameObject gameObject => owner ?? throw new InvalidOperationException("Component is not attached.");
    public Transform transform => gameObject.transform;

    /// <summary>Components without an on/off switch count as always enabled.</summary>
    internal virtual bool SelfEnabled => true;

    public bool isActiveAndEnabled => enabledState;

    public string tag => gameObject.tag;
    public bool CompareTag(string t) => gameObject.tag == t;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);

    // Lifecycle hooks. Only the ones a type overrides are ever scheduled.
    protected internal virtual void OnCreated() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnFirstFrame() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnAfterFrame() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnDestroyed() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
}

/// <summary>A component that can be switched on and off and can run step functions and delayed calls.</summary>
public abstract class Behaviour : Component
{
    bool enabledFlag = true;

    internal override bool SelfEnabled => enabledFlag;

    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value) return;
            enabledFlag = value;
            if (isDestroyed || owner == null) return;
            if (value) Lifecycle.TryEnable(this);
            else Lifecycle.Disable(this);
        }
    }

    internal void SetEnabledQuiet(bool value) => enabledFlag = value;

    /// <summary>Starts a step function. Its body runs at once up to its first wait.</summary>
    public StepHandle StartStep(IEnumerator routine) => Engine.Current.Scheduler.Start(this, routine);

    /// <summary>Starts a step function in <paramref name="reuse"/> when that is one of this component's handles that
    /// has ended, else in a new handle; returns the handle it runs in.</summary>
    public StepHandle StartStep(IEnumerator routine, StepHandle? reuse) => Engine.Current.Scheduler.Start(this, routine, reuse);

    /// <summary>Stops a step function; no code after its current wait runs.</summary>
    public void StopStep(StepHandle? handle) => handle?.Stop();

    public void StopAllSteps() => Lifecycle.StopSteps(this);

    /// <summary>Runs the action on the next frame.</summary>
    public void Invoke(Action action) => Engine.Current.Scheduler.Delay(this, action, DelayKind.NextFrame, 0, null);

    /// <summary>Runs the action after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(Action action, float delay) => Engine.Current.Scheduler.Delay(this, action, DelayKind.Seconds, delay, null);

    /// <summary>Runs the action as soon as the condition holds, tested once per frame.</summary>
    public void Invoke(Action action, Func<bool> condition) => Engine.Current.Scheduler.Delay(this, action, DelayKind.Condition, 0, condition);

    public void CancelInvoke(Action action) => Engine.Current.Scheduler.CancelDelayed(this, action);
    public void CancelAllInvoke() => Engine.Current.Scheduler.CancelDelayed(this, null);
    public bool IsInvoking(Action action) => Engine.Current.Scheduler.IsDelayed(this, action);
}
