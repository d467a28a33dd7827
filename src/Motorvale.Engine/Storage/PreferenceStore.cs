using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Motorvale.Engine;

/// <summary>
/// A flat key-value store of typed preferences: integers, floats, texts and arrays of int, float, bool and text,
/// each array stored whole under one key. Reads come from memory; every write goes straight through to the
/// SQLite file (WAL journal), so a write that returned survives the process being killed. <see cref="Save"/>
/// checkpoints the journal into the main file.
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    // Kind names as stored in the "kind" column.
    internal const string KindInt = "int";
    internal const string KindFloat = "float";
    internal const string KindString = "string";
    internal const string KindIntArray = "int[]";
    internal const string KindFloatArray = "float[]";
    internal const string KindBoolArray = "bool[]";
    internal const string KindStringArray = "string[]";

    enum Kind : byte { Int, Float, String, IntArray, FloatArray, BoolArray, StringArray }

    struct Entry
    {
        public Kind Kind;
        public int Int;
        public float Float;
        public object Ref; // string, int[], float[], bool[] or string[]; owned by the store, never handed out
    }

    static readonly JsonSerializerOptions JsonOptions = new()
    {
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    readonly object _gate = new();
    readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    readonly string _path;
    SqliteConnection _db;
    // The write path talks to SQLite directly through statements prepared once, with keys and texts encoded into
    // reused buffers, so a write allocates nothing of its own.
    sqlite3_stmt _upsert, _delete, _deleteAll;
    byte[] _keyBuf = new byte[128], _valueBuf = new byte[256];
    static readonly byte[] U8Int = Encoding.UTF8.GetBytes(KindInt), U8Float = Encoding.UTF8.GetBytes(KindFloat),
        U8String = Encoding.UTF8.GetBytes(KindString), U8IntArray = Encoding.UTF8.GetBytes(KindIntArray),
        U8FloatArray = Encoding.UTF8.GetBytes(KindFloatArray), U8BoolArray = Encoding.UTF8.GetBytes(KindBoolArray),
        U8StringArray = Encoding.UTF8.GetBytes(KindStringArray);
    int _busyTimeout = 5;
    bool _inBatch;
    bool _resyncNeeded;
    bool _disposed;

    PreferenceStore(string path) { _path = path; }

    /// <summary>The file behind this store, or null for an in-memory store.</summary>
    public string FilePath => _path;

    /// <summary>True when writes reach a file (false for in-memory stores and for a file that could not be opened).</summary>
    public bool IsPersistent { get { lock (_gate) return _db != null; } }

    /// <summary>True when the file could only be read (a read-only data folder): the saved values are there, but
    /// nothing written this run reaches the file.</summary>
    public bool IsReadOnly { get; private set; }

    /// <summary>The open SQLite connection (the kill tests' probe watches its row writes); null when none.</summary>
    internal sqlite3 Handle { get { lock (_gate) return _db?.Handle; } }

    /// <summary>A store that lives only in memory (tests, throw-away profiles).</summary>
    public static PreferenceStore InMemory() => new PreferenceStore(null);

    /// <summary>
    /// Opens (or creates) the SQLite preference file at <paramref name="path"/>. A file that is not SQLite, is
    /// damaged, or holds no preference table of ours is renamed aside with a timestamp suffix and the store starts
    /// empty. A file that cannot be opened for another reason (locked, read-only) is left alone and the store runs
    /// in memory only; both cases write a warning to the engine log.
    /// </summary>
    public static PreferenceStore OpenFile(string path) => OpenFile(path, busyTimeoutSeconds: 5);

    /// <summary>As <see cref="OpenFile(string)"/>, waiting at most this long for a file locked by someone else.</summary>
    internal static PreferenceStore OpenFile(string path, int busyTimeoutSeconds)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfLessThan(busyTimeoutSeconds, 1);
        path = Path.GetFullPath(path);
        var store = new PreferenceStore(path) { _busyTimeout = busyTimeoutSeconds };
        store.OpenDatabase();
        return store;
    }

    // ---------------------------------------------------------------- scalars

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate)
        {
            return TryGet(key, Kind.Int, out var e) ? e.Int : defaultValue;
        }
    }

    public void SetInt(string key, int value)
    {
        lock (_gate)
        {
            Put(key, new Entry { Kind = Kind.Int, Int = value });
            WriteInt(key, value);
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate)
        {
            return TryGet(key, Kind.Float, out var e) ? e.Float : defaultValue;
        }
    }

    public void SetFloat(string key, float value)
    {
        lock (_gate)
        {
            Put(key, new Entry { Kind = Kind.Float, Float = value });
            WriteFloat(key, value);
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate)
        {
            return TryGet(key, Kind.String, out var e) ? (string)e.Ref : defaultValue;
        }
    }

    /// <summary>Stores a text; null is stored as the empty text.</summary>
    public void SetString(string key, string value)
    {
        value ??= "";
        lock (_gate)
        {
            Put(key, new Entry { Kind = Kind.String, Ref = value });
            WriteText(key, U8String, value);
        }
    }

    // ---------------------------------------------------------------- arrays

    public int[] GetIntArray(string key) => GetIntArray(key, 0, 0);

    /// <summary>The stored int array, or an array of <paramref name="defaultSize"/> entries of
    /// <paramref name="defaultValue"/> when the key is absent or holds another kind.</summary>
    public int[] GetIntArray(string key, int defaultValue, int defaultSize) => GetArray(key, Kind.IntArray, defaultValue, defaultSize);

    public void SetIntArray(string key, int[] values) => SetArray(key, Kind.IntArray, CopyOf(values));

    public float[] GetFloatArray(string key) => GetFloatArray(key, 0f, 0);

    public float[] GetFloatArray(string key, float defaultValue, int defaultSize) => GetArray(key, Kind.FloatArray, defaultValue, defaultSize);

    public void SetFloatArray(string key, float[] values) => SetArray(key, Kind.FloatArray, CopyOf(values));

    public bool[] GetBoolArray(string key) => GetBoolArray(key, false, 0);

    public bool[] GetBoolArray(string key, bool defaultValue, int defaultSize) => GetArray(key, Kind.BoolArray, defaultValue, defaultSize);

    public void SetBoolArray(string key, bool[] values) => SetArray(key, Kind.BoolArray, CopyOf(values));

    public string[] GetStringArray(string key) => GetStringArray(key, "", 0);

    public string[] GetStringArray(string key, string defaultValue, int defaultSize) => GetArray(key, Kind.StringArray, defaultValue, defaultSize);

    /// <summary>Stores a text array; null entries are stored as empty texts.</summary>
    public void SetStringArray(string key, string[] values)
    {
        var copy = CopyOf(values);
        for (int i = 0; i < copy.Length; i++) copy[i] ??= "";
        SetArray(key, Kind.StringArray, copy);
    }

    /// <summary>A copy of the stored array of that kind (the caller may change it), or the default-filled one.</summary>
    T[] GetArray<T>(string key, Kind kind, T defaultValue, int defaultSize)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(defaultSize);
        lock (_gate)
        {
            if (TryGet(key, kind, out var e)) return (T[])((T[])e.Ref).Clone();
        }
        return Filled(defaultValue, defaultSize);
    }

    static T[] CopyOf<T>(T[] values) => values == null ? Array.Empty<T>() : (T[])values.Clone();

    // ---------------------------------------------------------------- keys

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            return _values.ContainsKey(key);
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            if (!_values.Remove(key)) return;
            if (_db == null) return;
            BindText(_delete, 1, key, ref _keyBuf);
            Finish(_delete);
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            _values.Clear();
            if (_db == null) return;
            Finish(_deleteAll);
        }
    }

    /// <summary>Every key currently stored (a snapshot).</summary>
    public string[] Keys
    {
        get
        {
            lock (_gate)
            {
                ThrowIfDisposed();
                return _values.Keys.ToArray();
            }
        }
    }

    /// <summary>
    /// Runs <paramref name="writes"/> (calls of this store's setters) as one write: the file gets all of them in one
    /// SQLite transaction or, when the process dies or the writes throw, none of them. On a throw the values in
    /// memory are read back from the file too, and the exception goes on to the caller.
    /// </summary>
    public void Batch(Action writes)
    {
        ArgumentNullException.ThrowIfNull(writes);
        lock (_gate)
        {
            ThrowIfDisposed();
            if (_db == null || _inBatch)
            {
                writes();
                return;
            }
            var handle = _db.Handle;
            if (raw.sqlite3_exec(handle, "BEGIN IMMEDIATE;") != raw.SQLITE_OK)
            {
                // Locked by someone else: the writes go through one by one (and are retried at the next save).
                writes();
                return;
            }
            _inBatch = true;
            try
            {
                writes();
            }
            catch
            {
                raw.sqlite3_exec(handle, "ROLLBACK;");
                _inBatch = false;
                _values.Clear();
                LoadRows(_db);
                throw;
            }
            _inBatch = false;
            if (raw.sqlite3_exec(handle, "COMMIT;") != raw.SQLITE_OK)
            {
                raw.sqlite3_exec(handle, "ROLLBACK;");
                WriteFailed("the batch could not be committed");
            }
        }
    }

    /// <summary>
    /// Makes every write durable: folds the write-ahead journal into the main file. Writes already reach the
    /// file when their call returns; this also rewrites everything when an earlier write had failed.
    /// </summary>
    public void Save()
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            if (_db == null || _inBatch) return; // a batch is made durable by its commit
            try
            {
                if (_resyncNeeded) Resync();
                using var cmd = _db.CreateCommand();
                cmd.CommandText = "PRAGMA wal_checkpoint(TRUNCATE);";
                cmd.ExecuteNonQuery();
            }
            catch (SqliteException ex) { WriteFailed(ex.Message); }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            if (_db != null)
            {
                try
                {
                    if (_resyncNeeded) Resync();
                    using var cmd = _db.CreateCommand();
                    cmd.CommandText = "PRAGMA wal_checkpoint(TRUNCATE);";
                    cmd.ExecuteNonQuery();
                }
                catch (SqliteException ex) { WriteFailed(ex.Message); }
                CloseDatabase();
            }
            _disposed = true;
        }
    }

    // ---------------------------------------------------------------- internals

    bool TryGet(string key, Kind kind, out Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        ThrowIfDisposed();
        return _values.TryGetValue(key, out entry) && entry.Kind == kind;
    }

    void Put(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        ThrowIfDisposed();
        _values[key] = entry;
    }

    void SetArray<T>(string key, Kind kind, T[] array)
    {
        string json = JsonSerializer.Serialize(array, JsonOptions);
        lock (_gate)
        {
            Put(key, new Entry { Kind = kind, Ref = array });
            WriteText(key, KindBytes(kind), json);
        }
    }

    static T[] Filled<T>(T value, int size)
    {
        if (size == 0) return Array.Empty<T>();
        var a = new T[size];
        if (!EqualityComparer<T>.Default.Equals(value, default)) Array.Fill(a, value);
        return a;
    }

    void WriteInt(string key, int value)
    {
        if (!BeginUpsert(key, U8Int)) return;
        raw.sqlite3_bind_int(_upsert, 3, value);
        Finish(_upsert);
    }

    void WriteFloat(string key, float value)
    {
        if (!BeginUpsert(key, U8Float)) return;
        // SQLite turns NaN into NULL; a NULL float reads back as NaN.
        if (float.IsNaN(value)) raw.sqlite3_bind_null(_upsert, 3);
        else raw.sqlite3_bind_double(_upsert, 3, value);
        Finish(_upsert);
    }

    void WriteText(string key, byte[] kind, string value)
    {
        if (!BeginUpsert(key, kind)) return;
        BindText(_upsert, 3, value, ref _valueBuf);
        Finish(_upsert);
    }

    bool BeginUpsert(string key, byte[] kind)
    {
        if (_db == null) return false;
        BindText(_upsert, 1, key, ref _keyBuf);
        raw.sqlite3_bind_text(_upsert, 2, kind);
        return true;
    }

    static void BindText(sqlite3_stmt stmt, int index, string text, ref byte[] buffer)
    {
        if (text.Length == 0)
        {
            // An empty span would be bound as NULL; the string form binds an empty text.
            raw.sqlite3_bind_text(stmt, index, "");
            return;
        }
        int max = Encoding.UTF8.GetMaxByteCount(text.Length);
        if (max > buffer.Length) buffer = new byte[Math.Max(max, buffer.Length * 2)];
        int n = Encoding.UTF8.GetBytes(text, buffer);
        raw.sqlite3_bind_text(stmt, index, new ReadOnlySpan<byte>(buffer, 0, n));
    }

    /// <summary>Runs a bound statement; a failure is logged and the table rewritten at the next save.</summary>
    bool Finish(sqlite3_stmt stmt)
    {
        int rc = raw.sqlite3_step(stmt);
        raw.sqlite3_reset(stmt);
        if (rc == raw.SQLITE_DONE) return true;
        WriteFailed($"SQLite error {rc}: {raw.sqlite3_errstr(rc).utf8_to_string()}");
        return false;
    }

    void WriteFailed(string reason)
    {
        // The value stays visible in memory; the next Save (or Dispose) rewrites the whole table.
        if (!_resyncNeeded)
            StorageLog.Error($"Preferences: could not write to '{_path}' ({reason}); will retry on the next save.");
        _resyncNeeded = true;
    }

    void Resync()
    {
        if (_inBatch) return;
        var handle = _db.Handle;
        if (raw.sqlite3_exec(handle, "BEGIN IMMEDIATE;") != raw.SQLITE_OK) return; // still locked: try again later
        bool ok = Finish(_deleteAll);
        foreach (var (key, e) in _values)
        {
            if (!ok) break;
            switch (e.Kind)
            {
                case Kind.Int:
                    BeginUpsert(key, U8Int);
                    raw.sqlite3_bind_int(_upsert, 3, e.Int);
                    break;
                case Kind.Float:
                    BeginUpsert(key, U8Float);
                    if (float.IsNaN(e.Float)) raw.sqlite3_bind_null(_upsert, 3);
                    else raw.sqlite3_bind_double(_upsert, 3, e.Float);
                    break;
                default:
                    BeginUpsert(key, KindBytes(e.Kind));
                    BindText(_upsert, 3, StoredText(e), ref _valueBuf);
                    break;
            }
            ok = Finish(_upsert);
        }
        if (ok && raw.sqlite3_exec(handle, "COMMIT;") == raw.SQLITE_OK) _resyncNeeded = false;
        else raw.sqlite3_exec(handle, "ROLLBACK;");
    }

    static byte[] KindBytes(Kind k) => k switch
    {
        Kind.Int => U8Int,
        Kind.Float => U8Float,
        Kind.String => U8String,
        Kind.IntArray => U8IntArray,
        Kind.FloatArray => U8FloatArray,
        Kind.BoolArray => U8BoolArray,
        _ => U8StringArray,
    };

    static string StoredText(in Entry e) => e.Kind switch
    {
        Kind.String => (string)e.Ref,
        Kind.IntArray => JsonSerializer.Serialize((int[])e.Ref, JsonOptions),
        Kind.FloatArray => JsonSerializer.Serialize((float[])e.Ref, JsonOptions),
        Kind.BoolArray => JsonSerializer.Serialize((bool[])e.Ref, JsonOptions),
        _ => JsonSerializer.Serialize((string[])e.Ref, JsonOptions),
    };

    void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    // ---------------------------------------------------------------- opening

    enum OpenResult { Ok, Foreign, Unavailable }

    void OpenDatabase()
    {
        var dir = Path.GetDirectoryName(_path);
        try
        {
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            StorageLog.Warning($"Preferences: cannot create the folder '{dir}' ({ex.Message}); settings will not be kept this run.");
            return;
        }

        var (result, reason) = TryOpen();
        if (result == OpenResult.Ok) return;
        if (result == OpenResult.Unavailable)
        {
            if (TryOpenReadOnly())
            {
                StorageLog.Warning($"Preferences: '{_path}' can only be read ({reason}); the saved game is loaded, but nothing will be kept this run.");
                return;
            }
            StorageLog.Warning($"Preferences: cannot open '{_path}' ({reason}); settings will not be kept this run.");
            return;
        }

        // Not our file: keep it for inspection under another name and start afresh.
        string aside = MoveAside();
        if (aside == null)
        {
            StorageLog.Warning($"Preferences: '{_path}' is not a preference file ({reason}) and could not be moved aside; settings will not be kept this run.");
            return;
        }
        StorageLog.Warning($"Preferences: '{_path}' is not a preference file ({reason}); moved it to '{aside}' and started with defaults.");
        _values.Clear();
        (result, reason) = TryOpen();
        if (result != OpenResult.Ok)
            StorageLog.Warning($"Preferences: cannot create '{_path}' ({reason}); settings will not be kept this run.");
    }

    (OpenResult, string) TryOpen()
    {
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = _path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = _busyTimeout,
        }.ToString();
        SqliteConnection db = null;
        try
        {
            db = new SqliteConnection(cs);
            db.Open();
            string check = Scalar(db, "PRAGMA quick_check;") as string;
            if (!string.Equals(check, "ok", StringComparison.OrdinalIgnoreCase))
            {
                db.Dispose();
                return (OpenResult.Foreign, "damaged: " + check);
            }

            var shape = ReadShape(db, out int tableCount);
            if (shape == null)
            {
                if (tableCount > 0)
                {
                    db.Dispose();
                    return (OpenResult.Foreign, "it holds other tables and no preference table");
                }
                Exec(db, "CREATE TABLE prefs(key TEXT PRIMARY KEY, kind TEXT NOT NULL, value);");
            }
            else if (!shape.Value)
            {
                db.Dispose();
                return (OpenResult.Foreign, "its preference table has another shape");
            }

            string mode = Scalar(db, "PRAGMA journal_mode=WAL;") as string;
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                StorageLog.Warning($"Preferences: '{_path}' runs in journal mode '{mode}' instead of WAL.");
            Exec(db, "PRAGMA synchronous=NORMAL;");

            _values.Clear();
            LoadRows(db);
            _db = db;
            Prepare();
            return (OpenResult.Ok, null);
        }
        catch (SqliteException ex)
        {
            db?.Dispose();
            _db = null;
            // SQLITE_CORRUPT (11) and SQLITE_NOTADB (26): the file is not a usable database of ours.
            int primary = ex.SqliteErrorCode & 0xFF;
            if (primary == 11 || primary == 26) return (OpenResult.Foreign, ex.Message);
            return (OpenResult.Unavailable, ex.Message);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            db?.Dispose();
            _db = null;
            return (OpenResult.Unavailable, ex.Message);
        }
    }

    /// <summary>
    /// Reads the file of a folder we may not write to (SQLite cannot make its journal files there): opened read-only
    /// and immutable, every row is loaded, then the file is closed again; the store goes on in memory.
    /// </summary>
    bool TryOpenReadOnly()
    {
        if (!File.Exists(_path)) return false;
        var uri = new UriBuilder { Scheme = "file", Host = "", Path = _path, Query = "immutable=1" }.Uri.AbsoluteUri;
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = uri,
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString();
        try
        {
            using var db = new SqliteConnection(cs);
            db.Open();
            if (ReadShape(db, out _) != true) return false;
            _values.Clear();
            LoadRows(db);
            IsReadOnly = true;
            return true;
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException)
        {
            _values.Clear();
            return false;
        }
    }

    /// <summary>null: no "prefs" table; true: our shape; false: another shape.</summary>
    static bool? ReadShape(SqliteConnection db, out int tableCount)
    {
        tableCount = Convert.ToInt32(Scalar(db, "SELECT count(*) FROM sqlite_master WHERE type='table';"), CultureInfo.InvariantCulture);
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT name, upper(type), \"notnull\", pk FROM pragma_table_info('prefs') ORDER BY cid;";
        var cols = new List<(string name, string type, long notnull, long pk)>();
        using (var r = cmd.ExecuteReader())
        {
            while (r.Read()) cols.Add((r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetInt64(3)));
        }
        if (cols.Count == 0) return null;
        if (cols.Count != 3) return false;
        return cols[0] is ("key", "TEXT", _, 1)
            && cols[1] is ("kind", "TEXT", 1, 0)
            && cols[2].name == "value" && cols[2].pk == 0;
    }

    void LoadRows(SqliteConnection db)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value FROM prefs;";
        using var r = cmd.ExecuteReader();
        int skipped = 0;
        var names = new List<string>();
        while (r.Read())
        {
            string key = r.IsDBNull(0) ? null : r.GetFieldValue<object>(0) as string;
            string kind = r.IsDBNull(1) ? null : r.GetFieldValue<object>(1) as string;
            object value = r.IsDBNull(2) ? null : r.GetValue(2);
            if (key == null || kind == null || !TryDecode(kind, value, out var entry))
            {
                skipped++;
                if (names.Count < 10) names.Add(key == null ? "(no key)" : "'" + (key.Length > 40 ? key[..40] + "..." : key) + "'");
                continue;
            }
            _values[key] = entry;
        }
        if (skipped > 0)
            StorageLog.Warning($"Preferences: skipped {skipped} unreadable entr{(skipped == 1 ? "y" : "ies")} in '{_path}': {string.Join(", ", names)}{(skipped > names.Count ? ", ..." : "")}.");
    }

    static bool TryDecode(string kind, object value, out Entry e)
    {
        e = default;
        try
        {
            switch (kind)
            {
                case KindInt:
                    if (value is not long l || l < int.MinValue || l > int.MaxValue) return false;
                    e = new Entry { Kind = Kind.Int, Int = (int)l };
                    return true;
                case KindFloat:
                    float f;
                    if (value == null) f = float.NaN;
                    else if (value is double d) f = (float)d;
                    else if (value is long li) f = li;
                    else return false;
                    e = new Entry { Kind = Kind.Float, Float = f };
                    return true;
                case KindString:
                    if (value is not string s) return false;
                    e = new Entry { Kind = Kind.String, Ref = s };
                    return true;
                case KindIntArray:
                    return Decode<int>(value, Kind.IntArray, out e);
                case KindFloatArray:
                    return Decode<float>(value, Kind.FloatArray, out e);
                case KindBoolArray:
                    return Decode<bool>(value, Kind.BoolArray, out e);
                case KindStringArray:
                    if (!Decode<string>(value, Kind.StringArray, out e)) return false;
                    var arr = (string[])e.Ref;
                    for (int i = 0; i < arr.Length; i++) arr[i] ??= "";
                    return true;
                default:
                    return false;
            }
        }
        catch (JsonException) { return false; }
    }

    static bool Decode<T>(object value, Kind kind, out Entry e)
    {
        e = default;
        if (value is not string json) return false;
        var arr = JsonSerializer.Deserialize<T[]>(json, JsonOptions);
        if (arr == null) return false;
        e = new Entry { Kind = kind, Ref = arr };
        return true;
    }

    void Prepare()
    {
        var handle = _db.Handle;
        raw.sqlite3_busy_timeout(handle, _busyTimeout * 1000);
        _upsert = PrepareStatement(handle,
            "INSERT INTO prefs(key, kind, value) VALUES(?1, ?2, ?3) " +
            "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value;");
        _delete = PrepareStatement(handle, "DELETE FROM prefs WHERE key = ?1;");
        _deleteAll = PrepareStatement(handle, "DELETE FROM prefs;");
    }

    static sqlite3_stmt PrepareStatement(sqlite3 handle, string sql)
    {
        int rc = raw.sqlite3_prepare_v3(handle, sql, raw.SQLITE_PREPARE_PERSISTENT, out var stmt);
        if (rc != raw.SQLITE_OK) throw new SqliteException(raw.sqlite3_errmsg(handle).utf8_to_string(), rc);
        return stmt;
    }

    void CloseDatabase()
    {
        _upsert?.Dispose(); _delete?.Dispose(); _deleteAll?.Dispose();
        _upsert = _delete = _deleteAll = null;
        _db?.Dispose();
        _db = null;
    }

    string MoveAside()
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string target = $"{_path}.{stamp}.bad";
        for (int n = 2; File.Exists(target); n++) target = $"{_path}.{stamp}-{n}.bad";
        try
        {
            File.Move(_path, target);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        // The journal files belong to the old file; a new database must not pick them up.
        foreach (var suffix in new[] { "-wal", "-shm", "-journal" })
        {
            try
            {
                if (File.Exists(_path + suffix)) File.Move(_path + suffix, target + suffix);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
        return target;
    }

    static object Scalar(SqliteConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    static void Exec(SqliteConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
