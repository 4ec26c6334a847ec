using System.Globalization;

namespace Lifebubble.Platform;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>
/// The one log of the process: console (warnings and errors on stderr) and, once a data
/// directory is known, <c>lifebubble.log</c> there. Safe to call from the bake thread.
/// </summary>
public static class Log
{
    public const string FileName = "lifebubble.log";

    // A log that keeps growing across runs is rotated once at open rather than truncated,
    // so the run before a bug report is still there.
    const long RotateBytes = 4 * 1024 * 1024;

    static readonly object Gate = new();
    static readonly HashSet<string> OnceKeys = new(StringComparer.Ordinal);
    static StreamWriter? file;
    static int warnings, errors;

    /// <summary>Raised after every line, outside the writer lock; tests capture texts here.</summary>
    public static event Action<LogLevel, string>? Written;

    public static bool ConsoleEnabled { get; set; } = true;

    public static int WarningCount { get { lock (Gate) return warnings; } }
    public static int ErrorCount { get { lock (Gate) return errors; } }

    public static string? FilePath { get; private set; }

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>Writes the text only the first time this key is seen in the process.</summary>
    public static bool Once(string key, string text, LogLevel level = LogLevel.Info)
    {
        lock (Gate)
        {
            if (!OnceKeys.Add(key)) return false;
        }
        Write(level, text);
        return true;
    }

    public static void ResetCounts()
    {
        lock (Gate) { warnings = 0; errors = 0; }
    }

    /// <summary>Forgets the keys of <see cref="Once"/>, so the next test logs as a fresh process would.</summary>
    public static void ResetOnce()
    {
        lock (Gate) OnceKeys.Clear();
    }

    /// <summary>Starts appending to lifebubble.log in the directory; replaces any open file.</summary>
    internal static bool OpenFile(string directory, bool reportFailure = true)
    {
        var path = Path.Combine(directory, FileName);
        StreamWriter writer;
        try
        {
            Directory.CreateDirectory(directory);
            var existing = new FileInfo(path);
            if (existing.Exists && existing.Length > RotateBytes)
                File.Move(path, path + ".old", overwrite: true);
            writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite))
            {
                AutoFlush = true,
            };
        }
        catch (Exception e)
        {
            // The app says why the folder cannot be written in one line of its own.
            if (reportFailure) Warning($"Cannot write the log file {path}: {e.Message}");
            return false;
        }

        lock (Gate)
        {
            try { file?.Dispose(); } catch (Exception) { }
            file = writer;
            FilePath = path;
        }
        return true;
    }

    internal static void CloseFile()
    {
        lock (Gate)
        {
            try { file?.Dispose(); } catch (Exception) { }
            file = null;
            FilePath = null;
        }
    }

    /// <summary>Collects every line written until disposed.</summary>
    public static LogCapture Capture() => new();

    /// <summary>Writes the line to the log file only (technical detail the console should not show).</summary>
    public static void ToFile(LogLevel level, string text) => Write(level, text, console: false);

    public const int QuotedLength = 200;

    /// <summary>A value for a log line: quoted, and cut to <see cref="QuotedLength"/> characters with its length
    /// when longer, so a huge saved value cannot make a huge log.</summary>
    public static string Quote(string? value)
    {
        if (value == null) return "null";
        if (value.Length <= QuotedLength) return "'" + value + "'";
        return string.Create(CultureInfo.InvariantCulture, $"'{value.AsSpan(0, QuotedLength)}…' ({value.Length} characters)");
    }

    /// <summary>The console shows what went wrong, never the stack trace under it (that goes to the file).</summary>
    internal static string ConsoleText(string text)
    {
        int trace = text.IndexOf("\n   at ", StringComparison.Ordinal);
        if (trace < 0) return text;
        int firstBreak = text.IndexOf('\n');
        return text[..firstBreak].TrimEnd('\r') + (FilePath != null ? " (details in " + FilePath + ")" : "");
    }

    static void Write(LogLevel level, string? text, bool console = true)
    {
        text ??= "";
        string? fileFailure = null;
        lock (Gate)
        {
            if (level == LogLevel.Warning) warnings++;
            else if (level == LogLevel.Error) errors++;

            if (console && ConsoleEnabled)
            {
                // A closed console (the terminal went away) is no reason to stop the game.
                try
                {
                    var shown = ConsoleText(text);
                    if (level == LogLevel.Info) Console.Out.WriteLine(shown);
                    else Console.Error.WriteLine((level == LogLevel.Warning ? "Warning: " : "Error: ") + shown);
                }
                catch (Exception) { }
            }

            if (file != null)
            {
                try
                {
                    file.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"{DateTime.UtcNow:yyyy-MM-dd'T'HH:mm:ss.fff'Z'} {Tag(level)} {text}"));
                }
                catch (Exception e)
                {
                    // A full disk must not take the game down; keep logging to the console. Closing the
                    // writer flushes the same full buffer again, so that may fail too.
                    fileFailure = e.Message;
                    try { file.Dispose(); } catch (Exception) { }
                    file = null;
                    FilePath = null;
                }
            }
        }

        try { Written?.Invoke(level, text); }
        catch (Exception) { }
        if (fileFailure != null)
            Write(LogLevel.Warning, "Stopped writing the log file: " + fileFailure);
    }

    static string Tag(LogLevel level) => level switch
    {
        LogLevel.Warning => "WARN ",
        LogLevel.Error => "ERROR",
        _ => "INFO ",
    };
}

public sealed class LogCapture : IDisposable
{
    readonly List<LogLine> lines = new();

    internal LogCapture() => Log.Written += OnWritten;

    public IReadOnlyList<LogLine> Lines
    {
        get { lock (lines) return lines.ToArray(); }
    }

    public IEnumerable<string> Texts(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Text);

    public bool Contains(string text) => Lines.Any(l => l.Text == text);

    void OnWritten(LogLevel level, string text)
    {
        lock (lines) lines.Add(new LogLine(level, text));
    }

    public void Dispose() => Log.Written -= OnWritten;
}
