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

    public int DanmuLiveCount { get; private set; }
    public readonly Dictionary<int, DanmuManage> LineDanmuDict = new();
    public float CheckCanFreeDanmuPoolLastTime { get; private set; }
    public Random r { get; set; } = new();

    public Color[] DanMuColor { get; set; } = DanmuPaiBanTextMeshPro.DefaultColors;
    public RectTransform? DanmuRoot { get; set; }
    public Template? ItemTemplate { get; set; }
    public IChatMessageSource? Source { get; set; } = SessionChatSource.Instance;
    /// <summary>Font size of the sample whose height gives the line height.</summary>
    public float SampleFontSize { get; set; } = 30f;

    public float danmuStartPosiX { get; private set; }
    public float danmuFinalPosiX { get; private set; }
    public Vector2 danmuStartPosiYRange { get; private set; }
    public float danmuObjectHeight { get; private set; }
    public int danmuObjectLineCount { get; private set; }

    private Vector2 _measuredSize = new(float.NaN);
    private float _areaHeight;

    private RectTransform Area => DanmuRoot ??= transform;

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        // The line height is what a sample text in the area measures; the sample is then hidden.
        var sample = new GameObject("DanmuSample", Area);
        var label = DanmuItemTemplate.LabelOn(sample, richText: false);
        label.fontSize = SampleFontSize;
        label.text = SampleText;
        danmuObjectHeight = label.preferredHeight;
        sample.SetActive(false);
        MeasureArea();
    }

    protected override void OnDestroy()
    {
        LineDanmuDict.Clear();
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    private void MeasureArea()
    {
        var size = Area.rect.size;
        _measuredSize = size;
        _areaHeight = size.Y;
        danmuStartPosiX = size.X * 0.5f;
        danmuFinalPosiX = size.X * -0.5f;
        danmuStartPosiYRange = new Vector2(-size.Y * 0.5f, size.Y * 0.5f);
        danmuObjectLineCount = DanmuLines.LineCount(size.Y, danmuObjectHeight);
    }

    protected override void Update()
    {
        if (DanmuLiveCount > 0) Mivra.App.Shell.RenderChangingDetecter.RenderingChangeStatic(0f);
        if (danmuObjectHeight > 0f && Area.rect.size != _measuredSize) MeasureArea();
        var source = Source;
        if (source == null || !source.IsReady) return;
        if (source.TryTake(out var message) && message != null) Show(message);
    }

    protected override void FixedUpdate()
    {
        float now = Mivra.Engine.Time.realtimeSinceStartup;
        if (now - CheckCanFreeDanmuPoolLastTime <= PoolTrimSeconds) return;
        int surplus = DanmuPool.Count - DanmuLiveCount;
        for (int i = 0; i < surplus; i++)
        {
            var item = DanmuPool.Dequeue();
            if (item.IsAlive()) Destroy(item.gameObject);
        }
        CheckCanFreeDanmuPoolLastTime = now;
    }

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
        if (item.ArrangeLineSlotIndex >= 0
            && LineDanmuDict.TryGetValue(item.ArrangeLineSlotIndex, out var registered)
            && ReferenceEquals(registered, item))
        {
            LineDanmuDict.Remove(item.ArrangeLineSlotIndex);
        }

        for (int i = 0; i < n; i++)
        {
            if (!LineDanmuDict.TryGetValue(i, out var last) || last.IsHide)
            {
                Place(item, i);
                return true;
            }
            if (DanmuLines.IsFree(last) && !DanmuLines.CanCatchUp(last, item, danmuStartPosiX, danmuFinalPosiX, out _))
            {
                Place(item, i);
                return true;
            }
        }
        Place(item, r.Next(n));
        return true;
    }

    private DanmuManage TakeItem()
    {
        var area = Area;
        while (DanmuPool.Count > 0)
        {
            var pooled = DanmuPool.Dequeue();
            if (!pooled.IsAlive()) continue;
            pooled.Layout = this;
            if (pooled.transform.parent != area) pooled.transform.SetParent(area, false);
            pooled.transform.SetAsLastSibling();
            return pooled;
        }
        var template = ItemTemplate ??= DanmuItemTemplate.Plain;
        var item = template.Instantiate<DanmuManage>(area);
        item.Layout = this;
        item.transform.sizeDelta = new Vector2(0f, danmuObjectHeight);
        return item;
    }

    private void Place(DanmuManage item, int line)
    {
        item.Fire(danmuStartPosiX, DanmuLines.LineY(line, danmuObjectHeight, _areaHeight));
        item.ArrangeLineSlotIndex = line;
        LineDanmuDict[line] = item;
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
