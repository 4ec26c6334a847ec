/// <summary>
/// Checks the game's event objects: their one-time firing, wake order and clean-up, the link from a
/// panel event to a panel, and the text sent for an analytics event. Game events are handed to a
/// GameEventsManager placed in the scene and then used through static calls on their types. The log
/// and analytics hooks are static as well and would outlast a test, so Dispose undoes both before
/// it disposes the host.
/// </summary>
public class GameEventTests : IDisposable
{
    GameTestHost? host;
    readonly List<string> errors = new();

    public GameEventTests() => Log.Written += Capture;
    public void Dispose()
    {
        Log.Written -= Capture;
        Analytics.Redirect(null);
        host?.Dispose();
    }

    void Capture(LogLevel level, string text) { if (level == LogLevel.Error) errors.Add(text); }

    /// <summary>
    /// Returns a scene builder that gives the event to a fresh manager. The same event object can
    /// therefore be passed on to a second scene.
    /// </summary>
    static Action<Scene> WithManager(GameStartEvent start) => _ =>
        new GameObject("Events").AddComponent<GameEventsManager>().gameStartEvent = start;

    [Fact]
    public void The_start_event_fires_once_per_scene_and_again_after_its_manager_is_gone()
    {
        var start = new GameStartEvent();
        host = GameTestHost.StartScene(WithManager(start));
        int heard = 0;
        GameStartEvent.Register(() => heard++);
        GameStartEvent.Invoke();
        // The second call is ignored because the event is already active, so the count stays at 1.
        GameStartEvent.Invoke();
        Assert.Equal(1, heard);
        Assert.True(GameStartEvent.IsActive);

        // The next scene: the old manager clears it, and listeners register afresh.
        host.Engine.Scenes.LoadScene(new SceneDefinition("Next", WithManager(start)));
        Assert.False(GameStartEvent.IsActive);
        GameStartEvent.Register(() => heard++);
        GameStartEvent.Invoke();
        // Two means one call from each scene. Had the first scene's listener survived the change,
        // this would be 3.
        Assert.Equal(2, heard);
    }

    [Fact]
    public void Events_wake_in_init_order_and_an_unresolved_event_is_nobodys()
    {
        var start = new GameStartEvent { InitOrder = 2 };
        var cinema = new CinematicStateEvent { InitOrder = 1 };
        host = GameTestHost.StartScene(_ =>
        {
            var m = new GameObject("Events").AddComponent<GameEventsManager>();
            m.gameStartEvent = start;
            m.cinematicStateEvent = cinema;
        });
        // The lower InitOrder comes first: cinema with 1 goes ahead of start with 2, although
        // start was assigned first.
        Assert.Equal(new GameEventBase[] { cinema, start }, GameEventsManager.Instance!.gameEvents);
        Assert.Same(cinema, GameEventsManager.FindEventByType(typeof(CinematicStateEvent)));
        CinematicStateEvent.Invoke(true);
        Assert.True(CinematicStateEvent.IsActive);
    }

    sealed class Panel : Behaviour, IUIPanel
    {
        public int shown, hidden;
        public void Show() => shown++;
        public void Hide() => hidden++;
    }

    [Fact]
    public void Two_connectors_on_one_panel_event_serve_the_later_and_either_leaving_clears_it()
    {
        var panelEvent = new PanelEvent();
        Panel a = null!, b = null!;
        UIPanelEventConnector ca = null!, cb = null!;
        host = GameTestHost.StartScene(_ =>
        {
            a = new GameObject("A").AddComponent<Panel>();
            ca = a.gameObject.AddComponent<UIPanelEventConnector>();
            ca.panelEvent = panelEvent;
            b = new GameObject("B").AddComponent<Panel>();
            cb = b.gameObject.AddComponent<UIPanelEventConnector>();
            cb.panelEvent = panelEvent;
        });
        panelEvent.Show();
        panelEvent.Hide();
        // The event serves one panel at a time. The second connector has taken over from the
        // first, so panel a hears nothing.
        Assert.Equal((0, 0, 1, 1), (a.shown, a.hidden, b.shown, b.hidden));

        // Disabling the first connector clears the event's listeners even though they belong to b
        // by now. The Show that follows reaches nobody, and b stays at one.
        ca.enabled = false;
        Assert.False(panelEvent.HasShowListener);
        Assert.False(panelEvent.HasHideListener);
        panelEvent.Show();
        Assert.Equal(1, b.shown);
    }

    [Theory]
    [InlineData("3", "Upgrade:Bought:Wood_3", false)]
    [InlineData(null, "Upgrade:Bought:Wood_Empty", true)]
    [InlineData("", "Upgrade:Bought:Wood_Empty", true)]
    public void A_design_event_is_key_subject_and_term(string? value, string expected, bool logsError)
    {
        var lines = new List<string>();
        // The error is part of these two cases, so it is announced to the guard before it is
        // logged.
        if (logsError) LogGuard.Expect("Empty analytics event term(Wood)!");
        Analytics.Redirect(lines.Add);
        var e = new AnalyticsEvent_String { key = "Upgrade", subject = "Bought" };
        e.SendDesignEvent(new AnalyticsEventTerm_String { key = "Wood", _value = value });

        Assert.Single(lines);
        // The name is key, subject and term joined by colons, with the value after an underscore.
        // A null or empty value is written as Empty; the event is still sent, and an error is
        // logged with it.
        Assert.Contains("\"event\":\"" + expected + "\"", lines[0]);
        Assert.Equal(logsError, errors.Contains("Empty analytics event term(Wood)!"));
    }
}
