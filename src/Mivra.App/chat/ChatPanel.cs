using System.Globalization;
using System.Numerics;
using Mivra.App.Danmaku;
using Mivra.App.Shell;
using Mivra.Engine;
using Mivra.SDK.Messages;

namespace Mivra.App.Chat;

/// <summary>
/// The chat panel of the watching scene: in a landscape window a column beside the picture (its width dragged at its
/// left edge), in a portrait one a sheet over the lower half (the picture, its danmaku and its controls move into the upper half). Each frame it takes the room's gifts, entries and mute
/// notices from the session (the chats the danmaku layout hands it as it takes them), and keeps its pill, its foot and
/// its scroll bar up to date. Shown or hidden with its button and the C key (not while a text field has the
/// keyboard); hidden at first, then shown or not, its width and the entry switch as last left. Entering the scene starts an empty list.
/// </summary>
public sealed class ChatPanel : Component, ILogicLifeCycle
{
    public const string ShownKey = "ChatPanelShown";
    public const string WidthKey = "ChatPanelWidth";
    public const string EntriesKey = "ChatPanelEntries";
    public const float DefaultWidth = 300, MinWidth = 200;
    /// <summary>The column leaves at least this share of the window's width to the picture.</summary>
    public const float MaxWidthShare = 0.6f;
    /// <summary>Room records taken in one frame; more wait for the next.</summary>
    public const int MaxRecordsPerFrame = 256;

    public const string BlockedFormat = "已屏蔽 {0} 条";
    public const string NewLinesFormat = "{0} 条新消息 ↓";

    private bool _shown;
    private float _width = DefaultWidth;
    private string _pillText = "", _footText = "";
    private bool? _landscapeApplied;
    private float _appliedWidth = -1;
    private bool _appliedShown;
    private float _appliedHeight = -1;
    private bool _appliedReplay;

    public ChatFeed Feed { get; } = new();
    public ChatListModel Model { get; }

    public ChatPanel()
    {
        Model = new ChatListModel(Feed);
        History = new ChatReplayHistory(Feed);
    }

    /// <summary>A replay's earlier chats after a seek.</summary>
    public ChatReplayHistory History { get; }

    private Recording.ReplayPlayer? _replay;
    public ChatListView? View { get; set; }
    /// <summary>The panel itself (this object stays active while it is hidden, to hear the C key).</summary>
    public RectTransform? Sheet { get; set; }
    public DanmuCanvasManage? Session { get; set; }
    /// <summary>The areas that give way to the column: the picture, the danmaku and the controls over them.</summary>
    public RectTransform[] PictureAreas { get; set; } = [];

    /// <summary>The watching notices' band: kept centred on the picture beside the column.</summary>
    public Shell.NoticeBandInsets? NoticeBand { get; set; }
    public GameObject? Pill { get; set; }

    /// <summary>The list's bottom edge above the sheet's foot, in units; the pill's band is added while it shows.</summary>
    public float ListBottom { get; set; }

    /// <summary>The height the pill takes above the list's bottom edge (its own and the gaps around it).</summary>
    public float PillBand { get; set; }
    public Text? PillLabel { get; set; }
    public Text? Foot { get; set; }
    public Text? SearchNotice { get; set; }
    /// <summary>The entry switch's caption.</summary>
    public Text? EntriesLabel { get; set; }
    public InputField? SearchField { get; set; }
    public RectTransform? ScrollThumb { get; set; }
    public GameObject? Edge { get; set; }
    /// <summary>The show / hide button, at the picture's lower left.</summary>
    public RectTransform? ToggleButton { get; set; }
    /// <summary>The 聊天 button's foot: level with the send bar's buttons (52 high in the 72-unit bar).</summary>
    public const float ButtonLift = 10, ReplayBarLift = 110;

    public bool Shown => _shown;
    public float Width => _width;
    public bool Landscape => Screen.width > Screen.height;

    protected override void Awake()
    {
        // Hidden until asked for: the picture keeps the whole window for whoever never opens it.
        _shown = PlayerPrefs.GetInt(ShownKey, 0) != 0;
        _width = Math.Max(MinWidth, PlayerPrefs.GetFloat(WidthKey, DefaultWidth));
        SetShowEntries(PlayerPrefs.GetInt(EntriesKey, 1) != 0, remember: false);
    }

    public void OnActive()
    {
        History.Cancel();
        Feed.Clear();
        _quizSeen.Clear();
        if (_replay != null) _replay.Sought -= OnSought; // entered again while open: listen once
        Filters.FilterLists.Added -= OnBlocked;
        _replay = Recording.ReplayPlayer.Instance;
        if (_replay != null) _replay.Sought += OnSought;
        Filters.FilterLists.Added += OnBlocked;
        View?.Relayout();
    }

    public void OnDeactive()
    {
        if (_replay != null) _replay.Sought -= OnSought;
        _replay = null;
        Filters.FilterLists.Added -= OnBlocked;
        History.Cancel();
        ApplyPictureInset(0);
    }

