/*
 * Checks the export of recorded chats to an ASS subtitle file in which they scroll across the
 * picture. Most tests write a small recording with Record, export it, and parse the Dialogue lines
 * back with Events to check times, positions, colours and text. The escaping and emote rules are
 * tested directly on their string functions. The last test has ffmpeg draw the subtitles and
 * counts pixels, so it needs an ffmpeg program on the path. Files go into a temporary directory
 * that Dispose removes.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Mivra.SDK.Recording;

namespace Mivra.SDK.Tests.Recording;

public sealed class AssExportTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so the random name gives every test its own
    /// directory.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mivra-ass-" + Guid.NewGuid().ToString("N"));

    public AssExportTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>A recording of chats given as (milliseconds, text, colour index).</summary>
    private string Record(params (long Ms, string Text, int Col)[] chats)
    {
        var path = Path.Combine(_dir, "r" + Guid.NewGuid().ToString("N") + RecordingFormat.Extension);
        long now = 0;
        // The writer takes its time from this closure, so setting now before a Write fixes that
        // chat's time. Disposal on return closes the file before the caller opens it.
        using var w = new RecordingWriter(path, 5, () => now);
        foreach (var (ms, text, col) in chats)
        {
            now = ms;
            var m = new BaseMessage("chatmsg", MsgType.ServerToClient);
            m.SetValue("uid", 7);
            m.SetValue("nn", "观众7");
            m.SetValue("txt", text);
            m.SetValue("col", col);
            w.Write(m);
        }
        return path;
    }

    private sealed record Event(double Start, double End, double X1, double Y1, double X2, double Y2, string Colour, string Text);

    /// <summary>
    /// Reads the events in file order. A line that departs from the expected form is not matched
    /// and goes missing, so the counts check the format too. The colour group is optional and gives
    /// "" when there is no colour code.
    /// </summary>
    private static List<Event> Events(string ass)
    {
        var rx = new Regex(@"^Dialogue: 0,(\S+?),(\S+?),Danmaku,,0,0,0,,\{\\move\(([-\d.]+),([-\d.]+),([-\d.]+),([-\d.]+)\)(?:\\c(&H[0-9A-F]{6}&))?\}(.*)$", RegexOptions.Multiline);
        return rx.Matches(ass).Select(m => new Event(Seconds(m.Groups[1].Value), Seconds(m.Groups[2].Value),
            D(m.Groups[3].Value), D(m.Groups[4].Value), D(m.Groups[5].Value), D(m.Groups[6].Value),
            m.Groups[7].Value, m.Groups[8].Value)).ToList();

        static double D(string s) => double.Parse(s, CultureInfo.InvariantCulture);
        // ASS times have hundredths of a second, so 1:02:05.00 is 3725 seconds. The invariant
        // culture keeps parsing independent of the machine's settings.
        static double Seconds(string t) => TimeSpan.ParseExact(t, @"h\:mm\:ss\.ff", CultureInfo.InvariantCulture).TotalSeconds;
    }

    [Fact]
    public void Each_chat_crosses_from_the_right_edge_in_the_crossing_time_in_its_colour()
    {
        var path = Record((1230, "你好", 0), (61_500, "red one", 1), (3_725_000, "一小时后", 2));
        var ass = Path.Combine(_dir, "out.ass");
        Assert.Equal(3, AssDanmakuExport.Export(path, ass));
        var text = File.ReadAllText(ass);
        Assert.Contains("PlayResX: 1280", text);
        Assert.Contains("ScriptType: v4.00+", text);
        var e = Events(text);
        Assert.Equal([1.23, 61.5, 3725.0], e.Select(x => x.Start));
        Assert.All(e, x => Assert.Equal(x.Start + 10, x.End, 2));
        // Starts at the right edge of the 1280-wide picture and keeps its height: Y1 equals Y2.
        Assert.All(e, x => Assert.Equal((1280.0, x.Y1), (x.X1, x.Y2)));
        Assert.All(e, x => Assert.True(x.X2 < 0, "ends with the whole text past the left edge"));
        // ASS writes colours as blue, green, red, so &H4040FF& is a red with FF in its last byte.
        Assert.Equal(["", "&H4040FF&", "&HFF9955&"], e.Select(x => x.Colour)); // white is the style's own colour
        Assert.Contains("Dialogue: 0,1:02:05.00,1:02:15.00,", text);
    }

    [Fact]
    public void Chats_at_once_take_separate_lines_and_a_line_is_reused_once_its_chat_is_clear()
    {
        var layout = new AssDanmakuExport.Layout();
        var chats = Enumerable.Range(0, 5).Select(i => (0L, "同时" + i, 0))
            .Append((200L, "too soon: the first is still entering", 0))
            .Append((9_000L, "短", 0)) // a short chat is slower: it cannot catch the first one before it leaves
            .ToArray();
        var path = Record(chats);
        var ass = Path.Combine(_dir, "lines.ass");
        AssDanmakuExport.Export(path, ass, layout);
        var e = Events(File.ReadAllText(ass));
        // Events keep the order of the chats: 0 to 4 start together, 5 comes at 200 ms and 6 at 9
        // s.
        Assert.Equal(5, e.Take(5).Select(x => x.Y1).Distinct().Count());
        Assert.DoesNotContain(e[5].Y1, e.Take(5).Select(x => x.Y1));
        // Crossings take 10 s whatever the text's length, so a wider text moves faster. The first
        // chat leaves at 10 s, before the short one from 9 s could reach it.
        Assert.Equal(e[0].Y1, e[6].Y1);
    }

    [Fact]
    public void A_flood_keeps_every_chat_even_when_every_line_is_taken()
    {
        // A low picture has too few lines for 40 chats within 39 ms, so lines have to be shared.
        var layout = new AssDanmakuExport.Layout { Height = 120 };
        var path = Record(Enumerable.Range(0, 40).Select(i => ((long)i, "弹幕" + i, 0)).ToArray());
        var ass = Path.Combine(_dir, "flood.ass");
        Assert.Equal(40, AssDanmakuExport.Export(path, ass, layout));
        var e = Events(File.ReadAllText(ass));
        Assert.Equal(40, e.Count);
        // Y1 is the top of the text, so this bound keeps the full font height inside the picture.
        Assert.All(e, x => Assert.InRange(x.Y1, 0, 120 - layout.FontSize));
    }

    /// <summary>
    /// Braces get a backslash, and a backslash gets an invisible word joiner (U+2060) after it, so
    /// that it cannot form a code with the next character. Line breaks and tabs each become a
    /// space; the bell is dropped.
    /// </summary>
    [Theory]
    [InlineData(@"{\pos(0,0)}moved", "\\{\\\u2060pos(0,0)\\}moved")]
    [InlineData(@"line\Nbreak", "line\\\u2060Nbreak")]
    [InlineData("two\nlines\r\tand a bell\u0007", "two lines  and a bell")]
    [InlineData(@"\{", "\\\u2060\\{")]
    public void Override_codes_in_a_chat_are_shown_never_obeyed(string chat, string written)
    {
        Assert.Equal(written, AssDanmakuExport.EscapeText(chat));
    }

    [Theory]
    [InlineData("笑死 [emot:dy104][emot:dy104]", "笑死 [表情][表情]")]
    [InlineData("[emot:] and [emot:" + "x", "[emot:] and [emot:x")] // not codes: shown as they are
    public void Emote_codes_are_shown_as_a_mark(string chat, string shown)
    {
        Assert.Equal(shown, AssDanmakuExport.ShownEmotes(chat));
    }

    [Fact]
    public void Empty_chats_are_left_out_and_a_long_one_is_cut()
    {
        var path = Record((0, "", 0), (10, "   ", 0), (20, new string('长', 5000), 0));
        var ass = Path.Combine(_dir, "cut.ass");
        Assert.Equal(1, AssDanmakuExport.Export(path, ass));
        var e = Events(File.ReadAllText(ass)).Single();
        // 5000 characters are cut to 120 plus the ellipsis.
        Assert.Equal(new string('长', 120) + "…", e.Text);
    }

    [Fact]
    public void A_file_that_is_no_recording_fails_and_leaves_nothing_behind()
    {
        var bogus = Path.Combine(_dir, "bogus" + RecordingFormat.Extension);
        File.WriteAllText(bogus, "not gzip");
        var ass = Path.Combine(_dir, "none.ass");
        Assert.ThrowsAny<Exception>(() => AssDanmakuExport.Export(bogus, ass));
        // The trailing wildcard also catches a leftover whose name merely begins with the output's
        // name.
        Assert.Empty(Directory.GetFiles(_dir, "none.ass*"));
    }

    /// <summary>
    /// ffmpeg's subtitles filter draws the export over a grey picture: the chat's text appears on the top line,
    /// and a chat that tries to move itself and turn red with override codes stays where the layout put it, white.
    /// </summary>
    [Fact]
    public void Ffmpegs_subtitles_filter_draws_the_export_and_obeys_no_codes_from_a_chat()
    {
        // If obeyed, these codes would put large red text near y 600, which the below and red
        // counts would show.
        var path = Record((0, @"弹幕 {\pos(640,600)\c&H0000FF&\fs90}HELLO", 0));
        var ass = Path.Combine(_dir, "draw.ass");
        // Full opacity, so that white text passes the brightness test below instead of blending
        // with the grey.
        AssDanmakuExport.Export(path, ass, new AssDanmakuExport.Layout { Opacity = 1 });
        // At 3 s the chat is in mid-screen, on the first line (y 0 to 31).
        byte[] rgb = RunFfmpeg("-f", "lavfi", "-i", "color=c=0x808080:s=1280x720:d=4", "-vf", "subtitles=" + ass,
            "-ss", "3", "-frames:v", "1", "-f", "rawvideo", "-pix_fmt", "rgb24", "pipe:1");
        // rgb24 has three bytes per pixel, so this length means exactly one whole frame.
        Assert.Equal(1280 * 720 * 3, rgb.Length);
        int top = 0, below = 0, red = 0;
        for (int y = 0; y < 720; y++)
            for (int x = 0; x < 1280; x++)
            {
                int i = (y * 1280 + x) * 3;
                byte r = rgb[i], g = rgb[i + 1], b = rgb[i + 2];
                // The grey background is 128 in each channel and meets neither test. The limit of
                // 34 leaves a few rows of margin under the first line.
                if (r > 240 && g > 240 && b > 240) { if (y < 34) top++; else below++; }
                if (r > 200 && g < 80 && b < 80) red++;
            }
        Assert.True(top > 200, $"{top} white pixels on the first line");
        Assert.Equal(0, below);
        Assert.Equal(0, red);
    }

    private static byte[] RunFfmpeg(params string[] args)
    {
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-hide_banner", "-loglevel", "error", "-nostdin" }.Concat(args)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Error output is read while standard output is copied; otherwise a full error pipe could
        // block ffmpeg and leave both processes waiting.
        var err = p.StandardError.ReadToEndAsync();
        using var ms = new MemoryStream();
        // Copies from the base stream, because the reader would decode the pixel bytes as text.
        p.StandardOutput.BaseStream.CopyTo(ms);
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, "ffmpeg: " + err.Result);
        return ms.ToArray();
    }
}
