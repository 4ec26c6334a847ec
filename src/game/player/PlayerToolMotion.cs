/// <summary>Turns the tool holder in the hand in step with the swing: cocked back on the wind-up, in line with the
/// arm for the strike.</summary>
public sealed class PlayerToolRotater : Behaviour
{
    public GameEvent? playerStartDamageAnimEvent;
    public GameEvent? playerReverseStartDamageAnimEvent;
    public float rotateTime = 0.15f;
    public Vector3 firstLoopRotation;
    public Vector3 secondLoopRotation;

    // One tween and its values, reused by every swing.
    [NotCopied] Tweener_Vector3? tweener;
    [NotCopied] TweenValueHelper<Vector3>? values;
    [NotCopied] Tweener? runner;

    protected override void OnEnabled()
    {
        playerStartDamageAnimEvent?.RegisterListener(OnStart);
        playerReverseStartDamageAnimEvent?.RegisterListener(OnReverseStart);
    }

    protected override void OnDisabled()
    {
        playerStartDamageAnimEvent?.UnRegisterListener(OnStart);
        playerReverseStartDamageAnimEvent?.UnRegisterListener(OnReverseStart);
        Stop();
    }

    void OnStart() => RotateTo(firstLoopRotation);

    void OnReverseStart() => RotateTo(secondLoopRotation);

    void RotateTo(Vector3 euler)
    {
        Stop();
        runner = ToolMotion.Runner(this);
        if (runner == null) { transform.localEulerAngles = euler; return; }
        var from = ToolMotion.Near(transform.localEulerAngles, euler);
        values ??= new TweenValueHelper<Vector3>(from, euler, rotateTime, false, null, Apply);
        values.Reset(from, euler, rotateTime, null);
        tweener ??= new Tweener_Vector3(values);
        tweener.valueHelper = values;
        runner.StartTween(tweener);
    }

    void Apply(Vector3 v)
    {
        if (this.Exists()) transform.localEulerAngles = v;
    }

    void Stop()
    {
        if (tweener != null && runner.Exists()) runner.StopTween(tweener);
    }
}

/// <summary>Gives the tool a small swell over each swing.</summary>
public sealed class PlayerToolScaler : Behaviour
{
    public GameEvent? startDamageAnimEvent;
    public PlayerState_Damage? playerState_Damage;
    public Vector3 startScale = Vector3.One;
    public Vector3 targetScale = Vector3.One;
    public AnimationCurve? offsetCurve;

    // One tween reused by every swing; the pop follows the tween's own progress, on top of the straight line.
    [NotCopied] Tweener_Vector3? tweener;
    [NotCopied] TweenValueHelper<Vector3>? values;
    [NotCopied] Tweener? runner;
    [NotCopied] Vector3 from, to;
    [NotCopied] AnimationCurve? curve;

    // Enabled with every tool taken into the hand: the listener is made once.
    [NotCopied] Action? onStart;

    protected override void OnEnabled() => startDamageAnimEvent?.RegisterListener(onStart ??= OnStart);

    protected override void OnDisabled()
    {
        startDamageAnimEvent?.UnRegisterListener(onStart ??= OnStart);
        if (tweener != null && runner.Exists()) runner.StopTween(tweener);
    }

    void OnStart()
    {
        if (tweener != null && runner.Exists()) runner.StopTween(tweener);
        runner = ToolMotion.Runner(this);
        if (runner == null) return;
        float length = playerState_Damage.Exists() ? playerState_Damage.DamageAnimLength : 0f;
        curve = offsetCurve;
        from = startScale;
        to = targetScale;
        values ??= new TweenValueHelper<Vector3>(from, to, length - 0.1f, false, null, null);
        values.Reset(from, to, length - 0.1f, null);
        if (tweener == null)
        {
            tweener = new Tweener_Vector3(values);
            tweener.TweenLoopEvent.Add(Pop);
        }
        tweener.valueHelper = values;
        runner.StartTween(tweener);
    }

    void Pop(float passed, float t)
    {
        if (this.Exists()) transform.localScale = Vector3.Lerp(from, to, t) + Vector3.One * (curve?.Evaluate(t) ?? 0f);
    }
}

static class ToolMotion
{
    /// <summary>The tween runner nearest the holder: its own, the character's, or the scene's.</summary>
    public static Tweener? Runner(Component c)
    {
        var own = c.GetComponentInParent<Tweener>();
        if (own.Exists() && own.enabled && own.gameObject.activeInHierarchy) return own;
        var scene = TweenerHandler.Instance;
        return scene.Exists() ? scene : null;
    }

    /// <summary>The angles <paramref name="from"/> written within half a turn of <paramref name="to"/>, so a
    /// tween of plain numbers takes the short way round.</summary>
    public static Vector3 Near(Vector3 from, Vector3 to)
        => new(to.X + Wrap(from.X - to.X), to.Y + Wrap(from.Y - to.Y), to.Z + Wrap(from.Z - to.Z));

    static float Wrap(float d)
    {
        d %= 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return d;
    }
}
