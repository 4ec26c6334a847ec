/*
 * Runs the notepad, a tabbed panel over pages of tasks. TabManager initiates each unlocked page
 * once, at the end of its first frame or when it is first shown, whichever comes first, and then
 * shows and hides pages as tabs are chosen. A page binds TaskData objects to rows; when a task
 * changes state, the page refreshes the row and raises NotepadEvents.Changed, upon which the tab
 * badges and the HUD button ask the pages again what can be claimed. The to-do list also announces
 * its objectives through static events, which a HUD line and a short popup follow. Pages release
 * the tasks they initiated when they are destroyed.
 */
using System.Globalization;
using Pellix.Inventory;

/// <summary>A page of the notepad.</summary>
public interface IUITab
{
    /// <summary>
    /// TabManager calls this for unlocked pages only, and before it shows them; the daily page also
    /// calls its own again when the day is over.
    /// </summary>
    void Initiate();
    void Show();
    /// <summary>
    /// Can come for a page that is not shown, because closing the notepad hides every unlocked
    /// page.
    /// </summary>
    void Hide();
}

/// <summary>A page that can have something waiting to be claimed (its tab shows a badge).</summary>
public interface IClaimableTab
{
    bool HasClaimable { get; }
}

/// <summary>Everything a notepad page needs to tell its tab: a claim became possible or was made.</summary>
public static class NotepadEvents
{
    /// <summary>
    /// Carries no data: a listener asks the pages for their present state. It is static and
    /// outlives the panels, so whoever adds a handler must remove it when destroyed.
    /// </summary>
    public static readonly Listeners Changed = new();
}

/// <summary>One tab of the notepad: its button, icon, badge and page.</summary>
public sealed class Tab
{
    /// <summary>
    /// The button's state, the lock icon and the page's set-up follow this once, at initiation;
    /// choosing a tab and painting badges read it each time.
    /// </summary>
    public bool isUnlocked = true;
    /// <summary>
    /// Held as a plain component and cast where used: to IUITab for paging and to IClaimableTab for
    /// the badge. A component that is neither is skipped.
    /// </summary>
    public Component? _targetPanel;
    public Button? TabButton;
    public Image? TabIcon;
    public GameObject? Notif;

    public IUITab? TargetPanel => _targetPanel as IUITab;
}

/// <summary>
/// The notepad: three tabbed pages of tasks with rewards claimed by hand. A locked tab cannot be chosen; a tab
/// whose page has a reward waiting shows a badge, and so does the notepad's button on the HUD.
/// </summary>
public sealed class TabManager : GameUIPanelSingletone<TabManager>
{
    public List<Tab> tabs = new();
    public Color tabBtn_Selected = new(1f, 0.78f, 0.25f, 1f), tabBtn_DeSelected = new(1f, 1f, 1f, 0.25f);
    public Button? closeButton;
    public PlayerProvider? playerProvider;
    [NotCopied] public int currentSelectedTab;

    /// <summary>
    /// Set by the first run of InitiateTabs, which has two callers; without it buttons would be
    /// bound and pages initiated twice.
    /// </summary>
    [NotCopied] bool initiated;
    [NotCopied] Action? close, refreshBadges;
    [NotCopied] readonly List<Action> tabClicks = new();
    /// <summary>
    /// True from TakeInput until GiveInputBack, so controls are returned only if this panel took
    /// them.
    /// </summary>
    [NotCopied] bool inputTaken;

    public override bool ClosesOnEscape => true;
    public bool IsInitiated => initiated;

