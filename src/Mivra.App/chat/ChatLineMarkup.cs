using System.Globalization;
using System.Text;
using Mivra.App.Danmaku;
using Mivra.Engine;

namespace Mivra.App.Chat;

/// <summary>
/// The rich text of one chat line: the time, the level, the fan badge, the own mark, the nickname and the text with
/// its emotes as pictures, in the danmaku's colour; gifts, entries and notices in the quiet colour; the search's
/// matches in the highlight colour. Everything that came from the network is escaped. Main thread only.
/// </summary>
public static class ChatLineMarkup
{
    /// <summary>Characters of a chat's text listed; a longer one ends in "…" (the detail panel holds it whole).</summary>
    public const int TextBudget = 300;

    public const string OwnMark = "我";
    public const string BlockedMark = "已屏蔽";

    public static readonly Color Quiet = new(0.62f, 0.62f, 0.68f);
    public static readonly Color LevelColor = new(0f, 0.75f, 1f);
    public static readonly Color BadgeColor = new(0f, 1f, 1f);
    public static readonly Color NameColor = new(0.8f, 0.8f, 0.86f);
    public static readonly Color Highlight = Brand;
    /// <summary>Links in a chat's text (a right click copies one).</summary>
    public static readonly Color LinkColor = new(0.45f, 0.75f, 1f);

    private static readonly StringBuilder Sb = new(512);
    private static readonly List<(int Start, int Length)> Spans = new(ChatSearch.MaxSpans);
    private static readonly List<(int Start, int Length)> LinkSpans = new();

    /// <summary>The line's markup; <paramref name="colors"/> are the danmaku's colours by index, <paramref name="own"/> the own colour.</summary>
    public static string Compose(ChatLine line, ChatSearch? search, IReadOnlyList<Color> colors, Color own) =>
        Compose(line, search, colors, own, out _, out _);

    /// <summary>
    /// The line's markup, and where in it the nickname's piece starts and ends (both -1 when it has none), so the
    /// view can tell a click on the nickname.
    /// </summary>
    public static string Compose(ChatLine line, ChatSearch? search, IReadOnlyList<Color> colors, Color own, out int nameStart, out int nameEnd)
    {
        nameStart = nameEnd = -1;
        ArgumentNullException.ThrowIfNull(line);
        var sb = Sb.Clear();
        Open(sb, Quiet).Append(CultureInfo.InvariantCulture, $"{line.Time:HH:mm}").Append("</color> ");
        if (line.Kind == ChatLineKind.Chat)
        {
            Open(sb.Append("<size=80%>"), LevelColor).Append(CultureInfo.InvariantCulture, $"{line.Level}").Append("级</color></size> ");
            if (line.Badge.Length != 0)
            {
                Open(sb.Append("<size=80%>"), BadgeColor).Append(RichText.Escape(DanmuTextBounds.Cut(line.Badge, DanmuTextBounds.MaxBadgeChars)))
                    .Append(' ').Append(line.BadgeLevel.ToString(CultureInfo.InvariantCulture)).Append("</color></size> ");
            }
            if (line.Own) Open(sb, own).Append(OwnMark).Append("</color> ");
            if (line.Blocked) Open(sb.Append("<size=80%>"), Highlight).Append(BlockedMark).Append("</color></size> ");
            nameStart = sb.Length;
            Marked(sb, DanmuTextBounds.Cut(line.NickName, DanmuTextBounds.MaxNickNameChars), search,
                line.Own ? own : line.Blocked ? Quiet : NameColor, emotes: false);
            nameEnd = sb.Length;
            Open(sb, Quiet).Append("：</color>");
            var color = line.Own ? own : line.Blocked ? Quiet : line.ColorIndex >= 0 && line.ColorIndex < colors.Count ? colors[(int)line.ColorIndex] : Color.white;
            Marked(sb, line.Text, search, color, emotes: true);
            return sb.ToString();
        }
        if (line.NickName.Length != 0)
        {
            Marked(sb, DanmuTextBounds.Cut(line.NickName, DanmuTextBounds.MaxNickNameChars), search, Quiet, emotes: false);
            sb.Append(' ');
        }
        Marked(sb, line.Text, search, Quiet, emotes: false);
        if (line.Kind == ChatLineKind.Gift)
            Open(sb.Append(' ').Append(ChatGifts.PictureMarkup(line.GiftId)), Quiet).Append(RichText.Escape(ChatGifts.Name(line.GiftId))).Append(" ×")
                .Append(line.GiftCount.ToString(CultureInfo.InvariantCulture)).Append("</color>");
        return sb.ToString();
    }

