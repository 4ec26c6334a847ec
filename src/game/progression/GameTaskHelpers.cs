using System.Collections;

/// <summary>Orders the objective steps placed below it: a step may offer its objective only when every step above
/// it has reached its goal.</summary>
public sealed class GameTaskHelpersManager : Behaviour
{
    [NotCopied] public readonly List<GameTaskHelper> helpers = new();

    protected override void OnCreated() => Collect();

    /// <summary>Gathers the steps on this object and below it, in hierarchy order.</summary>
    public void Collect()
    {
        helpers.Clear();
        helpers.AddRange(GetComponentsInChildren<GameTaskHelper>(true));
        for (int i = 0; i < helpers.Count; i++)
        {
            helpers[i].TaskHelpersManager = this;
            helpers[i].OrderIndex = i;
        }
    }

    /// <summary>Index 0 always may; a later one only when every earlier step is finished. An index past the end
    /// is read as the last step.</summary>
    public bool CanExecuteTheTask(int index)
    {
        if (helpers.Count == 0) return true;
        index = Math.Clamp(index, 0, helpers.Count - 1);
        for (int i = 0; i < index; i++)
            if (helpers[i].Exists() && !helpers[i].IsTaskFinished) return false;
        return true;
    }
}

/// <summary>A scene step that drives one objective: it offers it when the world is ready, counts its actions and
/// marks it finished when its goal is already reached.</summary>
public abstract class GameTaskHelper : Behaviour
{
    public TaskInfo? taskInfo;
    /// <summary>The objective that must be finished first.</summary>
    public TaskInfo? lastTask;

    [NotCopied] public GameTaskHelpersManager? TaskHelpersManager;
    [NotCopied] public int OrderIndex;

    [NotCopied] Action? onLastTaskFinished, onTaskInitialized, onTaskFinished;
    [NotCopied] TaskInfo? listenedTask, listenedLast;

    public virtual bool ShowTaskCondition => !TaskHelpersManager.Exists() || TaskHelpersManager.CanExecuteTheTask(OrderIndex);
    public virtual bool IsTaskFinished => taskInfo != null && taskInfo.IsTaskDone;

    protected bool LastTaskDone => lastTask == null || lastTask.IsTaskDone;
    protected static GameTaskHandler? Handler => GameTaskHandler.Instance.Exists() ? GameTaskHandler.Instance : null;
    /// <summary>The objective is the chain's current one.</summary>
    protected bool IsCurrent => taskInfo != null && taskInfo.IsReady && Handler?.CurrentTaskInfo == taskInfo;

    protected override void OnFirstFrame()
    {
        if (taskInfo == null) { Log.Warning($"{name}: an objective step without an objective does nothing."); return; }
        Handler?.RegisterTask(taskInfo);
        if (taskInfo.IsTaskDone) return;
        if (lastTask != null)
        {
            listenedLast = lastTask;
            lastTask.TaskFinishedEvent.Add(onLastTaskFinished ??= OnLastTaskFinished);
        }
        listenedTask = taskInfo;
        taskInfo.TaskInitializedEvent.Add(onTaskInitialized ??= OnTaskInitilazed);
        taskInfo.TaskFinishedEvent.Add(onTaskFinished ??= OnTaskFinished);
        // The chain may have made it current before this step's first frame.
        if (IsCurrent) OnTaskInitilazed();
    }

    protected override void OnDestroyed()
    {
        // The objectives outlive the scene; their lists must not keep this step.
        listenedLast?.TaskFinishedEvent.Remove(onLastTaskFinished);
        if (listenedTask != null)
        {
            listenedTask.TaskInitializedEvent.Remove(onTaskInitialized);
            listenedTask.TaskFinishedEvent.Remove(onTaskFinished);
        }
        listenedLast = listenedTask = null;
    }

    protected abstract void OnTaskInitilazed();
    protected abstract void OnTaskFinished();

    public virtual void OnTaskActionDone(int amount) => taskInfo?.OnDoneAction(amount);

