using System.IO.Compression;
using Mivra.SDK.Recording;

namespace Mivra.SDK.Tests.Recording;

/// <summary>A recording with a video beside it: its header, the chats held until the video's clock is known, the video's place.</summary>
public sealed class RecordingVideoTimeTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("mivra-recording-video-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static BaseMessage Chat(string txt)
    {
        var m = new BaseMessage("chatmsg", MsgType.ServerToClient);
        m.SetValue("txt", txt);
        return m;
    }

    private static List<(long T, string Txt)> Read(string path)
    {
        using var r = RecordingReader.Open(path);
        return r.ReadAll().Select(c => (c.TimeMs, c.Fields["txt"])).ToList();
    }

    [Theory]
    // lead: how far the video's clock is ahead of the recording's. A video that started later (negative) cannot
    // put a chat before zero.
    [InlineData(1200L, new[] { 1300L, 1700L, 2600L })]
    [InlineData(0L, new[] { 100L, 500L, 1400L })]
    [InlineData(-300L, new[] { 0L, 200L, 1100L })]
    public void Chats_held_for_the_time_base_are_written_on_the_videos_clock(long lead, long[] expected)
    {
        var path = Path.Combine(_dir, "r" + RecordingFormat.Extension);
        long now = 100;
        using (var w = new RecordingWriter(path, 5, () => now, video: "r.mkv", awaitTimeBase: true))
        {
            w.Write(Chat("a"));
            now = 500;
            w.Write(Chat("b"));
            w.FlushNow();
            Assert.Empty(Read(path)); // held: nothing is on its final time yet
            Assert.True(w.AwaitingTimeBase);
            w.SetTimeBase(lead);
            w.SetTimeBase(99_999); // only the first counts
            now = 1400;
            w.Write(Chat("c"));
            Assert.Equal(3, w.Count);
        }
        Assert.Equal(expected.Zip(["a", "b", "c"]).ToList(), Read(path));
        using var r = RecordingReader.Open(path);
        Assert.Equal("r.mkv", r.Header.Video);
    }

    [Fact]
    public void A_writer_closed_before_the_time_base_writes_its_held_chats_as_they_are()
    {
        var path = Path.Combine(_dir, "early" + RecordingFormat.Extension);
        long now = 40;
        using (var w = new RecordingWriter(path, 5, () => now, video: "early.mkv", awaitTimeBase: true))
            w.Write(Chat("only"));
        Assert.Equal([(40L, "only")], Read(path));
    }

    [Fact]
    public void A_header_without_a_video_field_reads_as_before_and_one_without_video_writes_none()
    {
        // A recording made before the field existed.
        var old = Path.Combine(_dir, "old" + RecordingFormat.Extension);
        using (var gz = new GZipStream(File.Create(old), CompressionLevel.Fastest))
        using (var text = new StreamWriter(gz))
            text.Write("{\"format\":\"mivra-danmaku-recording\",\"version\":1,\"room\":5,\"started\":\"2026-12-23T10:00:00Z\"}\n{\"t\":5,\"fields\":{\"txt\":\"x\"}}\n");
        using (var r = RecordingReader.Open(old))
        {
            Assert.Null(r.Header.Video);
            Assert.Single(r.ReadAll());
        }
        var plain = Path.Combine(_dir, "plain" + RecordingFormat.Extension);
        new RecordingWriter(plain, 5, () => 0).Dispose();
        using var gz2 = new GZipStream(File.OpenRead(plain), CompressionMode.Decompress);
        Assert.DoesNotContain("video", new StreamReader(gz2).ReadLine());
    }

    [Theory]
    [InlineData("/rec/room5-1.jsonl.gz", null, "/rec/room5-1.mkv")]
    [InlineData("/rec/room5-1.jsonl.gz", "other name.mkv", "/rec/other name.mkv")]
    // A header never points outside its recording's folder: such a name falls back to the stem.
    [InlineData("/rec/room5-1.jsonl.gz", "../etc/x.mkv", "/rec/room5-1.mkv")]
    [InlineData("/rec/room5-1.jsonl.gz", "/abs/x.mkv", "/rec/room5-1.mkv")]
    [InlineData("/rec/room5-1.jsonl.gz", "..", "/rec/room5-1.mkv")]
    [InlineData("/rec/odd-name", null, "/rec/odd-name.mkv")]
    public void The_video_is_the_headers_name_in_the_same_folder_else_the_same_stem(string recording, string? video, string expected) =>
        Assert.Equal(expected, RecordingNames.VideoOf(recording, new RecordingHeader { Room = 5, Video = video }));

    [Theory]
    [InlineData(true, 0, new string[0], VideoRecordingEnd.Stopped)]
    [InlineData(false, 0, new string[0], VideoRecordingEnd.StreamStopped)]
    [InlineData(false, 1, new[] { "http://127.0.0.1:1/live/5.flv: End of file" }, VideoRecordingEnd.StreamStopped)]
    [InlineData(false, 1, new[] { "av_interleaved_write_frame(): No space left on device", "Error writing trailer" }, VideoRecordingEnd.DiskFull)]
    [InlineData(true, 1, new[] { "No space left on device" }, VideoRecordingEnd.DiskFull)]
    [InlineData(false, 1, new[] { "Server returned 404 Not Found" }, VideoRecordingEnd.Failed)]
    public void How_a_video_recording_ended_is_read_from_what_ffmpeg_said(bool stopping, int code, string[] lines, VideoRecordingEnd expected)
    {
        var (end, reason) = VideoRecorder.Classify(stopping, code, lines);
        Assert.Equal(expected, end);
        if (expected == VideoRecordingEnd.Failed) Assert.Equal("Server returned 404 Not Found", reason);
    }
}
