namespace Lifebubble.Platform;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the rig below this object, once per frame in the animation phase.
/// Clocks start when a state is entered: a state played during a frame first moves in the next frame's animation
/// phase. Normalised time grows by one per pass and keeps growing past 1 for non-looping states too (they hold their
/// last pose), so callers can tell a one-shot has ended; use <see cref="Phase.Fraction"/> to read it as a phase.
/// Disabling the animator forgets its states and parameters; enabling starts again from the defaults (in the rig
/// already made: a character switched off and on allocates nothing).
/// </summary>
public sealed class Animator : Behaviour, IAnimated
{
    public AnimatorController? controller;
    /// <summary>Kept for the game's sake; characters are moved by their own code, never by clips.</summary>
    public bool applyRootMotion;
    float speedValue = 1;

    /// <summary>
    /// Null while there is no controller and after disabling. A new object means states and
    /// parameters were reset, which is how Animate and FireEvents notice that a handler did so.
    /// </summary>
    [NotCopied] Runtime? rt;
    /// <summary>
    /// Keys already logged. They outlive rt, so disabling and enabling again does not repeat a
    /// warning.
    /// </summary>
    readonly HashSet<string> warned = new(StringComparer.Ordinal);
    /// <summary>
    /// Scratch list, refilled by each FireEvents call and copied before handlers run.
    /// </summary>
    readonly List<AnimationEvent> passed = new();

    /// <summary>Multiplies every layer's playback; 0 freezes the rig.</summary>
    public float speed
    {
        get => speedValue;
        set
        {
            if (!float.IsFinite(value)) { Warn("speed", $"Animator on \"{name}\": speed {value} ignored."); return; }
            speedValue = value;
        }
    }

