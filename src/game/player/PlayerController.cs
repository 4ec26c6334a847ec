/*
 * Joins the joystick, physics body, animator, health and reach detectors of the player. The input
 * handlers only record a direction, a drag magnitude and a blend target; the physics step turns
 * the first two into a velocity and a turn, and the frame step eases the animator toward its
 * targets. OnFirstFrame subscribes to the input, detectors and health, and OnDestroyed has to undo
 * the same subscriptions. A target in reach is held both as a list entry and as handlers on the
 * damage or attack events, and these must change together. The states read the lists, IsMoving and
 * CanMove to choose transitions.
 */
using Pellix.FSM;
using Pellix.Movement;

/// <summary>The player's own movement contract: the drag's strength scales the walk.</summary>
public interface IPlayerMover : Imover
{
    /// <summary>
    /// Multiplied into LinearSpeed every physics step: with a speed of 5, a magnitude of 0.5 walks
    /// at 2.5.
    /// </summary>
    float NormalDragMagnitude { get; set; }
}

/// <summary>The player character: turns the joystick into a camera-relative walk, moves the body every physics step,
/// drives the locomotion and posture of the animator, and keeps what is in reach to harvest or fight.</summary>
public sealed class PlayerController : StateMachine<PlayerState>, IPlayerMover, IPlayerInputSwitch
{
    const float TinyLength = 0.00001f;

    public PlayerState_Idle? idleState;
    public PlayerState_Move? moveState;
    public PlayerState_Damage? damageState;
    public PlayerState_Attack? attackState;
    public PlayerState_Death? deathState;
    public PlayerState_Build? buildState;
    public Animator? animator;
    public PlayerSpeedHandler? speedHandler;
    public DamagableDetector? damagableDetector;
    public AttackableDetector? attackableDetector;
    public PlayerHPHandler? hPHandler;
    public InputProvider? inputProvider;
    public PlayerProvider? playerProvider;
    public int groundLayer;
    public Builder? builder;

    [NotCopied] Mover? mover;
    [NotCopied] Rigidbody? body;
    [NotCopied] PlayerInventory? inventory;

    [NotCopied] bool _inputConnected;
    [NotCopied] bool isMoving;
    [NotCopied] int moveParamHash, postureParamHash;
    /// <summary>
    /// Both current values start at 0 and ease to their targets over the first frames: the move
    /// blend down to -1, standing, and the posture up to 1, which is what 100 HP gives.
    /// </summary>
    [NotCopied] float currentMoveParam, targetMoveParam = -1f, currentPostureParam, targetPostureParam = 1f;
    /// <summary>
    /// Overwritten by each ground probe, so it describes the last ray cast. After a slide that is
    /// the right-hand probe, even when the walk went left.
    /// </summary>
    [NotCopied] RaycastHit groundHit;
    /// <summary>
    /// Set once AddReport has been registered, so that a player destroyed before his first frame
    /// removes nothing.
    /// </summary>
    [NotCopied] bool reporting;

    public Vector3 MoveDirection { get; set; }
    /// <summary>
    /// The move and damage states set this on entering and clear it on leaving, so the old state's
    /// exit has to run before the new one's enter. Clearing it only stops new velocities from being
    /// set; it does not brake the body.
    /// </summary>
    public bool CanMove { get; set; } = true;
    public float AngularSpeed { get; set; }
    public float LinearSpeed { get; set; }
    public float NormalDragMagnitude { get; set; }
    /// <summary>
    /// Worked out in Posture alone, so it stays false until the first damage or healing.
    /// </summary>
    public bool IsInjured { get; private set; }

    /// <summary>
    /// The changed events hand out this very list, not a copy: a listener that keeps it, as the
    /// damage state does until the end of the frame, sees later changes too.
    /// </summary>
    public readonly List<IDamagable> DamagablesInRange = new();
    public readonly List<IAttackable> AttackablesInRange = new();
    public Tool? CurrentTool { get; set; }
    public Tool? CurrentWapon { get; set; }

    public readonly Listeners<bool> MoveStateChangeEvent = new();
    /// <summary>
    /// Holds one handler for each target in reach, so a single Raise from the damage state hits
    /// them all. The arguments are the damage, the player's inventory and the tool's power.
    /// </summary>
    public readonly Listeners<float, IInventory?, int> DamageEvent = new();
    public readonly Listeners<float, IInventory?, int> AttackEvent = new();
    public readonly Listeners AfterAttackEvent = new();
    public readonly Listeners<List<IDamagable>> DamagablesChangedEvent = new();
    public readonly Listeners<List<IAttackable>> AttackablesChangedEvent = new();

