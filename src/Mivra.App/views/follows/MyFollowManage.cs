using System.Collections;
using System.Text.Json;
using Mivra.App.Accounts;
using Mivra.App.Catalogue;
using Mivra.App.Shell;
using Mivra.Engine;

namespace Mivra.App.Views;

/// <summary>
/// The follows page: the rooms every enabled account follows, merged by room id (the first answer handled wins),
/// split into a live grid and an off-air grid. An account whose answer is not the expected JSON has gone stale: its
/// cookies are renewed through the member page and the page loads again, at most <see cref="MaxRenewalPasses"/>
/// times in a row, after which the page shows what it has and says which account needs signing in again.
/// </summary>
public sealed class MyFollowManage : IReloadable
{
    public const int MaxRenewalPasses = 2;
    public const string NoEnabledAccount = "没有启用的账号：在账号管理中启用账号后显示关注";
    /// <summary>No account's list could be had (the platform away, the network down): the page keeps what it showed.</summary>
    public const string LoadFailed = "关注列表加载失败，请稍后点「刷新」";
    /// <summary>Some accounts' lists could not be had: the page shows the others' (followed by their nicknames).</summary>
    public const string PartlyFailed = "部分账号的关注列表加载失败：";

    private int _renewalPasses;
    private bool _renewing;

    /// <summary>Shown when no account is stored.</summary>
    public GameObject? unlogined { get; set; }

    /// <summary>Shown when an account is stored: the two grids' tab view.</summary>
    public GameObject? logined { get; set; }

    /// <summary>The follow-list endpoint; the setting's (else the web host's "/member/follow/list") when empty.</summary>
    public string FollowUrl { get; set; } = "";

    /// <summary>Makes one room entry.</summary>
    public Func<RectTransform, FollowRoomItem>? RoomItemTemplate { get; set; }

    public RectTransform? OnlineRoot { get; set; }
    public RectTransform? OfflineRoot { get; set; }

    /// <summary>Shows one page of the tab view: 0 live, 1 off air.</summary>
    public Action<int, int, int>? ShowTabs { get; set; }

    /// <summary>The pull-to-reload trigger that asked for the last load, or null.</summary>
    public IPullReloadTrigger? loadTrigger { get; private set; }

    /// <summary>How many follow-list requests this component sent (tests read it).</summary>
    public int RequestsSent { get; private set; }

    /// <summary>The rooms of the last finished load, live and off air.</summary>
    public IReadOnlyList<MyFollowInfo> Shown { get; private set; } = [];

    private string EffectiveUrl => FollowUrl.Length > 0 ? FollowUrl : FollowList.ListUrl();

    protected override void OnEnable()
    {
        _renewalPasses = 0;
        GetFollow();
    }

    public override void Reload()
    {
        _renewalPasses = 0;
        GetFollow();
    }

    /// <summary>Remembers the trigger and loads; the trigger is reset when the load ends.</summary>
    public void TriggerLoad(IPullReloadTrigger trigger)
    {
        loadTrigger = trigger;
        _renewalPasses = 0;
        GetFollow();
    }

    /// <summary>Loads the page from scratch.</summary>
    public void GetFollow()
    {
        if (UsersManage.Instance is not { } users || !users.IsAlive()) return;
        if (_renewing) return; // the renewal ends in a load of its own
        int n = users.Infos.Infos.Count;
        unlogined?.SetActive(n == 0);
        logined?.SetActive(n > 0);
        var turn = mainThread.Next(); // a newer load drops this one's answers
        if (n == 0)
        {
            Clear(OnlineRoot);
            Clear(OfflineRoot);
            Shown = [];
            Finish();
            return;
        }
        // The grids keep what they show until the answers are in: a load that fails takes nothing away.
        ReloadCompleted = false;
        ProgressIndicatorManage.ShowStatic();

        // Cookies are copied here, on the main thread; the answers are merged one at a time under the lock.
        var accounts = users.Infos.Infos.Where(a => a.Enable).ToList();
        var pair = FollowList.CookiePair();
        var url = EffectiveUrl;
        var merged = new Dictionary<string, MyFollowInfo>(StringComparer.Ordinal);
        var order = new List<MyFollowInfo>();
        var renew = new List<UserLoginInfo>();
        var failed = new List<UserLoginInfo>();
        int pending = accounts.Count;
        var gate = new object();
        if (pending == 0)
        {
            // Accounts are stored but every one is switched off: say why the page stays empty.
            TipsManage.ShowTipsMsgStatic(NoEnabledAccount, 3);
            StartCoroutine(Initial([]));
            return;
        }
        foreach (var account in accounts)
        {
            RequestsSent++;
            MivraAPI.Get(url, pair + account.AllCookie, answer =>
            {
                lock (gate)
                {
                    if (answer.Length == 0) failed.Add(account); // the request failed: it contributes nothing
                    else Merge(answer, account, merged, order, renew);
                    if (--pending > 0) return;
                }
                turn.Post(() =>
                {
                    if (failed.Count == accounts.Count)
                    {
                        Toasts.ShowError(LoadFailed, 4);
                        Finish();
                        return;
                    }
                    if (failed.Count > 0) Toasts.ShowError(PartlyFailed + string.Join("、", failed.Select(a => a.NickName)), 4);
                    if (renew.Count == 0) StartCoroutine(Initial(order));
                    else StartCoroutine(Renew(renew, order));
                });
            });
        }
    }

