/// <summary>Steps of World 1 that several scenarios take on the way to what they test.</summary>
public static class World1Steps
{
    /// <summary>The well's first step fed and built, as the well test does it, and its bubble grown to 24.</summary>
    public static void GrowTheWell(GameTestHost h, PlayerController player)
    {
        var well = h.Find<BubbleDemander>()!;
        h.RunUntil(() => well.StartupChecked, 2, "the well's start-up check");
        foreach (var d in well.CurrentDemands!) player.Inventory!.Add(d.item!, d.demandAmount);
        for (int i = 0; i < 200 && well.IsProvidable; i++) ((IResourcePurchaser)well).CollectItems(player.Inventory!);
        h.Step(2);
        var site = well.CurrentBuildable!;
        while (!site.IsBuildingDone) site.Build(1);
        var bubble = well.myBubble!;
        h.RunUntil(() => bubble.Radius >= 24f && !bubble.IsExpanding, 25, "the bubble to grow to 24", () => $"radius {bubble.Radius}");
        h.RunUntil(() => player.InputConnected, 5, "the controls back after the growth show");
    }
}

/// <summary>Walks the player through the real input: short drags toward the next corner of the walkable way
/// there, so a walk goes round the well and the buildings instead of into them.</summary>
public sealed class PlayerWalk(GameTestHost host, PlayerController player)
{
    readonly NavMeshPath path = new();

    public static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    public string Where => $"player at {player.transform.position}, {player.CurrentState?.GetType().Name}";

    /// <summary>Short drags toward a target until the condition holds.</summary>
    public void Until(Func<Vector3> target, Func<bool> done, float maxSeconds, string what)
    {
        float spent = 0f;
        var last = player.transform.position;
        int still = 0, stepsOut = 0, sidesteps = 0;
        var way = Vector3.Zero;
        while (!done())
        {
            if (spent > maxSeconds) throw new WaitFailedException($"Gave up walking: {what} ({Where}; toward {target()}, next {Toward(player.transform.position, target())}).");
            var at = player.transform.position;
            still = Flat(at - last) < 0.05f ? still + 1 : 0;
            last = at;
            // Stuck against something: back onto the walkable way if he stands off it (its next corner lies beyond
            // the trunk he is pressed at), else a sidestep, one side then the other, before going on.
            if (still >= 4 && stepsOut == 0)
            {
                if (!WayBack(at, out way)) way = Sidestep(at, Toward(at, target()), sidesteps++);
                stepsOut = 5;
            }
            var next = stepsOut > 0 ? way : Toward(at, target());
            if (stepsOut > 0 && --stepsOut > 0 && Flat(way - at) < 0.1f) stepsOut = 0;
            var d = next - at;
            host.Steer(new Vector2(d.X, d.Z), 0.1f);
            host.RunFor(0.1f);
            spent += 0.35f;
        }
    }

    /// <summary>Up to a tree until it is in reach, or already down: a tree left with one swing in it falls to the
    /// first swing, which can come and go between two looks at the range, and he would walk onto its stump for ever.</summary>
    public void ToTree(Damagable tree, float maxSeconds, string what = "a tree in reach")
        => Until(() => tree.transform.position, () => player.DamagablesInRange.Contains(tree) || !tree.IsDamagable, maxSeconds, what);

    /// <summary>To the nearest pickup still lying until <paramref name="enough"/> holds, or none is left, or the
    /// backpack is full, and nothing is on its way in.</summary>
    public void GatherPickups(Func<bool> enough)
        => Until(
            () => HarvestTestWorld.Pickups(host).Where(p => !p.IsBeingAbsorbed).Select(p => p.transform.position)
                .DefaultIfEmpty(player.transform.position).OrderBy(p => Vector3.Distance(p, player.transform.position)).First(),
            () => enough() || (HarvestTestWorld.Pickups(host).Count == 0 || PlayerResourceCount.IsResourceFull) && host.Find<PickupManager>()!.resourceInProgressCount == 0,
            25f, "every log gathered");

    /// <summary>Onto a spot, then a moment standing on it.</summary>
    public void Onto(Vector3 spot, string what)
    {
        Until(() => spot, () => Flat(player.transform.position - spot) < 0.6f, 25f, what);
        host.RunFor(0.3f);
    }

    Vector3 Toward(Vector3 from, Vector3 to) => Toward(from, to, path);

    /// <summary>A metre and a half square to the way, to the left on odd tries.</summary>
    static Vector3 Sidestep(Vector3 at, Vector3 next, int attempt)
    {
        var d = next - at;
        d.Y = 0;
        if (d.LengthSquared() < 1e-4f) return at;
        var side = Vector3.Normalize(new Vector3(-d.Z, 0, d.X)) * (attempt % 2 == 0 ? 1.5f : -1.5f);
        return at + side;
    }

    /// <summary>A little past the nearest walkable point, when he stands off the walkable way.</summary>
    static bool WayBack(Vector3 at, out Vector3 way)
    {
        way = at;
        if (!NavMesh.SamplePosition(at, out var hit, 3f, -1)) return false;
        var off = hit.position - at;
        off.Y = 0;
        if (off.Length() < 0.05f) return false;
        way = hit.position + Vector3.Normalize(off) * 0.3f;
        return true;
    }

    /// <summary>The next corner of the walkable way there, as the scripted player walks, except that the last
    /// metres are walked by the way too: a log behind a rock is walked round to, not pushed at through the rock.</summary>
    public static Vector3 Toward(Vector3 from, Vector3 to, NavMeshPath path)
    {
        if (Flat(to - from) < 1.2f) return to;
        if (Flat(to - from) >= 3f) return AutoPlanner.NextCorner(from, to, path);
        if (!NavMesh.CalculatePath(from, to, -1, path) || path.status == NavMeshPathStatus.PathInvalid) return to;
        for (int i = 0; i < path.cornerCount; i++)
        {
            var c = path.GetCorner(i);
            if (Flat(c - from) > 0.4f) return c;
        }
        return to;
    }
}
