/*
 * Runs SqlitePreferences against a real database file in a temporary folder. The usual path is to
 * write through one store, dispose it so that pending changes are committed, then open a second
 * store or a raw connection to see what reached the file. Raw, Exec and Scalar go round the store
 * to inspect rows, plant bad ones or hold locks as another program would. The captured log and the
 * manual clock replace shared state, so they are held in using declarations and end with their
 * test.
 */
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Lifebubble.Platform.Tests.Storage;

public sealed class SqlitePreferencesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no case sees the files of another.
    /// </summary>
    readonly TempDirectory dir = new();

    string DbPath => dir.File(SqlitePreferences.FileName);

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// The caller owns the connection. Pooling is off so that disposing it really closes the file;
    /// a pooled handle could keep a lock, or keep the file from being moved.
    /// </summary>
    SqliteConnection Raw()
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false }.ToString());
        c.Open();
        return c;
    }

    /// <summary>
    /// Gives the first column of the first row, or null when there is no row. SQLite integers
    /// arrive as long, which is why counts are compared with 3L and not 3.
    /// </summary>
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
    /// Keys that would break or change a statement if they were pasted into its text, that act as
    /// wildcards in LIKE or GLOB, or that are empty, outside ASCII or hold control characters.
    /// </summary>
    public static TheoryData<string> Keys => new()
    {
        "plain",
        "",
        "it's",
        "say \"hi\"",
        "'); DROP TABLE entries; --",
        "a%b_c*d?[e]",
        "LVL_1_Ключ_島_🫧",
        "line\nbreak\ttab",
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void EveryKindSurvivesAReopenUnderAnyKey(string key)
    {
        using (var prefs = new SqlitePreferences(dir.Path))
        {
            // The suffixes keep the three kinds under three different keys, so each case must end
            // with three rows.
            prefs.SetInt(key + "#i", int.MinValue);
            prefs.SetFloat(key + "#f", 0.1f);
            prefs.SetString(key, "value of " + key);
            prefs.Commit();
        }

        using var again = new SqlitePreferences(dir.Path);
        Assert.Equal(int.MinValue, again.GetInt(key + "#i"));
        Assert.Equal(0.1f, again.GetFloat(key + "#f"));
        Assert.Equal("value of " + key, again.GetString(key));
        using var raw = Raw();
        // For the key with DROP TABLE in it, this count also shows that the table is still there.
        Assert.Equal(3L, Scalar(raw, "SELECT count(*) FROM entries"));
    }

    /// <summary>
    /// Kept as bit patterns because comparing floats would hide differences: -0f equals 0f, and one
    /// NaN passes for another whatever its payload.
    /// </summary>
    public static TheoryData<int> FloatBits => new()
    {
        BitConverter.SingleToInt32Bits(0.1f),
        BitConverter.SingleToInt32Bits(-0f),
        BitConverter.SingleToInt32Bits(float.Epsilon),
        BitConverter.SingleToInt32Bits(float.MaxValue),
        BitConverter.SingleToInt32Bits(float.NegativeInfinity),
        unchecked((int)0x7FC00001), // NaN with a payload
        unchecked((int)0xFFFFFFFF),
    };

    [Theory]
    [MemberData(nameof(FloatBits))]
    public void FloatsReadBackBitExact(int bits)
    {
        using (var prefs = new SqlitePreferences(dir.Path))
        {
            prefs.SetFloat("f", BitConverter.Int32BitsToSingle(bits));
            prefs.Commit();
        }

        using var again = new SqlitePreferences(dir.Path);
        // The default of 123 would come back if the stored value had been dropped, so a lost NaN
        // cannot pass unnoticed.
        Assert.Equal(bits, BitConverter.SingleToInt32Bits(again.GetFloat("f", 123f)));
    }

    [Fact]
    public void KindChangesDeletesAndDeleteAllReachTheFile()
    {
        using (var prefs = new SqlitePreferences(dir.Path))
        {
            prefs.SetInt("a", 1);
            prefs.SetInt("b", 2);
            prefs.SetInt("c", 3);
            prefs.Commit();

            // The first commit has already put these rows in the file, so the second has to
            // replace one and remove another there, not only in memory.
            prefs.SetString("a", "now text");
            prefs.DeleteKey("b");
            prefs.Commit();
        }
        using (var prefs = new SqlitePreferences(dir.Path))
        {
            Assert.Equal("now text", prefs.GetString("a"));
            // The old number 1 must be gone: asking for an int where text is stored gives the
            // default.
            Assert.Equal(-1, prefs.GetInt("a", -1));
            Assert.False(prefs.HasKey("b"));
            Assert.Equal(3, prefs.GetInt("c"));

            // Order matters within this one commit. If the deletion were written after the new
            // key, "after" would be lost too.
            prefs.DeleteAll();
            prefs.SetInt("after", 1);
            prefs.Commit();
        }
        using (var prefs = new SqlitePreferences(dir.Path))
        {
            Assert.False(prefs.HasKey("a"));
            Assert.False(prefs.HasKey("c"));
            Assert.Equal(1, prefs.GetInt("after"));
        }
    }

    [Fact]
    public void ChangesReachTheFileOnlyOnCommitAsOneTransaction()
    {
        using var prefs = new SqlitePreferences(dir.Path);
        int commits = 0;
        // SQLite calls the hook for each transaction about to commit on this connection. Returning
        // 0 lets it go on; any other value would turn the commit into a rollback.
        raw.sqlite3_commit_hook(prefs.Connection!.Handle, _ => { commits++; return 0; }, null);
        using var reader = Raw();

        for (int i = 0; i < 100; i++) prefs.SetInt("k" + i, i);
        prefs.DeleteKey("k0");
        // A second connection sees committed rows only, so 0 here means that the sets and the
        // delete are still held back.
        Assert.Equal(0L, Scalar(reader, "SELECT count(*) FROM entries"));

        prefs.Commit();
        Assert.Equal(1, commits);
        // k0 was set and deleted before the commit, which leaves k1 to k99.
        Assert.Equal(99L, Scalar(reader, "SELECT count(*) FROM entries"));

        // Nothing changed, or only rewritten with the same values: nothing to write.
        prefs.Commit();
        prefs.SetInt("k5", 5);
        prefs.Commit();
        Assert.Equal(1, commits);

        // A value that really differs, so this is the second transaction the hook counts.
        prefs.SetInt("k5", 6);
        prefs.Commit();
        Assert.Equal(2, commits);
        raw.sqlite3_commit_hook(prefs.Connection!.Handle, null, null);
    }

    [Fact]
    public void TextFromACharBufferReachesTheFileAsTheSameTextOnEachCommit()
    {
        // The last one has a lone surrogate, which a string write stores as U+FFFD.
        string[] texts = ["{\"wood\":12}", "{\"wood\":13,\"berry\":2}", "{}", "島🫧 \ud800 end"];
        // Longer than any of the texts, so the length of the span, not of the buffer, has to
        // decide what is stored.
        var buffer = new char[64];
        using (var prefs = new SqlitePreferences(dir.Path))
        {
            using var reader = Raw();
            foreach (var text in texts)
            {
                text.CopyTo(buffer);
                prefs.SetString("bag", buffer.AsSpan(0, text.Length));
                // Written over before the commit: the store holds its own copy.
                Array.Fill(buffer, 'x');
                // The same text by the string route, as the yardstick for the bytes compared
                // below.
                prefs.SetString("plain", text);
                prefs.Commit();
                Assert.Equal("text", Scalar(reader, "SELECT typeof(value) FROM entries WHERE key = 'bag'"));
                // hex shows the stored bytes themselves. Comparing decoded strings could hide two
                // different encodings of the lone surrogate.
                Assert.Equal(Scalar(reader, "SELECT hex(value) FROM entries WHERE key = 'plain'"),
                    Scalar(reader, "SELECT hex(value) FROM entries WHERE key = 'bag'"));
            }
        }

        using var again = new SqlitePreferences(dir.Path);
        Assert.Equal(again.GetString("plain"), again.GetString("bag"));
    }

    [Fact]
    public void DisposeCommitsWhatIsPending()
    {
        // There is no Commit here: leaving the using block has to write the change.
        using (var prefs = new SqlitePreferences(dir.Path))
            prefs.SetString("last", "frame");

        using var again = new SqlitePreferences(dir.Path);
        Assert.Equal("frame", again.GetString("last"));
    }

    /// <summary>
    /// Each name picks a case in MakeUnreadable. The last two are sound databases whose tables are
    /// not the store's.
    /// </summary>
    public static TheoryData<string> Unreadable => new() { "garbage", "header-then-garbage", "damaged-page", "foreign-schema", "wrong-columns" };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void AnUnreadableFileIsMovedAsideAndTheStoreStartsFresh(string damage)
    {
        MakeUnreadable(damage);
        // Read before the store opens the file, so the comparison below shows that moving it
        // changed no byte.
        var original = File.ReadAllBytes(DbPath);
        // The stopped clock makes the name of the moved file known: 03:04:05 UTC on 2 January 2025
        // becomes 20250102T030405Z.
        using var clock = DeviceClock.Use(new ManualClock(new DateTime(2025, 1, 2, 3, 4, 5, DateTimeKind.Utc)));
        using var log = Log.Capture();

        using (var prefs = new SqlitePreferences(dir.Path))
        {
            Assert.True(prefs.IsPersistent);
            Assert.False(prefs.HasKey("old"));
            prefs.SetInt("fresh", 1);
            prefs.Commit();
        }

        var aside = dir.File("prefs.db.corrupt-20250102T030405Z");
        Assert.Equal(original, File.ReadAllBytes(aside));
        var line = Assert.Single(log.Texts(LogLevel.Warning), t => t.Contains("could not be read"));
        Assert.Contains("moved it to prefs.db.corrupt-20250102T030405Z and starting fresh", line);
        // The new file must be usable in its own right, not just for the run that created it.
        using var again = new SqlitePreferences(dir.Path);
        Assert.Equal(1, again.GetInt("fresh"));
    }

    [Fact]
    public void SideFilesOfAnUnreadableFileGoAsideUntouched()
    {
        File.WriteAllText(DbPath, "not a database");
        // Three and two bytes are no valid WAL or shared-memory file. They have to follow the main
        // file under the same new name, since SQLite finds side files by name and a fresh database
        // must not meet old ones.
        File.WriteAllBytes(DbPath + "-wal", [1, 2, 3]);
        File.WriteAllBytes(DbPath + "-shm", [4, 5]);
        using var clock = DeviceClock.Use(new ManualClock(new DateTime(2025, 1, 2, 3, 4, 5, DateTimeKind.Utc)));

        new SqlitePreferences(dir.Path).Dispose();

        var aside = dir.File("prefs.db.corrupt-20250102T030405Z");
        Assert.Equal("not a database", File.ReadAllText(aside));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(aside + "-wal"));
        Assert.Equal([4, 5], File.ReadAllBytes(aside + "-shm"));
    }

    /// <summary>
    /// Puts a file at DbPath that fails at a different depth for each case: at the header, just
    /// after it, on a later page, or only once the tables are looked at. An unknown name writes
    /// nothing.
    /// </summary>
    void MakeUnreadable(string damage)
    {
        switch (damage)
        {
            case "garbage":
                File.WriteAllBytes(DbPath, Enumerable.Range(0, 5000).Select(i => (byte)(i * 7 + 3)).ToArray());
                break;
            case "header-then-garbage":
                // The 16 bytes of the SQLite header string are right, so a check of those alone
                // would take this for a database.
                File.WriteAllBytes(DbPath, [.. "SQLite format 3\0"u8, .. Enumerable.Repeat((byte)0xAB, 8192)]);
                break;
            case "damaged-page":
                // 2000 values of 40 characters are at least 80,000 bytes, enough to reach well
                // past the damaged range. Disposing commits them and closes the file before it is
                // overwritten.
                using (var prefs = new SqlitePreferences(dir.Path))
                    for (int i = 0; i < 2000; i++) prefs.SetString("old" + i, new string('x', 40));
                File.Delete(DbPath + SqlitePreferences.BackupSuffix); // this case is about a save with no backup
                using (var f = new FileStream(DbPath, FileMode.Open, FileAccess.Write))
                {
                    // Offset 8200 is 8 bytes into the third 4096-byte block. The first 8192 bytes
                    // stay whole, so the damage shows only when the store reads further in.
                    f.Position = 4096 * 2 + 8;
                    f.Write(Enumerable.Repeat((byte)0xFF, 3000).ToArray());
                }
                break;
            case "foreign-schema":
                using (var c = Raw()) Exec(c, "CREATE TABLE scores(name TEXT, points INTEGER)");
                break;
            case "wrong-columns":
                // The table has the expected name but other columns, so looking for the name alone
                // would not be enough.
                using (var c = Raw()) Exec(c, "CREATE TABLE entries(name TEXT, data BLOB)");
                break;
        }
    }

    [Fact]
    public void ASecondBadFileInTheSameSecondDoesNotOverwriteTheFirst()
    {
        // With the clock stopped both files get the same time stamp, so the second needs the -1
        // ending to keep clear of the first.
        using var clock = DeviceClock.Use(new ManualClock(new DateTime(2025, 1, 2, 3, 4, 5, DateTimeKind.Utc)));
        File.WriteAllText(DbPath, "first bad file, not a database at all................................................");
        new SqlitePreferences(dir.Path).Dispose();
        File.WriteAllText(DbPath, "second bad file, not a database either...............................................");
        new SqlitePreferences(dir.Path).Dispose();

        var aside = Directory.GetFiles(dir.Path, "prefs.db.corrupt-*").Select(p => Path.GetFileName(p)).Order().ToArray();
        Assert.Equal(["prefs.db.corrupt-20250102T030405Z", "prefs.db.corrupt-20250102T030405Z-1"], aside);
        Assert.All(aside, n => Assert.Matches(new Regex(@"^prefs\.db\.corrupt-\d{8}T\d{6}Z(-\d+)?$"), n));
        // The name without a number sorts first and must still hold the first file's text.
        Assert.StartsWith("first", File.ReadAllText(dir.File(aside[0])));
    }

    [Fact]
    public void BadRowsAreSkippedWithALogLineAndTheRestLoads()
    {
        // Opening and closing a store creates the entries table that the raw insert below needs.
        new SqlitePreferences(dir.Path).Dispose();
        using (var c = Raw())
        {
            // Two good rows and six bad ones: an unknown type, text as an int, 2^40 which is too
            // large for an int, a REAL where a float is kept as integer bits, a number as a
            // string, and a missing key.
            Exec(c, """
                INSERT INTO entries(key, type, value) VALUES
                  ('good', 'int', 5),
                  ('goodf', 'float', 1069547520),
                  ('bool', 'bool', 1),
                  ('words', 'int', 'five'),
                  ('huge', 'int', 1099511627776),
                  ('real', 'float', 1.5),
                  ('number', 'string', 12),
                  (NULL, 'int', 1)
                """);
        }
        using var log = Log.Capture();

        using var prefs = new SqlitePreferences(dir.Path);

        Assert.Equal(5, prefs.GetInt("good"));
        // Floats are stored as their bits: 1069547520 is 0x3FC00000, which is 1.5f.
        Assert.Equal(1.5f, prefs.GetFloat("goodf"));
        foreach (var bad in new[] { "bool", "words", "huge", "real", "number" })
        {
            Assert.False(prefs.HasKey(bad));
            Assert.Single(log.Texts(LogLevel.Warning), t => t.Contains($"skipped entry '{bad}'"));
        }
        Assert.Contains(log.Texts(LogLevel.Warning), t => t.Contains("unknown type 'bool'"));
        Assert.Contains(log.Texts(LogLevel.Warning), t => t.Contains("a row without a key"));
        // Bad rows alone must not condemn the file; moving it aside would lose the good ones with
        // them.
        Assert.Empty(Directory.GetFiles(dir.Path, "prefs.db.corrupt-*"));
    }

    [Fact]
    public void ABusyFileIsTriedOncePerCommitAndTheNextCommitCarriesEverything()
    {
        using var prefs = new SqlitePreferences(dir.Path);
        using var log = Log.Capture();
        using var blocker = Raw();
        // Takes the write lock at once and holds it, so the store's own BEGIN fails while reading
        // stays possible.
        Exec(blocker, "BEGIN IMMEDIATE");
        // Every start of a statement on the game's connection; a waiting commit would retry its BEGIN.
        int begins = 0;
        raw.sqlite3_trace(prefs.Connection!.Handle, (_, sql) => { if (sql.StartsWith("BEGIN", StringComparison.Ordinal)) begins++; }, null);

        prefs.SetInt("a", 1);
        prefs.Commit();
        prefs.SetInt("b", 2);
        prefs.Commit();

        // Two commits and two BEGINs. A commit that waited and retried would show more, and would
        // hold up the game meanwhile.
        Assert.Equal(2, begins);
        // Two commits fail but only one warning is logged, so a long lock does not flood the log.
        Assert.Single(log.Texts(LogLevel.Warning), t => t.Contains("is locked by another program"));
        Assert.Empty(log.Texts(LogLevel.Error));
        Assert.Equal(0L, Scalar(blocker, "SELECT count(*) FROM entries"));

        Exec(blocker, "ROLLBACK");
        // Nothing was set since the last failure, so both a and b have to come from what the
        // failed commits left pending.
        prefs.Commit();

        Assert.Contains(log.Texts(LogLevel.Info), t => t.Contains("saved again after 2 failed commit(s)"));
        Assert.Equal(2L, Scalar(blocker, "SELECT count(*) FROM entries"));
        // The cast tells the compiler which overload of sqlite3_trace the null is for.
        raw.sqlite3_trace(prefs.Connection!.Handle, (strdelegate_trace?)null, null);
    }

    // How another program holds a save in rollback-journal mode as the game opens it: writing (nothing may read it)
    // or reading (it reads, but may neither be written nor turned to WAL).
    [Theory]
    [InlineData("BEGIN EXCLUSIVE")]
    [InlineData("BEGIN; SELECT count(*) FROM entries")]
    public void ASaveHeldByAnotherProgramAtOpenIsPlayedFromAndWrittenOnceFreeInTheGamesOwnJournalMode(string hold)
    {
        using (var first = new SqlitePreferences(dir.Path))
        {
            first.SetInt("wood", 7);
            // An ordinary value whose key ends like the store's own kept-aside copies; it has to
            // come through unchanged.
            first.SetString("PlayerInventory_Corrupt", "kept");
        }
        // In WAL mode neither hold would get in the way of reading, so the file is first turned
        // back to a rollback journal.
        using (var c = Raw()) Exec(c, "PRAGMA journal_mode=DELETE");
        using var log = Log.Capture();
        var blocker = Raw();
        Exec(blocker, hold);

        // With no wait between attempts to reopen, a commit made right after the lock is released
        // can reach the file.
        using var prefs = new SqlitePreferences(dir.Path) { ReopenInterval = TimeSpan.Zero };
        Assert.Equal(7, prefs.GetInt("wood"));
        prefs.SetInt("wood", 8);
        // Both commits meet the lock, yet a single warning is expected below.
        prefs.Commit();
        prefs.Commit();

        Exec(blocker, "ROLLBACK");
        blocker.Dispose();
        // wood is not set again, so its 8 must be carried over from the failed commits along with
        // plank.
        prefs.SetInt("plank", 2);
        prefs.Commit();

        Assert.True(prefs.IsPersistent);
        Assert.Null(prefs.NotSavedReason);
        Assert.Empty(log.Texts(LogLevel.Error));
        Assert.Single(log.Texts(LogLevel.Warning), t => t.Contains("is locked by another program"));
        // Matches the reading hold only, as "BEGIN EXCLUSIVE" has no semicolon. There the file
        // could be opened but not switched to WAL.
        if (hold.StartsWith("BEGIN;")) Assert.Single(log.Texts(LogLevel.Warning), t => t.Contains("instead of WAL for now"));
        using var check = Raw();
        // Once free, the file must be back in WAL, not left in the mode the other program needed.
        Assert.Equal("wal", Scalar(check, "PRAGMA journal_mode"));
        Assert.Equal(8L, Scalar(check, "SELECT value FROM entries WHERE key = 'wood'"));
        Assert.Equal(2L, Scalar(check, "SELECT value FROM entries WHERE key = 'plank'"));
        Assert.Equal("kept", Scalar(check, "SELECT value FROM entries WHERE key = 'PlayerInventory_Corrupt'"));
    }

    [Fact]
    public void AFileThatCannotBeOpenedIsLeftAloneAndTheGameRunsFromMemory()
    {
        // A folder under the database's name cannot be opened as a file, but it is not a damaged
        // save either, so it must stay where it is.
        Directory.CreateDirectory(DbPath);
        using var log = Log.Capture();
        LogGuard.Expect("cannot be opened");

        using var prefs = new SqlitePreferences(dir.Path);
        prefs.SetInt("a", 1);
        prefs.Commit();

        Assert.False(prefs.IsPersistent);
        Assert.Equal(1, prefs.GetInt("a"));
        Assert.True(Directory.Exists(DbPath));
        Assert.Empty(Directory.GetFileSystemEntries(dir.Path, "prefs.db.corrupt-*"));
        Assert.Contains(log.Texts(LogLevel.Error), t => t.Contains("cannot be opened"));
    }
}
