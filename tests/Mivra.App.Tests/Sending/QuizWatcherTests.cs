using Mivra.App.Danmaku;
using Mivra.App.Sending;
using Mivra.Engine;
using Mivra.Platform.Danmaku;
using Mivra.SDK;

namespace Mivra.App.Tests.Sending;

/// <summary>The quiz watcher fed with the stand-in's quiz records, as a connection hands them over.</summary>
public sealed class QuizWatcherTests : OverlayTest
{
    private readonly MivraBet _bet;
    private readonly GameObject _panel;
    private readonly GameObject _showBtn;

    public QuizWatcherTests()
    {
        var root = new GameObject("Quiz");
        _panel = new GameObject("BetPanelRoot", root.transform);
        var list = new GameObject("BetItemRoot", _panel.transform);
        _showBtn = new GameObject("BetShowBtn", root.transform);
        _showBtn.SetActive(false);
        _bet = root.AddComponent<MivraBet>();
        _bet.BetPanelRoot = _panel;
        _bet.BetShowBtn = _showBtn;
        _bet.BetItemRoot = list.transform;
        _bet.ItemTemplate = new Template("BetItem", parent =>
        {
            var go = new GameObject("BetItem", parent);
            var item = go.AddComponent<BetItemManage>();
            item.Title = Child<Text>(go, "Title");
            item.FirstBet = Child<Text>(go, "FirstBet");
            item.FirstBetRate = Child<Text>(go, "FirstBetRate");
            item.SecondBet = Child<Text>(go, "SecondBet");
            item.SecondBetRate = Child<Text>(go, "SecondBetRate");
            return go;
        });
        Engine.Frame(1f / 60);
    }

    private static T Child<T>(GameObject parent, string name) where T : Component, new() => new GameObject(name, parent.transform).AddComponent<T>();

    /// <summary>A record as a connection delivers it: decoded from its text, with the text kept as the body.</summary>
    private static BaseMessage Received(BaseMessage sent) => STTSerializer.Deserialize(new BaseMessage(), STTSerializer.Serialize(sent));

    private static BaseMessage Received(string body) => STTSerializer.Deserialize(new BaseMessage(), body);

    private static BaseMessage List(int room = 7) => Received(QuizRounds.ListRecord(room, QuizRounds.Round(room, 0)));

    private static BaseMessage Update(params (int First, int Second)[] odds) => Received(QuizRounds.UpdateRecord(7, QuizRounds.Round(7, 0), odds));

    private List<string[]> Shown() => _bet.BetItemRoot!.Children.Select(c => c.GetComponent<BetItemManage>()!)
        .Select(i => new[] { i.Title!.text, i.FirstBet!.text, i.FirstBetRate!.text, i.SecondBet!.text, i.SecondBetRate!.text }).ToList();

    [Fact]
    public void A_list_of_two_questions_shows_two_items_in_order_with_their_odds()
    {
        Assert.Same(_bet, DanmuCanvasManage.QuizWatcher);
        _bet.rquizilnProc(List());
        Engine.Frame(1f / 60);
        Assert.Equal(
            [["本局主播能吃鸡吗？", "能", "1.85", "不能", "2"], ["下一波团战谁赢？", "蓝方", "1.5", "红方", "2.5"]],
            Shown());
        Assert.True(_showBtn.activeSelf);
        Assert.Equal([0, 0], _bet.Bets.Select(b => b.qid)); // ids stay 0 until an update names them
        Assert.Equal([701, 702], _bet.Items.Keys.Order());
    }

    [Fact]
    public void Updates_change_known_questions_stop_at_an_unknown_id_and_do_nothing_before_a_list()
    {
        _bet.rquizisnProc(Update((300, 110), (120, 400)));
        Assert.Empty(_bet.Bets);

        _bet.rquizilnProc(List());
        Engine.Frame(1f / 60);
        _bet.rquizisnProc(Update((300, 110), (120, 400)));
        Engine.Frame(1f / 60);
        Assert.Equal(("3", "1.1"), (Shown()[0][2], Shown()[0][4]));
        Assert.Equal([701, 702], _bet.Bets.Select(b => b.qid));

        // An id nobody listed: logged, and the rest of that update is not applied.
        var other = QuizRounds.UpdateRecord(7, [new QuizRounds.Question(999, "", "", "", 0, 0), .. QuizRounds.Round(7, 0)], [(100, 100), (500, 500), (500, 500)]);
        _bet.rquizisnProc(Received(other));
        Assert.Single(LogLinesWith("999 还不知道题目"));
        Assert.Equal(3f, _bet.Bets[0].folpc);
    }

