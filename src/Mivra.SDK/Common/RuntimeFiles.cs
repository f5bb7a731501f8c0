using System.Globalization;

namespace Mivra.Common;

/// <summary>
/// Where the programs keep their short-lived files (the text a stream draws, the text being read aloud, the
/// sound socket's folder): never the shared temporary folder, where other users could read them and a killed run
/// leaves them behind, but the user's runtime folder ("$XDG_RUNTIME_DIR/mivra", else "run" in the data folder),
/// in a folder of this process's own named by its id and start time ("4711-123456"). Folders are owner-only
/// (0700) and files too (0600). The folder goes at the process's end (SIGTERM too); one killed by SIGKILL cannot
/// clean up, so the first use in a process, and <see cref="Sweep"/> at a start, remove the folders of processes that
/// are gone (a live process with the same id but another start time is another program that took the id over).
/// </summary>
public static class RuntimeFiles
{
    public const string AppFolderName = "mivra";

    private const UnixFileMode OwnerOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode OwnerOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private static readonly object Gate = new();
    private static string? _processFolder, _processRoot;
    private static bool _removeAtExit;
    private static System.Runtime.InteropServices.PosixSignalRegistration? _sigterm;

    /// <summary>
    /// The data folder, for when there is no runtime folder: the app sets its own; unset (null), the user's default
    /// data folder ("$XDG_DATA_HOME/mivra", else "~/.local/share/mivra").
    /// </summary>
    public static Func<string>? DataFolder { get; set; }

