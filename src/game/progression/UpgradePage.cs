/*
 * Builds one row per upgrade, sells the next level of an upgrade for cash, and runs the
 * first-purchase guide and the camera show after a purchase. UpgradePage creates the group rows
 * once, and each UpgradeItemUI then works out its own price, lock and button state. A click goes
 * from the row to UpgradePage.Buy, which takes the cash, raises the stored level and invokes
 * UpgradedEvent; OnUpgrade answers by refreshing the rows, releasing the guide and starting the
 * show. Rows must be bound before the guide starts, since they hear of it through
 * FirstTimeOpenEvent.
 */
using Pellix.Inventory;

/// <summary>A group of upgrades listed together on the upgrade page.</summary>
public sealed class UpgradeData
{
    public string upgradeName = "";
    public Sprite? upgradeIcon;
    public List<UpgradeItemData> upgradeItems = new();
}

/// <summary>
/// The upgrade page of the trading post: one row per upgrade, grouped, each with its level, what it gives and its
/// price; a row can be bought when a next level exists, the player holds the price and the upgrade is open. The
/// first opening with the first upgrade's price in hand walks the player through buying it; short of the price the
/// guide waits for a later visit and says what is missing. Buying one that asks for it plays a short show at its
/// owner.
/// </summary>
public sealed class UpgradePage : ServicesSection
{
    /// <summary>
    /// These names are the keys of the saved flags, so changing one makes existing saves read as if
    /// the flag had not been stored.
    /// </summary>
    public const string FirstTimeOpenKey = "UpgradePageFirstTimeOpen", CanBeOpenedKey = "UpgradePageCanBeOpened", AfterFirstUpgradeKey = "IsAfterFirstUpgrade";

    public List<UpgradeData> items = new();
    public UpgradeObjectUI? ObjectUiPrefab;
    public Transform? parent;
    /// <summary>
    /// Matched to a row by reference, so it must be the same object that is listed in one of the
    /// groups.
    /// </summary>
    public UpgradeItemData? firstUpgrade;
    public HandTutorial? handTutorialPrefab;
    public ArrowUI? arrowUIPrefab;
    public Button? closeButton;
    public AnimationCurve? cameraZoomCurve;
    public AnalyticsEvent_String? analyticsEvent;
    public AnalyticsEventTerm_String? analyticsEventTerm;
    public PlayerProvider? playerProvider;
    public GameFunctionContainer_Bool? firstUpgardeContainer;
    public ScriptableInventory? playerInventory;
    public ScriptableInventoryItem? cash;
    public UpgradeEffect? upgradeEffectPrefab;
    /// <summary>Upgrades that open once the first upgrade is bought.</summary>
    public List<UpgradeItemData> openAfterFirstUpgrade = new();
    /// <summary>Group rows are placed in columns this wide, from the left, one under the other while they fit.</summary>
    public float columnWidth = 600f, columnHeight = 640f, columnGap = 24f;

    [NotCopied] UpgradeEffect? effect;
    [NotCopied] HandTutorial? handTutorial;
    [NotCopied] ArrowUI? arrowUI;
    /// <summary>
    /// Rows add themselves in Bind and remove themselves when destroyed; OnShow raises it with the
    /// first upgrade when the guide starts.
    /// </summary>
    [NotCopied] public readonly Listeners<UpgradeItemData> FirstTimeOpenEvent = new();
    /// <summary>
    /// The button the guide's hand and arrow point at. The first upgrade's row fills it in Bind,
    /// and only while the first-time flag is still set.
    /// </summary>
    [NotCopied] public Transform? capacityUpgradeHandTr;
    [NotCopied] readonly List<UpgradeItemUI> rows = new();
    /// <summary>
    /// The handlers below are kept in fields so that the delegate registered is the very one later
    /// unregistered.
    /// </summary>
    [NotCopied] Action<UpgradeItemData>? onUpgrade;
    [NotCopied] Func<bool>? firstUpgradeAnswer;
    /// <summary>
    /// showRunning blocks purchases and drives OnFrame, built keeps the rows from being made twice,
    /// and guiding lasts from the start of the guide until the page is hidden.
    /// </summary>
    [NotCopied] bool showRunning, built, guiding;
    [NotCopied] Inventory? listenedCash;
    [NotCopied] Action<string, int, int, Transform?>? onCashChanged;

