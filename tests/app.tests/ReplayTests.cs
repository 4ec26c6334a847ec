/*
 * Feeds taped input to the real game, run headless in its own process, and checks what the tape
 * makes of it. A tape holds one JSON line per frame, in one of two forms: bare input lines, as
 * DragRightRecording and WalkAndHarvestRecording yield them, or a journal, as Journal and the
 * game's --record produce it, with a header for seed and clock and a time step on every frame. A
 * test puts its tape in a temp folder, runs the game through AppProcess, checks the exit code, and
 * then reads the report, log or save the run left behind. The tests keep no state in common.
 */
using System.Text.Json;

namespace Lifebubble.App.Tests;

public class ReplayTests
{
    /// <summary>A drag to the right written by hand: still for a while, press mid-screen, pull right, hold, let go.</summary>
    public static IEnumerable<string> DragRightRecording(int stillFrames = 150, int holdFrames = 90)
    {
        // The anonymous type's property names become the JSON keys, so renaming one changes what
        // the game reads. Line(true, 655, 360) gives
        // {"PointerHeld":true,"PointerX":655,"PointerY":360}.
        string Line(bool held, float x, float y) => JsonSerializer.Serialize(new { PointerHeld = held, PointerX = x, PointerY = y });
        // 640, 360 is the middle of the 1280 by 720 screen that Journal's header states.
        for (int i = 0; i < stillFrames; i++) yield return Line(false, 640, 360);
        // Both ends count, so this is eleven frames with x at 640, 655 and so on to 790. The first
        // presses without moving. With the default lengths the whole tape is 150 + 11 + 90 + 1 =
        // 252 lines.
        for (int i = 0; i <= 10; i++) yield return Line(true, 640 + i * 15, 360);
        for (int i = 0; i < holdFrames; i++) yield return Line(true, 790, 360);
        // Released at the point of the hold, so letting go adds no movement of its own.
        yield return Line(false, 790, 360);
    }

    /// <summary>About a minute of play: drags in many directions with pauses between them, so the player walks into
    /// the grove, bumps trees and the terrain, and harvests while standing.</summary>
    public static IEnumerable<string> WalkAndHarvestRecording()
    {
        // The sums are done in double and narrowed to float only here, so the file holds the short
        // float form of each coordinate.
        string Line(bool held, double x, double y) => JsonSerializer.Serialize(new { PointerHeld = held, PointerX = (float)x, PointerY = (float)y });
        for (int i = 0; i < 60; i++) yield return Line(false, 640, 360);
        // Each leg is a direction and the number of frames to hold it. The holds add up to 1850
        // frames; with 11 frames of pull and 241 of rest for each of the 11 legs, and 60 at the
        // start, the tape has 4682 lines, or 78 seconds at 60 frames a second.
        var legs = new (double degrees, int frames)[]
            { (90, 200), (45, 150), (0, 120), (300, 180), (180, 160), (120, 200), (250, 150), (30, 240), (200, 100), (90, 200), (340, 150) };
        foreach (var (degrees, frames) in legs)
        {
            // A unit vector for the direction: 90 degrees gives (0, 1) but for rounding, so that
            // pull ends at 640, 510.
            double a = degrees * Math.PI / 180, dx = Math.Cos(a), dy = Math.Sin(a);
            for (int i = 0; i <= 10; i++) yield return Line(true, 640 + dx * i * 15, 360 + dy * i * 15);
            // 150 is the 10 steps of 15 from the pull, so the pointer rests exactly where the pull
            // left it.
            for (int i = 0; i < frames; i++) yield return Line(true, 640 + dx * 150, 360 + dy * 150);
            // Long enough at each stop for a hit on what he stands by to drop and fly in.
            for (int i = 0; i < 241; i++) yield return Line(false, 640, 360);
        }
    }

