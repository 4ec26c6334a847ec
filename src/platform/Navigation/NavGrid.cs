namespace Lifebubble.Platform;

/// <summary>
/// A baked walkable grid: cells of one size in columns over the ground plane, several per column where walkable
/// levels lie above each other (a deck over a river). Each cell has a height, an area and its four neighbours over
/// steps low enough to walk. Never changed once baked, so a bake on another thread can make the next one while
/// this one is in use. Queries run on the main thread and reuse the grid's scratch arrays.
/// </summary>
public sealed class NavGrid
{
    internal readonly float originX, originZ, cellSize;
    internal readonly int width, depth;
    internal readonly int[] colStart;
    internal readonly float[] y;
    internal readonly byte[] area;
    internal readonly int[] col;
    /// <summary>Four per cell: +x, +z, −x, −z; −1 where nothing is walkable.</summary>
    internal readonly int[] nbr;
    public readonly int agentTypeID;

    public int CellCount => y.Length;
    public float CellSize => cellSize;
    public int Width => width;
    public int Depth => depth;

    internal NavGrid(float originX, float originZ, float cellSize, int width, int depth, int[] colStart, float[] y, byte[] area,
        int[] col, int[] nbr, int agentTypeID)
    {
        this.originX = originX; this.originZ = originZ; this.cellSize = cellSize;
        this.width = width; this.depth = depth;
        this.colStart = colStart; this.y = y; this.area = area; this.col = col; this.nbr = nbr;
        this.agentTypeID = agentTypeID;
        cellX = new int[y.Length];
        cellZ = new int[y.Length];
        for (int i = 0; i < y.Length; i++)
        {
            cellX[i] = col[i] % Math.Max(width, 1);
            cellZ[i] = col[i] / Math.Max(width, 1);
            areasPresent |= 1 << area[i];
        }
    }

    /// <summary>Bit n set when some cell has area n.</summary>
    internal readonly int areasPresent;

    // Each cell's grid coordinates, kept so the search does no division.
    internal readonly int[] cellX, cellZ;

    internal static NavGrid Empty(float cs) => new(0, 0, cs, 0, 0, new int[1], Array.Empty<float>(), Array.Empty<byte>(),
        Array.Empty<int>(), Array.Empty<int>(), 0);

    static readonly int[] Dx = { 1, 0, -1, 0 };
    static readonly int[] Dz = { 0, 1, 0, -1 };

    internal int CellX(int node) => cellX[node];
    internal int CellZ(int node) => cellZ[node];

    /// <summary>The centre of a cell on its surface.</summary>
    public Vector3 Center(int node)
    {
        int c = col[node];
        return new Vector3(originX + (c % width + 0.5f) * cellSize, y[node], originZ + (c / width + 0.5f) * cellSize);
    }

    public byte AreaOf(int node) => area[node];
    internal static bool InMask(byte a, int mask) => (mask & (1 << a)) != 0;

    /// <summary>The neighbour of a cell one step along a direction (0 +x, 1 +z, 2 −x, 3 −z), or −1.</summary>
    public int Neighbour(int node, int dir) => nbr[node * 4 + dir];

    // --- nearest cell ---------------------------------------------------------------------------

