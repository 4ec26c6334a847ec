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

/// <summary>On an animated model: its clips' events play sounds through <see cref="AudioPlayer"/>.</summary>
public sealed class AnimatorAudioPlayer : Behaviour, IAnimationEventReceiver
{
    public const string PlayFunction = nameof(PlayAudio);
    public const string StopFunction = nameof(StopAudio);

    public bool mute;

    public void PlayAudio(AudioClip? clip)
    {
        if (!mute) AudioPlayer.Play(clip);
    }

    public void StopAudio() => AudioPlayer.Stop();

    public void OnAnimationEvent(string function, object? argument)
    {
        if (function == PlayFunction) PlayAudio(argument as AudioClip);
        else if (function == StopFunction) StopAudio();
    }
}
