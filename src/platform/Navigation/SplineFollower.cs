/*
 * Turns a list of points into a curve that can be read by distance, and moves an object along it
 * frame by frame. Setting the points samples the curve once into positions and running lengths;
 * point and facing lookups then search those two tables and never evaluate the curve again. The
 * follower only advances a distance and asks the path where that lies, so its speed stays even
 * however unevenly the points are spaced.
 */
namespace Lifebubble.Platform;

/// <summary>A smooth curve through points (Catmull–Rom), measured by length so a distance along it maps to a point
/// and a facing. Open by default; a closed one runs back to its first point.</summary>
public sealed class SplinePath
{
    const int SamplesPerSegment = 16;

    readonly List<Vector3> points = new();
    /// <summary>
    /// Running length up to the sample of the same index, so it never decreases, which the binary
    /// search in Index relies on.
    /// </summary>
    float[] lengths = Array.Empty<float>();
    Vector3[] samples = Array.Empty<Vector3>();
    bool closed;

    public SplinePath() { }

    public SplinePath(IEnumerable<Vector3> through, bool closed = false) => SetPoints(through, closed);

    public IReadOnlyList<Vector3> Points => points;
    public bool Closed => closed;
    public float Length => lengths.Length == 0 ? 0f : lengths[^1];

    public void SetPoints(IEnumerable<Vector3> through, bool isClosed = false)
    {
        points.Clear();
        foreach (var p in through)
            if (float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z)) points.Add(p);
        // Closing needs three points; with fewer the curve stays open even when asked to close.
        closed = isClosed && points.Count > 2;
        Measure();
    }

    void Measure()
    {
        int segments = points.Count < 2 ? 0 : closed ? points.Count : points.Count - 1;
        int n = segments * SamplesPerSegment + 1;
        samples = new Vector3[Math.Max(n, points.Count > 0 ? 1 : 0)];
        lengths = new float[samples.Length];
        if (samples.Length == 0) return;
        if (segments == 0) { samples[0] = points[0]; return; }
        // Each segment leaves out its t = 1, which is the next one's t = 0; only the last needs it
        // added. Four open points give 3 * 16 + 1 = 49 samples.
        for (int s = 0; s < segments; s++)
            for (int k = 0; k < SamplesPerSegment; k++)
                samples[s * SamplesPerSegment + k] = Evaluate(s, k / (float)SamplesPerSegment);
        samples[n - 1] = Evaluate(segments - 1, 1f);
        for (int i = 1; i < n; i++) lengths[i] = lengths[i - 1] + Vector3.Distance(samples[i - 1], samples[i]);
    }

    Vector3 Pt(int i)
    {
        int c = points.Count;
        // The remainder keeps the sign of i, hence the second step: with four points, -1 becomes
        // 3.
        if (closed) return points[((i % c) + c) % c];
        // Beyond an open end the neighbour is mirrored through the end point, which needs at least
        // two points.
        if (i < 0) return 2f * points[0] - points[1];
        if (i >= c) return 2f * points[c - 1] - points[c - 2];
        return points[i];
    }

    Vector3 Evaluate(int segment, float t)
    {
        Vector3 p0 = Pt(segment - 1), p1 = Pt(segment), p2 = Pt(segment + 1), p3 = Pt(segment + 2);
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    /// <summary>The point at a distance along the curve (clamped to its ends; wrapped on a closed one).</summary>
    public Vector3 GetPoint(float distance)
    {
        if (samples.Length == 0) return Vector3.Zero;
        if (samples.Length == 1) return samples[0];
        float d = Wrap(distance);
        int i = Index(d);
        float span = lengths[i + 1] - lengths[i];
        // Coinciding samples have no span to divide by, so the first one is used.
        float t = span > 1e-6f ? (d - lengths[i]) / span : 0f;
        return Vector3.Lerp(samples[i], samples[i + 1], t);
    }

    /// <summary>The facing at a distance: along the curve, upright.</summary>
    public Quaternion GetRotation(float distance)
    {
        if (samples.Length < 2) return Quaternion.Identity;
        int i = Index(Wrap(distance));
        return Quat.LookRotation(samples[i + 1] - samples[i], Vector3.UnitY);
    }

    float Wrap(float distance)
    {
        float len = Length;
        if (!float.IsFinite(distance)) return 0f;
        if (closed && len > 0f)
        {
            distance %= len;
            // On a loop of length 10, -1 becomes 9.
            if (distance < 0f) distance += len;
            return distance;
        }
        return Math.Clamp(distance, 0f, len);
    }

    int Index(float d)
    {
        int i = Array.BinarySearch(lengths, d);
        // A miss returns the complement of the next larger entry: for lengths 0, 1, 2 and d = 1.5
        // that is ~2, giving 1. The clamp keeps i + 1 valid at the very end.
        if (i < 0) i = ~i - 1;
        return Math.Clamp(i, 0, lengths.Length - 2);
    }
}

/// <summary>Moves its object along a spline at a speed, facing along it; tells its listeners once when it reaches
/// the end of an open path.</summary>
public sealed class SplineFollower : Behaviour
{
    public SplinePath? path;
    public float speed = 2f;
    public float distance;
    public bool follow;
    public bool updateRotation = true;

    [NotCopied] bool ended;
    public readonly Listeners EndReached = new();

    public bool HasEnded => ended;

    public void Play(float fromDistance = 0f)
    {
        distance = fromDistance;
        ended = false;
        follow = true;
        Apply();
    }

    public void Stop() => follow = false;

    protected internal override void OnFrame()
    {
        if (!follow || path == null) return;
        distance += speed * Time.Delta;
        Apply();
        if (!path.Closed && !ended && (speed >= 0f ? distance >= path.Length : distance <= 0f))
        {
            // Both flags are set before listeners run, so one may call Play to start again without
            // it being undone.
            ended = true;
            follow = false;
            EndReached.Raise();
        }
    }

    void Apply()
    {
        if (path == null) return;
        transform.position = path.GetPoint(distance);
        if (updateRotation) transform.rotation = path.GetRotation(distance);
    }
}
