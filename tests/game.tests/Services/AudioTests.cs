/// <summary>Sound events, the pools, the animation sounds' mute and the sound switch, played headless (no device:
/// every source keeps its clock, nothing is mixed).</summary>
public class AudioTests : IDisposable
{
    /// <summary>
    /// The listener stands at the origin with an area of 20 by 10, so sounds carry 10 units along x
    /// and 5 along z. The positional tests take their borders from these numbers.
    /// </summary>
    readonly GameTestHost host = GameTestHost.StartScene(_ =>
    {
        new GameObject("Ears").AddComponent<AudioListener>();
        var go = new GameObject("Audio");
        go.AddComponent<AudioManager>().ListenerArea = new Vector2(20f, 10f);
        var source = go.AddComponent<AudioSource>();
        go.AddComponent<AudioPlayer>().audioSource = source;
    });

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The samples are all zero: only the length, which sets when a source finishes, and the name,
    /// by which plays are counted, matter here.
    /// </summary>
    static AudioClip Tone(string name, float seconds = 0.5f) => new(name, new float[(int)(seconds * AudioClip.Frequency)]);
    static readonly AudioClip A = Tone("A"), B = Tone("B"), C = Tone("C");

    // Past the minimum interval between two plays of one event.
    void Later() => host.Step(4);

