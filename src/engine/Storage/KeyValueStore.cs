using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;

namespace Lustrava.Engine.Storage;

/// <summary>
/// The persistent key-value store: typed ints, floats and strings by key, in one SQLite file.
/// </summary>
/// <remarks>
/// <para>Writes go to an in-memory copy and are visible to reads at once; <see cref="Save"/>
/// makes every write since the last save durable in one transaction (the frame loop calls it at
/// the end of each frame with changes, and on pause and quit). A process killed at any moment
/// leaves the file as of the last completed save.</para>
/// <para>Each key holds one value of one type. Reading a key with another type than it was
/// last written with returns the default, as does reading a missing key.</para>
/// <para>The store never throws for trouble with its file: a file that is not a database is
/// renamed to <c>&lt;name&gt;.corrupt-&lt;timestamp&gt;</c> and a fresh store is used; a file or
/// folder that cannot be written leaves the store working in memory only
/// (<see cref="IsPersistent"/> false). Each such event is reported once through the error log,
/// and <see cref="SaveProblem"/> says why changes are not being saved for as long as they are not.
/// Misuse (a null key or value, a key with NUL or unpaired surrogates, use after dispose) throws.</para>
/// <para>Main thread only, like the rest of the engine.</para>
/// </remarks>
public sealed class KeyValueStore : IDisposable
{
    private const int SqliteError = 1;
    private const int SqliteReadOnly = 8;
    private const int SqliteCorrupt = 11;
    private const int SqliteMismatch = 20;
    private const int SqliteFormat = 24;
    private const int SqliteNotADatabase = 26;

    private readonly Action<string> _logError;
    private readonly Dictionary<string, StoredValue> _values;
    private readonly HashSet<string> _changed = new(StringComparer.Ordinal);
    private StoreDatabase? _database;
    private bool _clearPending;
    private bool _saveFailing;
    private bool _disposed;
    private bool _wiped;

    private KeyValueStore(string filePath, Action<string> logError, StoreDatabase? database,
        Dictionary<string, StoredValue> values, string? problem = null)
    {
        FilePath = filePath;
        _logError = logError;
        _database = database;
        _values = values;
        SaveProblem = problem;
    }

    /// <summary>
    /// Why writes are not reaching the file now (the last save failed, or the file could not be
    /// opened for writing); null while every save succeeds and for a store meant to be in memory.
    /// </summary>
    public string? SaveProblem { get; private set; }

    /// <summary>Raised after each save that wrote its changes to the file.</summary>
    public event Action? Saved;

    /// <summary>
    /// Fault injection: when set, each save that has changes asks it first and fails with the
    /// exception it returns (null lets the save go on), as a full disk or a failing device would.
    /// Tests and tools use it; a real disk cannot be filled on purpose without root.
    /// </summary>
    public Func<SqliteException?>? WriteFault { get; set; }

    /// <summary>The full path of the store's file.</summary>
    public string FilePath { get; }

    /// <summary>False when the file could not be used and changes live in memory only.</summary>
    public bool IsPersistent => _database is not null;

    /// <summary>True when a write or delete happened since the last <see cref="Save"/>.</summary>
    public bool HasUnsavedChanges => _clearPending || _changed.Count > 0;

    /// <summary>A snapshot of the keys present now.</summary>
    public IReadOnlyCollection<string> Keys
    {
        get
        {
            ThrowIfDisposed();
            return [.. _values.Keys];
        }
    }

    /// <summary>
    /// Opens the store at <paramref name="filePath"/>, creating its folder and file when missing.
    /// Problems with the file are reported through <paramref name="logError"/> (standard error
    /// when null) and never thrown.
    /// </summary>
    public static KeyValueStore Open(string filePath, Action<string>? logError = null) =>
        Open(filePath, logError, readOnly: false);

    /// <summary>A store that lives in memory only, for tools and tests.</summary>
    public static KeyValueStore CreateInMemory() => InMemory("(memory)", static _ => { }, []);

    /// <summary>As <see cref="Open(string, Action{string})"/>; <paramref name="readOnly"/> opens the
    /// file as a write-protected file would be, which tests cannot arrange as a superuser.</summary>
    internal static KeyValueStore Open(string filePath, Action<string>? logError, bool readOnly)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        var log = logError ?? (message => Console.Error.WriteLine(message));
        var fullPath = Path.GetFullPath(filePath);

