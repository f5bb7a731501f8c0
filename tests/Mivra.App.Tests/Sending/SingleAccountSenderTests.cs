using Mivra.App.Accounts;
using Mivra.App.Danmaku;
using Mivra.App.Filters;
using Mivra.App.Sending;
using Mivra.Engine;
using Mivra.SDK.Messages;

namespace Mivra.App.Tests.Sending;

/// <summary>The single-account senders against the stand-in: where they differ from the account senders.</summary>
public sealed class SingleAccountSenderTests(SendingPlatformFixture fixture) : StandInSenderTest(fixture), IClassFixture<SendingPlatformFixture>
{
    private DanMuSender MakeDanMuSender()
    {
        var sender = new GameObject("DanMuSender").AddComponent<DanMuSender>();
        var bar = new GameObject("Bar");
        sender.DanMuInputField = new GameObject("Input", bar.transform).AddComponent<InputField>();
        var mask = new GameObject("ConnectingMask", bar.transform);
        new GameObject("Text", mask.transform).AddComponent<Text>();
        mask.SetActive(false);
        sender.ConnectingMask = mask;
        return sender;
    }

    /// <summary>
    /// The text sits under a mask that starts inactive, so the search has to include inactive
    /// children.
    /// </summary>
    private static string TextOf(DanMuSender s) => s.ConnectingMask!.GetComponentInChildren<Text>(includeInactive: true)!.text;

    [Fact]
    public void DanMuSender_connects_once_asked_and_with_a_room_sends_from_the_input_and_blocks_a_refused_level_0_author_silently()
    {
        FilterLists.Store = null;
        var reader = Reader();
        SignIn(Account(2));
        var sender = MakeDanMuSender();
        sender.WhenRoomIdGeted(Room);
        // Frames run with the room known but nothing asked, so a sender that connected on the room
        // alone would have set cc by now.
        Engine.Run(5);
        Assert.Null(sender.cc); // not asked yet

        sender.NeedSendDanmu();
        Assert.True(RunUntil(() => sender.useridInt == Account(2).Uid && Server.Senders.SessionsOf(Account(2).Uid).Count == 1));
        Assert.True(sender.isCallConnect);
        sender.DanMuInputField!.text = "  ";
        sender.Send(); // nothing to say: nothing goes out and the spaces stay
        sender.Send(2);
        Assert.Equal("  ", sender.DanMuInputField.text);
        sender.DanMuInputField!.text = "单账号";
        sender.Send();
        Assert.Equal("", sender.DanMuInputField.text);
        // Take returns the oldest message still queued, and Reader has already consumed its own
        // "loginres". Had either blank send gone out, its chat would come first and this would
        // fail.
        Assert.Equal("单账号", new ChatMessage(Take(reader)).txt);

        sender.DanmuJuBao(TargetChat(321, "零级", 0, "00000000000000000000000000000000"));
        Assert.True(RunUntil(() => !FilterLists.IsVaild(KeywordTypeEnum.BanUserName, "零级")), "the level-0 author was not blocked");
        Assert.Equal("", Tips.Label); // no notices from this sender
    }

    [Fact]
    public void DanMuSender_without_an_enabled_account_reports_the_missing_cookies_and_treats_4205_as_a_reconnect()
    {
        var sender = MakeDanMuSender();
        sender.WhenRoomIdGeted(Room);
        sender.NeedSendDanmu();
        // No account is signed in yet, so the request ends in a visible mask with the cookie
        // message, and cc stays null.
        Assert.True(RunUntil(() => sender.ConnectingMask!.activeSelf && TextOf(sender) == SenderTexts.CookiesUnusable));
        Assert.Null(sender.cc);

        SignIn(Account(3));
        var second = MakeDanMuSender();
        second.WhenRoomIdGeted(Room);
        second.NeedSendDanmu();
        Assert.True(RunUntil(() => second.useridInt == Account(3).Uid && Server.Senders.SessionsOf(Account(3).Uid).Count == 1));
        Engine.Run(2); // the frame step takes the "loginres" flag
        // The id is kept because a session count alone could not tell a reconnect from the old
        // session living on.
        long firstSession = Server.Senders.SessionsOf(Account(3).Uid)[0].Id;
        // The refusal is armed before the send, since it applies to this account's next chat: "a"
        // is the chat answered with 4205.
        Server.Senders.FailNextChat(Account(3).Uid, 4205);
        second.DanMuInputField!.text = "a";
        second.Send();
        Assert.True(RunUntil(() => TextOf(second) == SenderTexts.OtherDeviceReconnecting));
        // Armed while the sender is still reconnecting, so it meets "b", the next chat sent, whose
        // refusal must be logged as expired exactly once.
        Server.Senders.FailNextChat(Account(3).Uid, 4202);
        // The list pattern needs exactly one session with a new id: the old one gone and the new
        // one logged in.
        Assert.True(RunUntil(() => !second.ConnectingMask!.activeSelf && Server.Senders.SessionsOf(Account(3).Uid) is [var s] && s.Id != firstSession),
            "the quick reconnect never logged in again");
        Engine.Run(2);
        second.DanMuInputField.text = "b";
        second.Send();
        Assert.True(RunUntil(() => LogLinesWith(SenderTexts.ExpiredLog).Count == 1));
    }

    [Fact]
    public void DanMuSenderUGUI_connects_on_the_room_notification_only_when_the_panel_held_an_account()
    {
        var reader = Reader();
        var session = new GameObject("DanmuCanvas").AddComponent<DanmuCanvasManage>();
        try
        {
            DanMuSenderUGUI.PanelCookies = static () => null;
            var early = new GameObject("Early").AddComponent<DanMuSenderUGUI>();
            var cookies = UsersManage.cookieStrToDict(CookiesOf(Account(1)));
            // The delegate changes only after "early" was made, so "early" had no cookies when it
            // was created, and the same room notification must leave its cc null.
            DanMuSenderUGUI.PanelCookies = () => cookies;
            var ugui = new GameObject("UGUI").AddComponent<DanMuSenderUGUI>();
            ugui.InputField = new GameObject("Field").AddComponent<InputField>();

            session.WhenRoomIdGeted?.Invoke(Room);
            Assert.True(RunUntil(() => ugui.useridInt == Account(1).Uid && Server.Senders.SessionsOf(Account(1).Uid).Count == 1));
            ugui.InputField.text = " ";
            ugui.Send(); // nothing to say: the reader's first chat is the next one
            ugui.InputField.text = "简单发送";
            ugui.Send();
            Assert.Equal("简单发送", new ChatMessage(Take(reader)).txt);
            // Here the input keeps its text after a send, where DanMuSender empties it.
            Assert.Equal("简单发送", ugui.InputField.text);
            Assert.Null(early.cc);
        }
        finally
        {
            // PanelCookies is static, so the account's cookies would otherwise leak into later
            // tests.
            DanMuSenderUGUI.PanelCookies = static () => null;
        }
    }
}
