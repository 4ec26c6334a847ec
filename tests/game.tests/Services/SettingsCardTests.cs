/// <summary>The settings card's desktop rows played through the pointer and the keys: fullscreen, UI scale,
/// frame cap and the walk keys, stored, applied at once and again after a restart.</summary>
public class SettingsCardTests : IDisposable
{
    /// <summary>
    /// Null until a test starts the game: some tests fill a store and start it themselves, the
    /// others leave that to OpenCard.
    /// </summary>
    GameTestHost? host;
    readonly List<string> warnings = new();

    /// <summary>
    /// Subscribing before the game starts lets the list catch warnings logged while stored settings
    /// are read. Log.Written outlives the test, so Dispose has to remove the handler again.
    /// </summary>
    public SettingsCardTests() => Log.Written += Collect;

    public void Dispose()
    {
        Log.Written -= Collect;
        host?.Dispose();
    }

    void Collect(LogLevel level, string text)
    {
        if (level == LogLevel.Warning) warnings.Add(text);
    }

    (Setting, SettingsCard) OpenCard(MemoryPreferences? store = null)
    {
        // A host that is already running is kept, and the store argument then has no effect.
        host ??= GameTestHost.StartGame(store: store, tutorial: false);
        var h = host;
        h.RunUntil(() => h.ActiveScene.name == "World1", 3, "World 1 to open");
        h.Step(5);
        h.Press(h.ScreenCentre);
        h.Release();
        h.RunFor(0.5f);
        var setting = h.Find<Setting>()!;
        // The gear button toggles: this click opens the card, and the tests click it again to
        // close it.
        h.Click(setting.gearButton!);
        h.RunFor(0.3f);
        var card = h.FindAll<SettingsCard>().Single();
        Assert.True(card.isActiveAndEnabled);
        return (setting, card);
    }

    [Fact]
    public void Fullscreen_ui_scale_and_frame_cap_clicked_on_the_card_apply_at_once_and_after_a_restart()
    {
        var (_, card) = OpenCard();
        var h = host!;
        // The canvas starts at 2/3, and the player's UI scale multiplies that. Two clicks of 10 %
        // each give 1.2, so the factor becomes 0.8.
        float fit = 720f / 1080f;
        var canvas = card.GetComponent<RectTransform>()!.canvas!;
        Assert.Equal(fit, canvas.ScaleFactor, 4);

        h.Click(card.fullscreenButton!);
        h.Click(card.uiScaleUp!);
        h.Click(card.uiScaleUp!);
        h.Click(card.frameCapUp!);
        Assert.True(Display.Fullscreen);
        Assert.Equal("On", card.fullscreenText!.text);
        Assert.Equal(fit * 1.2f, canvas.ScaleFactor, 4);
        Assert.Equal("120 %", card.uiScaleText!.text);
        Assert.Equal(120, Display.FrameCap);
        Assert.Equal("120 fps", card.frameCapText!.text);

        // The steps stop at the ends; the end's button says so by not answering.
        for (int i = 0; i < 6; i++) h.Click(card.uiScaleUp!);
        h.Click(card.frameCapUp!);
        h.Click(card.frameCapUp!);
        // Six more steps from 1.2 would reach 1.8; the scale stops at 1.5 after three of them, and
        // the remaining clicks change nothing.
        Assert.Equal(1.5f, Display.UiScale);
        Assert.False(card.uiScaleUp!.interactable);
        // A cap of 0 means uncapped, the last step after 120.
        Assert.Equal(0, Display.FrameCap);
        Assert.Equal("Uncapped", card.frameCapText.text);

        h.Restart();
        Assert.True(Display.Fullscreen);
        Assert.Equal(1.5f, Display.UiScale);
        Assert.Equal(0, Display.FrameCap);
        Assert.Equal(1, h.Store.GetInt(DisplaySettings.FullscreenKey, 0));
        // The scale is stored as a whole percentage, so 1.5 is kept as 150. The default of 0 makes
        // a missing key fail.
        Assert.Equal(150, h.Store.GetInt(DisplaySettings.UiScaleKey, 0));
    }

    [Fact]
    public void The_command_line_wins_over_the_stored_fullscreen_and_frame_cap()
    {
        var store = new MemoryPreferences();
        store.SetInt(DisplaySettings.FullscreenKey, 0);
        store.SetInt(DisplaySettings.FrameCapKey, 30);
        host = GameTestHost.StartGame(store: store, tutorial: false);
        // The flags stand in for the command line and are set after the start, so ApplyStored has
        // to be called by hand to read the stored values against them.
        Display.FullscreenForced = Display.UncappedForced = true;
        Display.Fullscreen = true;
        // Starting at -1 tells a call with 0, which means uncapped, from no call at all.
        int cap = -1;
        Display.setFrameCap = c => cap = c;
        try
        {
            DisplaySettings.ApplyStored();
            Assert.True(Display.Fullscreen);
            // The stored 30 is still what FrameCap reports, while the hook received 0: the
            // override reaches the window without replacing the player's choice.
            Assert.Equal(30, Display.FrameCap);
            Assert.Equal(0, cap);
        }
        finally { Display.setFrameCap = null; }
    }

