using System.Globalization;
using System.Text.RegularExpressions;

namespace Mivra.Desktop.Video;

/// <summary>
/// One line of the decoder's error output, which runs at "level+info": the time of a picture (the showinfo
/// filter's "pts_time:"), a problem worth keeping (error, fatal, warning: the text without its level tag), or
/// chatter to pass over (the other info lines). An untagged line is taken as a problem, as a message whose level
/// is unknown should not be lost.
/// </summary>
internal static partial class DecoderLog
{
    internal enum Kind { Other, PictureTime, Problem }

    internal readonly record struct Line(Kind Kind, double Time = double.NaN, string Text = "");

    public static Line Parse(string line)
    {
        var m = Tagged().Match(line);
        if (!m.Success) return new Line(Kind.Problem, Text: line);
        string level = m.Groups["level"].Value;
        string text = m.Groups["context"].Value + m.Groups["text"].Value;
        if (level is "info" or "verbose" or "debug" or "trace")
        {
            if (!m.Groups["context"].Value.Contains("showinfo", StringComparison.Ordinal)) return new Line(Kind.Other);
            var t = PictureTimePattern().Match(text);
            if (!t.Success) return new Line(Kind.Other);
            // A picture without a time ("NOPTS") still counts: its place in the order matters.
            double time = double.TryParse(t.Groups[1].Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : double.NaN;
            return new Line(Kind.PictureTime, time);
        }
        return new Line(Kind.Problem, Text: text);
    }

    [GeneratedRegex(@"^(?<context>\[[^\]]*\] )?\[(?<level>quiet|panic|fatal|error|warning|info|verbose|debug|trace)\] (?<text>.*)$", RegexOptions.None, matchTimeoutMilliseconds: 200)]
    private static partial Regex Tagged();

    [GeneratedRegex(@"\bn:\s*\d+\s+pts:\s*\S+\s+pts_time:(\S+)", RegexOptions.None, matchTimeoutMilliseconds: 200)]
    private static partial Regex PictureTimePattern();
}
