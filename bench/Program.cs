using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;
using Lifebubble.Platform;

BenchmarkSwitcher.FromAssembly(typeof(FrameLoopBench).Assembly).Run(args);

/// <summary>One frame of the engine loop with many trivial components: the fixed cost every scene pays.</summary>
[MemoryDiagnoser]
public class FrameLoopBench
{
    sealed class Spinner : Behaviour
    {
        float angle;
        protected override void OnFrame() { angle += Time.Delta; if (angle > 360) angle = 0; }
    }

    sealed class Pusher : Behaviour
    {
        protected override void OnPhysicsStep() => transform.localPosition += new System.Numerics.Vector3(0, 0, Time.Delta * 0.01f);
    }

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        for (int i = 0; i < 2000; i++) new GameObject("spinner " + i).AddComponent<Spinner>();
        for (int i = 0; i < 200; i++) new GameObject("pusher " + i).AddComponent<Pusher>();
        // Settle first frames so the measured frames are steady ones.
        for (int i = 0; i < 10; i++) Engine.Current.Tick(1f / 60f);
    }

    /// <summary>Three frames, so the 0.02 s physics step runs about twice at 60 frames a second.</summary>
    [Benchmark(OperationsPerInvoke = 3)]
    public void SteadyFrame()
    {
        var e = Engine.Current;
        e.Tick(1f / 60f);
        e.Tick(1f / 60f);
        e.Tick(1f / 60f);
    }
}
