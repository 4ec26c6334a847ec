/*
 * Builds the notepad and its HUD pieces in code from one shared set of task objects. AddNotepad
 * takes that set from TaskAssets.Shared, has three page builders wire a manager each, puts a tab
 * on the card for every page and leaves the notepad's content hidden. Given a HUD, it also adds
 * the opening button, the to-do line and the completion toast. Daily rows are cloned here from the
 * cached RowTemplate, while the achievement, to-do and toast lists receive a template and row
 * spacing. Progress, claims and tab changes belong to the components filled here.
 */
using Pellix.Inventory;

/// <summary>The notepad's tasks for a run: the day's tasks and their pool, the achievements and World 1's to-do list.</summary>
public sealed class TaskAssets
{
    static TaskAssets? shared;
    static Engine? sharedEngine;

    /// <summary>
    /// The helper takes both static fields by reference, so the cached set is held together with
    /// the engine it was made for. Callers receive the same task objects rather than copies, so a
    /// change made to a task through one page is seen by whoever else holds it.
    /// </summary>
    public static TaskAssets Shared => PerEngine.Shared(ref shared, ref sharedEngine, () => new TaskAssets());

    public readonly TaskData_CollectResource DailyWood, DailyStrawberries, DailyBlueberries;
    public readonly DailyTask_ExpandLifeBubble DailyGrow;
    public readonly TaskData_AllTask DayReward;
    /// <summary>
    /// Both hold the same task objects; they differ in where DailyPage puts them, FirstDay in the
    /// fixed list of days and LaterDays in AllRandomTask.
    /// </summary>
    public readonly DailyTasks FirstDay, LaterDays;
    public readonly Achievment_CollectResource WoodAchievement;
    public readonly Achievment_ExpandLifeBubble GrowAchievement;
    public readonly TaskData_RescueWorker W1_Rescue;
    public readonly TaskData_ExpandLifeBubble W1_ExpandTodo;
    public readonly TaskData_CollectResource W1_Planks;
    public readonly TaskData_RepairShip W1_Ship;
    public readonly TaskReward W1_FinalReward;

