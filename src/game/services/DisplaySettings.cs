/// <summary>The desktop settings beside the sound switches: fullscreen, the UI scale, the frame cap. Read tolerantly
/// from the store at the start and applied at once when changed.</summary>
public static class DisplaySettings
{
    public const string FullscreenKey = "Setting_Fullscreen", UiScaleKey = "Setting_UiScale", FrameCapKey = "Setting_FrameCap";
    public const int MinUiScale = 80, MaxUiScale = 150, UiScaleStep = 10, DefaultUiScale = 100;
    /// <summary>The frame caps the card steps through; 0 is uncapped.</summary>
    public static readonly int[] FrameCaps = { 30, 60, 120, 0 };

    public static bool Fullscreen { get; private set; }
    public static int UiScale { get; private set; } = DefaultUiScale;
    public static int FrameCap { get; private set; } = Display.DefaultFrameCap;

    /// <summary>Reads the stored values and applies them; at the start the command line's fullscreen wins.</summary>
    public static void ApplyStored()
    {
        Fullscreen = ReadInt(FullscreenKey, 0, v => v is 0 or 1, "0 or 1") == 1;
        UiScale = ReadInt(UiScaleKey, DefaultUiScale, v => v >= MinUiScale && v <= MaxUiScale, $"{MinUiScale} to {MaxUiScale}");
        FrameCap = ReadInt(FrameCapKey, Display.DefaultFrameCap, v => Array.IndexOf(FrameCaps, v) >= 0, "30, 60, 120 or 0");
        if (!Display.FullscreenForced) Display.Fullscreen = Fullscreen;
        Display.UiScale = UiScale / 100f;
        Display.FrameCap = FrameCap;
        KeyBindings.ApplyStored();
    }

    static int ReadInt(string key, int fallback, Func<int, bool> valid, string expected)
    {
        if (!PrefsStore.HasKey(key)) return fallback;
        int v = PrefsStore.GetInt(key, fallback);
        if (valid(v)) return v;
        Log.Warning($"The stored setting {key} reads {v}, not {expected}; using {fallback}.");
        return fallback;
    }

    public static void SetFullscreen(bool on)
    {
        Fullscreen = on;
        PrefsStore.SetInt(FullscreenKey, on ? 1 : 0);
        Display.Fullscreen = on;
    }

    /// <summary>Steps the UI scale by whole steps, within its range.</summary>
    public static void StepUiScale(int steps)
    {
        UiScale = Math.Clamp(UiScale + steps * UiScaleStep, MinUiScale, MaxUiScale);
        PrefsStore.SetInt(UiScaleKey, UiScale);
        Display.UiScale = UiScale / 100f;
    }

    /// <summary>Steps along the frame caps, stopping at either end.</summary>
    public static void StepFrameCap(int steps)
    {
        int i = Math.Max(0, Array.IndexOf(FrameCaps, FrameCap));
        FrameCap = FrameCaps[Math.Clamp(i + steps, 0, FrameCaps.Length - 1)];
        PrefsStore.SetInt(FrameCapKey, FrameCap);
        Display.FrameCap = FrameCap;
    }

    public static string FrameCapText => FrameCap == 0 ? "Uncapped" : FrameCap + " fps";
    public static string UiScaleText => UiScale + " %";
}

public enum WalkDirection { Up, Down, Left, Right }

/// <summary>The four walk keys, rebound on the settings card; the arrows always walk too.</summary>
public static class KeyBindings
{
    public static readonly string[] StoreKeys = { "Setting_Key_Up", "Setting_Key_Down", "Setting_Key_Left", "Setting_Key_Right" };
    public static readonly Key[] Defaults = { Key.W, Key.S, Key.A, Key.D };
    static readonly Key[] bound = (Key[])Defaults.Clone();

    public static Key Up => bound[0];
    public static Key Down => bound[1];
    public static Key Left => bound[2];
    public static Key Right => bound[3];
    public static Key Of(WalkDirection d) => bound[(int)d];

    /// <summary>A key is being captured on the card: it does not walk meanwhile, and Esc cancels the capture
    /// instead of opening the pause menu.</summary>
    public static bool Capturing { get; internal set; }
    /// <summary>The frame whose Esc cancelled a capture; the pause menu leaves that press alone.</summary>
    public static long EscapeTakenFrame { get; internal set; } = -1;
    public static bool EscapeTaken => Capturing || EscapeTakenFrame == Time.Frame;

