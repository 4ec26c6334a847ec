/*
 * Follows the objective chain through its events and turns them into two exclusive displays: the
 * objective box and the reward offer. A changed objective passes through OnTaskChanged to
 * ShowTask, which opens the box, writes the texts and starts the bar moving in OnFrame. A pending
 * reward closes the box and runs the Offer steps until the button or a timeout ends them through
 * RemoveOffer, which then shows an objective that arrived meanwhile. The flags isOpen and
 * isRewardOpen change at once, while the delayed steps catch up and check them again. Hiding for
 * pages and cinematics is separate and touches only the canvas group.
 */
using System.Collections;

/// <summary>
/// The objective box on the HUD: the current objective's text, icon, count and bar, and a button that shows its
/// target; when an objective with a reward completes, the box closes and the reward appears to be taken. Texts
/// are written when they change, never every frame. Hidden while a page is open or a scene plays.
/// </summary>
public sealed class GameTaskUIHandler : GameUIPanelSingletone<GameTaskUIHandler>
{
    public const string InfoOpenClip = "TutorialInfo_Open", InfoCloseClip = "TutorialInfo_Close", RewardBounceClip = "TutorialReward_Bounce";
    public const float BarTweenSeconds = 0.2f, BounceEverySeconds = 2.5f;

    public GameTaskHandler? gameTaskHandler;
    public Text? taskInfoTxt, allActionsCountTxt, doneActionsCountTxt;
    public Image? actionDoneRatioBar;
    public Image? stepIconImage;
    /// <summary>The frame around the icon, shown only with an icon.</summary>
    public GameObject? stepIconFrame;
    /// <summary>The box itself, switched off while closed.</summary>
    public GameObject? infoBox;
    public GameObject? rewardObject;
    public Text? rewardAmountTxt;
    public Button? rewardButton;
    public Button? cameraButton;
    public ClipPlayer? infoAnimation, rewardAnimation;
    public Transform? tutorialHandPos;
    public CanvasGroup? canvasGroup;
    public HandTutorial? handTutorialPrefab;

    [NotCopied] HandTutorial? handTutorial;
    [NotCopied] bool isOpen, isRewardOpen;
    [NotCopied] GameTaskHandler? listened;
    /// <summary>
    /// Last objective announced, kept even while an offer holds the box closed, so RemoveOffer can
    /// show it afterwards.
    /// </summary>
    [NotCopied] TaskInfo? shown;
    /// <summary>
    /// Open and Close share openSteps, so starting one stops the other; the offer runs on its own
    /// handle.
    /// </summary>
    [NotCopied] StepHandle? offerSteps, openSteps;
    [NotCopied] float barFrom, barTo, barElapsed;
    [NotCopied] bool barTweening;
    /// <summary>
    /// No real count equals int.MinValue, so the first SetCounts writes both texts.
    /// </summary>
    [NotCopied] int shownTotal = int.MinValue, shownDone = int.MinValue;
    /// <summary>
    /// The delegates are kept in fields so that OnDestroyed removes the same instances that were
    /// added.
    /// </summary>
    [NotCopied] Action<TaskInfo>? onTaskChanged;
    [NotCopied] Action<int>? onAction;
    [NotCopied] Action? onReward, onTimedOut, onEnded, refreshVisibility, onAnyPanel, onRewardClick, onCameraClick;
    [NotCopied] Action<bool>? onCinematic;
    [NotCopied] bool listening;

    public override bool IsPopup => true;
    public bool IsOpen => isOpen;
    public bool IsRewardOpen => isRewardOpen;
    public bool IsHandShown => handTutorial.Exists() && handTutorial.gameObject.activeInHierarchy;
    public string ShownText => taskInfoTxt.Exists() ? taskInfoTxt.text : "";
    public string ShownCount => (doneActionsCountTxt.Exists() ? doneActionsCountTxt.text : "") + "/" + (allActionsCountTxt.Exists() ? allActionsCountTxt.text : "");
    public float ShownFill => actionDoneRatioBar.Exists() ? actionDoneRatioBar.fillAmount : 0f;
    public bool IsVisible => !canvasGroup.Exists() || canvasGroup.alpha > 0.5f;

