namespace Lifebubble.Platform;

/// <summary>Plays one clip at a time (and one-shots over it). Whether it plays is kept by its own clock, the same
/// with a device, a recording or none, so a run plays the same game either way.</summary>
public sealed class AudioSource : Behaviour
{
    static int owners;

    public AudioClip? clip;
    public bool loop;
    /// <summary>Which volume group it is mixed in (0..3).</summary>
    public int group;
    float volumeValue = 1f;
    bool muteValue;

    [NotCopied] int voiceOwner;
    [NotCopied] bool playing;
    [NotCopied] bool playingLoop;
    [NotCopied] double startedAt;
    [NotCopied] AudioClip? playingClip;
    [NotCopied] int mainVoice;

    int Owner => voiceOwner != 0 ? voiceOwner : voiceOwner = Interlocked.Increment(ref owners);

    public float volume
    {
        get => volumeValue;
        set
        {
            volumeValue = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (playing) Audio.SetOwnerGain(Owner, Gain);
        }
    }

    /// <summary>A muted source plays on, unheard.</summary>
    public bool mute
    {
        get => muteValue;
        set
        {
            muteValue = value;
            Audio.SetOwnerGain(Owner, Gain);
        }
    }

    float Gain => muteValue ? 0f : volumeValue;

    /// <summary>The clip it plays now; null once that has ended.</summary>
    public AudioClip? playingNow => isPlaying ? playingClip : null;

    public bool isPlaying =>
        playing && playingClip != null && (playingLoop || Time.RealTimeExact - startedAt < playingClip.length);

    /// <summary>Seconds into the current clip.</summary>
    public float time => isPlaying ? (float)((Time.RealTimeExact - startedAt) % playingClip!.length) : 0f;

    /// <summary>Starts <see cref="clip"/> from its beginning, cutting what this source played before.</summary>
    public void Play()
    {
        if (playing) Audio.StopVoice(mainVoice);
        playing = false;
        playingClip = null;
        if (clip == null || !isActiveAndEnabled) return;
        playing = true;
        playingLoop = loop;
        playingClip = clip;
        startedAt = Time.RealTimeExact;
        mainVoice = Audio.StartVoice(clip, Gain, loop, Owner, group);
    }

    /// <summary>Plays a clip once over whatever this source plays.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null || !isActiveAndEnabled) return;
        Audio.StartVoice(oneShot, Gain * Math.Clamp(volumeScale, 0f, 1f), false, Owner, group);
    }

    /// <summary>Stops the clip and the one-shots over it.</summary>
    public void Stop()
    {
        playing = false;
        playingClip = null;
        mainVoice = 0;
        if (voiceOwner != 0) Audio.StopOwner(voiceOwner);
    }

    protected internal override void OnDisabled() => Stop();
}

/// <summary>Where the ears are: positional sounds are judged from here. One per scene, usually on the main camera.</summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>The first enabled listener of the loaded scenes, or null.</summary>
    public static AudioListener? Current
    {
        get
        {
            foreach (var l in GameObject.FindAll<AudioListener>())
                if (l.isActiveAndEnabled) return l;
            return null;
        }
    }
}
