namespace Lifebubble.Platform;

/// <summary>Everything one draw call needs: a mesh, a shader kind and per-instance transforms (world, in our
/// frame) and colours. Arrays are reused from frame to frame and are longer than <see cref="count"/>.</summary>
public sealed class RenderBatch
{
    public Mesh mesh { get; private set; }
    public ShaderKind kind { get; private set; }
    /// <summary>Stands between the camera and its see-through target: drawn dithered round the line of sight.</summary>
    public bool seeThrough { get; private set; }
    public Matrix4x4[] transforms = new Matrix4x4[16];
    public Vector4[] colors = new Vector4[16];
    public int count;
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

    internal void Add(in Matrix4x4 m, Color c)
    {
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
    readonly List<RenderBatch> dropList = new();
    // Dropped batches wait here for the next new key: a mesh that comes back into view makes no new batch.
    readonly Stack<RenderBatch> spareBatches = new();
    const int MaxSpareBatches = 32;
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
    /// <summary>Renderers drawn thinned out this frame because they stand in front of the see-through target.</summary>
    public int SeeThroughCount { get; private set; }
    /// <summary>The point kept in view this frame and the radius round the line of sight (radius 0: none).</summary>
    public Vector3 SeeThroughPoint { get; private set; }
    public float SeeThroughRadius { get; private set; }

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
        // Pixels per unit of size at unit distance.
        float pixelsPerUnit = screenHeight * 0.5f / MathF.Tan(camera.fieldOfView * 0.5f * MathF.PI / 180f);

        var all = MeshRenderer.All;
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            var mesh = r.mesh;
            if (mesh == null || mesh.vertexCount == 0) continue;
            r.WorldBounds(out var centre, out var extents);
            if (!Frustum.TestPlanesAABB(planes, new Bounds(centre, extents * 2f))) { CulledCount++; continue; }
            VisibleCount++;

            var mat = r.DrawMaterial;
            if (mat.IsTransparent)
            {
                transparent.Add(new TransparentItem(r, Vector3.Dot(centre - camPos, camFwd), mat.renderQueue));
                continue;
            }
            if (mesh.lods != null)
            {
                float distance = MathF.Max(Vector3.Distance(centre, camPos), 0.001f);
                float radius = MathF.Max(extents.X, MathF.Max(extents.Y, extents.Z));
                mesh = mesh.ForScreenRadius(radius * pixelsPerUnit / distance);
            }
            bool thin = seeThrough && mat.shader == ShaderKind.Lit
                && SegmentNearBox(sightFrom, sightTo, centre, extents + new Vector3(sightRadius)) && !r.transform.IsChildOf(focus!);
            if (thin) SeeThroughCount++;
            BatchFor(mesh, mat.shader, thin).Add(r.transform.localToWorldMatrix, mat.color);
        }

        // Particles join the same instanced draws as the renderers, one instance each.
        var systems = ParticleSystem.All;
        var camRot = camTr.rotation;
        for (int i = 0; i < systems.Count; i++) ParticleCount += systems[i].AddInstances(this, planes, camRot);

        if (transparent.Count > 1) transparent.Sort(transparentOrder);
        DropIdleBatches();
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
        foreach (var b in batchByKey.Values)
        {
            if (b.count > 0) { b.idleFrames = 0; continue; }
            if (++b.idleFrames > IdleFramesBeforeDrop) dropList.Add(b);
        }
        if (dropList.Count == 0) return;
        foreach (var b in dropList)
        {
            batchByKey.Remove((b.mesh, b.kind, b.seeThrough));
            if (spareBatches.Count >= MaxSpareBatches) continue;
            b.Release();
            spareBatches.Push(b);
        }
        dropList.Clear();
    }

    /// <summary>Whether the segment from a to b passes through the box (slab test).</summary>
    internal static bool SegmentNearBox(Vector3 a, Vector3 b, Vector3 centre, Vector3 extents)
    {
        var d = b - a;
        float t0 = 0f, t1 = 1f;
        for (int axis = 0; axis < 3; axis++)
        {
            float start = a[axis] - centre[axis], dir = d[axis], e = extents[axis];
            if (MathF.Abs(dir) < 1e-8f)
            {
                if (MathF.Abs(start) > e) return false;
                continue;
            }
            float inv = 1f / dir, near = (-e - start) * inv, far = (e - start) * inv;
            if (near > far) (near, far) = (far, near);
            t0 = MathF.Max(t0, near);
            t1 = MathF.Min(t1, far);
            if (t0 > t1) return false;
        }
        return true;
    }

    static int CompareTransparent(TransparentItem x, TransparentItem y)
    {
        if (x.queue != y.queue) return x.queue.CompareTo(y.queue);
        return y.distance.CompareTo(x.distance);
    }

}
