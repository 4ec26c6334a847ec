using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Lifebubble.Platform;

/// <summary>A body moved by the simulation (dynamic) or by its transform (kinematic). Colliders on this object and
/// below it belong to it. A dynamic body's pose is written back to its transform after every physics step.</summary>
public sealed class Rigidbody : Behaviour
{
    float massValue = 1f;
    float dragValue;
    float frictionValue;
    bool gravityOn = true;
    bool kinematic;
    bool freezeX, freezeY, freezeZ;
    Vector3 storedVelocity, storedAngular;

    /// <summary>Drawing may use the interpolated pose; the simulation ignores it, and so do we: poses are written
    /// once per physics step, which is smooth enough at 50 steps a second.</summary>
    public bool interpolate;

    [NotCopied] internal PhysicsWorld? world;
    [NotCopied] internal JBody? body;
    [NotCopied] internal Vector3 pendingAcceleration;
    [NotCopied] internal int syncedVersion;
    [NotCopied] internal bool massDirty;

    protected internal override void OnEnabled() => PhysicsWorld.Current.Join(this);
    protected internal override void OnDisabled() => world?.Leave(this);

    bool Live => body != null && world != null;

    public Vector3 velocity
    {
        get => Live ? JitterMath.V(body!.Velocity) : storedVelocity;
        set
        {
            if (!Check(value, "velocity")) return;
            storedVelocity = value;
            if (Live) body!.Velocity = JitterMath.J(value);
        }
    }

    /// <summary>Radians per second about each world axis.</summary>
    public Vector3 angularVelocity
    {
        get => Live ? JitterMath.V(body!.AngularVelocity) : storedAngular;
        set
        {
            if (!Check(value, "angular velocity")) return;
            storedAngular = value;
            if (Live) body!.AngularVelocity = JitterMath.J(value);
        }
    }

    /// <summary>The body's position; setting it moves a dynamic body at once (the transform follows after the step).</summary>
    public Vector3 position
    {
        get => Live ? JitterMath.V(body!.Position) : transform.position;
        set
        {
            if (!Check(value, "position")) return;
            if (Live) body!.Position = JitterMath.J(value);
            else transform.position = value;
        }
    }

    public Quaternion rotation
    {
        get => Live ? JitterMath.Q(body!.Orientation) : transform.rotation;
        set
        {
            if (!JitterMath.IsFinite(value) || value.LengthSquared() < 1e-12f)
            {
                Log.Warning($"Rigidbody on '{name}': rotation {value} is not usable; ignored.");
                return;
            }
            value = Quaternion.Normalize(value);
            if (Live) body!.Orientation = JitterMath.J(value);
            else transform.rotation = value;
        }
    }

    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);

    /// <summary>Turns the body; the next step starts from this orientation.</summary>
    public void MoveRotation(Quaternion target) => rotation = target;

    public void MovePosition(Vector3 target) => position = target;

    /// <summary>Adds a change of velocity per second, whatever the mass (custom gravity, a falling drop).
    /// It acts during the next step only.</summary>
    public void AddAcceleration(Vector3 acceleration)
    {
        if (!Check(acceleration, "acceleration")) return;
        pendingAcceleration += acceleration;
    }

    /// <summary>A force in newtons for the next step.</summary>
    public void AddForce(Vector3 force)
    {
        if (!Check(force, "force")) return;
        pendingAcceleration += force / massValue;
    }

    public bool useGravity
    {
        get => gravityOn;
        set { gravityOn = value; if (Live) body!.AffectedByGravity = value; }
    }

    /// <summary>A kinematic body follows its transform and pushes dynamic ones; a dynamic one is simulated.</summary>
    public bool isKinematic
    {
        get => kinematic;
        set
        {
            if (kinematic == value) return;
            if (Live) { storedVelocity = JitterMath.V(body!.Velocity); storedAngular = JitterMath.V(body.AngularVelocity); }
            kinematic = value;
            world?.MarkTopologyDirty();
        }
    }

    public bool freezeRotationX { get => freezeX; set { freezeX = value; ApplyAxes(); } }
    public bool freezeRotationY { get => freezeY; set { freezeY = value; ApplyAxes(); } }
    public bool freezeRotationZ { get => freezeZ; set { freezeZ = value; ApplyAxes(); } }

    /// <summary>All three rotation axes at once.</summary>
    public bool freezeRotation
    {
        get => freezeX && freezeY && freezeZ;
        set { freezeX = freezeY = freezeZ = value; ApplyAxes(); }
    }

    public float mass
    {
        get => massValue;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                Log.Warning($"Rigidbody on '{name}': mass {value} is not a positive number; keeping {massValue}.");
                return;
            }
            massValue = value;
            massDirty = true;
            world?.MarkMassPending();
        }
    }

    /// <summary>Linear drag: the velocity loses drag × itself per second.</summary>
    public float drag
    {
        get => dragValue;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                Log.Warning($"Rigidbody on '{name}': drag {value} is not usable; using 0.");
                value = 0f;
            }
            dragValue = value;
            ApplyDamping();
        }
    }

    /// <summary>Contact friction; 0 (the default) lets the body slide along walls and floors the way a steered
    /// character should.</summary>
    public float friction
    {
        get => frictionValue;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                Log.Warning($"Rigidbody on '{name}': friction {value} is not usable; using 0.");
                value = 0f;
            }
            frictionValue = value;
            if (Live) body!.Friction = value;
        }
    }

    bool Check(Vector3 v, string what)
    {
        if (JitterMath.IsFinite(v)) return true;
        Log.Warning($"Rigidbody on '{name}': {what} {v} is not finite; ignored.");
        return false;
    }

    // --- the world's side ------------------------------------------------------------------

    internal void ConfigureBody(JBody b)
    {
        b.Velocity = JitterMath.J(storedVelocity);
        b.AngularVelocity = JitterMath.J(storedAngular);
        b.AffectedByGravity = gravityOn;
        b.Friction = frictionValue;
        body = b;
        ApplyAxes();
        ApplyDamping();
        massDirty = true;
    }

    internal void ForgetBody()
    {
        if (body != null)
        {
            storedVelocity = JitterMath.V(body.Velocity);
            storedAngular = JitterMath.V(body.AngularVelocity);
        }
        body = null;
        pendingAcceleration = Vector3.Zero;
    }

    void ApplyAxes()
    {
        if (!Live) return;
        var axes = MotionAxes.All;
        if (freezeX) axes &= ~MotionAxes.AngularX;
        if (freezeY) axes &= ~MotionAxes.AngularY;
        if (freezeZ) axes &= ~MotionAxes.AngularZ;
        body!.AllowedMotion = axes;
    }

    void ApplyDamping()
    {
        if (!Live) return;
        // Jitter2 damps by a factor per step; this matches v' = -drag·v over one fixed step.
        float linear = 1f - 1f / (1f + dragValue * Time.FixedDelta);
        body!.Damping = (Math.Clamp(linear, 0f, 1f), body.Damping.angular);
    }
}
