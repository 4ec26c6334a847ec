using System.Text.Json;
using Lifebubble.App;
using Lifebubble.Tests;

/// <summary>A play from a fresh save recorded the way <c>--record</c> records one: the app's own tape sits between
/// the engine and the test's screen, writes the journal's header and every frame's input and step, and keeps the
/// journal's device clock. At the end the app replays the journal headless from fresh saves in separate processes,
/// and each replay must write the very report the play ended with.</summary>
public sealed class RecordedPlay : IDisposable
{
    // The start of the recorded run's device clock; the journal's header carries it to the replays.
    public static readonly DateTime Start = new(2024, 5, 1, 9, 0, 0, DateTimeKind.Utc);

    readonly string root = AppProcess.TempDir();
    readonly InputTape tape;
    IDisposable? clock;
    string? played;

    public GameTestHost Host { get; }
    public string JournalPath => Path.Combine(root, "play.jsonl");

    /// <summary>A frame as long as a window's: about 1/60 s give or take a fifth, and now and then a hitch of up to
    /// a quarter of a second.</summary>
    static float WindowStep(Random frames) => frames.Next(200) == 0
        ? 0.1f + 0.15f * frames.NextSingle()
        : GameTestHost.FrameTime * (0.8f + 0.4f * frames.NextSingle());

    /// <param name="windowSteps">Frames of uneven length, as a recording made in the window has, instead of the
    /// headless run's even 1/60 s.</param>
    public RecordedPlay(bool windowSteps = false)
    {
        // Without the tutorial, as `--no-tutorial` plays: the scripts steer from the first frames and pay bridge A
        // before any upgrade. The journal says so, and its replay follows it.
        Host = GameTestHost.StartGame(now: Start, tutorial: false);
        // Before the first frame, as the app wraps its backend before the game starts.
        tape = InputTape.Record(Host.Screen, JournalPath, Engine.DefaultSeed, world: null, noTutorial: true);
        Host.Engine.Backend = tape;
        if (windowSteps)
        {
            // Seeded, so the play is the same every run.
            var frames = new Random(7);
            Host.FrameStep = dt => tape.Step(WindowStep(frames));
        }
        else Host.FrameStep = tape.Step;
        clock = DeviceClock.Use(tape.Clock);
    }

    /// <summary>The first frames of the play: until World 1 is open with its player, and a few more.</summary>
    public World1Play OpenWorld1()
    {
        var h = Host;
        h.RunUntil(() => h.ActiveScene.name == "World1" && h.Find<PlayerController>()?.Inventory != null, 3, "World 1 with its player");
        h.Step(5);
        return new World1Play(h);
    }

    /// <summary>Ends the play: the report as the app writes it at the end of a run, then the journal written out
    /// and the game quit.</summary>
    public string Finish()
    {
        var report = EndReport.Build();
        played = AppProcess.WithoutTimings(JsonSerializer.Serialize(report, new JsonSerializerOptions { WriteIndented = true }));
        tape.Finish();
        Host.Dispose();
        tape.Dispose();
        clock?.Dispose();
        clock = null;
        return played;
    }

    /// <summary>Replays the journal in two processes at once, each on a save of its own that has never run, and
    /// checks that both end with the report of the play; returns it.</summary>
    public JsonElement ReplayToTheSameReport()
    {
        Assert.NotNull(played);
        var reports = new[] { "a", "b" }.Select(r => Path.Combine(root, r + ".json")).ToArray();
        var results = AppProcess.RunTogether(reports.Select(r =>
            $"--headless --replay \"{JournalPath}\" --data-dir \"{Path.ChangeExtension(r, null)}\" --report \"{r}\"").ToList());
        foreach (var r in results) Assert.True(r.ExitCode == 0, r.Errors);
        foreach (var r in reports) Assert.Equal(played, AppProcess.WithoutTimings(File.ReadAllText(r)));
        using var doc = JsonDocument.Parse(played!);
        return doc.RootElement.Clone();
    }

    public void Dispose()
    {
        if (played == null)
        {
            Host.Dispose();
            tape.Dispose();
        }
        clock?.Dispose();
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
    }
}
