using Pellix.Inventory;
using Pellix.Splash;

/// <summary>One row per item kind the player holds; keeps them in step with the inventory's changes.</summary>
public abstract class InventoryUIDisplayer_Base : Behaviour
{
    [NotCopied] public readonly Dictionary<string, InventoryUIItem> itemUIs = new();

    public abstract Inventory? m_inventory { get; }

    protected override void OnFirstFrame() { }

    public abstract void CreateAllUIItems();
    public abstract void CreateUIItems(string itemName);

    public virtual void AddItemUI(InventoryUIItem itemUI)
    {
        var id = itemUI.InventoryItem?.ItemName;
        if (id == null) return;
        itemUIs.TryAdd(id, itemUI);
    }

    public virtual void RemoveItemUI(InventoryUIItem itemUI)
    {
        var id = itemUI.InventoryItem?.ItemName;
        bool always = itemUI.InventoryItem is ScriptableInventoryItem { alwaysDisplayUI: true };
        if (id != null && !always && itemUIs.TryGetValue(id, out var held) && held == itemUI) itemUIs.Remove(id);
        itemUI.SetVisibility(false);
    }

    public virtual void OnUpdateValue(string itemName, int oldValue, int newValue, Transform? originTransform) { }
}

/// <summary>The HUD's column of item rows. New items fly in as icons from where they came from.</summary>
public sealed class InventoryUIDisplayer : InventoryUIDisplayer_Base
{
    public static InventoryUIDisplayer? Instance { get; private set; }

    public List<ScriptableInventoryItem> itemsToDiplay = new();
    public List<ScriptableInventoryItem> itemToSendSplash = new();
    public InventoryUIItemDisplayer? uiDisplayerPrefab;
    public InventoryItemProvider? inventoryItemProvider;
    public ScriptableInventory? scriptableInventory;
    public SplashData2D? splashData;
    /// <summary>Where flying icons are drawn: a layer stretched over the screen canvas, centred.</summary>
    public Transform? splashLayer;

    [NotCopied] bool shouldSendSplash = true;
    [NotCopied] readonly Dictionary<string, ScriptableInventoryItem> splashItems = new();
    [NotCopied] Inventory? listened;
    [NotCopied] bool started;

    public bool ShouldSendSplash { get => shouldSendSplash; set => shouldSendSplash = value; }
    public override Inventory? m_inventory => scriptableInventory?.ConnectedInventory;
    /// <summary>The inventory whose changes it hears now, if any.</summary>
    public Inventory? ListenedInventory => listened;

    protected override void OnCreated() => Instance = this;

