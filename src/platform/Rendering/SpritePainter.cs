namespace Lifebubble.Platform;

/// <summary>What a shape is filled with: a flat colour, or a gradient along a line or out from a centre.</summary>
public readonly struct Paint
{
    enum Kind : byte { Solid, Linear, Radial }

    readonly Kind kind;
    readonly Color a, b;
    readonly Vector2 p0, p1;
    readonly float radius;

    Paint(Kind kind, Color a, Color b, Vector2 p0, Vector2 p1, float radius)
    {
        this.kind = kind; this.a = a; this.b = b; this.p0 = p0; this.p1 = p1; this.radius = radius;
    }

    public static Paint Solid(Color color) => new(Kind.Solid, color, color, default, default, 0f);

    /// <summary><paramref name="from"/> colour at point <paramref name="start"/>, <paramref name="to"/> at <paramref name="end"/>, clamped beyond.</summary>
    public static Paint Linear(Vector2 start, Vector2 end, Color from, Color to) => new(Kind.Linear, from, to, start, end, 0f);

    /// <summary><paramref name="inner"/> colour at <paramref name="centre"/>, <paramref name="outer"/> at <paramref name="radius"/> and beyond.</summary>
    public static Paint Radial(Vector2 centre, float radius, Color inner, Color outer) => new(Kind.Radial, inner, outer, centre, default, radius);

    public static implicit operator Paint(Color color) => Solid(color);

    /// <summary>Whether this is one opaque colour everywhere (fully covered pixels then take it as it is).</summary>
    internal bool IsOpaqueSolid(out Color color)
    {
        color = a;
        return kind == Kind.Solid && a.a >= 1f;
    }

    public Color At(Vector2 p)
    {
        switch (kind)
        {
            case Kind.Linear:
            {
                var d = p1 - p0;
                float len2 = d.LengthSquared();
                float t = len2 > 1e-8f ? Vector2.Dot(p - p0, d) / len2 : 0f;
                return Color.Lerp(a, b, t);
            }
            case Kind.Radial:
                return Color.Lerp(a, b, radius > 1e-6f ? Vector2.Distance(p, p0) / radius : 1f);
            default:
                return a;
        }
    }
}

/// <summary>
/// Paints smooth shapes into a <see cref="Sprite"/> in pixels, y down. Every shape is a signed distance
/// field, so an edge pixel gets exactly the part of it the shape covers (to within a pixel's width) and
/// strokes, shadows and outlines come from the same fields. Meant for baking images at start, not per frame.
/// </summary>
public sealed class SpritePainter
{
    readonly Sprite target;
    readonly byte[] px;
    readonly int w, h;

    public SpritePainter(Sprite target)
    {
        this.target = target ?? throw new ArgumentNullException(nameof(target));
        px = target.Pixels;
        w = target.Width;
        h = target.Height;
    }

    public Sprite Target => target;

    /// <summary>Sets every pixel to <paramref name="color"/> (transparent by default).</summary>
    public void Clear(Color color = default)
    {
        byte r = ToByte(color.r), g = ToByte(color.g), b = ToByte(color.b), a = ToByte(color.a);
        for (int i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a; }
        target.MarkModified();
    }

    public void FillCircle(Vector2 centre, float radius, Paint paint)
        => Fill(new CircleShape(centre, radius), paint);

    public void StrokeCircle(Vector2 centre, float radius, float thickness, Paint paint)
        => Stroke(new CircleShape(centre, radius), thickness, paint);

    /// <summary>A ring between two radii: the track of a radial fill.</summary>
    public void FillRing(Vector2 centre, float innerRadius, float outerRadius, Paint paint)
        => Stroke(new CircleShape(centre, (innerRadius + outerRadius) * 0.5f), MathF.Abs(outerRadius - innerRadius), paint);

    /// <summary>An ellipse with radii along its own axes, turned by <paramref name="rotationDegrees"/> (clockwise on screen).</summary>
    public void FillEllipse(Vector2 centre, Vector2 radii, Paint paint, float rotationDegrees = 0f)
        => Fill(new EllipseShape(centre, radii, rotationDegrees), paint);

    public void StrokeEllipse(Vector2 centre, Vector2 radii, float thickness, Paint paint, float rotationDegrees = 0f)
        => Stroke(new EllipseShape(centre, radii, rotationDegrees), thickness, paint);

