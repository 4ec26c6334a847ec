/// <summary>
/// Checks how the player's bubble handler counts the safe areas it touches and how the player's own
/// bubble is sized from health. The handler sits on a kinematic walker; moving it and stepping the
/// host lets physics raise the trigger events that change availableBubbleCount, and
/// IsInsideSafeBubble is true while that count is above zero. One test raises the trigger events by
/// hand to get an order that physics would not give. The health test reads the resulting radius
/// both from the bubble and from the shader array.
/// </summary>
public class PlayerBubbleHandlerTests : IDisposable
{
    GameTestHost? host;
    public void Dispose() => host?.Dispose();

    [Fact]
    public void Only_stable_bubbles_keep_the_player_safe_and_overlaps_are_counted()
    {
        PlayerBubbleHandler? handler = null;
        host = BubbleKit.Scene(_ =>
        {
            LifeBubbleParts.WorldBubble("Well", null, new Vector3(-3, 0, 0), new FixedBubbleSize(4));
            LifeBubbleParts.SimpleBubble("Campfire", null, new Vector3(3, 0, 0), 4, stable: true);
            LifeBubbleParts.SimpleBubble("Mirage", null, new Vector3(0, 0, 20), 4, stable: false);
            handler = LifeBubbleParts.PlayerBubble(BubbleKit.Walker("Player", new Vector3(-15, 0, 0)).transform);
        });
        int entered = 0, exited = 0;
        host.Step(3);
        // Hooked up only after the first steps, so the totals below hold nothing from the scene's
        // start.
        handler!.EnteredSafeBubbleEvent.Add(() => entered++);
        handler.ExitedSafeBubbleEvent.Add(() => exited++);
        // Standing in its own bubble all along never made the player safe.
        Assert.False(handler.IsInsideSafeBubble);

        // The well covers x from -7 to 1 and the campfire from -1 to 7, so they overlap around x =
        // 0. Walking from -5 to 5 therefore passes through counts of 1, 2 and 1 without a gap in
        // safety.
        var steps = new (Vector3 at, int count, bool safe)[]
        {
            (new(-5, 0, 0), 1, true),    // the well
            (new(0, 0, 0), 2, true),     // the well and the campfire
            (new(5, 0, 0), 1, true),     // the campfire only
            (new(0, 0, 20), 0, false),   // a bubble that is not stable
            (new(-15, 0, 0), 0, false),
        };
        foreach (var (at, count, safe) in steps)
        {
            host.MoveTo(handler, at);
            // The position is part of the compared tuple only so that a failure names the step it
            // happened at.
            Assert.Equal((at, count, safe), (at, handler.availableBubbleCount, handler.IsInsideSafeBubble));
        }
        // Both events are raised per bubble, not per change of safety: the well and the campfire
        // make two entries and two exits, although the player became safe only once.
        Assert.Equal(2, entered);
        Assert.Equal(2, exited);
    }

    [Fact]
    public void A_safe_area_on_a_layer_outside_the_mask_does_not_count()
    {
        PlayerBubbleHandler? handler = null;
        host = BubbleKit.Scene(_ =>
        {
            var fire = LifeBubbleParts.SimpleBubble("Campfire", null, Vector3.Zero, 4, stable: true);
            // The player stands at the centre of a stable bubble, so the layer is the only thing
            // that can keep it from counting.
            fire.bubbleAreaTr!.gameObject.layer = GameLayers.Default;
            handler = LifeBubbleParts.PlayerBubble(BubbleKit.Walker("Player", Vector3.Zero).transform);
        });
        host.Step(5);
        Assert.False(handler!.IsInsideSafeBubble);
    }

    [Fact]
    public void An_exit_never_seen_entering_leaves_the_safe_count_at_zero()
    {
        PlayerBubbleHandler? handler = null;
        SimpleLifeBubble? fire = null;
        host = BubbleKit.Scene(_ =>
        {
            // Placed 50 units away so that physics raises nothing and the handler sees only the
            // events raised by hand.
            fire = LifeBubbleParts.SimpleBubble("Campfire", null, new Vector3(50, 0, 0), 4, stable: true);
            handler = LifeBubbleParts.PlayerBubble(BubbleKit.Walker("Player", Vector3.Zero).transform);
        });
        host.Step(3);
        var area = fire!.bubbleAreaTr!.GetComponent<Collider>()!;
        // If the count fell to -1 here, the entry below would bring it only to 0 and the player
        // would stand in a safe bubble without being safe.
        handler!.trigger!.onTriggerExitEvent.Raise(area);
        Assert.Equal(0, handler.availableBubbleCount);
        Assert.False(handler.IsInsideSafeBubble);

        handler.trigger.onTriggerEnterEvent.Raise(area);
        Assert.Equal(1, handler.availableBubbleCount);
        Assert.True(handler.IsInsideSafeBubble);
    }

    /// <summary>
    /// The radius is 4 times the health fraction, held between 1 and 4. The dome height is 0.25 +
    /// 0.75 times the fraction and ignores the radius floor: at 10 of 100 the radius stops at 1,
    /// but the height is 0.25 + 0.075 = 0.325.
    /// </summary>
    [Theory]
    [InlineData(100f, 100f, 4f, 1f)]
    [InlineData(50f, 100f, 2f, 0.625f)]
    [InlineData(10f, 100f, 1f, 0.325f)]   // a tenth of 4 would be 0.4; the floor holds
    [InlineData(50f, 0f, 1f, 0.25f)]      // no maximum: counts as no health
    [InlineData(50f, -10f, 1f, 0.25f)]
    [InlineData(150f, 100f, 4f, 1f)]
    public void The_players_bubble_follows_the_health_fraction_down_to_its_smallest_size(float hp, float max, float radius, float domeHeight)
    {
        PlayerBubbleHandler? handler = null;
        host = BubbleKit.Scene(_ =>
        {
            handler = LifeBubbleParts.PlayerBubble(BubbleKit.Walker("Player", Vector3.Zero).transform, new FakeHealth(hp, max));
            // The expected radii in the rows rest on these two sizes, 4 at full health and 1 as
            // the floor; they are set before the first frame.
            handler.playerLifeBubble!.bubbleSize = 4;
            handler.playerLifeBubble.minBubleSize = 1;
        });
        host.Step(2);
        var bubble = handler!.playerLifeBubble!;
        Assert.Equal(radius, bubble.Radius, 4);
        Assert.Equal(radius, BubbleKit.Radiuses[bubble.Index], 4);
        Assert.Equal(domeHeight, bubble.bubbleGraphicTr!.localScale.Y, 4);
        Assert.Equal(2.05f * radius, bubble.bubbleGraphicTr.localScale.X, 4);
    }
}
