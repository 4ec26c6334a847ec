using Pellix.Inventory;

/// <summary>
/// The selling page of the trading post: a row per kind the post buys, each with a slider for the share of what
/// is carried, its count and cash; a sell button per row and one for all. The first opening with something to sell
/// guides the player to sell everything and on to the upgrade page; with nothing to sell the guide waits for a later
/// visit and the panel closes as usual. What it cannot do it says on the page (nothing to sell).
/// </summary>
public sealed class SellItemsPage : ServicesSection
{
    public const string FirstTimeOpenKey = "SellItemsPageFirstTimeOpen";
    /// <summary>Sell-all presses closer together than this sell once.</summary>
    public const float SellAllGap = 1f;

    public List<ScriptableInventoryItem> sellItems = new();
    public Transform? parent;
    public SellItemUI? sellItemUIPrefab;
    public HandTutorial? handTutorialPrefab;
    public ArrowUI? arrowUIPrefab;
    public Transform? sellAllHandTr;
    public Button? sellAllButton;
    public Button? closeButton;
    public Transform? upgradePageButtonTr;
    public float rowHeight = 100f, rowGap = 8f;

    [NotCopied] HandTutorial? handTutorial;
    [NotCopied] ArrowUI? arrowUI;
    [NotCopied] public readonly Listeners FirstTimeOpenEvent = new();
    [NotCopied] public readonly Listeners SellAllEvent = new();
    [NotCopied] readonly List<SellItemUI> rows = new();
    [NotCopied] float lastSellAll = float.NegativeInfinity;
    [NotCopied] long soldThisPress;
    [NotCopied] Action? onSellAll;
    // The guide runs on this showing (the first-time state ends when the page hides), and its sale is done.
    [NotCopied] bool guiding, guideSold;

    public IReadOnlyList<SellItemUI> Rows => rows;
    public HandTutorial? Hand => handTutorial.Exists() && handTutorial.gameObject.activeSelf ? handTutorial : null;
    public ArrowUI? Arrow => arrowUI.Exists() && arrowUI.gameObject.activeSelf ? arrowUI : null;
    public override bool HoldsPanel => guiding;
    public override string HeldReason => guideSold ? "Now open Upgrades" : "Sell all first: the hand shows where";

    public static bool IsFirstTimeOpen { get => PrefsStore.GetBool(FirstTimeOpenKey, true); set => PrefsStore.SetBool(FirstTimeOpenKey, value); }

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        FirstTimeOpenEvent.Clear();
        SellAllEvent.Clear();
        if (sellAllButton.Exists()) sellAllButton.onClick.Add(onSellAll ??= OnSellAllButton);
        if (!sellItemUIPrefab.Exists() || !parent.Exists()) return;
        for (int i = 0; i < sellItems.Count; i++)
        {
            var kind = sellItems[i];
            if (kind == null) continue;
            var row = PageRows.Add(sellItemUIPrefab, parent, i * (rowHeight + rowGap));
            row.SetData(kind, this);
            rows.Add(row);
        }
    }

    protected override void OnDestroyed()
    {
        if (sellAllButton.Exists() && onSellAll != null) sellAllButton.onClick.Remove(onSellAll);
        base.OnDestroyed();
    }

    protected override void OnShow()
    {
        SetStatus("");
        foreach (var r in rows) r.UpdateValues();
        // The guide's sale needs something to sell; without it the player could not leave the guide.
        if (IsFirstTimeOpen && AnythingToSell) FirstTimeFlow();
        else
        {
            if (servicesPage.Exists()) servicesPage.SetCloseButton(true);
            if (IsFirstTimeOpen) SetStatus("Nothing to sell yet: bring a harvest");
            else if (servicesPage.Exists() && servicesPage.Section<UpgradePage>() is { FirstUpgradeReady: true }) PointAtUpgrades();
        }
    }

    bool AnythingToSell
    {
        get
        {
            foreach (var r in rows)
                if (r.IsAvailable) return true;
            return false;
        }
    }

    void FirstTimeFlow()
    {
        guiding = true;
        guideSold = false;
        RemovePointers();
        handTutorial = HandTutorial.Create(handTutorialPrefab, sellAllHandTr);
        arrowUI = ArrowUI.Create(arrowUIPrefab, sellAllHandTr);
        arrowUI?.Place(new Vector2(0, 100), 90f);
        if (servicesPage.Exists())
        {
            servicesPage.SetCloseButton(false);
            servicesPage.AllSectionsOpenButtonActivation(false);
        }
        FirstTimeOpenEvent.Raise();
    }

    protected override void OnHide()
    {
        if (guiding) IsFirstTimeOpen = false;
        guiding = guideSold = false;
        RemovePointers();
    }

    void RemovePointers()
    {
        UIPointer.PutAway(ref arrowUI);
        UIPointer.PutAway(ref handTutorial);
    }

    /// <summary>Sells everything carried of every kind; presses in quick succession sell once.</summary>
    public void OnSellAllButton()
    {
        if (Time.RealTime - lastSellAll < SellAllGap) return;
        lastSellAll = Time.RealTime;
        if (guiding)
        {
            guideSold = true;
            PointAtUpgrades();
            servicesPage?.AllSectionsOpenButtonActivation(true);
        }
        soldThisPress = 0;
        SellAllEvent.Raise();
        SetStatus(soldThisPress > 0 ? "+" + soldThisPress.ToString(System.Globalization.CultureInfo.InvariantCulture) + " coins"
            : "Nothing to sell: harvest something first");
    }

    /// <summary>The hand and the arrow on the upgrade page's tab: the guide's next step.</summary>
    void PointAtUpgrades()
    {
        RemovePointers();
        handTutorial = HandTutorial.Create(handTutorialPrefab, sellAllHandTr);
        if (handTutorial.Exists() && upgradePageButtonTr.Exists())
        {
            handTutorial.SetParent(upgradePageButtonTr);
            handTutorial.transform.localPosition = new Vector3(-10, -80, 0);
        }
        arrowUI = ArrowUI.Create(arrowUIPrefab, upgradePageButtonTr);
        arrowUI?.Place(new Vector2(-70, 0), -180f);
    }

    internal void ReportSold(long cash) => soldThisPress += cash;
}

