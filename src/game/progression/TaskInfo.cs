/// <summary>One objective of the chain: its text, how many actions it needs, its icon and cash reward, and its
/// progress, stored per world as it is counted.</summary>
public sealed class TaskInfo
{
    public const string keyPrefix = "GameTask";
    public const string ActionDoneCountSuffix = "ActionDoneCount";

    public string key = "";
    public string taskInfoText = "";
    public int allActionsCount = 1;
    public Sprite? actionStepIcon;
    /// <summary>The painted icon to use when no sprite is given.</summary>
    public string iconName = "";
    public int actionRewardAmount;
    public bool autoPlayStep;

    /// <summary>Current, or claimed by a step.</summary>
    public bool IsReady;
    /// <summary>Where the camera goes when the player asks for the objective's target.</summary>
    public Transform? Target;

    public readonly Listeners TaskInitializedEvent = new();
    public readonly Listeners<TaskInfo> StartTaskEvent = new();
    public readonly Listeners<TaskInfo, int> TaskActionDoneEvent = new();
    public readonly Listeners TaskFinishedEvent = new();

    readonly CachedKey doneKey = new(), countKey = new();

    public string TaskInfoText => taskInfoText;
    public int AllActionsCount { get => allActionsCount; set => allActionsCount = value; }
    public int ActionRewardAmount => actionRewardAmount;
    public bool AutoPlayStep => autoPlayStep;
    public Sprite? ActionStepIcon => actionStepIcon ?? (iconName.Length > 0 ? ItemIcons.Get(iconName) : null);

    public bool IsTaskDone
    {
        get => PrefsStore.GetBool(doneKey.Get(keyPrefix, key));
        set => PrefsStore.SetBool(doneKey.Get(keyPrefix, key), value);
    }

    /// <summary>Actions counted so far; a stored count below 0 reads as 0.</summary>
    public int AllActionsDoneCount
    {
        get => Math.Max(0, PrefsStore.GetInt(countKey.Get(keyPrefix, key, ActionDoneCountSuffix)));
        set => PrefsStore.SetInt(countKey.Get(keyPrefix, key, ActionDoneCountSuffix), Math.Max(0, value));
    }

    /// <summary>Reached once the count is at or past the total; a total of 0 or less is reached at once.</summary>
    public bool IsCountReached(int count) => allActionsCount <= 0 || count >= allActionsCount;

    /// <summary>The share done, 0 to 1.</summary>
    public float DoneRatio
    {
        get
        {
            if (allActionsCount <= 0) return 1f;
            return Math.Clamp(AllActionsDoneCount / (float)allActionsCount, 0f, 1f);
        }
    }

    /// <summary>Counts actions and stores the new count at once; the count never passes int.MaxValue.</summary>
    public void OnDoneAction(int actionsCount)
    {
        if (actionsCount < 0)
        {
            Log.Warning($"Objective {key}: a count of {actionsCount} actions is ignored.");
            return;
        }
        int next = (int)Math.Min((long)AllActionsDoneCount + actionsCount, int.MaxValue);
        AllActionsDoneCount = next;
        TaskActionDoneEvent.Raise(this, next);
    }

    public void ResetValues()
    {
        IsReady = false;
        IsTaskDone = false;
        AllActionsDoneCount = 0;
        Target = null;
    }

    public override string ToString() => key;
}
