/*
 * Measures UI elements and writes sizes and positions into their rectangles. Measuring goes up the
 * tree: LayoutUtility.GetPreferredSize asks an element's layout group, which asks the same of its
 * children. Arranging goes down: a group's Arrange reads its own rectangle and hands each child to
 * LayoutUtility.Place, so the group's rectangle must be final first. The two fitters instead
 * resize the object they sit on, from its content or from a ratio. Offsets run right and down from
 * the top-left corner until Place turns them into anchored positions.
 */
namespace Lifebubble.Platform;

/// <summary>Overrides what layouts read as an element's preferred size (negative = not set), or keeps it out.</summary>
public sealed class LayoutElement : UIBehaviour
{
    float width = -1f, height = -1f;
    bool ignore;

    /// <summary>
    /// Set reports a change only when the value differs, so assigning the same number again
    /// triggers no layout.
    /// </summary>
    public float preferredWidth { get => width; set => Set(ref width, value); }
    public float preferredHeight { get => height; set => Set(ref height, value); }
    public bool ignoreLayout { get => ignore; set => Set(ref ignore, value); }
}

/// <summary>Preferred sizes as layouts and fitters read them.</summary>
public static class LayoutUtility
{
    /// <summary>Axis 0 = width, 1 = height. Layout element first, then a layout group, a text, an image's sprite.</summary>
    public static float GetPreferredSize(RectTransform rt, int axis)
    {
        // The first enabled source decides, even when it gives 0, as an image without a sprite
        // does. Any axis other than 0 is read as height.
        var go = rt.gameObject;
        var le = go.GetComponent<LayoutElement>();
        if (le != null && le.isActiveAndEnabled)
        {
            float v = axis == 0 ? le.preferredWidth : le.preferredHeight;
            // Zero is a set size; only a negative one falls through. With width 200 and height -1
            // on an image, the width is 200 and the height is the sprite's.
            if (v >= 0) return v;
        }
        var group = go.GetComponent<LayoutGroup>();
        // This is where measuring recurses, since the group sizes its children through this same
        // method.
        if (group != null && group.isActiveAndEnabled) return group.PreferredSize(rt, axis);
        var text = go.GetComponent<Text>();
        if (text != null && text.isActiveAndEnabled) return axis == 0 ? text.preferredWidth : text.preferredHeight;
        var image = go.GetComponent<Image>();
        if (image != null && image.isActiveAndEnabled) return axis == 0 ? image.PreferredSize.X : image.PreferredSize.Y;
        return 0f;
    }

    public static float GetPreferredWidth(RectTransform rt) => GetPreferredSize(rt, 0);
    public static float GetPreferredHeight(RectTransform rt) => GetPreferredSize(rt, 1);

    /// <summary>
    /// GatherChildren relies on the rect transform test here when it adds a child without a null
    /// check. A disabled layout element cannot keep its object out.
    /// </summary>
    internal static bool Takes(Transform child)
    {
        if (!child.gameObject.activeInHierarchy) return false;
        var le = child.gameObject.GetComponent<LayoutElement>();
        return child.gameObject.GetComponent<RectTransform>() != null && !(le != null && le.isActiveAndEnabled && le.ignoreLayout);
    }

    /// <summary>Places a child by its top-left corner (x right, y down from the parent's top-left).</summary>
    internal static void Place(RectTransform child, Rect parent, float x, float yDown, float w, float h)
    {
        // Both anchors sit on one point, so sizeDelta is the child's actual size and no longer
        // follows the parent's.
        child.anchorMin = new Vector2(0, 1);
        child.anchorMax = new Vector2(0, 1);
        child.sizeDelta = new Vector2(w, h);
        var p = child.pivot;
        // The position is that of the pivot, with y pointing up. A 100×40 child with a centred
        // pivot, placed at x 10 and 20 down, gets (60, -40).
        child.anchoredPosition = new Vector2(x + p.X * w, -(yDown + (1f - p.Y) * h));
    }
}

/// <summary>Arranges the active children of its object in sibling order.</summary>
public abstract class LayoutGroup : UIBehaviour
{
    RectOffset paddingValue;
    TextAnchor alignment = TextAnchor.UpperLeft;

    public RectOffset padding { get => paddingValue; set => Set(ref paddingValue, value); }
    public TextAnchor childAlignment { get => alignment; set => Set(ref alignment, value); }

