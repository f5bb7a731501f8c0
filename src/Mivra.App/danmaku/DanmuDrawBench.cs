using System.Globalization;
using Mivra.App.Shell;
using Mivra.Engine;
using Mivra.SDK;
using Mivra.SDK.Messages;

namespace Mivra.App.Danmaku;

/// <summary>
/// The drawing diagnostic ("--bench-danmaku N"): the watching scene with N danmaku flying at once, every one with a
/// fan badge and an emote (and, when asked, its nickname and level) at a thirtieth of the window's height, fed by the layout itself instead of a connection. Items cross
/// in real time (their speed, not the frame rate, says how long they stay), so new ones come at N over an item's time
/// on screen a second, measured from the items flying, which keeps N on screen evenly spread at any frame rate (a
/// fixed number a frame kept fewer the faster the frames came: about 620 of a thousand at 190 frames a second).
/// After the screen has filled it measures two
/// phases of one run, first with each item's text drawn from its baked picture, then with its glyphs drawn anew
/// every frame, and writes one line per phase to the log (frames per second, median and 95th-percentile frame
/// time), then quits. Throttling and the frame-rate cap are off while it runs: it measures what drawing costs.
/// </summary>
public sealed class DanmuDrawBench : Component
{
    public const float PhaseSeconds = 10f, SettleSeconds = 1f;
    /// <summary>The crossing time asked of the layout, in frames at 60 a second.</summary>
    public const float CrossingFrames = 1200f;

    /// <summary>Also nicknames and levels (wider items: more to draw for each).</summary>
    public bool ShowNickNamesAndLevels { get; set; }

    private static readonly string[] Texts =
    [
        "主播好厉害！[emot:dy101]", "666666 [emot:dy104]", "哈哈哈哈 [emot:dy113][emot:dy113]", "这波操作可以 [emot:dy001]",
        "前方高能 [emot:dy102]", "nice shot [emot:dy105]", "来了来了 [emot:dy110]", "打卡 day 37 [emot:dy120]",
        "awsl [emot:dy107]", "冲冲冲 [emot:dy109]", "first time here [emot:dy111]", "Let's go!!! [emot:dy103]",
    ];

    private static readonly string[] Names = ["小鱼儿", "夜猫子", "Nova", "pixel_cat", "路过的风", "mochi", "山海", "星河滚烫"];
    private static readonly string[] Badges = ["鱼丸", "喵团", "星光", "老铁"];

    /// <summary>Every this many danmaku one is shown as the user's own, boxed, the rest as strangers' (0: none, the default).</summary>
    public int OwnEvery { get; set; }

    private int _shownCount;

    /// <summary>How many danmaku are kept on screen.</summary>
    public int Count { get; set; } = 1000;

    /// <summary>The layout that shows them.</summary>
    public DanmuPaiBanTextMeshPro? Layout { get; set; }

    /// <summary>Asks for the watching scene (set by the scene set-up).</summary>
    public Action? EnterWatchingScene { get; set; }

    private readonly Random _random = new(17);
    private readonly List<float> _frames = new(4096);
    private float _phaseStart;
    private int _phase = -1; // -1 not started, 0 warm-up, 1 baked, 2 settle, 3 glyph runs, 4 done
    private readonly List<string> _results = new();
    private float _owed;

    /// <summary>Seconds an item stays on screen, as last measured (the crossing time asked for until items fly).</summary>
    private float _lifeSeconds = CrossingSeconds, _lifeMeasuredAt = float.NegativeInfinity;

    /// <summary>The mean time the flying items take from the right edge until they are gone, or null when none flies.</summary>
    private static float? MeanSecondsOnScreen(DanmuPaiBanTextMeshPro layout)
    {
        double sum = 0;
        int n = 0;
        foreach (var item in layout.gameObject.GetComponentsInChildren<DanmuManageTextMeshPro>())
        {
            if (item.IsHide || !(item.Speed > 0f)) continue;
            sum += (item.danmuStartX - item.HideX) / item.Speed;
            n++;
        }
        return n > 0 ? (float)(sum / n) : null;
    }

    /// <summary>The crossing time that makes a crossing last <see cref="CrossingFrames"/> frames (60 frames a second).</summary>
    private static float CrossingSeconds => CrossingFrames / 60f;

