/*
 * Tools for fighting, with the trail and the shots they produce. Attack code marks each blow
 * through OnAttackStart and OnAttackEnd; the sword turns these into its trail's emitting flag, and
 * SwordTrail lays the ribbon after each frame. A gun needs SetGunData and SetTargetData before
 * StartShooting, whose loop calls Shoot for each muzzle. Shoot settles by raycast what will be
 * hit, passes the result to a pooled Projectile with SetShotData, then calls Fire. The projectile
 * tests no collisions in flight: it travels for a time worked out in advance, then deals its
 * damage or shows a puff and switches itself off.
 */
using System.Collections;

/// <summary>A tool held to fight: the attack states deal the damage, the weapon only shows the start and the end of
/// each blow.</summary>
public abstract class Weapon : Tool
{
    public abstract void OnAttackStart();
    public abstract void OnAttackEnd();

    /// <summary>An enabled instance of the template from its pool; none for a missing template.</summary>
    public static Weapon? Create(Weapon? template) => Tool.Create(template) as Weapon;
}

/// <summary>The player's sword: a trail follows the blade through each blow.</summary>
public class Weapon_Sword : Weapon
{
    public SwordTrail? trailEffect;

    public override void OnUsed() { }

    public override void OnAttackStart()
    {
        if (trailEffect.Exists()) trailEffect.emitting = true;
    }

    public override void OnAttackEnd()
    {
        if (!trailEffect.Exists()) return;
        // Hides the ribbon right away; clearing the flag alone would leave it up until the trail's
        // next OnAfterFrame.
        trailEffect.Clear();
        trailEffect.emitting = false;
    }

    /// <summary>
    /// A sword put away in mid-blow may get no OnAttackEnd, so the trail is ended here as well.
    /// </summary>
    protected override void OnDisabled()
    {
        base.OnDisabled();
        if (trailEffect.Exists())
        {
            trailEffect.Clear();
            trailEffect.emitting = false;
        }
    }
}

/// <summary>The skeletons' blade; its blows are the skeleton's own.</summary>
public class Weapon_Machete : Weapon
{
    public override void OnUsed() { }
    public override void OnAttackStart() { }
    public override void OnAttackEnd() { }
}

/// <summary>A ribbon of short pieces laid between the last few places of a point on the blade, fading toward its
/// end. The pieces are made once; emitting only moves them.</summary>
public sealed class SwordTrail : Behaviour
{
    /// <summary>
    /// Seven points have six gaps between them, so at most six pieces show, however many are in the
    /// list.
    /// </summary>
    public const int Samples = 7;

    public Transform? tip;
    public List<MeshRenderer> pieces = new();
    public float width = 0.07f;

    [NotCopied] public bool emitting;
    /// <summary>
    /// Newest first; only the first count entries are valid.
    /// </summary>
    [NotCopied] readonly Vector3[] points = new Vector3[Samples];
    [NotCopied] int count;

    public int PointCount => count;
    public bool IsShown => count > 1;

    public void Clear()
    {
        // Forgetting the points keeps the next blow's ribbon from being joined to the place where
        // this one ended.
        count = 0;
        foreach (var p in pieces)
            if (p.Exists() && p.gameObject.activeSelf) p.gameObject.SetActive(false);
    }

    protected override void OnAfterFrame()
    {
        if (!emitting || !tip.Exists())
        {
            if (count > 0) Clear();
            return;
        }
        // Newest first.
        for (int i = Math.Min(count, Samples - 1); i > 0; i--) points[i] = points[i - 1];
        // Slot 0 is free because the shift ran from the high end down, copying each point before
        // it was overwritten. Once all seven are held, the oldest drops out.
        points[0] = tip.position;
        if (count < Samples) count++;
        for (int i = 0; i < pieces.Count; i++)
        {
            var piece = pieces[i];
            if (!piece.Exists()) continue;
            // Piece i joins points i and i + 1, so it needs both: with three points, pieces 0 and
            // 1 show. The test also keeps the index i + 1 inside the array.
            bool on = i + 1 < count;
            if (piece.gameObject.activeSelf != on) piece.gameObject.SetActive(on);
            if (!on) continue;
            var a = points[i];
            var b = points[i + 1];
            var d = b - a;
            float len = d.Length();
            var t = piece.transform;
            t.position = (a + b) * 0.5f;
            // When the tip has hardly moved there is no direction to take, so the piece keeps its
            // rotation and a division by almost zero is avoided.
            if (len > 1e-5f) t.rotation = Quat.LookRotation(d / len, Vector3.UnitY);
            // Narrows the piece and does not touch its opacity: 1 for the newest, 1 - 5/7, about
            // 0.29, for the sixth.
            float fade = 1f - i / (float)Samples;
            // The extra half width of length makes neighbouring pieces overlap, which covers the
            // joints where the ribbon bends.
            t.localScale = new Vector3(width * fade, width * 0.35f, len + width * 0.5f);
        }
    }
}

