/*
 * Supplies the one Jitter2 box that PhysicsWorld holds for this collider. Setters only store the
 * value and mark the geometry dirty; while the collider is enabled, its shape follows at the next
 * Sync, through ResizeShapes. Dimension and SafeCenter in the base class replace bad input before
 * it reaches Jitter2.
 */
using Jitter2.Collision.Shapes;

namespace Lifebubble.Platform;

/// <summary>A box around <see cref="center"/>; each side scales with its own axis of the transform.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 centerValue;
    Vector3 sizeValue = Vector3.One;

    public Vector3 center { get => centerValue; set { centerValue = value; MarkGeometryDirty(); } }

    /// <summary>Full size in local units.</summary>
    public Vector3 size { get => sizeValue; set { sizeValue = value; MarkGeometryDirty(); } }

    internal override Vector3 ShapeCenter => SafeCenter(centerValue);

    Vector3 Dimensions(Vector3 scale) => new(
        Dimension(sizeValue.X, scale.X, "size x"),
        Dimension(sizeValue.Y, scale.Y, "size y"),
        Dimension(sizeValue.Z, scale.Z, "size z"));

    internal override void CreateShapes(Vector3 scale, List<RigidBodyShape> into)
        => into.Add(new BoxShape(JitterMath.J(Dimensions(scale))));

    internal override bool ResizeShapes(Vector3 scale, List<RigidBodyShape> shapes)
    {
        // False makes SyncCollider detach the collider and attach it again, which calls
        // CreateShapes.
        if (shapes.Count != 1 || shapes[0] is not BoxShape box) return false;
        box.Size = JitterMath.J(Dimensions(scale));
        return true;
    }

    /// <summary>
    /// The matrix brings in scale and rotation, so the size goes in unscaled.
    /// </summary>
    internal override Bounds ComputeBounds()
        => new Bounds(ShapeCenter, Vector3.Abs(sizeValue)).Transformed(transform.localToWorldMatrix);
}
