/// <summary>A point of a Bezier list with its two handles: [0] back, [1] the point, [2] forward.</summary>
public class BezierClass
{
    public Vector3[] points = new Vector3[3];

    public BezierClass() { }

    public BezierClass(Vector3 point, Vector3 backHandler, Vector3 forwardHandler)
    {
        points[0] = backHandler;
        points[1] = point;
        points[2] = forwardHandler;
    }

    public Vector3 BackHandle => points[0];
    public Vector3 Point => points[1];
    public Vector3 ForwardHandle => points[2];
}

/// <summary>Bezier curves through points and conversions between world, screen and UI positions.</summary>
public class GeometricFormula : Behaviour
{
    const float TinyLength = 0.00001f;

    /// <summary>How far handles reach, as a part of the distance to the neighbouring point.</summary>
    public float handlerPerc = 0.3f;

    public static Vector3 BezierFromula(Vector3 p0, Vector3 p1, Vector3 p2, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return Vector3.Lerp(Vector3.Lerp(p0, p1, t), Vector3.Lerp(p1, p2, t), t);
    }

    public static Vector3 BezierFromula(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return Vector3.Lerp(BezierFromula(p0, p1, p2, t), BezierFromula(p1, p2, p3, t), t);
    }

    /// <summary>Handles for a smooth curve through the points. The ends have only one handle each (the other equals
    /// the point); a lone point has both handles on itself.</summary>
    public List<BezierClass> BezierList_MakeHandler(IReadOnlyList<Vector3>? points)
    {
        var result = new List<BezierClass>();
        if (points == null || points.Count == 0) return result;
        int n = points.Count;
        if (n == 1)
        {
            result.Add(new BezierClass(points[0], points[0], points[0]));
            return result;
        }
        for (int i = 0; i < n; i++)
        {
            var p = points[i];
            var prev = i > 0 ? points[i - 1] : 2f * points[0] - points[1];
            var next = i < n - 1 ? points[i + 1] : 2f * points[n - 1] - points[n - 2];
            var dNext = Unit(next - p);
            var dPrev = Unit(p - prev);
            // The mean of the two directions, as a unit: a handle reaches handlerPerc of the way to its neighbour.
            var tangent = Unit((dNext + dPrev) / 2f);
            var back = i > 0 ? p - Vector3.Distance(p, prev) * tangent * handlerPerc : p;
            var forward = i < n - 1 ? p + Vector3.Distance(next, p) * tangent * handlerPerc : p;
            result.Add(new BezierClass(p, back, forward));
        }
        return result;
    }

    /// <summary>A UI anchored position (z = 0) of a world point, in a rectangle of the given size centred on the screen.</summary>
    public static Vector3 WorldToScreen(Vector3 position, Rect rect)
    {
        var cam = Camera.main;
        if (cam == null) return Vector3.Zero;
        var vp = cam.WorldToViewportPoint(position);
        return new Vector3(vp.X * rect.width - rect.width / 2f, vp.Y * rect.height - rect.height / 2f, 0f);
    }

    /// <summary>A screen position as an anchored position in the full-screen rectangle; a screen of no size gives (0, 0, z).</summary>
    public static Vector3 ScreenToViewPort_anchorPosition(Rect fullScreenRect, Vector3 screenPos)
    {
        var screen = Engine.Current.Backend;
        return ScreenToViewPort_anchorPosition(fullScreenRect, screenPos, screen?.ScreenWidth ?? 0, screen?.ScreenHeight ?? 0);
    }

    public static Vector3 ScreenToViewPort_anchorPosition(Rect fullScreenRect, Vector3 screenPos, float w, float h)
    {
        if (w <= 0f || h <= 0f) return new Vector3(0f, 0f, screenPos.Z);
        return new Vector3(
            screenPos.X * (fullScreenRect.height / h) - fullScreenRect.width / 2f,
            screenPos.Y * (fullScreenRect.width / w) - fullScreenRect.height / 2f,
            screenPos.Z);
    }

    static Vector3 Unit(Vector3 v) => v.Length() <= TinyLength ? Vector3.Zero : Vector3.Normalize(v);
}
