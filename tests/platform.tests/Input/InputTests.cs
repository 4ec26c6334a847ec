/*
 * Drives the input layer through a headless backend and checks what the static Input class
 * reports. A test writes to backend.Next, calls Frame to tick the engine once, and then reads
 * Input, so nothing written to Next shows before that tick. Engine and Input hold static state
 * that outlives a test, which is why the tests that tick begin with Start. Two tests need no
 * engine: one feeds raw key events to InputEvents and its readers, the other sends an
 * InputSnapshot through JSON and back.
 */
namespace Lifebubble.Platform.Tests.Input;

using Input = Lifebubble.Platform.Input;

public class InputTests
{
    /// <summary>
    /// Both statics are reset before the backend is attached, so that it lands on the engine the
    /// test will tick, and no key or edge is carried over from an earlier test.
    /// </summary>
    static HeadlessBackend Start()
    {
        Engine.Reset();
        Lifebubble.Platform.Input.Reset();
        var backend = new HeadlessBackend(1280, 720);
        Engine.Current.Backend = backend;
        return backend;
    }

    static void Frame() => Engine.Current.Tick(1 / 60f);

    [Fact]
    public void Pointer_goes_down_once_stays_held_and_comes_up_once()
    {
        var backend = Start();
        var seen = new List<(bool down, bool held, bool up)>();
        backend.Next.PointerHeld = true;
        // Held is set once and left alone: Next keeps it from frame to frame, and the down edge
        // must show in the first of the three frames alone.
        for (int i = 0; i < 3; i++) { Frame(); seen.Add((Input.PointerDown, Input.PointerHeld, Input.PointerUp)); }
        backend.Next.PointerHeld = false;
        for (int i = 0; i < 2; i++) { Frame(); seen.Add((Input.PointerDown, Input.PointerHeld, Input.PointerUp)); }

        Assert.Equal(new[]
        {
            (true, true, false), (false, true, false), (false, true, false),
            (false, false, true), (false, false, false),
        }, seen);
    }

    [Fact]
    public void A_click_or_a_key_tap_between_two_frames_goes_down_and_up_in_one_frame_once()
    {
        var backend = Start();
        // PointerHeld stays false throughout, so comparing held states would miss this click. The
        // edges can come only from the pressed and released marks.
        backend.Next.PointerPressed = backend.Next.PointerReleased = true;
        backend.Next.KeysPressed.Add(Key.Escape);
        Frame();
        Assert.True(Input.PointerDown && Input.PointerUp && !Input.PointerHeld);
        Assert.True(Input.GetKeyDown(Key.Escape) && Input.GetKeyUp(Key.Escape) && !Input.GetKey(Key.Escape));
        // The test clears nothing in Next, so marks that outlived their frame would be reported a
        // second time here.
        Frame();
        Assert.False(Input.PointerDown || Input.PointerUp || Input.GetKeyDown(Key.Escape) || Input.GetKeyUp(Key.Escape));
    }

    [Theory]
    // held before, held now, pressed and released since → down, up
    [InlineData(false, false, true, true, true, true)]   // a tap between two frames
    [InlineData(true, true, true, true, true, true)]     // let go and pressed again between two frames
    [InlineData(true, true, false, true, true, true)]    // the same, with the press lost
    [InlineData(true, true, true, false, true, true)]    // the same, with the release lost (recordings of presses only)
    [InlineData(false, true, true, false, true, false)]  // pressed
    [InlineData(true, false, false, true, false, true)]  // let go
    [InlineData(true, true, false, false, false, false)] // held on
    public void Key_edges_come_from_the_events_between_frames_and_the_held_state(bool before, bool now, bool pressed, bool released, bool down, bool up)
    {
        var backend = Start();
        // The first frame only sets up the held state that the second is compared with. Its own
        // edges are not checked.
        if (before) backend.Next.Hold(Key.F3);
        Frame();
        if (now) backend.Next.Hold(Key.F3);
        else backend.Next.Release(Key.F3);
        // The events are added after the first frame, so they count as having happened between the
        // two. In the third row the key is held on both sides with just a release noted, which
        // must mean it was also pressed again: down and up are both expected.
        if (pressed) backend.Next.KeysPressed.Add(Key.F3);
        if (released) backend.Next.KeysReleased.Add(Key.F3);
        Frame();
        Assert.Equal((down, now, up), (Input.GetKeyDown(Key.F3), Input.GetKey(Key.F3), Input.GetKeyUp(Key.F3)));
        Frame();
        Assert.False(Input.GetKeyDown(Key.F3) || Input.GetKeyUp(Key.F3));
    }

    [Fact]
    public void Each_reader_of_the_window_key_events_sees_every_press_and_release_once()
    {
        const int F3 = 292, Release = 0, Press = 1, Repeat = 2;
        // Both readers must exist before the events are noted, since a reader starts from the
        // moment it is made.
        var window = new InputEvents.KeyReader();
        var game = new InputEvents.KeyReader();
        InputEvents.NoteKey(F3, Press);
        InputEvents.NoteKey(F3, Repeat);
        InputEvents.NoteKey(F3, Release);
        foreach (var reader in new[] { window, game })
        {
            reader.Take(F3, out bool down, out bool up);
            Assert.True(down && up);
            // Taking empties the key for this reader alone: the second Take finds nothing, yet the
            // other reader still gets its press and release.
            reader.Take(F3, out down, out up);
            Assert.False(down || up);
        }
        InputEvents.NoteKey(F3, Repeat);
        game.Take(F3, out bool repeatDown, out bool repeatUp);
        Assert.False(repeatDown || repeatUp);
        // A reader made later starts from then: what went before is not news to it.
        new InputEvents.KeyReader().Take(F3, out bool lateDown, out _);
        Assert.False(lateDown);
    }

