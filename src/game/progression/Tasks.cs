/*
 * Tracks countable game tasks from their first load to the payment of their reward. InitiateTask
 * restores count and state from PrefsStore and attaches the task to its source; each source event
 * then reaches TaskProgress, which moves the count and turns a reached target into Complete. Claim
 * pays through TaskReward, moves the state to Claimed and saves. Subclasses supply the source
 * through HookSource and UnHookSource, with InventoryWatch doing this for inventory counts.
 * Achievment changes the cycle: it keeps listening after completion, and a claim opens the next
 * level with the count carried over.
 */
using System.Globalization;
using Pellix.Inventory;

/// <summary>
/// The numbers are written to PrefsStore as they stand, so renumbering would change the meaning of
/// existing saves. A new state also needs the 0 to 2 range check in InitiateTask widened.
/// </summary>
public enum TaskState { InProgress = 0, Complete = 1, Claimed = 2 }

/// <summary>What claiming a task gives: an amount of one kind into an inventory.</summary>
public sealed class TaskReward
{
    public ScriptableInventoryItem? rewardType;
    public int rewardAmount;
    public ScriptableInventory? targetInventory;

    public int RewardAmount { get => rewardAmount; set => rewardAmount = value; }

    /// <summary>Adds the reward (flying in from <paramref name="tr"/>); false, with a log line, when it cannot.</summary>
    public bool ClaimReward(Transform? tr)
    {
        var inventory = targetInventory?.ConnectedInventory;
        if (inventory == null || rewardType == null)
        {
            Log.Warning($"A task's reward of {rewardAmount} {rewardType?.id ?? "(no kind)"} cannot be delivered: no inventory to put it in.");
            return false;
        }
        // An amount of zero or less adds nothing yet still counts as delivered, so a task without
        // a reward can be claimed.
        if (rewardAmount > 0) inventory.Add(rewardType.id, rewardAmount, tr);
        return true;
    }
}

/// <summary>
/// A countable task of the notepad: its text with "(0)" standing for the target, its count from a game source,
/// its state, and its reward taken by hand. Saved on the save signal; a claim is saved at once, with its reward.
/// </summary>
public abstract class TaskData
{
    /// <summary>
    /// Both are appended to SaveKey, giving for example "Task_ExpandLifeBubbleNum" and
    /// "Task_ExpandLifeBubbleState". Changing either one orphans saved progress.
    /// </summary>
    public const string CurrentCountKey = "Num", CurrentStateKey = "State";

    public string Instruction = "";
    public int TargetCount = 1;
    public TaskReward Reward = new();
    public readonly Listeners<TaskData, TaskState> OnStateChange = new();
    /// <summary>The count moved (its rows follow it).</summary>
    public readonly Listeners<TaskData, int> ProgressEvent = new();

    /// <summary>
    /// Assigning this directly raises no event and checks no completion; TaskProgress does both.
    /// </summary>
    public int CurrentCount;
    public TaskState State;

    /// <summary>
    /// Holds the result of HookSource, so it stays false when there was no source to listen to and
    /// the next Hook call tries again.
    /// </summary>
    [NotCopied] bool hooked;
    [NotCopied] Action? save;
    [NotCopied] Action<string>? emptyListeners;
    /// <summary>
    /// Keeps emptyListeners from being added to the scene load event again when InitiateTask runs
    /// more than once; Release clears it.
    /// </summary>
    [NotCopied] bool registered;
    [NotCopied] string? instructionFor, instructionText, portionText;
    /// <summary>
    /// The cached numbers start at a value that ordinary counts and targets don't reach, so the
    /// first read builds the text.
    /// </summary>
    [NotCopied] int instructionTarget = int.MinValue, portionCount = int.MinValue, portionTarget = int.MinValue;
    [NotCopied] string? saveKeyFor, saveKey;

    public abstract Sprite? Icon { get; }
    public abstract string SaveKeyPassifix { get; }