    /// <summary>
    /// A reward on a locked tab's page does not count, as the player could not reach it.
    /// </summary>
    public bool HasClaimable
    {
        get
        {
            foreach (var t in tabs)
                if (t.isUnlocked && t._targetPanel is IClaimableTab c && c.HasClaimable) return true;
            return false;
        }
    }

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        // The delegate is kept in a field so that OnDestroyed can remove the same one.
        closeButton?.onClick.Add(close ??= Hide);
        // After the end of the first frame, once every page's data exists.
        StartStep(InitiateLater());
    }

    System.Collections.IEnumerator InitiateLater()
    {
        yield return Wait.EndOfFrame;
        InitiateTabs();
    }

    /// <summary>
    /// Reached from the delayed first-frame step and from OnShow; the earlier call does the work
    /// and the later one returns at once.
    /// </summary>
    void InitiateTabs()
    {
        if (initiated) return;
        initiated = true;
        for (int i = 0; i < tabs.Count; i++)
        {
            var t = tabs[i];
            // Each click needs its own copy: a lambda captures the for loop's variable itself, so
            // without this every button would select tabs.Count, which OnTabSelect rejects.
            int index = i;
            if (t.TabButton.Exists())
            {
                var click = () => OnTabSelect(index);
                tabClicks.Add(click);
                t.TabButton.onClick.Add(click);
                t.TabButton.interactable = t.isUnlocked;
            }
            // A locked page is never initiated here, so OnTabSelect, OnShow and OnHide check the
            // flag before they touch a page.
            if (t.isUnlocked) t.TargetPanel?.Initiate();
            else if (t.TabIcon.Exists()) t.TabIcon.sprite = ItemIcons.Get("Lock");
        }
        // The range test comes first to keep the indexing valid. With no tabs, 0 >= 0 holds,
        // FindIndex gives -1 and the selection becomes 0. If tab 0 is locked and tab 1 open, it
        // becomes 1.
        if (currentSelectedTab >= tabs.Count || !tabs[Math.Max(0, currentSelectedTab)].isUnlocked)
            currentSelectedTab = Math.Max(0, tabs.FindIndex(t => t.isUnlocked));
        // Added after the loop because pages raise Changed while they initiate; one refresh below
        // then covers them all.
        NotepadEvents.Changed.Add(refreshBadges ??= RefreshBadges);
        RefreshBadges();
        PaintTabs();
    }

    /// <summary>
    /// Covers a panel destroyed while open: the controls are returned here. After a normal hide
    /// GiveInputBack finds nothing to do.
    /// </summary>
    protected override void OnDestroyed()
    {
        if (refreshBadges != null) NotepadEvents.Changed.Remove(refreshBadges);
        closeButton?.onClick.Remove(close);
        GiveInputBack();
        base.OnDestroyed();
    }

    public void RefreshBadges()
    {
        foreach (var t in tabs)
            if (t.Notif.Exists()) t.Notif.SetActive(t.isUnlocked && t._targetPanel is IClaimableTab c && c.HasClaimable);
    }

    void PaintTabs()
    {
        for (int i = 0; i < tabs.Count; i++)
            if (tabs[i].TabButton?.GetComponent<Image>() is { } image) image.color = i == currentSelectedTab ? tabBtn_Selected : tabBtn_DeSelected;
    }

    /// <summary>
    /// While the notepad is closed this only moves the selection and repaints; the page appears at
    /// the next OnShow. Choosing the current tab again while open shows it once more without hiding
    /// it, which refreshes its rows.
    /// </summary>
    public void OnTabSelect(int index)
    {
        if (index < 0 || index >= tabs.Count || !tabs[index].isUnlocked) return;
        // The old page is hidden before the index moves. The clamp guards a selection set from
        // outside; the check above has proved there is at least one tab, so the upper bound is 0
        // or more.
        if (index != currentSelectedTab && IsActive) tabs[Math.Clamp(currentSelectedTab, 0, tabs.Count - 1)].TargetPanel?.Hide();
        currentSelectedTab = index;
        PaintTabs();
        if (IsActive) tabs[index].TargetPanel?.Show();
    }

    protected override void OnShow()
    {
        // The notepad can be opened before the delayed step has run, and a page must be initiated
        // before its Show.
        InitiateTabs();
        TakeInput();
        if (currentSelectedTab >= 0 && currentSelectedTab < tabs.Count && tabs[currentSelectedTab].isUnlocked) tabs[currentSelectedTab].TargetPanel?.Show();
        RefreshBadges();
    }

    protected override void OnHide()
    {
        foreach (var t in tabs) if (t.isUnlocked) t.TargetPanel?.Hide();
        GiveInputBack();
    }

    public void CloseBtn() => Hide();

    PlayerController? Player => playerProvider?.PlayerController is { } p && p.Exists() ? p : null;

    /// <summary>
    /// With no player nothing is marked as taken, and GiveInputBack then leaves the controls alone.
    /// </summary>
    void TakeInput()
    {
        if (Player is not { } p) return;
        inputTaken = true;
        if (p.InputConnected) p.GetInputOff();
    }

    void GiveInputBack()
    {
        if (!inputTaken) return;
        // Cleared before the player is looked up, so a second call, from OnDestroyed after OnHide,
        // does nothing.
        inputTaken = false;
        if (Player is { InputConnected: false } p) p.GetInputOn();
    }
}

/// <summary>The HUD's notepad button, with a badge while something waits to be claimed.</summary>
public sealed class NotePadBtn : Behaviour
{
    public Button? button;
    public GameObject? badge;

    [NotCopied] Action? click, refresh;

    protected override void OnFirstFrame()
    {
        button?.onClick.Add(click ??= Click);
        NotepadEvents.Changed.Add(refresh ??= Refresh);
        // Changed may have been raised before this button listened, so it also takes a look of its
        // own.
        Invoke(refresh);
    }

    protected override void OnDestroyed()
    {
        button?.onClick.Remove(click);
        if (refresh != null) NotepadEvents.Changed.Remove(refresh);
    }

    void Refresh()
    {
        // Without a notepad in the scene there is nothing to claim and the badge goes off.
        bool any = TabManager.Instance.Exists() && TabManager.Instance.HasClaimable;
        if (badge.Exists() && badge.activeSelf != any) badge.SetActive(any);
    }

    public void Click() => TabManager.ShowPanel();
}

/// <summary>Pieces every task page has: showing its content and binding rows to tasks.</summary>
public abstract class TaskPageBase : Behaviour, IUITab, IClaimableTab
{
    public GameObject? Content;
    /// <summary>
    /// Despite the name, these are the tasks the page has initiated and still has to release.
    /// </summary>
    [NotCopied] protected readonly List<TaskData> released = new();

    public abstract void Initiate();
    public abstract bool HasClaimable { get; }

    public virtual void Show()
    {
        if (Content.Exists()) Content.SetActive(true);
        // Rows ignore progress while they are inactive, so a page catches up each time it is
        // shown.
        RefreshRows();
    }

    public virtual void Hide()
    {
        if (Content.Exists()) Content.SetActive(false);
    }

    protected abstract void RefreshRows();

