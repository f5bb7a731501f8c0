using System.Globalization;
using Mivra.App.Danmaku;
using Mivra.App.Sending;
using Mivra.App.Shell;
using Mivra.Engine;
using Mivra.SDK.Messages;

namespace Mivra.App.Filters.Pages;

/// <summary>
/// The danmaku detail panel, opened by holding a danmaku: shows the sender (badge, nickname, level, a mark for
/// mobile senders) and the message in an editable field, and offers blocking the text or the sender, mentioning the
/// sender or repeating the message in the send input, reporting the message and muting its sender for the duration
/// picked. Reports and mutes go out through every enabled sender of the senders manager.
/// </summary>
public sealed class FilterTargetDanmuSetting : Component
{
    public const string BadgeNickNameFormat = "<voffset=0.3em><size=50%><#00FFFF>{1} {2}级</sup></color></size></voffset>{0}";

    public static FilterTargetDanmuSetting? Instance { get; private set; }

    // ---- scene references ----
    public GameObject? MobileDeviceLogo { get; set; }
    public Text? LevelTxt { get; set; }
    public Text? NickName { get; set; }
    public InputField? InputField { get; set; }

    /// <summary>
    /// A rich-text label over the field: while the field is not being edited it shows the field's text as the danmaku
    /// and the chat list draw it (emote codes as their pictures, any other markup as literal text) and the field's
    /// own label is hidden; editing shows the text itself, codes and all, which is what the actions use.
    /// </summary>
    public Text? MessageShown { get; set; }

    private string? _shownText;
    private bool? _previewing;

    /// <summary>The panel's background picture, enabled the first time it is filled.</summary>
    public Image? Background { get; set; }

    // ---- state ----
    public ChatMessage? msg { get; private set; }
    public bool firstInitial { get; private set; } = true;

    /// <summary>The mute duration in seconds; 0 until one is picked.</summary>
    public int limiteTime { get; private set; }

    protected override void Awake()
    {
        Instance = this;
        DanmuManageTextMeshPro.LongPressed += Initial;
    }

