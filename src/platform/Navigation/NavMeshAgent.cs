namespace Lifebubble.Platform;

/// <summary>The navigation agent as a mover sees it: the agent plans, the mover moves.</summary>
public interface INavigationAgent
{
    /// <summary>Whether the agent moves its transform itself.</summary>
    bool updatePosition { get; set; }
    bool updateRotation { get; set; }
    Vector3 destination { get; set; }
    /// <summary>The next corner of the path.</summary>
    Vector3 steeringTarget { get; }
    /// <summary>Where the agent believes it is; written back after a manual move.</summary>
    Vector3 nextPosition { get; set; }
    Transform transform { get; }
}

public enum ObstacleAvoidanceType { NoObstacleAvoidance, Simple }

/// <summary>
/// A walker on the walkable area. It plans a path to its destination and either walks it itself (speed,
/// acceleration, turning, stopping distance, a simple push-apart from other agents) or, with its own updating
/// switched off, only plans while a mover moves the transform and reports back where it got to. Its simulated
/// position always lies on the walkable area. While there is no data under it (during a rebake) it is off the
/// mesh and steers nowhere; when data comes back it re-attaches near where it was and plans again.
/// </summary>
public sealed class NavMeshAgent : Behaviour, INavigationAgent
{
    /// <summary>How far a re-attaching or warped agent may be from the walkable area.</summary>
    const float AttachDistance = 1.5f;
    /// <summary>A destination moved less than this keeps the current path.</summary>
    const float RepathDistance = 0.05f;
    /// <summary>A corner this close (across the ground) counts as reached.</summary>
    const float CornerReach = 0.15f;
    /// <summary>A manual move that leaves the current leg by more than this plans again.</summary>
    const float CorridorWidth = 1f;

    public int agentTypeID;
    public float baseOffset;
    public float speed = 3.5f;
    /// <summary>Degrees per second.</summary>
    public float angularSpeed = 120f;
    public float acceleration = 8f;
    public float stoppingDistance;
    public bool autoBraking = true;
    public float radius = 0.5f;
    public float height = 2f;
    public ObstacleAvoidanceType obstacleAvoidanceType = ObstacleAvoidanceType.Simple;
    /// <summary>Lower is more important: the less important of two agents gives way more.</summary>
    public int avoidancePriority = 50;
    public int areaMask = NavMesh.AllAreas;
    public bool updatePositionOnStart = true;

    [NotCopied] bool updatePositionFlag = true, updateRotationFlag = true;
    [NotCopied] bool stopped;
    [NotCopied] NavGrid? grid;
    [NotCopied] int node = -1;
    [NotCopied] int seenVersion;
    [NotCopied] Vector3 simulated;
    [NotCopied] Vector3 dest;
    [NotCopied] bool hasDestination;
    [NotCopied] Vector3 pathTarget;
    [NotCopied] NavMeshPath? ownPath;
    [NotCopied] int cornerIndex;
    [NotCopied] Vector3 currentVelocity, desired;
    [NotCopied] bool joined;

    NavMeshPath OwnPath => ownPath ??= new NavMeshPath();

    public bool updatePosition { get => updatePositionFlag; set => updatePositionFlag = value; }
    public bool updateRotation { get => updateRotationFlag; set => updateRotationFlag = value; }
    public bool isStopped { get => stopped; set => stopped = value; }

    /// <summary>Whether the agent stands on walkable data now.</summary>
    public bool isOnNavMesh { get { Sync(); return grid != null; } }

    public bool hasPath { get { Sync(); return grid != null && ownPath != null && ownPath.cornerCount > 0 && ownPath.status != NavMeshPathStatus.PathInvalid; } }

    /// <summary>Paths are planned at once, so none is ever pending.</summary>
    public bool pathPending => false;

    public NavMeshPathStatus pathStatus { get { Sync(); return ownPath?.status ?? NavMeshPathStatus.PathInvalid; } }

