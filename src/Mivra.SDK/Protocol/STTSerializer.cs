using System.Buffers;
using System.Globalization;
using System.Text;

namespace Mivra.SDK;

/// <summary>
/// The STT text notation: each entry is key "@=" value "/". Values are escaped ("@" → "@A", then
/// "/" → "@S"); keys never are. A nested map is written as the escaped encoding of that map, and is
/// recognised when decoding only by the presence of "@A" in the raw value.
/// Nested maps are decoded when first read, and only down to <see cref="MaxNestingDepth"/> levels: no
/// platform record nests that deep, and a peer could otherwise make every level copy the whole text
/// below it. Deeper values stay text (unescaped once).
/// </summary>
public static class STTSerializer
{
    public const char EntrySeparator = '/';
    public const string PairSeparator = "@=";

    /// <summary>Levels of nesting decoded into maps, the record itself counted as the first.</summary>
    public const int MaxNestingDepth = 32;

    [ThreadStatic] private static StringBuilder? t_builder;
    private static int s_deepNestingNoted;

    /// <summary>
    /// Raised once per process, on the thread reading the record, the first time a received record nests
    /// deeper than <see cref="MaxNestingDepth"/>; the text says what was kept. For the owner's log.
    /// </summary>
    public static event Action<string>? DeepNestingNoticed;

    internal static void NoteDeepNesting()
    {
        if (Interlocked.Exchange(ref s_deepNestingNoted, 1) != 0) return;
        try
        {
            DeepNestingNoticed?.Invoke($"A received record nests deeper than {MaxNestingDepth} levels; its values below that depth are kept as text.");
        }
        catch (Exception)
        {
            // A failing log must not break decoding; the value is kept either way.
        }
    }

    // ---------------------------------------------------------------- encoding

    public static string Serialize(SafeDictionary record)
    {
        ArgumentNullException.ThrowIfNull(record);
        return Serialize(record.Datas);
    }

    /// <summary>Encodes a map in insertion order. Fails with <see cref="ArgumentException"/> on a null value.</summary>
    public static string Serialize(SttMap map)
    {
        ArgumentNullException.ThrowIfNull(map);
        var sb = t_builder ?? new StringBuilder(256);
        t_builder = null; // a nested call takes its own builder
        try
        {
            sb.Clear();
            foreach (var (key, value) in map)
            {
                sb.Append(key).Append(PairSeparator);
                AppendEscaped(sb, PlainText(key, value));
                sb.Append(EntrySeparator);
            }
            return sb.ToString();
        }
        finally
        {
            if (sb.Capacity <= 16 * 1024) t_builder = sb;
        }
    }

    private static string PlainText(string key, object? value) => value switch
    {
        string s => s,
        SttMap nested => Serialize(nested),
        SafeDictionary nested => Serialize(nested.Datas),
        int i => i.ToString(CultureInfo.InvariantCulture),
        long l => l.ToString(CultureInfo.InvariantCulture),
        null => throw new ArgumentException($"The entry \"{key}\" has no value and cannot be encoded.", nameof(value)),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    private static void AppendEscaped(StringBuilder sb, string text)
    {
        var rest = text.AsSpan();
        while (true)
        {
            int i = rest.IndexOfAny('@', '/');
            if (i < 0)
            {
                sb.Append(rest);
                return;
            }
            sb.Append(rest[..i]).Append(rest[i] == '@' ? "@A" : "@S");
            rest = rest[(i + 1)..];
        }
    }

    /// <summary>Replaces every "@" by "@A", then every "/" by "@S".</summary>
    public static string ParamEncode(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.AsSpan().IndexOfAny('@', '/') < 0) return text;
        return text.Replace("@", "@A").Replace("/", "@S");
    }

    /// <summary>Replaces every "@S" by "/", then every "@A" by "@".</summary>
    public static string ParamDecode(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.IndexOf('@') < 0) return text;
        return Unescape(text.AsSpan());
    }

    // ---------------------------------------------------------------- decoding

    public static SttMap Deserialize(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return SttDecoder.Decode(text.AsSpan(), text, 1);
    }

    /// <summary>Decodes a record into <paramref name="message"/>: keeps the text in <c>MessageBody</c> and replaces its map.</summary>
    public static BaseMessage Deserialize(BaseMessage message, string text)
    {
        ArgumentNullException.ThrowIfNull(message);
        ArgumentNullException.ThrowIfNull(text);
        message.MessageBody = text;
        message.setDatas(SttDecoder.Decode(text.AsSpan(), text, 1));
        return message;
    }

    /// <summary>
    /// Decodes any text; never fails. Empty pieces are dropped, a piece without "@=" is a key with value "",
    /// and when a key repeats the first occurrence wins.
    /// </summary>
    public static SttMap Deserialize(ReadOnlySpan<char> text) => SttDecoder.Decode(text, null, 1);

    /// <summary><see cref="ParamDecode(string)"/> of a span.</summary>
    internal static string ParamDecode(ReadOnlySpan<char> text) => text.IndexOf('@') < 0 ? new string(text) : Unescape(text);

    private static string Unescape(ReadOnlySpan<char> raw)
    {
        char[]? rented = null;
        Span<char> buffer = raw.Length <= 512 ? stackalloc char[raw.Length] : (rented = ArrayPool<char>.Shared.Rent(raw.Length));
        try
        {
            int n = Unescape(raw, buffer);
            return new string(buffer[..n]);
        }
        finally
        {
            if (rented != null) ArrayPool<char>.Shared.Return(rented);
        }
    }

    /// <summary>
    /// One left-to-right pass equal to replacing "@S" by "/" and then "@A" by "@": the "/" written by the
    /// first replacement can never form a new "@A", so the two replacements never interact.
    /// </summary>
    internal static int Unescape(ReadOnlySpan<char> src, Span<char> dst)
    {
        int n = 0;
        while (true)
        {
            int i = src.IndexOf('@');
            if (i < 0 || i == src.Length - 1)
            {
                src.CopyTo(dst[n..]);
                return n + src.Length;
            }
            src[..i].CopyTo(dst[n..]);
            n += i;
            char next = src[i + 1];
            if (next == 'S' || next == 'A')
            {
                dst[n++] = next == 'S' ? '/' : '@';
                src = src[(i + 2)..];
            }
            else
            {
                dst[n++] = '@';
                src = src[(i + 1)..];
            }
        }
    }
}