    public Animator? Animator => animator;
    public AttackableDetector? AttackableDetector => attackableDetector;
    public Builder? Builder => builder;
    public PlayerProvider? PlayerProvider => playerProvider;
    public PlayerInventory? Inventory => inventory;
    public Mover? Mover => mover;
    public Rigidbody? Body => body;
    public RaycastHit GroundHit => groundHit;
    public float TargetMoveParam => targetMoveParam;
    public float TargetPostureParam => targetPostureParam;

    /// <summary>Alive while the health can still take hits; without a health the player never dies.</summary>
    public bool IsAlive => !hPHandler.Exists() || hPHandler.IsDamagable;

    public bool InputConnected
    {
        get => _inputConnected;
        set
        {
            // Without this check, switching on twice would subscribe the handlers twice, and each
            // drag would be handled twice.
            if (_inputConnected == value) return;
            _inputConnected = value;
            // The flag changes even when there is no provider, so the provider has to be in place
            // before the input is switched on.
            if (inputProvider == null) return;
            if (value)
            {
                inputProvider.OnTouch += OnInputTouch;
                inputProvider.OnDrag += DraggingEventHandler;
            }
            else
            {
                inputProvider.OnTouch -= OnInputTouch;
                inputProvider.OnDrag -= DraggingEventHandler;
            }
        }
    }

    public bool IsMoving
    {
        get => isMoving;
        set
        {
            // Raised before the field changes, so a listener must go by the argument: IsMoving
            // still gives the old value during the call.
            if (isMoving != value) MoveStateChangeEvent.Raise(value);
            isMoving = value;
        }
    }

    // --- lifecycle ------------------------------------------------------------------------------------

    protected override void OnCreated()
    {
        // Set ahead of the base call, so the state machine has a starting state when it sets
        // itself up; one assigned beforehand is kept.
        initialState ??= idleState;
        base.OnCreated();
        mover = GetComponent<Mover>();
        body = GetComponent<Rigidbody>();
        inventory = GetComponent<PlayerInventory>();
        // Fills the lookup by tool id from which the damage state takes a tool's power.
        playerProvider?.SetUpgradeData();
    }

    protected override void OnFirstFrame()
    {
        moveParamHash = Animator.StringToHash("MoveParam");
        postureParamHash = Animator.StringToHash("PostureParam");
        base.OnFirstFrame();
        Invoke(SetDirectionAtStart);
        if (body.Exists()) body.interpolate = true;
        // Read once; this class does not follow later changes of the value, so whoever changes it
        // must set LinearSpeed as well.
        LinearSpeed = PlayerSpeed.Value;
        if (playerProvider != null) playerProvider.PlayerController = this;
        InputConnected = true;
        damagableDetector?.DamagableChangedEvent.Add(OnResourceDamagableDetected);
        attackableDetector?.AttackableChangedEvent.Add(OnAttackableDetected);
        if (hPHandler.Exists())
        {
            hPHandler.ZeroHPEvent.Add(OnDie);
            hPHandler.DamageEvent.Add(OnDamage);
            hPHandler.HealingEvent.Add(OnHeal);
        }
        speedHandler?.StoppingEvent.Add(OnStopping);
        EndReport.Contributors.Add(AddReport);
        reporting = true;
    }

    protected override void OnDestroyed()
    {
        InputConnected = false;
        // Listeners such as the shadow were told that the player walks, so they are told that he
        // stopped.
        if (isMoving) MoveStateChangeEvent.Raise(false);
        isMoving = false;
        damagableDetector?.DamagableChangedEvent.Remove(OnResourceDamagableDetected);
        attackableDetector?.AttackableChangedEvent.Remove(OnAttackableDetected);
        if (hPHandler != null)
        {
            hPHandler.ZeroHPEvent.Remove(OnDie);
            hPHandler.DamageEvent.Remove(OnDamage);
            hPHandler.HealingEvent.Remove(OnHeal);
        }
        speedHandler?.StoppingEvent.Remove(OnStopping);
        if (reporting) EndReport.Contributors.Remove(AddReport);
        reporting = false;
        // A new player may have registered with the provider before the old one is destroyed; only
        // the player's own entry is cleared.
        if (playerProvider != null && ReferenceEquals(playerProvider.PlayerController, this)) playerProvider.PlayerController = null;
    }

