/*
 * Checks the vector helpers in Vec3 and Vec2 against values worked out by hand. Each test stands
 * alone: it calls a helper with literal vectors and compares the result, with no state kept
 * between tests. Exact equality is used where the helper must return a precise value, such as zero
 * or the untouched input, and MathAssert.Near where rounding is expected. Many cases sit on the
 * edges of a helper's range: zero or tiny vectors, opposite directions, and limits that are
 * negative or overshoot.
 */
namespace Lifebubble.Platform.Tests.Mathematics;

public class VectorTests
{
    [Fact]
    public void Normalized_gives_zero_at_or_below_the_threshold()
    {
        MathAssert.Near(new Vector3(0.6f, 0f, 0.8f), Vec3.Normalized(new Vector3(3f, 0f, 4f)));
        // A length of 0.00001 still counts as zero, while 0.00002 two lines further down is
        // normalized, so the cut-off lies between them and includes 0.00001.
        Assert.Equal(Vector3.Zero, Vec3.Normalized(new Vector3(0.00001f, 0f, 0f)));
        Assert.Equal(Vector3.Zero, Vec3.Normalized(Vector3.Zero));
        MathAssert.Near(Vector3.UnitY, new Vector3(0f, 0.00002f, 0f).Normalized());
        Assert.Equal(Vector2.Zero, Vec2.Normalized(new Vector2(0f, 0.000005f)));
    }

    [Fact]
    public void MoveTowards_a_point()
    {
        MathAssert.Near(new Vector3(3f, 0f, 0f), Vec3.MoveTowards(Vector3.Zero, new Vector3(10f, 0f, 0f), 3f));
        // The vector is about 3.74 long and the step limit is 100, so the move must land exactly
        // on the target, without rounding or overshoot.
        Assert.Equal(new Vector3(1f, 2f, 3f), Vec3.MoveTowards(Vector3.Zero, new Vector3(1f, 2f, 3f), 100f));
    }

    /// <summary>
    /// The input is the remaining delta and the result is the step to take. (3, 4) has length 5, so
    /// max 2.5 scales it by 0.5 and max -1 by -0.2.
    /// </summary>
    [Theory]
    [InlineData(3f, 4f, 10f, 3f, 4f)]   // within max: unchanged
    [InlineData(3f, 4f, 5f, 3f, 4f)]    // exactly max
    [InlineData(3f, 4f, 2.5f, 1.5f, 2f)] // shortened to max
    [InlineData(3f, 4f, -1f, -0.6f, -0.8f)] // negative max: reversed
    [InlineData(0f, 0f, -1f, 0f, 0f)]   // zero stays zero
    public void MoveTowardsDelta_follows_the_step_form(float dx, float dz, float max, float ex, float ez) =>
        MathAssert.Near(new Vector3(ex, 0f, ez), Vec3.MoveTowardsDelta(new Vector3(dx, 0f, dz), max));

    [Fact]
    public void RotateTowards_turns_by_at_most_max_radians_and_keeps_length_rules()
    {
        Vector3 start = new(0f, 0f, 2f);
        Vector3 target = new(5f, 0f, 0f);

        // 30° of a 90° turn, length 2 → 5 limited to +1.
        Vector3 turned = Vec3.RotateTowards(start, target, 30f * Mathf.Deg2Rad, 1f);
        // Turning +Z by 30° toward +X gives (0.5, 0, 0.866), and the length grows from 2 to 3, so
        // about (1.5, 0, 2.6) is expected.
        MathAssert.Near(new Vector3(MathF.Sin(MathF.PI / 6f), 0f, MathF.Cos(MathF.PI / 6f)) * 3f, turned, 1e-4f);

        // Enough angle and length: lands on the target.
        MathAssert.Near(target, Vec3.RotateTowards(start, target, MathF.PI, 100f), 1e-4f);
    }

    [Fact]
    public void RotateTowards_handles_opposite_and_zero_vectors()
    {
        // Opposite vectors fix no single plane to turn in, so only the length and the 90° angle
        // are checked, not the direction chosen.
        Vector3 turned = Vec3.RotateTowards(Vector3.UnitZ, -Vector3.UnitZ, MathF.PI / 2f, 0f);
        MathAssert.Near(1f, turned.Length());
        MathAssert.Near(90f, Vec3.Angle(Vector3.UnitZ, turned), 1e-3f);

        // From zero there is no direction: plain move-towards by the magnitude delta.
        MathAssert.Near(new Vector3(0f, 0f, 1f), Vec3.RotateTowards(Vector3.Zero, new Vector3(0f, 0f, 3f), 1f, 1f));
    }