    public IReadOnlyList<UpgradeItemUI> Rows => rows;
    public bool IsShowRunning => showRunning;
    public HandTutorial? Hand => handTutorial.Exists() && handTutorial.gameObject.activeSelf ? handTutorial : null;
    public ArrowUI? Arrow => arrowUI.Exists() && arrowUI.gameObject.activeSelf ? arrowUI : null;

    /// <summary>
    /// A save without this entry reads as true, so a new player gets the guide; OnHide clears it
    /// after a guided opening.
    /// </summary>
    public static bool IsFirstTimeOpen { get => PrefsStore.GetBool(FirstTimeOpenKey, true); set => PrefsStore.SetBool(FirstTimeOpenKey, value); }
    public static bool CanBeOpened { get => PrefsStore.GetBool(CanBeOpenedKey, true); set => PrefsStore.SetBool(CanBeOpenedKey, value); }
    public static bool IsAfterFirstUpgrade { get => PrefsStore.GetBool(AfterFirstUpgradeKey); set => PrefsStore.SetBool(AfterFirstUpgradeKey, value); }

    public override bool HoldsPanel => guiding;
    public override string HeldReason => "Buy your first upgrade: the hand shows it";

    UpgradeItemUI? FirstUpgradeRow
    {
        get
        {
            foreach (var r in rows)
                if (r.data == firstUpgrade) return r;
            return null;
        }
    }

    /// <summary>The first-time guide has not run yet and could be followed now: the first upgrade can be paid.</summary>
    public bool FirstUpgradeReady => IsFirstTimeOpen && CanBeOpened && firstUpgrade != null && FirstUpgradeRow is { } r && r.CanBuyButForTheGuide(out _);

    public Inventory? Backpack => playerInventory?.ConnectedInventory;
    /// <summary>
    /// Reads 0 when no cash item is set or no inventory is connected, so a priced upgrade then
    /// counts as unaffordable.
    /// </summary>
    public int CashHeld => cash != null && Backpack is { } b ? b.GetItemAmount(cash.id) : 0;

    public override void OnGameAwake()
    {
        if (firstUpgardeContainer == null) return;
        // Evaluated afresh on each call. It looks at the first upgrade of the first group, and a
        // level of 0 or more means bought, because −1 stands for no purchase yet.
        firstUpgradeAnswer = () => items.Count > 0 && items[0].upgradeItems.Count > 0 && items[0].upgradeItems[0].UpgradeLevel >= 0;
        firstUpgardeContainer.RegisterFunction(firstUpgradeAnswer);
    }

