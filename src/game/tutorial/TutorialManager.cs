using System.Collections;

/// <summary>Runs the world's tutorial steps in list order: only the first one not yet done runs, each is stored
/// done in this world when it ends, and the guidance is hidden between them.</summary>
public sealed class TutorialManager : Behaviour
{
    public static TutorialManager? Instance { get; private set; }

    public string tutorialPrefsKey = "Tutorial";
    public TutorialDrawer? tutorialDrawer;
    public bool disable;
    public List<TutorialBase> tutorialSteps = new();

    public readonly Listeners<TutorialBase> TutorialStepStartEvent = new();
    public readonly Listeners<TutorialBase> TutorialStepEndEvent = new();

    [NotCopied] TutorialBase? currentStep;
    [NotCopied] bool stepEnded;
    [NotCopied] Action? onStepDone;
    readonly CachedKey availableKey = new();

    public bool Disable { get => disable; set => disable = value; }
    public TutorialBase? CurrentStep => currentStep;

    /// <summary>The world's tutorial still has steps to run.</summary>
    public bool IsTutorialAvailable
    {
        get => PrefsStore.GetBool(availableKey.Get(tutorialPrefsKey), true);
        set => PrefsStore.SetBool(availableKey.Get(tutorialPrefsKey), value);
    }

    /// <summary>How many of the steps are stored done in this world.</summary>
    public int StepsDone
    {
        get
        {
            int n = 0;
            foreach (var s in tutorialSteps)
                if (s.Exists() && !s.myHelper.IsThisAvailable) n++;
            return n;
        }
    }

    protected override void OnCreated() => Instance = this;

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnFirstFrame() => StartStep(Begin());

    IEnumerator Begin()
    {
        yield return Wait.EndOfFrame;
        if (disable || !IsTutorialAvailable) yield break;
        tutorialDrawer?.SetTutorialGraphic(false);
        StartTutorial(GetLastAvailableStep());
    }

    /// <summary>The first step still to run, or none; with none left the whole tutorial is stored done.</summary>
    public TutorialBase? GetLastAvailableStep()
    {
        foreach (var s in tutorialSteps)
            if (s.Exists() && s.myHelper.IsThisAvailable) return s;
        IsTutorialAvailable = false;
        return null;
    }

    /// <summary>Runs a step, then the next one available, until none is left.</summary>
    public void StartTutorial(TutorialBase? step)
    {
        if (step == null || disable) return;
        StartStep(Walk(step));
    }

    // A step that ends at once (its condition already met after a restart) hands over on the next frame
    // instead of starting the next one from inside its own end.
    IEnumerator Walk(TutorialBase? step)
    {
        onStepDone ??= () => stepEnded = true;
        while (step != null && !disable)
        {
            currentStep = step;
            stepEnded = false;
            step.Play(onStepDone);
            while (!stepEnded)
            {
                if (!step.Exists() || !step.isActiveAndEnabled) { currentStep = null; yield break; }
                yield return Wait.EndOfFrame;
            }
            currentStep = null;
            yield return null;
            step = GetLastAvailableStep();
        }
    }
}

/// <summary>One tutorial step: its guidance settings, where the arrow starts, the targets it visits in order,
/// and its own step function.</summary>
public abstract class TutorialBase : Behaviour
{
    public TutorialHelper myHelper = new();
    public Transform? originTr;
    public Transform[] targestTr = Array.Empty<Transform>();
    public AnalyticsEvent<string>? analyticsEvent;
    public AnalyticsEventTerm<string>? term;

    [NotCopied] StepHandle? running;
    [NotCopied] bool inputTaken;
    [NotCopied] CameraFocusData? openFocus;

    public Transform? currentTarget
    {
        get
        {
            var t = targestTr;
            if (t == null || t.Length == 0) return null;
            var tr = t[Math.Clamp(myHelper.targetIndex, 0, t.Length - 1)];
            return tr.Exists() ? tr : null;
        }
    }

    protected static TutorialManager? Manager => TutorialManager.Instance;
    protected static TutorialDrawer? Drawer => TutorialManager.Instance?.tutorialDrawer;
    public bool IsRunning => running is { IsRunning: true };

    /// <summary>The step's own work, run to its end.</summary>
    public abstract IEnumerator TutorialProcess();

    /// <summary>The objective of the chain this step drives, if any.</summary>
    public virtual ITutorialObjective? Objective => null;

    /// <summary>Runs the step with the framework's start and end work, then calls <paramref name="onDone"/>.</summary>
    public void Play(Action? onDone)
    {
        if (IsRunning) return;
        running = StartStep(Run(onDone));
    }

    IEnumerator Run(Action? onDone)
    {
        var manager = Manager;
        manager?.TutorialStepStartEvent.Raise(this);
        myHelper.targetIndex = 0;
        Drawer?.SetTutorialGraphic(false);
        myHelper.IsStepLive = true;
        myHelper.TutorialStepStartedEvent.Raise(myHelper);

        yield return TutorialProcess();

        myHelper.TutorialStepCompletedEvent.Raise(myHelper);
        HideTutorial();
        myHelper.IsThisAvailable = false;
        manager?.TutorialStepEndEvent.Raise(this);
        myHelper.IsStepLive = false;
        GiveInputBack();
        StopStep(objectiveStarter);
        OnStepEnded();
        (Objective as TaskObjective)?.HandBack();
        if (term != null && analyticsEvent != null) analyticsEvent.SendDesignEvent(term);
        running = null;
        onDone?.Invoke();
    }

    /// <summary>What the step set up when it began, undone however it ends.</summary>
    protected virtual void OnStepEnded() { }