/// <summary>A gun: fires its muzzles in a timed loop at a target's ground point. Nothing in the game starts one.</summary>
public class Gun : Weapon
{
    public float projectileSpeed = 20f;
    /// <summary>
    /// A pause in seconds, not shots per second, so a larger value fires more slowly. With the
    /// defaults a round takes 0.2 + 1 = 1.2 seconds.
    /// </summary>
    public float rate = 1f;
    public float shootAnimationDelay = 0.2f;
    public float damageMultiplier = 1f;
    public int animationIndex;
    public float pryority;
    public GameObject? graphic;
    public List<Transform> muzzles = new();
    public Projectile? projectilePrefab;
    public int validContactLayers = ~0;
    public Action<Vector3>? shoot_sfx;

    /// <summary>
    /// Damage for a single shot in place of the tool's own. Any negative value means none, so 0 is
    /// a real override. Shoot resets it once a shot has gone out; a call that returns early leaves
    /// it waiting.
    /// </summary>
    [NotCopied] public int ForceDamage = -1;
    [NotCopied] public int targetLayer;
    [NotCopied] public RaycastHit projectileHit;
    [NotCopied] public Transform? target;
    [NotCopied] StepHandle? shooting;

    public IInventory? ShooterInventory { get; set; }
    public float DamageMultiplier => damageMultiplier;
    public int AnimationIndex => animationIndex;
    public float Pryority => pryority;
    public GameObject? Graphic => graphic;
    public bool IsShooting => shooting != null && shooting.IsRunning;

    public readonly Listeners BeforeShootEvent = new();
    public readonly Listeners AfterShootEvent = new();

    public static Gun? Create(Gun? template)
    {
        var gun = Tool.Create(template) as Gun;
        // A pooled gun may still hold the target of its last use; without this it could fire at
        // it.
        if (gun != null) gun.target = null;
        return gun;
    }

    public void SetGunData(int targetLayer, IInventory? shooterInventory)
    {
        this.targetLayer = targetLayer;
        ShooterInventory = shooterInventory;
    }

    public void SetTargetData(Transform? target) => this.target = target;

    public void StartShooting()
    {
        // A second call while the loop runs does nothing, so a gun never has two loops firing at
        // once.
        if (!IsShooting) shooting = StartStep(Shooting());
    }

    public void StopShooting()
    {
        shooting?.Stop();
        shooting = null;
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        // Enabling the gun again does not resume fire; StartShooting has to be called again.
        StopShooting();
    }

    IEnumerator Shooting()
    {
        var delay = Wait.Seconds(Math.Max(0f, shootAnimationDelay));
        // Both waits are made once per loop, so a change to rate or shootAnimationDelay takes
        // effect at the next StartShooting. A rate of zero or less still waits 0.01 seconds.
        var between = Wait.Seconds(Math.Max(0.01f, rate));
        while (true)
        {
            BeforeShootEvent.Raise();
            yield return delay;
            foreach (var m in muzzles) if (m.Exists()) Shoot(m);
            AfterShootEvent.Raise();
            yield return between;
        }
    }

    public void Shoot(Transform muzzle)
    {
        if (!target.Exists()) return;
        // Aims at a fixed height of 1 over the target's place, whatever its own Y: a target at (4,
        // 0, 3) gives (4, 1, 3).
        var aim = new Vector3(target.position.X, 1f, target.position.Z);
        var from = muzzle.position;
        var to = aim - from;
        float dist = to.Length();
        // The distance test comes first because it guards the division. The ray ends at the aim
        // point; if it meets nothing on the way, no projectile leaves and no sound plays.
        if (dist <= 1e-5f || !Physics.Raycast(from, to / dist, out projectileHit, dist, validContactLayers, QueryTriggers.Collide)) return;
        var hitCollider = projectileHit.collider;
        bool onTarget = hitCollider.Exists() && (targetLayer & (1 << hitCollider.gameObject.layer)) != 0;
        var p = Projectile.Create(projectilePrefab, ShooterInventory);
        if (p != null)
        {
            float dmg = ForceDamage >= 0 ? ForceDamage : damage;
            // A shot on target flies to the aim point; one that is blocked ends where the ray met
            // the obstacle.
            p.SetShotData(hitCollider, from, onTarget ? aim : projectileHit.point, projectileSpeed, dmg, onTarget);
            p.Fire();
        }
        shoot_sfx?.Invoke(from);
        ForceDamage = -1;
    }

