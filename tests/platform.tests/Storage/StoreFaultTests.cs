/*
 * Drives SqlitePreferences through damaged files, unreadable rows and small, full or read-only
 * disks, and checks what is loaded, what is kept aside and what the player is told. The usual path
 * is MakeSave, then Damage or raw SQL, then a new store, after which the folder, the captured log
 * and the notices are read. Stores are closed before their files are compared, because closing
 * commits pending changes and renews the backup. PlayerNotices is shared by the whole process, so
 * it is cleared before and after each test.
 */
using Lifebubble.Tests;
using Microsoft.Data.Sqlite;

namespace Lifebubble.Platform.Tests.Storage;

/// <summary>The save under damage, bad rows, full and read-only disks: progress is loaded or kept, never lost.</summary>
public sealed class StoreFaultTests : IDisposable
{
    readonly TempDirectory dir = new();

    /// <summary>
    /// The tests compare the whole list of notices, so one left over from elsewhere would fail
    /// them.
    /// </summary>
    public StoreFaultTests() => PlayerNotices.Clear();

    public void Dispose()
    {
        PlayerNotices.Clear();
        dir.Dispose();
    }

    string DbPath => dir.File(SqlitePreferences.FileName);
    string BakPath => DbPath + SqlitePreferences.BackupSuffix;

