using System.IO.Compression;
using System.Text;
using Mivra.SDK.Recording;

namespace Mivra.SDK.Tests.Recording;

/// <summary>
/// Recordings made to hurt the reader: lines without end, a chat line of many megabytes, a header that never
/// ends, times no clock can show. Each is built here from a few compressed pieces; the big ones repeat one small
/// gzip member (a gzip file may hold several, read one after the other), so hundreds of megabytes of inflated data
/// cost a few kilobytes of file and no time to make.
/// </summary>
public sealed class HostileRecordingTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mivra-hostile-" + Guid.NewGuid().ToString("N"));

    public HostileRecordingTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private const string Header = "{\"format\":\"mivra-danmaku-recording\",\"version\":1,\"room\":5,\"started\":\"2026-12-31T12:00:00Z\"}\n";

    private static string ChatLine(long t, string txt) => "{\"t\":" + t + ",\"fields\":{\"type\":\"chatmsg\",\"txt\":\"" + txt + "\"}}\n";

    private static byte[] Member(string text) => Member(Encoding.UTF8.GetBytes(text));

    private static byte[] Member(byte[] data)
    {
        using var ms = new MemoryStream();
        using (var gz = new GZipStream(ms, CompressionLevel.Optimal)) gz.Write(data);
        return ms.ToArray();
    }

    /// <summary>One mebibyte of 'x', and one of newlines, compressed (about a kilobyte each).</summary>
    private static readonly byte[] MebibyteOfX = Member(Enumerable.Repeat((byte)'x', 1 << 20).ToArray());
    private static readonly byte[] MebibyteOfNewlines = Member(Enumerable.Repeat((byte)'\n', 1 << 20).ToArray());

    /// <summary>
    /// A file of the given pieces: text (compressed as it stands), a count of mebibytes of 'x', or that count
    /// negated for mebibytes of newlines.
    /// </summary>
    private string File(params object[] pieces)
    {
        var path = Path.Combine(_dir, Guid.NewGuid().ToString("N") + RecordingFormat.Extension);
        using var f = System.IO.File.Create(path);
        foreach (var piece in pieces)
        {
            if (piece is string text) f.Write(Member(text));
            else for (int i = 0; i < Math.Abs((int)piece); i++) f.Write((int)piece > 0 ? MebibyteOfX : MebibyteOfNewlines);
        }
        return path;
    }

    /// <summary>Reads every chat, and what that allocated on this thread.</summary>
    private static (List<string> Texts, RecordingReader Reader, long Allocated) ReadAll(string path)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var reader = RecordingReader.Open(path);
        var texts = reader.ReadAll().Select(c => c.Fields["txt"]).ToList();
        return (texts, reader, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    public static TheoryData<string, object[], string[], bool, int> LongLines => new()
    {
        // What the file holds, the texts that read back, whether reading gave up before the file's end, lines passed over.
        { "a line without end after the header", [Header, 300], [], true, 1 },
        { "a line without end after a chat", [Header + ChatLine(0, "a"), 300], ["a"], true, 1 },
        { "a 20 MB chat between two good ones", [Header + ChatLine(0, "a") + "{\"t\":1,\"fields\":{\"txt\":\"", 20, "\"}}\n" + ChatLine(2, "c")], ["a", "c"], false, 1 },
        { "an over-long line that the file's end cuts off", [Header + ChatLine(0, "a"), 12], ["a"], false, 1 },
        { "300 MB of newlines between two chats", [Header + ChatLine(0, "a"), -300, ChatLine(1, "b")], ["a", "b"], false, 0 },
        { "a million damaged lines", [Header + ChatLine(0, "a") + string.Concat(Enumerable.Repeat("{x\nx\n", 500_000)) + ChatLine(1, "b")], ["a"], true, RecordingReader.MaxSkippedLines },
    };

    [Theory]
    [MemberData(nameof(LongLines))]
    public void Over_long_and_damaged_lines_are_passed_over_without_being_held(string what, object[] pieces, string[] texts, bool gaveUp, int skipped)
    {
        var (read, reader, allocated) = ReadAll(File(pieces));
        using (reader)
        {
            Assert.Equal(texts, read);
            Assert.Equal(gaveUp, reader.Damaged);
            Assert.Equal(skipped, reader.SkippedLines);
        }
        // Bounded by the longest line kept (8 MiB) and the buffers, not by the hundreds of megabytes inflated.
        Assert.True(allocated < 48L << 20, $"{what}: reading allocated {allocated >> 20} MB");
    }

    [Fact]
    public void A_header_without_end_is_refused_after_reading_only_its_bound()
    {
        var path = File(300);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<RecordingFormatException>(() => RecordingReader.Open(path));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 8L << 20);
        Assert.Contains("first line runs past 64 KB", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Times_outside_the_recordings_range_are_damaged_lines()
    {
        var path = File(Header + ChatLine(0, "a") + ChatLine(1_000_000_000_000_000, "1e15 as an integer")
            + "{\"t\":1e15,\"fields\":{\"txt\":\"1e15\"}}\n" + ChatLine(long.MaxValue, "largest")
            + "{\"t\":1e300,\"fields\":{\"txt\":\"no long\"}}\n" + ChatLine(-5, "before the start")
            + ChatLine(RecordingFormat.MaxTimeMs + 1, "a month on") + ChatLine(RecordingFormat.MaxTimeMs, "the last one")
            + ChatLine(4000, "d"));
        var (read, reader, _) = ReadAll(path);
        using (reader)
        {
            Assert.Equal(["a", "the last one", "d"], read);
            Assert.Equal(6, reader.SkippedLines);
            Assert.False(reader.Truncated);
        }
    }
}
