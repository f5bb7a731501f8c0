/*
 * Checks the log's masking of secrets, its line format, its use from many threads and its recovery
 * from failed writes. The file tests call Log.Initialize, write lines and call Log.Shutdown before
 * reading the file back. Log is static, so the disk tests set its OpenStream and RetryAfter before
 * Initialize. They plug in FillingDisk, which writes to the real file but can be switched to fail,
 * so the result can be read from disk afterwards.
 */
namespace Mivra.Engine.Tests.Services;

public class LogTests : ServicesTest
{
    /// <summary>
    /// A Cookie or Authorization header is masked to the end of its line, while a named secret
    /// elsewhere loses only its value, up to the next "&amp;" or ";". Neighbours such as rid, user
    /// and other must survive, as must ordinary text with numbers and addresses.
    /// </summary>
    [Theory]
    [InlineData("GET / Cookie: acf_uid=123; acf_auth=abcdef", "GET / Cookie: ***")]
    [InlineData("set-cookie: sid=9f8e; Path=/; HttpOnly", "set-cookie: ***")]
    [InlineData("headers\nCookie: a=b\nHost: x", "headers\nCookie: ***\nHost: x")]
    [InlineData("https://h/api?rid=1&token=abc123&x=2", "https://h/api?rid=1&token=***&x=2")]
    [InlineData("login?user=me&password=hunter2", "login?user=me&password=***")]
    [InlineData("https://h/?access_token=zzz", "https://h/?access_token=***")]
    [InlineData("Authorization: Bearer qqq", "Authorization: ***")]
    [InlineData("room 123 connected to 127.0.0.1:8601", "room 123 connected to 127.0.0.1:8601")]
    [InlineData("parse failed near acf_uid=123; acf_auth=abc%2Bdef; other=1", "parse failed near acf_uid=***; acf_auth=***; other=1")]
    public void Secrets_are_masked(string line, string expected) => Assert.Equal(expected, LogRedactor.Redact(line));

    [Fact]
    public void Lines_reach_the_file_and_sinks_redacted_with_utc_time_and_level()
    {
        Log.Initialize(Folder);
        Log.Info("starting");
        Log.Warning("slow answer");
        // The secret sits in the exception's message, so masking has to cover the finished line
        // and not just the caller's text.
        Log.Exception("sending a danmaku", new InvalidOperationException("POST failed, Cookie: acf_auth=secret"));
        Log.Shutdown();

        var path = Path.Combine(Folder, Log.FileName);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, ModeOf(path));
        var text = File.ReadAllText(path);
        Assert.DoesNotContain("secret", text);
        var lines = text.Split('\n');
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z \[INFO\] starting$", lines[0]);
        Assert.Matches(@"^\S+Z \[WARN\] slow answer$", lines[1]);
        Assert.Matches(@"^\S+Z \[ERROR\] sending a danmaku: InvalidOperationException: POST failed, Cookie: \*\*\*$", lines[2]);

