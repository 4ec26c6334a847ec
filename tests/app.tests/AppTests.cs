using System.Diagnostics;
using System.Text.Json;
using Lifebubble.Tests;

namespace Lifebubble.App.Tests;

public class AppTests
{
    [Fact]
    public void Headless_run_exits_cleanly_and_reports_its_end_state()
    {
        var dir = AppProcess.TempDir();
        var report = Path.Combine(dir, "report.json");
        var r = AppProcess.Run($"--headless --frames 300 --data-dir \"{dir}\" --report \"{report}\"");
        // The error text is the assertion message, so a failing run shows why the game stopped.
        Assert.True(r.ExitCode == 0, r.Errors);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal(300, doc.RootElement.GetProperty("frames").GetInt64());
        // 300 frames must give 5.0 s of game time, so a headless frame advances the game by 1/60 s
        // however long it took to compute. The last argument compares to two decimals.
        Assert.Equal(5.0, doc.RootElement.GetProperty("gameTime").GetDouble(), 2);
        Assert.True(File.Exists(Path.Combine(dir, "prefs.db")));
        Assert.True(File.Exists(Path.Combine(dir, "lifebubble.log")));
    }

    [Fact]
    public void The_report_gives_frame_figures_after_the_warm_up_and_the_profile_by_phase()
    {
        var dir = AppProcess.TempDir();
        var report = Path.Combine(dir, "report.json");
        var r = AppProcess.Run($"--headless --uncapped --profile --frames 400 --data-dir \"{dir}\" --report \"{report}\"");
        Assert.True(r.ExitCode == 0, r.Errors);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var stats = doc.RootElement.GetProperty("frameStats");
        // The world opens within a few frames; the next two seconds (120 headless frames) warm up.
        long counted = stats.GetProperty("frames").GetInt64();
        Assert.InRange(counted, 200, 280);
        foreach (var key in new[] { "medianMs", "p90Ms", "p99Ms", "fps", "stalls", "stalledSeconds", "gen0", "gen1", "gen2", "allocBytesPerFrame", "peakWorkingSetMB", "startMs" })
            Assert.True(stats.TryGetProperty(key, out _), key);
        Assert.True(stats.GetProperty("startMs").GetDouble() > 0);
        var profile = doc.RootElement.GetProperty("profile");
        foreach (var key in new[] { "physics", "input", "frameHooks", "animation", "opaquePass", "groundPass", "domePass", "ui", "text", "present" })
            Assert.True(profile.TryGetProperty(key, out _), key);
    }

    /// <summary>
    /// The rows cover an unknown option, a missing value, text that is no number, and values out of
    /// range. 86401 is one more than the 86400 seconds the second-instance test runs with, so the
    /// two together pin that limit.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames")]
    [InlineData("--frames zero")]
    [InlineData("--world -1")]
    [InlineData("--seconds nan")]
    [InlineData("--seconds 86401")]
    [InlineData("--seconds 1e30")]
    [InlineData("--frames 10000001")]
    public void A_bad_option_prints_usage_and_exits_2(string args)
    {
        var r = AppProcess.Run(args);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("Usage: lifebubble", r.Errors);
    }

