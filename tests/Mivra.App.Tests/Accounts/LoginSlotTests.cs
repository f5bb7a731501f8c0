/*
 * Drives the sign-in screens with a scripted web view in place of a browser: one class covers an
 * account slot, the other the single-account panel that keeps its account in static state. A test
 * starts a login coroutine, advances the engine by a frame, feeds messages through the view's
 * Report or OnError, and then reads the stored accounts, buttons, title bar and notices. Time
 * moves only when a test asks for frames, so an assertion placed before the next frame checks what
 * a callback did on the spot. The view factory and the notice presenter are static, so both
 * classes put them back when disposed.
 */
using Mivra.App.Accounts;
using Mivra.App.Accounts.Web;
using Mivra.App.Shell;
using Mivra.App.Tests.Catalogue;
using Mivra.Engine;

namespace Mivra.App.Tests.Accounts;

/// <summary>An account slot's flow with a scripted web view: what it stores, shows and asks for at each message.</summary>
public sealed class LoginSlotTests : AppTest
{
    /// <summary>
    /// A complete capture: the message prefix followed by the cookie text. The nickname is the
    /// percent-encoded form of 小明, which makes the tests cover decoding too. Tests derive variants
    /// with Replace, so the auth value must stay unique within the text.
    /// </summary>
    private const string Signed = "loginedCookieacf_uid=7; acf_username=u7; acf_nickname=%E5%B0%8F%E6%98%8E; acf_auth=a1b2c3d4e5f6";
    private readonly UsersManage _users;
    private readonly UserLoginUIManage _slot;
    private readonly GameObject _titleBar;

    /// <summary>
    /// Builds the object tree under an inactive root and activates it only after the slot's fields
    /// and child objects are in place, so the slot first becomes active fully wired. The child
    /// names matter, because the tests find LoginedNickName, Enable, logout and Cancel by name.
    /// </summary>
    public LoginSlotTests()
    {
        // The list of views is static and grows with each view constructed, so it is emptied
        // before this test's factory is used.
        ScriptedWebView.Made.Clear();
        WebViews.Factory = () => new ScriptedWebView();
        var root = new GameObject("Root");
        root.SetActive(false);
        _users = new GameObject("Users", root.transform).AddComponent<UsersManage>();
        var slots = new GameObject("Slots", root.transform);
        _users.UI = slots.transform;
        var slotObj = new GameObject("Slot1", slots.transform);
        _slot = slotObj.AddComponent<UserLoginUIManage>();
        _slot.LoginBtn = new GameObject("LoginBtn", slotObj.transform);
        _slot.LoginedRoot = new GameObject("LoginedRoot", slotObj.transform);
        new GameObject("LoginedNickName", _slot.LoginedRoot.transform).AddComponent<Text>();
        new GameObject("Enable", _slot.LoginedRoot.transform).AddComponent<Toggle>();
        new GameObject("logout", _slot.LoginedRoot.transform).AddComponent<Button>();
        _slot.LoginedRoot.SetActive(false);
        _titleBar = new GameObject("TitleBar", root.transform);
        new GameObject("Cancel", _titleBar.transform).AddComponent<Button>();
        _titleBar.SetActive(false);
        _slot.TitleBarRoot = _titleBar;
        // The scripted view only records the addresses it is given, so neither page is loaded;
        // tests compare them with Loads as plain text.
        _slot.LoginUrl = "http://127.0.0.1:9/login";
        _slot.MsgUrl = "http://127.0.0.1:9/message";
        root.SetActive(true);
        Engine.Frame(1 / 60f);
    }

    /// <summary>
    /// Restores the static factory and presenter before the base class tears down, so a later test
    /// does not get a scripted view or a notice callback from this one.
    /// </summary>
    public override void Dispose()
    {
        WebViews.Factory = WebViews.DefaultFactory;
        Toasts.Presenter = null;
        base.Dispose();
    }