    protected override void OnDestroyed()
    {
        // TaskManager empties this list through ReleaseDay before calling here, so its tasks are
        // not released twice.
        foreach (var t in released) t.Release();
        released.Clear();
    }

    protected static void Told() => NotepadEvents.Changed.Raise();
}

/// <summary>
/// The day's tasks: a set for each play day from the first, fixed ones and a draw from a pool kept for the day,
/// and a reward for finishing them; a timer shows the time left until the next day.
/// </summary>
public sealed class TaskManager : TaskPageBase
{
    /// <summary>
    /// The play day is appended to the last key, so day 3 keeps its draw under
    /// TaskManager_Challenges_3.
    /// </summary>
    public const string KeyPrefix = "TaskManager_", StartingDayKey = KeyPrefix + "StartingDay", ChallengesKey = KeyPrefix + "Challenges_";

    public DailyTasks[] dailyTasks = Array.Empty<DailyTasks>();
    public DailyTasks? AllRandomTask;
    /// <summary>
    /// The number of rows caps the day's tasks; Initiate drops those beyond it.
    /// </summary>
    public GameTask_Tab[] TasksUI = Array.Empty<GameTask_Tab>();
    public GameTask_Tab? DayReward_UI;
    public Text? Timer_txt;

    /// <summary>
    /// Holds only tasks that have a row; a task whose row is missing still counts in
    /// currentDailyTasks.
    /// </summary>
    [NotCopied] public readonly Dictionary<TaskData, GameTask_Tab> Tabs = new();
    [NotCopied] public readonly List<TaskData> currentDailyTasks = new();
    [NotCopied] public Timer? DayTimer;
    [NotCopied] public int CurrentDay;
    [NotCopied] TaskData_AllTask? dayReward;
    [NotCopied] bool initiated;
    [NotCopied] Action<TaskData, TaskState>? checkState, checkDayReward;
    [NotCopied] Action<float, float, float>? onTick;
    [NotCopied] Action? onDayOver;
    /// <summary>
    /// The minute last written to the timer text; -1 lets the first value through.
    /// </summary>
    [NotCopied] int shownMinutes = -1;

    /// <summary>
    /// Raised when one of the day's tasks completes, not when the day reward does; OnTaskClaimed is
    /// raised for both.
    /// </summary>
    public static readonly Listeners OnTaskFinish = new();
    public static readonly Listeners OnTaskClaimed = new();
    public static readonly Listeners OnTaskInitiate = new();

    public TaskData_AllTask? DayReward => dayReward;
    public string TimerText => Timer_txt.Exists() ? Timer_txt.text : "";

    public override bool HasClaimable
    {
        get
        {
            foreach (var t in currentDailyTasks) if (t.State == TaskState.Complete) return true;
            return dayReward != null && dayReward.State == TaskState.Complete;
        }
    }

    /// <summary>
    /// Unlike HasClaimable this also counts tasks still in progress, and it is false until the page
    /// has been initiated.
    /// </summary>
    public bool HasUnfinishedOrClaimable
    {
        get
        {
            if (!initiated) return false;
            foreach (var t in currentDailyTasks) if (t.State != TaskState.Claimed) return true;
            return dayReward != null && dayReward.State != TaskState.Claimed;
        }
    }

    /// <summary>Day of the year of the first play, 1 … 366; anything else in the save is a later day.</summary>
    static int Today => DeviceClock.Now.DayOfYear;

