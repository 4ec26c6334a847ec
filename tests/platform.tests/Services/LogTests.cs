/*
 * Exercises the static log through its outputs: captured lines, counters, the console and a file
 * in a temporary directory. Counters, the open file and the console switch outlive a test, so the
 * tests reset or restore what they touch. Errors logged on purpose are first declared to LogGuard.
 */
using Lifebubble.Platform.Tests.Storage;

namespace Lifebubble.Platform.Tests.Services;

public sealed class LogTests : IDisposable
{
    readonly TempDirectory dir = new();

    public void Dispose()
    {
        // Lets go of the log file before its directory is disposed, even when a test failed with
        // the file open.
        Log.CloseFile();
        dir.Dispose();
    }

    [Fact]
    public void LinesKeepTheirExactTextAndLevelAndAreCounted()
    {
        // The counters are static and may hold lines from earlier tests.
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
        // A fresh key, so no earlier use of it can make the first call return false.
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
        // The file is closed before it is read, so the lines must have been written out by then.
        Log.CloseFile();

        var lines = File.ReadAllLines(Path.Combine(dir.Path, Log.FileName));
        Assert.Equal(400, lines.Length);
        Assert.Equal(400, Log.WarningCount);
        // The threads finish in no fixed order, so both sides are sorted. The slice drops whatever
        // stands before "line " in the file.
        Assert.Equal(Enumerable.Range(0, 400).Select(i => "line " + i).Order(),
            lines.Select(l => l[(l.IndexOf("line ", StringComparison.Ordinal))..]).Order());
    }

    [Fact]
    public void TheConsoleShowsWhatFailedButNeverTheTraceWhichGoesToTheFile()
    {
        Assert.True(Log.OpenFile(dir.Path));
        Exception caught;
        // The exception has to be thrown, because one that is only constructed carries no stack
        // trace.
        try { throw new InvalidOperationException("the builder broke"); }
        catch (Exception e) { caught = e; }
        var console = new StringWriter();
        var before = Console.Error;
        Console.SetError(console);
        LogGuard.Expect("the builder broke");
        // The exception's text holds type, message and trace. The console must stop after the
        // message and point to the file instead.
        try { Log.Error("OnFrame of Tree (Damagable_Resource) failed: " + caught); }
        finally { Console.SetError(before); }
        Log.CloseFile();

        Assert.Equal($"Error: OnFrame of Tree (Damagable_Resource) failed: System.InvalidOperationException: the builder broke (details in {dir.File(Log.FileName)})",
            console.ToString().Trim());
        Assert.Contains("   at ", File.ReadAllText(dir.File(Log.FileName)));
    }

    [Theory]
    [InlineData(5, "'zzzzz'")]
    [InlineData(200, null)]
    [InlineData(201, "…' (201 characters)")]
    [InlineData(10_000_000, "…' (10000000 characters)")]
    public void AQuotedValueIsCutTo200CharactersWithItsLength(int length, string? ending)
    {
        var quoted = Log.Quote(new string('z', length));
        // The 30 spare characters leave room for the quotes, the ellipsis and the length note,
        // which takes 24 characters for the longest row.
        Assert.True(quoted.Length <= 200 + 30, $"{quoted.Length} characters");
        // A null ending means the value is not cut: 200 characters still end in z and a quote,
        // while 201 get the note.
        Assert.EndsWith(ending ?? "z'", quoted);
    }
}