    public static void ApplyStored()
    {
        Capturing = false;
        EscapeTakenFrame = -1;
        for (int i = 0; i < bound.Length; i++) bound[i] = Read(i);
        for (int i = 0; i < bound.Length; i++)
            for (int j = i + 1; j < bound.Length; j++)
                if (bound[i] == bound[j])
                {
                    Log.Warning($"The stored walk keys bind {bound[i]} twice; using the default keys.");
                    Array.Copy(Defaults, bound, bound.Length);
                    return;
                }
    }

    static Key Read(int i)
    {
        string key = StoreKeys[i];
        if (!PrefsStore.HasKey(key)) return Defaults[i];
        string text = PrefsStore.GetString(key);
        if (text.Length > 0 && char.IsLetter(text[0]) && Enum.TryParse<Key>(text, ignoreCase: false, out var k) && Enum.IsDefined(k) && WhyNot(k) == null) return k;
        Log.Warning($"The stored walk key {key} reads \"{Clip(text)}\", not a key that can walk; using {Defaults[i]}.");
        return Defaults[i];
    }

    static string Clip(string text) => text.Length <= 20 ? text : text[..20] + "…";

    /// <summary>Why a key cannot walk, or null when it can.</summary>
    public static string? WhyNot(Key k) => k switch
    {
        Key.None => "That is not a key.",
        Key.Escape => "Esc opens the pause menu: pick another key.",
        >= Key.UpArrow and <= Key.RightArrow => "The arrows always walk: pick another key.",
        >= Key.F1 and <= Key.F12 => "F keys are the window's: pick another key.",
        _ => null,
    };

    /// <summary>Binds a key to a direction. A key another direction has is swapped with it; a key that cannot walk
    /// is refused. The text says what happened, for the card.</summary>
    public static bool TryBind(WalkDirection d, Key k, out string message)
    {
        if (WhyNot(k) is string why)
        {
            message = why;
            return false;
        }
        int i = (int)d;
        Key old = bound[i];
        int other = Array.IndexOf(bound, k);
        if (other == i)
        {
            message = $"{d} stays on {Name(k)}.";
            return true;
        }
        bound[i] = k;
        PrefsStore.SetString(StoreKeys[i], k.ToString());
        if (other >= 0)
        {
            bound[other] = old;
            PrefsStore.SetString(StoreKeys[other], old.ToString());
            message = $"{d} is now {Name(k)}; {(WalkDirection)other} took {Name(old)}.";
        }
        else message = $"{d} is now {Name(k)}.";
        return true;
    }

    /// <summary>What the card shows for a key.</summary>
    public static string Name(Key k) => k switch
    {
        >= Key.Alpha0 and <= Key.Alpha9 => ((char)('0' + (k - Key.Alpha0))).ToString(),
        Key.LeftShift => "L Shift", Key.RightShift => "R Shift",
        Key.LeftControl => "L Ctrl", Key.RightControl => "R Ctrl",
        Key.LeftAlt => "L Alt", Key.RightAlt => "R Alt",
        Key.Backspace => "Bksp",
        _ => k.ToString(),
    };
}

/// <summary>The card's desktop rows: the fullscreen switch, the UI scale and frame cap steps, the walk keys and
/// their capture. It runs only while the card is open, and only looks at the keys while capturing.</summary>
public sealed class SettingsCard : Behaviour
{
    public Button? fullscreenButton, uiScaleDown, uiScaleUp, frameCapDown, frameCapUp;
    public Text? fullscreenText, uiScaleText, frameCapText, message;
    public Image? fullscreenBack;
    public Color backOn = Color.white, backOff = Color.white;
    public Button?[] keyButtons = new Button?[4];
    public Text?[] keyTexts = new Text?[4];

    [NotCopied] int capturing = -1;
    readonly Action[] keyClicks = new Action[4];

    public const string Hint = "Click a walk key to change it.";

    public bool IsCapturing => capturing >= 0;

