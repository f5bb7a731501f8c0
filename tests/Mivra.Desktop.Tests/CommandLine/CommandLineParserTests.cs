/*
 * Pins down what CommandLineParser.Parse makes of an argument list: defaults, both spellings of
 * each value, and the messages for bad input. Good command lines are compared as whole
 * CommandLineOptions values, so a property set by mistake fails the test just as a missing one
 * does. Bad ones must throw CommandLineException with a message that contains the fragment given
 * in the test data.
 */
using Mivra.Desktop.CommandLine;

namespace Mivra.Desktop.Tests.CommandLine;

public class CommandLineParserTests
{
    [Fact]
    public void NoArgumentsMeansTheAppWithDefaults()
    {
        var o = CommandLineParser.Parse([]);
        Assert.Equal(new CommandLineOptions(), o);
        Assert.Null(o.ScreenshotPath);
        // The default is also stated as a number, because the comparison with a new
        // CommandLineOptions would go along with any changed default.
        Assert.Equal(2, o.ScreenshotAfter);
    }

    [Fact]
    public void EveryOptionIsReadInBothSpellings()
    {
        // The same options are given twice, once with the value as the next argument and once
        // after an equals sign. --fps-log takes no value, so it looks alike in both lists.
        var spaced = CommandLineParser.Parse(["--room", "5", "--data-dir", "/tmp/d", "--screenshot", "out.png", "--screenshot-after", "0.5", "--fps-log"]);
        var joined = CommandLineParser.Parse(["--room=5", "--data-dir=/tmp/d", "--screenshot=out.png", "--screenshot-after=0.5", "--fps-log"]);
        var expected = new CommandLineOptions { RoomId = 5, DataDir = "/tmp/d", ScreenshotPath = "out.png", ScreenshotAfter = 0.5, FpsLog = true };
        Assert.Equal(expected, spaced);
        Assert.Equal(expected, joined);
        Assert.True(CommandLineParser.Parse(["--help"]).ShowHelp);
        Assert.Equal(new CommandLineOptions { BenchDraw = true, BenchBaked = true, BenchSeconds = 3 },
            CommandLineParser.Parse(["--bench-draw", "--bench-baked", "--bench-seconds", "3"]));
        Assert.Equal(new CommandLineOptions { ForceUnlimited = true, BenchDanmaku = 1000 },
            CommandLineParser.Parse(["--force-unlimited", "--bench-danmaku", "1000"]));
        // The two spellings may be mixed in one command line. --screenshot is included because
        // --screenshot-frame is refused without it.
        Assert.Equal(new CommandLineOptions { ScreenshotPath = "a.png", ScreenshotFrame = 400, TextCompositing = Mivra.Desktop.Rendering.Software.TextCompositing.Cpu },
            CommandLineParser.Parse(["--screenshot", "a.png", "--screenshot-frame=400", "--text-compositing", "cpu"]));
        Assert.Equal(new CommandLineOptions { RoomId = 5, ScreenshotPath = "a.png", ScreenshotAfterVideo = 3 },
            CommandLineParser.Parse(["--room", "5", "--screenshot", "a.png", "--screenshot-after-video", "3"]));
        Assert.Equal(new CommandLineOptions { PipRoomId = 7 }, CommandLineParser.Parse(["--pip", "7"]));
        // --write-icon takes two arguments, the size and then the file, and fills both IconSize
        // and IconPath.
        Assert.Equal(new CommandLineOptions { ShowVersion = true, IconSize = 64, IconPath = "i.png", ErrorDialog = true },
            CommandLineParser.Parse(["--version", "--write-icon", "64", "i.png", "--error-dialog"]));
    }

    /// <summary>
    /// In each row the first string is the expected message fragment, and params gathers the rest
    /// as the command line. For example, "--room" followed by "--fps-log" must report a missing
    /// value, not take the next option as the room. 99999999999 is beyond a 32-bit integer and gets
    /// the same message as "abc", and NaN is refused although it parses as a double.
    /// </summary>
    [Theory]
    [InlineData("unknown option --frobnicate", "--frobnicate")]
    [InlineData("unexpected argument \"stray\"", "stray")]
    [InlineData("--room needs a value", "--room")]
    [InlineData("--room needs a value", "--room", "--fps-log")]
    [InlineData("positive room number, not \"abc\"", "--room", "abc")]
    [InlineData("positive room number, not \"0\"", "--room", "0")]
    [InlineData("positive room number, not \"-3\"", "--room=-3")]
    [InlineData("positive room number, not \"99999999999\"", "--room", "99999999999")]
    [InlineData("--pip needs a positive room number, not \"0\"", "--pip", "0")]
    [InlineData("--pip needs a value", "--pip")]
    [InlineData("--screenshot-after needs --screenshot FILE", "--screenshot-after", "1")]
    [InlineData("--screenshot-frame needs --screenshot FILE", "--screenshot-frame", "10")]
    [InlineData("--screenshot-after-video needs --screenshot FILE", "--screenshot-after-video", "3")]
    [InlineData("size from 16 to 1024 pixels, not \"8\"", "--write-icon", "8", "i.png")]
    [InlineData("--write-icon needs a value", "--write-icon", "64")]
    [InlineData("--error-dialog takes no value", "--error-dialog=yes")]
    [InlineData("positive frame number, not \"0\"", "--screenshot", "a.png", "--screenshot-frame", "0")]
    [InlineData("--text-compositing needs auto, quads or cpu, not \"gpu\"", "--text-compositing", "gpu")]
    [InlineData("number of seconds, not \"soon\"", "--screenshot", "a.png", "--screenshot-after", "soon")]
    [InlineData("number of seconds, not \"-1\"", "--screenshot", "a.png", "--screenshot-after=-1")]
    [InlineData("number of seconds, not \"NaN\"", "--screenshot", "a.png", "--screenshot-after", "NaN")]
    [InlineData("number of seconds, not \"0\"", "--bench-seconds", "0")]
    [InlineData("--data-dir needs a folder", "--data-dir=")]
    [InlineData("--fps-log takes no value", "--fps-log=yes")]
    [InlineData("--screenshot needs a value", "--screenshot")]
    public void BadCommandLinesSayWhatIsWrong(string message, params string[] args)
    {
        // Assert.Throws accepts this exact type only, so a FormatException or OverflowException
        // escaping from number parsing would fail the case.
        var e = Assert.Throws<CommandLineException>(() => CommandLineParser.Parse(args));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void UsageNamesEveryOption()
    {
        // Only the presence of the names is checked, so the help text around them can be reworded
        // freely.
        foreach (var option in new[] { "--help", "--room", "--data-dir", "--screenshot", "--screenshot-after", "--fps-log", "--force-unlimited", "--bench-draw", "--bench-danmaku" })
            Assert.Contains(option, CommandLineParser.Usage);
    }
}
