using System.Buffers.Binary;

namespace Lifebubble.Platform;

/// <summary>
/// Glyph advances and line metrics read straight from a TTF file, so layout measures the same font the
/// window draws, with or without a window. A font size is the height of a line from ascender to descender
/// in pixels (the way the drawing side scales its glyph atlas). Without a usable file a plain fixed-width
/// estimate stands in.
/// </summary>
public sealed class UIFont
{
    static readonly string[] Candidates = { "DejaVuSans.ttf", "LiberationSans-Regular.ttf", "NotoSans-Regular.ttf" };
    static UIFont? systemFont;
    static readonly object systemGate = new();

    readonly byte[]? data;
    readonly int cmapOffset, cmapFormat, hmtxOffset, numberOfHMetrics;
    readonly float unitsToSize;        // 1 / (ascender − descender)
    readonly float ascentShare, lineGapShare;
    readonly Dictionary<int, float> advanceCache = new();
    readonly float[] asciiAdvance = new float[128];

    /// <summary>The TTF file, or null for the estimate.</summary>
    public string? Path { get; }

    /// <summary>The first DejaVu, Liberation or Noto Sans on the machine, else the estimate. Looked up once, also
    /// when the window's glyph rasteriser asks from its worker thread.</summary>
    public static UIFont Default
    {
        get
        {
            if (Volatile.Read(ref systemFont) is UIFont f) return f;
            lock (systemGate) return systemFont ??= LoadSystem();
        }
    }

    /// <summary>A font of plain estimates, the same everywhere.</summary>
    public static UIFont Fallback { get; } = new();

    UIFont()
    {
        ascentShare = 0.8f;
        lineGapShare = 0f;
        for (int i = 0; i < asciiAdvance.Length; i++) asciiAdvance[i] = 0.5f;
    }

    UIFont(string path, byte[] bytes)
    {
        Path = path;
        data = bytes;
        int head = FindTable("head"), hhea = FindTable("hhea"), hmtx = FindTable("hmtx"), cmap = FindTable("cmap");
        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0) throw new InvalidDataException("missing head, hhea, hmtx or cmap");
        short ascender = I16(hhea + 4), descender = I16(hhea + 6), lineGap = I16(hhea + 8);
        numberOfHMetrics = U16(hhea + 34);
        int height = ascender - descender;
        if (height <= 0 || numberOfHMetrics == 0) throw new InvalidDataException("bad line metrics");
        unitsToSize = 1f / height;
        ascentShare = ascender * unitsToSize;
        lineGapShare = Math.Max(0, (int)lineGap) * unitsToSize;
        hmtxOffset = hmtx;
        (cmapOffset, cmapFormat) = PickCmap(cmap);
        if (cmapOffset < 0) throw new InvalidDataException("no Unicode character map");
        for (int c = 0; c < asciiAdvance.Length; c++) asciiAdvance[c] = AdvanceUnits(c) * unitsToSize;
    }

    /// <summary>Reads a TTF file; logs and gives the estimate when it cannot.</summary>
    public static UIFont Load(string path)
    {
        try { return new UIFont(path, File.ReadAllBytes(path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or IndexOutOfRangeException or ArgumentException)
        {
            Log.Warning($"Font {path} cannot be read ({e.Message}); text is measured with an estimate.");
            return Fallback;
        }
    }

    static UIFont LoadSystem()
    {
        var path = FindSystemFont();
        if (path == null)
        {
            Log.Warning("No DejaVu, Liberation or Noto Sans font found; text is measured with an estimate.");
            return Fallback;
        }
        return Load(path);
    }

    /// <summary>The first system font found, or null.</summary>
    public static string? FindSystemFont()
    {
        string[] roots = { "/usr/share/fonts", "/usr/local/share/fonts", System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".fonts"), "/Library/Fonts", "C:\\Windows\\Fonts" };
        foreach (var name in Candidates)
            foreach (var root in roots)
            {
                if (!Directory.Exists(root)) continue;
                try
                {
                    var hit = Directory.EnumerateFiles(root, name, SearchOption.AllDirectories).FirstOrDefault();
                    if (hit != null) return hit;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        return null;
    }

    // --- metrics --------------------------------------------------------------------

    /// <summary>Pen advance of one character at a font size, in the same units as the size.</summary>
    public float Advance(int codepoint, float size)
    {
        if ((uint)codepoint < (uint)asciiAdvance.Length) return asciiAdvance[codepoint] * size;
        if (data == null) return 0.5f * size;
        if (!advanceCache.TryGetValue(codepoint, out float share))
        {
            share = AdvanceUnits(codepoint) * unitsToSize;
            advanceCache[codepoint] = share;
        }
        return share * size;
    }

    /// <summary>From the top of a line to its baseline.</summary>
    public float Ascent(float size) => ascentShare * size;

    /// <summary>From one line's top to the next one's.</summary>
    public float LineHeight(float size) => (1f + lineGapShare) * size;

    /// <summary>Width of a run of text on one line (new lines are not looked for).</summary>
    public float MeasureWidth(ReadOnlySpan<char> text, float size)
    {
        float w = 0;
        for (int i = 0; i < text.Length; i++) w += Advance(text[i], size);
        return w;
    }

    // --- the file ----------------------------------------------------------------------

    int FindTable(string tag)
    {
        int count = U16(4);
        for (int i = 0; i < count; i++)
        {
            int rec = 12 + i * 16;
            if (data![rec] == tag[0] && data[rec + 1] == tag[1] && data[rec + 2] == tag[2] && data[rec + 3] == tag[3])
                return (int)U32(rec + 8);
        }
        return -1;
    }

    (int offset, int format) PickCmap(int cmap)
    {
        int count = U16(cmap + 2);
        int best = -1, bestFormat = 0;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(rec), encoding = U16(rec + 2);
            int sub = cmap + (int)U32(rec + 4);
            int format = U16(sub);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode || (format != 4 && format != 12)) continue;
            if (best < 0 || format == 12) { best = sub; bestFormat = format; }
        }
        return (best, bestFormat);
    }

    int AdvanceUnits(int codepoint)
    {
        int glyph = GlyphIndex(codepoint);
        if (glyph >= numberOfHMetrics) glyph = numberOfHMetrics - 1;
        return U16(hmtxOffset + glyph * 4);
    }

    int GlyphIndex(int cp)
    {
        int t = cmapOffset;
        if (cmapFormat == 12)
        {
            uint groups = U32(t + 12);
            for (uint g = 0; g < groups; g++)
            {
                int rec = t + 16 + (int)g * 12;
                uint start = U32(rec), end = U32(rec + 4);
                if (cp < start) return 0;
                if (cp <= end) return (int)(U32(rec + 8) + (uint)cp - start);
            }
            return 0;
        }
        if (cp > 0xFFFF) return 0;
        int segX2 = U16(t + 6);
        int ends = t + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        for (int s = 0; s < segX2; s += 2)
        {
            if (cp > U16(ends + s)) continue;
            int start = U16(starts + s);
            if (cp < start) return 0;
            int rangeOffset = U16(ranges + s);
            int delta = I16(deltas + s);
            if (rangeOffset == 0) return (cp + delta) & 0xFFFF;
            int glyph = U16(ranges + s + rangeOffset + (cp - start) * 2);
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        }
        return 0;
    }

    int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at, 2));
    short I16(int at) => BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(at, 2));
    uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at, 4));
}
