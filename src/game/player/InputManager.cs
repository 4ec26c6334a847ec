/// <summary>One finger as a virtual joystick: a press outside the UI puts the centre under the finger, dragging away
/// gives a direction and a strength. Keys and the gamepad stick steer the same joystick on a desktop.</summary>
public sealed class InputManager : Behaviour
{
    const float TinyLength = 0.00001f;

    /// <summary>Fractions of the shorter screen side.</summary>
    public float _dragMin = 0.02f;
    public float _dragMax = 0.12f;
    public bool _freeMove = true;
    public bool _distanceSensitive = true;
    public float _handleFollowSpeed = 8f;

    public readonly Listeners<bool> OnTouchEvent = new();
    public readonly Listeners<Vector3, float> OnDragEvent = new();

    /// <summary>Whether the pointer is over a UI widget; the UI sets this up. Nothing is over the UI without it.</summary>
    public static Func<bool>? PointerOverUI;

    public Vector3 CenterPos { get; set; }
    public Vector3 HandlePos { get; set; }
    public bool IsDragging { get; set; }

    [NotCopied] float _maxDragRadius, _minDragRadius;
    [NotCopied] Vector3 _worldDirection;
    [NotCopied] bool _isTouching;
    [NotCopied] bool keySteering, touchByKeys;
    [NotCopied] int radiiWidth, radiiHeight;

    public float MaxDragRadius => _maxDragRadius;
    public float MinDragRadius => _minDragRadius;
    public Vector3 WorldDirection => _worldDirection;
    public bool IsTouching => _isTouching || keySteering;
    /// <summary>True while the keys or the stick, not the finger, steer.</summary>
    public bool IsKeySteering => keySteering;
    /// <summary>Whether the keys or the stick began the touch under way, or the last one once it ended.</summary>
    public bool TouchByKeys => touchByKeys;

    protected override void OnCreated() => ComputeRadii();

    void ComputeRadii()
    {
        var backend = Engine.Current.Backend;
        radiiWidth = backend?.ScreenWidth ?? 0;
        radiiHeight = backend?.ScreenHeight ?? 0;
        float side = MathF.Max(0f, MathF.Min(radiiWidth, radiiHeight));
        _maxDragRadius = _dragMax * side;
        _minDragRadius = _dragMin * side;
    }

    protected override void OnFrame()
    {
        var backend = Engine.Current.Backend;
        // A resized window changes what a drag of a given length means.
        if (backend != null && (backend.ScreenWidth != radiiWidth || backend.ScreenHeight != radiiHeight)) ComputeRadii();

        PointerFrame();
        KeysFrame();
    }

    void PointerFrame()
    {
        var pointer = new Vector3(Input.PointerPosition, 0f);
        // A release since the last frame ends the touch under way before a new press starts another.
        if (_isTouching && Input.PointerUp && Input.PointerDown) EndTouch();
        if (Input.PointerDown && !(PointerOverUI?.Invoke() ?? false))
        {
            _isTouching = true;
            touchByKeys = false;
            // The finger takes over from the keys without a release in between.
            if (keySteering) { keySteering = false; IsDragging = false; }
            OnTouchEvent.Raise(true);
            CenterPos = pointer;
            HandlePos = pointer;
        }
        if (!_isTouching) return;
        // A tap that went down and up between two frames is a whole touch in this one frame.
        if (!Input.PointerHeld)
        {
            EndTouch();
            return;
        }

        HandlePos = pointer;
        var delta = HandlePos - CenterPos;
        float distance = delta.Length();
        float clamped = MathF.Min(_maxDragRadius, distance);
        var dir = distance > TinyLength ? delta / distance : Vector3.Zero;

        IsDragging = IsDragging || clamped >= _minDragRadius;
        if (!IsDragging) return;

        if (_freeMove)
        {
            float t = Math.Clamp(_handleFollowSpeed * Time.FrameDelta, 0f, 1f);
            CenterPos += (HandlePos - dir * clamped - CenterPos) * t;
        }
        RaiseDrag(new Vector2(dir.X, dir.Y) * clamped, Amount(clamped));
    }

    void EndTouch()
    {
        IsDragging = false;
        _isTouching = false;
        OnTouchEvent.Raise(false);
    }

    float Amount(float clamped)
    {
        if (!_distanceSensitive) return 1f;
        // No usable radius (a zero-sized window) is no drag, never NaN.
        return _maxDragRadius > 0f ? clamped / _maxDragRadius : 0f;
    }

    void RaiseDrag(Vector2 v, float amount)
    {
        if (v.X != 0f || v.Y != 0f) _worldDirection = Vec3.Normalized(new Vector3(v.X, 0f, v.Y));
        if (OnDragEvent.HasListeners) OnDragEvent.Raise(_worldDirection, amount);
    }

    /// <summary>WASD, the arrows and the left stick press, drag and release like a finger; the finger wins.</summary>
    void KeysFrame()
    {
        var steer = SteerInput(out float amount);
        bool want = !_isTouching && steer != Vector2.Zero;
        if (want && !keySteering)
        {
            keySteering = true;
            touchByKeys = true;
            OnTouchEvent.Raise(true);
        }
        else if (!want && keySteering)
        {
            keySteering = false;
            IsDragging = false;
            OnTouchEvent.Raise(false);
            return;
        }
        if (!keySteering) return;

        IsDragging = true;
        // Where a stick would sit, low in the middle of the screen; nothing shows it.
        var centre = new Vector3(radiiWidth * 0.5f, radiiHeight * 0.2f, 0f);
        CenterPos = centre;
        HandlePos = centre + new Vector3(steer * amount * _maxDragRadius, 0f);
        RaiseDrag(steer, _distanceSensitive ? amount : 1f);
    }

    /// <summary>Unit screen direction of the keys, else of the stick; the amount is 1 for keys, the deflection for the stick.</summary>
    static Vector2 SteerInput(out float amount)
    {
        var keys = Vector2.Zero;
        // A key pressed to be bound on the settings card does not walk.
        if (!KeyBindings.Capturing)
        {
            if (Input.GetKey(KeyBindings.Up) || Input.GetKey(Key.UpArrow)) keys.Y += 1f;
            if (Input.GetKey(KeyBindings.Down) || Input.GetKey(Key.DownArrow)) keys.Y -= 1f;
            if (Input.GetKey(KeyBindings.Right) || Input.GetKey(Key.RightArrow)) keys.X += 1f;
            if (Input.GetKey(KeyBindings.Left) || Input.GetKey(Key.LeftArrow)) keys.X -= 1f;
        }
        if (keys != Vector2.Zero)
        {
            amount = 1f;
            return Vec2.Normalized(keys);
        }
        var stick = Input.GamepadLeftStick;
        amount = MathF.Min(1f, stick.Length());
        return amount > TinyLength ? Vec2.Normalized(stick) : Vector2.Zero;
    }
}
