namespace Lifebubble.Platform;

/// <summary>
/// Triangle geometry in local space. Triangles are wound clockwise when seen from their front side,
/// so the front normal of (a, b, c) is cross(b − a, c − a). After editing an array in place, assign it
/// again or call <see cref="MarkModified"/> so the drawing side uploads the change.
/// </summary>
public sealed class Mesh
{
    public string name;
    Vector3[] verts = Array.Empty<Vector3>();
    Vector3[] norms = Array.Empty<Vector3>();
    int[] tris = Array.Empty<int>();
    Vector2[]? uvs;
    Color[]? cols;

    /// <summary>Local bounds, kept up to date when vertices are assigned.</summary>
    public Vector3 boundsMin, boundsMax;

    /// <summary>Grows on every edit; the backend re-uploads when it differs from what it holds.</summary>
    public int Version { get; private set; }

    /// <summary>True for the shared primitives; editing one would change every object using it.</summary>
    public bool IsShared { get; private set; }

    public Mesh(string name = "Mesh") { this.name = name; }

    public Vector3[] vertices
    {
        get => verts;
        set { verts = value ?? Array.Empty<Vector3>(); RecalculateBounds(); MarkModified(); }
    }

    public Vector3[] normals { get => norms; set { norms = value ?? Array.Empty<Vector3>(); MarkModified(); } }
    public int[] triangles { get => tris; set { tris = value ?? Array.Empty<int>(); MarkModified(); } }
    public Vector2[]? uv { get => uvs; set { uvs = value; MarkModified(); } }
    public Color[]? colors { get => cols; set { cols = value; MarkModified(); } }

    public int vertexCount => verts.Length;
    public Vector3 boundsCenter => (boundsMin + boundsMax) * 0.5f;
    public Vector3 boundsSize => boundsMax - boundsMin;

    public void MarkModified()
    {
        if (IsShared) Log.Warning($"Mesh {name} is a shared primitive; edit a Clone() instead.");
        Version++;
    }

    public void Clear()
    {
        verts = Array.Empty<Vector3>();
        norms = Array.Empty<Vector3>();
        tris = Array.Empty<int>();
        uvs = null;
        cols = null;
        boundsMin = boundsMax = Vector3.Zero;
        MarkModified();
    }

    public void RecalculateBounds()
    {
        if (verts.Length == 0) { boundsMin = boundsMax = Vector3.Zero; return; }
        var min = verts[0];
        var max = verts[0];
        for (int i = 1; i < verts.Length; i++) { min = Vector3.Min(min, verts[i]); max = Vector3.Max(max, verts[i]); }
        boundsMin = min;
        boundsMax = max;
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted average of its triangles' front normals.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[verts.Length];
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            int a = tris[i], b = tris[i + 1], c = tris[i + 2];
            if ((uint)a >= (uint)n.Length || (uint)b >= (uint)n.Length || (uint)c >= (uint)n.Length) continue;
            var face = Vector3.Cross(verts[b] - verts[a], verts[c] - verts[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++)
        {
            float len = n[i].Length();
            n[i] = len > 1e-12f ? n[i] / len : Vector3.UnitY;
        }
        normals = n;
    }

    /// <summary>An editable copy (primitives are shared, so copy them before editing).</summary>
    public Mesh Clone(string? newName = null)
    {
        var m = new Mesh(newName ?? name)
        {
            verts = (Vector3[])verts.Clone(),
            norms = (Vector3[])norms.Clone(),
            tris = (int[])tris.Clone(),
            uvs = (Vector2[]?)uvs?.Clone(),
            cols = (Color[]?)cols?.Clone(),
            boundsMin = boundsMin,
            boundsMax = boundsMax,
        };
        return m;
    }

    /// <summary>A mesh from vertices and triangles, with smooth normals and bounds computed.</summary>
    public static Mesh Create(string name, Vector3[] vertices, int[] triangles)
    {
        var m = new Mesh(name) { vertices = vertices, triangles = triangles };
        m.RecalculateNormals();
        return m;
    }

    /// <summary>Null when the mesh can be drawn, else why not (the backend logs it once and skips the mesh).</summary>
    internal string? Problem()
    {
        if (tris.Length % 3 != 0) return $"triangle list length {tris.Length} is not a multiple of 3";
        for (int i = 0; i < tris.Length; i++)
            if ((uint)tris[i] >= (uint)verts.Length) return $"triangle index {tris[i]} is outside {verts.Length} vertices";
        if (norms.Length != 0 && norms.Length != verts.Length) return $"{norms.Length} normals for {verts.Length} vertices";
        if (cols != null && cols.Length != 0 && cols.Length != verts.Length) return $"{cols.Length} colours for {verts.Length} vertices";
        return null;
    }

    // --- primitives -------------------------------------------------------------

    static Mesh? cube, sphere, cylinder, cone, capsule, plane, quad;

    /// <summary>Unit cube centred on the origin.</summary>
    public static Mesh Cube => cube ??= Primitives.Cube().Share();
    /// <summary>Sphere of diameter 1 centred on the origin.</summary>
    public static Mesh Sphere => sphere ??= WithRoundLevels(Primitives.Sphere().Share(), Primitives.Sphere);
    /// <summary>Cylinder of diameter 1 and height 2 (y from −1 to 1), the body of a unit capsule.</summary>
    public static Mesh Cylinder => cylinder ??= Primitives.Cylinder().Share();
    /// <summary>Cone of base diameter 1 and height 1, centred: base at y = −0.5, tip at y = 0.5.</summary>
    public static Mesh Cone => cone ??= Primitives.Cone().Share();
    /// <summary>Capsule of diameter 1 and height 2 along y, centred.</summary>
    public static Mesh Capsule => capsule ??= WithRoundLevels(Primitives.Capsule().Share(), Primitives.Capsule);
    /// <summary>10 × 10 plane on XZ facing +Y, centred, in 10 × 10 cells.</summary>
    public static Mesh Plane => plane ??= Primitives.Plane().Share();
    /// <summary>1 × 1 quad on XY facing −Z (towards a default camera), centred.</summary>
    public static Mesh Quad => quad ??= Primitives.Quad().Share();

    Mesh Share() { IsShared = true; return this; }

    // --- levels of detail ---------------------------------------------------------

    /// <summary>Coarser stand-ins for drawing when the mesh is small on screen, with the segments round each; only
    /// the round primitives have them.</summary>
    internal Mesh[]? lods;
    internal int[]? lodSegments;

    static Mesh WithRoundLevels(Mesh finest, Func<int, string, Mesh> build)
    {
        var levels = Primitives.RoundLevels;
        finest.lods = new Mesh[levels.Length];
        finest.lodSegments = levels;
        finest.lods[0] = finest;
        for (int i = 1; i < levels.Length; i++) finest.lods[i] = build(levels[i], $"{finest.name} LOD{i}").Share();
        return finest;
    }

    /// <summary>The mesh to draw for an object whose silhouette is about <paramref name="radiusPixels"/> in radius:
    /// the coarsest level whose polygon stays within half a pixel of the true outline (sagitta r(1 − cos π/n) ≈
    /// r π² / 2n² ≤ 0.5 gives n ≥ π √r).</summary>
    internal Mesh ForScreenRadius(float radiusPixels)
    {
        if (lods == null) return this;
        float needed = MathF.PI * MathF.Sqrt(MathF.Max(radiusPixels, 0f));
        for (int i = lods.Length - 1; i > 0; i--)
            if (lodSegments![i] >= needed) return lods[i];
        return this;
    }
}
