using System.Numerics;
using Mivra.App.Chat;
using Mivra.App.Filters.Pages;
using Mivra.App.Player;
using Mivra.App.Scenes;
using Mivra.App.Shell;
using Mivra.App.Views;
using Mivra.Engine;
using Mivra.SDK;
using Mivra.SDK.Messages;
using In = Mivra.Engine.Input;

namespace Mivra.App.Tests.Chat;

/// <summary>
/// Clicks in the watching scene's chat column, through the real event system of the assembled app at 1280x800:
/// a room card of another room lies in the browsing scene right under the list, as the home page's card of room 145
/// does at (1140, 452). A click on a line selects, does nothing or opens the nickname's detail panel; it never
/// reaches that card, and nothing the click leaves behind (a selection) makes the back key leave the room.
/// </summary>
public sealed class ChatListClickTests : AppTest
{
    private const float Tick = 1 / 30f;
    private SceneRefs _refs = null!;
    private EventSystem _events = null!;
    private ChatPanel _panel = null!;

    public ChatListClickTests() => Screen.SetSize(1280, 800);

    private static ChatMessage Chat(string txt, string nn, int uid)
    {
        var m = new BaseMessage("chatmsg", MsgType.ServerToClient);
        m.SetValue("uid", uid);
        m.SetValue("nn", nn);
        m.SetValue("txt", txt);
        m.SetValue("level", 12);
        return new ChatMessage(m);
    }

    private void WatchRoomFive()
    {
        PlayerPrefs.SetInt(ChatPanel.ShownKey, 1);
        _refs = AppRoot.Build(new AppStartOptions());
        Engine.Run(2);
        // A card of room 145 over the whole home page: whatever the list leaves through would land on it.
        var card = Ui.Layout.Area("Card145", _refs.HomePage);
        Ui.Widgets.AddImage(card, Color.white);
        card.AddComponent<RoomItemUI>().Initial("", "145", ["10", "主播", "另一个房间"]);
        RoomInfoManage.RoomId = 5;
        _refs.SceneManager.SwitchScene(SceneObjectManage.PlaySceneName);
        Engine.Run(3);
        _refs.Tips.gameObject.SetActive(false);
        _events = EventSystem.current!;
        _events.mouseHovers = true;
        _panel = _refs.PlayScene.gameObject.GetComponentInChildren<ChatPanel>(includeInactive: true)!;
        Assert.True(_panel.Shown);
    }

    private ChatListView View => _panel.View!;

    /// <summary>Window pixels (y down) of a cell of a line, or of its last cell when <paramref name="cell"/> is past it.</summary>
    private Vector2 At(ChatLine line, string part)
    {
        string shown = View.CellsOfLine(line).Text;
        int cell = shown.LastIndexOf(part, StringComparison.Ordinal);
        Assert.True(cell >= 0, $"\"{part}\" in \"{shown}\"");
        var screen = View.ScreenPointOf(line.Seq, cell + part.Length / 2) ?? throw new InvalidOperationException("line not in view");
        return new Vector2(screen.X, Screen.height - screen.Y);
    }

    private void Click(Vector2 at, PointerButton button = PointerButton.Left, bool rightAfter = false)
    {
        if (!rightAfter) Engine.RunFor(_events.multiClickInterval + 0.1f); // a press of its own, not the second of a double press
        _events.PointerMove(0, at);
        Engine.Frame(Tick);
        _events.PointerDown(0, at, button);
        Engine.Frame(Tick);
        _events.PointerUp(0, at);
        Engine.Frame(Tick);
    }

    private void Escape()
    {
        In.SetKeyState(KeyCode.Escape, true);
        Engine.Run(2);
        In.SetKeyState(KeyCode.Escape, false);
        Engine.Run(2);
    }

    private void AssertStillInRoomFive(string what)
    {
        Assert.True(_refs.SceneManager.IsActive(SceneObjectManage.PlaySceneName), $"{what}: left the watching scene");
        Assert.Equal(5, RoomInfoManage.RoomId);
    }

    private ChatLine LineWith(string text) =>
        Enumerable.Range(0, _panel.Model.Count).Select(i => _panel.Model[i]).Last(l => View.CellsOfLine(l).Text.Contains(text, StringComparison.Ordinal));

    private void FillTheList()
    {
        _panel.Feed.AddChat(Chat("一条普通的弹幕", "路过的射手", 2001), false, false);
        _panel.Feed.AddNotice("已连接弹幕服务器");
        _panel.Feed.AddChat(Chat("看回放 https://v.mivra.test/r/5?t=90", "热血画家", 2002), false, false);
        _panel.Feed.AddChat(Chat("兄弟们稳", "海边的打工人", 2003), false, false);
        Engine.Run(3);
    }

