/*
 * Runs the danmu command in process with --export and checks its exit code, its printed text and
 * the file it writes. Recording() makes a two-message recording in a temporary directory, Run
 * hands the arguments to Program.RunAsync and collects both writers, and Dispose deletes the
 * directory. Code 0 goes with a written file, 2 with a bad command line and 1 with a recording
 * that is not there.
 */
using Mivra.SDK;
using Mivra.SDK.Recording;

namespace Mivra.Platform.Tests.Danmaku;

public sealed class DanmuExportCommandTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("mivra-export-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static async Task<(int Code, string Output, string Error)> Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = await Mivra.Danmu.Program.RunAsync(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    private string Recording()
    {
        var path = Path.Combine(_dir, "room5" + RecordingFormat.Extension);
        // The writer takes its time from this variable, so it must be set before each Write.
        long now = 0;
        // Disposed on return, so the caller gets the path of a finished file.
        using var w = new RecordingWriter(path, 5, () => now);
        foreach (var (ms, text) in new[] { (0L, "第一条"), (1500L, "<第二条>") })
        {
            now = ms;
            var m = new BaseMessage("chatmsg", MsgType.ServerToClient);
            m.SetValue("txt", text);
            w.Write(m);
        }
        return path;
    }

    /// <summary>
    /// The second message is at 1500 ms, hence the start 0:00:01.50; its angle brackets must come
    /// out escaped in XML.
    /// </summary>
    [Theory]
    [InlineData("ass", "Dialogue: 0,0:00:01.50,0:00:11.50,Danmaku")]
    [InlineData("xml", "&lt;第二条&gt;")]
    public async Task Export_writes_the_format_asked_for(string format, string expected)
    {
        var to = Path.Combine(_dir, "out." + format);
        var (code, output, _) = await Run("--export", format, Recording(), to);
        Assert.Equal(0, code);
        Assert.Contains("wrote 2 danmaku to " + to, output);
        Assert.Contains(expected, File.ReadAllText(to));
    }

    [Theory]
    [InlineData(new[] { "--export", "srt", "a", "b" }, "\"ass\" or \"xml\"")]
    [InlineData(new[] { "--export", "ass", "a" }, "the recording and the file to write")]
    public async Task A_bad_export_line_is_a_usage_error(string[] args, string reason)
    {
        var (code, _, error) = await Run(args);
        Assert.Equal(2, code);
        Assert.Contains(reason, error);
    }

    [Fact]
    public async Task A_missing_recording_exits_1_and_says_which()
    {
        var missing = Path.Combine(_dir, "missing" + RecordingFormat.Extension);
        var (code, _, error) = await Run("--export", "ass", missing, Path.Combine(_dir, "x.ass"));
        Assert.Equal(1, code);
        Assert.Contains("cannot export " + missing, error);
        // A failed export must leave no empty output behind.
        Assert.False(File.Exists(Path.Combine(_dir, "x.ass")));
    }
}
