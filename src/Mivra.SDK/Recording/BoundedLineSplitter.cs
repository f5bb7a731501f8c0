namespace Mivra.SDK.Recording;

/// <summary>What <see cref="BoundedLineSplitter.Next"/> found.</summary>
internal enum LineKind
{
    /// <summary>A whole line, never empty (its newline taken off).</summary>
    Line,

    /// <summary>The bytes after the last newline: the data ended inside a line.</summary>
    Unterminated,

    /// <summary>A line longer than the bound, passed over up to its newline without being kept.</summary>
    TooLong,

    /// <summary>A line that ran past the skip bound too: reading stops here.</summary>
    Endless,

    /// <summary>No more data.</summary>
    End,
}

/// <summary>
/// Cuts a byte stream into lines, empty ones left out, without ever holding more than <c>maxLine</c> bytes of one:
/// a longer line is passed over (read and dropped in buffer-sized pieces) up to its newline, and one that runs on
/// past <c>maxSkip</c> bytes ends the reading, so neither memory nor the work spent on a line without end grows with
/// what the stream holds. Errors of the underlying stream (damaged compressed data) pass through.
/// <paramref name="filled"/> runs after each read of the stream (every 64 KiB at most), where a reader notes its
/// progress and a cancelled one stops: a run of millions of empty lines is read inside one call.
/// </summary>
internal sealed class BoundedLineSplitter(Stream input, int maxLine, long maxSkip, Action? filled = null)
{
    private readonly byte[] _buffer = new byte[1 << 16];
    private int _start, _end;
    private bool _eof;
    private byte[] _line = new byte[1024];
    private int _lineLength;

    /// <summary>
    /// The next line into <paramref name="line"/> (valid until the next call) for <see cref="LineKind.Line"/> and
    /// <see cref="LineKind.Unterminated"/>; empty otherwise.
    /// </summary>
    public LineKind Next(out ReadOnlySpan<byte> line) => Next(out line, maxLine, skip: true);

    /// <summary>
    /// The next line when it is at most <paramref name="limit"/> bytes; a longer one is <see cref="LineKind.TooLong"/>
    /// at once, read only as far as the limit (the header, which is refused rather than passed over).
    /// </summary>
    public LineKind Next(out ReadOnlySpan<byte> line, int limit) => Next(out line, Math.Min(limit, maxLine), skip: false);

    private LineKind Next(out ReadOnlySpan<byte> line, int limit, bool skip)
    {
        line = default;
        _lineLength = 0;
        while (true)
        {
            if (_start == _end && !Fill())
            {
                if (_lineLength == 0) return LineKind.End;
                line = _line.AsSpan(0, _lineLength);
                return LineKind.Unterminated;
            }
            var window = _buffer.AsSpan(_start, _end - _start);
            if (_lineLength == 0)
            {
                // Empty lines carry nothing: a run of them is passed over at once, not line by line (a file of
                // gigabytes of newlines would otherwise cost a call per byte).
                int text = window.IndexOfAnyExcept((byte)'\n');
                if (text < 0) { _start = _end; continue; }
                _start += text;
                window = window[text..];
            }
            int newline = window.IndexOf((byte)'\n');
            int take = newline < 0 ? window.Length : newline;
            if (_lineLength + take > limit) return skip ? Skip() : LineKind.TooLong;
            if (_lineLength == 0 && newline >= 0)
            {
                // The usual case: the whole line is in the buffer.
                line = window[..newline];
                _start += newline + 1;
                return LineKind.Line;
            }
            Append(window[..take]);
            _start += take;
            if (newline >= 0)
            {
                _start++;
                line = _line.AsSpan(0, _lineLength);
                return LineKind.Line;
            }
        }
    }

    /// <summary>Whether the stream has nothing after what was handed out.</summary>
    public bool AtEnd => _start == _end && !Fill();

    /// <summary>Drops the rest of an over-long line, up to its newline or <c>maxSkip</c> bytes.</summary>
    private LineKind Skip()
    {
        long dropped = _lineLength;
        _lineLength = 0;
        while (true)
        {
            if (_start == _end && !Fill()) return LineKind.TooLong;
            var window = _buffer.AsSpan(_start, _end - _start);
            int newline = window.IndexOf((byte)'\n');
            if (newline >= 0)
            {
                _start += newline + 1;
                return LineKind.TooLong;
            }
            dropped += window.Length;
            _start = _end;
            if (dropped > maxSkip) return LineKind.Endless;
        }
    }

    private void Append(ReadOnlySpan<byte> part)
    {
        int need = _lineLength + part.Length;
        if (need > _line.Length) Array.Resize(ref _line, (int)Math.Min(maxLine, Math.Max(need, (long)_line.Length * 2)));
        part.CopyTo(_line.AsSpan(_lineLength));
        _lineLength = need;
    }

    private bool Fill()
    {
        if (_eof) return false;
        _start = 0;
        _end = input.Read(_buffer, 0, _buffer.Length);
        filled?.Invoke();
        if (_end > 0) return true;
        _end = 0;
        _eof = true;
        return false;
    }
}
