/*
 * Pins down the axis-aligned box type: how centre, size and corners relate, how the box is queried
 * and grown, and how a matrix maps it to a new box. Most expected values are exact, because the
 * inputs are small numbers that floats hold without error; the rotated case uses MathAssert.Near
 * instead. Misuse is expected to be logged and survived, which the tests check through
 * CapturedMathLog.
 */
namespace Lifebubble.Platform.Tests.Mathematics;

public class BoundsTests
{
    [Fact]
    public void Centre_size_min_max_agree()
    {
        // Extents are half the size, so (2, 4, 6) gives (1, 2, 3), and min is centre minus
        // extents, here the origin.
        var b = new Bounds(new Vector3(1f, 2f, 3f), new Vector3(2f, 4f, 6f));
        Assert.Equal(new Vector3(1f, 2f, 3f), b.extents);
        Assert.Equal(new Vector3(0f, 0f, 0f), b.min);
        Assert.Equal(new Vector3(2f, 4f, 6f), b.max);
        Assert.Equal(b, Bounds.FromMinMax(new Vector3(2f, 4f, 6f), Vector3.Zero)); // order of corners doesn't matter
    }

    [Fact]
    public void Contains_intersects_and_closest_point()
    {
        var b = Bounds.FromMinMax(Vector3.Zero, Vector3.One);
        Assert.True(b.Contains(new Vector3(0.5f, 0.5f, 0.5f)));
        Assert.True(b.Contains(Vector3.One)); // the surface counts
        Assert.False(b.Contains(new Vector3(0.5f, 1.1f, 0.5f)));

        Assert.True(b.Intersects(Bounds.FromMinMax(Vector3.One, new Vector3(2f)))); // touching
        Assert.False(b.Intersects(Bounds.FromMinMax(new Vector3(1.1f, 0f, 0f), new Vector3(2f))));

        // Each axis is clamped on its own: 3 drops to 1, 0.5 stays, −2 rises to 0. A point already
        // inside comes back unchanged.
        Assert.Equal(new Vector3(1f, 0.5f, 0f), b.ClosestPoint(new Vector3(3f, 0.5f, -2f)));
        Assert.Equal(new Vector3(0.2f, 0.3f, 0.4f), b.ClosestPoint(new Vector3(0.2f, 0.3f, 0.4f)));
    }

    [Fact]
    public void Encapsulate_grows_to_hold_points_and_boxes()
    {
        // A zero-size box is still a point that counts, so the origin stays inside and supplies
        // the 0 in max.y.
        var b = new Bounds(Vector3.Zero, Vector3.Zero);
        b.Encapsulate(new Vector3(2f, -1f, 0f));
        b.Encapsulate(Bounds.FromMinMax(new Vector3(-3f, 0f, 0f), new Vector3(-2f, 0f, 4f)));
        Assert.Equal(new Vector3(-3f, -1f, 0f), b.min);
        Assert.Equal(new Vector3(2f, 0f, 4f), b.max);
    }

    [Fact]
    public void Corners_fill_a_span_of_eight()
    {
        var b = Bounds.FromMinMax(new Vector3(-1f, 0f, 2f), new Vector3(1f, 3f, 5f));
        Span<Vector3> corners = stackalloc Vector3[8];
        Assert.Equal(8, b.GetCorners(corners));
        Assert.Equal(new Vector3(-1f, 0f, 2f), corners[0]);
        Assert.Equal(new Vector3(1f, 3f, 5f), corners[7]);
        // The index works as bits, 1 for max x, 2 for max y and 4 for max z, so 5 is max x, min y,
        // max z.
        Assert.Equal(new Vector3(1f, 0f, 5f), corners[5]);
        var set = new HashSet<Vector3>(corners.ToArray());
        Assert.Equal(8, set.Count);

        using var log = new CapturedMathLog();
        // A span shorter than eight yields a count of 0 and one log line, not an exception.
        Assert.Equal(0, b.GetCorners(stackalloc Vector3[4]));
        Assert.Single(log.Lines);
    }

    [Fact]
    public void Transformed_gives_the_world_box_of_a_rotated_scaled_local_box()
    {
        var local = new Bounds(new Vector3(1f, 0f, 0f), new Vector3(2f, 2f, 4f));
        // Scale 2, yaw 90 (local +Z goes to world +X), then move up 10.
        Matrix4x4 m = Matrix4x4.CreateScale(2f) * Matrix4x4.CreateFromQuaternion(Quat.Euler(0f, 90f, 0f)) * Matrix4x4.CreateTranslation(0f, 10f, 0f);
        Bounds world = local.Transformed(m);
        // The centre (1, 0, 0) doubles to (2, 0, 0), the yaw turns it to (0, 0, −2), and the move
        // lifts it to y = 10.
        MathAssert.Near(new Vector3(0f, 10f, -2f), world.center);
        // The extents (1, 1, 2) double to (2, 2, 4), then the quarter turn swaps x and z.
        MathAssert.Near(new Vector3(4f, 2f, 2f), world.extents);
    }

    [Fact]
    public void Negative_size_is_logged_and_taken_as_its_magnitude()
    {
        using var log = new CapturedMathLog();
        var b = new Bounds(Vector3.Zero, new Vector3(-2f, 2f, 2f));
        Assert.Equal(Vector3.One, b.extents);
        Assert.Single(log.Lines);
    }
}
