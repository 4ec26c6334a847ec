namespace Lifebubble.Platform;

/// <summary>One laid-out line: a slice of the text, its width and its pen start in local units.</summary>
public readonly struct TextLine
{
    public readonly int start, length;
    public readonly float width, x, top;
    public TextLine(int start, int length, float width, float x, float top) { this.start = start; this.length = length; this.width = width; this.x = x; this.top = top; }
}

/// <summary>
/// A label in the UI font. The font size is the height of a line in canvas units. With
/// <see cref="enableAutoSizing"/> the size shrinks from <see cref="fontSizeMax"/> towards
/// <see cref="fontSizeMin"/> until the text fits its rectangle. Preferred sizes are measured with the
/// font's own advances, the same ones the window draws with.
/// </summary>
public sealed class Text : Graphic
{
    /// <summary>Longer texts are cut here, with a log line: nobody reads them and layout stays cheap.</summary>
    public const int MaxLength = 4000;

    string value = "";
    float size = 36f;
    TextAnchor alignmentValue = TextAnchor.MiddleCenter;
    bool autoSizing;
    float sizeMin = 10f, sizeMax = 72f;
    bool wrappingValue = true;
    float spacing = 1f;

    public TextAnchor alignment { get => alignmentValue; set => Set(ref alignmentValue, value); }
    public bool enableAutoSizing { get => autoSizing; set => Set(ref autoSizing, value); }
    public float fontSizeMin { get => sizeMin; set => Set(ref sizeMin, value); }
    public float fontSizeMax { get => sizeMax; set => Set(ref sizeMax, value); }
    /// <summary>Break lines at spaces to stay inside the rectangle's width.</summary>
    public bool wrapping { get => wrappingValue; set => Set(ref wrappingValue, value); }
    /// <summary>Multiplies the font's line height.</summary>
    public float lineSpacing { get => spacing; set => Set(ref spacing, value); }

    [NotCopied] readonly List<TextLine> lines = new();
    [NotCopied] (string text, float size, Vector2 box, TextAnchor align, bool wrap, bool auto, float min, float max, float spacing) layoutKey;
    [NotCopied] float resolvedSize;
    [NotCopied] bool hasLayout;

    public static UIFont Font => UIFont.Default;

    public string text
    {
        get => value;
        set
        {
            var v = value ?? "";
            if (v.Length > MaxLength)
            {
                Log.Warning($"Text on {name} is {v.Length} characters long; cut to {MaxLength}.");
                v = v[..MaxLength];
            }
            Set(ref this.value, v);
        }
    }

    public float fontSize
    {
        get => size;
        set
        {
            var f = Sanitize.Finite(value, 36f, "font size");
            if (f < 1f) { Log.Warning($"Font size {f} on {name} is too small; using 1."); f = 1f; }
            Set(ref size, f);
        }
    }

    /// <summary>The size actually drawn: <see cref="fontSize"/>, or the fitted one when auto-sizing.</summary>
    public float ResolvedFontSize { get { EnsureLayout(); return resolvedSize; } }

    /// <summary>Lines as laid out for the current rectangle; x and top are local positions.</summary>
    public IReadOnlyList<TextLine> Lines { get { EnsureLayout(); return lines; } }

    /// <summary>The lines as last laid out, without looking whether anything changed since (the drawing side, for a
    /// text it listed this frame or whose canvas heard of no change since).</summary>
    internal List<TextLine> LaidOutLines => lines;

    /// <summary>Width of the longest line, unwrapped, at the size it would be drawn without constraint.</summary>
    public float preferredWidth => UnwrappedWidth(MeasureSize);

    /// <summary>Height of all lines, wrapped to the current width when wrapping is on.</summary>
    public float preferredHeight
    {
        get
        {
            float s = MeasureSize;
            float width = wrapping ? rectTransform.rect.width : float.PositiveInfinity;
            return CountLines(s, width) * LineStep(s);
        }
    }

    float MeasureSize => enableAutoSizing ? MathF.Max(fontSizeMin, fontSizeMax) : size;

    float LineStep(float s) => Font.LineHeight(s) * (lineSpacing > 0 && float.IsFinite(lineSpacing) ? lineSpacing : 1f);

