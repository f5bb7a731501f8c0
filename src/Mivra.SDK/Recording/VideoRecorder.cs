using System.Diagnostics;
using System.Globalization;
using Mivra.Common;

namespace Mivra.SDK.Recording;

/// <summary>How a video recording ended.</summary>
public enum VideoRecordingEnd
{
    /// <summary>Stopped on purpose; ffmpeg closed the file with its index.</summary>
    Stopped,
    /// <summary>The stream ended or stopped sending; the file holds everything that came.</summary>
    StreamStopped,
    /// <summary>The disk is full; the part written stays playable.</summary>
    DiskFull,
    /// <summary>ffmpeg could not open the stream or write the file; <see cref="VideoRecorder.EndReason"/> says why.</summary>
    Failed,
}

/// <summary>
/// Records a live stream's picture and sound exactly as they come: an ffmpeg child copies the streams (no
/// re-encoding) into a Matroska file, in clusters of at most a second, each flushed to the disk as it is written. A
/// recording cut by a crash, a kill or a full disk therefore plays up to its last second; one stopped through
/// <see cref="Stop"/> is closed properly (index and length written). ffmpeg's progress reports give the video's time
/// against the recording's clock (<see cref="TimeBaseKnown"/>), so the danmaku recorded beside it can be timed on the
/// video's clock. The child is started through <see cref="ChildProcesses"/> and dies with this process.
/// </summary>
public sealed class VideoRecorder : IDisposable
{
    /// <summary>How long a stopped ffmpeg may take to close its file before it is killed.</summary>
    public static readonly TimeSpan StopGrace = TimeSpan.FromSeconds(5);

    /// <summary>Progress reports looked at for the time base: the first comes with the backlog, the next a half second on.</summary>
    private const int TimeBaseReports = 2;

    /// <summary>Longest a time base is waited for before the recording goes on without one (0).</summary>
    public static readonly TimeSpan TimeBaseWait = TimeSpan.FromSeconds(3);

    private readonly Process _process;
    private readonly Func<long> _clockMs;
    private readonly Queue<string> _errorLines = new();
    private readonly object _gate = new();
    private readonly TaskCompletionSource _exited = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>Done when ffmpeg's error output has been read to its end (it closes when ffmpeg exits).</summary>
    private Task _errorsRead = Task.CompletedTask;
    private readonly Timer _timeBaseTimer;
    private long _bestLead = long.MinValue;
    private int _reports;
    private volatile bool _stopping;
    private bool _timeBaseSent;

    /// <summary>Raised once, on a worker, with how many milliseconds the video's clock is ahead of the recording's.</summary>
    public event Action<long>? TimeBaseKnown;

    /// <summary>Raised on a worker at each of ffmpeg's reports (twice a second) with the video time written so far, in ms.</summary>
    public event Action<long>? Written;

    /// <summary>Raised once, on a worker, when ffmpeg has ended (after <see cref="Stop"/> too).</summary>
    public event Action<VideoRecordingEnd>? Ended;

    public string Path { get; }

    /// <summary>The ffmpeg child's process id (it is tied to this process and dies with it).</summary>
    public int ProcessId => _process.Id;

    /// <summary>Why it ended, for a notice (ffmpeg's last error line, cleaned), or "".</summary>
    public string EndReason { get; private set; } = "";

    public VideoRecordingEnd? End { get; private set; }

    /// <summary>What <see cref="TimeBaseKnown"/> said, once it has (a listener added late reads it here).</summary>
    public long? TimeBase { get; private set; }

    /// <summary>The video time written so far, in milliseconds (from ffmpeg's reports).</summary>
    public long WrittenMs { get; private set; }

    /// <summary>A task that completes once ffmpeg has exited and <see cref="Ended"/> was raised.</summary>
    public Task Exited => _exited.Task;

    private VideoRecorder(Process process, string path, Func<long> clockMs)
    {
        _process = process;
        Path = path;
        _clockMs = clockMs;
        _timeBaseTimer = new Timer(_ => SendTimeBase(), null, TimeBaseWait, Timeout.InfiniteTimeSpan);
    }

    /// <summary>The arguments: read <paramref name="url"/>, copy its first picture and (if any) sound stream into <paramref name="path"/>.</summary>
    public static List<string> Arguments(string url, string path) =>
    [
        "-hide_banner", "-nostats", "-loglevel", "error",
        // "q" on standard input ends it properly; the progress lines on standard output give the time written.
        "-progress", "pipe:1", "-stats_period", "0.5",
        "-rw_timeout", "10000000",
        "-i", url,
        "-map", "0:v:0", "-map", "0:a:0?",
        "-c", "copy",
        // Clusters of at most a second, each written out at once: a file cut anywhere plays to its last cluster.
        "-f", "matroska", "-cluster_time_limit", "1000", "-flush_packets", "1",
        "-n", path,
    ];

    /// <summary>
    /// Starts recording <paramref name="url"/> into <paramref name="path"/> (a new file; its folder is made).
    /// <paramref name="clockMs"/> is the recording's clock the time base is measured against. Throws
    /// <see cref="IOException"/> when the file exists or cannot be made, <see cref="FileNotFoundException"/> when
    /// there is no ffmpeg, and what starting a process throws.
    /// </summary>
    public static VideoRecorder Start(string url, string path, Func<long> clockMs, string? ffmpeg = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(clockMs);
        ffmpeg ??= HostPrograms.Ffmpeg.Find() ?? throw new FileNotFoundException("ffmpeg was not found: install " + HostPrograms.Ffmpeg.InstallHint());
        var full = System.IO.Path.GetFullPath(path);
        if (File.Exists(full)) throw new IOException($"{path} exists already");
        var dir = System.IO.Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var process = ChildProcesses.Start(ffmpeg, Arguments(url, full), keepInput: true);
        var recorder = new VideoRecorder(process, path, clockMs);
        _ = Task.Run(recorder.ReadProgressAsync);
        recorder._errorsRead = Task.Run(recorder.ReadErrorsAsync);
        _ = Task.Run(recorder.WatchAsync);
        return recorder;
    }

