/// <summary>World 1's skeleton camp heard headless: a skeleton's swing sounds at its place, from the pool of placed
/// sounds, while the listener is near the camp, and not at all from afar.</summary>
public class SkeletonSoundScenario : IDisposable
{
    GameTestHost? host;
    public void Dispose() => host?.Dispose();

    static int Swooshes() => Audio.Plays.TryGetValue(GameSounds.Swoosh.name, out int n) ? n : 0;

    [Fact]
    public void A_skeletons_swing_is_heard_at_its_place_near_the_listener_and_not_from_afar()
    {
        GameRandom.Reseed(7);
        host = GameTestHost.StartGame(0);
        var h = host;
        h.RunUntil(() => h.ActiveScene.name == "World1" && h.Find<PlayerController>()?.Inventory != null, 3, "World 1 with its player");
        h.Step(5);
        var skeleton = h.FindAll<Skeleton>().First();
        var animator = skeleton.GetComponentInChildren<Animator>()!;
        var receiver = animator.GetComponent<AnimatorAudioPlayer>()!;
        // The swing's sound as the attack clip carries it, sent to the model as its animator sends clip events.
        var attack = animator.controller!.Layers.SelectMany(l => l.States).Select(s => s.Motion).OfType<AnimationClip>()
            .First(c => c.Events.Any(e => e.Function == SkeletonAnimEventHandler.Attack));
        var swing = attack.Events.Single(e => e.Function == AnimatorAudioPlayer.PlayFunction && e.Argument == GameSounds.Swoosh);
        var manager = AudioManager.instance!;

        // The listener's rectangle centred on the camp.
        manager.offset = skeleton.transform.position - manager.Listener!.position;
        int before = Swooshes();
        receiver.OnAnimationEvent(swing.Function, swing.Argument);
        Assert.Equal(before + 1, Swooshes());
        var placed = manager.Sources.TryGetValue(ClipType.sfx, out var pool) ? pool.AllSource : new List<AudioSource>();
        var source = Assert.Single(placed, s => s.isPlaying && s.playingNow == GameSounds.Swoosh);
        Assert.Equal(AudioContent.SkeletonVolume, source.volume, 3);

        // The listener far across the sea: the camp swings on, unheard.
        manager.offset += new Vector3(200f, 0f, 0f);
        h.Step(4);
        before = Swooshes();
        receiver.OnAnimationEvent(swing.Function, swing.Argument);
        Assert.Equal(before, Swooshes());
    }
}