    /// <summary>
    /// Reads the slot's current view at each use. After a second login it yields a different
    /// object, so a test that still needs the earlier view must hold it in a local first.
    /// </summary>
    private ScriptedWebView View => (ScriptedWebView)_slot.WebView!;

    /// <summary>
    /// Starts the login coroutine and runs one frame, after which the view exists and the title bar
    /// is up.
    /// </summary>
    private void OpenLogin()
    {
        _slot.StartCoroutine(_slot.Login());
        Engine.Frame(1 / 60f);
    }

    /// <summary>
    /// Loads is compared as a whole sequence, so the test fails if the cache is cleared after the
    /// page is opened, or if anything else is loaded.
    /// </summary>
    [Fact]
    public void Opening_the_page_clears_a_fresh_view_first_and_shows_it_with_the_desktop_user_agent()
    {
        OpenLogin();
        Assert.Equal([WebViewMessages.ClearCache, "http://127.0.0.1:9/login"], View.Loads);
        Assert.Equal(UserLoginUIManage.DesktopUserAgent, View.UserAgent);
        Assert.True(View.Visible);
        Assert.True(_titleBar.activeSelf);

        // Cancel, then log in again: the old view goes, a fresh one is cleared and opened.
        var first = View;
        // No frame runs between the press and the next two checks, so hiding must happen inside
        // the button's handler. Disposal of the old view is only expected once the next login has
        // begun.
        _titleBar.transform.Find("Cancel")!.gameObject.GetComponent<Button>()!.Press();
        Assert.False(_titleBar.activeSelf);
        Assert.False(first.Visible);
        OpenLogin();
        Assert.True(first.IsDisposed);
        Assert.NotSame(first, View);
        Assert.Equal(WebViewMessages.ClearCache, View.Loads[0]);
    }

    /// <summary>
    /// Both messages arrive within one frame. The second must update the account stored by the
    /// first: auth goes from a1b2c3d4e5f6 to ffffeeeedddd while the list still holds one entry.
    /// </summary>
    [Fact]
    public void Two_captures_of_one_account_before_the_next_frame_store_it_once_with_the_later_cookies()
    {
        OpenLogin();
        View.Report(Signed);
        View.Report(Signed.Replace("a1b2c3d4e5f6", "ffffeeeedddd"));
        Engine.Frame(1 / 60f);
        var only = Assert.Single(_users.Infos.Infos); // one account, so one sender: no danmaku said twice
        // The dictionary key is the cookie name without its acf_ prefix, so acf_auth is read as
        // "auth".
        Assert.Equal(("小明", "ffffeeeedddd"), (only.NickName, only.CookieDict["auth"]));
        Assert.Same(only, _slot.LoginInfo);
        Assert.True(_slot.hasCookie);
        Assert.False(_titleBar.activeSelf);
        Assert.False(View.Visible);
        Assert.Equal("小明", _slot.LoginedRoot!.transform.Find("LoginedNickName")!.gameObject.GetComponent<Text>()!.text);
        Assert.Equal("http://127.0.0.1:9/message", View.Loads[^1]); // the friends lookup opened the message page, hidden
        // Log lines name the capture by its prefix only.
        Assert.NotEmpty(LogLinesWith("CallOnLoaded[loginedCookie]"));
        Assert.Empty(LogLinesWith("a1b2c3d4e5f6"));
    }

