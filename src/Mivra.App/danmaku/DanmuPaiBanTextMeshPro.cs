using System.Numerics;
using Mivra.App.Danmaku.Settings;
using Mivra.App.Shell;
using Mivra.Engine;
using Mivra.SDK.Messages;

namespace Mivra.App.Danmaku;

/// <summary>
/// Lays the danmaku out over the video: each frame it takes the session's chat messages (late ones are dropped, and
/// fresh ones are taken while lines are free, see the backlog part), counts each, filters it, gives it a pooled item, chooses a line for it (one random try, then a scan that keeps the line
/// where a catch-up would happen latest) and starts it moving from the right border to the left. Messages of the
/// user's own accounts and of friends are always shown, in the self colour; a stranger's message for which no line
/// is free is dropped. The lines follow the area's size; idle items are trimmed to the number shown every 3 seconds.
/// </summary>
public sealed partial class DanmuPaiBanTextMeshPro : Component, ILogicLifeCycle
{
    public const float LineHeightFactor = 1.2f;
    public const float PoolTrimSeconds = 3f;

    public static DanmuPaiBanTextMeshPro? Instance { get; private set; }

    /// <summary>Idle items waiting for reuse, oldest first. Shared: it survives scene switches.</summary>
    public static readonly Queue<DanmuManageTextMeshPro> DanmuPool = new();

    private readonly DanmuLineSet<DanmuManageTextMeshPro> _lines = new();
    private float _lastTrim;

    public int DanmuLiveCount { get; private set; }
    public Dictionary<int, DanmuManageTextMeshPro> LineDanmuDict => _lines.Last;
    /// <summary>Set by the "Close" screen range: messages are still counted, filtered and spoken, not shown.</summary>
    public bool IsCloseDanmu { get; set; }
    public float CheckCanFreeDanmuPoolLastTime => _lastTrim;
    public Random r { get; set; } = new();

    /// <summary>Colours by a message's colour index <c>col</c>.</summary>
    public Color[] DanMuColor { get; set; } = DefaultColors;
    /// <summary>The colour of the user's own and friends' danmaku.</summary>
    public Color SelftDanmuColor { get; set; } = new(1f, 0.85f, 0.2f);
    /// <summary>The danmaku area: parent of every item (this object's own rect unless set).</summary>
    public RectTransform? DanmuRoot { get; set; }
    /// <summary>Makes a new item; the scene set-up supplies it.</summary>
    public Template? ItemTemplate { get; set; }

    public float danmuStartPosiX => _lines.StartX;
    public float danmuFinalPosiX => _lines.FinalX;
    public Vector2 danmuStartPosiYRange => _lines.YRange;
    public float danmuObjectHeight => _lines.LineHeight;
    public int danmuObjectLineCount => _lines.LineCount;

    private bool _fontFromScreen;

    /// <summary>White, then the platform's chat colours by index.</summary>
    public static readonly Color[] DefaultColors =
    [
        Color.white,
        new(1f, 0.25f, 0.25f),   // 1 red
        new(0.33f, 0.6f, 1f),    // 2 blue
        new(0.35f, 0.9f, 0.35f), // 3 green
        new(1f, 0.6f, 0.15f),    // 4 orange
        new(0.75f, 0.45f, 1f),   // 5 purple
        new(1f, 0.45f, 0.75f),   // 6 pink
    ];

    private RectTransform Area => DanmuRoot ??= transform;

    private DanmuDisplaySettings _display = DanmuDisplaySettings.Current;

