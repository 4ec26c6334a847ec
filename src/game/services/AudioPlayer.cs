/// <summary>The one source for the sounds of animations (steps, swings, hammer blows), with the stored mute.</summary>
public sealed class AudioPlayer : Behaviour
{
    public const string MuteKey = "AudioPlayer";

    public static AudioPlayer? Instance { get; private set; }

    public AudioSource? audioSource;

    /// <summary>Stored: 1 is muted.</summary>
    public static bool SettingMute
    {
        get => PrefsStore.GetInt(MuteKey, 0) == 1;
        set => PrefsStore.SetInt(MuteKey, value ? 1 : 0);
    }

    protected override void OnCreated()
    {
        if (audioSource.Exists()) audioSource!.mute = SettingMute;
        Instance = this;
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Plays the clip once over whatever plays.</summary>
    public static void Play(AudioClip? clip)
    {
        var p = Instance;
        if (p.Exists() && p!.audioSource.Exists()) p.audioSource!.PlayOneShot(clip);
    }

    public static void Stop()
    {
        var p = Instance;
        if (p.Exists() && p!.audioSource.Exists()) p.audioSource!.Stop();
    }

    public void ChangeMute()
    {
        SettingMute = !SettingMute;
        if (audioSource.Exists()) audioSource!.mute = SettingMute;
    }
}

/// <summary>On an animated model: its clips' events play sounds through <see cref="AudioPlayer"/>, or, for a model
/// the player only sees now and then (a worker), at the model's place through the positional pool, heard only near
/// the listener.</summary>
public sealed class AnimatorAudioPlayer : Behaviour, IAnimationEventReceiver
{
    public const string PlayFunction = nameof(PlayAudio);
    public const string StopFunction = nameof(StopAudio);

    public bool mute;
    public bool positional;
    /// <summary>The volume of a positional play, before the distance.</summary>
    public float volume = 1f;

    public void PlayAudio(AudioClip? clip)
    {
        if (mute) return;
        if (!positional) { AudioPlayer.Play(clip); return; }
        // The animation sounds' own mute holds for these too.
        var player = AudioPlayer.Instance;
        if (player.Exists() && player!.audioSource.Exists() && player.audioSource!.mute) return;
        AudioManager.PlayClip(clip, ClipType.sfx, transform.position, volume, false);
    }

    public void StopAudio() => AudioPlayer.Stop();

    public void OnAnimationEvent(string function, object? argument)
    {
        if (function == PlayFunction) PlayAudio(argument as AudioClip);
        else if (function == StopFunction) StopAudio();
    }
}
