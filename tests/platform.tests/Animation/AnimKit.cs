namespace Lifebubble.Platform.Tests.Animation;

/// <summary>Writes down every clip event its object hears, with the frame it came in.</summary>
public sealed class EventLog : Behaviour, IAnimationEventReceiver
{
    public readonly List<(string function, object? argument, long frame)> Heard = new();
    public Action<string>? onEvent;

    public void OnAnimationEvent(string function, object? argument)
    {
        Heard.Add((function, argument, Time.Frame));
        onEvent?.Invoke(function);
    }

    public int Count(string function) => Heard.Count(h => h.function == function);
}

/// <summary>A stand-in for a UI image: something with an alpha and a colour.</summary>
public sealed class Paint : Behaviour, IAnimatableAlpha, IAnimatableColor
{
    public float AnimAlpha { get; set; } = 1;
    public Color AnimColor { get; set; } = Color.white;
}

/// <summary>A little character: rig → Body → ArmL, and Head under the rig.</summary>
public sealed class Rig
{
    public const float Frame = 1f / 60f;

    public readonly GameObject Root;
    public readonly Transform Body, ArmL, Head;
    public readonly EventLog Events;

    public Rig()
    {
        Root = new GameObject("rig");
        Body = new GameObject("Body", Root.transform).transform;
        ArmL = new GameObject("ArmL", Body).transform;
        Head = new GameObject("Head", Root.transform).transform;
        Events = Root.AddComponent<EventLog>();
    }

    public Animator Animate(AnimatorController controller)
    {
        var a = Root.AddComponent<Animator>();
        a.controller = controller;
        return a;
    }

    public static void Frames(int n)
    {
        for (int i = 0; i < n; i++) Engine.Current.Tick(Frame);
    }

    public static void Seconds(float s) => Frames((int)MathF.Round(s * 60f));

    /// <summary>A clip moving ArmL's x from <paramref name="from"/> to <paramref name="to"/> over its length.</summary>
    public static AnimationClip Slide(string name, float length, float from, float to, bool loop = true, string path = "Body/ArmL")
        => new AnimationClip(name, length, loop).AddTrack(new AnimationTrack(path, AnimatedProperty.LocalPosition,
            AnimationCurve.Linear(0, from, length, to), AnimationCurve.Constant(0, length, 0), AnimationCurve.Constant(0, length, 0)));

    /// <summary>A clip holding ArmL at x = <paramref name="x"/>.</summary>
    public static AnimationClip Hold(string name, float x, float length = 1, bool loop = true, string path = "Body/ArmL")
        => Slide(name, length, x, x, loop, path);
}
