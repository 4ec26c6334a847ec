/*
 * Turns scene colliders into a grid of walkable cells, in two stages joined by a list of
 * world-space snapshots. Collect comes first, on the main thread, because it reads live colliders
 * and transforms; Build then only reads the snapshots, so one list can serve several walker
 * settings. Build sizes a Heightfield and Rasterise feeds it column by column through
 * Heightfield.Add, which keeps a column's spans sorted and apart. Finish relies on that order to
 * take the next span's bottom as the ceiling, then numbers, links, shrinks and renumbers the cells
 * for the NavGrid. Cells are numbered column by column (column = z * width + x), with four
 * neighbour slots per cell and -1 for no neighbour.
 */
namespace Lifebubble.Platform;

internal enum NavSourceShape : byte { Box, Mesh, Sphere, Capsule }

/// <summary>One collider as the bake sees it, copied into world space on the main thread so the bake itself can
/// run anywhere.</summary>
internal sealed class NavMeshBuildSource
{
    public NavSourceShape shape;
    public byte area;
    // Box: centre, unit axes and half extents along them. Sphere: centre and radius. Capsule: a, b and radius.
    public Vector3 center, axisX, axisY, axisZ, half;
    public Vector3 a, b;
    public float radius;
    // Mesh: three world-space corners per triangle.
    public Vector3[]? triangles;
    /// <summary>
    /// May be smaller than triangles.Length / 3, because Snapshot skips triangles with bad indices
    /// and leaves the tail of the array unused. Loop to this count, not to the array's length.
    /// </summary>
    public int triangleCount;
    /// <summary>
    /// World-space bounds. Build folds them into the grid's extent and Rasterise takes its cell
    /// range from them, so a box that is too small would cut the shape off.
    /// </summary>
    public Vector3 min, max;
}

/// <summary>Turns colliders into the walkable grid: every source is rasterised into solid spans per column, the
/// tops with room above them and a gentle enough slope become cells, neighbours connect over steps, and the
/// walkable area is shrunk by the walker's radius.</summary>
internal static class NavMeshBuilder
{
    /// <summary>
    /// Bounds the head array at 4096 × 4096 columns; Build coarsens the cells to stay near this
    /// limit instead of giving up.
    /// </summary>
    const int MaxCellsPerSide = 4096;
    // A mesh is a skin, not a solid: its triangles stand for a span this thick.
    const float SkinThickness = 0.1f;
    // Two tops this close are one surface.
    const float SameTop = 0.01f;

    // --- gathering (main thread) ----------------------------------------------------------------

    /// <summary>Copies the enabled, solid colliders under the roots whose layer is in the mask, honouring modifiers.</summary>
    public static void Collect(IReadOnlyList<GameObject> roots, int layerMask, int defaultArea, List<NavMeshBuildSource> into,
        List<Collider> scratch)
    {
        for (int r = 0; r < roots.Count; r++)
        {
            var root = roots[r];
            if (!root.Exists() || !root.activeInHierarchy) continue;
            scratch.Clear();
            root.GetComponentsInChildren(scratch);
            for (int i = 0; i < scratch.Count; i++)
            {
                var c = scratch[i];
                if (c.isDestroyed || !c.enabled || c.isTrigger) continue;
                var go = c.gameObject;
                // The mask holds one bit per layer: layer 3 is tested against 1 << 3 = 8.
                if ((layerMask & (1 << go.layer)) == 0) continue;
                int area = defaultArea;
                var modifier = NavMeshModifier.For(c.transform);
                if (modifier != null)
                {
                    if (modifier.ignoreFromBuild) continue;
                    if (modifier.overrideArea) area = modifier.area;
                }
                if (area == NavMesh.NotWalkableArea) continue;
                var src = Snapshot(c, area);
                if (src != null) into.Add(src);
            }
        }
    }

