using System.Collections;
using Mivra.App.Accounts.Web;
using Mivra.App.Sending;
using Mivra.App.Shell;
using Mivra.Engine;

namespace Mivra.App.Accounts;

/// <summary>
/// One account slot of the login panel. Empty, it shows its log-in button, which opens the platform's own login
/// page in a fresh web view over the app; every "loginedCookie" the page reports is stored as an account, and once
/// the stored cookies carry a user name the page closes, the slot shows the account (nickname, enable switch,
/// log-out) and fetches the account's friends in the background. The slot must stay active (the panel hides it
/// by transparency) because the detection runs every frame.
/// </summary>
public sealed partial class UserLoginUIManage : Component, IUserLoginSlot
{
    /// <summary>Every web view of the login flow asks for the platform's desktop pages.</summary>
    public const string DesktopUserAgent =
        "Mozilla/5.0 (Windows NT 10.0; Win64; x64) AppleWebKit/537.36 (KHTML, like Gecko) Chrome/58.0.3029.110 Safari/537.36";

    /// <summary>Top margin of a visible web view as a fraction of the screen height; the title bar lives above it.</summary>
    public const float WebViewTopMargin = 0.1f;

    private bool _hasCookie;
    private IWebView? _webView;
    private (int Width, int Height) _screen;

    /// <summary>The account this slot shows, or null.</summary>
    public UserLoginInfo? LoginInfo { get; private set; }

    /// <summary>The platform's login page; the setting's when empty.</summary>
    public string LoginUrl { get; set; } = "";

    /// <summary>The platform's message page (friends lookup); the setting's when empty.</summary>
    public string MsgUrl { get; set; } = "";

    public GameObject? LoginBtn { get; set; }

    /// <summary>Shown while the slot holds an account; children "LoginedNickName" (text), "Enable" (toggle), "logout" (button).</summary>
    public GameObject? LoginedRoot { get; set; }

    /// <summary>Shown over the web view while the login page is open; child "Cancel" closes it.</summary>
    public GameObject? TitleBarRoot { get; set; }

    /// <summary>Shows the address being loaded.</summary>
    public Text? UrlTxt { get; set; }

    /// <summary>Raised whenever the slot starts showing an account (restored at start or freshly captured).</summary>
    public event Action? OnLogined;

    public bool hasCookie => _hasCookie;

    /// <summary>The slot's web view, once made.</summary>
    public IWebView? WebView => _webView;

    private string EffectiveLoginUrl => LoginUrl.Length > 0 ? LoginUrl : AccountUrls.LoginUrl;
    private string EffectiveMsgUrl => MsgUrl.Length > 0 ? MsgUrl : AccountUrls.MsgUrl;

    /// <summary>Shows an account restored at start.</summary>
    public void Initial(UserLoginInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        LoginInfo = info;
        if (info.NickName.Length == 0) return; // the per-frame detection may still show it
        ShowAccount(info);
        OnLogined?.Invoke();
    }

    /// <summary>Opens the login page in a fresh web view.</summary>
    public IEnumerator Login()
    {
        LoginPanelParts.ShowTitleBar(TitleBarRoot, CloseClick);
        _webView?.Dispose();
        _webView = WebViews.Create();
        // A fresh view starts without cookies, so no earlier login (another account's) is still signed in.
        _webView.Init(null, null, null, null);
        _webView.Load(WebViewMessages.ClearCache);
        _webView.Init(LoginPanelParts.LogScriptMessage, OnWebError, OnLoginPageLoaded, DesktopUserAgent);
        LoginPanelParts.ApplyMargins(_webView);
        _webView.SetVisibility(true);
        PageLoader.Get(_webView, EffectiveLoginUrl, UrlTxt);
        yield break;
    }

    /// <summary>Logs in, and once an account shows, makes the senders and connects them.</summary>
    public IEnumerator LoginBeforeSendDanmu()
    {
        // Once per call: a hook left behind would make a second set of senders at the next login.
        void StartSending()
        {
            OnLogined -= StartSending;
            if (SendersManage.Instance is not { } senders || !senders.IsAlive()) return;
            senders.Initial();
            senders.Login();
        }
        OnLogined += StartSending;
        yield return Login();
    }

    /// <summary>"Cancel": closes the login page (the web view is kept hidden).</summary>
    public void CloseClick()
    {
        TitleBarRoot?.SetActive(false);
        _webView?.SetVisibility(false);
    }

