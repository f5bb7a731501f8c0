using Mivra.App.Accounts;
using Mivra.App.Player;
using Mivra.App.Sending;
using Mivra.App.Shell;
using Mivra.App.Tests.Filters;
using Mivra.Engine;
using Mivra.SDK;
using Mivra.SDK.Messages;

namespace Mivra.App.Tests.Sending;

public sealed class SendersManageTests : OverlayTest
{
    /// <summary>
    /// Read through the manager's Accounts delegate, so entries added after Make still count as
    /// long as OnActive has not run.
    /// </summary>
    private readonly List<UserLoginInfo> _accounts = new();
    /// <summary>
    /// Filled by the template in creation order, so index 0 belongs to the first enabled account.
    /// It keeps senders that the manager has since destroyed, which lets a test compare old with
    /// new.
    /// </summary>
    private readonly List<RecordingSender> _made = new();
    private SendersManage _manager = null!;
    private GameObject _dialog = null!;
    private GameObject _input = null!;

    /// <summary>
    /// Builds the message from raw fields, as one received from the server would be, with 42 as the
    /// user id that IsSelf is later asked about.
    /// </summary>
    private static ChatMessage Chat(string txt)
    {
        var m = new BaseMessage("chatmsg", MsgType.ServerToClient);
        m.SetValue("txt", txt);
        m.SetValue("uid", 42);
        return new ChatMessage(m);
    }

    /// <summary>A send bar (input under the connect dialog's modal layer) and the manager, as the watching scene has them.</summary>
    private SendersManage Make(bool withTemplate = true, bool loginAfterInitial = false, bool autoConnect = false)
    {
        PlayerPrefs.SetInt(SendersManage.AutoConnectSetting, autoConnect ? 1 : 0);
        var holder = new GameObject("Holder");
        holder.SetActive(false);
        var bar = new GameObject("SendBar", holder.transform);
        _input = new GameObject("DanMuInputField", bar.transform);
        var input = _input.AddComponent<InputField>();
        _dialog = new GameObject("NeedSendDanmuDialog", bar.transform);
        _dialog.AddComponent<UITop>().HideUnderUIByStart = true;
        var go = new GameObject("SendersManage", holder.transform);
        _manager = go.AddComponent<SendersManage>();
        _manager.DanMuInputField = input;
        _manager.NeedSendDanmuDialog = _dialog;
        _manager.ConnectingMask = new GameObject("ConnectingMask", holder.transform);
        _manager.LoginAfterInital = loginAfterInitial;
        _manager.Accounts = () => _accounts;
        if (withTemplate)
            _manager.SenderTemplate = new Template("Sender", parent =>
            {
                var s = new GameObject("Sender", parent).AddComponent<RecordingSender>();
                _made.Add(s);
                return s.gameObject;
            });
        holder.SetActive(true);
        Engine.Frame(1f / 60);
        return _manager;
    }

    private void Accounts(params bool[] enabled)
    {
        // The name carries the position in the list, disabled accounts included: (true, false,
        // true) gives acc0, acc1 and acc2, of which acc1 is disabled.
        for (int i = 0; i < enabled.Length; i++) _accounts.Add(new UserLoginInfo { NickName = "acc" + i, Enable = enabled[i] });
    }

    [Fact]
    public void With_no_account_each_action_says_so_offers_the_sign_in_and_keeps_the_text()
    {
        RoomInfoManage.RoomId = 9999;
        var m = Make(withTemplate: false);
        int offers = 0;
        m.SignIn = () =>
        {
            offers++;
            return null;
        };
        var tipsObj = new GameObject("Tips");
        new GameObject("Panel", tipsObj.transform).AddComponent<Text>();
        var tips = tipsObj.AddComponent<TipsManage>();
        m.OnActive();
        Assert.Same(m, SendersManage.Instance);
        Assert.Empty(m.Senders);
        Assert.Equal("9999", m.roomid);
        Assert.True(_dialog.activeSelf);
        Assert.False(_input.activeSelf); // covered by the dialog

        m.DanMuInputField!.text = "hello";
        m.Send();
        Assert.Equal("hello", m.DanMuInputField.text); // nothing lost: it can be sent after signing in
        Assert.Contains(SenderTexts.NoEnabledAccount, tips.Label);
        m.Send(3);
        m.DanmuJuBao(Chat("x"));
        m.BlackUser(Chat("x"), 600);
        Assert.Equal(4, offers);
        Assert.Equal("hello", m.DanMuInputField.text);
        m.ConnectOrSignIn(); // the connect button: the sign-in, and the cover stays until an account connects
        Assert.Equal(5, offers);
        Assert.True(_dialog.activeSelf);
        Assert.False(_input.activeSelf);
        m.Login();

        Assert.False(m.IsSelf(0));
        Assert.False(m.IsSelf(42));
        Assert.Empty(Failures);
        Assert.True(_input.activeSelf); // Login took the cover away
    }