    public override void Initiate()
    {
        // Has to come before the list is refilled: it walks the old day's tasks to take the
        // handlers off, and would otherwise miss them when the timer starts a new day.
        ReleaseDay();
        initiated = true;
        CurrentDay = PlayDay();
        // With 3 sets wired, play days 0 to 2 take their own set and day 3 onwards takes
        // AllRandomTask.
        var set = CurrentDay < dailyTasks.Length ? dailyTasks[CurrentDay] : AllRandomTask;
        if (set == null) { Log.Warning("No daily tasks for this day."); return; }
        currentDailyTasks.Clear();
        foreach (var t in set.SelectedTasks) if (t != null) currentDailyTasks.Add(t);
        string challengesKey = ChallengesKey + CurrentDay.ToString(CultureInfo.InvariantCulture);
        // A saved draw means this play day has begun already: the same tasks come back and their
        // progress is kept. Without one the day is drawn and its tasks are cleared.
        if (PrefsStore.HasKey(challengesKey))
        {
            foreach (int i in PrefsStore.GetIntArray(challengesKey))
            {
                // Saved indices point into the pool as it was when drawn, so an index outside the
                // present pool, or at an empty place, is reported and skipped.
                if (i < 0 || i >= set.RandomTasks.Length || set.RandomTasks[i] == null)
                {
                    Log.Warning($"Daily task {i} of day {CurrentDay} is not in the pool of {set.RandomTasks.Length}; it is left out.");
                    continue;
                }
                // A saved task that is also one of the fixed ones, or is saved twice, is listed
                // once.
                if (!currentDailyTasks.Contains(set.RandomTasks[i])) currentDailyTasks.Add(set.RandomTasks[i]);
            }
        }
        else
        {
            var drawn = Draw(set, currentDailyTasks.Count);
            foreach (int i in drawn) currentDailyTasks.Add(set.RandomTasks[i]);
            // The key also marks the day as begun; a later start on the same day finds it and
            // skips the clearing below, which would wipe progress.
            PrefsStore.SetIntArray(challengesKey, drawn);
            // A new day starts from nothing.
            foreach (var t in currentDailyTasks) t.ClearTask();
            set.DayReward?.ClearTask();
        }
        // Fixed tasks stand first in the list, so drawn ones are cut first: with 5 tasks and 3
        // rows, the two from index 3 on go.
        if (currentDailyTasks.Count > TasksUI.Length)
        {
            Log.Warning($"Day {CurrentDay} has {currentDailyTasks.Count} tasks but {TasksUI.Length} rows; only the first {TasksUI.Length} are shown.");
            currentDailyTasks.RemoveRange(TasksUI.Length, currentDailyTasks.Count - TasksUI.Length);
        }
        checkState ??= CheckState;
        for (int i = 0; i < currentDailyTasks.Count; i++)
        {
            var task = currentDailyTasks[i];
            // The task is set up before the row binds to it, so the row's first look reads a task
            // that is ready.
            task.InitiateTask();
            released.Add(task);
            task.OnStateChange.Add(checkState);
            var row = TasksUI[i];
            if (row.Exists())
            {
                row.gameObject.SetActive(true);
                row.Bind(task);
                Tabs[task] = row;
            }
        }
        // A day with fewer tasks than the previous one leaves rows over; they are hidden rather
        // than left showing old tasks.
        for (int i = currentDailyTasks.Count; i < TasksUI.Length; i++)
            if (TasksUI[i].Exists()) TasksUI[i].gameObject.SetActive(false);
        dayReward = set.DayReward;
        if (dayReward != null)
        {
            if (DayReward_UI.Exists()) DayReward_UI.Bind(dayReward);
            dayReward.InitiateTask();
            released.Add(dayReward);
            // The day reward has no entry in Tabs, so it gets a handler of its own that refreshes
            // DayReward_UI directly.
            dayReward.OnStateChange.Add(checkDayReward ??= CheckDailyTaskState);
        }
        StartDayTimer();
        OnTaskInitiate.Raise();
        Told();
    }

    /// <summary>Which play day it is: 0 on the first, counting on through a turn of the year.</summary>
    int PlayDay()
    {
        int today = Today;
        if (!PrefsStore.HasKey(StartingDayKey))
        {
            // The first play day is stored as a day of the year, and later days are counted from
            // it.
            PrefsStore.SetInt(StartingDayKey, today);
            return 0;
        }
        int start = PrefsStore.GetInt(StartingDayKey);
        if (start < 1 || start > 366)
        {
            Log.Warning($"The saved first day of play, {start}, is not a day of the year; today counts as a later day.");
            // The sum is past the last wired set, so the day uses AllRandomTask, and it still
            // changes daily so each day keeps its own draw: with 3 sets, day 40 of the year gives
            // 43.
            return dailyTasks.Length + today;
        }
        int day = today - start;
        // The difference is negative after a turn of the year: first play on day 360 and today on
        // day 5 gives -355, and adding 365 makes it play day 10.
        if (day < 0) day += 365;
        return day;
    }

    /// <summary>Distinct pool indices for the day's free places, each drawn evenly from those not yet drawn.</summary>
    static int[] Draw(DailyTasks set, int fixedCount)
    {
        // A TaskCount of 5 with 2 fixed tasks leaves 3 places; if the pool holds only 2 usable
        // tasks, 2 are drawn. More fixed tasks than TaskCount gives 0.
        int wanted = Math.Max(0, set.TaskCount - fixedCount);
        var left = new List<int>();
        // Keeps original pool positions and leaves out empty ones, so the result can be saved and
        // used to index RandomTasks directly.
        for (int i = 0; i < set.RandomTasks.Length; i++) if (set.RandomTasks[i] != null) left.Add(i);
        wanted = Math.Min(wanted, left.Count);
        var drawn = new int[wanted];
        for (int k = 0; k < wanted; k++)
        {
            // Drawn aside: a new day draws and a later start of it does not, which must not move the world's drops.
            int pick = GameRandom.Aside.Range(0, left.Count);
            drawn[k] = left[pick];
            // Taking the index out keeps the draw distinct. Since wanted is at most left.Count,
            // each pass still has something to pick from.
            left.RemoveAt(pick);
        }
        return drawn;
    }

    void CheckState(TaskData task, TaskState state)
    {
        if (state == TaskState.Complete)
        {
            OnTaskFinish.Raise();
            if (DayReward_UI.Exists()) DayReward_UI.Refresh();
        }
        else if (state == TaskState.Claimed)
        {
            // The page follows a task no further once it is claimed; the row refresh below still
            // runs for this last change.
            task.OnStateChange.Remove(checkState);
            OnTaskClaimed.Raise();
        }
        if (Tabs.TryGetValue(task, out var row)) row.Refresh();
        Told();
    }

    void CheckDailyTaskState(TaskData task, TaskState state)
    {
        if (state == TaskState.Claimed) OnTaskClaimed.Raise();
        if (DayReward_UI.Exists()) DayReward_UI.Refresh();
        Told();
    }

