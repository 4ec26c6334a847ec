namespace Lifebubble.Platform;

/// <summary>Pointer-over-UI, as the touch input asks it before treating a press as a move.</summary>
public static class UI
{
    /// <summary>True when the pointer is over a raycast target of any active canvas, world-space buttons
    /// included, unless a canvas group above it lets the pointer through.</summary>
    public static bool IsPointerOverUI() => UISystem.PointerOverUI();
}

/// <summary>
/// Runs the UI once per frame right after input sampling: layout of every root canvas, then the pointer
/// against buttons and sliders (screen canvases from the top sort order down, then world-space canvases
/// along a ray from the main camera). A button clicks on release over the button it was pressed on.
/// A canvas is laid out again only when something its layout reads has changed since its last layout (the UI
/// objects, components and values below it tell it, see <see cref="Changed(Transform)"/>): laying out an
/// unchanged tree changes nothing, so skipping it shows the same.
/// </summary>
public static class UISystem
{
    static Engine? attached;
    static long layoutFrame = -1, overFrame = -1;
    static Vector2 overPointer;
    static bool overResult;
    static Selectable? pressedTarget;
    static Selectable? hoveredTarget;
    static readonly List<Canvas> order = new();
    // Which canvases are roots and their order: gathered again after canvases come and go or the hierarchy changes.
    static bool orderDirty = true;
    static int gathering;
    static Vector2 lastScreen;
    static float lastScale = 1f;
    static readonly Comparison<Canvas> bySortOrder = (a, b) => a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : a.enableOrder.CompareTo(b.enableOrder);

    internal static void Attach(Engine engine)
    {
        if (attached == engine) return;
        attached = engine;
        pressedTarget = null;
        hoveredTarget = null;
        layoutFrame = overFrame = -1;
        orderDirty = true;
        engine.InputPhase.Add(OnInputPhase);
    }

    static void OnInputPhase()
    {
        if (attached != Engine.Current) return;
        UpdateLayout(force: true);
        ProcessPointer();
    }

    // --- layout ---------------------------------------------------------------------

    /// <summary>Root canvases in drawing order: screen canvases by sort order, world-space ones after, by enable order.</summary>
    public static IReadOnlyList<Canvas> DrawOrder
    {
        get { UpdateLayout(force: false); return order; }
    }

    /// <summary>Lays out every root canvas that changed since its last layout (once per frame unless forced) and
    /// gathers their graphics.</summary>
    public static void UpdateLayout(bool force = true)
    {
        if (!force && layoutFrame == Time.Frame) return;
        layoutFrame = Time.Frame;
        var screen = Canvas.ScreenSize;
        float scale = Display.UiScale;
        if (screen != lastScreen || scale != lastScale)
        {
            lastScreen = screen;
            lastScale = scale;
            // Screen canvases are as big as the window.
            var enabled = Canvas.All;
            for (int i = 0; i < enabled.Count; i++) enabled[i].MarkChanged();
        }
        if (orderDirty) GatherOrder();
        for (int i = 0; i < order.Count; i++)
        {
            var c = order[i];
            if (!c.layoutDirty) continue;
            // Cleared first: what this layout itself changes lays the canvas out once more next time.
            c.layoutDirty = false;
            c.graphics.Clear();
            Rebuild(c.rectTransform, c.graphics);
        }
    }

