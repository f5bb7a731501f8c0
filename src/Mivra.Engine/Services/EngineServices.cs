namespace Mivra.Engine;

/// <summary>Start-up and reset of the process-wide services (data folder, log, settings, preferences).</summary>
public static class EngineServices
{
    private static DataFolderLock? _lock;

    /// <summary>
    /// Prepares the services for a run: picks the data folder (<paramref name="dataDirOverride"/> is the
    /// "--data-dir" option), creates it, locks it for this run, opens the log, reads the settings and opens
    /// the preference store. Returns the data folder. Throws <see cref="DataFolderInUseException"/>, having
    /// touched nothing in the folder, when another run holds it.
    /// </summary>
    public static string Start(string? dataDirOverride = null)
    {
        if (dataDirOverride != null) DataFolder.Override(dataDirOverride);
        var folder = DataFolder.EnsureCreated();
        bool appFolder = DataFolder.IsAppFolder(folder);
        var held = DataFolderLock.TryAcquire(folder) ?? throw new DataFolderInUseException(folder);
        Interlocked.Exchange(ref _lock, held)?.Dispose();
        Log.Initialize(folder);
        if (appFolder) DataFolder.Tighten(folder);
        AppSettings.Load(folder);
        PreferenceStore.Current = PreferenceStore.Open(folder);
        return folder;
    }

    /// <summary>Saves the preferences and closes the log; the end of a run.</summary>
    public static void Stop()
    {
        PreferenceStore.Current.Save();
        Log.Shutdown();
        Interlocked.Exchange(ref _lock, null)?.Dispose();
    }

    /// <summary>
    /// Puts every service back as in a fresh process: in-memory preferences, default data folder, no log
    /// file or sinks, settings without file values or overrides, default screen and application state, no canvases
    /// left registered.
    /// </summary>
    public static void ResetForTests()
    {
        Log.Reset();
        Interlocked.Exchange(ref _lock, null)?.Dispose();
        DataFolder.Reset();
        AppSettings.Reset();
        PreferenceStore.ResetCurrent();
        Application.Reset();
        Screen.Reset();
        Cursor.Reset();
        Canvas.ResetForTests();
        FrameWake.ResetForTests();
    }
}
