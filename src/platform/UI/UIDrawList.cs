namespace Lifebubble.Platform;

public struct UIVertex
{
    public Vector3 position;
    public Vector2 uv;
    public Color color;
}

public enum UIDrawKind { Triangles, Text }

/// <summary>One piece of UI drawing. Triangles: a vertex range with a sprite (null = plain white).
/// Text: a label whose lines are drawn with <see cref="toTarget"/> from its local units.</summary>
public struct UIDrawCommand
{
    public UIDrawKind kind;
    public Sprite? sprite;
    public int first, count;
    public Text? text;
    public Matrix4x4 toTarget;
    public Color color;
    /// <summary>Text: the size its lines were laid out at when listed (they stand as laid out until it changes).</summary>
    public float fontSize;
    /// <summary>World-space commands are in world units; the rest in window pixels, bottom-left, y up.</summary>
    public bool world;
}

/// <summary>
/// Everything the UI draws this frame, in order: world-space canvases far to near, then screen canvases
/// by sort order, each in sibling order. Fills are cut on the CPU, so any backend draws plain triangles.
/// What a canvas draws is kept from frame to frame and listed again only after the canvas heard of a change
/// (<see cref="Canvas.drawVersion"/>). The arrays are reused; a steady frame allocates nothing.
/// </summary>
public sealed class UIDrawList
{
    readonly List<UIDrawCommand> commands = new();
    readonly List<(Canvas canvas, float distance)> worldCanvases = new();
    UIVertex[] vertices = new UIVertex[1024];
    int vertexCount;
    readonly Vector2[] polygon = new Vector2[16];
    static readonly Comparison<(Canvas canvas, float distance)> farFirst = (a, b) => b.distance.CompareTo(a.distance);

    /// <summary>One canvas's commands (vertex ranges from 0) and vertices as last listed.</summary>
    sealed class Listing
    {
        public int version;
        public bool world;
        public long lastUsed;
        public readonly List<UIDrawCommand> commands = new();
        public UIVertex[] vertices = new UIVertex[64];
        public int vertexCount;
    }

    readonly Dictionary<Canvas, Listing> listings = new();
    // Listings of canvases forgotten, kept for the next canvas to come: a pooled label or damage number hidden a
    // while and shown again makes nothing new. Sized up front and capped, so forgetting never grows it.
    const int MaxSpareListings = 64;
    readonly Stack<Listing> spareListings = new(MaxSpareListings);
    long builds;
    const long ForgetAfterBuilds = 600;

    public IReadOnlyList<UIDrawCommand> Commands => commands;
    public UIVertex[] Vertices => vertices;
    public int VertexCount => vertexCount;
    /// <summary>Commands before this index are world-space.</summary>
    public int WorldCommandCount { get; private set; }

    // The canvases of the last build in order, with their versions and where their commands and vertices end: a
    // build keeps the front of the arrays that is the same as last time and lists from the first change on.
    readonly struct Built
    {
        public readonly Canvas canvas;
        public readonly int version, commandEnd, vertexEnd;
        public readonly bool world;
        public Built(Canvas canvas, int version, bool world, int commandEnd, int vertexEnd)
        { this.canvas = canvas; this.version = version; this.world = world; this.commandEnd = commandEnd; this.vertexEnd = vertexEnd; }
    }

    readonly List<Built> built = new();
    readonly List<(Canvas canvas, bool world)> sequence = new();

