/*
 * Checks keyframe curves: cubic Hermite evaluation between keys, holding the end values outside
 * them, and keeping keys sorted by time. The expected numbers are worked out by hand from the
 * Hermite formula, so a change to the tangent or segment maths shows up here. Unusable keys and
 * times must be logged and skipped or replaced, without an exception.
 */
namespace Lifebubble.Platform.Tests.Mathematics;

public class CurveTests
{
    /// <summary>
    /// For t = 0.25 the formula gives 3 · 0.0625 − 2 · 0.015625 = 0.15625.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.15625f)]  // 3s² − 2s³
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 0.84375f)]
    [InlineData(1f, 1f)]
    [InlineData(-3f, 0f)]          // held outside the keys
    [InlineData(7f, 1f)]
    public void EaseInOut_is_the_flat_tangent_hermite(float t, float expected) =>
        MathAssert.Near(expected, AnimationCurve.EaseInOut(0f, 0f, 1f, 1f).Evaluate(t), 1e-6f);

    /// <summary>
    /// The slope is (30 − 10) / (6 − 2) = 5, so time 5.5 gives 10 + 3.5 · 5 = 27.5.
    /// </summary>
    [Theory]
    [InlineData(2f, 10f)]
    [InlineData(3f, 15f)]
    [InlineData(5.5f, 27.5f)]
    [InlineData(6f, 30f)]
    public void Linear_is_exact_between_its_keys(float t, float expected) =>
        MathAssert.Near(expected, AnimationCurve.Linear(2f, 10f, 6f, 30f).Evaluate(t), 1e-5f);

    [Fact]
    public void Tangents_are_scaled_by_the_segment_duration()
    {
        // Keys at t = 0 and 2, values 0 and 0, out tangent 1, in tangent 0.
        // s = 0.5: h10 = 0.125, m0 = 1 · 2 → 0.25.
        var curve = new AnimationCurve(new Keyframe(0f, 0f, 0f, 1f), new Keyframe(2f, 0f, 0f, 0f));
        // Without the scaling by the duration of 2 the result would be 0.125.
        MathAssert.Near(0.25f, curve.Evaluate(1f), 1e-6f);
    }

    [Fact]
    public void Several_segments_with_unsorted_keys()
    {
        // These keys give no tangents, and the expected values below hold only if that means flat
        // ones.
        var curve = new AnimationCurve(
            new Keyframe(2f, 0f),
            new Keyframe(0f, 0f),
            new Keyframe(1f, 4f));
        Assert.Equal(3, curve.length);
        Assert.Equal(new[] { 0f, 1f, 2f }, curve.keys.Select(k => k.time));
        MathAssert.Near(4f * 0.15625f, curve.Evaluate(0.25f), 1e-5f);
        MathAssert.Near(4f * 0.84375f, curve.Evaluate(1.25f), 1e-5f); // falling: 4 · (1 − 0.15625)
        Assert.Equal(2f, curve.LastKeyTime);
    }

    [Fact]
    public void Empty_single_and_missing_curves()
    {
        Assert.Equal(0f, new AnimationCurve().Evaluate(0.5f));
        // A single key gives its value at any time, even before the key.
        Assert.Equal(3f, new AnimationCurve(new Keyframe(1f, 3f)).Evaluate(-5f));
        Assert.Equal(3f, AnimationCurve.Constant(0f, 1f, 3f).Evaluate(0.3f));
        // A null curve means the identity, with the time clamped to 0 to 1, so 4 gives 1.
        Assert.Equal(0.3f, AnimationCurve.EvaluateOrLinear(null, 0.3f));
        Assert.Equal(1f, AnimationCurve.EvaluateOrLinear(null, 4f));
    }

    [Fact]
    public void Infinite_tangent_holds_the_value_as_a_step()
    {
        var curve = new AnimationCurve(
            new Keyframe(0f, 1f, 0f, float.PositiveInfinity),
            new Keyframe(1f, 5f));
        // The step ends exactly at the next key, so 0.9 still reads 1 and time 1 already reads 5.
        Assert.Equal(1f, curve.Evaluate(0.9f));
        Assert.Equal(5f, curve.Evaluate(1f));
    }

    [Fact]
    public void Bad_keys_and_times_are_logged_not_fatal()
    {
        using var log = new CapturedMathLog();
        // The key with a NaN time is dropped, leaving two.
        var curve = new AnimationCurve(new Keyframe(float.NaN, 1f), new Keyframe(0f, 2f), new Keyframe(1f, 4f));
        Assert.Equal(2, curve.length);
        Assert.Equal(-1, curve.AddKey(new Keyframe(0.5f, float.PositiveInfinity)));
        // A NaN time falls back to the first key's value. Together with the dropped key and the
        // refused AddKey, that makes three log lines.
        Assert.Equal(2f, curve.Evaluate(float.NaN));
        Assert.Equal(3, log.Lines.Count);
    }

    [Fact]
    public void AddKey_inserts_in_time_order()
    {
        var curve = AnimationCurve.Linear(0f, 0f, 2f, 2f);
        // The return value is the index where the key landed, here between the two existing ones.
        Assert.Equal(1, curve.AddKey(new Keyframe(1f, 5f)));
        Assert.Equal(5f, curve.Evaluate(1f));
        Assert.Equal(new[] { 0f, 1f, 2f }, curve.keys.Select(k => k.time));
    }
}
