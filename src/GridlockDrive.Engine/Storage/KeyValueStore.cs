using System.Globalization;
using Microsoft.Data.Sqlite;

namespace GridlockDrive.Engine.Storage;

/// <summary>The kind a stored value keeps; a read of another kind gets the caller's default.</summary>
public enum StoreValueKind
{
    Int = 0,
    Float = 1,
    String = 2,
}

/// <summary>
/// Ints, floats and strings under case-sensitive keys, in one SQLite file. Every Set and Delete is
/// committed to disk before it returns; reads come from a cache that mirrors the file, so a getter
/// called every frame costs a dictionary look-up. One process holds the file at a time; a second
/// opener gets an error rather than a cache that silently goes stale.
/// </summary>
public sealed class KeyValueStore : IDisposable
{
    // Floats are kept as their 32-bit pattern: SQLite turns a bound NaN into NULL and may fold -0.0
    // into 0, and the bit pattern comes back exactly as written.
    // No CHECK constraints: quick_check reports their violations as damage, and one odd row edited
    // in from outside should cost that row (Load skips it), not the whole store.
    private const string Schema =
        "CREATE TABLE IF NOT EXISTS entries(" +
        " key TEXT PRIMARY KEY NOT NULL," +
        " kind INTEGER NOT NULL," +
        " value ANY NOT NULL" +
        ") STRICT, WITHOUT ROWID;";

    private const string Columns = "key,kind,value";

    private readonly Dictionary<string, Entry> _cache = new(StringComparer.Ordinal);
    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _upsert;
    private readonly SqliteParameter _upsertKey;
    private readonly SqliteParameter _upsertKind;
    private readonly SqliteParameter _upsertValue;
    private readonly SqliteCommand _delete;
    private readonly SqliteParameter _deleteKey;
    private readonly SqliteCommand _deleteAll;
    private readonly SqliteCommand _begin;
    private readonly SqliteCommand _commit;
    private readonly SqliteCommand _rollback;
    private bool _disposed;
    private int _batchDepth;
    // What the keys written in the open batch held before it, to put the cache back on a rollback.
    private Dictionary<string, Entry?>? _undo;

    /// <summary>
    /// Fault drills only: called inside every write's transaction, after the change and before the
    /// commit, with the key (or "*" for delete-all). A drill pauses here or kills the process to show
    /// that a cut-off write leaves the old value whole. Null in normal play.
    /// </summary>
    public static Action<string>? insideWrite { get; set; }

    /// <summary>Opens (or creates) the store file. A damaged file is kept aside and the store starts clean.</summary>
    public KeyValueStore(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        string full;
        try
        {
            full = Path.GetFullPath(filePath);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new ArgumentException($"'{filePath}' is not a usable store path: {e.Message}", nameof(filePath), e);
        }
        this.filePath = full;
        PrepareFolder(full);
        _connection = OpenFile(full);
        (_upsert, _upsertKey, _upsertKind, _upsertValue) = BuildUpsert(_connection);
        (_delete, _deleteKey) = BuildDelete(_connection);
        _deleteAll = Command(_connection, "DELETE FROM entries;");
        (_begin, _commit, _rollback) = BuildTransaction(_connection);
    }

    private KeyValueStore(SqliteConnection memory)
    {
        filePath = null;
        _connection = memory;
        (_upsert, _upsertKey, _upsertKind, _upsertValue) = BuildUpsert(_connection);
        (_delete, _deleteKey) = BuildDelete(_connection);
        _deleteAll = Command(_connection, "DELETE FROM entries;");
        (_begin, _commit, _rollback) = BuildTransaction(_connection);
    }