    void StartDayTimer()
    {
        var manager = TimerManager.Instance;
        // Stops a countdown still held from an earlier Initiate, so that two timers cannot both
        // start the next day.
        if (DayTimer != null) manager?.ForceStop(DayTimer);
        // Counts down to the next day of the calendar, when the day's set changes.
        var now = DeviceClock.Now;
        // At 22:30 this is 5400 seconds. At 23:59:30 only 30 remain, which is raised to the
        // minimum of 60.
        float seconds = (float)Math.Max(60.0, (now.Date.AddDays(1) - now).TotalSeconds);
        DayTimer = new Timer(seconds, true);
        DayTimer.TimerCountDownEvent.Add(onTick ??= (_, remain, _) => ShowRemaining(remain));
        // Initiate works out the play day afresh and starts the next countdown, so the page
        // carries on from day to day.
        DayTimer.TimerFinishedEvent.Add(onDayOver ??= () => { if (this.Exists()) Initiate(); });
        ShowRemaining(seconds);
        if (manager == null || manager.StartTimer(DayTimer, 60f) < 0) Log.Warning($"{name}: no timer manager; the day's timer does not run.");
    }

    void ShowRemaining(float remain)
    {
        // Whole minutes, rounded down: 5430 seconds gives 90, shown as 1h 30m. The text is written
        // only when this number changes.
        int minutes = Math.Max(0, (int)(remain / 60f));
        if (minutes == shownMinutes || !Timer_txt.Exists()) return;
        shownMinutes = minutes;
        Timer_txt.text = string.Format(CultureInfo.InvariantCulture, "{0}h {1}m", minutes / 60, minutes % 60);
    }

    void ReleaseDay()
    {
        // Handlers come off before Release, so nothing a task raises while it is released reaches
        // this page.
        foreach (var t in currentDailyTasks) if (checkState != null) t.OnStateChange.Remove(checkState);
        if (dayReward != null && checkDayReward != null) dayReward.OnStateChange.Remove(checkDayReward);
        foreach (var t in released) t.Release();
        released.Clear();
        Tabs.Clear();
    }

    protected override void RefreshRows()
    {
        foreach (var row in Tabs.Values) row.Refresh();
        if (DayReward_UI.Exists() && dayReward != null) DayReward_UI.Refresh();
    }

    protected override void OnDestroyed()
    {
        // The timer is stopped first, as its end would call Initiate on a page that is going away.
        if (DayTimer != null) TimerManager.Instance?.ForceStop(DayTimer);
        ReleaseDay();
        base.OnDestroyed();
    }
}

/// <summary>The achievements: tasks of several levels, each claim raising the level.</summary>
public sealed class AchievmentManager : TaskPageBase
{
    public List<Achievment> achievments = new();
    public GameTask_Tab? tabPrefab;
    public Transform? tabHolder;
    public float rowHeight = 130f, rowGap = 10f;

    [NotCopied] public readonly Dictionary<TaskData, GameTask_Tab> tabs = new();
    [NotCopied] Action<TaskData, TaskState>? onState;

    public override bool HasClaimable
    {
        get
        {
            // Only achievements with a row are asked, so one that could not be shown does not
            // light the badge.
            foreach (var a in tabs.Keys) if (a.State == TaskState.Complete) return true;
            return false;
        }
    }

    public override void Initiate()
    {
        // Rows that exist mean the page is built; going on would add a second set.
        if (tabs.Count > 0) return;
        // One handler serves all achievements: it refreshes the row of the task that changed, then
        // lets the badges be worked out again.
        onState ??= (t, _) => { if (tabs.TryGetValue(t, out var r)) r.Refresh(); Told(); };
        int n = 0;
        foreach (var a in achievments)
        {
            if (a == null) continue;
            if (a.steps.Length == 0) { Log.Warning($"Achievement {a.SaveKey} has no levels; it is left out."); continue; }
            a.InitiateTask();
            released.Add(a);
            if (!tabPrefab.Exists() || !tabHolder.Exists()) continue;
            // Placed by the number of rows made, not by the list index, so skipped achievements
            // leave no gap: at 130 + 10 the third row sits at 280.
            var row = PageRows.Add(tabPrefab, tabHolder, n * (rowHeight + rowGap));
            row.Bind(a);
            tabs[a] = row;
            a.OnStateChange.Add(onState);
            n++;
        }
        Told();
    }

    protected override void RefreshRows()
    {
        foreach (var row in tabs.Values) row.Refresh();
    }
}

/// <summary>The world's to-do list: its objectives ticked as they are done, and a final reward once all are.</summary>
public sealed class TodoList : TaskPageBase
{
    public static TodoList? Instance { get; private set; }

    public List<TaskData> objectives = new();
    public TaskReward finalReward = new();
    public ObjectiveTab? tab_prefab;
    public Transform? tabsParent;
    public Button? rewardClaim_btn;
    public Image? rewardIcon_img;
    public Text? rewardAmount_txt, header_txt;
    public float rowHeight = 96f, rowGap = 10f;

    [NotCopied] public readonly Dictionary<TaskData, ObjectiveTab> tabs = new();
    [NotCopied] Action<TaskData, TaskState>? onState;
    [NotCopied] Action<string>? emptySetup;
    [NotCopied] Action? claim;
    readonly CachedKey claimKey = new();

    public static readonly Listeners<TaskData> TaskSetupEvent = new();
    public static readonly Listeners<TaskData> TaskFinishEvent = new();

    public bool IsFinalRewardClaimed
    {
        get => PrefsStore.GetBool(claimKey.Get("_ObjClaim"));
        set => PrefsStore.SetBool(claimKey.Get("_ObjClaim"), value);
    }