    [Fact]
    public void One_sender_per_enabled_account_in_account_order_with_the_shared_controls()
    {
        RoomInfoManage.RoomId = 288016;
        Accounts(true, false, true);
        var m = Make();

        m.OnActive();

        Assert.Equal(2, m.Senders.Count);
        // The disabled acc1 is skipped without disturbing the order of the other two.
        Assert.Equal(["acc0", "acc2"], m.Senders.Select(s => s.LoginInfo!.NickName));
        foreach (var s in m.Senders)
        {
            Assert.Same(m.DanMuInputField, s.DanMuInputField);
            Assert.Same(_dialog, s.NeedSendDanmuDialog);
            Assert.Same(m.ConnectingMask, s.ConnectingMask);
            Assert.Equal("288016", s.roomid);
            Assert.Same(m.transform, ((Component)s).transform.parent);
        }
        Assert.All(_made, s => Assert.Empty(s.Calls)); // nobody connects without being asked
    }

    [Fact]
    public void An_account_stored_twice_gets_one_sender()
    {
        UserLoginInfo Stored(string nick, string uid) => new()
        {
            NickName = nick, CookieDict = UsersManage.cookieStrToDict("acf_uid=" + uid + "; acf_nickname=" + nick),
        };
        _accounts.AddRange([Stored("a", "1"), Stored("b", "2"), Stored("a", "1"), Stored("a2", "1")]);
        var m = Make();
        m.OnActive();
        Assert.Equal(["a", "b"], m.Senders.Select(s => s.LoginInfo!.NickName));
        _accounts.Add(new UserLoginInfo { NickName = "no uid" });
        m.Initial(); // the sign-in hook makes senders again in the same activation: only the new account is added
        m.Initial();
        Assert.Equal(["a", "b", "no uid"], m.Senders.Select(s => s.LoginInfo!.NickName));
    }

    [Fact]
    public void Auto_connect_starts_the_first_sender_only_and_Login_connects_all()
    {
        RoomInfoManage.RoomId = 7;
        Accounts(true, true);
        var m = Make(loginAfterInitial: true);

        m.OnActive();
        // Connect is a coroutine, so a frame is run before the recorded calls are read.
        Engine.Frame(1f / 60);
        Assert.False(_dialog.activeSelf);
        Assert.Equal(["connect:7"], _made[0].Calls.Select(c => c.What));
        Assert.Empty(_made[1].Calls);

        m.Login();
        Engine.Frame(1f / 60);
        // Login also asks the sender that was already started, hence its second connect, while the
        // other gets its first.
        Assert.Equal(["connect:7", "connect:7"], _made[0].Calls.Select(c => c.What));
        Assert.Equal(["connect:7"], _made[1].Calls.Select(c => c.What));
    }

    [Fact]
    public void With_the_preference_on_every_enabled_account_connects_when_a_room_opens_again_in_each_room()
    {
        RoomInfoManage.RoomId = 7;
        Accounts(true, false, true);
        var m = Make(autoConnect: true);
        Assert.True(SendersManage.AutoConnect);

        m.OnActive();
        Engine.Frame(1f / 60);
        Assert.False(_dialog.activeSelf);
        Assert.True(_input.activeSelf); // the send bar is uncovered
        Assert.All(_made, s => Assert.Equal(["connect:7"], s.Calls.Select(c => c.What)));

        m.OnDeactive();
        RoomInfoManage.RoomId = 8;
        m.OnActive();
        Engine.Frame(1f / 60);
        Assert.Equal(4, _made.Count);
        Assert.All(_made.Skip(2), s => Assert.Equal(["connect:8"], s.Calls.Select(c => c.What)));

        // Turned off, the next room waits for the connect button.
        PlayerPrefs.SetInt(SendersManage.AutoConnectSetting, 0);
        m.OnDeactive();
        m.OnActive();
        Engine.Frame(1f / 60);
        Assert.True(_dialog.activeSelf);
        Assert.All(_made.Skip(4), s => Assert.Empty(s.Calls));
    }

