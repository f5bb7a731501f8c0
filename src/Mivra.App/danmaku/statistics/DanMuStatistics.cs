using System.Globalization;
using System.Text;
using Mivra.Engine;

namespace Mivra.App.Danmaku.Statistics;

/// <summary>
/// The live statistics panel over the video: how the distinct senders spread over level bands, how many
/// messages each sender sent on average, and a hot word made of the most frequent character at each of the
/// first five positions of recent messages. The layout counts every chat message it takes
/// (<see cref="UpdateStatistics"/>); the danmaku session's receive thread feeds every chat text to
/// <see cref="HotWordCollect"/>. The "AnalysisOnOff" switch turns counting and the panel on or off. A fourth figure
/// says how many danmaku the layout dropped unshown because they came too late ("已丢弃 N 条"). The figures are the
/// room's: every entry into the watching scene starts them from zero, so one room's senders never count in the next.
/// </summary>
public sealed class DanMuStatistics : Component, Shell.ILogicLifeCycle
{
    public const string SwitchKey = "AnalysisOnOff";
    public const int HotWordLength = 5;
    public const double RefreshSeconds = 1;
    public const double HotWordResetSeconds = 10;

    private static volatile bool _needCollectHotWord = true;

    // The five character maps are filled on the receive thread and read and replaced on the main thread.
    private readonly object _charLock = new();
    private Dictionary<char, int>[] _charCountDicts = NewCharMaps();

    private readonly HashSet<int> _userIDs = new();
    private StatisticsWorker _levelStatistics = new();
    private long _danmuTotalCount;
    private long _droppedCount;
    private bool _needUpdateUI;
    private double _showHotWordTime, _resetHotWordTime;

    public static DanMuStatistics? Instance { get; private set; }

    /// <summary>Hot-word collection wanted; always set.</summary>
    public static bool NeedCollectHotWord
    {
        get => _needCollectHotWord;
        set => _needCollectHotWord = value;
    }

    /// <summary>Statistics on. Read from the "AnalysisOnOff" switch when the component starts (on when never stored).</summary>
    public bool isOn { get; private set; } = true;

    public bool isInit { get; private set; }

    /// <summary>The object shown exactly while the statistics are on; this component's own object unless the scene sets one.</summary>
    public GameObject? Panel { get; set; }

    /// <summary>Distinct senders counted.</summary>
    public int DistinctSenders => _userIDs.Count;

    public long danmuTotalCount => _danmuTotalCount;

    /// <summary>Danmaku the layout dropped unshown (too late, or the wait full).</summary>
    public long DroppedCount => _droppedCount;

    /// <summary>The dropped figure as shown: "已丢弃 N 条".</summary>
    public string DroppedText { get; private set; } = DroppedLine(0);

    /// <summary>The band label's text (rich text: each band kept on one line).</summary>
    public string DanmuAVGLevel { get; private set; } = "";

    /// <summary>The average label's text: messages per distinct sender, three decimals.</summary>
    public string UserSendFrequence { get; private set; } = "";

    /// <summary>The hot word, up to five characters, as plain text (escape it before showing it as markup).</summary>
    public string HotWord { get; private set; } = "";

    /// <summary>The label showing <see cref="DanmuAVGLevel"/> (rich text), set by the scene.</summary>
    public Text? BandLabel { get; set; }

    /// <summary>The label showing <see cref="UserSendFrequence"/>, set by the scene.</summary>
    public Text? AverageLabel { get; set; }

    /// <summary>The label showing <see cref="HotWord"/>, set by the scene.</summary>
    public Text? HotWordLabel { get; set; }

    /// <summary>The label showing <see cref="DroppedText"/>, set by the scene.</summary>
    public Text? DroppedLabel { get; set; }

    /// <summary>Raised on the main thread whenever one of the three texts changed.</summary>
    public event Action? LabelsChanged;

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        if (PlayerPrefs.HasKey(SwitchKey)) isOn = PlayerPrefs.GetInt(SwitchKey, 1) == 1;
        init();
        ShowPanel(isOn);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public void init()
    {
        DanmuAVGLevel = "0";
        _showHotWordTime = _resetHotWordTime = Now;
        lock (_charLock) _charCountDicts = NewCharMaps();
        _levelStatistics = new StatisticsWorker();
        isInit = true;
        ShowTexts();
    }

    /// <summary>A room is entered: every figure starts from zero (senders, total, bands, hot word, dropped).</summary>
    public void OnActive() => ResetCounts();

    public void OnDeactive() { }

    /// <summary>Empties every table and shows the empty figures at once.</summary>
    public void ResetCounts()
    {
        _userIDs.Clear();
        _danmuTotalCount = 0;
        _droppedCount = 0;
        _needUpdateUI = false;
        UserSendFrequence = "";
        HotWord = "";
        DroppedText = DroppedLine(0);
        init();
    }

    /// <summary>The switch's handler: shows or hides the panel and turns counting on or off. Tables are kept.</summary>
    public void OnOffSwitch(bool on)
    {
        isOn = on;
        if (!isInit) init();
        ShowPanel(on);
    }

