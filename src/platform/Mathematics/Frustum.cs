using System.Numerics;

namespace Lifebubble.Platform;

/// <summary>A plane as (normal, distance): points with dot(normal, p) + distance &gt; 0 are on its positive side.</summary>
public struct Plane3 : IEquatable<Plane3>
{
    public Vector3 normal;
    public float distance;

    public Plane3(Vector3 normal, float distance)
    {
        this.normal = normal;
        this.distance = distance;
    }

    /// <summary>Plane through point with the given (unit) normal.</summary>
    public Plane3(Vector3 normal, Vector3 point)
    {
        this.normal = normal;
        distance = -Vector3.Dot(normal, point);
    }

    /// <summary>Signed distance, positive on the side the normal points to.</summary>
    public readonly float GetDistanceToPoint(Vector3 point) => Vector3.Dot(normal, point) + distance;

    /// <summary>True when point is on the positive side.</summary>
    public readonly bool GetSide(Vector3 point) => GetDistanceToPoint(point) > 0f;

    public readonly bool Equals(Plane3 other) => normal == other.normal && distance == other.distance;

    public override readonly bool Equals(object? obj) => obj is Plane3 other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(normal, distance);

    public override readonly string ToString() => $"Plane3(normal {normal}, distance {distance})";
}

/// <summary>
/// Camera frustum planes in the world frame. The camera looks along its +Z with +Y up; every
/// normal points into the frustum.
/// </summary>
public static class Frustum
{
    public const int Left = 0, Right = 1, Bottom = 2, Top = 3, Near = 4, Far = 5;
    public const int PlaneCount = 6;

    /// <summary>Six planes in the order left, right, bottom, top, near, far.</summary>
    public static Plane3[] CalculatePlanes(Vector3 position, Quaternion rotation, float verticalFovDegrees, float aspect, float near, float far)
    {
        var planes = new Plane3[PlaneCount];
        CalculatePlanes(position, rotation, verticalFovDegrees, aspect, near, far, planes);
        return planes;
    }

    /// <summary>Allocation-free form for per-frame culling; the span needs room for six planes.</summary>
    public static void CalculatePlanes(Vector3 position, Quaternion rotation, float verticalFovDegrees, float aspect, float near, float far, Span<Plane3> destination)
    {
        if (destination.Length < PlaneCount)
        {
            Log.Warning($"Frustum planes need room for 6 planes, got {destination.Length}.");
            return;
        }
        Sanitize(ref rotation, ref verticalFovDegrees, ref aspect, ref near, ref far);

        Vector3 forward = Vector3.Transform(Vector3.UnitZ, rotation);
        Vector3 up = Vector3.Transform(Vector3.UnitY, rotation);
        Vector3 right = Vector3.Transform(Vector3.UnitX, rotation);
        float tanV = MathF.Tan(verticalFovDegrees * 0.5f * Mathf.Deg2Rad);
        float tanH = tanV * aspect;

        // A side plane holds the camera and one edge direction (forward ± side × tan); its
        // inward normal is the side axis tilted forward by the same tangent.
        destination[Left] = new Plane3(Vector3.Normalize(right + forward * tanH), position);
        destination[Right] = new Plane3(Vector3.Normalize(-right + forward * tanH), position);
        destination[Bottom] = new Plane3(Vector3.Normalize(up + forward * tanV), position);
        destination[Top] = new Plane3(Vector3.Normalize(-up + forward * tanV), position);
        destination[Near] = new Plane3(forward, position + forward * near);
        destination[Far] = new Plane3(-forward, position + forward * far);
    }

    /// <summary>
    /// False only when the box lies wholly outside one plane. Boxes near a corner may pass
    /// though outside; that is fine for culling.
    /// </summary>
    public static bool TestPlanesAABB(ReadOnlySpan<Plane3> planes, Bounds bounds)
    {
        Vector3 c = bounds.center;
        Vector3 e = bounds.extents;
        foreach (Plane3 plane in planes)
        {
            Vector3 n = plane.normal;
            float reach = MathF.Abs(n.X) * e.X + MathF.Abs(n.Y) * e.Y + MathF.Abs(n.Z) * e.Z;
            if (plane.GetDistanceToPoint(c) + reach < 0f) return false;
        }
        return true;
    }

    private static void Sanitize(ref Quaternion rotation, ref float fov, ref float aspect, ref float near, ref float far)
    {
        float length = rotation.Length();
        if (!(length > 1e-10f) || !float.IsFinite(length))
        {
            Log.Warning($"Frustum from an unusable rotation {rotation}; using identity.");
            rotation = Quaternion.Identity;
        }
        else
        {
            rotation = Quaternion.Multiply(rotation, 1f / length);
        }
        if (!(fov > 0f && fov < 180f))
        {
            float fixedFov = float.IsNaN(fov) ? 60f : Math.Clamp(fov, 0.01f, 179f);
            Log.Warning($"Frustum field of view {fov} outside (0, 180); using {fixedFov}.");
            fov = fixedFov;
        }
        if (!(aspect > 0f) || !float.IsFinite(aspect))
        {
            Log.Warning($"Frustum aspect {aspect} is not positive; using 1.");
            aspect = 1f;
        }
        if (!float.IsFinite(near) || !float.IsFinite(far) || !(far > near))
        {
            Log.Warning($"Frustum clip planes near {near}, far {far} are unusable; using 0.3 and 1000.");
            near = 0.3f;
            far = 1000f;
        }
    }
}
