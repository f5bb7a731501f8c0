using System.Globalization;
using System.Text;

namespace Mivra.SDK.Recording;

/// <summary>
/// Writes a recording as an ASS subtitle file that draws the danmaku the way the watching scene does: each chat
/// enters at the right edge when it arrived, crosses to the left in the crossing time (its width plus the
/// picture's, so longer lines move faster) on a line of its own, in its colour at the danmaku opacity with a dark
/// outline. Lines are chosen as the overlay chooses them: a line takes a chat once the previous one has fully
/// entered and the new one, moving at its own speed, cannot catch it before it leaves. Where every line is taken
/// the chat goes on the line that frees first, so an export keeps every chat. mpv, VLC and ffmpeg's
/// <c>subtitles</c> filter draw the file over the recorded video.
/// </summary>
public static class AssDanmakuExport
{
    /// <summary>The picture the file is laid out for, in subtitle pixels, and the look of the danmaku.</summary>
    public sealed record Layout
    {
        public int Width { get; init; } = 1280;
        public int Height { get; init; } = 720;
        /// <summary>Height ÷ 30, times the size slider's default of 1.1, as the overlay sizes its text.</summary>
        public int FontSize { get; init; } = 26;
        public double CrossingSeconds { get; init; } = 10;
        public double Opacity { get; init; } = 0.7;
        public double Outline { get; init; } = 1.5;
        /// <summary>A chat's text is cut to this many characters (with "…"), as the overlay cuts it.</summary>
        public int MaxTextLength { get; init; } = 120;
        /// <summary>Line pitch: the text's height and a fifth of it between lines.</summary>
        public double LinePitch => FontSize * 1.2;
        public int Lines => Math.Max(1, (int)(Height / LinePitch));
    }