    /// <summary>Turns the account's part in sending and in the follow list on or off, saved at once.</summary>
    public void EnableChanged(bool on)
    {
        if (LoginInfo == null) return;
        LoginInfo.Enable = on;
        UsersManage.Instance?.Save();
    }

    /// <summary>Signs the slot's account out: removed from the store, the web view's cookies cleared.</summary>
    public void LogOut()
    {
        var button = LogoutButton;
        if (button != null) button.interactable = false;
        if (LoginInfo != null) UsersManage.Instance?.DelUser(LoginInfo.NickName);
        LoginInfo = null;
        _hasCookie = false;
        if (_webView == null)
        {
            _webView = WebViews.Create();
            _webView.Init(null, null, null, null);
        }
        _webView.Load(WebViewMessages.ClearCache);
        if (button != null) button.interactable = true;
        LoginedRoot?.SetActive(false);
        LoginBtn?.SetActive(true);
    }

    protected override void Update()
    {
        if (!_hasCookie && LoginInfo != null && LoginInfo.CookieDict.ContainsKey("username"))
        {
            TitleBarRoot?.SetActive(false);
            ShowAccount(LoginInfo);
            if (_webView != null)
            {
                _webView.SetVisibility(false);
                // A new capture is a new account in this slot (after a log-out, or another one): its own message
                // page, its own friends, whatever was fetched for the slot's earlier account this run.
                _friends.Reset();
                StartCoroutine(GetFriendsHideWebVew());
            }
            TipsManage.ShowTipsMsgStatic("已登录：" + LoginInfo.NickName, 2);
            OnLogined?.Invoke();
        }
        if (_friends.ShouldFetch) StartCoroutine(GetAllFriend());
        // The page follows the window when its layout changes.
        var screen = (Screen.width, Screen.height);
        if (screen != _screen)
        {
            _screen = screen;
            if (_webView is { } view && view.GetVisibility()) LoginPanelParts.ApplyMargins(view);
        }
    }

    protected override void OnDestroy()
    {
        _webView?.Dispose();
        _webView = null;
    }

    private Button? LogoutButton => LoginedRoot?.Find("logout")?.GetComponent<Button>();

    private void ShowAccount(UserLoginInfo info)
    {
        _hasCookie = true;
        if (LoginedRoot != null)
        {
            LoginedRoot.SetActive(true);
            if (LoginedRoot.Find("LoginedNickName")?.GetComponent<Text>() is { } nick) nick.text = info.NickName;
            if (LoginedRoot.Find("Enable")?.GetComponent<Toggle>() is { } toggle)
            {
                toggle.onValueChanged.RemoveAllListeners();
                toggle.SetIsOnWithoutNotify(info.Enable);
                toggle.onValueChanged.AddListener(EnableChanged);
            }
            LoginPanelParts.Bind(LoginedRoot.Find("logout")?.GetComponent<Button>(), LogOut);
        }
        LoginBtn?.SetActive(false);
    }

    private void OnWebError(string error) => LoginPanelParts.OnLoginPageError(error, _webView, TitleBarRoot);

    private void OnLoginPageLoaded(string message)
    {
        if (!LoginPanelParts.IsCapture(message)) return;
        if (UsersManage.Instance is not { } users || !users.IsAlive()) return;
        // A capture without a nickname stores nothing; one without a user name is stored but does not finish the login.
        if (users.SaveUser(message) is not { } info) return;
        if (HeldByAnotherSlot(users, info))
        {
            // The same account is signed in in another slot: the store renewed its cookies there, and this slot stays
            // empty rather than showing one account twice.
            if (!info.CookieDict.ContainsKey("username")) return;
            CloseClick();
            TipsManage.ShowTipsMsgStatic(AlreadySignedIn + info.NickName, 2);
            return;
        }
        LoginInfo = info;
    }

    /// <summary>Said when a login page signs in an account another slot already shows (its cookies are renewed there).</summary>
    public const string AlreadySignedIn = "该账号已在其他位置登录，已更新其登录信息：";

    private bool HeldByAnotherSlot(UsersManage users, UserLoginInfo info)
    {
        if (users.UI == null) return false;
        for (int i = 0; i < users.UI.childCount; i++)
        {
            var slot = users.UI.GetChild(i).gameObject.GetComponent<UserLoginUIManage>();
            if (slot != null && !ReferenceEquals(slot, this) && ReferenceEquals(slot.LoginInfo, info)) return true;
        }
        return false;
    }

}
