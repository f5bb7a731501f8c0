/*
 * Tests the account store UsersManage: parsing acf_ cookies, keeping accounts as JSON in
 * PlayerPrefs, loading them again and handing them to the login slots. Start creates the
 * component, which has finished loading when AddComponent returns, so a test that needs stored
 * data puts it into PlayerPrefs first. Restart drops the component, reopens the preferences and
 * starts again, which shows what survived in the file rather than in memory.
 */
using System.Collections;
using Mivra.App.Accounts;
using Mivra.Engine;

namespace Mivra.App.Tests.Accounts;

public sealed class UsersManageTests : OverlayTest
{
    /// <summary>
    /// Seven pairs, in the order the key check below expects. The nickname is percent-encoded, so a
    /// test can tell decoded values (NickName) from the raw text kept in AllCookie.
    /// </summary>
    private const string Cookie = "acf_uid=1001; acf_username=qq_abc; acf_nickname=%E5%B0%8F%E6%98%8E; acf_devid=0123456789abcdef0123456789abcdef; acf_stk=90ab12cd34ef56aa; acf_ltkid=777; acf_biz=1";

    private UsersManage Start()
    {
        var store = new GameObject("Users").AddComponent<UsersManage>();
        // Instance must be the component just made, also after Restart has destroyed an earlier
        // one.
        Assert.Same(store, UsersManage.Instance);
        return store;
    }

    /// <summary>The next run: the store is written, read back from its file and a new component loads it.</summary>
    private UsersManage Restart(UsersManage old)
    {
        // The old object goes and a frame runs before the preferences are reopened, so the new
        // component can only find what the old one left in storage.
        Component.Destroy(old.gameObject);
        Engine.Frame(0.01f);
        ReopenPreferences();
        return Start();
    }

    /// <summary>
    /// Keys come back without "acf_", and a value runs from the first "=" to the next ";" or the
    /// end of the text, which keeps "a=b" whole. In the last case E5 B0 are two bytes of a
    /// three-byte character and become one U+FFFD, while "%ZZ" stays as literal text.
    /// </summary>
    [Theory]
    [InlineData("acf_uid=1; x=2; acf_uid=2;", "uid", "1")]                       // the first occurrence wins
    [InlineData("acf_nickname=%E5%B0%8F+abc;", "nickname", "小 abc")]          // UTF-8 escapes, plus as a space
    [InlineData("acf_biz=; acf_uid=5", "biz", "")]
    [InlineData("loginedCookieacf_uid=5; acf_stk=ab", "uid", "5")]                // the capture prefix does not matter
    [InlineData("foo=1;xacf_own_room=9", "own_room", "9")]                        // not anchored to cookie boundaries
    [InlineData("acf_devid=a=b; acf_ct=2", "devid", "a=b")]
    [InlineData("acf_bad=%E5%B0%ZZ", "bad", "\uFFFD%ZZ")]                         // a cut-off character and a broken escape do not fail
    public void Cookie_parsing(string cookies, string key, string value)
    {
        var dict = UsersManage.cookieStrToDict(cookies);
        Assert.True(dict.TryGetValue(key, out var got), $"no key {key}");
        Assert.Equal(value, got);
    }

    [Fact]
    public void A_string_without_acf_cookies_parses_to_nothing()
    {
        Assert.Empty(UsersManage.cookieStrToDict("a=1; b=2"));
        Assert.Empty(UsersManage.cookieStrToDict(""));
        // Compared as a sequence, so the dictionary must also list its keys in cookie order.
        Assert.Equal(new[] { "uid", "username", "nickname", "devid", "stk", "ltkid", "biz" }, UsersManage.cookieStrToDict(Cookie).Keys);
    }

    [Fact]
    public void A_first_start_has_no_accounts()
    {
        var store = Start();
        Assert.Empty(store.Infos.Infos);
        Assert.Null(store.GetFirstEnableUser());
        Assert.False(store.IsFriend("anyone"));
        // A missing preference is a normal first start, not a load problem.
        Assert.Null(store.LoadProblem);
    }

