using System.Collections;

/// <summary>Waking up on the beach: the camera starts on the stranded ship, the ship note speaks, the camera
/// glides to the sleeping player, who gets up; the worker is shown when the world has one.</summary>
public sealed class TutorialStep_W1_RevivePlayer : TutorialStep_Opening
{
    public const string ShipNote = "My ship is stranded again !";

    public Transform? worker;

    [NotCopied] bool isFocusOnWorkerDone;

    protected override string NoteText => ShipNote;

    protected override IEnumerator AfterWakingUp()
    {
        if (worker.Exists() && cameraBehaviour.Exists())
        {
            var focus = new CameraFocusData(worker, 3f, 0f, false, true, true, null);
            bool ended = false;
            focus.FucuseEndedEvent.Add(() => ended = true);
            cameraBehaviour.AddFocusTarget(focus);
            float waited = 0f;
            while (!ended && waited < 10f) { waited += Time.FrameDelta; yield return null; }
        }
        isFocusOnWorkerDone = true;
    }

    protected override IEnumerator AfterInputBack()
    {
        yield return PaceWaits.Get(0.5f);
        yield return Wait.EndOfFrame;
    }

    public bool IsFocusOnWorkerDone => isFocusOnWorkerDone;
}

/// <summary>The first harvest: a tree near the well is pointed at until the player holds the wood the well asks for.</summary>
public sealed class TutorialStep_CollectWood : TutorialBase
{
    public TutorialStepHelper_CollectResources? helper_CollectResources;
    public float resourceRange = 12f;
    public ScriptableInventoryItem? wood;
    public SavableDemandInfo.DataContainer? demanderDatacontainer;
    /// <summary>The well's step whose first demand this step gathers for.</summary>
    public int demandIndex;
    public PlayerProvider? playerProvider;
    public ITutorialObjective? taskInfo;

    public override ITutorialObjective? Objective => taskInfo;

    [NotCopied] int lastWood;
    [NotCopied] Action<string, int, int, Transform?>? onChanged;
    [NotCopied] PlayerInventory? listened;
    readonly TutorialCollectResourcesData data = new();

    protected override void OnFirstFrame()
    {
        if (myHelper.IsThisAvailable && taskInfo != null) taskInfo.IsReady = true;
    }

    SavableDemandInfo? Demand
    {
        get
        {
            var steps = demanderDatacontainer?.Data;
            if (steps == null || demandIndex < 0 || demandIndex >= steps.Count || steps[demandIndex].demands.Count == 0) return null;
            return steps[demandIndex].demands[0];
        }
    }

    /// <summary>The wood still to carry for the demand: its amount less what the well already took; none once
    /// the well is past that step.</summary>
    public int WoodStillNeeded
    {
        get
        {
            var well = demanderDatacontainer?.BubbleDemander;
            var d = Demand;
            if (d == null || !well.Exists() || well.CurrentDemandIndex > demandIndex) return 0;
            var key = well.Key;
            return Math.Max(0, d.demandAmount - d.GetProvidedAmount(key));
        }
    }

    public bool IsCollected
    {
        get
        {
            var inv = playerProvider?.PlayerController?.Inventory;
            int need = WoodStillNeeded;
            return need == 0 || (inv != null && wood != null && inv.GetItemAmount(wood) >= need);
        }
    }

    public override IEnumerator TutorialProcess()
    {
        yield return Wait.EndOfFrame;
        StartObjective(taskInfo, null, Demand?.demandAmount ?? 1);
        var inv = playerProvider?.PlayerController?.Inventory;
        if (inv != null && wood != null)
        {
            lastWood = inv.GetItemAmount(wood);
            onChanged ??= OnItemChanged;
            inv.ItemValueChangedEvent.Add(onChanged);
            listened = inv;
        }
        var well = demanderDatacontainer?.BubbleDemander;
        data.item = wood;
        data.amount = Demand?.demandAmount ?? 0;
        data.tutorialHelper = myHelper;
        data.taskInfo = taskInfo;
        data.origin = well.Exists() ? well.transform.position : transform.position;
        data.range = resourceRange;
        data.collectedCondition ??= () => IsCollected;
        data.TargetResource = null;
        if (helper_CollectResources.Exists()) yield return helper_CollectResources.CollectResorceTutorial(data);
        else while (!IsCollected) yield return Wait.EndOfFrame;
        StopListening();
    }

    void OnItemChanged(string id, int oldValue, int newValue, Transform? origin)
    {
        if (wood == null || id != wood.ItemName) return;
        for (int i = lastWood; i < newValue; i++) CountObjective(taskInfo);
        lastWood = newValue;
    }

    void StopListening()
    {
        if (listened != null && onChanged != null) listened.ItemValueChangedEvent.Remove(onChanged);
        listened = null;
    }

    protected override void OnStepEnded() => StopListening();
}

/// <summary>Steps about one step of the well: which one, and whether the well is already past it.</summary>
public abstract class TutorialStep_DemanderBase : TutorialBase
{
    public BubbleDemander? bubbleDemander;
    /// <summary>The well's step this tutorial step is about; once the well is past it the step is met.</summary>
    public int demandIndex;
    public ITutorialObjective? taskInfo;

    public override ITutorialObjective? Objective => taskInfo;

    protected bool IsPast => bubbleDemander.Exists() && bubbleDemander.CurrentDemandIndex > demandIndex;

    public abstract bool IsConditionMet { get; }

    [NotCopied] Func<bool>? met;

    public override IEnumerator TutorialProcess()
    {
        if (IsConditionMet) { CountObjective(taskInfo); yield break; }
        DrawTutorial(currentTarget);
        StartObjectiveWhenCurrent(taskInfo, bubbleDemander.Exists() ? bubbleDemander.transform : null, met ??= () => IsConditionMet);
        while (!IsConditionMet)
        {
            CheckForTarget();
            yield return Wait.EndOfFrame;
        }
        CountObjective(taskInfo);
    }
}

/// <summary>Bring the wood to the well: ends when the well's current demands are all provided.</summary>
public sealed class TutorialStep_ProvideTheDemander : TutorialStep_DemanderBase
{
    public override bool IsConditionMet =>
        !bubbleDemander.Exists() || IsPast || bubbleDemander.IsAllDemandProvided
        || (bubbleDemander.CurrentDemandIndex == demandIndex && (bubbleDemander.IsCurentDemandsProvided || !bubbleDemander.IsProvidable));
}

/// <summary>Build the well: ends when the step's construction is done.</summary>
public sealed class TutorialStep_BuildTheDemander : TutorialStep_DemanderBase
{
    public override bool IsConditionMet
    {
        get
        {
            if (!bubbleDemander.Exists() || IsPast || bubbleDemander.IsAllDemandProvided) return true;
            var site = demandIndex < bubbleDemander.allBuildables.Count ? bubbleDemander.allBuildables[demandIndex] : null;
            return !bubbleDemander.IsBuildable && site.Exists() && site.IsBuildingDone;
        }
    }
}
