namespace Lifebubble.Platform;

/// <summary>Something the animation phase advances once per frame.</summary>
internal interface IAnimated
{
    void Animate(float delta);
}

/// <summary>Advances every enabled animator and clip player in the animation phase, in the order they were enabled.</summary>
internal static class AnimationSystem
{
    static Engine? engine;
    static readonly List<IAnimated> members = new();
    // The pass walks a copy, so members may join or leave meanwhile; the copy's array is kept and refilled.
    static IAnimated[] snapshot = [];
    static int snapshotCount;
    static bool dirty;

    public static int Count => engine == Engine.Current ? members.Count : 0;

    public static void Join(IAnimated member)
    {
        var current = Engine.Current;
        if (engine != current)
        {
            // A fresh engine (a reset between tests) starts with nothing joined.
            members.Clear();
            engine = current;
            current.AnimationPhase.Add(Update);
        }
        if (!members.Contains(member)) { members.Add(member); dirty = true; }
    }

    public static void Leave(IAnimated member)
    {
        if (engine != Engine.Current) return;
        if (members.Remove(member)) dirty = true;
    }

    static void Update()
    {
        if (engine != Engine.Current) return;
        if (dirty)
        {
            if (snapshot.Length < members.Count) snapshot = new IAnimated[Math.Max(members.Count, snapshot.Length * 2)];
            members.CopyTo(snapshot);
            if (snapshotCount > members.Count) Array.Clear(snapshot, members.Count, snapshotCount - members.Count);
            snapshotCount = members.Count;
            dirty = false;
        }
        float delta = Time.Delta;
        var list = snapshot;
        int count = snapshotCount;
        for (int i = 0; i < count; i++)
        {
            var m = list[i];
            // Members that left during this pass (a handler disabled them) are skipped.
            if (m is Component c && !c.isActiveAndEnabled) continue;
            try { m.Animate(delta); }
            catch (Exception e) { Log.Error($"Animating {m} failed: {e}"); }
        }
    }

    // Lists lent out per dispatch: a handler may fire another clip's events while one is walked.
    static readonly Stack<List<IAnimationEventReceiver>> receiverLists = new();
    static readonly Stack<List<AnimationEvent>> eventLists = new();

    /// <summary>Calls the event on every enabled receiver of the object. False if the sender got switched off by it.</summary>
    public static bool Dispatch(Behaviour sender, AnimationEvent e)
    {
        var list = receiverLists.Count > 0 ? receiverLists.Pop() : new List<IAnimationEventReceiver>();
        try
        {
            sender.gameObject.GetComponents(list);
            for (int i = 0; i < list.Count; i++)
            {
                var r = list[i];
                if (r is Component c && !c.isActiveAndEnabled) continue;
                try { r.OnAnimationEvent(e.Function, e.Argument); }
                catch (Exception ex) { Log.Error($"Animation event {e.Function} on {sender.gameObject.name} failed: {ex}"); }
            }
        }
        finally
        {
            list.Clear();
            receiverLists.Push(list);
        }
        return sender.isActiveAndEnabled;
    }

    internal static List<AnimationEvent> RentEvents() => eventLists.Count > 0 ? eventLists.Pop() : new List<AnimationEvent>();

    internal static void ReturnEvents(List<AnimationEvent> list)
    {
        list.Clear();
        eventLists.Push(list);
    }

    /// <summary>The events of a clip passed when playback moves from <paramref name="from"/> to <paramref name="to"/>
    /// (normalised, growing by one per loop). The start point counts only on a state's first step.</summary>
    public static void Passed(AnimationClip clip, double from, double to, bool includeStart, List<AnimationEvent> into)
    {
        var events = clip.Events;
        if (events.Count == 0 || !(to > from) && !(includeStart && to == from)) return;
        if (!clip.loop)
        {
            for (int i = 0; i < events.Count; i++)
            {
                var e = events[i];
                if (e.NormalizedTime > from && e.NormalizedTime <= to || includeStart && e.NormalizedTime == from) into.Add(e);
            }
            return;
        }
        // Each loop k holds the points k + t; a huge step is capped so a tiny clip at high speed cannot stall the frame.
        long first = (long)Math.Floor(from), last = (long)Math.Floor(to);
        if (last - first > 1000) first = last - 1000;
        for (long k = Math.Max(first, 0); k <= last; k++)
            for (int i = 0; i < events.Count; i++)
            {
                var e = events[i];
                double at = k + e.NormalizedTime;
                if (at > from && at <= to || includeStart && at == from) into.Add(e);
            }
    }
}
