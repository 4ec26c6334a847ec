using System.Collections;

/// <summary>
/// The chain of objectives: one current objective at a time, taken from the pushed ones first and then from the
/// automatic list in order; it counts actions, stores each objective as done, offers its cash reward and moves on.
/// All progress is per world and stored as it happens.
/// </summary>
public sealed class GameTaskHandler : Behaviour
{
    public static GameTaskHandler? Instance { get; private set; }

    public List<TaskInfo> autoGameTasks = new();
    /// <summary>How long an offered reward waits to be taken once the player can see it.</summary>
    public float rewardTimeOutSeconds = 8f;
    /// <summary>An objective without a reward: the chain moves on this long after its offer would have been made.</summary>
    public float noRewardWaitSeconds = 0.5f;
    /// <summary>A reward nobody shows (no panel in the scene) starts its time-out after this long anyway.</summary>
    public float rewardShowFallbackSeconds = 3f;

    [NotCopied] public readonly Queue<TaskInfo> forceTasks = new();
    [NotCopied] TaskInfo? current;
    [NotCopied] bool currentStarted;
    [NotCopied] TaskInfo? offer;
    [NotCopied] bool offerShown;
    [NotCopied] WaitSeconds? waitForSeconds;
    [NotCopied] StepHandle? rewardTimeOutCoroutine;
    [NotCopied] bool isFocusedOnTarget;
    [NotCopied] bool chainEnded;

    [NotCopied] Action<TaskInfo>? startTaskStep;
    [NotCopied] Action<TaskInfo, int>? onTaskAction;
    [NotCopied] Action? raiseReward, endFocus;

    public readonly Listeners<TaskInfo> OnTaskChanged = new();
    public readonly Listeners<int> OnTaskActionEvent = new();
    public readonly Listeners OnRewardEvent = new();
    public readonly Listeners<int> OnRewardedEvent = new();
    public readonly Listeners OnRewardTimedOut = new();
    /// <summary>Every objective is done and nothing more is pushed.</summary>
    public readonly Listeners OnChainEnded = new();

    readonly CachedKey indexKey = new(), pendingKey = new();

    public TaskInfo? CurrentTaskInfo => current;
    public int AllActionsCount => current?.AllActionsCount ?? 0;
    public int AllActionsDoneCount => current?.AllActionsDoneCount ?? 0;
    /// <summary>A completed objective's reward is waiting to be taken or to time out.</summary>
    public bool IsRewardPending => offer != null;
    public TaskInfo? OfferedTask => offer;
    public bool IsChainEnded => chainEnded;
    /// <summary>Something is being worked on or rewarded.</summary>
    public bool HasCurrentObjective => offer != null || (current != null && !current.IsTaskDone);
    public bool IsCurrentStarted => currentStarted;

    /// <summary>How many automatic objectives have been completed in this world.</summary>
    public int CurrentAutoTaskIndex
    {
        get => Math.Max(0, PrefsStore.GetInt(indexKey.Get(TaskInfo.keyPrefix, "Index")));
        private set => PrefsStore.SetInt(indexKey.Get(TaskInfo.keyPrefix, "Index"), Math.Max(0, value));
    }

    // The objective whose reward was offered when the game stopped: offered again at the next start.
    string PendingKey => pendingKey.Get(TaskInfo.keyPrefix, "RewardPending");

    protected override void OnCreated()
    {
        Instance = this;
        startTaskStep = StartTaskStep;
        onTaskAction = OnTaskAction;
        raiseReward = RaiseReward;
        endFocus = () => isFocusedOnTarget = false;
        foreach (var task in autoGameTasks)
            if (task != null && !task.IsTaskDone) task.IsReady = false;
    }

    protected override void OnFirstFrame()
    {
        waitForSeconds = Wait.Seconds(noRewardWaitSeconds);
        EndReport.Contributors.Remove(Report);
        EndReport.Contributors.Add(Report);
        if (ResumePendingReward()) return;
        SetStepData();
    }

    protected override void OnDestroyed()
    {
        if (current != null && current.IsReady) EmptyTask(current);
        forceTasks.Clear();
        OnRewardEvent.Clear();
        EndReport.Contributors.Remove(Report);
        if (Instance == this) Instance = null;
    }

