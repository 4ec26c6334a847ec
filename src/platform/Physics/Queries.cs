/*
 * Answers ray, box-sweep, sphere-sweep and sphere-overlap questions against the physics world's
 * dynamic tree. Each public query stores its mask, trigger choice and ignored body through
 * BeginQuery, searches the tree, and releases the body through EndQuery in a finally block.
 * Single-hit casts hand the tree prebuilt filters and turn its answer into one hit. RaycastAll and
 * OverlapSphere instead collect candidates into a shared list, then filter and test each one
 * exactly. Because settings and scratch collections are shared fields, queries must not nest or
 * run on several threads.
 */
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Lifebubble.Platform;

internal sealed partial class PhysicsWorld
{
    // One query runs at a time and its filters never call game code, so the settings can live here.
    int queryMask = -1;
    bool queryTriggers;
    Rigidbody? queryIgnore;
    /// <summary>
    /// Held as fields so that each cast passes existing delegates instead of allocating new ones.
    /// </summary>
    readonly DynamicTree.RayCastFilterPre rayPre;
    readonly DynamicTree.RayCastFilterPost rayPost;
    readonly DynamicTree.SweepCastFilterPre sweepPre;
    readonly DynamicTree.SweepCastFilterPost sweepPost;
    /// <summary>
    /// Scratch storage reused between queries; its contents are stale until the next user clears
    /// it.
    /// </summary>
    readonly List<IDynamicTreeProxy> queryCandidates = new();
    readonly HashSet<Collider> querySeen = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Must run before the tree is searched and be paired with EndQuery. Any trigger setting other
    /// than Collide leaves triggers out.
    /// </summary>
    void BeginQuery(int mask, QueryTriggers triggers, Rigidbody? ignore)
    {
        Sync();
        queryMask = mask;
        queryTriggers = triggers == QueryTriggers.Collide;
        queryIgnore = ignore;
    }

    /// <summary>
    /// Drops the body reference so it isn't held after the query; mask and trigger choice stay
    /// until the next BeginQuery overwrites them.
    /// </summary>
    void EndQuery() => queryIgnore = null;

    bool AcceptProxy(IDynamicTreeProxy proxy)
    {
        var c = OwnerOf(proxy);
        if (c == null) return false;
        if (c.isTrigger && !queryTriggers) return false;
        // Bit n of the mask admits layer n: layer 3 gives 1 << 3 = 8, so masks 8 and 9 accept it
        // and mask 1 doesn't. A mask of -1 admits every layer.
        if ((queryMask & (1 << c.gameObject.layer)) == 0) return false;
        // The null test must come first: without it, a query that ignores nobody would reject
        // colliders whose attached body is null.
        return queryIgnore == null || c.attached != queryIgnore;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int mask, QueryTriggers triggers, Rigidbody? ignore, out RaycastHit hit)
    {
        hit = default;
        BeginQuery(mask, triggers, ignore);
        try
        {
            var o = JitterMath.J(origin);
            var d = JitterMath.J(direction);
            IDynamicTreeProxy? proxy;
            JVector normal;
            float lambda;
            bool found = float.IsPositiveInfinity(maxDistance)
                ? world.DynamicTree.RayCast(o, d, rayPre, rayPost, out proxy, out normal, out lambda)
                : world.DynamicTree.RayCast(o, d, maxDistance, rayPre, rayPost, out proxy, out normal, out lambda);
            if (!found || proxy == null || OwnerOf(proxy) is not { } c) return false;
            // Lambda counts lengths of direction, so it equals world distance only for a unit
            // direction. With a direction of length 2, a surface 6 units away gives lambda 3: the
            // point is right, but the distance reads 3.
            hit = new RaycastHit(origin + direction * lambda, JitterMath.V(normal), lambda, c);
            return true;
        }
        finally { EndQuery(); }
    }

