using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Lifebubble.Platform;

/// <summary>The collision world of one engine: a Jitter2 world holding every enabled collider and dynamic body,
/// kept in step with the transforms, plus our own trigger contacts.</summary>
internal sealed partial class PhysicsWorld : IPhysicsSystem, IBroadPhaseFilter
{
    readonly World world;
    readonly List<Collider> colliders = new();
    readonly List<Rigidbody> bodies = new();
    readonly Dictionary<IDynamicTreeProxy, Collider> owners = new(ReferenceEqualityComparer.Instance);
    bool topologyDirty;
    int nextSession;
    Action<int>? resizePairs;
    int pairSlots = FirstPairSlots;
    readonly Stack<Arbiter>? arbiterPool;

    PhysicsWorld()
    {
        // Moves listed for a world of an earlier engine mean nothing here.
        ForgetMoves();
        world = new World
        {
            // Sleeping bodies would miss transforms moved under them; only static shapes sleep (see Attach).
            AllowDeactivation = false,
            // The broad phase keeps its pairs in a set hashed with the process's random seed, so new contacts
            // arrive in a different order in every process; the solver must not care, or no replay repeats.
            SolveMode = SolveMode.Deterministic,
            BroadPhaseFilter = this,
            Gravity = JitterMath.J(Physics.gravity),
        };
        // Pairs the solver never needs are not kept at all: still shapes among themselves, and shapes of one body.
        // The broad phase otherwise tracks and filters every one of them each step.
        world.DynamicTree.Filter = static (a, b) => a is not RigidBodyShape sa || b is not RigidBodyShape sb
            || (sa.RigidBody != sb.RigidBody && (sa.RigidBody.MotionType == MotionType.Dynamic || sb.RigidBody.MotionType == MotionType.Dynamic));
        resizePairs = ShrinkPairTable(world.DynamicTree);
        arbiterPool = FillArbiterPool(world);
        rayPre = AcceptProxy;
        rayPost = static r => r.Lambda > 0f;
        sweepPre = AcceptProxy;
        sweepPost = static r => r.Lambda > 0f;
    }

    /// <summary>
    /// The broad phase walks every slot of its pair table each step, and the table starts at 16,384 slots (128 KB)
    /// however few pairs there are: most of a still scene's step, and a cache flushed for the rest of the frame. With
    /// still shapes left out of pairing there are a few dozen pairs, so the table starts small and doubles as pairs
    /// come. Jitter2 offers no setting for it, so its resize is reached once, here; null when it cannot be.
    /// </summary>
    static Action<int>? ShrinkPairTable(DynamicTree tree)
    {
        const System.Reflection.BindingFlags Private = System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance;
        try
        {
            var set = typeof(DynamicTree).GetField("potentialPairs", Private)?.GetValue(tree);
            var resize = set?.GetType().GetMethod("Resize", Private | System.Reflection.BindingFlags.Public, [typeof(int)]);
            if (set != null && resize != null && tree.HashSetInfo is ( > FirstPairSlots, 0))
            {
                var resizeTo = resize.CreateDelegate<Action<int>>(set);
                resizeTo(FirstPairSlots);
                if (tree.HashSetInfo.TotalSize == FirstPairSlots) return resizeTo;
            }
        }
        catch (Exception e) when (e is System.Reflection.TargetException or ArgumentException or MemberAccessException or NotSupportedException
            or InvalidOperationException or System.Reflection.AmbiguousMatchException) { }
        Log.Once("physics.pairtable", "The physics library's pair table could not be made smaller; each step scans its full size.");
        return null;
    }

    internal const int FirstPairSlots = 1024;
    // The library's own table never has fewer slots, and a full smaller one jumps straight back to this size.
    internal const int LibraryPairSlots = 16384;

    // The library grows its table when half full, to at least its own size; this doubles it first, at a quarter full,
    // so a step would have to add a quarter of the table at once to reach the library's growth. Should that happen, the
    // table is set back to double its last size after the step. From the library's size on its growth doubles too.
    void KeepPairTableDoubling()
    {
        if (resizePairs == null) return;
        var (slots, pairs) = world.DynamicTree.HashSetInfo;
        int wanted = pairSlots;
        while (wanted < LibraryPairSlots && pairs * 4 >= wanted) wanted *= 2;
        pairSlots = wanted;
        if (slots == wanted) return;
        if (wanted >= LibraryPairSlots)
        {
            if (slots < LibraryPairSlots) resizePairs(LibraryPairSlots);
            resizePairs = null;
            return;
        }
        resizePairs(wanted);
    }

