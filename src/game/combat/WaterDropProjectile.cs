using System.Collections;

/// <summary>A drop of water thrown from the well along a ballistic arc while the well is at work, splashing where it
/// lands; the next one leaves only after it has landed. The drop carries its trigger, which finds the ground.</summary>
public sealed class WaterDropProjectile : Behaviour
{
    /// <summary>A drop that falls this far below its landing point without meeting the ground (over water, off a
    /// ledge) is taken back, so the well does not stop throwing.</summary>
    public const float LostBelow = 6f;

    public BubbleDemander? bubbleDemander;
    public GameObject? content;
    /// <summary>The drop's kinematic body, which lets its trigger meet the ground; the drop moves itself along the
    /// arc, so the body is never switched to dynamic and back (which would make a new physics body every throw).</summary>
    public Rigidbody? body;
    public Transform? target;
    public RandomInRanges lunchForceRange = new() { Ranges = { new Vector2(-3f, -1.5f), new Vector2(1.5f, 3f) } };
    public Vector2 peakHeightRange = new(1.5f, 3f);
    public float gravity = 15f;
    public Vector2 startDelayRange = new(0f, 1f);
    public Vector2 lunchIntervalRange = new(0.6f, 1.5f);
    public Collider? lunchAreaColl;
    public int groundLayer;
    public SimpleTrigger? simpleTrigger;
    public ParticlePool? hitGroundParticle;

    [NotCopied] public float peackHeight, lunchForce;
    [NotCopied] public bool isLunching, hitGround;
    [NotCopied] StepHandle? loop;
    [NotCopied] WaitSeconds? startWait;
    [NotCopied] Action<Collider>? onEnter;
    [NotCopied] Vector3 velocity, landing;

    public int Launches { get; private set; }
    public int Landings { get; private set; }
    /// <summary>Where the last drop was when it met the ground.</summary>
    public Vector3 LastLanding { get; private set; }

    protected override void OnCreated()
    {
        if (content.Exists()) content.SetActive(false);
        if (body.Exists())
        {
            body.isKinematic = true;
            body.useGravity = false;
        }
        startWait = Wait.Seconds(Pick(startDelayRange));
        simpleTrigger?.onTriggerEnterEvent.Add(onEnter ??= OnEnter);
        // Three throwers splash over each other: the pool is made big enough up front, not grown mid-play.
        if (hitGroundParticle.Exists()) hitGroundParticle.PreLoad(6);
    }

    protected override void OnDestroyed() => simpleTrigger?.onTriggerEnterEvent.Remove(onEnter);

    protected override void OnEnabled()
    {
        if (bubbleDemander.Exists() && bubbleDemander.IsActive) loop = StartStep(Launching());
    }

    protected override void OnDisabled()
    {
        loop?.Stop();
        loop = null;
        // A drop switched off in the air is gone; the next start throws afresh.
        if (isLunching) EndFlight();
    }

    static float Pick(Vector2 r)
    {
        float a = Math.Min(r.X, r.Y), b = Math.Max(r.X, r.Y);
        return a == b ? a : GameRandom.Shared.Range(a, b);
    }

    IEnumerator Launching()
    {
        yield return startWait;
        while (true)
        {
            if (isLunching)
            {
                yield return Wait.EndOfFrame;
                continue;
            }
            // A new pause each time, counted here: a wait object per pause would be made every throw.
            double at = Time.NowExact + Pick(lunchIntervalRange);
            while (Time.NowExact < at) yield return null;
            hitGround = false;
            isLunching = Launch();
            // A throw that cannot fly is not tried again every frame.
            if (!isLunching) yield break;
        }
    }

    /// <summary>The time up to the peak and down to the marker, and the start velocity that flies it; false when the
    /// values give no real arc (no downward pull, a landing above the peak).</summary>
    public static bool LaunchData(Vector3 from, Vector3 to, float peak, float gravity, out Vector3 velocity)
    {
        velocity = default;
        var d = to - from;
        if (!(gravity > 0f) || !(peak > 0f) || peak - d.Y < 0f) return false;
        float t = MathF.Sqrt(2f * peak / gravity) + MathF.Sqrt(2f * (peak - d.Y) / gravity);
        if (!(t > 0f) || !float.IsFinite(t)) return false;
        velocity = new Vector3(d.X / t, 0f, d.Z / t) + Vector3.UnitY * MathF.Sqrt(2f * gravity * peak);
        return float.IsFinite(velocity.X) && float.IsFinite(velocity.Y) && float.IsFinite(velocity.Z);
    }

    bool Launch()
    {
        // Between two draws, each from one of the ranges.
        float a = lunchForceRange.GetRandomValue(), b = lunchForceRange.GetRandomValue();
        lunchForce = a == b ? a : GameRandom.Shared.Range(Math.Min(a, b), Math.Max(a, b));
        peackHeight = Pick(peakHeightRange);
        landing = transform.position + new Vector3(lunchForce, 0f, lunchForce);
        if (target.Exists()) target.position = landing;
        var start = transform.position;
        if (lunchAreaColl.Exists())
        {
            var box = lunchAreaColl.bounds;
            start = new Vector3(GameRandom.Shared.Range(box.min.X, box.max.X), GameRandom.Shared.Range(box.min.Y, box.max.Y), GameRandom.Shared.Range(box.min.Z, box.max.Z));
        }
        if (!LaunchData(start, landing, peackHeight, gravity, out velocity))
        {
            Log.Once("waterdrop.arc." + name, $"{name}: a drop with gravity {gravity} and peak {peackHeight} to a landing {landing.Y - start.Y:0.##} up has no arc; not thrown.", LogLevel.Warning);
            return false;
        }
        Place(start);
        if (content.Exists()) content.SetActive(true);
        Launches++;
        return true;
    }

    void Place(Vector3 at)
    {
        if (content.Exists())
        {
            var t = content.transform;
            t.position = at;
            if (velocity.LengthSquared() > 1e-10f) t.rotation = Quat.LookRotation(Vec3.Normalized(velocity), Vector3.UnitY);
        }
        if (body.Exists() && (!content.Exists() || body.gameObject != content)) body.position = at;
    }

    Vector3 DropPosition => content.Exists() ? content.transform.position : body.Exists() ? body.position : transform.position;

    protected override void OnPhysicsStep()
    {
        if (!isLunching) return;
        float dt = Time.FixedDelta;
        velocity += new Vector3(0f, -gravity * dt, 0f);
        var at = DropPosition + velocity * dt;
        Place(at);
        if (at.Y < landing.Y - LostBelow) EndFlight();
    }

    void OnEnter(Collider other)
    {
        if (!isLunching || hitGround || !other.Exists() || (groundLayer & (1 << other.gameObject.layer)) == 0) return;
        LastLanding = DropPosition;
        Landings++;
        if (hitGroundParticle.Exists()) ParticlePool.Create(hitGroundParticle, landing + new Vector3(0, 0.1f, 0));
        hitGround = true;
        EndFlight();
    }

    void EndFlight()
    {
        isLunching = false;
        velocity = Vector3.Zero;
        if (content.Exists()) content.SetActive(false);
    }
}