    /// <summary>
    /// The order of assignments matters: the local helpers read items, and Day reads the daily task
    /// fields and DayReward as they are when it runs. Building FirstDay any earlier would put nulls
    /// into its lists without an error.
    /// </summary>
    TaskAssets()
    {
        var items = ItemAssets.Shared;
        var events = GameEventAssets.Shared;
        // Makes a new reward on each call, so no two tasks share one and changing a task's amount
        // leaves the others alone. The cash goes to the same player inventory that the collecting
        // tasks watch.
        TaskReward Cash(int amount) => new() { rewardType = items.Cash, rewardAmount = amount, targetInventory = items.PlayerInventoryRef };
        // Pairs a target with a cash reward: the wood call below asks for 30 wood and pays 20
        // cash. It sets no icon, unlike the tasks that have no item behind them and name one
        // themselves.
        TaskData_CollectResource Collect(string text, ScriptableInventoryItem item, int target, int reward) => new()
        {
            Instruction = text, targetResource = item, targetInventory = items.PlayerInventoryRef, TargetCount = target, Reward = Cash(reward),
        };

        DailyWood = Collect("Collect (0) wood", items.Wood, 30, 20);
        DailyStrawberries = Collect("Collect (0) strawberries", items.Strawberry, 20, 20);
        DailyBlueberries = Collect("Collect (0) blueberries", items.Blueberry, 15, 25);
        DailyGrow = new DailyTask_ExpandLifeBubble { Instruction = "Grow a life bubble", TargetCount = 1, Reward = Cash(30), icon = ItemIcons.Get("Bubble") };
        // The target of 3 matches TaskCount in Day and the three rows that DailyPage builds.
        // Change the three numbers together, or the day's reward will ask for a different number
        // of tasks than the page has room for.
        DayReward = new TaskData_AllTask { Instruction = "Finish (0) daily tasks", TargetCount = 3, Reward = Cash(50), _Icon = ItemIcons.Get("Gift") };
        // Wood is the one fixed task and the other three form the pool. With TaskCount at 3, wood
        // leaves two places for the pool to fill, so one of its tasks stays out.
        DailyTasks Day() => new()
        {
            TaskCount = 3,
            SelectedTasks = new TaskData[] { DailyWood },
            RandomTasks = new TaskData[] { DailyStrawberries, DailyBlueberries, DailyGrow },
            DayReward = DayReward,
        };
        // Each call creates its own arrays, so reordering one day's list does not touch the
        // other's. The tasks inside, and DayReward, are still shared between the two.
        FirstDay = Day();
        LaterDays = Day();

        // Steps and rewards are read as pairs by position: 50 wood goes with 20 cash, 200 with 50
        // and 500 with 120. Keep both arrays the same length and the steps rising. The plain
        // Reward is zero because the amounts are in the array.
        WoodAchievement = new Achievment_CollectResource
        {
            Instruction = "Collect (0) wood", targetResource = items.Wood, targetInventory = items.PlayerInventoryRef,
            steps = new[] { 50, 200, 500 }, rewards = new[] { 20, 50, 120 }, Reward = Cash(0),
        };
        // The same pairing by position as the wood achievement: 1 bubble with 25 cash, 3 with 60
        // and 6 with 150.
        GrowAchievement = new Achievment_ExpandLifeBubble
        {
            Instruction = "Life bubbles grown: (0)", icon = ItemIcons.Get("Bubble"),
            steps = new[] { 1, 3, 6 }, rewards = new[] { 25, 60, 150 }, Reward = Cash(0),
        };

        // World 1's tasks each carry a zero reward, since the list pays once through
        // W1_FinalReward. The rescue, grow and ship tasks each hold the game event for their deed,
        // and it must be the same shared event object that the world raises.
        W1_Rescue = new TaskData_RescueWorker
        {
            Instruction = "Rescue the", workersName = "lumberjack", key = "Rescue", TargetCount = 1, workerRescuedEvent = events.W1_WorkerRescued,
            icon = ItemIcons.Get("Worker"), Reward = Cash(0),
        };
        W1_ExpandTodo = new TaskData_ExpandLifeBubble
        {
            Instruction = "Grow the life bubble (0) times", key = "W1_ExpandTodo", TargetCount = 3,
            lifeBubbleExpandedEvent = events.W1_Well_LifeBubbleExpanded, icon = ItemIcons.Get("Bubble"), Reward = Cash(0),
        };
        // Planks are counted through the player's inventory like the daily items, so this task
        // needs no event of its own.
        W1_Planks = Collect("Make (0) planks", items.Plank, 30, 0);
        W1_Ship = new TaskData_RepairShip
        {
            Instruction = "Repair the ship", key = "Ship", TargetCount = 1, shipRepairedEvent = events.W1_ShipRepaired,
            icon = ItemIcons.Get("Ship"), Reward = Cash(0),
        };
        W1_FinalReward = Cash(100);
    }
}

/// <summary>The notepad on the screen canvas, its button on the HUD, the to-do line and the task-complete toast.</summary>
public static class NotepadContent
{
    const float RowWidth = GoalsLook.PageAreaWidth;

    public static TabManager AddNotepad(Transform canvas, Transform? hud, int worldIndex, Transform? todoLineParent = null)
    {
        var tasks = TaskAssets.Shared;
        var (panelObject, content, card, close, area) = GoalsLook.Page(canvas, "Notepad", "Notepad", "Notepad");

        var notepad = panelObject.AddComponent<TabManager>();
        notepad.content = content.gameObject;
        notepad.closeButton = close;
        notepad.playerProvider = PlayerAssets.Shared.PlayerProvider;

        // Each page builder gets two parents: the panel object holds the manager component, and
        // the page area holds what is drawn. A manager therefore stays active while its page is
        // hidden, and can keep working with the notepad closed.
        var daily = DailyPage(panelObject.transform, area, tasks);
        var achievements = AchievementPage(panelObject.transform, area, tasks);
        var todo = TodoPage(panelObject.transform, area, tasks, worldIndex);
        notepad.tabs.Add(TabFor(card, 0, "Daily", "Calendar", daily, true));
        notepad.tabs.Add(TabFor(card, 1, "Achievements", "Trophy", achievements, true));
        // Only world index 0 fills the objectives, so in the other worlds the list is empty and
        // this tab starts locked. The page has to be built first for the count to be known.
        notepad.tabs.Add(TabFor(card, 2, "To-do", "Check", todo, todo.objectives.Count > 0));
        // Hides the content and not the panel object, which carries the tab manager and must stay
        // active to open the notepad again.
        content.gameObject.SetActive(false);

        if (hud != null) AddHudPieces(hud, canvas, todoLineParent);
        return notepad;
    }

