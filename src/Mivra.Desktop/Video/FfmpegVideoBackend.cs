using Mivra.App.Player;
using Mivra.Common;
using Texture = Mivra.Engine.Texture;

namespace Mivra.Desktop.Video;

/// <summary>
/// The desktop's video decoder: the system ffmpeg program per playback (<see cref="FfmpegSession"/>), its pictures
/// swapped into one opaque texture on the main thread (uploaded only when a new one arrived), its sound through
/// <see cref="AudioOutput"/>. A picture goes on screen when the sound heard reaches its time (<see cref="PicturePacer"/>;
/// the wall clock without sound). Each <see cref="Open"/> is a generation: events of an older one are dropped, and
/// the clock starts again with it (a new stream, resuming after a pause, a reconnect).
/// </summary>
public sealed class FfmpegVideoBackend : IVideoBackend
{
    /// <summary>The program run: "ffmpeg" is the system's, looked for on PATH and in its usual places; tests point it elsewhere to see the missing-program notice.</summary>
    public static string Program { get; set; } = HostPrograms.Ffmpeg.Name;

    /// <summary>The notice when no ffmpeg is found, naming what to install on this system.</summary>
    public static string MissingNotice => $"未找到 ffmpeg，无法播放视频：请安装{HostPrograms.Ffmpeg.InstallHint()}";

    private readonly Mivra.Engine.WakingQueue<(int Generation, VideoEvent Event)> _events = new(); // the decoder's notices wake an idle frame loop
    private readonly PictureQueue _frames = new();
    private readonly PicturePacer _pacer = new();
    private readonly AudioOutput _audio = new();
    private FfmpegSession? _session;
    private int _generation;
    private bool _firstFrameSent;
    private float _volume = 1f;

    public Texture? Texture { get; private set; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            _audio.Volume = _volume * AppVolume.Master;
        }
    }

    public void Open(string url)
    {
        Close();
        int generation = Volatile.Read(ref _generation);
        _firstFrameSent = false;
        var ffmpeg = Program == HostPrograms.Ffmpeg.Name ? HostPrograms.Ffmpeg.Find() : ChildProcesses.FindProgram(Program);
        if (ffmpeg == null)
        {
            _events.Enqueue((generation, new VideoEvent(VideoEventKind.Error, Code: VideoErrorCodes.DecoderMissing, Reason: MissingNotice)));
            return;
        }
        StartSession(ffmpeg, url, withAudio: ReplayVideoAddress.WithSound(url), generation);
    }

    private void StartSession(string ffmpeg, string url, bool withAudio, int generation)
    {
        var session = new FfmpegSession(ffmpeg, url, withAudio, e => _events.Enqueue((generation, e)), _frames, _audio);
        // A stream without sound: the same address again, pictures only.
        session.NoAudioStream += () => _events.Enqueue((generation, new VideoEvent(VideoEventKind.Ready, Code: -1)));
        _noAudioRetry = () => StartSession(ffmpeg, url, withAudio: false, generation);
        _session = session;
        session.Start();
    }

    private Action? _noAudioRetry;

    public void Close()
    {
        Interlocked.Increment(ref _generation);
        _session?.Stop();
        _session = null;
        _noAudioRetry = null;
        _frames.Clear();
        _audio.Clear();
        _pacer.Reset();
    }

    public bool Update()
    {
        _audio.Volume = _volume * AppVolume.Master;
        _audio.Pump();
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        // The picture chosen is the one due in the middle of the time this frame is on screen.
        double lead = FramePresentation.Lead;
        double? heard = _audio.HeardNow() + lead;
        int take = _pacer.Take(_frames.Times(), heard, start / (double)System.Diagnostics.Stopwatch.Frequency + lead);
        if (take == 0 || !_frames.TryTake(take, out var picture)) return false;
        int w = picture.Width, h = picture.Height;
        if (Texture == null) Texture = new Texture(w, h, picture.Pixels) { IsOpaque = true, name = "video" };
        else _frames.Return(Texture.SwapPixels(picture.Pixels, w, h));
        VideoStats.RecordTake(System.Diagnostics.Stopwatch.GetTimestamp() - start, take - 1, heard - picture.Time);
        if (!_firstFrameSent && _session != null)
        {
            _firstFrameSent = true;
            _events.Enqueue((Volatile.Read(ref _generation), new VideoEvent(VideoEventKind.FirstFrame, w, h)));
        }
        return true;
    }

    public bool TryGetEvent(out VideoEvent e)
    {
        while (_events.TryDequeue(out var item))
        {
            if (item.Generation != Volatile.Read(ref _generation)) continue;
            if (item.Event is { Kind: VideoEventKind.Ready, Code: -1 })
            {
                _noAudioRetry?.Invoke(); // main thread: the retry is a new session of the same generation
                continue;
            }
            e = item.Event;
            return true;
        }
        e = default;
        return false;
    }

    public void Dispose()
    {
        Close();
        _audio.Dispose();
        Texture?.Dispose();
        Texture = null;
    }
}
