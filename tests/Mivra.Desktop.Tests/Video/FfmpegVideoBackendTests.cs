using System.Globalization;
using System.Net;
using Mivra.App.Player;
using Mivra.Common;
using Mivra.Desktop.Video;
using Mivra.Platform;

namespace Mivra.Desktop.Tests.Video;

/// <summary>
/// The real decoder: the system ffmpeg playing the stand-in's live streams over loopback, and what it reports for
/// streams that fail. Only the main-thread calls of the backend are driven here, on the test's thread.
/// In the engine tests' collection: those run ffmpeg too, and the count of live children is the whole process's.
/// </summary>
[Collection(Mivra.Desktop.Tests.Host.EngineCollection.Name)]
public sealed class FfmpegVideoBackendTests : IAsyncLifetime
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private StandInPlatform _platform = null!;
    private readonly HttpClient _http = new();

    public async Task InitializeAsync() =>
        _platform = await StandInPlatform.StartAsync(new StandInOptions { StartDanmaku = false, StreamLinger = TimeSpan.FromMilliseconds(300) });

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _platform.DisposeAsync();
        FfmpegVideoBackend.Program = "ffmpeg";
    }

    private Task<string> StreamUrl(Func<Mivra.Platform.Data.Room, bool> which) => StandInStreams.UrlAsync(_platform, _http, which);

    /// <summary>Drives the backend as the main thread would until <paramref name="until"/> sees its event.</summary>
    private static List<VideoEvent> Drive(IVideoBackend backend, Func<List<VideoEvent>, bool> until)
    {
        var seen = new List<VideoEvent>();
        var deadline = DateTime.UtcNow + Patience;
        while (!until(seen) && DateTime.UtcNow < deadline)
        {
            backend.Update();
            while (backend.TryGetEvent(out var e)) seen.Add(e);
            Thread.Sleep(10);
        }
        return seen;
    }

    private static void AssertNoChildLeft()
    {
        var deadline = DateTime.UtcNow + Patience;
        while (ChildProcesses.LiveCount > 0 && DateTime.UtcNow < deadline) Thread.Sleep(50);
        Assert.Equal(0, ChildProcesses.LiveCount);
    }

    [Fact]
    public async Task A_stand_in_stream_plays_with_ready_size_and_first_frame_events_and_a_moving_picture_and_stops_for_good()
    {
        var url = await StreamUrl(r => !r.IsVertical);
        using var backend = new FfmpegVideoBackend();
        backend.Open(url);
        var events = Drive(backend, s => s.Any(e => e.Kind == VideoEventKind.FirstFrame));

        Assert.Equal(VideoEventKind.Ready, events[0].Kind);
        Assert.Contains(events, e => e is { Kind: VideoEventKind.Resize, Width: 1280, Height: 720 });
        Assert.Contains(events, e => e is { Kind: VideoEventKind.FirstFrame, Width: 1280, Height: 720 });
        Assert.DoesNotContain(events, e => e.Kind == VideoEventKind.Error);
        var texture = backend.Texture!;
        Assert.Equal((1280, 720), (texture.width, texture.height));
        Assert.True(texture.IsOpaque);

        // Not flat: the test picture has many colours; and it moves from one picture to the next.
        var first = (byte[])texture.Pixels.Clone();
        Assert.True(first.Where((_, i) => i % 4 == 0).Distinct().Count() > 16);
        int versionBefore = texture.Version;
        Drive(backend, _ => texture.Version >= versionBefore + 10);
        Assert.True(texture.Version >= versionBefore + 10);
        Assert.NotEqual(first, texture.Pixels);

        backend.Close();
        int version = texture.Version;
        Thread.Sleep(300);
        Assert.False(backend.Update());
        Assert.Equal(version, texture.Version);
        AssertNoChildLeft();
    }

    public static TheoryData<string> BrokenStreams => new() { "404", "corrupt", "token" };

    [Theory]
    [MemberData(nameof(BrokenStreams))]
    public async Task A_stream_that_cannot_be_played_reports_an_error_with_a_reason_and_leaves_no_process(string what)
    {
        string url;
        using var corrupt = new CorruptFlvServer();
        var good = await StreamUrl(r => !r.IsVertical);
        url = what switch
        {
            "404" => good.Replace("/live/", "/live/0", StringComparison.Ordinal),
            "token" => good.Replace("wsAuth=", "wsAuth=0", StringComparison.Ordinal),
            _ => corrupt.Url,
        };
        using var backend = new FfmpegVideoBackend();
        backend.Open(url);
        var events = Drive(backend, s => s.Any(e => e.Kind is VideoEventKind.Error or VideoEventKind.End));
        var end = Assert.Single(events, e => e.Kind is VideoEventKind.Error or VideoEventKind.End);
        Assert.Equal(VideoEventKind.Error, end.Kind);
        Assert.NotEqual("", end.Reason);
        Assert.DoesNotContain("wsAuth", end.Reason); // the token stays out of the notice
        Assert.DoesNotContain(events, e => e.Kind == VideoEventKind.FirstFrame);
        AssertNoChildLeft();
    }

    [Fact]
    public async Task A_stream_that_stops_mid_way_ends_and_a_missing_ffmpeg_is_named()
    {
        var url = await StreamUrl(r => r.IsVertical);
        using (var backend = new FfmpegVideoBackend())
        {
            backend.Open(url);
            Drive(backend, s => s.Any(e => e.Kind == VideoEventKind.FirstFrame));
            Assert.Equal((540, 960), (backend.Texture!.width, backend.Texture.height)); // portrait
            _platform.Streams.Dispose(); // the platform drops every stream
            var events = Drive(backend, s => s.Any(e => e.Kind is VideoEventKind.Error or VideoEventKind.End));
            Assert.Contains(events, e => e.Kind is VideoEventKind.Error or VideoEventKind.End);
        }
        AssertNoChildLeft();

        FfmpegVideoBackend.Program = "/nonexistent/ffmpeg";
        using var missing = new FfmpegVideoBackend();
        missing.Open(url);
        var error = Assert.Single(Drive(missing, s => s.Count > 0));
        Assert.Equal(VideoErrorCodes.DecoderMissing, error.Code);
        Assert.Contains("ffmpeg", error.Reason);
        Assert.Contains("apt-get install ffmpeg", error.Reason);
    }

    [Fact]
    public void A_stream_whose_picture_size_changes_mid_way_and_has_no_sound_plays_to_its_end_at_one_size()
    {
        // Two raw H.264 streams of different sizes back to back: the decoder meets a new size after 30 pictures.
        var dir = Path.Combine(Path.GetTempPath(), "mivra-resize-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        try
        {
            var parts = new List<byte>();
            foreach (var size in new[] { "320x240", "640x360" })
            {
                var file = Path.Combine(dir, size + ".h264");
                var p = System.Diagnostics.Process.Start("ffmpeg", ["-v", "error", "-y", "-f", "lavfi", "-i", $"testsrc2=s={size}:r=30:d=1",
                    "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p", "-f", "h264", file])!;
                p.WaitForExit();
                parts.AddRange(File.ReadAllBytes(file));
            }
            using var server = new CorruptFlvServer([.. parts], "video/h264");
            using var backend = new FfmpegVideoBackend();
            backend.Open(server.Url);
            var events = Drive(backend, s => s.Any(e => e.Kind is VideoEventKind.End or VideoEventKind.Error));
            // No sound: retried as pictures only. ffmpeg 5.1 scales every picture to the size it settled on, so the
            // picture keeps showing at one size.
            Assert.Equal(VideoEventKind.End, events.Last().Kind);
            Assert.DoesNotContain(events, e => e.Kind == VideoEventKind.Error);
            var resize = Assert.Single(events, e => e.Kind == VideoEventKind.Resize);
            Assert.Contains((resize.Width, resize.Height), new[] { (320, 240), (640, 360) });
            Assert.Equal((resize.Width, resize.Height), (backend.Texture!.width, backend.Texture.height));
            AssertNoChildLeft();
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_stream_whose_only_key_frame_comes_first_shows_pictures_from_it()
    {
        // As a live server starts a new viewer at its last key frame: here the one key frame of a second of video.
        // The decoder must keep the packets it read while probing the stream, or it loses that key frame and
        // has nothing to decode the rest from.
        var file = Path.Combine(Path.GetTempPath(), "mivra-one-key-" + Guid.NewGuid().ToString("N")[..8] + ".flv");
        try
        {
            var p = System.Diagnostics.Process.Start("ffmpeg", ["-v", "error", "-y", "-f", "lavfi", "-i", "testsrc2=s=640x360:r=30:d=1",
                "-f", "lavfi", "-i", "sine=frequency=440:d=1", "-c:v", "libx264", "-preset", "ultrafast", "-g", "1000", "-pix_fmt", "yuv420p",
                "-c:a", "aac", "-f", "flv", file])!;
            p.WaitForExit();
            using var server = new CorruptFlvServer(File.ReadAllBytes(file));
            using var backend = new FfmpegVideoBackend();
            backend.Open(server.Url);
            var events = Drive(backend, s => s.Any(e => e.Kind is VideoEventKind.End or VideoEventKind.Error));
            Assert.Equal(VideoEventKind.End, events.Last().Kind);
            var first = Assert.Single(events, e => e.Kind == VideoEventKind.FirstFrame);
            Assert.Equal((640, 360), (first.Width, first.Height));
            AssertNoChildLeft();
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>Answers every request with the same bytes: by default an FLV header followed by garbage.</summary>
    private sealed class CorruptFlvServer : IDisposable
    {
        private readonly HttpListener _listener = new();
        private readonly byte[]? _body;
        private readonly string _type;

        public CorruptFlvServer(byte[]? body = null, string type = "video/x-flv")
        {
            _body = body;
            _type = type;
            int port = FreePort();
            Url = $"http://127.0.0.1:{port}/bad.flv?x=1";
            _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            _listener.Start();
            _ = Task.Run(ServeAsync);
        }

        public string Url { get; }

        private async Task ServeAsync()
        {
            try
            {
                while (_listener.IsListening)
                {
                    var context = await _listener.GetContextAsync();
                    var body = _body;
                    if (body == null)
                    {
                        body = new byte[200_000];
                        new Random(7).NextBytes(body);
                        "FLV\x01\x05\0\0\0\x09\0\0\0\0"u8.ToArray().CopyTo(body, 0);
                    }
                    context.Response.ContentType = _type;
                    await context.Response.OutputStream.WriteAsync(body);
                    context.Response.Close();
                }
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { }
        }

        private static int FreePort()
        {
            var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
            l.Start();
            int port = ((IPEndPoint)l.LocalEndpoint).Port;
            l.Stop();
            return port;
        }

        public void Dispose() => _listener.Close();
    }
}