    /// <summary>
    /// One list per group, refilled by each GatherChildren call, so a result holds only until the
    /// next call on the same group. Nested groups are measured with their own lists.
    /// </summary>
    [NotCopied] internal readonly List<RectTransform> childrenBuffer = new();

    internal List<RectTransform> GatherChildren(Transform t)
    {
        childrenBuffer.Clear();
        var ch = t.Children;
        for (int i = 0; i < ch.Count; i++)
            if (LayoutUtility.Takes(ch[i])) childrenBuffer.Add(ch[i].gameObject.GetComponent<RectTransform>()!);
        return childrenBuffer;
    }

    /// <summary>
    /// Must include the padding, as callers take the result as the size of the whole rectangle.
    /// </summary>
    internal abstract float PreferredSize(RectTransform self, int axis);
    internal abstract void Arrange(RectTransform self);
}

/// <summary>A row or a column of children.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    float spacingValue;
    bool controlWidth, controlHeight, expandWidth, expandHeight;

    public float spacing { get => spacingValue; set => Set(ref spacingValue, value); }
    /// <summary>Set the children's width / height from their preferred sizes.</summary>
    public bool childControlWidth { get => controlWidth; set => Set(ref controlWidth, value); }
    public bool childControlHeight { get => controlHeight; set => Set(ref controlHeight, value); }
    /// <summary>Share the spare room among the children (along the line) or stretch them (across it).</summary>
    public bool childForceExpandWidth { get => expandWidth; set => Set(ref expandWidth, value); }
    public bool childForceExpandHeight { get => expandHeight; set => Set(ref expandHeight, value); }

    /// <summary>
    /// 0 for a row, 1 for a column. It also indexes vectors, and 1 minus it gives the cross axis,
    /// so no other value works.
    /// </summary>
    internal abstract int MainAxis { get; }

    /// <summary>
    /// A child whose axis is not controlled counts with the size it has now, not with its preferred
    /// one.
    /// </summary>
    float ChildSize(RectTransform c, int axis)
    {
        bool control = axis == 0 ? childControlWidth : childControlHeight;
        return control ? LayoutUtility.GetPreferredSize(c, axis) : c.rect.size[axis];
    }

    internal override float PreferredSize(RectTransform self, int axis)
    {
        var kids = GatherChildren(self.transform);
        float pad = axis == 0 ? padding.horizontal : padding.vertical;
        float total = 0;
        if (axis == MainAxis)
        {
            for (int i = 0; i < kids.Count; i++) total += ChildSize(kids[i], axis);
            // Along the line sizes add up: three children of 100 with spacing 10 and total padding
            // 10 need 330. Across it the largest child decides.
            if (kids.Count > 1) total += spacing * (kids.Count - 1);
        }
        else
            for (int i = 0; i < kids.Count; i++) total = MathF.Max(total, ChildSize(kids[i], axis));
        return total + pad;
    }

    internal override void Arrange(RectTransform self)
    {
        var kids = GatherChildren(self.transform);
        if (kids.Count == 0) return;
        var r = self.rect;
        int main = MainAxis, cross = 1 - main;
        var inner = new Vector2(r.width - padding.horizontal, r.height - padding.vertical);
        bool expandMain = main == 0 ? childForceExpandWidth : childForceExpandHeight;
        bool expandCross = cross == 0 ? childForceExpandWidth : childForceExpandHeight;
        bool controlCross = cross == 0 ? childControlWidth : childControlHeight;
        bool controlMain = main == 0 ? childControlWidth : childControlHeight;

        float used = spacing * (kids.Count - 1);
        for (int i = 0; i < kids.Count; i++) used += ChildSize(kids[i], main);
        // Negative when the children overflow. Nothing is shrunk then; the line starts at the
        // padding and runs past the far end.
        float spare = inner[main] - used;
        // Controlled children grow. With 400 of room, three children of 100 and spacing 20, 340 is
        // used and 60 spare, so each becomes 120 wide.
        float extra = expandMain && controlMain && spare > 0 ? spare / kids.Count : 0f;
        // Uncontrolled children keep their size and are spread out instead. In the same example
        // the gap is 20 and half of it goes before the first child, giving positions 10, 150 and
        // 290. A lone child gets no gap and follows the alignment.
        float gap = expandMain && !controlMain && spare > 0 && kids.Count > 1 ? spare / kids.Count : 0f;
        var align = Anchors.Fraction(childAlignment);
        float alignMain = main == 0 ? align.X : 1f - align.Y;   // along the line, measured from the start
        float alignCross = cross == 0 ? align.X : 1f - align.Y;
        // Alignment only matters when there is spare room that growth or gaps have not used up.
        float pos = (extra > 0 || gap > 0 || spare <= 0 ? 0f : spare * alignMain) + gap * 0.5f;

        for (int i = 0; i < kids.Count; i++)
        {
            var c = kids[i];
            // Sizes are read before Place rewrites the anchors and sizeDelta, so an uncontrolled
            // child keeps its present size.
            float along = ChildSize(c, main) + extra;
            float across = controlCross && expandCross ? inner[cross] : ChildSize(c, cross);
            // Zero for a stretched child. It goes negative for one larger than the room: 70 in 50,
            // centred, starts at -10 and sticks out equally on both sides.
            float crossPos = (inner[cross] - across) * alignCross;
            float x = padding.left + (main == 0 ? pos : crossPos);
            float y = padding.top + (main == 0 ? crossPos : pos);
            LayoutUtility.Place(c, r, x, y, main == 0 ? along : across, main == 0 ? across : along);
            pos += along + spacing + gap;
        }
    }
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    internal override int MainAxis => 0;
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    internal override int MainAxis => 1;
}

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Cells of one size, filled row by row from the upper left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    Vector2 cell = new(100f, 100f), gap;
    GridConstraint constraintValue;
    int constraintCountValue = 2;

    public Vector2 cellSize { get => cell; set => Set(ref cell, value); }
    public Vector2 spacing { get => gap; set => Set(ref gap, value); }
    public GridConstraint constraint { get => constraintValue; set => Set(ref constraintValue, value); }
    public int constraintCount { get => constraintCountValue; set => Set(ref constraintCountValue, value); }

    (int cols, int rows) Shape(RectTransform self, int n)
    {
        if (n == 0) return (0, 0);
        // At least 1, because the count is used as a divisor below.
        int count = Math.Max(1, constraintCount);
        switch (constraint)
        {
            // Rounds up so that a part-filled last row counts: 7 children in 3 columns give (7 +
            // 2) / 3 = 3 rows.
            case GridConstraint.FixedColumnCount: return (count, (n + count - 1) / count);
            case GridConstraint.FixedRowCount: { int cols = (n + count - 1) / count; return (cols, Math.Min(count, n)); }
            default:
                // One spacing is added because a row has one gap fewer than cells. A room of 320
                // with cells of 100 and spacing 10 gives 330 / 110 = 3 columns; the 0.001 absorbs
                // rounding. If cell plus spacing is not positive, everything goes in one row.
                float w = self.rect.width - padding.horizontal + spacing.X;
                int fit = cellSize.X + spacing.X > 0 ? Math.Max(1, (int)MathF.Floor((w + 0.001f) / (cellSize.X + spacing.X))) : n;
                // Capped at the number of children, so the block is no wider than its cells and
                // alignment works on what is really there.
                fit = Math.Min(fit, n);
                return (fit, (n + fit - 1) / fit);
        }
    }

    /// <summary>
    /// A flexible grid takes its column count from the current width, so its preferred height is
    /// right only once that width is final. Without children just the padding remains.
    /// </summary>
    internal override float PreferredSize(RectTransform self, int axis)
    {
        var (cols, rows) = Shape(self, GatherChildren(self.transform).Count);
        return axis == 0
            ? padding.horizontal + cols * cellSize.X + Math.Max(0, cols - 1) * spacing.X
            : padding.vertical + rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y;
    }

    internal override void Arrange(RectTransform self)
    {
        var kids = GatherChildren(self.transform);
        if (kids.Count == 0) return;
        var (cols, rows) = Shape(self, kids.Count);
        var r = self.rect;
        float blockW = cols * cellSize.X + (cols - 1) * spacing.X, blockH = rows * cellSize.Y + (rows - 1) * spacing.Y;
        var align = Anchors.Fraction(childAlignment);
        // The leftover room is shared by the alignment fraction. It is negative when the block is
        // too large, and a centred block then overhangs both sides.
        float startX = padding.left + (r.width - padding.horizontal - blockW) * align.X;
        float startY = padding.top + (r.height - padding.vertical - blockH) * (1f - align.Y);
        for (int i = 0; i < kids.Count; i++)
        {
            // With 3 columns, child 5 lands in column 2 of row 1. Having at least one child
            // guarantees a non-zero column count.
            int col = i % cols, row = i / cols;
            LayoutUtility.Place(kids[i], r, startX + col * (cellSize.X + spacing.X), startY + row * (cellSize.Y + spacing.Y), cellSize.X, cellSize.Y);
        }
    }
}

