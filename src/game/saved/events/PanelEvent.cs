/// <summary>Something that can be shown and hidden; the UI panels are.</summary>
public interface IUIPanel
{
    void Show();
    void Hide();
}

/// <summary>Opens and closes one panel from anywhere; one show and one hide call, the last connector's.</summary>
public sealed class PanelEvent
{
    Action? showListener, hideListener;

    public bool HasShowListener => showListener != null;
    public bool HasHideListener => hideListener != null;

    public void Show() => Call(showListener, "show");
    public void Hide() => Call(hideListener, "hide");

    public void RegisterShowListener(Action action) => showListener = action;
    public void RegisterHideListener(Action action) => hideListener = action;
    public void UnregisterShowListener() => showListener = null;
    public void UnregisterHideListener() => hideListener = null;

    public void Clear()
    {
        showListener = null;
        hideListener = null;
    }

    static void Call(Action? a, string what)
    {
        if (a == null) return;
        try { a(); }
        catch (Exception e) { Log.Error($"A panel {what} call failed: {e}"); }
    }
}

/// <summary>Puts its own panel behind a panel event while enabled.</summary>
public sealed class UIPanelEventConnector : Behaviour
{
    public PanelEvent? panelEvent;
    public IUIPanel? uiPanel;

    protected override void OnCreated()
    {
        uiPanel ??= GetComponent<IUIPanel>();
    }

    protected override void OnEnabled()
    {
        if (panelEvent == null || uiPanel == null) return;
        var panel = uiPanel;
        panelEvent.RegisterShowListener(panel.Show);
        panelEvent.RegisterHideListener(panel.Hide);
    }

    protected override void OnDisabled() => panelEvent?.Clear();
    protected override void OnDestroyed() => panelEvent?.Clear();
}
