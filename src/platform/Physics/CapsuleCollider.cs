/*
 * Turns a radius, a height and an axis into the one Jitter2 capsule that PhysicsWorld holds for
 * this collider. WorldSize applies the scale for creation, resizing and bounds, so the three
 * agree. The shape itself runs along Y; ShapeAxis turns it, and PhysicsWorld combines that turn
 * with the transform's rotation when it places the shape.
 */
using Jitter2.Collision.Shapes;

namespace Lifebubble.Platform;

/// <summary>A capsule around <see cref="center"/> along one local axis (0 = X, 1 = Y, 2 = Z). The radius scales with
/// the larger of the two cross axes, the height with its own axis.</summary>
public sealed class CapsuleCollider : Collider
{
    Vector3 centerValue;
    float radiusValue = 0.5f;
    float heightValue = 2f;
    int directionValue = 1;

    public Vector3 center { get => centerValue; set { centerValue = value; MarkGeometryDirty(); } }
    public float radius { get => radiusValue; set { radiusValue = value; MarkGeometryDirty(); } }

    /// <summary>Full height, caps included; a height below two radii is a ball.</summary>
    public float height { get => heightValue; set { heightValue = value; MarkGeometryDirty(); } }

    public int direction
    {
        get => directionValue;
        set
        {
            // Corrected before it is stored, so the switches below see only 0, 1 or 2 and their
            // default arm means Y.
            if (value is < 0 or > 2)
            {
                Log.Warning($"CapsuleCollider on '{name}': direction {value} is not 0, 1 or 2; using 1 (Y).");
                value = 1;
            }
            directionValue = value;
            MarkGeometryDirty();
        }
    }

    internal override Vector3 ShapeCenter => SafeCenter(centerValue);

    /// <summary>
    /// A turn of −90° about Z takes +Y to +X; +90° about X takes +Y to +Z.
    /// </summary>
    internal override Quaternion ShapeAxis => directionValue switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };

    (float radius, float length) WorldSize(Vector3 scale)
    {
        (float along, float across) = directionValue switch
        {
            0 => (scale.X, MathF.Max(scale.Y, scale.Z)),
            2 => (scale.Z, MathF.Max(scale.X, scale.Y)),
            _ => (scale.Y, MathF.Max(scale.X, scale.Z)),
        };
        float r = Dimension(radiusValue, across, "radius");
        float h = Dimension(heightValue, along, "height");
        // The length leaves out the caps. Height 2 and radius 0.5 at scale 1 give 2 − 1 = 1; a
        // cross scale of 3 makes the radius 1.5, and 2 − 3 is clamped to 0, a ball.
        return (r, MathF.Max(h - 2f * r, 0f));
    }

    internal override void CreateShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        var (r, length) = WorldSize(scale);
        into.Add(new CapsuleShape(r, length));
    }

    internal override bool ResizeShapes(Vector3 scale, List<RigidBodyShape> shapes)
    {
        if (shapes.Count != 1 || shapes[0] is not CapsuleShape capsule) return false;
        var (r, length) = WorldSize(scale);
        capsule.Radius = r;
        capsule.Length = length;
        return true;
    }

    internal override Bounds ComputeBounds()
    {
        var (r, length) = WorldSize(WorldScale());
        var t = transform;
        var c = t.TransformPoint(ShapeCenter);
        // From the middle to one cap centre. The length already has the world scale in it, so only
        // rotation is applied.
        var axis = Vector3.Transform(Vector3.UnitY, t.rotation * ShapeAxis) * (length * 0.5f);
        var b = Bounds.FromMinMax(c - axis, c + axis);
        b.Expand(2f * r);
        return b;
    }
}
