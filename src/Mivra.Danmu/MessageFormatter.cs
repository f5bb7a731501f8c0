using System.Text;
using Mivra.SDK;
using Mivra.SDK.Messages;

namespace Mivra.Danmu;

/// <summary>Turns a received record into one terminal line.</summary>
internal static class MessageFormatter
{
    public static string Format(BaseMessage message, bool raw)
    {
        if (raw) return Clean(message.MessageBody);
        string line = message.type switch
        {
            "chatmsg" => Chat(new ChatMessage(message)),
            "dgb" => Gift(new DgbMessage(message)),
            "uenter" => $"enter    {Name(new UserEnterMessage(message).nn)} (Lv{new UserEnterMessage(message).level}) entered the room",
            "upgrade" => $"upgrade  {Name(new UpgradeMessage(message).nn)} reached Lv{new UpgradeMessage(message).level}",
            "newblackres" => $"mute     {Name(message.GetValue("snic", ""))} muted {Name(message.GetValue("dnic", ""))}",
            "loginres" => $"loginres userid={new LoginResponse(message).userid} live_stat={new LoginResponse(message).live_stat}",
            "keeplive" => $"keeplive tick={new KeepLiveMessage(message).tick}",
            "error" => $"error    code={new ErrorMessage(message).code}",
            "" => "(no type) " + Entries(message),
            var other => $"{other,-8} {Entries(message)}",
        };
        return Clean(line);
    }

    private static string Chat(ChatMessage chat)
    {
        var sb = new StringBuilder();
        sb.Append("[Lv").Append(chat.level).Append("] ");
        if (chat.bnn.Length > 0) sb.Append('[').Append(chat.bnn).Append(' ').Append(chat.bl).Append("] ");
        sb.Append(Name(chat.nn)).Append(": ");
        // A text that held "@" decodes as a nested map; the view gives the text as it was sent.
        sb.Append(chat.txt);
        if (chat.rev == 1) sb.Append("  (reverse)");
        if (chat.col != 0) sb.Append("  (colour ").Append(chat.col).Append(')');
        return sb.ToString();
    }

    private static string Gift(DgbMessage gift) =>
        $"gift     {Name(gift.nn)} (Lv{gift.level}) sent gift {gift.gfid} x{gift.gfcnt}" + (gift.hits > 1 ? $", {gift.hits} hits" : "");

    private static string Name(string nn) => nn.Length > 0 ? nn : "(anonymous)";

    /// <summary>
    /// The type is skipped because the caller prints it, and nested values appear only as {...}.
    /// Length is tested after an entry is added, so the last one stays whole and the text can run
    /// past 200 characters.
    /// </summary>
    private static string Entries(BaseMessage message)
    {
        var sb = new StringBuilder();
        foreach (var (key, value) in message.Datas)
        {
            if (key == "type") continue;
            if (sb.Length > 0) sb.Append(' ');
            sb.Append(key).Append('=').Append(value is string s ? s : "{...}");
            if (sb.Length > 200)
            {
                sb.Append(" ...");
                break;
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// Network text must not drive the terminal: control characters, the bidirectional controls (which make a
    /// terminal show what follows right to left or isolated, so a nickname could make the text after it read as
    /// something else), the line and paragraph separators and lone surrogates are shown as escapes ("\u202E").
    /// </summary>
    internal static string Clean(string text)
    {
        int first = 0;
        while (first < text.Length && !Unsafe(text, first)) first++;
        if (first == text.Length) return text;
        var sb = new StringBuilder(text.Length + 16);
        sb.Append(text, 0, first);
        for (int i = first; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                sb.Append(c).Append(text[++i]);
                continue;
            }
            if (Unsafe(text, i)) sb.Append("\\u").Append(((int)c).ToString("X4"));
            else sb.Append(c);
        }
        return sb.ToString();
    }

    private static bool Unsafe(string text, int i)
    {
        char c = text[i];
        if (char.IsControl(c)) return true;
        if (char.IsSurrogate(c))
        {
            // A pair is a character of its own; half of one is not.
            if (char.IsHighSurrogate(c)) return i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1]);
            return i == 0 || !char.IsHighSurrogate(text[i - 1]);
        }
        return c is '\u061C' or '\u200E' or '\u200F' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069')
            or '\u2028' or '\u2029';
    }
}
