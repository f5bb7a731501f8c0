using System.Text;

namespace Mivra.Engine;

/// <summary>Helpers for composing markup from untrusted text.</summary>
public static class RichText
{
    private const string NoParseOpen = "<noparse>";
    private const string NoParseClose = "</noparse>";

    /// <summary>
    /// Makes <paramref name="text"/> show literally whatever it contains: text holding a "&lt;" is wrapped in
    /// &lt;noparse&gt;…&lt;/noparse&gt;, and any "&lt;/noparse&gt;" inside it is split so it cannot end the
    /// literal early. Text without "&lt;" cannot start markup and is returned unchanged.
    /// </summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        if (!text.Contains('<')) return text;
        var sb = new StringBuilder(text.Length + NoParseOpen.Length + NoParseClose.Length + 8);
        sb.Append(NoParseOpen);
        int i = 0;
        while (true)
        {
            int hit = text.IndexOf(NoParseClose, i, StringComparison.OrdinalIgnoreCase);
            if (hit < 0) break;
            // "<" ends this literal together with the closing tag right after it; the rest of the
            // would-be closing tag ("/noparse>") continues in a new literal.
            sb.Append(text, i, hit - i).Append('<').Append(NoParseClose).Append(NoParseOpen);
            i = hit + 1;
        }
        sb.Append(text, i, text.Length - i).Append(NoParseClose);
        return sb.ToString();
    }

    /// <summary>An inline sprite tag for <paramref name="name"/>; characters that could break out of the tag are dropped.</summary>
    public static string Sprite(string name)
    {
        var clean = new StringBuilder(name.Length);
        foreach (var c in name)
            if (c is not ('"' or '<' or '>' or '\'') && !char.IsControl(c)) clean.Append(c);
        return clean.Length == 0 ? "" : $"<sprite name=\"{clean}\">";
    }

    /// <summary>The text a reader sees in <paramref name="markup"/> (tags removed, sprites left out).</summary>
    public static string PlainText(string markup) => RichTextParser.Parse(markup).PlainText;
}
