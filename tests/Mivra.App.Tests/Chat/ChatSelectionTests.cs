/*
 * Exercises text selection and copying in the chat list by sending pointer and key input through
 * the engine, then reading the view's selection, its highlight marks, the context menu and the
 * clipboard. Build has to run before the other helpers, as it sets the model, view and event
 * system they use. A test usually finds a character with CellOf, turns it into window pixels with
 * At, and hands that to Drag or Click, which also run the frames in which the list responds. The
 * link theory at the end needs no view and calls ChatLineCells directly.
 */
using System.Globalization;
using System.Numerics;
using Mivra.App.Chat;
using Mivra.App.Shell;
using Mivra.App.Tests.Danmaku;
using Mivra.Engine;
using In = Mivra.Engine.Input;

namespace Mivra.App.Tests.Chat;

/// <summary>The chat list's text selection through the real event system, on a canvas of its own.</summary>
public sealed class ChatSelectionTests : LayoutTest
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the feed starts without
    /// lines from another test.
    /// </summary>
    private readonly ChatFeed _feed = new();
    private ChatListModel _model = null!;
    private ChatListView _view = null!;
    private EventSystem _events = null!;

    /// <summary>
    /// The fixed window size makes the list's area, and so the number of lines in view, the same on
    /// every run. Two frames follow the chats so that the lines are laid out before At asks where
    /// they are.
    /// </summary>
    private void Build(params string[] texts)
    {
        Screen.SetSize(540, 960);
        var root = new GameObject("Root");
        root.AddComponent<Canvas>();
        var list = Ui.Layout.Area("List", root);
        list.transform.offsetMin = new Vector2(0, 300);
        list.transform.offsetMax = new Vector2(-200, -300); // 340 x 360 units
        // Draws nothing visible, but gives the pointer a target over the whole list, also where
        // there is no text.
        Ui.Widgets.AddImage(list, Color.clear);
        _model = new ChatListModel(_feed);
        _view = list.AddComponent<ChatListView>();
        _view.Model = _model;
        _events = EventSystem.Ensure();
        foreach (var text in texts) _feed.AddChat(Chat(text), false, false);
        Engine.Run(2);
    }

    private ChatLine Line(int index) => _model[index];

    /// <summary>
    /// The shown text carries the time, level and name ahead of the chat, so a position in the
    /// chat's own text is not a cell number.
    /// </summary>
    private string Shown(ChatLine line) => _view.CellsOfLine(line).Text;

    /// <summary>The cell where the last <paramref name="part"/> starts in the line as shown (one cell per character here).</summary>
    private int CellOf(ChatLine line, string part)
    {
        // The last match is taken because the prefix can hold the same characters: "59" may also
        // be the minutes of the line's time.
        int at = Shown(line).LastIndexOf(part, StringComparison.Ordinal);
        Assert.True(at >= 0, $"\"{part}\" in \"{Shown(line)}\"");
        return at;
    }

    /// <summary>Window pixels (y down) of a cell of a line, <paramref name="along"/> of its width.</summary>
    private Vector2 At(ChatLine line, int cell, float along = 0.25f)
    {
        // ScreenPointOf counts y from the bottom and the event system from the top, so on the 960
        // high window 700 becomes 260. With the default quarter of the width the caret falls
        // before the character; three quarters puts it after.
        var screen = _view.ScreenPointOf(line.Seq, cell, along) ?? throw new InvalidOperationException("line not in view");
        return new Vector2(screen.X, Screen.height - screen.Y);
    }

    /// <summary>
    /// The stop halfway, with a frame after every step, lets the list follow a moving pointer
    /// instead of one jump from press to release.
    /// </summary>
    private void Drag(Vector2 from, Vector2 to)
    {
        _events.PointerDown(0, from);
        Engine.Frame(1 / 60f);
        _events.PointerMove(0, (from + to) / 2);
        Engine.Frame(1 / 60f);
        _events.PointerMove(0, to);
        Engine.Frame(1 / 60f);
        _events.PointerUp(0, to);
        Engine.Frame(1 / 60f);
    }

    /// <summary>
    /// All presses of one call happen at the same point with no frame between them, which is what
    /// makes them count as a double or triple press.
    /// </summary>
    private void Click(Vector2 at, int times = 1, PointerButton button = PointerButton.Left)
    {
        for (int i = 0; i < times; i++)
        {
            _events.PointerDown(0, at, button);
            _events.PointerUp(0, at);
        }
        Engine.Frame(1 / 60f);
    }

    /// <summary>
    /// The key goes up before the modifier, and the last frame runs with both released, so nothing
    /// stays held for the next step.
    /// </summary>
    private void Chord(KeyCode modifier, KeyCode key)
    {
        In.SetKeyState(modifier, true);
        In.SetKeyState(key, true);
        Engine.Frame(1 / 60f);
        In.SetKeyState(key, false);
        In.SetKeyState(modifier, false);
        Engine.Frame(1 / 60f);
    }

    /// <summary>
    /// The invariant culture keeps the colon; another culture could put its own time separator
    /// there.
    /// </summary>
    private static string TimeOf(ChatLine line) => line.Time.ToString("HH:mm", CultureInfo.InvariantCulture);

    [Fact]
    public void A_drag_across_lines_selects_from_the_pressed_character_to_the_one_under_the_pointer_and_ctrl_c_copies_it()
    {
        Build("alpha beta", "the middle line", "gamma delta", "after");
        ChatLine first = Line(0), middle = Line(1), last = Line(2);
        Clipboard.SetText("");

        // From the "b" of "beta" to the middle of "gamma" (the pointer right of its "m": the caret after it).
        Drag(At(first, CellOf(first, "beta")), At(last, CellOf(last, "gamma") + 2, along: 0.75f));

        var (start, end) = _view.Selection;
        Assert.Equal(new ChatTextPoint(first.Seq, CellOf(first, "beta")), start);
        // The pointer is over the second "m", cell 2 of "gamma", at three quarters of its width,
        // so the caret lands at 3 and "gam" is selected.
        Assert.Equal(new ChatTextPoint(last.Seq, CellOf(last, "gamma") + 3), end);
        // The first line is entered at "beta" and so has no prefix; the other two are taken from
        // their start and bring time, level and name along.
        string expected = $"beta\n{TimeOf(middle)} 10级 viewer：the middle line\n{TimeOf(last)} 10级 viewer：gam";
        Assert.Equal(expected, _view.SelectedText());
        // Highlighted on the three lines only, the middle one whole.
        foreach (var line in new[] { first, middle, last }) Assert.NotEmpty(_view.MarksOf(line.Seq));
        Assert.Empty(_view.MarksOf(Line(3).Seq));
        Assert.True(_view.MarksOf(middle.Seq)[0].width > _view.MarksOf(last.Seq)[0].width);

        Chord(KeyCode.LeftControl, KeyCode.C);
        Assert.Equal(expected, Clipboard.GetText());

        // Shift+click extends the same selection to a later place; a click beside the text clears it.
        In.SetKeyState(KeyCode.LeftShift, true);
        Click(At(Line(3), 0));
        In.SetKeyState(KeyCode.LeftShift, false);
        Assert.Equal(new ChatTextPoint(Line(3).Seq, 0), _view.Selection.End);
        Assert.StartsWith("beta\n", _view.SelectedText());
        var list = _view.transform;
        // The list's edge is in canvas units, so it is multiplied by the scale to get pixels
        // before y is flipped.
        Click(new Vector2(3, Screen.height - (list.worldRect.yMax - 3) * RectTransformUtility.ScaleOf(list))); // the top margin, no line there
        Assert.False(_view.HasSelection);
    }

    /// <summary>
    /// A run ends at a space or where the kind of character changes: the CJK letters stop before
    /// "ok", and a punctuation mark is selected alone.
    /// </summary>
    [Theory]
    [InlineData("打卡 day 222", "day", "day")]
    [InlineData("今天下雨了ok", "下", "今天下雨了")]
    [InlineData("今天下雨了ok", "ok", "ok")]
    [InlineData("好！走", "！", "！")]
    public void A_double_press_selects_a_word_or_a_run_of_cjk_letters(string text, string pressed, string word)
    {
        Build(text);
        var line = Line(0);
        Click(At(line, CellOf(line, pressed), along: 0.5f), times: 2);
        Assert.Equal(word, _view.SelectedText());
        Click(At(line, CellOf(line, pressed), along: 0.5f), times: 3);
        Assert.Equal(Shown(line), _view.SelectedText()); // a third press: the whole line
    }

    [Fact]
    public void A_selection_holds_the_list_and_survives_new_arrivals()
    {
        Build(Enumerable.Range(0, 30).Select(i => "line " + i).ToArray());
        var a = Line(27);
        var b = Line(29);
        Drag(At(a, CellOf(a, "line")), At(b, CellOf(b, "29") + 1, along: 0.75f));
        string selected = _view.SelectedText();
        Assert.EndsWith("line 29", selected);
        Assert.False(_model.Following);
        // Kept to show that the held line does not move at all: the later comparison has no
        // tolerance.
        float bottomBefore = _view.Laid.First(l => l.Line == a).Bottom;

        for (int i = 0; i < 12; i++) _feed.AddChat(Chat("new " + i), false, false);
        Engine.Frame(1 / 60f);

        Assert.Equal(12, _model.NewCount); // counted below the held place, not scrolled in
        Assert.Equal(bottomBefore, _view.Laid.First(l => l.Line == a).Bottom);
        Assert.Equal(selected, _view.SelectedText());
        Assert.NotEmpty(_view.MarksOf(a.Seq));

        // Ctrl+A selects every listed line.
        Chord(KeyCode.LeftControl, KeyCode.A);
        // The 30 lines from Build and the 12 new ones, each one line of the copied text.
        Assert.Equal(42, _view.SelectedText().Split('\n').Length);
    }

    [Fact]
    public void A_drag_held_at_the_top_edge_scrolls_the_list_and_selects_on()
    {
        Build(Enumerable.Range(0, 60).Select(i => "line " + i).ToArray());
        var bottom = Line(59);
        // The anchor is the lowest line in view, so with anchor 59 and, say, 15 lines laid out,
        // the top one is 59 - 15 + 1 = 45.
        int topInView = _model.AnchorIndex - _view.LaidOutCount + 1;
        var from = At(bottom, CellOf(bottom, "59"));
        var list = _view.transform;
        float scale = RectTransformUtility.ScaleOf(list);
        var edge = new Vector2(from.X, Screen.height - (list.worldRect.yMax - 4) * scale);
        _events.PointerDown(0, from);
        _events.PointerMove(0, edge);
        // The pointer does not move again during this second, so the scrolling has to come from
        // the frames alone.
        for (int i = 0; i < 60; i++) Engine.Frame(1 / 60f);
        _events.PointerUp(0, edge);
        Engine.Frame(1 / 60f);

        var (start, end) = _view.Selection;
        // The drag went upwards, yet the pressed line is the end: the selection is ordered by
        // place in the list, not by where it began.
        Assert.Equal(bottom.Seq, end.Seq);
        Assert.True(start.Seq < _model[topInView].Seq, "the selection reaches lines that were above the view");
        // More lines than are laid out at once, so the copied text must include lines that have
        // left the view.
        Assert.True(_view.SelectedText().Split('\n').Length > _view.LaidOutCount);
    }

    [Fact]
    public void A_right_click_on_a_link_copies_the_link_alone_and_elsewhere_the_line()
    {
        Build("看这个 https://live.mivra.test/room/5?from=chat，不错", "no link here");
        var line = Line(0);
        Assert.Contains("<#73BFFF>https://live.mivra.test/room/5?from=chat</color>", line.Markup); // shown in the link colour
        // A search match inside it: the rest of the link keeps the colour.
        string searched = ChatLineMarkup.Compose(line, ChatSearch.Parse("mivra", out _), Mivra.App.Danmaku.DanmuPaiBanTextMeshPro.DefaultColors, Color.white);
        Assert.Contains("<#73BFFF>https://live.</color>", searched);
        Assert.Contains("<#73BFFF>.test/room/5?from=chat</color>", searched);
        Clipboard.SetText("");
        Click(At(line, CellOf(line, "mivra")), button: PointerButton.Right);
        var menu = ContextMenu.Current!;
        // The order matters to the clicks by index here and in the next test: the link first, the
        // whole line second.
        Assert.Equal([ChatListView.CopyLinkEntry, ChatListView.CopyEntry],
            menu.Entries.Select(e => e.GetComponentInChildren<Text>()!.text));
        menu.Entries[0].onClick.Invoke();
        Assert.Equal("https://live.mivra.test/room/5?from=chat", Clipboard.GetText());

        var plain = Line(1);
        Click(At(plain, CellOf(plain, "here")), button: PointerButton.Right);
        // The second right click opens another menu, so Current is read again rather than using
        // the one held from before.
        menu = ContextMenu.Current!;
        Assert.Single(menu.Entries); // no link: only the copy, of the line clicked
        menu.Entries[0].onClick.Invoke();
        Assert.Equal($"{TimeOf(plain)} 10级 viewer：no link here", Clipboard.GetText());
    }

    [Fact]
    public void A_copy_the_system_clipboard_refuses_shows_the_failure_not_copied()
    {
        Build("看这个 https://live.mivra.test/room/5 好", "second line");
        Clipboard.Current = new RefusingClipboard();
        var line = Line(0);
        Click(At(line, CellOf(line, "mivra")), button: PointerButton.Right);
        ContextMenu.Current!.Entries[0].onClick.Invoke(); // 复制链接
        // A count of 1 rules out a success notice shown next to the failure.
        Assert.Equal((ClipboardCopy.FailedNotice, true, 1), (Toasts.Last?.Text, Toasts.LastIsError, Toasts.Count));

        Clipboard.Current = null!; // the clipboard works again: the same copy says so
        Click(At(line, CellOf(line, "mivra")), button: PointerButton.Right);
        ContextMenu.Current!.Entries[1].onClick.Invoke(); // 复制
        Assert.Equal((ChatListView.CopiedNotice, false), (Toasts.Last?.Text, Toasts.LastIsError));
    }

    [Theory]
    [InlineData("看 https://live.mivra.test/a?b=1。好", "https://live.mivra.test/a?b=1")]
    [InlineData("去 www.mivra.test/room/5) 看看", "www.mivra.test/room/5")]
    [InlineData("HTTP://Mivra.test/x, 好", "HTTP://Mivra.test/x")]
    [InlineData("http://x.test/p[emot:dy1]", "http://x.test/p")]
    [InlineData("没有链接 http:// 也不算", null)]
    public void Links_end_before_spaces_wide_punctuation_and_emote_codes(string text, string? link)
    {
        var found = new List<(int Start, int Length)>();
        ChatLineCells.Links(text, found);
        Assert.Equal(link == null ? [] : [link], found.Select(f => text.Substring(f.Start, f.Length)));
    }
}