        if (readOnly)
        {
            log($"Key-value store: '{fullPath}' is opened read-only; changes will not be saved.");
            return InMemory(fullPath, log, LoadReadOnly(fullPath, log), "the file is read-only");
        }

        try
        {
            var folder = Path.GetDirectoryName(fullPath);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log($"Key-value store: cannot create the folder of '{fullPath}' ({ex.Message}); " +
                "changes are kept in memory only and will not be saved.");
            return InMemory(fullPath, log, [], ex.Message);
        }

        try
        {
            return Persistent(fullPath, log);
        }
        catch (SqliteException ex) when (IsNotOurDatabase(ex))
        {
            if (!TryMoveAside(fullPath, log, ex, out var moveError))
            {
                return InMemory(fullPath, log, [], $"{ex.Message}; it cannot be moved aside: {moveError}");
            }
        }
        catch (SqliteException ex) when (PrimaryCode(ex) == SqliteReadOnly)
        {
            log($"Key-value store: '{fullPath}' is read-only ({ex.Message}); " +
                "its values are loaded but changes will not be saved.");
            return InMemory(fullPath, log, LoadReadOnly(fullPath, log), ex.Message);
        }
        catch (SqliteException ex)
        {
            // A full disk lands here: SQLite cannot make its journal. The values may still be readable.
            log($"Key-value store: cannot open '{fullPath}' for writing ({ex.Message}); " +
                "its values are loaded if they can be read, but changes will not be saved.");
            return InMemory(fullPath, log, LoadReadOnly(fullPath, log), ex.Message);
        }