    [Fact]
    public void The_store_is_written_in_the_platform_json_shape()
    {
        var store = Start();
        var info = store.SaveUser(UsersManage.CapturePrefix + Cookie)!;
        Assert.Equal("小明", info.NickName);
        // The capture prefix is cut off before the cookie text is kept.
        Assert.Equal(Cookie, info.AllCookie);
        Assert.Equal("1001", info.CookieDict["uid"]);
        info.Friends.Add(new MsgUserInfo { nickname = "阿强", remark_name = "强哥" });
        info.Save();

        // An exact comparison: member order, no spaces and unescaped Chinese text all count.
        // CookieDict is not stored, so loading has to derive it from AllCookie.
        Assert.Equal(
            "{\"Infos\":[{\"Enable\":true,\"NickName\":\"小明\",\"Friends\":[{\"nickname\":\"阿强\",\"remark_name\":\"强哥\"}],\"AllCookie\":\"" + Cookie + "\"}]}",
            PlayerPrefs.GetString(UsersManage.PreferenceKey));

        var again = Restart(store);
        var loaded = Assert.Single(again.Infos.Infos);
        Assert.Equal(Cookie, loaded.AllCookie);
        Assert.Equal("qq_abc", loaded.CookieDict["username"]); // rebuilt from the cookie string
        Assert.True(again.IsFriend("阿强"));
        // Friends are matched by nickname; the remark name does not count.
        Assert.False(again.IsFriend("强哥"));
    }

    [Fact]
    public void Captures_append_logouts_remove_the_later_and_renewals_replace_cookies()
    {
        var store = Start();
        // Without a nickname the capture is refused: SaveUser returns null and writes nothing.
        Assert.Null(store.SaveUser(UsersManage.CapturePrefix + "acf_uid=1; acf_username=x"));
        Assert.False(PlayerPrefs.HasKey(UsersManage.PreferenceKey));

        // Captures with the same nickname are both kept. DelUser then removes only the later one,
        // so uid 1 remains of 1 and 2.
        store.SaveUser(UsersManage.CapturePrefix + "acf_nickname=dup; acf_uid=1");
        store.SaveUser(UsersManage.CapturePrefix + "acf_nickname=dup; acf_uid=2");
        Assert.Equal(2, store.Infos.Infos.Count);
        store.DelUser("dup");
        Assert.Equal("1", Assert.Single(store.Infos.Infos).CookieDict["uid"]);
        store.DelUser("nobody");
        Assert.Single(store.Infos.Infos);

        // The account is found by its nickname, and both the cookie text and the parsed dictionary
        // must change from uid 1 to 3.
        store.UpdateUser(UsersManage.CapturePrefix + "acf_nickname=dup; acf_uid=3");
        Assert.Equal("acf_nickname=dup; acf_uid=3", store.Infos.Infos[0].AllCookie);
        Assert.Equal("3", store.Infos.Infos[0].CookieDict["uid"]);
    }

    [Fact]
    public void Renewing_an_unknown_nickname_still_rewrites_the_store()
    {
        var stored = UsersManage.Serialize(new UserLoginInfos { Infos = { new UserLoginInfo { NickName = "a", AllCookie = "acf_nickname=a" } } });
        // The spaces around the commas leave the JSON's meaning alone but make a rewrite visible:
        // the text equals the compact form again only if UpdateUser saved, though no account is
        // named "b".
        PlayerPrefs.SetString(UsersManage.PreferenceKey, stored.Replace(",", " , ", StringComparison.Ordinal));
        var store = Start();
        store.UpdateUser(UsersManage.CapturePrefix + "acf_nickname=b");
        Assert.Equal(stored, PlayerPrefs.GetString(UsersManage.PreferenceKey));
        store.UpdateUser(UsersManage.CapturePrefix + "acf_uid=1"); // no nickname: nothing at all
        Assert.Single(store.Infos.Infos);
    }

    [Fact]
    public void A_disabled_account_is_kept_skipped_as_first_enabled_and_still_brings_its_friends()
    {
        var store = Start();
        var first = store.SaveUser(UsersManage.CapturePrefix + "acf_nickname=one")!;
        store.SaveUser(UsersManage.CapturePrefix + "acf_nickname=two");
        first.Enable = false;
        first.Friends.Add(new MsgUserInfo { nickname = "pal" });
        store.Save();

        var again = Restart(store);
        Assert.Equal(2, again.Infos.Infos.Count);
        Assert.Equal("two", again.GetFirstEnableUser()!.NickName);
        Assert.True(again.IsFriend("pal"));
        // Friend names are compared with case.
        Assert.False(again.IsFriend("PAL"));
    }

