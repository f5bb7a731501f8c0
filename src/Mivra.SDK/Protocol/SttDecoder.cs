using System.Buffers;
using System.Runtime.CompilerServices;

namespace Mivra.SDK;

/// <summary>
/// Decodes STT text into maps. Records of one type repeat their keys in the same order, and often many
/// of their values (the room, the group, the levels), so each thread remembers, per kind of record, the
/// key layout of the last one it decoded and that record's values by position:
/// <list type="bullet">
/// <item>while the keys match the remembered layout position by position, nothing is looked up or
/// indexed: the new map takes the layout as it is (or its first keys, when the record ends early) and
/// only gets its own values;</item>
/// <item>a value equal to the one remembered at its position is that same string, not a new one;</item>
/// <item>at the first key that differs the map builds its own layout from there on, checking for repeated
/// keys, and becomes the remembered layout for its kind.</item>
/// </list>
/// A nested value is not decoded here: it becomes a map that decodes itself when first read, over its
/// place in the text, so one record costs one pass however deep it nests. The kind of a record is its
/// first key, and for a "type" entry also its value. Everything remembered is
/// either never written again (layouts) or private to the thread (the values by position), so maps can
/// be read from other threads once handed over.
/// </summary>
internal static class SttDecoder
{
    private const int KindCount = 16; // a power of two
    private const int RememberedValues = 64;
    private const int RememberedLength = 256; // longer values are seldom repeated and would only be kept alive
    private const int StackBufferChars = 256;

    [ThreadStatic] private static Kind[]? t_kinds;

    private sealed class Kind
    {
        public SttShape? Shape;
        public readonly string?[] Values = new string?[RememberedValues];
    }

    /// <summary>
    /// Decodes a record or nested map at depth <paramref name="level"/>. <paramref name="owner"/> is the
    /// string <paramref name="text"/> spans whole, for nested values to refer to, or null (they are copied).
    /// </summary>
    public static SttMap Decode(ReadOnlySpan<char> text, string? owner, int level)
    {
        var scanner = new SttScanner(text);
        var entry = scanner.Next();
        if (entry.IsNone) return new SttMap();

        var kind = (t_kinds ??= NewKinds())[KindOf(text, entry)];
        var shape = kind.Shape;
        if (shape == null) return DecodeOwn(text, owner, level, scanner, entry, kind, null, null, 0);

        // The keys follow the remembered layout: values go straight into their places.
        var values = new object?[shape.Count];
        var keys = shape.Keys;
        var remembered = kind.Values;
        int matched = 0;
        do
        {
            if (matched == keys.Length || matched == shape.Count || !Same(entry.Key(text), keys[matched]))
                return DecodeOwn(text, owner, level, scanner, entry, kind, shape, values, matched);
            values[matched] = DecodeValue(text, owner, level, entry, remembered, matched);
            matched++;
            entry = scanner.Next();
        }
        while (!entry.IsNone);
        // All keys matched; a record that stopped early uses the layout's first keys only.
        return SttMap.Over(shape, values, matched);
    }

