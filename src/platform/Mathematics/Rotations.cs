using System.Numerics;

namespace Lifebubble.Platform;

/// <summary>
/// Quaternion helpers in the world's convention: left-handed, Y up, +Z forward, degrees,
/// Euler angles applied Z, then X, then Y.
/// </summary>
public static class Quat
{
    /// <summary>Above this |dot| two rotations count as the same.</summary>
    public const float SameRotationDot = 0.999999f;

    // Within about 0.06° of straight up or down, roll and yaw can't be told apart in float
    // precision, so the read-back folds roll into yaw.
    private const double GimbalCosine = 1e-3;

    public static Quaternion Identity => Quaternion.Identity;

    /// <summary>Rotation from Euler angles in degrees: roll z first, then pitch x, then yaw y.</summary>
    public static Quaternion Euler(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(y * Mathf.Deg2Rad, x * Mathf.Deg2Rad, z * Mathf.Deg2Rad);

    public static Quaternion Euler(Vector3 euler) => Euler(euler.X, euler.Y, euler.Z);

    /// <summary>
    /// Euler angles in degrees, each in [0, 360). The zero quaternion (and any non-finite one)
    /// reads back as (0, 0, 0).
    /// </summary>
    public static Vector3 EulerAngles(Quaternion rotation)
    {
        double qx = rotation.X, qy = rotation.Y, qz = rotation.Z, qw = rotation.W;
        double lengthSquared = qx * qx + qy * qy + qz * qz + qw * qw;
        if (!double.IsFinite(lengthSquared))
        {
            Log.Warning($"EulerAngles of a non-finite rotation {rotation}; using (0, 0, 0).");
            return Vector3.Zero;
        }
        if (lengthSquared < 1e-20) return Vector3.Zero;
        double inv = 1.0 / Math.Sqrt(lengthSquared);
        qx *= inv; qy *= inv; qz *= inv; qw *= inv;

        // Images of +Z (forward) and +X (right), and the y of the image of +Y (up).
        double fx = 2 * (qx * qz + qw * qy);
        double fy = 2 * (qy * qz - qw * qx);
        double fz = 1 - 2 * (qx * qx + qy * qy);
        double rx = 1 - 2 * (qy * qy + qz * qz);
        double ry = 2 * (qx * qy + qw * qz);
        double rz = 2 * (qx * qz - qw * qy);
        double uy = 1 - 2 * (qx * qx + qz * qz);

        // forward = (cos p · sin y, −sin p, cos p · cos y); right.y = sin r · cos p; up.y = cos r · cos p.
        double cosPitch = Math.Sqrt(fx * fx + fz * fz);
        double pitch, yaw, roll;
        if (cosPitch < GimbalCosine)
        {
            pitch = fy < 0 ? Math.PI / 2 : -Math.PI / 2;
            roll = 0;
            // With the roll folded in, right = (cos y, 0, −sin y) at either pole.
            yaw = Math.Atan2(-rz, rx);
        }
        else
        {
            pitch = Math.Atan2(-fy, cosPitch);
            yaw = Math.Atan2(fx, fz);
            roll = Math.Atan2(ry, uy);
        }
        return new Vector3(WrapDegrees(pitch), WrapDegrees(yaw), WrapDegrees(roll));
    }

    /// <summary>Rotation of <paramref name="degrees"/> about axis (normalised; a zero axis gives identity).</summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        Vector3 unit = Vec3.Normalized(axis);
        if (unit == Vector3.Zero) return Quaternion.Identity;
        return Quaternion.CreateFromAxisAngle(unit, degrees * Mathf.Deg2Rad);
    }

    /// <summary>Look rotation with world up.</summary>
    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>
    /// Rotation whose +Z points along forward and whose +Y leans toward up. A zero forward gives
    /// identity; when up is zero or parallel to forward, the shortest turn from +Z is used.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (!IsFinite(forward) || !IsFinite(up))
        {
            Log.Warning($"LookRotation of non-finite vectors {forward}, {up}; using identity.");
            return Quaternion.Identity;
        }
        Vector3 f = Vec3.Normalized(forward);
        if (f == Vector3.Zero) return Quaternion.Identity;

        Vector3 right = Vector3.Cross(up, f);
        float rightLength = right.Length();
        if (rightLength == 0f || rightLength <= 1e-6f * up.Length())
            return FromToRotation(Vector3.UnitZ, f);
        right /= rightLength;
        Vector3 newUp = Vector3.Cross(f, right);

