/*
 * Runs a skeleton enemy as a state machine. Skeleton holds the shared facts (target, alive flag,
 * weapon, movement flags), and the states read them each update to pick the next state. Health
 * events drive those facts: at zero health IsAlive goes false, the running state hands over to the
 * death state, and five seconds later AfterDeathEvent starts the sinking. The death state then
 * hides the body and, after the revive delay, revives the health handler, whose event runs
 * Initial. Chase sets just the movement flags and the destination; Skeleton.OnFrame does the
 * moving.
 */
using Pellix.FSM;
using Pellix.Movement;

/// <summary>An enemy that guards a watch area, chases whoever steps in along the walkable ground, strikes with its
/// machete, flinches at every sword blow, and after dying fades, sinks, hides and comes back at its spot.</summary>
public sealed class Skeleton : StateMachine<SkeletonState>, Imover
{
    public const float SinkAfter = 5f;

    public SkeletonState_Idle? idleState;
    public SkeletonState_Chase? chaseState;
    public SkeletonState_Attack? attackState;
    public SkeletonState_ReactToHit? reactToHitState;
    public SkeletonState_Death? deathState;
    public SkeletonHPHandler? hPHandler;
    public SkeletonWeaponSelector? weaponSelector;
    public float targetAttackRange = 2f;
    public float targetEscapeLimit = 14f;
    public Transform? body;
    public Animator? animator;
    public float linearSpeed = 3.2f;
    public float angularSpeed = 10f;
    public float reviveDelay = 20f;

    [NotCopied] Mover? mover;
    [NotCopied] NavMeshAgent? agent;
    [NotCopied] public float currentLinearSeed, currentAngularSpeed;
    [NotCopied] Attackable? targetAttackable;
    /// <summary>
    /// Non-null while onTargetDied sits on that target's ZeroHPEvent, so SetTarget knows whom to
    /// unhook. Change it together with that registration.
    /// </summary>
    [NotCopied] Attackable? listenedTarget;
    /// <summary>
    /// These delegates are made once in OnCreated and reused, so that Add and Remove are given the
    /// same instance.
    /// </summary>
    [NotCopied] Action<IDamagable>? initial;
    [NotCopied] Action<IDamagable, IInventory?>? onDied, onTargetDied;
    [NotCopied] Action<float, IInventory?>? onDamaged;
    [NotCopied] Action? sendDamaged, onDeath;
    [NotCopied] bool listeningHP;

    public bool CanMove { get; set; }
    public bool IsMoving { get; set; }
    public Vector3 MoveDirection { get; set; }
    public float SpeedMultiplier { get; set; } = 1f;
    public Weapon? CurrentWeapon { get; set; }
    public bool IsAlive { get; private set; } = true;
    public bool IsReactingToHit { get; set; }
    public Vector3 TargetPos { get; set; }
    public Transform? Target { get; private set; }
    public Attackable? Attackable => targetAttackable;

    float Imover.LinearSpeed { get => currentLinearSeed; set => currentLinearSeed = value; }
    float Imover.AngularSpeed { get => currentAngularSpeed; set => currentAngularSpeed = value; }

    public readonly Listeners<Skeleton> DeathEvent = new();
    public readonly Listeners DamagedEvent = new();
    public readonly Listeners AfterDeathEvent = new();

    public Animator? Animator => animator;
    public NavMeshAgent? Agent => agent;
    public Mover? Mover => mover;
    public float ReviveDelay => reviveDelay;
    public Transform? Body => body;

    /// <summary>Distance to the target over the ground; infinite without one.</summary>
    public float TargetDistance
    {
        // Height is left out: a target 3 off in X, 2 up and 4 off in Z is 5 away. Infinity for a
        // missing target counts as beyond both the attack range and the escape limit, so no strike
        // starts on it.
        get
        {
            if (!Target.Exists()) return float.PositiveInfinity;
            var d = Target.position - transform.position;
            return new Vector2(d.X, d.Z).Length();
        }
    }