    /// <summary>
    /// ReadOnly is for looking at backups and files set aside: it cannot alter them, and a missing
    /// file fails to open where the default mode would create an empty one.
    /// </summary>
    static SqliteConnection Raw(string path, SqliteOpenMode mode = SqliteOpenMode.ReadWriteCreate)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = mode, Pooling = false }.ToString());
        c.Open();
        return c;
    }

    static object? Scalar(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Null when the key has no row. The key goes straight into the SQL text, so it must not hold a
    /// quote.
    /// </summary>
    static long? BackupValue(string bak, string key)
    {
        using var c = Raw(bak, SqliteOpenMode.ReadOnly);
        return (long?)Scalar(c, $"SELECT value FROM entries WHERE key = '{key}'");
    }

    /// <summary>
    /// Takes the messages off the queue as it reads them, so a second call returns only what was
    /// added since.
    /// </summary>
    static List<string> Notices()
    {
        var shown = new List<string>();
        while (PlayerNotices.TryTake(out var text)) shown.Add(text);
        return shown;
    }

    /// <summary>A save with progress on several pages, closed cleanly (so its backup is written too).</summary>
    void MakeSave(string directory)
    {
        // The fillers hold at least 80,000 bytes, well past the range that Damage overwrites.
        // There is no Commit: disposing writes the rows and then the backup.
        using var prefs = new SqlitePreferences(directory);
        prefs.SetInt("progress", 7);
        for (int i = 0; i < 2000; i++) prefs.SetString("filler" + i, new string('x', 40));
    }

    [Fact]
    public void TheBackupFollowsTheFirstCommitThenAtMostOnceAMinuteAndEveryCleanClose()
    {
        using (var prefs = new SqlitePreferences(dir.Path))
        {
            prefs.SetInt("progress", 1);
            prefs.Commit();
            // Without this wait the backup could be read before it is finished.
            prefs.WaitForBackup();
            Assert.Equal(1, BackupValue(BakPath, "progress"));

            prefs.SetInt("progress", 2);
            prefs.Commit();
            prefs.WaitForBackup();
            // This commit comes within a minute of the first backup, so the backup still holds the
            // old 1.
            Assert.Equal(1, BackupValue(BakPath, "progress"));
        }
        // Closing renews the backup even though the minute is not over.
        Assert.Equal(2, BackupValue(BakPath, "progress"));

        // One self-contained file, renamed into place: no journal mode of its own, nothing left beside it.
        var header = File.ReadAllBytes(BakPath)[..20];
        // Byte 18 of a SQLite header is the write version: 1 for a rollback journal, 2 for WAL. A
        // backup marked as WAL would want side files of its own.
        Assert.Equal((byte)1, header[18]);
        Assert.Equal(new[] { "prefs.db", "prefs.db.bak" }, Directory.GetFiles(dir.Path).Select(Path.GetFileName).Order().ToArray());
    }

    public static TheoryData<string> Damages => new() { "truncated", "random-bytes", "header-then-garbage", "damaged-page" };

    /// <summary>
    /// Harms a closed file in place, so it must exist and be longer than 11,200 bytes, where the
    /// damaged page's range ends.
    /// </summary>
    static void Damage(string path, string damage)
    {
        var bytes = File.ReadAllBytes(path);
        switch (damage)
        {
            case "truncated":
                // Keeps 8292 bytes: two whole 4096-byte blocks and 100 bytes of the third.
                File.WriteAllBytes(path, bytes[..(4096 * 2 + 100)]);
                break;
            case "random-bytes":
                // The fixed seed gives the same bytes on each run, so a failure can be repeated.
                // The length of the file stays as it was.
                new Random(20250304).NextBytes(bytes);
                File.WriteAllBytes(path, bytes);
                break;
            case "header-then-garbage":
                File.WriteAllBytes(path, [.. "SQLite format 3\0"u8, .. Enumerable.Repeat((byte)0xAB, 8192)]);
                break;
            case "damaged-page":
                // Overwrites bytes 8200 to 11199, inside the third block, and leaves the header
                // readable.
                Array.Fill(bytes, (byte)0xFF, 4096 * 2 + 8, 3000);
                File.WriteAllBytes(path, bytes);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedSaveIsKeptAsideAndTheBackupIsLoadedAndThePlayerIsTold(string damage)
    {
        MakeSave(dir.Path);
        var backupTime = new DateTime(2025, 3, 4, 14, 2, 30, DateTimeKind.Utc);
        // The store takes the age of the backup from the file's write time. It is set after
        // MakeSave, whose closing writes the backup and would replace it.
        File.SetLastWriteTimeUtc(BakPath, backupTime);
        Damage(DbPath, damage);
        var damaged = File.ReadAllBytes(DbPath);
        using var log = Log.Capture();

        using (var prefs = new SqlitePreferences(dir.Path))
        {
            Assert.True(prefs.IsPersistent);
            Assert.Equal(7, prefs.GetInt("progress"));
            // The last filler shows that the backup came back whole and not just its first pages.
            Assert.Equal(new string('x', 40), prefs.GetString("filler1999"));
            Assert.Equal(backupTime, prefs.RestoredFromBackupUtc);
        }

        // The side files match the same pattern, so they are filtered out to leave the main file.
        var aside = Assert.Single(Directory.GetFiles(dir.Path, "prefs.db.corrupt-*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        // Restoring must leave the backup in place, as it may be the only good copy on disk.
        Assert.True(File.Exists(BakPath));
        Assert.Contains(log.Texts(LogLevel.Warning), t => t.Contains("loaded the backup of 2025-03-04 14:02:30 UTC"));
        // The log gives UTC but the player sees local time: 14:02 UTC reads 15:02 in a zone one
        // hour ahead.
        Assert.Equal([$"Your save was damaged; progress from {backupTime.ToLocalTime():HH:mm} was restored."], Notices());
    }

    [Fact]
    public void ADamagedSaveWithAWalGoesAsideByteForByteAndItsWalIsNotCheckpointedIntoIt()
    {
        // A game killed while its last frames were still only in the WAL, and a page of the main file damaged.
        var live = Path.Combine(dir.Path, "live");
        using (var prefs = new SqlitePreferences(live))
        {
            for (int i = 0; i < 2000; i++) prefs.SetString("old" + i, new string('x', 40));
            prefs.Commit();
            // A backup still reading the database could keep the checkpoint below from emptying
            // the WAL.
            prefs.WaitForBackup();
            // Moves the filler rows into the main file and cuts the WAL to nothing, so that from
            // here on it holds only the lastFrame commit.
            Exec(prefs.Connection!, "PRAGMA wal_checkpoint(TRUNCATE)");
            prefs.SetInt("lastFrame", 99);
            prefs.Commit();
            prefs.WaitForBackup();
            // Copied while the store is still open. Closing it first would move the WAL into the
            // main file and leave nothing to test.
            foreach (var name in new[] { "prefs.db", "prefs.db-wal", "prefs.db-shm" })
                File.Copy(Path.Combine(live, name), dir.File(name));
        }
        var bytes = File.ReadAllBytes(DbPath);
        Array.Fill(bytes, (byte)0xFF, 4096 * 2 + 8, 3000);
        File.WriteAllBytes(DbPath, bytes);
        var wal = File.ReadAllBytes(DbPath + "-wal");
        // Guards the test itself: with an empty WAL the comparison below would prove nothing.
        Assert.NotEmpty(wal);

        // Opening finds the damage and moves the files; nothing is written through this store.
        new SqlitePreferences(dir.Path).Dispose();

        var aside = Assert.Single(Directory.GetFiles(dir.Path, "prefs.db.corrupt-*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        // SQLite can fold a WAL into the main file when a connection closes. That would change
        // both files, so equal bytes here and above show that it did not happen.
        Assert.Equal(wal, File.ReadAllBytes(aside + "-wal"));
        Assert.True(File.Exists(aside + "-shm"));
    }

    [Fact]
    public void ADamagedBackupIsNotLoadedButKeptAsideAndTheGameStartsFresh()
    {
        MakeSave(dir.Path);
        Damage(DbPath, "random-bytes");
        // With both files damaged, the store has to check the backup before trusting it, not just
        // find that it exists.
        Damage(BakPath, "damaged-page");
        var badBackup = File.ReadAllBytes(BakPath);

        using (var prefs = new SqlitePreferences(dir.Path))
        {
            Assert.False(prefs.HasKey("progress"));
            Assert.Null(prefs.RestoredFromBackupUtc);
        }

        // The backup is set aside under its own name, prefs.db.bak.corrupt- and a stamp, apart
        // from the save's.
        var asideBackup = Assert.Single(Directory.GetFiles(dir.Path, "prefs.db.bak.corrupt-*"));
        Assert.Equal(badBackup, File.ReadAllBytes(asideBackup));
        Assert.Equal(["Your save was damaged and there was no backup to restore; a new game was started."], Notices());
    }

    [Fact]
    public void RowsThatCannotBeReadAreKeptAsideOnceBeforeTheGameWritesTheirKeys()
    {
        // Creates the empty entries table for the raw insert.
        new SqlitePreferences(dir.Path).Dispose();
        using (var c = Raw(DbPath))
        {
            // Each row is unreadable for its own reason: JSON or a word typed as int, 2^40 which
            // no int can hold, a blob typed as string, and a type the store does not know.
            Exec(c, """
                INSERT INTO entries(key, type, value) VALUES
                  ('PlayerInventory', 'int', '{"wood":12}'),
                  ('words', 'int', 'five'),
                  ('huge', 'int', 1099511627776),
                  ('bytes', 'string', X'0102'),
                  ('flag', 'bool', 1)
                """);
        }
        using var log = Log.Capture();

        using (var prefs = new SqlitePreferences(dir.Path))
        {
            Assert.False(prefs.HasKey("PlayerInventory"));
            Assert.Equal("{\"wood\":12}", prefs.GetString("PlayerInventory_Corrupt"));
            // A reader of text may still recognise it.
            Assert.Equal("{\"wood\":12}", prefs.UnreadableText("PlayerInventory"));
            Assert.Null(prefs.UnreadableText("nothing"));
            Assert.Equal("five", prefs.GetString("words_Corrupt"));
            Assert.Equal("1099511627776", prefs.GetString("huge_Corrupt"));
            // Bytes cannot be kept as text directly, so they are stored as Base64: 01 02 becomes
            // AQI=.
            Assert.Equal("AQI=", prefs.GetString("bytes_Corrupt"));
            Assert.Equal("1", prefs.GetString("flag_Corrupt"));
            // The game now writes its defaults over the key it could not read.
            prefs.SetString("PlayerInventory", "{\"wood\":0}");
            // Once the game has written the key, the new value counts and the old text is no
            // longer offered under it.
            Assert.Null(prefs.UnreadableText("PlayerInventory"));
        }
        Assert.Contains(log.Texts(LogLevel.Warning), t => t.Contains("skipped entry 'PlayerInventory'") && t.EndsWith("kept it as 'PlayerInventory_Corrupt'."));

        using var again = new SqlitePreferences(dir.Path);
        Assert.Equal("{\"wood\":0}", again.GetString("PlayerInventory"));
        Assert.Equal("{\"wood\":12}", again.GetString("PlayerInventory_Corrupt"));
        // Still unreadable, already kept: not copied again.
        Assert.False(again.HasKey("words_Corrupt2"));
        // The words row was never rewritten, so the second open meets it again. Its log line ends
        // differently because the copy already exists.
        Assert.Contains(log.Texts(LogLevel.Warning), t => t.Contains("skipped entry 'words'") && t.EndsWith("kept aside before."));
    }

    [Theory]
    [InlineData("memory")]
    [InlineData("sqlite")]
    public void AValueWrittenAsAnotherKindKeepsTheOldOneAside(string store)
    {
        using IPreferences prefs = store == "memory" ? new MemoryPreferences() : new SqlitePreferences(dir.Path);
        // The int 12 goes to _Corrupt when text replaces it. Text over text is an ordinary change,
        // so {"wood":0} is not kept. The float then pushes out {"wood":1}, which takes _Corrupt2
        // because the first name is in use.
        prefs.SetInt("PlayerInventory", 12);
        prefs.SetString("PlayerInventory", "{\"wood\":0}");
        prefs.SetString("PlayerInventory", "{\"wood\":1}");
        prefs.SetFloat("PlayerInventory", 0.5f);

        Assert.Equal("12", prefs.GetString("PlayerInventory_Corrupt"));
        Assert.Equal("{\"wood\":1}", prefs.GetString("PlayerInventory_Corrupt2"));
        Assert.Equal(0.5f, prefs.GetFloat("PlayerInventory"));
    }

    [Fact]
    public void AHugeUnreadableValueIsQuotedInTheLogCutTo200CharactersWithItsLength()
    {
        new SqlitePreferences(dir.Path).Dispose();
        // 10,485,760 characters, far too many to repeat in a log line.
        var huge = new string('z', 10 * 1024 * 1024);
        using (var c = Raw(DbPath))
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = "INSERT INTO entries(key, type, value) VALUES ('big', 'int', $v)";
            cmd.Parameters.AddWithValue("$v", huge);
            cmd.ExecuteNonQuery();
        }
        using var log = Log.Capture();

        using var prefs = new SqlitePreferences(dir.Path);

        var line = Assert.Single(log.Texts(LogLevel.Warning), t => t.Contains("skipped entry 'big'"));
        // 200 quoted characters and the words around them fit well within 600.
        Assert.True(line.Length < 600, $"a log line of {line.Length} characters");
        Assert.Contains($"'{new string('z', 200)}…' ({huge.Length} characters)", line);
        // The cut applies to the log only; the value kept aside is complete.
        Assert.Equal(huge, prefs.GetString("big_Corrupt"));
    }

    [Fact]
    public void TwoResetsInOneSecondKeepBothSaves()
    {
        // Both resets fall in the same second, so their names would clash without the -1 ending.
        using var clock = DeviceClock.Use(new ManualClock(new DateTime(2025, 1, 2, 3, 4, 5, DateTimeKind.Utc)));
        MakeSave(dir.Path);
        // MakeSave has closed its store by now, so the file is free to be moved.
        SqlitePreferences.MoveAsideForReset(dir.Path);
        using (var fresh = new SqlitePreferences(dir.Path)) fresh.SetInt("progress", 1);
        SqlitePreferences.MoveAsideForReset(dir.Path);

        var first = dir.File("prefs.db.reset-20250102T030405Z");
        var second = dir.File("prefs.db.reset-20250102T030405Z-1");
        // 7 is from the first save and 1 from the fresh one, so each reset kept its own file.
        using (var c = Raw(first, SqliteOpenMode.ReadOnly)) Assert.Equal(7L, Scalar(c, "SELECT value FROM entries WHERE key = 'progress'"));
        using (var c = Raw(second, SqliteOpenMode.ReadOnly)) Assert.Equal(1L, Scalar(c, "SELECT value FROM entries WHERE key = 'progress'"));
        // The backup goes along under the same stamped name, so a save that was reset still has
        // its spare copy.
        Assert.Equal(7, BackupValue(first + ".bak", "progress"));
        Assert.False(File.Exists(DbPath));
        Assert.False(File.Exists(BakPath));
    }

    [NeedsSmallDiskFact]
    public void AReadOnlyFolderLoadsTheSaveAndPlaysFromMemoryWithoutTouchingIt()
    {
        using var disk = new SmallDisk();
        MakeSave(disk.Path);
        // Taken before the disk turns read-only and before the store opens, as the state that must
        // still be there at the end.
        var before = Directory.GetFiles(disk.Path).ToDictionary(f => f, File.ReadAllBytes);
        disk.MakeReadOnly();
        LogGuard.Expect("progress will not be saved this run");

        using var log = Log.Capture();
        using (var prefs = new SqlitePreferences(disk.Path))
        {
            // Puts the captured log into the failure message, which the plain comparison below
            // would not do.
            Assert.True(prefs.GetInt("progress") == 7, string.Join("\n", log.Lines));
            Assert.False(prefs.IsPersistent);
            Assert.Equal(7, prefs.GetInt("progress"));
            prefs.SetInt("progress", 8);
            prefs.Commit();
            // The change lives in memory for this run, while the files stay as they were.
            Assert.Equal(8, prefs.GetInt("progress"));
        }

        // Names first, so that a new side file or a missing one is noticed, then the contents of
        // each.
        Assert.Equal(before.Keys.Order(), Directory.GetFiles(disk.Path).Order());
        foreach (var (file, bytes) in before) Assert.Equal(bytes, File.ReadAllBytes(file));
        Assert.Equal([$"Progress cannot be saved: the data folder {disk.Path} is read-only"], Notices());
    }

    [NeedsSmallDiskFact]
    public void ADiskFullAtStartLoadsTheSaveAndPlaysFromMemoryWithoutTouchingIt()
    {
        using var disk = new SmallDisk(1024);
        MakeSave(disk.Path);
        var before = File.ReadAllBytes(disk.File(SqlitePreferences.FileName));
        // Filled after the save is made, so the store meets a full disk when it opens.
        disk.Fill();
        LogGuard.Expect("progress will not be saved this run");

        using (var prefs = new SqlitePreferences(disk.Path))
        {
            Assert.Equal(7, prefs.GetInt("progress"));
            prefs.SetInt("progress", 8);
            prefs.Commit();
        }

        // The commit above must not have reached the file, not even in part.
        Assert.Equal(before, File.ReadAllBytes(disk.File(SqlitePreferences.FileName)));
        Assert.Equal(["Progress cannot be saved: the disk is full"], Notices());
    }

    [NeedsSmallDiskFact]
    public void ADiskThatFillsInPlayHoldsTheCommitsAndTheNextOneAfterSpaceCarriesEverything()
    {
        using var disk = new SmallDisk(1024);
        MakeSave(disk.Path);
        using var log = Log.Capture();

        LogGuard.Expect("could not be saved to");
        LogGuard.Expect("Progress cannot be saved: the disk is full; trying again with every change.");
        using (var prefs = new SqlitePreferences(disk.Path))
        {
            Assert.True(prefs.IsPersistent);
            disk.Fill();
            // At least 180,000 characters, so the commit needs space that the full disk cannot
            // give.
            for (int i = 0; i < 3000; i++) prefs.SetString("more" + i, new string('y', 60));
            prefs.Commit();
            prefs.SetInt("progress", 8);
            prefs.Commit();
            // Two commits failed but the player is told once.
            Assert.Equal(["Progress cannot be saved: the disk is full"], Notices());

            disk.Free();
            // Nothing changed since the disk was freed, so this commit has to write the 3000
            // values and the progress of 8 from what was still pending.
            prefs.Commit();
        }

        using var again = new SqlitePreferences(disk.Path);
        Assert.Equal(8, again.GetInt("progress"));
        Assert.Equal(new string('y', 60), again.GetString("more2999"));
        // The error is logged once for the two failures, and the recovery line counts both.
        Assert.Single(log.Texts(LogLevel.Error), t => t.StartsWith("Progress cannot be saved: the disk is full"));
        Assert.Contains(log.Texts(LogLevel.Info), t => t.Contains("saved again after 2 failed commit(s)"));
    }

    [NeedsSmallDiskFact]
    public void TheLogNeverThrowsOnAFullDisk()
    {
        using var disk = new SmallDisk(256);
        Assert.True(Log.OpenFile(disk.Path));
        try
        {
            disk.Fill();
            using var log = Log.Capture();
            // More than 20,000 characters in all. A throw from Log.Info would fail the test here.
            for (int i = 0; i < 200; i++) Log.Info("a line of play " + new string('.', 100));
            // A null path shows that the log gave up its file, while the captured lines still take
            // the warning.
            Assert.Null(Log.FilePath);
            Assert.Contains(log.Texts(LogLevel.Warning), t => t.StartsWith("Stopped writing the log file"));
        }
        finally { Log.CloseFile(); }
    }
}
