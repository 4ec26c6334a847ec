using System.Collections;

/// <summary>Steps that send the player to gather what a place asks for and bring it there, a backpack at a time
/// when the amount is more than the backpack holds.</summary>
public abstract class TutorialStep_Gathering : TutorialBase
{
    public TutorialStepHelper_CollectResources? helper_CollectResources;
    public PlayerProvider? playerProvider;

    readonly TutorialCollectResourcesData data = new();
    [NotCopied] ScriptableInventoryItem? wanted;
    [NotCopied] Func<int>? stillToBring;
    [NotCopied] Func<bool>? holdsEnough;

    /// <summary>The player's count of the kind being gathered now.</summary>
    protected int Held => wanted != null && playerProvider?.PlayerController?.Inventory is { } inv ? inv.GetItemAmount(wanted) : 0;

    /// <summary>Enough to bring: all that is still missing, or a full backpack with some of it.</summary>
    bool HoldsEnough()
    {
        int missing = stillToBring?.Invoke() ?? 0, held = Held;
        return missing <= 0 || held >= missing || (held > 0 && PlayerResourceCount.IsResourceFull);
    }

    /// <summary>Gathers <paramref name="item"/> near <paramref name="origin"/> (guided to a living resource of it
    /// when one grows there) and brings it to <paramref name="dropAt"/>, load after load, until nothing is missing.</summary>
    protected IEnumerator GatherAndBring(ScriptableInventoryItem? item, int amount, Func<int> missing, Vector3 origin, float range,
        ITutorialObjective? task, Transform? dropAt)
    {
        wanted = item;
        stillToBring = missing;
        Aim(item, amount, origin, range, task, holdsEnough ??= HoldsEnough);
        while (missing() > 0)
        {
            data.TargetResource = null;
            if (helper_CollectResources.Exists()) yield return helper_CollectResources.CollectResorceTutorial(data);
            else while (!HoldsEnough()) yield return Wait.EndOfFrame;
            DrawTutorial(dropAt);
            // To the drop until the load is in, then back to the next resource.
            while (missing() > 0 && Held > 0) yield return Wait.EndOfFrame;
            yield return Wait.EndOfFrame;
        }
        wanted = null;
        stillToBring = null;
    }

    /// <summary>What the collect guide points at, and until when.</summary>
    void Aim(ScriptableInventoryItem? item, int amount, Vector3 origin, float range, ITutorialObjective? task, Func<bool> done)
    {
        data.item = item;
        data.amount = amount;
        data.tutorialHelper = myHelper;
        data.taskInfo = task;
        data.origin = origin;
        data.range = range;
        data.collectedCondition = done;
    }

    /// <summary>The collect guide alone: points at <paramref name="item"/> near <paramref name="origin"/> until
    /// <paramref name="done"/> holds (no guidance where none of it grows).</summary>
    protected IEnumerator CollectUntil(ScriptableInventoryItem? item, int amount, Vector3 origin, float range, ITutorialObjective? task, Func<bool> done)
    {
        Aim(item, amount, origin, range, task, done);
        data.TargetResource = null;
        if (helper_CollectResources.Exists()) yield return helper_CollectResources.CollectResorceTutorial(data);
        while (!done()) yield return Wait.EndOfFrame;
    }

    /// <summary>Each price of a spot gathered near <paramref name="origin"/> and paid in at it, a load at a time;
    /// then, for a spot with a building, the guidance to its build pad until it stands.</summary>
    protected IEnumerator PayAndBuild(Unlocker_Resource_Buildable spot, Vector3 origin, float range, ITutorialObjective? task)
    {
        foreach (var price in spot.data.unlockResources)
        {
            if (price?.item == null) continue;
            var p = price;
            int Missing() => !spot.Exists() ? 0 : Math.Max(0, p.amount - p.GetProvidedAmount(spot.data.PrefsKey));
            yield return GatherAndBring(p.item, p.amount, Missing, origin, range, task, spot.transform);
        }
        if (!spot.Exists()) yield break;
        var site = spot.data.buildable;
        if (site.Exists() && !site.IsBuildingDone) DrawTutorial(site.BuildPoint.Exists() ? site.BuildPoint : site.transform);
        while (spot.Exists() && !spot.data.IsUnlocked) yield return Wait.EndOfFrame;
        HideTutorial();
    }
}

/// <summary>One step of the well asked for in full: the camera shows the well, each demand is gathered and brought
/// to the pad, then the step's construction is hammered up.</summary>
public sealed class TutorialStep_DemanderRequest : TutorialStep_Gathering
{
    public SavableDemandInfo.DataContainer? demanderDatacontainer;
    public float resourceRange = 20f;
    public ITutorialObjective? taskInfo;
    public bool isForcedTask;
    public bool panToDemander = true;

    public override ITutorialObjective? Objective => taskInfo;
    /// <summary>The well's step this request is about; once the well is past it the step is met.</summary>
    public int demandIndex;

    [NotCopied] bool isFocusingEnded;
    [NotCopied] Func<bool>? met;

    public bool IsFocusingEnded => isFocusingEnded;

    BubbleDemander? Demander => demanderDatacontainer?.BubbleDemander is { } d && d.Exists() ? d : null;

    BubbleDemandCollection_Savable? Step
    {
        get
        {
            var steps = demanderDatacontainer?.Data;
            return steps != null && demandIndex >= 0 && demandIndex < steps.Count ? steps[demandIndex] : null;
        }
    }