    /// <summary>
    /// Complete and claimed both count as done; an objective need not be claimed for the list to be
    /// finished.
    /// </summary>
    public bool AnyInProgress
    {
        get
        {
            foreach (var o in objectives) if (o != null && o.State == TaskState.InProgress) return true;
            return false;
        }
    }

    /// <summary>
    /// An empty list can never be claimed, although nothing in it is in progress.
    /// </summary>
    public bool CanClaim => objectives.Count > 0 && !AnyInProgress && !IsFinalRewardClaimed;
    public override bool HasClaimable => CanClaim;

    protected override void OnCreated() => Instance = this;

    public override void Initiate()
    {
        if (tabs.Count > 0) return;
        Instance = this;
        if (emptySetup == null)
        {
            // The event is static, so its listeners are dropped before a scene loads; the delegate
            // is kept so it is added once and can be removed.
            emptySetup = _ => TaskSetupEvent.Clear();
            LevelManager.BeforeSceneLoadEvent.Add(emptySetup);
        }
        onState ??= OnObjectiveStateUpdate;
        int n = 0;
        foreach (var o in objectives)
        {
            if (o == null) continue;
            o.InitiateTask();
            released.Add(o);
            o.OnStateChange.Add(onState);
            if (!tab_prefab.Exists() || !tabsParent.Exists()) continue;
            var row = PageRows.Add(tab_prefab, tabsParent, n * (rowHeight + rowGap));
            row.Bind(o);
            tabs[o] = row;
            n++;
        }
        var kind = finalReward.rewardType;
        if (rewardIcon_img.Exists() && kind != null) rewardIcon_img.sprite = kind.icon ?? ItemIcons.Get(kind.iconName);
        if (rewardAmount_txt.Exists()) rewardAmount_txt.text = MathUtil.GetAbbreviatedString(finalReward.rewardAmount);
        // World numbers start at 0, so the first world reads WORLD 1.
        if (header_txt.Exists()) header_txt.text = "WORLD " + (WorldNumber.CurrentWorldNumber + 1).ToString(CultureInfo.InvariantCulture);
        rewardClaim_btn?.onClick.Add(claim ??= OnClaimReward);
        RefreshButton();
        // Comes after the rows are built, because TopTask is null while there are none.
        SetTopTask();
        Told();
    }

    void OnObjectiveStateUpdate(TaskData task, TaskState state)
    {
        if (tabs.TryGetValue(task, out var row)) row.Refresh();
        if (state == TaskState.Complete)
        {
            // The HUD line moves to the next objective before TaskFinishEvent opens the popup for
            // the finished one.
            SetTopTask();
            TaskFinishEvent.Raise(task);
        }
        RefreshButton();
        Told();
    }

    /// <summary>Tells the HUD's line the first objective still in progress, or the first of all.</summary>
    public void SetTopTask()
    {
        if (TopTask is { } top) TaskSetupEvent.Raise(top);
    }

    public TaskData? TopTask
    {
        get
        {
            // Until rows exist no objective is offered, so the HUD does not read one that has not
            // been initiated.
            if (tabs.Count == 0) return null;
            // With the first done and the second in progress this gives the second. When none is
            // in progress it falls back to the first in the list, for which the HUD draws the done
            // mark.
            foreach (var o in objectives) if (o != null && o.State == TaskState.InProgress) return o;
            return objectives.Count > 0 ? objectives[0] : null;
        }
    }

    void RefreshButton()
    {
        if (rewardClaim_btn.Exists()) rewardClaim_btn.interactable = CanClaim;
    }

    public void OnClaimReward()
    {
        // Checked here as well as on the button, since the method is public and a second claim
        // must give nothing.
        if (!CanClaim) return;
        var from = rewardIcon_img.Exists() ? rewardIcon_img.transform : null;
        // The claim is saved only after the reward was given; a failure leaves the button usable
        // for another try.
        if (!finalReward.ClaimReward(from)) { Log.Warning("The to-do list's reward could not be given; it waits."); return; }
        IsFinalRewardClaimed = true;
        if (from != null && CoinFlights.Instance.Exists())
            CoinFlights.Instance.Send(RectTransform.GetOrAdd(from.gameObject).WorldPosition, 10);
        RefreshButton();
        Told();
    }

    protected override void RefreshRows()
    {
        foreach (var row in tabs.Values) row.Refresh();
        RefreshButton();
    }

    protected override void OnDestroyed()
    {
        if (emptySetup != null) LevelManager.BeforeSceneLoadEvent.Remove(emptySetup);
        rewardClaim_btn?.onClick.Remove(claim);
        if (onState != null) foreach (var o in objectives) o?.OnStateChange.Remove(onState);
        // Another list may have made itself the instance already, and then it must stay.
        if (Instance == this) Instance = null;
        base.OnDestroyed();
    }
}