    protected virtual void OnLastTaskFinished() { }

    /// <summary>The goal is reached already: the objective ends done, with no count, not ready and without target.
    /// One that is current is counted up instead, so the chain completes it and moves on; one of the automatic
    /// chain still waiting for its turn is counted full, so at its turn it shows, completes at once and pays.</summary>
    protected void MarkFinished()
    {
        if (taskInfo == null) return;
        if (IsCurrent)
        {
            int missing = Math.Max(1, taskInfo.allActionsCount - taskInfo.AllActionsDoneCount);
            taskInfo.OnDoneAction(missing);
            return;
        }
        if (!taskInfo.IsTaskDone && Handler is { } chain && chain.autoGameTasks.Contains(taskInfo))
        {
            if (!taskInfo.IsCountReached(taskInfo.AllActionsDoneCount)) taskInfo.AllActionsDoneCount = Math.Max(0, taskInfo.allActionsCount);
            return;
        }
        if (!taskInfo.IsTaskDone)
        {
            taskInfo.IsTaskDone = true;
            taskInfo.TaskFinishedEvent.Raise();
            taskInfo.ResetValues();
            taskInfo.IsTaskDone = true;
        }
        else taskInfo.TaskFinishedEvent.Raise();
    }

    /// <summary>Pushes the objective; it becomes current at once when asked, or when nothing else is under way.</summary>
    protected void Push(bool force)
    {
        var handler = Handler;
        if (handler == null || taskInfo == null) return;
        handler.AddForceTask(taskInfo, force || !handler.HasCurrentObjective);
    }

    /// <summary>The camera's visit when the objective becomes current.</summary>
    protected void Focus(Transform? target, float focusTime, float delay, bool precise, bool cutInput, bool back)
    {
        if (!CameraBehaviourSystem.Instance.Exists() || !target.Exists()) return;
        Focus(new CameraFocusData(target, focusTime, delay, precise, cutInput, back));
    }

    /// <summary>The visit waits while the player fights: a camera gone elsewhere with the controls would leave him
    /// standing under the blows. An objective no longer current by then is not shown.</summary>
    protected void Focus(CameraFocusData focus) => StartStep(FocusOutOfFight(focus));

    IEnumerator FocusOutOfFight(CameraFocusData focus)
    {
        // The wait before the visit is waited here, so the fight is judged as the camera would go.
        if (focus.delay > 0f) yield return Wait.Seconds(focus.delay);
        focus.delay = 0f;
        while (PlayerFighting) yield return null;
        var cam = CameraBehaviourSystem.Instance;
        if (IsCurrent && cam.Exists() && focus.target.Exists()) cam.AddFocusTarget(focus);
    }

    static bool PlayerFighting => PlayerAssets.Shared.PlayerProvider.PlayerController is { } p && p.IsAlive
        && (p.CurrentState is PlayerState_Attack || (p.AttackableDetector.Exists() && p.AttackableDetector.AttackablesInSensAreaCount > 0));

    /// <summary>After the end of the frame and the next physics step, so areas and spots have settled.</summary>
    protected IEnumerator AfterSettling(Action then)
    {
        yield return Wait.EndOfFrame;
        yield return Wait.PhysicsStep;
        then();
    }
}

/// <summary>An objective to unlock a spot: offered once the spot shows, counted when it unlocks.</summary>
public class GameTaskHelper_Unlocking : GameTaskHelper
{
    public Unlocker_Resource? unlocker;
    public bool forceSetTask;

    [NotCopied] protected bool hasTaskBeenAdded;
    [NotCopied] Action? onActivation, onUnlocked;
    [NotCopied] Unlocker_Resource? listened;

    public override bool IsTaskFinished => unlocker.Exists() && unlocker.Data.IsUnlocked;