    [Fact]
    public void A_second_instance_on_the_same_save_is_refused()
    {
        var dir = AppProcess.TempDir();
        using var first = AppProcess.Start($"--headless --seconds 86400 --data-dir \"{dir}\"");
        try
        {
            var log = Path.Combine(dir, "lifebubble.log");
            var wait = Stopwatch.StartNew();
            while (!File.Exists(log) && wait.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(100);
            var before = File.ReadAllText(log);
            var second = AppProcess.Run($"--headless --frames 10 --data-dir \"{dir}\"");
            Assert.NotEqual(0, second.ExitCode);
            Assert.Equal("Lifebubble is already running with this save.", (second.Output + second.Errors).Trim());
            // The refused game writes nothing into the running game's log (before, its appends from its own
            // offset broke the running game's lines).
            Assert.StartsWith(before, File.ReadAllText(log));
            Assert.DoesNotContain(File.ReadAllLines(log), l => l.Contains("held elsewhere"));
        }
        finally { first.Kill(entireProcessTree: true); first.WaitForExit(); }
    }

    // (option, path under a fresh folder, what the line says): checked before anything runs.
    [Theory]
    [InlineData("--headless --report", "missing/r.json", "cannot write the report to \"{0}\": the folder \"{1}\" does not exist")]
    [InlineData("--headless --report", "", "cannot write the report to \"{0}\": it is a folder")]
    [InlineData("--headless --record", "missing/tape.jsonl", "cannot write the recording to \"{0}\": the folder \"{1}\" does not exist")]
    [InlineData("--screenshot", "", "cannot write the screenshot to \"{0}\": it is a folder")]
    [InlineData("--headless --screenshot", "shot.png", "--screenshot needs the window; it cannot be used with --headless")]
    public void An_output_path_that_cannot_be_written_is_refused_before_the_game_starts(string option, string relative, string line)
    {
        var dir = AppProcess.TempDir();
        // An empty relative path leaves the folder itself as the target, which is the "it is a
        // folder" case.
        var path = Path.Combine(dir, relative).TrimEnd('/');
        var r = AppProcess.Run($"{option} \"{path}\" --data-dir \"{dir}\"");
        Assert.Equal(2, r.ExitCode);
        // {0} is the full path and {1} its parent. For "missing/r.json" the parent is the
        // "missing" folder, which the test never creates.
        Assert.StartsWith("lifebubble: " + string.Format(line, path, Path.GetDirectoryName(path)), r.Errors);
        // A normal run leaves prefs.db in its data folder, as the first test checks, so its
        // absence shows that the refusal came before the game opened its save.
        Assert.False(File.Exists(Path.Combine(dir, "prefs.db")), "the game started");
    }

    [NeedsSmallDiskFact]
    public void A_report_that_cannot_be_written_at_the_end_makes_the_exit_code_1()
    {
        using var disk = new Lifebubble.Tests.SmallDisk(256);
        var dir = AppProcess.TempDir();
        // Only the report goes to the full disk. The data folder is on the ordinary temp path, so
        // the run itself can finish and just the final write fails.
        disk.Fill();
        var report = disk.File("r.json");
        var r = AppProcess.Run($"--headless --frames 30 --data-dir \"{dir}\" --report \"{report}\"");
        Assert.Equal(1, r.ExitCode);
        Assert.Contains($"Could not write the report to {report}", r.Errors);
        // Lines of a .NET stack trace begin with this text, so the failure has to be reported as a
        // message and not as an unhandled exception.
        Assert.DoesNotContain("   at ", r.Errors);
    }

    [Fact]
    public void A_recording_onto_a_device_that_takes_nothing_stops_and_the_game_goes_on_to_its_report() =>
        RecordingStopsAndTheGameGoesOn("/dev/full");

    [NeedsSmallDiskFact]
    public void A_recording_onto_a_disk_that_fills_stops_and_the_game_goes_on_to_its_report()
    {
        using var disk = new SmallDisk(64);
        RecordingStopsAndTheGameGoesOn(disk.File("tape.jsonl"));
    }

    static void RecordingStopsAndTheGameGoesOn(string tape)
    {
        var dir = AppProcess.TempDir();
        var report = Path.Combine(dir, "r.json");
        var started = DateTime.UtcNow;
        var r = AppProcess.Run($"--headless --frames 600 --data-dir \"{dir}\" --record \"{tape}\" --report \"{report}\"");
        // Before: exit 1 with "No space left on device" from the tape's second failure as it closed, no report.
        Assert.True(r.ExitCode == 0, r.Errors);
        Assert.Matches($"^Warning: Stopped recording to {System.Text.RegularExpressions.Regex.Escape(tape)} after [0-9]+ frames: the disk is full. The game goes on.$", r.Errors.Trim());
        Assert.EndsWith("Bye.", r.Output.Trim());
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal(600, doc.RootElement.GetProperty("frames").GetInt32());
        Assert.True(SaveFaultTests.QuitStamp(Path.Combine(dir, "prefs.db")) >= started.AddSeconds(-1), "no quit stamp from this run");
    }

    [NeedsXvfbFact]
    public void The_window_shows_a_drawn_frame_in_its_screenshot()
    {
        using var display = new VirtualDisplay();
        var dir = AppProcess.TempDir();
        var shot = Path.Combine(dir, "shot.png");
        var r = AppProcess.Run($"--frames 120 --screenshot \"{shot}\" --data-dir \"{dir}\"", display.Environment, timeoutSeconds: 240);
        Assert.True(r.ExitCode == 0, r.Errors + r.Output);
        Assert.True(File.Exists(shot), "no screenshot was written");
        var png = PngImage.Load(shot);
        Assert.Equal(1280, png.Width);
        Assert.Equal(720, png.Height);
        Assert.True(png.DistinctColours() > 20, "the screenshot is blank");
        // The native libraries' own complaints (no sound card under Xvfb) go to the log file, not the console.
        Assert.Equal("", r.Errors.Trim());
        // A click or a key tap shorter than a frame counts only where the window layer's events are heard: a
        // library that cannot be hooked (stripped, another window layer) fails here instead of losing input.
        var log = File.ReadAllText(Path.Combine(dir, "lifebubble.log"));
        Assert.Contains("Mouse clicks are read as events", log);
        Assert.Contains("Key presses and releases are read as events", log);
    }

    [NeedsXdotoolFact]
    public async Task A_window_destroyed_by_the_window_system_saves_and_quits_like_a_closed_one()
    {
        var dir = AppProcess.TempDir();
        SaveFaultTests.MakeSave(dir);
        using var display = new VirtualDisplay();
        using var game = AppProcess.Start($"--seconds 86400 --data-dir \"{dir}\"", display.Environment);
        var output = game.StandardOutput.ReadToEndAsync();
        var errors = game.StandardError.ReadToEndAsync();
        DateTime sent;
        try
        {
            SaveFaultTests.WaitFor(() => File.Exists(Path.Combine(dir, "prefs.db-wal")), game, "the first commit");
            string window = WindowJournalTests.FindWindow(display);
            // Play on well past the start, so a stamp from the start is told apart from one made at the quit.
            Thread.Sleep(1500);
            sent = DateTime.UtcNow;
            // The window system's destroy, not the close request a window's close button sends.
            WindowJournalTests.Xdotool(display, "windowclose " + window);
            Assert.True(game.WaitForExit(20_000), "the game did not quit when its window was destroyed");
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
        string said = await output, complained = await errors;
        // Before: "X Error of failed request: BadDrawable ... X_ShmPutImage", exit 1, no "Bye.", no last commit.
        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}: {complained}");
        Assert.DoesNotContain("X Error", complained);
        Assert.Contains("The window was destroyed; saving and quitting.", said);
        Assert.EndsWith("Bye.", said.Trim());
        var db = Path.Combine(dir, "prefs.db");
        var quit = SaveFaultTests.QuitStamp(db);
        Assert.True(quit >= sent.AddMilliseconds(-200), $"the quit stamp {quit:O} is from before the window went ({sent:O})");
        Assert.Equal(SaveFaultTests.Wood5, SaveFaultTests.Row(db, "PlayerInventory"));
    }
}

/// <summary>An X virtual frame buffer of its own for one test.</summary>
public sealed class VirtualDisplay : IDisposable
{
    readonly Process server;

