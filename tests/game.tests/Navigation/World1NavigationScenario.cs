/*
 * Checks the walkable ground by sending real walkers over it. Tests either open World 1 through
 * Start, which waits for the map's baker, or start the test course, then ask for a path or add
 * walkers and run the host until they arrive. The rebuild tests count the baker's completed bakes,
 * so the start-up bake has to be waited for before more are asked for. The host is shared through
 * one field and quit by Dispose.
 */
using Pellix.Movement;

/// <summary>World 1's walkable ground: baked when the world opens, rebuilt by the map's baker while walkers are
/// out on it, and walked by a mover steering along its agent's path (up a ramp on the test course).</summary>
public class World1NavigationScenario : IDisposable
{
    GameTestHost? host;
    public void Dispose() => host?.Dispose();

    /// <summary>A walker as the workers and skeletons will be: the agent plans, the mover moves, every frame.</summary>
    sealed class Walker : Behaviour
    {
        public Vector3 target;
        public float speed = 3f;
        Mover mover = null!;
        NavMeshAgent agent = null!;
        protected internal override void OnCreated()
        {
            // Both are looked up once at creation, which is why AddWalker adds them ahead of the
            // Walker.
            mover = GetComponent<Mover>()!;
            agent = GetComponent<NavMeshAgent>()!;
        }
        /// <summary>
        /// Both rates are multiplied by the frame's time, so the pace does not depend on the frame
        /// length: 3 units a second by default.
        /// </summary>
        protected internal override void OnFrame() => mover.Move(agent, target, speed * Time.Delta, 8f * Time.Delta, true);
    }

    static Walker AddWalker(Vector3 at, Vector3 target)
    {
        var go = new GameObject("Walker");
        go.transform.position = at;
        go.AddComponent<Mover>();
        go.AddComponent<NavMeshAgent>();
        var w = go.AddComponent<Walker>();
        w.target = target;
        return w;
    }

    void Start()
    {
        host = GameTestHost.StartGame(0);
        // The scene's name alone is not enough: the tests use the baker's instance straight after
        // this.
        host.RunUntil(() => host.ActiveScene.name == "World1" && MapNavmeshBaker.Instance != null, 3, "World 1 with its baker");
    }

    [Fact]
    public void The_island_is_walkable_from_the_start_and_a_walker_goes_round_the_hut()
    {
        Start();
        Assert.True(NavMesh.HasData);
        // Behind the hut, seen from the start: the way bends round it.
        var behindHut = IslandTerrain.HutPosition + new Vector3(0, 0, 4);
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(0, 0, -2), behindHut, 1, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        var walker = AddWalker(new Vector3(0, 0, -2), behindHut);
        host!.RunUntil(() => Vector3.Distance(walker.transform.position, behindHut) < 0.05f, 20f, "the walker to arrive",
            () => $"walker at {walker.transform.position}");
    }

    [Fact]
    public void On_the_test_course_a_walker_goes_up_the_ramp_onto_the_raised_block()
    {
        host = CourseTestWorld.Start(walkable: true);
        host.Step(2);
        Assert.True(NavMesh.HasData);
        var onPlatform = new Vector3(10.5f, CourseTestWorld.PlatformHeight, 10f);
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(0, 0, -2), onPlatform, 1, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        var climber = AddWalker(new Vector3(2, 0, -2), onPlatform);
        host.RunUntil(() => Vector3.Distance(climber.transform.position, onPlatform) < 0.05f, 20f, "the climber to arrive",
            () => $"climber at {climber.transform.position}");
        // Arrival allows 0.05 in any direction, so the height is checked again more tightly, to
        // two decimals.
        Assert.Equal(CourseTestWorld.PlatformHeight, climber.transform.position.Y, 2);
    }

    [Fact]
    public void Rebakes_on_start_and_twice_at_once_keep_one_copy_of_the_data_and_walkers_carry_on()
    {
        Start();
        var baker = MapNavmeshBaker.Instance!;
        Assert.True(baker.bakeOnStart);
        Assert.Single(baker.navmeshSurfaceHelpers);
        var target = new Vector3(-12, 0, 14);
        var walkers = new[] { AddWalker(new Vector3(0, 0, -2), target), AddWalker(new Vector3(3, 0, 3), new Vector3(12, 0, -12)) };

        // Brings the count to a known 1, so the two calls below must bring it to 3.
        host!.RunUntil(() => baker.CompletedBakes == 1, 3f, "the start-up rebuild");
        baker.Bake();
        // Asked for in the same frame as the one before. The two are not merged into one: both are
        // counted when done.
        baker.Bake();
        host.RunFor(0.5f);
        Assert.True(NavMesh.HasData, "no rebuild has begun within its first second");
        // Sampled every time the condition is evaluated and held once true, because the gap
        // without data is over before the wait ends.
        bool sawNoData = false;
        host.RunUntil(() => { sawNoData |= !NavMesh.HasData; return baker.CompletedBakes == 3; }, 3f, "two more rebuilds");
        Assert.True(sawNoData);
        // The start-up bake and three rebuilds must not pile up: old data is removed when new data
        // comes in.
        Assert.Equal(1, NavMesh.DataCount);

        // The walkers were under way during the gap, so arriving shows that losing the ground for
        // a moment does not strand them.
        host.RunUntil(() => Vector3.Distance(walkers[0].transform.position, target) < 0.05f
                            && Vector3.Distance(walkers[1].transform.position, new Vector3(12, 0, -12)) < 0.05f, 20f,
            "the walkers to arrive after the rebuilds",
            () => $"{walkers[0].transform.position}, {walkers[1].transform.position}");
    }

    [Fact]
    public void A_level_change_rebuilds_and_the_baker_clears_only_its_own_instance()
    {
        Start();
        var baker = MapNavmeshBaker.Instance!;
        host!.RunUntil(() => baker.CompletedBakes == 1, 3f, "the start-up rebuild");
        // The change of value is enough to set off a rebuild; the test never calls Bake.
        LevelNumber.Value = LevelNumber.Value + 1;
        host.RunUntil(() => baker.CompletedBakes == 2, 3f, "the level-up rebuild");

        var other = new GameObject("Other baker").AddComponent<MapNavmeshBaker>();
        // The newest baker takes over the instance while the first is still alive.
        Assert.Same(other, MapNavmeshBaker.Instance);
        EngineObject.Destroy(baker.gameObject);
        // Lets the destruction take effect. The old baker may clear the instance only if it still
        // holds it, or the new one would be lost here.
        host.Step();
        Assert.Same(other, MapNavmeshBaker.Instance);
    }
}
