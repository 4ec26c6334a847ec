/// <summary>Skeletons and blows in World 1, with the player and the skeletons put where each case needs them.</summary>
public class SkeletonTests : IDisposable
{
    GameTestHost? host;
    public void Dispose() => host?.Dispose();

    PlayerController OpenWorld1()
    {
        GameRandom.Reseed(11);
        host = GameTestHost.StartGame(0, tutorial: false);
        host.RunUntil(() => host.ActiveScene.name == "World1" && host.Find<PlayerController>()?.Inventory != null, 3, "World 1 with its player");
        host.Step(5);
        return host.Find<PlayerController>()!;
    }

    /// <summary>
    /// Moves the body and the transform together so that physics and scene agree, and clears the
    /// velocity so an earlier walk does not carry the player off the spot. The facing is a
    /// direction, not a point, and may have any length because it is normalized.
    /// </summary>
    static void Put(PlayerController player, Vector3 at, Vector3 facing)
    {
        var body = player.Body!;
        body.velocity = Vector3.Zero;
        body.position = at;
        player.transform.position = at;
        player.transform.rotation = Quat.LookRotation(Vec3.Normalized(facing), Vector3.UnitY);
        body.rotation = player.transform.rotation;
    }

    static string Of(Skeleton s) => $"{s.name} at {s.transform.position} {s.CurrentState?.GetType().Name} hp {s.hPHandler?.CurrentHP}";

    /// <summary>
    /// Measures from where the skeletons stand now, so the tests call it before any chase begins.
    /// It throws when the scene holds no skeleton.
    /// </summary>
    Skeleton Nearest(Vector3 to) => host!.FindAll<Skeleton>().OrderBy(s => Vector3.Distance(s.transform.position, to)).First();

    [Fact]
    public void A_skeletons_life_notice_chase_attack_flinch_die_in_three_blows_drop_coins_sink_and_revive_at_its_spot()
    {
        var player = OpenWorld1();
        var hp = host!.Find<PlayerHPHandler>()!;
        var skeleton = Nearest(CombatContent.CampSkeletons[0]);
        var spot = skeleton.transform.position;
        var states = new List<string>();
        // Collects the order of states only for the failure message below; the flinches are
        // counted by the second listener.
        skeleton.StateChangedEvent.Add(() => states.Add(skeleton.CurrentState!.GetType().Name));
        int reactions = 0;
        skeleton.StateChangedEvent.Add(() => { if (skeleton.CurrentState is SkeletonState_ReactToHit) reactions++; });

        // Just inside its watch area, back turned: noticed, chased, struck.
        var at = spot + new Vector3(0, 0, CombatContent.WatchRadius - 1.5f);
        Put(player, at, at - spot);
        host.RunUntil(() => skeleton.CurrentState is SkeletonState_Chase, 1, "the chase", () => Of(skeleton));
        host.RunUntil(() => skeleton.CurrentState is SkeletonState_Attack, 4, "the attack", () => Of(skeleton));
        // One blow of 8 leaves 92, and 92.5 allows half a point of slack. Health alone would prove
        // little, because the dead land drains the player too, so a counted blow is also required.
        host.RunUntil(() => hp.CurrentHP < 100f - 8f + 0.5f && skeleton.attackState!.Blows > 0, 3, "a machete blow", () => Of(skeleton));
        // Turned to face it, the player fights back.
        Put(player, player.transform.position, skeleton.transform.position - player.transform.position);
        host.RunUntil(() => skeleton.CurrentState is SkeletonState_Death, 10, "the skeleton down", () => Of(skeleton) + $"; player {player.CurrentState?.GetType().Name}");
        Assert.Equal(3, host.Find<PlayerState_Attack>()!.Blows);
        // Two flinches are enough for three blows, since the last one kills and leads to the death
        // state instead.
        Assert.True(reactions >= 2, $"it flinched at the blows: {string.Join(",", states)}");
        Assert.Equal(4, skeleton.GetComponent<AttackableRewarder>()!.Rewarded);
        // One recoloured renderer is enough here, while after the revival every renderer must have
        // lost the death colour.
        Assert.Contains(skeleton.hPHandler!.characterMesh, r => r.color != SkeletonLook.Bone);
        Assert.False(skeleton.GetComponent<CapsuleCollider>()!.enabled, "a dead skeleton can be neither seen nor hit");
        float diedAt = Time.Now;
        // Kept because the sinking is measured from where the skeleton fell, which after a chase
        // need not be its guard spot.
        var fell = skeleton.transform.position;

        host.RunUntil(() => skeleton.deathState!.IsHidden, 6, "sunk and hidden", () => Of(skeleton));
        // Counted from the moment of death, so it covers the whole time until hidden and not just
        // the sinking.
        Assert.InRange(Time.Now - diedAt, 5.4f, 5.7f);
        Assert.Equal(fell.Y - SkeletonState_Death.SinkDepth, skeleton.transform.position.Y, 2);
        // The player walked away meanwhile: the revived skeleton guards again.
        Put(player, Vector3.Zero, Vector3.UnitZ);
        host.RunUntil(() => skeleton.CurrentState is SkeletonState_Idle, 21, "revived", () => Of(skeleton));
        // Still counted from the death: hidden after about 5.5 s and revived at about 25.6 s
        // leaves roughly 20 s out of sight, which the 21 s limit above just covers.
        Assert.InRange(Time.Now - diedAt, 25.4f, 25.8f);
        // Compared with the first spot and not with the place of the fall, as the revived skeleton
        // must be back at its post.
        Assert.Equal(spot.X, skeleton.transform.position.X, 2);
        Assert.Equal(spot.Z, skeleton.transform.position.Z, 2);
        Assert.Equal(30f, skeleton.hPHandler.CurrentHP);
        Assert.False(skeleton.deathState!.IsHidden);
        Assert.True(skeleton.GetComponent<CapsuleCollider>()!.enabled);
        Assert.All(skeleton.hPHandler.characterMesh, r => Assert.NotEqual(death_grey(skeleton), r.color));
    }

