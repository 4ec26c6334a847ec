using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Microsoft.Data.Sqlite;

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
/// Nothing here throws into the game: a broken file is moved aside, a failed commit is retried
/// on the next one, and a store that cannot reach the disk at all still works from memory.
/// </remarks>
public sealed class SqlitePreferences : IPreferences
{
    public const string FileName = "prefs.db";

    const string TypeInt = "int", TypeFloat = "float", TypeString = "string";
    const int SkippedRowsLogged = 10;
    static readonly string[] SideFiles = ["-wal", "-shm", "-journal"];

    readonly PreferenceMap map = new();
    readonly HashSet<string> dirty = new(StringComparer.Ordinal);
    bool clearAll;
    int failedCommits;
    bool disposed;

    SqliteConnection? connection;
    SqliteCommand? upsert, delete, deleteAll;
    SqliteParameter? upsertKey, upsertType, upsertValue, deleteKey;

    public SqlitePreferences(string directory)
    {
        DirectoryPath = directory;
        FilePath = Path.Combine(directory, FileName);
        Open();
    }

    public string DirectoryPath { get; }
    public string FilePath { get; }

    /// <summary>False when the file could not be opened at all: the game runs, but nothing is saved.</summary>
    public bool IsPersistent => connection != null;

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
        if (connection == null)
        {
            Log.Once("prefs-not-saved-" + FilePath,
                $"Preferences are not being saved: {FilePath} could not be opened.", LogLevel.Error);
            return;
        }

        try
        {
            using (var tx = connection.BeginTransaction(deferred: false))
            {
                if (clearAll)
                {
                    deleteAll!.Transaction = tx;
                    deleteAll.ExecuteNonQuery();
                }

                foreach (var key in dirty)
                {
                    if (map.TryGet(key, out var value))
                    {
                        upsertKey!.Value = key;
                        (upsertType!.Value, upsertValue!.Value) = value.Kind switch
                        {
                            PreferenceKind.Int => (TypeInt, (object)value.Int),
                            PreferenceKind.Float => (TypeFloat, BitConverter.SingleToInt32Bits(value.Float)),
                            _ => (TypeString, value.String!),
                        };
                        upsert!.Transaction = tx;
                        upsert.ExecuteNonQuery();
                    }
                    else
                    {
                        deleteKey!.Value = key;
                        delete!.Transaction = tx;
                        delete.ExecuteNonQuery();
                    }
                }

                tx.Commit();
            }
        }
        catch (Exception e)
        {
            // Disk full, file locked by someone else...: the changes stay pending and go with the
            // next commit. One line per failure streak, not one per frame.
            if (failedCommits++ == 0)
                Log.Error($"Preferences could not be saved to {FilePath} ({e.Message}); keeping the changes for the next try.");
            return;
        }