    public override void OnGameDestroy()
    {
        base.OnGameDestroy();
        if (firstUpgradeAnswer != null) firstUpgardeContainer?.UnRegisterFunction(firstUpgradeAnswer);
    }

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        onUpgrade ??= OnUpgrade;
        UpgradedEvent.Register(onUpgrade);
        // Runs before Build so that the first Refresh of each row, made inside Bind, already sees
        // the later upgrades unlocked.
        if (ServicesPage.IsFirstUpgradeDone) OpenLaterUpgrades();
        Build();
    }

    protected override void OnDestroyed()
    {
        if (onUpgrade != null) UpgradedEvent.UnRegister(onUpgrade);
        StopListeningCash();
        base.OnDestroyed();
    }

    void Build()
    {
        // Without a prefab or parent the built flag stays false, so nothing is marked as done that
        // was not made.
        if (built || !ObjectUiPrefab.Exists() || !parent.Exists()) return;
        built = true;
        float x = 0f, y = 0f;
        foreach (var group in items)
        {
            var groupRow = EngineObject.Instantiate(ObjectUiPrefab);
            groupRow.transform.SetParent(parent, false);
            groupRow.gameObject.SetActive(true);
            groupRow.SetData(group);
            foreach (var upgrade in group.upgradeItems)
            {
                if (upgrade == null) continue;
                // The group's name is copied onto the upgrade because OnUpgrade gets only the
                // upgrade and needs the name for its analytics key.
                upgrade.UpgradeStuffRelatedName = group.upgradeName;
                var row = groupRow.AddRow();
                if (row == null) continue;
                row.Bind(upgrade, this);
                rows.Add(row);
            }
            // Groups run down a column and on into the next one.
            float h = groupRow.Height;
            // With the default sizes a group of two rows is 264 high and takes 276 with its gap.
            // The second starts at 276 and ends at 540, which fits in 640; the third would end at
            // 816, so it starts a new column at x = 624. The y > 0 test lets a group taller than
            // the column stay at the top instead of leaving an empty column before it.
            if (y > 0f && y + h > columnHeight) { x += columnWidth + columnGap; y = 0f; }
            var rt = RectTransform.GetOrAdd(groupRow.gameObject);
            rt.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
            rt.pivot = new Vector2(0, 1);
            // Anchor and pivot are the top left corner, so moving down means a negative y.
            rt.anchoredPosition = new Vector2(x, -y);
            y += h + columnGap * 0.5f;
        }
    }

    public override void Show()
    {
        if (!CanBeOpened) return;
        base.Show();
    }

    protected override void OnShow()
    {
        // Listening starts before the rows are refreshed, and OnHide ends it, so a hidden page
        // does no work when cash changes.
        ListenCash();
        foreach (var r in rows) r.Refresh();
        if (IsAfterFirstUpgrade)
        {
            // Cleared as soon as it is read, so the arrow to the close button appears in one
            // opening only, the first after the guided purchase.
            IsAfterFirstUpgrade = false;
            var target = closeButton.Exists() ? closeButton.transform : null;
            arrowUI = ArrowUI.Create(arrowUIPrefab, target);
            arrowUI?.Place(new Vector2(-70, 0), -180f);
        }
        SetStatus("");
        // FirstUpgradeReady is also false when the first upgrade has no row, is locked or is at
        // its last level; the status line is written only when cash is what is missing.
        if (IsFirstTimeOpen && firstUpgrade != null && !FirstUpgradeReady)
        {
            // The guide would hold the panel on a purchase the player cannot make: it waits for a later visit.
            var row = FirstUpgradeRow;
            if (row != null && !row.CanBuyButForTheGuide(out var why) && why == UpgradeItemUI.Reason.Cash)
                SetStatus(ShortOfCash(row));
            if (closeButton.Exists()) closeButton.interactable = true;
        }
        else if (IsFirstTimeOpen && firstUpgrade != null)
        {
            guiding = true;
            var at = capacityUpgradeHandTr;
            // Its row drawn last in its group, so the rows below do not cover the hand.
            if (at.Exists()) rows.Find(r => r.data == firstUpgrade)?.transform.SetAsLastSibling();
            handTutorial = HandTutorial.Create(handTutorialPrefab, at);
            if (handTutorial.Exists()) handTutorial.transform.localPosition = new Vector3(15, -80, 0);
            // The block for IsAfterFirstUpgrade may have made an arrow in this same call; it is
            // put away before the field is overwritten, or nothing would refer to it any more.
            RemoveArrow();
            arrowUI = ArrowUI.Create(arrowUIPrefab, at);
            arrowUI?.Place(new Vector2(0, 50), 90f);
            // From here the close button and the other sections stay off until OnUpgrade turns
            // them on again after a purchase.
            if (closeButton.Exists()) closeButton.interactable = false;
            if (servicesPage.Exists())
            {
                servicesPage.CanChangeSection = false;
                servicesPage.AllSectionsOpenButtonActivation(false);
            }
            // Each bound row now sets its hold, and rows whose upgrade name differs from the first
            // upgrade's can no longer be bought.
            FirstTimeOpenEvent.Raise(firstUpgrade);
        }
    }

    /// <summary>
    /// With a price of 50 and 20 coins held it says the upgrade costs 50 and asks for 30 more. The
    /// caller must have checked that firstUpgrade is not null.
    /// </summary>
    string ShortOfCash(UpgradeItemUI row)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        string name = firstUpgrade!.upgradeName.Length > 0 ? firstUpgrade.upgradeName : "first upgrade";
        return "Your " + name + " upgrade costs " + row.CurrentPriceWhole.ToString(inv) + ": come back with "
            + (row.CurrentPriceWhole - CashHeld).ToString(inv) + " more coins";
    }

    protected override void OnHide()
    {
        // Hiding a guided page uses up the guide, whether or not the purchase was made. Rows drop
        // their hold at their next Refresh after this.
        if (guiding) IsFirstTimeOpen = false;
        guiding = false;
        StopListeningCash();
        RemoveHand();
        RemoveArrow();
    }

    void RemoveHand() => UIPointer.PutAway(ref handTutorial);

    void RemoveArrow() => UIPointer.PutAway(ref arrowUI);

    // Affordability follows the cash while the page is open; nothing is rewritten every frame.
    void ListenCash()
    {
        var b = Backpack;
        // Showing the page again with the same inventory keeps the one subscription; a different
        // inventory replaces the old one.
        if (b == null || listenedCash == b) return;
        StopListeningCash();
        // Changes to other items are ignored, so picking up materials does not refresh the rows.
        onCashChanged ??= (id, _, _, _) => { if (cash != null && id == cash.id) foreach (var r in rows) r.Refresh(); };
        b.ItemValueChangedEvent.Add(onCashChanged);
        listenedCash = b;
    }

    /// <summary>
    /// Can be called at any time, also twice in a row: with nothing listened to it only leaves the
    /// field null.
    /// </summary>
    void StopListeningCash()
    {
        if (listenedCash != null && onCashChanged != null) listenedCash.ItemValueChangedEvent.Remove(onCashChanged);
        listenedCash = null;
    }

    /// <summary>Buys the row's next level when it can be bought; false (and why, on the row) when not.</summary>
    public bool Buy(UpgradeItemUI row)
    {
        var upgrade = row.data;
        if (upgrade == null || showRunning) return false;
        // Checked again at the click, because the button shows the state of the last Refresh;
        // refreshing on refusal brings button and reason up to date.
        if (!row.CanBuy(out _)) { row.Refresh(); return false; }
        // Read before OnUpgarde, since the row's price moves on to the following level once the
        // stored level rises.
        long price = row.CurrentPriceWhole;
        var b = Backpack;
        if (b == null || cash == null) return false;
        int before = b.GetItemAmount(cash.id);
        // The cast cannot overflow: CanBuy has refused long.MaxValue, and CurrentPriceWhole gives
        // nothing else at or above int.MaxValue.
        b.Remove(cash.id, (int)price, null);
        // The inventory's own count decides whether the payment worked: with 100 held and a price
        // of 30 it must now read 70, or the level is not raised.
        if (b.GetItemAmount(cash.id) != before - price)
        {
            Log.Warning($"Upgrade {upgrade.key}: the price of {price} could not be taken; nothing bought.");
            row.Refresh();
            return false;
        }
        upgrade.OnUpgarde();
        // Set before the event so that its listeners already see the first purchase as done.
        // OnFirstFrame reads it in later sessions to open the later upgrades.
        ServicesPage.IsFirstUpgradeDone = true;
        UpgradedEvent.Invoke(upgrade);
        return true;
    }

    void OnUpgrade(UpgradeItemData upgrade)
    {
        if (analyticsEvent != null && analyticsEventTerm != null)
        {
            analyticsEventTerm.Key = upgrade.UpgradeStuffRelatedName + "_" + upgrade.upgradeName;
            // The level has already been raised and counts from 0, so the first purchase is sent
            // as "1".
            analyticsEventTerm.Value = (upgrade.UpgradeLevel + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            analyticsEvent.SendDesignEvent(analyticsEventTerm);
        }
        // Unlocking comes before the refresh, so rows opened by this purchase become buyable in
        // the same pass.
        OpenLaterUpgrades();
        foreach (var r in rows) r.Refresh();
        // This frees the exits but leaves IsFirstTimeOpen and guiding set until OnHide, so the
        // other rows stay held while this opening lasts. It must come before PlayShow, which hides
        // the services page.
        if (IsFirstTimeOpen && guiding && IsActive)
        {
            if (servicesPage.Exists())
            {
                servicesPage.CanChangeSection = true;
                servicesPage.AllSectionsOpenButtonActivation(true);
            }
            RemoveHand();
            RemoveArrow();
            if (closeButton.Exists()) closeButton.interactable = true;
            IsAfterFirstUpgrade = true;
        }
        if (upgrade.playUpgradeEffect) PlayShow(upgrade);
    }

    /// <summary>
    /// Runs at start-up and after each purchase; upgrades already open are skipped, so repeating it
    /// writes nothing new.
    /// </summary>
    void OpenLaterUpgrades()
    {
        foreach (var u in openAfterFirstUpgrade)
            if (u != null && !u.IsUnlocked) u.IsUnlocked = true;
    }

    /// <summary>The page steps aside; the camera looks at the upgrade's owner and zooms in while the effect plays;
    /// then the page comes back. Every way out gives the controls and the zoom back.</summary>
    void PlayShow(UpgradeItemData upgrade)
    {
        var player = playerProvider?.PlayerController;
        // The show needs a place: the upgrade's own target, else the player. With neither, it is
        // skipped before any control is taken away.
        var target = upgrade.TargetTr.Exists() ? upgrade.TargetTr : player.Exists() ? player.transform : null;
        if (target == null) return;
        showRunning = true;
        servicesPage?.Hide();
        if (player.Exists()) player.GetInputOff();
        effect = UpgradeEffect.Create(upgradeEffectPrefab, target, upgrade.upgradeText, true, 3f, false, true, 0f);
        var cam = CameraBehaviourSystem.Instance;
        if (cam.Exists()) cam.AddFocusTarget(new CameraFocusData(target, 2f, 0f, false, true, true));
        zoomElapsed = 0f;
    }

    [NotCopied] float zoomElapsed;
    /// <summary>
    /// Length of the show in seconds. OnFrame divides by it, so it must stay above zero.
    /// </summary>
    public const float ZoomSeconds = 2f;

    protected override void OnFrame()
    {
        if (!showRunning) return;
        zoomElapsed += Time.Delta;
        float t = Math.Clamp(zoomElapsed / ZoomSeconds, 0f, 1f);
        // Without a curve the zoom follows half a sine wave: 1 at the start, 2 after one second,
        // and 1 again after two. A curve's value is likewise added to 1.
        float z = 1f + (cameraZoomCurve != null ? cameraZoomCurve.Evaluate(t) : MathF.Sin(t * MathF.PI)) * 1f;
        var cam = CameraBehaviourSystem.Instance;
        // The floor keeps a curve with deep negative values from bringing the zoom to zero or
        // below.
        if (cam.Exists()) cam.Zoom = MathF.Max(0.1f, z);
        if (t >= 1f) EndShow(true);
    }

    /// <summary>
    /// Shared by the normal end and by OnDisabled. The flag is cleared first, so a second call,
    /// even one caused by the steps below, returns at once.
    /// </summary>
    void EndShow(bool showPageAgain)
    {
        if (!showRunning) return;
        showRunning = false;
        var cam = CameraBehaviourSystem.Instance;
        if (cam.Exists()) cam.Zoom = 1f;
        var player = playerProvider?.PlayerController;
        // Input is given back only if it is still off, so a player reconnected in the meantime is
        // not connected twice.
        if (player.Exists() && !player.InputConnected) player.GetInputOn();
        if (effect.Exists()) effect.gameObject.SetActive(false);
        effect = null;
        // Only a show that ran to its end brings the page back; a page being switched off must not
        // open it.
        if (showPageAgain) servicesPage?.Show();
    }

    protected override void OnDisabled()
    {
        // Switched off mid-show (the scene left): nothing stays taken or zoomed.
        EndShow(false);
        base.OnDisabled();
    }
}

