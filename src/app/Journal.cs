using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Lifebubble.Platform;

namespace Lifebubble.App;

/// <summary>The first line of a recording: what a run needs besides its input to play the same again.</summary>
public sealed class JournalHeader
{
    /// <summary>The format version; a recording without a header is of the first form (input lines only).</summary>
    public int? Journal { get; set; }
    public int? Seed { get; set; }
    /// <summary>The device clock (UTC) as the game started; it then moves by the frames' steps.</summary>
    public DateTime? Clock { get; set; }
    /// <summary>The world asked for on the command line, or null for the saved one.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.Never)]
    public int? World { get; set; }
    public string? Version { get; set; }
    /// <summary>Width and height of the screen the game saw.</summary>
    public int[]? Screen { get; set; }
    /// <summary>True when recorded with --no-tutorial; left out otherwise (a journal of before the tutorial has none).</summary>
    public bool? NoTutorial { get; set; }
}

/// <summary>One frame of a recording: its input, its time step and what the window did before it.</summary>
public sealed class JournalFrame
{
    /// <summary>Seconds the frame stood for (what the frame loop handed the engine).</summary>
    public float? Step { get; set; }
    public InputSnapshot? Input { get; set; }
    /// <summary>Seconds the window was minimised just before this frame.</summary>
    public double? Away { get; set; }
    /// <summary>The window's focus, written when it changed.</summary>
    public bool? Focused { get; set; }
    /// <summary>The screen size, written when it changed.</summary>
    public int[]? Screen { get; set; }
}

/// <summary>The recording format and its checks.</summary>
public static class Journal
{
    public const int FormatVersion = 1;
    /// <summary>A longer line is damage (or not a recording at all), never read whole.</summary>
    public const int MaxLineBytes = 64 * 1024;
    /// <summary>No frame stands for more than a day: the longest run the command line allows.</summary>
    const float MaxStep = AppOptions.MaxSeconds;

    // Keys and buttons by name so a recording can be read and edited by hand; numbers are read too.
    internal static readonly JsonSerializerOptions Json = new()
    {
        Converters = { new JsonStringEnumConverter() },
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        // Read by people too: a version's "+" stays a "+".
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public const string CannotReplay = "cannot replay ";

    public static string GameVersion { get; } =
        typeof(GameSetup).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            is [System.Reflection.AssemblyInformationalVersionAttribute v, ..] ? v.InformationalVersion : "unknown";

    /// <summary>Opens a recording for replay and checks all of it first, so a damaged journal is refused before
    /// the game starts. Null with <paramref name="error"/> (one line for the player) when it cannot be replayed.</summary>
    public static JournalReplay? OpenReplay(string path, out string? error)
    {
        error = null;
        string Refuse(string why) => $"{CannotReplay}\"{path}\": {why}";
        if (FileKind.NotARegularFile(path) is string kind) { error = Refuse(kind); return null; }
        JournalReplay? replay = null;
        try
        {
            replay = new JournalReplay(path);
            string? why = replay.Check();
            if (why == null) return replay;
            error = Refuse(why);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = Refuse(e is UnauthorizedAccessException ? "permission denied" : e.Message);
        }
        replay?.Dispose();
        return null;
    }

    /// <summary>What is wrong with a header, or null.</summary>
    internal static string? HeaderProblem(ReadOnlySpan<byte> line, out JournalHeader? header)
    {
        header = null;
        try { header = JsonSerializer.Deserialize<JournalHeader>(line, Json); }
        catch (JsonException e) { return "line 1 is not a readable header (" + Why(e) + ")"; }
        if (header?.Journal is not int version) return "line 1 is not a readable header (no format version)";
        if (version != FormatVersion)
            return $"line 1 is a header of format version {version}, which this game cannot read (it reads version {FormatVersion})";
        if (header.Seed == null) return "line 1 is not a readable header (no seed)";
        if (header.Clock == null) return "line 1 is not a readable header (no device clock)";
        if (header.Screen != null && !ScreenOk(header.Screen)) return "line 1 is not a readable header (the screen size is not two positive numbers)";
        return null;
    }

    /// <summary>What is wrong with a frame line of a journal, or null.</summary>
    internal static string? FrameProblem(ReadOnlySpan<byte> line, out JournalFrame? frame)
    {
        frame = null;
        try { frame = JsonSerializer.Deserialize<JournalFrame>(line, Json); }
        catch (JsonException e) { return Why(e); }
        if (frame == null) return "not a frame";
        if (frame.Step is not float step) return "no time step";
        if (!float.IsFinite(step) || step < 0 || step > MaxStep) return $"the time step {step.ToString(CultureInfo.InvariantCulture)} is not a number of seconds from 0 to {MaxStep}";
        if (frame.Away is double away && (!double.IsFinite(away) || away < 0)) return "the time away is not a number of seconds";
        if (frame.Screen != null && !ScreenOk(frame.Screen)) return "the screen size is not two positive numbers";
        return null;
    }

    static bool ScreenOk(int[] size) => size.Length == 2 && size[0] > 0 && size[1] > 0;

    /// <summary>The reader's message without its position inside the line (the line number says where).</summary>
    internal static string Why(JsonException e)
    {
        var text = e.Message;
        int cut = text.IndexOf(" Path:", StringComparison.Ordinal);
        if (cut < 0) cut = text.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut >= 0) text = text[..cut];
        text = text.TrimEnd('.', ' ');
        // The reader names its own types there; the path below says which value it was.
        if (text.StartsWith("The JSON value could not be converted", StringComparison.Ordinal)) text = "a value that does not fit";
        return e.Path is { Length: > 1 } p ? $"{text} at {p}" : text;
    }

