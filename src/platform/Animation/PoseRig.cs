/*
 * Moves clip values onto scene objects through slots, one for each pair of path and property, made
 * when a clip is first bound and shared by the clips that animate the same pair. A layered frame
 * needs a fixed order: BeginFrame, then BeginLayer, SampleClip for each contributing clip and
 * EndLayer for each layer from the bottom up, and Write last. Apply skips the mix and writes one
 * clip's samples directly. Both routes get their slot indices from Bind, which caches them per
 * clip.
 */
namespace Lifebubble.Platform;

/// <summary>One animated property of one object, with the values mixed into it this frame.
/// Rotations are quaternions (x, y, z, w); alpha and active use x.</summary>
internal sealed class PoseSlot
{
    public readonly string Path;
    public readonly AnimatedProperty Property;
    public readonly Transform? Target;
    /// <summary>
    /// The component that alpha or colour goes through; null for other properties or when the
    /// object has none.
    /// </summary>
    public object? Writer;
    /// <summary>
    /// Rest is the value read from the object, Final the result carried up through the layers, Acc
    /// the weighted sum of the current layer.
    /// </summary>
    public Vector4 Rest, Final, Acc;
    public float Weight;
    /// <summary>
    /// One mask result per layer, by layer index; it stays empty in a rig without layers, and
    /// SampleClip lets an index past its end through.
    /// </summary>
    public bool[] Allowed = [];

    public PoseSlot(string path, AnimatedProperty property, Transform? target)
    {
        Path = path;
        Property = property;
        Target = target;
    }
}

/// <summary>Binds clip tracks to the objects below an animated root and mixes sampled values by weight.</summary>
internal sealed class PoseRig
{
    readonly Transform root;
    readonly IReadOnlyList<AnimatorLayer>? layers;
    readonly List<PoseSlot> slots = new();
    readonly Dictionary<(string, AnimatedProperty), int> slotIndex = new();
    /// <summary>
    /// Each array runs parallel to the clip's tracks and holds a slot index, or -1 for a track
    /// whose path was not found.
    /// </summary>
    readonly Dictionary<AnimationClip, (int version, int[] slots)> bindings = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<string> warned = new(StringComparer.Ordinal);
    /// <summary>
    /// How many pairs are stored as -1, so ReadRest can tell whether a new search is needed.
    /// </summary>
    int missing;

    public PoseRig(Transform root, IReadOnlyList<AnimatorLayer>? layers = null)
    {
        this.root = root;
        this.layers = layers;
    }

    public int SlotCount => slots.Count;

    int[] Bind(AnimationClip clip)
    {
        // The indices match tracks by position, so they hold only for the clip version they were
        // made from.
        if (bindings.TryGetValue(clip, out var b) && b.version == clip.Version) return b.slots;
        var tracks = clip.Tracks;
        var result = new int[tracks.Count];
        for (int i = 0; i < tracks.Count; i++) result[i] = SlotFor(tracks[i].Path, tracks[i].Property);
        bindings[clip] = (clip.Version, result);
        return result;
    }

    public void BindAll(List<AnimationClip> clips)
    {
        foreach (var c in clips) Bind(c);
    }

    int SlotFor(string path, AnimatedProperty property)
    {
        if (slotIndex.TryGetValue((path, property), out int i)) return i;
        var target = Resolve(path);
        if (target == null)
        {
            if (warned.Add(path))
                Log.Warning($"Animation on \"{root.gameObject.name}\": no object at path \"{path}\"; its tracks are skipped.");
            // Remembering the miss spares later binds the search, until ReadRest clears it.
            slotIndex[(path, property)] = -1;
            missing++;
            return -1;
        }
        var slot = new PoseSlot(path, property, target);
        // The writer must be found before the rest value is read, because Read takes alpha and
        // colour from it.
        slot.Writer = FindWriter(slot);
        slot.Rest = Read(slot);
        if (layers != null)
        {
            slot.Allowed = new bool[layers.Count];
            // Masks are evaluated once per slot, so changing a mask later does not affect slots
            // already made.
            for (int l = 0; l < layers.Count; l++) slot.Allowed[l] = layers[l].MaskAllows(path);
        }
        slots.Add(slot);
        slotIndex[(path, property)] = slots.Count - 1;
        return slots.Count - 1;
    }

