using System.Text.Json;
using Lifebubble.Platform;

namespace Lifebubble.App;

/// <summary>Sits between the engine and the real backend: records every frame's input as one JSON line, or plays a
/// recording back instead of the devices. Everything else goes straight through.</summary>
public sealed class InputTape : IPlatformBackend
{
    readonly IPlatformBackend inner;
    readonly StreamWriter? recording;
    readonly StreamReader? replay;
    readonly InputSnapshot frame = new();
    long line, badLines;
    bool replayEnded;

    // Keys and buttons by name so a recording can be read and edited by hand; numbers are read too.
    static readonly JsonSerializerOptions Json = new() { Converters = { new System.Text.Json.Serialization.JsonStringEnumConverter() } };
    const int BadLinesShown = 5;

    InputTape(IPlatformBackend inner, StreamWriter? recording, StreamReader? replay)
    {
        this.inner = inner;
        this.recording = recording;
        this.replay = replay;
    }

    public static InputTape Record(IPlatformBackend inner, string path)
        => new(inner, new StreamWriter(path, append: false) { AutoFlush = false }, null);

    public static InputTape Replay(IPlatformBackend inner, string path)
        => new(inner, null, new StreamReader(path));

    public IPlatformBackend Inner => inner;

    /// <summary>True once a replay has fed its last recorded frame.</summary>
    public bool ReplayFinished => replay != null && (replayEnded || replay.EndOfStream);

    /// <summary>How many frames the replay has fed so far.</summary>
    public long FramesFed => line;

    public bool IsHeadless => inner.IsHeadless;
    public int ScreenWidth => inner.ScreenWidth;
    public int ScreenHeight => inner.ScreenHeight;
    public void PollWindow(ref WindowState state) => inner.PollWindow(ref state);
    public void RenderFrame() => inner.RenderFrame();
    public bool TakeScreenshot(string path) => inner.TakeScreenshot(path);
    public void ToggleFullscreen() => inner.ToggleFullscreen();

    public void SampleInput()
    {
        if (replay != null) { Input.Apply(NextRecorded()); return; }
        inner.SampleInput();
        recording?.WriteLine(JsonSerializer.Serialize(Input.LastSnapshot, Json));
    }

    InputSnapshot NextRecorded()
    {
        frame.Clear();
        if (replayEnded) return frame;
        var text = replay!.ReadLine();
        if (text == null)
        {
            replayEnded = true;
            if (badLines > 0) Log.Warning($"{badLines} of the replay's {line} lines were not frames of input and played as no input.");
            Log.Info($"Replay ended after {line} frames; the devices stay let go.");
            return frame;
        }
        line++;
        try
        {
            var read = JsonSerializer.Deserialize<InputSnapshot>(text, Json);
            if (read != null) frame.CopyFrom(read);
        }
        catch (JsonException e)
        {
            // A damaged file should not drown the log: the first few lines are named, the rest counted.
            if (++badLines <= BadLinesShown)
                Log.Warning($"Replay line {line} is not a frame of input ({e.Message}); played as no input.");
        }
        return frame;
    }

    public void Dispose()
    {
        recording?.Flush();
        recording?.Dispose();
        replay?.Dispose();
        inner.Dispose();
    }
}
