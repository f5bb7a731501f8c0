namespace Mivra.Common;

/// <summary>The systems the self-contained app is built for; each keeps its programs in other places.</summary>
public enum HostSystem { Linux, MacOS, Windows }

/// <summary>
/// A program of the system the app runs (ffmpeg, Chromium, espeak-ng): the names it goes by, the places it is
/// usually installed to beside PATH, and what to install when it is missing, for each system.
/// </summary>
/// <remarks>
/// On Linux the package manager puts every one on PATH, so PATH alone is searched there. The usual places matter
/// on macOS, where an app started from the Finder gets a PATH without Homebrew's folders, and on Windows, where
/// installers rarely add their folder to PATH. An entry starting with "%NAME%"
/// begins with that environment variable; entries whose variable is unset are skipped.
/// </remarks>
public sealed record HostProgram(
    string Name,
    IReadOnlyList<string> Names,
    string DebianPackage,
    string HomebrewInstall,
    string WindowsSource,
    IReadOnlyList<string> LinuxPlaces,
    IReadOnlyList<string> MacPlaces,
    IReadOnlyList<string> WindowsPlaces)
{
    /// <summary>The program's full path on this system, or null.</summary>
    public string? Find() => HostPrograms.Find(this, HostPrograms.Current, Environment.GetEnvironmentVariable, HostPrograms.IsProgram);

    /// <summary>What to install on this system and how ("软件包 ffmpeg（sudo apt-get install ffmpeg）").</summary>
    public string InstallHint() => HostPrograms.InstallHint(this, HostPrograms.Current);
}

/// <summary>Finds <see cref="HostProgram"/>s: on PATH first, then in their usual places.</summary>
public static class HostPrograms
{
    public static readonly HostProgram Ffmpeg = new(
        "ffmpeg", ["ffmpeg"], "ffmpeg", "brew install ffmpeg", "ffmpeg.org",
        LinuxPlaces: [],
        MacPlaces: ["/opt/homebrew/bin/ffmpeg", "/usr/local/bin/ffmpeg", "/opt/local/bin/ffmpeg"],
        WindowsPlaces: [@"%ProgramFiles%\ffmpeg\bin\ffmpeg.exe", @"%LOCALAPPDATA%\Microsoft\WinGet\Links\ffmpeg.exe", @"%SystemDrive%\ffmpeg\bin\ffmpeg.exe"]);

    public static readonly HostProgram Chromium = new(
        "Chromium", ["chromium", "chromium-browser"], "chromium", "brew install --cask chromium", "chromium.org",
        LinuxPlaces: [],
        MacPlaces: ["/Applications/Chromium.app/Contents/MacOS/Chromium", "%HOME%/Applications/Chromium.app/Contents/MacOS/Chromium"],
        WindowsPlaces: [@"%LOCALAPPDATA%\Chromium\Application\chrome.exe", @"%ProgramFiles%\Chromium\Application\chrome.exe"]);

    public static readonly HostProgram Espeak = new(
        "espeak-ng", ["espeak-ng"], "espeak-ng", "brew install espeak-ng", "github.com/espeak-ng/espeak-ng",
        LinuxPlaces: [],
        MacPlaces: ["/opt/homebrew/bin/espeak-ng", "/usr/local/bin/espeak-ng", "/opt/local/bin/espeak-ng"],
        WindowsPlaces: [@"%ProgramFiles%\eSpeak NG\espeak-ng.exe", @"%ProgramFiles(x86)%\eSpeak NG\espeak-ng.exe"]);

    public static HostSystem Current { get; } =
        OperatingSystem.IsWindows() ? HostSystem.Windows : OperatingSystem.IsMacOS() ? HostSystem.MacOS : HostSystem.Linux;

    /// <summary>
    /// The first of <paramref name="program"/>'s names found on PATH (with ".exe" on Windows), else the first of
    /// its usual places that holds it; null when none does.
    /// </summary>
    public static string? Find(HostProgram program, HostSystem system, Func<string, string?> env, Func<string, bool> isProgram)
    {
        ArgumentNullException.ThrowIfNull(program);
        foreach (var name in program.Names)
            if (FindOnPath(name, system, env, isProgram) is { } found) return found;
        var places = system switch
        {
            HostSystem.Windows => program.WindowsPlaces,
            HostSystem.MacOS => program.MacPlaces,
            _ => program.LinuxPlaces,
        };
        foreach (var place in places)
            if (Expand(place, env) is { } path && isProgram(path)) return path;
        return null;
    }

    /// <summary>The full path of <paramref name="name"/> in one of PATH's folders, or null.</summary>
    public static string? FindOnPath(string name, HostSystem system, Func<string, string?> env, Func<string, bool> isProgram)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(env);
        ArgumentNullException.ThrowIfNull(isProgram);
        bool windows = system == HostSystem.Windows;
        // Windows folders hold "C:\..." and are parted by ';'; elsewhere ':' parts them.
        var path = env("PATH") is { Length: > 0 } p ? p : windows ? "" : "/usr/bin:/bin";
        string file = windows && !name.EndsWith(".exe", StringComparison.OrdinalIgnoreCase) ? name + ".exe" : name;
        foreach (var dir in path.Split(windows ? ';' : ':', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            string folder = windows ? dir.Trim('"') : dir;
            string candidate = folder.TrimEnd(windows ? ['\\', '/'] : ['/']) + (windows ? "\\" : "/") + file;
            if (isProgram(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>What to install on <paramref name="system"/> and how, to follow "请安装" in a notice.</summary>
    public static string InstallHint(HostProgram program, HostSystem system)
    {
        ArgumentNullException.ThrowIfNull(program);
        return system switch
        {
            HostSystem.Windows => $"{program.Name}（{program.WindowsSource}），或把它所在的文件夹加入 PATH",
            HostSystem.MacOS => $"{program.Name}（{program.HomebrewInstall}）",
            _ => $"软件包 {program.DebianPackage}（sudo apt-get install {program.DebianPackage}）",
        };
    }

    /// <summary>Whether <paramref name="path"/> is a file that can be run (any file on Windows, an executable one elsewhere).</summary>
    public static bool IsProgram(string path)
    {
        try
        {
            if (!File.Exists(path)) return false;
            return OperatingSystem.IsWindows()
                || (File.GetUnixFileMode(path) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    private static string? Expand(string place, Func<string, string?> env)
    {
        if (!place.StartsWith('%')) return place;
        int end = place.IndexOf('%', 1);
        if (end < 0) return place;
        var value = env(place[1..end]);
        return string.IsNullOrEmpty(value) ? null : value.TrimEnd('\\', '/') + place[(end + 1)..];
    }
}
