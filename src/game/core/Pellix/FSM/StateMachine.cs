namespace Pellix.FSM;

/// <summary>Forwards the frame to its current state; states switch by calling <see cref="ChangeState"/>.</summary>
public class StateMachine<T> : Behaviour where T : State
{
    public T? initialState;
    public readonly Listeners StateChangedEvent = new();

    T? _currentState;

    public T? CurrentState
    {
        get => _currentState;
        private set => _currentState = value;
    }

    /// <summary>Exits the current state (even when it is the new one), enters the new one and tells listeners.</summary>
    public virtual void ChangeState(T? newState) => StateSwitch.Change(this, ref _currentState, newState, StateChangedEvent);

    /// <summary>Sets the starting state before the first frame, without entering it.</summary>
    public void SetInitialState(T? state)
    {
        initialState = state;
        CurrentState = state;
    }

    protected override void OnCreated()
    {
        CurrentState = initialState;
    }

    protected override void OnFirstFrame()
    {
        if (EngineObject.Exists(initialState)) initialState._OnEnter();
    }

    protected override void OnFrame()
    {
        if (EngineObject.Exists(CurrentState)) CurrentState._OnUpdate();
    }

    internal static string Describe(State? s) => StateSwitch.Describe(s);
}

/// <summary>The one rule for switching states, shared by the plain and the pooled machines.</summary>
internal static class StateSwitch
{
    /// <summary>Exits the current state (even when it is the new one), enters the new one and tells listeners.</summary>
    public static void Change<T>(Behaviour machine, ref T? current, T? next, Listeners changed) where T : State
    {
        // A missing designer state must not leave the character with no state at all.
        if (!EngineObject.Exists(next))
        {
            Log.Warning($"{machine.name}: ChangeState to a missing state ignored; staying in {Describe(current)}.");
            return;
        }
        if (EngineObject.Exists(current)) current._OnExit();
        current = next;
        next._OnEnter();
        if (changed.HasListeners) changed.Raise();
    }

    public static string Describe(State? s) => EngineObject.Exists(s) ? s.GetType().Name : "no state";
}
