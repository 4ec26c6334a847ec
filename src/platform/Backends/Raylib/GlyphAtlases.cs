using Raylib_cs;
using RlImage = Raylib_cs.Image;

namespace Lifebubble.Platform;

/// <summary>
/// The UI's glyph atlases, rasterised from the TTF file on worker threads while the window opens; only the upload
/// to the GPU waits for the window. The atlases come out exactly as Raylib's own font loading makes them (the same
/// glyph rasteriser, packing and padding), so text looks the same.
/// </summary>
internal sealed unsafe class GlyphAtlases
{
    // What the font loading pads every glyph with.
    const int GlyphPadding = 4;

    /// <summary>One size rasterised: the glyphs, where they sit in the atlas, and the atlas with all its mipmap
    /// levels one after the other (grey and alpha, two bytes a texel).</summary>
    sealed class Raster
    {
        public int size, count;
        public GlyphInfo* glyphs;
        public Rectangle* recs;
        public int width, height, levels;
        public byte* pixels;
    }

    readonly int[] sizes;
    readonly Task<Raster?>[] rasters;

    GlyphAtlases(int[] sizes, Task<Raster?>[] rasters)
    {
        this.sizes = sizes;
        this.rasters = rasters;
    }

    /// <summary>Starts rasterising the characters at every size; nothing here touches the GPU.</summary>
    public static GlyphAtlases Start(int[] sizes, int[] codepoints)
    {
        var file = Task.Run(() =>
        {
            var path = UIFont.Default.Path;
            if (path == null) return null;
            try { return File.ReadAllBytes(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"UI font {path} cannot be read ({e.Message}); using the built-in font.");
                return null;
            }
        });
        var rasters = new Task<Raster?>[sizes.Length];
        for (int i = 0; i < sizes.Length; i++)
        {
            int size = sizes[i];
            rasters[i] = file.ContinueWith(f => f.Result is byte[] data ? Rasterise(data, size, codepoints) : null, TaskScheduler.Default);
        }
        return new GlyphAtlases(sizes, rasters);
    }

    static Raster? Rasterise(byte[] data, int size, int[] codepoints)
    {
        var r = new Raster { size = size, count = codepoints.Length };
        fixed (byte* d = data)
        fixed (int* cps = codepoints)
        {
            r.glyphs = Raylib.LoadFontData(d, data.Length, size, cps, codepoints.Length, FontType.Default);
            if (r.glyphs == null) return null;
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(r.glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
            r.recs = recs;
            // Each glyph keeps its own image cut from the atlas, as the font loading leaves it.
            for (int i = 0; i < r.count; i++)
            {
                Raylib.UnloadImage(r.glyphs[i].Image);
                r.glyphs[i].Image = Raylib.ImageFromImage(atlas, r.recs[i]);
            }
            r.pixels = WithMipmaps(atlas, out r.width, out r.height, out r.levels);
            Raylib.UnloadImage(atlas);
        }
        return r;
    }

    /// <summary>The atlas followed by every smaller level down to one texel, each texel the mean of the four under
    /// it, as the GPU makes them. Made here because on a software renderer the GPU's mipmap pass compiles a shader
    /// of its own every run, which costs more than all three atlases take to rasterise.</summary>
    static byte* WithMipmaps(RlImage atlas, out int width, out int height, out int levels)
    {
        if (atlas.Format != PixelFormat.UncompressedGrayAlpha) throw new InvalidOperationException($"unexpected atlas format {atlas.Format}");
        width = atlas.Width;
        height = atlas.Height;
        levels = 1 + (int)Math.Floor(Math.Log2(Math.Max(width, height)));
        long total = 0;
        for (int l = 0, w = width, h = height; l < levels; l++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) total += (long)w * h * 2;
        var all = (byte*)Raylib.MemAlloc((uint)total);
        if (all == null) throw new OutOfMemoryException($"no memory for a {width}x{height} glyph atlas");
        Buffer.MemoryCopy(atlas.Data, all, total, (long)width * height * 2);
        byte* src = all;
        for (int l = 1, sw = width, sh = height; l < levels; l++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            byte* dst = src + (long)sw * sh * 2;
            for (int y = 0; y < dh; y++)
            {
                int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
                for (int x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
                    for (int c = 0; c < 2; c++)
                    {
                        int sum = src[(y0 * sw + x0) * 2 + c] + src[(y0 * sw + x1) * 2 + c] + src[(y1 * sw + x0) * 2 + c] + src[(y1 * sw + x1) * 2 + c];
                        dst[(y * dw + x) * 2 + c] = (byte)((sum + 2) >> 2);
                    }
                }
            }
            src = dst;
            sw = dw;
            sh = dh;
        }
        return all;
    }

    /// <summary>Waits for size <paramref name="index"/> and uploads it; false (with nothing left to free) when it
    /// could not be made.</summary>
    public bool TryUpload(int index, out Font font)
    {
        font = default;
        Raster? r;
        try { r = rasters[index].Result; }
        catch (AggregateException e)
        {
            Log.Warning($"UI font atlas {sizes[index]} failed ({e.InnerException?.Message}).");
            return false;
        }
        if (r == null) return false;
        var texture = new Texture2D
        {
            Id = Rlgl.LoadTexture(r.pixels, r.width, r.height, PixelFormat.UncompressedGrayAlpha, r.levels),
            Width = r.width, Height = r.height, Mipmaps = r.levels, Format = PixelFormat.UncompressedGrayAlpha,
        };
        Raylib.MemFree(r.pixels);
        r.pixels = null;
        font = new Font { BaseSize = r.size, GlyphCount = r.count, GlyphPadding = GlyphPadding, Texture = texture, Recs = r.recs, Glyphs = r.glyphs };
        if (texture.Id == 0)
        {
            Raylib.UnloadFont(font);
            font = default;
            return false;
        }
        return true;
    }

    /// <summary>Frees what was rasterised and not uploaded (when the window gives up halfway).</summary>
    public void Discard(int fromIndex)
    {
        for (int i = fromIndex; i < rasters.Length; i++)
        {
            Raster? r;
            try { r = rasters[i].Result; }
            catch (AggregateException) { continue; }
            if (r == null) continue;
            Raylib.MemFree(r.pixels);
            Raylib.UnloadFontData(r.glyphs, r.count);
            Raylib.MemFree(r.recs);
        }
    }
}