    protected override void OnDestroyed()
    {
        StopListening();
        if (Instance == this) Instance = null;
    }

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        // Rows are made at the start (in the second frame, so the first one shows the world as soon as it can),
        // not in the frame the first item of a kind arrives.
        Invoke(PreLoadRows);
        if (splashData != null) splashData.startPosConverterCamera = splashData.endPosConverterCamera = UICamera.Camera;
        CreateAllUIItems();
        splashItems.Clear();
        foreach (var kind in itemToSendSplash)
            if (kind != null) splashItems[kind.id] = kind;
        started = true;
        Listen();
    }

    void PreLoadRows()
    {
        if (uiDisplayerPrefab.Exists()) uiDisplayerPrefab.PreLoad();
    }

    // Hidden and shown again (the HUD closing and opening) must not leave it deaf.
    protected override void OnEnabled()
    {
        if (started) Listen();
    }

    protected override void OnDisabled() => StopListening();

    void Listen()
    {
        var inventory = m_inventory;
        if (inventory == null) { Log.Once("hud-no-inventory", $"{name}: no inventory to show.", LogLevel.Warning); return; }
        if (listened == inventory) return;
        StopListening();
        inventory.ItemValueChangedEvent.Add(OnUpdateValue);
        listened = inventory;
    }

    void StopListening()
    {
        if (listened != null) listened.ItemValueChangedEvent.Remove(OnUpdateValue);
        listened = null;
    }

    public InventoryUIItem? GetUIItem(string itemName) => itemName != null && itemUIs.TryGetValue(itemName, out var row) ? row : null;

    public override void CreateAllUIItems()
    {
        var inventory = m_inventory;
        foreach (var kind in itemsToDiplay)
        {
            if (kind == null) continue;
            bool holds = inventory != null && inventory.HasItem(kind.id, out _);
            if (holds || kind.alwaysDisplayUI) CreateRow(kind);
        }
    }

    public override void CreateUIItems(string itemName)
    {
        foreach (var kind in itemsToDiplay)
            if (kind != null && kind.id == itemName) { CreateRow(kind); return; }
    }

    void CreateRow(ScriptableInventoryItem kind)
    {
        if (itemUIs.ContainsKey(kind.id)) return;
        if (!uiDisplayerPrefab.Exists()) { Log.Once("hud-no-row", $"{name}: no row template; item rows are not shown.", LogLevel.Warning); return; }
        var row = uiDisplayerPrefab.GetPooled(transform, false);
        if (row == null) return;
        row.transform.SetAsLastSibling();
        row.transform.localScale = Vector3.One;
        row.inventoryItem = kind;
        AddItemUI(row);
        row.OnInit(m_inventory?.GetItemAmount(kind.id) ?? 0);
    }

    /// <summary>Every row set to what the inventory holds now, for a change made without change events (the
    /// backpack's reset): rows of kinds no longer held go, rows of kinds now held come.</summary>
    public void RefreshRows()
    {
        var inventory = m_inventory;
        if (inventory == null) return;
        foreach (var kind in itemsToDiplay)
        {
            if (kind == null) continue;
            int now = inventory.GetItemAmount(kind.id);
            var row = GetUIItem(kind.id);
            if (row != null)
            {
                row.OnValueUpdated(now, now, null);
                if (now <= 0) RemoveItemUI(row);
            }
            else if (now != 0) CreateUIItems(kind.id);
        }
    }

    public override void OnUpdateValue(string itemName, int oldValue, int newValue, Transform? originTransform)
    {
        var row = GetUIItem(itemName);
        if (row != null) row.OnValueUpdated(oldValue, newValue, originTransform);
        else if (newValue != 0) { CreateUIItems(itemName); row = GetUIItem(itemName); }

        if (newValue <= 0)
        {
            if (row != null) RemoveItemUI(row);
            return;
        }
        if (oldValue >= newValue) return;
        if (shouldSendSplash && row != null && splashItems.ContainsKey(itemName))
        {
            SendSplash(row, originTransform);
            return;
        }
        row?.AfterValueAdded();
    }

    void SendSplash(InventoryUIItem row, Transform? origin)
    {
        var handler = SplashHandler.Instance;
        var icon = row.IconTransform;
        if (!handler.Exists() || splashData == null || icon == null || !origin.Exists())
        {
            // Nowhere to fly from (items given by code): the row still pulses.
            row.AfterValueAdded();
            return;
        }
        var kind = inventoryItemProvider?.GetItem(row.InventoryItem) ?? row.InventoryItem as ScriptableInventoryItem;
        splashData.splashSprite = kind == null ? null : kind.icon ?? ItemIcons.Get(kind.iconName);
        var flying = handler.Get2DSplshObject(splashData, splashLayer.Exists() ? splashLayer : null);
        if (flying == null) { row.AfterValueAdded(); return; }
        SplashIconView.Show(flying);
        // A row made this frame has not been laid out yet; place it now so the icon aims at where it will be.
        LayoutRebuilder.ForceRebuildLayoutImmediate(RectTransform.GetOrAdd(gameObject));
        var end = RectTransform.GetOrAdd(icon.gameObject).WorldPosition;
        var canvasSize = splashLayer.Exists() && RectTransform.GetOrAdd(splashLayer.gameObject).canvas is { } c ? c.Size : handler.CanvasSize;
        var lerper = TakeFlight(handler);
        lerper.Start = origin!.position;
        lerper.End = end;
        lerper.CurrentValue = default;
        lerper.duration = splashData.GetDuration();
        lerper.target = flying.MyRectransform;
        lerper.splashData = splashData;
        lerper.canvasSize = canvasSize;
        lerper.row = row;
        handler.StartSplash(lerper, flying);
    }

    /// <summary>A screen flight that ends on its row.</summary>
    sealed class RowFlight : SplashPosition2D_Vector3
    {
        public InventoryUIItem? row;

        public RowFlight() : base(default, default, 0f, null, null, default) { }
    }

    // Flights are reused once they are over; several may be in the air at once.
    [NotCopied] List<RowFlight>? flights;

    RowFlight TakeFlight(SplashHandler handler)
    {
        flights ??= new();
        for (int i = 0; i < flights.Count; i++)
            if (!handler.IsRunning(flights[i])) return flights[i];
        var f = new RowFlight();
        f.SplashEndEvent.Add(OnFlightLanded);
        flights.Add(f);
        return f;
    }

    void OnFlightLanded(ISplashLerper lerper, ISplashObject splashObject)
    {
        if (lerper is not RowFlight f) return;
        var row = f.row;
        f.row = null;
        row?.OnUISplashRecieved(lerper, splashObject);
    }
}

