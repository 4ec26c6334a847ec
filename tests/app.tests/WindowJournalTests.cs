/*
 * Plays the real game window on a virtual display through xdotool, records the session to a tape,
 * then replays the tape headless and expects the same report once timings are stripped. A short
 * headless run makes the save first, and each of the two compared runs gets its own copy, so both
 * begin from equal state. FindWindow must return the window id before Drag or Xdotool can aim at
 * it. The game has to exit before its tape and report are read.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Lifebubble.App.Tests;

public class WindowJournalTests
{
    /// <summary>Runs xdotool with the given commands (one process for a whole gesture, its sleeps included).</summary>
    internal static void Xdotool(VirtualDisplay display, params string[] commands)
    {
        // Standard error is redirected so that xdotool's own complaint can go into the assertion
        // message.
        var info = new ProcessStartInfo(NeedsXdotoolFactAttribute.XdotoolPath!) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var (k, v) in display.Environment) info.Environment[k] = v;
        // The commands are joined and split again on spaces, so each word becomes one argument:
        // "key Escape sleep 1.2" gives four. An argument that itself contains a space cannot be
        // passed this way.
        foreach (var part in string.Join(' ', commands).Split(' ', StringSplitOptions.RemoveEmptyEntries)) info.ArgumentList.Add(part);
        using var p = Process.Start(info)!;
        // The error pipe is drained before waiting, because a child blocked on a full pipe would
        // not exit.
        var errors = p.StandardError.ReadToEnd();
        // The exit code is read only if the wait succeeded, since reading it from a running
        // process throws.
        Assert.True(p.WaitForExit(30_000) && p.ExitCode == 0, "xdotool " + string.Join(' ', commands) + ": " + errors);
    }

    /// <summary>The game's window on the display, once it is there.</summary>
    internal static string FindWindow(VirtualDisplay display)
    {
        // With --sync, xdotool blocks until a window with a matching name exists, so no polling
        // loop is needed here.
        var search = new ProcessStartInfo(NeedsXdotoolFactAttribute.XdotoolPath!, "search --sync --name Lifebubble") { RedirectStandardOutput = true };
        foreach (var (k, v) in display.Environment) search.Environment[k] = v;
        using var found = Process.Start(search)!;
        // Only the first line is taken, so the first id wins if several windows match. A search
        // that ends without output yields null and fails the assertion below.
        var id = found.StandardOutput.ReadLineAsync();
        Assert.True(id.Wait(TimeSpan.FromSeconds(60)) && !string.IsNullOrEmpty(id.Result), "the window did not open");
        found.WaitForExit(5_000);
        return id.Result!.Trim();
    }

    /// <summary>Presses mid-window, pulls the pointer out to (dx, dy) and holds it there, then lets go.</summary>
    static void Drag(VirtualDisplay display, string window, int dx, int dy, double holdSeconds)
    {
        // Ten steps reach the offset evenly. Multiplying before the integer division matters: for
        // dx = 150 the x values run 655, 670 and so on to 790, while i / 10 alone would stay 0
        // until the last step.
        var moves = Enumerable.Range(1, 10).Select(i => $"mousemove --window {window} {640 + dx * i / 10} {360 + dy * i / 10} sleep 0.03");
        // The hold time is written in the invariant culture, so 2.5 does not turn into "2,5" under
        // a local culture.
        Xdotool(display, $"mousemove --window {window} 640 360 mousedown 1 sleep 0.05", string.Join(' ', moves),
            $"sleep {holdSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture)} mouseup 1 sleep 0.4");
    }

    [NeedsXdotoolFact]
    public async Task A_recording_made_in_the_window_replays_headless_to_the_same_report()
    {
        var root = AppProcess.TempDir();
        var save = Path.Combine(root, "save");
        // A save where the player has woken up on the beach: the drags steer him from the replay's start.
        var first = AppProcess.Run($"--headless --seconds 15 --data-dir \"{save}\"");
        Assert.True(first.ExitCode == 0, first.Errors);
        foreach (var copy in new[] { "window", "headless" }) ReplayTests.CopyDir(save, Path.Combine(root, copy));
        var tape = Path.Combine(root, "window.jsonl");
        var windowReport = Path.Combine(root, "window.json");

        using var display = new VirtualDisplay();
        using var game = AppProcess.Start($"--data-dir \"{Path.Combine(root, "window")}\" --record \"{tape}\" --report \"{windowReport}\"", display.Environment);
        // Both pipes are read from the start, so a chatty game cannot stall on a full one during
        // play.
        var output = game.StandardOutput.ReadToEndAsync();
        var errors = game.StandardError.ReadToEndAsync();
        try
        {
            string window = FindWindow(display);
            Thread.Sleep(3000);

            // About half a minute of play: walks in several directions, quick clicks (shorter than a frame), the
            // pause panel opened and closed by key, a key the game only shows (F3).
            Drag(display, window, 150, 0, 2.0);
            Xdotool(display, $"mousemove --window {window} 500 500 click 1 sleep 0.3 click 1 sleep 0.5");
            Drag(display, window, 0, -150, 2.5);
            Xdotool(display, "key Escape sleep 1.2 key Escape sleep 0.5");
            Drag(display, window, -120, 90, 3.0);
            Xdotool(display, $"mousemove --window {window} 700 300 click 1 sleep 0.2 key F3 sleep 0.6 key F3 sleep 0.3");
            Drag(display, window, 100, 120, 2.5);
            Drag(display, window, -150, -40, 3.0);
            Xdotool(display, $"mousemove --window {window} 640 200 click 1 sleep 0.1 click 1 sleep 0.4");
            Drag(display, window, 60, -140, 2.5);
            Drag(display, window, 150, 30, 2.0);
            Xdotool(display, "key Escape sleep 0.8 key Escape sleep 0.5");
            Drag(display, window, -100, 150, 2.0);
        }
        finally
        {
            // This sits in the finally block so that a failed gesture leaves no game running.
            // SIGTERM comes first because a clean exit with code 0 is expected below; the kill is
            // only for a game still alive after 20 seconds.
            if (!game.HasExited) Signals.Send(game, Signals.SIGTERM);
            if (!game.WaitForExit(20_000)) game.Kill(entireProcessTree: true);
        }
        Assert.True(game.ExitCode == 0, await errors + await output);

        var lines = File.ReadAllLines(tape);
        // The tape's first line is not a frame and is skipped; each later line must be an object
        // with Input and Step.
        var frames = lines.Skip(1).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        var inputs = frames.Select(f => f.GetProperty("Input")).ToList();
        // Pressed but not held within one frame is a click that went down and up between two
        // frames, which shows that such short clicks reach the tape.
        Assert.Contains(inputs, i => i.GetProperty("PointerPressed").GetBoolean() && !i.GetProperty("PointerHeld").GetBoolean());
        Assert.Contains(inputs, i => i.GetProperty("KeysPressed").EnumerateArray().Any(k => k.GetString() == "Escape"));
        // The window's frames are as long as they were, not 1/60 s each.
        Assert.True(frames.Select(f => f.GetProperty("Step").GetSingle()).Distinct().Count() > 10, "the steps are all alike");

        var headlessReport = Path.Combine(root, "headless.json");
        var replay = AppProcess.Run($"--headless --data-dir \"{Path.Combine(root, "headless")}\" --replay \"{tape}\" --report \"{headlessReport}\"");
        Assert.True(replay.ExitCode == 0, replay.Errors);

        var recorded = AppProcess.WithoutTimings(File.ReadAllText(windowReport));
        Assert.Equal(recorded, AppProcess.WithoutTimings(File.ReadAllText(headlessReport)));
        using var doc = JsonDocument.Parse(recorded);
        var position = doc.RootElement.GetProperty("player").GetProperty("position").EnumerateArray().Select(e => e.GetDouble()).ToArray();
        // Equal reports would prove little if the player had stood still, so his distance from the
        // origin along X and Z together must exceed 2.
        Assert.True(Math.Abs(position[0]) + Math.Abs(position[2]) > 2, "the drags walked the player: " + recorded);
    }
}