    /// <summary>A header that looks meant as one: a damaged header is refused, not played as a frame of input.</summary>
    internal static bool LooksLikeHeader(ReadOnlySpan<byte> line) => line.IndexOf("\"Journal\""u8) >= 0;
}

/// <summary>Reads lines of at most <see cref="Journal.MaxLineBytes"/>; a longer one is skipped, never held.</summary>
internal sealed class LineReader : IDisposable
{
    public enum Result { Line, TooLong, End }

    readonly Stream stream;
    readonly byte[] buffer = new byte[Journal.MaxLineBytes * 2];
    int start, end;
    bool eof;

    public LineReader(Stream stream) => this.stream = stream;

    /// <summary>The line read last, without its line break (valid until the next call).</summary>
    public ReadOnlySpan<byte> Current => buffer.AsSpan(currentStart, currentLength);
    /// <summary>False for a last line the file ends in without a line break (a recording cut short).</summary>
    public bool Terminated { get; private set; }
    int currentStart, currentLength;

    public Result Next()
    {
        bool skipping = false;
        while (true)
        {
            int nl = buffer.AsSpan(start, end - start).IndexOf((byte)'\n');
            if (nl >= 0)
            {
                int lineEnd = start + nl;
                int lineStart = start;
                start = lineEnd + 1;
                Terminated = true;
                if (skipping) return Result.TooLong;
                if (lineEnd - lineStart > Journal.MaxLineBytes) return Result.TooLong;
                if (lineEnd > lineStart && buffer[lineEnd - 1] == '\r') lineEnd--;
                currentStart = lineStart;
                currentLength = lineEnd - lineStart;
                return Result.Line;
            }
            if (skipping || end - start > Journal.MaxLineBytes)
            {
                // Too long already: drop what is held and look for the end of the line.
                skipping = true;
                start = end = 0;
            }
            if (eof)
            {
                Terminated = false;
                if (skipping) return Result.TooLong;
                if (end == start) return Result.End;
                currentStart = start;
                currentLength = end - start;
                start = end;
                return Result.Line;
            }
            if (start > 0)
            {
                Buffer.BlockCopy(buffer, start, buffer, 0, end - start);
                end -= start;
                start = 0;
            }
            int read = stream.Read(buffer, end, buffer.Length - end);
            if (read == 0) eof = true;
            else end += read;
        }
    }

    /// <summary>True when nothing is left to read (looks ahead without taking a line).</summary>
    public bool AtEndOfData()
    {
        if (end > start) return false;
        if (eof) return true;
        start = end = 0;
        int read = stream.Read(buffer, 0, buffer.Length);
        if (read == 0) eof = true;
        end = read;
        return eof;
    }

    public void Dispose() => stream.Dispose();
}

/// <summary>A recording opened for replay: a journal (header, then frames with their steps) or the first form
/// (input lines only, played as today: damaged lines as no input).</summary>
public sealed class JournalReplay : IDisposable
{
    readonly string path;
    LineReader reader;
    long frameLines;
    int tornLine;

    public JournalHeader? Header { get; private set; }
    /// <summary>Lines read for play so far (the header not counted).</summary>
    public long LinesRead { get; private set; }
    /// <summary>Lines of the first form that were not input and played as no input.</summary>
    public long BadLines { get; private set; }
    public bool Ended { get; private set; }

    const int BadLinesShown = 5;
    static readonly InputSnapshot NoInput = new();

    internal JournalReplay(string path)
    {
        this.path = path;
        reader = Open();
    }

