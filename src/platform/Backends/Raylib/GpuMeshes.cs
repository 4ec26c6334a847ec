using System.Runtime.InteropServices;
using Raylib_cs;

namespace Lifebubble.Platform;

/// <summary>Per-instance data as the vertex shader reads it: the four rows of the mirrored model matrix and a colour.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct InstanceData
{
    public Matrix4x4 model;
    public Vector4 color;
    public static readonly int Size = Marshal.SizeOf<InstanceData>();
}

/// <summary>Meshes uploaded to the GPU, mirrored into drawing space, re-uploaded when their version changes.</summary>
internal sealed unsafe class GpuMeshes : IDisposable
{
    const int GlFloat = 0x1406;
    const int VertexFloats = 10; // position 3, normal 3, colour 4
    // Meshes nobody drew for this many frames are freed.
    const int IdleFramesBeforeUnload = 600;

    internal sealed class Entry
    {
        public uint vao, vbo, ebo;
        // A second vertex array over the same vertices with indices written each frame: a subset of the triangles.
        public uint subsetVao, subsetEbo;
        public int subsetCapacity;
        public int count;       // indices, or vertices when not indexed
        public bool indexed;
        public int version = -1;
        public bool broken;     // logged once, skipped until edited
        public long lastUsed;
    }

    readonly Dictionary<Mesh, Entry> entries = new(ReferenceEqualityComparer.Instance);
    float[] vertexScratch = new float[1024];
    ushort[] indexScratch = new ushort[1024];

    /// <summary>The uploaded form of the mesh with its vertex array bound, or null when it cannot be drawn.</summary>
    public Entry? Bind(Mesh mesh, long frame)
    {
        if (!entries.TryGetValue(mesh, out var e)) { e = new Entry(); entries.Add(mesh, e); }
        e.lastUsed = frame;
        if (e.version != mesh.Version) Upload(mesh, e);
        if (e.broken || e.vao == 0) return null;
        Rlgl.EnableVertexArray(e.vao);
        return e;
    }

    void Upload(Mesh mesh, Entry e)
    {
        Free(e);
        e.version = mesh.Version;
        e.broken = false;
        var problem = mesh.Problem();
        if (problem != null)
        {
            Log.Warning($"Mesh {mesh.name} is not drawn: {problem}.");
            e.broken = true;
            return;
        }
        var v = mesh.vertices;
        var n = mesh.normals;
        var c = mesh.colors;
        var t = mesh.triangles;
        if (t.Length == 0) { e.broken = true; return; }

        // Small meshes use 16-bit indices (what the instanced element draw takes); big ones are expanded.
        e.indexed = v.Length <= ushort.MaxValue;
        int vertexCount = e.indexed ? v.Length : t.Length;
        int floats = vertexCount * VertexFloats;
        if (vertexScratch.Length < floats) vertexScratch = new float[floats];
        for (int i = 0; i < vertexCount; i++)
        {
            int src = e.indexed ? i : t[FlippedCorner(i)];
            var p = Mirror.Point(v[src]);
            var nn = n.Length == v.Length ? Mirror.Point(n[src]) : Vector3.UnitY;
            var col = c != null && c.Length == v.Length ? c[src] : Color.white;
            int o = i * VertexFloats;
            vertexScratch[o] = p.X; vertexScratch[o + 1] = p.Y; vertexScratch[o + 2] = p.Z;
            vertexScratch[o + 3] = nn.X; vertexScratch[o + 4] = nn.Y; vertexScratch[o + 5] = nn.Z;
            vertexScratch[o + 6] = col.r; vertexScratch[o + 7] = col.g; vertexScratch[o + 8] = col.b; vertexScratch[o + 9] = col.a;
        }

        e.vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(e.vao);
        fixed (float* pv = vertexScratch)
            e.vbo = Rlgl.LoadVertexBuffer(pv, floats * sizeof(float), false);
        PointVertices();

        if (e.indexed)
        {
            if (indexScratch.Length < t.Length) indexScratch = new ushort[t.Length];
            for (int i = 0; i < t.Length; i++) indexScratch[i] = (ushort)t[FlippedCorner(i)];
            fixed (ushort* pi = indexScratch)
                e.ebo = Rlgl.LoadVertexBufferElement(pi, t.Length * sizeof(ushort), false);
            e.count = t.Length;
        }
        else e.count = vertexCount;
        Rlgl.DisableVertexArray();
    }

