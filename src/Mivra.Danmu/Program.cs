/*
 * Runs the command from its arguments to its exit status: it prints help or the version, converts
 * a recording, or reads a live room and prints its messages. For a room, RunAsync settles where to
 * read from, starting an embedded server when no host is given, and ReadRoomAsync does the
 * reading. There the client's callbacks record chats and put messages into a bounded channel,
 * while a single loop takes them out and prints them. A task completed by the error callback tells
 * that loop of a lost connection, and a linked cancellation source ends it on Ctrl+C or when the
 * time is up. The recorder and the video copy share one stopwatch, and both are closed only after
 * the client.
 */
using System.Net;
using System.Text;
using System.Threading.Channels;
using Mivra.Platform.Danmaku;
using Mivra.SDK;
using Mivra.SDK.Recording;

namespace Mivra.Danmu;

/// <summary><c>danmu</c>: reads a room's danmaku anonymously and prints every message as one line.</summary>
public static class Program
{
    private const int DanmakuGroup = -9999;

    public static int Main(string[] args)
    {
        // Danmaku and nicknames may hold characters outside the console's default code page, which
        // would otherwise come out as question marks.
        Console.OutputEncoding = Encoding.UTF8;
        using var cts = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true; // leave through the normal path so the connection is logged out
            cts.Cancel();
        };
        // GetResult rethrows the exception itself, where Wait or Result would wrap it in an
        // AggregateException.
        return RunAsync(args, Console.Out, Console.Error, cts.Token).GetAwaiter().GetResult();
    }

    /// <summary>The version (Version in Directory.Build.props), without the source revision the build may append.</summary>
    public static string Version { get; } = Mivra.Common.BuildVersion.Of(typeof(Program).Assembly);

    /// <summary>The whole command; returns its exit status. Cancelling ends it as if its time were up.</summary>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error, CancellationToken cancellationToken = default)
    {
        error = TextWriter.Synchronized(error); // the receive thread reports on it too
        var options = DanmuOptions.Parse(args, out var parseError);
        if (options is null)
        {
            // Parse returned null, so parseError holds the reason. It goes to the error writer,
            // which keeps standard output free for messages.
            await error.WriteLineAsync($"danmu: {parseError}\n\n{DanmuOptions.Usage}").ConfigureAwait(false);
            return 2;
        }
        if (options.Help)
        {
            await output.WriteLineAsync(DanmuOptions.Usage).ConfigureAwait(false);
            return 0;
        }
        if (options.Version)
        {
            await output.WriteLineAsync($"danmu {Version}").ConfigureAwait(false);
            return 0;
        }

        // The null-forgiving marks hold because Parse sets the format and both paths together.
        // This returns before any server is started or any event is hooked.
        if (options.ExportFormat is { } format) return await ExportAsync(format, options.ExportFrom!, options.ExportTo!, output, error, cancellationToken).ConfigureAwait(false);

        DanmakuServer? embedded = null;
        Mivra.Platform.StandInPlatform? embeddedPlatform = null;
        // Kept in a variable because the finally block must remove this same delegate. The event
        // is static, so a handler left behind would go on writing to this run's error writer in
        // later runs within the process.
        Action<string> noteDeepNesting = text => error.WriteLine("danmu: " + MessageFormatter.Clean(text));
        STTSerializer.DeepNestingNoticed += noteDeepNesting;
        try
        {
            string host = options.Host ?? "";
            int port = options.Port;
            // A function rather than a value, because the address is wanted only when video is
            // recorded; ReadRoomAsync calls it at that point.
            Func<string?> streamAddress = () => options.Stream;
            if (options.Host is null && options.RecordVideo != null)
            {
                // Recording the picture needs the stand-in's stream host too, not only its danmaku server.
                embeddedPlatform = await Mivra.Platform.StandInPlatform.StartAsync(new Mivra.Platform.StandInOptions()).ConfigureAwait(false);
                var danmaku = embeddedPlatform.DanmakuEndPoint!;
                host = danmaku.Address.ToString();
                port = danmaku.Port;
                var platform = embeddedPlatform;
                streamAddress = () => options.Stream ?? platform.LiveStreamAddress(options.Room);
                await error.WriteLineAsync($"danmu: reading room {options.Room} from the embedded stand-in at {host}:{port}, its stream from {platform.HttpBase}").ConfigureAwait(false);
            }
            else if (options.Host is null)
            {
                embedded = new DanmakuServer(new DanmakuServerOptions());
                // Port 0 lets the system pick a free port, so the real one can be read from
                // EndPoint only after the start.
                await embedded.StartAsync(new IPEndPoint(IPAddress.Loopback, 0), cancellationToken).ConfigureAwait(false);
                host = embedded.EndPoint.Address.ToString();
                port = embedded.EndPoint.Port;
                await error.WriteLineAsync($"danmu: reading room {options.Room} from the embedded stand-in at {host}:{port}").ConfigureAwait(false);
            }
            return await ReadRoomAsync(options, host, port, streamAddress, output, error, cancellationToken).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            // Only the caller's own cancellation counts as a normal end here; the filter lets any
            // other cancellation through.
            return 0;
        }
        finally
        {
            STTSerializer.DeepNestingNoticed -= noteDeepNesting;
            // ReadRoomAsync has closed its client by now, so the server goes down after its
            // reader. At most one of the two embedded objects exists.
            if (embedded != null) await embedded.DisposeAsync().ConfigureAwait(false);
            if (embeddedPlatform != null) await embeddedPlatform.DisposeAsync().ConfigureAwait(false);
        }
    }

    /// <summary><c>--export</c>: converts a recording; 0 when written, 1 when it cannot be read or written.</summary>
    private static async Task<int> ExportAsync(string format, string from, string to, TextWriter output, TextWriter error, CancellationToken cancel)
    {
        try
        {
            // The export is synchronous work, so it runs on the thread pool and the caller is not
            // blocked. It returns the number of danmaku reported below.
            long n = await Task.Run(() => format == "ass"
                ? AssDanmakuExport.Export(from, to, cancel: cancel)
                : XmlDanmakuExport.Export(from, to, cancel), cancel).ConfigureAwait(false);
            await output.WriteLineAsync($"danmu: wrote {n} danmaku to {to}").ConfigureAwait(false);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or RecordingFormatException)
        {
            await error.WriteLineAsync($"danmu: cannot export {from}: {Describe(e)}").ConfigureAwait(false);
            return 1;
        }
    }

    /// <summary>An error's text for the terminal; it may quote what was read, so it is cleaned as the messages are.</summary>
    private static string Describe(Exception e) => MessageFormatter.Clean(e is FrameTooLongException tooLong
        ? $"{e.Message} (the frame announced a body of {tooLong.DeclaredBodyLength} bytes; at most {DanmakuFrame.MaxBodyLength} are accepted)"
        : e.Message);

    private static async Task<int> ReadRoomAsync(DanmuOptions options, string host, int port, Func<string?> streamAddress,
        TextWriter output, TextWriter error, CancellationToken cancellationToken)
    {
        // The receive thread only hands messages over; printing happens here. A reader that cannot keep
        // up loses the newest messages instead of growing without bound.
        var messages = Channel.CreateBounded<BaseMessage>(new BoundedChannelOptions(4096)
        {
            SingleReader = true,
            SingleWriter = true,
            FullMode = BoundedChannelFullMode.DropWrite,
        });
        // Completed by the error callback. Asynchronous continuations keep the printing loop from
        // running inline on the thread that raised the error.
        var failed = new TaskCompletionSource<ExceptionEventArgs>(TaskCreationOptions.RunContinuationsAsynchronously);

        // Combines the caller's token with the --seconds limit, so the loop needs to watch one
        // token only. The limit is set before recording is prepared and the connection made, so
        // that time counts towards it.
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        if (options.Seconds is { } seconds) cts.CancelAfter(TimeSpan.FromSeconds(seconds));

        // --record: every chat is written with its arrival on the receive thread, so its time is the real one.
        // --record-video: the stream is copied beside it, and the two share one clock.
        RecordingWriter? recorder = null;
        VideoRecorder? video = null;
        // Zero for both recordings. The recorder and the video copy get the same function, which
        // is what makes the lead between them a plain difference in milliseconds.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Func<long> now = () => clock.ElapsedMilliseconds;
        if (options.Record is { } recordPath)
        {
            string? videoPath = options.RecordVideo;
            string? videoUrl = null;
            if (videoPath != null)
            {
                // An existing video is refused, not overwritten. This and the address check come
                // before the recorder is created, so neither failure leaves a recorder to close.
                if (File.Exists(videoPath))
                {
                    await error.WriteLineAsync($"danmu: cannot record the video to {videoPath}: the file exists already").ConfigureAwait(false);
                    return 1;
                }
                videoUrl = streamAddress();
                if (videoUrl == null)
                {
                    await error.WriteLineAsync($"danmu: room {options.Room} has no live stream to record").ConfigureAwait(false);
                    return 1;
                }
            }
            try
            {
                // With a video, awaitTimeBase is true and the offset follows later through
                // SetTimeBase; without one, nothing would ever supply it, so it must be false.
                recorder = new RecordingWriter(recordPath, options.Room, now, VideoNameFor(recordPath, videoPath), awaitTimeBase: videoPath != null);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                await error.WriteLineAsync($"danmu: cannot record to {recordPath}: {e.Message}").ConfigureAwait(false);
                return 1;
            }
            recorder.Failed += e => error.WriteLine($"danmu: recording to {recordPath} stopped: {Describe(e)}");
            await error.WriteLineAsync($"danmu: recording every chat to {Path.GetFullPath(recordPath)}").ConfigureAwait(false);
            if (videoPath != null)
            {
                try { video = VideoRecorder.Start(videoUrl!, videoPath, now); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception or InvalidOperationException)
                {
                    // Disposed by hand because the using declaration that owns the recorder is
                    // reached only further down.
                    recorder.Dispose();
                    await error.WriteLineAsync($"danmu: cannot record the video to {videoPath}: {e.Message}").ConfigureAwait(false);
                    return 1;
                }
                var writer = recorder;
                video.TimeBaseKnown += lead =>
                {
                    writer.SetTimeBase(lead);
                    // The lead is positive when the video began first: 250 prints "250 ms before".
                    // For -250 the sign is turned, giving "250 ms after".
                    error.WriteLine(lead >= 0
                        ? $"danmu: the video begins {lead} ms before the danmaku recording did; the danmaku are timed on the video's clock"
                        : $"danmu: the video begins {-lead} ms after the danmaku recording did; the danmaku are timed on the video's clock");
                };
                video.Ended += end => SayVideoEnded(video, end, error);
                // The listener must be added before this check. In the opposite order, a time base
                // that became known between the two steps would be missed.
                if (video.TimeBase is { } known) writer.SetTimeBase(known); // said before the listener was added
                await error.WriteLineAsync($"danmu: recording the stream's picture and sound to {Path.GetFullPath(videoPath)}").ConfigureAwait(false);
            }
        }
        using var recording = recorder;
        // Disposal runs in reverse order, so the video stops first and a time base that arrives
        // during its stop still finds the recorder open. The wrapper is needed in each case, as
        // video is null when none is recorded.
        using var videoRecording = new VideoStop(video);

        var client = new MivraClient(host, port);
        client.OnError += (_, e) =>
        {
            // Only a failure that ended the connection ends the command; anything else is said and reading goes on.
            if (!client.IsConnected) failed.TrySetResult(e);
            else error.WriteLine($"danmu: {Describe(e.Error)}");
        };
        client.OnReceiveMessageRaw = m =>
        {
            // Recording comes before the queue and does not depend on it: a chat dropped because
            // 4096 messages are already waiting is still recorded.
            if (recorder != null && m.type == "chatmsg") recorder.Write(m);
            messages.Writer.TryWrite(m);
        };
        try
        {
            await client.ConnectAsync(cts.Token).ConfigureAwait(false);
            // The client can come back unconnected without throwing, so the state has to be tested
            // before the login. The reason is then whatever the error callback left in failed.
            if (!client.IsConnected)
            {
                if (cancellationToken.IsCancellationRequested) return 0;
                string reason = failed.Task.IsCompleted ? Describe((await failed.Task.ConfigureAwait(false)).Error) : "no connection was made";
                await error.WriteLineAsync($"danmu: cannot connect to {host}:{port}: {reason}").ConfigureAwait(false);
                return 1;
            }
            client.Login(options.Room);
            client.JoinGroup(DanmakuGroup);

            int printed = 0;
            while (options.Count is not { } limit || printed < limit)
            {
                // WhenAny needs a Task, hence AsTask. Waiting on the failure as well matters
                // because nothing completes the channel when the connection is lost.
                var next = messages.Reader.WaitToReadAsync(cts.Token).AsTask();
                var done = await Task.WhenAny(next, failed.Task).ConfigureAwait(false);
                // A lost connection ends the loop only once the queue is empty. With three
                // messages waiting, those are printed first and the next round reports the loss.
                if (done == failed.Task && !messages.Reader.TryPeek(out _))
                {
                    if (cts.IsCancellationRequested) return 0;
                    var e = await failed.Task.ConfigureAwait(false);
                    await error.WriteLineAsync($"danmu: connection to {host}:{port} lost: {Describe(e.Error)}").ConfigureAwait(false);
                    return 1;
                }
                if (done == next)
                {
                    try
                    {
                        // WaitToReadAsync has already finished here; awaiting it brings out a
                        // cancellation as an exception.
                        await next.ConfigureAwait(false);
                    }
                    catch (OperationCanceledException)
                    {
                        return 0; // time is up or the user pressed Ctrl+C
                    }
                }
                // The limit is tested again for each message because one wake-up may find many:
                // with --count 3 and ten waiting, three are printed and the rest stay unread.
                while ((options.Count is not { } max || printed < max) && messages.Reader.TryRead(out var message))
                {
                    await output.WriteLineAsync(MessageFormatter.Format(message, options.Raw)).ConfigureAwait(false);
                    printed++;
                }
            }
            await output.FlushAsync(CancellationToken.None).ConfigureAwait(false);
            return 0;
        }
        finally
        {
            // Runs on every way out of the try block, and before the recorder and the video are
            // disposed, since their using scope is the whole method.
            client.Close();
        }
    }

    /// <summary>The video's name for the recording's header: a bare name when it sits in the recording's folder, else null.</summary>
    private static string? VideoNameFor(string recordPath, string? videoPath)
    {
        if (videoPath == null) return null;
        // Full paths make a relative and an absolute spelling of the same folder compare equal.
        var recordingDir = Path.GetDirectoryName(Path.GetFullPath(recordPath));
        var videoDir = Path.GetDirectoryName(Path.GetFullPath(videoPath));
        // The comparison is case-sensitive. "rec/a.gz" with "rec/a.mkv" gives "a.mkv"; a video in
        // another folder gives null.
        return string.Equals(recordingDir, videoDir, StringComparison.Ordinal) ? Path.GetFileName(videoPath) : null;
    }

    /// <summary>
    /// Called from the video's Ended event, possibly while the main loop is also reporting;
    /// RunAsync has made the error writer synchronized for that.
    /// </summary>
    private static void SayVideoEnded(VideoRecorder video, VideoRecordingEnd end, TextWriter error)
    {
        // Milliseconds to seconds with one decimal and always a point: 12345 becomes "12.3 s".
        string at = (video.WrittenMs / 1000.0).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " s";
        error.WriteLine(end switch
        {
            VideoRecordingEnd.Stopped => $"danmu: video recorded into {video.Path} ({at})",
            VideoRecordingEnd.StreamStopped => $"danmu: the stream stopped; the video recording ended at {at} and {video.Path} plays to there; the danmaku recording goes on",
            VideoRecordingEnd.DiskFull => $"danmu: the disk is full; the video recording stopped at {at}, the part written to {video.Path} plays",
            _ => $"danmu: the video recording to {video.Path} failed: {MessageFormatter.Clean(video.EndReason)}",
        });
    }

    /// <summary>Stops the video recording (ffmpeg closes its file properly) when the command ends, however it ends.</summary>
    private sealed class VideoStop(VideoRecorder? video) : IDisposable
    {
        /// <summary>
        /// Does nothing when no video was started.
        /// </summary>
        public void Dispose() => video?.Dispose();
    }
}
