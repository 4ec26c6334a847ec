/*
 * Gives the engine tests a common way to build scenes, pass time and compare results. Fresh resets
 * the engine and starts a clock object whose StepCounter counts physics steps; Frames and Seconds
 * then drive the engine, which calls the behaviours here. ContactLog stamps each contact with the
 * shared static step count, so Fresh has to run first for the steps to start at zero. The builder
 * methods return the collider, from which a test reaches the object and adds bodies or listeners.
 */
namespace Lifebubble.Platform.Tests;

/// <summary>Writes every trigger contact it hears, with the physics step it came in.</summary>
public sealed class ContactLog : Behaviour
{
    public readonly List<(string kind, Collider other, int step)> events = new();

    protected internal override void OnTriggerEnter(Collider other) => events.Add(("enter", other, StepCounter.Steps));
    protected internal override void OnTriggerStay(Collider other) => events.Add(("stay", other, StepCounter.Steps));
    protected internal override void OnTriggerExit(Collider other) => events.Add(("exit", other, StepCounter.Steps));

    public int Count(string kind) => events.Count(e => e.kind == kind);
    /// <summary>
    /// Built anew on each read, so it reflects contacts heard after an earlier read.
    /// </summary>
    public IEnumerable<string> Kinds => events.Select(e => e.kind).Distinct();
}

/// <summary>Counts physics steps so contacts can be placed in time.</summary>
public sealed class StepCounter : Behaviour
{
    /// <summary>
    /// Static, so a log can read it without a reference to the clock. It advances only while an
    /// object carrying a StepCounter is alive.
    /// </summary>
    public static int Steps;
    protected internal override void OnPhysicsStep() => Steps++;
}

/// <summary>Runs an action in every physics step (a stand-in for the mover).</summary>
public sealed class StepAction : Behaviour
{
    public Action? action;
    /// <summary>
    /// Without an action the step does nothing, so the component may be added first and given its
    /// action afterwards.
    /// </summary>
    protected internal override void OnPhysicsStep() => action?.Invoke();
}

internal static class Kit
{
    public const float Frame = 1f / 60f;

    public static void Fresh()
    {
        Engine.Reset();
        Physics.ResetSettings();
        StepCounter.Steps = 0;
        // Created after the reset, so that the clock belongs to the new engine and is not cleared
        // with the old one.
        new GameObject("clock").AddComponent<StepCounter>();
    }

    public static void Frames(int n)
    {
        for (int i = 0; i < n; i++) Engine.Current.Tick(Frame);
    }

    /// <summary>
    /// Rounds to whole frames, so 1.5 seconds are 90 ticks and float error cannot cut one off.
    /// </summary>
    public static void Seconds(float s) => Frames((int)MathF.Round(s * 60f));

    public static GameObject Object(string name, Vector3 position, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        return go;
    }

    public static BoxCollider Box(string name, Vector3 position, Vector3 size, bool trigger = false, int layer = 0)
    {
        var c = Object(name, position, layer).AddComponent<BoxCollider>();
        c.size = size;
        c.isTrigger = trigger;
        return c;
    }

    public static SphereCollider Sphere(string name, Vector3 position, float radius, bool trigger = false, int layer = 0)
    {
        var c = Object(name, position, layer).AddComponent<SphereCollider>();
        c.radius = radius;
        c.isTrigger = trigger;
        return c;
    }

    public static Rigidbody Kinematic(this Collider c)
    {
        var rb = c.gameObject.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        return rb;
    }

    /// <summary>
    /// The log goes on the collider's own object, since that is where its contact callbacks arrive.
    /// </summary>
    public static ContactLog Listen(this Component c) => c.gameObject.AddComponent<ContactLog>();

    /// <summary>A flat square of two triangles facing up, centred on the object.</summary>
    public static MeshCollider Quad(string name, Vector3 position, float half, Quaternion rotation)
    {
        var go = Object(name, position);
        go.transform.rotation = rotation;
        var m = go.AddComponent<MeshCollider>();
        // The winding 0, 1, 2 gives a normal along +y, so the face points up. Both triangles share
        // the diagonal from corner 0 to corner 2.
        m.SetMesh(
            new[] { new Vector3(-half, 0, -half), new Vector3(-half, 0, half), new Vector3(half, 0, half), new Vector3(half, 0, -half) },
            new[] { 0, 1, 2, 0, 2, 3 });
        return m;
    }

    /// <summary>
    /// A NaN fails the check, because a comparison with NaN is false.
    /// </summary>
    public static void Near(float expected, float actual, float tolerance, string what = "") =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"{what} expected {expected} ± {tolerance}, got {actual}");

    public static void Near(Vector3 expected, Vector3 actual, float tolerance, string what = "") =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"{what} expected {expected} ± {tolerance}, got {actual}");
}
