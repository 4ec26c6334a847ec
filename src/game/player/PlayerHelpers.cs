/// <summary>The player's blob shadow: it eases toward the curve's value at 1 while the player walks and toward its
/// value at 0, twice as fast, when he stands.</summary>
public sealed class PlayerShadowManager : Behaviour
{
    public PlayerController? playerController;
    public AnimationCurve scaleCurve = new(new Keyframe(0f, 0.9f), new Keyframe(1f, 1.12f));

    [NotCopied] public float targetT;
    [NotCopied] public float changeTSpeed = 2f;
    [NotCopied] PlayerController? listened;

    protected override void OnFirstFrame()
    {
        if (!playerController.Exists()) return;
        listened = playerController;
        listened!.MoveStateChangeEvent.Add(OnMoveStateChanged);
        OnMoveStateChanged(listened.IsMoving);
    }

    protected override void OnDestroyed()
    {
        if (listened.Exists()) listened!.MoveStateChangeEvent.Remove(OnMoveStateChanged);
        listened = null;
    }

    public void OnMoveStateChanged(bool moving)
    {
        targetT = moving ? 1f : 0f;
        changeTSpeed = moving ? 1f : 2f;
    }

    protected override void OnFrame()
    {
        var s = transform.localScale;
        var target = Vector3.One * scaleCurve.Evaluate(targetT);
        transform.localScale = s + (target - s) * Math.Clamp(Time.Delta * changeTSpeed, 0f, 1f);
    }
}

/// <summary>Places for gun graphics on the backpack and in the hand. The game drives no gun, so its operations are
/// there for the attack state's wiring and do nothing.</summary>
public sealed class PlayerBackPackHandler : Behaviour
{
    public Transform? gunGraphicPlaceOnBP, gunGraphicPlaceOnPlayer;
    [NotCopied] public readonly Dictionary<string, GameObject> gunGraphics = new();
    [NotCopied] public GameObject? lastGunRef;

    public void OnEnteredAttackState() { }
    public void OnExitedAttackState() { }
    public void OnGunUnloadingAnimEnds() { }
}

/// <summary>A test mover: drives its object straight from the joystick, with no physics and no collisions.</summary>
public sealed class TestRide : Behaviour
{
    public float Speed = 5f;
    public InputProvider? inputProvider;

    [NotCopied] public Vector3 MovementDirection;
    [NotCopied] InputProvider? listened;
    [NotCopied] Action<bool>? onTouch;
    [NotCopied] Action<Vector3, float>? onDrag;

    protected override void OnFirstFrame()
    {
        if (inputProvider == null) return;
        listened = inputProvider;
        onTouch ??= OnTouch;
        onDrag ??= OnDrag;
        listened.OnTouch += onTouch;
        listened.OnDrag += onDrag;
    }

    protected override void OnDestroyed()
    {
        if (listened != null)
        {
            listened.OnTouch -= onTouch;
            listened.OnDrag -= onDrag;
        }
        listened = null;
    }

    void OnTouch(bool _) => MovementDirection = Vector3.Zero;
    void OnDrag(Vector3 direction, float amount) => MovementDirection = direction * amount;

    protected override void OnFrame() => transform.position += MovementDirection * Speed * Time.Delta;
}
