using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Mivra.App.Player;
using Mivra.Common;
using Mivra.Engine;

namespace Mivra.Desktop.Video;

/// <summary>
/// One playback: an ffmpeg child decoding one address, a thread reading its pictures, a task reading its sound from
/// a socket in a private temporary folder, and a watcher that reports how it ended. Each picture gets the time the
/// decoder printed for it (in order, on its error output) and each chunk of sound the time of its first sample
/// (the samples counted: the decoder makes the sound start at 0 and fills its gaps). <see cref="Stop"/> kills the
/// child and ends every reader; nothing is reported after it.
/// </summary>
internal sealed partial class FfmpegSession
{
    private readonly string _ffmpeg;
    private readonly string _url;
    private readonly bool _withAudio;
    private readonly Action<VideoEvent> _post;
    private readonly PictureQueue _frames;
    private readonly AudioOutput _audio;
    private readonly CancellationTokenSource _stop = new();
    private readonly Queue<string> _errorLines = new();
    private readonly ConcurrentQueue<double> _pictureTimes = new();
    private readonly SemaphoreSlim _pictureTimesReady = new(0);
    private Process? _process;
    private Socket? _listener;
    private string? _folder;
    private volatile bool _stopped;

    public FfmpegSession(string ffmpeg, string url, bool withAudio, Action<VideoEvent> post, PictureQueue frames, AudioOutput audio)
    {
        _ffmpeg = ffmpeg;
        _url = url;
        _withAudio = withAudio;
        _post = post;
        _frames = frames;
        _audio = audio;
    }

    /// <summary>Raised (on a worker) when ffmpeg refused to start because the stream has no sound.</summary>
    public event Action? NoAudioStream;

    public void Start()
    {
        string? socketPath = null;
        try
        {
            if (_withAudio)
            {
                _folder = RuntimeFiles.NewFolder("mivra-audio-", "pcm.sock"); // owner-only
                socketPath = Path.Combine(_folder, "pcm.sock");
                _listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                _listener.Bind(new UnixDomainSocketEndPoint(socketPath));
                _listener.Listen(1);
            }
            _process = ChildProcesses.Start(_ffmpeg, FfmpegArguments.For(_url, socketPath));
        }
        catch (Exception e) when (e is IOException or SocketException or System.ComponentModel.Win32Exception or InvalidOperationException or UnauthorizedAccessException)
        {
            Cleanup();
            _post(new VideoEvent(VideoEventKind.Error, Code: VideoErrorCodes.OpenFailed, Reason: "无法启动 ffmpeg：" + e.Message));
            return;
        }
        var process = _process;
        _post(new VideoEvent(VideoEventKind.Ready));
        new Thread(() => ReadPictures(process)) { IsBackground = true, Name = "video pictures" }.Start();
        _ = Task.Run(() => ReadErrorsAsync(process));
        int soundGeneration = _audio.Generation;
        if (_listener != null) _ = Task.Run(() => ReadSoundAsync(_listener, soundGeneration));
    }

    public void Stop()
    {
        if (_stopped) return;
        _stopped = true;
        _stop.Cancel();
        ChildProcesses.Kill(_process);
        Cleanup();
    }

