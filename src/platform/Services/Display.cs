namespace Lifebubble.Platform;

/// <summary>
/// The window as the player's settings see it: fullscreen, the UI scale and the frame cap. The window backend
/// hooks itself in; headless, the values are only remembered. What the command line forces wins over them.
/// </summary>
public static class Display
{
    public const float MinUiScale = 0.8f, MaxUiScale = 1.5f;
    public const int DefaultFrameCap = 60;

    /// <summary>Set by the window backend: switches fullscreen over.</summary>
    internal static Action? toggleFullscreen;
    /// <summary>Set by the window backend: caps the frame rate (0 = as fast as possible).</summary>
    internal static Action<int>? setFrameCap;

    static bool fullscreen;
    static float uiScale = 1f;
    static int frameCap = DefaultFrameCap;

    /// <summary>Fullscreen was asked for on the command line: the stored setting does not undo it at the start.</summary>
    public static bool FullscreenForced { get; set; }
    /// <summary>No frame cap was asked for on the command line: the stored cap is remembered, not applied.</summary>
    public static bool UncappedForced { get; set; }

    public static bool Fullscreen
    {
        get => fullscreen;
        set
        {
            if (value == fullscreen) return;
            fullscreen = value;
            toggleFullscreen?.Invoke();
        }
    }

    /// <summary>Called by the backend when the window went fullscreen or back by itself (F11).</summary>
    internal static void FullscreenToggled() => fullscreen = !fullscreen;

    /// <summary>Multiplies the screen canvases' scale (0.8–1.5).</summary>
    public static float UiScale
    {
        get => uiScale;
        set => uiScale = float.IsFinite(value) ? Math.Clamp(value, MinUiScale, MaxUiScale) : 1f;
    }

    /// <summary>Frames per second at most; 0 draws as fast as possible.</summary>
    public static int FrameCap
    {
        get => frameCap;
        set
        {
            frameCap = Math.Max(0, value);
            ApplyFrameCap();
        }
    }

    /// <summary>The cap the window runs at: the setting, unless the command line took it off.</summary>
    public static int AppliedFrameCap => UncappedForced ? 0 : frameCap;

    internal static void ApplyFrameCap() => setFrameCap?.Invoke(AppliedFrameCap);

    /// <summary>Back to a fresh start (tests start each case this way); an open window keeps the state it is in.</summary>
    public static void Reset()
    {
        if (toggleFullscreen == null) fullscreen = false;
        uiScale = 1f;
        frameCap = DefaultFrameCap;
        FullscreenForced = UncappedForced = false;
    }
}
