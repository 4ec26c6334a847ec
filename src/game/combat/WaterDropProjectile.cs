using System.Collections;

/// <summary>A drop of water thrown from the well along a ballistic arc while the well is at work, splashing where it
/// lands; the next one leaves only after it has landed.</summary>
public sealed class WaterDropProjectile : Behaviour
{
    public BubbleDemander? bubbleDemander;
    public GameObject? content;
    public Rigidbody? body;
    public Transform? target;
    public Vector2 lunchForceRange = new(1.5f, 3f);
    public Vector2 peakHeightRange = new(1.5f, 2.5f);
    public float gravity = 9.81f;
    public Vector2 startDelayRange = new(0.5f, 2f);
    public Vector2 lunchIntervalRange = new(1.5f, 3f);
    public Collider? lunchAreaColl;
    public int groundLayer;
    public SimpleTrigger? simpleTrigger;
    public ParticlePool? hitGroundParticle;

    [NotCopied] public float peackHeight, lunchForce;
    [NotCopied] public bool isLunching, hitGround;
    [NotCopied] StepHandle? loop;
    [NotCopied] float startDelay;
    [NotCopied] Action<Collider>? onEnter;

    public int Launches { get; private set; }

    protected override void OnCreated()
    {
        if (content.Exists()) content.SetActive(false);
        if (body.Exists())
        {
            body.isKinematic = true;
            body.useGravity = false;
        }
        startDelay = Pick(startDelayRange);
        simpleTrigger?.onTriggerEnterEvent.Add(onEnter ??= OnEnter);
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
    }

    static float Pick(Vector2 r)
    {
        float a = Math.Min(r.X, r.Y), b = Math.Max(r.X, r.Y);
        return a == b ? a : GameRandom.Shared.Range(a, b);
    }

    IEnumerator Launching()
    {
        yield return Wait.Seconds(startDelay);
        while (true)
        {
            if (isLunching)
            {
                yield return Wait.EndOfFrame;
                continue;
            }
            yield return Wait.Seconds(Pick(lunchIntervalRange));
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
        lunchForce = Math.Min(lunchForceRange.X, lunchForceRange.Y) + (Math.Abs(lunchForceRange.Y - lunchForceRange.X)) * GameRandom.Shared.Range(0f, 1f);
        peackHeight = Pick(peakHeightRange);
        if (target.Exists()) target.position = transform.position + new Vector3(lunchForce, 0f, lunchForce);
        var start = transform.position;
        if (lunchAreaColl.Exists())
        {
            var b = lunchAreaColl.bounds;
            start = new Vector3(GameRandom.Shared.Range(b.min.X, b.max.X), GameRandom.Shared.Range(b.min.Y, b.max.Y), GameRandom.Shared.Range(b.min.Z, b.max.Z));
        }
        var landing = target.Exists() ? target.position : transform.position;
        if (!LaunchData(start, landing, peackHeight, gravity, out var velocity))
        {
            Log.Once("waterdrop.arc." + name, $"{name}: a drop with gravity {gravity} and peak {peackHeight} to a landing {landing.Y - start.Y:0.##} up has no arc; not thrown.", LogLevel.Warning);
            return false;
        }
        if (content.Exists())
        {
            content.transform.position = start;
            content.SetActive(true);
        }
        if (body.Exists())
        {
            body.position = start;
            body.isKinematic = false;
            body.velocity = velocity;
        }
        Launches++;
        return true;
    }

    protected override void OnPhysicsStep()
    {
        if (!isLunching || !body.Exists()) return;
        body.AddAcceleration(new Vector3(0f, -gravity, 0f));
        var v = body.velocity;
        if (v.Length() > 0.00001f) body.rotation = Quat.LookRotation(Vec3.Normalized(v), Vector3.UnitY);
    }

    void OnEnter(Collider other)
    {
        if (!isLunching || hitGround || !other.Exists() || (groundLayer & (1 << other.gameObject.layer)) == 0) return;
        var at = target.Exists() ? target.position : transform.position;
        if (hitGroundParticle.Exists()) ParticlePool.Create(hitGroundParticle, at + new Vector3(0, 0.1f, 0));
        isLunching = false;
        hitGround = true;
        if (content.Exists()) content.SetActive(false);
        if (body.Exists())
        {
            body.velocity = Vector3.Zero;
            body.isKinematic = true;
        }
    }
}
