using System.Runtime.InteropServices;
using Raylib_cs;

namespace Lifebubble.Platform;

/// <summary>
/// Draws the UI after the world: world-space canvases over the scene (far to near, not depth-tested, so what a
/// label stands on or behind never hides it; faded where the draw list says they give way), then screen canvases
/// on top. Sprites become textures once and again when their version changes; glyphs come from atlases of the
/// same TTF file the layout measures, picked near the drawn size so small and large texts both stay sharp.
/// </summary>
internal sealed unsafe class UiDrawing : IDisposable
{
    static readonly int[] AtlasSizes = { 24, 48, 96 };
    const int SweepEveryFrames = 600;

    sealed class SpriteTexture { public uint id; public int version; public long lastUsed; }

    readonly UIDrawList list = new();
    // Sprites share one texture (null when it could not be made: each keeps its own).
    readonly UiAtlas? atlas;
    readonly Dictionary<Sprite, SpriteTexture> textures = new();
    readonly Font[] atlases = new Font[AtlasSizes.Length];
    readonly bool ownAtlases;
    readonly UIFont metrics;
    readonly char[] overlayText = new char[256];
    long frame;

    /// <summary>Raylib batches broken by a texture change or a flush in the last UI draw.</summary>
    public int Batches { get; private set; }

