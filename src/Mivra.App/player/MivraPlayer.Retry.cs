using System.Globalization;
using Mivra.App.Danmaku;
using Mivra.Engine;

namespace Mivra.App.Player;

/// <summary>
/// A stream that is lost comes back by itself. When a playing stream ends or breaks, or a stream gives no first
/// picture within <see cref="FirstPictureSeconds"/> (its decoder is then ended, so no ffmpeg reads on for nothing),
/// and also when the stream's address cannot be had at all (the host refuses, times out or answers an error page,
/// as while the platform starts or restarts), the picture says so and the room's stream is asked for again after the
/// danmaku's back-off: 1 s, doubling after
/// every failed attempt, at most 30 s. While it is lost, an address request that fails or a room that answers without
/// a stream is one more failed attempt, not the end: the platform being away a while is what this is for. The first
/// picture ends it; so does leaving the room, closing the mini picture or asking for a room anew.
/// </summary>
public sealed partial class MivraPlayer
{
    /// <summary>How long a started stream may take to give its first picture.</summary>
    public const float FirstPictureSeconds = 10f;

    public const string NoticeLost = "直播流已中断";
    public const string NoticeUnplayable = "这个直播流无法播放：10 秒内没有收到画面";
    public const string NoticeRetrying = "正在重新连接…";

    private readonly ReconnectBackoff _retry = new();
    private string? _roomId;
    /// <summary>The first line of the notice while the stream is lost; null while it is not.</summary>
    private string? _lostText;
    private double? _retryAt;
    private int _retryFor;
    private int _shownCountdown = -1;
    private float _waitedForPicture;

    /// <summary>The stream was lost and is being asked for again until a picture comes.</summary>
    public bool StreamLost => _lostText != null;

    /// <summary>Seconds until the next attempt; null when none is waiting.</summary>
    public double? SecondsToRetry => _retryAt is { } at ? Math.Max(0, at - Now) : null;

    /// <summary>Attempts made since the stream was lost.</summary>
    public int RetryAttempts => _retry.Attempts;

    /// <summary>Decoder errors after which asking again can help (a missing or unstartable ffmpeg cannot).</summary>
    private static bool Retriable(int code) => code is not (VideoErrorCodes.DecoderMissing or VideoErrorCodes.OpenFailed);

    /// <summary>The stream is lost with <paramref name="why"/> as the notice's first line: the next attempt is timed.</summary>
    private void Lose(string why)
    {
        _lostText = why;
        if (!this.IsAlive()) return;
        double delay = _retry.NextDelay();
        _retryAt = Now + delay;
        _retryFor = _request;
        _shownCountdown = -1;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"video stream lost ({why}); asking again in {delay:0} s (attempt {_retry.Attempts})"));
        ShowCountdown();
    }

    /// <summary>A first picture while the stream that gave it is already lost and its next attempt not yet made.</summary>
    private bool StaleFirstFrame => _lostText != null && _retryAt != null && _retryFor == _request;

    /// <summary>While lost, a failed attempt times the next one instead of showing its own notice.</summary>
    private bool RetriesInstead()
    {
        if (_lostText == null) return false;
        Lose(_lostText);
        return true;
    }

    private void EndLost()
    {
        _lostText = null;
        _retryAt = null;
        _retry.Reset();
    }

    private void ShowCountdown()
    {
        if (_lostText == null || SecondsToRetry is not { } left) return;
        int seconds = (int)Math.Ceiling(left);
        if (seconds == _shownCountdown) return;
        _shownCountdown = seconds;
        ShowNotice(_lostText + "\n" + seconds.ToString(CultureInfo.InvariantCulture) + " 秒后重新连接");
    }

    protected override void Update()
    {
        FollowPictureArea();
        WatchFirstPicture();
        if (_retryAt is not { } at) return;
        if (_retryFor != _request || _lostText == null) { _retryAt = null; return; } // left or asked anew meanwhile
        if (Now < at) { ShowCountdown(); return; }
        _retryAt = null;
        if (_roomId != null) Request(_roomId);
    }

    /// <summary>A decoder that runs without giving a first picture is ended after <see cref="FirstPictureSeconds"/>.</summary>
    private void WatchFirstPicture()
    {
        if (playing || mediaPlayerCtrl is not { IsPlaying: true } media) return;
        _waitedForPicture += Time.unscaledDeltaTime;
        if (_waitedForPicture < FirstPictureSeconds) return;
        _waitedForPicture = 0;
        Log.Warning(string.Create(CultureInfo.InvariantCulture, $"no first video picture within {FirstPictureSeconds:0} s: the decoder is ended"));
        media.Stop();
        Lose(NoticeUnplayable);
    }
}