    /// <summary>The broad phase's pair table: its slots and the pairs in it.</summary>
    internal (int slots, int pairs) PairTable => world.DynamicTree.HashSetInfo;

    /// <summary>
    /// A contact that starts takes its record from a stack of spare ones, made on the spot when the stack is empty:
    /// each new most-contacts-at-once made one mid-play. Jitter2 offers no setting for it, so the stack is filled
    /// once, here; records are plain and handed out the same whichever was made first.
    /// </summary>
    static Stack<Arbiter>? FillArbiterPool(World world)
    {
        const System.Reflection.BindingFlags Private = System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance;
        try
        {
            if (typeof(World).GetField("arbiterPool", Private)?.GetValue(world) is Stack<Arbiter> { Count: 0 } pool)
            {
                for (int i = 0; i < FirstSpareContacts; i++) pool.Push(new Arbiter());
                return pool;
            }
        }
        catch (Exception e) when (e is System.Reflection.TargetException or ArgumentException or MemberAccessException or NotSupportedException) { }
        Log.Once("physics.arbiterpool", "The physics library's spare contacts could not be made up front; new contacts may allocate.");
        return null;
    }

    internal const int FirstSpareContacts = 128;

    /// <summary>The spare contact records left in the library's stack; -1 when it could not be reached.</summary>
    internal int SpareContacts => arbiterPool?.Count ?? -1;

    /// <summary>The world of the running engine, installed on first use.</summary>
    public static PhysicsWorld Current
    {
        get
        {
            var engine = Engine.Current;
            if (engine.Physics is PhysicsWorld w) return w;
            var fresh = new PhysicsWorld();
            if (engine.Physics == null) engine.Physics = fresh;
            else Log.Once("physics.foreign", "Another physics system is installed; colliders are kept in a world that is never stepped.", LogLevel.Warning);
            return fresh;
        }
    }

    /// <summary>The running engine's world if any collider or body ever joined one.</summary>
    public static PhysicsWorld? Existing => Engine.Current.Physics as PhysicsWorld;

    internal int ColliderCount => colliders.Count;

    public void MarkTopologyDirty() => topologyDirty = true;

    // Sync looks at the transforms that moved since; when something else changed, at every collider and body.
    bool syncNeeded = true, massPending;

    internal void MarkMassPending() => massPending = true;

    // --- joining and leaving -----------------------------------------------------------

    public void Join(Collider c)
    {
        if (c.world == this) return;
        c.world = this;
        c.transform.physicsUsers++;
        c.session = ++nextSession;
        c.built = false;
        c.cores ??= new List<RigidBodyShape>(1);
        c.proxies ??= new List<RigidBodyShape>(1);
        colliders.Add(c);
        topologyDirty = true;
    }

    /// <summary>Out at once, so no query or contact sees it again. Its contacts end without an exit.</summary>
    public void Leave(Collider c)
    {
        if (c.world != this) return;
        // A trigger switched off before the world ever looked at it (a pool filling up) is built now and put to
        // sleep, so its first use later wakes it instead of making its body and shapes in the middle of play.
        if (!c.built && c.dormantBody == null && c.isTrigger && c.proxies!.Count == 0 && PoseIsFinite(c))
        {
            c.attached = c.FindAttachedBody();
            Attach(c, null);
        }
        if (!Sleep(c)) Detach(c);
        colliders.Remove(c);
        c.transform.physicsUsers--;
        c.world = null;
        c.session = 0;
        c.attached = null;
    }

    public void Join(Rigidbody rb)
    {
        if (rb.world == this) return;
        rb.world = this;
        rb.transform.physicsUsers++;
        bodies.Add(rb);
        topologyDirty = true;
    }

    public void Leave(Rigidbody rb)
    {
        if (rb.world != this) return;
        RemoveBody(rb);
        bodies.Remove(rb);
        rb.transform.physicsUsers--;
        rb.world = null;
        topologyDirty = true;
    }

    // --- keeping the world in step with the scene -----------------------------------------

    public void SyncTransforms() => Sync();

    public void EnsureTopology()
    {
        if (topologyDirty) RebuildTopology();
    }