    /// <summary>A chat the danmaku layout took: listed now, or stamped with the replay's clock and kept in order with its history.</summary>
    public void Heard(ChatMessage message, bool own, bool blocked)
    {
        if (_replay?.Source is { Header: { } header } source)
            History.Add(message, own, blocked, header.Started.ToLocalTime().AddMilliseconds(source.PositionMs));
        else Feed.AddChat(message, own, blocked);
    }

    public const string BlockedLevelPrefix = "已屏蔽等级：";

    /// <summary>An entry went onto a block list (the detail panel, a page, the automatic mute list): a quiet line says so.</summary>
    private void OnBlocked(Filters.Filter entry)
    {
        string prefix = entry.KeywordType switch
        {
            Filters.KeywordTypeEnum.BanUserName => Filters.Pages.FilterTargetDanmuSetting.BlockedUserPrefix,
            Filters.KeywordTypeEnum.BanDMCtn => Filters.Pages.FilterTargetDanmuSetting.BlockedWordsPrefix,
            Filters.KeywordTypeEnum.BanLvl => BlockedLevelPrefix,
            _ => "",
        };
        if (prefix.Length != 0) Feed.AddNotice(prefix + entry.Keyword);
    }

    /// <summary>The replay jumped: the list shows the recording's chats up to the new position.</summary>
    private void OnSought(double ms)
    {
        if (_replay?.Source is not { Header: { } header } source) return;
        History.Load(source.Path, header.Started.ToLocalTime(), ms);
    }

    /// <summary>Shows or hides the panel and remembers it.</summary>
    public void Toggle() => SetShown(!_shown);

    public void SetShown(bool shown)
    {
        _shown = shown;
        PlayerPrefs.SetInt(ShownKey, shown ? 1 : 0);
        Apply();
    }

    /// <summary>The column's width in layout units, kept between its bounds and remembered when <paramref name="remember"/>.</summary>
    public void SetWidth(float width, bool remember)
    {
        if (!float.IsFinite(width)) return;
        float canvasWidth = transform.rect.width;
        float max = canvasWidth > 0 ? Math.Max(MinWidth, canvasWidth * MaxWidthShare) : float.MaxValue;
        _width = Math.Clamp(width, MinWidth, max);
        if (remember) PlayerPrefs.SetFloat(WidthKey, _width);
        Apply();
    }

    public void SetShowEntries(bool show) => SetShowEntries(show, remember: true);

    private void SetShowEntries(bool show, bool remember)
    {
        Model.ShowEntries = show;
        if (remember) PlayerPrefs.SetInt(EntriesKey, show ? 1 : 0);
        if (EntriesLabel != null) EntriesLabel.text = show ? ChatPanelBuilder.EntriesOn : ChatPanelBuilder.EntriesOff;
    }

    /// <summary>Narrows the list to <paramref name="query"/>; an invalid expression leaves the list as it was and says why.</summary>
    public void SetSearch(string query)
    {
        var search = ChatSearch.Parse(query, out var error);
        if (SearchNotice != null)
        {
            SearchNotice.text = error ?? "";
            SearchNotice.gameObject.SetActive(error != null);
        }
        if (error == null) Model.SetSearch(search);
    }

    protected override void Update()
    {
        if (!Input.fieldHasKeyboard && (Input.modifiers & (EventModifiers.Control | EventModifiers.Alt)) == 0 && Input.GetKeyDown(KeyCode.C))
        {
            Input.UseKey(KeyCode.C);
            Toggle();
        }
        TakeRecords();
        if (Time.frameCount % QuizCheckFrames == 0) TakeQuizRounds(Sending.MivraBet.Instance?.Bets);
        float height = transform.rect.height;
        if (_landscapeApplied != Landscape || _appliedShown != _shown || _appliedWidth != _width || _appliedHeight != height
            || _appliedReplay != Recording.ReplayPlayer.Replaying) Apply();
        UpdateLabels();
    }

    /// <summary>Frames between two looks at the quiz watcher's questions.</summary>
    public const int QuizCheckFrames = 30;
    public const string QuizPrefix = "竞猜：";

    private readonly HashSet<string> _quizSeen = new(StringComparer.Ordinal);

    /// <summary>Each quiz round the room opens (its question and answers with their odds) is one quiet line, once.</summary>
    public void TakeQuizRounds(IReadOnlyList<Sending.MivraBet.Bet>? bets)
    {
        if (bets == null) return;
        foreach (var bet in bets)
        {
            if (!_quizSeen.Add(bet.Title + "\n" + bet.FirstBetName + "\n" + bet.SecondBetName)) continue;
            Feed.AddNotice(string.Create(CultureInfo.InvariantCulture,
                $"{QuizPrefix}{bet.Title}  {bet.FirstBetName} {bet.folpc:0.##} / {bet.SecondBetName} {bet.solpc:0.##}"));
        }
    }

