using System.Collections;

/// <summary>An unlock spot with a building (the worker's storage): each price gathered and paid at the spot, then
/// the building hammered up, and the spot's scene played when it has one.</summary>
public sealed class TutorialStep_UnlockStorage : TutorialStep_Gathering
{
    public CinematicSequenceContainer? cinematicSequence;
    public Vector3 origin;
    public float range = 14f;
    public Unlocker_Resource_Buildable? unlocker_Resource;
    public ITutorialObjective? unlockTaskInfo;

    public override ITutorialObjective? Objective => unlockTaskInfo;

    public bool IsConditionMet => !unlocker_Resource.Exists() || unlocker_Resource.data.IsUnlocked;

    [NotCopied] Func<bool>? met;

    public override IEnumerator TutorialProcess()
    {
        yield return WaitForObjective(unlockTaskInfo, met ??= () => IsConditionMet);
        StartObjective(unlockTaskInfo, unlocker_Resource.Exists() ? unlocker_Resource.transform : null);
        if (!IsConditionMet)
        {
            var spot = unlocker_Resource!;
            // The spot shows once the ground around it is alive, or once what wakes it has happened.
            while (spot.Exists() && !spot.IsShowning && !spot.data.IsResourceProvided && !IsConditionMet) yield return Wait.EndOfFrame;
            if (spot.Exists()) yield return PayAndBuild(spot, origin, range, unlockTaskInfo);
        }
        CountObjective(unlockTaskInfo);
        HideTutorial();
        if (cinematicSequence.Exists() && !cinematicSequence.IsSequnceEnded)
        {
            cinematicSequence.PlaySequence();
            while (cinematicSequence.Exists() && !cinematicSequence.IsSequnceEnded) yield return Wait.EndOfFrame;
        }
    }
}

/// <summary>The first upgrade: strawberries gathered to sell, then the trading post, until the backpack's upgrade is
/// bought and the post's page closed again.</summary>
public sealed class TutorialStep_UpgradeCapacity : TutorialStep_Gathering
{
    public const int StrawberriesToSell = 10;
    public const float WaitBefore = 4f, WaitAfter = 4f;

    public float resourceRange = 10f;
    public Vector3 resourceOrigin;
    public ScriptableInventoryItem? strawberry;
    public UpgradeItemData? playerCpacityUpgrade;
    public Transform? upgradePlace;
    public ITutorialObjective? taskInfo;

    [NotCopied] bool isUpgraded;
    [NotCopied] Func<bool>? upgraded;
    [NotCopied] Action<float>? onValue;
    [NotCopied] UpgradeItemData? listened;

    public override ITutorialObjective? Objective => taskInfo;

    /// <summary>Bought in this run, or in an earlier one.</summary>
    public bool IsUpgraded => isUpgraded || (playerCpacityUpgrade != null && playerCpacityUpgrade.UpgradeLevel >= 0);

    int Strawberries => strawberry != null && playerProvider?.PlayerController?.Inventory is { } inv ? inv.GetItemAmount(strawberry) : 0;

    static bool PageOpen => ServicesPage.Instance is { } page && page.Exists() && page.IsActive;

    public override IEnumerator TutorialProcess()
    {
        if (!IsUpgraded) yield return PaceWaits.Get(WaitBefore);
        if (!IsUpgraded)
        {
            StartObjectiveWhenCurrent(taskInfo, upgradePlace, upgraded ??= () => IsUpgraded);
            yield return CollectUntil(strawberry, StrawberriesToSell, resourceOrigin, resourceRange, taskInfo,
                // A backpack full with some of them is worth selling too.
                () => Strawberries >= StrawberriesToSell || (Strawberries > 0 && PlayerResourceCount.IsResourceFull) || IsUpgraded || PageOpen);
            DrawTutorial(upgradePlace);
            if (playerCpacityUpgrade != null)
            {
                listened = playerCpacityUpgrade;
                listened.RegisterListener(onValue ??= _ => isUpgraded = true);
            }
            while (!IsUpgraded) yield return Wait.EndOfFrame;
            StopListening();
            CountObjective(taskInfo);
            HideTutorial();
            yield return PaceWaits.Get(WaitAfter);
        }
        else
        {
            StartObjective(taskInfo, upgradePlace);
            CountObjective(taskInfo);
        }
        while (PageOpen) yield return Wait.EndOfFrame;
    }

