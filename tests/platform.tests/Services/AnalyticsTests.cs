/*
 * Checks that Analytics writes each event as one line of JSON, to a redirected sink or to a file
 * in a chosen directory. The clock is fixed for each test so the time stamp can be compared
 * exactly, and Dispose puts back the static state the tests change.
 */
using System.Text.Json;
using Lifebubble.Platform.Tests.Storage;

namespace Lifebubble.Platform.Tests.Services;

public sealed class AnalyticsTests : IDisposable
{
    readonly TempDirectory dir = new();
    readonly IDisposable clock = DeviceClock.Use(new ManualClock(new DateTime(2025, 1, 2, 3, 4, 5, 678, DateTimeKind.Utc)));

    public void Dispose()
    {
        // Analytics is static, so the sink and the directory are reset before the temporary folder
        // goes away; later events then have no path into it.
        Analytics.Redirect(null);
        Analytics.Directory = null;
        clock.Dispose();
        dir.Dispose();
    }

    [Theory]
    [InlineData("PlayerDeath:LVL_1")]
    [InlineData("WaterWell:3:2:Step_1")]
    [InlineData("say \"hi\"\\\n\t<b>&'島🫧")]
    [InlineData("")]
    public void EachEventIsOneJsonLineWithTimeAndName(string name)
    {
        var lines = new List<string>();
        Analytics.Redirect(lines.Add);
        using var log = Log.Capture();

        Analytics.DesignEvent(name);

        var line = Assert.Single(lines);
        Assert.DoesNotContain('\n', line);
        using var json = JsonDocument.Parse(line);
        // The order of the two properties is part of the format, not just their presence.
        Assert.Equal(["time", "event"], json.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal("2025-01-02T03:04:05.678Z", json.RootElement.GetProperty("time").GetString());
        Assert.Equal(name, json.RootElement.GetProperty("event").GetString());
        Assert.Contains(log.Lines, l => l.Text.Contains(name));
    }

    [Fact]
    public void EventsAppendToTheFileOnlyOnceADirectoryIsSet()
    {
        var file = Path.Combine(dir.Path, Analytics.FileName);
        Analytics.DesignEvent("before");
        // An event sent without a directory is not held back for later either: the file ends up
        // with just the two events that follow.
        Assert.False(File.Exists(file));

        Analytics.Directory = dir.Path;
        Analytics.DesignEvent("one");
        Analytics.DesignEvent("two");

        var events = File.ReadAllLines(file).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString());
        Assert.Equal(["one", "two"], events);
    }
}