    /// <summary>
    /// Read from the skeleton's own death state, so the check follows whatever colour is set there.
    /// </summary>
    static Color death_grey(Skeleton s) => s.deathState!.deathColor;

    [Fact]
    public void A_target_that_escapes_beyond_the_limit_is_dropped_and_200_chases_leave_the_players_lists_as_they_were()
    {
        var player = OpenWorld1();
        var hp = host!.Find<PlayerHPHandler>()!;
        var skeleton = Nearest(CombatContent.CampSkeletons[0]);
        var spot = skeleton.transform.position;
        // The extra 4 makes up for ground the skeleton gains while chasing. With a limit of 10,
        // say, the player is put 14 from the spot, and a skeleton that came 3 closer is still 11
        // away.
        var far = spot + new Vector3(0, 0, skeleton.targetEscapeLimit + 4f);
        // The count taken before the chases is the measure for leftovers: a listener that each
        // chase added to the player and did not remove would show up as 200 more at the end.
        int zeroListeners = hp.ZeroHPEvent.Count;
        for (int i = 0; i < 200; i++)
        {
            Put(player, spot + new Vector3(0, 0, CombatContent.WatchRadius - 1f), -Vector3.UnitZ);
            // Attack is accepted as well, because a chase may already have reached the player by
            // the time the state is read.
            host.RunUntil(() => skeleton.CurrentState is SkeletonState_Chase or SkeletonState_Attack, 2, $"chase {i}", () => Of(skeleton));
            Put(player, far, Vector3.UnitZ);
            host.RunUntil(() => skeleton.CurrentState is SkeletonState_Idle, 2, $"given up {i}", () => Of(skeleton));
            Assert.Null(skeleton.Target);
        }
        host.Step(3);
        Assert.Equal(zeroListeners, hp.ZeroHPEvent.Count);
    }

    [Fact]
    public void One_blow_hits_every_attackable_in_reach_once_even_when_the_first_dies_during_it()
    {
        var player = OpenWorld1();
        var a = CombatContent.CreateSkeleton("A", new Vector3(30, 0, 30));
        var b = CombatContent.CreateSkeleton("B", new Vector3(32, 0, 30));
        host!.Step(2);
        var detector = host.FindAll<AttackableDetector>().Single();
        // Raised by hand instead of walking the player up, so what is in reach does not depend on
        // colliders or distance.
        detector.AttackableChangedEvent.Raise(a.hPHandler!, true);
        detector.AttackableChangedEvent.Raise(b.hPHandler!, true);
        Assert.Equal(2, player.AttackablesInRange.Count);
        // Leaves A with 10 of its 30, so the next blow of 10 kills it while that same blow still
        // has B to deal with.
        a.hPHandler!.ApplyDamage(20f, null);

        player.AttackEvent.Raise(10f, player.Inventory, 1);
        Assert.Equal(0f, a.hPHandler.CurrentHP);
        // B goes from 30 to 20. A result of 30 would mean it was skipped when A left the list
        // during the blow, and 10 that it was struck twice.
        Assert.Equal(20f, b.hPHandler!.CurrentHP);
        // The dead one left the lists at once; the other is hit once more by the next blow only.
        Assert.Single(player.AttackablesInRange);
        player.AttackEvent.Raise(10f, player.Inventory, 1);
        Assert.Equal(10f, b.hPHandler.CurrentHP);
    }

