namespace MonetizationTools;

/// <summary>The system's ids of the predefined effects, filled when the manager starts on a system that has them.</summary>
public static class PredefinedEffect
{
    public static int CLICK, DOUBLE_CLICK, HEAVY_CLICK, TICK;
}

/// <summary>Short haptic clicks for paying and picking up, behind one stored switch that is off until the player turns
/// it on. A phone vibrates; on the desktop a connected gamepad rumbles and nothing else happens.</summary>
public sealed class VibrationManager : Behaviour
{
    public const string VibrateKey = "IsVibrationValid";
    // Below the predefined effects every click is this pulse.
    const long ClickMilliseconds = 9;
    const int ClickAmplitude = 12;

    public static VibrationManager? Instance { get; private set; }

    /// <summary>Least unscaled time between two custom pulses.</summary>
    public float minInterval = 0.08f;

    [NotCopied] public float lastVibrationTime = float.MinValue;
    [NotCopied] public int ApiLevel = 1;
    [NotCopied] public bool HasVibrator;
    [NotCopied] public int defaultAmplitude = Vibration.DefaultAmplitude;
    /// <summary>Pulses and effects sent to the device or the gamepad this run.</summary>
    [NotCopied] public int sent;

    /// <summary>The player's switch. Writing it first clicks (judged by the old value), then stores the new one.</summary>
    public static bool Vibrate
    {
        get => PrefsStore.GetBool(VibrateKey, false);
        set
        {
            HEAVY_CLICK();
            PrefsStore.SetBool(VibrateKey, value);
        }
    }

    public bool DoesSupportPredefinedEffect => ApiLevel > 28;
    public bool DoesSupportVibrationEffect => ApiLevel > 25;

    // A gamepad plugged in later can rumble too.
    bool CanVibrate => HasVibrator || Vibration.CanRumble;

    protected override void OnCreated()
    {
        if (Instance.Exists() && Instance != this)
        {
            Log.Warning("There are two instances of singleton class VibrationManager!");
            Destroy(this);
            return;
        }
        Instance = this;
    }

    protected override void OnEnabled()
    {
        if (Instance != this) return;
        ApiLevel = Vibration.ApiLevel;
        HasVibrator = Vibration.HasVibrator;
        if (ApiLevel >= 26) defaultAmplitude = Vibration.DefaultAmplitude;
        if (ApiLevel >= 29)
        {
            PredefinedEffect.CLICK = Vibration.EffectClick;
            PredefinedEffect.DOUBLE_CLICK = Vibration.EffectDoubleClick;
            PredefinedEffect.HEAVY_CLICK = Vibration.EffectHeavyClick;
            PredefinedEffect.TICK = Vibration.EffectTick;
        }
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    public static void CLICK() => Named(() => PredefinedEffect.CLICK, 0.25f);
    public static void DOUBLE_CLICK() => Named(() => PredefinedEffect.DOUBLE_CLICK, 0.35f);
    public static void HEAVY_CLICK() => Named(() => PredefinedEffect.HEAVY_CLICK, 0.5f);
    public static void TICK() => Named(() => PredefinedEffect.TICK, 0.15f);

    static void Named(Func<int> effect, float rumble)
    {
        var m = Instance;
        if (!m.Exists() || !Vibrate || !m!.CanVibrate) return;
        if (!m.DoesSupportPredefinedEffect)
        {
            m.OneShot(ClickMilliseconds, ClickAmplitude, rumble);
            return;
        }
        // The system's own effects are never held back by the interval.
        Vibration.Predefined(effect());
        Vibration.Rumble(rumble, ClickMilliseconds / 1000f);
        m.sent++;
    }

    public static void CreateOneShot(long milliseconds) => CreateOneShot(milliseconds, Instance.Exists() ? Instance!.defaultAmplitude : Vibration.DefaultAmplitude);

    public static void CreateOneShot(long milliseconds, int amplitude)
    {
        var m = Instance;
        if (!m.Exists()) return;
        m!.OneShot(milliseconds, amplitude, amplitude < 0 ? 0.5f : Math.Clamp(amplitude / 255f, 0.1f, 1f));
    }

    void OneShot(long milliseconds, int amplitude, float rumble)
    {
        if (milliseconds <= 0 || !Vibrate) return;
        float now = Time.RealTime;
        if (now - lastVibrationTime < minInterval) return;
        lastVibrationTime = now;
        if (!CanVibrate) return;
        if (DoesSupportVibrationEffect) Vibration.OneShot(milliseconds, amplitude);
        else Vibration.Vibrate(milliseconds);
        // A click of a few milliseconds is too short for a gamepad's motor to be felt: it gets a little longer.
        Vibration.Rumble(rumble, MathF.Max(0.06f, milliseconds / 1000f));
        sent++;
    }

    public void Cancel() => Vibration.Cancel();
}
