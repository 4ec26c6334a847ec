/// <summary>The scripted player: it plays through the same input a person uses. Each frame it sees what the devices
/// did; while a person touches nothing it hands the game its own drag (or a tap), chosen by <see cref="AutoPlanner"/>
/// from what the world shows. A person's touch takes over at once; the script comes back after a few quiet seconds.</summary>
public sealed class AutoPlayer : IInputOverride
{
    /// <summary>How far from where it pressed the finger pulls: past the joystick's full radius on any screen.</summary>
    const float PullPixels = 160f;
    /// <summary>Quiet seconds of the person's devices before the script plays again.</summary>
    public const float ResumeAfter = 4f;

    readonly InputSnapshot own = new();
    readonly AutoPlanner planner = new();
    float quietFor = ResumeAfter;
    bool held;

    public AutoPlanner Planner => planner;

    /// <summary>True while a person's input is the game's.</summary>
    public bool PersonPlaying => quietFor < ResumeAfter;

    /// <summary>Starts playing: from the next frame the game's input comes through here.</summary>
    public static AutoPlayer Start()
    {
        var a = new AutoPlayer();
        Input.Override = a;
        Log.Info("Autoplay: the game plays itself; any touch takes over.");
        return a;
    }

    public void Stop()
    {
        if (ReferenceEquals(Input.Override, this)) Input.Override = null;
    }

    public InputSnapshot Replace(InputSnapshot device)
    {
        float dt = Time.UnscaledDelta;
        if (Touched(device))
        {
            quietFor = 0f;
            held = false;
            return device;
        }
        if (quietFor < ResumeAfter)
        {
            quietFor += dt;
            return device;
        }

        var intent = planner.Think(dt);
        own.Clear();
        own.PointerX = device.PointerX;
        own.PointerY = device.PointerY;
        var centre = new Vector2(Engine.Current.Backend?.ScreenWidth ?? 1280, Engine.Current.Backend?.ScreenHeight ?? 720) * 0.5f;
        switch (intent.Kind)
        {
            case AutoIntentKind.Steer:
                own.PointerHeld = true;
                if (!held)
                {
                    // The joystick sits where the finger goes down; the pull comes the next frame.
                    own.PointerPosition = centre;
                    held = true;
                }
                else own.PointerPosition = centre + intent.Direction * PullPixels;
                break;
            case AutoIntentKind.Tap when !held:
                own.PointerPosition = intent.Screen;
                own.PointerPressed = own.PointerReleased = true;
                break;
            default:
                held = false;
                break;
        }
        if (intent.Kind != AutoIntentKind.Steer) held = false;
        return own;
    }

    static bool Touched(InputSnapshot d) =>
        d.PointerHeld || d.PointerPressed || d.Keys.Count > 0 || d.KeysPressed.Count > 0 || d.Buttons.Count > 0
        || (d.GamepadConnected && new Vector2(d.StickX, d.StickY).Length() >= Input.StickDeadZone);
}

public enum AutoIntentKind { Stand, Steer, Tap }

/// <summary>What the script does with the finger this frame: nothing, a drag toward a screen direction, or a tap.</summary>
public readonly struct AutoIntent
{
    public readonly AutoIntentKind Kind;
    public readonly Vector2 Direction;
    public readonly Vector2 Screen;

    AutoIntent(AutoIntentKind kind, Vector2 direction, Vector2 screen) { Kind = kind; Direction = direction; Screen = screen; }

    public static readonly AutoIntent Stand = new(AutoIntentKind.Stand, Vector2.Zero, Vector2.Zero);
    public static AutoIntent Steer(Vector2 direction) => new(AutoIntentKind.Steer, direction, Vector2.Zero);
    public static AutoIntent Tap(Vector2 screen) => new(AutoIntentKind.Tap, Vector2.Zero, screen);
}