    [Fact]
    public void An_update_while_the_panel_is_closed_changes_the_table_and_opening_the_panel_shows_it()
    {
        _bet.rquizilnProc(List());
        Engine.Frame(1f / 60);
        _panel.SetActive(false);
        _bet.rquizisnProc(Update((250, 160), (150, 250)));
        Engine.Frame(1f / 60);
        Assert.Equal(2.5f, _bet.Bets[0].folpc);
        _bet.TogglePanel();
        Assert.True(_panel.activeSelf);
        Assert.Equal("2.5", Shown()[0][2]);
        Assert.Equal("1.6", Shown()[0][4]);
    }

    [Fact]
    public void A_malformed_list_builds_nothing_and_keeps_what_was_read_before_the_fault()
    {
        string good = STTSerializer.Serialize(QuizRounds.ListRecord(7, QuizRounds.Round(7, 0)));
        (string What, string Body, int Kept)[] cases =
        [
            ("id not a number", good.Replace("qid@AA=701", "qid@AA=7x1"), 0),
            ("missing marker", good.Replace("Swo@AA=0@AS@S/", "Swx@AA=0@AS@S/"), 1), // the last question's last field
            ("odds not a number", good.Replace("Ssolpc@AA=250", "Ssolpc@AA=2,5"), 1),
            ("duplicate id", good.Replace("qid@AA=702", "qid@AA=701"), 1),
            ("no list at all", "type@=rquiziln/rid@=7/", 0),
        ];
        foreach (var (what, body, kept) in cases)
        {
            _bet.rquizilnProc(List()); // a good list first: the bad one must take it away
            Engine.Frame(1f / 60);
            _bet.rquizilnProc(Received(body));
            Engine.Frame(1f / 60);
            Assert.True(Shown().Count == 0, what);
            Assert.True(kept == _bet.Bets.Count, what);
        }
        Assert.Empty(Failures);
    }

    [Fact]
    public void The_same_list_from_three_connections_at_once_leaves_one_item_per_question()
    {
        var records = Enumerable.Range(0, 3).Select(_ => List()).ToArray();
        var threads = records.Select(r => new Thread(() =>
        {
            for (int i = 0; i < 50; i++)
            {
                _bet.rquizilnProc(r);
                _bet.rquizisnProc(Update((190, 200), (150, 250)));
            }
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        Engine.Run(3);
        Assert.Equal(2, Shown().Count);
        Assert.Equal(2, _bet.Bets.Count);
        Assert.Empty(Failures);
    }

    [Fact]
    public void Leaving_the_room_hides_the_panel_and_the_button_but_keeps_the_table()
    {
        _bet.rquizilnProc(List());
        Engine.Frame(1f / 60);
        _bet.OnDeactive();
        Assert.False(_panel.activeSelf);
        Assert.False(_showBtn.activeSelf);
        Assert.Equal(2, _bet.Bets.Count);
    }

    [Fact]
    public void The_store_page_opens_in_the_browser_for_a_package_name_and_never_for_anything_else()
    {
        var opened = new List<string>();
        Application.SetUrlLauncher(a => { opened.Add(a); return true; });
        try
        {
            var vote = new GameObject("VoteGame").AddComponent<VoteGame>();
            Assert.True(vote.OpenStore("com.zarno.mivradanmu"));
            foreach (var bad in new[] { "", "mivradanmu", "com.x&id=evil", "com.x/../y", "javascript:alert(1)", "com. x" })
                Assert.False(vote.OpenStore(bad), bad);
            Assert.Equal([VoteGame.StorePageAddress + "com.zarno.mivradanmu"], opened);
        }
        finally
        {
            Application.SetUrlLauncher(null);
        }
    }
}
