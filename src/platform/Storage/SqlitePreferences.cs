using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Lifebubble.Platform;

/// <summary>
/// Preferences in <c>prefs.db</c> (SQLite, WAL) in the data directory. Everything is loaded at
/// open and read from memory; sets and deletes are held and written as one transaction per
/// <see cref="Commit"/>, so the file always holds some commit boundary, whatever kills the process.
/// </summary>
/// <remarks>
/// Table <c>entries(key, type, value)</c>: type "int" with an INTEGER value, "string" with TEXT,
/// and "float" with the INTEGER of the float's IEEE-754 bit pattern. The bit pattern reads back
/// bit-exact for every float, NaN payloads and -0 included (a REAL column would turn NaN into NULL).
/// Nothing here throws into the game: a broken file is moved aside and the last-good copy
/// (<c>prefs.db.bak</c>) takes its place, a failed or busy commit is retried on the next one, and a
/// store that cannot reach the disk at all still works from memory (the player is told once).
/// </remarks>
internal sealed class SqlitePreferences : IPreferences
{
    public const string FileName = "prefs.db";
    public const string BackupSuffix = ".bak";
    public const string NotSavedNotice = "Progress cannot be saved: ";

    const string TypeInt = "int", TypeFloat = "float", TypeString = "string";
    static ReadOnlySpan<byte> TypeIntUtf8 => "int"u8;
    static ReadOnlySpan<byte> TypeFloatUtf8 => "float"u8;
    static ReadOnlySpan<byte> TypeStringUtf8 => "string"u8;
    const int SkippedRowsLogged = 10;
    static readonly string[] SideFiles = ["-wal", "-shm", "-journal"];

    readonly PreferenceMap map = new();
    readonly HashSet<string> dirty = new(StringComparer.Ordinal);
    bool clearAll;
    int failedCommits, busyCommits;
    bool disposed;
    bool savedSinceBackup;
    long lastBackupTicks = long.MinValue;
    BackupWork? backupWork;
    // Locked by another program at open: play from what it held and open it for writing once it is free.
    bool waitingForFile;
    long lastReopenTicks;
    // The file would not turn to WAL (another program had it open); asked again after later commits.
    bool walPending;
    long lastWalTicks;

    SqliteConnection? connection;
    sqlite3_stmt? begin, commit, rollback, upsert, delete, deleteAll;
    // Keys and texts in UTF-8 for binding, as the driver encodes a string (a lone surrogate becomes U+FFFD).
    byte[] utf8 = new byte[256];
    string lastError = "";

    public SqlitePreferences(string directory) : this(directory, null) { }

    SqlitePreferences(string directory, string? readOnlyReason)
    {
        DirectoryPath = directory;
        FilePath = Path.Combine(directory, FileName);
        BackupPath = FilePath + BackupSuffix;
        if (readOnlyReason == null) Open();
        else
        {
            bool loaded = LoadReadOnly();
            CannotSave(readOnlyReason, loaded ? $"{FilePath} is loaded read-only" : $"{FilePath} is not loaded");
        }
    }

    /// <summary>
    /// The save as it is, in memory only: for a run that may not write here (no instance lock could be
    /// taken). The player is told once why progress is not saved.
    /// </summary>
    public static SqlitePreferences OpenReadOnly(string directory, string reason) => new(directory, reason);

    public string DirectoryPath { get; }
    public string FilePath { get; }
    /// <summary>The last-good copy, written with SQLite's online backup.</summary>
    public string BackupPath { get; }

    /// <summary>False when the file could not be opened for writing: the game runs, but nothing is saved.</summary>
    public bool IsPersistent => connection != null;

    /// <summary>Why nothing is saved this run, in words for the player; null while saving works.</summary>
    public string? NotSavedReason { get; private set; }

    /// <summary>When prefs.db was damaged and the backup was loaded instead: the backup's time (UTC).</summary>
    public DateTime? RestoredFromBackupUtc { get; private set; }

    /// <summary>Real time between two backups after commits; a clean close always writes one.</summary>
    internal TimeSpan BackupInterval { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>Real time between two tries to open a save that was locked at start (and to switch it to WAL).</summary>
    internal TimeSpan ReopenInterval { get; set; } = TimeSpan.FromSeconds(1);

    public Listeners BeforeWrite { get; } = new();

    public string? UnreadableText(string key) => map.UnreadableText(key);

    /// <summary>The open connection, for tests that watch transactions.</summary>
    internal SqliteConnection? Connection => connection;

    public int GetInt(string key, int defaultValue = 0) => map.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0) => map.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => map.GetString(key, defaultValue);
    public bool HasKey(string key) => map.HasKey(key);

    public void SetInt(string key, int value)
    {
        if (PreferenceMap.CheckKey(key, nameof(SetInt))) Set(key, PreferenceValue.Of(value));
    }

