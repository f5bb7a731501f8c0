using Mivra.App.Accounts;
using Mivra.App.Tests.Player;
using Mivra.Engine;

namespace Mivra.App.Tests.Accounts;

/// <summary>Two seeded accounts signed in through the assembled accounts list and real Chromium pages.</summary>
public sealed class SignInEndToEndTests(StandInPlatformFixture standIn) : AccountsAppTest(standIn)
{
    [Fact]
    public async Task Two_accounts_sign_in_fetch_their_friends_and_leave_no_cookie_in_the_log_files_or_on_screen()
    {
        // A browser an earlier test started keeps its profile in that test's data folder: start one for this one.
        Mivra.App.Accounts.Chromium.ChromiumBrowser.Shared.Close();
        BuildApp();
        Refs.BottomNavButtons[3].GetComponent<Button>()!.Press(); // the settings screen
        Engine.Run(2);
        Parts.SettingsEntry.Press();
        Assert.True(Parts.Panel.IsShown);
        var (first, second) = (Parts.Slots[0], Parts.Slots[1]);

        await SignInAsync(first, "viewer_one", "Passw0rd!");
        Assert.False(Parts.TitleBar.activeSelf);
        Assert.False(first.WebView!.GetVisibility());
        Assert.Equal("看客一号", first.LoginedRoot!.Find("LoginedNickName")!.GetComponent<Text>()!.text);
        await FramesUntil(() => first.FriendsTriggered && first.LoginInfo!.Friends.Count > 0, "the first account's friends");

        await SignInAsync(second, "latin_fan", "s3cret-fan");
        await FramesUntil(() => second.FriendsTriggered && second.LoginInfo!.Friends.Count > 0, "the second account's friends");

        Assert.Equal(["看客一号", "LatinFan"], Users.Infos.Infos.Select(i => i.NickName));
        Assert.Equal(["LatinFan", "安静的观众", "五号主播", "小鱼儿", "夜猫子"], first.LoginInfo!.Friends.Select(f => f.nickname));
        Assert.Equal("弹幕好友1", first.LoginInfo.Friends[3].remark_name);
        Assert.True(Users.IsFriend("路过的风")); // the second account's chat friend
        Assert.True(Users.Infos.Infos.All(i => i.Enable && i.CookieDict.ContainsKey("username")));

        // The accounts survive a restart: the stored JSON reads back with the cookies and friends.
        PlayerPrefs.Save();
        var stored = PlayerPrefs.GetString(UsersManage.PreferenceKey, "");
        Assert.Contains("\"Friends\":[{\"nickname\":\"LatinFan\"", stored);

        // No cookie value reaches the log, any other file of the data folder, or the screen.
        var secrets = Users.Infos.Infos.SelectMany(i => i.CookieDict.Where(kv => kv.Key is "auth" or "stk" or "ltkid" or "devid" or "ccn").Select(kv => kv.Value))
            .Concat(Users.Infos.Infos.Select(i => i.AllCookie))
            .Concat([first.getusersig_cookie])
            .Where(v => v.Length >= 8).ToList();
        Assert.NotEmpty(secrets);
        // The files that hold them are the owner's alone: the store, and the browser's profile while it runs.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(DataDir, "prefs.json")));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.Combine(DataDir, "browser")));
        }
        Log.Shutdown();
        Mivra.App.Accounts.Chromium.ChromiumBrowser.Shared.Close(); // as at quit: the browser's profile goes with it
        Assert.False(Directory.Exists(Path.Combine(DataDir, "browser")));
        var files = Directory.EnumerateFiles(DataDir, "*", SearchOption.AllDirectories)
            .Where(f => Path.GetFileName(f) is not ("prefs.json" or "mivra.lock")).ToList(); // the store holds them by design; the lock is empty
        Assert.Contains(files, f => f.EndsWith("mivra.log", StringComparison.Ordinal));
        foreach (var file in files)
        {
            var text = File.ReadAllText(file);
            foreach (var secret in secrets) Assert.False(text.Contains(secret, StringComparison.Ordinal), $"{Path.GetFileName(file)} holds a cookie value");
        }
        lock (LogLines)
            foreach (var line in LogLines)
            foreach (var secret in secrets) Assert.DoesNotContain(secret, line.Text);
        var screen = ScreenTexts().ToList();
        Assert.Contains("LatinFan", screen);
        foreach (var secret in secrets) Assert.DoesNotContain(screen, t => t.Contains(secret, StringComparison.Ordinal));
    }
}
