namespace Mivra.SDK;

/// <summary>Outcome of looking for the next frame in a <see cref="FrameReceiveBuffer"/>.</summary>
public enum FrameStatus
{
    /// <summary>A whole frame is buffered.</summary>
    Complete,

    /// <summary>More bytes are needed.</summary>
    Incomplete,

    /// <summary>Len asks for more than <see cref="DanmakuFrame.MaxBodyLength"/> body bytes.</summary>
    TooLong,

    /// <summary>Len is below 9, so the body length is negative.</summary>
    NegativeLength,
}

/// <summary>
/// Bytes received from a stream and cut into frames. It reads in large blocks (many frames per read) and
/// grows only to hold one frame of the largest accepted size, so a peer can never make it allocate more.
/// A broken length cannot be skipped (the stream has no marker to find the next frame), so the owner
/// closes the connection on <see cref="FrameStatus.TooLong"/> and <see cref="FrameStatus.NegativeLength"/>.
/// </summary>
public sealed class FrameReceiveBuffer
{
    public const int InitialSize = 64 * 1024;

    private byte[] _buf = new byte[InitialSize];
    private int _start;
    private int _end;
    private int _required; // bytes the frame at _start needs, once its header is known

    /// <summary>Bytes received and not yet taken.</summary>
    public int Buffered => _end - _start;

    /// <summary>Current capacity (for tests and diagnostics).</summary>
    public int Capacity => _buf.Length;

    /// <summary>The free space to receive into; always at least one byte.</summary>
    public Memory<byte> GetFillMemory()
    {
        int needed = Math.Max(_required, InitialSize);
        if (_buf.Length < needed)
        {
            var bigger = new byte[needed];
            Buffer.BlockCopy(_buf, _start, bigger, 0, Buffered);
            _end = Buffered;
            _start = 0;
            _buf = bigger;
        }
        else if (_end == _buf.Length || (_start > 0 && _buf.Length - _end < _required - Buffered))
        {
            Buffer.BlockCopy(_buf, _start, _buf, 0, Buffered);
            _end = Buffered;
            _start = 0;
        }
        return _buf.AsMemory(_end);
    }

    /// <summary>Records <paramref name="count"/> bytes written into the memory of <see cref="GetFillMemory"/>.</summary>
    public void Advance(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, _buf.Length - _end);
        _end += count;
    }

    /// <summary>
    /// Looks at the buffered bytes. <paramref name="header"/> is set as soon as 12 bytes are there, so a
    /// broken length is found before any body byte is read. On <see cref="FrameStatus.Complete"/>,
    /// <paramref name="body"/> holds the body (terminator excluded); call <see cref="Consume"/> afterwards.
    /// </summary>
    public FrameStatus Peek(out FrameHeader header, out ReadOnlySpan<byte> body)
    {
        body = default;
        header = default;
        var data = _buf.AsSpan(_start, Buffered);
        if (data.Length < DanmakuFrame.HeaderSize)
        {
            _required = DanmakuFrame.HeaderSize;
            return FrameStatus.Incomplete;
        }
        header = DanmakuFrame.ReadHeader(data);
        long bodyLength = header.BodyLength;
        if (bodyLength > DanmakuFrame.MaxBodyLength) return FrameStatus.TooLong;
        if (bodyLength < 0) return FrameStatus.NegativeLength;
        int frameLength = DanmakuFrame.HeaderSize + (int)bodyLength + 1;
        if (data.Length < frameLength)
        {
            _required = frameLength;
            return FrameStatus.Incomplete;
        }
        body = data.Slice(DanmakuFrame.HeaderSize, (int)bodyLength);
        return FrameStatus.Complete;
    }

    /// <summary>The Len field of a partly received header (0 when fewer than 4 bytes are there).</summary>
    public int PartialLen => Buffered >= 4 ? System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(_buf.AsSpan(_start, 4)) : 0;

    /// <summary>Drops the complete frame just returned by <see cref="Peek"/>.</summary>
    public void Consume(in FrameHeader header)
    {
        int frameLength = DanmakuFrame.HeaderSize + (int)header.BodyLength + 1;
        _start += frameLength;
        _required = 0;
        if (_start == _end)
        {
            _start = _end = 0;
        }
        if (_buf.Length > InitialSize && Buffered <= InitialSize / 2)
        {
            // A large frame has gone: return to the normal size so memory stays flat.
            var small = new byte[InitialSize];
            Buffer.BlockCopy(_buf, _start, small, 0, Buffered);
            _end = Buffered;
            _start = 0;
            _buf = small;
        }
    }
}