    protected override void OnShow() { }
    protected override void OnHide() { }

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        if (infoBox.Exists()) infoBox.SetActive(false);
        if (rewardObject.Exists()) rewardObject.SetActive(false);
        rewardButton?.onClick.Add(onRewardClick ??= OnRewared);
        cameraButton?.onClick.Add(onCameraClick ??= OnCameraButton);
        // Remembered so that OnDestroyed unsubscribes from this very chain, even if
        // GameTaskHandler.Instance has changed by then.
        listened = gameTaskHandler.Exists() ? gameTaskHandler : GameTaskHandler.Instance;
        // The first page is heard opening before it is counted, the last closing after it is not.
        onAnyPanel ??= () => SetHidden(true);
        refreshVisibility ??= RefreshVisibility;
        onCinematic ??= _ => RefreshVisibility();
        GameUIPanelsManager.OnAnyPanelShow.Add(onAnyPanel);
        GameUIPanelsManager.OnAllPanelsHide.Add(refreshVisibility);
        CinematicStateEvent.Register(onCinematic);
        listening = true;
        RefreshVisibility();
        if (!listened.Exists()) { Log.Warning($"{name}: no objective chain to show."); return; }
        listened.OnTaskChanged.Add(onTaskChanged ??= OnTaskChanged);
        listened.OnTaskActionEvent.Add(onAction ??= OnTaskAction);
        listened.OnRewardEvent.Add(onReward ??= OnRewardEvent);
        listened.OnRewardTimedOut.Add(onTimedOut ??= OnRewardTimedOut);
        // The chain's end closes only the box; an offer on screen stays until it is taken or times
        // out.
        listened.OnChainEnded.Add(onEnded ??= CloseInfo);
        // The chain may have picked its objective before this box listened.
        if (listened.CurrentTaskInfo is { } t && listened.IsCurrentStarted && !t.IsTaskDone) OnTaskChanged(t);
        else if (listened.IsRewardPending) OnRewardEvent();
    }

    protected override void OnDestroyed()
    {
        // False when the first frame never ran; the delegates are still null then and nothing was
        // registered.
        if (listening)
        {
            GameUIPanelsManager.OnAnyPanelShow.Remove(onAnyPanel);
            GameUIPanelsManager.OnAllPanelsHide.Remove(refreshVisibility);
            CinematicStateEvent.UnRegister(onCinematic!);
            listening = false;
        }
        if (listened.Exists())
        {
            listened.OnTaskChanged.Remove(onTaskChanged);
            listened.OnTaskActionEvent.Remove(onAction);
            listened.OnRewardEvent.Remove(onReward);
            listened.OnRewardTimedOut.Remove(onTimedOut);
            listened.OnChainEnded.Remove(onEnded);
        }
        listened = null;
        HideHand();
        base.OnDestroyed();
    }

    /// <summary>
    /// Asks both conditions afresh, so the last page closing during a cinematic leaves the box
    /// hidden.
    /// </summary>
    void RefreshVisibility() => SetHidden(GameUIPanelsManager.IsAnyPanelActive || CinematicStateEvent.IsActive);

    /// <summary>
    /// The object itself stays active, so the bar and the running steps go on while nothing is seen
    /// or clickable.
    /// </summary>
    void SetHidden(bool hidden)
    {
        if (!canvasGroup.Exists()) return;
        canvasGroup.alpha = hidden ? 0f : 1f;
        canvasGroup.interactable = !hidden;
        canvasGroup.blocksRaycasts = !hidden;
    }

    // --- the objective ------------------------------------------------------------------------------

    void OnTaskChanged(TaskInfo task)
    {
        shown = task;
        // An offer on screen keeps the box closed; the new objective opens it once the offer is over.
        if (isRewardOpen) return;
        ShowTask(task);
    }

    void ShowTask(TaskInfo task)
    {
        OpenInfo();
        if (taskInfoTxt.Exists()) taskInfoTxt.text = task.TaskInfoText;
        SetCounts(task.AllActionsDoneCount, task.AllActionsCount);
        var icon = task.ActionStepIcon;
        if (stepIconImage.Exists()) stepIconImage.sprite = icon;
        // Without a frame the icon's own object is switched instead, so an objective with no icon
        // leaves no empty picture.
        if (stepIconFrame.Exists()) stepIconFrame.SetActive(icon != null);
        else if (stepIconImage.Exists()) stepIconImage.gameObject.SetActive(icon != null);
        // TweenBar starts from the fill it finds, so this reset makes a new objective grow from
        // empty: a ratio of 0.4 runs from 0 to 0.4, not from the previous objective's fill.
        if (actionDoneRatioBar.Exists()) actionDoneRatioBar.fillAmount = 0f;
        TweenBar(task.DoneRatio);
    }

    /// <summary>
    /// The done count is held between 0 and the total: 7 of 5 shows 5, and a negative total shows 0
    /// for both. Each text is rewritten only when its number differs from the last one.
    /// </summary>
    void SetCounts(int done, int total)
    {
        int shownDoneNow = Math.Clamp(done, 0, Math.Max(0, total));
        if (shownTotal != total && allActionsCountTxt.Exists()) allActionsCountTxt.text = CountText.Of(Math.Max(0, total));
        if (shownDone != shownDoneNow && doneActionsCountTxt.Exists()) doneActionsCountTxt.text = CountText.Of(shownDoneNow);
        shownTotal = total;
        shownDone = shownDoneNow;
    }

    void OnTaskAction(int count)
    {
        var task = listened?.CurrentTaskInfo;
        if (task == null) return;
        SetCounts(count, task.AllActionsCount);
        // An objective with no actions to count shows a full bar, which also avoids dividing by
        // zero; 3 of 4 gives 0.75.
        TweenBar(task.allActionsCount <= 0 ? 1f : Math.Clamp(count / (float)task.allActionsCount, 0f, 1f));
    }

    /// <summary>
    /// Starts at the current fill, so an action counted in mid-movement bends the bar to its new
    /// goal without a jump and restarts the full time.
    /// </summary>
    void TweenBar(float to)
    {
        barFrom = actionDoneRatioBar.Exists() ? actionDoneRatioBar.fillAmount : 0f;
        barTo = to;
        barElapsed = 0f;
        barTweening = true;
    }

    protected override void OnFrame()
    {
        if (!barTweening) return;
        barElapsed += Time.UnscaledDelta;
        // The clamp keeps a long frame from overshooting. From 0.25 to 0.75, 0.1 s gives t = 0.5
        // and a fill of 0.5.
        float t = Math.Clamp(barElapsed / BarTweenSeconds, 0f, 1f);
        if (actionDoneRatioBar.Exists()) actionDoneRatioBar.fillAmount = barFrom + (barTo - barFrom) * t;
        if (t >= 1f) barTweening = false;
    }

    void OpenInfo()
    {
        if (isOpen) return;
        isOpen = true;
        StopStep(openSteps);
        openSteps = StartStep(Open());
    }

    IEnumerator Open()
    {
        // A box already on screen (its close under way) opens again at once; a closed one after a breath.
        if (!infoBox.Exists() || !infoBox.activeSelf) yield return Wait.Seconds(0.5f);
        // The box may have been told to close during the wait.
        if (!isOpen) yield break;
        if (infoBox.Exists()) infoBox.SetActive(true);
        if (infoAnimation.Exists()) infoAnimation.Play(InfoOpenClip);
    }

    void CloseInfo()
    {
        if (!isOpen) return;
        isOpen = false;
        StopStep(openSteps);
        openSteps = StartStep(Close());
    }

    /// <summary>
    /// The box stays on for the length of the closing clip, or goes off at once when there is none.
    /// The flag is read again at the end so that a reopened box is not switched off.
    /// </summary>
    IEnumerator Close()
    {
        if (infoAnimation.Exists() && infoAnimation.GetClip(InfoCloseClip) is { } clip)
        {
            infoAnimation.Play(InfoCloseClip);
            yield return Wait.Seconds(clip.length);
        }
        if (!isOpen && infoBox.Exists()) infoBox.SetActive(false);
    }

    // --- the reward ---------------------------------------------------------------------------------

    void OnRewardEvent()
    {
        var task = listened?.OfferedTask;
        if (isRewardOpen || task == null || task.ActionRewardAmount <= 0) return;
        // Set before the delayed steps begin: from here OnTaskChanged only stores a new objective,
        // and Offer's loop lasts as long as this holds.
        isRewardOpen = true;
        CloseInfo();
        if (rewardAmountTxt.Exists()) rewardAmountTxt.text = RewardText(task.ActionRewardAmount);
        StopStep(offerSteps);
        offerSteps = StartStep(Offer());
    }

    static readonly Dictionary<int, string> rewardTexts = new();

    static string RewardText(int amount)
    {
        if (!rewardTexts.TryGetValue(amount, out var s)) rewardTexts[amount] = s = "+" + CountText.Of(amount);
        return s;
    }

    IEnumerator Offer()
    {
        yield return Wait.Seconds(0.5f);
        yield return Wait.Seconds(0.5f);
        if (rewardObject.Exists()) rewardObject.SetActive(true);
        // The chain hears of the offer only now, a full second after the reward event, once the
        // reward object is on.
        listened?.NotifyRewardShown();
        float shownAt = Time.Now;
        bool handAsked = false;
        // Due immediately, so the first bounce plays as the reward appears and the next ones about
        // 2.5 s and 5 s later.
        float nextBounce = Time.Now;
        while (isRewardOpen)
        {
            if (Time.Now >= nextBounce)
            {
                if (rewardAnimation.Exists()) rewardAnimation.Play(RewardBounceClip);
                // Counted from the planned time, not from now, so late frames do not add up to a
                // drift.
                nextBounce += BounceEverySeconds;
            }
            if (!handAsked && Time.Now - shownAt >= 1.5f)
            {
                // The hand is considered once per offer, 1.5 s after the reward appears, and shown
                // only up to level 2.
                handAsked = true;
                if (LevelNumber.Value <= 2) ShowHand();
            }
            yield return null;
        }
    }

    void ShowHand()
    {
        if (handTutorial.Exists() && handTutorial.gameObject.activeSelf) return;
        handTutorial = HandTutorial.Create(handTutorialPrefab, tutorialHandPos);
    }

    void HideHand() => UIPointer.PutAway(ref handTutorial);

    void RemoveOffer()
    {
        // Also cancels an offer still in its opening second, which would otherwise switch the
        // reward object on after this.
        StopStep(offerSteps);
        offerSteps = null;
        if (rewardObject.Exists()) rewardObject.SetActive(false);
        HideHand();
        // The clean-up above runs in any case; only the end of a real offer may bring the stored
        // objective up, and only if it is still the chain's current one, started and not done.
        if (!isRewardOpen) return;
        isRewardOpen = false;
        // The next objective came while the offer was up.
        if (shown != null && listened.Exists() && listened.CurrentTaskInfo == shown && !shown.IsTaskDone && listened.IsCurrentStarted)
            ShowTask(shown);
    }

    /// <summary>The reward button.</summary>
    public void OnRewared()
    {
        // A second click finds the flag cleared, so one offer is passed on once.
        if (!isRewardOpen) return;
        // The offer goes before the chain is told, so an objective change raised from OnRewarded
        // finds isRewardOpen false and shows directly.
        RemoveOffer();
        listened?.OnRewarded();
    }

    /// <summary>
    /// Ends the offer without calling OnRewarded, unlike the button.
    /// </summary>
    void OnRewardTimedOut()
    {
        // Closed first: the offer's end shows an objective that came while it was up.
        CloseInfo();
        RemoveOffer();
    }

    void OnCameraButton() => listened?.FocuOnTarget();
}
