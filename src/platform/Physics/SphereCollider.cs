/*
 * Presents a ball to the physics engine as a single Jitter sphere. Setters only mark the geometry
 * dirty; creation, resizing and bounds each take their size from WorldRadius, so they agree.
 */
using Jitter2.Collision.Shapes;

namespace Lifebubble.Platform;

/// <summary>A ball around <see cref="center"/>; under uneven scale it takes the largest axis.</summary>
public sealed class SphereCollider : Collider
{
    Vector3 centerValue;
    float radiusValue = 0.5f;

    public Vector3 center { get => centerValue; set { centerValue = value; MarkGeometryDirty(); } }
    public float radius { get => radiusValue; set { radiusValue = value; MarkGeometryDirty(); } }

    internal override Vector3 ShapeCenter => SafeCenter(centerValue);

    float WorldRadius(Vector3 scale) => Dimension(radiusValue, JitterMath.MaxAbs(scale), "radius");

    internal override void CreateShapes(Vector3 scale, List<RigidBodyShape> into)
        => into.Add(new SphereShape(WorldRadius(scale)));

    internal override bool ResizeShapes(Vector3 scale, List<RigidBodyShape> shapes)
    {
        // False leaves the list untouched; only a lone sphere can be resized in place.
        if (shapes.Count != 1 || shapes[0] is not SphereShape sphere) return false;
        sphere.Radius = WorldRadius(scale);
        return true;
    }

    internal override Bounds ComputeBounds()
    {
        float r = WorldRadius(WorldScale());
        // The box takes full edge lengths, so a world radius of 1.5 gives 3 per axis.
        return new Bounds(transform.TransformPoint(ShapeCenter), new Vector3(2f * r));
    }
}
