namespace Mivra.Engine;

/// <summary>
/// The folder that holds everything the app keeps: preferences, settings, database, log, image cache.
/// "$XDG_DATA_HOME/mivra", else "~/.local/share/mivra"; the command line may point it elsewhere.
/// </summary>
public static class DataFolder
{
    public const string AppFolderName = "mivra";

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    private static readonly object Gate = new();
    private static string? _override;

    /// <summary>The data folder's absolute path (not necessarily created yet; see <see cref="EnsureCreated"/>).</summary>
    public static string Path
    {
        get
        {
            lock (Gate) return _override ?? ResolveDefault(Environment.GetEnvironmentVariable);
        }
    }

    /// <summary>Uses <paramref name="path"/> instead of the default (the "--data-dir" option); null restores the default.</summary>
    public static void Override(string? path)
    {
        lock (Gate) _override = string.IsNullOrWhiteSpace(path) ? null : System.IO.Path.GetFullPath(path);
    }

    /// <summary>The default folder for the given environment.</summary>
    public static string ResolveDefault(Func<string, string?> getEnvironment)
    {
        // The XDG rules say a relative XDG_DATA_HOME is invalid and must be ignored.
        var xdg = getEnvironment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg))
            return System.IO.Path.Combine(xdg, AppFolderName);

        var home = getEnvironment("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = System.IO.Path.GetTempPath();
        return System.IO.Path.Combine(home, ".local", "share", AppFolderName);
    }

    /// <summary>Creates the folder (owner-only, 0700) when it is missing and returns its path.</summary>
    public static string EnsureCreated() => EnsureCreated(Path);

    public static string EnsureCreated(string path)
    {
        if (!Directory.Exists(path))
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
            else Directory.CreateDirectory(path, OwnerOnly);
        }
        return path;
    }

    /// <summary>
    /// Whether the folder is the app's own: the default folder, or one that already holds the app's files
    /// (its lock file, preferences or log). Asked before the lock file is made.
    /// </summary>
    public static bool IsAppFolder(string path) =>
        string.Equals(System.IO.Path.GetFullPath(path), ResolveDefault(Environment.GetEnvironmentVariable), StringComparison.Ordinal)
        || new[] { DataFolderLock.FileName, PreferenceStore.FileName, Log.FileName }.Any(f => File.Exists(System.IO.Path.Combine(path, f)));

    /// <summary>
    /// Takes group and other access away from an app folder that already existed more open (an older run or
    /// another tool made it 0755), so the database, log and cookies in it stay the user's. A folder the user
    /// does not own cannot be changed and is left as it is.
    /// </summary>
    public static void Tighten(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            var mode = File.GetUnixFileMode(path);
            if ((mode & ~OwnerOnly) == 0) return;
            File.SetUnixFileMode(path, mode & OwnerOnly);
            Log.Info($"the data folder {path} was open to other users; it is now owner-only (0700)");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left as it is; the files in it are still created owner-only.
        }
    }

    internal static void Reset()
    {
        lock (Gate) _override = null;
    }
}