    /// <summary>Pushes everything game code changed since the last look: attachments, poses, scales, sizes.</summary>
    public void Sync()
    {
        EnsureTopology();
        var moved = Transform.PhysicsMoved;
        if (syncNeeded)
        {
            syncNeeded = false;
            ForgetMoves();
            for (int i = 0; i < bodies.Count; i++) SyncBody(bodies[i]);
            for (int i = 0; i < colliders.Count; i++) SyncCollider(colliders[i]);
        }
        else if (moved.Count > 0)
        {
            // Bodies first, then shapes, as the full pass does.
            for (int i = 0; i < moved.Count; i++)
            {
                var comps = moved[i].gameObject.components;
                for (int k = 0; k < comps.Count; k++)
                    if (comps[k] is Rigidbody rb && rb.world == this) SyncBody(rb);
            }
            for (int i = 0; i < moved.Count; i++)
            {
                var comps = moved[i].gameObject.components;
                for (int k = 0; k < comps.Count; k++)
                    if (comps[k] is Collider c && c.world == this) SyncCollider(c);
            }
            ForgetMoves();
        }
        if (massPending)
        {
            massPending = false;
            for (int i = 0; i < bodies.Count; i++)
                if (bodies[i].massDirty) ApplyMass(bodies[i]);
        }
    }

    static void ForgetMoves()
    {
        var moved = Transform.PhysicsMoved;
        for (int i = 0; i < moved.Count; i++) moved[i].physicsQueued = false;
        moved.Clear();
    }

    void SyncBody(Rigidbody rb)
    {
        if (rb.body == null || rb.transform.Version == rb.syncedVersion) return;
        PushBodyPose(rb);
    }