    void StopListening()
    {
        if (listened != null && onValue != null) listened.UnRegisterListener(onValue);
        listened = null;
    }

    protected override void OnStepEnded() => StopListening();
}

/// <summary>The stranded worker: the bridge to him opens only after the first upgrade; the camera shows him and the
/// bridge's spot, its price is gathered and paid, the bridge hammered up, and the rescue's scene seen to its end.</summary>
public sealed class TutorialStep_RescueTheWorker : TutorialStep_Gathering
{
    /// <summary>A worker who never comes home over the bridge (blocked, or the world changed) does not hold the
    /// step: his scene is played by the step after this long.</summary>
    public const float RescueSceneWait = 40f;

    public Vector3 resourceOrigin;
    public float range = 14f;
    public UnlockerActivationEvent? bridgeActivationEvent;
    public GameFunctionContainer_Bool? firstUpgardeContainer;
    public Unlocker_Resource_Buildable? unlocker_Resource;
    public CinematicSequenceContainer? cinematicSequence;
    public Transform? worker;
    public ITutorialObjective? taskInfo;

    [NotCopied] bool isFocusOnUnlockerEnded, isCinematicDone;
    [NotCopied] Func<bool>? allowed;
    [NotCopied] Action? onFinished;
    [NotCopied] CinematicSequenceContainer? listened;

    public override ITutorialObjective? Objective => taskInfo;
    public bool IsFocusOnUnlockerEnded => isFocusOnUnlockerEnded;
    public bool IsUnlocked => !unlocker_Resource.Exists() || unlocker_Resource.data.IsUnlocked;

    bool CinematicDone => isCinematicDone || !cinematicSequence.Exists() || cinematicSequence.IsSequnceEnded;
    [NotCopied] Func<bool>? over;

    protected override void OnCreated()
    {
        // No bridge before the first upgrade.
        if (bridgeActivationEvent != null)
            bridgeActivationEvent.IsActivatingValid.Add(allowed ??= () => firstUpgardeContainer == null || firstUpgardeContainer.Raise());
    }

    protected override void OnFirstFrame()
    {
        if (!cinematicSequence.Exists()) return;
        listened = cinematicSequence;
        listened.cinematicFinishedEvent.Add(onFinished ??= () => isCinematicDone = true);
    }

    protected override void OnDestroyed()
    {
        if (listened.Exists() && onFinished != null) listened.cinematicFinishedEvent.Remove(onFinished);
        listened = null;
        if (allowed != null) bridgeActivationEvent?.IsActivatingValid.Remove(allowed);
    }

    public override IEnumerator TutorialProcess()
    {
        // Paid in before a restart: the worker and the spot were shown then.
        bool paid = !unlocker_Resource.Exists() || unlocker_Resource.data.IsResourceProvided;
        if (!IsUnlocked)
        {
            bridgeActivationEvent?.Raise();
            if (!paid) yield return PaceWaits.Get(2f);
        }
        yield return WaitForObjective(taskInfo, over ??= () => IsUnlocked && CinematicDone);
        StartObjective(taskInfo, worker);
        if (!IsUnlocked)
        {
            if (!paid)
            {
                yield return FocusAndWait(worker, 2f, 0f, autoBack: false, untilArrived: true);
                yield return FocusAndWait(unlocker_Resource.Exists() ? unlocker_Resource.transform : null, 3f, 1f);
            }
            isFocusOnUnlockerEnded = true;
            if (unlocker_Resource.Exists()) yield return PayAndBuild(unlocker_Resource, resourceOrigin, range, taskInfo);
        }
        // The objective is the bridge: it is rewarded as it stands, not after the worker's walk home.
        CountObjective(taskInfo);
        HideTutorial();
        if (!CinematicDone)
        {
            // The worker's walk home plays the scene, the player free meanwhile; one who never arrives gets it
            // played here.
            float waited = 0f;
            while (!CinematicDone && cinematicSequence.Exists() && !cinematicSequence.IsPlayed && waited < RescueSceneWait)
            {
                waited += Time.FrameDelta;
                yield return null;
            }
            TakeInput();
            if (!CinematicDone && cinematicSequence.Exists()) cinematicSequence.PlaySequence();
            while (!CinematicDone) yield return Wait.EndOfFrame;
        }
        GiveInputBack();
    }
}
