using System.Globalization;
using System.Text;
using System.Xml;

namespace Mivra.SDK.Recording;

/// <summary>
/// Writes a recording as the XML danmaku file desktop video players load beside a video: one
/// <c>&lt;d p="time,mode,size,colour,timestamp,pool,sender,id"&gt;text&lt;/d&gt;</c> per chat, time in seconds from the
/// recording's start, mode 1 (scrolling), size 25, colour as a decimal RGB number from the chat's colour index,
/// the arrival as Unix seconds, pool 0, the sender's id and a running number. Texts are escaped by the XML writer,
/// and characters XML cannot hold are left out.
/// </summary>
public static class XmlDanmakuExport
{
    /// <summary>RGB of the platform's chat colours by index (0 white, then red, blue, green, orange, purple, pink).</summary>
    public static readonly int[] Colours = [0xFFFFFF, 0xFF4040, 0x5599FF, 0x59E659, 0xFF9926, 0xBF73FF, 0xFF73BF];

    /// <summary>Exports <paramref name="recording"/> into <paramref name="xmlPath"/>; returns the chats written.</summary>
    public static long Export(string recording, string xmlPath, CancellationToken cancel = default)
    {
        using var reader = RecordingReader.Open(recording);
        var temp = xmlPath + ".tmp";
        long count = 0;
        using (var output = new FileStream(temp, FileMode.Create, FileAccess.Write))
        {
            count = Write(reader, output, cancel);
        }
        File.Move(temp, xmlPath, overwrite: true);
        return count;
    }

    /// <summary>Writes the chats of <paramref name="reader"/> to <paramref name="output"/> as XML.</summary>
    public static long Write(RecordingReader reader, Stream output, CancellationToken cancel = default)
    {
        var settings = new XmlWriterSettings { Encoding = new UTF8Encoding(false), Indent = true, CheckCharacters = false };
        using var xml = XmlWriter.Create(output, settings);
        xml.WriteStartDocument();
        xml.WriteStartElement("i");
        xml.WriteElementString("chatid", reader.Header.Room.ToString(CultureInfo.InvariantCulture));
        long start = new DateTimeOffset(DateTime.SpecifyKind(reader.Header.Started, DateTimeKind.Utc)).ToUnixTimeSeconds();
        long n = 0;
        while (reader.Next() is { } chat)
        {
            cancel.ThrowIfCancellationRequested();
            chat.Fields.TryGetValue("txt", out var txt);
            chat.Fields.TryGetValue("uid", out var uid);
            int col = chat.Fields.TryGetValue("col", out var c) && int.TryParse(c, NumberStyles.Integer, CultureInfo.InvariantCulture, out var ci) && ci >= 0 && ci < Colours.Length ? ci : 0;
            n++;
            var p = string.Join(',',
                (chat.TimeMs / 1000.0).ToString("0.###", CultureInfo.InvariantCulture), "1", "25",
                Colours[col].ToString(CultureInfo.InvariantCulture),
                (start + chat.TimeMs / 1000).ToString(CultureInfo.InvariantCulture), "0",
                string.IsNullOrEmpty(uid) ? "0" : uid, n.ToString(CultureInfo.InvariantCulture));
            xml.WriteStartElement("d");
            xml.WriteAttributeString("p", p);
            xml.WriteString(XmlSafe(txt ?? ""));
            xml.WriteEndElement();
        }
        xml.WriteEndElement();
        xml.WriteEndDocument();
        return n;
    }

    /// <summary>The text without the characters XML 1.0 cannot hold (control characters, lone surrogates).</summary>
    private static string XmlSafe(string text)
    {
        int i = 0;
        while (i < text.Length && XmlConvert.IsXmlChar(text[i])) i++;
        if (i == text.Length) return text;
        var sb = new StringBuilder(text.Length);
        for (int k = 0; k < text.Length; k++)
        {
            char ch = text[k];
            if (XmlConvert.IsXmlChar(ch)) sb.Append(ch);
            else if (k + 1 < text.Length && XmlConvert.IsXmlSurrogatePair(text[k + 1], ch)) { sb.Append(ch).Append(text[k + 1]); k++; }
        }
        return sb.ToString();
    }
}
