namespace Mivra.Engine;

/// <summary>
/// A one-line text entry. A click focuses it (as does <see cref="ActivateInputField"/>); while focused it takes
/// the frame's typing: characters are inserted at the caret, backspace and delete remove one character, the
/// arrows, home and end move the caret, Ctrl+V (or Shift+Insert) pastes from <see cref="Clipboard"/>, Enter submits
/// (<see cref="onSubmit"/>, then the edit ends) and Escape ends the edit keeping the text — and only that: the
/// press is used (<see cref="Input.UseKey"/>), so the back key does not act on it. Ending the edit —
/// also by pressing elsewhere — raises <see cref="onEndEdit"/>. The text is shown literally (markup is not
/// interpreted unless <see cref="richText"/> is set) and the placeholder only while the text is empty.
/// </summary>
public class InputField : Selectable, IPointerClickHandler
{
    private string _text = "";
    private int _caret;
    private int _characterLimit;
    private Text? _textComponent;
    private Graphic? _placeholder;
    private bool _richText;
    private bool _focused;
    private InputCaret? _caretGraphic;
    private readonly List<TextInputEvent> _typing = new();

    public UIEvent<string> onValueChanged { get; } = new();
    public UIEvent<string> onEndEdit { get; } = new();
    public UIEvent<string> onSubmit { get; } = new();

    /// <summary>Seconds the caret stays on and off while blinking.</summary>
    public float caretBlinkRate { get; set; } = 0.5f;
    public float caretWidth { get; set; } = 2f;
    public Color caretColor { get; set; } = new(0.2f, 0.2f, 0.2f);

    public Text? textComponent
    {
        get => _textComponent;
        set { _textComponent = value; ApplyRichText(); UpdateDisplay(); }
    }

    public Graphic? placeholder
    {
        get => _placeholder;
        set { _placeholder = value; UpdateDisplay(); }
    }

    /// <summary>Whether the shown text interprets markup (for fields that hold danmaku with inline sprites).</summary>
    public bool richText
    {
        get => _richText;
        set { _richText = value; ApplyRichText(); }
    }

    /// <summary>Most characters the text may hold; 0 = no limit.</summary>
    public int characterLimit
    {
        get => _characterLimit;
        set { _characterLimit = Math.Max(0, value); SetText(_text, true); }
    }

