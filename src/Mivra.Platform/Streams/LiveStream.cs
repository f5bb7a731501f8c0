using System.Diagnostics;
using System.Globalization;
using System.Threading.Channels;
using Mivra.Common;

namespace Mivra.Platform.Streams;

/// <summary>
/// One room's stream in one quality: an ffmpeg child making a moving test picture (the room's number and name and
/// a clock) with a tone, as live FLV, read tag by tag and handed to every viewer. A viewer who joins gets the codec
/// set-up and the pictures since the last key frame at once, so it can show a picture without waiting for the next
/// key frame; each viewer's timestamps start at zero. A viewer that cannot keep up is dropped, never waited for.
/// </summary>
internal sealed class LiveStream : IDisposable
{
    /// <summary>Tags a viewer may have waiting before it is dropped (about 5 s of audio and video).</summary>
    private const int ViewerQueue = 400;

    /// <summary>Most tags kept since the last key frame (a few seconds), should key frames stop coming.</summary>
    private const int MaxCachedTags = 300;

    private readonly object _gate = new();
    private readonly List<Viewer> _viewers = new();
    private readonly List<FlvTag> _sinceKeyFrame = new();
    private readonly List<FlvTag> _setup = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly string _textFile;
    private Process? _process;
    private byte[]? _fileHeader;
    private bool _ended;

    public LiveStream(string key, int roomId, string roomName, StreamQuality quality, bool portrait, string ffmpeg, StreamPicture picture = StreamPicture.TestCard)
    {
        Key = key;
        _textFile = RuntimeFiles.WriteNewFile("mivra-stream-", ".txt", $"房间 {roomId}\n{EscapeDrawText(roomName)}\n%{{localtime}}");
        var (w, h) = StreamQualities.Size(quality, portrait);
        var args = picture == StreamPicture.FlashAndBeep
            ? FlashAndBeepArguments(w, h, StreamQualities.KiloBits(quality))
            : Arguments(w, h, StreamQualities.KiloBits(quality), 220 + roomId % 10 * 55, _textFile);
        _process = ChildProcesses.Start(ffmpeg, args);
        _ = Task.Run(() => PumpAsync(_process));
        _ = Task.Run(() => DrainErrorsAsync(_process));
    }

    public string Key { get; }

    /// <summary>The text ffmpeg draws on the picture, in this process's runtime folder.</summary>
    internal string TextFile => _textFile;

    /// <summary>Set once ffmpeg's output ended or the stream was stopped.</summary>
    public bool Ended { get { lock (_gate) return _ended; } }

    public int ViewerCount { get { lock (_gate) return _viewers.Count; } }

    /// <summary>When the last viewer left (for stopping after a grace period); null while watched.</summary>
    public DateTime? EmptySince { get; private set; } = DateTime.UtcNow;

    /// <summary>Adds a viewer; null when the stream has already ended.</summary>
    public ChannelReader<byte[]>? Join()
    {
        var viewer = new Viewer();
        lock (_gate)
        {
            if (_ended) return null;
            _viewers.Add(viewer);
            EmptySince = null;
            if (_fileHeader != null) Start(viewer);
        }
        return viewer.Channel.Reader;
    }

    public void Leave(ChannelReader<byte[]> reader)
    {
        lock (_gate)
        {
            _viewers.RemoveAll(v => v.Channel.Reader == reader);
            if (_viewers.Count == 0) EmptySince = DateTime.UtcNow;
        }
    }