/// <summary>A group's row on the upgrade page: its picture and name, and its upgrades below.</summary>
public sealed class UpgradeObjectUI : Behaviour
{
    public Image? upgardeImage;
    public Text? upgardeName;
    public Transform? itemsParent;
    public UpgradeItemUI? upgradeItemUIPrefab;
    public float headerHeight = 56f, rowHeight = 96f, rowGap = 8f;

    [NotCopied] int rowCount;

    /// <summary>
    /// Grows with each AddRow, so Build reads it only after all the rows of the group are in. Two
    /// rows with the default sizes give 56 + 2 × 104 = 264.
    /// </summary>
    public float Height => headerHeight + rowCount * (rowHeight + rowGap);

    public void SetData(UpgradeData group)
    {
        if (upgardeName.Exists()) upgardeName.text = group.upgradeName;
        if (upgardeImage.Exists())
        {
            upgardeImage.sprite = group.upgradeIcon;
            // A group without a picture hides the image object instead of showing an empty one.
            upgardeImage.gameObject.SetActive(group.upgradeIcon != null);
        }
    }

    public UpgradeItemUI? AddRow()
    {
        if (!upgradeItemUIPrefab.Exists() || !itemsParent.Exists()) return null;
        // Rows stack below the header: the first at 56 and the second at 160 with the default
        // sizes. rowCount rises only afterwards, so it is the index of the row being placed.
        var row = PageRows.Add(upgradeItemUIPrefab, itemsParent, headerHeight + rowCount * (rowHeight + rowGap), left: true);
        rowCount++;
        return row;
    }
}

