using Lifebubble.Platform.Tests.Storage;

namespace Lifebubble.Platform.Tests.Services;

public sealed class LogTests : IDisposable
{
    readonly TempDirectory dir = new();

    public void Dispose()
    {
        Log.CloseFile();
        dir.Dispose();
    }

    [Fact]
    public void LinesKeepTheirExactTextAndLevelAndAreCounted()
    {
        Log.ResetCounts();
        using var capture = Log.Capture();
        LogGuard.Expect("Corrupt preference file for LVL_1_Coins");
        LogGuard.Expect("e2");

        Log.Info("There are two instances of singleton class VibrationManager!");
        Log.Warning("w");
        Log.Error("Corrupt preference file for LVL_1_Coins");
        Log.Error("e2");

        Assert.Equal(
            [new LogLine(LogLevel.Info, "There are two instances of singleton class VibrationManager!"),
             new LogLine(LogLevel.Warning, "w"),
             new LogLine(LogLevel.Error, "Corrupt preference file for LVL_1_Coins"),
             new LogLine(LogLevel.Error, "e2")],
            capture.Lines);
        Assert.Equal(1, Log.WarningCount);
        Assert.Equal(2, Log.ErrorCount);

        Log.ResetCounts();
        Assert.Equal(0, Log.WarningCount);
        Assert.Equal(0, Log.ErrorCount);
    }

    [Fact]
    public void OnceWritesAKeyOnlyTheFirstTime()
    {
        var key = "once-" + Guid.NewGuid();
        using var capture = Log.Capture();

        Assert.True(Log.Once(key, "no audio device", LogLevel.Warning));
        Assert.False(Log.Once(key, "no audio device", LogLevel.Warning));

        Assert.Single(capture.Lines);
    }

    [Fact]
    public void TheFileGetsEveryLineFromAnyThread()
    {
        Assert.True(Log.OpenFile(dir.Path));
        Log.ResetCounts();
        Log.ConsoleEnabled = false;

        try { Parallel.For(0, 400, i => Log.Warning("line " + i)); }
        finally { Log.ConsoleEnabled = true; }
        Log.CloseFile();

        var lines = File.ReadAllLines(Path.Combine(dir.Path, Log.FileName));
        Assert.Equal(400, lines.Length);
        Assert.Equal(400, Log.WarningCount);
        Assert.Equal(Enumerable.Range(0, 400).Select(i => "line " + i).Order(),
            lines.Select(l => l[(l.IndexOf("line ", StringComparison.Ordinal))..]).Order());
    }
}
