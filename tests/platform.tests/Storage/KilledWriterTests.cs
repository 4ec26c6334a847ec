/*
 * Starts a separate writer process on a temporary store, kills it after a random wait and checks
 * what is left, fifty times over the same directory. Each round checks the file with a raw
 * connection first and then reads it through SqlitePreferences. LocateWriter finds or builds the
 * program, and WaitForFirstFrame holds back the first kill until a frame is stored.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Lifebubble.Platform.Tests.Storage;

// A game killed at any moment must leave a store that opens and holds one whole frame.
public sealed class KilledWriterTests : IDisposable
{
    const int Rounds = 50;
    readonly TempDirectory dir = new();

    public void Dispose() => dir.Dispose();

    [Fact]
    public void KilledAtRandomMomentsTheStoreAlwaysHoldsOneWholeFrame()
    {
        var writer = LocateWriter();
        // The fixed seed repeats the waits, though where the writer stands at each kill still
        // varies.
        var random = new Random(20250102);
        int previous = 0, first = 0;

        for (int round = 1; round <= Rounds; round++)
        {
            using (var process = Start(writer))
            {
                // The first run must get as far as a commit, so every later check has a frame to see.
                if (round == 1) WaitForFirstFrame(process);
                // The upper bound is exclusive, so the wait is 50 to 400 ms.
                Thread.Sleep(random.Next(50, 401));
                process.Kill();
                // Kill does not wait for the end, and the checks below need the process gone and
                // its hold on the files released.
                process.WaitForExit();
            }

            // Checked before the store is opened, because SqlitePreferences moves an unreadable
            // file aside and starts fresh, which would replace the evidence.
            Assert.Equal("ok", IntegrityCheck());
            using var prefs = new SqlitePreferences(dir.Path);
            Assert.True(prefs.HasKey("frame"), $"round {round}: no frame stored");
            int frame = prefs.GetInt("frame");
            for (int k = 0; k < 50; k++)
                Assert.True(prefs.GetInt("k" + k, -1) == frame, $"round {round}: k{k} = {prefs.GetInt("k" + k, -1)}, frame = {frame}");
            Assert.Equal(frame * 0.5f, prefs.GetFloat("f"));
            Assert.Equal("v" + frame, prefs.GetString("s"));
            // An equal number is allowed, since a later run may be killed before it commits
            // anything.
            Assert.True(frame >= previous, $"round {round}: frame went back from {previous} to {frame}");
            if (round == 1) first = frame;
            previous = frame;
        }

        Assert.True(previous > first, "the writer never got past its first run");
        Assert.Empty(Directory.GetFiles(dir.Path, "prefs.db.corrupt-*"));
    }

    Process Start(string writer)
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(writer);
        info.ArgumentList.Add(dir.Path);
        return Process.Start(info) ?? throw new InvalidOperationException("cannot start " + writer);
    }

    void WaitForFirstFrame(Process process)
    {
        var watch = Stopwatch.StartNew();
        while (!HasFrame())
        {
            // A writer that has already ended will never store a frame, so this fails at once with
            // its error output rather than at the time limit.
            if (process.HasExited)
                Assert.Fail($"prefs.writer exited with {process.ExitCode}: {process.StandardError.ReadToEnd()}");
            if (watch.Elapsed > TimeSpan.FromSeconds(30))
                Assert.Fail("prefs.writer wrote no frame within 30 s"); // a hang guard, not a speed check
            Thread.Sleep(20);
        }
    }

    SqliteConnection Raw(SqliteOpenMode mode)
    {
        // Without pooling, disposing the connection really closes the file, so no handle lingers
        // into the next round.
        var c = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(dir.Path, SqlitePreferences.FileName),
            Mode = mode,
            Pooling = false,
        }.ToString());
        c.Open();
        return c;
    }

    bool HasFrame()
    {
        if (!File.Exists(Path.Combine(dir.Path, SqlitePreferences.FileName))) return false;
        try
        {
            // Read-only, so that polling cannot create or change the file the writer is setting
            // up.
            using var c = Raw(SqliteOpenMode.ReadOnly);
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT count(*) FROM entries WHERE key = 'frame'";
            return (long)cmd.ExecuteScalar()! > 0;
        }
        catch (SqliteException)
        {
            return false; // table not made yet
        }
    }

    string IntegrityCheck()
    {
        // Opened for writing so that SQLite can recover from whatever journal the killed process
        // left.
        using var c = Raw(SqliteOpenMode.ReadWrite);
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA integrity_check";
        return (string)cmd.ExecuteScalar()!;
    }

    /// <summary>The writer's dll next to the solution, in the configuration these tests were built in.</summary>
    static string LocateWriter()
    {
        // The tests run from a folder ending in configuration and framework, and those two names
        // lead to the matching build of the writer.
        var testBin = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var framework = testBin.Name;
        var configuration = testBin.Parent!.Name;
        var root = testBin;
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Lifebubble.slnx"))) root = root.Parent;
        Assert.True(root != null, "cannot find the solution above " + AppContext.BaseDirectory);

        var project = Path.Combine(root!.FullName, "tests", "prefs.writer");
        var dll = Path.Combine(project, "bin", configuration, framework, "prefs.writer.dll");
        // Builds only when the dll is missing; one already there is used as found.
        if (!File.Exists(dll))
        {
            var info = new ProcessStartInfo("dotnet") { UseShellExecute = false };
            foreach (var a in new[] { "build", project, "-c", configuration, "--nologo", "-v", "q" }) info.ArgumentList.Add(a);
            using var build = Process.Start(info)!;
            build.WaitForExit();
            Assert.True(build.ExitCode == 0, "building prefs.writer failed");
        }
        Assert.True(File.Exists(dll), "prefs.writer.dll missing at " + dll);
        return dll;
    }
}
