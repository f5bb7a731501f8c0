using System.Numerics;
using Mivra.App.Catalogue;
using Mivra.App.Danmaku.Settings;
using Mivra.App.Shell;
using Mivra.Engine;

namespace Mivra.App.Player;

/// <summary>
/// Plays the current room's live video: asks the legacy web API for the room's stream addresses with a signed
/// request, picks the quality from the stored bitrate setting, hands the address to the video player component and
/// sizes the picture, full screen in the watching scene or as the small floating picture in the browsing scene.
/// Keeps the watching time the interstitial ad reads. When no picture can come (no stream in the answer, the
/// address request failed, the decoder reported an error or the stream ended) a notice says so over the picture;
/// a stream lost while it played is asked for again until it comes back (see the retry part).
/// </summary>
public sealed partial class MivraPlayer : Component, ILogicLifeCycle
{
    public const string ResolutionTypeKey = "ResolutionTypeKey";

    public const string TipResolving = "开始解析视频地址...";
    public const string TipResolved = "视频地址解析成功，开始加载...";
    public const string TipPlaying = "开始播放...";
    public const string NoticeNoStream = "这个房间现在没有可播放的直播流";
    /// <summary>The address host did not answer (refused, timed out, an error page): asked again after the back-off.</summary>
    public const string NoticeAddressFailed = "视频地址获取失败";
    /// <summary>No address can be asked for at all: a setting is missing, so asking again cannot help.</summary>
    public const string NoticeAddressUnavailable = "视频地址无法获取，请检查设置";
    public const string NoticeVideoError = "视频播放出错：";
    public const string NoticeLoading = "视频加载中...";
    /// <summary>Over the dark picture of a room entered with "进入房间自动播放" off: how to start it.</summary>
    public const string NoticeAutoPlayOff = "进入房间自动播放已关闭，点击 ▶ 播放";

    /// <summary>Raised when <see cref="isPause"/> changed without the play button (a room entered without playing).</summary>
    public event Action? PauseChanged;

    public static MivraPlayer? Instance { get; private set; }

    private int _request;
    private long _playStarted;
    private bool _longChange;

    /// <summary>The full-screen video surface.</summary>
    public RawImage? img { get; set; }
    /// <summary>The mini video surface (its two child handles and the mini gestures are on it).</summary>
    public RawImage? littlePlayImg { get; set; }
    public MediaPlayerCtrl? mediaPlayerCtrl { get; set; }
    /// <summary>The notice label over the full-screen picture; the mini picture has its own.</summary>
    public Text? notice { get; set; }
    public Text? littleNotice { get; set; }
    /// <summary>Shown under each notice label with it, so a notice reads over any picture (a frozen one too).</summary>
    public GameObject? noticeShade { get; set; }
    public GameObject? littleNoticeShade { get; set; }

    public float videoWidth { get; private set; }
    public float videoHeight { get; private set; }
    public bool littlePlay { get; set; }
    public bool isPause { get; private set; }
    public float TotalWatchTime { get; set; }
    public float startPlayTime { get; private set; }
    public bool playing { get; private set; }
    /// <summary>Master switch: when false no playback is ever started.</summary>
    public bool BaiduShowVideo { get; set; } = true;
    public ResolutionType resolutionType { get; private set; }

    /// <summary>Address requests made (tests tell a resume from a new request by it).</summary>
    public int AddressRequests { get; private set; }

    /// <summary>The address last handed to the video player component.</summary>
    public string? CurrentUrl { get; private set; }

    /// <summary>Raised after the answer was handled with whether a stream was loaded.</summary>
    public event Action<bool>? AddressHandled;

    private static float Now => (float)(Engine.Engine.Current?.Clock.realtimeSinceStartup ?? 0);

    protected override void Awake()
    {
        Instance = this;
        resolutionType = (ResolutionType)PlayerPrefs.GetInt(ResolutionTypeKey, 0);
        if (mediaPlayerCtrl != null)
        {
            mediaPlayerCtrl.OnVideoFirstFrameReady += OnFirstFrame;
            mediaPlayerCtrl.OnVideoError += OnVideoError;
            mediaPlayerCtrl.OnEnd += OnVideoEnd;
            mediaPlayerCtrl.OnResize += (_, _) => { if (playing) SizeTarget(); };
        }
        Screen.sizeChanged += OnScreenSize;
        WatchFocus();
    }

