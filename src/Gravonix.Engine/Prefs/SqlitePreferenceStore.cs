using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Gravonix.Engine.Logging;
using Microsoft.Data.Sqlite;

namespace Gravonix.Engine.Prefs;

/// <summary>Settings of an opened store; the defaults are what the game uses.</summary>
public sealed class PreferenceStoreOptions
{
    /// <summary>
    /// Called at each step of a save: "begin", "write" (once per key), "commit", "checkpoint". A test
    /// throws an <see cref="SqliteException"/> from it to play a disk that fails at that moment.
    /// </summary>
    public Action<string>? SaveStep { get; init; }

    /// <summary>
    /// Saves are made on the store's own thread, not in the caller's (the game's: a win or a break then waits for no
    /// disk in a frame). See <see cref="PreferenceStore"/>.
    /// </summary>
    public bool SaveInBackground { get; init; }
}

/// <summary>
/// The preference store on disk: an SQLite file <c>prefs.db</c> in the data folder.
/// <para>
/// Everything is loaded into memory at open and reads are served from there. A write, or a
/// <see cref="PreferenceChange"/> of several keys, is one transaction in WAL mode, followed by a checkpoint that copies it into <c>prefs.db</c> and empties
/// the <c>-wal</c> file: when the call returns the change is in the main file, so a lost or damaged
/// <c>-wal</c> or <c>-shm</c> loses nothing, and a kill at any moment leaves all of a change or none of it.
/// </para>
/// <para>
/// The data folder is locked for the store's whole life (see <see cref="FolderLock"/>), so a second
/// running copy gets <see cref="PreferenceStoreInUseException"/> instead of overwriting the first one's
/// progress. A read-only view takes no lock; it is a snapshot taken at open.
/// </para>
/// <para>
/// Nothing else the disk can do makes opening throw. A file that SQLite reports damaged (or that is
/// not a database) is moved aside to <c>prefs.db.corrupt-YYYYMMDD-HHMMSS</c> and the store starts
/// empty; one malformed value only loses that key. When the file cannot be read (permissions, a FIFO,
/// folder or device in its place, a link to nothing) the game plays on what it could read and never
/// writes; when it can be read but not written (read-only medium, full disk, permissions, I/O errors)
/// changes are kept in memory and saved once the disk takes them. Either way
/// <see cref="PreferenceStore.SaveProblem"/> says why, and the log has one line.
/// </para>
/// </summary>
public sealed class SqlitePreferenceStore : PreferenceStore
{
    public const string FileName = "prefs.db";
    public const string LockFileName = "prefs.lock";

    /// <summary>Companion files SQLite keeps beside the store.</summary>
    internal static readonly string[] Companions = { "-wal", "-shm", "-journal" };

    /// <summary>
    /// SQLite refuses file names of 512 bytes or more, and makes "<c>prefs.db-journal</c>" from the
    /// store's name; a longer data folder path cannot keep progress.
    /// </summary>
    public const int MaxFilePathBytes = 511 - 8;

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

    private readonly PreferenceStoreOptions _options;
    private FolderLock? _lock;
    private SqliteConnection? _connection;
    private SqliteCommand? _upsert;
    private SqliteCommand? _checkpoint;

    private SqlitePreferenceStore(string folder, Dictionary<string, PrefValue> values, PreferenceStoreOptions options,
        string? problem, bool canSave, bool readOnly)
        : base(values, problem, canSave)
    {
        Folder = folder;
        _options = options;
        IsReadOnly = readOnly;
    }

    /// <summary>The data folder this store lives in.</summary>
    public string Folder { get; }

    /// <summary>Full path of <c>prefs.db</c>.</summary>
    public string FilePath => Path.Combine(Folder, FileName);

    // ---- opening ------------------------------------------------------------------------------------