    [Theory]
    [InlineData("{\"Infos\":[{\"Enable\":true,\"NickName\":\"x\",\"AllCookie\":\"acf_stk=SECRET-STK-9f3e; acf_ltkid=SECRET-LTK\"}")] // cut off
    [InlineData("acf_stk=SECRET-STK-9f3e; not json at all")]
    [InlineData("{\"Infos\":\"SECRET-STK-9f3e\"}")] // valid JSON, wrong shape
    public void An_unreadable_store_is_reported_without_cookies_kept_aside_and_started_empty(string raw)
    {
        // SECRET marks the cookie values, so a problem text or log line that quotes the stored
        // value is caught below.
        PlayerPrefs.SetString(UsersManage.PreferenceKey, raw);
        var store = Start();

        Assert.Empty(store.Infos.Infos);
        Assert.NotNull(store.LoadProblem);
        Assert.DoesNotContain("SECRET", store.LoadProblem);
        var lines = LogTexts();
        Assert.Contains(lines, l => l.Contains("could not be read", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("SECRET", StringComparison.Ordinal));
        // The raw value moves unchanged to the other key and the main key is removed, so the store
        // can be written afresh without losing it.
        Assert.Equal(raw, PlayerPrefs.GetString(UsersManage.UnreadableKeyPrefix));
        Assert.False(PlayerPrefs.HasKey(UsersManage.PreferenceKey));

        // Capturing an account afterwards never overwrites what was kept aside.
        store.SaveUser(UsersManage.CapturePrefix + "acf_nickname=new");
        ReopenPreferences();
        Assert.Equal(raw, PlayerPrefs.GetString(UsersManage.UnreadableKeyPrefix));
        Assert.Contains("\"NickName\":\"new\"", PlayerPrefs.GetString(UsersManage.PreferenceKey));
    }

    [Fact]
    public void A_second_unreadable_value_is_kept_beside_the_first()
    {
        // The first key is already taken, so the new value must go to the one with ".2" and leave
        // "older" alone.
        PlayerPrefs.SetString(UsersManage.UnreadableKeyPrefix, "older");
        PlayerPrefs.SetString(UsersManage.PreferenceKey, "{broken");
        Start();
        Assert.Equal("older", PlayerPrefs.GetString(UsersManage.UnreadableKeyPrefix));
        Assert.Equal("{broken", PlayerPrefs.GetString(UsersManage.UnreadableKeyPrefix + ".2"));
    }

    [Fact]
    public void A_stored_null_or_partial_record_loads_without_failing()
    {
        // The null entry is dropped, a missing Enable counts as true, and null Friends become an
        // empty list that IsFriend can search.
        PlayerPrefs.SetString(UsersManage.PreferenceKey, "{\"Infos\":[null,{\"NickName\":\"n\",\"Friends\":null,\"AllCookie\":\"acf_uid=4\"}]}");
        var store = Start();
        var info = Assert.Single(store.Infos.Infos);
        Assert.True(info.Enable);
        Assert.Empty(info.Friends);
        Assert.Equal("4", info.CookieDict["uid"]);
        Assert.False(store.IsFriend("x"));
    }

    private sealed class Slot : Component, IUserLoginSlot
    {
        public UserLoginInfo? Shown;
        public bool Ran;
        public void Initial(UserLoginInfo info) => Shown = info;
        /// <summary>
        /// An iterator body runs only on the first MoveNext, so Ran turns true only if the returned
        /// routine is really stepped, not merely requested.
        /// </summary>
        public IEnumerator LoginBeforeSendDanmu() { Ran = true; yield break; }
    }

    [Fact]
    public void Accounts_go_to_the_slot_of_their_index_and_extra_ones_stay_in_the_list()
    {
        var infos = new UserLoginInfos();
        for (int i = 0; i < 3; i++) infos.Infos.Add(new UserLoginInfo { NickName = "u" + i, AllCookie = "acf_nickname=u" + i });
        PlayerPrefs.SetString(UsersManage.PreferenceKey, UsersManage.Serialize(infos));

        var panel = new GameObject("LoginPanel");
        // Two slots for three accounts: u0 and u1 are shown by position, and u2 has no slot but
        // must stay in the list.
        var slots = Enumerable.Range(0, 2).Select(i => new GameObject("slot" + i, panel.transform).AddComponent<Slot>()).ToArray();
        var store = new GameObject("Users").AddComponent<UsersManage>();
        // The panel is assigned before the first frame, and the slots are checked only after it.
        store.UI = panel.transform;
        Engine.Frame(0.01f);

        Assert.Equal(3, store.Infos.Infos.Count);
        Assert.Equal(new[] { "u0", "u1" }, slots.Select(s => s.Shown!.NickName));
        var routine = store.LoginBeforeSendDanmu();
        // Steps the routine by hand and runs each yielded inner routine to its end. The loop stops
        // when the outer routine finishes or yields anything else, null included.
        while (routine.MoveNext() && routine.Current is IEnumerator inner) while (inner.MoveNext()) { }
        Assert.True(slots[0].Ran);
    }
}
