namespace Lifebubble.Platform;

/// <summary>
/// Where the math helpers report bad input (NaN keys, impossible camera values...).
/// The engine's logger takes this over at start-up; until then it goes to stderr.
/// </summary>
public static class MathLog
{
    public static Action<string> Sink { get; set; } = DefaultSink;

    internal static void Warn(string message) => Sink(message);

    private static void DefaultSink(string message) => Console.Error.WriteLine("[math] " + message);
}
