using System.Numerics;

namespace Lifebubble.Platform;

/// <summary>Vector3 helpers with the thresholds the movement code depends on.</summary>
public static class Vec3
{
    /// <summary>Below this length a vector has no usable direction.</summary>
    public const float NormalizeThreshold = 0.00001f;

    public static readonly Vector3 Up = Vector3.UnitY;
    public static readonly Vector3 Down = -Vector3.UnitY;
    public static readonly Vector3 Forward = Vector3.UnitZ;
    public static readonly Vector3 Back = -Vector3.UnitZ;
    public static readonly Vector3 Right = Vector3.UnitX;
    public static readonly Vector3 Left = -Vector3.UnitX;

    /// <summary>Unit vector, or zero when the length is 0.00001 or less (never NaN for tiny input).</summary>
    public static Vector3 Normalized(Vector3 v)
    {
        float length = v.Length();
        return length > NormalizeThreshold ? v / length : Vector3.Zero;
    }

    /// <summary>Moves a point toward target by at most maxDistanceDelta (negative moves away).</summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        Vector3 delta = target - current;
        float distance = delta.Length();
        if (distance == 0f || (maxDistanceDelta >= 0f && distance <= maxDistanceDelta)) return target;
        return current + delta / distance * maxDistanceDelta;
    }

    /// <summary>
    /// The step form of move-towards on a displacement: the delta itself when it is zero or
    /// within max, otherwise normalised(delta) × max.
    /// </summary>
    public static Vector3 MoveTowardsDelta(Vector3 delta, float max)
    {
        if (delta == Vector3.Zero || (max >= 0f && delta.Length() <= max)) return delta;
        return Normalized(delta) * max;
    }

    /// <summary>
    /// Turns current toward target by at most maxRadiansDelta (in the plane of the two) and moves
    /// its length toward |target| by at most maxMagnitudeDelta. Near-zero vectors have no direction,
    /// so they fall back to a plain move-towards.
    /// </summary>
    public static Vector3 RotateTowards(Vector3 current, Vector3 target, float maxRadiansDelta, float maxMagnitudeDelta)
    {
        float currentLength = current.Length();
        float targetLength = target.Length();
        if (currentLength <= NormalizeThreshold || targetLength <= NormalizeThreshold)
            return MoveTowards(current, target, maxMagnitudeDelta);

        Vector3 from = current / currentLength;
        Vector3 to = target / targetLength;
        float dot = Math.Clamp(Vector3.Dot(from, to), -1f, 1f);
        float angle = MathF.Acos(dot);

        Vector3 direction;
        if (angle <= maxRadiansDelta)
        {
            direction = to;
        }
        else
        {
            // Turning away (negative max) stops once the vector points straight away from target.
            float step = MathF.Max(maxRadiansDelta, angle - MathF.PI);
            Vector3 perpendicular = to - from * dot;
            float perpLength = perpendicular.Length();
            perpendicular = perpLength > 1e-6f ? perpendicular / perpLength : AnyPerpendicular(from);
            direction = Normalized(from * MathF.Cos(step) + perpendicular * MathF.Sin(step));
        }

        float length = Mathf.MoveTowards(currentLength, targetLength, maxMagnitudeDelta);
        return direction * length;
    }

    /// <summary>Removes the component along the plane normal; returns the input when the normal is (sub)zero.</summary>
    public static Vector3 ProjectOnPlane(Vector3 vector, Vector3 planeNormal)
    {
        float sqrLength = Vector3.Dot(planeNormal, planeNormal);
        if (sqrLength < float.Epsilon) return vector;
        return vector - planeNormal * (Vector3.Dot(vector, planeNormal) / sqrLength);
    }

    /// <summary>Component of vector along onNormal; zero for a (sub)zero normal.</summary>
    public static Vector3 Project(Vector3 vector, Vector3 onNormal)
    {
        float sqrLength = Vector3.Dot(onNormal, onNormal);
        if (sqrLength < float.Epsilon) return Vector3.Zero;
        return onNormal * (Vector3.Dot(vector, onNormal) / sqrLength);
    }

    /// <summary>Unsigned angle in degrees; 0 when either vector is (nearly) zero.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        float denominator = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denominator < 1e-15f) return 0f;
        float dot = Math.Clamp(Vector3.Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(dot) * Mathf.Rad2Deg;
    }

    /// <summary>Angle in degrees, positive when from turns to target the positive way about axis.</summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float unsigned = Angle(from, to);
        return unsigned * Mathf.Sign(Vector3.Dot(axis, Vector3.Cross(from, to)));
    }

    /// <summary>Per-axis product.</summary>
    public static Vector3 Scale(Vector3 a, Vector3 b) => a * b;

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) => a + (b - a) * t;

    public static Vector3 ClampMagnitude(Vector3 v, float maxLength)
    {
        float sqrLength = v.LengthSquared();
        if (sqrLength <= maxLength * maxLength) return v;
        return v / MathF.Sqrt(sqrLength) * maxLength;
    }

    /// <summary>Vector form of <see cref="Mathf.SmoothDamp"/>: no speed limit, no overshoot.</summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float deltaTime)
    {
        if (!(deltaTime > 0f)) return current;
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float k = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        Vector3 change = current - target;
        Vector3 temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * k;
        Vector3 output = target + (change + temp) * k;
        if (Vector3.Dot(target - current, output - target) > 0f)
        {
            output = target;
            velocity = Vector3.Zero;
        }
        return output;
    }

    /// <summary>Some unit vector at right angles to a unit vector.</summary>
    internal static Vector3 AnyPerpendicular(Vector3 unit)
    {
        Vector3 other = MathF.Abs(unit.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY;
        return Vector3.Normalize(Vector3.Cross(unit, other));
    }
}

