using Pellix.FSM;

/// <summary>A state machine for pooled characters: each re-use restarts from the initial state a frame after it
/// is enabled; being switched off gives it back to its pool first.</summary>
public class StateMachinePooled<T> : PooledComponent where T : State
{
    public T? initialState;
    public readonly Listeners StateChangedEvent = new();

    T? _currentState;
    bool hasBeenStartedOnce;
    bool isRunning;

    public T? CurrentState
    {
        get => _currentState;
        private set => _currentState = value;
    }

    public bool HasBeenStartedOnce => hasBeenStartedOnce;

    public virtual void ChangeState(T? newState) => StateSwitch.Change(this, ref _currentState, newState, StateChangedEvent);

    public void SetInitialState(T? state)
    {
        initialState = state;
        CurrentState = state;
    }

    protected override void OnCreated()
    {
        CurrentState = initialState;
    }

    protected override void OnEnabled()
    {
        // The very first enable is left to the first frame; later ones are re-uses from the pool.
        if (!hasBeenStartedOnce || isRunning) return;
        CurrentState = initialState;
        Invoke(Restart);
    }

    void Restart()
    {
        if (EngineObject.Exists(initialState)) initialState._OnEnter();
        isRunning = true;
    }

    protected override void OnFirstFrame()
    {
        if (EngineObject.Exists(initialState)) initialState._OnEnter();
        hasBeenStartedOnce = true;
        isRunning = true;
    }

    protected override void OnFrame()
    {
        if (isRunning && EngineObject.Exists(CurrentState)) CurrentState._OnUpdate();
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        isRunning = false;
    }
}
