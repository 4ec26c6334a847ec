namespace Lifebubble.Platform;

/// <summary>
/// The rectangle of a UI element, kept next to its <see cref="Transform"/>. The element's pivot sits at
/// the transform's local position: the anchor reference point in the parent's rectangle plus
/// <see cref="anchoredPosition"/>. Moving the transform directly is picked up as a new anchored position,
/// so pooled pieces and code that writes local positions keep working. Rotation and scale come from the
/// transform. Units are canvas units (reference pixels on screen canvases).
/// </summary>
public sealed class RectTransform : Component
{
    Vector2 anchorMinValue = new(0.5f), anchorMaxValue = new(0.5f), pivotValue = new(0.5f);
    Vector2 anchoredValue, sizeDeltaValue = new(100f, 100f);
    // Copied with the rest, so a copy takes a place written to the template's transform as the template would.
    Vector2 lastWritten, lastAnchorRef;
    bool written;

    /// <summary>The object's rect transform, added when it has none yet.</summary>
    public static RectTransform GetOrAdd(GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();

    public Vector2 anchorMin { get => anchorMinValue; set { Adopt(); Set(ref anchorMinValue, Sanitize.Finite(value, anchorMinValue, "anchorMin")); Write(); } }
    public Vector2 anchorMax { get => anchorMaxValue; set { Adopt(); Set(ref anchorMaxValue, Sanitize.Finite(value, anchorMaxValue, "anchorMax")); Write(); } }
    public Vector2 pivot { get => pivotValue; set { Adopt(); Set(ref pivotValue, Sanitize.Finite(value, pivotValue, "pivot")); Write(); } }
    public Vector2 anchoredPosition { get { Adopt(); return anchoredValue; } set { Adopt(); Set(ref anchoredValue, Sanitize.Finite(value, anchoredValue, "anchoredPosition")); Write(); } }
    /// <summary>Size minus the anchors' share of the parent's size (the size itself when both anchors meet).</summary>
    public Vector2 sizeDelta { get => sizeDeltaValue; set { Adopt(); Set(ref sizeDeltaValue, Sanitize.Finite(value, sizeDeltaValue, "sizeDelta")); Write(); } }

    // A new value lays the canvas out again (moving the transform tells it by itself).
    void Set(ref Vector2 field, Vector2 value)
    {
        bool changed = field != value;
        field = value;
        if (changed) UISystem.Changed(this);
    }

    protected internal override void OnCreated()
    {
        transform.inUI = true;
        UISystem.Changed(this);
    }

    protected internal override void OnDestroyed() => UISystem.Changed(this);

    /// <summary>Both anchors at once, e.g. (0, 0)–(1, 1) to stretch over the parent.</summary>
    public void SetAnchors(Vector2 min, Vector2 max) { anchorMin = min; anchorMax = max; }

    /// <summary>Sets the size along one axis (0 = x, 1 = y) whatever the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        size = Sanitize.Finite(size, 0f, "size");
        var parentSize = ParentRect.size;
        var d = sizeDeltaValue;
        if (axis == 0) d.X = size - parentSize.X * (anchorMaxValue.X - anchorMinValue.X);
        else d.Y = size - parentSize.Y * (anchorMaxValue.Y - anchorMinValue.Y);
        sizeDelta = d;
    }

    /// <summary>The element's size in its own units.</summary>
    public Vector2 size
    {
        get => rect.size;
        set { SetSizeWithCurrentAnchors(0, value.X); SetSizeWithCurrentAnchors(1, value.Y); }
    }

    /// <summary>Size and lower-left origin in local units (the pivot is the local origin).</summary>
    public Rect rect
    {
        get
        {
            var s = OwnSize();
            return new Rect(-pivotValue * s, s);
        }
    }

    /// <summary>The canvas this element belongs to (the outermost one), or null.</summary>
    public Canvas? canvas
    {
        get
        {
            Canvas? found = null;
            for (var t = transform; t != null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is { } c) found = c;
            return found;
        }
    }

    /// <summary>The parent's rect transform, or null for a canvas root.</summary>
    public RectTransform? parentRectTransform
    {
        get
        {
            if (IsScreenRoot()) return null;
            var parentObject = transform.parent?.gameObject;
            if (parentObject == null) return null;
            // A canvas made in code may not have been asked for its rectangle yet.
            return parentObject.GetComponent<RectTransform>() ?? parentObject.GetComponent<Canvas>()?.rectTransform;
        }
    }

