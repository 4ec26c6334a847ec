/// <summary>Turns a walking path into a soft curve for the guide line: close corners merged, corners pushed
/// outward, then each corner rounded with a short curve.</summary>
public class SmoothedPathCalculator : Behaviour
{
    const float TinyLength = 0.00001f;

    /// <summary>How far each corner is pushed outward, world units.</summary>
    public float cornerOffset;
    /// <summary>Points per rounded corner, used as a whole number.</summary>
    public float curveResolution;
    /// <summary>Corners closer than this merge; also how far from a corner its curve starts.</summary>
    public float smothingDistance;

    [NotCopied] public NavMeshPath path = new();

    readonly List<Vector3> input = new(), first = new(), second = new(), third = new();

    /// <summary>The corners of a path over every area from the start to the target.</summary>
    public Vector3[] BakePath(Vector3 startPosition, Vector3 targetPosition)
    {
        NavMesh.CalculatePath(startPosition, targetPosition, NavMesh.AllAreas, path);
        return path.corners;
    }

    /// <summary>A smoothed path from the first argument to the second.</summary>
    public Vector3[] DrawPath(Vector3 targetPosition, Vector3 startPosition) => SmoothPath(BakePath(targetPosition, startPosition));

    public Vector3[] DrawPath(Vector3[] path) => SmoothPath(path);

    public Vector3[] SmoothPath(Vector3[]? points)
    {
        if (points == null || points.Length == 0) return Array.Empty<Vector3>();
        input.Clear();
        input.AddRange(points);
        SmoothInto(input, third);
        return third.ToArray();
    }

    /// <summary>The smoothed path between two points written into a list, for a line redrawn every frame.</summary>
    public void DrawPathInto(Vector3 targetPosition, Vector3 startPosition, List<Vector3> into)
    {
        NavMesh.CalculatePath(targetPosition, startPosition, NavMesh.AllAreas, path);
        input.Clear();
        if (path.status != NavMeshPathStatus.PathInvalid)
            for (int i = 0; i < path.cornerCount; i++) input.Add(path.GetCorner(i));
        if (input.Count == 0) { input.Add(targetPosition); input.Add(startPosition); }
        SmoothInto(input, into);
    }

    void SmoothInto(List<Vector3> points, List<Vector3> into)
    {
        // 1. Merge corners that lie close together.
        first.Clear();
        for (int i = 0; i < points.Count;)
        {
            if (i + 1 < points.Count && Vector3.Distance(points[i], points[i + 1]) <= smothingDistance)
            {
                first.Add((points[i] + points[i + 1]) * 0.5f);
                i += 2;
            }
            else
            {
                first.Add(points[i]);
                i++;
            }
        }

        // 2. Push inner corners outward.
        second.Clear();
        for (int i = 0; i < first.Count; i++)
            second.Add(i == 0 || i == first.Count - 1 ? first[i] : OffsetPoint(first[i - 1], first[i], first[i + 1]));

        // 3. Round inner corners.
        into.Clear();
        for (int i = 0; i < second.Count; i++)
        {
            if (i == 0 || i == second.Count - 1) into.Add(second[i]);
            else AddCurve(second[i - 1], second[i], second[i + 1], into);
        }
    }

    public Vector3 OffsetPoint(Vector3 p1, Vector3 p2, Vector3 p3)
    {
        var u = Unit(p2 - p1);
        var v = Unit(p2 - p3);
        var w = Unit(u + (v - u) * 0.5f);
        return p2 + w * cornerOffset;
    }

    public Vector3[] CurveCorner(Vector3 p1, Vector3 p2, Vector3 p3)
    {
        var points = new List<Vector3>();
        AddCurve(p1, p2, p3, points);
        return points.ToArray();
    }

    void AddCurve(Vector3 p1, Vector3 p2, Vector3 p3, List<Vector3> into)
    {
        var a = p2 + Unit(p1 - p2) * smothingDistance;
        var c = p2 + Unit(p3 - p2) * smothingDistance;
        int n = float.IsFinite(curveResolution) ? (int)curveResolution : 0;
        for (int k = 0; k < n; k++)
        {
            float t = k / curveResolution;
            into.Add(Vector3.Lerp(Vector3.Lerp(a, p2, t), Vector3.Lerp(p2, c, t), t));
        }
    }

    static Vector3 Unit(Vector3 v) => v.Length() <= TinyLength ? Vector3.Zero : Vector3.Normalize(v);
}
