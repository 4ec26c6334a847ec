/// <summary>World 1's dead land played headless: the player's health drains outside the green, heals back inside,
/// and at zero the player falls, is carried to the start and gets up with everything still carried.</summary>
public class PlayerHealthScenario : IDisposable
{
    GameTestHost? host;
    public void Dispose()
    {
        Analytics.Redirect(null);
        host?.Dispose();
    }

    PlayerController OpenWorld1()
    {
        GameRandom.Reseed(3);
        host = GameTestHost.StartGame(0, tutorial: false);
        host.RunUntil(() => host.ActiveScene.name == "World1" && host.Find<PlayerController>()?.Inventory != null, 3, "World 1 with its player");
        host.Step(5);
        return host.Find<PlayerController>()!;
    }

    static string Where(PlayerController p) =>
        $"player at {p.transform.position}, {p.CurrentState?.GetType().Name}, hp {p.hPHandler?.CurrentHP}";

    /// <summary>Walks south, down the screen, out of the base bubble into the withered land.</summary>
    void WalkOut(PlayerController player, PlayerBubbleHandler bubble)
    {
        host!.Steer(new Vector2(0, -1), 2.2f);
        host.RunFor(0.3f);
        Assert.False(bubble.IsInsideSafeBubble, $"out of the green: {Where(player)}");
    }

    [Fact]
    public void Outside_the_green_the_health_drains_faster_with_time_and_the_bubble_shrinks_inside_it_heals_back()
    {
        var player = OpenWorld1();
        var hp = host!.Find<PlayerHPHandler>()!;
        var bubble = host.Find<PlayerBubbleHandler>()!;
        var own = host.Find<PlayerLifeBubble>()!;
        var bar = host.Find<PlayerHPBarDisplayer>()!;
        Assert.True(bubble.IsInsideSafeBubble);
        Assert.False(bar.IsShown);
        float fullRadius = own.Radius;

        WalkOut(player, bubble);
        var drips = host.Find<WaterDrips>()!;
        Assert.True(drips.IsPlaying, "drops fall off the player outside");
        float before = hp.CurrentHP;
        host.RunFor(1f);
        float firstSecond = before - hp.CurrentHP;
        host.RunFor(8f);
        before = hp.CurrentHP;
        host.RunFor(1f);
        float tenthSecond = before - hp.CurrentHP;
        // 2 HP a second at first, growing along the curve: about 1.7 times that ten seconds out.
        Assert.InRange(firstSecond, 1.9f, 2.3f);
        Assert.InRange(tenthSecond, 3.3f, 3.9f);
        Assert.True(bar.IsShown, "the bar shows while hurt");
        Assert.True(own.Radius < fullRadius, $"the player's bubble shrank with health: {own.Radius} < {fullRadius}");

        // Back into the green: the ramp starts again from nothing, and the health comes back to full.
        host.Steer(new Vector2(0, 1), 2.2f);
        host.RunUntil(() => bubble.IsInsideSafeBubble, 2, "back in the green", () => Where(player));
        Assert.Equal(0f, bubble.OutsideFor);
        Assert.False(drips.IsPlaying);
        host.RunUntil(() => hp.CurrentHP >= hp.MaxHP, 6, "healed to full", () => Where(player));
        host.Step(2);
        Assert.False(bar.IsShown, "the bar hides once full");
        Assert.Equal(fullRadius, own.Radius, 3);
    }

    [Fact]
    public void A_heal_from_40_to_100_at_a_tenth_of_a_second_per_point_lasts_six_seconds_and_a_hit_restarts_it()
    {
        var player = OpenWorld1();
        var hp = host!.Find<PlayerHPHandler>()!;
        hp.healTimeFor1HP = 0.1f;
        hp.ApplyDamage(60f, null);
        Assert.Equal(40f, hp.CurrentHP);
        host.RunFor(5.5f);
        Assert.InRange(hp.CurrentHP, 90f, 99.9f);
        // A hit inside interrupts the heal and starts a new one at once from the new health.
        hp.ApplyDamage(50f, null);
        float after = hp.CurrentHP;
        host.RunFor(0.5f);
        Assert.True(hp.CurrentHP > after, $"healing again from {after}: {Where(player)}");
        host.RunUntil(() => hp.CurrentHP >= 100f, 8, "healed to full", () => Where(player));
    }

