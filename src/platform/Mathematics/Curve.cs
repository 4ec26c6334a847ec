namespace Lifebubble.Platform;

/// <summary>A curve key: value at time, with the slopes (value per second) arriving and leaving.</summary>
public struct Keyframe : IEquatable<Keyframe>
{
    public float time;
    public float value;
    public float inTangent;
    public float outTangent;

    public Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
    }

    public readonly bool Equals(Keyframe other) =>
        time == other.time && value == other.value && inTangent == other.inTangent && outTangent == other.outTangent;

    public override readonly bool Equals(object? obj) => obj is Keyframe other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(time, value, inTangent, outTangent);

    public override readonly string ToString() => $"Keyframe({time}, {value}, in {inTangent}, out {outTangent})";
}

/// <summary>
/// Cubic Hermite curve through keys sorted by time; before the first key and after the last
/// it holds their values. Designers' easing and pacing curves go through here.
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] _keys;

    public AnimationCurve(params Keyframe[] keys) => _keys = Prepare(keys);

    /// <summary>A copy of the keys, in time order. Setting replaces (and sorts) them.</summary>
    public Keyframe[] keys
    {
        get => (Keyframe[])_keys.Clone();
        set => _keys = Prepare(value);
    }

    public int length => _keys.Length;

    public Keyframe this[int index] => _keys[index];

    /// <summary>Time of the last key, 0 for an empty curve.</summary>
    public float LastKeyTime => _keys.Length == 0 ? 0f : _keys[^1].time;

    public float FirstKeyTime => _keys.Length == 0 ? 0f : _keys[0].time;

    /// <summary>Straight line between the two points (tangents = its slope).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        float slope = timeEnd != timeStart ? (valueEnd - valueStart) / (timeEnd - timeStart) : 0f;
        return new AnimationCurve(
            new Keyframe(timeStart, valueStart, 0f, slope),
            new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>S-shaped ease between the two points (flat tangents).</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    /// <summary>Evaluates curve, or the line from (0, 0) to (1, 1) when there is none.</summary>
    public static float EvaluateOrLinear(AnimationCurve? curve, float time) =>
        curve is null ? Mathf.Clamp01(time) : curve.Evaluate(time);

    /// <summary>Inserts a key in time order and returns its index, or -1 if it was rejected.</summary>
    public int AddKey(Keyframe key)
    {
        if (!IsUsable(key))
        {
            Log.Warning($"Curve key {key} has a NaN or infinite time or value; ignored.");
            return -1;
        }
        int index = 0;
        while (index < _keys.Length && _keys[index].time <= key.time) index++;
        var grown = new Keyframe[_keys.Length + 1];
        Array.Copy(_keys, grown, index);
        grown[index] = key;
        Array.Copy(_keys, index, grown, index + 1, _keys.Length - index);
        _keys = grown;
        return index;
    }

    public float Evaluate(float time)
    {
        Keyframe[] k = _keys;
        if (k.Length == 0) return 0f;
        if (float.IsNaN(time))
        {
            Log.Warning("Curve evaluated at NaN; using the first key's value.");
            return k[0].value;
        }
        if (time <= k[0].time) return k[0].value;
        if (time >= k[^1].time) return k[^1].value;

        // Last key at or before time; keys are few, so a binary search is plenty.
        int lo = 0, hi = k.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].time <= time) lo = mid; else hi = mid;
        }
        return Hermite(k[lo], k[hi], time);
    }

    private static float Hermite(Keyframe a, Keyframe b, float time)
    {
        float span = b.time - a.time;
        // An infinite tangent means a step: hold the left value across the segment.
        if (!float.IsFinite(a.outTangent) || !float.IsFinite(b.inTangent)) return a.value;

        float s = (time - a.time) / span;
        float s2 = s * s;
        float s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.value + h10 * a.outTangent * span + h01 * b.value + h11 * b.inTangent * span;
    }

    private static Keyframe[] Prepare(Keyframe[]? keys)
    {
        if (keys is null || keys.Length == 0) return [];
        var usable = new List<Keyframe>(keys.Length);
        foreach (Keyframe key in keys)
        {
            if (IsUsable(key)) usable.Add(key);
            else Log.Warning($"Curve key {key} has a NaN or infinite time or value; ignored.");
        }
        // Stable, so keys sharing a time keep their order (a jump at that time).
        return [.. usable.OrderBy(key => key.time)];
    }

    private static bool IsUsable(Keyframe key) => float.IsFinite(key.time) && float.IsFinite(key.value);
}