    protected override void OnDisabled()
    {
        if (!myHelper.IsStepLive) return;
        // Left in the middle (scene left, app quit): not stored done, so it runs again from its start next time.
        StopStep(running);
        running = null;
        myHelper.IsStepLive = false;
        HideTutorial();
        GiveInputBack();
        OnStepEnded();
    }

    // --- guidance ---------------------------------------------------------------------------------

    /// <summary>Shows the guidance from the origin to the target; with no target, nothing is drawn.</summary>
    public void DrawTutorial(Transform? target)
    {
        var d = Drawer;
        if (d == null) return;
        if (!target.Exists()) { HideTutorial(); return; }
        d.SetDrawingCondition(true);
        d.SetHelper(myHelper);
        d.SetOriginAndTarget(originTr, target);
    }

    public void HideTutorial()
    {
        var d = Drawer;
        if (d == null) return;
        d.SetDrawingCondition(false);
        d.SetTutorialGraphic(false);
    }

    /// <summary>Moves on to the next target once the current one is reached.</summary>
    public bool CheckForTarget()
    {
        var t = targestTr;
        var now = currentTarget;
        if (now == null || !originTr.Exists() || myHelper.targetIndex + 1 >= t.Length) return false;
        if (Vector3.Distance(originTr.position, now.position) > myHelper.reachRadious) return false;
        myHelper.targetIndex++;
        if (currentTarget is { } next) Drawer?.SetOriginAndTarget(originTr, next);
        return true;
    }

    // --- input ------------------------------------------------------------------------------------

    protected PlayerController? Player => originTr.Exists() ? originTr.GetComponent<PlayerController>() : null;

    protected void TakeInput()
    {
        var p = Player;
        if (p == null) return;
        p.GetInputOff();
        inputTaken = true;
    }

    /// <summary>What the step took is given back: its own hold on the controls, and the controls a camera visit
    /// it asked for took and never gave back (the visit dropped, or the step left while it ran).</summary>
    protected void GiveInputBack()
    {
        bool visitOpen = openFocus != null, taken = inputTaken;
        openFocus = null;
        inputTaken = false;
        if (!taken && !visitOpen) return;
        var p = Player;
        // Only a dropped visit: a scene or another visit under way gives them back itself when it ends.
        var cam = CameraBehaviourSystem.Instance;
        if (!taken && (CinematicStateEvent.IsActive || (cam.Exists() && cam.IsChangingFocus))) return;
        if (p.Exists()) p.GetInputOn();
    }

    // --- camera -----------------------------------------------------------------------------------

    /// <summary>Asks the camera to look at a target and waits until that look is over (or, with
    /// <paramref name="untilArrived"/>, until the camera is there); a request the camera never ends or drops does not
    /// hold the step for longer than its time and delay, and a little more. With no target there is nothing to see.</summary>
    protected IEnumerator FocusAndWait(Transform? target, float focusTime, float delay, bool autoBack = true, bool untilArrived = false)
    {
        var camera = CameraBehaviourSystem.Instance;
        if (!camera.Exists() || !target.Exists()) yield break;
        var focus = new CameraFocusData(target, focusTime, delay, false, true, autoBack);
        bool ended = false;
        focus.FucuseEndedEvent.Add(() => ended = true);
        if (untilArrived) focus.CameraReachedTargetEvent.Add(() => ended = true);
        openFocus = focus;
        camera.AddFocusTarget(focus);
        float waited = 0f, limit = focusTime + delay + 8f;
        while (!ended && waited < limit && camera.Exists()) { waited += Time.FrameDelta; yield return null; }
        // Ended as asked: the camera gave the controls back. Dropped or timed out: the step's end gives them back.
        if (ended && autoBack) openFocus = null;
    }

    // --- objectives -------------------------------------------------------------------------------

    /// <summary>Waits until the objective is shown, or is already done (a restart after it was stored done), or
    /// until what the step asks for is already there: the step then ends and counts it, and the chain completes
    /// it when its turn comes.</summary>
    protected static IEnumerator WaitForObjective(ITutorialObjective? task, Func<bool>? met = null)
    {
        if (task == null) yield break;
        while (!task.IsCurrent && !task.IsDone && !(met?.Invoke() ?? false)) yield return Wait.EndOfFrame;
    }

    [NotCopied] StepHandle? objectiveStarter;

    /// <summary>Starts the objective once the chain makes it current, while the step already leads the way: the
    /// chain may hold it back behind the last objective's reward, which the player need not take before walking on.
    /// Nothing is started once <paramref name="met"/> holds: the step counts it then.</summary>
    protected void StartObjectiveWhenCurrent(ITutorialObjective? task, Transform? target, Func<bool> met)
    {
        StopStep(objectiveStarter);
        if (task == null || task.IsDone) return;
        objectiveStarter = StartStep(StartWhenCurrent(task, target, met), objectiveStarter);
    }

    static IEnumerator StartWhenCurrent(ITutorialObjective task, Transform? target, Func<bool> met)
    {
        yield return WaitForObjective(task, met);
        if (!met()) StartObjective(task, target);
    }

    /// <summary>Target, count and start of an objective, unless it is already done.</summary>
    protected static void StartObjective(ITutorialObjective? task, Transform? target, int count = 1)
    {
        if (task == null || task.IsDone) return;
        if (target != null) task.Target = target;
        task.AllActionsCount = count;
        task.RaiseStartTask();
    }

    protected static void CountObjective(ITutorialObjective? task)
    {
        if (task != null && !task.IsDone) task.CountAction();
    }
}
