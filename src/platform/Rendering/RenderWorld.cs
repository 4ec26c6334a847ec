using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Lifebubble.Platform;

/// <summary>Everything one draw call needs: a mesh, a shader kind and per-instance transforms (world, in our
/// frame) and colours. Arrays are reused from frame to frame and are longer than <see cref="count"/>.</summary>
public sealed class RenderBatch
{
    public Mesh mesh { get; private set; }
    public ShaderKind kind { get; private set; }
    /// <summary>Stands between the camera and its see-through target, or close to the camera: drawn dithered.</summary>
    public bool seeThrough { get; private set; }
    public Matrix4x4[] transforms = new Matrix4x4[16];
    public Vector4[] colors = new Vector4[16];
    public int count;
    /// <summary>The highest point of this frame's instances (infinite for particles).</summary>
    public float top;
    internal int idleFrames;

    internal RenderBatch(Mesh mesh, ShaderKind kind, bool seeThrough = false) { this.mesh = mesh; this.kind = kind; this.seeThrough = seeThrough; }

    /// <summary>A dropped batch taken up again for another key, keeping its grown arrays.</summary>
    internal void Rebind(Mesh mesh, ShaderKind kind, bool seeThrough)
    {
        this.mesh = mesh;
        this.kind = kind;
        this.seeThrough = seeThrough;
        count = 0;
        idleFrames = 0;
    }

    /// <summary>Lets go of the mesh while the batch waits to be taken up again.</summary>
    internal void Release()
    {
        mesh = null!;
        count = 0;
    }

    internal void Add(in Matrix4x4 m, Color c, float top = float.PositiveInfinity)
    {
        this.top = count == 0 ? top : MathF.Max(this.top, top);
        if (count == transforms.Length)
        {
            Array.Resize(ref transforms, count * 2);
            Array.Resize(ref colors, count * 2);
        }
        transforms[count] = m;
        colors[count] = new Vector4(c.r, c.g, c.b, c.a);
        count++;
    }
}

/// <summary>
/// Turns the enabled renderers into draw work for one camera: frustum culling, then one batch per
/// (mesh, shader kind) for opaque renderers and a back-to-front list of transparent ones. Nothing is
/// allocated once the arrays have grown to the scene's size.
/// </summary>
public sealed class RenderWorld
{
    // Batches nobody used for this many frames are dropped, so run-time meshes do not pile up.
    const int IdleFramesBeforeDrop = 300;

    readonly Dictionary<(Mesh, ShaderKind, bool), RenderBatch> batchByKey = new();
    readonly List<RenderBatch> activeBatches = new();
    // Dropped batches wait here for the next new key: a mesh that comes back into view makes no new batch.
    const int MaxSpareBatches = 32;
    readonly Stack<RenderBatch> spareBatches = new(MaxSpareBatches);
    readonly List<TransparentItem> transparent = new();
    readonly Plane3[] planes = new Plane3[6];
    // A cached delegate: sorting with an IComparer would allocate one every frame.
    static readonly Comparison<TransparentItem> transparentOrder = CompareTransparent;

    public readonly struct TransparentItem
    {
        public readonly MeshRenderer renderer;
        public readonly float distance;
        public readonly int queue;
        public TransparentItem(MeshRenderer renderer, float distance, int queue) { this.renderer = renderer; this.distance = distance; this.queue = queue; }
    }

    /// <summary>Opaque batches with at least one instance this frame.</summary>
    public IReadOnlyList<RenderBatch> Batches => activeBatches;
    /// <summary>Transparent renderers, farthest first.</summary>
    public IReadOnlyList<TransparentItem> Transparent => transparent;
    public int VisibleCount { get; private set; }
    public int CulledCount { get; private set; }
    /// <summary>Particles added to the batches this frame.</summary>
    public int ParticleCount { get; private set; }
    /// <summary>Renderers drawn thinned out this frame because they stand in front of the see-through target or close to
    /// the camera.</summary>
    public int SeeThroughCount { get; private set; }
    /// <summary>The point kept in view this frame and the radius round the line of sight (radius 0: none).</summary>
    public Vector3 SeeThroughPoint { get; private set; }
    public float SeeThroughRadius { get; private set; }
    /// <summary>This frame's distances from the camera below which solid objects thin out, and are fully thinned
    /// (equal: nothing near the camera is thinned).</summary>
    public float NearFadeDistance { get; private set; }
    public float NearFadeFullDistance { get; private set; }

