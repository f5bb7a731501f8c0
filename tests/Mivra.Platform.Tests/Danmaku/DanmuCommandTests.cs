/*
 * Runs the danmu command inside the test process and checks its exit code, its output lines and
 * its error text. Run passes the arguments to Program.RunAsync with string writers in place of the
 * console. The command reads from its embedded server, from a DanmakuServer started by the test,
 * or, through RunAgainst, from a listener that sends exact bytes built by Frame. The exit codes
 * seen here are 0 for a normal end, 1 for a connection that fails or breaks, and 2 for bad
 * arguments. A few tests call MessageFormatter.Clean directly.
 */
using System.Net;
using Mivra.Platform.Danmaku;

namespace Mivra.Platform.Tests.Danmaku;

public class DanmuCommandTests
{
    /// <summary>
    /// Runs the command to its end and splits the output into non-empty lines. The split is on \n
    /// alone, so a line can keep a trailing \r where the platform writes one; tests that compare
    /// whole lines trim it.
    /// </summary>
    private static async Task<(int Code, string[] Lines, string Error)> Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        int code = await Mivra.Danmu.Program.RunAsync(args, output, error, timeout.Token);
        // The token is there to stop a hanging test. If it fired, the exit code would say nothing
        // about the command, so that counts as a failure.
        Assert.False(timeout.IsCancellationRequested, "the command did not finish by itself");
        return (code, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), error.ToString());
    }

    [Fact]
    public async Task Twenty_messages_from_the_embedded_stand_in()
    {
        var (code, lines, error) = await Run("--room", "5", "--count", "20");
        Assert.Equal(0, code);
        // The login reply is one of the 20, so the count covers every printed message and not just
        // chat.
        Assert.Equal(20, lines.Length);
        Assert.StartsWith("loginres", lines[0]);
        Assert.Contains(lines, l => l.StartsWith("[Lv", StringComparison.Ordinal) && l.Contains(": ", StringComparison.Ordinal));
        // The notice goes to the error writer, which keeps it out of the counted output lines.
        Assert.Contains("embedded stand-in", error);
    }

    [Fact]
    public async Task Chat_lines_show_level_nickname_and_the_text_as_sent()
    {
        // A high rate, so that 300 messages arrive quickly; that many are needed for the rarer
        // texts and a gift to turn up.
        await using var server = new DanmakuServer(new DanmakuServerOptions { MessagesPerSecond = 2000 });
        await server.StartAsync(new IPEndPoint(IPAddress.Loopback, 0));
        var (code, lines, _) = await Run("--host", "127.0.0.1", "--port", server.EndPoint.Port.ToString(), "--room", "5", "--count", "300");
        Assert.Equal(0, code);
        // Texts holding "@" or "/" are shown as sent, not as their escaped or nested form.
        Assert.Contains(lines, l => l.StartsWith("[Lv", StringComparison.Ordinal) && l.Contains('@'));
        Assert.Contains(lines, l => l.StartsWith("[Lv", StringComparison.Ordinal) && l.Contains('/'));
        Assert.DoesNotContain(lines, l => l.Contains("@A", StringComparison.Ordinal) || l.Contains("@S", StringComparison.Ordinal));
        // Gifts have a line format of their own, without the level prefix of chat lines.
        Assert.Contains(lines, l => l.StartsWith("gift ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Raw_prints_the_stt_text()
    {
        var (code, lines, _) = await Run("--room", "5", "--count", "3", "--raw");
        Assert.Equal(0, code);
        Assert.StartsWith("type@=loginres/", lines[0]);
        Assert.All(lines, l => Assert.EndsWith("/", l));
    }

    [Fact]
    public async Task Seconds_limit_ends_the_run()
    {
        // No count is given, so the time limit is what has to end the run; Run fails if it does
        // not.
        var (code, lines, _) = await Run("--room", "5", "--seconds", "0.5");
        Assert.Equal(0, code);
        Assert.NotEmpty(lines);
    }

    [Fact]
    public async Task A_given_host_is_used_instead_of_the_embedded_stand_in()
    {
        await using var server = new DanmakuServer(new DanmakuServerOptions { Seed = 1 });
        await server.StartAsync(new IPEndPoint(IPAddress.Loopback, 0));
        var (code, lines, error) = await Run("--host", "127.0.0.1", "--port", server.EndPoint.Port.ToString(), "--room", "9", "--count", "2");
        Assert.Equal(0, code);
        Assert.Equal(2, lines.Length);
        // Together with the two lines received, this shows that the given host was used and the
        // embedded server was not announced.
        Assert.DoesNotContain("embedded", error);
    }

    [Fact]
    public async Task A_refused_connection_exits_non_zero_with_a_clear_message()
    {
        // Opens a listener just to learn a port number and closes it again, so that connecting
        // there is refused. The port has to be read before Stop.
        var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var (code, lines, error) = await Run("--host", "127.0.0.1", "--port", port.ToString(), "--count", "1");
        Assert.Equal(1, code);
        Assert.Empty(lines);
        Assert.Contains($"cannot connect to 127.0.0.1:{port}", error);
    }

    [Fact]
    public async Task A_lost_connection_exits_non_zero()
    {
        var server = new DanmakuServer(new DanmakuServerOptions { MessagesPerSecond = 50 });
        await server.StartAsync(new IPEndPoint(IPAddress.Loopback, 0));
        // The command prints on its own thread while the test waits: the writer tells of the first chat line
        // (a plain StringWriter read meanwhile can throw in the middle of a write).
        var output = new LineSignalWriter("[Lv");
        var error = new StringWriter();
        // Started without awaiting, and with neither a count nor a time limit, so the command
        // keeps reading until the server goes away.
        var run = Mivra.Danmu.Program.RunAsync(["--host", "127.0.0.1", "--port", server.EndPoint.Port.ToString()], output, error);
        // Waiting for a chat line makes sure the stop interrupts a running session and not the
        // connect or login. The time limit turns a hang into a failure.
        await output.Seen.WaitAsync(TimeSpan.FromSeconds(30));
        await server.StopAsync();
        int code = await run.WaitAsync(TimeSpan.FromSeconds(30));
        // Puts the error output into the failure message, because the exit code alone would not
        // explain what went wrong.
        Assert.True(code == 1, $"exit {code}; error output: {error}");
        Assert.Contains("lost", error.ToString());
    }

    /// <summary>Collects what is written under a lock and completes <see cref="Seen"/> once a line holds the marker.</summary>
    private sealed class LineSignalWriter(string marker) : StringWriter
    {
        /// <summary>
        /// The result is set while the writer's lock is held. Without this option the waiting test
        /// could continue on the writing thread, inside that lock.
        /// </summary>
        private readonly TaskCompletionSource _seen = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Task Seen => _seen.Task;

        /// <summary>
        /// Single characters are stored but not searched, so a marker written one character at a
        /// time would go unnoticed.
        /// </summary>
        public override void Write(char value)
        {
            lock (this) base.Write(value);
        }

        public override void Write(string? value)
        {
            lock (this)
            {
                base.Write(value);
                // The marker must lie within one written string. TrySetResult is used because many
                // lines contain it, and SetResult would throw from the second one on.
                if (value != null && value.Contains(marker, StringComparison.Ordinal)) _seen.TrySetResult();
            }
        }

        public override void Write(char[] buffer, int index, int count) => Write(new string(buffer, index, count));

        /// <summary>
        /// Text and line end go out in a single write, so the lock covers the whole line. A null
        /// value writes just the line end.
        /// </summary>
        public override void WriteLine(string? value) => Write(value + NewLine);

        /// <summary>
        /// Writes at once and returns a finished task, so asynchronous callers take the same locked
        /// path.
        /// </summary>
        public override Task WriteLineAsync(string? value)
        {
            WriteLine(value);
            return Task.CompletedTask;
        }

        public override string ToString()
        {
            lock (this) return base.ToString();
        }
    }

    /// <summary>A server that accepts one reader and, once its login arrives, sends it these bytes and holds the connection.</summary>
    private static async Task<(int Code, string[] Lines, string Error)> RunAgainst(byte[] script, params string[] more)
    {
        var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            // Runs beside the command and is not awaited. The delay keeps the connection open
            // after the script, so a command that ends does so because of what it read and not
            // because the peer hung up.
            var serve = Task.Run(async () =>
            {
                using var peer = await listener.AcceptTcpClientAsync();
                _ = await peer.GetStream().ReadAsync(new byte[256]); // any part of the login will do
                await peer.GetStream().WriteAsync(script);
                await Task.Delay(TimeSpan.FromSeconds(20));
            });
            return await Run(["--host", "127.0.0.1", "--port", ((IPEndPoint)listener.LocalEndpoint).Port.ToString(), .. more]);
        }
        finally
        {
            listener.Stop();
        }
    }

    /// <summary>
    /// Builds one message: a 12 byte header, the body and a closing zero byte, which a new array
    /// already holds. A given len replaces the first length field after the header is written and
    /// leaves the rest alone, so the header can declare a size that the body does not have.
    /// </summary>
    private static byte[] Frame(byte[] body, int? len = null)
    {
        var frame = new byte[12 + body.Length + 1];
        Mivra.SDK.DanmakuFrame.WriteHeader(frame, body.Length, Mivra.SDK.MsgType.ServerToClient);
        if (len is { } l) System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(frame, l);
        body.CopyTo(frame, 12);
        return frame;
    }

    [Fact]
    public async Task A_frame_that_is_not_utf8_is_printed_with_replacement_characters_and_reading_goes_on()
    {
        // The 0xFF sits between "a" and "b" in the first text. The second message is valid and has
        // no level, which is printed as 0.
        byte[] script = [.. Frame([.. "type@=chatmsg/nn@=x/txt@=a"u8, 0xFF, .. "b/level@=3/"u8]), .. Frame("type@=chatmsg/nn@=y/txt@=next/"u8.ToArray())];
        var (code, lines, error) = await RunAgainst(script, "--count", "2");
        Assert.Equal(0, code);
        Assert.Equal(["[Lv3] x: a\uFFFDb", "[Lv0] y: next"], lines.Select(l => l.TrimEnd('\r')));
        // The listener still holds the connection, so a report of a lost one would mean that the
        // bad byte had ended the reading.
        Assert.DoesNotContain("lost", error);
    }

    [Fact]
    public async Task Bidi_and_control_characters_in_a_nickname_are_shown_as_escapes()
    {
        // "\u202E" would show the rest of the line right to left: "evil\u202Etxt.exe" reads as "evilexe.txt".
        byte[] script = Frame(System.Text.Encoding.UTF8.GetBytes("type@=chatmsg/nn@=evil\u202Eexe.txt\u2066/txt@=hi\u001b[2Jthere/level@=3/"));
        var (code, lines, _) = await RunAgainst(script, "--count", "1");
        Assert.Equal(0, code);
        Assert.Equal(@"[Lv3] evil\u202Eexe.txt\u2066: hi\u001B[2Jthere", Assert.Single(lines).TrimEnd('\r'));
    }

    [Theory]
    [InlineData("plain 文字 😀", "plain 文字 😀")]
    [InlineData("a\u200Fb\u061Cc\u2069", @"a\u200Fb\u061Cc\u2069")]
    [InlineData("line\u2028next\tcol\u0085", @"line\u2028next\u0009col\u0085")]
    public void Clean_escapes_what_could_drive_the_terminal(string text, string shown) =>
        Assert.Equal(shown, Mivra.Danmu.MessageFormatter.Clean(text));

    [Fact]
    public void Clean_escapes_half_a_surrogate_pair_and_keeps_whole_pairs()
    {
        // Test data would not carry a lone surrogate through intact, so these are spelled here.
        Assert.Equal(@"half \uD83D pair 😀", Mivra.Danmu.MessageFormatter.Clean("half \uD83D pair 😀"));
        // Here the halves stand at the very start and the very end, where there is no neighbour
        // before or after to pair with.
        Assert.Equal(@"\uDE00 end \uD83D", Mivra.Danmu.MessageFormatter.Clean("\uDE00 end \uD83D"));
    }

    [Fact]
    public async Task A_too_long_frame_ends_the_run_naming_the_declared_length()
    {
        // Sends the header alone. 2000009 less the 9 bytes that are not body declares 2000000, and
        // the command has to refuse on that figure, because no body ever follows.
        var (code, _, error) = await RunAgainst(Frame([], len: 2_000_009)[..12], "--count", "1");
        Assert.Equal(1, code);
        Assert.Contains(Mivra.SDK.DanmakuFrame.TooLongMessage, error);
        Assert.Contains("a body of 2000000 bytes; at most 1048576 are accepted", error);
    }

    /// <summary>
    /// Covers a value that is not a number, a port above 65535, a missing value, a negative time
    /// and an unknown option.
    /// </summary>
    [Theory]
    [InlineData("--room", "abc")]
    [InlineData("--port", "70000")]
    [InlineData("--count")]
    [InlineData("--seconds", "-1")]
    [InlineData("--bogus")]
    public async Task Bad_arguments_exit_2_with_the_usage(params string[] args)
    {
        var (code, _, error) = await Run(args);
        Assert.Equal(2, code);
        // The usage goes to the error writer here; when it is asked for with --help, it goes to
        // normal output with exit code 0.
        Assert.Contains("Usage: danmu", error);
    }

    [Fact]
    public async Task Help_prints_the_usage()
    {
        var (code, lines, _) = await Run("--help");
        Assert.Equal(0, code);
        Assert.Contains(lines, l => l.Contains("--count N", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Version_is_the_builds_plain_version()
    {
        var (code, lines, _) = await Run("--version");
        Assert.Equal(0, code);
        // The package is named after this text: a "+commit" suffix would disagree with it.
        Assert.Matches(@"^danmu [0-9]+\.[0-9]+\.[0-9]+$", Assert.Single(lines));
    }
}