    /// <summary>The id of a parameter or state name, stable across runs (FNV-1a over the characters).</summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            // The multiplication is meant to wrap at 32 bits. A null name hashes like an empty
            // one. Lookups by name only work while parameter ids come from this same hash, since
            // paramIndex is keyed by those ids.
            uint h = 2166136261;
            foreach (char c in name ?? "") { h ^= c; h *= 16777619; }
            return (int)h;
        }
    }

    // --- parameters ---

    public void SetFloat(string name, float value) => Set(StringToHash(name), name, value, AnimatorParameterType.Float);
    public void SetFloat(int id, float value) => Set(id, null, value, AnimatorParameterType.Float);
    public float GetFloat(string name) => Get(StringToHash(name), name);
    public float GetFloat(int id) => Get(id, null);
    public void SetBool(string name, bool value) => Set(StringToHash(name), name, value ? 1 : 0, AnimatorParameterType.Bool);
    public void SetBool(int id, bool value) => Set(id, null, value ? 1 : 0, AnimatorParameterType.Bool);
    public bool GetBool(string name) => Get(StringToHash(name), name) != 0;
    public bool GetBool(int id) => Get(id, null) != 0;
    /// <summary>Stays set until a transition uses it or it is reset.</summary>
    public void SetTrigger(string name) => Set(StringToHash(name), name, 1, AnimatorParameterType.Trigger);
    public void SetTrigger(int id) => Set(id, null, 1, AnimatorParameterType.Trigger);
    public void ResetTrigger(string name) => Set(StringToHash(name), name, 0, AnimatorParameterType.Trigger);
    public void ResetTrigger(int id) => Set(id, null, 0, AnimatorParameterType.Trigger);

    /// <summary>
    /// Common end of all setters. It only stores the value; transitions read it in a later step of
    /// the animation phase. Bools and triggers are stored as 0 or 1. It builds the runtime if
    /// needed, so values set before enabling are kept by OnEnabled.
    /// </summary>
    void Set(int id, string? label, float value, AnimatorParameterType type)
    {
        var r = EnsureRuntime();
        if (r == null) { Warn("nocontroller", $"Animator on \"{name}\" has no controller; parameter {label ?? id.ToString()} ignored."); return; }
        if (!r.paramIndex.TryGetValue(id, out int i))
        {
            label ??= id.ToString();
            Warn("param:" + label, $"Animator on \"{name}\": no parameter \"{label}\" in \"{r.controller.name}\"; ignored.");
            return;
        }
        var p = r.controller.Parameters[i];
        if (p.Type != type)
        {
            Warn("type:" + p.Name, $"Animator on \"{name}\": parameter \"{p.Name}\" is a {p.Type}, not a {type}; ignored.");
            return;
        }
        // A NaN or infinity let in here could reach a state's clock through its speed parameter,
        // and the clock would never recover.
        if (float.IsNaN(value) || float.IsInfinity(value))
        {
            Warn("nan:" + p.Name, $"Animator on \"{name}\": parameter \"{p.Name}\" set to {value}; kept at {r.values[i]}.");
            return;
        }
        r.values[i] = value;
    }

    float Get(int id, string? label)
    {
        var r = EnsureRuntime();
        if (r == null) return 0;
        if (r.paramIndex.TryGetValue(id, out int i)) return r.values[i];
        label ??= id.ToString();
        Warn("param:" + label, $"Animator on \"{name}\": no parameter \"{label}\" in \"{r.controller.name}\"; reads 0.");
        return 0;
    }

    /// <summary>For blends and speed multipliers: a missing parameter reads 0 once logged (a speed multiplier reads 1).</summary>
    internal float ParameterValue(int id, string label, float missing = 0)
    {
        // Reads rt as it is and does not build one, so a call without a runtime gets the fallback
        // value.
        var r = rt;
        if (r != null && r.paramIndex.TryGetValue(id, out int i)) return r.values[i];
        Warn("param:" + label, $"Animator on \"{name}\": no parameter \"{label}\"{(r == null ? "" : $" in \"{r.controller.name}\"")}; using {missing}.");
        return missing;
    }

    // --- states ---

    /// <summary>Fades into a state over <paramref name="durationSeconds"/> (0 switches at once), starting it at
    /// <paramref name="normalizedStart"/>. Events before the start point do not fire. A missing state logs once and
    /// changes nothing.</summary>
    public void CrossFade(string stateName, float durationSeconds, int layer = 0, float normalizedStart = 0)
    {
        var r = EnsureRuntime();
        if (r == null) { Warn("nocontroller", $"Animator on \"{name}\" has no controller; cannot play \"{stateName}\"."); return; }
        if (!LayerOk(r, layer, stateName)) return;
        var l = r.layers[layer];
        var state = l.def.FindState(stateName);
        if (state == null)
        {
            Warn($"state:{layer}:{stateName}", $"Animator on \"{name}\": layer {layer} of \"{r.controller.name}\" has no state \"{stateName}\".");
            return;
        }
        // An infinite or NaN duration must not reach the layer: the elapsed time would never catch
        // up with it and the fade would never end.
        if (!float.IsFinite(durationSeconds) || durationSeconds < 0)
        {
            Warn("duration:" + stateName, $"Animator on \"{name}\": cross-fade to \"{stateName}\" with duration {durationSeconds}; switching at once.");
            durationSeconds = 0;
        }
        if (!float.IsFinite(normalizedStart))
        {
            Warn("start:" + stateName, $"Animator on \"{name}\": start offset {normalizedStart} for \"{stateName}\"; starting at 0.");
            normalizedStart = 0;
        }
        // Asking for the state that is already playing is not ignored: it restarts, fading from
        // its own earlier run if the duration is above 0.
        Enter(l, state, durationSeconds, normalizedStart);
    }

    /// <summary>Switches to a state at once.</summary>
    public void Play(string stateName, int layer = 0, float normalizedStart = 0) => CrossFade(stateName, 0, layer, normalizedStart);

    public int layerCount => EnsureRuntime()?.layers.Length ?? 0;

    public int GetLayerIndex(string layerName)
    {
        var r = EnsureRuntime();
        if (r != null)
            for (int i = 0; i < r.layers.Length; i++) if (r.layers[i].def.Name == layerName) return i;
        return -1;
    }

    /// <summary>Weights are clamped to [0, 1]. Layer 0 always plays fully whatever its weight says.</summary>
    public void SetLayerWeight(int layer, float weight)
    {
        var r = EnsureRuntime();
        if (r == null || !LayerOk(r, layer, null)) return;
        if (float.IsNaN(weight)) { Warn("weight", $"Animator on \"{name}\": layer weight NaN ignored."); return; }
        // At weight 0 an upper layer is neither sampled nor fires events, but its clocks and
        // transitions keep running.
        r.layers[layer].weight = Math.Clamp(weight, 0f, 1f);
    }

    public float GetLayerWeight(int layer)
    {
        var r = EnsureRuntime();
        return r != null && LayerOk(r, layer, null) ? r.layers[layer].weight : 0;
    }

    public string GetCurrentStateName(int layer = 0)
    {
        var r = EnsureRuntime();
        // During a fade this is already the state being faded in, not the one being left.
        return r != null && LayerOk(r, layer, null) ? r.layers[layer].cur.state?.Name ?? "" : "";
    }

    public bool IsCurrentState(string stateName, int layer = 0) => GetCurrentStateName(layer) == stateName;

    /// <summary>Passes made through the current state: 0.5 is halfway through the first, 2.25 a quarter into the third.</summary>
    public float GetCurrentNormalizedTime(int layer = 0)
    {
        var r = EnsureRuntime();
        return r != null && LayerOk(r, layer, null) ? (float)r.layers[layer].cur.time : 0;
    }

    /// <summary>Seconds one pass of the current state's motion takes at speed 1.</summary>
    public float GetCurrentStateLength(int layer = 0)
    {
        var r = EnsureRuntime();
        if (r == null || !LayerOk(r, layer, null)) return 0;
        // A state without a motion reports 0 here, although Advance counts one second per pass for
        // it.
        return r.layers[layer].cur.state?.Motion?.Length(this) ?? 0;
    }

    public bool IsInTransition(int layer = 0)
    {
        var r = EnsureRuntime();
        return r != null && LayerOk(r, layer, null) && r.layers[layer].fading;
    }

    public bool HasState(int layer, string stateName)
    {
        var r = EnsureRuntime();
        // Checks the range itself instead of through LayerOk, so probing for a layer that does not
        // exist logs nothing.
        return r != null && layer >= 0 && layer < r.layers.Length && r.layers[layer].def.FindState(stateName) != null;
    }

    // --- lifecycle ---

    protected internal override void OnEnabled()
    {
        EnsureRuntime();
        AnimationSystem.Join(this);
    }

    protected internal override void OnDisabled()
    {
        AnimationSystem.Leave(this);
        // Forgotten, but kept to be filled again: a character switched off and on (a pooled one, a revived one)
        // builds no new rig.
        if (rt != null) rt.stale = true;
    }

    // --- the frame ---

    void IAnimated.Animate(float delta)
    {
        var r = EnsureRuntime();
        if (r == null) return;
        int generation = r.generation;
        float dt = delta * speedValue;
        for (int li = 0; li < r.layers.Length; li++)
        {
            var l = r.layers[li];
            if (l.cur.state == null) continue;
            Advance(ref l.cur, dt);
            if (l.fading)
            {
                Advance(ref l.prev, dt);
                if (l.fadeStartFrame != Time.Frame) l.fadeElapsed += dt;
                if (l.fadeElapsed >= l.fadeDuration) l.fading = false;
            }
            if (!FireEvents(r, l, li)) return;
            if (rt != r || r.generation != generation || r.stale) return;
            Transitions(r, l);
        }

        var rig = r.rig;
        rig.BeginFrame();
        for (int li = 0; li < r.layers.Length; li++)
        {
            var l = r.layers[li];
            float w = li == 0 ? 1 : l.weight;
            if (w <= 0 || l.cur.state == null) continue;
            rig.BeginLayer();
            if (l.fading)
            {
                float f = l.fadeDuration > 0 ? Math.Clamp(l.fadeElapsed / l.fadeDuration, 0f, 1f) : 1;
                l.prev.state!.Motion?.Sample(this, rig, (float)l.prev.time, 1 - f, li);
                l.cur.state.Motion?.Sample(this, rig, (float)l.cur.time, f, li);
            }
            else l.cur.state.Motion?.Sample(this, rig, (float)l.cur.time, 1, li);
            rig.EndLayer(w);
        }
        rig.Write();
    }

    void Advance(ref StateRun s, float dt)
    {
        // Set before the early return, so that a state entered this frame has last equal to time
        // and shows no distance travelled to the exit-time test.
        s.last = s.time;
        if (s.startFrame == Time.Frame || s.state == null) return;
        s.stepped = true;
        var motion = s.state.Motion;
        // A state without a motion passes once per second, so its exit times still come due.
        float length = motion?.Length(this) ?? 1;
        // Written as a negation so that NaN is caught along with zero and negative lengths, before
        // the division below.
        if (!(length > 0)) length = AnimationClip.MinLength;
        float mult = 1;
        if (!string.IsNullOrEmpty(s.state.SpeedParameter))
        {
            var r = rt!;
            int id = StringToHash(s.state.SpeedParameter);
            if (r.paramIndex.TryGetValue(id, out int pi)) mult = r.values[pi];
            else Warn("param:" + s.state.SpeedParameter, $"Animator on \"{name}\": state \"{s.state.Name}\" has speed parameter \"{s.state.SpeedParameter}\" which does not exist; using 1.");
        }
        // Seconds become passes: a dt of 0.1 with Speed 1, multiplier 1.5 and length 2 adds 0.075.
        // The sum is kept in double so that small steps still register after many loops.
        s.time += (double)dt * s.state.Speed * mult / length;
    }

    /// <summary>Fires the current state's events passed this frame. False if a handler switched this animator off.</summary>
    bool FireEvents(Runtime r, LayerRun l, int layerIndex)
    {
        ref var s = ref l.cur;
        if (!s.stepped) return true;
        bool first = !s.eventsStarted;
        s.eventsStarted = true;
        float w = layerIndex == 0 ? 1 : l.weight;
        if (w <= 0) return true;
        var clip = s.state?.Motion?.Dominant(this);
        if (clip == null) return true;
        passed.Clear();
        AnimationSystem.Passed(clip, s.last, s.time, first, passed);
        if (passed.Count == 0) return true;
        int version = l.version;
        // A handler may animate this animator again: walk a lent copy.
        var batch = AnimationSystem.RentEvents();
        batch.AddRange(passed);
        try
        {
            for (int i = 0; i < batch.Count; i++)
            {
                if (!AnimationSystem.Dispatch(this, batch[i])) return false;
                // A handler that changed state or silenced the layer ends this state's events for the frame.
                if (rt != r || r.stale || l.version != version || (layerIndex > 0 && l.weight <= 0)) break;
            }
        }
        finally { AnimationSystem.ReturnEvents(batch); }
        return true;
    }

    void Transitions(Runtime r, LayerRun l)
    {
        // These are tried first and even during a fade, so they can interrupt one. The list order
        // is the priority, and the first transition taken ends the search.
        foreach (var t in l.def.AnyStateTransitions)
        {
            // Without this skip, a condition that stays true would restart the state every frame.
            if (!t.CanTransitionToSelf && l.cur.state?.Name == t.To) continue;
            if (TryTake(r, l, t)) return;
        }
        // A state's own transitions wait until the fade into it has finished.
        if (l.fading || l.cur.state == null) return;
        foreach (var t in l.cur.state.Transitions)
            if (TryTake(r, l, t)) return;
    }

    bool TryTake(Runtime r, LayerRun l, AnimatorTransition t)
    {
        if (t.ExitTime is float exit)
        {
            var s = l.cur;
            bool loops = s.state?.Motion?.Loops ?? false;
            // A looping state passes its exit point once per loop, and conditions must hold in
            // that very frame. With exit 0.75, a step from 1.70 to 1.80 takes floor(0.95) = 0 to
            // floor(1.05) = 1 and counts; the next step to 1.90 does not. The second test rejects
            // crossings before the first pass's exit point, possible after a negative start. A
            // non-looping state stays eligible once past it.
            bool reached = loops
                ? Math.Floor(s.last - exit) < Math.Floor(s.time - exit) && s.time >= exit
                : s.time >= exit;
            if (!reached) return false;
        }
        // All conditions must hold; a transition without any passes on its exit time alone, or at
        // once if it has none.
        foreach (var c in t.Conditions)
        {
            int id = StringToHash(c.Parameter);
            if (!r.paramIndex.TryGetValue(id, out int i))
            {
                Warn("param:" + c.Parameter, $"Animator on \"{name}\": a transition to \"{t.To}\" tests \"{c.Parameter}\" which does not exist; never taken.");
                return false;
            }
            float v = r.values[i];
            bool ok = c.Mode switch
            {
                ConditionMode.If => v != 0,
                ConditionMode.IfNot => v == 0,
                ConditionMode.Greater => v > c.Threshold,
                _ => v < c.Threshold,
            };
            if (!ok) return false;
        }
        // Looked up before the triggers are cleared, so a transition with a missing target does
        // not use them up.
        var dest = l.def.FindState(t.To);
        if (dest == null)
        {
            Warn($"state:{t.To}", $"Animator on \"{name}\": a transition leads to missing state \"{t.To}\"; never taken.");
            return false;
        }
        // Triggers are used up by the transition that read them.
        foreach (var c in t.Conditions)
        {
            // The key is present, because the loop above returned for any unknown parameter.
            int i = r.paramIndex[StringToHash(c.Parameter)];
            if (r.controller.Parameters[i].Type == AnimatorParameterType.Trigger) r.values[i] = 0;
        }
        Enter(l, dest, Math.Max(0, t.Duration), t.NormalizedStart);
        return true;
    }

    static void Enter(LayerRun l, AnimatorState state, float duration, float start)
    {
        if (duration > 0 && l.cur.state != null)
        {
            // StateRun is a struct, so this copy runs on independently of cur. There is room for
            // one outgoing state: a fade begun during another replaces the older one.
            l.prev = l.cur;
            l.fading = true;
            l.fadeDuration = duration;
            l.fadeElapsed = 0;
            l.fadeStartFrame = Time.Frame;
        }
        else l.fading = false;
        // The fresh run has stepped and eventsStarted false, and startFrame holds its clock still
        // for the rest of this frame.
        l.cur = new StateRun { state = state, time = start, last = start, startFrame = Time.Frame };
        l.version++;
    }

    // --- run-time data ---

    Runtime? EnsureRuntime()
    {
        var c = controller;
        if (c == null) { rt = null; return null; }
        if (rt != null && rt.controller == c)
        {
            if (rt.stale) rt.Restart();
            return rt;
        }
        rt = new Runtime(this, c);
        return rt;
    }

    bool LayerOk(Runtime r, int layer, string? what)
    {
        if (layer >= 0 && layer < r.layers.Length) return true;
        Warn("layer:" + layer, $"Animator on \"{name}\": no layer {layer} in \"{r.controller.name}\"{(what == null ? "" : $" (for \"{what}\")")}.");
        return false;
    }

    void Warn(string key, string text)
    {
        if (warned.Add(key)) Log.Warning(text);
    }

    struct StateRun
    {
        public AnimatorState? state;
        /// <summary>
        /// Both count passes, not seconds: the position now and before the latest Advance. Events
        /// and exit times are found in the span between them.
        /// </summary>
        public double time, last;
        public long startFrame;
        public bool stepped, eventsStarted;
    }

    /// <summary>
    /// A class, so that a handler calling CrossFade or SetLayerWeight changes the very object
    /// Animate is working on.
    /// </summary>
    sealed class LayerRun
    {
        public readonly AnimatorLayer def;
        public float weight;
        public StateRun cur, prev;
        public bool fading;
        public float fadeDuration, fadeElapsed;
        public long fadeStartFrame;
        public int version;

        public LayerRun(AnimatorLayer def) { this.def = def; weight = def.DefaultWeight; }
    }

    sealed class Runtime
    {
        public readonly AnimatorController controller;
        public readonly float[] values;
        public readonly Dictionary<int, int> paramIndex = new();
        public readonly LayerRun[] layers;
        public readonly PoseRig rig;
        readonly AnimatorState?[] starts;
        /// <summary>Set when the animator is switched off: the next use starts again from the defaults.</summary>
        public bool stale;
        /// <summary>Grows at every such restart, so a pass that began before one stops.</summary>
        public int generation;

        public Runtime(Animator owner, AnimatorController c)
        {
            controller = c;
            values = new float[c.Parameters.Count];
            for (int i = 0; i < values.Length; i++)
            {
                values[i] = c.Parameters[i].Default;
                paramIndex[c.Parameters[i].Id] = i;
            }
            layers = new LayerRun[c.Layers.Count];
            starts = new AnimatorState?[c.Layers.Count];
            rig = new PoseRig(owner.transform, c.Layers);
            var clips = new List<AnimationClip>();
            for (int i = 0; i < layers.Length; i++)
            {
                var def = c.Layers[i];
                var l = layers[i] = new LayerRun(def);
                foreach (var s in def.States) s.Motion?.CollectClips(clips);
                var start = def.DefaultState == null ? null : def.FindState(def.DefaultState);
                if (start == null && def.States.Count > 0)
                {
                    owner.Warn("default:" + i, $"Animator on \"{owner.name}\": default state \"{def.DefaultState}\" of layer \"{def.Name}\" is missing; using \"{def.States[0].Name}\".");
                    start = def.States[0];
                }
                starts[i] = start;
                // The default state counts as already playing, so a rig made between frames moves on its first one.
                if (start != null) l.cur = new StateRun { state = start, startFrame = -1 };
            }
            // Rest values are read now, before any clip has moved the rig.
            rig.BindAll(clips);
        }

        /// <summary>As if made afresh: parameters, weights and states at their defaults, rest values read again
        /// from the objects as they stand now, in the arrays already made.</summary>
        public void Restart()
        {
            stale = false;
            generation++;
            for (int i = 0; i < values.Length; i++) values[i] = controller.Parameters[i].Default;
            for (int i = 0; i < layers.Length; i++)
            {
                var l = layers[i];
                l.weight = l.def.DefaultWeight;
                l.prev = default;
                l.fading = false;
                l.fadeDuration = l.fadeElapsed = 0;
                l.fadeStartFrame = 0;
                l.version++;
                l.cur = starts[i] != null ? new StateRun { state = starts[i], startFrame = -1 } : default;
            }
            rig.ReadRest();
        }
    }
}