    protected override void OnDestroy()
    {
        Screen.sizeChanged -= OnScreenSize;
        UnwatchFocus();
        if (Instance == this) Instance = null;
    }

    private GameObject? Target => mediaPlayerCtrl is { m_TargetMaterial.Count: > 0 } c ? c.m_TargetMaterial[0] : null;

    private void SetTarget(RawImage? surface)
    {
        if (mediaPlayerCtrl == null) return;
        mediaPlayerCtrl.m_TargetMaterial.Clear();
        if (surface != null) mediaPlayerCtrl.m_TargetMaterial.Add(surface.gameObject);
    }

    private bool TargetIsMini => Target == littlePlayImg?.gameObject && littlePlayImg != null;

    private void ShowNotice(string text)
    {
        var label = TargetIsMini ? littleNotice : notice;
        if (label == null) return;
        label.text = text;
        label.gameObject.SetActive(text.Length > 0);
        if ((TargetIsMini ? littleNoticeShade : noticeShade) is { } shade) shade.SetActive(text.Length > 0);
    }

    /// <summary>Resolves the room's stream and starts it into the current render target.</summary>
    public void Play(string roomId)
    {
        EndLost(); // asked for anew: a lost stream's retries end here
        Request(roomId);
    }

    private void Request(string roomId)
    {
        if (!BaiduShowVideo) return;
        _roomId = roomId;
        int request = ++_request;
        _resolving = request;
        AddressRequests++;
        _playStarted = System.Diagnostics.Stopwatch.GetTimestamp();
        if (_lostText != null) ShowNotice(_lostText + "\n" + NoticeRetrying);
        else
        {
            TipsManage.ShowTipsMsgStatic(TipResolving, 1);
            ShowNotice(NoticeLoading);
        }
        string url;
        try
        {
            if (AppSettings.Get(SignKeySetting).Length == 0) throw new ArgumentException($"the setting \"{SignKeySetting}\" is empty");
            url = StreamAddressUrl(AppSettings.Get("LegacyWebHost"), roomId, GetTimeStamp(), AppSettings.Get(SignKeySetting));
        }
        catch (ArgumentException e)
        {
            Log.Warning($"no stream address can be asked for: {e.Message}");
            _resolving = 0;
            EndLost(); // a setting, not the network: asking again cannot help
            ShowNotice(NoticeAddressUnavailable);
            return;
        }
        var main = mainThread;
        bool answered = false;
        var pending = HttpHelper.GetCore(url, body =>
        {
            answered = true;
            var ret = GetPlayListRet.Parse(body);
            main.PostFixed(() => OnAddress(request, ret));
        }, Escape(IPadUserAgent));
        // No body at all (refused, 404, a dead server): say so instead of leaving a blank picture.
        pending.ContinueWith(_ =>
        {
            if (!answered) main.PostFixed(() => OnAddressFailed(request));
        }, TaskScheduler.Default);
    }

    private bool IsCurrent(int request) => request == _request && this.IsAlive();

    private void OnAddressFailed(int request)
    {
        if (!IsCurrent(request)) return;
        _resolving = 0;
        // The host being away (not started yet, restarting, the network down) passes: ask again until it answers.
        if (!RetriesInstead()) Lose(NoticeAddressFailed);
        AddressHandled?.Invoke(false);
    }