    protected override void OnCreated()
    {
        // Set before the base call, so the base finds a first state at creation; an initialState
        // chosen beforehand wins over idleState.
        initialState ??= idleState;
        base.OnCreated();
        mover = GetComponent<Mover>();
        agent = GetComponent<NavMeshAgent>();
        initial = Initial;
        onDied = OnDied;
        onDamaged = OnDamaged;
        onTargetDied = OnTargetDied;
        sendDamaged = SendDamagedEvent;
        onDeath = OnDeath;
    }

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        if (hPHandler.Exists())
        {
            // Added before Revive is called, so the first start goes through Initial just as later
            // revivals do. The other way round, the health listeners would stay unhooked until the
            // next revival.
            hPHandler.ReviveEvent.Add(initial);
            hPHandler.Revive();
        }
        if (animator.Exists()) animator.applyRootMotion = false;
    }

    protected override void OnDestroyed()
    {
        if (hPHandler != null) hPHandler.ReviveEvent.Remove(initial);
        ResetValues();
    }

    /// <summary>Alive again (and at the first start): shown, at full speed, listening to its health.</summary>
    public void Initial(IDamagable damagable)
    {
        if (body.Exists() && body.parent.Exists()) body.parent.gameObject.SetActive(true);
        currentLinearSeed = linearSpeed;
        currentAngularSpeed = angularSpeed;
        if (body.Exists()) body.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        // The flag keeps one registration per handler when Initial runs again without a
        // ResetValues in between; otherwise one blow would be heard twice.
        if (hPHandler.Exists() && !listeningHP)
        {
            hPHandler.ZeroHPEvent.Add(onDied);
            hPHandler.DamageEvent.Add(onDamaged);
            listeningHP = true;
        }
        IsAlive = true;
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        // Both flags must be set, which chase does and undoes, and the agent must stand on the nav
        // mesh; otherwise no step is taken this frame.
        if (!CanMove || !IsMoving || !agent.Exists() || !agent.isOnNavMesh || !mover.Exists()) return;
        MoveDirection = Vec3.Normalized(TargetPos - transform.position);
        float dt = Time.FrameDelta;
        // Speeds are per second: 3.2 * 1 * 0.02 s gives a step of 0.064. SpeedMultiplier scales
        // the step but not the turn.
        mover.Move(agent, TargetPos, currentLinearSeed * SpeedMultiplier * dt, angularSpeed * dt, true);
    }

    void OnDamaged(float damage, IInventory? inventory) => Invoke(sendDamaged!);

    public void SendDamagedEvent() => DamagedEvent.Raise();

    /// <summary>
    /// Does not change state itself: the running state finds IsAlive false and goes to the death
    /// state. The SinkAfter delay gives that state time to enter and hook AfterDeathEvent before
    /// OnDeath raises it.
    /// </summary>
    void OnDied(IDamagable damagable, IInventory? inventory)
    {
        IsAlive = false;
        DeathEvent.Raise(this);
        Invoke(onDeath!, SinkAfter);
    }

    public void OnDeath()
    {
        AfterDeathEvent.Raise();
        ResetValues();
    }

    /// <summary>
    /// Empties DeathEvent and DamagedEvent, so their listeners must add themselves again after each
    /// death. AfterDeathEvent is left alone, since the death state removes its own handler on exit.
    /// Dropping listeningHP lets Initial hook the health up again at revival.
    /// </summary>
    public void ResetValues()
    {
        if (hPHandler != null && listeningHP)
        {
            hPHandler.ZeroHPEvent.Remove(onDied);
            hPHandler.DamageEvent.Remove(onDamaged);
        }
        listeningHP = false;
        CanMove = IsMoving = IsReactingToHit = false;
        DeathEvent.Clear();
        DamagedEvent.Clear();
        SetTarget(null);
    }

    /// <summary>Takes a target to chase and strike, or drops the one it has; a dropped target no longer hears from
    /// this skeleton, so chasing it again and again adds nothing to its lists.</summary>
    public void SetTarget(Attackable? attackable)
    {
        // Given the same target again, this block and the adding one below are both skipped. A
        // different target is unhooked here first, which leaves listenedTarget null for the block
        // below to fill.
        if (listenedTarget != null && !ReferenceEquals(listenedTarget, attackable))
        {
            listenedTarget.ZeroHPEvent.Remove(onTargetDied);
            listenedTarget = null;
        }
        targetAttackable = attackable;
        Target = attackable != null ? attackable.transform : null;
        if (attackable != null && listenedTarget == null)
        {
            attackable.ZeroHPEvent.Add(onTargetDied);
            listenedTarget = attackable;
        }
    }

    /// <summary>
    /// Called from the target's own ZeroHPEvent. listenedTarget is cleared before SetTarget so that
    /// the handler is not removed a second time; chase and attack then find no Target and go to
    /// idle.
    /// </summary>
    public void OnTargetDied(IDamagable damagable, IInventory? inventory)
    {
        damagable.ZeroHPEvent.Remove(onTargetDied);
        if (ReferenceEquals(listenedTarget, damagable)) listenedTarget = null;
        SetTarget(null);
    }
}

