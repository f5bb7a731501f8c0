using Mivra.App.Player;
using Mivra.SDK.Recording;

namespace Mivra.App.Recording;

/// <summary>Where a replay's picture is shown: the watching scene's player, or a fake in tests.</summary>
public interface IReplayPictureSurface : IDisposable
{
    /// <summary>Starts decoding a <see cref="ReplayVideoAddress"/> into the picture (a running one is replaced).</summary>
    void Play(string address);
    /// <summary>Stops decoding; the last picture stays unless <paramref name="hide"/>.</summary>
    void Stop(bool hide);
    /// <summary>The first picture of the latest <see cref="Play"/> is on screen.</summary>
    event Action? FirstFrame;
    /// <summary>The video ran out (null) or could not be decoded (why).</summary>
    event Action<string?>? Ended;
}

/// <summary>
/// A replay's recorded picture and sound, kept in step with the replay's clock, which is the danmaku's: the video's
/// times are the recording's (the danmaku were timed on the video's clock while recording). Every change of the
/// clock — the start, a seek, pause, resume, a new speed — opens the video again at the clock's position and rate
/// (sound only at 1×: away from it the sound would run at the wrong pitch), and the clock holds still until the
/// first picture of that opening is on screen, so neither runs ahead of the other (at most <see cref="MaxHold"/>,
/// should no picture come). Paused, the last picture stays. A video that cannot be decoded ends with
/// <see cref="Failure"/> set, and the replay goes on with its danmaku alone.
/// </summary>
public sealed class ReplayPicture : IDisposable
{
    /// <summary>Longest the clock waits for the first picture after an opening, in seconds.</summary>
    public const double MaxHold = 3;

    private readonly IReplayPictureSurface _surface;
    private double _held;
    private bool _disposed;

    public ReplayPicture(string videoPath, IReplayPictureSurface surface)
    {
        VideoPath = videoPath;
        _surface = surface;
        _surface.FirstFrame += OnFirstFrame;
        _surface.Ended += OnEnded;
    }

    public string VideoPath { get; }

    /// <summary>Whether the clock is waiting for the picture of the latest opening.</summary>
    public bool Holding { get; private set; }

    /// <summary>Whether the video has been opened at least once.</summary>
    public bool Started { get; private set; }

    /// <summary>The video ran out before the clock did (a recording cut part-way): its last picture stays.</summary>
    public bool RanOut { get; private set; }

    /// <summary>Why the video could not be decoded, once it could not; the replay is danmaku-only from then on.</summary>
    public string? Failure { get; private set; }

    /// <summary>Raised once when the video fails, with why.</summary>
    public event Action<string>? Failed;

    /// <summary>The address the video was last opened with (tests look at it).</summary>
    public string? LastAddress { get; private set; }

    /// <summary>Opens the video at <paramref name="positionMs"/> and <paramref name="speed"/>, or stops it while <paramref name="paused"/>.</summary>
    public void Follow(double positionMs, double speed, bool paused)
    {
        if (_disposed || Failure != null) return;
        Started = true;
        if (paused)
        {
            Holding = false;
            _surface.Stop(hide: false);
            return;
        }
        RanOut = false;
        LastAddress = ReplayVideoAddress.Format(VideoPath, positionMs / 1000, speed, sound: Math.Abs(speed - 1) < 1e-9);
        Holding = true;
        _held = 0;
        _surface.Play(LastAddress);
    }

    /// <summary>
    /// How far the replay's clock may go this frame: nothing while waiting for the opening's first picture (up to
    /// <see cref="MaxHold"/> in all), else <paramref name="deltaSeconds"/>.
    /// </summary>
    public double Advance(double deltaSeconds)
    {
        if (!Holding) return deltaSeconds;
        _held += deltaSeconds;
        if (_held < MaxHold) return 0;
        Holding = false; // no picture came: the danmaku go on rather than wait for ever
        return deltaSeconds;
    }

    private void OnFirstFrame() => Holding = false;

    private void OnEnded(string? reason)
    {
        Holding = false;
        if (reason == null)
        {
            RanOut = true;
            return;
        }
        if (Failure != null) return;
        Failure = reason;
        _surface.Stop(hide: true);
        Failed?.Invoke(reason);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _surface.FirstFrame -= OnFirstFrame;
        _surface.Ended -= OnEnded;
        _surface.Stop(hide: true);
        _surface.Dispose();
    }

    /// <summary>
    /// The video that belongs to <paramref name="recording"/>, and whether it can be played: (path, null) when it is
    /// there and starts as Matroska does; (path, why) when it is named or found but missing, empty or not a Matroska
    /// file; (null, null) when the recording has no video (it replays as danmaku only, as recordings always did).
    /// </summary>
    public static (string? Path, string? Problem) Find(string recording, RecordingHeader header)
    {
        var path = RecordingNames.VideoOf(recording, header);
        if (!File.Exists(path))
            return header.Video != null ? (path, "找不到录制的画面文件 " + System.IO.Path.GetFileName(path)) : (null, null);
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            Span<byte> magic = stackalloc byte[4];
            if (file.ReadAtLeast(magic, 4, throwOnEndOfStream: false) < 4 || !magic.SequenceEqual(MatroskaMagic))
                return (path, "录制的画面文件已损坏：" + System.IO.Path.GetFileName(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (path, "无法读取录制的画面文件：" + e.Message);
        }
        return (path, null);
    }

    /// <summary>
    /// The video's length in milliseconds as its file states it (ffprobe reads it), or null: a file cut by a crash
    /// states none, and then the replay's length is its danmaku's. Blocks while ffprobe runs (well under a second).
    /// </summary>
    public static long? ProbeLengthMs(string path)
    {
        if (Mivra.Common.ChildProcesses.FindProgram("ffprobe") is not { } ffprobe) return null;
        try
        {
            using var p = Mivra.Common.ChildProcesses.Start(ffprobe, ["-v", "error", "-show_entries", "format=duration", "-of", "csv=p=0", "file:" + path]);
            var output = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(10_000)) { Mivra.Common.ChildProcesses.Kill(p); return null; }
            return double.TryParse(output.Result.Trim(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var s) &&
                   s > 0 && s * 1000 < RecordingFormat.MaxTimeMs
                ? (long)(s * 1000)
                : null;
        }
        catch (Exception e) when (e is IOException or System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>Every Matroska file starts with the EBML header's id.</summary>
    private static ReadOnlySpan<byte> MatroskaMagic => [0x1A, 0x45, 0xDF, 0xA3];
}

/// <summary>The watching scene's player as a replay's picture surface.</summary>
internal sealed class PlayerPictureSurface : IReplayPictureSurface
{
    private readonly MivraPlayer _player;

    public PlayerPictureSurface(MivraPlayer player)
    {
        _player = player;
        _player.ReplayPictureEnded += OnEnded;
        if (_player.mediaPlayerCtrl is { } ctrl) ctrl.OnVideoFirstFrameReady += OnFirstFrame;
    }

    public event Action? FirstFrame;
    public event Action<string?>? Ended;

    private void OnFirstFrame() => FirstFrame?.Invoke();
    private void OnEnded(string? reason) => Ended?.Invoke(reason);

    public void Play(string address) => _player.PlayReplayPicture(address);

    public void Stop(bool hide) => _player.StopReplayPicture(hide);

    public void Dispose()
    {
        _player.ReplayPictureEnded -= OnEnded;
        if (_player.mediaPlayerCtrl is { } ctrl) ctrl.OnVideoFirstFrameReady -= OnFirstFrame;
    }
}
