using System.Runtime.CompilerServices;

/// <summary>Data made once per engine: a fresh engine (a new run, each test's scene) gets a fresh set, so nothing
/// from an earlier run leaks into it.</summary>
public static class PerEngine
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Shared<T>(ref T? shared, ref Engine? sharedEngine, Func<T> make) where T : class
    {
        if (shared == null || sharedEngine != Engine.Current) { shared = make(); sharedEngine = Engine.Current; }
        return shared;
    }
}