    private void OnAddress(int request, GetPlayListRet? ret)
    {
        // A late answer for a room that is no longer wanted starts nothing.
        if (!IsCurrent(request)) return;
        _resolving = 0;
        if (ret == null)
        {
            // An answer that is no JSON (cut off, an error page) is the host failing, not a room without a stream.
            Log.Warning("the stream address answer is not the expected JSON");
            if (!RetriesInstead()) Lose(NoticeAddressFailed);
            AddressHandled?.Invoke(false);
            return;
        }
        var data = ret.data;
        if (data == null || !data.HasStream)
        {
            var reason = ret.msg ?? ret.Msg;
            // While lost, a room that is off the air for now is one more failed attempt: it may come back.
            if (!RetriesInstead()) ShowNotice(string.IsNullOrEmpty(reason) ? NoticeNoStream : NoticeNoStream + "（" + reason + "）");
            AddressHandled?.Invoke(false);
            return;
        }
        if (!littlePlay && data.isVertical == 0) Screen.orientation = ScreenOrientation.LandscapeLeft;
        if (_lostText == null) TipsManage.ShowTipsMsgStatic(TipResolved, 1);
        int bitrate = littlePlay
            ? PlayerSetting.GetBitrate(PlayerSetting.MiniBitrateKey, 0)
            : PlayerSetting.GetBitrate(PlayerSetting.FullScreenBitrateKey, 2);
        CurrentUrl = data.GetPlayUrl(bitrate) + VersionSuffix;
        // With the first-frame line, where the join time goes: the address, then the decoder.
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"stream address answered {System.Diagnostics.Stopwatch.GetElapsedTime(_playStarted).TotalMilliseconds:F0} ms after asking for it"));
        if (mediaPlayerCtrl != null)
        {
            _waitedForPicture = 0;
            mediaPlayerCtrl.Load(CurrentUrl);
            if (HoldsForFocus) _pausedForFocus = true; // opens when the window has the focus again
            else mediaPlayerCtrl.Play();
        }
        AddressHandled?.Invoke(true);
    }

    private void OnFirstFrame()
    {
        if (mediaPlayerCtrl == null) return;
        // The decoder's end is queued as it reads, its first picture as it is shown: a stream that gave a picture and
        // ended between two frames tells of its end first. That picture is the lost stream's, not the stream back.
        if (StaleFirstFrame) return;
        startPlayTime = Now;
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"first video frame {mediaPlayerCtrl.VideoWidth}x{mediaPlayerCtrl.VideoHeight} {System.Diagnostics.Stopwatch.GetElapsedTime(_playStarted).TotalMilliseconds:F0} ms after asking for the stream address"));
        if (_lostText != null) Log.Info($"video stream back after {_retry.Attempts} attempts");
        else TipsManage.ShowTipsMsgStatic(TipPlaying, 1);
        EndLost();
        videoWidth = mediaPlayerCtrl.VideoWidth;
        videoHeight = mediaPlayerCtrl.VideoHeight;
        ShowNotice("");
        SizeTarget();
        Target?.SetActive(true);
        mediaPlayerCtrl.SetVolume(1f);
        playing = true;
        if (Target == littlePlayImg?.gameObject && littlePlayImg != null)
        {
            littlePlayImg.GetComponent<LittlePlayImageManage>()?.AniShow();
            PlaceMini();
        }
    }

    /// <summary>
    /// A recorded video played back (a replay's picture): <paramref name="address"/> is a
    /// <see cref="ReplayVideoAddress"/>. Its end and errors go to <see cref="ReplayPictureEnded"/> instead of the live
    /// stream's retries.
    /// </summary>
    public void PlayReplayPicture(string address)
    {
        if (mediaPlayerCtrl == null) return;
        _request++; // an address answer still on its way starts nothing
        EndLost();
        _replayPicture = true;
        SetTarget(img);
        ShowNotice("");
        _playStarted = System.Diagnostics.Stopwatch.GetTimestamp();
        mediaPlayerCtrl.Load(address);
        mediaPlayerCtrl.Play();
    }

    /// <summary>Stops the replay's picture; the last one stays on screen unless <paramref name="hide"/>.</summary>
    public void StopReplayPicture(bool hide)
    {
        if (!_replayPicture || mediaPlayerCtrl == null) return;
        mediaPlayerCtrl.Stop();
        playing = false;
        if (hide)
        {
            _replayPicture = false;
            Target?.SetActive(false);
            // A replay whose picture failed goes on with its danmaku: the picture area says so again.
            if (Recording.ReplayPlayer.ReplayingNotice is { Length: > 0 } replaying) ShowNotice(replaying);
        }
    }

    /// <summary>The replay's picture ended (null) or failed (why); raised on the main thread.</summary>
    public event Action<string?>? ReplayPictureEnded;

    private bool _replayPicture;

    private void OnVideoError(int code, int extra, string reason)
    {
        Log.Warning($"video player error {code} {extra}: {reason}");
        playing = false;
        if (_replayPicture)
        {
            ReplayPictureEnded?.Invoke(reason);
            return;
        }
        if (Retriable(code)) Lose(NoticeVideoError + reason);
        else
        {
            EndLost();
            ShowNotice(NoticeVideoError + reason);
        }
    }

    /// <summary>A live stream has no end of its own: one that ends was lost (the platform dropped it).</summary>
    private void OnVideoEnd()
    {
        playing = false;
        if (_replayPicture)
        {
            ReplayPictureEnded?.Invoke(null);
            return;
        }
        Lose(NoticeLost);
    }

    private void OnScreenSize(int w, int h)
    {
        if (playing) SizeTarget();
    }

    private void SizeTarget()
    {
        if (videoWidth <= 0 || videoHeight <= 0) return;
        if (Target == img?.gameObject && img != null) settingResolution((int)resolutionType, store: false);
        else if (littlePlayImg != null && Target == littlePlayImg.gameObject)
        {
            var size = PlayerGeometry.MiniSize(Screen.width, Screen.height, videoWidth, videoHeight);
            float handle = PlayerGeometry.MiniHandleSide(Screen.width, Screen.height);
            var rt = littlePlayImg.transform;
            float scale = ScaleOf(rt);
            for (int i = 0; i < Math.Min(2, rt.childCount); i++)
                if (rt.GetChild(i) is { } child) child.sizeDelta = new Vector2(handle, handle) / scale;
            rt.sizeDelta = size / scale;
        }
    }

    /// <summary>
    /// Layout units per pixel of the surface's canvas for the window as it is now. The size event comes before the
    /// host refreshes the canvases, so a canvas still holding the old window's factor is brought up to date first
    /// (dividing by the old one left the picture 2.25 times too large after going full screen).
    /// </summary>
    private static float ScaleOf(RectTransform rt)
    {
        var canvas = rt.gameObject.GetComponentInParent<Canvas>();
        if (canvas == null) return 1f;
        canvas.RefreshIfResized();
        return canvas.scaleFactor > 0 ? canvas.scaleFactor : 1f;
    }

    /// <summary>The mini picture's size and place in screen pixels (anchored at the screen's right middle).</summary>
    private void PlaceMini()
    {
        if (littlePlayImg == null) return;
        var rt = littlePlayImg.transform;
        float scale = ScaleOf(rt);
        var placed = PlayerGeometry.MiniPlacement(rt.anchoredPosition * scale, rt.sizeDelta * scale, Screen.width, Screen.height);
        rt.anchoredPosition = placed / scale;
    }

    /// <summary>Sizes the full-screen picture in <paramref name="mode"/> and stores the mode.</summary>
    public void settingResolution(int mode, bool store = true)
    {
        if (img != null && videoWidth > 0 && videoHeight > 0)
        {
            var (areaW, areaH) = PictureAreaPixels();
            if (PlayerGeometry.FullScreenSize(mode, areaW, areaH, videoWidth, videoHeight) is { } size)
                img.transform.sizeDelta = size / ScaleOf(img.transform);
            _sizedFor = (areaW, areaH);
        }
        if (!store || mode is < 0 or > 2) return;
        resolutionType = (ResolutionType)mode;
        PlayerPrefs.SetInt(ResolutionTypeKey, mode);
    }

    private (int W, int H) _sizedFor;

    /// <summary>
    /// The picture's area in pixels: the window, less what a chat column or sheet beside the picture takes from it,
    /// so the sizing modes fit the picture into what is left of the window instead of under the column.
    /// </summary>
    private (int W, int H) PictureAreaPixels()
    {
        if (img?.transform.parent is not { } area || area.rect.width <= 0 || area.rect.height <= 0) return (Screen.width, Screen.height);
        float scale = ScaleOf(img.transform);
        return ((int)MathF.Round(area.rect.width * scale), (int)MathF.Round(area.rect.height * scale));
    }

    /// <summary>Sizes the full picture again when its area changed without a window resize (the chat column shown, hidden or dragged).</summary>
    private void FollowPictureArea()
    {
        if (!playing || img == null || Target != img.gameObject || videoWidth <= 0) return;
        if (PictureAreaPixels() != _sizedFor) settingResolution((int)resolutionType, store: false);
    }

    public void OnActive()
    {
        if (!OnOffSwitchSetting.IsStoredOn(OnOffSwitchSetting.DefaultPlayVideo, true))
        {
            // Nothing plays: the play button starts the room's stream at its first press, and the picture says so.
            if (Recording.ReplayPlayer.ReplayingNotice == null && !playing)
            {
                SetTarget(img); // where the stream goes once asked for
                isPause = true;
                PauseChanged?.Invoke();
                ShowNotice(NoticeAutoPlayOff);
            }
            return;
        }
        if (littlePlay)
        {
            littlePlay = false;
            littlePlayImg?.gameObject.SetActive(false);
            EndLongChange();
        }
        if (playing || mediaPlayerCtrl?.IsPlaying == true)
        {
            mediaPlayerCtrl?.Stop();
            playing = false;
        }
        // A replay brings recorded danmaku only: no stream is asked for, the picture area says what plays.
        if (Recording.ReplayPlayer.ReplayingNotice is { } replaying)
        {
            ShowNotice(replaying);
            return;
        }
        SetTarget(img);
        Play(RoomInfoManage.RoomId.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public void OnDeactive()
    {
        _request++; // an answer still on its way starts nothing
        EndLost();
        Target?.SetActive(false);
        mediaPlayerCtrl?.Stop();
        _replayPicture = false;
        if (playing) TotalWatchTime += Now - startPlayTime;
        isPause = false;
        playing = false;
        _pausedForFocus = false;
        ShowNotice("");
    }

    public void LittlePlay()
    {
        littlePlay = true;
        SetTarget(littlePlayImg);
        if (RenderChangingDetecter.Instance is { } d) { d.StarLongTimeChanging(); _longChange = true; }
        // Placed before it shows: a picture left partly off the screen goes back to its default place now, rather
        // than being pulled to the nearest edge by its keep-inside rule in the frames before the first picture.
        PlaceMini();
        littlePlayImg?.gameObject.SetActive(true);
        Play(RoomInfoManage.RoomId.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public void CloseLittlePlay()
    {
        _request++;
        EndLost();
        EndLongChange();
        mediaPlayerCtrl?.Stop();
        if (playing) TotalWatchTime += Now - startPlayTime;
        isPause = false;
        playing = false;
        _pausedForFocus = false;
    }

    public void LittlePlayFullScreen()
    {
        CloseLittlePlay();
        Target?.SetActive(false);
        littlePlay = false;
        SceneObjectManage.Instance?.SwitchScene(SceneObjectManage.PlaySceneName);
    }

    private void EndLongChange()
    {
        if (!_longChange) return;
        _longChange = false;
        RenderChangingDetecter.Instance?.EndLongTimeChanging();
    }

    /// <summary>Play (true) or pause (false); resuming a pause continues the same stream without a new request.</summary>
    public void SwitchState(bool on)
    {
        // A replay's picture follows the replay's clock: the button pauses and resumes the replay.
        if (_replayPicture && Recording.ReplayPlayer.Instance is { Source: { } replaying } replay)
        {
            replay.TogglePause();
            isPause = replaying.Paused;
            return;
        }
        littlePlay = false;
        if (on)
        {
            if (isPause && mediaPlayerCtrl?.Url != null)
            {
                mediaPlayerCtrl.Play();
                isPause = false;
            }
            else
            {
                isPause = false; // asked for anew: it plays when it comes
                Play(RoomInfoManage.RoomId.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
        }
        else
        {
            if (StreamLost)
            {
                // Paused while lost: no more attempts, and playing again asks for the stream anew.
                EndLost();
                mediaPlayerCtrl?.Stop();
                ShowNotice(NoticeLost);
            }
            mediaPlayerCtrl?.Pause();
            isPause = true;
        }
    }

    /// <summary>Shows or hides the full-screen picture; the stream and its sound go on.</summary>
    public void SwitchStateSee(bool on)
    {
        if (img != null) img.enabled = on;
    }

    public void ResolutionChange_default(bool isOn) { if (isOn) settingResolution((int)ResolutionType.Default); }
    public void ResolutionChange_stretch(bool isOn) { if (isOn) settingResolution((int)ResolutionType.Stretch); }
    public void ResolutionChange_adapt(bool isOn) { if (isOn) settingResolution((int)ResolutionType.Adapt); }
}
