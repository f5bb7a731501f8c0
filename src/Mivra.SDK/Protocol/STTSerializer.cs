using System.Buffers;
using System.Globalization;
using System.Text;

namespace Mivra.SDK;

/// <summary>
/// The STT text notation: each entry is key "@=" value "/". Values are escaped ("@" → "@A", then
/// "/" → "@S"); keys never are. A nested map is written as the escaped encoding of that map, and is
/// recognised when decoding only by the presence of "@A" in the raw value.
/// </summary>
public static class STTSerializer
{
    public const char EntrySeparator = '/';
    public const string PairSeparator = "@=";

    private const int MaxPresizedEntries = 64;

    [ThreadStatic] private static StringBuilder? t_builder;
    [ThreadStatic] private static KeyMemory? t_previousKeys;

    private sealed class KeyMemory
    {
        public const int Size = 64;
        public readonly string?[] Keys = new string?[Size];
        public readonly int[] Hashes = new int[Size];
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
        return Deserialize(text.AsSpan());
    }

    /// <summary>Decodes a record into <paramref name="message"/>: keeps the text in <c>MessageBody</c> and replaces its map.</summary>
    public static BaseMessage Deserialize(BaseMessage message, string text)
    {
        ArgumentNullException.ThrowIfNull(message);
        ArgumentNullException.ThrowIfNull(text);
        message.MessageBody = text;
        message.setDatas(Deserialize(text.AsSpan()));
        return message;
    }

    /// <summary>
    /// Decodes any text; never fails. Empty pieces are dropped, a piece without "@=" is a key with value "",
    /// and when a key repeats the first occurrence wins.
    /// </summary>
    public static SttMap Deserialize(ReadOnlySpan<char> text) => Decode(text, topLevel: true);

    private static SttMap Decode(ReadOnlySpan<char> text, bool topLevel)
    {
        // Escaped values hold no "/", so the separators count the entries; the cap keeps a body made of
        // separators from reserving a huge empty map.
        var map = new SttMap(Math.Min(text.Count(EntrySeparator) + 1, MaxPresizedEntries));
        // Records of one type repeat their keys in the same order: the keys of the previous record decoded
        // on this thread, with their hashes, are reused when they match at the same position.
        KeyMemory? previous = topLevel ? (t_previousKeys ??= new KeyMemory()) : null;
        int position = 0;
        while (!text.IsEmpty)
        {
            ReadOnlySpan<char> piece;
            int slash = text.IndexOf(EntrySeparator);
            if (slash < 0)
            {
                piece = text;
                text = default;
            }
            else
            {
                piece = text[..slash];
                text = text[(slash + 1)..];
            }
            if (piece.IsEmpty) continue;

            int sep = piece.IndexOf(PairSeparator);
            var keySpan = sep < 0 ? piece : piece[..sep];
            string key;
            int hash;
            if (previous != null && position < KeyMemory.Size)
            {
                key = previous.Keys[position]!;
                if (key is null || !keySpan.SequenceEqual(key))
                {
                    key = SttStringPool.Get(keySpan);
                    previous.Keys[position] = key;
                    previous.Hashes[position] = key.GetHashCode();
                }
                hash = previous.Hashes[position];
            }
            else
            {
                key = SttStringPool.Get(keySpan);
                hash = key.GetHashCode();
            }
            position++;
            // First occurrence wins (TryAdd keeps the earlier entry).
            map.TryAdd(key, hash, sep < 0 ? "" : DecodeValue(piece[(sep + 2)..]));
        }
        return map;
    }

    private static object DecodeValue(ReadOnlySpan<char> raw)
    {
        if (raw.IsEmpty) return "";
        int at = raw.IndexOf('@');
        if (at < 0) return SttStringPool.Get(raw);
        if (raw[at..].IndexOf("@A") >= 0)
        {
            // A nested map: remove one level of escaping and decode the result.
            char[]? rented = null;
            Span<char> buffer = raw.Length <= 512 ? stackalloc char[raw.Length] : (rented = ArrayPool<char>.Shared.Rent(raw.Length));
            try
            {
                int n = Unescape(raw, buffer);
                return Decode(buffer[..n], topLevel: false);
            }
            finally
            {
                if (rented != null) ArrayPool<char>.Shared.Return(rented);
            }
        }
        return Unescape(raw);
    }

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
    private static int Unescape(ReadOnlySpan<char> src, Span<char> dst)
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
