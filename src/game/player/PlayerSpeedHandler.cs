/// <summary>Speeds the player up when a touch starts and slows it down when it ends; it is what finally stops
/// the character after a release.</summary>
public sealed class PlayerSpeedHandler : Behaviour
{
    /// <summary>Degrees per second.</summary>
    public float angularSpeed = 800f;
    /// <summary>
    /// Shapes the rise to top speed after a touch starts; stopMoveCurve shapes the fall to zero
    /// after a release.
    /// </summary>
    public AnimationCurve startMoveCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    public AnimationCurve stopMoveCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    /// <summary>Drag amount to speed factor.</summary>
    public AnimationCurve dragCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    /// <summary>
    /// Seconds for a whole change, however large the gap: going from 3 to 6 takes as long as going
    /// from 0 to 6.
    /// </summary>
    public float speedChangeTime = 0.2f;
    /// <summary>Keys answer like a desktop game's: the walk starts and stops this fast under them.</summary>
    public float keySpeedChangeTime = 0.05f;
    public InputProvider? inputProvider;

    public readonly Listeners<float, float> SpeedChangingEvent = new();
    /// <summary>
    /// Carries the speed ratio, and only while nothing touches; the controller ends the walk when
    /// it reaches zero.
    /// </summary>
    public readonly Listeners<float> StoppingEvent = new();

    [NotCopied] IPlayerMover? mover;
    [NotCopied] float currentSpeed, dragAmount, highSpeed;
    [NotCopied] bool isChangingSpeed, isTouching, listening;
    // One tween reused by every change of speed.
    [NotCopied] Tweener_Float? tweener;
    [NotCopied] TweenValueHelper<float>? values;
    [NotCopied] Tweener? runner;
    [NotCopied] UpgradeItemData? speedUpgrade;

    public float CurrentSpeed
    {
        get => currentSpeed;
        private set
        {
            // Passed on to the mover at once, so its LinearSpeed follows each step of the tween.
            currentSpeed = value;
            if (mover != null) mover.LinearSpeed = value;
        }
    }

    /// <summary>0 when there is no top speed, so the character still stops.</summary>
    public float SpeedRatio => highSpeed > 0f ? currentSpeed / highSpeed : 0f;
    public bool IsChangingSpeed => isChangingSpeed;
    public AnimationCurve DragCurve => dragCurve;
    public float HighSpeed => highSpeed;
    public float DragAmount => dragAmount;
    public bool IsTouching => isTouching;

    protected override void OnCreated()
    {
        mover = GetComponent<IPlayerMover>();
        runner = GetComponent<Tweener>();
    }

    protected override void OnFirstFrame()
    {
        highSpeed = PlayerSpeed.Value;
        if (mover != null) mover.AngularSpeed = angularSpeed;
        speedUpgrade = PlayerSpeed.UpgradeItemData_PlayerSpeed;
        speedUpgrade?.RegisterListener(OnSpeedChanged);
        if (inputProvider != null)
        {
            inputProvider.OnTouch += OnTouch;
            inputProvider.OnDrag += OnDrag;
        }
        // Marks that the subscriptions were made, so OnDestroyed skips its cleanup if the first
        // frame never came.
        listening = true;
    }

    protected override void OnDestroyed()
    {
        if (!listening) return;
        listening = false;
        speedUpgrade?.UnRegisterListener(OnSpeedChanged);
        if (inputProvider != null)
        {
            inputProvider.OnTouch -= OnTouch;
            inputProvider.OnDrag -= OnDrag;
        }
    }

    void OnTouch(bool touching)
    {
        // A repeated report of the same state would otherwise restart the running change.
        if (touching == isTouching) return;
        dragAmount = 0f;
        // Must be set before ChangeSpeed, because OnSpeedChanging reads it to decide whether to
        // raise StoppingEvent.
        isTouching = touching;
        // Starts from the speed really walked, not the undragged one: at speed 6 with a drag
        // factor of 0.5, the change starts at 3. Without a mover it starts at 0.
        float from = currentSpeed * (mover?.NormalDragMagnitude ?? 0f);
        float time = ByKeys() ? keySpeedChangeTime : speedChangeTime;
        if (touching) ChangeSpeed(from, highSpeed, startMoveCurve, time);
        else ChangeSpeed(from, 0f, stopMoveCurve, time);
    }

    bool ByKeys() => inputProvider?.InputManager is { } input && input.Exists() && input.TouchByKeys;

    void OnDrag(Vector3 direction, float amount)
    {
        dragAmount = amount;
        if (mover != null) mover.AngularSpeed = angularSpeed;
    }

    public void ChangeSpeed(float currentSpeed, float targetSpeed, AnimationCurve curve) =>
        ChangeSpeed(currentSpeed, targetSpeed, curve, speedChangeTime);

    void ChangeSpeed(float currentSpeed, float targetSpeed, AnimationCurve curve, float seconds)
    {
        var run = runner.Exists() ? runner : TweenerHandler.Instance;
        // The tween and its values are reused, so a running change is stopped before they are
        // filled anew.
        if (tweener != null && run.Exists()) run.StopTween(tweener);
        if (!run.Exists())
        {
            // No tween runner in the scene: arrive at once rather than never.
            OnSpeedChanging(targetSpeed);
            // On a release, the call above has already raised StoppingEvent with 0, so the
            // character stops here too.
            isChangingSpeed = false;
            return;
        }
        isChangingSpeed = true;
        // Made on first use to fix the two callbacks; Reset then gives start, end, time and curve
        // for every run.
        values ??= new TweenValueHelper<float>(currentSpeed, targetSpeed, seconds, false, curve, OnSpeedChanging, Arrived);
        values.Reset(currentSpeed, targetSpeed, seconds, curve);
        tweener ??= new Tweener_Float(values);
        tweener.valueHelper = values;
        run.StartTween(tweener);
    }

    void Arrived() => isChangingSpeed = false;

    void OnSpeedChanging(float value)
    {
        CurrentSpeed = value;
        SpeedChangingEvent.Raise(value, SpeedRatio);
        // After a release at top speed 6, a value of 3 reports 0.5 and the last value, 0, reports
        // 0, which clears the controller's IsMoving.
        if (!isTouching) StoppingEvent.Raise(SpeedRatio);
    }

    void OnSpeedChanged(float speed)
    {
        highSpeed = speed;
        // During a touch the new top speed applies at once, without easing. Otherwise it waits for
        // the next touch, so an upgrade does not give a resting player speed.
        if (isTouching) CurrentSpeed = speed;
    }
}