    /// <summary>
    /// Only the auth value differs between the two captures, so both stand for one account. The
    /// second slot must hand it over to the first, hide its page and offer its login button again.
    /// </summary>
    [Fact]
    public void An_account_another_slot_shows_is_renewed_there_and_this_slot_stays_empty()
    {
        OpenLogin();
        View.Report(Signed);
        Engine.Frame(1 / 60f);
        var first = _slot.LoginInfo!;

        // This slot joins a tree that is already active, so its fields are set after it is added,
        // but still before Login starts. It gets no LoginedRoot, since it is not expected to show
        // an account.
        var other = new GameObject("Slot2", _users.UI!.gameObject.transform).AddComponent<UserLoginUIManage>();
        other.LoginBtn = new GameObject("LoginBtn", other.gameObject.transform);
        other.TitleBarRoot = _titleBar;
        other.LoginUrl = "http://127.0.0.1:9/login";
        other.StartCoroutine(other.Login());
        Engine.Frame(1 / 60f);
        var page = (ScriptedWebView)other.WebView!;
        page.Report(Signed.Replace("a1b2c3d4e5f6", "99998888"));
        Engine.Run(2);

        // Assert.Same requires the stored object to be updated in place; the first slot holds that
        // reference and so sees the new cookies without being told.
        Assert.Same(first, Assert.Single(_users.Infos.Infos));
        Assert.Equal("99998888", first.CookieDict["auth"]);
        Assert.Null(other.LoginInfo);
        Assert.False(other.hasCookie);
        Assert.True(other.LoginBtn.activeSelf);
        Assert.False(page.Visible);
        Assert.Equal(UserLoginUIManage.AlreadySignedIn + "小明", Toasts.Last?.Text);
    }

    /// <summary>
    /// Storing and finishing are separate conditions: the first row leaves one stored account, yet
    /// hasCookie stays false and the title bar stays up.
    /// </summary>
    [Theory]
    [InlineData("loginedCookieacf_uid=7; acf_nickname=abc", 1)] // a nickname but no user name: stored, the page stays open
    [InlineData("loginedCookieacf_uid=7; acf_username=u7", 0)]  // no nickname: nothing stored
    [InlineData("http://127.0.0.1:9/login", 0)]                 // a plain page load
    public void A_capture_that_does_not_finish_the_login_keeps_the_page_open(string message, int stored)
    {
        OpenLogin();
        View.Report(message);
        Engine.Frame(1 / 60f);
        Assert.Equal(stored, _users.Infos.Infos.Count);
        Assert.False(_slot.hasCookie);
        Assert.True(_titleBar.activeSelf);
        Assert.True(View.Visible);
    }

    /// <summary>
    /// The error handler goes by the view's visibility: while the page is shown the title bar
    /// stays, and once it is hidden the same callback takes the bar down.
    /// </summary>
    [Fact]
    public void An_error_keeps_the_page_open_and_shows_a_notice()
    {
        OpenLogin();
        View.OnError!("页面加载失败：http://127.0.0.1:9/login（net::ERR_CONNECTION_REFUSED）");
        Assert.True(View.Visible);
        Assert.StartsWith("页面加载失败", Toasts.Last?.Text);
        Assert.Empty(_users.Infos.Infos);
        Assert.True(_titleBar.activeSelf);

        // The window closed by the user (the view is no longer shown): the title bar goes with it.
        View.SetVisibility(false);
        View.OnError!("登录窗口已关闭");
        Assert.False(_titleBar.activeSelf);
    }

    /// <summary>
    /// Neither the switch nor the button is followed by a frame, so saving, removing the account
    /// and clearing the cache must all happen inside their handlers.
    /// </summary>
    [Fact]
    public void The_enable_switch_saves_at_once_and_logging_out_removes_the_account_and_clears_the_cookies()
    {
        OpenLogin();
        View.Report(Signed);
        Engine.Frame(1 / 60f);
        var toggle = _slot.LoginedRoot!.transform.Find("Enable")!.gameObject.GetComponent<Toggle>()!;
        Assert.True(toggle.isOn);
        toggle.isOn = false;
        Assert.Contains("\"Enable\":false", PlayerPrefs.GetString(UsersManage.PreferenceKey, ""));
        // Disabling an account leaves it in the list and in the slot; only logging out removes it.
        Assert.Same(_slot.LoginInfo, _users.Infos.Infos[0]);

        _slot.LoginedRoot.transform.Find("logout")!.gameObject.GetComponent<Button>()!.Press();
        Assert.Empty(_users.Infos.Infos);
        Assert.Null(_slot.LoginInfo);
        Assert.False(_slot.LoginedRoot.activeSelf);
        Assert.True(_slot.LoginBtn!.activeSelf);
        Assert.Equal(WebViewMessages.ClearCache, View.Loads[^1]);
    }