    /// <summary>Tells the chain an objective exists that steps push, so a reward left pending for it is found again.</summary>
    public void RegisterTask(TaskInfo task)
    {
        if (task != null && !known.Contains(task)) known.Add(task);
    }

    [NotCopied] readonly List<TaskInfo> known = new();

    bool ResumePendingReward()
    {
        string pendingTask = PrefsStore.GetString(PendingKey);
        if (pendingTask.Length == 0) return false;
        var task = Find(pendingTask);
        if (task == null || !task.IsTaskDone || task.actionRewardAmount <= 0)
        {
            PrefsStore.DeleteKey(PendingKey);
            return false;
        }
        Log.Info($"Objective {task.key} was completed before the last stop; its reward is offered again.");
        current = task;
        currentStarted = true;
        BeginOffer(task);
        return true;
    }

    TaskInfo? Find(string key)
    {
        foreach (var t in autoGameTasks) if (t != null && t.key == key) return t;
        foreach (var t in known) if (t.key == key) return t;
        return null;
    }

    // --- picking ------------------------------------------------------------------------------------

    /// <summary>Makes the next objective current: the oldest pushed one, else the first automatic one not done.</summary>
    public void SetStepData()
    {
        TaskInfo? next = null;
        while (forceTasks.Count > 0)
        {
            var pushed = forceTasks.Dequeue();
            if (pushed != null && !pushed.IsTaskDone) { next = pushed; break; }
        }
        if (next == null)
            foreach (var task in autoGameTasks)
                if (task != null && !task.IsTaskDone) { next = task; break; }
        if (next == null)
        {
            if (current == null || current.IsTaskDone) EndChain();
            return;
        }
        chainEnded = false;
        current = next;
        currentStarted = false;
        next.IsReady = true;
        next.StartTaskEvent.Remove(startTaskStep!);
        next.StartTaskEvent.Add(startTaskStep!);
        next.TaskActionDoneEvent.Remove(onTaskAction!);
        next.TaskActionDoneEvent.Add(onTaskAction!);
        next.TaskInitializedEvent.Raise();
        // A listener may already have moved the chain on.
        if (current == next && next.autoPlayStep) StartTaskStep(next);
    }

    void EndChain()
    {
        if (chainEnded) return;
        chainEnded = true;
        Log.Info("Every objective of this world is done.");
        OnChainEnded.Raise();
    }

    void StartTaskStep(TaskInfo task)
    {
        if (task != current || task.IsTaskDone || currentStarted) return;
        currentStarted = true;
        OnTaskChanged.Raise(task);
        int done = task.AllActionsDoneCount;
        if (task.IsCountReached(done)) OnTaskAction(task, done);
    }

    // --- counting and completing --------------------------------------------------------------------

    void OnTaskAction(TaskInfo task, int count)
    {
        if (task != current || task.IsTaskDone || !currentStarted) return;
        OnTaskActionEvent.Raise(count);
        if (!task.IsCountReached(count)) return;

        task.IsTaskDone = true;
        // Offered before its steps hear it finished: a step that pushes its own objective then must queue it.
        offer = task;
        EmptyTask(task);
        if (autoGameTasks.Contains(task)) CurrentAutoTaskIndex = CurrentAutoTaskIndex + 1;
        BeginOffer(task);
    }

    void BeginOffer(TaskInfo task)
    {
        offer = task;
        offerShown = false;
        if (task.actionRewardAmount > 0) PrefsStore.SetString(PendingKey, task.key);
        CancelInvoke(raiseReward!);
        Invoke(raiseReward!, 0.1f);
    }

    void RaiseReward()
    {
        if (offer == null) return;
        var task = offer;
        OnRewardEvent.Raise();
        if (offer != task) return;
        StopStep(rewardTimeOutCoroutine);
        // Without a reward nothing is shown: the chain moves on after the short wait.
        rewardTimeOutCoroutine = task.actionRewardAmount > 0
            ? StartStep(TimeOut(task, Wait.Seconds(rewardShowFallbackSeconds)))
            : StartStep(TimeOut(task, waitForSeconds ?? Wait.Seconds(noRewardWaitSeconds)));
    }

