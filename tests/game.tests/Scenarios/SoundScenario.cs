using MonetizationTools;

/// <summary>World 1 heard headless (silently, by what is played): music and the sea from the tap to start, steps
/// while walking, the swing, the chop and the pops of a harvest, and the settings card's sound switch.</summary>
public class SoundScenario : IDisposable
{
    GameTestHost? host;
    string? recording;

    public void Dispose()
    {
        host?.Dispose();
        if (recording == null) return;
        Audio.StopRecording();
        File.Delete(recording);
    }

    static int Played(string clip) => Audio.Plays.TryGetValue(clip, out int n) ? n : 0;
    static int Played(IEnumerable<AudioClip> clips) => clips.Sum(c => Played(c.name));
    static string Heard() => string.Join(", ", Audio.Plays.Select(p => $"{p.Key} {p.Value}"));

    void Click(Component button) => host!.Click(button);

    void WalkToNearestTree(PlayerController player)
    {
        var h = host!;
        var tree = h.FindAll<Damagable_NormalTree>().Where(t => t.IsAlive && t.IsDamagable)
            .OrderBy(t => Vector3.Distance(t.transform.position, player.transform.position)).First();
        for (int i = 0; i < 60 && !player.DamagablesInRange.Contains(tree); i++)
        {
            var d = tree.transform.position - player.transform.position;
            h.Steer(new Vector2(d.X, d.Z), 0.1f);
            h.RunFor(0.1f);
        }
    }

    /// <summary>What the sound device would be given next: the loudest sample of a few frames' mix.</summary>
    static float Loudest()
    {
        var buffer = new float[2048];
        Audio.Mixer.Mix(buffer);
        return buffer.Max(MathF.Abs);
    }

    void OpenWorld1AndTap()
    {
        var h = host!;
        h.RunUntil(() => h.ActiveScene.name == "World1", 3, "World 1 to open");
        h.Step(5);
        h.Press(h.ScreenCentre);
        h.Release();
        h.RunFor(0.5f);
    }

    void FlipSoundOnTheCard(Setting setting)
    {
        Click(setting.gearButton!);
        host!.RunFor(0.3f);
        Click(setting.soundButton!);
    }

    /// <summary>Every play of a fresh World 1 through the same input, in order: tap to start, walk to the nearest
    /// tree, harvest it standing, then walk on through the logs.</summary>
    List<(long frame, string clip)> PlaysOfAHarvest()
    {
        var plays = new List<(long frame, string clip)>();
        Audio.PlayJournal = plays;
        try
        {
            host = GameTestHost.StartGame();
            OpenWorld1AndTap();
            var player = host.Find<PlayerController>()!;
            WalkToNearestTree(player);
            host.RunFor(8f);
            host.Steer(new Vector2(1f, 0.3f), 2f);
            host.RunFor(2f);
        }
        finally { Audio.PlayJournal = null; }
        host.Dispose();
        host = null;
        return plays;
    }

    [Fact]
    public void Two_fresh_runs_of_the_same_input_play_the_same_sounds_on_the_same_frames()
    {
        var first = PlaysOfAHarvest();
        var second = PlaysOfAHarvest();
        Assert.Contains(first, p => GameSounds.Pops.Any(c => c.name == p.clip));
        Assert.Equal(first, second);
    }

