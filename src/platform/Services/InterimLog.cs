namespace Lifebubble.Platform;

// Stand-in until the logging service lands; same signatures.
public static class Log
{
    public static void Info(string text) => Console.WriteLine(text);
    public static void Warning(string text) => Console.Error.WriteLine("warning: " + text);
    public static void Error(string text) => Console.Error.WriteLine("error: " + text);
}
