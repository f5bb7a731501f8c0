using Mivra.App.Accounts.Web;
using Mivra.App.Shell;
using Mivra.Engine;

namespace Mivra.App.Accounts;

/// <summary>What the account slots and the single-account panel do alike around their web views.</summary>
internal static class LoginPanelParts
{
    /// <summary>Shows the title bar with its "Cancel" bound to <paramref name="close"/> alone.</summary>
    public static void ShowTitleBar(GameObject? titleBar, Action close)
    {
        if (titleBar == null) return;
        titleBar.SetActive(true);
        Bind(titleBar.Find("Cancel")?.GetComponent<Button>(), close);
    }

    /// <summary>Replaces every handler of <paramref name="button"/> with <paramref name="action"/>.</summary>
    public static void Bind(Button? button, Action action)
    {
        if (button == null) return;
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(action);
    }

    /// <summary>Logs a page-loaded message (a capture by its prefix only); true when it is a capture.</summary>
    public static bool IsCapture(string message)
    {
        Log.Info($"CallOnLoaded[{WebViewMessages.ForLog(message)}]");
        return message.StartsWith(WebViewMessages.LoginedCookie, StringComparison.Ordinal);
    }

    public static void LogScriptMessage(string message) => Log.Info($"CallFromJS[{WebViewMessages.ForLog(message)}]");

    /// <summary>A page error: logged and shown; the page stays open so the user can retry or cancel.</summary>
    public static void OnWebError(string error)
    {
        Log.Warning($"CallOnError[{error}]");
        TipsManage.ShowTipsMsgStatic(error, 3);
    }

    /// <summary>A shown login page's error; a page that is no longer visible (its window closed, Escape) is as good as "Cancel".</summary>
    public static void OnLoginPageError(string error, IWebView? view, GameObject? titleBar)
    {
        OnWebError(error);
        if (view is { } v && !v.GetVisibility()) titleBar?.SetActive(false);
    }

    public static void ApplyMargins(IWebView? view) => view?.SetMargins(0, (int)(Screen.height * UserLoginUIManage.WebViewTopMargin), 0, 0);
}
