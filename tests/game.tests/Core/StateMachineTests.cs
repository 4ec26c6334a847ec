/*
 * Checks when a state machine calls its states and in what order. Probe is a state that writes
 * down each lifecycle call, and the two nested machine types close the plain and the pooled
 * generic machine over it. Most tests build an inactive character with two probes, add a machine,
 * set its initial state, activate the object and step the host frame by frame. The recorded call
 * lists are then compared as a whole, so an extra or misplaced call fails too.
 */
using Pellix.FSM;

public class StateMachineTests : IDisposable
{
    readonly GameTestHost host = GameTestHost.StartScene(_ => { });
    public void Dispose() => host.Dispose();

    public sealed class Probe : State
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Runs inside the state's update, after the call is recorded, so a test can switch states
        /// from there.
        /// </summary>
        public Action<Probe>? OnEachUpdate;
        protected override void OnInit() => Calls.Add("init");
        protected override void OnEnter() => Calls.Add("enter");
        protected override void OnUpdate() { Calls.Add("update"); OnEachUpdate?.Invoke(this); }
        protected override void OnExit() => Calls.Add("exit");
    }

    public sealed class Machine : StateMachine<Probe> { }
    public sealed class PooledMachine : StateMachinePooled<Probe> { }

    /// <summary>
    /// The object is returned inactive so that the caller can add a machine and set its initial
    /// state before anything wakes.
    /// </summary>
    static (GameObject go, Probe a, Probe b) Character()
    {
        var go = new GameObject("Character");
        go.SetActive(false);
        return (go, go.AddComponent<Probe>(), go.AddComponent<Probe>());
    }

    [Fact]
    public void The_initial_state_is_entered_on_the_first_frame_not_when_created()
    {
        var (go, a, _) = Character();
        var m = go.AddComponent<Machine>();
        m.initialState = a;
        int changes = 0;
        m.StateChangedEvent.Add(() => changes++);
        go.SetActive(true);
        // Activation already sets the current state, but its first call comes with the first
        // frame.
        Assert.Same(a, m.CurrentState);
        Assert.Empty(a.Calls);
        host.Step(2);
        // The first frame gives init, enter and update, the second just update. Entering the
        // initial state raises no change event.
        Assert.Equal(new[] { "init", "enter", "update", "update" }, a.Calls);
        Assert.Equal(0, changes);
    }

    [Fact]
    public void Init_runs_once_and_changing_to_the_current_state_exits_and_re_enters_it()
    {
        var (go, a, b) = Character();
        var m = go.AddComponent<Machine>();
        m.initialState = a;
        go.SetActive(true);
        host.Step();
        int changes = 0;
        m.StateChangedEvent.Add(() => changes++);
        m.ChangeState(b);
        m.ChangeState(b);
        m.ChangeState(a);
        // The three changes in turn: a to b gives init and enter, b to b gives exit and enter, b
        // to a gives exit. Returning to a enters it without a second init.
        Assert.Equal(new[] { "init", "enter", "exit", "enter", "exit" }, b.Calls);
        Assert.Equal(new[] { "init", "enter", "update", "exit", "enter" }, a.Calls);
        Assert.Equal(3, changes);
    }

    [Fact]
    public void Changing_to_a_missing_state_logs_and_keeps_the_current_one()
    {
        var (go, a, b) = Character();
        var m = go.AddComponent<Machine>();
        m.initialState = a;
        go.SetActive(true);
        host.Step();
        int changes = 0;
        m.StateChangedEvent.Add(() => changes++);
        // The C# reference to b is still not null after this, so the machine must treat a
        // destroyed state as missing just as it does null.
        EngineObject.DestroyImmediate(b);
        using var log = Log.Capture();
        m.ChangeState(null);
        m.ChangeState(b);
        Assert.Same(a, m.CurrentState);
        Assert.DoesNotContain("exit", a.Calls);
        Assert.Equal(0, changes);
        Assert.Equal(2, log.Texts(LogLevel.Warning).Count(t => t.Contains("missing state")));
    }

    [Fact]
    public void A_state_switching_from_its_update_hands_the_frame_over()
    {
        var (go, a, b) = Character();
        var m = go.AddComponent<Machine>();
        m.initialState = a;
        a.OnEachUpdate = _ => m.ChangeState(b);
        go.SetActive(true);
        host.Step(2);
        // In the first frame a updates and switches, which exits it and enters b. The first update
        // of b comes in the second frame, so the two states do not both update in one frame.
        Assert.Equal(new[] { "init", "enter", "update", "exit" }, a.Calls);
        Assert.Equal(new[] { "init", "enter", "update" }, b.Calls);
    }

    [Fact]
    public void A_machine_without_a_state_does_nothing_and_does_not_fail()
    {
        var go = new GameObject("Empty");
        var m = go.AddComponent<Machine>();
        using var log = Log.Capture();
        host.Step(3);
        Assert.Null(m.CurrentState);
        Assert.Empty(log.Texts(LogLevel.Error));
    }

    [Fact]
    public void A_pooled_machine_restarts_from_its_initial_state_a_frame_after_each_reuse()
    {
        var (go, a, b) = Character();
        var m = go.AddComponent<PooledMachine>();
        m.initialState = a;
        go.SetActive(true);
        Assert.False(m.HasBeenStartedOnce);
        host.Step();
        Assert.True(m.HasBeenStartedOnce);
        m.ChangeState(b);
        go.SetActive(false);
        // Clearing after the object is switched off leaves out anything recorded in its first life
        // or by the switch-off.
        a.Calls.Clear();
        b.Calls.Clear();

        go.SetActive(true);
        Assert.Same(a, m.CurrentState);
        host.Step();
        // On reuse the first frame only enters the state and the update follows a frame later,
        // whereas the plain machine does both in its first frame. There is no init, as the probe
        // has had it before.
        Assert.Equal(new[] { "enter" }, a.Calls);
        Assert.Empty(b.Calls);
        host.Step();
        Assert.Equal(new[] { "enter", "update" }, a.Calls);
    }
}