    [Fact]
    public void Left_clicks_on_every_kind_of_line_stay_in_the_room_and_a_nickname_opens_its_detail_panel()
    {
        WatchRoomFive();
        FillTheList();

        foreach (var (line, part) in new[]
                 {
                     ("一条普通的弹幕", "普通的"), ("已连接弹幕服务器", "弹幕服务"), ("https://v.mivra.test", "mivra.test"), ("兄弟们稳", "兄弟"),
                 })
        {
            Click(At(LineWith(line), part));
            AssertStillInRoomFive($"a click on \"{part}\"");
            Assert.Null(OpenPanels.Newest); // the text was clicked: no panel, no menu
        }
        // Beside the text (the list's right margin) and between the lines: nothing happens, the press stays the list's.
        var list = View.transform.worldRect;
        float scale = RectTransformUtility.ScaleOf(View.transform);
        Click(new Vector2((list.xMax - 2) * scale, Screen.height - (list.yMin + list.height / 2) * scale));
        AssertStillInRoomFive("a click beside the text");

        Click(At(LineWith("兄弟们稳"), "海边的"));
        AssertStillInRoomFive("a click on a nickname");
        Assert.NotNull(OpenPanels.Newest?.GetComponentInParent<FilterTargetDanmuSetting>()); // the nickname's detail panel
        Assert.Empty(Failures);
    }

    [Fact]
    public void A_nickname_clicked_right_after_a_click_on_another_line_opens_its_detail_panel()
    {
        WatchRoomFive();
        FillTheList();

        Click(At(LineWith("一条普通的弹幕"), "普通的"));
        Click(At(LineWith("兄弟们稳"), "海边的"), rightAfter: true); // within the double-click time, elsewhere
        Assert.False(View.HasSelection); // no word was selected as by a double click
        Assert.NotNull(OpenPanels.Newest?.GetComponentInParent<FilterTargetDanmuSetting>());
        Assert.Empty(Failures);
    }

    [Fact]
    public void Right_clicks_on_a_line_or_beside_its_text_open_the_menu_with_copy_and_on_a_link_copy_link_first()
    {
        WatchRoomFive();
        FillTheList();

        Click(At(LineWith("一条普通的弹幕"), "普通的"), PointerButton.Right);
        Assert.Equal([ChatListView.CopyEntry], ContextMenu.Current!.Entries.Select(e => e.GetComponentInChildren<Text>()!.text));
        ContextMenu.Current.Close();
        Engine.Frame(Tick);

        // Right of a short line's text, still on its row: the line is selected and its menu opens as on the text.
        var shortLine = LineWith("兄弟们稳");
        var end = At(shortLine, "稳");
        Click(end + new Vector2(60, 0), PointerButton.Right);
        Assert.Equal([ChatListView.CopyEntry], ContextMenu.Current?.Entries.Select(e => e.GetComponentInChildren<Text>()!.text));
        Assert.EndsWith("兄弟们稳", View.SelectedText());
        ContextMenu.Current!.Close();
        Engine.Frame(Tick);

        Click(At(LineWith("https://v.mivra.test"), "mivra.test"), PointerButton.Right);
        Assert.Equal([ChatListView.CopyLinkEntry, ChatListView.CopyEntry],
            ContextMenu.Current!.Entries.Select(e => e.GetComponentInChildren<Text>()!.text));
        AssertStillInRoomFive("a right click");
    }

    [Fact]
    public void Escape_after_a_click_selected_text_clears_the_selection_and_a_click_then_stays_in_the_room()
    {
        WatchRoomFive();
        FillTheList();
        var line = LineWith("一条普通的弹幕");
        var at = At(line, "普通的");

        // A press on the text and a drag along it select; the right click's menu on it closes with the first Escape.
        _events.PointerDown(0, at);
        Engine.Frame(Tick);
        _events.PointerMove(0, at + new Vector2(40, 0));
        Engine.Frame(Tick);
        _events.PointerUp(0, at + new Vector2(40, 0));
        Engine.Frame(Tick);
        Assert.True(View.HasSelection);
        // The selection is no open panel for the controls: without movement they hide as ever.
        Engine.RunFor(ControlsAutoHide.IdleSeconds + ScreenGesture.FadeSeconds + 0.5f);
        Assert.False(_refs.ControlOverlay.activeSelf);
        Assert.True(View.HasSelection);

        Escape();
        AssertStillInRoomFive("Escape with text selected");
        Assert.False(View.HasSelection);

        Click(at);
        AssertStillInRoomFive("a click after Escape");
        Escape(); // nothing selected, nothing open: now the back key leaves the room as it always did
        Assert.True(_refs.SceneManager.IsActive(SceneObjectManage.StartSceneName));
    }
}
