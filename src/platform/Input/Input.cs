namespace Lifebubble.Platform;

/// <summary>
/// Pointer (the mouse as the first touch), keys and the first gamepad, as of this frame. The backend
/// hands in one <see cref="InputSnapshot"/> per frame before first-frame calls. A down or up edge is
/// what the snapshot says happened since the last frame, or else what comparing it with the previous
/// one shows, so a click that went down and up between two frames has both edges in one frame.
/// </summary>
public static class Input
{
    /// <summary>Stick magnitudes below this read as zero.</summary>
    public const float StickDeadZone = 0.15f;

    static readonly int keyCount = Enum.GetValues<Key>().Length;
    static readonly int buttonCount = Enum.GetValues<GamepadButton>().Length;
    static bool[] keysNow = new bool[keyCount], keysBefore = new bool[keyCount];
    static readonly bool[] keysDown = new bool[keyCount], keysUp = new bool[keyCount];
    static bool[] buttonsNow = new bool[buttonCount], buttonsBefore = new bool[buttonCount];
    static bool pointerNow, pointerDown, pointerUp;
    static readonly InputSnapshot last = new();

    /// <summary>The pointer went down since the last frame (it may be up again: a quick click has both edges).</summary>
    public static bool PointerDown => pointerDown;
    public static bool PointerHeld => pointerNow;
    /// <summary>The pointer went up since the last frame. With <see cref="PointerHeld"/> also true, it came
    /// up and went down again, in that order.</summary>
    public static bool PointerUp => pointerUp;
    /// <summary>Pixels from the bottom-left of the window, y up.</summary>
    public static Vector2 PointerPosition { get; private set; }
    public static float ScrollDelta { get; private set; }

    public static bool GamepadConnected { get; private set; }
    /// <summary>The left stick with the dead zone applied, y up, length at most 1.</summary>
    public static Vector2 GamepadLeftStick { get; private set; }

    public static bool GetKey(Key key) => Index(key, keyCount) is int i && keysNow[i];
    /// <summary>The key went down since the last frame, held now or tapped in between.</summary>
    public static bool GetKeyDown(Key key) => Index(key, keyCount) is int i && keysDown[i];
    public static bool GetKeyUp(Key key) => Index(key, keyCount) is int i && keysUp[i];

    public static bool GetButton(GamepadButton b) => Index(b, buttonCount) is int i && buttonsNow[i];
    public static bool GetButtonDown(GamepadButton b) => Index(b, buttonCount) is int i && buttonsNow[i] && !buttonsBefore[i];
    public static bool GetButtonUp(GamepadButton b) => Index(b, buttonCount) is int i && !buttonsNow[i] && buttonsBefore[i];

    /// <summary>The raw state applied this frame (what a recording stores).</summary>
    public static InputSnapshot LastSnapshot => last;

    /// <summary>A scripted player: it sees what the devices did this frame and hands back the input the game is to
    /// get (its own, or the devices' when a person takes over). What it hands back is what a recording stores.</summary>
    public static IInputOverride? Override { get; set; }

    /// <summary>Makes <paramref name="snapshot"/> this frame's input. Called once per frame by the backend.</summary>
    internal static void Apply(InputSnapshot snapshot)
    {
        if (Override != null) snapshot = Override.Replace(snapshot) ?? snapshot;
        (keysBefore, keysNow) = (keysNow, keysBefore);
        (buttonsBefore, buttonsNow) = (buttonsNow, buttonsBefore);
        Array.Clear(keysNow);
        Array.Clear(buttonsNow);
        bool pointerBefore = pointerNow;

        last.CopyFrom(snapshot);
        pointerNow = snapshot.PointerHeld;
        pointerDown = snapshot.PointerPressed || (pointerNow && !pointerBefore);
        // A press that is over already was released too, even if the backend missed saying so.
        pointerUp = snapshot.PointerReleased || (!pointerNow && (pointerBefore || pointerDown));
        // Up and held again means down again after the release; a new press on a held pointer means it was up between.
        if (pointerUp && pointerNow) pointerDown = true;
        if (pointerDown && pointerBefore) pointerUp = true;
        PointerPosition = Finite(new Vector2(snapshot.PointerX, snapshot.PointerY));
        ScrollDelta = float.IsFinite(snapshot.ScrollDelta) ? snapshot.ScrollDelta : 0f;
        if (snapshot.Keys != null)
            foreach (var k in snapshot.Keys) if (Index(k, keyCount) is int i) keysNow[i] = true;
        Array.Clear(keysDown);
        Array.Clear(keysUp);
        if (snapshot.KeysPressed != null)
            foreach (var k in snapshot.KeysPressed) if (Index(k, keyCount) is int i) keysDown[i] = true;
        if (snapshot.KeysReleased != null)
            foreach (var k in snapshot.KeysReleased) if (Index(k, keyCount) is int i) keysUp[i] = true;
        for (int i = 0; i < keyCount; i++)
        {
            // The same rules as the pointer's: a tap between two frames is down and up in one frame; up and held
            // again went down again; a new press on a held key was up in between.
            bool now = keysNow[i], before = keysBefore[i];
            keysDown[i] |= now && !before;
            keysUp[i] |= !now && (before || keysDown[i]);
            if (keysUp[i] && now) keysDown[i] = true;
            if (keysDown[i] && before) keysUp[i] = true;
        }

        GamepadConnected = snapshot.GamepadConnected;
        if (GamepadConnected && snapshot.Buttons != null)
            foreach (var b in snapshot.Buttons) if (Index(b, buttonCount) is int i) buttonsNow[i] = true;
        GamepadLeftStick = GamepadConnected ? DeadZone(Finite(new Vector2(snapshot.StickX, snapshot.StickY))) : Vector2.Zero;
    }

    /// <summary>Forgets everything, as if no device had ever been touched.</summary>
    internal static void Reset()
    {
        Array.Clear(keysNow); Array.Clear(keysBefore);
        Array.Clear(keysDown); Array.Clear(keysUp);
        Array.Clear(buttonsNow); Array.Clear(buttonsBefore);
        pointerNow = pointerDown = pointerUp = false;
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

/// <summary>Stands between the devices and the game's input; see <see cref="Input.Override"/>.</summary>
public interface IInputOverride
{
    /// <summary>This frame's input, given what the devices did (the devices' own snapshot is returned to let them through).</summary>
    InputSnapshot Replace(InputSnapshot device);
}