    private static string DefaultDataFolder() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), AppFolderName);

    /// <summary>The folder that holds every process's folder, for the given environment and data folder.</summary>
    public static string RootFor(Func<string, string?> getEnvironment, string dataFolder)
    {
        // The runtime folder is the user's own (0700, made by the session); one that is not an absolute path to an
        // existing folder is not used.
        var runtime = getEnvironment("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) && Path.IsPathRooted(runtime) && Directory.Exists(runtime))
            return Path.Combine(runtime, AppFolderName);
        return Path.Combine(dataFolder, "run");
    }

    /// <summary>The folder that holds every process's folder.</summary>
    public static string Root => RootFor(Environment.GetEnvironmentVariable, (DataFolder ?? DefaultDataFolder)());

    /// <summary>This process's folder, made (and the leftovers of gone processes swept) on first use.</summary>
    public static string ProcessFolder
    {
        get
        {
            var root = Root;
            lock (Gate)
            {
                if (_processFolder != null && _processRoot == root && Directory.Exists(_processFolder)) return _processFolder;
                CreateOwnerOnly(root);
                Sweep(root);
                var folder = Path.Combine(root, FolderName(Environment.ProcessId, StartTimeOf(Environment.ProcessId)));
                CreateOwnerOnly(folder);
                _processRoot = root;
                if (!_removeAtExit)
                {
                    // A normal end leaves nothing, nor does SIGTERM: the runtime may end the process on it without
                    // ProcessExit, so the signal removes the folder itself (and lets the process end as it would).
                    _removeAtExit = true;
                    AppDomain.CurrentDomain.ProcessExit += (_, _) => RemoveOwnFolder();
                    if (!OperatingSystem.IsWindows())
                        _sigterm = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, _ => RemoveOwnFolder());
                }
                return _processFolder = folder;
            }
        }
    }

    /// <summary>Writes <paramref name="contents"/> into a new owner-only file "PREFIXrandomEXTENSION" in this process's folder.</summary>
    public static string WriteNewFile(string prefix, string extension, string contents)
    {
        var path = Path.Combine(ProcessFolder, prefix + Guid.NewGuid().ToString("N")[..12] + extension);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnlyFile;
        using var writer = new StreamWriter(path, new System.Text.UTF8Encoding(false), options);
        writer.Write(contents);
        return path;
    }

    /// <summary>The longest path a Unix socket may have (the kernel's limit of 108 bytes, less the closing zero).</summary>
    public const int MaxSocketPath = 107;

    /// <summary>
    /// A new owner-only folder "PREFIXrandom" in this process's folder. <paramref name="socketName"/> is the name of
    /// a socket the caller will make in it: when the path would pass <see cref="MaxSocketPath"/> (a data folder deep
    /// down), the folder is made in the shared temporary folder instead, owner-only there too.
    /// </summary>
    public static string NewFolder(string prefix, string socketName = "")
    {
        var path = Path.Combine(ProcessFolder, prefix + Guid.NewGuid().ToString("N")[..8]);
        if (socketName.Length > 0 && System.Text.Encoding.UTF8.GetByteCount(Path.Combine(path, socketName)) > MaxSocketPath)
            return Directory.CreateTempSubdirectory(prefix).FullName;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
        else Directory.CreateDirectory(path, OwnerOnlyFolder);
        return path;
    }

    private static void RemoveOwnFolder()
    {
        string? folder;
        lock (Gate) folder = _processFolder;
        if (folder == null) return;
        try { Directory.Delete(folder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* swept at the next start */ }
    }

    /// <summary>Removes the folders of processes that are gone; returns how many. Other names are left alone.</summary>
    public static int Sweep() => Sweep(Root);

    public static int Sweep(string root)
    {
        if (!Directory.Exists(root)) return 0;
        int removed = 0;
        IEnumerable<string> folders;
        try { folders = Directory.EnumerateDirectories(root).ToList(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
        foreach (var folder in folders)
        {
            if (!TryParseFolderName(Path.GetFileName(folder), out int pid, out long start)) continue;
            if (IsAlive(pid, start)) continue;
            try
            {
                Directory.Delete(folder, recursive: true);
                removed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Left for the next start.
            }
        }
        return removed;
    }

    internal static string FolderName(int pid, long start) =>
        pid.ToString(CultureInfo.InvariantCulture) + "-" + start.ToString(CultureInfo.InvariantCulture);

    private static bool TryParseFolderName(string name, out int pid, out long start)
    {
        pid = 0;
        start = 0;
        int dash = name.IndexOf('-', StringComparison.Ordinal);
        return dash > 0
            && int.TryParse(name.AsSpan(0, dash), NumberStyles.None, CultureInfo.InvariantCulture, out pid)
            && long.TryParse(name.AsSpan(dash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out start);
    }

    /// <summary>Whether process <paramref name="pid"/> runs and started at <paramref name="start"/>.</summary>
    internal static bool IsAlive(int pid, long start)
    {
        if (File.Exists("/proc/self/stat")) return StartTimeOf(pid) is var now && now != 0 && now == start;
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>
    /// When process <paramref name="pid"/> started, in clock ticks since boot (field 22 of /proc/PID/stat); 0 when it
    /// does not run or there is no /proc.
    /// </summary>
    internal static long StartTimeOf(int pid)
    {
        string stat;
        try { stat = File.ReadAllText("/proc/" + pid.ToString(CultureInfo.InvariantCulture) + "/stat"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
        // The command name (field 2) is in parentheses and may hold spaces and parentheses: count from the last ")".
        int close = stat.LastIndexOf(')');
        if (close < 0) return 0;
        var fields = stat[(close + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return fields.Length > 19 && long.TryParse(fields[19], NumberStyles.None, CultureInfo.InvariantCulture, out var start) ? start : 0;
    }

    private static void CreateOwnerOnly(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }
        if (!Directory.Exists(folder)) Directory.CreateDirectory(folder, OwnerOnlyFolder);
        // A folder made more open by something else is closed again (one that is not the user's cannot be).
        try
        {
            var mode = File.GetUnixFileMode(folder);
            if ((mode & ~OwnerOnlyFolder) != 0) File.SetUnixFileMode(folder, mode & OwnerOnlyFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

}
