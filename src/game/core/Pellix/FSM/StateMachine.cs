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
    public virtual void ChangeState(T? newState)
    {
        // A missing designer state must not leave the character with no state at all.
        if (!EngineObject.Exists(newState))
        {
            Log.Warning($"{name}: ChangeState to a missing state ignored; staying in {Describe(CurrentState)}.");
            return;
        }
        if (EngineObject.Exists(CurrentState)) CurrentState._OnExit();
        CurrentState = newState;
        newState._OnEnter();
        if (StateChangedEvent.HasListeners) StateChangedEvent.Raise();
    }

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

    internal static string Describe(State? s) => EngineObject.Exists(s) ? s.GetType().Name : "no state";
}