    /// <summary>A rectangle from its top-left corner and size, corners rounded by <paramref name="radius"/>.</summary>
    public void FillRoundedRect(Vector2 topLeft, Vector2 size, float radius, Paint paint, float rotationDegrees = 0f)
        => Fill(new RoundedRectShape(topLeft, size, radius, rotationDegrees), paint);

    public void StrokeRoundedRect(Vector2 topLeft, Vector2 size, float radius, float thickness, Paint paint, float rotationDegrees = 0f)
        => Stroke(new RoundedRectShape(topLeft, size, radius, rotationDegrees), thickness, paint);

    /// <summary>Any simple or self-crossing polygon, filled by the even-odd rule.</summary>
    public void FillPolygon(ReadOnlySpan<Vector2> points, Paint paint)
    {
        if (points.Length < 3) { Log.Warning($"Sprite '{target.name}': a polygon needs 3 points, got {points.Length}; nothing drawn."); return; }
        Fill(new PolygonShape(points.ToArray(), closed: true), paint);
    }

    /// <summary>Connected segments of the given thickness with round joints and ends.</summary>
    public void StrokePolyline(ReadOnlySpan<Vector2> points, float thickness, Paint paint, bool closed = false)
    {
        if (points.Length < 2) { Log.Warning($"Sprite '{target.name}': a line needs 2 points, got {points.Length}; nothing drawn."); return; }
        Stroke(new PolygonShape(points.ToArray(), closed), thickness, paint);
    }

    /// <summary>A straight line with round ends.</summary>
    public void Line(Vector2 from, Vector2 to, float thickness, Paint paint)
        => Fill(new CapsuleShape(from, to, thickness * 0.5f), paint);

