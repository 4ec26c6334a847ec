/// <summary>
/// Checks harvesting from a resource entering the player's reach to the hit it takes: which tool is
/// chosen, when swings start and stop, and when hits land. Tests call Enter and Leave on
/// ToolTestWorld to raise the detector's event, then run frames until the player's state, tool,
/// sign or the resource's recorded hits show the result. Time is simulated, so waits carry limits,
/// and Seen describes the player for them. Every test gets its own world, as xUnit creates the
/// class anew.
/// </summary>
public class HarvestingTests : IDisposable
{
    readonly ToolTestWorld w = new();
    public void Dispose() => w.Dispose();

    GameTestHost Host => w.Host;
    Animator Anim => w.Player.Animator!;

    [Fact]
    public void A_locked_tools_resource_never_enters_the_range_and_shows_the_tool_needed_sign_once()
    {
        var corn = new FakeResource("corn", w.Tools.Scythe);
        w.Enter(corn);
        Host.Step(2);
        Assert.Empty(w.Player.DamagablesInRange);
        Assert.IsType<PlayerState_Idle>(w.Player.CurrentState);
        Assert.Null(w.Selector.currentToolRefrence);
        var sign = w.Selector.SignObject;
        Assert.NotNull(sign);
        var content = Assert.IsType<ObjectNotifContent_SingleIcon>(sign.notifContent);
        Assert.Equal("Needs the scythe", content.Caption);
        Assert.Same(w.Tools.Scythe.icon, content.image!.sprite);
        Assert.Equal(w.Player.transform.position + new Vector3(0, 5, 0), sign.WorldPoint);
        Assert.Equal(Vector3.One * 1.4f, sign.transform.localScale);

        // Coming and going again while the sign shows: still out of range, still one sign.
        w.Leave(corn);
        w.Enter(corn);
        Assert.Empty(w.Player.DamagablesInRange);
        Assert.Single(Host.FindAll<ObjectNotifPopUp>());
        // It is forgotten as it starts to close, and gone a second later.
        Host.RunUntil(() => sign.IsClosing, 3f, "the sign to start closing", w.Seen);
        Assert.Null(w.Selector.SignObject);
        Host.RunFor(ObjectNotifPopUp.CloseSeconds + 0.1f);
        Assert.False(sign.gameObject.activeSelf);
        Assert.Empty(Host.FindAll<ObjectNotifPopUp>());
        w.Leave(corn);

        // The next time a sign shows again, from the start.
        w.Enter(corn);
        var again = w.Selector.SignObject;
        Assert.NotNull(again);
        Assert.True(again.gameObject.activeSelf && !again.IsClosing);
        Assert.Equal("Needs the scythe", ((ObjectNotifContent_SingleIcon)again.notifContent!).Caption);
        Assert.Single(Host.FindAll<ObjectNotifPopUp>());
        w.Leave(corn);

        // An unlock is saved at once; the corn counts from its next entry.
        w.Tools.Scythe.IsToolUnlocked = true;
        Assert.Equal(1, Host.Store.GetInt("IsToolUnlockedscythe", 0));
        w.Enter(corn);
        Assert.Single(w.Player.DamagablesInRange);
        Host.RunUntil(() => corn.Hits.Count > 0, 1f, "the first cut of the corn", w.Seen);
        Assert.Equal("scythe", w.Player.CurrentTool?.id);
    }

    [Fact]
    public void A_crop_waiting_for_a_locked_tool_does_not_empty_the_hand_beside_a_tree_and_nothing_swings_without_a_tool()
    {
        // The corn came into reach first: its sign shows, and the axe still fells the tree beside it.
        var corn = new FakeResource("corn", w.Tools.Scythe);
        // The axe does 2 damage, so 4 hit points fall in two cuts, 4 to 2 to 0, and the corn is
        // then the only resource left.
        var tree = new FakeResource("tree", w.Tools.Axe, hp: 4);
        w.Enter(corn);
        w.Enter(tree);
        Host.RunUntil(() => tree.Hits.Count > 0, 1f, "the axe's first cut of the tree", w.Seen);
        Assert.Equal("axe", w.Player.CurrentTool?.id);
        Assert.NotNull(w.Selector.SignObject);
        Host.RunUntil(() => !tree.IsDamagable, 2f, "the tree to fall", w.Seen);

        // Only the corn is left: nothing to hit, so no swing and no tool.
        Host.RunUntil(() => w.Player.CurrentState is PlayerState_Idle, 0.2f, "harvesting to end", w.Seen);
        Assert.Null(w.Player.CurrentTool);

        // A resource that names no tool at all cannot be hit: it starts no swing either.
        var odd = new FakeResource("odd", null);
        w.Enter(odd);
        Host.RunFor(1f);
        Assert.IsType<PlayerState_Idle>(w.Player.CurrentState);
        // The state alone would not show a stray animation, so the base layer and the recorded
        // hits are checked as well.
        Assert.False(Anim.IsCurrentState(PlayerState_Damage.CutState, 0), w.Seen());
        Assert.Empty(odd.Hits);
    }

