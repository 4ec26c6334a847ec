/// <summary>World 1 headless: an objective whose turn comes in the middle of a fight shows its place once the
/// fight is over, not while the skeletons are hitting a player whose controls the camera has taken.</summary>
public class ObjectiveFocusScenario : IDisposable
{
    GoalsPlay? play;
    public void Dispose() => play?.Host.Dispose();

    [Fact]
    public void A_camera_visit_waits_for_the_fight_to_end()
    {
        play = GoalsPlay.Open(tutorial: false);
        var host = play.Host;
        var player = play.Player;
        string Where() => $"player at {player.transform.position}, {player.CurrentState?.GetType().Name}, input {player.InputConnected}, "
            + $"{player.AttackableDetector?.AttackablesInSensAreaCount} skeletons sensed";

        // Skeletons that do not fall soon: the fight lasts past the visit's wait.
        foreach (var hp in host.FindAll<SkeletonHPHandler>()) hp.MaxHP = hp.CurrentHP = 1000f;
        BuildTestWorld.Teleport(host, CombatContent.CampSkeletons[0] + new Vector3(0, 0, 2.5f));
        host.RunUntil(() => player.CurrentState is PlayerState_Attack, 5, "the fight", Where);

        var look = new TaskInfo { key = "LookAtTheWell", taskInfoText = "Look at the well", allActionsCount = 1, autoPlayStep = true };
        var helper = new GameObject("LookAtTheWell").AddComponent<GameTaskHelper_W1_PanTo>();
        helper.taskInfo = look;
        helper.target = host.Find<BubbleDemander>()!.transform;
        helper.forceSetTask = true;
        host.RunUntil(() => host.Find<GameTaskHandler>()!.CurrentTaskInfo == look, 2, "the objective current");

        double end = Time.NowExact + 3;
        while (Time.NowExact < end)
        {
            host.Step();
            Assert.True(player.InputConnected, $"the controls were taken in the fight: {Where()}");
        }
        Assert.IsType<PlayerState_Attack>(player.CurrentState);
        Assert.False(look.IsTaskDone);

        // Out of the fight, the camera goes and comes back, and that was the objective.
        BuildTestWorld.Teleport(host, Vector3.Zero);
        bool taken = false;
        host.RunUntil(() => (taken |= !player.InputConnected) && look.IsTaskDone && player.InputConnected, 12, "the visit to the well", Where);
    }
}
