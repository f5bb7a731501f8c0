using Mivra.Api;
using Mivra.Engine;

namespace Mivra.App.Accounts;

/// <summary>
/// The platform's web addresses that signing in uses. Each is a setting; empty means the page's path on the web host
/// ("WebHost", https for a bare host name).
/// </summary>
public static class AccountUrls
{
    public const string LoginUrlSetting = "LoginUrl";
    public const string MsgUrlSetting = "MsgUrl";
    public const string MsgLogoutUrlSetting = "MsgLogoutUrl";
    public const string MemberPath = "/member/cp";
    public const string BatchInfoPath = "/v3/user/batchInfo";

    static AccountUrls()
    {
        AppSettings.AddDefault(LoginUrlSetting, "");
        AppSettings.AddDefault(MsgUrlSetting, "");
        AppSettings.AddDefault(MsgLogoutUrlSetting, "");
    }

    /// <summary>The platform's web login page.</summary>
    public static string LoginUrl => OrOnWebHost(LoginUrlSetting, "/member/login");

    /// <summary>The platform's web message page (it yields the friends lookup's cookie and API address).</summary>
    public static string MsgUrl => OrOnWebHost(MsgUrlSetting, "/message/");

    /// <summary>The message page's log-out address.</summary>
    public static string MsgLogoutUrl => OrOnWebHost(MsgLogoutUrlSetting, "/message/logout");

    /// <summary>The member page, loaded to renew an account's cookies.</summary>
    public static string MemberUrl => OnHost("WebHost", MemberPath);

    /// <summary>The message host's batch-info API.</summary>
    public static string BatchInfoUrl => OnHost("MessageHost", BatchInfoPath);

    /// <summary>A path on a host setting; "" when the host is not set.</summary>
    public static string OnHost(string hostSetting, string path)
    {
        var host = AppSettings.Get(hostSetting);
        return host.Trim().Length == 0 ? "" : HostBase.Resolve(host, "https") + path;
    }

    private static string OrOnWebHost(string setting, string path)
    {
        var value = AppSettings.Get(setting).Trim();
        return value.Length > 0 ? value : OnHost("WebHost", path);
    }
}
