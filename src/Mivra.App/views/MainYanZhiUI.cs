using System.Collections;
using Mivra.App.Catalogue;
using Mivra.App.Net;
using Mivra.App.Shell;
using Mivra.Engine;

namespace Mivra.App.Views;

/// <summary>
/// The home page's looks channel: groups of portrait rooms, group i filling the prepared cards under container i
/// of <see cref="CategoryTransformRoots"/>. The answer is always read as gzip (the app asks for
/// it). An answer with a non-zero error hides the page; a failed or unreadable answer changes nothing and
/// raises <see cref="Failed"/>. <see cref="IReloadable.ReloadCompleted"/> is set whenever the routine ends, so the
/// home page's indicator never waits on a hidden or failed channel.
/// </summary>
public sealed class MainYanZhiUI : IReloadable, IFeedFailureReporter
{
    public const string FailedText = "颜值频道加载失败，点击重试";
    public const string ErrorLogLine = "错误了";

    /// <summary>One container per group, each holding prepared room cards as children.</summary>
    public List<RectTransform> CategoryTransformRoots { get; } = new();

    public event Action<string>? Failed;

    protected override void Start() => StartCoroutine(initial());

    public override void Reload()
    {
        ReloadCompleted = false;
        if (!gameObject.activeSelf) gameObject.SetActive(true);
        StartCoroutine(initial());
    }

    public IEnumerator initial()
    {
        Task<string> fetch;
        try { fetch = FetchAsync(HomeFeedUrls.Channel()); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException) { fetch = Task.FromException<string>(e); }
        yield return new WaitForTask(fetch);
        ReloadCompleted = true;
        if (!fetch.IsCompletedSuccessfully)
        {
            var error = fetch.Exception?.GetBaseException();
            Log.Warning($"the looks channel was not loaded: {error?.GetType().Name}: {error?.Message}");
            Failed?.Invoke(FailedText);
            yield break;
        }
        if (!RoomListRequests.TryParse<MainYanZhiUIRet>(fetch.Result, _ => true, out var ret, out var problem))
        {
            Log.Warning($"the looks channel's answer was not used: {problem}");
            Failed?.Invoke(FailedText);
            yield break;
        }
        if (ret.error != 0)
        {
            Log.Warning(ErrorLogLine);
            gameObject.SetActive(false);
            yield break;
        }
        Fill(ret);
    }

    internal void Fill(MainYanZhiUIRet ret)
    {
        var groups = ret.data ?? [];
        for (int i = 0; i < groups.Count && i < CategoryTransformRoots.Count; i++)
        {
            var root = CategoryTransformRoots[i];
            var rooms = groups[i].list ?? [];
            for (int j = 0; j < rooms.Count && j < root.childCount; j++)
            {
                var card = root.GetChild(j).gameObject.GetComponent<RoomItemUI>();
                var room = rooms[j];
                card?.Initial(room.vertical_src, room.room_id, [room.online_num, room.nickname, room.room_name, room.anchor_city]);
            }
        }
    }

    /// <summary>GETs <paramref name="url"/> with the channel's headers and gunzips the body; throws on any failure.</summary>
    internal static async Task<string> FetchAsync(string url)
    {
        var request = HttpFetch.Get(url);
        foreach (var (name, value) in HomeFeedUrls.ChannelHeaders) request.Headers.TryAddWithoutValidation(name, value);
        return await HttpFetch.TextAsync(request, gzip: true).ConfigureAwait(false);
    }
}
