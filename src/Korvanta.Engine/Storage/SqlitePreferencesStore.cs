using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Korvanta.Engine.Storage;

/// <summary>
/// The preferences store kept in one SQLite file.
///
/// Reads come from an in-memory copy loaded when the file is opened. Writes change that copy at once and
/// are queued; <see cref="CommitFrame"/>, called at the end of every frame, writes everything queued since
/// the last commit in one transaction and does nothing at all when nothing changed. A change therefore
/// reaches the file at the end of the frame that made it: a process killed at any moment after that
/// commit keeps it, while a process killed inside the same frame loses that frame's changes.
///
/// The file runs in WAL mode with synchronous=NORMAL. A commit is complete once its frames are written
/// to the WAL file; the operating system keeps those bytes when the process is killed, so a kill never
/// loses a committed change and never leaves a half transaction. Only a power cut or an OS crash can take
/// back the last commits (never corrupting the file); <see cref="Flush"/> (application pause and quit)
/// runs a checkpoint, which syncs the WAL and copies it into the main file, so what was flushed survives
/// that too.
///
/// A file that cannot be read (not a database, corrupt, a schema of something else) is renamed aside
/// with its -wal and -shm files, never deleted, and the store starts empty. No member throws: a failing
/// write is logged, stays in the in-memory copy and is written again at the next commit.
/// </summary>
public sealed class SqlitePreferencesStore : IPreferencesStore
{
    private const int SchemaVersion = 1;
    private const string TableName = "prefs";

    private readonly Lock _gate = new();
    private readonly Dictionary<string, PreferenceValue> _cache = new(StringComparer.Ordinal);
    // Changes since the last successful commit: a value to write, or null for a deleted key.
    private readonly Dictionary<string, PreferenceValue?> _pending = new(StringComparer.Ordinal);
    private bool _pendingDeleteAll;

    private SqliteConnection? _db;
    private SqliteCommand? _upsert, _delete, _deleteAll;
    private SqliteParameter? _upsertKey, _upsertType, _upsertValue, _deleteKey;

    private int _failedCommits;
    private bool _disposed;

    /// <summary>The full path of the store file.</summary>
    public string FilePath { get; }

    /// <summary>False when no file could be used: the store then keeps values for this run only.</summary>
    public bool IsPersistent => _db != null;

    /// <summary>Where an unreadable file was moved when this store was opened, or null.</summary>
    public string? MovedAsidePath { get; private set; }

    private SqlitePreferencesStore(string path) => FilePath = path;

    /// <summary>
    /// Opens (or creates) the store at <paramref name="path"/>. Never throws: an unreadable file is moved
    /// aside and the store starts empty; a file that cannot be used at all leaves a store that works in
    /// memory for this run.
    /// </summary>
    public static SqlitePreferencesStore Open(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e)
        {
            Log.Error($"preferences: cannot use the path \"{path}\" ({e.Message}); settings are kept for this run only");
            return new SqlitePreferencesStore(path ?? "");
        }

