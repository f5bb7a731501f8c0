using Mivra.App.Accounts.Web;
using Mivra.Engine;
using PuppeteerSharp;

namespace Mivra.App.Accounts.Chromium;

/// <summary>
/// A web view on the shared Chromium: one page in a browser context of its own, so each view has its own cookies.
/// Operations run in call order on a background chain; callbacks are posted to the main thread. After every load it
/// reads the page's cookies through the protocol and reports "loginedCookie" when they belong to a signed-in user
/// (an "acf_uid" cookie) and "getusersig_cookie" when they hold the message page's "msg_uid"; it watches the page's
/// requests for the friend-list API ("FriendListApiPath") and reports its address as "friend_get_all_url".
/// Without a display (or with "WebViewHeadless") pages have no window. Otherwise a shown page is an app-mode window
/// placed over the app's window less the margins, and a hidden page lives in the headless browser of hidden pages,
/// so it maps no window: neither a corner on the screen nor an entry in the taskbar. A page that is hidden after it
/// was shown (the login page once signed in) hands its cookies on to its headless successor, and the other way round.
/// </summary>
public sealed class ChromiumWebView : IWebView
{
    public const string FriendListApiSetting = "FriendListApiPath";
    public const string LoadTimeoutSetting = "WebViewLoadSeconds";
    private const string SignedInCookie = "acf_uid";
    private const string MessageCookie = "msg_uid";

    private readonly ChromiumBrowser _browser;
    private readonly ChromiumBrowser _hidden;
    private readonly MainThreadDispatcher? _main;
    private readonly object _gate = new();
    private readonly Dictionary<string, string> _headers = new(StringComparer.OrdinalIgnoreCase);
    private Task _chain = Task.CompletedTask;
    private Action<string>? _onScript, _onError, _onLoaded;
    private string? _userAgent;
    private bool _visible;
    private (int Left, int Top, int Right, int Bottom) _margins;
    private IBrowserContext? _context;
    private IPage? _page;
    private bool _pageIsWindow;
    // What a retired page left for the next one: its cookies and address (main chain only).
    private CookieParam[]? _carriedCookies;
    private string? _carriedAddress;
    private volatile bool _disposed;
    private volatile bool _navigating;

    static ChromiumWebView()
    {
        AppSettings.AddDefault(FriendListApiSetting, "/friend_get_all");
        AppSettings.AddDefault(LoadTimeoutSetting, "30");
    }

    /// <param name="browser">The browser of shown pages.</param>
    /// <param name="hidden">The headless browser of hidden pages; <paramref name="browser"/> when not given.</param>
    public ChromiumWebView(ChromiumBrowser browser, ChromiumBrowser? hidden = null)
    {
        _browser = browser;
        _hidden = hidden ?? browser;
        _main = MainThreadDispatcher.Main;
    }

    /// <summary>Whether the current page has a window of its own (tests read it; false before a page is made).</summary>
    internal bool HasWindow => _page is { IsClosed: false } && _pageIsWindow;

    public bool IsDisposed => _disposed;

    /// <summary>The page once made; tests type into it as a user would.</summary>
    internal IPage? Page => _page;

    /// <summary>Finishes when every operation asked for so far has run (tests wait on it).</summary>
    public Task Idle
    {
        get { lock (_gate) return _chain; }
    }

    public void Init(Action<string>? onScriptMessage, Action<string>? onError, Action<string>? onLoaded, string? userAgent)
    {
        lock (_gate)
        {
            _onScript = onScriptMessage;
            _onError = onError;
            _onLoaded = onLoaded;
            _userAgent = userAgent;
        }
    }

    public void SetMargins(int left, int top, int right, int bottom)
    {
        lock (_gate) _margins = (left, top, right, bottom);
        if (_visible) Then(PlaceAsync);
    }

    public void SetVisibility(bool visible)
    {
        bool was;
        lock (_gate)
        {
            was = _visible;
            _visible = visible;
        }
        Then(visible ? ShowAsync : HideAsync);
        if (was && !visible) GiveFocusBack();
    }

    // A shown page's window took the focus; once it goes, the app's window gets it back.
    private void GiveFocusBack()
    {
        if (ChromiumBrowser.Headless) return;
        if (_main == null) WebViews.ReturnFocus?.Invoke();
        else _main.Enqueue(() => WebViews.ReturnFocus?.Invoke());
    }

    public bool GetVisibility()
    {
        lock (_gate) return _visible && !_disposed;
    }