/// <summary>One row of the selling page: the kind, a slider for how many to sell, their cash value and a sell
/// button. An empty row is half transparent and cannot be used.</summary>
public sealed class SellItemUI : Behaviour
{
    public Image? itemIcon, cashIcon;
    public Text? itemCountTxt, cashAmountText, nameText;
    public Slider? slider;
    public ScriptableInventoryItem? cash;
    public PlayerProvider? playerProvider;
    public ScriptableInventory? playerInventory;
    public Button? sellButton;
    public CanvasGroup? group;

    [NotCopied] public ScriptableInventoryItem? item;
    [NotCopied] public SellItemsPage? sellItemsPage;
    [NotCopied] Action? onSell, onSellAll, onFirstTime;
    [NotCopied] Action<float>? onSlider;
    [NotCopied] int shownCount = -1;
    [NotCopied] long shownCash = -1;

    Inventory? Backpack => playerInventory?.ConnectedInventory ?? (Inventory?)playerProvider?.PlayerInventory;

    public int TotalItemCount => item != null && Backpack is { } b ? b.GetItemAmount(item.id) : 0;
    public int CurrentItemCount => slider.Exists() ? (int)MathF.Floor(Math.Clamp(slider.value, 0f, 1f) * TotalItemCount) : TotalItemCount;
    public bool IsAvailable => TotalItemCount > 0;
    public long CurrentCash => (long)CurrentItemCount * Math.Max(0, item?.universalPriceValue ?? 0);
    public string ShownCount => itemCountTxt.Exists() ? itemCountTxt.text : "";
    public string ShownCash => cashAmountText.Exists() ? cashAmountText.text : "";

    public void SetData(ScriptableInventoryItem kind, SellItemsPage page)
    {
        item = kind;
        sellItemsPage = page;
        if (itemIcon.Exists()) itemIcon.sprite = kind.icon ?? ItemIcons.Get(kind.iconName);
        if (cashIcon.Exists() && cash != null) cashIcon.sprite = cash.icon ?? ItemIcons.Get(cash.iconName);
        if (nameText.Exists()) nameText.text = kind.displayName.Length > 0 ? kind.displayName : kind.id;
        if (sellButton.Exists()) sellButton.onClick.Add(onSell ??= SellItem);
        if (slider.Exists()) slider.onValueChanged.Add(onSlider ??= _ => OnSliderValueChanged());
        page.SellAllEvent.Add(onSellAll ??= SellAll);
        page.FirstTimeOpenEvent.Add(onFirstTime ??= OnFirstTimeOpen);
        UpdateValues();
    }

