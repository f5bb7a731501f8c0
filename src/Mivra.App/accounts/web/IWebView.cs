namespace Mivra.App.Accounts.Web;

/// <summary>
/// An embedded web page: loads addresses, is shown over the app's window (inset by margins) or kept hidden, and
/// reports back through three callbacks that always arrive on the main thread. Loading <see cref="WebViewMessages.ClearCache"/>
/// clears the page's cookies and cache instead of loading anything.
/// </summary>
public interface IWebView : IDisposable
{
    /// <summary>
    /// Sets the callbacks and the User-Agent for what is loaded next (each call replaces the previous ones; null
    /// callbacks are ignored). The page-loaded callback gets the loaded address, or one of the messages of
    /// <see cref="WebViewMessages"/>.
    /// </summary>
    void Init(Action<string>? onScriptMessage, Action<string>? onError, Action<string>? onLoaded, string? userAgent);

    /// <summary>Margins from the app window's edges, in pixels.</summary>
    void SetMargins(int left, int top, int right, int bottom);

    void SetVisibility(bool visible);

    bool GetVisibility();

    void Load(string address);

    /// <summary>A header sent with every later request of this page ("Cookie" sets those cookies for the address loaded).</summary>
    void AddCustomHeader(string name, string value);

    bool IsDisposed { get; }
}

/// <summary>What a web view reports through its page-loaded callback, besides plain addresses.</summary>
public static class WebViewMessages
{
    /// <summary>The pseudo-address that clears a web view's cache and cookies.</summary>
    public const string ClearCache = "ClearCache";

    /// <summary>+ the site's cookie string, once a loaded page's cookies belong to a signed-in user.</summary>
    public const string LoginedCookie = "loginedCookie";

    /// <summary>+ ":" + the message page's API cookie string (it holds "msg_uid="). The cookies start at character 18.</summary>
    public const string GetUserSigCookie = "getusersig_cookie";

    /// <summary>+ ":" + the address of the message page's friend-list API. The address starts at character 19.</summary>
    public const string FriendGetAllUrl = "friend_get_all_url";

    public const char Separator = ':';

    /// <summary>What a log line may say about a callback text: a capture's prefix, never its cookies; an address without its query.</summary>
    public static string ForLog(string message)
    {
        foreach (var prefix in new[] { LoginedCookie, GetUserSigCookie, FriendGetAllUrl })
            if (message.StartsWith(prefix, StringComparison.Ordinal)) return prefix;
        int query = message.IndexOfAny(['?', '#']);
        return query < 0 ? message : message[..query] + "?…";
    }
}
