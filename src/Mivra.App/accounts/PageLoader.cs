using Mivra.App.Accounts.Web;
using Mivra.App.Shell;
using Mivra.Engine;

namespace Mivra.App.Accounts;

/// <summary>Loads a page into a web view and shows its address in the title bar.</summary>
public static class PageLoader
{
    /// <summary>
    /// Loads a web address (spaces as "%20"). The platform's pages are always loaded by address, so anything else
    /// is refused with a notice rather than read from files.
    /// </summary>
    public static void Get(IWebView webView, string address, Text? urlTxt)
    {
        ArgumentNullException.ThrowIfNull(webView);
        if (urlTxt != null) urlTxt.text = WebViewMessages.ForLog(address ?? "");
        if (string.IsNullOrEmpty(address) || !address.StartsWith("http", StringComparison.OrdinalIgnoreCase))
        {
            Log.Warning($"not a web address, nothing loaded: {WebViewMessages.ForLog(address ?? "")}");
            TipsManage.ShowTipsMsgStatic("登录页面地址未设置", 3);
            return;
        }
        webView.Load(address.Replace(" ", "%20", StringComparison.Ordinal));
    }
}
