namespace Lifebubble.Platform;

public enum RenderMode { ScreenSpace, WorldSpace }

/// <summary>
/// The root of a UI tree. A screen canvas covers the window: its rectangle is the window measured in
/// reference units, with the scale factor min(width / 1920, height / 1080) times the player's UI scale, so the whole 1920×1080 layout
/// always fits — a portrait window gets a taller canvas (720×1280 gives 1920×3413) rather than a clipped
/// one, and anchored panels spread to its edges. Canvas points are measured from the centre, so
/// world → canvas is size × (viewport − 0.5). A world-space canvas lives in the 3D world: its units are
/// world units times its transform's scale, and it faces where its transform faces (readable when seen
/// along its +Z).
/// </summary>
public sealed class Canvas : Behaviour
{
    public static readonly Vector2 ReferenceSize = new(1920f, 1080f);

    RenderMode mode = RenderMode.ScreenSpace;
    int sorting;

    public RenderMode renderMode { get => mode; set { if (mode == value) return; mode = value; UISystem.HierarchyChanged(); MarkChanged(); } }
    /// <summary>Screen canvases draw in ascending order; later ones lie on top and are hit first.</summary>
    public int sortingOrder { get => sorting; set { if (sorting == value) return; sorting = value; UISystem.HierarchyChanged(); } }
    /// <summary>The UI camera of a screen canvas. With one, elements have world positions on a plane
    /// <see cref="planeDistance"/> ahead of it; without, their world positions are screen pixels.</summary>
    public Camera? worldCamera;
    public float planeDistance = 100f;
    /// <summary>A world-space canvas fades where it covers the figure the camera keeps in view; off for a label that
    /// is itself what the shot shows, while that figure is not what the player watches.</summary>
    public bool givesWayToFigure = true;

    static readonly List<Canvas> enabledCanvases = new();
    [NotCopied] internal readonly List<Graphic> graphics = new();
    [NotCopied] internal long enableOrder;
    // Set when something below changed since this canvas was last laid out; grows when what it draws may have.
    [NotCopied] internal bool layoutDirty = true;
    [NotCopied] internal int drawVersion;
    [NotCopied] internal int rootListing = -1;
    static long enableCounter;

    /// <summary>Enabled canvases, in the order they were enabled.</summary>
    public static IReadOnlyList<Canvas> All => enabledCanvases;

    public RectTransform rectTransform => RectTransform.GetOrAdd(gameObject);

    /// <summary>True when no canvas lies above this one; only root canvases draw and take input.</summary>
    public bool IsRoot
    {
        get
        {
            for (var t = transform.parent; t != null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    public static Vector2 ScreenSize
    {
        get
        {
            var b = Engine.Current.Backend;
            return b != null && b.ScreenWidth > 0 && b.ScreenHeight > 0 ? new Vector2(b.ScreenWidth, b.ScreenHeight) : new Vector2(1280, 720);
        }
    }

    /// <summary>Window pixels per canvas unit (1 for world-space canvases).</summary>
    public float ScaleFactor
    {
        get
        {
            if (renderMode == RenderMode.WorldSpace) return 1f;
            var s = ScreenSize;
            // The player's UI scale on top of the reference fit.
            return MathF.Max(1e-4f, MathF.Min(s.X / ReferenceSize.X, s.Y / ReferenceSize.Y) * Display.UiScale);
        }
    }

    /// <summary>The canvas rectangle's size in canvas units.</summary>
    public Vector2 Size => renderMode == RenderMode.WorldSpace ? rectTransform.sizeDelta : ScreenSize / ScaleFactor;

    /// <summary>Window pixels (bottom-left, y up) to canvas units from the centre.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) => screen / ScaleFactor - Size * 0.5f;

    public Vector2 CanvasToScreen(Vector2 canvasPoint) => (canvasPoint + Size * 0.5f) * ScaleFactor;

    /// <summary>A canvas point in world space: on the UI camera's plane, else screen pixels at z = 0.</summary>
    public Vector3 CanvasToWorld(Vector2 canvasPoint)
    {
        if (renderMode == RenderMode.WorldSpace) return transform.TransformPoint(new Vector3(canvasPoint, 0));
        var size = Size;
        if (Exists(worldCamera))
            return worldCamera.ViewportToWorldPoint(new Vector3(canvasPoint.X / size.X + 0.5f, canvasPoint.Y / size.Y + 0.5f, planeDistance));
        return new Vector3(CanvasToScreen(canvasPoint), 0);
    }

    /// <summary>The inverse of <see cref="CanvasToWorld"/>.</summary>
    public Vector2 WorldToCanvas(Vector3 world)
    {
        if (renderMode == RenderMode.WorldSpace) { var l = transform.InverseTransformPoint(world); return new Vector2(l.X, l.Y); }
        if (Exists(worldCamera)) return RectTransformUtility.WorldToCanvas(worldCamera, world, this);
        return ScreenToCanvas(new Vector2(world.X, world.Y));
    }

    protected internal override void OnCreated() => RectTransform.GetOrAdd(gameObject);

    /// <summary>Lays this canvas out and lists what it draws again.</summary>
    internal void MarkChanged()
    {
        layoutDirty = true;
        drawVersion++;
    }

    protected internal override void OnEnabled()
    {
        if (!enabledCanvases.Contains(this)) { enabledCanvases.Add(this); enableOrder = ++enableCounter; }
        UISystem.Attach(Engine.Current);
        UISystem.HierarchyChanged();
        UISystem.Changed(this);
        MarkChanged();
    }

    protected internal override void OnDisabled()
    {
        enabledCanvases.Remove(this);
        graphics.Clear();
        UISystem.HierarchyChanged();
        UISystem.Changed(this);
    }
}
