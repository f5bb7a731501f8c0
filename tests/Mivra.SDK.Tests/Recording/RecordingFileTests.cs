using System.IO.Compression;
using System.Text;
using System.Xml;
using Mivra.SDK.Recording;

namespace Mivra.SDK.Tests.Recording;

public sealed class RecordingFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mivra-recording-" + Guid.NewGuid().ToString("N"));

    public RecordingFileTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static BaseMessage Chat(string txt, int uid = 7, int col = 0)
    {
        var m = new BaseMessage("chatmsg", MsgType.ServerToClient);
        m.SetValue("rid", 5);
        m.SetValue("uid", uid);
        m.SetValue("nn", "观众" + uid);
        m.SetValue("txt", txt);
        m.SetValue("col", col);
        m.SetValue("level", 12);
        return m;
    }

    private string Record(int count, Func<int, string>? text = null, bool close = true)
    {
        var path = Path.Combine(_dir, "r" + Guid.NewGuid().ToString("N") + RecordingFormat.Extension);
        long now = 0;
        var w = new RecordingWriter(path, 5, () => now);
        for (int i = 0; i < count; i++)
        {
            now = i * 250L;
            w.Write(Chat(text?.Invoke(i) ?? "第" + i + "条"));
        }
        if (close) w.Dispose();
        else w.FlushNow();
        return path;
    }

    [Fact]
    public void Chats_come_back_in_order_with_their_times_and_every_field()
    {
        var path = Record(3);
        using var r = RecordingReader.Open(path);
        Assert.Equal(5, r.Header.Room);
        var chats = r.ReadAll().ToList();
        Assert.Equal([0L, 250L, 500L], chats.Select(c => c.TimeMs));
        var m = new Messages.ChatMessage(chats[2].ToMessage());
        Assert.Equal(("chatmsg", "第2条", "观众7", 7, 12L, 5), (m.type, m.txt, m.nn, m.uid, m.level, m.rid));
        Assert.False(r.Truncated);
    }

    [Fact]
    public void A_growing_recording_is_readable_after_each_flush_and_the_timer_flushes_within_a_second()
    {
        var path = Path.Combine(_dir, "live" + RecordingFormat.Extension);
        using var w = new RecordingWriter(path, 5);
        w.Write(Chat("one"));
        w.FlushNow();
        using (var r = RecordingReader.Open(path)) Assert.Equal(["one"], r.ReadAll().Select(c => c.Fields["txt"]));

        w.Write(Chat("two")); // no explicit flush: the timer's
        var deadline = DateTime.UtcNow.AddSeconds(5);
        List<string> seen;
        do
        {
            Thread.Sleep(100);
            using var r = RecordingReader.Open(path);
            seen = r.ReadAll().Select(c => c.Fields["txt"]).ToList();
        } while (seen.Count < 2 && DateTime.UtcNow < deadline);
        Assert.Equal(["one", "two"], seen);
    }

    [Theory]
    [InlineData(0.98)]
    [InlineData(0.6)]
    [InlineData(0.2)]
    public void A_recording_cut_off_anywhere_reads_up_to_its_last_whole_line(double keep)
    {
        var path = Record(400, close: false);
        var bytes = File.ReadAllBytes(path);
        var cut = Path.Combine(_dir, "cut" + RecordingFormat.Extension);
        File.WriteAllBytes(cut, bytes[..(int)(bytes.Length * keep)]);
        using var r = RecordingReader.Open(cut);
        var chats = r.ReadAll().ToList();
        Assert.True(r.Truncated);
        Assert.InRange(chats.Count, 1, 399);
        Assert.Equal(Enumerable.Range(0, chats.Count).Select(i => "第" + i + "条"), chats.Select(c => c.Fields["txt"]));
    }

    [Fact]
    public void Files_of_another_format_are_refused_with_what_they_are()
    {
        var plain = Path.Combine(_dir, "plain.txt");
        File.WriteAllText(plain, "hello");
        var json = Path.Combine(_dir, "other.jsonl.gz");
        using (var gz = new GZipStream(File.Create(json), CompressionLevel.Fastest)) gz.Write("{\"format\":\"something-else\"}\n"u8);
        var newer = Path.Combine(_dir, "newer.jsonl.gz");
        using (var gz = new GZipStream(File.Create(newer), CompressionLevel.Fastest))
            gz.Write(Encoding.UTF8.GetBytes("{\"format\":\"" + RecordingFormat.FormatName + "\",\"version\":99}\n"));
        var empty = Path.Combine(_dir, "empty.jsonl.gz");
        File.WriteAllBytes(empty, []);

        Assert.Contains("not gzip", Assert.Throws<RecordingFormatException>(() => RecordingReader.Open(plain)).Message);
        Assert.Contains("header", Assert.Throws<RecordingFormatException>(() => RecordingReader.Open(json)).Message);
        Assert.Contains("version 99", Assert.Throws<RecordingFormatException>(() => RecordingReader.Open(newer)).Message);
        Assert.Throws<RecordingFormatException>(() => RecordingReader.Open(empty));
    }

    /// <summary>A disk with room for <paramref name="capacity"/> bytes: a write past it keeps what fits and fails.</summary>
    private sealed class FillingStream(int capacity) : Stream
    {
        public readonly MemoryStream Kept = new();
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => Kept.Length;
        public override long Position { get => Kept.Length; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count)
        {
            int room = (int)Math.Max(0, capacity - Kept.Length);
            Kept.Write(buffer, offset, Math.Min(room, count));
            if (count > room) throw new IOException("No space left on device");
        }
    }

    [Fact]
    public void A_full_disk_stops_the_recording_once_and_what_was_flushed_stays_readable()
    {
        Assert.Throws<IOException>(() => new RecordingWriter(new FillingStream(10), "full.jsonl.gz", 5, () => 0));

        var disk = new FillingStream(3000);
        using var w = new RecordingWriter(disk, "full.jsonl.gz", 5, () => 0);
        var failures = new List<Exception>();
        w.Failed += failures.Add;
        int written = 0;
        for (; written < 10_000 && failures.Count == 0; written++)
        {
            w.Write(Chat("第" + written + "条 " + Guid.NewGuid())); // incompressible enough to fill it
            w.FlushNow();
        }
        Assert.Single(failures);
        Assert.Contains("No space", failures[0].Message);
        w.Write(Chat("after"));                                  // closed: neither throws nor reports again
        w.FlushNow();
        w.Dispose();
        Assert.Single(failures);

        var path = Path.Combine(_dir, "full" + RecordingFormat.Extension);
        File.WriteAllBytes(path, disk.Kept.ToArray());
        using var r = RecordingReader.Open(path);
        var chats = r.ReadAll().Select(c => c.Fields["txt"]).ToList();
        // The chat whose flush hit the full disk may still be whole on it (the failure can fall in the flush's own
        // trailing bytes), so it may or may not read back; nothing after it can.
        Assert.True(chats.Count >= 5 && chats.Count <= written, $"{chats.Count} of {written} readable");
        Assert.Equal(Enumerable.Range(0, chats.Count).Select(i => "第" + i + "条"), chats.Select(t => t.Split(' ')[0]));
    }

    [Fact]
    public void A_recording_of_a_million_chats_streams_instead_of_loading()
    {
        var path = Path.Combine(_dir, "big" + RecordingFormat.Extension);
        using (var w = new RecordingWriter(path, 5, () => 0))
        {
            var chat = new RecordedChat { TimeMs = 0, Fields = RecordedChat.FieldsOf(Chat("一百万条弹幕之一 666")) };
            for (int i = 0; i < 1_000_000; i++) w.Write(chat with { TimeMs = i });
        }
        long length = new FileInfo(path).Length;
        using var r = RecordingReader.Open(path);
        for (int i = 0; i < 1000; i++) Assert.Equal(i, r.Next()!.TimeMs);
        Assert.True(r.BytesRead < length / 20, $"read {r.BytesRead} of {length} bytes for the first 1,000 chats");
    }

    [Fact]
    public void The_xml_export_escapes_texts_and_gives_each_chat_its_time_and_colour()
    {
        var path = Record(3, i => i switch { 0 => "<&\"'>", 1 => "bell\u0007 and 😀", _ => "]]> end" });
        var xmlPath = Path.Combine(_dir, "out.xml");
        Assert.Equal(3, XmlDanmakuExport.Export(path, xmlPath));
        var doc = new XmlDocument();
        doc.Load(xmlPath); // well-formed
        var ds = doc.SelectNodes("/i/d")!.Cast<XmlElement>().ToList();
        Assert.Equal(["<&\"'>", "bell and 😀", "]]> end"], ds.Select(d => d.InnerText));
        Assert.Equal(["0.25", "1", "25", "16777215"], ds[1].GetAttribute("p").Split(',')[..4]); // seconds, scrolling, size, white
        Assert.Contains("&lt;&amp;", File.ReadAllText(xmlPath));
    }
}
