using System.Numerics;
using System.Text;
using Mivra.App.Shell;
using Mivra.Engine;

namespace Mivra.App.Chat;

/// <summary>
/// The list's text selection, as in a chat program: a press on a line's text and a drag select from that character
/// to the one under the pointer, across lines (the list holds still while a selection is made, and a drag near its
/// top or bottom edge scrolls it on); Shift+press extends the selection, a double press selects a word or a run of
/// CJK letters, a triple press the whole line; Ctrl+A selects every listed line. Ctrl+C and the right click's
/// "复制" copy the selected text, a line of text per chat line, as shown (time, level, badge, nickname, text, an
/// emote as its code); a right click on a link in a chat also offers "复制链接", the link alone. A press beside the
/// text (in the margins, past a line's end, below the lines) and a drag scroll the list instead; a click there
/// clears the selection.
/// </summary>
public sealed partial class ChatListView
{
    public const string CopyEntry = "复制";
    public const string CopyLinkEntry = "复制链接";
    public const string CopiedNotice = "已复制";
    /// <summary>Units from the list's top or bottom edge within which a selecting drag scrolls the list.</summary>
    public const float EdgeZone = 28;
    /// <summary>Units a second the list moves with the pointer at the edge; slower further in, faster beyond.</summary>
    public const float EdgeSpeed = 600;

    private ChatTextPoint _anchorPoint = ChatTextPoint.None, _focusPoint = ChatTextPoint.None;
    private bool _pressOnText, _dragSelecting;
    private Vector2 _dragAt;
    private readonly List<Rect> _markRects = new();

    /// <summary>Whether any text is selected.</summary>
    public bool HasSelection => !_anchorPoint.IsNone && _anchorPoint != _focusPoint;

    /// <summary>The selection's two ends in reading order (both <see cref="ChatTextPoint.None"/> when nothing is selected).</summary>
    public (ChatTextPoint Start, ChatTextPoint End) Selection =>
        !HasSelection ? (ChatTextPoint.None, ChatTextPoint.None)
        : _anchorPoint < _focusPoint ? (_anchorPoint, _focusPoint) : (_focusPoint, _anchorPoint);

    /// <summary>True while a drag is selecting text.</summary>
    public bool Selecting => _dragSelecting;

    /// <summary>Selects from <paramref name="from"/> to <paramref name="to"/> (the press's end first).</summary>
    public void SelectRange(ChatTextPoint from, ChatTextPoint to)
    {
        _anchorPoint = from;
        _focusPoint = to;
        SelectionChanged();
    }

    /// <summary>Selects the whole of <paramref name="line"/>.</summary>
    public void SelectLine(ChatLine line) => SelectRange(new ChatTextPoint(line.Seq, 0), new ChatTextPoint(line.Seq, ChatTextPoint.LineEnd));

    /// <summary>Selects every listed line (what the search leaves, when one is typed).</summary>
    public void SelectAll()
    {
        if (Model is not { Count: > 0 } model) return;
        SelectRange(new ChatTextPoint(model[0].Seq, 0), new ChatTextPoint(model[model.Count - 1].Seq, ChatTextPoint.LineEnd));
    }

    public void ClearSelection()
    {
        if (_anchorPoint.IsNone && _focusPoint.IsNone) return;
        _anchorPoint = _focusPoint = ChatTextPoint.None;
        BackKeyClears();
        Relayout();
    }

    /// <summary>The list holds still under a selection, so new lines do not carry the selected text away.</summary>
    private void SelectionChanged()
    {
        if (HasSelection) Model?.Hold();
        BackKeyClears();
        Relayout();
    }

    private GameObject? _backKey;