    /// <summary>The mesh with only the given triangles (indices in the uploaded corner order), its subset vertex
    /// array bound; null when it cannot be drawn that way (not indexed, or broken).</summary>
    public Entry? BindSubset(Mesh mesh, long frame, ReadOnlySpan<ushort> indices)
    {
        var e = Bind(mesh, frame);
        if (e == null || !e.indexed || indices.Length == 0) return null;
        if (e.subsetVao == 0)
        {
            e.subsetVao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(e.subsetVao);
            Rlgl.EnableVertexBuffer(e.vbo);
            PointVertices();
        }
        else Rlgl.EnableVertexArray(e.subsetVao);
        if (indices.Length > e.subsetCapacity)
        {
            if (e.subsetEbo != 0) Rlgl.UnloadVertexBuffer(e.subsetEbo);
            e.subsetCapacity = Math.Max(indices.Length, Math.Max(4096, e.subsetCapacity * 2));
            // Bound while the array is, so the array draws from it.
            e.subsetEbo = Rlgl.LoadVertexBufferElement(null, e.subsetCapacity * sizeof(ushort), true);
        }
        fixed (ushort* p = indices) Rlgl.UpdateVertexBufferElements(e.subsetEbo, p, indices.Length * sizeof(ushort), 0);
        return e;
    }

    /// <summary>The bound vertex array reads position, normal and colour from the bound vertex buffer.</summary>
    static void PointVertices()
    {
        int stride = VertexFloats * sizeof(float);
        Rlgl.SetVertexAttribute(Shaders.Position, 3, GlFloat, false, stride, 0);
        Rlgl.EnableVertexAttribute(Shaders.Position);
        Rlgl.SetVertexAttribute(Shaders.Normal, 3, GlFloat, false, stride, 3 * sizeof(float));
        Rlgl.EnableVertexAttribute(Shaders.Normal);
        Rlgl.SetVertexAttribute(Shaders.VertexColor, 4, GlFloat, false, stride, 6 * sizeof(float));
        Rlgl.EnableVertexAttribute(Shaders.VertexColor);
    }

    /// <summary>Corner order (a, c, b): the mirror turns clockwise fronts counter-clockwise.</summary>
    static int FlippedCorner(int i) => (i % 3) switch { 1 => i + 1, 2 => i - 1, _ => i };

    /// <summary>Frees meshes that have not been drawn for a while (run-time meshes come and go).</summary>
    public void Sweep(long frame)
    {
        // Removed while enumerated (a dictionary allows it), so no list of them grows at a sweep.
        foreach (var pair in entries)
        {
            if (frame - pair.Value.lastUsed <= IdleFramesBeforeUnload) continue;
            Free(pair.Value);
            entries.Remove(pair.Key);
        }
    }

    static void Free(Entry e)
    {
        if (e.vao != 0) Rlgl.UnloadVertexArray(e.vao);
        if (e.vbo != 0) Rlgl.UnloadVertexBuffer(e.vbo);
        if (e.ebo != 0) Rlgl.UnloadVertexBuffer(e.ebo);
        if (e.subsetVao != 0) Rlgl.UnloadVertexArray(e.subsetVao);
        if (e.subsetEbo != 0) Rlgl.UnloadVertexBuffer(e.subsetEbo);
        e.vao = e.vbo = e.ebo = e.subsetVao = e.subsetEbo = 0;
        e.subsetCapacity = 0;
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) Free(e);
        entries.Clear();
    }
}
