/*
 * Tests the panel that opens on one danmaku and offers copying, blocking, mentioning, repeating,
 * muting and reporting. MakePanel builds it from bare objects, Initial gives it a message, and its
 * action methods then act on that message and on the text in the input field. Blocking ends in
 * FilterLists, so the tests look at the stored keywords, the page rows and which later messages
 * are still shown. Muting and reporting pass through the senders manager to a RecordingSender,
 * which notes the calls instead of sending. Actions depend on order: a message must be set first,
 * and a mute also needs a duration.
 */
using System.Numerics;
using Mivra.App.Danmaku;
using Mivra.App.Danmaku.Settings;
using Mivra.App.Filters;
using Mivra.App.Filters.Pages;
using Mivra.App.Sending;
using Mivra.App.Shell;
using Mivra.Engine;
using Mivra.SDK;
using Mivra.SDK.Messages;

namespace Mivra.App.Tests.Filters;

public sealed class PagesDetailPanelTests : PagesTest
{
    /// <summary>
    /// Builds the panel with its labels, field and background wired up, and runs one frame so that
    /// it has started before a test uses it.
    /// </summary>
    private FilterTargetDanmuSetting MakePanel()
    {
        var holder = new GameObject("Holder");
        // The inactive parent holds back the panel's start-up until its fields are assigned;
        // activating it further down lets the panel start with everything in place.
        holder.SetActive(false);
        var go = new GameObject("FilterTargetDanmuSetting", holder.transform);
        var logo = new GameObject("MobileDeviceLogo", go.transform);
        var level = new GameObject("LevelTxt", go.transform).AddComponent<Text>();
        var nick = new GameObject("NickName", go.transform).AddComponent<Text>();
        var field = new GameObject("InputField", go.transform).AddComponent<InputField>();
        field.textComponent = new GameObject("Text", field.transform).AddComponent<Text>();
        var background = go.AddComponent<Image>();
        // Starts disabled so that a test can see the panel switch it on when a message is shown.
        background.enabled = false;
        var panel = go.AddComponent<FilterTargetDanmuSetting>();
        panel.MobileDeviceLogo = logo;
        panel.LevelTxt = level;
        panel.NickName = nick;
        panel.InputField = field;
        panel.Background = background;
        holder.SetActive(true);
        Engine.Frame(1f / 60);
        return panel;
    }

    [Fact]
    public void The_panel_starts_hidden_and_shows_the_sender_and_the_message()
    {
        var panel = MakePanel();
        Assert.False(panel.gameObject.activeSelf);
        // The panel has registered itself although it is hidden, so other code can still find it.
        Assert.Same(panel, FilterTargetDanmuSetting.Instance);

        panel.Initial(Chat("hello", nn: "小明", level: 23, bnn: "饭团", bl: 7));

        Assert.True(panel.gameObject.activeSelf);
        Assert.True(panel.Background!.enabled);
        // Badge and fan level go in small raised text before the name. The second message has no
        // badge, and its label is the bare nickname.
        Assert.Equal("<voffset=0.3em><size=50%><#00FFFF>饭团 7级</sup></color></size></voffset>小明", panel.NickName!.text);
        Assert.Equal("23", panel.LevelTxt!.text);
        Assert.Equal("hello", panel.InputField!.text);
        Assert.True(panel.MobileDeviceLogo!.activeSelf); // ct absent reads 0

        var fromPc = Chat("again", nn: "小红");
        // A "ct" of 1 hides the phone logo, while a missing value reads 0 and shows it. Reusing
        // the panel also proves that the earlier state is replaced.
        fromPc.SetValue("ct", 1);
        panel.Initial(fromPc);
        Assert.Equal("小红", panel.NickName.text);
        Assert.False(panel.MobileDeviceLogo.activeSelf);
    }

