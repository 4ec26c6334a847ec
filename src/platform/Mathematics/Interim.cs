/*
 * Converts between quaternions and Euler angles in degrees, and builds rotations from direction
 * vectors. Euler and EulerAngles share one order, roll about Z, then pitch about X, then yaw about
 * Y, so a change to one must be matched in the other.
 */
namespace Lifebubble.Platform;

// Stand-ins until the full mathematics helpers land; same signatures.
public static class Quat
{
    const float Deg2Rad = MathF.PI / 180f;
    public static Quaternion Euler(Vector3 e) => Quaternion.CreateFromYawPitchRoll(e.Y * Deg2Rad, e.X * Deg2Rad, e.Z * Deg2Rad);
    public static Quaternion Euler(float x, float y, float z) => Euler(new Vector3(x, y, z));
    public static Vector3 EulerAngles(Quaternion q)
    {
        float len = q.Length();
        if (len < 1e-12f) return Vector3.Zero;
        q = Quaternion.Multiply(q, 1f / len);
        float m12 = 2f * (q.Y * q.Z - q.W * q.X);
        // In this order m12 is minus the sine of the pitch; the clamp stops rounding from making
        // Asin return NaN.
        float sx = Math.Clamp(-m12, -1f, 1f);
        float x = MathF.Asin(sx), y, z;
        if (MathF.Abs(sx) < 0.999999f)
        {
            y = MathF.Atan2(2f * (q.X * q.Z + q.W * q.Y), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            z = MathF.Atan2(2f * (q.X * q.Y + q.W * q.Z), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        else
        {
            // Near ±90° pitch, yaw and roll turn about the same axis, so yaw takes the combined
            // angle: pitch 90, yaw 30, roll 10 reads back as about (90, 20, 0).
            z = 0;
            float m01 = 2f * (q.X * q.Y - q.W * q.Z), m00 = 1f - 2f * (q.Y * q.Y + q.Z * q.Z);
            y = sx > 0 ? MathF.Atan2(m01, m00) : MathF.Atan2(-m01, m00);
        }
        return new Vector3(Wrap(x / Deg2Rad), Wrap(y / Deg2Rad), Wrap(z / Deg2Rad));
    }
    /// <summary>
    /// A tiny negative angle plus 360 can round to 360 itself; the last test turns that into 0.
    /// </summary>
    static float Wrap(float d) { d %= 360f; if (d < 0) d += 360f; return d >= 360f ? 0 : d; }
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-10f) return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        // With up parallel to forward the cross product vanishes, so world X takes the place of
        // up.
        if (r.LengthSquared() < 1e-10f) r = Vector3.Cross(Vector3.UnitX, f);
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        var a = Vector3.Normalize(from); var b = Vector3.Normalize(to);
        float d = Vector3.Dot(a, b);
        if (d > 0.999999f) return Quaternion.Identity;
        if (d < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, a);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(a, b);
        // Cross product and 1 + dot are proportional to the sine and cosine of half the angle, so
        // normalizing is enough; both vanish for opposite vectors, hence the branch above.
        return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1 + d));
    }
}

public static class Vec3
{
    public static Vector3 Normalized(Vector3 v) { float l = v.Length(); return l > 0.00001f ? v / l : Vector3.Zero; }
}