    private static void Merge(string answer, UserLoginInfo account, Dictionary<string, MyFollowInfo> merged, List<MyFollowInfo> order, List<UserLoginInfo> renew)
    {
        FollowApiRet? ret;
        try
        {
            ret = JsonSerializer.Deserialize<FollowApiRet>(answer, FollowList.Json);
        }
        catch (JsonException)
        {
            ret = null;
        }
        if (ret == null)
        {
            renew.Add(account);
            return;
        }
        if (ret.error != 0) return;
        foreach (var room in ret.data?.list ?? [])
        {
            if (room == null || string.IsNullOrEmpty(room.room_id) || !merged.TryAdd(room.room_id, room)) continue;
            order.Add(room);
        }
    }

    private IEnumerator Renew(List<UserLoginInfo> stale, List<MyFollowInfo> sofar)
    {
        if (_renewalPasses >= MaxRenewalPasses || LoginRenew.Instance is not { } renewer || !renewer.IsAlive())
        {
            // Renewing did not help: show what the other accounts gave and say who must sign in again.
            TipsManage.ShowTipsMsgStatic("账号登录已失效，请重新登录：" + string.Join("、", stale.Select(a => a.NickName)), 3);
            yield return Initial(sofar);
            yield break;
        }
        _renewalPasses++;
        _renewing = true;
        try
        {
            foreach (var account in stale) yield return renewer.ReNewUser(account.AllCookie);
        }
        finally
        {
            _renewing = false;
        }
        GetFollow();
    }

    /// <summary>Fills the grids, one entry per frame, then sizes them and shows the live page.</summary>
    public IEnumerator Initial(IReadOnlyList<MyFollowInfo> entries)
    {
        Clear(OnlineRoot);
        Clear(OfflineRoot);
        Shown = [];
        int live = 0, offAir = 0;
        foreach (var entry in entries)
        {
            var parent = entry.IsOffAir ? OfflineRoot : OnlineRoot;
            if (parent != null && RoomItemTemplate != null)
            {
                var item = RoomItemTemplate(parent);
                item.Initial(entry.room_src, entry.room_id, [entry.online, entry.room_name, entry.nickname], entry.IsOffAir);
            }
            if (entry.IsOffAir) offAir++;
            else live++;
            yield return null;
        }
        SizeGrid(OnlineRoot, live);
        SizeGrid(OfflineRoot, offAir);
        ShowTabs?.Invoke(0, live, offAir);
        Shown = entries.ToList();
        Finish();
    }

    private void Finish()
    {
        ProgressIndicatorManage.Instance?.Hide(0.3f);
        ReloadCompleted = true;
        loadTrigger?.Reset();
        loadTrigger = null;
    }

    /// <summary>A grid's height: ceil(count / columns) rows of its cell height plus spacing.</summary>
    public static float GridHeight(int count, float cellHeight, float spacing, int columns = 2) =>
        (count + columns - 1) / columns * (cellHeight + spacing);

    /// <summary>Sizes a grid to <paramref name="count"/> cards in its current number of columns.</summary>
    internal static void SizeGrid(RectTransform? grid, int count)
    {
        if (grid?.gameObject.GetComponent<GridLayoutGroup>() is not { } layout) return;
        grid.sizeDelta = new System.Numerics.Vector2(grid.sizeDelta.X, GridHeight(count, layout.cellSize.Y, layout.spacing.Y, layout.constraintCount));
    }

    private static void Clear(RectTransform? grid)
    {
        if (grid == null) return;
        var children = grid.Children.ToArray();
        foreach (var child in children) child.SetParent(null);
        foreach (var child in children) Destroy(child.gameObject);
    }
}
