using System.Numerics;
using Mivra.Engine;
using Mivra.Engine.Tests.Input;
using In = Mivra.Engine.Input;
using Label = Mivra.Engine.Text;

namespace Mivra.Engine.Tests.UI;

public class WidgetInputFieldTests : UiTest
{
    private readonly InputField _field;
    private readonly Label _shown;
    private readonly Label _hint;
    /// <summary>
    /// Holds the events of the three listeners in the order they fire. Tests clear it when the
    /// setup has already written entries.
    /// </summary>
    private readonly List<string> _log = new();

    /// <summary>A 400 x 60 field at (50, 500) with its text and placeholder labels stretched over it.</summary>
    public WidgetInputFieldTests()
    {
        var bg = BoxNode("field", Canvas.transform, 50, 500, 400, 60);
        _field = bg.gameObject.AddComponent<InputField>();
        _shown = new GameObject("text", bg.transform).AddComponent<Label>();
        _shown.transform.Stretch();
        _shown.fontSize = 20;
        _hint = new GameObject("hint", bg.transform).AddComponent<Label>();
        _hint.transform.Stretch();
        _hint.text = "say something";
        _field.textComponent = _shown;
        _field.placeholder = _hint;
        _field.onValueChanged.AddListener(v => _log.Add("change:" + v));
        _field.onEndEdit.AddListener(v => _log.Add("end:" + v));
        _field.onSubmit.AddListener(v => _log.Add("submit:" + v));
    }

    /// <summary>
    /// Sends down and up with no frame between them, so the field has to work from recorded key
    /// events and not from the state of the key when the frame runs. Control goes down before the
    /// key and up after it, so the key counts as a shortcut.
    /// </summary>
    private void Press(KeyCode key, bool ctrl = false)
    {
        if (ctrl) In.SetKeyState(KeyCode.LeftControl, true);
        In.SetKeyState(key, true);
        In.SetKeyState(key, false);
        if (ctrl) In.SetKeyState(KeyCode.LeftControl, false);
    }

    /// <summary>
    /// The point lies inside the field, which covers x 50 to 450 and y 500 to 560.
    /// </summary>
    private void Focus() => Tap(Px(100, 520));

    [Fact]
    public void A_click_focuses_and_typing_edits_at_the_caret()
    {
        Assert.True(_hint.enabled);
        Focus();
        Assert.True(_field.isFocused);
        Assert.Same(_field.gameObject, Events.currentSelectedGameObject);

        // One frame handles the whole batch in order: "ab", then "a" after Backspace, then "ac".
        In.AddText("ab");
        Press(KeyCode.Backspace);
        In.AddText("c");
        Engine.Frame(0.016f);
        Assert.Equal("ac", _field.text);
        Assert.False(_hint.enabled);

        // The caret is after "ac", at 2, so the third press has nowhere to go and "x" lands in
        // front.
        Press(KeyCode.LeftArrow); Press(KeyCode.LeftArrow); Press(KeyCode.LeftArrow);   // stops at the start
        In.AddText("x");
        Press(KeyCode.End);
        In.AddText("<b>");                                                 // shown literally, never as markup
        Press(KeyCode.Home);
        Press(KeyCode.Delete);
        Engine.Frame(0.016f);
        Assert.Equal("ac<b>", _field.text);
        Assert.Equal("ac<b>", _shown.text);
        Assert.False(_shown.richText);
        Assert.Equal(0, _field.caretPosition);
        // Typed text reports one change per character, and caret moves report nothing.
        Assert.Equal(new[] { "change:a", "change:ab", "change:a", "change:ac", "change:xac", "change:xac<", "change:xac<b", "change:xac<b>", "change:ac<b>" }, _log);

        // Setting the text from code shows the hint at once, without a frame.
        _field.text = "";
        Assert.True(_hint.enabled);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]   // a chat box: the next line is typed straight after Enter
    public void Enter_submits_and_ends_the_edit_unless_the_field_keeps_the_keyboard(bool keeps)
    {
        _field.keepsFocusOnSubmit = keeps;
        Focus();
        In.AddText("666");
        Press(KeyCode.Return);
        In.AddText("7");                                                   // typed into the field only if it kept the keyboard
        Engine.Frame(0.016f);
        string[] expected = keeps
            ? ["change:6", "change:66", "change:666", "submit:666", "change:6667"]
            : ["change:6", "change:66", "change:666", "submit:666", "end:666"];
        Assert.Equal(expected, _log);
        Assert.Equal(keeps, _field.isFocused);
        Assert.Equal(keeps, In.fieldHasKeyboard);
        Assert.Equal(keeps ? _field.gameObject : null, Events.currentSelectedGameObject);
    }

