/// <summary>
/// Checks how the tool in the hand moves and where it comes from. One test samples the holder's
/// turn and size at the cut's events and in each frame; the other switches building on and off and
/// follows the hammer from its pool to the hand and back.
/// </summary>
public class ToolMotionTests : IDisposable
{
    readonly ToolTestWorld w = new();
    public void Dispose() => w.Dispose();

    [Fact]
    public void The_tool_turns_with_the_swing_and_swells_over_each_one()
    {
        var holder = w.DamageState.toolSpawnPlace!;
        var atHit = new List<Vector3>();
        var atWindUp = new List<Vector3>();
        float biggest = 0f;
        w.Events.DamageAnimEvent.RegisterListener(() => atHit.Add(holder.localEulerAngles));
        // Heard after the rotater and scaler, so the wind-up shows where the last swing left the tool.
        w.Events.StartDamageAnimEvent.RegisterListener(() => atWindUp.Add(holder.localScale));
        w.Enter(new FakeResource("tree", w.Tools.Axe, hp: 1000));
        // The largest size is reached between the events, so it is sampled in each frame. The 180
        // frames also have to hold at least three hits.
        for (int i = 0; i < 180; i++)
        {
            w.Host.Step();
            biggest = MathF.Max(biggest, holder.localScale.X);
        }

        Assert.True(atHit.Count >= 3);
        Assert.All(atHit, e => Assert.True(Vector3.Distance(PlayerAnimations.ToolStrikeRotation, e) < 0.5f, $"at the hit the tool is turned {e}"));
        Assert.InRange(biggest, 1.15f, 1.2f);
        Assert.True(atWindUp.Count >= 2);
        // The first wind-up is skipped because no swing came before it; each later one must find
        // the holder back at size 1.
        Assert.All(atWindUp.Skip(1), s => Assert.Equal(1f, s.X, 3));
    }

    [Fact]
    public void The_hammer_comes_from_its_pool_for_building_plays_its_effect_on_each_hit_and_goes_back()
    {
        var build = w.Player.buildState!;
        w.Player.Builder!.IsBuilding = true;
        w.Host.Step(2);
        Assert.IsType<PlayerState_Build>(w.Player.CurrentState);
        var hammer = Assert.IsType<Tool_Hammer>(build.ToolInHand);
        Assert.Same(w.DamageState.toolSpawnPlace, hammer.transform.parent);

        w.Host.RunUntil(() => hammer.hitEffect!.isPlaying, 1f, "the hammer's effect", w.Seen);
        w.Player.Builder.IsBuilding = false;
        w.Host.Step(2);
        Assert.IsType<PlayerState_Idle>(w.Player.CurrentState);
        Assert.False(hammer.gameObject.activeSelf);
    }
}