    private void Cleanup()
    {
        try { _listener?.Dispose(); } catch (ObjectDisposedException) { }
        _listener = null;
        if (_folder != null)
        {
            try { Directory.Delete(_folder, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            _folder = null;
        }
    }

    private void ReadPictures(Process process)
    {
        var output = process.StandardOutput.BaseStream;
        PipeBuffer.TryGrow(output);
        int width = 0, height = 0;
        double lastTime = double.NaN, lastStep = 1.0 / 30;
        string? failure = null;
        try
        {
            while (!_stopped && PamHeader.Read(output) is { } header)
            {
                var pixels = _frames.Rent(header.Bytes);
                output.ReadExactly(pixels);
                double time = NextPictureTime(ref lastTime, ref lastStep);
                if (header.Width != width || header.Height != height)
                {
                    width = header.Width;
                    height = header.Height;
                    if (!_stopped) _post(new VideoEvent(VideoEventKind.Resize, width, height));
                }
                if (!_stopped) _frames.Publish(pixels, width, height, time);
            }
        }
        catch (InvalidDataException e) { failure = e.Message; }
        catch (EndOfStreamException) { }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException) { }

        if (failure != null) ChildProcesses.Kill(process);
        try { process.WaitForExit(); } catch (InvalidOperationException) { }
        if (_stopped) return;
        int code = SafeExitCode(process);
        var reason = LastErrorLine();
        Cleanup();
        if (failure != null)
            _post(new VideoEvent(VideoEventKind.Error, Code: VideoErrorCodes.BadPicture, Reason: failure));
        else if (code == 0)
            _post(new VideoEvent(VideoEventKind.End));
        else if (_withAudio && AnyErrorLine(l => l.Contains("matches no streams", StringComparison.Ordinal)))
            NoAudioStream?.Invoke();
        else
            _post(new VideoEvent(VideoEventKind.Error, Code: VideoErrorCodes.StreamBroken, Extra: code,
                Reason: reason.Length > 0 ? reason : $"ffmpeg 以代码 {code} 退出"));
    }

    /// <summary>
    /// The time printed for the picture just read: it is printed before the picture is written, so it is there or
    /// on its way. One that does not come within a second (or has no time) is taken a picture's step after the last.
    /// </summary>
    private double NextPictureTime(ref double last, ref double step)
    {
        double time = double.NaN;
        try
        {
            if (_pictureTimesReady.Wait(1000, _stop.Token) && _pictureTimes.TryDequeue(out var printed)) time = printed;
        }
        catch (OperationCanceledException) { }
        if (double.IsNaN(time)) time = double.IsNaN(last) ? 0 : last + step;
        else if (!double.IsNaN(last) && time > last && time - last < 1) step = time - last;
        last = time;
        return time;
    }

    private async Task ReadSoundAsync(Socket listener, int generation)
    {
        try
        {
            using var peer = await listener.AcceptAsync(_stop.Token).ConfigureAwait(false);
            long samples = 0;
            while (!_stopped)
            {
                var chunk = _audio.RentChunk();
                int filled = 0;
                while (filled < chunk.Length)
                {
                    int n = await peer.ReceiveAsync(chunk.AsMemory(filled), SocketFlags.None, _stop.Token).ConfigureAwait(false);
                    if (n == 0) return;
                    filled += n;
                }
                _audio.Add(chunk, samples / (double)AudioOutput.SampleRate, generation);
                samples += chunk.Length / 4;
            }
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException) { }
    }

    private async Task ReadErrorsAsync(Process process)
    {
        try
        {
            while (await process.StandardError.ReadLineAsync(_stop.Token).ConfigureAwait(false) is { } line)
            {
                if (line.Length == 0) continue;
                var parsed = DecoderLog.Parse(line);
                if (parsed.Kind == DecoderLog.Kind.PictureTime)
                {
                    _pictureTimes.Enqueue(parsed.Time);
                    _pictureTimesReady.Release();
                    continue;
                }
                if (parsed.Kind != DecoderLog.Kind.Problem) continue;
                lock (_errorLines)
                {
                    _errorLines.Enqueue(parsed.Text);
                    if (_errorLines.Count > 8) _errorLines.Dequeue();
                }
                Log.Warning("ffmpeg: " + WithoutQueries(parsed.Text));
            }
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or InvalidOperationException) { }
    }

    private string LastErrorLine()
    {
        // The error lines may still be on their way when the pictures end.
        for (int i = 0; i < 20; i++)
        {
            lock (_errorLines) if (_errorLines.Count > 0) break;
            Thread.Sleep(10);
        }
        lock (_errorLines) return _errorLines.Count == 0 ? "" : WithoutQueries(_errorLines.Last());
    }

    private bool AnyErrorLine(Func<string, bool> test)
    {
        lock (_errorLines) return _errorLines.Any(test);
    }

    private static int SafeExitCode(Process p)
    {
        try { return p.ExitCode; }
        catch (InvalidOperationException) { return -1; }
    }

    /// <summary>Stream addresses carry tokens in their queries: those never reach the log or the screen.</summary>
    internal static string WithoutQueries(string line) => QueryPattern().Replace(line, "$1");

    [GeneratedRegex(@"((?:https?|rtmp)://[^\s?]+)\?\S*", RegexOptions.None, matchTimeoutMilliseconds: 200)]
    private static partial Regex QueryPattern();
}
