using System.Diagnostics;
using System.Text.Json;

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
        using var first = AppProcess.Start($"--headless --seconds 100000 --data-dir \"{dir}\"");
        try
        {
            var log = Path.Combine(dir, "lifebubble.log");
            var wait = Stopwatch.StartNew();
            while (!File.Exists(log) && wait.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(100);
            var second = AppProcess.Run($"--headless --frames 10 --data-dir \"{dir}\"");
            Assert.NotEqual(0, second.ExitCode);
            Assert.Contains("Lifebubble is already running with this save.", second.Errors);
        }
        finally { first.Kill(entireProcessTree: true); first.WaitForExit(); }
    }

    [NeedsXvfbFact]
    public void The_window_shows_a_drawn_frame_in_its_screenshot()
    {
        var xvfb = NeedsXvfbFactAttribute.XvfbPath!;
        int display = 90 + Random.Shared.Next(100);
        using var server = Process.Start(new ProcessStartInfo(xvfb, $":{display} -screen 0 1280x720x24 -nolisten tcp")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        })!;
        try
        {
            Thread.Sleep(1000);
            var dir = AppProcess.TempDir();
            var shot = Path.Combine(dir, "shot.png");
            var r = AppProcess.Run($"--frames 120 --screenshot \"{shot}\" --data-dir \"{dir}\"",
                new Dictionary<string, string> { ["DISPLAY"] = ":" + display }, timeoutSeconds: 240);
            Assert.True(r.ExitCode == 0, r.Errors + r.Output);
            Assert.True(File.Exists(shot), "no screenshot was written");
            var png = PngImage.Load(shot);
            Assert.Equal(1280, png.Width);
            Assert.Equal(720, png.Height);
            Assert.True(png.DistinctColours() > 20, "the screenshot is blank");
        }
        finally
        {
            server.Kill();
            server.WaitForExit();
        }
    }
}

/// <summary>Skips (with the reason shown) where no X virtual frame buffer is installed.</summary>
public sealed class NeedsXvfbFactAttribute : FactAttribute
{
    public static string? XvfbPath => new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);

    public NeedsXvfbFactAttribute()
    {
        if (XvfbPath == null) Skip = "the window test needs Xvfb (Debian package xvfb)";
    }
}
