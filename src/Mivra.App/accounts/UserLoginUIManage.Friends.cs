using System.Collections;
using System.Text.RegularExpressions;
using Mivra.App.Accounts.Web;
using Mivra.Engine;

namespace Mivra.App.Accounts;

public sealed partial class UserLoginUIManage
{
    private bool _friendsTriggered;

    /// <summary>The message service's user id, from the "msg_uid=" entry of the message page's API cookie.</summary>
    public string msg_uid { get; private set; } = "";

    /// <summary>The message page's API cookie string (the Cookie header of the batch-info request).</summary>
    public string getusersig_cookie { get; private set; } = "";

    /// <summary>The friend-list API's address, as the message page called it.</summary>
    public string friend_get_all_url { get; private set; } = "";

    /// <summary>Armed when the fetch starts and never disarmed: one fetch per slot per run.</summary>
    public bool FriendsTriggered => _friendsTriggered;

    private bool FriendsStateComplete => msg_uid.Length > 0 && friend_get_all_url.Length > 0;

    [GeneratedRegex("msg_uid=([^;]+)", RegexOptions.CultureInvariant, 500)]
    private static partial Regex MsgUidPattern();

    /// <summary>Opens the message page in the hidden web view and collects the friends state from its messages.</summary>
    public IEnumerator GetFriendsHideWebVew()
    {
        _webView ??= WebViews.Create();
        _webView.Init(null, null, OnMessagePageLoaded, DesktopUserAgent);
        _webView.SetMargins(0, (int)(Screen.height * WebViewTopMargin), 0, 0);
        PageLoader.Get(_webView, EffectiveMsgUrl, null);
        yield break;
    }

    /// <summary>Handles one page-loaded message of the message page (main thread).</summary>
    public void OnMessagePageLoaded(string message)
    {
        if (message.StartsWith(WebViewMessages.GetUserSigCookie, StringComparison.Ordinal))
        {
            var m = MsgUidPattern().Match(message);
            if (m.Success) msg_uid = m.Groups[1].Value;
            getusersig_cookie = message.Length > 18 ? message[18..] : "";
        }
        else if (message.StartsWith(WebViewMessages.FriendGetAllUrl, StringComparison.Ordinal))
        {
            friend_get_all_url = message.Length > 19 ? message[19..] : "";
        }
    }

    /// <summary>Asks the friend-list API for the ids, the batch-info API for their names, and stores them with the account.</summary>
    public IEnumerator GetAllFriend()
    {
        _friendsTriggered = true;
        var account = LoginInfo;
        var fetch = FriendsLookup.FetchAsync(friend_get_all_url, msg_uid, getusersig_cookie, AccountUrls.BatchInfoUrl);
        while (!fetch.IsCompleted) yield return null;
        var friends = fetch.Result;
        // Dropped when the slot's account changed or was removed meanwhile.
        if (friends == null || account == null || !ReferenceEquals(account, LoginInfo)) yield break;
        if (UsersManage.Instance is not { } users || !users.Infos.Infos.Contains(account)) yield break;
        account.Friends = friends;
        users.Save();
        Log.Info($"friends of {account.NickName}: {friends.Count}");
    }
}