    protected override void OnFrame()
    {
        float dt = Time.FrameDelta;
        // Closes a share of the remaining gap each frame: at 60 frames a second about a sixth for
        // the movement and a third for the posture. The clamp makes a long frame, from 0.1 s and
        // 0.05 s on, land on the target instead of overshooting it.
        currentMoveParam += (targetMoveParam - currentMoveParam) * Math.Clamp(10f * dt, 0f, 1f);
        currentPostureParam += (targetPostureParam - currentPostureParam) * Math.Clamp(20f * dt, 0f, 1f);
        if (animator.Exists())
        {
            animator.SetFloat(moveParamHash, currentMoveParam);
            animator.SetFloat(postureParamHash, currentPostureParam);
        }
        base.OnFrame();
    }

    protected override void OnPhysicsStep()
    {
        if (!CanMove || !isMoving || !body.Exists()) return;
        // Taken before the move, so the turn below is judged by the facing at the start of the
        // step.
        var forward = body.forward;
        var velocity = GroundVelocity(MoveDirection, LinearSpeed * NormalDragMagnitude);
        if (mover.Exists()) mover.Move(body, velocity);
        else body.velocity = new Vector3(velocity.X, body.velocity.Y, velocity.Z);

        // A zero direction has nowhere to turn to.
        if (MoveDirection.Length() <= TinyLength) return;
        float d = Vector3.Dot(forward, MoveDirection);
        // The further the body has to turn, the faster it does: for unit vectors the factor is
        // 0.25 when already facing the way, 0.75 at a right angle and 1.25 when facing backwards.
        float a = (1.5f - d) * 0.5f;
        if (a > 0.01f && mover.Exists()) mover.RotateTo(body, MoveDirection, a * AngularSpeed * Time.FixedDelta);
    }

    /// <summary>Turns tried either side of the way the player steers when there is no ground that way, nearest first.</summary>
    static readonly float[] SlideAngles = { 20f, 40f, 60f, 80f };

    /// <summary>The walk along the ground: straight on where there is ground ahead; at the edge of walkable ground,
    /// along the edge at the part of the speed that points that way; pushed straight at the edge, nothing.</summary>
    Vector3 GroundVelocity(Vector3 direction, float speed)
    {
        // The squared length is compared with the squared limit, which spares a square root. A
        // zero speed also ends here, before up to nine rays are cast.
        if (direction.LengthSquared() <= TinyLength * TinyLength || speed == 0f) return Vector3.Zero;
        // The ray starts one unit above the transform and is two long, so ground counts from one
        // unit above to one unit below it. The probe lies as far ahead as the direction is long.
        if (GroundAhead(direction)) return direction * speed;
        for (int i = 0; i < SlideAngles.Length; i++)
        {
            float angle = SlideAngles[i];
            var left = Vector3.Transform(direction, Quat.AngleAxis(-angle, Vector3.UnitY));
            var right = Vector3.Transform(direction, Quat.AngleAxis(angle, Vector3.UnitY));
            // Both sides are always probed, because ground on one side only is what tells which
            // way the edge runs.
            bool l = GroundAhead(left), r = GroundAhead(right);
            // Ground on both sides alike: the player pushes straight at the edge and stands.
            if (l == r && l) return Vector3.Zero;
            // The cosine leaves the part of the speed that points along the slide: about 0.94 of
            // it at 20 degrees, half at 60 and 0.17 at 80.
            if (l || r) return (l ? left : right) * (speed * MathF.Cos(angle * Mathf.Deg2Rad));
        }
        // No ground within 80 degrees on either side: the player stands.
        return Vector3.Zero;
    }

    /// <summary>Ground one unit ahead in a direction, looked for from one unit up and straight down: the walk stops
    /// at the edge of the ground, or steps down where the ground below is near.</summary>
    bool GroundAhead(Vector3 direction) =>
        Physics.Raycast(transform.position + direction + Vector3.UnitY, Vec3.Down, out groundHit, 2f, groundLayer, QueryTriggers.Ignore, body);

    // --- input ----------------------------------------------------------------------------------------

    public void GetInputOn() => InputConnected = true;

    public void GetInputOff()
    {
        // Disconnected first, so no touch or drag can set the walk going again after the values
        // below are cleared.
        InputConnected = false;
        MoveDirection = Vector3.Zero;
        if (isMoving) MoveStateChangeEvent.Raise(false);
        isMoving = false;
        NormalDragMagnitude = 0f;
        // Only the target is set; OnFrame eases the animation down to standing.
        targetMoveParam = -1f;
        // Nothing steers or slows the body while the controls are away: it would glide on at its last speed.
        if (body.Exists()) body.velocity = new Vector3(0f, body.velocity.Y, 0f);
    }

