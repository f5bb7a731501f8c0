using System.Globalization;
using Mivra.App.Danmaku;
using Mivra.App.Filters;
using Mivra.App.Shell;
using Mivra.Engine;
using Mivra.SDK;
using static Mivra.App.Filters.StringSearchHelper;

namespace Mivra.App.Sending;

/// <summary>
/// Watches every record of the room's danmaku connections for quiz rounds: "rquiziln" replaces the table of open
/// questions and rebuilds the list, "rquizisn" brings fresh odds for known questions. The same record arrives on
/// several receive threads at once (the reader and every sender), so one lock covers the whole handling of a
/// record; the list items are touched on the main thread only.
/// </summary>
public sealed class MivraBet : Component, ILogicLifeCycle, IDanmuRecordWatcher
{
    /// <summary>One open question, as the platform lists it; the odds are the received numbers divided by 100.</summary>
    public record struct Bet(
        string Title, string FirstBetName, string SecondBetName, int qid,
        string fbankid, string sbankid, string fbmc, float folpc, string sbmc, float solpc,
        string fobc, string sobc, string set, string swo);

    private readonly object _gate = new();
    private readonly OrderedDictionary<int, Bet> _betDict = new();
    private readonly Dictionary<int, BetItemManage> _items = new();
    private MainThreadRelay? _main;

    public static MivraBet? Instance { get; private set; }

    /// <summary>The panel with the list; opened by <see cref="BetShowBtn"/>.</summary>
    public GameObject? BetPanelRoot { get; set; }

    /// <summary>The button that opens the panel; shown once a list has arrived.</summary>
    public GameObject? BetShowBtn { get; set; }

    /// <summary>The list container the items go under.</summary>
    public RectTransform? BetItemRoot { get; set; }

    /// <summary>Makes one list item (an object holding a <see cref="BetItemManage"/>).</summary>
    public Template? ItemTemplate { get; set; }

    /// <summary>A copy of the question table, in the order the questions were listed.</summary>
    public IReadOnlyList<Bet> Bets
    {
        get { lock (_gate) return _betDict.Values.ToArray(); }
    }

    /// <summary>The items shown, by question id (main thread).</summary>
    public IReadOnlyDictionary<int, BetItemManage> Items => _items;

    protected override void Awake()
    {
        Instance = this;
        _main = mainThread;
        DanmuCanvasManage.QuizWatcher = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(DanmuCanvasManage.QuizWatcher, this)) DanmuCanvasManage.QuizWatcher = null;
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public void OnActive() { }

    public void OnDeactive()
    {
        BetPanelRoot?.SetActive(false);
        BetShowBtn?.SetActive(false);
    }

    /// <summary>Opens or closes the panel; an opened panel shows the odds as the table has them now.</summary>
    public void TogglePanel()
    {
        var panel = BetPanelRoot;
        if (!panel.IsAlive()) return;
        bool open = !panel!.activeSelf;
        panel.SetActive(open);
        if (!open) return;
        // In front of the other controls that share its layer (the record control sits where its header is).
        panel.transform.SetAsLastSibling();
        lock (_gate)
            foreach (var (id, item) in _items)
                if (_betDict.TryGetValue(id, out var bet) && item.IsAlive()) item.UpdateInfo(bet);
    }

    /// <summary>A question list ("rquiziln"): replaces the table and rebuilds the list. Any thread.</summary>
    public void rquizilnProc(BaseMessage record)
    {
        if (record.type != "rquiziln") return;
        lock (_gate)
        {
            _betDict.Clear();
            OnMain(ClearItems);
            var list = getV(record.MessageBody, "qril@=", "/").Result;
            var qid = getV(list, "qid@AA=", "@");
            while (qid.Result is not null)
            {
                if (!int.TryParse(qid.Result, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int id)) return;
                var qt = getVContinue(qid, "ASqt@AA=", "@");
                var fon = getVContinue(qt, "ASfon@AA=", "@");
                var son = getVContinue(fon, "ASson@AA=", "@");
                if (son.Result is null || !ReadFigures(son, out var f, out _)) return;
                if (!_betDict.TryAdd(id, new Bet(qt.Result!, fon.Result!, son.Result, 0,
                        f.fbid, f.sbid, f.fbmc, f.folpc, f.sbmc, f.solpc, f.fobc, f.sobc, f.et, f.wo))) return; // a duplicate id
                qid = getVContinue(son, "qid@AA=", "@");
            }
            OnMain(BuildItems);
        }
    }

