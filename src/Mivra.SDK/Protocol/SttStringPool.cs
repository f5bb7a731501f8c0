namespace Mivra.SDK;

/// <summary>
/// Shares the short texts that every record repeats (keys such as "type", "uid", "level" and small
/// values such as "0", "-9999") instead of allocating them again for each decoded record. A fixed
/// table without locks: a slot holds the last text that hashed there, and a stale or lost write only
/// means one more allocation, never a wrong text, because every hit is compared in full.
/// </summary>
internal static class SttStringPool
{
    private const int MaxPooledLength = 12;
    private const int Slots = 2048; // a power of two

    private static readonly string?[] s_table = new string?[Slots];

    public static string Get(ReadOnlySpan<char> text)
    {
        if (text.Length > MaxPooledLength || text.IsEmpty) return text.IsEmpty ? "" : new string(text);
        uint hash = (uint)text.Length;
        foreach (char c in text) hash = (hash ^ c) * 16777619;
        ref string? slot = ref s_table[hash & (Slots - 1)];
        string? candidate = Volatile.Read(ref slot);
        if (candidate != null && text.SequenceEqual(candidate)) return candidate;
        var created = new string(text);
        Volatile.Write(ref slot, created);
        return created;
    }
}
