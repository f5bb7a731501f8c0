/*
 * Checks video recording at two levels: through the danmu command, in process or as a process of
 * its own, and through VideoRecorder directly against a local StandInPlatform. The direct tests
 * start with Record, wait on WhenWritten or WhenEnded, cause the end they are about, and then
 * inspect the file with Probe and AssertDecodes, which run ffprobe and ffmpeg. A duration in the
 * file tells a recording that was closed from one that was cut. The process search reads /proc and
 * one test mounts a tmpfs, so these tests are tied to Linux.
 */
using System.Diagnostics;
using System.Globalization;
using Mivra.SDK.Recording;
using Xunit.Abstractions;

namespace Mivra.Platform.Tests.Danmaku;

/// <summary>
/// Recording a room's picture and sound with the real ffmpeg from the stand-in's stream over loopback, and what is
/// left when the recording is cut: killed, its stream stopped, its disk full.
/// </summary>
public sealed class DanmuRecordVideoTests(ITestOutputHelper log) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("mivra-record-video-").FullName;

    public void Dispose()
    {
        // Unmounted first, because a directory that is still a mount point cannot be deleted.
        if (_mounted != null) Run("umount", _mounted);
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Set by the full-disk test once its mount has succeeded; null means Dispose has nothing to
    /// unmount.
    /// </summary>
    private string? _mounted;

    /// <summary>
    /// Starts both reads before waiting for the exit: a child that fills one pipe while nobody
    /// reads it would block, and WaitForExit would never return.
    /// </summary>
    private static (int Code, string Output, string Error) Run(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        return (p.ExitCode, output.Result, error.Result);
    }

    /// <summary>The streams ffprobe finds, the file's duration (null when it has none written) and the last picture's time.</summary>
    private static (string[] Codecs, double? Duration, double LastPicture) Probe(string file)
    {
        var (code, streams, error) = Run("ffprobe", "-v", "error", "-show_entries", "stream=codec_name:format=duration", "-of", "default=nw=1", file);
        Assert.True(code == 0, "ffprobe cannot read " + file + ": " + error);
        var lines = streams.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var codecs = lines.Where(l => l.StartsWith("codec_name=", StringComparison.Ordinal)).Select(l => l["codec_name=".Length..]).ToArray();
        // A file without a written length gives no number here, so "duration=6.02" becomes 6.02
        // while "duration=N/A" fails to parse and becomes null.
        var d = lines.FirstOrDefault(l => l.StartsWith("duration=", StringComparison.Ordinal))?["duration=".Length..];
        double? duration = double.TryParse(d, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : null;
        var (_, packets, _) = Run("ffprobe", "-v", "error", "-select_streams", "v:0", "-show_entries", "packet=pts_time", "-of", "csv=p=0", file);
        // Takes the largest time and not the last line, since packets are listed in file order and
        // pictures may be stored in another order than they are shown. A file without video
        // packets gives 0.
        double last = packets.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(t => double.Parse(t.Trim().TrimEnd(','), CultureInfo.InvariantCulture)).DefaultIfEmpty(0).Max();
        return (codecs, duration, last);
    }

    /// <summary>
    /// The whole file decodes without an error; a file cut inside its last cluster may only be said to end early
    /// (what is before the cut decodes).
    /// </summary>
    private static void AssertDecodes(string file)
    {
        // Decodes everything and throws the result away; at this log level stderr holds errors
        // only, so any line but the permitted one is a failure.
        var (code, _, error) = Run("ffmpeg", "-v", "error", "-i", file, "-f", "null", "-");
        var problems = error.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => !l.Contains("File ended prematurely", StringComparison.Ordinal));
        Assert.True(code == 0 && !problems.Any(), "ffmpeg cannot decode " + file + ": " + error);
    }

    /// <summary>
    /// Completes at the first Written report of at least the given milliseconds. A recording that
    /// ends sooner fails the wait at once with its reason, instead of using up the 30 seconds.
    /// Whichever comes first decides, as later Try calls change nothing.
    /// </summary>
    private static Task WhenWritten(VideoRecorder video, long ms)
    {
        // Continuations run elsewhere, so the test does not go on inside the recorder's own event
        // call.
        var reached = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        video.Written += written => { if (written >= ms) reached.TrySetResult(); };
        video.Ended += end => reached.TrySetException(new Exception($"ended ({end}: {video.EndReason}) before {ms} ms"));
        return reached.Task.WaitAsync(TimeSpan.FromSeconds(30));
    }

    /// <summary>
    /// Subscribes before looking at End, so an end that falls between the two steps is still seen;
    /// if both report it, the second TrySetResult does nothing.
    /// </summary>
    private static Task<VideoRecordingEnd> WhenEnded(VideoRecorder video)
    {
        var ended = new TaskCompletionSource<VideoRecordingEnd>(TaskCreationOptions.RunContinuationsAsynchronously);
        video.Ended += end => ended.TrySetResult(end);
        if (video.End is { } already) ended.TrySetResult(already);
        return ended.Task.WaitAsync(TimeSpan.FromSeconds(30));
    }

    /// <summary>Records room 5 of <paramref name="platform"/> into <paramref name="file"/> on a clock of its own.</summary>
    private static VideoRecorder Record(StandInPlatform platform, string file)
    {
        // Started just before the recorder, so its readings count from about the start of the
        // recording.
        var clock = Stopwatch.StartNew();
        return VideoRecorder.Start(platform.LiveStreamAddress(5)!, file, () => clock.ElapsedMilliseconds);
    }

    /// <summary>
    /// These tests need only the video stream, so the danmaku server stays off.
    /// </summary>
    private static Task<StandInPlatform> StreamsOnly() => StandInPlatform.StartAsync(new StandInOptions { StartDanmaku = false });

    [Fact]
    public async Task Danmu_records_the_rooms_picture_and_sound_beside_its_danmaku()
    {
        var recording = Path.Combine(_dir, "R" + RecordingFormat.Extension);
        var video = Path.Combine(_dir, "R.mkv");
        var output = new StringWriter();
        var error = new StringWriter();
        int code = await Mivra.Danmu.Program.RunAsync(["--room", "5", "--seconds", "6", "--record", recording, "--record-video", video], output, error);
        log.WriteLine(error.ToString());
        Assert.True(code == 0, error.ToString());
        Assert.Contains("video recorded into", error.ToString());

        var (codecs, duration, last) = Probe(video);
        Assert.Equal(["h264", "aac"], codecs);
        // Closed properly: its length is written, about the six seconds asked for.
        Assert.NotNull(duration);
        // Start-up and shutdown take their share of the six seconds, hence the wide range.
        Assert.InRange(duration!.Value, 4.5, 7.5);
        Assert.InRange(last, 4, 7.5);
        AssertDecodes(video);

        using var r = RecordingReader.Open(recording);
        // The header keeps the bare file name, though the command was given a full path.
        Assert.Equal("R.mkv", r.Header.Video);
        var chats = r.ReadAll().ToList();
        Assert.NotEmpty(chats);
        // On the video's clock: inside the video's length.
        Assert.All(chats, c => Assert.InRange(c.TimeMs, 0, (long)(duration.Value * 1000) + 1000));
    }

    /// <summary>The processes whose command line names <paramref name="text"/> (read from /proc).</summary>
    private static List<int> ProcessesNaming(string text)
    {
        // Finds processes by a path in their arguments; the video path lies in this test's own
        // temporary directory, so other runs do not match. Entries of /proc that are not numbers
        // are not processes and are passed over.
        var found = new List<int>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int pid)) continue;
            try { if (File.ReadAllText(Path.Combine(dir, "cmdline")).Contains(text, StringComparison.Ordinal)) found.Add(pid); }
            catch (IOException) { } // it ended meanwhile
            catch (UnauthorizedAccessException) { }
        }
        return found;
    }

    [Fact]
    public async Task Danmu_killed_while_recording_takes_its_ffmpeg_with_it_and_the_video_plays_to_the_kill()
    {
        var video = Path.Combine(_dir, "killed.mkv");
        // Run as a process of its own, because killing an in-process run would kill the test host
        // too.
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "danmu.dll"), "--room", "5", "--seconds", "60",
                     "--record", Path.Combine(_dir, "killed" + RecordingFormat.Extension), "--record-video", video })
            info.ArgumentList.Add(a);
        using var danmu = Process.Start(info)!;
        // The line waited for arrives on stderr, so the handler must be attached before
        // BeginErrorReadLine.
        var said = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        danmu.ErrorDataReceived += (_, e) => { if (e.Data?.Contains("timed on the video's clock", StringComparison.Ordinal) == true) said.TrySetResult(); };
        danmu.BeginErrorReadLine();
        await said.Task.WaitAsync(TimeSpan.FromSeconds(30)); // ffmpeg writes: the time base came from its reports
        // The command line of danmu names the video as well, so its own id is left out and what
        // remains is the ffmpeg it started.
        var ffmpeg = ProcessesNaming(video).Where(pid => pid != danmu.Id).ToList();
        Assert.NotEmpty(ffmpeg);
        danmu.Kill(); // SIGKILL: no handler of danmu's runs
        await danmu.WaitForExitAsync();
        // The child may outlive its parent for a moment, so it is polled every 50 ms for up to ten
        // seconds; the assertion after the loop decides.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (ProcessesNaming(video).Count > 0 && DateTime.UtcNow < deadline) await Task.Delay(50);
        Assert.Empty(ProcessesNaming(video));
        var (codecs, _, last) = Probe(video);
        Assert.Equal(["h264", "aac"], codecs);
        Assert.True(last > 0, "nothing of the video plays");
        AssertDecodes(video);
    }

    [Fact]
    public async Task A_video_file_that_exists_is_kept_and_nothing_is_recorded()
    {
        var recording = Path.Combine(_dir, "E" + RecordingFormat.Extension);
        var video = Path.Combine(_dir, "E.mkv");
        File.WriteAllText(video, "an earlier recording");
        var error = new StringWriter();
        int code = await Mivra.Danmu.Program.RunAsync(["--room", "5", "--seconds", "2", "--record", recording, "--record-video", video], new StringWriter(), error);
        Assert.Equal(1, code);
        Assert.Contains($"cannot record the video to {video}: the file exists already", error.ToString());
        Assert.Equal("an earlier recording", File.ReadAllText(video));
        // The refusal must come before the danmaku recording is created, or a run that failed
        // would leave half a pair behind.
        Assert.False(File.Exists(recording));
    }

    /// <summary>
    /// Three usage errors, exit code 2: no danmaku recording to go with the video, a host given
    /// without a stream address, and an option without its value.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--room", "5", "--record-video", "v.mkv" }, "--record-video needs --record FILE")]
    [InlineData(new[] { "--host", "127.0.0.1", "--record", "r.jsonl.gz", "--record-video", "v.mkv" }, "needs --stream URL")]
    [InlineData(new[] { "--record", "r.jsonl.gz", "--record-video" }, "--record-video needs a file name")]
    public async Task A_video_recording_without_what_it_needs_is_a_usage_error(string[] args, string reason)
    {
        var error = new StringWriter();
        int code = await Mivra.Danmu.Program.RunAsync(args, new StringWriter(), error);
        Assert.Equal(2, code);
        Assert.Contains(reason, error.ToString());
    }

    [Fact]
    public async Task A_video_recording_killed_part_way_plays_to_its_last_second()
    {
        await using var platform = await StreamsOnly();
        var file = Path.Combine(_dir, "cut.mkv");
        using var video = Record(platform, file);
        await WhenWritten(video, 3500);
        // Read before the kill, so it is a lower bound for what the recorder had reported when
        // ffmpeg died.
        long written = video.WrittenMs;
        // The wait is set up before the kill, and the file is probed only after the end was
        // reported.
        var ended = WhenEnded(video);
        Process.GetProcessById(video.ProcessId).Kill(); // as a crash of the app takes its children with it
        await ended;

        var (codecs, duration, last) = Probe(file);
        Assert.Equal(["h264", "aac"], codecs);
        Assert.Null(duration); // never closed: no length written, and still it plays
        // Allows 1.5 seconds for what had not reached the file: with 3500 ms written, the last
        // picture must be at 2.0 s or later.
        Assert.True(last >= written / 1000.0 - 1.5, $"plays to {last} s of the {written} ms written");
        AssertDecodes(file);
    }

    [Fact]
    public async Task A_stream_that_stops_ends_the_recording_cleanly_and_says_so()
    {
        await using var platform = await StreamsOnly();
        var file = Path.Combine(_dir, "stopped.mkv");
        using var video = Record(platform, file);
        await WhenWritten(video, 2000);
        var ended = WhenEnded(video);
        platform.Streams.Dispose(); // the stand-in stops sending: every viewer's answer ends
        // The end must be told apart from a crash or a full disk, both in the enum value and in
        // the text.
        Assert.Equal(VideoRecordingEnd.StreamStopped, await ended);
        Assert.Equal("直播流已停止", video.EndReason);
        var (_, duration, last) = Probe(file);
        Assert.NotNull(duration); // ffmpeg saw the end and closed the file whole
        Assert.True(last >= 1.5, $"plays to {last} s");
        AssertDecodes(file);
    }

    [SkippableFact]
    public async Task A_full_disk_stops_the_video_recording_and_what_was_written_plays()
    {
        var small = Path.Combine(_dir, "small");
        Directory.CreateDirectory(small);
        // A real full disk needs a small file system of its own, which only root may mount (.ci/run is root): elsewhere
        // the test says it was skipped and why.
        var (mount, _, why) = Run("mount", "-t", "tmpfs", "-o", "size=1m", "tmpfs", small);
        // Skip.If throws when the mount failed, so nothing below runs and _mounted stays null.
        Skip.If(mount != 0, "cannot mount a 1 MB tmpfs here (root only): " + string.Join(" ", why.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)));
        _mounted = small;
        await using var platform = await StreamsOnly();
        var file = Path.Combine(small, "full.mkv");
        using var video = Record(platform, file);
        // Nothing stops this recording from outside: it runs until the 1 MB is used up, and the
        // recorder has 30 seconds to notice and name the cause.
        Assert.Equal(VideoRecordingEnd.DiskFull, await WhenEnded(video));
        Assert.Equal("磁盘已满", video.EndReason);
        var (codecs, _, last) = Probe(file);
        Assert.Equal(["h264", "aac"], codecs);
        // Only a short stretch fits in 1 MB, so half a second of picture is enough.
        Assert.True(last > 0.5, $"plays to {last} s");
        AssertDecodes(file);
    }
}
