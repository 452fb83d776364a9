using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Gravonix.Engine.Logging;
using Microsoft.Data.Sqlite;

namespace Gravonix.Engine.Prefs;

/// <summary>
/// The preference store on disk: an SQLite file <c>prefs.db</c> in the data folder.
/// <para>
/// Everything is loaded into memory at open and reads are served from there. Each write is one
/// autocommitted statement in WAL mode with <c>synchronous=FULL</c>, so it is on disk when the call
/// returns and survives the process being killed right after.
/// </para>
/// <para>
/// A writer holds an exclusive OS lock on <c>prefs.lock</c> for its whole life, so a second running
/// copy gets <see cref="PreferenceStoreInUseException"/> instead of overwriting the first one's progress.
/// A read-only store takes no lock; it is a snapshot taken at open.
/// </para>
/// <para>
/// A store file that cannot be read (not a database, damaged, or of another shape) is moved aside to
/// <c>prefs.db.corrupt-YYYYMMDD-HHMMSS</c>, one line is logged, and the store starts empty.
/// </para>
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore
{
    public const string FileName = "prefs.db";
    public const string LockFileName = "prefs.lock";

    private const long KindInt = 0;
    private const long KindText = 1;

    // The only shape this store writes: column name, declared type, primary-key position.
    private static readonly (string Name, string Type, long Pk)[] Columns =
    {
        ("key", "TEXT", 1), ("kind", "INTEGER", 0), ("ivalue", "INTEGER", 0), ("tvalue", "TEXT", 0),
    };

    private const string CreateTableSql =
        "CREATE TABLE IF NOT EXISTS prefs(" +
        "key TEXT PRIMARY KEY COLLATE BINARY NOT NULL, kind INTEGER NOT NULL, ivalue INTEGER, tvalue TEXT)";

    private const string UpsertSql =
        "INSERT INTO prefs(key, kind, ivalue, tvalue) VALUES($key, $kind, $ivalue, $tvalue) " +
        "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, ivalue = excluded.ivalue, tvalue = excluded.tvalue";

    private readonly object _gate = new();
    private readonly Dictionary<string, PrefValue> _values;
    private readonly SqliteConnection? _connection;
    private readonly SqliteCommand? _upsert;
    private readonly FileStream? _lock;
    private bool _disposed;

    private SqlitePreferenceStore(string folder, bool readOnly, Dictionary<string, PrefValue> values,
        SqliteConnection? connection, FileStream? lockStream)
    {
        Folder = folder;
        IsReadOnly = readOnly;
        _values = values;
        _connection = connection;
        _lock = lockStream;
        if (connection != null)
        {
            _upsert = connection.CreateCommand();
            _upsert.CommandText = UpsertSql;
            _upsert.Parameters.Add("$key", SqliteType.Text);
            _upsert.Parameters.Add("$kind", SqliteType.Integer);
            _upsert.Parameters.Add("$ivalue", SqliteType.Integer);
            _upsert.Parameters.Add("$tvalue", SqliteType.Text);
            _upsert.Prepare();
        }
    }

    /// <summary>The data folder this store lives in.</summary>
    public string Folder { get; }

    /// <summary>Full path of <c>prefs.db</c>.</summary>
    public string FilePath => Path.Combine(Folder, FileName);

    /// <summary>True for a store from <see cref="OpenReadOnly"/>; its writes throw.</summary>
    public bool IsReadOnly { get; }

    /// <summary>
    /// Opens the store in <paramref name="folder"/> for reading and writing, creating the folder and
    /// the file if missing. Throws <see cref="PreferenceStoreInUseException"/> if another process
    /// (or another open store in this one) holds it, and <see cref="IOException"/> when the file
    /// cannot be opened at all (permissions, disk errors). A damaged file never throws: it is moved
    /// aside and the store starts empty.
    /// </summary>
    public static SqlitePreferenceStore Open(string folder)
    {
        folder = Path.GetFullPath(folder);
        Directory.CreateDirectory(folder);
        var lockStream = AcquireLock(folder);
        try
        {
            var dbPath = Path.Combine(folder, FileName);
            SqliteConnection connection;
            Dictionary<string, PrefValue> values;
            try
            {
                (connection, values) = OpenAndLoad(dbPath);
            }
            catch (UnreadableStoreException e)
            {
                var aside = MoveAside(dbPath);
                GameLog.Write($"preferences: {FileName} was unreadable ({e.Reason}); " +
                              $"moved it aside to {aside} and started with fresh progress");
                (connection, values) = OpenAndLoad(dbPath);
            }
            try
            {
                return new SqlitePreferenceStore(folder, readOnly: false, values, connection, lockStream);
            }
            catch
            {
                connection.Dispose();
                throw;
            }
        }
        catch
        {
            lockStream.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Reads the store in <paramref name="folder"/> without taking the lock, so it works while the
    /// game runs. The result is a snapshot of the moment of opening; its writes throw
    /// <see cref="InvalidOperationException"/>. A missing folder or file gives an empty store; a
    /// damaged file is left where it is, logged once, and gives an empty store.
    /// </summary>
    public static SqlitePreferenceStore OpenReadOnly(string folder)
    {
        folder = Path.GetFullPath(folder);
        var dbPath = Path.Combine(folder, FileName);
        var values = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
        if (File.Exists(dbPath))
        {
            try
            {
                values = CheckAndLoad(dbPath, SqliteOpenMode.ReadOnly).Values;
            }
            catch (UnreadableStoreException e)
            {
                GameLog.Write($"preferences: {FileName} was unreadable ({e.Reason}); listing no preferences");
            }
        }
        return new SqlitePreferenceStore(folder, readOnly: true, values, connection: null, lockStream: null);
    }

    public int GetInt(string key, int fallback = 0)
    {
        lock (_gate) return _values.TryGetValue(key, out var v) && !v.IsText ? v.Int : fallback;
    }

    public string GetString(string key, string fallback = "")
    {
        lock (_gate) return _values.TryGetValue(key, out var v) && v.IsText ? v.Text : fallback;
    }

    public bool HasKey(string key)
    {
        lock (_gate) return _values.ContainsKey(key);
    }

    public void SetInt(string key, int value) => Write(key, PrefValue.Of(value));

    public void SetString(string key, string value) => Write(key, PrefValue.Of(value ?? ""));

    public IReadOnlyList<KeyValuePair<string, string>> Snapshot()
    {
        lock (_gate)
        {
            var list = new List<KeyValuePair<string, string>>(_values.Count);
            foreach (var kv in _values) list.Add(new(kv.Key, kv.Value.ToString()));
            list.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
            return list;
        }
    }

    /// <summary>Closes the file and releases the lock. Safe to call more than once.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _upsert?.Dispose();
            _connection?.Dispose();
            _lock?.Dispose();
        }
    }

    private void Write(string key, PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (IsReadOnly)
                throw new InvalidOperationException($"The preferences in '{Folder}' were opened read-only; '{key}' cannot be saved.");
            ObjectDisposedException.ThrowIf(_disposed, this);
            // Memory mirrors the file exactly, so an unchanged value needs no disk write.
            if (_values.TryGetValue(key, out var old) && old == value) return;

            var p = _upsert!.Parameters;
            p[0].Value = key;
            p[1].Value = value.IsText ? KindText : KindInt;
            p[2].Value = value.IsText ? DBNull.Value : value.Int;
            p[3].Value = value.IsText ? value.Text : DBNull.Value;
            try
            {
                _upsert.ExecuteNonQuery();
            }
            catch (SqliteException e)
            {
                throw new IOException($"preferences: could not save '{key}' to {FilePath} ({Reason(e)})", e);
            }
            _values[key] = value;
        }
    }

    private static FileStream AcquireLock(string folder)
    {
        var lockPath = Path.Combine(folder, LockFileName);
        FileStream stream;
        try
        {
            // On Unix, FileShare.None makes .NET take flock(LOCK_EX | LOCK_NB) on the handle; the
            // kernel drops it when the process ends, however it ends.
            stream = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (e.GetType() == typeof(IOException) && IsSharingViolation(e.HResult))
        {
            throw new PreferenceStoreInUseException(folder, lockPath, e);
        }

        try
        {
            // For a person looking at the folder: which process holds it.
            var text = Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
            stream.SetLength(0);
            stream.Write(text);
            stream.Flush();
        }
        catch (IOException)
        {
            // The lock is what matters; the note inside it is a courtesy.
        }
        return stream;
    }

    private static bool IsSharingViolation(int hresult) =>
        hresult == 11 /* EAGAIN, Linux */ || hresult == 35 /* EWOULDBLOCK, macOS */ ||
        hresult == unchecked((int)0x80070020) /* sharing violation */ ||
        hresult == unchecked((int)0x80070021) /* lock violation */;

    /// <summary>
    /// Checks and loads the file for a writer, then opens it for writing (creating it if missing).
    /// The checks run on a read-only connection, so a bad file is moved aside exactly as it was found.
    /// </summary>
    private static (SqliteConnection, Dictionary<string, PrefValue>) OpenAndLoad(string dbPath)
    {
        var values = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
        bool hasTable = false;
        if (File.Exists(dbPath))
        {
            try
            {
                (values, hasTable) = CheckAndLoad(dbPath, SqliteOpenMode.ReadOnly);
            }
            catch (IOException e) when (e.InnerException is SqliteException { SqliteErrorCode: 8 })
            {
                // READONLY: a hot rollback journal needs a writer to roll it back before reading.
                (values, hasTable) = CheckAndLoad(dbPath, SqliteOpenMode.ReadWrite);
            }
        }

        SqliteConnection? connection = null;
        try
        {
            connection = Connect(dbPath, SqliteOpenMode.ReadWriteCreate);
            Exec(connection, "PRAGMA journal_mode = WAL");
            Exec(connection, "PRAGMA synchronous = FULL");
            if (!hasTable) Exec(connection, CreateTableSql);
            return (connection, values);
        }
        catch (SqliteException e)
        {
            connection?.Dispose();
            throw new IOException($"preferences: could not open {dbPath} for writing ({Reason(e)})", e);
        }
        catch
        {
            connection?.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Opens an existing file, checks it thoroughly and loads every value. Throws
    /// <see cref="UnreadableStoreException"/> when the file itself is bad, and <see cref="IOException"/>
    /// when it cannot be reached at all. An empty file is an empty store.
    /// </summary>
    private static (Dictionary<string, PrefValue> Values, bool HasTable) CheckAndLoad(string dbPath, SqliteOpenMode mode)
    {
        CheckHeader(dbPath);
        SqliteConnection? connection = null;
        try
        {
            connection = Connect(dbPath, mode);
            bool hasTable = CheckFile(connection);
            var values = hasTable ? Load(connection) : new Dictionary<string, PrefValue>(StringComparer.Ordinal);
            return (values, hasTable);
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            throw new UnreadableStoreException(Reason(e));
        }
        catch (Exception e) when (e is InvalidCastException or OverflowException or FormatException)
        {
            throw new UnreadableStoreException(OneLine(e.Message));
        }
        catch (SqliteException e)
        {
            throw new IOException($"preferences: could not open {dbPath} ({Reason(e)})", e);
        }
        finally
        {
            connection?.Dispose();
        }
    }

    private static readonly byte[] SqliteMagic = Encoding.ASCII.GetBytes("SQLite format 3\0");

    /// <summary>
    /// Rejects what is plainly not a database before SQLite sees it: SQLite would treat a short junk
    /// file as empty and delete a -wal beside it, and we keep those for whoever wants to look.
    /// </summary>
    private static void CheckHeader(string dbPath)
    {
        Span<byte> head = stackalloc byte[100];
        int read;
        using (var f = new FileStream(dbPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
        {
            if (f.Length == 0) return;
            read = f.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        }
        if (read < head.Length || !head[..SqliteMagic.Length].SequenceEqual(SqliteMagic))
            throw new UnreadableStoreException("not an SQLite database");
    }

    private static SqliteConnection Connect(string dbPath, SqliteOpenMode mode)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = dbPath,
            Mode = mode,
            // The file must really be closed on Dispose, so no pooling.
            Pooling = false,
            DefaultTimeout = 10,
        };
        var connection = new SqliteConnection(builder.ToString());
        try
        {
            connection.Open();
            Exec(connection, "PRAGMA busy_timeout = 5000");
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>Integrity and shape checks. Returns whether the prefs table exists (an empty file has none).</summary>
    private static bool CheckFile(SqliteConnection connection)
    {
        using (var check = connection.CreateCommand())
        {
            check.CommandText = "PRAGMA integrity_check";
            using var r = check.ExecuteReader();
            var problems = new List<string>();
            while (r.Read()) problems.Add(r.IsDBNull(0) ? "" : r.GetString(0));
            if (problems.Count != 1 || problems[0] != "ok")
                throw new UnreadableStoreException("integrity check failed: " + OneLine(string.Join("; ", problems), 160));
        }

        string? prefsType;
        long otherTables;
        using (var schema = connection.CreateCommand())
        {
            schema.CommandText = "SELECT type FROM sqlite_schema WHERE name = 'prefs'";
            prefsType = schema.ExecuteScalar() as string;
            schema.CommandText =
                "SELECT count(*) FROM sqlite_schema WHERE type IN ('table', 'view') AND name <> 'prefs' AND name NOT LIKE 'sqlite\\_%' ESCAPE '\\'";
            otherTables = (long)schema.ExecuteScalar()!;
        }

        if (prefsType == null)
        {
            if (otherTables > 0) throw new UnreadableStoreException("it holds other tables and no preferences table");
            return false;
        }
        if (prefsType != "table") throw new UnreadableStoreException($"'prefs' is a {prefsType}, not a table");

        using (var info = connection.CreateCommand())
        {
            info.CommandText = "SELECT name, type, pk FROM pragma_table_info('prefs') ORDER BY cid";
            using var r = info.ExecuteReader();
            var found = new List<(string, string, long)>();
            while (r.Read()) found.Add((r.GetString(0), r.GetString(1), r.GetInt64(2)));
            bool same = found.Count == Columns.Length;
            for (int i = 0; same && i < Columns.Length; i++)
            {
                same = found[i].Item1 == Columns[i].Name
                       && string.Equals(found[i].Item2, Columns[i].Type, StringComparison.OrdinalIgnoreCase)
                       && found[i].Item3 == Columns[i].Pk;
            }
            if (!same)
            {
                var shape = string.Join(", ", found.Select(c => $"{c.Item1} {c.Item2}"));
                throw new UnreadableStoreException($"the preferences table has the wrong columns: {OneLine(shape, 120)}");
            }
        }
        return true;
    }

    private static Dictionary<string, PrefValue> Load(SqliteConnection connection)
    {
        var values = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT key, kind, ivalue, tvalue FROM prefs";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            if (r.GetValue(0) is not string key)
                throw new UnreadableStoreException("a stored key is not text");
            PrefValue value = r.GetValue(1) switch
            {
                KindInt when r.GetValue(2) is long n && n is >= int.MinValue and <= int.MaxValue => PrefValue.Of((int)n),
                KindText when r.GetValue(3) is string s => PrefValue.Of(s),
                _ => throw new UnreadableStoreException($"the value of '{OneLine(key, 60)}' is malformed"),
            };
            if (!values.TryAdd(key, value))
                throw new UnreadableStoreException($"the key '{OneLine(key, 60)}' is stored twice");
        }
        return values;
    }

    private static void Exec(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        using var r = cmd.ExecuteReader();
        while (r.Read()) { }
    }

    /// <summary>
    /// Renames the bad file (and its -wal, -shm and -journal companions, which belong to it) to
    /// <c>prefs.db.corrupt-YYYYMMDD-HHMMSS</c>, adding -2, -3... if that name is taken. Returns the new name.
    /// </summary>
    private static string MoveAside(string dbPath)
    {
        var folder = Path.GetDirectoryName(dbPath)!;
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string[] companions = { "", "-wal", "-shm", "-journal" };

        var baseName = $"{FileName}.corrupt-{stamp}";
        var name = baseName;
        for (int n = 2; companions.Any(c => Path.Exists(Path.Combine(folder, name + c))); n++)
            name = $"{baseName}-{n}";

        foreach (var c in companions)
        {
            var from = dbPath + c;
            if (File.Exists(from)) File.Move(from, Path.Combine(folder, name + c));
        }
        return name;
    }

    /// <summary>Whether an SQLite error says the file is bad, rather than out of reach (permissions, locks, disk errors).</summary>
    private static bool IsDamage(SqliteException e)
    {
        switch (e.SqliteErrorCode & 0xFF)
        {
            case 3:  // PERM
            case 5:  // BUSY
            case 6:  // LOCKED
            case 7:  // NOMEM
            case 8:  // READONLY
            case 9:  // INTERRUPT
            case 10: // IOERR
            case 13: // FULL
            case 14: // CANTOPEN
            case 15: // PROTOCOL
            case 23: // AUTH
                return false;
            default:
                return true;
        }
    }

    private static readonly Regex SqliteMessage = new(@"^SQLite Error \d+: '(.*)'\.?$", RegexOptions.Singleline);

    private static string Reason(SqliteException e)
    {
        var m = SqliteMessage.Match(e.Message);
        return OneLine(m.Success ? m.Groups[1].Value : e.Message);
    }

    private static string OneLine(string text, int max = 200)
    {
        var flat = Regex.Replace(text, @"\s+", " ").Trim();
        return flat.Length <= max ? flat : flat[..max] + "...";
    }

    private sealed class UnreadableStoreException(string reason) : Exception(reason)
    {
        public string Reason { get; } = reason;
    }
}
