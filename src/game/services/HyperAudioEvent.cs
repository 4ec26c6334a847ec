/// <summary>Which pool plays a sound; each is a volume group of its own.</summary>
public enum ClipType { music = 0, BackGround = 1, sfx = 2 }

/// <summary>A designer's sound: which clip, how loud (drawn anew each play), through which pool. Plays of one asset
/// closer together than <see cref="MinInterval"/> of real time are dropped, so a burst of pickups is one pop.</summary>
public abstract class HyperAudioEvent
{
    public const float MinInterval = 0.05f;

    public ClipType clipType = ClipType.sfx;
    /// <summary>(min, max) of the volume of a play.</summary>
    public Vector2 volumeRange = new(1f, 1f);
    public AudioSource? cachedSource;
    public float prePlayTime = -0.05f;

    public virtual bool loop => false;

    /// <summary>The clip to play; null when there is none.</summary>
    public abstract AudioClip? GetClip();

    public void PlayClip(Vector3 position) => Play(position, true);
    public void PlayClip() => Play(default, false);

    void Play(Vector3 position, bool positional)
    {
        float now = Time.RealTime;
        if (now - prePlayTime < MinInterval) return;
        prePlayTime = now;
        var clip = GetClip();
        float volume = AudioRandom.Range(volumeRange.X, volumeRange.Y);
        cachedSource = positional
            ? AudioManager.PlayClip(clip, clipType, position, volume, loop)
            : AudioManager.PlayClip(clip, clipType, volume, loop);
    }
}

public sealed class HyperAudioEvent_Simple : HyperAudioEvent
{
    public AudioClip? clip;
    public override AudioClip? GetClip() => clip;
}

/// <summary>One of its clips, chosen uniformly each play; nothing when it has none.</summary>
public sealed class HyperAudioEvent_Random : HyperAudioEvent
{
    public List<AudioClip> clips = new();
    public override AudioClip? GetClip() => clips.Count == 0 ? null : clips[AudioRandom.Index(clips.Count)];
}

/// <summary>Its clips in turn, starting again after the last; nothing when it has none.</summary>
public sealed class HyperAudioEvent_Sequenced : HyperAudioEvent
{
    public List<AudioClip> clips = new();
    public int CurrentIndex;

    public override AudioClip? GetClip()
    {
        if (clips.Count == 0) return null;
        // An index set out of range (or negative) still lands on a clip.
        int i = ((CurrentIndex % clips.Count) + clips.Count) % clips.Count;
        CurrentIndex = (i + 1) % clips.Count;
        return clips[i];
    }
}

/// <summary>A sound that repeats until stopped: music and ambience.</summary>
public sealed class HyperAudioEvent_loop : HyperAudioEvent
{
    public AudioClip? clip;
    public override bool loop => true;
    public override AudioClip? GetClip() => clip;

    /// <summary>Stops its source, only while that source still plays this clip (a reused source is left alone).</summary>
    public void StopAudio()
    {
        if (PlaysMine()) AudioManager.StopSource(clipType, cachedSource!);
    }

    public void SetVolume(float volume)
    {
        if (PlaysMine()) cachedSource!.volume = volume;
    }

    bool PlaysMine() => cachedSource.Exists() && clip != null && ReferenceEquals(cachedSource!.playingNow, clip);
}

/// <summary>The draws of sounds (which clip, how loud) come from a seeded source of their own, so whether a
/// sound plays never moves the game's own random sequence.</summary>
public static class AudioRandom
{
    static GameRandom? random;
    static Engine? engine;

    static GameRandom Source => PerEngine.Shared(ref random, ref engine, () => new GameRandom(0x50D));

    public static float Range(float min, float max) => min == max ? min : Source.Range(min, max);
    public static int Index(int count) => Source.Range(0, count);
}
