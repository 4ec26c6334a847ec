using Jitter2.Collision.Shapes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Lifebubble.Platform;

/// <summary>Base of every collision shape. An enabled collider is in the collision world; its shape follows the
/// transform's position, rotation and scale.</summary>
public abstract class Collider : Behaviour
{
    /// <summary>Shapes never shrink below this, so a collapsed scale or a zero size stays a valid shape.</summary>
    internal const float MinSize = 1e-4f;

    bool trigger;

    // Collision-world state; a clone starts without any.
    [NotCopied] internal PhysicsWorld? world;
    [NotCopied] internal int session;              // new on every enable, so a re-enabled collider meets others afresh
    [NotCopied] internal Rigidbody? attached;
    [NotCopied] internal Rigidbody? host;          // the dynamic body carrying our shapes; null when we have our own body
    [NotCopied] internal JBody? ownBody;
    [NotCopied] internal List<RigidBodyShape>? cores;    // the sized shapes
    [NotCopied] internal List<RigidBodyShape>? proxies;  // what sits in the tree: the cores, or wrappers on a host
    [NotCopied] internal bool built, geometryDirty, parked;
    [NotCopied] internal int syncedVersion;
    [NotCopied] internal Vector3 syncedScale;
    [NotCopied] internal Vector3 hostedPosition;
    [NotCopied] internal Quaternion hostedRotation;
    [NotCopied] internal bool warned;
    // A switched-off trigger or still solid keeps its body and shapes, out of the tree, to come back without making new ones.
    [NotCopied] internal JBody? dormantBody;
    [NotCopied] internal bool dormantTrigger, dormantKinematic;
    [NotCopied] internal PhysicsWorld? dormantWorld;
    [NotCopied] internal Vector3 dormantScale;
    // Trigger contacts: bumped whenever the shapes move or change, so pairs between shapes that did not are kept as they were.
    [NotCopied] internal int moveStamp;
    [NotCopied] internal int contactStamp, contactLayer;
    [NotCopied] internal bool contactMoved;
    [NotCopied] internal int shapeGeneration;      // bumped when the shapes are let go, so a shape kept elsewhere can tell

    /// <summary>A trigger never pushes anything; it only reports enter, stay and exit contacts.</summary>
    public bool isTrigger
    {
        get => trigger;
        set
        {
            if (trigger == value) return;
            trigger = value;
            moveStamp++;
            world?.MarkTopologyDirty();
        }
    }

    /// <summary>The nearest enabled rigid body on this object or an ancestor; null when there is none.</summary>
    public Rigidbody? attachedRigidbody
    {
        get
        {
            if (world == null) return FindAttachedBody();
            world.EnsureTopology();
            return attached;
        }
    }

    /// <summary>World-axis box around the shape as the transform places it now.</summary>
    public Bounds bounds => ComputeBounds();

    protected internal sealed override void OnEnabled() => PhysicsWorld.Current.Join(this);

    protected internal sealed override void OnDisabled() => world?.Leave(this);

    protected internal override void OnDestroyed() => dormantWorld?.ForgetDormant(this);

    internal Rigidbody? FindAttachedBody()
    {
        if (owner == null) return null;
        for (var t = transform; t != null; t = t.parent)
        {
            var rb = t.gameObject.GetComponent<Rigidbody>();
            if (rb != null && rb.isActiveAndEnabled) return rb;
        }
        return null;
    }

    // --- what each kind of collider supplies -----------------------------------------

    /// <summary>Adds fresh shapes sized for the given world scale.</summary>
    internal abstract void CreateShapes(Vector3 scale, List<RigidBodyShape> into);

    /// <summary>Resizes the shapes in place; false asks for a rebuild.</summary>
    internal abstract bool ResizeShapes(Vector3 scale, List<RigidBodyShape> shapes);

    /// <summary>Where the shape sits, in the transform's local space.</summary>
    internal virtual Vector3 ShapeCenter => Vector3.Zero;

    /// <summary>Turns the shape's own axis (Jitter2 capsules run along Y) into the collider's axis.</summary>
    internal virtual Quaternion ShapeAxis => Quaternion.Identity;

    internal abstract Bounds ComputeBounds();

    /// <summary>Shapes are fixed to their body; a mesh never moves by itself.</summary>
    internal virtual bool CanRideDynamicBody => true;

    internal void MarkGeometryDirty()
    {
        geometryDirty = true;
        if (world != null) transform.QueueForPhysics();
    }

    // --- bad input ---------------------------------------------------------------------

    internal void WarnOnce(string text)
    {
        if (warned) return;
        warned = true;
        Log.Warning($"{GetType().Name} on '{name}': {text}");
    }

    /// <summary>A designer length times a scale factor, kept positive and finite.</summary>
    internal float Dimension(float designed, float scale, string what)
    {
        if (!float.IsFinite(designed) || designed <= 0f)
        {
            WarnOnce($"{what} {designed} is not a positive number; using {MinSize}.");
            designed = MinSize;
        }
        return MathF.Max(designed * scale, MinSize);
    }

    internal Vector3 SafeCenter(Vector3 c)
    {
        if (JitterMath.IsFinite(c)) return c;
        WarnOnce($"center {c} is not finite; using the origin.");
        return Vector3.Zero;
    }

    /// <summary>The transform's world scale as magnitudes; a NaN scale counts as 1.</summary>
    internal Vector3 WorldScale()
    {
        var s = Vector3.Abs(transform.lossyScale);
        if (JitterMath.IsFinite(s)) return s;
        WarnOnce($"scale {s} is not finite; using 1.");
        return Vector3.One;
    }
}
