using System.Numerics;
using Mivra.App.Shell;
using Mivra.App.Ui;
using Mivra.Engine;
using static Mivra.App.Ui.Widgets;

namespace Mivra.App.Sending;

/// <summary>
/// The quiz watcher of the watching scene: a "竞猜" button in the top bar, shown once a room lists questions, and
/// the panel it opens with one item per question (the question, both answers and their odds). Over the danmaku.
/// </summary>
public static class QuizPanelBuilder
{
    public const float ItemHeight = 118;
    /// <summary>How far from the right edge the open panel ends, and how far under the top bar it starts.</summary>
    public const float RailClearance = 160, RecordClearance = 68;

    /// <summary>Builds the button into <paramref name="topBar"/> and the panel over <paramref name="controlOverlay"/>; the watcher hears <paramref name="play"/>.</summary>
    public static MivraBet Attach(LogicScene play, GameObject topBar, GameObject controlOverlay)
    {
        ArgumentNullException.ThrowIfNull(play);
        ArgumentNullException.ThrowIfNull(topBar);
        // Left of the title, next to the back button: the right of the bar holds the room's own buttons.
        var show = TextButton("BetShowBtn", topBar, "竞猜", new Vector2(0, 0.5f), new Vector2(84, 52), new Vector2(96, 0));
        show.gameObject.SetActive(false);

        // Left of the rail's two columns of buttons (the mini picture's and the picture-in-picture's, 152 units from
        // the right edge) and under the record control (down to 60 units below the top bar), so none is covered.
        var panel = Layout.Box("BetPanelRoot", controlOverlay, new Vector2(1, 1), new Vector2(430, 300), new Vector2(-RailClearance, -Layout.ControlBarHeight - RecordClearance));
        AddImage(panel, PanelDark);
        var head = Layout.TopBand("Head", panel, 48);
        Label("Title", head, "竞猜", 24, Color.white, TextAnchor.MiddleLeft, inset: Margin);
        var close = TextButton("CloseBtn", head, "×", new Vector2(1, 0.5f), new Vector2(44, 40), new Vector2(-6, 0), Color.clear);
        var list = Widgets.Column("BetItemRoot", panel, top: 52, bottom: 6);
        panel.SetActive(false);

        var watcherObj = new GameObject("MivraBet", play.gameObject.transform);
        var bet = watcherObj.AddComponent<MivraBet>();
        bet.BetPanelRoot = panel;
        bet.BetShowBtn = show.gameObject;
        bet.BetItemRoot = list.transform;
        bet.ItemTemplate = new Template("BetItem", Item);
        show.onClick.AddListener(bet.TogglePanel);
        close.onClick.AddListener(bet.TogglePanel);
        panel.AddComponent<BackClosablePanel>().Close = () => panel.SetActive(false);
        play.AddLifeCycle(watcherObj);
        return bet;
    }

    private static GameObject Item(RectTransform? parent)
    {
        var go = new GameObject("BetItem", parent);
        go.transform.sizeDelta = new Vector2(0, ItemHeight);
        AddImage(go, new Color(1, 1, 1, 0.08f), raycastTarget: false);
        var item = go.AddComponent<BetItemManage>();
        var title = Layout.TopBand("Title", go, 40, 4);
        item.Title = Label("Text", title, "", 22, Color.white, TextAnchor.MiddleLeft, inset: Margin);
        var answers = Layout.Between("Answers", go, 48, 8);
        item.FirstBet = Answer(answers, 0, out var firstRate);
        item.FirstBetRate = firstRate;
        item.SecondBet = Answer(answers, 1, out var secondRate);
        item.SecondBetRate = secondRate;
        return go;
    }

    /// <summary>One answer box of an item: its name on the left, its odds on the right.</summary>
    private static Text Answer(GameObject answers, int index, out Text rate)
    {
        var cell = Layout.Column(index == 0 ? "First" : "Second", answers, index, 2);
        cell.transform.offsetMin = new Vector2(Margin / 2, 0);
        cell.transform.offsetMax = new Vector2(-Margin / 2, 0);
        AddImage(cell, index == 0 ? new Color(0.2f, 0.45f, 0.9f, 0.85f) : new Color(0.9f, 0.3f, 0.25f, 0.85f), raycastTarget: false);
        rate = Label("Rate", cell, "", 24, Color.white, TextAnchor.MiddleRight, inset: 10);
        return Label("Name", cell, "", 22, Color.white, TextAnchor.MiddleLeft, inset: 10);
    }
}