    [Fact]
    public void A_full_backpack_stops_harvesting_and_keeps_it_stopped()
    {
        // FakeResource pays one item per hit, so room for two means exactly two hits. Another two
        // seconds beside the standing tree must leave that count unchanged.
        w.LeaveRoomFor(2);
        var tree = new FakeResource("tree", w.Tools.Axe);
        w.Enter(tree);
        Host.RunUntil(() => PlayerResourceCount.IsResourceFull, 3f, "the backpack to fill", w.Seen);
        Host.RunUntil(() => w.Player.CurrentState is PlayerState_Idle, 0.1f, "harvesting to stop", w.Seen);
        Assert.Null(w.Player.CurrentTool);
        Host.RunFor(2f);
        Assert.Equal(2, tree.Hits.Count);
        Assert.IsType<PlayerState_Idle>(w.Player.CurrentState);
    }

    [Fact]
    public void One_hit_moment_hits_every_resource_in_range_even_with_room_for_one_item()
    {
        // One tree's item already fills the backpack within the hit moment, yet the other must
        // still take its hit. Equal lists mean both got the same damage 2 and multiplier 1.
        w.LeaveRoomFor(1);
        var a = new FakeResource("tree A", w.Tools.Axe);
        var b = new FakeResource("tree B", w.Tools.Axe);
        w.Enter(a);
        w.Enter(b);
        Host.RunUntil(() => a.Hits.Count > 0, 1f, "the first hit", w.Seen);
        Assert.Equal(new[] { (2f, 1) }, a.Hits);
        Assert.Equal(a.Hits, b.Hits);
    }

    [Theory]
    [InlineData("axe", -1, 1, false)]
    [InlineData("axe", 1, 3, false)]
    [InlineData("flint", -1, 1, true)]
    public void A_hit_is_rewarded_by_the_power_of_the_tool_in_hand_and_a_tool_without_one_swings_with_power_1(
        string toolId, int axeLevel, int multiplier, bool warned)
    {
        // The stored level goes in before any hit: -1 gives multiplier 1 and level 1 gives 3. The
        // flint tool has no power of its own, so it counts as 1 and warns.
        PrefsStore.SetInt("upg_axeLvlIndex", axeLevel);
        var tool = toolId == "axe" ? w.Tools.Axe : FlintAxe();
        var tree = new FakeResource("tree", tool);
        using var log = Log.Capture();
        w.Enter(tree);
        Host.RunUntil(() => tree.Hits.Count >= 3, 3f, "three hits", w.Seen);
        Assert.All(tree.Hits, h => Assert.Equal((tool.damage, multiplier), ((int)h.damage, h.multiplier)));
        // Three or more hits still give one warning, so it must not repeat with each swing.
        Assert.Equal(warned ? 1 : 0, log.Texts(LogLevel.Warning).Count(t => t.Contains("\"flint\"")));
    }

