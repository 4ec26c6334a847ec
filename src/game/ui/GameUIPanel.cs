/// <summary>A page of the UI: its content is on while it is open. Pop-ups stay out of the open-panel count.</summary>
public abstract class GameUIPanel : Behaviour, IUIPanel
{
    public GameObject? content;
    /// <summary>Opens itself on its first frame (the start screen does).</summary>
    public bool showOnStart;

    public readonly Listeners OpenedEvent = new();
    public readonly Listeners ClosedEvent = new();

    [NotCopied] bool isActive;

    public bool IsActive => isActive;
    public virtual bool IsPopup => false;
    /// <summary>Esc closes it (before it would pause the game).</summary>
    public virtual bool ClosesOnEscape => false;

    /// <summary>Esc was pressed while it was the last page opened: closes it when it may; true when the Esc was the
    /// page's (closed, or kept open with the reason shown), so it pauses nothing.</summary>
    public virtual bool TryCloseOnEscape()
    {
        if (!isActive) return false;
        Hide();
        return true;
    }

    protected abstract void OnShow();
    protected abstract void OnHide();

    protected override void OnFirstFrame()
    {
        if (showOnStart) Show();
    }

    public virtual void Show()
    {
        if (!gameObject.activeInHierarchy || isActive) return;
        isActive = true;
        if (content.Exists()) content.SetActive(true);
        OnShow();
        OpenedEvent.Raise();
        GameUIPanelsManager.PanelUpdate(this);
    }

    public virtual void Hide()
    {
        if (!gameObject.activeInHierarchy || !isActive) return;
        isActive = false;
        GameUIPanelsManager.PanelUpdate(this);
        OnHide();
        ClosedEvent.Raise();
        if (content.Exists()) content.SetActive(false);
    }

    protected virtual void OnPanelDestroyed()
    {
        if (!isActive) return;
        isActive = false;
        GameUIPanelsManager.PanelUpdate(this);
    }

    protected override void OnDestroyed() => OnPanelDestroyed();
}

/// <summary>How many full panels are open, so the objective panel and the camera button can stay out of the way.</summary>
public static class GameUIPanelsManager
{
    static int count;
    static Engine? countEngine;
    // Open pages that Esc closes, the last opened at the end.
    static readonly List<GameUIPanel> escapable = new();

    public static readonly Listeners OnAnyPanelShow = new();
    public static readonly Listeners OnAllPanelsHide = new();

    /// <summary>Open non-pop-up panels; a fresh run starts at 0.</summary>
    public static int activePanels
    {
        get { Fresh(); return count; }
        private set { Fresh(); count = value; }
    }

    public static bool IsAnyPanelActive => activePanels > 0;

    static void Fresh()
    {
        if (countEngine == Engine.Current) return;
        countEngine = Engine.Current;
        count = 0;
        escapable.Clear();
    }

    /// <summary>Esc: goes to the last opened page that Esc may close; false when no such page took it.</summary>
    public static bool CloseTopOnEscape()
    {
        Fresh();
        for (int i = escapable.Count - 1; i >= 0; i--)
        {
            var p = escapable[i];
            if (!p.Exists() || !p.IsActive) { escapable.RemoveAt(i); continue; }
            return p.TryCloseOnEscape();
        }
        return false;
    }

    public static void PanelUpdate(GameUIPanel? panel)
    {
        if (panel == null) return;
        if (panel.ClosesOnEscape)
        {
            Fresh();
            escapable.Remove(panel);
            if (panel.IsActive) escapable.Add(panel);
        }
        if (panel.IsPopup) return;
        if (panel.IsActive)
        {
            if (activePanels == 0) OnAnyPanelShow.Raise();
            activePanels++;
            return;
        }
        if (activePanels <= 0)
        {
            // A close without its open: keep the count at 0 rather than owe an open to the next panel.
            Log.Warning($"Panel {panel.name} closed while no panel was counted open; the count stays at 0.");
            return;
        }
        activePanels--;
        if (activePanels == 0) OnAllPanelsHide.Raise();
    }
}

/// <summary>A panel that exists once, reached through its class.</summary>
public abstract class GameUIPanelSingletone<T> : GameUIPanel where T : GameUIPanelSingletone<T>
{
    public static T? Instance { get; private set; }

    protected override void OnCreated() => Instance = (T)this;

    protected override void OnDestroyed()
    {
        OnPanelDestroyed();
        if (Instance == this) Instance = null;
    }

    static T? Live => Instance.Exists() ? Instance : null;

    public static void ShowPanel() => Live?.Show();
    public static void HidePanel() => Live?.Hide();
    public static void RegisterOpenedListener(Action action) => Live?.OpenedEvent.Add(action);
    public static void UnregisterOpenedListener(Action action) => Live?.OpenedEvent.Remove(action);
    public static void RegisterClosedListener(Action action) => Live?.ClosedEvent.Add(action);
    public static void UnregisterClosedListener(Action action) => Live?.ClosedEvent.Remove(action);
}

/// <summary>The screen over the world before play. The first touch starts the game and already steers, so it is
/// never lost on the screen itself; the steering keys start it too.</summary>
public sealed class StartPanel : GameUIPanel
{
    public GameStartEvent? gameStartEvent;
    /// <summary>Start on any touch or steering key, not only through <see cref="TapToStart"/>.</summary>
    public bool startOnAnyInput = true;

    [NotCopied] InputManager? input;

    protected override void OnShow() { }
    protected override void OnHide() { }

    protected override void OnFrame()
    {
        if (!IsActive || !startOnAnyInput) return;
        if (!input.Exists()) input = GameObject.FindFirst<InputManager>();
        if (Input.PointerDown || (input.Exists() && input.IsKeySteering)) TapToStart();
    }

    public void TapToStart()
    {
        Hide();
        var e = gameStartEvent ?? GameStartEvent.EventObject;
        if (e == null) { Log.Warning("Tap to start: there is no game start event; play opens without it."); return; }
        e.Raise();
    }
}

/// <summary>The HUD during play. A pop-up, so the objective panel may show next to it.</summary>
public sealed class GamePlayPanel : GameUIPanel
{
    public GameStartEvent? gameStartEvent;
    [NotCopied] GameStartEvent? registered;

    public override bool IsPopup => true;

    protected override void OnShow() { }
    protected override void OnHide() { }

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        registered = gameStartEvent ?? GameStartEvent.EventObject;
        if (registered == null) { Log.Warning($"{name}: no game start event to open on."); return; }
        registered.RegisterListener(Show);
        // Started before this panel's first frame: open now rather than never.
        if (registered.isActive) Show();
    }

    protected override void OnDestroyed()
    {
        registered?.UnRegisterListener(Show);
        base.OnDestroyed();
    }
}

/// <summary>Asks for the game's frame rate when created. The window reads <see cref="TargetFrameRate"/>.</summary>
public sealed class FrameRateSetter : Behaviour
{
    public int targetFrameRate = 60;

    /// <summary>The frame rate the app should hold; 60 until a setter asks otherwise.</summary>
    public static int TargetFrameRate { get; private set; } = 60;

    protected override void OnCreated()
    {
        if (targetFrameRate <= 0)
        {
            Log.Warning($"Frame rate {targetFrameRate} is not a rate; keeping 60.");
            targetFrameRate = 60;
        }
        TargetFrameRate = targetFrameRate;
    }
}