    public override bool ShowTaskCondition => base.ShowTaskCondition && LastTaskDone && unlocker.Exists()
        && (unlocker.IsActive || (unlocker is Unlocker_Resource_Buildable b && b.ResourceData is UnlockerData_Resource_Buildable d
                                  && d.buildable.Exists() && d.buildable.IsBuildable && !d.buildable.IsBuildingDone));

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        if (!unlocker.Exists()) { Log.Warning($"{name}: an unlocking objective without its spot does nothing."); return; }
        listened = unlocker;
        unlocker.activationEvent.Add(onActivation ??= Check);
        unlocker.onUnlockedEvent.Add(onUnlocked ??= OnUnlocked);
        StartStep(AfterSettling(Check));
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (listened.Exists())
        {
            listened.activationEvent.Remove(onActivation);
            listened.onUnlockedEvent.Remove(onUnlocked);
        }
        listened = null;
    }

    protected override void OnLastTaskFinished() => Check();

    void Check()
    {
        if (taskInfo == null) return;
        if (IsTaskFinished) { MarkFinished(); return; }
        if (!hasTaskBeenAdded) OnCheckforTask();
    }

    protected virtual void OnCheckforTask()
    {
        if (ShowTaskCondition) AddTask(false);
    }

    public virtual void AddTask(bool force)
    {
        if (!ShowTaskCondition || taskInfo == null) return;
        hasTaskBeenAdded = true;
        Push(force || forceSetTask);
    }

    void OnUnlocked()
    {
        if (taskInfo == null || taskInfo.IsTaskDone) return;
        if (IsCurrent) OnTaskActionDone(1);
        else MarkFinished();
    }

    protected override void OnTaskInitilazed()
    {
        if (taskInfo == null || !unlocker.Exists()) return;
        taskInfo.Target = unlocker.transform;
        Focus(unlocker.transform, 2f, 1f, false, true, true);
    }

    protected override void OnTaskFinished() { }
}

public sealed class GameTaskHelper_W1_UnlockBridge : GameTaskHelper_Unlocking { }
public sealed class GameTaskHelper_W1_UnlockTheMaterialProducer : GameTaskHelper_Unlocking { }
public sealed class GameTaskHelper_W1_UnlockTheSawmill : GameTaskHelper_Unlocking { }

/// <summary>A scripted scene that can be played and heard to end (the barn's request).</summary>
public interface ICinematicSequence
{
    void PlaySequence(int index, Action onFinished);
}

/// <summary>The barn's objective: with a scene, the first offer plays it once and pushes the objective when it
/// ends; the camera is the scene's, so it does not move on becoming current.</summary>
public sealed class GameTaskHelper_W1_UnlockTheBarn : GameTaskHelper_Unlocking
{
    public ICinematicSequence? sequenceContainer;
    [NotCopied] bool cinematicPlayed;

    public override void AddTask(bool force)
    {
        if (sequenceContainer == null) { base.AddTask(force); return; }
        if (cinematicPlayed || !ShowTaskCondition) return;
        cinematicPlayed = true;
        hasTaskBeenAdded = true;
        sequenceContainer.PlaySequence(0, () => { if (this.Exists()) Push(true); });
    }

    protected override void OnTaskInitilazed()
    {
        if (sequenceContainer == null) base.OnTaskInitilazed();
        else if (taskInfo != null && unlocker.Exists()) taskInfo.Target = unlocker.transform;
    }
}

/// <summary>An objective to grow a well's bubble past one of its steps.</summary>
public sealed class GameTaskHelepr_W1_ExpandBubble : GameTaskHelper
{
    public SavableDemandInfo.DataContainer? bubbleDemanderData;
    public int demandIndex;
    public bool forceSetTask;
    public float StartDelay;

    [NotCopied] bool hasTaskBeenAdded;
    [NotCopied] LifeBubbleExpandedEvent? listenedExpansion;
    [NotCopied] Action<int>? onExpanded;
    [NotCopied] Action? push;

    BubbleDemander? Demander => bubbleDemanderData?.BubbleDemander is { } d && d.Exists() ? d : null;

    public override bool ShowTaskCondition => base.ShowTaskCondition && LastTaskDone && Demander is { } d
        && d.IsInGreenArea && d.CurrentDemandIndex == demandIndex;