    /// <summary>Gathers what <paramref name="camera"/> sees on a screen of the given aspect and height in pixels
    /// (the height picks the level of detail of round meshes).</summary>
    public void Build(Camera camera, float aspect, int screenHeight = 720)
    {
        foreach (var b in activeBatches) b.count = 0;
        activeBatches.Clear();
        transparent.Clear();
        VisibleCount = CulledCount = ParticleCount = SeeThroughCount = 0;

        var camTr = camera.transform;
        var camPos = camTr.position;
        var camFwd = camTr.forward;
        Frustum.CalculatePlanes(camPos, camTr.rotation, camera.fieldOfView, aspect, camera.nearClipPlane, camera.farClipPlane, planes);
        // One line of sight a frame; only renderers whose box it passes near are looked at more closely.
        var focus = camera.seeThroughTarget;
        bool seeThrough = focus != null && EngineObject.Exists(focus) && focus.gameObject.activeInHierarchy && camera.seeThroughRadius > 0f;
        Vector3 sightFrom = camPos, sightTo = default;
        float sightRadius = 0f;
        if (seeThrough)
        {
            var point = focus!.position + new Vector3(0, camera.seeThroughHeight, 0);
            var along = point - camPos;
            float length = along.Length();
            seeThrough = length > 1f;
            // Stop short of the target, so what stands behind or beside it stays solid.
            if (seeThrough) sightTo = point - along / length * 0.6f;
            sightRadius = camera.seeThroughRadius;
            SeeThroughPoint = point;
        }
        SeeThroughRadius = seeThrough ? sightRadius : 0f;
        float nearFade = camera.nearFadeDistance;
        bool fadeNear = nearFade > 0f && nearFade > camera.nearFadeFullDistance;
        NearFadeDistance = fadeNear ? nearFade : 0f;
        NearFadeFullDistance = fadeNear ? MathF.Max(camera.nearFadeFullDistance, 0f) : 0f;
        float nearFade2 = nearFade * nearFade;
        bool thinning = seeThrough || fadeNear;
        // Pixels per unit of size at unit distance.
        float pixelsPerUnit = screenHeight * 0.5f / MathF.Tan(camera.fieldOfView * 0.5f * MathF.PI / 180f);

        var slots = MeshRenderer.Slots;
        int count = MeshRenderer.All.Count;
        var cull = new CullPlanes(planes);
        var sight = new SightLine(sightFrom, sightTo);
        int visible = 0, culled = 0, seeThroughCount = 0;
        // The slots hold what each renderer draws with, so only the meshes (shared by many) are read besides.
        for (int i = 0; i < count; i++)
        {
            ref var slot = ref slots[i];
            var mesh = slot.mesh;
            if (mesh == null || mesh.vertexCount == 0) continue;
            slot.Refresh(mesh);
            var centre = slot.centre;
            var extents = slot.extents;
            if (!cull.Contains(centre, extents, planes)) { culled++; continue; }
            visible++;

            if (slot.shader == ShaderKind.Transparent)
            {
                transparent.Add(new TransparentItem(slot.renderer, Vector3.Dot(centre - camPos, camFwd), slot.renderQueue));
                continue;
            }
            if (mesh.lods != null)
            {
                float distance = MathF.Max(Vector3.Distance(centre, camPos), 0.001f);
                float radius = MathF.Max(extents.X, MathF.Max(extents.Y, extents.Z));
                mesh = mesh.ForScreenRadius(radius * pixelsPerUnit / distance);
            }
            bool thin = thinning && slot.shader == ShaderKind.Lit
                && ((seeThrough && sight.Passes(centre, extents + new Vector3(sightRadius)))
                    || (fadeNear && NearestSquared(centre, extents, camPos) < nearFade2))
                && (focus == null || !slot.transform.IsChildOf(focus));
            if (thin) seeThroughCount++;
            var batch = slot.batch;
            if (batch == null || slot.batchOwner != this || !ReferenceEquals(batch.mesh, mesh) || batch.kind != slot.shader || batch.seeThrough != thin)
            {
                batch = slot.batch = BatchFor(mesh, slot.shader, thin);
                slot.batchOwner = this;
            }
            else if (batch.count == 0) activeBatches.Add(batch);
            batch.Add(slot.world, slot.color, centre.Y + extents.Y);
        }

        VisibleCount = visible;
        CulledCount = culled;
        SeeThroughCount = seeThroughCount;
        // Particles join the same instanced draws as the renderers, one instance each.
        var systems = ParticleSystem.All;
        var camRot = camTr.rotation;
        for (int i = 0; i < systems.Count; i++) ParticleCount += systems[i].AddInstances(this, planes, camRot);

        if (transparent.Count > 1) transparent.Sort(transparentOrder);
        DropIdleBatches();
    }

    /// <summary>The squared distance from a point to the nearest point of a box.</summary>
    static float NearestSquared(Vector3 centre, Vector3 extents, Vector3 point)
    {
        var d = Vector3.Max(Vector3.Abs(point - centre) - extents, Vector3.Zero);
        return d.LengthSquared();
    }

    /// <summary>This frame's batch for a mesh and shader, listed as active.</summary>
    internal RenderBatch BatchFor(Mesh mesh, ShaderKind kind, bool seeThrough = false)
    {
        var key = (mesh, kind, seeThrough);
        if (!batchByKey.TryGetValue(key, out var batch))
        {
            if (spareBatches.TryPop(out batch)) batch.Rebind(mesh, kind, seeThrough);
            else batch = new RenderBatch(mesh, kind, seeThrough);
            batchByKey.Add(key, batch);
        }
        if (batch.count == 0) activeBatches.Add(batch);
        return batch;
    }