    /// <summary>
    /// Opens the store in <paramref name="folder"/> for the game, creating the folder and the file if
    /// missing. Throws only <see cref="PreferenceStoreInUseException"/>, when another running copy holds
    /// the folder; every other trouble gives a store that plays on and says why in its save problem.
    /// </summary>
    public static SqlitePreferenceStore Open(string folder, PreferenceStoreOptions? options = null)
    {
        folder = Path.GetFullPath(folder);
        options ??= new PreferenceStoreOptions();
        var dbPath = Path.Combine(folder, FileName);
        var empty = new Dictionary<string, PrefValue>(StringComparer.Ordinal);

        int bytes = Encoding.UTF8.GetByteCount(dbPath);
        if (bytes > MaxFilePathBytes)
            return Unsaved(folder, empty, options, $"the data folder's path is too long ({bytes - FileName.Length - 1} characters; at most {MaxFilePathBytes - FileName.Length - 1})");

        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Unsaved(folder, empty, options, $"the data folder cannot be created ({FolderLock.ErrnoText(FileChecks.Errno(e))})");
        }

        FolderLock? folderLock = null;
        try
        {
            folderLock = FolderLock.Acquire(folder);
        }
        catch (PreferenceStoreInUseException) { throw; }
        catch (IOException e)
        {
            // Without the lock a second copy could write too: read what is there and keep nothing.
            var seen = TryRead(dbPath, out _);
            return Unsaved(folder, seen ?? empty, options, e.Message);
        }