        // The unreadable file was moved aside: start again on a fresh file.
        try
        {
            return Persistent(fullPath, log);
        }
        catch (SqliteException ex)
        {
            log($"Key-value store: cannot create a fresh store at '{fullPath}' ({ex.Message}); " +
                "changes are kept in memory only and will not be saved.");
            return InMemory(fullPath, log, [], ex.Message);
        }
    }

    public void SetInt(string key, int value) => Set(key, StoredValue.FromInt(value));

    /// <summary>The int stored under <paramref name="key"/>; the default when absent or not an int.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, StoredKind.Int, out var value) ? value.AsInt : defaultValue;

    /// <summary>Stores the float bit for bit (NaN payloads and negative zero included).</summary>
    public void SetFloat(string key, float value) => Set(key, StoredValue.FromFloat(value));

    /// <summary>The float stored under <paramref name="key"/>; the default when absent or not a float.</summary>
    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, StoredKind.Float, out var value) ? value.AsFloat : defaultValue;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, StoredValue.FromString(value));
    }

    /// <summary>The string stored under <paramref name="key"/>; the default when absent or not a string.</summary>
    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, StoredKind.String, out var value) ? value.Text! : defaultValue;

    /// <summary>True when <paramref name="key"/> holds a value of any type.</summary>
    public bool HasKey(string key)
    {
        ValidateKey(key);
        ThrowIfDisposed();
        return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ValidateKey(key);
        ThrowIfDisposed();
        if (_values.Remove(key) && !_wiped)
        {
            _changed.Add(key);
        }
    }

    public void DeleteAll()
    {
        ThrowIfDisposed();
        _values.Clear();
        _changed.Clear();
        _clearPending = true;
    }

    /// <summary>
    /// Deletes every key on disk now and keeps the file empty for the rest of this run: later
    /// writes still read back, but are never saved, so the quit path that follows cannot bring
    /// anything back and the next start is a first launch.
    /// </summary>
    public void WipeForFirstLaunch()
    {
        DeleteAll();
        Save();
        _wiped = true;
    }

    /// <summary>
    /// Makes every write since the last save durable, in one transaction. On failure the error is
    /// logged (once until a save succeeds again), <see cref="SaveProblem"/> says why, and the
    /// changes are kept for the next save.
    /// </summary>
    /// <returns>True when every write so far is in the file (always true for a store meant to
    /// live in memory); false when some are not.</returns>
    public bool Save()
    {
        ThrowIfDisposed();
        if (!HasUnsavedChanges)
        {
            return SaveProblem is null;
        }

        if (_database is null)
        {
            // Nothing could ever save them; the reason was logged when the store opened.
            _changed.Clear();
            _clearPending = false;
            return SaveProblem is null;
        }

        try
        {
            if (WriteFault?.Invoke() is { } fault) throw fault;
            _database.Write(_clearPending, _changed, _values);
        }
        catch (SqliteException ex) when (IsNotOurDatabase(ex))
        {
            return RecoverFromCorruption(ex);
        }
        catch (SqliteException ex)
        {
            SaveProblem = ex.Message;
            if (!_saveFailing)
            {
                _logError($"Key-value store: saving '{FilePath}' failed ({ex.Message}); will retry on the next save.");
                _saveFailing = true;
            }

            return false;
        }

        _changed.Clear();
        _clearPending = false;
        SaveProblem = null;
        if (_saveFailing)
        {
            _logError($"Key-value store: saving '{FilePath}' works again.");
            _saveFailing = false;
        }

        Saved?.Invoke();
        return true;
    }

    /// <summary>Saves what is unsaved, then closes the file.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        Save();
        _database?.Dispose();
        _database = null;
        _disposed = true;
    }

    private static KeyValueStore Persistent(string fullPath, Action<string> log)
    {
        var database = StoreDatabase.Open(fullPath, readOnly: false, log, out var values);
        return new KeyValueStore(fullPath, log, database, values);
    }

    private static KeyValueStore InMemory(string fullPath, Action<string> log, Dictionary<string, StoredValue> values,
        string? problem = null) => new(fullPath, log, null, values, problem);

    private static Dictionary<string, StoredValue> LoadReadOnly(string fullPath, Action<string> log)
    {
        if (!File.Exists(fullPath))
        {
            return new Dictionary<string, StoredValue>(StringComparer.Ordinal);
        }

        try
        {
            using var database = StoreDatabase.Open(fullPath, readOnly: true, log, out var values);
            return values;
        }
        catch (SqliteException ex)
        {
            log($"Key-value store: cannot read '{fullPath}' ({ex.Message}); starting empty.");
            return new Dictionary<string, StoredValue>(StringComparer.Ordinal);
        }
    }

    // Errors that mean the file is not a usable store of ours, as opposed to trouble reaching it.
    private static bool IsNotOurDatabase(SqliteException ex) => PrimaryCode(ex) is
        SqliteError or SqliteCorrupt or SqliteMismatch or SqliteFormat or SqliteNotADatabase;

    private static int PrimaryCode(SqliteException ex) => ex.SqliteErrorCode & 0xFF;

    private static bool TryMoveAside(string fullPath, Action<string> log, SqliteException reason, out string? error)
    {
        error = null;
        string aside;
        try
        {
            aside = DamagedFile.MoveAside(fullPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log($"Key-value store: '{fullPath}' is not a readable store ({reason.Message}) and cannot be " +
                $"moved aside ({ex.Message}); changes are kept in memory only and will not be saved.");
            error = ex.Message;
            return false;
        }

        log($"Key-value store: '{fullPath}' is not a readable store ({reason.Message}); " +
            $"moved it to '{aside}' and started a fresh store.");
        return true;
    }

    // The file went bad under us. The memory copy holds every value, so write all of it to a fresh file.
    private bool RecoverFromCorruption(SqliteException reason)
    {
        _database!.Dispose();
        _database = null;
        if (!TryMoveAside(FilePath, _logError, reason, out var moveError))
        {
            SaveProblem = $"{reason.Message}; it cannot be moved aside: {moveError}";
            return false;
        }

        try
        {
            _database = StoreDatabase.Open(FilePath, readOnly: false, _logError, out _);
            _database.Write(clearFirst: true, _values.Keys, _values);
            _changed.Clear();
            _clearPending = false;
            SaveProblem = null;
            Saved?.Invoke();
            return true;
        }
        catch (SqliteException ex)
        {
            _database?.Dispose();
            _database = null;
            SaveProblem = ex.Message;
            _logError($"Key-value store: cannot create a fresh store at '{FilePath}' ({ex.Message}); " +
                "changes are kept in memory only and will not be saved.");
            return false;
        }
    }

    private void Set(string key, StoredValue value)
    {
        ValidateKey(key);
        ThrowIfDisposed();
        ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(_values, key, out var existed);
        if (existed && slot == value)
        {
            return;
        }

        slot = value;
        if (!_wiped) _changed.Add(key);
    }

    private bool TryGet(string key, StoredKind kind, out StoredValue value)
    {
        ValidateKey(key);
        ThrowIfDisposed();
        return _values.TryGetValue(key, out value) && value.Kind == kind;
    }

    private static void ValidateKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!StoreDatabase.IsPlainText(key))
        {
            throw new ArgumentException("A key must not contain NUL or unpaired surrogate characters.", nameof(key));
        }
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);
}
