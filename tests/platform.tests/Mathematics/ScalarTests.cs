/*
 * Checks the scalar helpers of Mathf: rounding, interpolation, angle wrapping, approximate
 * equality and damped smoothing. Most tests are tables of input and expected output, picked at
 * ties, signs and range limits. SmoothDamp keeps its velocity in a ref argument between calls, so
 * its tests check that value as well as the returned one.
 */
namespace Lifebubble.Platform.Tests.Mathematics;

public class ScalarTests
{
    /// <summary>
    /// Ties go to the even side, so 1.5 and 2.5 both give 2. The values just beside 2.5 show that
    /// only exact halves are treated this way.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(7.5f, 8)]
    [InlineData(-0.5f, 0)]
    [InlineData(-1.5f, -2)]
    [InlineData(2.4999f, 2)]
    [InlineData(2.5001f, 3)]
    public void RoundHalfEven_rounds_halves_to_the_even_neighbour(float value, int expected)
    {
        Assert.Equal(expected, Mathf.RoundHalfEven(value));
        // RoundToInt must follow the same tie rule, not round halves away from zero.
        Assert.Equal(expected, Mathf.RoundToInt(value));
    }

    /// <summary>
    /// The three differ on negative input: −2.9 truncates to −2 but floors to −3.
    /// </summary>
    [Theory]
    [InlineData(2.9f, 2, 2, 3)]
    [InlineData(-2.9f, -2, -3, -2)]
    [InlineData(-0.1f, 0, -1, 0)]
    public void Truncation_floor_and_ceiling(float value, int trunc, int floor, int ceil)
    {
        Assert.Equal(trunc, Mathf.TruncToInt(value));
        Assert.Equal(floor, Mathf.FloorToInt(value));
        Assert.Equal(ceil, Mathf.CeilToInt(value));
    }

    [Fact]
    public void Integer_conversion_of_nan_and_huge_values_is_safe()
    {
        using var log = new CapturedMathLog();
        Assert.Equal(0, Mathf.RoundToInt(float.NaN));
        // The line count is read before the huge values are tried, so it speaks only for NaN.
        Assert.Single(log.Lines);
        // Values beyond the int range stop at its ends instead of wrapping, and infinity does the
        // same.
        Assert.Equal(int.MaxValue, Mathf.TruncToInt(1e20f));
        Assert.Equal(int.MinValue, Mathf.FloorToInt(float.NegativeInfinity));
    }

    /// <summary>
    /// The allowed gap grows with the values, about one millionth of them: near 1e6 a gap of 0.5
    /// passes and 2 doesn't. Next to zero that share vanishes, so a tiny fixed floor accepts 1e-44
    /// but not 1e-40.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, true)]
    [InlineData(1f, 1.0000005f, true)]
    [InlineData(1f, 1.00001f, false)]
    [InlineData(1e6f, 1e6f + 0.5f, true)]
    [InlineData(1e6f, 1e6f + 2f, false)]
    [InlineData(0f, 1e-44f, true)]
    [InlineData(0f, 1e-40f, false)]
    public void Approximately_is_relative_with_a_subnormal_floor(float a, float b, bool expected) =>
        Assert.Equal(expected, Mathf.Approximately(a, b));

    /// <summary>
    /// The second row stops at the target instead of passing it, and the last shows that a negative
    /// step moves away from the target.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(0f, 10f, 30f, 10f)]
    [InlineData(5f, -5f, 2f, 3f)]
    [InlineData(0f, 10f, -1f, -1f)]
    public void MoveTowards_steps_by_at_most_max(float current, float target, float max, float expected) =>
        Assert.Equal(expected, Mathf.MoveTowards(current, target, max));

    [Fact]
    public void Lerp_clamps_and_unclamped_does_not()
    {
        Assert.Equal(10f, Mathf.Lerp(0f, 10f, 2f));
        Assert.Equal(20f, Mathf.LerpUnclamped(0f, 10f, 2f));
        // The result is (3 − 2) / (6 − 2) = 0.25. A range of zero width gives 0 instead of
        // dividing by zero.
        Assert.Equal(0.25f, Mathf.InverseLerp(2f, 6f, 3f));
        Assert.Equal(0f, Mathf.InverseLerp(2f, 2f, 3f));
    }

    /// <summary>
    /// Negative input wraps upwards, so −10 becomes 350, unlike the % operator, which would keep
    /// the sign. A whole multiple of the length gives 0.
    /// </summary>
    [Theory]
    [InlineData(370f, 360f, 10f)]
    [InlineData(-10f, 360f, 350f)]
    [InlineData(720f, 360f, 0f)]
    public void Repeat_wraps_into_the_length(float t, float length, float expected) =>
        MathAssert.Near(expected, Mathf.Repeat(t, length), 1e-4f);

    /// <summary>
    /// From 10 to 350 the plain difference is 340, which wraps to −20. An exact half turn stays at
    /// +180.
    /// </summary>
    [Theory]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    public void DeltaAngle_takes_the_short_way(float current, float target, float expected) =>
        MathAssert.Near(expected, Mathf.DeltaAngle(current, target), 1e-4f);

    [Fact]
    public void SmoothDamp_first_step_matches_the_hand_computed_value()
    {
        // smoothTime 1, dt 0.5: omega 2, x 1, k = 1 / (1 + 1 + 0.48 + 0.235) = 1 / 2.715.
        float velocity = 0f;
        float value = Mathf.SmoothDamp(0f, 10f, ref velocity, 1f, 0.5f);
        // change = −10, temp = (0 + 2·−10)·0.5 = −10; out = 10 + (−20)k; v = (0 − 2·−10)k = 20k.
        MathAssert.Near(10f - 20f / 2.715f, value, 1e-4f);
        // That is about 7.366, and the value returned above about 2.634.
        MathAssert.Near(20f / 2.715f, velocity, 1e-4f);
    }

    [Fact]
    public void SmoothDamp_converges_without_overshoot()
    {
        float value = 0f, velocity = 0f;
        for (int frame = 0; frame < 600; frame++)
        {
            value = Mathf.SmoothDamp(value, 5f, ref velocity, 0.3f, 1f / 60f);
            // No tolerance is given, so even a rounding error past the target fails.
            Assert.True(value <= 5f, $"overshot to {value} on frame {frame}");
        }
        MathAssert.Near(5f, value, 1e-3f);

        // A big step lands past the target and is pulled back onto it with zero velocity.
        velocity = 100f;
        // The jump from 4.9 at speed 100 would pass 5, and the velocity must be cleared too, or
        // the next call would push the value off the target again.
        Assert.Equal(5f, Mathf.SmoothDamp(4.9f, 5f, ref velocity, 0.1f, 0.5f));
        Assert.Equal(0f, velocity);
    }

    [Fact]
    public void SmoothDamp_with_zero_delta_changes_nothing()
    {
        float velocity = 3f;
        // With no time passed, the value and the velocity must both stay as they were. Dividing by
        // the zero delta would turn the velocity into NaN or infinity.
        Assert.Equal(1f, Mathf.SmoothDamp(1f, 5f, ref velocity, 0.3f, 0f));
        Assert.Equal(3f, velocity);
    }
}