    public override void OnUsed() { }
    public override void OnAttackStart() { }
    public override void OnAttackEnd() { }
}

/// <summary>A shot flying straight at a constant speed; on arrival it hurts what it was aimed at, or shows a puff
/// on whatever it hit instead.</summary>
public sealed class Projectile : PooledComponent
{
    public ParticlePool? obstaclHitEffect;

    [NotCopied] public Collider? targetHitCollider;
    [NotCopied] public Vector3 firePos, target;
    /// <summary>
    /// Here time is the length of the whole flight in seconds, and currentTime the part already
    /// flown.
    /// </summary>
    [NotCopied] public float speed, time, currentTime;
    [NotCopied] public bool hasFired, hitTarget;

    public float DamageAmount { get; set; }
    public IInventory? ShooterInventory { get; set; }

    public static Projectile? Create(Projectile? template, IInventory? shooterInventory)
    {
        if (!template.Exists()) return null;
        var p = template.GetPooled(enable: true);
        if (p != null) p.ShooterInventory = shooterInventory;
        return p;
    }

    /// <summary>
    /// Call this before Fire, which works out the flight from these values.
    /// </summary>
    public void SetShotData(Collider? hitCollider, Vector3 firePos, Vector3 target, float speed, float damageAmount, bool hitTarget)
    {
        targetHitCollider = hitCollider;
        this.firePos = firePos;
        this.target = target;
        this.speed = speed;
        DamageAmount = damageAmount;
        this.hitTarget = hitTarget;
    }

    public void Fire()
    {
        transform.position = firePos;
        currentTime = 0f;
        float d = Vector3.Distance(target, firePos);
        // A distance of 10 at speed 20 takes 0.5 seconds. A speed that is zero, negative or not
        // finite gives 0, which means arrival within this call.
        time = speed > 0f && float.IsFinite(speed) ? d / speed : 0f;
        // Must be set before the check below, since AfterHit returns at once when nothing has been
        // fired.
        hasFired = true;
        // Nowhere to fly (no distance, no speed): it arrives at once.
        if (!(time > 0f) || !float.IsFinite(time)) AfterHit();
    }

    protected override void OnFrame()
    {
        if (!hasFired) return;
        currentTime = Math.Min(currentTime + Time.FrameDelta, time);
        // Never divides by zero, because Fire ends a flight without a positive time itself. As
        // currentTime is capped at time, k reaches exactly 1 on arrival.
        float k = Math.Clamp(currentTime / time, 0f, 1f);
        transform.position = firePos + (target - firePos) * k;
        if (k >= 1f) AfterHit();
    }

    public void AfterHit()
    {
        if (!hasFired) return;
        // Cleared first, so one Fire leads to one hit at most.
        hasFired = false;
        // The hit was decided at firing, so the target is hurt even if it has moved since. If its
        // collider is gone or leads to no attackable, the puff is shown instead.
        if (hitTarget && targetHitCollider.Exists() && targetHitCollider.GetComponent<AttackablePointer>()?.Attackable is { } a)
        {
            // Has to precede the damage: if the shot kills, SkeletonHPHandler.OnZeroHP reads
            // ShotDir during the call below.
            a.ShotDir = Vec3.Normalized(firePos - a.transform.position);
            a.ApplyBulletDamage(DamageAmount, ShooterInventory, target);
        }
        else if (obstaclHitEffect.Exists()) ParticlePool.Create(obstaclHitEffect, target);
        gameObject.SetActive(false);
    }

    protected override void OnDisabled()
    {
        // A shot switched off in flight is dropped; otherwise it would fly on and land its old hit
        // when next enabled.
        hasFired = false;
        base.OnDisabled();
    }
}

/// <summary>Put on a projectile's collider object.</summary>
public sealed class ProjectilePointer : Behaviour
{
    public Projectile? projectile;
    /// <summary>
    /// Gives a plain null for a projectile that no longer exists, so callers can rely on a simple
    /// null check.
    /// </summary>
    public Projectile? Projectile => projectile.Exists() ? projectile : null;
}
