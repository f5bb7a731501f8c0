using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using Mivra.Api;
using Mivra.App.Accounts;
using Mivra.App.Net;
using Mivra.App.Player;
using Mivra.App.Shell;
using Mivra.Engine;

namespace Mivra.App.Catalogue;

/// <summary>
/// Follow actions on the platform's web host, sent as the user's browser would: the first stored account's cookies,
/// a desktop browser User-Agent and the request's own address as Referer. On the answer "ok" the entry's follow
/// buttons swap; anything else leaves them as they are and says so in a notice.
/// </summary>
public sealed class MivraAPI : Component
{
    public const string UserAgent =
        "Mozilla/5.0 (Windows NT 10.0; Win64; x64) AppleWebKit/537.36 (KHTML, like Gecko) Chrome/64.0.3282.140 Safari/537.36";
    public const string PostContentType = "application/x-www-form-urlencoded; charset=UTF-8";
    public const string FollowAddName = "followAdd";
    public const string FollowCancelName = "followCancel";

    private int _stateRoom;

    public static MivraAPI? Instance { get; private set; }

    /// <summary>Whether the buttons follow the current room's follow state (looked up in the first account's follow list).</summary>
    public bool TracksCurrentRoom { get; set; }

    protected override void Start() => Instance = this;

    // When the current room changes, show the button that fits it: "已关注" when the first account follows it.
    protected override void Update()
    {
        if (!TracksCurrentRoom || RoomInfoManage.RoomId == _stateRoom) return;
        _stateRoom = RoomInfoManage.RoomId;
        var turn = mainThread.Next(); // an older lookup's answer is not shown over this room's
        if (_stateRoom <= 0 || FirstCookie() is not { } cookie) return;
        var room = _stateRoom.ToString(CultureInfo.InvariantCulture);
        Get(FollowList.ListUrl(), FollowList.CookiePair() + cookie, answer =>
        {
            if (FollowList.ReadList(answer) is not { } list) return;
            bool followed = list.Any(r => r?.room_id == room);
            turn.Post(() =>
            {
                gameObject.Find(FollowCancelName)?.SetActive(followed);
                gameObject.Find(FollowAddName)?.SetActive(!followed);
            });
        });
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Follows the current room with this object's "followCancel" and "followAdd" children.</summary>
    public void FollowAdd()
    {
        ForgetStateLookup();
        FollowAdd("", gameObject.Find(FollowCancelName), gameObject.Find(FollowAddName));
    }

    /// <summary>Stops following the current room with this object's children.</summary>
    public void FollowCancel()
    {
        ForgetStateLookup();
        FollowCancel("", gameObject.Find(FollowCancelName), gameObject.Find(FollowAddName));
    }

    // A state lookup still under way predates the user's action: its answer must not undo the swap.
    private void ForgetStateLookup()
    {
        _stateRoom = RoomInfoManage.RoomId;
        mainThread.Cancel();
    }

    /// <summary>Follows a room (empty: the current one); on "ok" shows <paramref name="show"/> and hides <paramref name="hide"/>.</summary>
    public static void FollowAdd(string roomId, GameObject? show, GameObject? hide)
    {
        var id = RoomOrCurrent(roomId);
        if (FirstCookie() is not { } cookie)
        {
            TipsManage.ShowTipsMsgStatic("关注需登陆后操作", 1);
            return;
        }
        var url = AccountUrls.OnHost("WebHost", "/room/follow/add/" + id);
        var main = MainThreadDispatcher.Main; // read here, on the main thread; the answer comes on a worker
        Post(url, "room_id=" + id, cookie, answer => Swap(main, answer, show, hide, "关注失败"));
    }

    /// <summary>Stops following a room (empty: the current one); on "ok" hides <paramref name="hide"/> and shows <paramref name="show"/>.</summary>
    public static void FollowCancel(string roomId, GameObject? hide, GameObject? show)
    {
        var id = RoomOrCurrent(roomId);
        if (FirstCookie() is not { } cookie)
        {
            TipsManage.ShowTipsMsgStatic("取关需登陆后操作", 1);
            return;
        }
        var url = AccountUrls.OnHost("WebHost", string.Format(CultureInfo.InvariantCulture, "/room/follow/cancel/{0}?room_id={0}", id));
        var main = MainThreadDispatcher.Main;
        Get(url, cookie, answer => Swap(main, answer, show, hide, "取关失败"));
    }

    /// <summary>POSTs <paramref name="body"/> (UTF-8, written now) with the cookie; the callback gets the answer text, "" on failure, on a worker thread.</summary>
    public static void Post(string url, string body, string cookie, Action<string> callback) =>
        Send(HttpMethod.Post, url, body, cookie, callback);

    /// <summary>GETs with the cookie; a failure is logged and calls back with "".</summary>
    public static void Get(string url, string cookie, Action<string> callback) =>
        Send(HttpMethod.Get, url, null, cookie, callback);

    private static void Send(HttpMethod method, string url, string? body, string cookie, Action<string> callback)
    {
        HttpRequestMessage request;
        try
        {
            request = new HttpRequestMessage(method, url);
            request.Headers.TryAddWithoutValidation("Cookie", cookie);
            request.Headers.TryAddWithoutValidation("User-Agent", UserAgent);
            request.Headers.Referrer = new Uri(url);
            if (body != null)
            {
                request.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
                request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(PostContentType);
            }
        }
        catch (Exception e) when (e is UriFormatException or InvalidOperationException or ArgumentException or FormatException)
        {
            Log.Warning($"{method} {WebAddress(url)} was not sent: {e.Message}");
            Task.Run(() => Answer(callback, ""));
            return;
        }
        _ = Task.Run(async () =>
        {
            string text;
            try
            {
                // The follow service answers its refusals in the body, whatever the status.
                text = await HttpFetch.TextAsync(request, anyStatus: true).ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException or TimeoutException or IOException or BodyTooLargeException)
            {
                Log.Warning($"{method} {WebAddress(url)} failed: {e.Message}");
                text = "";
            }
            Answer(callback, text);
        });
    }

    private static void Answer(Action<string> callback, string text)
    {
        try
        {
            callback(text);
        }
        catch (Exception e)
        {
            Log.Exception("a follow answer", e);
        }
    }

    /// <summary>
    /// The follow buttons' answer, on a worker: "ok" swaps the two objects on the main thread, anything else is said.
    /// Static like the follow calls it serves, which any page may make for objects of its own.
    /// </summary>
    private static void Swap(MainThreadDispatcher? main, string answer, GameObject? show, GameObject? hide, string failure)
    {
        if (answer == "ok")
        {
            main?.EnqueueFixed(() =>
            {
                if (show.IsAlive()) show!.SetActive(true);
                if (hide.IsAlive()) hide!.SetActive(false);
            });
            return;
        }
        // The platform's refusals are short texts ("请先登录"); show them, never a page of HTML.
        var text = answer.Trim();
        var why = answer.Length == 0 ? "网络错误"
            : text.Length is > 0 and <= 40 && !text.Contains('<') && text != "ok" ? text
            : "平台的回答无法识别";
        TipsManage.ShowTipsMsgStatic($"{failure}：{why}", 2);
    }

    private static string RoomOrCurrent(string roomId) =>
        string.IsNullOrEmpty(roomId) ? RoomInfoManage.RoomId.ToString(CultureInfo.InvariantCulture) : roomId;

    /// <summary>The first stored account's cookies, enabled or not; null when none is stored.</summary>
    private static string? FirstCookie() =>
        UsersManage.Instance is { } users && users.IsAlive() && users.Infos.Infos.Count > 0 ? users.Infos.Infos[0].AllCookie : null;

    private static string WebAddress(string url)
    {
        int q = url.IndexOf('?');
        return q < 0 ? url : url[..q];
    }
}
