using System.Text.Json;
using Mivra.App.Accounts;
using Mivra.Engine;

namespace Mivra.App.Catalogue;

/// <summary>
/// The follow list's request and answer: the endpoint (the setting "FollowUrl", else the web host's
/// "/member/follow/list"), the cookie pair sent before the account's cookies, and the rooms an answer lists.
/// </summary>
public static class FollowList
{
    public const string FollowUrlSetting = "FollowUrl";
    public const string CookiePairSetting = "FollowCookiePair";

    internal static readonly JsonSerializerOptions Json = new() { IncludeFields = true, NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowReadingFromString };

    static FollowList()
    {
        AppSettings.AddDefault(FollowUrlSetting, "");
        AppSettings.AddDefault(CookiePairSetting, "acf_recruitMsgNum100000001=8;");
    }

    /// <summary>The follow-list endpoint: the setting, else the web host's "/member/follow/list".</summary>
    public static string ListUrl()
    {
        var set = AppSettings.Get(FollowUrlSetting).Trim();
        return set.Length > 0 ? set : AccountUrls.OnHost("WebHost", "/member/follow/list");
    }

    /// <summary>The cookie pair a follow-list request starts its cookies with.</summary>
    public static string CookiePair() => AppSettings.Get(CookiePairSetting);

    /// <summary>The rooms of a follow-list answer; null when it is not the expected JSON or reports an error.</summary>
    public static List<MyFollowInfo?>? ReadList(string answer)
    {
        if (answer.Length == 0) return null;
        try
        {
            return JsonSerializer.Deserialize<FollowApiRet>(answer, Json) is { error: 0 } ret ? (ret.data?.list ?? []).Cast<MyFollowInfo?>().ToList() : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
