/*
 * Checks the six view planes built from a camera pose and lens, and the box test that culls
 * against them. Normals point into the view volume, so a point is visible when it lies on the
 * positive side of all six. Planes supplies a simple camera whose edges are easy to work out by
 * hand, and other tests move the camera or feed it unusable values.
 */
namespace Lifebubble.Platform.Tests.Mathematics;

public class FrustumTests
{
    // A camera at the origin looking along +Z: 90° vertical, square, near 1, far 100.
    private static Plane3[] Planes() => Frustum.CalculatePlanes(Vector3.Zero, Quaternion.Identity, 90f, 1f, 1f, 100f);

    [Fact]
    public void Planes_come_in_the_order_left_right_bottom_top_near_far()
    {
        Plane3[] p = Planes();
        // Half of the 90° view is 45°, so each side normal has two components of size √0.5, about
        // 0.7071.
        float s = MathF.Sqrt(0.5f);
        MathAssert.Near(new Vector3(s, 0f, s), p[Frustum.Left].normal);
        MathAssert.Near(new Vector3(-s, 0f, s), p[Frustum.Right].normal);
        MathAssert.Near(new Vector3(0f, s, s), p[Frustum.Bottom].normal);
        MathAssert.Near(new Vector3(0f, -s, s), p[Frustum.Top].normal);
        MathAssert.Near(Vector3.UnitZ, p[Frustum.Near].normal);
        // A point's signed distance is normal · point + distance, so the near plane reads z − 1
        // and the far plane 100 − z.
        MathAssert.Near(-1f, p[Frustum.Near].distance);
        MathAssert.Near(-Vector3.UnitZ, p[Frustum.Far].normal);
        MathAssert.Near(100f, p[Frustum.Far].distance);
    }

    [Theory]
    [InlineData(0f, 0f, 10f, true)]     // straight ahead
    [InlineData(0f, 0f, -10f, false)]   // behind
    [InlineData(0f, 0f, 0.5f, false)]   // before the near plane
    [InlineData(0f, 0f, 150f, false)]   // past the far plane
    [InlineData(-9f, 0f, 10f, true)]    // just inside the left edge
    [InlineData(-11f, 0f, 10f, false)]  // left of it
    [InlineData(0f, 11f, 10f, false)]   // above the top
    public void Points_inside_are_on_the_positive_side_of_every_plane(float x, float y, float z, bool inside)
    {
        var point = new Vector3(x, y, z);
        // At z = 10 the view reaches 10 · tan 45° = 10 to each side, so x = −9 is inside and −11
        // is out.
        Assert.Equal(inside, Planes().All(plane => plane.GetSide(point)));
    }

    [Fact]
    public void Planes_follow_the_camera_pose()
    {
        // Camera at (5, 0, 0) turned to look along +X.
        Plane3[] p = Frustum.CalculatePlanes(new Vector3(5f, 0f, 0f), Quat.Euler(0f, 90f, 0f), 60f, 16f / 9f, 0.3f, 50f);
        // The point is 15 in front of the camera, while the origin, tested next, is 5 behind it.
        Assert.True(p.All(plane => plane.GetSide(new Vector3(20f, 0f, 0f))));
        Assert.False(p.All(plane => plane.GetSide(new Vector3(0f, 0f, 0f))));
        // Camera right is world −Z, so the left plane rejects points at +Z.
        Assert.False(p[Frustum.Left].GetSide(new Vector3(10f, 0f, 20f)));
        // The near plane sits at x = 5 + 0.3 = 5.3, so a point at 3.3 is 2 behind it.
        MathAssert.Near(-2f, p[Frustum.Near].GetDistanceToPoint(new Vector3(3.3f, 0f, 0f)), 1e-4f);
    }

    [Fact]
    public void TestPlanesAABB_rejects_only_boxes_wholly_outside()
    {
        Plane3[] p = Planes();
        Assert.True(Frustum.TestPlanesAABB(p, new Bounds(new Vector3(0f, 0f, 10f), Vector3.One)));
        // The box reaches from −2 to 2 on z, so part of it passes the near plane at 1 even though
        // its centre is outside.
        Assert.True(Frustum.TestPlanesAABB(p, new Bounds(new Vector3(0f, 0f, 0f), new Vector3(4f)))); // straddles near
        Assert.False(Frustum.TestPlanesAABB(p, new Bounds(new Vector3(0f, 0f, -10f), Vector3.One)));
        // The box starts at x = 29.5, far beyond the right edge at its depth.
        Assert.False(Frustum.TestPlanesAABB(p, new Bounds(new Vector3(30f, 0f, 10f), Vector3.One)));
    }

    [Fact]
    public void Unusable_camera_values_are_logged_and_replaced()
    {
        using var log = new CapturedMathLog();
        // Four inputs are unusable, matching the four log lines: a zero quaternion, a zero field
        // of view, a negative aspect, and a far distance below the near one.
        Plane3[] p = Frustum.CalculatePlanes(Vector3.Zero, default, 0f, -1f, 5f, 1f);
        Assert.Equal(4, log.Lines.Count);
        Assert.All(p, plane => Assert.True(float.IsFinite(plane.distance) && float.IsFinite(plane.normal.X)));
        // The replacements must still form a working view that looks along +Z.
        Assert.True(p.All(plane => plane.GetSide(new Vector3(0f, 0f, 10f))));
    }
}
