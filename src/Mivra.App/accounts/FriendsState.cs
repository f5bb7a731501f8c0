using System.Text.RegularExpressions;
using Mivra.App.Accounts.Web;

namespace Mivra.App.Accounts;

/// <summary>
/// What the message page told a login panel: the message user id, the page's API cookie and the friend-list
/// address, and the once-only trigger of the fetch (armed when it starts; an account slot resets it all when it
/// signs an account in, so every account captured gets its own fetch).
/// </summary>
public sealed partial class FriendsState
{
    public string msg_uid { get; private set; } = "";
    public string getusersig_cookie { get; private set; } = "";
    public string friend_get_all_url { get; private set; } = "";
    public bool Triggered { get; private set; }

    /// <summary>Both values the fetch needs are in.</summary>
    public bool Complete => msg_uid.Length > 0 && friend_get_all_url.Length > 0;

    /// <summary>Ready to fetch: complete and not yet started.</summary>
    public bool ShouldFetch => Complete && !Triggered;

    [GeneratedRegex("msg_uid=([^;]+)", RegexOptions.CultureInvariant, 500)]
    private static partial Regex MsgUidPattern();

    public void Arm() => Triggered = true;

    /// <summary>Forgets the values and disarms the trigger (a slot signing an account in, the single-account panel's message log-out).</summary>
    public void Reset()
    {
        msg_uid = getusersig_cookie = friend_get_all_url = "";
        Triggered = false;
    }

    /// <summary>Takes one page-loaded message of the message page; other messages are ignored.</summary>
    public void Handle(string message)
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
}
