using System.Collections;
using System.Diagnostics;
using Mivra.App.Accounts.Web;
using Mivra.Engine;

namespace Mivra.App.Accounts;

/// <summary>
/// Renews an account's cookies: the platform's member page, loaded in a hidden web view with the account's cookies,
/// sets fresh ones, which the page-loaded callback hands to <see cref="UsersManage.UpdateUser"/>.
/// </summary>
public sealed class LoginRenew : Component
{
    /// <summary>Frames a renewal waits for the capture at least.</summary>
    public const int MaxFrames = 100;

    public const string MinWaitSetting = "RenewWaitSeconds";

    private IWebView? _webView;

    static LoginRenew() => AppSettings.AddDefault(MinWaitSetting, "10");

    public static LoginRenew? Instance { get; private set; }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
        _webView?.Dispose();
        _webView = null;
    }

    /// <summary>
    /// Loads the member page with <paramref name="cookie"/> and waits until its capture arrives, or until 100 frames
    /// and the "RenewWaitSeconds" floor have both passed (a browser's first start alone outlasts 100 frames). A
    /// capture that arrives later still updates the account.
    /// </summary>
    public IEnumerator ReNewUser(string cookie)
    {
        bool stop = false;
        _webView ??= WebViews.Create();
        // Another account's cookies from an earlier renewal must not ride along.
        _webView.Load(WebViewMessages.ClearCache);
        _webView.Init(
            LoginPanelParts.LogScriptMessage,
            e => Log.Warning($"CallOnError[{e}]"), // hidden work: its caller goes on regardless
            m =>
            {
                if (!LoginPanelParts.IsCapture(m)) return;
                UsersManage.Instance?.UpdateUser(m);
                stop = true;
            },
            UserLoginUIManage.DesktopUserAgent);
        _webView.AddCustomHeader("Cookie", cookie ?? "");
        _webView.SetVisibility(false);
        PageLoader.Get(_webView, AccountUrls.MemberUrl, null);
        var floor = Math.Max(0, AppSettings.GetInt(MinWaitSetting));
        var clock = Stopwatch.StartNew();
        for (int frames = 0; !stop && (frames < MaxFrames || clock.Elapsed.TotalSeconds < floor); frames++)
            yield return new WaitForEndOfFrame();
        if (!stop) Log.Warning("the member page reported no renewed login in time; the account is left as it was");
    }
}