    void OnInputTouch(bool startTouch)
    {
        // Letting go changes only the animation target. The walk itself goes on until OnStopping
        // brings a ratio of zero, which gives the body time to slow down.
        if (InputConnected && startTouch) IsMoving = true;
        else targetMoveParam = -1f;
    }

    void DraggingEventHandler(Vector3 direction, float dragAmount)
    {
        // At zero drag the last direction is kept, so a slowing player goes on the way he was
        // heading.
        if (dragAmount > 0f)
        {
            // Only the camera's yaw is used, so its downward tilt does not steer the walk into the
            // ground. Without a camera the joystick's direction is taken as a world direction.
            float yaw = Camera.main is { } cam ? cam.transform.localEulerAngles.Y : 0f;
            MoveDirection = Vector3.Transform(direction, Quat.AngleAxis(yaw, Vector3.UnitY));
        }
        NormalDragMagnitude = speedHandler != null ? speedHandler.DragCurve.Evaluate(dragAmount) : dragAmount;
        // Maps a drag of 0, 0.5 and 1 to -1, 0 and 1. The animation follows the raw drag, while
        // the speed above goes through the curve when there is one.
        targetMoveParam = 2f * dragAmount - 1f;
    }

    void OnStopping(float speedRatio)
    {
        // Replaces the magnitude left by the last drag, so the physics step slows the walk along
        // the kept direction.
        NormalDragMagnitude = speedRatio;
        if (speedRatio <= 0f)
        {
            IsMoving = false;
            // Clears the vertical speed too, unlike GetInputOff, which leaves a fall as it is.
            if (body.Exists()) body.velocity = Vector3.Zero;
        }
    }

    /// <summary>Turns the character to face the camera, upright.</summary>
    public void SetDirectionAtStart()
    {
        var cam = Camera.main;
        // Without a camera both the facing and MoveDirection stay as they were.
        if (cam == null) return;
        var dir = Vec3.Normalized(cam.transform.position - transform.position);
        float pitch = cam.transform.eulerAngles.X;
        dir = Vector3.Transform(dir, Quat.AngleAxis(-pitch, Vector3.UnitX));
        // A direction shorter than about 0.00001, with the camera practically on the player, gives
        // no facing, so the present one is kept.
        if (dir.LengthSquared() > 1e-10f) transform.forward = dir;
        transform.rotation = Quat.Euler(0f, transform.eulerAngles.Y, 0f);
        // Brought in line with the new facing, so the first physics step of a walk does not turn
        // the body back to an old direction.
        MoveDirection = transform.forward;
    }

    // --- health ---------------------------------------------------------------------------------------

    void OnDamage(float amount, IInventory? inventory) => Posture();

    void OnHeal(float currentHP) => Posture();

    void Posture()
    {
        if (!hPHandler.Exists()) return;
        // 100 HP gives 1, 50 gives 0 and 0 gives -1, so the injured limit of -0.4 lies at 30 HP:
        // 29 counts as injured, 30 does not. The scale is fixed and does not follow maxHP.
        float p = hPHandler.CurrentHP / 50f - 1f;
        IsInjured = p < -0.4f;
        targetPostureParam = p;
    }

    void OnDie(IDamagable? damagable, IInventory? inventory)
    {
        if (body.Exists()) body.velocity = Vector3.Zero;
        // Both values are set, so the posture jumps upright at once instead of easing. The change
        // to the death state is made by the states' DeathCheck, not here.
        currentPostureParam = targetPostureParam = 1f;
    }

    // --- targets in range ---------------------------------------------------------------------------

    // A target comes into range again and again: its delegates are made once.
    [NotCopied] readonly Dictionary<IDamagable, Action<float, IInventory?, int>> applyDamageOf = new(ReferenceEqualityComparer.Instance);
    [NotCopied] Action<IDamagable, IInventory?>? onDamagableZeroHP;

    /// <summary>
    /// Gives the same delegate for a target each time, so Remove takes off what Add put on. A
    /// Damagable brings its own; other kinds get one from the dictionary, keyed by reference so
    /// that two targets that compare equal stay apart.
    /// </summary>
    Action<float, IInventory?, int> ApplyDamageOf(IDamagable damagable)
    {
        if (damagable is Damagable own) return own.ApplyDamageCall;
        if (!applyDamageOf.TryGetValue(damagable, out var apply)) applyDamageOf[damagable] = apply = damagable.ApplyDamage;
        return apply;
    }

    Action<IDamagable, IInventory?> OnDamagableZeroHPHandler => onDamagableZeroHP ??= OnDamagableZeroHP;