    /// <summary>
    /// Returns null when the collider has no usable volume or surface, or is of a kind not handled
    /// here; Collect then leaves it out.
    /// </summary>
    static NavMeshBuildSource? Snapshot(Collider c, int area)
    {
        var m = c.transform.localToWorldMatrix;
        // The clamp keeps the area within 0 to 31 before it is narrowed to a byte, so an
        // out-of-range number can't wrap round to another area.
        var src = new NavMeshBuildSource { area = (byte)Math.Clamp(area, 0, 31) };
        switch (c)
        {
            case BoxCollider box:
            {
                src.shape = NavSourceShape.Box;
                src.center = Vector3.Transform(box.center, m);
                // Transforming a whole edge as a direction gives rotation and scale at once: the
                // length becomes the world size and the direction the axis. A size of 2 under a
                // scale of 3 gives length 6, so a half extent of 3.
                var ax = Vector3.TransformNormal(new Vector3(box.size.X, 0, 0), m);
                var ay = Vector3.TransformNormal(new Vector3(0, box.size.Y, 0), m);
                var az = Vector3.TransformNormal(new Vector3(0, 0, box.size.Z), m);
                src.half = new Vector3(ax.Length(), ay.Length(), az.Length()) * 0.5f;
                src.axisX = Vec3.Normalized(ax);
                src.axisY = Vec3.Normalized(ay);
                src.axisZ = Vec3.Normalized(az);
                // A box that is flat along some axis has no direction for it, and BoxColumn needs
                // three real axes, so it is dropped.
                if (src.axisX == Vector3.Zero || src.axisY == Vector3.Zero || src.axisZ == Vector3.Zero) return null;
                // World bounds of a turned box: each half extent adds its share to X, Y and Z. For
                // a box turned 45° about Y with halves of 1, X reaches 0.707 + 0.707 = 1.414.
                var ext = Vector3.Abs(src.axisX) * src.half.X + Vector3.Abs(src.axisY) * src.half.Y + Vector3.Abs(src.axisZ) * src.half.Z;
                src.min = src.center - ext;
                src.max = src.center + ext;
                break;
            }
            case MeshCollider mesh:
            {
                var v = mesh.vertices;
                var t = mesh.triangles;
                if (v == null || t == null || v.Length == 0 || t.Length < 3) return null;
                src.shape = NavSourceShape.Mesh;
                // Integer division drops an incomplete last triple: 10 indices give room for 9
                // corners.
                var tris = new Vector3[t.Length / 3 * 3];
                int n = 0;
                var lo = new Vector3(float.MaxValue);
                var hi = new Vector3(float.MinValue);
                for (int i = 0; i + 2 < t.Length; i += 3)
                {
                    // Casting to uint turns a negative index into a huge one, so one comparison
                    // covers both ends. The triangle is skipped whole, before a corner is written,
                    // which keeps n a multiple of 3.
                    if ((uint)t[i] >= (uint)v.Length || (uint)t[i + 1] >= (uint)v.Length || (uint)t[i + 2] >= (uint)v.Length) continue;
                    for (int k = 0; k < 3; k++)
                    {
                        var p = Vector3.Transform(v[t[i + k]], m);
                        tris[n++] = p;
                        lo = Vector3.Min(lo, p);
                        hi = Vector3.Max(hi, p);
                    }
                }
                if (n == 0) return null;
                src.triangles = tris;
                src.triangleCount = n / 3;
                src.min = lo;
                src.max = hi;
                break;
            }
            case SphereCollider sphere:
            {
                src.shape = NavSourceShape.Sphere;
                src.center = Vector3.Transform(sphere.center, m);
                // A sphere stays a sphere under uneven scale, so the largest axis sets the radius:
                // scale (1, 2, 1) doubles it.
                var s = Vector3.Abs(c.transform.lossyScale);
                src.radius = sphere.radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
                src.min = src.center - new Vector3(src.radius);
                src.max = src.center + new Vector3(src.radius);
                break;
            }
            case CapsuleCollider capsule:
            {
                src.shape = NavSourceShape.Capsule;
                var s = Vector3.Abs(c.transform.lossyScale);
                // Direction 0 is X and 2 is Z; other values fall to Y. The two switches below must
                // use the same mapping, so that length scales along the axis and radius across it.
                var axis = capsule.direction switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => Vector3.UnitY };
                float axisScale = capsule.direction switch { 0 => s.X, 2 => s.Z, _ => s.Y };
                float radialScale = capsule.direction switch { 0 => MathF.Max(s.Y, s.Z), 2 => MathF.Max(s.X, s.Y), _ => MathF.Max(s.X, s.Z) };
                src.radius = capsule.radius * radialScale;
                // The height includes both round caps, so the radius comes off to leave the inner
                // segment: height 2 and radius 0.5 give 0.5 each way from the centre. A capsule
                // shorter than its caps clamps to 0 and becomes a sphere with a equal to b.
                float halfSegment = MathF.Max(0f, capsule.height * axisScale * 0.5f - src.radius);
                var worldAxis = Vec3.Normalized(Vector3.TransformNormal(axis, m));
                var centre = Vector3.Transform(capsule.center, m);
                src.a = centre - worldAxis * halfSegment;
                src.b = centre + worldAxis * halfSegment;
                src.min = Vector3.Min(src.a, src.b) - new Vector3(src.radius);
                src.max = Vector3.Max(src.a, src.b) + new Vector3(src.radius);
                break;
            }
            default:
                return null;
        }
        // One NaN or infinite bound would spoil the extent that Build folds over all sources, and
        // with it the size of the grid.
        if (!IsFinite(src.min) || !IsFinite(src.max)) return null;
        return src;
    }

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    // --- baking (any thread) --------------------------------------------------------------------

    /// <summary>Spans of solid per column, kept sorted from the bottom and merged where they touch.</summary>
    sealed class Heightfield
    {
        public int width, depth;
        public float originX, originZ, cs;
        /// <summary>
        /// First span of each column, or -1 for an empty column. From there snext leads upwards to
        /// the next higher span and ends with -1.
        /// </summary>
        public int[] head = Array.Empty<int>();
        public float[] smin = new float[1024], smax = new float[1024];
        public byte[] sarea = new byte[1024];
        public bool[] swalk = new bool[1024];
        public int[] snext = new int[1024];
        /// <summary>
        /// count is the number of slots handed out so far, including those since freed; free is the
        /// first slot of the free list, which is chained through snext as well.
        /// </summary>
        public int count, free = -1;

        /// <summary>
        /// Reuses a freed slot before taking a new one. Growing replaces the arrays, so callers
        /// must go through the fields and not hold an array across this call.
        /// </summary>
        int NewSpan()
        {
            if (free >= 0) { int f = free; free = snext[f]; return f; }
            if (count == smin.Length)
            {
                int n = count * 2;
                Array.Resize(ref smin, n); Array.Resize(ref smax, n); Array.Resize(ref sarea, n);
                Array.Resize(ref swalk, n); Array.Resize(ref snext, n);
            }
            return count++;
        }

        /// <summary>
        /// Inserts a span from min to max, swallowing those it meets. Afterwards the column is
        /// sorted and has a real gap between neighbours, which Finish needs to measure headroom.
        /// Overlapping sources may come in any order, since each merge widens the new span before
        /// the walk goes on.
        /// </summary>
        public void Add(int col, float min, float max, byte area, bool walk)
        {
            int prev = -1, cur = head[col];
            while (cur >= 0)
            {
                // Spans that merely touch are merged too, as the test is strict. A crate whose
                // bottom is at 0 on a floor whose top is at 0 becomes one solid, and the floor
                // beneath it yields no cell.
                if (smin[cur] > max) break;
                if (smax[cur] < min) { prev = cur; cur = snext[cur]; continue; }
                // Overlap: the merged span keeps the look of whichever top is higher.
                if (smin[cur] < min) min = smin[cur];
                // With a new span 0.5 to 2 over an old one 0 to 1, neither branch applies and the
                // result is 0 to 2 with the new area. An old top of 3 would win instead. Tops
                // within 0.01 are a tie: walkable beats not walkable, then the higher area number
                // wins, so the order of sources matters little.
                if (smax[cur] > max + SameTop) { max = smax[cur]; area = sarea[cur]; walk = swalk[cur]; }
                else if (smax[cur] >= max - SameTop)
                {
                    if (smax[cur] > max) max = smax[cur];
                    if (swalk[cur] && !walk) { walk = true; area = sarea[cur]; }
                    else if (swalk[cur] == walk && sarea[cur] > area) area = sarea[cur];
                }
                // The next index has to be read first, because the line after it reuses the same
                // link for the free list.
                int next = snext[cur];
                snext[cur] = free;
                free = cur;
                if (prev >= 0) snext[prev] = next; else head[col] = next;
                cur = next;
            }
            int s = NewSpan();
            smin[s] = min; smax[s] = max; sarea[s] = area; swalk[s] = walk;
            snext[s] = cur;
            if (prev >= 0) snext[prev] = s; else head[col] = s;
        }
    }

    /// <summary>Bakes the sources into a grid for one walker type. Runs on any thread; touches no scene object.</summary>
    public static NavGrid Build(NavMeshBuildSettings settings, List<NavMeshBuildSource> sources, Bounds? volume)
    {
        // NaN fails the comparison and infinity the second test, so both fall back to 0.25, as
        // does a size of 0.01 or less.
        float cs = settings.cellSize > 0.01f && float.IsFinite(settings.cellSize) ? settings.cellSize : 0.25f;
        if (sources.Count == 0) return NavGrid.Empty(cs);

        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        foreach (var s in sources) { lo = Vector3.Min(lo, s.min); hi = Vector3.Max(hi, s.max); }
        if (volume is Bounds v)
        {
            // The volume only narrows the extent, it can't widen it. Sources reaching past the
            // edge are cut there by CellRange.
            lo = Vector3.Max(lo, v.min);
            hi = Vector3.Min(hi, v.max);
            if (lo.X >= hi.X || lo.Z >= hi.Z) return NavGrid.Empty(cs);
        }
        // The extra cell covers the far edge: 10 units at 0.25 give 40 + 1 = 41 cells.
        int w = (int)MathF.Ceiling((hi.X - lo.X) / cs) + 1;
        int d = (int)MathF.Ceiling((hi.Z - lo.Z) / cs) + 1;
        if (w > MaxCellsPerSide || d > MaxCellsPerSide)
        {
            // Dividing by one less than the limit leaves room for that extra cell. The new size
            // must be set before w and d are worked out again and before the heightfield stores
            // it.
            float need = MathF.Max(hi.X - lo.X, hi.Z - lo.Z) / (MaxCellsPerSide - 1);
            Log.Warning($"The walkable area {hi.X - lo.X:0}×{hi.Z - lo.Z:0} is too big for cells of {cs}; using cells of {need:0.###}.");
            cs = need;
            w = (int)MathF.Ceiling((hi.X - lo.X) / cs) + 1;
            d = (int)MathF.Ceiling((hi.Z - lo.Z) / cs) + 1;
        }

        var hf = new Heightfield { width = w, depth = d, originX = lo.X, originZ = lo.Z, cs = cs, head = new int[w * d] };
        // A new array holds zeros, and 0 is a valid span index, so the columns must be marked
        // empty before the first Add.
        Array.Fill(hf.head, -1);
        // Slopes are compared as the up-component of a unit normal, so a larger value is flatter.
        // A limit of 45° gives 0.7071 - 0.0001 = 0.7070, and the small slack lets a surface at
        // exactly the limit pass despite rounding.
        float cosSlope = MathF.Cos(Math.Clamp(settings.agentSlope, 0f, 90f) * MathF.PI / 180f) - 1e-4f;
        foreach (var s in sources) Rasterise(hf, s, cosSlope);

        return Finish(hf, settings);
    }

    /// <summary>
    /// Gives inclusive ranges clipped to the grid. With origin 0 and cells of 0.25, a shape from
    /// 0.3 to 0.9 gets cells 1 to 3, with centres at 0.375 to 0.875. One from 0.4 to 0.6 gets x0 =
    /// 2 and x1 = 1, which callers must read as empty: a shape that covers no cell centre leaves no
    /// trace.
    /// </summary>
    static void CellRange(Heightfield hf, Vector3 min, Vector3 max, out int x0, out int x1, out int z0, out int z1)
    {
        // Cells whose centres fall inside [min, max].
        x0 = Math.Max(0, (int)MathF.Ceiling((min.X - hf.originX) / hf.cs - 0.5f));
        x1 = Math.Min(hf.width - 1, (int)MathF.Floor((max.X - hf.originX) / hf.cs - 0.5f));
        z0 = Math.Max(0, (int)MathF.Ceiling((min.Z - hf.originZ) / hf.cs - 0.5f));
        z1 = Math.Min(hf.depth - 1, (int)MathF.Floor((max.Z - hf.originZ) / hf.cs - 0.5f));
    }

    static void Rasterise(Heightfield hf, NavMeshBuildSource s, float cosSlope)
    {
        CellRange(hf, s.min, s.max, out int x0, out int x1, out int z0, out int z1);
        if (x0 > x1 || z0 > z1) return;
        float cs = hf.cs;
        switch (s.shape)
        {
            case NavSourceShape.Box:
                for (int z = z0; z <= z1; z++)
                {
                    float pz = hf.originZ + (z + 0.5f) * cs;
                    for (int x = x0; x <= x1; x++)
                    {
                        float px = hf.originX + (x + 0.5f) * cs;
                        if (BoxColumn(s, px, pz, out float y0, out float y1, out float ny))
                            hf.Add(z * hf.width + x, y0, y1, s.area, ny >= cosSlope);
                    }
                }
                break;
            case NavSourceShape.Sphere:
                for (int z = z0; z <= z1; z++)
                {
                    float dz = hf.originZ + (z + 0.5f) * cs - s.center.Z;
                    for (int x = x0; x <= x1; x++)
                    {
                        float dx = hf.originX + (x + 0.5f) * cs - s.center.X;
                        float h2 = s.radius * s.radius - dx * dx - dz * dz;
                        if (h2 < 0f) continue;
                        float h = MathF.Sqrt(h2);
                        // At the top of the line h / radius is the normal's up-component. With
                        // radius 1 and a cell 0.6 from the centre, h is 0.8, which passes a 45°
                        // limit.
                        hf.Add(z * hf.width + x, s.center.Y - h, s.center.Y + h, s.area, h / s.radius >= cosSlope);
                    }
                }
                break;
            case NavSourceShape.Capsule:
                for (int z = z0; z <= z1; z++)
                {
                    float pz = hf.originZ + (z + 0.5f) * cs;
                    for (int x = x0; x <= x1; x++)
                    {
                        float px = hf.originX + (x + 0.5f) * cs;
                        if (CapsuleColumn(s, px, pz, out float y0, out float y1, out float ny))
                            hf.Add(z * hf.width + x, y0, y1, s.area, ny >= cosSlope);
                    }
                }
                break;
            case NavSourceShape.Mesh:
                RasteriseMesh(hf, s, cosSlope);
                break;
        }
    }

    /// <summary>
    /// Samples each triangle at the cell centres it covers. The corner order decides which side is
    /// up: a triangle facing down has a negative ny, so it still adds a span that blocks but isn't
    /// walkable at its own top.
    /// </summary>
    static void RasteriseMesh(Heightfield hf, NavMeshBuildSource s, float cosSlope)
    {
        var t = s.triangles!;
        float cs = hf.cs;
        for (int i = 0; i < s.triangleCount; i++)
        {
            var a = t[i * 3];
            var b = t[i * 3 + 1];
            var c = t[i * 3 + 2];
            var n = Vector3.Cross(b - a, c - a);
            float len = n.Length();
            // Corners in a line or on one spot have no normal, and the division below would fail.
            if (len < 1e-9f) continue;
            float ny = n.Y / len;
            CellRange(hf, Vector3.Min(a, Vector3.Min(b, c)), Vector3.Max(a, Vector3.Max(b, c)), out int x0, out int x1, out int z0, out int z1);
            if (x0 > x1 || z0 > z1) continue;
            // Barycentric weights in the ground plane.
            float det = (b.Z - c.Z) * (a.X - c.X) + (c.X - b.X) * (a.Z - c.Z);
            if (MathF.Abs(det) < 1e-12f) continue; // a wall seen edge-on from above
            float inv = 1f / det;
            bool walk = ny >= cosSlope;
            for (int z = z0; z <= z1; z++)
            {
                float pz = hf.originZ + (z + 0.5f) * cs;
                for (int x = x0; x <= x1; x++)
                {
                    float px = hf.originX + (x + 0.5f) * cs;
                    float w0 = ((b.Z - c.Z) * (px - c.X) + (c.X - b.X) * (pz - c.Z)) * inv;
                    float w1 = ((c.Z - a.Z) * (px - c.X) + (a.X - c.X) * (pz - c.Z)) * inv;
                    float w2 = 1f - w0 - w1;
                    // The slack lets a centre lying on a shared edge count for both triangles.
                    // Without it rounding could lose the centre to both and leave a hole in the
                    // floor; a double hit is merged by Add.
                    const float e = -1e-5f;
                    if (w0 < e || w1 < e || w2 < e) continue;
                    float y = w0 * a.Y + w1 * b.Y + w2 * c.Y;
                    hf.Add(z * hf.width + x, y - SkinThickness, y, s.area, walk);
                }
            }
        }
    }

    /// <summary>Where the vertical line through (x, z) runs inside the box, and the up-component of the top face's normal.</summary>
    static bool BoxColumn(NavMeshBuildSource s, float x, float z, out float y0, out float y1, out float topNormalY)
    {
        // Starts with the whole vertical line, which the three slabs then narrow in turn.
        y0 = float.MinValue; y1 = float.MaxValue; topNormalY = 1f;
        var rel = new Vector3(x - s.center.X, -s.center.Y, z - s.center.Z);
        // Along each axis: |dot(rel, axis) + y * axis.Y| ≤ half.
        if (!Slab(Vector3.Dot(rel, s.axisX), s.axisX.Y, s.half.X, ref y0, ref y1, ref topNormalY)) return false;
        if (!Slab(Vector3.Dot(rel, s.axisY), s.axisY.Y, s.half.Y, ref y0, ref y1, ref topNormalY)) return false;
        if (!Slab(Vector3.Dot(rel, s.axisZ), s.axisZ.Y, s.half.Z, ref y0, ref y1, ref topNormalY)) return false;
        // The outer tests reject a column that no slab has bounded, so the starting extremes can't
        // reach the heightfield.
        return y0 <= y1 && y0 > float.MinValue && y1 < float.MaxValue;
    }

    /// <summary>
    /// Clips the line to the space between two opposite faces. For a centre at height 2 and half
    /// 0.5 on an upright axis, offset is -2 and slope 1, giving 1.5 to 2.5. The slab with the
    /// lowest upper limit is where the line leaves the box, so its slope becomes the top's normal.
    /// False means the line misses the box.
    /// </summary>
    static bool Slab(float offset, float slope, float half, ref float y0, ref float y1, ref float topNormalY)
    {
        // The axis is level, so height doesn't change the distance along it: the line is wholly
        // inside or wholly outside, and dividing by the slope would blow up.
        if (MathF.Abs(slope) < 1e-6f) return MathF.Abs(offset) <= half;
        float a = (-half - offset) / slope, b = (half - offset) / slope;
        if (a > b) (a, b) = (b, a);
        if (a > y0) y0 = a;
        if (b < y1) { y1 = b; topNormalY = MathF.Abs(slope); }
        return true;
    }

    /// <summary>
    /// Joins the heights covered by the two end spheres and the cylinder between them. A capsule is
    /// convex, so a vertical line meets it in one stretch, and the lowest and highest values found
    /// are enough.
    /// </summary>
    static bool CapsuleColumn(NavMeshBuildSource s, float x, float z, out float y0, out float y1, out float topNormalY)
    {
        // The range starts inside out, so the first hit replaces both ends and y0 > y1 still means
        // no hit at the end.
        y0 = float.MaxValue; y1 = float.MinValue; topNormalY = 1f;
        float r = s.radius;
        SphereColumn(s.a, r, x, z, ref y0, ref y1);
        SphereColumn(s.b, r, x, z, ref y0, ref y1);
        var axis = s.b - s.a;
        float length = axis.Length();
        if (length > 1e-6f)
        {
            var u = axis / length;
            var w0 = new Vector3(x - s.a.X, -s.a.Y, z - s.a.Z);
            float wu = Vector3.Dot(w0, u);
            // |perp(y)|² ≤ r² with w(y) = w0 + y·up, a quadratic in y.
            float qa = 1f - u.Y * u.Y, qb = 2f * (w0.Y - wu * u.Y), qc = w0.LengthSquared() - wu * wu - r * r;
            float lo, hi;
            bool any = true;
            // An upright axis makes the quadratic vanish: the distance from the axis is the same
            // at all heights. The column is then wholly in or out, and the segment clip below
            // supplies the ends.
            if (qa < 1e-6f) { lo = float.MinValue; hi = float.MaxValue; any = qc <= 0f; }
            else
            {
                float disc = qb * qb - 4f * qa * qc;
                if (disc < 0f) { lo = hi = 0f; any = false; }
                else
                {
                    float sq = MathF.Sqrt(disc);
                    lo = (-qb - sq) / (2f * qa);
                    hi = (-qb + sq) / (2f * qa);
                }
            }
            if (any && MathF.Abs(u.Y) > 1e-6f)
            {
                // The projection on the axis must lie within the segment.
                float ta = (0f - wu) / u.Y, tb = (length - wu) / u.Y;
                if (ta > tb) (ta, tb) = (tb, ta);
                lo = MathF.Max(lo, ta);
                hi = MathF.Min(hi, tb);
            }
            else if (any && (wu < 0f || wu > length)) any = false;
            if (any && lo <= hi) { y0 = MathF.Min(y0, lo); y1 = MathF.Max(y1, hi); }
        }
        if (y0 > y1) return false;
        // The top's normal points from the nearest axis point to the top.
        var top = new Vector3(x, y1, z);
        var closest = ClosestOnSegment(s.a, s.b, top);
        var n = Vec3.Normalized(top - closest);
        // The normal is zero when the top lies on the segment itself, as with a radius of 0; it
        // then counts as facing up.
        topNormalY = n == Vector3.Zero ? 1f : n.Y;
        return true;
    }

    /// <summary>
    /// Widens y0 and y1 to take in the sphere, and leaves them as they are when the line misses it.
    /// </summary>
    static void SphereColumn(Vector3 c, float r, float x, float z, ref float y0, ref float y1)
    {
        float dx = x - c.X, dz = z - c.Z;
        float h2 = r * r - dx * dx - dz * dz;
        if (h2 < 0f) return;
        float h = MathF.Sqrt(h2);
        y0 = MathF.Min(y0, c.Y - h);
        y1 = MathF.Max(y1, c.Y + h);
    }

    static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float l2 = ab.LengthSquared();
        // With both ends on one spot the division below would be by nearly zero, so either end
        // will do.
        if (l2 < 1e-12f) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / l2, 0f, 1f);
        return a + ab * t;
    }

    // --- from spans to cells --------------------------------------------------------------------

    static NavGrid Finish(Heightfield hf, NavMeshBuildSettings settings)
    {
        int w = hf.width, d = hf.depth, cols = w * d;
        float cs = hf.cs;
        // The lower limits keep headroom positive and a step from being negative, whatever the
        // settings hold.
        float height = MathF.Max(settings.agentHeight, 0.01f);
        float climb = MathF.Max(settings.agentClimb, 0f);

        // Candidate cells: walkable tops with room for the walker above them.
        var colStart = new int[cols + 1];
        int n = 0;
        for (int c = 0; c < cols; c++)
        {
            colStart[c] = n;
            for (int s = hf.head[c]; s >= 0; s = hf.snext[s])
            {
                int next = hf.snext[s];
                float ceiling = next >= 0 ? hf.smin[next] : float.MaxValue;
                if (hf.swalk[s] && ceiling - hf.smax[s] >= height) n++;
            }
        }
        colStart[cols] = n;
        var y = new float[n];
        var area = new byte[n];
        var ceil = new float[n];
        var col = new int[n];
        int k = 0;
        for (int c = 0; c < cols; c++)
            for (int s = hf.head[c]; s >= 0; s = hf.snext[s])
            {
                int next = hf.snext[s];
                float ceiling = next >= 0 ? hf.smin[next] : float.MaxValue;
                // Must be the exact opposite of the counting test above, or k would run past the
                // arrays or out of step with colStart.
                if (!hf.swalk[s] || ceiling - hf.smax[s] < height) continue;
                y[k] = hf.smax[s]; area[k] = hf.sarea[s]; ceil[k] = ceiling; col[k] = c;
                k++;
            }

        var nbr = new int[n * 4];
        Connect(w, d, colStart, y, ceil, col, nbr, climb, height);

        // Shrink by the walker's radius: distance (in cells) from each cell's centre to the nearest missing cell.
        var dist = new float[n];
        const float Far = 1e9f;
        for (int i = 0; i < n; i++)
        {
            // A cell lacking any of its four neighbours lies one step from a missing cell. The
            // others start far off and are lowered by the two sweeps.
            bool edge = nbr[i * 4] < 0 || nbr[i * 4 + 1] < 0 || nbr[i * 4 + 2] < 0 || nbr[i * 4 + 3] < 0;
            dist[i] = edge ? 1f : Far;
        }
        const float Diag = 1.41421356f;
        // First sweep, in rising column order: the -x and -z neighbours and the diagonals beyond
        // them lie in lower columns, so their distances are already updated. A missing diagonal
        // counts as a hole 1.414 away.
        for (int c = 0; c < cols; c++)
            for (int i = colStart[c]; i < colStart[c + 1]; i++)
            {
                float best = dist[i];
                int l = nbr[i * 4 + 2], b = nbr[i * 4 + 3];
                if (l >= 0) { best = MathF.Min(best, dist[l] + 1f); int lb = nbr[l * 4 + 3]; best = MathF.Min(best, lb >= 0 ? dist[lb] + Diag : Diag); }
                if (b >= 0) { best = MathF.Min(best, dist[b] + 1f); int br = nbr[b * 4]; best = MathF.Min(best, br >= 0 ? dist[br] + Diag : Diag); }
                dist[i] = best;
            }
        // The second sweep runs backwards to carry distances from the +x and +z side. Both are
        // needed, since one alone sees the edges on two sides only.
        for (int c = cols - 1; c >= 0; c--)
            for (int i = colStart[c + 1] - 1; i >= colStart[c]; i--)
            {
                float best = dist[i];
                int r = nbr[i * 4], f = nbr[i * 4 + 1];
                if (r >= 0) { best = MathF.Min(best, dist[r] + 1f); int rf = nbr[r * 4 + 1]; best = MathF.Min(best, rf >= 0 ? dist[rf] + Diag : Diag); }
                if (f >= 0) { best = MathF.Min(best, dist[f] + 1f); int fl = nbr[f * 4 + 2]; best = MathF.Min(best, fl >= 0 ? dist[fl] + Diag : Diag); }
                dist[i] = best;
            }
        // The hole begins half a cell before its centre, hence the 0.5. A radius of 0.5 with cells
        // of 0.25 gives 2.499, so distances 1, 2 and 2.414 go and 3 stays. The small slack keeps a
        // cell at exactly the limit.
        float keepFrom = settings.agentRadius / cs + 0.5f - 1e-3f;
        var keep = new bool[n];
        for (int i = 0; i < n; i++) keep[i] = dist[i] >= keepFrom;

        // Drop patches too small to matter (the top of a rock).
        var region = new int[n];
        Array.Fill(region, -1);
        var stack = new int[Math.Max(n, 1)];
        var members = new List<int>();
        int minCells = Math.Max(1, settings.minRegionCells);
        for (int i = 0; i < n; i++)
        {
            if (!keep[i] || region[i] >= 0) continue;
            members.Clear();
            int top = 0;
            stack[top++] = i;
            region[i] = i;
            while (top > 0)
            {
                int cur = stack[--top];
                members.Add(cur);
                for (int dir = 0; dir < 4; dir++)
                {
                    int m = nbr[cur * 4 + dir];
                    if (m < 0 || !keep[m] || region[m] >= 0) continue;
                    // Labelling before the push means a cell enters the stack once, so n slots are
                    // enough.
                    region[m] = i;
                    stack[top++] = m;
                }
            }
            if (members.Count < minCells) foreach (var m in members) keep[m] = false;
        }

        // Compact the kept cells.
        var remap = new int[n];
        var newStart = new int[cols + 1];
        int count = 0;
        for (int c = 0; c < cols; c++)
        {
            newStart[c] = count;
            for (int i = colStart[c]; i < colStart[c + 1]; i++) remap[i] = keep[i] ? count++ : -1;
        }
        newStart[cols] = count;
        var fy = new float[count];
        var fa = new byte[count];
        var fc = new int[count];
        var fn = new int[count * 4];
        for (int i = 0; i < n; i++)
        {
            int j = remap[i];
            if (j < 0) continue;
            fy[j] = y[i]; fa[j] = area[i]; fc[j] = col[i];
            for (int dir = 0; dir < 4; dir++)
            {
                int m = nbr[i * 4 + dir];
                // A link to a dropped cell becomes -1, so the shrunken border reads as an edge in
                // the finished grid.
                fn[j * 4 + dir] = m >= 0 ? remap[m] : -1;
            }
        }
        var grid = new NavGrid(hf.originX, hf.originZ, cs, w, d, newStart, fy, fa, fc, fn, settings.agentTypeID);
        grid.PrepareJumps();
        return grid;
    }

    /// <summary>
    /// Directions 0 to 3 are +x, +z, -x and -z. Finish has these slot numbers written into its
    /// sweeps, so the order can't change here alone.
    /// </summary>
    static readonly int[] Dx = { 1, 0, -1, 0 };
    static readonly int[] Dz = { 0, 1, 0, -1 };

    /// <summary>
    /// Fills the four slots of each cell with the cell nearest in height in the adjoining column,
    /// or -1. Tops in one column are at least height apart, so a choice between two can arise only
    /// when climb is half of height or more.
    /// </summary>
    static void Connect(int w, int d, int[] colStart, float[] y, float[] ceil, int[] col, int[] nbr, float climb, float height)
    {
        for (int i = 0; i < y.Length; i++)
        {
            int c = col[i];
            int cx = c % w, cz = c / w;
            for (int dir = 0; dir < 4; dir++)
            {
                nbr[i * 4 + dir] = -1;
                int nx = cx + Dx[dir], nz = cz + Dz[dir];
                // The cast catches -1 as well as w or d, so links don't wrap round to the next row
                // at the grid's edge.
                if ((uint)nx >= (uint)w || (uint)nz >= (uint)d) continue;
                int nc = nz * w + nx;
                float best = float.MaxValue;
                for (int j = colStart[nc]; j < colStart[nc + 1]; j++)
                {
                    float dy = MathF.Abs(y[j] - y[i]);
                    if (dy > climb) continue;
                    // The walker must fit through the gap between the two cells.
                    if (MathF.Min(ceil[i], ceil[j]) - MathF.Max(y[i], y[j]) < height) continue;
                    if (dy < best) { best = dy; nbr[i * 4 + dir] = j; }
                }
            }
        }
    }
}