        // Rows are the images of +X, +Y, +Z (System.Numerics multiplies row vectors).
        var basis = new Matrix4x4(
            right.X, right.Y, right.Z, 0f,
            newUp.X, newUp.Y, newUp.Z, 0f,
            f.X, f.Y, f.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis));
    }

    /// <summary>Shortest rotation taking direction from to direction to. Zero input gives identity.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        Vector3 a = Vec3.Normalized(from);
        Vector3 b = Vec3.Normalized(to);
        if (a == Vector3.Zero || b == Vector3.Zero) return Quaternion.Identity;
        float dot = Vector3.Dot(a, b);
        if (dot >= 1f - 1e-6f) return Quaternion.Identity;
        if (dot <= -1f + 1e-6f)
        {
            // Opposite: any half turn about an axis at right angles will do.
            Vector3 axis = Vec3.AnyPerpendicular(a);
            return new Quaternion(axis, 0f);
        }
        Vector3 cross = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(cross, 1f + dot));
    }

    public static float Dot(Quaternion a, Quaternion b) => Quaternion.Dot(a, b);

    /// <summary>Angle in degrees between two rotations; 0 when |dot| is above 0.999999.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        float c = MathF.Min(MathF.Abs(Quaternion.Dot(a, b)), 1f);
        if (c > SameRotationDot) return 0f;
        return 2f * MathF.Acos(c) * Mathf.Rad2Deg;
    }

    /// <summary>Spherical blend along the shorter arc; t outside [0, 1] extrapolates.</summary>
    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        float dot = Quaternion.Dot(a, b);
        if (dot < 0f)
        {
            b = Negate(b);
            dot = -dot;
        }

        float wa, wb;
        if (dot > 0.9999f)
        {
            // Nearly the same: the arc is a line and sin(θ) would be ~0.
            wa = 1f - t;
            wb = t;
        }
        else
        {
            float theta = MathF.Acos(MathF.Min(dot, 1f));
            float sinTheta = MathF.Sin(theta);
            wa = MathF.Sin((1f - t) * theta) / sinTheta;
            wb = MathF.Sin(t * theta) / sinTheta;
        }
        return NormalizeOrIdentity(new Quaternion(
            wa * a.X + wb * b.X, wa * a.Y + wb * b.Y, wa * a.Z + wb * b.Z, wa * a.W + wb * b.W));
    }

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>Normalised linear blend along the shorter arc, t clamped to [0, 1].</summary>
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t)
    {
        t = Mathf.Clamp01(t);
        if (Quaternion.Dot(a, b) < 0f) b = Negate(b);
        return NormalizeOrIdentity(new Quaternion(
            a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t, a.W + (b.W - a.W) * t));
    }

    /// <summary>Turns from toward to by at most maxDegreesDelta.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegreesDelta)
    {
        float angle = Angle(from, to);
        if (angle == 0f || maxDegreesDelta >= angle) return to;
        return SlerpUnclamped(from, to, maxDegreesDelta / angle);
    }

    /// <summary>Inverse rotation; identity for the zero quaternion instead of NaN.</summary>
    public static Quaternion Inverse(Quaternion rotation)
    {
        float lengthSquared = rotation.LengthSquared();
        if (!(lengthSquared > 1e-20f)) return Quaternion.Identity;
        return Quaternion.Inverse(rotation);
    }

    /// <summary>
    /// Damps the four components separately toward target (taken on current's hemisphere), then
    /// normalises. <paramref name="derivative"/> carries the per-component velocity between calls.
    /// </summary>
    public static Quaternion SmoothDamp(Quaternion current, Quaternion target, ref Vector4 derivative, float smoothTime, float deltaTime)
    {
        if (!(deltaTime > 0f)) return current;
        if (Quaternion.Dot(current, target) < 0f) target = Negate(target);
        float x = Mathf.SmoothDamp(current.X, target.X, ref derivative.X, smoothTime, deltaTime);
        float y = Mathf.SmoothDamp(current.Y, target.Y, ref derivative.Y, smoothTime, deltaTime);
        float z = Mathf.SmoothDamp(current.Z, target.Z, ref derivative.Z, smoothTime, deltaTime);
        float w = Mathf.SmoothDamp(current.W, target.W, ref derivative.W, smoothTime, deltaTime);
        var result = new Quaternion(x, y, z, w);
        float length = result.Length();
        return length > 1e-10f ? result * (1f / length) : NormalizeOrIdentity(target);
    }

    /// <summary>Same as the Vector4 form, for callers that keep the derivative as a quaternion.</summary>
    public static Quaternion SmoothDamp(Quaternion current, Quaternion target, ref Quaternion derivative, float smoothTime, float deltaTime)
    {
        var d = new Vector4(derivative.X, derivative.Y, derivative.Z, derivative.W);
        Quaternion result = SmoothDamp(current, target, ref d, smoothTime, deltaTime);
        derivative = new Quaternion(d.X, d.Y, d.Z, d.W);
        return result;
    }

    private static Quaternion Negate(Quaternion q) => new(-q.X, -q.Y, -q.Z, -q.W);

    private static Quaternion NormalizeOrIdentity(Quaternion q)
    {
        float length = q.Length();
        return length > 1e-10f && float.IsFinite(length) ? q * (1f / length) : Quaternion.Identity;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static float WrapDegrees(double radians)
    {
        double degrees = radians * (180.0 / Math.PI);
        degrees %= 360.0;
        if (degrees < 0) degrees += 360.0;
        float result = (float)degrees;
        // A hair below zero wraps to a value that rounds to 360 in float.
        return result >= 360f ? 0f : result;
    }
}