    LineReader Open() => new(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1));

    /// <summary>Reads the header and checks every frame of a journal; null when it can be played.</summary>
    internal string? Check()
    {
        if (reader.Next() != LineReader.Result.Line || !Journal.LooksLikeHeader(reader.Current))
        {
            // The first form: played line by line, as it always was.
            Rewind();
            return null;
        }
        if (Journal.HeaderProblem(reader.Current, out var header) is string bad) return bad;
        long line = 1;
        while (true)
        {
            var result = reader.Next();
            if (result == LineReader.Result.End) break;
            line++;
            if (result == LineReader.Result.TooLong)
            {
                if (!reader.Terminated) { tornLine = (int)Math.Min(line, int.MaxValue); break; }
                return $"line {line} is damaged (longer than {Journal.MaxLineBytes / 1024} KB)";
            }
            if (Journal.FrameProblem(reader.Current, out _) is string why)
            {
                // The run that made it was cut short in the middle of its last line: the frames before it stand.
                if (!reader.Terminated) { tornLine = (int)Math.Min(line, int.MaxValue); break; }
                return $"line {line} is damaged ({why})";
            }
            frameLines++;
        }
        Header = header;
        Rewind();
        reader.Next();
        return null;
    }

    void Rewind()
    {
        reader.Dispose();
        reader = Open();
    }

    /// <summary>Said once the game has its log: what the checks found that the player should know.</summary>
    public void Announce()
    {
        if (Header == null) return;
        if (tornLine > 0)
            Log.Warning($"The recording's last line ({tornLine}) was cut short when it was made; the replay ends before it.");
        if (Header.Version != Journal.GameVersion)
            Log.Warning($"The recording was made by version {Header.Version ?? "(none given)"} of the game and this is {Journal.GameVersion}; it may play differently.");
    }

    /// <summary>The next journal frame, or null at the end.</summary>
    public JournalFrame? NextFrame()
    {
        if (Ended || LinesRead >= frameLines) { Ended = true; return null; }
        reader.Next();
        LinesRead++;
        Journal.FrameProblem(reader.Current, out var frame);
        return frame;
    }

    /// <summary>The next line of the first form as input (no input where the line is not a frame of input), or
    /// null at the end.</summary>
    public InputSnapshot? NextInput()
    {
        if (Ended) return null;
        var result = reader.Next();
        if (result == LineReader.Result.End) { Ended = true; return null; }
        LinesRead++;
        string? why = null;
        InputSnapshot? read = null;
        if (result == LineReader.Result.TooLong) why = $"longer than {Journal.MaxLineBytes / 1024} KB";
        else
        {
            try { read = JsonSerializer.Deserialize<InputSnapshot>(reader.Current, Journal.Json); }
            catch (JsonException e) { why = e.Message; }
        }
        if (why != null)
        {
            // A damaged file should not drown the log: the first few lines are named, the rest counted.
            if (++BadLines <= BadLinesShown)
                Log.Warning($"Replay line {LinesRead} is not a frame of input ({why}); played as no input.");
            return NoInput;
        }
        return read ?? NoInput;
    }

    /// <summary>True when no frame is left to play.</summary>
    public bool AtEnd => Ended || (Header != null ? LinesRead >= frameLines : reader.AtEndOfData());

    /// <summary>How many lines of the first form were not input, for the end of the run.</summary>
    public string? BadLinesSummary()
    {
        if (BadLines == 0) return null;
        return AtEnd
            ? $"{BadLines} of the replay's {LinesRead} lines were not frames of input and played as no input."
            : $"{BadLines} of the first {LinesRead} lines of the replay were not frames of input and played as no input.";
    }

    public void Dispose() => reader.Dispose();
}

/// <summary>Writes a journal: the header, then a line per frame. Buffered in memory and written in blocks; once
/// a write fails (a full disk, a device that takes nothing) the recording stops with one line and the game
/// goes on without it.</summary>
internal sealed class JournalWriter : IDisposable
{
    const int BlockBytes = 16 * 1024;

    readonly string path;
    readonly ArrayBufferWriter<byte> pending = new(BlockBytes * 2);
    readonly Utf8JsonWriter json;
    readonly JournalFrame frame = new();
    FileStream? stream;
    long frames;

    public bool Stopped => stream == null;

    public JournalWriter(string path, JournalHeader header)
    {
        this.path = path;
        // Unbuffered: the only buffer is ours, so nothing is left to fail again when the file is closed.
        stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0);
        json = new Utf8JsonWriter(pending, new JsonWriterOptions { Encoder = Journal.Json.Encoder });
        WriteLine(header);
    }

    public void WriteFrame(float step, InputSnapshot input, double? away, bool? focused, int[]? screen)
    {
        if (stream == null) return;
        frame.Step = step;
        frame.Input = input;
        frame.Away = away;
        frame.Focused = focused;
        frame.Screen = screen;
        WriteLine(frame);
        frames++;
        if (pending.WrittenCount >= BlockBytes) Flush();
    }

    void WriteLine<T>(T value)
    {
        JsonSerializer.Serialize(json, value, Journal.Json);
        json.Flush();
        json.Reset();
        pending.Write("\n"u8);
    }

    public void Flush()
    {
        if (stream == null || pending.WrittenCount == 0) return;
        try
        {
            stream.Write(pending.WrittenSpan);
            pending.ResetWrittenCount();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            string why = e is IOException { HResult: 28 /* ENOSPC */ } ? "the disk is full" : e.Message;
            Log.Warning($"Stopped recording to {path} after {frames} frames: {why}. The game goes on.");
            Close();
            pending.Clear();
        }
    }

    void Close()
    {
        try { stream?.Dispose(); }
        catch (Exception) { }
        stream = null;
    }

    public void Dispose()
    {
        Flush();
        Close();
        json.Dispose();
    }
}