    /// <summary>The nearest point of an accepted cell: at most <paramref name="maxHorizontal"/> away across the
    /// ground and <paramref name="maxVertical"/> up or down, and at most <paramref name="maxDistance"/> in all.
    /// <paramref name="region"/> limits the search to cells of one connected region.</summary>
    internal bool FindNearest(Vector3 p, float maxHorizontal, float maxVertical, float maxDistance, int mask, out int node,
        out Vector3 point, out float distance, int[]? regions = null, int region = -1)
    {
        node = -1; point = p; distance = float.MaxValue;
        if (y.Length == 0 || !float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) return false;
        int cx = (int)MathF.Floor((p.X - originX) / cellSize), cz = (int)MathF.Floor((p.Z - originZ) / cellSize);
        // Rings of cells round the point's own cell; those off the grid hold nothing.
        int first = Math.Max(Math.Max(-cx, cx - (width - 1)), Math.Max(-cz, cz - (depth - 1)));
        if (first < 0) first = 0;
        int last = Math.Max(Math.Max(cx, width - 1 - cx), Math.Max(cz, depth - 1 - cz));
        float best = float.MaxValue;
        for (int r = first; r <= last; r++)
        {
            // Every cell of ring r is at least (r − 1) cells away across the ground.
            float lower = (r - 1) * cellSize;
            if (lower > maxHorizontal || (lower > 0 && lower * lower > best)) break;
            int xlo = Math.Max(0, cx - r), xhi = Math.Min(width - 1, cx + r);
            int zlo = cz - r, zhi = cz + r;
            if ((uint)zlo < (uint)depth)
                for (int x = xlo; x <= xhi; x++) TestColumn(zlo * width + x, x, zlo, p, maxHorizontal, maxVertical, maxDistance, mask, regions, region, ref best, ref node, ref point);
            if (r == 0) continue;
            if ((uint)zhi < (uint)depth)
                for (int x = xlo; x <= xhi; x++) TestColumn(zhi * width + x, x, zhi, p, maxHorizontal, maxVertical, maxDistance, mask, regions, region, ref best, ref node, ref point);
            int zfrom = Math.Max(0, zlo + 1), zto = Math.Min(depth - 1, zhi - 1);
            for (int z = zfrom; z <= zto; z++)
            {
                if (cx - r >= 0) TestColumn(z * width + cx - r, cx - r, z, p, maxHorizontal, maxVertical, maxDistance, mask, regions, region, ref best, ref node, ref point);
                if (cx + r < width) TestColumn(z * width + cx + r, cx + r, z, p, maxHorizontal, maxVertical, maxDistance, mask, regions, region, ref best, ref node, ref point);
            }
        }
        if (node < 0) return false;
        distance = MathF.Sqrt(best);
        return true;
    }

    void TestColumn(int c, int x, int z, Vector3 p, float maxH, float maxV, float maxD, int mask, int[]? regions, int region,
        ref float best, ref int node, ref Vector3 point)
    {
        int s = colStart[c], e = colStart[c + 1];
        if (s == e) return;
        float x0 = originX + x * cellSize, z0 = originZ + z * cellSize;
        float px = Math.Clamp(p.X, x0, x0 + cellSize), pz = Math.Clamp(p.Z, z0, z0 + cellSize);
        float dx = px - p.X, dz = pz - p.Z;
        float h2 = dx * dx + dz * dz;
        if (h2 > maxH * maxH) return;
        for (int i = s; i < e; i++)
        {
            if (!InMask(area[i], mask)) continue;
            if (regions != null && regions[i] != region) continue;
            float dy = y[i] - p.Y;
            if (MathF.Abs(dy) > maxV) continue;
            float d2 = h2 + dy * dy;
            if (d2 > maxD * maxD || d2 >= best) continue;
            best = d2;
            node = i;
            point = new Vector3(px, y[i], pz);
        }
    }

    // --- regions ----------------------------------------------------------------------------------

    readonly Dictionary<int, int[]> regionsByMask = new();
    int[]? floodStack;

    /// <summary>Connected regions of the cells a mask accepts (−1 for cells it refuses); computed once per mask.</summary>
    internal int[] RegionsFor(int mask)
    {
        if (regionsByMask.TryGetValue(mask, out var known)) return known;
        int n = y.Length;
        var regions = new int[n];
        Array.Fill(regions, -1);
        floodStack ??= new int[Math.Max(n, 1)];
        var stack = floodStack;
        int next = 0;
        for (int i = 0; i < n; i++)
        {
            if (regions[i] >= 0 || !InMask(area[i], mask)) continue;
            int top = 0;
            stack[top++] = i;
            regions[i] = next;
            while (top > 0)
            {
                int cur = stack[--top];
                for (int dir = 0; dir < 4; dir++)
                {
                    int m = nbr[cur * 4 + dir];
                    if (m < 0 || regions[m] >= 0 || !InMask(area[m], mask)) continue;
                    regions[m] = next;
                    stack[top++] = m;
                }
            }
            next++;
        }
        regionsByMask[mask] = regions;
        return regions;
    }

    // --- A* -----------------------------------------------------------------------------------

    float[]? g;
    int[]? parent, stamp;
    /// <summary>Cells taken off the open list by the last search (for tests and tuning).</summary>
    internal int LastExpanded;
    int currentStamp;
    int[] heapNode = new int[256];
    float[] heapKey = new float[256];
    int heapCount;
    int[] route = new int[256];
    int routeCount;

