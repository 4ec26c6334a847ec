namespace Lifebubble.Platform;

/// <summary>
/// One frame of raw device state, as the backend read it: plain properties of simple types so a
/// recording can store a snapshot as one JSON line. The held state says how things are now; the edge
/// fields say what happened since the last snapshot, so a click or a key tap that went down and up
/// between two frames is still seen. Lines without edge fields (older recordings) read as no edges,
/// and the input service then derives the edges from consecutive held states.
/// </summary>
public sealed class InputSnapshot
{
    /// <summary>Left mouse button or the first touch.</summary>
    public bool PointerHeld { get; set; }
    /// <summary>The pointer went down since the last snapshot (it may be up again already).</summary>
    public bool PointerPressed { get; set; }
    /// <summary>The pointer went up since the last snapshot (it may be down again already).</summary>
    public bool PointerReleased { get; set; }
    /// <summary>Pointer position in pixels from the bottom-left, y up.</summary>
    public float PointerX { get; set; }
    public float PointerY { get; set; }
    public float ScrollDelta { get; set; }
    /// <summary>Keys held this frame.</summary>
    public List<Key> Keys { get; set; } = new();
    /// <summary>Keys that went down since the last snapshot, held now or not.</summary>
    public List<Key> KeysPressed { get; set; } = new();
    /// <summary>Keys that went up since the last snapshot, held again now or not.</summary>
    public List<Key> KeysReleased { get; set; } = new();

    public bool GamepadConnected { get; set; }
    /// <summary>Raw left stick, −1..1, y up, before the dead zone.</summary>
    public float StickX { get; set; }
    public float StickY { get; set; }
    /// <summary>Gamepad buttons held this frame.</summary>
    public List<GamepadButton> Buttons { get; set; } = new();

    [System.Text.Json.Serialization.JsonIgnore]
    public Vector2 PointerPosition
    {
        get => new(PointerX, PointerY);
        set { PointerX = value.X; PointerY = value.Y; }
    }

    public InputSnapshot Hold(Key key) { if (!Keys.Contains(key)) Keys.Add(key); return this; }
    public InputSnapshot Release(Key key) { Keys.Remove(key); return this; }
    public InputSnapshot Hold(GamepadButton button) { if (!Buttons.Contains(button)) Buttons.Add(button); return this; }
    public InputSnapshot Release(GamepadButton button) { Buttons.Remove(button); return this; }

    public void Clear()
    {
        PointerHeld = PointerPressed = PointerReleased = false;
        PointerX = PointerY = ScrollDelta = StickX = StickY = 0;
        GamepadConnected = false;
        Keys.Clear();
        KeysPressed.Clear();
        KeysReleased.Clear();
        Buttons.Clear();
    }

    public void CopyFrom(InputSnapshot other)
    {
        if (ReferenceEquals(this, other)) return;
        PointerHeld = other.PointerHeld;
        PointerPressed = other.PointerPressed;
        PointerReleased = other.PointerReleased;
        PointerX = other.PointerX;
        PointerY = other.PointerY;
        ScrollDelta = other.ScrollDelta;
        GamepadConnected = other.GamepadConnected;
        StickX = other.StickX;
        StickY = other.StickY;
        Keys.Clear();
        if (other.Keys != null) Keys.AddRange(other.Keys);
        KeysPressed.Clear();
        if (other.KeysPressed != null) KeysPressed.AddRange(other.KeysPressed);
        KeysReleased.Clear();
        if (other.KeysReleased != null) KeysReleased.AddRange(other.KeysReleased);
        Buttons.Clear();
        if (other.Buttons != null) Buttons.AddRange(other.Buttons);
    }
}
