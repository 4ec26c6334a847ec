/*
 * Checks that a SplinePath is measured in distance, not in a 0 to 1 parameter, and that a
 * SplineFollower moves an object along it at constant speed. The follower test sets path, speed
 * and end callback before Play, then ticks the engine through Kit.
 */
namespace Lifebubble.Platform.Tests;

public class SplineTests
{
    public SplineTests() => Kit.Fresh();

    [Fact]
    public void A_spline_through_points_is_measured_by_length_and_faces_along_itself()
    {
        var line = new SplinePath(new[] { Vector3.Zero, new Vector3(0, 0, 5), new Vector3(0, 0, 10) });
        Assert.Equal(10f, line.Length, 3);
        Kit.Near(new Vector3(0, 0, 2.5f), line.GetPoint(2.5f), 1e-3f, "a quarter along");
        Kit.Near(new Vector3(0, 0, 10), line.GetPoint(99f), 1e-3f, "clamped to the end");
        Kit.Near(Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, line.GetRotation(5f)), 1e-3f, "facing along");

        var bend = new SplinePath(new[] { Vector3.Zero, new Vector3(5, 0, 5), new Vector3(10, 0, 0) });
        // Two straight chords of 7.07 give 14.14, and a curve through the same three points cannot
        // be shorter.
        Assert.True(bend.Length > new Vector2(5, 5).Length() * 2 - 0.01f);
        Assert.True(bend.GetPoint(bend.Length / 2).Z > 4.9f, "passes through its middle point");
    }

    [Fact]
    public void A_follower_moves_at_its_speed_and_reports_the_end_once()
    {
        var go = new GameObject("ship");
        var follower = go.AddComponent<SplineFollower>();
        follower.path = new SplinePath(new[] { Vector3.Zero, new Vector3(4, 0, 0) });
        follower.speed = 2f;
        int ends = 0;
        follower.EndReached.Add(() => ends++);
        follower.Play();
        Kit.Seconds(1f);
        Kit.Near(new Vector3(2, 0, 0), go.transform.position, 0.05f, "half way after a second");
        Kit.Near(Vector3.UnitX, go.transform.forward, 1e-3f, "facing along");
        // The 4 units take 2 seconds at speed 2, so a full second passes after the end, in which a
        // repeated event would be counted.
        Kit.Seconds(2f);
        Assert.Equal(1, ends);
        Kit.Near(new Vector3(4, 0, 0), go.transform.position, 1e-3f, "at the end");
    }
}
