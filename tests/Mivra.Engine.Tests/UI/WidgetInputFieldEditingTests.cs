using System.Numerics;
using Mivra.Engine;
using Mivra.Engine.Tests.Input;
using In = Mivra.Engine.Input;
using Label = Mivra.Engine.Text;

namespace Mivra.Engine.Tests.UI;

/// <summary>Selection, clipboard, words, undo, the mouse, history and an input method's pre-edit text in a field.</summary>
public class WidgetInputFieldEditingTests : UiTest
{
    private readonly InputField _field;
    private readonly Label _shown;
    private readonly List<string> _changes = new();

    /// <summary>A 400 x 60 field at (50, 500) with its text label stretched over it, left-aligned.</summary>
    public WidgetInputFieldEditingTests()
    {
        var bg = BoxNode("field", Canvas.transform, 50, 500, 400, 60);
        _field = bg.gameObject.AddComponent<InputField>();
        _shown = new GameObject("text", bg.transform).AddComponent<Label>();
        _shown.transform.Stretch();
        _shown.fontSize = 20;
        _shown.alignment = TextAnchor.MiddleLeft;
        _field.textComponent = _shown;
        _field.onValueChanged.AddListener(_changes.Add);
    }

    /// <summary>
    /// Presses keys as "ctrl+shift+Left", "End", "Backspace"; "'abc" types abc. Modifiers are held around the one key.
    /// </summary>
    private static void Keys(string sequence)
    {
        foreach (var step in sequence.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (step.StartsWith('\''))
            {
                In.AddText(step[1..].Replace('_', ' '));
                continue;
            }
            var parts = step.Split('+');
            var mods = parts[..^1].Select(m => m switch { "ctrl" => KeyCode.LeftControl, "shift" => KeyCode.LeftShift, _ => throw new ArgumentException(m) }).ToList();
            var key = parts[^1] switch
            {
                "Left" => KeyCode.LeftArrow, "Right" => KeyCode.RightArrow, "Up" => KeyCode.UpArrow, "Down" => KeyCode.DownArrow,
                var name => Enum.Parse<KeyCode>(name),
            };
            foreach (var m in mods) In.SetKeyState(m, true);
            In.SetKeyState(key, true);
            In.SetKeyState(key, false);
            foreach (var m in mods) In.SetKeyState(m, false);
        }
    }

    /// <summary>The field as "text" with "|" at the caret and "[" at the selection's other end (its anchor).</summary>
    private string State()
    {
        var t = _field.text;
        int caret = _field.caretPosition, anchor = _field.selectionAnchorPosition;
        if (caret == anchor) return t.Insert(caret, "|");
        return caret > anchor ? t.Insert(caret, "|").Insert(anchor, "[") : t.Insert(anchor, "[").Insert(caret, "|");
    }

    private void Start(string text)
    {
        _field.text = text;
        _field.ActivateInputField(); // caret at the end
        Engine.Frame(0.016f);
    }

    [Theory]
    [InlineData("hello world", "shift+Left shift+Left", "hello wor|ld[")]
    [InlineData("hello world", "Home shift+End", "[hello world|")]
    [InlineData("hello world", "ctrl+A", "[hello world|")]
    [InlineData("hello world", "ctrl+A 'x", "x|")]
    [InlineData("hello world", "ctrl+shift+Left", "hello |world[")]
    [InlineData("hello world", "ctrl+Left ctrl+Left", "|hello world")]
    [InlineData("hello world", "Home ctrl+Right", "hello |world")]
    [InlineData("hello world", "shift+Home Left", "|hello world")]          // Left collapses the selection at its start
    [InlineData("hello world", "Home shift+Right shift+Right Right", "he|llo world")]
    [InlineData("hello world", "shift+Left shift+Left Backspace", "hello wor|")]
    [InlineData("hello world", "ctrl+Backspace", "hello |")]
    [InlineData("hello world", "Home ctrl+Delete", "|world")]
    [InlineData("hello, world", "ctrl+Left ctrl+Left", "hello|, world")]      // punctuation is a run of its own
    [InlineData("你好 世界", "ctrl+shift+Left", "你好 |世界[")]
    [InlineData("a😀b", "Left shift+Left", "a|😀[b")]                         // never half a character
    [InlineData("abc", "'d 'e 'f ctrl+Z", "abc|")]                           // typing is one undo step
    [InlineData("abc", "'d Backspace Backspace ctrl+Z", "abcd|")]
    [InlineData("abc", "'d ctrl+Z ctrl+Y", "abcd|")]
    [InlineData("abc", "ctrl+A 'x ctrl+Z", "[abc|")]
    [InlineData("abc", "'d ctrl+Z ctrl+shift+Z ctrl+Z ctrl+Z", "abc|")]
    public void Keys_edit_and_select_as_on_a_desktop(string text, string keys, string expected)
    {
        Start(text);
        Keys(keys);
        Engine.Frame(0.016f);
        Assert.Equal(expected, State());
    }