    protected override void OnEnabled()
    {
        if (item != null) UpdateValues();
    }

    protected override void OnDestroyed()
    {
        if (sellButton.Exists() && onSell != null) sellButton.onClick.Remove(onSell);
        if (slider.Exists() && onSlider != null) slider.onValueChanged.Remove(onSlider);
        if (sellItemsPage != null)
        {
            sellItemsPage.SellAllEvent.Remove(onSellAll);
            sellItemsPage.FirstTimeOpenEvent.Remove(onFirstTime);
        }
    }

    public void UpdateValues()
    {
        bool any = TotalItemCount > 0;
        slider?.SetValueWithoutNotify(any ? 0.5f : 0f);
        if (group.Exists())
        {
            group.alpha = any ? 1f : 0.5f;
            group.interactable = any;
        }
        if (sellButton.Exists()) sellButton.interactable = any;
        WriteTexts();
    }

    public void OnSliderValueChanged() => WriteTexts();

    void WriteTexts()
    {
        int n = CurrentItemCount;
        long c = CurrentCash;
        if (n != shownCount && itemCountTxt.Exists()) itemCountTxt.text = CountText.Of(n);
        if (c != shownCash && cashAmountText.Exists()) cashAmountText.text = c <= 1000 ? CountText.Of((int)c) : c.ToString(System.Globalization.CultureInfo.InvariantCulture);
        shownCount = n;
        shownCash = c;
    }

    void OnFirstTimeOpen()
    {
        if (sellButton.Exists()) sellButton.interactable = false;
    }

    void SellAll()
    {
        if (TotalItemCount <= 0) return;
        slider?.SetValueWithoutNotify(1f);
        SellItem();
    }

    /// <summary>Sells the slider's share: the items leave the backpack first, and only what left is paid for.</summary>
    public void SellItem()
    {
        var b = Backpack;
        if (b == null || item == null || cash == null) return;
        int n = CurrentItemCount;
        if (n <= 0)
        {
            sellItemsPage?.SetStatus(TotalItemCount > 0 ? "Slide to choose how many to sell" : "None carried");
            UpdateValues();
            return;
        }
        int before = b.GetItemAmount(item.id);
        b.Remove(item.id, n, null);
        int removed = before - b.GetItemAmount(item.id);
        if (removed != n)
        {
            Log.Warning($"Selling {n} {item.id}: the backpack gave {removed}; nothing is paid for it.");
            UpdateValues();
            return;
        }
        long value = (long)removed * Math.Max(0, item.universalPriceValue);
        int held = b.GetItemAmount(cash.id);
        int pay = (int)Math.Min(value, (long)int.MaxValue - held);
        if (pay > 0)
        {
            b.Add(cash.id, pay, cashIcon.Exists() ? cashIcon.transform : null);
            var flights = CoinFlights.Instance;
            if (flights.Exists() && cashIcon.Exists())
                flights.Send(RectTransform.GetOrAdd(cashIcon.gameObject).WorldPosition, (int)Math.Min(8, 1 + value / 5));
        }
        if (pay < value) Log.Warning($"Selling {item.id}: the cash is full; {value - pay} coins were not added.");
        sellItemsPage?.ReportSold(pay);
        UpdateValues();
    }
}

/// <summary>Something shown only once the selling page has been seen (a badge on the trading post's tab).</summary>
public sealed class SellItemButtonHandler : Behaviour
{
    public GameObject? content;
    public SellItemsPage? sellItemsPage;

    [NotCopied] Action? refresh;
    [NotCopied] ServicesPage? listened;

    protected override void OnFirstFrame()
    {
        Refresh();
        if (!SellItemsPage.IsFirstTimeOpen) return;
        listened = ServicesPage.Instance;
        if (listened.Exists()) listened.OpenedEvent.Add(refresh ??= Refresh);
    }

    void Refresh()
    {
        if (content.Exists()) content.SetActive(!SellItemsPage.IsFirstTimeOpen);
    }

    protected override void OnDestroyed()
    {
        if (listened.Exists() && refresh != null) listened.OpenedEvent.Remove(refresh);
    }
}
