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
        while (!done())
        {
            if (spent > maxSeconds) throw new WaitFailedException($"Gave up walking: {what} ({Where}; toward {target()}, next {Toward(player.transform.position, target())}).");
            var d = Toward(player.transform.position, target()) - player.transform.position;
            host.Steer(new Vector2(d.X, d.Z), 0.1f);
            host.RunFor(0.1f);
            spent += 0.35f;
        }
    }

    /// <summary>Up to a tree until it is in reach, or already down: a tree left with one swing in it falls to the
    /// first swing, which can come and go between two looks at the range, and he would walk onto its stump for ever.</summary>
    public void ToTree(Damagable tree, float maxSeconds, string what = "a tree in reach")
        => Until(() => tree.transform.position, () => player.DamagablesInRange.Contains(tree) || !tree.IsDamagable, maxSeconds, what);

    /// <summary>Onto a spot, then a moment standing on it.</summary>
    public void Onto(Vector3 spot, string what)
    {
        Until(() => spot, () => Flat(player.transform.position - spot) < 0.6f, 25f, what);
        host.RunFor(0.3f);
    }

    Vector3 Toward(Vector3 from, Vector3 to) => Toward(from, to, path);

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
