/// <summary>Builds small bubble scenes for the tests: bubbles, walkers that carry a detector or the player's
/// handler, and a look at what the ground shader is told.</summary>
internal static class BubbleKit
{
    public static GameTestHost Scene(Action<Scene> build)
    {
        ShaderGlobals.Clear();
        return GameTestHost.StartScene(scene =>
        {
            new GameObject("Tweens").AddComponent<TweenerHandler>();
            new GameObject("Life Bubbles").AddComponent<LifeBubblesController>();
            build(scene);
        });
    }

    /// <summary>A plain object on a kinematic body that tests move by its transform.</summary>
    public static GameObject Walker(string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.AddComponent<Rigidbody>().isKinematic = true;
        return go;
    }

    /// <summary>Moves an object and plays enough frames for a physics step to see it.</summary>
    public static void MoveTo(this GameTestHost host, Component c, Vector3 at)
    {
        c.transform.position = at;
        host.Step(3);
    }

    public static float[] Radiuses => ShaderGlobals.GetGlobalFloatArray(ShaderGlobals.BubbleRadiuses).ToArray();
    public static Vector4[] Positions => ShaderGlobals.GetGlobalVectorArray(ShaderGlobals.BubblePositions).ToArray();
}

internal sealed class FakeHealth(float hp, float max) : IPlayerHealth
{
    public float CurrentHP { get; set; } = hp;
    public float CurrentMaxHP { get; set; } = max;
}
