using System.Globalization;
using HeritageTour.Engine.Core;
using Microsoft.Data.Sqlite;

namespace HeritageTour.Engine.Services;

/// <summary>
/// The stored settings: text and integer values by key (case-sensitive), kept in one SQLite file and
/// held in memory for fast reads. Every write is on disk before the call returns. A value keeps its
/// type: reading a text value as an integer (or the other way round) gives the default, and writing
/// a key with the other type replaces its value and type.
/// </summary>
/// <remarks>
/// A file that is not a readable database is moved aside as "settings.db.damaged-&lt;time&gt;" (with a
/// logged warning naming both paths) and a fresh one takes its place. When no file can be used at all
/// the store keeps values for this session only and says so in the log.
/// A long text (a stored catalogue of thousands of places is tens of megabytes as a string) is held in
/// memory compressed, and its string only while someone still uses it (<see cref="CompactText"/>).
/// </remarks>
public sealed class SettingsStore : ISettingsReader, IDisposable
{
    /// <summary>The file name in the data folder.</summary>
    public const string FileName = "settings.db";

    const int SchemaVersion = 1;

    // SQLite codes that mean the file is not a usable database (as opposed to busy or locked by someone else).
    const int SqliteBusy = 5, SqliteLocked = 6, SqliteCorrupt = 11, SqliteNotADatabase = 26;

    readonly object _gate = new();
    readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    readonly Dictionary<string, long> _stamps = new(StringComparer.Ordinal);
    long _changes;
    SqliteConnection? _db;
    SqliteCommand? _upsert, _delete, _deleteAll;
    bool _disposed;

    /// <summary>Opens (or creates) the settings file at <paramref name="path"/>; never throws on a bad file.</summary>
    public SettingsStore(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        Open();
    }

    /// <summary>Opens the store in the data folder and registers it (and its script reader) as services of the world.</summary>
    public static SettingsStore Install(World world, AppPaths paths)
    {
        return Install(world, new SettingsStore(System.IO.Path.Combine(paths.DataDirectory, FileName)));
    }

    /// <summary>Registers a store opened elsewhere (on a worker, say) and its script reader as services of the world.</summary>
    public static SettingsStore Install(World world, SettingsStore store)
    {
        world.SetService(store);
        world.SetService<ISettingsReader>(store);
        return store;
    }

    /// <summary>Opens the store in the data folder of the world's <see cref="AppPaths"/> and registers it; see <see cref="Install(World, AppPaths)"/>.</summary>
    public static SettingsStore Install(World world) => Install(world, world.RequireService<AppPaths>());

    /// <summary>The settings file.</summary>
    public string Path { get; }

    /// <summary>False when no file could be used and values last only for this session.</summary>
    public bool IsPersistent { get { lock (_gate) return _db != null; } }

    /// <summary>The path the last damaged file was moved to; null when none was.</summary>
    public string? DamagedCopyPath { get; private set; }

    // ---- reads ----

    /// <summary>The text value of a key; <paramref name="fallback"/> when absent or an integer.</summary>
    public string GetString(string key, string fallback = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.TryGetValue(key, out var v) && v is not long ? Text(v) : fallback;
    }

    /// <summary>The integer value of a key; <paramref name="fallback"/> when absent or text.</summary>
    public int GetInt(string key, int fallback = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.TryGetValue(key, out var v) && v is long n ? (int)n : fallback;
    }