    public string SaveKey
    {
        get
        {
            var p = SaveKeyPassifix;
            // Comparing references avoids a character comparison on each read. It pays off only
            // when SaveKeyPassifix returns the same string instance every time; a freshly built
            // one would rebuild the key on each call.
            if (!ReferenceEquals(p, saveKeyFor)) { saveKeyFor = p; saveKey = "Task_" + p; }
            return saveKey!;
        }
    }

    /// <summary>
    /// An override should return a stable instance, since TaskInstruction compares it by reference
    /// to decide whether its cached text still holds.
    /// </summary>
    protected virtual string InstructionSource => Instruction;

    /// <summary>The text with every "(0)" written as the target, abbreviated.</summary>
    public virtual string TaskInstruction
    {
        get
        {
            var source = InstructionSource;
            if (!ReferenceEquals(source, instructionFor) || instructionTarget != TargetCount)
            {
                instructionFor = source;
                instructionTarget = TargetCount;
                instructionText = source.Replace("(0)", MathUtil.GetAbbreviatedString(TargetCount));
            }
            return instructionText!;
        }
    }

    /// <summary>Done share; a target of 0 or less is all done.</summary>
    public float CompletePercentage => TargetCount <= 0 ? 1f : CurrentCount / (float)TargetCount;
    public float CompletionRate => Math.Clamp(CompletePercentage, 0f, 1f);
    public bool IsComplete => TargetCount <= 0 || CurrentCount >= TargetCount;
    public bool IsHooked => hooked;

    public string PortionText
    {
        get
        {
            // The count is capped at the target for display, so 7 of 5 reads "5/5" while
            // CurrentCount stays 7.
            int shown = Math.Min(CurrentCount, Math.Max(0, TargetCount));
            if (shown != portionCount || TargetCount != portionTarget)
            {
                portionCount = shown;
                portionTarget = TargetCount;
                portionText = shown.ToString(CultureInfo.InvariantCulture) + "/" + TargetCount.ToString(CultureInfo.InvariantCulture);
            }
            return portionText!;
        }
    }

    /// <summary>Reads the saved count and state and starts listening to its source; once per scene for the
    /// save signal and the next load.</summary>
    public virtual void InitiateTask()
    {
        // The count is restored before SetState, because that call notifies listeners, which may
        // read it.
        CurrentCount = Math.Max(0, PrefsStore.GetInt(SaveKey + CurrentCountKey));
        int stored = PrefsStore.GetInt(SaveKey + CurrentStateKey);
        if (stored < 0 || stored > 2)
        {
            Log.Warning($"Task {SaveKey}: saved state {stored} is not a state; it is in progress.");
            stored = 0;
        }
        // Forced because a new task already has State InProgress: without it, a stored 0 would
        // return early, and the source would not be hooked nor the listeners told.
        SetState((TaskState)stored, true);
        save ??= SaveData;
        // Drops the listeners of both events before a scene load, so that rows from the scene
        // being left are not called afterwards.
        emptyListeners ??= _ => { OnStateChange.Clear(); ProgressEvent.Clear(); };
        // Removing first keeps a repeated InitiateTask from registering the save twice.
        LevelManager.SaveEvent.Remove(save);
        LevelManager.SaveEvent.Add(save);
        if (!registered)
        {
            registered = true;
            LevelManager.BeforeSceneLoadEvent.Add(emptyListeners);
        }
    }

    /// <summary>Stops listening to the save signal and the next load (its page is gone).</summary>
    public void Release()
    {
        if (save != null) LevelManager.SaveEvent.Remove(save);
        if (registered && emptyListeners != null) LevelManager.BeforeSceneLoadEvent.Remove(emptyListeners);
        registered = false;
        UnHook();
    }

    public void Hook()
    {
        // An attached task moves its listener only if its source was replaced; hooking again
        // outright would make each event count twice.
        if (hooked) { ReHookIfMoved(); return; }
        hooked = HookSource();
    }

    public void UnHook()
    {
        if (!hooked) return;
        hooked = false;
        UnHookSource();
    }