    /// <summary>
    /// Reads the player's position from a report and fails if the player has no state. Callers take
    /// index 0 as x and use 0 and 2 for distance walked. ToArray copies the numbers out before the
    /// document is disposed; a lazy sequence would throw when read later.
    /// </summary>
    static double[] PlayerPosition(string reportPath)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(reportPath));
        var player = doc.RootElement.GetProperty("player");
        Assert.False(string.IsNullOrEmpty(player.GetProperty("state").GetString()));
        return player.GetProperty("position").EnumerateArray().Select(e => e.GetDouble()).ToArray();
    }

    /// <summary>
    /// Copies the files directly in the folder and no subfolders. File.Copy is called without
    /// overwrite, so it throws if the target already has a file of that name: give it a new folder.
    /// </summary>
    internal static void CopyDir(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
    }

    [Fact]
    public void A_recording_replayed_twice_on_copies_of_one_save_ends_with_the_player_in_the_same_place()
    {
        // Every run gets its own copy of the save because a run writes into its data folder;
        // sharing one would start the second replay from the first one's end.
        var root = AppProcess.TempDir();
        var save = Path.Combine(root, "save");
        // A save where the player has woken up on the beach: the drags steer him from the replay's start.
        var first = AppProcess.Run($"--headless --seconds 15 --data-dir \"{save}\"");
        Assert.True(first.ExitCode == 0, first.Errors);
        var tape = Path.Combine(root, "drag.jsonl");
        File.WriteAllLines(tape, DragRightRecording());

        var positions = new List<double[]>();
        foreach (var run in new[] { "a", "b" })
        {
            var dir = Path.Combine(root, run);
            CopyDir(save, dir);
            var report = Path.Combine(root, run + ".json");
            // The tape has 252 lines and the run 360 frames, so the last 108 frames are played
            // after the recording has ended.
            var r = AppProcess.Run($"--headless --frames 360 --data-dir \"{dir}\" --replay \"{tape}\" --report \"{report}\"");
            Assert.True(r.ExitCode == 0, r.Errors);
            positions.Add(PlayerPosition(report));
        }
        // Compares the arrays element by element with no tolerance: a difference in the last digit
        // fails the test.
        Assert.Equal(positions[0], positions[1]);
        // Without this, two runs in which the drag did nothing would also end in equal places and
        // pass.
        Assert.True(positions[0][0] > 2, $"the drag walked the player right: x = {positions[0][0]}");
    }

    /// <summary>A run recorded with --no-tutorial replays without it, asked or not: with the tutorial the wake-up
    /// would take the controls and the drag would land on a sleeping player.</summary>
    [Fact]
    public void A_recording_made_without_the_tutorial_replays_without_it()
    {
        var root = AppProcess.TempDir();
        var recorded = Path.Combine(root, "recorded.jsonl");
        // Five frames are enough, as the first half of the test looks at nothing but the header
        // that --record writes.
        var r = AppProcess.Run($"--headless --frames 5 --no-tutorial --data-dir \"{Path.Combine(root, "rec")}\" --record \"{recorded}\"");
        Assert.True(r.ExitCode == 0, r.Errors);
        Assert.True(JsonDocument.Parse(File.ReadLines(recorded).First()).RootElement.GetProperty("NoTutorial").GetBoolean());

        // The second half turns to a journal written by hand that carries the flag, and replays it
        // without --no-tutorial on the command line, so the header is the sole source of the
        // setting.
        var tape = Path.Combine(root, "drag.jsonl");
        var lines = Journal("2024-05-01T09:00:00Z", DragRightRecording()).ToList();
        // Replace touches every closing brace, which works because Journal's header has a single
        // one, at its end: [1280,720]} becomes [1280,720],"NoTutorial":true}. A nested object in
        // the header would get the flag too.
        lines[0] = lines[0].Replace("}", ",\"NoTutorial\":true}");
        File.WriteAllLines(tape, lines);
        var report = Path.Combine(root, "replay.json");
        // The folder "fresh" does not exist yet, so there is no earlier save in which the wake-up
        // was already over.
        r = AppProcess.Run($"--headless --data-dir \"{Path.Combine(root, "fresh")}\" --replay \"{tape}\" --report \"{report}\"");
        Assert.True(r.ExitCode == 0, r.Errors);
        Assert.True(PlayerPosition(report)[0] > 2, "the drag walked the player right from a fresh save");
        // No tutorial ran: the report has no line of a live one (each world's count of steps done is always there).
        Assert.False(JsonDocument.Parse(File.ReadAllText(report)).RootElement.TryGetProperty("tutorial", out _), File.ReadAllText(report));
    }

    [Fact]
    public void A_long_walk_and_harvest_replayed_in_separate_processes_ends_in_the_same_state_every_time()
    {
        var root = AppProcess.TempDir();
        var save = Path.Combine(root, "save");
        // One short run makes the save that all the replays start from, so they differ in nothing
        // but their process.
        var first = AppProcess.Run($"--headless --frames 30 --data-dir \"{save}\"");
        Assert.True(first.ExitCode == 0, first.Errors);
        var tape = Path.Combine(root, "walk.jsonl");
        File.WriteAllLines(tape, WalkAndHarvestRecording());
        // Taking the length from the tape ends the run on its last line, even after the legs are
        // changed.
        int frames = File.ReadAllLines(tape).Length;

        // Separate processes: anything seeded per process (hash codes above all) must not steer the game.
        const int Runs = 4;
        var reports = new string[Runs];
        var runs = new List<string>();
        for (int i = 0; i < Runs; i++)
        {
            var dir = Path.Combine(root, "run" + i);
            CopyDir(save, dir);
            // Reports go beside the run folders, not into them, and are kept by index for the
            // comparison below.
            reports[i] = Path.Combine(root, $"run{i}.json");
            runs.Add($"--headless --frames {frames} --data-dir \"{dir}\" --replay \"{tape}\" --report \"{reports[i]}\"");
        }
        foreach (var r in AppProcess.RunTogether(runs)) Assert.True(r.ExitCode == 0, r.Errors);

        // The whole report is compared as text, so a difference in any field left by
        // WithoutTimings fails, not just one in the player's position.
        var texts = reports.Select(r => AppProcess.WithoutTimings(File.ReadAllText(r))).ToArray();
        for (int i = 1; i < Runs; i++) Assert.Equal(texts[0], texts[i]);
        using var doc = JsonDocument.Parse(texts[0]);
        // PlayerPosition takes a path, so it reads the first report again; the texts are known to
        // be equal by now.
        var position = PlayerPosition(reports[0]);
        // This and the next check prove that the tape did something: four idle runs would give
        // equal reports as well.
        Assert.True(Math.Abs(position[0]) + Math.Abs(position[2]) > 5, $"the walk went somewhere: {texts[0]}");
        Assert.True(doc.RootElement.GetProperty("capacity").GetProperty("carried").GetInt32() > 0, $"the walk harvested on the way: {texts[0]}");
    }

    [Fact]
    public void A_game_that_plays_itself_while_recording_replays_to_the_same_report_in_two_processes()
    {
        // The scripted player's input is what the recording stores: from a fresh save through the well's growth,
        // the sawmill and the lumberjack's rescue (without the tutorial, whose first upgrade comes before the bridge).
        var root = AppProcess.TempDir();
        // The first run plays and records at once, and its own report is the standard that both
        // replays must meet.
        var tape = Path.Combine(root, "play.jsonl");
        var recorded = Path.Combine(root, "recorded.json");
        var r = AppProcess.Run($"--headless --autoplay --no-tutorial --seconds 420 --data-dir \"{Path.Combine(root, "play")}\" --record \"{tape}\" --report \"{recorded}\"");
        Assert.True(r.ExitCode == 0, r.Errors);

        // Path.ChangeExtension with null drops the extension, so the report a.json goes with the
        // data folder a, which is new for each replay.
        var reports = new[] { "a", "b" }.Select(n => Path.Combine(root, n + ".json")).ToArray();
        // The replays are given neither a length nor --no-tutorial: the tape's last line ends
        // them, and its header says that there was no tutorial.
        foreach (var result in AppProcess.RunTogether(reports.Select(p =>
            $"--headless --replay \"{tape}\" --data-dir \"{Path.ChangeExtension(p, null)}\" --report \"{p}\"").ToList()))
            Assert.True(result.ExitCode == 0, result.Errors);

        var played = AppProcess.WithoutTimings(File.ReadAllText(recorded));
        foreach (var p in reports) Assert.Equal(played, AppProcess.WithoutTimings(File.ReadAllText(p)));
        using var doc = JsonDocument.Parse(played);
        var end = doc.RootElement;
        // Shows that the recorded play got far enough to be worth comparing. The report is passed
        // as the message, so a failure prints the state reached.
        Assert.True(end.GetProperty("well").GetProperty("radius").GetSingle() > 12f, played);
        Assert.Contains(end.GetProperty("workers").EnumerateArray(), w => w.GetProperty("rescued").GetBoolean());
        // Reached only when every check has passed, so a failed run leaves its tape and reports on
        // disk to be looked at.
        Directory.Delete(root, recursive: true);
    }

    [Fact]
    public void A_recording_is_a_journal_a_header_then_a_line_per_frame_with_its_step()
    {
        var dir = AppProcess.TempDir();
        var tape = Path.Combine(dir, "rec.jsonl");
        var r = AppProcess.Run($"--headless --frames 40 --seed 7 --world 0 --data-dir \"{dir}\" --record \"{tape}\"");
        Assert.True(r.ExitCode == 0, r.Errors);
        var lines = File.ReadAllLines(tape);
        // One header and 40 frames.
        Assert.Equal(41, lines.Length);
        var header = JsonDocument.Parse(lines[0]).RootElement;
        Assert.Equal(1, header.GetProperty("Journal").GetInt32());
        Assert.Equal(7, header.GetProperty("Seed").GetInt32());
        Assert.Equal(0, header.GetProperty("World").GetInt32());
        // GetDateTime yields Utc only for text ending in Z. A time with an offset comes back as
        // Local and one with neither as Unspecified, and both would fail here.
        Assert.Equal(DateTimeKind.Utc, header.GetProperty("Clock").GetDateTime().Kind);
        Assert.False(string.IsNullOrEmpty(header.GetProperty("Version").GetString()));
        Assert.All(lines.Skip(1), l =>
        {
            var frame = JsonDocument.Parse(l).RootElement;
            // An exact comparison of floats: the step must be written with enough digits to read
            // back as the same float.
            Assert.Equal(1f / 60f, frame.GetProperty("Step").GetSingle());
            Assert.False(frame.GetProperty("Input").GetProperty("PointerHeld").GetBoolean());
        });
    }

    /// <summary>A journal written by hand: a header, then frames of 1/60 s with the input given.</summary>
    public static IEnumerable<string> Journal(string clock, IEnumerable<string> inputs, int seed = 1)
    {
        // Doubled braces stand for single ones in an interpolated string. The clock is put in as
        // it is given, so it has to be a valid JSON date.
        yield return $"{{\"Journal\":1,\"Seed\":{seed},\"Clock\":\"{clock}\",\"World\":null,\"Version\":\"test\",\"Screen\":[1280,720]}}";
        // 0.016666668 is 1/60 as a float. Each input goes in unquoted and must itself be JSON,
        // such as {}. In a list of these lines index 0 is the header and index n the nth frame.
        foreach (var input in inputs) yield return $"{{\"Step\":0.016666668,\"Input\":{input}}}";
    }

    [Fact]
    public void A_journal_replays_on_its_own_device_clock_moved_by_its_steps_and_its_time_away()
    {
        var dir = AppProcess.TempDir();
        var tape = Path.Combine(dir, "clock.jsonl");
        // Two seconds of frames from a recording made on the first morning of 2031, the window minimised for an
        // hour after the first second.
        var lines = Journal("2031-01-01T08:00:00Z", Enumerable.Repeat("{}", 120)).ToList();
        // Index 61 is the 61st frame, so 60 frames, one second of play, come before the hour away.
        lines[61] = lines[61].Replace("{\"Step\"", "{\"Away\":3600,\"Step\"");
        File.WriteAllLines(tape, lines);
        var r = AppProcess.Run($"--headless --data-dir \"{dir}\" --replay \"{tape}\"");
        Assert.True(r.ExitCode == 0, r.Errors);
        // The stamp saved at the quit shows which clock the game ran on: the machine's own would
        // give today's date.
        var quit = SaveFaultTests.QuitStamp(Path.Combine(dir, "prefs.db"));
        // 08:00:00 plus 120 steps of 1/60 s plus 3600 s is 09:00:02. The millisecond of tolerance
        // absorbs the rounding of the step.
        Assert.Equal(new DateTime(2031, 1, 1, 9, 0, 2, DateTimeKind.Utc), quit, TimeSpan.FromMilliseconds(1));
    }

    // (what the file holds, HEADER standing for a good header; the refusal after "cannot replay "FILE": ")
    public static TheoryData<string, string> DamagedJournals => new()
    {
        { "{\"Journal\":1,\"Seed\":3,\"Cl", "line 1 is not a readable header (Expected end of string, but instead reached end of data)" },
        { "{\"Journal\":2,\"Seed\":3,\"Clock\":\"2031-01-01T08:00:00Z\"}\n{\"Step\":0.016666668}", "line 1 is a header of format version 2, which this game cannot read (it reads version 1)" },
        { "{\"Journal\":1,\"Clock\":\"2031-01-01T08:00:00Z\"}", "line 1 is not a readable header (no seed)" },
        { "HEADER\n{\"Step\":0.016666668}\n{ not json\n{\"Step\":0.016666668}", "line 3 is damaged ('n' is an invalid start of a property name. Expected a '\"')" },
        { "HEADER\n{\"Step\":0.016666668}\n{\"Step\":-1}", "line 3 is damaged (the time step -1 is not a number of seconds from 0 to 86400)" },
        { "HEADER\n{\"Input\":{}}", "line 2 is damaged (no time step)" },
        { "HEADER\n{\"Step\":0.016666668}\n{\"Step\":0.016666668,\"Input\":{\"Keys\":[\"Nope\"]}}", "line 3 is damaged (a value that does not fit at $.Input.Keys[0])" },
        { "HEADER\n{\"Step\":\"soon\"}", "line 2 is damaged (a value that does not fit at $.Step)" },
        { "HEADER\n" + new string(' ', 70_000) + "{\"Step\":0.016666668}\n{\"Step\":0.016666668}", "line 2 is damaged (longer than 64 KB)" },
    };

    [Theory]
    [MemberData(nameof(DamagedJournals))]
    public void A_damaged_journal_is_refused_in_one_line_naming_the_line(string content, string refusal)
    {
        var dir = AppProcess.TempDir();
        var tape = Path.Combine(dir, "bad.jsonl");
        // With no inputs Journal yields just its header, which Single takes; cases without the
        // word HEADER are written unchanged. The closing newline makes the last line a complete
        // one, unlike the torn tail in the cut-short test.
        File.WriteAllText(tape, content.Replace("HEADER", Journal("2031-01-01T08:00:00Z", []).Single()) + "\n");
        var r = AppProcess.Run($"--headless --data-dir \"{dir}\" --replay \"{tape}\"");
        Assert.Equal(2, r.ExitCode);
        // Equality on all of the error output, not a search in it, is what proves that the refusal
        // is one line.
        Assert.Equal($"lifebubble: cannot replay \"{tape}\": {refusal}", r.Errors.Trim());
        // A missing prefs.db shows that the tape was checked before the game made a save.
        Assert.False(File.Exists(Path.Combine(dir, "prefs.db")), "the game started");
    }

    [Fact]
    public void A_journal_cut_short_in_its_last_line_replays_the_frames_before_it()
    {
        var dir = AppProcess.TempDir();
        var tape = Path.Combine(dir, "cut.jsonl");
        var lines = Journal("2031-01-01T08:00:00Z", Enumerable.Repeat("{}", 30)).ToList();
        File.WriteAllText(tape, string.Join("\n", lines) + "\n" + lines[1][..20]);
        var report = Path.Combine(dir, "r.json");
        var r = AppProcess.Run($"--headless --data-dir \"{dir}\" --replay \"{tape}\" --report \"{report}\"");
        Assert.True(r.ExitCode == 0, r.Errors);
        Assert.Contains("Warning: The recording's last line (32) was cut short when it was made; the replay ends before it.", r.Errors);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        // Neither the header nor the cut line counts as a frame.
        Assert.Equal(30, doc.RootElement.GetProperty("frames").GetInt32());
    }

    [Theory]
    [InlineData("named pipe")]
    [InlineData("device")]
    [InlineData("folder")]
    public void A_replay_that_is_not_a_file_is_refused_in_one_line_before_anything_opens(string kind)
    {
        var dir = AppProcess.TempDir();
        // The kind also goes into the expected message below, so its wording in the test data has
        // to match the game's.
        string path = kind switch
        {
            "named pipe" => Path.Combine(dir, "pipe"),
            "device" => "/dev/zero",
            _ => dir,
        };
        // C# has no octal literals, hence the conversion: octal 600 lets the owner read and write.
        // Mkfifo returns 0 on success, so a pipe that could not be made fails here and not as a
        // puzzling refusal.
        if (kind == "named pipe") Assert.Equal(0, Signals.Mkfifo(path, Convert.ToInt32("600", 8)));
        // Before: the pipe waited for a writer for ever, /dev/zero grew one line to gigabytes.
        var r = AppProcess.Run($"--headless --data-dir \"{dir}\" --replay \"{path}\"", timeoutSeconds: 30);
        Assert.Equal(2, r.ExitCode);
        string what = kind == "folder" ? "it is a folder" : $"it is a {kind}, not a file";
        Assert.Equal($"lifebubble: cannot replay \"{path}\": {what}", r.Errors.Trim());
    }

    // The summary of damaged lines comes at every end: the replay's own, a length given, a length shorter than it.
    [Theory]
    [InlineData("--frames 40", "21 of the replay's 25 lines were not frames of input")]
    [InlineData("", "21 of the replay's 25 lines were not frames of input")]
    [InlineData("--frames 10", "7 of the first 10 lines of the replay were not frames of input")]
    public void A_broken_replay_line_is_played_as_no_input_and_counted_at_the_end(string length, string summary)
    {
        var dir = AppProcess.TempDir();
        var tape = Path.Combine(dir, "bad.jsonl");
        // Keys may be written by name or number; a long run of damage is named a few times, then counted; a line
        // too long to be input is damage too, and is never held whole.
        var lines = new List<string> { "{\"Keys\":[\"W\"]}", "{\"Keys\":[22]}", "[]", "{\"PointerHeld\":true}" };
        lines.AddRange(Enumerable.Repeat("{ not json", 19));
        lines.Add(new string('x', 200_000));
        lines.Add("{}");
        File.WriteAllLines(tape, lines);
        var r = AppProcess.Run($"--headless {length} --data-dir \"{dir}\" --replay \"{tape}\"");
        Assert.True(r.ExitCode == 0, r.Errors);
        var log = File.ReadAllLines(Path.Combine(dir, "lifebubble.log"));
        // Five lines are named whether 21 or 7 are damaged; the rest show up only in the summary.
        Assert.Equal(5, log.Count(l => l.Contains("is not a frame of input")));
        Assert.Single(log, l => l.Contains(summary));
    }

    [Fact]
    public void A_line_too_long_to_be_input_is_named_as_such()
    {
        var dir = AppProcess.TempDir();
        var tape = Path.Combine(dir, "long.jsonl");
        // 200,000 characters are well over the limit of 64 KB, or 65,536 bytes. The {} after it is
        // a normal frame, so the long line is not the tape's last.
        File.WriteAllLines(tape, [new string('x', 200_000), "{}"]);
        var r = AppProcess.Run($"--headless --data-dir \"{dir}\" --replay \"{tape}\"");
        Assert.True(r.ExitCode == 0, r.Errors);
        Assert.Contains("Warning: Replay line 1 is not a frame of input (longer than 64 KB); played as no input.", r.Errors);
    }

    [Fact]
    public void A_headless_replay_without_a_length_ends_with_the_recording_and_writes_its_report()
    {
        var dir = AppProcess.TempDir();
        var tape = Path.Combine(dir, "drag.jsonl");
        // 20 + 11 + 20 + 1 = 52 lines, which must come back as 52 frames.
        var lines = DragRightRecording(stillFrames: 20, holdFrames: 20).ToList();
        File.WriteAllLines(tape, lines);
        var report = Path.Combine(dir, "r.json");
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
        // The keys come in the 21st frame with 100 idle ones behind them, so neither the tape's
        // end nor --frames 120 can explain a stop at 21.
        var lines = Enumerable.Repeat("{}", 20).Append("{\"Keys\":[\"LeftControl\",\"Q\"]}").Concat(Enumerable.Repeat("{}", 100));
        File.WriteAllLines(tape, lines);
        var report = Path.Combine(dir, "r.json");
        var r = AppProcess.Run($"--headless --frames 120 --data-dir \"{dir}\" --replay \"{tape}\" --report \"{report}\"");
        Assert.True(r.ExitCode == 0, r.Errors);
        Assert.EndsWith("Bye.", r.Output.Trim());
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal(21, doc.RootElement.GetProperty("frames").GetInt32());
        Assert.Contains("Ctrl+Q: saving and quitting.", File.ReadAllText(Path.Combine(dir, "lifebubble.log")));
    }
}