    [Fact]
    public void The_message_shows_its_emotes_as_pictures_until_the_field_is_edited_and_other_markup_stays_text()
    {
        var panel = MakePanel();
        var shown = new GameObject("Shown", panel.InputField!.transform).AddComponent<Text>();
        panel.MessageShown = shown;
        // Two labels share the field: MessageShown draws the emotes, and the field's own text
        // component shows the raw text during editing. Exactly one of them is enabled at a time.
        var own = panel.InputField.textComponent!;

        panel.Initial(Chat("好[emot:dy101]<b>粗</b>"));
        Assert.True(shown.enabled);
        Assert.False(own.enabled);
        // The same markup the danmaku and the chat list draw: a sprite for the code, the sender's tags as text.
        Assert.Equal(DanmuTextComposer.MessageMarkup("好[emot:dy101]<b>粗</b>"), shown.text);
        Assert.Contains(RichText.Sprite("dy101"), shown.text, StringComparison.Ordinal);
        Assert.Equal("好<b>粗</b>", RichText.PlainText(shown.text)); // the tags are read as text, the emote as a picture
        Assert.True(DanmuEmotes.TryGet("dy101", out _));
        // The field keeps the raw text whatever is drawn over it, since copying and blocking read
        // from it.
        Assert.Equal("好[emot:dy101]<b>粗</b>", panel.InputField.text);

        // Editing shows the text itself; leaving the field draws what was typed.
        panel.InputField.ActivateInputField();
        // The swap between the labels happens during a frame, so one is run after each change of
        // focus.
        Engine.Frame(1f / 60);
        Assert.False(shown.enabled);
        Assert.True(own.enabled);
        panel.InputField.text = "[emot:dy102]";
        panel.InputField.DeactivateInputField();
        Engine.Frame(1f / 60);
        Assert.True(shown.enabled);
        Assert.Equal(RichText.Sprite("dy102"), shown.text);
    }

    [Fact]
    public void Copy_puts_the_whole_text_as_sent_on_the_clipboard()
    {
        var panel = MakePanel();
        var longText = "[emot:dy101] " + new string('长', 300); // more than the screen shows of it
        panel.Initial(Chat(longText));
        panel.CopyText();
        Assert.Equal(longText, Clipboard.GetText());
    }

    [Fact]
    public void A_copy_the_system_clipboard_refuses_shows_the_failure_not_copied()
    {
        var panel = MakePanel();
        panel.Initial(Chat("some text"));
        // Replaces the clipboard after the panel is set up, so that the copy itself is what fails.
        Clipboard.Current = new RefusingClipboard();
        panel.CopyText();
        // One error notice and no second one claiming success; the clipboard still holds its
        // earlier text.
        Assert.Equal((ClipboardCopy.FailedNotice, true, 1), (Toasts.Last?.Text, Toasts.LastIsError, Toasts.Count));
        Assert.Equal("old", Clipboard.GetText());
    }

    [Fact]
    public void Markup_in_a_nickname_or_badge_is_shown_as_text()
    {
        var m = Chat("x", nn: "<#FF0000>red", bnn: "<size=300%>big");
        var label = FilterTargetDanmuSetting.NickNameMarkup(m);
        // The nickname follows the last closing voffset tag, so the slice from there, with that
        // tag removed, is the name alone. It must equal the escaped form, or a sender could colour
        // the label.
        Assert.Equal(RichText.Escape("<#FF0000>red"), label[label.LastIndexOf("</voffset>", StringComparison.Ordinal)..].Replace("</voffset>", ""));
        Assert.Contains(RichText.Escape("<size=300%>big"), label);
    }

    [Fact]
    public void Blocking_a_shown_emote_danmaku_stores_the_code_form_so_the_same_text_is_blocked_later()
    {
        // The page is made before blocking so that its rows can be checked along with the stored
        // keyword.
        var contentPage = MakePage<FilterDMWordManage>();
        var panel = MakePanel();
        MakeLayout();
        Feed(Chat("好[emot:dy101]好"));
        var item = Assert.Single(Shown());
        Assert.Equal("好[emot:dy101]好", item.msg!.txt); // shown as a picture, the record kept as received
        Assert.Contains("dy101", item.Markup);

        panel.Initial(item.msg);
        Assert.Equal("好[emot:dy101]好", panel.InputField!.text);
        // Takes the field's text, which is still in code form, so the stored entry has the form in
        // which messages arrive.
        panel.AddFilterWords();

        Assert.Equal(["好[emot:dy101]好"], StoredKeywords(KeywordTypeEnum.BanDMCtn));
        Assert.Equal(["好[emot:dy101]好"], RowTexts(contentPage));
        Feed(Chat("好[emot:dy101]好", uid: 2000));
        Assert.Single(Shown()); // only the first one
        // Without the emote code the text does not contain the entry, so it is shown as the second
        // item.
        Feed(Chat("好好", uid: 2001));
        Assert.Equal(2, Shown().Count);
    }