    /// <summary>The reward is on screen: from now the player has the whole time-out to take it.</summary>
    public void NotifyRewardShown()
    {
        if (offer == null || offerShown) return;
        offerShown = true;
        StopStep(rewardTimeOutCoroutine);
        rewardTimeOutCoroutine = StartStep(TimeOut(offer, Wait.Seconds(rewardTimeOutSeconds)));
    }

    IEnumerator TimeOut(TaskInfo task, Wait wait)
    {
        yield return wait;
        if (offer != task) yield break;
        EndOffer();
        OnRewardTimedOut.Raise();
        ContinueChain();
    }

    /// <summary>The player took the reward: only while one is offered, once.</summary>
    public void OnRewarded()
    {
        if (offer == null) return;
        int amount = Math.Max(0, offer.actionRewardAmount);
        EndOffer();
        OnRewardedEvent.Raise(amount);
        ContinueChain();
    }

    void EndOffer()
    {
        offer = null;
        offerShown = false;
        StopStep(rewardTimeOutCoroutine);
        rewardTimeOutCoroutine = null;
        CancelInvoke(raiseReward!);
        if (PrefsStore.HasKey(PendingKey)) PrefsStore.DeleteKey(PendingKey);
    }

    void ContinueChain()
    {
        if (forceTasks.Count == 0 && CurrentAutoTaskIndex >= autoGameTasks.Count && AllAutoDone())
        {
            EndChain();
            return;
        }
        if (current == null || current.IsTaskDone) SetStepData();
    }

    bool AllAutoDone()
    {
        foreach (var t in autoGameTasks)
            if (t != null && !t.IsTaskDone) return false;
        return true;
    }

    /// <summary>Lets go of an objective: it stops being current and its steps hear it finished.</summary>
    void EmptyTask(TaskInfo task)
    {
        task.StartTaskEvent.Remove(startTaskStep!);
        task.TaskActionDoneEvent.Remove(onTaskAction!);
        task.IsReady = false;
        if (task == current) currentStarted = false;
        task.TaskFinishedEvent.Raise();
    }

    // --- pushing ------------------------------------------------------------------------------------

    /// <summary>Pushes an objective; with <paramref name="forceSet"/> it becomes current at once, the current one
    /// going back with its progress kept.</summary>
    public void AddForceTask(TaskInfo task, bool forceSet)
    {
        if (task == null || task.IsTaskDone || task.IsReady || forceTasks.Contains(task)) return;
        RegisterTask(task);
        forceTasks.Enqueue(task);
        if (forceSet)
        {
            if (current != null && !current.IsTaskDone && current.IsReady) EmptyTask(current);
            SetStepData();
            return;
        }
        // Nothing under way and nothing offered: the pushed one need not wait for a completion that will not come.
        if (!HasCurrentObjective) SetStepData();
    }

    // --- camera -------------------------------------------------------------------------------------

    /// <summary>Shows the current objective's target, unless a page is open, the camera is busy or a scene plays.
    /// Returns whether the camera goes.</summary>
    public bool FocuOnTarget()
    {
        var cam = CameraBehaviourSystem.Instance;
        if (GameUIPanelsManager.IsAnyPanelActive || !cam.Exists() || cam.IsChangingFocus || isFocusedOnTarget
            || current == null || !current.Target.Exists() || CinematicStateEvent.IsActive) return false;
        isFocusedOnTarget = true;
        cam.AddFocusTarget(new CameraFocusData(current.Target, 1.2f, 0f, false, true, true));
        Invoke(endFocus!, 2.7f);
        return true;
    }

    public bool IsFocusedOnTarget => isFocusedOnTarget;

    void Report(Dictionary<string, object?> fields)
    {
        fields["objective"] = new Dictionary<string, object?>
        {
            ["current"] = current?.key,
            ["done"] = current?.AllActionsDoneCount ?? 0,
            ["total"] = current?.allActionsCount ?? 0,
            ["rewardPending"] = offer?.key,
            ["completed"] = CurrentAutoTaskIndex,
            ["ended"] = chainEnded,
        };
    }
}