    public string text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string? value) => SetText(value, false);

    public bool isFocused => _focused;

    /// <summary>
    /// Whether Enter leaves the field focused after <see cref="onSubmit"/>: a field that sends line after line (a
    /// chat box) keeps the keyboard, so the next line's letters reach it and not the keyboard shortcuts.
    /// </summary>
    public bool keepsFocusOnSubmit { get; set; }

    /// <summary>The caret as an index into <see cref="text"/> (0 = before the first character).</summary>
    public int caretPosition
    {
        get => _caret;
        set { _caret = ClampCaret(value); _caretGraphic?.Show(); }
    }

    private void SetText(string? value, bool notify)
    {
        value = Limit(value ?? "");
        if (value == _text) return;
        _text = value;
        _caret = ClampCaret(_caret);
        UpdateDisplay();
        if (notify) onValueChanged.Invoke(_text);
    }

    private string Limit(string value)
    {
        if (_characterLimit <= 0 || value.Length <= _characterLimit) return value;
        int cut = _characterLimit;
        if (char.IsHighSurrogate(value[cut - 1])) cut--;   // never keep half a character
        return value[..cut];
    }

    private int ClampCaret(int at)
    {
        at = Math.Clamp(at, 0, _text.Length);
        if (at > 0 && at < _text.Length && char.IsLowSurrogate(_text[at]) && char.IsHighSurrogate(_text[at - 1])) at--;
        return at;
    }

    private void ApplyRichText()
    {
        if (_textComponent.IsAlive()) _textComponent!.richText = _richText;
    }

    private void UpdateDisplay()
    {
        if (_textComponent.IsAlive()) _textComponent!.text = _text;
        if (_placeholder.IsAlive()) _placeholder!.enabled = _text.Length == 0;
        _caretGraphic?.Show();
    }

    protected internal override void Awake()
    {
        base.Awake();
        ApplyRichText();
        UpdateDisplay();
    }

    protected internal override void OnDisable()
    {
        if (_focused) DeactivateInputField();
        base.OnDisable();
    }

    // ---- focus ----

    /// <summary>Focuses the field and puts the caret at the end.</summary>
    public void ActivateInputField()
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        if (!_focused)
        {
            _focused = true;
            Input.SetKeyboardFocus(this, true);
            _caret = _text.Length;
            EnsureCaretGraphic();
            _caretGraphic!.enabled = true;
            _caretGraphic.Show();
        }
        var es = EventSystem.current;
        if (es != null && es.currentSelectedGameObject != gameObject) Select();
    }

    /// <summary>Ends the edit (<see cref="onEndEdit"/>) and gives the focus back.</summary>
    public void DeactivateInputField()
    {
        if (!_focused) return;
        _focused = false;
        Input.SetKeyboardFocus(this, false);
        if (_caretGraphic.IsAlive()) _caretGraphic!.enabled = false;
        var es = EventSystem.current;
        if (es != null && es.currentSelectedGameObject == gameObject && !es.alreadySelecting) es.SetSelectedGameObject(null);
        onEndEdit.Invoke(_text);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left) return;
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    // ---- typing ----

    protected internal override void Update()
    {
        if (!_focused) return;
        _typing.Clear();
        Input.GetFrameTextEvents(_typing);
        for (int i = 0; i < _typing.Count && _focused; i++) Apply(_typing[i]);
        _typing.Clear();
        _caretGraphic?.Tick(caretBlinkRate);
    }

    /// <summary>Applies one key press or character, as the frame's typing does.</summary>
    public void ProcessEvent(TextInputEvent e)
    {
        if (_focused) Apply(e);
    }

    private void Apply(TextInputEvent e)
    {
        var mods = e.Modifiers;
        bool command = (mods & (EventModifiers.Control | EventModifiers.Command)) != 0;
        if (e.IsCharacter)
        {
            // Characters typed with Ctrl held are shortcuts, not text (AltGr gives Ctrl+Alt and is text).
            if (command && (mods & EventModifiers.Alt) == 0) return;
            Insert(e.Character.ToString());
            return;
        }
        switch (e.Key)
        {
            case KeyCode.Backspace:
                if (_caret > 0) RemoveRange(StepBack(_caret), _caret);
                break;
            case KeyCode.Delete:
                if (_caret < _text.Length) RemoveRange(_caret, StepForward(_caret));
                break;
            case KeyCode.LeftArrow: caretPosition = StepBack(_caret); break;
            case KeyCode.RightArrow: caretPosition = StepForward(_caret); break;
            case KeyCode.Home: case KeyCode.UpArrow: caretPosition = 0; break;
            case KeyCode.End: case KeyCode.DownArrow: caretPosition = _text.Length; break;
            case KeyCode.V when command:
                Insert(Clipboard.GetText());
                break;
            case KeyCode.Insert when (mods & EventModifiers.Shift) != 0:
                Insert(Clipboard.GetText());
                break;
            case KeyCode.Return: case KeyCode.KeypadEnter:
                onSubmit.Invoke(_text);
                if (!keepsFocusOnSubmit) DeactivateInputField();
                break;
            case KeyCode.Escape:
                // The press ends the edit and nothing else: the back key handler must not act on it too.
                Input.UseKey(KeyCode.Escape);
                DeactivateInputField();
                break;
        }
    }

    private int StepBack(int at) => at >= 2 && char.IsLowSurrogate(_text[at - 1]) && char.IsHighSurrogate(_text[at - 2]) ? at - 2 : Math.Max(0, at - 1);
    private int StepForward(int at) => at + 2 <= _text.Length && char.IsHighSurrogate(_text[at]) && char.IsLowSurrogate(_text[at + 1]) ? at + 2 : Math.Min(_text.Length, at + 1);

    private void Insert(string piece)
    {
        // One line: line breaks and other control characters of pasted text are dropped.
        if (piece.Length == 0) return;
        var clean = new System.Text.StringBuilder(piece.Length);
        foreach (var ch in piece) if (!char.IsControl(ch)) clean.Append(ch);
        var add = clean.ToString();
        if (_characterLimit > 0)
        {
            int room = _characterLimit - _text.Length;
            if (room <= 0) return;
            if (add.Length > room) add = add[..(char.IsHighSurrogate(add[room - 1]) ? room - 1 : room)];
        }
        if (add.Length == 0) return;
        int at = _caret;
        SetText(_text.Insert(at, add), true);
        caretPosition = at + add.Length;
    }

    private void RemoveRange(int from, int to)
    {
        SetText(_text.Remove(from, to - from), true);
        caretPosition = from;
    }

    // ---- caret ----

    private void EnsureCaretGraphic()
    {
        if (_caretGraphic.IsAlive()) return;
        var parent = _textComponent.IsAlive() ? _textComponent!.transform : transform;
        var go = new GameObject("Caret", parent);
        go.transform.Stretch();
        _caretGraphic = go.AddComponent<InputCaret>();
        _caretGraphic.field = this;
        _caretGraphic.raycastTarget = false;
    }

    /// <summary>The caret's x in the text's rect, measured with the text's own font.</summary>
    internal float CaretX(Rect r)
    {
        var t = _textComponent;
        if (!t.IsAlive()) return r.xMin;
        string Markup(string s) => t!.richText ? s : RichText.Escape(s);
        float size = t!.renderedFontSize;
        float full = RichTextLayoutCache.Shared.Get(Markup(_text), size, t.metrics, 0f).PreferredWidth;
        float before = _caret == 0 ? 0 : RichTextLayoutCache.Shared.Get(Markup(_text[.._caret]), size, t.metrics, 0f).PreferredWidth;
        // Parenthesised: a switch binds tighter than %, and would take 3 as its subject.
        float blockX = ((int)t.alignment % 3) switch { 0 => r.xMin, 1 => r.center.X - full * 0.5f, _ => r.xMax - full };
        return blockX + before;
    }

    internal (float bottom, float top) CaretSpan(Rect r)
    {
        var t = _textComponent;
        if (!t.IsAlive()) return (r.yMin, r.yMax);
        float h = MathF.Min(r.height, t!.metrics.LineHeight(t.renderedFontSize));
        float top = ((int)t.alignment / 3) switch { 0 => r.yMax, 1 => r.center.Y + h * 0.5f, _ => r.yMin + h };
        return (top - h, top);
    }
}

/// <summary>The blinking caret of a focused input field, drawn over its text.</summary>
internal sealed class InputCaret : Graphic
{
    internal InputField? field;
    private float _shownAt;
    private bool _visible = true;

    /// <summary>Shows the caret at once (after typing or moving it), restarting the blink.</summary>
    public void Show()
    {
        _shownAt = Time.unscaledTime;
        if (!_visible) { _visible = true; }
        SetDirty();
    }

    public void Tick(float rate)
    {
        bool visible = rate <= 0 || (int)((Time.unscaledTime - _shownAt) / rate) % 2 == 0;
        if (visible == _visible) return;
        _visible = visible;
        SetDirty();
    }

    public bool visibleNow => _visible && enabled;

    protected internal override void Draw(DrawContext ctx)
    {
        if (!_visible || field == null || !field.isFocused) return;
        var r = transform.rect;
        float x = field.CaretX(r);
        var (bottom, top) = field.CaretSpan(r);
        var caret = new Rect(x, bottom, field.caretWidth, top - bottom);
        ctx.DrawRect(transform, caret, null, new Rect(0, 0, 1, 1), field.caretColor);
    }
}
