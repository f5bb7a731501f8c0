using System.Buffers.Binary;
using System.Text;

namespace Mivra.SDK;

/// <summary>
/// The binary frame around every STT body (little-endian): Len (4) = n + 9, Len2 (4) = n + 9, type (2),
/// encryption byte (1), reserved byte (1), the n body bytes in UTF-8, a terminating 0. Len counts every
/// byte after itself, so a frame takes n + 13 bytes on the wire.
/// </summary>
public static class DanmakuFrame
{
    /// <summary>Bytes before the body: Len, Len2, type, encryption byte, reserved byte.</summary>
    public const int HeaderSize = 12;

    /// <summary>Len minus the body length: Len2 (4) + type (2) + two bytes (2) + terminator (1).</summary>
    public const int LengthOverhead = 9;

    /// <summary>Largest body accepted when receiving.</summary>
    public const int MaxBodyLength = 1_048_576;

    /// <summary>Reported when a received Len asks for a body beyond <see cref="MaxBodyLength"/>.</summary>
    public const string TooLongMessage = "返回数据有问题，要求读取过长流";

    /// <summary>UTF-8 without a byte-order mark, failing on bytes that are not UTF-8.</summary>
    public static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Encodes a record into one complete frame.</summary>
    public static byte[] Encode(BaseMessage message)
    {
        byte[] buffer = [];
        int n = Encode(message, ref buffer);
        return buffer.Length == n ? buffer : buffer.AsSpan(0, n).ToArray();
    }

    /// <summary>Encodes a record into <paramref name="buffer"/> (grown when too small); returns the frame length.</summary>
    public static int Encode(BaseMessage message, ref byte[] buffer)
    {
        ArgumentNullException.ThrowIfNull(message);
        string body = STTSerializer.Serialize(message);
        return Encode(body, message.MsgType, message.EncodeKey, message.Tag, ref buffer);
    }

    public static int Encode(string body, MsgType type, byte encodeKey, byte tag, ref byte[] buffer)
    {
        int n = Encoding.UTF8.GetByteCount(body);
        int total = n + HeaderSize + 1;
        if (buffer.Length < total) buffer = new byte[total];
        var span = buffer.AsSpan(0, total);
        WriteHeader(span, n, type, encodeKey, tag);
        Encoding.UTF8.GetBytes(body, span.Slice(HeaderSize, n));
        span[^1] = 0;
        return total;
    }

    /// <summary>Writes the 12 header bytes for a body of <paramref name="bodyLength"/> bytes.</summary>
    public static void WriteHeader(Span<byte> destination, int bodyLength, MsgType type, byte encodeKey = 0, byte tag = 0)
    {
        int len = bodyLength + LengthOverhead;
        BinaryPrimitives.WriteInt32LittleEndian(destination, len);
        BinaryPrimitives.WriteInt32LittleEndian(destination[4..], len);
        BinaryPrimitives.WriteUInt16LittleEndian(destination[8..], (ushort)type);
        destination[10] = encodeKey;
        destination[11] = tag;
    }

    /// <summary>Reads the header fields from at least <see cref="HeaderSize"/> bytes.</summary>
    public static FrameHeader ReadHeader(ReadOnlySpan<byte> source) => new(
        BinaryPrimitives.ReadInt32LittleEndian(source),
        BinaryPrimitives.ReadInt32LittleEndian(source[4..]),
        (MsgType)BinaryPrimitives.ReadUInt16LittleEndian(source[8..]),
        source[10],
        source[11]);
}

/// <summary>The header fields of one frame, as read (nothing but Len is checked).</summary>
public readonly record struct FrameHeader(int Len, int Len2, MsgType MsgType, byte EncodeKey, byte Tag)
{
    /// <summary>Body bytes announced by Len; negative for a broken length.</summary>
    public long BodyLength => (long)Len - DanmakuFrame.LengthOverhead;

    /// <summary>Copies the header fields into a record.</summary>
    public void ApplyTo(BaseMessage message)
    {
        message.Len = Len;
        message.Len2 = Len2;
        message.MsgType = MsgType;
        message.EncodeKey = EncodeKey;
        message.Tag = Tag;
    }
}

/// <summary>A received Len asks for a body beyond <see cref="DanmakuFrame.MaxBodyLength"/>; the message is the system's own.</summary>
public sealed class FrameTooLongException(long declaredBodyLength) : IOException(DanmakuFrame.TooLongMessage)
{
    /// <summary>The body length the frame announced (its Len minus 9).</summary>
    public long DeclaredBodyLength { get; } = declaredBodyLength;
}