    [Fact]
    public void Damage_numbers_and_bars_show_the_blow_and_a_one_blow_kill_is_a_head_shot()
    {
        OpenWorld1();
        var a = CombatContent.CreateSkeleton("A", new Vector3(30, 0, 30));
        host!.Step(2);
        var bar = a.GetComponent<HPBarDisplayer>()!;
        Assert.False(bar.IsShown);
        a.hPHandler!.ApplyDamage(10f, null);
        var shown = host.FindAll<DamageText>().Where(t => t.gameObject.activeInHierarchy).ToList();
        // Single also demands that exactly one number is on screen, so a blow that showed two
        // would throw here.
        Assert.Equal(("-10", 5.5f), (shown.Single().Shown, shown.Single().ShownSize));
        Assert.True(bar.IsShown);
        // 10 off 30 leaves 20, and 20 / 30 fills two thirds of the bar.
        Assert.Equal(2f / 3f, bar.bar!.fillAmount, 3);
        host.RunFor(2.1f);
        Assert.False(bar.IsShown, "hidden 2 s after the hit");

        // 30 is the skeleton's whole health and more than the 20 it has left. The words then
        // replace the "-30", in size 15 instead of 5.5.
        a.hPHandler.ApplyDamage(30f, null);
        shown = host.FindAll<DamageText>().Where(t => t.gameObject.activeInHierarchy).ToList();
        Assert.Equal((HPBarDisplayer.HeadShot, 15f), (shown.Single().Shown, shown.Single().ShownSize));
        Assert.False(bar.IsShown, "no bar at zero");
    }

    [Fact]
    public void A_blow_with_nothing_in_hand_does_nothing_and_a_weapon_without_a_power_hits_with_power_1()
    {
        var player = OpenWorld1();
        var skeleton = Nearest(CombatContent.CampSkeletons[0]);
        var spot = skeleton.transform.position;
        var at = spot + new Vector3(0, 0, 2.5f);
        Put(player, at, spot - at);
        var attack = host!.Find<PlayerState_Attack>()!;
        // Both are awaited, since the disarming below only means something once a weapon is really
        // in the hand.
        host.RunUntil(() => player.CurrentState == attack && player.CurrentWapon != null, 3, "fighting with the sword", () => Of(skeleton));
        // From here to the end the host is not stepped, so a change in health can only come from
        // the calls made by hand.
        attack.playerAttackAnimEvent = null;
        attack.DisableWeapon();
        float before = skeleton.hPHandler!.CurrentHP;
        attack.StartAttack();
        attack.Attack();
        attack.AfterAttack();
        Assert.Equal(before, skeleton.hPHandler.CurrentHP);

        var machete = Weapon.Create(CombatAssets.Shared.Machete)!;
        // Put in the hand directly, with the animation event still null, so no power is supplied
        // from there.
        player.CurrentWapon = machete;
        attack.Attack();
        // The machete's plain damage comes off, unscaled, and the reward multiplier of 1 below
        // shows the same power.
        Assert.Equal(before - machete.damage, skeleton.hPHandler.CurrentHP);
        Assert.Equal(1, skeleton.hPHandler.CurrentRewardMultiplier);
    }

