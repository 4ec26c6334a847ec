using Raylib_cs;

namespace Lifebubble.Platform;

/// <summary>
/// The UI's sprites packed into one texture, so panels, icons and plain fills go out in one draw instead of one
/// draw per sprite. Each sprite sits inside a one-texel frame copied from its own edge, so filtering at its edge
/// reads what clamping its own texture would; a small white square stands in for the plain white texture. Sampling
/// stays bilinear without mipmaps, as for the sprites' own textures. Shelves are filled left to right; when the
/// texture is full the sprites still in use are packed again, into a larger texture up to the largest size, and
/// what still does not fit keeps a texture of its own.
/// </summary>
internal sealed unsafe class UiAtlas : IDisposable
{
    const int FirstSize = 1024, LargestSize = 2048;
    /// <summary>Sprites longer than this on a side keep their own texture. The HUD's wide panels (the objective box,
    /// the to-do line, 680 texels across) fit: each of their own would split the HUD into more draws.</summary>
    public const int LargestSprite = 768;
    // The white square: its centre is four white texels, whatever the filter.
    const int WhiteSize = 4;

    sealed class Entry
    {
        public int x, y;
        public int version = -1;
        public long lastUsed;
        public bool placed;
    }

    readonly Dictionary<Sprite, Entry> entries = new();
    readonly List<Sprite> order = new();
    byte[] staging = new byte[(LargestSprite + 2) * (LargestSprite + 2) * 4];
    int shelfX, shelfY, shelfHeight;
    // After packing again at the largest size left sprites out, no more packing for a while.
    long noRepackBefore;
    const long RepackPause = 600;

    public uint Id { get; private set; }
    /// <summary>Grows whenever sprites move (a new texture): places taken before are stale.</summary>
    public int Generation { get; private set; }
    public int Size { get; private set; }
    /// <summary>Where plain fills sample: the middle of the white square.</summary>
    public Vector2 WhiteUv { get; private set; }

    public UiAtlas()
    {
        Create(FirstSize);
    }

    public bool Valid => Id != 0;

    void Create(int size)
    {
        if (Id != 0) Rlgl.UnloadTexture(Id);
        Generation++;
        Size = size;
        var clear = new byte[size * 4];
        Id = Rlgl.LoadTexture(null, size, size, PixelFormat.UncompressedR8G8B8A8, 1);
        if (Id == 0) { Log.Warning("The UI sprite atlas could not be made; sprites keep textures of their own."); return; }
        var tex = new Texture2D { Id = Id, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        // Start from clear texels, so nothing undefined lies between sprites.
        fixed (byte* p = clear)
            for (int row = 0; row < size; row++) Rlgl.UpdateTexture(Id, 0, row, size, 1, PixelFormat.UncompressedR8G8B8A8, p);
        var white = new byte[WhiteSize * WhiteSize * 4];
        Array.Fill(white, (byte)255);
        fixed (byte* p = white) Rlgl.UpdateTexture(Id, 0, 0, WhiteSize, WhiteSize, PixelFormat.UncompressedR8G8B8A8, p);
        WhiteUv = new Vector2(WhiteSize * 0.5f / size, WhiteSize * 0.5f / size);
        shelfX = WhiteSize;
        shelfY = 0;
        shelfHeight = WhiteSize;
    }

    /// <summary>The sprite's place in the atlas as (u0, v0, du, dv): u' = u0 + u·du, v' = v0 + v·dv; false when it
    /// keeps its own texture.</summary>
    public bool TryPlace(Sprite sprite, long frame, out Vector4 place)
    {
        place = default;
        if (Id == 0 || sprite.Width > LargestSprite || sprite.Height > LargestSprite) return false;
        if (!entries.TryGetValue(sprite, out var e))
        {
            e = new Entry();
            entries.Add(sprite, e);
            order.Add(sprite);
        }
        e.lastUsed = frame;
        if (!e.placed && !Place(sprite, e) && !(frame >= noRepackBefore && Repack(frame) && e.placed)) return false;
        if (e.version != sprite.Version) Upload(sprite, e);
        // Sizes are powers of two, so these divisions are exact and u0 + u·du is (x + u·w) / size.
        float inv = 1f / Size;
        place = new Vector4(e.x * inv, e.y * inv, sprite.Width * inv, sprite.Height * inv);
        return true;
    }

    bool Place(Sprite sprite, Entry e)
    {
        int w = sprite.Width + 2, h = sprite.Height + 2;
        if (shelfX + w > Size) { shelfY += shelfHeight; shelfX = 0; shelfHeight = 0; }
        if (shelfY + h > Size || w > Size) return false;
        e.x = shelfX + 1;
        e.y = shelfY + 1;
        e.placed = true;
        e.version = -1;
        shelfX += w;
        shelfHeight = Math.Max(shelfHeight, h);
        return true;
    }

    /// <summary>Packs the sprites used lately again, in a larger texture when there is one to grow to.</summary>
    bool Repack(long frame)
    {
        DropUnused(frame, 2);
        Create(Size < LargestSize ? Size * 2 : Size);
        if (Id == 0) return false;
        bool all = true;
        foreach (var s in order)
        {
            var e = entries[s];
            e.placed = false;
            if (!Place(s, e)) all = false;
        }
        if (!all)
        {
            if (Size == LargestSize) noRepackBefore = frame + RepackPause;
            Log.Once("ui-atlas-full", "The UI sprite atlas is full; the sprites left over keep textures of their own.", LogLevel.Info);
        }
        return true;
    }

    void Upload(Sprite sprite, Entry e)
    {
        int w = sprite.Width, h = sprite.Height, pw = w + 2, ph = h + 2;
        var src = sprite.Pixels;
        // The sprite and a frame of its own edge texels round it.
        for (int row = 0; row < ph; row++)
        {
            int sy = Math.Clamp(row - 1, 0, h - 1);
            int dst = row * pw * 4;
            Buffer.BlockCopy(src, sy * w * 4, staging, dst + 4, w * 4);
            Buffer.BlockCopy(src, sy * w * 4, staging, dst, 4);
            Buffer.BlockCopy(src, (sy * w + w - 1) * 4, staging, dst + (pw - 1) * 4, 4);
        }
        fixed (byte* p = staging) Rlgl.UpdateTexture(Id, e.x - 1, e.y - 1, pw, ph, PixelFormat.UncompressedR8G8B8A8, p);
        e.version = sprite.Version;
    }

    /// <summary>Forgets sprites not drawn for the given number of frames (their room comes back at the next packing).</summary>
    public void DropUnused(long frame, long frames)
    {
        // Compacted in place, keeping the order: a list of what to drop would grow at the first large sweep.
        int kept = 0;
        for (int i = 0; i < order.Count; i++)
        {
            var s = order[i];
            if (frame - entries[s].lastUsed > frames) entries.Remove(s);
            else order[kept++] = s;
        }
        if (kept < order.Count) order.RemoveRange(kept, order.Count - kept);
    }

    public void Dispose()
    {
        if (Id != 0) Rlgl.UnloadTexture(Id);
        Id = 0;
    }
}