    /// <summary>A chat as it arrives from the server: its text escaped on the wire, then decoded.</summary>
    private static ChatMessage Received(string txt, int uid)
    {
        var m = new BaseMessage { MsgType = MsgType.ServerToClient };
        // In this format "/" ends a field, so a raw "a@b/c" would be cut short at its slash.
        // ParamEncode escapes the text, and Deserialize must give back exactly what was sent.
        STTSerializer.Deserialize(m, $"type@=chatmsg/uid@={uid}/nn@=viewer/txt@={STTSerializer.ParamEncode(txt)}/level@=10/");
        return new ChatMessage(m);
    }

    [Theory]
    [InlineData("3@4")]
    [InlineData("a@b/c")]
    public void A_received_text_that_held_an_at_sign_is_shown_matched_and_blocked_as_sent(string sent)
    {
        var contentPage = MakePage<FilterDMWordManage>();
        var panel = MakePanel();
        MakeLayout();

        Feed(Received(sent, uid: 3000));
        var item = Assert.Single(Shown());
        Assert.Contains(RichText.Escape(sent), item.Markup);

        panel.Initial(item.msg!);
        // If decoding left an escape in place, the field, the stored keyword and the match below
        // would hold something other than what the sender typed.
        Assert.Equal(sent, panel.InputField!.text);
        panel.AddFilterWords();
        Assert.Equal([sent], StoredKeywords(KeywordTypeEnum.BanDMCtn));

        // The block list now hides the same text arriving again, and only that text.
        Feed(Received(sent, uid: 3001));
        Assert.Single(Shown());
        // A different text still gets through, so the entry did not turn into something that
        // blocks everything.
        Feed(Received("other", uid: 3002));
        Assert.Equal(2, Shown().Count);
    }

    [Fact]
    public void Blocking_the_at_sign_hides_texts_that_held_one()
    {
        MakePage<FilterDMWordManage>();
        var panel = MakePanel();
        MakeLayout();
        panel.Initial(Chat("@"));
        panel.AddFilterWords();

        // Both texts hold "@" once decoded, so a single-character entry hides them both.
        Feed(Received("3@4", uid: 3100));
        Feed(Received("a@b/c", uid: 3101));
        Assert.Empty(Shown());
    }

    [Fact]
    public void An_edited_text_is_blocked_as_edited_and_works_without_any_page()
    {
        var panel = MakePanel();
        panel.Initial(Chat("广告 加群 123456"));
        // The edit replaces the message text for blocking: the shorter "加群" is stored and then
        // also catches "快来加群".
        panel.InputField!.text = "加群";

        panel.AddFilterWords();

        Assert.Equal(["加群"], StoredKeywords(KeywordTypeEnum.BanDMCtn));
        Assert.False(FilterLists.IsVaild(KeywordTypeEnum.BanDMCtn, "快来加群"));
        Assert.Equal("已屏蔽内容：加群", Toasts.Last?.Text); // no notice label here: the notice falls back to a toast
    }

    [Theory]
    [InlineData("短", "短")]
    [InlineData("<b>一二三四五六七八九十一二三四五六七八九十多出来", "<b>一二三四五六七八九十一二三四五六七…")] // 20 characters, as text
    [InlineData("一二三四五六七八九十一二三四五六七八九😀", "一二三四五六七八九十一二三四五六七八九…")] // never half an emoji
    public void The_block_notice_quotes_what_was_blocked_shortened_and_as_text(string what, string quoted)
    {
        // The limit is 20 UTF-16 units before the ellipsis. "<b>" plus 17 characters fills it,
        // while 19 characters and an emoji make 21, where a cut at 20 would split the pair, so it
        // falls at 19. The prefix is used as it is and the quote is escaped after shortening.
        Assert.Equal(FilterTargetDanmuSetting.BlockedWordsPrefix + RichText.Escape(quoted),
            FilterTargetDanmuSetting.ConfirmText(FilterTargetDanmuSetting.BlockedWordsPrefix, what));
    }