    static void GatherOrder()
    {
        orderDirty = false;
        order.Clear();
        int before = gathering++;
        var all = Canvas.All;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.IsRoot) continue;
            order.Add(c);
            // A canvas that has just become a root is laid out whole.
            if (c.rootListing != before) c.MarkChanged();
            c.rootListing = gathering;
        }
        order.Sort(bySortOrder);
        // Screen canvases first (sorted), then world-space ones, keeping a stable order within each.
        int screen = 0;
        for (int i = 0; i < order.Count; i++)
            if (order[i].renderMode == RenderMode.ScreenSpace) { var c = order[i]; order.RemoveAt(i); order.Insert(screen++, c); }
    }

    // --- what changed --------------------------------------------------------------

    /// <summary>Something the layout or the drawing of the object's canvas reads has changed: its root canvas is laid
    /// out and listed again.</summary>
    internal static void Changed(Component c)
    {
        var go = c.owner;
        if (go != null) Changed(go.transform, layout: true);
    }

    /// <summary>Only what the canvas draws changed (a colour, a fill), not its layout.</summary>
    internal static void Redrawn(Component c)
    {
        var go = c.owner;
        if (go != null) Changed(go.transform, layout: false);
    }

    internal static void Changed(Transform t, bool layout = true)
    {
        Canvas? root = null;
        for (var p = t; p != null; p = p.parent)
            if (p.gameObject.GetComponent<Canvas>() is { } c) root = c;
        if (root == null) return;
        if (layout) root.MarkChanged();
        else root.drawVersion++;
    }

    /// <summary>Canvases came or went, or objects changed parents: which canvases are roots is looked at again.</summary>
    internal static void HierarchyChanged()
    {
        orderDirty = true;
        HierarchyVersion++;
    }

    /// <summary>Grows whenever canvases come or go or objects change parents.</summary>
    internal static int HierarchyVersion { get; private set; }

    /// <summary>Everything is laid out and listed again (a change above every canvas, such as a canvas group there).</summary>
    internal static void AllChanged()
    {
        var all = Canvas.All;
        for (int i = 0; i < all.Count; i++) all[i].MarkChanged();
    }

    /// <summary>Lays out one branch now (sizes of fitters, positions of layout children).</summary>
    internal static void RebuildTree(RectTransform rt) => Rebuild(rt, null);

    static void Rebuild(RectTransform rt, List<Graphic>? graphics)
    {
        var go = rt.gameObject;
        if (!go.activeInHierarchy) return;
        rt.Sync();
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is AspectRatioFitter a && a.isActiveAndEnabled) a.Fit();
            else if (comps[i] is ContentSizeFitter f && f.isActiveAndEnabled) f.Fit();
        }
        var group = go.GetComponent<LayoutGroup>();
        if (group != null && group.isActiveAndEnabled) group.Arrange(rt);
        var slider = go.GetComponent<Slider>();
        if (slider != null && slider.isActiveAndEnabled) slider.UpdateVisuals();
        if (graphics != null)
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Graphic g && g.isActiveAndEnabled) graphics.Add(g);
                if (comps[i] is Selectable s) s.ApplyTint();
            }
        var ch = go.transform.Children;
        for (int i = 0; i < ch.Count; i++)
        {
            var child = ch[i].gameObject.GetComponent<RectTransform>();
            if (child != null) Rebuild(child, graphics);
        }
    }

    // --- hit testing ----------------------------------------------------------------

    internal static bool PointerOverUI()
    {
        var p = Input.PointerPosition;
        if (overFrame == Time.Frame && overPointer == p) return overResult;
        UpdateLayout(force: false);
        overFrame = Time.Frame;
        overPointer = p;
        overResult = Raycast(p) != null;
        return overResult;
    }

    /// <summary>The topmost raycast target under a screen point, or null.</summary>
    public static Graphic? Raycast(Vector2 screen)
    {
        UpdateLayout(force: false);
        for (int i = order.Count - 1; i >= 0; i--)
        {
            var c = order[i];
            if (c.renderMode != RenderMode.ScreenSpace) continue;
            var hit = TopHit(c, screen, out _);
            if (hit != null) return hit;
        }
        Graphic? best = null;
        float bestDistance = float.PositiveInfinity;
        for (int i = 0; i < order.Count; i++)
        {
            var c = order[i];
            if (c.renderMode != RenderMode.WorldSpace) continue;
            var hit = TopHit(c, screen, out float d);
            if (hit != null && d < bestDistance) { best = hit; bestDistance = d; }
        }
        return best;
    }

    static Graphic? TopHit(Canvas c, Vector2 screen, out float distance)
    {
        distance = 0;
        if (!c.isActiveAndEnabled) return null;
        var list = c.graphics;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var g = list[i];
            if (!g.raycastTarget || !g.isActiveAndEnabled || !Exists(g)) continue;
            if (!CanvasGroup.BlocksAt(g.transform)) continue;
            if (!ScreenToLocal(g.rectTransform, screen, out var local, out distance, c)) continue;
            if (g.rectTransform.rect.Contains(local)) return g;
        }
        return null;
    }

    static bool Exists(EngineObject o) => EngineObject.Exists(o);

    /// <summary>A screen point (bottom-left, y up) in a rectangle's local units; false when it cannot be seen.</summary>
    public static bool ScreenToLocal(RectTransform rt, Vector2 screen, out Vector2 local)
        => ScreenToLocal(rt, screen, out local, out _, rt.canvas);

    static bool ScreenToLocal(RectTransform rt, Vector2 screen, out Vector2 local, out float distance, Canvas? c)
    {
        local = default;
        distance = 0;
        if (c == null) return false;
        if (c.renderMode == RenderMode.ScreenSpace)
        {
            var p = c.ScreenToCanvas(screen);
            return RayToLocal(rt.ToCanvasMatrix(c), new Vector3(p, -1e5f), Vector3.UnitZ, out local, out distance);
        }
        var cam = Camera.main;
        if (cam == null) return false;
        var ray = cam.ScreenPointToRay(screen);
        return RayToLocal(rt.transform.localToWorldMatrix, ray.origin, ray.direction, out local, out distance);
    }

    static bool RayToLocal(Matrix4x4 localToSpace, Vector3 origin, Vector3 direction, out Vector2 local, out float distance)
    {
        local = default;
        distance = 0;
        if (!Matrix4x4.Invert(localToSpace, out var inv)) return false;
        var o = Vector3.Transform(origin, inv);
        var d = Vector3.TransformNormal(direction, inv);
        if (MathF.Abs(d.Z) < 1e-9f) return false;
        float t = -o.Z / d.Z;
        if (t < 0) return false;
        var hit = o + d * t;
        local = new Vector2(hit.X, hit.Y);
        distance = (Vector3.Transform(hit, localToSpace) - origin).Length();
        return true;
    }

    static Selectable? HandlerFor(Graphic? g)
    {
        for (var t = g?.transform; t != null; t = t.parent)
        {
            var s = t.gameObject.GetComponent<Selectable>();
            if (s != null && s.isActiveAndEnabled) return s;
            if (t.gameObject.GetComponent<Canvas>() is { } c && c.IsRoot) break;
        }
        return null;
    }

    static void ProcessPointer()
    {
        var p = Input.PointerPosition;
        var hit = Raycast(p);
        overFrame = Time.Frame;
        overPointer = p;
        overResult = hit != null;

        if (pressedTarget != null && !Exists(pressedTarget)) pressedTarget = null;
        Hover(HandlerFor(hit));
        // A release since the last frame ends the press under way before any new press begins.
        if (Input.PointerUp && Input.PointerDown && pressedTarget != null) ReleasePress(hit);
        if (Input.PointerDown)
        {
            var handler = HandlerFor(hit);
            if (handler != null && handler.IsInteractable())
            {
                pressedTarget = handler;
                handler.pressed = true;
                handler.PointerPressed(p);
                handler.ApplyTint();
            }
        }
        else if (Input.PointerHeld && pressedTarget != null && pressedTarget.IsInteractable())
            pressedTarget.PointerDragged(p);

        // A click that went down and up between two frames is pressed above and clicked here, in one frame.
        if (!Input.PointerHeld && pressedTarget != null) ReleasePress(hit);
    }

    /// <summary>The selectable under a resting pointer is lit; the one it left goes back.</summary>
    static void Hover(Selectable? over)
    {
        if (over != null && !over.IsInteractable()) over = null;
        if (ReferenceEquals(over, hoveredTarget)) return;
        if (hoveredTarget != null && Exists(hoveredTarget))
        {
            hoveredTarget.hovered = false;
            hoveredTarget.ApplyTint();
        }
        hoveredTarget = over;
        if (over == null) return;
        over.hovered = true;
        over.ApplyTint();
    }

    /// <summary>Lets go of the pressed button; it is clicked when the pointer is still over it.</summary>
    static void ReleasePress(Graphic? hit)
    {
        var target = pressedTarget!;
        pressedTarget = null;
        target.pressed = false;
        target.ApplyTint();
        if (Input.PointerUp && HandlerFor(hit) == target && target.IsInteractable()) target.PointerClicked();
    }
}