    public void SetFloat(string key, float value)
    {
        if (PreferenceMap.CheckKey(key, nameof(SetFloat))) Set(key, PreferenceValue.Of(value));
    }

    public void SetString(string key, string value)
    {
        if (PreferenceMap.CheckKey(key, nameof(SetString)))
            Set(key, PreferenceValue.Of(PreferenceMap.CheckString(key, value)));
    }

    public void SetString(string key, ReadOnlySpan<char> value)
    {
        if (!PreferenceMap.CheckKey(key, nameof(SetString))) return;
        PreferenceMap.KeepOtherKind(this, map, key, PreferenceKind.String);
        if (map.Set(key, value)) dirty.Add(key);
    }

    public void DeleteKey(string key)
    {
        if (key != null && map.Delete(key)) dirty.Add(key);
    }

    public void DeleteAll()
    {
        map.Clear();
        dirty.Clear();
        clearAll = true;
    }

    void Set(string key, PreferenceValue value)
    {
        PreferenceMap.KeepOtherKind(this, map, key, value);
        // Factories rewrite the same values several times a second; unchanged values cost nothing.
        if (map.Set(key, value)) dirty.Add(key);
    }

    public void Commit()
    {
        if (dirty.Count == 0 && !clearAll) return;
        if (disposed)
        {
            Log.Once("prefs-after-dispose-" + FilePath,
                $"Preferences changed after {FilePath} was closed; those changes are not saved.", LogLevel.Warning);
            return;
        }
        if (connection == null && (!waitingForFile || !TryReopen(force: disposed))) return; // memory-only: said once when the store opened

        BeforeWrite.Raise();
        // Another program holding the file must not stall the frame: no waiting, the next frame tries again
        // and carries everything still pending.
        int rc = Run(begin!);
        if (rc != raw.SQLITE_DONE)
        {
            CommitFailed(rc, lastError);
            return;
        }

        try
        {
            // Prepared statements bound from spans: a commit in play makes no garbage.
            sqlite3_stmt up = upsert!, del = delete!;
            rc = clearAll ? Run(deleteAll!) : raw.SQLITE_DONE;
            foreach (var key in dirty)
            {
                if (rc != raw.SQLITE_DONE) break;
                if (map.TryGet(key, out var value))
                {
                    BindText(up, 1, key);
                    switch (value.Kind)
                    {
                        case PreferenceKind.Int:
                            raw.sqlite3_bind_text(up, 2, TypeIntUtf8);
                            raw.sqlite3_bind_int(up, 3, value.Int);
                            break;
                        case PreferenceKind.Float:
                            raw.sqlite3_bind_text(up, 2, TypeFloatUtf8);
                            raw.sqlite3_bind_int(up, 3, BitConverter.SingleToInt32Bits(value.Float));
                            break;
                        default:
                            raw.sqlite3_bind_text(up, 2, TypeStringUtf8);
                            BindText(up, 3, value.Chars);
                            break;
                    }
                    rc = Run(up);
                }
                else
                {
                    BindText(del, 1, key);
                    rc = Run(del);
                }
            }
            if (rc == raw.SQLITE_DONE) rc = Run(commit!);
        }
        catch (Exception e)
        {
            rc = 0;
            lastError = e.Message;
        }
        if (rc != raw.SQLITE_DONE)
        {
            string message = lastError;
            // A failed statement may already have rolled back; a second ROLLBACK then only says so.
            Run(rollback!);
            CommitFailed(rc, message);
            return;
        }

        dirty.Clear();
        clearAll = false;
        savedSinceBackup = true;
        if (failedCommits + busyCommits > 0)
        {
            Log.Info($"Preferences saved again after {failedCommits + busyCommits} failed commit(s).");
            failedCommits = busyCommits = 0;
        }
        if (walPending && Due(ref lastWalTicks, ReopenInterval)) TryWal();
        if (lastBackupTicks == long.MinValue || Environment.TickCount64 - lastBackupTicks >= (long)BackupInterval.TotalMilliseconds)
            StartBackup();
    }

    static bool Due(ref long lastTicks, TimeSpan interval)
    {
        long now = Environment.TickCount64;
        if (lastTicks != 0 && now - lastTicks < (long)interval.TotalMilliseconds) return false;
        lastTicks = now;
        return true;
    }

