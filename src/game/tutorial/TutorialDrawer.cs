/// <summary>A guide line on the ground: the walking path to the target, smoothed, drawn as dashes that scroll
/// toward the target and end in an arrow head. The ribbon is one mesh rewritten in place each frame.</summary>
public sealed class TutorialArrow : Behaviour
{
    const int MaxDashes = 160;
    const int VertsPerDash = 4, TrisPerDash = 6;
    const int HeadVerts = 3;
    // Just over the ground, so the ribbon does not flicker into it.
    static readonly Vector3 Lift = new(0, 0.12f, 0);

    public MeshRenderer? lineRenderer;
    public SmoothedPathCalculator? pathCalculator;
    public float width = 0.42f;
    public float dashLength = 0.7f, gapLength = 0.45f;
    /// <summary>Units per second the dashes travel toward the target.</summary>
    public float scrollSpeed = 1.6f;
    public float headLength = 1.1f, headWidth = 1.1f;
    /// <summary>How far either end may move before the path is asked for again.</summary>
    public float repathDistance = 0.3f;
    public float repathInterval = 0.5f;

    [NotCopied] Mesh? mesh;
    [NotCopied] Vector3[] verts = Array.Empty<Vector3>();
    [NotCopied] Vector3 lastStart, lastTarget;
    [NotCopied] float lastPathTime = float.NegativeInfinity;
    [NotCopied] bool hasPath;
    readonly List<Vector3> points = new();

    /// <summary>The smoothed path last drawn, from the target back to the start.</summary>
    public IReadOnlyList<Vector3> Points => points;

    protected override void OnCreated() => EnsureMesh();

    void EnsureMesh()
    {
        if (mesh != null)
        {
            if (lineRenderer.Exists() && lineRenderer.mesh != mesh) lineRenderer.mesh = mesh;
            return;
        }
        mesh = new Mesh("Tutorial Line");
        verts = new Vector3[MaxDashes * VertsPerDash + HeadVerts];
        var normals = new Vector3[verts.Length];
        for (int i = 0; i < normals.Length; i++) normals[i] = Vector3.UnitY;
        var tris = new int[MaxDashes * TrisPerDash + 3];
        for (int d = 0; d < MaxDashes; d++)
        {
            int v = d * VertsPerDash, t = d * TrisPerDash;
            // left start, left end, right start, right end: both triangles face up.
            tris[t] = v; tris[t + 1] = v + 1; tris[t + 2] = v + 2;
            tris[t + 3] = v + 2; tris[t + 4] = v + 1; tris[t + 5] = v + 3;
        }
        int h = MaxDashes * VertsPerDash, ht = MaxDashes * TrisPerDash;
        tris[ht] = h; tris[ht + 1] = h + 1; tris[ht + 2] = h + 2;
        mesh.vertices = verts;
        mesh.normals = normals;
        mesh.triangles = tris;
        if (lineRenderer.Exists()) lineRenderer.mesh = mesh;
    }

    public void Show(bool on)
    {
        if (lineRenderer.Exists() && lineRenderer.gameObject.activeSelf != on) lineRenderer.gameObject.SetActive(on);
        if (!on) hasPath = false;
    }

    /// <summary>The line from the start along the ground to the target.</summary>
    public void DrawArrow(Vector3 startPosition, Vector3 targetPosition)
    {
        bool moved = !hasPath || Vector3.DistanceSquared(startPosition, lastStart) > repathDistance * repathDistance
                     || Vector3.DistanceSquared(targetPosition, lastTarget) > repathDistance * repathDistance;
        if (moved || Time.Now - lastPathTime >= repathInterval)
        {
            if (pathCalculator.Exists()) pathCalculator.DrawPathInto(targetPosition, startPosition, points);
            else { points.Clear(); points.Add(targetPosition); points.Add(startPosition); }
            lastStart = startPosition;
            lastTarget = targetPosition;
            lastPathTime = Time.Now;
            hasPath = true;
        }
        if (points.Count > 0) points[^1] = new Vector3(startPosition.X, points[^1].Y, startPosition.Z);
        Build(startPosition.Y);
    }

