/*
 * Runs the player and a real ffmpeg against a loopback HTTP server that answers the address
 * request and then streams without end. The constructor starts the engine services and installs
 * the ffmpeg backend before the test builds its player, and Dispose undoes this, closing the
 * server after the engine has shut down. The test moves the engine's clock itself through
 * StepUntil, while ffmpeg and the server run in real time. What the server sees comes back through
 * counters that its background tasks write and the test thread polls.
 */
using System.Net;
using System.Text;
using Mivra.App.Player;
using Mivra.Common;
using Mivra.Desktop.Tests.Host;
using Mivra.Desktop.Video;
using Mivra.Engine;

namespace Mivra.Desktop.Tests.Video;

/// <summary>
/// The player with the real decoder against a hostile stream: an FLV header, then one video tag that says it holds
/// 16 MB, then zeros for as long as anyone reads. ffmpeg reads on for ever and gives no picture; the player ends it
/// after its first-picture time-out and asks again. The engine's clock is stepped, ffmpeg runs for real meanwhile.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class StreamWithoutPictureTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    private readonly string _data = Path.Combine(Path.GetTempPath(), "mivra-nopicture-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly Mivra.Engine.Engine _engine;
    private readonly EndlessFlvHost _host = new();

    public StreamWithoutPictureTests()
    {
        // Services and the backend factory are static, so they are reset here and in Dispose; the
        // shared test collection keeps its tests from running in parallel with this one.
        EngineServices.ResetForTests();
        EngineServices.Start(_data);
        _engine = new Mivra.Engine.Engine();
        VideoBackends.Create = () => new FfmpegVideoBackend();
    }

    public void Dispose()
    {
        _engine.Shutdown();
        VideoBackends.Create = null;
        EngineServices.Stop();
        EngineServices.ResetForTests();
        _host.Dispose();
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Each pass adds step seconds to the engine's clock and sleeps 15 ms, so 0.1 runs engine time
    /// up to about six times real speed and 0.01 runs it slower than real time. Patience counts
    /// real time. The condition is evaluated repeatedly, so it must tolerate that.
    /// </summary>
    private void StepUntil(Func<bool> done, float step = 0.1f)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!done() && DateTime.UtcNow < deadline)
        {
            _engine.Frame(step);
            Thread.Sleep(15);
        }
        Assert.True(done(), "timed out");
    }

    [Fact]
    public void A_stream_that_reads_on_without_a_picture_is_ended_after_the_time_out_with_its_ffmpeg_and_asked_for_again()
    {
        AppSettings.Override("LegacyWebHost", _host.Url + "legacy");
        AppSettings.Override(MivraPlayer.SignKeySetting, "k0k0k0k0k0k0k0k0k0k0");
        var holder = new GameObject("Player");
        // Kept inactive until the player's three references are assigned, so activation finds them
        // set.
        holder.SetActive(false);
        var media = holder.AddComponent<MediaPlayerCtrl>();
        var surface = new GameObject("Surface", holder.transform).AddComponent<RawImage>();
        var notice = new GameObject("Notice", holder.transform).AddComponent<Text>();
        var player = holder.AddComponent<MivraPlayer>();
        player.mediaPlayerCtrl = media;
        player.img = surface;
        player.notice = notice;
        holder.SetActive(true);
        _engine.Run(1);
        RoomInfoManage.RoomId = 5;
        player.OnActive();

        // Small steps, so that the real start of ffmpeg uses up little of the player's time-out,
        // which runs on the engine's clock.
        StepUntil(() => _host.Readers == 1 && ChildProcesses.LiveCount == 1, step: 0.01f);
        StepUntil(() => notice.text.StartsWith(MivraPlayer.NoticeUnplayable, StringComparison.Ordinal));
        Assert.False(player.playing);
        // 1 MiB is 16 chunks of 64 KiB, so at least 17 must have been written.
        Assert.True(_host.BytesSent > 1 << 20, $"ffmpeg read {_host.BytesSent} bytes"); // it was reading on
        // Small steps again: at 0.1 the one-second back-off would pass in ten frames, and a new
        // ffmpeg could spoil the zero count below.
        StepUntil(() => _host.Gone >= 1, step: 0.01f); // its reader went away: ffmpeg was ended
        Assert.Equal(0, ChildProcesses.LiveCount);

        StepUntil(() => _host.Readers == 2); // asked for again after the back-off's first second
        Assert.Equal(2, player.AddressRequests);
        player.OnDeactive();
        // No frames are stepped here, so the process must end without further engine updates.
        var deadline = DateTime.UtcNow + Patience;
        while (ChildProcesses.LiveCount > 0 && DateTime.UtcNow < deadline) Thread.Sleep(20);
        Assert.Equal(0, ChildProcesses.LiveCount);
    }

    /// <summary>The legacy address host and its stream: an FLV header, a 16 MB video tag's header, zeros.</summary>
    private sealed class EndlessFlvHost : IDisposable
    {
        private readonly HttpListener _listener = new();
        /// <summary>
        /// Running totals, never lowered: a second request makes Readers 2 even though the first
        /// has gone.
        /// </summary>
        private int _readers, _gone;
        private long _sent;

        public EndlessFlvHost()
        {
            // Port 0 lets the system pick a free port, which the listener's prefix must name
            // explicitly.
            var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            Url = $"http://127.0.0.1:{port}/";
            _listener.Prefixes.Add(Url);
            _listener.Start();
            _ = Task.Run(AcceptAsync);
        }

        public string Url { get; }
        public int Readers => Volatile.Read(ref _readers);
        public int Gone => Volatile.Read(ref _gone);
        public long BytesSent => Interlocked.Read(ref _sent);

        private async Task AcceptAsync()
        {
            try
            {
                while (_listener.IsListening)
                {
                    var context = await _listener.GetContextAsync();
                    // Not awaited, so an endless stream does not block the next request.
                    _ = Task.Run(() => ServeAsync(context));
                }
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { }
        }

        private async Task ServeAsync(HttpListenerContext context)
        {
            var path = context.Request.Url!.AbsolutePath;
            if (path.StartsWith("/legacy/api/v1/room/", StringComparison.Ordinal))
            {
                var body = Encoding.UTF8.GetBytes("{\"error\":0,\"data\":{\"rtmp_url\":\"" + Url + "live\",\"rtmp_live\":\"5.flv?t=1\",\"isVertical\":0}}");
                context.Response.ContentType = "application/json";
                await context.Response.OutputStream.WriteAsync(body);
                context.Response.Close();
                return;
            }
            Interlocked.Increment(ref _readers);
            context.Response.ContentType = "video/x-flv";
            context.Response.SendChunked = true;
            var output = context.Response.OutputStream;
            try
            {
                // Header (video only), the first previous-tag size, then a video tag of 0xFFFFFF bytes at time 0.
                await output.WriteAsync("FLV\x01\x01\0\0\0\x09\0\0\0\0"u8.ToArray());
                await output.WriteAsync(new byte[] { 9, 0xFF, 0xFF, 0xFF, 0, 0, 0, 0, 0, 0, 0 });
                var zeros = new byte[64 * 1024];
                while (true)
                {
                    await output.WriteAsync(zeros);
                    // Counted only once the write has completed.
                    Interlocked.Add(ref _sent, zeros.Length);
                    await Task.Delay(20);
                }
            }
            catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException)
            {
                // The loop ends only by an exception, normally a write failing because the reader
                // disconnected.
                Interlocked.Increment(ref _gone);
            }
        }

        public void Dispose() => _listener.Close();
    }
}
