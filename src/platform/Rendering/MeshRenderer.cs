namespace Lifebubble.Platform;

/// <summary>Draws a mesh at its object's transform with a material. Enabled renderers are listed in
/// <see cref="All"/>, which is what the frame's drawing walks.</summary>
public sealed class MeshRenderer : Behaviour
{
    Mesh? meshValue;
    Material? shared;
    // Whether `shared` is this renderer's own copy. Clones start without one and copy again on first use.
    [NotCopied] bool ownsMaterial;
    [NotCopied] internal int registryIndex = -1;
    public bool castShadow = true;

    // While enabled: the material whose user list holds this renderer, the neighbours in that list, and the next
    // renderer on the same transform. They tell the slot below when what it holds changes.
    [NotCopied] Material? userOf;
    [NotCopied] internal MeshRenderer? prevUser, nextUser;
    [NotCopied] internal MeshRenderer? nextOnTransform;

    static readonly List<MeshRenderer> registry = new();
    // Beside the registry, index for index: what the frame's culling reads of each renderer, kept up to date by the
    // renderer, its material and its transform when they change, so a frame walks one array in order instead of
    // hopping through a few objects for every renderer.
    static DrawSlot[] slots = new DrawSlot[64];

    /// <summary>What one enabled renderer draws: its mesh, its material's colour, shader and queue, its world matrix
    /// (read again from the transform only after the transform or a parent has moved) and its world box (worked out
    /// again only when the matrix or the mesh's bounds change).</summary>
    internal struct DrawSlot
    {
        public Mesh? mesh;
        public bool moved;
        public Vector3 centre, extents;
        // The mesh and its local bounds the box was worked out for.
        public Mesh? boxMesh;
        public Vector3 boxMin, boxMax;
        public Color color;
        public ShaderKind shader;
        public int renderQueue;
        public Matrix4x4 world;
        public MeshRenderer renderer;
        public Transform transform;
        // The batch this renderer went into last, and whose it is: most frames it goes into the same one again.
        public RenderBatch? batch;
        public RenderWorld? batchOwner;

        /// <summary>Brings <see cref="world"/>, <see cref="centre"/> and <see cref="extents"/> up to date for a mesh.</summary>
        public void Refresh(Mesh m)
        {
            if (moved) { world = transform.localToWorldMatrix; moved = false; boxMesh = null; }
            if (boxMesh == m && boxMin == m.boundsMin && boxMax == m.boundsMax) return;
            boxMesh = m;
            boxMin = m.boundsMin;
            boxMax = m.boundsMax;
            WorldBounds(m, world, out centre, out extents);
        }

        internal void Take(Material m)
        {
            color = m.color;
            shader = m.shader;
            renderQueue = m.renderQueue;
        }
    }

    /// <summary>Slots of <see cref="All"/>, index for index (the array is longer than the list).</summary>
    internal static DrawSlot[] Slots => slots;

    public Mesh? mesh
    {
        get => meshValue;
        set
        {
            meshValue = value;
            if (registryIndex >= 0) slots[registryIndex].mesh = value;
        }
    }

    /// <summary>Every enabled renderer, in no particular order.</summary>
    public static IReadOnlyList<MeshRenderer> All => registry;

    /// <summary>The material as set, possibly shared with other renderers. Setting it drops any own copy.</summary>
    public Material? sharedMaterial
    {
        get => shared;
        set { shared = value; ownsMaterial = false; Follow(); }
    }

    /// <summary>This renderer's own material, copied from the shared one on first access, so changing it
    /// never recolours other renderers.</summary>
    public Material material
    {
        get
        {
            if (!ownsMaterial || shared == null)
            {
                shared = shared != null ? new Material(shared) { name = shared.name + " (Instance)" } : new Material("Default (Instance)");
                ownsMaterial = true;
                Follow();
            }
            return shared;
        }
        set => sharedMaterial = value;
    }

    /// <summary>The colour drawn: reads the current material, writes this renderer's own copy.</summary>
    public Color color
    {
        get => (shared ?? Material.Default).color;
        set => material.color = value;
    }

    /// <summary>The material used for drawing this frame.</summary>
    internal Material DrawMaterial => shared ?? Material.Default;

    /// <summary>World-space bounds of the mesh under the current transform (a point at the object without a mesh).</summary>
    public (Vector3 min, Vector3 max) bounds
    {
        get
        {
            WorldBounds(out var centre, out var extents);
            return (centre - extents, centre + extents);
        }
    }

    internal void WorldBounds(out Vector3 centre, out Vector3 extents) => WorldBounds(mesh, transform.localToWorldMatrix, out centre, out extents);

    internal static void WorldBounds(Mesh? mesh, in Matrix4x4 m, out Vector3 centre, out Vector3 extents)
    {
        if (mesh == null) { centre = m.Translation; extents = Vector3.Zero; return; }
        var c = (mesh.boundsMin + mesh.boundsMax) * 0.5f;
        var e = (mesh.boundsMax - mesh.boundsMin) * 0.5f;
        centre = Vector3.Transform(c, m);
        extents = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
    }

    protected internal override void OnEnabled()
    {
        if (registryIndex >= 0) return;
        registryIndex = registry.Count;
        registry.Add(this);
        if (registryIndex == slots.Length) Array.Resize(ref slots, slots.Length * 2);
        var t = transform;
        slots[registryIndex] = new DrawSlot { renderer = this, transform = t, mesh = meshValue, moved = true };
        nextOnTransform = t.drawnBy;
        t.drawnBy = this;
        Follow();
    }

    protected internal override void OnDisabled()
    {
        int i = registryIndex;
        if (i < 0) return;
        Unfollow();
        var t = transform;
        if (t.drawnBy == this) t.drawnBy = nextOnTransform;
        else
            for (var r = t.drawnBy; r != null; r = r.nextOnTransform)
                if (r.nextOnTransform == this) { r.nextOnTransform = nextOnTransform; break; }
        nextOnTransform = null;
        // Swap-remove: pools switch renderers on and off all the time.
        int last = registry.Count - 1;
        if (i != last) { registry[i] = registry[last]; registry[i].registryIndex = i; slots[i] = slots[last]; }
        registry.RemoveAt(last);
        slots[last] = default;
        registryIndex = -1;
    }

    /// <summary>The transform or a parent moved: the world matrix is read again when next drawn.</summary>
    internal static void Moved(MeshRenderer? first)
    {
        for (var r = first; r != null; r = r.nextOnTransform) slots[r.registryIndex].moved = true;
    }

    /// <summary>The material changed colour, shader or queue: its users' slots take the new values.</summary>
    internal static void MaterialChanged(Material m)
    {
        for (var r = m.firstUser; r != null; r = r.nextUser) slots[r.registryIndex].Take(m);
    }

    // Joins the user list of the material drawn now, while enabled, and takes its values.
    void Follow()
    {
        if (registryIndex < 0) return;
        var m = DrawMaterial;
        if (userOf != m)
        {
            Unfollow();
            userOf = m;
            nextUser = m.firstUser;
            if (nextUser != null) nextUser.prevUser = this;
            m.firstUser = this;
        }
        slots[registryIndex].Take(m);
    }

    void Unfollow()
    {
        var m = userOf;
        if (m == null) return;
        if (prevUser != null) prevUser.nextUser = nextUser;
        else m.firstUser = nextUser;
        if (nextUser != null) nextUser.prevUser = prevUser;
        prevUser = nextUser = null;
        userOf = null;
    }
}
