/*
 * Tests recording and replaying input, where a tape is a text file with one JSON object per frame.
 * The iterators write tapes by hand; a test saves one to disk, runs the game on it through
 * AppProcess and reads the outcome from the report or the log. The two determinism tests first
 * make one save with a short run and give each replay its own copy, so that differences can only
 * come from the game itself.
 */
using System.Text.Json;

namespace Lifebubble.App.Tests;

public class ReplayTests
{
    /// <summary>A drag to the right written by hand: still for a while, press mid-screen, pull right, hold, let go.</summary>
    public static IEnumerable<string> DragRightRecording(int stillFrames = 150, int holdFrames = 90)
    {
        // The property names of the anonymous type become the JSON keys the game reads, so
        // renaming one changes the tape format.
        string Line(bool held, float x, float y) => JsonSerializer.Serialize(new { PointerHeld = held, PointerX = x, PointerY = y });
        for (int i = 0; i < stillFrames; i++) yield return Line(false, 640, 360);
        // Eleven frames move the pointer from 640 to 790 in steps of 15. With the defaults the
        // tape has 150 + 11 + 90 + 1 = 252 lines.
        for (int i = 0; i <= 10; i++) yield return Line(true, 640 + i * 15, 360);
        for (int i = 0; i < holdFrames; i++) yield return Line(true, 790, 360);
        yield return Line(false, 790, 360);
    }

    /// <summary>About a minute of play: drags in many directions with pauses between them, so the player walks into
    /// the grove, bumps trees and the terrain, and harvests while standing.</summary>
    public static IEnumerable<string> WalkAndHarvestRecording()
    {
        string Line(bool held, double x, double y) => JsonSerializer.Serialize(new { PointerHeld = held, PointerX = (float)x, PointerY = (float)y });
        // The whole tape is 60 frames, plus 11 legs of 11 + 121 frames, plus 1850 frames of
        // holding: 3362 lines, or about 56 s at 60 frames a second.
        for (int i = 0; i < 60; i++) yield return Line(false, 640, 360);
        var legs = new (double degrees, int frames)[]
            { (90, 200), (45, 150), (0, 120), (300, 180), (180, 160), (120, 200), (250, 150), (30, 240), (200, 100), (90, 200), (340, 150) };
        foreach (var (degrees, frames) in legs)
        {
            // Angles turn from +x towards +y, so 90 degrees pulls the pointer from (640, 360) to
            // (640, 510).
            double a = degrees * Math.PI / 180, dx = Math.Cos(a), dy = Math.Sin(a);
            for (int i = 0; i <= 10; i++) yield return Line(true, 640 + dx * i * 15, 360 + dy * i * 15);
            for (int i = 0; i < frames; i++) yield return Line(true, 640 + dx * 150, 360 + dy * 150);
            // The pointer is up for just over two seconds between legs, which is when the player
            // stands still and can harvest.
            for (int i = 0; i < 121; i++) yield return Line(false, 640, 360);
        }
    }

