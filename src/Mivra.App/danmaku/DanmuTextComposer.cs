using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Mivra.Engine;
using Mivra.SDK.Messages;

namespace Mivra.App.Danmaku;

/// <summary>
/// Composes the rich text one danmaku shows: the message text with its emotes as inline pictures, and the optional
/// fan badge, nickname, level, reverse marker and friend prefix in their fixed markup. Everything that came from
/// the network (text, nickname, badge name) is escaped first, and each emote becomes a sprite tag built by
/// <see cref="RichText.Sprite"/>, so no sender can change how this or any other danmaku looks. What is shown is
/// bounded (<see cref="DanmuTextBounds"/>): the text, nickname and badge name are cut, and only a short emote code
/// becomes a picture. Main thread only (one shared builder).
/// </summary>
public static partial class DanmuTextComposer
{
    public const string BadgeOpen = "<voffset=0.2em><size=70%><#00FFFF>";
    public const string InfoOpen = "<voffset=0.2em><size=70%><#00BFFF>";
    public const string PieceClose = "</sup></color></size></voffset>";
    // Each mark keeps a space between itself and the text (inside the mark, so it shrinks with it).
    public const string ReverseMarker = InfoOpen + " 反向弹幕" + PieceClose;

    // An emote in either of its forms: the platform's code as received, or a sprite tag written out (a text in that form).
    // Codes are matched only up to the longest one looked up (DanmuTextBounds.MaxEmoteCodeLength), so a failed
    // match never scans far and a longer code shows as the text it is.
    [GeneratedRegex(@"\[emot:([^\]]{1,32})\]|<sprite name=([^>]{1,32})>", RegexOptions.CultureInvariant, 200)]
    private static partial Regex EmotePattern();

    /// <summary>Composed texts kept for reuse; emptied when full.</summary>
    public const int CacheCapacity = 2048;

    /// <summary>Inputs longer than this are composed each time, not kept: the cache would hold the whole of them.</summary>
    public const int MaxCachedInput = 256;

    private static readonly StringBuilder Builder = new(256);

    // Danmaku repeat a lot ("666", emote spam, the same regulars): the same inputs give the very same string, so
    // a repeat builds nothing and its layout is found by reference.
    private readonly record struct Key(string Txt, string Nn, string Bnn, int Bl, long Level, int Flags);
    private static readonly Dictionary<Key, string> Composed = new(CacheCapacity);

    /// <summary>What an item shows for <paramref name="msg"/> with the given display switches.</summary>
    /// <remarks><paramref name="textBudget"/>: how many characters of the message text are shown at most.</remarks>
    public static string Compose(ChatMessage msg, bool isFriend, bool showBadge, bool showNickName, bool showLevel,
        int textBudget = DanmuTextBounds.MaxTextChars)
    {
        ArgumentNullException.ThrowIfNull(msg);
        string txt = msg.txt;
        bool badge = showBadge && msg.bnn.Length != 0;
        bool reverse = msg.rev == 1;
        // The common case (switches off, short plain text) is the text itself: nothing to build.
        if (!badge && !showNickName && !showLevel && !reverse && !isFriend && IsPlain(txt)
            && ReferenceEquals(DanmuTextBounds.Cut(txt, textBudget), txt)) return txt;
        bool cacheable = textBudget == DanmuTextBounds.MaxTextChars && txt.Length <= MaxCachedInput
                         && msg.nn.Length <= MaxCachedInput && msg.bnn.Length <= MaxCachedInput;
        if (!cacheable) return Build(msg, txt, isFriend, badge, showNickName, showLevel, reverse, textBudget);

        // Only what the switches put into the text takes part in the key.
        var key = new Key(txt,
            showNickName || isFriend ? msg.nn : "",
            badge ? msg.bnn : "",
            badge ? msg.bl : 0,
            showLevel ? msg.level : 0,
            (isFriend ? 1 : 0) | (badge ? 2 : 0) | (showNickName ? 4 : 0) | (showLevel ? 8 : 0) | (reverse ? 16 : 0));
        if (Composed.TryGetValue(key, out var known)) return known;
        var built = Build(msg, txt, isFriend, badge, showNickName, showLevel, reverse, textBudget);
        if (Composed.Count >= CacheCapacity) Composed.Clear();
        Composed[key] = built;
        return built;
    }