    /// <summary>True when the key holds a value of either type.</summary>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.ContainsKey(key);
    }

    /// <summary>
    /// A number that changes whenever the key's value changes (set to another value, deleted), so a
    /// reader of a long text can tell whether it changed without holding or comparing the text.
    /// </summary>
    public long ValueStamp(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _stamps.GetValueOrDefault(key);
    }

    /// <summary>Texts at least this long are held compressed in memory.</summary>
    public const int CompactTextLength = 256 * 1024;

    static object Held(object value) => value is string { Length: >= CompactTextLength } s ? CompactText.TryMake(s) ?? (object)s : value;

    static string Text(object held) => held as string ?? ((CompactText)held).Text;

    static bool SameValue(object held, object value) => held is CompactText c ? value is string s && c.Equals(s) : held.Equals(value);

    void Changed(string key) => _stamps[key] = ++_changes;

    /// <summary>Every key, in no particular order.</summary>
    public IReadOnlyCollection<string> Keys { get { lock (_gate) return _values.Keys.ToArray(); } }

    /// <inheritdoc />
    /// <remarks>Integers are given in invariant decimal ("-1").</remarks>
    public bool TryGet(string key, out string value)
    {
        lock (_gate)
        {
            if (key != null && _values.TryGetValue(key, out var v))
            {
                value = v is long n ? n.ToString(CultureInfo.InvariantCulture) : Text(v);
                return true;
            }
        }
        value = "";
        return false;
    }

    // ---- writes ----

    /// <summary>Stores a text value; false when it could not be made durable (it is still kept for this session).</summary>
    public bool SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Set(key, value ?? "");
    }

    /// <summary>Stores an integer value; false when it could not be made durable (it is still kept for this session).</summary>
    public bool SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Set(key, (long)value);
    }

    /// <summary>Removes a key; false when the removal could not be made durable.</summary>
    public bool DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (!_values.Remove(key)) return true;
            Changed(key);
            return Write($"delete '{key}'", () =>
            {
                _delete!.Parameters["$key"].Value = key;
                _delete.ExecuteNonQuery();
            });
        }
    }

    /// <summary>Removes every key; false when the removal could not be made durable.</summary>
    public bool DeleteAll()
    {
        lock (_gate)
        {
            foreach (var key in _values.Keys) Changed(key);
            _values.Clear();
            return Write("delete every key", () => _deleteAll!.ExecuteNonQuery());
        }
    }

    bool Set(string key, object value)
    {
        lock (_gate)
        {
            // Unchanged values are not written again: each write costs a disk flush.
            if (_values.TryGetValue(key, out var old) && SameValue(old, value)) return _db != null;
            _values[key] = Held(value);
            Changed(key);
            return Write($"store '{key}'", () =>
            {
                // The kill tests stop here inside an open transaction whose row is written but not committed.
                string pause = "settings-write:" + key;
                if (TestPause.IsArmed(pause)) Exec(_db!, "BEGIN IMMEDIATE");
                WriteRow(_upsert!, key, value);
                TestPause.At(pause);
            });
        }
    }

    static void WriteRow(SqliteCommand upsert, string key, object value)
    {
        upsert.Parameters["$key"].Value = key;
        upsert.Parameters["$value"].Value = value;
        try { upsert.ExecuteNonQuery(); }
        // The prepared command would otherwise hold the last value written (a whole catalogue) until the next write.
        finally { upsert.Parameters["$value"].Value = DBNull.Value; }
    }

    /// <summary>Runs one write; a damaged file is replaced (rewritten from memory), other failures are logged.</summary>
    bool Write(string what, Action write)
    {
        if (_disposed)
        {
            Log.Error($"Settings: cannot {what}: the settings store is closed");
            return false;
        }
        if (_db == null) return false;
        try
        {
            write();
            return true;
        }
        catch (SqliteException ex) when (IsDamage(ex))
        {
            Log.Error($"Settings: the file '{Path}' became unreadable while trying to {what} ({ex.Message})");
            CloseDb();
            if (!MoveAside()) return false;
            if (!TryOpenFile(out var error))
            {
                Log.Error($"Settings: could not create a fresh file at '{Path}' ({error ?? "it is in use"}); changes will not be kept after this session");
                return false;
            }
            return RewriteAll();
        }
        catch (SqliteException ex)
        {
            Log.Error($"Settings: could not {what} in '{Path}' ({ex.Message}); the value is kept for this session only");
            return false;
        }
    }

    bool RewriteAll()
    {
        try
        {
            using var tx = _db!.BeginTransaction();
            _upsert!.Transaction = tx;
            foreach (var (k, v) in _values) WriteRow(_upsert, k, v is CompactText c ? c.Text : v);
            tx.Commit();
            _upsert.Transaction = null;
            return true;
        }
        catch (SqliteException ex)
        {
            Log.Error($"Settings: could not write the settings into the fresh file '{Path}' ({ex.Message})");
            return false;
        }
    }

    // ---- opening ----

    void Open()
    {
        if (TryOpenFile(out var error)) return;
        if (error == null)
        {
            // Busy or locked: another copy of the app holds the file. It is not damaged, so leave it be.
            Log.Error($"Settings: '{Path}' is in use by another program; changes will not be kept after this session");
            return;
        }
        if (!File.Exists(Path) && !Directory.Exists(Path))
        {
            Log.Error($"Settings: could not create '{Path}' ({error}); changes will not be kept after this session");
            return;
        }
        Log.Warning($"Settings: the file '{Path}' is damaged or unreadable ({error})");
        if (!MoveAside()) return;
        foreach (var key in _values.Keys) Changed(key);
        _values.Clear();
        if (!TryOpenFile(out error))
            Log.Error($"Settings: could not create a fresh file at '{Path}' ({error ?? "it is in use"}); changes will not be kept after this session");
    }

    /// <summary>Opens the file, checks it and loads every value. On failure, error is null when the file is merely busy.</summary>
    bool TryOpenFile(out string? error)
    {
        error = null;
        SqliteConnection? db = null;
        try
        {
            var dir = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var cs = new SqliteConnectionStringBuilder
            {
                DataSource = Path,
                Mode = SqliteOpenMode.ReadWriteCreate,
                // Pooling would keep the file open after Dispose, so a damaged file could not be set aside.
                Pooling = false,
                // Waits for a lock held by another copy of the app stall the main thread, so keep them short.
                DefaultTimeout = 1,
            }.ToString();
            db = new SqliteConnection(cs);
            db.Open();
            Exec(db, "PRAGMA busy_timeout = 250");
            // Write-ahead log with FULL sync: each commit is flushed to disk before it returns (one flush
            // per write), so a setting survives a crash or power loss the moment it is set.
            Exec(db, "PRAGMA journal_mode = WAL");
            Exec(db, "PRAGMA synchronous = FULL");
            using (var check = db.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check";
                var result = check.ExecuteScalar() as string;
                if (result != "ok") throw new DamagedException($"integrity check: {result}");
            }
            // No declared type for the value, so SQLite keeps text as text and integers as integers.
            Exec(db, "CREATE TABLE IF NOT EXISTS settings (key TEXT NOT NULL PRIMARY KEY, value NOT NULL) WITHOUT ROWID");
            Exec(db, $"PRAGMA user_version = {SchemaVersion}");

            var loaded = new Dictionary<string, object>(StringComparer.Ordinal);
            using (var read = db.CreateCommand())
            {
                read.CommandText = "SELECT key, value, typeof(value) FROM settings";
                using var rows = read.ExecuteReader();
                while (rows.Read())
                {
                    string key = rows.GetString(0);
                    switch (rows.GetString(2))
                    {
                        case "text": loaded[key] = Held(rows.GetString(1)); break;
                        case "integer":
                            long n = rows.GetInt64(1);
                            if (n is >= int.MinValue and <= int.MaxValue) loaded[key] = n;
                            else Log.Warning($"Settings: '{key}' holds {n}, outside the integer range; ignored");
                            break;
                        default: Log.Warning($"Settings: '{key}' holds a value of an unknown type; ignored"); break;
                    }
                }
            }

            _upsert = Prepare(db, "INSERT INTO settings (key, value) VALUES ($key, $value) ON CONFLICT (key) DO UPDATE SET value = excluded.value", "$key", "$value");
            _delete = Prepare(db, "DELETE FROM settings WHERE key = $key", "$key");
            _deleteAll = Prepare(db, "DELETE FROM settings");
            _db = db;
            foreach (var (k, v) in loaded) _values.TryAdd(k, v); // values set meanwhile in memory win
            return true;
        }
        catch (Exception ex) when (ex is SqliteException or DamagedException or IOException or UnauthorizedAccessException)
        {
            db?.Dispose();
            _upsert = _delete = _deleteAll = null;
            if (ex is SqliteException { SqliteErrorCode: SqliteBusy or SqliteLocked }) return false;
            error = ex.Message;
            return false;
        }
    }

    static void Exec(SqliteConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    static SqliteCommand Prepare(SqliteConnection db, string sql, params string[] parameters)
    {
        var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        foreach (var p in parameters) cmd.Parameters.Add(new SqliteParameter { ParameterName = p, Value = DBNull.Value });
        cmd.Prepare();
        return cmd;
    }

    static bool IsDamage(SqliteException ex) => ex.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase;

    /// <summary>Moves the file (and its write-ahead files, which belong to it) aside; false when that failed.</summary>
    bool MoveAside()
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = $"{Path}.damaged-{stamp}";
        for (int n = 1; File.Exists(target) || Directory.Exists(target); n++) target = $"{Path}.damaged-{stamp}-{n}";
        if (!File.Exists(Path) && !Directory.Exists(Path)) return true; // nothing to keep
        try
        {
            if (Directory.Exists(Path)) Directory.Move(Path, target);
            else if (File.Exists(Path)) File.Move(Path, target);
            foreach (var suffix in new[] { "-wal", "-shm", "-journal" })
                if (File.Exists(Path + suffix)) File.Move(Path + suffix, target + suffix);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Settings: could not move the damaged file '{Path}' aside ({ex.Message}); changes will not be kept after this session");
            return false;
        }
        DamagedCopyPath = target;
        Log.Warning($"Settings: kept the damaged file as '{target}' and started a fresh one at '{Path}'");
        return true;
    }

    void CloseDb()
    {
        _upsert?.Dispose();
        _delete?.Dispose();
        _deleteAll?.Dispose();
        _upsert = _delete = _deleteAll = null;
        _db?.Dispose();
        _db = null;
    }

    /// <summary>Closes the file; reads keep answering from memory, later writes are refused with a logged error.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            CloseDb();
        }
    }

    sealed class DamagedException(string message) : Exception(message);
}