    /// <summary>The step's construction is up, or the well is past the step (or has no such step).</summary>
    public bool IsConditionMet
    {
        get
        {
            var well = Demander;
            if (well == null || Step == null || well.CurrentDemandIndex > demandIndex) return true;
            if (well.CurrentDemandIndex < demandIndex) return false;
            var site = demandIndex < well.allBuildables.Count ? well.allBuildables[demandIndex] : null;
            return !well.IsBuildable && (site == null || !site.Exists() || site.IsBuildingDone);
        }
    }

    public override IEnumerator TutorialProcess()
    {
        var well = Demander;
        if (taskInfo != null && !taskInfo.IsDone)
        {
            taskInfo.AllActionsCount = 1;
            if (isForcedTask) taskInfo.ForceSet();
            else
            {
                yield return WaitForObjective(taskInfo, met ??= () => IsConditionMet);
                if (!taskInfo.IsDone) taskInfo.RaiseStartTask();
            }
        }
        if (well == null || IsConditionMet) { CountObjective(taskInfo); yield break; }
        // A request for a later step waits for the well to get there.
        while (well.Exists() && well.CurrentDemandIndex < demandIndex) yield return Wait.EndOfFrame;
        if (IsConditionMet) { CountObjective(taskInfo); yield break; }

        if (panToDemander) yield return FocusAndWait(currentTarget.Exists() ? currentTarget : well.transform, 2f, 0f);
        isFocusingEnded = true;

        var step = Step!;
        foreach (var demand in step.demands)
        {
            if (demand?.item == null) continue;
            var d = demand;
            int Missing() => IsConditionMet || !well.Exists() || well.CurrentDemandIndex != demandIndex ? 0
                : Math.Max(0, d.demandAmount - d.GetProvidedAmount(well.Key));
            yield return GatherAndBring(d.item, d.demandAmount, Missing, well.transform.position, resourceRange, taskInfo, currentTarget);
        }

        var site = demandIndex < well.allBuildables.Count ? well.allBuildables[demandIndex] : null;
        if (!IsConditionMet && site.Exists()) DrawTutorial(site.BuildPoint.Exists() ? site.BuildPoint : site.transform);
        while (!IsConditionMet) yield return Wait.EndOfFrame;
        HideTutorial();
        CountObjective(taskInfo);
    }
}

/// <summary>The wreck rebuilt: once the well has reached its last stage the camera shows the ship, each repair price
/// is gathered and paid at its spot, and the ship is hammered up.</summary>
public sealed class TutorialStep_RepairShip : TutorialStep_Gathering
{
    public const float WaitBeforeShip = 7f;

    public Vector3 origin;
    public float range = 15f;
    public Unlocker_Resource_BaseArea? unlocker;
    public Transform? shipTr;
    public BubbleDemander? bubbleDemander;
    public ITutorialObjective? taskInfo;

    [NotCopied] bool hasPanToshipEnded;

    public override ITutorialObjective? Objective => taskInfo;

    public bool HasPanToShipEnded => hasPanToshipEnded;
    public bool IsConditionMet => !unlocker.Exists() || unlocker.data.IsUnlocked;

    bool AtLastStage => !bubbleDemander.Exists() || bubbleDemander.CurrentBubbleExpantionIndex >= bubbleDemander.AllExpandableStepCount - 1;

    [NotCopied] Func<bool>? met;

    public override IEnumerator TutorialProcess()
    {
        yield return WaitForObjective(taskInfo, met ??= () => IsConditionMet);
        StartObjective(taskInfo, shipTr);
        if (IsConditionMet) { CountObjective(taskInfo); yield break; }
        while (!AtLastStage && !IsConditionMet) yield return Wait.EndOfFrame;
        if (IsConditionMet) { CountObjective(taskInfo); yield break; }
        yield return PaceWaits.Get(WaitBeforeShip);
        yield return FocusAndWait(shipTr, 2f, 0f);
        hasPanToshipEnded = true;

        var spot = unlocker!;
        // The spot shows once the green reaches it (and leaves once paid); until then the well's last growth is
        // what to go for.
        bool Open() => !spot.Exists() || spot.IsShowning || spot.data.IsResourceProvided || IsConditionMet;
        if (!Open() && bubbleDemander.Exists()) DrawTutorial(bubbleDemander.transform);
        while (!Open()) yield return Wait.EndOfFrame;
        HideTutorial();
        if (!spot.Exists()) yield break;
        yield return PayAndBuild(spot, origin, range, taskInfo);
        CountObjective(taskInfo);
    }
}

/// <summary>Aboard: once the ship is repaired, the guidance leads up the gangway until the player has boarded.</summary>
public sealed class TutorialStep_BoardTheShip : TutorialBase
{
    public Unlocker_Resource_BaseArea? unlocker;
    public ShipHandler? shipHandler;
    public ITutorialObjective? taskInfo;

    public override ITutorialObjective? Objective => taskInfo;

    public override IEnumerator TutorialProcess()
    {
        while (unlocker.Exists() && !unlocker.data.IsUnlocked) yield return Wait.EndOfFrame;
        yield return WaitForObjective(taskInfo);
        StartObjective(taskInfo, shipHandler.Exists() ? shipHandler.transform : null);
        DrawTutorial(currentTarget);
        while (shipHandler.Exists() && !shipHandler.HasBoardedTheShip)
        {
            CheckForTarget();
            yield return Wait.EndOfFrame;
        }
        HideTutorial();
        CountObjective(taskInfo);
    }
}
