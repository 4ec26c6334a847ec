using System.Numerics;

namespace Lifebubble.Platform;

/// <summary>Axis-aligned box kept as centre and half size.</summary>
public struct Bounds : IEquatable<Bounds>
{
    private Vector3 _center;
    private Vector3 _extents;

    /// <summary>Box of the given full size around center; a negative size is taken as its magnitude.</summary>
    public Bounds(Vector3 center, Vector3 size)
    {
        _center = center;
        _extents = CheckedExtents(size * 0.5f);
    }

    public static Bounds FromMinMax(Vector3 min, Vector3 max)
    {
        Vector3 lo = Vector3.Min(min, max);
        Vector3 hi = Vector3.Max(min, max);
        return new Bounds { _center = (lo + hi) * 0.5f, _extents = (hi - lo) * 0.5f };
    }

    public Vector3 center { readonly get => _center; set => _center = value; }

    /// <summary>Half the size.</summary>
    public Vector3 extents { readonly get => _extents; set => _extents = CheckedExtents(value); }

    public Vector3 size { readonly get => _extents * 2f; set => _extents = CheckedExtents(value * 0.5f); }

    public Vector3 min { readonly get => _center - _extents; set => SetMinMax(value, max); }

    public Vector3 max { readonly get => _center + _extents; set => SetMinMax(min, value); }

    public void SetMinMax(Vector3 newMin, Vector3 newMax) => this = FromMinMax(newMin, newMax);

    /// <summary>Inside or on the surface.</summary>
    public readonly bool Contains(Vector3 point)
    {
        Vector3 lo = min, hi = max;
        return point.X >= lo.X && point.X <= hi.X
            && point.Y >= lo.Y && point.Y <= hi.Y
            && point.Z >= lo.Z && point.Z <= hi.Z;
    }

    /// <summary>Grows the box just enough to hold point.</summary>
    public void Encapsulate(Vector3 point) => this = FromMinMax(Vector3.Min(min, point), Vector3.Max(max, point));

    public void Encapsulate(Bounds other) => this = FromMinMax(Vector3.Min(min, other.min), Vector3.Max(max, other.max));

    /// <summary>Grows the full size by amount on every axis.</summary>
    public void Expand(float amount) => extents = _extents + new Vector3(amount * 0.5f);

    /// <summary>True when the boxes overlap or touch.</summary>
    public readonly bool Intersects(Bounds other)
    {
        Vector3 aMin = min, aMax = max, bMin = other.min, bMax = other.max;
        return aMin.X <= bMax.X && aMax.X >= bMin.X
            && aMin.Y <= bMax.Y && aMax.Y >= bMin.Y
            && aMin.Z <= bMax.Z && aMax.Z >= bMin.Z;
    }

    /// <summary>The point of the box nearest to point (point itself when inside).</summary>
    public readonly Vector3 ClosestPoint(Vector3 point) => Vector3.Clamp(point, min, max);

    /// <summary>
    /// Writes the eight corners (bit 0 picks max x, bit 1 max y, bit 2 max z) and returns 8;
    /// writes nothing and returns 0 when the span is too short.
    /// </summary>
    public readonly int GetCorners(Span<Vector3> destination)
    {
        if (destination.Length < 8)
        {
            Log.Warning($"Bounds.GetCorners needs room for 8 corners, got {destination.Length}.");
            return 0;
        }
        Vector3 lo = min, hi = max;
        for (int i = 0; i < 8; i++)
        {
            destination[i] = new Vector3(
                (i & 1) != 0 ? hi.X : lo.X,
                (i & 2) != 0 ? hi.Y : lo.Y,
                (i & 4) != 0 ? hi.Z : lo.Z);
        }
        return 8;
    }

    /// <summary>
    /// World-axis box holding this box after it is moved by a local-to-world matrix
    /// (row-vector convention, as System.Numerics uses).
    /// </summary>
    public readonly Bounds Transformed(Matrix4x4 localToWorld)
    {
        Vector3 c = Vector3.Transform(_center, localToWorld);
        Vector3 e = _extents;
        var half = new Vector3(
            MathF.Abs(localToWorld.M11) * e.X + MathF.Abs(localToWorld.M21) * e.Y + MathF.Abs(localToWorld.M31) * e.Z,
            MathF.Abs(localToWorld.M12) * e.X + MathF.Abs(localToWorld.M22) * e.Y + MathF.Abs(localToWorld.M32) * e.Z,
            MathF.Abs(localToWorld.M13) * e.X + MathF.Abs(localToWorld.M23) * e.Y + MathF.Abs(localToWorld.M33) * e.Z);
        return new Bounds { _center = c, _extents = half };
    }

    public readonly bool Equals(Bounds other) => _center == other._center && _extents == other._extents;

    public override readonly bool Equals(object? obj) => obj is Bounds other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(_center, _extents);

    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);

    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);

    public override readonly string ToString() => $"Bounds(center {_center}, extents {_extents})";

    private static Vector3 CheckedExtents(Vector3 half)
    {
        if (half.X >= 0f && half.Y >= 0f && half.Z >= 0f) return half;
        Log.Warning($"Bounds given a negative or NaN size {half * 2f}; using its magnitude.");
        Vector3 abs = Vector3.Abs(half);
        return new Vector3(float.IsNaN(abs.X) ? 0f : abs.X, float.IsNaN(abs.Y) ? 0f : abs.Y, float.IsNaN(abs.Z) ? 0f : abs.Z);
    }
}