        dirty.Clear();
        clearAll = false;
        if (failedCommits > 0)
        {
            Log.Info($"Preferences saved again after {failedCommits} failed commit(s).");
            failedCommits = 0;
        }
    }

    /// <summary>Commits what is pending (quit must not lose the last frame) and closes the file.</summary>
    public void Dispose()
    {
        if (disposed) return;
        Commit();
        disposed = true;
        CloseConnection();
    }

    void Open()
    {
        try
        {
            Directory.CreateDirectory(DirectoryPath);
        }
        catch (Exception e)
        {
            Log.Error($"Preferences: cannot create {DirectoryPath} ({e.Message}); progress will not be saved this run.");
            return;
        }

        string? reason = NotADatabase();
        try
        {
            if (reason == null)
            {
                OpenAndLoad();
                return;
            }
        }
        catch (UnreadableStoreException e)
        {
            reason = e.Message;
        }
        catch (SqliteException e) when (IsCorruption(e))
        {
            reason = e.Message;
        }
        catch (Exception e)
        {
            // Busy, no permission, I/O trouble: the file may be perfectly good, so leave it be.
            CloseConnection();
            map.Clear();
            Log.Error($"Preferences file {FilePath} cannot be opened ({e.Message}); progress will not be saved this run.");
            return;
        }

        CloseConnection();
        map.Clear();
        if (!MoveAside(reason!)) return;

        try
        {
            OpenAndLoad();
        }
        catch (Exception e)
        {
            CloseConnection();
            map.Clear();
            Log.Error($"Preferences: cannot create a fresh {FilePath} ({e.Message}); progress will not be saved this run.");
        }
    }

    /// <summary>
    /// Checks the header before SQLite opens the file: SQLite would discard a stray -wal of a file
    /// it cannot read, and the side files must go aside untouched along with the main file.
    /// </summary>
    string? NotADatabase()
    {
        try
        {
            using var f = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            if (f.Length == 0) return null; // SQLite's own empty database
            Span<byte> header = stackalloc byte[16];
            return f.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) == header.Length
                && header.SequenceEqual("SQLite format 3\0"u8)
                ? null
                : "not a database file";
        }
        catch (Exception) { return null; } // missing, or unreadable: the open itself reports it
    }

    void OpenAndLoad()
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // No pool: a pooled handle would keep the file open after Dispose and block moving it aside.
            Pooling = false,
            // Seconds to retry a busy database; a locked file must not stall the frame loop for long.
            DefaultTimeout = 1,
        };
        connection = new SqliteConnection(builder.ToString());
        connection.Open();

        // Judge the file before changing anything in it: a file we refuse goes aside as it was.
        CheckIntegrity();
        var create = CheckSchema();

        var mode = Scalar("PRAGMA journal_mode=WAL");
        if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
            Log.Warning($"Preferences file {FilePath} runs in journal mode '{mode}' instead of WAL.");
        // NORMAL under WAL never corrupts; at worst a power cut loses the last few frames.
        Execute("PRAGMA synchronous=NORMAL");

        if (create) Execute("CREATE TABLE entries(key TEXT PRIMARY KEY, type TEXT NOT NULL, value NOT NULL)");
        Load();
        PrepareCommands();
    }

    void CheckIntegrity()
    {
        var problems = new List<string>();
        using (var cmd = connection!.CreateCommand())
        {
            cmd.CommandText = "PRAGMA integrity_check";
            using var reader = cmd.ExecuteReader();
            while (reader.Read() && problems.Count < 3) problems.Add(reader.IsDBNull(0) ? "?" : reader.GetString(0));
        }
        if (problems.Count != 1 || problems[0] != "ok")
            throw new UnreadableStoreException("integrity check failed: " + string.Join("; ", problems));
    }

    /// <summary>True when the file is empty and the table still has to be made.</summary>
    bool CheckSchema()
    {
        var columns = new Dictionary<string, bool>(StringComparer.OrdinalIgnoreCase);
        using (var cmd = connection!.CreateCommand())
        {
            cmd.CommandText = "SELECT name, pk FROM pragma_table_info('entries')";
            using var reader = cmd.ExecuteReader();
            while (reader.Read()) columns[reader.GetString(0)] = reader.GetInt64(1) != 0;
        }

        if (columns.Count == 0)
        {
            var others = Scalar("SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite_%'");
            if (others != "0")
                throw new UnreadableStoreException("wrong schema: no entries table");
            return true;
        }

        if (columns.Count != 3 || !columns.TryGetValue("key", out var keyIsPrimary) || !keyIsPrimary
            || !columns.ContainsKey("type") || !columns.ContainsKey("value"))
            throw new UnreadableStoreException("wrong schema: entries(" + string.Join(", ", columns.Keys) + ")");
        return false;
    }

    void Load()
    {
        int skipped = 0;
        using var cmd = connection!.CreateCommand();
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
            if (++skipped <= SkippedRowsLogged)
                Log.Warning($"Preferences: skipped entry '{key}' in {FilePath}: {problem}.");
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
                problem = $"unknown type '{type}'";
                return false;
        }
    }

    static string Describe(object raw) => raw switch
    {
        DBNull => "NULL",
        byte[] b => $"blob of {b.Length} bytes",
        string s => $"'{s}'",
        _ => Convert.ToString(raw, CultureInfo.InvariantCulture) ?? "?",
    };

    void PrepareCommands()
    {
        upsert = connection!.CreateCommand();
        upsert.CommandText =
            "INSERT INTO entries(key, type, value) VALUES ($key, $type, $value) " +
            "ON CONFLICT(key) DO UPDATE SET type = excluded.type, value = excluded.value";
        upsertKey = upsert.Parameters.Add("$key", SqliteType.Text);
        upsertType = upsert.Parameters.Add("$type", SqliteType.Text);
        // No declared type: ints and bit patterns bind as INTEGER, strings as TEXT.
        upsertValue = upsert.Parameters.Add(new SqliteParameter { ParameterName = "$value" });

        delete = connection.CreateCommand();
        delete.CommandText = "DELETE FROM entries WHERE key = $key";
        deleteKey = delete.Parameters.Add("$key", SqliteType.Text);

        deleteAll = connection.CreateCommand();
        deleteAll.CommandText = "DELETE FROM entries";
    }

    bool MoveAside(string reason)
    {
        var stamp = DeviceClock.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = FilePath + ".corrupt-" + stamp;
        for (int n = 1; File.Exists(target) || SideFiles.Any(s => File.Exists(target + s)); n++)
            target = FilePath + ".corrupt-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);

        try
        {
            File.Move(FilePath, target);
            foreach (var side in SideFiles)
                if (File.Exists(FilePath + side)) File.Move(FilePath + side, target + side);
        }
        catch (Exception e)
        {
            Log.Error($"Preferences file {FilePath} could not be read ({reason}) nor moved aside ({e.Message}); progress will not be saved this run.");
            return false;
        }

        Log.Warning($"Preferences file {FilePath} could not be read ({reason}); moved it to {Path.GetFileName(target)} and starting fresh.");
        return true;
    }

    static bool IsCorruption(SqliteException e) =>
        (e.SqliteErrorCode & 0xFF) is 11 /* SQLITE_CORRUPT */ or 26 /* SQLITE_NOTADB */;

    string Scalar(string sql)
    {
        using var cmd = connection!.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToString(cmd.ExecuteScalar(), CultureInfo.InvariantCulture) ?? "";
    }

    void Execute(string sql)
    {
        using var cmd = connection!.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    void CloseConnection()
    {
        upsert?.Dispose();
        delete?.Dispose();
        deleteAll?.Dispose();
        upsert = delete = deleteAll = null;
        connection?.Dispose();
        connection = null;
    }

    sealed class UnreadableStoreException(string message) : Exception(message);
}