/// <summary>One row of the item column.</summary>
public abstract class InventoryUIItem : PooledComponent
{
    public abstract Transform? IconTransform { get; }
    public abstract IInventoryItem? InventoryItem { get; }
    public abstract void OnValueUpdated(int oldValue, int newValue, Transform? originTransform);
    public abstract void OnInit(int itemValue);

    public virtual void SetVisibility(bool isVisible)
    {
        bool keep = isVisible || InventoryItem is ScriptableInventoryItem { alwaysDisplayUI: true };
        if (gameObject.activeSelf != keep) gameObject.SetActive(keep);
    }

    public virtual void OnUISplashRecieved(ISplashLerper lerper, ISplashObject splashObject) => AfterValueAdded();
    public abstract void AfterValueAdded();
}

/// <summary>An icon and a count, pulsing when the count grows.</summary>
public sealed class InventoryUIItemDisplayer : InventoryUIItem
{
    public Text? valueText;
    public Image? myIcon;
    public ClipPlayer? myAnimation;
    [NotCopied] public ScriptableInventoryItem? inventoryItem;

    public override Transform? IconTransform => myIcon.Exists() ? myIcon.transform : null;
    public override IInventoryItem? InventoryItem => inventoryItem;
    public string ShownText => valueText.Exists() ? valueText.text : "";

    public override void OnValueUpdated(int oldValue, int newValue, Transform? originTransform) => ShowCount(newValue);

    public override void OnInit(int itemValue)
    {
        ShowCount(itemValue);
        if (myIcon.Exists() && inventoryItem != null) myIcon.sprite = inventoryItem.icon ?? ItemIcons.Get(inventoryItem.iconName);
    }

    void ShowCount(int value)
    {
        if (valueText.Exists()) valueText.text = CountText.Of(value);
    }

    public override void AfterValueAdded()
    {
        if (myAnimation.Exists() && myAnimation.isActiveAndEnabled) myAnimation.Play();
    }

    /// <summary>The pool made this row: its pulse is bound now, not in the frame of its first pickup.</summary>
    public override void ObjectInitiated()
    {
        base.ObjectInitiated();
        if (myAnimation.Exists()) myAnimation.Prepare();
    }
}

/// <summary>Draws a flying screen icon with what its splash object was given.</summary>
public static class SplashIconView
{
    public static void Show(SplashObject2D flying)
    {
        RectTransform.GetOrAdd(flying.gameObject);
        var holder = flying.imageRectransform.Exists() ? flying.imageRectransform.gameObject : flying.gameObject;
        var rect = RectTransform.GetOrAdd(holder);
        rect.sizeDelta = flying.shownSize;
        var image = holder.GetComponent<Image>() ?? holder.AddComponent<Image>();
        image.sprite = flying.shownSprite;
        image.preserveAspect = flying.shownPreserveAspect;
        // A flying icon must never eat the finger meant for the joystick.
        image.raycastTarget = false;
        image.color = flying.shownSprite == null ? Color.clear : Color.white;
    }
}

/// <summary>The camera the UI is converted through; flights into the HUD use it.</summary>
public sealed class UICamera : Behaviour
{
    static Camera? stored;

    public static Camera? Camera => stored.Exists() ? stored : null;

    protected override void OnCreated() => stored = GetComponent<Camera>();
}