/// <summary>A state of a skeleton; the skeleton on the same object is its context.</summary>
public abstract class SkeletonState : State
{
    [NotCopied] Skeleton? skeleton;
    /// <summary>
    /// Looks the component up again when the cached one does not exist, so a call made before
    /// OnCreated gets it too.
    /// </summary>
    public Skeleton Skeleton => skeleton.Exists() ? skeleton : (skeleton = GetComponent<Skeleton>())!;

    protected override void OnCreated() => skeleton = GetComponent<Skeleton>();

    /// <summary>
    /// Turns an animator that fails Exists into plain null, because the ?. used by the states tests
    /// for null alone.
    /// </summary>
    protected Animator? Anim => Skeleton.Animator.Exists() ? Skeleton.Animator : null;

    protected void Go(SkeletonState? state) => Skeleton.ChangeState(state);

    /// <summary>
    /// With root motion on, the clip itself moves the object. Attack, flinch and death use that,
    /// while chase relies on the Mover, so attack and flinch switch it off when they end.
    /// </summary>
    protected void RootMotion(bool on)
    {
        if (Anim is { } a) a.applyRootMotion = on;
    }
}

public sealed class SkeletonState_Idle : SkeletonState
{
    /// <summary>
    /// A bit mask, not a layer number: layer 6 is matched by the bit 1 &lt;&lt; 6 = 64.
    /// </summary>
    public int targetLayer;
    public SimpleTrigger? trigger;

    [NotCopied] Action<Collider>? onEnteredArea;

    protected override void OnEnter()
    {
        if (trigger.Exists())
        {
            trigger.onTriggerEnterEvent.Add(onEnteredArea ??= OnEnteredArea);
            // Stay is heard as well as enter: a target already inside when the skeleton returns to
            // idle raises no new enter and would go unnoticed.
            trigger.onTriggerStayEvent.Add(onEnteredArea);
        }
        Anim?.CrossFade("Idle", 0f);
        // Forgets a target that got away; otherwise the next update would send the skeleton
        // straight back into the chase.
        Skeleton.SetTarget(null);
    }

    protected override void OnExit()
    {
        if (!trigger.Exists()) return;
        trigger.onTriggerEnterEvent.Remove(onEnteredArea);
        trigger.onTriggerStayEvent.Remove(onEnteredArea);
    }

    protected override void OnUpdate()
    {
        var s = Skeleton;
        if (!s.IsAlive) Go(s.deathState);
        else if (s.Target.Exists()) Go(s.chaseState);
    }

    public void OnEnteredArea(Collider other)
    {
        var s = Skeleton;
        if (!other.Exists() || (targetLayer & (1 << other.gameObject.layer)) == 0 || s.Target.Exists()) return;
        // The Attackable is sought on the rigidbody's object, so a collider on a child part leads
        // to the same target. A collider without a rigidbody is passed over.
        var body = other.attachedRigidbody;
        var a = body.Exists() ? body.GetComponent<Attackable>() : null;
        if (a != null && a.IsAttackable) s.SetTarget(a);
    }
}

public sealed class SkeletonState_Chase : SkeletonState
{
    public float runSpeed = 1f;
    public float stopDstToTarget = 1.8f;

    public float StopDstToTarget => stopDstToTarget;

    protected override void OnEnter()
    {
        Skeleton.SpeedMultiplier = 1f;
        Anim?.CrossFade("Run", 0f);
        Anim?.SetFloat("MoveSpeed", runSpeed);
    }

