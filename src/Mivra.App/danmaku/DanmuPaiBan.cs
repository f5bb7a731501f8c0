using System.Numerics;
using Mivra.Engine;
using Mivra.SDK.Messages;

namespace Mivra.App.Danmaku;

/// <summary>
/// The plain-text layout: every message taken from the session is shown, in the colour of its index, on the first
/// line (from the bottom) where it would not catch up with the line's last item, or else on a random line; nothing
/// is dropped, counted, filtered or spoken. The line height is the measured height of a sample text; idle items
/// are trimmed to the number shown once a second on the fixed step.
/// </summary>
public sealed class DanmuPaiBan : Component
{
    public const float PoolTrimSeconds = 1f;
    public const string SampleText = "弹幕Danmu";

    public static DanmuPaiBan? Instance { get; private set; }

    /// <summary>Idle items of this layout, oldest first (shared, like the rich layout's).</summary>
    public static readonly Queue<DanmuManage> DanmuPool = new();

    private readonly DanmuLineSet<DanmuManage> _lines = new();
    private float _lastTrim;

    public int DanmuLiveCount { get; private set; }
    public Dictionary<int, DanmuManage> LineDanmuDict => _lines.Last;
    public float CheckCanFreeDanmuPoolLastTime => _lastTrim;
    public Random r { get; set; } = new();

    public Color[] DanMuColor { get; set; } = DanmuPaiBanTextMeshPro.DefaultColors;
    public RectTransform? DanmuRoot { get; set; }
    public Template? ItemTemplate { get; set; }
    public IChatMessageSource? Source { get; set; }
    /// <summary>Font size of the sample whose height gives the line height.</summary>
    public float SampleFontSize { get; set; } = 30f;

    public float danmuStartPosiX => _lines.StartX;
    public float danmuFinalPosiX => _lines.FinalX;
    public Vector2 danmuStartPosiYRange => _lines.YRange;
    public float danmuObjectHeight => _lines.LineHeight;
    public int danmuObjectLineCount => _lines.LineCount;

    private RectTransform Area => DanmuRoot ??= transform;

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        // The line height is what a sample text in the area measures; the sample is then hidden.
        var sample = new GameObject("DanmuSample", Area);
        var label = DanmuItemTemplate.LabelOn(sample, richText: false);
        label.fontSize = SampleFontSize;
        label.text = SampleText;
        _lines.LineHeight = label.preferredHeight;
        sample.SetActive(false);
        _lines.Measure(Area.rect.size);
    }

    protected override void OnDestroy()
    {
        LineDanmuDict.Clear();
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void Update()
    {
        if (DanmuLiveCount > 0) Mivra.App.Shell.RenderChangingDetecter.RenderingChangeStatic(0f);
        var size = Area.rect.size;
        if (_lines.SizeChanged(size)) _lines.Measure(size);
        var source = Source;
        if (source == null || !source.IsReady) return;
        if (source.TryTake(out var message) && message != null) Show(message);
    }

    protected override void FixedUpdate() =>
        DanmuLineSet<DanmuManage>.TrimPool(DanmuPool, DanmuLiveCount, ref _lastTrim, PoolTrimSeconds);

    /// <summary>Shows one message; false only when the area holds no line or the colour index is outside the table.</summary>
    public bool Show(ChatMessage message)
    {
        int n = danmuObjectLineCount;
        if (n <= 0) return false;
        long col = message.col;
        if (col < 0 || col >= DanMuColor.Length) return false;

        DanmuLiveCount++;
        var item = TakeItem();
        item.Initial(message, DanMuColor[col], danmuStartPosiX, danmuFinalPosiX, 1f);
        _lines.Forget(item);

        // The first line from the bottom that is free and would not be caught up, else a random one.
        for (int i = 0; i < n; i++)
        {
            if (_lines.IsFree(i) && !_lines.CatchesUp(i, item, out _))
            {
                _lines.Place(item, i);
                return true;
            }
        }
        _lines.Place(item, r.Next(n));
        return true;
    }

    private DanmuManage TakeItem()
    {
        var area = Area;
        if (DanmuLineSet<DanmuManage>.TakePooled(DanmuPool, area) is { } pooled)
        {
            pooled.Layout = this;
            return pooled;
        }
        var template = ItemTemplate ??= DanmuItemTemplate.Plain;
        var item = template.Instantiate<DanmuManage>(area);
        item.Layout = this;
        item.transform.sizeDelta = new Vector2(0f, danmuObjectHeight);
        return item;
    }

    internal void ReturnToPool(DanmuManage item)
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