    void EnsureScratch()
    {
        int n = y.Length;
        if (g != null && g.Length >= n) return;
        g = new float[n];
        parent = new int[n];
        stamp = new int[n];
        via = new int[n];
        currentStamp = 0;
    }

    void Push(int node, float key)
    {
        if (heapCount == heapNode.Length)
        {
            Array.Resize(ref heapNode, heapCount * 2);
            Array.Resize(ref heapKey, heapCount * 2);
        }
        int i = heapCount++;
        while (i > 0)
        {
            int up = (i - 1) >> 1;
            if (heapKey[up] <= key) break;
            heapNode[i] = heapNode[up];
            heapKey[i] = heapKey[up];
            i = up;
        }
        heapNode[i] = node;
        heapKey[i] = key;
    }

    int Pop()
    {
        int result = heapNode[0];
        int lastNode = heapNode[--heapCount];
        float lastKey = heapKey[heapCount];
        int i = 0;
        while (true)
        {
            int l = i * 2 + 1;
            if (l >= heapCount) break;
            int r = l + 1;
            int m = r < heapCount && heapKey[r] < heapKey[l] ? r : l;
            if (heapKey[m] >= lastKey) break;
            heapNode[i] = heapNode[m];
            heapKey[i] = heapKey[m];
            i = m;
        }
        if (heapCount > 0)
        {
            heapNode[i] = lastNode;
            heapKey[i] = lastKey;
        }
        return result;
    }

    const float Sqrt2 = 1.41421356f;

    /// <summary>Octile distance in cells: exact on an open grid with diagonal moves, so the search stays optimal.</summary>
    float Heuristic(int from, int goalX, int goalZ)
    {
        int dx = Math.Abs(cellX[from] - goalX), dz = Math.Abs(cellZ[from] - goalZ);
        int lo = Math.Min(dx, dz), hi = Math.Max(dx, dz);
        // A hair above the true value breaks ties toward the goal, which keeps open ground cheap to cross.
        return (hi - lo + Sqrt2 * lo) * 1.0005f;
    }

    float Octile(int a, int b)
    {
        int dx = Math.Abs(cellX[a] - cellX[b]), dz = Math.Abs(cellZ[a] - cellZ[b]);
        int lo = Math.Min(dx, dz), hi = Math.Max(dx, dz);
        return hi - lo + Sqrt2 * lo;
    }

    int[]? via;
    int searchMask, searchGoal;
    bool searchOpen;

    /// <summary>
    /// A* over the cells the mask accepts, with jump points: on a grid of equal costs most cells along a straight or
    /// diagonal run need not be queued, so only cells where the way may bend are. Diagonal steps need both sides
    /// open (no corner cutting). The route is the list of those cells from start to goal.
    /// </summary>
    internal bool Search(int start, int goal, int mask)
    {
        EnsureScratch();
        var gs = g!; var ps = parent!; var st = stamp!;
        if (++currentStamp == int.MaxValue) { Array.Clear(st); currentStamp = 1; }
        int open = currentStamp;
        heapCount = 0;
        LastExpanded = 0;
        searchMask = mask;
        searchGoal = goal;
        searchOpen = (areasPresent & ~mask) == 0;
        int gx = cellX[goal], gz = cellZ[goal];
        gs[start] = 0f; ps[start] = -1; st[start] = open; via![start] = -1;
        Push(start, Heuristic(start, gx, gz));
        bool found = false;
        while (heapCount > 0)
        {
            float key = heapKey[0];
            int cur = Pop();
            float gc = gs[cur];
            // A stale entry: this cell was reached more cheaply since.
            if (key - Heuristic(cur, gx, gz) > gc + 1e-4f) continue;
            LastExpanded++;
            if (cur == goal) { found = true; break; }
            int came = via[cur];
            if (came < 0)
            {
                for (int d = 0; d < 4; d++) { TryStraight(cur, d, gc, gx, gz, open); TryDiagonal(cur, d, gc, gx, gz, open); }
            }
            else if (came < 4)
            {
                TryStraight(cur, came, gc, gx, gz, open);
                // A side blocked just behind but open here can only be reached through this cell.
                int back = Step(cur, (came + 2) & 3, mask);
                for (int side = (came + 1) & 3, k = 0; k < 2; k++, side = (came + 3) & 3)
                {
                    if (back >= 0 && Step(back, side, mask) >= 0) continue;
                    if (Step(cur, side, mask) < 0) continue;
                    TryStraight(cur, side, gc, gx, gz, open);
                    TryDiagonal(cur, side == ((came + 1) & 3) ? came : side, gc, gx, gz, open);
                }
            }
            else
            {
                int a = came - 4, b = (a + 1) & 3;
                TryStraight(cur, a, gc, gx, gz, open);
                TryStraight(cur, b, gc, gx, gz, open);
                TryDiagonal(cur, a, gc, gx, gz, open);
            }
        }
        if (!found) return false;
        routeCount = 0;
        for (int n = goal; n >= 0; n = ps[n])
        {
            if (routeCount == route.Length) Array.Resize(ref route, routeCount * 2);
            route[routeCount++] = n;
        }
        Array.Reverse(route, 0, routeCount);
        return true;
    }

