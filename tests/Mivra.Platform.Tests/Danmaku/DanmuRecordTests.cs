/*
 * Runs the danmu command with --record and checks the recording against what the same run printed.
 * One test starts a server on loopback, takes 400 messages from it, then reads the file back and
 * compares it chat by chat; the other shows that an existing file stops the run and stays as it
 * was. Both work in a temporary directory of the test's own, made in the constructor and deleted
 * in Dispose.
 */
using System.Net;
using Mivra.Platform.Danmaku;
using Mivra.SDK.Recording;

namespace Mivra.Platform.Tests.Danmaku;

public sealed class DanmuRecordTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mivra-danmu-record-" + Guid.NewGuid().ToString("N"));

    public DanmuRecordTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The token cancels after 60 seconds, so a count that is never reached does not hang the test
    /// run.
    /// </summary>
    private static async Task<(int Code, string[] Lines, string Error)> Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        int code = await Mivra.Danmu.Program.RunAsync(args, output, error, timeout.Token);
        return (code, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), error.ToString());
    }

    [Fact]
    public async Task Record_writes_every_chat_printed_in_the_same_order_with_rising_times()
    {
        await using var server = new DanmakuServer(new DanmakuServerOptions { MessagesPerSecond = 500 });
        // Port 0 lets the system pick a free port; the real one is read from EndPoint afterwards.
        await server.StartAsync(new IPEndPoint(IPAddress.Loopback, 0));
        var file = Path.Combine(_dir, "room5" + RecordingFormat.Extension);
        var (code, lines, error) = await Run("--host", "127.0.0.1", "--port", server.EndPoint.Port.ToString(), "--room", "5", "--count", "400", "--raw", "--record", file);
        Assert.True(code == 0, error);
        Assert.Contains("recording every chat to", error);

        // With --raw the printed lines are serialised messages, so the type prefix picks out the
        // chats.
        var printedChats = lines.Where(l => l.StartsWith("type@=chatmsg/", StringComparison.Ordinal)).ToList();
        using var r = RecordingReader.Open(file);
        Assert.Equal(5, r.Header.Room);
        var recorded = r.ReadAll().ToList();
        Assert.False(r.Truncated);
        // Everything printed was recorded, in order (a few more may have arrived while the count ran out).
        Assert.True(recorded.Count >= printedChats.Count && printedChats.Count > 100, $"{recorded.Count} recorded, {printedChats.Count} printed");
        // Compared by index, so a chat lost or swapped shifts the pairs and fails; extra recorded
        // chats at the end are not compared.
        for (int i = 0; i < printedChats.Count; i++)
        {
            var printed = new Mivra.SDK.Messages.ChatMessage(Mivra.SDK.STTSerializer.Deserialize(new Mivra.SDK.BaseMessage(), printedChats[i]));
            var replayed = new Mivra.SDK.Messages.ChatMessage(recorded[i].ToMessage());
            Assert.Equal((printed.txt, printed.uid, printed.nn, printed.col), (replayed.txt, replayed.uid, replayed.nn, replayed.col));
        }
        // Each time is paired with the next; equal times are allowed.
        Assert.True(recorded.Zip(recorded.Skip(1)).All(p => p.First.TimeMs <= p.Second.TimeMs));
    }

    [Fact]
    public async Task An_existing_file_is_not_overwritten()
    {
        var file = Path.Combine(_dir, "taken.jsonl.gz");
        File.WriteAllText(file, "keep me");
        var (code, _, error) = await Run("--room", "5", "--count", "3", "--record", file);
        Assert.Equal(1, code);
        Assert.Contains("cannot record to", error);
        Assert.Equal("keep me", File.ReadAllText(file));
    }
}
