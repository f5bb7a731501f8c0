namespace Mivra.Engine;

/// <summary>
/// A one-line text entry that edits as desktop fields do. A press focuses it and puts the caret where it was
/// pressed (a drag selects, a double press selects a word, a triple press everything); while focused it takes the
/// frame's typing: characters replace the selection or go in at the caret; Backspace and Delete remove the
/// selection or one character (a word with Ctrl); the arrows, Home and End move the caret (by word with Ctrl,
/// extending the selection with Shift); Ctrl+A selects all; Ctrl+C / Ctrl+Insert copy, Ctrl+X / Shift+Delete cut
/// and Ctrl+V / Shift+Insert paste through <see cref="Clipboard"/>; Ctrl+Z undoes and Ctrl+Y or Ctrl+Shift+Z redoes
/// the last edits; Up and Down walk <see cref="history"/> when the field has one. An input method's pre-edit text
/// (<see cref="Input.compositionString"/>) shows at the caret, underlined, until it is committed as typing. Enter
/// submits (<see cref="onSubmit"/>, then the edit ends) and Escape ends the edit keeping the text — and only that:
/// the press is used (<see cref="Input.UseKey"/>), so the back key does not act on it. Ending the edit — also by
/// pressing elsewhere — raises <see cref="onEndEdit"/>. The text is shown literally (markup is not interpreted
/// unless <see cref="richText"/> is set) and the placeholder only while the text is empty.
/// </summary>
public partial class InputField : Selectable, IPointerClickHandler
{
    private string _text = "";
    private int _caret;
    /// <summary>The other end of the selection; equal to the caret when nothing is selected.</summary>
    private int _anchor;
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
    /// <summary>Typing or a paste was cut at <see cref="characterLimit"/>; carries the limit.</summary>
    public UIEvent<int> onCharacterLimitReached { get; } = new();

    /// <summary>Seconds the caret stays on and off while blinking.</summary>
    public float caretBlinkRate { get; set; } = 0.5f;
    public float caretWidth { get; set; } = 2f;
    public Color caretColor { get; set; } = new(0.2f, 0.2f, 0.2f);
    public Color selectionColor { get; set; } = new(0.35f, 0.6f, 1f, 0.4f);

    public Text? textComponent
    {
        get => _textComponent;
        set
        {
            _textComponent = value;
            if (value.IsAlive())
            {
                // One line: a text wider than the box slides (see KeepCaretInView) and is cut at the box's edges.
                value!.wrap = false;
                value.overflow = TextOverflow.Clip;
            }
            ApplyRichText();
            UpdateDisplay();
        }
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

    /// <summary>Most characters the text may hold; 0 = no limit. Typing past it says so (<see cref="LimitNotice"/>).</summary>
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

    /// <summary>The caret as an index into <see cref="text"/> (0 = before the first character). Setting it clears the selection.</summary>
    public int caretPosition
    {
        get => _caret;
        set { _caret = ClampCaret(value); _anchor = _caret; ShowCaret(); }
    }

    private void SetText(string? value, bool notify)
    {
        value = Limit(value ?? "");
        if (value == _text) return;
        _text = value;
        _caret = ClampCaret(_caret);
        _anchor = ClampCaret(_anchor);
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
        if (_textComponent.IsAlive()) _textComponent!.text = DisplayText;
        if (_placeholder.IsAlive()) _placeholder!.enabled = DisplayText.Length == 0;
        ShowCaret();
    }

    private void ShowCaret()
    {
        KeepCaretInView();
        _caretGraphic?.Show();
        if (_focused) ReportCaretToInputMethod();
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
            _caret = _anchor = _text.Length;
            _undo.Clear();
            _redo.Clear();
            EnsureCaretGraphic();
            _caretGraphic!.enabled = true;
            ShowCaret();
        }
        var es = EventSystem.current;
        if (es != null && es.currentSelectedGameObject != gameObject) Select();
    }

