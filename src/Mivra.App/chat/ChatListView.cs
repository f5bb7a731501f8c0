using System.Numerics;
using Mivra.App.Shell;
using Mivra.App.Ui;
using Mivra.Engine;
using Mivra.SDK.Messages;

namespace Mivra.App.Chat;

/// <summary>
/// Draws the chat list's model in its area: only the lines in view get a row (a pooled label each), so a list of
/// thousands lays out and draws a screenful. Heights are measured once per line and width. The wheel, a drag and
/// the scroll bar move the model; a click on a nickname opens the danmaku detail panel; text is selected with the
/// pointer across lines (see the selection's half of this class); hovering a line shows its full time.
/// </summary>
public sealed partial class ChatListView : Component, IScrollHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler,
    IEndDragHandler, IPointerClickHandler, IPointerDownHandler
{
    public const float RowGap = 4;
    public const float Inset = 10;
    /// <summary>Units one wheel notch moves: about three lines.</summary>
    public const float WheelStep = 72;

    private sealed class Row
    {
        public required RectTransform Rect;
        public required Text Label;
        public required Image Background;
        public required ChatSelectionMarks Marks;
        public ChatLine? Line;
        public int NameStart = -1, NameEnd = -1;
        public string Markup = "";
        public float Bottom, Height;
        /// <summary>The line's cells and their boxes in the label's layout, for the text selection (made when asked).</summary>
        public ChatLineCells? Cells;
        public string? CellsMarkup;
        public RichTextLayout? BoxesLayout;
        public (float X, float Width, int Line)[] Boxes = [];
    }

    private readonly List<Row> _rows = new();
    private readonly List<(ChatLine Line, float Bottom)> _laid = new();
    // The rows' labels lay their text out through the shared cache at the same size and width the heights are measured
    // at: measuring there too lays each line out once, not once for its height and again for its row.
    private static RichTextLayoutCache Measure => RichTextLayoutCache.Shared;
    private int _laidVersion = -1, _searchStamp;
    private ChatSearch? _lastSearch;
    private Vector2 _laidSize;
    private readonly Func<ChatLine, float> _heightOf;

    public ChatListView() => _heightOf = HeightOf;

    public ChatListModel? Model { get; set; }
    public float FontSize { get; set; } = 17;
    /// <summary>The danmaku's colours by index and the own colour (the overlay's).</summary>
    public Func<IReadOnlyList<Color>> Colors { get; set; } = static () => Danmaku.DanmuPaiBanTextMeshPro.DefaultColors;
    public Func<Color> OwnColor { get; set; } = static () => new Color(1f, 0.85f, 0.2f);
    /// <summary>Opens the danmaku detail panel on a chat (a click on its nickname).</summary>
    public Action<ChatMessage>? OpenDetail { get; set; }
    /// <summary>The label that shows the hovered line's full time (the view places it).</summary>
    public Text? HoverTime { get; set; }

    /// <summary>Rows laid out for the last frame: bounded by the view's height, not by the list.</summary>
    public int LaidOutCount => _laid.Count;
    /// <summary>The lines in view, bottom first.</summary>
    public IReadOnlyList<(ChatLine Line, float Bottom)> Laid => _laid;
    private float TextWidth => Math.Max(40, transform.rect.width - 2 * Inset - 12); // room for the scroll bar

    protected override void Update()
    {
        var model = Model;
        if (model == null) return;
        var size = transform.rect.size;
        if (!ReferenceEquals(model.Search, _lastSearch))
        {
            _lastSearch = model.Search;
            _searchStamp++;
        }
        if (model.Version != _laidVersion || size != _laidSize) Relayout();
        UpdateHover();
        UpdateSelection();
    }

    /// <summary>Lays the lines in view out again now (the panel calls it after a change it made).</summary>
    public void Relayout()
    {
        var model = Model;
        if (model == null) return;
        _laidVersion = model.Version;
        _laidSize = transform.rect.size;
        model.Layout(_laidSize.Y, _heightOf, _laid);
        while (_rows.Count < _laid.Count) _rows.Add(MakeRow(_rows.Count));
        var own = new Color(1f, 0.85f, 0.2f, 0.14f);
        for (int i = 0; i < _rows.Count; i++)
        {
            var row = _rows[i];
            if (i >= _laid.Count)
            {
                if (row.Rect.gameObject.activeSelf) row.Rect.gameObject.SetActive(false);
                row.Line = null;
                row.Marks.Clear();
                continue;
            }
            var (line, bottom) = _laid[i];
            float h = HeightOf(line);
            if (!ReferenceEquals(row.Line, line) || !ReferenceEquals(row.Markup, MarkupOf(line, out _, out _)))
            {
                row.Line = line;
                row.Markup = MarkupOf(line, out row.NameStart, out row.NameEnd);
                row.Label.text = row.Markup;
            }
            row.Bottom = bottom;
            row.Height = h;
            row.Rect.anchoredPosition = new Vector2(0, bottom);
            row.Rect.sizeDelta = new Vector2(0, h);
            row.Background.color = line.Own ? own : Color.clear;
            MarkSelection(row);
            if (!row.Rect.gameObject.activeSelf) row.Rect.gameObject.SetActive(true);
        }
        RenderChangingDetecter.RenderingChangeStatic(0.2f);
    }

    private Row MakeRow(int index)
    {
        var go = new GameObject("Row" + index, transform);
        var rt = go.transform;
        rt.anchorMin = new Vector2(0, 0);
        rt.anchorMax = new Vector2(1, 0);
        rt.pivot = new Vector2(0.5f, 0);
        var bg = Widgets.AddImage(go, Color.clear, raycastTarget: false);
        // The selection's highlight lies under the text, in the same rect.
        var marks = Layout.Area("Marks", go);
        marks.transform.offsetMin = new Vector2(Inset, 0);
        marks.transform.offsetMax = new Vector2(-Inset - 12, 0);
        var label = Widgets.Label("Text", go, "", FontSize, Color.white, TextAnchor.MiddleLeft, inset: Inset, richText: true);
        label.transform.offsetMax = new Vector2(-Inset - 12, 0);
        label.wrap = true;
        return new Row { Rect = rt, Label = label, Background = bg, Marks = marks.AddComponent<ChatSelectionMarks>() };
    }

    /// <summary>The line's markup, composed once per content and search.</summary>
    private string MarkupOf(ChatLine line, out int nameStart, out int nameEnd)
    {
        int stamp = line.Version * 7919 + _searchStamp;
        if (line.Markup == null || line.MarkupStamp != stamp)
        {
            line.Markup = ChatLineMarkup.Compose(line, Model?.Search, Colors(), OwnColor(), out line.NameStart, out line.NameEnd);
            line.MarkupStamp = stamp;
        }
        nameStart = line.NameStart;
        nameEnd = line.NameEnd;
        return line.Markup;
    }

    /// <summary>The line's height at the view's width, measured once per width, search and content.</summary>
    internal float HeightOf(ChatLine line)
    {
        float width = TextWidth;
        int version = line.Version * 7919 + _searchStamp;
        if (line.MeasuredWidth == width && line.MeasuredVersion == version) return line.Height;
        var layout = Measure.Get(MarkupOf(line, out _, out _), FontSize, Text.DefaultMetrics, width);
        line.Height = MathF.Ceiling(layout.PreferredHeight) + RowGap;
        line.MeasuredWidth = width;
        line.MeasuredVersion = version;
        return line.Height;
    }

    // ---- pointer ----

    public void OnScroll(PointerEventData eventData)
    {
        if (Model == null) return;
        Model.ScrollBy(eventData.scrollDelta.Y * WheelStep, transform.rect.height, _heightOf);
        eventData.Use();
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = true;

    private Row? RowAt(Vector2 screen, out Vector2 inRow)
    {
        inRow = default;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(transform, screen, out var local)) return null;
        var r = transform.rect;
        float x = local.X - r.xMin, y = local.Y - r.yMin;
        foreach (var row in _rows)
        {
            if (row.Line == null || y < row.Bottom || y >= row.Bottom + row.Height) continue;
            inRow = new Vector2(x, row.Bottom + row.Height - y); // from the row's top left
            return row;
        }
        return null;
    }

    /// <summary>Whether a point (from the row's top left) falls on the nickname, on the row's first line of text.</summary>
    private bool OnName(Row row, Vector2 inRow)
    {
        if (row.NameStart < 0) return false;
        var metrics = Text.DefaultMetrics;
        float lineHeight = Measure.Get("国", FontSize, metrics).PreferredHeight;
        if (inRow.Y > lineHeight + RowGap) return false;
        float from = Inset + Measure.Get(row.Markup[..row.NameStart], FontSize, metrics).PreferredWidth;
        float to = Inset + Measure.Get(row.Markup[..row.NameEnd], FontSize, metrics).PreferredWidth;
        return inRow.X >= from - 2 && inRow.X <= to + 2;
    }

    private void UpdateHover()
    {
        var label = HoverTime;
        if (label == null) return;
        var pointer = Input.mousePosition;
        var row = RectTransformUtility.RectangleContainsScreenPoint(transform, pointer) ? RowAt(pointer, out _) : null;
        // Not while selecting or with a menu open: it would cover the text being selected or copied.
        bool show = row?.Line != null && !_dragSelecting && ContextMenu.Current == null;
        var box = label.transform.parent ?? label.transform; // the label sits on its box
        if (box.gameObject.activeSelf != show) box.gameObject.SetActive(show);
        if (!show) return;
        label.text = ChatLineMarkup.FullTime(row!.Line!);
        var rt = box;
        rt.anchoredPosition = new Vector2(rt.anchoredPosition.X, row.Bottom + row.Height);
    }
}
