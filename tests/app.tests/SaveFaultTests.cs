/*
 * Starts the real game on a save, folder or disk that is broken in some chosen way, and checks
 * what it says and what is left of the progress. Most tests begin with MakeSave, which puts 5 wood
 * in both the database and its backup, then do the damage and compare the exit code, the error
 * output, the report and the raw rows. Where the trouble has to change during play, the game is
 * started without waiting for it: WaitFor watches for a file or log line that shows how far it has
 * got, and Signals.Send then ends it. Signals calls libc, so those tests need a Unix system.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using Lifebubble.Tests;
using Microsoft.Data.Sqlite;

namespace Lifebubble.App.Tests;

/// <summary>The real game on bad saves and bad disks: it runs (or stops with one clear line), never prints a
/// stack trace, and the last good progress is loaded or kept aside byte for byte.</summary>
public class SaveFaultTests
{
    /// <summary>
    /// Rows are compared with this as whole strings, so the order of the members and the lack of
    /// spaces matter as much as the numbers.
    /// </summary>
    internal const string Wood5 = "{\"cash\":0,\"wood\":5,\"plank\":0,\"strawberry\":0,\"blueberry\":0,\"corn\":0,\"stone\":0}";

    /// <summary>
    /// Opens the save behind the game's back; the caller disposes it. Without pooling, Dispose
    /// really closes the file and drops its locks, where a pooled connection would linger and
    /// disturb the game. ReadWrite does not create a missing database, so a wrong path fails at
    /// once.
    /// </summary>
    static SqliteConnection Raw(string path, SqliteOpenMode mode = SqliteOpenMode.ReadWrite)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = mode, Pooling = false }.ToString());
        c.Open();
        return c;
    }

    /// <summary>
    /// A null value means that no parameter is bound, so SQL that names $v needs a value, and NULL
    /// cannot be stored this way.
    /// </summary>
    static void Exec(SqliteConnection c, string sql, string? value = null)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        if (value != null) cmd.Parameters.AddWithValue("$v", value);
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Gives the stored value as text whatever its type, so an integer 5 comes back as "5", and
    /// null when the key has no row.
    /// </summary>
    internal static string? Row(string db, string key)
    {
        using var c = Raw(db, SqliteOpenMode.ReadOnly);
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT value FROM entries WHERE key = $k";
        cmd.Parameters.AddWithValue("$k", key);
        return cmd.ExecuteScalar()?.ToString();
    }

    /// <summary>The quit stamp the save holds, in UTC.</summary>
    internal static DateTime QuitStamp(string db)
    {
        // The 64-bit stamp is stored as two signed 32-bit numbers. The low half goes through uint
        // because a negative one would otherwise be sign-extended and overwrite the high half:
        // high 1 and low -1 give 8589934591, not -1. A missing row makes int.Parse throw, which
        // fails the test.
        long stamp = ((long)int.Parse(Row(db, "LastSessionQuitDateTime_highBits")!) << 32) | (uint)int.Parse(Row(db, "LastSessionQuitDateTime_lowBits")!);
        return DateTime.FromBinary(stamp).ToUniversalTime();
    }

    /// <summary>A save made by the game, then given 5 wood, with its backup holding the same.</summary>
    internal static void MakeSave(string dir)
    {
        var first = AppProcess.Run($"--headless --frames 30 --data-dir \"{dir}\"");
        Assert.True(first.ExitCode == 0, first.Errors);
        var db = Path.Combine(dir, "prefs.db");
        // The block closes the connection before the copy below. SQLite moves its write-ahead log
        // into the main file when the last connection closes, so the backup gets both edits.
        using (var c = Raw(db))
        {
            // An UPDATE changes nothing if the row is missing, so this counts on the game having
            // written its inventory in the run above.
            Exec(c, "UPDATE entries SET value = $v WHERE key = 'PlayerInventory'", Wood5);
            // The count agrees with the 5 wood. INSERT OR REPLACE works whether or not the game
            // has already stored one.
            Exec(c, "INSERT OR REPLACE INTO entries(key, type, value) VALUES ('PlayerResourceCount', 'int', 5)");
        }
        File.Copy(db, db + ".bak", overwrite: true);
    }

    /// <summary>
    /// Looks for the three spaces and "at" that begin a .NET stack frame, and for the word
    /// Exception, which also catches type names such as SqliteException, in both output streams.
    /// </summary>
    static void NoTrace(AppProcess.Result r)
    {
        foreach (var text in new[] { r.Output, r.Errors })
        {
            Assert.DoesNotContain("   at ", text);
            Assert.DoesNotContain("Exception", text);
        }
    }

    /// <summary>
    /// The document is left undisposed on purpose: the returned element reads from it and would
    /// throw once it was gone.
    /// </summary>
    static JsonElement Report(string path) => JsonDocument.Parse(File.ReadAllText(path)).RootElement;

    /// <summary>
    /// An item missing from the report counts as 0.
    /// </summary>
    static int Carried(string report, string item) =>
        Report(report).GetProperty("inventory").TryGetProperty(item, out var v) ? v.GetInt32() : 0;

    public static TheoryData<string> Damages => new() { "truncated", "random-bytes" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_save_is_kept_aside_and_play_goes_on_from_the_backup(string damage)
    {
        var dir = AppProcess.TempDir();
        MakeSave(dir);
        var db = Path.Combine(dir, "prefs.db");
        var bytes = File.ReadAllBytes(db);
        // Half the file plus 100 bytes ends inside a database page, not between two: 8192 bytes
        // are cut to 4196. The other case overwrites everything, the file header included, and its
        // fixed seed makes the same bytes on every run.
        if (damage == "truncated") bytes = bytes[..(bytes.Length / 2 + 100)];
        else new Random(7).NextBytes(bytes);
        File.WriteAllBytes(db, bytes);
        var report = Path.Combine(dir, "r.json");

        var r = AppProcess.Run($"--headless --frames 60 --data-dir \"{dir}\" --report \"{report}\"");

        Assert.True(r.ExitCode == 0, r.Errors);
        NoTrace(r);
        // Single holds the game to one line of complaint, and the text shows that the backup was
        // used.
        Assert.Contains("loaded the backup", Assert.Single(r.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        Assert.Equal(5, Carried(report, "wood"));
        // The pattern also matches the -wal and -shm companions that SQLite keeps beside a
        // database, so these are left out of the count.
        var aside = Assert.Single(Directory.GetFiles(dir, "prefs.db.corrupt-*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
        Assert.Equal(bytes, File.ReadAllBytes(aside));
    }

    [Fact]
    public void A_backpack_row_of_the_wrong_type_is_kept_aside_and_its_wood_is_loaded_from_its_text()
    {
        var dir = AppProcess.TempDir();
        MakeSave(dir);
        var db = Path.Combine(dir, "prefs.db");
        // Only the type column is made wrong; the text is still good, which is why the wood can be
        // recovered from it.
        using (var c = Raw(db)) Exec(c, "UPDATE entries SET type = 'int' WHERE key = 'PlayerInventory'");
        var report = Path.Combine(dir, "r.json");

        var r = AppProcess.Run($"--headless --frames 60 --data-dir \"{dir}\" --report \"{report}\"");

        Assert.True(r.ExitCode == 0, r.Errors);
        NoTrace(r);
        Assert.Contains("kept it as 'PlayerInventory_Corrupt'", Assert.Single(r.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        Assert.Contains("Inventory PlayerInventory: its saved row was not stored as text", r.Output);
        Assert.Equal(5, Carried(report, "wood"));
        // The copy and the live row must both hold the text: one is the evidence, the other is
        // what the next start loads.
        Assert.Equal(Wood5, Row(db, "PlayerInventory_Corrupt"));
        Assert.Equal(Wood5, Row(db, "PlayerInventory"));
    }

    [Fact]
    public void A_hostile_backpack_loads_only_what_is_valid_within_the_backpack_and_keeps_the_text()
    {
        var dir = AppProcess.TempDir();
        MakeSave(dir);
        var db = Path.Combine(dir, "prefs.db");
        // Each member tries a different fault: a negative, a fraction, a null, an unknown item, an
        // empty name, and a number beyond the range of int. Cash and strawberry are valid and must
        // survive among them.
        const string hostile = "{\"cash\":3,\"wood\":-5,\"stone\":2.5,\"corn\":null,\"gold\":9,\"\":4,\"strawberry\":2,\"plank\":99999999999}";
        using (var c = Raw(db)) Exec(c, "UPDATE entries SET value = $v WHERE key = 'PlayerInventory'", hostile);
        var report = Path.Combine(dir, "r.json");

        var r = AppProcess.Run($"--headless --frames 60 --data-dir \"{dir}\" --report \"{report}\"");

        Assert.True(r.ExitCode == 0, r.Errors);
        NoTrace(r);
        // However many members are refused, they share a single line.
        var line = Assert.Single(r.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("Inventory PlayerInventory: loaded", line);
        Assert.Contains("'gold': no such item", line);
        var inventory = Report(report).GetProperty("inventory");
        Assert.Equal(3, inventory.GetProperty("cash").GetInt32());
        Assert.Equal(2, inventory.GetProperty("strawberry").GetInt32());
        Assert.False(inventory.TryGetProperty("gold", out _));
        // The save said 5 were carried: the backpack (15) is what limits the rest, cut from the last member.
        var capacity = Report(report).GetProperty("capacity");
        Assert.Equal(15, capacity.GetProperty("carried").GetInt32());
        // 15 places less 2 strawberries leave 13 for the planks. The 3 cash take no room, or only
        // 10 planks would fit.
        Assert.Equal(13, inventory.GetProperty("plank").GetInt32());
        Assert.Equal(hostile, Row(db, "PlayerInventory_Corrupt"));
    }

    [Fact]
    public void A_database_held_by_another_program_does_not_stop_the_game_and_keeps_the_last_progress()
    {
        var dir = AppProcess.TempDir();
        MakeSave(dir);
        var db = Path.Combine(dir, "prefs.db");
        var report = Path.Combine(dir, "r.json");
        AppProcess.Result r;
        using (var blocker = Raw(db))
        {
            // Takes SQLite's write lock. In write-ahead mode others can still read, so the game
            // can load the 5 wood but cannot save.
            Exec(blocker, "BEGIN IMMEDIATE");
            r = AppProcess.Run($"--headless --frames 120 --data-dir \"{dir}\" --report \"{report}\"");
            Exec(blocker, "ROLLBACK");
        }

        Assert.True(r.ExitCode == 0, r.Errors);
        NoTrace(r);
        // All 120 frames were played, so waiting for the lock did not end the run early.
        Assert.Equal(120, Report(report).GetProperty("frames").GetInt32());
        Assert.Equal(5, Carried(report, "wood"));
        Assert.Contains(r.Errors.Split('\n'), l => l.Contains("is locked by another program"));
        Assert.Equal(Wood5, Row(db, "PlayerInventory"));
    }

    [Fact]
    public async Task A_save_locked_by_another_program_at_start_is_saved_once_it_is_free_in_the_games_own_journal_mode()
    {
        var dir = AppProcess.TempDir();
        MakeSave(dir);
        var db = Path.Combine(dir, "prefs.db");
        // Outside write-ahead mode an exclusive transaction shuts out readers too, so the game
        // cannot even load at its start. It also means that a later "wal" can only be the game's
        // own doing.
        using (var c = Raw(db)) Exec(c, "PRAGMA journal_mode=DELETE");
        var blocker = Raw(db);
        Exec(blocker, "BEGIN EXCLUSIVE");
        using var game = AppProcess.Start($"--headless --seconds 86400 --data-dir \"{dir}\"");
        // Both pipes are read from the start, because a child process blocks once a pipe that
        // nobody empties is full.
        var output = game.StandardOutput.ReadToEndAsync();
        var errors = game.StandardError.ReadToEndAsync();
        var log = Path.Combine(dir, "lifebubble.log");
        DateTime sent;
        try
        {
            // The log is watched because the output tasks give nothing until the process has
            // ended.
            WaitFor(() => File.Exists(log) && ReadShared(log).Contains("is locked by another program"), game, "the lock to be seen");
            // Lets the game run on for a while with the save still locked.
            Thread.Sleep(300);

            Exec(blocker, "ROLLBACK");
            blocker.Dispose();
            // The database was left in DELETE mode, which has no -wal file, so its appearance
            // shows that the game got in and switched the mode.
            WaitFor(() => File.Exists(db + "-wal"), game, "the save to be written");
            sent = DateTime.UtcNow;
            Signals.Send(game, Signals.SIGTERM);
            Assert.True(game.WaitForExit(10_000), "the game did not quit on SIGTERM");
        }
        finally
        {
            // A game left running for a day would outlive the test.
            if (!game.HasExited) game.Kill();
            // A second Dispose does no harm after the one above, and this one frees the lock if
            // the test failed before reaching it.
            blocker.Dispose();
        }
        var r = new AppProcess.Result(game.ExitCode, await output, await errors);
        Assert.True(r.ExitCode == 0, r.Errors);
        NoTrace(r);
        // That message announces play from memory for good, which a passing lock must not lead to.
        Assert.DoesNotContain("Progress cannot be saved", r.Errors);
        using (var c = Raw(db, SqliteOpenMode.ReadOnly))
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "PRAGMA journal_mode";
            Assert.Equal("wal", cmd.ExecuteScalar());
        }
        long stamp = ((long)int.Parse(Row(db, "LastSessionQuitDateTime_highBits")!) << 32) | (uint)int.Parse(Row(db, "LastSessionQuitDateTime_lowBits")!);
        // A stamp from before the signal would come from an earlier save. The 200 ms are slack
        // between the clock readings of two processes.
        Assert.True(DateTime.FromBinary(stamp).ToUniversalTime() >= sent.AddMilliseconds(-200), "the quit was not saved");
        Assert.Equal(Wood5, Row(db, "PlayerInventory"));
    }

    /// <summary>
    /// The game still has its log open for writing, so the reader has to allow other writers;
    /// File.ReadAllText does not.
    /// </summary>
    static string ReadShared(string path)
    {
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(f).ReadToEnd();
    }

    public static TheoryData<string> Folders => new() { "data dir is a file", "data dir below a file", "lock file is a folder" };

    [Theory]
    [MemberData(nameof(Folders))]
    public void A_folder_that_cannot_hold_the_save_plays_from_memory_and_says_so_once(string trouble)
    {
        var dir = AppProcess.TempDir();
        var dataDir = dir;
        string reason;
        if (trouble == "data dir is a file")
        {
            // The data folder's path leads to an ordinary file, whose content must be untouched
            // afterwards.
            dataDir = Path.Combine(dir, "file");
            File.WriteAllText(dataDir, "mine");
            reason = $"the data folder {dataDir} is a file";
        }
        else if (trouble == "data dir below a file")
        {
            var file = Path.Combine(dir, "c6");
            File.WriteAllText(file, "mine");
            dataDir = Path.Combine(file, "sub");
            // Before: "Could not find a part of the path '…/c6/sub'".
            reason = $"the data folder {dataDir} cannot be made: {file} is a file";
        }
        else
        {
            // Here the save is good and only the lock is unusable, so the game can load the wood
            // but must not write.
            MakeSave(dir);
            File.Delete(Path.Combine(dir, "lifebubble.lock"));
            Directory.CreateDirectory(Path.Combine(dir, "lifebubble.lock"));
            reason = $"the lock file {Path.Combine(dir, "lifebubble.lock")} is a folder";
        }
        var before = trouble == "lock file is a folder" ? File.ReadAllBytes(Path.Combine(dir, "prefs.db")) : null;
        // The report goes to the temp folder itself, since in two of the cases nothing can be
        // written to the data folder.
        var report = Path.Combine(dir, "r.json");

        var r = AppProcess.Run($"--headless --frames 60 --data-dir \"{dataDir}\" --report \"{report}\"");

        Assert.True(r.ExitCode == 0, r.Errors);
        NoTrace(r);
        // Equality on the whole error output proves that the warning comes once and alone.
        Assert.Equal("Warning: Progress cannot be saved: " + reason, r.Errors.Trim());
        if (before != null)
        {
            Assert.Equal(5, Carried(report, "wood"));
            Assert.Equal(before, File.ReadAllBytes(Path.Combine(dir, "prefs.db")));
        }
        else Assert.Equal("mine", File.ReadAllText(trouble == "data dir is a file" ? dataDir : Path.GetDirectoryName(dataDir)!));
    }

    [NeedsSmallDiskFact]
    public void A_read_only_folder_plays_the_save_from_memory_and_says_so_once()
    {
        using var disk = new SmallDisk();
        MakeSave(disk.Path);
        var before = File.ReadAllBytes(disk.File("prefs.db"));
        disk.MakeReadOnly();
        // Outside the small disk, which can no longer take a report.
        var report = Path.Combine(AppProcess.TempDir(), "r.json");

        var r = AppProcess.Run($"--headless --frames 60 --data-dir \"{disk.Path}\" --report \"{report}\"");

        Assert.True(r.ExitCode == 0, r.Errors);
        NoTrace(r);
        Assert.Equal($"Warning: Progress cannot be saved: the data folder {disk.Path} is read-only", r.Errors.Trim());
        Assert.Equal(5, Carried(report, "wood"));
        Assert.Equal(before, File.ReadAllBytes(disk.File("prefs.db")));
    }

    [NeedsSmallDiskFact]
    public void A_disk_full_at_start_plays_the_save_from_memory_and_says_so_once()
    {
        using var disk = new SmallDisk(1024);
        MakeSave(disk.Path);
        // Read before the disk is filled, as the state that the failed run must leave byte for
        // byte.
        var before = File.ReadAllBytes(disk.File("prefs.db"));
        disk.Fill();
        var report = Path.Combine(AppProcess.TempDir(), "r.json");

        var r = AppProcess.Run($"--headless --frames 60 --data-dir \"{disk.Path}\" --report \"{report}\"");

        Assert.True(r.ExitCode == 0, r.Errors);
        NoTrace(r);
        // Looks for the line among others, so unlike the read-only case this one allows further
        // messages.
        Assert.Contains("Warning: Progress cannot be saved: the disk is full", r.Errors.Split('\n').Select(l => l.Trim()));
        Assert.Equal(5, Carried(report, "wood"));
        Assert.Equal(before, File.ReadAllBytes(disk.File("prefs.db")));
    }

    [NeedsSmallDiskFact]
    public async Task A_disk_that_fills_in_play_neither_stops_the_game_nor_loses_the_last_progress()
    {
        using var disk = new SmallDisk(1024);
        MakeSave(disk.Path);
        using var game = AppProcess.Start($"--headless --seconds 86400 --data-dir \"{disk.Path}\"");
        var output = game.StandardOutput.ReadToEndAsync();
        var errors = game.StandardError.ReadToEndAsync();
        // The disk must fill after the save was opened and written, or this would repeat the test
        // of a disk full at the start.
        WaitFor(() => File.Exists(disk.File("prefs.db-wal")), game, "the first commit");
        disk.Fill();
        Thread.Sleep(300);

        Signals.Send(game, Signals.SIGTERM);

        Assert.True(game.WaitForExit(10_000), "the game did not quit on SIGTERM");
        var r = new AppProcess.Result(game.ExitCode, await output, await errors);
        Assert.True(r.ExitCode == 0, r.Errors);
        NoTrace(r);
        Assert.EndsWith("Bye.", r.Output.Trim());
        // Space is given back before the database is opened, as SQLite may have to write its -shm
        // file just to read one in write-ahead mode.
        disk.Free();
        Assert.Equal(Wood5, Row(disk.File("prefs.db"), "PlayerInventory"));
    }

    [Theory]
    [InlineData(Signals.SIGTERM, "SIGTERM")]
    [InlineData(Signals.SIGINT, "SIGINT")]
    public async Task A_signal_mid_play_saves_and_quits_and_the_next_start_finds_the_quit_stamp(int signal, string name)
    {
        var dir = AppProcess.TempDir();
        MakeSave(dir);
        // Has to come before the start: a child takes over ignored signals from its parent at that
        // moment.
        if (signal == Signals.SIGINT) Signals.LetChildrenHearInterrupts();
        using var game = AppProcess.Start($"--headless --seconds 86400 --data-dir \"{dir}\"");
        var output = game.StandardOutput.ReadToEndAsync();
        WaitFor(() => File.Exists(Path.Combine(dir, "prefs.db-wal")), game, "the first commit");
        // Play on well past the start, so a stamp from the start is told apart from one made at the quit.
        Thread.Sleep(1500);

        var sent = DateTime.UtcNow;
        Signals.Send(game, signal);

        Assert.True(game.WaitForExit(10_000), $"the game did not quit on {name}");
        Assert.Equal(0, game.ExitCode);
        Assert.EndsWith("Bye.", (await output).Trim());
        var db = Path.Combine(dir, "prefs.db");
        var quit = QuitStamp(db);
        Assert.True(quit >= sent.AddMilliseconds(-200), $"the quit stamp {quit:O} is from before the signal ({sent:O})");
        Assert.Contains($"{name} received; saving and quitting.", File.ReadAllText(Path.Combine(dir, "lifebubble.log")));

        // A second start that prints nothing but its farewell shows that the save needed no
        // repair.
        var again = AppProcess.Run($"--headless --frames 10 --data-dir \"{dir}\"");
        Assert.True(again.ExitCode == 0, again.Errors);
        Assert.Equal("Bye.", again.Output.Trim());
    }

    [Fact]
    public async Task A_start_that_waits_on_a_file_ends_on_the_first_signal()
    {
        // A log that is a named pipe nobody reads: opening it waits for ever.
        var dir = AppProcess.TempDir();
        // Opening a pipe for writing blocks until somebody opens it for reading, which keeps the
        // game in its startup.
        Assert.Equal(0, Signals.Mkfifo(Path.Combine(dir, "lifebubble.log"), Convert.ToInt32("600", 8)));
        using var game = AppProcess.Start($"--headless --frames 10 --data-dir \"{dir}\"");
        var errors = game.StandardError.ReadToEndAsync();
        bool ended;
        try
        {
            // The lock file appears before the log is opened, so it tells that the game is on its
            // way; the pause below lets it reach the pipe.
            WaitFor(() => File.Exists(Path.Combine(dir, "lifebubble.lock")), game, "the lock");
            Thread.Sleep(500);

            Signals.Send(game, Signals.SIGTERM);

            // Before: the first SIGTERM was taken for a quit the frame loop would carry out, and the loop never came.
            ended = game.WaitForExit(10_000);
        }
        finally
        {
            if (!game.HasExited) game.Kill();
        }
        // Asserted after the finally block, so a game that hangs is killed before the test fails.
        Assert.True(ended, "the game did not end on the first SIGTERM");
        Assert.Equal("lifebubble: SIGTERM while starting; quitting.", (await errors).Trim());
    }

    /// <summary>
    /// Polls every 50 ms until the condition holds. It fails early with the exit code if the game
    /// ends first, so a crash is not reported as a timeout. The text in what has to fit both
    /// messages.
    /// </summary>
    internal static void WaitFor(Func<bool> condition, Process game, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (game.HasExited) Assert.Fail($"the game exited with {game.ExitCode} before {what}");
            if (watch.Elapsed > TimeSpan.FromSeconds(60)) Assert.Fail($"no {what} within 60 s"); // a hang guard
            Thread.Sleep(50);
        }
    }
}

/// <summary>
/// Thin bindings to libc for what .NET's Process cannot do: send a chosen signal, make a named
/// pipe, and change how an interrupt is treated.
/// </summary>
static class Signals
{
    /// <summary>
    /// Constants, so that they can be used in InlineData.
    /// </summary>
    public const int SIGTERM = 15, SIGINT = 2;

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int sig);

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    public static extern int Mkfifo(string path, int mode);

    /// <summary>
    /// 0 means that the signal was accepted, not that the game has acted on it, so callers go on to
    /// wait for the exit.
    /// </summary>
    public static void Send(Process process, int signal) => Assert.Equal(0, kill(process.Id, signal));

    /// <summary>
    /// With act zero it changes nothing and just writes the current setting to oldact.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    static extern int sigaction(int sig, nint act, nint oldact);

    [DllImport("libc")]
    static extern nint signal(int sig, nint handler);

    /// <summary>
    /// The values that libc gives to SIG_DFL and SIG_IGN.
    /// </summary>
    const nint Default = 0, Ignored = 1;

    /// <summary>A test run started in the background by a shell without job control ignores Ctrl+C, and a game
    /// started from it inherits that, as a Unix program should: it would never see the interrupt this test sends.
    /// Such a run lets its children hear it again; a run that handles the interrupt itself is left as it is.</summary>
    public static void LetChildrenHearInterrupts()
    {
        // The handler is the first field of libc's sigaction on Linux; the buffer is larger than the struct.
        var old = Marshal.AllocHGlobal(512);
        try
        {
            // An ignored signal stays ignored in a started program, while a handled one goes back
            // to its default there, so only the ignored case needs changing. The change holds for
            // the whole test process from here on.
            if (sigaction(SIGINT, 0, old) == 0 && Marshal.ReadIntPtr(old) == Ignored) signal(SIGINT, Default);
        }
        finally { Marshal.FreeHGlobal(old); }
    }
}
