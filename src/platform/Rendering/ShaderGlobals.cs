namespace Lifebubble.Platform;

/// <summary>Named arrays every shader can read (the ground and dome shaders read the bubble arrays).
/// Values are copied in, so callers may reuse their arrays; republishing the same length allocates nothing.</summary>
public static class ShaderGlobals
{
    public const string BubblePositions = "_GLOBALBubblePositions";
    public const string BubbleRadiuses = "_GLOBALBubbleRadiuses";

    static readonly Dictionary<string, float[]> floatArrays = new();
    static readonly Dictionary<string, Vector4[]> vectorArrays = new();

    /// <summary>Grows on every change so the backend knows when to upload again.</summary>
    public static int Version { get; private set; }

    public static void SetGlobalFloatArray(string name, float[] values)
    {
        if (values == null) { Log.Warning($"Global float array {name} set to null; ignored."); return; }
        Copy(floatArrays, name, values);
    }

    public static void SetGlobalVectorArray(string name, Vector4[] values)
    {
        if (values == null) { Log.Warning($"Global vector array {name} set to null; ignored."); return; }
        Copy(vectorArrays, name, values);
    }

    /// <summary>The stored values, or an empty array when the name was never set.</summary>
    public static ReadOnlySpan<float> GetGlobalFloatArray(string name) => floatArrays.TryGetValue(name, out var v) ? v : default;

    public static ReadOnlySpan<Vector4> GetGlobalVectorArray(string name) => vectorArrays.TryGetValue(name, out var v) ? v : default;

    public static IEnumerable<string> FloatArrayNames => floatArrays.Keys;
    public static IEnumerable<string> VectorArrayNames => vectorArrays.Keys;

    internal static Dictionary<string, float[]> FloatArrays => floatArrays;
    internal static Dictionary<string, Vector4[]> VectorArrays => vectorArrays;

    public static void Clear()
    {
        floatArrays.Clear();
        vectorArrays.Clear();
        Version++;
    }

    static void Copy<T>(Dictionary<string, T[]> store, string name, T[] values)
    {
        if (!store.TryGetValue(name, out var held) || held.Length != values.Length)
        {
            held = new T[values.Length];
            store[name] = held;
        }
        values.AsSpan().CopyTo(held);
        Version++;
    }
}
