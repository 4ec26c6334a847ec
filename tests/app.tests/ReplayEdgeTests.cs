using System.Text.Json;

namespace Lifebubble.App.Tests;

public class ReplayEdgeTests
{
    [Theory]
    [InlineData(false)] // the recording ends on the tap
    [InlineData(true)]  // a frame of no input follows it
    public void A_tap_recorded_in_one_frame_is_replayed_in_that_frame_only(bool thenNothing)
    {
        // Esc opens the pause panel, which stops game time; the same tap in a later frame would close it again.
        var dir = AppProcess.TempDir();
        var tape = Path.Combine(dir, "tap.jsonl");
        var lines = Enumerable.Repeat("{}", 120).Append("{\"KeysPressed\":[\"Escape\"]}");
        if (thenNothing) lines = lines.Append("{}");
        File.WriteAllLines(tape, lines);
        var report = Path.Combine(dir, "r.json");
        var r = AppProcess.Run($"--headless --frames 200 --data-dir \"{dir}\" --replay \"{tape}\" --report \"{report}\"");
        Assert.True(r.ExitCode == 0, r.Errors);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        // Paused from the tap's frame, the 121st, to the last.
        Assert.Equal(Math.Round(121 / 60.0, 4), doc.RootElement.GetProperty("gameTime").GetDouble());
    }
}