    /// <summary>
    /// Makes one tab button with its hidden alert badge and ties it to its page. The index only
    /// sets the position on the card; the order in notepad.tabs comes from the order of the Add
    /// calls, so keep the two in step.
    /// </summary>
    static Tab TabFor(RectTransform card, int index, string label, string icon, Component page, bool unlocked)
    {
        // Tabs are 364 wide and 384 apart, which leaves a gap of 20: index 0 sits at 48, index 1
        // at 432 and index 2 at 816.
        var button = GoalsLook.Button(card.transform, label + "Tab", new Vector2(0, 1), new Vector2(48 + index * 384, -136), new Vector2(364, 88), label,
            new Color(1f, 1f, 1f, 0.25f), GoalsLook.InkColor, 42f, icon);
        var badge = HudLook.Rect("Badge", button.transform, Vector2.One, new Vector2(10, 10), new Vector2(44, 44));
        HudLook.Icon(badge, ItemIcons.Get("Circle"), GoalsLook.RedColor);
        HudLook.Label(HudLook.Stretch("Mark", badge.transform), "!", 34f, TextAnchor.MiddleCenter);
        badge.gameObject.SetActive(false);
        // The icon is looked up by the child name "Icon" under the button. If no such child
        // exists, TabIcon is left null instead of failing here.
        return new Tab
        {
            isUnlocked = unlocked, _targetPanel = page, TabButton = button, Notif = badge.gameObject,
            TabIcon = button.transform.Find("Icon")?.GetComponent<Image>(),
        };
    }

    /// <summary>
    /// Lays out the daily page: a timer line, three task rows and the day's reward row below them.
    /// The texts set here are placeholders that show until the task manager writes its own.
    /// </summary>
    static TaskManager DailyPage(Transform holder, RectTransform area, TaskAssets tasks)
    {
        var content = HudLook.Stretch("DailyContent", area.transform);
        var page = new GameObject("TaskManager", holder).AddComponent<TaskManager>();
        page.Content = content.gameObject;
        page.dailyTasks = new[] { tasks.FirstDay };
        page.AllRandomTask = tasks.LaterDays;
        // The pieces fill the line's 420 width from the left: caption 230, clock from 240 to 286,
        // then the time from 294 with 126 more.
        var timerLine = HudLook.Rect("Timer", content.transform, Vector2.One, new Vector2(-10, 0), new Vector2(420, 56));
        HudLook.Label(HudLook.Rect("Caption", timerLine.transform, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(230, 50)),
            "New tasks in", 34f, TextAnchor.MiddleRight, GoalsLook.MutedInk);
        HudLook.Icon(HudLook.Rect("Clock", timerLine.transform, new Vector2(0, 0.5f), new Vector2(240, 0), new Vector2(46, 46)), ItemIcons.Get("Clock"));
        page.Timer_txt = HudLook.Label(HudLook.Rect("Time", timerLine.transform, new Vector2(0, 0.5f), new Vector2(294, 0), new Vector2(126, 50)),
            "0h 0m", 38f, TextAnchor.MiddleLeft, GoalsLook.InkColor);
        HudLook.Label(HudLook.Rect("Heading", content.transform, new Vector2(0, 1), new Vector2(10, 0), new Vector2(600, 56)),
            "Today's tasks", 40f, TextAnchor.MiddleLeft, GoalsLook.MutedInk);
        var rows = new GameTask_Tab[3];
        // Rows are 120 high and step by 132, a gap of 12, so their top edges sit at -70, -202 and
        // -334.
        for (int i = 0; i < rows.Length; i++) rows[i] = Row(content.transform, new Vector2(0, -70 - i * 132), GoalsLook.RowColor);
        page.TasksUI = rows;
        // Takes the fourth place in the same grid plus 14 more, at -480. The gap above it is 26
        // instead of 12, and the warm colour sets it apart from the tasks.
        page.DayReward_UI = Row(content.transform, new Vector2(0, -70 - 3 * 132 - 14), new Color(1f, 0.93f, 0.7f, 1f));
        content.gameObject.SetActive(false);
        return page;
    }