    [Theory]
    [InlineData("Setting_UiScale", "int", "300", "The stored setting Setting_UiScale reads 300")]
    [InlineData("Setting_UiScale", "int", "-5", "Setting_UiScale reads -5")]
    [InlineData("Setting_FrameCap", "int", "45", "Setting_FrameCap reads 45")]
    [InlineData("Setting_Fullscreen", "int", "7", "Setting_Fullscreen reads 7")]
    [InlineData("Setting_Key_Up", "string", "Banana", "Setting_Key_Up reads \"Banana\"")]
    [InlineData("Setting_Key_Up", "string", "", "Setting_Key_Up reads \"\"")]
    [InlineData("Setting_Key_Up", "string", "26", "Setting_Key_Up reads \"26\"")]
    [InlineData("Setting_Key_Up", "string", "Escape", "Setting_Key_Up reads \"Escape\"")]
    [InlineData("Setting_Key_Left", "string", "W", "bind W twice")]
    public void A_bad_stored_setting_falls_back_to_its_default_with_a_log_line(string key, string kind, string value, string logged)
    {
        var store = new MemoryPreferences();
        // The value has to be stored under the type the game reads. The text rows include "26",
        // since .NET's enum parsing accepts numbers as well as names, and W for Left, a valid key
        // that clashes with Up's default.
        if (kind == "int") store.SetInt(key, int.Parse(value));
        else store.SetString(key, value);
        host = GameTestHost.StartGame(store: store, tutorial: false);
        host.Step(3);

        Assert.False(Display.Fullscreen);
        Assert.Equal(1f, Display.UiScale);
        Assert.Equal(Display.DefaultFrameCap, Display.FrameCap);
        // All four keys are compared in every row, so one bad binding must leave the whole set at
        // its defaults.
        Assert.Equal(KeyBindings.Defaults, new[] { KeyBindings.Up, KeyBindings.Down, KeyBindings.Left, KeyBindings.Right });
        Assert.Contains(warnings, w => w.Contains(logged));
    }

    [Fact]
    public void A_walk_key_captured_on_the_card_walks_at_once_and_after_a_restart_and_the_old_one_no_longer_does()
    {
        var (_, card) = OpenCard();
        var h = host!;
        h.Click(card.keyButtons[(int)WalkDirection.Up]!);
        Assert.True(card.IsCapturing);
        Assert.Equal("...", card.keyTexts[0]!.text);
        h.PressKey(Key.I);
        Assert.False(card.IsCapturing);
        Assert.Equal(Key.I, KeyBindings.Up);
        Assert.Equal("I", card.keyTexts[0]!.text);
        Assert.Equal("Up is now I.", card.message!.text);
        // The card is closed before walking, so the movement below is tested in play and not
        // behind the open card.
        h.Click(h.Find<Setting>()!.gearButton!);
        h.RunFor(0.3f);

        var player = h.Find<PlayerController>()!.transform;
        var from = player.position;
        h.HoldKey(Key.W, 0.5f);
        // Both keys are held equally long. The old one may move the player by less than 0.05,
        // while the new one must carry him more than 0.5, which keeps slight drift from deciding
        // the test.
        Assert.True(Vector3.Distance(from, player.position) < 0.05f, "W walked after Up was moved to I");
        h.HoldKey(Key.I, 0.5f);
        Assert.True(Vector3.Distance(from, player.position) > 0.5f, "I did not walk");

        h.Restart();
        Assert.Equal(Key.I, KeyBindings.Up);
        Assert.Equal("I", h.Store.GetString("Setting_Key_Up", ""));
    }

    [Fact]
    public void A_key_bound_elsewhere_is_swapped_one_that_cannot_walk_is_refused_and_escape_cancels_without_pausing()
    {
        var (_, card) = OpenCard();
        var h = host!;
        h.Click(card.keyButtons[(int)WalkDirection.Up]!);
        // S belongs to Down, so the two directions trade keys: Up takes S and Down gets Up's old
        // W. No direction is left without a key, and none shares one.
        h.PressKey(Key.S);
        Assert.Equal(Key.S, KeyBindings.Up);
        Assert.Equal(Key.W, KeyBindings.Down);
        Assert.Equal("Up is now S; Down took W.", card.message!.text);
        Assert.Equal("W", card.keyTexts[(int)WalkDirection.Down]!.text);

        h.Click(card.keyButtons[(int)WalkDirection.Left]!);
        h.PressKey(Key.F5);
        // A refused key leaves the capture open, so the player can try another at once; here
        // Escape ends it and Left keeps A.
        Assert.True(card.IsCapturing);
        Assert.Equal("F keys are the window's: pick another key.", card.message.text);
        h.PressKey(Key.Escape);
        Assert.False(card.IsCapturing);
        Assert.Equal(Key.A, KeyBindings.Left);
        Assert.Equal("Left stays on A.", card.message.text);
        // Escape is also the pause key, so the capture must use it up: time still runs and the
        // pause panel stays closed.
        Assert.NotEqual(0f, Time.Scale);
        Assert.False(h.Find<PausePanel>()!.IsActive);

        // Closing the card ends a capture: the keys walk again.
        h.Click(card.keyButtons[(int)WalkDirection.Right]!);
        h.Click(h.Find<Setting>()!.gearButton!);
        h.RunFor(0.3f);
        // The static flag is checked as well as the card's own, because a capture left on would
        // outlive the closed card.
        Assert.False(KeyBindings.Capturing);
        Assert.False(card.IsCapturing);
    }
}