    /// <summary>
    /// An arc needs gravity above zero and a peak no lower than the landing. A landing 1 below the
    /// start still works; one 3 above it lies over the peak of 2 and cannot be reached.
    /// </summary>
    [Theory]
    [InlineData(9.81f, 2f, 0f, true)]
    [InlineData(9.81f, 2f, -1f, true)]
    [InlineData(0f, 2f, 0f, false)]
    [InlineData(-3f, 2f, 0f, false)]
    [InlineData(9.81f, 2f, 3f, false)]
    public void A_water_drop_flies_only_on_a_real_arc(float gravity, float peak, float landingUp, bool flies)
    {
        var from = new Vector3(1, 2, 3);
        var to = from + new Vector3(2, landingUp, 2);
        Assert.Equal(flies, WaterDropProjectile.LaunchData(from, to, peak, gravity, out var v));
        if (!flies) return;
        // Follow the arc: it rises to the peak and comes down on the marker.
        float t = MathF.Sqrt(2 * peak / gravity) + MathF.Sqrt(2 * (peak - landingUp) / gravity);
        var end = from + v * t + new Vector3(0, -0.5f * gravity * t * t, 0);
        Assert.True(Vector3.Distance(end, to) < 1e-3f, $"{end} lands on {to}");
        // The height reached by the upward speed alone: about 6.26 squared over 19.62 gives the
        // peak of 2.
        Assert.Equal(peak, v.Y * v.Y / (2 * gravity), 3);
    }

    /// <summary>World 1's well at work: its drops leave the mouth, rise, land on the ground near their marks, up to a
    /// few steps away, and splash; a thrower throws again only once its drop has landed.</summary>
    [Fact]
    public void The_well_throws_water_drops_that_land_beside_it_one_at_a_time_per_thrower()
    {
        OpenWorld1();
        var well = host!.Find<BubbleDemander>()!;
        var drops = host.FindAll<WaterDropProjectile>();
        Assert.Equal(CombatContent.DropThrowers.Length, drops.Count);
        float highest = 0f, worstMiss = 0f;
        // Holds the landings already seen for each drop, so each one is measured once, in the step
        // it happens.
        var landed = new int[drops.Count];
        var from = well.transform.position;
        for (int i = 0; i < 8 * 60; i++)
        {
            host.Step();
            for (int k = 0; k < drops.Count; k++)
            {
                var d = drops[k];
                // 0 while the thrower waits and 1 while its drop is in the air; 2 would mean a
                // throw before the landing.
                Assert.InRange(d.Launches - d.Landings, 0, 1);
                if (d.isLunching) highest = Math.Max(highest, d.content!.transform.position.Y);
                if (d.Landings == landed[k]) continue;
                landed[k] = d.Landings;
                // Only the distance along the ground counts, and it is taken at once, against the
                // mark as it stands in that step.
                worstMiss = Math.Max(worstMiss, new Vector2(d.LastLanding.X - d.target!.position.X, d.LastLanding.Z - d.target.position.Z).Length());
                // Two draws from opposite ranges may send one straight up and back into the well.
                Assert.InRange(new Vector2(d.LastLanding.X - from.X, d.LastLanding.Z - from.Z).Length(), 0f, 6f);
            }
        }
        // Also keeps the next check honest: with no landings at all the worst miss would stay 0
        // and pass.
        foreach (var d in drops) Assert.True(d.Landings >= 3, $"{d.name}: {d.Launches} thrown, {d.Landings} landed");
        Assert.True(worstMiss < 0.6f, $"each lands on its mark: missed by up to {worstMiss}");
        Assert.True(highest > 1.5f, $"the drops rise in an arc: highest {highest}");
    }

    [Fact]
    public void A_shot_with_no_way_to_fly_hits_at_once_and_a_gone_target_takes_nothing()
    {
        OpenWorld1();
        var a = CombatContent.CreateSkeleton("A", new Vector3(30, 0, 30));
        host!.Step(2);
        var template = GameObject.CreateTemplate("Shot").AddComponent<Projectile>();
        var shot = Projectile.Create(template, null)!;
        var collider = a.GetComponent<CapsuleCollider>()!;
        // Start and end are the same point, so there is no direction to fly in and Fire has to
        // deal the damage itself.
        shot.SetShotData(collider, a.transform.position, a.transform.position, 20f, 7f, true);
        shot.Fire();
        // 30 less the shot's 7, read without stepping the host, so the hit happened inside Fire.
        Assert.Equal(23f, a.hPHandler!.CurrentHP);
        Assert.False(shot.hasFired);

        var second = Projectile.Create(template, null)!;
        // Starts 4 away, so this shot is still under way when its target is destroyed. It must
        // then end by itself, without an error and no longer marked as fired.
        second.SetShotData(collider, a.transform.position + new Vector3(0, 0, 4), a.transform.position, 20f, 7f, true);
        second.Fire();
        EngineObject.Destroy(a.gameObject);
        host.RunFor(0.5f);
        Assert.False(second.hasFired);
    }
}
