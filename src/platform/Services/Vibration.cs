namespace Lifebubble.Platform;

/// <summary>
/// Device vibration. A desktop has no vibrator: the API level is 0, there is no service, and
/// every call does nothing, so callers need no platform checks of their own.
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

    public static int ApiLevel => 0;
    public static bool HasService => false;
    public static bool HasVibrator => false;
    public static bool HasAmplitudeControl => false;

    public static void OneShot(long milliseconds, int amplitude = DefaultAmplitude) { }
    public static void Predefined(int effectId) { }
    public static void Vibrate(long milliseconds) { }
    public static void Cancel() { }
}
