/// <summary>
/// Checks how area detectors and the player's bubble handler keep track of the bubbles around them.
/// Each test builds a small scene inside the BubbleKit.Scene callback, keeps its parts in captured
/// locals, and uses them once the host has stepped. Some tests grow a bubble or move an object and
/// let physics report the contact, while others raise the trigger events by hand to control their
/// order exactly. Counts and flags are then compared, with care that a result cannot come from a
/// starting value.
/// </summary>
public class AreaDetectorTests : IDisposable
{
    GameTestHost? host;
    public void Dispose() => host?.Dispose();

    [Fact]
    public void A_bubble_growing_from_small_to_large_reaches_a_detector_that_stands_still()
    {
        var well = new FixedBubbleSize(2);
        LifeBubble? bubble = null;
        BaseAreaDetector? tree = null;
        host = BubbleKit.Scene(_ =>
        {
            bubble = LifeBubbleParts.WorldBubble("Well", null, Vector3.Zero, well);
            var go = new GameObject("Tree");
            go.transform.position = new Vector3(6, 0, 0);
            tree = LifeBubbleParts.Detector(go);
        });
        host.Step(5);
        int changes = 0;
        // Subscribed after the opening steps, so only changes caused by the growth are counted.
        tree!.OnAreaChangeEvent.Add(() => changes++);
        Assert.False(tree.IsInGreenAreaOverAll);

        // The new size is set first, so that it is in place when the bubble is told its demand was
        // met.
        well.size = 10;
        bubble!.OnDemandProvided();
        host.RunUntil(() => tree.IsInGreenArea, 10, "the growing bubble to reach the tree", () => $"radius {bubble.Radius}");

        // The tree's own trigger is 0.3 across from its centre at 6.
        Assert.True(bubble.Radius > 5.6f && bubble.Radius < 10f, $"reached at radius {bubble.Radius}");
        Assert.True(tree.HasAreaChanged);
        Assert.Equal(1, tree.GreenAreaCount);
        Assert.Equal(1, changes);
        host.RunUntil(() => !bubble.IsExpanding, 10, "the expansion to end");
        Assert.True(tree.IsInGreenArea);
        // Growing on over the tree is not a second entry.
        Assert.Equal(1, changes);
    }

    [Fact]
    public void Overlapping_bubbles_are_counted_so_leaving_one_keeps_the_detector_green()
    {
        BaseAreaDetector? walker = null;
        host = BubbleKit.Scene(_ =>
        {
            // With radius 4 the west bubble covers x from -7 to 1 and the east one from -1 to 7,
            // so they overlap only around 0.
            LifeBubbleParts.SimpleBubble("West", null, new Vector3(-3, 0, 0), 4, stable: true);
            LifeBubbleParts.SimpleBubble("East", null, new Vector3(3, 0, 0), 4, stable: true);
            walker = LifeBubbleParts.Detector(BubbleKit.Walker("Worker", new Vector3(-12, 0, 0)));
        });
        host.Step(3);

        // x: outside, west only, both, east only, outside.
        var path = new (float x, int count, bool green)[] { (-12, 0, false), (-5, 1, true), (0, 2, true), (5, 1, true), (12, 0, false) };
        foreach (var (x, count, green) in path)
        {
            host.MoveTo(walker!, new Vector3(x, 0, 0));
            // x stands on both sides so that a failure shows which step of the walk it belongs to.
            Assert.Equal((x, count, green), (x, walker!.GreenAreaCount, walker.IsInGreenArea));
        }
        // The change flag is still set although the walker ends outside, as it began.
        Assert.True(walker!.HasAreaChanged);
        Assert.False(walker.wasInLifeArea);
    }

