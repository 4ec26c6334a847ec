/*
 * Checks SpritePainter by painting shapes onto a fresh square sprite and reading the raw bytes
 * back. Pixels holds four bytes per pixel in the order red, green, blue, alpha, row after row, so
 * the tests index it with (y * width + x) * 4. Coverage adds up opacity as an area in pixels,
 * which lets a painted shape be compared with its geometric formula. Tolerances leave room for
 * soft edges, while shapes on whole pixel borders are compared exactly.
 */
namespace Lifebubble.Platform.Tests.Rendering;

public class SpritePainterTests
{
    static (Sprite sprite, SpritePainter painter) Canvas(int size = 128)
    {
        var s = new Sprite("test", size, size);
        return (s, new SpritePainter(s));
    }

    static float Alpha(Sprite s, int x, int y) => s.Pixels[(y * s.Width + x) * 4 + 3] / 255f;
    /// <summary>
    /// Starts at byte 3 and steps by 4, so alpha bytes alone are summed; a half covered pixel adds
    /// about 0.5, which is why soft edges still add up to the true area.
    /// </summary>
    static float Coverage(Sprite s) { float sum = 0; for (int i = 3; i < s.Pixels.Length; i += 4) sum += s.Pixels[i] / 255f; return sum; }

    [Theory]
    [InlineData(10f)]
    [InlineData(40.5f)]
    [InlineData(63f)]
    public void A_filled_circle_covers_pi_r_squared_with_soft_edges(float radius)
    {
        var (s, p) = Canvas();
        // Painting must raise the version, so the value is taken before the first fill.
        var version = s.Version;
        p.FillCircle(new Vector2(64, 64), radius, Color.white);

        // The third argument is the allowed difference, 1% of the area: for radius 10 that is
        // 314.2 plus or minus 3.1.
        Assert.Equal(MathF.PI * radius * radius, Coverage(s), MathF.PI * radius * radius * 0.01f);
        Assert.True(s.Version > version);
        // Along the rim there are partly covered pixels, not a hard step.
        int partial = 0;
        // The middle row crosses the rim on the left and on the right.
        for (int x = 0; x < 128; x++) { float a = Alpha(s, x, 64); if (a > 0.05f && a < 0.95f) partial++; }
        // This column crosses the rim near 45 degrees, at x = 71 for radius 10, where the edge
        // cuts pixels diagonally. Both scans together may find at most 8 soft pixels, so a blurred
        // rim fails as well as a hard one.
        for (int y = 0; y < 128; y++) { float a = Alpha(s, 64 + (int)(radius * 0.7071f), y); if (a > 0.05f && a < 0.95f) partial++; }
        Assert.InRange(partial, 1, 8);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    public void An_opaque_rounded_box_over_other_paint_covers_its_area_in_its_own_colour(float degrees)
    {
        var (s, p) = Canvas();
        // The circle and the box share the centre (64, 64), and the box corners lie at most 44.7
        // pixels out, so the half-transparent blue is under the whole box at either angle.
        p.FillCircle(new Vector2(64, 64), 60, new Color(0f, 0f, 1f, 0.5f));
        p.FillRoundedRect(new Vector2(24, 44), new Vector2(80, 40), 12, new Color(1f, 0.5f, 0f), degrees);

        // Green 0.5 becomes 127.5 and is expected as 128.
        int i = (64 * 128 + 64) * 4;
        Assert.Equal(new byte[] { 255, 128, 0, 255 }, s.Pixels[i..(i + 4)]);
        // Everywhere it covers fully, nothing of the circle under it shows.
        float covered = 0;
        for (int k = 0; k < s.Pixels.Length; k += 4)
            if (s.Pixels[k] == 255 && s.Pixels[k + 1] == 128 && s.Pixels[k + 3] == 255) covered++;
        // Each rounded corner loses part of a 12 by 12 square, about 123.6 pixels over the four,
        // which leaves 3076.4.
        float area = 80 * 40 - (4 - MathF.PI) * 12 * 12;
        // Just fully covered pixels were counted, so the true area is the upper limit; the lower
        // one allows a band 1.5 pixels wide along the 240 pixel perimeter to be soft.
        Assert.InRange(covered, area - 2 * (80 + 40) * 1.5f, area);
    }

    [Fact]
    public void A_square_polygon_fills_exactly_its_pixels()
    {
        var (s, p) = Canvas(32);
        // The corners lie on pixel borders, so pixels 4 to 19 are covered whole and alpha must be
        // exactly 0 or 1, with no soft edge.
        p.FillPolygon(new Vector2[] { new(4, 4), new(20, 4), new(20, 20), new(4, 20) }, new Color(0.2f, 0.4f, 0.6f));
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
                Assert.Equal(x >= 4 && x < 20 && y >= 4 && y < 20 ? 1f : 0f, Alpha(s, x, y));
        int i = (10 * 32 + 10) * 4;
        Assert.Equal(new byte[] { 51, 102, 153, 255 }, s.Pixels[i..(i + 4)]);
    }

    [Fact]
    public void A_concave_polygon_leaves_its_notch_empty()
    {
        var (s, p) = Canvas(40);
        // A "U": the notch between the arms stays clear.
        p.FillPolygon(new Vector2[] { new(0, 0), new(10, 0), new(10, 30), new(30, 30), new(30, 0), new(40, 0), new(40, 40), new(0, 40) }, Color.white);
        Assert.Equal(0f, Alpha(s, 20, 10));
        Assert.Equal(1f, Alpha(s, 5, 10));
        Assert.Equal(1f, Alpha(s, 20, 35));
        // The full square of 1600 less the notch of 20 by 30 leaves 1000.
        Assert.Equal(40 * 40 - 20 * 30, Coverage(s), 1f);
    }

    [Fact]
    public void Colours_are_straight_alpha_and_blend_over()
    {
        var (s, p) = Canvas(8);
        p.Clear(new Color(0, 0, 1, 1));
        // With corner radius 0 the box covers the whole sprite, so pixel 0 shows pure blending
        // without edge softness: half red over opaque blue gives 128 of each and alpha stays 255.
        p.FillRoundedRect(new Vector2(0, 0), new Vector2(8, 8), 0, new Color(1, 0, 0, 0.5f));
        Assert.Equal(new byte[] { 128, 0, 128, 255 }, s.Pixels[0..4]);

        // Without a colour, Clear must leave transparent pixels, or the blue would show in the
        // next result.
        p.Clear();
        p.FillRoundedRect(new Vector2(0, 0), new Vector2(8, 8), 0, new Color(1, 0.5f, 0, 0.5f));
        // Straight, not premultiplied: half alpha keeps full red.
        Assert.Equal(new byte[] { 255, 128, 0, 128 }, s.Pixels[0..4]);
    }

    [Fact]
    public void Gradients_run_from_one_colour_to_the_other()
    {
        var (s, p) = Canvas(100);
        p.FillRoundedRect(Vector2.Zero, new Vector2(100, 100), 0, Paint.Linear(new Vector2(0, 0), new Vector2(100, 0), Color.black, Color.white));
        // Columns 0, 50 and 99 lie 0, 0.5 and 0.99 of the way along, about 0, 127.5 and 252.5 in
        // bytes; the ranges leave room for where inside a pixel the gradient is sampled.
        Assert.InRange(s.Pixels[(50 * 100 + 0) * 4], 0, 3);
        Assert.InRange(s.Pixels[(50 * 100 + 50) * 4], 124, 131);
        Assert.InRange(s.Pixels[(50 * 100 + 99) * 4], 252, 255);

        p.FillCircle(new Vector2(50, 50), 50, Paint.Radial(new Vector2(50, 50), 50, Color.red, Color.blue));
        // The rim sample lies 48 of 50 pixels from the centre, so it is 96% blue yet still inside
        // the soft edge, where the gradient painted before would mix in.
        int centre = (50 * 100 + 50) * 4, rim = (50 * 100 + 2) * 4;
        Assert.True(s.Pixels[centre] > 240 && s.Pixels[centre + 2] < 15);
        Assert.True(s.Pixels[rim] < 20 && s.Pixels[rim + 2] > 235);
    }

    [Fact]
    public void Strokes_lines_and_rings_cover_their_length_times_width()
    {
        var (s, p) = Canvas();
        p.Line(new Vector2(20, 64), new Vector2(100, 64), 4, Color.white);
        // The line has round caps: 80 by 4 gives 320, and two half discs of radius 2 add 12.6.
        Assert.Equal(80 * 4 + MathF.PI * 4, Coverage(s), 3f);

        p.Clear();
        p.FillRing(new Vector2(64, 64), 30, 40, Color.white);
        Assert.Equal(MathF.PI * (40 * 40 - 30 * 30), Coverage(s), 15f);
        Assert.Equal(0f, Alpha(s, 64, 64));
    }

    [Fact]
    public void Outline_rings_the_shape_in_dark_behind_it()
    {
        var (s, p) = Canvas(32);
        p.FillCircle(new Vector2(16, 16), 8, Color.white);
        p.Outline(Color.black, 1.5f);
        // The circle ends at x = 24, so pixel 24 is the first one outside it and must hold
        // outline. Pixel 28 is 4 pixels out, beyond the 1.5 wide outline, and must stay empty.
        int centre = (16 * 32 + 16) * 4, edge = (16 * 32 + 24) * 4;
        Assert.Equal(255, s.Pixels[centre]);
        Assert.True(s.Pixels[edge + 3] > 120 && s.Pixels[edge] < 60, "just outside the circle is dark");
        Assert.Equal(0, s.Pixels[(16 * 32 + 28) * 4 + 3]);
    }

    [Fact]
    public void A_drop_shadow_falls_behind_and_below()
    {
        var (s, p) = Canvas(64);
        p.FillCircle(new Vector2(32, 28), 12, Color.white);
        p.DropShadow(new Vector2(0, 6), 4, new Color(0, 0, 0, 0.5f));
        Assert.Equal(255, s.Pixels[(28 * 64 + 32) * 4]);
        // The circle spans y 16 to 40 and its shadow, moved by 6, spans 22 to 46 before blurring.
        // Row 44 therefore sees shadow alone, below the 0.5 alpha of its colour, and row 13 lies
        // above both.
        float below = Alpha(s, 32, 44), above = Alpha(s, 32, 13);
        Assert.True(below > 0.1f && below < 0.5f, $"below {below}");
        Assert.True(below > above);
    }

    [Fact]
    public void Bad_shapes_are_skipped_with_a_log_line()
    {
        var lines = new List<string>();
        void Capture(LogLevel _, string text) => lines.Add(text);
        // Log.Written is static, so the handler has to come off in the finally block or it would
        // go on collecting lines from later tests.
        Log.Written += Capture;
        var (s, p) = Canvas(16);
        try
        {
            // Two points, a NaN centre and zero radii must each draw nothing and throw nothing; a
            // log line is checked for the first two.
            p.FillPolygon(new Vector2[] { new(1, 1), new(5, 5) }, Color.white);
            p.FillCircle(new Vector2(float.NaN, 3), 4, Color.white);
            p.FillEllipse(new Vector2(8, 8), Vector2.Zero, Color.white);
        }
        finally { Log.Written -= Capture; }
        Assert.Equal(0f, Coverage(s), 0.01f);
        Assert.Contains(lines, l => l.Contains("polygon needs 3 points"));
        Assert.Contains(lines, l => l.Contains("non-finite"));
    }
}
