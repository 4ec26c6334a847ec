/// <summary>A running change of one value over a fixed time, handled by <see cref="Tweener"/>.</summary>
public interface ITweenerType
{
    int TweenIndex { get; set; }
    /// <summary>
    /// Tweener reads this once, right after OnTweenStrat, so a change made later does not affect a
    /// run under way. Zero, a negative value or NaN makes the tween report t = 1 once and end at
    /// once.
    /// </summary>
    float Duration { get; set; }
    /// <summary>
    /// Read before the start event and OnTweenStrat, so neither can still change the clock of that
    /// run.
    /// </summary>
    bool UsePhysicsLoop { get; set; }
    void OnTweenStrat();
    void OnTweenEnd();
    /// <summary>
    /// The time already includes this step while t does not: with a duration of 0.1 and steps of
    /// 0.02, the first report is (0.02, 0) and the last is (0.1, 1).
    /// </summary>
    void OnTweenLoop(float currentPassedTime, float t);
    Listeners<float, float> TweenLoopEvent { get; }
    Listeners<ITweenerType> TweenStartEvent { get; }
    Listeners<ITweenerType> TweenEndEvent { get; }
}

/// <summary>The values of one tween: where it goes, how long it takes, its easing and who applies it.</summary>
public sealed class TweenValueHelper<T>
{
    static readonly AnimationCurve StraightLine = AnimationCurve.Linear(0f, 0f, 1f, 1f);

    public T from;
    public T to;
    public float time;
    public float currentTime;
    public float t;
    public bool usePhysix;
    public AnimationCurve curve;
    public Action<T>? tweenAction;
    public Action? onCompleteAction;

    public TweenValueHelper(T from, T to, float time, bool usePhysix, AnimationCurve? curve, Action<T>? tweenAction, Action? onCompleteAction = null)
    {
        this.from = from;
        this.to = to;
        this.time = time;
        this.usePhysix = usePhysix;
        // Every helper of the same T without a curve shares this one instance, so changing its
        // keys would alter them all.
        this.curve = curve ?? StraightLine;
        this.tweenAction = tweenAction;
        this.onCompleteAction = onCompleteAction;
    }

    /// <summary>New ends, time and easing for a reused helper; its actions stay.</summary>
    public void Reset(T from, T to, float time, AnimationCurve? curve)
    {
        this.from = from;
        this.to = to;
        this.time = time;
        this.curve = curve ?? StraightLine;
        currentTime = t = 0f;
    }
}

public abstract class TweenerType<T> : ITweenerType
{
    /// <summary>
    /// Tweener hands out indexes from 0 up, so -1 matches no running tween; it is put back when the
    /// run is freed.
    /// </summary>
    public int TweenIndex { get; set; } = -1;

    public abstract TweenValueHelper<T>? valueHelper { get; set; }

    public float Duration
    {
        // Without a helper the duration is 0, so a finished tween needs a new helper before it can
        // run again.
        get => valueHelper?.time ?? 0f;
        set { if (valueHelper != null) valueHelper.time = value; }
    }

    public bool UsePhysicsLoop
    {
        get => valueHelper?.usePhysix ?? false;
        set { if (valueHelper != null) valueHelper.usePhysix = value; }
    }

    public Listeners<float, float> TweenLoopEvent { get; } = new();
    public Listeners<ITweenerType> TweenStartEvent { get; } = new();
    public Listeners<ITweenerType> TweenEndEvent { get; } = new();

    public virtual void OnTweenStrat() { }

    /// <summary>
    /// Reached only on a natural end, after the index is freed. A stopped tween skips this and
    /// keeps its helper and callback.
    /// </summary>
    public virtual void OnTweenEnd()
    {
        var done = valueHelper?.onCompleteAction;
        done?.Invoke();
        valueHelper = null;
    }

    public virtual void OnTweenLoop(float currentPassedTime, float t)
    {
        var vh = valueHelper;
        if (vh == null) return;
        vh.currentTime = currentPassedTime;
        vh.t = t;
        if (vh.tweenAction == null) return;
        // The curve bends progress, not the value: from 10 to 20, a curve giving 0.25 yields 12.5.
        vh.tweenAction(Blend(vh.from, vh.to, vh.curve.Evaluate(t)));
    }

    /// <summary>
    /// c is the raw curve output and may leave 0..1, so each subclass decides how to treat an
    /// overshoot.
    /// </summary>
    protected abstract T Blend(T from, T to, float c);
}

public sealed class Tweener_Float : TweenerType<float>
{
    public Tweener_Float(TweenValueHelper<float> helper) => valueHelper = helper;
    public override TweenValueHelper<float>? valueHelper { get; set; }
    /// <summary>
    /// Clamping flattens overshooting curves: from 10 to 20, a c of 1.2 gives 20, not 22.
    /// </summary>
    protected override float Blend(float from, float to, float c) => from + (to - from) * Mathf.Clamp01(c);
}

public sealed class Tweener_Vector3 : TweenerType<Vector3>
{
    public Tweener_Vector3(TweenValueHelper<Vector3> helper) => valueHelper = helper;
    public override TweenValueHelper<Vector3>? valueHelper { get; set; }
    protected override Vector3 Blend(Vector3 from, Vector3 to, float c) => from + (to - from) * Mathf.Clamp01(c);
}

public sealed class Tweener_Color : TweenerType<Color>
{
    public Tweener_Color(TweenValueHelper<Color> helper) => valueHelper = helper;
    public override TweenValueHelper<Color>? valueHelper { get; set; }
    /// <summary>
    /// c goes in unclamped here, so its range is left to Color.Lerp.
    /// </summary>
    protected override Color Blend(Color from, Color to, float c) => Color.Lerp(from, to, c);
}

public sealed class Tweener_Quaternioin : TweenerType<Quaternion>
{
    public Tweener_Quaternioin(TweenValueHelper<Quaternion> helper) => valueHelper = helper;
    public override TweenValueHelper<Quaternion>? valueHelper { get; set; }
    protected override Quaternion Blend(Quaternion from, Quaternion to, float c) => Quat.Lerp(from, to, c);
}
