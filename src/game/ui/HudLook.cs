/// <summary>
/// The HUD's shapes and colours. Panels are painted at the size they are shown, so their corners stay round
/// however wide a pill is; square pieces use the shared "RoundedPanel" icon.
/// </summary>
public static class HudLook
{
    public static readonly Color PanelColor = new(0.07f, 0.1f, 0.14f, 0.72f);
    public static readonly Color CardColor = new(0.05f, 0.09f, 0.13f, 0.82f);
    public static readonly Color BadgeColor = new(1f, 0.78f, 0.25f, 1f);
    public static readonly Color TextColor = Color.white;
    public static readonly Color DarkText = new(0.12f, 0.1f, 0.05f, 1f);
    public static readonly Color Dim = new(0.02f, 0.05f, 0.09f, 0.45f);
    /// <summary>The top-right corner the pause, gear and notepad buttons and the objective box are laid off.</summary>
    public static readonly Vector2 TopRight = new(-32f, -32f);

    static readonly Dictionary<(int w, int h, int r), Sprite> panels = new();
    static readonly object gate = new();

    /// <summary>A white rounded rectangle of this size in canvas units, to be tinted.</summary>
    public static Sprite Panel(Vector2 size, float radius)
    {
        int w = Math.Clamp((int)MathF.Round(size.X), 8, 2048), h = Math.Clamp((int)MathF.Round(size.Y), 8, 2048);
        int r = Math.Clamp((int)MathF.Round(radius), 1, Math.Min(w, h) / 2);
        if (w == h && r == w / 4 && w == ItemIcons.Size) return ItemIcons.Get("RoundedPanel");
        lock (gate)
        {
            if (panels.TryGetValue((w, h, r), out var s)) return s;
            s = new Sprite($"Panel{w}x{h}", w, h);
            new SpritePainter(s).FillRoundedRect(Vector2.Zero, new Vector2(w, h), r, Color.white);
            panels[(w, h, r)] = s;
            return s;
        }
    }

    /// <summary>A child rectangle: anchored at <paramref name="anchor"/> of its parent, pivot the same unless given.</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var go = new GameObject(name, parent);
        var rt = RectTransform.GetOrAdd(go);
        rt.SetAnchors(anchor, anchor);
        rt.pivot = pivot ?? anchor;
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return rt;
    }

    /// <summary>A rectangle stretched over its whole parent.</summary>
    public static RectTransform Stretch(string name, Transform parent)
    {
        var go = new GameObject(name, parent);
        var rt = RectTransform.GetOrAdd(go);
        rt.SetAnchors(Vector2.Zero, Vector2.One);
        rt.pivot = new Vector2(0.5f);
        rt.sizeDelta = Vector2.Zero;
        rt.anchoredPosition = Vector2.Zero;
        return rt;
    }

    /// <summary>Lays a text out at most <paramref name="maxTextWidth"/> wide and sizes its card round it, in whole tens so
    /// cards of similar texts share their painted background.</summary>
    public static void FitCard(Text text, RectTransform textRect, RectTransform? card, Image? background, float maxTextWidth,
        Vector2 padding, Vector2 min, float radius)
    {
        float w = Math.Min(text.preferredWidth, maxTextWidth);
        textRect.sizeDelta = new Vector2(w, textRect.sizeDelta.Y);
        float h = text.preferredHeight;
        textRect.sizeDelta = new Vector2(w, h);
        if (card == null || !card.Exists()) return;
        var size = new Vector2(MathF.Max(min.X, w + padding.X), MathF.Max(min.Y, h + padding.Y));
        size = new Vector2(MathF.Ceiling(size.X / 10f) * 10f, MathF.Ceiling(size.Y / 10f) * 10f);
        card.sizeDelta = size;
        if (background.Exists()) background.sprite = Panel(size, radius);
    }

    public static Image Pill(RectTransform rt, Color color, float? radius = null)
    {
        var image = rt.gameObject.AddComponent<Image>();
        image.sprite = Panel(rt.sizeDelta, radius ?? rt.sizeDelta.Y * 0.5f);
        image.color = color;
        image.raycastTarget = false;
        return image;
    }

    public static Image Icon(RectTransform rt, Sprite sprite, Color? color = null)
    {
        var image = rt.gameObject.AddComponent<Image>();
        image.sprite = sprite;
        image.preserveAspect = true;
        image.color = color ?? Color.white;
        image.raycastTarget = false;
        return image;
    }

    public static Text Label(RectTransform rt, string text, float size, TextAnchor alignment, Color? color = null)
    {
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.enableAutoSizing = true;
        t.fontSizeMax = size;
        t.fontSizeMin = MathF.Min(size, 18f);
        t.wrapping = false;
        t.alignment = alignment;
        t.color = color ?? TextColor;
        t.raycastTarget = false;
        return t;
    }
}

/// <summary>On a tall window the 1920-wide layout gets narrow on screen; the corner groups grow to stay readable.
/// The player's UI scale already enlarges the whole canvas, so the two together grow no further than the tall
/// window alone would: the top band (corner, backpack, buttons) keeps fitting across.</summary>
public sealed class HudScaler : Behaviour
{
    /// <summary>A rectangle in a row or column off a corner: its offset from the corner grows with it, so it keeps
    /// its gap to the neighbours growing the same way.</summary>
    public struct Stacked
    {
        public RectTransform rect;
        public Vector2 at, corner;
    }

    public List<Transform> targets = new();
    public List<Stacked> stacked = new();
    public float maxScale = 1.6f;

    public float CurrentScale { get; private set; } = 1f;

    /// <summary>Grows <paramref name="rect"/> with the others and keeps its distance from <paramref name="corner"/>
    /// (an anchored position, e.g. the margin) in proportion.</summary>
    public void Stack(RectTransform rect, Vector2 corner)
    {
        targets.Add(rect.transform);
        stacked.Add(new Stacked { rect = rect, at = rect.anchoredPosition, corner = corner });
    }

    public static float ScaleFor(Vector2 screen, float uiScale, float maxScale)
    {
        float ratio = screen.X > 0 ? screen.Y / screen.X : 1f;
        float top = MathF.Max(1f, maxScale / MathF.Max(uiScale, 1f));
        return Math.Clamp(1f + (ratio - 1f) * 0.8f, 1f, top);
    }

    protected override void OnFrame()
    {
        float s = ScaleFor(Canvas.ScreenSize, Display.UiScale, maxScale);
        CurrentScale = s;
        foreach (var t in targets)
            if (t.Exists() && t.localScale.X != s) t.localScale = new Vector3(s, s, 1f);
        foreach (var k in stacked)
        {
            var at = k.corner + (k.at - k.corner) * s;
            if (k.rect.Exists() && k.rect.anchoredPosition != at) k.rect.anchoredPosition = at;
        }
    }
}
