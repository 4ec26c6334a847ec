/// <summary>What a tutorial step needs of the objective it drives. The objective chain implements it; until it
/// exists a step's objective is left empty and the step guides the player all the same.</summary>
public interface ITutorialObjective
{
    /// <summary>Marked by a step that pushes its objective itself, so the chain does not.</summary>
    bool IsReady { get; set; }
    /// <summary>This objective is the one shown now.</summary>
    bool IsCurrent { get; }
    /// <summary>Already completed and stored; a step restarted after a quit does not wait for it.</summary>
    bool IsDone { get; }
    Transform? Target { get; set; }
    int AllActionsCount { get; set; }
    void RaiseStartTask();
    /// <summary>Counts one action toward the objective.</summary>
    void CountAction();
    void ResetValues();
    /// <summary>Makes it current now, whatever comes before it.</summary>
    void ForceSet();
}

/// <summary>An objective of the chain as a step drives it. While the step is still to run the chain waits for the
/// step to start the objective; once the step has ended the objective goes back to the chain, so one counted
/// before its turn still starts and completes when its turn comes.</summary>
public sealed class TaskObjective : ITutorialObjective
{
    public readonly TaskInfo task;

    public TaskObjective(TaskInfo task) => this.task = task;

    static GameTaskHandler? Chain => GameTaskHandler.Instance.Exists() ? GameTaskHandler.Instance : null;

    public bool IsReady { get => task.IsReady; set => task.IsReady = value; }
    public bool IsCurrent => task.IsReady && !task.IsTaskDone && Chain?.CurrentTaskInfo == task;
    public bool IsDone => task.IsTaskDone;
    public Transform? Target { get => task.Target; set => task.Target = value; }
    public int AllActionsCount { get => task.AllActionsCount; set => task.AllActionsCount = value; }
    public void RaiseStartTask() => task.StartTaskEvent.Raise(task);
    public void CountAction() => task.OnDoneAction(1);
    public void ResetValues() => task.ResetValues();
    public void ForceSet() => Chain?.AddForceTask(task, true);

    /// <summary>The step that drives it is still to run: the chain leaves starting it to the step.</summary>
    public void TakeOver() => task.autoPlayStep = false;

    /// <summary>The step is over: the chain starts the objective itself again.</summary>
    public void HandBack()
    {
        if (task.autoPlayStep) return;
        task.autoPlayStep = true;
        // Current and waiting for a start that no step will give now.
        if (IsCurrent && Chain is { IsCurrentStarted: false }) RaiseStartTask();
    }
}
