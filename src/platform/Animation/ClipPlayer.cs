namespace Lifebubble.Platform;

/// <summary>
/// Plays one named property clip at a time on the hierarchy below this object. The clock starts when a clip is
/// played, so a non-looping clip ends in the frame in which its length has passed since the call: its events at
/// the end fire, then <see cref="ClipEnded"/>, then a queued clip starts (with the time left over). Looping clips
/// never end. Stopping raises nothing. Disabling stops the clip; enabling plays the default clip again when
/// <see cref="playAutomatically"/> is set.
/// </summary>
public sealed class ClipPlayer : Behaviour, IAnimated
{
    public List<AnimationClip> clips = new();
    public AnimationClip? defaultClip;
    public bool playAutomatically = true;
    public float speed = 1;

    /// <summary>Raised with the clip's name when a non-looping clip plays to its end.</summary>
    public readonly Listeners<string> ClipEnded = new();

    [NotCopied] PoseRig? rig;
    [NotCopied] AnimationClip? current;
    [NotCopied] double elapsed;
    [NotCopied] long startFrame = -1;
    [NotCopied] bool playing, eventsStarted;
    readonly List<string> queue = new();
    readonly HashSet<string> warned = new(StringComparer.Ordinal);
    readonly List<AnimationEvent> passed = new();
    // The events being dispatched, apart from the list the next pass fills; kept for the next dispatch.
    List<AnimationEvent>? firing;

    /// <summary>The clip playing (or last played).</summary>
    public AnimationClip? clip => current;
    /// <summary>Seconds into the current clip.</summary>
    public float time => (float)elapsed;
    /// <summary>Passes made through the current clip (1 = one full length).</summary>
    public float normalizedTime => current == null ? 0 : (float)(elapsed / current.length);

    public AnimationClip? GetClip(string clipName)
    {
        foreach (var c in clips) if (c.name == clipName) return c;
        if (defaultClip != null && defaultClip.name == clipName) return defaultClip;
        return null;
    }

    /// <summary>Seconds of the named clip; 0 (logged once) for an unknown name.</summary>
    public float GetLength(string clipName)
    {
        var c = Find(clipName);
        return c?.length ?? 0;
    }

    /// <summary>Plays the default clip from its start.</summary>
    public bool Play()
    {
        if (defaultClip == null)
        {
            Warn("default", $"Clip player on \"{name}\" has no default clip to play.");
            return false;
        }
        return Start(defaultClip);
    }

    /// <summary>Plays the named clip from its start, dropping anything queued. False (logged once) for an unknown name.</summary>
    public bool Play(string clipName)
    {
        var c = Find(clipName);
        return c != null && Start(c);
    }

    /// <summary>Plays <paramref name="first"/>, then <paramref name="next"/> when it ends.</summary>
    public bool PlayThen(string first, string next)
    {
        if (!Play(first)) return false;
        return Queue(next);
    }

    /// <summary>Plays the clip when the current one ends, or now if nothing plays.</summary>
    public bool Queue(string clipName)
    {
        var c = Find(clipName);
        if (c == null) return false;
        if (!playing) return Start(c);
        queue.Add(clipName);
        return true;
    }

    /// <summary>Stops at the current pose, forgets the queue; no end event.</summary>
    public void Stop()
    {
        playing = false;
        queue.Clear();
    }

    /// <summary>Stops only if the named clip is the one playing.</summary>
    public void Stop(string clipName)
    {
        if (playing && current?.name == clipName) Stop();
    }

    /// <summary>Back to the start of the current clip; its events can fire again.</summary>
    public void Rewind()
    {
        if (current == null) return;
        elapsed = 0;
        startFrame = Time.Frame;
        eventsStarted = false;
        if (EnsureRig() is { } r) r.Apply(current, 0);
    }

    public bool IsPlaying() => playing;
    public bool IsPlaying(string clipName) => playing && current?.name == clipName;

    protected internal override void OnEnabled()
    {
        AnimationSystem.Join(this);
        if (playAutomatically && defaultClip != null) Play();
    }

