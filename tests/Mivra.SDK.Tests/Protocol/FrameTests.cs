/*
 * Tests the binary frame around each message, both the encoder's layout and the receive buffer
 * that cuts a byte stream back into frames. The buffer is used in a fixed cycle: get memory, copy
 * bytes in, Advance by that count, then Peek, and Consume each complete frame. The Frame helpers
 * build input by hand, so wrong lengths can be sent that an encoder would not produce. The last
 * test runs the whole cycle over a randomly split stream.
 */
using System.Buffers.Binary;
using System.Text;
using Mivra.SDK;
using Mivra.SDK.Messages;

namespace Mivra.SDK.Tests.Protocol;

public class FrameTests
{
    internal static byte[] Frame(string body, int? len = null, int? len2 = null, ushort type = 690, byte key = 0, byte tag = 0) =>
        Frame(Encoding.UTF8.GetBytes(body), len, len2, type, key, tag);

    /// <summary>
    /// Builds a frame of 12 header bytes, the body and one closing zero, which the new array
    /// already holds. Without overrides both lengths are the body plus 9, as they count everything
    /// after the first 4 bytes: a 5-byte body gives an 18-byte frame with length 14. Giving only
    /// len sets both lengths.
    /// </summary>
    internal static byte[] Frame(byte[] body, int? len = null, int? len2 = null, ushort type = 690, byte key = 0, byte tag = 0)
    {
        var frame = new byte[body.Length + 13];
        BinaryPrimitives.WriteInt32LittleEndian(frame, len ?? body.Length + 9);
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(4), len2 ?? len ?? body.Length + 9);
        BinaryPrimitives.WriteUInt16LittleEndian(frame.AsSpan(8), type);
        frame[10] = key;
        frame[11] = tag;
        body.CopyTo(frame, 12);
        return frame;
    }

    [Fact]
    public void A_login_request_is_38_bytes_laid_out_little_endian()
    {
        var bytes = DanmakuFrame.Encode(new LoginRequest { roomid = 1 });
        // The text is 25 bytes, so the length is 25 + 9 = 34 and the whole frame is 38. The type
        // 0x02B1 is written low byte first.
        byte[] expected = [34, 0, 0, 0, 34, 0, 0, 0, 0xB1, 0x02, 0, 0, .. "type@=loginreq/roomid@=1/"u8, 0];
        Assert.Equal(expected, bytes);
    }

    [Fact]
    public void Body_length_counts_utf8_bytes()
    {
        var message = new BaseMessage("chatmessage", MsgType.ClientToServer);
        message.SetValue("content", "中文");
        var bytes = DanmakuFrame.Encode(message);
        // The two Chinese characters take 6 bytes in UTF-8, so counting characters would make the
        // length 4 too small.
        int n = Encoding.UTF8.GetByteCount("type@=chatmessage/content@=中文/");
        Assert.Equal(n + 13, bytes.Length);
        Assert.Equal(n + 9, BinaryPrimitives.ReadInt32LittleEndian(bytes));
    }

    /// <summary>
    /// Feeds the stream in pieces as large as the buffer offers and stops at the first verdict
    /// other than Incomplete, or when the input runs out. It does not consume anything, so only the
    /// first frame is reported. The body is null unless the frame is complete.
    /// </summary>
    private static FrameStatus PeekAll(byte[] stream, out FrameHeader header, out string? body)
    {
        var rx = new FrameReceiveBuffer();
        var mem = rx.GetFillMemory();
        int n = Math.Min(mem.Length, stream.Length);
        stream.AsSpan(0, n).CopyTo(mem.Span);
        rx.Advance(n);
        int offset = n;
        while (true)
        {
            var status = rx.Peek(out header, out var bytes);
            body = status == FrameStatus.Complete ? Encoding.UTF8.GetString(bytes) : null;
            if (status != FrameStatus.Incomplete || offset == stream.Length) return status;
            mem = rx.GetFillMemory();
            n = Math.Min(mem.Length, stream.Length - offset);
            stream.AsSpan(offset, n).CopyTo(mem.Span);
            rx.Advance(n);
            offset += n;
        }
    }

    /// <summary>
    /// Length 9 means an empty body, so 8 is already negative. For int.MinValue, subtracting 9 in
    /// 32 bits would wrap to a large positive number and look too long, yet the verdict must be
    /// NegativeLength.
    /// </summary>
    [Theory]
    [InlineData(9, FrameStatus.Complete)]                 // empty body
    [InlineData(1_048_576 + 9, FrameStatus.Complete)]     // the largest body accepted
    [InlineData(1_048_577 + 9, FrameStatus.TooLong)]
    [InlineData(int.MaxValue, FrameStatus.TooLong)]
    [InlineData(8, FrameStatus.NegativeLength)]
    [InlineData(-1, FrameStatus.NegativeLength)]
    [InlineData(int.MinValue, FrameStatus.NegativeLength)]
    public void Length_limits(int len, FrameStatus expected)
    {
        int bodyLength = expected == FrameStatus.Complete ? len - 9 : 0;
        // Rejected lengths carry no body at all: the verdict must come from the header alone.
        var stream = Frame(new byte[bodyLength], len: len);
        // Rejected cases send just the 12 header bytes. A receiver that waited for the body first
        // would answer Incomplete here.
        var status = PeekAll(expected == FrameStatus.Complete ? stream : stream[..12], out var header, out var body);
        Assert.Equal(expected, status);
        Assert.Equal(len, header.Len);
        if (expected == FrameStatus.Complete) Assert.Equal(bodyLength, body!.Length);
    }

    [Fact]
    public void Len2_type_and_bytes_are_stored_as_read()
    {
        PeekAll(Frame("a@=1/", len2: 999, type: 1234, key: 7, tag: 9), out var header, out var body);
        // A second length that disagrees with the first is kept as read and does not affect the
        // body, which is cut by the first one: 14 - 9 = 5 bytes.
        Assert.Equal((14, 999, (MsgType)1234, (byte)7, (byte)9), (header.Len, header.Len2, header.MsgType, header.EncodeKey, header.Tag));
        Assert.Equal("a@=1/", body);
    }

    [Fact]
    public void Randomly_split_stream_yields_every_frame_in_order_and_memory_stays_bounded()
    {
        // The fixed seed repeats the same sizes and splits on each run, so a failure can be
        // reproduced.
        var random = new Random(99);
        var bodies = new List<string>();
        var stream = new MemoryStream();
        for (int i = 0; i < 400; i++)
        {
            // Mostly small frames, a few large ones that force the buffer to grow and shrink again.
            int size = random.Next(20) == 0 ? random.Next(70_000, 300_000) : random.Next(0, 600);
            string body = "i@=" + i + "/p@=" + new string((char)('a' + random.Next(26)), size) + "/";
            bodies.Add(body);
            stream.Write(Frame(body));
        }
        var bytes = stream.ToArray();

        var rx = new FrameReceiveBuffer();
        var got = new List<string>();
        int offset = 0, maxCapacity = 0;
        while (offset < bytes.Length)
        {
            var mem = rx.GetFillMemory();
            // Chunks of 1 to 8999 bytes can split a header, end in the middle of a body or hold
            // several frames at once.
            int n = Math.Min(Math.Min(mem.Length, random.Next(1, 9000)), bytes.Length - offset);
            bytes.AsSpan(offset, n).CopyTo(mem.Span);
            rx.Advance(n);
            offset += n;
            // One chunk may complete several frames, so the loop drains them all before filling
            // again. Consume has to follow each Peek, or the same frame would be returned again;
            // the body is decoded before its bytes are given up.
            while (rx.Peek(out var header, out var body) == FrameStatus.Complete)
            {
                got.Add(Encoding.UTF8.GetString(body));
                rx.Consume(header);
            }
            maxCapacity = Math.Max(maxCapacity, rx.Capacity);
        }
        Assert.Equal(bodies, got);
        Assert.Equal(0, rx.Buffered);
        // The bound is one largest frame, body plus 13 bytes, however much data passes through in
        // total.
        Assert.True(maxCapacity <= DanmakuFrame.MaxBodyLength + 13, $"capacity grew to {maxCapacity}");
        // After the large frames have been consumed the buffer must return to its starting size,
        // not stay at its peak.
        Assert.Equal(FrameReceiveBuffer.InitialSize, rx.Capacity);
    }
}
