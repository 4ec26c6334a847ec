namespace Lifebubble.Platform;

/// <summary>Draws a mesh at its object's transform with a material. Enabled renderers are listed in
/// <see cref="All"/>, which is what the frame's drawing walks.</summary>
public sealed class MeshRenderer : Behaviour
{
    public Mesh? mesh;
    Material? shared;
    // Whether `shared` is this renderer's own copy. Clones start without one and copy again on first use.
    [NotCopied] bool ownsMaterial;
    [NotCopied] internal int registryIndex = -1;
    public bool castShadow = true;

    static readonly List<MeshRenderer> registry = new();

    /// <summary>Every enabled renderer, in no particular order.</summary>
    public static IReadOnlyList<MeshRenderer> All => registry;

    /// <summary>The material as set, possibly shared with other renderers. Setting it drops any own copy.</summary>
    public Material? sharedMaterial
    {
        get => shared;
        set { shared = value; ownsMaterial = false; }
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

    internal void WorldBounds(out Vector3 centre, out Vector3 extents)
    {
        var m = transform.localToWorldMatrix;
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
    }

    protected internal override void OnDisabled()
    {
        int i = registryIndex;
        if (i < 0) return;
        // Swap-remove: pools switch renderers on and off all the time.
        int last = registry.Count - 1;
        if (i != last) { registry[i] = registry[last]; registry[i].registryIndex = i; }
        registry.RemoveAt(last);
        registryIndex = -1;
    }
}