    [Fact]
    public void Key_edges_are_per_key_and_per_frame()
    {
        var backend = Start();
        backend.Next.Hold(Key.W).Hold(Key.Space);
        Frame();
        Assert.True(Input.GetKeyDown(Key.W) && Input.GetKey(Key.W));
        Assert.False(Input.GetKey(Key.S));

        backend.Next.Release(Key.Space);
        Frame();
        // W is still held in Next but was already down in the frame before, so it reads as held
        // without a new edge.
        Assert.False(Input.GetKeyDown(Key.W));
        Assert.True(Input.GetKey(Key.W));
        Assert.True(Input.GetKeyUp(Key.Space));
        Assert.False(Input.GetKey(Key.Space));

        Frame();
        Assert.False(Input.GetKeyUp(Key.Space));
    }

    [Fact]
    public void A_fresh_engine_starts_with_every_device_let_go()
    {
        var backend = Start();
        backend.Next.PointerHeld = true;
        backend.Next.Hold(Key.W).Hold(GamepadButton.A);
        backend.Next.GamepadConnected = true;
        backend.Next.StickX = 1;
        Frame();
        Assert.True(Input.PointerHeld && Input.GetKey(Key.W) && Input.GetButton(GamepadButton.A));

        Engine.Reset();
        // No frame runs after the reset and Input.Reset is not called, so the engine reset by
        // itself must clear what Input reports.
        Assert.False(Input.PointerHeld || Input.PointerDown || Input.GetKey(Key.W) || Input.GetKeyDown(Key.W) || Input.GetButton(GamepadButton.A));
        Assert.Equal(Vector2.Zero, Input.GamepadLeftStick);
        Assert.Empty(Input.LastSnapshot.Keys);
    }

    [Fact]
    public void Input_is_sampled_before_first_frame_calls()
    {
        var backend = Start();
        backend.Next.PointerHeld = true;
        // The probe is added before the tick, so its first-frame call falls in the same tick that
        // samples the press. Sampling any later would leave the flag false.
        var probe = new GameObject("probe").AddComponent<PointerProbe>();
        Frame();
        Assert.True(probe.sawDownOnFirstFrame);
    }

    sealed class PointerProbe : Behaviour
    {
        public bool sawDownOnFirstFrame;
        protected internal override void OnFirstFrame() => sawDownOnFirstFrame = Lifebubble.Platform.Input.PointerDown;
    }

    [Theory]
    // raw stick → expected length after the dead zone
    [InlineData(0.1f, 0f, 0f)]
    [InlineData(0f, 1f, 1f)]
    [InlineData(0.575f, 0f, 0.5f)]
    public void Stick_has_a_dead_zone_and_keeps_its_direction(float x, float y, float expectedLength)
    {
        var backend = Start();
        backend.Next.GamepadConnected = true;
        backend.Next.StickX = x;
        backend.Next.StickY = y;
        Frame();
        // The third row fits a linear rescale beyond a dead zone of 0.15: (0.575 - 0.15) / (1 -
        // 0.15) = 0.5. Full deflection stays 1.
        Assert.Equal(expectedLength, Input.GamepadLeftStick.Length(), 4);
        // A stick inside the dead zone gives a zero vector, whose dot product is 0, so direction
        // is checked only for a non-zero result.
        if (expectedLength > 0) Assert.True(Vector2.Dot(Vector2.Normalize(new Vector2(x, y)), Input.GamepadLeftStick) > 0);
    }

    [Fact]
    public void Unplugged_gamepad_reads_as_still()
    {
        var backend = Start();
        // GamepadConnected is left unset, so the stick and button values must be ignored although
        // they are present.
        backend.Next.StickX = 1;
        backend.Next.Hold(GamepadButton.A);
        Frame();
        Assert.Equal(Vector2.Zero, Input.GamepadLeftStick);
        Assert.False(Input.GetButton(GamepadButton.A));
    }

    [Fact]
    public void Snapshot_round_trips_through_a_json_line()
    {
        var s = new InputSnapshot { PointerHeld = true, PointerX = 12.5f, PointerY = 700, GamepadConnected = true, StickY = -0.5f };
        s.Hold(Key.Escape).Hold(GamepadButton.Start);
        var line = System.Text.Json.JsonSerializer.Serialize(s);
        Assert.DoesNotContain('\n', line);
        var back = System.Text.Json.JsonSerializer.Deserialize<InputSnapshot>(line)!;
        Assert.Equal(line, System.Text.Json.JsonSerializer.Serialize(back));
        // Equal text alone would also pass if the keys were dropped both times, so the list itself
        // is checked.
        Assert.Equal(new[] { Key.Escape }, back.Keys);
    }

    [Theory]
    // window pixel (top-left origin) → pointer position (bottom-left origin)
    [InlineData(0, 0, 0, 720)]
    [InlineData(100, 700, 100, 20)]
    [InlineData(1280, 720, 1280, 0)]
    public void Window_pixels_flip_to_y_up(float wx, float wy, float px, float py)
    {
        var backend = Start();
        // 720 is the window height given to the backend in Start. A pixel 700 down from the top
        // becomes 720 - 700 = 20 up from the bottom.
        backend.Next.PointerPosition = Mirror.ScreenPoint(new Vector2(wx, wy), 720);
        Frame();
        Assert.Equal(new Vector2(px, py), Input.PointerPosition);
    }
}