    [Fact]
    public void A_sequenced_event_plays_its_clips_in_order_and_starts_again_after_the_last()
    {
        var e = new HyperAudioEvent_Sequenced { clips = { A, B, C } };
        var played = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            e.PlayClip();
            played.Add(e.cachedSource!.playingNow!.name);
            // Without this wait the next PlayClip would fall inside the event's minimum interval
            // and be dropped, and the loop would record the same clip twice.
            Later();
        }
        Assert.Equal(new[] { "A", "B", "C", "A", "B" }, played);
    }

    [Theory]
    [InlineData("random")]
    [InlineData("sequenced")]
    [InlineData("simple")]
    [InlineData("loop")]
    public void An_event_with_no_clip_plays_nothing(string kind)
    {
        // The sequenced event starts at index 7 of an empty list, so it must check for clips
        // before it uses its index.
        HyperAudioEvent e = kind switch
        {
            "random" => new HyperAudioEvent_Random(),
            "sequenced" => new HyperAudioEvent_Sequenced { CurrentIndex = 7 },
            "simple" => new HyperAudioEvent_Simple(),
            _ => new HyperAudioEvent_loop(),
        };
        e.PlayClip();
        e.PlayClip(Vector3.Zero);
        // No source may even be taken from a pool: cachedSource stays null after both the plain
        // and the positional call.
        Assert.Null(e.cachedSource);
        Assert.Equal(0, Audio.TotalPlays);
    }

    [Fact]
    public void A_random_event_picks_among_its_clips_and_draws_its_volume_in_the_range()
    {
        var e = new HyperAudioEvent_Random { clips = { A, B, C }, volumeRange = new Vector2(0.4f, 0.6f) };
        var seen = new HashSet<string>();
        // With three equally likely clips, the chance that 40 draws miss one of them is about 3 in
        // 10 million, so the set comparison below is steady in practice.
        for (int i = 0; i < 40; i++)
        {
            e.PlayClip();
            seen.Add(e.cachedSource!.playingNow!.name);
            Assert.InRange(e.cachedSource.volume, 0.4f, 0.6f);
            Later();
        }
        Assert.Equal(new HashSet<string> { "A", "B", "C" }, seen);
    }

    [Fact]
    public void The_same_event_twice_within_its_minimum_interval_plays_once()
    {
        var e = new HyperAudioEvent_Simple { clip = A };
        e.PlayClip();
        e.PlayClip();
        host.Step(2); // 0.033 s
        e.PlayClip();
        // Three calls have been made, but only the first played. Together with the check after the
        // next two steps this brackets the interval between 0.033 s and 0.067 s.
        Assert.Equal(1, Audio.Plays["A"]);
        host.Step(2); // 0.067 s since the first
        e.PlayClip();
        Assert.Equal(2, Audio.Plays["A"]);
    }

    [Theory]
    [InlineData(9.9f, 0f, true)]
    [InlineData(10.1f, 0f, false)]
    [InlineData(0f, -4.9f, true)]
    [InlineData(0f, 5.1f, false)]
    [InlineData(0f, 0f, true)]
    public void A_positional_sound_outside_the_listener_rectangle_plays_nothing(float x, float z, bool heard)
    {
        var e = new HyperAudioEvent_Simple { clip = A };
        // The height of 40 is far beyond both half sizes, so the rows marked as heard also show
        // that y is left out of the test.
        e.PlayClip(new Vector3(x, 40f, z));
        Assert.Equal(heard, e.cachedSource != null);
    }

    // Half the rectangle is 10 along x and 5 along z: full volume up to 0.3 of the way out, a quarter at the edge.
    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(3f, 0f, 1f)]
    [InlineData(0f, 1.5f, 1f)]
    [InlineData(6.5f, 0f, 0.625f)]
    [InlineData(10f, 0f, 0.25f)]
    [InlineData(2f, -5f, 0.25f)]
    public void A_positional_sound_is_quieter_the_farther_out_in_the_listener_rectangle(float x, float z, float share)
    {
        // Equal ends of the range fix the drawn volume at 0.8, leaving distance as the one
        // influence. At x = 6.5 the sound is 0.65 of the way out, halfway between 0.3 and 1, so
        // the share is 1 - 0.75 / 2 = 0.625 and the volume 0.5. At (2, -5) the axis farther out
        // decides: z is at the edge, giving 0.25.
        var e = new HyperAudioEvent_Simple { clip = A, volumeRange = new Vector2(0.8f, 0.8f) };
        e.PlayClip(new Vector3(x, 3f, z));
        Assert.Equal(0.8f * share, e.cachedSource!.volume, 3);
    }

    [Fact]
    public void A_workers_clip_sounds_at_his_place_only_near_the_listener()
    {
        var model = new GameObject("Model").AddComponent<AnimatorAudioPlayer>();
        model.positional = true;
        model.volume = 0.5f;
        // The sfx pool may not exist until a first sound needs it, so a missing pool counts as
        // zero playing sources.
        var pool = () => AudioManager.instance!.Sources.TryGetValue(ClipType.sfx, out var p) ? p.AllSource.Count(s => s.isPlaying) : 0;
        model.transform.position = new Vector3(12f, 0f, 0f);
        model.OnAnimationEvent(AnimatorAudioPlayer.PlayFunction, A);
        Assert.Equal(0, pool());
        // One unit out on both axes is at most 0.2 of the way to the edge, inside the full-volume
        // zone, so the model's own 0.5 arrives unchanged.
        model.transform.position = new Vector3(1f, 0f, 1f);
        model.OnAnimationEvent(AnimatorAudioPlayer.PlayFunction, A);
        var source = AudioManager.instance!.Sources[ClipType.sfx].AllSource.Single(s => s.isPlaying);
        Assert.Equal(0.5f, source.volume, 3);

        // The animation sounds' mute holds for him too.
        host.Find<AudioPlayer>()!.ChangeMute();
        // The model is still within earshot, so only the mute can silence it. Clip A may still be
        // running, which is why the check looks for B instead of counting sources.
        model.OnAnimationEvent(AnimatorAudioPlayer.PlayFunction, B);
        Assert.DoesNotContain(AudioManager.instance.Sources[ClipType.sfx].AllSource, s => s.playingNow == B);
    }

    [Fact]
    public void Many_sounds_at_once_grow_the_pool_and_finished_sources_are_used_again_first()
    {
        var sources = new List<AudioSource>();
        // No time passes between the four calls, so the earlier sources are still busy and each
        // call has to get a source of its own.
        for (int i = 0; i < 4; i++) sources.Add(AudioManager.PlayClip(A, ClipType.sfx, 1f, false)!);
        var pool = AudioManager.instance!.Sources[ClipType.sfx];
        Assert.Equal(4, pool.AllSource.Count);
        Assert.Equal(4, sources.Distinct().Count());

        host.RunFor(0.6f); // every clip has ended
        var again = AudioManager.PlayClip(B, ClipType.sfx, 1f, false);
        // The clip lasts 0.5 s, so after 0.6 s all four sources are free. The new sound must come
        // from one of them, and the pool must stay at four.
        Assert.Contains(again, sources);
        Assert.Equal(4, pool.AllSource.Count);
        Assert.Equal("sfx", pool.gameObject.name);
    }

    [Fact]
    public void A_loop_stops_only_while_its_source_still_plays_its_clip()
    {
        var music = new HyperAudioEvent_loop { clip = A, clipType = ClipType.music };
        music.PlayClip();
        var source = music.cachedSource!;
        // Two seconds are four lengths of the 0.5 s clip, so a source that is still playing must
        // have looped.
        host.RunFor(2f);
        Assert.True(source.isPlaying);
        music.SetVolume(0.3f);
        Assert.Equal(0.3f, source.volume);

        // The freed source now plays another clip: the loop's stop leaves it alone.
        AudioManager.StopSource(ClipType.music, source);
        var other = AudioManager.PlayClip(B, ClipType.music, 1f, true);
        Assert.Same(source, other);
        // The event still holds the source in cachedSource, though B now plays there. StopAudio
        // has to compare the playing clip with its own before it stops anything.
        music.StopAudio();
        Assert.True(other!.isPlaying);
        Assert.Same(B, other.playingNow);
    }

    [Fact]
    public void The_animation_sounds_mute_is_stored_and_read_at_the_next_start()
    {
        Assert.False(AudioPlayer.SettingMute);
        AudioPlayer.Instance!.ChangeMute();
        Assert.Equal(1, host.Store.GetInt(AudioPlayer.MuteKey));
        Assert.True(AudioPlayer.Instance.audioSource!.mute);

        // The second host starts from a copy of what the first one stored, as a restart would, so
        // its new AudioPlayer must take the mute from the preferences.
        var store = host.Store.Clone();
        using var again = GameTestHost.StartScene(_ =>
        {
            var go = new GameObject("Audio");
            go.AddComponent<AudioPlayer>().audioSource = go.AddComponent<AudioSource>();
        }, store: store);
        Assert.True(AudioPlayer.Instance!.audioSource!.mute);
    }

    [Fact]
    public void An_animator_audio_player_that_is_muted_plays_nothing()
    {
        var model = new GameObject("Model").AddComponent<AnimatorAudioPlayer>();
        // This unmuted play shows that the component works, so the count staying at one is due to
        // the mute alone.
        model.OnAnimationEvent(AnimatorAudioPlayer.PlayFunction, A);
        model.mute = true;
        model.OnAnimationEvent(AnimatorAudioPlayer.PlayFunction, B);
        Assert.Equal(1, Audio.TotalPlays);
        Assert.Equal(1, Audio.Plays["A"]);
    }

    [Fact]
    public void Without_a_device_sounds_play_silently_and_keep_their_clocks()
    {
        Assert.False(Audio.IsAudible);
        var source = AudioManager.PlayClip(A, ClipType.sfx, 1f, false)!;
        Assert.True(source.isPlaying);
        // The source counts as playing while no voice is mixed. Its clock still runs, so it ends
        // once 0.55 s have passed the clip's 0.5 s.
        Assert.Equal(0, Audio.ActiveVoices);
        host.RunFor(0.55f);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void A_second_audio_manager_removes_itself()
    {
        var first = AudioManager.instance;
        var second = new GameObject("Another").AddComponent<AudioManager>();
        host.Step();
        Assert.Same(first, AudioManager.instance);
        Assert.False(second.Exists());
    }
}