    /// <summary>
    /// Registers the two achievements and hands over the row template with a holder. No rows are
    /// made here, so a new achievement needs only another Add, as long as it fits the holder's
    /// height of 600.
    /// </summary>
    static AchievmentManager AchievementPage(Transform holder, RectTransform area, TaskAssets tasks)
    {
        var content = HudLook.Stretch("AchievementContent", area.transform);
        var page = new GameObject("AchievmentManager", holder).AddComponent<AchievmentManager>();
        page.Content = content.gameObject;
        page.achievments.Add(tasks.WoodAchievement);
        page.achievments.Add(tasks.GrowAchievement);
        page.tabPrefab = RowTemplate;
        page.tabHolder = HudLook.Rect("Rows", content.transform, new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(RowWidth, 600), new Vector2(0.5f, 1)).transform;
        // Has to match the 120 height set in RowTemplate; a smaller number would make neighbouring
        // rows overlap.
        page.rowHeight = 120f;
        page.rowGap = 12f;
        content.gameObject.SetActive(false);
        return page;
    }

    /// <summary>
    /// Builds the to-do page for every world, but gives it objectives and a final reward only for
    /// index 0. Elsewhere finalReward is left as the component has it, and AddNotepad locks the
    /// tab.
    /// </summary>
    static TodoList TodoPage(Transform holder, RectTransform area, TaskAssets tasks, int worldIndex)
    {
        var items = ItemAssets.Shared;
        var content = HudLook.Stretch("TodoContent", area.transform);
        var page = new GameObject("TodoList", holder).AddComponent<TodoList>();
        page.Content = content.gameObject;
        if (worldIndex == 0)
        {
            // The same task objects as in TaskAssets, listed in the order the player is meant to
            // follow: rescue, grow, planks, ship.
            page.objectives.AddRange(new TaskData[] { tasks.W1_Rescue, tasks.W1_ExpandTodo, tasks.W1_Planks, tasks.W1_Ship });
            page.finalReward = tasks.W1_FinalReward;
        }
        page.header_txt = HudLook.Label(HudLook.Rect("Header", content.transform, new Vector2(0, 1), new Vector2(10, 0), new Vector2(600, 64)),
            "WORLD", 52f, TextAnchor.MiddleLeft, GoalsLook.InkColor);
        page.tab_prefab = TodoRowTemplate(RowWidth);
        page.tabsParent = HudLook.Rect("Rows", content.transform, new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(RowWidth, 420), new Vector2(0.5f, 1)).transform;
        page.rowHeight = 88f;
        page.rowGap = 12f;
        var reward = HudLook.Rect("FinalReward", content.transform, new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(RowWidth, 110), new Vector2(0.5f, 0));
        HudLook.Pill(reward, new Color(1f, 0.93f, 0.7f, 1f), 30f);
        HudLook.Label(HudLook.Rect("Caption", reward.transform, new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(520, 70)),
            "All done? Your reward:", 40f, TextAnchor.MiddleLeft, GoalsLook.InkColor);
        page.rewardIcon_img = HudLook.Icon(HudLook.Rect("Coin", reward.transform, new Vector2(0, 0.5f), new Vector2(560, 0), new Vector2(76, 76)), ItemIcons.Get("Coin"));
        page.rewardAmount_txt = HudLook.Label(HudLook.Rect("Amount", reward.transform, new Vector2(0, 0.5f), new Vector2(646, 0), new Vector2(160, 70)),
            "0", 48f, TextAnchor.MiddleLeft, GoalsLook.InkColor);
        page.rewardClaim_btn = GoalsLook.Button(reward.transform, "Claim", new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(220, 80), "Claim",
            GoalsLook.GreenColor, Color.white, 42f);
        page.rewardClaim_btn.gameObject.AddComponent<ClipPlayer>().playAutomatically = false;
        content.gameObject.SetActive(false);
        return page;
    }