    /// <summary>
    /// The display settings the layout and its items read: the process's unless set. The layout hears a change
    /// of size and follows it in its next frame.
    /// </summary>
    public DanmuDisplaySettings Display
    {
        get => _display;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, _display)) return;
            _display.Changed -= OnDisplayChanged;
            _display = value;
            _display.Changed += OnDisplayChanged;
            _sizeHeard = true;
        }
    }

    private bool _sizeHeard;

    private void OnDisplayChanged(string? key)
    {
        if (key is null or DanmuDisplaySettings.FontSizeKey) _sizeHeard = true;
    }

    protected override void Awake()
    {
        Instance = this;
        _display.Changed += OnDisplayChanged;
    }

    protected override void OnDestroy()
    {
        _display.Changed -= OnDisplayChanged;
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>
    /// The watching scene opens: geometry, font size and line height from the area and the stored size. Items still
    /// shown from before (the scene entered again while active) go back to the pool first.
    /// </summary>
    public void OnActive()
    {
        if (DanmuLiveCount > 0 || LineDanmuDict.Count > 0) OnDeactive();
        Display.Reload(); // what is stored now, the density limit and merging too, before any item exists
        float fontSize = DanmuDisplaySettings.StoredFontSize;
        _fontFromScreen = float.IsNaN(fontSize);
        if (_fontFromScreen) fontSize = DefaultFontSize();
        Display.UseUnstoredFontSize(fontSize);
        _appliedFontSize = fontSize;
        _sizeHeard = false;
        _lines.LineHeight = fontSize * LineHeightFactor;
        _lines.Measure(Area.rect.size);
    }

    /// <summary>
    /// Uses <paramref name="fontSize"/> for the items and the line height from now on. The display settings change
    /// the items' shared size while the room is open; the layout follows it in the next frame (see
    /// <see cref="Update"/>). Items already flying keep their place; each new line takes as its last item the
    /// flying one that covers it, so a new item never runs over an old one.
    /// </summary>
    public void ApplyFontSize(float fontSize)
    {
        if (!float.IsFinite(fontSize) || fontSize <= 0f) return;
        if (Display.FontSize != fontSize) Display.UseUnstoredFontSize(fontSize);
        _appliedFontSize = fontSize;
        _sizeHeard = false;
        float height = fontSize * LineHeightFactor;
        bool pitchChanged = height != _lines.LineHeight;
        _lines.LineHeight = height;
        _lines.Measure(Area.rect.size);
        if (pitchChanged && DanmuLiveCount > 0) _lines.Reassign(ShownItems());
    }

    private float _appliedFontSize = float.NaN;

    /// <summary>
    /// After the area changed size (a resize, full screen, the chat column): the flying items, whose places were
    /// lines of the old area, go onto the nearest whole line of the new one (one left where it was ran out of the
    /// area, cut at its edge, half under a bar), and each line takes its last item afresh.
    /// </summary>
    private void KeepShownInside()
    {
        int n = danmuObjectLineCount;
        float pitch = danmuObjectHeight, height = Area.rect.height;
        if (n <= 0 || !(pitch > 0f)) return;
        bool any = false;
        foreach (var item in ShownItems())
        {
            float y = item.transform.anchoredPosition.Y;
            int line = Math.Clamp((int)MathF.Round((y + height * 0.5f - pitch * 0.5f) / pitch), 0, n - 1);
            float onLine = DanmuLines.LineY(line, pitch, height);
            if (onLine != y) item.PutOnLine(onLine);
            any = true;
        }
        if (any) _lines.Reassign(ShownItems());
    }

    private IEnumerable<DanmuManageTextMeshPro> ShownItems()
    {
        var area = Area;
        for (int i = 0; i < area.childCount; i++)
            if (area.GetChild(i).gameObject.GetComponent<DanmuManageTextMeshPro>() is { IsHide: false } item) yield return item;
    }

    /// <summary>The watching scene closes: every shown item goes back to the pool and the lines forget them.</summary>
    public void OnDeactive()
    {
        Chain.Clear();
        LineDanmuDict.Clear();
        var area = Area;
        for (int i = area.childCount - 1; i >= 0; i--)
        {
            var item = area.GetChild(i).gameObject.GetComponent<DanmuManageTextMeshPro>();
            if (item != null && !item.IsHide) item.Hide();
        }
    }

    /// <summary>
    /// The size factor a fresh install draws with (and its size slider shows): a tenth above the normal size, so the
    /// danmaku read well over a busy picture before the user chose anything.
    /// </summary>
    public const float DefaultSizeFactor = 1.1f;

    /// <summary>The size drawn when none is stored: <see cref="DefaultSizeFactor"/> times the normal size.</summary>
    public static float DefaultFontSize(Canvas? canvas) => NormalFontSize(canvas) * DefaultSizeFactor;

    private float DefaultFontSize() => DefaultFontSize(Area.gameObject.GetComponentInParent<Canvas>());

    /// <summary>
    /// The normal danmaku size: a thirtieth of the screen's height in pixels (integer division), in the units of
    /// <paramref name="canvas"/>, so the text is that many pixels high whatever the canvas's scale. The display
    /// settings measure their size factor against it, and the layout's default is a factor of it, so both agree in
    /// portrait and in landscape (where the watching canvas turns its reference on its side). With nothing stored the
    /// layout draws <see cref="DefaultSizeFactor"/> times this size.
    /// </summary>
    public static float NormalFontSize(Canvas? canvas)
    {
        float pixels = Math.Max(1, Screen.height / 30);
        float scale = canvas != null && canvas.scaleFactor > 0f ? canvas.scaleFactor : 1f;
        return pixels / scale;
    }

    protected override void Update()
    {
        // Moving danmaku change the picture every frame: the render throttling must not hold it back to one a second.
        if (DanmuLiveCount > 0) RenderChangingDetecter.RenderingChangeStatic(0f);
        // The display settings changed the size: the lines follow at once.
        if (_sizeHeard && _lines.LineHeight > 0f)
        {
            _sizeHeard = false;
            if (Display.FontSize != _appliedFontSize) ApplyFontSize(Display.FontSize);
        }
        var size = Area.rect.size;
        if (_lines.SizeChanged(size))
        {
            // A size that follows the screen (none stored) follows it when the window changes shape.
            if (_fontFromScreen && !PlayerPrefs.HasKey(DanmuDisplaySettings.FontSizeKey)) ApplyFontSize(DefaultFontSize());
            else _lines.Measure(size);
            KeepShownInside();
        }
        var source = Source;
        if (source == null || !source.IsReady) return;

        ReleaseHeld();
        if (!TakeFrame(source)) return; // a filtered message also skips this frame's trim
        DanmuLineSet<DanmuManageTextMeshPro>.TrimPool(DanmuPool, DanmuLiveCount, ref _lastTrim, PoolTrimSeconds);
    }

    /// <summary>
    /// Places one message. Returns whether it went on screen (false: no line was free for a stranger, the area
    /// holds no line, or its colour index is outside the table).
    /// </summary>
    public bool Show(ChatMessage message, bool self) => Show(message, self, markOwn: self);

    /// <summary>
    /// Places one message; <paramref name="markOwn"/> says whether a forced (<paramref name="self"/>) one is boxed as
    /// the user's own (the drawing diagnostic forces its danmaku on screen without marking them all).
    /// </summary>
    public bool Show(ChatMessage message, bool self, bool markOwn) => ShowItem(message, self, markOwn) != null;

    /// <summary>Places one message; the item that shows it, or null when it went not on screen.</summary>
    private DanmuManageTextMeshPro? ShowItem(ChatMessage message, bool self, bool markOwn)
    {
        // The message is the received record the statistics, the recording and the detail panel share: it is shown
        // as it came, its emote codes turned into pictures by the item's composer alone.
        int n = danmuObjectLineCount;
        if (n <= 0) return null;

        bool friend = !self && IsFriend(message.nn);
        Color color;
        if (self || friend) color = SelftDanmuColor;
        else
        {
            long col = message.col;
            // An index outside the table shows nothing and changes nothing.
            if (col < 0 || col >= DanMuColor.Length) return null;
            color = DanMuColor[col];
        }
        bool mustShow = self || friend;
        if (!mustShow && !_lines.AnyFree())
        {
            // Every line is busy: a stranger's chat could only be dropped, so no item is made for it.
            Drop(message, count: false);
            return null;
        }

        DanmuLiveCount++;
        var item = TakeItem();
        var rt = item.transform;
        if (rt.sizeDelta.Y != danmuObjectHeight) rt.sizeDelta = new Vector2(rt.sizeDelta.X, danmuObjectHeight);
        item.Initial(message, color, friend, danmuStartPosiX, danmuFinalPosiX, 1f);
        item.MarkOwn(self && markOwn, color);
        _lines.Forget(item);

        int line = r.Next() % n;
        if (_lines.IsFree(line) && !_lines.CatchesUp(line, item, out _))
        {
            _lines.Place(item, line);
            return item;
        }

        int best = 0;
        float bestScore = 1f;
        bool lastBusy = false;
        for (int i = 0; i < n; i++)
        {
            bool free = _lines.IsFree(i);
            float ratio = 0f;
            bool catches = free && _lines.CatchesUp(i, item, out ratio);
            if (free && !catches)
            {
                _lines.Place(item, i);
                return item;
            }
            float score = free ? ratio : 0f;
            if (score < bestScore) { best = i; bestScore = score; }
            lastBusy = !free;
        }

        if (!mustShow)
        {
            item.Hide();
            Drop(message, count: false);
            return null;
        }
        _lines.Place(item, lastBusy ? r.Next() % n : best);
        return item;
    }

    private DanmuManageTextMeshPro TakeItem()
    {
        if (DanmuLineSet<DanmuManageTextMeshPro>.TakePooled(DanmuPool, Area) is { } pooled)
        {
            pooled.Layout = this;
            return pooled;
        }
        return CreateItem();
    }

    private DanmuManageTextMeshPro CreateItem()
    {
        var template = ItemTemplate ??= DanmuItemTemplate.Rich;
        var item = template.Instantiate<DanmuManageTextMeshPro>(Area);
        item.Layout = this;
        var rt = item.transform;
        rt.sizeDelta = new Vector2(rt.sizeDelta.X, danmuObjectHeight);
        return item;
    }

    /// <summary>An item left the screen or was dropped.</summary>
    internal void ReturnToPool(DanmuManageTextMeshPro item)
    {
        DanmuPool.Enqueue(item);
        DanmuLiveCount--;
    }

    internal static void ResetForTests()
    {
        DanmuPool.Clear();
        Instance = null;
    }
}