    Transform? Resolve(string path)
    {
        var t = root;
        if (path.Length == 0) return t;
        // Descends one name at a time: "Body/ArmL" looks for Body from the root, then ArmL from
        // Body. An empty path is the root itself.
        foreach (var part in path.Split('/'))
        {
            t = t.Find(part);
            if (t == null) return null;
        }
        return t;
    }

    /// <summary>Takes the objects' present values as the rest pose again, as a rig made now would.</summary>
    public void ReadRest()
    {
        foreach (var s in slots)
        {
            if (!EngineObject.Exists(s.Target)) continue;
            s.Writer = FindWriter(s);
            s.Rest = Read(s);
        }
        // A path that led nowhere is looked for again, as a rig made now would.
        if (missing == 0) return;
        missing = 0;
        // Cached arrays contain the -1 entries too, so they must go along with the misses. Slots
        // stay, and found pairs get their old indices back on the next bind.
        bindings.Clear();
        foreach (var key in slotIndex.Where(p => p.Value < 0).Select(p => p.Key).ToList()) slotIndex.Remove(key);
    }

    static object? FindWriter(PoseSlot s) => s.Property switch
    {
        AnimatedProperty.Alpha => s.Target!.gameObject.GetComponent<IAnimatableAlpha>(),
        AnimatedProperty.Color => s.Target!.gameObject.GetComponent<IAnimatableColor>(),
        _ => null,
    };

    static Vector4 Read(PoseSlot s)
    {
        var t = s.Target!;
        switch (s.Property)
        {
            case AnimatedProperty.LocalPosition: return new Vector4(t.localPosition, 0);
            case AnimatedProperty.LocalScale: return new Vector4(t.localScale, 0);
            case AnimatedProperty.LocalRotation: var q = t.localRotation; return new Vector4(q.X, q.Y, q.Z, q.W);
            case AnimatedProperty.Active: return new Vector4(t.gameObject.activeSelf ? 1 : 0, 0, 0, 0);
            // Without a writer, alpha rests at 1 and colour at all ones.
            case AnimatedProperty.Alpha: return new Vector4(s.Writer is IAnimatableAlpha a ? a.AnimAlpha : 1, 0, 0, 0);
            default: return s.Writer is IAnimatableColor c ? c.AnimColor.ToVector4() : Vector4.One;
        }
    }

    // --- mixing ---

    /// <summary>Every bound property starts the frame at its rest value.</summary>
    public void BeginFrame()
    {
        // A property that no layer touches this frame therefore returns to rest on Write.
        foreach (var s in slots) s.Final = s.Rest;
    }

    public void BeginLayer()
    {
        foreach (var s in slots) { s.Acc = Vector4.Zero; s.Weight = 0; }
    }

    public void SampleClip(AnimationClip clip, float seconds, float weight, int layer)
    {
        var bound = Bind(clip);
        var tracks = clip.Tracks;
        for (int i = 0; i < bound.Length; i++)
        {
            if (bound[i] < 0) continue;
            var s = slots[bound[i]];
            // A negative layer index bypasses the masks.
            if (layer >= 0 && layer < s.Allowed.Length && !s.Allowed[layer]) continue;
            var v = tracks[i].Sample(seconds);
            // A quaternion and its negative are the same rotation, so a sample pointing away from
            // the sum is flipped; otherwise the two would cancel out instead of blending.
            if (s.Property == AnimatedProperty.LocalRotation && s.Weight > 0 && Vector4.Dot(s.Acc, v) < 0) v = -v;
            s.Acc += v * weight;
            s.Weight += weight;
        }
    }