    /// <summary>Fresh odds ("rquizisn") for questions already listed. Any thread.</summary>
    public void rquizisnProc(BaseMessage record)
    {
        if (record.type != "rquizisn") return;
        lock (_gate)
        {
            if (_betDict.Count == 0) return;
            var list = getV(record.MessageBody, "qril@=", "/").Result;
            var qid = getV(list, "qid@AA=", "@");
            while (qid.Result is not null)
            {
                if (!int.TryParse(qid.Result, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int id)) return;
                if (!_betDict.TryGetValue(id, out var known))
                {
                    Log.Warning(id.ToString(CultureInfo.InvariantCulture) + " 还不知道题目");
                    return;
                }
                if (!ReadFigures(qid, out var f, out var last)) return;
                var bet = known with
                {
                    qid = id, fbankid = f.fbid, sbankid = f.sbid, fbmc = f.fbmc, folpc = f.folpc, sbmc = f.sbmc, solpc = f.solpc,
                    fobc = f.fobc, sobc = f.sobc, set = f.et, swo = f.wo,
                };
                _betDict[id] = bet;
                OnMain(() => RefreshItem(id, bet));
                qid = getVContinue(last, "qid@AA=", "@");
            }
        }
    }

    private record struct Figures(string fbmc, string sbmc, float folpc, float solpc, string fobc, string sobc, string fbid, string sbid, string et, string wo);

    /// <summary>The ten figures after <paramref name="from"/>, in their order; false when one is missing or an odds value is not a number.</summary>
    private static bool ReadFigures(getVRet from, out Figures figures, out getVRet last)
    {
        figures = default;
        var fbmc = getVContinue(from, "Sfbmc@AA=", "@");
        var sbmc = getVContinue(fbmc, "Ssbmc@AA=", "@");
        var folpc = getVContinue(sbmc, "Sfolpc@AA=", "@");
        var solpc = getVContinue(folpc, "Ssolpc@AA=", "@");
        var fobc = getVContinue(solpc, "Sfobc@AA=", "@");
        var sobc = getVContinue(fobc, "Ssobc@AA=", "@");
        var fbid = getVContinue(sobc, "Sfbid@AA=", "@");
        var sbid = getVContinue(fbid, "Ssbid@AA=", "@");
        var et = getVContinue(sbid, "Set@AA=", "@");
        last = getVContinue(et, "Swo@AA=", "@");
        if (last.Result is null) return false;
        if (!TryOdds(folpc.Result!, out float first) || !TryOdds(solpc.Result!, out float second)) return false;
        figures = new Figures(fbmc.Result!, sbmc.Result!, first, second, fobc.Result!, sobc.Result!, fbid.Result!, sbid.Result!, et.Result!, last.Result);
        return true;
    }

    /// <summary>Odds arrive as hundredths with "." as the decimal point, whatever the machine's language.</summary>
    private static bool TryOdds(string text, out float odds)
    {
        odds = 0;
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float raw) || !float.IsFinite(raw)) return false;
        odds = (float)(raw / 100.0);
        return true;
    }

    private void OnMain(Action action) => (_main ?? mainThread).Post(action);

    private void ClearItems()
    {
        if (BetItemRoot != null)
            foreach (var child in BetItemRoot.Children.ToArray()) Destroy(child.gameObject);
        _items.Clear();
    }

    /// <summary>Builds the list from the table as it is now; any list shown before goes first, so building twice shows one list.</summary>
    private void BuildItems()
    {
        ClearItems();
        if (ItemTemplate == null || BetItemRoot == null) return;
        lock (_gate)
        {
            foreach (var (id, bet) in _betDict)
            {
                var item = ItemTemplate.Instantiate<BetItemManage>(BetItemRoot);
                item.Initial(bet);
                _items[id] = item;
            }
        }
        BetShowBtn?.SetActive(true);
    }

    private void RefreshItem(int id, Bet bet)
    {
        if (_items.TryGetValue(id, out var item) && item.IsAlive() && item.gameObject.activeInHierarchy) item.UpdateInfo(bet);
    }
}