    [Fact]
    public void Blocking_the_sender_adds_the_nickname_once()
    {
        var users = MakePage<FilterUserManage>();
        var panel = MakePanel();
        panel.Initial(Chat("spam", nn: "spammer"));

        panel.AddFilterUser();
        Assert.Equal("已屏蔽用户：spammer", Toasts.Last?.Text);
        // The second press finds the nickname listed and says so; storage and page keep a single
        // row.
        panel.AddFilterUser();
        Assert.Equal("已在屏蔽列表中：spammer", Toasts.Last?.Text);

        Assert.Equal(["spammer"], StoredKeywords(KeywordTypeEnum.BanUserName));
        Assert.Equal(["spammer"], RowTexts(users));
    }

    [Fact]
    public void Mention_and_repeat_append_to_the_send_input()
    {
        var senders = MakeSenders();
        var panel = MakePanel();
        senders.DanMuInputField!.text = "hi";
        panel.Initial(Chat("真好看[emot:dy1]", nn: "主播粉"));
        panel.InputField!.text = "真好看<sprite name=dy1>"; // a text pasted in the picture form

        panel.AtUser();
        // The nickname is appended after what was already typed, with a space on each side, so the
        // user can go on writing.
        Assert.Equal("hi 主播粉 ", senders.DanMuInputField.text);
        // Adds "+1" and the field's text after the mention instead of replacing it.
        panel.Retweet();
        // The repeat carries the emote in the platform's code form.
        Assert.Equal("hi 主播粉 +1 真好看[emot:dy1] ", senders.DanMuInputField.text);
    }

    [Theory]
    [InlineData(new[] { 5 }, 86400)]
    [InlineData(new[] { 0 }, 60)]
    [InlineData(new[] { 8 }, 2592000)]
    [InlineData(new[] { 3, 9 }, 3600)] // an index outside the table keeps the choice
    [InlineData(new[] { 1, -1 }, 600)]
    public void Muting_sends_the_chosen_duration_to_the_senders(int[] picks, int seconds)
    {
        var senders = MakeSenders();
        // The recorder is attached before the panel acts, so the one expected call can be compared
        // in full.
        var recorder = RecordingSender.AddTo(senders);
        var panel = MakePanel();
        var m = Chat("rude", nn: "rude-one");
        panel.Initial(m);

        // With picks 3 and 9, index 3 sets 3600 and index 9 is outside the table, so 3600 is what
        // gets sent.
        foreach (var i in picks) panel.BlackUserLimiteTimeIndexChanged(i);
        panel.BlackUser();

        Assert.Equal([("mute", m, seconds)], recorder.Calls);
    }

    [Fact]
    public void Muting_before_a_duration_is_picked_asks_for_one_and_sends_nothing()
    {
        var senders = MakeSenders();
        var recorder = RecordingSender.AddTo(senders);
        var panel = MakePanel();
        panel.Initial(Chat("rude", nn: "rude-one"));

        // No index has been chosen yet, so the panel shows an error notice instead of muting for a
        // length nobody picked.
        panel.BlackUser();

        Assert.Empty(recorder.Calls);
        Assert.Equal((SenderTexts.MuteNoDuration, true), (Toasts.Last?.Text, Toasts.LastIsError));
    }

    [Fact]
    public void Reporting_goes_to_the_senders_and_actions_before_any_message_do_nothing()
    {
        var senders = MakeSenders();
        var recorder = RecordingSender.AddTo(senders);
        var panel = MakePanel();

        // Initial has not run, so there is no message to act on. These calls must return quietly,
        // with no sender call and the send input left empty.
        panel.ReportDanmu();
        panel.BlackUser();
        panel.AtUser();
        panel.AddFilterWords();
        Assert.Empty(recorder.Calls);
        Assert.Equal("", senders.DanMuInputField!.text);

        var m = Chat("report me");
        panel.Initial(m);
        panel.ReportDanmu();
        Assert.Equal([("report", m, 0)], recorder.Calls);
    }