    /// <summary>
    /// Without this, Skeleton.OnFrame would keep walking towards the last TargetPos during the next
    /// state.
    /// </summary>
    protected override void OnExit()
    {
        Skeleton.CanMove = false;
        Skeleton.IsMoving = false;
    }

    protected override void OnUpdate()
    {
        var s = Skeleton;
        if (!s.IsAlive) { Go(s.deathState); return; }
        if (!s.Target.Exists()) { Go(s.idleState); return; }
        float d = s.TargetDistance;
        // Both limits must hold, so with the defaults a strike starts at 1.8, while the attack
        // state lasts up to 2. At 1.9 a chaser runs on and a striker strikes on, which stops the
        // two states from flipping back and forth at the edge.
        if (d <= s.targetAttackRange && d <= stopDstToTarget) Go(s.attackState);
        else if (d > s.targetEscapeLimit) Go(s.idleState);
        else if (s.IsReactingToHit) { }
        else
        {
            s.CanMove = true;
            s.IsMoving = true;
            // Copied afresh each update, since the mover steers by TargetPos and not by Target.
            s.TargetPos = s.Target.position;
        }
    }
}

public sealed class SkeletonState_Attack : SkeletonState
{
    public float attackSpeed = 1f;
    public int attackDamage = 8;
    public Transform? toolSpawnPlace;

    public int Blows { get; private set; }

    protected override void OnEnter()
    {
        var s = Skeleton;
        var template = s.weaponSelector.Exists() ? s.weaponSelector.CurrentWeaponRefrence : null;
        // A weapon still in hand from an earlier bout is used again; making another would leave
        // the first one hanging on the skeleton.
        if (template != null && !s.CurrentWeapon.Exists())
        {
            var w = Weapon.Create(template);
            if (w != null)
            {
                var place = toolSpawnPlace.Exists() ? toolSpawnPlace : transform;
                w.transform.SetParent(place, false);
                w.transform.localRotation = Quaternion.Identity;
                w.transform.localScale = Vector3.One;
                s.CurrentWeapon = w;
            }
        }
        // Neighbours do not strike in step.
        Anim?.CrossFade("Attack", 0f, 0, GameRandom.Shared.Range(0.05f, 0.4f));
        Anim?.SetFloat("AttackSpeed", attackSpeed);
        RootMotion(true);
    }

    protected override void OnUpdate()
    {
        var s = Skeleton;
        if (!s.IsAlive) { Go(s.deathState); return; }
        if (!s.Target.Exists()) { Go(s.idleState); return; }
        float d = s.TargetDistance;
        // A flinch holds the skeleton here even when the target is out of range; the distance is
        // judged once the flinch is over.
        if (d > s.targetAttackRange && !s.IsReactingToHit)
        {
            Go(d <= s.targetEscapeLimit ? s.chaseState : s.idleState);
            return;
        }
        // The turn is a whole step each frame, not scaled by frame time: facing the target at once.
        if (s.Mover.Exists()) s.Mover.RotateTo(transform, Vec3.Normalized(s.Target.position - transform.position), s.currentAngularSpeed);
    }

    protected override void OnExit()
    {
        var s = Skeleton;
        // With the target still there, as when it merely stepped back, the weapon stays out for
        // the chase and the next bout.
        if (!s.Target.Exists()) PutAway();
        RootMotion(false);
    }

    protected override void OnDisabled()
    {
        if (Skeleton.Exists() && Skeleton.CurrentWeapon.Exists()) PutAway();
    }

    /// <summary>
    /// The weapon is deactivated, not destroyed, and the reference is cleared so that the next
    /// OnEnter takes a new one from Weapon.Create.
    /// </summary>
    void PutAway()
    {
        var s = Skeleton;
        if (s.CurrentWeapon.Exists()) s.CurrentWeapon.gameObject.SetActive(false);
        s.CurrentWeapon = null;
    }

    /// <summary>The blade's impact in the clip: the target takes the blow, wherever it stands now.</summary>
    public void Attack()
    {
        // An impact that arrives after the state has changed or the target was dropped deals
        // nothing and is not counted in Blows. Range is not tested again.
        var a = Skeleton.Attackable;
        if (a == null || Skeleton.CurrentState != this) return;
        Blows++;
        a.ApplyDamage(attackDamage, null);
    }
}