    protected override void OnCreated()
    {
        fullscreenButton?.onClick.Add(ToggleFullscreen);
        uiScaleDown?.onClick.Add(UiScaleDown);
        uiScaleUp?.onClick.Add(UiScaleUp);
        frameCapDown?.onClick.Add(FrameCapDown);
        frameCapUp?.onClick.Add(FrameCapUp);
        for (int i = 0; i < keyClicks.Length; i++)
        {
            int d = i;
            keyClicks[i] = () => BeginCapture((WalkDirection)d);
            keyButtons[i]?.onClick.Add(keyClicks[i]);
        }
        Show();
    }

    protected override void OnFirstFrame() => Show();

    protected override void OnEnabled()
    {
        SetMessage(Hint);
        Show();
    }

    // Closing the card, leaving the world or quitting ends a capture.
    protected override void OnDisabled() => EndCapture("");

    protected override void OnDestroyed()
    {
        EndCapture("");
        fullscreenButton?.onClick.Remove(ToggleFullscreen);
        uiScaleDown?.onClick.Remove(UiScaleDown);
        uiScaleUp?.onClick.Remove(UiScaleUp);
        frameCapDown?.onClick.Remove(FrameCapDown);
        frameCapUp?.onClick.Remove(FrameCapUp);
        for (int i = 0; i < keyClicks.Length; i++)
            if (keyClicks[i] != null) keyButtons[i]?.onClick.Remove(keyClicks[i]);
    }

    protected override void OnFrame()
    {
        if (capturing < 0) return;
        if (Input.GetKeyDown(Key.Escape))
        {
            KeyBindings.EscapeTakenFrame = Time.Frame;
            var d = (WalkDirection)capturing;
            EndCapture($"{d} stays on {KeyBindings.Name(KeyBindings.Of(d))}.");
            return;
        }
        for (var k = Key.A; k <= Key.F12; k++)
        {
            if (!Input.GetKeyDown(k)) continue;
            // A refused key keeps the capture open for another try; the reason stays on the card.
            if (KeyBindings.TryBind((WalkDirection)capturing, k, out string said)) EndCapture(said);
            else SetMessage(said);
            return;
        }
    }

    public void BeginCapture(WalkDirection d)
    {
        capturing = (int)d;
        KeyBindings.Capturing = true;
        Show();
        SetMessage($"Press a key for {d}; Esc cancels.");
    }

    void EndCapture(string said)
    {
        if (capturing < 0) return;
        capturing = -1;
        KeyBindings.Capturing = false;
        Show();
        SetMessage(said);
    }

    void SetMessage(string text)
    {
        if (message.Exists()) message!.text = text.Length > 0 ? text : Hint;
    }

    void ToggleFullscreen()
    {
        DisplaySettings.SetFullscreen(!Display.Fullscreen);
        Show();
    }

    void UiScaleDown() { DisplaySettings.StepUiScale(-1); Show(); }
    void UiScaleUp() { DisplaySettings.StepUiScale(1); Show(); }
    void FrameCapDown() { DisplaySettings.StepFrameCap(-1); Show(); }
    void FrameCapUp() { DisplaySettings.StepFrameCap(1); Show(); }

    void Show()
    {
        // F11 switches the window too: the switch shows the window as it is.
        bool full = Display.Fullscreen;
        if (fullscreenText.Exists()) fullscreenText!.text = full ? "On" : "Off";
        if (fullscreenBack.Exists()) fullscreenBack!.color = full ? backOn : backOff;
        if (uiScaleText.Exists()) uiScaleText!.text = DisplaySettings.UiScaleText;
        if (frameCapText.Exists()) frameCapText!.text = DisplaySettings.FrameCapText;
        for (int i = 0; i < keyTexts.Length; i++)
            if (keyTexts[i].Exists()) keyTexts[i]!.text = i == capturing ? "..." : KeyBindings.Name(KeyBindings.Of((WalkDirection)i));
        if (uiScaleDown.Exists()) uiScaleDown!.interactable = DisplaySettings.UiScale > DisplaySettings.MinUiScale;
        if (uiScaleUp.Exists()) uiScaleUp!.interactable = DisplaySettings.UiScale < DisplaySettings.MaxUiScale;
        int cap = Array.IndexOf(DisplaySettings.FrameCaps, DisplaySettings.FrameCap);
        if (frameCapDown.Exists()) frameCapDown!.interactable = cap > 0;
        if (frameCapUp.Exists()) frameCapUp!.interactable = cap < DisplaySettings.FrameCaps.Length - 1;
    }
}
