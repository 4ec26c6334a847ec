using System.Collections;

/// <summary>What the collect guide needs: the kind and how many, where to look and how far, and when to stop.</summary>
public sealed class TutorialCollectResourcesData
{
    public ScriptableInventoryItem? item;
    public int amount;
    public TutorialHelper? tutorialHelper;
    public ITutorialObjective? taskInfo;
    public Vector3 origin;
    public float range;
    public Func<bool>? collectedCondition;
    [NotCopied] public Component? TargetResource;
}

/// <summary>The guide shared by the steps that send the player to harvest: it points at a living resource of the
/// wanted kind near a point and keeps pointing, switching to another when that one is harvested down, until the
/// player holds enough.</summary>
public sealed class TutorialStepHelper_CollectResources : Behaviour
{
    public PlayerProvider? playerProvider;

    /// <summary>A step function that ends when <c>data.collectedCondition</c> holds.</summary>
    public IEnumerator CollectResorceTutorial(TutorialCollectResourcesData data)
    {
        var done = data.collectedCondition;
        if (done == null || data.item == null) yield break;
        while (!done())
        {
            if (!IsAlive(data.TargetResource))
            {
                data.TargetResource = null;
                Drawer?.SetDrawingCondition(false);
                Drawer?.SetTutorialGraphic(false);
                while (!done())
                {
                    data.TargetResource = AllAliveDamagableResources.PickResourceInRange(data.item, data.origin, data.range);
                    if (data.TargetResource != null) break;
                    yield return Wait.EndOfFrame;
                }
                if (data.TargetResource == null) break;
                if (data.taskInfo != null) data.taskInfo.Target = data.TargetResource.transform;
                Draw(data);
            }
            yield return Wait.EndOfFrame;
        }
        data.TargetResource = null;
    }

    void Draw(TutorialCollectResourcesData data)
    {
        var d = Drawer;
        var player = playerProvider?.PlayerController;
        if (d == null || data.TargetResource == null || !player.Exists()) return;
        d.SetDrawingCondition(true);
        d.SetHelper(data.tutorialHelper);
        d.SetOriginAndTarget(player.transform, data.TargetResource.transform);
    }

    static TutorialDrawer? Drawer => TutorialManager.Instance?.tutorialDrawer;

    static bool IsAlive(Component? resource) =>
        resource.Exists() && resource.gameObject.activeInHierarchy && (resource is not Damagable_Resource r || r.IsAlive);
}

/// <summary>The second, step-independent line: once the player carries the cash still needed at an unlock spot,
/// a line leads there; it hides while the cash falls short and shows again when there is enough.</summary>
public sealed class ExtraTutorialHelper_Unlockers : Behaviour
{
    public PlayerProvider? playerProvider;
    public ScriptableInventoryItem? cash;
    public AnalyticsEvent<string>? analyticsEvent;
    public ITutorialObjective? taskInfo;

    [NotCopied] StepHandle? watcher;
    [NotCopied] public bool isShowing;
    [NotCopied] public bool hasPlayerMoneyReduced;
    [NotCopied] public Unlocker_Resource? currentUnlocker;
    [NotCopied] AnalyticsEventTerm<string>? term;

    public bool IsWatching => watcher is { IsRunning: true };

    public void SetAnalyticsEventTerm(AnalyticsEventTerm<string>? value) => term = value;

    public void ShowExtraTutorial(Unlocker_Resource? unlocker)
    {
        if (isShowing || !unlocker.Exists() || !isActiveAndEnabled) return;
        if (TutorialManager.Instance is { disable: true }) return;
        if (taskInfo != null)
        {
            taskInfo.ResetValues();
            taskInfo.Target = unlocker.transform;
        }
        currentUnlocker = unlocker;
        isShowing = true;
        hasPlayerMoneyReduced = false;
        watcher = StartStep(Watch(unlocker));
    }

    public void HideExtraTutorial()
    {
        StopStep(watcher);
        watcher = null;
        bool wasShowing = isShowing;
        isShowing = false;
        currentUnlocker = null;
        if (term != null)
        {
            analyticsEvent?.SendDesignEvent(term);
            term = null;
        }
        if (wasShowing && taskInfo != null && !taskInfo.IsDone) taskInfo.CountAction();
        Drawer?.SetExtraDrawData(false, null, null);
    }

    protected override void OnDisabled()
    {
        StopStep(watcher);
        watcher = null;
        isShowing = false;
        currentUnlocker = null;
        Drawer?.SetExtraDrawData(false, null, null);
    }

    /// <summary>Cash still to pay at the spot: its first price less what was already paid in; none without a price.</summary>
    public static int CashStillNeeded(Unlocker_Resource unlocker, out bool hasPrice)
    {
        var data = unlocker.ResourceData;
        hasPrice = data.unlockResources.Count > 0 && data.unlockResources[0] != null;
        if (!hasPrice) return 0;
        var price = data.unlockResources[0];
        return Math.Max(0, price.amount - price.GetProvidedAmount(data.PrefsKey));
    }

    IEnumerator Watch(Unlocker_Resource unlocker)
    {
        // A spot without a price has nothing to lead to.
        CashStillNeeded(unlocker, out bool hasPrice);
        if (!hasPrice) { isShowing = false; currentUnlocker = null; yield break; }
        while (!Enough(unlocker))
        {
            if (!unlocker.Exists()) { isShowing = false; yield break; }
            yield return Wait.EndOfFrame;
        }
        taskInfo?.ForceSet();
        Show(unlocker, true);
        while (unlocker.Exists())
        {
            yield return Wait.EndOfFrame;
            bool enough = Enough(unlocker);
            if (!enough && !hasPlayerMoneyReduced) { hasPlayerMoneyReduced = true; Show(unlocker, false); }
            else if (enough && hasPlayerMoneyReduced) { hasPlayerMoneyReduced = false; Show(unlocker, true); }
        }
        Drawer?.SetExtraDrawData(false, null, null);
    }

    void Show(Unlocker_Resource unlocker, bool on)
    {
        var player = playerProvider?.PlayerController;
        Drawer?.SetExtraDrawData(on && player.Exists(), player.Exists() ? player.transform : null, unlocker.transform);
    }

    bool Enough(Unlocker_Resource unlocker)
    {
        var inv = playerProvider?.PlayerController?.Inventory;
        if (inv == null || cash == null) return false;
        int need = CashStillNeeded(unlocker, out _);
        return inv.GetItemAmount(cash) >= need;
    }

    static TutorialDrawer? Drawer => TutorialManager.Instance?.tutorialDrawer;
}
