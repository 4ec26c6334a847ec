/*
 * Checks that a point taken through Mirror's point, model and view-projection conversions lands at
 * the same screen position and depth as Camera.WorldToViewportPoint gives for the unmirrored
 * point.
 */
namespace Lifebubble.Platform.Tests.Rendering;

public class MirrorTests
{
    [Fact]
    public void Drawing_space_lands_every_point_where_the_camera_maths_puts_it()
    {
        Engine.Reset();
        Engine.Current.Backend = new HeadlessBackend();
        var camGo = new GameObject("cam");
        camGo.transform.SetPositionAndRotation(new Vector3(2, 6, -9), Quat.Euler(25, 15, 0));
        var cam = camGo.AddComponent<Camera>();
        var model = Matrix4x4.CreateScale(1, 2, 3) * Matrix4x4.CreateFromQuaternion(Quat.Euler(10, 70, 5)) * Matrix4x4.CreateTranslation(3, 1, 4);
        var local = new Vector3(0.5f, -0.5f, 0.5f);

        var expected = cam.WorldToViewportPoint(Vector3.Transform(local, model));
        var drawn = Vector4.Transform(
            new Vector4(Vector3.Transform(Mirror.Point(local), Mirror.Transform(model)), 1),
            Mirror.ViewProjection(cam, cam.aspect));

        // Dividing by W gives -1 to 1; halving and adding 0.5 brings that to the viewport's 0 to
        // 1.
        Assert.Equal(expected.X, drawn.X / drawn.W * 0.5f + 0.5f, 4);
        Assert.Equal(expected.Y, drawn.Y / drawn.W * 0.5f + 0.5f, 4);
        // W before the divide is the depth along the view.
        Assert.Equal(expected.Z, drawn.W, 3);
    }
}