    /// <summary>A save that was locked at open, tried again (at most once per <see cref="ReopenInterval"/>): once it
    /// can be written it is checked as at open and turned to WAL, and the commit goes on with what this run changed.</summary>
    bool TryReopen(bool force)
    {
        if (!force && !Due(ref lastReopenTicks, ReopenInterval)) return false;
        try
        {
            connection = new SqliteConnection(ConnectionString(FilePath, SqliteOpenMode.ReadWrite));
            connection.Open();
            var db = connection.Handle!;
            raw.sqlite3_busy_timeout(db, 1);
            // A look that does not wait: still locked, the frame goes on (the checks below would wait a second).
            int rc = RunOnce(db, "SELECT count(*) FROM sqlite_master", out _);
            if (rc != raw.SQLITE_ROW) throw new SqliteException(raw.sqlite3_errmsg(db).utf8_to_string(), rc);
            if (raw.sqlite3_db_readonly(db, "main") == 1) throw new IOException($"{FilePath} opens read-only");
            CheckIntegrity(connection);
            if (CheckSchema(connection)) Execute(connection, "CREATE TABLE entries(key TEXT PRIMARY KEY, type TEXT NOT NULL, value NOT NULL)");
            SwitchToWal(connection);
            Execute(connection, "PRAGMA synchronous=NORMAL");
            PrepareCommands();
        }
        catch (Exception e)
        {
            CloseConnection();
            if (e is SqliteException { SqliteErrorCode: var code } && (code & 0xFF) is 5 or 6) return false;
            // Not a lock any more: something else is wrong with the file; it is left as it is.
            waitingForFile = false;
            CannotSave(Damage(e) != null ? $"the save {FilePath} is damaged" : Diagnose(e, DirectoryPath),
                $"{FilePath} could not be opened once it was free ({e.Message})");
            return false;
        }
        waitingForFile = false;
        // As after a busy commit in play, what this run changed goes in; what it did not change stays as the file has it.
        Log.Info($"Preferences: {FilePath} is free again; saving goes on.");
        return true;
    }