/// <summary>A task's row on the daily and achievement pages: its icon, text, bar and count, its reward and the
/// claim button, looking its state.</summary>
public sealed class GameTask_Tab : Behaviour
{
    public Text? Header_txt, Progress_txt, RewardAmount_txt;
    public GameObject? Reward_InProgress, Reward_Done;
    /// <summary>
    /// Indexed by the numeric value of TaskState, so the order of these objects must follow that
    /// enum.
    /// </summary>
    public GameObject[] BarStates = Array.Empty<GameObject>();
    public Image? BGBtn_img;
    public Button? BGBtn_button;
    public Color BGBtn_Color = new(0.3f, 0.78f, 0.38f, 1f), BGBtn_Grey = new(0.6f, 0.6f, 0.6f, 1f);
    public Image? FillAmount_img, RewardIcon_img, Icon_img;
    public ClipPlayer? Anim;
    public CanvasGroup? canvasGroup;

    [NotCopied] public TaskData? Task;
    [NotCopied] Action? claim;
    [NotCopied] Action<TaskData, int>? onProgress;
    /// <summary>
    /// The reward amount last written; Bind resets it so that a new task's amount is written again.
    /// </summary>
    [NotCopied] int shownReward = int.MinValue;

    public string ShownHeader => Header_txt.Exists() ? Header_txt.text : "";
    public string ShownProgress => Progress_txt.Exists() ? Progress_txt.text : "";
    public bool CanClaimHere => BGBtn_button.Exists() && BGBtn_button.interactable;

    public void Bind(TaskData task)
    {
        // Rows are bound again when the day changes; the old task must stop driving this row
        // before the new one does.
        if (Task != null && onProgress != null) Task.ProgressEvent.Remove(onProgress);
        Task = task;
        Anim?.Prepare();
        if (Icon_img.Exists())
        {
            Icon_img.sprite = task.Icon;
            // A task without an icon hides the image instead of showing a blank or the previous
            // task's icon.
            Icon_img.gameObject.SetActive(task.Icon != null);
        }
        if (Header_txt.Exists()) Header_txt.text = task.TaskInstruction;
        var kind = task.Reward.rewardType;
        if (RewardIcon_img.Exists() && kind != null) RewardIcon_img.sprite = kind.icon ?? ItemIcons.Get(kind.iconName);
        if (BGBtn_button.Exists()) BGBtn_button.onClick.Add(claim ??= Claim);
        // Hidden rows wait: their page refreshes them when it shows.
        task.ProgressEvent.Add(onProgress ??= (_, _) => { if (gameObject.activeInHierarchy) Refresh(); });
        shownReward = int.MinValue;
        Refresh();
    }

    protected override void OnDestroyed()
    {
        if (Task != null && onProgress != null) Task.ProgressEvent.Remove(onProgress);
        BGBtn_button?.onClick.Remove(claim);
    }

    /// <summary>Writes what changed: the reward, the bar, the count and the state's look.</summary>
    public void Refresh()
    {
        var task = Task;
        if (task == null) return;
        if (shownReward != task.Reward.rewardAmount && RewardAmount_txt.Exists())
        {
            shownReward = task.Reward.rewardAmount;
            RewardAmount_txt.text = MathUtil.GetAbbreviatedString(shownReward);
        }
        // Compares references, not letters, to skip needless writes cheaply; an equal text in a
        // new string is merely written again.
        if (Header_txt.Exists() && !ReferenceEquals(Header_txt.text, task.TaskInstruction)) Header_txt.text = task.TaskInstruction;
        if (FillAmount_img.Exists()) FillAmount_img.fillAmount = task.CompletionRate;
        if (Progress_txt.Exists() && !ReferenceEquals(Progress_txt.text, task.PortionText)) Progress_txt.text = task.PortionText;
        var state = task.State;
        for (int i = 0; i < BarStates.Length; i++)
            if (BarStates[i].Exists()) BarStates[i].SetActive(i == (int)state);
        bool complete = state == TaskState.Complete;
        if (Anim.Exists())
        {
            // Started only when not already playing, so repeated refreshes do not restart the
            // animation.
            if (complete && !Anim.IsPlaying()) Anim.Play();
            else if (!complete && Anim.IsPlaying()) Anim.Stop();
        }
        // Only a completed task can be claimed from the row; in progress and claimed both disable
        // the button.
        if (BGBtn_button.Exists()) BGBtn_button.interactable = complete;
        if (BGBtn_img.Exists()) BGBtn_img.color = complete ? BGBtn_Color : BGBtn_Grey;
        if (canvasGroup.Exists()) canvasGroup.alpha = state == TaskState.Claimed ? 0.5f : 1f;
        if (Reward_Done.Exists()) Reward_Done.SetActive(state == TaskState.Claimed);
        if (Reward_InProgress.Exists()) Reward_InProgress.SetActive(state != TaskState.Claimed);
    }

    /// <summary>The claim button: the reward comes flying from the row's reward icon.</summary>
    public void Claim()
    {
        var task = Task;
        if (task == null) return;
        // Read before claiming: a claim raises an achievement's level, after which the task's
        // reward may be another one.
        int amount = task.Reward.rewardAmount;
        var from = RewardIcon_img.Exists() ? RewardIcon_img.transform : transform;
        // One coin per 5 of reward, kept between 3 and 10: a reward of 10 sends 3, 30 sends 6 and
        // 100 sends 10. A refused claim or a reward of 0 sends none.
        if (task.Claim(from) && amount > 0 && CoinFlights.Instance.Exists())
            CoinFlights.Instance.Send(RectTransform.GetOrAdd(from.gameObject).WorldPosition, Math.Clamp(amount / 5, 3, 10));
        Refresh();
    }
}