    /// <summary>
    /// Also requires a non-empty player state, so a report without a live player fails here and not
    /// in the caller's comparison.
    /// </summary>
    static double[] PlayerPosition(string reportPath)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(reportPath));
        var player = doc.RootElement.GetProperty("player");
        Assert.False(string.IsNullOrEmpty(player.GetProperty("state").GetString()));
        // ToArray reads the numbers now, before the document behind them is disposed on return.
        return player.GetProperty("position").EnumerateArray().Select(e => e.GetDouble()).ToArray();
    }

    static void CopyDir(string from, string to)
    {
        Directory.CreateDirectory(to);
        // Copies the top-level files only. File.Copy refuses to overwrite, so the target must be a
        // fresh folder.
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
    }

    [Fact]
    public void A_recording_replayed_twice_on_copies_of_one_save_ends_with_the_player_in_the_same_place()
    {
        var root = AppProcess.TempDir();
        var save = Path.Combine(root, "save");
        // Run returns only after the game has exited, so the save is finished before it is copied.
        var first = AppProcess.Run($"--headless --frames 30 --data-dir \"{save}\"");
        Assert.True(first.ExitCode == 0, first.Errors);
        var tape = Path.Combine(root, "drag.jsonl");
        File.WriteAllLines(tape, DragRightRecording());

        var positions = new List<double[]>();
        foreach (var run in new[] { "a", "b" })
        {
            var dir = Path.Combine(root, run);
            // A run writes to its data folder, so replaying twice on the same one would start the
            // second run from where the first ended.
            CopyDir(save, dir);
            var report = Path.Combine(root, run + ".json");
            // 360 frames outlast the 252 lines of the tape, so the run goes on for 108 frames
            // after the recording ends.
            var r = AppProcess.Run($"--headless --frames 360 --data-dir \"{dir}\" --replay \"{tape}\" --report \"{report}\"");
            Assert.True(r.ExitCode == 0, r.Errors);
            positions.Add(PlayerPosition(report));
        }
        // Compares the coordinates exactly, with no tolerance, because a replay has to repeat the
        // same arithmetic.
        Assert.Equal(positions[0], positions[1]);
        // Without this check, two runs that both ignored the tape would pass as equal.
        Assert.True(positions[0][0] > 2, $"the drag walked the player right: x = {positions[0][0]}");
    }

    static string WithoutTimings(string report)
    {
        var node = System.Text.Json.Nodes.JsonNode.Parse(report)!.AsObject();
        // Remove does nothing when the key is absent, so a report without a profile is fine.
        // Indented output makes a failed comparison easier to read.
        node.Remove("frameStats");
        node.Remove("profile");
        return node.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    [Fact]
    public async Task A_long_walk_and_harvest_replayed_in_separate_processes_ends_in_the_same_state_every_time()
    {
        var root = AppProcess.TempDir();
        var save = Path.Combine(root, "save");
        var first = AppProcess.Run($"--headless --frames 30 --data-dir \"{save}\"");
        Assert.True(first.ExitCode == 0, first.Errors);
        var tape = Path.Combine(root, "walk.jsonl");
        File.WriteAllLines(tape, WalkAndHarvestRecording());
        // Taking the length from the file makes each run end exactly with the tape.
        int frames = File.ReadAllLines(tape).Length;

        // Separate processes: anything seeded per process (hash codes above all) must not steer the game.
        const int Runs = 4;
        var reports = new string[Runs];
        var processes = new List<System.Diagnostics.Process>();
        // All the games are started before any is awaited, so they play side by side, each on its
        // own copy of the save and with its own report.
        for (int i = 0; i < Runs; i++)
        {
            var dir = Path.Combine(root, "run" + i);
            CopyDir(save, dir);
            reports[i] = Path.Combine(root, $"run{i}.json");
            processes.Add(AppProcess.Start($"--headless --frames {frames} --data-dir \"{dir}\" --replay \"{tape}\" --report \"{reports[i]}\""));
        }
        // One two-minute limit covers all the runs together, not each one.
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        foreach (var p in processes)
        {
            using var _ = p;
            // This read is started before the error stream is awaited, so the game cannot stall on
            // a full output pipe.
            var output = p.StandardOutput.ReadToEndAsync(timeout.Token);
            var errors = await p.StandardError.ReadToEndAsync(timeout.Token);
            await output;
            await p.WaitForExitAsync(timeout.Token);
            Assert.True(p.ExitCode == 0, errors);
        }

        // The frame figures are this machine's timings, not the game's state.
        var texts = reports.Select(r => WithoutTimings(File.ReadAllText(r))).ToArray();
        // Comparing each run with the first is enough to show that all are equal.
        for (int i = 1; i < Runs; i++) Assert.Equal(texts[0], texts[i]);
        using var doc = JsonDocument.Parse(texts[0]);
        var position = PlayerPosition(reports[0]);
        // These two checks make sure the equal reports describe a real walk and harvest, not runs
        // in which nothing happened.
        Assert.True(Math.Abs(position[0]) + Math.Abs(position[2]) > 5, $"the walk went somewhere: {texts[0]}");
        Assert.True(doc.RootElement.GetProperty("capacity").GetProperty("carried").GetInt32() > 0, $"the walk harvested on the way: {texts[0]}");
    }

    [Fact]
    public void Recording_writes_one_line_per_frame()
    {
        var dir = AppProcess.TempDir();
        var tape = Path.Combine(dir, "rec.jsonl");
        var r = AppProcess.Run($"--headless --frames 40 --data-dir \"{dir}\" --record \"{tape}\"");
        Assert.True(r.ExitCode == 0, r.Errors);
        var lines = File.ReadAllLines(tape);
        Assert.Equal(40, lines.Length);
        // A headless run without a replay has no pointer, so each recorded frame must say it is
        // up.
        Assert.All(lines, l => Assert.False(JsonDocument.Parse(l).RootElement.GetProperty("PointerHeld").GetBoolean()));
    }

    [Fact]
    public void A_broken_replay_line_is_played_as_no_input()
    {
        var dir = AppProcess.TempDir();
        var tape = Path.Combine(dir, "bad.jsonl");
        // Keys may be written by name or number; a long run of damage is named a few times, then counted.
        var lines = new List<string> { "{\"Keys\":[\"W\"]}", "{\"Keys\":[22]}", "[]", "{\"PointerHeld\":true}" };
        lines.AddRange(Enumerable.Repeat("{ not json", 20));
        // Three lines are good input. "[]" is valid JSON but not an object, and with the 20 broken
        // lines it makes 21 bad ones out of 24.
        File.WriteAllLines(tape, lines);
        var r = AppProcess.Run($"--headless --frames 40 --data-dir \"{dir}\" --replay \"{tape}\"");
        Assert.True(r.ExitCode == 0, r.Errors);
        var log = File.ReadAllLines(Path.Combine(dir, "lifebubble.log"));
        // Only five bad lines are named one by one; the summary checked next carries the full
        // count.
        Assert.Equal(5, log.Count(l => l.Contains("is not a frame of input")));
        Assert.Contains(log, l => l.Contains("21 of the replay's 24 lines were not frames of input"));
    }

    [Fact]
    public void A_headless_replay_without_a_length_ends_with_the_recording_and_writes_its_report()
    {
        var dir = AppProcess.TempDir();
        var tape = Path.Combine(dir, "drag.jsonl");
        var lines = DragRightRecording(stillFrames: 20, holdFrames: 20).ToList();
        File.WriteAllLines(tape, lines);
        var report = Path.Combine(dir, "r.json");
        // With neither --frames nor --seconds, the end of the tape has to stop the game. Its 20 +
        // 11 + 20 + 1 = 52 lines are soon played, so the 60 s limit catches a run that goes on.
        var r = AppProcess.Run($"--headless --data-dir \"{dir}\" --replay \"{tape}\" --report \"{report}\"", timeoutSeconds: 60);
        Assert.True(r.ExitCode == 0, r.Errors);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal(lines.Count, doc.RootElement.GetProperty("frames").GetInt32());
    }

    [Fact]
    public void Ctrl_Q_saves_and_quits_at_once()
    {
        var dir = AppProcess.TempDir();
        var tape = Path.Combine(dir, "quit.jsonl");
        var lines = Enumerable.Repeat("{}", 20).Append("{\"Keys\":[\"LeftControl\",\"Q\"]}").Concat(Enumerable.Repeat("{}", 100));
        File.WriteAllLines(tape, lines);
        var report = Path.Combine(dir, "r.json");
        var r = AppProcess.Run($"--headless --frames 120 --data-dir \"{dir}\" --replay \"{tape}\" --report \"{report}\"");
        Assert.True(r.ExitCode == 0, r.Errors);
        Assert.EndsWith("Bye.", r.Output.Trim());
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        // The frame with the key press still counts, giving 20 + 1. A game that ignored the keys
        // would report the 120 frames asked for.
        Assert.Equal(21, doc.RootElement.GetProperty("frames").GetInt32());
        Assert.Contains("Ctrl+Q: saving and quitting.", File.ReadAllText(Path.Combine(dir, "lifebubble.log")));
    }
}