/// <summary>The settings switches: stored as the game stores them and applied to every source at once.</summary>
public class SettingTests : IDisposable
{
    readonly GameTestHost host = GameTestHost.StartScene(_ =>
    {
        new GameObject("Vibration").AddComponent<MonetizationTools.VibrationManager>();
        new GameObject("Settings").AddComponent<Setting>();
    });

    public void Dispose() => host.Dispose();

    [Fact]
    public void The_sound_switch_mutes_every_source_and_is_stored()
    {
        var setting = host.Find<Setting>()!;
        Assert.False(Audio.Muted);
        setting.ChangeSound();
        Assert.True(Audio.Muted);
        // The default of 1 differs from the expected 0, so a key that was not written would fail
        // here.
        Assert.Equal(0, host.Store.GetInt(Setting.SoundKey, 1));
        // Music is switched through the volume of its group, not through Audio.Muted, so turning
        // the sound back on below clears the mute flag by itself.
        setting.ChangeMusic();
        Assert.Equal(0f, Audio.GetGroupVolume((int)ClipType.music));
        setting.ChangeSound();
        Assert.False(Audio.Muted);
    }

    [Fact]
    public void A_fresh_install_shows_vibration_off_and_the_switch_turns_both_stores_on()
    {
        var setting = host.Find<Setting>()!;
        Assert.False(Setting.isVibrationOn);
        setting.ChangeVibration();
        Assert.True(MonetizationTools.VibrationManager.Vibrate);
        // A missing key would read 0, so the 1 shows that the switch wrote the preference as well
        // as the vibration manager's flag.
        Assert.Equal(1, host.Store.GetInt(Setting.VibrateKey));
    }
}