    /// <summary>The line along a given path, first point the target.</summary>
    public void DrawArrow(Vector3[] path)
    {
        points.Clear();
        if (path != null) points.AddRange(path);
        hasPath = false;
        Build(points.Count > 0 ? points[^1].Y : 0f);
    }

    void Build(float height)
    {
        EnsureMesh();
        if (mesh == null) return;
        float total = 0f;
        for (int i = points.Count - 1; i > 0; i--) total += Flat(points[i - 1] - points[i]);
        float period = Math.Max(0.05f, dashLength + gapLength);
        float dashEnd = Math.Max(0f, total - headLength);
        // The pattern moves toward the target: a dash starting at s is drawn at s + phase.
        float phase = (Time.Now * scrollSpeed) % period;
        var rest = points.Count > 0 ? points[0] : Vector3.Zero;

        int seg = points.Count - 1;     // walking the list backwards: from the start toward the target
        float segStart = 0f;
        int dash = 0;
        for (float s = phase - period; dash < MaxDashes && s < dashEnd; s += period)
        {
            float a = Math.Max(0f, s), b = Math.Min(dashEnd, s + dashLength);
            if (b <= a) continue;
            var pa = At(a, ref seg, ref segStart, out var dir);
            var pb = At(b, ref seg, ref segStart, out _);
            var right = new Vector3(dir.Z, 0, -dir.X) * (width * 0.5f);
            pa += Lift; pb += Lift;
            int v = dash * VertsPerDash;
            verts[v] = pa - right; verts[v + 1] = pb - right;
            verts[v + 2] = pa + right; verts[v + 3] = pb + right;
            dash++;
        }
        for (int d = dash; d < MaxDashes; d++)
        {
            int v = d * VertsPerDash;
            verts[v] = verts[v + 1] = verts[v + 2] = verts[v + 3] = rest;
        }

        int h = MaxDashes * VertsPerDash;
        if (points.Count >= 2 && total > 0.01f)
        {
            seg = points.Count - 1; segStart = 0f;
            var baseAt = At(Math.Max(0f, total - headLength), ref seg, ref segStart, out _);
            baseAt += Lift;
            var tip = points[0] + Lift;
            var dir = Flat(tip - baseAt) > 0.0001f ? Vector3.Normalize(new Vector3(tip.X - baseAt.X, 0, tip.Z - baseAt.Z)) : Vector3.UnitZ;
            var right = new Vector3(dir.Z, 0, -dir.X) * (headWidth * 0.5f);
            verts[h] = baseAt - right; verts[h + 1] = tip; verts[h + 2] = baseAt + right;
        }
        else verts[h] = verts[h + 1] = verts[h + 2] = rest;
        mesh.vertices = verts;
    }

    // The point at a distance from the start, moving forward only; the segments run from the list's end to its start.
    Vector3 At(float distance, ref int seg, ref float segStart, out Vector3 dir)
    {
        dir = Vector3.UnitZ;
        if (points.Count == 0) return Vector3.Zero;
        if (points.Count == 1) return points[0];
        while (seg > 1)
        {
            float len = Flat(points[seg - 1] - points[seg]);
            if (segStart + len >= distance) break;
            segStart += len;
            seg--;
        }
        var from = points[seg];
        var to = points[seg - 1];
        float l = Flat(to - from);
        float t = l > 0.0001f ? Math.Clamp((distance - segStart) / l, 0f, 1f) : 0f;
        if (l > 0.0001f) dir = new Vector3(to.X - from.X, 0, to.Z - from.Z) / l;
        var p = Vector3.Lerp(from, to, t);
        return p;
    }

    static float Flat(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);
}

/// <summary>Draws the current step's guidance: the arrow line from the origin to the target, the highlight under
/// the target and the pointer bouncing above it; and, apart from the steps, the extra line to an unlock spot.</summary>
public sealed class TutorialDrawer : Behaviour
{
    public TutorialArrow? arrowLine;
    public TutorialArrow? extraArrowLine;
    public GameObject? areaObject;
    public GameObject? arrowPointerObject;
    /// <summary>Height and speed of the pointer's bounce.</summary>
    public float bounceHeight = 0.6f, bounceSpeed = 4f;
    public float spinSpeed = 90f;
    public float areaPulse = 0.08f;