    public void Build(Camera? worldCamera)
    {
        builds++;
        var canvases = UISystem.DrawOrder;
        sequence.Clear();
        worldCanvases.Clear();
        if (worldCamera != null)
        {
            var eye = worldCamera.transform.position;
            for (int i = 0; i < canvases.Count; i++)
                if (canvases[i].renderMode == RenderMode.WorldSpace)
                    worldCanvases.Add((canvases[i], Vector3.DistanceSquared(canvases[i].transform.position, eye)));
            worldCanvases.Sort(farFirst);
            for (int i = 0; i < worldCanvases.Count; i++) sequence.Add((worldCanvases[i].canvas, true));
        }
        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i].renderMode == RenderMode.ScreenSpace) sequence.Add((canvases[i], false));

        int keep = 0;
        while (keep < sequence.Count && keep < built.Count)
        {
            var b = built[keep];
            var (c, world) = sequence[keep];
            if (!ReferenceEquals(b.canvas, c) || b.world != world || b.version != c.drawVersion || !listings.TryGetValue(c, out var l)) break;
            l.lastUsed = builds;
            keep++;
        }
        int commandEnd = keep > 0 ? built[keep - 1].commandEnd : 0;
        if (commands.Count > commandEnd) commands.RemoveRange(commandEnd, commands.Count - commandEnd);
        vertexCount = keep > 0 ? built[keep - 1].vertexEnd : 0;
        built.RemoveRange(keep, built.Count - keep);
        for (int i = keep; i < sequence.Count; i++)
        {
            var (c, world) = sequence[i];
            AddCanvas(c, world);
            built.Add(new Built(c, c.drawVersion, world, commands.Count, vertexCount));
        }
        WorldCommandCount = worldCanvases.Count > 0 ? built[worldCanvases.Count - 1].commandEnd : 0;
        if (worldCamera != null && worldCanvases.Count > 0) FadeWorldLabels(worldCamera);
        if (builds % ForgetAfterBuilds == 0) ForgetUnused();
    }

    // How strongly each world command shows this frame, by its canvas (see WorldLabelFade).
    float[] fades = new float[64];
    float[] canvasFades = new float[16];

    /// <summary>How strongly a command shows this frame: below 1 for a world label that gives way to the HUD or the figure.</summary>
    public float FadeOf(int command) => command < WorldCommandCount ? fades[command] : 1f;

    /// <summary>How strongly a world-space canvas shows this frame (1 for any other canvas).</summary>
    public float FadeOf(Canvas canvas)
    {
        for (int i = 0; i < worldCanvases.Count; i++)
            if (ReferenceEquals(worldCanvases[i].canvas, canvas)) return canvasFades[i];
        return 1f;
    }

    readonly WorldLabelFade labelFade = new();

    void FadeWorldLabels(Camera camera)
    {
        labelFade.Begin(camera, Canvas.ScreenSize);
        if (fades.Length < WorldCommandCount) fades = new float[Math.Max(WorldCommandCount, fades.Length * 2)];
        if (canvasFades.Length < worldCanvases.Count) canvasFades = new float[Math.Max(worldCanvases.Count, canvasFades.Length * 2)];
        for (int w = 0, start = 0; w < worldCanvases.Count; start = built[w].commandEnd, w++)
        {
            int end = built[w].commandEnd;
            var box = WorldLabelFade.Box.Empty;
            bool seen = true;
            for (int k = start; k < end && seen; k++)
            {
                var cmd = commands[k];
                if (cmd.kind == UIDrawKind.Triangles)
                {
                    for (int v = cmd.first, last = cmd.first + cmd.count; v < last; v++) seen &= labelFade.Add(ref box, vertices[v].position);
                }
                else
                {
                    // The box round the text's laid-out lines.
                    var lines = cmd.text!.LaidOutLines;
                    if (lines.Count == 0) continue;
                    float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
                    for (int i = 0; i < lines.Count; i++)
                    {
                        var l = lines[i];
                        x0 = MathF.Min(x0, l.x); x1 = MathF.Max(x1, l.x + l.width);
                        y0 = MathF.Min(y0, l.top - cmd.fontSize); y1 = MathF.Max(y1, l.top);
                    }
                    var m = cmd.toTarget;
                    seen &= labelFade.Add(ref box, Vector3.Transform(new Vector3(x0, y0, 0), m));
                    seen &= labelFade.Add(ref box, Vector3.Transform(new Vector3(x1, y0, 0), m));
                    seen &= labelFade.Add(ref box, Vector3.Transform(new Vector3(x0, y1, 0), m));
                    seen &= labelFade.Add(ref box, Vector3.Transform(new Vector3(x1, y1, 0), m));
                }
            }
            // Partly behind the eye: nothing to give way to on screen.
            float shown = seen ? labelFade.Of(box, worldCanvases[w].canvas.givesWayToFigure) : 1f;
            canvasFades[w] = shown;
            for (int k = start; k < end; k++) fades[k] = shown;
        }
    }

    /// <summary>Lists a canvas again when it changed since it was listed, else copies what it drew last time.</summary>
    void AddCanvas(Canvas c, bool world)
    {
        if (!listings.TryGetValue(c, out var l))
        {
            l = spareListings.Count > 0 ? spareListings.Pop() : new Listing();
            l.version = c.drawVersion - 1;
            l.world = false;
            l.commands.Clear();
            l.vertexCount = 0;
            listings.Add(c, l);
        }
        l.lastUsed = builds;
        int firstCommand = commands.Count, firstVertex = vertexCount;
        if (l.version != c.drawVersion || l.world != world)
        {
            ListCanvas(c, world);
            l.version = c.drawVersion;
            l.world = world;
            l.commands.Clear();
            for (int i = firstCommand; i < commands.Count; i++)
            {
                var cmd = commands[i];
                if (cmd.kind == UIDrawKind.Triangles) cmd.first -= firstVertex;
                l.commands.Add(cmd);
            }
            l.vertexCount = vertexCount - firstVertex;
            if (l.vertices.Length < l.vertexCount) l.vertices = new UIVertex[Math.Max(l.vertexCount, l.vertices.Length * 2)];
            Array.Copy(vertices, firstVertex, l.vertices, 0, l.vertexCount);
            return;
        }
        if (vertexCount + l.vertexCount > vertices.Length) Array.Resize(ref vertices, Math.Max(vertexCount + l.vertexCount, vertices.Length * 2));
        Array.Copy(l.vertices, 0, vertices, vertexCount, l.vertexCount);
        vertexCount += l.vertexCount;
        for (int i = 0; i < l.commands.Count; i++)
        {
            var cmd = l.commands[i];
            if (cmd.kind == UIDrawKind.Triangles) cmd.first += firstVertex;
            commands.Add(cmd);
        }
    }

    void ForgetUnused()
    {
        // A dictionary's enumeration survives its own Remove, so no list of what to forget is kept.
        foreach (var pair in listings)
        {
            if (builds - pair.Value.lastUsed <= ForgetAfterBuilds) continue;
            listings.Remove(pair.Key);
            if (spareListings.Count < MaxSpareListings) spareListings.Push(pair.Value);
        }
    }

    void ListCanvas(Canvas c, bool world)
    {
        Matrix4x4 canvasToTarget = Matrix4x4.Identity;
        if (!world)
        {
            var size = c.Size;
            float s = c.ScaleFactor;
            // Canvas units are the root's local space, whatever its own placement.
            var toCanvas = Matrix4x4.Invert(c.transform.localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;
            canvasToTarget = toCanvas * Matrix4x4.CreateTranslation(new Vector3(size * 0.5f, 0)) * Matrix4x4.CreateScale(s, s, 1f);
        }
        var list = c.graphics;
        for (int i = 0; i < list.Count; i++)
        {
            var g = list[i];
            if (!EngineObject.Exists(g) || !g.isActiveAndEnabled) continue;
            var color = g.DrawColor;
            if (color.a <= 0.001f) continue;
            var m = world ? g.transform.localToWorldMatrix : g.transform.localToWorldMatrix * canvasToTarget;
            if (g is Image img) AddImage(img, m, color, world);
            else if (g is Text t && t.text.Length > 0)
                commands.Add(new UIDrawCommand { kind = UIDrawKind.Text, text = t, toTarget = m, color = color, world = world, fontSize = t.ResolvedFontSize });
        }
    }

    void AddImage(Image img, in Matrix4x4 m, Color color, bool world)
    {
        var r = img.DrawRect;
        if (!(r.width > 0 && r.height > 0)) return;
        int first = vertexCount;
        if (img.type == ImageType.Filled)
        {
            float amount = img.fillAmount;
            if (amount <= 0) return;
            if (img.fillMethod == FillMethod.Radial360) AddRadial(r, amount, img.fillOrigin, img.fillClockwise, m, color);
            else
            {
                var cut = r;
                bool horizontal = img.fillMethod == FillMethod.Horizontal;
                if (horizontal) { cut.width *= amount; if (img.fillOrigin == FillOrigin.Right) cut.x = r.xMax - cut.width; }
                else { cut.height *= amount; if (img.fillOrigin == FillOrigin.Top) cut.y = r.yMax - cut.height; }
                AddQuad(r, cut, m, color);
            }
        }
        else AddQuad(r, r, m, color);
        if (vertexCount > first)
            commands.Add(new UIDrawCommand { kind = UIDrawKind.Triangles, sprite = img.sprite, first = first, count = vertexCount - first, toTarget = m, color = color, world = world });
    }

    void AddQuad(Rect full, Rect part, in Matrix4x4 m, Color color)
    {
        var a = new Vector2(part.xMin, part.yMin);
        var b = new Vector2(part.xMax, part.yMin);
        var c = new Vector2(part.xMax, part.yMax);
        var d = new Vector2(part.xMin, part.yMax);
        Triangle(full, a, b, c, m, color);
        Triangle(full, a, c, d, m, color);
    }

    /// <summary>A pie from the centre, its outline following the rectangle's edges (corners included), so a
    /// ring sprite is cut exactly at the fill angle.</summary>
    void AddRadial(Rect r, float amount, int origin, bool clockwise, in Matrix4x4 m, Color color)
    {
        var centre = r.center;
        if (amount >= 0.9999f)
        {
            AddQuad(r, r, m, color);
            return;
        }
        float start = origin switch { FillOrigin.RadialRight => 0f, FillOrigin.RadialTop => 90f, FillOrigin.RadialLeft => 180f, _ => 270f };
        float sweep = 360f * amount * (clockwise ? -1f : 1f);
        int n = 0;
        polygon[n++] = EdgePoint(r, start);
        // Corners of the rectangle lie at these angles; any passed by the sweep join the outline.
        float cornerAngle = MathF.Atan2(r.height, r.width) * 180f / MathF.PI;
        Span<float> corners = stackalloc float[4] { cornerAngle, 180f - cornerAngle, 180f + cornerAngle, 360f - cornerAngle };
        // Walk the corners in sweep order after the start.
        Span<float> passed = stackalloc float[4];
        int count = 0;
        for (int i = 0; i < 4; i++)
        {
            float rel = clockwise ? Mathf.Repeat(start - corners[i], 360f) : Mathf.Repeat(corners[i] - start, 360f);
            if (rel > 0 && rel < MathF.Abs(sweep)) passed[count++] = rel;
        }
        passed[..count].Sort();
        for (int i = 0; i < count; i++) polygon[n++] = EdgePoint(r, start + (clockwise ? -passed[i] : passed[i]));
        polygon[n++] = EdgePoint(r, start + sweep);
        for (int i = 0; i + 1 < n; i++) Triangle(r, centre, polygon[i], polygon[i + 1], m, color);
    }

    static Vector2 EdgePoint(Rect r, float degrees)
    {
        float rad = degrees * MathF.PI / 180f;
        var dir = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        float hw = r.width * 0.5f, hh = r.height * 0.5f;
        float tx = MathF.Abs(dir.X) > 1e-6f ? hw / MathF.Abs(dir.X) : float.PositiveInfinity;
        float ty = MathF.Abs(dir.Y) > 1e-6f ? hh / MathF.Abs(dir.Y) : float.PositiveInfinity;
        return r.center + dir * MathF.Min(tx, ty);
    }

    void Triangle(Rect full, Vector2 a, Vector2 b, Vector2 c, in Matrix4x4 m, Color color)
    {
        if (vertexCount + 3 > vertices.Length) Array.Resize(ref vertices, vertices.Length * 2);
        Vertex(full, a, m, color);
        Vertex(full, b, m, color);
        Vertex(full, c, m, color);
    }

    void Vertex(Rect full, Vector2 p, in Matrix4x4 m, Color color)
    {
        // Sprite rows run from the top, so v grows downwards.
        var uv = new Vector2((p.X - full.x) / full.width, 1f - (p.Y - full.y) / full.height);
        vertices[vertexCount++] = new UIVertex { position = Vector3.Transform(new Vector3(p, 0), m), uv = uv, color = color };
    }
}