    private static string Build(ChatMessage msg, string txt, bool isFriend, bool badge, bool showNickName, bool showLevel, bool reverse,
        int textBudget)
    {
        var sb = Builder.Clear();
        string nn = isFriend || showNickName ? NickName(msg.nn) : "";
        if (isFriend) sb.Append(nn).Append(':');
        if (badge)
        {
            sb.Append(BadgeOpen).Append(RichText.Escape(DanmuTextBounds.Cut(msg.bnn, DanmuTextBounds.MaxBadgeChars))).Append(' ');
            AppendInvariant(sb, msg.bl);
            sb.Append("级 ").Append(PieceClose);
        }
        AppendMessageText(sb, txt, textBudget);
        if (showNickName) sb.Append(InfoOpen).Append(' ').Append(nn).Append(PieceClose);
        if (showLevel)
        {
            sb.Append(InfoOpen).Append(' ');
            AppendInvariant(sb, msg.level);
            sb.Append('级').Append(PieceClose);
        }
        if (reverse) sb.Append(ReverseMarker);
        return sb.ToString();
    }

    /// <summary>The message text alone as markup: literal text with its emotes as sprites, cut to the bound.</summary>
    public static string MessageMarkup(string txt) => MessageMarkup(txt, DanmuTextBounds.MaxTextChars);

    /// <summary>The message text as markup, at most <paramref name="budget"/> characters of it (the chat list reads further).</summary>
    public static string MessageMarkup(string txt, int budget)
    {
        ArgumentNullException.ThrowIfNull(txt);
        if (IsPlain(txt) && txt.Length <= budget) return txt;
        var sb = Builder.Clear();
        AppendMessageText(sb, txt, budget);
        return sb.ToString();
    }

    private static string NickName(string nn) => RichText.Escape(DanmuTextBounds.Cut(nn, DanmuTextBounds.MaxNickNameChars));

    /// <summary>Text without "&lt;" and "[" can hold neither markup nor emotes and is shown as it is.</summary>
    private static bool IsPlain(string txt) => txt.AsSpan().IndexOfAny('<', '[') < 0;

    /// <summary>
    /// Appends at most <paramref name="budget"/> characters of <paramref name="txt"/> (an emote counts as one), its
    /// literal parts escaped and its short emote codes as sprites, and "…" when something was left out.
    /// </summary>
    private static void AppendMessageText(StringBuilder sb, string txt, int budget)
    {
        bool cut = false;
        int at = 0;
        // Only the start of a long text can be shown: the search for emotes does not look past it.
        int window = Math.Min(txt.Length, DanmuTextBounds.MaxScanChars);
        if (!IsPlain(txt))
        {
            try
            {
                for (var m = EmotePattern().Match(txt, 0, window); m.Success && !cut; m = m.NextMatch())
                {
                    if (m.Index > at) sb.Append(RichText.Escape(DanmuTextBounds.Keep(txt, at, m.Index - at, ref budget, out cut)));
                    if (cut) break;
                    if (budget <= 0) { cut = true; break; }
                    budget--;
                    string code = m.Groups[1].Success ? m.Groups[1].Value : m.Groups[2].Value;
                    sb.Append(RichText.Sprite(code));
                    DanmuEmotes.Ensure(code);
                    at = m.Index + m.Length;
                }
            }
            catch (RegexMatchTimeoutException)
            {
                // The pattern is linear; a time-out means a pathological text: show the rest literally.
            }
        }
        if (!cut && at < txt.Length) sb.Append(RichText.Escape(DanmuTextBounds.Keep(txt, at, txt.Length - at, ref budget, out cut)));
        if (cut) sb.Append(DanmuTextBounds.Ellipsis);
    }

    internal static void ClearCache() => Composed.Clear();

    private static void AppendInvariant(StringBuilder sb, long value)
    {
        Span<char> digits = stackalloc char[24];
        if (value.TryFormat(digits, out int n, default, CultureInfo.InvariantCulture)) sb.Append(digits[..n]);
    }
}