public enum FitMode { Unconstrained, PreferredSize }

/// <summary>Sizes its own rectangle to its content's preferred size.</summary>
public sealed class ContentSizeFitter : UIBehaviour
{
    FitMode horizontal = FitMode.Unconstrained, vertical = FitMode.Unconstrained;

    public FitMode horizontalFit { get => horizontal; set => Set(ref horizontal, value); }
    public FitMode verticalFit { get => vertical; set => Set(ref vertical, value); }

    internal void Fit()
    {
        var rt = RectTransform.GetOrAdd(gameObject);
        // If the object has no enabled layout element, group, text or image, the preferred size is
        // 0 and that is what gets set.
        if (horizontalFit == FitMode.PreferredSize) rt.SetSizeWithCurrentAnchors(0, LayoutUtility.GetPreferredSize(rt, 0));
        // Height after width: wrapped text needs its final width first.
        if (verticalFit == FitMode.PreferredSize) rt.SetSizeWithCurrentAnchors(1, LayoutUtility.GetPreferredSize(rt, 1));
    }
}

public enum AspectMode { None, WidthControlsHeight, HeightControlsWidth, FitInParent, EnvelopeParent }

/// <summary>Keeps its rectangle at a width-to-height ratio.</summary>
public sealed class AspectRatioFitter : UIBehaviour
{
    AspectMode mode = AspectMode.None;
    float ratio = 1f;