    void TryStraight(int from, int dir, float gc, int gx, int gz, int open)
    {
        int jp = JumpStraight(from, dir);
        if (jp >= 0) Relax(from, jp, gc + Octile(from, jp), dir, gx, gz, open);
    }

    /// <summary>The diagonal between direction a and the next one (a + 1).</summary>
    void TryDiagonal(int from, int a, float gc, int gx, int gz, int open)
    {
        int jp = JumpDiagonal(from, a);
        if (jp >= 0) Relax(from, jp, gc + Octile(from, jp), 4 + a, gx, gz, open);
    }

    int Diagonal(int node, int a)
    {
        int b = (a + 1) & 3;
        int p = Step(node, a, searchMask);
        if (p < 0) return -1;
        int q = Step(node, b, searchMask);
        if (q < 0) return -1;
        int r = Step(p, b, searchMask);
        return r >= 0 && r == Step(q, a, searchMask) ? r : -1;
    }

    /// <summary>Runs along a direction to the goal or to the first cell with a side that opens up; −1 at a dead end.</summary>
    int JumpStraight(int node, int dir)
    {
        int goal = searchGoal;
        int s1 = (dir + 1) & 3, s2 = (dir + 3) & 3;
        int prev = node;
        if (searchOpen && jumpTo != null)
        {
            // Every area here is accepted, so the runs baked with the grid answer at once.
            int k = node * 4 + dir;
            int len = jumpLen![k];
            if (GoalAhead(node, dir, len)) return goal;
            return jumpTo[k];
        }
        int mask = searchMask;
        while (true)
        {
            int next = Step(prev, dir, mask);
            if (next < 0) return -1;
            if (next == goal) return next;
            if ((Step(prev, s1, mask) < 0 && Step(next, s1, mask) >= 0) || (Step(prev, s2, mask) < 0 && Step(next, s2, mask) >= 0))
                return next;
            prev = next;
        }
    }

    /// <summary>Whether the goal lies on the run from a cell along a direction, within its length.</summary>
    bool GoalAhead(int node, int dir, int len)
    {
        int goal = searchGoal;
        int dx = cellX[goal] - cellX[node], dz = cellZ[goal] - cellZ[node];
        int along = dir switch { 0 => dz == 0 ? dx : 0, 1 => dx == 0 ? dz : 0, 2 => dz == 0 ? -dx : 0, _ => dx == 0 ? -dz : 0 };
        if (along <= 0 || along > len) return false;
        // Levels above each other share a column: walk to make sure it is this one.
        int cur = node;
        for (int i = 0; i < along && cur >= 0; i++) cur = nbr[cur * 4 + dir];
        return cur == goal;
    }

    int[]? jumpTo, jumpLen;

