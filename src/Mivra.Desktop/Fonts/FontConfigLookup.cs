using System.Diagnostics;
using System.Globalization;

namespace Mivra.Desktop.Fonts;

/// <summary>
/// Asks fontconfig ("fc-match", "fc-list") for the system's faces. fc-match always answers with something, even
/// when nothing covers the language asked for, so callers check the face they get.
/// </summary>
public static class FontConfigLookup
{
    public const string LatinPattern = "sans-serif:lang=en";
    public const string ChinesePattern = "sans-serif:lang=zh-cn";
    private const string Format = "%{file}\\t%{index}\\n";

    /// <summary>The best face for <paramref name="pattern"/>, or null when fontconfig is missing or names none.</summary>
    public static FontFace? Match(string pattern) => ParseFaces(Run("fc-match", "-f", Format, pattern)).FirstOrDefault() is { Path.Length: > 0 } f ? f : null;

    /// <summary>Every face fontconfig lists for <paramref name="pattern"/> (e.g. ":lang=zh-cn").</summary>
    public static IReadOnlyList<FontFace> List(string pattern) => ParseFaces(Run("fc-list", "-f", Format, pattern));

    /// <summary>Reads "file TAB index" lines; lines that are not such a pair are skipped.</summary>
    public static List<FontFace> ParseFaces(string? output)
    {
        var faces = new List<FontFace>();
        if (string.IsNullOrEmpty(output)) return faces;
        foreach (var raw in output.Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            int tab = line.LastIndexOf('\t');
            if (tab <= 0) continue;
            var path = line[..tab];
            if (!System.IO.Path.IsPathRooted(path)) continue;
            if (!int.TryParse(line[(tab + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int index)) index = 0;
            faces.Add(new FontFace(path, index));
        }
        return faces;
    }

    private static string? Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(start);
            if (p == null) return null;
            var stderr = p.StandardError.ReadToEndAsync();
            var text = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(10_000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            _ = stderr.Result;
            return p.ExitCode == 0 ? text : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return null; // fontconfig's tools are not installed
        }
    }
}
