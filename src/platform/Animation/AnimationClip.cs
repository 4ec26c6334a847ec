namespace Lifebubble.Platform;

/// <summary>What a clip track writes on its target object.</summary>
public enum AnimatedProperty { LocalPosition, LocalRotation, LocalScale, Active, Alpha, Color }

/// <summary>Anything whose opacity a clip may fade (images, canvas groups, renderers).</summary>
public interface IAnimatableAlpha { float AnimAlpha { get; set; } }

/// <summary>Anything whose colour a clip may tint.</summary>
public interface IAnimatableColor { Color AnimColor { get; set; } }

/// <summary>Hears the events of clips played on its own object.</summary>
public interface IAnimationEventReceiver { void OnAnimationEvent(string function, object? argument); }

/// <summary>One animated property of one object below the animated root. Rotation curves hold Euler degrees.</summary>
public sealed class AnimationTrack
{
    public string Path { get; }
    public AnimatedProperty Property { get; }
    /// <summary>x, y, z for vectors; one curve for alpha and active; r, g, b, a for colour. Time in seconds.</summary>
    public AnimationCurve[] Curves { get; }

    public AnimationTrack(string path, AnimatedProperty property, params AnimationCurve[] curves)
    {
        Path = path ?? "";
        Property = property;
        int need = CurveCount(property);
        if (curves.Length != need)
            throw new ArgumentException($"A {property} track needs {need} curves, got {curves.Length}.");
        Curves = curves;
    }

    public static int CurveCount(AnimatedProperty p) => p switch
    {
        AnimatedProperty.Active or AnimatedProperty.Alpha => 1,
        AnimatedProperty.Color => 4,
        _ => 3,
    };

    internal Vector4 Sample(float seconds)
    {
        var c = Curves;
        switch (Property)
        {
            case AnimatedProperty.LocalRotation:
                var q = Quat.Euler(c[0].Evaluate(seconds), c[1].Evaluate(seconds), c[2].Evaluate(seconds));
                return new Vector4(q.X, q.Y, q.Z, q.W);
            case AnimatedProperty.Active:
            case AnimatedProperty.Alpha:
                return new Vector4(c[0].Evaluate(seconds), 0, 0, 0);
            case AnimatedProperty.Color:
                return new Vector4(c[0].Evaluate(seconds), c[1].Evaluate(seconds), c[2].Evaluate(seconds), c[3].Evaluate(seconds));
            default:
                return new Vector4(c[0].Evaluate(seconds), c[1].Evaluate(seconds), c[2].Evaluate(seconds), 0);
        }
    }
}

/// <summary>A call made when playback passes a point of a clip, given as a fraction of its length.</summary>
public sealed class AnimationEvent
{
    public float NormalizedTime { get; }
    public string Function { get; }
    public object? Argument { get; }

    public AnimationEvent(float normalizedTime, string function, object? argument = null)
    {
        if (!float.IsFinite(normalizedTime))
        {
            Log.Warning($"Animation event \"{function}\" has time {normalizedTime}; placed at the start.");
            normalizedTime = 0;
        }
        else if (normalizedTime is < 0 or > 1)
        {
            Log.Warning($"Animation event \"{function}\" at {normalizedTime} lies outside its clip; clamped.");
            normalizedTime = Math.Clamp(normalizedTime, 0f, 1f);
        }
        NormalizedTime = normalizedTime;
        Function = function ?? "";
        Argument = argument;
    }

    public override string ToString() => $"{Function}@{NormalizedTime}";
}

/// <summary>A keyframed clip: a data asset shared by every object that plays it.</summary>
public sealed class AnimationClip : Motion
{
    /// <summary>A clip of no length would end before it starts; it gets one frame instead.</summary>
    public const float MinLength = 1f / 60f;

    public string name;
    public bool loop;
    float lengthSeconds;
    readonly List<AnimationTrack> tracks = new();
    readonly List<AnimationEvent> events = new();

    public AnimationClip(string name, float length, bool loop = false)
    {
        this.name = name ?? "";
        this.loop = loop;
        this.length = length;
    }

    /// <summary>Seconds, always above zero.</summary>
    public float length
    {
        get => lengthSeconds;
        set
        {
            if (!(value > 0) || !float.IsFinite(value))
            {
                Log.Warning($"Clip \"{name}\" has length {value}; treated as one frame.");
                value = MinLength;
            }
            lengthSeconds = value;
        }
    }

    public IReadOnlyList<AnimationTrack> Tracks => tracks;
    /// <summary>In time order.</summary>
    public IReadOnlyList<AnimationEvent> Events => events;

    /// <summary>Grows whenever tracks change, so players re-bind.</summary>
    internal int Version { get; private set; }

    public AnimationClip AddTrack(AnimationTrack track)
    {
        tracks.Add(track);
        Version++;
        return this;
    }

