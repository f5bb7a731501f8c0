using System.Threading.Channels;
using Mivra.App.Danmaku;
using Mivra.App.Shell;
using Mivra.Engine;

namespace Mivra.App.Sending;

public enum SpeakingStateEnum
{
    Ready = 0,
    Busy = 1,
}

/// <summary>
/// Reads danmaku aloud while the "弹幕朗读" switch is on, through espeak-ng on the desktop. Readings are prepared
/// (emoji tags out, numbers digit by digit, upper case and shortcut words), run one at a time in the order asked
/// on a worker, and their end is reported back to the main thread; the next may start half a second later.
/// Leaving the room stops the reading in progress and drops those waiting. Dictation is not available here.
/// </summary>
public sealed class MSC : Component, IDanmuSpeech, ILogicLifeCycle
{
    public const string SoundsSwitchKey = "SoundsOnOff";
    public const string DictationUnavailable = "桌面版暂不支持语音输入";

    private readonly Channel<string> _queue = Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true });
    private CancellationTokenSource _stop = new();
    private MainThreadRelay? _main;
    private bool _initialCalled;
    private bool _preSpeakEnd;
    private float _preSpeakEndTime;
    private bool _failureShown;
    private string _shortcutJson = "";
    private Task _worker = Task.CompletedTask;

    public static MSC? Instance { get; private set; }

    public bool SpeechSynthesizer_Ready { get; private set; }

    public SpeakingStateEnum SpeakingState { get; private set; } = SpeakingStateEnum.Ready;

    /// <summary>Pause after one reading ends before the next may start.</summary>
    public float SpeakingIntervalTime { get; set; } = 0.5f;

    public CNShortcutWords CNShortcutWords { get; private set; } = new();

    /// <summary>The shortcut list as JSON; a text that is not such a list leaves the previous list.</summary>
    public string CNShortcutWordsString
    {
        get => _shortcutJson;
        set
        {
            _shortcutJson = value ?? "";
            var parsed = SpeechText.Parse(_shortcutJson);
            if (parsed != null) CNShortcutWords = parsed;
            else Log.Warning("the shortcut word list is not readable; the previous list stays");
        }
    }

    /// <summary>What reads the texts; the desktop's espeak-ng unless set.</summary>
    public EspeakSpeech Engine { get; set; } = new() { Amplitude = 100 };

    /// <summary>Readings finished since start (tests and diagnostics).</summary>
    public int Completed { get; private set; }

    bool IDanmuSpeech.IsReady => SpeechSynthesizer_Ready;

    bool IDanmuSpeech.IsBusy => SpeakingState == SpeakingStateEnum.Busy;

    protected override void Awake()
    {
        Instance = this;
        _main = mainThread;
        _worker = Task.Run(WorkAsync);
        if (SwitchOn()) Initial();
    }

    protected override void OnDestroy()
    {
        _queue.Writer.TryComplete();
        Stop();
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void Update()
    {
        // The switch may be turned on while watching; the first reading must not wait for a text to be dropped.
        if (!_initialCalled && SwitchOn()) Initial();
        if (_preSpeakEnd && SpeakingState == SpeakingStateEnum.Busy && Time.realtimeSinceStartup - _preSpeakEndTime > SpeakingIntervalTime)
            SpeakingState = SpeakingStateEnum.Ready;
    }

    private static bool SwitchOn() => PlayerPrefs.GetInt(SoundsSwitchKey, 0) == 1;

    public void OnActive() { }

    /// <summary>Leaving the room: the reading in progress stops and waiting ones are dropped.</summary>
    public void OnDeactive()
    {
        Stop();
        while (_queue.Reader.TryRead(out _)) { }
        SpeakingState = SpeakingStateEnum.Ready;
        _preSpeakEnd = false;
    }

    private void Stop()
    {
        var old = Interlocked.Exchange(ref _stop, new CancellationTokenSource());
        old.Cancel(); // not disposed: the worker may still be reading its token
    }

    /// <summary>Checks for the reading program; the answer arrives as <see cref="InitRet"/>.</summary>
    public void Initial()
    {
        _initialCalled = true;
        string status = EspeakSpeech.Find(out var problem) != null ? "Succ" : problem!;
        InitRet(status);
    }

    /// <summary>"Succ…" makes reading possible; anything else is the reason it is not, shown to the user once.</summary>
    public void InitRet(string status)
    {
        if (status.StartsWith("Succ", StringComparison.Ordinal))
        {
            SpeechSynthesizer_Ready = true;
            return;
        }
        Log.Error("初始化出错" + status);
        TipsManage.ShowTipsMsgStatic(status, 4);
    }

    /// <summary>"Completed…" (not "Begin…") ends a reading; the next may start after the pause.</summary>
    public void SpeakingRet(string status)
    {
        if (!status.StartsWith("Completed", StringComparison.Ordinal) || status.StartsWith("Begin", StringComparison.Ordinal)) return;
        _preSpeakEnd = true;
        _preSpeakEndTime = Time.realtimeSinceStartup;
        Completed++;
    }

    /// <summary>Reads a danmaku aloud (queued behind any reading in progress).</summary>
    public void Speaking(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!_initialCalled)
        {
            Initial();
            return;
        }
        var prepared = SpeechText.Prepare(text, CNShortcutWords);
        if (prepared is null) return;
        _preSpeakEnd = false;
        SpeakingState = SpeakingStateEnum.Busy;
        _queue.Writer.TryWrite(prepared);
    }

    /// <summary>Dictation has no desktop service: the user is told so.</summary>
    public void Listen()
    {
        Log.Info("dictation asked; it is not available on the desktop");
        TipsManage.ShowTipsMsgStatic(DictationUnavailable, 2);
    }

    // One reading at a time, in order; starting the process and waiting for it never happen on the main thread.
    private async Task WorkAsync()
    {
        while (await _queue.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            while (_queue.Reader.TryRead(out var text))
            {
                var stop = Volatile.Read(ref _stop);
                string? failure;
                try
                {
                    failure = await Engine.SpeakAsync(text, stop.Token).ConfigureAwait(false);
                }
                catch (ObjectDisposedException)
                {
                    failure = null; // stopped while starting
                }
                catch (Exception e)
                {
                    failure = "朗读失败：" + e.Message;
                }
                OnMain(() =>
                {
                    if (failure != null) ReportFailure(failure);
                    SpeakingRet("Completed");
                });
            }
        }
    }

    private void ReportFailure(string failure)
    {
        Log.Warning(failure);
        if (_failureShown) return; // once per run: a broken sound output would otherwise repeat it for every danmaku
        _failureShown = true;
        TipsManage.ShowTipsMsgStatic(failure, 4);
    }

    private void OnMain(Action action) => (_main ?? mainThread).Post(action);
}
