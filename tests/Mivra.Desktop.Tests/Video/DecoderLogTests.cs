/*
 * Feeds single lines of ffmpeg's error output to DecoderLog.Parse and checks the kind it gives
 * each one, then only the value that matters for that kind.
 */
using Mivra.Desktop.Video;

namespace Mivra.Desktop.Tests.Video;

/// <summary>The decoder's level-tagged error output: picture times, problems kept without their tag, chatter passed over.</summary>
public sealed class DecoderLogTests
{
    /// <summary>
    /// A picture without a timestamp (NOPTS) still counts as a picture time, with NaN as its time.
    /// For problems only the level tag is cut out, so a component prefix such as [flv @ 0x5f] stays
    /// in the text, and a line with no level is kept whole as a problem.
    /// </summary>
    [Theory]
    [InlineData("[Parsed_showinfo_0 @ 0x55d1] [info] n:   0 pts:     23 pts_time:0.023   pos:      623 fmt:yuv420p s:1280x720", "time", 0.023, "")]
    [InlineData("[Parsed_showinfo_0 @ 0x55d1] [info] n:1234 pts:1234567 pts_time:1234.567 pos: -1 fmt:yuv420p", "time", 1234.567, "")]
    [InlineData("[Parsed_showinfo_0 @ 0x55d1] [info] n:   7 pts:NOPTS   pts_time:NOPTS   pos: -1", "time", double.NaN, "")]
    [InlineData("[Parsed_showinfo_0 @ 0x55d1] [info] config in time_base: 1/1000, frame_rate: 30/1", "other", double.NaN, "")]
    [InlineData("[info] Input #0, flv, from 'http://127.0.0.1/live/5.flv?token=secret':", "other", double.NaN, "")]
    [InlineData("[error] Stream map '0:a:0' matches no streams.", "problem", double.NaN, "Stream map '0:a:0' matches no streams.")]
    [InlineData("[http @ 0x5f] [fatal] Connection refused", "problem", double.NaN, "[http @ 0x5f] Connection refused")]
    [InlineData("[flv @ 0x5f] [warning] Packet mismatch", "problem", double.NaN, "[flv @ 0x5f] Packet mismatch")]
    [InlineData("a line with no level", "problem", double.NaN, "a line with no level")]
    // A chat-like text that only looks like a picture time is not one unless showinfo printed it.
    [InlineData("[info] n: 1 pts: 2 pts_time:3", "other", double.NaN, "")]
    public void Each_line_is_read_for_what_it_is(string line, string kind, double time, string text)
    {
        var parsed = DecoderLog.Parse(line);
        var expected = kind switch { "time" => DecoderLog.Kind.PictureTime, "problem" => DecoderLog.Kind.Problem, _ => DecoderLog.Kind.Other };
        Assert.Equal(expected, parsed.Kind);
        // Compared to six decimals; NaN equals NaN here, which the NOPTS row relies on. Rows of
        // another kind carry a time that is not checked.
        if (kind == "time") Assert.Equal(time, parsed.Time, 6);
        if (kind == "problem") Assert.Equal(text, parsed.Text);
    }
}