    [Fact]
    public void Sound_switched_off_on_the_card_keeps_a_harvest_silent_across_a_restart_until_switched_on()
    {
        // Mixed into a file instead of a device: the voices are real, the test stays silent.
        recording = Path.Combine(Path.GetTempPath(), $"lifebubble-sound-{Guid.NewGuid():N}.wav");
        Audio.StartRecording(recording);
        host = GameTestHost.StartGame();
        var h = host;
        OpenWorld1AndTap();
        Assert.True(Loudest() > 0.01f, "the music plays after the tap to start");

        // A fresh install never vibrates, and its switch shows off.
        var setting = h.Find<Setting>()!;
        Assert.False(VibrationManager.Vibrate);
        Assert.Same(setting.vibrateOff, setting.vibrationIcon!.sprite);
        Assert.Equal(setting.backOff, setting.vibrationBack!.color);
        Assert.Equal(setting.backOn, setting.soundBack!.color);

        FlipSoundOnTheCard(setting);
        Assert.True(Audio.Muted);
        Assert.Equal(setting.backOff, setting.soundBack.color);
        Click(setting.gearButton!);
        h.RunFor(0.3f);

        // The harvest's sounds are started, and the mix the device gets is silence.
        var player = h.Find<PlayerController>()!;
        int chops = Played(GameSounds.Chops);
        WalkToNearestTree(player);
        h.RunUntil(() => Played(GameSounds.Chops) >= chops + 2, 10, "two chops", Heard);
        Assert.Equal(0f, Loudest());

        // Still silent after a restart, and the card says so.
        h.Restart();
        OpenWorld1AndTap();
        Assert.True(Audio.Muted);
        Assert.Equal(0f, Loudest());
        setting = h.Find<Setting>()!;
        Assert.Same(setting.soundOff, setting.soundIcon!.sprite);
        Assert.Equal(setting.backOff, setting.soundBack!.color);

        // Switched on again: heard at once.
        FlipSoundOnTheCard(setting);
        Assert.False(Audio.Muted);
        Assert.Equal(1, h.Store.GetInt(Setting.SoundKey, 0));
        Assert.Equal(setting.backOn, setting.soundBack.color);
        Assert.True(Loudest() > 0.01f, "the music is heard again");
        Assert.False(VibrationManager.Vibrate);
    }

    [Fact]
    public void Start_walk_harvest_and_switch_the_sound_off_on_the_settings_card()
    {
        host = GameTestHost.StartGame(tutorial: false);
        var h = host;
        h.RunUntil(() => h.ActiveScene.name == "World1", 3, "World 1 to open");
        h.Step(5);
        Assert.Equal(0, Audio.TotalPlays);

        // "tap to start": the music and the sea begin, once.
        h.Press(h.ScreenCentre);
        h.Release();
        h.RunFor(0.5f);
        Assert.Equal(1, Played(GameSounds.Music.name));
        Assert.Equal(1, Played(GameSounds.Sea.name));

        // Walking: steps from the walk's clip, and the shadow breathes out.
        var player = h.Find<PlayerController>()!;
        var shadow = player.GetComponentsInChildren<PlayerShadowManager>(true).Single();
        float standing = shadow.transform.localScale.X;
        h.HoldKey(Key.W, 1.5f);
        Assert.True(Played(GameSounds.Footsteps) >= 3, "steps while walking: " + Heard());
        Assert.True(shadow.transform.localScale.X > standing + 0.05f, $"the shadow grew from {standing} to {shadow.transform.localScale.X}");

        // Harvest the nearest living tree by standing by it: the swing's swoosh, the chop, then the pops of the logs.
        WalkToNearestTree(player);
        h.RunUntil(() => Played(GameSounds.Chops) >= 2, 10, "two chops", Heard);
        Assert.True(Played(GameSounds.Swoosh.name) >= 1, "a swoosh on the swing: " + Heard());
        h.RunUntil(() => Played(GameSounds.Pops) >= 1 || player.Inventory!.GetItemAmount("wood") > 0, 10, "a log picked up", Heard);
        h.RunUntil(() => Played(GameSounds.Pops) >= 1, 10, "a pop for the log", Heard);

        // The gear opens the card; its sound switch mutes everything and is stored.
        var setting = h.Find<Setting>()!;
        Click(setting.gearButton!);
        h.RunFor(0.3f);
        Assert.True(setting.soundButton!.gameObject.activeInHierarchy, "the settings card is open");
        Click(setting.soundButton);
        Assert.True(Audio.Muted);
        Assert.Equal(0, h.Store.GetInt(Setting.SoundKey, 1));
        Assert.Same(setting.soundOff, setting.soundIcon!.sprite);
        Click(setting.gearButton!);
        h.RunFor(0.3f);
        Assert.False(setting.soundButton.gameObject.activeInHierarchy, "the settings card is closed");

        // Still muted at the next start.
        h.Restart();
        h.RunUntil(() => h.ActiveScene.name == "World1", 3, "World 1 to open again");
        Assert.True(Audio.Muted);
    }
}