    public AspectMode aspectMode { get => mode; set => Set(ref mode, value); }

    public float aspectRatio
    {
        get => ratio;
        set
        {
            var v = Sanitize.Finite(value, 1f, "aspect ratio");
            // Fit divides by the ratio, so it has to stay clearly above zero.
            if (v <= 0.001f) { Log.Warning($"Aspect ratio {v} on {name} is not positive; using 1."); v = 1f; }
            Set(ref ratio, v);
        }
    }

    internal void Fit()
    {
        var rt = RectTransform.GetOrAdd(gameObject);
        var size = rt.rect.size;
        switch (aspectMode)
        {
            case AspectMode.WidthControlsHeight: rt.SetSizeWithCurrentAnchors(1, size.X / ratio); break;
            case AspectMode.HeightControlsWidth: rt.SetSizeWithCurrentAnchors(0, size.Y * ratio); break;
            case AspectMode.FitInParent:
            case AspectMode.EnvelopeParent:
            {
                var parent = rt.parentRectTransform;
                if (parent == null) return;
                var ps = parent.rect.size;
                // An empty parent leaves the rectangle as it was and keeps the division below from
                // hitting zero.
                if (ps.X <= 0 || ps.Y <= 0) return;
                bool widthLimits = ps.X / ps.Y < ratio;
                // Fitting takes the side that runs out first, enveloping the other one. For ratio
                // 1 in a 1600×900 parent, fitting gives 900×900 and enveloping 1600×1600.
                if (aspectMode == AspectMode.EnvelopeParent) widthLimits = !widthLimits;
                var s = widthLimits ? new Vector2(ps.X, ps.X / ratio) : new Vector2(ps.Y * ratio, ps.Y);
                // With both anchors at the parent's centre, sizeDelta is the full size and the
                // zero position puts the pivot on that centre.
                rt.anchorMin = rt.anchorMax = new Vector2(0.5f);
                rt.sizeDelta = s;
                rt.anchoredPosition = Vector2.Zero;
                break;
            }
        }
    }
}

/// <summary>Runs layout now instead of at the next frame, to measure something just changed.</summary>
public static class LayoutRebuilder
{
    public static void ForceRebuildLayoutImmediate(RectTransform? rect)
    {
        // A missing or destroyed rectangle is logged and skipped, so the caller gets no exception.
        if (rect == null || !EngineObject.Exists(rect)) { Log.Warning("ForceRebuild was given no rect transform."); return; }
        UISystem.RebuildTree(rect);
    }

    public static void ForceRebuild(RectTransform? rect) => ForceRebuildLayoutImmediate(rect);
}