    /// <summary>Registers the counting listener; false when there is nothing to listen to.</summary>
    protected abstract bool HookSource();
    /// <summary>
    /// Reached through UnHook only after HookSource returned true.
    /// </summary>
    protected abstract void UnHookSource();
    /// <summary>A source that lives in the scene (the backpack) is listened to again in the next one.</summary>
    protected virtual void ReHookIfMoved() { }

    public virtual void TaskProgress(int count)
    {
        // The sum is made in long so it can't wrap: int.MaxValue plus 1 stays at int.MaxValue. A
        // negative count lowers the total no further than 0.
        CurrentCount = (int)Math.Clamp((long)CurrentCount + count, 0, int.MaxValue);
        // A count of 0 is a silent recheck: it raises no progress event but still completes a task
        // whose target is already met. Achievment.SetupTask relies on this.
        if (count != 0) ProgressEvent.Raise(this, CurrentCount);
        if (State == TaskState.InProgress && IsComplete) SetState(TaskState.Complete);
    }

    /// <summary>Gives the reward and marks the task claimed, saved at once. Only a complete task is claimed; one
    /// whose reward cannot be delivered stays complete.</summary>
    public virtual bool Claim(Transform? tr)
    {
        if (State != TaskState.Complete) return false;
        // Payment comes before the state change, so a failed delivery leaves the task Complete and
        // the claim can be tried again.
        if (!Reward.ClaimReward(tr))
        {
            Log.Warning($"Task {SaveKey} stays complete: its reward could not be given.");
            return false;
        }
        SetState(TaskState.Claimed);
        // Saves State as SetState left it; for an achievement with levels left that is already the
        // next level's state, not Claimed.
        SaveData();
        return true;
    }

    public void SetState(TaskState newState) => SetState(newState, false);

    public virtual void SetState(TaskState newState, bool force)
    {
        if (newState == State && !force) return;
        State = newState;
        // Completion ends the counting, and Claimed leaves the hook as it is. State is assigned
        // before this and before the event, so listeners read the new value.
        if (newState == TaskState.Complete) UnHook();
        else if (newState == TaskState.InProgress) Hook();
        OnStateChange.Raise(this, newState);
    }

    public virtual void SaveData()
    {
        PrefsStore.SetInt(SaveKey + CurrentCountKey, CurrentCount);
        PrefsStore.SetInt(SaveKey + CurrentStateKey, (int)State);
    }

    /// <summary>
    /// Sets the fields directly, so no listener is told and the hook is unchanged. A task that was
    /// unhooked on completion counts again only after Hook or InitiateTask.
    /// </summary>
    public virtual void ClearTask()
    {
        PrefsStore.DeleteKey(SaveKey + CurrentCountKey);
        PrefsStore.DeleteKey(SaveKey + CurrentStateKey);
        CurrentCount = 0;
        State = TaskState.InProgress;
    }

    public virtual void SendEvent() { }
}

/// <summary>The changes of the inventory an asset stands for; followed to the next scene's inventory.</summary>
public sealed class InventoryWatch
{
    /// <summary>
    /// The inventory that currently holds the handler, or null when detached; UnHook must remove
    /// from this one, not from whatever the asset is connected to by then.
    /// </summary>
    Inventory? listened;
    Action<string, int, int, Transform?>? onChanged;

    /// <summary>
    /// Doesn't detach an earlier inventory, so a caller that is already attached must call UnHook
    /// first. With no connected inventory it returns false and changes nothing.
    /// </summary>
    public bool Hook(ScriptableInventory? target, Action<string, int, int, Transform?> handler)
    {
        var inventory = target?.ConnectedInventory;
        if (inventory == null) return false;
        onChanged = handler;
        inventory.ItemValueChangedEvent.Add(handler);
        listened = inventory;
        return true;
    }

    public void UnHook()
    {
        if (listened != null && onChanged != null) listened.ItemValueChangedEvent.Remove(onChanged);
        listened = null;
    }