/// <summary>One upgrade's row: its level, what the next level gives, and its price button.</summary>
public sealed class UpgradeItemUI : Behaviour
{
    public Text? descriptaion, buyPrice;
    /// <summary>What the next level changes, and why the button cannot be used when it cannot.</summary>
    public Text? valueText, reasonText;
    public Button? upgrade_Button;
    public Image? upgradeIcon;
    public PlayerProvider? playerProvider;
    public ScriptableInventoryItem? cash;

    [NotCopied] public UpgradePage? upgradePage;
    [NotCopied] public UpgradeItemData? data;
    [NotCopied] Action? onButton;
    [NotCopied] Action<UpgradeItemData>? onFirstTime;
    /// <summary>
    /// firstTimeHold is set while the guide restricts buying; firstTimeMine marks the row the guide
    /// wants bought.
    /// </summary>
    [NotCopied] bool firstTimeHold, firstTimeMine;
    /// <summary>
    /// No level can equal this, as levels start at −1, so the first Refresh writes the texts.
    /// </summary>
    [NotCopied] int shownLevel = int.MinValue;
    [NotCopied] int shownReason = -1;

    public const string Max = "MAX";

    /// <summary>
    /// The price of the next level: before any purchase the level is −1 and entry 0 is read. At the
    /// last level it gives 0, which does not mean free, so HasNextLevel must be asked first.
    /// </summary>
    public float CurrentPrice => data != null && data.UpgradeLevel + 1 < data.upgradeData.Count ? data.upgradeData[data.UpgradeLevel + 1].price : 0f;

