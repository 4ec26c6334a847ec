namespace Lifebubble.Platform;

/// <summary>How a path query ended: it reaches the (projected) target, it ends at the reachable point nearest to
/// it, or there is no path at all (the start is off the walkable area).</summary>
public enum NavMeshPathStatus { PathComplete, PathPartial, PathInvalid }

/// <summary>One kind of walker the surfaces are baked for: its size, the step it climbs and the slope it walks.</summary>
public sealed class NavMeshBuildSettings
{
    public int agentTypeID;
    public string name = "Humanoid";
    public float agentRadius = 0.5f;
    public float agentHeight = 2f;
    /// <summary>Highest step between two neighbouring cells that is still walked over.</summary>
    public float agentClimb = 0.4f;
    /// <summary>Steepest walkable surface, degrees.</summary>
    public float agentSlope = 45f;
    /// <summary>Side of one grid cell; a quarter of a unit keeps a 0.5-radius walker's corridors honest.</summary>
    public float cellSize = 0.25f;
    /// <summary>Walkable patches smaller than this many cells (a rock's top) are dropped.</summary>
    public int minRegionCells = 16;

    public NavMeshBuildSettings Copy() => (NavMeshBuildSettings)MemberwiseClone();
}

/// <summary>Area mask for path and point queries: bit n accepts area n.</summary>
public readonly struct NavMeshQueryFilter
{
    public readonly int agentTypeID;
    public readonly int areaMask;
    public NavMeshQueryFilter(int agentTypeID, int areaMask) { this.agentTypeID = agentTypeID; this.areaMask = areaMask; }
}

/// <summary>A point found on the walkable area.</summary>
public struct NavMeshHit
{
    public Vector3 position;
    public float distance;
    /// <summary>Bit of the area the point lies in (1 &lt;&lt; area).</summary>
    public int mask;
    public bool hit;
}

/// <summary>The answer of a path query: its status and its corners from the start to the end, reused between
/// queries so following a path allocates nothing.</summary>
public sealed class NavMeshPath
{
    Vector3[] buffer = new Vector3[16];
    int count;

    public NavMeshPathStatus status { get; internal set; } = NavMeshPathStatus.PathInvalid;
    public int cornerCount => count;

    /// <summary>A fresh copy of the corners (allocates; frame code reads <see cref="GetCorner"/>).</summary>
    public Vector3[] corners
    {
        get
        {
            var copy = new Vector3[count];
            Array.Copy(buffer, copy, count);
            return copy;
        }
    }

    public Vector3 GetCorner(int index) => buffer[index];

    /// <summary>Copies as many corners as fit; returns how many were copied.</summary>
    public int GetCornersNonAlloc(Vector3[] results)
    {
        int n = Math.Min(results.Length, count);
        Array.Copy(buffer, results, n);
        return n;
    }

    public void ClearCorners()
    {
        count = 0;
        status = NavMeshPathStatus.PathInvalid;
    }

    internal void Add(Vector3 corner)
    {
        if (count == buffer.Length) Array.Resize(ref buffer, count * 2);
        buffer[count++] = corner;
    }

    internal void CopyFrom(NavMeshPath other)
    {
        count = 0;
        for (int i = 0; i < other.count; i++) Add(other.buffer[i]);
        status = other.status;
    }

    /// <summary>Total length along the corners.</summary>
    public float Length()
    {
        float sum = 0f;
        for (int i = 1; i < count; i++) sum += Vector3.Distance(buffer[i - 1], buffer[i]);
        return sum;
    }
}
