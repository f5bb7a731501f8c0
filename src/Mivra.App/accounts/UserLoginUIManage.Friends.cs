using System.Collections;
using Mivra.App.Accounts.Web;
using Mivra.App.Shell;
using Mivra.Engine;

namespace Mivra.App.Accounts;

public sealed partial class UserLoginUIManage
{
    private readonly FriendsState _friends = new();

    /// <summary>The message service's user id, from the "msg_uid=" entry of the message page's API cookie.</summary>
    public string msg_uid => _friends.msg_uid;

    /// <summary>The message page's API cookie string (the Cookie header of the batch-info request).</summary>
    public string getusersig_cookie => _friends.getusersig_cookie;

    /// <summary>The friend-list API's address, as the message page called it.</summary>
    public string friend_get_all_url => _friends.friend_get_all_url;

    /// <summary>Armed when the fetch starts; disarmed when the slot signs an account in, so each account captured is fetched once.</summary>
    public bool FriendsTriggered => _friends.Triggered;

    /// <summary>Opens the message page in the hidden web view and collects the friends state from its messages.</summary>
    public IEnumerator GetFriendsHideWebVew()
    {
        _webView ??= WebViews.Create();
        _webView.Init(null, null, _friends.Handle, DesktopUserAgent);
        LoginPanelParts.ApplyMargins(_webView);
        PageLoader.Get(_webView, EffectiveMsgUrl, null);
        yield break;
    }

    /// <summary>Asks the friend-list API for the ids, the batch-info API for their names, and stores them with the account.</summary>
    public IEnumerator GetAllFriend()
    {
        _friends.Arm();
        var account = LoginInfo;
        var fetch = FriendsLookup.FetchAsync(_friends.friend_get_all_url, _friends.msg_uid, _friends.getusersig_cookie, AccountUrls.BatchInfoUrl,
            problem => TipsManage.ShowTipsMsgStatic(problem, 2));
        while (!fetch.IsCompleted) yield return null;
        var friends = fetch.Result?.Ret.data is { } data ? FriendsLookup.Clean(data) : null;
        // Dropped when the slot's account changed or was removed meanwhile.
        if (friends == null || account == null || !ReferenceEquals(account, LoginInfo)) yield break;
        if (UsersManage.Instance is not { } users || !users.Infos.Infos.Contains(account)) yield break;
        account.Friends = friends;
        users.Save();
        Log.Info($"friends of {account.NickName}: {friends.Count}");
    }
}