    [NotCopied] readonly Dictionary<IAttackable, Action> afterDamageActionOf = new(ReferenceEqualityComparer.Instance);
    [NotCopied] Action<IDamagable, IInventory?>? onAttackableZeroHP;

    Action AfterDamageActionOf(IAttackable attackable)
    {
        if (attackable is Attackable own) return own.AfterDamageActionCall;
        if (!afterDamageActionOf.TryGetValue(attackable, out var after)) afterDamageActionOf[attackable] = after = attackable.AfterDamageAction;
        return after;
    }

    Action<IDamagable, IInventory?> OnAttackableZeroHPHandler => onAttackableZeroHP ??= OnAttackableZeroHP;

    void OnResourceDamagableDetected(IDamagable damagable, bool added)
    {
        if (damagable == null) return;
        // A locked tool's target is not there at all, coming or going.
        var tool = damagable.TargetTool;
        if (tool != null && !tool.IsToolUnlocked) return;
        if (added)
        {
            // The damage handler, the zero-health handler and the list entry belong together: an
            // entry left behind would keep the states choosing to harvest, and a handler left
            // behind would still take hits.
            DamageEvent.Add(ApplyDamageOf(damagable));
            damagable.ZeroHPEvent.Add(OnDamagableZeroHPHandler);
            DamagablesInRange.Add(damagable);
        }
        else
        {
            DamageEvent.Remove(ApplyDamageOf(damagable));
            damagable.ZeroHPEvent.Remove(OnDamagableZeroHPHandler);
            DamagablesInRange.Remove(damagable);
        }
        // Raised after the list has changed, so listeners read the final count.
        DamagablesChangedEvent.Raise(DamagablesInRange);
    }

    void OnDamagableZeroHP(IDamagable damagable, IInventory? inventory)
    {
        // Takes the target out at zero health without waiting for the detector. This can run while
        // DamageEvent is still being raised by the killing swing, so the event has to bear
        // removals during a raise.
        DamageEvent.Remove(ApplyDamageOf(damagable));
        damagable.ZeroHPEvent.Remove(OnDamagableZeroHPHandler);
        DamagablesInRange.Remove(damagable);
        DamagablesChangedEvent.Raise(DamagablesInRange);
    }

    void OnAttackableDetected(IAttackable attackable, bool added)
    {
        if (attackable == null) return;
        if (added)
        {
            AfterAttackEvent.Add(AfterDamageActionOf(attackable));
            // An attackable is also a damagable, so it shares the delegate cache with the harvest
            // targets but is filed under AttackEvent, out of reach of the harvesting swing.
            AttackEvent.Add(ApplyDamageOf(attackable));
            attackable.ZeroHPEvent.Add(OnAttackableZeroHPHandler);
            AttackablesInRange.Add(attackable);
        }
        else
        {
            AfterAttackEvent.Remove(AfterDamageActionOf(attackable));
            AttackEvent.Remove(ApplyDamageOf(attackable));
            attackable.ZeroHPEvent.Remove(OnAttackableZeroHPHandler);
            AttackablesInRange.Remove(attackable);
        }
        // A list that is not empty takes precedence over harvesting and walking: the idle, move
        // and damage states test it first.
        AttackablesChangedEvent.Raise(AttackablesInRange);
    }

    void OnAttackableZeroHP(IDamagable damagable, IInventory? inventory)
    {
        // The event hands over a plain damagable, but the after-attack delegate is looked up by
        // the attackable; anything else was never filed here.
        if (damagable is not IAttackable attackable) return;
        AfterAttackEvent.Remove(AfterDamageActionOf(attackable));
        AttackEvent.Remove(ApplyDamageOf(attackable));
        attackable.ZeroHPEvent.Remove(OnAttackableZeroHPHandler);
        AttackablesInRange.Remove(attackable);
        AttackablesChangedEvent.Raise(AttackablesInRange);
    }

    // --- report ---------------------------------------------------------------------------------------

    void AddReport(Dictionary<string, object?> report)
    {
        var p = transform.position;
        var player = new Dictionary<string, object?>
        {
            ["position"] = new[] { Math.Round(p.X, 4), Math.Round(p.Y, 4), Math.Round(p.Z, 4) },
            ["state"] = StateMachine<PlayerState>.Describe(CurrentState),
        };
        // Without a health the key is left out, so a reader of the report must not count on it.
        if (hPHandler.Exists()) player["hp"] = Math.Round(hPHandler.CurrentHP, 4);
        report["player"] = player;
    }
}
