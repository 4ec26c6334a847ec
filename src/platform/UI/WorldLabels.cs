namespace Lifebubble.Platform;

/// <summary>A screen element world-space labels keep clear of: a label that would lie over it fades, the fainter the
/// more of it would be covered, so the element stays readable and no label is seen half under it.</summary>
public sealed class KeepLabelsClear : Behaviour
{
    static readonly List<KeepLabelsClear> active = new();

    internal static IReadOnlyList<KeepLabelsClear> All => active;

    // Where it lay when last measured, good while its canvas has not changed since (every layout, move and fade
    // below a canvas grows the canvas's draw version) and the window kept its size.
    [NotCopied] RectTransform? rect;
    [NotCopied] Canvas? root;
    [NotCopied] int rootHierarchy = -1, measuredVersion = -1;
    [NotCopied] Vector2 measuredScreen;
    [NotCopied] WorldLabelFade.Box measuredBox;
    [NotCopied] float measuredWeight;

    protected internal override void OnEnabled()
    {
        if (!active.Contains(this)) active.Add(this);
    }

    protected internal override void OnDisabled() => active.Remove(this);

    /// <summary>Where a box of this size (a figures overlay) goes in the window: the lower-left corner (pixels, y up)
    /// of the first window corner where it covers none of these elements (bottom left, bottom right, top right, top
    /// left), else of the one where it covers least.</summary>
    internal static Vector2 ClearCorner(Vector2 size, Vector2 screen)
    {
        var best = Vector2.Zero;
        float least = float.MaxValue;
        for (int corner = 0; corner < 4 && least > 0f; corner++)
        {
            var at = new Vector2(corner == 1 || corner == 2 ? screen.X - size.X : 0f, corner < 2 ? 0f : screen.Y - size.Y);
            var box = new WorldLabelFade.Box { minX = at.X, minY = at.Y, maxX = at.X + size.X, maxY = at.Y + size.Y };
            float hidden = 0f;
            for (int i = 0; i < active.Count; i++)
                if (active[i].TryGetScreenBox(out var element, out _)) hidden += box.Overlap(element);
            if (hidden < least) { least = hidden; best = at; }
        }
        return best;
    }

    /// <summary>Where the element lies in the window (pixels, bottom-left, y up), with a little room round it, and
    /// how strongly it counts (its canvas groups' alpha); false when it is not shown on a screen canvas.</summary>
    internal bool TryGetScreenBox(out WorldLabelFade.Box box, out float weight)
    {
        box = WorldLabelFade.Box.Empty;
        weight = 0f;
        if (!EngineObject.Exists(this) || !isActiveAndEnabled) return false;
        if (rootHierarchy != UISystem.HierarchyVersion || !EngineObject.Exists(rect))
        {
            rect = gameObject.GetComponent<RectTransform>();
            root = rect?.canvas;
            rootHierarchy = UISystem.HierarchyVersion;
            measuredVersion = -1;
        }
        var rt = rect;
        var c = root;
        if (rt == null || c == null || !EngineObject.Exists(c) || !c.isActiveAndEnabled || c.renderMode != RenderMode.ScreenSpace) return false;
        var screen = Canvas.ScreenSize;
        if (measuredVersion != c.drawVersion || measuredScreen != screen)
        {
            measuredVersion = c.drawVersion;
            measuredScreen = screen;
            measuredWeight = CanvasGroup.AlphaAt(transform);
            var r = rt.rect;
            var a = RectTransformUtility.LocalPointToScreenPoint(rt, r.min);
            var b = RectTransformUtility.LocalPointToScreenPoint(rt, r.max);
            var m = WorldLabelFade.Box.Empty;
            m.Add(a.X, a.Y);
            m.Add(b.X, b.Y);
            float margin = screen.Y * 0.01f;
            m.minX -= margin; m.minY -= margin; m.maxX += margin; m.maxY += margin;
            measuredBox = m;
        }
        weight = measuredWeight;
        box = measuredBox;
        return weight > 0.01f;
    }
}

