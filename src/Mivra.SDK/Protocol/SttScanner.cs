using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Mivra.SDK;

/// <summary>One non-empty piece of an STT text, as positions in that text.</summary>
internal readonly struct SttEntry
{
    public SttEntry(int start, int separator, int end, bool escaped, bool nested)
    {
        Start = start;
        Separator = separator;
        End = end;
        Escaped = escaped;
        Nested = nested;
    }

    /// <summary>First character of the piece.</summary>
    public int Start { get; }

    /// <summary>Position of the first "@=" in the piece, or -1 when it has none.</summary>
    public int Separator { get; }

    /// <summary>Position just after the piece (its "/" or the end of the text).</summary>
    public int End { get; }

    /// <summary>The value holds an "@".</summary>
    public bool Escaped { get; }

    /// <summary>The value holds "@A", so it is a nested map.</summary>
    public bool Nested { get; }

    /// <summary>Returned by <see cref="SttScanner.Next"/> once the text is used up.</summary>
    public static SttEntry None => new(0, -1, -1, false, false);

    public bool IsNone => End < 0;

    public bool HasValue => Separator >= 0 && Separator + 2 < End;

    public ReadOnlySpan<char> Key(ReadOnlySpan<char> text) => text[Start..(Separator < 0 ? End : Separator)];

    public ReadOnlySpan<char> Value(ReadOnlySpan<char> text) => Separator < 0 ? default : text[(Separator + 2)..End];
}

/// <summary>
/// Walks an STT text piece by piece in one forward pass. Only "/" and "@" matter to the notation, so the
/// text is read 32 characters at a time into a bit mask of where those two stand (vector compares where
/// the hardware has them), and only the marked characters are looked at: a "/" ends a piece, the first
/// "@" followed by "=" ends its key, and any later "@" marks the value as escaped ("@A": nested).
/// </summary>
internal ref struct SttScanner
{
    private const int Block = 32;

    private readonly ReadOnlySpan<char> _text;
    private int _block;  // start of the block _mask describes
    private ulong _mask; // two bits per character of the block, the low one kept: the marks not yet handled
    private int _pieceStart;

    public SttScanner(ReadOnlySpan<char> text)
    {
        _text = text;
        _block = -Block;
    }

    /// <summary>The next non-empty piece, or <see cref="SttEntry.None"/> once the text is used up.</summary>
    public SttEntry Next()
    {
        ReadOnlySpan<char> text = _text;
        int separator = -1;
        bool escaped = false, nested = false;
        while (true)
        {
            while (_mask == 0)
            {
                _block += Block;
                if (_block >= text.Length)
                {
                    // The last piece needs no closing "/".
                    int start = _pieceStart;
                    _pieceStart = text.Length;
                    _block = text.Length;
                    return start < text.Length ? new SttEntry(start, separator, text.Length, escaped, nested) : SttEntry.None;
                }
                _mask = Marks(text, _block);
            }
            int i = _block + (BitOperations.TrailingZeroCount(_mask) >> 1);
            _mask &= _mask - 1;
            if (text[i] == '/')
            {
                int start = _pieceStart;
                _pieceStart = i + 1;
                if (i > start) return new SttEntry(start, separator, i, escaped, nested);
                continue; // an empty piece: nothing was marked inside it
            }
            char next = i + 1 < text.Length ? text[i + 1] : '\0';
            if (separator < 0)
            {
                if (next == '=') separator = i;
            }
            else
            {
                escaped = true;
                if (next == 'A') nested = true;
            }
        }
    }

    /// <summary>Marks of "/" and "@" for the characters from <paramref name="block"/>, at most 32 of them.</summary>
    private static ulong Marks(ReadOnlySpan<char> text, int block)
    {
        int n = Math.Min(text.Length - block, Block);
        if (!Vector128.IsHardwareAccelerated || text.Length < Chunk) return ScalarMarks(text.Slice(block, n));
        ref ushort first = ref Unsafe.As<char, ushort>(ref MemoryMarshal.GetReference(text));
        ref ushort at = ref Unsafe.Add(ref first, block);
        if (n == Block) return BlockMarks(ref at);
        ulong marks = 0;
        int j = 0;
        for (; j + Chunk <= n; j += Chunk) marks |= ChunkMarks(ref Unsafe.Add(ref at, j)) << (2 * j);
        if (j < n)
        {
            // The end of the text: read the last 8 characters and drop the ones already marked.
            int left = n - j;
            marks |= ChunkMarks(ref Unsafe.Add(ref first, text.Length - Chunk)) >> (2 * (Chunk - left)) << (2 * j);
        }
        return marks;
    }

    private const int Chunk = 8; // characters in one 128-bit vector

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong BlockMarks(ref ushort at)
    {
        var slash = Vector128.Create((ushort)'/');
        var atSign = Vector128.Create((ushort)'@');
        ulong marks = 0;
        for (int part = 0; part < Block / Chunk; part++)
        {
            var chars = Vector128.LoadUnsafe(ref at, (nuint)(part * Chunk));
            var hit = Vector128.Equals(chars, slash) | Vector128.Equals(chars, atSign);
            marks |= (ulong)hit.AsByte().ExtractMostSignificantBits() << (2 * Chunk * part);
        }
        // Each character is two bytes, so it gives two equal bits; the low one of each pair is kept.
        return marks & 0x5555_5555_5555_5555UL;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong ChunkMarks(ref ushort at)
    {
        var chars = Vector128.LoadUnsafe(ref at);
        var hit = Vector128.Equals(chars, Vector128.Create((ushort)'/')) | Vector128.Equals(chars, Vector128.Create((ushort)'@'));
        // Each character is two bytes, so it gives two equal bits; the low one of each pair is kept.
        return hit.AsByte().ExtractMostSignificantBits() & 0x5555u;
    }

    private static ulong ScalarMarks(ReadOnlySpan<char> chars)
    {
        ulong marks = 0;
        for (int j = 0; j < chars.Length; j++)
        {
            char c = chars[j];
            if (c == '/' || c == '@') marks |= 1UL << (2 * j);
        }
        return marks;
    }
}
