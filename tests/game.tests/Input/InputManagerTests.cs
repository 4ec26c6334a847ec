/// <summary>The virtual joystick, pressed and dragged through the headless screen.</summary>
public class InputManagerTests : IDisposable
{
    /// <summary>
    /// Stays null until a test calls Start, so Dispose has to cope with a test that failed before
    /// its host existed.
    /// </summary>
    GameTestHost? host;
    /// <summary>
    /// Holds the touch events in order, true for a press and false for a release, so a test can
    /// compare the whole sequence and catch an extra or missing one.
    /// </summary>
    readonly List<bool> touches = new();
    readonly List<(Vector3 dir, float amount)> drags = new();

    public void Dispose()
    {
        // The hook is static and outlives the host, so a delegate left here would still decide
        // about presses in the next test.
        InputManager.PointerOverUI = null;
        host?.Dispose();
    }

    /// <summary>
    /// Runs setUp after the defaults, so a test's own settings win. The listeners are attached
    /// before the first step, so no event of a running frame is missed.
    /// </summary>
    InputManager Start(Action<InputManager>? setUp = null)
    {
        InputManager? input = null;
        host = GameTestHost.StartScene(_ =>
        {
            input = new GameObject("Input").AddComponent<InputManager>();
            input._dragMin = 0.02f;
            // The radii are fractions of the 720 px side: 0.1 × 720 = 72 px for full deflection,
            // and 0.02 × 720 = 14.4 px before a drag counts.
            input._dragMax = 0.1f;   // 72 px on 1280 × 720
            input._freeMove = false;
            setUp?.Invoke(input);
        });
        input!.OnTouchEvent.Add(touches.Add);
        input.OnDragEvent.Add((d, a) => drags.Add((d, a)));
        host.Step();
        return input;
    }

    [Fact]
    public void A_press_on_the_UI_gives_nothing_until_lifted_and_pressed_elsewhere()
    {
        Start();
        bool overUi = true;
        InputManager.PointerOverUI = () => overUi;
        host!.Press(host.ScreenCentre);
        host.DragTo(host.ScreenCentre + new Vector2(100, 0));
        // The pointer leaves the UI while still held down. The drag must stay silent all the same,
        // because the place of the press decides for the whole touch.
        overUi = false;
        host.DragTo(host.ScreenCentre + new Vector2(150, 0));
        host.Release();
        Assert.Empty(touches);
        Assert.Empty(drags);

        host.Press(host.ScreenCentre);
        host.DragTo(host.ScreenCentre + new Vector2(100, 0));
        Assert.Equal(new[] { true }, touches);
        Assert.NotEmpty(drags);
    }

    [Fact]
    public void A_tap_gives_a_press_and_a_release_and_no_drag()
    {
        var input = Start();
        host!.Press(host.ScreenCentre);
        host.Step(3);
        host.Release();
        Assert.Equal(new[] { true, false }, touches);
        Assert.Empty(drags);
        Assert.False(input.IsDragging);
    }

    /// <summary>
    /// With a radius of 72 px, 36 px gives 36 / 72 = 0.5 and 300 px is capped at 1. When not
    /// distance sensitive, the same 36 px gives the full 1.
    /// </summary>
    [Theory]
    [InlineData(true, 36f, 0.5f)]
    [InlineData(true, 300f, 1f)]
    [InlineData(false, 36f, 1f)]
    public void The_amount_follows_the_distance_only_when_distance_sensitive(bool sensitive, float pixels, float amount)
    {
        Start(i => i._distanceSensitive = sensitive);
        host!.Press(host.ScreenCentre);
        host.DragTo(host.ScreenCentre + new Vector2(0, pixels));
        Assert.Equal(amount, drags[^1].amount, 3);
        // Dragging up the screen steers along world +Z.
        Assert.Equal(Vector3.UnitZ, drags[^1].dir);
    }

    [Fact]
    public void With_no_usable_radius_the_amount_is_zero_not_NaN()
    {
        // A radius of zero leaves nothing to divide the distance by, so the amount has to fall
        // back to 0.
        Start(i => { i._dragMax = 0f; i._dragMin = 0f; });
        host!.Press(host.ScreenCentre);
        host.DragTo(host.ScreenCentre + new Vector2(50, 0));
        Assert.All(drags, d => Assert.Equal(0f, d.amount));
    }

    [Fact]
    public void Free_move_trails_the_centre_so_a_reversal_turns_at_once()
    {
        var input = Start(i => { i._freeMove = true; i._handleFollowSpeed = 10f; });
        host!.Press(host.ScreenCentre);
        host.DragTo(host.ScreenCentre + new Vector2(400, 0), 0.5f);
        host.RunFor(1f);
        Assert.True(input.CenterPos.X > host.ScreenCentre.X + 250, $"centre trailed to {input.CenterPos}");
        // The finger goes back only 100 px and is still 300 px right of the press point. A fixed
        // centre would report +X; the direction turns to -X only because the centre has trailed
        // past 300.
        host.DragTo(host.ScreenCentre + new Vector2(300, 0), 0.05f);
        Assert.True(drags[^1].dir.X < -0.99f, $"reversed: {drags[^1].dir}");
    }

    [Fact]
    public void The_last_direction_survives_a_release_and_a_new_tap()
    {
        var input = Start();
        host!.Press(host.ScreenCentre);
        host.DragTo(host.ScreenCentre + new Vector2(-100, 0));
        host.Release();
        // This tap has no drag, so it brings no direction of its own and must not clear the old
        // one.
        host.Press(host.ScreenCentre);
        host.Release();
        Assert.Equal(-Vector3.UnitX, input.WorldDirection);
    }

    [Fact]
    public void Keys_press_drag_and_release_like_a_finger_and_the_mouse_wins()
    {
        var input = Start();
        host!.Screen.Next.Hold(Key.W).Hold(Key.D);
        host.Step(3);
        Assert.Equal(new[] { true }, touches);
        Assert.Equal(1f, drags[^1].amount);
        Assert.True(Vector3.Dot(Vec3.Normalized(new Vector3(1, 0, 1)), drags[^1].dir) > 0.9999f);
        Assert.True(input.IsKeySteering);

        // W and D are still held here, so the mouse press has to take the steering from them.
        host.Press(host.ScreenCentre);
        host.DragTo(host.ScreenCentre + new Vector2(0, -100));
        Assert.False(input.IsKeySteering);
        Assert.Equal(-Vector3.UnitZ, drags[^1].dir);
        host.Release();
        host.Screen.Next.Release(Key.W).Release(Key.D);
        host.Step(2);
        // In order: keys down, mouse down, mouse up, the held keys taking over again, keys up. The
        // mouse press comes with no release of the keys before it.
        Assert.Equal(new[] { true, true, false, true, false }, touches);
    }

    [Fact]
    public void The_stick_steers_with_its_deflection()
    {
        Start();
        host!.Screen.Next.GamepadConnected = true;
        host.Screen.Next.StickX = -0.575f;  // past the dead zone: (0.575 − 0.15) / 0.85 = 0.5
        host.Step(2);
        Assert.Equal(-Vector3.UnitX, drags[^1].dir);
        Assert.Equal(0.5f, drags[^1].amount, 3);
    }
}
