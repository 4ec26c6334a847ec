namespace Lifebubble.Platform;

/// <summary>
/// Device vibration. A desktop has no vibrator: the API level is 0 and the phone calls do nothing, so callers need
/// no platform checks of their own. A connected gamepad rumbles instead, where its driver can.
/// </summary>
public static class Vibration
{
    /// <summary>Amplitude meaning "the device's default strength".</summary>
    public const int DefaultAmplitude = -1;

    // Predefined effect ids as the phone platform numbers them.
    public const int EffectClick = 0;
    public const int EffectDoubleClick = 1;
    public const int EffectTick = 2;
    public const int EffectHeavyClick = 5;

    /// <summary>Set by the window backend: rumble the first gamepad (strength 0..1, seconds).</summary>
    internal static Action<float, float>? rumble;
    static int rumbles;

    public static int ApiLevel => 0;
    public static bool HasService => false;
    public static bool HasVibrator => false;
    public static bool HasAmplitudeControl => false;

    /// <summary>A gamepad is there to rumble.</summary>
    public static bool CanRumble => Input.GamepadConnected;
    /// <summary>Rumbles asked for this run (also without a gamepad driver that honours them).</summary>
    public static int Rumbles => rumbles;

    public static void OneShot(long milliseconds, int amplitude = DefaultAmplitude) { }
    public static void Predefined(int effectId) { }
    public static void Vibrate(long milliseconds) { }
    public static void Cancel() => rumble?.Invoke(0f, 0f);

    /// <summary>Rumbles a connected gamepad; nothing without one.</summary>
    public static void Rumble(float strength, float seconds)
    {
        if (!Input.GamepadConnected || !(seconds > 0)) return;
        rumbles++;
        rumble?.Invoke(strength, seconds);
    }

    internal static void Reset() => rumbles = 0;
}