    public void ReHookIfMoved(ScriptableInventory? target)
    {
        // While the asset has no connected inventory, the old attachment is kept. The move happens
        // once a different instance appears, with the same handler.
        if (onChanged != null && target?.ConnectedInventory is { } now && !ReferenceEquals(now, listened)) { UnHook(); Hook(target, onChanged); }
    }
}

/// <summary>Collect so many of a kind: each rise of its count in the inventory counts one.</summary>
public class TaskData_CollectResource : TaskData
{
    public ScriptableInventoryItem? targetResource;
    public ScriptableInventory? targetInventory;

    [NotCopied] readonly InventoryWatch watch = new();
    [NotCopied] Action<string, int, int, Transform?>? onChanged;
    [NotCopied] string? passifix;

    public override Sprite? Icon => targetResource == null ? null : targetResource.icon ?? ItemIcons.Get(targetResource.iconName);
    /// <summary>
    /// Built on the first read and then kept, so targetResource must be set before the save key is
    /// used; a later change of resource would not change the key.
    /// </summary>
    public override string SaveKeyPassifix => passifix ??= "col_" + (targetResource?.id ?? "");

    protected override bool HookSource() => targetResource != null && watch.Hook(targetInventory, onChanged ??= OnChanged);
    protected override void UnHookSource() => watch.UnHook();
    protected override void ReHookIfMoved() => watch.ReHookIfMoved(targetInventory);

    void OnChanged(string id, int oldValue, int newValue, Transform? origin)
    {
        // The size of the rise doesn't matter: 5 to 9 counts one, not four. A fall from 9 to 5
        // counts nothing.
        if (targetResource != null && id == targetResource.id && newValue > oldValue) TaskProgress(1);
    }
}

/// <summary>Counts one each time an event asset is raised.</summary>
public abstract class TaskData_OnEvent : TaskData
{
    public string key = "";
    public Sprite? icon;
    [NotCopied] Action? onRaised;
    [NotCopied] Action<int>? onRaisedInt;

    public override Sprite? Icon => icon;

    /// <summary>
    /// Kept in a field so that registering and unregistering pass the same delegate instance.
    /// </summary>
    protected Action Counter => onRaised ??= () => TaskProgress(1);
    /// <summary>
    /// The number the event carries is ignored; each raise counts one.
    /// </summary>
    protected Action<int> IntCounter => onRaisedInt ??= _ => TaskProgress(1);
}

public sealed class TaskData_ExpandLifeBubble : TaskData_OnEvent
{
    public LifeBubbleExpandedEvent? lifeBubbleExpandedEvent;
    public override string SaveKeyPassifix => key;
    /// <summary>
    /// Returning false for a missing event asset leaves the task unhooked, so a later Hook can try
    /// again.
    /// </summary>
    protected override bool HookSource() { if (lifeBubbleExpandedEvent == null) return false; lifeBubbleExpandedEvent.RegisterListener(IntCounter); return true; }
    protected override void UnHookSource() => lifeBubbleExpandedEvent?.UnRegisterListener(IntCounter);
}

public sealed class TaskData_RepairShip : TaskData_OnEvent
{
    public ShipRepairedEvent? shipRepairedEvent;
    readonly CachedKey passifix = new();
    public override string SaveKeyPassifix => passifix.Get(key);
    protected override bool HookSource() { if (shipRepairedEvent == null) return false; shipRepairedEvent.RegisterListener(Counter); return true; }
    protected override void UnHookSource() => shipRepairedEvent?.UnRegisterListener(Counter);
}

public sealed class TaskData_RescueWorker : TaskData_OnEvent
{
    public string workersName = "";
    public WorkerRescuedEvent? workerRescuedEvent;
    readonly CachedKey passifix = new();
    [NotCopied] string? source;
    public override string SaveKeyPassifix => passifix.Get(key);
    /// <summary>
    /// Joined once, which gives TaskInstruction a stable instance to compare. Changes to
    /// Instruction or workersName after the first read are not picked up.
    /// </summary>
    protected override string InstructionSource => source ??= Instruction + " " + workersName;
    protected override bool HookSource() { if (workerRescuedEvent == null) return false; workerRescuedEvent.RegisterListener(Counter); return true; }
    protected override void UnHookSource() => workerRescuedEvent?.UnRegisterListener(Counter);
}

