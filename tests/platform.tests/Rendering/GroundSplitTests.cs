/*
 * Checks how GroundSplit.Plan cuts the screen into pixel boxes, Living where green ground may show
 * and Dead for the rest. The tests hand Plan some bubbles and a view-projection matrix, then read
 * its bool and the two lists it leaves in the object. True means the boxes together cover the
 * screen; false means both lists are empty and the ground is to be drawn whole.
 */
namespace Lifebubble.Platform.Tests.Rendering;

public class GroundSplitTests
{
    const int W = 1280, H = 720;

    static Matrix4x4 View(Vector3 eye, Vector3 at)
        => Matrix4x4.CreateLookAt(eye, at, Vector3.UnitY) * Matrix4x4.CreatePerspectiveFieldOfView(MathF.PI / 4f, W / (float)H, 0.3f, 300f);

    static bool Inside(PixelBox b, float x, float y) => x >= b.X && x < b.X + b.Width && y >= b.Y && y < b.Y + b.Height;

    /// <summary>
    /// Strict comparisons let neighbours share an edge: a box ending at x = 10 and one starting
    /// there give 10 &lt; 10, so no overlap.
    /// </summary>
    static bool Overlap(PixelBox a, PixelBox b)
        => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Theory]
    [InlineData(0f, 0f, 3f, -10f, -15f, 2f)]
    [InlineData(-12f, 4f, 1.5f, 9f, -6f, 4f)]
    [InlineData(0f, 0f, 2f, 0.5f, 1f, 2f)]       // two bubbles on one another
    public void The_boxes_tile_the_screen_once_and_every_living_spot_of_ground_lies_in_a_living_box(float x1, float z1, float r1, float x2, float z2, float r2)
    {
        var vp = View(new Vector3(0, 22, 18), Vector3.Zero);
        Vector4[] positions = { new(x1, 0, z1, 0), new(x2, 0, z2, 0) };
        float[] radiuses = { r1, r2 };
        var split = new GroundSplit();

        Assert.True(split.Plan(positions, radiuses, 2, vp, 0f, 0f, W, H));

        var all = split.Living.Concat(split.Dead).ToList();
        // The areas must add up to 1280 × 720 = 921,600 pixels. The sum alone would let an overlap
        // hide a gap, so the pairwise check below is needed too.
        Assert.Equal((long)W * H, all.Sum(b => b.Area));
        for (int i = 0; i < all.Count; i++)
            for (int k = i + 1; k < all.Count; k++)
                Assert.False(Overlap(all[i], all[k]), $"{all[i]} overlaps {all[k]}");
        // Without this, a single living box over the whole screen would pass the other checks.
        Assert.NotEmpty(split.Dead);

        // Every spot of ground the green reaches (its soft edge and wobble end 0.8 past the radius) is drawn living.
        for (float x = -30; x <= 30; x += 0.25f)
            for (float z = -30; z <= 30; z += 0.25f)
            {
                var p = new Vector2(x, z);
                bool green = Vector2.Distance(p, new Vector2(x1, z1)) < r1 + 0.8f || Vector2.Distance(p, new Vector2(x2, z2)) < r2 + 0.8f;
                if (!green) continue;
                var c = Vector4.Transform(new Vector4(x, 0, z, 1), vp);
                // Behind the eye, dividing by a negative W would mirror the spot back onto the
                // screen.
                if (c.W <= 0) continue;
                // Maps -1..1 to pixels with y counted upwards from the bottom: the middle, (0, 0),
                // lands on (640, 360).
                float sx = (c.X / c.W * 0.5f + 0.5f) * W, sy = (c.Y / c.W * 0.5f + 0.5f) * H;
                if (sx < 0 || sx >= W || sy < 0 || sy >= H) continue;
                Assert.True(split.Living.Any(b => Inside(b, sx, sy)), $"ground at {p} (pixel {sx:F0}, {sy:F0}) is green but drawn withered");
            }
    }

    [Fact]
    public void Without_a_bubble_of_any_size_the_whole_screen_is_withered()
    {
        var split = new GroundSplit();
        // A bubble is passed, but its radius of 0 greens no ground. Plan still returns true, with
        // one withered box as the whole split.
        Assert.True(split.Plan(new Vector4[] { new(0, 0, 0, 0) }, new[] { 0f }, 1, View(new Vector3(0, 22, 18), Vector3.Zero), 0f, 0f, W, H));
        Assert.Empty(split.Living);
        Assert.Equal(new[] { new PixelBox(0, 0, W, H) }, split.Dead);
    }

    [Theory]
    [InlineData(0f, 0f, 60f)]        // the green fills the view: one living draw
    [InlineData(0f, 18f, 4f)]        // round the camera's feet, partly behind it: its picture has no bounds
    public void The_ground_is_drawn_whole_with_the_living_shader_when_the_split_cannot_pay_or_cannot_be_bounded(float x, float z, float r)
    {
        var split = new GroundSplit();
        Assert.False(split.Plan(new Vector4[] { new(x, 0, z, 0) }, new[] { r }, 1, View(new Vector3(0, 3, 18), new Vector3(0, 0, 0)), 0f, 0f, W, H));
        Assert.Empty(split.Living);
        Assert.Empty(split.Dead);
    }

    [Fact]
    public void Many_scattered_bubbles_are_taken_as_one_box_round_them_all()
    {
        var vp = View(new Vector3(0, 40, 30), Vector3.Zero);
        var positions = new Vector4[12];
        var radiuses = new float[12];
        for (int i = 0; i < 12; i++)
        {
            // Even bubbles run in from the left and odd ones from the right, (-14, -14), (13,
            // -11.5) and so on to (3, 13.5), so they lie too scattered for neat boxes of their
            // own.
            positions[i] = new Vector4(i % 2 == 0 ? -14 + i : 14 - i, 0, -14 + i * 2.5f, 0);
            radiuses[i] = 0.5f;
        }
        var split = new GroundSplit();

        Assert.True(split.Plan(positions, radiuses, 12, vp, 0f, 0f, W, H));

        Assert.Single(split.Living);
        // Cutting one box out of a rectangle leaves at most four: above, below, left and right.
        Assert.InRange(split.Dead.Count, 1, 4);
        Assert.Equal((long)W * H, split.Living.Concat(split.Dead).Sum(b => b.Area));
    }
}
