namespace Lifebubble.Platform;

/// <summary>The engine's clocks, updated once per frame and per physics step.</summary>
public static class Time
{
    public const float MaxFrameDelta = 1f / 3f;

    internal static float frameDelta, unscaledDelta, fixedDelta = 0.02f, scale = 1f;
    internal static double now, realTime;
    internal static long frame;
    internal static bool inPhysicsStep;

    /// <summary>The frame delta in game seconds (clamped to a third of a second); the fixed delta inside a physics step.</summary>
    public static float Delta => inPhysicsStep ? fixedDelta : frameDelta;
    public static float FrameDelta => frameDelta;
    public static float FixedDelta => fixedDelta;
    public static float UnscaledDelta => unscaledDelta;
    /// <summary>Game time in seconds since start.</summary>
    public static float Now => (float)now;
    public static double NowExact => now;
    /// <summary>Real seconds since start, never clamped or scaled.</summary>
    public static float RealTime => (float)realTime;
    public static double RealTimeExact => realTime;
    public static long Frame => frame;
    public static bool InPhysicsStep => inPhysicsStep;

    public static float Scale
    {
        get => scale;
        set => scale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    internal static void Reset()
    {
        frameDelta = unscaledDelta = 0;
        fixedDelta = 0.02f;
        scale = 1f;
        now = realTime = 0;
        frame = 0;
        inPhysicsStep = false;
    }
}
