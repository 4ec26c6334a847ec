namespace Lifebubble.Platform;

/// <summary>
/// Pointer (the mouse as the first touch), keys and the first gamepad, as of this frame. The backend
/// hands in one <see cref="InputSnapshot"/> per frame before first-frame calls; down and up edges come
/// from comparing it with the previous one, so a recorded run replays with the same edges.
/// </summary>
public static class Input
{
    /// <summary>Stick magnitudes below this read as zero.</summary>
    public const float StickDeadZone = 0.15f;

    static readonly int keyCount = Enum.GetValues<Key>().Length;
    static readonly int buttonCount = Enum.GetValues<GamepadButton>().Length;
    static bool[] keysNow = new bool[keyCount], keysBefore = new bool[keyCount];
    static bool[] buttonsNow = new bool[buttonCount], buttonsBefore = new bool[buttonCount];
    static bool pointerNow, pointerBefore;
    static readonly InputSnapshot last = new();

    public static bool PointerDown => pointerNow && !pointerBefore;
    public static bool PointerHeld => pointerNow;
    public static bool PointerUp => !pointerNow && pointerBefore;
    /// <summary>Pixels from the bottom-left of the window, y up.</summary>
    public static Vector2 PointerPosition { get; private set; }
    public static float ScrollDelta { get; private set; }

    public static bool GamepadConnected { get; private set; }
    /// <summary>The left stick with the dead zone applied, y up, length at most 1.</summary>
    public static Vector2 GamepadLeftStick { get; private set; }

    public static bool GetKey(Key key) => Index(key, keyCount) is int i && keysNow[i];
    public static bool GetKeyDown(Key key) => Index(key, keyCount) is int i && keysNow[i] && !keysBefore[i];
    public static bool GetKeyUp(Key key) => Index(key, keyCount) is int i && !keysNow[i] && keysBefore[i];

    public static bool GetButton(GamepadButton b) => Index(b, buttonCount) is int i && buttonsNow[i];
    public static bool GetButtonDown(GamepadButton b) => Index(b, buttonCount) is int i && buttonsNow[i] && !buttonsBefore[i];
    public static bool GetButtonUp(GamepadButton b) => Index(b, buttonCount) is int i && !buttonsNow[i] && buttonsBefore[i];

    /// <summary>The raw state applied this frame (what a recording stores).</summary>
    public static InputSnapshot LastSnapshot => last;

    /// <summary>Makes <paramref name="snapshot"/> this frame's input. Called once per frame by the backend.</summary>
    public static void Apply(InputSnapshot snapshot)
    {
        (keysBefore, keysNow) = (keysNow, keysBefore);
        (buttonsBefore, buttonsNow) = (buttonsNow, buttonsBefore);
        Array.Clear(keysNow);
        Array.Clear(buttonsNow);
        pointerBefore = pointerNow;

        last.CopyFrom(snapshot);
        pointerNow = snapshot.PointerHeld;
        PointerPosition = Finite(new Vector2(snapshot.PointerX, snapshot.PointerY));
        ScrollDelta = float.IsFinite(snapshot.ScrollDelta) ? snapshot.ScrollDelta : 0f;
        if (snapshot.Keys != null)
            foreach (var k in snapshot.Keys) if (Index(k, keyCount) is int i) keysNow[i] = true;

        GamepadConnected = snapshot.GamepadConnected;
        if (GamepadConnected && snapshot.Buttons != null)
            foreach (var b in snapshot.Buttons) if (Index(b, buttonCount) is int i) buttonsNow[i] = true;
        GamepadLeftStick = GamepadConnected ? DeadZone(Finite(new Vector2(snapshot.StickX, snapshot.StickY))) : Vector2.Zero;
    }

    /// <summary>Forgets everything, as if no device had ever been touched.</summary>
    public static void Reset()
    {
        Array.Clear(keysNow); Array.Clear(keysBefore);
        Array.Clear(buttonsNow); Array.Clear(buttonsBefore);
        pointerNow = pointerBefore = false;
        PointerPosition = Vector2.Zero;
        ScrollDelta = 0;
        GamepadConnected = false;
        GamepadLeftStick = Vector2.Zero;
        last.Clear();
    }

    /// <summary>Rescales past the dead zone so the stick still reaches full length smoothly.</summary>
    static Vector2 DeadZone(Vector2 raw)
    {
        float len = raw.Length();
        if (len < StickDeadZone) return Vector2.Zero;
        float scaled = MathF.Min(1f, (len - StickDeadZone) / (1f - StickDeadZone));
        return raw / len * scaled;
    }

    static Vector2 Finite(Vector2 v) => new(float.IsFinite(v.X) ? v.X : 0f, float.IsFinite(v.Y) ? v.Y : 0f);

    static int? Index(Key key, int count) => (uint)key < (uint)count ? (int)key : null;
    static int? Index(GamepadButton b, int count) => (uint)b < (uint)count ? (int)b : null;
}