    /// <summary>
    /// The rest of a record whose keys left the remembered layout at <paramref name="entry"/> (or that has
    /// none): a layout of its own. The keys matched before are distinct, since they came from a layout;
    /// from here on a repeated key keeps its first value.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static SttMap DecodeOwn(ReadOnlySpan<char> text, string? owner, int level, SttScanner scanner, SttEntry entry, Kind kind,
        SttShape? shape, object?[]? values, int matched)
    {
        var map = shape != null ? StartOwn(shape, values!, matched) : new SttMap(8);
        var remembered = kind.Values;
        do
        {
            var keySpan = entry.Key(text);
            int position = map.Count;
            string key;
            int hash;
            if (shape != null && position < shape.Count && Same(keySpan, shape.Keys[position]))
            {
                key = shape.Keys[position];
                hash = shape.Hashes[position];
            }
            else
            {
                key = SttStringPool.Get(keySpan);
                hash = key.GetHashCode();
            }
            if (!map.Contains(key, hash)) map.AppendAbsent(key, hash, DecodeValue(text, owner, level, entry, remembered, position));
            entry = scanner.Next();
        }
        while (!entry.IsNone);
        kind.Shape = map.ShareLayout();
        return map;
    }

    /// <summary>Ordinal equality of a span and a string, with the length test first (most keys differ in it).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Same(ReadOnlySpan<char> span, string text) =>
        span.Length == text.Length && (span.Length == 0 || (span[0] == text[0] && span.SequenceEqual(text)));

    private static Kind[] NewKinds()
    {
        var kinds = new Kind[KindCount];
        for (int i = 0; i < kinds.Length; i++) kinds[i] = new Kind();
        return kinds;
    }

    /// <summary>The first <paramref name="count"/> entries of a layout, with their values, in a map of its own.</summary>
    private static SttMap StartOwn(SttShape shape, object?[] values, int count)
    {
        var map = new SttMap(Math.Max(shape.Count, 8));
        for (int i = 0; i < count; i++) map.AppendAbsent(shape.Keys[i], shape.Hashes[i], values[i]!);
        return map;
    }

    /// <summary>
    /// Which remembered layout a record is compared with: its first key, and for "type" its value too, so
    /// that chat, gift and entry records each keep their own. A clash only costs a rebuilt layout.
    /// </summary>
    private static int KindOf(ReadOnlySpan<char> text, SttEntry first)
    {
        var key = first.Key(text);
        uint h = (uint)key.Length * 0x9E3779B1u;
        if (key.Length > 0) h ^= key[0] * 0x85EBCA77u ^ key[^1] * 0xC2B2AE3Du;
        if (key.SequenceEqual("type"))
        {
            var value = first.Value(text);
            h ^= (uint)value.Length * 0x27D4EB2Fu;
            if (value.Length > 0) h ^= value[0] * 0x165667B1u ^ value[^1] * 0xD3A2646Cu ^ value[value.Length >> 1] * 0xFD7046C5u;
        }
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        return (int)(h & (KindCount - 1));
    }

    private static object DecodeValue(ReadOnlySpan<char> text, string? owner, int level, SttEntry entry, string?[] remembered, int position)
    {
        if (!entry.HasValue) return "";
        var raw = entry.Value(text);
        if (!entry.Escaped) return Text(raw, remembered, position);
        if (entry.Nested) return NestedValue(raw, owner, entry, level);
        return raw.Length <= StackBufferChars ? UnescapeOnStack(raw, remembered, position) : UnescapeRented(raw, remembered, position);
    }

    /// <summary>
    /// A map one level down, decoded when first read; below <see cref="STTSerializer.MaxNestingDepth"/> levels
    /// the value stays text, so that reading a record to its bottom copies its text at most that many times.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static object NestedValue(ReadOnlySpan<char> raw, string? owner, SttEntry entry, int level)
    {
        if (level >= STTSerializer.MaxNestingDepth)
        {
            STTSerializer.NoteDeepNesting();
            return STTSerializer.ParamDecode(raw);
        }
        var escaped = owner != null ? owner.AsMemory(entry.Separator + 2, raw.Length) : raw.ToString().AsMemory();
        return SttMap.Nested(escaped, level + 1);
    }

    // One level of escaping comes off a text value; the two buffers live in methods of their own so the
    // common short value needs no allocation besides its string.
    [MethodImpl(MethodImplOptions.NoInlining)]
    [SkipLocalsInit]
    private static string UnescapeOnStack(ReadOnlySpan<char> raw, string?[] remembered, int position)
    {
        Span<char> buffer = stackalloc char[StackBufferChars];
        int n = STTSerializer.Unescape(raw, buffer);
        return Text(buffer[..n], remembered, position);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static string UnescapeRented(ReadOnlySpan<char> raw, string?[] remembered, int position)
    {
        char[] rented = ArrayPool<char>.Shared.Rent(raw.Length);
        try
        {
            int n = STTSerializer.Unescape(raw, rented);
            return Text(rented.AsSpan(0, n), remembered, position);
        }
        finally
        {
            ArrayPool<char>.Shared.Return(rented);
        }
    }

    /// <summary>The value as a string: the one remembered at this position when equal, else a shared or new one.</summary>
    private static string Text(ReadOnlySpan<char> value, string?[] remembered, int position)
    {
        if ((uint)position >= (uint)remembered.Length || value.Length > RememberedLength) return SttStringPool.Get(value);
        string? last = remembered[position];
        if (last != null && Same(value, last)) return last;
        var created = SttStringPool.Get(value);
        remembered[position] = created;
        return created;
    }
}
