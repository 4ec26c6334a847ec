/// <summary>World 1 heard headless (silently, by what is played): music and the sea from the tap to start, steps
/// while walking, the swing, the chop and the pops of a harvest, and the settings card's sound switch.</summary>
public class SoundScenario : IDisposable
{
    GameTestHost? host;
    public void Dispose() => host?.Dispose();

    static int Played(string clip) => Audio.Plays.TryGetValue(clip, out int n) ? n : 0;
    static int Played(IEnumerable<AudioClip> clips) => clips.Sum(c => Played(c.name));
    static string Heard() => string.Join(", ", Audio.Plays.Select(p => $"{p.Key} {p.Value}"));

    Vector2 ScreenPointOf(Component c)
    {
        var rt = c.GetComponent<RectTransform>()!;
        return rt.canvas!.CanvasToScreen(rt.LocalToCanvas(rt.rect.center));
    }

    void Click(Component button)
    {
        host!.Press(ScreenPointOf(button));
        host.Release();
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
        var tree = h.FindAll<Damagable_NormalTree>().Where(t => t.IsAlive && t.IsDamagable)
            .OrderBy(t => Vector3.Distance(t.transform.position, player.transform.position)).First();
        for (int i = 0; i < 60 && !player.DamagablesInRange.Contains(tree); i++)
        {
            var d = tree.transform.position - player.transform.position;
            h.Steer(new Vector2(d.X, d.Z), 0.1f);
            h.RunFor(0.1f);
        }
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
