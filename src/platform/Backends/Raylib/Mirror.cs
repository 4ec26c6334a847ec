namespace Lifebubble.Platform;

/// <summary>
/// The one place where our left-handed world meets the right-handed drawing space: z is negated
/// (the mirror S = diag(1, 1, −1)), which also turns clockwise fronts into the counter-clockwise fronts
/// OpenGL expects once the triangle order is flipped on upload.
/// </summary>
internal static class Mirror
{
    public static Vector3 Point(Vector3 p) => new(p.X, p.Y, -p.Z);

    /// <summary>Raylib's window pixels (top-left, y down) to ours (bottom-left, y up); its own inverse.</summary>
    public static Vector2 ScreenPoint(Vector2 p, int screenHeight) => new(p.X, screenHeight - p.Y);

    /// <summary>S · M · S: the same placement, seen in the mirror.</summary>
    public static Matrix4x4 Transform(in Matrix4x4 m)
    {
        var r = m;
        r.M13 = -m.M13; r.M23 = -m.M23; r.M43 = -m.M43;
        r.M31 = -m.M31; r.M32 = -m.M32; r.M34 = -m.M34;
        return r;
    }

    /// <summary>View and projection for drawing-space points: S · worldToCamera · projection, so a
    /// mirrored point lands exactly where the camera's own maths puts the original.</summary>
    public static Matrix4x4 ViewProjection(Camera camera, float aspect)
    {
        var vp = camera.worldToCameraMatrix * Camera.Perspective(camera.fieldOfView, aspect, camera.nearClipPlane, camera.farClipPlane);
        // Left-multiplying by S negates the third row.
        vp.M31 = -vp.M31; vp.M32 = -vp.M32; vp.M33 = -vp.M33; vp.M34 = -vp.M34;
        return vp;
    }
}
