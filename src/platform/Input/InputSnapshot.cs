namespace Lifebubble.Platform;

/// <summary>
/// One frame of raw device state, as the backend read it: plain properties of simple types so a
/// recording can store a snapshot as one JSON line. Edges (went down, released) are not stored; the
/// input service derives them from consecutive snapshots.
/// </summary>
public sealed class InputSnapshot
{
    /// <summary>Left mouse button or the first touch.</summary>
    public bool PointerHeld { get; set; }
    /// <summary>Pointer position in pixels from the bottom-left, y up.</summary>
    public float PointerX { get; set; }
    public float PointerY { get; set; }
    public float ScrollDelta { get; set; }
    /// <summary>Keys held this frame.</summary>
    public List<Key> Keys { get; set; } = new();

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
        PointerHeld = false;
        PointerX = PointerY = ScrollDelta = StickX = StickY = 0;
        GamepadConnected = false;
        Keys.Clear();
        Buttons.Clear();
    }

    public void CopyFrom(InputSnapshot other)
    {
        if (ReferenceEquals(this, other)) return;
        PointerHeld = other.PointerHeld;
        PointerX = other.PointerX;
        PointerY = other.PointerY;
        ScrollDelta = other.ScrollDelta;
        GamepadConnected = other.GamepadConnected;
        StickX = other.StickX;
        StickY = other.StickY;
        Keys.Clear();
        if (other.Keys != null) Keys.AddRange(other.Keys);
        Buttons.Clear();
        if (other.Buttons != null) Buttons.AddRange(other.Buttons);
    }
}