    public VirtualDisplay()
    {
        // Xvfb picks a free display itself and names it on stdout once it accepts clients, so the test neither
        // collides with another server nor races its start.
        server = Process.Start(new ProcessStartInfo(NeedsXvfbFactAttribute.XvfbPath!, "-displayfd 1 -screen 0 1280x720x24 -nolisten tcp")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        })!;
        var ready = server.StandardOutput.ReadLineAsync();
        int display = -1;
        bool named = ready.Wait(TimeSpan.FromSeconds(30)) && int.TryParse(ready.Result, out display);
        if (!named)
        {
            Dispose();
            Assert.Fail("Xvfb did not name its display: " + (ready.IsCompleted ? ready.Result : "no answer in 30 s"));
        }
        Environment = new Dictionary<string, string> { ["DISPLAY"] = ":" + display };
    }

    public IDictionary<string, string> Environment { get; }

    public void Dispose()
    {
        try { server.Kill(); server.WaitForExit(); }
        catch (InvalidOperationException) { }
        server.Dispose();
    }
}

/// <summary>Skips (with the reason shown) where no X virtual frame buffer is installed.</summary>
public sealed class NeedsXvfbFactAttribute : FactAttribute
{
    /// <summary>
    /// Gives the first path that exists, or null when neither does. The window test uses it without
    /// a null check, relying on the constructor below to have skipped it in that case.
    /// </summary>
    public static string? XvfbPath => new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);

    public NeedsXvfbFactAttribute()
    {
        // xUnit runs the test when Skip stays null and otherwise shows this text as the reason.
        if (XvfbPath == null) Skip = "the window test needs Xvfb (Debian package xvfb)";
    }
}

/// <summary>A window test that plays the game through X input events; skipped where Xvfb or xdotool is missing.</summary>
public sealed class NeedsXdotoolFactAttribute : FactAttribute
{
    public static string? XdotoolPath => new[] { "/usr/bin/xdotool", "/usr/local/bin/xdotool" }.FirstOrDefault(File.Exists);

    public NeedsXdotoolFactAttribute()
    {
        if (NeedsXvfbFactAttribute.XvfbPath == null) Skip = "the window test needs Xvfb (Debian package xvfb)";
        else if (XdotoolPath == null) Skip = "the window input test needs xdotool (Debian package xdotool)";
    }
}