    [Theory]
    [InlineData("ctrl+C", "hello world", "world")]
    [InlineData("ctrl+Insert", "hello world", "world")]
    [InlineData("ctrl+X", "hello ", "world")]
    [InlineData("shift+Delete", "hello ", "world")]
    public void Copy_and_cut_put_the_selection_on_the_clipboard(string keys, string left, string clipboard)
    {
        Clipboard.SetText("before");
        Start("hello world");
        Keys("ctrl+shift+Left " + keys);
        Engine.Frame(0.016f);
        Assert.Equal(left, _field.text);
        Assert.Equal(clipboard, Clipboard.GetText());
    }

    [Fact]
    public void Paste_replaces_the_selection_and_copy_without_a_selection_keeps_the_clipboard()
    {
        Clipboard.SetText("there");
        Start("hello world");
        Keys("ctrl+C ctrl+shift+Left ctrl+V");
        Engine.Frame(0.016f);
        Assert.Equal("hello there|", State());
        Keys("shift+Insert");
        Engine.Frame(0.016f);
        Assert.Equal("hello therethere|", State());
    }

    [Fact]
    public void Typing_past_the_limit_says_so_once_and_keeps_what_fits()
    {
        var said = new List<int>();
        _field.onCharacterLimitReached.AddListener(said.Add);
        _field.characterLimit = 5;
        Start("abc");
        Keys("'defgh 'ij");
        Engine.Frame(0.016f);
        Assert.Equal("abcde", _field.text);
        Assert.NotEmpty(said);
        Assert.All(said, limit => Assert.Equal(5, limit));
        Assert.Equal(1, Toast.Instance!.Count); // one notice for both, not one per key
        Keys("ctrl+A 'xyz");                     // a selection makes room
        Engine.Frame(0.016f);
        Assert.Equal("xyz|", State());
    }

    /// <summary>The screen point on the field's line just before the text's character <paramref name="index"/>.</summary>
    private Vector2 PointAt(int index)
    {
        var r = _shown.transform.rect;
        float local = _field.XAt(r, index);
        var world = Vector2.Transform(new Vector2(local, 0), _shown.transform.localToWorldMatrix) * RectTransformUtility.ScaleOf(_shown.transform);
        return new Vector2(world.X, Screen.height - world.Y); // window pixels
    }

    [Fact]
    public void A_press_places_the_caret_a_drag_selects_and_double_and_triple_presses_select_a_word_and_all()
    {
        _field.text = "hello brave world";
        Events.PointerDown(0, PointAt(8) + new Vector2(1, 0));
        Events.PointerUp(0, PointAt(8) + new Vector2(1, 0));
        Engine.Frame(0.016f);
        Assert.Equal("hello br|ave world", State());

        Engine.Frame(1f); // long enough that the next press is a new one
        Events.PointerDown(0, PointAt(1));
        for (int i = 1; i <= 5; i++) Events.PointerMove(0, Vector2.Lerp(PointAt(1), PointAt(10), i / 5f));
        Events.PointerUp(0, PointAt(10));
        Engine.Frame(0.016f);
        Assert.Equal("h[ello brav|e world", State());

        Engine.Frame(1f);
        Tap(PointAt(14));
        Tap(PointAt(14));
        Engine.Frame(0.016f);
        Assert.Equal("hello brave [world|", State());
        Tap(PointAt(14));
        Engine.Frame(0.016f);
        Assert.Equal("[hello brave world|", State());
    }

    [Fact]
    public void Up_and_down_walk_the_history_and_come_back_to_the_draft()
    {
        var history = new InputHistory(capacity: 3);
        foreach (var sent in new[] { "one", "two", "", "two", "three", "four" }) history.Add(sent);
        Assert.Equal(["two", "three", "four"], history.Items); // no empty line, no repeat, the oldest gone
        _field.history = history;
        Start("draft");
        Keys("Up");
        Engine.Frame(0.016f);
        Assert.Equal("four|", State());
        Keys("Up Up Up");
        Engine.Frame(0.016f);
        Assert.Equal("two|", State()); // stays at the oldest
        Keys("Down Down Down");
        Engine.Frame(0.016f);
        Assert.Equal("draft|", State());
        Keys("Down");
        Engine.Frame(0.016f);
        Assert.Equal("draft|", State());
    }