    /// <summary>
    /// The fetch needs both a msg_uid and a friend-list address, whichever comes last. In the first
    /// round the usable cookie follows the address; in the second the address follows the cookie.
    /// </summary>
    [Fact]
    public void The_friends_fetch_waits_for_both_values_and_runs_once_for_each_account_the_slot_signs_in()
    {
        // Collects the text of every notice, because Toasts.Last alone cannot show whether the
        // same notice was raised twice.
        var said = new List<string>();
        Toasts.Presenter = (text, _) => said.Add(text);
        OpenLogin();
        View.Report(Signed);
        Engine.Frame(1 / 60f);
        // A message-page cookie without "msg_uid=" is kept but never starts the fetch.
        View.Report(WebViewMessages.GetUserSigCookie + ":msg_auth=x");
        View.Report(WebViewMessages.FriendGetAllUrl + ":http://127.0.0.1:9/friend_get_all?usersig=s");
        Engine.Run(3);
        Assert.Equal("msg_auth=x", _slot.getusersig_cookie);
        Assert.Equal("http://127.0.0.1:9/friend_get_all?usersig=s", _slot.friend_get_all_url);
        Assert.False(_slot.FriendsTriggered);

        View.Report(WebViewMessages.GetUserSigCookie + ":msg_uid=mv_7; msg_auth=x");
        Engine.Frame(1 / 60f);
        Assert.Equal("mv_7", _slot.msg_uid);
        Assert.True(_slot.FriendsTriggered);
        // Nothing answers at the friend-list address: the failure is said, and the account keeps its (empty) list.
        var deadline = DateTime.UtcNow.AddSeconds(15);
        // The request finishes in real time, not in frames, so the loop mixes frames with short
        // sleeps for up to 15 seconds. It ends quietly at the deadline and leaves the failure to
        // the next assertion.
        while (Toasts.Last?.Text != FriendsLookup.NetworkProblem && DateTime.UtcNow < deadline)
        {
            Engine.Frame(1 / 60f);
            Thread.Sleep(5);
        }
        Assert.Equal(FriendsLookup.NetworkProblem, Toasts.Last?.Text);
        Assert.Empty(_users.Infos.Infos[0].Friends);

        Engine.Run(3);
        Assert.Equal(1, said.Count(t => t == FriendsLookup.NetworkProblem)); // once for this account

        // Out and in again with another account in the same run: the earlier account's values are gone, and the
        // new account's message page starts its own fetch.
        _slot.LogOut();
        OpenLogin();
        // Changes uid, user name and nickname together, giving a different account whose auth
        // value is unchanged.
        View.Report(Signed.Replace("uid=7", "uid=8").Replace("u7", "u8").Replace("%E5%B0%8F%E6%98%8E", "other"));
        Engine.Run(3);
        Assert.True(_slot.hasCookie);
        Assert.Equal("other", _slot.LoginInfo!.NickName);
        Assert.False(_slot.FriendsTriggered);
        // Leftover values would satisfy the fetch condition at once and pair the earlier account's
        // friend list with the new one.
        Assert.Equal(("", ""), (_slot.msg_uid, _slot.friend_get_all_url));
        Assert.Equal("http://127.0.0.1:9/message", View.Loads[^1]);
        View.Report(WebViewMessages.GetUserSigCookie + ":msg_uid=mv_8; msg_auth=y");
        View.Report(WebViewMessages.FriendGetAllUrl + ":http://127.0.0.1:9/friend_get_all?usersig=t");
        Engine.Frame(1 / 60f);
        Assert.Equal("mv_8", _slot.msg_uid);
        Assert.True(_slot.FriendsTriggered);
        deadline = DateTime.UtcNow.AddSeconds(15);
        // Waits on the count, since Toasts.Last may still hold the same text from the first
        // account.
        while (said.Count(t => t == FriendsLookup.NetworkProblem) < 2 && DateTime.UtcNow < deadline)
        {
            Engine.Frame(1 / 60f);
            Thread.Sleep(5);
        }
        Assert.Equal(2, said.Count(t => t == FriendsLookup.NetworkProblem));
    }