    /// <summary>Also while hidden the list keeps up with the room, so showing it shows what was said.</summary>
    private void TakeRecords()
    {
        var session = Session;
        if (session == null || !session.IsAlive()) return;
        for (int i = 0; i < MaxRecordsPerFrame && session.TryTakeRoomEvent(out var record); i++)
            if (record != null) Feed.AddRecord(record);
    }

    /// <summary>
    /// While the pill shows, the list ends above it: drawn over the list it hid the lowest line in view, the newest
    /// the user can read while scrolled up.
    /// </summary>
    private void LeaveRoomForPill(bool pill)
    {
        if (View == null || PillBand <= 0) return;
        var list = View.transform;
        var offset = new System.Numerics.Vector2(list.offsetMin.X, ListBottom + (pill ? PillBand : 0));
        if (list.offsetMin != offset) list.offsetMin = offset;
    }

    private void UpdateLabels()
    {
        int fresh = Model.NewCount;
        bool pill = !Model.Following;
        if (Pill != null && Pill.activeSelf != pill)
        {
            Pill.SetActive(pill);
            LeaveRoomForPill(pill);
        }
        if (pill && PillLabel != null)
        {
            string text = string.Format(CultureInfo.InvariantCulture, NewLinesFormat, fresh);
            if (text != _pillText) PillLabel.text = _pillText = text;
        }
        if (Foot != null)
        {
            string foot = string.Format(CultureInfo.InvariantCulture, BlockedFormat, Feed.BlockedCount);
            if (foot != _footText) Foot.text = _footText = foot;
        }
        if (ScrollThumb != null && View != null)
        {
            int count = Model.Count;
            int inView = Math.Max(1, View.LaidOutCount);
            bool bar = count > inView;
            if (ScrollThumb.gameObject.activeSelf != bar) ScrollThumb.gameObject.SetActive(bar);
            if (bar)
            {
                float size = Math.Clamp((float)inView / count, 0.05f, 1f);
                // The newest is at the bottom: fraction 1 puts the thumb at the track's foot.
                ScrollThumb.anchorMin = new Vector2(0, (1 - size) * (1 - Model.Fraction));
                ScrollThumb.anchorMax = new Vector2(1, (1 - size) * (1 - Model.Fraction) + size);
                ScrollThumb.sizeDelta = Vector2.Zero;
            }
        }
    }

    /// <summary>Places the panel for the window's shape and gives the picture its room.</summary>
    private void Apply()
    {
        bool landscape = Landscape;
        _landscapeApplied = landscape;
        _appliedShown = _shown;
        _appliedWidth = _width;
        _appliedHeight = transform.rect.height;
        var rt = Sheet;
        if (rt == null) return;
        _appliedReplay = Recording.ReplayPlayer.Replaying;
        // Above the sheet in a portrait window, and above the replay bar (its slider and buttons) in a replay.
        if (ToggleButton != null)
            ToggleButton.anchoredPosition = new Vector2(ToggleButton.anchoredPosition.X,
                ButtonLift + (!landscape && _shown ? transform.rect.height * 0.5f : 0) + (_appliedReplay ? ReplayBarLift : 0));
        if (!_shown)
        {
            ApplyPictureInset(0);
            if (rt.gameObject.activeSelf) rt.gameObject.SetActive(false);
            return;
        }
        if (!rt.gameObject.activeSelf) rt.gameObject.SetActive(true);
        if (landscape)
        {
            rt.anchorMin = new Vector2(1, 0);
            rt.anchorMax = new Vector2(1, 1);
            rt.pivot = new Vector2(1, 0.5f);
            rt.sizeDelta = new Vector2(_width, 0);
            rt.anchoredPosition = Vector2.Zero;
            ApplyPictureInset(_width);
        }
        else
        {
            rt.anchorMin = new Vector2(0, 0);
            rt.anchorMax = new Vector2(1, 0.5f);
            rt.pivot = new Vector2(0.5f, 0);
            rt.offsetMin = Vector2.Zero;
            rt.offsetMax = Vector2.Zero;
            // The picture, its danmaku and its controls move into the upper half, so the sheet covers none of them.
            ApplyPictureInset(0, transform.rect.height * 0.5f);
        }
        Edge?.SetActive(landscape);
        View?.Relayout();
    }

    private void ApplyPictureInset(float right, float bottom = 0)
    {
        if (NoticeBand != null)
        {
            NoticeBand.RightReserve = right;
            NoticeBand.BottomReserve = bottom;
        }
        foreach (var area in PictureAreas)
        {
            if (area == null) continue;
            if (area.offsetMax.X != -right) area.offsetMax = new Vector2(-right, area.offsetMax.Y);
            if (area.offsetMin.Y != bottom) area.offsetMin = new Vector2(area.offsetMin.X, bottom);
        }
    }
}
