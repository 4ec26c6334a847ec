namespace Lifebubble.Platform;

public enum AnimatorParameterType { Float, Bool, Trigger }

public sealed class AnimatorParameter
{
    public string Name { get; }
    public int Id { get; }
    public AnimatorParameterType Type { get; }
    /// <summary>The start value; bools and triggers use 1 for on.</summary>
    public float Default { get; }

    internal AnimatorParameter(string name, AnimatorParameterType type, float value)
    {
        Name = name;
        Id = Animator.StringToHash(name);
        Type = type;
        Default = value;
    }
}

public enum ConditionMode { If, IfNot, Greater, Less }

/// <summary>One test of a transition: a bool or trigger is on (If) or off (IfNot), or a float is above or below a value.</summary>
public readonly record struct AnimatorCondition(string Parameter, ConditionMode Mode, float Threshold = 0);

/// <summary>A move to another state of the same layer, taken when every condition holds and, if set, the exit time is passed.</summary>
public sealed class AnimatorTransition
{
    /// <summary>Null for transitions from any state.</summary>
    public AnimatorState? From { get; }
    public string To { get; }
    public float Duration { get; set; }
    /// <summary>Normalised time of the source state the transition waits for; null = no waiting.</summary>
    public float? ExitTime { get; set; }
    /// <summary>Where the destination starts, as a normalised time.</summary>
    public float NormalizedStart { get; set; }
    /// <summary>Any-state transitions skip a destination that is already current unless this is set.</summary>
    public bool CanTransitionToSelf { get; set; }
    public List<AnimatorCondition> Conditions { get; } = new();

    internal AnimatorTransition(AnimatorState? from, string to, float duration)
    {
        From = from;
        To = to;
        Duration = duration;
    }

    public AnimatorTransition When(string parameter, ConditionMode mode = ConditionMode.If, float threshold = 0)
    {
        Conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }

    public AnimatorTransition WhenNot(string parameter) => When(parameter, ConditionMode.IfNot);

    public AnimatorTransition AtExitTime(float normalizedTime)
    {
        ExitTime = normalizedTime;
        return this;
    }
}

public sealed class AnimatorState
{
    public string Name { get; }
    public int NameHash { get; }
    /// <summary>Null plays nothing: on an upper layer the layers below show through.</summary>
    public Motion? Motion { get; set; }
    public float Speed { get; set; } = 1;
    /// <summary>A float parameter multiplying the speed; 0 holds the state still.</summary>
    public string? SpeedParameter { get; set; }
    public List<AnimatorTransition> Transitions { get; } = new();

    internal AnimatorState(string name, Motion? motion)
    {
        Name = name;
        NameHash = Animator.StringToHash(name);
        Motion = motion;
    }

    public AnimatorTransition AddTransition(string to, float duration = 0)
    {
        var t = new AnimatorTransition(this, to, duration);
        Transitions.Add(t);
        return t;
    }
}

public sealed class AnimatorLayer
{
    public string Name { get; }
    public float DefaultWeight { get; set; }
    /// <summary>Track paths this layer may write; a path covers its descendants ("Body/ArmL" covers "Body/ArmL/Hand").
    /// Null lets the layer write everything.</summary>
    public HashSet<string>? Mask { get; set; }
    public List<AnimatorState> States { get; } = new();
    public List<AnimatorTransition> AnyStateTransitions { get; } = new();
    /// <summary>The state the layer starts in; the first state added unless set.</summary>
    public string? DefaultState { get; set; }

    internal AnimatorLayer(string name, float weight, IEnumerable<string>? mask)
    {
        Name = name;
        DefaultWeight = weight;
        Mask = mask == null ? null : new HashSet<string>(mask, StringComparer.Ordinal);
    }

    public AnimatorState AddState(string name, Motion? motion, float speed = 1, string? speedParameter = null)
    {
        if (FindState(name) != null) throw new ArgumentException($"Layer \"{Name}\" already has a state \"{name}\".");
        var s = new AnimatorState(name, motion) { Speed = speed, SpeedParameter = speedParameter };
        States.Add(s);
        DefaultState ??= name;
        return s;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in States) if (s.Name == name) return s;
        return null;
    }

    public AnimatorTransition AddAnyStateTransition(string to, float duration = 0)
    {
        var t = new AnimatorTransition(null, to, duration);
        AnyStateTransitions.Add(t);
        return t;
    }

    internal bool MaskAllows(string path)
    {
        if (Mask == null || Mask.Contains(path)) return true;
        for (int i = path.LastIndexOf('/'); i > 0; i = path.LastIndexOf('/', i - 1))
            if (Mask.Contains(path[..i])) return true;
        return false;
    }
}

/// <summary>Layers, states, transitions and parameters of a kind of animated thing: a data asset, shared.</summary>
public sealed class AnimatorController
{
    public string name;
    public List<AnimatorParameter> Parameters { get; } = new();
    public List<AnimatorLayer> Layers { get; } = new();

    public AnimatorController(string name = "Controller") => this.name = name;

    public AnimatorLayer AddLayer(string name, float defaultWeight = 1, IEnumerable<string>? mask = null)
    {
        var l = new AnimatorLayer(name, Layers.Count == 0 ? 1 : defaultWeight, mask);
        Layers.Add(l);
        return l;
    }

    public AnimatorController AddFloat(string name, float value = 0) => AddParameter(name, AnimatorParameterType.Float, value);
    public AnimatorController AddBool(string name, bool value = false) => AddParameter(name, AnimatorParameterType.Bool, value ? 1 : 0);
    public AnimatorController AddTrigger(string name) => AddParameter(name, AnimatorParameterType.Trigger, 0);

    AnimatorController AddParameter(string name, AnimatorParameterType type, float value)
    {
        if (Parameters.Exists(p => p.Name == name)) throw new ArgumentException($"Controller \"{this.name}\" already has a parameter \"{name}\".");
        Parameters.Add(new AnimatorParameter(name, type, value));
        return this;
    }
}