        // Sinks get their text separately from the file, so the masking is checked there too.
        Assert.Contains(LogLines, l => l.Level == LogLevel.Error && l.Text.StartsWith("sending a danmaku") && !l.Text.Contains("secret"));
    }

    [Fact]
    public void Initialize_appends_and_many_threads_write_whole_lines()
    {
        File.WriteAllText(Path.Combine(Folder, Log.FileName), "earlier run\n");
        Log.Initialize(Folder);
        // The long run of x makes mixed writes visible: a line broken into by another thread fails
        // the anchored pattern. The order of lines is not checked, since the threads race; only
        // the count of 400 new lines plus the earlier one is.
        Parallel.For(0, 400, i => Log.Info($"line {i} " + new string('x', 200)));
        Log.Shutdown();

        var lines = File.ReadAllLines(Path.Combine(Folder, Log.FileName));
        Assert.Equal("earlier run", lines[0]);
        Assert.Equal(401, lines.Length);
        Assert.All(lines.Skip(1), l => Assert.Matches(@"^\S+Z \[INFO\] line \d+ x{200}$", l));
    }

    [Fact]
    public void A_failing_sink_does_not_stop_the_others()
    {
        // Disposing the registration removes the throwing sink again, so it does not outlive this
        // test.
        using var bad = Log.AddSink((_, _) => throw new InvalidOperationException());
        Log.Error("still delivered");
        Assert.Contains(LogLines, l => l.Text == "still delivered");
    }

    [Fact]
    public void After_a_full_disk_the_log_goes_on_with_the_kept_lines_and_a_count_of_the_dropped()
    {
        var disk = new FillingDisk();
        Log.OpenStream = disk.Open;
        // A zero wait lets each new line try the file again, so "after" is enough to trigger
        // recovery.
        Log.RetryAfter = TimeSpan.Zero;
        Log.Initialize(Folder);
        Log.Info("before");
        disk.Full = true;
        // Five lines more than the backlog holds, so the oldest five, "during 1" to "during 5",
        // are dropped and the kept ones start at 6.
        for (int i = 1; i <= Log.BacklogLines + 5; i++) Log.Info($"during {i}");
        disk.Full = false;
        Log.Info("after");
        Log.Info("later");
        Log.Shutdown();

        // Cuts the timestamp off at the first space. The 10-byte remnant of the failed line has no
        // space, so IndexOf gives -1 and the slice starts at 0, keeping it whole.
        var lines = File.ReadAllLines(Path.Combine(Folder, Log.FileName)).Select(l => l[(l.IndexOf(' ') + 1)..]).ToList();
        string[] expected =
        [
            "[INFO] before",
            lines[1], // the start of the line whose write failed, on a line of its own

            "[WARN] log file writing resumed after a failed write; 5 earlier lines were dropped",
            .. Enumerable.Range(6, Log.BacklogLines).Select(i => $"[INFO] during {i}"),
            "[INFO] after",
            "[INFO] later",
        ];
        Assert.Equal(expected, lines);
    }

    [Fact]
    public void Lines_kept_while_the_disk_is_full_are_written_at_shutdown_once_there_is_room()
    {
        var disk = new FillingDisk();
        Log.OpenStream = disk.Open;
        // With an hour's wait no retry falls due during the test, so only Shutdown can write the
        // kept lines.
        Log.RetryAfter = TimeSpan.FromHours(1);
        Log.Initialize(Folder);
        disk.Full = true;
        Log.Info("kept");
        disk.Full = false;
        Log.Info("waits for the retry");
        Log.Shutdown();

        var lines = File.ReadAllLines(Path.Combine(Folder, Log.FileName));
        Assert.Equal(4, lines.Length);
        Assert.Equal(10, lines[0].Length); // what the full disk took of the first line
        Assert.Contains("resumed", lines[1]);
        Assert.EndsWith("[INFO] kept", lines[2]);
        Assert.EndsWith("[INFO] waits for the retry", lines[3]);
    }

    [Fact]
    public void A_log_file_removed_after_a_failed_write_is_made_again()
    {
        var disk = new FillingDisk();
        Log.OpenStream = disk.Open;
        Log.RetryAfter = TimeSpan.Zero;
        Log.Initialize(Folder);
        disk.Full = true;
        Log.Info("kept");
        // On Unix a handle opened earlier would go on writing to the unlinked file, so the log
        // must open the path again. The remnant of the failed write goes with the old file, which
        // leaves three lines rather than four.
        File.Delete(Path.Combine(Folder, Log.FileName));
        disk.Full = false;
        Log.Info("after");
        Log.Shutdown();

        var lines = File.ReadAllLines(Path.Combine(Folder, Log.FileName));
        Assert.Equal(3, lines.Length);
        Assert.EndsWith("[INFO] kept", lines[1]);
        Assert.EndsWith("[INFO] after", lines[2]);
    }

    /// <summary>The real file, whose writes fail as on a full disk while <see cref="Full"/> is set.</summary>
    private sealed class FillingDisk
    {
        /// <summary>
        /// Volatile, so that a write running on another thread sees the switch.
        /// </summary>
        public volatile bool Full;
        /// <summary>
        /// Kept on the disk and not on the stream, so a reopened stream gets no second helping of
        /// space. It is not reset when Full is cleared.
        /// </summary>
        private bool _filled;

        /// <summary>
        /// Append creates a missing file and otherwise continues at its end. A buffer size of 1
        /// turns off FileStream's buffering, so bytes accepted before a failure are in the file at
        /// once.
        /// </summary>
        public Stream Open(string path) => new Filling(this, new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, 1));

        private sealed class Filling(FillingDisk disk, FileStream file) : Stream
        {
            public override bool CanRead => false;
            public override bool CanSeek => false;
            public override bool CanWrite => true;
            public override long Length => file.Length;
            public override long Position { get => file.Position; set => throw new NotSupportedException(); }
            public override void Flush() => file.Flush();
            public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
            public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
            public override void SetLength(long value) => throw new NotSupportedException();

            /// <summary>
            /// Forwards to the span overload, so both ways of writing obey the same failure rule.
            /// </summary>
            public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

            public override void Write(ReadOnlySpan<byte> buffer)
            {
                if (disk.Full)
                {
                    // The last free space takes the first bytes of the write that fills it; later ones get none.
                    if (!disk._filled) file.Write(buffer[..Math.Min(buffer.Length, 10)]);
                    disk._filled = true;
                    throw new IOException("No space left on device");
                }
                file.Write(buffer);
            }

            protected override void Dispose(bool disposing)
            {
                if (disposing) file.Dispose();
                base.Dispose(disposing);
            }
        }
    }
}
