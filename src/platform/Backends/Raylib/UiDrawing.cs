using Raylib_cs;

namespace Lifebubble.Platform;

/// <summary>
/// Draws the UI after the world: world-space canvases with the world camera's depth (tested, not
/// written, so a panel's text never fights its panel), then screen canvases on top. Sprites become
/// textures once and again when their version changes; glyphs come from atlases of the same TTF file the
/// layout measures, picked near the drawn size so small and large texts both stay sharp.
/// </summary>
internal sealed unsafe class UiDrawing : IDisposable
{
    static readonly int[] AtlasSizes = { 24, 48, 96 };
    const int SweepEveryFrames = 600;

    sealed class SpriteTexture { public uint id; public int version; public long lastUsed; }

    readonly UIDrawList list = new();
    readonly Dictionary<Sprite, SpriteTexture> textures = new();
    // Sized up front: its first growth, at a sweep long after the start, would be a steady frame's only allocation.
    readonly List<Sprite> stale = new(64);
    readonly Font[] atlases = new Font[AtlasSizes.Length];
    readonly bool ownAtlases;
    readonly UIFont metrics;
    readonly char[] overlayText = new char[256];
    long frame;
    uint boundTexture;

    /// <summary>Raylib batches broken by a texture change or a flush in the last UI draw.</summary>
    public int Batches { get; private set; }