    protected override void Start()
    {
        Screen.orientation = ScreenOrientation.LandscapeLeft;
        EnterWatchingScene?.Invoke();
        // The diagnostic's own way of showing them, for this run only: the user's stored choices stay as they are.
        (Layout?.Display ?? Settings.DanmuDisplaySettings.Current).ForThisRun(d =>
        {
            d.ShowFansPai = true;
            d.ShowUserInfo = d.ShowUserLvl = ShowNickNamesAndLevels;
            d.CrossingTime = CrossingSeconds;
        });
        DanmuManageTextMeshPro.BakeText = true;
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"bench-danmaku: {Count} danmaku with badges and emotes{(ShowNickNamesAndLevels ? ", nicknames and levels" : "")} crossing in {CrossingSeconds:F1} s; one crossing to fill, then {PhaseSeconds} s baked and {PhaseSeconds} s as glyph runs"));
    }

    protected override void Update()
    {
        var layout = Layout;
        if (layout == null || !layout.isActiveAndEnabled) return;
        float now = Mivra.Engine.Time.realtimeSinceStartup;
        if (_phase < 0)
        {
            // The scene has opened: a font size that gives enough lines for a thousand.
            layout.ApplyFontSize(BenchFontSize(layout));
            layout.Source = null; // the bench feeds the layout itself
            layout.r = new Random(29); // and places it the same way every run, so a given frame is the same picture
            Begin(0, now);
        }

        // New danmaku at the rate that keeps the count on screen (own messages: never dropped).
        if (now >= _lifeMeasuredAt + 1f) { _lifeSeconds = MeanSecondsOnScreen(layout) ?? _lifeSeconds; _lifeMeasuredAt = now; }
        _owed = MathF.Min(_owed + Mivra.Engine.Time.unscaledDeltaTime * Count / _lifeSeconds, 10f);
        for (; _owed >= 1f && layout.DanmuLiveCount < Count; _owed--)
        {
            // With own danmaku among them the rest are strangers' in their own colours (as in a room), else all forced.
            bool own = OwnEvery > 0 && ++_shownCount % OwnEvery == 0;
            layout.Show(NextMessage(), self: own || OwnEvery == 0, markOwn: own);
        }

        float elapsed = now - _phaseStart;
        switch (_phase)
        {
            case 0 when layout.DanmuLiveCount >= Count * 0.98f || elapsed >= 120f:
                Begin(1, now);
                break;
            case 1:
                if (elapsed >= PhaseSeconds) { Report("baked", layout); SetBaking(layout, false); Begin(2, now); }
                else _frames.Add(Mivra.Engine.Time.unscaledDeltaTime);
                break;
            case 2 when elapsed >= SettleSeconds:
                Begin(3, now);
                break;
            case 3:
                if (elapsed >= PhaseSeconds)
                {
                    Report("glyph runs", layout);
                    Begin(4, now);
                    foreach (var line in _results) Log.Info(line);
                    Application.Quit();
                }
                else _frames.Add(Mivra.Engine.Time.unscaledDeltaTime);
                break;
        }
    }

    protected override void LateUpdate()
    {
        if (_phase is < 0 or >= 4) return;
        // Measure drawing, not the pacing: no cap and no throttled frames.
        RenderChangingDetecter.ForceUnLimited = true;
        Application.targetFrameRate = -1;
    }

    /// <summary>A thirtieth of the window's height in pixels, in the canvas's units (24 pixels at 720).</summary>
    private static float BenchFontSize(DanmuPaiBanTextMeshPro layout)
    {
        float scale = layout.GetComponentInParent<Canvas>()?.scaleFactor ?? 1f;
        return MathF.Max(4f, Screen.height / 30f / scale);
    }

    private void Begin(int phase, float now)
    {
        _phase = phase;
        _phaseStart = now;
        _frames.Clear();
        if (phase == 1) Log.Info("bench-danmaku: baked phase starts");
        if (phase == 3) Log.Info("bench-danmaku: glyph-run phase starts");
    }

    private void Report(string what, DanmuPaiBanTextMeshPro layout)
    {
        if (_frames.Count == 0) return;
        var sorted = _frames.ToArray();
        Array.Sort(sorted);
        float total = 0;
        foreach (var f in sorted) total += f;
        float median = sorted[sorted.Length / 2];
        float p95 = sorted[Math.Clamp((int)MathF.Ceiling(0.95f * sorted.Length) - 1, 0, sorted.Length - 1)];
        _results.Add(string.Create(CultureInfo.InvariantCulture,
            $"bench-danmaku {what}: {layout.DanmuLiveCount} danmaku at {Screen.width}x{Screen.height}: {sorted.Length / total:F1} fps, median {median * 1000:F2} ms, p95 {p95 * 1000:F2} ms ({sorted.Length} frames)"));
        Log.Info(_results[^1]);
    }

    private static void SetBaking(DanmuPaiBanTextMeshPro layout, bool bake)
    {
        DanmuManageTextMeshPro.BakeText = bake;
        foreach (var item in layout.gameObject.GetComponentsInChildren<DanmuManageTextMeshPro>(includeInactive: true))
            item.Label.cacheAsTexture = bake;
    }

    private ChatMessage NextMessage()
    {
        var m = new BaseMessage("chatmsg", MsgType.ServerToClient);
        m.SetValue("uid", 100000 + _random.Next(5000));
        m.SetValue("nn", Names[_random.Next(Names.Length)]);
        m.SetValue("txt", Texts[_random.Next(Texts.Length)]);
        m.SetValue("level", _random.Next(1, 100));
        m.SetValue("col", _random.Next(7));
        m.SetValue("bnn", Badges[_random.Next(Badges.Length)]);
        m.SetValue("bl", _random.Next(1, 31));
        return new ChatMessage(m);
    }
}