    /// <summary>
    /// While text is selected the back key clears the selection first, as it closes an open panel: the Escape a
    /// viewer presses to drop a selection (or a menu he thought was open) must not leave the room, after which the
    /// next click in the column lands on whatever the browsing scene shows there (a room card opened another room).
    /// </summary>
    private void BackKeyClears()
    {
        bool selected = HasSelection;
        if (_backKey == null)
        {
            if (!selected) return;
            _backKey = new GameObject("SelectionBackKey", transform);
            _backKey.SetActive(false);
            var back = _backKey.AddComponent<BackClosablePanel>();
            back.Close = ClearSelection;
            back.HoldsControls = false; // selected text is no reason to keep the controls over the picture
        }
        if (_backKey.activeSelf != selected) _backKey.SetActive(selected);
    }

    /// <summary>The selected text of the lines still listed: one line of text per chat line, as shown.</summary>
    public string SelectedText()
    {
        var model = Model;
        if (model == null || !HasSelection) return "";
        var (start, end) = Selection;
        var sb = new StringBuilder();
        bool any = false;
        for (int i = 0; i < model.Count; i++)
        {
            var line = model[i];
            if (line.Seq < start.Seq) continue;
            if (line.Seq > end.Seq) break;
            bool first = line.Seq == start.Seq, last = line.Seq == end.Seq;
            string part = CellsOf(line).Slice(first ? start.Cell : 0, last ? end.Cell : ChatTextPoint.LineEnd);
            if (part.Length == 0 && (first || last)) continue; // a selection starting at a line's very end
            if (any) sb.Append('\n');
            sb.Append(part);
            any = true;
        }
        return sb.ToString();
    }

    public void CopySelection() => Copy(SelectedText());

    private static void Copy(string text)
    {
        if (text.Length == 0) return;
        if (ClipboardCopy.Copy(text)) Toasts.Show(CopiedNotice, 1.5f);
    }

    /// <summary>Each frame: the selecting drag follows the pointer and scrolls at the edges; Ctrl+C and Ctrl+A.</summary>
    private void UpdateSelection()
    {
        if (_dragSelecting)
        {
            ScrollAtEdge();
            DragTo();
        }
        if (!Input.control || Input.fieldHasKeyboard) return;
        if (Input.GetKeyDown(KeyCode.C) && HasSelection)
        {
            Input.UseKey(KeyCode.C);
            CopySelection();
        }
        else if (Input.GetKeyDown(KeyCode.A) && Model is { Count: > 0 })
        {
            Input.UseKey(KeyCode.A);
            SelectAll();
        }
    }

    // ---- pointer ----

