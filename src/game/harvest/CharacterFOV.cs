using System.Collections;

/// <summary>A cone of sight: every scan interval it looks for targets within the radius and the angle with a
/// clear line to them, and reports who came into view, who is in view and who left.</summary>
public sealed class CharacterFOV : Behaviour
{
    public float scanInterval = 0.2f;
    public float viewRadius = 2.4f;
    public float viewAngle = 150f;
    /// <summary>Targets reaching within this distance of the origin are seen whichever way the character faces:
    /// what it touches it notices, even beside or behind it (0: only the cone).</summary>
    public float touchRadius;
    public int targetMask;
    public int obstacleMask;
    public bool drawFieldGraphic;
    public float meshResolution = 1f;
    public int edgeResolveIterations = 4;
    public float edgeDstThreshold = 0.5f;
    public float maskCutawayDst = 0.1f;
    public MeshRenderer? viewMeshFilter;

    [NotCopied] public readonly List<Collider> visibleTargets = new();
    public readonly Listeners<Collider> TargetEnteredFOVEvent = new();
    public readonly Listeners<Collider> TargetExitFOVEvent = new();
    public readonly Listeners<Collider> TargetsInFOVEvent = new();

    [NotCopied] readonly List<Collider> candidates = new();
    [NotCopied] readonly List<Collider> touching = new();
    [NotCopied] readonly List<Collider> seen = new();
    [NotCopied] StepHandle? scanning;

    protected override void OnFirstFrame()
    {
        if (drawFieldGraphic) Log.Once("fov.draw", "CharacterFOV: the view cone is not drawn in this build.", LogLevel.Info);
        StartScanning();
    }

    protected override void OnEnabled()
    {
        // Back from being switched off: scanning resumes (the first frame starts it the first time).
        if (scanning != null) StartScanning();
    }

    void StartScanning()
    {
        scanning?.Stop();
        scanning = StartStep(Scan());
    }

    IEnumerator Scan()
    {
        // The interval is read once per start, so a changed scanInterval counts only after
        // scanning restarts. Zero, negative or non-finite values fall back to 0.2 seconds.
        var wait = Wait.Seconds(scanInterval > 0f && float.IsFinite(scanInterval) ? scanInterval : 0.2f);
        while (true)
        {
            yield return wait;
            FindVisibleTargets();
        }
    }

    /// <summary>One scan now.</summary>
    public void FindVisibleTargets()
    {
        var origin = transform.position;
        var forward = transform.forward;
        Physics.OverlapSphere(origin, Math.Max(0f, viewRadius), candidates, targetMask, QueryTriggers.Collide);
        touching.Clear();
        if (touchRadius > 0f && float.IsFinite(touchRadius))
            Physics.OverlapSphere(origin, touchRadius, touching, targetMask, QueryTriggers.Collide);
        seen.Clear();
        foreach (var c in candidates)
        {
            if (!c.Exists()) continue;
            if (touching.Contains(c))
            {
                // Up against it: nothing can stand between, and the facing does not matter.
                seen.Add(c);
                TargetsInFOVEvent.Raise(c);
                continue;
            }
            var to = c.transform.position - origin;
            float dist = to.Length();
            var dir = dist > 1e-7f ? to / dist : Vector3.Zero;
            float angle = 0f;
            if (dir.Length() * forward.Length() >= 1e-15f)
                angle = MathF.Acos(Math.Clamp(Vector3.Dot(dir, Vec3.Normalized(forward)), -1f, 1f)) * (180f / MathF.PI);
            if (angle >= viewAngle / 2f) continue;
            if (dist > 0f && Physics.Raycast(origin, dir, dist, obstacleMask, QueryTriggers.Ignore)) continue;
            seen.Add(c);
            TargetsInFOVEvent.Raise(c);
        }
        for (int i = visibleTargets.Count - 1; i >= 0; i--)
        {
            var c = visibleTargets[i];
            if (seen.Contains(c)) continue;
            visibleTargets.RemoveAt(i);
            TargetExitFOVEvent.Raise(c);
        }
        foreach (var c in seen)
        {
            if (visibleTargets.Contains(c)) continue;
            visibleTargets.Add(c);
            TargetEnteredFOVEvent.Raise(c);
        }
    }
}