/// <summary>
/// Two things run side by side: the push, timed by reactTime, and the flinch, which lasts until
/// IsReactDone is true. The end of the push does not end the state.
/// </summary>
public sealed class SkeletonState_ReactToHit : SkeletonState
{
    public float reactToHitSpeed = 1.15f;
    public float damagaeForce = 1.1f;
    public float reactTime = 0.25f;
    public AnimationCurve damageCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);

    [NotCopied] public bool IsReactDone;
    // The push-back is this skeleton's own: stopping it touches nothing else.
    [NotCopied] bool pushing;
    [NotCopied] float pushStart;
    [NotCopied] Vector3 pushFrom, pushTo;

    public bool IsPushing => pushing;

    protected override void OnEnabled() => IsReactDone = false;

    protected override void OnDisabled() => pushing = false;

    protected override void OnEnter()
    {
        var s = Skeleton;
        IsReactDone = false;
        s.IsMoving = false;
        // Keeps chase from setting a new destination and attack from leaving. It is cleared in
        // OnUpdate when the flinch is done, or by ResetValues, not in OnExit.
        s.IsReactingToHit = true;
        var p = transform.position;
        var dir = Vector3.Zero;
        if (s.Target.Exists())
        {
            // The length includes height but the direction drops it, so a height difference
            // shortens the push. A target 2 away on level ground gives the full 1.1; one at 3
            // across and 4 up gives 0.6 * 1.1 = 0.66.
            var d = s.Target.position - p;
            float len = d.Length();
            if (len > 0.00001f) dir = new Vector3(d.X / len, 0f, d.Z / len);
        }
        pushFrom = p;
        pushTo = new Vector3(p.X - dir.X * damagaeForce, p.Y, p.Z - dir.Z * damagaeForce);
        pushStart = Time.Now;
        // Without a target there is no direction to be pushed in, so the clip plays on the spot.
        pushing = dir != Vector3.Zero;
        RootMotion(true);
        Anim?.SetFloat("ReactToHitSpeed", reactToHitSpeed);
        Anim?.CrossFade("Reaction Hit", 0f);
    }

    protected override void OnExit() => pushing = false;

    protected override void OnUpdate()
    {
        var s = Skeleton;
        if (pushing)
        {
            // At 0.125 s of the default 0.25 s, k is 0.5. A reactTime of zero or less gives 1,
            // which ends the push in one update and avoids a division by zero.
            float k = reactTime > 0f ? Math.Clamp((Time.Now - pushStart) / reactTime, 0f, 1f) : 1f;
            float e = damageCurve != null ? damageCurve.Evaluate(k) : k;
            transform.position = Vector3.Lerp(pushFrom, pushTo, e);
            if (k >= 1f) pushing = false;
        }
        // The alive check comes after this line, so a skeleton killed in mid-flinch finishes the
        // flinch before it goes to the death state.
        if (!IsReactDone) return;
        RootMotion(false);
        s.IsReactingToHit = false;
        if (!s.IsAlive) { Go(s.deathState); return; }
        if (!s.Target.Exists()) { Go(s.idleState); return; }
        float d = s.TargetDistance;
        if (d > s.targetEscapeLimit) Go(s.idleState);
        else if (d <= s.targetAttackRange && d <= s.chaseState!.StopDstToTarget) Go(s.attackState);
        else Go(s.chaseState);
    }
}

public sealed class SkeletonState_Death : SkeletonState
{
    public const float FadeTime = 0.5f, SinkDepth = 1.5f, SinkTime = 0.5f;

