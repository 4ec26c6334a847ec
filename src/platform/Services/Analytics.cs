using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Lifebubble.Platform;

/// <summary>
/// Design events. On the desktop each event is one JSON line in <c>analytics.jsonl</c> in the
/// data directory, plus a log line. Tests redirect the lines to a callback.
/// </summary>
public static class Analytics
{
    public const string FileName = "analytics.jsonl";

    static readonly object Gate = new();
    static string? directory;
    static Action<string>? redirect;

    public static string? Directory
    {
        get { lock (Gate) return directory; }
        internal set { lock (Gate) directory = value; }
    }

    /// <summary>Sends every line to the callback instead of the file (null = back to the file).</summary>
    public static void Redirect(Action<string>? sink)
    {
        lock (Gate) redirect = sink;
    }

    public static void DesignEvent(string name)
    {
        name ??= "";
        Log.Info("Design event: " + name);
        var line = Line(DeviceClock.UtcNow, name);

        string path;
        lock (Gate)
        {
            if (redirect != null)
            {
                redirect(line);
                return;
            }
            if (directory == null) return;
            path = Path.Combine(directory, FileName);
            try
            {
                File.AppendAllText(path, line + "\n", Encoding.UTF8);
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Once("analytics-write", $"Cannot write design events to {path}: {e.Message}", LogLevel.Warning);
            }
        }
    }

    internal static string Line(DateTime utc, string name)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", utc.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            json.WriteString("event", name);
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }
}