    /// <summary>Exports <paramref name="recording"/> into <paramref name="assPath"/>; returns the chats written.</summary>
    public static long Export(string recording, string assPath, Layout? layout = null, CancellationToken cancel = default)
    {
        using var reader = RecordingReader.Open(recording);
        var temp = assPath + ".tmp";
        long count;
        try
        {
            using (var output = new FileStream(temp, FileMode.Create, FileAccess.Write))
                count = Write(reader, output, layout ?? new Layout(), cancel);
            File.Move(temp, assPath, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        return count;
    }

    /// <summary>Writes the chats of <paramref name="reader"/> to <paramref name="output"/> as ASS.</summary>
    public static long Write(RecordingReader reader, Stream output, Layout layout, CancellationToken cancel = default)
    {
        using var w = new StreamWriter(output, new UTF8Encoding(true), 1 << 16, leaveOpen: true) { NewLine = "\n" };
        WriteHeader(w, reader.Header, layout);
        var lanes = new Lane[layout.Lines];
        long n = 0;
        while (reader.Next() is { } chat)
        {
            cancel.ThrowIfCancellationRequested();
            chat.Fields.TryGetValue("txt", out var txt);
            if (string.IsNullOrWhiteSpace(txt)) continue;
            var text = Cut(ShownEmotes(txt), layout.MaxTextLength);
            int col = chat.Fields.TryGetValue("col", out var c) && int.TryParse(c, NumberStyles.Integer, CultureInfo.InvariantCulture, out var ci)
                && ci >= 0 && ci < XmlDanmakuExport.Colours.Length ? ci : 0;
            double start = chat.TimeMs / 1000.0;
            double width = EstimateWidth(text, layout.FontSize);
            int lane = ChooseLane(lanes, start, width, layout);
            double y = Math.Round(lane * layout.LinePitch + (layout.LinePitch - layout.FontSize) / 2, 1);
            w.Write("Dialogue: 0,");
            w.Write(Time(start));
            w.Write(',');
            w.Write(Time(start + layout.CrossingSeconds));
            w.Write(",Danmaku,,0,0,0,,{\\move(");
            w.Write(F(layout.Width));
            w.Write(',');
            w.Write(F(y));
            w.Write(',');
            w.Write(F(-Math.Ceiling(width)));
            w.Write(',');
            w.Write(F(y));
            w.Write(')');
            if (col != 0)
            {
                w.Write("\\c");
                w.Write(Bgr(XmlDanmakuExport.Colours[col]));
            }
            w.Write('}');
            w.Write(EscapeText(text));
            w.Write('\n');
            n++;
        }
        return n;
    }

    private struct Lane
    {
        public bool Used;
        /// <summary>When the last chat on the line has fully entered.</summary>
        public double EnteredAt;
        /// <summary>When the last chat on the line has fully left.</summary>
        public double LeavesAt;
    }

    /// <summary>
    /// The first line on which a chat of <paramref name="width"/> fired at <paramref name="start"/> neither covers
    /// the previous chat's tail nor catches it before it leaves; else the line that frees first.
    /// </summary>
    private static int ChooseLane(Lane[] lanes, double start, double width, Layout layout)
    {
        double speed = (layout.Width + width) / layout.CrossingSeconds;
        int best = 0;
        double bestFree = double.MaxValue;
        for (int i = 0; i < lanes.Length; i++)
        {
            ref var l = ref lanes[i];
            // Free once the last chat has fully entered and this one, reaching the left edge at start + W / speed,
            // gets there no sooner than that chat's tail leaves.
            double free = !l.Used ? double.MinValue : Math.Max(l.EnteredAt, l.LeavesAt - layout.Width / speed);
            if (free <= start)
            {
                best = i;
                break;
            }
            if (free < bestFree)
            {
                bestFree = free;
                best = i;
            }
        }
        // Half an em of gap behind the chat before the line takes the next one.
        lanes[best] = new Lane { Used = true, EnteredAt = start + (width + layout.FontSize / 2.0) / speed, LeavesAt = start + layout.CrossingSeconds };
        return best;
    }

    private static void WriteHeader(StreamWriter w, RecordingHeader header, Layout layout)
    {
        w.WriteLine("[Script Info]");
        w.WriteLine("; Danmaku of room " + header.Room.ToString(CultureInfo.InvariantCulture) + ", recorded from " +
                    header.Started.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " UTC");
        w.WriteLine("Title: room " + header.Room.ToString(CultureInfo.InvariantCulture));
        w.WriteLine("ScriptType: v4.00+");
        w.WriteLine("PlayResX: " + layout.Width.ToString(CultureInfo.InvariantCulture));
        w.WriteLine("PlayResY: " + layout.Height.ToString(CultureInfo.InvariantCulture));
        w.WriteLine("WrapStyle: 2");
        w.WriteLine("ScaledBorderAndShadow: yes");
        w.WriteLine();
        w.WriteLine("[V4+ Styles]");
        w.WriteLine("Format: Name, Fontname, Fontsize, PrimaryColour, SecondaryColour, OutlineColour, BackColour, Bold, Italic, Underline, StrikeOut, ScaleX, ScaleY, Spacing, Angle, BorderStyle, Outline, Shadow, Alignment, MarginL, MarginR, MarginV, Encoding");
        string alpha = ((int)Math.Round(255 * (1 - Math.Clamp(layout.Opacity, 0, 1)))).ToString("X2", CultureInfo.InvariantCulture);
        // Alignment 7: \move places the text's top left corner, as the overlay places an item.
        w.WriteLine("Style: Danmaku,sans-serif," + layout.FontSize.ToString(CultureInfo.InvariantCulture) +
                    ",&H" + alpha + "FFFFFF,&H" + alpha + "FFFFFF,&H" + alpha + "000000,&H00000000,1,0,0,0,100,100,0,0,1," +
                    F(layout.Outline) + ",0,7,0,0,0,1");
        w.WriteLine();
        w.WriteLine("[Events]");
        w.WriteLine("Format: Layer, Start, End, Style, Name, MarginL, MarginR, MarginV, Effect, Text");
    }

    /// <summary>
    /// The chat's text as plain subtitle text: braces and backslashes are escaped so that a chat holding
    /// <c>{\pos(0,0)}</c> or <c>\N</c> shows those characters instead of being obeyed, and line breaks become
    /// spaces (a danmaku is one line).
    /// </summary>
    public static string EscapeText(string text)
    {
        var sb = new StringBuilder(text.Length + 8);
        foreach (char ch in text)
        {
            switch (ch)
            {
                case '\\': sb.Append("\\\u2060"); break; // a word joiner keeps "\N", "\h" and "\{" from forming
                case '{': sb.Append("\\{"); break;
                case '}': sb.Append("\\}"); break;
                case '\r' or '\n' or '\t': sb.Append(' '); break;
                default:
                    if (!char.IsControl(ch)) sb.Append(ch);
                    break;
            }
        }
        return sb.ToString();
    }

    /// <summary>What a subtitle shows for an emote code: the app draws its picture, a subtitle can only say it is one.</summary>
    public const string EmoteMark = "[表情]";

    private static readonly System.Text.RegularExpressions.Regex EmoteCode =
        new(@"\[emot:[^\]]{1,32}\]", System.Text.RegularExpressions.RegexOptions.CultureInvariant, TimeSpan.FromMilliseconds(200));

    /// <summary>The text with each emote code ("[emot:dy104]") as <see cref="EmoteMark"/>.</summary>
    public static string ShownEmotes(string text)
    {
        if (!text.Contains("[emot:", StringComparison.Ordinal)) return text;
        try { return EmoteCode.Replace(text, EmoteMark); }
        catch (System.Text.RegularExpressions.RegexMatchTimeoutException) { return text; }
    }

    /// <summary>The text cut to <paramref name="max"/> characters with "…", never inside a surrogate pair.</summary>
    private static string Cut(string text, int max)
    {
        if (text.Length <= max) return text;
        int end = max;
        if (char.IsHighSurrogate(text[end - 1])) end--;
        return text[..end] + "…";
    }

    /// <summary>Width of one line of text: wide (CJK, full-width) characters one em, others a little over half.</summary>
    public static double EstimateWidth(string text, int fontSize)
    {
        double em = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (char.IsLowSurrogate(ch)) continue;
            var cat = CharUnicodeInfo.GetUnicodeCategory(text, i);
            if (cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark or UnicodeCategory.Format) continue;
            em += char.IsHighSurrogate(ch) || IsWide(ch) ? 1.0 : 0.62; // bold Latin and digits run wider than half an em
        }
        return em * fontSize;
    }

    private static bool IsWide(char ch) =>
        ch >= 0x1100 && (ch <= 0x115F || (ch >= 0x2E80 && ch <= 0xA4CF) || (ch >= 0xAC00 && ch <= 0xD7A3) ||
                         (ch >= 0xF900 && ch <= 0xFAFF) || (ch >= 0xFE30 && ch <= 0xFE4F) || (ch >= 0xFF00 && ch <= 0xFF60) ||
                         (ch >= 0xFFE0 && ch <= 0xFFE6));

    /// <summary>"H:MM:SS.cc", the subtitle clock.</summary>
    public static string Time(double seconds)
    {
        long cs = (long)Math.Round(Math.Max(0, seconds) * 100);
        return (cs / 360000).ToString(CultureInfo.InvariantCulture) + ":" +
               (cs / 6000 % 60).ToString("00", CultureInfo.InvariantCulture) + ":" +
               (cs / 100 % 60).ToString("00", CultureInfo.InvariantCulture) + "." +
               (cs % 100).ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>"&amp;HBBGGRR&amp;": the subtitle colour of an RGB number.</summary>
    private static string Bgr(int rgb) =>
        "&H" + (rgb & 0xFF).ToString("X2", CultureInfo.InvariantCulture) + ((rgb >> 8) & 0xFF).ToString("X2", CultureInfo.InvariantCulture) +
        ((rgb >> 16) & 0xFF).ToString("X2", CultureInfo.InvariantCulture) + "&";

    private static string F(double v) => v.ToString("0.#", CultureInfo.InvariantCulture);

    private static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
