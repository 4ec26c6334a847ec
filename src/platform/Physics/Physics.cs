namespace Lifebubble.Platform;

/// <summary>Whether a query sees trigger colliders.</summary>
public enum QueryTriggers { Ignore, Collide }

/// <summary>What a query hit. <see cref="collider"/> is null when nothing was hit.</summary>
public readonly struct RaycastHit
{
    public readonly Vector3 point;
    public readonly Vector3 normal;
    public readonly float distance;
    public readonly Collider collider;
    public readonly Rigidbody? rigidbody;

    internal RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider)
    {
        this.point = point;
        this.normal = normal;
        this.distance = distance;
        this.collider = collider;
        rigidbody = collider.attachedRigidbody;
    }

    public Transform? transform => collider?.transform;
}

/// <summary>World settings (gravity, which layers collide) and scene queries. Masks are signed: −1 is every layer,
/// and layer n is in a mask when <c>(mask &amp; (1 &lt;&lt; n)) != 0</c>. Shapes a cast starts inside are not reported.</summary>
public static class Physics
{
    public const int AllLayers = -1;
    public static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    static Vector3 gravityValue = DefaultGravity;
    // Bit b of row a set: layers a and b pass through each other.
    static readonly uint[] ignored = new uint[32];

    public static Vector3 gravity
    {
        get => gravityValue;
        set
        {
            if (!JitterMath.IsFinite(value))
            {
                Log.Warning($"Physics.gravity {value} is not finite; keeping {gravityValue}.");
                return;
            }
            gravityValue = value;
        }
    }

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if (!ValidLayers(layer1, layer2, nameof(IgnoreLayerCollision))) return;
        layerMatrixVersion++;
        if (ignore)
        {
            ignored[layer1] |= 1u << layer2;
            ignored[layer2] |= 1u << layer1;
        }
        else
        {
            ignored[layer1] &= ~(1u << layer2);
            ignored[layer2] &= ~(1u << layer1);
        }
    }

    public static bool GetIgnoreLayerCollision(int layer1, int layer2)
        => ValidLayers(layer1, layer2, nameof(GetIgnoreLayerCollision)) && (ignored[layer1] & (1u << layer2)) != 0;

    static bool ValidLayers(int a, int b, string what)
    {
        if (a is >= 0 and < 32 && b is >= 0 and < 32) return true;
        Log.Warning($"Physics.{what}: layers are 0 to 31, got {a} and {b}.");
        return false;
    }

    internal static bool LayersCollide(int a, int b) => (ignored[a] & (1u << b)) == 0;

    /// <summary>Counts changes to which layers collide, so trigger contacts between still shapes are looked at again.</summary>
    internal static int layerMatrixVersion;

    /// <summary>Back to the start-up settings: default gravity, every layer colliding with every other.</summary>
    public static void ResetSettings()
    {
        gravityValue = DefaultGravity;
        Array.Clear(ignored);
        layerMatrixVersion++;
    }

    /// <summary>Pushes transforms moved by game code into the collision world now (queries do this themselves).</summary>
    public static void SyncTransforms() => PhysicsWorld.Existing?.Sync();

    // --- queries -------------------------------------------------------------------------

    /// <summary>The first collider along the ray within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Ignore, Rigidbody? ignoreBody = null)
    {
        hit = default;
        var world = PhysicsWorld.Existing;
        if (world == null || !CheckCast(nameof(Raycast), origin, ref direction, maxDistance)) return false;
        return world.Raycast(origin, direction, maxDistance, layerMask, triggers, ignoreBody, out hit);
    }

    /// <summary>Whether anything lies along the ray.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Ignore, Rigidbody? ignoreBody = null)
        => Raycast(origin, direction, out _, maxDistance, layerMask, triggers, ignoreBody);

    /// <summary>Every collider along the ray, nearest first; returns how many.</summary>
    public static int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Ignore, Rigidbody? ignoreBody = null)
    {
        results.Clear();
        var world = PhysicsWorld.Existing;
        if (world == null || !CheckCast(nameof(RaycastAll), origin, ref direction, maxDistance)) return 0;
        return world.RaycastAll(origin, direction, maxDistance, layerMask, triggers, ignoreBody, results);
    }

    /// <summary>Sweeps a box (half extents, turned by <paramref name="orientation"/>) along the direction. The hit's
    /// distance is the travel to first contact; its point and normal belong to the surface hit.</summary>
    public static bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out RaycastHit hit, Quaternion orientation,
        float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Ignore,
        Rigidbody? ignoreBody = null)
    {
        hit = default;
        var world = PhysicsWorld.Existing;
        if (world == null || !CheckCast(nameof(BoxCast), center, ref direction, maxDistance)) return false;
        if (!JitterMath.IsFinite(halfExtents) || !JitterMath.IsFinite(orientation) || orientation.LengthSquared() < 1e-12f)
        {
            Log.Once("physics.boxcast.shape", $"Physics.BoxCast given half extents {halfExtents} and orientation {orientation}; nothing is cast.", LogLevel.Warning);
            return false;
        }
        return world.BoxCast(center, Vector3.Abs(halfExtents), direction, Quaternion.Normalize(orientation), maxDistance,
            layerMask, triggers, ignoreBody, out hit);
    }

    public static bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out RaycastHit hit)
        => BoxCast(center, halfExtents, direction, out hit, Quaternion.Identity);

    /// <summary>Sweeps a ball along the direction; same answers as <see cref="BoxCast(Vector3, Vector3, Vector3, out RaycastHit, Quaternion, float, int, QueryTriggers, Rigidbody?)"/>.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Ignore, Rigidbody? ignoreBody = null)
    {
        hit = default;
        var world = PhysicsWorld.Existing;
        if (world == null || !CheckCast(nameof(SphereCast), origin, ref direction, maxDistance)) return false;
        if (!float.IsFinite(radius) || radius < 0f)
        {
            Log.Once("physics.spherecast.radius", $"Physics.SphereCast given radius {radius}; nothing is cast.", LogLevel.Warning);
            return false;
        }
        return world.SphereCast(origin, radius, direction, maxDistance, layerMask, triggers, ignoreBody, out hit);
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with every collider touching the ball; returns how many.</summary>
    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers,
        QueryTriggers triggers = QueryTriggers.Ignore)
    {
        results.Clear();
        var world = PhysicsWorld.Existing;
        if (world == null) return 0;
        if (!JitterMath.IsFinite(center) || !float.IsFinite(radius) || radius < 0f)
        {
            Log.Once("physics.overlap.input", $"Physics.OverlapSphere given centre {center} and radius {radius}; nothing is found.", LogLevel.Warning);
            return 0;
        }
        return world.OverlapSphere(center, radius, layerMask, triggers, results);
    }

    static bool CheckCast(string query, Vector3 origin, ref Vector3 direction, float maxDistance)
    {
        if (!JitterMath.IsFinite(origin) || !JitterMath.IsFinite(direction) || float.IsNaN(maxDistance))
        {
            Log.Once("physics.cast.nan." + query, $"Physics.{query} given origin {origin}, direction {direction}, distance {maxDistance}; nothing is cast.", LogLevel.Warning);
            return false;
        }
        if (maxDistance < 0f) return false;
        var unit = Vec3.Normalized(direction);
        if (unit == Vector3.Zero)
        {
            Log.Once("physics.cast.zero." + query, $"Physics.{query} given a zero direction; nothing is cast.", LogLevel.Warning);
            return false;
        }
        direction = unit;
        return true;
    }
}
