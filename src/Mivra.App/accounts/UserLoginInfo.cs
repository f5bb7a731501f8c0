using System.Text.Json.Serialization;

namespace Mivra.App.Accounts;

/// <summary>
/// One stored account: the cookie string the platform's web site set at login, its nickname, whether it takes
/// part in sending, and its friend list. The cookie string is a secret: it goes only into request headers and
/// the owner-only preference file, never into the log or onto the screen.
/// </summary>
public class UserLoginInfo
{
    /// <summary>Takes part in sending and in the follow list. New accounts start enabled.</summary>
    public bool Enable = true;

    /// <summary>The display name from the "nickname" cookie at capture time; the account's identity in the store.</summary>
    public string NickName = "";

    /// <summary>The friend list as last fetched; empty until then.</summary>
    public List<MsgUserInfo> Friends = new();

    /// <summary>The whole cookie string, sent verbatim as a Cookie header.</summary>
    public string AllCookie = "";

    /// <summary>The parsed "acf_" cookies of <see cref="AllCookie"/> (name without the prefix → decoded value). Never stored.</summary>
    [JsonIgnore]
    public Dictionary<string, string> CookieDict = new(StringComparer.Ordinal);

    /// <summary>Saves the whole account store.</summary>
    public void Save() => UsersManage.Instance?.Save();

    // Never let a cookie reach a log line through string formatting.
    public override string ToString() => $"account {NickName} ({(Enable ? "enabled" : "disabled")})";
}