    private async Task ReadProgressAsync()
    {
        try
        {
            var output = _process.StandardOutput;
            while (await output.ReadLineAsync().ConfigureAwait(false) is { } line)
            {
                if (!line.StartsWith("out_time_us=", StringComparison.Ordinal)) continue;
                if (!long.TryParse(line.AsSpan("out_time_us=".Length), NumberStyles.Integer, CultureInfo.InvariantCulture, out long us) || us <= 0) continue;
                long now = _clockMs();
                bool timeBaseDue;
                lock (_gate)
                {
                    WrittenMs = us / 1000;
                    // The newest packet written is at most as new as now: the largest (video time - clock) seen is
                    // the nearest to the true lead.
                    if (!_timeBaseSent) _bestLead = Math.Max(_bestLead, us / 1000 - now);
                    timeBaseDue = !_timeBaseSent && ++_reports >= TimeBaseReports;
                }
                if (timeBaseDue) SendTimeBase();
                try { Written?.Invoke(us / 1000); } catch (Exception) { }
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException) { }
    }

    private void SendTimeBase()
    {
        long lead;
        lock (_gate)
        {
            if (_timeBaseSent) return;
            _timeBaseSent = true;
            lead = _bestLead == long.MinValue ? 0 : _bestLead;
            TimeBase = lead;
        }
        _timeBaseTimer.Dispose();
        try { TimeBaseKnown?.Invoke(lead); } catch (Exception) { /* a listener's fault must not stop the recording */ }
    }

    private async Task ReadErrorsAsync()
    {
        try
        {
            var errors = _process.StandardError;
            while (await errors.ReadLineAsync().ConfigureAwait(false) is { } line)
                lock (_errorLines)
                {
                    _errorLines.Enqueue(line);
                    if (_errorLines.Count > 20) _errorLines.Dequeue();
                }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException) { }
    }

    private async Task WatchAsync()
    {
        try { await _process.WaitForExitAsync().ConfigureAwait(false); }
        catch (InvalidOperationException) { }
        // The error reader may still hold the last lines (the one that says why it ended): wait for it to read to the
        // end, which comes with ffmpeg's exit; a busy machine takes longer than any fixed moment. Bounded, in case
        // something else still holds the pipe open.
        try { await _errorsRead.WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false); }
        catch (TimeoutException) { }
        int code;
        try { code = _process.ExitCode; } catch (InvalidOperationException) { code = -1; }
        string[] lines;
        lock (_errorLines) lines = [.. _errorLines];
        var (end, reason) = Classify(_stopping, code, lines);
        EndReason = reason;
        End = end;
        SendTimeBase();
        try { Ended?.Invoke(end); } catch (Exception) { }
        _exited.TrySetResult();
    }


    /// <summary>
    /// How a run ended from what ffmpeg said: asked to stop → Stopped; "No space left on device" → DiskFull; exit 0,
    /// or an input that ended or went silent → StreamStopped; anything else → Failed with its last line.
    /// </summary>
    public static (VideoRecordingEnd End, string Reason) Classify(bool stopping, int exitCode, IReadOnlyList<string> errorLines)
    {
        ArgumentNullException.ThrowIfNull(errorLines);
        string last = errorLines.Count > 0 ? Clean(errorLines[^1]) : "";
        bool Said(string text) => errorLines.Any(l => l.Contains(text, StringComparison.OrdinalIgnoreCase));
        if (Said("No space left on device") || Said("Disk quota exceeded")) return (VideoRecordingEnd.DiskFull, "磁盘已满");
        if (stopping) return (VideoRecordingEnd.Stopped, "");
        if (exitCode == 0) return (VideoRecordingEnd.StreamStopped, "直播流已停止");
        if (Said("End of file") || Said("timed out") || Said("Connection reset") || Said("Broken pipe") || Said("I/O error"))
            return (VideoRecordingEnd.StreamStopped, "直播流已停止");
        return (VideoRecordingEnd.Failed, last.Length > 0 ? last : $"ffmpeg 以代码 {exitCode.ToString(CultureInfo.InvariantCulture)} 退出");
    }

    private static string Clean(string line)
    {
        var chars = line.Where(c => !char.IsControl(c)).Take(200).ToArray();
        return new string(chars).Trim();
    }

    /// <summary>
    /// Ends the recording: ffmpeg is asked to finish ("q"), writes the file's index and exits; one that does not within
    /// <see cref="StopGrace"/> is killed (the file still plays to its last cluster). Waits for it; never throws.
    /// </summary>
    public void Stop()
    {
        if (_stopping) { _exited.Task.Wait(StopGrace + TimeSpan.FromSeconds(1)); return; }
        _stopping = true;
        try
        {
            _process.StandardInput.Write('q');
            _process.StandardInput.Flush();
            _process.StandardInput.Close();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException) { }
        if (!_exited.Task.Wait(StopGrace))
        {
            ChildProcesses.Kill(_process);
            _exited.Task.Wait(TimeSpan.FromSeconds(1));
        }
    }

    public void Dispose()
    {
        Stop();
        _timeBaseTimer.Dispose();
        _process.Dispose();
    }
}
