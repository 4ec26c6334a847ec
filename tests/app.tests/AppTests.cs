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
        Assert.True(r.ExitCode == 0, r.Errors);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal(300, doc.RootElement.GetProperty("frames").GetInt64());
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
        foreach (var key in new[] { "medianMs", "p90Ms", "p99Ms", "fps", "gen0", "gen1", "gen2", "allocBytesPerFrame", "peakWorkingSetMB", "startMs" })
            Assert.True(stats.TryGetProperty(key, out _), key);
        Assert.True(stats.GetProperty("startMs").GetDouble() > 0);
        var profile = doc.RootElement.GetProperty("profile");
        foreach (var key in new[] { "physics", "input", "frameHooks", "animation", "opaquePass", "groundPass", "domePass", "ui", "text", "present" })
            Assert.True(profile.TryGetProperty(key, out _), key);
    }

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
            var second = AppProcess.Run($"--headless --frames 10 --data-dir \"{dir}\"");
            Assert.NotEqual(0, second.ExitCode);
            Assert.Equal("Lifebubble is already running with this save.", (second.Output + second.Errors).Trim());
            Assert.Contains(File.ReadAllLines(log), l => l.Contains("is held elsewhere"));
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
        var path = Path.Combine(dir, relative).TrimEnd('/');
        var r = AppProcess.Run($"{option} \"{path}\" --data-dir \"{dir}\"");
        Assert.Equal(2, r.ExitCode);
        Assert.StartsWith("lifebubble: " + string.Format(line, path, Path.GetDirectoryName(path)), r.Errors);
        Assert.False(File.Exists(Path.Combine(dir, "prefs.db")), "the game started");
    }

    [NeedsSmallDiskFact]
    public void A_report_that_cannot_be_written_at_the_end_makes_the_exit_code_1()
    {
        using var disk = new Lifebubble.Tests.SmallDisk(256);
        var dir = AppProcess.TempDir();
        disk.Fill();
        var report = disk.File("r.json");
        var r = AppProcess.Run($"--headless --frames 30 --data-dir \"{dir}\" --report \"{report}\"");
        Assert.Equal(1, r.ExitCode);
        Assert.Contains($"Could not write the report to {report}", r.Errors);
        Assert.DoesNotContain("   at ", r.Errors);
    }

    [NeedsXvfbFact]
    public void The_window_shows_a_drawn_frame_in_its_screenshot()
    {
        using var display = VirtualDisplay.Start();
        var dir = AppProcess.TempDir();
        var shot = Path.Combine(dir, "shot.png");
        var r = AppProcess.Run($"--frames 120 --screenshot \"{shot}\" --data-dir \"{dir}\"", display.Environment, timeoutSeconds: 240);
        Assert.True(r.ExitCode == 0, r.Errors + r.Output);
        Assert.True(File.Exists(shot), "no screenshot was written");
        var png = PngImage.Load(shot);
        Assert.Equal(1280, png.Width);
        Assert.Equal(720, png.Height);
        Assert.True(png.DistinctColours() > 20, "the screenshot is blank");
    }

    [NeedsXvfbFact(withXdotool: true)]
    public async Task A_window_destroyed_by_the_window_system_saves_and_quits_like_a_closed_one()
    {
        using var display = VirtualDisplay.Start();
        var dir = AppProcess.TempDir();
        SaveFaultTests.MakeSave(dir);
        using var game = AppProcess.Start($"--seconds 86400 --data-dir \"{dir}\"", display.Environment);
        var output = game.StandardOutput.ReadToEndAsync();
        var errors = game.StandardError.ReadToEndAsync();
        SaveFaultTests.WaitFor(() => File.Exists(Path.Combine(dir, "prefs.db-wal")), game, "the first commit");
        string window = display.Xdotool("search --sync --name ^Lifebubble$").Split('\n')[0].Trim();
        Assert.True(window.Length > 0, "the game's window was not found");
        // Play on well past the start, so a stamp from the start is told apart from one made at the quit.
        Thread.Sleep(1500);

        var sent = DateTime.UtcNow;
        display.Xdotool("windowclose " + window);

        Assert.True(game.WaitForExit(20_000), "the game did not quit when its window was destroyed");
        string said = await output, complained = await errors;
        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}: {complained}");
        Assert.DoesNotContain("X Error", complained);
        Assert.EndsWith("Bye.", said.Trim());
        Assert.Contains("The window was destroyed; saving and quitting.", said);
        var db = Path.Combine(dir, "prefs.db");
        long stamp = ((long)int.Parse(SaveFaultTests.Row(db, "LastSessionQuitDateTime_highBits")!) << 32)
                     | (uint)int.Parse(SaveFaultTests.Row(db, "LastSessionQuitDateTime_lowBits")!);
        var quit = DateTime.FromBinary(stamp).ToUniversalTime();
        Assert.True(quit >= sent.AddMilliseconds(-200), $"the quit stamp {quit:O} is from before the window went ({sent:O})");
        Assert.Equal(SaveFaultTests.Wood5, SaveFaultTests.Row(db, "PlayerInventory"));
    }
}

/// <summary>An X virtual frame buffer of the test's own: Xvfb picks a free display itself and names it on stdout
/// once it accepts clients, so a test neither collides with another server nor races its start.</summary>
public sealed class VirtualDisplay : IDisposable
{
    readonly Process server;
    public readonly int Number;
    public Dictionary<string, string> Environment => new() { ["DISPLAY"] = ":" + Number };

    VirtualDisplay(Process server, int number)
    {
        this.server = server;
        Number = number;
    }

    public static VirtualDisplay Start()
    {
        var server = Process.Start(new ProcessStartInfo(NeedsXvfbFactAttribute.XvfbPath!, "-displayfd 1 -screen 0 1280x720x24 -nolisten tcp")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        })!;
        var ready = server.StandardOutput.ReadLineAsync();
        if (ready.Wait(TimeSpan.FromSeconds(30)) && int.TryParse(ready.Result, out int display)) return new VirtualDisplay(server, display);
        server.Kill();
        server.WaitForExit();
        throw new InvalidOperationException("Xvfb did not name its display: " + (ready.IsCompleted ? ready.Result : "no answer in 30 s"));
    }

    /// <summary>Runs xdotool on this display and returns what it printed.</summary>
    public string Xdotool(string arguments)
    {
        var psi = new ProcessStartInfo(NeedsXvfbFactAttribute.XdotoolPath!, arguments) { RedirectStandardOutput = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = ":" + Number;
        using var p = Process.Start(psi)!;
        var text = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(30_000))
        {
            p.Kill();
            throw new TimeoutException("xdotool " + arguments + " did not finish in 30 s");
        }
        return text.Result;
    }

    public void Dispose()
    {
        server.Kill();
        server.WaitForExit();
        server.Dispose();
    }
}

/// <summary>Skips (with the reason shown) where no X virtual frame buffer is installed.</summary>
public sealed class NeedsXvfbFactAttribute : FactAttribute
{
    public static string? XvfbPath => new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);
    public static string? XdotoolPath => new[] { "/usr/bin/xdotool", "/usr/local/bin/xdotool" }.FirstOrDefault(File.Exists);

    public NeedsXvfbFactAttribute(bool withXdotool = false)
    {
        if (XvfbPath == null) Skip = "the window test needs Xvfb (Debian package xvfb)";
        else if (withXdotool && XdotoolPath == null) Skip = "the window test needs xdotool (Debian package xdotool)";
    }
}