/// <summary>A daily task: any life bubble grown.</summary>
public sealed class DailyTask_ExpandLifeBubble : TaskData
{
    public Sprite? icon;
    [NotCopied] Action<SavableDemandInfo.DataContainer>? onGrown;
    public override Sprite? Icon => icon;
    /// <summary>
    /// A fixed key: two instances of this class would read and write the same saved count and
    /// state.
    /// </summary>
    public override string SaveKeyPassifix => "ExpandLifeBubble";
    protected override bool HookSource() { onGrown ??= _ => TaskProgress(1); AnyLifeBubbleExpandedEvent.Register(onGrown); return AnyLifeBubbleExpandedEvent.Instance != null; }
    protected override void UnHookSource() { if (onGrown != null) AnyLifeBubbleExpandedEvent.UnRegister(onGrown); }
}

/// <summary>The day's reward: one for each daily task completed.</summary>
public sealed class TaskData_AllTask : TaskData
{
    public Sprite? _Icon;
    [NotCopied] Action? onFinish;
    public override Sprite? Icon => _Icon;
    public override string SaveKeyPassifix => "DayRewardTask";
    /// <summary>
    /// Counts finish signals, not which task sent them, so TargetCount has to match the number of
    /// signals expected.
    /// </summary>
    protected override bool HookSource() { TaskManager.OnTaskFinish.Add(onFinish ??= () => TaskProgress(1)); return true; }
    protected override void UnHookSource() { if (onFinish != null) TaskManager.OnTaskFinish.Remove(onFinish); }
}

/// <summary>A task of several levels: each claim raises the level and its target; the count runs on over levels.</summary>
public abstract class Achievment : TaskData
{
    /// <summary>
    /// Targets are totals, not amounts per level, because the count is not reset. With steps 10 and
    /// 25, claiming at 12 continues at 12 of 25.
    /// </summary>
    public int[] steps = Array.Empty<int>();
    public int[] rewards = Array.Empty<int>();
    /// <summary>
    /// Runs from 0 to steps.Length, where steps.Length means that every level has been claimed.
    /// </summary>
    public int currentLevel;

    [NotCopied] string? lvlKeyFor, lvlKey;

    public string LvlKey
    {
        get
        {
            var k = SaveKey;
            // The passifix appears twice: with "ach_", SaveKey is "Task_ach_" and this becomes
            // "Task_ach_ach_". Saved levels depend on that exact form.
            if (!ReferenceEquals(k, lvlKeyFor)) { lvlKeyFor = k; lvlKey = k + SaveKeyPassifix; }
            return lvlKey!;
        }
    }

    public override Sprite? Icon => null;
    /// <summary>
    /// True once the last level has been claimed, not while it is being played: with three steps,
    /// level 2 gives false and level 3 gives true.
    /// </summary>
    public bool IsAtLastLevel => currentLevel >= steps.Length;

    public override void InitiateTask()
    {
        // Needed here because this class's SetState doesn't hook on InProgress as the base one
        // does.
        Hook();
        // Must precede the base call, which forces the stored state through SetState. With three
        // steps, saved level 3 and state Claimed, a level still at 0 would be treated as a new
        // claim and 1 written over the 3.
        currentLevel = Math.Clamp(PrefsStore.GetInt(LvlKey), 0, steps.Length);
        base.InitiateTask();
        SetupTask();
    }