    public void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left || Model == null) return;
        var point = PointAt(eventData.position, out _pressOnText, out var row, out int under);
        if (point.IsNone || row?.Line is not { } line)
        {
            ClearSelection();
            return;
        }
        if (Input.shift && !_anchorPoint.IsNone)
        {
            _pressOnText = true; // a drag after it goes on extending
            _focusPoint = point;
        }
        else if (!_pressOnText)
        {
            ClearSelection(); // beside the text: a click clears, a drag scrolls
            return;
        }
        else if (eventData.clickCount == 2 && under >= 0)
        {
            var (from, to) = CellsOf(row).WordAt(under);
            _anchorPoint = new ChatTextPoint(line.Seq, from);
            _focusPoint = new ChatTextPoint(line.Seq, to);
        }
        else if (eventData.clickCount >= 3)
        {
            _anchorPoint = new ChatTextPoint(line.Seq, 0);
            _focusPoint = new ChatTextPoint(line.Seq, ChatTextPoint.LineEnd);
        }
        else _anchorPoint = _focusPoint = point;
        SelectionChanged();
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        _dragSelecting = eventData.button == PointerButton.Left && _pressOnText && !_anchorPoint.IsNone;
        if (!_dragSelecting) return;
        _dragAt = eventData.position;
        Model?.Hold();
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (Model == null) return;
        if (_dragSelecting)
        {
            _dragAt = eventData.position;
            DragTo();
            return;
        }
        // A drag downwards pulls older lines into view.
        Model.ScrollBy(-eventData.delta.Y / RectTransformUtility.ScaleOf(transform), transform.rect.height, _heightOf);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (!_dragSelecting) return;
        _dragAt = eventData.position;
        DragTo();
        _dragSelecting = false;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        var point = PointAt(eventData.position, out bool onText, out var row, out int under);
        if (eventData.button == PointerButton.Right)
        {
            OpenMenu(eventData.position, row, under, onText);
            return;
        }
        if (eventData.button != PointerButton.Left || eventData.clickCount != 1 || Input.shift || point.IsNone || !onText) return;
        var hit = RowAt(eventData.position, out var local);
        if (hit?.Line?.Message is { } message && OnName(hit, local)) OpenDetail?.Invoke(message);
    }

    /// <summary>
    /// The right click's menu: "复制链接" on a link, "复制" for the selection; a click on a line outside the selection
    /// selects that line first, so "复制" copies what was clicked. Anywhere on a line's row counts, beside its text
    /// too (right of a short chat, where most of a row is empty); only the list's margins and gaps have no line.
    /// </summary>
    private void OpenMenu(Vector2 screen, Row? row, int under, bool onText)
    {
        var entries = new List<(string, Action)>(2);
        if (row?.Line is { } line && onText && under >= 0)
        {
            var cell = new ChatTextPoint(line.Seq, under);
            var (start, end) = Selection;
            if (!HasSelection || cell < start || cell >= end) SelectLine(line);
            if (CellsOf(row).LinkAt(under) is { } link) entries.Add((CopyLinkEntry, () => Copy(link)));
        }
        else if (RowAt(screen, out _)?.Line is { } beside && !SelectionCovers(beside)) SelectLine(beside);
        if (HasSelection) entries.Add((CopyEntry, CopySelection));
        if (entries.Count > 0) ContextMenu.Open(screen, entries);
    }

    /// <summary>Whether the selection takes in any of <paramref name="line"/>.</summary>
    private bool SelectionCovers(ChatLine line)
    {
        if (!HasSelection) return false;
        var (start, end) = Selection;
        return line.Seq >= start.Seq && line.Seq <= end.Seq;
    }

    private void DragTo()
    {
        var point = PointAt(_dragAt, out _, out _, out _);
        if (point.IsNone || point == _focusPoint) return;
        _focusPoint = point;
        SelectionChanged();
    }

    /// <summary>With the pointer near the list's top or bottom edge (or past it) the list moves on towards it.</summary>
    private void ScrollAtEdge()
    {
        if (Model == null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(transform, _dragAt, out var local)) return;
        var r = transform.rect;
        float y = local.Y - r.yMin, height = r.height;
        float depth = y > height - EdgeZone ? y - (height - EdgeZone) : y < EdgeZone ? y - EdgeZone : 0;
        if (depth == 0) return;
        float speed = EdgeSpeed * Math.Clamp(Math.Abs(depth) / EdgeZone, 0.1f, 3f);
        // Near the top older lines come into view (a positive move), near the bottom newer ones.
        Model.ScrollBy(MathF.Sign(depth) * speed * Time.unscaledDeltaTime, height, _heightOf);
        Model.Hold(); // reaching the bottom would follow again; the selection keeps the list held
    }

    // ---- where the text lies ----

    /// <summary>
    /// The place in the text nearest to <paramref name="screen"/>: on the row under it, or the nearest row when it is
    /// above or below them all. <paramref name="onText"/> tells whether it is on a line's text; <paramref name="under"/>
    /// is the cell under it (-1 with none).
    /// </summary>
    private ChatTextPoint PointAt(Vector2 screen, out bool onText, out Row? row, out int under)
    {
        onText = false;
        under = -1;
        row = null;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(transform, screen, out var local)) return ChatTextPoint.None;
        float y = local.Y - transform.rect.yMin;
        Row? top = null, bottom = null;
        foreach (var candidate in _rows)
        {
            if (candidate.Line == null) continue;
            if (y >= candidate.Bottom && y < candidate.Bottom + candidate.Height)
            {
                row = candidate;
                break;
            }
            if (bottom == null || candidate.Bottom < bottom.Bottom) bottom = candidate;
            if (top == null || candidate.Bottom > top.Bottom) top = candidate;
        }
        bool inRow = row != null;
        row ??= top != null && y >= top.Bottom ? top : bottom;
        if (row?.Line is not { } line) return ChatTextPoint.None;
        int caret = CaretAt(row, InLayout(row, screen), out under, out onText);
        onText &= inRow;
        return new ChatTextPoint(line.Seq, caret);
    }

    /// <summary>A screen point in the row's text layout: from the text block's top left, y down.</summary>
    private static Vector2 InLayout(Row row, Vector2 screen)
    {
        var label = row.Label;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(label.transform, screen, out var local);
        var r = label.transform.rect;
        float top = r.center.Y + label.layout.PreferredHeight * 0.5f; // the block is centred in the row
        return new Vector2(local.X - r.xMin, top - local.Y);
    }

    /// <summary>The caret position nearest to <paramref name="at"/> (layout space) on the wrapped line it is level with.</summary>
    private int CaretAt(Row row, Vector2 at, out int under, out bool onText)
    {
        under = -1;
        onText = false;
        var layout = row.Label.layout;
        var boxes = BoxesOf(row, layout);
        var lines = layout.Lines;
        if (boxes.Length == 0 || lines.Count == 0) return 0;
        int li = lines.Count - 1;
        for (int i = 0; i < lines.Count; i++)
            if (at.Y < lines[i].Top + lines[i].Height) { li = i; break; }
        int first = -1, last = -1;
        for (int k = 0; k < boxes.Length; k++)
        {
            if (boxes[k].Line == li) { if (first < 0) first = k; last = k; }
            else if (boxes[k].Line > li) { if (first < 0) return k; break; } // a line with nothing on it
        }
        if (first < 0) return boxes.Length;
        onText = at.X >= -Inset && at.X <= lines[li].Width + 8 && at.Y >= -RowGap && at.Y <= layout.PreferredHeight + RowGap;
        under = last;
        for (int k = first; k <= last; k++)
            if (at.X < boxes[k].X + boxes[k].Width) { under = k; break; }
        for (int k = first; k <= last; k++)
            if (at.X < boxes[k].X + boxes[k].Width * 0.5f) return k;
        return last + 1;
    }

    /// <summary>
    /// Where cell <paramref name="cell"/> of line <paramref name="seq"/> is on the screen (pixels, y up), at
    /// <paramref name="along"/> of its width, on its wrapped line's middle; null when the line is not in view.
    /// </summary>
    internal Vector2? ScreenPointOf(long seq, int cell, float along = 0.5f)
    {
        foreach (var row in _rows)
        {
            if (row.Line?.Seq != seq) continue;
            var layout = row.Label.layout;
            var boxes = BoxesOf(row, layout);
            if (boxes.Length == 0) return null;
            var box = boxes[Math.Clamp(cell, 0, boxes.Length - 1)];
            var wrapped = layout.Lines[box.Line];
            var rt = row.Label.transform;
            var r = rt.rect;
            float top = r.center.Y + layout.PreferredHeight * 0.5f;
            var local = new Vector2(r.xMin + box.X + box.Width * along, top - wrapped.Top - wrapped.Height * 0.5f);
            return Vector2.Transform(local, rt.localToWorldMatrix) * RectTransformUtility.ScaleOf(rt);
        }
        return null;
    }

    /// <summary>The cells of a listed line as the selection counts them.</summary>
    internal ChatLineCells CellsOfLine(ChatLine line) => CellsOf(line);

    /// <summary>The selection's highlight rectangles on the row of line <paramref name="seq"/> (none when not in view).</summary>
    internal IReadOnlyList<Rect> MarksOf(long seq) => _rows.FirstOrDefault(r => r.Line?.Seq == seq)?.Marks.Rects ?? [];

    /// <summary>The cells of the row's line, made once per markup.</summary>
    private ChatLineCells CellsOf(Row row)
    {
        if (row.Cells == null || !ReferenceEquals(row.CellsMarkup, row.Markup))
        {
            row.Cells = row.Line is { } line ? CellsOf(line) : ChatLineCells.Of("", static _ => "");
            row.CellsMarkup = row.Markup;
        }
        return row.Cells;
    }

    private ChatLineCells CellsOf(ChatLine line) => ChatLineCells.Of(MarkupOf(line, out _, out _), name => PictureText(line, name));

    /// <summary>What a picture in a line copies as: a gift's picture nothing (its name follows), an emote its code.</summary>
    private static string PictureText(ChatLine line, string name) =>
        line.Kind == ChatLineKind.Gift && name == ChatGifts.SpriteName(line.GiftId) ? "" : ChatLineCells.EmoteCode(name);

    /// <summary>Each cell's box in the row's layout (its left, width and wrapped line), made once per layout.</summary>
    private (float X, float Width, int Line)[] BoxesOf(Row row, RichTextLayout layout)
    {
        if (ReferenceEquals(row.BoxesLayout, layout) && ReferenceEquals(row.CellsMarkup, row.Markup)) return row.Boxes;
        var cells = CellsOf(row);
        var boxes = new (float X, float Width, int Line)[cells.Count];
        int glyph = 0, sprite = 0;
        (float X, float Width, int Line) previous = (0, 0, 0);
        for (int k = 0; k < boxes.Length; k++)
        {
            if (cells.IsPicture(k) && sprite < layout.Sprites.Count)
            {
                var s = layout.Sprites[sprite++];
                previous = (s.Rect.x, s.Rect.width, s.Line);
            }
            else if (!cells.IsPicture(k) && glyph < layout.Glyphs.Count)
            {
                var g = layout.Glyphs[glyph++];
                previous = (g.X, g.Advance, g.Line);
            }
            else previous = (previous.X + previous.Width, 0, previous.Line); // nothing placed for it: after the one before
            boxes[k] = previous;
        }
        row.Boxes = boxes;
        row.BoxesLayout = layout;
        return boxes;
    }

    /// <summary>The selection's highlight on <paramref name="row"/>: a rectangle per wrapped line it covers.</summary>
    private void MarkSelection(Row row)
    {
        if (!HasSelection || row.Line is not { } line)
        {
            row.Marks.Clear();
            return;
        }
        var (start, end) = Selection;
        if (line.Seq < start.Seq || line.Seq > end.Seq)
        {
            row.Marks.Clear();
            return;
        }
        var layout = row.Label.layout;
        var boxes = BoxesOf(row, layout);
        int from = Math.Min(line.Seq == start.Seq ? start.Cell : 0, boxes.Length);
        int to = Math.Min(line.Seq == end.Seq ? end.Cell : ChatTextPoint.LineEnd, boxes.Length);
        _markRects.Clear();
        var r = row.Label.transform.rect;
        float top = r.center.Y + layout.PreferredHeight * 0.5f;
        for (int k = from; k < to;)
        {
            int li = boxes[k].Line;
            float x0 = boxes[k].X, x1 = x0 + boxes[k].Width;
            for (; k < to && boxes[k].Line == li; k++) x1 = MathF.Max(x1, boxes[k].X + boxes[k].Width);
            if (li >= layout.Lines.Count) continue;
            var wrapped = layout.Lines[li];
            _markRects.Add(new Rect(r.xMin + x0, top - wrapped.Top - wrapped.Height, x1 - x0, wrapped.Height));
        }
        row.Marks.Set(_markRects);
    }
}