    /// <summary>
    /// The centre of the rectangle in world space. On a world-space canvas that is a point of the 3D world.
    /// On a screen canvas it is <see cref="Canvas.CanvasToWorld"/> of the centre: a point on the UI camera's
    /// plane when the canvas has one (so that camera's viewport point gives back the canvas point), else
    /// screen pixels with z = 0.
    /// </summary>
    public Vector3 WorldPosition => LocalToWorld(rect.center);

    /// <summary>A point of this rectangle's local space in world space (see <see cref="WorldPosition"/>).</summary>
    public Vector3 LocalToWorld(Vector2 local)
    {
        var c = canvas;
        if (c == null || c.renderMode == RenderMode.WorldSpace) return transform.TransformPoint(new Vector3(local, 0));
        var p = Vector3.Transform(new Vector3(local, 0), ToCanvasMatrix(c));
        return c.CanvasToWorld(new Vector2(p.X, p.Y));
    }

    /// <summary>Where a point of this rectangle lies on its screen canvas, in canvas units from the centre.</summary>
    public Vector2 LocalToCanvas(Vector2 local)
    {
        var c = canvas;
        if (c == null) return local;
        var p = Vector3.Transform(new Vector3(local, 0), ToCanvasMatrix(c));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The four corners (lower-left, upper-left, upper-right, lower-right) in world space.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners == null || corners.Length < 4) { Log.Warning("GetWorldCorners needs an array of four."); return; }
        var r = rect;
        corners[0] = LocalToWorld(new Vector2(r.xMin, r.yMin));
        corners[1] = LocalToWorld(new Vector2(r.xMin, r.yMax));
        corners[2] = LocalToWorld(new Vector2(r.xMax, r.yMax));
        corners[3] = LocalToWorld(new Vector2(r.xMax, r.yMin));
    }

    /// <summary>This element's local space to its canvas root's local space.</summary>
    internal Matrix4x4 ToCanvasMatrix(Canvas c) => transform.localToWorldMatrix * c.transform.worldToLocalMatrix;

    // --- placement ------------------------------------------------------------------

    internal Rect ParentRect
    {
        get
        {
            var p = parentRectTransform;
            return p != null ? p.rect : default;
        }
    }

    Vector2 OwnSize()
    {
        if (IsScreenRoot()) return gameObject.GetComponent<Canvas>()!.Size;
        var p = parentRectTransform;
        if (p == null) return sizeDeltaValue;
        return p.rect.size * (anchorMaxValue - anchorMinValue) + sizeDeltaValue;
    }

    bool IsScreenRoot()
        => gameObject.GetComponent<Canvas>() is { renderMode: RenderMode.ScreenSpace } c && c.IsRoot;

    Vector2 AnchorReference()
    {
        var p = parentRectTransform;
        if (p == null) return Vector2.Zero;
        var pr = p.rect;
        var anchor = anchorMinValue + (anchorMaxValue - anchorMinValue) * pivotValue;
        return pr.PointAt(anchor);
    }

    /// <summary>Takes a local position written to the transform by other code as the new anchored position.</summary>
    void Adopt()
    {
        if (!written || owner == null) return;
        var lp = transform.localPosition;
        if (lp.X != lastWritten.X || lp.Y != lastWritten.Y)
        {
            anchoredValue = Sanitize.Finite(new Vector2(lp.X, lp.Y) - lastAnchorRef, anchoredValue, "local position");
            lastWritten = new Vector2(lp.X, lp.Y);
        }
    }

    void Write()
    {
        if (owner == null) return;
        if (IsScreenRoot()) { written = false; return; }
        var reference = AnchorReference();
        var lp = transform.localPosition;
        var next = reference + anchoredValue;
        if (lp.X != next.X || lp.Y != next.Y) transform.localPosition = new Vector3(next, lp.Z);
        lastWritten = next;
        lastAnchorRef = reference;
        written = true;
    }

    /// <summary>Re-places the element after its parent may have changed size (the layout pass calls it).</summary>
    internal void Sync()
    {
        Adopt();
        Write();
    }
}