    /// <summary>
    /// Shows that the frame limit ends only the waiting: the capture callback stays connected and
    /// can still renew the account afterwards.
    /// </summary>
    [Fact]
    public void A_renewal_without_a_capture_ends_after_100_frames_and_changes_nothing()
    {
        AppSettings.Override(LoginRenew.MinWaitSetting, "0");
        AppSettings.Override("WebHost", "http://127.0.0.1:9/web");
        _slot.Initial(_users.SaveUser(Signed)!);
        var renew = new GameObject("Renew").AddComponent<LoginRenew>();
        var before = _users.Infos.Infos[0].AllCookie;
        var routine = renew.StartCoroutine(renew.ReNewUser(before));
        // No frame has run yet, so the coroutine must have created and loaded its view before its
        // first wait.
        var view = ScriptedWebView.Made[^1];
        Assert.Equal(before, view.Headers["Cookie"]);
        // Web addresses are reduced to their path, leaving host and query out of the comparison;
        // the clear-cache message passes through as it is.
        Assert.Equal([WebViewMessages.ClearCache, "/web/member/cp"], view.Loads.Select(l => l.StartsWith("http") ? new Uri(l).AbsolutePath : l));
        Assert.False(view.Visible);
        // 99 frames must not be enough and 101 must be, which pins the limit from both sides.
        Engine.Run(99);
        Assert.False(routine.IsDone);
        Engine.Run(2);
        Assert.True(routine.IsDone);
        Assert.Equal(before, _users.Infos.Infos[0].AllCookie);
        // A late capture still renews the account.
        view.Report(Signed.Replace("a1b2c3d4e5f6", "99990000"));
        Assert.Equal("99990000", _users.Infos.Infos[0].CookieDict["auth"]);
    }
}

/// <summary>The single-account panel with a scripted web view: its static account, stored captures and sign-out.</summary>
public sealed class SingleAccountPanelTests : AppTest
{
    /// <summary>
    /// Includes acf_own_room, whose name has a second underscore, to exercise the rule that leaves
    /// such names out of the dictionary.
    /// </summary>
    private const string Signed = "loginedCookieacf_uid=7; acf_username=u7; acf_nickname=%E5%B0%8F%E6%98%8E; acf_own_room=3; acf_auth=a1b2c3";

    /// <summary>
    /// The panel's account lives in static fields, so they are reset before and after each test;
    /// otherwise one test's sign-in would appear in the next.
    /// </summary>
    public SingleAccountPanelTests()
    {
        LoginWebView.ResetStatic();
        WebViews.Factory = () => new ScriptedWebView();
        AppSettings.Override("WebHost", "http://127.0.0.1:9/web");
    }

    public override void Dispose()
    {
        LoginWebView.ResetStatic();
        WebViews.Factory = WebViews.DefaultFactory;
        Toasts.Presenter = null;
        base.Dispose();
    }

    /// <summary>
    /// Wires the panel while it is inactive, then activates it. No frame is run here, so the caller
    /// must advance the engine before expecting the panel to have reacted.
    /// </summary>
    private static LoginWebView Panel(out GameObject logoutRoot)
    {
        var root = new GameObject("Panel");
        root.SetActive(false);
        var panel = root.AddComponent<LoginWebView>();
        logoutRoot = new GameObject("LogoutRoot", root.transform);
        new GameObject("LoginedNickName", logoutRoot.transform).AddComponent<Text>();
        var logout = new GameObject("logout", logoutRoot.transform);
        logout.AddComponent<Button>();
        new GameObject("loading", logout.transform).SetActive(false);
        logoutRoot.SetActive(false);
        panel.LogoutRoot = logoutRoot;
        panel.LoginBtn = new GameObject("LoginBtn", root.transform);
        root.SetActive(true);
        return panel;
    }