    public void AddCustomHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (_gate) _headers[name] = value ?? "";
    }

    public void Load(string address)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (address == WebViewMessages.ClearCache) Then(ClearAsync);
        else Then(() => LoadAsync(address));
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        lock (_gate) _visible = false;
        // Closing runs after whatever was asked before, so nothing half-done is left behind.
        Task chain;
        lock (_gate) chain = _chain = _chain.ContinueWith(_ => CloseAsync(), TaskScheduler.Default).Unwrap();
        _ = chain;
    }

    private void Then(Func<Task> operation)
    {
        if (_disposed) return;
        lock (_gate)
        {
            _chain = _chain.ContinueWith(async _ =>
            {
                if (_disposed) return;
                try
                {
                    await operation().ConfigureAwait(false);
                }
                catch (BrowserUnavailableException e)
                {
                    // No browser, so no page is shown: the login title bar over the app closes with the notice
                    // instead of standing over the accounts page for a page that never opened.
                    lock (_gate) _visible = false;
                    Post(_onError, e.Message);
                }
                catch (Exception e) when (e is PuppeteerException or IOException or InvalidOperationException or TimeoutException or ObjectDisposedException)
                {
                    if (!_disposed) Post(_onError, "浏览器出错：" + Short(e.Message));
                }
            }, TaskScheduler.Default).Unwrap();
        }
    }

    /// <summary>A shown page wants a window of its own (there is a display and the view is visible).</summary>
    private bool WantsWindow => !_browser.IsHeadless && GetVisibility();

    private async Task<IPage> PageAsync()
    {
        if (_page is { IsClosed: false } page) return page;
        bool window = WantsWindow;
        if (window)
        {
            // A page shown to the user gets an app-mode window. Such windows share the browser's default cookies,
            // so they are cleared first: a fresh view starts signed out.
            page = await _browser.OpenAppWindowAsync("mivra-" + Guid.NewGuid().ToString("N")).ConfigureAwait(false);
            await page.Client.SendAsync("Network.clearBrowserCookies").ConfigureAwait(false);
            await page.Client.SendAsync("Network.clearBrowserCache").ConfigureAwait(false);
        }
        else
        {
            // Hidden: a context of its own in a browser that draws no windows (the one of shown pages when that one
            // is headless too, so no display means one browser process).
            var hidden = _browser.IsHeadless ? _browser : _hidden;
            var browser = await hidden.GetAsync().ConfigureAwait(false);
            _context = await browser.CreateBrowserContextAsync().ConfigureAwait(false);
            var options = hidden.IsHeadless ? null : new CreatePageOptions
            {
                Type = CreatePageType.Window,
                Background = true,
                WindowBounds = OffScreen,
            };
            page = await _context.NewPageAsync(options).ConfigureAwait(false);
        }
        _pageIsWindow = window;
        if (_carriedCookies is { Length: > 0 } carried) await page.SetCookieAsync(carried).ConfigureAwait(false);
        _carriedCookies = null;
        // The app's Escape closes the login page, but while the user types into the page its window has the keys:
        // the page hands an Escape to the app the same way.
        await page.ExposeFunctionAsync(EscapeBinding, (Action)OnEscape).ConfigureAwait(false);
        await page.EvaluateExpressionOnNewDocumentAsync(EscapeScript).ConfigureAwait(false);
        page.Load += (_, _) => _ = OnLoadedAsync(page);
        page.Request += (_, e) =>
        {
            if (IsCurrent(page)) OnRequest(e.Request);
        };
        page.Response += (_, e) => OnResponse(page, e.Response);
        page.RequestFailed += (_, e) => OnRequestFailed(page, e.Request);
        page.Close += (_, _) =>
        {
            if (!IsCurrent(page)) return; // retired on purpose: its successor carries on
            bool was;
            lock (_gate)
            {
                was = _visible;
                _visible = false;
            }
            if (was) GiveFocusBack();
            if (!_disposed) Post(_onError, "登录窗口已关闭");
        };
        _page = page;
        return page;
    }

    /// <summary>What the view reports through its error callback when the user pressed Escape in a shown page.</summary>
    public const string EscapeMessage = "已取消登录";

    private const string EscapeBinding = "__mivraEscape";
    private const string EscapeScript =
        "document.addEventListener('keydown', e => { if (e.key === 'Escape' && window." + EscapeBinding + ") window." + EscapeBinding + "(); }, true);";

    // Escape in a shown page: hidden as by the app's "取消"; the owner hears of it through the error callback,
    // which already treats a page that is no longer visible as closed.
    private void OnEscape()
    {
        if (_disposed || !GetVisibility()) return;
        SetVisibility(false);
        Post(_onError, EscapeMessage);
    }

    private async Task LoadAsync(string address)
    {
        var page = await PageAsync().ConfigureAwait(false);
        string? userAgent;
        Dictionary<string, string> headers;
        lock (_gate)
        {
            userAgent = _userAgent;
            headers = new Dictionary<string, string>(_headers, StringComparer.OrdinalIgnoreCase);
        }
        if (!string.IsNullOrEmpty(userAgent)) await page.SetUserAgentAsync(userAgent).ConfigureAwait(false);
        // A Cookie header becomes the page's cookies for the address, so the site sees them on every request and
        // can replace them, as a browser holding them would.
        if (headers.Remove("Cookie", out var cookieHeader) && Uri.TryCreate(address, UriKind.Absolute, out _))
        {
            var cookies = CookieParams(cookieHeader, address);
            if (cookies.Length > 0) await page.SetCookieAsync(cookies).ConfigureAwait(false);
        }
        await page.SetExtraHttpHeadersAsync(headers).ConfigureAwait(false);
        await PlaceAsync().ConfigureAwait(false);
        _navigating = true;
        try
        {
            var seconds = Math.Max(1, AppSettings.GetInt(LoadTimeoutSetting));
            await page.GoToAsync(address, new NavigationOptions { Timeout = seconds * 1000, WaitUntil = [WaitUntilNavigation.Load] }).ConfigureAwait(false);
        }
        catch (Exception e) when (e is TimeoutException
                                  || (e is NavigationException && (e.InnerException is TimeoutException || e.Message.Contains("timeout", StringComparison.OrdinalIgnoreCase))))
        {
            Post(_onError, $"页面加载超时：{WebViewMessages.ForLog(address)}");
        }
        catch (NavigationException e)
        {
            Post(_onError, $"页面加载失败：{WebViewMessages.ForLog(address)}（{Short(e.Message)}）");
        }
        finally
        {
            _navigating = false;
        }
    }

    private bool IsCurrent(IPage page) => ReferenceEquals(_page, page);

    /// <summary>Hidden: a page with a window gives way to a headless one (made at the next load) that keeps its cookies.</summary>
    private async Task HideAsync()
    {
        if (_page is { IsClosed: false } && _pageIsWindow) await RetireAsync().ConfigureAwait(false);
    }

    /// <summary>Shown: a headless page gives way to a window with its cookies and its address; then the window is placed.</summary>
    private async Task ShowAsync()
    {
        if (_page is { IsClosed: false } && !_pageIsWindow && WantsWindow)
        {
            await RetireAsync().ConfigureAwait(false);
            var page = await PageAsync().ConfigureAwait(false);
            var address = _carriedAddress;
            _carriedAddress = null;
            if (address != null && address.StartsWith("http", StringComparison.OrdinalIgnoreCase))
            {
                var seconds = Math.Max(1, AppSettings.GetInt(LoadTimeoutSetting));
                await page.GoToAsync(address, new NavigationOptions { Timeout = seconds * 1000, WaitUntil = [WaitUntilNavigation.Load] }).ConfigureAwait(false);
            }
        }
        await PlaceAsync().ConfigureAwait(false);
    }

    /// <summary>Closes the current page, keeping its cookies and address for the page that follows it.</summary>
    private async Task RetireAsync()
    {
        var page = _page!;
        var context = _context;
        _carriedAddress = page.Url;
        try
        {
            // A window page lives in the default context with every app window: all of its cookies are this view's
            // (a fresh window clears them). A hidden page's context is its own.
            var cookies = await page.BrowserContext.GetCookiesAsync().ConfigureAwait(false);
            _carriedCookies = cookies.Select(Carried).ToArray();
        }
        finally
        {
            _page = null;
            _context = null;
            await ClosePageAsync(page, context).ConfigureAwait(false);
        }
    }

    // What setting a cookie again takes: a session cookie stays one (no expiry; a stored -1 would expire it at once).
    private static CookieParam Carried(CookieParam c) => new()
    {
        Name = c.Name, Value = c.Value, Domain = c.Domain, Path = c.Path, Secure = c.Secure, HttpOnly = c.HttpOnly, SameSite = c.SameSite,
        Expires = c.Session != true && c.Expires > 0 ? c.Expires : null,
    };

    private async Task ClearAsync()
    {
        _carriedCookies = null;
        _carriedAddress = null;
        if (_page is not { IsClosed: false } page) return; // a page not yet made has nothing stored
        await page.Client.SendAsync("Network.clearBrowserCookies").ConfigureAwait(false);
        await page.Client.SendAsync("Network.clearBrowserCache").ConfigureAwait(false);
    }

    private async Task CloseAsync()
    {
        var context = _context;
        var page = _page;
        _context = null;
        _page = null;
        _carriedCookies = null;
        await ClosePageAsync(page, context).ConfigureAwait(false);
    }

    private static async Task ClosePageAsync(IPage? page, IBrowserContext? context)
    {
        try
        {
            if (context != null) await context.CloseAsync().ConfigureAwait(false);
            else if (page is { IsClosed: false }) await page.CloseAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is PuppeteerException or IOException or InvalidOperationException or ObjectDisposedException)
        {
            // The browser is gone already.
        }
    }

    private async Task PlaceAsync()
    {
        if (_browser.IsHeadless || _page is not { IsClosed: false } page || !_pageIsWindow) return;
        var browser = await _browser.GetAsync().ConfigureAwait(false);
        var window = await page.WindowIdAsync().ConfigureAwait(false);
        bool visible;
        lock (_gate) visible = _visible;
        var bounds = visible ? Bounds() ?? new WindowBounds { Left = 0, Top = 0, Width = 540, Height = 860 } : OffScreen;
        await browser.SetWindowBoundsAsync(window, new WindowBounds { WindowState = WindowState.Normal }).ConfigureAwait(false);
        await browser.SetWindowBoundsAsync(window, bounds).ConfigureAwait(false);
        if (visible) await page.BringToFrontAsync().ConfigureAwait(false);
    }

    private static readonly WindowBounds OffScreen = new() { Left = -20000, Top = -20000, Width = 800, Height = 600 };

    private WindowBounds? Bounds()
    {
        if (WebViews.AppWindow() is not { } w) return null;
        (int l, int t, int r, int b) m;
        lock (_gate) m = _margins;
        return new WindowBounds { Left = w.X + m.l, Top = w.Y + m.t, Width = Math.Max(200, w.Width - m.l - m.r), Height = Math.Max(200, w.Height - m.t - m.b) };
    }

    private async Task OnLoadedAsync(IPage page)
    {
        if (_disposed || page.IsClosed || !IsCurrent(page)) return;
        try
        {
            var url = page.Url;
            Post(_onLoaded, url);
            var cookies = await page.GetCookiesAsync().ConfigureAwait(false);
            var text = string.Join("; ", cookies.Select(c => c.Name + "=" + c.Value));
            if (cookies.Any(c => c.Name == SignedInCookie && !string.IsNullOrEmpty(c.Value)))
                Post(_onLoaded, WebViewMessages.LoginedCookie + text);
            if (cookies.Any(c => c.Name == MessageCookie && !string.IsNullOrEmpty(c.Value)))
                Post(_onLoaded, WebViewMessages.GetUserSigCookie + WebViewMessages.Separator + text);
        }
        catch (Exception e) when (e is PuppeteerException or IOException or InvalidOperationException or ObjectDisposedException)
        {
            if (!_disposed) Post(_onError, "读取页面 Cookie 失败：" + Short(e.Message));
        }
    }

    private void OnRequest(IRequest request)
    {
        var path = AppSettings.Get(FriendListApiSetting);
        if (path.Length == 0 || !Uri.TryCreate(request.Url, UriKind.Absolute, out var uri)) return;
        if (uri.AbsolutePath.EndsWith(path, StringComparison.Ordinal))
            Post(_onLoaded, WebViewMessages.FriendGetAllUrl + WebViewMessages.Separator + request.Url);
    }

    private void OnResponse(IPage page, IResponse response)
    {
        if (response.Request is not { IsNavigationRequest: true } request || request.Frame != page.MainFrame) return;
        if ((int)response.Status >= 400)
            Post(_onError, $"页面加载失败：{WebViewMessages.ForLog(response.Url)}（HTTP {(int)response.Status}）");
    }

    private void OnRequestFailed(IPage page, IRequest request)
    {
        // A failed address typed into GoTo is reported there; this catches form posts and redirects that fail.
        if (_navigating || !request.IsNavigationRequest || request.Frame != page.MainFrame) return;
        Post(_onError, $"页面加载失败：{WebViewMessages.ForLog(request.Url)}（{request.FailureText}）");
    }

    private void Post(Action<string>? callback, string text)
    {
        if (callback == null || _disposed) return;
        if (_main == null) callback(text);
        else _main.Enqueue(() => { if (!_disposed) callback(text); });
    }

    // Puppeteer's messages end with " at <address>", which may carry a query: keep the reason only.
    private static string Short(string message)
    {
        int at = message.IndexOf(" at ", StringComparison.Ordinal);
        var text = at > 0 ? message[..at] : message;
        return text.Length > 160 ? text[..160] + "…" : text;
    }

    private static CookieParam[] CookieParams(string header, string url) =>
        header.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(p => (Eq: p.IndexOf('='), Part: p))
            .Where(x => x.Eq > 0)
            .Select(x => new CookieParam { Name = x.Part[..x.Eq].Trim(), Value = x.Part[(x.Eq + 1)..].Trim(), Url = url })
            .ToArray();
}