    /// <summary>The price as whole coins; a price that no cash can reach reads as long.MaxValue.</summary>
    public long CurrentPriceWhole
    {
        get
        {
            float p = CurrentPrice;
            // NaN and infinite prices, and those too large for an int cash count, become
            // unreachable. The rest lose their fraction, so 49.9 costs 49, and a negative price
            // costs 0.
            if (!float.IsFinite(p) || p >= int.MaxValue) return long.MaxValue;
            return Math.Max(0L, (long)p);
        }
    }

    /// <summary>
    /// In a table of three, levels −1, 0 and 1 have a next level and 2 has none; an empty table has
    /// none at all.
    /// </summary>
    public bool HasNextLevel => data != null && data.UpgradeLevel < data.upgradeData.Count - 1;
    public bool IsButtonUsable => upgrade_Button.Exists() && upgrade_Button.interactable;
    public string ShownName => descriptaion.Exists() ? descriptaion.text : "";
    public string ShownPrice => buyPrice.Exists() ? buyPrice.text : "";
    public string ShownReason => reasonText.Exists() && reasonText.gameObject.activeSelf ? reasonText.text : "";

    /// <summary>
    /// The numeric values are used by Refresh as codes for the shown reason, which takes 100 and up
    /// for missing cash; new members must stay below 100.
    /// </summary>
    public enum Reason { None, Max, Locked, Cash, FirstTime }

    public bool CanBuy(out Reason why)
    {
        if (!CanBuyButForTheGuide(out why)) return false;
        // Tested last, so a row that is locked, finished or too dear gives that reason rather than
        // the guide's.
        if (firstTimeHold && !firstTimeMine) { why = Reason.FirstTime; return false; }
        return true;
    }