    /// <summary>Counts one chat message (main thread). Ignored while the statistics are off.</summary>
    public void UpdateStatistics(int userId, long level)
    {
        if (!isOn) return;
        if (!isInit) init();
        if (_userIDs.Add(userId)) _levelStatistics.AddInfo(level, level);
        _danmuTotalCount++;
        _needUpdateUI = true;
    }

    /// <summary>One danmaku was dropped unshown (main thread). Ignored while the statistics are off.</summary>
    public void CountDropped()
    {
        if (!isOn) return;
        _droppedCount++;
        _needUpdateUI = true;
    }

    /// <summary>"已丢弃 N 条".</summary>
    public static string DroppedLine(long count) => "已丢弃 " + count.ToString(CultureInfo.InvariantCulture) + " 条";

    /// <summary>
    /// Counts the characters at positions 0 to 4 of a chat text. Any thread; does not depend on the switch.
    /// The hot word is what senders write: emotes are left out before counting, since a code's first five characters
    /// "[emot" would win every position of a room that sends emotes and tell nothing.
    /// </summary>
    public void HotWordCollect(string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        text = Filters.EmoteCodes.WithoutEmotes(text);
        if (text.Length == 0) return;
        int n = Math.Min(HotWordLength, text.Length);
        lock (_charLock)
        {
            for (int i = 0; i < n; i++)
            {
                var map = _charCountDicts[i];
                map[text[i]] = map.TryGetValue(text[i], out var c) ? c + 1 : 1;
            }
        }
    }

    protected override void Update()
    {
        if (!isOn || !isInit) return;
        Step(Now);
    }

    /// <summary>One frame's work at real time <paramref name="now"/> (seconds).</summary>
    internal void Step(double now)
    {
        bool changed = false;
        if (_needUpdateUI)
        {
            _needUpdateUI = false;
            double avg = _userIDs.Count == 0 ? 0 : (double)_danmuTotalCount / _userIDs.Count;
            UserSendFrequence = avg.ToString("F3", CultureInfo.InvariantCulture);
            DroppedText = DroppedLine(_droppedCount);
            changed = true;
        }
        if (now - _showHotWordTime > RefreshSeconds)
        {
            _showHotWordTime = now;
            DanmuAVGLevel = BandText(_levelStatistics.Report());
            HotWord = CurrentHotWord();
            changed = true;
        }
        if (now - _resetHotWordTime > HotWordResetSeconds)
        {
            _resetHotWordTime = now;
            lock (_charLock) _charCountDicts = NewCharMaps();
        }
        if (changed) ShowTexts();
    }

    private void ShowTexts()
    {
        if (BandLabel != null) BandLabel.text = DanmuAVGLevel;
        if (AverageLabel != null) AverageLabel.text = UserSendFrequence;
        if (DroppedLabel != null) DroppedLabel.text = DroppedText;
        // The hot word is made of characters senders typed: shown as text, never as markup.
        if (HotWordLabel != null) HotWordLabel.text = HotWordLabel.richText ? RichText.Escape(HotWord) : HotWord;
        LabelsChanged?.Invoke();
    }

    /// <summary>"&lt;nobr&gt;13级66%&lt;/nobr&gt; " for each of the first four non-empty bands.</summary>
    public static string BandText(IEnumerable<StatisticsDataGroup?> report)
    {
        var sb = new StringBuilder();
        int shown = 0;
        foreach (var band in report)
        {
            if (band is null || band.Count == 0) continue;
            if (shown++ == 4) break;
            sb.Append("<nobr>")
              .Append(band.AvgData.ToString(CultureInfo.InvariantCulture))
              .Append('级')
              .Append(((long)band.Percent).ToString(CultureInfo.InvariantCulture))
              .Append("%</nobr> ");
        }
        return sb.ToString();
    }

    /// <summary>For each position, the most counted character (on equal counts the one counted first).</summary>
    public string CurrentHotWord()
    {
        var sb = new StringBuilder(HotWordLength);
        lock (_charLock)
        {
            foreach (var map in _charCountDicts)
            {
                if (map.Count == 0) continue;
                char best = default;
                int bestCount = 0;
                // A map only grows between resets, so it enumerates in the order characters were first counted.
                foreach (var (ch, count) in map)
                {
                    if (count > bestCount)
                    {
                        best = ch;
                        bestCount = count;
                    }
                }
                sb.Append(best);
            }
        }
        return sb.ToString();
    }

    private void ShowPanel(bool on)
    {
        var panel = Panel ?? gameObject;
        if (panel.activeSelf != on) panel.SetActive(on);
    }

    private static double Now => Time.realtimeSinceStartupAsDouble;

    private static Dictionary<char, int>[] NewCharMaps()
    {
        var maps = new Dictionary<char, int>[HotWordLength];
        for (int i = 0; i < maps.Length; i++) maps[i] = new Dictionary<char, int>();
        return maps;
    }
}
