using BenchmarkDotNet.Attributes;
using Lifebubble.Platform;
using Pellix.Movement;
using V3 = System.Numerics.Vector3;

/// <summary>World 1's walkable ground: a rebake of every surface, a path across the island, and 20 walkers.</summary>
[MemoryDiagnoser]
public class NavigationBench
{
    static readonly V3[] Ends =
    {
        new(-18, 0, -10), new(18, 0, 12), new(-14, 0, 14), new(14, 0, -14), new(-20, 0, 2), new(19, 0, -2),
    };

    readonly NavMeshPath path = new();
    readonly List<(Mover mover, NavMeshAgent agent, int target)> walkers = new();
    readonly List<NavMeshAgent> selfWalkers = new();
    readonly int[] selfTargets = new int[20];
    NavMeshSurface[] surfaces = System.Array.Empty<NavMeshSurface>();

    [GlobalSetup]
    public void Setup()
    {
        var engine = Engine.Reset();
        engine.Preferences = new MemoryPreferences();
        engine.Backend = new HeadlessBackend(1280, 720);
        GameSetup.Start(engine, 0);
        for (int i = 0; i < 30; i++) engine.Tick(1f / 60f);
        surfaces = NavMeshSurface.activeSurfaces.ToArray();
        for (int i = 0; i < 20; i++)
        {
            var go = new GameObject("walker " + i);
            go.transform.position = Ends[i % Ends.Length] * 0.5f;
            var mover = go.AddComponent<Mover>();
            var agent = go.AddComponent<NavMeshAgent>();
            walkers.Add((mover, agent, (i + 1) % Ends.Length));
            var self = new GameObject("self walker " + i);
            self.transform.position = Ends[(i + 3) % Ends.Length] * 0.5f;
            var a = self.AddComponent<NavMeshAgent>();
            selfTargets[i] = i % Ends.Length;
            a.SetDestination(Ends[selfTargets[i]]);
            selfWalkers.Add(a);
        }
        // Walk a while so every path buffer has grown to its size.
        for (int i = 0; i < 600; i++) { WalkersFrame(); SelfWalkersFrame(); }
    }

    /// <summary>Every surface of World 1 baked again: gathering the colliders and building the grid.</summary>
    [Benchmark]
    public int RebakeAllSurfaces()
    {
        int cells = 0;
        foreach (var s in surfaces)
        {
            s.BuildNavMesh();
            cells += s.navMeshData!.Grid.CellCount;
        }
        return cells;
    }

    /// <summary>From the west beach to the east one, past the rocks, the hut and the trees.</summary>
    [Benchmark]
    public int PathAcrossTheIsland()
    {
        NavMesh.CalculatePath(Ends[0], Ends[1], 1, path);
        return path.cornerCount;
    }

    /// <summary>20 walkers steered by their movers along their agents' paths, as workers walk; a new target on arrival.</summary>
    [Benchmark]
    public void WalkersFrame()
    {
        float dt = 1f / 60f;
        for (int i = 0; i < walkers.Count; i++)
        {
            var (mover, agent, target) = walkers[i];
            var goal = Ends[target];
            if (mover.HasRaeched(goal, 0.1f))
            {
                target = (target + 1) % Ends.Length;
                walkers[i] = (mover, agent, target);
                goal = Ends[target];
            }
            mover.Move(agent, goal, 3.5f * dt, 8f * dt, true);
        }
    }

    /// <summary>20 agents walking by themselves with the simple avoidance on; a new destination on arrival.</summary>
    [Benchmark]
    public void SelfWalkersFrame()
    {
        for (int i = 0; i < selfWalkers.Count; i++)
        {
            var a = selfWalkers[i];
            if (a.remainingDistance >= 0.1f) continue;
            selfTargets[i] = (selfTargets[i] + 1) % Ends.Length;
            a.SetDestination(Ends[selfTargets[i]]);
        }
        NavMesh.StepAgents(1f / 60f);
    }
}
