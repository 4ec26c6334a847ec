namespace Lifebubble.Platform;

/// <summary>
/// Shows the walkable area (one see-through mesh, its edges drawn brighter, one colour per area) and the agents'
/// paths (flat ribbons), switched on and off with a key. Two draws in all; nothing is built while hidden, the area
/// mesh only when the data in use changes, and the path ribbons reuse their arrays.
/// </summary>
public sealed class NavMeshDebugDraw : Behaviour
{
    const int MaxPathSegments = 512;
    const float Lift = 0.06f, PathLift = 0.12f, PathHalfWidth = 0.07f;

    public Key toggleKey = Key.F4;
    public bool visible;
    public bool showPaths = true;

    static readonly Color[] AreaColors =
    {
        new(0.1f, 0.7f, 1f, 0.45f),  // walkable ground
        new(1f, 0.3f, 0.3f, 0.38f),
        new(1f, 0.75f, 0.2f, 0.38f),
        new(0.7f, 0.4f, 1f, 0.38f),
        new(0.4f, 1f, 0.5f, 0.38f),
    };
    static readonly Color EdgeColor = new(0.9f, 1f, 1f, 0.75f);
    static readonly Color PathColor = new(1f, 0.9f, 0.15f, 0.9f);

    [NotCopied] MeshRenderer? areaRenderer, pathRenderer;
    [NotCopied] Mesh? areaMesh, pathMesh;
    [NotCopied] int builtVersion = -1;
    [NotCopied] int builtBakes = -1;
    [NotCopied] Vector3[]? pathVerts;
    [NotCopied] int[]? pathTris;
    [NotCopied] Vector3[]? pathNormals;
    [NotCopied] Color[]? pathColors;
    [NotCopied] int lastPathQuads;

    public int AreaVertexCount => areaMesh?.vertexCount ?? 0;

    protected internal override void OnCreated()
    {
        areaRenderer = Layer("Walkable Area", out areaMesh);
        pathRenderer = Layer("Agent Paths", out pathMesh);
    }

    MeshRenderer Layer(string label, out Mesh mesh)
    {
        var go = new GameObject(label, transform);
        var r = go.AddComponent<MeshRenderer>();
        mesh = new Mesh(label);
        r.mesh = mesh;
        r.sharedMaterial = new Material(label, ShaderKind.Transparent) { renderQueue = 10 };
        r.castShadow = false;
        r.enabled = false;
        return r;
    }

    protected internal override void OnFrame()
    {
        if (Input.GetKeyDown(toggleKey))
        {
            visible = !visible;
            Log.Info(visible ? "Showing the walkable area." : "Hiding the walkable area.");
        }
        Refresh();
    }

    /// <summary>Brings the drawing up to date with the switches and the data in use.</summary>
    public void Refresh()
    {
        if (areaRenderer == null || pathRenderer == null) return;
        areaRenderer.enabled = visible;
        pathRenderer.enabled = visible && showPaths;
        if (!visible) return;
        int bakes = 0;
        var live = NavMesh.World.live;
        for (int i = 0; i < live.Count; i++) bakes += live[i].data.BakeCount;
        if (builtVersion != NavMesh.Version || builtBakes != bakes)
        {
            builtVersion = NavMesh.Version;
            builtBakes = bakes;
            BuildArea();
        }
        if (showPaths) BuildPaths();
    }

    // --- the walkable area ------------------------------------------------------------------

    void BuildArea()
    {
        var verts = new List<Vector3>();
        var colors = new List<Color>();
        var live = NavMesh.World.live;
        for (int i = 0; i < live.Count; i++) AddGrid(live[i].data.grid, verts, colors);
        var tris = new int[verts.Count / 4 * 6];
        for (int q = 0; q < verts.Count / 4; q++)
        {
            int v = q * 4, t = q * 6;
            tris[t] = v; tris[t + 1] = v + 1; tris[t + 2] = v + 2;
            tris[t + 3] = v + 1; tris[t + 4] = v + 3; tris[t + 5] = v + 2;
        }
        var normals = new Vector3[verts.Count];
        Array.Fill(normals, Vector3.UnitY);
        var mesh = areaMesh!;
        mesh.Clear();
        mesh.vertices = verts.ToArray();
        mesh.normals = normals;
        mesh.colors = colors.ToArray();
        mesh.triangles = tris;
    }

    static bool IsEdge(NavGrid g, int n)
        => g.nbr[n * 4] < 0 || g.nbr[n * 4 + 1] < 0 || g.nbr[n * 4 + 2] < 0 || g.nbr[n * 4 + 3] < 0;