    [Fact]
    public void A_page_closed_by_the_user_takes_the_title_bar_with_it_an_error_of_a_shown_page_does_not()
    {
        var panel = Panel(out _);
        var titleBar = new GameObject("TitleBar");
        new GameObject("Cancel", titleBar.transform).AddComponent<Button>();
        panel.TitleBarRoot = titleBar;
        panel.StartCoroutine(panel.Login());
        Engine.Frame(1 / 60f);
        var view = (ScriptedWebView)panel.WebView!;
        view.OnError!("页面加载超时：http://127.0.0.1:9/web/member/login");
        Assert.True(titleBar.activeSelf);
        // The view must be hidden before the error is raised, because the handler looks at
        // visibility at that moment.
        view.SetVisibility(false); // Escape in the page, or its window closed
        view.OnError!(Mivra.App.Accounts.Chromium.ChromiumWebView.EscapeMessage);
        Assert.False(titleBar.activeSelf);
        Assert.Equal(Mivra.App.Accounts.Chromium.ChromiumWebView.EscapeMessage, Toasts.Last?.Text);
    }

    [Fact]
    public void A_capture_is_kept_whole_a_restart_shows_it_without_the_page_and_signing_out_empties_both_keys()
    {
        var panel = Panel(out var logoutRoot);
        int sends = 0;
        panel.StartCoroutine(panel.LoginBeforeSendDanmu(() => sends++));
        Engine.Frame(1 / 60f);
        var view = (ScriptedWebView)panel.WebView!;
        Assert.DoesNotContain(WebViewMessages.ClearCache, view.Loads); // unlike a slot, no clearing first
        view.Report(Signed);
        Engine.Frame(1 / 60f);
        Assert.Equal(1, sends);
        Assert.Equal(Signed, PlayerPrefs.GetString(LoginWebView.LoginSuccessCookieKey, ""));
        Assert.False(LoginWebView.CookieDict.ContainsKey("own_room")); // names with "_" after acf_ are skipped
        Assert.Equal("小明", logoutRoot.transform.Find("LoginedNickName")!.gameObject.GetComponent<Text>()!.text);
        // The panel drops its view after a capture, whereas a slot keeps its view to open the
        // message page.
        Assert.True(view.IsDisposed);

        // The next run: the stored capture shows at once and no page opens.
        LoginWebView.ResetStatic();
        // Clearing the static state and destroying the panel imitates a restart; the preferences
        // are left alone, so they are the only source for the restored account.
        Component.Destroy(panel.gameObject);
        Engine.Frame(1 / 60f);
        // The scripted views are not cleared in this class, so the test compares counts taken
        // before and after instead of expecting zero.
        int made = ScriptedWebView.Made.Count;
        var again = Panel(out var restoredRoot);
        Engine.Frame(1 / 60f);
        Assert.True(again.hasCookie);
        Assert.True(restoredRoot.activeSelf);
        Assert.Equal("u7", LoginWebView.CookieDict["username"]);
        Assert.Equal(made, ScriptedWebView.Made.Count);

        again.LogOut();
        Assert.Empty(LoginWebView.CookieDict);
        // The default "x" would come back if the key were missing, so this checks that the key
        // exists and holds an empty text.
        Assert.Equal("", PlayerPrefs.GetString(LoginWebView.LoginSuccessCookieKey, "x"));
        Assert.Equal("", PlayerPrefs.GetString(LoginWebView.FriendsKey, "x"));
        Assert.False(restoredRoot.activeSelf);
        // No view was made while restoring, so signing out has to create one just to clear the
        // browser's cookies.
        Assert.Equal(WebViewMessages.ClearCache, ((ScriptedWebView)again.WebView!).Loads[^1]);
    }
}
