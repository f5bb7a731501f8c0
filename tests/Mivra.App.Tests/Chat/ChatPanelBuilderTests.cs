/*
 * Drives the chat panel that ChatPanelBuilder.Attach returns, on an engine that moves only when a
 * test runs a frame. Each test takes a fresh panel from Build, then changes it through its feed,
 * model, search field, key states or quiz rounds. What the feed and model hold can be read
 * straight after a change, while key presses and layout need an Engine.Frame before the assertion.
 */
using System.Numerics;
using Mivra.App.Chat;
using Mivra.App.Shell;
using Mivra.App.Tests.Danmaku;
using Mivra.Engine;
using Mivra.SDK;
using In = Mivra.Engine.Input;

namespace Mivra.App.Tests.Chat;

/// <summary>The panel as the watching scene builds it, on the headless engine.</summary>
public sealed class ChatPanelBuilderTests : LayoutTest
{
    /// <summary>
    /// The root stays inactive until the canvas, scene, layout and panel are all in place, so
    /// nothing under it is active half built. The frame run at the end means tests start from a
    /// panel that has been through one update.
    /// </summary>
    private ChatPanel Build()
    {
        var root = new GameObject("PlayScene");
        root.SetActive(false);
        root.AddComponent<Canvas>();
        var scene = root.AddComponent<LogicScene>();
        var controls = Ui.Layout.Area("ControlOverlay", root);
        MakeLayout(parent: root.transform);
        var panel = ChatPanelBuilder.Attach(scene, root, controls, Layout, null, controls);
        root.SetActive(true);
        Engine.Frame(1f / 60f);
        return panel;
    }

    /// <summary>
    /// Down and up are both set before a frame runs, so the key is no longer held when the next
    /// Engine.Frame handles the press. Callers must run that frame before they assert.
    /// </summary>
    private static void Press(KeyCode key)
    {
        In.SetKeyState(key, true);
        In.SetKeyState(key, false);
    }

    [Fact]
    public void C_shows_and_hides_the_panel_unless_a_field_has_the_keyboard_and_the_choice_is_remembered()
    {
        var panel = Build();
        Assert.False(panel.Shown); // hidden until asked for
        panel.SetShown(true);
        panel.SearchField!.ActivateInputField();
        Press(KeyCode.C);
        Engine.Frame(1f / 60f);
        Assert.True(panel.Shown); // typed into the search, not a shortcut

        panel.SearchField.DeactivateInputField();
        Press(KeyCode.C);
        Engine.Frame(1f / 60f);
        Assert.False(panel.Shown);
        Assert.False(panel.Sheet!.gameObject.activeSelf);
        // The default passed is 1, so a 0 can only come from a stored choice; a missing key would
        // fail here.
        Assert.Equal(0, PlayerPrefs.GetInt(ChatPanel.ShownKey, 1));
        Press(KeyCode.C);
        Engine.Frame(1f / 60f);
        Assert.True(panel.Shown);
    }

    [Fact]
    public void While_the_new_lines_pill_shows_the_list_ends_above_it()
    {
        var panel = Build();
        panel.SetShown(true);
        for (int i = 0; i < 60; i++) panel.Feed.AddChat(LayoutTest.Chat("第 " + i + " 条"), false, false);
        Engine.Frame(1f / 60f);
        var list = panel.View!.transform;
        float fullBottom = list.worldRect.yMin;

        // The callback gives every line a height of 24, so 200 units is a little over eight lines
        // up. That ends following, and the five chats added next arrive below the held place.
        panel.Model.ScrollBy(200, list.rect.height, _ => 24f); // held above the newest lines
        for (int i = 0; i < 5; i++) panel.Feed.AddChat(LayoutTest.Chat("新的 " + i), false, false);
        Engine.Frame(1f / 60f);
        Engine.Frame(1f / 60f);
        var pill = panel.Pill!.transform.worldRect;
        Assert.True(panel.Pill.activeSelf);
        Assert.False(panel.Model.Following); // making room did not scroll the list back down
        // World y grows upwards: yMin is the list's bottom edge and must not lie below the pill's
        // top edge.
        Assert.True(list.worldRect.yMin >= pill.yMax, $"the list reaches down to {list.worldRect.yMin}, under the pill's top {pill.yMax}");

        panel.Model.JumpToBottom();
        Engine.Frame(1f / 60f);
        Assert.False(panel.Pill.activeSelf);
        Assert.Equal(fullBottom, list.worldRect.yMin, 0.01f); // the whole height again
    }

    [Fact]
    public void A_search_narrows_the_list_an_invalid_expression_says_why_and_escape_clears_it()
    {
        var panel = Build();
        panel.SetShown(true);
        panel.Feed.AddChat(LayoutTest.Chat("打卡 day 1"), false, false);
        panel.Feed.AddChat(LayoutTest.Chat("晚安"), false, false);
        var field = panel.SearchField!;

        // Slashes mark an expression, and this one is a character class that is never closed, so
        // it cannot be parsed.
        field.text = "/[/";
        Assert.Equal(2, panel.Model.Count); // the list stays as it was
        Assert.StartsWith(Mivra.App.Filters.BlockExpressions.InvalidNotice, panel.SearchNotice!.text);
        Assert.True(panel.SearchNotice.gameObject.activeSelf);

        field.text = "打卡";
        Assert.Equal(1, panel.Model.Count);
        Assert.False(panel.SearchNotice.gameObject.activeSelf);

        field.ActivateInputField();
        Press(KeyCode.Escape);
        Engine.Frame(1f / 60f);
        Assert.Equal("", field.text);
        Assert.Null(panel.Model.Search);
        Assert.Equal(2, panel.Model.Count);
    }

    [Fact]
    public void A_block_made_while_watching_is_a_quiet_line_of_the_list()
    {
        var panel = Build();
        panel.OnActive();
        Assert.True(Mivra.App.Filters.FilterLists.AddFilterUser("捣乱者"));
        // No frame runs between the block and this check, so the line has to be added during
        // AddFilterUser itself.
        Assert.Equal("已屏蔽用户：捣乱者", panel.Feed.Lines.Last!.Text);
        Assert.Equal(ChatLineKind.System, panel.Feed.Lines.Last.Kind);
        panel.OnDeactive();
        Mivra.App.Filters.FilterLists.AddFilterUser("另一个");
        Assert.Equal("已屏蔽用户：捣乱者", panel.Feed.Lines.Last!.Text); // heard only while the scene is open
    }

    [Fact]
    public void Each_quiz_round_is_one_line_however_often_its_odds_change()
    {
        var panel = Build();
        panel.OnActive();
        static Mivra.App.Sending.MivraBet.Bet Round(string title, float first) =>
            new(title, "能", "不能", 0, "", "", "", first, "", 1.5f, "", "", "", "");
        panel.TakeQuizRounds([Round("今晚能赢吗", 2f)]);
        panel.TakeQuizRounds([Round("今晚能赢吗", 2.25f), Round("先拿一血？", 1.8f)]);
        // The second call repeats the first title with odds of 2.25, yet its line still reads 2: a
        // round is known by its title and keeps the odds it was first listed with.
        Assert.Equal(["竞猜：今晚能赢吗  能 2 / 不能 1.5", "竞猜：先拿一血？  能 1.8 / 不能 1.5"],
            Enumerable.Range(0, panel.Feed.Lines.Count).Select(i => panel.Feed.Lines[i].Text));
    }
}