    public void Dispose()
    {
        lock (_gate) End();
        _stop.Cancel();
        ChildProcesses.Kill(_process);
        _process?.Dispose();
        _process = null;
        try { File.Delete(_textFile); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    internal static List<string> Arguments(int width, int height, int kiloBits, int toneHz, string textFile)
    {
        var font = FontFile();
        var text = $"drawtext=textfile={textFile}:fontsize={height / 12}:fontcolor=white:box=1:boxcolor=black@0.55:boxborderw=12"
                 + ":line_spacing=10:x=(w-text_w)/2:y=(h-text_h)/2" + (font == null ? "" : $":fontfile={font}");
        return
        [
            "-hide_banner", "-nostats", "-loglevel", "error", "-re",
            "-f", "lavfi", "-i", $"testsrc2=size={width}x{height}:rate=30",
            "-f", "lavfi", "-i", $"sine=frequency={toneHz}:sample_rate=44100",
            "-vf", text,
            "-c:v", "libx264", "-preset", "ultrafast", "-tune", "zerolatency", "-g", "30", "-pix_fmt", "yuv420p",
            "-b:v", kiloBits.ToString(CultureInfo.InvariantCulture) + "k",
            "-c:a", "aac", "-b:a", "96k", "-ac", "2",
            "-f", "flv", "pipe:1",
        ];
    }

    /// <summary>
    /// The flash-and-beep stream: the white box is drawn on whole pictures (30 a second, so one starts on every
    /// second) and the beep is computed per sample, so both begin exactly on the second. (A gate switched by the
    /// audio filters' timeline would start the beep at the first 1,024-sample block after the second, up to 23 ms late.)
    /// </summary>
    internal static List<string> FlashAndBeepArguments(int width, int height, int kiloBits) =>
    [
        "-hide_banner", "-nostats", "-loglevel", "error", "-re",
        "-f", "lavfi", "-i", $"color=c=black:size={width}x{height}:rate=30",
        "-f", "lavfi", "-i", "aevalsrc=exprs='if(lt(mod(t\\,1)\\,0.1)\\,0.5*sin(2*PI*1000*t)\\,0)':s=44100",
        "-vf", "drawbox=color=white:t=fill:enable='lt(mod(t\\,1)\\,0.1)'",
        "-c:v", "libx264", "-preset", "ultrafast", "-tune", "zerolatency", "-g", "30", "-pix_fmt", "yuv420p",
        "-b:v", kiloBits.ToString(CultureInfo.InvariantCulture) + "k",
        "-c:a", "aac", "-b:a", "96k", "-ac", "2",
        "-f", "flv", "pipe:1",
    ];

    /// <summary>drawtext expands "%{...}" and reads "\" as an escape; a room name shows as it is written.</summary>
    internal static string EscapeDrawText(string text) =>
        text.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("%", "\\%", StringComparison.Ordinal);

    private static readonly string[] Fonts =
    [
        // Faces with both Latin and CJK letters: drawtext draws every character from one face.
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
    ];

    private static string? FontFile() => Fonts.FirstOrDefault(File.Exists);

    private async Task PumpAsync(Process process)
    {
        var output = process.StandardOutput.BaseStream;
        try
        {
            var head = await FlvTag.ReadFileHeaderAsync(output, _stop.Token).ConfigureAwait(false);
            if (head == null) return;
            lock (_gate)
            {
                _fileHeader = head;
                foreach (var v in _viewers) Start(v);
            }
            while (await FlvTag.ReadAsync(output, _stop.Token).ConfigureAwait(false) is { } tag)
            {
                lock (_gate) Deliver(tag);
            }
        }
        catch (Exception e) when (e is IOException or InvalidDataException or OperationCanceledException or ObjectDisposedException) { }
        finally
        {
            lock (_gate) End();
        }
    }

    private static async Task DrainErrorsAsync(Process process)
    {
        try { await process.StandardError.ReadToEndAsync().ConfigureAwait(false); }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException) { }
    }

    private void Start(Viewer viewer)
    {
        viewer.Channel.Writer.TryWrite(_fileHeader!);
        foreach (var tag in _setup) viewer.Channel.Writer.TryWrite(tag.Rebased(tag.Timestamp));
        if (_sinceKeyFrame.Count == 0) return;
        viewer.Origin = _sinceKeyFrame[0].Timestamp;
        viewer.Started = true;
        foreach (var tag in _sinceKeyFrame) Send(viewer, tag);
    }

    private void Deliver(FlvTag tag)
    {
        if (tag.Type == FlvTag.Script || tag.IsSequenceHeader)
        {
            _setup.RemoveAll(t => t.Type == tag.Type);
            _setup.Add(tag);
        }
        else if (tag.IsVideoKeyFrame || _sinceKeyFrame.Count >= MaxCachedTags) _sinceKeyFrame.Clear();
        if (tag.Type != FlvTag.Script && !tag.IsSequenceHeader && (tag.IsVideoKeyFrame || _sinceKeyFrame.Count > 0)) _sinceKeyFrame.Add(tag);

        foreach (var viewer in _viewers.ToArray())
        {
            if (tag.Type == FlvTag.Script || tag.IsSequenceHeader)
            {
                // Viewers that joined before the set-up was read need it; later ones see a codec change.
                Send(viewer, tag);
                continue;
            }
            if (!viewer.Started)
            {
                if (!tag.IsVideoKeyFrame) continue;
                viewer.Origin = tag.Timestamp;
                viewer.Started = true;
            }
            Send(viewer, tag);
        }
    }

    private void Send(Viewer viewer, FlvTag tag)
    {
        if (viewer.Channel.Writer.TryWrite(tag.Rebased(viewer.Origin))) return;
        // Too slow: its queue is full. Drop it rather than hold the stream for everyone.
        viewer.Channel.Writer.TryComplete(new IOException("the viewer fell behind"));
        _viewers.Remove(viewer);
        if (_viewers.Count == 0) EmptySince = DateTime.UtcNow;
    }

    private void End()
    {
        if (_ended) return;
        _ended = true;
        foreach (var v in _viewers) v.Channel.Writer.TryComplete();
        _viewers.Clear();
    }

    private sealed class Viewer
    {
        public readonly Channel<byte[]> Channel = System.Threading.Channels.Channel.CreateBounded<byte[]>(
            new BoundedChannelOptions(ViewerQueue) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
        public uint Origin;
        public bool Started;
    }
}