    /// <summary>Starts rasterising the glyph atlases on worker threads; the window need not be open yet.</summary>
    public static GlyphAtlases StartAtlases()
    {
        var codepoints = new List<int>();
        for (int c = 32; c < 256; c++) codepoints.Add(c);
        codepoints.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC });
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
    }

    public void Draw(int width, int height, Camera? camera)
    {
        frame++;
        Batches = 0;
        boundTexture = uint.MaxValue;
        // Game code ran since the input phase; lay out again so this frame's texts and sizes show.
        UISystem.UpdateLayout();
        list.Build(camera);
        var commands = list.Commands;
        if (commands.Count == 0) { Sweep(); return; }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);

        if (list.WorldCommandCount > 0 && camera != null && width > 0 && height > 0)
        {
            var projection = Rlgl.GetMatrixProjection();
            var modelview = Rlgl.GetMatrixModelview();
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(Mirror.ViewProjection(camera, (float)width / height)));
            Rlgl.SetMatrixModelView(Matrix4x4.Identity);
            Rlgl.EnableDepthTest();
            Rlgl.DisableDepthMask();
            for (int i = 0; i < list.WorldCommandCount; i++) DrawCommand(commands[i], height, 0f);
            Rlgl.DrawRenderBatchActive();
            Batches++;
            boundTexture = uint.MaxValue;
            Rlgl.EnableDepthMask();
            Rlgl.DisableDepthTest();
            Rlgl.SetMatrixProjection(projection);
            Rlgl.SetMatrixModelView(modelview);
        }

        for (int i = list.WorldCommandCount; i < commands.Count; i++) DrawCommand(commands[i], height, 1f);
        Rlgl.DrawRenderBatchActive();
        if (Batches == 0) Batches = 1;
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        Sweep();
    }

    void DrawCommand(in UIDrawCommand cmd, int height, float pixelsPerUnit)
    {
        if (cmd.kind == UIDrawKind.Text) { DrawText(cmd, height); return; }
        uint tex = cmd.sprite != null ? TextureOf(cmd.sprite) : Rlgl.GetTextureIdDefault();
        var v = list.Vertices;
        // Quads are Raylib's own batching path; each triangle goes as a quad with its last corner twice.
        Rlgl.CheckRenderBatchLimit(cmd.count / 3 * 4);
        Rlgl.Begin(DrawMode.Quads);
        Bind(tex);
        for (int k = cmd.first, end = cmd.first + cmd.count; k + 2 < end; k += 3)
        {
            Put(v[k], cmd.world, height);
            Put(v[k + 1], cmd.world, height);
            Put(v[k + 2], cmd.world, height);
            Put(v[k + 2], cmd.world, height);
        }
        Rlgl.End();
    }

    void Bind(uint texture)
    {
        if (texture != boundTexture) { Batches++; boundTexture = texture; }
        Rlgl.SetTexture(texture);
    }

    // --- the frame-time overlay ---------------------------------------------------------

    /// <summary>Frame figures in the top-left corner, over everything; formatted into a reused buffer.</summary>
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
        float x1 = widest + pad * 2, y1 = lines * line + pad * 2;
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(0, 0);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(0, y1);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(x1, y1);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(x1, 0);
        Rlgl.End();
        DrawSpan(text, pad, pad, size, line, new Color(1f, 1f, 0.85f));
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

    static void Put(in UIVertex vx, bool world, int height)
    {
        Rlgl.Color4ub(B(vx.color.r), B(vx.color.g), B(vx.color.b), B(vx.color.a));
        Rlgl.TexCoord2f(vx.uv.X, vx.uv.Y);
        Emit(vx.position, world, height);
    }

    static void Emit(Vector3 p, bool world, int height)
    {
        if (world) { var m = Mirror.Point(p); Rlgl.Vertex3f(m.X, m.Y, m.Z); }
        else Rlgl.Vertex2f(p.X, height - p.Y);
    }

    void DrawText(in UIDrawCommand cmd, int height)
    {
        var t = cmd.text!;
        var lines = t.Lines;
        float size = t.ResolvedFontSize;
        var m = cmd.toTarget;
        // How big the text ends up in pixels picks the atlas (world canvases: take the largest).
        float pixels = cmd.world ? 1e9f : size * new Vector2(m.M11, m.M12).Length();
        var font = atlases[^1];
        for (int i = 0; i < AtlasSizes.Length; i++)
            if (AtlasSizes[i] >= pixels * 0.9f) { font = atlases[i]; break; }

        float texW = font.Texture.Width, texH = font.Texture.Height;
        float s = size / font.BaseSize, pad = font.GlyphPadding;
        var c = cmd.color;
        byte r = B(c.r), g = B(c.g), b = B(c.b), a = B(c.a);
        var text = t.text;
        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            float pen = line.x;
            Rlgl.CheckRenderBatchLimit(line.length * 4);
            Rlgl.Begin(DrawMode.Quads);
            Bind(font.Texture.Id);
            for (int k = line.start; k < line.start + line.length; k++)
            {
                char ch = text[k];
                if (ch != ' ' && ch != '\t')
                {
                    int idx = Raylib.GetGlyphIndex(font, ch);
                    var gi = font.Glyphs[idx];
                    var rec = font.Recs[idx];
                    float x0 = pen + (gi.OffsetX - pad) * s, y0 = line.top - (gi.OffsetY - pad) * s;
                    float x1 = x0 + (rec.Width + 2 * pad) * s, y1 = y0 - (rec.Height + 2 * pad) * s;
                    float u0 = (rec.X - pad) / texW, v0 = (rec.Y - pad) / texH;
                    float u1 = (rec.X + rec.Width + pad) / texW, v1 = (rec.Y + rec.Height + pad) / texH;
                    Rlgl.Color4ub(r, g, b, a);
                    Corner(m, x0, y0, u0, v0, cmd.world, height);
                    Corner(m, x0, y1, u0, v1, cmd.world, height);
                    Corner(m, x1, y1, u1, v1, cmd.world, height);
                    Corner(m, x1, y0, u1, v0, cmd.world, height);
                }
                pen += metrics.Advance(ch, size);
            }
            Rlgl.End();
        }
    }

    static void Corner(in Matrix4x4 m, float x, float y, float u, float v, bool world, int height)
    {
        Rlgl.TexCoord2f(u, v);
        Emit(Vector3.Transform(new Vector3(x, y, 0), m), world, height);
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
        foreach (var pair in textures)
            if (frame - pair.Value.lastUsed > SweepEveryFrames) stale.Add(pair.Key);
        foreach (var s in stale)
        {
            if (textures[s].id != 0) Rlgl.UnloadTexture(textures[s].id);
            textures.Remove(s);
        }
        stale.Clear();
    }

    static byte B(float f) => (byte)Math.Clamp(MathF.Round((float.IsNaN(f) ? 0 : f) * 255f), 0, 255);

    public void Dispose()
    {
        foreach (var e in textures.Values) if (e.id != 0) Rlgl.UnloadTexture(e.id);
        textures.Clear();
        if (ownAtlases) foreach (var f in atlases) Raylib.UnloadFont(f);
    }
}
