using System.Numerics;

namespace Mivra.Engine;

/// <summary>The mouse in an input field: a press places the caret, a drag selects, a double press selects a word.</summary>
public partial class InputField : IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private bool _dragSelecting;
    /// <summary>The word a double press selected: a drag after it extends by words from it.</summary>
    private (int From, int To)? _pressedWord;

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.button != PointerButton.Left || !IsInteractable()) return;
        bool wasFocused = _focused;
        ActivateInputField();
        if (!_focused) return;
        int at = IndexAt(eventData.position);
        _pressedWord = null;
        switch (eventData.clickCount)
        {
            case 2:
                var word = WordAt(at);
                _pressedWord = word;
                Select(word.From, word.To);
                break;
            case >= 3:
                SelectAll();
                break;
            default:
                // Shift+press extends the selection from where it was, as on any desktop.
                bool extend = wasFocused && Input.shift;
                _caret = at;
                if (!extend) _anchor = at;
                ShowCaret();
                break;
        }
        _lastEdit = EditKind.Other;
    }

    public void OnBeginDrag(PointerEventData eventData) => _dragSelecting = _focused && eventData.button == PointerButton.Left;

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragSelecting || !_focused) return;
        int at = IndexAt(eventData.position);
        if (_pressedWord is { } word)
        {
            var here = WordAt(at);
            if (at < word.From) Select(word.To, here.From);
            else Select(word.From, Math.Max(word.To, here.To));
            return;
        }
        _caret = at;
        ShowCaret();
    }

    public void OnEndDrag(PointerEventData eventData) => _dragSelecting = false;

    /// <summary>The caret position nearest to <paramref name="screen"/> along the text (the line is one row).</summary>
    internal int IndexAt(Vector2 screen)
    {
        var t = _textComponent;
        if (!t.IsAlive() || _text.Length == 0) return _text.Length;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(t!.transform, screen, out var local)) return _caret;
        var r = t.transform.rect;
        // Widths grow with the index: find the first boundary right of the point, then take the nearer of it and the one before.
        int lo = 0, hi = _text.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (XAt(r, DisplayIndexOf(mid)) < local.X) lo = mid + 1;
            else hi = mid;
        }
        int after = ClampCaret(lo);
        int before = ClampCaret(Math.Max(0, after - 1));
        if (before == after) return after;
        float xa = XAt(r, DisplayIndexOf(after)), xb = XAt(r, DisplayIndexOf(before));
        return Math.Abs(local.X - xb) <= Math.Abs(xa - local.X) ? before : after;
    }

    /// <summary>Where the caret stands on the screen (pixels, y up): its foot and its height, for an input method's candidates.</summary>
    internal (Vector2 Foot, float Height) CaretOnScreen()
    {
        var t = _textComponent;
        var rt = t.IsAlive() ? t!.transform : transform;
        var r = rt.rect;
        var (bottom, top) = CaretSpan(r);
        float x = CaretX(r);
        float scale = RectTransformUtility.ScaleOf(rt);
        var m = rt.localToWorldMatrix;
        var foot = Vector2.Transform(new Vector2(x, bottom), m) * scale;
        var head = Vector2.Transform(new Vector2(x, top), m) * scale;
        return (foot, Math.Abs(head.Y - foot.Y));
    }
}