    /// <summary>Runs of cells along x with the same look and an even slope become one quad.</summary>
    static void AddGrid(NavGrid g, List<Vector3> verts, List<Color> colors)
    {
        float cs = g.cellSize;
        // Cells come column by column, row by row, so a run's first cell is met before the rest of it.
        var used = new bool[g.CellCount];
        for (int n = 0; n < g.CellCount; n++)
        {
            if (used[n]) continue;
            used[n] = true;
            int end = n, prev = -1;
            while (true)
            {
                int next = g.nbr[end * 4];
                if (next < 0 || used[next] || !Joins(g, end, next, prev)) break;
                prev = end;
                end = next;
                used[end] = true;
            }
            int c0 = g.col[n], c1 = g.col[end];
            float x0 = g.originX + (c0 % g.width) * cs, x1 = g.originX + (c1 % g.width + 1) * cs;
            float z0 = g.originZ + (c0 / g.width) * cs, z1 = z0 + cs;
            // Heights at the run's outer edges, continued from the cell centres.
            float slope = end != n ? (g.y[end] - g.y[n]) / ((c1 % g.width) - (c0 % g.width)) : 0f;
            float y0 = g.y[n] - slope * 0.5f + Lift, y1 = g.y[end] + slope * 0.5f + Lift;
            verts.Add(new Vector3(x0, y0, z0));
            verts.Add(new Vector3(x0, y0, z1));
            verts.Add(new Vector3(x1, y1, z0));
            verts.Add(new Vector3(x1, y1, z1));
            var colour = IsEdge(g, n) ? EdgeColor : AreaColors[g.area[n] % AreaColors.Length];
            for (int k = 0; k < 4; k++) colors.Add(colour);
        }
    }

    /// <summary>Whether cell b continues the run that reaches cell a (from the cell before a in the run, if any).</summary>
    static bool Joins(NavGrid g, int a, int b, int beforeA)
    {
        if (g.area[a] != g.area[b] || IsEdge(g, a) != IsEdge(g, b)) return false;
        float step = g.y[b] - g.y[a];
        float expected = beforeA >= 0 ? g.y[a] - g.y[beforeA] : step;
        return MathF.Abs(step - expected) < 0.01f && MathF.Abs(step) < 0.5f;
    }

    // --- paths --------------------------------------------------------------------------------

    void BuildPaths()
    {
        if (pathVerts == null)
        {
            pathVerts = new Vector3[MaxPathSegments * 4];
            pathNormals = new Vector3[MaxPathSegments * 4];
            pathColors = new Color[MaxPathSegments * 4];
            pathTris = new int[MaxPathSegments * 6];
            Array.Fill(pathNormals, Vector3.UnitY);
            Array.Fill(pathColors, PathColor);
            for (int q = 0; q < MaxPathSegments; q++)
            {
                int v = q * 4, t = q * 6;
                pathTris[t] = v; pathTris[t + 1] = v + 1; pathTris[t + 2] = v + 2;
                pathTris[t + 3] = v + 1; pathTris[t + 4] = v + 3; pathTris[t + 5] = v + 2;
            }
            var m = pathMesh!;
            m.vertices = pathVerts;
            m.normals = pathNormals;
            m.colors = pathColors;
            m.triangles = pathTris;
        }
        int quads = 0;
        var agents = NavMesh.Agents;
        for (int i = 0; i < agents.Count && quads < MaxPathSegments; i++)
        {
            var a = agents[i];
            if (!a.hasPath) continue;
            var p = a.path;
            var from = a.nextPosition;
            for (int k = FirstCornerAhead(a, p); k < p.cornerCount && quads < MaxPathSegments; k++)
            {
                var to = p.GetCorner(k);
                if (Ribbon(from, to, quads)) quads++;
                from = to;
            }
        }
        // Unused quads collapse to nothing.
        for (int q = quads; q < lastPathQuads; q++)
            for (int v = 0; v < 4; v++) pathVerts![q * 4 + v] = Vector3.Zero;
        if (quads > 0 || lastPathQuads > 0)
        {
            pathMesh!.vertices = pathVerts!;
        }
        lastPathQuads = quads;
    }

    static int FirstCornerAhead(NavMeshAgent a, NavMeshPath p)
    {
        // The corner the agent steers for; the ones before it are behind.
        var target = a.steeringTarget;
        for (int k = 0; k < p.cornerCount; k++)
            if (p.GetCorner(k) == target) return k;
        return 1;
    }

    bool Ribbon(Vector3 a, Vector3 b, int q)
    {
        var d = new Vector3(b.X - a.X, 0f, b.Z - a.Z);
        float len = d.Length();
        if (len < 1e-4f) return false;
        var side = new Vector3(-d.Z, 0f, d.X) / len * PathHalfWidth;
        var lift = new Vector3(0f, PathLift, 0f);
        int v = q * 4;
        var verts = pathVerts!;
        // Wound so the face points up whichever way the leg runs.
        var a0 = a - side + lift; var a1 = a + side + lift; var b0 = b - side + lift; var b1 = b + side + lift;
        if (Vector3.Cross(a1 - a0, b0 - a0).Y >= 0f) { verts[v] = a0; verts[v + 1] = a1; verts[v + 2] = b0; verts[v + 3] = b1; }
        else { verts[v] = a1; verts[v + 1] = a0; verts[v + 2] = b1; verts[v + 3] = b0; }
        return true;
    }
}