    [Fact]
    public void Pressing_elsewhere_ends_the_edit_and_later_typing_goes_nowhere()
    {
        Focus();
        In.AddText("hi");
        Engine.Frame(0.016f);
        Tap(Px(300, 100));
        Assert.False(_field.isFocused);
        Assert.Equal("end:hi", _log[^1]);
        In.AddText("there");
        Engine.Frame(0.016f);
        Assert.Equal("hi", _field.text);
    }

    [Fact]
    public void Paste_drops_line_breaks_and_the_limit_never_splits_a_character()
    {
        // The limit counts UTF-16 units: without the line break, "abcd" and the accented letter
        // make 5 and the emoji needs 2 more, giving 7. The paste stops there, so the "z" that
        // would still fit is not taken either.
        _field.characterLimit = 6;
        Clipboard.SetText("ab\r\ncd\u00e9\ud83d\ude00zz");
        Focus();
        Press(KeyCode.V, ctrl: true);
        Engine.Frame(0.016f);
        Assert.Equal("abcd\u00e9", _field.text);                           // the emoji would not fit whole
        In.AddText("qr");                                                  // room for one more only
        Engine.Frame(0.016f);
        Assert.Equal("abcd\u00e9q", _field.text);

        // Zero lifts the limit, as the emoji then goes in after six characters.
        _field.characterLimit = 0;
        Press(KeyCode.End);
        In.AddText("\ud83d\ude00");
        Press(KeyCode.LeftArrow);                                          // steps over the emoji whole
        // The caret now stands before the emoji, so this removes the "q".
        Press(KeyCode.Backspace);
        Engine.Frame(0.016f);
        Assert.Equal("abcd\u00e9\ud83d\ude00", _field.text);
        Press(KeyCode.End);
        Press(KeyCode.Backspace);                                          // removes the emoji whole
        Engine.Frame(0.016f);
        Assert.Equal("abcd\u00e9", _field.text);
        _field.characterLimit = 3;
        // Lowering the limit cuts text that is already there, without waiting for a frame.
        Assert.Equal("abc", _field.text);
    }

    [Fact]
    public void Ctrl_shortcuts_and_keys_before_focus_type_nothing()
    {
        In.AddText("early");
        // Lets the text typed before the focus pass by, so it must not turn up in the field later.
        Engine.Frame(0.016f);
        Focus();
        In.SetKeyState(KeyCode.LeftControl, true);
        In.AddText("s");
        // Control is up again when the frame runs, so the field has to know that it was down when
        // the "s" arrived.
        In.SetKeyState(KeyCode.LeftControl, false);
        Engine.Frame(0.016f);
        Assert.Equal("", _field.text);
        Assert.True(_field.isFocused);
    }

    [Fact]
    public void Code_can_focus_and_unfocus_and_escape_keeps_the_text()
    {
        _field.text = "keep";
        _log.Clear();
        _field.ActivateInputField();
        Assert.True(_field.isFocused);
        // Focusing from code puts the caret at the end of the text.
        Assert.Equal(4, _field.caretPosition);
        Press(KeyCode.Escape);
        Engine.Frame(0.016f);
        Assert.False(_field.isFocused);
        Assert.Equal(new[] { "end:keep" }, _log);
        _field.interactable = false;
        // A field that is not interactable ignores the request.
        _field.ActivateInputField();
        Assert.False(_field.isFocused);
    }

    [Fact]
    public void The_caret_is_drawn_after_the_text_before_it_and_blinks()
    {
        Focus();
        In.AddText("abc");
        Engine.Frame(0.016f);
        float atEnd = CaretQuadX();
        Press(KeyCode.LeftArrow);
        Engine.Frame(0.016f);
        float beforeC = CaretQuadX();
        // The field's left edge is at 50, so the caret must lie inside it in both places.
        Assert.True(atEnd > beforeC && beforeC > 50, $"{atEnd} then {beforeC}");
        Engine.RunFor(0.6f);                                              // past one blink interval: hidden
        Assert.True(float.IsNaN(CaretQuadX()));
    }