    /// <summary>The line as plain text, for copying: "时间 昵称：文本".</summary>
    public static string Plain(ChatLine line)
    {
        ArgumentNullException.ThrowIfNull(line);
        string time = line.Time.ToString("HH:mm:ss", CultureInfo.InvariantCulture);
        return line.Kind switch
        {
            ChatLineKind.Chat => $"{time} {line.NickName}：{line.Text}",
            ChatLineKind.Gift => $"{time} {line.NickName} {line.Text} {ChatGifts.Name(line.GiftId)} ×{line.GiftCount.ToString(CultureInfo.InvariantCulture)}",
            ChatLineKind.Entry => $"{time} {line.NickName} {line.Text}",
            _ => $"{time} {line.Text}",
        };
    }

    /// <summary>The full time shown on hover.</summary>
    public static string FullTime(ChatLine line) => line.Time.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    /// <summary>
    /// Appends <paramref name="text"/> in <paramref name="color"/>, its search matches in the highlight colour; with
    /// <paramref name="emotes"/> (a chat's text) its emote codes as pictures and its links in the link colour.
    /// </summary>
    private static void Marked(StringBuilder sb, string text, ChatSearch? search, Color color, bool emotes)
    {
        if (text.Length > TextBudget) text = text[..TextBudget] + DanmuTextBounds.Ellipsis;
        Spans.Clear();
        search?.Spans(text, Spans);
        var spans = Spans.ToArray(); // the composer below reuses its own builder, not this list
        LinkSpans.Clear();
        if (emotes) ChatLineCells.Links(text, LinkSpans); // found in the whole text: a match inside a link splits it
        Open(sb, color);
        int at = 0;
        foreach (var (start, length) in spans)
        {
            if (start < at) continue;
            Piece(sb, text, at, start - at, emotes);
            Open(sb, Highlight).Append(RichText.Escape(text.Substring(start, length))).Append("</color>");
            at = start + length;
        }
        Piece(sb, text, at, text.Length - at, emotes);
        sb.Append("</color>");
    }

    /// <summary>Appends text[start, start + length): the parts inside a link in the link colour, the rest with its emotes.</summary>
    private static void Piece(StringBuilder sb, string text, int start, int length, bool emotes)
    {
        if (length <= 0) return;
        if (!emotes)
        {
            sb.Append(RichText.Escape(text.Substring(start, length)));
            return;
        }
        int end = start + length, at = start;
        foreach (var (from, count) in LinkSpans)
        {
            int a = Math.Max(from, at), b = Math.Min(from + count, end);
            if (a >= b) continue;
            if (a > at) sb.Append(DanmuTextComposer.MessageMarkup(text[at..a], TextBudget + 1));
            Open(sb, LinkColor).Append(RichText.Escape(text[a..b])).Append("</color>");
            at = b;
        }
        if (at < end) sb.Append(DanmuTextComposer.MessageMarkup(at == 0 && end == text.Length ? text : text[at..end], TextBudget + 1));
    }

    // Formatted into the builder itself: a line is composed for every chat that scrolls into view, dozens a frame in a
    // busy room, and a string for each colour, time and number made garbage for nothing.
    private static StringBuilder Open(StringBuilder sb, Color color) =>
        sb.Append(CultureInfo.InvariantCulture, $"<#{(int)(color.r * 255 + 0.5f):X2}{(int)(color.g * 255 + 0.5f):X2}{(int)(color.b * 255 + 0.5f):X2}>");
}
