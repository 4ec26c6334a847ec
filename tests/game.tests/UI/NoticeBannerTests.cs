/// <summary>
/// Checks that posted notices queue up, are shown one after another by the banner, and are accepted
/// once per text. PlayerNotices is static and outlives a test, so it is cleared both before and
/// after each one. The first test posts before the scene starts, so its notices wait in the queue
/// until a banner takes them.
/// </summary>
public class NoticeBannerTests : IDisposable
{
    GameTestHost? host;

    public NoticeBannerTests() => PlayerNotices.Clear();

    public void Dispose()
    {
        host?.Dispose();
        PlayerNotices.Clear();
    }

    [Fact]
    public void Each_notice_shows_near_the_top_for_a_few_seconds_even_while_paused_then_the_next_one()
    {
        PlayerNotices.Post("Your save was damaged; progress from 14:02 was restored.");
        PlayerNotices.Post("Progress cannot be saved: the disk is full");
        host = GameTestHost.StartScene("World1");
        host.Step(2);
        var banner = host.Find<NoticeBanner>()!;

        Assert.True(banner.IsShowing);
        Assert.Equal("Your save was damaged; progress from 14:02 was restored.", banner.Shown);
        host.RunFor(1f);
        Assert.Equal(1f, banner.Alpha);
        var rect = banner.GetComponent<RectTransform>()!;
        Assert.Equal(new Vector2(0.5f, 1), rect.anchorMin);

        // Paused: game time stands still, the banner still goes on real time.
        Time.Scale = 0f;
        // These 360 frames must outlast the first notice but not the second, which is still
        // showing when they end.
        host.Step(6 * 60);
        Time.Scale = 1f;
        Assert.Equal("Progress cannot be saved: the disk is full", banner.Shown);
        host.RunFor(6f);
        Assert.False(banner.IsShowing);
        Assert.Equal(0f, banner.Alpha);
        Assert.Equal(0, PlayerNotices.PendingCount);
    }

    [Fact]
    public void A_notice_is_shown_once_per_run()
    {
        Assert.True(PlayerNotices.Post("Progress cannot be saved: the disk is full"));
        // The same text is refused while the first is still waiting, so the queue holds one entry:
        // the first take succeeds and the second finds nothing.
        Assert.False(PlayerNotices.Post("Progress cannot be saved: the disk is full"));
        Assert.True(PlayerNotices.TryTake(out _));
        Assert.False(PlayerNotices.TryTake(out _));
    }
}