    /// <summary>A store that lives only as long as the object (tests, tools).</summary>
    public static KeyValueStore InMemory()
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = ":memory:",
            Pooling = false,
        }.ToString());
        connection.Open();
        Execute(connection, Schema);
        return new KeyValueStore(connection);
    }

    /// <summary>The full path of the file, or null for an in-memory store.</summary>
    public string? filePath { get; }

    public bool isInMemory => filePath == null;

    public int count
    {
        get
        {
            ThrowIfDisposed();
            return _cache.Count;
        }
    }

    /// <summary>Every key, in ordinal order (a snapshot, for tools and debug pages).</summary>
    public IReadOnlyList<string> Keys
    {
        get
        {
            ThrowIfDisposed();
            var keys = _cache.Keys.ToArray();
            Array.Sort(keys, StringComparer.Ordinal);
            return keys;
        }
    }

    public int GetInt(string key, int defaultValue = 0) =>
        Read(key, StoreValueKind.Int, out var e) ? e.number : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        Read(key, StoreValueKind.Float, out var e) ? BitConverter.Int32BitsToSingle(e.number) : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        Read(key, StoreValueKind.String, out var e) ? e.text! : defaultValue;

    /// <summary>
    /// A value of another kind than the one asked for is damage (no version of the game writes a key
    /// with two kinds): it reads as the caller's default, and the first such read of a key says so once.
    /// </summary>
    private bool Read(string key, StoreValueKind kind, out Entry entry)
    {
        if (!Lookup(key, out entry))
        {
            return false;
        }
        if (entry.kind == kind)
        {
            return true;
        }
        if (_kindWarned.Add(key))
        {
            Log.Warning($"store '{this}': '{key}' holds a {Describe(entry.kind)} where a {Describe(kind)} was asked for; it reads as the default");
        }
        return false;
    }

    private static string Describe(StoreValueKind kind) => kind switch
    {
        StoreValueKind.Int => "whole number",
        StoreValueKind.Float => "decimal number",
        _ => "text",
    };

    private readonly HashSet<string> _kindWarned = new(StringComparer.Ordinal);

    public bool HasKey(string key) => Lookup(key, out _);

    /// <summary>The kind stored under the key, or null when absent.</summary>
    public StoreValueKind? KindOf(string key) => Lookup(key, out var e) ? e.kind : null;

    public void SetInt(string key, int value) => Write(key, new Entry(StoreValueKind.Int, value, null));

    public void SetFloat(string key, float value) =>
        Write(key, new Entry(StoreValueKind.Float, BitConverter.SingleToInt32Bits(value), null));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        RequireWellFormed(value, nameof(value));
        Write(key, new Entry(StoreValueKind.String, 0, value));
    }

    public void DeleteKey(string key)
    {
        if (!Lookup(key, out var old))
        {
            return;
        }
        _deleteKey.Value = key;
        Change(_delete, key, $"delete key '{key}'");
        Remember(key, old);
        _cache.Remove(key);
    }

    public void DeleteAll()
    {
        ThrowIfDisposed();
        Change(_deleteAll, "*", "delete all keys");
        foreach (var (key, old) in _cache)
        {
            Remember(key, old);
        }
        _cache.Clear();
    }

    /// <summary>
    /// Runs <paramref name="changes"/> as one commit: every write in it reaches the disk together, or
    /// (when it throws, or the process dies first) none does. Several values that only make sense together
    /// (a reward and the progress that earned it) are written this way. Batches inside a batch join it.
    /// </summary>
    public void Batch(Action changes)
    {
        ArgumentNullException.ThrowIfNull(changes);
        ThrowIfDisposed();
        if (_batchDepth > 0)
        {
            _batchDepth++;
            try
            {
                changes();
            }
            finally
            {
                _batchDepth--;
            }
            return;
        }
        Run(_begin, "begin a batch");
        _batchDepth = 1;
        _undo = new Dictionary<string, Entry?>(StringComparer.Ordinal);
        var committed = false;
        try
        {
            changes();
            Run(_commit, "commit a batch");
            committed = true;
        }
        finally
        {
            _batchDepth = 0;
            var undo = _undo;
            _undo = null;
            if (!committed)
            {
                try
                {
                    _rollback.ExecuteNonQuery();
                }
                catch (SqliteException e)
                {
                    Log.Warning($"store '{this}': rolling back a batch failed: {e.Message}");
                }
                foreach (var (key, old) in undo)
                {
                    if (old is { } entry)
                    {
                        _cache[key] = entry;
                    }
                    else
                    {
                        _cache.Remove(key);
                    }
                }
            }
        }
    }

    /// <summary>True while a <see cref="Batch"/> is running.</summary>
    public bool isInBatch => _batchDepth > 0;

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        _upsert.Dispose();
        _delete.Dispose();
        _deleteAll.Dispose();
        _begin.Dispose();
        _commit.Dispose();
        _rollback.Dispose();
        // Closing the last connection checkpoints the write-ahead log back into the file.
        _connection.Dispose();
        _cache.Clear();
    }

    public override string ToString() => filePath ?? "in-memory store";

    private bool Lookup(string key, out Entry entry)
    {
        RequireKey(key);
        ThrowIfDisposed();
        return _cache.TryGetValue(key, out entry);
    }

    private void Write(string key, Entry entry)
    {
        if (Lookup(key, out var old) && old.Equals(entry))
        {
            return; // already on disk exactly so
        }
        RequireWellFormed(key, nameof(key));
        _upsertKey.Value = key;
        _upsertKind.Value = (int)entry.kind;
        _upsertValue.Value = entry.kind == StoreValueKind.String ? entry.text! : entry.number;
        Change(_upsert, key, $"write key '{key}'");
        // Only once the commit has returned: a failed write leaves the cache as the disk is.
        Remember(key, Lookup(key, out var before) ? before : null);
        _cache[key] = entry;
    }

    private void Remember(string key, Entry? old)
    {
        if (_undo != null && !_undo.ContainsKey(key))
        {
            _undo[key] = old;
        }
    }

    /// <summary>One statement: committed on its own, or part of the open batch.</summary>
    private void Change(SqliteCommand command, string key, string what)
    {
        var hook = insideWrite;
        if (hook == null || _batchDepth > 0)
        {
            Run(command, what);
            hook?.Invoke(key);
            return;
        }
        // A drill: the statement runs inside an explicit transaction so the hook sits between change and commit.
        Run(_begin, what);
        var committed = false;
        try
        {
            Run(command, what);
            hook(key);
            Run(_commit, what);
            committed = true;
        }
        finally
        {
            if (!committed)
            {
                try
                {
                    _rollback.ExecuteNonQuery();
                }
                catch (SqliteException)
                {
                    // the failure that brought us here is the one to report
                }
            }
        }
    }

    private void Run(SqliteCommand command, string what)
    {
        try
        {
            command.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            throw new IOException($"store '{this}': could not {what}: {e.Message}", e);
        }
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    private static void RequireKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length == 0)
        {
            throw new ArgumentException("a store key must not be empty", nameof(key));
        }
    }

    // SQLite keeps text as UTF-8; a lone surrogate would come back as U+FFFD after a restart, so it
    // is refused up front rather than changed behind the caller's back.
    private static void RequireWellFormed(string text, string paramName)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (!char.IsSurrogate(c))
            {
                continue;
            }
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
                continue;
            }
            throw new ArgumentException(
                $"{paramName} has an unpaired surrogate at index {i.ToString(CultureInfo.InvariantCulture)}; the store keeps only well-formed text",
                paramName);
        }
    }

    private static void PrepareFolder(string full)
    {
        if (Directory.Exists(full))
        {
            throw new IOException($"the store path '{full}' is a folder, not a file");
        }
        var folder = Path.GetDirectoryName(full);
        if (string.IsNullOrEmpty(folder))
        {
            return;
        }
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"cannot create the folder '{folder}' for the store '{full}': {e.Message}", e);
        }
    }

    private SqliteConnection OpenFile(string full)
    {
        string? damage;
        try
        {
            var connection = TryOpen(full, out damage);
            if (connection != null)
            {
                return connection;
            }
        }
        catch (SqliteException e)
        {
            throw Unopenable(full, e);
        }

        var aside = SetAside(full);
        Log.Warning($"store '{full}' was damaged ({damage}); kept it as '{aside}' and started clean");
        try
        {
            return TryOpen(full, out damage)
                ?? throw new IOException($"store '{full}' is still damaged after setting the old file aside: {damage}");
        }
        catch (SqliteException e)
        {
            throw Unopenable(full, e);
        }
    }

    private static IOException Unopenable(string full, SqliteException e)
    {
        var why = e.SqliteErrorCode is 5 or 6 // SQLITE_BUSY, SQLITE_LOCKED
            ? "it is in use by another process"
            : e.Message;
        return new IOException($"cannot open the store '{full}': {why}", e);
    }

    /// <summary>An open, checked connection with the cache loaded, or null with the reason the file is damaged.</summary>
    private SqliteConnection? TryOpen(string full, out string? damage)
    {
        damage = null;
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // A pooled connection would keep the file open and locked after Dispose.
            Pooling = false,
            // Long enough for a game that is just closing to let go of the file, short enough to report a second instance.
            DefaultTimeout = 1,
        }.ToString());
        var ok = false;
        try
        {
            connection.Open();
            // One process owns the store (the cache would go stale otherwise), and with the lock held
            // from the start the log's index lives in memory: no -shm file to go wrong.
            Execute(connection, "PRAGMA locking_mode=EXCLUSIVE;");
            // Checked before anything is written: a file set aside must keep the bytes it had.
            var check = Scalar(connection, "PRAGMA quick_check;");
            if (!string.Equals(check, "ok", StringComparison.Ordinal))
            {
                damage = $"quick_check: {check}";
                return null;
            }
            var columns = Scalar(connection, "SELECT group_concat(name, ',') FROM (SELECT name FROM pragma_table_info('entries') ORDER BY cid);");
            if (columns != null && columns != Columns)
            {
                damage = $"its entries table has the columns '{columns}'";
                return null;
            }
            // Write-ahead log: a commit appends the changed pages to the log and syncs it once. Each
            // frame of the log carries a checksum, so a commit cut short by a kill is dropped whole at
            // the next open and the file holds the old value or the new one, never a mix. A rollback
            // journal is just as safe but writes, syncs and deletes a journal file at every commit, and
            // the game writes mid-play.
            var mode = Scalar(connection, "PRAGMA journal_mode=WAL;");
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
            {
                throw new IOException($"store '{full}': the file system refused write-ahead logging (journal mode '{mode}')");
            }
            // FULL: each commit is on the disk, not just in the OS cache, before the call returns.
            Execute(connection, "PRAGMA synchronous=FULL;");
            Execute(connection, Schema);
            Load(connection, full);
            ok = true;
            return connection;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is 11 or 26) // SQLITE_CORRUPT, SQLITE_NOTADB
        {
            damage = e.Message;
            _cache.Clear();
            return null;
        }
        finally
        {
            if (!ok)
            {
                connection.Dispose();
            }
        }
    }

    private void Load(SqliteConnection connection, string full)
    {
        _cache.Clear();
        var skipped = 0;
        using var select = Command(connection, "SELECT key, kind, value FROM entries;");
        using var reader = select.ExecuteReader();
        while (reader.Read())
        {
            var key = reader.GetString(0);
            var kind = reader.GetInt64(1);
            if (key.Length == 0)
            {
                skipped++;
                continue;
            }
            if (kind == (int)StoreValueKind.String && reader.GetFieldType(2) == typeof(string))
            {
                _cache[key] = new Entry(StoreValueKind.String, 0, reader.GetString(2));
                continue;
            }
            // Only an edit from outside the game can put anything else here.
            var number = reader.GetFieldType(2) == typeof(long) ? reader.GetInt64(2) : long.MinValue;
            if (kind is not ((int)StoreValueKind.Int or (int)StoreValueKind.Float) || number < int.MinValue || number > int.MaxValue)
            {
                skipped++;
                continue;
            }
            _cache[key] = new Entry((StoreValueKind)kind, (int)number, null);
        }
        if (skipped > 0)
        {
            Log.Warning($"store '{full}': ignored {skipped.ToString(CultureInfo.InvariantCulture)} entries that no version of the game writes");
        }
    }

    /// <summary>Renames the damaged file (and its side files) to the first free "name.damaged-n"; never deletes it.</summary>
    private static string SetAside(string full)
    {
        for (var n = 1; ; n++)
        {
            var aside = $"{full}.damaged-{n.ToString(CultureInfo.InvariantCulture)}";
            if (File.Exists(aside) || Directory.Exists(aside))
            {
                continue;
            }
            try
            {
                File.Move(full, aside);
                // A stale log beside a fresh file would be replayed into it; it belongs with the old file.
                foreach (var suffix in new[] { "-wal", "-shm", "-journal" })
                {
                    if (File.Exists(full + suffix))
                    {
                        File.Move(full + suffix, aside + suffix);
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new IOException($"store '{full}' is damaged and could not be set aside as '{aside}': {e.Message}", e);
            }
            return aside;
        }
    }

    private static (SqliteCommand, SqliteParameter, SqliteParameter, SqliteParameter) BuildUpsert(SqliteConnection connection)
    {
        var command = Command(connection,
            "INSERT INTO entries(key, kind, value) VALUES ($key, $kind, $value) " +
            "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value;");
        var key = command.Parameters.Add("$key", SqliteType.Text);
        var kind = command.Parameters.Add("$kind", SqliteType.Integer);
        // No fixed type: an int binds as INTEGER and a string as TEXT, as the value given.
        var value = command.Parameters.Add(new SqliteParameter { ParameterName = "$value" });
        command.Prepare();
        return (command, key, kind, value);
    }

    private static (SqliteCommand, SqliteCommand, SqliteCommand) BuildTransaction(SqliteConnection connection) =>
        (Command(connection, "BEGIN IMMEDIATE;"), Command(connection, "COMMIT;"), Command(connection, "ROLLBACK;"));

    private static (SqliteCommand, SqliteParameter) BuildDelete(SqliteConnection connection)
    {
        var command = Command(connection, "DELETE FROM entries WHERE key = $key;");
        var key = command.Parameters.Add("$key", SqliteType.Text);
        command.Prepare();
        return (command, key);
    }

    private static SqliteCommand Command(SqliteConnection connection, string sql)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        return command;
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = Command(connection, sql);
        command.ExecuteNonQuery();
    }

    private static string? Scalar(SqliteConnection connection, string sql)
    {
        using var command = Command(connection, sql);
        return command.ExecuteScalar() is { } value and not DBNull
            ? Convert.ToString(value, CultureInfo.InvariantCulture)
            : null;
    }

    private readonly record struct Entry(StoreValueKind kind, int number, string? text);
}
