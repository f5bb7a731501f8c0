using System.Globalization;
using System.Numerics;
using Mivra.App.Catalogue;
using Mivra.App.Shell;
using Mivra.Common;
using Mivra.Engine;

namespace Mivra.App.Views;

/// <summary>
/// The home page's hot-rooms grid: fills the room cards that are this object's children from the app API v1's hot
/// feed (cached 60 s under the address without its whole-second time, so the preferences keep one answer for the
/// feed and not one per load; the request itself still carries the time). The access token and
/// auth value are the settings "HotFeedToken" and "HotFeedAuth". A failed fetch leaves the cards as they are,
/// shows the page's notice with a tap to retry and still completes the reload: the home page's indicator and its pull
/// trigger never wait on a feed that has already said it failed.
/// </summary>
public sealed class MainHotUI : IReloadable
{
    public const float Lifetime = 60;

    /// <summary>The query parameter of <see cref="HomeFeedUrls.HotUrl"/> that holds the request's time.</summary>
    public const string TimeParameter = "time";
    public const string FailedNotice = "热门直播加载失败，点击重试";

    /// <summary>Raised when the cards were filled.</summary>
    public event Action? Initaled;

    /// <summary>The grid's cell size, given to each card's cover slot.</summary>
    public Vector2 CellSize { get; set; } = new(255, 255);

    /// <summary>Where a failure is said, with a tap to retry; hidden otherwise.</summary>
    public Text? Notice { get; set; }

    /// <summary>The current Unix time in whole seconds; tests move it.</summary>
    internal static Func<long> UnixNow { get; set; } = () => Utils.ToUnixTime(DateTime.UtcNow);

    protected override void Start() => initial();

    public override void Reload()
    {
        ReloadCompleted = false;
        initial();
    }

    public void initial()
    {
        SetNotice(null);
        var main = mainThread;
        RoomListRequests.Fetch<MainHotUIRet>(
            () => Mivra.Api.HostBase.Resolve(AppSettings.Get("AppApiV1Host"), "https") + string.Format(CultureInfo.InvariantCulture, HomeFeedUrls.HotUrl,
                UnixNow(), Uri.EscapeDataString(AppSettings.Get(HomeFeedUrls.TokenKey)), Uri.EscapeDataString(AppSettings.Get(HomeFeedUrls.AuthKey))),
            Lifetime, null,
            record => main.PostFixed(() => Fill(record)),
            _ => main.Post(ShowFailure),
            r => r.error == 0 && r.data != null,
            url => CacheKeys.WithoutParameter(url, TimeParameter));
    }

    private void Fill(MainHotUIRet record)
    {
        if (!this.IsAlive()) return;
        var rooms = record.data!;
        int n = Math.Min(rooms.Count, transform.childCount);
        for (int i = 0; i < n; i++)
        {
            var card = transform.GetChild(i).gameObject.GetComponent<RoomItemUI>();
            if (card == null) continue;
            var room = rooms[i];
            if (card.imgManage != null) card.imgManage.CellSize = CellSize;
            card.Initial(room.room_src, room.room_id, [room.online, room.nickname, room.room_name]);
            card.InitialImage(true);
            CardVisibility.Set(card.gameObject, 1);
        }
        ReloadCompleted = true;
        Initaled?.Invoke();
    }

    private void ShowFailure()
    {
        if (!this.IsAlive()) return;
        SetNotice(FailedNotice);
        ReloadCompleted = true;
    }

    /// <summary>A tap on the notice: fetch again.</summary>
    public void Retry()
    {
        if (Notice != null && Notice.gameObject.activeSelf) Reload();
    }

    private void SetNotice(string? text)
    {
        if (Notice == null) return;
        Notice.text = text ?? "";
        Notice.gameObject.SetActive(text != null);
    }
}
