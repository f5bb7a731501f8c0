namespace Mivra.Engine;

/// <summary>Start-up and reset of the process-wide services (data folder, log, settings, preferences).</summary>
public static class EngineServices
{
    /// <summary>
    /// Prepares the services for a run: picks the data folder (<paramref name="dataDirOverride"/> is the
    /// "--data-dir" option), creates it, opens the log, reads the settings and opens the preference store.
    /// Returns the data folder.
    /// </summary>
    public static string Start(string? dataDirOverride = null)
    {
        if (dataDirOverride != null) DataFolder.Override(dataDirOverride);
        var folder = DataFolder.EnsureCreated();
        Log.Initialize(folder);
        AppSettings.Load(folder);
        PreferenceStore.Current = PreferenceStore.Open(folder);
        return folder;
    }

    /// <summary>Saves the preferences and closes the log; the end of a run.</summary>
    public static void Stop()
    {
        PreferenceStore.Current.Save();
        Log.Shutdown();
    }

    /// <summary>
    /// Puts every service back as in a fresh process: in-memory preferences, default data folder, no log
    /// file or sinks, settings without file values or overrides, default screen and application state.
    /// </summary>
    public static void ResetForTests()
    {
        Log.Reset();
        DataFolder.Reset();
        AppSettings.Reset();
        PreferenceStore.ResetCurrent();
        Application.Reset();
        Screen.Reset();
    }
}