    public override bool IsTaskFinished => Demander is { } d && d.IsInGreenArea && d.CurrentDemandIndex > demandIndex;

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        if (taskInfo == null || taskInfo.IsTaskDone) return;
        var d = Demander;
        if (d != null) taskInfo.Target = d.transform;
        StartStep(AfterSettling(Check));
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        StopListening();
    }

    protected override void OnLastTaskFinished() => Check();

    void Check()
    {
        if (taskInfo == null || taskInfo.IsTaskDone) return;
        if (IsTaskFinished) { MarkFinished(); return; }
        var d = Demander;
        if (d == null || !ShowTaskCondition) return;
        if (listenedExpansion == null && d.LifeBubbleExpandedEvent != null)
        {
            listenedExpansion = d.LifeBubbleExpandedEvent;
            listenedExpansion.RegisterListener(onExpanded ??= OnExpanded);
        }
        if (hasTaskBeenAdded) return;
        hasTaskBeenAdded = true;
        push ??= () => { if (ShowTaskCondition) Push(forceSetTask); };
        if (StartDelay > 0f) Invoke(push, StartDelay);
        else push();
    }

    void OnExpanded(int newIndex)
    {
        if (taskInfo == null || taskInfo.IsTaskDone) return;
        if (newIndex > demandIndex)
        {
            if (IsCurrent) OnTaskActionDone(1);
            else MarkFinished();
        }
        else if (ShowTaskCondition) Push(forceSetTask);
    }

    void StopListening()
    {
        if (listenedExpansion != null && onExpanded != null) listenedExpansion.UnRegisterListener(onExpanded);
        listenedExpansion = null;
    }

    protected override void OnTaskInitilazed()
    {
        var d = Demander;
        if (taskInfo == null || d == null) return;
        taskInfo.Target = d.transform;
        Focus(d.transform, 2f, 1f, false, true, true);
    }

    protected override void OnTaskFinished()
    {
        if (taskInfo != null && taskInfo.IsTaskDone) StopListening();
    }
}

/// <summary>An objective that shows the player a place: the camera goes there, and its return counts it.</summary>
public sealed class GameTaskHelper_W1_PanTo : GameTaskHelper
{
    public Transform? target;
    public float panTime = 3f;
    public float delay = 0.5f;
    public bool forceSetTask;
    public bool cutInput = true;
    public bool prciseFollow;
    public bool panBack = true;

    [NotCopied] bool hasTaskBeenAdded;
    [NotCopied] Action? onFocusEnded;
    [NotCopied] CameraFocusData? focus;

    public override bool ShowTaskCondition => base.ShowTaskCondition && LastTaskDone;

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        if (taskInfo == null || taskInfo.IsTaskDone) return;
        StartStep(AfterSettling(Check));
    }

    protected override void OnLastTaskFinished() => Check();

    void Check()
    {
        if (taskInfo == null || taskInfo.IsTaskDone || hasTaskBeenAdded || !ShowTaskCondition) return;
        hasTaskBeenAdded = true;
        Push(forceSetTask);
    }

    protected override void OnTaskInitilazed()
    {
        var cam = CameraBehaviourSystem.Instance;
        if (taskInfo == null || !target.Exists()) return;
        taskInfo.Target = target;
        if (!cam.Exists())
        {
            // Nothing to look with: the look is as good as had.
            Invoke(() => { if (IsCurrent) OnTaskActionDone(1); });
            return;
        }
        focus = new CameraFocusData(target, panTime, delay, prciseFollow, cutInput, panBack);
        focus.FucuseEndedEvent.Add(onFocusEnded ??= OnFocusEnded);
        Focus(focus);
    }

    void OnFocusEnded()
    {
        focus?.FucuseEndedEvent.Remove(onFocusEnded);
        focus = null;
        if (IsCurrent) OnTaskActionDone(1);
    }

    protected override void OnTaskFinished() { }
}