    public void Simulate(float fixedDelta)
    {
        if (!float.IsFinite(fixedDelta) || fixedDelta <= 0f) return;
        Sync();
        world.Gravity = JitterMath.J(Physics.gravity);
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.body == null || rb.pendingAcceleration == Vector3.Zero) continue;
            rb.body.Velocity += JitterMath.J(rb.pendingAcceleration * fixedDelta);
            rb.pendingAcceleration = Vector3.Zero;
        }

        world.Step(fixedDelta, multiThread: false);
        KeepPairTableDoubling();

        for (int i = 0; i < bodies.Count; i++) WriteBack(bodies[i]);
        // Triggers riding a body follow it before contacts are read.
        Sync();
        UpdateTriggerContacts();
    }

    void RebuildTopology()
    {
        topologyDirty = false;
        syncNeeded = true;
        massPending = true;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            bool wantBody = !rb.isKinematic;
            if (wantBody && rb.body == null) CreateBody(rb);
            else if (!wantBody && rb.body != null) RemoveBody(rb);
        }
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var attached = c.FindAttachedBody();
            Rigidbody? host = null;
            if (attached?.body != null && !c.isTrigger)
            {
                if (c.CanRideDynamicBody) host = attached;
                else c.WarnOnce("a mesh cannot move with a dynamic body; it follows its transform instead.");
            }
            if (c.built && host == c.host && attached == c.attached) continue;
            c.attached = attached;
            if (c.dormantBody != null && Wake(c, host)) continue;
            Detach(c);
            Attach(c, host);
        }
    }

    void CreateBody(Rigidbody rb)
    {
        var b = world.CreateRigidBody();
        b.Tag = rb;
        b.MotionType = MotionType.Dynamic;
        var t = rb.transform;
        var pos = t.position;
        var rot = t.rotation;
        if (JitterMath.IsFinite(pos)) b.Position = JitterMath.J(pos);
        b.Orientation = JitterMath.J(rot);
        rb.ConfigureBody(b);
        rb.syncedVersion = t.Version;
    }

    void RemoveBody(Rigidbody rb)
    {
        if (rb.body == null) return;
        // Shapes riding it go back to the topology pass for a new home.
        for (int i = 0; i < colliders.Count; i++)
            if (colliders[i].host == rb) Detach(colliders[i]);
        // Read what the body knew before Jitter frees its data.
        var body = rb.body;
        rb.ForgetBody();
        world.Remove(body);
        topologyDirty = true;
    }

    /// <summary>A trigger or a solid on its own body leaves the tree but keeps body and shapes: pooled pickups, hit
    /// zones, trunks that fall and regrow and the bodies of characters that die and come back go off and on all the
    /// time. False when it must be taken apart instead.</summary>
    bool Sleep(Collider c)
    {
        // Switched on and off again before the world looked at it: it sleeps on as it was.
        if (c.dormantBody != null) return true;
        if (c.ownBody == null || c.host != null || !c.built || c.parked) return false;
        var motion = c.ownBody.MotionType;
        if (motion == MotionType.Dynamic) return false;
        var proxies = c.proxies!;
        if (proxies.Count != c.cores!.Count) return false;
        // A solid's contacts go with it, so the solver never pushes against a shape that is not there.
        DropContacts(c.ownBody);
        // A pushing solid sleeps still, as a static one does.
        c.dormantKinematic = motion == MotionType.Kinematic;
        if (c.dormantKinematic) c.ownBody.MotionType = MotionType.Static;
        for (int i = 0; i < proxies.Count; i++)
        {
            owners.Remove(proxies[i]);
            world.DynamicTree.RemoveProxy(proxies[i]);
        }
        c.dormantBody = c.ownBody;
        c.dormantTrigger = c.isTrigger;
        c.dormantWorld = this;
        c.dormantScale = c.syncedScale;
        c.ownBody = null;
        c.built = false;
        return true;
    }

    /// <summary>Puts a sleeping trigger back as it was, if nothing about it changed; else lets its body go.</summary>
    bool Wake(Collider c, Rigidbody? host)
    {
        var body = c.dormantBody!;
        bool mine = c.dormantWorld == this;
        c.dormantBody = null;
        c.dormantWorld = null;
        var scale = c.WorldScale();
        // The kind of body it would be made with now, as Attach decides.
        bool kinematic = c.attached != null && !c.isTrigger;
        bool sameKind = c.isTrigger == c.dormantTrigger && kinematic == c.dormantKinematic;
        if (!mine || host != null || !sameKind || c.geometryDirty || scale != c.dormantScale || !OwnPose(c, out _, out _))
        {
            c.dormantBody = body;
            c.dormantWorld = mine ? this : null;
            ReleaseDormant(c);
            return false;
        }
        c.syncedScale = scale;
        c.syncedVersion = c.transform.Version;
        c.host = null;
        c.built = true;
        c.parked = false;
        c.moveStamp++;
        c.ownBody = body;
        var proxies = c.proxies!;
        for (int i = 0; i < proxies.Count; i++)
        {
            world.DynamicTree.AddProxy(proxies[i], body.IsActive);
            owners[proxies[i]] = c;
        }
        if (kinematic) body.MotionType = MotionType.Kinematic;
        PushOwnPose(c);
        return true;
    }

    readonly List<Arbiter> droppedContacts = new();

    void DropContacts(JBody body)
    {
        droppedContacts.Clear();
        foreach (var arbiter in body.Contacts) droppedContacts.Add(arbiter);
        for (int i = 0; i < droppedContacts.Count; i++) world.Remove(droppedContacts[i]);
        droppedContacts.Clear();
    }

    /// <summary>A sleeping collider that is destroyed lets its body go.</summary>
    public void ForgetDormant(Collider c)
    {
        if (c.dormantBody == null || c.dormantWorld != this) return;
        ReleaseDormant(c);
    }

    void ReleaseDormant(Collider c)
    {
        var body = c.dormantBody;
        if (body != null && c.dormantWorld == this)
        {
            // The body leaves with its shapes, which it expects to find in the tree.
            var proxies = c.proxies!;
            for (int i = 0; i < proxies.Count; i++) world.DynamicTree.AddProxy(proxies[i], body.IsActive);
            world.Remove(body);
        }
        c.dormantBody = null;
        c.dormantWorld = null;
        c.proxies?.Clear();
        c.shapeGeneration++;
        c.cores?.Clear();
    }

    void Detach(Collider c)
    {
        if (c.dormantBody != null) ReleaseDormant(c);
        var proxies = c.proxies!;
        for (int i = 0; i < proxies.Count; i++) owners.Remove(proxies[i]);
        if (c.ownBody != null)
        {
            world.Remove(c.ownBody);
            c.ownBody = null;
        }
        else if (c.host?.body is { } hostBody)
        {
            for (int i = 0; i < proxies.Count; i++) hostBody.RemoveShape(proxies[i], MassInertiaUpdateMode.Preserve);
            c.host.massDirty = true;
            massPending = true;
        }
        proxies.Clear();
        c.shapeGeneration++;
        c.cores!.Clear();
        c.host = null;
        c.built = false;
        c.parked = false;
        c.moveStamp++;
    }

    void Attach(Collider c, Rigidbody? host)
    {
        var scale = c.WorldScale();
        c.syncedScale = scale;
        c.geometryDirty = false;
        c.syncedVersion = c.transform.Version;
        c.CreateShapes(scale, c.cores!);
        c.host = host;
        c.built = true;
        c.moveStamp++;

        if (host?.body is { } hostBody)
        {
            RelativePose(c, host, out var relPos, out var relRot);
            c.hostedPosition = relPos;
            c.hostedRotation = relRot;
            var linear = JMatrix.CreateFromQuaternion(JitterMath.J(relRot));
            foreach (var core in c.cores!)
            {
                var wrapped = new TransformedShape(core, JitterMath.J(relPos), linear);
                hostBody.AddShape(wrapped, MassInertiaUpdateMode.Preserve);
                c.proxies!.Add(wrapped);
                owners[wrapped] = c;
            }
            host.massDirty = true;
            massPending = true;
            return;
        }

        if (!OwnPose(c, out _, out _))
        {
            // Never placed, never in the tree: a shape at the origin would be hit by every query there.
            c.parked = true;
            return;
        }
        var body = world.CreateRigidBody();
        body.Tag = c;
        // Solids of a kinematic body may push; everything else just sits where its transform says.
        body.MotionType = c.attached != null && !c.isTrigger ? MotionType.Kinematic : MotionType.Static;
        foreach (var core in c.cores!)
        {
            body.AddShape(core, MassInertiaUpdateMode.Preserve);
            c.proxies!.Add(core);
            owners[core] = c;
        }
        c.ownBody = body;
        PushOwnPose(c);
        // A static shape sleeps: the step no longer refreshes its box or pairs it with other still shapes. Moving it
        // puts it back in the tree at once and wakes what rests on it, so nothing misses the move.
        if (body.MotionType == MotionType.Static) world.ForceSleepIsland(body.Island);
    }

    void SyncCollider(Collider c)
    {
        if (!c.built) return;
        var t = c.transform;
        int version = t.Version;
        if (version == c.syncedVersion && !c.geometryDirty) return;
        c.syncedVersion = version;
        if (c.parked)
        {
            Detach(c);
            Attach(c, null);
            return;
        }

        var scale = c.WorldScale();
        if (c.geometryDirty || scale != c.syncedScale)
        {
            c.geometryDirty = false;
            c.syncedScale = scale;
            if (!c.ResizeShapes(scale, c.cores!))
            {
                var host = c.host;
                Detach(c);
                Attach(c, host);
                return;
            }
            if (c.host != null) c.host.massDirty = true;
            massPending = true;
            c.moveStamp++;
            foreach (var p in c.proxies!)
            {
                p.UpdateWorldBoundingBox();
                // A sleeping shape's box in the tree is not refreshed by the step: a resize that does not move it
                // (a trigger growing in place) would never be seen by what it grew over.
                world.DynamicTree.Update(p);
            }
        }

        if (c.ownBody != null) PushOwnPose(c);
        else if (c.host != null) UpdateHostedPose(c);
    }

    static bool PoseIsFinite(Collider c)
        => JitterMath.IsFinite(c.transform.TransformPoint(c.ShapeCenter)) && JitterMath.IsFinite(c.transform.rotation * c.ShapeAxis);

    static bool OwnPose(Collider c, out Vector3 pos, out Quaternion rot)
    {
        var t = c.transform;
        pos = t.TransformPoint(c.ShapeCenter);
        rot = t.rotation * c.ShapeAxis;
        if (JitterMath.IsFinite(pos) && JitterMath.IsFinite(rot)) return true;
        c.WarnOnce($"its transform is not finite ({pos}); the shape stays where it was.");
        return false;
    }

    void PushOwnPose(Collider c)
    {
        if (!OwnPose(c, out var pos, out var rot)) return;
        var body = c.ownBody!;
        var jp = JitterMath.J(pos);
        var jr = JitterMath.J(rot);
        if (body.Position == jp && body.Orientation == jr) return;
        // Each setter puts the shapes back into the tree; one of them does it for both.
        if (body.Position == jp) body.Orientation = jr;
        else
        {
            body.Data.Orientation = jr;
            body.Position = jp;
        }
        c.moveStamp++;
    }

    static void RelativePose(Collider c, Rigidbody host, out Vector3 relPos, out Quaternion relRot)
    {
        var t = c.transform;
        var ht = host.transform;
        var inv = Quaternion.Inverse(ht.rotation);
        relPos = Vector3.Transform(t.TransformPoint(c.ShapeCenter) - ht.position, inv);
        relRot = Quaternion.Normalize(inv * t.rotation * c.ShapeAxis);
        if (!JitterMath.IsFinite(relPos) || !JitterMath.IsFinite(relRot))
        {
            c.WarnOnce("its place on the body is not finite; using the body's centre.");
            relPos = Vector3.Zero;
            relRot = Quaternion.Identity;
        }
    }

    void UpdateHostedPose(Collider c)
    {
        RelativePose(c, c.host!, out var relPos, out var relRot);
        // Writing the body back nudges these by rounding every step; only real moves matter.
        if (Vector3.DistanceSquared(relPos, c.hostedPosition) < 1e-10f && MathF.Abs(Quaternion.Dot(relRot, c.hostedRotation)) > 1f - 1e-7f)
            return;
        c.hostedPosition = relPos;
        c.hostedRotation = relRot;
        var linear = JMatrix.CreateFromQuaternion(JitterMath.J(relRot));
        foreach (var p in c.proxies!)
        {
            if (p is not TransformedShape ts) continue;
            ts.Translation = JitterMath.J(relPos);
            ts.Transformation = linear;
            ts.UpdateWorldBoundingBox();
        }
    }

    void PushBodyPose(Rigidbody rb)
    {
        var t = rb.transform;
        var pos = t.position;
        rb.syncedVersion = t.Version;
        if (!JitterMath.IsFinite(pos))
        {
            Log.Warning($"Rigidbody on '{rb.name}': its transform was moved to {pos}; the body stays where it was.");
            return;
        }
        // One move puts the shapes back into the tree once, for both.
        rb.body!.Data.Orientation = JitterMath.J(t.rotation);
        rb.body.Position = JitterMath.J(pos);
    }

    void WriteBack(Rigidbody rb)
    {
        var b = rb.body;
        if (b == null) return;
        var pos = JitterMath.V(b.Position);
        var rot = JitterMath.Q(b.Orientation);
        var t = rb.transform;
        if (!JitterMath.IsFinite(pos) || !JitterMath.IsFinite(rot))
        {
            Log.Warning($"Rigidbody on '{rb.name}': the simulation gave a pose that is not finite; it is put back at rest.");
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
            PushBodyPose(rb);
            return;
        }
        t.SetPositionAndRotation(pos, rot);
        rb.syncedVersion = t.Version;
        // The step already put the body's shapes where it left them in the tree.
    }

    void ApplyMass(Rigidbody rb)
    {
        rb.massDirty = false;
        var b = rb.body;
        if (b == null) return;
        try { b.SetMassInertia(rb.mass); }
        catch (ArgumentException)
        {
            var inertia = JSymmetricMatrix.Identity;
            b.SetMassInertia(in inertia, rb.mass);
        }
    }

    // --- who touches whom ------------------------------------------------------------------

    /// <summary>Solver contacts only between solids, with a dynamic body on one side, on layers that collide.</summary>
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (OwnerOf(proxyA) is not { } a || OwnerOf(proxyB) is not { } b) return true;
        if (a.isTrigger || b.isTrigger) return false;
        if (a.attached != null && a.attached == b.attached) return false;
        if (proxyA is RigidBodyShape sa && proxyB is RigidBodyShape sb
            && sa.RigidBody.MotionType != MotionType.Dynamic && sb.RigidBody.MotionType != MotionType.Dynamic)
            return false;
        return Physics.LayersCollide(a.gameObject.layer, b.gameObject.layer);
    }

    internal bool TryGetOwner(IDynamicTreeProxy proxy, out Collider collider) => owners.TryGetValue(proxy, out collider!);

    /// <summary>The collider a shape in the tree belongs to. A shape on its own body names it on the body, which is
    /// cheaper to read than the table; shapes riding a dynamic body are looked up.</summary>
    Collider? OwnerOf(IDynamicTreeProxy proxy)
    {
        if (proxy is RigidBodyShape { RigidBody.Tag: Collider own }) return own;
        return owners.TryGetValue(proxy, out var c) ? c : null;
    }
}