    [Fact]
    public void Standing_outside_until_death_the_player_falls_is_carried_to_the_start_and_gets_up_with_everything()
    {
        var player = OpenWorld1();
        var hp = host!.Find<PlayerHPHandler>()!;
        var bubble = host.Find<PlayerBubbleHandler>()!;
        var own = host.Find<PlayerLifeBubble>()!;
        var death = host.Find<PlayerState_Death>()!;
        var start = player.transform.position;
        var wood = ItemAssets.Shared.Wood;
        player.Inventory!.Add(wood, 4);
        var events = new List<string>();
        Analytics.Redirect(line => events.Add(line));

        WalkOut(player, bubble);
        host.RunUntil(() => player.CurrentState is PlayerState_Death, 40, "the fall", () => Where(player));
        float diedAt = Time.Now;
        var fellAt = player.transform.position;
        Assert.Equal(0f, hp.CurrentHP);
        Assert.False(own.gameObject.activeSelf, "the player's own bubble is gone while dead");
        Assert.Contains(events, e => e.Contains("PlayerDeath:LVL_1"));

        // Input is off while down: steering does nothing.
        host.Steer(new Vector2(1, 0), 1f);
        Assert.True(Vector3.Distance(fellAt, player.transform.position) < 0.8f, $"lying still: {Where(player)}");

        host.RunUntil(() => Vector3.Distance(player.transform.position, start) < 0.5f, 3, "carried to the start", () => Where(player));
        Assert.InRange(Time.Now - diedAt, 2.9f, 3.2f);
        host.RunUntil(() => player.CurrentState is PlayerState_Idle, 8, "up again", () => Where(player));
        Assert.InRange(Time.Now - diedAt, 7.4f, 8f);
        Assert.Equal(hp.MaxHP, hp.CurrentHP);
        Assert.True(own.gameObject.activeSelf);
        Assert.Equal(4, player.Inventory.GetItemAmount("wood"));
        Assert.True(bubble.IsInsideSafeBubble);
        Assert.Equal(1, bubble.availableBubbleCount);
        Assert.True(player.InputConnected);
        Assert.True(host.Find<PickupManager>()!.CanAbsorb);

        // Control is back.
        host.Steer(new Vector2(1, 0), 0.6f);
        Assert.True(player.transform.position.X > start.X + 1f, $"walks again: {Where(player)}");
    }

    /// <summary>The get-up's clip event lives as long as the run; the player of a world left while standing (the
    /// next world opened, the level restarted) must not hear it from the next player's get-up.</summary>
    [Theory]
    [InlineData("World1")]
    [InlineData("World2")]
    public void After_the_world_is_left_the_fall_and_the_get_up_reach_only_the_player_of_the_next(string next)
    {
        var left = OpenWorld1();
        Assert.IsType<PlayerState_Idle>(left.CurrentState);
        host!.Engine.Scenes.LoadScene(next);
        host.RunUntil(() => host.ActiveScene.name == next && host.Find<PlayerController>() is { } p && p != left && p.Inventory != null, 3, next + " with its player");
        host.Step(5);
        var player = host.Find<PlayerController>()!;
        host.Find<PlayerHPHandler>()!.ApplyDamage(1000f, null);
        host.RunUntil(() => player.CurrentState is PlayerState_Death, 1, "the fall", () => Where(player));
        // The get-up's end raises the stand-up event; an error from the player left behind fails the run here.
        host.RunUntil(() => player.CurrentState is PlayerState_Idle, 10, "up again", () => Where(player));
        host.RunFor(0.5f);
        Assert.Equal("Movement", player.Animator!.GetCurrentStateName(0));
    }

    [Theory]
    [InlineData(50f, 100f, 0.5f)]
    [InlineData(5f, 0f, 0f)]
    [InlineData(5f, -3f, 0f)]
    [InlineData(float.NaN, 100f, 0f)]
    [InlineData(5f, float.NaN, 0f)]
    [InlineData(150f, 100f, 1f)]
    public void Health_fractions_are_never_NaN(float current, float max, float expected)
        => Assert.Equal(expected, Attackable.Fraction(current, max));
}
