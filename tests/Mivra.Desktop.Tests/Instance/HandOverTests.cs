/*
 * Covers the way a second start's arguments reach the running app. HandOverMessage.Select keeps
 * the options worth passing on, Encode and Decode turn them into bytes and back, and
 * InstanceClient and InstanceServer carry them over a Unix socket. The earlier tests need only the
 * message and path functions; the last one starts a real server in a temporary folder. xUnit makes
 * a new instance for each test, so the constructor and Dispose give each its own folder.
 */
using System.Net.Sockets;
using System.Text;
using Mivra.Desktop.CommandLine;
using Mivra.Desktop.Instance;

namespace Mivra.Desktop.Tests.Instance;

/// <summary>The command line a second start hands to the running app: what goes over, what is refused, and the socket.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class HandOverTests : IDisposable
{
    /// <summary>
    /// Kept short because the socket test expects the socket inside this folder, and a long path
    /// would move it to the runtime folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mivra-handover-" + Guid.NewGuid().ToString("N")[..8]);

    public HandOverTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Builds a message without Encode or Select, so Decode can be given what they would not
    /// produce. Arguments in the body are separated by NUL characters.
    /// </summary>
    private static byte[] Raw(string body) => Encoding.UTF8.GetBytes("mivra-command-line 1\n" + body);

    [Fact]
    public void TheOptionsThatSayWhatToShowGoOverAndTheOthersAreNamedAsNotTaken()
    {
        // The joined form "--open=follows" comes out as two arguments. The replay path is made
        // absolute because the running app may have another working directory.
        string[] args = ["--room", "5", "--screenshot", "x.png", "--data-dir", "/d", "--open=follows", "--replay", "rec.jsonl.gz", "--fps-log"];
        var (passed, ignored) = HandOverMessage.Select(args, CommandLineParser.Parse(args));
        Assert.Equal(["--room", "5", "--open", "follows", "--replay", Path.GetFullPath("rec.jsonl.gz")], passed);
        Assert.Equal(["--screenshot", "--fps-log"], ignored); // the data folder is how it found the running app
        var back = HandOverMessage.Decode(HandOverMessage.Encode(passed));
        Assert.Equal((5, "follows", Path.GetFullPath("rec.jsonl.gz")), (back.RoomId, back.OpenPage, back.ReplayFile));
        Assert.Equal(new CommandLineOptions(), HandOverMessage.Decode(HandOverMessage.Encode([]))); // a plain start: only to the front
    }

    /// <summary>
    /// In C# "\0" takes no further digits, so "--room\05\0--room\06" reads as --room, 5, --room, 6.
    /// </summary>
    [Theory]
    [InlineData("--screenshot\0/home/user/.bashrc", "not an option the running app takes")]
    [InlineData("--data-dir\0/tmp/other", "not an option the running app takes")]
    [InlineData("5", "an option without its value")]
    [InlineData("--room", "an option without its value")]
    [InlineData("--room\0--open", "needs a value")]
    [InlineData("--room\05\0--room\06", "given twice")]
    [InlineData("--room\0-3", "--room needs a positive room number")]
    [InlineData("--open\0settings-of-another-app", "--open needs")]
    public void AMessageWithAnythingElseIsRefusedWhole(string body, string why)
    {
        var e = Assert.Throws<CommandLineException>(() => HandOverMessage.Decode(Raw(body)));
        Assert.Contains(why, e.Message);
    }

    [Fact]
    public void AMessageThatIsNotOneOfThisAppsOrTooLongIsRefused()
    {
        Assert.Throws<CommandLineException>(() => HandOverMessage.Decode("GET / HTTP/1.1\r\n"u8));
        // The header is right here, but 0xff and 0xfe never occur in valid UTF-8.
        Assert.Throws<CommandLineException>(() => HandOverMessage.Decode([.. Raw("--lookup\0"), 0xff, 0xfe]));
        // The x's alone fill MaxBytes, so the header and option push the message over the limit.
        Assert.Throws<CommandLineException>(() => HandOverMessage.Decode(Raw("--lookup\0" + new string('x', HandOverMessage.MaxBytes))));
        Assert.Throws<CommandLineException>(() => HandOverMessage.Encode(["--lookup", new string('x', HandOverMessage.MaxBytes)]));
    }

    [Fact]
    public void TheSocketIsInTheDataFolderOrForALongPathInTheRuntimeFolder()
    {
        Assert.Equal("/home/u/.local/share/mivra/mivra.sock", HandOverMessage.SocketPath("/home/u/.local/share/mivra", "/run/user/1000"));
        // This path has 147 characters, more than the 108 bytes a Linux socket address holds.
        var deep = "/home/u/" + string.Join('/', Enumerable.Repeat("folder", 20));
        var inRuntime = HandOverMessage.SocketPath(deep, "/run/user/1000");
        Assert.Matches(@"^/run/user/1000/mivra-[0-9a-f]{16}\.sock$", inRuntime);
        Assert.Equal(inRuntime, HandOverMessage.SocketPath(deep + "/", "/run/user/1000")); // one folder, one socket
        Assert.NotEqual(inRuntime, HandOverMessage.SocketPath(deep + "x", "/run/user/1000"));
        // With no runtime folder to fall back on there is no usable path, which is reported as
        // null.
        Assert.Null(HandOverMessage.SocketPath(deep, null));
    }

    [Fact]
    public void TheRunningEndTakesAHandOverFromThisUserAndAnswersABadOneWithWhy()
    {
        // A dead run's socket file is in the way: the run holding the lock replaces it.
        var stale = Path.Combine(_dir, HandOverMessage.SocketName);
        using (var old = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified)) old.Bind(new UnixDomainSocketEndPoint(stale));
        using var server = InstanceServer.Start(_dir);
        Assert.NotNull(server);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(server.Path));

        Assert.Equal(HandOverResult.Handed, InstanceClient.HandOver(_dir, ["--room", "5"], out _));
        // TryTake is called without waiting, so the options must be queued before the client gets
        // its answer.
        Assert.True(server.TryTake(out var taken));
        Assert.Equal(5, taken.RoomId);

        // A bare client that skips InstanceClient, so any bytes can be sent. Shutting down only
        // the sending side marks the message's end and still lets the answer in, which is read
        // until the server closes.
        string Send(byte[] message)
        {
            using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.Connect(new UnixDomainSocketEndPoint(server.Path));
            s.Send(message);
            s.Shutdown(SocketShutdown.Send);
            var answer = new byte[512];
            int n, length = 0;
            while ((n = s.Receive(answer, length, answer.Length - length, SocketFlags.None)) > 0) length += n;
            return Encoding.UTF8.GetString(answer, 0, length);
        }
        Assert.StartsWith("refused: \"--write-icon\" is not an option", Send(Raw("--write-icon\0/tmp/x")));
        // These zero bytes have no header either, yet the answer names the length: size is judged
        // first.
        Assert.StartsWith("refused: a command line longer than", Send(new byte[HandOverMessage.MaxBytes * 3]));
        Assert.Equal(HandOverResult.Refused, InstanceClient.HandOver(_dir, ["--open", "nowhere"], out var why));
        Assert.Contains("--open needs", why);
        Assert.False(server.TryTake(out _)); // nothing refused reaches the app

        // The using declaration disposes the server again at the end, so Dispose must bear a
        // second call.
        server.Dispose();
        Assert.False(File.Exists(server.Path));
    }
}