    /// <summary>Ends the edit (<see cref="onEndEdit"/>) and gives the focus back.</summary>
    public void DeactivateInputField()
    {
        if (!_focused) return;
        _focused = false;
        _anchor = _caret;
        Input.SetKeyboardFocus(this, false);
        EndComposition();
        if (_caretGraphic.IsAlive()) _caretGraphic!.enabled = false;
        if (_textComponent.IsAlive()) _textComponent!.scrollX = 0; // an ended edit shows the text from its start
        var es = EventSystem.current;
        if (es != null && es.currentSelectedGameObject == gameObject && !es.alreadySelecting) es.SetSelectedGameObject(null);
        onEndEdit.Invoke(_text);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left) return;
        if (!_focused) ActivateInputField();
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
        if (_focused) FollowComposition();
        if (_focused) KeepCaretInView(); // the box may have changed size with the window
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
        bool shift = (mods & EventModifiers.Shift) != 0;
        if (e.IsCharacter)
        {
            // Characters typed with Ctrl held are shortcuts, not text (AltGr gives Ctrl+Alt and is text).
            if (command && (mods & EventModifiers.Alt) == 0) return;
            Type(e.Character.ToString());
            return;
        }
        switch (e.Key)
        {
            case KeyCode.Backspace:
                if (HasSelection) DeleteSelection();
                else if (_caret > 0) RemoveRange(command ? WordStart(_caret) : StepBack(_caret), _caret, EditKind.Delete);
                break;
            case KeyCode.Delete when shift && !command:
                Cut();
                break;
            case KeyCode.Delete:
                if (HasSelection) DeleteSelection();
                else if (_caret < _text.Length) RemoveRange(_caret, command ? WordEnd(_caret) : StepForward(_caret), EditKind.Delete);
                break;
            case KeyCode.LeftArrow:
                MoveCaret(command ? WordStart(_caret) : !shift && HasSelection ? SelectionStart : StepBack(_caret), shift);
                break;
            case KeyCode.RightArrow:
                MoveCaret(command ? WordEnd(_caret) : !shift && HasSelection ? SelectionEnd : StepForward(_caret), shift);
                break;
            case KeyCode.Home: MoveCaret(0, shift); break;
            case KeyCode.End: MoveCaret(_text.Length, shift); break;
            case KeyCode.UpArrow when history != null && !shift: WalkHistory(older: true); break;
            case KeyCode.DownArrow when history != null && !shift: WalkHistory(older: false); break;
            case KeyCode.UpArrow: MoveCaret(0, shift); break;
            case KeyCode.DownArrow: MoveCaret(_text.Length, shift); break;
            case KeyCode.A when command: SelectAll(); break;
            case KeyCode.C when command: Copy(); break;
            case KeyCode.Insert when command: Copy(); break;
            case KeyCode.X when command: Cut(); break;
            case KeyCode.V when command: Paste(); break;
            case KeyCode.Insert when shift: Paste(); break;
            case KeyCode.Z when command && shift: Redo(); break;
            case KeyCode.Z when command: Undo(); break;
            case KeyCode.Y when command: Redo(); break;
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
    internal float CaretX(Rect r) => XAt(r, DisplayCaret);

    /// <summary>The x in the text's rect before the shown character at <paramref name="displayIndex"/>.</summary>
    internal float XAt(Rect r, int displayIndex) => UnscrolledXAt(r, displayIndex) - (_textComponent.IsAlive() ? _textComponent!.scrollX : 0f);

    /// <summary>
    /// Slides a text wider than its box so that the caret stays inside it: no further than the caret needs, and
    /// never so far that room is left after the text's end; a text that fits stands where its alignment puts it.
    /// </summary>
    private void KeepCaretInView()
    {
        var t = _textComponent;
        if (!t.IsAlive()) return;
        var r = t!.transform.rect;
        var shown = DisplayText;
        float full = shown.Length == 0 ? 0f : Width(shown);
        if (!_focused || full + caretWidth <= r.width || r.width <= 0f)
        {
            t.scrollX = 0f;
            return;
        }
        float start = UnscrolledXAt(r, 0);
        float caret = UnscrolledXAt(r, DisplayCaret);
        float scroll = t.scrollX;
        if (caret - scroll > r.xMax - caretWidth) scroll = caret - (r.xMax - caretWidth);
        if (caret - scroll < r.xMin) scroll = caret - r.xMin;
        t.scrollX = Math.Clamp(scroll, start - r.xMin, start + full + caretWidth - r.xMax);
    }

    private float UnscrolledXAt(Rect r, int displayIndex)
    {
        var t = _textComponent;
        if (!t.IsAlive()) return r.xMin;
        var shown = DisplayText;
        displayIndex = Math.Clamp(displayIndex, 0, shown.Length);
        float full = Width(shown);
        float before = displayIndex == 0 ? 0 : displayIndex == shown.Length ? full : Width(shown[..displayIndex]);
        // Parenthesised: a switch binds tighter than %, and would take 3 as its subject.
        float blockX = ((int)t!.alignment % 3) switch { 0 => r.xMin, 1 => r.center.X - full * 0.5f, _ => r.xMax - full };
        return blockX + before;
    }

    private float Width(string s)
    {
        var t = _textComponent!;
        return RichTextLayoutCache.Shared.Get(t.richText ? s : RichText.Escape(s), t.renderedFontSize, t.metrics, 0f).PreferredWidth;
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

/// <summary>
/// What a focused input field draws over its text: the selection's highlight, the pre-edit text's underline and
/// the blinking caret.
/// </summary>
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
        float since = Time.unscaledTime - _shownAt;
        bool visible = rate <= 0 || (int)(since / rate) % 2 == 0;
        if (rate > 0) FrameWake.Within(rate - since % rate); // an idle window wakes for the next blink
        if (visible == _visible) return;
        _visible = visible;
        SetDirty();
    }

    public bool visibleNow => _visible && enabled;

    protected internal override void Draw(DrawContext ctx)
    {
        if (field == null || !field.isFocused) return;
        var r = transform.rect;
        var (bottom, top) = field.CaretSpan(r);
        var whole = new Rect(0, 0, 1, 1);
        if (field.HasSelection)
        {
            // Cut at the box, as the text is, when the selection reaches past a slid text's shown part.
            float x0 = Math.Max(r.xMin, field.XAt(r, field.DisplayIndexOf(field.SelectionStart)));
            float x1 = Math.Min(r.xMax, field.XAt(r, field.DisplayIndexOf(field.SelectionEnd)));
            if (x1 > x0) ctx.DrawRect(transform, new Rect(x0, bottom, x1 - x0, top - bottom), null, whole, field.selectionColor);
        }
        if (field.compositionLength > 0)
        {
            float x0 = Math.Max(r.xMin, field.XAt(r, field.caretPosition));
            float x1 = Math.Min(r.xMax, field.XAt(r, field.caretPosition + field.compositionLength));
            if (x1 > x0) ctx.DrawRect(transform, new Rect(x0, bottom, x1 - x0, MathF.Max(1f, field.caretWidth * 0.75f)), null, whole, field.caretColor);
        }
        if (!_visible) return;
        float x = field.CaretX(r);
        ctx.DrawRect(transform, new Rect(x, bottom, field.caretWidth, top - bottom), null, whole, field.caretColor);
    }
}
