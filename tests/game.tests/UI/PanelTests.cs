/// <summary>
/// Drives UI panels in a hosted test scene and checks the shared count of open panels and the
/// events raised as it changes. Each test calls Start first: it builds three panels and has both
/// the panels and the manager write into one list, so an assertion can check the order across the
/// two sources. The manager's events are static, so Start clears them before it adds the test's own
/// handlers. Dispose closes the host after each test.
/// </summary>
public class PanelTests : IDisposable
{
    GameTestHost? host;
    public void Dispose() => host?.Dispose();

    sealed class TestPanel : GameUIPanel
    {
        public bool popup;
        public override bool IsPopup => popup;
        protected override void OnShow() { }
        protected override void OnHide() { }
    }

    readonly List<string> heard = new();
    TestPanel a = null!, b = null!, pop = null!;

    TestPanel Panel(string name, bool popup = false)
    {
        var go = new GameObject(name);
        var content = new GameObject(name + "Content", go.transform);
        // Content starts inactive, so the later check that it is active can pass only if Show
        // switched it on.
        content.SetActive(false);
        var p = go.AddComponent<TestPanel>();
        p.popup = popup;
        p.content = content;
        p.OpenedEvent.Add(() => heard.Add(name + " opened"));
        p.ClosedEvent.Add(() => heard.Add(name + " closed"));
        return p;
    }

    void Start()
    {
        host = GameTestHost.StartScene(_ =>
        {
            a = Panel("A");
            b = Panel("B");
            pop = Panel("Pop", popup: true);
        });
        GameUIPanelsManager.OnAnyPanelShow.Clear();
        GameUIPanelsManager.OnAllPanelsHide.Clear();
        GameUIPanelsManager.OnAnyPanelShow.Add(() => heard.Add("any shown"));
        GameUIPanelsManager.OnAllPanelsHide.Add(() => heard.Add("all hidden"));
    }

    [Fact]
    public void Two_panels_raise_the_first_show_and_the_last_hide_once_and_pop_ups_are_not_counted()
    {
        Start();
        a.Show();
        a.Show();
        b.Show();
        pop.Show();
        Assert.Equal(2, GameUIPanelsManager.activePanels);
        Assert.True(a.content!.activeSelf);
        a.Hide();
        b.Hide();
        b.Hide();
        pop.Hide();
        // The second a.Show and b.Hide add nothing. The pop-up reports its own events but leaves
        // the count at 2, so "all hidden" comes with B's hide while Pop is still open.
        Assert.Equal(new[] { "A opened", "any shown", "B opened", "Pop opened", "A closed", "all hidden", "B closed", "Pop closed" }, heard);
        Assert.Equal(0, GameUIPanelsManager.activePanels);
        Assert.False(a.content.activeSelf);
    }

    [Fact]
    public void The_open_count_never_goes_below_zero()
    {
        Start();
        // A close nobody opened: the count stays at 0 and the next open is still the first.
        GameUIPanelsManager.PanelUpdate(a);
        Assert.Equal(0, GameUIPanelsManager.activePanels);
        b.Show();
        Assert.Equal(1, GameUIPanelsManager.activePanels);
        Assert.Equal(new[] { "B opened", "any shown" }, heard);
    }

    [Fact]
    public void A_panel_on_an_inactive_object_cannot_open_and_one_destroyed_while_open_leaves_the_count()
    {
        Start();
        a.gameObject.SetActive(false);
        a.Show();
        Assert.False(a.IsActive);
        b.Show();
        // A count of 1 shows that A's refused Show was not counted.
        Assert.Equal(1, GameUIPanelsManager.activePanels);
        EngineObject.Destroy(b.gameObject);
        // The destroy gets a frame to take effect before the count is read.
        host!.Step();
        Assert.Equal(0, GameUIPanelsManager.activePanels);
        Assert.Contains("all hidden", heard);
    }
}
