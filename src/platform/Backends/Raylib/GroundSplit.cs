namespace Lifebubble.Platform;

/// <summary>A box of framebuffer pixels, from the bottom-left corner as a scissor box is given.</summary>
internal readonly record struct PixelBox(int X, int Y, int Width, int Height)
{
    public long Area => (long)Width * Height;
}

/// <summary>
/// Where on the screen the ground can be alive this frame: the screen boxes of the field's bubbles (each with the
/// reach of its green), joined band by band from the bottom of the screen up. The ground is drawn with the living
/// shader inside the <see cref="Living"/> boxes and with the withered one inside the <see cref="Dead"/> boxes; the two
/// sets tile the screen without overlapping, so every pixel is drawn once, by the shader that gives its colour.
/// </summary>
internal sealed class GroundSplit
{
    /// <summary>Above this share of the screen in living boxes the ground is drawn whole with the living shader: the
    /// few withered pixels left would not pay for the extra draws.</summary>
    public const float MostlyAlive = 0.85f;
    /// <summary>More boxes than this and the bubbles are taken as one box round them all.</summary>
    public const int MaxBoxes = 10;
    // Pixels added round each bubble's box: its edge is rounded outwards and the field is read bilinearly.
    const int Margin = 2;

    readonly List<PixelBox> bubbles = new(BubbleShaders.MaxBubbles);
    readonly List<PixelBox> living = new(16), dead = new(16);
    readonly int[] edges = new int[BubbleShaders.MaxBubbles * 2 + 2];
    readonly Vector4[] corners = new Vector4[8];

    public IReadOnlyList<PixelBox> Living => living;
    public IReadOnlyList<PixelBox> Dead => dead;

    /// <summary>Plans the boxes for bubbles at <paramref name="positions"/> (drawing space) with the given radii, seen
    /// through <paramref name="viewProjection"/> (row vectors) on a framebuffer of the given size, on ground between the
    /// heights <paramref name="low"/> and <paramref name="high"/>. False: draw the ground whole with the living shader
    /// (a bubble reaches behind the camera, or the split would not pay).</summary>
    public bool Plan(ReadOnlySpan<Vector4> positions, ReadOnlySpan<float> radiuses, int count, in Matrix4x4 viewProjection,
        float low, float high, int width, int height)
    {
        living.Clear();
        dead.Clear();
        bubbles.Clear();
        if (width <= 0 || height <= 0 || count < 0 || !(low <= high) || !float.IsFinite(low) || !float.IsFinite(high)) return false;
        count = Math.Min(count, Math.Min(positions.Length, radiuses.Length));
        for (int i = 0; i < count; i++)
        {
            float r = radiuses[i];
            // A bubble of no size leaves the ground as it is.
            if (!(r > 0f)) continue;
            if (!float.IsFinite(r)) return false;
            switch (ScreenBox(positions[i], r + BubbleShaders.GroundReach, viewProjection, low, high, width, height, out var box))
            {
                case Seen.Unbounded: return false;
                case Seen.Box: bubbles.Add(box); break;
            }
        }
        Join(width, height);
        if (living.Count + dead.Count > MaxBoxes)
        {
            // One box round them all: at most five boxes.
            int x0 = int.MaxValue, y0 = int.MaxValue, x1 = int.MinValue, y1 = int.MinValue;
            foreach (var b in bubbles)
            {
                x0 = Math.Min(x0, b.X); y0 = Math.Min(y0, b.Y);
                x1 = Math.Max(x1, b.X + b.Width); y1 = Math.Max(y1, b.Y + b.Height);
            }
            bubbles.Clear();
            bubbles.Add(new PixelBox(x0, y0, x1 - x0, y1 - y0));
            Join(width, height);
        }
        long alive = 0;
        foreach (var b in living) alive += b.Area;
        if (alive > MostlyAlive * width * (long)height)
        {
            living.Clear();
            dead.Clear();
            return false;
        }
        return true;
    }

    enum Seen { Hidden, Box, Unbounded }