    void DropIdleBatches()
    {
        // Removed while enumerated (a dictionary allows it): a list of what to drop would grow the first time
        // many go idle at once.
        foreach (var pair in batchByKey)
        {
            var b = pair.Value;
            if (b.count > 0) { b.idleFrames = 0; continue; }
            if (++b.idleFrames <= IdleFramesBeforeDrop) continue;
            batchByKey.Remove(pair.Key);
            // Released even when not kept: renderers that remember it then see it is no longer theirs.
            b.Release();
            if (spareBatches.Count < MaxSpareBatches) spareBatches.Push(b);
        }
    }

    /// <summary>The six planes of <see cref="Frustum.TestPlanesAABB"/> side by side in vectors, so one box meets all
    /// of them at once with the same arithmetic, lane by lane.</summary>
    readonly struct CullPlanes
    {
        // Planes 0–3 and 4–5 (the last two lanes are zero planes, which pass every box).
        readonly Vector128<float> nx0, ny0, nz0, d0, ax0, ay0, az0;
        readonly Vector128<float> nx1, ny1, nz1, d1, ax1, ay1, az1;

        public CullPlanes(Plane3[] p)
        {
            nx0 = Vector128.Create(p[0].normal.X, p[1].normal.X, p[2].normal.X, p[3].normal.X);
            ny0 = Vector128.Create(p[0].normal.Y, p[1].normal.Y, p[2].normal.Y, p[3].normal.Y);
            nz0 = Vector128.Create(p[0].normal.Z, p[1].normal.Z, p[2].normal.Z, p[3].normal.Z);
            d0 = Vector128.Create(p[0].distance, p[1].distance, p[2].distance, p[3].distance);
            nx1 = Vector128.Create(p[4].normal.X, p[5].normal.X, 0f, 0f);
            ny1 = Vector128.Create(p[4].normal.Y, p[5].normal.Y, 0f, 0f);
            nz1 = Vector128.Create(p[4].normal.Z, p[5].normal.Z, 0f, 0f);
            d1 = Vector128.Create(p[4].distance, p[5].distance, 0f, 0f);
            ax0 = Vector128.Abs(nx0); ay0 = Vector128.Abs(ny0); az0 = Vector128.Abs(nz0);
            ax1 = Vector128.Abs(nx1); ay1 = Vector128.Abs(ny1); az1 = Vector128.Abs(nz1);
        }

        /// <summary>False only when the box lies wholly outside one plane.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool Contains(Vector3 centre, Vector3 extents, Plane3[] planes)
        {
            // A NaN box takes the checked path, which mends and reports it.
            if (!(extents.X >= 0f && extents.Y >= 0f && extents.Z >= 0f)) return Frustum.TestPlanesAABB(planes, new Bounds(centre, extents * 2f));
            var cx = Vector128.Create(centre.X); var cy = Vector128.Create(centre.Y); var cz = Vector128.Create(centre.Z);
            var ex = Vector128.Create(extents.X); var ey = Vector128.Create(extents.Y); var ez = Vector128.Create(extents.Z);
            // Distance (x + y) + z + d, as the dot product adds, then + reach, as the scalar test does.
            var out0 = nx0 * cx + ny0 * cy + nz0 * cz + d0 + (ax0 * ex + ay0 * ey + az0 * ez);
            var out1 = nx1 * cx + ny1 * cy + nz1 * cz + d1 + (ax1 * ex + ay1 * ey + az1 * ez);
            var behind = Vector128.LessThan(out0, Vector128<float>.Zero) | Vector128.LessThan(out1, Vector128<float>.Zero);
            return behind == Vector128<float>.Zero;
        }
    }

    /// <summary>The see-through segment, with its per-axis steps worked out once a frame.</summary>
    readonly struct SightLine
    {
        readonly Vector3 from, dir, inv;

        public SightLine(Vector3 a, Vector3 b)
        {
            from = a;
            dir = b - a;
            inv = new Vector3(1f / dir.X, 1f / dir.Y, 1f / dir.Z);
        }

        /// <summary>Whether the segment passes through the box (slab test).</summary>
        public bool Passes(Vector3 centre, Vector3 extents)
        {
            float t0 = 0f, t1 = 1f;
            return Slab(from.X - centre.X, dir.X, inv.X, extents.X, ref t0, ref t1)
                && Slab(from.Y - centre.Y, dir.Y, inv.Y, extents.Y, ref t0, ref t1)
                && Slab(from.Z - centre.Z, dir.Z, inv.Z, extents.Z, ref t0, ref t1);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        static bool Slab(float start, float dir, float inv, float e, ref float t0, ref float t1)
        {
            if (MathF.Abs(dir) < 1e-8f) return !(MathF.Abs(start) > e);
            float near = (-e - start) * inv, far = (e - start) * inv;
            if (near > far) (near, far) = (far, near);
            t0 = MathF.Max(t0, near);
            t1 = MathF.Min(t1, far);
            return !(t0 > t1);
        }
    }

    static int CompareTransparent(TransparentItem x, TransparentItem y)
    {
        if (x.queue != y.queue) return x.queue.CompareTo(y.queue);
        return y.distance.CompareTo(x.distance);
    }

}
