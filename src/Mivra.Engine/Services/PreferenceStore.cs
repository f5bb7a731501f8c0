using System.Globalization;

namespace Mivra.Engine;

/// <summary>
/// Text, integer and float values by key, kept in one file ("prefs.json") in the data folder.
/// Setters only mark the store dirty; <see cref="Save"/> writes now and <see cref="SaveIfDue"/> (called by
/// the frame loop) writes at most every <see cref="SaveInterval"/> seconds. A write goes to a temporary
/// file in the same folder, is flushed to the disk and then renamed over the old file, so a crash leaves
/// either the old or the new store, never half of one. Thread-safe.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";
    public const double SaveInterval = 0.5;
    internal const string TempPrefix = FileName + ".tmp-";
    internal const string UnreadablePrefix = FileName + ".unreadable-";

    private static readonly object CurrentGate = new();
    private static PreferenceStore? _current;

    private readonly object _gate = new();
    private readonly object _saveGate = new();
    private readonly Dictionary<string, PreferenceValue> _values;
    private readonly IStoreFileSystem _fs;
    private readonly string? _folder;
    private long _version;
    private long _savedVersion;
    private double _lastSaveAttempt = double.NegativeInfinity;
    private bool _failing;
    private readonly bool _saveBlocked;

    /// <summary>
    /// The store the app uses (and <see cref="PlayerPrefs"/> reads). Until the host opens the real one this
    /// is an in-memory store, so headless code and tests never touch the user's files.
    /// </summary>
    public static PreferenceStore Current
    {
        get
        {
            lock (CurrentGate) return _current ??= InMemory();
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (CurrentGate) _current = value;
        }
    }

    /// <summary>Path of the backing file, or null for an in-memory store.</summary>
    public string? FilePath { get; }

    /// <summary>
    /// Why the stored preferences could not be loaded at start (the store then started empty), or null.
    /// Meant for a notice on screen; it never contains stored values.
    /// </summary>
    public string? LoadProblem { get; }

    /// <summary>How many stored entries could not be read and were dropped at start (the others were kept).</summary>
    public int DroppedEntries { get; private init; }

    /// <summary>True when the store will not write its file this run (an unreadable file could not be kept aside).</summary>
    public bool SavesBlocked => _saveBlocked;

    /// <summary>Message of the last failed write while writes keep failing; null once a write succeeds.</summary>
    public string? LastSaveError { get; private set; }

    public bool IsDirty
    {
        get { lock (_gate) return _version != _savedVersion; }
    }

    private PreferenceStore(string? folder, IStoreFileSystem fs, Dictionary<string, PreferenceValue> values, string? loadProblem, bool saveBlocked,
        bool rewrite = false)
    {
        if (rewrite) _version = 1; // the file on disk still holds entries that were dropped: write the clean store
        _folder = folder;
        _fs = fs;
        _values = values;
        FilePath = folder == null ? null : Path.Combine(folder, FileName);
        LoadProblem = loadProblem;
        _saveBlocked = saveBlocked;
    }

    /// <summary>A store that is never written anywhere.</summary>
    public static PreferenceStore InMemory() => new(null, RealStoreFileSystem.Instance, new(StringComparer.Ordinal), null, false);

    /// <summary>
    /// Loads "prefs.json" from <paramref name="folder"/>. A missing file gives an empty store. A file that
    /// cannot be read is moved aside to "prefs.json.unreadable-&lt;UTC time&gt;" (never deleted), reported
    /// in the log and in <see cref="LoadProblem"/>, and the store starts empty. A file with some entries that
    /// cannot be read keeps every other entry: the bad ones are dropped (named by key and kind), a copy of
    /// the file is kept under the same kind of name, and the clean store is written at the next save.
    /// </summary>
    public static PreferenceStore Open(string folder, IStoreFileSystem? fileSystem = null)
    {
        var fs = fileSystem ?? RealStoreFileSystem.Instance;
        folder = Path.GetFullPath(folder);
        var path = Path.Combine(folder, FileName);
        RemoveLeftoverTempFiles(fs, folder);

        if (fs.DirectoryExists(path))
        {
            var folderInTheWay = $"Saved preferences cannot be read or saved: {path} is a folder, not a file. " +
                                 "The app runs with defaults and will not save preferences until that folder is moved away.";
            Log.Error(folderInTheWay);
            return new PreferenceStore(folder, fs, new(StringComparer.Ordinal), folderInTheWay, saveBlocked: true);
        }
        if (!fs.FileExists(path)) return new PreferenceStore(folder, fs, new(StringComparer.Ordinal), null, false);

        string reason;
        try
        {
            var bytes = fs.ReadAllBytes(path);
            var dropped = new List<string>();
            var values = PreferenceFileFormat.Read(bytes, dropped);
            return dropped.Count == 0
                ? new PreferenceStore(folder, fs, values, null, false)
                : OpenWithout(folder, fs, path, bytes, values, dropped);
        }
        catch (FormatException e) { reason = e.Message; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { reason = e.Message; }

        var aside = AsidePath(fs, folder);
        try
        {
            fs.Move(path, aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Keep the unreadable file where it is and never write over it: it may still be recoverable by hand.
            var stuck = $"Saved preferences in {path} could not be read ({reason}) nor moved aside ({e.Message}); " +
                        "the app runs with defaults and will not save preferences this time.";
            Log.Error(stuck);
            return new PreferenceStore(folder, fs, new(StringComparer.Ordinal), stuck, saveBlocked: true);
        }
        var problem = $"Saved preferences could not be read ({reason}); the file was kept as {Path.GetFileName(aside)} " +
                      "and the app started with default preferences.";
        Log.Error($"{problem} Folder: {folder}");
        return new PreferenceStore(folder, fs, new(StringComparer.Ordinal), problem, false);
    }

    /// <summary>A free "prefs.json.unreadable-&lt;UTC time&gt;[-n]" name in the folder.</summary>
    private static string AsidePath(IStoreFileSystem fs, string folder)
    {
        var asideBase = Path.Combine(folder, UnreadablePrefix + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture));
        var aside = asideBase;
        for (int n = 1; fs.FileExists(aside); n++) aside = $"{asideBase}-{n}";
        return aside;
    }

    /// <summary>The store of a file some of whose entries were dropped; the file itself is kept as a copy first.</summary>
    private static PreferenceStore OpenWithout(string folder, IStoreFileSystem fs, string path, byte[] bytes,
        Dictionary<string, PreferenceValue> values, List<string> dropped)
    {
        const int Named = 10;
        string which = string.Join(", ", dropped.Take(Named)) + (dropped.Count > Named ? $" and {dropped.Count - Named} more" : "");
        var aside = AsidePath(fs, folder);
        try
        {
            fs.WriteNewFileDurably(aside, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without a copy, saving would lose the dropped entries for good: keep the file as it is instead.
            var uncopied = $"Some saved preferences could not be read ({which}); the others were kept, but the file could not be " +
                           $"copied aside ({e.Message}), so the app will not save preferences this time.";
            Log.Error($"{uncopied} Folder: {folder}");
            return new PreferenceStore(folder, fs, values, uncopied, saveBlocked: true) { DroppedEntries = dropped.Count };
        }
        var problem = $"Some saved preferences could not be read and were dropped ({which}); the others were kept, " +
                      $"and the file as it was is kept as {Path.GetFileName(aside)}.";
        Log.Error($"{problem} Folder: {folder}");
        return new PreferenceStore(folder, fs, values, problem, false, rewrite: true) { DroppedEntries = dropped.Count };
    }

    private static void RemoveLeftoverTempFiles(IStoreFileSystem fs, string folder)
    {
        // A crash between writing a temporary file and the rename leaves it behind; the old store is still whole.
        try
        {
            foreach (var leftover in fs.ListFiles(folder, TempPrefix + "*").ToList()) fs.Delete(leftover);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"could not remove an unfinished preferences file in {folder}: {e.Message}");
        }
    }

    // ---- values ----

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            return _values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.String ? v.Text! : defaultValue;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            return _values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Int ? v.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            return _values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Float ? v.Float : defaultValue;
    }

    public void SetString(string key, string value) => Set(key, PreferenceValue.Of(value ?? ""));
    public void SetInt(string key, int value) => Set(key, PreferenceValue.Of(value));
    public void SetFloat(string key, float value) => Set(key, PreferenceValue.Of(value));

    /// <summary>The kind the key holds, or null when absent.</summary>
    public PreferenceKind? KindOf(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.TryGetValue(key, out var v) ? v.Kind : null;
    }

    /// <summary>A copy of the keys held now, in no particular order.</summary>
    public IReadOnlyList<string> Keys
    {
        get { lock (_gate) return _values.Keys.ToArray(); }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.Remove(key)) _version++;
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            if (_values.Count == 0) return;
            _values.Clear();
            _version++;
        }
    }

    private void Set(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old) && old.Equals(value)) return;
            _values[key] = value;
            _version++;
        }
    }

    // ---- persistence ----

    /// <summary>
    /// Writes the store now if it changed. Returns false when the write failed: the old file and the values
    /// in memory are kept, the failure is logged once per run of failures, and the next save tries again.
    /// </summary>
    public bool Save()
    {
        lock (_saveGate)
        {
            byte[] bytes;
            long version;
            lock (_gate)
            {
                if (_version == _savedVersion) return true;
                if (_folder == null)
                {
                    _savedVersion = _version;
                    return true;
                }
                if (_saveBlocked) return false;
                bytes = PreferenceFileFormat.Write(_values);
                version = _version;
            }

            var path = FilePath!;
            var temp = Path.Combine(_folder, TempPrefix + Guid.NewGuid().ToString("N"));
            try
            {
                _fs.WriteNewFileDurably(temp, bytes);
                _fs.Replace(temp, path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                TryDelete(temp);
                LastSaveError = e.Message;
                if (!_failing) Log.Error($"could not save preferences to {path}: {e.Message}; the previous file is kept and the next save will retry");
                _failing = true;
                return false;
            }

            try { _fs.SyncFolder(_folder); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
            {
                // The new file is in place; only its durability across a power cut is less certain.
            }

            if (_failing) Log.Info($"preferences saved to {path} again");
            _failing = false;
            LastSaveError = null;
            lock (_gate) _savedVersion = version;
            return true;
        }
    }

    /// <summary>
    /// Saves when the store is dirty and at least <see cref="SaveInterval"/> seconds have passed since the
    /// last attempt (<paramref name="now"/> is any monotonic clock in seconds). Returns true when it wrote.
    /// </summary>
    public bool SaveIfDue(double now)
    {
        lock (_saveGate)
        {
            if (!IsDirty || now - _lastSaveAttempt < SaveInterval) return false;
            _lastSaveAttempt = now;
            return Save();
        }
    }

    private void TryDelete(string path)
    {
        try
        {
            if (_fs.FileExists(path)) _fs.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the clean-up at the next start.
        }
    }

    internal static void ResetCurrent()
    {
        lock (CurrentGate) _current = null;
    }
}