    /// <summary>For every cell and straight direction with every area accepted: the first cell ahead where a side
    /// opens up (−1 at a wall) and how many steps away it is (or how far the run goes before the wall). Baked with
    /// the grid, so searches over open ground do not scan rows and columns.</summary>
    internal void PrepareJumps()
    {
        // The first search's scratch and the regions every-area walkers use are made with the grid too, so the first
        // walker to plan a way (a skeleton's first chase) does not make a megabyte of them in the middle of play.
        EnsureScratch();
        RegionsFor(NavMesh.AllAreas);
        int n = y.Length;
        var to = new int[n * 4];
        var len = new int[n * 4];
        Array.Fill(len, int.MinValue);
        var chain = new List<int>();
        for (int dir = 0; dir < 4; dir++)
        {
            int s1 = (dir + 1) & 3, s2 = (dir + 3) & 3;
            for (int start = 0; start < n; start++)
            {
                if (len[start * 4 + dir] != int.MinValue) continue;
                chain.Clear();
                int cur = start;
                while (true)
                {
                    chain.Add(cur);
                    int next = nbr[cur * 4 + dir];
                    if (next < 0) { to[cur * 4 + dir] = -1; len[cur * 4 + dir] = 0; break; }
                    if ((nbr[cur * 4 + s1] < 0 && nbr[next * 4 + s1] >= 0) || (nbr[cur * 4 + s2] < 0 && nbr[next * 4 + s2] >= 0))
                    {
                        to[cur * 4 + dir] = next; len[cur * 4 + dir] = 1;
                        break;
                    }
                    if (len[next * 4 + dir] != int.MinValue) { to[cur * 4 + dir] = to[next * 4 + dir]; len[cur * 4 + dir] = len[next * 4 + dir] + 1; break; }
                    cur = next;
                }
                for (int i = chain.Count - 2; i >= 0; i--)
                {
                    int m = chain[i], next = chain[i + 1];
                    to[m * 4 + dir] = to[next * 4 + dir];
                    len[m * 4 + dir] = len[next * 4 + dir] + 1;
                }
            }
        }
        jumpTo = to;
        jumpLen = len;
    }

    int JumpDiagonal(int node, int a)
    {
        int b = (a + 1) & 3;
        int cur = node;
        while (true)
        {
            cur = Diagonal(cur, a);
            if (cur < 0) return -1;
            if (cur == searchGoal) return cur;
            if (JumpStraight(cur, a) >= 0 || JumpStraight(cur, b) >= 0) return cur;
        }
    }

    void Relax(int from, int to, float cost, int dir, int gx, int gz, int open)
    {
        var st = stamp!;
        if (st[to] == open && g![to] <= cost) return;
        st[to] = open;
        g![to] = cost;
        parent![to] = from;
        via![to] = dir;
        Push(to, cost + Heuristic(to, gx, gz));
    }

    // --- straight lines -------------------------------------------------------------------------

    /// <summary>Walks the cells under the segment from a point in cell <paramref name="from"/> toward
    /// <paramref name="to"/>; true when it reaches <paramref name="toNode"/> without leaving accepted cells.</summary>
    internal bool LineOfSight(Vector3 a, int from, Vector3 b, int toNode, int mask)
        => Walk(a, from, b, mask, out int reached, stopAtBlock: false) && reached == toNode;

    /// <summary>Follows the segment cell by cell. Returns false at the first cell it cannot enter; <paramref name="last"/>
    /// is the last cell it stood on.</summary>
    internal bool Walk(Vector3 a, int from, Vector3 b, int mask, out int last, bool stopAtBlock)
    {
        last = from;
        float fx = (a.X - originX) / cellSize, fz = (a.Z - originZ) / cellSize;
        float tx = (b.X - originX) / cellSize, tz = (b.Z - originZ) / cellSize;
        int cx = CellX(from), cz = CellZ(from);
        int ex = (int)MathF.Floor(tx), ez = (int)MathF.Floor(tz);
        float dx = tx - fx, dz = tz - fz;
        int sx = dx > 0 ? 1 : dx < 0 ? -1 : 0, sz = dz > 0 ? 1 : dz < 0 ? -1 : 0;
        float tDeltaX = sx != 0 ? MathF.Abs(1f / dx) : float.MaxValue;
        float tDeltaZ = sz != 0 ? MathF.Abs(1f / dz) : float.MaxValue;
        float tMaxX = sx > 0 ? (cx + 1 - fx) * tDeltaX : sx < 0 ? (fx - cx) * tDeltaX : float.MaxValue;
        float tMaxZ = sz > 0 ? (cz + 1 - fz) * tDeltaZ : sz < 0 ? (fz - cz) * tDeltaZ : float.MaxValue;
        int dirX = sx > 0 ? 0 : 2, dirZ = sz > 0 ? 1 : 3;
        int node = from;
        int guard = Math.Abs(ex - cx) + Math.Abs(ez - cz) + 2;
        while ((cx != ex || cz != ez) && guard-- > 0)
        {
            int next;
            if (MathF.Abs(tMaxX - tMaxZ) < 1e-6f)
            {
                // Through a corner: both ways round must be open.
                int viaX = Step(node, dirX, mask), viaZ = Step(node, dirZ, mask);
                if (viaX < 0 || viaZ < 0) return false;
                int n1 = Step(viaX, dirZ, mask), n2 = Step(viaZ, dirX, mask);
                if (n1 < 0 || n1 != n2) return false;
                next = n1;
                cx += sx; cz += sz;
                tMaxX += tDeltaX; tMaxZ += tDeltaZ;
            }
            else if (tMaxX < tMaxZ)
            {
                next = Step(node, dirX, mask);
                cx += sx; tMaxX += tDeltaX;
            }
            else
            {
                next = Step(node, dirZ, mask);
                cz += sz; tMaxZ += tDeltaZ;
            }
            if (next < 0) return false;
            node = next;
            last = node;
        }
        return cx == ex && cz == ez;
    }

