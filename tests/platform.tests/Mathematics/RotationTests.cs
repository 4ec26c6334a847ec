/*
 * Fixes the rotation conventions and edge cases of Quat: +Z is forward, +Y up, angles are in
 * degrees, and Euler angles are given as pitch, yaw, roll. Results are mostly compared through
 * MathAssert.SameRotation, because q and −q are the same rotation and either may come back. Exact
 * equality is kept for cases that must return a fixed value, such as identity for a zero vector.
 * Several tests feed degenerate input, which must give a finite, defined rotation.
 */
namespace Lifebubble.Platform.Tests.Mathematics;

public class RotationTests
{
    [Fact]
    public void Axis_conventions_of_the_world()
    {
        // Yaw +90 turns forward to the right; pitch +90 turns forward down.
        MathAssert.Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, Quat.Euler(0f, 90f, 0f)));
        MathAssert.Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, Quat.Euler(90f, 0f, 0f)));
        // The axis and angle form must turn the same way as Euler does, or code mixing the two
        // would rotate backwards.
        MathAssert.Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, Quat.AngleAxis(90f, Vector3.UnitY)));
        MathAssert.Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, Quat.AngleAxis(90f, Vector3.UnitX)));
    }

    [Fact]
    public void Euler_applies_z_then_x_then_y()
    {
        // In a quaternion product the right factor acts first, so this rolls about Z, then pitches
        // about X, then yaws about Y.
        Quaternion composed = Quat.AngleAxis(30f, Vector3.UnitY) * Quat.AngleAxis(20f, Vector3.UnitX) * Quat.AngleAxis(10f, Vector3.UnitZ);
        MathAssert.SameRotation(composed, Quat.Euler(20f, 30f, 10f), 1e-6f);
        MathAssert.SameRotation(composed, Quat.Euler(new Vector3(20f, 30f, 10f)), 1e-6f);
    }

    /// <summary>
    /// Negative and oversized inputs wrap, so −90 reads as 270 and 400 as 40. The last row has a
    /// pitch of 90, where yaw and roll turn about the same axis and the read-back has to choose how
    /// to split them.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(0f, -90f, 0f, 0f, 270f, 0f)]
    [InlineData(-30f, 0f, 0f, 330f, 0f, 0f)]
    [InlineData(0f, -170f, 0f, 0f, 190f, 0f)]
    [InlineData(0f, 0f, -180f, 0f, 0f, 180f)]
    [InlineData(0f, 0f, 90f, 0f, 0f, 90f)]
    [InlineData(10f, 400f, 20f, 10f, 40f, 20f)]
    [InlineData(90f, 0f, 0f, 90f, 0f, 0f)]
    public void EulerAngles_read_back_in_0_to_360(float x, float y, float z, float ex, float ey, float ez)
    {
        Vector3 angles = Quat.EulerAngles(Quat.Euler(x, y, z));
        // The range check is separate because SameAngle would accept 360 or −90 as equal to the
        // expected angle.
        foreach (float component in new[] { angles.X, angles.Y, angles.Z })
            Assert.InRange(component, 0f, 359.99999f);
        MathAssert.SameAngle(ex, angles.X, 2e-3f);
        MathAssert.SameAngle(ey, angles.Y, 2e-3f);
        MathAssert.SameAngle(ez, angles.Z, 2e-3f);
    }

    [Fact]
    public void EulerAngles_of_the_zero_quaternion_is_zero_not_nan()
    {
        // A zero quaternion has no direction to normalise, and dividing by its length would give
        // NaN.
        Assert.Equal(Vector3.Zero, Quat.EulerAngles(new Quaternion(0f, 0f, 0f, 0f)));
        // Not normalised: read as its direction.
        MathAssert.Near(new Vector3(0f, 90f, 0f), Quat.EulerAngles(Quat.Euler(0f, 90f, 0f) * 3f), 1e-3f);
    }

    [Theory]
    [InlineData(20f, 30f, 10f)]
    [InlineData(-45f, 200f, 300f)]
    [InlineData(89.5f, 10f, 40f)]
    [InlineData(90f, 30f, 0f)]
    [InlineData(-90f, 45f, 20f)]
    [InlineData(120f, 0f, 0f)]
    public void Euler_round_trip_gives_the_same_rotation(float x, float y, float z)
    {
        Quaternion q = Quat.Euler(x, y, z);
        Vector3 angles = Quat.EulerAngles(q);
        // Compares rotations, not angles, because different angles can describe one rotation:
        // (120, 0, 0) reads back as (60, 180, 180).
        MathAssert.SameRotation(q, Quat.Euler(angles), 1e-6f);
        // Pitch is read back in the upright half: [0, 90] or [270, 360).
        Assert.True(angles.X <= 90.001f || angles.X >= 269.999f, $"pitch {angles.X}");
    }

    [Fact]
    public void LookRotation_points_forward_and_keeps_up()
    {
        Vector3 forward = Vector3.Normalize(new Vector3(1f, -1f, 1f));
        Quaternion q = Quat.LookRotation(forward, Vector3.UnitY);
        MathAssert.Near(forward, Vector3.Transform(Vector3.UnitZ, q));
        // A rotation that pointed forward correctly but was upside down would pass the check above
        // and fail here.
        Assert.True(Vector3.Transform(Vector3.UnitY, q).Y > 0f);
        MathAssert.Near(0f, Vector3.Transform(Vector3.UnitX, q).Y); // no roll
        // The vector has length 3 and no up is given, so this covers normalising the input and the
        // default up.
        MathAssert.SameRotation(Quat.Euler(0f, 90f, 0f), Quat.LookRotation(new Vector3(3f, 0f, 0f)));
    }

    [Fact]
    public void LookRotation_of_degenerate_input_is_defined()
    {
        Assert.Equal(Quaternion.Identity, Quat.LookRotation(Vector3.Zero, Vector3.UnitY));
        // A vector this short counts as zero, since its direction would be mostly rounding noise.
        Assert.Equal(Quaternion.Identity, Quat.LookRotation(new Vector3(0f, 0.000001f, 0f)));

        // Straight down with world up: the pitch-down camera, its up along +Z.
        Quaternion down = Quat.LookRotation(-Vector3.UnitY, Vector3.UnitY);
        // Forward and up are parallel here, so their cross product is zero and can't supply the
        // right axis.
        MathAssert.Finite(down);
        MathAssert.SameRotation(Quat.Euler(90f, 0f, 0f), down);
        // A zero up vector must not break the result either, though only the forward direction is
        // checked.
        MathAssert.Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, Quat.LookRotation(-Vector3.UnitY, Vector3.Zero)));

        // Capture opens only now, so the single expected line belongs to the NaN call.
        using var log = new CapturedMathLog();
        Assert.Equal(Quaternion.Identity, Quat.LookRotation(new Vector3(float.NaN, 0f, 1f)));
        Assert.Single(log.Lines);
    }

    [Fact]
    public void FromToRotation_including_opposite_vectors()
    {
        MathAssert.SameRotation(Quat.Euler(0f, 90f, 0f), Quat.FromToRotation(Vector3.UnitZ, Vector3.UnitX));
        // Opposite vectors allow any perpendicular axis, so only where the vector ends up is
        // checked. The factor of 2 shows that length doesn't matter.
        MathAssert.Near(-Vector3.UnitX, Vector3.Transform(Vector3.UnitX, Quat.FromToRotation(Vector3.UnitX, -Vector3.UnitX * 2f)));
        Assert.Equal(Quaternion.Identity, Quat.FromToRotation(Vector3.Zero, Vector3.UnitX));
        // Parallel vectors need no turn, whatever their lengths.
        Assert.Equal(Quaternion.Identity, Quat.FromToRotation(Vector3.UnitY, Vector3.UnitY * 5f));
    }

    [Fact]
    public void Angle_between_rotations()
    {
        MathAssert.Near(90f, Quat.Angle(Quaternion.Identity, Quat.Euler(0f, 90f, 0f)), 1e-3f);
        // The same rotation written as −q is 0 degrees away.
        Quaternion q = Quat.Euler(10f, 20f, 30f);
        // Negating q flips the sign of the dot product, so an angle taken from the signed value
        // would be 360° and not 0.
        Assert.Equal(0f, Quat.Angle(q, Quaternion.Negate(q)));
        // Within |dot| > 0.999999 (about 0.16°) counts as the same.
        Assert.Equal(0f, Quat.Angle(Quaternion.Identity, Quat.Euler(0f, 0.1f, 0f)));
        // The dot product is cos 0.1°, about 0.9999985, just below the limit, so the real angle is
        // reported. For 0.1° it was about 0.9999996.
        Assert.True(Quat.Angle(Quaternion.Identity, Quat.Euler(0f, 0.2f, 0f)) > 0.1f);
    }

    [Fact]
    public void SlerpUnclamped_extrapolates_and_Slerp_clamps()
    {
        Quaternion a = Quaternion.Identity;
        Quaternion b = Quat.Euler(0f, 90f, 0f);
        MathAssert.SameRotation(Quat.Euler(0f, 45f, 0f), Quat.SlerpUnclamped(a, b, 0.5f), 1e-6f);
        // The factor multiplies the angle, so 1.5 · 90° = 135° and −0.5 gives −45°.
        MathAssert.SameRotation(Quat.Euler(0f, 135f, 0f), Quat.SlerpUnclamped(a, b, 1.5f), 1e-6f);
        MathAssert.SameRotation(Quat.Euler(0f, -45f, 0f), Quat.SlerpUnclamped(a, b, -0.5f), 1e-6f);
        // The same factor is cut to 1 here, which lands on b.
        MathAssert.SameRotation(b, Quat.Slerp(a, b, 1.5f), 1e-6f);
        // Takes the short arc even when b is stored on the far hemisphere.
        MathAssert.SameRotation(Quat.Euler(0f, 45f, 0f), Quat.SlerpUnclamped(a, Quaternion.Negate(b), 0.5f), 1e-6f);
    }

    [Fact]
    public void Lerp_is_a_normalised_blend_with_t_clamped()
    {
        Quaternion a = Quaternion.Identity;
        Quaternion b = Quat.Euler(0f, 90f, 0f);
        Quaternion half = Quat.Lerp(a, b, 0.5f);
        // A plain component blend of two unit quaternions is shorter than 1, so this fails if the
        // normalising step is lost.
        MathAssert.Near(1f, half.Length());
        MathAssert.SameRotation(Quat.Euler(0f, 45f, 0f), half, 1e-6f); // symmetric halfway is exact
        // A t of 3 acts as 1, and −1 as 0.
        MathAssert.SameRotation(b, Quat.Lerp(a, b, 3f), 1e-6f);
        MathAssert.SameRotation(a, Quat.Lerp(a, b, -1f), 1e-6f);
    }

    [Fact]
    public void RotateTowards_turns_by_at_most_max_degrees()
    {
        Quaternion from = Quaternion.Identity;
        Quaternion to = Quat.Euler(0f, 90f, 0f);
        // A limit of 30° out of 90° covers a third of the way.
        MathAssert.SameRotation(Quat.Euler(0f, 30f, 0f), Quat.RotateTowards(from, to, 30f), 1e-6f);
        // The limit is larger than the 90° gap, so the target itself comes back, with no overshoot
        // and no rounding, hence the exact comparison.
        Assert.Equal(to, Quat.RotateTowards(from, to, 120f));
        // The gap of 0.05° is larger than the 0.001° step, so without the near-equal shortcut this
        // would stop short of the target.
        Quaternion nearly = Quat.Euler(0f, 0.05f, 0f);
        Assert.Equal(nearly, Quat.RotateTowards(from, nearly, 0.001f)); // within 0.999999: snaps
    }

    [Fact]
    public void Inverse_undoes_and_survives_zero()
    {
        Quaternion q = Quat.Euler(10f, 70f, -20f);
        MathAssert.SameRotation(Quaternion.Identity, q * Quat.Inverse(q), 1e-6f);
        // A zero quaternion has no inverse, as the formula divides by its squared length, so
        // identity stands in.
        Assert.Equal(Quaternion.Identity, Quat.Inverse(new Quaternion(0f, 0f, 0f, 0f)));
    }

    [Fact]
    public void SmoothDamp_quaternion_converges_along_the_short_way()
    {
        Quaternion current = Quaternion.Identity;
        // Components are smoothed towards a target whose signs are flipped. Unless the signs are
        // lined up first, the path would take the long way round.
        Quaternion target = Quaternion.Negate(Quat.Euler(0f, 60f, 0f)); // far hemisphere on purpose
        // Carries the rate of change between calls through ref, so it must live outside the loop.
        Vector4 derivative = Vector4.Zero;
        float previous = Quat.Angle(current, target);
        for (int frame = 0; frame < 300; frame++)
        {
            current = Quat.SmoothDamp(current, target, ref derivative, 0.2f, 1f / 60f);
            // Smoothing components separately drifts off unit length, so each step has to
            // normalise again.
            MathAssert.Near(1f, current.Length());
            float angle = Quat.Angle(current, target);
            // The angle may never grow by more than rounding noise, which rules out both overshoot
            // and a long-way detour.
            Assert.True(angle <= previous + 1e-3f, $"moved away on frame {frame}");
            previous = angle;
        }
        // 300 frames are 5 seconds, or 25 times the smoothing time, enough to settle within the
        // tight tolerance.
        MathAssert.SameRotation(target, current, 1e-6f);

        Quaternion derivativeQ = Quaternion.Identity; // the camera keeps it as a quaternion
        // Identity has W = 1, so this overload starts with a non-zero rate. The check is only that
        // the result stays finite.
        MathAssert.Finite(Quat.SmoothDamp(Quaternion.Identity, target, ref derivativeQ, 0.2f, 1f / 60f));
    }
}