/// <summary>Conversions between the world, screen points and UI rectangles.</summary>
public static class RectTransformUtility
{
    /// <summary>Canvas point (units from the canvas centre) of a world point seen by <paramref name="cam"/>:
    /// canvas size × (viewport − 0.5). The same holds for the world camera and a canvas's UI camera.</summary>
    public static Vector2 WorldToCanvas(Camera cam, Vector3 world, Canvas canvas)
    {
        var v = cam.WorldToViewportPoint(world);
        return canvas.Size * (new Vector2(v.X, v.Y) - new Vector2(0.5f));
    }

    /// <summary>A screen point in a rectangle's local units; false when the rectangle cannot be reached.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screen, out Vector2 local)
        => UISystem.ScreenToLocal(rect, screen, out local);

    /// <summary>Whether a screen point lies inside the rectangle.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screen)
        => UISystem.ScreenToLocal(rect, screen, out var local) && rect.rect.Contains(local);

    /// <summary>Screen pixels (bottom-left, y up) of a local point of a rectangle.</summary>
    public static Vector2 LocalPointToScreenPoint(RectTransform rect, Vector2 local)
    {
        var c = rect.canvas;
        if (c == null) return local;
        if (c.renderMode == RenderMode.ScreenSpace) return c.CanvasToScreen(rect.LocalToCanvas(local));
        var cam = Camera.main;
        if (cam == null) return Vector2.Zero;
        var s = cam.WorldToScreenPoint(rect.transform.TransformPoint(new Vector3(local, 0)));
        return new Vector2(s.X, s.Y);
    }
}

/// <summary>A camera used as the UI camera of a screen canvas.</summary>
public static class UICameraExtensions
{
    /// <summary>The world point of a canvas point on <paramref name="canvas"/>'s plane in front of this camera;
    /// <c>RectTransformUtility.WorldToCanvas(camera, result, canvas)</c> gives the canvas point back.</summary>
    public static Vector3 UICanvasToWorld(this Camera uiCamera, Canvas canvas, Vector2 canvasPoint)
    {
        var size = canvas.Size;
        return uiCamera.ViewportToWorldPoint(new Vector3(canvasPoint.X / size.X + 0.5f, canvasPoint.Y / size.Y + 0.5f, canvas.planeDistance));
    }
}