    /// <summary>The agent's current path (its corners from where it was planned to the end).</summary>
    public NavMeshPath path { get { Sync(); return OwnPath; } }

    public Vector3 velocity => currentVelocity;
    public Vector3 desiredVelocity => desired;

    /// <summary>The simulated position (on the walkable area).</summary>
    public Vector3 position => nextPosition;

    public Vector3 destination
    {
        get { Sync(); return hasDestination ? dest : simulated; }
        set
        {
            Sync();
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z)) return;
            bool same = hasDestination && Vector3.DistanceSquared(value, pathTarget) <= RepathDistance * RepathDistance && hasPathNow;
            dest = value;
            hasDestination = true;
            if (!same) Repath();
        }
    }

    bool hasPathNow => ownPath != null && ownPath.cornerCount > 0 && ownPath.status != NavMeshPathStatus.PathInvalid;

    public bool SetDestination(Vector3 target)
    {
        destination = target;
        return grid != null;
    }

    /// <summary>The corner the agent heads for: the next one of its path, the end on the last leg, or its own
    /// position when it has nowhere to go.</summary>
    public Vector3 steeringTarget
    {
        get
        {
            Sync();
            if (grid == null || !hasPathNow) return simulated;
            return ownPath!.GetCorner(Math.Min(cornerIndex, ownPath.cornerCount - 1));
        }
    }

    /// <summary>Where the agent is on the walkable area. Writing it (after a manual move) moves the simulated
    /// position to the nearest walkable point to the value; the transform is left where it is.</summary>
    public Vector3 nextPosition
    {
        get { Sync(); return simulated; }
        set
        {
            Sync();
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z)) return;
            if (grid == null)
            {
                simulated = value;
                TryAttach(value, repath: true);
                return;
            }
            Follow(value);
            AdvanceCorners();
            if (hasDestination && OffCorridor()) Repath();
        }
    }

    /// <summary>The distance left along the path; infinity without one.</summary>
    public float remainingDistance
    {
        get
        {
            Sync();
            if (grid == null || !hasPathNow) return hasDestination ? float.PositiveInfinity : 0f;
            var p = ownPath!;
            int i = Math.Min(cornerIndex, p.cornerCount - 1);
            float sum = Vector3.Distance(simulated, p.GetCorner(i));
            for (int k = i + 1; k < p.cornerCount; k++) sum += Vector3.Distance(p.GetCorner(k - 1), p.GetCorner(k));
            return sum;
        }
    }

    /// <summary>Places the agent (and its transform) on the walkable point nearest to the position, dropping its path.</summary>
    public bool Warp(Vector3 newPosition)
    {
        Sync();
        ResetPath();
        if (!NavMesh.World.FindNearest(newPosition, AttachDistance, height, float.MaxValue, areaMask, agentTypeID, out var g, out int n, out var point, out _))
        {
            grid = null;
            simulated = newPosition;
            return false;
        }
        grid = g; node = n; simulated = point;
        currentVelocity = Vector3.Zero;
        if (owner != null) transform.position = point + new Vector3(0, baseOffset, 0);
        return true;
    }

    public void ResetPath()
    {
        hasDestination = false;
        ownPath?.ClearCorners();
        cornerIndex = 0;
    }

    /// <summary>A path from the agent to a target over its area mask, without following it.</summary>
    public bool CalculatePath(Vector3 targetPosition, NavMeshPath result)
    {
        Sync();
        result.ClearCorners();
        if (grid == null) return false;
        return NavWorld.PathFrom(grid, node, simulated, targetPosition, areaMask, result);
    }

    // --- life ---------------------------------------------------------------------------------

    protected internal override void OnEnabled()
    {
        updatePositionFlag = updatePositionOnStart;
        simulated = transform.position - new Vector3(0, baseOffset, 0);
        NavMesh.World.Join(this);
        joined = true;
        seenVersion = NavMesh.Version;
        TryAttach(simulated, repath: false);
    }

    protected internal override void OnDisabled()
    {
        if (joined) NavMesh.World.Leave(this);
        joined = false;
        grid = null;
        ResetPath();
        currentVelocity = Vector3.Zero;
    }

    /// <summary>Notices a change of the data in use and re-attaches near the last simulated position.</summary>
    void Sync()
    {
        if (!joined) return;
        int v = NavMesh.Version;
        if (v == seenVersion) return;
        seenVersion = v;
        grid = null;
        TryAttach(simulated, repath: true);
    }

    void TryAttach(Vector3 at, bool repath)
    {
        if (NavMesh.World.FindNearest(at, AttachDistance, height, float.MaxValue, areaMask, agentTypeID, out var g, out int n, out var point, out _))
        {
            grid = g; node = n; simulated = point;
            if (repath && hasDestination) Repath();
            else if (!hasDestination) ownPath?.ClearCorners();
            return;
        }
        grid = null;
        ownPath?.ClearCorners();
    }

    void Repath()
    {
        pathTarget = dest;
        cornerIndex = 1;
        if (grid == null) { ownPath?.ClearCorners(); return; }
        if (!NavWorld.PathFrom(grid, node, simulated, dest, areaMask, OwnPath)) ownPath!.ClearCorners();
        AdvanceCorners();
    }

    /// <summary>Moves the simulated position over the walkable cells toward a point, sliding along edges.</summary>
    void Follow(Vector3 to)
    {
        var g = grid!;
        if (g.Walk(simulated, node, to, areaMask, out int reached, stopAtBlock: true))
        {
            node = reached;
            simulated = new Vector3(to.X, g.y[node], to.Z);
            return;
        }
        // Blocked: keep the part of the move along one axis that stays on walkable cells.
        var alongX = new Vector3(to.X, simulated.Y, simulated.Z);
        var alongZ = new Vector3(simulated.X, simulated.Y, to.Z);
        if (g.Walk(simulated, node, alongX, areaMask, out reached, stopAtBlock: true))
        {
            node = reached;
            simulated = new Vector3(alongX.X, g.y[node], alongX.Z);
        }
        else if (g.Walk(simulated, node, alongZ, areaMask, out reached, stopAtBlock: true))
        {
            node = reached;
            simulated = new Vector3(alongZ.X, g.y[node], alongZ.Z);
        }
        else if (Vector3.DistanceSquared(to, simulated) > CorridorWidth * CorridorWidth
                 && g.FindNearest(to, AttachDistance, height, float.MaxValue, areaMask, out int n, out var p, out _))
        {
            // Pushed well off by something: take the nearest walkable point to where the body is.
            node = n;
            simulated = p;
        }
    }

    void AdvanceCorners()
    {
        if (!hasPathNow) return;
        var p = ownPath!;
        while (cornerIndex < p.cornerCount - 1)
        {
            var c = p.GetCorner(cornerIndex);
            float dx = c.X - simulated.X, dz = c.Z - simulated.Z;
            if (dx * dx + dz * dz <= CornerReach * CornerReach) { cornerIndex++; continue; }
            // Past the corner along its leg, and close beside it.
            var prev = p.GetCorner(cornerIndex - 1);
            float lx = c.X - prev.X, lz = c.Z - prev.Z;
            float along = -(dx * lx + dz * lz);
            float lateral = MathF.Abs(dx * lz - dz * lx) / MathF.Max(MathF.Sqrt(lx * lx + lz * lz), 1e-5f);
            if (along >= 0f && lateral <= 0.5f) { cornerIndex++; continue; }
            break;
        }
    }

    bool OffCorridor()
    {
        if (!hasPathNow) return false;
        var p = ownPath!;
        int i = Math.Min(cornerIndex, p.cornerCount - 1);
        if (i == 0) return false;
        var a = p.GetCorner(i - 1);
        var b = p.GetCorner(i);
        float abx = b.X - a.X, abz = b.Z - a.Z;
        float l2 = abx * abx + abz * abz;
        float t = l2 < 1e-8f ? 0f : Math.Clamp(((simulated.X - a.X) * abx + (simulated.Z - a.Z) * abz) / l2, 0f, 1f);
        float qx = a.X + abx * t - simulated.X, qz = a.Z + abz * t - simulated.Z;
        return qx * qx + qz * qz > CorridorWidth * CorridorWidth;
    }

    // --- walking by itself ------------------------------------------------------------------

    /// <summary>One frame of walking for an agent that moves itself.</summary>
    internal void Simulate(float dt)
    {
        if (!updatePositionFlag || dt <= 0f) return;
        Sync();
        if (grid == null || !hasPathNow || stopped)
        {
            desired = Vector3.Zero;
            currentVelocity = Vec3.MoveTowards(currentVelocity, Vector3.Zero, acceleration * dt);
            return;
        }
        AdvanceCorners();
        var target = steeringTarget;
        float remaining = remainingDistance;
        var toTarget = target - simulated;
        toTarget.Y = 0f;
        float want = speed;
        if (remaining <= stoppingDistance || remaining < 1e-4f) want = 0f;
        else if (autoBraking && cornerIndex >= ownPath!.cornerCount - 1)
        {
            // Brake so the walker can stop at the stopping distance.
            float room = MathF.Max(0f, remaining - stoppingDistance);
            want = MathF.Min(want, MathF.Sqrt(2f * MathF.Max(acceleration, 0.01f) * room));
        }
        desired = Vec3.Normalized(toTarget) * want;
        if (obstacleAvoidanceType != ObstacleAvoidanceType.NoObstacleAvoidance && want > 0f) desired = Avoid(desired, want);
        currentVelocity = Vec3.MoveTowards(currentVelocity, desired, MathF.Max(acceleration, 0.01f) * dt);

        var step = currentVelocity * dt;
        float len = step.Length();
        // Never overshoot the end or the stopping point.
        float limit = cornerIndex >= ownPath!.cornerCount - 1 ? MathF.Max(0f, remaining - stoppingDistance) : float.MaxValue;
        if (len > limit) step *= limit / len;
        if (step.LengthSquared() > 0f)
        {
            Follow(simulated + step);
            AdvanceCorners();
        }
        if (owner == null) return;
        transform.position = simulated + new Vector3(0, baseOffset, 0);
        if (updateRotationFlag)
        {
            var face = new Vector3(currentVelocity.X, 0f, currentVelocity.Z);
            if (face.LengthSquared() > 1e-6f)
                transform.forward = Vec3.RotateTowards(transform.forward, Vec3.Normalized(face), angularSpeed * MathF.PI / 180f * dt, 0f);
        }
    }

    Vector3 Avoid(Vector3 want, float maxSpeed)
    {
        var all = NavMesh.World.agents;
        var push = Vector3.Zero;
        for (int i = 0; i < all.Count; i++)
        {
            var other = all[i];
            if (other == this || other.obstacleAvoidanceType == ObstacleAvoidanceType.NoObstacleAvoidance || other.grid == null) continue;
            float dx = simulated.X - other.simulated.X, dz = simulated.Z - other.simulated.Z;
            if (MathF.Abs(simulated.Y - other.simulated.Y) > height) continue;
            float reach = (radius + other.radius) * 1.5f;
            float d2 = dx * dx + dz * dz;
            if (d2 >= reach * reach || d2 < 1e-8f) continue;
            float d = MathF.Sqrt(d2);
            float weight = other.avoidancePriority < avoidancePriority ? 1f : other.avoidancePriority == avoidancePriority ? 0.5f : 0.15f;
            float strength = (reach - d) / reach * weight;
            push += new Vector3(dx / d, 0f, dz / d) * strength;
        }
        if (push == Vector3.Zero) return want;
        var v = want + push * maxSpeed;
        float l = v.Length();
        return l > maxSpeed ? v * (maxSpeed / l) : v;
    }
}