    protected override void Start()
    {
        if (msg == null) gameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        DanmuManageTextMeshPro.LongPressed -= Initial;
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Puts a nickname on the nickname list unless it is empty or listed already; true when added.</summary>
    public static bool AddFilterUser(string? nickName) =>
        // The nickname page lists it through the lists' notification.
        FilterLists.AddFilterUser(nickName);

    /// <summary>Fills the panel with <paramref name="message"/> and shows it.</summary>
    public void Initial(ChatMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (!this.IsAlive()) return;
        gameObject.SetActive(true);
        if (firstInitial)
        {
            firstInitial = false;
            foreach (var child in transform.Children) child.gameObject.SetActive(true);
            if (Background != null) Background.enabled = true;
        }
        msg = message;
        if (NickName != null)
        {
            NickName.richText = true;
            NickName.text = NickNameMarkup(message);
        }
        if (InputField != null)
        {
            // The text is edited as text: markup a sender put in it must not take effect here.
            InputField.richText = false;
            InputField.text = message.txt;
        }
        MobileDeviceLogo?.SetActive(message.ct == 0);
        if (LevelTxt != null) LevelTxt.text = message.level.ToString(CultureInfo.InvariantCulture);
        ShowMessage();
    }

    protected override void LateUpdate() => ShowMessage();

    /// <summary>Swaps the field's own label and <see cref="MessageShown"/> as editing starts and ends; redraws on a new text.</summary>
    private void ShowMessage()
    {
        if (MessageShown == null || InputField == null) return;
        bool preview = !InputField.isFocused;
        string text = InputField.text;
        if (preview == _previewing && ReferenceEquals(text, _shownText)) return;
        _previewing = preview;
        _shownText = text;
        if (preview) MessageShown.text = DanmuTextComposer.MessageMarkup(text);
        MessageShown.enabled = preview;
        if (InputField.textComponent is { } own) own.enabled = !preview;
    }

    /// <summary>The nickname label: badge name and level in front when the sender wears a badge. Network texts are escaped.</summary>
    public static string NickNameMarkup(ChatMessage message)
    {
        var nn = RichText.Escape(message.nn);
        if (message.bnn.Length == 0) return nn;
        return string.Format(CultureInfo.InvariantCulture, BadgeNickNameFormat, nn, RichText.Escape(message.bnn), message.bl);
    }

    public void Hide() => gameObject.SetActive(false);

    /// <summary>The field's text in the platform's form: an inline sprite pasted into it becomes its emote code.</summary>
    private string FieldTextAsCodes() => EmoteCodes.ToCodes(InputField?.text ?? msg?.txt ?? "");

    /// <summary>
    /// Blocks the (possibly edited) text, emotes as their codes, so the same text arriving later is blocked; a notice
    /// names what was blocked.
    /// </summary>
    public void AddFilterWords()
    {
        if (msg == null) return;
        var filter = new Filter { KeywordType = KeywordTypeEnum.BanDMCtn, Keyword = FieldTextAsCodes() };
        if (string.IsNullOrEmpty(filter.Keyword)) return;
        if (FilterWordManageBase.InstanceDict.TryGetValue(KeywordTypeEnum.BanDMCtn, out var page) && page.IsAlive()) page.AddFilter(filter);
        else FilterLists.Add(filter);
        Confirm(BlockedWordsPrefix, InputField?.text ?? msg.txt);
    }

    /// <summary>Blocks the sender's nickname, with a notice naming it (or saying it was blocked already).</summary>
    public void AddFilterUser()
    {
        if (msg == null || string.IsNullOrEmpty(msg.nn)) return;
        Confirm(AddFilterUser(msg.nn) ? BlockedUserPrefix : AlreadyBlockedUserPrefix, msg.nn);
    }

    public const string BlockedWordsPrefix = "已屏蔽内容：";
    public const string BlockedUserPrefix = "已屏蔽用户：";
    public const string AlreadyBlockedUserPrefix = "已在屏蔽列表中：";

    /// <summary>Longest piece of a blocked text the notice quotes.</summary>
    public const int NoticeQuoteLength = 20;

    /// <summary>The notice after a block action: the prefix and what was blocked, shortened, shown as text.</summary>
    public static string ConfirmText(string prefix, string what)
    {
        if (what.Length <= NoticeQuoteLength) return prefix + RichText.Escape(what);
        int cut = char.IsHighSurrogate(what[NoticeQuoteLength - 1]) ? NoticeQuoteLength - 1 : NoticeQuoteLength; // never half a character
        var quoted = what[..cut] + "…";
        return prefix + RichText.Escape(quoted);
    }

    private static void Confirm(string prefix, string what) => TipsManage.ShowTipsMsgStatic(ConfirmText(prefix, what), 2);

    public const string CopiedNotice = "已复制弹幕";

    /// <summary>Copies the whole text as it was sent (also what the screen cut short) to the system clipboard.</summary>
    public void CopyText()
    {
        if (msg == null) return;
        if (ClipboardCopy.Copy(msg.txt ?? "")) TipsManage.ShowTipsMsgStatic(CopiedNotice, 1);
    }

    /// <summary>Mentions the sender in the send input.</summary>
    public void AtUser()
    {
        if (msg != null) AppendToSendInput(" " + msg.nn + " ");
    }

    /// <summary>Puts "+1 " and the message into the send input (emotes as their codes, as the platform expects them).</summary>
    public void Retweet()
    {
        if (msg != null) AppendToSendInput(string.Format(CultureInfo.InvariantCulture, "+1 {0} ", FieldTextAsCodes()));
    }

    public void ReportDanmu()
    {
        if (msg == null) return;
        var senders = SendersManage.Instance;
        if (senders.IsAlive()) senders!.DanmuJuBao(msg);
        else Log.Warning("report asked while no senders manager exists");
    }

    public void BlackUser()
    {
        if (msg == null) return;
        var senders = SendersManage.Instance;
        if (senders.IsAlive()) senders!.BlackUser(msg, limiteTime);
        else Log.Warning("mute asked while no senders manager exists");
    }

    /// <summary>The duration picker: index 0 to 8; any other index keeps the duration.</summary>
    public void BlackUserLimiteTimeIndexChanged(int index)
    {
        int seconds = limiteTime;
        if (MuteDurations.TryGet(index, ref seconds)) limiteTime = seconds;
    }

    private static void AppendToSendInput(string text)
    {
        var input = SendersManage.Instance.IsAlive() ? SendersManage.Instance!.DanMuInputField : null;
        if (input == null)
        {
            Log.Warning("no send input to write into");
            return;
        }
        input.text += text;
    }

    internal static void ResetForTests() => Instance = null;
}
