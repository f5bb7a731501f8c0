using System.Globalization;

namespace Mivra.Engine;

/// <summary>The selection, the clipboard, word moves, undo and the history of an input field.</summary>
public partial class InputField
{
    private enum EditKind { Type, Delete, Other }

    private readonly record struct Snapshot(string Text, int Caret, int Anchor);

    private const int MaxUndo = 100;
    private readonly List<Snapshot> _undo = new();
    private readonly List<Snapshot> _redo = new();
    private EditKind _lastEdit = EditKind.Other;
    private float _limitNoticeAt = float.NegativeInfinity;

    /// <summary>
    /// What is said when typing or a paste is cut at a field's limit (shown as a toast; null says nothing). Every
    /// field of the program says it alike, so it is one setting.
    /// </summary>
    public static Func<int, string>? LimitNotice { get; set; } = limit => "最多输入 " + limit.ToString(CultureInfo.InvariantCulture) + " 个字";

    /// <summary>Texts the Up and Down keys walk (a chat box's last sent lines), or null for none.</summary>
    public InputHistory? history { get; set; }

    public bool HasSelection => _anchor != _caret;
    public int SelectionStart => Math.Min(_anchor, _caret);
    public int SelectionEnd => Math.Max(_anchor, _caret);
    /// <summary>The end of the selection that does not move with the caret.</summary>
    public int selectionAnchorPosition => _anchor;
    public string selectedText => _text[SelectionStart..SelectionEnd];

    /// <summary>Selects <paramref name="from"/> to <paramref name="to"/>; the caret goes to <paramref name="to"/>.</summary>
    public void Select(int from, int to)
    {
        _anchor = ClampCaret(from);
        _caret = ClampCaret(to);
        ShowCaret();
    }

    public void SelectAll() => Select(0, _text.Length);

    private void MoveCaret(int to, bool extend)
    {
        _caret = ClampCaret(to);
        if (!extend) _anchor = _caret;
        _lastEdit = EditKind.Other;
        ShowCaret();
    }

    private void Copy()
    {
        if (HasSelection) Clipboard.SetText(selectedText);
    }

    private void Cut()
    {
        if (!HasSelection) return;
        Clipboard.SetText(selectedText);
        DeleteSelection();
    }

    private void Paste()
    {
        _lastEdit = EditKind.Other;
        Insert(Clipboard.GetText(), EditKind.Other);
    }

    private void Type(string piece) => Insert(piece, EditKind.Type);

    private void DeleteSelection() => RemoveRange(SelectionStart, SelectionEnd, EditKind.Other);

    private void Insert(string piece, EditKind kind)
    {
        // One line: line breaks and other control characters of pasted text are dropped.
        if (piece.Length == 0) return;
        var clean = new System.Text.StringBuilder(piece.Length);
        foreach (var ch in piece) if (!char.IsControl(ch)) clean.Append(ch);
        var add = clean.ToString();
        if (add.Length == 0) return;
        int from = SelectionStart, to = SelectionEnd;
        if (_characterLimit > 0)
        {
            int room = _characterLimit - (_text.Length - (to - from));
            if (add.Length > room)
            {
                SayLimit();
                if (room <= 0) return;
                add = add[..(char.IsHighSurrogate(add[room - 1]) ? room - 1 : room)];
                if (add.Length == 0) return;
            }
        }
        Remember(kind);
        SetText(_text.Remove(from, to - from).Insert(from, add), true);
        caretPosition = from + add.Length;
    }

    private void RemoveRange(int from, int to, EditKind kind)
    {
        if (to <= from) return;
        Remember(kind);
        SetText(_text.Remove(from, to - from), true);
        caretPosition = from;
    }

    private void SayLimit()
    {
        onCharacterLimitReached.Invoke(_characterLimit);
        // Held keys repeat: one notice while they do, not a stack of them.
        float now = Time.unscaledTime;
        if (now - _limitNoticeAt < 2f) return;
        _limitNoticeAt = now;
        if (LimitNotice?.Invoke(_characterLimit) is { Length: > 0 } notice) Toast.Show(notice, 1.5f);
    }

    // ---- undo ----

    /// <summary>Keeps the state before an edit; a run of typed characters (or of deletions) is one step.</summary>
    private void Remember(EditKind kind)
    {
        if (kind == EditKind.Other || kind != _lastEdit || _undo.Count == 0)
        {
            _undo.Add(new Snapshot(_text, _caret, _anchor));
            if (_undo.Count > MaxUndo) _undo.RemoveAt(0);
        }
        _redo.Clear();
        _lastEdit = kind;
    }

