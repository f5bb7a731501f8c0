using System.Diagnostics;
using Mivra.Common;

namespace Mivra.App.Images;

/// <summary>The user's desktop folder: what <c>xdg-user-dir DESKTOP</c> names, else ~/Desktop; created if missing.</summary>
public static class DesktopFolder
{
    /// <summary>Tests point it elsewhere.</summary>
    public static Func<string> Locate { get; set; } = Default;

    public static string Path()
    {
        var folder = Locate();
        Directory.CreateDirectory(folder);
        return folder;
    }

    private static string Default() => UserFolder.Named("DESKTOP", "Desktop");
}

/// <summary>The user's pictures folder: what <c>xdg-user-dir PICTURES</c> names, else ~/Pictures; created if missing.</summary>
public static class PicturesFolder
{
    /// <summary>Tests point it elsewhere.</summary>
    public static Func<string> Locate { get; set; } = () => UserFolder.Named("PICTURES", "Pictures");

    public static string Path()
    {
        var folder = Locate();
        Directory.CreateDirectory(folder);
        return folder;
    }
}

/// <summary>A well-known user folder as <c>xdg-user-dir</c> names it.</summary>
public static class UserFolder
{
    /// <summary>The folder <c>xdg-user-dir <paramref name="xdgName"/></c> answers, else ~/<paramref name="fallbackName"/>.</summary>
    public static string Named(string xdgName, string fallbackName)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var fallback = System.IO.Path.Combine(home, fallbackName);
        if (ChildProcesses.FindProgram("xdg-user-dir") is not { } program) return fallback;
        try
        {
            using var p = Process.Start(new ProcessStartInfo(program, [xdgName]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false });
            if (p == null) return fallback;
            var named = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(2000)) { p.Kill(); return fallback; }
            // It answers the home folder itself when no such folder is configured: not the folder asked for.
            return named.Length > 0 && System.IO.Path.IsPathRooted(named) && named.TrimEnd('/') != home.TrimEnd('/') ? named : fallback;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return fallback;
        }
    }
}