        var store = new SqlitePreferencesStore(full);
        lock (store._gate) store.OpenFile();
        return store;
    }

    // ---- reads and writes (memory) ----

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate)
            return _cache.TryGetValue(key ?? "", out var v) ? v.IntOr(defaultValue) : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0)
    {
        lock (_gate)
            return _cache.TryGetValue(key ?? "", out var v) ? v.FloatOr(defaultValue) : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate)
            return _cache.TryGetValue(key ?? "", out var v) ? v.TextOr(defaultValue) : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, PreferenceValue.OfInt(value));
    public void SetFloat(string key, float value) => Set(key, PreferenceValue.OfFloat(value));
    public void SetString(string key, string value) => Set(key, PreferenceValue.OfString(value ?? ""));

    private void Set(string key, PreferenceValue value)
    {
        key ??= "";
        lock (_gate)
        {
            // Writing the value a key already holds queues nothing: many callers store on every change
            // event even when nothing moved.
            if (_cache.TryGetValue(key, out var old) && old.Equals(value)) return;
            _cache[key] = value;
            _pending[key] = value;
        }
    }

    public bool HasKey(string key)
    {
        lock (_gate) return _cache.ContainsKey(key ?? "");
    }

    public void DeleteKey(string key)
    {
        key ??= "";
        lock (_gate)
        {
            if (!_cache.Remove(key)) return;
            _pending[key] = null;
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _cache.Clear();
            _pending.Clear();
            _pendingDeleteAll = true;
        }
    }

    // ---- commit and flush ----

    public void CommitFrame()
    {
        lock (_gate)
        {
            if (_pending.Count == 0 && !_pendingDeleteAll) return;
            if (_db == null) return; // no usable file: values live in memory only
            CommitPending();
        }
    }

    public void Flush()
    {
        lock (_gate)
        {
            if (_db == null) return;
            if (_pending.Count != 0 || _pendingDeleteAll) CommitPending();
            try
            {
                // PASSIVE and FULL do the same work here, since the game holds the only connection; PASSIVE
                // just never waits. The checkpoint syncs the WAL, copies it into the main file and syncs that.
                using var cmd = _db.CreateCommand();
                cmd.CommandText = "PRAGMA wal_checkpoint(PASSIVE);";
                cmd.ExecuteNonQuery();
            }
            catch (Exception e)
            {
                Log.Error($"preferences: checkpoint of {FilePath} failed: {e.Message}");
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
        }
        Flush();
        lock (_gate)
        {
            if (_pending.Count != 0 || _pendingDeleteAll)
                Log.Error($"preferences: {_pending.Count} change(s) could not be written to {FilePath} before closing");
            CloseConnection();
        }
    }

    private void CommitPending()
    {
        var db = _db!;
        SqliteTransaction? tx = null;
        try
        {
            tx = db.BeginTransaction();
            _upsert!.Transaction = tx;
            _delete!.Transaction = tx;
            _deleteAll!.Transaction = tx;
            if (_pendingDeleteAll) _deleteAll.ExecuteNonQuery();
            foreach (var (key, change) in _pending)
            {
                if (change is { } v)
                {
                    _upsertKey!.Value = key;
                    _upsertType!.Value = (int)v.Type;
                    _upsertValue!.Value = ToDb(v);
                    _upsert.ExecuteNonQuery();
                }
                else
                {
                    _deleteKey!.Value = key;
                    _delete.ExecuteNonQuery();
                }
            }
            tx.Commit();
            _pending.Clear();
            _pendingDeleteAll = false;
            if (_failedCommits > 0)
            {
                Log.Info($"preferences: saving to {FilePath} works again after {_failedCommits} failed attempt(s)");
                _failedCommits = 0;
            }
        }
        catch (Exception e)
        {
            try { tx?.Rollback(); } catch (Exception) { /* the connection may already have rolled back */ }
            _failedCommits++;
            if (_failedCommits == 1 || _failedCommits % 600 == 0)
                Log.Error($"preferences: saving {_pending.Count} change(s) to {FilePath} failed ({e.Message}); kept in memory, retried at the next frame (failure {_failedCommits})");

            if (e is SqliteException se && IsUnreadable(se))
            {
                // The file went bad under us: move it aside and write everything we hold to a fresh one.
                Log.Error($"preferences: {FilePath} became unreadable while running");
                CloseConnection();
                MoveAside();
                if (OpenConnection(out _) == OpenResult.Ok)
                {
                    _pendingDeleteAll = false;
                    _pending.Clear();
                    foreach (var (k, v) in _cache) _pending[k] = v;
                }
            }
        }
        finally
        {
            if (_upsert != null) _upsert.Transaction = null;
            if (_delete != null) _delete.Transaction = null;
            if (_deleteAll != null) _deleteAll.Transaction = null;
            tx?.Dispose();
        }
    }

    private static object ToDb(PreferenceValue v) => v.Type switch
    {
        PreferenceType.Int => (long)v.Int,
        // SQLite cannot hold NaN as a real: it is stored as NULL and read back as NaN.
        PreferenceType.Float => float.IsNaN(v.Float) ? DBNull.Value : (double)v.Float,
        _ => v.Text ?? "",
    };

    // ---- opening ----

    private enum OpenResult { Ok, Unreadable, Failed }

    private static readonly string[] Companions = ["-wal", "-shm", "-journal"];
    private const string OpeningCopy = ".opening";

    private void OpenFile()
    {
        // A WAL left by a killed run is merged and deleted by SQLite when the connection closes. Keep a copy
        // while the file is checked, so that a file found unreadable is moved aside with the WAL it had.
        var copies = new List<string>();
        foreach (var suffix in Companions)
        {
            var companion = FilePath + suffix;
            try
            {
                if (!File.Exists(companion)) continue;
                File.Copy(companion, companion + OpeningCopy, overwrite: true);
                copies.Add(suffix);
            }
            catch (Exception e)
            {
                Log.Warning($"preferences: cannot keep a copy of {companion} while opening: {e.Message}");
            }
        }

        var result = OpenConnection(out var problem);
        if (result == OpenResult.Unreadable)
        {
            _cache.Clear();
            foreach (var suffix in copies)
            {
                // Put the companion back as it was found.
                try { File.Move(FilePath + suffix + OpeningCopy, FilePath + suffix, overwrite: true); }
                catch (Exception e) { Log.Warning($"preferences: cannot restore {FilePath + suffix}: {e.Message}"); }
            }
            copies.Clear();
            MoveAside();
            Log.Error(MovedAsidePath != null
                ? $"preferences: {FilePath} could not be read ({problem}); it was moved to {MovedAsidePath} and the game starts with default settings"
                : $"preferences: {FilePath} could not be read ({problem}) and could not be moved aside; settings are kept for this run only");
            if (MovedAsidePath == null) return;
            result = OpenConnection(out problem);
        }
        foreach (var suffix in copies)
        {
            try { File.Delete(FilePath + suffix + OpeningCopy); } catch (Exception) { /* a stale copy is harmless */ }
        }
        if (result != OpenResult.Ok)
        {
            _cache.Clear();
            Log.Error($"preferences: cannot open {FilePath} ({problem}); settings are kept for this run only");
        }
    }

    private OpenResult OpenConnection(out string problem)
    {
        var result = TryOpenConnection(out problem);
        if (result != OpenResult.Ok) CloseConnection();
        return result;
    }

    private OpenResult TryOpenConnection(out string problem)
    {
        problem = "";
        try
        {
            var cs = new SqliteConnectionStringBuilder
            {
                DataSource = FilePath,
                Mode = SqliteOpenMode.ReadWriteCreate,
                // A pooled connection would keep the file open after Dispose, which blocks moving it aside.
                Pooling = false,
                // Seconds a write waits for a lock held by another process before it fails and is retried at
                // the next frame (the library's default of 30 s would freeze the game).
                DefaultTimeout = 1,
            }.ToString();
            _db = new SqliteConnection(cs);
            _db.Open();

            // Check the file before anything writes to it, so a file moved aside stays exactly as it was found.
            var check = Scalar("PRAGMA quick_check;")?.ToString();
            if (!string.Equals(check, "ok", StringComparison.Ordinal))
            {
                problem = $"integrity check: {check}";
                return OpenResult.Unreadable;
            }

            var tables = Convert.ToInt64(Scalar("SELECT count(*) FROM sqlite_master;"), CultureInfo.InvariantCulture);
            var version = Convert.ToInt64(Scalar("PRAGMA user_version;"), CultureInfo.InvariantCulture);
            if (tables == 0)
            {
                Exec($"CREATE TABLE {TableName} (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, value) WITHOUT ROWID;" +
                     $"PRAGMA user_version={SchemaVersion};");
            }
            else if (version != SchemaVersion)
            {
                problem = $"not a preferences file (schema version {version})";
                return OpenResult.Unreadable;
            }

            LoadRows();

            // WAL with synchronous=NORMAL: a commit is one append to the WAL file, kept by the operating system
            // when the process is killed (see the class summary).
            var mode = Scalar("PRAGMA journal_mode=WAL;")?.ToString();
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                Log.Warning($"preferences: {FilePath} runs in journal mode \"{mode}\" instead of WAL");
            Exec("PRAGMA synchronous=NORMAL;");

            PrepareCommands();
            return OpenResult.Ok;
        }
        catch (SqliteException e) when (IsUnreadable(e))
        {
            problem = e.Message;
            return OpenResult.Unreadable;
        }
        catch (SqliteException e) when (e.SqliteErrorCode == 1 /* SQLITE_ERROR: e.g. no such table/column */)
        {
            problem = $"not a preferences file ({e.Message})";
            return OpenResult.Unreadable;
        }
        catch (Exception e)
        {
            // Includes a native SQLite library that does not load, a read-only folder, a locked file.
            problem = e.Message;
            return OpenResult.Failed;
        }
    }

    private void LoadRows()
    {
        _cache.Clear();
        int skipped = 0;
        using var cmd = _db!.CreateCommand();
        cmd.CommandText = $"SELECT key, type, value FROM {TableName};";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            if (r.IsDBNull(0)) { skipped++; continue; }
            var key = r.GetString(0);
            var type = r.IsDBNull(1) ? 0 : r.GetInt64(1);
            var isNull = r.IsDBNull(2);
            switch (type)
            {
                case (long)PreferenceType.Int when !isNull:
                    var l = r.GetInt64(2);
                    if (l is < int.MinValue or > int.MaxValue) { skipped++; break; }
                    _cache[key] = PreferenceValue.OfInt((int)l);
                    break;
                case (long)PreferenceType.Float:
                    _cache[key] = PreferenceValue.OfFloat(isNull ? float.NaN : (float)r.GetDouble(2));
                    break;
                case (long)PreferenceType.String when !isNull:
                    _cache[key] = PreferenceValue.OfString(r.GetString(2));
                    break;
                default:
                    skipped++;
                    break;
            }
        }
        if (skipped > 0) Log.Warning($"preferences: {skipped} unusable row(s) in {FilePath} ignored");
    }

    private void PrepareCommands()
    {
        _upsert = _db!.CreateCommand();
        _upsert.CommandText = $"INSERT OR REPLACE INTO {TableName} (key, type, value) VALUES ($k, $t, $v);";
        _upsertKey = _upsert.Parameters.Add("$k", SqliteType.Text);
        _upsertType = _upsert.Parameters.Add("$t", SqliteType.Integer);
        // No declared type: each value binds as what it is (integer, real, text or NULL).
        _upsertValue = _upsert.Parameters.Add(new SqliteParameter { ParameterName = "$v" });
        _upsertKey.Value = ""; _upsertType.Value = 0; _upsertValue.Value = 0L;
        _upsert.Prepare();

        _delete = _db.CreateCommand();
        _delete.CommandText = $"DELETE FROM {TableName} WHERE key = $k;";
        _deleteKey = _delete.Parameters.Add("$k", SqliteType.Text);
        _deleteKey.Value = "";
        _delete.Prepare();

        _deleteAll = _db.CreateCommand();
        _deleteAll.CommandText = $"DELETE FROM {TableName};";
        _deleteAll.Prepare();
    }

    private static bool IsUnreadable(SqliteException e) =>
        (e.SqliteErrorCode & 0xFF) is 11 /* SQLITE_CORRUPT */ or 26 /* SQLITE_NOTADB */;

    private object? Scalar(string sql)
    {
        using var cmd = _db!.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    private void Exec(string sql)
    {
        using var cmd = _db!.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private void CloseConnection()
    {
        try
        {
            _upsert?.Dispose(); _delete?.Dispose(); _deleteAll?.Dispose();
            _db?.Dispose();
        }
        catch (Exception e)
        {
            Log.Warning($"preferences: closing {FilePath} failed: {e.Message}");
        }
        _upsert = _delete = _deleteAll = null;
        _upsertKey = _upsertType = _upsertValue = _deleteKey = null;
        _db = null;
    }

    /// <summary>Renames the store file and its -wal, -shm and -journal companions aside, keeping them as a set.</summary>
    private void MoveAside()
    {
        MovedAsidePath = null;
        var stem = $"{FilePath}.unreadable-{DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}";
        var aside = stem;
        for (int n = 2; File.Exists(aside) || File.Exists(aside + "-wal"); n++) aside = $"{stem}-{n}";
        try
        {
            if (File.Exists(FilePath)) File.Move(FilePath, aside);
            else return;
        }
        catch (Exception e)
        {
            Log.Error($"preferences: cannot move {FilePath} to {aside}: {e.Message}");
            return;
        }
        MovedAsidePath = aside;
        foreach (var suffix in Companions)
        {
            var from = FilePath + suffix;
            try { if (File.Exists(from)) File.Move(from, aside + suffix); }
            catch (Exception e)
            {
                // A companion left behind would be read with the new file: remove it only if it cannot be kept.
                Log.Error($"preferences: cannot move {from} to {aside + suffix}: {e.Message}");
                try { File.Delete(from); } catch (Exception) { /* nothing more to do */ }
            }
        }
    }
}