    float UnwrappedWidth(float s)
    {
        float best = 0;
        int start = 0;
        var span = value.AsSpan();
        for (int i = 0; i <= span.Length; i++)
        {
            if (i < span.Length && span[i] != '\n') continue;
            best = MathF.Max(best, Font.MeasureWidth(span[start..i], s));
            start = i + 1;
        }
        return best;
    }

    int CountLines(float s, float width) => Break(s, width, null);

    /// <summary>Greedy breaking at spaces; a word wider than the line stays whole. Fills
    /// <paramref name="output"/> (x and top left at 0) when given; returns the line count.</summary>
    int Break(float s, float width, List<TextLine>? output)
    {
        var font = Font;
        var span = value.AsSpan();
        int count = 0, lineStart = 0;
        while (lineStart <= span.Length)
        {
            int end = span[lineStart..].IndexOf('\n');
            int paraEnd = end < 0 ? span.Length : lineStart + end;
            // Break one paragraph into lines.
            int pos = lineStart;
            do
            {
                int lineEnd = paraEnd;
                float w = font.MeasureWidth(span[pos..paraEnd], s);
                if (w > width + 0.01f)
                {
                    float acc = 0;
                    int lastSpace = -1;
                    for (int i = pos; i < paraEnd; i++)
                    {
                        if (span[i] == ' ') lastSpace = i;
                        acc += font.Advance(span[i], s);
                        if (acc > width + 0.01f && lastSpace > pos) break;
                    }
                    if (lastSpace > pos && acc > width + 0.01f) lineEnd = lastSpace;
                    w = font.MeasureWidth(span[pos..lineEnd], s);
                }
                output?.Add(new TextLine(pos, lineEnd - pos, w, 0, 0));
                count++;
                pos = lineEnd;
                while (pos < paraEnd && span[pos] == ' ') pos++;
            } while (pos < paraEnd);
            if (end < 0) break;
            lineStart = paraEnd + 1;
        }
        return count;
    }

    bool Fits(float s, Vector2 box)
    {
        float width = wrapping ? box.X : float.PositiveInfinity;
        if (!wrapping && UnwrappedWidth(s) > box.X + 0.01f) return false;
        if (wrapping && LongestWord(s) > box.X + 0.01f) return false;
        return CountLines(s, width) * LineStep(s) <= box.Y + 0.01f;
    }

    float LongestWord(float s)
    {
        float best = 0, cur = 0;
        foreach (char ch in value)
        {
            if (ch == ' ' || ch == '\n') { best = MathF.Max(best, cur); cur = 0; continue; }
            cur += Font.Advance(ch, s);
        }
        return MathF.Max(best, cur);
    }

    float FitSize(Vector2 box)
    {
        float lo = MathF.Max(1f, MathF.Min(fontSizeMin, fontSizeMax)), hi = MathF.Max(lo, fontSizeMax);
        if (Fits(hi, box)) return hi;
        if (!Fits(lo, box)) return lo;
        // Sizes fit monotonically, so bisect to a tenth of a unit.
        while (hi - lo > 0.1f)
        {
            float mid = (lo + hi) * 0.5f;
            if (Fits(mid, box)) lo = mid; else hi = mid;
        }
        return MathF.Floor(lo * 10f) / 10f;
    }

    void EnsureLayout()
    {
        var r = rectTransform.rect;
        var key = (value, size, r.size, alignment, wrapping, enableAutoSizing, fontSizeMin, fontSizeMax, lineSpacing);
        if (hasLayout && key.Equals(layoutKey)) return;
        layoutKey = key;
        hasLayout = true;
        resolvedSize = enableAutoSizing ? FitSize(r.size) : size;
        lines.Clear();
        Break(resolvedSize, wrapping ? r.width : float.PositiveInfinity, lines);
        // Align the block and each line inside the rectangle.
        var f = Anchors.Fraction(alignment);
        float step = LineStep(resolvedSize);
        float blockHeight = lines.Count * step;
        float top = r.yMax - (r.height - blockHeight) * (1f - f.Y);
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            float x = r.x + (r.width - l.width) * f.X;
            lines[i] = new TextLine(l.start, l.length, l.width, x, top - i * step);
        }
    }
}