/// <summary>Vector2 helpers for the flat (joystick, map) code.</summary>
public static class Vec2
{
    /// <summary>Rotates counter-clockwise by radians.</summary>
    public static Vector2 Rotate(Vector2 v, float radians)
    {
        float sin = MathF.Sin(radians);
        float cos = MathF.Cos(radians);
        return new Vector2(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);
    }

    /// <summary>Unit vector, or zero when the length is 0.00001 or less.</summary>
    public static Vector2 Normalized(Vector2 v)
    {
        float length = v.Length();
        return length > Vec3.NormalizeThreshold ? v / length : Vector2.Zero;
    }

    /// <summary>Unsigned angle in degrees; 0 when either vector is (nearly) zero.</summary>
    public static float Angle(Vector2 from, Vector2 to)
    {
        float denominator = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denominator < 1e-15f) return 0f;
        float dot = Math.Clamp(Vector2.Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(dot) * Mathf.Rad2Deg;
    }

    /// <summary>Angle in degrees, positive counter-clockwise.</summary>
    public static float SignedAngle(Vector2 from, Vector2 to)
    {
        float cross = from.X * to.Y - from.Y * to.X;
        return Angle(from, to) * Mathf.Sign(cross);
    }

    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistanceDelta)
    {
        Vector2 delta = target - current;
        float distance = delta.Length();
        if (distance == 0f || (maxDistanceDelta >= 0f && distance <= maxDistanceDelta)) return target;
        return current + delta / distance * maxDistanceDelta;
    }
}

public static class VectorExtensions
{
    /// <summary>See <see cref="Vec3.Normalized"/>.</summary>
    public static Vector3 Normalized(this Vector3 v) => Vec3.Normalized(v);

    /// <summary>See <see cref="Vec2.Normalized"/>.</summary>
    public static Vector2 Normalized(this Vector2 v) => Vec2.Normalized(v);

    public static Vector3 WithX(this Vector3 v, float x) => new(x, v.Y, v.Z);

    public static Vector3 WithY(this Vector3 v, float y) => new(v.X, y, v.Z);

    public static Vector3 WithZ(this Vector3 v, float z) => new(v.X, v.Y, z);

    /// <summary>The ground-plane part (x, z) of a world vector.</summary>
    public static Vector2 XZ(this Vector3 v) => new(v.X, v.Z);
}