    /// <summary>Whether the row could be bought were no first-time guide holding the other rows.</summary>
    public bool CanBuyButForTheGuide(out Reason why)
    {
        // The order of the tests picks the single reason shown: a finished upgrade reads as Max
        // even if locked, and a locked one as Locked even if too dear.
        why = Reason.None;
        if (data == null) { why = Reason.Locked; return false; }
        if (!HasNextLevel) { why = Reason.Max; return false; }
        if (!data.IsUnlocked) { why = Reason.Locked; return false; }
        long price = CurrentPriceWhole;
        if (price == long.MaxValue || upgradePage == null || upgradePage.CashHeld < price) { why = Reason.Cash; return false; }
        return true;
    }

    public void Bind(UpgradeItemData upgrade, UpgradePage page)
    {
        data = upgrade;
        upgradePage = page;
        onFirstTime ??= OnFirstTimeOpen;
        page.FirstTimeOpenEvent.Add(onFirstTime);
        // Noted only while the guide is still to come; otherwise the page has no button to point
        // at and needs none.
        if (UpgradePage.IsFirstTimeOpen && page.firstUpgrade == upgrade && upgrade_Button.Exists())
            page.capacityUpgradeHandTr = upgrade_Button.transform;
        if (upgradeIcon.Exists())
        {
            // A tool's power shows the tool's own icon when it has one; everything else takes an
            // icon by name.
            var icon = upgrade is UpgradeItemData_ToolPower { toolRefrence: Tool { icon: { } s } } ? s : null;
            upgradeIcon.sprite = icon ?? ItemIcons.Get(UpgradeIconName(upgrade));
        }
        if (upgrade_Button.Exists()) upgrade_Button.onClick.Add(onButton ??= OnUpgradeButton);
        Refresh();
    }

    /// <summary>
    /// The type decides first and the key only for the remaining types; the key test is
    /// case-sensitive.
    /// </summary>
    static string UpgradeIconName(UpgradeItemData u) => u switch
    {
        UpgradeItemData_PlayerCapacity => "Backpack",
        UpgradeItemData_PlayerSpeed => "Upgrade",
        UpgradeItemData_MaterialPlacerCapacity => "Log",
        _ => u.key.Contains("sawmill") ? "Saw" : u.key.Contains("logyard") ? "Log" : "Upgrade",
    };

    protected override void OnEnabled()
    {
        // A row can be enabled before Bind has given it data; later enabling picks up what changed
        // while it was off.
        if (data != null) Refresh();
    }

    protected override void OnDestroyed()
    {
        if (upgradePage != null && onFirstTime != null) upgradePage.FirstTimeOpenEvent.Remove(onFirstTime);
        if (upgrade_Button.Exists() && onButton != null) upgrade_Button.onClick.Remove(onButton);
    }

    void OnFirstTimeOpen(UpgradeItemData first)
    {
        firstTimeHold = true;
        // Compared by name, unlike the page's search by reference, so a row sharing the first
        // upgrade's name also stays open.
        firstTimeMine = data != null && first.upgradeName == data.upgradeName;
        Refresh();
    }

    /// <summary>Writes the row again; texts change only when what they show changed.</summary>
    public void Refresh()
    {
        if (data == null) return;
        if (firstTimeHold && !UpgradePage.IsFirstTimeOpen) firstTimeHold = false;
        int level = data.UpgradeLevel;
        // Level, price and value texts depend only on the level and the fixed table, so they are
        // rewritten only when the level changes.
        if (level != shownLevel)
        {
            shownLevel = level;
            // The label names the level on offer, counted from 1: level −1 gives "_Lvl.1" and
            // level 0 gives "_Lvl.2".
            if (descriptaion.Exists()) descriptaion.text = data.upgradeName + "_Lvl." + (level + 2).ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (buyPrice.Exists()) buyPrice.text = HasNextLevel ? CurrentPriceWhole.ToString(System.Globalization.CultureInfo.InvariantCulture) : Max;
            if (valueText.Exists()) valueText.text = HasNextLevel ? ValueLine(data, level) : "Highest level";
        }
        bool can = CanBuy(out var why);
        if (upgrade_Button.Exists()) upgrade_Button.interactable = can;
        int reasonCode = (int)why;
        // The missing amount is part of the code, so the text follows the cash: 30 short gives
        // 130, and 10 short gives 110. The cap keeps the cast within int when the price is
        // long.MaxValue.
        if (why == Reason.Cash) reasonCode = 100 + (int)Math.Min(1_000_000L, CurrentPriceWhole - (upgradePage?.CashHeld ?? 0));
        if (reasonCode == shownReason || !reasonText.Exists()) return;
        shownReason = reasonCode;
        string reason = why switch
        {
            Reason.Locked => LockedText(data),
            Reason.Cash => CurrentPriceWhole == long.MaxValue ? "Out of reach" : "Need " + (CurrentPriceWhole - (upgradePage?.CashHeld ?? 0)).ToString(System.Globalization.CultureInfo.InvariantCulture) + " more",
            Reason.FirstTime => "Backpack first",
            _ => "",
        };
        reasonText.text = reason;
        // None and Max give no words here, which hides the text; for Max the value text already
        // says it.
        reasonText.gameObject.SetActive(reason.Length > 0);
    }

