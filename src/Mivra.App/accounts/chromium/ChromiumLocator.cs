using Mivra.Common;
using Mivra.Engine;

namespace Mivra.App.Accounts.Chromium;

/// <summary>Finds the system Chromium: the "ChromiumPath" setting when set, else a Chromium program on PATH or in its usual places. Never downloads one.</summary>
public static class ChromiumLocator
{
    public const string PathSetting = "ChromiumPath";

    /// <summary>The Debian/Ubuntu package that provides it, named in the notice when it is missing.</summary>
    public const string PackageName = "chromium";

    static ChromiumLocator() => AppSettings.AddDefault(PathSetting, "");

    /// <summary>The program to run, or null with <paramref name="problem"/> saying what to install or fix.</summary>
    public static string? Find(out string? problem)
    {
        problem = null;
        var configured = AppSettings.Get(PathSetting);
        if (configured.Length > 0)
        {
            if (HostPrograms.IsProgram(configured)) return configured;
            // Said on screen like the other sign-in notices; the path is the user's own setting, not a secret.
            problem = $"设置 \"{PathSetting}\" 指定的浏览器无法运行：{configured}";
            return null;
        }
        if (HostPrograms.Chromium.Find() is { } found) return found;
        problem = $"登录需要 Chromium 浏览器：请安装{HostPrograms.Chromium.InstallHint()}，或在设置 \"{PathSetting}\" 中指定浏览器";
        return null;
    }
}