    [Fact]
    public void ProjectOnPlane_and_its_subnormal_guard()
    {
        // The normal need not be unit length: dot 10 over squared length 25, times 5, removes
        // exactly the 2 in y.
        MathAssert.Near(new Vector3(1f, 0f, 3f), Vec3.ProjectOnPlane(new Vector3(1f, 2f, 3f), new Vector3(0f, 5f, 0f)));
        Vector3 motion = new(1f, 2f, 3f);
        Assert.Equal(motion, Vec3.ProjectOnPlane(motion, Vector3.Zero));
        // |n|² = 1e-40 is tiny but not below the smallest subnormal, so the projection still runs.
        Vector3 projected = Vec3.ProjectOnPlane(motion, new Vector3(0f, 1e-20f, 0f));
        // 1e-23 squared is 1e-46, which underflows to zero in a float, so this normal is treated
        // like the zero one and the motion comes back unchanged.
        Assert.Equal(motion, Vec3.ProjectOnPlane(motion, new Vector3(0f, 1e-23f, 0f)));
        MathAssert.Near(new Vector3(1f, 0f, 3f), projected, 1e-3f);
    }

    /// <summary>
    /// The last row is perpendicular yet expects 0 instead of 90, because a vector that short is
    /// treated as having no direction.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 0f, 1f, 90f)]
    [InlineData(1f, 0f, 0f, -2f, 0f, 0f, 180f)]
    [InlineData(1f, 0f, 0f, 1f, 0f, 1f, 45f)]
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, 0f)]
    [InlineData(1e-20f, 0f, 0f, 0f, 1f, 0f, 0f)]
    public void Angle_in_degrees(float ax, float ay, float az, float bx, float by, float bz, float expected) =>
        MathAssert.Near(expected, Vec3.Angle(new Vector3(ax, ay, az), new Vector3(bx, by, bz)), 1e-3f);

    [Fact]
    public void SignedAngle_is_positive_turning_forward_toward_right_about_up()
    {
        MathAssert.Near(90f, Vec3.SignedAngle(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), 1e-3f);
        MathAssert.Near(-90f, Vec3.SignedAngle(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY), 1e-3f);
    }

    [Fact]
    public void Lerp_scale_and_clamp_magnitude()
    {
        // Lerp clamps 1.5 to 1 and stops at the end point, while LerpUnclamped carries on to 15.
        Assert.Equal(new Vector3(10f, 0f, 0f), Vec3.Lerp(Vector3.Zero, new Vector3(10f, 0f, 0f), 1.5f));
        Assert.Equal(new Vector3(15f, 0f, 0f), Vec3.LerpUnclamped(Vector3.Zero, new Vector3(10f, 0f, 0f), 1.5f));
        Assert.Equal(new Vector3(2f, 6f, 12f), Vec3.Scale(new Vector3(1f, 2f, 3f), new Vector3(2f, 3f, 4f)));
        MathAssert.Near(new Vector3(0f, 0f, 2f), Vec3.ClampMagnitude(new Vector3(0f, 0f, 7f), 2f));
        Assert.Equal(new Vector3(0f, 0f, 1f), Vec3.ClampMagnitude(new Vector3(0f, 0f, 1f), 2f));
    }

    [Fact]
    public void SmoothDamp_vector_converges_without_overshoot()
    {
        Vector3 target = new(4f, -2f, 8f);
        Vector3 value = Vector3.Zero, velocity = Vector3.Zero;
        for (int frame = 0; frame < 600; frame++)
        {
            // The velocity is passed by reference and must survive from frame to frame, since each
            // call continues from it. 600 frames make 10 seconds, 40 times the smoothing time.
            value = Vec3.SmoothDamp(value, target, ref velocity, 0.25f, 1f / 60f);
            // The dot product is the distance left along the target's direction, scaled by the
            // target's length. It turns negative once the value passes the target.
            Assert.True(Vector3.Dot(target - value, target) >= -1e-4f, $"overshot to {value}");
        }
        MathAssert.Near(target, value, 1e-3f);
    }

    [Fact]
    public void Vector2_rotate_is_counter_clockwise()
    {
        MathAssert.Near(new Vector2(0f, 1f), Vec2.Rotate(new Vector2(1f, 0f), MathF.PI / 2f));
        MathAssert.Near(new Vector2(-1f, 0f), Vec2.Rotate(new Vector2(0f, 1f), MathF.PI / 2f));
        MathAssert.Near(90f, Vec2.Angle(Vector2.UnitX, Vector2.UnitY), 1e-3f);
        MathAssert.Near(90f, Vec2.SignedAngle(Vector2.UnitX, Vector2.UnitY), 1e-3f);
    }
}