    /// <summary>Starts rasterising the glyph atlases on worker threads; the window need not be open yet.</summary>
    public static GlyphAtlases StartAtlases()
    {
        var codepoints = new List<int>();
        for (int c = 32; c < 256; c++) codepoints.Add(c);
        codepoints.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2192 });
        return GlyphAtlases.Start(AtlasSizes, codepoints.ToArray());
    }

    public UiDrawing(GlyphAtlases rasters)
    {
        metrics = UIFont.Default;
        var path = metrics.Path;
        if (path != null)
        {
            ownAtlases = true;
            for (int i = 0; i < AtlasSizes.Length; i++)
            {
                if (!rasters.TryUpload(i, out var f))
                {
                    Log.Warning($"UI font atlas {AtlasSizes[i]} from {path} failed; using the built-in font.");
                    rasters.Discard(i + 1);
                    ownAtlases = false;
                    break;
                }
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
                atlases[i] = f;
            }
            if (!ownAtlases)
                for (int i = 0; i < atlases.Length; i++)
                    if (atlases[i].Texture.Id != 0) Raylib.UnloadFont(atlases[i]);
        }
        if (!ownAtlases)
            for (int i = 0; i < atlases.Length; i++) atlases[i] = Raylib.GetFontDefault();
        atlas = new UiAtlas();
        if (!atlas.Valid) atlas = null;
    }

    public void Draw(int width, int height, Camera? camera)
    {
        frame++;
        Batches = 0;
        // Game code ran since the input phase; lay out again so this frame's texts and sizes show.
        UISystem.UpdateLayout();
        list.Build(camera);
        var commands = list.Commands;
        if (commands.Count == 0) { Sweep(); return; }
        bool world = list.WorldCommandCount > 0 && camera != null && width > 0 && height > 0;
        var viewProjection = world ? Mirror.ViewProjection(camera!, (float)width / height) : Matrix4x4.Identity;
        Prepare(commands, world, viewProjection, width, height);

        // Everything goes into one vertex buffer first, in draw order, a draw per texture run.
        gpuCount = drawCount = firstOpenDraw = 0;
        if (world) DrawInOrder(commands, 0, list.WorldCommandCount, height);
        int worldDraws = firstOpenDraw = drawCount;
        DrawInOrder(commands, list.WorldCommandCount, commands.Count, height);
        Submit(worldDraws, world ? Matrix4x4.Transpose(viewProjection) : default);
        Sweep();
    }

    // --- the vertex buffer ------------------------------------------------------------------------------

    /// <summary>A vertex as Raylib's default shader reads it: position, texture coordinate, colour bytes.</summary>
    [StructLayout(LayoutKind.Sequential)]
    struct GpuVertex
    {
        public float x, y, z, u, v;
        public byte r, g, b, a;
    }

    internal struct UiDraw { public uint texture; public int first, count; }

    GpuVertex[] gpu = new GpuVertex[1024];
    int gpuCount;
    UiDraw[] draws = new UiDraw[32];
    int drawCount;
    // Draws before this one are closed to later vertices: the world's draws go with the world camera, so a screen
    // command of the same texture must start a draw of its own.
    int firstOpenDraw;
    uint vao, vbo;
    int vboCapacity;
    bool gpuFailed;
    uint defaultShader;
    int locMvp, locColor, locTexture;

    /// <summary>Whether vertices of <paramref name="texture"/> at <paramref name="gpuCount"/> go on in the last draw: one
    /// of the same texture that ends there and is not closed (a world draw is closed to the screen's vertices).</summary>
    internal static bool JoinsLastDraw(ReadOnlySpan<UiDraw> draws, int firstOpenDraw, uint texture, int gpuCount)
        => draws.Length > firstOpenDraw && draws[^1].texture == texture && draws[^1].first + draws[^1].count == gpuCount;

    /// <summary>Starts a new draw when the texture changes.</summary>
    void UseTexture(uint texture)
    {
        if (JoinsLastDraw(draws.AsSpan(0, drawCount), firstOpenDraw, texture, gpuCount)) return;
        if (drawCount == draws.Length) Array.Resize(ref draws, drawCount * 2);
        draws[drawCount++] = new UiDraw { texture = texture, first = gpuCount };
    }

    void Vertex(float x, float y, float z, float u, float v, byte r, byte g, byte b, byte a)
    {
        if (gpuCount == gpu.Length) Array.Resize(ref gpu, gpuCount * 2);
        gpu[gpuCount++] = new GpuVertex { x = x, y = y, z = z, u = u, v = v, r = r, g = g, b = b, a = a };
        draws[drawCount - 1].count++;
    }

    /// <summary>Uploads the frame's UI vertices and draws them with Raylib's default shader: the world-space runs with
    /// the world camera's view, over the scene, then the screen runs in window pixels.</summary>
    void Submit(int worldDraws, in Matrix4x4 worldMvp)
    {
        Batches = drawCount;
        if (drawCount == 0) return;
        Rlgl.DrawRenderBatchActive();
        if (!EnsureBuffer(gpuCount)) return;
        fixed (GpuVertex* p = gpu) Rlgl.UpdateVertexBuffer(vbo, p, gpuCount * sizeof(GpuVertex), 0);
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableShader(defaultShader);
        var white = Vector4.One;
        int unit = 0;
        Rlgl.SetUniform(locColor, &white, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.SetUniform(locTexture, &unit, (int)ShaderUniformDataType.Int, 1);
        Rlgl.EnableVertexArray(vao);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableDepthTest();
        if (worldDraws > 0)
        {
            Rlgl.SetUniformMatrix(locMvp, worldMvp);
            for (int i = 0; i < worldDraws; i++) DrawRun(draws[i]);
        }
        if (drawCount > worldDraws)
        {
            // What Raylib's own batch would use: its modelview (the identity, or the window's scale) times its projection.
            var modelview = Rlgl.GetMatrixModelview();
            var projection = Rlgl.GetMatrixProjection();
            Rlgl.SetUniformMatrix(locMvp, modelview.IsIdentity ? projection : Raymath.MatrixMultiply(modelview, projection));
            for (int i = worldDraws; i < drawCount; i++) DrawRun(draws[i]);
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.EnableBackfaceCulling();
    }

    static void DrawRun(in UiDraw d)
    {
        if (d.count == 0) return;
        Rlgl.EnableTexture(d.texture);
        Rlgl.DrawVertexArray(d.first, d.count);
    }

    bool EnsureBuffer(int vertices)
    {
        if (gpuFailed) return false;
        if (vao != 0 && vertices <= vboCapacity) return true;
        if (defaultShader == 0)
        {
            defaultShader = Rlgl.GetShaderIdDefault();
            int* locs = Rlgl.GetShaderLocsDefault();
            locMvp = locs[(int)ShaderLocationIndex.MatrixMvp];
            locColor = locs[(int)ShaderLocationIndex.ColorDiffuse];
            locTexture = locs[(int)ShaderLocationIndex.MapAlbedo];
        }
        if (vao == 0) vao = Rlgl.LoadVertexArray();
        if (vbo != 0) Rlgl.UnloadVertexBuffer(vbo);
        vboCapacity = Math.Max(vertices, Math.Max(4096, vboCapacity * 2));
        Rlgl.EnableVertexArray(vao);
        vbo = Rlgl.LoadVertexBuffer(null, vboCapacity * sizeof(GpuVertex), true);
        if (vao == 0 || vbo == 0)
        {
            Log.Warning("The UI vertex buffer could not be made; the UI is not drawn.");
            gpuFailed = true;
            Rlgl.DisableVertexArray();
            return false;
        }
        int stride = sizeof(GpuVertex);
        int* attribs = Rlgl.GetShaderLocsDefault();
        uint position = (uint)attribs[(int)ShaderLocationIndex.VertexPosition];
        uint texcoord = (uint)attribs[(int)ShaderLocationIndex.VertexTexcoord01];
        uint colour = (uint)attribs[(int)ShaderLocationIndex.VertexColor];
        Rlgl.SetVertexAttribute(position, 3, 0x1406, false, stride, 0);
        Rlgl.EnableVertexAttribute(position);
        Rlgl.SetVertexAttribute(texcoord, 2, 0x1406, false, stride, 12);
        Rlgl.EnableVertexAttribute(texcoord);
        // Unsigned bytes, normalised, as Raylib's batch sends colours.
        Rlgl.SetVertexAttribute(colour, 4, 0x1401, true, stride, 20);
        Rlgl.EnableVertexAttribute(colour);
        Rlgl.DisableVertexArray();
        return true;
    }

    // --- fewer texture changes ------------------------------------------------------------------

    /// <summary>What drawing one command needs besides the command: its texture, where its sprite lies in that
    /// texture, the font atlas of a text, the box it covers on screen, and the next command of its run.</summary>
    struct Piece
    {
        public uint texture;
        public Vector4 place;
        public bool plain;
        public int font;
        public float minX, minY, maxX, maxY;
        public int next;
        public bool seen;
        public float fade;
    }

    /// <summary>A run of commands drawn one after another with one texture, and the box round them.</summary>
    struct Run
    {
        public uint texture;
        public int first, last;
        public float minX, minY, maxX, maxY;
    }

    Piece[] pieces = new Piece[64];
    Run[] runs = new Run[64];
    int runCount;

    void Prepare(IReadOnlyList<UIDrawCommand> commands, bool world, in Matrix4x4 viewProjection, int width, int height)
    {
        if (pieces.Length < commands.Count) pieces = new Piece[Math.Max(commands.Count, pieces.Length * 2)];
        // Packing the atlas again moves every sprite: then the places taken so far are worked out again.
        for (int pass = 0; pass < 2; pass++)
        {
            int generation = atlas?.Generation ?? 0;
            for (int i = 0; i < commands.Count; i++) PrepareOne(commands[i], ref pieces[i], i < list.WorldCommandCount, list.FadeOf(i), world, viewProjection, width, height);
            if ((atlas?.Generation ?? 0) == generation) break;
        }
    }

    void PrepareOne(in UIDrawCommand cmd, ref Piece p, bool worldCommand, float fade, bool world, in Matrix4x4 viewProjection, int width, int height)
    {
        p.next = -1;
        p.fade = fade;
        p.plain = false;
        p.place = new Vector4(0, 0, 1, 1);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        bool behind = false;
        if (cmd.kind == UIDrawKind.Text)
        {
            p.font = FontFor(cmd);
            p.texture = atlases[p.font].Texture.Id;
            // Glyphs stay within half a line of their line's box, whatever the font.
            var lines = cmd.text!.LaidOutLines;
            float size = cmd.fontSize, margin = size * 0.5f;
            float lx0 = float.MaxValue, ly0 = float.MaxValue, lx1 = float.MinValue, ly1 = float.MinValue;
            for (int i = 0; i < lines.Count; i++)
            {
                var l = lines[i];
                lx0 = MathF.Min(lx0, l.x); lx1 = MathF.Max(lx1, l.x + l.width);
                ly0 = MathF.Min(ly0, l.top - size); ly1 = MathF.Max(ly1, l.top);
            }
            if (lines.Count == 0) { lx0 = lx1 = ly0 = ly1 = 0; }
            lx0 -= margin; ly0 -= margin; lx1 += margin; ly1 += margin;
            var m = cmd.toTarget;
            Cover(Vector3.Transform(new Vector3(lx0, ly0, 0), m), worldCommand, viewProjection, ref x0, ref y0, ref x1, ref y1, ref behind);
            Cover(Vector3.Transform(new Vector3(lx1, ly0, 0), m), worldCommand, viewProjection, ref x0, ref y0, ref x1, ref y1, ref behind);
            Cover(Vector3.Transform(new Vector3(lx1, ly1, 0), m), worldCommand, viewProjection, ref x0, ref y0, ref x1, ref y1, ref behind);
            Cover(Vector3.Transform(new Vector3(lx0, ly1, 0), m), worldCommand, viewProjection, ref x0, ref y0, ref x1, ref y1, ref behind);
        }
        else
        {
            if (cmd.sprite == null)
            {
                if (atlas != null) { p.texture = atlas.Id; p.plain = true; }
                else p.texture = Rlgl.GetTextureIdDefault();
            }
            else if (atlas != null && atlas.TryPlace(cmd.sprite, frame, out var place)) { p.texture = atlas.Id; p.place = place; }
            else p.texture = TextureOf(cmd.sprite);
            var v = list.Vertices;
            for (int k = cmd.first, end = cmd.first + cmd.count; k < end; k++)
                Cover(v[k].position, worldCommand, viewProjection, ref x0, ref y0, ref x1, ref y1, ref behind);
        }
        if (behind || !(x0 <= x1 && y0 <= y1))
        {
            // Partly behind the eye, or not a number: taken as covering everything.
            x0 = y0 = float.MinValue;
            x1 = y1 = float.MaxValue;
        }
        p.minX = x0; p.minY = y0; p.maxX = x1; p.maxY = y1;
        // Wholly outside the window (the clip square for world commands): nothing of it could show.
        p.seen = worldCommand
            ? !(x1 < -1f || x0 > 1f || y1 < -1f || y0 > 1f) && fade * cmd.color.a > 0.002f
            : !(x1 < -1f || x0 > width + 1f || y1 < -1f || y0 > height + 1f);
    }

    /// <summary>Grows a box by a point: window pixels for screen commands, the clip plane for world ones.</summary>
    static void Cover(Vector3 point, bool worldCommand, in Matrix4x4 viewProjection, ref float x0, ref float y0, ref float x1, ref float y1, ref bool behind)
    {
        float x = point.X, y = point.Y;
        if (worldCommand)
        {
            var c = Vector4.Transform(new Vector4(Mirror.Point(point), 1f), viewProjection);
            if (!(c.W > 1e-4f)) { behind = true; return; }
            x = c.X / c.W;
            y = c.Y / c.W;
        }
        x0 = MathF.Min(x0, x); y0 = MathF.Min(y0, y);
        x1 = MathF.Max(x1, x); y1 = MathF.Max(y1, y);
    }

    /// <summary>
    /// Draws commands first to last, but a command may join an earlier run of its texture when nothing it overlaps
    /// is drawn after that run: only where two commands overlap does their order show, so the picture stays the same
    /// with fewer texture changes (a panel's icons join the panels, its labels the labels).
    /// </summary>
    void DrawInOrder(IReadOnlyList<UIDrawCommand> commands, int from, int to, int height)
    {
        runCount = 0;
        for (int i = from; i < to; i++)
        {
            ref var p = ref pieces[i];
            if (!p.seen) continue;
            // The last run holding something this command overlaps: it must be drawn after that.
            int after = -1;
            for (int r = runCount - 1; r >= 0 && after < 0; r--)
            {
                ref var run = ref runs[r];
                if (!Overlaps(p, run.minX, run.minY, run.maxX, run.maxY)) continue;
                for (int k = run.first; k >= 0; k = pieces[k].next)
                    if (Overlaps(p, pieces[k].minX, pieces[k].minY, pieces[k].maxX, pieces[k].maxY)) { after = r; break; }
            }
            int join = -1;
            for (int r = Math.Max(after, 0); r < runCount; r++)
                if (runs[r].texture == p.texture) { join = r; break; }
            if (join < 0)
            {
                if (runCount == runs.Length) Array.Resize(ref runs, runs.Length * 2);
                join = runCount++;
                runs[join] = new Run { texture = p.texture, first = i, last = i, minX = p.minX, minY = p.minY, maxX = p.maxX, maxY = p.maxY };
                continue;
            }
            ref var into = ref runs[join];
            pieces[into.last].next = i;
            into.last = i;
            into.minX = MathF.Min(into.minX, p.minX); into.minY = MathF.Min(into.minY, p.minY);
            into.maxX = MathF.Max(into.maxX, p.maxX); into.maxY = MathF.Max(into.maxY, p.maxY);
        }
        for (int r = 0; r < runCount; r++)
            for (int k = runs[r].first; k >= 0; k = pieces[k].next) DrawCommand(commands[k], pieces[k], height);
    }

    static bool Overlaps(in Piece p, float x0, float y0, float x1, float y1)
        => p.minX <= x1 && x0 <= p.maxX && p.minY <= y1 && y0 <= p.maxY;

    void DrawCommand(in UIDrawCommand cmd, in Piece piece, int height)
    {
        if (cmd.kind == UIDrawKind.Text) { DrawText(cmd, piece.font, piece.fade, height); return; }
        var v = list.Vertices;
        UseTexture(piece.texture);
        var place = piece.place;
        var white = atlas?.WhiteUv ?? default;
        // Whole triangles only, as they were listed.
        for (int k = cmd.first, end = cmd.first + cmd.count / 3 * 3; k < end; k++)
        {
            ref readonly var vx = ref v[k];
            float u = piece.plain ? white.X : place.X + vx.uv.X * place.Z;
            float w = piece.plain ? white.Y : place.Y + vx.uv.Y * place.W;
            Put(vx.position, cmd.world, height, u, w, B(vx.color.r), B(vx.color.g), B(vx.color.b), B(vx.color.a * piece.fade));
        }
    }

    // --- the frame-time overlay ---------------------------------------------------------

    /// <summary>Frame figures over everything, in the first corner where they hide no element the HUD keeps clear
    /// (bottom left, bottom right, top right, top left); formatted into a reused buffer.</summary>
    public void DrawOverlay(int width, int height)
    {
        FrameStats.LastSecond(out float median, out float worst, out float fps, out long alloc);
        var buf = overlayText.AsSpan();
        int n = 0;
        n += Put(buf[n..], fps, "F0"); n += Put(buf[n..], " fps   ");
        n += Put(buf[n..], median, "F1"); n += Put(buf[n..], " ms median, worst ");
        n += Put(buf[n..], worst, "F1"); n += Put(buf[n..], " ms\n");
        n += Put(buf[n..], FrameProfiler.DrawCalls); n += Put(buf[n..], " draws   ");
        n += Put(buf[n..], FrameProfiler.Instances); n += Put(buf[n..], " instances   ");
        n += Put(buf[n..], FrameProfiler.Triangles); n += Put(buf[n..], " triangles\n");
        n += Put(buf[n..], FrameProfiler.UiBatches); n += Put(buf[n..], " UI batches   ");
        n += Put(buf[n..], alloc); n += Put(buf[n..], " B allocated a frame");
        var text = overlayText.AsSpan(0, n);

        float size = MathF.Max(16f, height / 36f), line = size * 1.25f, pad = size * 0.5f;
        int lines = 1;
        float widest = 0, w = 0;
        foreach (char ch in text)
        {
            if (ch == '\n') { lines++; widest = MathF.Max(widest, w); w = 0; continue; }
            w += metrics.Advance(ch, size);
        }
        widest = MathF.Max(widest, w);

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Color4ub(0, 0, 0, 170);
        float boxW = widest + pad * 2, boxH = lines * line + pad * 2;
        // The corner comes bottom-left, y up; these pixels run from the top.
        var corner = KeepLabelsClear.ClearCorner(new Vector2(boxW, boxH), new Vector2(width, height));
        float x0 = corner.X, y0 = height - corner.Y - boxH;
        float x1 = x0 + boxW, y1 = y0 + boxH;
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(x0, y0);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(x0, y1);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(x1, y1);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(x1, y0);
        Rlgl.End();
        DrawSpan(text, x0 + pad, y0 + pad, size, line, new Color(1f, 1f, 0.85f));
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
    }

    static int Put(Span<char> to, string s) { s.AsSpan().CopyTo(to); return s.Length; }
    static int Put(Span<char> to, float v, string format) => v.TryFormat(to, out int n, format, System.Globalization.CultureInfo.InvariantCulture) ? n : 0;
    static int Put(Span<char> to, long v) => v.TryFormat(to, out int n, default, System.Globalization.CultureInfo.InvariantCulture) ? n : 0;

    /// <summary>Lines of text in window pixels (top-left, y down) from the atlas nearest the size, in one batch.</summary>
    public void DrawSpan(ReadOnlySpan<char> text, float left, float top, float size, float lineStep, Color color)
    {
        var font = atlases[^1];
        for (int i = 0; i < AtlasSizes.Length; i++)
            if (AtlasSizes[i] >= size * 0.9f) { font = atlases[i]; break; }
        float texW = font.Texture.Width, texH = font.Texture.Height;
        float s = size / font.BaseSize, pad = font.GlyphPadding;
        byte r = B(color.r), g = B(color.g), b = B(color.b), a = B(color.a);
        Rlgl.CheckRenderBatchLimit(text.Length * 4);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(font.Texture.Id);
        float pen = left, y = top;
        foreach (char ch in text)
        {
            if (ch == '\n') { pen = left; y += lineStep; continue; }
            if (ch != ' ')
            {
                int idx = Raylib.GetGlyphIndex(font, ch);
                var gi = font.Glyphs[idx];
                var rec = font.Recs[idx];
                float x0 = pen + (gi.OffsetX - pad) * s, y0 = y + (gi.OffsetY - pad) * s;
                float x1 = x0 + (rec.Width + 2 * pad) * s, y1 = y0 + (rec.Height + 2 * pad) * s;
                float u0 = (rec.X - pad) / texW, v0 = (rec.Y - pad) / texH;
                float u1 = (rec.X + rec.Width + pad) / texW, v1 = (rec.Y + rec.Height + pad) / texH;
                Rlgl.Color4ub(r, g, b, a);
                Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(x0, y0);
                Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(x0, y1);
                Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(x1, y1);
                Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(x1, y0);
            }
            pen += metrics.Advance(ch, size);
        }
        Rlgl.End();
    }

    // Screen vertices sit mid-way in the window's depth range (nothing tests it there).
    const float ScreenDepth = -0.5f;

    void Put(Vector3 p, bool world, int height, float u, float v, byte r, byte g, byte b, byte a)
    {
        if (world) { var m = Mirror.Point(p); Vertex(m.X, m.Y, m.Z, u, v, r, g, b, a); }
        else Vertex(p.X, height - p.Y, ScreenDepth, u, v, r, g, b, a);
    }

    /// <summary>The glyph atlas for a text: how big it ends up in pixels picks it (world canvases: the largest).</summary>
    int FontFor(in UIDrawCommand cmd)
    {
        var m = cmd.toTarget;
        float pixels = cmd.world ? 1e9f : cmd.fontSize * new Vector2(m.M11, m.M12).Length();
        for (int i = 0; i < AtlasSizes.Length; i++)
            if (AtlasSizes[i] >= pixels * 0.9f) return i;
        return AtlasSizes.Length - 1;
    }

    void DrawText(in UIDrawCommand cmd, int fontIndex, float fade, int height)
    {
        var t = cmd.text!;
        var lines = t.LaidOutLines;
        float size = cmd.fontSize;
        var m = cmd.toTarget;
        var font = atlases[fontIndex];

        float texW = font.Texture.Width, texH = font.Texture.Height;
        float s = size / font.BaseSize, pad = font.GlyphPadding;
        var c = cmd.color;
        byte r = B(c.r), g = B(c.g), b = B(c.b), a = B(c.a * fade);
        var text = t.text;
        UseTexture(font.Texture.Id);
        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            float pen = line.x;
            for (int k = line.start; k < line.start + line.length; k++)
            {
                char ch = text[k];
                if (ch != ' ' && ch != '\t')
                {
                    int idx = GlyphIndex(fontIndex, ch);
                    var gi = font.Glyphs[idx];
                    var rec = font.Recs[idx];
                    float x0 = pen + (gi.OffsetX - pad) * s, y0 = line.top - (gi.OffsetY - pad) * s;
                    float x1 = x0 + (rec.Width + 2 * pad) * s, y1 = y0 - (rec.Height + 2 * pad) * s;
                    float u0 = (rec.X - pad) / texW, v0 = (rec.Y - pad) / texH;
                    float u1 = (rec.X + rec.Width + pad) / texW, v1 = (rec.Y + rec.Height + pad) / texH;
                    // The quad's two triangles, corners 0 1 2 and 0 2 3, as Raylib's batch splits a quad.
                    var c0 = Vector3.Transform(new Vector3(x0, y0, 0), m);
                    var c1 = Vector3.Transform(new Vector3(x0, y1, 0), m);
                    var c2 = Vector3.Transform(new Vector3(x1, y1, 0), m);
                    var c3 = Vector3.Transform(new Vector3(x1, y0, 0), m);
                    Put(c0, cmd.world, height, u0, v0, r, g, b, a);
                    Put(c1, cmd.world, height, u0, v1, r, g, b, a);
                    Put(c2, cmd.world, height, u1, v1, r, g, b, a);
                    Put(c0, cmd.world, height, u0, v0, r, g, b, a);
                    Put(c2, cmd.world, height, u1, v1, r, g, b, a);
                    Put(c3, cmd.world, height, u1, v0, r, g, b, a);
                }
                pen += metrics.Advance(ch, size);
            }
        }
    }

    // Glyph indices of the first 256 characters for each atlas, looked up once.
    readonly int[]?[] glyphIndex = new int[AtlasSizes.Length][];

    int GlyphIndex(int fontIndex, char ch)
    {
        if (ch >= 256) return Raylib.GetGlyphIndex(atlases[fontIndex], ch);
        var table = glyphIndex[fontIndex];
        if (table == null)
        {
            table = glyphIndex[fontIndex] = new int[256];
            for (int c = 0; c < 256; c++) table[c] = Raylib.GetGlyphIndex(atlases[fontIndex], c);
        }
        return table[ch];
    }

    uint TextureOf(Sprite sprite)
    {
        if (!textures.TryGetValue(sprite, out var entry))
        {
            entry = new SpriteTexture { version = -1 };
            textures.Add(sprite, entry);
        }
        entry.lastUsed = frame;
        if (entry.version != sprite.Version || entry.id == 0)
        {
            fixed (byte* p = sprite.Pixels)
            {
                if (entry.id == 0)
                {
                    entry.id = Rlgl.LoadTexture(p, sprite.Width, sprite.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                    var tex = new Texture2D { Id = entry.id, Width = sprite.Width, Height = sprite.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
                    Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
                }
                else Rlgl.UpdateTexture(entry.id, 0, 0, sprite.Width, sprite.Height, PixelFormat.UncompressedR8G8B8A8, p);
            }
            entry.version = sprite.Version;
            if (entry.id == 0) { Log.Once("ui-texture-" + sprite.name, $"Sprite {sprite} could not be uploaded; drawn white.", LogLevel.Warning); return Rlgl.GetTextureIdDefault(); }
        }
        return entry.id;
    }

    void Sweep()
    {
        if (frame % SweepEveryFrames != 0) return;
        atlas?.DropUnused(frame, SweepEveryFrames);
        // Removed while enumerated (a dictionary allows it): a list of the stale ones would grow at some sweep
        // long after the start, a steady frame's only allocation.
        foreach (var pair in textures)
        {
            if (frame - pair.Value.lastUsed <= SweepEveryFrames) continue;
            if (pair.Value.id != 0) Rlgl.UnloadTexture(pair.Value.id);
            textures.Remove(pair.Key);
        }
    }

    static byte B(float f) => (byte)Math.Clamp(MathF.Round((float.IsNaN(f) ? 0 : f) * 255f), 0, 255);

    public void Dispose()
    {
        if (vbo != 0) Rlgl.UnloadVertexBuffer(vbo);
        if (vao != 0) Rlgl.UnloadVertexArray(vao);
        foreach (var e in textures.Values) if (e.id != 0) Rlgl.UnloadTexture(e.id);
        textures.Clear();
        if (ownAtlases) foreach (var f in atlases) Raylib.UnloadFont(f);
        atlas?.Dispose();
    }
}
