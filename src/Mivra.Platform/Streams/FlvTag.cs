namespace Mivra.Platform.Streams;

/// <summary>
/// One FLV tag with its 11-byte header and 4-byte trailer, as ffmpeg's FLV muxer writes it. The stream hub reads
/// tags to know where a viewer may start (the codec set-up tags, then a video key frame) and to start each
/// viewer's timestamps at zero.
/// </summary>
internal sealed class FlvTag
{
    public const int HeaderSize = 11;
    public const int TrailerSize = 4;
    public const byte Audio = 8, Video = 9, Script = 18;

    public FlvTag(byte[] bytes) => Bytes = bytes;

    /// <summary>Header, body and trailer.</summary>
    public byte[] Bytes { get; }

    public byte Type => (byte)(Bytes[0] & 0x1f);
    public int BodySize => Bytes.Length - HeaderSize - TrailerSize;

    /// <summary>Milliseconds: 24 low bits then the extension byte as the high 8 bits.</summary>
    public uint Timestamp => (uint)(Bytes[4] << 16 | Bytes[5] << 8 | Bytes[6]) | (uint)Bytes[7] << 24;

    public bool IsVideoKeyFrame => Type == Video && BodySize > 0 && Bytes[HeaderSize] >> 4 == 1;

    /// <summary>An AVC or AAC sequence header: the codec set-up a decoder needs before any frame.</summary>
    public bool IsSequenceHeader =>
        BodySize > 1 && Bytes[HeaderSize + 1] == 0 &&
        ((Type == Video && (Bytes[HeaderSize] & 0x0f) == 7) || (Type == Audio && Bytes[HeaderSize] >> 4 == 10));

    /// <summary>A copy with its timestamp moved back by <paramref name="origin"/> ms (never below zero).</summary>
    public byte[] Rebased(uint origin)
    {
        var copy = (byte[])Bytes.Clone();
        uint t = Timestamp >= origin ? Timestamp - origin : 0;
        copy[4] = (byte)(t >> 16); copy[5] = (byte)(t >> 8); copy[6] = (byte)t; copy[7] = (byte)(t >> 24);
        return copy;
    }

    /// <summary>Reads the FLV file header and the first previous-tag-size field (13 bytes); null at the end.</summary>
    public static async Task<byte[]?> ReadFileHeaderAsync(Stream stream, CancellationToken cancel)
    {
        var head = new byte[13];
        if (!await FillAsync(stream, head, cancel).ConfigureAwait(false)) return null;
        if (head[0] != 'F' || head[1] != 'L' || head[2] != 'V') throw new InvalidDataException("not an FLV stream");
        return head;
    }

    /// <summary>Reads the next tag; null at the end of the stream.</summary>
    public static async Task<FlvTag?> ReadAsync(Stream stream, CancellationToken cancel)
    {
        var header = new byte[HeaderSize];
        if (!await FillAsync(stream, header, cancel).ConfigureAwait(false)) return null;
        int size = header[1] << 16 | header[2] << 8 | header[3];
        var bytes = new byte[HeaderSize + size + TrailerSize];
        header.CopyTo(bytes, 0);
        if (!await FillAsync(stream, bytes.AsMemory(HeaderSize), cancel).ConfigureAwait(false)) return null;
        return new FlvTag(bytes);
    }

    private static async Task<bool> FillAsync(Stream stream, Memory<byte> into, CancellationToken cancel)
    {
        int done = 0;
        while (done < into.Length)
        {
            int n = await stream.ReadAsync(into[done..], cancel).ConfigureAwait(false);
            if (n == 0) return false;
            done += n;
        }
        return true;
    }
}