    [Fact]
    public void Every_action_fans_out_in_order_and_a_failing_sender_does_not_stop_the_others()
    {
        Accounts(true, true);
        var m = Make();
        m.OnActive();
        var order = new List<string>();
        var broken = new GameObject("Broken", m.transform).AddComponent<ThrowingSender>();
        m.Senders.Insert(0, broken);

        m.DanMuInputField!.text = "666";
        m.Send(2);
        var target = Chat("bad");
        m.DanmuJuBao(target);
        m.BlackUser(target, 600);

        foreach (var s in _made)
            Assert.Equal([("send:666x2", null, 0), ("report", target, 0), ("mute", target, 600)], s.Calls);
        Assert.Equal(3, LogTexts(LogLevel.Error).Count(t => t.Contains("a sender failed", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_blank_input_sends_nothing_from_any_sender_and_the_field_keeps_its_text_and_the_caret()
    {
        Accounts(true, true);
        var m = Make();
        m.OnActive();
        m.Login(); // the cover is gone: the field can take the caret
        var input = m.DanMuInputField!;
        (string Text, Action Press)[] cases =
        [
            ("", m.Send), ("   ", m.Send), ("\t\n　", m.Send), // the last ends in an ideographic space
            ("", () => m.Send(2)), (" ", () => m.SendRepeated("3")), (" ", m.SubmitInput),
        ];
        foreach (var (text, press) in cases)
        {
            input.DeactivateInputField(); // a click on the send button took the keyboard
            input.text = text;
            press();
            Assert.Equal(text, input.text);
            Assert.True(input.isFocused, $"the field lost the caret for \"{text}\"");
        }
        Assert.All(_made, s => Assert.DoesNotContain(s.Calls, c => c.What.StartsWith("send", StringComparison.Ordinal)));

        input.text = " a ";
        m.Send(); // spaces around a word are said as typed
        Assert.All(_made, s => Assert.Equal(["send: a "], s.Calls.Where(c => c.What.StartsWith("send", StringComparison.Ordinal)).Select(c => c.What)));
        Assert.Equal("", input.text);
    }

    [Fact]
    public void IsSelf_matches_the_user_ids_the_login_answers_named_and_never_0()
    {
        Accounts(true, true);
        var m = Make();
        m.OnActive();
        Assert.False(m.IsSelf(0)); // nobody has answered yet: a stranger's uid-0 chat is no one's own
        Assert.False(m.IsSelf(123));

        _made[0].useridInt = 123;
        Assert.True(m.IsSelf(123));
        Assert.False(m.IsSelf(456));
        Assert.False(m.IsSelf(0)); // the second sender, still unnamed, claims nobody
        _made[1].useridInt = 456;
        Assert.True(m.IsSelf(456));
    }

    [Fact]
    public void Leaving_destroys_the_senders_and_covers_the_input_and_coming_back_makes_new_ones()
    {
        Accounts(true);
        var m = Make();
        m.OnActive();
        m.Login();
        var first = _made[0];

        m.OnDeactive();
        // The frame gives the destruction time to finish before the objects are checked.
        Engine.Frame(1f / 60);
        Assert.Empty(m.Senders);
        Assert.False(first.IsAlive());
        Assert.Equal(0, m.transform.childCount);
        Assert.True(_dialog.activeSelf);
        Assert.False(_input.activeSelf);

        m.OnActive();
        Assert.Single(m.Senders);
        Assert.NotSame(first, m.Senders[0]);
    }

    /// <summary>
    /// Throws from each action but keeps working properties, so the manager can hold it like any
    /// other sender and fails only when it passes an action on.
    /// </summary>
    private sealed class ThrowingSender : Component, ISender
    {
        public GameObject? ConnectingMask { get; set; }
        public GameObject? DmSendBtnCDMask { get; set; }
        public GameObject? NeedSendDanmuDialog { get; set; }
        public InputField? DanMuInputField { get; set; }
        public UserLoginInfo? LoginInfo { get; set; }
        public string roomid { get; set; } = "";
        public int useridInt => -1;
        public System.Collections.IEnumerator Connect(string room) => throw new InvalidOperationException("broken");
        public void Send(string text) => throw new InvalidOperationException("broken");
        public void Send(string text, int times) => throw new InvalidOperationException("broken");
        public void DanmuJuBao(ChatMessage msg) => throw new InvalidOperationException("broken");
        public void BlackUser(ChatMessage msg, int seconds) => throw new InvalidOperationException("broken");
    }
}