    public AnimationClip AddEvent(AnimationEvent e)
    {
        int i = events.Count;
        while (i > 0 && events[i - 1].NormalizedTime > e.NormalizedTime) i--;
        events.Insert(i, e);
        return this;
    }

    /// <summary>Adds an event at a fraction of the clip.</summary>
    public AnimationClip AddEvent(float normalizedTime, string function, object? argument = null)
        => AddEvent(new AnimationEvent(normalizedTime, function, argument));

    // --- compact authoring: keys are (seconds, value); curves pass smoothly through them ---

    public AnimationClip Move(string path, params (float time, Vector3 value)[] keys)
        => AddTrack(new AnimationTrack(path, AnimatedProperty.LocalPosition, Smooth3(keys)));

    /// <summary>Rotation keys in Euler degrees.</summary>
    public AnimationClip Rotate(string path, params (float time, Vector3 euler)[] keys)
        => AddTrack(new AnimationTrack(path, AnimatedProperty.LocalRotation, Smooth3(keys)));

    public AnimationClip Scale(string path, params (float time, Vector3 value)[] keys)
        => AddTrack(new AnimationTrack(path, AnimatedProperty.LocalScale, Smooth3(keys)));

    public AnimationClip Fade(string path, params (float time, float alpha)[] keys)
        => AddTrack(new AnimationTrack(path, AnimatedProperty.Alpha, Smooth(keys.Select(k => (k.time, k.alpha)).ToArray())));

    public AnimationClip Tint(string path, params (float time, Color color)[] keys)
        => AddTrack(new AnimationTrack(path, AnimatedProperty.Color,
            Smooth(keys.Select(k => (k.time, k.color.r)).ToArray()),
            Smooth(keys.Select(k => (k.time, k.color.g)).ToArray()),
            Smooth(keys.Select(k => (k.time, k.color.b)).ToArray()),
            Smooth(keys.Select(k => (k.time, k.color.a)).ToArray())));

    /// <summary>On/off keys; each holds until the next.</summary>
    public AnimationClip Toggle(string path, params (float time, bool active)[] keys)
    {
        var ks = keys.Select(k => new Keyframe(k.time, k.active ? 1 : 0, float.PositiveInfinity, float.PositiveInfinity)).ToArray();
        return AddTrack(new AnimationTrack(path, AnimatedProperty.Active, new AnimationCurve(ks)));
    }

    static AnimationCurve[] Smooth3((float time, Vector3 value)[] keys) =>
    [
        Smooth(keys.Select(k => (k.time, k.value.X)).ToArray()),
        Smooth(keys.Select(k => (k.time, k.value.Y)).ToArray()),
        Smooth(keys.Select(k => (k.time, k.value.Z)).ToArray()),
    ];

    /// <summary>Catmull-Rom slopes inside, flat at both ends, so swings ease at their extremes.</summary>
    public static AnimationCurve Smooth(params (float time, float value)[] keys)
    {
        var sorted = keys.OrderBy(k => k.time).ToArray();
        var ks = new Keyframe[sorted.Length];
        for (int i = 0; i < sorted.Length; i++)
        {
            float slope = 0;
            if (i > 0 && i < sorted.Length - 1)
            {
                float dt = sorted[i + 1].time - sorted[i - 1].time;
                slope = dt > 0 ? (sorted[i + 1].value - sorted[i - 1].value) / dt : 0;
            }
            ks[i] = new Keyframe(sorted[i].time, sorted[i].value, slope, slope);
        }
        return new AnimationCurve(ks);
    }

    // --- as a motion ---

    internal override float Length(Animator animator) => lengthSeconds;
    internal override bool Loops => loop;
    internal override void CollectClips(List<AnimationClip> into) { if (!into.Contains(this)) into.Add(this); }

    internal override void Sample(Animator animator, PoseRig rig, float phase, float weight, int layer)
        => rig.SampleClip(this, SecondsAt(phase), weight, layer);

    internal override AnimationClip? Dominant(Animator animator) => this;

    /// <summary>Looping clips wrap the phase; others hold their last pose past the end.</summary>
    internal float SecondsAt(float normalized) =>
        (loop ? Phase.Fraction(normalized) : Math.Clamp(normalized, 0f, 1f)) * lengthSeconds;

    public override string ToString() => $"AnimationClip({name}, {lengthSeconds}s{(loop ? ", loop" : "")})";
}

/// <summary>The wrap rule for normalised times.</summary>
public static class Phase
{
    /// <summary>The fractional part in [0, 1): 1.25 → 0.25, 2 → 0, -0.25 → 0.75. Feed this back as a start offset.</summary>
    public static float Fraction(float normalizedTime)
    {
        if (!float.IsFinite(normalizedTime)) return 0;
        float f = normalizedTime - MathF.Floor(normalizedTime);
        return f >= 1f ? 0f : f;
    }
}