    [Fact]
    public void Report_and_mute_over_no_senders_change_nothing_and_fail_nowhere()
    {
        MakeSenders();
        var panel = MakePanel();
        panel.Initial(Chat("report me"));
        // A duration is picked so that the mute below is not stopped early by the missing-duration
        // notice.
        panel.BlackUserLimiteTimeIndexChanged(2);

        panel.ReportDanmu();
        panel.BlackUser();

        // With no recorder attached, neither action may throw or log an error.
        Assert.Empty(Failures);
        Assert.Empty(LogTexts(LogLevel.Error));
    }

    [Fact]
    public void Holding_a_danmaku_opens_the_panel_on_its_message()
    {
        var panel = MakePanel();
        // A known screen size gives the conversion from world to pixels below a definite result.
        Screen.SetSize(1000, 400);
        var root = new GameObject("Canvas");
        var canvas = root.AddComponent<Canvas>();
        canvas.referenceResolution = Vector2.Zero;
        canvas.Refresh();
        var events = new EventSystem();
        MakeLayout(parent: root.transform);
        Area.transform.anchorMin = Area.transform.anchorMax = new Vector2(0.5f);
        // A long crossing time keeps the danmaku slow, so it is still under the pointer while the
        // press lasts.
        DanmuDisplaySettings.Current.CrossingTime = 200f;
        Feed(Chat("hold me", nn: "holder"));
        Engine.Run(30);
        var item = Assert.Single(Shown());
        // The panel lies over the whole canvas once open; before that it is hidden and lets the press through.
        var at = Vector2.Transform(item.transform.worldRect.center, canvas.WorldToPixels);

        events.PointerDown(0, at);
        // The press must last long enough to count as a hold and not a click, so the frames run
        // before the pointer is released.
        Engine.RunFor(0.6f);
        events.PointerUp(0, at);

        Assert.True(panel.gameObject.activeSelf);
        // The panel holds the very record of the danmaku that was pressed, not a rebuilt copy.
        Assert.Same(item.msg, panel.msg);
        Assert.Equal("hold me", panel.InputField!.text);
    }
}

/// <summary>A sender that only records what the manager asked of it.</summary>
public sealed class RecordingSender : Component, ISender
{
    /// <summary>
    /// Calls in the order they came. Connecting and sending fold their text into What and leave Msg
    /// null and Seconds 0; a report carries its message with 0 seconds.
    /// </summary>
    public List<(string What, ChatMessage? Msg, int Seconds)> Calls { get; } = new();

    public static RecordingSender AddTo(SendersManage manager)
    {
        var sender = new GameObject("Sender", manager.transform).AddComponent<RecordingSender>();
        // The sender is added to the manager's list by hand, which is what lets the manager's
        // calls reach it.
        manager.Senders.Add(sender);
        return sender;
    }

    public GameObject? ConnectingMask { get; set; }
    public GameObject? DmSendBtnCDMask { get; set; }
    public GameObject? NeedSendDanmuDialog { get; set; }
    public InputField? DanMuInputField { get; set; }
    public Mivra.App.Accounts.UserLoginInfo? LoginInfo { get; set; }
    public string roomid { get; set; } = "";
    public int useridInt { get; set; }

    /// <summary>
    /// As an iterator, its body runs when the enumerator is first advanced, so the call is recorded
    /// once the connection is run, not when Connect returns.
    /// </summary>
    public System.Collections.IEnumerator Connect(string room)
    {
        Calls.Add(("connect:" + room, null, 0));
        yield break;
    }

    public void Send(string text) => Calls.Add(("send:" + text, null, 0));
    /// <summary>
    /// Kept apart from the single send by its suffix: "hi" three times is recorded as "send:hix3".
    /// </summary>
    public void Send(string text, int times) => Calls.Add(($"send:{text}x{times}", null, 0));
    public void DanmuJuBao(ChatMessage msg) => Calls.Add(("report", msg, 0));
    public void BlackUser(ChatMessage msg, int seconds) => Calls.Add(("mute", msg, seconds));
}