    [Fact]
    public void Pre_edit_text_shows_at_the_caret_underlined_and_only_the_committed_text_goes_in_once()
    {
        Start("ab");
        Keys("Left");
        Engine.Frame(0.016f);
        In.SetComposition("ni", 2);
        Engine.Frame(0.016f);
        Assert.Equal("anib", _shown.text);       // shown inside the text, at the caret
        Assert.Equal("ab", _field.text);         // not typed yet
        Assert.DoesNotContain(_changes, c => c.Contains('n'));
        In.SetComposition("nihao", 5);
        Engine.Frame(0.016f);
        var r = new RecordingRenderer();
        Engine.Render(r);
        Engine.EndFrame();
        var lines = r.Quads.Where(q => q.Color == _field.caretColor).Select(q => q.Quad).ToList();
        Assert.Equal(2, lines.Count);            // the underline and the caret after "nihao"
        var underline = lines.OrderBy(q => Math.Abs(q.TopRight.Y - q.BottomLeft.Y)).First();
        var caretQuad = lines.OrderBy(q => Math.Abs(q.TopRight.Y - q.BottomLeft.Y)).Last();
        var r0 = _shown.transform.rect;
        // From after "a" to the caret after "nihao", in the field's own units from its left edge.
        Assert.Equal(_field.XAt(r0, 1) - r0.xMin, Canvas.PixelToWorld(underline.BottomLeft).X - 50, 1);
        Assert.Equal(Canvas.PixelToWorld(caretQuad.BottomLeft).X, Canvas.PixelToWorld(underline.TopRight).X, 1);

        // The method commits: the text arrives as typing and the pre-edit text ends.
        In.AddText("你好");
        In.SetComposition("");
        Engine.Frame(0.016f);
        Assert.Equal("a你好|b", State());
        Assert.Equal("a你好b", _shown.text);
        Assert.Equal("a你好b", _changes[^1]);
        Assert.DoesNotContain(_changes, c => c.Contains("ni", StringComparison.Ordinal)); // the pre-edit text never went in

        var caret = In.textInputCaret;
        Assert.NotNull(caret);
        Assert.InRange(caret!.Value.x, 50, 450);   // the candidate window goes by the caret, inside the field
        Assert.InRange(caret.Value.y, 499, 561);
    }

    /// <summary>Where the caret is drawn, in the field's units from its left edge (the box is 0..400).</summary>
    private float CaretInBox() => _field.CaretX(_shown.transform.rect) - _shown.transform.rect.xMin;

    [Fact]
    public void A_text_wider_than_the_field_stays_on_one_line_cut_at_the_box_and_slides_to_keep_the_caret_in_view()
    {
        var longText = string.Concat(Enumerable.Repeat("长", 60));
        Start(longText);
        var rec = new RecordingRenderer();
        Engine.Render(rec);
        Engine.EndFrame();
        var drawn = Assert.Single(rec.Texts);
        Assert.Equal(1, drawn.Layout.LineCount);                   // not wrapped onto lines under and over the box
        Assert.NotEmpty(rec.Clips);                                // cut at the box's edges
        Assert.InRange(CaretInBox(), 0, 400);                      // the caret at the end is in view
        Assert.InRange(CaretInBox(), 380, 400);                    // at the right edge, the text's end beside it

        Keys("Home");
        Engine.Frame(0.016f);
        Assert.Equal(0, CaretInBox(), 0.5);                        // back at the start, the text's start shown
        Assert.Equal(0, _shown.scrollX, 0.5);

        Keys("End Left Left Left");
        Engine.Frame(0.016f);
        Assert.InRange(CaretInBox(), 0, 400);
        // A press where a character is shown puts the caret there, in the slid text.
        var before = _field.caretPosition;
        var press = PointAt(before - 5) + new Vector2(1, 0);
        Events.PointerDown(0, press);
        Events.PointerUp(0, press);
        Engine.Frame(0.016f);
        Assert.Equal(before - 5, _field.caretPosition);

        _field.DeactivateInputField();                            // the ended edit shows the text from its start
        Assert.Equal(0, _shown.scrollX);
    }

    [Fact]
    public void A_text_that_fits_is_not_slid()
    {
        Start("short");
        Keys("Home End");
        Engine.Frame(0.016f);
        Assert.Equal(0, _shown.scrollX);
        Assert.Equal(_field.XAt(_shown.transform.rect, 5), _field.CaretX(_shown.transform.rect));
    }
}