/// <summary>A to-do row: the objective's text and a tick once it is done.</summary>
public sealed class ObjectiveTab : Behaviour
{
    public Text? instruction;
    public GameObject? tick;
    public ClipPlayer? anim;
    [NotCopied] public TaskData? Task;

    public bool IsTicked => tick.Exists() && tick.activeSelf;

    public void Bind(TaskData task)
    {
        Task = task;
        if (instruction.Exists()) instruction.text = task.TaskInstruction;
        Refresh();
    }

    public void Refresh()
    {
        // Any state but in progress is ticked, so an objective that has been claimed keeps its
        // tick.
        if (Task != null && tick.Exists()) tick.SetActive(Task.State != TaskState.InProgress);
    }

    public void Play()
    {
        if (anim.Exists()) anim.Play();
    }
}

/// <summary>The HUD's line with the to-do list's current objective.</summary>
public sealed class TodoUI : Behaviour
{
    public Text? instruction;
    public ClipPlayer? anim;
    /// <summary>Invisible until there is an objective to show.</summary>
    public CanvasGroup? group;
    /// <summary>An empty circle while the objective is to do, the tick once it is done.</summary>
    public Image? mark;
    public Sprite? todoSprite, doneSprite;
    [NotCopied] Action<TaskData>? onSetup;
    /// <summary>
    /// The objective on the line now; it lets Show tell a new objective from the same one told
    /// again.
    /// </summary>
    [NotCopied] TaskData? shown;

    public string Shown => instruction.Exists() ? instruction.text : "";

    /// <summary>
    /// Listens from creation rather than from the first frame, so an objective told in between is
    /// not missed.
    /// </summary>
    protected override void OnCreated() => TodoList.TaskSetupEvent.Add(onSetup ??= Show);

    protected override void OnFirstFrame()
    {
        // Switched on after the list told its objective (the HUD opens at the first tap): it asks.
        if (TodoList.Instance.Exists() && TodoList.Instance.TopTask is { } top) Show(top);
        else if (shown == null && group.Exists()) group.alpha = 0f;
    }

    protected override void OnDestroyed()
    {
        if (onSetup != null) TodoList.TaskSetupEvent.Remove(onSetup);
    }

    void Show(TaskData task)
    {
        // The list tells its first objective again once the last is done: the same line, now ticked.
        var sprite = task.State == TaskState.InProgress ? todoSprite : doneSprite;
        // Set before the early return below: the same objective can come again with its state
        // changed, and then only the mark must follow.
        if (mark.Exists() && sprite != null) mark.sprite = sprite;
        if (task == shown) return;
        shown = task;
        if (group.Exists()) group.alpha = 1f;
        if (instruction.Exists()) instruction.text = task.TaskInstruction;
        if (anim.Exists()) anim.Play();
    }
}

/// <summary>Shown for a moment when a to-do objective is done: the list with the new tick.</summary>
public sealed class TaskCompleteUI : GameUIPanelSingletone<TaskCompleteUI>
{
    public ObjectiveTab? tab_prefab;
    public Transform? tabContainer;
    public Text? header_Text;
    public float rowHeight = 80f, rowGap = 8f;

    [NotCopied] readonly Dictionary<TaskData, ObjectiveTab> tabs = new();
    [NotCopied] TaskData? currentTask;
    [NotCopied] Action<TaskData>? onFinish;
    [NotCopied] bool built;

    public override bool IsPopup => true;

    protected override void OnShow() { }
    protected override void OnHide() { }

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        StartStep(BuildLater());
    }

    System.Collections.IEnumerator BuildLater()
    {
        // TabManager initiates the pages after one such wait; the second lets the to-do list be
        // set up before its objectives are bound here.
        yield return Wait.EndOfFrame;
        yield return Wait.EndOfFrame;
        var list = TodoList.Instance;
        // With no to-do list the popup never subscribes, and so never opens by itself.
        if (!list.Exists() || built) yield break;
        built = true;
        int n = 0;
        foreach (var o in list.objectives)
        {
            if (o == null || !tab_prefab.Exists() || !tabContainer.Exists()) continue;
            var row = PageRows.Add(tab_prefab, tabContainer, n * (rowHeight + rowGap));
            row.Bind(o);
            tabs[o] = row;
            n++;
        }
        // Added only once the rows are built, so that a finished objective finds its row.
        TodoList.TaskFinishEvent.Add(onFinish ??= OnFinished);
        if (header_Text.Exists()) header_Text.text = "WORLD " + (WorldNumber.CurrentWorldNumber + 1).ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnDestroyed()
    {
        if (onFinish != null) TodoList.TaskFinishEvent.Remove(onFinish);
        base.OnDestroyed();
    }

    void OnFinished(TaskData task)
    {
        currentTask = task;
        // If another objective finishes while the popup is up, the running sequence is stopped;
        // its Hide would otherwise close the popup early on the new one.
        StopAllSteps();
        Show();
        StartStep(Play());
    }

    System.Collections.IEnumerator Play()
    {
        // The list stands for a second with its old ticks so the player sees the new one appear;
        // with the 2 seconds after it, the popup stays about 3 seconds.
        yield return Wait.Seconds(1f);
        foreach (var row in tabs.Values) row.Refresh();
        if (currentTask != null && tabs.TryGetValue(currentTask, out var done)) done.Play();
        yield return Wait.Seconds(2f);
        Hide();
    }
}