    protected internal override void OnDisabled()
    {
        AnimationSystem.Leave(this);
        playing = false;
        queue.Clear();
    }

    AnimationClip? Find(string clipName)
    {
        var c = GetClip(clipName);
        if (c == null) Warn("clip:" + clipName, $"Clip player on \"{name}\" has no clip \"{clipName}\".");
        return c;
    }

    bool Start(AnimationClip c, bool fromEnd = false)
    {
        current = c;
        elapsed = 0;
        playing = true;
        eventsStarted = false;
        if (!fromEnd)
        {
            queue.Clear();
            startFrame = Time.Frame;
        }
        EnsureRig()?.Apply(c, 0);
        return true;
    }

    PoseRig? EnsureRig()
    {
        if (owner == null) return null;
        return rig ??= new PoseRig(transform);
    }

    void IAnimated.Animate(float delta)
    {
        float rate = speed;
        if (!float.IsFinite(rate))
        {
            Warn("speed", $"Clip player on \"{name}\": speed {rate}; playing at 1.");
            rate = 1;
        }
        double step = startFrame == Time.Frame ? 0 : (double)delta * rate;
        // Chained clips may end within one long frame; the bound keeps a chain of one-frame clips from spinning.
        for (int guard = 0; guard < 64; guard++)
        {
            if (!playing || current == null) return;
            var c = current;
            double last = elapsed, len = c.length;
            elapsed += step;
            bool ended = !c.loop && elapsed >= len - 1e-6;
            bool first = !eventsStarted;
            if (step == 0 && !first && !ended) return;
            eventsStarted = true;
            double to = ended ? 1 : elapsed / len;
            passed.Clear();
            AnimationSystem.Passed(c, last / len, to, first, passed);
            EnsureRig()?.Apply(c, c.SecondsAt((float)to));
            if (passed.Count > 0 && !DispatchPassed(c, last + step)) return;
            if (!ended) return;

            playing = false;
            double leftover = Math.Max(0, elapsed - len);
            ClipEnded.Raise(c.name);
            // A listener may have played something else or switched the player off.
            if (!isActiveAndEnabled || playing || queue.Count == 0) return;
            var next = GetClip(queue[0]);
            queue.RemoveAt(0);
            if (next == null) return;
            Start(next, fromEnd: true);
            // The next clip gets the time this frame had left after the end.
            step = leftover;
        }
    }

    /// <summary>Sends the events just passed; false when one of them stopped or changed the clip.</summary>
    bool DispatchPassed(AnimationClip c, double at)
    {
        // A listener may play this very player again: it gets a list of its own then.
        var events = firing ?? new List<AnimationEvent>();
        firing = null;
        events.AddRange(passed);
        try
        {
            foreach (var e in events)
            {
                if (!AnimationSystem.Dispatch(this, e)) return false;
                if (current != c || !playing || elapsed != at) return false;
            }
            return true;
        }
        finally
        {
            events.Clear();
            firing = events;
        }
    }

    /// <summary>Binds every clip to the objects below now, so that no first play allocates; call it once the
    /// hierarchy the clips animate is built (a pooled object when its pool makes it).</summary>
    public void Prepare()
    {
        var r = EnsureRig();
        if (r == null) return;
        r.BindAll(clips);
        int events = 0;
        foreach (var c in clips) events = Math.Max(events, c.Events.Count);
        if (defaultClip != null && !clips.Contains(defaultClip))
        {
            r.BindAll([defaultClip]);
            events = Math.Max(events, defaultClip.Events.Count);
        }
        // A pass crosses each event of a clip at most once a loop.
        if (events == 0) return;
        if (passed.Capacity < events) passed.Capacity = events;
        firing ??= new List<AnimationEvent>(events);
        if (firing.Capacity < events) firing.Capacity = events;
    }

    void Warn(string key, string text)
    {
        if (warned.Add(key)) Log.Warning(text);
    }
}
