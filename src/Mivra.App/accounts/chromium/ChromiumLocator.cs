using Mivra.Engine;

namespace Mivra.App.Accounts.Chromium;

/// <summary>Finds the system Chromium: the "ChromiumPath" setting when set, else a Chromium program on PATH. Never downloads one.</summary>
public static class ChromiumLocator
{
    public const string PathSetting = "ChromiumPath";

    /// <summary>The Debian/Ubuntu package that provides it, named in the notice when it is missing.</summary>
    public const string PackageName = "chromium";

    private static readonly string[] ProgramNames = ["chromium", "chromium-browser"];

    static ChromiumLocator() => AppSettings.AddDefault(PathSetting, "");

    /// <summary>The program to run, or null with <paramref name="problem"/> saying what to install or fix.</summary>
    public static string? Find(out string? problem)
    {
        problem = null;
        var configured = AppSettings.Get(PathSetting);
        if (configured.Length > 0)
        {
            if (IsProgram(configured)) return configured;
            problem = $"The browser set as \"{PathSetting}\" ({configured}) is not a program that can be run.";
            return null;
        }
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            foreach (var name in ProgramNames)
            {
                var candidate = Path.Combine(dir, name);
                if (IsProgram(candidate)) return candidate;
            }
        }
        problem = $"登录需要 Chromium 浏览器：请安装软件包 {PackageName}（apt-get install {PackageName}），或在设置 \"{PathSetting}\" 中指定浏览器";
        return null;
    }

    private static bool IsProgram(string path)
    {
        try
        {
            if (!File.Exists(path)) return false;
            return OperatingSystem.IsWindows() || (File.GetUnixFileMode(path) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0;
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }
}