    private void Undo() => Restore(_undo, _redo);

    private void Redo() => Restore(_redo, _undo);

    private void Restore(List<Snapshot> from, List<Snapshot> to)
    {
        if (from.Count == 0) return;
        var s = from[^1];
        from.RemoveAt(from.Count - 1);
        to.Add(new Snapshot(_text, _caret, _anchor));
        _lastEdit = EditKind.Other;
        SetText(s.Text, true);
        Select(s.Anchor, s.Caret);
    }

    // ---- history ----

    private void WalkHistory(bool older)
    {
        var next = older ? history!.Older(_text) : history!.Newer();
        if (next == null) return;
        Remember(EditKind.Other);
        SetText(next, true);
        caretPosition = _text.Length;
    }

    // ---- words ----

    private enum CharClass { Space, Word, Other }

    private static CharClass ClassOf(string s, int i)
    {
        char ch = s[i];
        if (char.IsWhiteSpace(ch)) return CharClass.Space;
        if (char.IsLetterOrDigit(ch) || ch == '_' || char.IsSurrogate(ch)) return CharClass.Word;
        return CharClass.Other;
    }

    /// <summary>Where Ctrl+← lands from <paramref name="at"/>: over spaces, then to the start of the run before them.</summary>
    internal int WordStart(int at)
    {
        int i = at;
        while (i > 0 && ClassOf(_text, i - 1) == CharClass.Space) i--;
        if (i == 0) return 0;
        var c = ClassOf(_text, i - 1);
        while (i > 0 && ClassOf(_text, i - 1) == c) i--;
        return ClampCaret(i);
    }

    /// <summary>Where Ctrl+→ lands from <paramref name="at"/>: to the end of the run there, then over spaces.</summary>
    internal int WordEnd(int at)
    {
        int i = at, n = _text.Length;
        if (i < n && ClassOf(_text, i) != CharClass.Space)
        {
            var c = ClassOf(_text, i);
            while (i < n && ClassOf(_text, i) == c) i++;
        }
        while (i < n && ClassOf(_text, i) == CharClass.Space) i++;
        return ClampCaret(i);
    }

    /// <summary>The run of one kind of character around <paramref name="at"/> (a double press selects it).</summary>
    internal (int From, int To) WordAt(int at)
    {
        if (_text.Length == 0) return (0, 0);
        int probe = Math.Clamp(at, 0, _text.Length - 1);
        if (at == _text.Length || (at > 0 && ClassOf(_text, probe) == CharClass.Space && ClassOf(_text, at - 1) != CharClass.Space)) probe = Math.Max(0, at - 1);
        var c = ClassOf(_text, probe);
        int from = probe, to = probe + 1;
        while (from > 0 && ClassOf(_text, from - 1) == c) from--;
        while (to < _text.Length && ClassOf(_text, to) == c) to++;
        return (ClampCaret(from), ClampCaret(to));
    }
}

/// <summary>
/// The last texts sent from a field, newest last, for Up and Down: Up goes back one (keeping what was being
/// typed), Down forward again and finally back to that draft. Adding a text starts the walk over.
/// </summary>
public sealed class InputHistory(int capacity = 20)
{
    private readonly List<string> _items = new();
    private int _at = -1; // -1: not walking
    private string _draft = "";

    public IReadOnlyList<string> Items => _items;

    /// <summary>Keeps a sent text (not an empty one, not the same as the last one); the oldest goes past the capacity.</summary>
    public void Add(string text)
    {
        _at = -1;
        if (string.IsNullOrWhiteSpace(text) || (_items.Count > 0 && _items[^1] == text)) return;
        _items.Add(text);
        if (_items.Count > capacity) _items.RemoveAt(0);
    }

    /// <summary>The text before the one shown, or null at the oldest. <paramref name="current"/> is kept as the draft when the walk starts.</summary>
    public string? Older(string current)
    {
        if (_items.Count == 0) return null;
        if (_at == -1)
        {
            _draft = current;
            _at = _items.Count;
        }
        if (_at == 0) return null;
        return _items[--_at];
    }

    /// <summary>The text after the one shown, the draft after the newest, or null when not walking.</summary>
    public string? Newer()
    {
        if (_at == -1) return null;
        if (++_at >= _items.Count)
        {
            _at = -1;
            return _draft;
        }
        return _items[_at];
    }
}
