using System.Reflection;
using Microsoft.Data.Sqlite;

namespace Platform.Storage;

/// <summary>
/// Persistent key-value settings: text and int values by key, kept in the SQLite file
/// <see cref="DatabaseFileName"/> of a data folder, plus protected text values that are
/// encrypted before they reach the database (see <see cref="SetProtectedString"/>).
/// </summary>
/// <remarks>
/// <para>Values are typed, as in a classic player-preferences store: a key holds one kind of value
/// (text, int or protected text) at a time, and the last Set* call decides it. A getter asked for a
/// key of another kind returns its default (GetString of an int key does NOT return the int's text
/// form; GetString of a protected key does NOT return the secret).</para>
/// <para>Every Set*/Delete* call is one committed transaction when it returns, so nothing needs to be
/// saved; changes that belong together go through <see cref="Batch"/> as one transaction; <see cref="Save"/> exists for callers written against stores that buffer writes.
/// The one exception is <see cref="SetStringSoon"/>, for a frame that cannot wait for the disk: its value is
/// read back at once and committed by a worker a moment later (at the latest by <see cref="Save"/> or
/// <see cref="Dispose"/>).</para>
/// <para>Every member may be called from any thread; calls are serialised by one lock per store.
/// <see cref="ProtectedValueSeen"/> fires on the calling thread outside that lock; <see cref="Diagnostic"/>
/// fires on the calling thread and may fire while the lock is held (it is re-entrant, so a handler
/// may use the store on that thread, but must not wait for another thread that does).</para>
/// <para>Storage and crypto failures never throw out of the getters and setters: getters return the
/// default, setters return false, and the reason goes to <see cref="Diagnostic"/>. Only misuse
/// (null arguments, a disposed store) and a database that cannot be opened at all throw.</para>
/// </remarks>
public sealed class SettingsStore : IDisposable
{
    /// <summary>File name of the settings database inside the data folder.</summary>
    public const string DatabaseFileName = "settings.db";

    /// <summary>File name of the key that encrypts protected values (owner-only, 32 random bytes).</summary>
    public const string KeyFileName = "settings.key";

    internal const int KindText = 0;
    internal const int KindInt = 1;
    internal const int KindProtected = 2;

    private static readonly object DefaultGate = new();
    private static SettingsStore? s_default;
    private static string? s_defaultDataFolder;

    private readonly object _gate = new();
    private readonly SqliteConnection _connection;
    private readonly ProtectedValueCipher _cipher;
    private bool _disposed;

    // values of SetStringSoon not committed yet, served to reads; a later change of the key drops its entry
    private readonly Dictionary<string, (long Version, string Value)> _soon = new(StringComparer.Ordinal);
    private long _soonVersion;
    private Task _soonTail = Task.CompletedTask;