    static Tool_Axe FlintAxe()
    {
        // This is a Tool_Axe under another id, so the warning has to name the id, which the
        // component type alone would not give.
        var flint = GameObject.CreateTemplate("Tool_Flint").AddComponent<Tool_Axe>();
        flint.id = "flint";
        flint.damage = 3;
        return flint;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_cut_hits_once_per_swing_with_the_tool_ahead_of_the_player_at_chest_height(bool walking)
    {
        // A thousand hit points outlast the run: four hits at 2 damage take only 8.
        var tree = new FakeResource("tree", w.Tools.Axe, hp: 1000);
        if (walking)
        {
            Host.Press(Host.ScreenCentre);
            Host.DragTo(Host.ScreenCentre + new Vector2(0, 150), 0.1f);
        }
        var hitFrames = new List<long>();
        var heads = new List<Vector3>();
        w.Events.DamageAnimEvent.RegisterListener(() =>
        {
            hitFrames.Add(Time.Frame);
            var head = w.Player.CurrentTool?.transform.Find("Head");
            // Player space makes Z the distance ahead and Y the height above the player's origin,
            // whichever way and however far it has walked.
            if (head != null) heads.Add(w.Player.transform.InverseTransformPoint(head.position));
        });
        long entered = Time.Frame + 1;
        w.Enter(tree);
        Host.RunFor(3f);

        // Standing, the cut plays on layer 0; walking, layer 0 keeps Movement and the cut plays on
        // layer 1 at full weight.
        int layer = walking ? 1 : 0;
        Assert.True(Anim.IsCurrentState("CH@Cut", layer), $"layer {layer} plays {Anim.GetCurrentStateName(layer)}");
        Assert.Equal(walking ? "Movement" : "CH@Cut", Anim.GetCurrentStateName(0));
        Assert.Equal(walking ? 1f : 0f, Anim.GetLayerWeight(1));

        // Clip seconds divided by playback speed give real seconds per swing, and dividing by the
        // frame time gives frames.
        float swingFrames = PlayerAnimations.CutLength / w.DamageState.damageSpeed / GameTestHost.FrameTime;
        // The first swing starts part way in, at EnterOffset, so its hit comes after only the
        // fraction between there and CutHit. Later hits are one whole swing apart.
        float firstFrames = (PlayerAnimations.CutHit - PlayerState_Damage.EnterOffset) * swingFrames;
        Assert.InRange(hitFrames.Count, 3, 4);
        Assert.Equal(hitFrames.Count, tree.Hits.Count);
        // The first hit gets an extra frame of slack on each side; later gaps may only be rounded
        // down or up, because a swing need not last a whole number of frames.
        Assert.InRange(hitFrames[0] - entered, MathF.Floor(firstFrames) - 1, MathF.Ceiling(firstFrames) + 1);
        for (int i = 1; i < hitFrames.Count; i++)
            Assert.InRange(hitFrames[i] - hitFrames[i - 1], MathF.Floor(swingFrames), MathF.Ceiling(swingFrames));

        // A hit without a Head on the held tool adds nothing to heads, so equal counts prove that
        // a tool was in hand at every hit.
        Assert.Equal(hitFrames.Count, heads.Count);
        Assert.All(heads, h =>
        {
            Assert.True(h.Z > 0.7f, $"the axe head at {h} is not ahead of the player");
            Assert.InRange(h.Y, 1.0f, 1.9f);
        });
    }

    [Fact]
    public void Walking_while_cutting_moves_the_swing_to_the_upper_body_at_the_same_phase_and_back()
    {
        var tree = new FakeResource("tree", w.Tools.Axe, hp: 1000);
        // Starts at -1, below any fraction of a swing, so a listener that never ran would fail the
        // comparison. On starting to move it samples layer 0 and on stopping layer 1, the layer
        // the swing is about to leave.
        float phaseLeft = -1f;
        // Heard before the harvest's own listener, so the phase is the one being left.
        w.Player.MoveStateChangeEvent.Add(moving => phaseLeft = Phase.Fraction(Anim.GetCurrentNormalizedTime(moving ? 0 : 1)));
        w.Enter(tree);
        Host.RunFor(0.6f);
        Assert.True(Anim.IsCurrentState("CH@Cut", 0));

        Host.Press(Host.ScreenCentre);
        Assert.True(w.Player.IsMoving);
        Assert.True(Anim.IsCurrentState("CH@Cut", 1));
        Assert.Equal(1f, Anim.GetLayerWeight(1));
        // A state played this frame first moves in the next one, so the phase is the same to the frame.
        Assert.Equal(phaseLeft, Phase.Fraction(Anim.GetCurrentNormalizedTime(1)), 4);

        Host.Release();
        Host.RunUntil(() => !w.Player.IsMoving, 1f, "the player to stop", w.Seen);
        Assert.True(Anim.IsCurrentState("CH@Cut", 0));
        Assert.Equal(0f, Anim.GetLayerWeight(1));
        Assert.Equal(phaseLeft, Phase.Fraction(Anim.GetCurrentNormalizedTime(0)), 4);
        Assert.IsType<PlayerState_Damage>(w.Player.CurrentState);
    }

    [Fact]
    public void The_hand_holds_the_tool_the_first_standing_resource_asks_for_and_gives_it_back_to_its_pool()
    {
        // One axe cut of 2 fells this tree, while the bush stays standing and asks for the sickle
        // next.
        var tree = new FakeResource("tree", w.Tools.Axe, hp: 2);
        var bush = new FakeResource("bush", w.Tools.Sickle);
        w.Enter(tree);
        w.Enter(bush);
        Host.RunUntil(() => w.Player.CurrentTool != null, 0.2f, "a tool in the hand", w.Seen);
        var axe = w.Player.CurrentTool!;
        Assert.Equal("axe", axe.id);
        Assert.Same(w.DamageState.toolSpawnPlace, axe.transform.parent);

        Host.RunUntil(() => !tree.IsDamagable, 1f, "the tree to fall", w.Seen);
        Host.Step();
        Assert.Equal("sickle", w.Player.CurrentTool?.id);
        Assert.False(axe.gameObject.activeSelf);

        var sickle = w.Player.CurrentTool!;
        w.Leave(bush);
        Host.RunUntil(() => w.Player.CurrentState is PlayerState_Idle, 0.2f, "harvesting to end", w.Seen);
        Assert.Null(w.Player.CurrentTool);
        Assert.False(sickle.gameObject.activeSelf);

        // The next tree gets the same axe back from its pool.
        w.Enter(new FakeResource("tree 2", w.Tools.Axe));
        Host.RunUntil(() => w.Player.CurrentTool != null, 0.2f, "the axe again", w.Seen);
        // Identity is compared, not the id, because a newly created axe would have the same id.
        Assert.Same(axe, w.Player.CurrentTool);
    }
}