    /// <summary>Lays this layer's mix over what the layers below made. Weight a layer's states left unfilled
    /// (an empty state, a fade into nothing) shows the layers below.</summary>
    public void EndLayer(float layerWeight)
    {
        if (layerWeight <= 0) return;
        foreach (var s in slots)
        {
            if (s.Weight <= 0) continue;
            var below = s.Final;
            var mixed = s.Acc;
            bool rotation = s.Property == AnimatedProperty.LocalRotation;
            // The missing share comes from below: a sample of 8 at weight 0.25 over 4 gives 2 + 4
            // * 0.75 = 5. Weights adding up to more than 1 are divided back to an average.
            if (s.Weight < 1)
            {
                var fill = below;
                if (rotation && Vector4.Dot(mixed, fill) < 0) fill = -fill;
                mixed += fill * (1 - s.Weight);
            }
            else if (s.Weight > 1) mixed /= s.Weight;

            if (rotation)
            {
                // A weighted sum of quaternions is generally not of unit length, so it is
                // normalised before the slerp.
                var q = Normalize(mixed);
                s.Final = layerWeight >= 1 ? q : ToVec(Quat.Slerp(ToQuat(below), ToQuat(q), layerWeight));
            }
            else s.Final = layerWeight >= 1 ? mixed : Vector4.Lerp(below, mixed, layerWeight);
        }
    }

    /// <summary>Sets every bound property from the mix; unchanged values are left alone.</summary>
    public void Write()
    {
        foreach (var s in slots) WriteSlot(s);
    }

    /// <summary>Samples one clip alone and writes only what it animates (the clip player).</summary>
    public void Apply(AnimationClip clip, float seconds)
    {
        var bound = Bind(clip);
        var tracks = clip.Tracks;
        for (int i = 0; i < bound.Length; i++)
        {
            if (bound[i] < 0) continue;
            var s = slots[bound[i]];
            // Overwrites Final without rest values, weights or masks; slots this clip does not
            // animate are not written.
            s.Final = tracks[i].Sample(seconds);
            WriteSlot(s);
        }
    }

    void WriteSlot(PoseSlot s)
    {
        var t = s.Target;
        // The object may have gone since the slot was bound.
        if (!EngineObject.Exists(t)) return;
        var v = s.Final;
        switch (s.Property)
        {
            case AnimatedProperty.LocalPosition:
            {
                var p = new Vector3(v.X, v.Y, v.Z);
                if (t.localPosition != p) t.localPosition = p;
                break;
            }
            case AnimatedProperty.LocalScale:
            {
                var p = new Vector3(v.X, v.Y, v.Z);
                if (t.localScale != p) t.localScale = p;
                break;
            }
            case AnimatedProperty.LocalRotation:
            {
                // Samples from Apply arrive here without having passed through EndLayer, so
                // rotations are normalised at this point as well.
                var q = ToQuat(Normalize(v));
                if (t.localRotation != q) t.localRotation = q;
                break;
            }
            case AnimatedProperty.Active:
                // On and off are mixed as numbers, so an even blend of the two, 0.5, counts as on.
                t.gameObject.SetActive(v.X >= 0.5f);
                break;
            case AnimatedProperty.Alpha:
                // Searches again while no writer is known, so a component added after binding is
                // picked up; if there is still none, the value is dropped.
                if (s.Writer is not IAnimatableAlpha) s.Writer = FindWriter(s);
                if (s.Writer is IAnimatableAlpha a && a.AnimAlpha != v.X) a.AnimAlpha = v.X;
                break;
            case AnimatedProperty.Color:
                if (s.Writer is not IAnimatableColor) s.Writer = FindWriter(s);
                if (s.Writer is IAnimatableColor c)
                {
                    var col = Color.FromVector4(v);
                    if (c.AnimColor != col) c.AnimColor = col;
                }
                break;
        }
    }

    static Vector4 Normalize(Vector4 q)
    {
        float l = q.Length();
        // A sum that cancelled to almost nothing, or a NaN length, becomes the identity rotation
        // rather than a division by zero.
        return l < 1e-12f || float.IsNaN(l) ? new Vector4(0, 0, 0, 1) : q / l;
    }

    static Quaternion ToQuat(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
    static Vector4 ToVec(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
}