/// <summary>
/// How strongly each world-space label shows this frame. World labels are drawn over the scene, so the geometry
/// they label never hides them; in return they give way where they would hide what matters more: a label fades
/// where it lies over a <see cref="KeepLabelsClear"/> element of a screen canvas, and where it covers the one the
/// camera keeps in view (<see cref="Camera.seeThroughTarget"/>), down to a ghost that the figure shows through.
/// </summary>
public sealed class WorldLabelFade
{
    /// <summary>Part of a label that may lie over screen elements before it has faded out.</summary>
    public const float ClearOverlapOut = 0.4f;
    /// <summary>How much of a label is left over a fully covered figure.</summary>
    public const float OverFigureAlpha = 0.3f;
    /// <summary>Part of the figure a label may cover before it is faded to <see cref="OverFigureAlpha"/>.</summary>
    const float FigureOverlapOut = 0.5f;
    /// <summary>Half the figure's width in world units, and its height in see-through heights.</summary>
    const float FigureHalfWidth = 0.4f, FigureHeights = 2f;

    /// <summary>A box in window pixels (bottom-left, y up); empty when min exceeds max.</summary>
    internal struct Box
    {
        public float minX, minY, maxX, maxY;
        public static Box Empty => new() { minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue };
        public readonly bool IsEmpty => !(minX < maxX && minY < maxY);
        public readonly float Area => IsEmpty ? 0f : (maxX - minX) * (maxY - minY);
        public void Add(float x, float y)
        {
            minX = MathF.Min(minX, x); minY = MathF.Min(minY, y);
            maxX = MathF.Max(maxX, x); maxY = MathF.Max(maxY, y);
        }
        public readonly float Overlap(in Box b)
        {
            float w = MathF.Min(maxX, b.maxX) - MathF.Max(minX, b.minX);
            float h = MathF.Min(maxY, b.maxY) - MathF.Max(minY, b.minY);
            return w > 0 && h > 0 ? w * h : 0f;
        }
    }

    // The elements to keep clear this frame, with the strength they count with (their canvas groups' alpha).
    Box[] clear = new Box[16];
    float[] clearWeight = new float[16];
    int clearCount;
    Box figure;
    Matrix4x4 toClip;
    Vector2 screen;
    bool ready;

    /// <summary>Takes this frame's camera, window size, elements to keep clear and the figure kept in view.</summary>
    internal void Begin(Camera camera, Vector2 screenSize)
    {
        screen = screenSize;
        toClip = camera.worldToCameraMatrix * camera.projectionMatrix;
        ready = screen.X > 0 && screen.Y > 0;
        MeasureClear();
        MeasureFigure(camera);
    }

    void MeasureClear()
    {
        clearCount = 0;
        var all = KeepLabelsClear.All;
        for (int i = 0; i < all.Count; i++)
        {
            if (!all[i].TryGetScreenBox(out var box, out float weight)) continue;
            if (clearCount == clear.Length)
            {
                Array.Resize(ref clear, clearCount * 2);
                Array.Resize(ref clearWeight, clearCount * 2);
            }
            clear[clearCount] = box;
            clearWeight[clearCount++] = weight;
        }
    }

    void MeasureFigure(Camera camera)
    {
        figure = Box.Empty;
        var target = camera.seeThroughTarget;
        if (target != null && EngineObject.Exists(target) && target.gameObject.activeInHierarchy)
        {
            var feet = target.position;
            var right = camera.transform.right * FigureHalfWidth;
            var head = feet + new Vector3(0, camera.seeThroughHeight * FigureHeights, 0);
            bool seen = Add(ref figure, feet - right) & Add(ref figure, feet + right) & Add(ref figure, head - right) & Add(ref figure, head + right);
            if (!seen) figure = Box.Empty;
        }
    }

    /// <summary>Adds a world point's place in the window to a box; false when it lies behind the eye.</summary>
    internal bool Add(ref Box box, Vector3 world)
    {
        var c = Vector4.Transform(new Vector4(world, 1f), toClip);
        if (!(c.W > 1e-4f)) return false;
        box.Add((c.X / c.W * 0.5f + 0.5f) * screen.X, (c.Y / c.W * 0.5f + 0.5f) * screen.Y);
        return true;
    }

    /// <summary>How strongly a label covering <paramref name="label"/> shows: 1 when it is clear of everything.</summary>
    internal float Of(in Box label, bool overFigure = true)
    {
        if (!ready || label.IsEmpty) return 1f;
        float area = label.Area;
        float covered = 0f;
        for (int i = 0; i < clearCount; i++) covered += label.Overlap(clear[i]) * clearWeight[i];
        float alpha = Math.Clamp(1f - covered / area / ClearOverlapOut, 0f, 1f);
        if (overFigure && !figure.IsEmpty)
        {
            float over = Math.Clamp(label.Overlap(figure) / figure.Area / FigureOverlapOut, 0f, 1f);
            alpha *= 1f - (1f - OverFigureAlpha) * over;
        }
        return alpha;
    }
}