    public int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int mask, QueryTriggers triggers, Rigidbody? ignore, List<RaycastHit> results)
    {
        results.Clear();
        BeginQuery(mask, triggers, ignore);
        try
        {
            var o = JitterMath.J(origin);
            var d = JitterMath.J(direction);
            queryCandidates.Clear();
            // This search takes no distance limit and yields only candidates; the exact shape test
            // and the limit follow in the loop.
            world.DynamicTree.Query(queryCandidates, in o, in d);
            foreach (var proxy in queryCandidates)
            {
                if (!AcceptProxy(proxy) || proxy is not RigidBodyShape shape) continue;
                // A hit at lambda 0, right at the origin, is dropped. An infinite maxDistance
                // needs no special case here, since no lambda exceeds it.
                if (!shape.RayCast(in o, in d, out var normal, out var lambda) || lambda <= 0f || lambda > maxDistance) continue;
                var c = OwnerOf(proxy)!;
                int existing = results.FindIndex(h => h.collider == c);
                var hit = new RaycastHit(origin + direction * lambda, JitterMath.V(normal), lambda, c);
                // A mesh answers once, with its nearest triangle.
                if (existing < 0) results.Add(hit);
                else if (results[existing].distance > lambda) results[existing] = hit;
            }
            // Candidates don't arrive by distance, so the nearest-first order comes from here. The
            // sort is unstable: equal distances may land in either order.
            results.Sort(static (x, y) => x.distance.CompareTo(y.distance));
            return results.Count;
        }
        finally { EndQuery(); }
    }

    public bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, Quaternion orientation, float maxDistance,
        int mask, QueryTriggers triggers, Rigidbody? ignore, out RaycastHit hit)
    {
        hit = default;
        BeginQuery(mask, triggers, ignore);
        try
        {
            var he = JitterMath.J(halfExtents);
            var q = JitterMath.J(orientation);
            var pos = JitterMath.J(center);
            var d = JitterMath.J(direction);
            IDynamicTreeProxy? proxy;
            JVector pointA, pointB, normal;
            float lambda;
            bool found = float.IsPositiveInfinity(maxDistance)
                ? world.DynamicTree.SweepCastBox(in he, in q, in pos, in d, sweepPre, sweepPost, out proxy, out pointA, out pointB, out normal, out lambda)
                : world.DynamicTree.SweepCastBox(in he, in q, in pos, in d, maxDistance, sweepPre, sweepPost, out proxy, out pointA, out pointB, out normal, out lambda);
            // If nothing was found, MakeSweepHit is skipped and hit keeps the default assigned at
            // the top.
            return found && MakeSweepHit(proxy, pointB, normal, lambda, out hit);
        }
        finally { EndQuery(); }
    }

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int mask, QueryTriggers triggers,
        Rigidbody? ignore, out RaycastHit hit)
    {
        hit = default;
        BeginQuery(mask, triggers, ignore);
        try
        {
            var pos = JitterMath.J(origin);
            var d = JitterMath.J(direction);
            IDynamicTreeProxy? proxy;
            JVector pointA, pointB, normal;
            float lambda;
            bool found = float.IsPositiveInfinity(maxDistance)
                ? world.DynamicTree.SweepCastSphere(radius, in pos, in d, sweepPre, sweepPost, out proxy, out pointA, out pointB, out normal, out lambda)
                : world.DynamicTree.SweepCastSphere(radius, in pos, in d, maxDistance, sweepPre, sweepPost, out proxy, out pointA, out pointB, out normal, out lambda);
            return found && MakeSweepHit(proxy, pointB, normal, lambda, out hit);
        }
        finally { EndQuery(); }
    }

    /// <summary>
    /// Takes the contact point from the sweep, because origin plus direction times lambda would
    /// give the cast shape's centre. A sphere of radius 1 sent from x = 0 to a wall at x = 5 stops
    /// at lambda 4, yet touches at 5.
    /// </summary>
    bool MakeSweepHit(IDynamicTreeProxy? proxy, JVector pointOnHit, JVector normal, float lambda, out RaycastHit hit)
    {
        hit = default;
        if (proxy == null || OwnerOf(proxy) is not { } c) return false;
        // Jitter2's normal points from the cast shape into the one it hit; ours faces back at the caster.
        hit = new RaycastHit(JitterMath.V(pointOnHit), Vec3.Normalized(-JitterMath.V(normal)), lambda, c);
        return true;
    }

    public int OverlapSphere(Vector3 center, float radius, int mask, QueryTriggers triggers, List<Collider> results)
    {
        results.Clear();
        BeginQuery(mask, triggers, null);
        try
        {
            var pos = JitterMath.J(center);
            // The box encloses the sphere but also reaches past it at the corners: for radius 2, a
            // corner lies about 3.46 from the centre. The narrow-phase test below removes such
            // candidates.
            var box = new JBoundingBox(JitterMath.J(center - new Vector3(radius)), JitterMath.J(center + new Vector3(radius)));
            var sphere = SupportPrimitives.CreateSphere(radius);
            var identity = JQuaternion.Identity;
            queryCandidates.Clear();
            querySeen.Clear();
            world.DynamicTree.Query(queryCandidates, in box);
            foreach (var proxy in queryCandidates)
            {
                if (!AcceptProxy(proxy) || proxy is not RigidBodyShape shape) continue;
                var c = OwnerOf(proxy)!;
                if (querySeen.Contains(c)) continue;
                var body = shape.RigidBody;
                var ob = body.Orientation;
                var pb = body.Position;
                if (!NarrowPhase.Overlap(in sphere, in shape, in identity, in ob, in pos, in pb)) continue;
                // Marked only after a real overlap, so when one shape of a collider misses, its
                // other shapes still get tested; once one overlaps, the rest are skipped and the
                // collider is listed once.
                querySeen.Add(c);
                results.Add(c);
            }
            return results.Count;
        }
        finally { EndQuery(); }
    }
}