        try
        {
            var values = ReadForWriter(folder, dbPath, out var unreadable);
            var store = new SqlitePreferenceStore(folder, values, options, unreadable, canSave: unreadable == null, readOnly: false)
            {
                _lock = folderLock,
            };
            if (unreadable != null)
            {
                GameLog.Warn($"preferences: progress can't be saved: {unreadable}; playing without saving");
                return store;
            }
            try
            {
                store.Probe();
            }
            catch (PreferenceSaveException e)
            {
                store.StartUnsaved(e.Reason);
                GameLog.Warn($"preferences: progress can't be saved: {e.Reason}; changes are kept in memory and saving is retried");
            }
            if (options.SaveInBackground) store.StartSavingInBackground();
            return store;
        }
        catch
        {
            folderLock.Dispose();
            throw;
        }
    }

    private static SqlitePreferenceStore Unsaved(string folder, Dictionary<string, PrefValue> values, PreferenceStoreOptions options, string problem)
    {
        GameLog.Warn($"preferences: progress can't be saved: {problem}; playing without saving");
        return new SqlitePreferenceStore(folder, values, options, problem, canSave: false, readOnly: false);
    }

    private void StartUnsaved(string problem)
    {
        lock (Gate) SetProblem(problem);
    }

    /// <summary>
    /// Reads the file for a writer. A damaged file is moved aside (the store then starts empty); a file
    /// that cannot be read at all sets <paramref name="unreadable"/>, and the store must never write over it.
    /// </summary>
    private static Dictionary<string, PrefValue> ReadForWriter(string folder, string dbPath, out string? unreadable)
    {
        unreadable = null;
        var empty = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
        if (CheckKinds(dbPath) is { } notAFile) { unreadable = notAFile; return empty; }
        if (FileChecks.KindOf(dbPath) == PathKind.Missing) return empty;

        try
        {
            var readout = Read(dbPath, integrity: true, canRollBack: true);
            foreach (var line in readout.Problems) GameLog.Warn("preferences: " + line);
            // Writing over a file whose last change could not be read might undo that change.
            if (readout.MainFileOnly) unreadable = readout.Problems[^1];
            return readout.Values;
        }
        catch (UnreadableStoreException e)
        {
            try
            {
                var aside = MoveAside(dbPath);
                GameLog.Warn($"preferences: {FileName} was unreadable ({e.Reason}); " +
                              $"moved it aside to {aside} and started with fresh progress");
                return empty;
            }
            catch (Exception m) when (m is IOException or UnauthorizedAccessException)
            {
                unreadable = $"{FileName} is damaged ({e.Reason}) and cannot be moved aside ({FolderLock.ErrnoText(FileChecks.Errno(m))})";
                return empty;
            }
        }
        catch (StoreAccessException e)
        {
            unreadable = e.Message;
            return empty;
        }
    }

    /// <summary>Reads what can be read, for a store that will not write; null when nothing can.</summary>
    private static Dictionary<string, PrefValue>? TryRead(string dbPath, out string? problem)
    {
        problem = CheckKinds(dbPath);
        if (problem != null) return null;
        if (FileChecks.KindOf(dbPath) == PathKind.Missing) return null;
        try
        {
            return Read(dbPath, integrity: false, canRollBack: false).Values;
        }
        catch (Exception e) when (e is UnreadableStoreException or StoreAccessException)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>
    /// The store, its companions and the folder hold files where files are expected; otherwise why
    /// not. SQLite would block for ever reading a FIFO, so nothing is opened before this holds.
    /// </summary>
    private static string? CheckKinds(string dbPath)
    {
        var kind = FileChecks.KindOf(dbPath);
        if (kind is not (PathKind.File or PathKind.Missing))
            return $"{FileName} is {FileChecks.Describe(kind)}, not a file";
        foreach (var c in Companions)
        {
            var k = FileChecks.KindOf(dbPath + c);
            if (k is not (PathKind.File or PathKind.Missing))
                return $"{FileName}{c} is {FileChecks.Describe(k)}, not a file";
        }
        return null;
    }

    // ---- read-only views ------------------------------------------------------------------------------

    /// <summary>
    /// Reads the store in <paramref name="folder"/> without taking the lock, so it works while the
    /// game runs. The result is a snapshot of the moment of opening; its writes throw
    /// <see cref="InvalidOperationException"/>. A missing folder or file gives an empty store; a file
    /// that cannot be read or is damaged is left as it is, logged once, and gives what could be read.
    /// </summary>
    public static SqlitePreferenceStore OpenReadOnly(string folder)
    {
        folder = Path.GetFullPath(folder);
        var readout = Inspect(folder, integrity: true);
        if (readout.Problems.Count > 0)
            GameLog.Warn($"preferences: {FileName} was unreadable ({readout.Problems[0]}); listing what could be read");
        var values = new Dictionary<string, PrefValue>(readout.Values, StringComparer.Ordinal);
        return new SqlitePreferenceStore(folder, values, new PreferenceStoreOptions(), null, canSave: false, readOnly: true);
    }

    /// <summary>
    /// Looks at the store in <paramref name="folder"/> and changes nothing: every value it can read, and
    /// every problem it finds (empty when the store is sound). <paramref name="integrity"/> also runs
    /// SQLite's full integrity check.
    /// </summary>
    public static PreferenceReadout Inspect(string folder, bool integrity)
    {
        var dbPath = Path.Combine(Path.GetFullPath(folder), FileName);
        var empty = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
        if (CheckKinds(dbPath) is { } notAFile) return new PreferenceReadout(empty, new[] { notAFile }, Readable: false);
        if (FileChecks.KindOf(dbPath) == PathKind.Missing) return new PreferenceReadout(empty, Array.Empty<string>(), Readable: true);
        try
        {
            var r = Read(dbPath, integrity, canRollBack: false);
            return new PreferenceReadout(r.Values, r.Problems, Readable: true);
        }
        catch (UnreadableStoreException e)
        {
            return new PreferenceReadout(empty, new[] { e.Reason }, Readable: false);
        }
        catch (StoreAccessException e)
        {
            return new PreferenceReadout(empty, new[] { e.Message }, Readable: false);
        }
    }

    // ---- saving --------------------------------------------------------------------------------------

    protected override void Save(IReadOnlyList<KeyValuePair<string, PrefValue>> changes)
    {
        var connection = Connection();
        string step = "begin";
        try
        {
            _options.SaveStep?.Invoke(step);
            using (var tx = connection.BeginTransaction())
            {
                _upsert!.Transaction = tx;
                var p = _upsert.Parameters;
                foreach (var (key, value) in changes)
                {
                    step = "write";
                    p[0].Value = key;
                    p[1].Value = value.IsText ? KindText : KindInt;
                    p[2].Value = value.IsText ? DBNull.Value : value.Int;
                    p[3].Value = value.IsText ? value.Text : DBNull.Value;
                    _upsert.ExecuteNonQuery();
                    _options.SaveStep?.Invoke(step);
                }
                step = "commit";
                _options.SaveStep?.Invoke(step);
                tx.Commit();
            }
            _upsert.Transaction = null;
            step = "checkpoint";
            _options.SaveStep?.Invoke(step);
            Checkpoint(connection);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            DropConnection();
            throw new PreferenceSaveException(Diagnose(e), e);
        }
    }

    /// <summary>Copies the WAL into the main file and empties it; a checkpoint that could not finish is a failed save.</summary>
    private void Checkpoint(SqliteConnection connection)
    {
        _checkpoint ??= connection.CreateCommand();
        _checkpoint.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
        using var r = _checkpoint.ExecuteReader();
        // One row: busy, frames in the log, frames checkpointed.
        if (r.Read() && r.GetInt64(0) != 0)
            throw new SqliteException("the store is busy (another program is reading it)", 5);
    }

    protected override void Probe()
    {
        var connection = Connection();
        try
        {
            using var cmd = connection.CreateCommand();
            cmd.CommandText = "BEGIN IMMEDIATE";
            cmd.ExecuteNonQuery();
            cmd.CommandText = "ROLLBACK";
            cmd.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            DropConnection();
            throw new PreferenceSaveException(Diagnose(e), e);
        }
    }

    /// <summary>The writing connection, opened again after a failure.</summary>
    private SqliteConnection Connection()
    {
        if (_connection != null) return _connection;
        var dbPath = FilePath;
        SqliteConnection? connection = null;
        try
        {
            if (CheckKinds(dbPath) is { } notAFile) throw new PreferenceSaveException(notAFile);
            connection = Connect(dbPath, SqliteOpenMode.ReadWriteCreate);
            Exec(connection, "PRAGMA journal_mode = WAL");
            // NORMAL is enough: the checkpoint after every commit syncs the WAL before it copies it and
            // the main file after, so a change is on disk when the save returns, with one fsync fewer.
            Exec(connection, "PRAGMA synchronous = NORMAL");
            Exec(connection, CreateTableSql);
            _upsert = connection.CreateCommand();
            _upsert.CommandText = UpsertSql;
            _upsert.Parameters.Add("$key", SqliteType.Text);
            _upsert.Parameters.Add("$kind", SqliteType.Integer);
            _upsert.Parameters.Add("$ivalue", SqliteType.Integer);
            _upsert.Parameters.Add("$tvalue", SqliteType.Text);
            _upsert.Prepare();
            _connection = connection;
            return connection;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            _upsert?.Dispose();
            _upsert = null;
            connection?.Dispose();
            if (e is PreferenceSaveException) throw;
            throw new PreferenceSaveException(Diagnose(e), e);
        }
    }

    private void DropConnection()
    {
        try
        {
            _upsert?.Dispose();
            _checkpoint?.Dispose();
            _connection?.Dispose();
        }
        catch (SqliteException)
        {
            // Closing a connection the disk already failed under can fail too; it is gone either way.
        }
        _upsert = null;
        _checkpoint = null;
        _connection = null;
    }

    protected override void Close()
    {
        DropConnection();
        _lock?.Dispose();
        _lock = null;
    }

    /// <summary>
    /// A plain reason for a failed save. SQLite's own words are often vague ("unable to open database
    /// file"), so the folder and the file are asked what really stands in the way.
    /// </summary>
    private string Diagnose(Exception e)
    {
        if (e is PreferenceSaveException p) return p.Reason;
        int code = e is SqliteException s ? s.SqliteErrorCode & 0xFF : 0;
        if (code == 13) return "the disk is full";
        if (code == 5 || code == 6) return "the store is busy (another program holds it)";
        var found = WhatStopsWriting();
        if (found != null) return found;
        if (code == 8 && NeedsNewerWriter(FilePath)) return $"{FileName} is marked for a newer SQLite, which alone may write it";
        return code switch
        {
            8 => $"{FileName} is read-only",
            10 => "the disk reported an input/output error",
            14 => $"{FileName} cannot be opened",
            3 or 23 => "permission denied",
            _ => e is SqliteException sq ? Reason(sq) : OneLine(e.Message),
        };
    }

    /// <summary>Header bytes 18 and 19 (write and read format versions) above 2: SQLite then only reads the file.</summary>
    private static bool NeedsNewerWriter(string dbPath)
    {
        try
        {
            Span<byte> head = stackalloc byte[20];
            using var f = new FileStream(dbPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return f.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) == head.Length && (head[18] > 2 || head[19] > 2);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private string? WhatStopsWriting()
    {
        try
        {
            var probe = Path.Combine(Folder, $".gravonix-probe-{Environment.ProcessId}");
            // A few kilobytes, not an empty file: a full disk still makes empty files.
            using var f = new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
            f.Write(new byte[8192]);
            f.Flush(flushToDisk: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return FileChecks.Errno(e) switch
            {
                13 or 1 => "no permission to write in the data folder",
                30 => "the data folder is on a read-only medium",
                28 => "the disk is full",
                5 => "the disk reported an input/output error",
                2 => "the data folder is gone",
                _ => "the data folder cannot be written (" + OneLine(e.Message) + ")",
            };
        }
        if (FileChecks.KindOf(FilePath) == PathKind.File)
        {
            try
            {
                using (new FileStream(FilePath, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete)) { }
            }
            catch (UnauthorizedAccessException)
            {
                return $"no permission to write {FileName}";
            }
            catch (IOException) { }
        }
        return null;
    }

    // ---- reading -------------------------------------------------------------------------------------

    /// <summary>What a read found; <see cref="MainFileOnly"/> when a -wal that may hold a change could not be read.</summary>
    private sealed record Readout(Dictionary<string, PrefValue> Values, List<string> Problems, bool MainFileOnly = false);

    /// <summary>
    /// Opens an existing file read-only, checks it and loads every sound value. Throws
    /// <see cref="UnreadableStoreException"/> when SQLite reports the file damaged (or it is not a
    /// database) and <see cref="StoreAccessException"/> when it cannot be read at all. A malformed value
    /// costs only its key, reported in the problems.
    /// </summary>
    private static Readout Read(string dbPath, bool integrity, bool canRollBack)
    {
        CheckHeader(dbPath);
        try
        {
            return ReadWith(dbPath, SqliteOpenMode.ReadOnly, integrity, immutable: false);
        }
        catch (SqliteException e) when ((e.SqliteErrorCode & 0xFF) is 8 or 10 or 13 or 14)
        {
            if (canRollBack)
            {
                // A hot rollback journal needs a writer to roll it back before reading.
                try { return ReadWith(dbPath, SqliteOpenMode.ReadWrite, integrity, immutable: false); }
                catch (SqliteException again) when ((again.SqliteErrorCode & 0xFF) is 8 or 10 or 13 or 14) { }
                catch (SqliteException again) { throw Classify(again, dbPath); }
            }
            // In a folder that cannot be written (a read-only medium, no permission, a full disk) the
            // -shm file a WAL reader needs cannot be made. Every committed change is in the main file,
            // so read that alone, unless an interrupted rollback-journal save would make it inconsistent.
            if (File.Exists(dbPath + "-journal") && new FileInfo(dbPath + "-journal").Length > 0) throw Classify(e, dbPath);
            var readout = Guard(() => ReadWith(dbPath, SqliteOpenMode.ReadOnly, integrity, immutable: true), dbPath);
            // A -wal with something in it may hold a last change that never reached the main file.
            var wal = dbPath + "-wal";
            if (File.Exists(wal) && (CanRead(wal) is { } walProblem ? walProblem : new FileInfo(wal).Length > 0 ? "" : null) is { } why)
                readout.Problems.Add($"{FileName}-wal cannot be read{(why.Length > 0 ? $" ({why})" : " now")}; a change it holds is not shown");
            return readout with { MainFileOnly = readout.Problems.Count > 0 };
        }
        catch (SqliteException e)
        {
            throw Classify(e, dbPath);
        }
    }

    private static Readout Guard(Func<Readout> read, string dbPath)
    {
        try { return read(); }
        catch (SqliteException e) { throw Classify(e, dbPath); }
    }

    private static Exception Classify(SqliteException e, string dbPath)
    {
        if (IsDamage(e)) return new UnreadableStoreException(Reason(e));
        string why = (e.SqliteErrorCode & 0xFF) switch
        {
            10 => "input/output error",
            13 => "the disk is full",
            5 or 6 => "it is busy",
            8 => "an interrupted save needs the game to finish it",
            _ => CanRead(dbPath) ?? Reason(e),
        };
        return new StoreAccessException($"{FileName} cannot be read ({why})");
    }

    private static string? CanRead(string path)
    {
        try
        {
            using (new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return FolderLock.ErrnoText(FileChecks.Errno(e));
        }
    }

    private static Readout ReadWith(string dbPath, SqliteOpenMode mode, bool integrity, bool immutable)
    {
        using var connection = Connect(dbPath, mode, immutable);
        var problems = new List<string>();
        bool hasTable = CheckFile(connection, integrity);
        var values = hasTable ? Load(connection, problems) : new Dictionary<string, PrefValue>(StringComparer.Ordinal);
        return new Readout(values, problems);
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
        try
        {
            using var f = new FileStream(dbPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (f.Length == 0) return;
            read = f.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StoreAccessException($"{FileName} cannot be read ({FolderLock.ErrnoText(FileChecks.Errno(e))})");
        }
        if (read < head.Length || !head[..SqliteMagic.Length].SequenceEqual(SqliteMagic))
            throw new UnreadableStoreException("not an SQLite database");
    }

    private static SqliteConnection Connect(string dbPath, SqliteOpenMode mode, bool immutable = false)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = immutable ? "file:" + UriPath(dbPath) + "?immutable=1" : dbPath,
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

    private static string UriPath(string path) =>
        path.Replace("%", "%25").Replace("?", "%3f").Replace("#", "%23");

    /// <summary>Integrity and shape checks. Returns whether the prefs table exists (an empty file has none).</summary>
    private static bool CheckFile(SqliteConnection connection, bool integrity)
    {
        using (var check = connection.CreateCommand())
        {
            check.CommandText = integrity ? "PRAGMA integrity_check" : "PRAGMA quick_check";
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

    /// <summary>Every sound row; each malformed one is left out and named in <paramref name="problems"/>.</summary>
    private static Dictionary<string, PrefValue> Load(SqliteConnection connection, List<string> problems)
    {
        var values = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT key, kind, ivalue, tvalue FROM prefs";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            if (r.GetValue(0) is not string key)
            {
                problems.Add($"a stored key is {Describe(r.GetValue(0))}, not text; that entry is left out");
                continue;
            }
            PrefValue? value = r.GetValue(1) switch
            {
                KindInt when r.GetValue(2) is long n && n is >= int.MinValue and <= int.MaxValue => PrefValue.Of((int)n),
                KindText when r.GetValue(3) is string s => PrefValue.Of(s),
                _ => null,
            };
            if (value == null)
            {
                var what = r.GetValue(1) switch
                {
                    KindInt => Describe(r.GetValue(2)),
                    KindText => Describe(r.GetValue(3)),
                    var k => "of unknown kind " + OneLine(Convert.ToString(k, CultureInfo.InvariantCulture) ?? "null", 20),
                };
                problems.Add($"the stored value of '{OneLine(key, 60)}' is malformed ({what}); it reads as unset");
                continue;
            }
            if (!values.TryAdd(key, value.Value))
                problems.Add($"the key '{OneLine(key, 60)}' is stored twice; the first is kept");
        }
        return values;
    }

    private static string Describe(object v) => v switch
    {
        DBNull => "empty",
        long n => "the whole number " + n.ToString(CultureInfo.InvariantCulture) + ", out of range",
        double => "a real number",
        string => "a text",
        byte[] => "a blob",
        _ => v.GetType().Name,
    };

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

    /// <summary>The file is there but cannot be read (permissions, I/O); its message is the whole reason.</summary>
    private sealed class StoreAccessException(string message) : Exception(message);
}

/// <summary>What a look at a store found: the values it could read and every problem, in plain words.</summary>
public sealed record PreferenceReadout(IReadOnlyDictionary<string, PrefValue> Values, IReadOnlyList<string> Problems, bool Readable)
{
    public bool IsSound => Problems.Count == 0;
}