    /// <summary>Puts a blurred, shifted copy of everything painted so far behind it.</summary>
    public void DropShadow(Vector2 offset, float blur, Color color)
    {
        var alpha = ReadAlpha();
        var shifted = new float[w * h];
        int dx = (int)MathF.Round(offset.X), dy = (int)MathF.Round(offset.Y);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int sx = x - dx, sy = y - dy;
                if (sx >= 0 && sy >= 0 && sx < w && sy < h) shifted[y * w + x] = alpha[sy * w + sx];
            }
        int r = Math.Max(0, (int)MathF.Round(blur));
        // Three box passes come close to a Gaussian.
        for (int pass = 0; pass < 3 && r > 0; pass++) BoxBlur(shifted, Math.Max(1, r / 2));
        PaintBehind(shifted, color);
    }

    /// <summary>Rings everything painted so far with a line of <paramref name="width"/> pixels in <paramref name="color"/>,
    /// so a light shape still reads on a light background.</summary>
    public void Outline(Color color, float width = 1f)
    {
        if (!(width > 0f)) return;
        var alpha = ReadAlpha();
        var grown = new float[w * h];
        int reach = (int)MathF.Ceiling(width);
        // Neighbours at the rim of the reach count partly, for a soft, round outline; the weights depend on the
        // offset alone, so they are worked out once, and offsets that weigh nothing are left out.
        var offsets = new List<(int ox, int oy, float weight)>();
        for (int oy = -reach; oy <= reach; oy++)
            for (int ox = -reach; ox <= reach; ox++)
            {
                float weight = Math.Clamp(width + 0.5f - MathF.Sqrt(ox * ox + oy * oy), 0f, 1f);
                if (weight > 0f) offsets.Add((ox, oy, weight));
            }
        var reachOf = offsets.ToArray();
        if (Large(w, h)) Parallel.For(0, h, y => GrowRow(alpha, grown, reachOf, y));
        else for (int y = 0; y < h; y++) GrowRow(alpha, grown, reachOf, y);
        PaintBehind(grown, color);
    }

    void GrowRow(float[] alpha, float[] grown, (int ox, int oy, float weight)[] offsets, int y)
    {
        for (int x = 0; x < w; x++)
        {
            float best = 0f;
            foreach (var (ox, oy, weight) in offsets)
            {
                int sx = x + ox, sy = y + oy;
                if (sx < 0 || sy < 0 || sx >= w || sy >= h) continue;
                float v = alpha[sy * w + sx] * weight;
                if (v > best) best = v;
            }
            grown[y * w + x] = best;
        }
    }

    // ---- rasterising -------------------------------------------------------------------------

    interface IShape
    {
        /// <summary>Signed distance in pixels: negative inside.</summary>
        float Distance(Vector2 p);
        /// <summary>Bounding box (min, max) in pixels.</summary>
        void Bounds(out Vector2 min, out Vector2 max);
        /// <summary>A true distance to a convex shape: the pixels it fully covers on a row are one run.</summary>
        bool Convex { get; }
    }

    void Fill<T>(in T shape, Paint paint) where T : struct, IShape
    {
        shape.Bounds(out var min, out var max);
        Raster(shape, paint, min, max, 0f, stroke: false);
    }

    void Stroke<T>(in T shape, float thickness, Paint paint) where T : struct, IShape
    {
        if (!(thickness > 0f)) return;
        shape.Bounds(out var min, out var max);
        float half = thickness * 0.5f;
        Raster(shape, paint, min - new Vector2(half), max + new Vector2(half), half, stroke: true);
    }

    void Raster<T>(in T shape, Paint paint, Vector2 min, Vector2 max, float half, bool stroke) where T : struct, IShape
    {
        if (!float.IsFinite(min.X + min.Y + max.X + max.Y))
        {
            Log.Warning($"Sprite '{target.name}': a shape with a non-finite size was skipped.");
            return;
        }
        int x0 = Math.Max(0, (int)MathF.Floor(min.X) - 1), y0 = Math.Max(0, (int)MathF.Floor(min.Y) - 1);
        int x1 = Math.Min(w - 1, (int)MathF.Ceiling(max.X) + 1), y1 = Math.Min(h - 1, (int)MathF.Ceiling(max.Y) + 1);
        // Fully covered pixels of one opaque colour are that colour's bytes, whatever was under them.
        bool opaque = paint.IsOpaqueSolid(out var flat);
        // A filled convex shape: only each row's two edges need the distance, the run between is fully covered.
        bool runs = opaque && !stroke && shape.Convex;
        var flatBytes = opaque ? new Rgba(ToByte(flat.r), ToByte(flat.g), ToByte(flat.b), 255) : default;
        if (!runs && Large(x1 - x0 + 1, y1 - y0 + 1))
        {
            var s = shape;
            Parallel.For(y0, y1 + 1, y => RasterRow(s, paint, y, x0, x1, half, stroke, opaque, runs, flatBytes));
        }
        else
            for (int y = y0; y <= y1; y++) RasterRow(shape, paint, y, x0, x1, half, stroke, opaque, runs, flatBytes);
        target.MarkModified();
    }

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    readonly record struct Rgba(byte R, byte G, byte B, byte A);

    // Rows touch only their own pixels, so a big shape or pass is split across the cores by rows.
    const int ParallelPixels = 16 * 1024;

    static bool Large(int width, int height) => width > 0 && height > 0 && (long)width * height >= ParallelPixels;

    void RasterRow<T>(in T shape, in Paint paint, int y, int x0, int x1, float half, bool stroke, bool opaque, bool runs, Rgba flatBytes) where T : struct, IShape
    {
        var row = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, Rgba>(px.AsSpan(y * w * 4, w * 4));
        if (runs)
        {
            int a = x0;
            for (; a <= x1; a++)
                if (Pixel(shape, paint, a, y, half, stroke) >= 1f) break;
            if (a > x1) return;
            int b = x1;
            for (; b > a; b--)
                if (Pixel(shape, paint, b, y, half, stroke) >= 1f) break;
            row.Slice(a, b - a + 1).Fill(flatBytes);
            return;
        }
        for (int x = x0; x <= x1; x++)
        {
            float coverage = Coverage(shape, x, y, half, stroke);
            if (coverage <= 0f) continue;
            if (opaque && coverage >= 1f) row[x] = flatBytes;
            else Over(x, y, paint.At(new Vector2(x + 0.5f, y + 0.5f)), coverage);
        }
    }

    static float Coverage<T>(in T shape, int x, int y, float half, bool stroke) where T : struct, IShape
    {
        float d = shape.Distance(new Vector2(x + 0.5f, y + 0.5f));
        if (stroke) d = MathF.Abs(d) - half;
        return Math.Clamp(0.5f - d, 0f, 1f);
    }

    /// <summary>Paints one pixel as far as the shape covers it, unless it covers it fully; returns the coverage.</summary>
    float Pixel<T>(in T shape, in Paint paint, int x, int y, float half, bool stroke) where T : struct, IShape
    {
        float coverage = Coverage(shape, x, y, half, stroke);
        if (coverage > 0f && coverage < 1f) Over(x, y, paint.At(new Vector2(x + 0.5f, y + 0.5f)), coverage);
        return coverage;
    }

    void Over(int x, int y, Color c, float coverage)
    {
        float sa = Math.Clamp(c.a, 0f, 1f) * coverage;
        if (sa <= 0f) return;
        int i = (y * w + x) * 4;
        if (sa >= 1f)
        {
            // Opaque and fully covered: what was under it does not show (the blend below comes to the same bytes).
            px[i] = ToByte(c.r);
            px[i + 1] = ToByte(c.g);
            px[i + 2] = ToByte(c.b);
            px[i + 3] = 255;
            return;
        }
        float da = px[i + 3] / 255f;
        float oa = sa + da * (1f - sa);
        float keep = da * (1f - sa);
        px[i] = ToByte((c.r * sa + px[i] / 255f * keep) / oa);
        px[i + 1] = ToByte((c.g * sa + px[i + 1] / 255f * keep) / oa);
        px[i + 2] = ToByte((c.b * sa + px[i + 2] / 255f * keep) / oa);
        px[i + 3] = ToByte(oa);
    }

    void PaintBehind(float[] alpha, Color color)
    {
        for (int k = 0; k < alpha.Length; k++)
        {
            float ba = Math.Clamp(alpha[k] * color.a, 0f, 1f);
            if (ba <= 0f) continue;
            int i = k * 4;
            float fa = px[i + 3] / 255f;
            float oa = fa + ba * (1f - fa);
            if (oa <= 0f) continue;
            float under = ba * (1f - fa);
            px[i] = ToByte((px[i] / 255f * fa + color.r * under) / oa);
            px[i + 1] = ToByte((px[i + 1] / 255f * fa + color.g * under) / oa);
            px[i + 2] = ToByte((px[i + 2] / 255f * fa + color.b * under) / oa);
            px[i + 3] = ToByte(oa);
        }
        target.MarkModified();
    }

    float[] ReadAlpha()
    {
        var a = new float[w * h];
        for (int k = 0; k < a.Length; k++) a[k] = px[k * 4 + 3] / 255f;
        return a;
    }

    void BoxBlur(float[] v, int r)
    {
        var tmp = new float[v.Length];
        float inv = 1f / (2 * r + 1);
        if (Large(w, h))
        {
            Parallel.For(0, h, y => BlurRow(v, tmp, r, inv, y));
            Parallel.For(0, h, y => BlurColumnRow(tmp, v, r, inv, y));
        }
        else
        {
            for (int y = 0; y < h; y++) BlurRow(v, tmp, r, inv, y);
            for (int y = 0; y < h; y++) BlurColumnRow(tmp, v, r, inv, y);
        }
    }

    void BlurRow(float[] from, float[] to, int r, float inv, int y)
    {
        for (int x = 0; x < w; x++)
        {
            float s = 0f;
            for (int k = -r; k <= r; k++) { int sx = x + k; if (sx >= 0 && sx < w) s += from[y * w + sx]; }
            to[y * w + x] = s * inv;
        }
    }

    void BlurColumnRow(float[] from, float[] to, int r, float inv, int y)
    {
        for (int x = 0; x < w; x++)
        {
            float s = 0f;
            for (int k = -r; k <= r; k++) { int sy = y + k; if (sy >= 0 && sy < h) s += from[sy * w + x]; }
            to[y * w + x] = s * inv;
        }
    }

    static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    static Vector2 Rotate(Vector2 v, float cos, float sin) => new(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);

    // ---- shapes ------------------------------------------------------------------------------

    readonly struct CircleShape : IShape
    {
        readonly Vector2 c; readonly float r;
        public CircleShape(Vector2 c, float r) { this.c = c; this.r = MathF.Max(0f, r); }
        public float Distance(Vector2 p) => Vector2.Distance(p, c) - r;
        public bool Convex => true;
        public void Bounds(out Vector2 min, out Vector2 max) { min = c - new Vector2(r); max = c + new Vector2(r); }
    }

    readonly struct EllipseShape : IShape
    {
        readonly Vector2 c, r; readonly float cos, sin;
        public EllipseShape(Vector2 c, Vector2 r, float degrees)
        {
            this.c = c;
            this.r = new Vector2(MathF.Max(1e-3f, MathF.Abs(r.X)), MathF.Max(1e-3f, MathF.Abs(r.Y)));
            float a = -degrees * MathF.PI / 180f;
            cos = MathF.Cos(a); sin = MathF.Sin(a);
        }
        public float Distance(Vector2 p)
        {
            var q = Rotate(p - c, cos, sin);
            // The implicit function over its gradient: close to the true distance near the edge, which is all coverage needs.
            var n = q / r;
            float k = n.Length();
            if (k < 1e-6f) return -MathF.Min(r.X, r.Y);
            var grad = new Vector2(n.X / r.X, n.Y / r.Y) / k;
            float g = grad.Length();
            return g > 1e-8f ? (k - 1f) / g : 0f;
        }
        public bool Convex => false;
        public void Bounds(out Vector2 min, out Vector2 max)
        {
            float e = MathF.Max(r.X, r.Y);
            min = c - new Vector2(e); max = c + new Vector2(e);
        }
    }

    readonly struct RoundedRectShape : IShape
    {
        readonly Vector2 c, half; readonly float radius, cos, sin;
        public RoundedRectShape(Vector2 topLeft, Vector2 size, float radius, float degrees)
        {
            var s = new Vector2(MathF.Abs(size.X), MathF.Abs(size.Y));
            half = s * 0.5f;
            c = topLeft + size * 0.5f;
            this.radius = Math.Clamp(radius, 0f, MathF.Min(half.X, half.Y));
            float a = -degrees * MathF.PI / 180f;
            cos = MathF.Cos(a); sin = MathF.Sin(a);
        }
        public float Distance(Vector2 p)
        {
            var q = Rotate(p - c, cos, sin);
            var d = new Vector2(MathF.Abs(q.X), MathF.Abs(q.Y)) - half + new Vector2(radius);
            // Inside both straight bands nothing is outside: the same value without the square root.
            if (d.X <= 0f && d.Y <= 0f) return MathF.Max(d.X, d.Y) - radius;
            var outside = Vector2.Max(d, Vector2.Zero).Length();
            return outside + MathF.Min(MathF.Max(d.X, d.Y), 0f) - radius;
        }
        public bool Convex => true;
        public void Bounds(out Vector2 min, out Vector2 max)
        {
            float e = half.Length();
            min = c - new Vector2(e); max = c + new Vector2(e);
        }
    }

    readonly struct CapsuleShape : IShape
    {
        readonly Vector2 a, b; readonly float r;
        public CapsuleShape(Vector2 a, Vector2 b, float r) { this.a = a; this.b = b; this.r = MathF.Max(0f, r); }
        public float Distance(Vector2 p) => SegmentDistance(p, a, b) - r;
        public bool Convex => true;
        public void Bounds(out Vector2 min, out Vector2 max)
        {
            min = Vector2.Min(a, b) - new Vector2(r); max = Vector2.Max(a, b) + new Vector2(r);
        }
    }

    readonly struct PolygonShape : IShape
    {
        readonly Vector2[] pts; readonly bool closed;
        public PolygonShape(Vector2[] pts, bool closed) { this.pts = pts; this.closed = closed; }
        public float Distance(Vector2 p)
        {
            float best = float.MaxValue;
            bool inside = false;
            int n = pts.Length;
            int edges = closed ? n : n - 1;
            for (int i = 0; i < edges; i++)
            {
                var a = pts[i];
                var b = pts[(i + 1) % n];
                best = MathF.Min(best, SegmentDistance(p, a, b));
                // Even-odd: count edges crossing a ray toward +X.
                if (closed && (a.Y > p.Y) != (b.Y > p.Y) && p.X < a.X + (p.Y - a.Y) / (b.Y - a.Y) * (b.X - a.X)) inside = !inside;
            }
            return inside ? -best : best;
        }
        public bool Convex => false;
        public void Bounds(out Vector2 min, out Vector2 max)
        {
            min = new Vector2(float.MaxValue); max = new Vector2(float.MinValue);
            foreach (var q in pts) { min = Vector2.Min(min, q); max = Vector2.Max(max, q); }
        }
    }

    static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 1e-12f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }
}
