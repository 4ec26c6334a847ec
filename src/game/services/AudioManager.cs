/// <summary>Plays sounds through one pool of sources per <see cref="ClipType"/>, and drops positional sounds that
/// happen outside a rectangle round the listener. One per run: a later copy removes itself.</summary>
public sealed class AudioManager : Behaviour
{
    public static AudioManager? instance { get; private set; }

    /// <summary>Moves the rectangle's centre from the listener (the camera stands back from what it looks at).</summary>
    public Vector3 offset;
    /// <summary>Width along x and depth along z of the rectangle in which positional sounds are heard.</summary>
    public Vector2 ListenerArea = new(60f, 60f);
    /// <summary>Positional sounds play at their full volume up to this share of the way from the rectangle's centre to
    /// its edge, and fade from there to <see cref="EdgeVolume"/> at the edge: a worker at the far side of the view is
    /// heard, softly, under what happens beside the player.</summary>
    public float FullVolumeShare = 0.3f;
    public float EdgeVolume = 0.25f;

    [NotCopied] public readonly Dictionary<ClipType, AudioSourcePool> Sources = new();
    [NotCopied] public Transform? Listener;

    protected override void OnCreated()
    {
        if (instance.Exists() && instance != this)
        {
            Log.Warning("There are two instances of singleton class AudioManager! The later one removes itself.");
            Destroy(this);
            return;
        }
        instance = this;
        Listener = AudioListener.Current?.transform;
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Plays at a point: nothing (null) outside the listener rectangle or without a manager.</summary>
    public static AudioSource? PlayClip(AudioClip? clip, ClipType clipType, Vector3 position, float volume, bool loop)
    {
        var m = instance;
        if (!m.Exists() || clip == null) return null;
        float loudness = m!.Loudness(position);
        if (loudness <= 0f) return null;
        return m.Pool(clipType).Play(clip, volume * loudness, loop);
    }

    public static AudioSource? PlayClip(AudioClip? clip, ClipType clipType, float volume, bool loop)
    {
        var m = instance;
        if (!m.Exists() || clip == null) return null;
        return m!.Pool(clipType).Play(clip, volume, loop);
    }

    /// <summary>Stops a looping source and frees it; one-shots end by themselves and are left alone.</summary>
    public static void StopSource(ClipType type, AudioSource? source)
    {
        var m = instance;
        if (!m.Exists() || !source.Exists() || !source!.loop) return;
        if (m!.Sources.TryGetValue(type, out var pool)) pool.Release(source);
        else source.Stop();
    }

    /// <summary>Height is not looked at; with no listener nothing positional is heard.</summary>
    public bool Hears(Vector3 position) => Loudness(position) > 0f;

    /// <summary>The share of its volume a sound at the point plays with: 0 outside the rectangle (or with no listener),
    /// 1 near its centre, <see cref="EdgeVolume"/> at its edge.</summary>
    public float Loudness(Vector3 position)
    {
        if (!Listener.Exists()) return 0f;
        var centre = Listener!.position + offset;
        float halfX = ListenerArea.X / 2f, halfZ = ListenerArea.Y / 2f;
        float dx = MathF.Abs(position.X - centre.X), dz = MathF.Abs(position.Z - centre.Z);
        if (!(dx <= halfX && dz <= halfZ)) return 0f;
        // How far out, as a share of the way to the nearer edge in that direction.
        float share = MathF.Max(halfX > 0f ? dx / halfX : 0f, halfZ > 0f ? dz / halfZ : 0f);
        float full = Math.Clamp(FullVolumeShare, 0f, 1f);
        if (share <= full || full >= 1f) return 1f;
        float edge = Math.Clamp(EdgeVolume, 0.01f, 1f);
        return 1f + (edge - 1f) * (share - full) / (1f - full);
    }

    AudioSourcePool Pool(ClipType type)
    {
        if (Sources.TryGetValue(type, out var pool) && pool.Exists()) return pool;
        var go = new GameObject(type.ToString(), transform);
        pool = go.AddComponent<AudioSourcePool>();
        pool.group = (int)type;
        Sources[type] = pool;
        return pool;
    }
}

/// <summary>The sources of one category: finished ones are used again before a new one is made.</summary>
public sealed class AudioSourcePool : Behaviour
{
    public int group = (int)ClipType.sfx;
    [NotCopied] public readonly List<AudioSource> AllSource = new();
    [NotCopied] public readonly Queue<AudioSource> EmptySources = new();

    public AudioSource Play(AudioClip clip, float volume, bool loop)
    {
        for (int i = 0; i < AllSource.Count; i++)
        {
            var s = AllSource[i];
            if (!s.isPlaying && !EmptySources.Contains(s)) EmptySources.Enqueue(s);
        }
        if (EmptySources.Count == 0)
        {
            var made = gameObject.AddComponent<AudioSource>();
            made.group = group;
            AllSource.Add(made);
            EmptySources.Enqueue(made);
        }
        var source = EmptySources.Dequeue();
        source.volume = volume;
        source.clip = clip;
        source.loop = loop;
        source.Play();
        return source;
    }

    public void Release(AudioSource source)
    {
        source.Stop();
        if (AllSource.Contains(source) && !EmptySources.Contains(source)) EmptySources.Enqueue(source);
    }
}