    [Fact]
    public void The_players_own_bubble_follows_the_player_and_greens_what_it_passes()
    {
        Transform? player = null;
        BaseAreaDetector? bush = null;
        host = BubbleKit.Scene(_ =>
        {
            player = BubbleKit.Walker("Player", new Vector3(20, 0, 0)).transform;
            LifeBubbleParts.PlayerBubble(player);
            var go = new GameObject("Bush");
            go.transform.position = new Vector3(3, 0, 0);
            bush = LifeBubbleParts.Detector(go);
        });
        host.Step(3);
        Assert.False(bush!.IsInPlayerGreenArea);

        host.MoveTo(player!, new Vector3(1, 0, 0));
        Assert.True(bush.IsInPlayerGreenArea);
        // The player's bubble has a flag of its own, and that alone is enough for the overall one.
        Assert.False(bush.IsInGreenArea);
        Assert.True(bush.IsInGreenAreaOverAll);
        Assert.True(bush.HasAreaChanged);

        host.MoveTo(player!, new Vector3(-20, 0, 0));
        Assert.False(bush.IsInGreenAreaOverAll);
        Assert.True(bush.HasAreaChanged);
    }

    [Theory]
    [InlineData(LifeAreaTags.Big, true)]
    [InlineData(LifeAreaTags.Small, false)]
    public void The_border_rings_set_which_side_of_the_border_the_detector_is_on_and_their_exits_change_nothing(string tag, bool inside)
    {
        BaseAreaDetector? d = null;
        Collider? ring = null;
        host = BubbleKit.Scene(_ =>
        {
            d = LifeBubbleParts.Detector(new GameObject("Fence"));
            var go = new GameObject("Ring") { tag = tag };
            ring = go.AddComponent<SphereCollider>();
        });
        host.Step();
        // Starts on the opposite side, so the check after the enter event cannot pass on the
        // initial value.
        d!.IsInsideLifeBorder = !inside;
        d.simpleTrigger!.onTriggerEnterEvent.Raise(ring!);
        Assert.Equal(inside, d.IsInsideLifeBorder);
        d.simpleTrigger.onTriggerExitEvent.Raise(ring!);
        Assert.Equal(inside, d.IsInsideLifeBorder);
        // The rings only set the side of the border; they do not count as green area.
        Assert.False(d.IsInGreenAreaOverAll);
    }

    [Fact]
    public void An_exit_never_seen_entering_leaves_the_counts_at_zero()
    {
        BaseAreaDetector? d = null;
        Collider? area = null;
        host = BubbleKit.Scene(_ =>
        {
            d = LifeBubbleParts.Detector(new GameObject("Fence"));
            area = new GameObject("Area") { tag = LifeAreaTags.LifeArea }.AddComponent<SphereCollider>();
        });
        host.Step();
        // The exit comes first on purpose: had it taken the count to -1, the entry would bring it
        // to 0 instead of the 1 expected below.
        d!.simpleTrigger!.onTriggerExitEvent.Raise(area!);
        d.simpleTrigger.onTriggerEnterEvent.Raise(area!);
        Assert.Equal(1, d.GreenAreaCount);
        Assert.True(d.IsInGreenArea);
    }

    [Fact]
    public void Things_placed_inside_a_bubble_are_green_even_when_the_first_frame_runs_physics_before_anything_else()
    {
        BaseAreaDetector? tree = null;
        PlayerBubbleHandler? player = null;
        host = BubbleKit.Scene(_ =>
        {
            // The tree at 4 and the player 8 from the centre both start well inside this bubble of
            // size 12.
            LifeBubbleParts.WorldBubble("Well", null, Vector3.Zero, new FixedBubbleSize(12));
            var go = new GameObject("Tree");
            go.transform.position = new Vector3(4, 0, 0);
            tree = LifeBubbleParts.Detector(go);
            player = LifeBubbleParts.PlayerBubble(BubbleKit.Walker("Player", new Vector3(0, 0, -8)).transform);
        });
        // A slow first frame: physics steps come before the first-frame calls.
        host.Engine.Tick(0.1f);
        Assert.True(tree!.IsInGreenArea);
        Assert.True(player!.IsInsideSafeBubble);
        host.Step(5);
        // The steps that follow must not count the same bubble a second time.
        Assert.Equal(1, tree.GreenAreaCount);
        Assert.Equal(1, player.availableBubbleCount);
    }
}