    public List<MeshRenderer> myRenderers = new();
    public Color deathColor = new(0.42f, 0.42f, 0.45f);
    public AnimationCurve colorChangeCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);

    [NotCopied] public bool hasDeathAnimPlayed, hasDeathActionsDone;
    [NotCopied] public Vector3 originPos;
    [NotCopied] Color[] originalColors = Array.Empty<Color>();
    /// <summary>
    /// NaN means "not running"; OnUpdate tests both with IsFinite, and each is set back to NaN when
    /// its phase ends or the state is left.
    /// </summary>
    [NotCopied] float fadeStart = float.NaN, sinkStart = float.NaN;
    [NotCopied] Vector3 sinkFrom;
    [NotCopied] Action? afterDeath, revive;
    [NotCopied] bool listening;

    public bool IsHidden => Skeleton.body.Exists() && Skeleton.body.parent.Exists() && !Skeleton.body.parent.gameObject.activeSelf;

    protected override void OnEnabled()
    {
        hasDeathAnimPlayed = false;
        // The spot to come back to and the colours to restore are taken on enabling, before any
        // fade or sinking has altered them.
        originPos = transform.position;
        // OnUpdate indexes both collections with the same i, so renderers added to the list later
        // would run past the end of this array.
        if (originalColors.Length != myRenderers.Count) originalColors = new Color[myRenderers.Count];
        for (int i = 0; i < myRenderers.Count; i++)
            if (myRenderers[i].Exists()) originalColors[i] = myRenderers[i].color;
    }

    protected override void OnEnter()
    {
        var s = Skeleton;
        hasDeathAnimPlayed = false;
        hasDeathActionsDone = false;
        if (!s.IsAlive)
        {
            RootMotion(true);
            Anim?.CrossFade("Death", 0f);
            fadeStart = Time.Now;
            hasDeathAnimPlayed = true;
        }
        s.AfterDeathEvent.Add(afterDeath ??= AfterDeath);
        listening = true;
    }

    protected override void OnExit()
    {
        if (listening) Skeleton.AfterDeathEvent.Remove(afterDeath);
        listening = false;
        fadeStart = sinkStart = float.NaN;
    }

    protected override void OnUpdate()
    {
        if (float.IsFinite(fadeStart))
        {
            // Halfway, at 0.25 s, k is 0.5. The curve's result is clamped as well, so a curve that
            // overshoots cannot push the colour past deathColor.
            float k = Math.Clamp((Time.Now - fadeStart) / FadeTime, 0f, 1f);
            float e = Math.Clamp(colorChangeCurve != null ? colorChangeCurve.Evaluate(k) : k, 0f, 1f);
            for (int i = 0; i < myRenderers.Count; i++)
                if (myRenderers[i].Exists()) myRenderers[i].color = Color.Lerp(originalColors[i], deathColor, e);
            if (k >= 1f) fadeStart = float.NaN;
        }
        if (float.IsFinite(sinkStart))
        {
            float k = Math.Clamp((Time.Now - sinkStart) / SinkTime, 0f, 1f);
            // Measured from the fixed sinkFrom, not added up frame by frame: at 0.25 s the
            // skeleton is 0.75 down, at 0.5 s the full 1.5.
            transform.position = sinkFrom + new Vector3(0, -SinkDepth * k, 0);
            if (k >= 1f)
            {
                sinkStart = float.NaN;
                var b = Skeleton.body;
                if (b.Exists() && b.parent.Exists()) b.parent.gameObject.SetActive(false);
                // With the defaults the revival comes about 25.5 s after death: 5 s lying, 0.5 s
                // sinking, 20 s hidden. A negative delay counts as zero.
                Invoke(revive ??= Revive, Math.Max(0f, Skeleton.reviveDelay));
            }
        }
        // Set by Revive, which also makes the skeleton alive within the same call. Going to idle
        // while IsAlive was still false would bring it straight back here.
        if (!hasDeathActionsDone) return;
        for (int i = 0; i < myRenderers.Count; i++)
            if (myRenderers[i].Exists()) myRenderers[i].color = originalColors[i];
        Go(Skeleton.idleState);
    }

    /// <summary>Five seconds after the fall: sink into the ground, then hide until the revival.</summary>
    public void AfterDeath()
    {
        sinkFrom = transform.position;
        sinkStart = Time.Now;
    }

    public void Revive()
    {
        hasDeathActionsDone = true;
        transform.position = originPos;
        // The agent is warped along with the transform, so that its own position on the nav mesh
        // matches the spot where the next chase begins.
        Skeleton.Agent?.Warp(originPos);
        Skeleton.hPHandler?.Revive();
    }
}