    int Step(int node, int dir, int mask)
    {
        int m = nbr[node * 4 + dir];
        return m >= 0 && InMask(area[m], mask) ? m : -1;
    }

    /// <summary>The cell at a point's column nearest in height to it, on the same surface as a neighbouring cell.</summary>
    internal int CellAt(Vector3 p, float maxVertical, int mask)
    {
        int cx = (int)MathF.Floor((p.X - originX) / cellSize), cz = (int)MathF.Floor((p.Z - originZ) / cellSize);
        if ((uint)cx >= (uint)width || (uint)cz >= (uint)depth) return -1;
        int c = cz * width + cx, best = -1;
        float bestDy = maxVertical;
        for (int i = colStart[c]; i < colStart[c + 1]; i++)
        {
            if (!InMask(area[i], mask)) continue;
            float dy = MathF.Abs(y[i] - p.Y);
            if (dy <= bestDy) { bestDy = dy; best = i; }
        }
        return best;
    }

    // --- paths ----------------------------------------------------------------------------------

    int[] turns = new int[64];

    /// <summary>The corners from a start cell to a goal cell: the route's cells pulled tight, so only the cells where
    /// the line has to bend round something remain.</summary>
    internal void BuildCorners(Vector3 startPoint, int start, Vector3 endPoint, int goal, int mask, NavMeshPath path)
    {
        path.Add(startPoint);
        if (routeCount <= 1 || start == goal)
        {
            if (Vector3.DistanceSquared(startPoint, endPoint) > 1e-10f) path.Add(endPoint);
            else if (path.cornerCount == 1) path.Add(endPoint);
            return;
        }
        // Only cells where the route turns can become corners.
        int t = 0;
        for (int i = 1; i < routeCount - 1; i++)
        {
            int p = route[i - 1], c = route[i], n = route[i + 1];
            // Route cells are jump points: straight or diagonal runs apart, so the signs give each run's direction.
            int d1x = Math.Sign(CellX(c) - CellX(p)), d1z = Math.Sign(CellZ(c) - CellZ(p));
            int d2x = Math.Sign(CellX(n) - CellX(c)), d2z = Math.Sign(CellZ(n) - CellZ(c));
            if (d1x == d2x && d1z == d2z) continue;
            if (t == turns.Length) Array.Resize(ref turns, t * 2);
            turns[t++] = c;
        }
        var anchor = startPoint;
        int anchorNode = start;
        for (int i = 0; i < t; i++)
        {
            // Can the line go straight on to the next turn (or the end)?
            bool last = i + 1 == t;
            var nextPoint = last ? endPoint : Center(turns[i + 1]);
            int nextNode = last ? goal : turns[i + 1];
            if (LineOfSight(anchor, anchorNode, nextPoint, nextNode, mask)) continue;
            anchor = Center(turns[i]);
            anchorNode = turns[i];
            path.Add(anchor);
        }
        path.Add(endPoint);
    }
}