    /// <summary>Turns the file to WAL; another program that has it open may keep it in its mode for now (asked again
    /// later).</summary>
    void SwitchToWal(SqliteConnection c)
    {
        // No waiting beyond the handle's own busy timeout (a millisecond in play).
        int rc = RunOnce(c.Handle!, "PRAGMA journal_mode=WAL", out var mode);
        if (rc != raw.SQLITE_ROW) mode = (rc & 0xFF) is 5 or 6 ? "busy" : raw.sqlite3_errmsg(c.Handle!).utf8_to_string();
        walPending = !string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase);
        if (walPending)
            Log.Once("prefs-not-wal-" + FilePath, $"Preferences file {FilePath} runs in journal mode '{mode}' instead of WAL for now; trying again later.", LogLevel.Warning);
    }

    void TryWal()
    {
        if (connection == null) return;
        SwitchToWal(connection);
        if (!walPending) Log.Info($"Preferences file {FilePath} now runs in WAL mode.");
    }

    void CommitFailed(int code, string message)
    {
        // The changes stay pending and go with the next commit. One line per failure streak, not one per frame.
        if ((code & 0xFF) is 5 /* SQLITE_BUSY */ or 6 /* SQLITE_LOCKED */)
        {
            if (busyCommits++ == 0)
                Log.Warning($"Preferences: {FilePath} is locked by another program ({message}); keeping the changes for a later frame.");
            return;
        }
        if (failedCommits++ == 0)
        {
            Log.ToFile(LogLevel.Error, $"Preferences could not be saved to {FilePath} ({message}); keeping the changes for the next try.");
            var notice = NotSavedNotice + Reason(code, message);
            PlayerNotices.Post(notice);
            Log.Error(notice + "; trying again with every change.");
        }
    }

    string Reason(int code, string message) => (code & 0xFF) switch
    {
        13 => "the disk is full",
        8 => $"the data folder {DirectoryPath} is read-only",
        _ => ProbeFolder(DirectoryPath) ?? message,
    };

    /// <summary>
    /// Copies the store to <c>prefs.db.bak</c> now, on the calling thread (a clean close does this).
    /// </summary>
    public bool WriteBackup()
    {
        if (connection == null) return false;
        WaitForBackup();
        lastBackupTicks = Environment.TickCount64;
        savedSinceBackup = false;
        return CopyToBackup(FilePath, BackupPath);
    }

    /// <summary>
    /// The backup after a commit runs beside the frame loop: it reads the file through a connection of its
    /// own (WAL lets it read a committed snapshot while the game goes on writing), so the frame never waits
    /// for the copy and its flush to disk.
    /// </summary>
    void StartBackup()
    {
        backupWork ??= new BackupWork(FilePath, BackupPath);
        if (backupWork.Running) return;
        lastBackupTicks = Environment.TickCount64;
        savedSinceBackup = false;
        backupWork.Start();
    }

    /// <summary>Waits for a backup started after a commit, if one is running (closing, and tests).</summary>
    internal void WaitForBackup() => backupWork?.Wait();

    /// <summary>The copy beside the frame loop: one work item, queued again for each backup, so starting one in
    /// play allocates nothing.</summary>
    sealed class BackupWork(string source, string target) : IThreadPoolWorkItem
    {
        readonly ManualResetEventSlim idle = new(initialState: true);

        public bool Running => !idle.IsSet;

        public void Start()
        {
            idle.Reset();
            ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        }

        public void Execute()
        {
            try { CopyToBackup(source, target); } // it reports its own failures
            finally { idle.Set(); }
        }

        public void Wait() => idle.Wait();
    }

    /// <summary>
    /// SQLite's online backup of <paramref name="source"/>, written beside the target as a temporary file and
    /// renamed over it, so a crash halfway leaves the previous copy whole.
    /// </summary>
    static bool CopyToBackup(string source, string backup)
    {
        var temporary = backup + ".tmp";
        try
        {
            foreach (var stale in new[] { temporary, temporary + "-journal", temporary + "-wal", temporary + "-shm" })
                if (File.Exists(stale)) File.Delete(stale);
            using (var from = new SqliteConnection(ConnectionString(source, SqliteOpenMode.ReadOnly)))
            using (var to = new SqliteConnection(ConnectionString(temporary, SqliteOpenMode.ReadWriteCreate)))
            {
                from.Open();
                to.Open();
                from.BackupDatabase(to);
            }
            // The copy carries the WAL flag of the live file; a single self-contained file is wanted.
            using (var to = new SqliteConnection(ConnectionString(temporary, SqliteOpenMode.ReadWrite)))
            {
                to.Open();
                Execute(to, "PRAGMA journal_mode=DELETE");
            }
            File.Move(temporary, backup, overwrite: true);
            return true;
        }
        catch (Exception e)
        {
            Log.Once("prefs-backup-failed-" + backup,
                $"Preferences: the backup {backup} could not be written ({e.Message}); the last one is kept.", LogLevel.Warning);
            try { if (File.Exists(temporary)) File.Delete(temporary); } catch (Exception) { }
            return false;
        }
    }

    /// <summary>Commits what is pending (quit must not lose the last frame), backs up and closes the file.</summary>
    public void Dispose()
    {
        if (disposed) return;
        Commit();
        // Quitting is no frame: a file another program holds for a moment is waited for, briefly.
        for (int wait = 0; (busyCommits > 0 || waitingForFile) && wait < 10; wait++)
        {
            Thread.Sleep(50);
            if (waitingForFile) TryReopen(force: true);
            Commit();
        }
        if ((connection != null || waitingForFile) && (dirty.Count > 0 || clearAll))
            Log.Error($"Preferences: the last changes could not be saved to {FilePath} before closing it.");
        WaitForBackup();
        if (savedSinceBackup && dirty.Count == 0 && !clearAll) WriteBackup();
        disposed = true;
        CloseConnection();
    }

    // --- opening ---------------------------------------------------------------------

    void Open()
    {
        if (DataDirectory.Prepare(DirectoryPath) is string folderTrouble)
        {
            CannotSave(folderTrouble, $"{DirectoryPath} cannot be used ({folderTrouble})");
            return;
        }
        if (Directory.Exists(FilePath))
        {
            CannotSave($"{FilePath} is a folder", $"{FilePath} cannot be opened (it is a folder)");
            return;
        }

        string? damage = NotADatabase(FilePath);
        try
        {
            if (damage == null)
            {
                OpenAndLoad();
                return;
            }
        }
        catch (Exception e) when (Damage(e) is string reason)
        {
            damage = reason;
        }
        catch (Exception e) when (e is SqliteException { SqliteErrorCode: var code } && (code & 0xFF) is 5 or 6)
        {
            // Another program holds the file: play what it holds and keep trying to open it, as a commit in play
            // keeps trying. What cannot even be read is not written over later.
            CloseConnection();
            map.Clear();
            dirty.Clear();
            if (LoadReadOnly(keepPending: true))
            {
                waitingForFile = true;
                lastReopenTicks = Environment.TickCount64;
                Log.Warning($"Preferences: {FilePath} is locked by another program ({e.Message}); playing from what it holds and saving once it is free.");
                return;
            }
            CannotSave(Diagnose(e, DirectoryPath), $"{FilePath} cannot be opened ({e.Message})");
            return;
        }
        catch (Exception e)
        {
            // No permission, read-only, disk full: the file may be perfectly good, so leave it be and
            // play what it holds from memory.
            CloseConnection();
            map.Clear();
            bool loaded = LoadReadOnly();
            CannotSave(Diagnose(e, DirectoryPath),
                $"{FilePath} cannot be opened ({e.Message}){(loaded ? "; its progress is loaded but changes stay in memory" : "")}");
            return;
        }

        // Nothing of a refused file may change: no checkpoint of its WAL into it on close.
        CloseConnection(keepWal: true);
        map.Clear();
        var aside = MoveAside(FilePath, damage!);
        if (aside == null)
        {
            CannotSave($"the damaged save {FilePath} cannot be moved aside", $"{FilePath} could not be read ({damage}) nor moved aside");
            return;
        }

        bool restored = RestoreBackup(out var backupTime);
        try
        {
            OpenAndLoad();
        }
        catch (Exception e)
        {
            CloseConnection();
            map.Clear();
            CannotSave(Diagnose(e, DirectoryPath), $"cannot create a fresh {FilePath} ({e.Message})");
            return;
        }

        if (restored)
        {
            RestoredFromBackupUtc = backupTime;
            Log.Warning($"Preferences file {FilePath} could not be read ({damage}); moved it to {Path.GetFileName(aside)} and loaded the backup of {backupTime:yyyy-MM-dd HH:mm:ss} UTC.");
            PlayerNotices.Post($"Your save was damaged; progress from {backupTime.ToLocalTime().ToString("HH:mm", CultureInfo.InvariantCulture)} was restored.");
        }
        else
        {
            Log.Warning($"Preferences file {FilePath} could not be read ({damage}); moved it to {Path.GetFileName(aside)} and starting fresh.");
            PlayerNotices.Post("Your save was damaged and there was no backup to restore; a new game was started.");
        }
    }

    void CannotSave(string reason, string detail)
    {
        NotSavedReason = reason;
        // One line for the player on the console; the detail for whoever reads the log file.
        Log.ToFile(LogLevel.Error, $"Preferences: {detail}; progress will not be saved this run.");
        if (PlayerNotices.Post(NotSavedNotice + reason)) Log.Warning(NotSavedNotice + reason);
    }

    /// <summary>A reason a player can read for an open that failed.</summary>
    static string Diagnose(Exception e, string directory)
    {
        if (e is SqliteException se)
        {
            switch (se.SqliteErrorCode & 0xFF)
            {
                case 13: return "the disk is full";
                case 8: return $"the data folder {directory} is read-only";
                case 5 or 6: return "the save is locked by another program";
            }
        }
        return ProbeFolder(directory) ?? e.Message;
    }

    /// <summary>What writing a byte in the folder says (a full disk, a read-only folder...), or null when it works.</summary>
    static string? ProbeFolder(string directory)
    {
        var probe = Path.Combine(directory, ".lifebubble-probe-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        try
        {
            using (var f = new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1))
            {
                f.WriteByte(0);
                f.Flush(flushToDisk: true);
            }
            return null;
        }
        catch (Exception pe) { return DataDirectory.Why(pe, directory); }
        finally
        {
            try { File.Delete(probe); } catch (Exception) { }
        }
    }

    /// <summary>The damage that makes a file unusable as a save, or null for trouble of another kind.</summary>
    static string? Damage(Exception e) => e switch
    {
        UnreadableStoreException u => u.Message,
        SqliteException s when (s.SqliteErrorCode & 0xFF) is 11 /* SQLITE_CORRUPT */ or 26 /* SQLITE_NOTADB */ => s.Message,
        _ => null,
    };

    /// <summary>
    /// Checks the header before SQLite opens the file: SQLite would discard a stray -wal of a file
    /// it cannot read, and the side files must go aside untouched along with the main file.
    /// </summary>
    static string? NotADatabase(string path)
    {
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            if (f.Length == 0) return null; // SQLite's own empty database
            Span<byte> header = stackalloc byte[16];
            return f.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) == header.Length
                && header.SequenceEqual("SQLite format 3\0"u8)
                ? null
                : "not a database file";
        }
        catch (Exception) { return null; } // missing, or unreadable: the open itself reports it
    }

    static string ConnectionString(string path, SqliteOpenMode mode) => new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = mode,
        // No pool: a pooled handle would keep the file open after Dispose and block moving it aside.
        Pooling = false,
        // Seconds to retry a busy database at open; commits do not wait at all (see Commit).
        DefaultTimeout = 1,
    }.ToString();

    void OpenAndLoad()
    {
        connection = new SqliteConnection(ConnectionString(FilePath, SqliteOpenMode.ReadWriteCreate));
        connection.Open();
        if (raw.sqlite3_db_readonly(connection.Handle!, "main") == 1)
            throw new IOException($"{FilePath} opens read-only");

        // Judge the file before changing anything in it: a file we refuse goes aside as it was.
        CheckIntegrity(connection);
        var create = CheckSchema(connection);

        SwitchToWal(connection);
        // NORMAL under WAL never corrupts; at worst a power cut loses the last few frames.
        Execute(connection, "PRAGMA synchronous=NORMAL");

        if (create) Execute(connection, "CREATE TABLE entries(key TEXT PRIMARY KEY, type TEXT NOT NULL, value NOT NULL)");
        Load(connection);
        PrepareCommands();
    }

    /// <summary>What a file we may not write holds, read without touching it. False when even that fails.</summary>
    /// <remarks>With <paramref name="keepPending"/> (a file locked by another program, to be written once free) the
    /// keeps-aside made while loading stay pending.</remarks>
    bool LoadReadOnly(bool keepPending = false)
    {
        if (!File.Exists(FilePath) || NotADatabase(FilePath) != null) return false;
        string? failure = null;
        // A WAL file on a read-only disk cannot be opened for reading as usual (its -shm cannot be made);
        // opened as immutable it reads the main file as it stands, which after a clean quit is everything.
        // Under another program's lock the usual read only waits on the same lock, and the main file alone is
        // whole only when no WAL or journal beside it holds anything.
        string[] sources = !keepPending ? [ConnectionString(FilePath, SqliteOpenMode.ReadOnly), ImmutableConnectionString(FilePath)]
            : HoldsData(FilePath + "-wal") || HoldsData(FilePath + "-journal") ? [ConnectionString(FilePath, SqliteOpenMode.ReadOnly)]
            : [ImmutableConnectionString(FilePath)];
        foreach (var source in sources)
        {
            try
            {
                using var c = new SqliteConnection(source);
                c.Open();
                CheckIntegrity(c);
                if (CheckSchema(c)) return false;
                Load(c);
                // The keeps-aside made while loading can never be written, unless the file opens later.
                if (!keepPending) dirty.Clear();
                return true;
            }
            catch (Exception e)
            {
                map.Clear();
                dirty.Clear();
                failure ??= e.Message;
            }
        }
        Log.Warning($"Preferences: {FilePath} cannot be read either ({failure}).");
        return false;
    }

    static bool HoldsData(string path)
    {
        try { return new FileInfo(path) is { Exists: true, Length: > 0 }; }
        catch (Exception) { return true; }
    }

    static string ImmutableConnectionString(string path) => new SqliteConnectionStringBuilder
    {
        DataSource = new Uri(Path.GetFullPath(path)).AbsoluteUri + "?immutable=1",
        Mode = SqliteOpenMode.ReadOnly,
        Pooling = false,
    }.ToString();

    /// <summary>Puts a readable prefs.db.bak in the place of the damaged file (moved aside before).</summary>
    bool RestoreBackup(out DateTime savedAtUtc)
    {
        savedAtUtc = default;
        if (!File.Exists(BackupPath)) return false;
        string? damage = NotADatabase(BackupPath);
        if (damage == null)
        {
            try
            {
                using var c = new SqliteConnection(ConnectionString(BackupPath, SqliteOpenMode.ReadOnly));
                c.Open();
                CheckIntegrity(c);
                CheckSchema(c);
            }
            catch (Exception e)
            {
                damage = Damage(e) ?? e.Message;
            }
        }
        if (damage != null)
        {
            Log.Warning($"Preferences: the backup {BackupPath} cannot be used either ({damage}).");
            MoveAside(BackupPath, damage);
            return false;
        }

        try
        {
            savedAtUtc = File.GetLastWriteTimeUtc(BackupPath);
            var temporary = FilePath + ".restoring";
            File.Copy(BackupPath, temporary, overwrite: true);
            File.Move(temporary, FilePath);
            return true;
        }
        catch (Exception e)
        {
            Log.Warning($"Preferences: the backup {BackupPath} could not be copied into place ({e.Message}).");
            return false;
        }
    }

    static void CheckIntegrity(SqliteConnection c)
    {
        var problems = new List<string>();
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "PRAGMA integrity_check";
            using var reader = cmd.ExecuteReader();
            while (reader.Read() && problems.Count < 3) problems.Add(reader.IsDBNull(0) ? "?" : reader.GetString(0));
        }
        if (problems.Count != 1 || problems[0] != "ok")
            throw new UnreadableStoreException("integrity check failed: " + string.Join("; ", problems));
    }

    /// <summary>True when the file is empty and the table still has to be made.</summary>
    static bool CheckSchema(SqliteConnection c)
    {
        var columns = new Dictionary<string, bool>(StringComparer.OrdinalIgnoreCase);
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "SELECT name, pk FROM pragma_table_info('entries')";
            using var reader = cmd.ExecuteReader();
            while (reader.Read()) columns[reader.GetString(0)] = reader.GetInt64(1) != 0;
        }

        if (columns.Count == 0)
        {
            var others = Scalar(c, "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite_%'");
            if (others != "0")
                throw new UnreadableStoreException("wrong schema: no entries table");
            return true;
        }

        if (columns.Count != 3 || !columns.TryGetValue("key", out var keyIsPrimary) || !keyIsPrimary
            || !columns.ContainsKey("type") || !columns.ContainsKey("value"))
            throw new UnreadableStoreException("wrong schema: entries(" + string.Join(", ", columns.Keys) + ")");
        return false;
    }

    void Load(SqliteConnection c)
    {
        int skipped = 0;
        var unreadable = new List<(string key, string text, string problem)>();
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "SELECT key, type, value FROM entries";
            using var reader = cmd.ExecuteReader();
            while (reader.Read())
            {
                var key = reader.IsDBNull(0) ? null : Convert.ToString(reader.GetValue(0), CultureInfo.InvariantCulture);
                var type = reader.IsDBNull(1) ? null : Convert.ToString(reader.GetValue(1), CultureInfo.InvariantCulture);
                var raw = reader.GetValue(2);

                string? problem;
                if (key == null) problem = "a row without a key";
                else if (TryDecode(type, raw, out var value, out problem)) map.Set(key, value);

                if (problem == null) continue;
                if (key != null) unreadable.Add((key, AsText(raw), problem));
                else if (++skipped <= SkippedRowsLogged)
                    Log.Warning($"Preferences: skipped a row without a key in {Path.GetFileName(c.DataSource)}.");
            }
        }

        // Rows the game cannot read are kept aside before it may write their keys with defaults. The copy
        // is a pending change, so it reaches the file with the first commit, before or with the key itself.
        foreach (var (key, text, problem) in unreadable)
        {
            var aside = PreferenceAside.Keep(this, key, text);
            map.SetUnreadable(key, text);
            if (++skipped <= SkippedRowsLogged)
                Log.Warning($"Preferences: skipped entry '{key}' in {Path.GetFileName(c.DataSource)}: {problem}; "
                    + (aside != null ? $"kept it as '{aside}'." : "kept aside before."));
        }
        if (skipped > SkippedRowsLogged)
            Log.Warning($"Preferences: skipped {skipped} unreadable entries in {FilePath} in all.");
    }

    static bool TryDecode(string? type, object raw, out PreferenceValue value, [NotNullWhen(false)] out string? problem)
    {
        problem = null;
        value = default;
        switch (type)
        {
            case TypeInt when raw is long l && l is >= int.MinValue and <= int.MaxValue:
                value = PreferenceValue.Of((int)l);
                return true;
            case TypeFloat when raw is long bits && bits is >= int.MinValue and <= int.MaxValue:
                value = PreferenceValue.Of(BitConverter.Int32BitsToSingle((int)bits));
                return true;
            case TypeString when raw is string s:
                value = PreferenceValue.Of(s);
                return true;
            case TypeInt or TypeFloat or TypeString:
                problem = $"value {Describe(raw)} is not a valid {type}";
                return false;
            default:
                problem = $"unknown type {Log.Quote(type)}";
                return false;
        }
    }

    static string Describe(object raw) => raw switch
    {
        DBNull => "NULL",
        byte[] b => $"blob of {b.Length} bytes",
        string s => Log.Quote(s),
        _ => Convert.ToString(raw, CultureInfo.InvariantCulture) ?? "?",
    };

    /// <summary>A row's value as the text kept aside: text as it is, numbers in invariant form, blobs in Base64.</summary>
    static string AsText(object raw) => raw switch
    {
        DBNull => "",
        byte[] b => Convert.ToBase64String(b),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        _ => Convert.ToString(raw, CultureInfo.InvariantCulture) ?? "",
    };

    void PrepareCommands()
    {
        var db = connection!.Handle!;
        begin = Prepare(db, "BEGIN IMMEDIATE");
        commit = Prepare(db, "COMMIT");
        rollback = Prepare(db, "ROLLBACK");
        // No declared type for the value: ints and bit patterns bind as INTEGER, strings as TEXT.
        upsert = Prepare(db,
            "INSERT INTO entries(key, type, value) VALUES (?1, ?2, ?3) " +
            "ON CONFLICT(key) DO UPDATE SET type = excluded.type, value = excluded.value");
        delete = Prepare(db, "DELETE FROM entries WHERE key = ?1");
        deleteAll = Prepare(db, "DELETE FROM entries");

        // The open may wait for a busy file; from now on nothing does (a millisecond at most).
        raw.sqlite3_busy_timeout(db, 1);
    }

    /// <summary>Runs a statement once on the handle: its result code, and the first column of the first row.</summary>
    static int RunOnce(sqlite3 db, string sql, out string? first)
    {
        first = null;
        int rc = raw.sqlite3_prepare_v2(db, sql, out var statement);
        using (statement)
        {
            if (rc != raw.SQLITE_OK) return rc;
            rc = raw.sqlite3_step(statement);
            if (rc == raw.SQLITE_ROW) first = raw.sqlite3_column_text(statement, 0).utf8_to_string();
        }
        return rc;
    }

    static sqlite3_stmt Prepare(sqlite3 db, string sql)
    {
        int rc = raw.sqlite3_prepare_v2(db, sql, out var statement);
        if (rc != raw.SQLITE_OK)
        {
            statement?.Dispose();
            throw new SqliteException($"SQLite Error {rc}: '{raw.sqlite3_errmsg(db).utf8_to_string()}'.", rc);
        }
        return statement;
    }

    /// <summary>Steps a statement to its end and makes it ready for the next run; SQLITE_DONE when it worked, else
    /// the error, with SQLite's words for it in <see cref="lastError"/>.</summary>
    int Run(sqlite3_stmt statement)
    {
        int rc = raw.sqlite3_step(statement);
        if (rc != raw.SQLITE_DONE) lastError = raw.sqlite3_errmsg(connection!.Handle!).utf8_to_string();
        raw.sqlite3_reset(statement);
        raw.sqlite3_clear_bindings(statement);
        return rc;
    }

    void BindText(sqlite3_stmt statement, int index, ReadOnlySpan<char> text)
    {
        int most = System.Text.Encoding.UTF8.GetMaxByteCount(text.Length);
        if (utf8.Length < most) utf8 = new byte[Math.Max(most, utf8.Length * 2)];
        int length = System.Text.Encoding.UTF8.GetBytes(text, utf8);
        // SQLite copies the bytes at once (SQLITE_TRANSIENT), so the buffer serves the next binding.
        raw.sqlite3_bind_text(statement, index, utf8.AsSpan(0, length));
    }

    /// <summary>Moves a file and its side files to <c>path.corrupt-stamp</c> (a counter when taken). Null when it cannot.</summary>
    static string? MoveAside(string path, string reason)
    {
        var target = FreeName(path + ".corrupt-" + Stamp());
        try
        {
            File.Move(path, target);
            foreach (var side in SideFiles)
                if (File.Exists(path + side)) File.Move(path + side, target + side);
        }
        catch (Exception e)
        {
            Log.Error($"Preferences file {path} could not be read ({reason}) nor moved aside ({e.Message}).");
            return null;
        }
        return target;
    }

    static string Stamp() => DeviceClock.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);

    /// <summary>The name, or the name with -1, -2, ... when it (or one of its side files) is taken.</summary>
    static string FreeName(string name)
    {
        var target = name;
        for (int n = 1; File.Exists(target) || Directory.Exists(target) || SideFiles.Any(s => File.Exists(target + s)); n++)
            target = name + "-" + n.ToString(CultureInfo.InvariantCulture);
        return target;
    }

    /// <summary>
    /// For --reset: moves the save, its side files and its backup aside as <c>prefs.db.reset-stamp</c> (with a
    /// counter when two resets share a second). Nothing is overwritten or deleted. Returns the new name of
    /// prefs.db, or null when there was nothing to move.
    /// </summary>
    public static string? MoveAsideForReset(string directory)
    {
        var file = Path.Combine(directory, FileName);
        var backup = file + BackupSuffix;
        if (!File.Exists(file) && !File.Exists(backup) && !SideFiles.Any(s => File.Exists(file + s))) return null;
        var target = FreeName(file + ".reset-" + Stamp());
        while (File.Exists(target + BackupSuffix)) target = FreeName(target + "-");
        foreach (var suffix in new[] { "", "-wal", "-shm", "-journal" })
        {
            if (!File.Exists(file + suffix)) continue;
            File.Move(file + suffix, target + suffix);
            Log.Info($"Moved {file + suffix} aside to {target + suffix}.");
        }
        if (File.Exists(backup))
        {
            File.Move(backup, target + BackupSuffix);
            Log.Info($"Moved {backup} aside to {target + BackupSuffix}.");
        }
        return target;
    }

    static string Scalar(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToString(cmd.ExecuteScalar(), CultureInfo.InvariantCulture) ?? "";
    }

    static void Execute(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    void CloseConnection(bool keepWal = false)
    {
        // Finalized before the connection closes, or the file would stay open behind it.
        foreach (var statement in new[] { begin, commit, rollback, upsert, delete, deleteAll }) statement?.Dispose();
        begin = commit = rollback = upsert = delete = deleteAll = null;
        if (connection != null && keepWal && connection.Handle != null)
            raw.sqlite3_db_config(connection.Handle, raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, 1, out _);
        try { connection?.Dispose(); }
        catch (Exception e) { Log.Warning($"Preferences: closing {FilePath} failed ({e.Message})."); }
        connection = null;
    }

    sealed class UnreadableStoreException(string message) : Exception(message);
}