    // The field is 400 x 60 at (50, 500); an empty text puts the caret where its alignment starts a line: at the
    // top, the middle or the bottom of the field, on its left, centre or right.
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 50f, 1f)]
    [InlineData(TextAnchor.MiddleLeft, 50f, 0.5f)]
    [InlineData(TextAnchor.MiddleCenter, 250f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 450f, 0f)]
    public void The_caret_stands_where_the_alignment_puts_the_text(TextAnchor alignment, float x, float height)
    {
        _shown.alignment = alignment;
        Focus();
        var r = new RecordingRenderer();
        Engine.Step(0.001f);
        Engine.Render(r);
        Engine.EndFrame();
        var caret = r.Quads.Single(q => q.Color == _field.caretColor).Quad;
        var low = Canvas.PixelToWorld(caret.BottomLeft);
        var high = Canvas.PixelToWorld(caret.TopRight);
        Assert.Equal(x, low.X, 1);
        Assert.InRange(low.Y, 499.5f, 560.5f); // inside the field, never above or below it
        Assert.InRange(high.Y, 499.5f, 560.5f);
        // Where the line sits: its top at the top, its middle at the middle, its bottom at the bottom.
        float at = height switch { 1f => high.Y, 0f => low.Y, _ => (low.Y + high.Y) / 2 };
        Assert.Equal(500f + 60f * height, at, 1);
    }

    /// <summary>
    /// Finds the caret by its colour and returns its left edge, or NaN when no quad has that
    /// colour. It plays one frame by hand to draw into a recorder, and steps just 1 ms so that the
    /// blink hardly moves on. Anything drawn earlier in the same colour would be mistaken for the
    /// caret.
    /// </summary>
    private float CaretQuadX()
    {
        var r = new RecordingRenderer();
        Engine.Step(0.001f);
        Engine.Render(r);
        Engine.EndFrame();
        var caret = r.Quads.Where(q => q.Color == _field.caretColor).ToList();
        return caret.Count == 0 ? float.NaN : caret[0].Quad.BottomLeft.X;
    }

    /// <summary>Reads Escape as the back key handler does: on the fixed step and in the frame.</summary>
    private sealed class BackReader : Component
    {
        public int FixedDowns, FrameDowns;
        protected internal override void FixedUpdate() { if (In.GetBackKeyDown()) FixedDowns++; }
        protected internal override void LateUpdate() { if (In.GetBackKeyDown()) FrameDowns++; }
    }

    // One frame of 0.02 s runs its fixed step before the field's Update; 0.005 s then 0.05 s runs the fixed step a
    // frame after the field saw the key. A field focused after the press was reported (a click and Escape in one
    // batch) still takes it in its Update.
    [Theory]
    [InlineData(new[] { 0.02f }, false)]
    [InlineData(new[] { 0.005f, 0.05f }, false)]
    [InlineData(new[] { 0.005f, 0.05f }, true)]
    public void Escape_in_a_focused_field_only_ends_the_edit_and_the_next_escape_reaches_the_back_key(float[] frames, bool focusAfterPress)
    {
        var reader = new GameObject("back").AddComponent<BackReader>();
        _field.text = "keep";
        if (!focusAfterPress) _field.ActivateInputField();
        // Focus from code takes hold of the keyboard at once, before a frame runs.
        Assert.Equal(!focusAfterPress, ReferenceEquals(_field, In.keyboardFocus));
        In.SetKeyState(KeyCode.Escape, true);
        if (focusAfterPress) _field.ActivateInputField();
        _log.Clear();

        foreach (var dt in frames) Engine.Frame(dt);
        // Without the release and a frame to see it, the second Escape would not count as a new
        // press.
        In.SetKeyState(KeyCode.Escape, false);
        Engine.Frame(0.02f);
        Assert.False(_field.isFocused);
        Assert.Null(In.keyboardFocus);
        Assert.Equal(new[] { "end:keep" }, _log);
        Assert.Equal((0, 0), (reader.FixedDowns, reader.FrameDowns));

        In.SetKeyState(KeyCode.Escape, true);
        foreach (var dt in frames) Engine.Frame(dt);
        // One press gives one report on each side, though 0.05 s has room for more than one fixed
        // step.
        Assert.Equal((1, 1), (reader.FixedDowns, reader.FrameDowns));
        Assert.Equal("keep", _field.text);
    }
}