    /// <summary>
    /// Opens (creating if needed) the settings store in <paramref name="dataFolder"/>.
    /// Throws if the folder cannot be created or the database cannot be opened.
    /// </summary>
    public SettingsStore(string dataFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        DataFolder = Path.GetFullPath(dataFolder);
        Directory.CreateDirectory(DataFolder);
        DatabasePath = Path.Combine(DataFolder, DatabaseFileName);
        _cipher = new ProtectedValueCipher(Path.Combine(DataFolder, KeyFileName), Report);

        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = DatabasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // One long-lived connection per store; no pool, so Dispose really releases the file.
            Pooling = false,
            DefaultTimeout = 10,
        };
        _connection = new SqliteConnection(builder.ToString());
        try
        {
            _connection.Open();
            // Rollback journal (DELETE) with synchronous FULL rather than WAL: the database file alone
            // holds every committed value whenever no write is in progress (no -wal/-shm companions
            // that must travel with it when the data folder is copied or restored), it works on any
            // file system (WAL needs shared memory), and the store sees a handful of writes a day, so
            // WAL's write throughput buys nothing. FULL syncs the journal and the database on every
            // commit, so a write that returned survives a kill or a power cut at any later moment.
            // secure_delete overwrites freed content, so an overwritten or deleted value does not
            // linger in free pages.
            Execute("PRAGMA journal_mode=DELETE;");
            Execute("PRAGMA synchronous=FULL;");
            Execute("PRAGMA secure_delete=ON;");
            Execute(
                "CREATE TABLE IF NOT EXISTS settings (" +
                "key TEXT PRIMARY KEY NOT NULL, " +
                "kind INTEGER NOT NULL, " +
                "value BLOB) WITHOUT ROWID;");
        }
        catch
        {
            _connection.Dispose();
            throw;
        }
    }

    /// <summary>Full path of the folder holding the database and the key file.</summary>
    public string DataFolder { get; }

    /// <summary>Full path of the settings database.</summary>
    public string DatabasePath { get; }

    /// <summary>
    /// A storage or crypto failure, as one line of text (never containing a protected value).
    /// Raised on the thread of the failing call, possibly under the store's lock. The debug log subscribes to this.
    /// </summary>
    public static event Action<string>? Diagnostic;

    /// <summary>
    /// Raised with every non-empty protected value read or written through any store, on the calling
    /// thread (for tests and diagnostics; the log keeps protected values out where its lines are made).
    /// </summary>
    public static event Action<string>? ProtectedValueSeen;

    /// <summary>
    /// Folder the <see cref="Default"/> store opens in when none has been set: a folder named after the
    /// entry assembly under the user's local application data, unless set.
    /// </summary>
    public static string DefaultDataFolder
    {
        get
        {
            lock (DefaultGate)
            {
                return s_defaultDataFolder ??= Path.Combine(
                    Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
                    Assembly.GetEntryAssembly()?.GetName().Name ?? "settings");
            }
        }
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            lock (DefaultGate)
            {
                s_defaultDataFolder = value;
            }
        }
    }

    /// <summary>
    /// The process-wide store. Opened in <see cref="DefaultDataFolder"/> on first use unless one was set.
    /// Setting it replaces the instance without disposing the previous one (see <see cref="UseDefaultFolder"/>).
    /// </summary>
    public static SettingsStore Default
    {
        get
        {
            lock (DefaultGate)
            {
                return s_default ??= new SettingsStore(DefaultDataFolder);
            }
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (DefaultGate)
            {
                s_default = value;
            }
        }
    }

    /// <summary>
    /// Points the process-wide store at <paramref name="dataFolder"/>: disposes the current default
    /// store (if any), makes the folder the default folder and opens the new default store there.
    /// </summary>
    public static SettingsStore UseDefaultFolder(string dataFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        lock (DefaultGate)
        {
            s_default?.Dispose();
            s_default = null;
            s_defaultDataFolder = dataFolder;
            s_default = new SettingsStore(dataFolder);
            return s_default;
        }
    }

    /// <summary>
    /// Disposes the current default store (if any); the next use of <see cref="Default"/> opens a
    /// fresh one in <see cref="DefaultDataFolder"/>.
    /// </summary>
    public static void ResetDefault()
    {
        lock (DefaultGate)
        {
            s_default?.Dispose();
            s_default = null;
        }
    }

    /// <summary>Drops every listener of <see cref="Diagnostic"/> and <see cref="ProtectedValueSeen"/>, as in a process that added none.</summary>
    public static void ForgetListeners()
    {
        Diagnostic = null;
        ProtectedValueSeen = null;
    }

    /// <summary>Disposes the default store and forgets the default folder, as in a process that never set one.</summary>
    public static void ResetDefaultFolder()
    {
        lock (DefaultGate)
        {
            s_default?.Dispose();
            s_default = null;
            s_defaultDataFolder = null;
        }
    }

    /// <summary>The text stored under <paramref name="key"/>, or <paramref name="defaultValue"/> if the key
    /// is absent, holds another kind of value, or cannot be read.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        var (found, value) = Read(key, KindText);
        return found && value is string text ? text : defaultValue;
    }

    /// <summary>Stores <paramref name="value"/> as text under <paramref name="key"/>; true once committed.</summary>
    public bool SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return Write(key, KindText, value);
    }

    /// <summary>
    /// Stores <paramref name="value"/> as text under <paramref name="key"/> without waiting for the disk: reads
    /// see it at once, a worker commits it in the order such calls were made, and a later change of the key
    /// (a set, a delete) wins over it. For the main thread of a window, whose frame a synced commit would stall.
    /// A commit that fails is reported to <see cref="Diagnostic"/> and the value is gone.
    /// </summary>
    public void SetStringSoon(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate)
        {
            ThrowIfDisposed();
            var version = ++_soonVersion;
            _soon[key] = (version, value);
            _soonTail = _soonTail.ContinueWith(_ => CommitSoon(key, version), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    /// <summary>Completes once the worker has run for every <see cref="SetStringSoon"/> made so far (also after <see cref="Dispose"/>).</summary>
    internal Task SoonCommitted
    {
        get
        {
            lock (_gate)
            {
                return _soonTail;
            }
        }
    }

    private void CommitSoon(string key, long version)
    {
        lock (_gate)
        {
            if (_disposed || !_soon.TryGetValue(key, out var entry) || entry.Version != version) return;
            _soon.Remove(key);
            Write(key, KindText, entry.Value);
        }
    }

    /// <summary>Commits every value of <see cref="SetStringSoon"/> still waiting; under the lock.</summary>
    private void CommitAllSoon()
    {
        if (_soon.Count == 0) return;
        var waiting = _soon.ToList();
        _soon.Clear();
        foreach (var (key, entry) in waiting) Write(key, KindText, entry.Value);
    }

    /// <summary>The int stored under <paramref name="key"/>, or <paramref name="defaultValue"/> if the key
    /// is absent, holds another kind of value, or cannot be read.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        var (found, value) = Read(key, KindInt);
        return found && value is long number && number is >= int.MinValue and <= int.MaxValue ? (int)number : defaultValue;
    }

    /// <summary>Stores <paramref name="value"/> as an int under <paramref name="key"/>; true once committed.</summary>
    public bool SetInt(string key, int value) => Write(key, KindInt, (long)value);

    /// <summary>
    /// The protected text stored under <paramref name="key"/>, decrypted; <paramref name="defaultValue"/>
    /// if the key is absent or holds another kind of value, and also (reported to <see cref="Diagnostic"/>)
    /// if the key file is missing or unusable or the value does not decrypt.
    /// </summary>
    public string GetProtectedString(string key, string defaultValue = "")
    {
        var (found, value) = Read(key, KindProtected);
        if (!found || value is not byte[] sealedValue)
        {
            return defaultValue;
        }

        string? plain;
        lock (_gate)
        {
            plain = _cipher.Open(key, sealedValue);
        }
        if (plain is null)
        {
            return defaultValue;
        }
        RaiseSeen(plain);
        return plain;
    }

    /// <summary>
    /// Encrypts <paramref name="value"/> (AES-GCM, fresh nonce, bound to the key name) and stores it under
    /// <paramref name="key"/>. The plain text never reaches the database. On first use the key file is
    /// created, owner-only. Returns false (reported) if the key file is unusable; an unusable key file is
    /// never replaced, since it may still be restored.
    /// </summary>
    public bool SetProtectedString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        RaiseSeen(value);
        byte[]? sealedValue;
        lock (_gate)
        {
            ThrowIfDisposed();
            sealedValue = _cipher.Seal(key, value);
        }
        return sealedValue is not null && Write(key, KindProtected, sealedValue);
    }

    /// <summary>True if <paramref name="key"/> holds a value of any kind.</summary>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            if (_soon.ContainsKey(key)) return true;
            try
            {
                using var command = _connection.CreateCommand();
                command.CommandText = "SELECT 1 FROM settings WHERE key = $key;";
                command.Parameters.AddWithValue("$key", key);
                return command.ExecuteScalar() is not null;
            }
            catch (SqliteException ex)
            {
                Report($"settings: cannot look up key '{key}': {ex.Message}");
                return false;
            }
        }
    }

    /// <summary>Removes <paramref name="key"/> whatever it holds; true once committed (also if it was absent).</summary>
    public bool DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) _soon.Remove(key);
        return Mutate(command =>
        {
            command.CommandText = "DELETE FROM settings WHERE key = $key;";
            command.Parameters.AddWithValue("$key", key);
        }, $"delete key '{key}'");
    }

    /// <summary>
    /// Applies every change <paramref name="edit"/> records as one transaction: once committed all of them
    /// hold, and a failure (of the database, or of sealing a protected value) or a kill at any moment leaves
    /// none of them. True once committed. The changes are recorded first and applied after
    /// <paramref name="edit"/> returns, so reads inside it see the values from before.
    /// </summary>
    public bool Batch(Action<SettingsBatch> edit)
    {
        ArgumentNullException.ThrowIfNull(edit);
        var batch = new SettingsBatch();
        edit(batch);
        foreach (var (_, kind, value) in batch.Changes)
        {
            if (kind == KindProtected && value is string plain) RaiseSeen(plain);
        }
        lock (_gate)
        {
            ThrowIfDisposed();
            foreach (var (key, _, _) in batch.Changes) _soon.Remove(key);
            var changes = new List<(string Key, int Kind, object? Value)>(batch.Changes.Count);
            foreach (var (key, kind, value) in batch.Changes)
            {
                if (kind != KindProtected)
                {
                    changes.Add((key, kind, value));
                    continue;
                }
                var sealedValue = _cipher.Seal(key, (string)value!);
                if (sealedValue is null)
                {
                    Report($"settings: batch of {batch.Changes.Count} changes not applied: protected key '{key}' cannot be sealed");
                    return false;
                }
                changes.Add((key, kind, sealedValue));
            }
            try
            {
                using var transaction = _connection.BeginTransaction();
                foreach (var (key, kind, value) in changes)
                {
                    using var command = _connection.CreateCommand();
                    command.Transaction = transaction;
                    command.Parameters.AddWithValue("$key", key);
                    if (kind == SettingsBatch.KindDelete)
                    {
                        command.CommandText = "DELETE FROM settings WHERE key = $key;";
                    }
                    else
                    {
                        command.CommandText =
                            "INSERT INTO settings (key, kind, value) VALUES ($key, $kind, $value) " +
                            "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value;";
                        command.Parameters.AddWithValue("$kind", kind);
                        command.Parameters.AddWithValue("$value", value!);
                    }
                    command.ExecuteNonQuery();
                }
                transaction.Commit();
                return true;
            }
            catch (SqliteException ex)
            {
                Report($"settings: cannot apply a batch of {changes.Count} changes: {ex.Message}");
                return false;
            }
        }
    }

    /// <summary>Removes every key; true once committed. The key file is kept.</summary>
    public bool DeleteAll()
    {
        lock (_gate) _soon.Clear();
        return Mutate(command => command.CommandText = "DELETE FROM settings;", "delete all keys");
    }

    /// <summary>Commits what <see cref="SetStringSoon"/> left waiting; every other write is already committed and synced when its call returns.</summary>
    public void Save()
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            CommitAllSoon();
        }
    }

    /// <summary>Closes the database. Later calls on this instance throw <see cref="ObjectDisposedException"/>.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }
            CommitAllSoon();
            _disposed = true;
            _connection.Dispose();
        }
    }

    private (bool Found, object? Value) Read(string key, int kind)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            if (_soon.TryGetValue(key, out var soon)) return kind == KindText ? (true, soon.Value) : (false, null);
            try
            {
                using var command = _connection.CreateCommand();
                command.CommandText = "SELECT kind, value FROM settings WHERE key = $key;";
                command.Parameters.AddWithValue("$key", key);
                using var reader = command.ExecuteReader();
                if (!reader.Read() || reader.GetInt64(0) != kind || reader.IsDBNull(1))
                {
                    return (false, null);
                }
                object value = kind switch
                {
                    KindText => reader.GetString(1),
                    KindInt => reader.GetInt64(1),
                    _ => reader.GetFieldValue<byte[]>(1),
                };
                return (true, value);
            }
            catch (Exception ex) when (ex is SqliteException or InvalidCastException or FormatException)
            {
                Report($"settings: cannot read key '{key}': {ex.Message}");
                return (false, null);
            }
        }
    }

    private bool Write(string key, int kind, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) _soon.Remove(key);
        return Mutate(command =>
        {
            command.CommandText =
                "INSERT INTO settings (key, kind, value) VALUES ($key, $kind, $value) " +
                "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value;";
            command.Parameters.AddWithValue("$key", key);
            command.Parameters.AddWithValue("$kind", kind);
            command.Parameters.AddWithValue("$value", value);
        }, $"write key '{key}'");
    }

    private bool Mutate(Action<SqliteCommand> prepare, string what)
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            try
            {
                using var transaction = _connection.BeginTransaction();
                using var command = _connection.CreateCommand();
                command.Transaction = transaction;
                prepare(command);
                command.ExecuteNonQuery();
                transaction.Commit();
                return true;
            }
            catch (SqliteException ex)
            {
                Report($"settings: cannot {what}: {ex.Message}");
                return false;
            }
        }
    }

    private void Execute(string sql)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    private static void Report(string message)
    {
        Platform.Log.Log.Warn("settings: " + message);
        Diagnostic?.Invoke(message);
    }

    private static void RaiseSeen(string value)
    {
        if (value.Length > 0)
        {
            ProtectedValueSeen?.Invoke(value);
        }
    }
}

/// <summary>
/// The changes of one <see cref="SettingsStore.Batch"/>, applied together in the order recorded. Values are
/// typed as in the store; a protected value is sealed when the batch is applied.
/// </summary>
public sealed class SettingsBatch
{
    internal const int KindDelete = -1;

    internal List<(string Key, int Kind, object? Value)> Changes { get; } = new();

    internal SettingsBatch()
    {
    }

    public SettingsBatch SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        Changes.Add((key, SettingsStore.KindText, value));
        return this;
    }

    public SettingsBatch SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Changes.Add((key, SettingsStore.KindInt, (long)value));
        return this;
    }

    public SettingsBatch SetProtectedString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        Changes.Add((key, SettingsStore.KindProtected, value));
        return this;
    }

    public SettingsBatch DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        Changes.Add((key, KindDelete, null));
        return this;
    }
}