    [NotCopied] public TutorialHelper? thisStepHelper;
    [NotCopied] public Transform? originTransform, currentTargetTransform;
    [NotCopied] public Transform? extraOriginTransform, currentExtraTargetTransform;
    [NotCopied] public bool isDrawingValid, isDrawingExtraLineValid;

    static readonly Vector3 PointerDrop = new(0, -3, 0);
    static readonly Vector3 ExtraLift = new(0, 0.1f, 0);

    public bool IsShowingArrow => arrowLine.Exists() && arrowLine.lineRenderer.Exists() && arrowLine.lineRenderer.gameObject.activeSelf;
    public bool IsShowingExtraLine => extraArrowLine.Exists() && extraArrowLine.lineRenderer.Exists() && extraArrowLine.lineRenderer.gameObject.activeSelf;

    /// <summary>Arrow line, area and pointer shown or hidden together.</summary>
    public void SetTutorialGraphic(bool active)
    {
        arrowLine?.Show(active);
        SetActive(areaObject, active);
        SetActive(arrowPointerObject, active);
    }

    public void SetHelper(TutorialHelper? helper)
    {
        thisStepHelper = helper;
        if (!isDrawingValid || helper == null) return;
        arrowLine?.Show(helper.arrowActive);
        SetActive(areaObject, helper.areaActive);
        SetActive(arrowPointerObject, helper.pointerArrowActive);
    }

    public void SetOriginAndTarget(Transform? origin, Transform? target)
    {
        originTransform = origin;
        currentTargetTransform = target;
        PlaceAreaAndPointer(0f);
    }

    public void SetDrawingCondition(bool valid) => isDrawingValid = valid;

    public void SetExtraDrawData(bool valid, Transform? origin, Transform? target)
    {
        if (TutorialManager.Instance is { disable: true }) return;
        isDrawingExtraLineValid = valid;
        extraOriginTransform = origin;
        currentExtraTargetTransform = target;
        extraArrowLine?.Show(valid);
    }

    protected override void OnAfterFrame()
    {
        if (isDrawingValid && thisStepHelper is { } h && originTransform.Exists() && currentTargetTransform.Exists())
        {
            if (h.arrowActive && arrowLine.Exists())
                arrowLine.DrawArrow(originTransform.position + h.originOffset, currentTargetTransform.position + h.targetOffset);
            PlaceAreaAndPointer(Time.Now);
        }
        if (isDrawingExtraLineValid && extraArrowLine.Exists() && extraOriginTransform.Exists() && currentExtraTargetTransform.Exists())
            extraArrowLine.DrawArrow(extraOriginTransform.position + ExtraLift, currentExtraTargetTransform.position + ExtraLift);
    }

    void PlaceAreaAndPointer(float now)
    {
        var h = thisStepHelper;
        var target = currentTargetTransform;
        if (h == null || !target.Exists()) return;
        var at = target.position;
        if (areaObject.Exists())
        {
            var size = h.AreaSize(h.targetIndex) * (1f + areaPulse * MathF.Sin(now * 3f));
            areaObject.transform.localRotation = Quat.Euler(h.tutorialAreaRotation);
            areaObject.transform.position = at + h.areaObjectOffset;
            areaObject.transform.localScale = new Vector3(size.X, size.Y, 1f);
        }
        if (arrowPointerObject.Exists())
        {
            float bounce = bounceHeight * (0.5f + 0.5f * MathF.Sin(now * bounceSpeed));
            arrowPointerObject.transform.position = at + PointerDrop + h.arrowObjectOffset + new Vector3(0, bounce, 0);
            arrowPointerObject.transform.localRotation = Quat.Euler(new Vector3(0, (now * spinSpeed) % 360f, 0));
        }
    }

    static void SetActive(GameObject? go, bool on)
    {
        if (go.Exists() && go.activeSelf != on) go.SetActive(on);
    }
}