    /// <summary>
    /// Clones the shared row template and pins it to the top centre of its parent. The clone is
    /// coloured and moved, never the template, which later rows are still copied from.
    /// </summary>
    static GameTask_Tab Row(Transform parent, Vector2 at, Color back)
    {
        var row = EngineObject.Instantiate(RowTemplate);
        row.transform.SetParent(parent, false);
        var rt = RectTransform.GetOrAdd(row.gameObject);
        rt.SetAnchors(new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        // With the pivot on the top edge, at.y is the distance from the parent's top to the row's
        // top, which is what the row arithmetic in DailyPage counts on.
        rt.pivot = new Vector2(0.5f, 1);
        rt.anchoredPosition = at;
        if (row.GetComponent<Image>() is { } image) image.color = back;
        // A clone of a template is switched on explicitly, once it is placed and coloured.
        row.gameObject.SetActive(true);
        return row;
    }

    // --- templates ----------------------------------------------------------------------------------

    static GameTask_Tab? rowTemplate;
    /// <summary>
    /// The engine that rowTemplate was built in. A template belongs to its engine's objects, so it
    /// must not be handed out under another one.
    /// </summary>
    static Engine? rowEngine;

    /// <summary>A task row: icon, text, bar and count; the reward and the claim button; its state's mark.</summary>
    public static GameTask_Tab RowTemplate
    {
        get
        {
            // Reuses the template only if it was made in the current engine and has not been
            // destroyed since; otherwise a new one is built and stored at the end.
            if (rowEngine == Engine.Current && rowTemplate.Exists()) return rowTemplate!;
            rowEngine = Engine.Current;
            var go = GameObject.CreateTemplate("TaskRow");
            var rt = RectTransform.GetOrAdd(go);
            rt.sizeDelta = new Vector2(RowWidth, 120);
            HudLook.Pill(rt, GoalsLook.RowColor, 28f);
            var group = go.AddComponent<CanvasGroup>();
            var icon = HudLook.Icon(HudLook.Rect("Icon", go.transform, new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(88, 88)), ItemIcons.Get("Unknown"));
            var header = HudLook.Label(HudLook.Rect("Header", go.transform, new Vector2(0, 1), new Vector2(130, -10), new Vector2(640, 54)),
                "", 40f, TextAnchor.MiddleLeft, GoalsLook.InkColor);
            var bar = GoalsLook.Bar(go.transform, "Bar", new Vector2(0, 0), new Vector2(130, 18), new Vector2(480, 32), GoalsLook.GreenColor);
            var progress = HudLook.Label(HudLook.Rect("Progress", go.transform, new Vector2(0, 0), new Vector2(624, 12), new Vector2(150, 44)),
                "0/0", 36f, TextAnchor.MiddleLeft, GoalsLook.InkColor);
            var ready = HudLook.Label(HudLook.Rect("Ready", go.transform, new Vector2(0, 0), new Vector2(706, 12), new Vector2(116, 44)),
                "Ready!", 34f, TextAnchor.MiddleLeft, new Color(0.85f, 0.55f, 0.05f, 1f));
            var doneMark = HudLook.Rect("Done", go.transform, new Vector2(0, 0), new Vector2(706, 12), new Vector2(120, 44));
            HudLook.Icon(HudLook.Rect("Tick", doneMark.transform, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(40, 40)), ItemIcons.Get("Check"));
            HudLook.Label(HudLook.Rect("Text", doneMark.transform, new Vector2(0, 0.5f), new Vector2(46, 0), new Vector2(80, 40)),
                "Done", 32f, TextAnchor.MiddleLeft, new Color(0.2f, 0.55f, 0.25f, 1f));
            // An empty object for the in-progress state, which has no mark to show. It keeps the
            // three places in BarStates filled, so a state can be used as an index without a null
            // check.
            var idle = new GameObject("InProgress", go.transform);
            RectTransform.GetOrAdd(idle);

            var rewardGroup = HudLook.Rect("Reward", go.transform, new Vector2(1, 0.5f), new Vector2(-260, 0), new Vector2(150, 70));
            var coin = HudLook.Icon(HudLook.Rect("Coin", rewardGroup.transform, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(60, 60)), ItemIcons.Get("Coin"));
            var amount = HudLook.Label(HudLook.Rect("Amount", rewardGroup.transform, new Vector2(0, 0.5f), new Vector2(66, 0), new Vector2(84, 60)),
                "0", 42f, TextAnchor.MiddleLeft, GoalsLook.InkColor);
            // Lies on exactly the same rectangle as the reward group. The two are alternatives,
            // the amount before claiming and the word after, so only one should be active at a
            // time.
            var claimed = HudLook.Rect("Claimed", go.transform, new Vector2(1, 0.5f), new Vector2(-260, 0), new Vector2(150, 70));
            HudLook.Label(HudLook.Stretch("Text", claimed.transform), "Claimed", 36f, TextAnchor.MiddleCenter, GoalsLook.MutedInk);
            // Created with a white fill because the row is given its own green and grey for the
            // button's image further down.
            var claim = GoalsLook.Button(go.transform, "Claim", new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(210, 80), "Claim",
                Color.white, Color.white, 42f);
            claim.disabledColor = new Color(1f, 1f, 1f, 0.6f);
            var pulse = claim.gameObject.AddComponent<ClipPlayer>();
            // The looping pulse must be started by the row, or every claim button would beat
            // whether or not its reward is ready.
            pulse.playAutomatically = false;
            var beat = GoalsLook.Pulse("Claim_Pulse", 0.8f, 1.08f);
            beat.loop = true;
            pulse.clips.Add(beat);
            pulse.defaultClip = beat;

            var row = go.AddComponent<GameTask_Tab>();
            row.Header_txt = header;
            row.Progress_txt = progress;
            row.RewardAmount_txt = amount;
            row.Reward_InProgress = rewardGroup.gameObject;
            row.Reward_Done = claimed.gameObject;
            // The order is the meaning: 0 in progress, 1 ready, 2 done. Reordering the array would
            // show the wrong mark.
            row.BarStates = new[] { idle, ready.gameObject, doneMark.gameObject };
            row.BGBtn_img = claim.GetComponent<Image>();
            row.BGBtn_button = claim;
            row.BGBtn_Color = GoalsLook.GreenColor;
            row.BGBtn_Grey = new Color(0.62f, 0.62f, 0.6f, 1f);
            row.FillAmount_img = bar;
            row.RewardIcon_img = coin;
            row.Icon_img = icon;
            row.Anim = pulse;
            row.canvasGroup = group;
            // Stored only once each reference on the row is set, since clones copy the row as it
            // stands.
            rowTemplate = row;
            return row;
        }
    }

    /// <summary>
    /// Builds a new template on each call, with no cache, because the page and the toast need
    /// different widths. The text starts at 110 and is 140 narrower than the row, leaving 30 free
    /// on the right.
    /// </summary>
    static ObjectiveTab TodoRowTemplate(float width)
    {
        var go = GameObject.CreateTemplate("TodoRow");
        var rt = RectTransform.GetOrAdd(go);
        rt.sizeDelta = new Vector2(width, 88);
        HudLook.Pill(rt, GoalsLook.RowColor, 26f);
        var box = HudLook.Rect("Box", go.transform, new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(60, 60));
        HudLook.Icon(box, ItemIcons.Get("RoundedPanel"), new Color(0f, 0f, 0f, 0.15f));
        var tick = HudLook.Icon(HudLook.Rect("Tick", box.transform, new Vector2(0.5f), Vector2.Zero, new Vector2(60, 60)), ItemIcons.Get("Check"));
        var text = HudLook.Label(HudLook.Rect("Text", go.transform, new Vector2(0, 0.5f), new Vector2(110, 0), new Vector2(width - 140, 64)),
            "", 40f, TextAnchor.MiddleLeft, GoalsLook.InkColor);
        var clips = go.AddComponent<ClipPlayer>();
        clips.playAutomatically = false;
        var pop = GoalsLook.Pulse("Todo_Tick", 0.5f, 1.06f);
        clips.clips.Add(pop);
        clips.defaultClip = pop;
        var row = go.AddComponent<ObjectiveTab>();
        row.instruction = text;
        // The tick is a child of the box, so hiding it leaves the empty box visible for an open
        // objective.
        row.tick = tick.gameObject;
        row.anim = clips;
        return row;
    }

    /// <summary>The notepad's button left of the settings gear (itself left of the pause button), the to-do line
    /// under the objective box and the toast that shows a to-do objective ticked.</summary>
    static void AddHudPieces(Transform hud, Transform canvas, Transform? lineParent)
    {
        // Each button to the right takes 96 plus a gap of 20, so two of them put this one at -32 -
        // 232 = -264.
        var button = GoalsLook.IconButton(hud, "NotepadButton", Vector2.One, new Vector2(-32 - 2 * (96 + 20), -32), 96f, "Notepad", HudLook.PanelColor);
        var badge = HudLook.Rect("Badge", button.transform, Vector2.One, new Vector2(6, 6), new Vector2(40, 40));
        HudLook.Icon(badge, ItemIcons.Get("Circle"), GoalsLook.RedColor);
        HudLook.Label(HudLook.Stretch("Mark", badge.transform), "!", 30f, TextAnchor.MiddleCenter);
        badge.gameObject.SetActive(false);
        var notepadButton = button.gameObject.AddComponent<NotePadBtn>();
        notepadButton.button = button;
        notepadButton.badge = badge.gameObject;
        // Registers the button with the HUD's scaler under the top right corner, as the pause
        // button is. A HUD without a scaler is accepted and the button keeps its fixed place.
        hud.GetComponent<HudScaler>()?.Stack(RectTransform.GetOrAdd(button.gameObject), HudLook.TopRight);

        // Under a given parent the line hangs 16 below the objective box's height. Without one it
        // is placed on the HUD at a fixed -362, with the same margin of 32 from the right edge as
        // the buttons.
        var line = lineParent != null
            ? HudLook.Rect("TodoLine", lineParent, Vector2.One, new Vector2(0, -GoalsLook.ObjectiveHeight - 16), new Vector2(GoalsLook.ObjectiveWidth, 76))
            : HudLook.Rect("TodoLine", hud, Vector2.One, new Vector2(-32, -362), new Vector2(GoalsLook.ObjectiveWidth, 76));
        HudLook.Pill(line, HudLook.PanelColor);
        var mark = HudLook.Icon(HudLook.Rect("Icon", line.transform, new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(52, 52)), ItemIcons.Get("Todo"));
        var text = HudLook.Label(HudLook.Rect("Text", line.transform, new Vector2(0, 0.5f), new Vector2(80, 0), new Vector2(GoalsLook.ObjectiveWidth - 100, 62)),
            "", 44f, TextAnchor.MiddleLeft);
        var lineGroup = line.gameObject.AddComponent<CanvasGroup>();
        // The line is only for reading, so the pointer passes through it to whatever lies beneath.
        lineGroup.blocksRaycasts = false;
        var todo = line.gameObject.AddComponent<TodoUI>();
        todo.instruction = text;
        todo.group = lineGroup;
        todo.mark = mark;
        // Remembers the sprite the icon starts with, so the mark can go back to it after showing
        // the check.
        todo.todoSprite = mark.sprite;
        todo.doneSprite = ItemIcons.Get("Check");
        var clips = line.gameObject.AddComponent<ClipPlayer>();
        clips.playAutomatically = false;
        clips.clips.Add(GoalsLook.Pulse("Todo_Show", 0.4f, 1.06f));
        clips.defaultClip = clips.clips[0];
        todo.anim = clips;
        // Only a line placed directly on the HUD is registered; one under lineParent already
        // follows its parent and would otherwise be scaled twice.
        if (lineParent == null) hud.GetComponent<HudScaler>()?.Stack(line, HudLook.TopRight);

        // The full-screen holder carries the component and stays active; only the toast inside it
        // is hidden, so the component can still react and show it.
        var toastObject = HudLook.Stretch("TaskComplete", canvas).gameObject;
        var toast = HudLook.Rect("Toast", toastObject.transform, new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(760, 480));
        HudLook.Pill(toast, HudLook.CardColor, 36f);
        var complete = toastObject.AddComponent<TaskCompleteUI>();
        complete.content = toast.gameObject;
        complete.header_Text = HudLook.Label(HudLook.Rect("Header", toast.transform, new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(700, 64)),
            "WORLD", 48f, TextAnchor.MiddleCenter, GoalsLook.GoldColor);
        complete.tabContainer = HudLook.Rect("Rows", toast.transform, new Vector2(0.5f, 1), new Vector2(0, -90), new Vector2(720, 380), new Vector2(0.5f, 1)).transform;
        complete.tab_prefab = TodoRowTemplate(720f);
        // Rows of 88 with a gap of 8 let four finished objectives take 376 of the container's 380.
        complete.rowHeight = 88f;
        complete.rowGap = 8f;
        toast.gameObject.SetActive(false);
    }
}
