/*
 * Holds the geometry values the UI layout is built on, along with the guards that keep bad numbers
 * out of it. Element rectangles are computed as Rect values in local space, and text alignment
 * turns a TextAnchor into fractions through Anchors, which then split the spare room around the
 * lines. Setters of layout values pass incoming numbers through Sanitize before storing them, so a
 * NaN or infinity is logged and replaced rather than spreading into child rectangles.
 */
namespace Lifebubble.Platform;

/// <summary>An axis-aligned rectangle: origin at its lower-left corner, y up.</summary>
public struct Rect : IEquatable<Rect>
{
    public float x, y, width, height;

    public Rect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }
    public Rect(Vector2 position, Vector2 size) : this(position.X, position.Y, size.X, size.Y) { }

    public Vector2 position { readonly get => new(x, y); set { x = value.X; y = value.Y; } }
    /// <summary>
    /// Setting the size keeps x and y fixed, so the opposite corner moves.
    /// </summary>
    public Vector2 size { readonly get => new(width, height); set { width = value.X; height = value.Y; } }
    public readonly Vector2 center => new(x + width * 0.5f, y + height * 0.5f);
    public readonly Vector2 min => new(xMin, yMin);
    public readonly Vector2 max => new(xMax, yMax);
    /// <summary>
    /// Width may be negative, so the edges are sorted here: x = 10 with width = -4 gives xMin 6 and
    /// xMax 10.
    /// </summary>
    public readonly float xMin => MathF.Min(x, x + width);
    public readonly float yMin => MathF.Min(y, y + height);
    public readonly float xMax => MathF.Max(x, x + width);
    public readonly float yMax => MathF.Max(y, y + height);

    /// <summary>
    /// All four edges count as inside, so a point on a border shared by two rectangles is in both.
    /// </summary>
    public readonly bool Contains(Vector2 p) => p.X >= xMin && p.X <= xMax && p.Y >= yMin && p.Y <= yMax;

    /// <summary>The point at fractions (0..1 from the lower-left) of the rectangle.</summary>
    public readonly Vector2 PointAt(Vector2 fraction) => new(x + width * fraction.X, y + height * fraction.Y);

    /// <summary>
    /// Compares the raw fields, not the area covered: (10, 0, -10, 5) differs from (0, 0, 10, 5).
    /// </summary>
    public readonly bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override readonly string ToString() => FormattableString.Invariant($"Rect({x:0.##}, {y:0.##}, {width:0.##}, {height:0.##})");
}

/// <summary>Inner margins of a layout, in canvas units.</summary>
public struct RectOffset : IEquatable<RectOffset>
{
    public float left, right, top, bottom;
    public RectOffset(float left, float right, float top, float bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }
    public readonly float horizontal => left + right;
    public readonly float vertical => top + bottom;

    public readonly bool Equals(RectOffset o) => left.Equals(o.left) && right.Equals(o.right) && top.Equals(o.top) && bottom.Equals(o.bottom);
    public override readonly bool Equals(object? obj) => obj is RectOffset o && Equals(o);
    public override readonly int GetHashCode() => HashCode.Combine(left, right, top, bottom);
}

/// <summary>Where content sits inside its rectangle.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

internal static class Anchors
{
    /// <summary>Fractions 0..1 from the lower-left for an anchor (0 = left/bottom, 1 = right/top).</summary>
    public static Vector2 Fraction(TextAnchor a)
    {
        int i = (int)a;
        // The unsigned cast turns negatives into large numbers, so one test sends every undefined
        // value to MiddleCenter.
        if ((uint)i > 8) i = 4;
        // Relies on the enum's order, three columns per row from the top: MiddleRight is 5, giving
        // column 2 and row 1, hence (1, 0.5).
        return new Vector2((i % 3) * 0.5f, 1f - (i / 3) * 0.5f);
    }
}

internal static class Sanitize
{
    public static Vector2 Finite(Vector2 v, Vector2 fallback, string what)
    {
        // One bad component rejects the whole vector; the good one is not kept.
        if (float.IsFinite(v.X) && float.IsFinite(v.Y)) return v;
        Log.Warning($"UI {what} {v} is not a finite number; using {fallback}.");
        return fallback;
    }

    public static float Finite(float f, float fallback, string what)
    {
        if (float.IsFinite(f)) return f;
        Log.Warning($"UI {what} {f} is not a finite number; using {fallback}.");
        // The fallback is returned unchecked, so callers must pass a finite one.
        return fallback;
    }
}