    static string LockedText(UpgradeItemData u) => u switch
    {
        UpgradeItemData_PlayerSpeed or UpgradeItemData_ToolPower => "After your first upgrade",
        _ => u.key.Contains("sawmill") ? "With the sawmill" : u.key.Contains("logyard") ? "With the log yard" : "Not open yet",
    };

    /// <summary>
    /// Call it only when a next level exists, or level + 1 runs past the table. Before the first
    /// purchase the current value is the default, just as the upgrade's own value reads.
    /// </summary>
    static string ValueLine(UpgradeItemData u, int level)
    {
        float now = level < 0 ? u.defaultValue : u.upgradeData[level].Value;
        float next = u.upgradeData[level + 1].Value;
        return Number(now) + " \u2192 " + Number(next);
    }

    /// <summary>
    /// Values within 0.001 of a whole number are shown without decimals, so 3.0004 gives "3";
    /// others keep up to two, so 2.5 gives "2.5".
    /// </summary>
    static string Number(float v) => v.ToString(MathF.Abs(v - MathF.Round(v)) < 0.001f ? "0" : "0.##", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The result is not needed: when the row cannot be bought, Buy refreshes it and the reason
    /// appears there.
    /// </summary>
    public void OnUpgradeButton() => upgradePage?.Buy(this);
}

/// <summary>The burst and the words of an upgrade's show, at its owner.</summary>
public sealed class UpgradeEffect : PooledComponent
{
    public ParticleSystem? particle;
    public ScreenText? text;
    public float textSize = 54f;

    [NotCopied] Transform? target;
    [NotCopied] bool followTarget;

    public string Shown => text.Exists() ? text.text : "";

    public static UpgradeEffect? Create(UpgradeEffect? template, Transform target, string words, bool followTarget, float size, bool autoPlay,
        bool oneTimeUse, float delay)
    {
        if (!template.Exists()) return null;
        // Taken from the pool switched off, so position, size and words are set before it becomes
        // visible. Each is set anew because a pooled object may carry values from its last use.
        var e = template.GetPooled(enable: false);
        if (e == null) return null;
        e.target = target;
        e.followTarget = followTarget;
        e.OneTimeUse = oneTimeUse;
        e.transform.position = target.position + new Vector3(0, 0.1f, 0);
        e.transform.localScale = Vector3.One * size;
        if (e.text.Exists())
        {
            e.text.text = words;
            e.text.fontSize = e.textSize;
        }
        e.gameObject.SetActive(true);
        if (e.particle.Exists()) e.particle.Play();
        // Placed once here so that the words are in position at once, without waiting for the next
        // OnFrame.
        e.Place();
        return e;
    }

    protected override void OnFrame() => Place();

    void Place()
    {
        // If the target disappears, the effect stays where it last was and the words keep their
        // place above it.
        if (followTarget && target.Exists()) transform.position = target.position + new Vector3(0, 0.1f, 0);
        if (!text.Exists()) return;
        var cam = Camera.main;
        if (cam == null) return;
        var v = cam.WorldToViewportPoint(transform.position + new Vector3(0, 2.4f, 0));
        // A point behind the camera still projects to coordinates, so the words are hidden unless
        // the depth is positive.
        text.enabled = v.Z > 0f;
        text.anchor = new Vector2(v.X, v.Y);
    }
}
