using System.Collections;
using System.Net;
using System.Text.Json;
using System.Text.RegularExpressions;
using Mivra.App.Accounts.Web;
using Mivra.App.Shell;
using Mivra.Engine;

namespace Mivra.App.Accounts;

/// <summary>
/// The single-account login panel of the single-account senders. It keeps one account in static storage that
/// survives scene changes: the whole capture message under "LoginSuccessCookieKey" (in the owner-only preference
/// store) and the friends answer as raw JSON under "FriendsKey". Login, detection and friends lookup work as in an
/// account slot; a restart with a stored capture shows the account without opening the page.
/// </summary>
public sealed partial class LoginWebView : Component
{
    public const string LoginSuccessCookieKey = "LoginSuccessCookieKey";
    public const string FriendsKey = "FriendsKey";

    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };
    private readonly FriendsState _friends = new();
    private IWebView? _webView;
    private bool _hasCookie;
    private (int Width, int Height) _screen;

    /// <summary>The single account's cookies by name (without "acf_").</summary>
    public static Dictionary<string, string> CookieDict { get; } = new(StringComparer.Ordinal);

    /// <summary>The single account's cookie string (the capture less its prefix).</summary>
    public static string cookie { get; private set; } = "";

    /// <summary>The single account's friends as last fetched, or null.</summary>
    public static BatchInfoRet? Friends { get; private set; }

    public static LoginWebView? Instance { get; private set; }

    public GameObject? LoginBtn { get; set; }

    /// <summary>Shown while the panel holds the account; children "LoginedNickName" and "logout" (with a "loading" child).</summary>
    public GameObject? LogoutRoot { get; set; }

    public GameObject? TitleBarRoot { get; set; }
    public Text? UrlTxt { get; set; }
    public string LoginUrl { get; set; } = "";
    public string MsgUrl { get; set; } = "";

    /// <summary>The message page's log-out address; the setting's when empty.</summary>
    public string MsgLogoutUrl { get; set; } = "";

    public event Action? OnLogined;

    public bool hasCookie => _hasCookie;
    public IWebView? WebView => _webView;
    public FriendsState FriendsLookupState => _friends;

    [GeneratedRegex("acf_([^_]*)=([^;]*);?", RegexOptions.CultureInvariant, 500)]
    private static partial Regex CookiePattern();

    /// <summary>Forgets the static account (tests start each run from nothing).</summary>
    internal static void ResetStatic()
    {
        CookieDict.Clear();
        cookie = "";
        Friends = null;
    }

    protected override void Awake()
    {
        Instance = this;
        if (CookieDict.Count == 0)
        {
            // As stored: later entries replace earlier ones and values stay escaped.
            var stored = PlayerPrefs.GetString(LoginSuccessCookieKey, "");
            for (var m = CookiePattern().Match(stored); m.Success; m = m.NextMatch()) CookieDict[m.Groups[1].Value] = m.Groups[2].Value;
            cookie = UsersManage.CookiesOf(stored);
        }
        if (Friends == null) Friends = ReadFriends(PlayerPrefs.GetString(FriendsKey, ""));
    }

    protected override void Start()
    {
        if (CookieDict.Count == 0) return;
        // Restored: shown without opening the page.
        ShowAccount();
        OnLogined?.Invoke();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
        _webView?.Dispose();
        _webView = null;
    }

    /// <summary>Opens the login page, unless the panel already shows an account.</summary>
    public IEnumerator Login()
    {
        if (_hasCookie) yield break;
        LoginPanelParts.ShowTitleBar(TitleBarRoot, CloseClick);
        _webView?.Dispose();
        _webView = WebViews.Create();
        _webView.Init(LoginPanelParts.LogScriptMessage, e => LoginPanelParts.OnLoginPageError(e, _webView, TitleBarRoot), OnLoginPageLoaded,
            UserLoginUIManage.DesktopUserAgent);
        ApplyMargins();
        _webView.SetVisibility(true);
        PageLoader.Get(_webView, LoginUrl.Length > 0 ? LoginUrl : AccountUrls.LoginUrl, UrlTxt);
    }

    /// <summary>Logs in, and once the account shows, tells the single-account sender to send.</summary>
    public IEnumerator LoginBeforeSendDanmu(Action needSendDanmu)
    {
        ArgumentNullException.ThrowIfNull(needSendDanmu);
        void Once()
        {
            OnLogined -= Once;
            needSendDanmu();
        }
        OnLogined += Once;
        yield return Login();
    }

    public void CloseClick()
    {
        TitleBarRoot?.SetActive(false);
        _webView?.SetVisibility(false);
    }

    /// <summary>Signs the single account out: stored capture and friends emptied, the page's cookies cleared.</summary>
    public void LogOut()
    {
        var loading = LogoutRoot?.Find("logout/loading");
        loading?.SetActive(true);
        CookieDict.Clear();
        cookie = "";
        Friends = null;
        PlayerPrefs.SetString(FriendsKey, "");
        PlayerPrefs.SetString(LoginSuccessCookieKey, "");
        PlayerPrefs.Save();
        _hasCookie = false;
        _webView ??= WebViews.Create();
        _webView.Load(WebViewMessages.ClearCache);
        loading?.SetActive(false);
        LogoutRoot?.SetActive(false);
        LoginBtn?.SetActive(true);
    }

    /// <summary>Signs out of the message service: a fresh friends state, its log-out page opened hidden.</summary>
    public void MsgLogout()
    {
        _friends.Reset();
        var button = LogoutRoot?.Find("logout");
        button?.Find("loading")?.SetActive(true);
        if (button?.GetComponent<Button>() is { } b) b.interactable = false;
        _webView ??= WebViews.Create();
        _webView.Init(null, LoginPanelParts.OnWebError, m =>
        {
            if (!m.StartsWith(WebViewMessages.LoginedCookie, StringComparison.Ordinal)) return;
            button?.Find("loading")?.SetActive(false);
            if (button?.GetComponent<Button>() is { } done) done.interactable = true;
            LogoutRoot?.SetActive(false);
            LoginBtn?.SetActive(true);
        }, UserLoginUIManage.DesktopUserAgent);
        _webView.SetVisibility(false);
        PageLoader.Get(_webView, MsgLogoutUrl.Length > 0 ? MsgLogoutUrl : AccountUrls.MsgLogoutUrl, null);
    }

    protected override void Update()
    {
        if (!_hasCookie && CookieDict.ContainsKey("username"))
        {
            OnLogined?.Invoke();
            TitleBarRoot?.SetActive(false);
            ShowAccount();
            if (_webView != null)
            {
                _webView.SetVisibility(false);
                _webView.Dispose();
                _webView = null;
                StartCoroutine(GetFriendsHideWebVew());
            }
        }
        if (_friends.ShouldFetch) StartCoroutine(GetAllFriend());
        // The page follows the window when its layout changes.
        var screen = (Screen.width, Screen.height);
        if (screen != _screen)
        {
            _screen = screen;
            if (_webView is { } view && view.GetVisibility()) ApplyMargins();
        }
    }

    public IEnumerator GetFriendsHideWebVew()
    {
        _webView ??= WebViews.Create();
        _webView.Init(null, null, _friends.Handle, UserLoginUIManage.DesktopUserAgent);
        ApplyMargins();
        PageLoader.Get(_webView, MsgUrl.Length > 0 ? MsgUrl : AccountUrls.MsgUrl, null);
        yield break;
    }

    public IEnumerator GetAllFriend()
    {
        _friends.Arm();
        var fetch = FriendsLookup.FetchAsync(_friends.friend_get_all_url, _friends.msg_uid, _friends.getusersig_cookie, AccountUrls.BatchInfoUrl,
            problem => TipsManage.ShowTipsMsgStatic(problem, 2));
        while (!fetch.IsCompleted) yield return null;
        if (fetch.Result is not { } answer || CookieDict.Count == 0) yield break;
        Friends = answer.Ret;
        PlayerPrefs.SetString(FriendsKey, answer.Raw);
        PlayerPrefs.Save();
    }

    private void ShowAccount()
    {
        _hasCookie = true;
        LogoutRoot?.SetActive(true);
        if (LogoutRoot?.Find("LoginedNickName")?.GetComponent<Text>() is { } nick)
            nick.text = WebUtility.UrlDecode(CookieDict.GetValueOrDefault("nickname") ?? "");
        LoginPanelParts.Bind(LogoutRoot?.Find("logout")?.GetComponent<Button>(), LogOut);
        LoginBtn?.SetActive(false);
    }

    private void OnLoginPageLoaded(string message)
    {
        if (!LoginPanelParts.IsCapture(message)) return;
        PlayerPrefs.SetString(LoginSuccessCookieKey, message);
        PlayerPrefs.Save();
        cookie = UsersManage.CookiesOf(message);
        for (var m = CookiePattern().Match(message); m.Success; m = m.NextMatch())
            CookieDict.TryAdd(m.Groups[1].Value, WebUtility.UrlDecode(m.Groups[2].Value));
    }

    private void ApplyMargins() => LoginPanelParts.ApplyMargins(_webView);

    private static BatchInfoRet? ReadFriends(string raw)
    {
        if (string.IsNullOrWhiteSpace(raw)) return null;
        try
        {
            return JsonSerializer.Deserialize<BatchInfoRet>(raw, Json);
        }
        catch (JsonException)
        {
            Log.Warning($"the stored \"{FriendsKey}\" is not readable; the single account's friends start empty");
            return null;
        }
    }
}

/// <summary>The single-account senders' way in: log in when no account is held, sign out on disconnect.</summary>
public sealed class MivraWebLogin : Component
{
    public IEnumerator Login()
    {
        if (LoginWebView.CookieDict.Count > 0 || LoginWebView.Instance is not { } panel || !panel.IsAlive()) yield break;
        Log.Info("没有Cookie，请登录");
        yield return panel.Login();
    }

    public void Disconnect() => LoginWebView.Instance?.LogOut();
}
