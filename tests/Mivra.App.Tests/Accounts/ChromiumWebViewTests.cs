using Mivra.App.Accounts;
using Mivra.App.Accounts.Chromium;
using Mivra.App.Accounts.Web;
using Mivra.App.Tests.Player;
using Mivra.Engine;

namespace Mivra.App.Tests.Accounts;

/// <summary>The Chromium web view against the stand-in's web pages, headless, with its callbacks on the main thread.</summary>
public sealed class ChromiumWebViewTests : AppTest, IClassFixture<StandInPlatformFixture>
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    private readonly StandInPlatformFixture _standIn;
    private readonly List<string> _loaded = new();
    private readonly List<string> _errors = new();
    private bool _inFrame;

    public ChromiumWebViewTests(StandInPlatformFixture standIn)
    {
        _standIn = standIn;
        foreach (var (key, value) in standIn.Platform.Settings) AppSettings.Override(key, value);
        BrowserSignIn.UseHeadless();
    }

    private string Web(string path) => _standIn.Platform.Settings["WebHost"] + path;

    private IWebView NewView()
    {
        var view = new ChromiumWebView(ChromiumBrowser.Shared);
        // Delivered by the dispatcher, inside a frame: that is the main thread of the engine.
        view.Init(null, e => { Assert.True(_inFrame); _errors.Add(e); }, m => { Assert.True(_inFrame); _loaded.Add(m); }, "Mozilla/5.0 test");
        return view;
    }

    private async Task FramesUntil(Func<bool> done)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("loaded: " + string.Join(" | ", _loaded.Select(WebViewMessages.ForLog)) + " errors: " + string.Join(" | ", _errors));
            _inFrame = true;
            Engine.Frame(1 / 60f);
            _inFrame = false;
            Assert.Empty(Failures);
            await Task.Delay(10);
        }
    }

    [Fact]
    public async Task Signing_in_on_the_login_page_reports_the_sites_cookies_once_the_member_page_loads()
    {
        using var view = NewView();
        view.Load(Web("/member/login"));
        await BrowserSignIn.SubmitAsync(view, "viewer_one", "Passw0rd!", Patience);
        await FramesUntil(() => _loaded.Any(m => m.StartsWith(WebViewMessages.LoginedCookie, StringComparison.Ordinal)));

        var capture = _loaded.First(m => m.StartsWith(WebViewMessages.LoginedCookie, StringComparison.Ordinal));
        var cookies = UsersManage.cookieStrToDict(capture);
        var account = _standIn.Platform.Data.AccountByUserName("viewer_one")!;
        Assert.Equal(account.Uid.ToString(), cookies["uid"]);
        Assert.Equal("viewer_one", cookies["username"]);
        Assert.Equal("看客一号", cookies["nickname"]);
        Assert.Equal(account.Stk, cookies["stk"]);
        Assert.Empty(_errors);
    }

    [Fact]
    public async Task Escape_in_a_shown_page_hides_it_and_says_so_and_in_a_hidden_one_does_nothing()
    {
        using var view = NewView();
        view.SetVisibility(true);
        view.Load(Web("/member/login"));
        await FramesUntil(() => _loaded.Count >= 1);
        var page = ((ChromiumWebView)view).Page!;
        await page.FocusAsync("#username");
        await page.Keyboard.PressAsync("Escape");
        await FramesUntil(() => _errors.Count >= 1);
        Assert.Equal([ChromiumWebView.EscapeMessage], _errors);
        Assert.False(view.GetVisibility());

        await page.Keyboard.PressAsync("Escape"); // hidden now: nothing more happens
        for (int i = 0; i < 30; i++) { _inFrame = true; Engine.Frame(1 / 60f); _inFrame = false; await Task.Delay(10); }
        Assert.Single(_errors);
    }

    [Fact]
    public async Task On_a_display_a_page_hidden_after_the_sign_in_leaves_no_window_and_still_reads_the_message_page_signed_in()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Fail("run under xvfb-run: this test needs a display for the login window");
        AppSettings.Override(ChromiumBrowser.HeadlessSetting, "false");
        ChromiumBrowser.CloseAll(); // a browser an earlier test started draws no windows
        try
        {
            using var view = WebViews.DefaultFactory();
            view.Init(null, e => _errors.Add(e), m => _loaded.Add(m), "Mozilla/5.0 test");
            view.SetVisibility(true);
            view.Load(Web("/member/login"));
            await BrowserSignIn.SubmitAsync(view, "viewer_one", "Passw0rd!", Patience);
            await FramesUntil(() => _loaded.Any(m => m.StartsWith(WebViewMessages.LoginedCookie, StringComparison.Ordinal)));
            var windows = await ChromiumBrowser.Shared.GetAsync();
            Assert.Single(await windows.PagesAsync()); // the login page's own window

            // Signed in: the slot hides the page and loads the message page in it, as the friends lookup does.
            view.SetVisibility(false);
            view.Load(AccountUrls.MsgUrl);
            await FramesUntil(() => _loaded.Any(m => m.StartsWith(WebViewMessages.GetUserSigCookie, StringComparison.Ordinal)));
            await ((ChromiumWebView)view).Idle;
            Assert.Empty(await windows.PagesAsync()); // no window left: nothing on the screen or in the taskbar
            Assert.False(((ChromiumWebView)view).HasWindow);
            Assert.Empty(_errors); // the login window closing on purpose is no "closed" notice
        }
        finally
        {
            ChromiumBrowser.CloseAll();
        }
    }

    [Fact]
    public async Task A_wrong_password_shows_the_pages_error_and_reports_no_cookies()
    {
        using var view = NewView();
        view.Load(Web("/member/login"));
        await BrowserSignIn.SubmitAsync(view, "viewer_one", "wrong", Patience);
        var chromium = (ChromiumWebView)view;
        await chromium.Page!.WaitForSelectorAsync("#error");
        await FramesUntil(() => _loaded.Count >= 2);
        Assert.Equal("用户名或密码错误", await chromium.Page.EvaluateExpressionAsync<string>("document.getElementById('error').textContent"));
        Assert.DoesNotContain(_loaded, m => m.StartsWith(WebViewMessages.LoginedCookie, StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_dead_address_and_a_missing_page_are_reported_as_errors()
    {
        using var view = NewView();
        view.Load("http://127.0.0.1:9/member/login");
        await FramesUntil(() => _errors.Count >= 1);
        Assert.StartsWith("页面加载失败", _errors[0]);
        view.Load(Web("/no/such/page"));
        await FramesUntil(() => _errors.Count >= 2);
        Assert.Contains("HTTP 404", _errors[1]);
    }

    [Fact]
    public async Task A_login_page_that_never_answers_times_out_with_a_notice()
    {
        AppSettings.Override(ChromiumWebView.LoadTimeoutSetting, "1");
        await using var server = await Catalogue.ScriptedWebServer.StartAsync();
        server.Map("/slow", async context => await Task.Delay(TimeSpan.FromSeconds(20), context.RequestAborted));
        using var view = NewView();
        view.Load(server.Url("/slow"));
        await FramesUntil(() => _errors.Count >= 1);
        Assert.StartsWith("页面加载超时", _errors[0]);
        Assert.DoesNotContain(_loaded, m => m.StartsWith(WebViewMessages.LoginedCookie, StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_platform_that_stops_during_sign_in_is_reported_and_nothing_is_captured()
    {
        var platform = await Mivra.Platform.StandInPlatform.StartAsync(new Mivra.Platform.StandInOptions { StartDanmaku = false });
        using var view = NewView();
        view.Load(platform.Settings["WebHost"] + "/member/login");
        await FramesUntil(() => _loaded.Count >= 1);
        await platform.DisposeAsync();
        await BrowserSignIn.SubmitAsync(view, "viewer_one", "Passw0rd!", Patience);
        await FramesUntil(() => _errors.Count >= 1);
        Assert.StartsWith("页面加载失败", _errors[0]);
        Assert.DoesNotContain(_loaded, m => m.StartsWith(WebViewMessages.LoginedCookie, StringComparison.Ordinal));
    }
}