    public void SetupTask()
    {
        if (steps.Length == 0) return;
        // After the last claim currentLevel equals steps.Length, so the index is held at the last
        // step and its target stays on show.
        int i = Math.Min(currentLevel, steps.Length - 1);
        TargetCount = steps[i];
        // A level with no entry in rewards pays 0 and can still be claimed.
        Reward.rewardAmount = i < rewards.Length ? rewards[i] : 0;
        // Completes the level at once if the carried count already covers it: with steps 10 and 25
        // and a count of 30, claiming the first makes the second Complete immediately.
        if (State == TaskState.InProgress) TaskProgress(0);
    }

    /// <summary>
    /// Unlike the base version, Complete doesn't unhook, so events keep adding to the running total
    /// while a reward waits to be claimed.
    /// </summary>
    public override void SetState(TaskState newState, bool force)
    {
        if (newState == State && !force) return;
        State = newState;
        if (newState == TaskState.Claimed)
        {
            PrefsStore.SetInt(SaveKey + CurrentCountKey, CurrentCount);
            if (currentLevel < steps.Length)
            {
                currentLevel++;
                PrefsStore.SetInt(LvlKey, currentLevel);
                // Removes the finished level's state so it can't be read against the new level;
                // when the call comes from Claim, SaveData then writes the current one.
                PrefsStore.DeleteKey(SaveKey + CurrentStateKey);
                if (currentLevel < steps.Length)
                {
                    // Must be set before SetupTask, which rechecks the count only for a task in
                    // progress.
                    State = TaskState.InProgress;
                    SetupTask();
                }
                else UnHook();
            }
            else UnHook();
        }
        // Raises State rather than newState, since a claim may already have moved on to InProgress
        // or even Complete.
        OnStateChange.Raise(this, State);
    }
}

/// <summary>Counts one for every change of the item, spending included.</summary>
public sealed class Achievment_CollectResource : Achievment
{
    public ScriptableInventoryItem? targetResource;
    public ScriptableInventory? targetInventory;

    [NotCopied] readonly InventoryWatch watch = new();
    [NotCopied] Action<string, int, int, Transform?>? onChanged;
    [NotCopied] string? passifix;

    public override Sprite? Icon => targetResource == null ? null : targetResource.icon ?? ItemIcons.Get(targetResource.iconName);
    public override string SaveKeyPassifix => passifix ??= "ach_col_" + (targetResource?.id ?? "");

    /// <summary>
    /// Any difference counts one, whatever its size or direction: 10 to 4 and 4 to 5 together make
    /// two.
    /// </summary>
    protected override bool HookSource() => targetResource != null
        && watch.Hook(targetInventory, onChanged ??= (id, o, n, _) => { if (targetResource != null && id == targetResource.id && o != n) TaskProgress(1); });
    protected override void UnHookSource() => watch.UnHook();
    protected override void ReHookIfMoved() => watch.ReHookIfMoved(targetInventory);
}

public sealed class Achievment_ExpandLifeBubble : Achievment
{
    public Sprite? icon;
    [NotCopied] Action<SavableDemandInfo.DataContainer>? onGrown;
    public override Sprite? Icon => icon;
    /// <summary>
    /// Shared by all instances of this class, so two of them would overwrite each other's count,
    /// state and level.
    /// </summary>
    public override string SaveKeyPassifix => "ach_";
    protected override bool HookSource() { onGrown ??= _ => TaskProgress(1); AnyLifeBubbleExpandedEvent.Register(onGrown); return AnyLifeBubbleExpandedEvent.Instance != null; }
    protected override void UnHookSource() { if (onGrown != null) AnyLifeBubbleExpandedEvent.UnRegister(onGrown); }
}

/// <summary>A play day's tasks: fixed ones, a draw from a pool, and the day's reward.</summary>
public sealed class DailyTasks
{
    /// <summary>
    /// The class only holds data: no member draws from RandomTasks or checks TaskCount against the
    /// array lengths.
    /// </summary>
    public int TaskCount = 3;
    public TaskData[] SelectedTasks = Array.Empty<TaskData>();
    public TaskData[] RandomTasks = Array.Empty<TaskData>();
    public TaskData_AllTask? DayReward;
}
