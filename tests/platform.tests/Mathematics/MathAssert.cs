/*
 * Supplies the tolerance checks and log capture shared by the math tests. The comparisons are
 * written as a value being within tolerance, so a NaN result fails them, since every such
 * comparison with NaN is false.
 */
namespace Lifebubble.Platform.Tests.Mathematics;

internal static class MathAssert
{
    public static void Near(float expected, float actual, float tolerance = 1e-5f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Measures the distance between the points, so the tolerance covers all components together
    /// and not each one alone.
    /// </summary>
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-5f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-5f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>Same rotation (q and −q both count).</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float tolerance = 1e-4f)
    {
        // Normalising first leaves length out of the comparison. The dot product is the cosine of
        // half the angle between them, so a tolerance of 1e-6 allows about 0.16°.
        float dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual)));
        Assert.True(1f - dot <= tolerance, $"expected {expected}, got {actual}");
    }

    public static void Finite(Quaternion q) =>
        Assert.True(float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W), $"not finite: {q}");

    /// <summary>Degrees equal modulo 360.</summary>
    public static void SameAngle(float expected, float actual, float tolerance = 1e-3f)
    {
        // Going through DeltaAngle makes 359.9995 and 0 count as 0.0005 apart.
        float diff = MathF.Abs(Mathf.DeltaAngle(expected, actual));
        Assert.True(diff <= tolerance, $"expected {expected}°, got {actual}°");
    }
}

/// <summary>Collects math warnings for the duration of a test.</summary>
internal sealed class CapturedMathLog : IDisposable
{
    /// <summary>
    /// Capture starts when the object is created, so create it before the calls whose warnings are
    /// to be counted.
    /// </summary>
    private readonly LogCapture _capture = Log.Capture();
    /// <summary>
    /// Builds a new list on each read, so a list taken earlier doesn't grow.
    /// </summary>
    public List<string> Lines => _capture.Lines.Select(l => l.Text).ToList();

    public void Dispose() => _capture.Dispose();
}