    /// <summary>The screen box of a square of ground round a bubble, from the corners of its box between the ground's
    /// heights.</summary>
    Seen ScreenBox(Vector4 centre, float reach, in Matrix4x4 vp, float low, float high, int width, int height, out PixelBox box)
    {
        box = default;
        int behind = 0;
        for (int k = 0; k < 8; k++)
        {
            var p = new Vector4(centre.X + ((k & 1) == 0 ? -reach : reach), (k & 2) == 0 ? low : high, centre.Z + ((k & 4) == 0 ? -reach : reach), 1f);
            corners[k] = Vector4.Transform(p, vp);
            if (!(corners[k].W > 1e-4f)) behind++;
        }
        // Wholly behind the eye: out of sight. Partly: its picture has no bounds, so no split.
        if (behind == 8) return Seen.Hidden;
        if (behind > 0) return Seen.Unbounded;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var c in corners)
        {
            float x = (c.X / c.W * 0.5f + 0.5f) * width, y = (c.Y / c.W * 0.5f + 0.5f) * height;
            minX = MathF.Min(minX, x); maxX = MathF.Max(maxX, x);
            minY = MathF.Min(minY, y); maxY = MathF.Max(maxY, y);
        }
        if (!float.IsFinite(minX + maxX + minY + maxY)) return Seen.Unbounded;
        int x0 = (int)Math.Clamp(MathF.Floor(minX) - Margin, 0f, width), x1 = (int)Math.Clamp(MathF.Ceiling(maxX) + Margin, 0f, width);
        int y0 = (int)Math.Clamp(MathF.Floor(minY) - Margin, 0f, height), y1 = (int)Math.Clamp(MathF.Ceiling(maxY) + Margin, 0f, height);
        if (x1 <= x0 || y1 <= y0) return Seen.Hidden;
        box = new PixelBox(x0, y0, x1 - x0, y1 - y0);
        return Seen.Box;
    }

    /// <summary>Cuts the screen into bands at the bubbles' top and bottom edges; in each band the span from the leftmost
    /// to the rightmost bubble box is living, what lies either side withered.</summary>
    void Join(int width, int height)
    {
        living.Clear();
        dead.Clear();
        int n = 0;
        edges[n++] = 0;
        edges[n++] = height;
        foreach (var b in bubbles) { edges[n++] = b.Y; edges[n++] = b.Y + b.Height; }
        Array.Sort(edges, 0, n);
        int spanX0 = int.MinValue, spanX1 = int.MinValue;
        // The boxes of the last band, grown while the span stays the same.
        int lastLiving = -1, lastLeft = -1, lastRight = -1;
        for (int e = 0; e + 1 < n; e++)
        {
            int from = edges[e], to = edges[e + 1];
            if (to <= from) continue;
            int x0 = int.MaxValue, x1 = int.MinValue;
            foreach (var b in bubbles)
                if (b.Y < to && b.Y + b.Height > from) { x0 = Math.Min(x0, b.X); x1 = Math.Max(x1, b.X + b.Width); }
            if (x0 > x1) x0 = x1 = -1;
            if (x0 == spanX0 && x1 == spanX1)
            {
                Grow(living, lastLiving, to);
                Grow(dead, lastLeft, to);
                Grow(dead, lastRight, to);
                continue;
            }
            spanX0 = x0;
            spanX1 = x1;
            lastLiving = lastLeft = lastRight = -1;
            if (x0 < 0) { lastLeft = Add(dead, new PixelBox(0, from, width, to - from)); continue; }
            lastLiving = Add(living, new PixelBox(x0, from, x1 - x0, to - from));
            if (x0 > 0) lastLeft = Add(dead, new PixelBox(0, from, x0, to - from));
            if (x1 < width) lastRight = Add(dead, new PixelBox(x1, from, width - x1, to - from));
        }
    }

    /// <summary>Adds a box, or grows the one just below it when they have the same sides; returns its index.</summary>
    static int Add(List<PixelBox> boxes, PixelBox box)
    {
        for (int i = boxes.Count - 1; i >= 0; i--)
        {
            var b = boxes[i];
            if (b.X == box.X && b.Width == box.Width && b.Y + b.Height == box.Y) { boxes[i] = b with { Height = b.Height + box.Height }; return i; }
        }
        boxes.Add(box);
        return boxes.Count - 1;
    }

    static void Grow(List<PixelBox> boxes, int index, int to)
    {
        if (index >= 0) boxes[index] = boxes[index] with { Height = to - boxes[index].Y };
    }
}
